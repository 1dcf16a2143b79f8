namespace Fray.Game;

/// <summary>
/// A service of rewarded breaks: the player watches one and earns a reward. Its callbacks may arrive
/// on any thread; <see cref="Monetize"/> turns them into work for the main thread.
/// </summary>
public interface IRewardService
{
    /// <summary>Starts the service once; <paramref name="completion"/> hears when it is ready, on any thread.</summary>
    void Initialize(Action completion);

    /// <summary>A new rewarded break for the slot <paramref name="adUnit"/>, one per load; subscribe, then load it.</summary>
    IRewardedBreak NewBreak(string adUnit);
}

/// <summary>
/// One rewarded break: it loads once, may be shown once, and reports what happens to it through its
/// events, which may be raised on any thread.
/// </summary>
public interface IRewardedBreak
{
    event Action onLoaded;
    /// <summary>The break has come on screen.</summary>
    event Action onOpening;
    /// <summary>The break has left the screen, watched to its end or not.</summary>
    event Action onClosed;
    /// <summary>The player watched enough to earn the reward; raised before <see cref="onClosed"/>.</summary>
    event Action onRewardEarned;
    /// <summary>No break came, with the service's reason.</summary>
    event Action<string> onFailedToLoad;
    /// <summary>The loaded break could not come on screen, with the service's reason.</summary>
    event Action<string> onFailedToShow;

    /// <summary>Asks the service for the break (with a new default request).</summary>
    void Load();
    /// <summary>Whether the break has loaded and has not been shown yet.</summary>
    bool IsLoaded();
    void Show();
}
