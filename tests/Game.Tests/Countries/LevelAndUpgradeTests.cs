/*
 * Checks how experience becomes levels, how levels trigger rewards, and how upgrades change a
 * unit's stats. The level tests set an experience table through CountryWithTable, add experience
 * and then read the level system, the diamonds and a log filled by RecordingBox. The unit tests
 * build a chain of upgrade nodes and compare the resulting stats, level and maximum level.
 */
using Flaglings.Game.Tests.Campaign;
using Quorv.Academies;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Nodes;
using Quorv.Territories;

namespace Flaglings.Game.Tests.Countries;

public sealed class LevelAndUpgradeTests : IDisposable
{
    private readonly TestCampaign _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>A level reward that notes which country got it and at which level.</summary>
    private sealed class RecordingBox(string name, List<string> log) : AcademyUpgradeBoxData
    {
        /// <summary>
        /// The level is read when the reward runs, so the log also shows that the level had already
        /// been raised by then.
        /// </summary>
        public override void OnExecute(Country country) => log.Add($"{name}@{country.LevelSystem.Level}");
    }

    private Country CountryWithTable(params int[] table)
    {
        // Entry level - 1 of the table is the cost of leaving that level. The number of entries is
        // also the highest level, so the last entry is never spent.
        _c.Tuning(new GameData { experienceToNextLevel = table });
        return _c.AddCountry("Rome");
    }

    [Fact]
    public void ExperienceClimbsLevelsGivingADiamondEachAndStopsAtTheHighestLevel()
    {
        var rome = CountryWithTable(10, 20, 30, 40);
        var levels = 0;
        var changes = 0;
        rome.LevelSystem.OnLevelChanged += () => levels++;
        rome.LevelSystem.OnExperienceChanged += () => changes++;

        // From level 1, 35 pays 10 and then 20, reaching level 3 with 5 left over and 30 needed
        // next.
        rome.LevelSystem.AddExperience(35);
        Assert.Equal((3, 5, 30), (rome.LevelSystem.Level, rome.LevelSystem.Experience, rome.LevelSystem.ExperienceToNextLevel));
        Assert.Equal(2, rome.Stockpile.GetProduct(Product.Diamond));

        // 5 + 30 covers the 30 needed for level 4. That is the highest, so the remaining 5 is
        // dropped and later experience is ignored.
        rome.LevelSystem.AddExperience(30);
        Assert.Equal((4, 0), (rome.LevelSystem.Level, rome.LevelSystem.Experience));
        Assert.Equal(3, rome.Stockpile.GetProduct(Product.Diamond));

        rome.LevelSystem.AddExperience(500);
        Assert.Equal((4, 0), (rome.LevelSystem.Level, rome.LevelSystem.Experience));
        Assert.Equal(3, rome.Stockpile.GetProduct(Product.Diamond));
        Assert.Equal((3, 3), (levels, changes));
    }

    /// <summary>
    /// The amount needed reads 0 here. It must not count as reached, or 1000 experience would raise
    /// the level.
    /// </summary>
    [Fact]
    public void WithoutAGameManagerExperienceOnlyGrows()
    {
        var rome = _c.AddCountry("Rome");

        rome.LevelSystem.AddExperience(1000);

        Assert.Equal((1, 1000, 0), (rome.LevelSystem.Level, rome.LevelSystem.Experience, rome.LevelSystem.ExperienceToNextLevel));
        Assert.Equal(0, rome.Stockpile.GetProduct(Product.Diamond));
    }

    [Fact]
    public void SetupRestoresLevelWithoutEventsOrRewards()
    {
        var log = new List<string>();
        // The rewards come from GameData.Instance, separate from the table given to Tuning. Level
        // 3 has a box so that a reward run by Setup would show in the log.
        GameData.Instance = new GameData { levelUpgradesData = new AcademyData { level3Boxes = [new RecordingBox("a", log)] } };
        var rome = CountryWithTable(10, 20, 30, 40);
        var levels = 0;
        rome.LevelSystem.OnLevelChanged += () => levels++;

        rome.Setup(3, 12, 0f, 0f, 0, 0, 0, 0, 0, 0, 0, 0);

        Assert.Equal((3, 12, 30), (rome.LevelSystem.Level, rome.LevelSystem.Experience, rome.LevelSystem.ExperienceToNextLevel));
        Assert.Equal(0, levels);
        Assert.Empty(log);
    }

