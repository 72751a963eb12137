using Flaglings.Engine.Logging;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Starts the backend client. A stand-in until the client exists: the game runs signed out and offline, so
/// starting it only notes the fact once in the log.
/// </summary>
public static class PlayFabInitializer
{
    public static int InitializeCount { get; private set; }

    public static void Initialize()
    {
        InitializeCount++;
        Log.Info("[PlayFabInitializer] No backend client in this build; playing signed out and offline.");
    }

    public static void ResetStatics() => InitializeCount = 0;
}

/// <summary>Which backend failures are worth waiting out. A stand-in until the backend client exists.</summary>
public static class PlayFabErrorHandler
{
    /// <summary>Time-outs and dropped connections pass; anything else is for good.</summary>
    public static bool IsTransientError(Exception? error) => error is TimeoutException or System.Net.Http.HttpRequestException or IOException;
}
