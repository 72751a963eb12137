using System.Globalization;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>An account's place on the Expedition ladder and its energy, as the server keeps them.</summary>
internal sealed record DungeonState(bool Exists, int CurrentNode, int HighestNode, int EnergyStored, int EnergyMax, long EnergyChangedMs, int IntervalSeconds,
    long LastCompletionMs)
{
    /// <summary>The energy the player has at <paramref name="nowMs"/>: the stored count plus the whole intervals since it changed.</summary>
    public int EnergyAt(long nowMs)
    {
        var stored = Math.Clamp(EnergyStored, 0, Math.Max(0, EnergyMax));
        if (EnergyChangedMs <= 0 || stored >= EnergyMax || IntervalSeconds <= 0)
            return EnergyChangedMs <= 0 ? Math.Min(EnergyStored, EnergyMax) : stored;
        var gained = Math.Max(0, nowMs - EnergyChangedMs) / 1000 / IntervalSeconds;
        return (int)Math.Min(stored + gained, EnergyMax);
    }

    /// <summary>
    /// The energy set to <paramref name="count"/> now. The part of an interval already run is kept while the count
    /// stays below the maximum, so taking a point never costs the player the time towards the next one.
    /// </summary>
    public DungeonState WithEnergy(int count, long nowMs)
    {
        var before = EnergyAt(nowMs);
        long stamp = nowMs;
        if (EnergyChangedMs > 0 && before < EnergyMax && IntervalSeconds > 0)
        {
            var stored = Math.Clamp(EnergyStored, 0, EnergyMax);
            stamp = EnergyChangedMs + (long)(before - stored) * IntervalSeconds * 1000L;
        }
        return this with { EnergyStored = Math.Clamp(count, 0, EnergyMax), EnergyChangedMs = stamp };
    }

    public string LastRegenUtc => EnergyChangedMs <= 0
        ? ""
        : DateTimeOffset.FromUnixTimeMilliseconds(EnergyChangedMs).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ", CultureInfo.InvariantCulture);
}

/// <summary>
/// The Expedition's records: progress and energy, the paid completions (for their one doubling), the settled
/// milestone choices and the day's free energy. The server's clock decides regeneration and days.
/// </summary>
internal static class DungeonRecords
{
    public static readonly IReadOnlySet<int> PoolExclusions = new HashSet<int> { 9001, 73181992, 13296126, 41127829, 55661518, 54965214, 88768645, 72418903 };

    public static readonly IReadOnlyDictionary<int, int[]> PremiumNodeUnitIds = new Dictionary<int, int[]>
    {
        [10] = [15282486, 33174272, 53518459],
        [50] = [16259754, 24697553, 91828438],
        [100] = [19898286, 53518459, 91828438],
        [200] = [16259754, 19898286, 53518459],
    };

    private static readonly string[] RewardTypes = ["melee", "melee", "melee", "melee", "melee", "cavalry", "cavalry", "cavalry", "archer", "ranged"];

    private static readonly IReadOnlyDictionary<int, string> StarterBlueprints = new Dictionary<int, string>
    {
        [13296126] = "ranged", [41127829] = "ranged", [55661518] = "ranged", [54965214] = "melee", [88768645] = "melee", [72418903] = "melee",
    };

    public static DungeonState Fresh(DungeonContent content) => new(false, 0, 0, content.EnergyMax, content.EnergyMax, 0, content.RegenIntervalSeconds, 0);

    public static async Task<DungeonState> ReadAsync(Tx tx, string accountId, DungeonContent content, CancellationToken ct)
    {
        var row = await tx.QuerySingleAsync(
            "SELECT current_node, highest_node, energy_current, energy_max, energy_changed_ms, regen_interval_s, last_completion_ms FROM dungeon_progress WHERE account_id = @a",
            r => new DungeonState(true, (int)Tx.Long(r, 0), (int)Tx.Long(r, 1), (int)Tx.Long(r, 2), (int)Tx.Long(r, 3), Tx.Long(r, 4), (int)Tx.Long(r, 5), Tx.Long(r, 6)),
            ct, ("@a", accountId)).ConfigureAwait(false);
        // The tuning decides the maximum and the interval: a changed tuning reaches every account at its next call.
        return row is null ? Fresh(content) : row with { EnergyMax = content.EnergyMax, IntervalSeconds = content.RegenIntervalSeconds };
    }

