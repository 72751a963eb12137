/*
 * Takes a running campaign to a save record, puts that record into a fresh scene and compares the
 * result, as whole JSON records or part by part. BuildRichCampaign fills the scene in _c,
 * CampaignSerializer.Save captures it, and Restore swaps _c for an empty scene and applies the
 * record there. Other tests start from Header and write a small record by hand, often with broken
 * references, to pin down what the restore keeps, mends or skips. Definitions live in static
 * catalogues that outlast a scene, so the constructor fills them and Dispose resets them.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Storage;
using Flaglings.Game.Tests.Countries;
using Flaglings.Game.Tests.Data;
using Quorv.AI;
using Quorv.Challenges;
using Quorv.Controllers;
using Quorv.CustomUnitTree;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Diplomacy;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Nodes;
using Quorv.Territories;
using Quorv.Utils;
using Zarn.Foundation.Patterns;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// Saving a running campaign, restoring the record into a fresh campaign scene, and saving again. The countries
/// are known to the catalogues by definition id; the map is rebuilt with the same territory ids for each restore.
/// </summary>
public sealed class SaveRestoreTests : IDisposable
{
    private const string Countries = "Player Rome Gaul Dacia Hun";
    /// <summary>
    /// Territories are numbered in order of first mention, and the number is the red byte of their
    /// colour: p1 is 0, p2 1, r1 2, r2 3, g1 4, d1 5, x1 6 and h1 7. The hand-written records name
    /// territories by these colours, so reordering the borders would make them point elsewhere.
    /// </summary>
    private const string Borders = "p1-p2 p2-r1 r1-r2 r2-g1 g1-d1 d1-x1 x1-h1";
    private const int Slot = 0;
    private const int BattleId = 12345678;

    private readonly DefinitionContent _content = new(withDefaults: false);
    private readonly MemoryPreferences _prefs = Preferences.UseMemory();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "flaglings-saves-" + Guid.NewGuid().ToString("N"));
    private readonly UnitData _line;
    private readonly UnitData _cannon;
    private readonly RegimentsGraph _lineTree;
    private readonly RegimentsGraph _cannonTree;
    private TestCampaign _c;

    public SaveRestoreTests()
    {
        // Set before anything is saved, so the slots land in a folder of this test's own; the new
        // Guid keeps parallel or repeated runs apart.
        PlatformPaths.UseUserDataFolder(_dataFolder);
        _content
            .Write("AI/Standard.json", """{ "$type": "CountryCampaignAI", "aiName": "standard" }""")
            .Write("AI/Puppet.json", """{ "$type": "CountryCampaignAI", "aiName": "puppet" }""")
            .Write("AllAIsData.json", """{ "$type": "AllAIsData", "ais": [ "AI/Standard", "AI/Puppet" ] }""");
        // The AI files must be written by now, and entries left by an earlier test cleared, before
        // the catalogue is loaded.
        ResetCatalogues();
        FlaglingGetter.InitWaitForResult();

        // Three upgrades put the highest level a restore keeps at 4, one above the upgrade count.
        // The clamping tests rely on this; the cannon has no upgrades.
        _line = UnitTrees.Unit("Line", id: 700).WithUpgrades(UnitTrees.Upgrade([]), UnitTrees.Upgrade([]), UnitTrees.Upgrade([]));
        _cannon = UnitTrees.Unit("Cannon", UnitData.Type.Cannon, id: 701);
        _lineTree = UnitTrees.Chain(_line);
        _lineTree.uniqueId = 300;
        _cannonTree = UnitTrees.Chain(_cannon);
        _cannonTree.uniqueId = 301;
        UnitGetter.AddCustomUnit(_line);
        UnitGetter.AddCustomUnit(_cannon);
        RegimentsGetter.AddCustomRegiment(_lineTree);
        RegimentsGetter.AddCustomRegiment(_cannonTree);

        // The scene comes first because it makes the country definitions. Registering them as
        // custom entries lets a later scene, built without countries, find them again by id.
        _c = NewScene(Countries);
        foreach (var name in Countries.Split(' ')) FlaglingGetter.AddCustomBall(_c[name].Data);
    }

    public void Dispose()
    {
        // Restore replaces _c, so this disposes of the scene that is current at the end; Restore
        // has already disposed of the earlier ones.
        _c.Dispose();
        ResetCatalogues();
        PlatformPaths.UseUserDataFolder(null);
        _log.Dispose();
        _content.Dispose();
        // A test that wrote nothing has no folder to delete. The DirectoryNotFoundException this
        // raises is an IOException, so it is swallowed here.
        try { Directory.Delete(_dataFolder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The position in Countries gives the definition id: Player 1000, Rome 1001, Gaul 1002, Dacia
    /// 1003, Hun 1004. This is not the runtime Country.Id, which a restore takes from the position
    /// in the record.
    /// </summary>
    private int Id(string name) => 1000 + Countries.Split(' ').ToList().IndexOf(name);

    private static void ResetCatalogues()
    {
        FlaglingGetter.ResetStatics();
        AIGetter.ResetStatics();
        UnitGetter.ResetStatics();
        RegimentsGetter.ResetStatics();
    }

    /// <summary>A campaign scene with the map, the rules, a trade manager and, when named, freshly made countries.</summary>
    private static TestCampaign NewScene(string countries)
    {
        // An empty name list gives a scene with map and managers but no countries, which is what a
        // restore needs, since the record brings its own.
        var c = new TestCampaign(countries).Map(Borders).Rules();
        c.Registry.GameObject.AddComponent<TradeManager>();
        return c;
    }

    /// <summary>
    /// Each call returns a new record, so a test may change its copy freely. The two rewards belong
    /// to x1 (colour 6) and h1 (colour 7).
    /// </summary>
    private SaveData Header() => new()
    {
        playerId = Id("Player"),
        playerOriginalCountryId = Id("Player"),
        campaignId = 5,
        difficulty = (int)Difficulty.Hard,
        isCustomGame = true,
        realDateCreated = "created",
        adCampaignSequence = 3,
        territoryRewards =
        [
            new TerritoryRewardsSerializable { territoryRemap = new Color32(6, 0, 0, 255), rewardType = (int)TerritoryRewards.Type.Money, rewardAmount = 150 },
            new TerritoryRewardsSerializable { territoryRemap = new Color32(7, 0, 0, 255), rewardType = (int)TerritoryRewards.Type.Iron, rewardAmount = 20 },
        ],
    };

    /// <summary>A campaign with something in every part of the record: five countries, one of them dead.</summary>
    private void BuildRichCampaign()
    {
        var header = Header();
        // The save later takes its header values and its target slot from the record bound here.
        _c.Game!.BindSaveData(header, Slot);
        _c.Owns("Player", "p1 p2").Owns("Rome", "r1 r2").Owns("Gaul", "g1").Owns("Dacia", "d1").Owns("Hun", "h1");
        _c.Products(Product.Iron, "p2");
        _c.PlayerControl();
        _c.Computers("Rome Gaul Dacia Hun");
        foreach (var territory in _c.Ts("x1 h1"))
        {
            // The live rewards are set from the header by colour, so the scene and the bound
            // record agree before the first save.
            var saved = header.territoryRewards.Find(r => r.territoryRemap.Equals(territory.remapColor))!;
            territory.Rewards!.Setup((TerritoryRewards.Type)saved.rewardType, saved.rewardAmount);
        }

        var player = _c["Player"];
        player.AddRegiment(_lineTree);
        player.AddRegiment(_cannonTree);
        // Every value is distinct from an untouched country's where the tests look: level 3 and
        // money 1234.5 are read back after the restore.
        player.Setup(3, 40, 1234.5f, 66f, 2, 3, 1, 2, 5, 4, 1, 250);
        player.Secret = Secret.InHq;
        player.Controller!.TaxIncomeSetting = 7;
        player.Controller.FoodConsumeSetting = 4;
        player.Controller.RebellionCount = 1;
        player.Army.AddUnit(new UnitDeploy(_line, 2, player.Data));
        // This unit serves the player but belongs to Rome, so a restore that gave every unit to
        // the army's own country would be noticed.
        player.Army.AddUnit(new UnitDeploy(_line, 4, _c["Rome"].Data));
        player.Army.AddUnitPending(new Army.UnitPending(new UnitDeploy(_cannon, 1, player.Data), 2));
        player.Stockpile.Add(Product.Food, 40);
        player.Stockpile.Add(Product.Diamond, 2);
        player.Tradepost.Add(Product.Iron, new Tradepost.StuffInfo(12.5f, 30));
        // The first entry of the pair answers for the left upgrade: after the restore,
        // IsUnlocked(2, Left) has to be true.
        player.Academy.academyUpgradeSelectedDictionary[2] = [Academy.Chosen, Academy.Blocked];

        var rome = _c["Rome"];
        rome.AddRegiment(_lineTree);
        rome.Army.AddUnit(new UnitDeploy(_line, 1, rome.Data));

        _c.Ally("Player", "Rome").War("Rome", "Gaul");
        _c.Puppet("Rome", "Dacia");
        _c["Dacia"].Happiness.Value = 55f;
        _c.Relation("Player", "Gaul", -7).Relation("Rome", "Dacia", 3);
        rome.Diplomacy.SetPuppetManagement(_c["Dacia"], new PuppetManagement(_c["Dacia"])
        {
            Tax = 6, FoodConsumption = 2, EnableManualTaxFoodSettings = true, EnableManualRecruit = true, ForceRecruitUnit = _line,
        });
        _c.Diplomacy.AddPeaceTreaty(new PeaceTreaty(player, _c["Gaul"], 3));

        // Level 9 lies above the line unit's top of 4, and the restored battle must show 4.
        var attackers = new List<BattleParticipant> { new(rome, [new UnitDeploy(_line, 9, rome.Data)]) };
        var defenders = new List<BattleParticipant> { new(_c["Gaul"], [new UnitDeploy(_cannon, 1, _c["Gaul"].Data)]) };
        // A battle saved without metadata comes back with isConstructed true, so false here proves
        // that the saved value was read and not the default.
        var meta = new Battle.MetaData { isConstructed = false, acceptedToJoin = [player], declinedToJoin = [_c["Dacia"]] };
        rome.AddBattle(BattleUtils.Create(attackers, defenders, _c.Ts("g1"), BattleId, meta));

        TradeManager.Instance!.AddOffer(TradeOffer.Create(rome, 6, Product.Food, 80, 500f));
        TradeManager.Instance.AddOffer(TradeOffer.Create(player, 1000, 250f, Product.Wood, 60));

        // The save reads the camera from the scene, so the rig has to exist and be placed before a
        // record is taken.
        var rig = new GameObject("CameraRig").AddComponent<VirtualCamera>();
        rig.Transform.Position = new Vector3(3f, 4f, -10f);
        rig.OrthographicSize = 12f;

        // Comes last because Hun must first hold h1 and have a controller; killing it then leaves
        // a country without land in the record.
        _c["Hun"].Kill(false);
    }

    /// <summary>Leaves the current scene and restores the record into a new one, as the campaign scene does when it loads.</summary>
    private void Restore(SaveData record, bool isNewGame = false, CampaignData? campaign = null)
    {
        // The old scene goes before the new one is built, because managers and battles are reached
        // through statics such as TradeManager.Instance and Battle.All.
        _c.Dispose();
        _c = NewScene("");
        // Gives the saved camera values a rig to land on; its untouched position is zero and its
        // size 5.
        new GameObject("CameraRig").AddComponent<VirtualCamera>();
        _c.Game!.BindSaveData(record, Slot);
        // The isNewGame flag is passed on as isNewCameraPosition: true centres the camera on the
        // first territory instead of using the saved position.
        CampaignInitializer.DeserializeAndApplySaveData(record, isNewGame, campaign);
    }

    /// <summary>
    /// Looks in the persistent list by definition id. Single also fails the test if a country was
    /// restored twice.
    /// </summary>
    private Country Restored(string name) =>
        _c.Registry.GetCountriesPersistent().Single(c => c.Data.Id == Id(name));

    /// <summary>
    /// Comparing the serialized text checks every serialized field at once, including the order of
    /// the lists.
    /// </summary>
    private static string Json(SaveData record) => JSON.Serialize(record);

    // ---- Round trips ----------------------------------------------------------------------------------------------

    [Fact]
    public void A_restored_campaign_saves_the_record_it_was_restored_from()
    {
        BuildRichCampaign();
        var first = CampaignSerializer.Save(writeToFile: true);
        var slot = SaveSystem.Load(Slot)!;
        // Compares the captured record with the one read from disk first, so a loss in the file
        // format shows up apart from a loss in the restore.
        Assert.Equal(Json(first), Json(slot));

        Restore(slot);
        // Captured without writing, so the slot file keeps the first record.
        var second = CampaignSerializer.Save(writeToFile: false);

        Assert.Equal(Json(first), Json(second));
        Assert.Equal(5, first.countries.Count);
        // Five countries give 5 x 5 = 25 cells; the dead Hun still has its row and column.
        Assert.Equal(25, first.diplomacy.Count);
        Assert.Equal(25, first.relations.Count);
        Assert.Contains(first.countries[0].regimentsUniqueIds, id => id == 301);
        // Gaul defends in this battle, yet it is stored once over all the countries. A copy under
        // each side would restore it twice.
        Assert.Equal([BattleId], first.countries.SelectMany(c => c.battles).Select(b => b.referenceId));
        Assert.Equal(2, first.tradeOffers.Count);
        Assert.Equal(new Vector3(3f, 4f, -10f), first.cameraPosition);
        // The restore logs a warning or error when it skips or replaces something, so silence here
        // means that the record was taken whole.
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning && l.Text.StartsWith("[CampaignInitializer]"));
    }

    [Fact]
    public void The_restore_rebuilds_the_live_state_of_each_part()
    {
        BuildRichCampaign();
        Restore(CampaignSerializer.Save(writeToFile: false));

        var player = Restored("Player");
        var rome = Restored("Rome");
        var gaul = Restored("Gaul");
        Assert.Same(player, PlayerController.Instance!.MyCountry);
        // Runtime ids follow the order of the record, and they index the diplomacy and relation
        // tables.
        Assert.Equal([0, 1, 2, 3, 4], _c.Registry.GetCountriesPersistent().Select(c => c.Id));
        Assert.Equal((3, 1234.5f, Secret.InHq, 7), (player.LevelSystem.Level, player.Economy.Value, player.Secret, player.Controller!.TaxIncomeSetting));
        Assert.Equal([_lineTree, _cannonTree], player.Regiments);
        Assert.Equal(Product.Iron, _c.T("p2").Products!.GetProduct());
        Assert.Same(player, _c.T("p1").Owner);
        Assert.Equal([2, 4], player.Army.GetUnits().Select(u => u.upgradeLevel));
        Assert.Same(rome.Data, player.Army.GetUnits()[1].belongs);
        Assert.Equal(2, Assert.Single(player.Army.GetUnitsPending()).remainingTurn);
        Assert.Equal(12.5f, player.Tradepost.Get(Product.Iron).price);
        Assert.True(player.Academy.IsUnlocked(2, Academy.UpgradeAlign.Left));

        Assert.True(_c.Diplomacy.IsAlly(player, rome));
        Assert.True(_c.Diplomacy.HavePeaceTreaty(player, gaul));
        Assert.Equal(-7, _c.Relations.GetRelations(player, gaul));
        Assert.All(new[] { gaul, Restored("Dacia"), rome }, c => Assert.IsType<AIController>(c.Controller));

        // The battle is found by its saved reference id, and then the links from its creator and
        // its territory must lead to that same object.
        var battle = BattleUtils.GetById(BattleId)!;
        Assert.Same(rome, battle.GetCreator());
        Assert.Contains(battle, rome.Battles);
        Assert.Same(battle, _c.T("g1").MyBattle);
        Assert.Equal(4, battle.Attackers[0].units[0].upgradeLevel);
        Assert.False(battle.MetaBattleData.isConstructed);
        Assert.Equal([player], battle.MetaBattleData.acceptedToJoin);

        var rig = GameObject.FindFirstOfType<VirtualCamera>()!;
        Assert.Equal((new Vector3(3f, 4f, -10f), 12f), (rig.Transform.Position, rig.OrthographicSize));
    }

    [Fact]
    public void A_battle_resolved_after_a_restore_is_in_the_slot_and_survives_another_round_trip()
    {
        BuildRichCampaign();
        Restore(CampaignSerializer.Save(writeToFile: true));

        var battle = BattleUtils.GetById(BattleId)!;
        // AutoResolve is also expected to write the slot, since the next line reads the file
        // without another save.
        var result = CampaignSerializer.AutoResolve(battle);

        var slot = SaveSystem.Load(Slot)!;
        Assert.Empty(slot.countries.SelectMany(c => c.battles));
        var winner = result.winners[0].Data.Id;
        // Colour 4 is g1, the territory fought over. The check holds for either outcome: Rome
        // captures it or Gaul keeps it.
        Assert.Contains(slot.countries.Single(c => c.countryId == winner).territories, t => t.territoryId.Equals(new Color32(4, 0, 0, 255)));

        Restore(slot);
        Assert.Null(BattleUtils.GetById(BattleId));
        Assert.Equal(Json(slot), Json(CampaignSerializer.Save(writeToFile: false)));
    }

    // ---- Mended faults ------------------------------------------------------------------------------------------

    [Fact]
    public void A_reward_taken_before_the_save_stays_taken_after_the_restore()
    {
        BuildRichCampaign();
        // The header bound at the start still lists x1's 150 money, so the save has to take
        // rewards from the live territories; otherwise the restore would hand it out again.
        _c.T("x1").Rewards!.Capture(out _, out _);

        Restore(CampaignSerializer.Save(writeToFile: false));

        Assert.False(_c.T("x1").Rewards!.HasReward());
        Assert.Equal((TerritoryRewards.Type.Iron, 20f), (_c.T("h1").Rewards!.reward.type, _c.T("h1").Rewards!.reward.amount));
    }

    [Fact]
    public void A_country_without_land_comes_back_active_off_the_map_and_keeps_its_turn_for_when_it_holds_land()
    {
        BuildRichCampaign();
        Restore(CampaignSerializer.Save(writeToFile: false));

        // World events find a country they are to form (or re-form) by name in the active list.
        var hun = Restored("Hun");
        Assert.Contains(hun, _c.Registry.GetCountries());
        Assert.Same(hun, _c.Registry.GetCountry(hun.Data.Name));
        // Being in the active list and being alive on the map are separate: Hun is in the first,
        // keeps its turn entry, and fails the second because it holds no territory.
        Assert.False(_c.Registry.IsAliveOnMap(hun));
        Assert.DoesNotContain(hun, _c.Registry.GetCountriesThatHaveTerritories());
        Assert.Contains(_c.Turns!.PlayTurnCountries, p => p.MyCountry == hun);
    }

    [Fact]
    public void A_restored_puppet_keeps_its_saved_diplomacy_relations_happiness_and_profile()
    {
        var record = Header();
        record.countries =
        [
            new CountrySerializable { countryId = Id("Rome"), ai = "standard", territories = [new() { territoryId = new Color32(2, 0, 0, 255) }], regimentsUniqueIds = [300],
                puppets = [Id("Dacia")] },
            new CountrySerializable { countryId = Id("Dacia"), ai = "standard", happiness = 55, territories = [new() { territoryId = new Color32(5, 0, 0, 255) }] },
            new CountrySerializable { countryId = Id("Gaul"), ai = "standard", territories = [new() { territoryId = new Color32(4, 0, 0, 255) }] },
        ];
        // One direction is given for each pair. The restore must fill in the mirrored cell itself:
        // Rome is Superior towards Dacia, so Dacia must read Puppet towards Rome.
        record.diplomacy =
        [
            new() { columnCountryId = Id("Rome"), rowCountryId = Id("Dacia"), value = DiplomacyManager.Superior },
            new() { columnCountryId = Id("Dacia"), rowCountryId = Id("Gaul"), value = DiplomacyManager.Enemy },
        ];
        record.relations = [new() { columnCountryId = Id("Rome"), rowCountryId = Id("Dacia"), value = 2 }];

        Restore(record);

        Country rome = Restored("Rome"), dacia = Restored("Dacia"), gaul = Restored("Gaul");
        Assert.Same(rome, dacia.Diplomacy.Superior);
        Assert.Equal((DiplomacyManager.Superior, DiplomacyManager.Puppet), (_c.Diplomacy.GetAlignment(rome, dacia), _c.Diplomacy.GetAlignment(dacia, rome)));
        Assert.True(_c.Diplomacy.IsEnemy(dacia, gaul));
        Assert.Equal(2, _c.Relations.GetRelations(rome, dacia));
        Assert.Equal(55f, dacia.Happiness.Value);
        // Becoming a puppet could switch the country to the "puppet" profile, which the catalogue
        // also holds; the saved "standard" has to win.
        Assert.Equal("standard", ((AIController)dacia.Controller!).Ai!.aiName);
        Assert.Equal([_lineTree], rome.Regiments);
        // The record names Dacia as a puppet but has no management entry, so a default one is
        // made. It has no unit to force, which the next save writes as -1.
        Assert.True(rome.Diplomacy.TryGetPuppetManagement(dacia, out var management));
        Assert.Null(management!.ForceRecruitUnit);
        Assert.Equal(-1, Assert.Single(CampaignSerializer.Save(writeToFile: false).countries[0].puppetManagement).forceRecruitUnitData);
    }

    [Fact]
    public void The_slot_is_written_after_a_battle_result_but_not_during_a_turn_transition()
    {
        BuildRichCampaign();
        CampaignSerializer.Save(writeToFile: true);
        var battle = BattleUtils.GetById(BattleId)!;
        // Resolved on the battle itself, not through CampaignSerializer, so the slot still holds
        // the unresolved battle.
        battle.AutoResolve();

        TurnManager.DuringTurnTransitions = true;
        try
        {
            Assert.False(CampaignSerializer.SaveAfterBattle());
        }
        finally
        {
            // The flag is static, so it must be cleared even when the assertion throws, or the
            // transition would carry on into other tests.
            TurnManager.DuringTurnTransitions = false;
        }

        // The refused save left the file alone: the battle is still in it until the next call,
        // outside the transition, succeeds.
        Assert.Single(SaveSystem.Load(Slot)!.countries.SelectMany(c => c.battles));
        Assert.True(CampaignSerializer.SaveAfterBattle());
        Assert.Empty(SaveSystem.Load(Slot)!.countries.SelectMany(c => c.battles));
    }

    [Fact]
    public void Game_saved_is_shown_only_when_the_slot_was_written()
    {
        BuildRichCampaign();
        Assert.Equal("game_saved", CampaignSerializer.SaveOnRequest().key);

        // A file where the saves folder belongs makes every write fail.
        Directory.Delete(Path.Combine(_dataFolder, SaveSystem.SavesFolderName), recursive: true);
        File.WriteAllText(Path.Combine(_dataFolder, SaveSystem.SavesFolderName), "");
        Assert.Equal("game_save_failed", CampaignSerializer.SaveOnRequest().key);
        Assert.True(_log.Contains("[CampaignSerializer] The campaign could not be written to slot 0", LogLevel.Error));

        // With the blocking file gone the folder could be made again, so the last failure comes
        // from the slot number -1 alone.
        File.Delete(Path.Combine(_dataFolder, SaveSystem.SavesFolderName));
        _c.Game!.BindSaveData(Header(), -1);
        Assert.Equal("game_save_failed", CampaignSerializer.SaveOnRequest().key);
    }

    [Fact]
    public void Without_a_slot_the_save_is_kept_in_memory_for_the_return_and_no_file_is_written()
    {
        BuildRichCampaign();
        var created = Header();
        _c.Game!.BindSaveData(created, SaveSystem.NoFreeSlot);

        var record = CampaignSerializer.Save(writeToFile: true);

        Assert.Equal(5, record.countries.Count);
        Assert.NotEmpty(record.diplomacy);
        // The new record carries over header values from the bound one; the creation date stands
        // for them here.
        Assert.Equal(created.realDateCreated, record.realDateCreated);
        Assert.Same(record, _c.Game.SaveData.data);
        Assert.Equal(SaveSystem.NoFreeSlot, _c.Game.SaveData.slot);
        Assert.Same(record, CampaignInitializer.GetReturnRecord());
        // The folder may exist or not; what counts is that it holds no file.
        Assert.False(Directory.Exists(Path.Combine(_dataFolder, SaveSystem.SavesFolderName))
            && Directory.EnumerateFiles(Path.Combine(_dataFolder, SaveSystem.SavesFolderName)).Any());

        // Capturing without writing leaves the kept record as it was.
        var peek = CampaignSerializer.Save(writeToFile: false);
        Assert.NotSame(peek, _c.Game.SaveData.data);
        Assert.Same(record, _c.Game.SaveData.data);
    }

    // ---- Restore rules ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(9, 3, 4)]
    [InlineData(4, 3, 4)]
    [InlineData(2, 3, 2)]
    [InlineData(-2, 3, 0)]
    [InlineData(7, null, 7)]
    [InlineData(-1, null, 0)]
    public void Saved_unit_levels_are_kept_within_the_upgrade_graph(int saved, int? nodes, int expected)
    {
        var unit = UnitTrees.Unit("Any");
        // Null leaves the unit without an upgrade graph. Then there is no upper limit, so 7 stays
        // 7, while -1 is still raised to 0. With 3 nodes the range is 0 to 4, so 9 becomes 4.
        if (nodes is { } n) unit.WithUpgrades(Enumerable.Range(0, n).Select(_ => UnitTrees.Upgrade([])).ToArray());
        Assert.Equal(expected, CampaignInitializer.ClampUpgradeLevel(unit, saved));
    }

    [Fact]
    public void Unit_levels_are_clamped_for_units_but_not_for_the_unlock_table()
    {
        var record = Header();
        record.countries =
        [
            new CountrySerializable
            {
                countryId = Id("Player"), territories = [new() { territoryId = new Color32(0, 0, 0, 255) }],
                unitSettings = [new() { unitId = 700, upgradeLevel = 9 }],
                units = [new() { unitId = 700, belongsId = Id("Player"), upgradeLevel = 9 }, new() { unitId = 999, upgradeLevel = 1 }],
                unitsPending = [new() { unitId = 700, belongsId = 4242, upgradeLevel = -2, remainingTurn = 1 }],
            },
        ];

        Restore(record);

        var army = Restored("Player").Army;
        Assert.Equal(4, Assert.Single(army.GetUnits()).upgradeLevel);
        var pending = Assert.Single(army.GetUnitsPending()).unitDeploy;
        Assert.Equal((0, Restored("Player").Data), (pending.upgradeLevel, pending.belongs));
        // The unlock table keeps the saved 9 as it stands, although the same unit in the army is
        // held to 4.
        Assert.Equal(9, army.GetUpgradeLevel(_line));
    }

    [Fact]
    public void A_missing_definition_skips_its_record_and_keeps_the_other_ids()
    {
        var record = Header();
        record.countries =
        [
            new CountrySerializable { countryId = Id("Player"), territories = [new() { territoryId = new Color32(0, 0, 0, 255) }] },
            new CountrySerializable { countryId = 4242, ai = "standard" },
            new CountrySerializable { countryId = Id("Gaul"), ai = "standard", territories = [new() { territoryId = new Color32(4, 0, 0, 255) },
                new() { territoryId = new Color32(4, 0, 0, 255) }] },
        ];
        record.peaceTreaties = [new PeaceTreatySerializable { countryAId = 17, countryBId = Id("Gaul"), remainingTurns = 2 }];

        Restore(record);

        Assert.Equal([0, 2], _c.Registry.GetCountries().Select(c => c.Id));
        Assert.Equal(3, _c.Diplomacy.Length);
        Assert.Single(Restored("Gaul").Territories);
        Assert.True(_log.Contains("[CampaignInitializer] CountryData for id 4242 not found. Skipping country entry 1.", LogLevel.Error));
        Assert.True(_log.Contains("[CampaignInitializer] Skipping peace treaty source 17: country data id 17 was not restored.", LogLevel.Warning));
        Assert.Empty(_c.Diplomacy.GetPeaceTreaties());
    }

    [Fact]
    public void A_player_country_whose_definition_went_missing_falls_back_to_the_original_country()
    {
        var record = Header();
        record.playerId = 4242;
        record.countries =
        [
            new CountrySerializable { countryId = 4242, territories = [new() { territoryId = new Color32(0, 0, 0, 255) }] },
            new CountrySerializable { countryId = Id("Gaul"), ai = "standard", territories = [new() { territoryId = new Color32(4, 0, 0, 255) }] },
        ];
        record.diplomacy = [new() { columnCountryId = 4242, rowCountryId = Id("Gaul"), value = DiplomacyManager.Enemy }];

        Restore(record);

        var player = PlayerController.Instance!.MyCountry;
        Assert.Equal(Id("Player"), player.Data.Id);
        // The fallback also rewrites the player id in the record itself, and the enemy entry saved
        // under 4242 is applied to the country that took its place.
        Assert.Equal(Id("Player"), record.playerId);
        Assert.True(_c.Diplomacy.IsEnemy(player, Restored("Gaul")));
        Assert.True(_log.Contains($"[CampaignInitializer] Player country id 4242 is missing. Falling back to original country {Id("Player")}.", LogLevel.Warning));
    }

    [Fact]
    public void Battles_and_puppets_restore_only_what_their_references_allow()
    {
        var record = Header();
        // Rome and Gaul both claim Dacia. Rome comes first in the record and gets it; Gaul's later
        // claim is dropped.
        var rome = new CountrySerializable { countryId = Id("Rome"), ai = "standard", territories = [new() { territoryId = new Color32(2, 0, 0, 255) }], puppets = [Id("Dacia")] };
        var gaul = new CountrySerializable { countryId = Id("Gaul"), ai = "standard", territories = [new() { territoryId = new Color32(4, 0, 0, 255) }], puppets = [Id("Dacia")] };
        var dacia = new CountrySerializable { countryId = Id("Dacia"), ai = "standard", territories = [new() { territoryId = new Color32(5, 0, 0, 255) }] };
        BattleParticipantSerializable Side(int id, int unitId = 700) => new() { countryId = id, units = [new() { unitId = unitId, belongsId = id, upgradeLevel = 1 }] };
        List<TerritorySerializable> Over(byte n) => [new() { territoryId = new Color32(n, 0, 0, 255) }];
        // Three cases: a missing unit (999) keeps the battle with an empty defending side, while a
        // missing country (4242) or a missing territory (99) drops the battle.
        rome.battles =
        [
            new BattleSerializable { referenceId = 11111111, metaDataSerializable = null!, attackers = [Side(Id("Rome"))], defenders = [Side(Id("Gaul"), 999)], territories = Over(4) },
            new BattleSerializable { referenceId = 22222222, attackers = [Side(Id("Rome"))], defenders = [Side(4242)], territories = Over(5) },
            new BattleSerializable { referenceId = 33333333, attackers = [Side(Id("Rome"))], defenders = [Side(Id("Gaul"))], territories = Over(99) },
        ];
        record.countries = [rome, gaul, dacia];

        Restore(record);

        Assert.Same(Restored("Rome"), Restored("Dacia").Diplomacy.Superior);
        Assert.Empty(Restored("Gaul").Diplomacy.GetPuppets());

        var kept = Assert.Single(Battle.All);
        Assert.Equal(11111111, kept.ReferenceId);
        Assert.True(kept.MetaBattleData.isConstructed);
        Assert.False(kept.MetaBattleData.isSpecialBattle);
        Assert.Empty(kept.Defenders[0].units);
        Assert.True(_log.Contains($"[CampaignInitializer] Restored defender {Id("Gaul")} for battle 11111111 with no units (all unit data missing).", LogLevel.Warning));
        Assert.True(_log.Contains("[CampaignInitializer] Skipping incomplete battle 22222222 while restoring campaign.", LogLevel.Warning));
        Assert.True(_log.Contains("in battle 33333333.", LogLevel.Warning));
        Assert.True(_log.Contains("[CampaignInitializer] Skipping incomplete battle 33333333 while restoring campaign.", LogLevel.Warning));
    }

    [Fact]
    public void A_new_game_centres_the_camera_on_the_first_territory_and_a_zero_position_leaves_it()
    {
        var record = Header();
        record.countries = [new CountrySerializable { countryId = Id("Player"), territories = [new() { territoryId = new Color32(1, 0, 0, 255) }] }];
        // Builds the scene by hand instead of through Restore, because p2 and the rig must be
        // placed before the record is applied.
        _c.Dispose();
        _c = NewScene("");
        _c.T("p2").Transform.Position = new Vector3(5f, 6f, 0f);
        var rig = new GameObject("CameraRig").AddComponent<VirtualCamera>();
        // The starting depth of -3 shows that the centring sets its own -10 and does not keep the
        // rig's.
        rig.Transform.Position = new Vector3(1f, 1f, -3f);

        CampaignInitializer.DeserializeAndApplySaveData(record, isNewCameraPosition: true, campaign: null);

        // The new view is written back into the record as well as the rig, so a later load finds
        // it there.
        Assert.Equal((new Vector3(5f, 6f, -10f), 40f), (record.cameraPosition, record.cameraOrtSize));
        Assert.Equal((new Vector3(5f, 6f, -10f), 40f), (rig.Transform.Position, rig.OrthographicSize));

        var loaded = Header();
        loaded.countries = [new CountrySerializable { countryId = Id("Player"), territories = [new() { territoryId = new Color32(1, 0, 0, 255) }] }];
        // This header leaves the camera position at zero, which the restore takes as nothing
        // saved: the fresh rig keeps position zero and size 5.
        Restore(loaded);
        var untouched = GameObject.FindFirstOfType<VirtualCamera>()!;
        Assert.Equal((Vector3.Zero, 5f), (untouched.Transform.Position, untouched.OrthographicSize));
    }

    [Fact]
    public void A_custom_tree_campaign_rebuilds_the_tree_from_its_snapshot_with_the_original_countrys_cannons()
    {
        // The cannon tree hangs on Rome, the original country, while the country played is Player.
        // Tree 301 can therefore reach the result only through the campaign's participant data.
        _c["Rome"].Data.SetCannonRegiments(_cannonTree);
        var campaign = new CampaignData { participants = [new CampaignData.Participant { countryData = _c["Rome"].Data }] };
        var record = Header();
        record.playerOriginalCountryId = Id("Rome");
        record.useCustomUnitTree = true;
        // Two slots: the line unit 700 as root (parent -1) and the cannon 701 below it (parent 0).
        record.customUnitTreeSnapshot = new CustomUnitTreeData { nodeCount = 2, parentIndex = [-1, 0], slotUnitIds = [700, 701] };
        record.countries =
        [
            new CountrySerializable
            {
                countryId = Id("Player"), regimentsUniqueIds = [300, CustomRegimentsGraphBuilder.RuntimeGraphId],
                territories = [new() { territoryId = new Color32(0, 0, 0, 255) }],
            },
        ];

        Restore(record, campaign: campaign);

        var trees = Restored("Player").Regiments;
        // The rebuilt tree replaces the saved 300, and the cannon tree follows it.
        Assert.Equal([CustomRegimentsGraphBuilder.RuntimeGraphId, 301], trees.Select(r => r.uniqueId.id));
        // A cannon never stands in the custom tree: its slot is left out, the cannons come from their own tree.
        Assert.Equal([_line], trees[0].GetNodes().Select(n => n.unitData));
        Assert.Same(_line, trees[0].GetRootNode<UnitNode>()!.unitData);

        // A snapshot without nodes and no tree of the player's own: the saved trees stay.
        record.customUnitTreeSnapshot = new CustomUnitTreeData { nodeCount = 0 };
        // Same record, now with an empty snapshot: of the two saved ids, 300 finds its tree and
        // the runtime id yields none.
        Restore(record, campaign: campaign);
        Assert.Equal([_lineTree], Restored("Player").Regiments);
    }

    /// <summary>
    /// Weeks run from Monday to Sunday. DayOfWeek numbers Sunday as 0, so Sunday 27 December is the
    /// case that must still go back six days to the 21st, and Friday 1 January 2027 must cross the
    /// year to 28 December.
    /// </summary>
    [Theory]
    [InlineData("2026-12-21T00:00:00", "2026-12-21")]
    [InlineData("2026-12-26T15:00:00", "2026-12-21")]
    [InlineData("2026-12-27T23:59:59", "2026-12-21")]
    [InlineData("2027-01-01T08:00:00", "2026-12-28")]
    public void The_saved_week_id_is_the_monday_of_the_utc_week(string utc, string expected) =>
        Assert.Equal(expected, PlayFabChallengeService.GetWeekString(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture)));
}
