using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>The game started headless on a data folder of its own, with the log and the player's notices recorded.</summary>
sealed class SaveGameFixture : IDisposable
{
    public readonly string dir;
    public HeadlessHost host;
    public readonly List<(string message, LogType type)> log = new();
    public readonly List<string> told = new();

    public SaveGameFixture(string dir = null, bool start = true)
    {
        this.dir = dir ?? Path.Combine(Path.GetTempPath(), "fray-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(this.dir);
        dataPath = this.dir;
        if (start) Start();
    }

    /// <summary>The game's data folder; <see cref="dir"/> unless a test points it elsewhere.</summary>
    public string dataPath;
    public string path => dataPath + "/save";
    /// <summary>The one damaged file kept aside.</summary>
    public string damaged => Assert.Single(SaveFile.Damaged(path));
    public string temp => path + ".tmp";

    /// <summary>A fresh scene with the root component, as when the game is started.</summary>
    public void Start()
    {
        host?.Dispose();
        log.Clear();
        told.Clear();
        Application.persistentDataPath = dataPath;
        host = new HeadlessHost();
        EngineLog.logMessageReceivedThreaded += (m, _, t) => log.Add((m, t));
        new SceneObject("Env").AddComponent<Env>();
        Save.onProblem += told.Add;
        host.Frame();
    }

    public bool Logged(string message, LogType type) => log.Exists(e => e.type == type && e.message == message);
    public bool LoggedError(string part) => log.Exists(e => e.type == LogType.Error && e.message.Contains(part));

    static readonly Func<string, bool> flushFolder = SaveFile.flushFolder;

    public void Dispose()
    {
        host?.Dispose();
        SaveFile.openTemp = p => new FileStream(p, FileMode.Create, FileAccess.Write, FileShare.None);
        SaveFile.beforeReplace = null;
        SaveFile.flushFolder = flushFolder;
        SaveFile.Unlock();
        try { Directory.Delete(dir, true); } catch { /* a temp folder left behind is harmless */ }
    }
}
