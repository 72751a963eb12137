using System.Numerics;
using Flaglings.Engine;
using Quorv.Data;
using Quorv.Utils;
using Quorv.World;
using Color = Flaglings.Engine.Color;

namespace Quorv.Entities;

/// <summary>What a hit did: the maximum, the health after the hit and the damage dealt after defence.</summary>
public class HealthSystemEventArgs : EventArgs
{
    /// <summary>The hit unit; set only for <see cref="HealthSystem.OnAnyTakeDamage"/>.</summary>
    public Transform? Transform { get; init; }

    public float HealthMax { get; init; }
    public float Health { get; init; }
    public float Value { get; init; }
}

/// <summary>
/// The health of one battle unit: its maximum, current value and defence, the hits it takes and its death.
/// Health is kept in whole numbers after each hit.
/// </summary>
public partial class HealthSystem : Component
{
    /// <summary>Every hit on any unit, for the floating damage numbers.</summary>
    public static event EventHandler<HealthSystemEventArgs>? OnAnyTakeDamage;

    public event EventHandler<HealthSystemEventArgs>? OnTakeDamage;
    public event EventHandler<HealthSystemEventArgs>? OnHeal;
    public event EventHandler? OnDead;

    public bool createHealthBar;
    public bool enableFirst;
    public bool updatePos;
    public float barScale = 5f;
    public Vector2 offset;

    private float _healthMax;
    private float _health;
    private float _defense;

    public float HealthMax => _healthMax;
    public float Health => _health;
    public float Defense => _defense;

    public bool IsDead => _health <= 0f;

    public static void ResetStatics() => OnAnyTakeDamage = null;

    public void Setup(float healthMax, float health, float defense)
    {
        _healthMax = healthMax;
        _health = health;
        _defense = defense;
        if (createHealthBar) CreateHealthBar();
    }

    /// <summary>One hit: penetration wears the defence down by a tenth per point before the damage rule applies.</summary>
    public void TakeDamage(float damageAmount, float penetration)
    {
        var defense = _defense + penetration * -0.1f * _defense;
        var dealt = Extensions.GetDamage(damageAmount, defense);
        _health = MathF.Round(_health - dealt, MidpointRounding.ToEven);

        if (OnTakeDamage is { } onHit) onHit(this, new HealthSystemEventArgs { HealthMax = _healthMax, Health = _health, Value = dealt });
        if (OnAnyTakeDamage is { } onAny) onAny(this, new HealthSystemEventArgs { Transform = Transform, HealthMax = _healthMax, Health = _health, Value = dealt });

        if (_health <= 0f)
        {
            _health = 0f;
            Kill();
        }
    }

    public void Kill() => OnDead?.Invoke(this, EventArgs.Empty);

    // Nothing here heals yet; the bar listens for it all the same.
    protected void RaiseHeal() => OnHeal?.Invoke(this, new HealthSystemEventArgs { HealthMax = _healthMax, Health = _health });

    private void CreateHealthBar()
    {
        var template = Assets.I.healthBar;
        if (template is null) return;
        var bar = GameObject.Instantiate(template).GetOrAddComponent<HealthBarWorld>();
        bar.Setup(this, Transform, enableFirst, offset, new Color(1f, 0f, 0f, 1f), new Color(0.5f, 0.5f, 0.5f, 1f), barScale);
        bar.UpdatePosition = updatePos;
    }
}
