using System.Numerics;

namespace Platform;

public enum ParticleShape { Sphere = 0, Hemisphere = 1, Cone = 2, Point = 3 }

/// <summary>A particle's state (simulated here, drawn by the back end as camera-facing quads).</summary>
public struct Particle
{
    public Vector3 Position, Velocity;
    public float Age, Lifetime, StartSize;
    public Vector4 StartColor;
    public float Rotation;
}

/// <summary>
/// A small particle emitter for hit sparks, pick-up bursts and dust: continuous emission
/// (<see cref="RateOverTime"/> per second), bursts (<see cref="Emit"/> or <see cref="BurstCount"/> on play),
/// lifetime, start speed, gravity, size and colour over life (linear from start to end values).
/// The simulation runs in <see cref="Update"/> (headless too); a fixed-size pool means no allocation
/// while playing. Particles live in world space.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public bool PlayOnAwake = true;
    public bool Loop = true;
    /// <summary>Seconds of one emission cycle (continuous emission stops after it unless looping).</summary>
    public float Duration = 5f;
    public float RateOverTime = 10f;
    /// <summary>Particles emitted at once every time the system starts playing.</summary>
    public int BurstCount;
    public float StartLifetime = 1f, LifetimeRandomness = 0.2f;
    public float StartSpeed = 3f, SpeedRandomness = 0.3f;
    public float StartSize = 0.2f, EndSize = 0f;
    public Vector4 StartColor = new(1f, 0.85f, 0.4f, 1f), EndColor = new(1f, 0.3f, 0.1f, 0f);
    public float GravityModifier;
    public float Drag;
    public ParticleShape Shape = ParticleShape.Sphere;
    /// <summary>Cone half-angle in degrees (cone shape, around the object's forward axis).</summary>
    public float ConeAngle = 25f;
    public float ShapeRadius = 0.1f;
    public int MaxParticles = 256;
    /// <summary>Additive (glowing sparks) or alpha blending.</summary>
    public bool Additive = true;
    public bool UseUnscaledTime;

    Particle[] pool = Array.Empty<Particle>();
    int alive;
    float emitAccumulator, time;
    bool playing;
    Random? random;

    public bool IsPlaying => playing;
    /// <summary>Still emitting or showing particles (not the static <c>EngineObject.IsAlive</c> check).</summary>
    public new bool IsAlive => playing || alive > 0;
    public int ParticleCount => alive;
    /// <summary>The live particles (0 ..< <see cref="ParticleCount"/>).</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, alive);

    protected override void Awake() { if (PlayOnAwake) Play(); }

    public void Play()
    {
        EnsurePool();
        playing = true; time = 0f; emitAccumulator = 0f;
        if (BurstCount > 0) Emit(BurstCount);
    }

    public void Stop(bool clear = false) { playing = false; if (clear) alive = 0; }
    public void Clear() => alive = 0;

    void EnsurePool()
    {
        int n = Math.Clamp(MaxParticles, 1, 100_000);
        if (pool.Length != n) { Array.Resize(ref pool, n); alive = Math.Min(alive, n); }
        random ??= new Random(Engine.Random.Next());
    }

    /// <summary>Emits <paramref name="count"/> particles now (dropped when the pool is full).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        var r = random!;
        for (int i = 0; i < count && alive < pool.Length; i++)
        {
            Vector3 dir = Shape switch
            {
                ParticleShape.Cone => ConeDirection(r),
                ParticleShape.Hemisphere => Hemi(RandomUnit(r)),
                ParticleShape.Point => Vector3.UnitZ,
                _ => RandomUnit(r),
            };
            dir = Vector3.Transform(dir, rot);
            float speed = StartSpeed * (1f + (float)(r.NextDouble() * 2 - 1) * SpeedRandomness);
            float life = MathF.Max(0.01f, StartLifetime * (1f + (float)(r.NextDouble() * 2 - 1) * LifetimeRandomness));
            pool[alive++] = new Particle
            {
                Position = origin + (Shape == ParticleShape.Point ? Vector3.Zero : dir * ShapeRadius * (float)r.NextDouble()),
                Velocity = dir * speed, Age = 0, Lifetime = life, StartSize = StartSize, StartColor = StartColor,
                Rotation = (float)r.NextDouble() * 360f,
            };
        }
    }

    static Vector3 Hemi(Vector3 v) => v.Y < 0 ? new Vector3(v.X, -v.Y, v.Z) : v;

    static Vector3 RandomUnit(Random r)
    {
        float z = (float)r.NextDouble() * 2 - 1, a = (float)r.NextDouble() * MathF.Tau, s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    Vector3 ConeDirection(Random r)
    {
        float maxA = Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad;
        float cosA = 1 - (float)r.NextDouble() * (1 - MathF.Cos(maxA));
        float sinA = MathF.Sqrt(MathF.Max(0, 1 - cosA * cosA)), phi = (float)r.NextDouble() * MathF.Tau;
        return new Vector3(sinA * MathF.Cos(phi), sinA * MathF.Sin(phi), cosA);
    }

    protected override void Update() => Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        if (pool.Length == 0) EnsurePool();
        if (playing)
        {
            time += dt;
            if (time <= Duration || Loop)
            {
                emitAccumulator += RateOverTime * dt;
                int n = (int)emitAccumulator;
                if (n > 0) { emitAccumulator -= n; Emit(n); }
            }
            else if (!Loop) playing = false;
            if (Loop && time > Duration) time -= Duration;
        }
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        float damp = Drag > 0 ? MathF.Exp(-Drag * dt) : 1f;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { pool[i] = pool[--alive]; i--; continue; }
            p.Velocity = (p.Velocity + g * dt) * damp;
            p.Position += p.Velocity * dt;
        }
    }

    /// <summary>Size of a particle now (start to end size over its life).</summary>
    public float SizeOf(in Particle p) { float t = p.Age / p.Lifetime; return p.StartSize + (EndSize - p.StartSize) * t; }
    public Vector4 ColorOf(in Particle p) { float t = p.Age / p.Lifetime; return Vector4.Lerp(p.StartColor, EndColor, t); }

    public override Bounds WorldBounds
    {
        get
        {
            if (alive == 0) return new Bounds(Transform.Position, Vector3.One * 0.1f);
            var b = new Bounds(pool[0].Position, Vector3.Zero);
            for (int i = 1; i < alive; i++) b.Encapsulate(pool[i].Position);
            b.Extents += new Vector3(MathF.Max(StartSize, EndSize));
            return b;
        }
    }
}
