/*
 * Checks the screens that lead to a new campaign: game mode, country and difficulty. They hand
 * their choices on through the shared PreGameData.Instance, which a newly constructed record
 * replaces, so most tests set up a record before showing a screen. Some tests click through the
 * real scenes, waiting for each screen with Open. Others wire a single controller by hand with
 * ModeScreen, CountryScreen or Page, keeping its object inactive until the fields are set. The
 * transformation tests cover playing a participant as a custom country, from the model up to the
 * created campaign.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI.Shared;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Controllers;
using Quorv.CustomCountries;
using Quorv.CustomUnitTree;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Progression;
using Quorv.UI;
using Quorv.Scenes;

namespace Flaglings.Game.Tests.Menus;

/// <summary>
/// The three new-game screens over the shipped catalogues: what each lists and stores in the pre-game record, and
/// the flow clicked through from the game-mode screen to a new campaign in the first free slot.
/// </summary>
public sealed class NewGameFlowTests : IDisposable
{
    private readonly CampaignStart _start = new();
    private readonly UITestDriver _ui;

    public NewGameFlowTests()
    {
        // The screens are registered before a test can open them. The driver uses the host of
        // _start, which the field initialiser has already built.
        NewGameScreens.Register();
        _ui = new UITestDriver(_start.Host);
    }

    public void Dispose() => _start.Dispose();

    private static CountryData Custom(string name, int id) => TestCampaign.Definition(name, id);

    /// <summary>
    /// Participants follow the argument order, so a country's position in the call is its
    /// participant index.
    /// </summary>
    private static CampaignData Campaign(params CountryData?[] countries) =>
        new() { participants = [.. countries.Select(c => new CampaignData.Participant { countryData = c })] };

    /// <summary>
    /// Steps the host until the finder returns something, for at most 100 frames, and fails with
    /// the log text otherwise. One further frame runs before the finder is called again, so the
    /// caller gets what exists after that frame.
    /// </summary>
    private T Open<T>(Func<T?> find) where T : class
    {
        Assert.True(_start.Host.StepUntil(() => find() is not null, maxFrames: 100), string.Join("\n", _start.Log.Texts()));
        _ui.Step();
        return find()!;
    }

    private static T Screen<T>() where T : Component => GameObject.FindFirstOfType<T>()!;

    // ---- The whole flow -------------------------------------------------------------------------------------------

    [Fact]
    public void ClickingThroughTheScreensStartsTheChosenCampaignInTheFirstFreeSlot()
    {
        // Fills slot 0, which makes slot 1 the first free one; the checks at the end of the test
        // rely on that number.
        SaveSystem.Save(new SaveData(), 0);
        var campaign = CampaignStart.SmallCampaign();
        var chosen = campaign.participants[1].countryData!;
        // Unlocks just the country of participant 1. The strip puts unlocked countries first, so
        // the country screen opens on it and Play is available.
        Assert.True(FlaglingGetter.TryUnlockCountry(chosen));
        PreGameData? created = null;
        // Captures the record handed to the new campaign. The handler must be attached before the
        // last Play click, which triggers the creation.
        CampaignInitializer.OnNewCampaignCreated += r => created = r;

        NewGameScreens.Open();
        // Next is clicked until the wanted campaign shows. Since Next wraps round, any starting
        // position works, but the loop ends only if the campaign is in the screen's list.
        var mode = Open(() => GameObject.FindFirstOfType<GamemodeSelectionController>());
        while (mode.SelectedCampaign != campaign) _ui.Click(_ui.FindObject("Next"));
        _ui.Click(_ui.FindObject("Play"));

        var country = Open(() => GameObject.FindFirstOfType<CharacterSelectionController>());
        // The country screen replaces the game-mode screen. Names such as "Play" recur on each
        // screen, so the previous one must be gone before the next click by name.
        Assert.Null(GameObject.FindFirstOfType<GamemodeSelectionController>());
        Assert.Same(chosen, country.SelectedCountry);   // the only unlocked country comes first
        _ui.Click(_ui.FindObject("Play"));

        var difficulty = Open(() => GameObject.FindFirstOfType<DifficultySelectionController>());
        var play = _ui.FindObject("Play").GetComponent<Button>()!;
        Assert.False(play.Interactable);
        _ui.Click(_ui.FindObject("Difficulty3"));
        // A difficulty alone is not enough: Play opens up only when a game mode is chosen as well.
        Assert.False(play.Interactable);
        _ui.Click(_ui.FindObject("Conflict"));
        Assert.True(play.Interactable);
        _ui.Click(_ui.FindObject("Play"));
        _start.UntilInitialized();

        Assert.NotNull(created);
        Assert.Same(campaign, created!.campaign);
        Assert.Same(chosen, created.player);
        // Difficulty3 stands for Hard. The superpower flag is true although the test never touches
        // it, because that toggle starts switched on.
        Assert.Equal((Difficulty.Hard, Gamemode.Conflict, true), (created.difficulty, created.gamemode, created.didSelectSuperPowerPack));
        Assert.Equal(1, GameManager.Instance!.SaveData.slot);
        Assert.Equal(chosen, PlayerController.Instance!.MyCountry.Data);
        // The new campaign must also have been written to the slot, not only held in memory.
        Assert.NotNull(SaveSystem.Load(1));
        Assert.Empty(_start.Errors());
    }

    [Fact]
    public void BackFromTheDifficultyScreenSelectsThePreviousCountryAndNeedsBothChoicesAgain()
    {
        var campaign = CampaignStart.SmallCampaign();
        // Constructing the record makes it the shared instance, as the Assert.Same below confirms.
        // It already carries a difficulty and a game mode, so the disabled Play button shows that
        // the screen wants both chosen again.
        var record = new PreGameData { campaign = campaign, player = campaign.participants[2].countryData, difficulty = Difficulty.Hard, gamemode = Gamemode.Conflict };
        // Opens the difficulty scene directly, so the country screen reached through Back has only
        // the record to take its selection from.
        SceneLoader.Append(CampaignStart.Catalogue.difficultySelectionUI);
        Open(() => GameObject.FindFirstOfType<DifficultySelectionController>());
        Assert.False(_ui.FindObject("Play").GetComponent<Button>()!.Interactable);

        _ui.Click(_ui.FindObject("Back"));
        var country = Open(() => GameObject.FindFirstOfType<CharacterSelectionController>());

        Assert.Same(record, PreGameData.Instance);
        Assert.Same(campaign.participants[2].countryData, country.SelectedCountry);
        // The index refers to the campaign's participants, not to the order of the strip, where
        // unlocked countries come first.
        Assert.Equal(2, country.SelectedParticipantIndex);
    }

    [Fact]
    public void TheCustomUnitTreeOptionNeedsOwnUnitsAndAFilledRootAndPlayTakesIt()
    {
        const int levy = 2017;
        // The unit catalogue is loaded only if this unit cannot be found yet.
        if (UnitGetter.GetById(levy) is null) UnitGetter.LoadAll();
        var campaign = CampaignStart.SmallCampaign();
        _ = new PreGameData { campaign = campaign, player = campaign.participants[1].countryData };
        try
        {
            SceneLoader.Append(CampaignStart.Catalogue.difficultySelectionUI);
            Open(() => GameObject.FindFirstOfType<DifficultySelectionController>());
            var option = _ui.FindObject("CustomUnitTree").GetComponent<Toggle>()!;

            // No units of one's own: refused, and the option stays off.
            _ui.Click(option.GameObject);
            Assert.False(option.IsOn);
            Assert.False(CustomUnitTreeManager.UseCustomTree);
            // The reason is passed on only when the option is refused. If it were allowed, the
            // expression would give null and the comparison would fail.
            Assert.Equal("custom_tree_no_persistent_units_desc", DifficultySelectionController.CanEnableCustomTree(out var reason) ? null : reason);

            // Owning one unit removes the first obstacle, and the refusal then names the second:
            // the tree has no valid root. Slot 0 is that root, so filling it makes the next click
            // succeed.
            PersistentUnitManager.ApplyUnitAdd(levy, 1);
            Assert.False(DifficultySelectionController.CanEnableCustomTree(out reason));
            Assert.Equal("custom_tree_invalid_desc", reason);
            Assert.True(CustomUnitTreeManager.SetSlot(0, levy));
            _ui.Click(option.GameObject);
            Assert.True(option.IsOn);
            Assert.True(CustomUnitTreeManager.UseCustomTree);

            // Play needs a difficulty and a game mode before it can be clicked; only then does the
            // option reach the record.
            _ui.Click(_ui.FindObject("Difficulty2"));
            _ui.Click(_ui.FindObject("Conquest"));
            _ui.Click(_ui.FindObject("Play"));
            Assert.True(PreGameData.Instance!.useCustomUnitTree);
        }
        finally
        {
            // These managers keep static state and local storage that outlive the test. The
            // finally block clears them even when an assertion fails, so later tests do not find a
            // unit or a tree.
            CustomUnitTreeManager.ResetStatics();
            CustomUnitTreeManager.ResetLocalStorage();
            PersistentUnitManager.ResetStatics();
        }
    }

    [Fact]
    public void TheGameModeScreenLeadsBackToTheMenuAndTheCountryScreenDrawsTheSelectionsRegimentTree()
    {
        NewGameScreens.Open();
        Open(() => GameObject.FindFirstOfType<GamemodeSelectionController>());
        _ui.Click(_ui.FindObject("Back"));
        // Back takes some frames to remove the screen. Reopening before it has gone would let Open
        // find the old controller.
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<GamemodeSelectionController>() is null, maxFrames: 100));

        NewGameScreens.Open();
        Open(() => GameObject.FindFirstOfType<GamemodeSelectionController>());
        _ui.Click(_ui.FindObject("Play"));
        var country = Open(() => GameObject.FindFirstOfType<CharacterSelectionController>());
        var graph = country.SelectedCountry!.Regiments;
        Assert.NotNull(graph);
        Assert.NotEmpty(country.RegimentCards);
        // The cards start at the root of the country's regiment tree, and they all show the unit
        // at upgrade level 1.
        Assert.Equal(graph.GetRootNode<Quorv.Nodes.UnitNode>()!.unitData, country.RegimentCards[0].Data);
        Assert.All(country.RegimentCards, card => Assert.Equal(1, card.UpgradeLevel));

        // Another selection replaces the cards rather than adding to them.
        var before = country.RegimentCards.ToList();
        _ui.Click(_ui.FindObject("Right"));
        Assert.All(before, card => Assert.False(card.IsAlive()));
        // The allowed units are read from the newly selected country's tree; a card left over from
        // the previous selection would fall outside them.
        var units = country.SelectedCountry!.Regiments!.GetNodes().OfType<Quorv.Nodes.UnitNode>().Select(n => n.unitData).ToList();
        Assert.All(country.RegimentCards, card => Assert.Contains(card.Data, units));

        _ui.Click(country.RegimentCards[0].GameObject);
        var info = Open(() => GameObject.FindFirstOfType<UnitInformationPanel>());
        // Equal names tie the opened panel to the card that was clicked.
        Assert.Equal(country.RegimentCards[0].nameText!.Value, info.unitNameTextMesh!.Value);
    }

    // ---- Game-mode screen -----------------------------------------------------------------------------------------

    private GamemodeSelectionController ModeScreen(params CampaignData[] campaigns)
    {
        var obj = new GameObject("Mode");
        // The object stays inactive while its fields are assigned, so the controller wakes with
        // its texts, button and campaign source in place. The source is a function returning the
        // given campaigns, which keeps the shipped catalogue out of these tests.
        obj.SetActive(false);
        var screen = obj.AddComponent<GamemodeSelectionController>();
        screen.campaignSource = () => campaigns;
        screen.campaignNameTextMesh = new GameObject("Name", obj.Transform).AddComponent<Text>();
        screen.seNameTextMesh = new GameObject("Se", obj.Transform).AddComponent<Text>();
        screen.seDescriptionTextMesh = new GameObject("SeDesc", obj.Transform).AddComponent<Text>();
        screen.nextWorldEventButton = new GameObject("NextSe", obj.Transform).AddComponent<Button>();
        screen.dateAreaObject = new GameObject("Date", obj.Transform);
        obj.SetActive(true);
        _ui.Step();
        return screen;
    }

    [Fact]
    public void PlayableCampaignsAreListedByDateKeepingCatalogueOrderForEqualDates()
    {
        CampaignData A(int date, bool playable = true) => new() { showcaseDate = date, isPlayable = playable };
        var (late, hidden, early, sameAsEarly) = (A(1900), A(1700, playable: false), A(1800), A(1800));

        // The input dates are 1900, 1700, 1800 and 1800. The 1700 campaign is not playable and
        // drops out; the two of 1800 come first in their given order, then 1900.
        var screen = ModeScreen(late, hidden, early, sameAsEarly);

        Assert.Equal(new[] { early, sameAsEarly, late }, screen.Campaigns);
        // The screen starts at index 0, so Previous wraps to the third of three, shown as "3/3",
        // and Next wraps back to the first.
        screen.Previous();
        Assert.Same(late, screen.SelectedCampaign);
        Assert.EndsWith("\n3/3", screen.campaignNameTextMesh!.Value);
        screen.Next();
        Assert.Same(early, screen.SelectedCampaign);
    }

    [Fact]
    public void WorldEventsShowNoneTheOnlyCustomOneOrCycleWithButtons()
    {
        var custom = new CustomWorldEventSerializable { title = "Flood", description = "Rivers rise." };
        var withoutEvents = new CampaignData { hasDate = false };
        var customOnly = new CampaignData { hasDate = true, customWorldEvents = [new Quorv.WorldEvents.CustomWorldEvent(custom)] };

        // Neither campaign sets a showcase date, so they compare as equal and keep this order. The
        // first one shown is therefore withoutEvents, labelled "1/2".
        var screen = ModeScreen(withoutEvents, customOnly);

        Assert.Equal(("None", ""), (screen.seNameTextMesh!.Value, screen.seDescriptionTextMesh!.Value));
        Assert.False(screen.nextWorldEventButton!.GameObject.ActiveSelf);
        // The date area follows hasDate: hidden for this campaign and shown again for the next
        // one.
        Assert.False(screen.dateAreaObject!.ActiveSelf);
        Assert.EndsWith("\n1/2", screen.campaignNameTextMesh!.Value);

        screen.Next();
        // The selection must be the very object that was wrapped in the campaign's event, not an
        // equal copy.
        Assert.Same(custom, screen.SelectedCustomWorldEvent);
        Assert.Equal(("Flood", "Rivers rise."), (screen.seNameTextMesh.Value, screen.seDescriptionTextMesh.Value));
        Assert.False(screen.nextWorldEventButton.GameObject.ActiveSelf);   // one event: nothing to step through
        Assert.True(screen.dateAreaObject.ActiveSelf);
    }

    [Fact]
    public void TheWorldsStartingDiplomacyIsDrawnAsRowsOfFlagsJoinedByTheirRelationsIcon()
    {
        NewGameScreens.Open();
        var mode = Open(() => GameObject.FindFirstOfType<GamemodeSelectionController>());
        var world = CampaignStart.World;
        while (mode.SelectedCampaign != world) _ui.Click(_ui.FindObject("Next"));
        // One more frame after the last click, before the rows and the scroll bar are read.
        _ui.Step();

        // Inactive children are left out, so only the rows on display are counted.
        var rows = mode.diplomacyIndicatorSpawnParent!.Children.Where(r => r.GameObject.ActiveSelf).ToList();
        // Collects the visible sprites of a row in hierarchy order. Images without a sprite are
        // skipped, so backgrounds of that kind do not disturb the comparison.
        Sprite?[] Icons(Transform row) =>
            [.. row.GameObject.GetComponentsInChildren<Image>().Where(i => i.GameObject.ActiveInHierarchy && i.Sprite is not null).Select(i => i.Sprite)];
        // Each rivalry, then the alliance within each of its groups of two or more; then each overlord and its puppets.
        var expected = world.startingDiplomacies
            .SelectMany(d => new[] { (d.countriesA, mode.enemyIcon, d.countriesB) }
                .Concat(new[] { d.countriesA, d.countriesB }.Where(g => g.Length > 1).Select(g => (g[..1], mode.allyIcon, g[1..]))))
            .Concat(world.startingPuppets.Select(p => (new[] { p.country! }, mode.puppetIcon, p.puppets)))
            .Select(r => (Sprite?[])[.. r.Item1.Select(c => c.Icon), r.Item2, .. r.Item3.Select(c => c.Icon)])
            .ToList();

        // The relation icons are checked first: a missing one would stand as null in the expected
        // rows, while Icons drops nulls, and the later mismatch would be hard to read.
        Assert.NotNull(mode.allyIcon);
        Assert.NotNull(mode.enemyIcon);
        Assert.NotNull(mode.puppetIcon);
        // For a rivalry of [A, B] against [C], the expected rows are A, B, enemy, C and then A,
        // ally, B; C is alone and adds no alliance row. A puppet entry gives overlord, puppet
        // icon, puppets. The counts are compared first, so the index below fits both lists and no
        // missing row goes unnoticed.
        Assert.Equal(expected.Count, rows.Count);
        for (var i = 0; i < rows.Count; i++) Assert.Equal(expected[i], Icons(rows[i]));
        // The relation is told by icons alone, so no visible text with content may remain in a
        // row.
        Assert.All(rows, r => Assert.DoesNotContain(r.GameObject.GetComponentsInChildren<Text>(), t => t.GameObject.ActiveInHierarchy && t.Value.Length > 0));
        var scroll = mode.diplomacyIndicatorSpawnParent.Parent!.GameObject.GetComponent<ScrollRect>()!;
        Assert.NotNull(scroll.VerticalScrollbar);
        // A size below 1 means the rows are taller than the visible area. The handle's anchors
        // must span less than the full track too, or the bar would not look scrollable.
        Assert.True(scroll.VerticalScrollbar!.Size < 1f);
        var handle = scroll.VerticalScrollbar.HandleRect!;
        Assert.True(handle.AnchorMax.Y - handle.AnchorMin.Y < 1f, $"handle {handle.AnchorMin} {handle.AnchorMax} size {scroll.VerticalScrollbar.Size}");
        Assert.True(_start.Errors().Count == 0, string.Join("\n", _start.Errors()));
    }

    [Fact]
    public void ANewGameModeScreenStartsANewRecordAndPlayStoresOnlyTheCampaign()
    {
        var campaign = CampaignStart.SmallCampaign();
        // The old record is filled with a player, a difficulty and a replacement, so that anything
        // carried over into the new one would show.
        var old = new PreGameData { player = campaign.participants[0].countryData, difficulty = Difficulty.Hard };
        old.transformations[campaign.participants[0].countryData!] = Custom("Mine", 500);

        var screen = ModeScreen(campaign);
        // Load stores the selected campaign. The remaining values are those of an untouched
        // record: no player, Peaceful and no replacements.
        screen.Load();

        var record = PreGameData.Instance!;
        Assert.NotSame(old, record);
        Assert.Same(campaign, record.campaign);
        Assert.Equal((null, Difficulty.Peaceful, 0), (record.player, record.difficulty, record.transformations.Count));
    }

    [Fact]
    public void WithNoPlayableCampaignTheScreenHasNothingToPlay()
    {
        // The only campaign is filtered out, which leaves an empty list. Next and Load must both
        // cope with that: no selection appears and the record's campaign stays null.
        var screen = ModeScreen(new CampaignData { isPlayable = false });
        screen.Next();
        screen.Load();
        Assert.Null(screen.SelectedCampaign);
        Assert.Null(PreGameData.Instance!.campaign);
    }

    // ---- Country screen -------------------------------------------------------------------------------------------

    private (CharacterSelectionController Screen, CharacterSelector Strip) CountryScreen(CampaignData campaign, TransformationPage? page = null)
    {
        // The record is created before the controller, because Play writes the chosen country into
        // the current record. The optional page is wired in for the tests that play as a custom
        // country.
        _ = new PreGameData { campaign = campaign };
        var obj = new GameObject("Country");
        obj.SetActive(false);
        var screen = obj.AddComponent<CharacterSelectionController>();
        var strip = new GameObject("Strip", obj.Transform).AddComponent<CharacterSelector>();
        strip.iconTemplate = RectTransform.Create("Icon", strip.Transform);
        // The template's position is where the selected icon must stand; tests look for this 40
        // after each move.
        strip.iconTemplate.AnchoredPosition = new System.Numerics.Vector2(40, 0);
        strip.iconTemplate.GameObject.AddComponent<Image>();
        // The lock is found by its name. It is the template's only child here, so tests read it as
        // child 0 of an icon.
        new GameObject(CharacterSelector.LockChildName, strip.iconTemplate.Transform);
        strip.iconsSpawnParent = strip.Transform;
        strip.testText = new GameObject("Name", obj.Transform).AddComponent<Text>();
        screen.characterSelector = strip;
        screen.transformationPage = page;
        screen.playButton = new GameObject("Play", obj.Transform).AddComponent<Button>();
        screen.unitObject = new GameObject("Preview", obj.Transform).AddComponent<Image>();
        screen.playCountTextMesh = new GameObject("Plays", obj.Transform).AddComponent<Text>();
        screen.gameWonLostTextMesh = new GameObject("Games", obj.Transform).AddComponent<Text>();
        screen.battleWonLostTextMesh = new GameObject("Battles", obj.Transform).AddComponent<Text>();
        screen.scoreTextMesh = new GameObject("Score", obj.Transform).AddComponent<Text>();
        // Activation comes after the wiring and before Setup, which then fills the strip and makes
        // the first selection.
        obj.SetActive(true);
        screen.Setup(campaign.GetCountries());
        return (screen, strip);
    }

    [Fact]
    public void TheStripPutsUnlockedCountriesFirstAndWrapsWithTheSelectionAtTheTemplate()
    {
        var world = CampaignStart.World;
        var countries = world.GetCountries();
        // Takes the country that comes last by local name. It would end up at the far end of a
        // strip sorted by name alone, so finding it first shows that being unlocked outweighs the
        // name.
        var unlocked = countries.OrderBy(c => c.NameLocal, StringComparer.CurrentCulture).Last();
        FlaglingGetter.TryUnlockCountry(unlocked);

        var (screen, strip) = CountryScreen(world);

        Assert.Same(unlocked, screen.SelectedCountry);
        Assert.Equal(countries.Count, strip.Countries.Count);
        Assert.False(strip.Icons[0].GameObject.Transform.Children[0].GameObject.ActiveSelf);   // no lock on the unlocked one
        Assert.True(strip.Icons[1].GameObject.Transform.Children[0].GameObject.ActiveSelf);

        // From index 0, left wraps to the last country and right returns to the first. Each time
        // the selected icon must stand at the template's x of 40.
        strip.MoveLeft();
        Assert.Same(strip.Countries[^1], screen.SelectedCountry);
        Assert.Equal(40f, strip.Icons[^1].AnchoredPosition.X, 3);
        strip.MoveRight();
        Assert.Same(unlocked, screen.SelectedCountry);
        Assert.Equal(40f, strip.Icons[0].AnchoredPosition.X, 3);

        strip.PreSelect(strip.Countries[3]);
        Assert.Same(strip.Countries[3], screen.SelectedCountry);
        // The strip's order differs from the campaign's, so the expected index is looked up in
        // participants; it need not be 3.
        Assert.Equal(world.participants.FindIndex(p => p.countryData == strip.Countries[3]), screen.SelectedParticipantIndex);
    }

    [Fact]
    public void ALockedCountryIsTintedWithPlayOffUntilTheCollectionUnlocksIt()
    {
        var campaign = CampaignStart.SmallCampaign();
        var (screen, _) = CountryScreen(campaign);
        var selected = screen.SelectedCountry!;

        // Nothing has been unlocked, so the selection is locked: the preview is tinted, the
        // statistics read zero and Play is disabled.
        Assert.False(screen.playButton!.Interactable);
        Assert.Equal(screen.lockedColor, screen.unitObject!.Color);
        Assert.Equal(("0", "0/0", "0/0", "0"), (screen.playCountTextMesh!.Value, screen.gameWonLostTextMesh!.Value, screen.battleWonLostTextMesh!.Value, screen.scoreTextMesh!.Value));
        // Play is called directly, past the disabled button, and must still refuse to store a
        // player.
        screen.Play();
        Assert.Null(PreGameData.Instance!.player);

        // The screen is not told to refresh. Play and the tint must change in answer to the unlock
        // itself.
        FlaglingGetter.UnlockCountries([selected.Id], markCloudDirty: false);

        Assert.True(screen.playButton.Interactable);
        Assert.Equal(Color.White, screen.unitObject.Color);
    }

    /// <summary>The built country screen of the campaign, once its minimap has been set up.</summary>
    private CharacterSelectionController CountryScreenWithMinimap(CampaignData campaign)
    {
        _ = new PreGameData { campaign = campaign };
        NewGameScreens.ShowCountryScreen(campaign, fromScene: null);
        var screen = Open(() => GameObject.FindFirstOfType<CharacterSelectionController>());
        // The screen appears before its minimap is usable, so readiness is awaited separately and
        // with more frames.
        Assert.True(_start.Host.StepUntil(() => screen.MinimapReady, maxFrames: 300));
        return screen;
    }

    [Fact]
    public void TheMinimapHighlightsTheSelectionsConflictTerritoriesOnceReadyAndWhitensThePreviousOnes()
    {
        var campaign = CampaignStart.SmallCampaign();
        var screen = CountryScreenWithMinimap(campaign);

        // The selected country depends on the strip's order, so its participant is looked up
        // before the territories are compared.
        var first = campaign.participants.First(p => p.countryData == screen.SelectedCountry);
        Assert.Equal(first.territoriesConflict, screen.HighlightedTerritories);

        screen.Select(campaign.participants[0].countryData!);
        Assert.Equal(campaign.participants[0].territoriesConflict, screen.HighlightedTerritories);
        screen.Select(campaign.participants[1].countryData!);   // no Conflict set of its own
        Assert.Empty(screen.HighlightedTerritories);
        // With nothing highlighted there is no place for the marker, so it is hidden.
        Assert.False(screen.territoryMarker!.GameObject.ActiveSelf);
        // The territories of participant 0 were highlighted one selection earlier. Their palette
        // texels, addressed by the red and green bytes of the id, must be white again.
        Assert.All(campaign.participants[0].territoriesConflict, id => Assert.Equal((Color32)Color.White, Quorv.Map.MinimapRenderer.Instance!.Palette!.GetPixel32(id.r, id.g)));
        Assert.True(CampaignStart.IsLoaded(CampaignStart.Catalogue.worldMap1MinimapScene));
    }

    [Fact]
    public void ALockedCountryOnTheCountryScreenSaysHowItUnlocksUntilItIsUnlocked()
    {
        var campaign = CampaignStart.World;
        _ = new PreGameData { campaign = campaign };
        NewGameScreens.ShowCountryScreen(campaign, fromScene: null);
        var screen = Open(() => GameObject.FindFirstOfType<CharacterSelectionController>());
        // Takes a country that is really locked, as the hint is shown for those only.
        var locked = campaign.participants.Select(p => p.countryData!).First(c => !FlaglingGetter.IsUnlocked(c));

        screen.Select(locked);

        var hint = screen.revealHintTextMesh!;
        Assert.True(hint.GameObject.ActiveInHierarchy);
        Assert.Equal(locked.RevealHint, hint.Value);
        // Guards against a match between two blank texts, which the comparison above would accept.
        Assert.False(string.IsNullOrWhiteSpace(hint.Value));
        FlaglingGetter.UnlockCountries([locked.Id], markCloudDirty: false);
        // Selecting the country again brings the display up to date, and the hint must then be
        // hidden.
        screen.Select(locked);
        Assert.False(hint.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void TheCountryScreensMinimapShowsTheSeaInTheMapStylesWaterAndTheLandApart()
    {
        var campaign = CampaignStart.World;
        var screen = CountryScreenWithMinimap(campaign);

        var minimap = Quorv.Map.MinimapRenderer.Instance!;
        // The expected water is that of the first shipped map style, read from the content store
        // because no campaign is running here.
        var water = ContentStore.Current.Load<CustomMapsData>(GameManager.MapStylesPath)!.maps[0].values.waterColor;
        Assert.Equal(water, minimap.GetTVCamera()!.GetCamera()!.BackgroundColor);
        var land = campaign.mapData!.list.Select(t => PaletteMap.IdOf(t.remapColor)).ToHashSet();
        // Region ids that no territory of the campaign uses. The list must not be empty, since
        // Assert.All passes on an empty one.
        var sea = Enumerable.Range(0, minimap.RegionCount).Where(id => !land.Contains(id)).ToList();
        Assert.NotEmpty(sea);
        // The palette is 256 texels wide, so an id splits into column and row: id 300 lies at x
        // 44, y 1.
        Assert.All(sea, id => Assert.Equal((Color32)water, minimap.Palette!.GetPixel32(id % 256, id / 256)));
        // A territory outside the highlighted set must be white, which sets plain land apart from
        // the sea and from the selection.
        var unowned = campaign.mapData.list.Select(t => t.remapColor).First(id => !screen.HighlightedTerritories.Contains(id));
        Assert.Equal((Color32)Color.White, minimap.Palette!.GetPixel32(unowned.r, unowned.g));
    }

    [Fact]
    public void TheRingOnTheSmallMapStandsOnTheSelectedCountrysCapital()
    {
        var campaign = CampaignStart.World;
        var screen = CountryScreenWithMinimap(campaign);
        var minimap = Quorv.Map.MinimapRenderer.Instance!;
        // Screen units per minimap pixel. If the image is 400 high and the minimap 200, the scale
        // is 2, and a marker at (100, 60) stands on pixel (50, 30).
        var scale = screen.rawImage!.RectTransform.Rect.height / minimap.Height;

        // A country of many lands and one of few: the ring follows the selection to the first territory of each.
        foreach (var name in new[] { "Great Britain", "Belgium" })
        {
            var participant = campaign.participants.Single(p => p.countryData?.Name == name);
            screen.Select(participant.countryData!);
            var marker = screen.territoryMarker!;
            Assert.True(marker.GameObject.ActiveSelf, name);
            var point = marker.AnchoredPosition / scale;
            // The minimap's pixels hold territory ids, so the pixel under the ring names the
            // territory it stands on. It must be the first in the participant's Conflict list.
            Assert.Equal(participant.territoriesConflict[0], minimap.GetPixel(point.X, point.Y));
        }
    }

    /// <summary>
    /// The first case lets the minimap scene finish loading before the screen opens; the second
    /// opens the screen while the load may still be running. In both, the screen must become ready
    /// and exactly one copy of the scene may be loaded.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMinimapSceneAlreadyLoadedOrLoadingIsUsedRatherThanLeftLoading(bool waitForLoad)
    {
        var campaign = CampaignStart.SmallCampaign();
        _ = new PreGameData { campaign = campaign };
        var load = SceneLoader.Append(CampaignStart.Catalogue.worldMap1MinimapScene);
        if (waitForLoad) Assert.True(_start.Host.StepUntil(() => load.IsDone, maxFrames: 100));

        NewGameScreens.ShowCountryScreen(campaign, fromScene: null);
        var screen = Open(() => GameObject.FindFirstOfType<CharacterSelectionController>());

        Assert.True(_start.Host.StepUntil(() => screen.MinimapReady, maxFrames: 300), string.Join("\n", _start.Log.Texts()));
        Assert.False(screen.loadingTextObject!.ActiveSelf);
        Assert.Single(Scenes.Loaded, s => s.Path == CampaignStart.Catalogue.worldMap1MinimapScene.ScenePath);
    }

    [Fact]
    public void AnEmptyCampaignLogsAndLeavesNoSelection()
    {
        // A campaign without participants gives the strip nothing to select. Setup must log this
        // instead of throwing.
        var (screen, _) = CountryScreen(new CampaignData());
        Assert.Null(screen.SelectedCountry);
        Assert.Contains(_start.Log.Texts(), t => t.Contains("No countries available for character selection!"));
    }

    // ---- Transformations ------------------------------------------------------------------------------------------

    [Fact]
    public void TheModelRefusesACustomCountryAlreadyPlayingAndSkipsStaleIndices()
    {
        var (a, b) = (Custom("A", 1), Custom("B", 2));
        var mine = Custom("Mine", 10);
        var campaign = Campaign(a, b);
        var model = new TransformationModel(campaign);

        // Participant 0, whose own country is a, now plays as the custom country with id 10. The
        // checks below all build on this one replacement.
        model.Apply(0, mine);

        // The custom country stays on offer to the participant using it and is withheld from the
        // other.
        Assert.True(model.CanShowForParticipant(0, mine));
        Assert.False(model.CanShowForParticipant(1, mine));
        // There are two kinds of refusal: a custom country already used by another participant is
        // a duplicate, while a country that itself takes part counts as existing in the campaign.
        // Null is refused with the second error.
        Assert.False(model.CanApply(1, mine, out var duplicate));
        Assert.Equal(TransformationModel.DuplicateError, duplicate);
        Assert.False(model.CanApply(0, b, out var exists));   // b plays as participant 1
        Assert.Equal(TransformationModel.ExistsInCampaignError, exists);
        Assert.False(model.CanApply(0, null, out var none));
        Assert.Equal(TransformationModel.ExistsInCampaignError, none);
        // A replaced country resolves to its replacement; one without a replacement resolves to
        // itself.
        Assert.Same(mine, model.ResolveEffective(a));
        Assert.Same(b, model.ResolveEffective(b));
        Assert.Equal(0, model.FindParticipantIndexForCustom(10));

        // Index 5 has no participant in a campaign of two. Apply accepts it, but both exports skip
        // it: the dictionary holds only a to mine, and the id map only 1 to 10.
        model.Apply(5, Custom("Stale", 11));
        Assert.Equal(new Dictionary<CountryData, CountryData> { [a] = mine }, model.ToDictionary());
        Assert.Equal(new Dictionary<int, int> { [1] = 10 }, model.BuildIdRemap());

        // Resetting participant 0 frees the custom country, so participant 1 may be offered it.
        model.Reset(0);
        Assert.True(model.CanShowForParticipant(1, mine));
        Assert.False(model.IsCustomCountryUsed(10));
    }

    private TransformationPage Page(CampaignData campaign, params CountryData[] owned)
    {
        var obj = new GameObject("Page");
        // The page is returned inactive. Callers activate it once the record exists, because the
        // page reads the campaign and any earlier replacements from there.
        obj.SetActive(false);
        var page = obj.AddComponent<TransformationPage>();
        // Ownership comes from the given list. With no arguments the list is empty and the page
        // shows its message.
        page.ownedCustomCountries = () => owned;
        page.noCustomCountriesMessage = new GameObject("Message", obj.Transform);
        new GameObject("Text", page.noCustomCountriesMessage.Transform).AddComponent<Text>();
        var row = new GameObject("Row", obj.Transform);
        // The template needs both buttons, since a row switches between transform and revert.
        page.customRowTemplate = row.AddComponent<TransformationRow>();
        page.customRowTemplate.transformButton = new GameObject("Transform", row.Transform).AddComponent<Button>();
        page.customRowTemplate.revertButton = new GameObject("Revert", row.Transform).AddComponent<Button>();
        page.customRowParent = obj.Transform;
        return page;
    }

    [Fact]
    public void ThePageTransformsTheSelectedParticipantAndTheCountryScreenPlaysAsTheReplacement()
    {
        var campaign = CampaignStart.SmallCampaign();
        var mine = Custom("Mine", 777);
        var page = Page(campaign, mine);
        var (screen, strip) = CountryScreen(campaign, page);
        // CountryScreen has created the record by now, so the page can build its model for this
        // campaign.
        page.GameObject.SetActive(true);
        var baseCountry = screen.SelectedCountry!;
        // One owned country gives one row; Single fails if there were more or none.
        var row = page.Rows.Single().Row;

        row.transformButton!.Click();

        // The replacement is stored under the participant's index, and the strip shows its name in
        // place of the base country's.
        Assert.Same(mine, page.Model!.GetEffective(screen.SelectedParticipantIndex));
        Assert.Equal(mine.NameLocal, strip.testText!.Value);
        Assert.True(row.revertButton!.GameObject.ActiveSelf);

        strip.MoveRight();   // another participant: the row keeps its revert
        Assert.True(row.GameObject.ActiveSelf && row.revertButton.GameObject.ActiveSelf);
        // Returns to the replaced participant, so that Play below acts on it.
        strip.PreSelect(baseCountry);
        FlaglingGetter.TryUnlockCountry(mine);   // what Play looks at is the country played as
        screen.RefreshSelectedDisplay();
        screen.Play();

        // The record keeps the base country as the player and holds the replacement beside it,
        // keyed by the base country.
        Assert.Same(baseCountry, PreGameData.Instance!.player);
        Assert.Same(mine, PreGameData.Instance.transformations[baseCountry]);

        row.revertButton.Click();
        // The participant index of the selection depends on the strip's order, so indices 0 to 2
        // are all checked.
        Assert.False(page.Model.HasTransformation(0) || page.Model.HasTransformation(1) || page.Model.HasTransformation(2));
        Assert.True(row.transformButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void ThePageRestoresTheRecordsReplacementsAndShowsAMessageWithoutCustomCountries()
    {
        var campaign = CampaignStart.SmallCampaign();
        var own = campaign.participants[1].countryData!;
        var mine = Custom("Mine", 777);
        _ = new PreGameData { campaign = campaign };
        // The replacement is put into the record before the page is activated, as when a player
        // returns to this screen. The page must take it over although the player owns no custom
        // country.
        PreGameData.Instance!.transformations[own] = mine;
        var page = Page(campaign);
        page.GameObject.SetActive(true);

        Assert.Same(mine, page.Model!.GetEffective(1));
        Assert.True(page.noCustomCountriesMessage!.ActiveSelf);
        Assert.Empty(page.Rows);
        // The message must carry some text; which text it is does not matter here.
        Assert.NotEqual("", page.noCustomCountriesMessage.Transform.Children[0].GameObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void AnOwnedCustomCountryStandsInOnThePageAndTheNewCampaignRegistersAndPlaysAsIt()
    {
        const int ezoId = 42691965;
        // The custom countries are loaded before one is granted, and the page is given the real
        // ownership list in place of a fixed one.
        CustomCountryManager.LoadAllFromResources();
        var campaign = CampaignStart.SmallCampaign();
        var page = Page(campaign);
        page.ownedCustomCountries = CustomCountryManager.GetOwnedCountryDataList;
        // The grant makes the country available by id, as the lookup after it relies on. It also
        // suffices for Play, which is called below without a separate unlock.
        CustomCountryManager.GrantCountry(ezoId);
        var ezo = FlaglingGetter.GetBallSafe(ezoId)!;
        var (screen, strip) = CountryScreen(campaign, page);
        page.GameObject.SetActive(true);
        var baseCountry = screen.SelectedCountry!;

        page.Rows.Single().Row.transformButton!.Click();
        Assert.Equal(ezo.NameLocal, strip.testText!.Value);
        screen.Play();
        Assert.Same(ezo, PreGameData.Instance!.transformations[baseCountry]);

        // A catalogue loaded again since the grant no longer holds the country: the builder registers it before building.
        FlaglingGetter.ResetStatics();
        // Waits for the catalogue to be loaded again, so that Create meets a complete one that
        // lacks the custom country.
        FlaglingGetter.InitWaitForResult();
        var choices = CampaignStart.Choices(campaign);
        choices.player = baseCountry;
        // Built by hand with the same player and replacement that the screen stored above.
        choices.transformations[baseCountry] = ezo;
        var record = GameCreator.Create(choices);
        // The campaign is played as the custom country but remembers the base country's id. The
        // lookup after it must find the same instance, now registered again.
        Assert.Equal((ezoId, baseCountry.Id), (record.playerId, record.playerOriginalCountryId));
        Assert.Same(ezo, FlaglingGetter.GetBallSafe(ezoId));
    }

    // ---- Difficulty screen ----------------------------------------------------------------------------------------

    [Fact]
    public void EachOptionsHelpBoxShowsItsOwnPictureWithItsText()
    {
        _ = new PreGameData();
        SceneLoader.Append(CampaignStart.Catalogue.difficultySelectionUI);
        var screen = Open(() => GameObject.FindFirstOfType<DifficultySelectionController>());
        var pictures = new List<Flaglings.Engine.Content.Sprite>();
        // Popups would otherwise answer themselves; here they have to stay open so that their
        // picture and text can be read.
        Popups.AutoAnswer = false;
        Popups.EnsureLayer();

        foreach (var (button, text) in new[] { ("FogHelp", screen.fogHelpLocalized), ("SuperpowersHelp", screen.superpowersHelpLocalized),
                     ("RandomizedAIHelp", screen.randomizedAIHelpLocalized), ("StartingDiplomacyHelp", screen.startingDiplomacyHelpLocalized) })
        {
            _ui.Click(_ui.FindObject(button));
            // Inactive boxes are searched too and then filtered, so Single proves that exactly one
            // box is open.
            var box = Assert.Single(GameObject.FindAllOfType<Quorv.UI.ImagePopupBox>(includeInactive: true), b => b.GameObject.ActiveInHierarchy);
            var picture = Assert.Single(box.Sprites);
            // A texture wider than one pixel is required, and the box's first image must show the
            // very sprite it was given.
            Assert.True(picture.Texture is { Width: > 1 }, button);
            Assert.Same(picture, box.images[0].Sprite);
            Assert.Equal(text, box.Description);
            pictures.Add(picture);
            // The box is hidden and a frame stepped before the next round, or Single would find
            // two open boxes.
            box.Hide();
            _ui.Step();
        }

        // No two options may share a picture.
        Assert.Equal(4, pictures.Distinct().Count());
    }

    [Fact]
    public void DifficultyTogglesActAsOneGroupAndStoreTheChoice()
    {
        _ = new PreGameData();
        SceneLoader.Append(CampaignStart.Catalogue.difficultySelectionUI);
        var screen = Open(() => GameObject.FindFirstOfType<DifficultySelectionController>());
        // Areas are indexed by difficulty, so 1 is Easy and 4 is Nightmare.
        var (easy, nightmare) = (screen.difficultyAreas[1], screen.difficultyAreas[4]);

        _ui.Click(_ui.FindObject("Difficulty1"));
        _ui.Click(_ui.FindObject("Difficulty4"));

        Assert.Equal(Difficulty.Nightmare, PreGameData.Instance!.difficulty);
        // Choosing another difficulty switches the earlier toggle off and removes its bold text,
        // but it stays clickable so the player can go back.
        Assert.False(easy.toggle!.IsOn);
        Assert.True(easy.toggle.Interactable);
        Assert.False(easy.text!.Bold);
        Assert.True(nightmare.toggle!.IsOn && nightmare.text!.Bold);

        _ui.Click(_ui.FindObject("Difficulty4"));   // the chosen one cannot be switched off
        Assert.True(nightmare.toggle.IsOn);
        Assert.True(screen.superpowersToggle!.IsOn);
    }

    /// <summary>
    /// Index 0 stores Peaceful but shares the texts of easy. Index 9 lies outside the known
    /// difficulties and falls back to easy for both the text and the stored value.
    /// </summary>
    [Theory]
    [InlineData(0, "easy", Difficulty.Peaceful)]
    [InlineData(3, "hard", Difficulty.Hard)]
    [InlineData(9, "easy", Difficulty.Easy)]
    public void EachDifficultyHasItsDescriptionAndOddIndicesStoreEasy(int index, string keys, Difficulty stored)
    {
        _ = new PreGameData();
        // The controller runs without its scene: only the text field is set, which is enough for
        // SelectDifficulty.
        var screen = new GameObject("D").AddComponent<DifficultySelectionController>();
        screen.difficultyTextMesh = new GameObject("T").AddComponent<Text>();

        screen.SelectDifficulty(index);

        // The description joins four localized paragraphs with blank lines between them; only the
        // fourth gets a bullet. For "hard" the keys run from hard_difficulty_description_1 to
        // hard_difficulty_description_4.
        var expected = string.Join("\n\n", Enumerable.Range(1, 4).Select(n => (n == 4 ? "• " : "") + Texts.Get($"{keys}_difficulty_description_{n}", "main_menu")));
        Assert.Equal(expected, screen.difficultyTextMesh.Value);
        Assert.Equal(stored, PreGameData.Instance!.difficulty);
    }
}
