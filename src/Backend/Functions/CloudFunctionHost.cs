using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Functions;

/// <summary>
/// Runs cloud functions. Each call is one transaction holding the caller's account, so two calls of one player
/// never interleave, and a function with a request key stores its reply under (account, function, key) with
/// the hash of its arguments: a repeat answers the stored reply, the same key with other arguments is refused,
/// and a repeat arriving while the first runs waits for it and then answers its reply.
/// </summary>
internal sealed class CloudFunctionHost(BackendStore store, BackendServerOptions options, IReadOnlyDictionary<string, ICloudFunction> functions)
{
    public const int MaxRequestKeyLength = 128;

    /// <summary>The shipped functions, plus those a test or benchmark host adds.</summary>
    public static Dictionary<string, ICloudFunction> Registry(IReadOnlyDictionary<string, ICloudFunction>? extra)
    {
        var registry = new Dictionary<string, ICloudFunction>(StringComparer.Ordinal)
        {
            [WalletGetBalanceFunction.Name] = new WalletGetBalanceFunction(),
        };
        foreach (var (name, function) in extra ?? new Dictionary<string, ICloudFunction>())
            registry[name] = function;
        return registry;
    }

    /// <summary>A function error: the call reached the server, and the function could not give a result.</summary>
    private sealed class FunctionFault(string code, string message) : Exception(message)
    {
        public string Code { get; } = code;
    }

    public async Task<JsonObject> ExecuteAsync(string account, Request request, bool olderScript, CancellationToken ct)
    {
        var name = request.RequiredString("FunctionName", 64);
        request.Bool("GeneratePlayStreamEvent");
        var watch = Stopwatch.StartNew();
        JsonNode? result = null;
        JsonObject? error = null;
        try
        {
            // The older script API serves no function of ours yet; its calls answer as unknown functions.
            if (olderScript || !functions.TryGetValue(name, out var function))
                throw new FunctionFault("FunctionNotFound", $"There is no function \"{name}\".");
            result = await RunAsync(account, name, function, request, ct).ConfigureAwait(false);
        }
        catch (FunctionFault fault)
        {
            error = new JsonObject { ["Error"] = fault.Code, ["Message"] = fault.Message };
        }
        catch (BackendError e) when (e.Code == 1000)
        {
            error = new JsonObject { ["Error"] = "InvalidArguments", ["Message"] = e.Message };
        }
        catch (Exception e) when (e is not BackendError and not OperationCanceledException)
        {
            options.Log?.Invoke($"[Backend] function {name} failed for account {account}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
            error = new JsonObject { ["Error"] = "FunctionFailed", ["Message"] = "The function failed on the server." };
        }
        var reply = new JsonObject
        {
            ["FunctionName"] = name,
            ["FunctionResult"] = result,
            ["FunctionResultTooLarge"] = false,
            ["Error"] = error,
        };
        if (olderScript)
            reply["ExecutionTimeSeconds"] = watch.Elapsed.TotalSeconds;
        else
            reply["ExecutionTimeMilliseconds"] = watch.ElapsedMilliseconds;
        return reply;
    }

    private async Task<JsonObject> RunAsync(string account, string name, ICloudFunction function, Request request, CancellationToken ct)
    {
        var arguments = request.Root.TryGetProperty("FunctionParameter", out var parameter) ? parameter : default;
        JsonObject args;
        if (arguments.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null)
            args = [];
        else if (arguments.ValueKind == JsonValueKind.Object)
            args = JsonNode.Parse(arguments.GetRawText())!.AsObject();
        else
            throw new FunctionFault("InvalidArguments", "FunctionParameter must be a JSON object.");
        if (function.RequiresClientVersion && !IsText(args["clientVersion"]))
            throw new FunctionFault("InvalidArguments", "The arguments must carry clientVersion.");

        var key = function.RequestKey(args);
        if (key != null && (key.Length == 0 || key.Length > MaxRequestKeyLength))
            throw new FunctionFault("InvalidArguments", $"The request key must have 1 to {MaxRequestKeyLength} characters.");
        var payload = args.DeepClone().AsObject();
        payload.Remove("clientVersion");
        var hash = Json.Sha256Hex(Json.Canonical(payload));

        var reply = await store.RunAsync(async tx =>
        {
            if (!await tx.LockAccountAsync(account, ct).ConfigureAwait(false))
                throw BackendError.SessionInvalid("The account no longer exists; sign in again.");
            if (key != null)
            {
                var stored = await tx.QuerySingleAsync(
                    "SELECT payload_hash, reply FROM idempotency WHERE account_id = @a AND function_name = @f AND request_key = @k",
                    r => new Tuple<string, string>(r.GetString(0), r.GetString(1)), ct, ("@a", account), ("@f", name), ("@k", key)).ConfigureAwait(false);
                if (stored != null)
                {
                    if (stored.Item1 != hash)
                        throw new FunctionFault("RequestKeyConflict", "This request key was already used with other arguments.");
                    return stored.Item2;
                }
            }
            var context = new CloudFunctionContext(tx, account, name, args, options.Clock.GetUtcNow(), key);
            var result = (await function.ExecuteAsync(context, ct).ConfigureAwait(false)).ToJsonString();
            if (key != null)
                await tx.ExecAsync(
                    "INSERT INTO idempotency (account_id, function_name, request_key, payload_hash, reply, created_ms) VALUES (@a, @f, @k, @h, @r, @t)",
                    ct, ("@a", account), ("@f", name), ("@k", key), ("@h", hash), ("@r", result), ("@t", context.Now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            return result;
        }, ct).ConfigureAwait(false);
        return JsonNode.Parse(reply)!.AsObject();
    }

    private static bool IsText(JsonNode? node) => node is JsonValue value && value.GetValueKind() == JsonValueKind.String;
}
