/*
 * Drives the Monetize component's rewarded breaks with no real ad service behind them.
 * ManualRewards hands out ManualBreak objects that only count calls until a test raises their
 * callbacks, and RewardFixture builds the root, plugs the service in and records the log and the
 * callers' answers. The rows in cases mostly share one path: Loading or Loaded brings the
 * component to a known state, WatchAds registers a caller, a callback fires, and host.Frame lets
 * the component act on it. Checks on both sides of that frame separate what happens inside a
 * callback from what waits for the per-frame step.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game.Tests;

/// <summary>A reward service the test drives by hand: it completes, fills, rewards and fails when told.</summary>
sealed class ManualRewards : IRewardService
{
    public Action completion;
    public readonly List<ManualBreak> breaks = new();

    /// <summary>
    /// Only stores the action. The service counts as initialised when the test invokes completion,
    /// which is null until the component has called this.
    /// </summary>
    public void Initialize(Action completion) => this.completion = completion;

    public IRewardedBreak NewBreak(string adUnit)
    {
        var b = new ManualBreak();
        breaks.Add(b);
        return b;
    }

    /// <summary>
    /// Throws while no break has been asked for, so use it only after a load was requested.
    /// </summary>
    public ManualBreak last => breaks[^1];
}

sealed class ManualBreak : IRewardedBreak
{
    public bool loaded;
    public int loads, shows;

    public event Action onLoaded, onOpening, onClosed, onRewardEarned;
    public event Action<string> onFailedToLoad, onFailedToShow;

    /// <summary>
    /// Counts the request and leaves loaded false; the break becomes ready only through Loaded().
    /// </summary>
    public void Load() => loads++;
    public bool IsLoaded() => loaded;
    public void Show() => shows++;

    /// <summary>
    /// Sets the flag before raising the event, so a handler that asks IsLoaded() already gets true.
    /// Nothing here clears it again: a shown, closed or failed break still reports itself loaded.
    /// </summary>
    public void Loaded()
    {
        loaded = true;
        onLoaded?.Invoke();
    }

    public void Opening() => onOpening?.Invoke();
    public void Reward() => onRewardEarned?.Invoke();
    public void Close() => onClosed?.Invoke();
    public void FailLoad(string why) => onFailedToLoad?.Invoke(why);
    public void FailShow(string why) => onFailedToShow?.Invoke(why);
}

/// <summary>The root with the service screens and a <see cref="Monetize"/> on a reward service; the log kept with the thread of each line.</summary>
sealed class RewardFixture : IDisposable
{
    public readonly HeadlessHost host = new(0.02f);
    public readonly Env env;
    public readonly Transform canvas;
    public readonly Monetize monetize;
    /// <summary>
    /// Taken while the fixture is constructed, so the thread that builds it is the one later
    /// compared as the main thread.
    /// </summary>
    public readonly int mainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// A concurrent queue, because lines can be logged from a callback's thread while the test
    /// thread reads them.
    /// </summary>
    public readonly ConcurrentQueue<(string message, int thread, bool pool)> log = new();
    /// <summary>What the callers heard: which caller, success and text, on which thread.</summary>
    public readonly List<(string caller, bool success, string text, int thread)> heard = new();

    /// <summary>
    /// The service is built by a function so that it can use the finished root and component; a
    /// null result means no service. Both it and adCheckTime are set before the first frame, where
    /// the component starts up and reads them.
    /// </summary>
    public RewardFixture(Func<RewardFixture, IRewardService> service, float adCheckTime = 60)
    {
        // A fresh folder name per fixture keeps saved data of one test out of the next. It is set
        // before the root is built, so nothing there sees the earlier path.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-ads-" + Guid.NewGuid().ToString("N"));
        host.scene.input.screenSize = new Vector2(1280, 720);
        EngineLog.logMessageReceivedThreaded += (m, _, _) =>
            log.Enqueue((m, Environment.CurrentManagedThreadId, Thread.CurrentThread.IsThreadPoolThread));
        env = ServiceScreens.BuildRoot(out canvas);
        monetize = new SceneObject("Monetize").AddComponent<Monetize>();
        monetize.adCheckTime = adCheckTime;
        monetize.service = service(this);
        env._monetize = monetize;
    }

    public string En(string key) => env._locolization.GetString(key);

    public Action<bool, string> Caller(string name) => (success, text) => heard.Add((name, success, text, Environment.CurrentManagedThreadId));

    public bool Logged(string message) => log.Any(l => l.message == message);
    public int Count(string message) => log.Count(l => l.message == message);

    /// <summary>The open questions (copies of the template).</summary>
    public List<Query> Questions() => host.scene.FindAll<Query>().Where(q => q.sceneObject.activeInHierarchy).ToList();

    /// <summary>
    /// Steps frames, giving the service's threads a moment before each, until the condition holds. The
    /// bound is generous and no time is asserted: it only keeps a broken hand-off from hanging the run.
    /// </summary>
    public bool Settle(Func<bool> condition, int frames = 1000)
    {
        // With the default bound, a condition that stays false costs up to 1000 waits of 5 ms,
        // about 5 s plus the frames themselves, and then returns false.
        for (int i = 0; i < frames; i++)
        {
            // The condition is tested before the frame, so one that already holds returns without
            // stepping the game.
            if (SpinWait.SpinUntil(condition, 5)) return true;
            host.Frame();
        }
        // The last frame may have been the one that met the condition, so it is tested once more.
        return condition();
    }

    public void Dispose() => host.Dispose();
}

/// <summary>The rewarded breaks' component driven by a manual service, one row per case.</summary>
public class MonetizeTests
{
    /// <summary>
    /// Maps a row's name to its body. The entries are written through the indexer, so a repeated
    /// name would silently replace the earlier case instead of failing; keep names unique.
    /// </summary>
    static readonly Dictionary<string, Action<RewardFixture, ManualRewards>> cases = new()
    {
        ["before any break exists the caller hears at once that there is none"] = (f, s) =>
        {
            // No frame has run yet, so the service has not been asked for anything and the answer
            // has to come from within WatchAds.
            f.monetize.WatchAds(f.Caller("a"));
            Assert.Equal(("a", false, f.En("u_ad_unavailable")), Single(f));
            Assert.Empty(f.Questions());
            Assert.Empty(s.breaks);
        },
        ["while the break loads a question waits; the load shows it and closes the question"] = (f, s) =>
        {
            var b = Loading(f, s);
            // Remembered to prove that the waiting question does not pause the game.
            float scale = GameTime.timeScale;
            f.monetize.WatchAds(f.Caller("a"));
            var q = Assert.Single(f.Questions());
            Assert.Equal(f.En("u_ad_loading"), q.content.text);
            // The yes button carries the cancel text and the other two are hidden, so pressing yes
            // is how the player gives up waiting.
            Assert.Equal(f.En("u_cancel"), q.yesButtom.text);
            Assert.Equal(f.En("u_message"), q.title.text);
            Assert.False(q.noButtom.sceneObject.activeSelf);
            Assert.False(q.cancelButtom.sceneObject.activeSelf);
            Assert.Equal(scale, GameTime.timeScale);
            b.Loaded();
            // The load callback only flags the event; showing the break and closing the question
            // wait for the frame.
            Assert.Equal(0, b.shows);
            f.host.Frame();
            Assert.Equal(1, b.shows);
            Assert.False(q.Exists());
            Assert.Empty(f.heard);
            b.Opening();
            b.Reward();
            b.Close();
            f.host.Frame();
            Assert.Equal(("a", true, "Success"), Single(f));
        },
        ["the player cancels the wait first: nothing is shown and the caller never hears"] = (f, s) =>
        {
            var b = Loading(f, s);
            f.monetize.WatchAds(f.Caller("a"));
            var q = Assert.Single(f.Questions());
            // yesButtom is the label, so the button itself is looked up from it through its
            // parents.
            q.yesButtom.GetComponentInParent<Button>().Press();
            b.Loaded();
            f.host.Frames(3);
            Assert.Equal(0, b.shows);
            // A failed show normally answers the caller with "unavailable"; after the cancel there
            // must be nobody left to answer.
            b.FailShow("late");
            f.host.Frames(3);
            Assert.Empty(f.heard);
        },
        ["a reward reaches the caller in the next per-frame step, not inside the callback"] = (f, s) =>
        {
            var b = Loaded(f, s);
            f.monetize.WatchAds(f.Caller("a"));
            Assert.Equal(1, b.shows);
            b.Reward();
            Assert.Empty(f.heard);
            Assert.True(f.Logged("Rewarding player..."));
            f.host.Frame();
            Assert.Equal(("a", true, "Success"), Single(f));
            // Further frames would expose a reward flag that was not cleared, as a second answer.
            f.host.Frames(3);
            Assert.Single(f.heard);
        },
        ["a second caller overwrites the first: logged, the first question closes, only the second hears"] = (f, s) =>
        {
            var b = Loading(f, s);
            f.monetize.WatchAds(f.Caller("first"));
            var first = Assert.Single(f.Questions());
            Assert.False(f.Logged("Overwritten previous ad reward action"));
            f.monetize.WatchAds(f.Caller("second"));
            Assert.True(f.Logged("Overwritten previous ad reward action"));
            f.host.Frame();
            Assert.False(first.Exists());
            Assert.Single(f.Questions());
            b.Loaded();
            f.host.Frame();
            Assert.Equal(1, b.shows);
            b.Reward();
            b.Close();
            f.host.Frames(3);
            Assert.Equal(("second", true, "Success"), Single(f));
        },
        ["with a shown break a second caller overwrites the first and only the second hears"] = (f, s) =>
        {
            var b = Loaded(f, s);
            f.monetize.WatchAds(f.Caller("first"));
            f.monetize.WatchAds(f.Caller("second"));
            // Exactly one line for two calls: the first call had nothing to overwrite.
            Assert.Equal(1, f.Count("Overwritten previous ad reward action"));
            b.Reward();
            f.host.Frames(3);
            Assert.Equal(("second", true, "Success"), Single(f));
        },
        ["a failed load is retried after more than adCheckTime of real time, counted; a load resets the count"] = (f, s) =>
        {
            var b = Loading(f, s);
            b.FailLoad("no fill");
            f.host.Frame();
            // The held break is dropped on failure, and the timed check then asks for a new one.
            Assert.Null(f.monetize.ad);
            Assert.True(f.Logged("Failed to load ad : no fill"));
            RetriesAtTheMinute(f, s);
        },
        ["retries count real time: they go on while the game's time stands still"] = (f, s) =>
        {
            var b = Loading(f, s);
            // Frames still advance real time at scale 0, which the retry timer follows. The final
            // comparison proves that game time stood still throughout.
            GameTime.timeScale = 0;
            float gameTime = GameTime.time;
            b.FailLoad("no fill");
            f.host.Frame();
            RetriesAtTheMinute(f, s);
            Assert.Equal(gameTime, GameTime.time);
        },
        ["a failed load while the question waits closes it and tells the caller there is none"] = (f, s) =>
        {
            var b = Loading(f, s);
            f.monetize.WatchAds(f.Caller("a"));
            var q = Assert.Single(f.Questions());
            b.FailLoad("no fill");
            Assert.Empty(f.heard);
            f.host.Frame();
            Assert.Equal(("a", false, f.En("u_ad_unavailable")), Single(f));
            Assert.False(q.Exists());
            // The waiting action must go as well, or the next successful load would show a break
            // for a caller who was already told there is none.
            Assert.Null(f.monetize.onAdLoaded);
        },
        ["a break closed without a reward drops the caller: a late reward answers nobody"] = (f, s) =>
        {
            var b = Loaded(f, s);
            f.monetize.WatchAds(f.Caller("a"));
            b.Opening();
            b.Close();
            f.host.Frame();
            Assert.Null(f.monetize.onAdReward);
            Assert.Equal(2, s.breaks.Count); // the next one loads
            b.Reward();
            f.host.Frames(3);
            Assert.Empty(f.heard);
        },
        ["a failed show loads a new break and tells the caller there is none"] = (f, s) =>
        {
            var b = Loaded(f, s);
            f.monetize.WatchAds(f.Caller("a"));
            b.FailShow("busy");
            Assert.True(f.Logged("Failed to show ad : busy"));
            Assert.True(f.Logged("Loading new ad..."));
            Assert.Empty(f.heard);
            f.host.Frame();
            Assert.Equal(("a", false, f.En("u_ad_unavailable")), Single(f));
            Assert.Equal(2, s.breaks.Count);
            Assert.Same(s.last, f.monetize.ad);
        },
        ["callbacks on another thread only flag and post: the fields change and the caller hears on the main thread"] = (f, s) =>
        {
            var b = Loading(f, s);
            OnAnotherThread(b.FailLoad, "no fill");
            // The failure came from another thread, so the field keeps its old value until the
            // main thread runs a frame.
            Assert.Same(b, f.monetize.ad);
            f.host.Frame();
            Assert.Null(f.monetize.ad);

            // 61 s is longer than the 60 s check time, so a retry has replaced the failed break by
            // now.
            f.host.Seconds(61);
            var next = s.last;
            Assert.NotSame(b, next);
            OnAnotherThread(_ => next.Loaded(), "");
            Assert.True(f.monetize.invokeOnAdLoaded);
            f.monetize.WatchAds(f.Caller("a"));
            // Load and reward are both raised off the main thread before a single frame, which
            // then has to handle the two flags together.
            OnAnotherThread(_ => next.Reward(), "");
            Assert.Empty(f.heard);
            f.host.Frame();
            Assert.False(f.monetize.invokeOnAdReward);
            Assert.Equal(("a", true, "Success"), Single(f));
            Assert.Equal(f.mainThread, f.heard[0].thread);
        },
        ["a callback of a break it no longer holds changes nothing"] = (f, s) =>
        {
            var old = Loaded(f, s);
            f.monetize.WatchAds(f.Caller("a"));
            old.Reward();
            old.Close();
            f.host.Frames(2);
            var current = s.last;
            Assert.NotSame(old, current);
            // Taken for the current break, this failure would clear ad and the close below would
            // request a third break; the checks rule out both.
            old.FailLoad("stale");
            old.Close();
            f.host.Frames(3);
            Assert.Same(current, f.monetize.ad);
            Assert.Equal(2, s.breaks.Count);
        },
    };

    /// <summary>
    /// Only the names go to the test runner, and the test looks the body up again by name.
    /// </summary>
    public static TheoryData<string> Cases => new(cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_rewarded_break(string name)
    {
        ManualRewards service = null;
        using var f = new RewardFixture(_ => service = new ManualRewards());
        // timeScale is static and one case sets it to 0, so it is restored even when an assertion
        // throws; otherwise later tests would run with time stopped.
        try { cases[name](f, service); }
        finally { GameTime.timeScale = 1; }
    }

    /// <summary>
    /// Fails on no answer as well as on two or more, so callers also check that exactly one was
    /// given. The thread is left out of the result.
    /// </summary>
    static (string, bool, string) Single(RewardFixture f)
    {
        var h = Assert.Single(f.heard);
        return (h.caller, h.success, h.text);
    }

    // The service initialised and its first break asked for, not loaded yet.
    static ManualBreak Loading(RewardFixture f, ManualRewards s)
    {
        // The first frame starts the component and hands it the completion action; the second,
        // after completion(), asks for the break. Calling completion() earlier would hit a null
        // action.
        f.host.Frame();
        Assert.True(f.Logged("Initialising the reward service"));
        Assert.Null(f.monetize.ad);
        s.completion();
        f.host.Frame();
        var b = Assert.Single(s.breaks);
        Assert.Same(b, f.monetize.ad);
        Assert.Equal(1, b.loads);
        Assert.True(f.Logged("Loading ad"));
        return b;
    }

    static ManualBreak Loaded(RewardFixture f, ManualRewards s)
    {
        var b = Loading(f, s);
        b.Loaded();
        f.host.Frame();
        return b;
    }

    // The first check comes once more than 60 s of real time have passed since the start.
    static void RetriesAtTheMinute(RewardFixture f, ManualRewards s)
    {
        // Needs one failed break and a clock still short of 59.8 s. Steps to about 59.8 s, where
        // no retry is due, then 0.4 s further to about 60.2 s, where the first one must have run.
        f.host.Seconds(59.8f - GameTime.realtimeSinceStartup);
        Assert.False(f.Logged("Trying to load ad(1)..."));
        Assert.Single(s.breaks);
        f.host.Seconds(0.4f);
        Assert.True(f.Logged("Trying to load ad(1)..."));
        Assert.Equal(2, s.breaks.Count);
        Assert.Equal(1, f.monetize.loadAdAttempt);

        s.last.FailLoad("no fill again");
        // The interval restarts at the retry just after 60 s, so the next is due just after 120 s:
        // 59.6 s more reaches about 119.8 s, and another 0.4 s crosses the limit.
        f.host.Seconds(59.6f);
        Assert.False(f.Logged("Trying to load ad(2)..."));
        f.host.Seconds(0.4f);
        Assert.True(f.Logged("Trying to load ad(2)..."));
        Assert.Equal(3, s.breaks.Count);

        s.last.Loaded();
        Assert.True(f.Logged("Ad loaded"));
        f.host.Frame();
        Assert.Equal(0, f.monetize.loadAdAttempt);

        // Watched and closed: the next break fails, and its retry counts from 1 again.
        f.monetize.WatchAds(null);
        // The caller above is null, so this reward is delivered to nobody and must not throw.
        s.last.Reward();
        s.last.Close();
        f.host.Frames(2);
        Assert.Equal(4, s.breaks.Count);
        s.last.FailLoad("no fill");
        f.host.Seconds(60.2f);
        // The log keeps earlier lines, so two matches mean one retry numbered 1 from the start and
        // one after the reset.
        Assert.Equal(2, f.Count("Trying to load ad(1)..."));
        Assert.Equal(1, f.monetize.loadAdAttempt);
    }

    static void OnAnotherThread(Action<string> callback, string argument)
    {
        int caller = Environment.CurrentManagedThreadId;
        // Starts as the caller's id, so the last check fails if the body did not run on another
        // thread. Join makes the callback finish before the test goes on, and its limit stops a
        // blocked callback from hanging the run.
        int ran = caller;
        var t = new Thread(() =>
        {
            ran = Environment.CurrentManagedThreadId;
            callback(argument);
        });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.NotEqual(caller, ran);
    }

    [Fact]
    public void Without_a_service_there_are_no_breaks_and_every_caller_hears_so_at_once()
    {
        using var f = new RewardFixture(_ => null);
        f.host.Frame();
        Assert.True(f.Logged("No reward service: rewarded breaks are off"));
        // Waits past the 60 s check to show that the retry timer does nothing without a service
        // either.
        f.host.Seconds(61);
        Assert.False(f.Logged("Trying to load ad(1)..."));
        f.monetize.WatchAds(f.Caller("a"));
        Assert.Equal(("a", false, f.En("u_ad_unavailable")), Single(f));
    }
}
