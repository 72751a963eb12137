/*
 * Drives the main menu and the screens reached from it by clicking, against real scene loading,
 * save files and preferences. The constructor registers the screens and prepares popups, the game
 * manager and options; tests then open a screen, wait for its controller with Open, and press its
 * buttons. Menu buttons are found by element name through Find, while the canvas screens' buttons
 * are found as game objects through FindObject or a controller's fields. Save slots written before
 * the load-game screen opens decide what it lists, and the settings tests compare GameOptions and
 * Preferences before and after saving.
 */
using Flaglings.Engine;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.Controllers;
using Quorv.Scenes;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Onboarding;
using Quorv.Managers;
using Quorv.UI;
using Quorv.UI.MainMenu;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Menus;

/// <summary>The main menu, the load-game screen and the settings screen, clicked through the real event path.</summary>
public sealed class StartMenuScreenTests : IDisposable
{
    private readonly CampaignStart _start = new();
    private readonly UITestDriver _ui;

    /// <summary>
    /// The screens, the popup layer and the game manager must exist before a test opens anything,
    /// since the menu's buttons lead straight to them. GameOptions.Load gives each test its
    /// starting options, which some tests then overwrite.
    /// </summary>
    public StartMenuScreenTests()
    {
        NewGameScreens.Register();
        StartMenus.Register();
        Popups.EnsureLayer();
        GameManager.GetOrCreate();
        GameOptions.Load();
        // A returning player: the hub, not the starter choice over it.
        FTUEStateHelper.SetStartingCountriesCompletedLocal(true, markCloudDirty: false);
        _ui = new UITestDriver(_start.Host);
    }

    /// <summary>
    /// The quit request and the requested window size are static, so they are cleared here;
    /// otherwise one test's quit or resize could be seen by the next.
    /// </summary>
    public void Dispose()
    {
        AppLifecycle.Reset();
        WindowSize.Reset();
        _start.Dispose();
    }

