using System.Numerics;
using Fray.Engine;
using static Fray.Engine.HumanBone;

namespace Fray.Game;

public static partial class HumanoidBuilder
{
    /// <summary>How one ragdoll body is jointed to its parent: the cone's centre tilt (forward raise, degrees) and its limits.</summary>
    readonly record struct JointLimits(HumanBone parent, float tilt, float swing, float twist);

    /// <summary>
    /// The jointed bones, each with its share of the fighter's mass. Knees and elbows have their cone
    /// tilted to the bent side so they fold one way only; the spine, chest and neck bend a little.
    /// Hands, feet and the neck ride on the bone above them.
    /// </summary>
    static readonly Dictionary<HumanBone, (float mass, JointLimits? joint)> ragdoll = new()
    {
        [Hips] = (0.16f, null),
        [Spine] = (0.12f, new JointLimits(Hips, 0, 20, 30)),
        [Chest] = (0.18f, new JointLimits(Spine, 0, 20, 30)),
        [HumanBone.Head] = (0.08f, new JointLimits(Chest, 0, 30, 40)),
        [LeftUpperArm] = (0.03f, new JointLimits(Chest, 20, 75, 45)),
        [RightUpperArm] = (0.03f, new JointLimits(Chest, 20, 75, 45)),
        [LeftLowerArm] = (0.025f, new JointLimits(LeftUpperArm, 65, 68, 20)),
        [RightLowerArm] = (0.025f, new JointLimits(RightUpperArm, 65, 68, 20)),
        [LeftUpperLeg] = (0.1f, new JointLimits(Hips, 25, 55, 20)),
        [RightUpperLeg] = (0.1f, new JointLimits(Hips, 25, 55, 20)),
        [LeftLowerLeg] = (0.055f, new JointLimits(LeftUpperLeg, -55, 58, 10)),
        [RightLowerLeg] = (0.055f, new JointLimits(RightUpperLeg, -55, 58, 10)),
    };

    /// <summary>The bone's direction at rest in its own space: limbs hang, the spine and head point up.</summary>
    public static Vector3 BoneAxis(HumanBone b) => b is Spine or Chest or Neck or HumanBone.Head ? Vector3.UnitY : -Vector3.UnitY;

    static void AddTrigger(SceneObject o, Vector3 size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
    }

    static void AddDropBody(SceneObject drop, Reach? reach)
    {
        var rb = drop.AddComponent<Rigidbody>();
        rb.mass = 2f;
        var box = drop.AddComponent<BoxCollider>();
        box.size = reach?.size ?? new Vector3(0.3f);
        box.center = reach?.center ?? Vector3.Zero;
    }

    static void Physics(FighterTemplate t, RigProportions p)
    {
        var look = t.look;
        var body = t.root.AddComponent<Rigidbody>();
        body.mass = look.mass;
        body.freezeRotation = true;
        var capsule = t.liveCollider.AddComponent<CapsuleCollider>();
        capsule.height = p.height;
        capsule.radius = MathF.Min(p.height / 2, (0.22f + 0.06f * p.bulk) * p.height / 1.9f);
        capsule.center = new Vector3(0, p.height / 2, 0);
        Ragdoll(t, p);
    }

    /// <summary>Rigid bodies, colliders and joints on the bones of the live model; the ragdoll copy inherits them.</summary>
    static void Ragdoll(FighterTemplate t, RigProportions p)
    {
        float b = p.bulk, tl = p.torsoLength, k = p.height / 1.9f, h = p.headSize;
        // Slimmer than the meshes, so that no two parts that are not jointed overlap in a standing pose:
        // the torso stays inside the arms, the hanging hands outside the thighs.
        float arm = 0.045f * (0.8f + 0.2f * b) * k, leg = 0.065f * (0.8f + 0.2f * b) * k;
        float torsoHalf = MathF.Min(0.16f * b * k, p.shoulderWidth / 2 - arm - 0.015f);
        var bodies = new Dictionary<HumanBone, Rigidbody>();
        foreach (var (bone, entry) in ragdoll)
        {
            var rb = t.Bone(bone).sceneObject.AddComponent<Rigidbody>();
            rb.mass = t.look.mass * entry.mass;
            rb.angularDrag = 4f;
            rb.drag = 1f;
            rb.friction = 1.5f;
            bodies[bone] = rb;
        }

        BoxCollider Box(HumanBone bone, Vector3 center, Vector3 size)
        {
            var c = t.Bone(bone).sceneObject.AddComponent<BoxCollider>();
            c.center = center;
            c.size = size;
            return c;
        }
        void Capsule(HumanBone bone, float length, float radius)
        {
            var c = t.Bone(bone).sceneObject.AddComponent<CapsuleCollider>();
            c.center = new Vector3(0, -length / 2, 0);
            c.height = length + radius;
            c.radius = radius;
        }
        Box(Hips, new Vector3(0, 0.02f, 0), new Vector3(MathF.Min(p.hipWidth + 0.1f * b * k, 2 * torsoHalf), 0.2f * k, 0.22f * b * k));
        Box(Spine, new Vector3(0, 0.21f * tl, 0), new Vector3(2 * torsoHalf, 0.4f * tl, 0.2f * b * k));
        Box(Chest, new Vector3(0, 0.25f * tl, 0), new Vector3(p.shoulderWidth, 0.48f * tl, 0.23f * b * k));
        var head = t.Bone(HumanBone.Head).sceneObject.AddComponent<SphereCollider>();
        head.center = new Vector3(0, h / 2, 0);
        head.radius = h / 2;
        foreach (bool left in new[] { true, false })
        {
            HumanBone B(HumanBone l, HumanBone r) => left ? l : r;
            Capsule(B(LeftUpperArm, RightUpperArm), p.upperArm, arm);
            Capsule(B(LeftLowerArm, RightLowerArm), p.forearm + 0.06f * k, arm * 0.9f); // the hand rides on the forearm
            Capsule(B(LeftUpperLeg, RightUpperLeg), p.thigh, leg);
            Capsule(B(LeftLowerLeg, RightLowerLeg), p.shin, leg * 0.85f);
            Box(B(LeftFoot, RightFoot), new Vector3(0, -p.footHeight / 2, 0.05f * k), new Vector3(0.11f * k, p.footHeight, 0.25f * k));
        }

        foreach (var (bone, entry) in ragdoll)
        {
            if (entry.joint is not JointLimits j) continue;
            var o = t.Bone(bone);
            var joint = o.sceneObject.AddComponent<CharacterJoint>();
            joint.connectedBody = bodies[j.parent];
            joint.anchor = Vector3.Zero; // bones start at their joints
            joint.axis = BoneAxis(bone);
            joint.swingLimit = j.swing;
            joint.lowTwistLimit = -j.twist;
            joint.highTwistLimit = j.twist;
            // The rest frame in the parent body's space: the socket where this bone starts, and the cone's
            // centre, this bone's rest direction tilted forward (elbows) or back (knees) by its limits entry.
            var parent = t.Bone(j.parent);
            var toParent = Quaternion.Inverse(parent.rotation) * o.rotation;
            var socket = parent.InverseTransformPoint(o.position);
            var centre = Vector3.Transform(Vector3.Transform(BoneAxis(bone), HumanoidClips.Forward(j.tilt)), toParent);
            joint.SetRestFrame(socket, centre);
        }
    }
}
