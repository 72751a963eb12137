using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Particles;
using Quorv.Controllers;
using Quorv.Utils;

namespace Quorv.Patterns;

/// <summary>
/// Keeps ready-made copies of the battle's short particle effects (blood, muzzle fire, smoke, the puff of a new
/// group), hands one out per use and takes it back once it has played out, so hits and shots reuse effects.
/// </summary>
public class ParticlePoolSystem : Component
{
    public const int PoolSize = 5;

    public enum Type
    {
        BloodSplash = 0,
        BloodSplashCritical = 1,
        RifleFire = 2,
        RifleSmoke = 3,
        UnitSpawned = 4,
    }

    [Serializable]
    public class Particle
    {
        public Type type;
        public GameObject? template;
    }

    /// <summary>One record per effect type the scene uses.</summary>
    public List<Particle> particles = [];

    private readonly Dictionary<Type, GenericObjectPool<ParticleEmitter>> _particlePoolDictionary = [];

    public static ParticlePoolSystem? Instance { get; private set; }

    public static void ResetStatics() => Instance = null;

    public IReadOnlyDictionary<Type, GenericObjectPool<ParticleEmitter>> Pools => _particlePoolDictionary;

    /// <summary>Where the shipped effect of each type lives, for a scene that lists none of its own.</summary>
    public const string DefaultEffectsFolder = "Battle/Effects";

    protected override void Awake()
    {
        Instance = this;
        if (particles.Count == 0) particles = DefaultParticles();
        BuildPools();
    }

    /// <summary>The shipped blood, muzzle, smoke and puff effects; types without a shipped effect are left out.</summary>
    public static List<Particle> DefaultParticles()
    {
        var list = new List<Particle>();
        foreach (var type in Enum.GetValues<Type>())
        {
            GameObject? template = null;
            try { template = ContentStore.Current.Load<GameObject>($"{DefaultEffectsFolder}/{type}"); }
            catch (ContentException e) { Log.Warning($"[ParticlePoolSystem] No effect for {type}: {e.Message}"); }
            if (template is not null) list.Add(new Particle { type = type, template = template });
        }

        return list;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Makes the pools of <see cref="particles"/>; a type listed twice keeps the later pool.</summary>
    public void BuildPools()
    {
        foreach (var record in particles)
        {
            if (record.template is not { } template) continue;
            var type = record.type;
            _particlePoolDictionary[type] = new GenericObjectPool<ParticleEmitter>(
                PoolSize, () => CreateParticleSystemForPooling(template, type), e => e.GameObject.SetActive(false));
        }
    }

    /// <summary>Plays one effect of the type at the position; a type without a pool plays nothing.</summary>
    public virtual void Spawn(Type type, Vector3 position, Vector3 direction)
    {
        if (!_particlePoolDictionary.TryGetValue(type, out var pool)) return;
        var effect = pool.Get();
        effect.Transform.Position = position;
        if (AngleFor(direction) is { } x)
        {
            var euler = effect.Transform.EulerAngles;
            effect.Transform.EulerAngles = new Vector3(x, euler.Y, euler.Z);
        }

        effect.GameObject.SetActive(true);
        effect.Play(withChildren: true);
    }

    public void Release(Type type, ParticleEmitter effect)
    {
        if (_particlePoolDictionary.TryGetValue(type, out var pool)) pool.Release(effect);
        else effect.GameObject.SetActive(false);
    }

    public ParticleEmitter CreateParticleSystemForPooling(GameObject template, Type type)
    {
        var copy = GameObject.Instantiate(template, Transform);
        copy.SetActive(false);
        copy.GetOrAddComponent<ParticleReleaseChecker>().SetType(type);
        return copy.GetComponent<ParticleEmitter>() ?? copy.AddComponent<ParticleEmitter>();
    }

    /// <summary>The x angle for one of the four axis directions; none keeps the copy's angle.</summary>
    private static float? AngleFor(Vector3 direction)
    {
        if (Near(direction, Vector3.UnitX)) return 0f;
        if (Near(direction, -Vector3.UnitX)) return 180f;
        if (Near(direction, Vector3.UnitY)) return 90f;
        if (Near(direction, -Vector3.UnitY)) return -90f;
        return null;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
