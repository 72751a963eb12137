/*
 * Loads the catalogue, then the saved inventory, whose stack names are parsed through
 * RelicCatalog; ResetStatics passes the reset on to both, the pending rewards and the relic
 * service.
 */
using Flaglings.Engine.Logging;
using Quorv.UIToolkit.Modal;

namespace Quorv.Progression;

/// <summary>Start-up entry of the relic catalogue and the relic inventory.</summary>
public static class RelicBootstrap
{
    public static void Initialize()
    {
        RelicCatalog.EnsureLoaded();
        RelicInventoryManager.Load();
        Log.Info("[RelicBootstrap] Relic systems initialized");
    }

    public static void ResetStatics()
    {
        RelicCatalog.ResetStatics();
        RelicInventoryManager.ResetStatics();
        PendingRelicRewards.ResetStatics();
        PlayFabRelicService.ResetStatics();
    }
}
