using System.Numerics;
using Fray.Engine;
using Fray.Game;
using Raylib_cs;

namespace Fray.App;

/// <summary>
/// Turns the mouse, the keyboard and a touch screen into the game's input, once per frame before the
/// scene steps. The left button is finger 0 and the right button a second finger (finger 1, which
/// turns the free camera while held); the wheel stands in for a pinch; keys act through the named
/// actions of one binding table, and so through the same relays as the on-screen controls bound to
/// them. Touches of a real touch screen pass through as they are. Raylib counts y downward from the
/// top; the game counts it upward from the bottom, and this is the one place that converts.
/// </summary>
public sealed class InputMapper
{
    /// <summary>
    /// The default key bindings (the player may move each to another key, <see cref="KeyBindings"/>): each key (or key with a modifier) drives one action; movement keys add their
    /// direction to the joystick. A chord takes its key while its modifier is held: Ctrl+A selects all and
    /// does not also move left.
    /// </summary>
    public static readonly Binding[] bindings =
    {
        new(Key.W, InputActions.Move, new(0, 1)), new(Key.UpArrow, InputActions.Move, new(0, 1)),
        new(Key.S, InputActions.Move, new(0, -1)), new(Key.DownArrow, InputActions.Move, new(0, -1)),
        new(Key.A, InputActions.Move, new(-1, 0)), new(Key.LeftArrow, InputActions.Move, new(-1, 0)),
        new(Key.D, InputActions.Move, new(1, 0)), new(Key.RightArrow, InputActions.Move, new(1, 0)),
        new(Key.Space, InputActions.Jump),
        new(Key.Alpha1, InputActions.Skill1), new(Key.Alpha2, InputActions.Skill2), new(Key.Alpha3, InputActions.Skill3),
        new(Key.Q, InputActions.Skill1), new(Key.E, InputActions.Skill2), // beside the movement keys: strike and skill
        new(Key.Tab, InputActions.SwitchCamera),
        new(Key.Escape, InputActions.Back),
        new(Key.Enter, InputActions.Confirm),
        new(Key.Delete, InputActions.Recall),
        new(Key.A, InputActions.SelectAll, modifier: Modifier.Control),
        new(Key.PageUp, InputActions.PageUp), new(Key.PageDown, InputActions.PageDown),
        new(Key.P, InputActions.PlayPause), new(Key.LeftBracket, InputActions.Slower), new(Key.RightBracket, InputActions.Faster),
    };

    /// <summary>Finger ids of the mouse buttons.</summary>
    public const int LeftFinger = 0, RightFinger = 1;

    readonly Dictionary<string, bool> held = new();
    readonly Dictionary<string, Vector2> axes = new();
    readonly HashSet<Key> chorded = new();
    readonly HashSet<Key> keysDown = new();
    readonly Func<Key, bool> isKeyDown;
    bool leftDown, rightDown, cursorCaptured;
    int fed;

    /// <summary>Keys held on given frames as if pressed on the keyboard, for runs that show the hero driven (none: only the keyboard).</summary>
    public KeyScript script;
    readonly Dictionary<int, Vector2> realTouches = new();
    readonly HashSet<int> seenTouches = new();
    readonly List<int> lifted = new();

    public InputMapper() { isKeyDown = keysDown.Contains; }

    /// <summary>Makes the table above the defaults of the bindings in force (once per program).</summary>
    public static void UseDefaults()
    {
        if (KeyBindings.defaults != bindings) KeyBindings.defaults = bindings;
    }

