/*
 * Prepares game state for tests of the expedition screens: it loads units and countries, builds
 * small ladders and sets progress, energy and owned units. The static helpers write to the game's
 * static managers, so they should run after the constructor and before a screen reads that state.
 * Click and Step then advance the host.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.UI;
using Quorv.Countries;
using Quorv.Dungeon;
using Quorv.Frameworks;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Expedition;

/// <summary>
/// The shipped units and countries, an Expedition ladder of a few fixture nodes, and a driver that clicks through
/// the real event path.
/// </summary>
internal sealed class ExpeditionScreensFixture : IDisposable
{
    public const int France = 41637945, Prussia = 31875415, Austria = 54219961, Spain = 91267496, Unknown = 999;
    public const int Levy = 2017, Militia = 2001, LineInfantry = 2002, Grenadier = 2005, Cuirassier = 2010, Guard = 2006, Hussar = 2007;

    /// <summary>
    /// Nodes are found by id, not position, and an unknown id gives null. NodeCount is the number
    /// of nodes passed in, so a ladder of nodes 5 and 6 has a count of 2.
    /// </summary>
    public sealed class Ladder(params DungeonNodeConfig[] nodes) : IDungeonCatalogSource
    {
        public DungeonNodeConfig? GetNode(int nodeId) => nodes.FirstOrDefault(n => n.nodeId == nodeId);
        public int NodeCount() => nodes.Length;
    }

    public readonly ModalFixture F = new();
    public readonly UITestDriver Ui;

    public ExpeditionScreensFixture()
    {
        // Units and countries are loaded from this content, so it must be opened first.
        Flaglings.Game.Tests.Content.ShippedContent.Open();
        UnitGetter.LoadAll();
        FlaglingGetter.InitWaitForResult();
        Ui = new UITestDriver(F.Host);
    }

    public static DungeonEnemyEntry Line(int unitId, int count, int level = 1, int countryId = 0) => new() { unitId = unitId, count = count, level = level, countryId = countryId };

    public static DungeonNodeConfig Node(int nodeId, params DungeonEnemyEntry[] lines) => new()
    {
        nodeId = nodeId,
        enemies = [.. lines],
        enemyCountries = [France],
        rewards = new DungeonRewardConfig { coins = new IntRange { min = 40, max = 60 }, blueprintAmount = new IntRange { min = 2, max = 4 } },
    };

    public static void Own(params (int Id, int Level)[] units)
    {
        foreach (var (id, level) in units)
        {
            PersistentUnitManager.ApplyUnitAdd(id, 1);
            // A unit is added first and upgraded afterwards; level 1 needs no upgrade.
            if (level > 1) PersistentUnitManager.ApplyUnitUpgrade(id, level, 1);
        }
    }

    public static void SetLadder(int currentNode, int energy)
    {
        DungeonManager.ApplyServerProgress(currentNode, currentNode);
        EnergyManager.ApplyServerEnergy(energy, 7, "");
    }

    public void Step(int frames = 2) => F.Host.StepFrames(frames);

    public void Click(Element element)
    {
        // The frames after the click let the screen react before the test looks at it.
        Ui.Click(element);
        Step();
    }

    public static string? Banner() => ModalFixture.LastBanner()?.Text;

    public void Dispose() => F.Dispose();
}
