using Flaglings.Engine;
using Flaglings.Engine.Logging;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Starts the backend client: asks the backend the app connected whether it answers, and logs the answer.
/// The sign-in and the backend services come with the account layer.
/// </summary>
public static class PlayFabInitializer
{
    public static int InitializeCount { get; private set; }

    public static void Initialize()
    {
        InitializeCount++;
        if (BackendConnection.Client is null)
        {
            Log.Info("[PlayFabInitializer] No backend client in this build; playing signed out and offline.");
            return;
        }

        BackendConnection.ProbeAsync().Forget("[PlayFabInitializer] The backend's health check failed");
    }

    public static void ResetStatics() => InitializeCount = 0;
}

/// <summary>Which backend failures are worth waiting out. A stand-in until the backend client exists.</summary>
public static class PlayFabErrorHandler
{
    /// <summary>Time-outs and dropped connections pass; anything else is for good.</summary>
    public static bool IsTransientError(Exception? error) => error is TimeoutException or System.Net.Http.HttpRequestException or IOException;
}
