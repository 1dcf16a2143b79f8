using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// Keeps one rewarded break loaded from the reward service and shows it on request. The service's
/// callbacks may come from any thread: they only log, raise the two flags below (atomically) and post
/// everything else — field changes and new loads — to the main thread, so the game's reactions run in
/// this component's per-frame step or in the root's main-thread queue. A failed load is retried every
/// <see cref="adCheckTime"/> seconds of real time.
/// </summary>
public class Monetize : Behaviour
{
    /// <summary>The service's identifier of the rewarded break slot.</summary>
    public string adUnit = "fray-rewarded";
    /// <summary>Seconds of real time between two retry checks.</summary>
    public float adCheckTime = 60;
    /// <summary>Where the breaks come from; none means there are no breaks at all.</summary>
    public IRewardService service;

    /// <summary>The current break, loading or loaded; none until a load starts and after a failed one.</summary>
    [NonSerialized] public IRewardedBreak ad;
    /// <summary>What to do when the player has earned the reward.</summary>
    [NonSerialized] public Action onAdReward;
    /// <summary>What to do when the break has loaded.</summary>
    [NonSerialized] public Action onAdLoaded;
    /// <summary>What the waiting caller hears when its break will not come (failed to load or to show).</summary>
    [NonSerialized] public Action onAdFailed;
    /// <summary>Real time of the last retry check.</summary>
    [NonSerialized] public float lastCheckTime;
    /// <summary>Retries since the last successful load.</summary>
    [NonSerialized] public int loadAdAttempt;
    // Written by the service's threads, taken by the per-frame step: only through Volatile and Interlocked.
    [NonSerialized] public bool invokeOnAdLoaded;
    [NonSerialized] public bool invokeOnAdReward;
    /// <summary>The open "u_ad_loading" question of the waiting caller, or none.</summary>
    [NonSerialized] public Query loadingQuery;

    public override void Start()
    {
        if (service == null)
        {
            Lgme.Log("No reward service: rewarded breaks are off");
            enabled = false;
            return;
        }
        Lgme.Log("Initialising the reward service");
        service.Initialize(() => Post(null, LoadAd));
    }

    /// <summary>Starts loading a new break (main thread).</summary>
    public void LoadAd()
    {
        if (service == null) return;
        Lgme.Log("Loading ad");
        var b = service.NewBreak(adUnit);
        ad = b;
        b.onLoaded += () =>
        {
            Lgme.Log("Ad loaded");
            Post(b, () => loadAdAttempt = 0);
            Volatile.Write(ref invokeOnAdLoaded, true);
        };
        b.onOpening += () => Lgme.Log("Ad displaying");
        b.onClosed += () =>
        {
            Lgme.Log("Ad closed, loading new ad...");
            Post(b, () =>
            {
                // Skipped: nobody is rewarded for this break, and a later one must not answer its caller.
                if (!Volatile.Read(ref invokeOnAdReward)) DropReward();
                LoadAd();
            });
        };
        b.onRewardEarned += () =>
        {
            Lgme.Log("Rewarding player...");
            Volatile.Write(ref invokeOnAdReward, true);
        };
        b.onFailedToLoad += message =>
        {
            Lgme.Log("Failed to load ad : " + message);
            Post(b, () =>
            {
                ad = null;
                if (onAdLoaded != null) Unavailable();
            });
        };
        b.onFailedToShow += message =>
        {
            Lgme.Log("Failed to show ad : " + message);
            Lgme.Log("Loading new ad...");
            Post(b, () =>
            {
                if (onAdReward != null) Unavailable();
                LoadAd();
            });
        };
        b.Load();
    }

    // Runs on the main thread, in a later frame, while this component is alive in the running scene and
    // its current break is still the one the callback came from.
    void Post(IRewardedBreak about, Action code) => Env.MainThread(() =>
    {
        if (this.Exists() && scene == Scene.current && ad == about) code();
    });

    public override void Update()
    {
        float now = GameTime.realtimeSinceStartup;
        if (now - lastCheckTime > adCheckTime)
        {
            lastCheckTime = now;
            if (ad == null)
            {
                loadAdAttempt++;
                Lgme.Log("Trying to load ad(" + loadAdAttempt + ")...");
                LoadAd();
            }
        }
        if (Interlocked.Exchange(ref invokeOnAdLoaded, false))
        {
            var loaded = onAdLoaded;
            onAdLoaded = null;
            loaded?.Invoke();
        }
        if (Interlocked.Exchange(ref invokeOnAdReward, false))
        {
            var reward = onAdReward;
            onAdReward = null;
            onAdFailed = null;
            reward?.Invoke();
        }
    }

    /// <summary>
    /// Shows a rewarded break, waiting for it to load if needed (a "u_ad_loading" question the player may
    /// cancel). <paramref name="result"/> hears (true, "Success") on the main thread when the player earned
    /// the reward, and (false, the "u_ad_unavailable" text) when there is no break to show: at once when
    /// none exists, or when the awaited one fails to load or to show. A skipped break, a cancelled wait and
    /// a caller overwritten by a later one hear nothing.
    /// </summary>
    public virtual void WatchAds(Action<bool, string> result)
    {
        if (onAdReward != null || onAdLoaded != null) Lgme.Log("Overwritten previous ad reward action");
        onAdLoaded = null;
        onAdReward = null;
        onAdFailed = null;
        CloseLoadingQuery();
        if (ad == null)
        {
            result?.Invoke(false, Env.Text("u_ad_unavailable"));
            return;
        }
        onAdFailed = () => result?.Invoke(false, Env.Text("u_ad_unavailable"));
        if (ad.IsLoaded())
        {
            onAdReward = () => result?.Invoke(true, "Success");
            ad.Show();
            return;
        }
        Query query = null;
        query = Env.Query(Env.Text("u_ad_loading"), Env.Text("u_cancel"), result: _ =>
        {
            // Only this question's own wait ends with it.
            if (loadingQuery != query) return;
            loadingQuery = null;
            onAdLoaded = null;
            onAdFailed = null;
        });
        loadingQuery = query;
        onAdLoaded += () =>
        {
            if (ad == null)
            {
                Unavailable();
                return;
            }
            onAdReward += () => result?.Invoke(true, "Success");
            ad.Show();
            CloseLoadingQuery();
        };
    }

    // The awaited break will not come: the wait ends and the caller hears that there is none.
    void Unavailable()
    {
        onAdLoaded = null;
        onAdReward = null;
        CloseLoadingQuery();
        var failed = onAdFailed;
        onAdFailed = null;
        failed?.Invoke();
    }

    void DropReward()
    {
        if (onAdReward == null) return;
        onAdReward = null;
        onAdFailed = null;
    }

    void CloseLoadingQuery()
    {
        var query = loadingQuery;
        loadingQuery = null;
        if (query.Exists()) query.scene.Destroy(query.sceneObject);
    }
}