    /// <summary>
    /// Waits for a screen that some earlier action has asked for; it does not load one itself. It
    /// gives up after 100 frames and then reports the whole log, which usually names the cause. The
    /// extra step lets the new screen settle before it is clicked.
    /// </summary>
    private T Open<T>() where T : class
    {
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<T>() is not null, maxFrames: 100), string.Join("\n", _start.Log.Texts()));
        _ui.Step();
        return GameObject.FindFirstOfType<T>()!;
    }

    private void OpenMenu()
    {
        MainMenuLoader.LoadMainMenuCollection();
        Open<MainMenuScreenView>();
    }

    /// <summary>
    /// Steps one frame after the click so that its effect can be seen. A screen that loads over
    /// several frames still needs Open afterwards.
    /// </summary>
    private void Press(string name)
    {
        _ui.Click(_ui.Find(name));
        _ui.Step();
    }

    [Fact]
    public void TheBaseButtonReplacesTheMenuWithTheBaseAndItsBackButtonReturns()
    {
        Preferences.SetInt(Quorv.UIToolkit.Modal.TutorialModalHelper.KeyPrefix + "BaseScene", 1);
        OpenMenu();
        Assert.False(_ui.Find("btn-base").HasClass("hidden"));
        Press("btn-base");
        var controller = Open<Quorv.Base.BaseSceneController>();
        // The base replaces the hub, so the menu view must be gone and not merely covered.
        Assert.Null(GameObject.FindFirstOfType<MainMenuScreenView>());
        Assert.Equal(3, controller.buildingSlots!.Length);

        Press("btn-back");
        Open<MainMenuScreenView>();
        Assert.Null(GameObject.FindFirstOfType<Quorv.Base.BaseSceneController>());
    }

    /// <summary>
    /// The argument is an index into the participants of CampaignStart.World, not a country id.
    /// </summary>
    private static CountryData Country(int participant) => CampaignStart.World.participants[participant].countryData!;

    /// <summary>
    /// Builds a record that the load screen accepts: the one entry in countries belongs to the
    /// player, as a record without it is skipped. The completion index is 0 while running, 1 when
    /// won and -1 when lost. Turn 3, level 4 and score 25500 are later read back as "3", "IV" and
    /// "25.5k".
    /// </summary>
    private static SaveData Save(int participant, int completion = 0, bool custom = false, int turn = 3) => new()
    {
        playerId = Country(participant).Id,
        campaignId = CampaignStart.World.campaignId,
        difficulty = (int)Difficulty.Hard,
        isCustomGame = custom,
        completionIndex = completion,
        turn = turn,
        realDateCreated = "2026-01-02",
        realDateLastPlayed = "2026-01-03",
        countries = [new CountrySerializable { countryId = Country(participant).Id, level = 4, score = 25500 }],
    };

    private string[] SlotCountries(LoadGameHandler handler) => [.. handler.Slots.Select(s => FlaglingGetter.GetBallSafe(s.saveData!.playerId)!.Name)];

    // ---- Main menu ------------------------------------------------------------------------------------------------

    [Fact]
    public void TheHubButtonsOpenTheirScreensAndTheScreensThatReplaceItBringItBack()
    {
        OpenMenu();

        // Play and load replace the hub; their way back brings it again.
        Press("btn-play");
        Open<GamemodeSelectionController>();
        Assert.False(SceneLoader.IsLoaded(MainMenuScreenView.Scene));
        // The back button belongs to a canvas screen, so it is looked up as a game object and not
        // through Press.
        _ui.Click(_ui.FindObject("Back"));
        Open<MainMenuScreenView>();
        Assert.False(SceneLoader.IsLoaded(CampaignStart.Catalogue.gamemodeSelectionUI));

        Press("btn-load");
        Open<LoadGameHandler>();
        Assert.False(SceneLoader.IsLoaded(MainMenuScreenView.Scene));
        _ui.Click(_ui.FindObject("Close"));
        Open<MainMenuScreenView>();
        // Open returns as soon as the menu exists, which can be before the load screen has gone,
        // so its removal is awaited separately.
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<LoadGameHandler>() is null, maxFrames: 30));

        // The others open over it, once however often they are pressed.
        Press("btn-settings");
        Open<GameSettingsPanel>();
        Assert.Single(GameObject.FindAllOfType<GameSettingsPanel>());
        Assert.True(SceneLoader.IsLoaded(MainMenuScreenView.Scene));
        _ui.Click(_ui.FindObject("Close"));
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<GameSettingsPanel>() is null, maxFrames: 30));

        Press("btn-collections");
        // The second press must not add another copy; the check for a single panel follows once it
        // has opened.
        Press("btn-collections");
        Open<CollectionsPanelView>();
        Assert.Single(GameObject.FindAllOfType<CollectionsPanelView>());
        // Taken away through the scene loader because closing is not what is tested here. The
        // frames after it let the removal finish before the next button is pressed.
        SceneLoader.Remove(CollectionsPanel.Scene);
        _start.Host.StepFrames(3);

        Press("btn-ranks");
        Open<RanksCountryPanel>();
        SceneLoader.Remove(RanksCountryPanel.Scene);
        _start.Host.StepFrames(3);

        // The shop opens over the menu, which stays.
        Press("btn-shop");
        Assert.True(Quorv.UI.ShopPanelView.Instance?.IsVisible);
        Quorv.UI.ShopPanelView.Instance!.Hide();
        _start.Host.StepFrames(3);

        Press("btn-inventory");
        var inventory = GameObject.FindFirstOfType<Quorv.UI.Inventory.InventoryPanelView>()!;
        Assert.True(inventory.IsVisible);
        inventory.Hide();
        _ui.Step();

        // The campaign editor hub opens over the menu, which stays.
        Press("btn-editor");
        var editorHub = Quorv.CustomCampaigns.CampaignEditorHubView.Instance!;
        Assert.True(editorHub.IsVisible);
        editorHub.Hide();
        _ui.Step();

        Press("btn-army");
        var army = GameObject.FindFirstOfType<Quorv.UI.ArmyScreen.ArmyPanelView>()!;
        Assert.True(army.IsVisible);
        army.Hide();
        _ui.Step();

        // Screens that are not in the game yet keep their buttons hidden.
        foreach (var hidden in new[] { "btn-battlepass", "btn-other-games" })
            Assert.True(_ui.Find(hidden).HasClass("hidden"), hidden);

        Press("btn-quit");
        // Quitting is seen as a recorded request, so the test run itself goes on.
        Assert.True(AppLifecycle.IsQuitRequested);
        Assert.True(_start.Errors().Count == 0, string.Join("\n", _start.Errors()));
    }

    // ---- Load-game screen -----------------------------------------------------------------------------------------

    [Fact]
    public void TheListSkipsBrokenAndUnknownSlotsAndDeletingRenumbersTheRest()
    {
        // Slots 0, 1, 2 and 4 can be played: one running, one won custom game, one lost and one
        // more running. Slot 3 is not valid JSON, and slot 5 names a player id that no country
        // has, so the list shows indexes 0, 1, 2 and 4.
        SaveSystem.Save(Save(0), 0);
        SaveSystem.Save(Save(1, completion: 1, custom: true), 1);
        SaveSystem.Save(Save(2, completion: -1), 2);
        File.WriteAllText(SaveSystem.GetPath("slot_3"), "{ not a save");
        SaveSystem.Save(Save(0), 4);
        var stranger = Save(0);
        stranger.playerId = 987654321;
        SaveSystem.Save(stranger, 5);
        // Boxes must stay open, because the test presses their buttons itself.
        Popups.AutoAnswer = false;

        new MenuUIService().ShowLoadGameScreenAsync();
        var handler = Open<LoadGameHandler>();

        Assert.Equal([Country(0).Name, Country(1).Name, Country(2).Name, Country(0).Name], SlotCountries(handler));
        Assert.Equal([0, 1, 2, 4], handler.Slots.Select(s => s.slotIndex));
        Assert.Equal(UtilsClass.GetColorFromString(LoadGameSlot.WonColour), handler.Slots[1].backgroundImage!.Color);   // won beats custom
        // Nothing is selected yet, so there is no slot to play.
        Assert.False(handler.playButton!.Interactable);

        // The broken slot is told once, in a box over the screen.
        Popups.Instance!.Open.OfType<ErrorPopupBox>().Single().Press(BoxButtonType.Apply);
        _ui.Step();
        _ui.Click(handler.Slots[1].deleteButton!.GameObject);
        // Deleting waits for this confirmation; the click on the slot's button alone only opens
        // the prompt.
        Popups.Instance!.Open.OfType<PromptBox>().Single().Press(BoxButtonType.Apply);
        _ui.Step();

        // The files after slot 1 each move down one place, so the old slot 5 becomes slot 4 and
        // the last file name is free.
        Assert.False(File.Exists(SaveSystem.GetPath("slot_5")));
        // Only the first two entries are compared: the old slot 2 now has index 1, directly after
        // slot 0. The unreadable file has moved down as well and still leaves a gap behind them.
        Assert.Equal([Country(0).Name, Country(2).Name], SlotCountries(handler)[..2]);
        Assert.Equal([0, 1], handler.Slots.Take(2).Select(s => s.slotIndex));
        Assert.Null(handler.SelectedSlot);
        Assert.True(handler.selectedBlock!.ActiveSelf);
    }

    [Fact]
    public void OpeningTheScreenReadsEachSlotAtMostOnceAndReopeningReadsThemAgain()
    {
        // Four good slots with countries 0, 1, 2 and 0, followed by a broken fifth. The broken one
        // counts as well: it must be read once and not retried.
        for (var i = 0; i < 4; i++) SaveSystem.Save(Save(i % 3), i);
        File.WriteAllText(SaveSystem.GetPath("slot_4"), "{ not a save");
        var reads = new Dictionary<string, int>();
        // Counts each read by file name and then passes it to the real reader, so the screen gets
        // true contents and true errors.
        SaveSystem.ReadFile = (string path, long max, out byte[] bytes, out string error) =>
        {
            var name = Path.GetFileName(path);
            reads[name] = reads.GetValueOrDefault(name) + 1;
            return RegularFile.TryReadAllBytes(path, max, out bytes, out error);
        };
        // The box about the broken slot is answered by itself, as this test is about reads and not
        // about popups.
        Popups.AutoAnswer = true;

        new MenuUIService().ShowLoadGameScreenAsync();
        var handler = Open<LoadGameHandler>();
        // More frames are run than opening needs, so that a repeated read in a later frame would
        // be counted too.
        _start.Host.StepFrames(10);

        Assert.Equal([0, 1, 2, 3], handler.Slots.Select(s => s.slotIndex));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"slot_{i}.save").Order(), reads.Keys.Order());
        Assert.All(reads, r => Assert.Equal(1, r.Value));

        // Choosing a slot shows what the list already holds.
        _ui.Click(handler.Slots[2].GameObject);
        Assert.All(reads, r => Assert.Equal(1, r.Value));

        // A deletion rebuilds the list from the files: the slots that remain are read once more, not once per entry.
        reads.Clear();
        handler.Slots[0].Delete();
        _ui.Step();
        Assert.Equal([0, 1, 2], handler.Slots.Select(s => s.slotIndex));
        Assert.All(reads, r => Assert.Equal(1, r.Value));

        // Play reads the whole record of its one slot; one broken since the list was built stays on the screen.
        File.WriteAllText(SaveSystem.GetPath("slot_0"), "{ not a save");
        _ui.Click(handler.Slots[0].GameObject);
        _ui.Click(handler.playButton!.GameObject);
        _start.Host.StepFrames(5);
        // One read comes from rebuilding the list after the deletion and one from pressing play;
        // choosing the slot added none.
        Assert.Equal(2, reads["slot_0.save"]);
        Assert.NotNull(GameObject.FindFirstOfType<LoadGameHandler>());
        Assert.Contains(_start.Log.Texts(), t => t.Contains("Slot 0 no longer reads as a campaign", StringComparison.Ordinal));
    }

    [Fact]
    public void SelectingShowsTheDetailsAndAStateTheNextSlotLacksIsCleared()
    {
        // Slot 0 is lost and has every detail filled in. Slot 1 has a completion index of 7, which
        // matches no known state, so its state text must be empty. Choosing them in that order
        // shows whether "lost" is left behind.
        SaveSystem.Save(Save(2, completion: -1), 0);
        var odd = Save(1, completion: 7);
        odd.countries[0].level = 1;
        odd.countries[0].score = 0;
        odd.realDateLastPlayed = "";   // not saved since it began
        SaveSystem.Save(odd, 1);
        var broken = Save(1, completion: 0);
        broken.countries.Clear();   // no entry for the player's own country: not a campaign anyone could play
        SaveSystem.Save(broken, 2);
        new MenuUIService().ShowLoadGameScreenAsync();
        var handler = Open<LoadGameHandler>();
        Assert.Equal([0, 1], handler.Slots.Select(s => s.slotIndex));
        // Each row tells its turn and the day it was last played, or the day it began before its first save.
        var turn = Texts.Get("turn_number", "basics", new Dictionary<string, object> { ["a0"] = 3 });
        // Makes sure the number was really put into the text; without it, the row checks below
        // could pass on a text that lacks the turn.
        Assert.Contains("3", turn);
        Assert.Contains(turn, handler.Slots[0].slotTurnTextMesh!.Value);
        Assert.Contains("2026-01-03", handler.Slots[0].slotTurnTextMesh!.Value);
        Assert.Contains("2026-01-02", handler.Slots[1].slotTurnTextMesh!.Value);

        _ui.Click(handler.Slots[0].GameObject);
        Assert.Equal(Texts.Get("lost", "campaign"), handler.stateTextMesh!.Value);
        Assert.Equal(UtilsClass.GetColorFromString("FF7377"), handler.stateTextMesh.Color);
        // Level 4 is shown as a Roman numeral, and 25500 is shortened to thousands with one
        // decimal.
        Assert.Equal(("IV", "3", "25.5k"), (handler.levelTextMesh!.Value, handler.turnTextMesh!.Value, handler.scoreTextMesh!.Value));
        Assert.Equal(Texts.Translate(Difficulty.Hard, "enums"), handler.difficultyTextMesh!.Value);
        Assert.True(handler.playButton!.Interactable);
        Assert.False(handler.selectedBlock!.ActiveSelf);

        _ui.Click(handler.Slots[1].GameObject);
        Assert.Equal(Country(1).NameLocal, handler.countryNameTextMesh!.Value);
        // Level 1 and score 0 still give "I" and "0"; only the state is blank.
        Assert.Equal(("", "I", "0"), (handler.stateTextMesh.Value, handler.levelTextMesh.Value, handler.scoreTextMesh.Value));
    }

    [Fact]
    public void PlayRestoresTheChosenSlotInTheCampaignScene()
    {
        var campaign = CampaignStart.SmallCampaign();
        // Starting a campaign also writes its first record, into slot 0, so the load screen has
        // something to list without a separate save.
        var record = _start.StartNew(CampaignStart.Choices(campaign));
        Assert.Equal(0, GameManager.Instance!.SaveData.slot);
        OpenMenu();
        new MenuUIService().ShowLoadGameScreenAsync();
        var handler = Open<LoadGameHandler>();

        _ui.Click(handler.Slots[0].GameObject);
        // Never saved since it began: the slot reads the day it was started, not a dash.
        Assert.Equal(record.realDateCreated, handler.lastPlayedTextMesh!.Value);
        Assert.NotEqual("-", handler.lastPlayedTextMesh.Value);
        _ui.Click(handler.playButton!.GameObject);
        // StartNew has already brought up one campaign in this test, so the wait is for the
        // second.
        _start.UntilInitialized(2);

        Assert.Equal(0, GameManager.Instance!.SaveData.slot);
        Assert.Equal(record.playerId, PlayerController.Instance!.MyCountry.Data.Id);
        Assert.Null(GameObject.FindFirstOfType<LoadGameHandler>());
        Assert.Empty(_start.Errors());
    }

    // ---- Settings screen ------------------------------------------------------------------------------------------

    [Fact]
    public void OptionsNotOfferedShowTheFirstEntryAndSavingStoresAndAppliesThem()
    {
        // Neither language 0 nor quality "ultra" is offered, so the panel falls back to its first
        // entries. Saving then stores language 1, which is Chinese, and "low", although the test
        // touches neither selector.
        GameOptions.language = 0;
        GameOptions.quality = "ultra";
        GameOptions.windowSize = "1280x720";
        new MenuUIService().ShowSettings();
        var panel = Open<GameSettingsPanel>();
        Assert.Equal(Texts.Get("chinese", "langs"), panel.languageSelector!.selectionTextMesh!.Value);

        // One step takes the window size from 1280x720 to 1600x900.
        _ui.Click(panel.windowSizeSelector!.nextButton!.GameObject);
        _ui.Click(panel.corpsesEnabledToggle!.button!.GameObject);
        panel.musicVolumeSlider!.Value = 0.25f;
        _ui.Click(_ui.FindObject("Save"));

        Assert.Equal((1, "low", "1600x900", false, 0.25f), (GameOptions.language, GameOptions.quality, GameOptions.windowSize, GameOptions.corpsesEnabled, GameOptions.musicVolume));
        // Preferences hold what a restart would load, and the toggle is stored as a number, so
        // corpses switched off reads 0.
        Assert.Equal((1, "low", "1600x900", 0), (Preferences.GetInt(GameOptions.KEY_LANGUAGE), Preferences.GetString(GameOptions.KEY_QUALITY),
            Preferences.GetString(GameOptions.KEY_WINDOWSIZE), Preferences.GetInt(GameOptions.KEY_CORPSES)));
        // Saving must also apply the options: the window size is requested and "low" sets graphics
        // level 0.
        Assert.Equal((1600, 900), WindowSize.Requested);
        Assert.Equal(0, GraphicsQuality.Level);
        Assert.Contains(Popups.Instance!.ActiveTopTexts, t => t.Text == Texts.Get("options_saved", "options"));
    }

    [Fact]
    public void ClosingWithoutSavingLeavesEveryOption()
    {
        // Writes the current options first, so that Preferences has a stored fog value to compare
        // with after closing.
        GameOptions.Save();
        new MenuUIService().ShowSettings();
        var panel = Open<GameSettingsPanel>();
        _ui.Click(panel.fogOfWarToggle!.button!.GameObject);
        _ui.Click(panel.qualitySelector!.nextButton!.GameObject);

        _ui.Click(_ui.FindObject("Close"));

        // Both controls were changed, but their values stay in the panel until Save is pressed, so
        // the options and the stored value are as before, and no window size is requested.
        Assert.Equal((false, "medium"), (GameOptions.fogOfWarEnabled, GameOptions.quality));
        Assert.Equal(0, Preferences.GetInt(GameOptions.KEY_FOGOFWAR));
        Assert.Null(WindowSize.Requested);
    }

    [Fact]
    public void SavingANewLanguageRelabelsThePanelsButtons()
    {
        GameOptions.language = Flaglings.Engine.Text.Locales.EnglishIndex;
        GameOptions.Save();
        new MenuUIService().ShowSettings();
        var panel = Open<GameSettingsPanel>();
        _ui.Click(panel.languageSelector!.nextButton!.GameObject);
        _ui.Click(_ui.FindObject("Save"));

        // The entry after English in the selector is stored as index 3, whose captions are the
        // French ones checked below.
        Assert.Equal(3, GameOptions.language);
        // The account's button too, which shows only while signed in.
        static string Caption(Button? button) => UIKit.LabelOf(button!)!.Value;
        Assert.Equal(("Revoir les tutoriels", "Supprimer le compte", "Enregistrer"),
            (Caption(panel.resetTutorialsButton), Caption(panel.deletePlayfabAccountButton), Caption(panel.saveButton)));
    }

    [Fact]
    public void ResettingTutorialsOutsideACampaignClearsTheirSeenMarks()
    {
        // The manager is needed only to turn each tutorial type into its preference key, so it
        // sits on an object that is switched off before the component is added.
        var probe = new GameObject("Probe");
        probe.SetActive(false);
        var manager = probe.AddComponent<Quorv.Tutorials.TutorialManager>();
        // Types without a key are dropped, and a key shared by several types is kept once.
        var keys = Enum.GetValues<Quorv.Tutorials.TutorialManager.TutType>().Select(manager.GetTutorialPrefs).OfType<string>().Where(k => k.Length > 0).Distinct().ToList();
        // Assert.All passes on an empty list, so without this check the test could succeed with no
        // keys at all.
        Assert.NotEmpty(keys);
        foreach (var key in keys) Preferences.SetInt(key, 1);
        Popups.AutoAnswer = false;
        new MenuUIService().ShowSettings();
        Open<GameSettingsPanel>();

        _ui.Click(_ui.FindObject("ResetTutorials"));
        Popups.Instance!.Open.OfType<PromptBox>().Single().Press(BoxButtonType.Apply);

        Assert.All(keys, k => Assert.False(Preferences.HasKey(k), k));
    }

    [Fact]
    public void ANewPlayerStartsACampaignFromTheMenuLeavesItAndLoadsItsSlotFromTheMenu()
    {
        var campaign = CampaignStart.SmallCampaign();
        var chosen = campaign.participants[0].countryData!;
        // The country must be unlocked before the menu opens, so that it can be played on the
        // selection screen.
        Assert.True(FlaglingGetter.TryUnlockCountry(chosen));
        OpenMenu();

        Press("btn-play");
        // The next button is clicked until the small campaign is the selected one, which relies on
        // it being among those offered.
        var mode = Open<GamemodeSelectionController>();
        while (mode.SelectedCampaign != campaign) _ui.Click(mode.nextButton!.GameObject);
        _ui.Click(mode.playButton!.GameObject);
        var country = Open<CharacterSelectionController>();
        // No country is clicked: the selection screen must already stand on the unlocked one,
        // which the player id at the end confirms.
        _ui.Click(country.playButton!.GameObject);
        var difficulty = Open<DifficultySelectionController>();
        _ui.Click(_ui.FindObject("Difficulty2"));
        _ui.Click(_ui.FindObject("Conquest"));
        _ui.Click(difficulty.playButton!.GameObject);
        _start.UntilInitialized();
        Assert.Equal(0, GameManager.Instance!.SaveData.slot);
        // Kept to compare with the turn after loading, since the record in memory is dropped
        // before then.
        var turn = TurnManager.Instance!.Turn;

        // As the campaign's exit to the menu does; the record in memory is dropped, so only the slot file remains.
        MainMenuLoader.LoadMainMenuCollection();
        Open<MainMenuScreenView>();
        GameManager.Instance.BindSaveData(null, SaveSystem.NoFreeSlot);
        Press("btn-load");
        var load = Open<LoadGameHandler>();
        // One campaign was started, so exactly one slot may be listed; a second would mean that
        // starting or leaving wrote an extra file.
        var slot = Assert.Single(load.Slots);
        _ui.Click(slot.GameObject);
        _ui.Click(load.playButton!.GameObject);
        _start.UntilInitialized(2);

        Assert.Equal(0, GameManager.Instance!.SaveData.slot);
        Assert.Equal(chosen.Id, PlayerController.Instance!.MyCountry.Data.Id);
        Assert.Equal(turn, TurnManager.Instance!.Turn);
        Assert.Empty(_start.Errors());
    }
}
