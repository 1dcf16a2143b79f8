using Fray.Engine;

namespace Fray.Game;

/// <summary>Freezes or slows game time while its scene object is active, and gives back what it found.</summary>
public sealed class TimeStop : Behaviour
{
    public float timeScale;
    public float previousTimeScale;

    public override void OnEnable()
    {
        previousTimeScale = GameTime.timeScale;
        GameTime.timeScale = timeScale;
    }

    public override void OnDisable() => GameTime.timeScale = previousTimeScale;
}
