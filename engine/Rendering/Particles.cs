using System.Numerics;

namespace Engine;

public enum ParticleSpace { Local, World }

public enum EmitShape { Point, Sphere, Cone }

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;
    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>
/// Simple CPU particles drawn as camera-facing quads (or small spheres). A cycle lasts
/// <see cref="Duration"/> seconds of game time and repeats while <see cref="Looping"/>; within it
/// the system emits <see cref="EmissionRate"/> particles a second (while <see cref="EmissionEnabled"/>)
/// and fires its bursts. Particles start at the emitter with a speed along the emit shape, fall with
/// <see cref="Gravity"/>, and blend size and colour from start to end over their life. Everything
/// halts at time scale 0. Particles live in a fixed pool of <see cref="MaxParticles"/> (each slot with
/// its own material), so steady play allocates nothing. A system enabled with
/// <see cref="PlayOnEnable"/> (the default) restarts, so pooled and spawned effects play when activated.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public float Duration = 1f;
    public bool Looping = true;
    public bool PlayOnEnable = true;
    public bool EmissionEnabled = true;
    public float EmissionRate = 10f;
    public List<ParticleBurst> Bursts = new();
    public float LifetimeMin = 1f, LifetimeMax = 1f;
    public float SpeedMin = 2f, SpeedMax = 2f;
    public float SizeMin = 0.2f, SizeMax = 0.2f;
    /// <summary>Size at the end of life as a multiple of the start size.</summary>
    public float EndSize = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;
    /// <summary>Downward acceleration, units/s² (negative lifts).</summary>
    public float Gravity;
    public EmitShape Shape = EmitShape.Cone;
    /// <summary>Half-angle of the cone around the emitter's up axis, degrees.</summary>
    public float ConeAngle = 25f;
    /// <summary>Particles start this far from the centre (sphere and cone).</summary>
    public float Radius;
    public ParticleSpace SimulationSpace = ParticleSpace.World;
    public PrimitiveShape ParticleShape = PrimitiveShape.Quad;
    public int MaxParticles = 200;

    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
    }

    [NonSerialized] private Particle[] particles = Array.Empty<Particle>();
    [NonSerialized] private Material[] materials = Array.Empty<Material>();
    [NonSerialized] private int alive;
    [NonSerialized] private float cycleTime, emitCarry;
    [NonSerialized] private bool playing, emitting;
    // made with the pool, seeded at the first play (so the seeds go out in the order systems first play)
    [NonSerialized] private ReseedableRandom? random;
    [NonSerialized] private bool seeded;
    private static int seedCounter;

    /// <summary>A new world numbers its particle systems from the start again, so runs repeat.</summary>
    internal static void ResetSeeds() => seedCounter = 0;

    public bool IsPlaying => playing;
    public bool IsEmitting => emitting;
    public int ParticleCount => alive;
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => cycleTime;

    public override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) { Clear(); Play(); }
    }

    public override void OnDisable()
    {
        base.OnDisable();
        playing = emitting = false;
    }

    /// <summary>Starts (or restarts the emission of) the system from the beginning of a cycle; live particles carry on.</summary>
    public void Play()
    {
        EnsurePool();
        playing = emitting = true;
        cycleTime = 0f;
        emitCarry = 0f;
        FireBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear) Clear();
        if (alive == 0) playing = false;
    }

    public void Clear() => alive = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count; i++) Spawn();
    }

    // The pool is made in the system's first frame (for what a scene builds, with its load), so the
    // first burst in play allocates nothing; its random source still takes its seed at the first play.
    public override void OnFirstFrame() => Prepare();

    /// <summary>
    /// Makes the particle pool now: for a system kept switched off until a moment in play, so
    /// that its first show allocates nothing.
    /// </summary>
    public void Prepare()
    {
        EnsureSlots();
        random ??= new ReseedableRandom();
    }

    private void EnsurePool()
    {
        Prepare();
        if (seeded) return;
        seeded = true;
        random!.Reseed(GameRandom.Seed * 7919 + Interlocked.Increment(ref seedCounter));
    }

    private void EnsureSlots()
    {
        int n = Math.Max(1, MaxParticles);
        if (particles.Length == n) return;
        var p = new Particle[n];
        Array.Copy(particles, p, Math.Min(alive, n));
        alive = Math.Min(alive, n);
        particles = p;
        var m = new Material[n];
        for (int i = 0; i < n; i++) m[i] = i < materials.Length ? materials[i] : new Material("Particle", StartColor) { Unlit = true };
        materials = m;
    }

    private float Rand(float a, float b) => a + (b - a) * (float)random!.NextDouble();

    private void Spawn()
    {
        if (alive >= particles.Length) return;
        var t = Transform;
        Vector3 dir;
        switch (Shape)
        {
            case EmitShape.Sphere: dir = RandomUnit(); break;
            case EmitShape.Cone:
                {
                    float ang = Rand(0f, ConeAngle) * MathX.Deg2Rad, around = Rand(0f, MathF.PI * 2f);
                    dir = new Vector3(MathF.Sin(ang) * MathF.Cos(around), MathF.Cos(ang), MathF.Sin(ang) * MathF.Sin(around));
                    break;
                }
            default: dir = Vector3.UnitY; break;
        }
        var offset = Shape == EmitShape.Point ? Vector3.Zero : (Shape == EmitShape.Sphere ? dir : Vector3.Normalize(new Vector3(dir.X, 0, dir.Z) + new Vector3(1e-6f, 0, 0))) * Radius;
        ref var p = ref particles[alive++];
        float speed = Rand(SpeedMin, SpeedMax);
        if (SimulationSpace == ParticleSpace.World)
        {
            p.Position = t.TransformPoint(offset);
            p.Velocity = t.TransformDirection(dir) * speed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = dir * speed;
        }
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, Rand(LifetimeMin, LifetimeMax));
        p.Size = Rand(SizeMin, SizeMax);
    }

    private Vector3 RandomUnit()
    {
        float z = Rand(-1f, 1f), a = Rand(0f, MathF.PI * 2f), r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void FireBursts(float from, float to)
    {
        for (int i = 0; i < Bursts.Count; i++)
        {
            var b = Bursts[i];
            if (b.Time > from && b.Time <= to) Emit(b.Count);
        }
    }

    public override void OnLateFrame()
    {
        float dt = Time.FrameTime;
        if (dt <= 0f) return;
        Simulate(dt);
    }

    private void Simulate(float dt)
    {
        // age and move
        var gravity = new Vector3(0f, -Gravity, 0f);
        if (SimulationSpace == ParticleSpace.Local) gravity = Transform.InverseTransformDirection(gravity);
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[alive - 1];
                alive--;
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (emitting)
        {
            float before = cycleTime;
            cycleTime += dt;
            if (EmissionEnabled && EmissionRate > 0f)
            {
                // A single cycle emits only over its duration; a looping one without pause.
                float span = Looping ? dt : MathF.Min(dt, MathF.Max(0f, Duration - before));
                emitCarry += EmissionRate * span;
                while (emitCarry >= 1f) { emitCarry -= 1f; Spawn(); }
            }
            FireBursts(before, MathF.Min(cycleTime, Duration));
            if (cycleTime >= Duration)
            {
                if (Looping)
                {
                    cycleTime -= Duration;
                    FireBursts(-1f, cycleTime);
                }
                else emitting = false;
            }
        }
        if (!emitting && alive == 0) playing = false;
    }

    public override void Contribute(RenderList list)
    {
        if (!Visible || alive == 0) return;
        var world = SimulationSpace == ParticleSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;
        var face = Matrix4x4.CreateFromQuaternion(list.CameraRotation);
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            float u = p.Age / p.Lifetime;
            float size = p.Size * (1f + (EndSize - 1f) * u);
            var c = Color.Lerp(StartColor, EndColor, u);
            var mat = materials[i];
            mat.Color = c;
            mat.Emission = c;
            mat.Unlit = true;
            var pos = SimulationSpace == ParticleSpace.Local ? Vector3.Transform(p.Position, world) : p.Position;
            var m = Matrix4x4.CreateScale(size) * face * Matrix4x4.CreateTranslation(pos);
            list.Meshes.Add(new MeshItem(ParticleShape, m, mat));
        }
    }
}
