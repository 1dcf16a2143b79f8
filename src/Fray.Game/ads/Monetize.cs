using Fray.Engine;

namespace Fray.Game;

/// <summary>Shows a rewarded break on request and hands its reward to the game on the main thread.</summary>
public class Monetize : Behaviour
{
    /// <summary>
    /// Shows a rewarded break; <paramref name="result"/> hears (true, "Success") when the player earned
    /// the reward, (false, why) when there is none to show.
    /// </summary>
    public virtual void WatchAds(Action<bool, string> result)
    {
        result?.Invoke(false, Env.localization?.GetString("u_ad_unavailable") ?? "u_ad_unavailable");
    }
}
