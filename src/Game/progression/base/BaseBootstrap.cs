using Flaglings.Engine.Logging;

namespace Quorv.Base;

/// <summary>Start-up entry of the home base: the profile's stored record, with its three buildings.</summary>
public static class BaseBootstrap
{
    public static void Initialize()
    {
        BaseManager.Load();
        BaseManager.EnsureDefaultBuildings();
        Log.Info("[BaseBootstrap] Base system initialized");
    }

    public static void ResetStatics() => BaseManager.ResetStatics();
}
