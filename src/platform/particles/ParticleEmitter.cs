using System.Numerics;
using FinRush.Platform.Rendering;

namespace FinRush.Platform.Particles;

/// <summary>Where live particles are kept: moving with the emitter's node, or left where they were born.</summary>
public enum SimulationSpace { Local, World }

/// <summary>The volume particles are born in and the way they head off.</summary>
public enum EmitterShape
{
    /// <summary>Anywhere inside a sphere of <c>radius</c>, heading outward.</summary>
    Sphere,
    /// <summary>On a disc of <c>radius</c> facing local +z, heading along +z spread by up to <c>angle</c> degrees.</summary>
    Cone,
    /// <summary>Anywhere inside a box of <c>boxSize</c>, heading along local +z.</summary>
    Box,
}

/// <summary>A number drawn uniformly between two bounds.</summary>
[Serializable]
public struct FloatRange
{
    public float Min, Max;
    public FloatRange(float value) { Min = Max = value; }
    public FloatRange(float min, float max) { this.Min = min; this.Max = max; }
    internal readonly float Draw(GameRandom rnd) => Min == Max ? Min : rnd.Range(Min, Max);
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public ParticleBurst(float time, int count) { this.Time = time; this.Count = count; }
}

/// <summary>The colour (multiplied with the start colour) at a point of a particle's life, 0..1.</summary>
[Serializable]
public struct ColorKey
{
    public float Time;
    public Color Color;
    public ColorKey(float time, Color color) { this.Time = time; this.Color = color; }
}

/// <summary>One simulated particle; positions and velocities are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age, Lifetime;
    public float StartSize;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation, AngularVelocity;
    public Color StartColor;
}

/// <summary>What the renderer draws for a particle: a camera-facing quad.</summary>
public struct RenderParticle
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
}

