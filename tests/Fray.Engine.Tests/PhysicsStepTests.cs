using System.Numerics;
using Fray.Engine;

namespace Fray.Engine.Tests;

/// <summary>The world's work around Jitter's step: contact records, trigger enters and transform pushes.</summary>
public class PhysicsStepTests
{
    [Fact]
    public void More_overlaps_in_one_step_than_the_record_holds_still_enter_once_each()
    {
        using var host = new HeadlessHost();
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(100, 4, 100);
        box.isTrigger = true;
        var log = zone.AddComponent<PhysicsTests.TriggerLog>();
        var balls = new List<Collider>();
        for (int i = 0; i < 700; i++)
        {
            var o = new SceneObject("ball" + i);
            o.transform.position = new Vector3(-45 + i % 30 * 3f, 0, -45 + i / 30 * 3f);
            balls.Add(o.AddComponent<SphereCollider>());
            o.AddComponent<Rigidbody>().useGravity = false;
        }
        host.Frames(10);
        Assert.Equal(700, log.entered.Count);
        Assert.All(balls, b => Assert.Single(log.entered, b));
    }

    /// <summary>Turns its object once, in the frame's update, as an agent turns a fighter.</summary>
    sealed class Turner : Behaviour
    {
        public Quaternion? turn;
        public override void Update()
        {
            if (turn is Quaternion q) transform.rotation = q;
            turn = null;
        }
    }

    /// <summary>A field of ground whose changed transforms reach the world once, at the end of each frame, as the game's do.</summary>
    static HeadlessHost GroundPushedAtFrameEnd()
    {
        var host = new HeadlessHost();
        host.scene.physics.autoSyncTransforms = false;
        host.scene.afterFrame += () => host.scene.physics.SyncTransforms();
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return host;
    }

