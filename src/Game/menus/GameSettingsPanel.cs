/*
 * Builds the options scene in code and runs it. GameSettingsScreen.Build creates the controls,
 * assigns them to an inactive GameSettingsPanel and activates it last, so Awake finds its buttons
 * when it attaches the listeners; Start then runs Setup, which fills the controls from
 * GameOptions. Edits stay in the controls until Save copies them to GameOptions, applies quality,
 * window size, volumes and locale, and writes the preferences. The build notes texts with their
 * keys in the panel's labels list, which Relabel walks after a language change.
 */
using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// The options screen: language, window size, interface scale, quality, map speeds, volumes and battle effects.
/// Changes apply and are stored only when the player saves; closing drops them.
/// </summary>
public class GameSettingsPanel : Component
{
    /// <summary>
    /// The order fixes the stored number: a key's position plus 1 is its locale index, so
    /// "english", second here, is 2, the value of GameOptions.DefaultLanguage. Inserting or
    /// reordering keys changes what saved settings mean.
    /// </summary>
    public static readonly string[] LanguageKeys =
    [
        "chinese", "english", "french", "german", "greek", "indonesian", "italian", "japanese", "korean", "polish", "portuguese", "russian", "spanish", "thai",
        "turkish", "vietnamese",
    ];

    /// <summary>
    /// These texts are stored as they stand and are the ones GameOptions.QualityLevel knows; a new
    /// entry needs a level there too, or choosing it changes nothing in the engine.
    /// </summary>
    public static readonly string[] Qualities = ["low", "medium", "high"];
    /// <summary>
    /// Stored as text and also used as keys into the "options" table, so renaming one affects both
    /// saved settings and translations.
    /// </summary>
    public static readonly string[] Speeds = ["veryslow", "slow", "normal", "fast", "veryfast"];
    /// <summary>
    /// Indexed by the stored uiResolutionIndex: 0 is "medium", 1 "large", 2 "very_large".
    /// </summary>
    public static readonly string[] UiScaleKeys = ["medium", "large", "very_large"];

    /// <summary>
    /// A control may be absent: Setup skips it and Save leaves its option unchanged.
    /// </summary>
    public Button? closeButton;
    public Button? saveButton;
    public ObjectSelectionUIInt? languageSelector;
    public ObjectSelectionUIStrings? windowSizeSelector;
    public ObjectSelectionUIStrings? swipeSensitivitySelector;
    public ObjectSelectionUIStrings? zoomSpeedSelector;
    public ObjectSelectionUIStrings? qualitySelector;
    public ObjectSelectionUIInt? uiScaleSelector;
    public ToggleVisual? fogOfWarToggle;
    public ToggleVisual? bloodEnabledToggle;
    public ToggleVisual? corpsesEnabledToggle;
    public Slider? soundVolumeSlider;
    public Slider? ambianceVolumeSlider;
    public Slider? musicVolumeSlider;
    public Button? resetTutorialsButton;
    public Button? deletePlayfabAccountButton;
    public Button? saveProgressToCloudButton;
    public Button? loadProgressFromCloudButton;

    /// <summary>The panel's own texts with their keys, so a new language shows on them as soon as it is saved.</summary>
    public readonly List<(Text Label, string Key, string Table)> labels = [];

    /// <summary>The panel keeps nothing between openings.</summary>
    public static void ResetStatics()
    {
    }

    protected override void Awake()
    {
        // Runs when the object is first activated, so the buttons have to be assigned before that;
        // one assigned later would get no listener.
        closeButton?.OnClick.AddListener(Close);
        resetTutorialsButton?.OnClick.AddListener(AskResetTutorials);
        deletePlayfabAccountButton?.OnClick.AddListener(AskDeleteAccount);
        saveButton?.OnClick.AddListener(Save);
    }

    protected override void Start() => Setup();

    public static void Close()
    {
        // Nothing is written back to GameOptions, so unsaved edits vanish with the scene.
        if (SceneGetter.Scenes?.settingsUI is { } scene) SceneLoader.Remove(scene);
    }

