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
    private readonly Dictionary<string, (bool NeedsSession, Operation Handler)> _operations = new(StringComparer.Ordinal);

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
        var functions = new CloudFunctionHost(store, options, CloudFunctionHost.Registry(options.ExtraFunctions));

        foreach (var (name, handler) in accounts.SignIns())
            Add(name, needsSession: false, (call, ct) => handler(call.Body, ct));
        foreach (var (name, handler) in accounts.AccountOperations())
            Add(name, needsSession: true, (call, ct) => handler(call.AccountId!, call.Body, ct));
        Add("Client/Logout", needsSession: true, async (call, ct) =>
        {
            await Sessions.RevokeAsync(call.Ticket!, ct).ConfigureAwait(false);
            return new JsonObject();
        });
        Add("Client/GetUserData", true, (call, ct) => userData.GetAsync(call.AccountId!, call.Body, ct));
        Add("Client/UpdateUserData", true, (call, ct) => userData.UpdateAsync(call.AccountId!, call.Body, ct));
        Add("Client/UpdatePlayerStatistics", true, (call, ct) => statistics.UpdateAsync(call.AccountId!, call.Body, ct));
        Add("Client/GetLeaderboard", true, (call, ct) => statistics.GetLeaderboardAsync(call.Body, ct));
        Add("Client/GetLeaderboardAroundPlayer", true, (call, ct) => statistics.GetAroundPlayerAsync(call.AccountId!, call.Body, ct));
        Add("Client/GetTitleData", true, (call, _) => Task.FromResult(title.GetTitleData(call.Body)));
        Add("Client/GetTitleNews", true, (call, _) => Task.FromResult(title.GetTitleNews(call.Body)));
        Add("Client/WriteTelemetryEvents", true, (call, ct) => telemetry.WriteAsync(call.AccountId!, call.Body, ct));
        Add("CloudScript/ExecuteFunction", true, (call, ct) => functions.ExecuteAsync(call.AccountId!, call.Body, olderScript: false, ct));
        Add("CloudScript/ExecuteCloudScript", true, (call, ct) => functions.ExecuteAsync(call.AccountId!, call.Body, olderScript: true, ct));
    }

    internal BackendContent Content { get; }

    internal SessionService Sessions { get; }

    internal BackendStore Store => _store;

    /// <summary>Opens the store (migrating it) and reads the data files; a store that cannot be used throws <see cref="BackendStoreException"/>.</summary>
    public static async Task<BackendServer> OpenAsync(BackendServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The data files first: a bad one stops the server before the store is touched.
        var content = BackendContent.Load(options.ContentDirectory);
        var store = await BackendStore.OpenAsync(options.Store, ct).ConfigureAwait(false);
        options.Log?.Invoke($"[Backend] store opened: {store.Description}, schema {BackendStore.LatestVersion}");
        return new BackendServer(store, content, options);
    }

    public Task<bool> CheckHealthAsync(CancellationToken ct = default) => _store.CheckHealthAsync(ct);

    public ValueTask DisposeAsync() => _store.DisposeAsync();

    private void Add(string name, bool needsSession, Operation handler) => _operations[name] = (needsSession, handler);

    public async Task<BackendReply> HandleAsync(BackendCall call, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(call);
        var watch = Stopwatch.StartNew();
        string? account = null;
        BackendReply reply;
        try
        {
            (reply, account) = await DispatchAsync(call, ct).ConfigureAwait(false);
        }
        catch (BackendError e)
        {
            reply = Failure(e.HttpStatus, e.Code, e.Name, e.Message);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            // The details go to the log only; the caller learns that the server failed, not how.
            _options.Log?.Invoke($"[Backend] internal error in {Safe(call.Operation)}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
            reply = Failure(500, 1110, "InternalServerError", "The server could not complete the request.");
        }
        _options.Log?.Invoke($"[Backend] {Safe(call.Operation)} account={account ?? "-"} status={reply.HttpStatus} ms={watch.ElapsedMilliseconds}");
        return reply;
    }

    private async Task<(BackendReply, string?)> DispatchAsync(BackendCall call, CancellationToken ct)
    {
        if (call.Operation is null || !_operations.TryGetValue(call.Operation, out var operation))
            return (Failure(404, 1071, "InvalidRequest", "Unknown operation."), null);
        var body = call.Body ?? "";
        if (Encoding.UTF8.GetByteCount(body) > _options.MaxBodyBytes)
            return (Failure(413, 1071, "InvalidRequest", $"The request body is larger than {_options.MaxBodyBytes} bytes."), null);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body.Length == 0 ? "{}" : body, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            return (Failure(400, 1071, "InvalidRequest", "The request body is not valid JSON."), null);
        }
        using (document)
        {
            var request = Request.Parse(document.RootElement, "The request body");
            string? account = null;
            if (operation.NeedsSession)
            {
                if (string.IsNullOrEmpty(call.SessionTicket))
                    throw BackendError.NotAuthenticated();
                account = await Sessions.ResolveAsync(call.SessionTicket, ct).ConfigureAwait(false);
            }
            var data = await operation.Handler(new CallContext(request, call.SessionTicket, account), ct).ConfigureAwait(false);
            var envelope = new JsonObject { ["code"] = 200, ["status"] = "OK", ["data"] = data };
            return (new BackendReply(200, envelope.ToJsonString()), account);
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

    private sealed record CallContext(Request Body, string? Ticket, string? AccountId);
}