    [Fact]
    public void The_pair_table_pruned_whole_keeps_no_pair_of_two_sleeping_bodies()
    {
        // Jitter drops the pairs of bodies gone to sleep a few slots a step, by where they fall in its
        // table; pruned whole, none is left however the table is laid out.
        using var host = new HeadlessHost();
        var physics = host.scene.physics;
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            var o = new SceneObject("box " + i);
            o.transform.position = new Vector3(i * 0.99f, 0.5f, 0);
            o.AddComponent<BoxCollider>().size = Vector3.One;
            boxes.Add(o.AddComponent<Rigidbody>());
        }
        Assert.True(host.Until(() => boxes.TrueForAll(b => b.IsSleeping()), 30f), "the boxes never slept");
        var tree = physics.world.DynamicTree;
        int Sleeping()
        {
            int n = 0;
            tree.EnumerateOverlaps((a, b) => { if (!tree.IsActive(a) && !tree.IsActive(b)) n++; });
            return n;
        }
        int before = Sleeping();
        var table = PairTable.Of(tree);
        Assert.NotNull(table);
        table.Prune();
        Assert.True(before > 0, "no pair of sleeping boxes was left to drop");
        // Those whose boxes have parted go too, as many as Jitter has not dropped yet.
        Assert.True(table.dropped >= before, $"dropped {table.dropped} of {before} pairs of sleeping boxes");
        Assert.Equal(0, Sleeping());
        // The boxes woken find their neighbours again once their boxes are filed anew.
        boxes[0].WakeUp();
        host.Frames(3);
        Assert.True(boxes.TrueForAll(b => b.position.Y > 0.45f), "a box fell through once its pairs were dropped");
    }

    [Fact]
    public void Moves_are_made_and_kinematic_bodies_counted_however_bodies_come_switch_and_go()
    {
        using var host = new HeadlessHost();
        var physics = host.scene.physics;
        Rigidbody Box(string name, Vector3 at, bool active = true)
        {
            var o = new SceneObject(name);
            o.SetActive(active);
            o.transform.position = at;
            o.AddComponent<BoxCollider>().size = Vector3.One;
            var rb = o.AddComponent<Rigidbody>();
            rb.useGravity = false;
            return rb;
        }
        var moved = Box("moved", new Vector3(0, 5, 0));
        host.Frames(30); // quiet steps: no kinematic body, no move asked
        Assert.Equal(0, physics.kinematicBodies);
        moved.MovePosition(new Vector3(4, 5, 0));
        host.Frame();
        Assert.Equal(4f, moved.transform.position.X, 3);
        host.Frames(5);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        moved.MoveRotation(turn);
        host.Frame();
        Assert.True(Quaternion.Dot(moved.transform.rotation, turn) > 0.9999f, $"turned to {moved.transform.rotation}");

        // A move asked before its body joined is made as it joins.
        var waiting = Box("waiting", new Vector3(-6, 5, 0), active: false);
        host.Frames(5);
        waiting.MovePosition(new Vector3(-8, 5, 0));
        waiting.sceneObject.SetActive(true);
        host.Frame();
        Assert.Equal(-8f, waiting.transform.position.X, 3);

        var late = Box("late", new Vector3(10, 5, 0));
        late.isKinematic = true;
        host.Frame();
        Assert.Equal(1, physics.kinematicBodies);
        late.isKinematic = false;
        Assert.Equal(0, physics.kinematicBodies);
        late.isKinematic = true;
        Assert.Equal(1, physics.kinematicBodies);
        // A kinematic move ends at its target after a quiet stretch.
        host.Frames(10);
        late.MovePosition(new Vector3(13, 5, 0));
        host.Frame();
        Assert.Equal(13f, late.position.X, 3);
        Assert.Equal(13f, late.transform.position.X, 3);
        host.scene.Destroy(late.sceneObject);
        host.Frames(2);
        Assert.Equal(0, physics.kinematicBodies);
    }

    [Fact]
    public void A_body_made_and_moved_between_frames_starts_where_its_object_was_put()
    {
        using var host = GroundPushedAtFrameEnd();
        host.Frames(2);
        // Made at the origin, as a copy of a template is, then put in its place before the next frame.
        var o = new SceneObject("fighter");
        o.AddComponent<CapsuleCollider>().height = 1.8f;
        o.transform.position = new Vector3(0, 0.9f, 0);
        var rb = o.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        o.transform.position = new Vector3(12, 0.9f, -7);
        host.Frames(3);
        Assert.InRange(o.transform.position.X, 11.9f, 12.1f);
        Assert.InRange(o.transform.position.Z, -7.1f, -6.9f);
        Assert.InRange(rb.position.X, 11.9f, 12.1f);
    }

    [Fact]
    public void A_pose_the_step_wrote_back_is_never_pushed_again_and_a_turn_by_code_reaches_its_body()
    {
        using var host = GroundPushedAtFrameEnd();
        var o = new SceneObject("fighter");
        o.transform.position = new Vector3(0, 3, 0);
        o.AddComponent<CapsuleCollider>().height = 1.8f;
        var rb = o.AddComponent<Rigidbody>();
        rb.freezeRotation = true;
        host.Frames(5);
        var physics = host.scene.physics;
        int before = physics.pushes;
        host.Frames(20); // falling: every pose comes from the step
        Assert.Equal(before, physics.pushes);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        o.AddComponent<Turner>().turn = turn;
        var at = o.transform.position;
        host.Frame();
        Assert.Equal(before + 1, physics.pushes);
        host.Frame();
        Assert.True(Quaternion.Dot(turn, rb.rotation) > 0.9999f, $"the body turned to {rb.rotation}");
        Assert.True(Quaternion.Dot(turn, o.transform.rotation) > 0.9999f);
        Assert.True(Vector3.Distance(at, o.transform.position) < 0.5f);
    }

    [Fact]
    public void A_push_walks_only_the_transforms_that_changed_and_each_reaches_the_world()
    {
        using var host = new HeadlessHost();
        var physics = host.scene.physics;
        var crates = new List<SceneObject>();
        for (int i = 0; i < 50; i++)
        {
            var c = new SceneObject("crate");
            c.transform.position = new Vector3(i * 3, 0, 0);
            c.AddComponent<BoxCollider>().size = Vector3.One;
            crates.Add(c);
        }
        var carrier = new SceneObject("carrier");
        carrier.transform.position = new Vector3(0, 0, -20);
        var rb = carrier.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var arm = new SceneObject("arm");
        arm.transform.SetParent(carrier.transform, false);
        arm.transform.localPosition = new Vector3(1, 0, 0);
        arm.AddComponent<BoxCollider>().size = Vector3.One;
        host.Frames(3);

        int walked = physics.transformsWalked, pushes = physics.pushes;
        host.Frames(5);
        Assert.Equal(walked, physics.transformsWalked); // nothing moved: nothing walked
        Assert.Equal(pushes, physics.pushes);

        crates[7].transform.position = new Vector3(21, 0, 10);
        host.Frame();
        Assert.Equal(walked + 1, physics.transformsWalked);
        Assert.True(Physics.Raycast(new Vector3(21, 5, 10), -Vector3.UnitY, 10f));
        Assert.False(Physics.Raycast(new Vector3(21, 5, 0), -Vector3.UnitY, 10f));
        Assert.True(Physics.Raycast(new Vector3(24, 5, 0), -Vector3.UnitY, 10f)); // its unmoved neighbour stays

        // A compound part moved on its body is pushed, the body's own transform is not.
        arm.transform.localPosition = new Vector3(4, 0, 0);
        host.Frame();
        Assert.Equal(walked + 2, physics.transformsWalked);
        Assert.Equal(pushes, physics.pushes);
        Assert.True(Physics.Raycast(new Vector3(4, 5, -20), -Vector3.UnitY, 10f));
        Assert.False(Physics.Raycast(new Vector3(1, 5, -20), -Vector3.UnitY, 10f));

        // The body moved by code takes its part along, and only its own transform is walked: the part rides on it.
        carrier.transform.position = new Vector3(0, 0, -30);
        host.Frame();
        Assert.Equal(walked + 3, physics.transformsWalked);
        Assert.Equal(pushes + 1, physics.pushes);
        Assert.True(Physics.Raycast(new Vector3(4, 5, -30), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void A_body_writing_its_pose_back_queues_none_of_its_parts_and_a_part_posed_afterwards_still_follows()
    {
        using var host = new HeadlessHost();
        var physics = host.scene.physics;
        var carrier = new SceneObject("carrier");
        var rb = carrier.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var bone = new SceneObject("bone");
        bone.transform.SetParent(carrier.transform, false);
        var blade = new SceneObject("blade");
        blade.transform.SetParent(bone.transform, false);
        blade.transform.localPosition = new Vector3(2, 0, 0);
        blade.AddComponent<BoxCollider>().size = Vector3.One;
        host.Frames(2);
        rb.velocity = new Vector3(0, 0, 0.5f);
        host.Frames(2);

        // The step moves the body and its parts with it: nothing is walked for a push.
        int walked = physics.transformsWalked;
        host.Frames(10);
        Assert.Equal(walked, physics.transformsWalked);
        Assert.True(rb.position.Z > 0.1f);
        Assert.True(Physics.Raycast(rb.position + new Vector3(2, 5, 0), -Vector3.UnitY, 10f));

        // A bone posed after the write-back (as an animator does) takes the part to its new place.
        bone.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        host.Frame();
        Assert.Equal(walked + 1, physics.transformsWalked);
        Assert.True(Physics.Raycast(rb.position + new Vector3(-2, 5, 0), -Vector3.UnitY, 10f));
        Assert.False(Physics.Raycast(rb.position + new Vector3(2, 5, 0), -Vector3.UnitY, 10f));
    }
    /// <summary>
    /// A moving body carrying a tree of parts (some with colliders), turned by code, its parts posed, read, and
    /// hung elsewhere at random between and within frames: every world pose read is the one its local poses make,
    /// however little each invalidation had to walk.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_world_pose_read_is_the_one_its_local_poses_make(int seed)
    {
        using var host = new HeadlessHost();
        var rng = new Random(seed);
        var carrier = new SceneObject("carrier");
        var rb = carrier.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var parts = new List<Transform> { carrier.transform };
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("part" + i);
            o.transform.SetParent(parts[rng.Next(parts.Count)], false);
            o.transform.localPosition = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle());
            if (rng.Next(4) == 0) o.AddComponent<BoxCollider>().size = Vector3.One * 0.2f;
            parts.Add(o.transform);
        }
        static Matrix4x4 Expected(Transform t)
        {
            var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
            return t.parent == null ? local : local * Expected(t.parent);
        }
        Quaternion Turn() => Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * 6f);
        host.Frame();
        rb.velocity = new Vector3(0.5f, 0, 0.2f);
        for (int step = 0; step < 400; step++)
        {
            var t = parts[1 + rng.Next(parts.Count - 1)];
            switch (rng.Next(7))
            {
                case 0: carrier.transform.rotation = Turn(); break;
                case 1: t.localRotation = Turn(); break;
                case 2: t.localPosition += new Vector3(0.1f, 0, 0); break;
                case 3:
                    var to = parts[rng.Next(parts.Count)];
                    if (!to.IsChildOf(t)) t.SetParent(to, rng.Next(2) == 0);
                    break;
                case 4: host.Frame(); break;
                default:
                    var m = t.localToWorldMatrix;
                    var e = Expected(t);
                    Assert.True(Vector3.Distance(e.Translation, m.Translation) < 1e-3f, $"step {step}: {t.name} at {m.Translation}, not {e.Translation}");
                    break;
            }
        }
        foreach (var t in parts) Assert.True(Vector3.Distance(Expected(t).Translation, t.position) < 1e-3f, t.name);
    }
}
