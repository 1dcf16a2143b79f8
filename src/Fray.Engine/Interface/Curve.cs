namespace Fray.Engine;

/// <summary>One key of a curve: a value at a time, with the slopes coming in and going out.</summary>
[Serializable]
public struct Keyframe
{
    public float time, value, inTangent, outTangent;
    public Keyframe(float time, float value, float inTangent = 0, float outTangent = 0)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>
/// An easing curve: keys joined by cubic Hermite segments (each key's out-tangent and the next key's
/// in-tangent). Before the first key and after the last the curve holds the end value.
/// </summary>
[Serializable]
public sealed class Curve
{
    public Keyframe[] keys = Array.Empty<Keyframe>();

    public Curve() { }
    public Curve(params Keyframe[] keys)
    {
        this.keys = keys ?? Array.Empty<Keyframe>();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public static Curve Linear(float t0 = 0, float v0 = 0, float t1 = 1, float v1 = 1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Starts and ends at rest.</summary>
    public static Curve EaseInOut(float t0 = 0, float v0 = 0, float t1 = 1, float v1 = 1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static Curve Constant(float value) => new(new Keyframe(0, value));

    public float Evaluate(float t)
    {
        var k = keys;
        if (k == null || k.Length == 0) return 0;
        if (float.IsNaN(t) || t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        int i = 0;
        while (i < k.Length - 2 && t >= k[i + 1].time) i++;
        var a = k[i];
        var b = k[i + 1];
        float dt = b.time - a.time;
        if (dt <= 0) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // a step
        float s = (t - a.time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
