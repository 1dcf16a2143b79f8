using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// A thin player around the audio source of its scene object: one current sound (music, ambience, a
/// voice) that a new one replaces, with short one-shots laid over it.
/// </summary>
public sealed class Sound : Behaviour
{
    AudioSource _src;
    float _duck = 1f;
    /// <summary>The record playing now, or none.</summary>
    public SoundMeta current { get; private set; }

    /// <summary>
    /// Scales the channel's volume under what its records say (1 = as recorded), for whatever plays now
    /// and whatever plays next: a full-screen break turns the music down while it is up.
    /// </summary>
    public float duck
    {
        get => _duck;
        set
        {
            _duck = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (current != null && _src.Exists()) _src.volume = current.volume * _duck;
        }
    }

    /// <summary>The audio source on the same scene object, found on first use (added when there is none).</summary>
    public AudioSource source
    {
        get
        {
            if (_src.Exists()) return _src;
            if (destroyed) return null;
            _src = GetComponent<AudioSource>() ?? sceneObject.AddComponent<AudioSource>();
            return _src;
        }
    }

    /// <summary>
    /// Plays <paramref name="meta"/> as the current sound. The same record again with
    /// <paramref name="apendSameClip"/> lays another copy over it; otherwise the channel restarts with it.
    /// No record silences the channel. Records count as the same only when they are the very same.
    /// </summary>
    public void Play(SoundMeta meta, bool apendSameClip)
    {
        if (meta != null && ReferenceEquals(meta, current) && apendSameClip)
        {
            if (meta.clip != null) source?.PlayOneShot(meta.clip);
            return;
        }
        Stop();
        if (meta == null) return;
        current = meta;
        var src = source;
        if (src == null) return;
        src.clip = meta.clip;
        src.loop = meta.loop;
        src.volume = meta.volume * _duck;
        src.spatialBlend = meta.spatialBlend;
        src.Play();
    }

    /// <summary>Plays the record's clip once over whatever plays; <see cref="current"/> stays as it is.</summary>
    public void AddPlay(SoundMeta meta)
    {
        if (meta == null || meta.clip == null) return;
        source?.PlayOneShot(meta.clip, meta.volume);
    }

    /// <summary>Silences the channel, one-shots included.</summary>
    public void Stop()
    {
        current = null;
        var src = _src.Exists() ? _src : GetComponent<AudioSource>();
        src?.Stop();
    }
}
