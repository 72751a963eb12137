using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Flaglings.Backend.Accounts;
using Flaglings.Backend.Content;
using Flaglings.Backend.Functions;
using Flaglings.Backend.PlayerData;
using Flaglings.Backend.Store;

namespace Flaglings.Backend;

/// <summary>
/// The server core: answers one call at a time from any number of threads, holding nothing between calls but
/// its store, its data files and its settings. Every reply is the envelope the client library reads.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private delegate Task<JsonObject> Operation(CallContext call, CancellationToken ct);

    private readonly BackendStore _store;
    private readonly BackendServerOptions _options;
    private readonly Dictionary<string, (Access Access, Operation Handler)> _operations = new(StringComparer.Ordinal);

    /// <summary>What an operation asks of the caller's ticket.</summary>
    private enum Access
    {
        /// <summary>None: the sign-ins and what comes before one.</summary>
        Open,
        /// <summary>A live ticket, checked before the operation runs.</summary>
        Session,
        /// <summary>A ticket the operation checks in its own transaction (cloud functions, which hold the account).</summary>
        SessionInCall,
    }

    private BackendServer(BackendStore store, BackendContent content, BackendServerOptions options)
    {
        _store = store;
        _options = options;
        Content = content;
        Sessions = new SessionService(store, options);
        var accounts = new AccountService(store, content, options, Sessions);
        var userData = new UserDataService(store, options);
        var statistics = new StatisticsService(store, content, options);
        var title = new TitleService(content);
        var telemetry = new TelemetryService(store, options);
        var functions = new CloudFunctionHost(store, content, options, CloudFunctionHost.Registry(options.ExtraFunctions));

        foreach (var (name, handler) in accounts.SignIns())
            Add(name, Access.Open, (call, ct) => handler(call.Body, ct));
        foreach (var (name, handler) in accounts.AccountOperations())
            Add(name, Access.Session, (call, ct) => handler(call.AccountId, call.Body, ct));
        Add("Client/Logout", Access.Session, async (call, ct) =>
        {
            await Sessions.RevokeAsync(call.Caller!.Ticket, ct).ConfigureAwait(false);
            return new JsonObject();
        });
        Add("Client/GetUserData", Access.Session, (call, ct) => userData.GetAsync(call.AccountId, call.Body, ct));
        Add("Client/UpdateUserData", Access.Session, (call, ct) => userData.UpdateAsync(call.AccountId, call.Body, ct));
        Add("Client/UpdatePlayerStatistics", Access.Session, (call, ct) => statistics.UpdateAsync(call.AccountId, call.Body, ct));
        Add("Client/GetLeaderboard", Access.Session, (call, ct) => statistics.GetLeaderboardAsync(call.Body, ct));
        Add("Client/GetLeaderboardAroundPlayer", Access.Session, (call, ct) => statistics.GetAroundPlayerAsync(call.AccountId, call.Body, ct));
        Add("Client/GetTitleData", Access.Session, (call, _) => Task.FromResult(title.GetTitleData(call.Body)));
        Add("Client/GetTitleNews", Access.Session, (call, _) => Task.FromResult(title.GetTitleNews(call.Body)));
        Add("Client/WriteTelemetryEvents", Access.Session, (call, ct) => telemetry.WriteAsync(call.AccountId, call.Body, ct));
        Add("CloudScript/ExecuteFunction", Access.SessionInCall, (call, ct) => functions.ExecuteAsync(call.Caller!, call.Body, olderScript: false, ct));
        Add("CloudScript/ExecuteCloudScript", Access.SessionInCall, (call, ct) => functions.ExecuteAsync(call.Caller!, call.Body, olderScript: true, ct));
    }

    internal BackendContent Content { get; }

    internal SessionService Sessions { get; }

    internal BackendStore Store => _store;

    /// <summary>Opens the store (migrating it) and reads the data files; a store that cannot be used throws <see cref="BackendStoreException"/>.</summary>
    public static async Task<BackendServer> OpenAsync(BackendServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The data files first: a bad one stops the server before the store is touched.
        var content = BackendContent.Load(options.ContentDirectory, options.Log);
        var store = await BackendStore.OpenAsync(options.Store, MigrationSteps(content, options.Log), ct).ConfigureAwait(false);
        options.Log?.Invoke($"[Backend] store opened: {store.Description}, schema {BackendStore.LatestVersion}");
        return new BackendServer(store, content, options);
    }

    /// <summary>The migrations' steps in code, by their version, with the data files they read.</summary>
    private static Dictionary<int, MigrationStep> MigrationSteps(BackendContent content, Action<string>? log) => new()
    {
        // 0017_imported_cosmetics.sql
        [17] = async (tx, ct) =>
        {
            var rows = await CosmeticRecords.ImportWrittenAsync(tx, content.GivenCosmetics(), ct).ConfigureAwait(false);
            if (rows > 0)
                log?.Invoke($"[Backend] imported {rows} cosmetic(s) the players' records held before the server kept them");
        },
    };

    public Task<bool> CheckHealthAsync(CancellationToken ct = default) => _store.CheckHealthAsync(ct);

    /// <summary>How often a call sweeps what has run out.</summary>
    public static readonly TimeSpan SweepInterval = TimeSpan.FromHours(1);

    private long _nextSweepMs;

    /// <summary>
    /// How long a stored reply is kept for a repeat of its request: as long as the game's queue keeps a call
    /// waiting, which is also how many days of campaign XP allowance can build up.
    /// </summary>
    public TimeSpan ReplyKeepTime => TimeSpan.FromDays(Content.CampaignXP.AccrualDays);

    /// <summary>Removes expired sessions and recovery codes, and stored replies older than <see cref="ReplyKeepTime"/>; answers the rows removed.</summary>
    public async Task<long> SweepAsync(CancellationToken ct = default)
    {
        var now = _options.Clock.GetUtcNow();
        var oldest = (now - ReplyKeepTime).ToUnixTimeMilliseconds();
        return await _store.RunAsync(async tx =>
            (long)await tx.ExecAsync("DELETE FROM sessions WHERE expires_ms <= @t", ct, ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false)
            + await tx.ExecAsync("DELETE FROM recovery_tokens WHERE expires_ms <= @t", ct, ("@t", now.ToUnixTimeMilliseconds())).ConfigureAwait(false)
            + await tx.ExecAsync("DELETE FROM idempotency WHERE created_ms < @t", ct, ("@t", oldest)).ConfigureAwait(false), ct).ConfigureAwait(false);
    }

    // One call an interval does the sweep, before its own work; the others never wait for it.
    private async Task SweepWhenDueAsync(CancellationToken ct)
    {
        var now = _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var due = Interlocked.Read(ref _nextSweepMs);
        if (now < due || Interlocked.CompareExchange(ref _nextSweepMs, now + (long)SweepInterval.TotalMilliseconds, due) != due)
            return;
        try
        {
            var removed = await SweepAsync(ct).ConfigureAwait(false);
            if (removed > 0)
                _options.Log?.Invoke($"[Backend] swept {removed} expired rows");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The call goes on; the next interval tries again.
            _options.Log?.Invoke($"[Backend] internal error in the sweep: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Writes a consistent copy of a one-file store (SQLite) to <paramref name="destination"/>, replacing what is there.</summary>
    public Task BackupToAsync(string destination, CancellationToken ct = default) => _store.BackupToAsync(destination, ct);

    public ValueTask DisposeAsync() => _store.DisposeAsync();

    private void Add(string name, Access access, Operation handler) => _operations[name] = (access, handler);

    public async Task<BackendReply> HandleAsync(BackendCall call, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(call);
        var watch = Stopwatch.StartNew();
        Caller? caller = null;
        BackendReply reply;
        try
        {
            await SweepWhenDueAsync(ct).ConfigureAwait(false);
            reply = await DispatchAsync(call, c => caller = c, ct).ConfigureAwait(false);
        }
        catch (BackendError e)
        {
            reply = Failure(e.HttpStatus, e.Code, e.Name, e.Message) with { RetryAfterSeconds = e.RetryAfterSeconds };
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            // The details go to the log only; the caller learns that the server failed, not how.
            _options.Log?.Invoke($"[Backend] internal error in {Safe(call.Operation)}{FunctionOf(call)}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
            reply = Failure(500, 1110, "InternalServerError", "The server could not complete the request.");
        }
        _options.Log?.Invoke($"[Backend] {Safe(call.Operation)}{FunctionOf(call)} account={caller?.AccountId ?? "-"} status={reply.HttpStatus} ms={watch.ElapsedMilliseconds}");
        return reply;
    }

    private async Task<BackendReply> DispatchAsync(BackendCall call, Action<Caller> seen, CancellationToken ct)
    {
        if (call.Operation is null || !_operations.TryGetValue(call.Operation, out var operation))
            return Failure(404, 1071, "InvalidRequest", "Unknown operation.");
        var body = call.Body ?? "";
        if (Encoding.UTF8.GetByteCount(body) > _options.MaxBodyBytes)
            return Failure(413, 1071, "InvalidRequest", $"The request body is larger than {_options.MaxBodyBytes} bytes.");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body.Length == 0 ? "{}" : body, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            return Failure(400, 1071, "InvalidRequest", "The request body is not valid JSON.");
        }
        using (document)
        {
            var request = Request.Parse(document.RootElement, "The request body");
            Caller? caller = null;
            if (operation.Access != Access.Open)
            {
                if (string.IsNullOrEmpty(call.SessionTicket))
                    throw BackendError.NotAuthenticated();
                caller = new Caller(Sessions, call.SessionTicket);
                seen(caller);
                if (operation.Access == Access.Session)
                    await caller.ResolveAsync(ct).ConfigureAwait(false);
            }
            var data = await operation.Handler(new CallContext(request, caller), ct).ConfigureAwait(false);
            var envelope = new JsonObject { ["code"] = 200, ["status"] = "OK", ["data"] = data };
            return new BackendReply(200, envelope.ToJsonString());
        }
    }

    internal static BackendReply Failure(int httpStatus, int code, string name, string message)
    {
        var envelope = new JsonObject
        {
            ["code"] = httpStatus,
            ["status"] = StatusText(httpStatus),
            ["error"] = name,
            ["errorCode"] = code,
            ["errorMessage"] = message,
        };
        return new BackendReply(httpStatus, envelope.ToJsonString());
    }

    private static string StatusText(int status) => status switch
    {
        200 => "OK",
        400 => "BadRequest",
        401 => "Unauthorized",
        404 => "NotFound",
        413 => "PayloadTooLarge",
        429 => "TooManyRequests",
        500 => "InternalServerError",
        _ => "Error",
    };

    // Operation names come from the caller: logged only when they are short plain names.
    private static string Safe(string? operation) =>
        operation is { Length: <= 80 } && operation.All(c => char.IsAsciiLetterOrDigit(c) || c == '/') ? operation : "(unknown operation)";

    /// <summary>" FunctionName" of a cloud-function call when it is a plain short name, else nothing.</summary>
    public static string FunctionOf(BackendCall call)
    {
        if (call.Operation is not ("CloudScript/ExecuteFunction" or "CloudScript/ExecuteCloudScript") || string.IsNullOrEmpty(call.Body))
            return "";
        var name = FunctionName(call.Body);
        return name is { Length: > 0 and <= 80 } && name.All(char.IsAsciiLetterOrDigit) ? " " + name : "";
    }

    /// <summary>The "FunctionName" member of a body, or null when there is none or the body is not JSON.</summary>
    public static string? FunctionName(string body)
    {
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(body));
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isName = reader.ValueTextEquals("FunctionName");
                if (!reader.Read())
                    return null;
                if (isName)
                    return reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                reader.Skip();
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }

    private sealed record CallContext(Request Body, Caller? Caller)
    {
        /// <summary>The caller's account, for an operation whose ticket was checked before it ran.</summary>
        public string AccountId => Caller?.AccountId ?? throw new InvalidOperationException("The call's ticket was not checked.");
    }
}
