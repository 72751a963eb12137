using System.Text.Json;
using Flaglings.Backend.Client;
using Flaglings.Game.Tests.Backend;
using Quorv.Dungeon;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Flaglings.Game.Tests.Expedition;

/// <summary>
/// A node's outcome from the game to the embedded server: online the server's snapshot lands as it answered; while
/// the server can't be reached the outcome waits in the outbox with the ladder advanced and the point taken at
/// once, and the rewards arrive when the queued operation is acknowledged.
/// </summary>
public sealed class ExpeditionOutcomeEndToEndTests() : EmbeddedGameTest("flaglings-expedition-")
{
    /// <summary>The way to the server, which the test can cut.</summary>
    private sealed class NoNodes : IDungeonCatalogSource
    {
        public DungeonNodeConfig? GetNode(int nodeId) => null;

        public int NodeCount() => 150;
    }

    private (bool Ok, int Coins) Record(int node, string requestId, bool won)
    {
        (bool, int)? result = null;
        DungeonService.RecordOutcome(node, requestId, won, (ok, coins) => result = (ok, coins));
        RunUntil(() => result != null, frames: true);
        return result!.Value;
    }

    private static List<OutboxOperation> DungeonOps() =>
        PlayFabServiceManager.Find<IClientOutbox>()!.Snapshot.Where(op => op.endpoint.StartsWith("Dungeon", StringComparison.Ordinal)).ToList();

    [Fact]
    public async Task OnlineTheServersSnapshotIsAppliedAndARefusedCompletionChangesNothing()
    {
        var server = await OpenServer([]);
        using var serverClosing = Closing(server);
        Start(server, DungeonBootstrap.Initialize);
        var coinsBefore = PlayerWallet.Coins;

        var (ok, coins) = Record(1, Guid.NewGuid().ToString("D"), won: true);

        Assert.True(ok);
        Assert.True(coins > 0);
        Assert.Equal((1, 1, 6), (DungeonManager.CurrentNode, DungeonManager.HighestNode, EnergyManager.Current));
        Assert.Equal(coinsBefore + coins, PlayerWallet.Coins);
        Assert.Empty(DungeonOps());

        // A completion the server does not expect (node 3 after 1) is refused for good: nothing moves, nothing is queued.
        Clock.Now += TimeSpan.FromMinutes(1);
        (bool, int)? refused = null;
        new DungeonService(new NoNodes()).CompleteNode(3, Guid.NewGuid().ToString("D"), (o, c) => refused = (o, c));
        RunUntil(() => refused != null, frames: true);
        Assert.Equal((false, 0), refused);
        Assert.Equal((1, 6), (DungeonManager.CurrentNode, EnergyManager.Current));
        Assert.Empty(DungeonOps());

        // A loss online: the server's energy.
        Assert.Equal((false, 0), Record(2, Guid.NewGuid().ToString("D"), won: false));
        Assert.Equal((1, 5), (DungeonManager.CurrentNode, EnergyManager.Current));
    }

    [Fact]
    public async Task CutOffTheOutcomesWaitInTheOutboxAndPayWhenTheyAreAcknowledged()
    {
        var server = await OpenServer([]);
        using var serverClosing = Closing(server);
        Outage? line = null;
        Start(server, DungeonBootstrap.Initialize, t => line = new Outage(t));
        var coinsBefore = PlayerWallet.Coins;
        line!.Down = true;

        // A win: queued with the progress before its advance, the ladder moved and a point taken at once, nothing paid yet.
        Assert.Equal((true, 0), Record(1, "win-1", won: true));
        Assert.Equal((1, 1, 6), (DungeonManager.CurrentNode, DungeonManager.HighestNode, EnergyManager.Current));
        Assert.Equal(coinsBefore, PlayerWallet.Coins);
        var queued = JsonSerializer.Deserialize<DungeonCompleteNodePayload>(DungeonOps().Single().payloadJson, PlayFabCloudFunctionService.FieldJson)!;
        Assert.Equal((1, "win-1", 1, 0, 0), (queued.nodeId, queued.requestId, queued.expectedCurrentNode, queued.localCurrentNode, queued.localHighestNode));

        // A loss, and a win at a node that is no longer the playable one: both cost their point, neither moves the ladder.
        Clock.Now += TimeSpan.FromMinutes(1);
        Assert.Equal((false, 0), Record(2, "loss-2", won: false));
        Clock.Now += TimeSpan.FromMinutes(1);
        Assert.Equal((false, 0), Record(5, "stale-5", won: true));
        Assert.Equal((1, 4), (DungeonManager.CurrentNode, EnergyManager.Current));
        Assert.Equal(["DungeonCompleteNode", "DungeonRecordLoss", "DungeonRecordLoss"], DungeonOps().Select(op => op.endpoint));

        line.Down = false;
        PlayFabServiceManager.Find<IClientOutbox>()!.TryDispatchAll();
        RunUntil(() => DungeonOps().Count == 0, frames: true);

        // The server took all three points and paid the win; the game holds what it answered.
        Assert.Equal((1, 1, 4), (DungeonManager.CurrentNode, DungeonManager.HighestNode, EnergyManager.Current));
        // Node 1 pays 46 to 66 coins.
        Assert.InRange(PlayerWallet.Coins - coinsBefore, 46, 66);
    }
}