    public static Task WriteAsync(Tx tx, string accountId, DungeonState state, long nowMs, CancellationToken ct) =>
        tx.ExecAsync(
            "INSERT INTO dungeon_progress (account_id, current_node, highest_node, energy_current, energy_max, energy_changed_ms, regen_interval_s, last_completion_ms, updated_ms) " +
            "VALUES (@a, @c, @h, @e, @m, @t, @i, @l, @u) ON CONFLICT (account_id) DO UPDATE SET current_node = excluded.current_node, highest_node = excluded.highest_node, " +
            "energy_current = excluded.energy_current, energy_max = excluded.energy_max, energy_changed_ms = excluded.energy_changed_ms, " +
            "regen_interval_s = excluded.regen_interval_s, last_completion_ms = excluded.last_completion_ms, updated_ms = excluded.updated_ms",
            ct, ("@a", accountId), ("@c", (long)state.CurrentNode), ("@h", (long)state.HighestNode), ("@e", (long)state.EnergyStored), ("@m", (long)state.EnergyMax),
            ("@t", state.EnergyChangedMs), ("@i", (long)state.IntervalSeconds), ("@l", state.LastCompletionMs), ("@u", nowMs));

    public static async Task<Dictionary<int, int>> ClaimsAsync(Tx tx, string accountId, CancellationToken ct) =>
        (await tx.QueryAsync("SELECT node_id, unit_id FROM dungeon_milestone_claims WHERE account_id = @a ORDER BY node_id",
            r => (Node: (int)Tx.Long(r, 0), Unit: (int)Tx.Long(r, 1)), ct, ("@a", accountId)).ConfigureAwait(false)).ToDictionary(c => c.Node, c => c.Unit);

    public static Task WriteClaimAsync(Tx tx, string accountId, int nodeId, int unitId, long nowMs, CancellationToken ct) =>
        tx.ExecAsync("INSERT INTO dungeon_milestone_claims (account_id, node_id, unit_id, claimed_ms) VALUES (@a, @n, @u, @m) ON CONFLICT (account_id, node_id) DO NOTHING",
            ct, ("@a", accountId), ("@n", (long)nodeId), ("@u", (long)unitId), ("@m", nowMs));

    public static bool IsUnitChoiceMilestone(int nodeId) => nodeId is >= 10 and <= 200 && nodeId % 10 == 0;

    /// <summary>
    /// The units offered at a milestone, drawn exactly as the game draws them over the same catalogue and the
    /// caller's units, so a claim outside the offer can be refused. The seeded generator of .NET is the classic
    /// subtractive one the game implements.
    /// </summary>
    public static async Task<List<int>> CandidatesAsync(CloudFunctionContext context, int nodeId, CancellationToken ct)
    {
        var owned = (await PersistentUnitRecords.ReadAsync(context, ct).ConfigureAwait(false)).Select(u => u.UnitId).ToHashSet();
        return Candidates(context.Content.Dungeon.Units, owned, nodeId);
    }

    public static List<int> Candidates(IReadOnlyList<CatalogUnit> catalog, IReadOnlySet<int> owned, int nodeId)
    {
        if (PremiumNodeUnitIds.TryGetValue(nodeId, out var premium))
        {
            var offer = premium.Where(id => !PoolExclusions.Contains(id) && !owned.Contains(id) && catalog.Any(u => u.UnitId == id)).ToList();
            if (offer.Count > 0)
                return offer;
        }
        var count = nodeId % 30 == 0 ? 2 : 3;
        var band = nodeId < 100 ? 1 : nodeId < 200 ? 2 : 3;
        var eligible = catalog.Where(u => u.UnitType != CatalogUnit.Cannon && u.Rarity <= band && !PoolExclusions.Contains(u.UnitId) && !owned.Contains(u.UnitId))
            .OrderBy(u => u.UnitId).ToList();
        var random = new Random(unchecked(nodeId * 31 + 7));
        for (var m = eligible.Count; m >= 2; m--)
        {
            var k = random.Next(m);
            (eligible[k], eligible[m - 1]) = (eligible[m - 1], eligible[k]);
        }
        var take = Math.Min(count, eligible.Count);
        if (nodeId == 200 && take > 0 && !eligible.Take(take).Any(u => u.Rarity == 3))
        {
            var later = eligible.FindIndex(take, u => u.Rarity == 3);
            if (later >= 0)
                (eligible[take - 1], eligible[later]) = (eligible[later], eligible[take - 1]);
        }
        return eligible.Take(take).Select(u => u.UnitId).ToList();
    }

