using System.Numerics;

namespace Flaglings.Engine.Physics2D;

/// <summary>
/// A point mass that moves its object in the fixed step: gravity, forces, impulses, a spin about the
/// object's position, and a flat ground it cannot sink below. Bodies touch nothing else: not each other,
/// not colliders. A kinematic body just moves by its velocity and spin. Settings are data fields, so
/// copies of a template keep them.
/// </summary>
public sealed class Body2D : Component
{
    // Below this upward speed a bounce ends, so that a resting body does not hop from step to step.
    private const float RestSpeed = 0.5f;

    [SerializedField] private Vector2 _velocity;
    [SerializedField] private float _angularVelocity;
    [SerializedField] private float _gravityScale = 1f;
    [SerializedField] private float _mass = 1f;
    [SerializedField] private bool _isKinematic;
    [SerializedField] private bool _hasGroundY;
    [SerializedField] private float _groundY;
    [SerializedField] private float _bounce;
    [SerializedField] private float _groundFriction;
    private Vector2 _force;
    private PhysicsWorld2D? _world;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>Degrees per second about the depth axis, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = value;
    }

    /// <summary>How much of the world's gravity pulls on the body.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    public float Mass
    {
        get => _mass;
        set => _mass = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be more than 0.");
    }

    /// <summary>A kinematic body ignores gravity, forces, impulses and the ground.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set => _isKinematic = value;
    }

    /// <summary>This body's ground height, or null for the world's <see cref="Physics2D.GroundY"/>.</summary>
    public float? GroundY
    {
        get => _hasGroundY ? _groundY : null;
        set
        {
            _hasGroundY = value.HasValue;
            _groundY = value ?? 0;
        }
    }

    /// <summary>The share of the downward speed a landing gives back upwards, 0 to 1.</summary>
    public float Bounce
    {
        get => _bounce;
        set => _bounce = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How fast the sideways speed falls towards 0 while on the ground, in world units per second squared.</summary>
    public float GroundFriction
    {
        get => _groundFriction;
        set => _groundFriction = MathF.Max(0, value);
    }

    /// <summary>Whether the last fixed step left the body on its ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Adds a force (world units × mass per second squared) that acts over the next fixed step.</summary>
    public void AddForce(Vector2 force)
    {
        if (!_isKinematic) _force += force;
    }

    /// <summary>Changes the velocity at once by impulse ÷ mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (!_isKinematic) _velocity += impulse / _mass;
    }

    protected override void OnEnable()
    {
        _world = PhysicsWorld2D.For(GameObject);
        _world?.Add(this);
    }

    protected override void OnDisable()
    {
        var world = _world;
        _world = null;
        world?.Remove(this);
        _force = Vector2.Zero;
    }

    internal void Step(float dt, Vector2 gravity, float worldGroundY)
    {
        var transform = Transform;
        var position = transform.Position;
        IsGrounded = false;

        if (!_isKinematic)
        {
            // Semi-implicit Euler: the new velocity moves the body, which keeps falls stable at a fixed step.
            _velocity += (gravity * _gravityScale + _force / _mass) * dt;
        }

        _force = Vector2.Zero;
        position.X += _velocity.X * dt;
        position.Y += _velocity.Y * dt;

        var ground = _hasGroundY ? _groundY : worldGroundY;
        if (!_isKinematic && position.Y <= ground)
        {
            position.Y = ground;
            if (_velocity.Y < 0)
            {
                var up = -_velocity.Y * _bounce;
                _velocity.Y = up < RestSpeed ? 0 : up;
            }

            IsGrounded = _velocity.Y <= 0;
            if (IsGrounded && _groundFriction > 0)
            {
                var slowed = MathF.Max(0, MathF.Abs(_velocity.X) - _groundFriction * dt);
                _velocity.X = MathF.CopySign(slowed, _velocity.X);
            }
        }

        transform.Position = position;
        if (_angularVelocity != 0)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angularVelocity * dt * (MathF.PI / 180f));
            transform.Rotation = Quaternion.Concatenate(transform.Rotation, turn);
        }
    }
}
