using System.Numerics;

namespace Fray.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse as finger 0) in screen pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>Movement in pixels since the previous frame (zero on the frame the finger lands).</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// What the player does with fingers, mouse and keyboard, as the game reads it. The host reports
/// changes at any time (fingers down / moved / up, keys held, text typed, the wheel); they become
/// current together at the start of the next frame, so a whole frame sees one consistent state.
/// A finger stays on the screen until the host lifts it; its last frame has the phase Ended.
/// </summary>
public sealed class InputState
{
    enum Op { Down, Move, Up }
    readonly struct FingerOp(Op op, int id, Vector2 pos) { public readonly Op op = op; public readonly int id = id; public readonly Vector2 pos = pos; }

    sealed class Finger
    {
        public int id;
        public Vector2 position, previous;
        public bool began, ended, upPending;
    }

    readonly List<FingerOp> queued = new(), deferred = new();
    // Few fingers at a time: a list kept in id order, searched by hand (no allocation per frame).
    readonly List<Finger> fingers = new();
    readonly List<Touch> currentTouches = new();

    readonly HashSet<Key> heldPending = new(), held = new(), down = new(), up = new(), repeats = new();
    readonly System.Text.StringBuilder typedPending = new();
    Vector2 scrollPending, mousePending;
    bool mousePresentPending;

    /// <summary>Screen size in pixels, set by the host.</summary>
    public Vector2 screenSize = new(1920, 1080);

    /// <summary>The named actions keys and on-screen controls share (see <see cref="InputActions"/>).</summary>
    public readonly InputActions actions = new();

    // ---- what the game reads ----

    /// <summary>Fingers on the screen this frame, including those lifted this frame ("fingers on the screen").</summary>
    public int touchCount => currentTouches.Count;
    /// <summary>The i-th touch of this frame; touches are ordered by finger id.</summary>
    public Touch GetTouch(int i) => currentTouches[i];
    public IReadOnlyList<Touch> touches => currentTouches;