    /// <summary>Whether the unit may ever be offered at the milestone (catalogue, type and rarity band), whatever the player owns.</summary>
    public static bool IsInPool(DungeonContent content, int nodeId, int unitId)
    {
        if (PremiumNodeUnitIds.TryGetValue(nodeId, out var premium) && premium.Contains(unitId))
            return true;
        var band = nodeId < 100 ? 1 : nodeId < 200 ? 2 : 3;
        return content.Units.Any(u => u.UnitId == unitId && u.UnitType != CatalogUnit.Cannon && u.Rarity <= band);
    }

    /// <summary>The starter unit the server recorded (musketeer first), else the hint when it names a starter unit.</summary>
    public static async Task<int> StarterUnitAsync(CloudFunctionContext context, int hint, CancellationToken ct)
    {
        var musketeer = await StarterRecords.UnitAsync(context.Tx, context.AccountId, StarterPools.MusketeerPool, ct).ConfigureAwait(false);
        if (musketeer != 0)
            return musketeer;
        var villager = await StarterRecords.UnitAsync(context.Tx, context.AccountId, StarterPools.VillagerPool, ct).ConfigureAwait(false);
        if (villager != 0)
            return villager;
        return StarterBlueprints.ContainsKey(hint) ? hint : 0;
    }

    /// <summary>
    /// The node's blueprints, by the rule the game's node panel shows: the first ten nodes pay the starter's, the rest
    /// follow a ten-node cycle (the shipped catalogue names the same types).
    /// </summary>
    public static string BlueprintType(DungeonNode node, int starterUnitId)
    {
        if (node.NodeId <= 10)
            return StarterBlueprints.GetValueOrDefault(starterUnitId, "ranged");
        return RewardTypes[(node.NodeId - 1) % 10];
    }

    public static WalletChange Blueprints(string type, long amount) => type switch
    {
        "archer" => new WalletChange(BlueprintArcher: amount),
        "ranged" => new WalletChange(BlueprintRanged: amount),
        "cavalry" => new WalletChange(BlueprintCavalry: amount),
        _ => new WalletChange(BlueprintMelee: amount),
    };

    public static int StarterDuplicates(DungeonNode node) =>
        node.StarterDuplicateCount >= 1 ? node.StarterDuplicateCount : node.NodeId is >= 1 and <= 9 ? (node.NodeId % 3 == 0 ? 2 : 1) : 0;

    /// <summary>The members every Expedition reply carries: the outcome, progress, energy, the refill price and the balances.</summary>
    public static async Task<JsonObject> ReplyAsync(CloudFunctionContext context, DungeonState state, string? error, CancellationToken ct)
    {
        var wallet = await context.GetWalletAsync(ct).ConfigureAwait(false);
        var reply = new JsonObject
        {
            ["success"] = error is null,
            ["error"] = error ?? "",
            ["currentNode"] = state.CurrentNode,
            ["highestNode"] = state.HighestNode,
            ["energyCurrent"] = state.EnergyStored,
            ["energyMax"] = state.EnergyMax,
            ["lastRegenUtc"] = state.LastRegenUtc,
        };
        wallet.WriteTo(reply);
        reply["refillGemCost"] = context.Content.Dungeon.RefillGemCost;
        return reply;
    }

