using System.Numerics;
using Flaglings.Engine;

namespace Quorv.Patterns;

/// <summary>
/// The battle's short particle effects (blood, muzzle fire, smoke, the puff of a new group). The pooled effects
/// come with the battle scene; until then a spawn plays nothing.
/// </summary>
public class ParticlePoolSystem : Component
{
    public enum Type
    {
        BloodSplash = 0,
        BloodSplashCritical = 1,
        RifleFire = 2,
        RifleSmoke = 3,
        UnitSpawned = 4,
    }

    public static ParticlePoolSystem? Instance { get; private set; }

    public static void ResetStatics() => Instance = null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Plays one effect of the type at the position.</summary>
    public virtual void Spawn(Type type, Vector3 position, Vector3 direction)
    {
    }
}
