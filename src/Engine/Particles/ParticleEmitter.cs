using System.Numerics;
using Flaglings.Engine.Animation;
using Flaglings.Engine.Content;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;

namespace Flaglings.Engine.Particles;

/// <summary>
/// Emits, moves and draws particles: square quads of <see cref="sprite"/> (a soft white disc when none),
/// tinted, all of one emitter in one draw command.
/// <para>
/// Playing runs cycles of <see cref="duration"/> seconds (again and again when <see cref="looping"/>): each
/// cycle emits its <see cref="bursts"/> at their times and <see cref="rateOverTime"/> particles per second, both
/// at the graphics preset's share (<see cref="GraphicsQuality"/>).
/// Every particle gets its start lifetime, speed, size and colour drawn from the ranges, and a place and
/// direction from the <see cref="shape"/>; it then moves in a straight line bent by gravity
/// (<see cref="Physics2D.Physics2D.Gravity"/> times <see cref="gravityModifier"/>), its colour is the start
/// colour times <see cref="colorOverLifetime"/> and its size the start size times
/// <see cref="sizeOverLifetime"/> (both read at its normalised age), and it is removed when its age reaches
/// its lifetime. Particles emitted within a frame are aged from their own emission time, so counts and
/// ages follow the clock exactly, whatever the frame rate.
/// </para>
/// <para>
/// Pools reuse emitters: particles live in one array of structs sized by <see cref="maxParticles"/> (emission
/// beyond it is dropped), so <see cref="Play"/>, <see cref="Stop"/>, <see cref="Clear"/> and every frame of
/// simulation and drawing allocate nothing per particle. Settings are data fields, so copies of a template
/// carry them; switching the object off clears the particles and stops the emitter.
/// </para>
/// <para>
/// Randomness comes from the emitter's own generator: with <see cref="useAutoRandomSeed"/> off every play
/// starts it from <see cref="randomSeed"/> and replays exactly; with it on each play draws a seed from
/// <see cref="GameRandom"/>.
/// </para>
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    // ---- main ----

    /// <summary>Seconds of one cycle.</summary>
    public float duration = 5f;

    public bool looping = true;

    /// <summary>Plays when the object is switched on.</summary>
    public bool playOnAwake = true;

    public int maxParticles = 1000;
    public ParticleRange startLifetime = new(5f);
    public ParticleRange startSpeed = new(5f);

    /// <summary>Width and height of a particle's quad, in the simulation space's units.</summary>
    public ParticleRange startSize = new(1f);

    public ParticleColorRange startColor = new(Color.White);
    public float gravityModifier;
    public ParticleSimulationSpace simulationSpace;

    /// <summary>Runs on unscaled time: the effect plays on while the game is paused or slowed.</summary>
    public bool useUnscaledTime;

    public bool useAutoRandomSeed = true;
    public int randomSeed;

    // ---- emission ----

    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = [];

    // ---- shape ----

    public ParticleShape shape = ParticleShape.Cone;

    /// <summary>Radius of the circle, and half the width of the cone's base.</summary>
    public float radius = 1f;

    /// <summary>Degrees either side of the up axis a cone's particles may leave at.</summary>
    public float coneAngle = 25f;

    /// <summary>Stretches the shape's places (not its directions) along x and y.</summary>
    public Vector2 shapeScale = Vector2.One;

    // ---- over lifetime ----

    /// <summary>Multiplies the start colour by normalised age; null or no keys leaves it.</summary>
    public ColorGradient? colorOverLifetime;

    /// <summary>Multiplies the start size by normalised age; null or no keys leaves it.</summary>
    public KeyframeCurve? sizeOverLifetime;

    // ---- drawing ----

    public Sprite? sprite;

    /// <summary>Given to <see cref="Renderer.SortingOrder"/> when the emitter wakes (renderer properties are not data).</summary>
    public int sortingOrder;

    /// <summary>Given to <see cref="Renderer.SortingLayerName"/> when the emitter wakes; empty keeps the default layer.</summary>
    public string sortingLayer = "";

    private readonly Mesh _mesh = new() { Name = "Particles" };
    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private double _time;
    private double _rateDebt;
    private ParticleRandom _random;
    private bool _meshDirty = true;
    private Bounds2D _worldBounds;
    private bool _hasWorldBounds;

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a cycle that does not loop has ended and its particles are gone.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while cycles run and emit.</summary>
    public bool IsEmitting => _emitting;

    public bool IsStopped => !_playing;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)_time;

    /// <summary>True while this emitter (and, with <paramref name="withChildren"/>, one below it) emits or has particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0) return true;
        if (!withChildren || Transform.ChildCount == 0) return false;
        foreach (var child in GetComponentsInChildren<ParticleEmitter>())
            if (child != this && (child._emitting || child._count > 0)) return true;
        return false;
    }

    /// <summary>Starts a cycle at time 0; an emitter that is emitting already goes on undisturbed. Particles still alive stay.</summary>
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static e => e.PlaySelf());
    }

    /// <summary>Ends emission; particles alive play out their lifetimes unless <paramref name="behavior"/> clears them.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) ForEach(withChildren, static e => e.StopSelf(clear: true));
        else ForEach(withChildren, static e => e.StopSelf(clear: false));
    }

    /// <summary>Removes every particle; emission goes on if it was running.</summary>
    public void Clear(bool withChildren = true)
    {
        ForEach(withChildren, static e => e.ClearSelf());
    }

    /// <summary>Emits <paramref name="count"/> particles now (at the graphics preset's share), whether playing or not.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        if (!_random.IsSeeded) Reseed();
        var gravity = GravityInSimulationSpace();
        count = GraphicsQuality.ScaleParticles(count);
        for (var i = 0; i < count; i++) EmitOne(0f, gravity);
    }

    /// <summary>Copies the live particles, oldest first, into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> destination)
    {
        var n = Math.Min(destination.Length, _count);
        _particles.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>The colour a particle is drawn in now.</summary>
    public Color ColorOf(in Particle particle)
    {
        var color = particle.startColor;
        if (colorOverLifetime is { keys.Count: > 0 } gradient) color *= gradient.Evaluate(particle.NormalizedAge);
        return color;
    }

    /// <summary>The width and height a particle is drawn at now.</summary>
    public float SizeOf(in Particle particle)
    {
        var size = particle.startSize;
        if (sizeOverLifetime is { Length: > 0 } curve) size *= curve.Evaluate(particle.NormalizedAge);
        return MathF.Max(0f, size);
    }

    /// <summary>The quads as drawn: four corners per particle, in the simulation space.</summary>
    public Mesh Geometry
    {
        get
        {
            if (_meshDirty) RebuildMesh();
            return _mesh;
        }
    }

    public override Bounds2D Bounds
    {
        get
        {
            if (_meshDirty) RebuildMesh();
            return _hasWorldBounds ? _worldBounds : WorldBoundsOfMesh();
        }
    }

    protected override void Awake()
    {
        SortingOrder = sortingOrder;
        if (sortingLayer.Length > 0) SortingLayerName = sortingLayer;
    }

    protected override void OnRendererEnabled()
    {
        if (playOnAwake) PlaySelf();
    }

    protected override void OnRendererDisabled()
    {
        StopSelf(clear: true);
    }

    protected override void Update()
    {
        if (!_emitting && _count == 0)
        {
            _playing = false;
            return;
        }

        Simulate(useUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
    }

    protected internal override bool TryGetDrawCommand(out DrawCommand command)
    {
        if (_count == 0)
        {
            command = default;
            return false;
        }

        var mesh = Geometry;
        var matrix = simulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        command = MeshCommand(mesh, matrix, sprite?.Texture ?? ParticleTextures.Disc);
        return true;
    }

    /// <summary>Advances the emitter by <paramref name="seconds"/>: ages and moves the particles, removes the dead, emits what the time span holds.</summary>
    internal void Simulate(float seconds)
    {
        if (!(seconds > 0f)) return;
        var gravity = GravityInSimulationSpace();
        var halfG = 0.5f * seconds * seconds * gravity;
        var dv = seconds * gravity;

        // Compacting in place keeps emission order, so overlapping particles never swap places in the picture.
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += seconds;
            if (p.age >= p.lifetime) continue;
            p.position += p.velocity * seconds + halfG;
            p.velocity += dv;
            if (kept != i) _particles[kept] = p;
            kept++;
        }

        _count = kept;
        if (_emitting) EmitOver(seconds, gravity);
        if (!_emitting && _count == 0) _playing = false;
        _meshDirty = true;
    }

    private void EmitOver(double seconds, Vector3 gravity)
    {
        EnsureCapacity();
        var cycle = Math.Max(duration, 1e-3);
        // Times below are in the current cycle's seconds; `end` is the end of this step in them.
        var end = _time + seconds;
        var rate = rateOverTime * GraphicsQuality.Current.ParticleShare;
        while (true)
        {
            var stop = Math.Min(end, cycle);
            var closesCycle = stop >= cycle;
            foreach (var burst in bursts)
            {
                var at = (double)burst.time;
                // A cycle that does not loop emits a burst at its very end too; in a looping one that instant is the next cycle's start.
                var inside = at >= _time && (at < stop || (closesCycle && !looping && at <= cycle));
                if (!inside) continue;
                var count = GraphicsQuality.ScaleParticles(burst.count);
                for (var k = 0; k < count; k++) EmitOne((float)(end - at), gravity);
            }

            if (rate > 0f)
            {
                _rateDebt += rate * (stop - _time);
                var n = (int)Math.Floor(_rateDebt + 1e-9);
                _rateDebt = Math.Max(0, _rateDebt - n);
                // The j-th of n was due (debt + n - 1 - j) / rate before `stop`.
                for (var j = 0; j < n; j++) EmitOne((float)(end - stop + (_rateDebt + (n - 1 - j)) / rate), gravity);
            }

            _time = stop;
            if (!closesCycle) return;
            if (!looping)
            {
                _emitting = false;
                return;
            }

            _time = 0;
            end -= cycle;
            if (end <= 0) return;
        }
    }

    private void EmitOne(float age, Vector3 gravity)
    {
        if (_count >= _particles.Length) return;
        var lifetime = startLifetime.Evaluate(_random.NextFloat());
        var speed = startSpeed.Evaluate(_random.NextFloat());
        var size = startSize.Evaluate(_random.NextFloat());
        var color = startColor.Evaluate(_random.NextFloat());
        var (place, direction) = ShapePoint();
        if (age >= lifetime) return;

        var velocity = direction * speed;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            place = Transform.TransformPoint(place);
            velocity = Vector3.Transform(velocity, Transform.Rotation);
        }

        ref var p = ref _particles[_count++];
        p.position = place + velocity * age + 0.5f * age * age * gravity;
        p.velocity = velocity + age * gravity;
        p.age = age;
        p.lifetime = lifetime;
        p.startSize = size;
        p.startColor = color;
        _meshDirty = true;
    }

    private (Vector3 Place, Vector3 Direction) ShapePoint()
    {
        var u = _random.NextFloat();
        var v = _random.NextFloat();
        Vector2 place, direction;
        switch (shape)
        {
            case ParticleShape.Circle:
            {
                var angle = u * MathF.Tau;
                direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                // The square root spreads places evenly over the disc's area rather than bunching them at its centre.
                place = direction * (radius * MathF.Sqrt(v));
                break;
            }
            case ParticleShape.Box:
                place = new Vector2(u - 0.5f, v - 0.5f);
                direction = Vector2.UnitY;
                break;
            case ParticleShape.Cone:
            {
                var angle = (u * 2f - 1f) * coneAngle * (MathF.PI / 180f);
                direction = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
                place = new Vector2((v * 2f - 1f) * radius, 0f);
                break;
            }
            default:
            {
                var angle = u * MathF.Tau;
                direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                place = Vector2.Zero;
                break;
            }
        }

        return (new Vector3(place * shapeScale, 0f), new Vector3(direction, 0f));
    }

    private Vector3 GravityInSimulationSpace()
    {
        if (gravityModifier == 0f) return Vector3.Zero;
        var world = new Vector3(Physics2D.Physics2D.Gravity * gravityModifier, 0f);
        return simulationSpace == ParticleSimulationSpace.World ? world : Vector3.TransformNormal(world, Transform.WorldToLocalMatrix);
    }

    private void PlaySelf()
    {
        if (_emitting) return;
        EnsureCapacity();
        Reseed();
        _time = 0;
        _rateDebt = 0;
        _emitting = true;
        _playing = true;
    }

    private void Reseed() => _random = new ParticleRandom(useAutoRandomSeed ? GameRandom.Range(int.MinValue, int.MaxValue) : randomSeed);

    private void StopSelf(bool clear)
    {
        _emitting = false;
        _playing = false;
        if (clear) ClearSelf();
    }

    private void ClearSelf()
    {
        _count = 0;
        _meshDirty = true;
    }

    private void ForEach(bool withChildren, Action<ParticleEmitter> action)
    {
        action(this);
        if (!withChildren || Transform.ChildCount == 0) return;
        foreach (var child in GetComponentsInChildren<ParticleEmitter>(includeInactive: true))
            if (child != this) action(child);
    }

    private void EnsureCapacity()
    {
        var wanted = Math.Max(0, maxParticles);
        if (_particles.Length == wanted) return;
        var resized = new Particle[wanted];
        _count = Math.Min(_count, wanted);
        _particles.AsSpan(0, _count).CopyTo(resized);
        _particles = resized;
    }

    private void RebuildMesh()
    {
        _meshDirty = false;
        var vertices = _mesh.VertexList;
        var colors = _mesh.ColorList;
        var uvs = _mesh.UvList;
        var triangles = _mesh.TriangleList;
        vertices.Clear();
        colors.Clear();
        uvs.Clear();
        triangles.Clear();

        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        var aspect = 1f;
        if (sprite is { } s)
        {
            var uv = s.UvRect;
            uvMin = new Vector2(uv.x, uv.y);
            uvMax = new Vector2(uv.xMax, uv.yMax);
            aspect = s.Rect.height > 0 ? s.Rect.width / s.Rect.height : 1f;
        }

        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var size = SizeOf(p);
            var half = new Vector2(size * aspect, size) * 0.5f;
            var centre = new Vector2(p.position.X, p.position.Y);
            var min = centre - half;
            var max = centre + half;
            var z = p.position.Z;
            var first = vertices.Count;
            vertices.Add(new Vector3(min.X, min.Y, z));
            vertices.Add(new Vector3(max.X, min.Y, z));
            vertices.Add(new Vector3(max.X, max.Y, z));
            vertices.Add(new Vector3(min.X, max.Y, z));
            uvs.Add(uvMin);
            uvs.Add(new Vector2(uvMax.X, uvMin.Y));
            uvs.Add(uvMax);
            uvs.Add(new Vector2(uvMin.X, uvMax.Y));
            Color32 color = ColorOf(p);
            colors.Add(color);
            colors.Add(color);
            colors.Add(color);
            colors.Add(color);
            triangles.Add(first);
            triangles.Add(first + 1);
            triangles.Add(first + 2);
            triangles.Add(first);
            triangles.Add(first + 2);
            triangles.Add(first + 3);
            lo = Vector2.Min(lo, min);
            hi = Vector2.Max(hi, max);
        }

        _mesh.MarkChanged();
        _hasWorldBounds = simulationSpace == ParticleSimulationSpace.World;
        _worldBounds = _count == 0 ? default : Bounds2D.FromMinMax(lo, hi);
    }

    private Bounds2D WorldBoundsOfMesh()
    {
        if (_count == 0) return default;
        var (min, max) = _mesh.Bounds;
        return WorldBounds(min, max, Transform.LocalToWorldMatrix);
    }
}

/// <summary>The picture particles are drawn with when their emitter has no sprite.</summary>
public static class ParticleTextures
{
    public const int DiscSize = 32;

    private static Texture2D? _disc;

    /// <summary>A white disc whose edge fades out over its outer quarter; shared by every emitter.</summary>
    public static Texture2D Disc => _disc ??= MakeDisc();

    private static Texture2D MakeDisc()
    {
        var texture = new Texture2D(DiscSize, DiscSize) { Name = "ParticleDisc" };
        var pixels = new Color32[DiscSize * DiscSize];
        const float centre = (DiscSize - 1) / 2f;
        const float outer = DiscSize / 2f;
        const float inner = outer * 0.75f;
        for (var y = 0; y < DiscSize; y++)
        for (var x = 0; x < DiscSize; x++)
        {
            var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
            var alpha = Math.Clamp((outer - d) / (outer - inner), 0f, 1f);
            pixels[y * DiscSize + x] = new Color32(255, 255, 255, (byte)MathF.Round(alpha * 255f));
        }

        texture.SetPixels32(pixels);
        return texture;
    }
}
