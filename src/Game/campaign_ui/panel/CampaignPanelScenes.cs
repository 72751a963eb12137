/*
 * Assembles two campaign screens from UI kit parts and registers their builders with the scene
 * catalogue, so that the scene loader can add them by path. Register has to run before either
 * screen is opened. The campaign panel pairs a row of tab buttons with pages held in the same
 * order; a selected tab's index travels through the tab group to CampaignPanel, which opens the
 * page at that index. Page builders only create widgets and store them in the tab component's
 * fields, leaving the figures blank for the component to fill. The settings panel is laid out
 * last, from the buttons that remain visible.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI.Groups;

namespace Quorv.UI;

/// <summary>
/// Builds the campaign panel (the government pages, the log and the pages about the world) and the campaign
/// settings panel in code, and opens them over the map.
/// </summary>
public static class CampaignPanelScenes
{
    public const string CampaignPanelObjectName = "CampaignPanelUI";
    public const string SettingsObjectName = "CampaignSettingsUI";
    public const int SortingOrder = 14;

    /// <summary>The campaign panel's scene; the HUD's button opens it, so it is not part of the scene catalogue.</summary>
    public static readonly SceneReference CampaignPanelScene = new("Scenes/UI/CampaignPanelUI");

    /// <summary>The pages from this index on are built by other screens.</summary>
    private const int FirstForeignTab = 5;

    /// <summary>
    /// In the 1240 x 780 frame this leaves 20 at either side. With the page 20 above the bottom
    /// edge, its top lies 780 - 20 - 610 = 150 below the frame's top, clear of the tab buttons,
    /// which end at 70 + 48 = 118.
    /// </summary>
    private static readonly Vector2 PageSize = new(1200, 610);

    /// <summary>The pages in tab order, each with its tab button's object name and label key.</summary>
    public static readonly (string Name, string LabelKey)[] Tabs =
    [
        ("TabInfo", "tab_info"),
        ("TabManage", "tab_manage"),
        ("TabObjectives", "tab_objectives"),
        ("TabReport", "tab_report"),
        ("TabLogs", "tab_logs"),
        ("TabRanks", "tab_ranks"),
        ("TabRelations", "tab_relations"),
        ("TabTreaties", "tab_treaties"),
        ("TabCountries", "tab_countries"),
        ("TabBattles", "tab_battles"),
    ];

    /// <summary>
    /// Only the builders are handed over here; nothing is built yet. The settings path comes from
    /// the catalogue, so without a catalogue, or with an empty path, that screen is left
    /// unregistered while the campaign panel still is registered under its own constant path.
    /// </summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        SceneCatalog.Register(CampaignPanelScene.ScenePath, _ => BuildCampaignPanel());
        if (catalogue?.campaignSettingsUI is { ScenePath.Length: > 0 } settings) SceneCatalog.Register(settings.ScenePath, _ => BuildSettingsPanel());
    }

    /// <summary>Adds the campaign panel over the map unless it is open or opening.</summary>
    public static void OpenCampaignPanel()
    {
        if (SceneLoader.CanAppend(CampaignPanelScene)) SceneLoader.Append(CampaignPanelScene);
    }

    /// <summary>
    /// Does nothing when the catalogue has no settings scene, or when the loader reports that the
    /// scene cannot be appended.
    /// </summary>
    public static void OpenSettings()
    {
        if (SceneGetter.Scenes?.campaignSettingsUI is { } scene && SceneLoader.CanAppend(scene)) SceneLoader.Append(scene);
    }

    /// <summary>
    /// Tabs, BuildPage, TabLabel and FirstForeignTab all depend on the same order. A new tab needs
    /// an entry in Tabs, a case for its index in BuildPage and a case for its key in TabLabel;
    /// inserting one before the foreign pages also moves FirstForeignTab.
    /// </summary>
    public static GameObject BuildCampaignPanel()
    {
        var root = UIKit.Root(CampaignPanelObjectName, SortingOrder, backdrop: true);
        var frame = UIKit.Panel("Frame", root.Transform, UIKit.Center, new Vector2(1240, 780), Vector2.Zero);
        UIKit.TitleBand(frame, Texts.Get("government_title", "campaign"));
        var panel = frame.GameObject.AddComponent<CampaignPanel>();
        panel.sceneToUnload = CampaignPanelScene;
        panel.closeButton = UIKit.CloseButton(frame);

        var group = frame.GameObject.AddComponent<TabGroup>();
        group.deselectTextColor = UIKit.Palette.TextMuted;
        group.selectTextColor = UIKit.Palette.Gold;
        var tabs = new CampaignPanelTab?[Tabs.Length];
        // Collects the pages laid out by other screens' builders, so that the PinPivots call at
        // the end can leave them as those builders made them.
        var foreign = new HashSet<Transform>();
        // The buttons share 1200 units with gaps of 4 between them. Ten tabs give (1200 - 36) / 10
        // = 116.4 each, so button i starts at 20 + i * 120.4 and the last one ends at 1220, level
        // with the right edge of the pages.
        var tabWidth = (1200f - 4 * (Tabs.Length - 1)) / Tabs.Length;
        for (var i = 0; i < Tabs.Length; i++)
        {
            var (name, key) = Tabs[i];
            var button = UIKit.Button(name, frame.Transform, UIKit.TopLeft, new Vector2(tabWidth, 48), new Vector2(20 + i * (tabWidth + 4), -70),
                TabLabel(key), UIKit.Palette.Button, 18);
            var page = UIKit.Box(name + "Page", frame.Transform, UIKit.Bottom, PageSize, new Vector2(0, 20));
            // A null here does not mean an empty page: another screen's page may be built from a
            // component that is not a CampaignPanelTab. That is why the test for hiding the button
            // also looks at the page's child count.
            tabs[i] = BuildPage(i, page.Transform);
            if (i >= FirstForeignTab) foreign.Add(page.Transform);
            page.GameObject.SetActive(false);
            // A page that is not written yet keeps its tab out of sight rather than opening on nothing.
            if (tabs[i] is null && page.Transform.ChildCount == 0) button.GameObject.SetActive(false);
            // The entry is added even when its button is hidden. Skipping it would shift the later
            // indices, and the tab group's selection would then open the wrong entry of
            // campaignTabs.
            group.tabs.Add(new TabGroup.Tab { button = button, page = page.GameObject });
            if (i == 0) group.selectFirst = button;
        }

        // The page array and the selection listener are both in place before the root is
        // activated, so a selection made from then on finds its page.
        panel.campaignTabs = tabs;
        group.onSelect.AddListener(panel.OnTabPressed);
        UIKit.PinPivots(root.Transform, foreign);
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>
    /// Turns a tab index into a built page. The numbers must follow the order of Tabs, since the
    /// caller takes a button's name and label from there and its content from here. An index
    /// without a case yields null, and its button is hidden because the page has no children.
    /// </summary>
    private static CampaignPanelTab? BuildPage(int index, Transform page) => index switch
    {
        0 => BuildInfoPage(page),
        1 => BuildManagePage(page),
        2 => BuildObjectivesPage(page),
        3 => BuildReportPage(page),
        4 => BuildLogsPage(page),
        // Pages of other screens: those that are not campaign panel pages look after themselves when shown.
        5 => PageOf(CampaignTabBuilders.BuildRanksTab(page)),
        6 => PageOf(CampaignTabBuilders.BuildRelationsTab(page)),
        7 => PageOf(CampaignTabBuilders.BuildTreatiesTab(page)),
        8 => BuildCountriesPage(page),
        9 => PageOf(WithEmptyHint(CampaignTabs.BuildBattlesTab(page))),
        _ => null,
    };

    /// <summary>
    /// The country list with the information page of a clicked country over it; the page's back button shows the
    /// list again.
    /// </summary>
    private static CampaignPanelTab BuildCountriesPage(Transform page)
    {
        // This page is in the foreign set, so the panel's final PinPivots call passes over it
        // together with the overlay inside it; the overlay therefore gets a call of its own below.
        // The overlay is created after the list, which places it later among the page's children
        // and so in front.
        var tab = CampaignTabBuilders.BuildCountriesTab(page);
        var overlay = UIKit.Fill("CountryInfo", page, 0, UIKit.Palette.Panel);
        var info = BuildInfoPage(overlay.Transform, overlay.GameObject);
        var back = UIKit.Button("CountryInfoBack", overlay.Transform, UIKit.TopRight, new Vector2(160, 48), new Vector2(-20, -4), Texts.Get("back", "basics"));
        back.OnClick.AddListener(() => overlay.GameObject.SetActive(false));
        // The page as a whole is laid out by its own builder and left unpinned; the information page over it
        // measures from its corners like the one on the first tab.
        UIKit.PinPivots(overlay.Transform);
        overlay.GameObject.SetActive(false);
        // One information page serves the whole list: a click shows the overlay and then fills it
        // for the chosen country. The back button only hides the overlay, so the list beneath
        // keeps its state.
        tab.countryInfoOpener = country =>
        {
            overlay.GameObject.SetActive(true);
            info.Init(country);
        };
        return tab;
    }

    /// <summary>
    /// The hint is attached only when the built component is a BattlesTab that has a slot parent.
    /// The component is returned unchanged in either case, so PageOf judges the same object the
    /// builder produced.
    /// </summary>
    private static Component? WithEmptyHint(Component? battles)
    {
        if (battles is BattlesTab { slotParent: { } list }) PanelKit.EmptyHint(list, new Vector2(900, 560), Texts.Get("battles_empty", "campaign"));
        return battles;
    }

    /// <summary>The page's campaign panel tab, when the built page is one.</summary>
    private static CampaignPanelTab? PageOf(object? built) => built as CampaignPanelTab;

    /// <summary>
    /// A key without a case is shown as it stands, so a tab missing from this list appears with its
    /// raw key as the label.
    /// </summary>
    private static string TabLabel(string key) => key switch
    {
        "tab_info" => Texts.Get("tab_info", "campaign"),
        "tab_manage" => Texts.Get("tab_manage", "campaign"),
        "tab_objectives" => Texts.Get("tab_objectives", "campaign"),
        "tab_report" => Texts.Get("tab_report", "campaign"),
        "tab_logs" => Texts.Get("tab_logs", "campaign"),
        "tab_ranks" => Texts.Get("tab_ranks", "campaign"),
        "tab_relations" => Texts.Get("tab_relations", "campaign"),
        "tab_treaties" => Texts.Get("tab_treaties", "campaign"),
        "tab_countries" => Texts.Get("tab_countries", "campaign"),
        "tab_battles" => Texts.Get("tab_battles", "campaign"),
        _ => key,
    };

    /// <summary>The information page of a country, filling <paramref name="page"/> (1200 x 610 at the reference size).</summary>
    /// <param name="host">The object that carries the page's component and is shown and hidden with it; the page by default.</param>
    public static GovernmentInfoTab BuildInfoPage(Transform page, GameObject? host = null)
    {
        // The first tab puts the component on the page itself. The country overlay passes its own
        // object as host, so the component goes active and inactive with the overlay and not with
        // the list underneath.
        var tab = (host ?? page.GameObject).AddComponent<GovernmentInfoTab>();
        // The assets may be null; each icon is then null as well, and the rows are still built
        // with their captions.
        var assets = CampaignHud.LoadedAssets();
        tab.countryIconImage = UIKit.Icon("Flag", page, UIKit.TopLeft, new Vector2(120, 80), new Vector2(10, -4));
        tab.countryNameTextMesh = UIKit.Label("Name", page, UIKit.TopLeft, new Vector2(400, 44), new Vector2(144, -4), "", UIKit.TypeScale.Heading, bold: true);
        tab.countryIndependentTextMesh = UIKit.Label("Status", page, UIKit.TopLeft, new Vector2(400, 32), new Vector2(144, -50), "", 20,
            color: UIKit.Palette.TextMuted);

        // The columns start at 10, 400 and 800. Rows 370 wide end the first two at 380 and 770,
        // and the third, 390 wide, ends at 1190 within the page's 1200.
        const float column = 370;
        float y = -100;
        var x = 10f;
        tab.levelTextMesh = PanelKit.Row("Level", page, new Vector2(x, y), column, Texts.Get("level", "campaign"));
        // The assignment inside the argument moves y down before the row is placed, so the order
        // of these statements is the order on screen. The level sits at -100, this row at -140,
        // and the army, seven steps on, at -380.
        tab.rebellionTextMesh = PanelKit.Row("Rebellions", page, new Vector2(x, y -= 40), column, Texts.Get("info_rebellions", "campaign"));
        tab.scoreTextMesh = PanelKit.Row("Score", page, new Vector2(x, y -= 40), column, Texts.Get("info_score", "campaign"));
        tab.battleJoinedTextMesh = PanelKit.Row("BattlesJoined", page, new Vector2(x, y -= 40), column, Texts.Get("info_battles_joined", "campaign"));
        tab.battleWonTextMesh = PanelKit.Row("BattlesWon", page, new Vector2(x, y -= 40), column, Texts.Get("info_battles_won", "campaign"));
        tab.battleLostTextMesh = PanelKit.Row("BattlesLost", page, new Vector2(x, y -= 40), column, Texts.Get("info_battles_lost", "campaign"));
        tab.territoryTextMesh = PanelKit.Row("Territories", page, new Vector2(x, y -= 40), column, Texts.Get("info_territories", "campaign"));
        tab.armyTextMesh = PanelKit.Row("Army", page, new Vector2(x, y -= 40), column, Texts.Get("info_units", "campaign"), assets?.unitIcon);

        // The second column starts again at the top. Its nine rows run from -100 to -420, so a row
        // added to either column needs no change to the other.
        y = -100;
        x = 400;
        tab.happinessTextMesh = PanelKit.Row("Happiness", page, new Vector2(x, y), column, Texts.Get("happiness", "popups"), assets?.happyFaceHappiness);
        tab.powerTextMesh = PanelKit.Row("Power", page, new Vector2(x, y -= 40), column, Texts.Get("power", "popups"));
        tab.moneyTextMesh = PanelKit.Row("Money", page, new Vector2(x, y -= 40), column, Texts.Get("money", "popups"), assets?.moneyIcon);
        tab.foodTextMesh = PanelKit.Row("Food", page, new Vector2(x, y -= 40), column, Texts.Get("food", "popups"), assets?.foodIcon);
        tab.woodTextMesh = PanelKit.Row("Wood", page, new Vector2(x, y -= 40), column, Texts.Get("wood", "popups"), assets?.woodIcon);
        tab.leatherTextMesh = PanelKit.Row("Leather", page, new Vector2(x, y -= 40), column, Texts.Get("leather", "popups"), assets?.leatherIcon);
        tab.ironTextMesh = PanelKit.Row("Iron", page, new Vector2(x, y -= 40), column, Texts.Get("iron", "popups"), assets?.ironIcon);
        tab.coalTextMesh = PanelKit.Row("Coal", page, new Vector2(x, y -= 40), column, Texts.Get("coal", "popups"), assets?.coalIcon);
        tab.diamondTextMesh = PanelKit.Row("Diamond", page, new Vector2(x, y -= 40), column, Texts.Get("diamond", "popups"), assets?.diamondIcon);

        // Each block is a heading with its list 32 lower. A list is 120 high, so the allies end at
        // -92 - 120 = -212 and the next heading follows 10 below, at -222. The third list ends at
        // -536, inside the page's 610.
        x = 800;
        PanelKit.Heading("AlliesHeading", page, new Vector2(x, -60), 390, Texts.Get("info_allies", "campaign"));
        tab.alliesSpawnArea = PanelKit.CountryList("Allies", page, new Vector2(x, -92), new Vector2(390, 120));
        PanelKit.Heading("EnemiesHeading", page, new Vector2(x, -222), 390, Texts.Get("info_enemies", "campaign"));
        tab.enemiesSpawnArea = PanelKit.CountryList("Enemies", page, new Vector2(x, -254), new Vector2(390, 120));
        PanelKit.Heading("PuppetsHeading", page, new Vector2(x, -384), 390, Texts.Get("info_puppets", "campaign"));
        tab.puppetsSpawnArea = PanelKit.CountryList("Puppets", page, new Vector2(x, -416), new Vector2(390, 120));
        return tab;
    }

    private static GovernmentManageTab BuildManagePage(Transform page)
    {
        var tab = page.GameObject.AddComponent<GovernmentManageTab>();
        var assets = CampaignHud.LoadedAssets();
        // The two boxes are 120 high, so the first covers -20 to -140 and the second -160 to -280,
        // leaving 30 before the heading. The rows below start at 200 and are 800 wide, which
        // centres them under the boxes on the 1200 page.
        tab.taxAdjustable = Adjustable("Taxes", page, -20, Texts.Get("manage_taxes", "campaign"), Texts.Get("manage_taxes_hint", "campaign"));
        tab.foodConsumptionAdjustable = Adjustable("FoodRations", page, -160, Texts.Get("manage_food", "campaign"),
            Texts.Get("manage_food_hint", "campaign"));
        PanelKit.Heading("Effects", page, new Vector2(200, -310), 800, Texts.Get("manage_effects", "campaign"));
        tab.moneyTextMesh = PanelKit.Row("Money", page, new Vector2(200, -350), 800, Texts.Get("money", "popups"), assets?.moneyIcon, 44, 24);
        tab.foodTextMesh = PanelKit.Row("Food", page, new Vector2(200, -402), 800, Texts.Get("food", "popups"), assets?.foodIcon, 44, 24);
        tab.happinessTextMesh = PanelKit.Row("Happiness", page, new Vector2(200, -454), 800, Texts.Get("happiness", "popups"),
            assets?.happyFaceHappiness, 44, 24);
        return tab;
    }

    /// <summary>A setting from 0 to 10 moved by minus and plus, with the figure it yields beside it.</summary>
    private static AdjustableElement Adjustable(string name, Transform page, float y, string caption, string hint)
    {
        var box = UIKit.Panel(name, page, UIKit.Top, new Vector2(800, 120), new Vector2(0, y), UIKit.Palette.PanelLight);
        UIKit.Label("Caption", box.Transform, UIKit.TopLeft, new Vector2(400, 36), new Vector2(16, -8), caption, 24, bold: true);
        UIKit.Label("Hint", box.Transform, UIKit.TopLeft, new Vector2(560, 28), new Vector2(16, -44), hint, 16, color: UIKit.Palette.TextMuted);
        var element = box.GameObject.AddComponent<AdjustableElement>();
        element.minus = UIKit.Button("Minus", box.Transform, UIKit.BottomLeft, new Vector2(48, 40), new Vector2(16, 10), "-", UIKit.Palette.Button, 28);
        // Minus covers 16 to 64, the slider 80 to 500 and plus 516 to 564, with 16 between
        // neighbours. The slider is thinner than the buttons, so it sits at 21 to share their
        // centre line: 10 + 40 / 2 = 30 and 21 + 18 / 2 = 30.
        var slider = UIKit.Slider("Slider", box.Transform, UIKit.BottomLeft, new Vector2(420, 18), new Vector2(80, 21), 0, 10, wholeNumbers: true);
        // The slider only displays the setting; it cannot be dragged, which leaves the two buttons
        // as the player's way to change it.
        slider.Interactable = false;
        element.slider = slider;
        element.plus = UIKit.Button("Plus", box.Transform, UIKit.BottomLeft, new Vector2(48, 40), new Vector2(516, 10), "+", UIKit.Palette.Button, 28);
        element.valueTextMesh = UIKit.Label("Value", box.Transform, PanelKit.Right, new Vector2(200, 44), new Vector2(-20, -10), "", 28,
            TextAnchor.MiddleRight, bold: true);
        element.valueTextMesh.RichText = true;
        return element;
    }

    private static GovernmentObjectivesTab BuildObjectivesPage(Transform page)
    {
        var tab = page.GameObject.AddComponent<GovernmentObjectivesTab>();
        // The three arrays run in parallel: entry i of each belongs to the same slot, so they must
        // keep one length. The tab component receives the widgets empty and has to supply the
        // texts.
        const int slots = 3;
        tab.objectiveObjects = new GameObject?[slots];
        tab.objectiveLabels = new Text?[slots];
        tab.objectiveResults = new Text?[slots];
        // The notice lies at -40, within the area of the first slot (-20 to -100), so it is meant
        // for when that slot is not shown.
        tab.noObjectivesObject = UIKit.Label("None", page, UIKit.Top, new Vector2(800, 40), new Vector2(0, -40), Texts.Get("objectives_none", "campaign"), 22,
            TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted).GameObject;
        for (var i = 0; i < slots; i++)
        {
            // Slots are 80 high and placed 96 apart, at -20, -116 and -212, which leaves 16
            // between them.
            var slot = UIKit.Panel($"Objective{i}", page, UIKit.Top, new Vector2(800, 80), new Vector2(0, -20 - i * 96), UIKit.Palette.PanelLight);
            tab.objectiveObjects[i] = slot.GameObject;
            tab.objectiveLabels[i] = UIKit.Label("Label", slot.Transform, PanelKit.Left, new Vector2(560, 70), new Vector2(20, 0), "", 24, wrap: true);
            tab.objectiveResults[i] = UIKit.Label("Result", slot.Transform, PanelKit.Right, new Vector2(200, 70), new Vector2(-20, 0), "", 28,
                TextAnchor.MiddleRight, bold: true);
        }

        return tab;
    }

    private static GovernmentReportsTab BuildReportPage(Transform page)
    {
        var tab = page.GameObject.AddComponent<GovernmentReportsTab>();
        var assets = CampaignHud.LoadedAssets();
        // Two columns of 560 cover 30 to 590 and 610 to 1170, with margins of 30 and a gap of 20.
        // Rows step down by 46: the left column's six end at -240 and the right column's eight at
        // -332.
        const float width = 560;
        float y = -10;
        const float left = 30;
        const float right = 610;
        tab.moneyTextMesh = PanelKit.Row("Money", page, new Vector2(left, y), width, Texts.Get("money", "popups"), assets?.moneyIcon, 40, 22);
        tab.taxIncomeTextMesh = PanelKit.Row("TaxIncome", page, new Vector2(left, y -= 46), width, Texts.Get("report_tax_income", "campaign"), null, 40, 22);
        tab.militaryExpensesTextMesh = PanelKit.Row("MilitaryExpenses", page, new Vector2(left, y -= 46), width,
            Texts.Get("report_military_expenses", "campaign"), null, 40, 22);
        tab.happinessTextMesh = PanelKit.Row("Happiness", page, new Vector2(left, y -= 46), width, Texts.Get("happiness", "popups"),
            assets?.happyFaceHappiness, 40, 22);
        tab.rebellionTextMesh = PanelKit.Row("Rebellions", page, new Vector2(left, y -= 46), width, Texts.Get("info_rebellions", "campaign"), null, 40, 22);
        tab.turnTextMesh = PanelKit.Row("Turn", page, new Vector2(left, y -= 46), width, Texts.Get("report_turn", "campaign"), null, 40, 22);

        y = -10;
        tab.foodTextMesh = PanelKit.Row("Food", page, new Vector2(right, y), width, Texts.Get("food", "popups"), assets?.foodIcon, 40, 22);
        tab.foodProducedTextMesh = PanelKit.Row("FoodProduced", page, new Vector2(right, y -= 46), width, Texts.Get("report_food_produced", "campaign"),
            null, 40, 22);
        tab.foodConsumptionTextMesh = PanelKit.Row("FoodConsumption", page, new Vector2(right, y -= 46), width,
            Texts.Get("report_food_consumption", "campaign"), null, 40, 22);
        tab.woodTextMesh = PanelKit.Row("Wood", page, new Vector2(right, y -= 46), width, Texts.Get("wood", "popups"), assets?.woodIcon, 40, 22);
        tab.leatherTextMesh = PanelKit.Row("Leather", page, new Vector2(right, y -= 46), width, Texts.Get("leather", "popups"), assets?.leatherIcon, 40, 22);
        tab.ironTextMesh = PanelKit.Row("Iron", page, new Vector2(right, y -= 46), width, Texts.Get("iron", "popups"), assets?.ironIcon, 40, 22);
        tab.coalTextMesh = PanelKit.Row("Coal", page, new Vector2(right, y -= 46), width, Texts.Get("coal", "popups"), assets?.coalIcon, 40, 22);
        tab.diamondTextMesh = PanelKit.Row("Diamond", page, new Vector2(right, y -= 46), width, Texts.Get("diamond", "popups"), assets?.diamondIcon, 40, 22);
        return tab;
    }

    private static LogsTab BuildLogsPage(Transform page)
    {
        var tab = page.GameObject.AddComponent<LogsTab>();
        var content = UIKit.ScrollList("Log", page, UIKit.Top, new Vector2(1160, 590), new Vector2(0, -10));
        var text = UIKit.Label("LogText", content.Transform, UIKit.TopLeft, new Vector2(1140, 560), default, "", 20, TextAnchor.UpperLeft, wrap: true);
        text.RichText = true;
        // The label's height follows its wrapped text instead of staying at 560, so a long log
        // extends downwards in the scroll list and is not confined to the starting box.
        text.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        tab.logsTextMesh = text;
        return tab;
    }

    public static GameObject BuildSettingsPanel()
    {
        var root = UIKit.Root(SettingsObjectName, SortingOrder, backdrop: true);
        var frame = UIKit.Panel("Frame", root.Transform, UIKit.Center, new Vector2(520, 520), Vector2.Zero);
        UIKit.TitleBand(frame, Texts.Get("settings_title", "campaign"));
        var panel = frame.GameObject.AddComponent<CampaignSettingsPanel>();
        panel.closeButton = UIKit.CloseButton(frame);
        // The five buttons share this size and are created at a default position. Their real
        // places are worked out at the end, once it is known whether the map style button is
        // shown.
        var size = new Vector2(400, 62);
        panel.saveButton = UIKit.Button("SaveButton", frame.Transform, UIKit.Top, size, default, Texts.Get("save_game", "campaign"), UIKit.Palette.Confirm, 24);
        panel.mapCustomizationButton = UIKit.Button("MapStyleButton", frame.Transform, UIKit.Top, size, default, Texts.Get("map_style", "campaign"),
            UIKit.Palette.Button, 24);
        panel.settingsButton = UIKit.WithIcon(UIKit.Button("SettingsButton", frame.Transform, UIKit.Top, size, default, Texts.Get("game_settings", "campaign"),
            UIKit.Palette.Button, 24), "Settings");
        panel.achievementsButton = UIKit.Button("AchievementsButton", frame.Transform, UIKit.Top, size, default, Texts.Get("achievements", "campaign"),
            UIKit.Palette.Button, 24);
        panel.exitButton = UIKit.Button("ExitButton", frame.Transform, UIKit.Top, size, default, Texts.Get("exit_to_menu", "campaign"),
            UIKit.Palette.Danger, 24);

        // Over the menu with a veil of its own, so the menu's buttons neither show through nor take clicks.
        var style = UIKit.Panel("MapCustomization", root.Transform, UIKit.Center, new Vector2(UIKit.ReferenceWidth, UIKit.ReferenceHeight), Vector2.Zero,
            UIKit.Palette.Backdrop);
        // Called before the map style panels are added, so it covers the menu and the empty veil
        // but not the content that BuildMapStylePanels then creates.
        UIKit.PinPivots(root.Transform);
        CampaignTabs.BuildMapStylePanels(style.Transform);
        panel.mapCustomizationPanelObject = style.GameObject;
        style.GameObject.SetActive(false);
        // Until the map style screens exist there is nothing to open.
        panel.mapCustomizationButton.GameObject.SetActive(style.Transform.ChildCount > 0);

        // One column from the top, the way out set apart at the bottom.
        var y = -90f;
        // Hidden buttons take no space. With all four shown they sit at -90, -166, -242 and -318,
        // and y ends at -394; without the map style button the rest close up and y ends at -318.
        // The step of 76 is the button height of 62 plus a gap of 14.
        foreach (var button in new[] { panel.saveButton, panel.mapCustomizationButton, panel.settingsButton, panel.achievementsButton })
        {
            if (!button.GameObject.ActiveSelf) continue;
            button.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, y);
            y -= 76;
        }

        // The extra 20 widens the gap above the exit button from 14 to 34.
        panel.exitButton.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, y - 20);
        // The frame's height follows the column. With four buttons above, the exit button starts
        // at -414 and ends at -476 in a frame of 394 + 120 = 514; with three it ends at -400 in a
        // frame of 438. Both leave 38 below it.
        frame.SizeDelta = new Vector2(520, -y + 120);

        root.GameObject.SetActive(true);
        return root.GameObject;
    }
}