    /// <summary>The Expedition members of the bootstrap reply; an account that never played keeps the game's own copy.</summary>
    public static async Task<JsonObject> WriteBootstrapAsync(CloudFunctionContext context, JsonObject reply, CancellationToken ct)
    {
        var state = await ReadAsync(context.Tx, context.AccountId, context.Content.Dungeon, ct).ConfigureAwait(false);
        reply["dungeonStateExists"] = state.Exists;
        reply["dungeonProgressExists"] = state.Exists;
        reply["dungeonCurrentNode"] = state.CurrentNode;
        reply["dungeonHighestNode"] = state.HighestNode;
        reply["dungeonEnergyExists"] = state.Exists;
        reply["dungeonEnergyCurrent"] = state.EnergyStored;
        reply["dungeonEnergyMax"] = state.EnergyMax;
        reply["dungeonLastRegenUtc"] = state.LastRegenUtc;
        var claims = await ClaimsAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false);
        reply["claimedMilestoneUnitsExists"] = claims.Count > 0;
        reply["claimedMilestoneUnitsJson"] = claims.Count == 0
            ? ""
            : new JsonObject
            {
                ["nodeIds"] = new JsonArray(claims.Keys.Select(n => (JsonNode)n).ToArray()),
                ["unitIds"] = new JsonArray(claims.Values.Select(u => (JsonNode)u).ToArray()),
            }.ToJsonString();
        return reply;
    }

    /// <summary>
    /// The further ladder of the two is kept (each climbed it with its own energy); the energy and the day's free
    /// energy stay the target's. The guest's paid completions come along for their one doubling, and its settled
    /// milestones join the target's, the target's own choice standing where both settled a node.
    /// </summary>
    public static async Task MergeAsync(Tx tx, string guest, string target, DungeonContent content, long nowMs, CancellationToken ct)
    {
        var from = await ReadAsync(tx, guest, content, ct).ConfigureAwait(false);
        if (from.Exists)
        {
            var into = await ReadAsync(tx, target, content, ct).ConfigureAwait(false);
            var merged = into with
            {
                CurrentNode = Math.Max(into.CurrentNode, from.CurrentNode),
                HighestNode = Math.Max(Math.Max(into.HighestNode, from.HighestNode), Math.Max(into.CurrentNode, from.CurrentNode)),
            };
            await WriteAsync(tx, target, merged, nowMs, ct).ConfigureAwait(false);
        }
        await tx.ExecAsync(
            "INSERT INTO dungeon_grants (account_id, request_id, node_id, coins, doubled, granted_ms) SELECT @t, request_id, node_id, coins, doubled, granted_ms " +
            "FROM dungeon_grants WHERE account_id = @g ON CONFLICT (account_id, request_id) DO NOTHING", ct, ("@t", target), ("@g", guest)).ConfigureAwait(false);
        await tx.ExecAsync(
            "INSERT INTO dungeon_milestone_claims (account_id, node_id, unit_id, claimed_ms) SELECT @t, node_id, unit_id, claimed_ms " +
            "FROM dungeon_milestone_claims WHERE account_id = @g ON CONFLICT (account_id, node_id) DO NOTHING", ct, ("@t", target), ("@g", guest)).ConfigureAwait(false);
    }
}

/// <summary>
/// The shape of the Expedition's mutations: keyed by the client's request id (a resend answers the first reply),
/// refused with "Missing arguments" without one, and answered "lock_contended" when the store is too busy.
/// </summary>
internal abstract class DungeonFunction : ICloudFunction
{
    public const string MissingArguments = "Missing arguments";
    public const string NotEnoughEnergy = "Not enough energy";
    public const string EnergyFull = "energy_full";

    public virtual string? RequestKey(JsonObject arguments) => ClientValue.RequestKey(arguments["requestId"]);

    public virtual bool KeepsReply(JsonObject reply) => true;

    public string? ContentionText => "lock_contended";

    public abstract Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct);

    protected static int Int(CloudFunctionContext context, string name) => (int)ClientValue.Whole(context.Arguments[name], int.MinValue, int.MaxValue);

    protected static Task<DungeonState> StateAsync(CloudFunctionContext context, CancellationToken ct) =>
        DungeonRecords.ReadAsync(context.Tx, context.AccountId, context.Content.Dungeon, ct);

    protected static Task<JsonObject> Refuse(CloudFunctionContext context, DungeonState state, string error, CancellationToken ct) =>
        DungeonRecords.ReplyAsync(context, state, error, ct);
}