    public void Setup()
    {
        // Locale 0 is never offered.
        languageSelector?.SetObject([.. Enumerable.Range(1, LanguageKeys.Length)], [.. LanguageKeys.Select(k => Texts.Get(k, "langs"))]);
        // The first list holds the values Save gets back, the second the translated texts shown
        // for them; both must keep the same order.
        qualitySelector?.SetObject(Qualities, [.. Qualities.Select(q => Texts.Get(q, "options"))]);
        swipeSensitivitySelector?.SetObject(Speeds, [.. Speeds.Select(s => Texts.Get(s, "options"))]);
        zoomSpeedSelector?.SetObject(Speeds, [.. Speeds.Select(s => Texts.Get(s, "options"))]);
        uiScaleSelector?.SetObject([0, 1, 2], [.. UiScaleKeys.Select(k => Texts.Get(k, "options_i"))]);
        // Just the label changes, "1280x720" showing as "1280 × 720"; the value keeps the plain
        // form that GameOptions parses.
        windowSizeSelector?.SetObject(GameOptions.WindowSizes, [.. GameOptions.WindowSizes.Select(s => s.Replace("x", " × ", StringComparison.Ordinal))]);

        // Selections come after the lists are filled, since they pick from them. The values are
        // read from GameOptions as they stand, so GameOptions.Load has to run first; until then
        // the language is 0, which is not among the choices.
        languageSelector?.Select(GameOptions.language);
        qualitySelector?.Select(GameOptions.quality);
        swipeSensitivitySelector?.Select(GameOptions.sensitivity);
        zoomSpeedSelector?.Select(GameOptions.zoomSpeed);
        uiScaleSelector?.Select(GameOptions.uiResolutionIndex);
        windowSizeSelector?.Select(CurrentWindowSize());

        fogOfWarToggle?.Set(GameOptions.fogOfWarEnabled);
        bloodEnabledToggle?.Set(GameOptions.bloodEnabled);
        corpsesEnabledToggle?.Set(GameOptions.corpsesEnabled);
        // Sets the slider's position without raising its change event, so opening the panel does
        // not count as an edit.
        soundVolumeSlider?.SetValueWithoutNotify(GameOptions.soundVolume);
        ambianceVolumeSlider?.SetValueWithoutNotify(GameOptions.ambianceVolume);
        musicVolumeSlider?.SetValueWithoutNotify(GameOptions.musicVolume);

        // Cloud transfers need a signed-in profile; decided once, when the panel opens.
        saveProgressToCloudButton?.GameObject.SetActive(GamePlayFabManager.LoggedIn);
        loadProgressFromCloudButton?.GameObject.SetActive(GamePlayFabManager.LoggedIn);
        // Only a signed-in profile has an account to delete.
        deletePlayfabAccountButton?.GameObject.SetActive(GamePlayFabManager.LoggedIn);
    }

    /// <summary>
    /// The reset runs in the prompt's confirm action, and the "ok" message follows it.
    /// </summary>
    private static void AskResetTutorials() =>
        PopupUtils.PromptShow(Texts.Get("tut_reset_title", "tutorials2"), Texts.Get("tut_reset_desc", "tutorials2"), () =>
        {
            ResetTutorials();
            Popups.GetText()?.Show(Texts.Get("ok", "basics"));
        });

    /// <summary>
    /// Deletion starts after the player confirms, and its result arrives through one of two
    /// callbacks. The panel may be closed by then, so the button is hidden only if its object still
    /// exists; the popups do not depend on the panel.
    /// </summary>
    private void AskDeleteAccount() =>
        PopupUtils.PromptShow(Texts.Get("delete_account", "ai_translation_1"), Texts.Get("delete_account_prompt_desc", "ai_translation_1"), () =>
            GamePlayFabManager.DeleteAccount(
                _ =>
                {
                    // Signed out now: there is no account left to delete.
                    if (deletePlayfabAccountButton?.GameObject is { IsDestroyed: false } button) button.SetActive(false);
                    Popups.GetText()?.Show(Texts.Get("account_deleted", "ai_translation_1"));
                },
                _ => Popups.GetText()?.WithError().Show(Texts.Get("delete_account_error", "ai_translation_1"))));

    /// <summary>
    /// Every tutorial shows again. Outside a campaign there is no tutorial manager, so a detached one, never woken,
    /// clears the same keys.
    /// </summary>
    public static void ResetTutorials()
    {
        // Inside a campaign the live manager does the clearing itself.
        if (Quorv.Tutorials.TutorialManager.Instance is { } manager)
        {
            manager.ResetTutorialPrefs();
            return;
        }

        var holder = new GameObject("TutorialReset");
        // Deactivated before the component is added, so the temporary manager's Awake does not
        // run; the holder is destroyed once the keys are cleared.
        holder.SetActive(false);
        holder.AddComponent<Quorv.Tutorials.TutorialManager>().ResetTutorialPrefs();
        GameObject.Destroy(holder);
    }

