/*
 * Drives the client's home base through its static managers, with a hand-set clock, in-memory
 * preferences and a backend session that records each request body. The constructor signs in
 * profile P1 and starts the base. Tests then load a record with Use, act through a building,
 * income or crafting service or hand over a server reply, and read the result back from
 * BaseManager, PlayerWallet and PersistentUnitManager. Since that state is static, Dispose has to
 * reset it or it would leak into the next test. Callbacks run inside the call that takes them, so
 * the assertions can follow at once.
 */
using System.Text;
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Backend;
using Flaglings.Game.Tests.Content;
using Flaglings.Game.Tests.Foundation;
using Quorv.Base;
using Quorv.Base.PlayFab;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Progression;

/// <summary>The home base on the client: its stored record per profile, the building rules, the replies of the server, timers and income.</summary>
public sealed class HomeBaseTests : IDisposable
{
    /// <summary>
    /// Origin of the test times: the clock starts here, and most stamps are T0 or an offset from
    /// it, so expected seconds and coins can be worked out by hand.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 29, 8, 0, 0, TimeSpan.Zero);

    // Five levels of the house, four of the camp, five of the tax center with its income.
    private const string Table = """
        {"buildings":[
          {"type":"GovernmentHouse","levels":[{"coinCost":100,"gemCostToSkip":2,"buildTimeSeconds":30},{"coinCost":200,"gemCostToSkip":4,"buildTimeSeconds":300},
            {"coinCost":300,"gemCostToSkip":6,"buildTimeSeconds":600},{"coinCost":400,"gemCostToSkip":8,"buildTimeSeconds":900},{"coinCost":500,"gemCostToSkip":10,"buildTimeSeconds":1200}]},
          {"type":"MilitaryCamp","levels":[{"coinCost":150,"gemCostToSkip":3,"buildTimeSeconds":60},{"coinCost":250,"gemCostToSkip":5,"buildTimeSeconds":300},
            {"coinCost":350,"gemCostToSkip":7,"buildTimeSeconds":600},{"coinCost":450,"gemCostToSkip":9,"buildTimeSeconds":900}]},
          {"type":"militaryCamp","levels":[{"coinCost":1,"gemCostToSkip":1,"buildTimeSeconds":1}]},
          {"type":"TaxCenter","levels":[{"coinCost":120,"gemCostToSkip":3,"buildTimeSeconds":60},{"coinCost":220,"gemCostToSkip":5,"buildTimeSeconds":300},
            {"coinCost":320,"gemCostToSkip":7,"buildTimeSeconds":600},{"coinCost":420,"gemCostToSkip":9,"buildTimeSeconds":900},{"coinCost":520,"gemCostToSkip":11,"buildTimeSeconds":1200}],
           "incomePerLevel":[{"coinsPerHour":10,"maxCapacity":100},{"coinsPerHour":20,"maxCapacity":160},{"coinsPerHour":30,"maxCapacity":100},{"coinsPerHour":40,"maxCapacity":320},{"coinsPerHour":50,"maxCapacity":400}]}
        ]}
        """;

    /// <summary>
    /// Created by its initializer, so it exists before the constructor body runs, and it is
    /// disposed last.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly ManualClock _clock = new() { Now = T0 };
    /// <summary>
    /// Built in the constructor and not inline, because the in-memory preferences and the manual
    /// clock have to be in place first.
    /// </summary>
    private readonly BackendTestSession _session;
    /// <summary>
    /// The table holds a second, lower-case "militaryCamp" entry that costs 1 coin. If type names
    /// were matched without regard to case, camp prices could come out as 1 instead of 150, which
    /// the configuration test would show.
    /// </summary>
    private readonly BuildingsConfig _config = new() { jsonConfig = new TextAsset(Encoding.UTF8.GetBytes(Table)) };
    /// <summary>
    /// Counts OnBaseDataChanged. Tests that need an exact number set it to 0 after their setup,
    /// because loading a record raises the event too.
    /// </summary>
    private int _changes;

    /// <summary>
    /// The order matters: preferences and clock are replaced before anything reads them, and P1 is
    /// signed in before BaseBootstrap.Initialize, so that the base is loaded for P1's scope and not
    /// for a signed-out player.
    /// </summary>
    public HomeBaseTests()
    {
        Preferences.UseMemory();
        EngineClock.Utc = _clock;
        _session = new BackendTestSession();
        // Passes a lookup instead of an id, so a later SignIn or SignOut changes the scope without
        // registering again.
        LocalProfileScope.UseSignInState(() => _session.Auth.PlayFabId);
        _session.Auth.SignIn("P1");
        PlayFabServiceManager.RegisterService(new PlayFabBuildingService());
        PlayFabServiceManager.RegisterService(new PlayFabBootstrapSyncService());
        BaseBootstrap.Initialize();
        // Subscribed after Initialize, so the first load is not counted. BaseManager.ResetStatics
        // drops this handler, which is why the restart test subscribes again.
        BaseManager.OnBaseDataChanged += () => _changes++;
        // Assigned once, yet the tests expect the unit upgrade cap to follow later changes of the
        // camp. What is handed over must therefore be a lookup that is asked again, not a number
        // taken now.
        PersistentUnitManager.MilitaryCampLevel = BaseManager.MilitaryCampLevel;
    }

