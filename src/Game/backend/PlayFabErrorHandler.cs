using Flaglings.Backend.Client;
using Flaglings.Engine.Logging;

namespace Quorv.PlayFab.Core;

public enum PlayFabErrorClass
{
    Transient = 0,
    ServiceUnavailable = 1,
    AuthRequired = 2,
    Permanent = 3,
}

/// <summary>Which backend failures are worth waiting out, the retry of one call, and the error log.</summary>
public static class PlayFabErrorHandler
{
    /// <summary>The connection failed, the backend failed inside, timed out or throttled, or a breaker is open.</summary>
    public static bool IsTransientError(PlayFabError? error) => error?.Error is 2 or 1110 or 1123 or 1316 or 1380;

    /// <summary>The codes of a failed way to the backend: the call never had an answer that says anything about the request.</summary>
    public static bool IsTransportFailure(PlayFabError? error) => error?.Error is 2 or 1110 or 1316 or 1380;

    /// <summary>The same question for a sign-in failure that reached the game as an exception.</summary>
    public static bool IsTransientError(Exception? error) => error switch
    {
        PlayFabException backend => IsTransientError(backend.Error),
        TimeoutException or System.Net.Http.HttpRequestException or IOException => true,
        _ => false,
    };

    public static PlayFabErrorClass Classify(PlayFabError? error) => error?.Error switch
    {
        2 or 1110 or 1316 or 1380 => PlayFabErrorClass.Transient,
        1123 => PlayFabErrorClass.ServiceUnavailable,
        1002 or 1074 or 1089 or 1100 or 1153 or 1327 => PlayFabErrorClass.AuthRequired,
        _ => PlayFabErrorClass.Permanent,
    };

    /// <summary>
    /// Starts <paramref name="attempt"/> and starts it again after a failure with a transient code, up to
    /// <paramref name="maxRetries"/> more times (-1: the configuration's), <paramref name="retryDelay"/> seconds
    /// apart (-1: the configuration's), waiting in unscaled time.
    /// </summary>
    public static void ExecuteWithRetry<T>(
        Action<Action<T>, Action<PlayFabError>> attempt,
        Action<T>? onSuccess,
        Action<PlayFabError>? onFailure,
        int maxRetries = -1,
        float retryDelay = -1)
    {
        var config = PlayFabServiceManager.Config;
        if (maxRetries == -1) maxRetries = config?.maxRetryAttempts ?? 3;
        if (retryDelay < 0) retryDelay = config?.retryDelaySeconds ?? 1f;
        Start(0);

        void Start(int n) => attempt(result => onSuccess?.Invoke(result), error => Failed(n, error));

        void Failed(int n, PlayFabError error)
        {
            var transient = IsTransientError(error);
            if (n < maxRetries && transient)
            {
                if (config?.enableDebugLogs == true)
                    Log.Warning(string.Format("[PlayFab] Retrying operation (attempt {0}/{1}): {2}", n + 1, maxRetries + 1, error.GenerateErrorReport()));
                BackendTimers.After(TimeSpan.FromSeconds(retryDelay), () => Start(n + 1));
                return;
            }

            if (transient) Log.Error(string.Format("[PlayFab] Max retries ({0}) exceeded: {1}", maxRetries, error.GenerateErrorReport()));
            onFailure?.Invoke(error);
        }
    }

    /// <summary>Logs a backend failure and reports it to the analytics service, when error tracking is on.</summary>
    public static void LogError(PlayFabError error, string context)
    {
        var config = PlayFabServiceManager.Config;
        if (config is null || !config.enableErrorTracking) return;
        var report = error.GenerateErrorReport();
        Log.Error(string.IsNullOrEmpty(context) ? "[PlayFab] " + report : $"[PlayFab] {context}: {report}");
        if (PlayFabServiceManager.Find<IPlayFabAnalyticsService>() is { IsInitialized: true } analytics)
            analytics.TrackError("PlayFabError", error.ErrorMessage, context);
    }

    /// <summary>A backend error record of the client's own making.</summary>
    public static PlayFabError Error(int code, string message) =>
        new() { Error = code, ErrorName = PlayFabErrorCode.NameOf(code), ErrorMessage = message };

    /// <summary>A function's refusal as an error record: its own code, or <paramref name="fallback"/> when it gave none.</summary>
    public static PlayFabError Refusal(int code, string? serverError, string fallback) =>
        Error(code, string.IsNullOrEmpty(serverError) ? fallback : serverError);
}

/// <summary>A backend error carried where an exception is expected (the facade's sign-in failure event).</summary>
public sealed class PlayFabException(PlayFabError error) : Exception(error.ErrorMessage)
{
    public PlayFabError Error { get; } = error;
}