/// <summary>
/// A particle emitter: continuous rate and bursts within a (looping) cycle, random start values
/// from the world's random source, colour and size over life, local or world simulation.
/// It advances in Update by the frame time; a paused (or disabled) emitter does not advance.
/// Storage is sized by <see cref="MaxParticles"/>, so running it allocates nothing.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public bool Looping = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;
    public bool PlayOnAwake = true;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime = 10f;
    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();
    public FloatRange StartLifetime = new(5f);
    public FloatRange StartSpeed = new(5f);
    public FloatRange StartSize = new(1f);
    public FloatRange StartRotation = new(0f);
    public FloatRange RotationSpeed = new(0f);
    public Color StartColor = Color.White;
    /// <summary>Two or more keys in time order; empty keeps the start colour.</summary>
    public ColorKey[] ColorOverLifetime = Array.Empty<ColorKey>();
    /// <summary>Size multiplier at birth and at death, linear in between.</summary>
    public float SizeOverLifetimeStart = 1f, SizeOverLifetimeEnd = 1f;
    public EmitterShape Shape = EmitterShape.Cone;
    public float Radius = 1f;
    /// <summary>Cone spread in degrees.</summary>
    public float Angle = 25f;
    public Vector3 BoxSize = Vector3.One;
    /// <summary>Multiplies the world's gravity (9.81 down).</summary>
    public float GravityModifier;
    public SimulationSpace SimulationSpace = SimulationSpace.Local;
    public int MaxParticles = 1000;
    /// <summary>What each quad is drawn with (texture, blending); the renderer picks a default when unset.</summary>
    public Material? Material;

    public const float Gravity = 9.81f;

    Particle[] particles = Array.Empty<Particle>();
    RenderParticle[] view = Array.Empty<RenderParticle>();
    int count;
    bool playing, paused, emitting;
    float cycleTime, rateCarry;
    // The render view is rebuilt when the particles or the node's placement changed.
    bool viewDirty = true;
    int viewTransformVersion = -1;

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        particles = Array.Empty<Particle>();
        view = Array.Empty<RenderParticle>();
        count = 0;
        playing = paused = emitting = false;
        cycleTime = rateCarry = 0f;
        viewDirty = true;
        viewTransformVersion = -1;
    }

    // ---------- state ----------
    /// <summary>Started and not stopped, paused or finished (a finished emitter has no live particles left).</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    /// <summary>Still making new particles (rate and bursts).</summary>
    public bool IsEmitting => playing && emitting && !paused;
    public int ParticleCount => count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float CycleTime => cycleTime;

    /// <summary>Live particles in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Live particles for drawing: world positions, current size, colour and rotation.</summary>
    public ReadOnlySpan<RenderParticle> LiveParticles
    {
        get
        {
            RefreshView();
            return view.AsSpan(0, count);
        }
    }

    // ---------- control ----------
    /// <summary>Starts emitting from the beginning of the cycle, or resumes a paused emitter.</summary>
    public void Play()
    {
        if (paused)
        {
            paused = false;
            if (playing) return;
        }
        if (playing) return;
        playing = true;
        emitting = true;
        cycleTime = 0f;
        rateCarry = 0f;
    }

    /// <summary>Freezes the emitter and its particles until <see cref="Play"/>.</summary>
    public void Pause() => paused = true;

    /// <summary>Stops emitting; the live particles go on until their lifetime ends.</summary>
    public void Stop()
    {
        playing = false;
        emitting = false;
        paused = false;
    }

    /// <summary>Removes every live particle; emission goes on if playing.</summary>
    public void Clear()
    {
        count = 0;
        viewDirty = true;
    }

    /// <summary>Emits <paramref name="n"/> particles now, playing or not (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int n)
    {
        var rnd = (World ?? FinRush.Platform.World.CurrentOrNull)?.Random;
        if (rnd == null || n <= 0) return;
        EnsureCapacity();
        for (int i = 0; i < n && count < particles.Length; i++) Spawn(rnd);
        viewDirty = true;
    }

    protected override void Awake() => EnsureCapacity();

    protected override void OnEnable()
    {
        Registry(World)?.Add(this);
        if (PlayOnAwake && !playing && !paused) Play();
    }

    protected override void OnDisable() => Registry(World)?.Remove(this);

    protected override void OnDestroy() => Registry(World)?.Remove(this);

    protected override void Update()
    {
        var w = World;
        if (w == null || paused) return;
        Simulate(w.DeltaTime, w.Random);
    }

    /// <summary>Advances the emitter by <paramref name="dt"/> seconds (Update does this each frame).</summary>
    public void Simulate(float dt)
    {
        var rnd = (World ?? FinRush.Platform.World.CurrentOrNull)?.Random;
        if (rnd != null && !paused) Simulate(dt, rnd);
    }

    void Simulate(float dt, GameRandom rnd)
    {
        if (dt <= 0f) return;
        EnsureCapacity();
        if (count > 0)
        {
            var g = new Vector3(0f, -Gravity * GravityModifier, 0f);
            if (SimulationSpace == SimulationSpace.Local && GravityModifier != 0f) g = Node.InverseTransformDirection(g);
            var gdt = g * dt;
            for (int i = 0; i < count; i++)
            {
                ref var p = ref particles[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime)
                {
                    particles[i] = particles[--count];
                    i--;
                    continue;
                }
                p.Velocity += gdt;
                p.Position += p.Velocity * dt;
                p.Rotation += p.AngularVelocity * dt;
            }
            viewDirty = true;
        }

        if (playing && emitting)
        {
            float from = cycleTime;
            float to = cycleTime + dt;
            float cycle = Duration > 0f ? Duration : 0f;
            int guard = 0;
            // Split the frame at cycle ends so every cycle gets its bursts.
            while (cycle > 0f && to >= cycle && guard++ < 16)
            {
                EmitBursts(from, cycle, rnd);
                if (!Looping) { emitting = false; break; }
                from = 0f;
                to -= cycle;
            }
            if (emitting)
            {
                EmitBursts(from, to, rnd);
                cycleTime = cycle > 0f ? Math.Min(to, cycle) : to;
            }
            else cycleTime = cycle;
            if (emitting)
            {
                rateCarry += RateOverTime * dt;
                int n = (int)rateCarry;
                rateCarry -= n;
                if (n > 0) Emit(n);
            }
        }

        // A finished, non-looping emitter stops playing once its last particle is gone.
        if (playing && !emitting && count == 0) playing = false;
    }

    void EmitBursts(float from, float to, GameRandom rnd)
    {
        var b = Bursts;
        for (int i = 0; i < b.Length; i++)
            if (b[i].Time >= from && b[i].Time < to)
            {
                for (int k = 0; k < b[i].Count && count < particles.Length; k++) Spawn(rnd);
                viewDirty = true;
            }
    }

    void EnsureCapacity()
    {
        int cap = Math.Max(0, MaxParticles);
        if (particles.Length == cap) return;
        var p = new Particle[cap];
        count = Math.Min(count, cap);
        Array.Copy(particles, p, count);
        particles = p;
        view = new RenderParticle[cap];
        viewDirty = true;
    }

    void Spawn(GameRandom rnd)
    {
        Vector3 pos, dir;
        switch (Shape)
        {
            case EmitterShape.Sphere:
            {
                dir = RandomDirection(rnd);
                pos = dir * (Radius * MathF.Cbrt(rnd.Value));
                break;
            }
            case EmitterShape.Box:
                pos = new Vector3(rnd.Range(-0.5f, 0.5f) * BoxSize.X, rnd.Range(-0.5f, 0.5f) * BoxSize.Y, rnd.Range(-0.5f, 0.5f) * BoxSize.Z);
                dir = Vector3.UnitZ;
                break;
            default:
            {
                // A point on the unit disc sets both where on the base and how far the heading leans out.
                float a = rnd.Range(0f, 2f * MathF.PI), r = MathF.Sqrt(rnd.Value);
                float dx = MathF.Cos(a) * r, dy = MathF.Sin(a) * r;
                pos = new Vector3(dx * Radius, dy * Radius, 0f);
                float spread = MathF.Tan(Math.Clamp(Angle, 0f, 89f) * GameMath.DegreesToRadians);
                dir = Vector3.Normalize(new Vector3(dx * spread, dy * spread, 1f));
                break;
            }
        }
        float speed = StartSpeed.Draw(rnd);
        ref var p = ref particles[count++];
        if (SimulationSpace == SimulationSpace.World)
        {
            var node = Node;
            p.Position = node.TransformPoint(pos);
            p.Velocity = node.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = pos;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-4f, StartLifetime.Draw(rnd));
        p.StartSize = StartSize.Draw(rnd);
        p.Rotation = StartRotation.Draw(rnd);
        p.AngularVelocity = RotationSpeed.Draw(rnd);
        p.StartColor = StartColor;
    }

    static Vector3 RandomDirection(GameRandom rnd) => rnd.Direction(Vector3.UnitY);

    void RefreshView()
    {
        int version = _node?.TransformVersion ?? 0;
        bool local = SimulationSpace == SimulationSpace.Local;
        if (!viewDirty && (!local || version == viewTransformVersion)) return;
        viewDirty = false;
        viewTransformVersion = version;
        var m = local && _node != null ? _node.LocalToWorld : Matrix4x4.Identity;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            float life = p.Age / p.Lifetime;
            ref var v = ref view[i];
            v.Position = local ? Vector3.Transform(p.Position, m) : p.Position;
            v.Size = p.StartSize * (SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * life);
            v.Color = ColorOverLifetime.Length == 0 ? p.StartColor : p.StartColor * ColorAt(life);
            v.Rotation = p.Rotation;
        }
    }

    /// <summary>The colour-over-life key colour at <paramref name="life"/> (0..1).</summary>
    public Color ColorAt(float life)
    {
        var k = ColorOverLifetime;
        if (k.Length == 0) return Color.White;
        if (life <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (life > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            float u = span <= 0f ? 1f : (life - k[i - 1].Time) / span;
            return Color.LerpUnclamped(k[i - 1].Color, k[i].Color, u);
        }
        return k[^1].Color;
    }

    // ---------- what the renderer walks ----------
    /// <summary>A world's live emitters, kept in the world's slot.</summary>
    sealed class LiveList : List<ParticleEmitter> { }

    static List<ParticleEmitter>? Registry(World? w)
    {
        if (w == null) return null;
        var list = w.GetSlot<LiveList>();
        if (list == null) { list = new LiveList(); w.SetSlot(list); }
        return list;
    }

    /// <summary>The enabled emitters on active nodes of a world, for the renderer.</summary>
    public static IReadOnlyList<ParticleEmitter> LiveEmitters(World world) => Registry(world)!;
}
