/*
 * Loads the Expedition's energy tuning and its ladder of battle nodes from the shipped content and
 * holds them to limits on balance and completeness. The constructor opens the shared content store
 * before each test and Dispose closes it afterwards, so Read and the tuning lookup work only in
 * between. The ladder test gathers its nodes from the segments the manifest lists, then checks
 * them against ids taken straight from the unit and country JSON files.
 */
using System.Text.Json;
using Flaglings.Engine.Content;
using Quorv.Dungeon;

namespace Flaglings.Game.Tests.Content;

/// <summary>The shipped Expedition: the energy tuning and a ladder whose every node can be fought and pays out.</summary>
public sealed class ExpeditionContentTests : IDisposable
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public ExpeditionContentTests() => ShippedContent.Open();

    public void Dispose() => ShippedContent.Close();

    private static T Read<T>(string address) => JsonSerializer.Deserialize<T>(ContentStore.Current.Load<TextAsset>(address)!.Text, Json)!;

    /// <summary>
    /// Reads the files from disk instead of going through the store. A file without the field is
    /// passed over, and an id found in two files counts once.
    /// </summary>
    private static HashSet<int> Ids(string folder, string field) =>
        Directory.GetFiles(Path.Combine(ShippedContent.Folder, folder), "*.json")
            .Select(f => JsonDocument.Parse(File.ReadAllText(f)).RootElement)
            .Where(e => e.TryGetProperty(field, out _))
            .Select(e => e.GetProperty(field).GetProperty("id").GetInt32())
            .ToHashSet();

    [Fact]
    public void EnergyTuningAllowsSeveralBattlesADay()
    {
        var tuning = DungeonEnergyTuning.Parse(ContentStore.Current.Load<TextAsset>(DungeonEnergyTuning.ResourcePath)!.Text);

        Assert.True(tuning.max >= 5, "cap");
        Assert.True(tuning.regenIntervalSeconds > 0, "regeneration");
        Assert.True(tuning.refillGemCost > 0 && tuning.freeRefillAmount >= 1, "refills");
        // A day's energy is a full bar plus whole units regenerated, and the interval was checked
        // above so the division cannot hit zero. With a cap of 10 and one unit per 7200 seconds it
        // is 10 + 12 = 22, inside the range.
        Assert.InRange(tuning.max + 86_400 / tuning.regenIntervalSeconds, 5, 30);
    }

    [Fact]
    public void EveryNodeOfTheLadderExistsOnceAndFightsWithShippedUnitsAndCountries()
    {
        var units = Ids("Units", "unitId");
        var countries = Ids("Countries", "uniqueId");
        var manifest = Read<DungeonCatalogManifest>("Dungeon/DungeonCatalogManifest");
        var nodes = new List<DungeonNodeConfig>();
        foreach (var segment in manifest.segments!)
        {
            var catalog = Read<DungeonCatalog>(segment.address);
            Assert.All(catalog.nodes!, n => Assert.True(segment.Contains(n.nodeId), $"node {n.nodeId} outside {segment.address}"));
            nodes.AddRange(catalog.nodes!);
        }

        Assert.True(manifest.totalNodes >= 100);
        // Compares in order, so a gap, a repeated id or a segment listed out of turn fails just as
        // a wrong total does.
        Assert.Equal(Enumerable.Range(1, manifest.totalNodes), nodes.Select(n => n.nodeId));
        foreach (var node in nodes)
        {
            Assert.NotEmpty(node.GetEnemyEntries());
            Assert.All(node.enemies!, e => Assert.True(units.Contains(e.unitId) && e.level >= 1 && e.count >= 1, $"node {node.nodeId} unit {e.unitId}"));
            Assert.All(node.enemyCountries!.Concat(node.allyCountries!), c => Assert.Contains(c, countries));
            Assert.NotNull(node.rewards);
            Assert.True(node.rewards!.coins.max >= node.rewards.coins.min && node.rewards.coins.min > 0, $"node {node.nodeId} coins");
            Assert.Contains(node.rewards.blueprintType, new[] { "melee", "archer", "ranged", "cavalry" });
            Assert.Equal(node.rewards.rewardKind == "coins_bp_chest", node.HasChest);
        }

        // Two enemies at level 3 and one at level 5 give 3*2 + 5*1 = 11, so the next node needs 11
        // or more; a tie passes.
        static int Strength(DungeonNodeConfig n) => n.enemies!.Sum(e => e.level * e.count);
        Assert.True(nodes.Zip(nodes.Skip(1)).All(p => Strength(p.Second) >= Strength(p.First)), "enemy strength grows");
        var milestones = nodes.Where(n => n.isMilestone).Select(n => n.nodeId).ToList();
        Assert.True(milestones.Zip(milestones.Skip(1)).All(p => p.Second - p.First <= 10), "milestones every few nodes");
        Assert.Contains(nodes, n => n.rewards!.rewardKind == "coins_bp_unit_choice");
        Assert.Contains(nodes, n => n.milestoneChestType == (int)Quorv.Frameworks.ChestType.DiamondChest);
    }
}
