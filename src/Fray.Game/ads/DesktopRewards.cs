using System.Globalization;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The desktop's reward service. There is no advertising network here, so a rewarded break is a short
/// full-screen break of the game's own (<see cref="BreakView"/>): a load fills after
/// <see cref="fillDelay"/> seconds of real time, a show puts the break on screen for
/// <see cref="breakSeconds"/>, and at most one break starts every <see cref="minSpacing"/> seconds.
/// Like a network's, every callback arrives on a thread-pool thread, never the main thread, in the order
/// the service raised them. <see cref="mode"/> (the FRAY_REWARD variable) can make it fail for trying
/// the game's handling: no fill, no show, or no service at all.
/// Loads, shows and new breaks are asked for on the main thread.
/// </summary>
public sealed class DesktopRewards : Behaviour, IRewardService
{
    public enum Mode
    {
        /// <summary>Every load fills; every show that keeps the spacing plays.</summary>
        fill,
        /// <summary>Every load fails: there is no break to be had.</summary>
        nofill,
        /// <summary>Loads fill, but every show fails.</summary>
        failshow,
        /// <summary>No service: the game has no rewarded breaks.</summary>
        off,
    }

    /// <summary>The environment variable that picks the mode: fill (when unset), nofill, failshow or off.</summary>
    public const string ModeVariable = "FRAY_REWARD";

    public Mode mode = Mode.fill;
    /// <summary>Real seconds from a load to its fill.</summary>
    public float fillDelay = 1f;
    /// <summary>Real seconds a break lasts when watched to its end.</summary>
    public float breakSeconds = 5f;
    /// <summary>Real seconds between the starts of two breaks; a show sooner than that fails.</summary>
    public float minSpacing = 20f;
    /// <summary>Where the breaks are shown.</summary>
    public BreakView view;

    [NonSerialized] readonly List<Break> loading = new();
    [NonSerialized] double lastStart = double.NegativeInfinity;
    // One chain of thread-pool work keeps the callbacks in the order they were raised.
    [NonSerialized] Task callbacks = Task.CompletedTask;

    /// <summary>
    /// The service of the mode <see cref="ModeVariable"/> names, added to <paramref name="host"/> and
    /// showing its breaks on <paramref name="view"/>; none in mode off.
    /// </summary>
    public static DesktopRewards Add(SceneObject host, BreakView view)
    {
        var mode = ModeNamed(Environment.GetEnvironmentVariable(ModeVariable));
        if (mode == Mode.off) return null;
        var service = host.AddComponent<DesktopRewards>();
        service.mode = mode;
        service.view = view;
        return service;
    }

    /// <summary>The mode of this name; fill for none, and for a name it does not know (logged).</summary>
    public static Mode ModeNamed(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return Mode.fill;
        if (Enum.TryParse<Mode>(name.Trim(), true, out var mode) && Enum.IsDefined(mode)) return mode;
        Lgme.Warning(ModeVariable + "=" + name + " is no mode (fill, nofill, failshow, off); the breaks fill");
        return Mode.fill;
    }

    public void Initialize(Action completion) => Raise(completion);

    public IRewardedBreak NewBreak(string adUnit) => new Break(this, adUnit);

    public override void Update()
    {
        double now = GameTime.realtimeAsDouble;
        for (int i = 0; i < loading.Count; i++)
        {
            var b = loading[i];
            if (now < b.fillsAt) continue;
            loading.RemoveAt(i--);
            if (mode == Mode.nofill) b.TellFailedToLoad("No fill: there is no break for " + b.adUnit);
            else
            {
                Volatile.Write(ref b.state, Break.Loaded);
                b.TellLoaded();
            }
        }
    }

    void Load(Break b)
    {
        if (b.state != Break.New) return;
        b.state = Break.Loading;
        b.fillsAt = GameTime.realtimeAsDouble + fillDelay;
        loading.Add(b);
    }

    void Show(Break b)
    {
        // A break is shown once, whatever comes of it.
        bool loaded = Interlocked.CompareExchange(ref b.state, Break.Spent, Break.Loaded) == Break.Loaded;
        double now = GameTime.realtimeAsDouble;
        string refused =
            !loaded ? "The break has not loaded"
            : mode == Mode.failshow ? "The break could not be shown (" + ModeVariable + "=failshow)"
            : !view.Exists() ? "There is no screen to show the break on"
            : view.playing ? "Another break is on screen"
            : now - lastStart < minSpacing ? "Too soon: the last break started " + (now - lastStart).ToString("0.0", CultureInfo.InvariantCulture) + " s ago"
            : null;
        if (refused != null)
        {
            b.TellFailedToShow(refused);
            return;
        }
        lastStart = now;
        b.TellOpening();
        view.Play(breakSeconds, watched =>
        {
            if (watched) b.TellRewardEarned();
            b.TellClosed();
        });
    }

    void Raise(Action callback)
    {
        if (callback == null) return;
        callbacks = callbacks.ContinueWith(_ =>
        {
            try { callback(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    sealed class Break(DesktopRewards service, string adUnit) : IRewardedBreak
    {
        public const int New = 0, Loading = 1, Loaded = 2, Spent = 3;

        public readonly string adUnit = adUnit;
        public int state;
        public double fillsAt;

        public event Action onLoaded, onOpening, onClosed, onRewardEarned;
        public event Action<string> onFailedToLoad, onFailedToShow;

        public void Load() => service.Load(this);
        public bool IsLoaded() => Volatile.Read(ref state) == Loaded;
        public void Show() => service.Show(this);

        // What the service tells, each on its chain of thread-pool work.
        public void TellLoaded() => service.Raise(() => onLoaded?.Invoke());
        public void TellOpening() => service.Raise(() => onOpening?.Invoke());
        public void TellClosed() => service.Raise(() => onClosed?.Invoke());
        public void TellRewardEarned() => service.Raise(() => onRewardEarned?.Invoke());
        public void TellFailedToLoad(string why) => service.Raise(() => onFailedToLoad?.Invoke(why));
        public void TellFailedToShow(string why) => service.Raise(() => onFailedToShow?.Invoke(why));
    }
}
