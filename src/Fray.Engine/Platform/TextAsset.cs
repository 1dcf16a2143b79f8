using System.Reflection;

namespace Fray.Engine;

/// <summary>A text resource of the content: a name and its whole text.</summary>
public sealed class TextAsset
{
    public string name;
    public string text;

    public TextAsset() { }
    public TextAsset(string name, string text) { this.name = name; this.text = text; }

    /// <summary>
    /// Every embedded resource of <paramref name="assembly"/> under the folder <paramref name="folder"/>
    /// (logical names "prefix.folder/file.ext") with the extension <paramref name="extension"/>, each
    /// named by its file name without the extension, in name order.
    /// </summary>
    public static TextAsset[] LoadAll(Assembly assembly, string prefix, string folder, string extension)
    {
        var list = new List<TextAsset>();
        foreach (var logical in assembly.GetManifestResourceNames().OrderBy(n => n, StringComparer.Ordinal))
        {
            var path = logical.Replace('\\', '/');
            var head = prefix + "." + folder + "/";
            if (!path.StartsWith(head, StringComparison.Ordinal) || !path.EndsWith(extension, StringComparison.Ordinal)) continue;
            var file = path.Substring(head.Length);
            if (file.Contains('/')) continue;
            using var stream = assembly.GetManifestResourceStream(logical);
            if (stream == null) continue;
            using var reader = new StreamReader(stream);
            list.Add(new TextAsset(file.Substring(0, file.Length - extension.Length), reader.ReadToEnd()));
        }
        return list.ToArray();
    }
}
