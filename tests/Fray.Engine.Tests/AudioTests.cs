/*
 * Drives the audio engine one simulated frame at a time and checks what it reports. xUnit builds a
 * new instance for each case, so each starts with its own host and an empty recorder, which the
 * constructor puts in the static AudioSystem.backend and Dispose takes out again. Playback tests
 * move time with host.Frame or host.Frames, then read the source, the recorded events and the live
 * voices. The mixer tests instead call Mix on a buffer without running a frame, and the synth test
 * works on plain sample arrays.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Engine.Tests;

public class AudioTests : IDisposable
{
    /// <summary>
    /// A frame lasts 0.02 s, so five frames make 0.1 s; the times expected below are multiples of
    /// this step.
    /// </summary>
    readonly HeadlessHost host = new(0.02f);
    readonly RecordingAudio rec = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the backend that was in
    /// place before the recorder replaced it.
    /// </summary>
    readonly IAudioBackend previous = AudioSystem.backend;

    public AudioTests() => AudioSystem.backend = rec;

    public void Dispose()
    {
        // The backend is static: left in place, this recorder would go on receiving the events of
        // tests that run later.
        AudioSystem.backend = previous;
        host.Dispose();
    }

    /// <summary>A clip of a steady value, so a mix shows exactly what gain it got.</summary>
    static AudioClip Flat(string name, float seconds, float value = 0.5f, int rate = 1000)
    {
        // The cast cuts off any fraction of a sample; 0.1 s at the default rate gives 100 samples.
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, value);
        return new AudioClip(name, s, rate);
    }

    AudioSource Source(string name = "src", Vector3 at = default)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        return o.AddComponent<AudioSource>();
    }

    [Fact]
    public void Play_is_recorded_and_a_clip_that_does_not_loop_ends_on_the_frame_clock()
    {
        var src = Source();
        src.clip = Flat("beep", 0.1f);
        src.volume = 0.5f;
        src.Play();
        Assert.True(src.isPlaying);
        var play = Assert.Single(rec.events);
        // Comparing one tuple checks the event's five fields together: the source's volume of 0.5
        // must already be in the event, and the position must be 0.
        Assert.Equal((AudioEventKind.Play, "beep", 0.5f, false, 0.0), (play.kind, play.clip.name, play.volume, play.loop, play.position));

        host.Frames(4); // 0.08 s
        Assert.True(src.isPlaying);
        Assert.Equal(0.08f, src.time, 3);
        host.Frame(); // 0.10 s: the clip is over
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
        var end = rec.events[^1];
        Assert.Equal(AudioEventKind.End, end.kind);
        Assert.Equal(0.1, end.position, 4);
        Assert.Empty(AudioSystem.current.voices);
    }

    [Fact]
    public void A_looped_clip_wraps_and_plays_until_stopped()
    {
        var src = Source();
        src.clip = Flat("wind", 0.1f);
        src.loop = true;
        src.Play();
        host.Frames(7); // 0.14 s
        Assert.True(src.isPlaying);
        // Seven frames make 0.14 s; taking off one full pass of 0.1 s leaves 0.04 s.
        Assert.Equal(0.04f, src.time, 3);
        Assert.True(rec.events[0].loop);
        Assert.DoesNotContain(rec.events, e => e.kind == AudioEventKind.End);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Equal(AudioEventKind.Stop, rec.events[^1].kind);
    }

    [Fact]
    public void Time_scale_zero_does_not_hold_the_sound_but_pitch_speeds_it()
    {
        var src = Source();
        src.clip = Flat("a", 0.2f);
        src.pitch = 2f;
        // A source that counted scaled time would stand still here. The 0.16 s expected is 4
        // frames × 0.02 s × pitch 2, and the fifth frame reaches the clip's full 0.2 s.
        GameTime.timeScale = 0;
        src.Play();
        host.Frames(4); // 0.08 s of frames at twice the speed
        Assert.Equal(0.16f, src.time, 3);
        host.Frames(1);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void One_shots_overlay_and_Play_restarts_only_the_main_clip()
    {
        var src = Source();
        src.clip = Flat("music", 1f);
        src.Play();
        host.Frames(5);
        src.PlayOneShot(Flat("hit", 0.5f), 0.5f);
        src.PlayOneShot(Flat("hit", 0.5f), 0.5f);
        // The main clip and two overlaid one-shots, which stay separate voices although they have
        // the same name.
        Assert.Equal(3, src.voices.Count);
        Assert.Equal(0.5f, rec.Of(AudioEventKind.OneShot)[0].volume);

        src.Play();
        Assert.Equal(0f, src.time);
        Assert.Equal(3, src.voices.Count); // the one-shots go on
        var stop = rec.Of(AudioEventKind.Stop).Single();
        Assert.Equal("music", stop.clip.name);
        // Restarting first stops the old main voice, and the event carries the place it had
        // reached: 5 frames × 0.02 s.
        Assert.Equal(0.1, stop.position, 4);

        src.Stop();
        Assert.Empty(src.voices);
        // One stop came from the restart above, and three from Stop, which ends the new main voice
        // and both one-shots.
        Assert.Equal(4, rec.Of(AudioEventKind.Stop).Count);
    }

    [Fact]
    public void Pause_holds_every_voice_where_it_is()
    {
        var src = Source();
        src.clip = Flat("a", 1f);
        src.Play();
        host.Frames(2);
        src.Pause();
        Assert.False(src.isPlaying);
        host.Frames(10);
        // Two frames ran before the pause, and the ten paused ones add nothing; a single frame
        // after UnPause brings it to 0.06 s.
        Assert.Equal(0.04f, src.time, 3);
        src.UnPause();
        host.Frames(1);
        Assert.Equal(0.06f, src.time, 3);
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.UnPause }, rec.events.Select(e => e.kind));
    }

    [Fact]
    public void Switching_a_source_off_or_destroying_it_cuts_its_sound()
    {
        var a = Source("a");
        var b = Source("b");
        a.clip = b.clip = Flat("x", 1f);
        // One source plays its main clip and the other a one-shot, so both kinds of voice must be
        // cut.
        a.Play(); b.PlayOneShot(b.clip);
        a.sceneObject.SetActive(false);
        Behaviour.Destroy(b.sceneObject);
        host.Frame();
        Assert.Empty(AudioSystem.current.voices);
        Assert.Equal(2, rec.Of(AudioEventKind.Stop).Count);

        // A switched-off source refuses to play, and says so.
        rec.Clear();
        var warnings = new List<string>();
        EngineLog.logMessageReceivedThreaded += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        a.Play();
        a.PlayOneShot(a.clip);
        Assert.Empty(rec.events);
        // One warning for Play and one for PlayOneShot; other log types are filtered out.
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void Play_on_awake_starts_when_switched_on_and_no_clip_plays_nothing()
    {
        var o = new SceneObject("o");
        // The object is off while the clip and playOnAwake are set, so switching it on is what
        // starts the sound.
        o.SetActive(false);
        var src = o.AddComponent<AudioSource>();
        src.clip = Flat("amb", 1f);
        src.playOnAwake = true;
        Assert.Empty(rec.events);
        o.SetActive(true);
        Assert.True(src.isPlaying);

        var silent = Source("silent");
        silent.Play();
        silent.PlayOneShot(null);
        Assert.False(silent.isPlaying);
        // The one event is the start of "amb"; the source without a clip and the null one-shot add
        // none.
        Assert.Single(rec.events);
    }

    /// <summary>
    /// The cases fix the fade: full gain up to 10 units, then 10 / distance (40 units gives 0.25),
    /// held from 300 units on. A source straight to one side is silent in the other ear, and blend
    /// mixes that with the flat gain of 1, so half blend leaves 0.5 on the far side.
    /// </summary>
    public static TheoryData<string, float, Vector3, float, float> SpatialCases => new()
    {
        // name, blend, source position (listener at origin looking +z, right is +x), left, right
        { "flat", 0f, new Vector3(100, 0, 0), 1f, 1f },
        { "near ahead", 1f, new Vector3(0, 0, 5), 1f, 1f },
        { "far ahead", 1f, new Vector3(0, 0, 40), 0.25f, 0.25f },
        { "right, near", 1f, new Vector3(5, 0, 0), 0f, 1f },
        { "left, far", 1f, new Vector3(-20, 0, 0), 0.5f, 0f },
        { "half blend, right", 0.5f, new Vector3(5, 0, 0), 0.5f, 1f },
        { "beyond max fades no more", 1f, new Vector3(0, 0, 1000), 10f / 300f, 10f / 300f },
    };

    [Theory]
    [MemberData(nameof(SpatialCases))]
    public void Spatial_sources_fade_with_distance_and_pan_to_their_side(string name, float blend, Vector3 at, float left, float right)
    {
        var ears = new SceneObject("camera").AddComponent<AudioListener>();
        Assert.Same(ears, AudioListener.current);
        var src = Source(name, at);
        src.spatialBlend = blend;
        src.SpatialGains(AudioListener.current, out float l, out float r);
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
    }

    [Fact]
    public void The_mixer_renders_each_voice_at_its_gain_and_stops_at_the_end()
    {
        new SceneObject("camera").AddComponent<AudioListener>();
        var src = Source("right", new Vector3(10, 0, 0));
        src.spatialBlend = 1f;
        src.volume = 0.5f;
        src.clip = Flat("tone", 0.01f, 0.4f, 1000); // ten samples
        src.Play();
        var mixer = new AudioMixer(2000); // two output frames per clip sample
        // Thirty stereo frames, left sample first, so frame n has its right sample at 2n + 1. Ten
        // clip samples fill frames 0 to 19, and frame 21 must be silent.
        var buf = new float[2 * 30];
        mixer.Mix(AudioSystem.current, buf);
        Assert.Equal(0f, buf[0], 4);          // left: panned away
        Assert.Equal(0.2f, buf[1], 4);        // right: 0.4 × volume 0.5
        Assert.Equal(0.2f, buf[2 * 19 + 1], 4);
        Assert.Equal(0f, buf[2 * 21 + 1], 4); // the clip has run out
        // The same mixer remembers where the voice was: the second call must give silence, not the
        // clip from its start.
        mixer.Mix(AudioSystem.current, buf);
        Assert.All(buf, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_loud_mix_stays_within_full_scale()
    {
        var src = Source();
        var clip = Flat("loud", 1f, 1f);
        // Eight full-scale voices add up to 8 before limiting.
        for (int i = 0; i < 8; i++) src.PlayOneShot(clip);
        var buf = new float[512];
        new AudioMixer(1000).Mix(AudioSystem.current, buf);
        Assert.All(buf, s => Assert.InRange(s, 0.99f, 1f));
        // At half scale the limiter must leave the value alone in both signs, and a NaN must come
        // out as silence.
        Assert.Equal(0.5f, AudioMixer.SoftClip(0.5f));
        Assert.Equal(-0.5f, AudioMixer.SoftClip(-0.5f));
        Assert.Equal(0f, AudioMixer.SoftClip(float.NaN));
    }

    [Fact]
    public void Synth_notes_follow_their_envelope_and_the_band_pass_stays_bounded()
    {
        var s = new Synth(8000, 3);
        var buf = s.Buffer(0.5);
        s.Note(buf, 0.1, 0.2, 440, Wave.Sine, Envelope.Held(0.01f, 0.01f), 1f);
        Assert.All(buf.Take(s.Samples(0.1)), x => Assert.Equal(0f, x));
        Assert.All(buf.Skip(s.Samples(0.3)), x => Assert.Equal(0f, x));
        // The window from 0.12 s to 0.22 s lies inside the note and clear of its 0.01 s edges, so
        // the sine must come near its full peak.
        Assert.InRange(buf.Skip(s.Samples(0.12)).Take(s.Samples(0.1)).Max(), 0.95f, 1f);

        var noise = s.Buffer(1);
        // The frequency function climbs from 100 to 3100 as t goes from 0 to 1. The bound of 4
        // catches a filter that runs away, and the 0.1 check below one that lets nothing through.
        s.Noise(noise, 0, 1, t => 100 + 3000 * t, 8f, Envelope.Held(0.01f, 0.01f), 1f);
        Assert.All(noise, x => Assert.True(float.IsFinite(x) && Math.Abs(x) < 4f));
        Assert.True(noise.Max() > 0.1f);

        var clip = s.Clip("n", noise, 0.8f);
        Assert.Equal(0.8f, clip.samples.Max(Math.Abs), 4);
    }
}
