using System.Numerics;

namespace Fray.Engine;

/// <summary>A clip whose pose is computed by a function of its phase (0–1) and the animator.</summary>
public sealed class ProceduralClip : AnimationClip
{
    readonly Action<float, Animator, Pose> pose;

    public ProceduralClip(string name, float length, bool loop, Action<float, Animator, Pose> pose) : base(name, length, loop)
        => this.pose = pose;

    public override void Sample(float time, Animator animator, Pose into) => pose(Phase(time), animator, into);
}

/// <summary>
/// The humanoid rig's procedural clips. Limbs hang along −y at rest and the spine points up, so:
/// <see cref="Forward"/> raises a hanging limb toward +z (a knee bends with a negative angle, an
/// elbow with a positive one), <see cref="Lean"/> tips the spine or head forward, <see cref="Out"/>
/// spreads an arm sideways and <see cref="Twist"/> turns about the vertical (positive toward +x).
/// Strikes are right-handed; the bow and the pistol are held in the left hand.
/// </summary>
public static class HumanoidClips
{
    public static Quaternion Forward(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -deg * MathX.Deg2Rad);
    public static Quaternion Lean(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathX.Deg2Rad);
    public static Quaternion Twist(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathX.Deg2Rad);
    /// <summary>Spreads an arm away from the body; <paramref name="left"/> picks the side.</summary>
    public static Quaternion Out(bool left, float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (left ? -deg : deg) * MathX.Deg2Rad);

    static float Wave(float phase) => MathF.Sin(phase * MathF.Tau);
    /// <summary>0 → 1 → 0 over the phase window [a, b], smoothly.</summary>
    static float Bump(float p, float a, float b) => p <= a || p >= b ? 0 : MathF.Sin((p - a) / (b - a) * MathF.PI);
    static float Ramp(float p, float a, float b) => MathX.SmoothStep(MathX.InverseLerp(a, b, p));

    static readonly int runSpeed = Animator.StringToHash("RunSpeed");

    /// <summary>Standing, breathing: the chest rises and falls, the arms sway a little.</summary>
    public static readonly AnimationClip Idle = new ProceduralClip("Idle", 2.4f, true, (p, a, pose) =>
    {
        float w = Wave(p);
        pose[HumanBone.Chest] = Lean(-2f + 2f * w);
        pose[HumanBone.Head] = Lean(1.5f * w);
        pose[HumanBone.LeftUpperArm] = Out(true, 6f + 2f * w);
        pose[HumanBone.RightUpperArm] = Out(false, 6f + 2f * w);
        pose[HumanBone.LeftLowerArm] = Forward(10f);
        pose[HumanBone.RightLowerArm] = Forward(10f);
        pose.hipsOffset = new Vector3(0, 0.01f * w, 0);
    });

    /// <summary>One stride of each leg per cycle; arms swing against the legs, the body leans and bobs.</summary>
    public static readonly AnimationClip Run = new ProceduralClip("Run", 1f, true, (p, a, pose) =>
    {
        float s = Wave(p);
        float c = MathF.Cos(p * MathF.Tau);
        float v = a != null && a.HasParameter(runSpeed) ? a.GetFloat(runSpeed) : 3f;
        float k = Math.Clamp(v / 3f, 0.6f, 1.1f); // a slow jog takes shorter strides
        pose[HumanBone.Spine] = Lean(12f * k) * Twist(-6f * s);
        pose[HumanBone.Head] = Lean(-8f * k);
        pose[HumanBone.LeftUpperLeg] = Forward(38f * k * s);
        pose[HumanBone.RightUpperLeg] = Forward(-38f * k * s);
        pose[HumanBone.LeftLowerLeg] = Forward(-(15f + 55f * k * MathF.Max(0, -c)));
        pose[HumanBone.RightLowerLeg] = Forward(-(15f + 55f * k * MathF.Max(0, c)));
        pose[HumanBone.LeftFoot] = Forward(10f * s);
        pose[HumanBone.RightFoot] = Forward(-10f * s);
        pose[HumanBone.LeftUpperArm] = Forward(-35f * k * s) * Out(true, 8f);
        pose[HumanBone.RightUpperArm] = Forward(35f * k * s) * Out(false, 8f);
        pose[HumanBone.LeftLowerArm] = Forward(70f);
        pose[HumanBone.RightLowerArm] = Forward(70f);
        pose.hipsOffset = new Vector3(0, 0.06f * k * MathF.Abs(c) - 0.04f, 0);
    });

