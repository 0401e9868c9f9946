/*
 * Drives ParticleEmitter through a test world and checks emission, lifetime, playback control,
 * simulation space and start values. Fixture sets up a quiet emitter, lets the test adjust it,
 * then adds its node to the world; Step moves time on in fixed frames. Counts are derived from
 * frames times frame length, so changing the default of 0.1 s invalidates most expected numbers.
 * Particles exposes the simulated state, while LiveParticles gives the position, colour and size
 * as they are to be drawn. The last test measures allocation and needs a warm-up before it.
 */
using System.Numerics;
using FinRush.Platform.Particles;
using FinRush.Tests;

namespace FinRush.Platform.Tests;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, so other members
/// of this collection cannot disturb the allocation measurement.
/// </summary>
[Collection(AllocationChecks.Name)]
public class ParticleTests
{
    /// <summary>
    /// The defaults give no steady emission, no movement and a life of 10 s, so in a short test
    /// only what the setup asks for can change the count. Dispose it to release the host.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly Node Node = new("fx");
        public readonly ParticleEmitter Emitter;

        public Fixture(Action<ParticleEmitter> setup)
        {
            Emitter = Node.AddComponent<ParticleEmitter>();
            Emitter.RateOverTime = 0f;
            Emitter.StartLifetime = new FloatRange(10f);
            Emitter.StartSpeed = new FloatRange(0f);
            setup(Emitter);
            // The node joins the world only after setup has run, so settings read at start, such
            // as PlayOnAwake and the bursts, are already in place.
            Host.World.Add(Node);
        }

