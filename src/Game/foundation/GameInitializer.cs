using Flaglings.Engine;
using Flaglings.Engine.Logging;

namespace Quorv.Core;

// Nothing in this desktop game calls it: no scene carries it and nothing asks its registry for a service; the game starts through Bootstrapper.
/// <summary>
/// Registers the game's services in <see cref="ServiceLocator.Instance"/> when its object wakes, and keeps the
/// object across scene loads so that it wakes only once.
/// </summary>
public class GameInitializer : Component
{
    protected override void Awake()
    {
        GameObject.KeepAcrossLoads();
        InitializeAsync().Forget("[GameInitializer] Initialization failed");
    }

    /// <summary>Nothing is registered yet: no part of the game asks the locator for a service.</summary>
    protected virtual void RegisterServices()
    {
    }

    private async Task InitializeAsync()
    {
        try
        {
            Log.Info("[GameInitializer] Starting initialization...");
            await InitializeServicesAsync();
            Log.Info("[GameInitializer] Initialization complete!");
        }
        catch (Exception e)
        {
            Log.Exception(e, "[GameInitializer] Initialization failed");
        }
    }

    private Task InitializeServicesAsync()
    {
        RegisterServices();
        return Task.CompletedTask;
    }
}
