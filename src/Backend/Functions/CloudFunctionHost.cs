/*
 * Turns a request that names a function into one reply object, whether the function succeeds,
 * refuses or fails. ExecuteAsync reads the name, finds the function in the dictionary built by
 * Registry and passes it to RunAsync, which prepares the arguments and request key and runs the
 * function inside a store transaction. Faults thrown on the way come back to ExecuteAsync, whose
 * catch clauses map them to an error or a refusal result; cancellation and a BackendError with a
 * code other than 1000 leave it as exceptions. The caller's ticket must be resolved before any
 * such reply is built, normally by the transaction and otherwise by ResolvedAsync.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Accounts;
using Flaglings.Backend.Content;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// Runs cloud functions. Each call is one transaction holding the caller's account, so two calls of one player
/// never interleave (a function that only reads runs on a snapshot instead, which no write can split), and a function with a request key stores its reply under (account, function, key) with
/// the hash of its arguments: a repeat answers the stored reply, the same key with other arguments is refused,
/// and a repeat arriving while the first runs waits for it and then answers its reply.
/// </summary>
internal sealed class CloudFunctionHost(BackendStore store, BackendContent content, BackendServerOptions options, IReadOnlyDictionary<string, ICloudFunction> functions)
{
    /// <summary>
    /// Checked in RunAsync: a key of 128 characters is accepted, one of 129 is answered with
    /// InvalidArguments.
    /// </summary>
    public const int MaxRequestKeyLength = 128;

    /// <summary>The shipped functions, plus those a test or benchmark host adds.</summary>
    public static Dictionary<string, ICloudFunction> Registry(IReadOnlyDictionary<string, ICloudFunction>? extra)
    {
        // Names match by exact case. One instance serves every call made through this registry, so
        // a function must not keep the state of a call in its fields. Where a class stands under
        // two names, its constructor flag tells the two instances apart.
        var registry = new Dictionary<string, ICloudFunction>(StringComparer.Ordinal)
        {
            [WalletGetBalanceFunction.Name] = new WalletGetBalanceFunction(),
            [BattleRewardFunction.SingleName] = new BattleRewardFunction(batch: false),
            [BattleRewardFunction.BatchName] = new BattleRewardFunction(batch: true),
            [XPGrantCampaignRewardFunction.Name] = new XPGrantCampaignRewardFunction(),
            [XPGetDataFunction.Name] = new XPGetDataFunction(),
            [SummonerIconPurchaseFunction.Name] = new SummonerIconPurchaseFunction(),
            [PersistentUnitGetCollectionFunction.Name] = new PersistentUnitGetCollectionFunction(),
            [PersistentUnitAddFunction.Name] = new PersistentUnitAddFunction(),
            [PersistentUnitUpgradeFunction.Name] = new PersistentUnitUpgradeFunction(),
            [PersistentUnitCraftFunction.Name] = new PersistentUnitCraftFunction(),
            [DisplayNameChangeFunction.Name] = new DisplayNameChangeFunction(),
            [RelicGetStateFunction.Name] = new RelicGetStateFunction(),
            [RelicClaimSpawnFunction.Name] = new RelicClaimSpawnFunction(),
            [DeleteMasterAccountFunction.Name] = new DeleteMasterAccountFunction(),
            [DeletePlayerAccountScript.Name] = new DeletePlayerAccountScript(),
            [BootstrapSyncFunction.Name] = new BootstrapSyncFunction(),
            [AppResumeSyncFunction.Name] = new AppResumeSyncFunction(),
            [PrepareAccountLinkMergeFunction.Name] = new PrepareAccountLinkMergeFunction(),
            [ExecuteAccountLinkMergeFunction.Name] = new ExecuteAccountLinkMergeFunction(),
            [StarterCountryCommitFunction.Name] = new StarterCountryCommitFunction(),
            [StarterUnitCommitFunction.Name] = new StarterUnitCommitFunction(),
            [BuiltInCountryPurchaseFunction.Name] = new BuiltInCountryPurchaseFunction(),
            [CustomCountryPurchaseFunction.Name] = new CustomCountryPurchaseFunction(),
            [CustomCampaignPurchaseSlotFunction.Name] = new CustomCampaignPurchaseSlotFunction(),
            [CustomCampaignClaimFreeAdSlotFunction.Name] = new CustomCampaignClaimFreeAdSlotFunction(),
            [ChestGetInventoryFunction.Name] = new ChestGetInventoryFunction(),
            [ChestGrantCrateFunction.Name] = new ChestGrantCrateFunction(),
            [ChestPurchaseFunction.Name] = new ChestPurchaseFunction(crate: false),
            [ChestPurchaseFunction.CrateName] = new ChestPurchaseFunction(crate: true),
            [ChestOpenFunction.Name] = new ChestOpenFunction(),
            [ChestGetConfigFunction.Name] = new ChestGetConfigFunction(),
            [DailyQuestGetConfigFunction.Name] = new DailyQuestGetConfigFunction(),
            [DailyQuestReportActionFunction.Name] = new DailyQuestReportActionFunction(),
            [DailyQuestClaimFunction.Name] = new DailyQuestClaimFunction(),
            [DailyQuestClaimDoubleRewardFunction.Name] = new DailyQuestClaimDoubleRewardFunction(),
            [DailyLoginGetStateFunction.Name] = new DailyLoginGetStateFunction(),
            [DailyLoginClaimFunction.Name] = new DailyLoginClaimFunction(),
            [ChallengeClaimDailyFunction.Name] = new ChallengeClaimDailyFunction(),
            [ChallengeClaimWeeklyFunction.Name] = new ChallengeClaimWeeklyFunction(),
            [ChallengeGetCurrentFunction.Name] = new ChallengeGetCurrentFunction(),
            [ChallengeSubmitCampaignResultFunction.Name] = new ChallengeSubmitCampaignResultFunction(),
            [CosmeticPurchaseFunction.Name] = new CosmeticPurchaseFunction(),
            [DungeonCompleteNodeFunction.Name] = new DungeonCompleteNodeFunction(),
            [DungeonRecordLossFunction.Name] = new DungeonRecordLossFunction(),
            [DungeonRefillEnergyFunction.Name] = new DungeonRefillEnergyFunction(),
            [DungeonClaimAdEnergyFunction.Name] = new DungeonClaimAdEnergyFunction(),
            [DungeonClaimDoubleLootFunction.Name] = new DungeonClaimDoubleLootFunction(),
            [DungeonClaimMilestoneUnitFunction.Name] = new DungeonClaimMilestoneUnitFunction(),
            [DungeonGetProgressFunction.Name] = new DungeonGetProgressFunction(),
        };
        // These functions carry their own names. The indexer assigns rather than adds, so a name
        // already present is replaced without an exception.
        foreach (var building in BuildingFunction.All)
            registry[building.Name] = building;
        // Applied last, so an extra function with a shipped name takes that name over. A null
        // argument adds nothing.
        foreach (var (name, function) in extra ?? new Dictionary<string, ICloudFunction>())
            registry[name] = function;
        return registry;
    }

    /// <summary>A function error: the call reached the server, and the function could not give a result.</summary>
    private sealed class FunctionFault(string code, string message) : Exception(message)
    {
        /// <summary>
        /// Becomes the reply's Error code, while the exception's message becomes its Message.
        /// </summary>
        public string Code { get; } = code;
    }

    /// <summary>
    /// Runs the named function for the caller, whose ticket is checked inside the call's own transaction. A call
    /// refused before that point (no such function, bad arguments) is answered only once the ticket holds, so a
    /// caller without a valid session learns nothing but that.
    /// </summary>
    public async Task<JsonObject> ExecuteAsync(Caller caller, Request request, bool olderScript, CancellationToken ct)
    {
        string name;
        try
        {
            // Both reads sit in this try so that a BackendError from either meets the ticket check
            // first. The flag's value is discarded; it has no influence on how the function runs.
            name = request.RequiredString("FunctionName", 64);
            request.Bool("GeneratePlayStreamEvent");
        }
        catch (BackendError)
        {
            // If the ticket does not hold, the exception from this call replaces the argument
            // error; if it does, the argument error is rethrown unchanged.
            await caller.ResolveAsync(ct).ConfigureAwait(false);
            throw;
        }
        // Starts after the name is read, so the reported time covers the lookup, the wait for the
        // transaction, the function and any late ticket check.
        var watch = Stopwatch.StartNew();
        JsonNode? result = null;
        JsonObject? error = null;
        // Declared outside the try because the contention filter below reads it; it is null there
        // when the lookup found nothing.
        ICloudFunction? function = null;
        try
        {
            // Each API serves its own functions: a name of the other one answers as unknown.
            if (!functions.TryGetValue(name, out function) || function.IsOlderScript != olderScript)
                throw new FunctionFault("FunctionNotFound", $"There is no function \"{name}\".");
            result = await RunAsync(caller, name, function, request, ct).ConfigureAwait(false);
        }
        catch (FunctionFault fault)
        {
            // An unknown name or malformed arguments fault before a transaction has begun, so the
            // ticket may still be unchecked here.
            await ResolvedAsync(caller, ct).ConfigureAwait(false);
            error = new JsonObject { ["Error"] = fault.Code, ["Message"] = fault.Message };
        }
        catch (BackendStoreException e) when (e.IsContention && function?.ContentionText is { } contention)
        {
            // Reached only when the function supplies a ContentionText; for one without it the
            // filter is false and the later clauses decide.
            await ResolvedAsync(caller, ct).ConfigureAwait(false);
            options.Log?.Invoke($"[Backend] function {name} found the store busy for account {caller.AccountId}: {e.Message}");
            // Contention is reported as a function result with success false, so the reply's Error
            // stays null and the client handles it like a refusal by the function itself. No
            // balances are included, hence the false walletSnapshotValid.
            result = new JsonObject { ["success"] = false, ["error"] = contention, ["walletSnapshotValid"] = false };
        }
        catch (BackendError e) when (e.Code == 1000)
        {
            // Code 1000 is the one BackendError answered inside a normal reply, as
            // InvalidArguments with its own message.
            await ResolvedAsync(caller, ct).ConfigureAwait(false);
            error = new JsonObject { ["Error"] = "InvalidArguments", ["Message"] = e.Message };
        }
        catch (Exception e) when (e is not BackendError and not OperationCanceledException)
        {
            await ResolvedAsync(caller, ct).ConfigureAwait(false);
            // The exception's type, message and stack go only to the log; the client gets a fixed
            // text.
            options.Log?.Invoke($"[Backend] function {name} failed for account {caller.AccountId}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
            error = new JsonObject { ["Error"] = "FunctionFailed", ["Message"] = "The function failed on the server." };
        }
        var reply = new JsonObject
        {
            ["FunctionName"] = name,
            ["FunctionResult"] = result,
            ["FunctionResultTooLarge"] = false,
            ["Error"] = error,
        };
        // The two APIs differ in member name and unit: a call of one and a quarter seconds gives
        // 1.25 to the older one and 1250 to the other.
        if (olderScript)
            reply["ExecutionTimeSeconds"] = watch.Elapsed.TotalSeconds;
        else
            reply["ExecutionTimeMilliseconds"] = watch.ElapsedMilliseconds;
        return reply;
    }

    /// <summary>
    /// Checks the ticket unless the transaction already resolved the account. It is called from
    /// catch clauses, so when it throws, its exception leaves ExecuteAsync and the function's error
    /// is never sent.
    /// </summary>
    private static async Task ResolvedAsync(Caller caller, CancellationToken ct)
    {
        if (caller.AccountId is null)
            await caller.ResolveAsync(ct).ConfigureAwait(false);
    }

    private async Task<JsonNode> RunAsync(Caller caller, string name, ICloudFunction function, Request request, CancellationToken ct)
    {
        // A missing member leaves a default element of kind Undefined, which is treated like JSON
        // null and gives empty arguments. An array, string, number or boolean is refused.
        var arguments = request.Root.TryGetProperty("FunctionParameter", out var parameter) ? parameter : default;
        JsonObject args;
        if (arguments.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null)
            args = [];
        else if (arguments.ValueKind == JsonValueKind.Object)
            args = JsonObject.Create(arguments)!;
        else
            throw new FunctionFault("InvalidArguments", "FunctionParameter must be a JSON object.");
        // Only presence as a string is checked, so an empty clientVersion passes.
        if (function.RequiresClientVersion && !IsText(args["clientVersion"]))
            throw new FunctionFault("InvalidArguments", "The arguments must carry clientVersion.");

        // The function picks its key out of the arguments. Null means no replay protection:
        // nothing is looked up or stored, and each repeat runs again.
        var key = function.RequestKey(args);
        if (key != null && (key.Length == 0 || key.Length > MaxRequestKeyLength))
            throw new FunctionFault("InvalidArguments", $"The request key must have 1 to {MaxRequestKeyLength} characters.");
        // A function that only reads needs neither the writer nor the account's lock; one with a key stores its reply.
        var readsOnly = function.ReadsOnly && key is null;
        // clientVersion is left out of the hash, so a call retried after the client was updated
        // still matches its stored reply.
        var hash = key is null ? null : Json.Sha256Hex(Json.Canonical(args, skipMember: "clientVersion"));

        async Task<JsonNode> Work(Tx tx)
        {
            // Must come before the lookup below. With the lock taken first, a second call with the
            // same key finds the finished reply; with the lookup first, both could miss it and run
            // the function twice.
            var account = await caller.ResolveAsync(tx, lockAccount: !readsOnly, ct).ConfigureAwait(false);
            if (key != null)
            {
                // The function name is part of the lookup, so the same key sent to two functions
                // gives two independent records.
                var stored = await tx.QuerySingleAsync(
                    "SELECT payload_hash, reply FROM idempotency WHERE account_id = @a AND function_name = @f AND request_key = @k",
                    r => new Tuple<string, string>(r.GetString(0), r.GetString(1)), ct, ("@a", account), ("@f", name), ("@k", key)).ConfigureAwait(false);
                if (stored != null)
                {
                    if (stored.Item1 != hash)
                        throw new FunctionFault("RequestKeyConflict", "This request key was already used with other arguments.");
                    // A repeat returns here without running the function, so its effects are not
                    // applied again.
                    return JsonNode.Parse(stored.Item2)!;
                }
            }
            // The clock is read after the account is resolved, so time spent waiting for the lock
            // does not make Now stale.
            var context = new CloudFunctionContext(tx, content, account, name, args, options.Clock.GetUtcNow(), key);
            var result = await function.ExecuteAsync(context, ct).ConfigureAwait(false);
            // A function can decline to keep a reply, and a repeat with that key then runs it
            // afresh. The row is written in the function's own transaction, so its changes and the
            // stored reply are committed together or not at all.
            if (key != null && function.KeepsReply(result))
                await tx.ExecAsync(
                    "INSERT INTO idempotency (account_id, function_name, request_key, payload_hash, reply, created_ms) VALUES (@a, @f, @k, @h, @r, @t)",
                    ct, ("@a", account), ("@f", name), ("@k", key), ("@h", hash), ("@r", result.ToJsonString()), ("@t", context.Now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            return result;
        }

        // A read-only function called with a key takes the writing path, because its reply has to
        // be inserted.
        return readsOnly
            ? await store.ReadAsync(Work, ct).ConfigureAwait(false)
            : await store.RunAsync(Work, ct).ConfigureAwait(false);
    }

    private static bool IsText(JsonNode? node) => node is JsonValue value && value.GetValueKind() == JsonValueKind.String;
}
