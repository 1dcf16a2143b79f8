namespace Fray.Engine;

/// <summary>The shape of an oscillator.</summary>
public enum Wave { Sine, Triangle, Saw, Square, Noise }

/// <summary>
/// How loud a note is over its life: a linear attack, an exponential decay toward the sustain level,
/// and a linear release at the end of the note.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float release)
{
    /// <summary>A struck sound: quick rise, exponential fall (decay is the time to fall to about a third).</summary>
    public static Envelope Hit(float attack, float decay) => new(attack, decay, 0f, 0.005f);

    /// <summary>A held sound: rise, hold at full level, release.</summary>
    public static Envelope Held(float attack, float release) => new(attack, 0f, 1f, release);

    public float At(double t, double duration)
    {
        if (t < 0 || t >= duration) return 0f;
        float a = attack > 0 && t < attack ? (float)(t / attack) : 1f;
        float level = 1f;
        if (decay > 0) level = sustain + (1f - sustain) * MathF.Exp((float)(-Math.Max(0, t - attack) / decay));
        double left = duration - t;
        float r = release > 0 && left < release ? (float)(left / release) : 1f;
        return a * level * r;
    }
}

/// <summary>
/// A two-pole resonant band-pass filter (constant peak gain), re-tuned as it runs: formants of the
/// voices, the ring of a blade, the whistle of wind.
/// </summary>
public sealed class BandPass(int rate)
{
    float x1, x2, y1, y2;
    float b0, b2, a1, a2;
    float tunedHz = -1, tunedQ = -1;
    readonly int rate = rate;

    public float Process(float x, float hz, float q)
    {
        if (hz != tunedHz || q != tunedQ) Tune(hz, q);
        float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }

    void Tune(float hz, float q)
    {
        tunedHz = hz; tunedQ = q;
        hz = Math.Clamp(hz, 10f, rate * 0.45f);
        q = Math.Max(q, 0.1f);
        float w = 2f * MathF.PI * hz / rate;
        float alpha = MathF.Sin(w) / (2f * q);
        float a0 = 1f + alpha;
        b0 = alpha / a0; b2 = -alpha / a0;
        a1 = -2f * MathF.Cos(w) / a0; a2 = (1f - alpha) / a0;
    }
}

/// <summary>
/// A small synthesiser: oscillators, noise, envelopes and filters written into sample buffers.
/// The game builds its clips from short recipes with it at start-up, so no sound file is shipped.
/// Deterministic: the same seed makes the same sound.
/// </summary>
public sealed class Synth(int rate = 22050, int seed = 1)
{
    public readonly int rate = rate;
    public readonly Random random = new(seed);

    public float[] Buffer(double seconds) => new float[Math.Max(1, (int)Math.Round(seconds * rate))];

    public int Samples(double seconds) => (int)Math.Round(seconds * rate);