    /// <summary>A weapon swing: the right arm winds up high and behind, then cuts down and across.</summary>
    public static readonly AnimationClip Swing = new ProceduralClip("Swing", 0.7f, false, (p, a, pose) =>
    {
        float up = Ramp(p, 0f, 0.35f), down = Ramp(p, 0.35f, 0.6f), back = Ramp(p, 0.75f, 1f);
        float raise = MathX.Lerp(MathX.Lerp(0, 160f, up), 40f, down) * (1 - back);
        float twist = (MathX.Lerp(0, 30f, up) - 55f * down) * (1 - back);
        pose[HumanBone.Spine] = Twist(twist * 0.4f) * Lean(12f * down * (1 - back));
        pose[HumanBone.Chest] = Twist(twist * 0.4f);
        pose[HumanBone.RightUpperArm] = Forward(raise) * Out(false, 20f * up * (1 - down));
        pose[HumanBone.RightLowerArm] = Forward(MathX.Lerp(50f, 10f, down) * (1 - back));
        pose[HumanBone.LeftUpperArm] = Forward(25f * (1 - back)) * Out(true, 15f);
        pose[HumanBone.LeftLowerArm] = Forward(60f * (1 - back));
    });

    /// <summary>A straight right jab with the left fist kept up as a guard.</summary>
    public static readonly AnimationClip Punch = new ProceduralClip("Punch", 0.5f, false, (p, a, pose) =>
    {
        float guard = 1 - Ramp(p, 0.8f, 1f);
        float hit = Bump(p, 0.1f, 0.75f);
        pose[HumanBone.Spine] = Twist(-25f * hit) * Lean(8f * guard);
        pose[HumanBone.RightUpperArm] = Forward(MathX.Lerp(45f, 88f, hit) * guard) * Out(false, 10f * (1 - hit));
        pose[HumanBone.RightLowerArm] = Forward(MathX.Lerp(110f, 5f, hit) * guard);
        pose[HumanBone.LeftUpperArm] = Forward(50f * guard) * Out(true, 10f);
        pose[HumanBone.LeftLowerArm] = Forward(115f * guard);
        pose[HumanBone.Head] = Lean(6f * guard);
    });

    /// <summary>A low forward thrust of a blade or spear from the hip.</summary>
    public static readonly AnimationClip Stab = new ProceduralClip("Stab", 0.6f, false, (p, a, pose) =>
    {
        float draw = Ramp(p, 0f, 0.3f) * (1 - Ramp(p, 0.3f, 0.45f));
        float thrust = Ramp(p, 0.3f, 0.45f) * (1 - Ramp(p, 0.7f, 1f));
        pose[HumanBone.Spine] = Lean(5f + 18f * thrust) * Twist(20f * draw - 20f * thrust);
        pose[HumanBone.RightUpperArm] = Forward(-25f * draw + 80f * thrust);
        pose[HumanBone.RightLowerArm] = Forward(100f * draw + 10f * thrust);
        pose[HumanBone.LeftUpperArm] = Forward(20f) * Out(true, 20f);
        pose[HumanBone.LeftLowerArm] = Forward(40f);
        pose[HumanBone.LeftUpperLeg] = Forward(25f * thrust);
        pose[HumanBone.LeftLowerLeg] = Forward(-25f * thrust);
        pose.hipsOffset = new Vector3(0, -0.06f * thrust, 0);
    });