/// <summary>
/// "DungeonCompleteNode": a won battle at the node after the caller's current one. It takes the attempt's energy
/// point, advances the ladder and pays the node: coins and blueprints within the node's ranges, starter duplicates
/// on the first nine nodes, the node's chest when there is room, and at a unit-choice milestone the choice (or gems
/// in its place when nothing is left to offer).
/// </summary>
internal sealed class DungeonCompleteNodeFunction : DungeonFunction
{
    public const string Name = "DungeonCompleteNode";
    public const string TooFast = "Too fast";

    /// <summary>"Too fast" is only early: the same request must be answered afresh when it comes again.</summary>
    public override bool KeepsReply(JsonObject reply) => reply["error"]?.GetValue<string>() != TooFast;

    public override async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var content = context.Content.Dungeon;
        var state = await StateAsync(context, ct).ConfigureAwait(false);
        var nodeId = Int(context, "nodeId");
        if (context.RequestKey is null || nodeId < 1)
            return await Refuse(context, state, MissingArguments + ": nodeId and requestId are required", ct).ConfigureAwait(false);
        if (nodeId > content.NodeCount || content.Node(nodeId) is not { } node)
            return await Refuse(context, state, $"Node {nodeId} out of range (1-{content.NodeCount})", ct).ConfigureAwait(false);
        if (nodeId != state.CurrentNode + 1)
            return await Refuse(context, state, $"Invalid node: expected {state.CurrentNode + 1}, got {nodeId}", ct).ConfigureAwait(false);
        var nowMs = context.Now.ToUnixTimeMilliseconds();
        if (state.LastCompletionMs > 0 && nowMs - state.LastCompletionMs < content.MinSecondsBetweenCompletions * 1000L && nowMs >= state.LastCompletionMs)
            return await Refuse(context, state, TooFast, ct).ConfigureAwait(false);
        var energy = state.EnergyAt(nowMs);
        if (energy < 1)
            return await Refuse(context, state, NotEnoughEnergy, ct).ConfigureAwait(false);

        var key = context.RequestKey;
        var starter = await DungeonRecords.StarterUnitAsync(context, Int(context, "starterUnitIdHint"), ct).ConfigureAwait(false);
        // The node panel promises the top of each range before the battle, so the win pays exactly that.
        var coins = node.CoinsMax;
        var blueprints = node.BlueprintMax;
        var blueprintType = DungeonRecords.BlueprintType(node, starter);
        var pay = DungeonRecords.Blueprints(blueprintType, blueprints) with { Coins = coins };

        var duplicates = starter != 0 ? DungeonRecords.StarterDuplicates(node) : 0;
        if (duplicates > 0)
            await PersistentUnitRecords.AddAsync(context, starter, duplicates, ct).ConfigureAwait(false);

        var chestGranted = false;
        if (node.ChestType > 0 && await ChestRecords.HasRoomAsync(context, node.ChestType, ct).ConfigureAwait(false))
        {
            await ChestRecords.AddAsync(context.Tx, context.AccountId, node.ChestType, "dungeon", context.Now, ct).ConfigureAwait(false);
            chestGranted = true;
        }

        var choice = "";
        if (DungeonRecords.IsUnitChoiceMilestone(nodeId))
        {
            var claims = await DungeonRecords.ClaimsAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false);
            if (claims.ContainsKey(nodeId))
                choice = "already_claimed";
            else if ((await DungeonRecords.CandidatesAsync(context, nodeId, ct).ConfigureAwait(false)).Count == 0)
            {
                // Nothing left to offer: the milestone pays gems instead and is settled without a unit.
                choice = "downgraded";
                pay = pay with { Gems = content.MilestoneDowngradeGems };
                await DungeonRecords.WriteClaimAsync(context.Tx, context.AccountId, nodeId, 0, nowMs, ct).ConfigureAwait(false);
            }
            else
                choice = "available";
        }

        await context.ChangeWalletAsync(pay, $"expedition node {nodeId}", ct).ConfigureAwait(false);
        state = state.WithEnergy(energy - 1, nowMs) with
        {
            Exists = true, CurrentNode = nodeId, HighestNode = Math.Max(state.HighestNode, nodeId), LastCompletionMs = nowMs,
        };
        await DungeonRecords.WriteAsync(context.Tx, context.AccountId, state, nowMs, ct).ConfigureAwait(false);
        await context.Tx.ExecAsync("INSERT INTO dungeon_grants (account_id, request_id, node_id, coins, doubled, granted_ms) VALUES (@a, @r, @n, @c, 0, @m)",
            ct, ("@a", context.AccountId), ("@r", key), ("@n", (long)nodeId), ("@c", (long)coins), ("@m", nowMs)).ConfigureAwait(false);
        var quests = await DailyQuestRecords.AdvanceAsync(context, "CompleteDungeonNode", 1, ct).ConfigureAwait(false);

        var reply = await DungeonRecords.ReplyAsync(context, state, null, ct).ConfigureAwait(false);
        reply["rewardCoins"] = coins;
        reply["rewardBlueprints"] = blueprints;
        reply["milestoneChestGranted"] = chestGranted;
        reply["milestoneUnitChoiceAvailable"] = choice == "available";
        reply["milestoneChoiceState"] = choice;
        reply["starterDuplicateUnitId"] = duplicates > 0 ? starter : 0;
        reply["starterDuplicateCount"] = duplicates;
        reply["persistentUnitsJson"] = (await PersistentUnitRecords.CollectionAsync(context, ct).ConfigureAwait(false)).ToJsonString();
        reply["dailyQuestProgress"] = quests;
        return reply;
    }
}