    [Fact]
    public void EachLevelGainedRunsThatLevelsRewardsInOrderAndEarlierLevelsCanBeReplayed()
    {
        var log = new List<string>();
        GameData.Instance = new GameData
        {
            levelUpgradesData = new AcademyData
            {
                level1Boxes = [new RecordingBox("start", log)],
                level2Boxes = [new RecordingBox("left", log), new RecordingBox("right", log)],
                level3Boxes = [new RecordingBox("third", log)],
            },
        };
        var rome = CountryWithTable(10, 20, 30);

        // 30 is exactly 10 + 20. Level 2's rewards finish before level 3 is entered, and level 1's
        // do not run because the country starts there.
        rome.LevelSystem.AddExperience(30);
        Assert.Equal(["left@2", "right@2", "third@3"], log);
        Assert.Single(rome.UpgradeSystem.GetCurrentLevelsUpgrades());

        log.Clear();
        rome.UpgradeSystem.UpgradePreviousLevels();
        // The replay covers level 1 up to and including the current level, and each box now sees
        // level 3, not the level it belongs to.
        Assert.Equal(["start@3", "left@3", "right@3", "third@3"], log);
    }

    // ---- Units ----------------------------------------------------------------------------------------------------

    private static UnitData UnitWithUpgrades(int nodes)
    {
        var graph = new UnitUpgradeGraph();
        UnitUpgradeNode? previous = null;
        for (var i = 0; i < nodes; i++)
        {
            var node = graph.AddNode<UnitUpgradeNode>();
            node.upgrade.traits = [new UpgradeTrait { trait = Trait.ATK, value = 10 * (i + 1) }, new UpgradeTrait { trait = Trait.AMN, value = 1.9f }];
            // The nodes form a single chain through next and back. The first has no predecessor
            // and stays the start.
            previous?.GetOutputPort("next")!.Connect(node.GetInputPort("back")!);
            previous = node;
        }

        return new UnitData { baseAttack = 100, baseUnitAmount = 5, baseHealth = 50, upgradeGraph = graph };
    }

    /// <summary>
    /// Level n carries the first n - 1 upgrades, so level 3 has 100 + 10 + 20 = 130 attack.
    /// Soldiers are cut to a whole number after each upgrade: 5 + 1.9 gives 6, then 7.9 gives 7.
    /// Three nodes allow level 4 at most, and -1 is raised to 0.
    /// </summary>
    public static TheoryData<int, int, float, int> UpgradeLevels() => new()
    {
        // asked level, stored level, attack, soldiers
        { -1, 0, 100f, 5 },
        { 0, 0, 100f, 5 },
        { 1, 1, 100f, 5 },
        { 2, 2, 110f, 6 },
        { 3, 3, 130f, 7 },
        { 7, 4, 160f, 8 },
    };

    [Theory]
    [MemberData(nameof(UpgradeLevels))]
    public void AUnitCarriesTheUpgradesBelowItsLevelClampedToItsGraph(int asked, int stored, float attack, int soldiers)
    {
        var unit = new UnitDeploy(UnitWithUpgrades(3), 1, TestCampaign.Definition("Rome"));

        unit.Upgrade(asked);

        Assert.Equal((stored, 4), (unit.upgradeLevel, unit.upgradeLevelMax));
        Assert.Equal((attack, soldiers, 50f), (unit.unitStats.attack, unit.unitStats.unitAmount, unit.unitStats.healthMax));
    }

    [Fact]
    public void AUnitWithStatsFromElsewhereKeepsThem()
    {
        var stats = new UnitStats { attack = 999, unitAmount = 3 };

        var unit = UnitDeploy.CreateWithStats(UnitWithUpgrades(1), stats, 6, TestCampaign.Definition("Rome"));

        Assert.Same(stats, unit.unitStats);
        // One node would allow only level 2, but the given level 6 is kept and raises the maximum
        // with it.
        Assert.Equal((6, 6, 999f), (unit.upgradeLevel, unit.upgradeLevelMax, unit.unitStats.attack));
        Assert.Equal(1, new UnitDeploy(new UnitData(), 3, TestCampaign.Definition("Rome")).upgradeLevelMax);
    }

    /// <summary>
    /// Attack counts in full at 300, so 600 still adds only 1 per soldier. The total of 30 is 3 for
    /// each of the ten soldiers, and the visual figure is a hundred times that. Negative attack
    /// gives 0 and does not lower the power.
    /// </summary>
    [Fact]
    public void UnitPowerCountsEachStatUpToItsDivider()
    {
        var stats = new UnitStats { unitAmount = 10, attack = 600, defense = 300, penetration = 0, healthMax = 1100, attackSpeed = 250, range = 0 };

        Assert.Equal(30f, stats.CalculatePower());
        Assert.Equal(3000f, stats.CalculatePowerForVisual());
        Assert.Equal(15f, stats.CalculateDurability());
        Assert.Equal(0f, new UnitStats { unitAmount = 4, attack = -50 }.CalculatePower());
    }
}
