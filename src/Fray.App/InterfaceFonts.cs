using System.Reflection;
using System.Text;

namespace Fray.App;

/// <summary>
/// Finds a system TrueType font and the characters it must hold: the Latin, Greek and Cyrillic
/// blocks and common punctuation, plus every character the game's language files use.
/// No font is shipped with the game.
/// </summary>
public static class InterfaceFonts
{
    static readonly string[] regularNames = { "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf", "OpenSans-Regular.ttf", "Roboto-Regular.ttf", "arial.ttf", "Arial.ttf", "segoeui.ttf" };
    static readonly string[] boldNames = { "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf", "OpenSans-Bold.ttf", "Roboto-Bold.ttf", "arialbd.ttf", "Arial Bold.ttf", "segoeuib.ttf" };

    /// <summary>Where fonts live on Linux, macOS and Windows.</summary>
    public static IEnumerable<string> SystemFontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local/share/fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library/Fonts");
        }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
        var win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(win)) yield return win;
    }

    /// <summary>The first font file of the preferred families found in the folders, or null.</summary>
    public static string Find(bool bold, IEnumerable<string> folders = null)
    {
        var names = bold ? boldNames : regularNames;
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        foreach (var dir in folders ?? SystemFontFolders())
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(dir, "*.ttf", options))
                    found.TryAdd(Path.GetFileName(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        foreach (var n in names) if (found.TryGetValue(n, out var path)) return path;
        return null;
    }

    /// <summary>The base blocks: Basic Latin, Latin-1, Latin Extended A and B, Greek, Cyrillic, punctuation, currency.</summary>
    static readonly (int from, int to)[] baseRanges =
    {
        (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x24F), (0x370, 0x3FF), (0x400, 0x482), (0x48A, 0x4FF), // Cyrillic without its combining signs (0x1E00, 0x1EFF),
        (0x2010, 0x2027), (0x2030, 0x203A), (0x20A0, 0x20BF), (0x2116, 0x2122), (0x2190, 0x2193), (0x2605, 0x2606),
    };

    /// <summary>The sorted code points to load: the base blocks and every character of the texts.</summary>
    public static int[] CodePoints(IEnumerable<string> texts)
    {
        var set = new HashSet<int>();
        foreach (var (from, to) in baseRanges)
            for (int c = from; c <= to; c++) set.Add(c);
        foreach (var text in texts)
        {
            if (text == null) continue;
            foreach (var rune in text.EnumerateRunes())
                if (!Rune.IsControl(rune)) set.Add(rune.Value);
        }
        var list = set.ToArray();
        Array.Sort(list);
        return list;
    }

    /// <summary>The language files of the game (XML resources of its assembly, and any beside the program).</summary>
    public static IEnumerable<string> LanguageTexts()
    {
        var texts = new List<string>();
        var game = typeof(Fray.Game.Env).Assembly;
        foreach (var name in game.GetManifestResourceNames())
        {
            if (!name.EndsWith(".xml", StringComparison.OrdinalIgnoreCase)) continue;
            try
            {
                using var s = game.GetManifestResourceStream(name);
                if (s != null) texts.Add(new StreamReader(s, Encoding.UTF8).ReadToEnd());
            }
            catch (IOException) { }
        }
        var beside = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (Directory.Exists(beside))
            foreach (var f in Directory.EnumerateFiles(beside, "*.xml", SearchOption.AllDirectories))
            {
                try { texts.Add(File.ReadAllText(f)); }
                catch (IOException) { }
            }
        return texts;
    }
}
