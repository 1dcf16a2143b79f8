using Fray.Engine;

namespace Fray.Game;

/// <summary>Lets an event through at most once per interval of real time.</summary>
[Serializable]
public sealed class Limiter
{
    public float max;
    public float lastTime;

    public Limiter() : this(0.1f) { }
    public Limiter(float limit) { max = limit; }

    public bool CanPlay()
    {
        float now = GameTime.realtimeSinceStartup;
        if (now - lastTime < max) return false;
        lastTime = now;
        return true;
    }
}
