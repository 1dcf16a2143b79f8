using System.Numerics;

namespace Fray.Engine;

/// <summary>Lengths of a humanoid skeleton in world units (a plain record; 1.8 tall by default).</summary>
[Serializable]
public sealed class RigProportions
{
    public float legLength = 0.86f;       // hip joint to ankle
    public float footHeight = 0.08f;
    public float torsoLength = 0.6f;      // hips to the base of the neck
    public float neckLength = 0.1f;
    public float headSize = 0.26f;
    public float shoulderWidth = 0.42f;
    public float hipWidth = 0.24f;
    public float armLength = 0.66f;       // shoulder to wrist
    /// <summary>Thickness of the body and limbs relative to a normal build.</summary>
    public float bulk = 1f;

    public float thigh => legLength * 0.52f;
    public float shin => legLength * 0.48f;
    public float upperArm => armLength * 0.52f;
    public float forearm => armLength * 0.48f;
    public float hipsHeight => legLength + footHeight;
    public float height => hipsHeight + torsoLength + neckLength + headSize;

    public RigProportions Scaled(float k) => new()
    {
        legLength = legLength * k, footHeight = footHeight * k, torsoLength = torsoLength * k, neckLength = neckLength * k,
        headSize = headSize * k, shoulderWidth = shoulderWidth * k, hipWidth = hipWidth * k, armLength = armLength * k, bulk = bulk,
    };
}

/// <summary>Builds the bone transforms of a humanoid: hips at leg height above the model's origin (the feet), limbs hanging along −y.</summary>
public static class HumanoidRig
{
    public static Transform[] Build(Transform model, RigProportions p)
    {
        var bones = new Transform[HumanBones.Count];
        Transform Make(HumanBone b, Vector3 local)
        {
            var parent = HumanBones.parent[(int)b] is HumanBone pb ? bones[(int)pb] : model;
            var o = new SceneObject(b.ToString(), parent);
            o.transform.localPosition = local;
            return bones[(int)b] = o.transform;
        }
        float t = p.torsoLength;
        Make(HumanBone.Hips, new Vector3(0, p.hipsHeight, 0));
        Make(HumanBone.Spine, new Vector3(0, 0.08f * t, 0));
        Make(HumanBone.Chest, new Vector3(0, 0.42f * t, 0));
        Make(HumanBone.Neck, new Vector3(0, 0.5f * t, 0));
        Make(HumanBone.Head, new Vector3(0, p.neckLength, 0));
        foreach (bool left in new[] { true, false })
        {
            float side = left ? -1 : 1;
            // the arms hang a little away from the body at rest
            Make(left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm, new Vector3(side * p.shoulderWidth / 2, 0.42f * t, 0)).localRotation = HumanoidClips.Out(left, 7f);
            Make(left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm, new Vector3(0, -p.upperArm, 0));
            Make(left ? HumanBone.LeftHand : HumanBone.RightHand, new Vector3(0, -p.forearm, 0));
            Make(left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg, new Vector3(side * p.hipWidth / 2, -0.02f, 0));
            Make(left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg, new Vector3(0, -p.thigh, 0));
            Make(left ? HumanBone.LeftFoot : HumanBone.RightFoot, new Vector3(0, -p.shin, 0));
        }
        return bones;
    }
}
