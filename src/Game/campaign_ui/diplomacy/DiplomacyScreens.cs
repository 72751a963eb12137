/*
 * Turns scene paths into ready-made screen objects. Register hands SceneCatalog one builder per
 * scene path, and each builder in this class follows the same order: create a root and a frame,
 * add the panel component, store the new widgets in the panel's public fields, then activate the
 * root and return it. The filter buttons and page tabs get their click handlers here, while the
 * request panels attach their own to the buttons they are given. CountryList, CountryRow and
 * CheckMark are the shared building blocks. Nothing is remembered between calls, but the order of
 * the static arrays matters, because buttons and filters are matched by index.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI.Units;

namespace Quorv.UI;

/// <summary>
/// Builds the diplomacy scenes in code: the diplomacy panel, the money and unit request panels and the coalition
/// creation panel, each a full screen over the map.
/// </summary>
public static class DiplomacyScreens
{
    /// <summary>
    /// Layer handed to UIKit.Root for the diplomacy panel; it must stay below RequestSortingOrder
    /// so that a request panel can lie over it.
    /// </summary>
    public const int SortingOrder = 30;
    /// <summary>
    /// Layer of the money and unit request panels, ten above the diplomacy panel from which such a
    /// request belongs.
    /// </summary>
    public const int RequestSortingOrder = 40;

    /// <summary>The fifteen actions: the panel's field, the button's object name and its caption key (table "diplomacy").</summary>
    public static readonly (string Name, string LabelKey)[] Actions =
    [
        ("OfferAllyButton", "action_offer_ally"), ("DeclareWarButton", "action_declare_war"), ("OfferPeaceButton", "action_offer_peace"),
        ("DemandPuppetButton", "action_demand_puppet"), ("RemoveAllyButton", "action_remove_ally"), ("RemovePuppetButton", "action_remove_puppet"),
        ("AnnexPuppetButton", "action_annex_puppet"), ("RebelButton", "action_rebel"), ("ImproveRelationsButton", "action_improve_relations"),
        ("SendMoneyButton", "action_send_money"), ("AskMoneyButton", "action_ask_money"), ("SendUnitButton", "action_send_unit"),
        ("AskUnitButton", "action_ask_unit"), ("AskTerritoryButton", "action_ask_territory"), ("SendTerritoryButton", "action_send_territory"),
    ];

    /// <summary>The filters of the country list, in the order of their indices.</summary>
    public static readonly string[] FilterKeys = ["neutral", "ally", "enemy", "puppet"];

    /// <summary>
    /// Without an argument the catalogue comes from SceneGetter.Scenes; if that is null too, the
    /// method returns quietly and no builder is registered. The builders ignore the Scene they are
    /// handed and create their own root. The trading post differs in that its builder also needs
    /// the scene reference itself.
    /// </summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue is null) return;
        Register(catalogue.diplomacyUI, _ => BuildDiplomacyUI());
        Register(catalogue.moneyRequestSendUI, _ => BuildMoneyRequestUI());
        Register(catalogue.unitsRequestSendUI, _ => BuildUnitRequestUI());
        Register(catalogue.coalitionCreationUI, _ => CoalitionScreens.BuildCoalitionCreationUI());
        Register(catalogue.tradepostUI, _ => TradepostScreens.Build(catalogue.tradepostUI));
    }

    /// <summary>
    /// The pattern rejects a null reference, a null path and an empty path in one test, so a partly
    /// filled catalogue registers the scenes it has and skips the rest.
    /// </summary>
    private static void Register(SceneReference? reference, Action<Scene> build)
    {
        if (reference is { ScenePath: { Length: > 0 } path }) SceneCatalog.Register(path, build);
    }

    /// <summary>The shared pictures, or none when the game's asset record is missing (as in tests).</summary>
    public static Assets? SharedAssets()
    {
        // Reading Assets.I can throw when the record is absent. These two exception types become
        // null, which callers handle with a null-conditional access; any other exception still
        // reaches the caller.
        try
        {
            return Assets.I;
        }
        catch (Exception e) when (e is InvalidOperationException or ContentException)
        {
            return null;
        }
    }

    // ---- Diplomacy panel --------------------------------------------------------------------------------------------

    public static GameObject BuildDiplomacyUI()
    {
        // The panel component sits on the root object, beside the DiplomacyLocalStrings it refers
        // to, and the widgets below are stored in its fields as they are created.
        var root = UIKit.Root("DiplomacyUI", SortingOrder, backdrop: true);
        var frame = Kit.Frame(root.Transform, new Vector2(1540, 860));
        var panel = root.GameObject.AddComponent<DiplomacyPanel>();
        panel.localStrings = root.GameObject.AddComponent<DiplomacyLocalStrings>();
        // Stays null when the asset record is missing, so the screen can still be built without
        // pictures.
        panel.wastelandIcon = SharedAssets()?.wastelandIcon;

        panel.closeButton = UIKit.CloseButton(frame);
        // Must run before the widgets below, which take diplomacyPage as their parent; that way
        // they disappear together when another tab is selected.
        BuildPages(frame.Transform, out var diplomacyPage);

        // Left: the filters and every living country.
        var filters = new Button[FilterKeys.Length];
        // Filters are 91 wide on a step of 93, so they start at 24, 117, 210 and 303. The last
        // ends at 394, flush with the country list below it (24 + 370).
        for (var i = 0; i < FilterKeys.Length; i++)
        {
            // The handler needs its own copy: a for loop has a single variable shared by its
            // lambdas, so using i directly would pass 4 to the panel whichever filter was clicked.
            var index = i;
            filters[i] = Kit.Button("Filter" + i, diplomacyPage, UIKit.TopLeft, new Vector2(91, 40), new Vector2(24 + i * 93, -76), Texts.Get(FilterKeys[i], "diplomacy"), fontSize: 16);
            filters[i].OnClick.AddListener(() =>
            {
                panel.OnAlignmentButtonSelect(index);
                // Recolours the whole row on each click so that one filter stands out. The array
                // is complete by the time a click can arrive, though the handlers are attached
                // while it is still being filled.
                for (var k = 0; k < filters.Length; k++)
                    if (filters[k].TargetGraphic is Image image) image.Color = k == index ? UIKit.Palette.Accent : UIKit.Palette.Button;
            });
        }

        // The list starts 124 below the top and is 720 high, so it ends at 844 inside the 860 high
        // frame.
        panel.countriesSpawnArea = CountryList("Countries", diplomacyPage, new Vector2(370, 720), new Vector2(24, -124), 52);

        // Right: the selected country.
        var header = Kit.Panel("Header", diplomacyPage, UIKit.TopLeft, new Vector2(1110, 130), new Vector2(410, -76), UIKit.Palette.PanelLight);
        panel.selectedCountryIcon = Kit.Icon("SelectedIcon", header.Transform, UIKit.TopLeft, new Vector2(110, 110), new Vector2(10, -10));
        // Name, power and points start as empty text; the panel writes to them through these
        // fields once a country is chosen.
        panel.selectedCountryNameTextMesh = Kit.Label("SelectedName", header.Transform, UIKit.TopLeft, new Vector2(960, 56), new Vector2(136, -12), "", 30, bold: true);
        Kit.Label("PowerCaption", header.Transform, UIKit.TopLeft, new Vector2(120, 40), new Vector2(136, -74), Texts.Get("power", "diplomacy"), 22, color: UIKit.Palette.TextMuted);
        panel.countryPowerTextMesh = Kit.Label("Power", header.Transform, UIKit.TopLeft, new Vector2(400, 40), new Vector2(256, -74), "", 24, color: UIKit.Palette.Gold);
        panel.diplomacyPointsTextMesh = Kit.Label("DiplomacyPoints", header.Transform, UIKit.TopRight, new Vector2(400, 40), new Vector2(-20, -74), "", 22,
            TextAnchor.MiddleRight, color: UIKit.Palette.TextMuted);

        // The order here decides which list goes into which panel field further down, so the
        // captions and those assignments must change together.
        string[] columns = ["allies", "enemies", "puppets"];
        var lists = new CountrySlotSpawnArea[3];
        for (var i = 0; i < 3; i++)
        {
            // Gives 410, 784 and 1158. With lists 362 wide that leaves a gap of 12, and the third
            // ends at 1520, level with the header.
            var x = 410 + i * 374;
            Kit.Label(columns[i] + "Caption", diplomacyPage, UIKit.TopLeft, new Vector2(360, 34), new Vector2(x, -214), Texts.Get(columns[i], "diplomacy"), 22, bold: true, color: UIKit.Palette.TextMuted);
            // Rows are 40 high here against 52 in the main list, which lets more countries show in
            // the lower box.
            lists[i] = CountryList(columns[i], diplomacyPage, new Vector2(362, 290), new Vector2(x, -250), 40);
        }

        // Indices follow the columns array above: 0 allies, 1 enemies, 2 puppets.
        panel.countryAlliesSpawnArea = lists[0];
        panel.countryEnemiesSpawnArea = lists[1];
        panel.countryPuppetsSpawnArea = lists[2];

        // Bottom right: the actions the relation allows, in rows of three.
        var actions = Kit.Box("Actions", diplomacyPage, UIKit.TopLeft, new Vector2(1110, 300), new Vector2(410, -556));
        // The grid positions the buttons, which is why they are created below at Vector2.Zero. A
        // change to the cell size here should be matched by the size passed to Kit.Button.
        var grid = actions.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(360, 84);
        grid.Spacing = new Vector2(14, 12);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var buttons = new Button[Actions.Length];
        for (var i = 0; i < Actions.Length; i++)
        {
            var (name, key) = Actions[i];
            // Colour is chosen by object name: war and rebellion get the danger colour, the
            // alliance and peace offers the confirming one, and the rest the plain button colour.
            // Renaming an entry in Actions silently drops it to the plain colour.
            var color = name is "DeclareWarButton" or "RebelButton" ? UIKit.Palette.Danger : name is "OfferAllyButton" or "OfferPeaceButton" ? UIKit.Palette.Confirm : UIKit.Palette.Button;
            buttons[i] = Kit.Button(name, actions.Transform, UIKit.TopLeft, new Vector2(360, 84), Vector2.Zero, Texts.Get(key, "diplomacy"), color, 22);
            // These four carry a yes/no mark. It is found again through the button's children and
            // not through a panel field, so it has to be parented to the button itself.
            if (name is "OfferAllyButton" or "OfferPeaceButton" or "DemandPuppetButton" or "AnnexPuppetButton") CheckMark(buttons[i].Transform);
        }

        // The fields are filled by position in Actions. Inserting or moving an entry there without
        // changing these indices would leave a button with one action's caption and another
        // action's field; a new entry is safest at the end, with its own line here.
        panel.offerAllyButton = buttons[0];
        panel.declareWarButton = buttons[1];
        panel.offerPeaceButton = buttons[2];
        panel.demandPuppetButton = buttons[3];
        panel.removeAllyButton = buttons[4];
        panel.removePuppetButton = buttons[5];
        panel.annexPuppetButton = buttons[6];
        panel.rebelButton = buttons[7];
        panel.improveRelationsButton = buttons[8];
        panel.sendMoneyButton = buttons[9];
        panel.askMoneyButton = buttons[10];
        panel.sendUnitButton = buttons[11];
        panel.askUnitButton = buttons[12];
        panel.askTerritoryButton = buttons[13];
        panel.sendTerritoryButton = buttons[14];

        // Activation comes last, after the panel's fields are filled, so that code running on
        // activation finds its widgets.
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>The page tabs along the top: diplomacy, alliances, relations, puppets; each page acts when its index is selected.</summary>
    private static void BuildPages(Transform frame, out Transform diplomacyPage)
    {
        // Index 0 is the diplomacy page and 1 to 3 are the pages added in the loop below.
        // Captions, pages and tabs share this index, so the three must keep the same order and
        // length.
        string[] keys = ["diplomacy_title", "alliances_title", "relations_title", "puppet_management"];
        diplomacyPage = UIKit.Fill("DiplomacyPage", frame).Transform;
        var pages = new List<GameObject> { diplomacyPage.GameObject };
        // These pages start 70 below the frame's top and are 790 high, filling the 860 exactly.
        // The tabs end at 62 (12 + 50), so they stay clear above.
        for (var i = 1; i < keys.Length; i++) pages.Add(Kit.Box("Page" + i, frame, UIKit.TopLeft, new Vector2(1540, 790), new Vector2(0, -70)).GameObject);
        var alliances = CoalitionScreens.BuildAlliancesPage(pages[1].Transform);
        var relations = CoalitionScreens.BuildRelationsPage(pages[2].Transform);
        var puppets = CoalitionScreens.BuildPuppetPage(pages[3].Transform);
        var tabs = new Button[keys.Length];
        // Shows one page and disables its tab, so the open page can't be selected again. With
        // index 2, page 2 is shown and tab 2 is locked, while pages 0, 1 and 3 are hidden and
        // their tabs open up.
        void Select(int index)
        {
            for (var i = 0; i < pages.Count; i++)
            {
                pages[i].SetActive(i == index);
                tabs[i].Interactable = i != index;
                SelectedMark.Set(tabs[i], i == index);
            }

            // All three controllers receive the selected index, not a yes or no; each compares it
            // with its own to learn whether it was opened or left.
            alliances.Select(index);
            relations.Select(index);
            puppets.Select(index);
        }

        for (var i = 0; i < keys.Length; i++)
        {
            // Copied for the lambda, for the same reason as in the filter loop: the shared loop
            // variable would have reached 4 by the time of a click.
            var index = i;
            // A step of 310 puts the last tab at 954 to 1254, which leaves the right end of the
            // 1540 wide frame free for the close button.
            tabs[i] = Kit.Button("Tab" + i, frame, UIKit.TopLeft, new Vector2(300, 50), new Vector2(24 + i * 310, -12), Texts.Get(keys[i], "diplomacy"), fontSize: 22);
            tabs[i].OnClick.AddListener(() => Select(index));
        }

        // Opens the first page. This has to follow the loop, because Select touches each entry of
        // tabs and they are null until created.
        Select(0);
    }

    /// <summary>A scrolling list of country rows (icon, name, click) cloned from its hidden template.</summary>
    public static CountrySlotSpawnArea CountryList(string name, Transform parent, Vector2 size, Vector2 position, float rowHeight)
    {
        var content = Kit.ScrollList(name, parent, UIKit.TopLeft, size, position);
        // The hint's text is half the row height, capped at 22: rows of 40 give 20, rows of 52
        // would give 26 and are held at 22.
        Kit.EmptyHint(content, size, Texts.Get("list_none", "diplomacy"), Math.Min(22, rowHeight * 0.5f));
        // The component goes on the parent of the scrolling content, so the content must already
        // have a parent; spawned rows go into the content itself.
        var area = content.Transform.Parent!.GameObject.AddComponent<CountrySlotSpawnArea>();
        area.spawnParent = content.Transform;
        // The template lives among the rows it is a pattern for and is 12 narrower than the list.
        area.templateObject = CountryRow(name + "Slot", content.Transform, new Vector2(size.X - 12, rowHeight)).GameObject;
        // Needs templateObject to be set first; without this call the blank pattern row would
        // appear as an entry in the list.
        area.HideTemplate();
        return area;
    }

    /// <summary>A clickable country row: icon on the left, then the name.</summary>
    public static CountrySlot CountryRow(string name, Transform parent, Vector2 size)
    {
        var row = Kit.ListRow(name, parent, size);
        var slot = row.GameObject.AddComponent<CountrySlot>();
        var button = row.GameObject.AddComponent<Button>();
        // The row's own background serves as the button's graphic, so the whole row is the
        // clickable surface and not just the icon or name.
        button.TargetGraphic = row.GameObject.GetComponent<Image>();
        UIKit.ClickSound(button);
        slot.button = button;
        // The icon is a square 8 smaller than the row height, so a row of 40 holds an icon of 32
        // with 4 to spare above and below.
        slot.countryIconImage = Kit.Icon("Icon", row.Transform, new Vector2(0, 0.5f), new Vector2(size.Y - 8, size.Y - 8), new Vector2(6, 0));
        // With the pivot at the left middle, the offset of 6 measures from the icon's left edge
        // and not from its centre.
        slot.countryIconImage.RectTransform.Pivot = new Vector2(0, 0.5f);
        // The name starts 4 past a square of the row's height and stops 8 short of the right edge.
        // For a row of 350 by 40 it starts at 44, is 298 wide and ends at 342.
        slot.countryNameTextMesh = Kit.Label("Name", row.Transform, new Vector2(0, 0.5f), new Vector2(size.X - size.Y - 12, size.Y), new Vector2(size.Y + 4, 0), "", Math.Min(22, size.Y * 0.5f));
        slot.countryNameTextMesh.RectTransform.Pivot = new Vector2(0, 0.5f);
        return slot;
    }

    /// <summary>A yes/no mark at the right of its parent.</summary>
    public static DiploButtonCheckObject CheckMark(Transform parent)
    {
        // Defaults suit a button: right middle, 8 in from the edge. The request panels call this
        // too and then move the mark to the bottom of their frame.
        var holder = Kit.Box("Check", parent, new Vector2(1, 0.5f), new Vector2(64, 30), new Vector2(-8, 0));
        holder.Pivot = new Vector2(1, 0.5f);
        var check = holder.GameObject.AddComponent<DiploButtonCheckObject>();
        // Both badges fill the same rectangle, so they cover each other and the check component
        // must show one at a time.
        check.yesObject = Badge("Yes", holder.Transform, Texts.Get("yes", "basics"), UIKit.Palette.Confirm);
        check.noObject = Badge("No", holder.Transform, Texts.Get("no", "basics"), UIKit.Palette.Danger);
        return check;
    }

    /// <summary>
    /// The label is 64 by 30, the size of the holder made in CheckMark; the two must change
    /// together.
    /// </summary>
    private static GameObject Badge(string name, Transform parent, string text, Color color)
    {
        var badge = UIKit.Fill(name, parent, 0, color);
        // The badge lies on top of a button. If it took raycasts, clicks on that spot would stop
        // at the badge and never reach the button.
        badge.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        Kit.Label("Label", badge.Transform, UIKit.Center, new Vector2(64, 30), Vector2.Zero, text, 16, TextAnchor.MiddleCenter, bold: true);
        return badge.GameObject;
    }

    // ---- Money and unit requests ------------------------------------------------------------------------------------

    public static GameObject BuildMoneyRequestUI()
    {
        // Builds the layout for both giving and asking. Titles, icons, sums and the send button's
        // caption stay blank here because MoneyRequestSendPanel.Setup fills them according to its
        // mode.
        var root = UIKit.Root("MoneyRequestSendUI", RequestSortingOrder, backdrop: true);
        var frame = Kit.Frame(root.Transform, new Vector2(900, 560));
        var panel = root.GameObject.AddComponent<MoneyRequestSendPanel>();
        panel.titleTextMesh = UIKit.TitleBand(frame);
        panel.descriptionTextMesh = Kit.Label("Description", frame.Transform, UIKit.Top, new Vector2(820, 70), new Vector2(0, -70), "", 20, TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted, wrap: true);
        panel.closeButton = UIKit.CloseButton(frame);

        // Left is the paying side and right the receiving side in either mode, which is why the
        // arrow between them can be fixed.
        panel.leftCountryIcon = Kit.Icon("LeftIcon", frame.Transform, UIKit.TopLeft, new Vector2(120, 120), new Vector2(80, -160));
        panel.leftCountryMoneyTextMesh = Kit.Label("LeftMoney", frame.Transform, UIKit.TopLeft, new Vector2(200, 40), new Vector2(40, -290), "", 24, TextAnchor.MiddleCenter, color: UIKit.Palette.Gold);
        panel.rightCountryIcon = Kit.Icon("RightIcon", frame.Transform, UIKit.TopRight, new Vector2(120, 120), new Vector2(-80, -160));
        panel.rightCountryMoneyTextMesh = Kit.Label("RightMoney", frame.Transform, UIKit.TopRight, new Vector2(200, 40), new Vector2(-40, -290), "", 24, TextAnchor.MiddleCenter, color: UIKit.Palette.Gold);
        Kit.Label("Arrow", frame.Transform, UIKit.Top, new Vector2(200, 60), new Vector2(0, -190), "→", 48, TextAnchor.MiddleCenter, bold: true);

        // The amount has its own small object because the panel updates it through a StatObjectUI,
        // whose text field must be assigned before Setup shows the first zero.
        var amount = Kit.Box("Amount", frame.Transform, UIKit.Top, new Vector2(300, 44), new Vector2(0, -250));
        var stat = amount.GameObject.AddComponent<StatObjectUI>();
        stat.statTextMesh = Kit.Label("Value", amount.Transform, UIKit.Center, new Vector2(300, 44), Vector2.Zero, "0", 30, TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Gold);
        panel.targetAmountObject = stat;
        // Whole-number positions matter: the panel sets the maximum to a tenth of the giver's
        // money, so one step is worth roughly ten coins.
        panel.amountSlider = Kit.Slider("AmountSlider", frame.Transform, UIKit.Top, new Vector2(640, 24), new Vector2(0, -360), wholeNumbers: true);

        panel.cancelButton = Kit.Button("CancelButton", frame.Transform, UIKit.Bottom, new Vector2(240, 64), new Vector2(-140, 30), Texts.Get("cancel", "basics"));
        panel.sendAskButton = Kit.Button("SendAskButton", frame.Transform, UIKit.Bottom, new Vector2(240, 64), new Vector2(140, 30), "", UIKit.Palette.Confirm);
        // The label is fetched from the button so the panel can switch it between send and
        // request.
        panel.sendAskTextMesh = UIKit.LabelOf(panel.sendAskButton);
        panel.diploCheckObject = CheckMark(frame.Transform);
        var mark = panel.diploCheckObject.GameObject.GetComponent<RectTransform>()!;
        // Overrides the right-middle placement from CheckMark. Anchors and pivot must be set
        // before the offset means what it says: 330 right of the frame's centre line, just past
        // the send button, whose right edge is at 260.
        mark.AnchorMin = mark.AnchorMax = mark.Pivot = UIKit.Bottom;
        mark.AnchoredPosition = new Vector2(330, 46);

        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>
    /// One layout serves giving and asking. The player's icon, count and cards are on the left, the
    /// other country's on the right with mirrored offsets. The two card areas are 650 wide and 30
    /// from the edges, which leaves 40 between them in the 1400 wide frame.
    /// </summary>
    public static GameObject BuildUnitRequestUI()
    {
        var root = UIKit.Root("UnitsRequestSendUI", RequestSortingOrder, backdrop: true);
        var frame = Kit.Frame(root.Transform, new Vector2(1400, 820));
        var panel = root.GameObject.AddComponent<UnitRequestSendPanel>();
        panel.panelLabelTextMesh = UIKit.TitleBand(frame);
        panel.ourCountryImage = Kit.Icon("OurIcon", frame.Transform, UIKit.TopLeft, new Vector2(80, 80), new Vector2(30, -70));
        panel.leftUnitCountTextMesh = Kit.Label("LeftCount", frame.Transform, UIKit.TopLeft, new Vector2(200, 80), new Vector2(124, -70), "0", 30, bold: true);
        panel.targetCountryImage = Kit.Icon("TargetIcon", frame.Transform, UIKit.TopRight, new Vector2(80, 80), new Vector2(-30, -70));
        panel.rightUnitCountTextMesh = Kit.Label("RightCount", frame.Transform, UIKit.TopRight, new Vector2(200, 80), new Vector2(-124, -70), "0", 30, TextAnchor.MiddleRight, bold: true);

        (panel.leftSpawnParent, panel.leftTemplate) = UnitGrid("Left", frame.Transform, UIKit.TopLeft, new Vector2(30, -160));
        (panel.rightSpawnParent, panel.rightTemplate) = UnitGrid("Right", frame.Transform, UIKit.TopRight, new Vector2(-30, -160));

        // The card areas end 720 below the top, which leaves 100 at the bottom; the buttons use 24
        // + 64 = 88 of it.
        panel.cancelButton = Kit.Button("CancelButton", frame.Transform, UIKit.Bottom, new Vector2(220, 64), new Vector2(-250, 24), Texts.Get("cancel", "basics"));
        panel.undoButton = Kit.Button("UndoButton", frame.Transform, UIKit.Bottom, new Vector2(220, 64), new Vector2(0, 24), Texts.Get("undo", "sendrequest_s"));
        // Blank on purpose; UnitRequestSendPanel.Setup writes send or request into the label
        // stored on the next line.
        panel.sendRequestButton = Kit.Button("SendRequestButton", frame.Transform, UIKit.Bottom, new Vector2(220, 64), new Vector2(250, 24), "", UIKit.Palette.Confirm);
        panel.sendRequestTextMesh = UIKit.LabelOf(panel.sendRequestButton);
        panel.diploCheckObject = CheckMark(frame.Transform);
        var mark = panel.diploCheckObject.GameObject.GetComponent<RectTransform>()!;
        // Moves the mark to the bottom edge as in the money panel, here to the right of the send
        // button, which ends at 360.
        mark.AnchorMin = mark.AnchorMax = mark.Pivot = UIKit.Bottom;
        mark.AnchoredPosition = new Vector2(430, 40);

        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>A scrolling grid of unit cards with its hidden card template.</summary>
    private static (Transform Parent, GameObject Template) UnitGrid(string name, Transform parent, Vector2 anchor, Vector2 position)
    {
        var view = Kit.Panel(name + "Units", parent, anchor, new Vector2(650, 560), position, UIKit.Palette.Inset);
        // Clips the cards to the view, since the content may grow taller than the area that shows
        // it.
        view.GameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("Content", view.Transform);
        // Anchored along the top edge across the full width, so a width delta of 0 means as wide
        // as the view. The top pivot makes extra height extend downwards, keeping the first row in
        // place.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 560);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        // A view of 650 less 16 padding holds five cards (5 × 120 + 4 × 8 = 632). Thirty units
        // therefore take six rows, 776 high with padding, which exceeds the 560 visible and has to
        // scroll.
        grid.CellSize = new Vector2(120, 120);
        grid.Spacing = new Vector2(8, 8);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        // Lets the content's height follow the grid; with a fixed 560 the scroll area would not
        // reach the lower rows.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Horizontal = false;

        var card = Kit.Panel(name + "Card", content.Transform, UIKit.TopLeft, new Vector2(120, 120), Vector2.Zero, UIKit.Palette.Row);
        var visual = card.GameObject.AddComponent<UnitVisual>();
        visual.button = card.GameObject.AddComponent<Button>();
        visual.button.TargetGraphic = card.GameObject.GetComponent<Image>();
        UIKit.ClickSound(visual.button);
        // Icon and name share the 120 high card: 4 + 84 at the top and 28 + 2 at the bottom, which
        // leaves 2 between them.
        visual.iconImage = Kit.Icon("Icon", card.Transform, UIKit.Top, new Vector2(84, 84), new Vector2(0, -4));
        visual.nameText = Kit.Label("Name", card.Transform, UIKit.Bottom, new Vector2(116, 28), new Vector2(0, 2), "", 14, TextAnchor.MiddleCenter);
        // The card is a pattern for the panel to spawn from, so it stays hidden; a blank card
        // would otherwise sit among the units.
        card.GameObject.SetActive(false);
        return (content.Transform, card.GameObject);
    }
}
