using System.Numerics;

namespace Fray.Engine;

/// <summary>The clock of one scene. Only the host's real seconds move it; nothing reads the wall clock.</summary>
public sealed class Clock
{
    public const float MaxDeltaTime = 1f / 3f;

    internal double time;
    internal double unscaledTime;
    internal double realtime;
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public int frameCount { get; internal set; }
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public int targetFrameRate = -1;
    public int vSyncCount = 1;

    internal void Advance(float realSeconds)
    {
        if (!(realSeconds >= 0)) realSeconds = 0;
        realtime += realSeconds;
        unscaledDeltaTime = Math.Min(realSeconds, MaxDeltaTime);
        float scale = timeScale >= 0 ? timeScale : 0;
        deltaTime = unscaledDeltaTime * scale;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
    }
}

/// <summary>Game time of the current scene, as the game reads it.</summary>
public static class GameTime
{
    static Clock clock => Scene.current?.clock ?? fallback;
    static readonly Clock fallback = new();

    /// <summary>Scaled game time in seconds.</summary>
    public static float time => (float)clock.time;
    public static double timeAsDouble => clock.time;
    public static float deltaTime => clock.deltaTime;
    public static float unscaledTime => (float)clock.unscaledTime;
    public static float unscaledDeltaTime => clock.unscaledDeltaTime;
    /// <summary>Real seconds since the application (the scene) started, never scaled or paused.</summary>
    public static float realtimeSinceStartup => (float)clock.realtime;
    public static double realtimeAsDouble => clock.realtime;
    public static int frameCount => clock.frameCount;
    public static float timeScale { get => clock.timeScale; set => clock.timeScale = value; }
    public static float fixedDeltaTime { get => clock.fixedDeltaTime; set => clock.fixedDeltaTime = value; }
    public static int targetFrameRate { get => clock.targetFrameRate; set => clock.targetFrameRate = value; }
    public static int vSyncCount { get => clock.vSyncCount; set => clock.vSyncCount = value; }
}

/// <summary>The one seedable source of game randomness (per scene).</summary>
public static class GameRandom
{
    static Random rng => Scene.current?.random ?? shared;
    static readonly Random shared = new(1);

    public static void Seed(int seed)
    {
        if (Scene.current != null) Scene.current.random = new Random(seed);
    }

    /// <summary>A float in [min, max).</summary>
    public static float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);
    /// <summary>An int in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
    public static float value => (float)rng.NextDouble();

    /// <summary>A point inside the unit sphere, every point as likely.</summary>
    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A rotation, every orientation as likely.</summary>
    public static Quaternion rotation
    {
        get
        {
            // Shoemake: three uniform numbers give a uniform unit quaternion.
            float u1 = value, u2 = Range(0f, MathF.Tau), u3 = Range(0f, MathF.Tau);
            float a = MathF.Sqrt(1 - u1), b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }
}