/// <summary>"DungeonRecordLoss": a lost battle takes its energy point; the ladder stays.</summary>
internal sealed class DungeonRecordLossFunction : DungeonFunction
{
    public const string Name = "DungeonRecordLoss";

    public override async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var state = await StateAsync(context, ct).ConfigureAwait(false);
        if (context.RequestKey is null || Int(context, "nodeId") < 1)
            return await Refuse(context, state, MissingArguments + ": nodeId and requestId are required", ct).ConfigureAwait(false);
        var nowMs = context.Now.ToUnixTimeMilliseconds();
        var energy = state.EnergyAt(nowMs);
        if (energy < 1)
            return await Refuse(context, state, NotEnoughEnergy, ct).ConfigureAwait(false);
        state = state.WithEnergy(energy - 1, nowMs) with { Exists = true };
        await DungeonRecords.WriteAsync(context.Tx, context.AccountId, state, nowMs, ct).ConfigureAwait(false);
        return await DungeonRecords.ReplyAsync(context, state, null, ct).ConfigureAwait(false);
    }
}

/// <summary>"DungeonRefillEnergy": the refill's gems for energy to the maximum.</summary>
internal sealed class DungeonRefillEnergyFunction : DungeonFunction
{
    public const string Name = "DungeonRefillEnergy";

    public override async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var state = await StateAsync(context, ct).ConfigureAwait(false);
        if (context.RequestKey is null)
            return await Refuse(context, state, MissingArguments + ": requestId is required", ct).ConfigureAwait(false);
        var nowMs = context.Now.ToUnixTimeMilliseconds();
        if (state.EnergyAt(nowMs) >= state.EnergyMax)
            return await Refuse(context, state, EnergyFull, ct).ConfigureAwait(false);
        var paid = await context.ChangeWalletAsync(new WalletChange(Gems: -context.Content.Dungeon.RefillGemCost), "expedition energy refill", ct).ConfigureAwait(false);
        if (!paid.Applied)
            return await Refuse(context, state, paid.Refusal ?? "not enough gems", ct).ConfigureAwait(false);
        state = state with { Exists = true, EnergyStored = state.EnergyMax, EnergyChangedMs = nowMs };
        await DungeonRecords.WriteAsync(context.Tx, context.AccountId, state, nowMs, ct).ConfigureAwait(false);
        return await DungeonRecords.ReplyAsync(context, state, null, ct).ConfigureAwait(false);
    }
}

/// <summary>"DungeonClaimAdEnergy": the free energy, a few times a UTC day, never past the maximum.</summary>
internal sealed class DungeonClaimAdEnergyFunction : DungeonFunction
{
    public const string Name = "DungeonClaimAdEnergy";
    public const string DailyCap = "ad_energy_daily_cap";

