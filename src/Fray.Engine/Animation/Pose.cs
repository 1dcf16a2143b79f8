using System.Numerics;

namespace Fray.Engine;

/// <summary>The bones of the humanoid rig, in parent-before-child order.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand,
    RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
    Count,
}

public static class HumanBones
{
    public const int Count = (int)HumanBone.Count;

    /// <summary>The parent of each bone; the hips have none.</summary>
    public static readonly HumanBone?[] parent =
    {
        null, HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Neck,
        HumanBone.Chest, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm,
        HumanBone.Chest, HumanBone.RightUpperArm, HumanBone.RightLowerArm,
        HumanBone.Hips, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg,
        HumanBone.Hips, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg,
    };

    /// <summary>What an upper-body layer moves: the spine up, the head and both arms.</summary>
    public static readonly HumanBone[] upperBody =
    {
        HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand,
    };

    public static bool IsUpperBody(HumanBone b) => Array.IndexOf(upperBody, b) >= 0;
}

/// <summary>
/// A pose of the rig as offsets from its rest pose: one rotation per bone (applied after the rest
/// rotation) and a shift of the hips.
/// </summary>
public sealed class Pose
{
    public readonly Quaternion[] rotation = new Quaternion[HumanBones.Count];
    public Vector3 hipsOffset;

    public Pose() => Clear();

    public void Clear()
    {
        Array.Fill(rotation, Quaternion.Identity);
        hipsOffset = Vector3.Zero;
    }

    public Quaternion this[HumanBone b]
    {
        get => rotation[(int)b];
        set => rotation[(int)b] = value;
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.rotation, rotation, rotation.Length);
        hipsOffset = other.hipsOffset;
    }

    /// <summary>Moves this pose toward <paramref name="other"/> by <paramref name="t"/> on the bones where <paramref name="mask"/> allows.</summary>
    public void BlendTowards(Pose other, float t, bool[] mask = null)
    {
        if (t <= 0) return;
        t = MathF.Min(t, 1f);
        for (int i = 0; i < rotation.Length; i++)
            if (mask == null || mask[i]) rotation[i] = Quaternion.Slerp(rotation[i], other.rotation[i], t);
        if (mask == null || mask[(int)HumanBone.Hips]) hipsOffset = Vector3.Lerp(hipsOffset, other.hipsOffset, t);
    }
}

/// <summary>
/// A clip: a pose as a function of time. Ours are procedural: each clip computes its bone rotations
/// from the time and the animator's parameters.
/// </summary>
public abstract class AnimationClip
{
    public string name;
    /// <summary>Seconds of one cycle (or of the whole clip).</summary>
    public float length = 1f;
    public bool loop = true;

    protected AnimationClip(string name, float length, bool loop)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    /// <summary>Normalised time 0–1 for a time in seconds: wraps when looping, holds the end otherwise.</summary>
    public float Phase(float time)
    {
        if (length <= 0) return 1f;
        float p = time / length;
        return loop ? p - MathF.Floor(p) : MathX.Clamp01(p);
    }

    /// <summary>Writes the clip's pose at <paramref name="time"/> seconds into <paramref name="pose"/> (which starts cleared).</summary>
    public abstract void Sample(float time, Animator animator, Pose pose);

    public override string ToString() => name;
}
