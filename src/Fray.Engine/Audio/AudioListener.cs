namespace Fray.Engine;

/// <summary>
/// The ears of the scene; it sits on the drawing camera. The one switched on last is the one that
/// hears; spatial sources fade and pan relative to it.
/// </summary>
public sealed class AudioListener : Behaviour
{
    static AudioListener _current;

    /// <summary>Master volume of everything heard, 0 to 1.</summary>
    public static float volume = 1f;

    static Scene scannedScene;
    static int scannedFrame = -1;

    /// <summary>The listener that hears now, or none.</summary>
    public static AudioListener current
    {
        get
        {
            var scene = Scene.current;
            if (_current.Exists() && _current.isActiveAndEnabled && _current.scene == scene) return _current;
            _current = null;
            // Look for another at most once a frame: a scene without ears costs nothing.
            if (scene == null || (scene == scannedScene && scene.clock.frameCount == scannedFrame)) return null;
            scannedScene = scene;
            scannedFrame = scene.clock.frameCount;
            foreach (var l in scene.FindAll<AudioListener>())
                if (l.isActiveAndEnabled) _current = l;
            return _current;
        }
        set => _current = value;
    }

    public override void OnEnable() => _current = this;

    public override void OnDisable()
    {
        if (_current == this) _current = null;
    }
}
