using Fray.Engine;

namespace Fray.Game;

public sealed partial class Env
{
    /// <summary>Music, ambience, interface clicks and effects, and the link buttons.</summary>
    public GameControl _gameControl;

    static Sound _sound;
    // The music player belongs to one scene; a new scene starts without one.
    static readonly Action<Scene> forgetSound = ForgetSoundOnNewScene();

    public static GameControl gameControl => _ins?._gameControl;

    /// <summary>The music player on the root component's own scene object (level and screen music).</summary>
    public static Sound sound => _sound;

    static Action<Scene> ForgetSoundOnNewScene()
    {
        Action<Scene> forget = _ => _sound = null;
        Scene.created += forget;
        return forget;
    }

    partial void AddAudio()
    {
        _sound = sceneObject.AddComponent<Sound>();
    }
}