    public override async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var content = context.Content.Dungeon;
        var state = await StateAsync(context, ct).ConfigureAwait(false);
        if (context.RequestKey is null)
            return await Refuse(context, state, MissingArguments + ": requestId is required", ct).ConfigureAwait(false);
        var nowMs = context.Now.ToUnixTimeMilliseconds();
        var energy = state.EnergyAt(nowMs);
        if (energy >= state.EnergyMax)
            return await Refuse(context, state, EnergyFull, ct).ConfigureAwait(false);
        var day = DailyQuestRecords.Day(context.Now);
        var used = Convert.ToInt64(await context.Tx.ScalarAsync("SELECT claims FROM dungeon_ad_energy_claims WHERE account_id = @a AND utc_date = @d", ct,
            ("@a", context.AccountId), ("@d", day)).ConfigureAwait(false) ?? 0L, CultureInfo.InvariantCulture);
        if (used >= content.AdEnergyDailyCap)
            return await Refuse(context, state, DailyCap, ct).ConfigureAwait(false);
        await context.Tx.ExecAsync("INSERT INTO dungeon_ad_energy_claims (account_id, utc_date, claims) VALUES (@a, @d, 1) " +
            "ON CONFLICT (account_id, utc_date) DO UPDATE SET claims = dungeon_ad_energy_claims.claims + 1", ct, ("@a", context.AccountId), ("@d", day)).ConfigureAwait(false);
        state = state.WithEnergy(Math.Min(energy + content.FreeRefillAmount, state.EnergyMax), nowMs) with { Exists = true };
        await DungeonRecords.WriteAsync(context.Tx, context.AccountId, state, nowMs, ct).ConfigureAwait(false);
        return await DungeonRecords.ReplyAsync(context, state, null, ct).ConfigureAwait(false);
    }
}

/// <summary>"DungeonClaimDoubleLoot": the coins of one paid completion once more; a second claim for it pays nothing and succeeds.</summary>
internal sealed class DungeonClaimDoubleLootFunction : DungeonFunction
{
    public const string Name = "DungeonClaimDoubleLoot";

    public override async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var state = await StateAsync(context, ct).ConfigureAwait(false);
        var original = ClientValue.Key(context.Arguments["originalRequestId"]);
        var nodeId = Int(context, "originalNodeId");
        if (context.RequestKey is null || original is null || nodeId < 1)
            return await Refuse(context, state, MissingArguments + ": originalRequestId, originalNodeId and requestId are required", ct).ConfigureAwait(false);
        var grant = await context.Tx.QuerySingleAsync("SELECT node_id, coins, doubled FROM dungeon_grants WHERE account_id = @a AND request_id = @r",
            r => new Tuple<long, long, long>(Tx.Long(r, 0), Tx.Long(r, 1), Tx.Long(r, 2)), ct, ("@a", context.AccountId), ("@r", original)).ConfigureAwait(false);
        if (grant is null)
            return await Refuse(context, state, "Original grant not found", ct).ConfigureAwait(false);
        if (grant.Item1 != nodeId)
            return await Refuse(context, state, "Original grant mismatch", ct).ConfigureAwait(false);
        if (grant.Item2 <= 0)
            return await Refuse(context, state, "Original grant had no coins", ct).ConfigureAwait(false);
        if (grant.Item3 == 0)
        {
            await context.ChangeWalletAsync(new WalletChange(Coins: grant.Item2), $"expedition node {nodeId} doubled", ct).ConfigureAwait(false);
            await context.Tx.ExecAsync("UPDATE dungeon_grants SET doubled = 1 WHERE account_id = @a AND request_id = @r", ct,
                ("@a", context.AccountId), ("@r", original)).ConfigureAwait(false);
        }
        var reply = await DungeonRecords.ReplyAsync(context, state, null, ct).ConfigureAwait(false);
        reply["rewardCoins"] = grant.Item3 == 0 ? grant.Item2 : 0;
        return reply;
    }
}

/// <summary>
/// "DungeonClaimMilestoneUnit": the unit chosen at a milestone reached, among the units the game offered; unit 0
/// skips, which only an exhausted pool allows and which pays gems. A milestone settled before answers what it
/// settled to, so a second claim of it grants nothing.
/// </summary>
internal sealed class DungeonClaimMilestoneUnitFunction : DungeonFunction
{
    public const string Name = "DungeonClaimMilestoneUnit";

