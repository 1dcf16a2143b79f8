/*
 * Checks how Sound channels turn SoundMeta records into audio events, and how Env and GameControl
 * route sounds and links. The constructor puts a RecordingAudio into the static
 * AudioSystem.backend, and the tests read its events back as short strings such as "Play:music
 * OneShot:click". HeadlessHost moves time on by 0.02 s a frame, so play positions and clip ends
 * can be worked out exactly. Channel tests build a lone channel, while the GameControl and link
 * tests start from Control(), which sets up a root with its channels. Dispose puts the earlier
 * backend back.
 */
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class SoundTests : IDisposable
{
    readonly HeadlessHost host;
    readonly RecordingAudio rec = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the backend that was in
    /// place before the recorder replaces it.
    /// </summary>
    readonly IAudioBackend previous = AudioSystem.backend;
    /// <summary>
    /// Errors and exceptions taken from the engine log, since a channel in trouble is expected to
    /// report there and not to throw.
    /// </summary>
    readonly List<string> errors = new();

    public SoundTests()
    {
        AudioSystem.backend = rec;
        // A new GUID gives each test its own data folder, so nothing saved by one test is read by
        // another.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-sound-" + Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(0.02f);
        EngineLog.logMessageReceivedThreaded += (m, _, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
    }

    public void Dispose()
    {
        AudioSystem.backend = previous;
        host.Dispose();
    }

    /// <summary>
    /// At 100 samples a second the default clip has 100 samples and lasts 50 frames of the host.
    /// </summary>
    static AudioClip Clip(string name, float seconds = 1f)
    {
        var s = new float[(int)(seconds * 100)];
        Array.Fill(s, 0.25f);
        return new AudioClip(name, s, 100);
    }

    /// <summary>
    /// A null clip name gives a record that exists but has no clip, which the channels treat
    /// differently from a null record.
    /// </summary>
    static SoundMeta Meta(string clip, float volume = 1f, bool loop = false) =>
        new() { clip = clip == null ? null : Clip(clip), volume = volume, loop = loop, spatialBlend = 0.3f };

    Sound Channel(string name = "channel") => new SceneObject(name).AddComponent<Sound>();

    /// <summary>
    /// Filters the recorder by this channel's own source, so events of other channels in the same
    /// scene do not mix in.
    /// </summary>
    string Events(Sound s) => string.Join(" ", rec.Of(s.source).Select(e => $"{e.kind}:{e.clip.name}"));

    [Fact]
    public void Play_sets_up_the_source_from_the_record()
    {
        var ch = Channel();
        var meta = Meta("music", 0.4f, loop: true);
        ch.Play(meta, false);
        Assert.Same(meta, ch.current);
        var src = ch.source;
        Assert.Same(src, ch.GetComponent<AudioSource>());
        Assert.Equal((meta.clip, true, 0.4f, 0.3f), (src.clip, src.loop, src.volume, src.spatialBlend));
        Assert.True(src.isPlaying);
        var play = rec.events.Single();
        Assert.Equal((AudioEventKind.Play, 0.4f, true), (play.kind, play.volume, play.loop));
    }

    /// <summary>
    /// With append, a record equal to the current one is laid over it as a one-shot and leaves the
    /// first copy's position alone: 10 frames of 0.02 s give 0.2 s. Without append, both voices
    /// stop before the record starts again from 0.
    /// </summary>
    [Fact]
    public void The_same_record_with_append_overlays_a_copy_and_without_it_restarts()
    {
        var ch = Channel();
        var meta = Meta("voice", 0.8f);
        ch.Play(meta, true);
        host.Frames(10);
        ch.Play(meta, true);
        Assert.Equal("Play:voice OneShot:voice", Events(ch));
        Assert.Equal(2, ch.source.voices.Count);
        Assert.Equal(0.2f, ch.source.time, 3); // the first copy plays on
        Assert.Equal(0.8f, rec.events[^1].volume);
        Assert.Same(meta, ch.current);

        rec.Clear();
        // 15 frames have passed by now, 0.3 s of a 1 s clip, so both voices still sound and each
        // gives its own Stop event.
        host.Frames(5);
        ch.Play(meta, false);
        Assert.Equal("Stop:voice Stop:voice Play:voice", Events(ch));
        Assert.Equal(0f, ch.source.time);
        Assert.Single(ch.source.voices);
    }

    [Fact]
    public void An_absent_record_silences_the_channel_one_shots_included()
    {
        var ch = Channel();
        ch.Play(Meta("music", loop: true), false);
        ch.AddPlay(Meta("click"));
        // Append is true here to show that it does not matter without a record: the music and the
        // click both stop.
        ch.Play(null, true);
        Assert.Null(ch.current);
        Assert.False(ch.source.isPlaying);
        Assert.Equal("Play:music OneShot:click Stop:music Stop:click", Events(ch));
    }

    /// <summary>
    /// A channel compares records by reference. Both records share one clip, yet the second
    /// replaces the first instead of being laid over it, although append is true.
    /// </summary>
    [Fact]
    public void Records_with_the_same_content_are_different_sounds()
    {
        var ch = Channel();
        var clip = Clip("same");
        var a = new SoundMeta { clip = clip };
        var b = new SoundMeta { clip = clip };
        ch.Play(a, true);
        ch.Play(b, true);
        Assert.Same(b, ch.current);
        Assert.Equal("Play:same Stop:same Play:same", Events(ch));
    }

    [Fact]
    public void AddPlay_plays_once_over_the_current_sound_and_nothing_without_a_clip()
    {
        var ch = Channel();
        var music = Meta("music", loop: true);
        ch.Play(music, false);
        ch.AddPlay(Meta("click", 0.5f));
        // A record without a clip and a null record both leave no event and no change to the
        // current sound.
        ch.AddPlay(Meta(null));
        ch.AddPlay(null);
        Assert.Same(music, ch.current);
        Assert.Equal("Play:music OneShot:click", Events(ch));
        var shot = rec.events[^1];
        Assert.Equal((0.5f, false), (shot.volume, shot.loop));
        host.Frames(60); // the click (1 s) is over, the music loops on
        Assert.Equal("Play:music OneShot:click End:click", Events(ch));
        Assert.True(ch.source.isPlaying);
    }

    /// <summary>
    /// The record still becomes current although it has no clip, and playing it again with append
    /// must neither record an event nor log an error.
    /// </summary>
    [Fact]
    public void The_record_of_a_playing_channel_with_no_clip_plays_nothing()
    {
        var ch = Channel();
        var empty = Meta(null);
        ch.Play(empty, false);
        ch.Play(empty, true);
        Assert.Same(empty, ch.current);
        Assert.Empty(rec.events);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Env places its Sound and the AudioSource on its own object, so the theme's event carries the
    /// source found on env.
    /// </summary>
    [Fact]
    public void The_root_component_adds_the_music_player_to_its_own_object()
    {
        var env = new SceneObject("Env").AddComponent<Env>();
        Assert.True(Env.sound.Exists());
        Assert.Same(env.sceneObject, Env.sound.sceneObject);
        Env.sound.Play(Meta("theme"), false);
        Assert.Same(env.GetComponent<AudioSource>(), rec.events.Single().source);

        // A new scene starts without one.
        using var next = new HeadlessHost();
        Assert.Null(Env.sound);
        Assert.Null(Env.gameControl);
    }

    /// <summary>The root component with a GameControl and its three channels, as the scene sets it up.</summary>
    GameControl Control()
    {
        // The root comes first because Env.gameControl reads the instance assigned to _gameControl
        // below, as the last assertion confirms.
        var env = new SceneObject("Env").AddComponent<Env>();
        var gc = new SceneObject("GameControl").AddComponent<GameControl>();
        gc.ambientSound = Channel("ambience");
        gc.buttomSource = Channel("clicks");
        gc.effectSound = Channel("effects");
        gc.buttomSound = Meta("click");
        gc.waitingRoomMusic = Meta("menu", loop: true);
        env._gameControl = gc;
        Assert.Same(gc, Env.gameControl);
        return gc;
    }

    [Fact]
    public void GameControl_plays_each_kind_of_sound_on_its_channel()
    {
        var gc = Control();
        gc.PlayWaittingRoom();
        gc.PlayAmbient(Meta("wind", loop: true));
        gc.Effect(Meta("teleport"));
        gc.ButtomSound();
        gc.ButtomSound(Meta("coin"));
        gc.ButtomSound(Meta(null));
        Assert.Equal("Play:menu", Events(Env.sound));
        Assert.Equal("Play:wind", Events(gc.ambientSound));
        Assert.Equal("Play:teleport", Events(gc.effectSound));
        Assert.Equal("OneShot:click OneShot:coin", Events(gc.buttomSource));
        // Button sounds go through as one-shots and do not become the channel's current record, so
        // quick clicks overlap without cutting each other off.
        Assert.Null(gc.buttomSource.current);

        gc.StopAmbient();
        Assert.Null(gc.ambientSound.current);
        Assert.False(gc.ambientSound.source.isPlaying);
        gc.PlayWaittingRoom(); // a new record of the same music would restart; the same record restarts too
        Assert.Equal("Play:menu Stop:menu Play:menu", Events(Env.sound));
    }

    /// <summary>
    /// One channel is null and another destroyed; both must be caught. Each of the three calls logs
    /// one error and plays nothing.
    /// </summary>
    [Fact]
    public void GameControl_without_its_channels_logs_and_goes_on()
    {
        var gc = Control();
        gc.ambientSound = null;
        Behaviour.Destroy(gc.effectSound.sceneObject);
        // The frame lets the destruction take effect before the channel is used.
        host.Frame();
        gc.PlayAmbient(Meta("wind"));
        gc.StopAmbient();
        gc.Effect(Meta("teleport"));
        Assert.Empty(rec.events);
        Assert.Equal(3, errors.Count);
    }

    /// <summary>
    /// The columns are a label for the failure message, the link asked for, and the address
    /// expected to open, where null means refused.
    /// </summary>
    public static TheoryData<string, string, string> LinkCases => new()
    {
        { "web page", "https://fray.example/community", "https://fray.example/community" },
        { "plain http", "http://example.org/a?b=c", "http://example.org/a?b=c" },
        { "mail", "mailto:team@fray.example", "mailto:team@fray.example" },
        { "a script", "javascript:alert(1)", null },
        { "a local file", "file:///etc/passwd", null },
        { "a program", "/usr/bin/xterm", null },
        { "nothing", "  ", null },
    };

    [Theory]
    [MemberData(nameof(LinkCases))]
    public void Links_open_only_as_web_or_mail_addresses(string name, string link, string opened)
    {
        Environment.SetEnvironmentVariable("FRAY_NO_OPEN", "1");
        var gc = Control();
        // lastOpenedUrl is static and may still hold another test's address, so a refused link is
        // recognised by the value staying as it was, not by null.
        var before = Application.lastOpenedUrl;
        gc.OpenLink(link);
        if (opened == null) Assert.Equal(before, Application.lastOpenedUrl);
        else Assert.True(opened == Application.lastOpenedUrl, name);
    }

    [Fact]
    public void Mail_and_the_community_page_open_their_addresses()
    {
        Environment.SetEnvironmentVariable("FRAY_NO_OPEN", "1");
        var gc = Control();
        // Mail takes a bare address and puts the mailto: scheme in front itself.
        gc.Mail("team@fray.example");
        Assert.Equal("mailto:team@fray.example", Application.lastOpenedUrl);
        gc.discordLink = "https://fray.example/players";
        gc.Discord();
        Assert.Equal("https://fray.example/players", Application.lastOpenedUrl);
    }
}
