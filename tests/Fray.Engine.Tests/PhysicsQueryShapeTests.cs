using System.Numerics;
using Fray.Engine;
using Jitter2.Collision;

namespace Fray.Engine.Tests;

/// <summary>
/// A trigger on a rigid body (a weapon's strike volume) rides in no Jitter body and in no broad phase: the
/// world tests it itself after each step. And the step's poses reach the transforms, threaded or not.
/// </summary>
public class PhysicsQueryShapeTests
{
    sealed class Hits : Behaviour
    {
        public readonly List<Collider> got = new();
        public override void OnTriggerEnter(Collider other) => got.Add(other);
    }

    static (Rigidbody body, SphereCollider volume, Hits log) Striker(string name, Vector3 at, Vector3 reach)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        o.AddComponent<CapsuleCollider>().radius = 0.3f;
        var fist = new SceneObject(name + " fist", o.transform);
        fist.transform.localPosition = reach;
        var volume = fist.AddComponent<SphereCollider>();
        volume.radius = 0.4f;
        volume.isTrigger = true;
        return (rb, volume, fist.AddComponent<Hits>());
    }

    static bool InTree(PhysicsWorld physics, Collider c)
    {
        foreach (var proxy in physics.world.DynamicTree.Proxies)
            if (proxy is ColliderShape s && s.collider == c) return true;
        return false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_on_a_body_is_no_jitter_shape_and_still_hits_exactly_what_it_touches(bool threaded)
    {
        using var host = new HeadlessHost();
        var physics = host.scene.physics;
        if (threaded) { physics.threadedFromAwakeBodies = 0; physics.parallelTriggersFrom = 0; }
        var (sb, volume, log) = Striker("striker", Vector3.Zero, new Vector3(0, 0, 0.8f));
        // A second striker whose volume overlaps the first one's: a trigger never meets a trigger.
        var (ob, other, otherLog) = Striker("other", new Vector3(0, 0, 2.2f), new Vector3(0, 0, -0.8f));
        ob.GetComponent<CapsuleCollider>().enabled = false;
        // The victim's body within reach; a body out of reach.
        var victim = new SceneObject("victim");
        victim.transform.position = new Vector3(0.3f, 0, 1.3f);
        var vb = victim.AddComponent<Rigidbody>();
        vb.isKinematic = true;
        victim.AddComponent<SphereCollider>().radius = 0.3f;
        var far = new SceneObject("far");
        far.transform.position = new Vector3(6, 0, 0);
        far.AddComponent<Rigidbody>().isKinematic = true;
        far.AddComponent<SphereCollider>().radius = 0.3f;
        host.Frames(3);

        Assert.NotNull(volume.shape);
        Assert.Null(volume.shape.RigidBody);
        Assert.DoesNotContain(volume.shape, sb.jitterBody.Shapes);
        Assert.False(InTree(physics, volume));
        Assert.True(InTree(physics, sb.GetComponent<CapsuleCollider>()));
        // Its bounds follow the body it rides on.
        Assert.True(Vector3.Distance(volume.bounds.center, new Vector3(0, 0, 0.8f)) < 1e-3f, $"the volume stands at {volume.bounds.center}");
        Assert.Equal(new[] { victim.GetComponent<Collider>() }, log.got);
        Assert.Equal(new[] { victim.GetComponent<Collider>() }, otherLog.got);

        // Moved with its body, it meets the far one and leaves the victim; switched off and on, it is still out of the tree.
        sb.transform.position = new Vector3(6, 0, -0.8f);
        host.Frames(2);
        Assert.True(Vector3.Distance(volume.bounds.center, new Vector3(6, 0, 0)) < 1e-3f, $"the volume stands at {volume.bounds.center}");
        Assert.Equal(2, log.got.Count);
        Assert.Same(far.GetComponent<Collider>(), log.got[1]);
        volume.sceneObject.SetActive(false);
        host.Frame();
        volume.sceneObject.SetActive(true);
        host.Frames(2);
        Assert.False(InTree(physics, volume));
        Assert.Equal(3, log.got.Count);
        Assert.Same(far.GetComponent<Collider>(), log.got[2]);
        Assert.DoesNotContain(log.got, c => c.attachedRigidbody == sb || c.attachedRigidbody == ob);
        Assert.Equal(1f, sb.mass);
    }

    /// <summary>A host whose world steps and writes back on the worker threads whatever its size, over a ground <paramref name="width"/> wide.</summary>
    static HeadlessHost ThreadedWorld(float width, out PhysicsWorld physics)
    {
        var host = new HeadlessHost();
        physics = host.scene.physics;
        physics.threadedFromAwakeBodies = 0;
        physics.parallelWriteBackFrom = 0;
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(width, 1, width);
        return host;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a recorded battle's step, on one thread: its poses go back on the workers all the same
    public void The_worker_threads_write_every_pose_back_parents_before_children(bool repeatable)
    {
        using var host = ThreadedWorld(200, out var physics);
        physics.repeatable = repeatable;
        // Chains of three bodies, each a child of the one before, falling and tumbling: a child's
        // transform is only right if its parent wrote back before it.
        var chains = new List<Rigidbody[]>();
        for (int i = 0; i < 120; i++)
        {
            var chain = new Rigidbody[3];
            Transform parent = null;
            for (int k = 0; k < 3; k++)
            {
                var o = new SceneObject($"link {i}.{k}", parent);
                o.transform.position = new Vector3(i % 12 * 3f + k * 0.7f, 2 + k * 0.9f + i / 12 * 0.1f, i / 12 * 3f);
                o.transform.rotation = MathX.Euler(10 * k, 7 * i, 0);
                o.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
                chain[k] = o.AddComponent<Rigidbody>();
                parent = o.transform;
            }
            chain[1].AddForce(new Vector3(1, 2, 0), ForceMode.VelocityChange);
            chains.Add(chain);
        }
        host.Frames(40);
        Assert.True(physics.parallelWriteBacks > 0, "the write-back never went to the worker threads");
        foreach (var chain in chains)
            foreach (var rb in chain)
            {
                Assert.True(Vector3.Distance(rb.transform.position, rb.position) < 1e-3f, $"{rb.name} stands at {rb.transform.position}, its body at {rb.position}");
                Assert.True(MathF.Abs(Quaternion.Dot(rb.transform.rotation, rb.rotation)) > 0.9999f, $"{rb.name} is turned otherwise than its body");
            }
    }

    /// <summary>
    /// Every body in the world written back once: in the group of its outermost body, after the bodies
    /// above it, or after every group and after the late ones above it.
    /// </summary>
    static void AssertWriteOrder(PhysicsWorld physics, string when)
    {
        var seen = new HashSet<Rigidbody>();
        var late = physics.LateWrites();
        foreach (var group in physics.WriteGroups())
            foreach (var rb in group)
            {
                Assert.True(seen.Add(rb), $"{when}: {rb.name} is grouped twice");
                var top = rb;
                for (var up = rb.FindBodyAbove(); up != null; up = up.FindBodyAbove())
                {
                    Assert.True(group.IndexOf(up) is >= 0 and var at && at < group.IndexOf(rb), $"{when}: {rb.name} writes back apart from or before {up.name}");
                    top = up;
                }
                Assert.Same(top, group[0]);
            }
        var grouped = new HashSet<Rigidbody>(seen);
        foreach (var rb in late)
        {
            Assert.True(seen.Add(rb), $"{when}: {rb.name} is written twice");
            for (var up = rb.FindBodyAbove(); up != null; up = up.FindBodyAbove())
                Assert.True(grouped.Contains(up) || late.IndexOf(up) is >= 0 and var at && at < late.IndexOf(rb), $"{when}: {rb.name} is written late before {up.name}");
        }
        Assert.Equal(physics.rigidbodies.Count, seen.Count);
    }

    [Fact]
    public void The_write_back_groups_follow_bodies_that_join_and_leave()
    {
        using var host = ThreadedWorld(200, out var physics);
        Rigidbody Link(string name, Transform parent, Vector3 at)
        {
            var o = new SceneObject(name, parent);
            o.transform.position = at;
            o.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            return o.AddComponent<Rigidbody>();
        }
        Rigidbody[] Chain(int i)
        {
            var chain = new Rigidbody[3];
            for (int k = 0; k < 3; k++)
                chain[k] = Link($"link {i}.{k}", k == 0 ? null : chain[k - 1].transform, new Vector3(i % 10 * 3f + k * 0.7f, 2 + k * 0.9f, i / 10 * 3f));
            chain[1].AddForce(new Vector3(1, 2, 0), ForceMode.VelocityChange);
            return chain;
        }
        var chains = Enumerable.Range(0, 40).Select(Chain).ToList();
        host.Frames(3);
        AssertWriteOrder(physics, "at the start");
        int builds = physics.groupBuilds;

        // New hierarchies of their own (a ragdoll woken at a death) join the groups there are.
        chains.AddRange(Enumerable.Range(40, 5).Select(Chain));
        host.Frames(1);
        AssertWriteOrder(physics, "once new chains joined");
        // A body that leaves from the middle of a chain is passed over; its child still follows its parent.
        host.scene.Destroy(chains[0][1]);
        host.Frames(1);
        AssertWriteOrder(physics, "once a link left");
        Assert.Equal(builds, physics.groupBuilds);

        // A body joining under an older one, and one below it, are written after the groups.
        var hung = Link("hung", chains[1][2].transform, chains[1][2].transform.position + Vector3.UnitY);
        var below = Link("below", hung.transform, hung.transform.position + Vector3.UnitY);
        host.Frames(1);
        AssertWriteOrder(physics, "once bodies joined under an older one");
        Assert.Equal(new[] { hung, below }, physics.LateWrites());
        host.Frames(3);
        Assert.Equal(builds, physics.groupBuilds);
        foreach (var rb in new[] { hung, below })
            Assert.True(Vector3.Distance(rb.transform.position, rb.position) < 1e-3f, $"{rb.name}, written late, stands at {rb.transform.position}, its body at {rb.position}");
        // A chain hung under a plain object joins anew; a body then made on that object, above older
        // bodies, has the groups built anew.
        var plain = new SceneObject("plain");
        plain.transform.position = chains[4][0].transform.position + Vector3.UnitY * 3;
        chains[4][0].transform.SetParent(plain.transform, true);
        host.Frames(1);
        AssertWriteOrder(physics, "once a chain hung under a plain object");
        Assert.Equal(builds, physics.groupBuilds);
        plain.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        var above = plain.AddComponent<Rigidbody>();
        host.Frames(1);
        AssertWriteOrder(physics, "once a body joined above older ones");
        Assert.Equal(builds + 1, physics.groupBuilds);
        Assert.Empty(physics.LateWrites());
        chains[2][0].sceneObject.SetActive(false);
        chains[2][0].sceneObject.SetActive(true);
        host.Frames(1);
        AssertWriteOrder(physics, "once a body was taken out and put back");
        // A chain's lower links hung out on their own (a dropped hat) join anew where they now hang.
        chains[3][1].transform.SetParent(null, true);
        host.Frames(1);
        AssertWriteOrder(physics, "once links were hung elsewhere");
        Assert.Equal(builds + 1, physics.groupBuilds);

        host.Frames(30);
        foreach (var rb in chains.SelectMany(c => c).Append(hung).Append(below).Append(above).Where(rb => rb.Exists()))
            Assert.True(Vector3.Distance(rb.transform.position, rb.position) < 1e-3f, $"{rb.name} stands at {rb.transform.position}, its body at {rb.position}");
    }

    /// <summary>Hangs its object under <see cref="onto"/> on its first hit, from the step's own enters (as an arrow sticks).</summary>
    sealed class StickOnHit : Behaviour
    {
        public Transform onto;
        public override void OnCollisionEnter(Collision c)
        {
            if (onto != null && transform.parent != onto) transform.SetParent(onto, true);
        }
    }

    [Fact]
    public void A_body_hung_under_another_by_a_hit_writes_back_after_it()
    {
        using var host = ThreadedWorld(50, out var physics);
        // The carrier, made after the dart (so later in the list at the same depth), with a socket below it.
        var dart = new SceneObject("dart");
        dart.transform.position = new Vector3(0, 1.5f, 0);
        dart.AddComponent<SphereCollider>().radius = 0.1f;
        var dartBody = dart.AddComponent<Rigidbody>();
        var carrier = new SceneObject("carrier");
        carrier.transform.position = new Vector3(0, 0.5f, 0);
        carrier.AddComponent<BoxCollider>().size = Vector3.One;
        var carrierBody = carrier.AddComponent<Rigidbody>();
        var socket = new SceneObject("socket", carrier.transform);
        dart.AddComponent<StickOnHit>().onto = socket.transform;
        for (int i = 0; i < 120 && dart.transform.parent != socket.transform; i++) host.Frames(1);
        Assert.Same(socket.transform, dart.transform.parent);
        host.Frames(2);
        Assert.True(physics.BodyOrder(carrierBody) < physics.BodyOrder(dartBody), "the dart writes back before the carrier it hangs under");
        AssertWriteOrder(physics, "once the dart stuck");

        // The socket, dart and all, moves onto a body made later and deeper (a fighter's socket onto its
        // ragdoll at death): the dart's own parent stays, what is above it does not.
        var holder = new SceneObject("holder");
        var limb = new SceneObject("limb", holder.transform);
        limb.transform.position = new Vector3(3, 0.5f, 0);
        limb.AddComponent<BoxCollider>().size = Vector3.One;
        var limbBody = limb.AddComponent<Rigidbody>();
        host.Frames(1);
        socket.transform.SetParent(limb.transform, true);
        host.Frames(2);
        Assert.True(physics.BodyOrder(limbBody) < physics.BodyOrder(dartBody), "the dart writes back before the limb it now hangs under");
        AssertWriteOrder(physics, "once the dart's socket moved onto the limb");
    }
}
