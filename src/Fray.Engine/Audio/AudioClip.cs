namespace Fray.Engine;

/// <summary>A sound held in memory: mono samples in [-1, 1] at one sample rate. Clips are shared, never copied.</summary>
public sealed class AudioClip
{
    public readonly string name;
    /// <summary>Mono samples.</summary>
    public readonly float[] samples;
    /// <summary>Samples per second.</summary>
    public readonly int frequency;

    public AudioClip(string name, float[] samples, int frequency)
    {
        this.name = name ?? "";
        this.samples = samples ?? Array.Empty<float>();
        if (frequency <= 0)
        {
            EngineLog.Error($"Audio clip '{this.name}' has sample rate {frequency}; using 22050");
            frequency = 22050;
        }
        this.frequency = frequency;
    }

    public int sampleCount => samples.Length;
    /// <summary>Length in seconds.</summary>
    public float length => samples.Length / (float)frequency;

    public override string ToString() => name;
}