    public override async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var state = await StateAsync(context, ct).ConfigureAwait(false);
        var nodeId = Int(context, "nodeId");
        var unitId = context.Arguments["unitId"] is null ? -1 : Int(context, "unitId");
        if (context.RequestKey is null || nodeId < 1 || context.Arguments["unitId"] is null)
            return await Refuse(context, state, MissingArguments + ": nodeId, unitId and requestId are required", ct).ConfigureAwait(false);
        if (!DungeonRecords.IsUnitChoiceMilestone(nodeId))
            return await Refuse(context, state, "Not a milestone-choice node", ct).ConfigureAwait(false);
        if (nodeId > state.HighestNode)
            return await Refuse(context, state, "Node not completed", ct).ConfigureAwait(false);
        var claims = await DungeonRecords.ClaimsAsync(context.Tx, context.AccountId, ct).ConfigureAwait(false);
        if (claims.TryGetValue(nodeId, out var settled))
            return await ClaimedAsync(context, state, nodeId, settled, ct).ConfigureAwait(false);
        if (unitId < 0)
            return await Refuse(context, state, "Invalid unit id", ct).ConfigureAwait(false);
        if (DungeonRecords.PoolExclusions.Contains(unitId))
            return await Refuse(context, state, "Unit not eligible for milestone claim", ct).ConfigureAwait(false);

        var candidates = await DungeonRecords.CandidatesAsync(context, nodeId, ct).ConfigureAwait(false);
        var nowMs = context.Now.ToUnixTimeMilliseconds();
        if (unitId == 0)
        {
            if (candidates.Count > 0)
                return await Refuse(context, state, "Pool not exhausted", ct).ConfigureAwait(false);
            await context.ChangeWalletAsync(new WalletChange(Gems: context.Content.Dungeon.MilestoneSkipGems), $"expedition milestone {nodeId} skipped", ct).ConfigureAwait(false);
        }
        else
        {
            if (!context.Content.Dungeon.Units.Any(u => u.UnitId == unitId) && !DungeonRecords.PremiumNodeUnitIds.Values.Any(p => p.Contains(unitId)))
                return await Refuse(context, state, "Invalid unit id", ct).ConfigureAwait(false);
            if (!DungeonRecords.IsInPool(context.Content.Dungeon, nodeId, unitId))
                return await Refuse(context, state, "Unit not in milestone pool", ct).ConfigureAwait(false);
            if ((await PersistentUnitRecords.ReadAsync(context, ct).ConfigureAwait(false)).Any(u => u.UnitId == unitId))
                return await Refuse(context, state, "Unit already owned", ct).ConfigureAwait(false);
            if (!candidates.Contains(unitId))
                return await Refuse(context, state, "Unit not in offered candidates", ct).ConfigureAwait(false);
            await PersistentUnitRecords.AddAsync(context, unitId, 1, ct).ConfigureAwait(false);
        }
        await DungeonRecords.WriteClaimAsync(context.Tx, context.AccountId, nodeId, unitId, nowMs, ct).ConfigureAwait(false);
        return await ClaimedAsync(context, state, nodeId, unitId, ct).ConfigureAwait(false);
    }

    private static async Task<JsonObject> ClaimedAsync(CloudFunctionContext context, DungeonState state, int nodeId, int unitId, CancellationToken ct)
    {
        var reply = await DungeonRecords.ReplyAsync(context, state, null, ct).ConfigureAwait(false);
        reply["claimedMilestoneNodeId"] = nodeId;
        reply["claimedMilestoneUnitId"] = unitId;
        reply["persistentUnitsJson"] = (await PersistentUnitRecords.CollectionAsync(context, ct).ConfigureAwait(false)).ToJsonString();
        return reply;
    }
}

/// <summary>"DungeonGetProgress": progress, energy and balances as they stand; reads only.</summary>
internal sealed class DungeonGetProgressFunction : ICloudFunction
{
    public const string Name = "DungeonGetProgress";

    public bool ReadsOnly => true;

    public async Task<JsonObject> ExecuteAsync(CloudFunctionContext context, CancellationToken ct)
    {
        var state = await DungeonRecords.ReadAsync(context.Tx, context.AccountId, context.Content.Dungeon, ct).ConfigureAwait(false);
        return await DungeonRecords.ReplyAsync(context, state, null, ct).ConfigureAwait(false);
    }
}
