namespace Quorv.PlayFab.Core;

/// <summary>The kind of a reported failure; its name is sent as the error type.</summary>
public enum ErrorCategory
{
    Login = 0,
    Purchase = 1,
    DataSync = 2,
    Save = 3,
    Addressable = 4,
    General = 5,
}

/// <summary>
/// Reports failures worth telemetry. Until the backend facade exists nobody is ever signed in, so every report
/// waits in the queue, which keeps the first <see cref="MaxQueuedErrors"/> and drops the rest.
/// </summary>
public static class CriticalError
{
    public const int MaxQueuedErrors = 10;

    private static readonly List<(ErrorCategory category, string message, string context)> _preLoginQueue = new();

    public static IReadOnlyList<(ErrorCategory category, string message, string context)> QueuedReports => _preLoginQueue;

    public static void Track(ErrorCategory category, string message, string context)
    {
        if (_preLoginQueue.Count < MaxQueuedErrors) _preLoginQueue.Add((category, message ?? "", context ?? ""));
    }

    public static void ResetStatics() => _preLoginQueue.Clear();
}
