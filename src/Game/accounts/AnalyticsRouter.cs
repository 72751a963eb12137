using Flaglings.Engine.Logging;
using Quorv.PlayFab.Adapters;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Forwards every error and exception the game logs while a player is signed in as an error report. Warnings
/// are not forwarded, so a failed send that the analytics service logs as a warning never reports itself.
/// </summary>
public static class AnalyticsRouter
{
    private static bool _attached;
    private static bool _isRegistered;

    /// <summary>Follows the sign-in: registered while signed in. Once per run.</summary>
    public static void Attach()
    {
        if (_attached) return;
        _attached = true;
        GamePlayFabManager.OnLoginSuccess += RegisterAnalyticsEvents;
        GamePlayFabManager.OnLogoutSuccess += UnregisterAnalyticsEvents;
        if (GamePlayFabManager.IsInitialized && GamePlayFabManager.LoggedIn) RegisterAnalyticsEvents();
    }

    public static void RegisterAnalyticsEvents()
    {
        if (_isRegistered) return;
        Log.LineLogged += OnLog;
        _isRegistered = true;
        Log.Info("[Analytics] Events registered for tracking.");
    }

    public static void UnregisterAnalyticsEvents()
    {
        if (!_isRegistered) return;
        Log.LineLogged -= OnLog;
        _isRegistered = false;
        Log.Info("[Analytics] Events unregistered from tracking.");
    }

    private static void OnLog(LogLine line)
    {
        if (line.Level != LogLevel.Error) return;
        var type = line.Exception is null ? "Error" : "Exception";
        GamePlayFabManager.TrackError(type, line.Text, TrimStackTrace(line.Exception?.StackTrace));
    }

    /// <summary>The first five lines of the stack trace, each ending in a line break, then the hash of the whole trace.</summary>
    public static string TrimStackTrace(string? stackTrace)
    {
        if (string.IsNullOrEmpty(stackTrace)) return "";
        var kept = string.Concat(stackTrace.Split('\n').Take(5).Select(part => part.TrimEnd('\r') + "\n"));
        return kept + "[hash=" + PlayFabAnalyticsService.ShortHash(stackTrace) + "]";
    }

    public static void ResetStatics()
    {
        UnregisterAnalyticsEvents();
        if (_attached)
        {
            GamePlayFabManager.OnLoginSuccess -= RegisterAnalyticsEvents;
            GamePlayFabManager.OnLogoutSuccess -= UnregisterAnalyticsEvents;
        }

        _attached = false;
    }
}
