/*
 * Registers a builder for each of four campaign screens and assembles three of them here from
 * UIKit widgets, leaving the transfer screen to TransferUnitsScreen. Each Build method makes a
 * root and a frame, adds the screen's panel component to the frame, stores the created widgets and
 * templates in that component's fields, and switches the root on last. Behaviour stays with the
 * panel components; the one click handler attached here switches the unit tabs. Repeated parts
 * come from the private helpers: Side, Total, UnitTabs, SlotList and CountryRow.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.Scenes;
using Color = Flaglings.Engine.Color;
using TextAnchor = Flaglings.Engine.UI.Canvas.TextAnchor;

namespace Quorv.UI;

/// <summary>
/// The campaign-map screens around a battle, built in code under the scene catalogue's paths: the join panel, the
/// battle creation and battle call screens, and the transfer-units screen they open.
/// </summary>
public static class BattleFlowScenes
{
    // The frames are the kit's opaque, framed panel: the map read through a see-through frame muddles the lists on it.
    public const string Table = "battle";
    /// <summary>
    /// The join and creation screens share order 40, and the call screen's 46 draws it above them,
    /// so it can be open over either one. Keep the call order the higher of the two.
    /// </summary>
    public const int PanelSortingOrder = 40;
    public const int CallSortingOrder = 46;

    /// <summary>
    /// Anchors at the middle of the parent's left and right edges. A positive x moves a widget
    /// inward from Left and a negative x moves it inward from Right, which is why the buttons on
    /// the right have negative offsets.
    /// </summary>
    private static readonly Vector2 Left = new(0, 0.5f);
    private static readonly Vector2 Right = new(1, 0.5f);

    /// <summary>
    /// Falls back to the catalogue in SceneGetter when none is passed, and registers nothing if
    /// that is null too. The scene given to each builder is ignored, because the builders create
    /// their own root.
    /// </summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue is null) return;
        Register(catalogue.joinBattleUI, _ => BuildJoinBattle());
        Register(catalogue.battleCreationUI, _ => BuildBattleCreation());
        Register(catalogue.battleCallUI, _ => BuildBattleCall());
        Register(catalogue.transferUnitsUI, _ => TransferUnitsScreen.Build());
    }

    /// <summary>
    /// Skips a null reference as well as one with a null or empty path, so a catalogue with an
    /// unset screen still registers the others.
    /// </summary>
    private static void Register(SceneReference? reference, Action<Scene> build)
    {
        if (reference is { ScenePath: { Length: > 0 } path }) SceneCatalog.Register(path, build);
    }

    /// <summary>
    /// Returns the text in the language set at the moment of the call. The builders pass on plain
    /// strings, so these screens take their wording when they are built.
    /// </summary>
    private static string T(string key) => Texts.Get(key, Table);

    // ---- Join battle --------------------------------------------------------------------------------------------

    public static JoinBattlePanel BuildJoinBattle()
    {
        var root = UIKit.Root("JoinBattleUI", PanelSortingOrder, backdrop: true);
        var frame = UIKit.Panel("JoinBattlePanel", root.Transform, UIKit.Center, new Vector2(1440, 820), Vector2.Zero);
        // The panel component sits on the frame and not on the root, so code that looks for it
        // from the root has to search the children.
        var panel = frame.GameObject.AddComponent<JoinBattlePanel>();
        UIKit.TitleBand(frame, T("join_battle_title"));
        panel.closeButton = UIKit.CloseButton(frame);
        panel.unitComparisonTextMesh = UIKit.Label("UnitComparison", frame.Transform, UIKit.Top, new Vector2(600, 36), new Vector2(0, -70), "", 24,
            TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted);

        (panel.attackersIconsSpawnArea, panel.attackerIconTemplate, panel.attackersIconsHorizontalLayout, panel.attackerUnitsSpawnArea, panel.attackerUnitTemplate) =
            Side(frame.Transform, "Attacker", T("attackers"), -370);
        (panel.defendersIconsSpawnArea, panel.defenderIconTemplate, panel.defendersIconsHorizontalLayout, panel.defenderUnitsSpawnArea, panel.defenderUnitTemplate) =
            Side(frame.Transform, "Defender", T("defenders"), 370);

        // The balance: the attackers' share fills from the left.
        var bar = UIKit.Panel("PowerComparison", frame.Transform, UIKit.Top, new Vector2(720, 24), new Vector2(0, -112), UIKit.Palette.Bad);
        panel.powerComparisonImage = bar.GameObject.GetComponent<Image>();
        // Gives the bar a material instance of its own, so a property changed on it does not reach
        // other images drawn with the default sprite material.
        panel.powerComparisonImage!.Material = new Material(Material.DefaultSprite);
        var fill = UIKit.Fill("PowerFill", bar.Transform, 0, UIKit.Palette.Good).GameObject.GetComponent<Image>()!;
        // The bar behind is in the Bad colour and this overlay in the Good one, so FillAmount
        // alone splits the two: at the starting 0.5, 360 of the 720 units show Good. The overlay
        // takes no raycasts, so the pointer reaches the bar beneath it.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        fill.FillAmount = 0.5f;
        panel.powerComparisonFill = fill;

        var lootBox = UIKit.Panel("Loot", frame.Transform, UIKit.Top, new Vector2(150, 260), new Vector2(0, -256), UIKit.Palette.PanelLight);
        UIKit.Label("LootTitle", lootBox.Transform, UIKit.Top, new Vector2(140, 30), new Vector2(0, -6), T("loot"), 20, TextAnchor.MiddleCenter, bold: true);
        panel.battleLootTextMesh = UIKit.Label("LootValue", lootBox.Transform, UIKit.Top, new Vector2(140, 34), new Vector2(0, -36), "0", 26,
            TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Gold);
        var well = UIKit.Panel("LootWell", lootBox.Transform, UIKit.Bottom, new Vector2(36, 104), new Vector2(0, 18), UIKit.Palette.Inset);
        // Starts with height 0 and is anchored to the well's bottom, so a larger height makes it
        // rise. The well is 104 high and 36 wide; with a margin of 2 on each side the indicator is
        // 32 wide and can grow to 100 before it touches the top margin.
        var indicator = UIKit.Panel("LootIndicator", well.Transform, UIKit.Bottom, new Vector2(32, 0), new Vector2(0, 2), UIKit.Palette.Gold);
        indicator.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        panel.battleLootIndicatorRect = indicator;

        var join = UIKit.Box("JoinSideState", frame.Transform, UIKit.Bottom, new Vector2(1200, 80), new Vector2(0, 20));
        panel.joinSideStateObject = join.GameObject;
        panel.joinAttackersButton = UIKit.Button("JoinAttackersButton", join.Transform, Left, new Vector2(320, 70), new Vector2(120, 0), T("join_attackers"), UIKit.Palette.Accent);
        panel.joinDefendersButton = UIKit.Button("JoinDefendersButton", join.Transform, Right, new Vector2(320, 70), new Vector2(-120, 0), T("join_defenders"), UIKit.Palette.Accent);

        // Occupies the same strip at the frame's bottom as JoinSideState, so the two states must
        // not be shown together. This one is switched off below, and the screen opens on the
        // choice of side.
        var attack = UIKit.Box("AttackState", frame.Transform, UIKit.Bottom, new Vector2(1400, 80), new Vector2(0, 20));
        panel.attackStateObject = attack.GameObject;
        panel.addUnitButton = UIKit.Button("AddUnitsButton", attack.Transform, Left, new Vector2(240, 70), new Vector2(40, 0), T("add_units"));
        // The attacker and defender versions have the same position, size and label and differ
        // only in the field that holds them. Both are active after the build, so the panel's code
        // decides which one is seen.
        panel.callFriendsAttackerSideButton = UIKit.Button("CallFriendsAttackerButton", attack.Transform, Left, new Vector2(260, 70), new Vector2(300, 0), T("call_friends"));
        panel.callFriendsDefenderSideButton = UIKit.Button("CallFriendsDefenderButton", attack.Transform, Left, new Vector2(260, 70), new Vector2(300, 0), T("call_friends"));
        panel.autoResolveButton = UIKit.Button("AutoResolveButton", attack.Transform, Right, new Vector2(260, 70), new Vector2(-330, 0), T("auto_resolve"));
        panel.attackButton = UIKit.Button("AttackButton", attack.Transform, Right, new Vector2(260, 70), new Vector2(-40, 0), T("fight"), UIKit.Palette.Confirm);
        attack.GameObject.SetActive(false);

        // These four strings are not labels on the screen; the panel keeps them for its prompt and
        // error messages, so they are looked up here with the rest of the wording.
        panel.startBattlePromptTitle = T("start_battle_prompt_title");
        panel.startBattlePromptDesc = T("start_battle_prompt_desc");
        panel.putUnitsErrorTitle = T("put_units_error_title");
        panel.putUnitsErrorDesc = T("put_units_error_desc");
        UIKit.PinPivots(frame.Transform);
        // Keep this last. The fields above are assigned by now, so a component that wakes on
        // activation finds its references in place.
        root.GameObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Builds one side's title, icon row and unit grid around x, measured from the frame's centre.
    /// With x at -370 and a width of 560 the column spans -650 to -90, and 370 mirrors it; the 180
    /// left between them holds the 150-wide loot box. The tuple repeats the types Transform and
    /// GameObject, so swapping icons with units at the call would still compile.
    /// </summary>
    private static (Transform Icons, GameObject IconTemplate, HorizontalLayoutGroup Layout, Transform Units, GameObject UnitTemplate) Side(
        Transform parent, string name, string title, float x)
    {
        UIKit.Label(name + "Title", parent, UIKit.Top, new Vector2(560, 36), new Vector2(x, -150), title, 26, TextAnchor.MiddleCenter, bold: true);
        var icons = UIKit.Box(name + "Icons", parent, UIKit.Top, new Vector2(560, 60), new Vector2(x, -188));
        var layout = UIKit.OwnSizeRow(icons.GameObject, 8, TextAnchor.MiddleCenter);
        var iconTemplate = UIKit.Icon(name + "IconTemplate", icons.Transform, UIKit.Center, new Vector2(56, 56)).GameObject;
        // The template lives inside the row it serves and sleeps there, so it is not seen as an
        // icon itself. A clone made from it starts inactive too and has to be switched on.
        iconTemplate.SetActive(false);

        var units = UnitCards.Grid(name + "Units", parent, UIKit.Top, new Vector2(560, 440), new Vector2(x, -256));
        var unit = UnitCards.Build(name + "UnitTemplate", units.Transform);
        // A tile opens the unit's page with a click of its own.
        UIKit.OwnClickSound(unit.button!);
        var unitTemplate = unit.GameObject;
        unitTemplate.SetActive(false);
        return (icons.Transform, iconTemplate, layout, units.Transform, unitTemplate);
    }

    // ---- Battle creation ----------------------------------------------------------------------------------------

    public static BattleCreationPanel BuildBattleCreation()
    {
        var root = UIKit.Root("BattleCreationUI", PanelSortingOrder, backdrop: true);
        var frame = UIKit.Panel("BattleCreationPanel", root.Transform, UIKit.Center, new Vector2(1440, 820), Vector2.Zero);
        var panel = frame.GameObject.AddComponent<BattleCreationPanel>();
        UIKit.TitleBand(frame, T("battle_creation_title"));
        panel.closeButton = UIKit.CloseButton(frame);
        // The two icons are 72 wide and centred 70 to either side, so each inner edge lies 34 from
        // the middle and clears the 60-wide "vs." label by 4.
        panel.leftIconImage = UIKit.Icon("LeftIcon", frame.Transform, UIKit.Top, new Vector2(72, 72), new Vector2(-70, -70));
        UIKit.Label("Versus", frame.Transform, UIKit.Top, new Vector2(60, 72), new Vector2(0, -70), "vs.", 26, TextAnchor.MiddleCenter, bold: true);
        panel.rightIconImage = UIKit.Icon("RightIcon", frame.Transform, UIKit.Top, new Vector2(72, 72), new Vector2(70, -70));

        // Friends to call, on the left.
        UIKit.Label("FriendsTitle", frame.Transform, UIKit.TopLeft, new Vector2(420, 36), new Vector2(30, -150), T("friends"), 26, bold: true);
        // The three buttons run from 30 to 170, 178 to 318 and 326 to 486, with gaps of 8.
        // Together they span exactly the 456-wide slot list below, which also starts at 30, so a
        // change to one width should be matched in the others.
        panel.showAlliesButton = UIKit.Button("ShowAlliesButton", frame.Transform, UIKit.TopLeft, new Vector2(140, 44), new Vector2(30, -192), T("allies"), fontSize: 18);
        panel.showPuppetsButton = UIKit.Button("ShowPuppetsButton", frame.Transform, UIKit.TopLeft, new Vector2(140, 44), new Vector2(178, -192), T("puppets"), fontSize: 18);
        panel.callAllFriendsButton = UIKit.Button("CallAllFriendsButton", frame.Transform, UIKit.TopLeft, new Vector2(160, 44), new Vector2(326, -192), T("call_all"), UIKit.Palette.Accent, 18);
        (panel.slotParent, panel.countrySlotTemplate) = SlotList(frame.Transform, UIKit.TopLeft, new Vector2(30, -246), new Vector2(456, 420));

        // The defenders, on the right.
        UIKit.Label("EnemiesTitle", frame.Transform, UIKit.TopRight, new Vector2(300, 36), new Vector2(-110, -150), T("enemies"), 26, bold: true);
        panel.enemyFriendsCountTextMesh = UIKit.Label("EnemyCount", frame.Transform, UIKit.TopRight, new Vector2(80, 36), new Vector2(-30, -150), "0", 26,
            TextAnchor.MiddleRight, bold: true, color: UIKit.Palette.Bad);
        var enemies = UIKit.ScrollList("Enemies", frame.Transform, UIKit.TopRight, new Vector2(380, 474), new Vector2(-30, -192));
        panel.enemyJoinedSpawnParent = enemies.Transform;
        // Enemy rows carry no controls, so only the kit's padding is kept free at the right and
        // the name takes the rest of the 364 width.
        panel.enemyJoinedTemplate = CountryRow("EnemyTemplate", enemies.Transform, 364, UIKit.Metrics.Pad).GameObject;
        panel.enemyJoinedTemplate.SetActive(false);

        // The totals and the unit tabs, in the middle.
        var totals = UIKit.Box("Totals", frame.Transform, UIKit.Top, new Vector2(490, 40), new Vector2(35, -150));
        // The last argument is the column number, counted from the left. It should stay in step
        // with the order of the unit tabs, so that each total stands above the tab of the same
        // side.
        panel.ourTotalUnitsCountTextMesh = Total(totals.Transform, "OurTotal", T("ours"), 0);
        panel.allyTotalUnitsCountTextMesh = Total(totals.Transform, "AllyTotal", T("allies"), 1);
        panel.puppetsTotalUnitsCountTextMesh = Total(totals.Transform, "PuppetTotal", T("puppets"), 2);
        panel.enemyTotalUnitsCountTextMesh = Total(totals.Transform, "EnemyTotal", T("enemies"), 3);
        panel.unitsPanels = UnitTabs(frame.Transform);

        panel.addUnitsButton = UIKit.Button("AddUnitsButton", frame.Transform, UIKit.Bottom, new Vector2(280, 70), new Vector2(-160, 24), T("add_units"));
        panel.createBattleButton = UIKit.Button("CreateBattleButton", frame.Transform, UIKit.Bottom, new Vector2(280, 70), new Vector2(160, 24), T("create_battle"), UIKit.Palette.Confirm);
        UIKit.PinPivots(frame.Transform);
        // Must follow UnitTabs: BattleCreationUnitsPanels reads its templates in Awake to switch
        // them off, and would skip any that were still null.
        root.GameObject.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Places a caption with its number below it in column index. The centres fall at -186, -62, 62
    /// and 186 for 0 to 3, symmetrical about the box's middle, and the 120-wide labels leave 4
    /// between columns. Only the number's label is returned, since the caption does not change.
    /// </summary>
    private static Text Total(Transform parent, string name, string title, int index)
    {
        var x = -186 + index * 124f;
        UIKit.Label(name + "Label", parent, UIKit.Center, new Vector2(120, 20), new Vector2(x, 10), title, 16, TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted);
        return UIKit.Label(name, parent, UIKit.Center, new Vector2(120, 26), new Vector2(x, -14), "0", 24, TextAnchor.MiddleCenter, bold: true);
    }

    private static BattleCreationUnitsPanels UnitTabs(Transform parent)
    {
        // Shifted 35 right of centre because the side lists differ in width: in the 1440 frame the
        // area spans 510 to 1000, between the friends list ending at 486 and the enemy list
        // starting at 1030.
        var area = UIKit.Box("UnitsPanels", parent, UIKit.Top, new Vector2(490, 470), new Vector2(35, -212));
        var tabs = area.GameObject.AddComponent<BattleCreationUnitsPanels>();
        // Shared by the click handlers of the tabs. They hold the list itself and read it when
        // clicked, so even the first tab's handler sees the grids added after it.
        var grids = new List<GameObject>();
        (Transform, GameObject) Tab(string name, string title, int index, int tabNumber)
        {
            // index is the place in the row and tabNumber is what OnTabPressed expects; they are
            // not interchangeable, as the enemy tab is index 3 but number 5. Tabs start at 0, 124,
            // 248 and 372, so the last one ends at 488, inside the 490-wide area.
            var button = UIKit.Button(name + "Tab", area.Transform, UIKit.TopLeft, new Vector2(116, 40), new Vector2(index * 124, 0), title, fontSize: 17);
            var grid = UnitCards.Grid(name + "Units", area.Transform, UIKit.Top, new Vector2(490, 420), new Vector2(0, -48), new Vector2(94, 112));
            var template = UnitCards.Build(name + "UnitTemplate", grid.Transform, new Vector2(94, 112));
            // BattleCreationUnitsPanels finds this child by the name "Icon" to show the country's
            // icon on each card. Under another name the lookup would miss it.
            UIKit.Icon("Icon", template.Transform, UIKit.BottomLeft, new Vector2(24, 24), new Vector2(4, 30));
            template.GameObject.SetActive(false);
            grids.Add(grid.GameObject);
            var shown = grid.GameObject;
            // Shows this tab's grid and hides the others, then has the component fill it, so a
            // list is rebuilt from the battle whenever its tab is opened.
            button.OnClick.AddListener(() =>
            {
                foreach (var other in grids) other.SetActive(other == shown);
                tabs.OnTabPressed(tabNumber);
            });
            // Leaves the first grid visible so that one tab is open at the start. It is still
            // empty then, because nothing here calls OnTabPressed before a click.
            if (index > 0) grid.GameObject.SetActive(false);
            return (grid.Transform, template.GameObject);
        }

        (tabs.myUnitSpawnParent, tabs.myUnitTemplate) = Tab("My", T("ours"), 0, BattleCreationUnitsPanels.MyUnitsTab);
        (tabs.allyUnitSpawnParent, tabs.allyUnitTemplate) = Tab("Ally", T("allies"), 1, BattleCreationUnitsPanels.AllyUnitsTab);
        (tabs.puppetUnitSpawnParent, tabs.puppetUnitTemplate) = Tab("Puppet", T("puppets"), 2, BattleCreationUnitsPanels.PuppetUnitsTab);
        (tabs.enemyUnitSpawnParent, tabs.enemyUnitTemplate) = Tab("Enemy", T("enemies"), 3, BattleCreationUnitsPanels.EnemyUnitsTab);
        return tabs;
    }

    // ---- Battle call --------------------------------------------------------------------------------------------

    public static BattleCallPanel BuildBattleCall()
    {
        var root = UIKit.Root("BattleCallUI", CallSortingOrder, backdrop: true);
        var frame = UIKit.Panel("BattleCallPanel", root.Transform, UIKit.Center, new Vector2(620, 720), Vector2.Zero);
        var panel = frame.GameObject.AddComponent<BattleCallPanel>();
        UIKit.TitleBand(frame, T("call_friends"));
        panel.closeButton = UIKit.CloseButton(frame);
        // As on the creation screen, the buttons line up with the list below: they start at 32 and
        // end at 548, and the 556-wide list, centred in the 620 frame, starts at 32 as well.
        panel.showAlliesButton = UIKit.Button("ShowAlliesButton", frame.Transform, UIKit.TopLeft, new Vector2(160, 44), new Vector2(32, -84), T("allies"), fontSize: 18);
        panel.showPuppetsButton = UIKit.Button("ShowPuppetsButton", frame.Transform, UIKit.TopLeft, new Vector2(160, 44), new Vector2(200, -84), T("puppets"), fontSize: 18);
        panel.callAllFriendsButton = UIKit.Button("CallAllFriendsButton", frame.Transform, UIKit.TopLeft, new Vector2(180, 44), new Vector2(368, -84), T("call_all"), UIKit.Palette.Accent, 18);
        (panel.slotParent, panel.countrySlotTemplate) = SlotList(frame.Transform, UIKit.Top, new Vector2(0, -140), new Vector2(556, 460));
        // This label comes from the "basics" table and not from the battle's own, so it bypasses
        // T.
        panel.okButton = UIKit.Button("OkButton", frame.Transform, UIKit.Bottom, new Vector2(240, 64), new Vector2(0, 22), Texts.Get("ok", "basics"), UIKit.Palette.Confirm);
        UIKit.PinPivots(frame.Transform);
        root.GameObject.SetActive(true);
        return panel;
    }

    // ---- Shared rows --------------------------------------------------------------------------------------------

    private static (Transform Parent, GameObject Template) SlotList(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Returns the list's transform as the parent for slots and a sleeping row to clone. The
        // row is 16 narrower than the list, so the creation screen's 456 gives rows of 440 and the
        // call screen's 556 gives 540.
        var list = UIKit.ScrollList("FriendSlots", parent, anchor, size, position);
        var row = CountryRow("FriendSlotTemplate", list.Transform, size.X - 16, 154);
        var slot = row.GameObject.AddComponent<CallFriendCountrySlot>();
        // Depends on the child names CountryRow gives. Renaming "Icon" or "Name" there makes Find
        // return null, and the build fails on this line or the next.
        slot.countryIconImage = row.Transform.Find("Icon")!.GameObject.GetComponent<Image>();
        slot.countryNameTextMesh = row.Transform.Find("Name")!.GameObject.GetComponent<Text>();
        // The button and the two answers lie over each other at the row's right edge. Both answers
        // start hidden, so a fresh slot offers the call; whoever shows an answer must also hide
        // the button.
        slot.callButton = UIKit.Button("CallButton", row.Transform, Right, new Vector2(120, 44), new Vector2(-10, 0), T("call"), UIKit.Palette.Accent, 18);
        slot.acceptedObject = UIKit.Label("Accepted", row.Transform, Right, new Vector2(140, 44), new Vector2(-10, 0), T("accepted"), 20,
            TextAnchor.MiddleRight, bold: true, color: UIKit.Palette.Good).GameObject;
        slot.declinedObject = UIKit.Label("Declined", row.Transform, Right, new Vector2(140, 44), new Vector2(-10, 0), T("declined"), 20,
            TextAnchor.MiddleRight, bold: true, color: UIKit.Palette.Bad).GameObject;
        slot.acceptedObject.SetActive(false);
        slot.declinedObject.SetActive(false);
        row.GameObject.SetActive(false);
        return (list.Transform, row.GameObject);
    }

    /// <summary>A list row with a flag ("Icon") and a name ("Name"), keeping <paramref name="trailing"/> at its right for the row's controls.</summary>
    private static RectTransform CountryRow(string name, Transform parent, float width, float trailing)
    {
        var row = UIKit.Panel(name, parent, UIKit.Top, new Vector2(width, 60), Vector2.Zero, UIKit.Palette.Row);
        var element = row.GameObject.AddComponent<LayoutElement>();
        // States the height to a layout group, which could otherwise size the row by its own
        // rules; keep it equal to the panel's 60.
        element.PreferredHeight = 60;
        UIKit.Icon("Icon", row.Transform, Left, new Vector2(48, 48), new Vector2(8, 0));
        UIKit.Label("Name", row.Transform, Left, new Vector2(width - 66 - trailing, 44), new Vector2(66, 0), "", UIKit.TypeScale.Small);
        return row;
    }
}
