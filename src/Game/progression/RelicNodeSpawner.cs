using Flaglings.Engine;

namespace Quorv.Progression;

public enum RelicSpawnSource
{
    Headquarters = 0,
    Battlefield = 1,
}

/// <summary>Offers a tappable relic node where the player is. The relic rules come with player progression; until then nothing spawns.</summary>
public class RelicNodeSpawner : Component
{
    public RelicSpawnSource source;

    public static RelicNodeSpawner AttachTo(GameObject owner, RelicSpawnSource source)
    {
        var spawner = owner.GetOrAddComponent<RelicNodeSpawner>();
        spawner.source = source;
        return spawner;
    }

    /// <summary>Whether a node was spawned for the context (a battle's id).</summary>
    public bool TrySpawn(string contextId) => false;
}
