using System.Numerics;

namespace Fray.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float age, lifetime;
    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float life => lifetime > 0 ? age / lifetime : 1f;
}

public enum ParticlePreset { Blood, Smoke, Sparks, Dust }

/// <summary>
/// A particle emitter simulated by the engine each frame: a continuous emission rate, bursts,
/// lifetime, start speed in a cone about the transform's forward, gravity, drag, size and colour over
/// life. Particles live in a pool of at most <see cref="maxParticles"/> in world space, grown only as
/// far as the effect needs, so nothing is allocated per frame once it has played and a moving emitter leaves a trail.
/// </summary>
public sealed class ParticleEffect : Behaviour, IRegistered
{
    public bool playOnAwake = true;
    public bool looping = true;
    /// <summary>Seconds one cycle of emission lasts; a looping effect starts the next at once.</summary>
    public float duration = 1f;
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate = 10f;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int burst;
    public float lifetime = 1f;
    /// <summary>Fraction by which lifetime and speed vary at random (0–1).</summary>
    public float variation = 0.3f;
    public float startSpeed = 2f;
    /// <summary>Half-angle in degrees of the emission cone about forward (180 emits in every direction).</summary>
    public float spread = 25f;
    /// <summary>Radius of the sphere about the transform particles are born in.</summary>
    public float emitterRadius;
    public float startSize = 0.2f, endSize = 0.2f;
    public Color startColor = Color.white, endColor = Color.white.WithAlpha(0);
    /// <summary>Multiple of the world's gravity (9.81 downward) acting on the particles.</summary>
    public float gravity;
    /// <summary>Fraction of speed lost per second.</summary>
    public float drag;
    /// <summary>Particles blend additively (glowing sparks) instead of over what is behind them.</summary>
    public bool additive;
    public int maxParticles = 200;

    int IRegistered.registrySlot { get; set; } = -1;

    Particle[] pool;
    int count;
    float cycleTime, emitDebt;
    bool playing;

