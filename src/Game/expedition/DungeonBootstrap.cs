using Flaglings.Engine.Logging;

namespace Quorv.Dungeon;

/// <summary>Start-up entry of the Expedition: the profile's stored progress and energy.</summary>
public static class DungeonBootstrap
{
    public static void Initialize()
    {
        DungeonManager.Load();
        EnergyManager.Load();
        Log.Info("[DungeonBootstrap] Dungeon systems initialized");
    }

    public static void ResetStatics()
    {
        DungeonManager.ResetStatics();
        EnergyManager.ResetStatics();
    }
}
