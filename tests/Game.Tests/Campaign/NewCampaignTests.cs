/*
 * Checks how the choices made before a campaign become its first save record. The constructor
 * builds a small campaign and start values, installs the values as the static GameData and fixes
 * the random seed. Each test then adjusts the choices or the campaign, passes them to
 * GameCreator.Create, and reads the countries, units, diplomacy and rewards of the result.
 * Computer profiles are also tested directly through GetAI over many seeds. Dispose clears the
 * statics that the constructor and the creation leave behind.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.AI;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.CustomUnitTree;
using Quorv.Progression;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Nodes;
using Quorv.Territories;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// The record of a new campaign from the set-up choices. The campaign: Player and Rome against Gaul, Rome holding
/// Dacia as a puppet, Gaul with a fixed "attacker" profile and Rome using ports; three territories, one each in
/// Conquest and another set in Conflict.
/// </summary>
public sealed class NewCampaignTests : IDisposable
{
    /// <summary>
    /// Ids of the three territories. Participants, map data and capture rewards all refer to a
    /// territory by this colour.
    /// </summary>
    private static readonly Color32 T1 = new(1, 0, 0, 255), T2 = new(2, 0, 0, 255), T3 = new(3, 0, 0, 255);

    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    /// <summary>
    /// Each unit stands for one source of starting units: the regiment tree (10), easy difficulty
    /// (11), the superpower pack (12) and the default (13). A list of ids therefore shows where the
    /// units came from.
    /// </summary>
    private readonly UnitData _line = new() { unitName = "Line", unitId = 10 };
    private readonly UnitData _grenadier = new() { unitName = "Grenadier", unitId = 11 };
    private readonly UnitData _guard = new() { unitName = "Guard", unitId = 12 };
    private readonly UnitData _fallback = new() { unitName = "Militia", unitId = 13 };
    private readonly CountryData _player, _rome, _gaul, _dacia, _replacement, _noTree;
    private readonly CampaignData _campaign;
    /// <summary>
    /// The numbers all differ, so a record that took a value from the wrong field would fail its
    /// test.
    /// </summary>
    private readonly GameData _tuning = new()
    {
        moneyStart = 100, happinessStart = 50, attackLimitStart = 2, diploLimitStart = 4, unitJoinLimitStart = 6,
        foodStart = 11, woodStart = 12, leatherStart = 13, ironStart = 14, coalStart = 15, diamondStart = 16,
        aiMoneyStartNightmare = 900, aiHappinessStartNightmare = 90,
        moneyStartSuperpower = 5000, happinessStartSuperpower = 150,
        foodStartSuperpower = 21, woodStartSuperpower = 22, leatherStartSuperpower = 23, ironStartSuperpower = 24,
        coalStartSuperpower = 25, diamondStartSuperpower = 26,
    };

    public NewCampaignTests()
    {
        _tuning.startingUnitData = _fallback;
        _tuning.startingUnitDataEasy = _grenadier;
        _tuning.superpowerPackUnit = _guard;
        // The tuning is passed through a static and not as an argument, so it has to be in place
        // before Create is called.
        GameData.Instance = _tuning;
        // Profiles and rewards are drawn at random, and a fixed seed makes every run draw the same
        // ones.
        GameRandom.Seed(7);

        // One tree with a single unit is shared by five countries, so their usual start is the
        // Line unit. Nomads get no tree.
        var tree = new RegimentsGraph();
        tree.AddNode<UnitNode>().unitData = _line;
        _player = Country("Player", 1, tree);
        _rome = Country("Rome", 2, tree);
        _gaul = Country("Gaul", 3, tree);
        _dacia = Country("Dacia", 4, tree);
        _replacement = Country("NewPlayer", 9, tree);
        _noTree = Country("Nomads", 5, null);

        _campaign = new CampaignData
        {
            campaignId = 42,
            map = CampaignData.Map.ItalyMap,
            mapData = new MapTerritoriesData { list = [new TerritoryData { remapColor = T1 }, new TerritoryData { remapColor = T2 }, new TerritoryData { remapColor = T3 }] },
            participants =
            [
                Participant(_player, [T1], [T2, T3]),
                Participant(_rome, [T2], []),
                Participant(_gaul, [T3], [T1]),
                Participant(_dacia, [], []),
            ],
            startingDiplomacies = [new CampaignData.StartingDiplomacy { countriesA = [_player, _rome], countriesB = [_gaul] }],
            startingPuppets = [new CampaignData.StartingPuppets { country = _rome, puppets = [_dacia] }],
            startingAis = [new CampaignData.StartingAI { country = _gaul, ai = new CountryCampaignAI { aiName = "attacker" } }],
            aiSettings = [new CampaignData.AISettings { countryData = _rome, settings = [AISettingsEnum.UsePorts] }],
            secretCountriesHq = [_dacia],
            secretCountriesCombat = [_gaul],
        };
    }

    public void Dispose()
    {
        // CustomUnitTreeManager and the persistent country data are changed by creating campaigns,
        // so they are cleared as well. Play counts would otherwise add up from test to test.
        GameData.Instance = null;
        FlaglingGetter.ResetStatics();
        CustomUnitTreeManager.ResetCurrent();
        AIGetter.ResetStatics();
        GameRandom.Reset();
        PreGameData.ResetStatics();
        _log.Dispose();
    }

    private static CountryData Country(string name, int id, RegimentsGraph? tree)
    {
        var data = TestCampaign.Definition(name, id);
        data.SetRegiments(tree);
        return data;
    }

    private static CampaignData.Participant Participant(CountryData country, List<Color32> conquest, List<Color32> conflict) =>
        new() { countryData = country, territoriesConquest = conquest, territoriesConflict = conflict };

    /// <summary>
    /// Covers just the campaign, player, difficulty and mode. Tests that need the superpower pack,
    /// starting diplomacy, a custom tree or transformations set those on the result before calling
    /// Create.
    /// </summary>
    private PreGameData Choices(Difficulty difficulty = Difficulty.Normal, Gamemode mode = Gamemode.Conquest) =>
        new() { campaign = _campaign, player = _player, difficulty = difficulty, gamemode = mode };

    /// <summary>
    /// Throws unless exactly one record has the id, so it cannot be used for an id that two
    /// transformed countries share.
    /// </summary>
    private static CountrySerializable Record(SaveData save, int countryId) => save.countries.Single(c => c.countryId == countryId);

    private static int[] UnitIds(CountrySerializable record) => record.units.Select(u => u.unitId).ToArray();

    [Fact]
    public void ARecordHoldsEveryParticipantWithItsStartingGoodsAndTheCampaignsIdentity()
    {
        var save = GameCreator.Create(Choices());

        Assert.Equal((1, 1, 42, (int)CampaignData.Map.ItalyMap, (int)Difficulty.Normal, 1), (save.playerId, save.playerOriginalCountryId, save.campaignId, save.map, save.difficulty, save.turn));
        Assert.False(save.isCustomGame);
        Assert.NotEmpty(save.realDateCreated);
        Assert.Equal(new[] { 1, 2, 3, 4 }, save.countries.Select(c => c.countryId));
        Assert.Empty(save.relations);
        Assert.Empty(save.peaceTreaties);
        Assert.Empty(save.tradeOffers);
        foreach (var country in save.countries)
        {
            // Pairs of product number and amount, compared in order. Leather is product 4 but
            // comes third, so the numbers run 0, 1, 4, 2, 3, 5 while the amounts rise from 11 to
            // 16.
            Assert.Equal(new[] { (0, 11), (1, 12), (4, 13), (2, 14), (3, 15), (5, 16) }, country.stockpile.Select(s => (s.product, s.amount)));
            Assert.Equal((1, 0, 3, 3), (country.level, country.experience, country.taxIncomeSetting, country.foodConsumptionSetting));
            Assert.Equal((2, 2, 4, 4, 6), (country.attackLimit, country.attackLimitMax, country.diplomacyLimit, country.diplomacyLimitMax, country.unitJoinLimitMax));
            Assert.Equal((100f, 50f), (country.money, country.happiness));
            // The tree's one unit is given twice. Both copies belong to the country of the record
            // and start at level 1.
            Assert.Equal(new[] { 10, 10 }, UnitIds(country));
            Assert.All(country.units, u => Assert.Equal((country.countryId, 1), (u.belongsId, u.upgradeLevel)));
            Assert.Empty(country.puppets);
        }

        Assert.Equal((int)Secret.InHq, Record(save, 4).secret);
        Assert.Equal((int)Secret.InCombat, Record(save, 3).secret);
        Assert.Equal((int)Secret.None, Record(save, 1).secret);
        // Creating the record also writes to the player's lasting data: it counts one play and
        // unlocks the country.
        Assert.Equal(1, FlaglingGetter.GetOrCreatePersistentData(_player, false)!.playCount);
        Assert.True(FlaglingGetter.GetOrCreatePersistentData(_player, false)!.unlocked);
    }

    [Theory]
    [InlineData(Gamemode.Conquest)]
    [InlineData(Gamemode.Conflict)]
    public void TheGameModeChoosesEachCountrysTerritoriesAndTheCaptureRewards(Gamemode mode)
    {
        var save = GameCreator.Create(Choices(Difficulty.Peaceful, mode));

        // The player has T1 in Conquest and T2 and T3 in Conflict, so the two modes cannot be
        // mistaken for each other.
        var expected = mode == Gamemode.Conquest ? new[] { T1 } : [T2, T3];
        Assert.Equal(expected, Record(save, 1).territories.Select(t => t.territoryId));
        Assert.All(Record(save, 1).territories, t => Assert.Equal(0, t.product));
        // Rewards follow the map's list of territories and not the owners, so there are three in
        // either mode. In Conflict they are all money of amount 0, and in Conquest each draws an
        // amount above 0.
        Assert.Equal(new[] { T1, T2, T3 }, save.territoryRewards.Select(r => r.territoryRemap));
        if (mode == Gamemode.Conflict)
            Assert.All(save.territoryRewards, r => Assert.Equal(((int)TerritoryRewards.Type.Money, 0f), (r.rewardType, r.rewardAmount)));
        else
            Assert.All(save.territoryRewards, r => Assert.True(r.rewardAmount > 0, $"type {r.rewardType} drew {r.rewardAmount}"));
    }

    [Fact]
    public void OnEasyThePlayerGetsTheEasyUnitsFirstAndLargerLimits()
    {
        var save = GameCreator.Create(Choices(Difficulty.Easy));

        var player = Record(save, 1);
        // Two easy units come before the two from the tree. For the player the attack limit goes
        // from 2 to 3 and the unit join limit from 6 to 5, while Rome keeps the normal units and
        // its limit of 6.
        Assert.Equal(new[] { 11, 11, 10, 10 }, UnitIds(player));
        Assert.Equal((3, 3, 5), (player.attackLimit, player.attackLimitMax, player.unitJoinLimitMax));
        Assert.Equal(new[] { 10, 10 }, UnitIds(Record(save, 2)));
        Assert.Equal(6, Record(save, 2).unitJoinLimitMax);
    }

    [Fact]
    public void OnNightmareComputersStartStrongerExceptStartingPuppetsAndThePlayer()
    {
        var save = GameCreator.Create(Choices(Difficulty.Nightmare));

        // Rome gets the nightmare money and happiness and 2 + 3 = 5 units. Dacia, listed as Rome's
        // puppet, keeps the normal 100 and 50 but still gets the three extra units. It is exempt
        // even though starting diplomacy was not chosen.
        Assert.Equal((100f, 50f, 2), (Record(save, 1).money, Record(save, 1).happiness, Record(save, 1).units.Count));
        Assert.Equal((900f, 90f, 5), (Record(save, 2).money, Record(save, 2).happiness, Record(save, 2).units.Count));
        Assert.Equal((100f, 50f, 5), (Record(save, 4).money, Record(save, 4).happiness, Record(save, 4).units.Count));
        // Skips the player and Gaul, whose profile is fixed by the campaign. A prefix is compared
        // because Rome's ports setting adds an ending to the name.
        Assert.All(save.countries.Skip(1).Where(c => c.countryId != 3), c => Assert.StartsWith("nightmare", c.ai));
    }

    [Fact]
    public void TheSuperpowerStartRaisesThePlayersGoodsAndAddsTwoPackUnits()
    {
        var choices = Choices();
        choices.didSelectSuperPowerPack = true;

        var save = GameCreator.Create(choices);

        var player = Record(save, 1);
        // The superpower values replace the normal ones and are not added to them, so money is
        // 5000 and not 5100. The two guards come after the units from the tree.
        Assert.Equal((5000f, 150f), (player.money, player.happiness));
        Assert.Equal(new[] { (0, 21), (1, 22), (4, 23), (2, 24), (3, 25), (5, 26) }, player.stockpile.Select(s => (s.product, s.amount)));
        Assert.Equal(new[] { 10, 10, 12, 12 }, UnitIds(player));
        Assert.All(player.units, u => Assert.Equal((1, 1), (u.belongsId, u.upgradeLevel)));
        Assert.Equal(100f, Record(save, 2).money);
    }

    [Fact]
    public void StartingDiplomacyWritesEnmitiesAlliancesAndPuppetsOnlyWhenChosen()
    {
        var without = GameCreator.Create(Choices());
        Assert.Empty(without.diplomacy);
        Assert.All(without.countries, c => Assert.Empty(c.puppets));

        var choices = Choices();
        choices.didSelectStartingDiplomacy = true;
        var save = GameCreator.Create(choices);

        // Cells read column, row, value, with 2 for enemies and 1 for allies. Each enmity is one
        // cell from side A to side B, whereas the alliance within side A is written in both
        // directions. Gaul is alone on its side and has no ally.
        Assert.Equal(new[] { (1, 3, 2), (2, 3, 2), (1, 2, 1), (2, 1, 1) }, save.diplomacy.Select(c => (c.columnCountryId, c.rowCountryId, c.value)));
        Assert.Equal(new[] { 4 }, Record(save, 2).puppets);
    }

    [Fact]
    public void ATransformedPlayerIsRecordedUnderItsReplacementEverywhere()
    {
        var choices = Choices();
        choices.didSelectStartingDiplomacy = true;
        // Two countries are sent to the same replacement to produce the hard case, in which a pair
        // on one side turns into a country and itself.
        choices.transformations = new() { [_player] = _replacement, [_dacia] = _replacement };
        // Dacia joins the player's side so that the pair would be formed. The campaign belongs to
        // this test instance, so the change does not reach other tests.
        _campaign.startingDiplomacies[0].countriesA = [_player, _rome, _dacia];

        var save = GameCreator.Create(choices);

        Assert.Equal((9, 1), (save.playerId, save.playerOriginalCountryId));
        // Records keep the order of the participants, which is why the checks below go by
        // position: id 9 occurs twice. Rome's puppet is likewise written as 9 and no longer as 4.
        Assert.Equal(new[] { 9, 2, 3, 9 }, save.countries.Select(c => c.countryId));
        Assert.All(save.countries[0].units, u => Assert.Equal(9, u.belongsId));
        Assert.Equal(new[] { 9 }, save.countries[1].puppets);
        // The player and Dacia both become 9: no cell joins 9 to itself.
        Assert.DoesNotContain(save.diplomacy, c => c.columnCountryId == c.rowCountryId);
        Assert.Contains(save.diplomacy, c => (c.columnCountryId, c.rowCountryId, c.value) == (9, 3, 2));
        Assert.Contains(save.diplomacy, c => (c.columnCountryId, c.rowCountryId, c.value) == (9, 2, 1));
        // The player's own record still gets the player's start.
        Assert.Equal(100f, save.countries[0].money);
        // The play is counted for the country actually played, which is the replacement.
        Assert.Equal(1, FlaglingGetter.GetOrCreatePersistentData(_replacement, false)!.playCount);
    }

    /// <summary>
    /// The profiles each difficulty may draw for a country without a fixed one, leaving out the
    /// ports ending, which the test adds itself.
    /// </summary>
    public static TheoryData<Difficulty, string[]> FixedProfiles => new()
    {
        { Difficulty.Peaceful, ["hard", "standard"] },
        { Difficulty.Normal, ["hard", "standard"] },
        { Difficulty.Easy, ["easy", "standard", "neutrality"] },
        { Difficulty.Hard, ["hard", "nightmare"] },
        { Difficulty.Nightmare, ["nightmare"] },
    };

    [Theory]
    [MemberData(nameof(FixedProfiles))]
    public void ProfilesComeFromTheCampaignOrTheDifficultyWithPortsWhenAsked(Difficulty difficulty, string[] names)
    {
        // One draw would show one name, so twenty seeds are tried. Dacia has no settings and gets
        // a plain name, Rome gets the same names with the ports ending, and Gaul gets its fixed
        // profile on any difficulty.
        for (var seed = 0; seed < 20; seed++)
        {
            GameRandom.Seed(seed);
            Assert.Contains(GameCreator.GetAI(_campaign, _dacia, difficulty, false), names);
            Assert.Contains(GameCreator.GetAI(_campaign, _rome, difficulty, false), names.Select(n => n + "-ports"));
            Assert.Equal("attacker", GameCreator.GetAI(_campaign, _gaul, difficulty, false));
        }
    }

    [Theory]
    [InlineData(Difficulty.Normal, new[] { "easy", "easy-ports", "attacker", "neutrality", "standard", "standard-ports", "puppet", "hard", "nightmare" })]
    [InlineData(Difficulty.Hard, new[] { "attacker", "neutrality", "standard", "standard-ports", "hard", "nightmare" })]
    [InlineData(Difficulty.Nightmare, new[] { "hard", "nightmare" })]
    public void RandomisedProfilesSkipTheFixedEntryAndThoseTheDifficultyExcludes(Difficulty difficulty, string[] allowed)
    {
        // Clears profiles loaded by another test, so that the list written below is the one drawn
        // from.
        AIGetter.ResetStatics();
        using var content = new Data.DefinitionContent(withDefaults: false);
        var names = new[] { "easy", "easy-ports", "attacker", "neutrality", "standard", "standard-ports", "puppet", "hard", "nightmare" };
        foreach (var name in names) content.Write($"AI/{name}.json", $$"""{ "$type": "CountryCampaignAI", "aiName": "{{name}}" }""");
        content.Write("AllAIsData.json", $$"""{ "$type": "AllAIsData", "ais": [ {{string.Join(", ", names.Select(n => $"\"AI/{n}\""))}} ] }""");

        var seen = new HashSet<string>();
        // The seen names must equal the allowed ones in full, so there have to be enough seeds for
        // each allowed name to turn up. With nine names at most, 200 fixed seeds do this the same
        // way in every run.
        for (var seed = 0; seed < 200; seed++)
        {
            GameRandom.Seed(seed);
            // Gaul is asked for because it has a fixed profile: with randomising on, that entry
            // has to be passed over.
            seen.Add(GameCreator.GetAI(_campaign, _gaul, difficulty, true));
        }

        Assert.Equal(allowed.Order(), seen.Order());
    }

    [Fact]
    public void AChosenCustomUnitTreeGivesThePlayersStartingUnitsAndASnapshot()
    {
        // The custom tree stores units by id, so the static list has to hold them for those ids to
        // be found.
        UnitGetter.units = [_line, _grenadier, _guard, _fallback];
        try
        {
            var choices = Choices();
            choices.useCustomUnitTree = true;

            // The tree is asked for but none has been set yet. The start falls back to the
            // country's own regiments, and the snapshot marks its first slot with -1.
            var invalid = GameCreator.Create(choices);
            Assert.Equal(new[] { 10, 10 }, UnitIds(Record(invalid, 1)));
            Assert.Equal(-1, invalid.customUnitTreeSnapshot.slotUnitIds[0]);

            // The tree's units must be the player's own.
            PersistentUnitManager.ApplyUnitAdd(12, 1);
            PersistentUnitManager.ApplyUnitAdd(11, 1);
            // Node 0 is the root, with parent -1, and node 1 hangs below it. The player's two
            // starting units both come from the root's slot, so they are 12 and 12 and not 12 and
            // 11. Rome still uses its regiments.
            CustomUnitTreeManager.SetCurrentData(new CustomUnitTreeData { nodeCount = 2, parentIndex = [-1, 0], slotUnitIds = [12, 11] });
            var save = GameCreator.Create(choices);

            Assert.True(save.useCustomUnitTree);
            Assert.Equal(new[] { 12, 11 }, save.customUnitTreeSnapshot.slotUnitIds);
            Assert.Equal(new[] { 12, 12 }, UnitIds(Record(save, 1)));
            Assert.Equal(new[] { 10, 10 }, UnitIds(Record(save, 2)));

            // The custom tree is still the current one, so this shows that the choice decides, not
            // the mere presence of a tree.
            choices.useCustomUnitTree = false;
            Assert.Equal(new[] { 10, 10 }, UnitIds(Record(GameCreator.Create(choices), 1)));
        }
        finally
        {
            // Dispose does not touch these two statics, so they are cleared here, even when an
            // assertion fails.
            UnitGetter.units = null;
            PersistentUnitManager.ResetStatics();
        }
    }

    [Fact]
    public void ACountryWithoutAUnitTreeStartsWithTheDefaultUnit()
    {
        // Joins as a fifth participant before the record is created. Having no tree, it gets the
        // default starting unit, twice like the others.
        _campaign.participants.Add(Participant(_noTree, [], []));

        var save = GameCreator.Create(Choices());

        Assert.Equal(new[] { 13, 13 }, UnitIds(Record(save, 5)));
    }
}
