using System.Text.Json;
using System.Text.Json.Serialization;
using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Adapters;

namespace Quorv.PlayFab.Core;

/// <summary>
/// The base of every cloud-function client: the one call path. A call needs a sign-in, carries the client
/// version, is retried on transient codes, passes the service's own breaker, and its reply is read by field name
/// into the caller's record. A result that arrives after the session changed is dropped with a warning.
/// </summary>
public abstract class PlayFabCloudFunctionService : IPlayFabService
{
    public const string ClientVersion = "1.22";

    /// <summary>Field names are the JSON member names, one to one; absent members leave defaults.</summary>
    internal static readonly JsonSerializerOptions FieldJson = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    private CircuitBreaker? _circuitBreaker;

    public bool IsInitialized { get; private set; }

    protected PlayFabConfig Config { get; private set; } = new();

    /// <summary>The short name in logs and in the breaker's refusal.</summary>
    public abstract string ServiceTag { get; }

    /// <summary>A service whose calls grant rewards the player was promised sends them even while its breaker is open.</summary>
    public virtual bool BypassCircuitBreakerForCriticalRewards => false;

    public bool IsCircuitBreakerOpen => _circuitBreaker?.CurrentState == CircuitBreaker.State.Open;

    public float CircuitBreakerSecondsUntilHalfOpen => _circuitBreaker?.SecondsUntilHalfOpen ?? 0;

    internal CircuitBreaker? Breaker => _circuitBreaker;

    public virtual void Initialize(PlayFabConfig config)
    {
        Config = config;
        _circuitBreaker = new CircuitBreaker(config.circuitBreakerFailureThreshold, config.circuitBreakerOpenDurationSeconds);
        IsInitialized = true;
        if (config.enableDebugLogs) Log.Info($"[PlayFab {ServiceTag}] Service initialized");
    }

    public virtual void Shutdown() => IsInitialized = false;

