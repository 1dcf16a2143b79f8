using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The save file on disk: replaced whole through a temporary file beside it, so the last good save is
/// never lost to a crash, a full disk or a write error; a file that is no save is put aside, not deleted.
/// </summary>
static class SaveFile
{
    public const string TempSuffix = ".tmp";
    public const string DamagedSuffix = ".damaged";

    /// <summary>Opens the temporary file to write (a test may hand out another stream).</summary>
    internal static Func<string, FileStream> openTemp = path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
    /// <summary>Called after the temporary file is complete and before it replaces the old one (a test may fail here).</summary>
    internal static Action<string> beforeReplace;

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/> so that the file holds either the old or the new bytes, never a mix.</summary>
    public static void Replace(string path, byte[] data)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + TempSuffix;
        try
        {
            using (var stream = openTemp(temp))
            {
                stream.Write(data, 0, data.Length);
                stream.Flush(true);
            }
            beforeReplace?.Invoke(temp);
            File.Move(temp, path, true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) { EngineLog.Warning("Could not remove " + temp + ": " + e.Message); }
            throw;
        }
    }

    /// <summary>Reads the whole file, refusing one larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] Read(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes) throw new InvalidDataException("the file is too large to be a save (" + stream.Length + " bytes)");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Renames the file to its ".damaged" name (replacing an older one); answers the new path, or null when it could not.</summary>
    public static string PutAside(string path)
    {
        string aside = path + DamagedSuffix;
        try
        {
            File.Move(path, aside, true);
            return aside;
        }
        catch (Exception e)
        {
            EngineLog.Error("Could not put the unreadable save " + path + " aside: " + e.Message);
            return null;
        }
    }
}
