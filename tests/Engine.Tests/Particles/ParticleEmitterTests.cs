/*
 * Tests ParticleEmitter by running game time in a headless host and checking counts, ages,
 * positions and draw commands against values worked out by hand. Each test builds its emitters
 * through Emitter, which applies the settings before the object is switched on, then moves time
 * with Host.Advance in milliseconds or steps frames directly. Particles fetches the live particles
 * for inspection. The scene is created per test and disposed after it, but the graphics level is
 * global and has to be reset by the test that changes it.
 */
using System.Numerics;
using Flaglings.Engine.Animation;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Particles;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tests.Rendering;

namespace Flaglings.Engine.Tests.Particles;

public sealed class ParticleEmitterTests : IDisposable
{
    private readonly DrawingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private HeadlessHost Host => _scene.Host;

    [Fact]
    public void ABurstEmitsItsCountAtItsTimeAndItsParticlesDieAtTheirLifetime()
    {
        var emitter = Emitter(e =>
        {
            e.duration = 2f;
            e.looping = false;
            e.rateOverTime = 0f;
            e.bursts = [new ParticleBurst(0.5f, 10)];
            e.startLifetime = new ParticleRange(1f);
        });

        Host.Advance(490);
        Assert.Equal(0, emitter.ParticleCount);

        // Time is now 0.51 s, just past the burst at 0.5 s, so the particles are 0.01 s old.
        Host.Advance(20);
        Assert.Equal(10, emitter.ParticleCount);
        // Aged from the burst's own time, not from the frame that held it.
        Assert.All(Particles(emitter), p => Assert.Equal(0.01f, p.Age, 4));

        // At 1.48 s the particles are 0.98 s old and still alive. The next 30 ms take them past
        // their lifetime of 1 s.
        Host.Advance(970);
        Assert.Equal(10, emitter.ParticleCount);
        Host.Advance(30);
        Assert.Equal(0, emitter.ParticleCount);
        // The count is 0 but the cycle of 2 s isn't over, so the emitter still counts as playing.
        Assert.True(emitter.IsPlaying);

        // The cycle ends at 2 s and, with no particles left, so does the play.
        Host.Advance(500);
        Assert.False(emitter.IsPlaying);
        Assert.False(emitter.IsAlive());
    }

    /// <summary>
    /// The expected count is rate times seconds, cut off at max: 20 a second for 2.5 s gives 50,
    /// while 100 a second for 1 s stops at 30. The lifetime of 10 s keeps deaths out of the count.
    /// </summary>
    [Theory]
    [InlineData(20f, 1000, 1000, 20)]
    [InlineData(20f, 1000, 2500, 50)]
    [InlineData(100f, 30, 1000, 30)]
    public void RateOverTimeEmitsEvenlyUpToMaxParticles(float rate, int max, int milliseconds, int expected)
    {
        var emitter = Emitter(e =>
        {
            e.rateOverTime = rate;
            e.maxParticles = max;
            e.startLifetime = new ParticleRange(10f);
        });

        Host.Advance(milliseconds);

        Assert.Equal(expected, emitter.ParticleCount);
        // Ages are checked only below the cap, where emission was never held back.
        if (expected < max)
        {
            var ages = Particles(emitter).Select(p => p.Age).ToArray();
            // The first particle appears one interval after the start, not at zero. At 20 a second
            // that is 0.05 s, so after 1 s it is 0.95 s old, and its successor is 0.05 s younger.
            Assert.Equal(milliseconds / 1000f - 1f / rate, ages[0], 4);
            Assert.Equal(1f / rate, ages[0] - ages[1], 4);
        }
    }

    /// <summary>
    /// The unscaled amounts are 40 from the rate, 20 from the burst and 3 from Emit. Level 0 gives
    /// a quarter and level 1 half, while levels 2 and 4 give the full amount. Fractions round to
    /// whole particles: 0.75 becomes 1 and 1.5 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 5, 1)]
    [InlineData(1, 20, 10, 2)]
    [InlineData(2, 40, 20, 3)]
    [InlineData(4, 40, 20, 3)]
    public void TheGraphicsPresetScalesRatesBurstsAndExplicitEmits(int level, int fromRate, int fromBurst, int fromEmit)
    {
        GraphicsQuality.SetLevel(level);
        // The level is static and would carry over into other tests, so it is reset even when an
        // assert fails.
        try
        {
            var emitter = Emitter(e =>
            {
                e.duration = 10f;
                e.rateOverTime = 40f;
                e.bursts = [new ParticleBurst(1.5f, 20)];
                e.startLifetime = new ParticleRange(10f);
            });

            Host.Advance(1000);
            Assert.Equal(fromRate, emitter.ParticleCount);
            // With the rate off, the next second adds only the burst at 1.5 s, so the two scalings
            // can be told apart.
            emitter.rateOverTime = 0f;
            Host.Advance(1000);
            Assert.Equal(fromRate + fromBurst, emitter.ParticleCount);
            emitter.Emit(3);
            Assert.Equal(fromRate + fromBurst + fromEmit, emitter.ParticleCount);
        }
        finally { GraphicsQuality.Reset(); }
    }

