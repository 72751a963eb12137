/*
 * Builds the set-up screens of a new campaign and moves the player between them. Register ties
 * each builder to its scene path, so appending one of those scenes runs the builder, which creates
 * the objects, fills the controller's fields and activates it last. The hand-off methods remove
 * one screen and append the next, and the choices travel between them in PreGameData.Instance.
 * Both ways of starting, Play on the difficulty screen and a challenge button, end in
 * StartCampaign, which needs a free save slot. The private helpers at the start of the builders
 * place everything by its offset from the parent's centre.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.UI;
using Quorv.Scenes;
using Quorv.UI.Units;
using System.Numerics;

namespace Quorv.Controllers;

/// <summary>
/// The three set-up screens of a new campaign (game mode, country, difficulty) as scenes built in code, and the
/// hand-offs between them. <see cref="Open"/> is the main menu's way in.
/// </summary>
public static class NewGameScreens
{
    /// <summary>
    /// The builders' sizes and offsets are in this space, which the canvas scaler fits to the real
    /// screen: x runs from -960 to 960 and y from -540 to 540 around the centre.
    /// </summary>
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;

    // The menus' look: a dark screen, framed wooden panels, brass-edged buttons, green for the way forward.
    private static readonly Color Background = UIKit.Palette.Screen;
    /// <summary>
    /// Box compares its colour with this one to decide whether to draw a frame, so another use of
    /// the same colour gets a frame too.
    /// </summary>
    private static readonly Color Panel = UIKit.Palette.Panel;
    private static readonly Color ButtonColor = UIKit.Palette.Button;
    /// <summary>
    /// Marks the way forward, and also what is switched on or chosen: the toggles' check, the
    /// picked game mode and the tree's connections.
    /// </summary>
    private static readonly Color PlayColor = UIKit.Palette.Confirm;

    /// <summary>Registers the builders under the catalogue's paths of the three screens.</summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        // An explicit catalogue wins over the game's own; with neither, nothing is registered.
        catalogue ??= SceneGetter.Scenes;
        if (catalogue is null) return;
        Register(catalogue.gamemodeSelectionUI, BuildGamemodeScreen);
        Register(catalogue.characterSelectionUI, BuildCountryScreen);
        Register(catalogue.difficultySelectionUI, BuildDifficultyScreen);
    }

    /// <summary>
    /// A missing reference or a null or empty path is skipped, so a catalogue that lacks one screen
    /// still gets the others.
    /// </summary>
    private static void Register(SceneReference? reference, Action<Scene> build)
    {
        if (reference is { ScenePath: { Length: > 0 } path }) SceneCatalog.Register(path, build);
    }

    /// <summary>Opens the game-mode screen over the current scenes, unless it is open or opening already.</summary>
    public static void Open()
    {
        if (SceneGetter.Scenes?.gamemodeSelectionUI is not { } scene || !SceneLoader.CanAppend(scene)) return;
        SceneLoader.Append(scene);
    }

    /// <summary>The game-mode screen's back action: the main menu under it shows again.</summary>
    public static void BackToMainMenu()
    {
        // The menu is asked to show again even when no scene is known, so the player is not left
        // without a screen.
        if (SceneGetter.Scenes?.gamemodeSelectionUI is { } scene) SceneLoader.Remove(scene);
        Quorv.UI.MainMenu.MainMenuScreenView.ShowAgain();
    }

    /// <summary>Swaps the game-mode screen for the country screen, set up with the campaign's countries.</summary>
    public static void ShowCountryScreen(CampaignData campaign, SceneReference? fromScene)
    {
        if (SceneGetter.Scenes is not { } scenes) return;
        // A null fromScene removes nothing, and the country screen is then appended beside
        // whatever is open.
        if (fromScene is not null) SceneLoader.Remove(fromScene);
        // The countries are passed in the callback because the controller exists only after the
        // appended scene has been built; looking for it earlier would find none.
        SceneLoader.Append(scenes.characterSelectionUI, () =>
            GameObject.FindFirstOfType<CharacterSelectionController>()?.Setup(campaign.GetCountries()));
    }

    /// <summary>
    /// Needs no set-up callback: the difficulty controller binds itself in Awake and reaches the
    /// earlier choices through PreGameData.Instance.
    /// </summary>
    public static void ShowDifficultyScreen()
    {
        if (SceneGetter.Scenes is not { } scenes) return;
        SceneLoader.Remove(scenes.characterSelectionUI);
        SceneLoader.Append(scenes.difficultySelectionUI);
    }

    /// <summary>The difficulty screen's back action: the country screen again, on the country chosen before.</summary>
    public static void BackToCountryScreen()
    {
        // Without a campaign in the record there are no countries to list, so the difficulty
        // screen stays open.
        if (SceneGetter.Scenes is not { } scenes || PreGameData.Instance?.campaign is not { } campaign) return;
        SceneLoader.Remove(scenes.difficultySelectionUI);
        SceneLoader.Append(scenes.characterSelectionUI, () =>
        {
            var controller = GameObject.FindFirstOfType<CharacterSelectionController>();
            // Setup comes first because it gives the screen its countries; PreSelect then looks
            // for the recorded player among them. The country screen was built anew, so it holds
            // no choice of its own.
            controller?.Setup(campaign.GetCountries());
            controller?.characterSelector?.PreSelect(PreGameData.Instance?.player);
        });
    }

    /// <summary>
    /// Loads the campaign scene alone, builds the new campaign from the record and saves it in the first free slot.
    /// With every slot taken nothing starts: the player is offered the load screen to free one. A first write that
    /// fails is told to the player, and the campaign goes on from memory until a later save works.
    /// </summary>
    /// <returns>Whether the campaign scene is loading.</returns>
    public static bool StartCampaign(PreGameData record)
    {
        if (SceneGetter.Scenes?.campaignScene is not { } scene) return false;
        // Checked before loading, while the present screens are still there to return to; once the
        // campaign scene has replaced them it would be too late to offer the load screen.
        if (SaveSystem.GetAvailableSlotIndex() == SaveSystem.NoFreeSlot)
        {
            SaveFailureNotice.SlotsFull(SceneGetter.Scenes.difficultySelectionUI);
            return false;
        }

        // The callback runs when the campaign scene is loaded and asks for the free slot again, so
        // the number written to is the one free at that moment and not the one seen by the check
        // above.
        var load = SceneLoader.Load(scene, () => CampaignSerializer.WriteNewCampaign(CampaignInitializer.CreateNewGame(record), SaveSystem.GetAvailableSlotIndex()));
        if (load is null) Log.Warning("[NewGameScreens] The campaign could not start: another scene transition is running.");
        return load is not null;
    }

    /// <summary>
    /// A challenge button: the held challenge of that kind starts once it is the current day's or week's. While the
    /// new day's challenges are asked for the player reads so; when they cannot be had, why nothing started.
    /// </summary>
    public static void StartChallenge(string kind, Action? onRefreshed = null)
    {
        // Read once and captured by both callbacks, so each Begin is matched by one End. Asking
        // IsCurrent again in a callback could give another answer and leave the indicator showing.
        var waiting = !Quorv.Challenges.ChallengeCampaignStart.IsCurrent(kind);
        if (waiting) Quorv.UIToolkit.ServerRequestIndicator.Begin(null, "challenge_refreshing", Quorv.Challenges.ChallengeCampaignStart.TextsTable, true);
        // On success the indicator closes first, then the caller refreshes its buttons, and only
        // then does the campaign start, as that replaces the screen those buttons are on.
        Quorv.Challenges.ChallengeCampaignStart.WhenCurrent(kind, challenge =>
        {
            if (waiting) Quorv.UIToolkit.ServerRequestIndicator.End(null, true);
            onRefreshed?.Invoke();
            StartChallenge(challenge);
        }, error =>
        {
            if (waiting) Quorv.UIToolkit.ServerRequestIndicator.End(null, true);
            // The detailed message goes to the log, while the player gets a translated text that
            // does not depend on it.
            Log.Warning("[NewGameScreens] The challenge did not start: " + error.ErrorMessage);
            PopupRequests.ShowError(Texts.Get("challenge_outdated_title", Quorv.Challenges.ChallengeCampaignStart.TextsTable),
                Texts.Get("challenge_outdated_desc", Quorv.Challenges.ChallengeCampaignStart.TextsTable));
        });
    }

    /// <summary>Starts the challenge's campaign with the choices it makes; false when it cannot be started.</summary>
    private static bool StartChallenge(Quorv.Challenges.ChallengeData? challenge)
    {
        // Reuses the record if there is one, so it may carry choices made earlier; that is why
        // difficulty and mode are set here on every start.
        var record = PreGameData.Instance ??= new PreGameData();
        // A challenge without a difficulty rule is played at the usual one, in the mode the server judges.
        record.difficulty = Difficulty.Normal;
        record.gamemode = Gamemode.Conquest;
        // The defaults above must come before TryPrepare, which fills the record from the
        // challenge and may replace them. When it returns false, StartCampaign is not called.
        return Quorv.Challenges.ChallengeCampaignStart.TryPrepare(challenge, record) && StartCampaign(record);
    }

    // ---- Builders ----

    private static Transform Canvas(string name)
    {
        // Makes the root of a screen: a canvas that scales with the screen, and a background
        // stretched over it. The background is created first, so what the builders add later lies
        // on top of it.
        var root = new GameObject(name);
        root.AddComponent<RectTransform>();
        // Well below the reveal panel's order of 1100, so a reveal covers these screens.
        root.AddComponent<Canvas>().SortingOrder = 10;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
        var back = RectTransform.Create("Background", root.Transform).Stretch();
        back.GameObject.AddComponent<Image>().Color = Background;
        return root.Transform;
    }

    /// <summary>
    /// The base of nearly every element. The position is the offset of the box's centre from its
    /// parent's centre, with y upwards: size (200, 70) at (-820, 495) covers x from -920 to -720
    /// and y from 460 to 530.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, Vector2 size, Vector2 position, Color? color = null)
    {
        var rect = RectTransform.Create(name, parent).Set(new Vector2(0.5f, 0.5f), size, position);
        // Without a colour the box gets no Image and is pure layout. Callers that fetch the Image
        // with a null-forgiving operator must therefore pass a colour.
        if (color is { } c) rect.GameObject.AddComponent<Image>().Color = c;
        if (color == Panel) UIKit.Frame(rect);
        return rect;
    }

    /// <summary>
    /// Ends with a slash because the picture's name is appended directly.
    /// </summary>
    public const string HelpPicturesFolder = "Art/Help/";

    /// <summary>A picture of the shipped art; none when it cannot be read, and its place stays empty.</summary>
    private static Sprite? Picture(string path)
    {
        // Only a content error is turned into null; any other exception goes up and stops the
        // builder.
        try
        {
            return ContentStore.Current.Load<Sprite>(path);
        }
        catch (ContentException e)
        {
            Log.Warning($"[NewGameScreens] No picture '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>A thin bar beside a scrolling list: its handle says how much of the list shows, and drags it.</summary>
    private static void DiplomacyScrollbar(Transform content, Vector2 position)
    {
        // Expects the content that ScrollList returns: its parent must carry the ScrollRect. The
        // track goes under the view's own parent, because inside the view it would be clipped and
        // scrolled with the rows.
        var view = content.Parent!;
        // The height of 190 matches the diplomacy list of the game-mode screen; a list of another
        // height needs another value here.
        var track = Box("Scrollbar", view.Parent!, new Vector2(12, 190), position, UIKit.Palette.PanelLight);
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.Direction = ScrollbarDirection.BottomToTop;
        var handle = RectTransform.Create("Handle", track.Transform).Stretch();
        handle.GameObject.AddComponent<Image>().Color = ButtonColor;
        bar.HandleRect = handle;
        // Linked last, when the bar already has its handle.
        view.GameObject.GetComponent<ScrollRect>()!.VerticalScrollbar = bar;
    }

    /// <summary>
    /// Makes a wrapping text in a box without an Image, so a label has no face of its own.
    /// </summary>
    private static Text Label(string name, Transform parent, Vector2 size, Vector2 position, float fontSize, string value = "", bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = Box(name, parent, size, position).GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Alignment = align;
        text.Wrap = true;
        text.Value = value;
        text.Color = UIKit.Palette.Text;
        // Labels lie on top of buttons and toggles; as ray targets they would take the clicks
        // meant for the control beneath.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// The fallback colour guarantees the Image that UIKit.Face needs on the next lines. The button
    /// has no action yet: a controller binds it in Awake, or the builder does so itself.
    /// </summary>
    private static Button MakeButton(string name, Transform parent, Vector2 size, Vector2 position, string label, Color? color = null)
    {
        var rect = Box(name, parent, size, position, color ?? ButtonColor);
        var button = rect.GameObject.AddComponent<Button>();
        UIKit.Face(button, rect.GameObject.GetComponent<Image>()!);
        // A button's word shrinks on its line before it breaks onto a second.
        Label("Label", rect.Transform, size, Vector2.Zero, 30, label, bold: true).Wrap = false;
        return button;
    }

    /// <summary>A clipped, vertically scrolling list; gives the content its rows go under.</summary>
    private static Transform ScrollList(string name, Transform parent, Vector2 size, Vector2 position) =>
        UIKit.ScrollList(name, parent, UIKit.Center, size, position, spacing: 0).Transform;

    /// <summary>
    /// The face is 380 wide, so it runs from -190 to 190. The check well sits at -180 to -140 and
    /// the label at -120 to 180, which leaves 20 between them. The label is handed out so that a
    /// caller can restyle it, as the difficulty areas do with bold.
    /// </summary>
    private static Toggle MakeToggle(string name, Transform parent, Vector2 position, string label, out Text text)
    {
        var rect = Box(name, parent, new Vector2(380, 60), position, ButtonColor);
        var toggle = rect.GameObject.AddComponent<Toggle>();
        UIKit.Face(toggle, rect.GameObject.GetComponent<Image>()!);
        // An empty well shows an option that is off is one to switch on.
        Box("CheckRim", rect.Transform, new Vector2(40, 40), new Vector2(-160, 0), UIKit.Palette.Brass).GameObject.GetComponent<Image>()!.RaycastTarget = false;
        // Being 4 smaller than the rim under it, the well leaves 2 units of brass visible on each
        // side.
        Box("CheckWell", rect.Transform, new Vector2(36, 36), new Vector2(-160, 0), UIKit.Palette.Inset).GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var mark = Box("Check", rect.Transform, new Vector2(36, 36), new Vector2(-160, 0), PlayColor);
        mark.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        // The toggle shows and hides this graphic with its state, and the empty well beneath then
        // appears.
        toggle.Graphic = mark.GameObject.GetComponent<Image>();
        // Body size: the longest option's name stays on the face's one line.
        text = Label("Label", rect.Transform, new Vector2(300, 60), new Vector2(30, 0), UIKit.TypeScale.Body, label, align: TextAnchor.MiddleLeft);
        return toggle;
    }

    public static void BuildGamemodeScreen(Scene scene)
    {
        var root = Canvas("GamemodeSelectionUI");
        var obj = new GameObject(nameof(GamemodeSelectionController), root);
        // The controller must sleep until its fields are set. Its Awake binds buttons with
        // null-conditional calls, so a button assigned after it would stay dead without any error.
        obj.SetActive(false);
        var c = obj.AddComponent<GamemodeSelectionController>();
        // The two panels are 900 wide at -470 and 470, so they cover -920 to -20 and 20 to 920
        // with a gap of 40 between them.
        var left = Box("CampaignPanel", root, new Vector2(900, 900), new Vector2(-470, 0), Panel).Transform;
        c.campaignNameTextMesh = Label("CampaignName", left, new Vector2(860, 110), new Vector2(0, 370), 44, bold: true);
        // 20 larger than the art placed over it, so 10 units show on each side as a frame. The
        // controller recolours this image for custom campaigns.
        c.campaignSplashFrameImage = Box("SplashFrame", left, new Vector2(820, 420), new Vector2(0, 90), UIKit.Palette.Brass).GameObject.GetComponent<Image>();
        c.splashArtImage = Box("SplashArt", left, new Vector2(800, 400), new Vector2(0, 90), Color.White).GameObject.GetComponent<Image>();
        c.campaignTypeTextMesh = Label("CampaignType", left, new Vector2(400, 50), new Vector2(-200, -160), 28);
        // The date has a box of its own so that the controller can hide the whole area for a
        // campaign without a date.
        var date = Box("DateArea", left, new Vector2(300, 50), new Vector2(250, -160));
        c.dateAreaObject = date.GameObject;
        c.dateTextMesh = Label("Date", date.Transform, new Vector2(300, 50), Vector2.Zero, 30, bold: true);
        c.previousButton = MakeButton("Previous", left, new Vector2(120, 90), new Vector2(-360, -380), "<");
        c.nextButton = MakeButton("Next", left, new Vector2(120, 90), new Vector2(360, -380), ">");
        c.playButton = MakeButton("Play", left, new Vector2(360, 100), new Vector2(0, -380), Texts.Get("play", "basics"), PlayColor);
        // The two challenge buttons are 380 wide at -200 and 200, which leaves 20 between them.
        // The controller shows each one only on the campaign its challenge names.
        c.dailyChallengeButton = MakeButton("DailyChallenge", left, new Vector2(380, 72), new Vector2(-200, -262), Texts.Get("daily_challenge_start", "challenges"));
        c.weeklyChallengeButton = MakeButton("WeeklyChallenge", left, new Vector2(380, 72), new Vector2(200, -262), Texts.Get("weekly_challenge_start", "challenges"));
        var right = Box("LorePanel", root, new Vector2(900, 900), new Vector2(470, 0), Panel).Transform;
        c.campaignLoreTitleTextMesh = Label("LoreTitle", right, new Vector2(860, 60), new Vector2(0, 400), 36, bold: true);
        c.campaignLoreTextMesh = Label("Lore", right, new Vector2(840, 260), new Vector2(0, 230), 22, align: TextAnchor.UpperLeft);
        c.objectivesSpawnParent = Box("Objectives", right, new Vector2(840, 80), new Vector2(0, 60)).Transform;
        var objTemplate = Box("Objective", c.objectivesSpawnParent, new Vector2(840, 40), Vector2.Zero);
        // The template lives under the parent its copies go to. It stays inactive so that it does
        // not show as an empty row; the controller's clearing spares it and activates each copy.
        objTemplate.GameObject.SetActive(false);
        // The controller finds these two by the names "Label" and "Text" among the row's direct
        // children; renaming or nesting them would leave the objectives blank.
        Label("Label", objTemplate.Transform, new Vector2(260, 40), new Vector2(-290, 0), 24, bold: true, align: TextAnchor.MiddleLeft);
        Label("Text", objTemplate.Transform, new Vector2(560, 40), new Vector2(140, 0), 24, align: TextAnchor.MiddleLeft);
        c.objectiveTemplate = objTemplate.GameObject;
        // The group stacks the rows but leaves their heights alone, so each keeps the 40 of the
        // template.
        c.objectivesSpawnParent.GameObject.AddComponent<VerticalLayoutGroup>().ChildControlHeight = false;
        Label("DiplomacyTitle", right, new Vector2(840, 30), new Vector2(0, 2), 22, Texts.Get("option_starting_diplomacy", "main_menu"), bold: true,
            align: TextAnchor.MiddleLeft);
        c.diplomacyIndicatorSpawnParent = ScrollList("Diplomacy", right, new Vector2(820, 190), new Vector2(-10, -112));
        // Flags of 36 inside the row's margin of 8.
        var dipTemplate = Box("DiplomacyRow", c.diplomacyIndicatorSpawnParent, new Vector2(820, 52), Vector2.Zero);
        // As with the objectives, an inactive template among its own copies; a copy is shown only
        // if its slot reports that it drew something.
        dipTemplate.GameObject.SetActive(false);
        // The relation mark as large as the flags: it is what the row says.
        var marks = CoalitionScreens.IconRow(dipTemplate.Transform, 36).diplomacyIconTemplate!.GetComponent<RectTransform>()!;
        marks.SizeDelta = new Vector2(34, 34);
        c.diplomacyIndicatorTemplate = dipTemplate.GameObject;
        // The list is 820 wide at -10, so it ends at 400; the bar, 12 wide at 410, starts at 404
        // and stands just beside it.
        DiplomacyScrollbar(c.diplomacyIndicatorSpawnParent, new Vector2(410, -112));
        c.allyIcon = Picture("Art/Icons/Ally");
        c.enemyIcon = Picture("Art/Icons/Enemy");
        c.puppetIcon = Picture("Art/Icons/Puppet");
        // The texts line up with the lore above; an event without a picture leaves no hole beside them.
        c.seImage = Box("WorldEventImage", right, new Vector2(130, 130), new Vector2(345, -290), Color.White).GameObject.GetComponent<Image>();
        c.seNameTextMesh = Label("WorldEventName", right, new Vector2(680, 50), new Vector2(-80, -240), 30, bold: true, align: TextAnchor.MiddleLeft);
        c.seDescriptionTextMesh = Label("WorldEventDescription", right, new Vector2(680, 110), new Vector2(-80, -320), 20, align: TextAnchor.UpperLeft);
        // The controller hides this pair when the campaign has fewer than two world events.
        c.previousWorldEventButton = MakeButton("PreviousWorldEvent", right, new Vector2(90, 70), new Vector2(-100, -410), "<");
        c.nextWorldEventButton = MakeButton("NextWorldEvent", right, new Vector2(90, 70), new Vector2(100, -410), ">");
        // The controller has no field for this button, so its action is bound here and not in
        // Awake.
        UIKit.WithIcon(MakeButton("Back", root, new Vector2(200, 70), new Vector2(-820, 495), Texts.Get("back", "basics")), "Back").OnClick.AddListener(BackToMainMenu);
        // Wakes the controller with its fields filled; an assignment below this line would come
        // too late for Awake.
        obj.SetActive(true);
    }

    public static void BuildCountryScreen(Scene scene)
    {
        var root = Canvas("CharacterSelectionUI");
        var obj = new GameObject(nameof(CharacterSelectionController), root);
        // Inactive for the same reason as on the game-mode screen: the controller should wake to a
        // finished set of fields.
        obj.SetActive(false);
        var c = obj.AddComponent<CharacterSelectionController>();
        var strip = Box("Strip", root, new Vector2(1800, 180), new Vector2(0, 400), Panel);
        // Clips the country icons at the strip's edges, since a long row of them would otherwise
        // run over the rest of the screen.
        strip.GameObject.AddComponent<RectMask2D>();
        var selector = strip.GameObject.AddComponent<CharacterSelector>();
        selector.iconsSpawnParent = strip.Transform;
        var icon = Box("Icon", strip.Transform, new Vector2(100, 100), Vector2.Zero, Color.White);
        // A country not yet unlocked wears the drawn padlock in its corner.
        var padlock = Box(CharacterSelector.LockChildName, icon.Transform, new Vector2(40, 40), new Vector2(34, -34), Color.White);
        // The padlock's name comes from the selector's own constant, so the name given here and
        // the one the selector uses cannot drift apart.
        padlock.GameObject.GetComponent<Image>()!.Sprite = UIKit.IconSprite("Lock");
        selector.iconTemplate = icon;
        // A fixed bar under the middle of the strip: the icons are 100 high and end at -50, and
        // the bar lies from -74 to -66.
        Box("Marker", strip.Transform, new Vector2(120, 8), new Vector2(0, -70), PlayColor);
        selector.leftButton = MakeButton("Left", root, new Vector2(100, 100), new Vector2(-340, 110), "<");
        selector.rightButton = MakeButton("Right", root, new Vector2(100, 100), new Vector2(340, 110), ">");
        selector.testText = Label("CountryName", root, new Vector2(800, 70), new Vector2(0, 265), 44, bold: true);
        c.characterSelector = selector;
        var minimap = Box("Minimap", root, new Vector2(480, 280), new Vector2(690, 135), Panel).Transform;
        // Stays visible while the map image below starts inactive, so the panel reads as loading
        // until the controller swaps the two.
        c.loadingTextObject = Label("Loading", minimap, new Vector2(480, 60), Vector2.Zero, 28, Texts.Get("loading", "basics")).GameObject;
        var map = Box("MinimapImage", minimap, new Vector2(470, 270), Vector2.Zero);
        c.rawImage = map.GameObject.AddComponent<RawImage>();
        var marker = Box("TerritoryMarker", map.Transform, new Vector2(34, 34), Vector2.Zero, UIKit.Palette.Gold);
        var ring = marker.GameObject.GetComponent<Image>()!;
        ring.Sprite = MarkerRing();
        // The ring is only a sign on the map and must not take clicks from what is under it.
        ring.RaycastTarget = false;
        // Hidden until there is a territory to mark.
        marker.GameObject.SetActive(false);
        c.territoryMarker = marker;
        map.GameObject.SetActive(false);
        c.unitObject = Box("Preview", root, new Vector2(260, 260), new Vector2(0, 110), Color.White).GameObject.GetComponent<Image>();
        var stats = Box("Stats", root, new Vector2(480, 280), new Vector2(-690, 135), Panel).Transform;
        Text Stat(string name, string key, float y)
        {
            Label(name + "Label", stats, new Vector2(300, 46), new Vector2(-70, y), 24, Texts.Get(key, "main_menu"), align: TextAnchor.MiddleLeft);
            // As far in from the right edge as the caption is from the left, clear of the frame's ring.
            return Label(name, stats, new Vector2(140, 46), new Vector2(150, y), 26, bold: true, align: TextAnchor.MiddleRight);
        }

        c.playCountTextMesh = Stat("PlayCount", "stats_play_count", 90);
        c.gameWonLostTextMesh = Stat("GameWonLost", "stats_games_won_lost", 30);
        c.battleWonLostTextMesh = Stat("BattleWonLost", "stats_battles_won_lost", -30);
        c.scoreTextMesh = Stat("Score", "stats_score", -90);
        // The tree panel covers x from -330 to 910 and the transformation panel -920 to -360, so
        // the two stand side by side with 30 between them.
        c.drawer = BuildRegimentTree(root);
        c.transformationPage = BuildTransformationPage(root);
        // The page opens after its controller has woken and bound it.
        c.playButton = MakeButton("Play", root, new Vector2(360, 100), new Vector2(0, -420), Texts.Get("play", "basics"), PlayColor);
        c.revealHintTextMesh = Label("RevealHint", root, new Vector2(700, 100), new Vector2(560, -420), 22);
        c.revealHintTextMesh.Color = UIKit.Palette.Gold;
        // Goes back one step by removing this screen and appending the game-mode screen, which is
        // built afresh. Without a catalogue the click does nothing and this screen stays.
        UIKit.WithIcon(MakeButton("Back", root, new Vector2(200, 90), new Vector2(-800, -440), Texts.Get("back", "basics")), "Back").OnClick.AddListener(() =>
        {
            if (SceneGetter.Scenes is not { } scenes) return;
            SceneLoader.Remove(scenes.characterSelectionUI);
            SceneLoader.Append(scenes.gamemodeSelectionUI);
        });
        obj.SetActive(true);
        // The builder left the page's panel inactive, so without this line the transformations
        // would stay hidden.
        c.transformationPage.GameObject.SetActive(true);
    }

    /// <summary>A ring the image's colour tints, edged dark inside and out so it reads on the white land and on the sea.</summary>
    private static Sprite MarkerRing() => Quorv.Entities.BattleArt.Radial(64, 64, d =>
        d > 1f || d < 0.5f ? new Color(0, 0, 0, 0) : d > 0.88f || d < 0.62f ? new Color(0.08f, 0.06f, 0.04f, 0.9f) : Color.White);

    /// <summary>The selected country's regiment tree, scrolling sideways when it is long; tapping a card shows the unit.</summary>
    private static UnitsUnlockVisualDrawer BuildRegimentTree(Transform root)
    {
        var panel = Box("RegimentTree", root, new Vector2(1240, 340), new Vector2(290, -190), Panel);
        Label("Title", panel.Transform, new Vector2(1200, 40), new Vector2(0, 145), 24, Texts.Get("regiment_tree", "main_menu"), bold: true, align: TextAnchor.MiddleLeft);
        var view = Box("View", panel.Transform, new Vector2(1220, 290), new Vector2(0, -20));
        // Cuts off the cards outside the view; without it a long tree would be drawn over the
        // neighbouring panel.
        view.GameObject.AddComponent<RectMask2D>();
        var content = RectTransform.Create("Content", view.Transform);
        // Anchors and pivot sit at the middle of the left edge, so a wider content grows to the
        // right and the tree's start stays in place.
        content.AnchorMin = new Vector2(0, 0.5f);
        content.AnchorMax = new Vector2(0, 0.5f);
        content.Pivot = new Vector2(0, 0.5f);
        // Starts at the size of the view, so there is nothing to scroll until the content becomes
        // wider than 1220.
        content.SizeDelta = new Vector2(1220, 290);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        // Leaves sideways dragging only; the content is as high as the view.
        scroll.Vertical = false;
        var size = new Vector2(132, 84);
        var card = RectTransform.Create("CardTemplate", content.Transform).Set(new Vector2(0, 0.5f), size, new Vector2(80, 0));
        var image = card.GameObject.AddComponent<Image>();
        image.Color = ButtonColor;
        var button = card.GameObject.AddComponent<Button>();
        UIKit.Face(button, image);
        // A tree's card sounds its own click when it opens the unit's page.
        UIKit.OwnClickSound(button);
        var visual = card.GameObject.AddComponent<UnitVisual>();
        visual.button = button;
        var icon = Box("Icon", card.Transform, new Vector2(56, 56), new Vector2(0, 12), Color.White).GameObject.GetComponent<Image>()!;
        // Lets a click on the picture reach the card's button behind it.
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        visual.iconImage = icon;
        visual.nameText = Label("Name", card.Transform, new Vector2(128, 26), new Vector2(0, -28), 14, bold: true);
        var drawer = view.GameObject.AddComponent<UnitsUnlockVisualDrawer>();
        drawer.parent = content.Transform;
        drawer.template = card.GameObject;
        // The template is wired first and then hidden, so only the copies made from it appear in
        // the tree.
        card.GameObject.SetActive(false);
        // Both offsets exceed the card's size of 132 by 84, by 28 and 14, which leaves room for
        // the 6-thick bars. A larger card needs larger offsets.
        drawer.xOffset = 160;
        drawer.yOffset = 98;
        drawer.barThickness = 6;
        drawer.connectionsColor = PlayColor;
        return drawer;
    }

    private static TransformationPage BuildTransformationPage(Transform root)
    {
        var panel = Box("Transformations", root, new Vector2(560, 340), new Vector2(-640, -190), Panel);
        // Switched off before the page component is added, so the page does not wake until
        // BuildCountryScreen activates the panel, after the country controller.
        panel.GameObject.SetActive(false);
        var page = panel.GameObject.AddComponent<TransformationPage>();
        var icon = Box("TopIcon", panel.Transform, new Vector2(70, 70), new Vector2(0, 120), Color.White);
        page.topCenterIcon = icon.GameObject.GetComponent<Image>();
        // Takes nearly the same place as the list below, so the page should show one or the other.
        // Its text is left empty here.
        var message = Box("NoCustomCountries", panel.Transform, new Vector2(520, 200), new Vector2(0, -40));
        Label("Text", message.Transform, new Vector2(520, 200), Vector2.Zero, 24);
        page.noCustomCountriesMessage = message.GameObject;
        var view = ScrollList("Rows", panel.Transform, new Vector2(520, 220), new Vector2(0, -40));
        // ScrollList returns the content; its parent is the visible view, so switching that off
        // hides the list together with its clipping area.
        page.scrollView = view.Parent!.GameObject;
        page.customRowParent = view;
        var row = Box("Row", view, new Vector2(520, 70), Vector2.Zero);
        var rowView = row.GameObject.AddComponent<TransformationRow>();
        rowView.countryIcon = Box("Icon", row.Transform, new Vector2(56, 56), new Vector2(-220, 0), Color.White).GameObject.GetComponent<Image>();
        rowView.countryNameText = Label("Name", row.Transform, new Vector2(220, 60), new Vector2(-60, 0), 24, align: TextAnchor.MiddleLeft);
        // The transform and revert buttons share one place in the row, so only one of them should
        // show at a time. Their labels start empty because the words depend on the country.
        rowView.transformButton = MakeButton("Transform", row.Transform, new Vector2(180, 56), new Vector2(160, 0), "");
        // The panel is inactive at this point, so a search that leaves out inactive objects would
        // find nothing and the index would throw. The first text found is the one MakeButton
        // created.
        rowView.transformButtonLabel = rowView.transformButton.GetComponentsInChildren<Text>(includeInactive: true)[0];
        rowView.revertButton = MakeButton("Revert", row.Transform, new Vector2(180, 56), new Vector2(160, 0), "");
        rowView.revertButtonLabel = rowView.revertButton.GetComponentsInChildren<Text>(includeInactive: true)[0];
        rowView.revertBaseIcon = Box("RevertBase", rowView.revertButton.Transform, new Vector2(40, 40), new Vector2(-70, 0), Color.White).GameObject.GetComponent<Image>();
        page.customRowTemplate = rowView;
        return page;
    }

    public static void BuildDifficultyScreen(Scene scene)
    {
        var root = Canvas("DifficultySelectionUI");
        var obj = new GameObject(nameof(DifficultySelectionController), root);
        // The controller's Awake reads the difficulty areas, help sprites and buttons set below,
        // so it must not run before them.
        obj.SetActive(false);
        var c = obj.AddComponent<DifficultySelectionController>();
        var panel = Box("Difficulties", root, new Vector2(500, 700), new Vector2(-600, 40), Panel).Transform;
        // Makes one toggle for each difficulty in the order of the enum's values. The index i is
        // the position in that order, and the controller hands the same index to SelectDifficulty.
        // The toggles go down in steps of 120: index 0 at 260, index 2 at 20.
        c.difficultyAreas = [.. Enum.GetValues<Difficulty>().Select((d, i) =>
        {
            var toggle = MakeToggle("Difficulty" + i, panel, new Vector2(0, 260 - i * 120), Texts.Translate(d, "enums"), out var text);
            return new DifficultySelectionController.DifficultyArea { toggle = toggle, text = text };
        })];
        // Until a difficulty is chosen the middle says what the screen wants.
        c.difficultyTextMesh = Label("Description", root, new Vector2(640, 700), new Vector2(0, 40), 24, Texts.Get("choose_difficulty_hint", "main_menu"),
            align: TextAnchor.UpperLeft);
        var options = Box("Options", root, new Vector2(520, 700), new Vector2(620, 40), Panel).Transform;
        var modeConquest = MakeButton("Conquest", options, new Vector2(220, 70), new Vector2(-120, 290), Texts.Get("gamemode_conquest", "main_menu"));
        var modeConflict = MakeButton("Conflict", options, new Vector2(220, 70), new Vector2(120, 290), Texts.Get("gamemode_conflict", "main_menu"));
        // The numbers are SelectGamemode's: 1 means Conflict, any other value Conquest. Neither
        // button is lit at first, which matches the controller's rule that a mode must be chosen
        // before Play unlocks.
        modeConquest.OnClick.AddListener(() => { c.SelectGamemode(0); Highlight(modeConquest, modeConflict); });
        modeConflict.OnClick.AddListener(() => { c.SelectGamemode(1); Highlight(modeConflict, modeConquest); });
        // In each option row the toggle covers -225 to 155 and its help button 175 to 225, so the
        // pair is centred in the panel with 20 between. The rows are 80 apart, and a help button
        // must use the same y as its toggle.
        c.fogToggle = MakeToggle("Fog", options, new Vector2(-35, 170), Texts.Get("option_fog_of_war", "main_menu"), out _);
        c.superpowersToggle = MakeToggle("Superpowers", options, new Vector2(-35, 90), Texts.Get("option_superpowers", "main_menu"), out _);
        // This option has no help button, text or picture, and the controller has no fields for
        // them.
        c.specialCharactersToggle = MakeToggle("SpecialCharacters", options, new Vector2(-35, 10), Texts.Get("option_special_characters", "main_menu"), out _);
        c.randomizedAIToggle = MakeToggle("RandomizedAI", options, new Vector2(-35, -70), Texts.Get("option_randomized_ai", "main_menu"), out _);
        c.startingDiplomacyToggle = MakeToggle("StartingDiplomacy", options, new Vector2(-35, -150), Texts.Get("option_starting_diplomacy", "main_menu"), out _);
        c.customUnitTreeToggle = MakeToggle("CustomUnitTree", options, new Vector2(-35, -230), Texts.Get("use_custom_tree", "ui"), out _);
        c.customUnitTreeHelpLocalized = Texts.Get("help_custom_unit_tree", "main_menu");
        // The help pictures must be assigned before the object is activated, because the
        // controller captures the sprites when it binds the help buttons.
        c.customUnitTreeHelpSprite = Picture(HelpPicturesFolder + "CustomUnitTree");
        c.customUnitTreeHelpButton = MakeButton("CustomUnitTreeHelp", options, new Vector2(50, 50), new Vector2(200, -230), "?");
        c.fogHelpLocalized = Texts.Get("help_fog_of_war", "main_menu");
        c.superpowersHelpLocalized = Texts.Get("help_superpowers", "main_menu");
        c.randomizedAIHelpLocalized = Texts.Get("help_randomized_ai", "main_menu");
        c.startingDiplomacyHelpLocalized = Texts.Get("help_starting_diplomacy", "main_menu");
        c.fogHelpSprite = Picture(HelpPicturesFolder + "FogOfWar");
        c.superpowersHelpSprite = Picture(HelpPicturesFolder + "Superpowers");
        c.randomizedAIHelpSprite = Picture(HelpPicturesFolder + "RandomizedAI");
        c.startingDiplomacyHelpSprite = Picture(HelpPicturesFolder + "StartingDiplomacy");
        c.fogHelpButton = MakeButton("FogHelp", options, new Vector2(50, 50), new Vector2(200, 170), "?");
        c.superpowersHelpButton = MakeButton("SuperpowersHelp", options, new Vector2(50, 50), new Vector2(200, 90), "?");
        c.randomizedAIHelpButton = MakeButton("RandomizedAIHelp", options, new Vector2(50, 50), new Vector2(200, -70), "?");
        c.startingDiplomacyHelpButton = MakeButton("StartingDiplomacyHelp", options, new Vector2(50, 50), new Vector2(200, -150), "?");
        // Built as an ordinary button; the controller locks it in Awake until a difficulty and a
        // mode are chosen.
        c.playButton = MakeButton("Play", root, new Vector2(360, 100), new Vector2(0, -420), Texts.Get("play", "basics"), PlayColor);
        c.backButton = UIKit.WithIcon(MakeButton("Back", root, new Vector2(200, 90), new Vector2(-800, -440), Texts.Get("back", "basics")), "Back");
        // From here the controller takes over: it switches superpowers on, clears the difficulties
        // and binds the toggles and buttons made above.
        obj.SetActive(true);
    }

    /// <summary>
    /// Changes only the colours; the choice itself is kept by the controller. The other button must
    /// be repainted as well, or after a change of mind both modes would look chosen.
    /// </summary>
    private static void Highlight(Button chosen, Button other)
    {
        if (chosen.GetComponent<Image>() is { } a) a.Color = PlayColor;
        if (other.GetComponent<Image>() is { } b) b.Color = ButtonColor;
    }
}
