namespace Quorv.Dungeon;

/// <summary>Lets the loading screen wait until the Expedition scene has drawn its ladder.</summary>
public static class DungeonSceneLoadCoordinator
{
    /// <summary>The signal comes with the Expedition scene; until then nothing is kept.</summary>
    public static void ResetStatics()
    {
    }
}
