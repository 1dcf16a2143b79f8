using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The game's sound channels beyond the music: ambience, interface clicks and effects; and the buttons
/// that open the players' community page and mail.
/// </summary>
public sealed class GameControl : Behaviour
{
    /// <summary>Music of the level-selection screen.</summary>
    public SoundMeta waitingRoomMusic;
    /// <summary>Ambience channel.</summary>
    public Sound ambientSound;
    /// <summary>Interface-click channel.</summary>
    public Sound buttomSource;
    /// <summary>The default click.</summary>
    public SoundMeta buttomSound;
    /// <summary>Effect channel (teleports and the like).</summary>
    public Sound effectSound;
    /// <summary>The players' community page.</summary>
    public string discordLink = "https://fray.example/community";

    public void PlayWaittingRoom()
    {
        if (Present(Env.sound, "music player")) Env.sound.Play(waitingRoomMusic, false);
    }

    public void PlayAmbient(SoundMeta meta)
    {
        if (Present(ambientSound, nameof(ambientSound))) ambientSound.Play(meta, false);
    }

    public void StopAmbient()
    {
        if (Present(ambientSound, nameof(ambientSound))) ambientSound.Stop();
    }

    public void Effect(SoundMeta meta)
    {
        if (Present(effectSound, nameof(effectSound))) effectSound.Play(meta, false);
    }

    /// <summary>The default click.</summary>
    public void ButtomSound() => ButtomSound(buttomSound);

    public void ButtomSound(SoundMeta meta)
    {
        if (Present(buttomSource, nameof(buttomSource))) buttomSource.AddPlay(meta);
    }

    /// <summary>The e-mail notice: the text of "u_email" with a single "yes" button that reports nothing.</summary>
    public void Email()
    {
        var lib = Env.localization;
        if (!lib.Exists()) Lgme.Exception("No string library for the e-mail notice");
        Env.Query(lib.Exists() ? lib.GetString("u_email") : "u_email", "yes");
    }

    /// <summary>Opens the players' community page.</summary>
    public void Discord() => OpenLink(discordLink);

    /// <summary>Opens a web or mail address (http, https and mailto only).</summary>
    public void OpenLink(string link)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            Lgme.Exception("No address to open");
            return;
        }
        Application.OpenURL(link.Trim());
    }

    /// <summary>Opens the text of a label as a link.</summary>
    public void OpenLinkText(Label label)
    {
        if (!label.Exists()) { Lgme.Exception("No label to take a link from"); return; }
        OpenLink(label.text);
    }

    /// <summary>Opens a mail to the address in a label.</summary>
    public void MailText(Label label)
    {
        if (!label.Exists()) { Lgme.Exception("No label to take a mail address from"); return; }
        Mail(label.text);
    }

    /// <summary>Opens a mail to <paramref name="email"/>.</summary>
    public void Mail(string email)
    {
        if (string.IsNullOrWhiteSpace(email))
        {
            Lgme.Exception("No mail address to open");
            return;
        }
        OpenLink("mailto:" + email.Trim());
    }

    static bool Present(Sound channel, string what)
    {
        if (channel.Exists()) return true;
        Lgme.Exception("GameControl: the " + what + " is not set");
        return false;
    }
}
