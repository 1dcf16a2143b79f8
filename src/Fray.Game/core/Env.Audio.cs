using Fray.Engine;

namespace Fray.Game;

public sealed partial class Env
{
    /// <summary>Music, ambience, interface clicks and effects, and the link buttons.</summary>
    public GameControl _gameControl;

    static Sound _sound;
    // The music player belongs to one scene; a new scene starts without one.
    static readonly bool soundForgottenWithScene = ForgetSoundWithScene();

    public static GameControl gameControl => _ins?._gameControl;

    /// <summary>The music player on the root component's own scene object (level and screen music).</summary>
    public static Sound sound => _sound;

    static bool ForgetSoundWithScene()
    {
        Scene.created += _ => _sound = null;
        return true;
    }

    partial void AddAudio()
    {
        _sound = sceneObject.AddComponent<Sound>();
        _sound.music = true;
    }
}
