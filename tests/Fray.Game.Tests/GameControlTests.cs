/*
 * Checks the button clicks, the e-mail notice and the label links of GameControl against a
 * recording audio backend. The constructor swaps that backend into the static AudioSystem.backend
 * and puts a hand-built GameControl into the environment; Dispose puts the old backend back, so
 * the static is left as it was found. The click tests add buttons, run a frame, press, and then
 * read the recorded events as one line of text. SoundChannelsTests builds its channels through
 * SoundChannels.Build instead and does its own swap and restore.
 */
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>The click sounds of buttons, the e-mail notice and the links taken from labels.</summary>
public class GameControlTests : IDisposable
{
    readonly RecordingAudio rec = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still holds the backend that was
    /// in place before the swap.
    /// </summary>
    readonly IAudioBackend previous = AudioSystem.backend;
    readonly Services s;
    readonly GameControl gc;

    public GameControlTests()
    {
        AudioSystem.backend = rec;
        Environment.SetEnvironmentVariable("FRAY_NO_OPEN", "1");
        s = new Services();
        gc = new SceneObject("GameControl").AddComponent<GameControl>();
        gc.buttomSource = new SceneObject("clicks").AddComponent<Sound>();
        gc.buttomSound = new SoundMeta { clip = Clip("click"), spatialBlend = 0 };
        s.env._gameControl = gc;
    }

    public void Dispose()
    {
        AudioSystem.backend = previous;
        s.Dispose();
    }

    static AudioClip Clip(string name) => new(name, new float[] { 0.1f, 0.2f, 0.1f }, 100);

    /// <summary>
    /// A null sound stands for a button with no click of its own; a null other leaves the component
    /// to serve the button on its own object.
    /// </summary>
    Button NewButton(string name, SoundMeta sound = null, Button other = null)
    {
        var o = new SceneObject(name);
        var b = o.AddComponent<Button>();
        var bs = o.AddComponent<ButtomSound>();
        bs.sound = sound;
        bs.buttom = other;
        return b;
    }

    string Clicks() => string.Join(" ", rec.Of(gc.buttomSource.source).Select(e => $"{e.kind}:{e.clip.name}@{e.volume}"));

    [Fact]
    public void A_button_plays_its_own_click_or_the_default_one()
    {
        var plain = NewButton("plain");
        var noClip = NewButton("no clip", new SoundMeta());
        var own = NewButton("own", new SoundMeta { clip = Clip("coin"), volume = 0.5f });
        var target = new SceneObject("target").AddComponent<Button>();
        // The returned button is dropped because it is never pressed: its sound must be heard when
        // the target is.
        NewButton("pointing elsewhere", new SoundMeta { clip = Clip("pop") }, target);
        s.host.Frames(1); // listeners are added before the first frame
        plain.Press();
        noClip.Press();
        own.Press();
        target.Press();
        Assert.Equal("OneShot:click@1 OneShot:click@1 OneShot:coin@0.5 OneShot:pop@1", Clicks());
        Assert.Null(gc.buttomSource.current);
    }

    [Fact]
    public void A_click_without_a_GameControl_is_logged_and_nothing_breaks()
    {
        var b = NewButton("b");
        // Cleared before the first frame, so neither the start of the component nor the press
        // finds a GameControl.
        s.env._gameControl = null;
        s.host.Frames(1);
        b.Press();
        Assert.Empty(rec.events);
        Assert.Contains(s.log, l => l.type == LogType.Error && l.msg.Contains("No GameControl"));
    }

    [Fact]
    public void The_email_notice_shows_its_text_with_one_yes_button_and_keeps_time_running()
    {
        gc.Email();
        var q = s.host.scene.FindAll<Query>().Single(x => x.sceneObject.activeInHierarchy);
        Assert.Equal(s.En("u_email"), q.content.text);
        Assert.Equal("yes", q.yesButtom.text);
        Assert.Equal(s.En("u_message"), q.title.text);
        Assert.False(q.noButtom.sceneObject.activeSelf);
        Assert.False(q.cancelButtom.sceneObject.activeSelf);
        Assert.Equal(1f, GameTime.timeScale);
        Assert.Null(q.answer);
        s.host.Frames(1);
        // The last address is static and may come from another test, so it is remembered here
        // rather than expected to be null.
        var opened = Application.lastOpenedUrl;
        q.yesButtom.GetComponent<Button>().Press();
        s.host.Frames(1);
        Assert.False(q.Exists());
        Assert.Equal(opened, Application.lastOpenedUrl); // pressing it reports nothing and opens nothing
        Assert.DoesNotContain(s.log, l => l.type == LogType.Error);
    }

    [Fact]
    public void Links_and_mail_addresses_can_come_from_labels()
    {
        var label = new SceneObject("link").AddComponent<Label>();
        // The spaces at both ends must be gone from the opened address.
        label.text = " https://fray.example/news ";
        gc.OpenLinkText(label);
        Assert.Equal("https://fray.example/news", Application.lastOpenedUrl);
        label.text = "team@fray.example";
        gc.MailText(label);
        Assert.Equal("mailto:team@fray.example", Application.lastOpenedUrl);
        // Each null label logs one error and leaves the last address alone, which gives the count
        // of two below.
        gc.OpenLinkText(null);
        gc.MailText(null);
        Assert.Equal("mailto:team@fray.example", Application.lastOpenedUrl);
        Assert.Equal(2, s.log.Count(l => l.type == LogType.Error));
    }
}

public class SoundChannelsTests
{
    [Fact]
    public void The_built_channels_play_the_menu_music_and_the_default_click()
    {
        var rec = new RecordingAudio();
        var previous = AudioSystem.backend;
        AudioSystem.backend = rec;
        try
        {
            // Declared inside the try, so the host is disposed before the finally block restores
            // the backend.
            using var host = new HeadlessHost();
            var env = new SceneObject("Env").AddComponent<Env>();
            var gc = SoundChannels.Build(env);
            Assert.Same(gc, Env.gameControl);
            gc.PlayWaittingRoom();
            gc.ButtomSound();
            gc.PlayAmbient(SoundBank.Meta(SoundBank.clips.ambience, loop: true, spatialBlend: 0));
            Assert.Equal(new[] { "menu_music", "click", "ambience" }, rec.events.Select(e => e.clip.name));
            Assert.Equal(new[] { true, false, true }, rec.events.Select(e => e.loop));
            Assert.Same(Env.sound.source, rec.events[0].source);
            Assert.All(new[] { gc.ambientSound, gc.buttomSource, gc.effectSound }, ch => Assert.Equal(0f, ch.source.spatialBlend));
            // Three distinct scene objects mean that no two of these channels share one.
            Assert.Equal(3, new[] { gc.ambientSound, gc.buttomSource, gc.effectSound }.Select(c => c.sceneObject).Distinct().Count());
        }
        finally { AudioSystem.backend = previous; }
    }
}