    /// <summary>Reads the window's input devices into the scene's input for the next frame.</summary>
    public void Feed(Scene scene)
    {
        var input = scene.input;
        float h = Raylib.GetScreenHeight();
        input.screenSize = new Vector2(Raylib.GetScreenWidth(), h);
        Vector2 Flip(Vector2 p) => new(p.X, h - p.Y);

        CaptureCursor(Application.cursorLocked);
        // A captured cursor stays where the crosshair is; only its moves count, as the look.
        var mouse = cursorCaptured ? input.screenSize / 2 : Flip(Raylib.GetMousePosition());
        input.SetMouse(mouse, Raylib.IsCursorOnScreen() || cursorCaptured);

        bool touchScreen = FeedRealTouches(input, mouse, Flip);
        bool left = !touchScreen && (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left));
        bool right = !touchScreen && (Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Right));
        FeedButton(input, LeftFinger, left, ref leftDown, mouse);
        FeedButton(input, RightFinger, right, ref rightDown, mouse);
        // A press and release between two frames still reaches the game as a tap.
        if (leftDown && Raylib.IsMouseButtonReleased(MouseButton.Left) && !Raylib.IsMouseButtonDown(MouseButton.Left)) FeedButton(input, LeftFinger, false, ref leftDown, mouse);
        if (rightDown && Raylib.IsMouseButtonReleased(MouseButton.Right) && !Raylib.IsMouseButtonDown(MouseButton.Right)) FeedButton(input, RightFinger, false, ref rightDown, mouse);

        var wheel = Raylib.GetMouseWheelMoveV();
        input.Scroll(wheel);
        input.actions.SetValue(InputActions.Zoom, new Vector2(wheel.Y, 0));
        var look = Raylib.GetMouseDelta();
        input.actions.SetValue(InputActions.Look, new Vector2(look.X, -look.Y));
        input.actions.SetHeld(InputActions.RotateCamera, rightDown);

        KeysDown(windowKeyDown, keysDown);
        script?.Hold(fed++, keysDown);
        foreach (var k in gameKeys) input.SetKey(k, keysDown.Contains(k));
        foreach (var (rk, k) in keyTable)
            if (Raylib.IsKeyPressedRepeat(rk)) input.RepeatKey(k);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            foreach (char ch in char.ConvertFromUtf32(c)) input.Type(ch);

        // While a text field has the focus the keys are text, not actions.
        if (scene.interfaceEvents.isTyping) ApplyBindings(input.actions, static _ => false);
        else ApplyBindings(input.actions, isKeyDown);
    }

    readonly InputActions watcher = new();
    readonly HashSet<string> watcherHeld = new();

    /// <summary>
    /// The keys and the mouse of someone watching a replay (the scene's own input plays from its tape),
    /// read after <see cref="Feed"/>: the time control keys set the speed, the view switch shows the free
    /// camera or the recorded view, the movement keys and a left drag move the free camera over the field,
    /// a right drag turns it, the wheel zooms and Back leaves the replay.
    /// </summary>
    public void Watch(ReplayView view, LevelControl control, float seconds)
    {
        ApplyBindings(watcher, isKeyDown);
        bool Went(string action)
        {
            bool now = held.GetValueOrDefault(action), was = watcherHeld.Contains(action);
            if (now) watcherHeld.Add(action); else watcherHeld.Remove(action);
            return now && !was;
        }
        if (Went(InputActions.PlayPause)) view.PlayPause();
        if (Went(InputActions.Slower)) view.Slower();
        if (Went(InputActions.Faster)) view.Faster();
        if (Went(InputActions.SwitchCamera)) view.SwitchView();
        if (Went(InputActions.Back)) control.LeaveReplay();
        var drag = Raylib.GetMouseDelta();
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) view.Turn(drag * 0.25f);
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) view.Pan(new Vector2(-drag.X, drag.Y) * 0.04f);
        view.Pan(axes.GetValueOrDefault(InputActions.Move) * (12f * seconds));
        view.Zoom(Raylib.GetMouseWheelMove() * 2f);
    }

    /// <summary>The game's keys held, from the window's: a game key is held while any window key standing for it is (Enter and keypad Enter are one).</summary>
    public static void KeysDown(Func<KeyboardKey, bool> isDown, HashSet<Key> into)
    {
        into.Clear();
        foreach (var (rk, k) in keyTable) if (isDown(rk)) into.Add(k);
    }

    /// <summary>Sets every bound action from the keys held: a button is held while any of its keys is; the joystick is the sum of its keys' directions, at most 1 long.</summary>
    public void ApplyBindings(InputActions actions, Func<Key, bool> isHeld)
    {
        held.Clear();
        axes.Clear();
        chorded.Clear();
        var bound = KeyBindings.current.Count > 0 ? KeyBindings.current : bindings;
        foreach (var b in bound) if (b.modifier != Modifier.None && IsHeld(b.modifier, isHeld)) chorded.Add(b.key);
        foreach (var b in bound)
        {
            bool down = isHeld(b.key) && (b.modifier == Modifier.None ? !chorded.Contains(b.key) : IsHeld(b.modifier, isHeld));
            held[b.action] = held.GetValueOrDefault(b.action) | down;
            if (b.axis != Vector2.Zero) axes[b.action] = axes.GetValueOrDefault(b.action) + (down ? b.axis : Vector2.Zero);
        }
        foreach (var (name, isDown) in held)
        {
            bool pressed = isDown;
            if (axes.TryGetValue(name, out var v))
            {
                if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
                actions.SetValue(name, v);
                pressed = v != Vector2.Zero; // opposite keys cancel
            }
            actions.SetHeld(name, pressed);
        }
    }

    static bool IsHeld(Modifier m, Func<Key, bool> isHeld) => m switch
    {
        Modifier.Control => isHeld(Key.LeftControl) || isHeld(Key.RightControl),
        _ => true, // no modifier asked for
    };

    void CaptureCursor(bool capture)
    {
        if (capture == cursorCaptured) return;
        cursorCaptured = capture;
        if (capture) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    static void FeedButton(InputState input, int finger, bool down, ref bool wasDown, Vector2 at)
    {
        if (down && !wasDown) input.FingerDown(finger, at);
        else if (down) input.FingerMove(finger, at);
        else if (wasDown) input.FingerUp(finger, at);
        wasDown = down;
    }

    /// <summary>Passes a touch screen's fingers through; says whether any real touch is on the screen.</summary>
    bool FeedRealTouches(InputState input, Vector2 mouse, Func<Vector2, Vector2> flip)
    {
        int n = Raylib.GetTouchPointCount();
        // On a desktop Raylib reports the pressed mouse as one touch at the cursor: that is the mouse, not a touch.
        if (n == 1 && Raylib.IsMouseButtonDown(MouseButton.Left) && Vector2.DistanceSquared(flip(Raylib.GetTouchPosition(0)), mouse) < 1f) n = 0;
        seenTouches.Clear();
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = flip(Raylib.GetTouchPosition(i));
            seenTouches.Add(id);
            if (realTouches.ContainsKey(id)) input.FingerMove(id, p); else input.FingerDown(id, p);
            realTouches[id] = p;
        }
        lifted.Clear();
        foreach (var id in realTouches.Keys) if (!seenTouches.Contains(id)) lifted.Add(id);
        foreach (var id in lifted) { input.FingerUp(id, realTouches[id]); realTouches.Remove(id); }
        return realTouches.Count > 0;
    }

    static readonly (KeyboardKey raylib, Key key)[] keyTable = BuildKeyTable();
    static readonly Key[] gameKeys = keyTable.Select(e => e.key).Distinct().ToArray();
    static readonly Func<KeyboardKey, bool> windowKeyDown = k => Raylib.IsKeyDown(k);

    static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(new (KeyboardKey, Key)[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert),
            (KeyboardKey.Left, Key.LeftArrow), (KeyboardKey.Right, Key.RightArrow), (KeyboardKey.Up, Key.UpArrow), (KeyboardKey.Down, Key.DownArrow),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period),
            (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Grave, Key.Backquote),
            (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket),
        });
        return list.ToArray();
    }
}
