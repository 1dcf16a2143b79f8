using System.Numerics;

namespace Fray.Engine;

/// <summary>
/// Plays clips at its scene object's place: one main clip (Play, which restarts it) and any number of
/// clips laid over it once (PlayOneShot). Switching the source off or destroying it cuts everything.
/// With a spatial blend above 0 the sound fades with distance from the listener and pans to its side.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip clip;
    public bool loop;
    /// <summary>0 to 1.</summary>
    public float volume = 1f;
    /// <summary>Playback speed and pitch; 1 is as recorded, 0 stands still.</summary>
    public float pitch = 1f;
    /// <summary>0 = flat stereo, 1 = fully placed in the world.</summary>
    public float spatialBlend;
    /// <summary>Plays the clip as soon as the source is switched on.</summary>
    public bool playOnAwake;
    /// <summary>Within this distance of the listener the sound is at full volume; beyond it fades as min/distance.</summary>
    public float minDistance = 10f;
    /// <summary>Beyond this distance the sound fades no more.</summary>
    public float maxDistance = 300f;

    readonly List<AudioVoice> _voices = new();
    AudioVoice _main;

    /// <summary>Whether anything of this source sounds now (its clip or a one-shot), not paused.</summary>
    public bool isPlaying
    {
        get
        {
            for (int i = 0; i < _voices.Count; i++) if (!_voices[i].paused) return true;
            return false;
        }
    }

    /// <summary>The voices of this source now: the main clip first when it plays, then the one-shots.</summary>
    public IReadOnlyList<AudioVoice> voices => _voices;

    /// <summary>Playback position of the main clip in seconds (0 when it does not play).</summary>
    public float time
    {
        get => _main != null ? (float)_main.position : 0f;
        set
        {
            if (_main == null) return;
            double len = _main.clip.length;
            _main.Seek(Math.Clamp(value, 0, Math.Max(0, len - 1e-6)));
        }
    }

    internal float effectivePitch => pitch > 0 && float.IsFinite(pitch) ? Math.Min(pitch, 3f) : 0f;

    bool CanPlay(string what)
    {
        if (isActiveAndEnabled) return true;
        EngineLog.Warning($"Cannot {what} on a disabled or inactive audio source ({name})");
        return false;
    }

    /// <summary>Starts the clip from the beginning; a clip already playing restarts. One-shots go on.</summary>
    public void Play()
    {
        if (!CanPlay("play")) return;
        if (_main != null) Cut(_main);
        if (clip == null || clip.sampleCount == 0) return;
        _main = AudioSystem.Of(scene).Start(this, clip, 1f, false);
        _voices.Insert(0, _main);
        AudioSystem.Report(AudioEventKind.Play, _main);
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            EngineLog.Warning($"PlayOneShot without a clip ({name})");
            return;
        }
        if (!CanPlay("play a one-shot")) return;
        if (oneShot.sampleCount == 0) return;
        var v = AudioSystem.Of(scene).Start(this, oneShot, float.IsFinite(volumeScale) ? Math.Max(0, volumeScale) : 0f, true);
        _voices.Add(v);
        AudioSystem.Report(AudioEventKind.OneShot, v);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        while (_voices.Count > 0) Cut(_voices[0]);
    }

    /// <summary>Holds every voice where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        foreach (var v in _voices)
            if (!v.paused) { v.paused = true; AudioSystem.Report(AudioEventKind.Pause, v); }
    }

    public void UnPause()
    {
        foreach (var v in _voices)
            if (v.paused) { v.paused = false; AudioSystem.Report(AudioEventKind.UnPause, v); }
    }

    void Cut(AudioVoice v) => Remove(v, AudioEventKind.Stop);

    internal void VoiceEnded(AudioVoice v) => Remove(v, AudioEventKind.End);

    void Remove(AudioVoice v, AudioEventKind why)
    {
        if (v.ended) return;
        v.ended = true;
        _voices.Remove(v);
        if (_main == v) _main = null;
        var system = AudioSystem.Of(scene);
        system?.Remove(v);
        AudioSystem.Report(why, v);
        system?.Recycle(v);
    }

    public override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();

    /// <summary>
    /// The left and right gains of this source heard by <paramref name="listener"/> (or flat when there is
    /// none), without the volume: distance fading and panning, blended by the spatial blend.
    /// </summary>
    public void SpatialGains(AudioListener listener, out float left, out float right)
    {
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        left = right = 1f;
        if (blend <= 0 || !listener.Exists() || destroyed) return;
        var lt = listener.transform;
        Vector3 offset = transform.position - lt.position;
        float dist = offset.Length();
        float min = Math.Max(minDistance, 1e-3f), max = Math.Max(maxDistance, min);
        float fade = dist <= min ? 1f : min / Math.Min(dist, max);
        float pan = dist > 1e-4f ? Math.Clamp(Vector3.Dot(offset / dist, lt.right), -1f, 1f) : 0f;
        // Balance panning: the near side keeps full gain, the far side gives way.
        float l = fade * Math.Min(1f, 1f - pan);
        float r = fade * Math.Min(1f, 1f + pan);
        left = 1f + (l - 1f) * blend;
        right = 1f + (r - 1f) * blend;
    }
}
