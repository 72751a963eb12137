/*
 * Assembles the building screens out of UIKit parts and wires them to the components that run
 * them; what a button or tab does lives in those components. Build makes the root and frame, then
 * calls one method per tab, and each of these adds a tab component to its page and fills that
 * component's public fields with the widgets it creates. The recruit and unlock tabs also create
 * their dialogs, which hang on the root instead of the page. Build leaves the pages hidden, and
 * the BuildingScreen it adds selects the first one in Start. Nothing is stored between calls, so
 * each Build gives a separate screen.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI.Groups;
using Quorv.UI.Units;
using static Quorv.UI.ScreenParts;

namespace Quorv.UI;

/// <summary>Opens the first tab of a tabbed building screen once all its parts are awake.</summary>
public sealed class BuildingScreen : Component
{
    /// <summary>
    /// Set by Build after the component is added; while it is null, Start does nothing.
    /// </summary>
    public TabGroup? tabs;
    /// <summary>
    /// Zero-based index into the group's tabs, in the order in which Build adds them.
    /// </summary>
    public int firstTab;

    /// <summary>
    /// Selecting waits for Start because Build adds this component before the screen is complete. A
    /// missing group or an index outside the list selects nothing, and the pages then stay hidden
    /// as Build left them.
    /// </summary>
    protected override void Start()
    {
        if (tabs is not null && firstTab >= 0 && firstTab < tabs.tabs.Count) tabs.Select(tabs.tabs[firstTab]);
    }
}

/// <summary>
/// Builds the barracks and the artillery depot screens in code: four tabs (army, training queue, recruit, unlock)
/// with the recruit, upgrade and unlock dialogs over them.
/// </summary>
public static class BarracksScreens
{
    public const int SortingOrder = 40;
    public const string CloseButtonName = "BarracksClose";
    /// <summary>
    /// Runs parallel to TabKeys and to the tabs array in Build: one index stands for the same tab
    /// in all three, so a new or moved tab has to change in each of them.
    /// </summary>
    public static readonly string[] TabNames = ["TabArmy", "TabQueue", "TabRecruit", "TabUnlock"];
    public static readonly string[] TabKeys = ["barracks_tab_army", "barracks_tab_queue", "barracks_tab_recruit", "barracks_tab_unlock"];
    /// <summary>
    /// Has to stay the position of the recruit tab in those arrays, since Build passes it on as the
    /// tab to open first.
    /// </summary>
    public const int RecruitTabIndex = 2;

    /// <summary>
    /// The order is a contract: callers of StatColumn pick their rows by index. Index 3,
    /// penetration, goes to the fields named criticalStatUI in the tabs and upgrade boxes and to
    /// penStat in the unlock dialog; index 4, the amount, is the row the unlock dialog removes.
    /// </summary>
    private static readonly string[] StatKeys = ["stat_attack", "stat_defense", "stat_health", "stat_penetration", "stat_amount", "stat_attack_speed", "stat_range"];

    /// <summary>
    /// Looks only in the "campaign" texts; the cancel captions of the dialogs come from "basics"
    /// and so call Texts.Get themselves.
    /// </summary>
    private static string T(string key) => Texts.Get(key, "campaign");

    /// <summary>
    /// The flag chooses titles, the type of the queue, recruit and unlock tabs, and the text shown
    /// when there is no unit; the layout is the same for both buildings. The scene is only handed
    /// on to the panel and may be null.
    /// </summary>
    public static GameObject Build(bool artilleryDepot, SceneReference? ownScene)
    {
        var root = UIKit.Root(artilleryDepot ? "ArtilleryDepotUI" : "BarracksUI", SortingOrder, backdrop: true);
        var (frame, close) = Frame(root, T(artilleryDepot ? "artillery_depot_title" : "barracks_title"), new Vector2(1440, 770), CloseButtonName);
        // Below the headquarters' bar, so the money and products stay in sight while recruiting.
        frame.AnchoredPosition = new Vector2(0, -51);
        var panel = root.GameObject.AddComponent<CampaignPanel>();
        panel.closeButton = close;
        panel.sceneToUnload = ownScene;

        // Standing 12 above the frame's bottom, the 630 high pages reach up to 642 of 770. That
        // leaves 128 at the top for the title and the tab buttons, which end 124 below the top
        // edge.
        var pages = UIKit.Box("Pages", frame.Transform, UIKit.Bottom, new Vector2(1400, 630), new Vector2(0, 12));
        var group = root.GameObject.AddComponent<TabGroup>();
        group.deselectTextColor = UIKit.Palette.TextMuted;
        group.selectTextColor = UIKit.Palette.Gold;

        // Each page gets its own full-size child of the same box, so the four lie on top of one
        // another and only one should be active at a time.
        var army = ArmyTab(UIKit.Fill("ArmyPage", pages.Transform).GameObject);
        var queue = QueueTab(UIKit.Fill("QueuePage", pages.Transform).GameObject, artilleryDepot);
        var recruit = RecruitTab(UIKit.Fill("RecruitPage", pages.Transform).GameObject, root, artilleryDepot);
        var unlock = UnlockTab(UIKit.Fill("UnlockPage", pages.Transform).GameObject, root, artilleryDepot);
        // The panel and the tab group must hold the tabs in the same order, so both are filled
        // from this array.
        CampaignPanelTab[] tabs = [army, queue, recruit, unlock];
        panel.campaignTabs = tabs;

        for (var i = 0; i < tabs.Length; i++)
        {
            // Buttons are 240 wide and start every 252, which leaves gaps of 12: they begin at 24,
            // 276, 528 and 780, and the last ends at 1020 of the frame's 1440.
            var button = UIKit.Button(TabNames[i], frame.Transform, UIKit.TopLeft, new Vector2(240, 52), new Vector2(24 + i * 252, -72), T(TabKeys[i]),
                UIKit.Palette.Button, 22);
            group.tabs.Add(new TabGroup.Tab { button = button, page = tabs[i].GameObject });
            // Every page starts hidden, the first one included, so that showing a page is left to
            // the selection made in BuildingScreen.Start.
            tabs[i].GameObject.SetActive(false);
        }

        // Connected during building, so the panel is already listening when Start makes the first
        // selection.
        group.onSelect.AddListener(panel.OnTabPressed);
        var screen = root.GameObject.AddComponent<BuildingScreen>();
        screen.tabs = group;
        screen.firstTab = RecruitTabIndex;

        // Dialogs go last so that they cover the tabs.
        foreach (var dialog in root.GetComponentsInChildren<Component>(includeInactive: true).Where(c => c is UnitRecruitPanel or UnitUpgradePanel or UnitUnlockPanel))
            dialog.Transform.SetAsLastSibling();
        // The cards keep their centre as pivot: the tree drawer and the grid place them by it.
        PivotAtAnchors(root.Transform, [army.unitCardTemplate!, unlock.visualDrawer!.template!]);
        // Comes last, when the fields are filled, the dialogs are in front and the pivots are set,
        // so no component is switched on here with its references half wired.
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>
    /// Stacks the rows downwards from the given position, each one row height plus 4 below the
    /// last. With the default height of 34 the step is 38, and seven rows take 6 * 38 + 34 = 262.
    /// The count may not exceed the seven entries of StatKeys, or the lookup runs out of range.
    /// Only the "stat_" prefix is replaced for the object's name, so "stat_attack_speed" becomes
    /// "Statattack_speed".
    /// </summary>
    private static StatObjectUI[] StatColumn(Transform parent, Vector2 anchor, Vector2 position, float width, float rowHeight = 34, float fontSize = 18,
        int count = 7)
    {
        var rows = new StatObjectUI[count];
        for (var i = 0; i < count; i++)
            rows[i] = StatRow(StatKeys[i].Replace("stat_", "Stat", StringComparison.Ordinal), parent, anchor, new Vector2(width, rowHeight),
                position + new Vector2(0, -i * (rowHeight + 4)), T(StatKeys[i]), fontSize: fontSize);
        return rows;
    }

    /// <summary>
    /// Makes the card that the army grid and the unlock tree use as their template; the overlay
    /// with the lock text is added only for the tree.
    /// </summary>
    private static GameObject UnitCardTemplate(Transform parent, Vector2 size, bool overlay)
    {
        var card = UIKit.Box("CardTemplate", parent, new Vector2(0, 0.5f), size, new Vector2(40, 0));
        // Build names both card templates as exceptions when it sets the pivots, so this centre
        // pivot survives.
        card.Pivot = new Vector2(0.5f, 0.5f);
        var image = card.GameObject.AddComponent<Image>();
        image.Color = UIKit.Palette.Row;
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        UIKit.ClickSound(button);
        var visual = card.GameObject.AddComponent<UnitVisual>();
        visual.button = button;
        // The icon is a square that leaves 44 of the height for the name: a card 150 high gets an
        // icon of 106, which ends 38 above the bottom, just clear of the name strip that reaches
        // up to 36.
        visual.iconImage = UIKit.Icon("Icon", card.Transform, UIKit.Top, new Vector2(size.Y - 44, size.Y - 44), new Vector2(0, -6));
        visual.nameText = UIKit.Label("Name", card.Transform, UIKit.Bottom, new Vector2(size.X - 8, 32), new Vector2(0, 4), "", 17, TextAnchor.MiddleCenter,
            bold: true);
        if (overlay)
        {
            // The name and colour come from constants of BarracksUnlockTab, so the tab and this
            // builder agree on them without a field on the card.
            var cover = UIKit.Fill(BarracksUnlockTab.UnlockOverlayName, card.Transform, 0, BarracksUnlockTab.ClickableOverlay);
            // The cover fills the whole card; if it took pointer hits, it would keep clicks from
            // the card's button beneath it.
            cover.GameObject.GetComponent<Image>()!.RaycastTarget = false;
            // A child of the cover, so the text appears and disappears together with it.
            UIKit.Label("Lock", cover.Transform, UIKit.Center, new Vector2(size.X, 30), Vector2.Zero, T("barracks_locked"), 18, TextAnchor.MiddleCenter,
                bold: true, color: UIKit.Palette.Gold);
        }

        return card.GameObject;
    }

    private static BarracksArmyTab ArmyTab(GameObject page)
    {
        var tab = page.AddComponent<BarracksArmyTab>();

        var view = UIKit.Panel("Cards", page.Transform, UIKit.TopLeft, new Vector2(830, 610), new Vector2(10, -10), UIKit.Palette.Inset);
        view.GameObject.AddComponent<RectMask2D>();
        // Anchored across the top edge with its pivot there too, the content keeps the view's
        // width (a size delta of 0) and grows downwards only.
        var content = RectTransform.Create("Content", view.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 610);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        // Four columns take 4 * 190 + 3 * 12 = 796 of the view's 830. The cell size equals the
        // card size passed to UnitCardTemplate below, whose icon and name are laid out for exactly
        // that size.
        grid.CellSize = new Vector2(190, 150);
        grid.Spacing = new Vector2(12, 12);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        // Replaces the starting height of 610 by what the rows need. Three rows need 474 and fit;
        // a fourth makes it 636, more than the view shows, and the list can be scrolled.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Horizontal = false;
        tab.unitCardTemplate = UnitCardTemplate(content.Transform, new Vector2(190, 150), overlay: false);
        tab.unitCardSpawnParent = content.Transform;

        var detail = UIKit.Panel("Detail", page.Transform, UIKit.TopRight, new Vector2(540, 610), new Vector2(-10, -10), UIKit.Palette.PanelLight);
        tab.unitIconImage = UIKit.Icon("UnitIcon", detail.Transform, UIKit.TopLeft, new Vector2(110, 110), new Vector2(16, -16));
        tab.unitNameTextMesh = UIKit.Label("UnitName", detail.Transform, UIKit.TopLeft, new Vector2(380, 50), new Vector2(140, -24), "", 28, bold: true);
        tab.unitUpgradeLevelTextMesh = UIKit.Label("UnitLevel", detail.Transform, UIKit.TopLeft, new Vector2(380, 36), new Vector2(140, -80), "", 22,
            color: UIKit.Palette.Gold);
        // The column starts at 140 and is 262 high, so it ends at 402, just above the wage line at
        // 418. Higher rows or another stat would run into it.
        var stats = StatColumn(detail.Transform, UIKit.Top, new Vector2(0, -140), 500);
        (tab.attackStatUI, tab.defenseStatUI, tab.healthStatUI, tab.criticalStatUI, tab.unitAmountStatUI, tab.attackSpeedStatUI, tab.rangeStatUI) =
            (stats[0], stats[1], stats[2], stats[3], stats[4], stats[5], stats[6]);
        Left(UIKit.Label("WageCaption", detail.Transform, UIKit.TopLeft, new Vector2(220, 40), new Vector2(20, -418), T("barracks_wage"), 20,
            color: UIKit.Palette.TextMuted));
        tab.unitWage = CostRow("Wage", detail.Transform, UIKit.TopLeft, new Vector2(240, 40), new Vector2(260, -418), 1);
        tab.disbandButton = UIKit.Button("DisbandButton", detail.Transform, UIKit.BottomLeft, new Vector2(240, 60), new Vector2(20, 20),
            T("barracks_disband"), UIKit.Palette.Danger);
        tab.takeButton = UIKit.Button("TakeButton", detail.Transform, UIKit.BottomRight, new Vector2(240, 60), new Vector2(-20, 20), T("barracks_take"),
            UIKit.Palette.Confirm);
        // Starts hidden, so the button is seen only once other code switches it on.
        tab.takeButton.GameObject.SetActive(false);
        // Made last in the detail panel, which draws it over the stats and buttons before it.
        tab.blockPanel = Block("BlockPanel", detail.Transform, T("barracks_select_unit"));
        return tab;
    }

    /// <summary>
    /// Both buildings share this tab; the type set here is what tells their queues apart.
    /// </summary>
    private static BarracksQueueTab QueueTab(GameObject page, bool artilleryDepot)
    {
        var tab = page.AddComponent<BarracksQueueTab>();
        tab.type = artilleryDepot ? BarracksQueueTab.Type.ArtilleryDepot : BarracksQueueTab.Type.Barracks;
        Left(UIKit.Label("QueueCaption", page.Transform, UIKit.TopLeft, new Vector2(900, 40), new Vector2(200, -10), T("barracks_queue_caption"), 22,
            color: UIKit.Palette.TextMuted));
        var list = UIKit.ScrollList("QueueList", page.Transform, UIKit.Top, new Vector2(1000, 560), new Vector2(0, -60), 8);
        tab.queueSlotSpawnParent = list.Transform;
        // Goes into the list's parent and not the list itself, so it does not count as one of the
        // queue's rows.
        var empty = UIKit.Label("Empty", list.Transform.Parent!, UIKit.Center, new Vector2(1000, 80), Vector2.Zero, T("barracks_queue_empty"), 22,
            TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted);
        // Keeps a layout group on that parent from moving the label out of the centre.
        empty.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        list.GameObject.AddComponent<EmptyListHint>().hint = empty.GameObject;

        // The columns are placed by hand along a width of 1000: icon 10 to 80, name 96 to 456,
        // level 470 to 550, turns caption 560 to 720, turns 720 to 780, and the cancel button 818
        // to 988. Widening one means moving its neighbours.
        var row = UIKit.Panel("QueueSlotTemplate", list.Transform, UIKit.Top, new Vector2(1000, 84), Vector2.Zero, UIKit.Palette.Row);
        var slot = row.GameObject.AddComponent<BarracksQueueSlot>();
        slot.unitIconImage = UIKit.Icon("Icon", row.Transform, new Vector2(0, 0.5f), new Vector2(70, 70), new Vector2(10, 0));
        slot.unitNameTextMesh = Left(UIKit.Label("Name", row.Transform, new Vector2(0, 0.5f), new Vector2(360, 40), new Vector2(96, 0), "", 24, bold: true));
        slot.unitUpgradeLevelTextMesh = Left(UIKit.Label("Level", row.Transform, new Vector2(0, 0.5f), new Vector2(80, 40), new Vector2(470, 0), "", 22,
            color: UIKit.Palette.Gold));
        Left(UIKit.Label("TurnsCaption", row.Transform, new Vector2(0, 0.5f), new Vector2(160, 40), new Vector2(560, 0), T("barracks_turns_left"), 20,
            color: UIKit.Palette.TextMuted));
        slot.remainingTurnTextMesh = Left(UIKit.Label("Turns", row.Transform, new Vector2(0, 0.5f), new Vector2(60, 40), new Vector2(720, 0), "", 24, bold: true));
        slot.cancelRecruitButton = UIKit.Button("CancelRecruitButton", row.Transform, new Vector2(1, 0.5f), new Vector2(170, 56), new Vector2(-12, 0),
            T("barracks_cancel_recruit"), UIKit.Palette.Danger, 20);
        tab.queueSlotTemplate = row.GameObject;
        return tab;
    }

    /// <summary>
    /// Takes the root besides its page because the recruit and upgrade dialogs are attached there:
    /// they can cover the whole screen and are not tied to the page being active.
    /// </summary>
    private static BarracksRecruitTab RecruitTab(GameObject page, RectTransform root, bool artilleryDepot)
    {
        var tab = page.AddComponent<BarracksRecruitTab>();
        tab.type = artilleryDepot ? BarracksRecruitTab.Type.ArtilleryDepot : BarracksRecruitTab.Type.Barracks;
        // The card is 1160 wide in a page of 1400, which leaves 120 on each side: 20 of margin, 80
        // for the arrow button and 20 before the card.
        tab.leftButton = UIKit.Button("PreviousUnit", page.Transform, new Vector2(0, 0.5f), new Vector2(80, 140), new Vector2(20, 0), "<", UIKit.Palette.Button, 44);
        tab.rightButton = UIKit.Button("NextUnit", page.Transform, new Vector2(1, 0.5f), new Vector2(80, 140), new Vector2(-20, 0), ">", UIKit.Palette.Button, 44);

        var card = UIKit.Panel("UnitCard", page.Transform, UIKit.Center, new Vector2(1160, 610), Vector2.Zero, UIKit.Palette.PanelLight);
        tab.unitIconImage = UIKit.Icon("UnitIcon", card.Transform, UIKit.TopLeft, new Vector2(200, 200), new Vector2(30, -30));
        tab.unitNameTextMesh = UIKit.Label("UnitName", card.Transform, UIKit.TopLeft, new Vector2(420, 50), new Vector2(250, -34), "", 34, bold: true);
        tab.unitUniquenessTextMesh = UIKit.Label("UnitKind", card.Transform, UIKit.TopLeft, new Vector2(420, 34), new Vector2(250, -90), "", 22,
            color: UIKit.Palette.TextMuted);
        Left(UIKit.Label("LevelCaption", card.Transform, UIKit.TopLeft, new Vector2(120, 34), new Vector2(250, -134), T("barracks_level"), 22,
            color: UIKit.Palette.TextMuted));
        tab.unitUpgradeLevelTextMesh = UIKit.Label("UnitLevel", card.Transform, UIKit.TopLeft, new Vector2(120, 34), new Vector2(370, -134), "", 24, bold: true,
            color: UIKit.Palette.Gold);

        var stats = StatColumn(card.Transform, UIKit.TopRight, new Vector2(-30, -30), 440, count: 7);
        (tab.attackStatUI, tab.defenseStatUI, tab.healthStatUI, tab.criticalStatUI, tab.unitAmountStatUI, tab.attackSpeedStatUI, tab.rangeStatUI) =
            (stats[0], stats[1], stats[2], stats[3], stats[4], stats[5], stats[6]);
        // Placed as an eighth row under the seven stats. The 38 is StatColumn's default row height
        // of 34 plus its gap of 4 and must follow if either changes; the row lands at -296.
        tab.turnToRecruitUI = StatRow("StatTurns", card.Transform, UIKit.TopRight, new Vector2(440, 34), new Vector2(-30, -30 - 7 * 38),
            T("barracks_turns_to_recruit"));

        Left(UIKit.Label("WageCaption", card.Transform, UIKit.TopLeft, new Vector2(220, 40), new Vector2(30, -290), T("barracks_wage"), 22,
            color: UIKit.Palette.TextMuted));
        tab.unitWage = CostRow("Wage", card.Transform, UIKit.TopLeft, new Vector2(200, 40), new Vector2(250, -290), 1);
        Left(UIKit.Label("CostCaption", card.Transform, UIKit.TopLeft, new Vector2(220, 40), new Vector2(30, -350), T("barracks_recruit_price"), 22,
            color: UIKit.Palette.TextMuted));
        tab.unitCost = CostRow("RecruitCost", card.Transform, UIKit.TopLeft, new Vector2(460, 40), new Vector2(250, -350), 4);

        tab.recruitButton = UIKit.Button("RecruitButton", card.Transform, UIKit.BottomLeft, new Vector2(320, 72), new Vector2(30, 30), T("barracks_recruit"),
            UIKit.Palette.Confirm, 26);
        tab.upgradeButton = UIKit.Button("UpgradeButton", card.Transform, UIKit.BottomLeft, new Vector2(320, 72), new Vector2(370, 30), T("barracks_upgrade"),
            UIKit.Palette.Accent, 26);
        Left(UIKit.Label("NextLevelCaption", card.Transform, UIKit.BottomLeft, new Vector2(160, 34), new Vector2(720, 50), T("barracks_next_level"), 20,
            color: UIKit.Palette.TextMuted));
        tab.nextLevelUpgradeTextMesh = UIKit.Label("NextLevel", card.Transform, UIKit.BottomLeft, new Vector2(80, 34), new Vector2(880, 50), "", 24, bold: true,
            color: UIKit.Palette.Gold);
        // Attached to the page after the arrows and the card, so it lies over the arrows as well,
        // unlike the army tab's block, which belongs to the detail panel alone.
        tab.blockObject = Block("BlockObject", page.Transform, T(artilleryDepot ? "barracks_no_cannon" : "barracks_no_unit"));

        tab.recruitPanel = RecruitDialog(root);
        tab.upgradePanel = UpgradeDialog(root);
        return tab;
    }

    private static UnitRecruitPanel RecruitDialog(RectTransform root)
    {
        var (dialog, panel) = Dialog("RecruitPanel", root.Transform, new Vector2(640, 360));
        var recruit = dialog.AddComponent<UnitRecruitPanel>();
        // The component sits on the very object it is given as its panel, so hiding that object
        // also makes the component inactive.
        recruit.recruitPanelObject = dialog;
        UIKit.TitleBand(panel, T("barracks_recruit_title"));
        recruit.unitNameTextMesh = UIKit.Label("UnitName", panel.Transform, UIKit.Top, new Vector2(560, 44), new Vector2(0, -76), "", 30,
            TextAnchor.MiddleCenter, bold: true);
        // CostsAreaLayout shows no price at all when there are more costs than rows, so the row
        // made here must have room for the longest price list.
        recruit.costsAreaLayout = CostRow("RecruitCost", panel.Transform, UIKit.Top, new Vector2(520, 48), new Vector2(0, -140), 4);
        recruit.recruitButton = UIKit.Button("RecruitConfirm", panel.Transform, UIKit.BottomLeft, new Vector2(260, 64), new Vector2(40, 30),
            T("barracks_recruit"), UIKit.Palette.Confirm, 24);
        recruit.cancelButton = UIKit.Button("RecruitCancel", panel.Transform, UIKit.BottomRight, new Vector2(260, 64), new Vector2(-40, 30),
            Texts.Get("cancel", "basics"), UIKit.Palette.Button, 24);
        recruit.exitButton = UIKit.CloseButton(panel, "RecruitExit");
        // Dialogs are switched off once built. That is why Build has to include inactive objects
        // when it looks for them to bring them to the front.
        dialog.SetActive(false);
        return recruit;
    }

    private static UnitUpgradePanel UpgradeDialog(RectTransform root)
    {
        var (dialog, panel) = Dialog("UpgradePanel", root.Transform, new Vector2(1460, 780));
        var upgrade = dialog.AddComponent<UnitUpgradePanel>();
        upgrade.panelObject = dialog;
        upgrade.unitIconImage = UIKit.Icon("UnitIcon", panel.Transform, UIKit.TopLeft, new Vector2(90, 90), new Vector2(24, -16));
        upgrade.unitNameTextMesh = UIKit.Label("UnitName", panel.Transform, UIKit.TopLeft, new Vector2(600, 48), new Vector2(130, -20), "", 30, bold: true);
        Left(UIKit.Label("CurrentCaption", panel.Transform, UIKit.TopLeft, new Vector2(180, 36), new Vector2(130, -70), T("barracks_level"), 22,
            color: UIKit.Palette.TextMuted));
        upgrade.currentLevelTextMesh = UIKit.Label("CurrentLevel", panel.Transform, UIKit.TopLeft, new Vector2(200, 36), new Vector2(250, -70), "", 24,
            bold: true, color: UIKit.Palette.Gold);
        upgrade.closeButton = UIKit.CloseButton(panel, "UpgradeClose");

        // Six upgrade boxes of 226 take 1356 of the 1420, with 64 left for the gaps between them;
        // a seventh would need 1582 and not fit.
        var boxes = UIKit.Box("Boxes", panel.Transform, UIKit.Top, new Vector2(1420, 480), new Vector2(0, -124));
        var row = UIKit.OwnSizeRow(boxes.GameObject, 10);
        // Keeps the layout from stretching the space of each box to the full height of the row.
        row.ChildForceExpandHeight = false;
        upgrade.boxSpawnParent = boxes.Transform;
        upgrade.template = UpgradeBoxTemplate(boxes.Transform);

        Left(UIKit.Label("PriceCaption", panel.Transform, UIKit.BottomLeft, new Vector2(260, 48), new Vector2(30, 56), T("barracks_upgrade_price"), 22,
            color: UIKit.Palette.TextMuted));
        upgrade.upgradeCostLayout = CostRow("UpgradeCost", panel.Transform, UIKit.BottomLeft, new Vector2(520, 48), new Vector2(300, 56), 4);
        upgrade.upgradeButton = UIKit.Button("UpgradeConfirm", panel.Transform, UIKit.BottomRight, new Vector2(340, 72), new Vector2(-30, 40),
            T("barracks_upgrade"), UIKit.Palette.Confirm, 24);
        // Hands over the button's own label, so the panel can change the caption without searching
        // for it.
        upgrade.upgradeButtonTextMesh = UIKit.LabelOf(upgrade.upgradeButton);
        dialog.SetActive(false);
        return upgrade;
    }

    private static UpgradeBoxPanel UpgradeBoxTemplate(Transform parent)
    {
        var size = new Vector2(226, 470);
        var box = UIKit.Panel("UpgradeBoxTemplate", parent, UIKit.TopLeft, size, Vector2.Zero, UIKit.Palette.Panel);
        var panel = box.GameObject.AddComponent<UpgradeBoxPanel>();
        var badge = UIKit.Panel("LevelBadge", box.Transform, UIKit.Top, new Vector2(90, 52), new Vector2(0, -10), UIKit.Palette.Accent);
        panel.upgradeLevelImage = badge.GameObject.GetComponent<Image>();
        panel.upgradeLevelTextMesh = UIKit.Label("Level", badge.Transform, UIKit.Center, new Vector2(90, 52), Vector2.Zero, "", 28, TextAnchor.MiddleCenter,
            bold: true, color: new Color(0.1f, 0.08f, 0.05f, 1));
        // Starts below the badge, which ends at 62, and runs from 76 to 338. The price at the
        // bottom begins at 394 of the box's 470, so there are 56 to spare.
        var stats = StatColumn(box.Transform, UIKit.Top, new Vector2(0, -76), 212, rowHeight: 34, fontSize: 16);
        (panel.attackStatUI, panel.defenseStatUI, panel.healthStatUI, panel.criticalStatUI, panel.unitAmountStatUI, panel.attackSpeedStatUI, panel.rangeStatUI) =
            (stats[0], stats[1], stats[2], stats[3], stats[4], stats[5], stats[6]);
        panel.upgradeCost = CostRow("Cost", box.Transform, UIKit.Bottom, new Vector2(216, 56), new Vector2(0, 20), 3, 16);
        // Made last so that it dims everything in the box. It takes no pointer hits and starts
        // hidden, to be switched on through blockObject.
        var block = UIKit.Fill("Block", box.Transform, 0, new Color(0, 0, 0, 0.45f));
        block.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        block.GameObject.SetActive(false);
        panel.blockObject = block.GameObject;
        return panel;
    }

    private static BarracksUnlockTab UnlockTab(GameObject page, RectTransform root, bool artilleryDepot)
    {
        var tab = page.AddComponent<BarracksUnlockTab>();
        tab.type = artilleryDepot ? BarracksUnlockTab.Type.ArtilleryDepot : BarracksUnlockTab.Type.Barracks;

        var selector = UIKit.Panel("RegimentSelector", page.Transform, UIKit.TopLeft, new Vector2(600, 56), new Vector2(10, -6), UIKit.Palette.PanelLight);
        Left(UIKit.Label("Caption", selector.Transform, new Vector2(0, 0.5f), new Vector2(160, 44), new Vector2(12, 0), T("barracks_regiment"), 20,
            color: UIKit.Palette.TextMuted));
        // Regiment buttons are 70 wide with gaps of 8, so five of them (382) fit into the 420 and
        // a sixth (460) would stick out.
        var slots = UIKit.Box("Slots", selector.Transform, new Vector2(0, 0.5f), new Vector2(420, 48), new Vector2(170, 0));
        var row = slots.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        // Lets each button keep its own width of 70; the group only places them side by side.
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        var slot = UIKit.Button("RegimentSlotTemplate", slots.Transform, UIKit.TopLeft, new Vector2(70, 44), Vector2.Zero, "", UIKit.Palette.Button, 22);
        tab.regimentSelectionSlotTemplate = slot.GameObject;
        tab.regimentSelectionSlotContainer = slots.Transform;
        tab.regimentSelectionPanel = selector.GameObject;
        // The selector stays hidden until other code shows it through regimentSelectionPanel.
        selector.GameObject.SetActive(false);

        var view = UIKit.Panel("Tree", page.Transform, UIKit.Bottom, new Vector2(1380, 570), new Vector2(0, 6), UIKit.Palette.Inset);
        view.GameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("Content", view.Transform);
        // Anchor and pivot are at the middle of the left edge, so the tree begins at the left and
        // extra width goes to the right. At 1700 the content is 320 wider than the view, which is
        // the distance it can be scrolled.
        content.AnchorMin = new Vector2(0, 0.5f);
        content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(1700, 570);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        scroll.Vertical = false;
        tab.scroll = scroll;

        var drawer = view.GameObject.AddComponent<UnitsUnlockVisualDrawer>();
        drawer.parent = content.Transform;
        drawer.template = UnitCardTemplate(content.Transform, new Vector2(170, 130), overlay: true);
        // With the pivot in the centre, a card 170 wide at x = 200 has its left edge at 115.
        drawer.template.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200, 0);
        // Both offsets exceed the card's 170 by 130: taken from centre to centre, they leave 60
        // between columns and 40 between rows for the connections. A larger card needs larger
        // offsets.
        drawer.xOffset = 230;
        drawer.yOffset = 170;
        drawer.connectionsColor = UIKit.Palette.Accent;
        tab.visualDrawer = drawer;
        tab.unlockPanel = UnlockDialog(root);
        return tab;
    }

    private static UnitUnlockPanel UnlockDialog(RectTransform root)
    {
        var (dialog, panel) = Dialog("UnlockPanel", root.Transform, new Vector2(720, 560));
        var unlock = dialog.AddComponent<UnitUnlockPanel>();
        unlock.unlockPanelObject = dialog;
        UIKit.TitleBand(panel, T("barracks_unlock_title"));
        unlock.unitIconImage = UIKit.Icon("UnitIcon", panel.Transform, UIKit.TopLeft, new Vector2(180, 180), new Vector2(30, -80));
        unlock.unitNameTextMesh = UIKit.Label("UnitName", panel.Transform, UIKit.TopLeft, new Vector2(440, 44), new Vector2(250, -76), "", 28, bold: true);
        // Finds the sheet by its name "Panel"; if the dialog's child were named otherwise, the
        // lookup would yield nothing and building would fail here. The row height of 30 makes a
        // step of 34, which the loop below relies on.
        var stats = StatColumn(unlock.unlockPanelObject.Transform.Find("Panel")!, UIKit.TopLeft, new Vector2(250, -130), 430, rowHeight: 30, fontSize: 17, count: 7);
        // The sheet shows no unit amount: that row goes.
        GameObject.DestroyImmediate(stats[4].GameObject);
        // Closes the gap of the removed row by moving the last two up one step, 30 + 4 = 34:
        // attack speed goes from -300 to -266 and range from -334 to -300. Entry 4 of the array
        // now refers to a destroyed row, so the assignment that follows skips it.
        for (var i = 5; i < 7; i++) stats[i].GetComponent<RectTransform>()!.AnchoredPosition += new Vector2(0, 34);
        (unlock.attackStat, unlock.defStat, unlock.hpStat, unlock.penStat, unlock.aspeedStat, unlock.rangeStat) =
            (stats[0], stats[1], stats[2], stats[3], stats[5], stats[6]);
        Left(UIKit.Label("PriceCaption", panel.Transform, UIKit.BottomLeft, new Vector2(200, 44), new Vector2(30, 120), T("barracks_unlock_price"), 22,
            color: UIKit.Palette.TextMuted));
        unlock.costsAreaLayout = CostRow("UnlockCost", panel.Transform, UIKit.BottomLeft, new Vector2(440, 44), new Vector2(240, 120), 4);
        unlock.unlockButton = UIKit.Button("UnlockConfirm", panel.Transform, UIKit.BottomLeft, new Vector2(280, 64), new Vector2(40, 30), T("barracks_unlock"),
            UIKit.Palette.Confirm, 24);
        unlock.cancelButton = UIKit.Button("UnlockCancel", panel.Transform, UIKit.BottomRight, new Vector2(280, 64), new Vector2(-40, 30),
            Texts.Get("cancel", "basics"), UIKit.Palette.Button, 24);
        unlock.exitButton = UIKit.CloseButton(panel, "UnlockExit");
        dialog.SetActive(false);
        return unlock;
    }
}