    public bool isPlaying => playing;
    /// <summary>Live particles (emitting or not).</summary>
    public int particleCount => count;
    /// <summary>The live particles, valid until the next frame.</summary>
    public ReadOnlySpan<Particle> particles => pool == null ? ReadOnlySpan<Particle>.Empty : new ReadOnlySpan<Particle>(pool, 0, count);
    /// <summary>Playing or with particles still alive.</summary>
    public bool isAlive => playing || count > 0;

    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.life);
    public float SizeAt(in Particle p) => MathX.Lerp(startSize, endSize, p.life);

    public override void Awake() { if (playOnAwake) Play(); }
    public override void OnEnable() => scene?.rendering.particleEffects.Add(this);
    public override void OnDisable() => scene?.rendering.particleEffects.Remove(this);

    /// <summary>Starts a cycle of emission (its burst at once) from the beginning.</summary>
    public void Play()
    {
        EnsurePool(0);
        playing = true;
        Wake();
        cycleTime = 0;
        emitDebt = 0;
        Emit(burst);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Makes room for <paramref name="particles"/> live particles now (within <see cref="maxParticles"/>), so that playing later makes none.</summary>
    public void Reserve(int particles) => EnsurePool(Math.Max(0, particles - count));

    /// <summary>Emits <paramref name="n"/> particles now (as many as the pool has room for).</summary>
    public void Emit(int n)
    {
        if (n <= 0 || destroyed) return;
        Wake();
        int cap = EnsurePool(n);
        var random = scene?.random ?? Random.Shared;
        var t = transform;
        var origin = t.position;
        var rot = t.rotation;
        float cosSpread = MathF.Cos(Math.Clamp(spread, 0, 180) * MathX.Deg2Rad);
        for (int i = 0; i < n && count < cap; i++)
        {
            // A direction uniform over the cap of the cone about +z, turned to the emitter.
            float z = cosSpread + (1 - cosSpread) * random.NextSingle();
            float phi = 2 * MathF.PI * random.NextSingle();
            float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
            var dir = Vector3.Transform(new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z), rot);
            var offset = Vector3.Zero;
            if (emitterRadius > 0)
                offset = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1) * emitterRadius;
            float vary = Math.Clamp(variation, 0, 1);
            float k = 1 + vary * (random.NextSingle() * 2 - 1);
            float kl = 1 + vary * (random.NextSingle() * 2 - 1);
            pool[count++] = new Particle
            {
                position = origin + offset,
                velocity = dir * startSpeed * k,
                age = 0,
                lifetime = MathF.Max(0.01f, lifetime * kl),
            };
        }
    }

    /// <summary>
    /// Makes room for <paramref name="wanted"/> more particles within <see cref="maxParticles"/> and returns
    /// that cap. The pool grows by doubling as far as the effect really needs, so a short burst on an
    /// effect allowed hundreds takes a small array once and nothing afterwards.
    /// </summary>
    int EnsurePool(int wanted)
    {
        int n = Math.Clamp(maxParticles, 1, 100_000);
        if (count > n) count = n;
        int need = Math.Min(n, count + wanted);
        int size = pool?.Length ?? 0;
        if (size > n || size < need)
        {
            int grown = size > n ? n : Math.Min(n, Math.Max(need, Math.Max(16, size * 2)));
            var fresh = new Particle[grown];
            if (pool != null) Array.Copy(pool, fresh, count);
            pool = fresh;
        }
        return n;
    }

    public override void Update()
    {
        Simulate(GameTime.deltaTime);
        // Neither emitting nor with a particle left, it has nothing to simulate until it plays or emits again.
        if (!isAlive) Rest();
    }

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        if (playing)
        {
            cycleTime += dt;
            emitDebt += MathF.Max(0, emissionRate) * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            Emit(n);
            if (cycleTime >= duration)
            {
                if (looping) { cycleTime -= MathF.Max(duration, 1e-3f); Emit(burst); }
                else playing = false;
            }
        }
        if (count == 0) return;
        var g = new Vector3(0, -9.81f * gravity * dt, 0);
        float keep = MathF.Max(0, 1 - drag * dt);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                pool[i--] = pool[--count]; // swap the last one in and look at it again
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
        }
    }

    /// <summary>Sets the look and motion of a common effect; the emitter's timing is left as it is.</summary>
    public void ApplyPreset(ParticlePreset preset)
    {
        additive = false; emitterRadius = 0; variation = 0.35f;
        switch (preset)
        {
            case ParticlePreset.Blood:
                startColor = Color.Bytes(180, 16, 22); endColor = Color.Bytes(110, 6, 10, 0);
                startSize = 0.16f; endSize = 0.08f; lifetime = 0.8f; startSpeed = 4f; spread = 35f;
                gravity = 1.2f; drag = 0.4f; burst = 24; emissionRate = 0;
                maxParticles = 4 * burst; // a fighter struck again and again sprays no more than four blows' worth
                break;
            case ParticlePreset.Smoke:
                startColor = Color.Bytes(120, 120, 124, 170); endColor = Color.Bytes(190, 190, 196, 0);
                startSize = 0.35f; endSize = 1.6f; lifetime = 2.6f; startSpeed = 0.9f; spread = 20f;
                gravity = -0.05f; drag = 0.6f; emissionRate = 14; emitterRadius = 0.15f;
                break;
            case ParticlePreset.Sparks:
                startColor = Color.Bytes(255, 236, 150); endColor = Color.Bytes(255, 120, 30, 0);
                startSize = 0.12f; endSize = 0.03f; lifetime = 0.5f; startSpeed = 7f; spread = 60f;
                gravity = 0.8f; drag = 1.5f; burst = 30; emissionRate = 0; additive = true;
                break;
            case ParticlePreset.Dust:
                startColor = Color.Bytes(186, 164, 122, 150); endColor = Color.Bytes(196, 180, 146, 0);
                startSize = 0.35f; endSize = 1.2f; lifetime = 1.4f; startSpeed = 1.4f; spread = 80f;
                gravity = 0.05f; drag = 2.2f; burst = 12; emissionRate = 0; emitterRadius = 0.2f;
                break;
        }
    }
}