        public void Step(int frames, float dt = 0.1f) { for (int i = 0; i < frames; i++) Host.StepWith(dt); }
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Frames last 0.1 s and a cycle 1 s, with 5 particles at its start and 3 halfway. 6 frames
    /// pass both bursts, giving 8. 21 looping frames reach the third cycle: 8 + 8 + 5 = 21. Without
    /// looping the count stays at 8.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 5)]
    [InlineData(false, 6, 8)]
    [InlineData(false, 15, 8)]
    [InlineData(true, 6, 8)]
    [InlineData(true, 21, 21)]
    public void BurstsFireOncePerCycle(bool looping, int frames, int expected)
    {
        using var f = new Fixture(e =>
        {
            e.Looping = looping;
            e.Duration = 1f;
            e.Bursts = new[] { new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3) };
        });
        f.Step(frames);
        Assert.Equal(expected, f.Emitter.ParticleCount);
        Assert.True(f.Emitter.IsPlaying);
        // IsEmitting ends with the 1 s duration, after 10 frames, while IsPlaying stays true as
        // long as particles are alive.
        Assert.Equal(looping || frames < 10, f.Emitter.IsEmitting);
    }

    [Fact]
    public void RateEmitsSteadilyUpToTheCap()
    {
        using var f = new Fixture(e => { e.RateOverTime = 10f; e.MaxParticles = 15; });
        f.Step(10);
        // 10 frames of 0.1 s at 10 per second make 10. One fewer is accepted because summed
        // fractions may fall just short of the last particle.
        Assert.InRange(f.Emitter.ParticleCount, 9, 10);
        f.Step(10);
        Assert.Equal(15, f.Emitter.ParticleCount);
        // The cap of 15 also limits a direct Emit; the surplus is dropped without an error.
        f.Emitter.Emit(20);
        Assert.Equal(15, f.Emitter.ParticleCount);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetimeAndAFinishedEmitterStops()
    {
        using var f = new Fixture(e =>
        {
            e.Looping = false;
            e.Duration = 0.2f;
            e.StartLifetime = new FloatRange(0.5f);
            e.Bursts = new[] { new ParticleBurst(0f, 4) };
        });
        // These 6 are born before the first step and the burst adds 4 during it, which makes 10.
        // After 4 steps they are at most 0.4 s old, under the 0.5 s lifetime; 2 more steps take
        // them past it.
        f.Emitter.Emit(6);
        f.Step(4);
        Assert.Equal(10, f.Emitter.ParticleCount);
        Assert.True(f.Emitter.IsPlaying);
        f.Step(2);
        Assert.Equal(0, f.Emitter.ParticleCount);
        // Emission had already ended at 0.2 s, so it is the death of the last particle that ends
        // playing.
        Assert.False(f.Emitter.IsPlaying);
        Assert.Equal(0, f.Emitter.LiveParticles.Length);
    }

    [Fact]
    public void StopLetsLiveParticlesDieWhileClearRemovesThemAndEmissionGoesOn()
    {
        using var f = new Fixture(e => { e.RateOverTime = 50f; e.StartLifetime = new FloatRange(0.5f); });
        f.Step(3);
        int alive = f.Emitter.ParticleCount;
        // 50 per second over 0.3 s gives 15, or 14 when rounding holds the last one back.
        Assert.InRange(alive, 14, 15);

        f.Emitter.Stop();
        Assert.False(f.Emitter.IsPlaying);
        Assert.Equal(alive, f.Emitter.ParticleCount);
        f.Step(1);
        Assert.Equal(alive, f.Emitter.ParticleCount); // nobody born, nobody old enough yet
        // Brings the time since Stop to 0.6 s, longer than the 0.5 s lifetime, so even the
        // youngest particle is gone.
        f.Step(5);
        Assert.Equal(0, f.Emitter.ParticleCount);

        f.Emitter.Play();
        f.Step(3);
        f.Emitter.Clear();
        Assert.Equal(0, f.Emitter.ParticleCount);
        Assert.True(f.Emitter.IsPlaying);
        f.Step(2);
        // Only the 2 frames since Clear count: 50 * 0.2 = 10. Clear neither stops emission nor
        // brings the old particles back.
        Assert.InRange(f.Emitter.ParticleCount, 9, 10);
    }

    [Theory]
    [InlineData(SimulationSpace.Local, 6f)]
    [InlineData(SimulationSpace.World, 1f)]
    public void LocalParticlesTravelWithTheNodeAndWorldOnesStayBehind(SimulationSpace space, float expectedX)
    {
        // Zero radius and zero speed put the particle exactly on the node, so the positions can be
        // compared without a tolerance.
        using var f = new Fixture(e => { e.SimulationSpace = space; e.Shape = EmitterShape.Sphere; e.Radius = 0f; e.PlayOnAwake = false; });
        f.Node.Position = new Vector3(1, 0, 0);
        f.Emitter.Emit(1);
        // Read before any step: Emit alone must fill LiveParticles, and with world positions in
        // both spaces.
        Assert.Equal(new Vector3(1, 0, 0), f.Emitter.LiveParticles[0].Position);
        f.Node.Position = new Vector3(6, 0, 0);
        // Moving the node does not by itself update what is drawn; the step does, and takes a
        // local particle from x = 1 to x = 6.
        f.Step(1);
        Assert.Equal(new Vector3(expectedX, 0, 0), f.Emitter.LiveParticles[0].Position);
    }

    [Fact]
    public void PauseFreezesEverythingAndPlayResumes()
    {
        using var f = new Fixture(e => { e.RateOverTime = 10f; e.StartSpeed = new FloatRange(1f); e.GravityModifier = 1f; });
        f.Step(3);
        f.Emitter.Pause();
        Assert.True(f.Emitter.IsPaused);
        Assert.False(f.Emitter.IsPlaying);
        int n = f.Emitter.ParticleCount;
        // This is a value copy, so it keeps the age and position from the moment of the pause and
        // can be compared later.
        var first = f.Emitter.Particles[0];
        f.Step(5);
        Assert.Equal(n, f.Emitter.ParticleCount);
        Assert.Equal(first.Position, f.Emitter.Particles[0].Position);
        Assert.Equal(first.Age, f.Emitter.Particles[0].Age);
        f.Emitter.Play();
        Assert.True(f.Emitter.IsPlaying);
        f.Step(2);
        Assert.True(f.Emitter.ParticleCount > n);
        // Only the 2 frames after Play add age. The 5 paused ones are not made up for.
        Assert.Equal(first.Age + 0.2f, f.Emitter.Particles[0].Age, 4);
    }

    [Fact]
    public void ColourSizeAndGravityFollowTheParticlesLife()
    {
        using var f = new Fixture(e =>
        {
            e.PlayOnAwake = false;
            e.StartLifetime = new FloatRange(1f);
            e.StartSize = new FloatRange(2f);
            e.StartColor = new Color(1f, 0.5f, 0f, 1f);
            // White fading to clear leaves red, green and blue as they started and halves alpha at
            // mid-life, so the checks below see the start colour multiplied by the key colour.
            e.ColorOverLifetime = new[] { new ColorKey(0f, Color.White), new ColorKey(1f, Color.White.WithAlpha(0f)) };
            e.SizeOverLifetimeEnd = 0f;
            e.GravityModifier = 1f;
            e.SimulationSpace = SimulationSpace.World;
        });
        f.Emitter.Emit(1);
        // 5 steps are 0.5 s, half of the 1 s life: alpha falls from 1 to 0.5, size from 2 towards
        // 0 reaches 1, and the fall speed is gravity times 0.5.
        f.Step(5);
        var p = f.Emitter.LiveParticles[0];
        Assert.Equal(0.5f, p.Color.A, 3);
        Assert.Equal(0.5f, p.Color.G, 3);
        Assert.Equal(1f, p.Size, 3);
        Assert.Equal(-ParticleEmitter.Gravity * 0.5f, f.Emitter.Particles[0].Velocity.Y, 3);
        Assert.True(p.Position.Y < -0.5f);
    }

    [Fact]
    public void StartValuesStayInsideTheirRangesAndTheCone()
    {
        using var f = new Fixture(e =>
        {
            e.PlayOnAwake = false;
            e.Shape = EmitterShape.Cone;
            e.Angle = 30f;
            e.Radius = 0.5f;
            e.StartSpeed = new FloatRange(1f, 2f);
            e.StartSize = new FloatRange(0.1f, 0.3f);
        });
        f.Node.Rotation = GameMath.Euler(0, 90, 0); // the cone now points along +x
        // No step follows, so speeds and positions are still the start values. 300 particles are
        // enough for the slowest and fastest to come close to the ends of the range.
        f.Emitter.Emit(300);
        var ps = f.Emitter.Particles;
        Assert.Equal(300, ps.Length);
        float minSpeed = float.MaxValue, maxSpeed = 0f;
        foreach (var p in ps)
        {
            float speed = p.Velocity.Length();
            minSpeed = MathF.Min(minSpeed, speed); maxSpeed = MathF.Max(maxSpeed, speed);
            // Velocities are held in the node's frame here, so they are turned into world space
            // before being compared with +x.
            var dirWorld = f.Node.TransformDirection(p.Velocity / speed);
            // Rounding can push the dot product slightly above 1, where Acos returns NaN; Clamp
            // prevents that.
            Assert.True(MathF.Acos(Math.Clamp(Vector3.Dot(dirWorld, Vector3.UnitX), -1f, 1f)) * GameMath.RadiansToDegrees <= 30.01f);
            // In the node's frame particles start on a flat disc of radius 0.5 at z = 0.
            Assert.True(new Vector2(p.Position.X, p.Position.Y).Length() <= 0.5001f && MathF.Abs(p.Position.Z) < 1e-6f);
            Assert.InRange(p.StartSize, 0.1f, 0.3f);
        }
        Assert.InRange(minSpeed, 1f, 1.1f);
        Assert.InRange(maxSpeed, 1.9f, 2f);
    }

    [Fact]
    public void ACopiedEmitterStartsEmptyWithTheTemplatesSettings()
    {
        using var h = new TestHost();
        var template = new Node("burst");
        var e = template.AddComponent<ParticleEmitter>();
        e.Bursts = new[] { new ParticleBurst(0f, 7) };
        e.RateOverTime = 0f;
        e.Looping = false;
        var copy = Node.Instantiate(template).GetComponent<ParticleEmitter>()!;
        h.StepWith(0.1f);
        Assert.Equal(7, copy.ParticleCount);
        // The template was never added to the world, so the step does not reach it and its burst
        // does not fire.
        Assert.Equal(0, e.ParticleCount);
        // The burst array is copied, so editing one emitter's bursts in place leaves the other's
        // alone.
        Assert.NotSame(e.Bursts, copy.Bursts);
        Assert.Contains(copy, ParticleEmitter.LiveEmitters(h.World));
    }

    [Fact]
    public void ARunningEmitterAllocatesNothingPerFrame()
    {
        using var f = new Fixture(e => { e.RateOverTime = 200f; e.StartLifetime = new FloatRange(0.3f, 0.6f); e.StartSpeed = new FloatRange(1f, 3f); e.GravityModifier = 0.5f; e.Bursts = new[] { new ParticleBurst(0.5f, 20) }; e.Duration = 1f; });
        float sink = 0f;
        // One second of warm-up covers a whole cycle with its burst and outlasts the longest life
        // of 0.6 s, so storage has grown to its working size before measuring.
        for (int i = 0; i < 60; i++) { f.Host.World.Step(1f / 60f); sink += f.Emitter.LiveParticles.Length; }
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                f.Host.World.Step(1f / 60f);
                // The measured part reads the particles as well, so walking the span is held to
                // zero allocation too. Iterating by reference avoids copying them.
                foreach (ref readonly var p in f.Emitter.LiveParticles) sink += p.Size;
            }
        }));
        Assert.True(sink > 0f);
    }
}