    /// <summary>
    /// Statics are reset while the session, clock and host still exist; the host, which was created
    /// first, goes last.
    /// </summary>
    public void Dispose()
    {
        PlayModeReset.ResetAllStatics();
        _session.Dispose();
        EngineClock.Reset();
        Preferences.UseMemory();
        _host.Dispose();
    }

    /// <summary>
    /// Uses BaseManager's own formatter, so stamps in test records have the form that the code
    /// under test writes itself.
    /// </summary>
    private static string Stamp(DateTimeOffset at) => BaseManager.FormatUtc(at.UtcDateTime);

    /// <summary>
    /// The defaults describe a building at rest: no pending level, no construction start and no
    /// income stamp. A test that passes InConstruction without a start thus gets an unreadable
    /// start on purpose.
    /// </summary>
    private static BuildingInstance B(BuildingType type, BuildingState state, int level, int pending = 0, string start = "", float duration = 0, string income = "") =>
        new() { buildingType = type, state = state, level = level, pendingLevel = pending, constructionStartUtc = start, constructionDurationSeconds = duration, lastIncomeCollectUtc = income };

    /// <summary>A record as the server sends it.</summary>
    private static string Record(bool firstHQ, params BuildingInstance[] buildings) =>
        JsonSerializer.Serialize(new BaseData { buildings = [.. buildings], hasBuiltFirstHQ = firstHQ }, new JsonSerializerOptions { IncludeFields = true });

    /// <summary>
    /// Takes the same JSON path as a server record, then fills in the types that the record leaves
    /// out. Without the second step GetBuilding returns null for a missing type, and tests that
    /// dereference it would throw.
    /// </summary>
    private static void Use(bool firstHQ, params BuildingInstance[] buildings)
    {
        BaseManager.LoadFromJson(Record(firstHQ, buildings));
        BaseManager.EnsureDefaultBuildings();
    }

    /// <summary>
    /// Matches the exact function name in each recorded body. GetProperty throws when a body has no
    /// FunctionName, so this works just as long as every recorded request is a function call.
    /// </summary>
    private int SentCalls(string function) =>
        _session.Bodies.Count(b => JsonDocument.Parse(b).RootElement.GetProperty("FunctionName").GetString() == function);

