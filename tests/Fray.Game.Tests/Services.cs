/*
 * Starts the service screens on a headless host with steps of 0.02 s, so that tests can work them
 * frame by frame. The constructor sets the data path first, then builds the root and runs one
 * frame; the owner must dispose it to end the host.
 */
using Fray.Engine;

namespace Fray.Game.Tests;

/// <summary>A scene with the root component, the logger, the string library and the service screens.</summary>
sealed class Services : IDisposable
{
    public readonly HeadlessHost host;
    public readonly Env env;
    public readonly Lgme lgme;
    public readonly StringLib lib;
    public readonly Transform canvas;
    public readonly List<(string msg, LogType type)> log = new();

    public Services(string dataPath = null, TextAsset[] languages = null)
    {
        Application.persistentDataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "fray-texts-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(0.02f);
        // Subscribed before the root is built, so that messages logged during start-up are
        // collected too.
        EngineLog.logMessageReceivedThreaded += (m, _, t) => log.Add((m, t));
        env = ServiceScreens.BuildRoot(out canvas, languages);
        lgme = env._lgme;
        lib = env._locolization;
        host.Frames(1);
    }

    public string En(string key) => lib.GetString(key);

    /// <summary>The pop-message copies that show now.</summary>
    public List<PopMessage> Showing() => host.scene.FindAll<PopMessage>().Where(p => p.sceneObject.activeInHierarchy).ToList();

    public void Dispose() => host.Dispose();
}
