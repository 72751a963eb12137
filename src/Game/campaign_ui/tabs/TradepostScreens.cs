using System.Numerics;
using Flaglings.Engine;
using Quorv.Scenes;
using Quorv.UI.Groups;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>
/// The trade post building's screen, built in code: a frame with the offer creation tab (the owner's offers with it)
/// and the market tab (the other countries' offers), switched by two tab buttons.
/// </summary>
public static class TradepostScreens
{
    public const string CloseButtonName = "TradepostClose";
    public static readonly string[] TabNames = ["TabCreateOffer", "TabOffers"];
    private static readonly string[] TabKeys = ["tradepost_tab_create", "tradepost_tab_offers"];

    public static GameObject Build(SceneReference? ownScene)
    {
        var root = UIKit.Root("TradepostUI", BarracksScreens.SortingOrder, backdrop: true);
        var (frame, close) = ScreenParts.Frame(root, Texts.Get("hq_tradepost", "campaign"), new Vector2(1440, 770), CloseButtonName);
        // Below the headquarters' bar, as the barracks are, so the stock being traded stays in sight.
        frame.AnchoredPosition = new Vector2(0, -51);
        var panel = root.GameObject.AddComponent<CampaignPanel>();
        panel.closeButton = close;
        panel.sceneToUnload = ownScene;

        var pages = Kit.Box("Pages", frame.Transform, UIKit.Bottom, new Vector2(1400, 620), new Vector2(0, 12));
        var group = root.GameObject.AddComponent<TabGroup>();
        group.deselectTextColor = UIKit.Palette.TextMuted;
        group.selectTextColor = UIKit.Palette.Gold;

        CampaignPanelTab[] tabs =
        [
            CampaignTabBuilders.BuildTradepostCreationTab(UIKit.Fill("CreatePage", pages.Transform).Transform, 1400),
            CampaignTabBuilders.BuildTradepostOffersTab(UIKit.Fill("OffersPage", pages.Transform).Transform, 1400),
        ];
        panel.campaignTabs = tabs;
        for (var i = 0; i < tabs.Length; i++)
        {
            var button = Kit.Button(TabNames[i], frame.Transform, UIKit.TopLeft, new Vector2(300, 52), new Vector2(24 + i * 312, -76),
                Texts.Get(TabKeys[i], "trades_s"), UIKit.Palette.Button, 22);
            group.tabs.Add(new TabGroup.Tab { button = button, page = tabs[i].GameObject });
            tabs[i].GameObject.SetActive(false);
        }

        group.onSelect.AddListener(panel.OnTabPressed);
        var screen = root.GameObject.AddComponent<BuildingScreen>();
        screen.tabs = group;
        screen.firstTab = 0;
        root.GameObject.SetActive(true);
        return root.GameObject;
    }
}
