using Fray.Engine;

namespace Fray.Game;

/// <summary>Gives a button a click sound: its own when it has one, the game's default click otherwise.</summary>
public sealed class ButtomSound : Behaviour
{
    /// <summary>The button; the one on the same scene object when not set.</summary>
    public Button buttom;
    /// <summary>This button's own click; may be absent.</summary>
    public SoundMeta sound;

    public override void Start()
    {
        if (!buttom.Exists()) buttom = GetComponent<Button>();
        if (buttom.Exists()) buttom.onClick.AddListener(Play);
    }

    /// <summary>Plays the button's click.</summary>
    public void Play()
    {
        var control = Env.gameControl;
        if (!control.Exists())
        {
            Lgme.Exception("No GameControl for the click of " + name);
            return;
        }
        if (sound == null || sound.clip == null) control.ButtomSound();
        else if (control.buttomSource.Exists()) control.buttomSource.AddPlay(sound);
        else Lgme.Exception("GameControl: the buttomSource is not set");
    }
}
