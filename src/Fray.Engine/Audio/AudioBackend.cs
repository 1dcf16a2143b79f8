namespace Fray.Engine;

/// <summary>What happened on an audio source.</summary>
public enum AudioEventKind
{
    /// <summary>The source started its clip (Play).</summary>
    Play,
    /// <summary>A clip was laid once over whatever the source plays (PlayOneShot).</summary>
    OneShot,
    /// <summary>A voice was cut: Stop, a restart, or the source switched off or destroyed.</summary>
    Stop,
    Pause,
    UnPause,
    /// <summary>A voice that does not loop reached the end of its clip.</summary>
    End,
}

/// <summary>
/// One thing that happened to one voice of a source: the clip, its volume (source volume times the
/// one-shot scale), whether it loops, the playback position in seconds, and the game time and frame.
/// </summary>
public readonly record struct AudioEvent(
    AudioEventKind kind, AudioSource source, AudioClip clip, float volume, bool loop, double position, float time, int frame)
{
    public override string ToString() => $"{kind} {clip?.name ?? "(none)"} vol {volume:0.###}{(loop ? " loop" : "")} at {position:0.###}s (t {time:0.###}, frame {frame})";
}

/// <summary>
/// Where the sound goes. The engine tells the back end of every start, stop and end; a back end that
/// makes sound mixes the voices of <see cref="AudioSystem"/> itself (the App's, with an <see cref="AudioMixer"/>).
/// Called on the main thread only.
/// </summary>
public interface IAudioBackend
{
    void OnEvent(in AudioEvent e);
}

/// <summary>The back end of a machine without a sound device: everything runs, nothing is heard.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public static readonly SilentAudio instance = new();
    public void OnEvent(in AudioEvent e) { }
}

/// <summary>A back end for tests: keeps every event in order and mixes nothing.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly List<AudioEvent> events = new();

    public void OnEvent(in AudioEvent e) => events.Add(e);

    public void Clear() => events.Clear();

    /// <summary>The events of one kind, in order.</summary>
    public List<AudioEvent> Of(AudioEventKind kind) => events.FindAll(e => e.kind == kind);

    /// <summary>The events of one source, in order.</summary>
    public List<AudioEvent> Of(AudioSource source) => events.FindAll(e => e.source == source);
}
