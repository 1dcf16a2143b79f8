using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// Builds the game's sound channels beside the root component: the GameControl with its ambience,
/// click and effect channels, and the records of the menu music and the default click.
/// The music channel is the root component's own (it adds it at start-up).
/// </summary>
public static class SoundChannels
{
    public static GameControl Build(Env env)
    {
        var clips = SoundBank.clips;
        var o = new SceneObject("GameControl", env.transform);
        var gc = o.AddComponent<GameControl>();
        gc.ambientSound = Channel("Ambience", o.transform);
        gc.ambientSound.music = true; // the level's ambience goes with the music
        gc.buttomSource = Channel("Clicks", o.transform);
        gc.effectSound = Channel("Effects", o.transform);
        gc.waitingRoomMusic = SoundBank.Meta(clips.menuMusic, loop: true, spatialBlend: 0, volume: 0.5f);
        gc.buttomSound = SoundBank.Meta(clips.click, spatialBlend: 0, volume: 0.8f);
        env._gameControl = gc;
        return gc;
    }

    // Interface, ambience and effect channels are heard flat, wherever the camera is.
    static Sound Channel(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<AudioSource>().spatialBlend = 0;
        return o.AddComponent<Sound>();
    }
}
