using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.PlayFab.Adapters;

namespace Quorv.PlayFab.Core;

/// <summary>
/// Starts the backend client once per run: loads the "PlayFabConfig" asset (defaults when it is missing), starts
/// the facade with it, which registers the services, and starts the automatic sign-in. The backend the app
/// connected is probed so that the device's reachability matches it.
/// </summary>
public static class PlayFabInitializer
{
    public static int InitializeCount { get; private set; }

    public static void Initialize()
    {
        InitializeCount++;
        var config = LoadConfig();
        GamePlayFabManager.Initialize(config);
        if (BackendConnection.Client is null)
        {
            // Nothing to sign in to: the game does not wait for a sign-in that cannot come.
            Log.Info("[PlayFabInitializer] No backend client in this build; playing signed out and offline.");
            return;
        }

        GamePlayFabManager.AutoLogin();
        Log.Info("[PlayFabInitializer] PlayFab initialization complete");
        BackendConnection.ProbeAsync().Forget("[PlayFabInitializer] The backend's health check failed");
    }

    public static PlayFabConfig LoadConfig()
    {
        PlayFabConfig? config = null;
        try
        {
            config = ContentStore.Current.Load<PlayFabConfig>(PlayFabConfig.ResourcePath);
        }
        catch (ContentException e)
        {
            Log.Error($"[PlayFabInitializer] The configuration could not be read: {e.Message}");
        }

        if (config is null)
        {
            Log.Warning("[PlayFabInitializer] No PlayFab configuration found! Creating a default config.");
            config = new PlayFabConfig();
        }

        return config.Clamp();
    }

    public static void ResetStatics() => InitializeCount = 0;
}
