using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Audio;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Utils;

namespace Quorv.States;

/// <summary>A group holding its place; it says when its short wait is over.</summary>
public class UnitStopState : IState
{
    private float _timerMax;
    private float _timer;

    public bool TimeIsUp { get; private set; }

    public void OnEnter()
    {
        TimeIsUp = false;
        _timerMax = 0.5f;
    }

    // The timer is not reset on entry: a group that stopped a moment ago goes on counting.
    public void Tick()
    {
        _timer -= Time.DeltaTime;
        if (_timer > 0f) return;
        TimeIsUp = true;
        _timer = _timerMax;
    }

    public void OnExit()
    {
    }
}

/// <summary>A group walking (or running) along its facing.</summary>
public class UnitMoveState : IState
{
    private readonly UnitGroup _unitGroup;
    private readonly Transform _transform;
    private readonly List<Unit> _unitsList;
    private readonly float _moveSpeed;

    public UnitMoveState(UnitGroup group, List<Unit> units, float moveSpeed)
    {
        _unitGroup = group;
        _transform = group.Transform;
        _unitsList = units;
        _moveSpeed = moveSpeed;
    }

    public float MoveSpeed => _moveSpeed;

    public void OnEnter() => SetMoving(true);

    public void OnExit() => SetMoving(false);

    // The battle speed already adds fixed steps; each step also grows by the speed's 1.5th power, so fast
    // battles close in sooner than the speed alone would say.
    public void Tick()
    {
        var scale = Time.TimeScale;
        if (scale <= 0f || !_unitGroup.IsAlive()) return;
        var distance = _moveSpeed * MathF.Pow(scale, 1.5f) * Time.FixedDeltaTime;
        _transform.Position += _transform.Right * distance;
    }

    private void SetMoving(bool moving)
    {
        foreach (var unit in _unitsList.ToList())
            if (unit.OrNull()?.Gfx is { } gfx) gfx.Moving = moving;
    }
}

/// <summary>A group striking the enemy group it detected, every unit once per attack period.</summary>
public class UnitAttackState : IState
{
    private readonly UnitGroup _unitGroup;
    private readonly List<Unit> _units;
    private readonly Hourglass _hourglass;
    private readonly AudioSource? _unitAudioSource;
    private readonly bool _isCannon;
    private bool _firstTimeAttacking = true;

    public UnitAttackState(UnitGroup group, List<Unit> units, bool isCannon)
    {
        _unitGroup = group;
        _units = units;
        _isCannon = isCannon;
        AttackPeriod = GameUtils.GetAttackPerSecond(group.AttackSpeed);
        _hourglass = new Hourglass(AttackPeriod, Attack, runInfinite: true);
        group.ReloadBar.OrNull()?.Setup(AttackPeriod);
        _unitAudioSource = group.GetComponent<AudioSource>();
    }

    /// <summary>Seconds between two strikes of each unit.</summary>
    public float AttackPeriod { get; }

    public void OnEnter()
    {
        foreach (var unit in _units.ToList())
        {
            if (!unit.IsAlive()) continue;
            unit.Gfx?.SetEye(UnitGraphics.Eye.Angry);
            if (_firstTimeAttacking) Hit(unit);
        }

        _firstTimeAttacking = false;
    }

    public void Tick() => _hourglass.Tick();

    public void OnExit()
    {
        foreach (var unit in _units.ToList())
            if (unit.IsAlive()) unit.Gfx?.SetEye(UnitGraphics.Eye.Standard);
    }

    private void Attack()
    {
        foreach (var unit in _units.ToList())
            if (unit.IsAlive()) Hit(unit);
    }

    private void Hit(Unit unit) => unit.Gfx?.PlayAttack(Strike);

    // Runs at the attack animation's moment of impact.
    private void Strike()
    {
        if (!_unitGroup.IsAlive() || _unitGroup.EnemyGroupDetected.OrNull() is not { } target) return;
        if (_isCannon) target.TakeDamageAll(_unitGroup);
        else target.TakeDamage(_unitGroup);
        _unitGroup.ReloadBar.OrNull()?.Enable();
        if (_units.Count > 0 && _units[0].OrNull()?.Weapon?.fireSound is { } sound)
            _unitAudioSource.OrNull()?.PlayOneShot(sound);
    }
}

/// <summary>A decorative wobble of an object's scale; no battle uses it.</summary>
public class DancingState : IState
{
    private readonly Transform m_transform;
    private Vector3 m_localScale;
    private float m_timerMax;
    private float m_timer;

    public DancingState(Transform transform) => m_transform = transform;

    public void OnEnter()
    {
        m_localScale = m_transform.LocalScale;
        m_timerMax = 0.3f;
        m_timer = 0.3f;
    }

    public void Tick()
    {
        m_timer -= Time.DeltaTime;
        if (m_timer > 0f) return;
        m_timer = m_timerMax;
        m_transform.LocalScale = new Vector3(UtilsClass.RandValue(1f, 2f), UtilsClass.RandValue(1f, 2f), UtilsClass.RandValue(1f, 2f));
    }

    public void OnExit() => m_transform.LocalScale = m_localScale;
}