    /// <summary>One sample of a waveform at a phase in cycles.</summary>
    public float Osc(Wave wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => MathF.Sin((float)(p * 2 * Math.PI)),
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Wave.Saw => (float)(2 * p - 1),
            Wave.Square => p < 0.5 ? 1f : -1f,
            _ => (float)(random.NextDouble() * 2 - 1),
        };
    }

    /// <summary>
    /// Adds a note: <paramref name="hz"/> gives the frequency at each moment of the note (seconds from
    /// its start). With <paramref name="wrap"/> what runs past the end continues at the start (loops).
    /// </summary>
    public void Note(float[] buf, double start, double duration, Func<double, double> hz, Wave wave, Envelope env, float gain, bool wrap = false)
    {
        int s0 = Samples(start), count = Samples(duration);
        double phase = 0, dt = 1.0 / rate;
        for (int i = 0; i < count; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) { if (!wrap) break; k %= buf.Length; }
            if (k < 0) continue;
            double t = i * dt;
            buf[k] += Osc(wave, phase) * env.At(t, duration) * gain;
            phase += hz(t) * dt;
        }
    }

    /// <summary>A note of steady pitch.</summary>
    public void Note(float[] buf, double start, double duration, double hz, Wave wave, Envelope env, float gain, bool wrap = false)
        => Note(buf, start, duration, _ => hz, wave, env, gain, wrap);

    /// <summary>Adds band-passed noise: a hiss, a swish, a crack.</summary>
    public void Noise(float[] buf, double start, double duration, Func<double, double> hz, float q, Envelope env, float gain, bool wrap = false)
    {
        var bp = new BandPass(rate);
        int s0 = Samples(start), count = Samples(duration);
        double dt = 1.0 / rate;
        float f = 0;
        for (int i = 0; i < count; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) { if (!wrap) break; k %= buf.Length; }
            if (k < 0) continue;
            double t = i * dt;
            // The filter is re-tuned every few samples: inaudible, and much cheaper.
            if ((i & 15) == 0) f = (float)hz(t);
            float n = (float)(random.NextDouble() * 2 - 1);
            buf[k] += bp.Process(n, f, q) * env.At(t, duration) * gain;
        }
    }

    /// <summary>
    /// Adds a voiced sound: a buzzing glottal pulse at pitch <paramref name="hz"/> shaped by formant
    /// filters (<paramref name="formants"/> gives the formant frequencies at each moment), with breath.
    /// </summary>
    public void Voice(float[] buf, double start, double duration, Func<double, double> hz, Func<double, (float f1, float f2, float f3)> formants,
        Envelope env, float gain, float breath = 0.15f)
    {
        var b1 = new BandPass(rate); var b2 = new BandPass(rate); var b3 = new BandPass(rate);
        int s0 = Samples(start), count = Samples(duration);
        double phase = 0, dt = 1.0 / rate;
        float jitter = 0, f1 = 0, f2 = 0, f3 = 0;
        for (int i = 0; i < count; i++)
        {
            int k = s0 + i;
            if (k >= buf.Length) break;
            double t = i * dt;
            if (i % 64 == 0) jitter = (float)(random.NextDouble() * 2 - 1) * 0.02f;
            // A falling saw is a fair glottal pulse; breath noise makes it human.
            float src = -Osc(Wave.Saw, phase) + (float)(random.NextDouble() * 2 - 1) * breath;
            if ((i & 15) == 0) (f1, f2, f3) = formants(t);
            float y = b1.Process(src, f1, 6f) + 0.7f * b2.Process(src, f2, 8f) + 0.35f * b3.Process(src, f3, 10f);
            buf[k] += y * env.At(t, duration) * gain;
            phase += hz(t) * (1 + jitter) * dt;
        }
    }

    /// <summary>A one-pole low-pass over the whole buffer.</summary>
    public void LowPass(float[] buf, float hz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * hz / rate), y = 0;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
    }

    /// <summary>A one-pole high-pass over the whole buffer (takes out rumble and offset).</summary>
    public void HighPass(float[] buf, float hz)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * hz / rate), low = 0;
        for (int i = 0; i < buf.Length; i++) { low += a * (buf[i] - low); buf[i] -= low; }
    }

    /// <summary>Blends the last <paramref name="seconds"/> into the start and cuts them off, so the buffer loops without a seam.</summary>
    public float[] LoopSeam(float[] buf, double seconds)
    {
        int fade = Math.Min(Samples(seconds), buf.Length / 2);
        int len = buf.Length - fade;
        var outBuf = new float[len];
        Array.Copy(buf, outBuf, len);
        for (int i = 0; i < fade; i++)
        {
            float w = (float)i / fade;
            outBuf[i] = buf[i] * w + buf[len + i] * (1 - w);
        }
        return outBuf;
    }

    /// <summary>Scales the buffer so that its loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buf, float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in buf) max = Math.Max(max, Math.Abs(s));
        if (max < 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>Makes a clip of the buffer, normalised to <paramref name="peak"/>.</summary>
    public AudioClip Clip(string name, float[] buf, float peak = 0.9f)
    {
        Normalize(buf, Math.Clamp(peak, 0f, 1f));
        for (int i = 0; i < buf.Length; i++) buf[i] = Math.Clamp(float.IsFinite(buf[i]) ? buf[i] : 0f, -1f, 1f);
        return new AudioClip(name, buf, rate);
    }

    /// <summary>The frequency of a note: semitones from A4 (440 Hz).</summary>
    public static double Pitch(double semitonesFromA4) => 440.0 * Math.Pow(2, semitonesFromA4 / 12.0);
}