    /// <summary>The stored window size, else the size of the window now when it is one of those offered.</summary>
    private static string CurrentWindowSize()
    {
        // A stored size is returned unchanged, without checking it against the offered list.
        if (GameOptions.windowSize.Length > 0) return GameOptions.windowSize;
        // Builds the same "1920x1080" form as GameOptions.WindowSizes, with invariant digits, so
        // that it can match an entry there.
        return string.Create(CultureInfo.InvariantCulture, $"{Flaglings.Engine.Platform.DeviceInfo.ScreenWidth}x{Flaglings.Engine.Platform.DeviceInfo.ScreenHeight}");
    }

    /// <summary>Copies the controls into the options, applies them and stores them; the panel stays open.</summary>
    public void Save()
    {
        if (languageSelector is not null) GameOptions.language = languageSelector.GetSelection();
        if (uiScaleSelector is not null) GameOptions.uiResolutionIndex = uiScaleSelector.GetSelection();
        // A carousel with no selection returns null here, and the stored option is then kept.
        if (swipeSensitivitySelector?.GetSelection() is { } swipe) GameOptions.sensitivity = swipe;
        if (zoomSpeedSelector?.GetSelection() is { } zoom) GameOptions.zoomSpeed = zoom;
        if (qualitySelector?.GetSelection() is { } quality) GameOptions.quality = quality;
        if (windowSizeSelector?.GetSelection() is { } size) GameOptions.windowSize = size;
        if (fogOfWarToggle is not null) GameOptions.fogOfWarEnabled = fogOfWarToggle.IsOn;
        if (bloodEnabledToggle is not null) GameOptions.bloodEnabled = bloodEnabledToggle.IsOn;
        if (corpsesEnabledToggle is not null) GameOptions.corpsesEnabled = corpsesEnabledToggle.IsOn;
        if (soundVolumeSlider is not null) GameOptions.soundVolume = soundVolumeSlider.Value;
        if (ambianceVolumeSlider is not null) GameOptions.ambianceVolume = ambianceVolumeSlider.Value;
        if (musicVolumeSlider is not null) GameOptions.musicVolume = musicVolumeSlider.Value;
        // Has to be compared before SetLocale below, after which the active locale would already
        // be the new one.
        var languageChanged = GameOptions.language != Flaglings.Engine.Text.LocalizationDatabase.Shared.ActiveLocale.Index;

        // Quality and window size are applied from the fields just copied, so these calls must
        // follow the copying above.
        GameOptions.SetQuality();
        GameOptions.SetWindowSize();
        AudioManager.SetSoundVolume(GameOptions.soundVolume);
        AudioManager.SetAmbianceVolume(GameOptions.ambianceVolume);
        AudioManager.SetMusicVolume(GameOptions.musicVolume);
        // Comes before Relabel and the final popup, so both read their texts in the new language.
        Texts.SetLocale(GameOptions.language);
        // Writes the whole set of options to the preferences, including those whose control is
        // absent.
        GameOptions.Save();
        if (languageChanged) Relabel();
        Popups.GetText()?.Show(Texts.Get("options_saved", "options"));
    }

    /// <summary>Every text of the panel and its carousels' labels in the language now set; the selections stay.</summary>
    private void Relabel()
    {
        foreach (var (label, key, table) in labels) label.Value = Texts.Get(key, table);
        // The selections are remembered before SetObject replaces the lists, then restored below.
        // They are values rather than labels, so they stay valid when the language changes,
        // including choices the player had just made.
        var quality = qualitySelector?.GetSelection();
        var swipe = swipeSensitivitySelector?.GetSelection();
        var zoom = zoomSpeedSelector?.GetSelection();
        var scale = uiScaleSelector?.GetSelection();
        qualitySelector?.SetObject(Qualities, [.. Qualities.Select(q => Texts.Get(q, "options"))]);
        swipeSensitivitySelector?.SetObject(Speeds, [.. Speeds.Select(v => Texts.Get(v, "options"))]);
        zoomSpeedSelector?.SetObject(Speeds, [.. Speeds.Select(v => Texts.Get(v, "options"))]);
        uiScaleSelector?.SetObject([0, 1, 2], [.. UiScaleKeys.Select(k => Texts.Get(k, "options_i"))]);
        // Nothing is selected again when the carousel is absent or had no selection.
        if (quality is not null) qualitySelector?.Select(quality);
        if (swipe is not null) swipeSensitivitySelector?.Select(swipe);
        if (zoom is not null) zoomSpeedSelector?.Select(zoom);
        if (scale is { } s) uiScaleSelector?.Select(s);
    }
}

/// <summary>The settings scene, built in code.</summary>
public static class GameSettingsScreen
{
    /// <summary>
    /// Controls are RowHeight - 8 = 50 high, which leaves a gap of 8 between rows.
    /// </summary>
    private const float RowHeight = 58, LabelX = 40, ControlX = 330;

