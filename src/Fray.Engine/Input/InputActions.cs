using System.Numerics;

namespace Fray.Engine;

/// <summary>
/// One named action: a button (held, went down, went up) or an axis (a 2-vector). Keys and on-screen
/// controls meet here: the host sets the action from its key bindings, a button whose
/// <see cref="Button.shortcut"/> names the action is clicked when it goes down, and game code may
/// subscribe to <see cref="pressed"/> or read the state each frame.
/// </summary>
public sealed class InputAction
{
    public readonly string name;
    internal bool heldPending;
    internal Vector2 valuePending;

    public InputAction(string name) { this.name = name; }

    public bool isPressed { get; private set; }
    public bool wasPressedThisFrame { get; private set; }
    public bool wasReleasedThisFrame { get; private set; }
    /// <summary>The axis value of this frame (movement, look delta, zoom amount in x).</summary>
    public Vector2 value { get; private set; }

    /// <summary>Raised with the interface events of the frame in which the action went down.</summary>
    public event Action pressed;

    internal void BeginFrame()
    {
        wasPressedThisFrame = heldPending && !isPressed;
        wasReleasedThisFrame = !heldPending && isPressed;
        isPressed = heldPending;
        value = valuePending;
    }

    internal void RaisePressed()
    {
        var p = pressed;
        if (p == null) return;
        foreach (Action a in p.GetInvocationList())
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>The table of named actions. The host writes them; the game reads and subscribes.</summary>
public sealed class InputActions
{
    /// <summary>The hero's joystick: x right, y forward, length at most 1.</summary>
    public const string Move = "Move";
    /// <summary>Look delta in pixels this frame while the hero is driven.</summary>
    public const string Look = "Look";
    /// <summary>Zoom amount this frame in value.x (the mouse wheel stands in for a pinch).</summary>
    public const string Zoom = "Zoom";
    /// <summary>Held while a second finger turns the free camera.</summary>
    public const string RotateCamera = "RotateCamera";
    public const string Jump = "Jump", SwitchCamera = "SwitchCamera", Back = "Back";
    /// <summary>Enter: the screen's confirming control (Start, Select, Next, Retry, OK).</summary>
    public const string Confirm = "Confirm";
    /// <summary>Delete: recall the selected fighters. Ctrl+A: select every placed fighter.</summary>
    public const string Recall = "Recall", SelectAll = "SelectAll";
    /// <summary>PageUp / PageDown: the previous and the next page of a paged screen (the campaign map).</summary>
    public const string PageUp = "PageUp", PageDown = "PageDown";
    /// <summary>P, [ and ]: the battle's time controls — pause or play, slower, faster.</summary>
    public const string PlayPause = "PlayPause", Slower = "Slower", Faster = "Faster";
    public const string Skill1 = "Skill1", Skill2 = "Skill2", Skill3 = "Skill3", Skill4 = "Skill4", Skill5 = "Skill5";

    readonly Dictionary<string, InputAction> table = new(StringComparer.Ordinal);
    readonly List<InputAction> list = new();

    /// <summary>The action of this name (made on first use).</summary>
    public InputAction this[string name]
    {
        get
        {
            if (!table.TryGetValue(name, out var a))
            {
                a = new InputAction(name);
                table[name] = a;
                list.Add(a);
            }
            return a;
        }
    }

    public IReadOnlyList<InputAction> all => list;

    /// <summary>Host side: the action is held (or not) from the next frame on.</summary>
    public void SetHeld(string name, bool held) => this[name].heldPending = held;
    /// <summary>Host side: the axis value for the next frame.</summary>
    public void SetValue(string name, Vector2 value) => this[name].valuePending = value;

    internal void BeginFrame()
    {
        for (int i = 0; i < list.Count; i++) list[i].BeginFrame();
    }
}
