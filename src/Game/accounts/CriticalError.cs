using Quorv.PlayFab.Adapters;

namespace Quorv.PlayFab.Core;

/// <summary>The kind of a reported failure; its name is sent as the error type.</summary>
public enum ErrorCategory
{
    Login = 0,
    DataSync = 1,
    Save = 2,
    Addressable = 3,
    General = 4,
}

/// <summary>
/// Reports failures worth telemetry: at once while signed in, otherwise kept (the first
/// <see cref="MaxQueuedErrors"/>) until the next successful sign-in.
/// </summary>
public static class CriticalError
{
    public const int MaxQueuedErrors = 10;

    private static readonly List<(ErrorCategory category, string message, string context)> _preLoginQueue = new();
    private static bool _subscribed;

    public static IReadOnlyList<(ErrorCategory category, string message, string context)> QueuedReports => _preLoginQueue;

    public static void Track(ErrorCategory category, string message, string context)
    {
        if (GamePlayFabManager.IsInitialized && GamePlayFabManager.LoggedIn)
        {
            GamePlayFabManager.TrackError(category.ToString(), message ?? "", context ?? "");
            return;
        }

        if (_preLoginQueue.Count < MaxQueuedErrors) _preLoginQueue.Add((category, message ?? "", context ?? ""));
        if (_subscribed) return;
        GamePlayFabManager.OnLoginSuccess += FlushQueue;
        _subscribed = true;
    }

    public static void FlushQueue()
    {
        GamePlayFabManager.OnLoginSuccess -= FlushQueue;
        _subscribed = false;
        foreach (var (category, message, context) in _preLoginQueue.ToArray()) GamePlayFabManager.TrackError(category.ToString(), message, context);
        _preLoginQueue.Clear();
    }

    public static void ResetStatics()
    {
        if (_subscribed) GamePlayFabManager.OnLoginSuccess -= FlushQueue;
        _subscribed = false;
        _preLoginQueue.Clear();
    }
}
