/*
 * Checks the path from a custom tree to the graph of UnitNode objects that recruitment uses, and
 * the helper that suggests tiers from a unit's stats. Build either returns null with a warning or
 * returns a disposable handle that owns the graph. Slots refer to their parents by index, -1 marks
 * the root's parent or an empty slot, and units are looked up in the fixture's static catalogue
 * and ownership state. The fixture must therefore exist before a test calls Own or Build.
 */
using System.Numerics;
using Flaglings.Engine.Logging;
using Quorv.CustomUnitTree;
using Quorv.Data;
using Quorv.Nodes;
using static Flaglings.Game.Tests.Editor.CustomUnitTreeFixture;

namespace Flaglings.Game.Tests.Editor;

/// <summary>The regiments graph a campaign recruits from, built from a custom tree.</summary>
public sealed class CustomRegimentsGraphBuilderTests : IDisposable
{
    private readonly CustomUnitTreeFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Rows go from no tree at all to a well-formed tree with a gap. A null slotUnitIds is reported
    /// as length -1 instead of throwing. In the last row Grenadier in slot 2 has slot 1 as its
    /// parent, which is empty, so no recruit path reaches it.
    /// </summary>
    public static TheoryData<string, CustomUnitTreeData?, string> Rejected => new()
    {
        { "none", null, "[CustomUnitTree] Build rejected: tree data is null or has zero nodes." },
        { "the initial tree", new CustomUnitTreeData(), "[CustomUnitTree] Build rejected: root slot (tier 1) has no unit assigned." },
        { "short arrays", new CustomUnitTreeData { nodeCount = 3, parentIndex = [-1, 0], slotUnitIds = null! },
            "[CustomUnitTree] Build rejected: array length desync (nodeCount=3, slotUnitIds.Length=-1, parentIndex.Length=2)." },
        { "a cannon at the root", Tree([-1], [Cannon]),
            "[CustomUnitTree] Build rejected: root unit id 6 could not be resolved (unit missing, unowned, or is a cannon)." },
        { "a unit under an empty slot", Tree([-1, 0, 1], [Line, -1, Grenadier]),
            "[CustomUnitTree] Build rejected: slot 2 (unit id 4) is stranded — a parent slot is empty or unresolved. Fill all ancestor slots first." },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void ATreeThatCannotBeRecruitedFromIsRejectedWithOneWarningSayingWhy(string name, CustomUnitTreeData? tree, string warning)
    {
        _ = name;
        // The cannon is owned here, so its row is refused for being a cannon and not for lack of
        // ownership.
        Own(Line, Grenadier, Cannon);
        Assert.Null(CustomRegimentsGraphBuilder.Build(tree));
        Assert.Equal([warning], _f.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void OwnershipCountsForTheCurrentTreeButNotForACampaignsSavedCopy()
    {
        Own(Line, Grenadier);
        // Guard is not owned. With ownership enforced slot 1 stays unresolved, which strands
        // Grenadier below it; without it all three slots resolve.
        var tree = Tree([-1, 0, 1], [Line, Guard, Grenadier]);

        Assert.Null(CustomRegimentsGraphBuilder.Build(tree));
        Assert.True(_f.Log.Contains("slot 2 (unit id 4) is stranded", LogLevel.Warning));

        using var saved = CustomRegimentsGraphBuilder.Build(tree, enforceOwnership: false)!;
        Assert.Equal(["Line", "Guard", "Grenadier"], saved.Graph!.GetNodes().Select(n => n.Name));
    }

    [Fact]
    public void ALastSlotWhoseUnitNoLongerExistsIsLeftOutWithoutAWarning()
    {
        Own(Line, Guard);
        // Id 404 is in no catalogue entry, but slot 2 has no children, so dropping it strands
        // nothing and the rest of the tree still builds.
        using var handle = CustomRegimentsGraphBuilder.Build(Tree([-1, 0, 1], [Line, Guard, 404]))!;
        Assert.Equal([Line, Guard], handle.Graph!.GetNodes().Select(n => n.unitData!.unitId.id));
        Assert.Empty(_f.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void AFullBranchedTreeGivesSevenLinkedNodesPlacedByTierAndBranchSide()
    {
        Own(Militia, Line, Guard, Grenadier, Elite, Hussar);
        // Seven slots need seven different units, and the catalogue has six that are not cannons.
        // The extra one must be both in the catalogue and owned, because Build enforces ownership
        // by default.
        var hussar2 = Unit(8, "Hussar2", TreeTier.All, UnitData.Type.Mounted);
        Quorv.Frameworks.UnitGetter.units!.Add(hussar2);
        Own(8);
        // Root and slot 1 on the trunk; slot 1 splits into a top chain 2 → 4 → 6 and a bottom chain 3 → 5.
        var tree = Tree([-1, 0, 1, 1, 2, 3, 4], [Militia, Line, Guard, Hussar, Grenadier, 8, Elite]);

        var handle = CustomRegimentsGraphBuilder.Build(tree)!;
        var graph = handle.Graph!;
        Assert.Equal((CustomRegimentsGraphBuilder.CustomTreeUniqueId, "CustomUnitTree_Runtime"), (graph.uniqueId.id, graph.Name));
        var nodes = graph.Nodes.OfType<UnitNode>().ToList();
        Assert.Equal(7, nodes.Count);
        Assert.Same(nodes[0], graph.GetRootNode<UnitNode>());
        // Seven nodes in a tree have six links. The sum is 6 and not 12 because a link is counted
        // on the parent's side alone.
        Assert.Equal(6, nodes.Sum(n => n.ConnectionCount));
        Assert.Equal([nodes[2], nodes[3]], nodes[1].GetConnections().Select(p => p.Node));
        // x is 200 for each tier past the first; y is 0 on the trunk, -100 on the top branch and
        // 100 on the bottom one. Slot 6 is tier 5 on the top chain, hence (800, -100).
        Assert.Equal(
            [new(0, 0), new(200, 0), new(400, -100), new(400, 100), new(600, -100), new(600, 100), new(800, -100)],
            nodes.Select(n => n.Position).ToArray<Vector2>());

        // The handle is disposed by hand so that the graph and a node, both fetched earlier, can
        // be checked for having been emptied and unlinked.
        handle.Dispose();
        Assert.True(handle.IsDisposed);
        Assert.Empty(graph.Nodes);
        Assert.Equal(0, nodes[1].ConnectionCount);
    }

    /// <summary>
    /// The rows at 79 and 80, and at 199.9 and 200, fix two boundaries as inclusive from below:
    /// exactly 80 already adds tier 3, and exactly 200 already drops it.
    /// </summary>
    [Theory]
    [InlineData(79f, TreeTier.Tier1 | TreeTier.Tier2)]
    [InlineData(80f, TreeTier.Tier1 | TreeTier.Tier2 | TreeTier.Tier3)]
    [InlineData(130f, TreeTier.Tier2 | TreeTier.Tier3 | TreeTier.Tier4)]
    [InlineData(199.9f, TreeTier.Tier3 | TreeTier.Tier4 | TreeTier.Tier5)]
    [InlineData(200f, TreeTier.Tier4 | TreeTier.Tier5)]
    [InlineData(240f, TreeTier.Tier5)]
    public void TiersAreSuggestedFromTheUnitsPower(float power, TreeTier expected) =>
        Assert.Equal(expected, TreeTierHelper.SuggestFromPower(power));

    [Fact]
    public void APowerIsTheSumOfBaseAttackDefenceAndHealthAndACannonGetsNoTier()
    {
        // 50 + 20 + 9 = 79, one short of the step at 80 that the next health point reaches.
        var unit = Unit(9, "Recruit", TreeTier.None);
        (unit.baseAttack, unit.baseDefense, unit.baseHealth) = (50, 20, 9);
        Assert.Equal(TreeTier.Tier1 | TreeTier.Tier2, TreeTierHelper.SuggestFromStats(unit));
        unit.baseHealth = 10;
        Assert.Equal(80f, TreeTierHelper.ComputePower(unit));
        // Unit gives id 10 the stats 100 + 50 + 160 = 310, well into tier 5 by power, so None here
        // comes from the cannon type.
        Assert.Equal(TreeTier.None, TreeTierHelper.SuggestFromStats(Unit(10, "Gun", TreeTier.All, UnitData.Type.Cannon)));
        Assert.Equal(TreeTier.None, TreeTierHelper.SuggestFromStats(null));
    }
}
