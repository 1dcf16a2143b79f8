/*
 * Drives an Animator through small controllers built for each test and checks state names, trigger
 * flags, state times and bone rotations. Make puts a controller on a new body, and Layered
 * supplies the two-layer set-up shared by the pose tests. Conditions are set first and a host
 * frame is run afterwards, because transitions are taken during frames, whereas Play changes the
 * state at once. Pose tests work out a rotation with Expected and compare it with the bone through
 * Same.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// The animator is asked by hash, not by name, so these strings must match the names given to
    /// AddParameter, case included.
    /// </summary>
    static readonly int T = Animator.StringToHash("T"), B = Animator.StringToHash("B"), Speed = Animator.StringToHash("RunSpeed");

    /// <summary>
    /// Callers create a HeadlessHost first, whose frames then drive the animator. The rig is
    /// optional because tests that only follow state names need no bones.
    /// </summary>
    static Animator Make(AnimatorController c, bool rig = false)
    {
        var o = new SceneObject("body");
        var a = o.AddComponent<Animator>();
        a.controller = c;
        if (rig) a.SetRig(HumanoidRig.Build(o.transform, new RigProportions()));
        return a;
    }

    [Fact]
    public void Hashes_are_stable_and_distinct()
    {
        // A fixed number rather than a second call, so that a change to the hash function is
        // noticed.
        Assert.Equal(-1730258227, Animator.StringToHash("RunSpeed"));
        Assert.NotEqual(Animator.StringToHash("Attack"), Animator.StringToHash("attack"));
        Assert.Equal(0, Animator.StringToHash(""));
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_consumed()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController { name = "t" }.AddParameter("T", AnimatorParameterType.Trigger);
        var l = c.AddLayer("Base");
        l.AddState("A"); l.AddState("B"); l.AddState("C");
        // Both transitions test the same trigger. Were it not cleared on use, a later frame would
        // carry the animator from B on into C.
        l.AddTransition("A", "B", AnimatorController.If("T"));
        l.AddTransition("B", "C", AnimatorController.If("T"));
        var a = Make(c);
        host.Frame();
        Assert.Equal("A", a.GetCurrentStateName(0));
        a.SetTrigger(T);
        host.Frame();
        Assert.Equal("B", a.GetCurrentStateName(0));
        Assert.False(a.IsTriggerSet(T));
        host.Frames(3);
        Assert.Equal("B", a.GetCurrentStateName(0)); // not carried on into C
        a.SetTrigger(T);
        host.Frame();
        Assert.Equal("C", a.GetCurrentStateName(0));
    }

    [Fact]
    public void An_unconsumed_trigger_waits_and_a_reset_one_fires_nothing()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController().AddParameter("T", AnimatorParameterType.Trigger).AddParameter("B", AnimatorParameterType.Bool);
        var l = c.AddLayer("Base");
        l.AddState("A"); l.AddState("B"); l.AddState("C");
        l.AddTransition("A", "B", AnimatorController.If("B"));
        l.AddTransition("B", "C", AnimatorController.If("T"));
        var a = Make(c);
        a.SetTrigger(T);
        host.Frames(3);
        Assert.Equal("A", a.GetCurrentStateName(0));
        Assert.True(a.IsTriggerSet(T)); // no transition from A tests it
        // Without the reset, the three frames below would go from A to B and, with the trigger
        // still waiting, on to C.
        a.ResetTrigger(T);
        a.SetBool(B, true);
        host.Frames(3);
        Assert.Equal("B", a.GetCurrentStateName(0));
    }

    [Fact]
    public void A_bool_keeps_its_state_until_cleared()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController().AddParameter("B", AnimatorParameterType.Bool);
        var l = c.AddLayer("Base");
        l.AddState("Idle"); l.AddState("Hold");
        l.AddTransition("Idle", "Hold", AnimatorController.If("B"));
        l.AddTransition("Hold", "Idle", AnimatorController.IfNot("B"));
        var a = Make(c);
        a.SetBool(B, true);
        // Unlike a trigger, a bool is not used up by the transition it fires. Over 50 frames the
        // state must neither fall back nor flicker.
        host.Frames(50);
        Assert.Equal("Hold", a.GetCurrentStateName(0));
        Assert.True(a.GetBool(B));
        a.SetBool(B, false);
        host.Frame();
        Assert.Equal("Idle", a.GetCurrentStateName(0));
    }

    /// <summary>
    /// 0.05 is above zero but below the 0.1 threshold, so a body that hardly moves still stands; -1
    /// is the value the parameter starts with.
    /// </summary>
    [Theory]
    [InlineData(-1f, "Idle")]
    [InlineData(0.05f, "Idle")]
    [InlineData(2f, "Run")]
    public void RunSpeed_picks_standing_or_running(float speed, string expected)
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController().AddParameter("RunSpeed", AnimatorParameterType.Float, -1);
        var l = c.AddLayer("Base");
        l.AddState("Idle", HumanoidClips.Idle);
        var run = l.AddState("Run", HumanoidClips.Run);
        run.speedParameter = "RunSpeed";
        l.AddTransition("Idle", "Run", AnimatorController.Greater("RunSpeed", 0.1f));
        l.AddTransition("Run", "Idle", AnimatorController.Less("RunSpeed", 0.1f));
        var a = Make(c, rig: true);
        a.SetFloat(Speed, speed);
        host.Frames(3);
        Assert.Equal(expected, a.GetCurrentStateName(0));
    }

    [Fact]
    public void The_run_cycle_plays_at_the_pace_of_RunSpeed()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController().AddParameter("RunSpeed", AnimatorParameterType.Float, 1);
        var l = c.AddLayer("Base");
        var run = l.AddState("Run", HumanoidClips.Run);
        run.speedParameter = "RunSpeed";
        var slow = Make(c, rig: true);
        // Both animators share one controller, so this also needs parameter values and state times
        // to be kept per animator.
        var fast = Make(c, rig: true);
        slow.SetFloat(Speed, 1f);
        fast.SetFloat(Speed, 3f);
        host.Frames(10);
        // The state's time advances at a pace multiplied by RunSpeed, so after the same ten frames
        // a speed of 3 has gone three times as far. The next check rules out that both stand at 0.
        Assert.Equal(3f * slow.GetCurrentStateTime(0), fast.GetCurrentStateTime(0), 3);
        Assert.True(slow.GetCurrentStateTime(0) > 0);
    }

    [Fact]
    public void A_transition_on_time_waits_for_the_exit_time()
    {
        using var host = new HeadlessHost(0.1f);
        var c = new AnimatorController();
        var l = c.AddLayer("Base");
        l.AddState("A"); l.AddState("B");
        // There is no condition here, so time alone releases the transition.
        l.AddTransition("A", "B").exitTime = 0.45f;
        var a = Make(c);
        // Steps of 0.1 bring the state to about 0.4 after four frames and 0.5 after five. An exit
        // time of 0.45 lies between them, so rounding cannot tip the result.
        host.Frames(4);
        Assert.Equal("A", a.GetCurrentStateName(0));
        host.Frame();
        Assert.Equal("B", a.GetCurrentStateName(0));
    }

    /// <summary>
    /// Builds a base layer that plays Idle and, above it, a layer of weight 0 limited to the upper
    /// body. That layer starts in Empty, which has no clip, and no transition leads to Punch, so
    /// tests get there with Play. No transition tests T either, so a trigger once set stays set.
    /// </summary>
    static (Animator a, AnimatorController c) Layered()
    {
        var c = new AnimatorController().AddParameter("T", AnimatorParameterType.Trigger);
        c.AddLayer("Base").AddState("Idle", HumanoidClips.Idle);
        var upper = c.AddLayer("Upper", 0f, HumanBones.upperBody);
        upper.AddState("Empty");
        upper.AddState("Punch", HumanoidClips.Punch);
        return (Make(c, rig: true), c);
    }

    /// <summary>The bone's local rotation that the clip alone gives it: its rest rotation, then the clip's offset.</summary>
    static Quaternion Expected(AnimationClip clip, float time, HumanBone b, Animator a)
    {
        var p = new Pose();
        clip.Sample(time, a, p);
        // The pose holds only offsets from rest. Quaternion products depend on order, so the rest
        // rotation has to stay on the left.
        return a.restRotations[(int)b] * p[b];
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A dot product
    /// of 0.99999 allows a difference of about half a degree.
    /// </summary>
    static void Same(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{expected} != {actual}");

    [Fact]
    public void Layer_weight_zero_leaves_the_base_pose_and_one_replaces_the_upper_body()
    {
        using var host = new HeadlessHost();
        var (a, _) = Layered();
        host.Frame();
        a.Play("Punch", 1);
        a.SetLayerWeight(1, 0f);
        host.Frames(5);
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        Assert.Equal("Punch", a.GetCurrentStateName(1));
        // Read after the frames, because the bones now stand as the clips have them at these
        // times.
        float tBase = a.GetCurrentStateTime(0), tUpper = a.GetCurrentStateTime(1);
        foreach (HumanBone b in Enum.GetValues<HumanBone>())
        {
            // Count is an enum value but no bone, so it cannot be looked up.
            if (b == HumanBone.Count) continue;
            Same(Expected(HumanoidClips.Idle, tBase, b, a), a.Bone(b).localRotation);
        }
        a.SetLayerWeight(1, 1f);
        host.Frame();
        // The extra frame moved both layers on, so the earlier times no longer fit the pose.
        tBase = a.GetCurrentStateTime(0); tUpper = a.GetCurrentStateTime(1);
        foreach (HumanBone b in Enum.GetValues<HumanBone>())
        {
            if (b == HumanBone.Count) continue;
            var clip = HumanBones.IsUpperBody(b) ? HumanoidClips.Punch : HumanoidClips.Idle;
            Same(Expected(clip, HumanBones.IsUpperBody(b) ? tUpper : tBase, b, a), a.Bone(b).localRotation);
        }
        // and the punch really moves the arm away from where standing holds it
        Assert.True(MathF.Abs(Quaternion.Dot(Expected(HumanoidClips.Idle, tBase, HumanBone.RightUpperArm, a), a.Bone(HumanBone.RightUpperArm).localRotation)) < 0.99f);
    }

    [Fact]
    public void Half_weight_blends_half_way()
    {
        using var host = new HeadlessHost();
        var (a, _) = Layered();
        a.Play("Punch", 1);
        a.SetLayerWeight(1, 0.5f);
        host.Frames(6);
        var rest = a.restRotations[(int)HumanBone.RightUpperArm];
        // Expected returns rest times offset; the inverse of rest on the left leaves the offset
        // alone. The two offsets are blended and rest is put back in front at the end.
        var idle = Quaternion.Inverse(rest) * Expected(HumanoidClips.Idle, a.GetCurrentStateTime(0), HumanBone.RightUpperArm, a);
        var punch = Quaternion.Inverse(rest) * Expected(HumanoidClips.Punch, a.GetCurrentStateTime(1), HumanBone.RightUpperArm, a);
        Same(rest * Quaternion.Slerp(idle, punch, 0.5f), a.Bone(HumanBone.RightUpperArm).localRotation);
    }

    [Fact]
    public void Current_state_is_reported_per_layer_and_Play_finds_the_layer()
    {
        using var host = new HeadlessHost();
        var (a, _) = Layered();
        host.Frame();
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        Assert.Equal("Empty", a.GetCurrentStateName(1));
        Assert.True(a.Play("Punch"));          // layer −1: the first layer that has it
        Assert.Equal("Punch", a.GetCurrentStateName(1));
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        Assert.Equal(2, a.layerCount);
    }

    [Fact]
    public void Bad_requests_are_logged_and_change_nothing()
    {
        using var host = new HeadlessHost();
        var logged = new List<string>();
        // Subscribed before the animator is built, so that no message of the test is missed.
        EngineLog.logMessageReceivedThreaded += (m, s, t) => logged.Add(m);
        var (a, _) = Layered();
        Assert.False(a.Play("Fly", 0));
        Assert.Equal("Idle", a.GetCurrentStateName(0));
        a.SetBool(T, true);                    // T is a trigger
        a.SetFloat(Animator.StringToHash("Nope"), 1);
        a.SetLayerWeight(7, 1);
        a.SetLayerWeight(0, 0);                // the base layer always plays fully
        Assert.Null(a.GetCurrentStateName(9));
        Assert.Equal(1f, a.GetLayerWeight(0));
        Assert.False(a.IsTriggerSet(T));
        // Six calls above ask for something that does not exist or is not allowed, and at least
        // five messages must come of them. On failure the messages are shown.
        Assert.True(logged.Count >= 5, string.Join("\n", logged));
    }

    [Fact]
    public void A_disabled_animator_leaves_its_bones_alone()
    {
        using var host = new HeadlessHost();
        var (a, _) = Layered();
        host.Frame();
        a.enabled = false;
        // An enabled animator would overwrite this turn with the Idle pose in the frames that
        // follow.
        a.Bone(HumanBone.Head).localRotation = MathX.Euler(0, 90, 0);
        host.Frames(3);
        Same(MathX.Euler(0, 90, 0), a.Bone(HumanBone.Head).localRotation);
    }

    [Fact]
    public void A_copy_has_its_own_parameters_and_states()
    {
        using var host = new HeadlessHost();
        var (a, _) = Layered();
        host.Frame();
        a.Play("Punch", 1);
        var copy = host.scene.Instantiate(a);
        Assert.NotSame(a.Bone(HumanBone.Head), copy.Bone(HumanBone.Head));
        Assert.True(copy.Bone(HumanBone.Head).IsChildOf(copy.transform));
        // The original is in Punch when it is copied, yet the copy begins in its layer's first
        // state: the running state is not carried over.
        Assert.Equal("Empty", copy.GetCurrentStateName(1));
        copy.SetTrigger(T);
        // The controller may be shared, but a trigger set on the copy must not show up on the
        // original.
        Assert.False(a.IsTriggerSet(T));
    }
}