    /// <summary>The bow drawn: the left arm holds the bow out in front, the right hand pulls the string to the chin.</summary>
    public static readonly AnimationClip Aim = new ProceduralClip("Aim", 1f, false, (p, a, pose) =>
    {
        float d = Ramp(p, 0f, 0.7f);
        pose[HumanBone.Spine] = Twist(-25f * d);
        pose[HumanBone.Head] = Twist(25f * d);
        pose[HumanBone.LeftUpperArm] = Forward(85f * d) * Out(true, 5f);
        pose[HumanBone.LeftLowerArm] = Forward(5f);
        pose[HumanBone.RightUpperArm] = Forward(80f * d) * Out(false, 25f * d);
        pose[HumanBone.RightLowerArm] = Forward(20f + 120f * d);
    });

    /// <summary>The arrow loosed: the drawing hand flies back, then both arms come down to draw again.</summary>
    public static readonly AnimationClip Release = new ProceduralClip("Release", 0.5f, false, (p, a, pose) =>
    {
        float fly = Ramp(p, 0f, 0.2f), lower = Ramp(p, 0.4f, 1f);
        pose[HumanBone.Spine] = Twist(-25f * (1 - lower));
        pose[HumanBone.Head] = Twist(25f * (1 - lower));
        pose[HumanBone.LeftUpperArm] = Forward(85f * (1 - lower)) * Out(true, 5f);
        pose[HumanBone.RightUpperArm] = Forward(80f * (1 - lower)) * Out(false, (25f + 40f * fly) * (1 - lower));
        pose[HumanBone.RightLowerArm] = Forward((140f - 100f * fly) * (1 - lower) + 20f * lower);
    });

    /// <summary>The shield raised before the body on the left forearm, the body crouched behind it.</summary>
    public static readonly AnimationClip Shield = new ProceduralClip("Shield", 1.5f, true, (p, a, pose) =>
    {
        float w = Wave(p);
        pose[HumanBone.Spine] = Lean(10f) * Twist(10f);
        pose[HumanBone.LeftUpperArm] = Forward(70f) * Out(true, -10f);
        pose[HumanBone.LeftLowerArm] = Forward(80f + 3f * w) * Twist(-30f);
        pose[HumanBone.RightUpperArm] = Forward(20f) * Out(false, 15f);
        pose[HumanBone.RightLowerArm] = Forward(50f);
        pose[HumanBone.Head] = Lean(5f);
    });

    /// <summary>A pistol shot from the left hand: the arm snaps out straight and kicks up with the recoil.</summary>
    public static readonly AnimationClip Gun = new ProceduralClip("Gun", 0.8f, false, (p, a, pose) =>
    {
        float aim = Ramp(p, 0f, 0.15f) * (1 - Ramp(p, 0.75f, 1f));
        float kick = Bump(p, 0.2f, 0.45f);
        pose[HumanBone.Spine] = Twist(-15f * aim) * Lean(-4f * kick);
        pose[HumanBone.LeftUpperArm] = Forward((90f + 25f * kick) * aim);
        pose[HumanBone.LeftLowerArm] = Forward(5f + 15f * kick);
        pose[HumanBone.RightUpperArm] = Forward(15f) * Out(false, 10f);
        pose[HumanBone.RightLowerArm] = Forward(30f);
        pose[HumanBone.Head] = Twist(-10f * aim);
    });

    /// <summary>Talking: the hands open and close before the chest in turn, the head nods.</summary>
    public static readonly AnimationClip Dialog = new ProceduralClip("Dialog", 2f, true, (p, a, pose) =>
    {
        float s = Wave(p), t = Wave(p * 2f + 0.25f);
        pose[HumanBone.Head] = Lean(6f * t) * Twist(8f * s);
        pose[HumanBone.Chest] = Twist(5f * s);
        pose[HumanBone.RightUpperArm] = Forward(35f + 20f * MathF.Max(0, s)) * Out(false, 15f);
        pose[HumanBone.RightLowerArm] = Forward(70f + 20f * s);
        pose[HumanBone.LeftUpperArm] = Forward(35f + 20f * MathF.Max(0, -s)) * Out(true, 15f);
        pose[HumanBone.LeftLowerArm] = Forward(70f - 20f * s);
    });
}
