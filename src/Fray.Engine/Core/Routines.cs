using System.Collections;

namespace Fray.Engine;

/// <summary>What a stepped routine may yield besides null (the next frame) and another routine.</summary>
public abstract class Wait
{
    internal abstract void Arm(Routine r);

    /// <summary>Waits seconds of scaled game time; stands still while the time scale is 0.</summary>
    public static Wait Seconds(float s) => new SecondsWait(s, false);
    /// <summary>Waits real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float s) => new SecondsWait(s, true);
    /// <summary>Resumes on the first frame the predicate answers true.</summary>
    public static Wait Until(Func<bool> predicate) => new UntilWait(predicate);

    sealed class SecondsWait(float seconds, bool real) : Wait
    {
        internal override void Arm(Routine r)
        {
            r.waitKind = real ? Routine.WaitKind.RealTime : Routine.WaitKind.GameTime;
            var clock = r.scheduler.scene.clock;
            r.until = (real ? clock.realtime : clock.time) + seconds;
        }
    }

    sealed class UntilWait(Func<bool> predicate) : Wait
    {
        internal override void Arm(Routine r)
        {
            r.waitKind = Routine.WaitKind.Predicate;
            r.predicate = predicate;
        }
    }
}

/// <summary>The handle of a running stepped routine.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, GameTime, RealTime, Predicate, Routine }

    internal readonly RoutineScheduler scheduler;
    internal readonly Behaviour owner;
    // The routine being stepped, and below it (made on the first nesting) the ones that wait for it.
    IEnumerator top;
    Stack<IEnumerator> outer;
    internal WaitKind waitKind;
    internal double until;
    internal int frameYielded;
    internal Func<bool> predicate;
    internal Routine awaited;
    bool _running = true;
    /// <summary>Where the routine stands in its owner's list (-1: not there), and whether the scheduler still holds it.</summary>
    internal int ownerSlot = -1;
    internal bool scheduled, advancing;

    internal Routine(RoutineScheduler scheduler, Behaviour owner, IEnumerator body)
    {
        this.scheduler = scheduler;
        this.owner = owner;
        top = body;
    }

    /// <summary>Whether the routine has steps left and was not stopped.</summary>
    public bool running => _running;

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        top = null;
        outer?.Clear();
        predicate = null;
        awaited = null;
    }

    /// <summary>The handle takes a new body from its first step, whatever the old one was doing.</summary>
    internal void Restart(IEnumerator body)
    {
        top = body;
        outer?.Clear();
        predicate = null;
        awaited = null;
        waitKind = WaitKind.Frame;
        _running = true;
    }

    internal bool Ready()
    {
        var clock = scheduler.scene.clock;
        if (clock.frameCount <= frameYielded) return false;
        switch (waitKind)
        {
            case WaitKind.Frame: return true;
            case WaitKind.GameTime: return clock.time >= until - 1e-7;
            case WaitKind.RealTime: return clock.realtime >= until - 1e-7;
            case WaitKind.Predicate:
                try { return predicate == null || predicate(); }
                catch (Exception e) { EngineLog.Exception(e); Stop(); return false; }
            case WaitKind.Routine: return awaited == null || !awaited.running;
        }
        return true;
    }

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Advance()
    {
        advancing = true;
        try { Steps(); }
        finally { advancing = false; }
    }

    void Steps()
    {
        while (_running && top != null)
        {
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { EngineLog.Exception(e); Stop(); return; }
            if (!_running) return;
            if (!moved)
            {
                top = outer is { Count: > 0 } ? outer.Pop() : null;
                continue;
            }
            frameYielded = scheduler.scene.clock.frameCount;
            switch (top.Current)
            {
                case null: waitKind = WaitKind.Frame; return;
                case Wait w: w.Arm(this); return;
                case IEnumerator inner: (outer ??= new Stack<IEnumerator>()).Push(top); top = inner; continue;
                case Routine r: waitKind = WaitKind.Routine; awaited = r; return;
                default: waitKind = WaitKind.Frame; return;
            }
        }
        if (_running) { _running = false; }
    }
}

/// <summary>Resumes every waiting routine once per frame.</summary>
internal sealed class RoutineScheduler(Scene scene)
{
    internal readonly Scene scene = scene;
    readonly List<Routine> active = new();

    public int count => active.Count;

    /// <summary>
    /// Runs <paramref name="body"/> on <paramref name="owner"/>, in the handle <paramref name="reuse"/> when it
    /// is the owner's (whether it still runs or not: its old body is dropped), so that a routine run again and
    /// again makes no garbage.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator body, Routine reuse = null)
    {
        Routine r;
        // A handle cannot take a new body from inside a step of its old one (that step's end would end it).
        if (reuse != null && reuse.owner == owner && reuse.scheduler == this && !reuse.advancing) { r = reuse; r.Restart(body); }
        else r = new Routine(this, owner, body);
        if (r.ownerSlot < 0)
        {
            var list = owner.routines ??= new List<Routine>();
            r.ownerSlot = list.Count;
            list.Add(r);
        }
        if (!r.scheduled) { r.scheduled = true; active.Add(r); }
        r.Advance();
        return r;
    }

    /// <summary>Takes a routine out of its owner's list in constant time (the list's order means nothing).</summary>
    internal static void Unlist(Routine r)
    {
        var list = r.owner.routines;
        int i = r.ownerSlot;
        r.ownerSlot = -1;
        if (list == null || i < 0 || i >= list.Count || list[i] != r) return;
        var last = list[^1];
        list[i] = last;
        last.ownerSlot = i;
        list.RemoveAt(list.Count - 1);
    }

    public void Resume()
    {
        int n = active.Count; // routines started during this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (!r.running) continue;
            var o = r.owner;
            if (o.destroyed || !o.sceneObject.activeInHierarchy) { r.Stop(); continue; }
            if (r.Ready()) r.Advance();
        }
        // Most frames end few routines among thousands: the list is only written from the first that ended.
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.running) { if (w != i) active[w] = r; w++; }
            else { r.scheduled = false; Unlist(r); }
        }
        active.RemoveRange(w, active.Count - w);
    }
}
