namespace Fray.Engine;

/// <summary>
/// Mixes the voices of a scene into interleaved stereo at one output rate. Each voice keeps its own
/// cursor here, so the output runs smoothly at the device's pace while the voices' logical positions
/// move with the frames. Gains ramp across a buffer so moving sources and volume changes do not click.
/// Nothing is allocated per call.
/// </summary>
public sealed class AudioMixer(int outputRate)
{
    public readonly int outputRate = outputRate > 0 ? outputRate : 44100;

    /// <summary>At most this many voices are heard at once: the newest.</summary>
    public int maxVoices = 48;

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right ...) with the mix of the scene's voices.</summary>
    public void Mix(AudioSystem system, Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (system == null || frames == 0) return;
        var voices = system.voices;
        var listener = AudioListener.current;
        float master = Math.Clamp(AudioListener.volume, 0f, 1f);
        int first = Math.Max(0, voices.Count - maxVoices);
        for (int i = first; i < voices.Count; i++) MixVoice(voices[i], listener, master, stereo, frames);
        for (int i = 0; i < stereo.Length; i++) stereo[i] = SoftClip(stereo[i]);
    }

    void MixVoice(AudioVoice v, AudioListener listener, float master, Span<float> stereo, int frames)
    {
        if (v.paused || v.ended || v.mixDone) return;
        var src = v.source;
        var data = v.clip.samples;
        int n = data.Length;
        if (n == 0) { v.mixDone = true; return; }
        src.SpatialGains(listener, out float gl, out float gr);
        float vol = Math.Clamp(src.volume, 0f, 1f) * v.volumeScale * master;
        float targetL = gl * vol, targetR = gr * vol;
        if (!v.mixStarted) { v.mixStarted = true; v.mixLeft = targetL; v.mixRight = targetR; }
        float l = v.mixLeft, r = v.mixRight;
        float dl = (targetL - l) / frames, dr = (targetR - r) / frames;
        double step = (double)v.clip.frequency / outputRate * src.effectivePitch;
        double cur = v.mixCursor;
        bool loop = v.loop;
        for (int f = 0; f < frames; f++)
        {
            if (cur >= n)
            {
                if (!loop) { v.mixDone = true; break; }
                cur %= n;
            }
            int i0 = (int)cur;
            float frac = (float)(cur - i0);
            float s0 = data[i0];
            float s1 = i0 + 1 < n ? data[i0 + 1] : (loop ? data[0] : s0);
            float s = s0 + (s1 - s0) * frac;
            l += dl; r += dr;
            stereo[2 * f] += s * l;
            stereo[2 * f + 1] += s * r;
            cur += step;
        }
        v.mixCursor = cur;
        v.mixLeft = targetL;
        v.mixRight = targetR;
    }

    /// <summary>Leaves quiet samples as they are and bends loud ones smoothly under 1.</summary>
    public static float SoftClip(float x)
    {
        const float knee = 0.75f;
        float a = Math.Abs(x);
        if (a <= knee) return x;
        if (!float.IsFinite(a)) return float.IsNaN(x) ? 0f : Math.Sign(x);
        float bent = knee + (1f - knee) * MathF.Tanh((a - knee) / (1f - knee));
        return x < 0 ? -bent : bent;
    }
}