    /// <summary>Where the mouse is (pixels, origin bottom-left), when a mouse is present.</summary>
    public Vector2 mousePosition { get; private set; }
    public bool mousePresent { get; private set; }
    /// <summary>Wheel movement this frame; positive y scrolls up (away from the player).</summary>
    public Vector2 mouseScrollDelta { get; private set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public string inputString { get; private set; } = "";

    public bool GetKey(Key k) => held.Contains(k);
    /// <summary>True on the frame the key went down, and on the host's key-repeat frames.</summary>
    public bool GetKeyDown(Key k) => down.Contains(k) || repeats.Contains(k);
    public bool GetKeyUp(Key k) => up.Contains(k);
    public bool anyKeyDown => down.Count > 0;

    // ---- what the host reports ----

    public void FingerDown(int fingerId, Vector2 position) => queued.Add(new(Op.Down, fingerId, position));
    public void FingerMove(int fingerId, Vector2 position) => queued.Add(new(Op.Move, fingerId, position));
    public void FingerUp(int fingerId, Vector2 position) => queued.Add(new(Op.Up, fingerId, position));

    /// <summary>Lifts every finger (the window lost focus).</summary>
    public void LiftAll()
    {
        foreach (var f in fingers) queued.Add(new(Op.Up, f.id, f.position));
    }

    public void SetMouse(Vector2 position, bool present = true) { mousePending = position; mousePresentPending = present; }
    public void Scroll(Vector2 delta) => scrollPending += delta;
    public void SetKey(Key k, bool isHeld) { if (isHeld) heldPending.Add(k); else heldPending.Remove(k); }
    /// <summary>The key is held long enough that the system repeats it (text editing).</summary>
    public void RepeatKey(Key k) => repeatPending.Add(k);
    public void Type(char c) { if (!char.IsControl(c)) typedPending.Append(c); }

    readonly HashSet<Key> repeatPending = new();

    Finger Find(int id)
    {
        foreach (var f in fingers) if (f.id == id) return f;
        return null;
    }

    void Insert(Finger f)
    {
        int i = 0;
        while (i < fingers.Count && fingers[i].id < f.id) i++;
        fingers.Insert(i, f);
    }

    /// <summary>Records the input of each frame, or plays a recording back instead of the host's (null: neither).</summary>
    public InputTape tape;

    internal void BeginFrame(float seconds)
    {
        if (tape is { playing: true })
        {
            var frame = tape.Take();
            if (frame != null) { PlayFrame(frame); return; }
        }
        // Fingers lifted last frame leave; the others remember where they were.
        fingers.RemoveAll(static f => f.ended);
        foreach (var f in fingers)
        {
            f.previous = f.position;
            f.began = false;
        }

        deferred.Clear();
        foreach (var op in queued)
        {
            var f = Find(op.id);
            switch (op.op)
            {
                case Op.Down:
                    if (f == null || f.ended)
                    {
                        if (f != null && f.ended) { deferred.Add(op); break; }
                        Insert(new Finger { id = op.id, position = op.pos, previous = op.pos, began = true });
                    }
                    else f.position = op.pos;
                    break;
                case Op.Move:
                    if (f != null && !f.ended && !f.upPending) f.position = op.pos;
                    break;
                case Op.Up:
                    if (f == null || f.ended) break;
                    // A finger that landed this frame is seen down for one frame before it lifts.
                    if (f.began) { f.upPending = true; deferred.Add(op); break; }
                    f.position = op.pos;
                    f.ended = true;
                    break;
            }
        }
        queued.Clear();
        queued.AddRange(deferred);
        foreach (var f in fingers) f.upPending = false;

        currentTouches.Clear();
        foreach (var f in fingers)
        {
            var delta = f.began ? Vector2.Zero : f.position - f.previous;
            var phase = f.began ? TouchPhase.Began : f.ended ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            currentTouches.Add(new Touch { fingerId = f.id, position = f.position, deltaPosition = delta, phase = phase });
        }

        down.Clear(); up.Clear();
        foreach (var k in heldPending) if (!held.Contains(k)) down.Add(k);
        foreach (var k in held) if (!heldPending.Contains(k)) up.Add(k);
        held.Clear();
        foreach (var k in heldPending) held.Add(k);
        repeats.Clear();
        foreach (var k in repeatPending) repeats.Add(k);
        repeatPending.Clear();

        mousePosition = mousePending;
        mousePresent = mousePresentPending;
        mouseScrollDelta = scrollPending;
        scrollPending = Vector2.Zero;
        inputString = typedPending.ToString();
        typedPending.Clear();

        actions.BeginFrame();
        if (tape is { playing: false })
        {
            if (tape.frames.Count > 0 && Same(tape.frames[^1], seconds)) tape.Again();
            else tape.Add(Capture(seconds));
        }
    }

    /// <summary>Whether this frame's input is what <paramref name="f"/> saw (compared without allocating).</summary>
    bool Same(InputFrame f, float seconds)
    {
        if (f.seconds != seconds || f.screenSize != screenSize || f.mousePosition != mousePosition || f.mousePresent != mousePresent
            || f.scroll != mouseScrollDelta || f.typed != inputString || f.touches.Length != 0 || currentTouches.Count != 0
            || f.held.Length != held.Count || f.repeats.Length != repeats.Count) return false;
        foreach (var k in f.held) if (!held.Contains(k)) return false;
        foreach (var k in f.repeats) if (!repeats.Contains(k)) return false;
        int active = 0;
        var all = actions.all;
        for (int i = 0; i < all.Count; i++) if (all[i].isPressed || all[i].value != Vector2.Zero) active++;
        if (active != f.actions.Length) return false;
        foreach (var (name, isHeld, value) in f.actions)
        {
            var a = actions[name];
            if (a.isPressed != isHeld || a.value != value) return false;
        }
        return true;
    }

    InputFrame Capture(float seconds)
    {
        var acts = new List<(string, bool, Vector2)>();
        foreach (var a in actions.all)
            if (a.isPressed || a.value != Vector2.Zero) acts.Add((a.name, a.isPressed, a.value));
        return new InputFrame
        {
            seconds = seconds, screenSize = screenSize, mousePosition = mousePosition, mousePresent = mousePresent,
            scroll = mouseScrollDelta, typed = inputString, touches = currentTouches.ToArray(),
            held = held.OrderBy(k => k).ToArray(), repeats = repeats.OrderBy(k => k).ToArray(), actions = acts.ToArray(),
        };
    }

    /// <summary>The frame sees the recorded input; what the host reported meanwhile is dropped.</summary>
    void PlayFrame(InputFrame f)
    {
        queued.Clear();
        fingers.Clear();
        currentTouches.Clear();
        currentTouches.AddRange(f.touches);
        screenSize = f.screenSize;
        down.Clear(); up.Clear();
        foreach (var k in f.held) if (!held.Contains(k)) down.Add(k);
        foreach (var k in held) if (Array.IndexOf(f.held, k) < 0) up.Add(k);
        held.Clear();
        foreach (var k in f.held) held.Add(k);
        repeats.Clear();
        foreach (var k in f.repeats) repeats.Add(k);
        repeatPending.Clear();
        mousePosition = f.mousePosition;
        mousePresent = f.mousePresent;
        mouseScrollDelta = f.scroll;
        scrollPending = Vector2.Zero;
        inputString = f.typed;
        typedPending.Clear();
        foreach (var a in actions.all) { a.heldPending = false; a.valuePending = Vector2.Zero; }
        foreach (var (name, isHeld, value) in f.actions) { var a = actions[name]; a.heldPending = isHeld; a.valuePending = value; }
        actions.BeginFrame();
    }
}

/// <summary>Keys the game knows, independent of any window library.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert,
    LeftArrow, RightArrow, UpArrow, DownArrow, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Backquote, LeftBracket, RightBracket,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