    /// <summary>
    /// Covers the two ways a base begins without a server: from defaults, and from a record stored
    /// under the older key that belongs to no profile.
    /// </summary>
    [Fact]
    public void AFirstStartHasThreeEmptyBuildingsWritesNothingAndAdoptsAnOlderInstallationsRecordOnce()
    {
        var data = BaseManager.GetBaseData();
        Assert.Equal([BuildingType.GovernmentHouse, BuildingType.MilitaryCamp, BuildingType.TaxCenter], data.buildings!.Select(b => b.buildingType));
        Assert.All(data.buildings!, b => Assert.Equal((BuildingState.NotBuilt, 0), (b.state, b.level)));
        Assert.Equal((1, false, null), (data.version, data.hasBuiltFirstHQ, data.activeCraft));
        // The defaults live in memory alone. Had they been written, the profile would look as if
        // it already had a base of its own.
        Assert.False(ScopedPlayerPrefs.HasKey(BaseManager.PlayerPrefsBaseKey));

        // The older record names the house only, so the count of 3 further down shows that
        // adoption also fills in the camp and the tax center.
        Preferences.SetString(BaseManager.LegacyPlayerPrefsKey, Record(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 2)));
        BaseBootstrap.Initialize();
        Assert.Equal(2, BaseManager.GetBuilding(BuildingType.GovernmentHouse)!.level);
        Assert.Equal(3, BaseManager.GetBaseData().buildings!.Count);
        // Adoption must also write: the level now has to be found under the profile's own key.
        Assert.Contains("\"level\":2", ScopedPlayerPrefs.GetString(BaseManager.PlayerPrefsBaseKey));
    }

    /// <summary>
    /// Walks one base through unusable texts, empty snapshots, a real snapshot and single updates.
    /// The change counter runs on from its reset to the end, so the order of the steps is part of
    /// the expected numbers.
    /// </summary>
    [Fact]
    public void ServerRecordsReplaceTheBaseButEmptyOrBrokenTextsKeepItAndTheCraftStaysTheDevices()
    {
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 3));
        var craft = new CraftingSlot { unitId = 2001, craftStartUtc = Stamp(T0), craftDurationSeconds = 60 };
        BaseManager.SetActiveCraft(craft);
        // Taken after the craft is set, so the comparisons below cover the whole stored text, not
        // just the buildings.
        var stored = ScopedPlayerPrefs.GetString(BaseManager.PlayerPrefsBaseKey);
        _changes = 0;

        BaseManager.LoadFromJson("");
        BaseManager.LoadFromJson("{\"buildings\":");
        // The text "null" is valid JSON that deserializes to no object without an exception.
        // Catching parse errors alone would let it through and wipe the base.
        BaseManager.LoadFromJson("null");
        Assert.Equal(0, _changes);
        Assert.Equal(stored, ScopedPlayerPrefs.GetString(BaseManager.PlayerPrefsBaseKey));

        // The server holds a base but sent no text: the stored base stays, and the server is asked once more.
        BaseManager.ApplyServerSnapshot("");
        BaseManager.ApplyServerSnapshot("");
        Assert.Equal(3, BaseManager.GetBuilding(BuildingType.GovernmentHouse)!.level);
        Assert.Equal(stored, ScopedPlayerPrefs.GetString(BaseManager.PlayerPrefsBaseKey));
        // Two empty snapshots lead to a single sync call. If each of them asked again, a server
        // that keeps answering without text would be asked without end.
        Assert.Equal(1, SentCalls(PlayFabBootstrapSyncService.FunctionName));

        // The server's records carry no craft: the one running here stays.
        BaseManager.ApplyServerSnapshot(Record(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 4)));
        // The count is exactly 1, so the two empty snapshots raised no change event.
        Assert.Equal((1, 4), (_changes, BaseManager.GetBuilding(BuildingType.GovernmentHouse)!.level));
        Assert.Same(craft, BaseManager.GetActiveCraft());
        // The snapshot held the house only and replaces the whole list. ApplyServerSnapshot does
        // not add the missing types here, unlike Use, so callers can meet a null building.
        Assert.Null(BaseManager.GetBuilding(BuildingType.TaxCenter));

        // A missing type is appended, a present one replaced by the given object.
        var tax = B(BuildingType.TaxCenter, BuildingState.Built, 1);
        BaseManager.UpdateBuilding(tax);
        var hq = B(BuildingType.GovernmentHouse, BuildingState.Built, 5);
        BaseManager.UpdateBuilding(hq);
        Assert.Equal(2, BaseManager.GetBaseData().buildings!.Count);
        Assert.Same(hq, BaseManager.GetBuilding(BuildingType.GovernmentHouse));
        Assert.Same(tax, BaseManager.GetBuilding(BuildingType.TaxCenter));
        // One change from the snapshot and one from each UpdateBuilding call: 1 + 2 = 3.
        Assert.Equal(3, _changes);
    }

    /// <summary>
    /// P1's base has to vanish on sign-out and return unchanged on sign-in. The cap is checked
    /// beside it because units read the camp's level from the same base.
    /// </summary>
    [Fact]
    public void EverySignInAndSignOutShowsThatProfilesOwnStoredBaseAndTheCampCap()
    {
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 2), B(BuildingType.MilitaryCamp, BuildingState.Built, 2));
        Assert.Equal(2, PersistentUnitManager.GetUnitUpgradeLevelCap());

        _session.Auth.SignOut();
        // Signing out alone changes the scope; this call is the step that makes the base follow
        // it.
        PlayFabBootstrap.OnPostLogout();
        Assert.Equal(3, BaseManager.GetBaseData().buildings!.Count);
        Assert.All(BaseManager.GetBaseData().buildings!, b => Assert.Equal(BuildingState.NotBuilt, b.state));
        Assert.Equal(0, PersistentUnitManager.GetUnitUpgradeLevelCap());
        // A lower bound, since the counter was not reset: it includes the changes raised by Use as
        // well as the one for the logout.
        Assert.True(_changes >= 2);

        _session.Auth.SignIn("P1");
        // No record is passed in, so level 2 can come from nowhere but the text that Use stored
        // for P1 earlier.
        BaseManager.ReloadForCurrentScope();
        Assert.Equal((BuildingState.Built, 2), (BaseManager.GetBuilding(BuildingType.MilitaryCamp)!.state, BaseManager.GetBuilding(BuildingType.MilitaryCamp)!.level));
        Assert.Equal(2, PersistentUnitManager.GetUnitUpgradeLevelCap());
    }

    /// <summary>
    /// Levels count from 1 up to the number of rows. The camp has four rows, so 0, -1 and 5 give
    /// null while 4 gives the last price.
    /// </summary>
    [Fact]
    public void TheConfigurationAnswersOnlyLevelsItHasAndIgnoresTypesInTheWrongCase()
    {
        Assert.Null(_config.GetLevelData(BuildingType.MilitaryCamp, 0));
        Assert.Null(_config.GetLevelData(BuildingType.MilitaryCamp, -1));
        Assert.Null(_config.GetLevelData(BuildingType.MilitaryCamp, 5));
        Assert.Equal(450, _config.GetLevelData(BuildingType.MilitaryCamp, 4)!.coinCost);
        Assert.Equal((5, 4, 5), (_config.GetMaxLevel(BuildingType.GovernmentHouse), _config.GetMaxLevel(BuildingType.MilitaryCamp), _config.GetMaxLevel(BuildingType.TaxCenter)));
        Assert.Equal(30, _config.GetIncomeConfig(BuildingType.TaxCenter, 3)!.coinsPerHour);
        Assert.Null(_config.GetIncomeConfig(BuildingType.GovernmentHouse, 1));

        var without = new BuildingsConfig { jsonConfig = new TextAsset(Encoding.UTF8.GetBytes("""{"buildings":[{"type":"TaxCenter","levels":[]}]}""")) };
        // The highest level is reported as 1 both for a type that is absent and for one whose list
        // of levels is empty. The next line shows that level 1 can still have no data, so a level
        // within the maximum does not spare callers the null check.
        Assert.Equal((1, 1), (without.GetMaxLevel(BuildingType.MilitaryCamp), without.GetMaxLevel(BuildingType.TaxCenter)));
        Assert.Null(without.GetLevelData(BuildingType.MilitaryCamp, 1));
        // Parsing again must rebuild the same table, without losing rows or letting the lower-case
        // entry take over: the first camp level still costs 150.
        _config.ParseJson();
        Assert.Equal(150, _config.GetLevelData(BuildingType.MilitaryCamp, 1)!.coinCost);
    }

    /// <summary>
    /// Checks the real content instead of the table above. A change to the shipped prices, times,
    /// incomes or texts has to keep these relations.
    /// </summary>
    [Fact]
    public void TheShippedTableOffersTenLevelsOfEachBuildingAtRisingPricesAndTheIncomeGrows()
    {
        // The content is opened for this test alone and closed in the finally block, so a failed
        // assertion does not leave it open for others.
        ShippedContent.Open();
        try
        {
            var shipped = BuildingsConfig.LoadShipped();
            foreach (var type in Enum.GetValues<BuildingType>())
            {
                Assert.Equal(10, shipped.GetMaxLevel(type));
                var levels = Enumerable.Range(1, 10).Select(l => shipped.GetLevelData(type, l)!).ToList();
                // Zipping the list with itself shifted by one gives the nine neighbouring pairs of
                // ten levels. The comparison is strict, so two equal neighbours fail as well.
                Assert.All(levels.Zip(levels.Skip(1)), p => Assert.True(p.First.coinCost < p.Second.coinCost && p.First.buildTimeSeconds < p.Second.buildTimeSeconds
                    && p.First.gemCostToSkip < p.Second.gemCostToSkip, type.ToString()));
                var entry = shipped.GetEntry(type)!;
                // A lookup that merely hands back its own key counts as a missing text.
                Assert.NotEqual(entry.buildingName.entry, Texts.Get(entry.buildingName.entry, entry.buildingName.table));
                Assert.NotEqual(entry.buildingDescription.entry, Texts.Get(entry.buildingDescription.entry, entry.buildingDescription.table));
            }
            var income = Enumerable.Range(1, 10).Select(l => shipped.GetIncomeConfig(BuildingType.TaxCenter, l)!).ToList();
            Assert.All(income.Zip(income.Skip(1)), p => Assert.True(p.First.coinsPerHour < p.Second.coinsPerHour && p.First.maxCapacity < p.Second.maxCapacity));
            // A first tax center pays for itself within a few days of collections.
            Assert.InRange(shipped.GetLevelData(BuildingType.TaxCenter, 1)!.coinCost / (double)income[0].maxCapacity, 1, 4);
        }
        finally
        {
            ShippedContent.Close();
        }
    }

    /// <summary>
    /// The values are a label for failures, the stored buildings, the first-house flag, the
    /// expected government level and the highest camp level that may be aimed at; -1 skips the camp
    /// checks. A house rising from 3 to 4 still counts as 3, the level it holds and not the pending
    /// one, and a house in its first build counts as 0.
    /// </summary>
    public static TheoryData<string, BuildingInstance[], bool, int, int> RuleCases => new()
    {
        // what, the house and camp, whether the first house is built, coins → can the camp be built, the government level, the camp's highest upgrade target allowed
        { "nothing built", [], false, 0, -1 },
        { "the house in its first build", [B(BuildingType.GovernmentHouse, BuildingState.InConstruction, 0, 1, Stamp(T0), 30)], true, 0, -1 },
        { "the house of level 3 rising to 4", [B(BuildingType.GovernmentHouse, BuildingState.InConstruction, 3, 4, Stamp(T0), 900), B(BuildingType.MilitaryCamp, BuildingState.Built, 2)], true, 3, 3 },
        { "the house of level 4 built", [B(BuildingType.GovernmentHouse, BuildingState.Built, 4), B(BuildingType.MilitaryCamp, BuildingState.Built, 3)], true, 4, 4 },
    };

    /// <summary>
    /// Two separate rules are checked. Building the camp needs a house in the Built state, so even
    /// a house being upgraded blocks it. Upgrading the camp compares its target with the government
    /// level, which a house under upgrade keeps.
    /// </summary>
    [Theory]
    [MemberData(nameof(RuleCases))]
    public void TheGovernmentHouseGatesTheOtherBuildings(string what, BuildingInstance[] buildings, bool firstHQ, int governmentLevel, int campTarget)
    {
        Use(firstHQ, buildings);
        // Enough coins for any row of the table, so that a refusal cannot come from the price.
        PlayerWallet.UpdateFromServer(10_000, 0, false);
        var service = new BuildingService(_config);
        Assert.True(governmentLevel == service.GetGovernmentLevel(), what);
        Assert.True(service.RequiresHQ(BuildingType.MilitaryCamp) == (BaseManager.GetBuilding(BuildingType.GovernmentHouse)!.state != BuildingState.Built), what);
        Assert.False(service.RequiresHQ(BuildingType.GovernmentHouse), what);
        if (campTarget > 0)
        {
            // Tests the limit from both sides: with a house of level 3, target 3 is allowed and
            // target 4 is not.
            Assert.True(service.HasGovernmentLevelFor(BuildingType.MilitaryCamp, campTarget) && !service.HasGovernmentLevelFor(BuildingType.MilitaryCamp, campTarget + 1), what);
            var camp = BaseManager.GetBuilding(BuildingType.MilitaryCamp)!;
            // Both cases with a target aim exactly at the limit, 2 + 1 = 3 and 3 + 1 = 4, so the
            // upgrade has to be allowed in each.
            Assert.True(service.CanUpgrade(BuildingType.MilitaryCamp) == (camp.level + 1 <= campTarget), what);
        }
    }

    /// <summary>
    /// Starts from the defaults of the constructor, where nothing is built and hasBuiltFirstHQ is
    /// false; the free house depends on that state.
    /// </summary>
    [Fact]
    public void TheFirstHouseIsFreeAndOtherBuildsAndSkipsArePricedByTheTable()
    {
        var service = new BuildingService(_config);
        PlayerWallet.UpdateFromServer(0, 0, false);
        // Possible with 0 coins although the table asks 100 for level 1. Skipping the wait is not
        // free: it still costs the 2 gems of that row.
        Assert.True(service.IsFreeFirstHQ(BuildingType.GovernmentHouse) && service.CanBuild(BuildingType.GovernmentHouse));
        Assert.False(service.CanBuild(BuildingType.MilitaryCamp));
        Assert.Equal(2, service.GetGemSkipCost(BuildingType.GovernmentHouse));

        // The tax center gets a duration of 60 but an empty start, a state that the timer checks
        // below must survive.
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 1), B(BuildingType.TaxCenter, BuildingState.InConstruction, 0, 1, "", 60));
        Assert.False(service.CanBuild(BuildingType.GovernmentHouse));
        Assert.False(service.CanBuild(BuildingType.MilitaryCamp));
        // Exactly the price of the camp's first level: a balance equal to the cost is enough.
        PlayerWallet.UpdateFromServer(150, 0, false);
        Assert.True(service.CanBuild(BuildingType.MilitaryCamp));
        // The price comes from the row of the level being built: pending level 1 of the tax center
        // costs 3 gems.
        Assert.Equal(3, service.GetGemSkipCost(BuildingType.TaxCenter));
        // A construction without a readable start never finishes here and shows no time left.
        Assert.Equal(0, service.GetRemainingSeconds(BuildingType.TaxCenter));
        // Far beyond the 60 seconds of the construction, so just the unreadable start can keep it
        // from finishing.
        _clock.Advance(TimeSpan.FromDays(1));
        service.CheckAndCompleteTimers();
        Assert.Equal(BuildingState.InConstruction, BaseManager.GetBuilding(BuildingType.TaxCenter)!.state);
    }

    /// <summary>
    /// Follows actions through service, backend and callback: one accepted, one refused by the
    /// server, one refused on the client and one while signed out. The outcomes are collected in a
    /// single list, so a callback that ran twice or not at all would show.
    /// </summary>
    [Fact]
    public void ActionsApplyTheServersRecordAndBalanceAndRefusalsResyncBeforeTheCallerHears()
    {
        var service = new BuildingService(_config);
        var built = Record(true, B(BuildingType.GovernmentHouse, BuildingState.InConstruction, 0, 1, Stamp(T0), 30),
            B(BuildingType.MilitaryCamp, BuildingState.NotBuilt, 0), B(BuildingType.TaxCenter, BuildingState.NotBuilt, 0));
        // The building type travels as a number, and 0 is the house. Both answers carry the same
        // record, so a refusal too can correct what the client shows.
        _session.Functions[PlayFabBuildingService.StartConstructFunction] = p => p.GetProperty("buildingType").GetInt32() == 0
            ? new BuildingActionResponse { success = true, baseDataJson = built, coins = 250, gems = 25, walletSnapshotValid = true }
            : new BuildingActionResponse { success = false, error = "hq_required", baseDataJson = built, coins = 250, gems = 25, walletSnapshotValid = true };
        var outcomes = new List<(bool, string)>();

        service.StartBuild(BuildingType.GovernmentHouse, (ok, code) => outcomes.Add((ok, code)));
        Assert.Equal(BuildingState.InConstruction, BaseManager.GetBuilding(BuildingType.GovernmentHouse)!.state);
        Assert.Equal((250, 25), (PlayerWallet.Coins, PlayerWallet.Gems));

        // Clears the base again, so the house seen in construction inside the callback must come
        // from the refusal's own record and not from the first action.
        Use(false);
        service.StartBuild(BuildingType.MilitaryCamp, (ok, code) =>
        {
            // The server's record is in place when the caller hears of the refusal.
            Assert.Equal(BuildingState.InConstruction, BaseManager.GetBuilding(BuildingType.GovernmentHouse)!.state);
            outcomes.Add((ok, code));
        });
        Assert.Equal([(true, ""), (false, "hq_required")], outcomes);
        // One sync call after two actions: the refusal asks for it, the success does not.
        Assert.Equal(1, SentCalls(PlayFabBootstrapSyncService.FunctionName));
        // Sync requests carry no actionId and are filtered out here. The two builds must each have
        // an id of their own in the hyphenated GUID form.
        var ids = _session.Bodies.Select(b => JsonDocument.Parse(b).RootElement.GetProperty("FunctionParameter"))
            .Where(p => p.TryGetProperty("actionId", out _)).Select(p => p.GetProperty("actionId").GetString()!).ToList();
        Assert.Equal(2, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(Guid.TryParseExact(id, "D", out _)));

        // An upgrade the client does not allow (the camp at its highest level) sends nothing.
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 5), B(BuildingType.MilitaryCamp, BuildingState.Built, 4));
        // Coins and a house of level 5 leave the camp's own maximum of four levels as the one
        // reason for the refusal.
        PlayerWallet.UpdateFromServer(10_000, 0, false);
        var sent = _session.Bodies.Count;
        service.StartUpgrade(BuildingType.MilitaryCamp, (ok, code) => outcomes.Add((ok, code)));
        // A refusal decided on the client has an empty code, unlike "hq_required" from the server
        // or "login_required" below.
        Assert.Equal((false, ""), outcomes[^1]);
        Assert.Equal(sent, _session.Bodies.Count);

        // Signed out, nothing is sent.
        _session.Auth.SignOut();
        service.TryCompleteWithGems(BuildingType.MilitaryCamp, (ok, code) => outcomes.Add((ok, code)));
        Assert.Equal((false, "login_required"), outcomes[^1]);
        Assert.Equal(sent, _session.Bodies.Count);
    }

    /// <summary>
    /// The replies are handed over directly, so their server times can arrive out of order: 10,
    /// then 5, then 11.
    /// </summary>
    [Fact]
    public void ARecordOlderThanTheLastAppliedOneLeavesTheBaseAsItIs()
    {
        // A sign-in sync asked before a build can come back after the build's reply: its older record must not undo it.
        var notBuilt = Record(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 2), B(BuildingType.MilitaryCamp, BuildingState.NotBuilt, 0), B(BuildingType.TaxCenter, BuildingState.NotBuilt, 0));
        var building = Record(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 2), B(BuildingType.MilitaryCamp, BuildingState.InConstruction, 0, 1, Stamp(T0), 30), B(BuildingType.TaxCenter, BuildingState.NotBuilt, 0));
        // Server time in seconds after T0. The device clock stays at T0 throughout, so the order
        // rests on the stamps alone.
        string At(int seconds) => BaseManager.FormatUtc(T0.UtcDateTime.AddSeconds(seconds));

        // Both callbacks are null, which HandleReply has to accept; the record is applied all the
        // same.
        PlayFabBuildingService.HandleReply(PlayFabBuildingService.StartConstructFunction,
            new BuildingActionResponse { success = true, baseDataJson = building, serverTimeUtc = At(10) }, null, null);
        PlayFabBuildingService.HandleReply(PlayFabBuildingService.StartConstructFunction,
            new BuildingActionResponse { success = false, error = "x", baseDataJson = notBuilt, serverTimeUtc = At(5) }, null, null);
        Assert.Equal(BuildingState.InConstruction, BaseManager.GetBuilding(BuildingType.MilitaryCamp)!.state);
        // Nine is older than ten, so the mark still stands at 10. Had the dropped reply moved it
        // back to 5, this stamp would pass as newer.
        Assert.True(BaseManager.IsOlderThanApplied(At(9)));

        // A newer or unstamped record applies; a change of profile starts the count again.
        Assert.False(BaseManager.IsOlderThanApplied(null));
        PlayFabBuildingService.HandleReply(PlayFabBuildingService.StartConstructFunction,
            new BuildingActionResponse { success = false, error = "x", baseDataJson = notBuilt, serverTimeUtc = At(11) }, null, null);
        Assert.Equal(BuildingState.NotBuilt, BaseManager.GetBuilding(BuildingType.MilitaryCamp)!.state);
        // Reloading forgets the last applied time. Otherwise a mark of 11 from one profile would
        // make the next profile's record stamped 1 look old, and it would be dropped.
        BaseManager.ReloadForCurrentScope();
        Assert.False(BaseManager.IsOlderThanApplied(At(1)));
    }

    /// <summary>
    /// Applying such a reply would show one player's base to another and store it under the wrong
    /// profile.
    /// </summary>
    [Fact]
    public void AReplyThatArrivesAfterTheProfileChangedIsDropped()
    {
        var built = Record(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 3));
        // The handler runs between sending and answering, so changing the profile in it places the
        // switch exactly while the call is under way.
        _session.Functions[PlayFabBuildingService.GemSkipFunction] = _ =>
        {
            // Another player signs in while the call is on its way.
            _session.Auth.SignIn("P2");
            BaseManager.ReloadForCurrentScope();
            return new BuildingActionResponse { success = true, baseDataJson = built, coins = 1, gems = 1, walletSnapshotValid = true };
        };
        var answered = false;
        // Both callbacks set the same flag, so a false value proves that neither success nor
        // failure was reported.
        PlayFabServiceManager.Find<PlayFabBuildingService>()!.GemSkip(BuildingType.GovernmentHouse, _ => answered = true, _ => answered = true);
        // The call did go out, and dropping its reply triggered no further request.
        Assert.Single(_session.Bodies);
        Assert.False(answered);
        Assert.Equal(BuildingState.NotBuilt, BaseManager.GetBuilding(BuildingType.GovernmentHouse)!.state);
        // The key is looked up in the scope of P2, who is signed in by now: nothing of P1's reply
        // was written there.
        Assert.False(ScopedPlayerPrefs.HasKey(BaseManager.PlayerPrefsBaseKey));
    }

    /// <summary>
    /// Parts of a reply may be missing, and what is present must still take effect.
    /// </summary>
    [Fact]
    public void RepliesWithoutARecordOrAnErrorText()
    {
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 2));
        string? failure = null;
        BuildingActionResponse? success = null;
        // With no error text in the reply, the message is made from the function's name, so the
        // caller never gets an empty failure.
        PlayFabBuildingService.HandleReply(PlayFabBuildingService.GemSkipFunction, new BuildingActionResponse { success = false }, null, e => failure = $"{e.Error} {e.ErrorMessage}");
        Assert.Equal("1210 BuildingGemSkip failed", failure);
        // The empty record leaves the house at level 2, while the balance and the granted coins of
        // the same reply are still used.
        PlayFabBuildingService.HandleReply(PlayFabBuildingService.CollectIncomeFunction,
            new BuildingActionResponse { success = true, baseDataJson = "", coins = 70, gems = 3, walletSnapshotValid = true, grantedCoins = 20 }, r => success = r, null);
        Assert.Equal(20, success!.grantedCoins);
        Assert.Equal(2, BaseManager.GetBuilding(BuildingType.GovernmentHouse)!.level);
        Assert.Equal((70, 3), (PlayerWallet.Coins, PlayerWallet.Gems));
    }

    /// <summary>
    /// The first half checks that a stored start outlives a restart, the second that elapsed time
    /// is measured on the server's clock once a reply has shown it.
    /// </summary>
    [Fact]
    public void AConstructionFinishesAcrossARestartOnTheServersClockNotTheDevices()
    {
        var service = new BuildingService(_config);
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 1), B(BuildingType.MilitaryCamp, BuildingState.InConstruction, 1, 2, Stamp(T0), 300));
        // Stands in for a restart: memory and event handlers are dropped, then Initialize reads
        // the base from the stored text. The subscription has to be made anew and the counter
        // reset.
        BaseManager.ResetStatics();
        BaseBootstrap.Initialize();
        BaseManager.OnBaseDataChanged += () => _changes++;
        _changes = 0;

        _clock.Advance(TimeSpan.FromSeconds(299));
        service.CheckAndCompleteTimers();
        Assert.Equal((BuildingState.InConstruction, 1f), (BaseManager.GetBuilding(BuildingType.MilitaryCamp)!.state, service.GetRemainingSeconds(BuildingType.MilitaryCamp)));
        // A camp under construction gives a cap of 0, although it still stands at level 1.
        Assert.Equal(0, PersistentUnitManager.GetUnitUpgradeLevelCap());

        // Exactly 300 seconds: the construction is finished when the elapsed time equals its
        // duration.
        _clock.Advance(TimeSpan.FromSeconds(1));
        service.CheckAndCompleteTimers();
        // The second call must find nothing to do. It is what gives the single change counted
        // below its meaning.
        service.CheckAndCompleteTimers();
        var camp = BaseManager.GetBuilding(BuildingType.MilitaryCamp)!;
        // Finishing moves the pending level into the level and clears the pending level, start and
        // duration together, so nothing is left that could complete again.
        Assert.Equal((BuildingState.Built, 2, 0, "", 0f), (camp.state, camp.level, camp.pendingLevel, camp.constructionStartUtc, camp.constructionDurationSeconds));
        Assert.Equal(1, _changes);
        Assert.Equal(2, PersistentUnitManager.GetUnitUpgradeLevelCap());

        // A device clock an hour ahead of the server's finishes nothing early once a reply showed the server's time.
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 1), B(BuildingType.MilitaryCamp, BuildingState.InConstruction, 2, 3, Stamp(_clock.Now), 600));
        BaseManager.NoteServerTime(Stamp(_clock.Now));
        _clock.Advance(TimeSpan.FromHours(1));
        // The device moved on by 3600 seconds, the server by 10. Of the 600 seconds, 600 - 10 =
        // 590 remain; on the device's clock the camp would long be finished.
        BaseManager.NoteServerTime(Stamp(_clock.Now - TimeSpan.FromHours(1) + TimeSpan.FromSeconds(10)));
        service.CheckAndCompleteTimers();
        Assert.Equal(BuildingState.InConstruction, BaseManager.GetBuilding(BuildingType.MilitaryCamp)!.state);
        Assert.Equal(590f, service.GetRemainingSeconds(BuildingType.MilitaryCamp), 1f);
    }

    /// <summary>
    /// Income is worked out from the stored stamp and the current time at each question, so moving
    /// the clock is enough and nothing needs to tick.
    /// </summary>
    [Fact]
    public void IdleIncomeAccruesHourByHourOverADayUpToTheStorage()
    {
        var income = new IdleIncomeService(_config);
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 1), B(BuildingType.TaxCenter, BuildingState.Built, 1, income: Stamp(T0)));
        // Hours 0 to 24, read from the same stamp without collecting in between.
        var day = Enumerable.Range(0, 25).Select(hour =>
        {
            _clock.Now = T0.AddHours(hour);
            return (income.CalculateAccumulated(), income.GetSecondsUntilFull());
        }).ToList();
        // At 10 coins an hour one coin takes 360 seconds. After 3 hours there are 30 coins and
        // (100 - 30) * 360 = 25200 seconds to go; from hour 10 the storage of 100 is full and the
        // wait is 0.
        Assert.Equal(Enumerable.Range(0, 25).Select(h => (Math.Min(10 * h, 100), h >= 10 ? 0 : (100 - 10 * h) * 360)), day);
        // Parts of an hour count: 2.5 * 10 = 25.
        _clock.Now = T0.AddHours(2.5);
        Assert.Equal(25, income.CalculateAccumulated());

        // The tax center works at the government level: level 5 under a house of level 3 uses level 3's row.
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 3), B(BuildingType.TaxCenter, BuildingState.Built, 5, income: Stamp(T0)));
        // The clock still stands at 2.5 hours, so 30 * 2.5 = 75. The remaining 25 coins take 25 /
        // 30 of an hour, which is 3000 seconds.
        Assert.Equal((30, 100, 75), (income.GetRate(), income.GetCapacity(), income.CalculateAccumulated()));
        Assert.Equal(3000, income.GetSecondsUntilFull());
        _clock.Now = T0.AddMinutes(50);
        // Fifty minutes at 30 an hour give 25 coins; the other 75 take 2.5 hours, or 9000 seconds.
        Assert.Equal((25, 9000), (income.CalculateAccumulated(), income.GetSecondsUntilFull()));

        // Nothing accrues without a house, with a stamp ahead of the clock, or before the server's first stamp.
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.NotBuilt, 0), B(BuildingType.TaxCenter, BuildingState.Built, 2, income: Stamp(T0)));
        // A government level of 0 limits the tax center to 0 as well, whatever its own level is.
        Assert.Equal((0, 0, false), (income.GetRate(), income.CalculateAccumulated(), income.HasUncollected()));
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 2), B(BuildingType.TaxCenter, BuildingState.Built, 2, income: Stamp(T0.AddHours(2))));
        // The clock is 70 minutes short of the stamp. The result is held at 0 and does not turn
        // negative.
        Assert.Equal(0, income.CalculateAccumulated());
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 2), B(BuildingType.TaxCenter, BuildingState.Built, 2));
        // The rate is known without a stamp, but with no starting point there is nothing to count
        // from.
        Assert.Equal((20, 0), (income.GetRate(), income.CalculateAccumulated()));

        // A first build finished here counts from its end, as the server does.
        _clock.Now = T0;
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 1), B(BuildingType.TaxCenter, BuildingState.InConstruction, 0, 1, Stamp(T0), 60));
        // One hour after the 60-second build ended. Completion stamps the income with that end,
        // which gives 10 coins; stamping the moment of the check would give 0.
        _clock.Now = T0.AddHours(1).AddSeconds(60);
        new BuildingService(_config).CheckAndCompleteTimers();
        Assert.Equal(10, income.CalculateAccumulated());
    }

    /// <summary>
    /// Covers the single crafting slot of the camp and then the timer type on its own.
    /// </summary>
    [Fact]
    public void TheCraftingSlotRunsOnItsStampAndNeedsABuiltCamp()
    {
        var crafting = new CraftingService();
        // Three turns become 180 seconds below, so one turn takes 60 seconds of crafting.
        var unit = new UnitData { isCraftable = true, turnsToRecruit = 3 };
        unit.unitId.id = 2001;
        MilitaryCampRecipeCatalog.Use(new MilitaryCampRecipeCatalogData { recipes = [new MilitaryCampRecipeEntry { order = 1, unitId = 2001, coins = 10 }] });
        // A craft without a readable start is neither running nor complete. If it counted as
        // complete, it could be handed in at once.
        BaseManager.SetActiveCraft(new CraftingSlot { unitId = 2001, craftStartUtc = "" });
        Assert.Equal((false, false, 0f), (crafting.IsCrafting(), crafting.IsCraftComplete(), crafting.CraftRemainingSeconds()));
        Assert.False(crafting.CanCraft(unit));

        // The camp already has level 2, yet its upgrade blocks crafting: the state decides, not
        // the level.
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 2), B(BuildingType.MilitaryCamp, BuildingState.InConstruction, 2, 3, Stamp(T0), 60));
        Assert.False(crafting.CanCraft(unit));
        Use(true, B(BuildingType.GovernmentHouse, BuildingState.Built, 2), B(BuildingType.MilitaryCamp, BuildingState.Built, 1));
        // Frees the slot of the unreadable craft set at the start, so that the camp is what
        // decides the next check.
        BaseManager.ClearActiveCraft();
        Assert.True(crafting.CanCraft(unit));
        crafting.StartCraft(unit);
        Assert.Equal((true, 180f), (crafting.IsCrafting(), crafting.CraftRemainingSeconds()));
        // There is one slot, so the running craft blocks another one even of the same unit.
        Assert.False(crafting.CanCraft(unit));
        _clock.Advance(TimeSpan.FromSeconds(180));
        Assert.True(crafting.IsCraftComplete());

        // A unit owned by now is one the hand-in refuses: no craft of it starts, and a finished one frees its slot.
        PersistentUnitManager.ApplyUnitAdd(2001, 1);
        // Nullable, so that a callback that never ran (null) can be told from a refusal (false).
        var handedIn = (bool?)null;
        crafting.CompleteCraft(ok => handedIn = ok);
        Assert.Equal((false, false), (handedIn, crafting.IsCrafting()));
        // Slot and camp are free again, so owning the unit is the remaining reason for the
        // refusal.
        Assert.False(crafting.CanCraft(unit));

        var timer = new PersistentTimer(0f);
        // A timer that was never started is not complete, even with a duration of 0.
        Assert.False(timer.IsComplete);
        timer.Start(0f);
        // Started with a duration of 0, it is complete at once, and its progress is 0 and not the
        // result of dividing by zero.
        Assert.Equal((true, 0f), (timer.IsComplete, timer.Progress01));
        timer.Start(100f);
        _clock.Advance(TimeSpan.FromSeconds(25));
        // Converted after 25 of 100 seconds have passed: the restored timer goes on from the same
        // start, with 25 / 100 = 0.25 done and 75 left.
        var restored = PersistentTimer.FromData(timer.ToData());
        Assert.Equal((0.25f, 75.0), (restored.Progress01, restored.RemainingSeconds));
        restored.Clear();
        Assert.Equal((false, 0.0), (restored.IsRunning, restored.ElapsedSeconds));
    }
}
