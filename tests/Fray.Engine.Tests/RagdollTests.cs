/*
 * Drops a jointed ten-body figure in a headless scene and checks that its sockets hold, that it
 * settles, and that its bodies and joints enter and leave the physics world together. BuildRagdoll
 * makes the figure and hands back its joints; WorstGap measures the widest socket after a frame,
 * and the tests that let the doll fall keep the largest value seen and compare it with Slack. A
 * HeadlessHost has to exist before any object is made, because the objects name no scene and are
 * then looked up through host.scene.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Engine.Tests;

public class RagdollTests
{
    /// <summary>Ten bones, each a body with a box or capsule, nested as a skeleton, jointed to its parent bone.</summary>
    internal static SceneObject BuildRagdoll(Vector3 at, out List<CharacterJoint> joints)
    {
        // The root has no body of its own, so the tests read the pelvis, not the root, to see
        // whether the doll has fallen.
        var root = new SceneObject("ragdoll");
        root.transform.position = at;
        var list = new List<CharacterJoint>();

        // The pelvis is the one bone without a joint, which is why ten bodies go with nine joints.
        var pelvis = new SceneObject("pelvis", root.transform);
        pelvis.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.2f, 0.2f);
        pelvis.AddComponent<Rigidbody>().mass = 3f;

        // Parents must be built before their children: the joint takes the parent's Rigidbody at
        // once. The local position is measured from the parent's centre, the anchor from the new
        // bone's own centre.
        SceneObject Part(string name, SceneObject parent, Vector3 local, float mass, Action<SceneObject> shape, Vector3 anchor, Vector3 axis)
        {
            var o = new SceneObject(name, parent.transform);
            o.transform.localPosition = local;
            shape(o);
            o.AddComponent<Rigidbody>().mass = mass;
            var j = o.AddComponent<CharacterJoint>();
            j.connectedBody = parent.GetComponent<Rigidbody>();
            j.anchor = anchor;
            j.axis = axis;
            j.swingLimit = 45f;
            list.Add(j);
            return o;
        }
        Action<SceneObject> Box(Vector3 size) => o => o.AddComponent<BoxCollider>().size = size;
        // Direction 0 goes with the arms, which extend along x, and 1 with the legs, which extend
        // along y.
        Action<SceneObject> Capsule(int dir, float r, float h) => o => { var c = o.AddComponent<CapsuleCollider>(); c.direction = dir; c.radius = r; c.height = h; };

        var chest = Part("chest", pelvis, new Vector3(0, 0.3f, 0), 3f, Box(new Vector3(0.35f, 0.35f, 0.2f)), new Vector3(0, -0.175f, 0), Vector3.UnitY);
        // The sign s mirrors offsets, anchors and axes, so both sides come from the same numbers.
        // Each axis points from the parent out along the bone.
        foreach (float s in new[] { -1f, 1f })
        {
            var arm = Part("arm", chest, new Vector3(s * 0.33f, 0.1f, 0), 1f, Capsule(0, 0.06f, 0.3f), new Vector3(-s * 0.15f, 0, 0), Vector3.UnitX * s);
            // The anchor falls where the two bones meet: for s = 1 the forearm's centre is 0.3
            // from the arm's and its anchor 0.15 back, so the socket is 0.15 out, half the arm's
            // height of 0.3.
            Part("forearm", arm, new Vector3(s * 0.3f, 0, 0), 0.8f, Capsule(0, 0.05f, 0.3f), new Vector3(-s * 0.15f, 0, 0), Vector3.UnitX * s);
            var thigh = Part("thigh", pelvis, new Vector3(s * 0.1f, -0.32f, 0), 2f, Capsule(1, 0.07f, 0.42f), new Vector3(0, 0.21f, 0), -Vector3.UnitY);
            Part("shin", thigh, new Vector3(0, -0.42f, 0), 1.5f, Capsule(1, 0.06f, 0.42f), new Vector3(0, 0.21f, 0), -Vector3.UnitY);
        }
        joints = list;
        return root;
    }

    static SceneObject Ground()
    {
        // The box is 1 thick and centred at -0.5, so its top is at y = 0 and heights in the tests
        // are heights above the ground.
        var g = new SceneObject("ground");
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return g;
    }

    // The solver lets a socket open a little for a step or two when a limb lands at speed; a part that came off would be metres away.
    const float Slack = 0.1f;

    /// <summary>
    /// Takes the distance between the two world positions of each joint's socket, one seen from
    /// either body, and returns the largest. An empty list would make Max throw.
    /// </summary>
    static float WorstGap(List<CharacterJoint> joints) => joints.Max(j => Vector3.Distance(j.worldAnchor, j.connectedWorldAnchor));

    [Fact]
    public void A_dropped_ragdoll_stays_connected_lands_and_falls_asleep()
    {
        using var host = new HeadlessHost();
        Ground();
        var doll = BuildRagdoll(new Vector3(0, 2.5f, 0), out var joints);
        var bodies = doll.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(10, bodies.Length);
        Assert.Equal(9, joints.Count);
        Assert.All(joints, j => Assert.True(j.connected));
        bodies[1].AddForce(new Vector3(4, 0, 2), ForceMode.VelocityChange); // tumble

        float worst = 0f;
        bool asleep = false;
        // At most 600 frames; the loop ends at the first one in which all ten bodies sleep
        // together.
        for (int f = 0; f < 50 * 12 && !asleep; f++)
        {
            host.Frame();
            // The maximum is kept over the whole run, since a socket that opens on landing may
            // have closed again by the time the doll lies still.
            worst = MathF.Max(worst, WorstGap(joints));
            asleep = bodies.All(b => b.IsSleeping());
        }
        Assert.True(worst < Slack, $"a joint opened by {worst}");
        Assert.True(asleep, "the ragdoll never fell asleep");
        foreach (var b in bodies)
        {
            // The upper bound proves the doll lies down. Upright, the soles would be 0.32 + 0.42 +
            // 0.21 = 0.95 below the pelvis centre, so a standing pelvis would be near 0.95, well
            // over 0.5.
            Assert.True(b.transform.position.Y > 0f && b.transform.position.Y < 0.5f, $"{b.name} rests at {b.transform.position}");
            // The transform must have caught up with the physics body by the time it sleeps, or
            // the bone would be drawn away from where it collides.
            Assert.True(Vector3.Distance(b.position, b.transform.position) < 1e-4f, $"{b.name}: transform {b.transform.position} body {b.position}");
        }
    }

    [Fact]
    public void Jointed_neighbours_do_not_collide_but_others_do()
    {
        using var host = new HeadlessHost();
        var doll = BuildRagdoll(new Vector3(0, 2.5f, 0), out var joints);
        var pelvis = doll.transform.Find("pelvis").sceneObject.GetComponent<Rigidbody>();
        var chest = pelvis.transform.Find("chest").sceneObject.GetComponent<Rigidbody>();
        // Two children bear this name; either will do, as both are jointed to the pelvis.
        var thigh = pelvis.transform.Find("thigh").sceneObject.GetComponent<Rigidbody>();
        var phys = host.scene.physics;
        // No frame has run yet, so the pairs must count as ignored from the moment the ragdoll is
        // built.
        Assert.True(phys.PairIgnored(pelvis, chest));
        Assert.True(phys.PairIgnored(pelvis, thigh));
        // Chest and thigh both hang on the pelvis but share no joint, so ignoring a pair must not
        // spread across a common neighbour.
        Assert.False(phys.PairIgnored(chest, thigh));
    }

    [Fact]
    public void Deactivating_a_ragdoll_removes_its_bodies_and_reactivating_brings_them_back_jointed()
    {
        using var host = new HeadlessHost();
        Ground();
        var doll = BuildRagdoll(new Vector3(0, 2.5f, 0), out var joints);
        var world = host.scene.physics.world;
        host.Frames(20);
        // Counts are compared by difference, because the world may hold bodies besides the doll's.
        // Here n includes the doll's ten.
        int n = world.RigidBodies.Count;
        doll.SetActive(false);
        Assert.Equal(n - 10, world.RigidBodies.Count);
        Assert.All(joints, j => Assert.False(j.connected));
        // The ground is still in the scene, so this count leaves out a collider that has no
        // Rigidbody.
        Assert.Equal(0, host.scene.physics.bodyCount);
        host.Frames(10);
        doll.SetActive(true);
        // Read before another frame runs: SetActive itself must put the bodies and joints back.
        Assert.Equal(n, world.RigidBodies.Count);
        Assert.All(joints, j => Assert.True(j.connected));
        float worst = 0f;
        for (int f = 0; f < 150; f++) { host.Frame(); worst = MathF.Max(worst, WorstGap(joints)); }
        Assert.True(worst < Slack, $"a joint opened by {worst}");
        Assert.True(doll.transform.Find("pelvis").position.Y < 0.5f);
        host.scene.Destroy(doll);
        // Destroy gets a frame to take effect before the count is read, unlike SetActive above.
        host.Frame();
        Assert.Equal(n - 10, world.RigidBodies.Count);
    }

    [Fact]
    public void A_ragdoll_made_ahead_while_switched_off_joins_with_the_bodies_and_joints_it_was_given_and_falls_jointed()
    {
        using var host = new HeadlessHost();
        Ground();
        var holder = new SceneObject("holder");
        // The doll's own objects stay switched on under an inactive holder, so switching the
        // holder on is enough to bring all of it in.
        holder.SetActive(false);
        var doll = BuildRagdoll(new Vector3(0, 2.5f, 0), out var joints);
        doll.transform.SetParent(holder.transform, true);
        var physics = host.scene.physics;
        var world = physics.world;
        host.Frames(2);
        // Here n leaves out the doll, which is inactive and not yet prepared.
        int n = world.RigidBodies.Count;
        // The true argument includes inactive objects; the holder is off, so the doll's bodies are
        // wanted although none is active.
        var bodies = doll.GetComponentsInChildren<Rigidbody>(true);
        // Bodies are prepared before joints, since a joint ties two bodies together.
        foreach (var b in bodies) b.Prepare();
        foreach (var j in joints) j.Prepare();
        host.Frames(2);
        // Made ahead: ten Jitter bodies asleep without shapes, none of them in the scene's own list yet.
        Assert.Equal(n + 10, world.RigidBodies.Count);
        Assert.Equal(10, physics.parkedBodies);
        Assert.Equal(9, physics.preparedJoints);
        Assert.Equal(0, physics.bodyCount);
        Assert.All(bodies, b => Assert.True(b.parkedBody != null && !b.parkedBody.IsActive && b.parkedBody.Shapes.Count == 0, $"{b.parkedBody?.IsActive} {b.parkedBody?.Shapes.Count}"));
        Assert.All(joints, j => Assert.False(j.connected));
        // ToList takes the bodies now. A lazy Select would read parkedBody only at the comparison
        // below, after the switch-on has emptied the park.
        var made = bodies.Select(b => b.parkedBody).ToList();
        int added = physics.bodiesAdded;

        // Switched on, they join with the bodies and joints made ahead: no Jitter body or constraint is made.
        holder.SetActive(true);
        Assert.Equal(n + 10, world.RigidBodies.Count);
        // Compares element by element, so each Rigidbody must have taken the very body that was
        // made for it, not just one of the ten.
        Assert.Equal(made, bodies.Select(b => b.jitterBody));
        Assert.Equal(0, physics.parkedBodies);
        Assert.Equal(0, physics.preparedJoints);
        // This counter rises by ten while the world's count stands still: it counts bodies joining
        // the scene, not Jitter bodies being made.
        Assert.Equal(added + 10, physics.bodiesAdded);
        Assert.All(joints, j => Assert.True(j.connected));
        host.Frame();
        Assert.All(bodies, b => Assert.True(b.jitterBody.IsActive && b.jitterBody.Shapes.Count > 0, $"{b.name} sleeps or has no shape"));
        bodies[1].AddForce(new Vector3(4, 0, 2), ForceMode.VelocityChange);
        float worst = 0f;
        for (int f = 0; f < 150; f++) { host.Frame(); worst = MathF.Max(worst, WorstGap(joints)); }
        Assert.True(worst < Slack, $"a joint opened by {worst}");
        Assert.True(doll.transform.Find("pelvis").position.Y < 0.5f, "the ragdoll did not fall");

        // One made ahead and never switched on goes with its objects.
        var other = new SceneObject("other holder");
        other.SetActive(false);
        // Five units to the side, clear of the first doll lying near the origin.
        var second = BuildRagdoll(new Vector3(5, 2.5f, 0), out var secondJoints);
        second.transform.SetParent(other.transform, true);
        foreach (var b in second.GetComponentsInChildren<Rigidbody>(true)) b.Prepare();
        foreach (var j in secondJoints) j.Prepare();
        // Ten of the first doll, now live, and ten parked for the second, on top of n.
        Assert.Equal(n + 20, world.RigidBodies.Count);
        host.scene.Destroy(other);
        host.Frame();
        // Only the second doll's ten go; the first keeps its own.
        Assert.Equal(n + 10, world.RigidBodies.Count);
        Assert.Equal(0, physics.parkedBodies);
        Assert.Equal(0, physics.preparedJoints);
    }
}
