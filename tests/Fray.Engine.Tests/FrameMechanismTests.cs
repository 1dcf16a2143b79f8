/*
 * Checks that the engine's speed-ups give the same results as the plain way. Each test builds a
 * small scene in a HeadlessHost, changes it, runs frames and compares what comes out: dirty flags
 * and world positions for transforms, bone rotations for animators, yaw and ray hits for physics
 * bodies. The animator tests share Controller and Crowd, and judge a batched crowd against lone
 * animators stepped by hand. Whether the parallel path ran is read from a running count, so it is
 * noted before the frames and compared after them.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Engine.Tests;

/// <summary>The shortcuts that keep big battles fast change no result: cached poses, batched animators, turned bodies.</summary>
public class FrameMechanismTests
{
    [Fact]
    public void A_child_whose_change_was_consumed_is_marked_again_when_its_parent_moves_twice()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.transform);
        var leaf = new SceneObject("leaf", mid.transform);
        leaf.transform.localPosition = new Vector3(0, 1, 0);
        root.transform.position = new Vector3(1, 0, 0);   // the whole chain is dirty now
        // This leaves a clean flag on the leaf while its parents are still dirty. Marking that
        // stopped at the first parent already dirty would never reach the leaf on the next move.
        leaf.transform.hasChanged = false;                 // a consumer took the leaf's change without reading it
        root.transform.position = new Vector3(2, 0, 0);
        Assert.True(leaf.transform.hasChanged);
        Assert.Equal(new Vector3(2, 1, 0), leaf.transform.position);
        mid.transform.hasChanged = false;
        leaf.transform.hasChanged = false;
        // Reading the leaf's position above brought the chain up to date, so this repeats the case
        // with rotations. The leaf sits on the axis of the turn and stays at (2, 1, 0), which is
        // why the flags are checked as well as the position.
        root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Assert.True(mid.transform.hasChanged && leaf.transform.hasChanged);
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), leaf.transform.position) < 1e-5f);
        var late = new SceneObject("late");
        // With false the child keeps its local pose, here the origin, so it stands exactly where
        // the leaf is: (3, 1, 0) after the last move.
        late.transform.SetParent(leaf.transform, false);    // a child added under a dirty subtree is dirty too
        late.transform.hasChanged = false;
        root.transform.position = new Vector3(3, 0, 0);
        Assert.True(late.transform.hasChanged);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 0), late.transform.position) < 1e-5f);
    }

    static AnimatorController Controller()
    {
        var c = new AnimatorController { name = "batch" }.AddParameter("RunSpeed", AnimatorParameterType.Float).AddParameter("Attack", AnimatorParameterType.Trigger);
        var b = c.AddLayer("Base");
        b.AddState("Idle", HumanoidClips.Idle);
        b.AddState("Run", HumanoidClips.Run);
        // Of the speeds used below, 0 stays in Idle while 1 and 2 go to Run.
        b.AddTransition("Idle", "Run", AnimatorController.Greater("RunSpeed", 0.1f));
        var upper = c.AddLayer("Upper", 1f, HumanBones.upperBody);
        // A state without a clip: the upper layer rests here until the Attack trigger sends it to
        // Punch.
        upper.AddState("Empty");
        upper.AddState("Punch", HumanoidClips.Punch);
        upper.AddTransition("Empty", "Punch", AnimatorController.If("Attack"));
        return c;
    }

    static List<Animator> Crowd(int n, AnimatorController c)
    {
        var list = new List<Animator>();
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("fighter " + i);
            var a = o.AddComponent<Animator>();
            // The controller is one shared object, while each animator gets its own rig, so
            // parameters and states must be kept per animator.
            a.controller = c;
            a.SetRig(HumanoidRig.Build(o.transform, new RigProportions()));
            list.Add(a);
        }
        return list;
    }

    [Theory]
    [InlineData(AnimatorBatchSize.Small)]
    [InlineData(AnimatorBatchSize.Large)]
    public void A_crowd_of_animators_poses_every_rig_as_one_animator_alone_would(AnimatorBatchSize size)
    {
        // The large crowd is sized from the engine's own threshold, so it stays on the parallel
        // path if that number changes; three stay below it.
        int n = size == AnimatorBatchSize.Large ? AnimatorBatchThreshold * 2 : 3;
        using var host = new HeadlessHost(1f / 60f);
        var c = Controller();
        var crowd = Crowd(n, c);
        int runs = AnimatorBatch.parallelRuns;
        host.Frame();
        Assert.Equal(size == AnimatorBatchSize.Large, AnimatorBatch.parallelRuns > runs);
        // The pool's workers wait parked after the run, instead of yielding in a loop through the rest of the frame.
        Assert.False(WorkersAwake(), "Jitter's worker threads were left running after the animators' batch");
        for (int i = 0; i < n; i++)
        {
            // Speed repeats every 3 fighters and the trigger every 2, so there are six patterns.
            // Fighter 7 has speed 1 and no trigger, just like fighter 1.
            crowd[i].SetFloat("RunSpeed", i % 3);
            if (i % 2 == 0) crowd[i].SetTrigger("Attack");
        }
        host.Frames(20);

        // The same story told to one lone animator per pattern, evaluated by hand.
        using var alone = new HeadlessHost(1f / 60f);
        for (int k = 0; k < 6; k++)
        {
            var solo = Crowd(1, c)[0];
            // Switched off, so the host's frame does not advance it and only the Evaluate calls
            // below count. One step before the parameters and twenty after match the crowd's 1 +
            // 20 frames.
            solo.enabled = false;
            alone.Frame();
            solo.Evaluate(1f / 60f);
            solo.SetFloat("RunSpeed", k % 3);
            if (k % 2 == 0) solo.SetTrigger("Attack");
            for (int f = 0; f < 20; f++) solo.Evaluate(1f / 60f);
            // Steps of six visit the fighters that share pattern k. In the crowd of three,
            // patterns 3 to 5 have no fighter and compare nothing.
            for (int i = k; i < n; i += 6)
            {
                Assert.Equal(solo.GetCurrentStateName(1), crowd[i].GetCurrentStateName(1));
                for (int b = 0; b < (int)HumanBone.Count; b++)
                {
                    var mine = crowd[i].bones[b]; var theirs = solo.bones[b];
                    // A bone slot the rig leaves empty has no rotation to compare.
                    if (mine == null) continue;
                    // A quaternion and its negative are the same rotation, so the size of the dot
                    // product is compared, not its sign.
                    Assert.True(MathF.Abs(Quaternion.Dot(mine.localRotation, theirs.localRotation)) > 0.99999f, $"fighter {i}, bone {(HumanBone)b}");
                }
            }
        }
    }

    public enum AnimatorBatchSize { Small, Large }

    /// <summary>Whether Jitter's pool lets its workers run (its event set) rather than park.</summary>
    static bool WorkersAwake()
    {
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        // The event is a private field of the library, reached by name. Should an update rename
        // it, GetField returns null and the assertion below says so, instead of a bare null
        // reference error.
        var gate = typeof(Jitter2.Parallelization.ThreadPool).GetField("mainResetEvent", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
        Assert.True(gate != null, "Jitter's thread pool no longer has the event its workers wait on");
        return ((ManualResetEventSlim)gate.GetValue(pool)).IsSet;
    }
    static int AnimatorBatchThreshold => AnimatorBatch.ParallelFrom;

    [Fact]
    public void A_failing_animator_in_a_large_crowd_is_logged_and_the_others_are_posed()
    {
        using var host = new HeadlessHost(1f / 60f);
        var c = Controller();
        // Ten above the threshold, so the failing animator is posed inside a parallel batch.
        var crowd = Crowd(AnimatorBatch.ParallelFrom + 10, c);
        var broken = new ProceduralClip("Broken", 1f, true, (_, _, _) => throw new InvalidOperationException("broken clip"));
        var bad = new AnimatorController { name = "bad" };
        bad.AddLayer("Base").AddState("Broken", broken);
        crowd[5].controller = bad;
        var errors = new List<string>();
        // Messages may come from several worker threads at once and List is not thread-safe, hence
        // the lock.
        EngineLog.logMessageReceivedThreaded += (message, stack, type) => { lock (errors) errors.Add(message); };
        int runs = AnimatorBatch.parallelRuns;
        host.Frames(3);
        Assert.True(AnimatorBatch.parallelRuns > runs, "the crowd was not posed as one batch");
        Assert.Contains(errors, e => e.Contains("broken clip"));
        // Fighter 5 is the broken one. Its neighbour and the last of the crowd must still have a
        // pose, which a hips offset other than zero shows.
        Assert.NotEqual(Vector3.Zero, crowd[6].currentPose.hipsOffset);
        Assert.NotEqual(Vector3.Zero, crowd[^1].currentPose.hipsOffset);
    }

    [Fact]
    public void A_walked_body_turns_at_its_angular_speed_stays_upright_and_stops_turning_on_arrival()
    {
        using var host = new HeadlessHost();
        var map = new SceneObject("map");
        var floor = new SceneObject("floor", new SceneObject("PhysicsBase", map.transform).transform);
        floor.transform.position = new Vector3(0, -0.5f, 0);
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, where the capsule's
        // lower end also is: centre 1 less half of height 2.
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        NavGrid.Bake(map.transform);
        var o = new SceneObject("fighter");
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0, 1, 0);
        capsule.radius = 0.4f;
        capsule.height = 2f;
        var body = o.AddComponent<Rigidbody>();
        body.mass = 70;
        var agent = o.AddComponent<NavAgent>();
        agent.angularSpeed = 90;
        agent.acceleration = 100;
        host.Frames(5);
        Assert.True(agent.SetDestination(new Vector3(8, 0, 0)));   // to the right: a quarter turn
        host.Frames(10);                                              // a fifth of a second: under 20 degrees
        float yaw = o.transform.eulerAngles.Y;
        // At 90 degrees a second, ten frames of 0.02 s allow 18 degrees. The lower bound shows
        // that the turn has begun, the upper one that it did not snap round.
        Assert.InRange(yaw, 5f, 19f);
        // Height is left out of the distance, and the agent must be both near and almost still, so
        // the yaw is read after arrival, not in passing.
        host.Until(() => Vector3.Distance(o.transform.position with { Y = 0 }, new Vector3(8, 0, 0)) < 0.5f && agent.velocity.Length() < 0.05f, 10f);
        Assert.InRange(o.transform.eulerAngles.Y, 80f, 100f);
        Assert.True(o.transform.up.Y > 0.999f);
        host.Frames(10);
        // An exact zero is asked for: a spin that only faded out would fail.
        Assert.Equal(0f, body.jitterBody.AngularVelocity.Y);
    }

    [Fact]
    public void A_part_on_a_child_of_its_body_follows_its_own_moves_and_a_scale_change_above_the_body()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("holder");
        var hero = new SceneObject("hero", holder.transform);
        var rb = hero.AddComponent<Rigidbody>();
        // Without gravity the body moves only as the velocities set below tell it.
        rb.useGravity = false;
        hero.AddComponent<SphereCollider>().radius = 0.2f;
        var arm = new SceneObject("arm", hero.transform);
        arm.transform.localPosition = new Vector3(2, 0, 0);
        var box = arm.AddComponent<BoxCollider>();
        box.size = new Vector3(0.5f, 0.5f, 0.5f);
        host.Frame();
        // The hero's own sphere reaches just 0.2 from the centre, so a ray down at x = 2 can hit
        // only the box on the arm.
        Assert.True(Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out var hit) && hit.collider == box);
        rb.velocity = new Vector3(0, 0, 5);                 // the body carries the part: its own pose stays
        host.Frames(10);
        var z = hero.transform.position.Z;
        // The ray is aimed by the z the body really reached, so the test does not depend on the
        // exact distance travelled.
        Assert.True(Physics.Raycast(new Vector3(2, 5, z), -Vector3.UnitY, 10f, Physics.AllLayers, out hit) && hit.collider == box);
        rb.velocity = Vector3.Zero;
        arm.transform.localPosition = new Vector3(-2, 0, 0); // the part moves on the body
        host.Frame();
        z = hero.transform.position.Z;
        Assert.True(Physics.Raycast(new Vector3(-2, 5, z), -Vector3.UnitY, 10f, Physics.AllLayers, out hit) && hit.collider == box);
        Assert.False(Physics.Raycast(new Vector3(2, 5, z), -Vector3.UnitY, 10f, Physics.AllLayers, out _));
        holder.transform.localScale = new Vector3(2, 2, 2);  // a scale above the body: the part is rebuilt twice as far and as big
        host.Frame();
        var at = hero.transform.position;
        Assert.True(Physics.Raycast(new Vector3(-4, 5, at.Z), -Vector3.UnitY, 10f, Physics.AllLayers, out hit) && hit.collider == box);
        // Doubled, the box lies at x = -4 and reaches from -4.5 to -3.5. At its old size it would
        // end at -4.25, so this ray hits only if the size was scaled too.
        Assert.True(Physics.Raycast(new Vector3(-4.4f, 5, at.Z), -Vector3.UnitY, 10f, Physics.AllLayers, out hit) && hit.collider == box);
    }
}
