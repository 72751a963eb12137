/*
 * Counts down in Update and, on expiry, hands a finished effect to the pool under the type given
 * through SetType, or just deactivates the object when there is no pool.
 */
using Flaglings.Engine;
using Flaglings.Engine.Particles;
using Quorv.Patterns;

namespace Quorv.Controllers;

/// <summary>Hands a pooled particle effect back to its pool once it has played out, looking every half second.</summary>
public class ParticleReleaseChecker : Component
{
    public const float CheckInterval = 0.5f;

    private ParticleEmitter? _particleSystem;
    private ParticlePoolSystem.Type _particleType;
    private float _timer;

    public ParticlePoolSystem.Type ParticleType => _particleType;

    protected override void Awake() => _particleSystem = GetComponent<ParticleEmitter>();

    protected override void OnEnable() => _timer = CheckInterval;

    public void SetType(ParticlePoolSystem.Type type) => _particleType = type;

    protected override void Update()
    {
        _timer -= Time.DeltaTime;
        if (_timer > 0f) return;
        // Adding the interval instead of assigning it keeps the overshoot: a timer at -0.1
        // restarts at 0.4, so checks average one per half second.
        _timer += CheckInterval;
        CheckRelease();
    }

    public void CheckRelease()
    {
        _particleSystem ??= GetComponent<ParticleEmitter>();
        if (_particleSystem is null || _particleSystem.IsAlive(withChildren: true) || _particleSystem.IsPlaying) return;
        if (ParticlePoolSystem.Instance.OrNull() is { } pool) pool.Release(_particleType, _particleSystem);
        else GameObject.SetActive(false);
    }
}
