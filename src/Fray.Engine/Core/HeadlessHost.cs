namespace Fray.Engine;

/// <summary>
/// Runs a scene without a window, frame by frame with exact times, so that a test can say
/// "on the third frame" and mean it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public readonly Scene scene;
    /// <summary>Real seconds each frame lasts.</summary>
    public float frameSeconds;

    public HeadlessHost(float frameSeconds = 0.02f) : this(new Scene(), frameSeconds) { }

    /// <summary>Steps a scene made elsewhere (one the game asked to go on with).</summary>
    public HeadlessHost(Scene scene, float frameSeconds)
    {
        this.frameSeconds = frameSeconds;
        this.scene = scene;
    }

    public void Frame() => scene.Step(frameSeconds);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.Step(frameSeconds);
    }

    /// <summary>Steps whole frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)Math.Round(seconds / frameSeconds));

    /// <summary>Steps frames until the condition holds or <paramref name="maxSeconds"/> pass; says whether it held.</summary>
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        int max = (int)Math.Ceiling(maxSeconds / frameSeconds);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            scene.Step(frameSeconds);
        }
        return condition();
    }

    public void Dispose()
    {
        if (Scene.current == scene) Scene.current = null;
        scene.physics.Dispose();
    }
}