    [Fact]
    public void ALoopingEmitterRepeatsItsBurstsEveryCycle()
    {
        var emitter = Emitter(e =>
        {
            e.duration = 1f;
            e.rateOverTime = 0f;
            e.bursts = [new ParticleBurst(0f, 5)];
            // Particles outlive the test, so the count is a running total of the bursts: 5 at 0.5
            // s from the first cycle and 10 at 1.5 s after the second began.
            e.startLifetime = new ParticleRange(10f);
        });

        Host.Advance(500);
        Assert.Equal(5, emitter.ParticleCount);
        Host.Advance(1000);
        Assert.Equal(10, emitter.ParticleCount);
        // One long frame that spans two cycle starts emits both bursts.
        Host.StepFrame(1f);
        Assert.Equal(15, emitter.ParticleCount);
    }

    /// <summary>
    /// With a lifetime of 2 s, 500 ms is a quarter of the way. Red has then fallen to 0.75, blue
    /// has risen to 0.25, and the start size of 2 is multiplied by 0.75 to give 1.5.
    /// </summary>
    [Theory]
    [InlineData(500, 0.75f, 0.25f, 1.5f)]
    [InlineData(1000, 0.5f, 0.5f, 1f)]
    [InlineData(1500, 0.25f, 0.75f, 0.5f)]
    public void ColourAndSizeFollowTheirCurvesOverALifetimeAndReachTheQuads(int milliseconds, float red, float blue, float size)
    {
        var emitter = Emitter(e =>
        {
            e.rateOverTime = 0f;
            e.bursts = [new ParticleBurst(0f, 1)];
            e.startLifetime = new ParticleRange(2f);
            e.startSpeed = new ParticleRange(0f);
            e.startSize = new ParticleRange(2f);
            e.colorOverLifetime = new ColorGradient(new GradientKey(0, Color.Red), new GradientKey(1, Color.Blue));
            e.sizeOverLifetime = KeyframeCurve.Linear(0, 1, 1, 0);
        });

        Host.Advance(milliseconds);

        var particle = Particles(emitter).Single();
        var colour = emitter.ColorOf(particle);
        Assert.Equal(red, colour.r, 3);
        Assert.Equal(blue, colour.b, 3);
        Assert.Equal(size, emitter.SizeOf(particle), 3);

        var mesh = emitter.Geometry;
        Assert.Equal(4, mesh.VertexCount);
        // Vertices 0 to 1 span the width of the quad and 1 to 2 its height. The mesh must show the
        // same size as SizeOf, not the start size.
        Assert.Equal(size, mesh.Vertices[1].X - mesh.Vertices[0].X, 3);
        Assert.Equal(size, mesh.Vertices[2].Y - mesh.Vertices[1].Y, 3);
        // The mesh stores colours as bytes, so the float colour is converted the same way before
        // comparing.
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal((Color32)colour, c));
    }

    [Fact]
    public void AFixedSeedReplaysExactlyAndSoDoesAPooledEmitterPlayedAgain()
    {
        void Configure(ParticleEmitter e, int seed)
        {
            // With automatic seeding on, the twins would have no common seed to replay.
            e.useAutoRandomSeed = false;
            e.randomSeed = seed;
            e.rateOverTime = 30f;
            e.startLifetime = new ParticleRange(0.5f, 3f);
            e.startSpeed = new ParticleRange(1f, 4f);
            e.startSize = new ParticleRange(0.1f, 0.9f);
            e.startColor = new ParticleColorRange(Color.Red, Color.Yellow);
        }

        var first = Emitter(e => Configure(e, 42));
        var twin = Emitter(e => Configure(e, 42));
        var other = Emitter(e => Configure(e, 43));

        Host.Advance(300);
        var snapshot = Particles(first);
        // 30 a second for 0.3 s gives 9, and the shortest lifetime of 0.5 s means that none has
        // died yet.
        Assert.Equal(9, snapshot.Length);
        Assert.Equal(snapshot, Particles(twin));
        Assert.NotEqual(snapshot.Select(p => p.Position), Particles(other).Select(p => p.Position));

        // What a pool does between uses: stop and clear, then play again later.
        first.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, first.ParticleCount);
        // Time passing while stopped must not affect the replay. Play has to start again from the
        // seed, or the snapshot comparison below fails.
        Host.Advance(1000);
        first.Play();
        Host.Advance(300);
        Assert.Equal(snapshot, Particles(first));
    }

    [Fact]
    public void StoppingLetsParticlesPlayOutWhileClearingRemovesThemAtOnce()
    {
        var emitter = Emitter(e =>
        {
            e.rateOverTime = 10f;
            e.startLifetime = new ParticleRange(1f);
        });
        Host.Advance(500);
        Assert.Equal(5, emitter.ParticleCount);

        // Stop ends emission only. The five particles live on, so IsAlive stays true while
        // IsPlaying and IsEmitting are already false.
        emitter.Stop();
        Assert.False(emitter.IsPlaying);
        Assert.False(emitter.IsEmitting);
        Assert.True(emitter.IsAlive());

        // The particles were born between 0.1 and 0.5 s. At 0.9 s the oldest is 0.8 s old, so all
        // five remain. At 1.6 s the youngest is 1.1 s old, so none does.
        Host.Advance(400);
        Assert.Equal(5, emitter.ParticleCount);
        Host.Advance(700);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive());

        emitter.Play();
        Host.Advance(500);
        Assert.Equal(5, emitter.ParticleCount);
        // The opposite of Stop: the particles go at once, but emission carries on.
        emitter.Clear();
        Assert.Equal(0, emitter.ParticleCount);
        Assert.True(emitter.IsEmitting);
    }

    [Fact]
    public void PlayStopAndAliveReachChildEffectsAndSwitchingOffClearsThem()
    {
        var root = Emitter(e =>
        {
            e.playOnAwake = false;
            e.rateOverTime = 0f;
            e.bursts = [new ParticleBurst(0f, 3)];
            e.startLifetime = new ParticleRange(1f);
        });
        var child = Emitter(e =>
        {
            e.playOnAwake = false;
            e.rateOverTime = 0f;
            e.bursts = [new ParticleBurst(0f, 4)];
            e.startLifetime = new ParticleRange(2f);
        });
        // Neither emitter plays on awake, so both start with the single Play on the root, which
        // has to reach the child.
        child.Transform.SetParent(root.Transform);

        root.Play();
        Host.Advance(100);
        Assert.Equal((3, 4), (root.ParticleCount, child.ParticleCount));

        root.Stop();
        Host.Advance(1000);
        Assert.Equal(0, root.ParticleCount);
        // At 1.1 s the root's particles, which live 1 s, are gone, but the child's live 2 s.
        // IsAlive therefore depends on whether children are included, which it does by default.
        Assert.False(root.IsAlive(withChildren: false));
        Assert.True(root.IsAlive());

        // Switching off the root also deactivates the child, whose particles must be cleared at
        // once although they had time left.
        root.GameObject.SetActive(false);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(root.IsAlive());
    }

    /// <summary>
    /// The particle is emitted at the origin and the emitter then moves to x = 5. In world space
    /// the particle stays at 0, in local space it moves along to 5.
    /// </summary>
    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    public void WorldSpaceParticlesStayBehindWhenTheEmitterMoves(ParticleSimulationSpace space, float expectedX)
    {
        var emitter = Emitter(e =>
        {
            e.simulationSpace = space;
            e.shape = ParticleShape.Point;
            e.rateOverTime = 0f;
            e.bursts = [new ParticleBurst(0f, 1)];
            // Without a start speed only gravity moves the particle, so its drop can be worked out
            // exactly.
            e.startSpeed = new ParticleRange(0f);
            e.gravityModifier = 1f;
        });

        Host.Advance(1000);
        emitter.Transform.Position = new Vector3(5, 0, 0);

        var bounds = emitter.Bounds;
        Assert.Equal(expectedX, bounds.Center.X, 3);
        // Dropped from rest for a second: half of g t squared.
        Assert.Equal(-0.5f * 9.81f, bounds.Center.Y, 3);
    }

    [Theory]
    [InlineData(ParticleShape.Point)]
    [InlineData(ParticleShape.Circle)]
    [InlineData(ParticleShape.Box)]
    [InlineData(ParticleShape.Cone)]
    public void ShapesPlaceAndAimNewParticles(ParticleShape shape)
    {
        var emitter = Emitter(e =>
        {
            // Nothing plays, so the 300 particles come from the explicit Emit alone, which works
            // without Play.
            e.playOnAwake = false;
            e.shape = shape;
            e.radius = 2f;
            e.coneAngle = 30f;
            e.shapeScale = new Vector2(4, 2);
            e.startSpeed = new ParticleRange(1f);
        });

        emitter.Emit(300);

        var particles = Particles(emitter);
        Assert.Equal(300, particles.Length);
        foreach (var p in particles)
        {
            var place = new Vector2(p.Position.X, p.Position.Y);
            var direction = new Vector2(p.Velocity.X, p.Velocity.Y);
            // The speed range is 1, so the velocity is also a unit vector, and the angle checks
            // below can take its Y as a cosine.
            Assert.Equal(1f, direction.Length(), 4);
            switch (shape)
            {
                case ParticleShape.Point:
                    Assert.Equal(Vector2.Zero, place);
                    break;
                case ParticleShape.Circle:
                    // A circle of radius 2 stretched 4 x 2: an ellipse of half-axes 8 and 4, aimed away from its centre.
                    Assert.True(place.X * place.X / 64 + place.Y * place.Y / 16 <= 1.0001f, $"{place} is outside the ellipse.");
                    break;
                case ParticleShape.Box:
                    // The shape scale of 4 x 2 is the full size of the box, so positions reach
                    // half of it to each side. Particles go straight up.
                    Assert.InRange(place.X, -2f, 2f);
                    Assert.InRange(place.Y, -1f, 1f);
                    Assert.Equal(Vector2.UnitY, direction);
                    break;
                case ParticleShape.Cone:
                    // The base is a line: radius 2 times the X scale of 4 gives 8 to each side,
                    // with no height. The angle is measured from straight up and has a small
                    // allowance for rounding.
                    Assert.InRange(place.X, -8f, 8f);
                    Assert.Equal(0f, place.Y);
                    Assert.InRange(MathF.Acos(direction.Y) * 180f / MathF.PI, 0f, 30.001f);
                    break;
            }
        }

        // The range check above would also pass if particles all went straight up, so at least one
        // must lean by more than 25 of the 30 degrees.
        if (shape == ParticleShape.Cone) Assert.True(particles.Max(p => MathF.Acos(p.Velocity.Y)) > 25f * MathF.PI / 180f, "The cone's spread is unused.");
        // Likewise, directions must reach nearly straight up and nearly straight down. With 300
        // random directions both are practically certain.
        if (shape is ParticleShape.Point or ParticleShape.Circle)
            Assert.True(particles.Any(p => p.Velocity.Y < -0.9f) && particles.Any(p => p.Velocity.Y > 0.9f), "Directions do not go all round.");
    }

    [Fact]
    public void AllParticlesOfAnEmitterAreOneQuadCommandOfItsSpriteOrTheDisc()
    {
        _scene.Camera(size: 20);
        var texture = new Texture2D(8, 8) { Name = "spark" };
        // Takes the right half of the texture. At 8 pixels per unit, 4 x 8 pixels make a sprite
        // 0.5 wide and 1 high, and its left edge is at u = 4 / 8 = 0.5.
        var sprite = Sprite.Create(texture, new Rect(4, 0, 4, 8), pixelsPerUnit: 8);
        var sparks = Emitter(e =>
        {
            e.rateOverTime = 0f;
            e.bursts = [new ParticleBurst(0f, 25)];
            e.sprite = sprite;
        });
        var puffs = Emitter(e =>
        {
            e.rateOverTime = 0f;
            e.bursts = [new ParticleBurst(0f, 7)];
        });

        Host.StepFrames(2);

        var commands = _scene.Device.Commands.ToArray();
        // One command per emitter, however many particles it has: 25 sparks share a single mesh of
        // 100 vertices.
        Assert.Equal(2, commands.Length);
        var sparkCommand = commands.Single(c => c.Renderer == sparks);
        Assert.Equal(texture, sparkCommand.Texture.Texture2D);
        Assert.Equal(25 * 4, sparkCommand.Mesh!.VertexCount);
        Assert.True(sparkCommand.Mesh.IsQuadList);
        // A half-width sprite draws half-width quads, from its own corner of the texture.
        Assert.Equal(0.5f, sparkCommand.Mesh.Vertices[1].X - sparkCommand.Mesh.Vertices[0].X, 4);
        Assert.Equal(new Vector2(0.5f, 0f), sparkCommand.Mesh.Uvs[0]);
        // An emitter without a sprite falls back to the shared disc texture.
        Assert.Equal(ParticleTextures.Disc, commands.Single(c => c.Renderer == puffs).Texture.Texture2D);
    }

    private static ParticleEmitter Emitter(Action<ParticleEmitter> configure)
    {
        // Set up switched off, so that playing on awake sees the settings.
        var obj = new GameObject("Effect");
        obj.SetActive(false);
        var emitter = obj.AddComponent<ParticleEmitter>();
        configure(emitter);
        obj.SetActive(true);
        return emitter;
    }

    private static Particle[] Particles(ParticleEmitter emitter)
    {
        // The buffer is sized from the current count, so it has no unused entries that the asserts
        // would mistake for particles.
        var particles = new Particle[emitter.ParticleCount];
        emitter.GetParticles(particles);
        return particles;
    }
}