    /// <summary>Whether someone is signed in; when not, <paramref name="onFailure"/> hears 1074 "Not logged in".</summary>
    public virtual bool RequireLogin(Action<PlayFabError>? onFailure)
    {
        if (GamePlayFabManager.IsLoggedIn) return true;
        onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.NotAuthenticated, "Not logged in"));
        return false;
    }

    public virtual void ExecuteCloudFunction<T>(string functionName, object? arguments, Action<T>? onSuccess, Action<PlayFabError>? onFailure)
        where T : class, new() => ExecuteCloudFunction(functionName, arguments, onSuccess, onFailure, null);

    /// <param name="onFailureAfterSessionChange">
    /// A transport failure that comes after the signed-in session changed is dropped, unless the caller takes it
    /// here: a caller that filed the call under its own profile can still keep it for that profile.
    /// </param>
    public void ExecuteCloudFunction<T>(string functionName, object? arguments, Action<T>? onSuccess, Action<PlayFabError>? onFailure,
        Action<PlayFabError>? onFailureAfterSessionChange)
        where T : class, new()
    {
        var breaker = _circuitBreaker ??= new CircuitBreaker(Config.circuitBreakerFailureThreshold, Config.circuitBreakerOpenDurationSeconds);
        if (!breaker.AllowRequest() && !BypassCircuitBreakerForCriticalRewards)
        {
            if (Config.enableDebugLogs) Log.Warning($"[PlayFab {ServiceTag}] Circuit breaker open, rejecting {functionName}");
            onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.ServiceUnavailable, "Circuit breaker open for " + ServiceTag));
            return;
        }

        if (breaker.CurrentState == CircuitBreaker.State.Open && Config.enableDebugLogs)
            Log.Warning($"[PlayFab {ServiceTag}] Circuit breaker open, allowing critical reward call {functionName}");

        var request = new ExecuteFunctionRequest
        {
            FunctionName = functionName,
            FunctionParameter = EnrichWithClientVersion(arguments),
            GeneratePlayStreamEvent = false,
        };
        var session = GamePlayFabManager.CaptureAuthSession();
        PlayFabErrorHandler.ExecuteWithRetry<ExecuteFunctionResult>(
            (ok, failed) =>
            {
                if (BackendConnection.Client is { } client) client.ExecuteFunction(request, ok, failed);
                else failed(PlayFabErrorHandler.Error(PlayFabErrorCode.ConnectionError, "No backend client"));
            },
            reply => HandleReply(functionName, reply, session, breaker, onSuccess, onFailure),
            error =>
            {
                breaker.RecordFailure();
                PlayFabErrorHandler.LogError(error, ServiceTag + " " + functionName);
                if (IsCurrent(session)) onFailure?.Invoke(error);
                else if (onFailureAfterSessionChange is not null) onFailureAfterSessionChange(error);
                else DropStale(functionName, "transport error");
            });
    }

    private void HandleReply<T>(string functionName, ExecuteFunctionResult reply, AuthSessionToken session, CircuitBreaker breaker,
        Action<T>? onSuccess, Action<PlayFabError>? onFailure) where T : class, new()
    {
        if (reply.Error is { } functionError)
        {
            breaker.RecordFailure();
            var message = "Azure Function error: " + functionError.Error + " - " + functionError.Message;
            if (Config.enableDebugLogs) Log.Error($"[PlayFab {ServiceTag}] {functionName} failed: {message}");
            Deliver("error", () => onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, message)));
            return;
        }

        if (reply.FunctionResult is not { ValueKind: not JsonValueKind.Undefined and not JsonValueKind.Null } result)
        {
            breaker.RecordFailure();
            Deliver("null-result", () => onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, "Null function result")));
            return;
        }

        T? record;
        try
        {
            record = result.Deserialize<T>(FieldJson);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            ParseFailed(e);
            return;
        }

        if (record is null)
        {
            breaker.RecordFailure();
            Deliver("null-parse", () => onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, functionName + ": null response after parse")));
            return;
        }

        breaker.RecordSuccess();
        if (!IsCurrent(session))
        {
            DropStale(functionName, "response");
            return;
        }

        try
        {
            onSuccess?.Invoke(record);
        }
        catch (Exception e)
        {
            // The caller's own handling failed: a failure to it; the breaker already has this call's one record.
            ParseFailed(e, recordFailure: false);
        }

        void ParseFailed(Exception e, bool recordFailure = true)
        {
            if (recordFailure) breaker.RecordFailure();
            Log.Error($"[PlayFab {ServiceTag}] Failed to parse {functionName} response: {e.Message}");
            Deliver("parse-error", () => onFailure?.Invoke(PlayFabErrorHandler.Error(PlayFabErrorCode.CloudScriptFunctionFailed, "Parse error: " + e.Message)));
        }

        void Deliver(string what, Action deliver)
        {
            if (IsCurrent(session)) deliver();
            else DropStale(functionName, what);
        }
    }

    private static bool IsCurrent(AuthSessionToken session) => session.IsCurrent(GamePlayFabManager.AuthService);

    private void DropStale(string functionName, string what) =>
        Log.Warning($"[PlayFab {ServiceTag}] {functionName} dropped stale {what} — session ended mid-flight.");

    /// <summary>The argument record as a JSON object of its public fields, with "clientVersion" set to the game's version.</summary>
    public static Dictionary<string, object?> EnrichWithClientVersion(object? arguments)
    {
        Dictionary<string, object?> members = [];
        if (arguments is not null)
        {
            try
            {
                var element = JsonSerializer.SerializeToElement(arguments, arguments.GetType(), FieldJson);
                if (element.ValueKind == JsonValueKind.Object)
                    foreach (var member in element.EnumerateObject())
                        members[member.Name] = member.Value.Clone();
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                members = [];
            }
        }

        members["clientVersion"] = ClientVersion;
        return members;
    }
}
