/*
 * Checks how DungeonCatalogRepository turns catalogue text into nodes, either as a manifest whose
 * segments load on demand or as one legacy catalogue held whole. The constructor writes the
 * segment files, and the tests ask for node ranges and then read the nodes together with
 * MemoryManager's reference counts, which show what is still held. Loads are asynchronous: Start
 * begins one and Finish brings it to its end before the asserts. The last test looks at the split
 * of a node's unit lines and needs no repository.
 */
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Foundation;
using Quorv.Dungeon;

namespace Flaglings.Game.Tests.Expedition;

/// <summary>The node catalogue: choosing the form, segments loaded on demand and released, failures, and the node rules.</summary>
public sealed class ExpeditionCatalogTests : MemoryManagerFixture
{
    /// <summary>
    /// Four segments of 25 nodes each. The last points at blank text, so 100 nodes are declared but
    /// 75 can be loaded.
    /// </summary>
    private const string Manifest = """
        {"version":1,"totalNodes":100,"segments":[
          {"segmentIndex":0,"startNodeId":1,"endNodeId":25,"address":"Dungeon/S1"},
          {"segmentIndex":1,"startNodeId":26,"endNodeId":50,"address":"Dungeon/S2"},
          {"segmentIndex":2,"startNodeId":51,"endNodeId":75,"address":"Dungeon/S3"},
          {"segmentIndex":3,"startNodeId":76,"endNodeId":100,"address":"Dungeon/Blank"}]}
        """;

    public ExpeditionCatalogTests()
    {
        WriteSegment("Dungeon/S1.json", 1, 25);
        WriteSegment("Dungeon/S2.json", 26, 50);
        WriteSegment("Dungeon/S3.json", 51, 75);
        // Whitespace stands for a segment that loads but has no content, and the cut-off JSON
        // below for one that cannot be parsed.
        Write("Dungeon/Blank.json", "   ");
        Write("Dungeon/Broken.json", "{\"nodes\": [");
    }

    /// <summary>
    /// The nodes are written from last to first, so the ascending ranges expected by the tests show
    /// that the repository puts them in order itself.
    /// </summary>
    private void WriteSegment(string path, int first, int last) =>
        Write(path, "{\"nodes\":[" + string.Join(",", Enumerable.Range(first, last - first + 1).Reverse().Select(n => $"{{\"nodeId\":{n}}}")) + "]}");

    private DungeonCatalogRepository Repository() => DungeonCatalogRepository.FromText(Manifest);

    private void Ensure(DungeonCatalogRepository repository, int lowest, int highest) =>
        Finish(Start(() => repository.EnsureSegmentsLoadedForRangeAsync(lowest, highest)));

    [Fact]
    public void SegmentsLoadOnDemandAndOnlyTheOnesInViewStayHeld()
    {
        using var repository = Repository();
        Assert.False(repository.IsLegacy);
        Assert.Equal(100, repository.NodeCount());
        Assert.Null(repository.GetNode(20));

        // The range crosses a border: 20 to 25 lie in S1 and 26 to 30 in S2, so both load and S3
        // does not.
        Ensure(repository, 20, 30);
        Assert.Equal(20, repository.GetNode(20)!.nodeId);
        Assert.Equal(Enumerable.Range(20, 11), repository.GetLoadedNodesInRange(20, 30).Select(n => n.nodeId));
        Assert.Null(repository.GetNode(60));

        Ensure(repository, 51, 75);
        repository.UnloadSegmentsOutsideRange(26, 75);
        Assert.False(MemoryManager.IsLoaded<TextAsset>("Dungeon/S1"));
        // With S1 released, the nodes 26 to 30 are what is left of the range 20 to 30.
        Assert.Equal(Enumerable.Range(26, 5), repository.GetLoadedNodesInRange(20, 30).Select(n => n.nodeId));
        Assert.Equal(1, MemoryManager.GetRefCount<TextAsset>("Dungeon/S2"));

        // The using declaration disposes the repository once more at the end of the test, so
        // Dispose has to bear a second call.
        repository.Dispose();
        Assert.Equal(0, MemoryManager.GetLoadedAssetCount());
        Assert.Null(repository.GetNode(30));
    }

    [Fact]
    public void OverlappingRequestsShareOneLoad()
    {
        using var repository = Repository();
        var first = Start(() => repository.EnsureSegmentsLoadedForRangeAsync(1, 10));
        // Begun before the first request is finished. Both ranges lie within nodes 1 to 25, so
        // they need the same segment and must end with one reference, not two.
        var second = Start(() => repository.EnsureSegmentsLoadedForRangeAsync(5, 25));
        Finish(first);
        Finish(second);

        Assert.Equal(1, MemoryManager.GetRefCount<TextAsset>("Dungeon/S1"));
        Assert.NotNull(repository.GetNode(25));
    }

