using Fray.Engine;

namespace Fray.App;

/// <summary>
/// Keys held on given frames, as if a player pressed them: "W:30-200,Tab:220,1:240" holds W from frame
/// 30 to frame 200, and taps Tab on frame 220 and 1 on frame 240 (frames count from 0). Key names are
/// the game's (W, Space, Tab, Escape, LeftArrow …); a digit stands for its key on the top row.
/// </summary>
public sealed class KeyScript
{
    readonly List<(Key key, int from, int to)> holds = new();

    public IReadOnlyList<(Key key, int from, int to)> entries => holds;

    /// <summary>Reads a script; a part that cannot be read is refused with the reason.</summary>
    public static KeyScript Parse(string text)
    {
        var script = new KeyScript();
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.LastIndexOf(':');
            if (colon <= 0) throw new ArgumentException($"A key script entry is KEY:FRAME or KEY:FROM-TO, not '{part}'");
            var key = KeyNamed(part[..colon]) ?? throw new ArgumentException($"Unknown key '{part[..colon]}' in '{part}'");
            var frames = part[(colon + 1)..].Split('-');
            if (frames.Length > 2 || !int.TryParse(frames[0], out int from) || from < 0) throw new ArgumentException($"Bad frames in '{part}'");
            int to = from;
            if (frames.Length == 2 && (!int.TryParse(frames[1], out to) || to < from)) throw new ArgumentException($"Bad frames in '{part}'");
            script.holds.Add((key, from, to));
        }
        return script;
    }

    static Key? KeyNamed(string name)
    {
        name = name.Trim();
        if (name.Length == 1 && char.IsDigit(name[0])) return Key.Alpha0 + (name[0] - '0');
        return Enum.TryParse<Key>(name, true, out var k) && k != Key.None ? k : null;
    }

    /// <summary>Adds the keys held on <paramref name="frame"/> to <paramref name="into"/>.</summary>
    public void Hold(int frame, HashSet<Key> into)
    {
        foreach (var (key, from, to) in holds)
            if (frame >= from && frame <= to) into.Add(key);
    }
}
