using Flaglings.Engine.Logging;

namespace Quorv.Dungeon;

/// <summary>Start-up entry of the Expedition: its progress and energy.</summary>
public static class DungeonBootstrap
{
    /// <summary>Signed out and offline there is no progress or energy record to read.</summary>
    public static void Initialize()
    {
        Log.Info("[DungeonBootstrap] Dungeon systems initialized");
    }
}
