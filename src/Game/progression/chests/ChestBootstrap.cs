using Flaglings.Engine.Logging;

namespace Quorv.Progression;

/// <summary>Start-up entry of the chest inventory and the chest configuration cache.</summary>
public static class ChestBootstrap
{
    public static void Initialize()
    {
        ChestManager.Load();
        ChestConfigCache.Load();
        Log.Info("[ChestBootstrap] Chest systems initialized");
    }

    public static void ResetStatics() => ChestManager.ResetStatics();
}
