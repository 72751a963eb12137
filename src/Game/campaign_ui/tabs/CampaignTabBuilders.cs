/*
 * Builds the widget trees of the campaign panel's tabs and gives each tab component the labels,
 * buttons, lists and row templates it works with. The public builders share one order: HiddenRoot
 * makes an inactive page, the tab component goes on it, the children are built and assigned, and
 * the page is activated last. That order matters because a tab's Awake and OnEnable may use those
 * references as soon as the page is active. A list row is built once as an inactive template for
 * the tab to copy. Selector, AmountField and OfferList supply the trade tabs, and no state is kept
 * between calls.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>
/// Builds the content of the campaign panel's trade post, ranks, treaties and countries tabs under a parent: each
/// builder fills the parent's rectangle and returns the tab's component.
/// </summary>
public static partial class CampaignTabBuilders
{
    /// <summary>A page filling its parent, hidden while it is built so that its tab wakes with its references set.</summary>
    private static RectTransform HiddenRoot(string name, Transform parent)
    {
        // The zero size is only a starting value, since Stretch then fits the page to its parent.
        var root = Kit.Box(name, parent, UIKit.TopLeft, Vector2.Zero);
        root.Stretch();
        // Every caller has to activate the returned page itself once all references are assigned;
        // a page left as it is here stays invisible and its tab never wakes.
        root.GameObject.SetActive(false);
        return root;
    }

    /// <summary>The trade post's offer form with the player's own offers beside it, their list filling the rest of <paramref name="width"/>.</summary>
    public static TradepostCreationPanelTab BuildTradepostCreationTab(Transform parent, float width)
    {
        // The form covers x 16 to 576 and the offers start at 600. Their list is width - 616 wide,
        // which is the 600 on its left plus a margin of 16 on its right: a width of 1400 gives a
        // list of 784.
        var root = HiddenRoot("TradepostCreation", parent);
        var tab = root.GameObject.AddComponent<TradepostCreationPanelTab>();
        var form = Kit.Panel("Form", root.Transform, UIKit.TopLeft, new Vector2(560, 420), new Vector2(16, -16), UIKit.Palette.PanelLight);
        Kit.Label("WantCaption", form.Transform, UIKit.TopLeft, new Vector2(240, 40), new Vector2(20, -20), Texts.Get("you_want", "trades_s"), 24, bold: true);
        // The selector spans x 20 to 310 and the amount field 330 to 530, so the pair fits the 560
        // wide form. The "give" pair below repeats the same columns 130 lower.
        tab.needResourceSelection = Selector("NeedResource", form.Transform, new Vector2(20, -66));
        tab.needAmountInputField = AmountField("NeedAmount", form.Transform, new Vector2(330, -66));
        Kit.Label("GiveCaption", form.Transform, UIKit.TopLeft, new Vector2(240, 40), new Vector2(20, -150), Texts.Get("you_give", "trades_s"), 24, bold: true);
        tab.inReturnResourceSelection = Selector("InReturnResource", form.Transform, new Vector2(20, -196));
        tab.inReturnAmountInputField = AmountField("InReturnAmount", form.Transform, new Vector2(330, -196));
        tab.createOfferButton = Kit.Button("CreateOfferButton", form.Transform, UIKit.Bottom, new Vector2(260, 64), new Vector2(0, 24), Texts.Get("create", "trades_s"), UIKit.Palette.Confirm);

        // The caption is 40 high from -16 and so ends at -56, just above the list that OfferList
        // places at -60.
        Kit.Label("MyOffersCaption", root.Transform, UIKit.TopLeft, new Vector2(500, 40), new Vector2(600, -16), Texts.Get("my_offers", "trades_s"), 24, bold: true);
        (tab.myOffersSpawnParent, tab.offerSlotSpawnTemplate) = OfferList(root.Transform, new Vector2(600, -60), new Vector2(width - 616, 380), "my_offers_none");
        root.GameObject.SetActive(true);
        return tab;
    }

    /// <summary>The market's offers in one list across <paramref name="width"/>.</summary>
    public static TradepostOffersPanelTab BuildTradepostOffersTab(Transform parent, float width)
    {
        // Subtracting 32 from the width leaves a margin of 16 on both sides of the list.
        var root = HiddenRoot("TradepostOffers", parent);
        var tab = root.GameObject.AddComponent<TradepostOffersPanelTab>();
        (tab.offersSpawnParent, tab.offerSlotSpawnTemplate) = OfferList(root.Transform, new Vector2(16, -16), new Vector2(width - 32, 440), "market_offers_none");
        root.GameObject.SetActive(true);
        return tab;
    }

    /// <summary>
    /// Builds one button for each RankType value above a scrolling list of ranked rows. The tab
    /// creates those rows itself in OnInit, which its OnEnable calls when the page is first shown,
    /// so the buttons, the group and the row template must all be assigned before the last
    /// SetActive.
    /// </summary>
    public static RanksTab BuildRanksTab(Transform parent)
    {
        var root = HiddenRoot("Ranks", parent);
        var tab = root.GameObject.AddComponent<RanksTab>();
        // GetValues returns the values in ascending order, which puts Overall (0) first.
        // RanksTab.OnInit relies on that when it disables button 0 and ranks by Overall.
        var types = Enum.GetValues<RanksSelectorButton.RankType>();
        var buttons = Kit.Box("RankButtons", root.Transform, UIKit.TopLeft, new Vector2(1160, 94), new Vector2(16, -10));
        var grid = buttons.GameObject.AddComponent<GridLayoutGroup>();
        // Seventeen measures in two rows of nine.
        grid.CellSize = new Vector2(124, 44);
        // Nine cells take 9 * 124 + 8 * 5 = 1156 of the 1160 width, and a tenth would need 1285.
        // Two rows take 2 * 44 + 6 = 94, the height of the box. There is room for 18 buttons; a
        // third row would run into the list, which starts only 10 below the box.
        grid.Spacing = new Vector2(5, 6);
        tab.rankButtonsParent = buttons.Transform;
        // ToArray runs the lambda once per type, here and now. Left as a lazy sequence, the Select
        // would create the buttons again each time it was enumerated.
        tab.rankButtons = types.Select(type =>
        {
            var button = Kit.Button("Rank" + type, buttons.Transform, UIKit.TopLeft, new Vector2(124, 44), Vector2.Zero,
                Texts.Get("rank_" + type.ToString().ToLowerInvariant(), "diplomacy"), fontSize: 16);
            // The page is still inactive, so the selector's Awake waits until the page is shown,
            // and both fields below are set by then.
            var selector = button.GameObject.AddComponent<RanksSelectorButton>();
            selector.ranksTab = tab;
            selector.rankType = type;
            return button;
        }).ToArray();
        tab.buttonGroup = buttons.GameObject.AddComponent<Quorv.UI.Groups.ButtonGroup>();

        var content = Kit.ScrollList("Rows", root.Transform, UIKit.TopLeft, new Vector2(1160, 380), new Vector2(16, -114));
        tab.countryRankSlotSpawnParent = content.Transform;
        // The row is 12 narrower than the list's 1160. From the left come rank (10 to 70), flag
        // (80 to 124) and name (136 to 736); the resource icon and amount are placed from the
        // right edge, where the amount takes the last 214 and the icon ends 220 from the edge.
        var row = Kit.ListRow("RankRow", content.Transform, new Vector2(1148, 52));
        var slot = row.GameObject.AddComponent<CountryRankSlot>();
        slot.rankTextMesh = Kit.Label("Rank", row.Transform, new Vector2(0, 0.5f), new Vector2(60, 52), new Vector2(10, 0), "", 24, TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Gold);
        slot.countryIconImage = Kit.Icon("Flag", row.Transform, new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(80, 0));
        slot.countryNameTextMesh = Kit.Label("Name", row.Transform, new Vector2(0, 0.5f), new Vector2(600, 52), new Vector2(136, 0), "", 22);
        slot.resourceIconImage = Kit.Icon("ResourceIcon", row.Transform, new Vector2(1, 0.5f), new Vector2(36, 36), new Vector2(-220, 0));
        slot.resourceAmountTextMesh = Kit.Label("Amount", row.Transform, new Vector2(1, 0.5f), new Vector2(200, 52), new Vector2(-14, 0), "", 22, TextAnchor.MiddleRight, bold: true);
        // The template is only a pattern. RanksTab copies it for each country and activates the
        // copies after the first sort.
        row.GameObject.SetActive(false);
        tab.countryRankSlotTemplate = row.GameObject;
        root.GameObject.SetActive(true);
        return tab;
    }

    /// <summary>The relations list; it fills when its page index (2) is selected.</summary>
    public static RelationsTabPanel BuildRelationsTab(Transform parent)
    {
        // Like the references, rebuildWhenShown has to be set while the page is inactive, so that
        // it already holds when the tab wakes.
        var root = HiddenRoot("RelationsTab", parent);
        var tab = root.GameObject.AddComponent<RelationsTabPanel>();
        tab.rebuildWhenShown = true;
        var content = Kit.ScrollList("Relations", root.Transform, UIKit.TopLeft, new Vector2(1160, 580), new Vector2(20, -14), 6);
        PanelKit.EmptyHint(content.Transform, new Vector2(1160, 580), Texts.Get("relations_empty", "campaign"));
        tab.relationsBoxUIBoxSpawnContainer = content.Transform;
        var row = Kit.ListRow("RelationBox", content.Transform, new Vector2(1148, 56));
        var box = row.GameObject.AddComponent<RelationBoxUI>();
        box.countryIconImage = Kit.Icon("Icon", row.Transform, new Vector2(0, 0.5f), new Vector2(60, 40), new Vector2(10, 0));
        // With the pivot at the middle of the left edge, the offset of 10 counts from the flag's
        // left side. The 60 wide flag then ends at 70, clear of the name at 86.
        box.countryIconImage.RectTransform.Pivot = new Vector2(0, 0.5f);
        box.countryNameTMP = Kit.RowText(row.Transform, "Name", 86, 560, 52, 22, TextAnchor.MiddleLeft);
        box.alignmentTMP = Kit.RowText(row.Transform, "Alignment", 660, 300, 52, 20, TextAnchor.MiddleLeft);
        box.relationsTMP = Kit.RowText(row.Transform, "Relations", 970, 160, 52, 24, TextAnchor.MiddleRight);
        box.relationsTMP.RichText = true;
        row.GameObject.SetActive(false);
        tab.relationsBoxUIBoxTemplate = row.GameObject;
        root.GameObject.SetActive(true);
        return tab;
    }



    /// <summary>
    /// Lays out the treaty list and one row template, which itself holds two smaller templates, a
    /// flag and a marker. TreatiesTab copies the row for each treaty, and TreatySlot.Setup then
    /// copies the flag and marker inside that row.
    /// </summary>
    public static TreatiesTab BuildTreatiesTab(Transform parent)
    {
        var root = HiddenRoot("Treaties", parent);
        var tab = root.GameObject.AddComponent<TreatiesTab>();
        var content = Kit.ScrollList("Rows", root.Transform, UIKit.TopLeft, new Vector2(1160, 580), new Vector2(20, -14), 6);
        PanelKit.EmptyHint(content.Transform, new Vector2(1160, 580), Texts.Get("treaties_empty", "campaign"));
        tab.slotParent = content.Transform;
        var row = Kit.ListRow("TreatyRow", content.Transform, new Vector2(1148, 72));
        var slot = row.GameObject.AddComponent<TreatySlot>();
        var flags = Kit.Box("Flags", row.Transform, new Vector2(0, 0.5f), new Vector2(220, 60), new Vector2(10, 0));
        // A filled row holds flag, marker and flag: 56 + 8 + 40 + 8 + 56 = 168, which fits the 220
        // wide box and stays clear of the name at 240.
        UIKit.OwnSizeRow(flags.GameObject, 8, TextAnchor.MiddleLeft);
        slot.spawnParent = flags.Transform;
        // The flag and marker templates are left active here because the whole row is about to be
        // hidden; TreatySlot.Setup hides them in each copied row before it adds the real ones.
        slot.iconTemplate = Kit.Icon("Flag", flags.Transform, UIKit.TopLeft, new Vector2(56, 56)).GameObject;
        slot.treatyIconTemplate = Kit.Label("Marker", flags.Transform, UIKit.TopLeft, new Vector2(40, 56), Vector2.Zero, "&", 28, TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Good).GameObject;
        slot.treatyNameTextMesh = Kit.Label("Name", row.Transform, new Vector2(0, 0.5f), new Vector2(700, 60), new Vector2(240, 0), "", 22);
        slot.remainingTurnsTextMesh = Kit.Label("Turns", row.Transform, new Vector2(1, 0.5f), new Vector2(140, 60), new Vector2(-14, 0), "", 24, TextAnchor.MiddleRight, bold: true, color: UIKit.Palette.Gold);
        row.GameObject.SetActive(false);
        tab.template = row.GameObject;
        root.GameObject.SetActive(true);
        return tab;
    }

    /// <summary>
    /// Puts a search field above a list of countries. CountriesTab.Awake subscribes to the field
    /// and hides the template, so both must be assigned before the page is activated. The caller
    /// can set countryInfoOpener afterwards, since it is read only at a click.
    /// </summary>
    public static CountriesTab BuildCountriesTab(Transform parent)
    {
        var root = HiddenRoot("CountriesTab", parent);
        var tab = root.GameObject.AddComponent<CountriesTab>();
        var search = Kit.Panel("Search", root.Transform, UIKit.TopLeft, new Vector2(600, 52), new Vector2(16, -12), UIKit.Palette.Panel);
        var field = search.GameObject.AddComponent<InputField>();
        // The text and the placeholder share one place and size, so typed text appears exactly
        // where the hint stood.
        field.TextComponent = Kit.Label("Text", search.Transform, new Vector2(0, 0.5f), new Vector2(580, 52), new Vector2(12, 0), "", 22);
        field.Placeholder = Kit.Label("Placeholder", search.Transform, new Vector2(0, 0.5f), new Vector2(580, 52), new Vector2(12, 0), Texts.Get("search", "basics"), 22, color: UIKit.Palette.TextMuted);
        tab.inputField = field;
        // This CountryList takes the size before the position, the reverse of
        // PanelKit.CountryList, and both are Vector2, so the compiler won't notice a swap. Only
        // the parent and the template of the result are used; CountriesTab spawns the rows itself.
        // The search panel ends at -64, so the list at -74 leaves a gap of 10.
        var list = DiplomacyScreens.CountryList("Countries", root.Transform, new Vector2(600, 400), new Vector2(16, -74), 48);
        tab.countrySlotSpawnParent = list.spawnParent;
        tab.countrySlotTemplate = list.templateObject;
        root.GameObject.SetActive(true);
        return tab;
    }

    /// <summary>
    /// A box with a "&lt;" and a "&gt;" button around the current choice. The buttons take 52 on
    /// either side of the 290 width, which leaves 186 for the 180 wide text. The text starts empty
    /// and no choices are set here, so the tab has to supply them.
    /// </summary>
    private static ObjectSelectionUIStrings Selector(string name, Transform parent, Vector2 position)
    {
        var box = Kit.Panel(name, parent, UIKit.TopLeft, new Vector2(290, 56), position, UIKit.Palette.Row);
        var selector = box.GameObject.AddComponent<ObjectSelectionUIStrings>();
        selector.previousButton = Kit.Button("Previous", box.Transform, new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(4, 0), "<", fontSize: 26);
        selector.nextButton = Kit.Button("Next", box.Transform, new Vector2(1, 0.5f), new Vector2(48, 48), new Vector2(-4, 0), ">", fontSize: 26);
        selector.selectionTextMesh = Kit.Label("Selection", box.Transform, UIKit.Center, new Vector2(180, 56), Vector2.Zero, "", 22, TextAnchor.MiddleCenter, bold: true);
        return selector;
    }

    /// <summary>
    /// A centred number field. The "0" is only a placeholder: until the player types, the field's
    /// own text is empty, so code that reads it has to handle an empty string as well as digits.
    /// </summary>
    private static InputField AmountField(string name, Transform parent, Vector2 position)
    {
        var box = Kit.Panel(name, parent, UIKit.TopLeft, new Vector2(200, 56), position, UIKit.Palette.Panel);
        var field = box.GameObject.AddComponent<InputField>();
        field.TextComponent = Kit.Label("Text", box.Transform, UIKit.Center, new Vector2(180, 56), Vector2.Zero, "", 24, TextAnchor.MiddleCenter);
        var placeholder = Kit.Label("Placeholder", box.Transform, UIKit.Center, new Vector2(180, 56), Vector2.Zero, "0", 24, TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted);
        field.Placeholder = placeholder;
        field.ContentType = InputContentType.IntegerNumber;
        // Seven characters allow at most 9,999,999, well inside the range of an int.
        field.CharacterLimit = 7;
        return field;
    }

    /// <summary>A scrolling list of offer rows with its hidden row template.</summary>
    private static (Transform Parent, GameObject Template) OfferList(Transform parent, Vector2 position, Vector2 size, string emptyKey)
    {
        var content = Kit.ScrollList("Offers", parent, UIKit.TopLeft, size, position, 6);
        UIKit.EmptyHint(content.Transform, size, Texts.Get(emptyKey, "trades_s"));
        // The columns at the left end at 480 and the button takes the last 188, so a row needs
        // 668, and size.X at least 680, to keep them apart.
        var row = Kit.ListRow("SaleSlot", content.Transform, new Vector2(size.X - 12, 72));
        var slot = row.GameObject.AddComponent<SaleSlot>();
        var t = row.Transform;
        slot.countryIconImage = Kit.Icon("Flag", t, new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(8, 0));
        slot.leftResourceIconImage = Kit.Icon("NeedIcon", t, new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(90, 0));
        slot.leftResourceAmountTextMesh = Kit.Label("NeedAmount", t, new Vector2(0, 0.5f), new Vector2(120, 60), new Vector2(140, 0), "", 24, bold: true);
        Kit.Label("Arrow", t, new Vector2(0, 0.5f), new Vector2(40, 60), new Vector2(262, 0), "/", 28, TextAnchor.MiddleCenter);
        slot.rightResourceIconImage = Kit.Icon("GiveIcon", t, new Vector2(0, 0.5f), new Vector2(44, 44), new Vector2(310, 0));
        slot.rightResourceAmountTextMesh = Kit.Label("GiveAmount", t, new Vector2(0, 0.5f), new Vector2(120, 60), new Vector2(360, 0), "", 24, bold: true);
        // The accept and cancel buttons have the same size and place, so a row has room for just
        // one of them to be visible.
        slot.acceptDealButton = Kit.Button("AcceptButton", t, new Vector2(1, 0.5f), new Vector2(180, 56), new Vector2(-8, 0), Texts.Get("accept_offer", "trades_s"), UIKit.Palette.Confirm, 18);
        slot.cancelDealButton = Kit.Button("CancelButton", t, new Vector2(1, 0.5f), new Vector2(180, 56), new Vector2(-8, 0), Texts.Get("cancel_offer", "trades_s"), UIKit.Palette.Danger, 18);
        row.GameObject.SetActive(false);
        return (content.Transform, row.GameObject);
    }
}
