/*
 * Runs campaign start-up end to end against a hosted engine and checks the state left in the
 * game's managers, the save slots, the loaded scenes and the log. A test builds its choices or
 * save record through CampaignStart, starts it by StartNew or by calling CampaignInitializer
 * directly after loading the campaign scene, then steps frames until the initialised event or the
 * main menu arrives. The managers are reached through static Instance properties, so they are read
 * only after start-up has had its frames. The second class plays the full world campaign for three
 * turns on the same fixture.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Text;
using Quorv.Controllers;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Progression;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.Tutorials;
using Quorv.UI;
using Quorv.UIToolkit.Modal;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>Starting a campaign: new, from a slot, rebuilt after a battle, and the broken-save road.</summary>
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so each
    /// case gets its own fixture, and Dispose tears it down before its events, log or scenes can
    /// reach another case.
    /// </summary>
    private readonly CampaignStart _start = new();

    public void Dispose() => _start.Dispose();

    [Fact]
    public void ANewCampaignIsWrittenToTheFirstFreeSlotAndComesUpOnTheMapAnnouncedInOrder()
    {
        // Occupying slot 0 first makes slot 1 the first free one, which is why the record is
        // looked for in slot 1 below.
        SaveSystem.Save(new SaveData(), 0);
        var campaign = CampaignStart.SmallCampaign();

        var record = _start.StartNew(CampaignStart.Choices(campaign));

        Assert.Equal(new[] { "created", "initialized" }, _start.Events);
        Assert.Equal(record.playerId, SaveSystem.Load(1)!.playerId);
        Assert.Equal((record, 1), (GameManager.Instance!.SaveData.data, GameManager.Instance.SaveData.slot));
        Assert.Equal(1, record.adCampaignSequence);
        Assert.True(PendingCampaignRewards.IsTracking);

        var registry = CampaignManager.Instance!;
        // Sequence equality also compares order: the registry must list the countries in
        // participant order. The palette check below relies on that when it takes index 2 as the
        // owner of territory 3.
        Assert.Equal(campaign.participants.Select(p => p.countryData), registry.GetCountries().Select(c => c.Data));
        var player = PlayerController.Instance!.MyCountry;
        Assert.Equal(campaign.participants[0].countryData, player.Data);
        Assert.Equal(new[] { CampaignStart.Id(0), CampaignStart.Id(1) }, player.Territories.Select(t => t.remapColor));
        Assert.Equal(4, TerritoryManager.Count);
        Assert.Equal(4, GameManager.Instance.TotalTerritoryAmount);
        Assert.True(TerritoryManager.GetTerritory(CampaignStart.Id(3))!.hasSeaport);
        Assert.Equal(2, TerritoryManager.GetTerritory(CampaignStart.Id(1))!.GetNeighbors().Count);
        Assert.Equal(3, DiplomacyManager.Instance!.Length);
        Assert.Equal(1, TurnManager.Instance!.Turn);

        var map = MapRenderer.Instance!;
        Assert.Equal((Color32)player.Data.Color, MapRenderer.GetColor(CampaignStart.Id(0)));
        Assert.Equal((Color32)registry.GetCountries()[2].Data.Color, MapRenderer.GetColor(CampaignStart.Id(3)));
        Assert.Equal(2, map.Lookup!.Palette.Version);   // made white at set-up, then every owner's colour in one upload
        Assert.True(CampaignStart.IsLoaded(CampaignStart.Catalogue.worldMap1MinimapScene));
        Assert.True(MinimapRenderer.Instance!.IsSetUp);
        Assert.NotNull(GameObject.FindFirstOfType<CampaignTutorialCoordinator>());
        Assert.Empty(_start.Errors());
    }

    [Fact]
    public void TheCampaignSceneChecksTheQuestsOfTheCountryPlayedOnceTheMapIsUp()
    {
        var campaign = CampaignStart.SmallCampaign();
        var playAs = new Quorv.Quests.PlayAsCountryQuestData { questId = 1, triggerOn = Quorv.Quests.TriggerOn.PlayedAs, countryData = campaign.participants[0].countryData };
        var playAsOther = new Quorv.Quests.PlayAsCountryQuestData { questId = 2, triggerOn = Quorv.Quests.TriggerOn.PlayedAs, countryData = campaign.participants[1].countryData };
        // The quests go in before the campaign starts, because the check under test happens during
        // start-up. Both quests have the same trigger and differ only in country: the player takes
        // participant 0, so quest 1 must complete and quest 2 must stay open.
        GameManager.GetOrCreate().InitQuests([new Quorv.Quests.QuestGroupData { quests = [playAs, playAsOther] }]);

        _start.StartNew(CampaignStart.Choices(campaign));

        var handler = GameManager.Instance!.QuestHandler!;
        Assert.True(handler.GetQuestSaveData(playAs)!.isCompleted);
        Assert.False(handler.GetQuestSaveData(playAsOther)!.isCompleted);
    }

    [Fact]
    public void ChoicesWithoutACountryStartNothing()
    {
        _start.LoadCampaignScene();
        // Counted after the campaign scene is in, so any further scene load caused by the rejected
        // choices would change the number.
        var loaded = Scenes.Loaded.Count;

        Assert.Throws<ArgumentException>(() => CampaignInitializer.CreateNewGame(new PreGameData { campaign = CampaignStart.World }));
        // The exception is raised by the call itself; the extra frames give any work that was
        // queued regardless a chance to show up as a scene, an event or active progress.
        _start.Host.StepFrames(5);

        Assert.Equal(loaded, Scenes.Loaded.Count);
        Assert.Empty(_start.Events);
        Assert.False(SceneProgress.IsActive);
        Assert.False(PendingCampaignRewards.IsTracking);
    }

    [Fact]
    public void ASlotLoadRaisesOnlyTheInitialisedEventAndRestoresTheRecord()
    {
        var campaign = CampaignStart.SmallCampaign();
        var choices = CampaignStart.Choices(campaign);
        // The game mode changes how land is dealt out: the player ends with 4 territories here,
        // against 2 with the default choices on the same small campaign. Together with turn 7 this
        // shows that the values come from the saved record.
        choices.gamemode = Gamemode.Conflict;
        var record = GameCreator.Create(choices);
        record.turn = 7;
        SaveSystem.Save(record, 0);
        var listener = new GameObject("Listener");
        // The listener has to outlive the scene loads that follow, or its count would be lost with
        // the scene it was created in.
        listener.KeepAcrossLoads();
        var meta = listener.AddComponent<MetaResourceListener>();

        _start.LoadCampaignScene();
        // The record is read back from slot 0 and bound before loading, since the next line takes
        // it from GameManager instead of using the local object.
        GameManager.Instance!.BindSaveData(SaveSystem.Load(0), 0);
        CampaignInitializer.LoadGame(GameManager.Instance.SaveData.data, isSlotLoad: true, onComplete: null);
        _start.UntilInitialized();

        Assert.Equal(new[] { "initialized" }, _start.Events);
        // A slot load suppresses once; the return from battle, tested further down, expects 0.
        Assert.Equal(1, meta.SuppressCount);
        Assert.Equal(7, TurnManager.Instance!.Turn);
        Assert.Equal(4, PlayerController.Instance!.MyCountry.Territories.Count);
        Assert.Empty(_start.Errors());
    }

    /// <summary>
    /// The text only labels the case in the test output; the number selects the branch that builds
    /// the broken record and the log message expected for it.
    /// </summary>
    public static TheoryData<string, int> BrokenRecords => new()
    {
        { "deleted custom campaign", 0 },
        { "no record bound for the return", 1 },
        { "no countries at all", 2 },
        { "countries without the player's", 3 },
    };

    [Theory]
    [MemberData(nameof(BrokenRecords))]
    public void ARecordThatCannotBePlayedReturnsToTheMainMenuWithoutAnyEvent(string _, int kind)
    {
        var called = false;
        _start.LoadCampaignScene();
        switch (kind)
        {
            case 0:
                CampaignInitializer.LoadGame(new SaveData { campaignId = 4040, countries = [new CountrySerializable()] }, isSlotLoad: true, () => called = true);
                break;
            case 1:
                // Slot 3 is bound with a null record, so the reload has neither a record in memory
                // nor, as nothing was saved here, one in the slot.
                GameManager.Instance!.BindSaveData(null, 3);
                CampaignInitializer.ReloadAfterBattle(() => called = true);
                break;
            default:
                // Called for its side effect, as the result is dropped: the campaign id in the
                // record must resolve, otherwise the case would stop at "not found" like kind 0.
                // Kind 2 then leaves the country list empty, and kind 3 adds only participant 1
                // while playerId names participant 0. Both fail the same lookup and share one
                // message.
                CampaignStart.SmallCampaign();
                var record = new SaveData { campaignId = CampaignStart.SmallCampaignId, turn = 1, playerId = CampaignStart.World.participants[0].countryData!.Id };
                if (kind == 3) record.countries.Add(new CountrySerializable { countryId = CampaignStart.World.participants[1].countryData!.Id });
                CampaignInitializer.LoadGame(record, isSlotLoad: true, () => called = true);
                break;
        }

        var menu = CampaignStart.Catalogue.mainMenuCollection!.scene;
        // Waits for the progress to end as well as for the menu scene, because the checks below
        // need the whole transition finished. On a timeout after 300 frames the log becomes the
        // failure message.
        Assert.True(_start.Host.StepUntil(() => CampaignStart.IsLoaded(menu) && !SceneProgress.IsActive, maxFrames: 300), string.Join("\n", _start.Log.Texts()));

        Assert.Empty(_start.Events);
        // The completion callback belongs to success only; a failed load must not tell its caller
        // that the campaign is ready.
        Assert.False(called);
        Assert.False(CampaignStart.IsLoaded(CampaignStart.Catalogue.campaignScene));
        Assert.Contains(PopupRequests.Requests, r => r.Kind == PopupRequests.Kind.Error && r.Title == Texts.Get(CampaignInitializer.BrokenSaveKey, CampaignInitializer.ErrorsTable));
        var expected = kind switch
        {
            0 => "[CampaignInitializer] Campaign 4040 not found. Save may reference a deleted custom campaign.",
            1 => "[CampaignInitializer] No save record to load",
            _ => "[CampaignInitializer] The save record has no country for its player",
        };
        Assert.True(_start.Log.Contains(expected, LogLevel.Error), string.Join("\n", _start.Log.Texts()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterABattleTheCampaignIsRebuiltAroundTheParkedMapsFromItsSlotOrItsRecordInMemory(bool withSlot)
    {
        var campaign = CampaignStart.SmallCampaign();
        _start.LoadCampaignScene();
        var record = CampaignInitializer.CreateNewGame(CampaignStart.Choices(campaign));
        // With NoFreeSlot nothing is written to disk, so the reload can only use the record bound
        // in memory.
        var slot = withSlot ? SaveSystem.GetAvailableSlotIndex() : SaveSystem.NoFreeSlot;
        GameManager.Instance!.BindSaveData(record, slot);
        if (withSlot) SaveSystem.Save(record, slot);
        _start.UntilInitialized();
        // Created after the first start has finished, so the count covers the reload alone.
        var listener = new GameObject("Listener");
        listener.KeepAcrossLoads();
        var meta = listener.AddComponent<MetaResourceListener>();

        // Entering the battle scene parks the maps; leaving it loads the campaign scene again.
        GameManager.Instance.CacheGameMaps();
        // The parked instances are captured before the scene loads again, so they can be compared
        // by reference with the ones in use afterwards.
        var parkedMap = MapHolder.Instance!.GetMap();
        var parkedMinimap = MapHolder.Instance.GetMinimap();
        _start.LoadCampaignScene();
        var order = new List<string>();
        // Event and callback write to one list, which pins their order: listeners hear of the
        // initialised campaign before the battle's own completion runs.
        CampaignInitializer.OnInitializeComplete += (_, _) => order.Add("initialized");
        CampaignInitializer.ReloadAfterBattle(() => order.Add("battle finished"));
        // The first start has already raised the event once, so the wait is for the second.
        _start.UntilInitialized(2);

        Assert.Equal(new[] { "initialized", "battle finished" }, order);
        Assert.Same(parkedMap, MapRenderer.Instance);
        Assert.True(parkedMap!.GameObject.ActiveSelf);
        Assert.Same(parkedMinimap, MinimapRenderer.Instance);
        Assert.True(parkedMinimap!.IsSetUp);
        // The reloaded campaign scene may bring its own map; only the parked one may remain.
        Assert.Single(GameObject.FindAllOfType<MapRenderer>());
        // The parked minimap is reused, so its scene is not loaded again. The test below, with
        // nothing parked, expects the opposite.
        Assert.False(CampaignStart.IsLoaded(CampaignStart.Catalogue.worldMap1MinimapScene));
        Assert.Equal(0, meta.SuppressCount);
        Assert.Equal(3, CampaignManager.Instance!.GetCountries().Count);
        Assert.Equal(2, PlayerController.Instance!.MyCountry.Territories.Count);
        Assert.Empty(_start.Errors());
    }

    [Fact]
    public void WithoutParkedMapsTheFreshMapIsKeptAndBuilt()
    {
        var campaign = CampaignStart.SmallCampaign();
        _start.StartNew(CampaignStart.Choices(campaign));

        _start.LoadCampaignScene();
        CampaignInitializer.ReloadAfterBattle(null);
        _start.UntilInitialized(2);

        var map = MapRenderer.Instance;
        Assert.NotNull(map);
        Assert.True(map!.IsSetUp);
        Assert.Equal((Color32)PlayerController.Instance!.MyCountry.Data.Color, MapRenderer.GetColor(CampaignStart.Id(0)));
        Assert.True(CampaignStart.IsLoaded(CampaignStart.Catalogue.worldMap1MinimapScene));
        Assert.Empty(_start.Errors());
    }
}

/// <summary>The shipped world campaign, created as the set-up screens create it and played unattended.</summary>
public sealed class WorldCampaignStartTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public void Dispose() => _start.Dispose();

    [Fact]
    public void TheWorldCampaignStartsAndPlaysAFewTurnsWithoutErrors()
    {
        // A fixed seed makes the random draws repeat, so a failure in the played turns can be
        // reproduced.
        GameRandom.Seed(1840);
        var world = CampaignStart.World;
        var choices = CampaignStart.Choices(world, Difficulty.Hard);
        choices.didSelectStartingDiplomacy = true;

        var record = _start.StartNew(choices);

        Assert.Equal(new[] { "created", "initialized" }, _start.Events);
        Assert.NotNull(SaveSystem.Load(0));
        var registry = CampaignManager.Instance!;
        // Countries that world events bring onto the map start without land: in the active list, not on the map.
        Assert.Equal(world.participants.Count(p => p.territoriesConquest.Count > 0), registry.GetCountriesThatHaveTerritories().Count);
        Assert.Equal(world.participants.Count, registry.GetCountries().Count);
        Assert.Equal(world.participants.Count, registry.GetCountriesPersistent().Count);
        // The scene's world-event trigger took the campaign's events and drew their turns into the record.
        Assert.Equal(world.worldEventsData.Length, GameObject.FindFirstOfType<Quorv.Controllers.WorldEventsTrigger>()!.WorldEvents.Count);
        Assert.Equal(world.worldEventsData.Length, record.worldEvents.Count);
        Assert.Equal(world.mapData!.list.Count, TerritoryManager.Count);
        var player = PlayerController.Instance!.MyCountry;
        Assert.Equal(world.participants[0].territoriesConquest.Count, player.Territories.Count);
        // Territories without an owner are left out of the count, so the two sides agree only if
        // each one listed in the record was handed to a country on the map.
        Assert.Equal(record.countries.Sum(c => c.territories.Count), TerritoryManager.GetAll().Count(t => t.HasOwner));
        Assert.Contains(registry.GetCountries(), c => c.Diplomacy.HavePuppets);

        var turns = TurnManager.Instance!;
        var played = new Dictionary<Quorv.Countries.Country, int>();
        turns.OnPlay += (_, e) => played[e.country!] = played.GetValueOrDefault(e.country!) + 1;
        // Each turn is awaited to its end before the next begins. Starting from turn 1, three
        // passes give turn 4 and three plays for each computer country.
        for (var i = 0; i < 3; i++) _start.Host.Await(_start.Host.Run(turns.EndTurnTest), maxFrames: 100_000).GetAwaiter().GetResult();

        Assert.Equal(4, turns.Turn);
        Assert.False(TurnManager.DuringTurnTransitions);
        // Taken after the turns, so countries that have lost all their land by then are not
        // expected to have played three times.
        var computers = registry.GetCountriesThatHaveTerritories().Where(c => c != player).ToList();
        Assert.NotEmpty(computers);
        Assert.All(computers, c => Assert.Equal(3, played.GetValueOrDefault(c)));
        var errors = _start.Errors();
        // Prints up to 20 of the logged errors on failure, which says more than a bare count.
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(20)));
    }
}