    public static void Build(Scene scene)
    {
        var root = UIKit.Root("SettingsUI", sortingOrder: 30, backdrop: true);
        var panelObj = UIKit.Panel("Panel", root.Transform, UIKit.Center, new Vector2(1000, 820), color: MenuLayout.Opaque(UIKit.Palette.Panel));
        // Kept inactive until the end of the build, so that Awake does not run before the buttons
        // exist.
        panelObj.GameObject.SetActive(false);
        var panel = panelObj.GameObject.AddComponent<GameSettingsPanel>();
        var t = panelObj.Transform;
        // The title is translated now and also noted with its key and table, so Relabel can
        // translate it again.
        panel.labels.Add((UIKit.TitleBand(panelObj, Texts.Get("settings", "main_menu")), "settings", "main_menu"));
        panel.closeButton = UIKit.CloseButton(panelObj, "Close");

        // Running top edge of the next row, negative because it counts down from the panel's top.
        // Nine rows of 58 take it from -96 to -618, and the extra 10 below puts the switches at
        // -628.
        var y = -96f;
        // Must be set before the first row is built: the row helpers add their texts through this
        // field.
        Labels = panel.labels;
        panel.languageSelector = Carousel<ObjectSelectionUIInt>(t, "Language", "language", ref y);
        panel.windowSizeSelector = Carousel<ObjectSelectionUIStrings>(t, "WindowSize", "window_size", ref y);
        panel.uiScaleSelector = Carousel<ObjectSelectionUIInt>(t, "UiScale", "ui_scale", ref y);
        panel.qualitySelector = Carousel<ObjectSelectionUIStrings>(t, "Quality", "quality", ref y);
        panel.swipeSensitivitySelector = Carousel<ObjectSelectionUIStrings>(t, "SwipeSpeed", "swipe_speed", ref y);
        panel.zoomSpeedSelector = Carousel<ObjectSelectionUIStrings>(t, "ZoomSpeed", "zoom_speed", ref y);
        panel.soundVolumeSlider = VolumeSlider(t, "SoundVolume", "sound_volume", ref y);
        panel.ambianceVolumeSlider = VolumeSlider(t, "AmbianceVolume", "ambiance_volume", ref y);
        panel.musicVolumeSlider = VolumeSlider(t, "MusicVolume", "music_volume", ref y);
        y -= 10;
        // The three switches share one line: at 290 wide and 310 apart they start at 40, 350 and
        // 660, with gaps of 20.
        panel.fogOfWarToggle = Switch(t, "FogOfWar", "fog_of_war", new Vector2(LabelX, y));
        panel.bloodEnabledToggle = Switch(t, "Blood", "blood", new Vector2(LabelX + 310, y));
        panel.corpsesEnabledToggle = Switch(t, "Corpses", "corpses", new Vector2(LabelX + 620, y));

        panel.resetTutorialsButton = UIKit.Button("ResetTutorials", t, UIKit.BottomLeft, new Vector2(300, 68), new Vector2(40, 26), Texts.Get("reset_tutorials", "options"),
            fontSize: 24);
        panel.deletePlayfabAccountButton = UIKit.Button("DeleteAccount", t, UIKit.Bottom, new Vector2(300, 68), new Vector2(0, 26),
            Texts.Get("delete_account", "ai_translation_1"), UIKit.Palette.Danger, 24);
        panel.saveButton = UIKit.Button("Save", t, UIKit.BottomRight, new Vector2(280, 68), new Vector2(-40, 26), Texts.Get("save", "options"), UIKit.Palette.Confirm, 26);
        // These button texts do not pass through the row helpers, so they are noted here; a button
        // without a label is skipped.
        foreach (var (button, key, table) in new[] { (panel.resetTutorialsButton, "reset_tutorials", "options"), (panel.deletePlayfabAccountButton, "delete_account", "ai_translation_1"), (panel.saveButton, "save", "options") })
            if (UIKit.LabelOf(button) is { } text) panel.labels.Add((text, key, table));
        // Dropped after the build so the static field does not keep this panel's texts reachable.
        Labels = null;
        UIKit.PinPivots(root.Transform);
        root.GameObject.SetActive(true);
        // Activated last, when the controls and labels are in place, so Awake and Start see a
        // complete panel.
        panelObj.GameObject.SetActive(true);
    }

    /// <summary>Where the scene being built notes its texts.</summary>
    private static List<(Text Label, string Key, string Table)>? Labels;

