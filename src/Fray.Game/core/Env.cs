using System.Collections;
using System.Collections.Concurrent;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The root component of the game's one scene: starts every service in a fixed order, hands them out
/// through static accessors and offers the frame services (per-frame actions, main-thread hand-off,
/// delayed and repeated actions, routines).
/// Each subsystem adds its own service field, accessor and start-up step in a partial file beside this one.
/// </summary>
[ExecutionOrder(-2500)]
public sealed partial class Env : Behaviour
{
    /// <summary>The shared rate limiter; its interval is scene content (0.1 s when not set).</summary>
    public Limiter _limiter = new();
    /// <summary>The root of the screen interface, hidden by the follow camera.</summary>
    public SceneObject _canvas;

    static Env _ins;
    static Action _frameUpdator;
    static readonly ConcurrentQueue<Action> mainThreadRun = new();

    public static Env ins => _ins;
    public static string saveLocation { get; private set; }
    public static Limiter limiter => _ins?._limiter;
    public static SceneObject canvas => _ins?._canvas;

    /// <summary>The topmost transform above the root component.</summary>
    public static Transform root => _ins.Exists() ? _ins.transform.root : null;

    /// <summary>Invoked once per frame. Subscribing and unsubscribing is safe from any thread.</summary>
    public static event Action frameUpdator
    {
        add => AtomicEvent.Add(ref _frameUpdator, value);
        remove => AtomicEvent.Remove(ref _frameUpdator, value);
    }

    static Env()
    {
        Scene.created += _ =>
        {
            _ins = null;
            _frameUpdator = null;
            saveLocation = null;
            mainThreadRun.Clear();
            ResetServices();
        };
    }

    bool inert;

    public override void Awake()
    {
        if (_ins.Exists())
        {
            EngineLog.Error("Duplicated Environment");
            inert = true;
            return;
        }
        _ins = this;
        StartLogger();
        saveLocation = Application.persistentDataPath + "/save";
        LoadSettings();
        AddAudio();
        LoadSave();
        SetLanguage();
        InitCampaign();
        ShowHelps();
        scene.physics.autoSyncTransforms = false;
        scene.afterFrame += PushTransforms;
        MarkSaveDirty();
    }

    // Start-up steps; each is written by its subsystem and compiled away while that one is absent.
    partial void StartLogger();
    partial void LoadSettings();
    partial void AddAudio();
    partial void LoadSave();
    partial void SetLanguage();
    partial void InitCampaign();
    partial void ShowHelps();
    partial void MarkSaveDirty();
    partial void ReleaseSave();
    static partial void ResetServices();

    public override void Update()
    {
        if (inert) return;
        _frameUpdator?.Invoke();
        if (mainThreadRun.TryDequeue(out var code)) code?.Invoke();
    }

    void PushTransforms()
    {
        if (!inert && !destroyed) scene.physics.SyncTransforms();
    }

    public override void OnDestroy()
    {
        if (inert) return;
        scene.afterFrame -= PushTransforms;
        ReleaseSave();
    }

    /// <summary>Queues an action for the main thread; one runs per frame. Safe from any thread.</summary>
    public static void MainThread(Action code)
    {
        if (code != null) mainThreadRun.Enqueue(code);
    }

    /// <summary>
    /// After <paramref name="delay"/> seconds of game time and then <paramref name="delayFrame"/> frames,
    /// calls <paramref name="code"/> once per frame until it answers true. The first call can happen
    /// inside this call.
    /// </summary>
    public static void RunDelay(Func<bool> code, float delay = -1, int delayFrame = 0)
    {
        if (!_ins.Exists()) return;
        _ins.StartRoutine(RunCode(code, delay, delayFrame));
    }

    static IEnumerator RunCode(Func<bool> code, float delay, int delayFrame)
    {
        if (code == null) yield break;
        if (delay > 0) yield return Wait.Seconds(delay);
        while (delayFrame > 0)
        {
            yield return null;
            delayFrame--;
        }
        while (!code()) yield return null;
    }

    sealed class RepeatedAction
    {
        public float time, duration;
        public Action code, end;
        public Func<bool> breakRun;
        public int count, frame;

        public bool Check()
        {
            float elapsed = GameTime.time - time;
            if (elapsed < duration) code?.Invoke();
            else if (count < frame) { code?.Invoke(); count++; }
            else { end?.Invoke(); return true; }
            if (breakRun != null && breakRun()) { end?.Invoke(); return true; }
            return false;
        }
    }

    /// <summary>
    /// Runs <paramref name="code"/> every frame for <paramref name="duration"/> seconds of game time and
    /// then on <paramref name="frame"/> more frames; then <paramref name="end"/>, or as soon as
    /// <paramref name="breakRun"/> answers true after a run of the code.
    /// </summary>
    public static void Run(Action code, int frame, float duration, Action end = null, Func<bool> breakRun = null)
    {
        var r = new RepeatedAction { time = GameTime.time, duration = duration, code = code, end = end, breakRun = breakRun, frame = frame };
        RunDelay(r.Check, -1, 0);
    }

    /// <summary>Starts a stepped routine on the root component, in the handle <paramref name="reuse"/> when it is the root's.</summary>
    public static Routine Run(IEnumerator routine, Routine reuse = null)
    {
        if (routine == null || !_ins.Exists()) return null;
        return _ins.StartRoutine(routine, reuse);
    }

    /// <summary>Shows the target when hidden, hides it when shown (bound to interface buttons).</summary>
    public void FlipActive(SceneObject target)
    {
        if (!target.Exists()) return;
        target.SetActive(!target.activeSelf);
    }
}
