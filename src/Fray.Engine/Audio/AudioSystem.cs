using System.Runtime.CompilerServices;

namespace Fray.Engine;

/// <summary>
/// One sounding clip of a source: its main clip (Play) or a clip laid over it (PlayOneShot).
/// The position moves on the frame clock; a mixer keeps its own cursor so the output never stutters
/// when frames do. Voices are reused once they have ended, so hold on to one only while it sounds.
/// </summary>
public sealed class AudioVoice
{
    public AudioSource source { get; private set; }
    public AudioClip clip { get; private set; }
    /// <summary>Multiplies the source's volume (the one-shot's scale; 1 for the main clip).</summary>
    public float volumeScale { get; private set; }
    public bool oneShot { get; private set; }
    /// <summary>Playback position in seconds.</summary>
    public double position { get; internal set; }
    public bool paused { get; internal set; }
    public bool ended { get; internal set; }
    /// <summary>The main clip follows the source's loop flag; one-shots never loop.</summary>
    public bool loop => !oneShot && source.loop;

    // The mixer's own state: cursor in clip samples, and the gains it used last (for smooth ramps).
    internal double mixCursor;
    internal bool mixDone, mixStarted;
    internal float mixLeft, mixRight;

    internal void Begin(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        this.source = source;
        this.clip = clip;
        this.volumeScale = volumeScale;
        this.oneShot = oneShot;
        position = 0; paused = false; ended = false;
        mixCursor = 0; mixDone = false; mixStarted = false; mixLeft = mixRight = 0;
    }

    internal void Forget()
    {
        source = null;
        clip = null;
    }

    internal void Seek(double seconds)
    {
        position = seconds;
        mixCursor = seconds * clip.frequency;
        mixDone = false;
    }
}

/// <summary>
/// The sounding voices of one scene. Every voice advances once per frame, after the frame, by the
/// frame's real seconds times its source's pitch: a clip that does not loop ends when it runs out.
/// Time stopped for a question does not stop the music, so the scaled time scale is not applied.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>The machine's sound back end; silent until the App opens a device.</summary>
    public static IAudioBackend backend = SilentAudio.instance;

    static readonly ConditionalWeakTable<Scene, AudioSystem> systems = new();

    /// <summary>The audio of a scene, made when first asked for.</summary>
    public static AudioSystem Of(Scene scene)
    {
        if (scene == null) return null;
        return systems.GetValue(scene, static s => new AudioSystem(s));
    }

    /// <summary>The audio of the current scene.</summary>
    public static AudioSystem current => Of(Scene.current);

    public readonly Scene scene;
    readonly List<AudioVoice> _voices = new();

    /// <summary>Every voice that sounds now, oldest first.</summary>
    public IReadOnlyList<AudioVoice> voices => _voices;

    AudioSystem(Scene scene)
    {
        this.scene = scene;
        scene.afterFrame += Advance;
    }

    readonly Stack<AudioVoice> spare = new();

    /// <summary>Starts a voice (a spare one when there is one: a battle's hits allocate nothing).</summary>
    internal AudioVoice Start(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        var v = spare.Count > 0 ? spare.Pop() : new AudioVoice();
        v.Begin(source, clip, volumeScale, oneShot);
        _voices.Add(v);
        return v;
    }

    internal void Remove(AudioVoice v) => _voices.Remove(v);

    /// <summary>An ended voice, reported and forgotten, waits to be used again.</summary>
    internal void Recycle(AudioVoice v)
    {
        if (!v.ended) return;
        // A spare voice keeps nothing of what it played: a source's fighter and its battlefield may go.
        v.Forget();
        if (spare.Count < 256) spare.Push(v);
    }

    readonly List<AudioVoice> finished = new();

    void Advance()
    {
        float dt = scene.clock.unscaledDeltaTime;
        if (!(dt > 0) || _voices.Count == 0) return;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.paused || v.ended) continue;
            v.position += dt * v.source.effectivePitch;
            double len = v.clip.length;
            if (v.loop && len > 0)
            {
                if (v.position >= len) v.position %= len;
                continue;
            }
            // Half a sample short of the end is the end: frame times do not add up exactly.
            if (v.position < len - 0.5 / v.clip.frequency) continue;
            v.position = len;
            finished.Add(v);
        }
        if (finished.Count == 0) return;
        foreach (var v in finished) v.source.VoiceEnded(v);
        finished.Clear();
    }

    internal static void Report(AudioEventKind kind, AudioVoice v)
    {
        var src = v.source;
        var e = new AudioEvent(kind, src, v.clip, src.volume * v.volumeScale, v.loop, v.position,
            src.scene != null ? (float)src.scene.clock.time : 0f, src.scene?.clock.frameCount ?? 0);
        try { backend?.OnEvent(e); }
        catch (Exception x) { EngineLog.Exception(x); }
    }
}
