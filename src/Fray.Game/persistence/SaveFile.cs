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
    /// <summary>The most damaged files kept aside; the oldest goes when another is put aside.</summary>
    public const int MaxDamaged = 5;
    /// <summary>The file in the data folder that the running copy of the game holds locked.</summary>
    public const string LockFileName = "lock";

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
        // The move itself lives in the folder: it too must reach the disk before a power loss.
        if (!string.IsNullOrEmpty(dir) && !flushFolder(dir)) EngineLog.Warning("Could not flush the folder " + dir);
    }

    /// <summary>Makes the folder's entries durable; true when done or not needed (a test may look on).</summary>
    internal static Func<string, bool> flushFolder = FlushFolder;

    static bool FlushFolder(string dir)
    {
        // Windows writes a rename through with the file system's journal; Unix wants the folder synced.
        if (OperatingSystem.IsWindows()) return true;
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return false;
        try { return fsync(fd) == 0; }
        finally { close(fd); }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int open(string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [System.Runtime.InteropServices.DllImport("libc")] static extern int close(int fd);

    /// <summary>Reads the whole file, refusing one larger than <paramref name="maxBytes"/>.</summary>
    public static byte[] Read(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes) throw new InvalidDataException("the file is too large to be a save (" + stream.Length + " bytes)");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Renames the file to a ".damaged" name of its own, stamped with the time ("save.damaged-20261223-201502-123"),
    /// and keeps the newest <see cref="MaxDamaged"/> of them; answers the new path, or null when it could not.
    /// </summary>
    public static string PutAside(string path)
    {
        try
        {
            string stamp = path + DamagedSuffix + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            string aside = stamp;
            for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n;
            File.Move(path, aside, false);
            foreach (var old in Damaged(path).SkipLast(MaxDamaged))
            {
                try { File.Delete(old); }
                catch (Exception e) { EngineLog.Warning("Could not remove the old damaged save " + old + ": " + e.Message); }
            }
            return aside;
        }
        catch (Exception e)
        {
            EngineLog.Error("Could not put the unreadable save " + path + " aside: " + e.Message);
            return null;
        }
    }

    /// <summary>The damaged files kept aside beside <paramref name="path"/>, oldest first.</summary>
    public static string[] Damaged(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        var name = Path.GetFileName(path) + DamagedSuffix;
        if (dir == null || !Directory.Exists(dir)) return Array.Empty<string>();
        // The time stamps order the names (an older build's plain ".damaged" comes first).
        return Directory.GetFiles(dir, name + "*").Order(StringComparer.Ordinal).ToArray();
    }

    static FileStream held;

    /// <summary>
    /// Takes the data folder for this copy of the game: the lock file, held open and locked by the system
    /// until <see cref="Unlock"/> or the end of the process (a crashed run leaves no lock behind). False when
    /// another copy holds it.
    /// </summary>
    public static bool Lock(string folder)
    {
        Unlock();
        string file = Path.Combine(folder, LockFileName);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e)
        {
            // No folder, no save to guard: writing the save will meet and report the same problem.
            EngineLog.Warning("The data folder " + folder + " cannot be locked: " + e.Message);
            return true;
        }
        try
        {
            var stream = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.UTF8.GetBytes(Environment.ProcessId + "\n");
            stream.Write(pid);
            stream.Flush();
            held = stream;
            return true;
        }
        catch (IOException) when (File.Exists(file)) { return false; } // held by another copy
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("The data folder " + folder + " cannot be locked: " + e.Message);
            return true;
        }
    }

    /// <summary>Lets the data folder go.</summary>
    public static void Unlock()
    {
        held?.Dispose();
        held = null;
    }
}
