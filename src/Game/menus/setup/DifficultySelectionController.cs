/*
 * Collects the last choices of a new campaign and writes them to the shared PreGameData record,
 * from which the campaign is built. Awake sets the starting states silently and then binds the
 * listeners, so the fields must be filled before the component wakes. Picking a difficulty or a
 * mode stores it in the record at once and unlocks Play when both are chosen, while the option
 * toggles are read when Play is pressed. The custom unit tree toggle also writes its manager's
 * setting on each accepted change.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI.Canvas;
using Quorv.CustomUnitTree;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UIToolkit.Modal;
using Quorv.Progression;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Controllers;

/// <summary>
/// The last set-up screen: a difficulty and a game mode (both needed before Play), and the campaign options.
/// Play stores the choices and starts the campaign in the first free save slot.
/// </summary>
public sealed class DifficultySelectionController : Component
{
    public sealed class DifficultyArea
    {
        public Toggle? toggle;
        public Text? text;
    }

    public Button? playButton;
    public Text? difficultyTextMesh;
    /// <summary>
    /// The position in this array is the difficulty index handed to SelectDifficulty, so reordering
    /// the areas changes what each toggle means.
    /// </summary>
    public DifficultyArea[] difficultyAreas = [];

    public Toggle? fogToggle, superpowersToggle, specialCharactersToggle, randomizedAIToggle, startingDiplomacyToggle;
    public string fogHelpLocalized = "", superpowersHelpLocalized = "", randomizedAIHelpLocalized = "", startingDiplomacyHelpLocalized = "";
    public Sprite? fogHelpSprite, superpowersHelpSprite, randomizedAIHelpSprite, startingDiplomacyHelpSprite;
    public Button? fogHelpButton, superpowersHelpButton, randomizedAIHelpButton, startingDiplomacyHelpButton;

    /// <summary>The custom unit tree option; the screen may have none.</summary>
    public Toggle? customUnitTreeToggle;
    public string customUnitTreeHelpLocalized = "";
    public Sprite? customUnitTreeHelpSprite;
    public Button? customUnitTreeHelpButton;

    /// <summary>The back button; its action reopens the country screen on the previous choice.</summary>
    public Button? backButton;

    private bool difficultySelected;
    private bool gamemodeSelected;
    /// <summary>
    /// Null until the first pick; afterwards the toggle to switch off when another is picked.
    /// </summary>
    private Toggle? _selectedToggle;

    public bool DifficultySelected => difficultySelected;
    public bool GamemodeSelected => gamemodeSelected;

    protected override void Awake()
    {
        if (playButton is not null)
        {
            playButton.Interactable = false;
            playButton.OnClick.AddListener(Play);
        }

        superpowersToggle?.SetIsOnWithoutNotify(true);
        BindHelp(fogHelpButton, fogHelpSprite, () => fogHelpLocalized);
        BindHelp(superpowersHelpButton, superpowersHelpSprite, () => superpowersHelpLocalized);
        BindHelp(randomizedAIHelpButton, randomizedAIHelpSprite, () => randomizedAIHelpLocalized);
        BindHelp(startingDiplomacyHelpButton, startingDiplomacyHelpSprite, () => startingDiplomacyHelpLocalized);
        BindHelp(customUnitTreeHelpButton, customUnitTreeHelpSprite, () => customUnitTreeHelpLocalized);
        if (customUnitTreeToggle is not null)
        {
            // A stored wish for the custom tree shows as on only while the tree can be used; the
            // stored setting itself is left as it is.
            customUnitTreeToggle.SetIsOnWithoutNotify(CustomUnitTreeManager.UseCustomTree && CanEnableCustomTree(out _));
            customUnitTreeToggle.OnValueChanged.AddListener(OnCustomUnitTreeToggle);
        }

        foreach (var area in difficultyAreas) area.toggle?.SetIsOnWithoutNotify(false);
        for (var i = 0; i < difficultyAreas.Length; i++)
        {
            // A for loop shares one i among its closures; without this copy each listener would
            // pass the array's length.
            var index = i;
            var area = difficultyAreas[i];
            area.toggle?.OnValueChanged.AddListener(on => OnDifficultyToggle(index, area, on));
        }

        backButton?.OnClick.AddListener(NewGameScreens.BackToCountryScreen);
    }

    protected override void Start() => TutorialModalHelper.TryShowDifficultySelection();

    /// <summary>
    /// The text is fetched on each click but the sprite is taken at binding, so a sprite assigned
    /// after Awake would not show.
    /// </summary>
    private static void BindHelp(Button? button, Sprite? sprite, Func<string> text)
    {
        button?.OnClick.AddListener(() =>
            Popups.Get<ImagePopupBox>()?.WithSprites(sprite is null ? [] : [sprite]).WithTitle("").WithDesc(text()).Show());
    }

    /// <summary>The tree may be used with at least one persistent unit and a tree whose root holds a unit; else the reason's key.</summary>
    public static bool CanEnableCustomTree(out string? reasonKey)
    {
        if (PersistentUnitManager.GetUnitCount() == 0)
        {
            reasonKey = "custom_tree_no_persistent_units_desc";
            return false;
        }

        var valid = CustomUnitTreeManager.IsTreeValid();
        reasonKey = valid ? null : "custom_tree_invalid_desc";
        return valid;
    }

    private void OnCustomUnitTreeToggle(bool on)
    {
        if (on && !CanEnableCustomTree(out var reason))
        {
            Popups.Get<ErrorPopupBox>()?.WithTitle(Texts.Get("use_custom_tree", "ui")).WithDesc(Texts.Get(reason!, "errors")).Show();
            // The silent switch keeps this handler from running again, and the return leaves
            // UseCustomTree at its former value.
            customUnitTreeToggle?.SetIsOnWithoutNotify(false);
            return;
        }

        CustomUnitTreeManager.UseCustomTree = on;
    }

    /// <summary>
    /// With A chosen, a click on B sets A's IsOn to false, which runs this method for A with on
    /// false: A loses its bold and can be clicked again. Then B becomes the selected toggle, turns
    /// bold and is locked, so a second click on it cannot leave the screen without a difficulty.
    /// </summary>
    private void OnDifficultyToggle(int index, DifficultyArea area, bool on)
    {
        if (_selectedToggle is { } previous && previous != area.toggle) previous.IsOn = false;
        if (on) _selectedToggle = area.toggle;
        if (area.text is not null) area.text.Bold = on;
        if (area.toggle is not null) area.toggle.Interactable = !on;
        if (on) SelectDifficulty(index);
    }

    public void SelectDifficulty(int index)
    {
        difficultySelected = true;
        UpdatePlay();
        AssignDifficultyText(index);
        if (PreGameData.Instance is { } record) record.difficulty = GameUtils.GetDifficulty(index);
    }

    public void SelectGamemode(int index)
    {
        gamemodeSelected = true;
        UpdatePlay();
        if (PreGameData.Instance is { } record) record.gamemode = index == 1 ? Gamemode.Conflict : Gamemode.Conquest;
    }

    /// <summary>
    /// Index 2 gives "normal", so its texts are normal_difficulty_description_1 to 4; an index
    /// outside 2 to 4, such as 0 or 1, reads as easy.
    /// </summary>
    public static string DescriptionPrefix(int index) => index switch
    {
        2 => "normal",
        3 => "hard",
        4 => "nightmare",
        _ => "easy",
    };

    public void AssignDifficultyText(int index)
    {
        var prefix = DescriptionPrefix(index);
        string K(int n) => Texts.Get($"{prefix}_difficulty_description_{n}", "main_menu");
        GamemodeSelectionController.SetText(difficultyTextMesh, K(1) + "\n\n" + K(2) + "\n\n" + K(3) + "\n\n" + "• " + K(4));
    }

    private void UpdatePlay()
    {
        if (playButton is not null) playButton.Interactable = difficultySelected && gamemodeSelected;
    }

    public void Play()
    {
        // Play is public and can be called without the button, so the button's own condition is
        // checked again here.
        if (!difficultySelected || !gamemodeSelected || PreGameData.Instance is not { } record) return;
        // Fog lives in the global options and keeps its value when the screen has no fog toggle;
        // the record's options fall to false instead.
        GameOptions.fogOfWarEnabled = fogToggle?.IsOn ?? GameOptions.fogOfWarEnabled;
        record.didSelectSuperPowerPack = superpowersToggle?.IsOn ?? false;
        record.didSelectSpecialCharactersPack = specialCharactersToggle?.IsOn ?? false;
        record.randomizedAIEnabled = randomizedAIToggle?.IsOn ?? false;
        record.didSelectStartingDiplomacy = startingDiplomacyToggle?.IsOn ?? false;
        record.useCustomUnitTree = customUnitTreeToggle?.IsOn ?? false;
        NewGameScreens.StartCampaign(record);
    }
}
