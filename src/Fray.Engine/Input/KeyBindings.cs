using System.Numerics;

namespace Fray.Engine;

/// <summary>A key held together with the bound one; <see cref="Control"/> is either Control key.</summary>
public enum Modifier { None, Control }

/// <summary>One key (or key with a modifier) driving one action; a movement key adds its direction to the joystick.</summary>
public readonly record struct Binding(Key key, string action, Vector2 axis = default, Modifier modifier = Modifier.None)
{
    /// <summary>How the binding is written for the player: "Ctrl+A", "Space", "Up", "1", "[".</summary>
    public string keyText => Prefix + KeyName(key);

    /// <summary>The binding's stable name, as files keep it: "Ctrl+A", "UpArrow", "Alpha1".</summary>
    public string keyId => Prefix + key;

    string Prefix => modifier == Modifier.Control ? "Ctrl+" : "";

    /// <summary>A key as it is printed on the keyboard, or as players call it.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.LeftArrow => "Left", Key.RightArrow => "Right", Key.UpArrow => "Up", Key.DownArrow => "Down",
        Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift", Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt",
        Key.Minus => "-", Key.Equals => "=", Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Backquote => "`",
        Key.LeftBracket => "[", Key.RightBracket => "]",
        _ => key.ToString(),
    };
}

/// <summary>
/// The key bindings in force: the host's table of defaults, each of which the player may move to another
/// key. A key (with its modifier) drives at most one binding, so a key already in use is refused.
/// </summary>
public static class KeyBindings
{
    static Binding[] _defaults = Array.Empty<Binding>();
    static Binding[] _current = Array.Empty<Binding>();

    /// <summary>The host's own table; setting it puts every binding back to its default.</summary>
    public static Binding[] defaults
    {
        get => _defaults;
        set { _defaults = value ?? Array.Empty<Binding>(); ResetToDefaults(); }
    }

    /// <summary>The bindings in force, in the order of the defaults.</summary>
    public static IReadOnlyList<Binding> current => _current;

    /// <summary>Raised after any binding changes.</summary>
    public static event Action changed;

    public static void ResetToDefaults()
    {
        _current = (Binding[])_defaults.Clone();
        changed?.Invoke();
    }

    /// <summary>
    /// Moves binding <paramref name="index"/> to <paramref name="key"/> (its modifier stays). Refused, with the
    /// reason in <paramref name="takenBy"/> naming the binding that has it, when another binding has that key.
    /// </summary>
    public static bool Rebind(int index, Key key, out Binding? takenBy)
    {
        takenBy = null;
        if (index < 0 || index >= _current.Length || key == Key.None) return false;
        var b = _current[index];
        for (int i = 0; i < _current.Length; i++)
            if (i != index && _current[i].key == key && _current[i].modifier == b.modifier) { takenBy = _current[i]; return false; }
        _current[index] = b with { key = key };
        changed?.Invoke();
        return true;
    }
}