    [Theory]
    [InlineData("Dungeon/Blank", "[DungeonCatalogRepository] Missing catalog segment for address Dungeon/Blank")]
    [InlineData("Dungeon/Broken", "[DungeonCatalogRepository] Failed to deserialize catalog segment Dungeon/Broken")]
    [InlineData("Dungeon/Absent", "[DungeonCatalogRepository] Addressable load failed for Dungeon/Absent")]
    public void AFailedSegmentIsLoggedGivenBackAndTriedAgain(string address, string logged)
    {
        using var log = CapturingLogSink.Attach();
        var manifest = new DungeonCatalogManifest { totalNodes = 10, segments = [new() { startNodeId = 1, endNodeId = 10, address = address }] };
        using var repository = new DungeonCatalogRepository(manifest);

        Ensure(repository, 1, 10);
        // The second request must try the load again, because a failure is not remembered; that is
        // why the message is expected twice.
        Ensure(repository, 1, 10);

        Assert.Equal(2, log.Texts().Count(t => t.StartsWith(logged, StringComparison.Ordinal)));
        Assert.False(repository.IsSegmentLoaded(address));
        Assert.Null(repository.GetNode(1));
        // The blank and broken texts did load as assets, so they have to be released when their
        // content proves useless.
        Assert.Equal(0, MemoryManager.GetLoadedAssetCount());
    }

    [Theory]
    [InlineData("""{"totalNodes":5,"segments":[]}""", 0)]                    // an empty manifest is not used
    [InlineData("""{"segments":[],"nodes":[{"nodeId":1},{"nodeId":2}]}""", 2)] // tried again as one catalogue
    [InlineData("", 0)]
    [InlineData("[1,2]", 0)]
    public void TheCatalogueTextChoosesItsForm(string text, int count)
    {
        using var log = CapturingLogSink.Attach();
        using var repository = DungeonCatalogRepository.FromText(text);

        Assert.Equal((true, count), (repository.IsLegacy, repository.NodeCount()));
        Assert.Equal(count == 0, log.Contains("[DungeonScene] No catalog loaded, using empty catalog", LogLevel.Warning));
        // Not stepped with Finish: the single catalogue has nothing to load, so the task must be
        // complete at once.
        Assert.True(Start(() => repository.EnsureSegmentsLoadedForRangeAsync(1, 100)).IsCompleted);
        // Nodes 1 and 2 lie outside 50 to 60, yet the count below stays the same, since this form
        // unloads nothing.
        repository.UnloadSegmentsOutsideRange(50, 60);
        Assert.Equal(count, repository.GetLoadedNodesInRange(1, 100).Count);
    }

    [Fact]
    public void OutOfRangeIdsFindNothing()
    {
        using var repository = Repository();
        Ensure(repository, -5, 500);

        Assert.Null(repository.GetNode(0));
        Assert.Null(repository.GetNode(101));
        // The segment's own index is 3, so -1 can come from nothing but node 6 lying past its end.
        Assert.Equal(-1, new DungeonCatalogManifest { segments = [new() { startNodeId = 1, endNodeId = 5, segmentIndex = 3 }] }.GetSegmentIndexForNode(6));
        // A range beyond both ends is accepted and gives the nodes that exist: 100 declared less
        // the 25 of the blank segment.
        Assert.Equal(75, repository.GetLoadedNodesInRange(-5, 500).Count);
    }

    [Fact]
    public void UnitLinesSplitIntoEnemiesAndAllies()
    {
        var node = new DungeonNodeConfig
        {
            enemies = [new() { unitId = 1, countryId = 0 }, new() { unitId = 2, countryId = 7 }, null!, new() { unitId = 3, countryId = 9 }, new() { unitId = 4, countryId = 9 }],
            enemyCountries = [5, 7, 5],
            allyCountries = [0, 7],
        };

        // A line of country 0 is an enemy even though 0 stands in the ally list. Country 7 stands
        // in both lists and counts as an ally, 9 stands in neither and counts as an enemy, and the
        // null line is skipped.
        Assert.Equal([1, 3, 4], node.GetEnemyEntries().Select(e => e.unitId));
        Assert.Equal([2], node.GetAllyEntries().Select(e => e.unitId));
        // The countries come from the enemy lines, with 9 named once for its two lines; 0 names no
        // country and adds nothing.
        Assert.Equal([9], node.GetUniqueEnemyCountries());

        node.enemies = [new() { countryId = 0 }];
        // With no line naming a country, the node's own list is used: 5, 7, 5 loses the ally 7 and
        // the repeat.
        Assert.Equal([5], node.GetUniqueEnemyCountries());
        node.enemies = null;
        Assert.Empty(node.GetEnemyEntries());
    }
}
