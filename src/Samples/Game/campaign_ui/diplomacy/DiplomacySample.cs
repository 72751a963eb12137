/*
 * Starts a campaign without a save slot and lays one diplomacy or trade screen over it, with
 * enough staged state to look at. Control runs through events: Start registers the screens and
 * waits for the start-up sequence, Launch starts the campaign, OnCampaignReady arms a countdown,
 * and Update acts once when it runs out. Registration comes first because the screens are appended
 * by scene later on, and the player's country is read only after the campaign has reported itself
 * complete. The alliances, puppets, money or offers a screen needs are set up in that same Update
 * pass, before the screen is opened.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.UIToolkit.Modal;

namespace Quorv.UI;

/// <summary>
/// The development way into the diplomacy screens (scene Scenes/DiplomacySample): starts the world campaign as its
/// first country, then opens the screen <see cref="view"/> names: "panel" (the diplomacy panel on a neighbour),
/// "alliances", "relations", "puppets", "coalition", "money" or "units".
/// </summary>
public sealed class DiplomacySample : Component
{
    /// <summary>
    /// Also accepts "trade", which builds the trade post tabs directly instead of appending a
    /// scene.
    /// </summary>
    public string view = "panel";
    public string campaignPath = "Campaigns/World";

    private bool _ready;
    /// <summary>
    /// Updates left before the screen opens; -1 means no countdown is running, either before the
    /// campaign is ready or after the one opening.
    /// </summary>
    private int _wait = -1;

    protected override void Start()
    {
        // The campaign replaces every scene; this object waits on beside it.
        GameObject.KeepAcrossLoads();
        ModalService.CreateHost();
        SceneProgress.Create();
        CampaignScenes.Register();
        DiplomacyScreens.Register();
        PlaceholderScenes.RegisterMissing();
        if (GameManager.initialized) Launch();
        else
        {
            // Subscribed before Run, so an initialisation that finishes during the call still
            // reaches Launch.
            Bootstrapper.OnGameInitialized += Launch;
            Bootstrapper.Run().Forget("[DiplomacySample] The start-up sequence failed");
        }
    }

    /// <summary>
    /// The event is static and would otherwise keep this object reachable and call Launch on it
    /// after its destruction.
    /// </summary>
    protected override void OnDestroy() => Bootstrapper.OnGameInitialized -= Launch;

    private void Launch()
    {
        Bootstrapper.OnGameInitialized -= Launch;
        if (SlotlessCampaign.Find(campaignPath) is not { } campaign)
        {
            Log.Error($"[DiplomacySample] No campaign to play at '{campaignPath}'.");
            return;
        }

        // Subscribed before Start, so a completion raised inside that call is not missed; a false
        // result takes the handler off again.
        CampaignInitializer.OnInitializeComplete += OnCampaignReady;
        if (!SlotlessCampaign.Start(SlotlessCampaign.DefaultChoices(campaign), "DiplomacySample"))
            CampaignInitializer.OnInitializeComplete -= OnCampaignReady;
    }

    private void OnCampaignReady(object? sender, EventArgs e)
    {
        CampaignInitializer.OnInitializeComplete -= OnCampaignReady;
        _ready = true;
        _wait = 30;
    }

    protected override void Update()
    {
        // From 30, the first 29 calls return with 29 down to 1 left, and the 30th reaches 0 and
        // goes on. Setting -1 next makes this a single attempt, even when the player's country or
        // the scene list turns out to be null.
        if (!_ready || _wait < 0 || --_wait > 0) return;
        _wait = -1;
        var player = CampaignManager.PlayerCountry;
        if (player is null || SceneGetter.Scenes is not { } scenes) return;
        // Falls back to another country with territory when the player has no neighbour. It is
        // null when there is none either, so the uses below allow for that.
        var neighbour = Utils.Extensions.GetNeighborCountries(player).FirstOrDefault()
            ?? CampaignManager.Instance?.GetCountriesThatHaveTerritories().FirstOrDefault(c => c != player);
        player.Economy.Value = Math.Max(player.Economy.Value, 1234);
        switch (view)
        {
            case "trade":
                ShowTradepost(player, neighbour);
                break;
            case "coalition":
                SceneLoader.Append(scenes.coalitionCreationUI);
                break;
            // Without another country the guard fails and the view drops to the default case,
            // which opens the diplomacy panel.
            case "money" when neighbour is not null:
                SceneLoader.Append(scenes.moneyRequestSendUI, () => GameObject.FindFirstOfType<MoneyRequestSendPanel>()?.Setup(neighbour, true));
                break;
            case "units" when neighbour is not null:
                SceneLoader.Append(scenes.unitsRequestSendUI, () => GameObject.FindFirstOfType<UnitRequestSendPanel>()?.Setup(neighbour, true));
                break;
            default:
                // IndexOf gives -1 for a name outside the list and Max turns that into 0, so an
                // unknown view opens the plain panel. "relations" gives 2, which is also the
                // number in the button name "Tab2" looked up below.
                var page = Math.Max(0, Array.IndexOf(["panel", "alliances", "relations", "puppets"], view));
                if (page == 3 && neighbour is not null)
                {
                    GiveBorder(player, neighbour);
                    player.Diplomacy.AddPuppet(neighbour);
                }

                if (page == 1 && DiplomacyManager.Instance is { } matrix)
                {
                    // A block of three against a common enemy, and a pair.
                    var others = CampaignManager.Instance!.GetCountriesThatHaveTerritories().Where(c => c != player).Take(5).ToList();
                    // Indexes 0 to 4 are read here, so this view needs at least five countries
                    // with territory besides the player.
                    matrix.SetAlly(player, others[0]);
                    matrix.SetAlly(others[0], others[1]);
                    matrix.SetAlly(player, others[1]);
                    foreach (var member in new[] { player, others[0], others[1] }) matrix.SetEnemy(member, others[2]);
                    matrix.SetAlly(others[3], others[4]);
                }

                if (page == 2 && neighbour is not null) RelationsManager.Instance?.Add(player, neighbour, 3);
                SceneLoader.Append(scenes.diplomacyUI, () =>
                {
                    // The panel is looked up inside the callback because it belongs to the scene
                    // being appended.
                    if (GameObject.FindFirstOfType<DiplomacyPanel>() is not { } panel) return;
                    panel.SelectCountry(neighbour ?? player);
                    // Pressing the tab's own button runs its click handlers, as a user's click
                    // would; page 0 keeps the tab the panel opens with.
                    if (page > 0) Find(panel.Transform.Root, "Tab" + page)?.GetComponent<Flaglings.Engine.UI.Canvas.Button>()?.OnClick.Invoke();
                });
                break;
        }
    }

    /// <summary>When the two share no border, the player takes an ownerless territory beside the other, so annexing can be tried.</summary>
    private static void GiveBorder(Countries.Country player, Countries.Country other)
    {
        // Without an ownerless territory next to the other country nothing is transferred, and the
        // two stay apart.
        if (Utils.Extensions.GetNeighborCountries(player).Contains(other)) return;
        var land = other.Territories.SelectMany(t => t.GetNeighbors()).FirstOrDefault(t => t.Owner is null);
        if (land is not null) Utils.Extensions.Transfer(land, player);
    }

    /// <summary>The trade post's two tabs side by side in a frame, with an offer from another country listed.</summary>
    private static void ShowTradepost(Countries.Country player, Countries.Country? other)
    {
        if (other is not null && TradeManager.Instance is { } trades)
        {
            // Puts into the other country's stock the same 40 iron that its first offer names.
            other.Stockpile.Add(Territories.Product.Iron, 40);
            trades.AddOffer(Countries.TradeOffer.Create(other, 5, 300f, Territories.Product.Iron, 40));
            trades.AddOffer(Countries.TradeOffer.Create(other, 5, Territories.Product.Food, 5000, 900f));
            trades.AddOffer(Countries.TradeOffer.Create(player, 5, Territories.Product.Wood, 20, 150f));
        }

        var root = UIKit.Root("TradepostSample", DiplomacyScreens.SortingOrder, backdrop: true);
        var frame = Kit.Frame(root.Transform, new Vector2(1540, 860));
        var top = Kit.Box("Creation", frame.Transform, UIKit.TopLeft, new Vector2(1540, 470));
        // Starts 470 down, right under the creation box; the two heights take 850 of the frame's
        // 860.
        var bottom = Kit.Box("Offers", frame.Transform, UIKit.TopLeft, new Vector2(1540, 380), new Vector2(0, -470));
        var creation = CampaignTabBuilders.BuildTradepostCreationTab(top.Transform, 1540);
        var offers = CampaignTabBuilders.BuildTradepostOffersTab(bottom.Transform, 1540);
        root.GameObject.SetActive(true);
        creation.OnInit();
        creation.OnTabEnabled();
        offers.OnInit();
    }

    /// <summary>
    /// Searches depth first, starting with the given transform itself; the first match wins, and
    /// null means the name occurs nowhere below.
    /// </summary>
    private static GameObject? Find(Transform parent, string name)
    {
        if (parent.Name == name) return parent.GameObject;
        foreach (var child in parent.Children)
            if (Find(child, name) is { } found) return found;
        return null;
    }
}