    /// <summary>
    /// With Labels null the whole argument is skipped, so the label would not even be created; call
    /// this only between setting and clearing Labels in Build.
    /// </summary>
    private static void RowLabel(Transform parent, string name, string key, float y) =>
        Labels?.Add((UIKit.Label(name + "Label", parent, UIKit.TopLeft, new Vector2(280, RowHeight - 8), new Vector2(LabelX, y), Texts.Get(key, "options"), 24,
            color: UIKit.Palette.TextMuted), key, "options"));

    /// <summary>
    /// Builds one row with a selector and moves y down for the next. T has to be one of the two
    /// selector types handled in the switch below; another type would come back without its text
    /// and buttons.
    /// </summary>
    private static T Carousel<T>(Transform parent, string name, string key, ref float y) where T : Component, new()
    {
        RowLabel(parent, name, key, y);
        // The 620 width splits into 64 for Previous, 476 for the centred field and 64 for Next,
        // with 8 left on either side of the field.
        var row = UIKit.Box(name, parent, UIKit.TopLeft, new Vector2(620, RowHeight - 8), new Vector2(ControlX, y));
        var selector = row.GameObject.AddComponent<T>();
        var previous = UIKit.Button("Previous", row.Transform, new Vector2(0, 0.5f), new Vector2(64, RowHeight - 8), Vector2.Zero, "<");
        // The pivot sits on the same edge as the anchor, so the button extends inwards from the
        // row's left end; Next mirrors this on the right.
        previous.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        var next = UIKit.Button("Next", row.Transform, new Vector2(1, 0.5f), new Vector2(64, RowHeight - 8), Vector2.Zero, ">");
        next.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        UIKit.Panel("Field", row.Transform, UIKit.Center, new Vector2(476, RowHeight - 8), color: UIKit.Palette.PanelLight);
        var text = UIKit.Label("Value", row.Transform, UIKit.Center, new Vector2(460, RowHeight - 8), Vector2.Zero, "", 24, TextAnchor.MiddleCenter, bold: true);
        // The two selector types are wired separately because T is known here just as a Component.
        switch (selector)
        {
            case ObjectSelectionUIInt ints: (ints.selectionTextMesh, ints.previousButton, ints.nextButton) = (text, previous, next); break;
            case ObjectSelectionUIStrings strings: (strings.selectionTextMesh, strings.previousButton, strings.nextButton) = (text, previous, next); break;
        }

        y -= RowHeight;
        return selector;
    }

    private static Slider VolumeSlider(Transform parent, string name, string key, ref float y)
    {
        RowLabel(parent, name, key, y);
        // Centred in the 50-high row: (50 - 22) / 2 = 14. Starting 20 further right and being 580
        // wide, it ends 20 short of a carousel's right edge.
        var slider = UIKit.Slider(name, parent, UIKit.TopLeft, new Vector2(580, 22), new Vector2(ControlX + 20, y - 14));
        y -= RowHeight;
        return slider;
    }

    private static ToggleVisual Switch(Transform parent, string name, string key, Vector2 position)
    {
        var rect = UIKit.Panel(name, parent, UIKit.TopLeft, new Vector2(290, 56), position, UIKit.Palette.Button);
        // Inactive while it is put together, so ToggleVisual wakes up with its button and mark
        // already assigned.
        rect.GameObject.SetActive(false);
        var toggle = rect.GameObject.AddComponent<ToggleVisual>();
        var button = rect.GameObject.AddComponent<Button>();
        // The panel's own image takes the button's visual feedback.
        button.TargetGraphic = rect.GameObject.GetComponent<Image>();
        UIKit.ClickSound(button);
        toggle.button = button;
        var box = UIKit.Panel("Box", rect.Transform, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(8, 0), UIKit.Palette.PanelLight);
        box.Pivot = new Vector2(0, 0.5f);
        // This gold fill is the mark for the on state, inset by 6 within the box.
        toggle.toggleOn = UIKit.Fill("On", box.Transform, 6, UIKit.Palette.Gold).GameObject;
        // Neither the mark nor the box takes pointer hits, so a click there reaches the switch's
        // own image.
        toggle.toggleOn.GetComponent<Image>()!.RaycastTarget = false;
        box.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        // Starts 10 right of the box, which covers 8 to 48, and ends at 288 of the switch's 290.
        var label = UIKit.Label("Label", rect.Transform, new Vector2(0, 0.5f), new Vector2(230, 56), new Vector2(58, 0), Texts.Get(key, "options"), 22);
        label.RectTransform.Pivot = new Vector2(0, 0.5f);
        // Here the label exists whether or not Labels is set; a null list merely leaves it out of
        // later relabelling.
        Labels?.Add((label, key, "options"));
        rect.GameObject.SetActive(true);
        return toggle;
    }
}
