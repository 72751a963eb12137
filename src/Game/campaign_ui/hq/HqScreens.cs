/*
 * Builds the object trees of the headquarters screens and registers their builders under scene
 * paths, so that loading such a path runs code here. Register connects each catalogue reference to
 * a builder; a builder creates a root canvas, adds its parts and components, fills the components'
 * fields and switches the root on last. That order matters, because components read their fields
 * when they wake. The behaviour itself lives in the components, such as HqPanel and AcademyPanel,
 * which attach most of their button listeners themselves. Missing artwork is tolerated: flat
 * colours or empty icons take its place, and the screen is still built.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Academies;
using Quorv.Cinematics;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI.Groups;
using Quorv.Utils;
using Quorv.World;
using static Quorv.UI.ScreenParts;

namespace Quorv.UI;

/// <summary>
/// Builds the headquarters side of the campaign in code: the five headquarters scenes (one per style), their
/// overlay, the academy with the level rewards, the barracks and artillery depot, the unit sheet and the
/// tutorial pages, each under the scene catalogue's path.
/// </summary>
public static class HqScreens
{
    /// <summary>
    /// The sorting orders rise from the headquarters at 30 through its overlay at 35, the academy
    /// at 40 and the unit sheet at 45 to the tutorial at 60, so each screen covers those it opens
    /// over. A new screen needs a value that keeps this sequence.
    /// </summary>
    public const int HqSortingOrder = 30;

    /// <summary>Where the citizens' stage stands below the screen's middle, and canvas pixels per world unit on it.</summary>
    public const float StageHeight = -300f;
    /// <summary>
    /// A citizen one world unit from the stage's middle stands 100 canvas pixels from it.
    /// </summary>
    public const float StageScale = 100f;
    public const int HqOverlaySortingOrder = 35;
    public const int AcademySortingOrder = 40;
    public const int UnitInformationSortingOrder = 45;
    public const int TutorialSortingOrder = 60;
    public const string HqExitName = "HqExit";
    public const string AcademyCloseName = "AcademyClose";
    public const string TutorialNextName = "TutorialNext";
    public const string TutorialPreviousName = "TutorialPrevious";
    public const string TutorialSkipName = "TutorialSkip";

    /// <summary>The buildings of a headquarters, where they stand and their label key.</summary>
    /// <summary>The drawn building of a type (content/Art/UI/Hq); none when the file cannot be read, and the plain face stays.</summary>
    private static Sprite? BuildingArt(CityBuildingType type)
    {
        // The file is named after the enum member, so renaming a member also means renaming its
        // picture. Only a content failure is turned into null; other exceptions pass through.
        try { return ContentStore.Current.Load<Sprite>("Art/UI/Hq/" + type); }
        catch (ContentException) { return null; }
    }

    /// <summary>
    /// Positions are offsets from the screen's centre with y pointing up, so the warehouse at -150
    /// stands in front of the others. The type is what a click hands to the controller, and the
    /// label key is looked up among the campaign texts.
    /// </summary>
    public static readonly (CityBuildingType Type, string Name, string LabelKey, Vector2 Position)[] Buildings =
    [
        (CityBuildingType.Barracks, "BuildingBarracks", "hq_barracks", new Vector2(-520, 60)),
        (CityBuildingType.Academy, "BuildingAcademy", "hq_academy", new Vector2(-180, 150)),
        (CityBuildingType.ArtilleryDepot, "BuildingArtilleryDepot", "hq_artillery_depot", new Vector2(180, 150)),
        (CityBuildingType.Tradepost, "BuildingTradepost", "hq_tradepost", new Vector2(520, 60)),
        (CityBuildingType.Warehouse, "BuildingWarehouse", "hq_warehouse", new Vector2(0, -150)),
    ];

    /// <summary>
    /// Looks the text up while a screen is being built, so the labels keep the language in force at
    /// that moment.
    /// </summary>
    private static string T(string key) => Texts.Get(key, "campaign");

    /// <summary>Registers every builder under the catalogue's paths; a missing catalogue registers nothing.</summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        // Without an argument the game's own catalogue is used. Each reference registered below
        // must also be listed in Paths, or a caller that undoes the registration would leave its
        // builder behind.
        catalogue ??= SceneGetter.Scenes;
        if (catalogue is null) return;
        Register(catalogue.westernHq, _ => BuildHq(HqType.Western));
        Register(catalogue.asianHq, _ => BuildHq(HqType.Asian));
        Register(catalogue.desertHq, _ => BuildHq(HqType.Desert));
        Register(catalogue.snowyHq, _ => BuildHq(HqType.Snowy));
        Register(catalogue.nativesHq, _ => BuildHq(HqType.Natives));
        Register(catalogue.hqUI, _ => BuildHqUI());
        // The academy receives its own reference, because its close button has to know which scene
        // to unload; the two barracks screens get theirs likewise.
        Register(catalogue.academyUI, _ => BuildAcademyUI(catalogue.academyUI));
        // The flag separates the two screens of the shared builder: false builds the barracks,
        // true the artillery depot.
        Register(catalogue.barracksUI, _ => BarracksScreens.Build(false, catalogue.barracksUI));
        Register(catalogue.artilleryDepotUI, _ => BarracksScreens.Build(true, catalogue.artilleryDepotUI));
        Register(catalogue.unitInformationUI, _ => BuildUnitInformationUI());
        Register(catalogue.tutorialsUI, _ => BuildTutorialsUI());
    }

    /// <summary>The paths <see cref="Register"/> fills, for callers that undo it.</summary>
    public static IEnumerable<string> Paths(AllScenesData catalogue) =>
        new[]
        {
            catalogue.westernHq, catalogue.asianHq, catalogue.desertHq, catalogue.snowyHq, catalogue.nativesHq, catalogue.hqUI, catalogue.academyUI,
            catalogue.barracksUI, catalogue.artilleryDepotUI, catalogue.unitInformationUI, catalogue.tutorialsUI,
        }.Where(r => r is { ScenePath.Length: > 0 }).Select(r => r!.ScenePath);

    private static void Register(SceneReference? reference, Action<Scene> build)
    {
        // A reference that is null or has no path is skipped, the same test that Paths applies, so
        // the two cover the same scenes.
        if (reference is null || string.IsNullOrEmpty(reference.ScenePath)) return;
        SceneCatalog.Register(reference.ScenePath, build);
    }

    /// <summary>
    /// The ground colour used when no background picture loads; the Western style takes the default
    /// branch.
    /// </summary>
    private static Color Ground(HqType type) => type switch
    {
        HqType.Asian => new Color(0.36f, 0.45f, 0.28f, 1),
        HqType.Desert => new Color(0.72f, 0.6f, 0.38f, 1),
        HqType.Snowy => new Color(0.78f, 0.82f, 0.86f, 1),
        HqType.Natives => new Color(0.3f, 0.42f, 0.22f, 1),
        _ => new Color(0.38f, 0.5f, 0.3f, 1),
    };

    /// <summary>
    /// Returns null when the sprite can't be had, which BuildHq takes as the signal to draw a plain
    /// sky and road. Other kinds of exception are not caught.
    /// </summary>
    private static Sprite? Background(HqType type)
    {
        try
        {
            return GameUtils.GetHqBackgroundSprite(type);
        }
        catch (Exception e) when (e is InvalidOperationException or ContentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Builds one headquarters. Later siblings draw over earlier ones, so the ground comes first,
    /// then the buildings, then the image of the citizens.
    /// </summary>
    public static GameObject BuildHq(HqType type)
    {
        var root = UIKit.Root("Hq", HqSortingOrder, backdrop: false);
        var ground = UIKit.Fill("Ground", root.Transform, 0, Ground(type));
        if (Background(type) is { } sprite)
        {
            var image = ground.GameObject.GetComponent<Image>()!;
            image.Sprite = sprite;
            // White leaves the picture's own colours unchanged; the ground colour would otherwise
            // tint it.
            image.Color = Color.White;
        }
        else
        {
            // Twice the reference width, so the strip still reaches both edges on a screen wider
            // than the reference.
            UIKit.Panel("Sky", root.Transform, UIKit.Top, new Vector2(UIKit.ReferenceWidth * 2, 260), Vector2.Zero, new Color(0.55f, 0.72f, 0.86f, 1));
            UIKit.Panel("Road", root.Transform, UIKit.Center, new Vector2(1500, 70), new Vector2(0, -40), new Color(0.55f, 0.45f, 0.32f, 1));
        }

        foreach (var (buildingType, name, key, position) in Buildings)
        {
            // The button's own caption stays empty, since the name goes on a sign below the
            // building, where it doesn't cover the art.
            var button = UIKit.Button(name, root.Transform, UIKit.Center, new Vector2(260, 200), position, "", Color.White);
            var face = button.GameObject.GetComponent<Image>()!;
            // Without art the button keeps the face the kit gave it and works all the same.
            if (BuildingArt(buildingType) is { } art)
            {
                face.Sprite = art;
                face.Type = ImageType.Simple;
            }
            // Hover lifts a building from the kit's resting tint; the warehouse opens nothing, so it has no pressable look.
            if (buildingType == CityBuildingType.Warehouse)
            {
                // With the transition off, nothing would lift the kit's resting tint again, so the
                // renderer's colour is set to white by hand.
                button.Transition = Transition.None;
                face.RendererColor = Color.White;
            }
            var sign = UIKit.Panel("Sign", button.Transform, UIKit.Bottom, new Vector2(220, 40), new Vector2(0, -26), UIKit.Palette.Panel);
            // The sign is decoration and takes no pointer hits of its own.
            sign.GameObject.GetComponent<Image>()!.RaycastTarget = false;
            UIKit.Label("Name", sign.Transform, UIKit.Center, new Vector2(216, 40), Vector2.Zero, T(key), 20, TextAnchor.MiddleCenter, bold: true);
            var label = UIKit.LabelOf(button);
            if (label is not null) label.Value = "";
            // Added inactive, so its wake-up sees the fields.
            var building = button.GameObject.AddComponent<HqBuilding>();
            // HqBuilding adds its click listener in Awake and gives up when the button is null, so
            // both fields must be set before the root is switched on.
            building.buildingType = buildingType;
            building.button = button;
        }

        // The citizens stand on the ground in front of the buildings, drawn by their own camera into this image.
        var citizens = UIKit.Fill("Citizens", root.Transform);
        // The view makes its camera and texture in Awake and puts the texture on this image there.
        // The image must therefore be assigned before the root is switched on, or it would stay
        // empty until the screen changes size.
        var view = citizens.GameObject.AddComponent<HqCitizenView>();
        view.image = citizens.GameObject.AddComponent<RawImage>();
        // The image fills the whole screen above the buildings; as a raycast target it would catch
        // the clicks meant for them.
        view.image.RaycastTarget = false;

        // The controller's units are the citizens' world units, so the stage is scaled up into canvas pixels.
        var controllerObject = new GameObject("HqController", root.Transform);
        // Only x and y are scaled, as depth plays no part on the flat stage. One unit sideways
        // becomes 100 canvas pixels, and the stage's origin lies 300 below the middle.
        controllerObject.Transform.LocalPosition = new Vector3(0, StageHeight, 0);
        controllerObject.Transform.LocalScale = new Vector3(StageScale, StageScale, 1);
        var path = new GameObject("WalkPath", root.Transform).AddComponent<WalkPath>();
        // Lays thirteen points, from -6 to 6 one unit apart, at a constant height just below the
        // path's origin.
        for (var x = -6; x <= 6; x++) path.points.Add(new Vector3(x, -0.4f, 0));
        controllerObject.AddComponent<HqController>();
        // The city's fanfare as the player walks in; the map's tune goes on under it.
        root.GameObject.AddComponent<SoundPlayer>().soundToPlay = new AudioPlay(SoundCategory.CityEntrance, "city_theme");
        PivotAtAnchors(root.Transform);
        // Switching the root on wakes the components, so everything they read must be in place by
        // this line.
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>
    /// Builds the bar across the top and the hint at the bottom. It has a root of its own, above
    /// the headquarters in sorting order, so the overlay is a separate scene that can be loaded and
    /// unloaded by itself.
    /// </summary>
    public static GameObject BuildHqUI()
    {
        var root = UIKit.Root("HqUI", HqOverlaySortingOrder);
        var bar = UIKit.Panel("HqBar", root.Transform, UIKit.Top, new Vector2(1560, 96), new Vector2(0, -10));
        var panel = bar.GameObject.AddComponent<HqPanel>();
        panel.countryIconImage = UIKit.Icon("Flag", bar.Transform, new Vector2(0, 0.5f), new Vector2(76, 76), new Vector2(12, 0));
        panel.countryNameTextMesh = Left(UIKit.Label("CountryName", bar.Transform, new Vector2(0, 0.5f), new Vector2(330, 84), new Vector2(100, 0), "", 24,
            bold: true, wrap: true));

        // Takes a function and not a sprite, so that reaching for Assets.I happens inside the try.
        // Passing the sprite itself would raise the exception at the call, before it could be
        // caught.
        Sprite? Icon(Func<Assets, Sprite?> pick)
        {
            try
            {
                return pick(Assets.I);
            }
            catch (Exception e) when (e is InvalidOperationException or ContentException)
            {
                return null;
            }
        }

        (string Name, Func<Assets, Sprite?> Icon)[] figures =
        [
            ("Coins", a => a.moneyIcon), ("Food", a => a.foodIcon), ("Wood", a => a.woodIcon), ("Leather", a => a.leatherIcon),
            ("Iron", a => a.ironIcon), ("Coal", a => a.coalIcon), ("Diamond", a => a.diamondIcon),
        ];
        var stats = new StatObjectUI[figures.Length];
        for (var i = 0; i < figures.Length; i++)
        {
            // Coins get a wider cell for longer figures. They start at 450, food at 600, and each
            // further cell 124 later, so diamonds, at index 6, start at 600 + 5 * 124 = 1220.
            // Cells are 6 narrower than the width, which leaves gaps between them.
            var width = i == 0 ? 150f : 120f;
            var x = 450 + (i == 0 ? 0 : 150 + (i - 1) * 124);
            var cell = UIKit.Panel(figures[i].Name, bar.Transform, new Vector2(0, 0.5f), new Vector2(width - 6, 60), new Vector2(x, 0), UIKit.Palette.Row);
            var stat = cell.GameObject.AddComponent<StatObjectUI>();
            stat.iconImage = UIKit.Icon("Icon", cell.Transform, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(6, 0));
            stat.iconImage.Sprite = Icon(figures[i].Icon);
            // Starts after the icon and runs to the cell's right edge: for coins 50 + 94 = 144,
            // for the others 50 + 64 = 114. The zero stands until HqPanel's first refresh.
            stat.statTextMesh = Left(UIKit.Label("Value", cell.Transform, new Vector2(0, 0.5f), new Vector2(width - 56, 50), new Vector2(50, 0), "0", 22,
                bold: true));
            stats[i] = stat;
        }

        (panel.coinStat, panel.foodStat, panel.woodStat, panel.leatherStat, panel.ironStat, panel.coalStat, panel.diamondStat) =
            (stats[0], stats[1], stats[2], stats[3], stats[4], stats[5], stats[6]);
        // HqPanel attaches the exit's listener in Awake, so the field has to be filled before the
        // root is switched on.
        panel.exitButton = UIKit.Button(HqExitName, bar.Transform, new Vector2(1, 0.5f), new Vector2(150, 64), new Vector2(-14, 0), T("hq_exit"),
            UIKit.Palette.Danger, 24);
        // On a dark strip: the light text alone vanishes against the snow.
        var hint = UIKit.Panel("HintStrip", root.Transform, UIKit.Bottom, new Vector2(520, 44), new Vector2(0, 12), Opaque(UIKit.Palette.Panel));
        // Keeps the strip from catching clicks aimed at the headquarters underneath.
        hint.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        UIKit.Label("Hint", hint.Transform, UIKit.Center, new Vector2(500, 40), Vector2.Zero, T("hq_hint"), 20, TextAnchor.MiddleCenter,
            color: UIKit.Palette.Text);
        PivotAtAnchors(root.Transform);
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>
    /// Builds the academy as two tabbed pages in one frame, with two dialogs above them. The pages
    /// and dialogs are linked through fields on AcademyPanel and TabGroup, not by their place in
    /// the tree.
    /// </summary>
    public static GameObject BuildAcademyUI(SceneReference? ownScene)
    {
        var root = UIKit.Root("AcademyUI", AcademySortingOrder, backdrop: true);
        var (frame, close) = Frame(root, T("academy_title"), new Vector2(1400, 770), AcademyCloseName);
        // Below the headquarters' bar, so the diamonds stay in sight while buying.
        frame.AnchoredPosition = new Vector2(0, -51);
        var campaignPanel = root.GameObject.AddComponent<CampaignPanel>();
        campaignPanel.closeButton = close;
        // Hands the close button's panel the scene it belongs to, so closing unloads this screen.
        campaignPanel.sceneToUnload = ownScene;

        // Both pages occupy the same rectangle, since the tab group shows one of them at a time.
        var academyPage = UIKit.Box("AcademyPage", frame.Transform, UIKit.Bottom, new Vector2(1360, 640), new Vector2(0, 2));
        var rewardsPage = UIKit.Box("RewardsPage", frame.Transform, UIKit.Bottom, new Vector2(1360, 640), new Vector2(0, 2));
        var group = root.GameObject.AddComponent<TabGroup>();
        group.deselectTextColor = UIKit.Palette.TextMuted;
        group.selectTextColor = UIKit.Palette.Gold;
        var academyTab = UIKit.Button("TabAcademy", frame.Transform, UIKit.TopLeft, new Vector2(260, 52), new Vector2(24, -72), T("academy_tab"));
        var rewardsTab = UIKit.Button("TabLevelRewards", frame.Transform, UIKit.TopLeft, new Vector2(260, 52), new Vector2(296, -72), T("level_rewards_tab"));
        // Each tab ties a button to the page it shows; the academy is added first and the rewards
        // second.
        group.tabs.Add(new TabGroup.Tab { button = academyTab, page = academyPage.GameObject });
        group.tabs.Add(new TabGroup.Tab { button = rewardsTab, page = rewardsPage.GameObject });
        var screen = root.GameObject.AddComponent<BuildingScreen>();
        screen.tabs = group;

        // The panel sits on the academy page and not on the root, while its dialogs hang under the
        // root, outside the page.
        var academy = academyPage.GameObject.AddComponent<AcademyPanel>();
        academy.noDiamondErrorString = new LocalizedStringReference("campaign", "academy_no_diamond");
        academy.upgradePurchasedText = new LocalizedStringReference("campaign", "academy_purchased");
        academy.levelNotReachedString = new LocalizedStringReference("campaign", "academy_level_not_reached");

        Left(UIKit.Label("LevelsCaption", academyPage.Transform, UIKit.TopLeft, new Vector2(400, 36), new Vector2(10, 0), T("academy_levels"), 22,
            color: UIKit.Palette.TextMuted));
        // One button per academy level. AcademyPanel treats index 0 as level 1, so the array must
        // stay in level order.
        var buttons = new Button[AcademyData.MaxLevel];
        for (var i = 0; i < buttons.Length; i++)
        {
            // Buttons are 122 wide and start 134 apart, leaving 12 between them: level III, at
            // index 2, starts at 10 + 268 = 278.
            var button = UIKit.Button("Level" + (i + 1), academyPage.Transform, UIKit.TopLeft, new Vector2(122, 64), new Vector2(10 + i * 134, -42),
                GameUtils.GetRomanNumber(i + 1), academy.levelButtonAvailable, 26);
            // AcademyPanel finds this bar by name under the button, so it must remain a direct
            // child with that name. It starts hidden and is shown when its level is selected.
            var mark = UIKit.Panel(AcademyPanel.SelectedMarkName, button.Transform, UIKit.Bottom, new Vector2(122, 8), Vector2.Zero, UIKit.Palette.Gold);
            mark.GameObject.GetComponent<Image>()!.RaycastTarget = false;
            mark.GameObject.SetActive(false);
            // Found by name in the same way; AcademyPanel.Start shows it for levels with an
            // upgrade worth more than 1.
            var star = UIKit.Label(AcademyPanel.StarImageName, button.Transform, UIKit.TopRight, new Vector2(30, 30), new Vector2(-2, -2), "*", 26,
                TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Gold);
            star.GameObject.SetActive(false);
            buttons[i] = button;
        }

        academy.levelButtons = buttons;
        // The left card must come first, as a card's index is also the upgrade it offers. The
        // cards are 520 wide and centred at -340 and 340, so their inner edges lie at -80 and 80,
        // which leaves 160 for the word between them.
        academy.academyBoxes = [AcademyBoxView(academyPage.Transform, new Vector2(-340, -60), 0), AcademyBoxView(academyPage.Transform, new Vector2(340, -60), 1)];
        UIKit.Label("Or", academyPage.Transform, UIKit.Center, new Vector2(120, 60), new Vector2(0, -60), T("academy_or"), 30, TextAnchor.MiddleCenter,
            bold: true, color: UIKit.Palette.Gold);

        // Dialog returns two things: the outer object, which is what gets shown and hidden, and
        // the panel that the contents go on.
        var (confirm, confirmPanel) = Dialog("AcademyConfirm", root.Transform, new Vector2(640, 420));
        academy.academyUpgradePanel = confirm;
        academy.academyUpgradePanelIconImage = UIKit.Icon("Icon", confirmPanel.Transform, UIKit.Top, new Vector2(110, 110), new Vector2(0, -20));
        academy.academyUpgradePanelUpgradeTitleTextMesh = UIKit.Label("Title", confirmPanel.Transform, UIKit.Top, new Vector2(580, 44), new Vector2(0, -140), "",
            28, TextAnchor.MiddleCenter, bold: true);
        academy.academyUpgradePanelUpgradeDescTextMesh = UIKit.Label("Description", confirmPanel.Transform, UIKit.Top, new Vector2(580, 90),
            new Vector2(0, -190), "", 20, TextAnchor.UpperCenter, wrap: true);
        // Gets no listener here; AcademyPanel attaches one each time the dialog opens, for the
        // level and box then chosen.
        academy.academyUpgradePanelUpgradeButton = UIKit.Button("AcademyBuy", confirmPanel.Transform, UIKit.BottomLeft, new Vector2(260, 64),
            new Vector2(40, 24), T("academy_buy_one_diamond"), UIKit.Palette.Confirm, 22);
        // Cancelling only hides the dialog. The buy listener it leaves behind is cleared the next
        // time the dialog opens.
        UIKit.Button("AcademyConfirmCancel", confirmPanel.Transform, UIKit.BottomRight, new Vector2(260, 64), new Vector2(-40, 24),
            Texts.Get("cancel", "basics"), UIKit.Palette.Button, 22).OnClick.AddListener(() => confirm.SetActive(false));
        // Hidden until AcademyPanel shows it for a purchase.
        confirm.SetActive(false);

        var (info, infoPanel) = Dialog("AcademyInfo", root.Transform, new Vector2(640, 330));
        academy.academyUpgradeInfoPanel = info;
        academy.academyUpgradeInfoPanelIconImage = UIKit.Icon("Icon", infoPanel.Transform, UIKit.Top, new Vector2(110, 110), new Vector2(0, -20));
        academy.academyUpgradeInfoPanelUpgradeTitleTextMesh = UIKit.Label("Title", infoPanel.Transform, UIKit.Top, new Vector2(580, 44), new Vector2(0, -140),
            "", 28, TextAnchor.MiddleCenter, bold: true);
        academy.academyUpgradeInfoPanelUpgradeDescTextMesh = UIKit.Label("Description", infoPanel.Transform, UIKit.Top, new Vector2(580, 120),
            new Vector2(0, -190), "", 20, TextAnchor.UpperCenter, wrap: true);
        // The info dialog is only for reading, so its close button just hides it and there is
        // nothing to undo.
        UIKit.CloseButton(infoPanel, "AcademyInfoClose").OnClick.AddListener(() => info.SetActive(false));
        info.SetActive(false);

        var rewards = rewardsPage.GameObject.AddComponent<LevelUpgradesPanel>();
        var list = UIKit.ScrollList("Rewards", rewardsPage.Transform, UIKit.Top, new Vector2(1100, 630), new Vector2(0, -8), 6);
        // One row per level, in level order; LevelUpgradesPanel fills row i with the reward of
        // level i + 1 and hides the rows it has no single reward for.
        var slots = new LevelUpgradeSlot[AcademyData.MaxLevel];
        for (var i = 0; i < slots.Length; i++)
        {
            var row = UIKit.Panel("Reward" + (i + 1), list.Transform, UIKit.Top, new Vector2(1100, 70), Vector2.Zero, UIKit.Palette.Row);
            var slot = row.GameObject.AddComponent<LevelUpgradeSlot>();
            slot.upgradeLevelTextMesh = UIKit.Label("Level", row.Transform, new Vector2(0, 0.5f), new Vector2(80, 60), new Vector2(10, 0), "", 28,
                TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Gold);
            slot.upgradeTitleTextMesh = Left(UIKit.Label("Title", row.Transform, new Vector2(0, 0.5f), new Vector2(300, 60), new Vector2(100, 0), "", 22,
                bold: true));
            slot.upgradeDescriptionTextMesh = Left(UIKit.Label("Description", row.Transform, new Vector2(0, 0.5f), new Vector2(530, 60), new Vector2(410, 0), "",
                18, color: UIKit.Palette.TextMuted, wrap: true));
            // The locked and acquired labels share one rectangle, which works because
            // LevelUpgradeSlot.Setup leaves exactly one of them active.
            slot.lockedObject = UIKit.Label("Locked", row.Transform, new Vector2(1, 0.5f), new Vector2(140, 60), new Vector2(-10, 0), T("level_reward_locked"),
                20, TextAnchor.MiddleRight, bold: true, color: UIKit.Palette.Bad).GameObject;
            slot.acquiredObject = UIKit.Label("Acquired", row.Transform, new Vector2(1, 0.5f), new Vector2(140, 60), new Vector2(-10, 0),
                T("level_reward_acquired"), 20, TextAnchor.MiddleRight, bold: true, color: UIKit.Palette.Good).GameObject;
            slots[i] = slot;
        }

        rewards.levelUpgradeSlots = slots;
        PivotAtAnchors(root.Transform);
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>
    /// Builds one upgrade card and returns its parts for AcademyPanel to fill. The index only goes
    /// into object names; the caller's array order decides which upgrade the card stands for.
    /// </summary>
    private static AcademyPanel.AcademyBox AcademyBoxView(Transform parent, Vector2 position, int index)
    {
        var card = UIKit.Panel("AcademyBox" + index, parent, UIKit.Center, new Vector2(520, 440), position, UIKit.Palette.PanelLight);
        var box = new AcademyPanel.AcademyBox
        {
            image = UIKit.Icon("Icon", card.Transform, UIKit.Top, new Vector2(130, 130), new Vector2(0, -24)),
            labelTextMesh = UIKit.Label("Label", card.Transform, UIKit.Top, new Vector2(480, 48), new Vector2(0, -166), "", 26, TextAnchor.MiddleCenter,
                bold: true, wrap: true),
        };
        // The two stars stand side by side, at 14 and 54. SetupBox shows the first from value 2
        // and the second from value 3.
        box.starImage1Object = UIKit.Label("Star1", card.Transform, UIKit.TopLeft, new Vector2(40, 40), new Vector2(14, -14), "*", 36, TextAnchor.MiddleCenter,
            bold: true, color: UIKit.Palette.Gold).GameObject;
        box.starImage2Object = UIKit.Label("Star2", card.Transform, UIKit.TopLeft, new Vector2(40, 40), new Vector2(54, -14), "*", 36, TextAnchor.MiddleCenter,
            bold: true, color: UIKit.Palette.Gold).GameObject;
        box.infoButton = UIKit.Button("Info" + index, card.Transform, UIKit.TopRight, new Vector2(52, 52), new Vector2(-14, -14), "i", UIKit.Palette.Button, 26);
        box.predicateButton = UIKit.Button("Predicate", card.Transform, UIKit.TopRight, new Vector2(52, 52), new Vector2(-74, -14), "!", UIKit.Palette.Button, 26);
        // Groups caption, number and diamond so that SetupBox hides the whole price with one
        // switch. They line up without overlapping: the caption from 0 to 120, the number to 160,
        // the icon to 196 of the 200 available.
        var cost = UIKit.Box("Cost", card.Transform, UIKit.Top, new Vector2(200, 44), new Vector2(0, -230));
        Left(UIKit.Label("Caption", cost.Transform, new Vector2(0, 0.5f), new Vector2(120, 40), Vector2.Zero, T("academy_price"), 20,
            color: UIKit.Palette.TextMuted));
        // The text here only stands until SetupBox writes the upgrade's real cost.
        box.costTextMesh = Left(UIKit.Label("DiamondCost" + index, cost.Transform, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(120, 0), "1", 24, bold: true));
        var diamond = UIKit.Icon("Diamond", cost.Transform, new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(160, 0));
        // A missing diamond picture leaves the icon without a sprite; the caption and the number
        // still tell the price.
        try
        {
            diamond.Sprite = Assets.I.diamondIcon;
        }
        catch (Exception e) when (e is InvalidOperationException or ContentException)
        {
        }

        box.costAreaObject = cost.GameObject;
        box.purchaseButton = UIKit.Button("Purchase" + index, card.Transform, UIKit.Bottom, new Vector2(300, 70), new Vector2(0, 30), T("academy_choose"),
            UIKit.Palette.Confirm, 26);
        // Sits just above the button, whose top edge is at 30 + 70 = 100, so both can show at once
        // when the level has not been reached.
        var note = UIKit.Label("LevelNote", card.Transform, UIKit.Bottom, new Vector2(480, 28), new Vector2(0, 104), T("academy_level_not_reached"), 18,
            TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted);
        note.GameObject.SetActive(false);
        box.levelNoteObject = note.GameObject;
        // Takes the place of the price, at the same height. They never meet, since the price shows
        // only while the box is open and this only once it has been chosen.
        var acquired = UIKit.Label("Acquired", card.Transform, UIKit.Top, new Vector2(480, 44), new Vector2(0, -230), T("academy_acquired"), 26,
            TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Good);
        acquired.GameObject.SetActive(false);
        box.acquiredObject = acquired.GameObject;
        // Added last so that the translucent black lies over the card's other contents and dims
        // them when the twin upgrade has been chosen.
        var block = UIKit.Fill("Block", card.Transform, 0, new Color(0, 0, 0, 0.6f));
        // Below the box's name and above where its button was, so the note never crosses other text.
        UIKit.Label("Text", block.Transform, UIKit.Top, new Vector2(440, 90), new Vector2(0, -226), T("academy_blocked"), 24, TextAnchor.MiddleCenter, bold: true,
            color: UIKit.Palette.Bad, wrap: true);
        block.GameObject.SetActive(false);
        box.blockObject = block.GameObject;
        return box;
    }

    /// <summary>
    /// Builds the unit sheet: icon, level and power on the left, seven figures on the right.
    /// Captions are fixed texts, while the values start empty and are left to UnitInformationPanel.
    /// </summary>
    public static GameObject BuildUnitInformationUI()
    {
        var root = UIKit.Root("UnitInformationUI", UnitInformationSortingOrder, backdrop: true);
        var panelRect = UIKit.Panel("Sheet", root.Transform, UIKit.Center, new Vector2(700, 560), Vector2.Zero, Opaque(UIKit.Palette.PanelLight));
        var panel = panelRect.GameObject.AddComponent<UnitInformationPanel>();
        panel.unitIconImage = UIKit.Icon("UnitIcon", panelRect.Transform, UIKit.TopLeft, new Vector2(180, 180), new Vector2(24, -70));
        panel.unitNameTextMesh = UIKit.Label("UnitName", panelRect.Transform, UIKit.Top, new Vector2(600, 48), new Vector2(0, -14), "", 30,
            TextAnchor.MiddleCenter, bold: true);
        Left(UIKit.Label("LevelCaption", panelRect.Transform, UIKit.TopLeft, new Vector2(100, 36), new Vector2(24, -270), T("barracks_level"), 20,
            color: UIKit.Palette.TextMuted));
        // Shares its height with the caption to its left, which ends at 24 + 100 = 124, so the
        // value starts just after it at 130.
        panel.upgradeLevelTextMesh = Left(UIKit.Label("Level", panelRect.Transform, UIKit.TopLeft, new Vector2(80, 36), new Vector2(130, -270), "", 24,
            bold: true, color: UIKit.Palette.Gold));
        Left(UIKit.Label("PowerCaption", panelRect.Transform, UIKit.TopLeft, new Vector2(100, 36), new Vector2(24, -310), T("unit_power"), 20,
            color: UIKit.Palette.TextMuted));
        panel.unitPowerTextMesh = Left(UIKit.Label("Power", panelRect.Transform, UIKit.TopLeft, new Vector2(80, 36), new Vector2(130, -310), "", 24,
            bold: true, color: UIKit.Palette.Gold));
        // The order of the keys decides which field each row lands in below, so a key that is
        // moved or inserted must be matched in that assignment.
        string[] keys = ["stat_attack", "stat_defense", "stat_health", "stat_penetration", "stat_attack_speed", "stat_range", "stat_amount"];
        // Rows step down by 42 and are 36 high, leaving 6 between them; the last, at index 6, sits
        // at -70 - 252 = -322. ToArray builds each row once, where a lazy query would create them
        // again on each pass.
        var rows = keys.Select((key, i) => StatRow("Stat" + i, panelRect.Transform, UIKit.TopRight, new Vector2(440, 36), new Vector2(-24, -70 - i * 42),
            T(key))).ToArray();
        (panel.attackStat, panel.defStat, panel.hpStat, panel.penStat, panel.aspeedStat, panel.rangeStat, panel.unitAmountStat) =
            (rows[0], rows[1], rows[2], rows[3], rows[4], rows[5], rows[6]);
        panel.exitButton = UIKit.CloseButton(panelRect, "UnitInformationClose");
        PivotAtAnchors(root.Transform);
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>
    /// Builds one frame with two alternative layouts, a picture beside text and text alone.
    /// TutorialCanvas receives the parts of both, so each layout has its own text and page buttons.
    /// </summary>
    public static GameObject BuildTutorialsUI()
    {
        var root = UIKit.Root("TutorialsUI", TutorialSortingOrder, backdrop: true);
        var frame = UIKit.Panel("Frame", root.Transform, UIKit.Center, new Vector2(1000, 600), Vector2.Zero, Opaque(UIKit.Palette.PanelLight));
        var canvas = frame.GameObject.AddComponent<TutorialCanvas>();
        UIKit.TitleBand(frame, T("tutorial_title"));
        canvas.tutorialCountTextMesh = UIKit.Label("Counter", frame.Transform, UIKit.Bottom, new Vector2(200, 50), new Vector2(0, 30), "", 26,
            TextAnchor.MiddleCenter, bold: true);
        // Stands inside the title band, moved left from the corner by the kit's inset for close
        // buttons.
        canvas.skipButton = UIKit.Button(TutorialSkipName, frame.Transform, UIKit.TopRight, new Vector2(130, 46), new Vector2(-UIKit.CloseInset, -9), T("tutorial_skip"),
            UIKit.Palette.Button, 20);
        canvas.skipStringTitle = new LocalizedStringReference("campaign", "tutorial_skip_title");
        canvas.skipStringDesc = new LocalizedStringReference("campaign", "tutorial_skip_desc");

        var picture = UIKit.Fill("PictureLayout", frame.Transform, 0);
        // The outer object of the layout is handed over, so switching it takes the picture, the
        // text and its buttons along.
        canvas.tutorialImgObject = picture.GameObject;
        canvas.iconImg = UIKit.Icon("Picture", picture.Transform, new Vector2(0, 0.5f), new Vector2(380, 380), new Vector2(40, 10));
        canvas.textImg = UIKit.Label("Text", picture.Transform, new Vector2(1, 0.5f), new Vector2(500, 380), new Vector2(-40, 10), "", 24,
            TextAnchor.MiddleLeft, wrap: true);
        (canvas.previousButtonImg, canvas.nextButtonImg) = PageButtons(picture.Transform);

        var textOnly = UIKit.Fill("TextLayout", frame.Transform, 0);
        canvas.tutorialTxtObject = textOnly.GameObject;
        canvas.textTxt = UIKit.Label("Text", textOnly.Transform, UIKit.Center, new Vector2(860, 380), new Vector2(0, 10), "", 26, TextAnchor.MiddleCenter,
            wrap: true);
        (canvas.previousButtonTxt, canvas.nextButtonTxt) = PageButtons(textOnly.Transform);
        // Starts with the picture layout alone, since both fill the same frame and would otherwise
        // draw over each other.
        textOnly.GameObject.SetActive(false);
        // The counter was made before the layouts, which fill the frame and would draw over it; as
        // the last sibling it is drawn on top of both.
        canvas.tutorialCountTextMesh.Transform.SetAsLastSibling();
        PivotAtAnchors(root.Transform);
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    /// <summary>
    /// Called once per layout, so the same button names occur twice in the tree; a search by name
    /// has to start from the layout that is showing.
    /// </summary>
    private static (Button Previous, Button Next) PageButtons(Transform parent) =>
        (UIKit.Button(TutorialPreviousName, parent, UIKit.BottomLeft, new Vector2(200, 60), new Vector2(30, 24), T("tutorial_previous"), UIKit.Palette.Button),
            UIKit.Button(TutorialNextName, parent, UIKit.BottomRight, new Vector2(200, 60), new Vector2(-30, 24), T("tutorial_next"), UIKit.Palette.Confirm));
}
