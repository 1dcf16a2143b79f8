/*
 * Runs small scenes through the physics world and checks what comes out: velocities, resting
 * places, ray and sphere queries, trigger and collision callbacks, joints, teardown and
 * allocation. Each test opens a HeadlessHost first, because scene objects and the static Physics
 * queries are used without being handed a scene. It then builds objects from colliders and
 * rigidbodies, advances the host and reads the poses back. The expected numbers rest on one host
 * frame making one step of 0.02 seconds. Small Behaviour subclasses record the callbacks, so a
 * test can count them as well as see who was met.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// The box is 1 thick and centred half a unit below top, so its upper face lies exactly at top:
    /// Ground(-5f) is centred at -5.5 and carries things at -5. A ball of radius 0.5 therefore
    /// rests with its centre at top + 0.5, the figure the landing tests expect. The Ground layer
    /// matters to the layer matrix test.
    /// </summary>
    static SceneObject Ground(float top = 0f, float size = 40f)
    {
        var g = new SceneObject("ground");
        g.layer = Layers.NameToLayer("Ground");
        g.transform.position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return g;
    }

    /// <summary>
    /// Places the object before adding its collider and body, so the body starts at the given point
    /// and not at the origin. Tests that compare exact speeds pass gravity: false, since one step
    /// of gravity would already show in velocity.Y.
    /// </summary>
    static Rigidbody Ball(Vector3 at, float mass = 1f, float radius = 0.5f, bool gravity = true)
    {
        var o = new SceneObject("ball");
        o.transform.position = at;
        o.AddComponent<SphereCollider>().radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    /// <summary>
    /// The change of speed is J / m whatever the step length: 2 / 1 = 2, 2 / 4 = 0.5 and 10 / 0.5 =
    /// 20. The masses on either side of 1 tell division by mass apart from multiplication or from
    /// ignoring it.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(4f, 2f)]
    [InlineData(0.5f, 10f)]
    public void An_impulse_changes_velocity_by_J_over_m(float mass, float j)
    {
        using var host = new HeadlessHost();
        var rb = Ball(new Vector3(0, 5, 0), mass, gravity: false);
        rb.AddForce(new Vector3(j, 0, 0), ForceMode.Impulse);
        host.Frame();
        Assert.Equal(j / mass, rb.velocity.X, 3);
        Assert.Equal(0f, rb.velocity.Y, 3);
    }

    /// <summary>
    /// With amount 10, mass 2 and one step of 0.02, Force gives 10 * 0.02 / 2 = 0.1, Acceleration
    /// 0.2, Impulse 5 and VelocityChange 10. The four results differ, so a mode handled as another
    /// one fails. The figures hold only while one frame makes exactly one step.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f, 10f * 0.02f / 2f)]
    [InlineData(ForceMode.Acceleration, 10f, 2f, 10f * 0.02f)]
    [InlineData(ForceMode.Impulse, 10f, 2f, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f, 2f, 10f)]
    public void Force_modes_scale_by_step_and_mass_as_they_should(ForceMode mode, float amount, float mass, float expectedSpeed)
    {
        using var host = new HeadlessHost();
        var rb = Ball(new Vector3(0, 5, 0), mass, gravity: false);
        host.Frame();
        rb.AddForce(new Vector3(0, 0, amount), mode);
        host.Frame();
        Assert.Equal(expectedSpeed, rb.velocity.Z, 3);
    }

    /// <summary>
    /// The ball comes to rest one radius above the ground's face at 0. The second check is exact on
    /// purpose: the transform must hold the very pose the body has, not one from an earlier step.
    /// </summary>
    [Fact]
    public void Dynamic_bodies_fall_onto_the_ground_and_write_their_pose_back()
    {
        using var host = new HeadlessHost();
        Ground();
        var rb = Ball(new Vector3(0, 3, 0));
        host.Seconds(3f);
        Assert.Equal(0.5f, rb.transform.position.Y, 1);
        Assert.Equal(rb.position, rb.transform.position);
    }

    [Fact]
    public void A_part_switched_off_and_on_again_takes_back_its_shape_where_its_object_now_stands()
    {
        using var host = new HeadlessHost();
        var rb = Ball(new Vector3(0, 5, 0), gravity: false);
        var weapon = new SceneObject("weapon", rb.transform);
        weapon.transform.localPosition = new Vector3(1, 0, 0);
        var blade = weapon.AddComponent<BoxCollider>();
        blade.isTrigger = true;
        blade.size = new Vector3(0.2f, 0.2f, 0.2f);
        host.Frame();
        // Kept so that the later checks can tell by reference whether the collider took back the
        // same shape or built another.
        var shape = blade.shape;
        Assert.NotNull(shape);
        weapon.SetActive(false);
        Assert.Null(blade.shape);
        // Moved while it has no shape in the world, so the reused shape must take a fresh offset
        // when it returns. With the body at (0, 5, 0) and the part at local x = -1, the bounds
        // must centre on (-1, 5, 0); a stale offset would leave them at x = 1.
        weapon.transform.localPosition = new Vector3(-1, 0, 0);
        weapon.SetActive(true);
        Assert.Same(shape, blade.shape);
        Assert.True(Vector3.Distance(blade.bounds.center, new Vector3(-1, 5, 0)) < 1e-3f, $"the part stands at {blade.bounds.center}");
        // A new size is a new shape.
        weapon.SetActive(false);
        // Changing the size while the part is off must rule out reuse. The new width is 0.4 and
        // the old one 0.2, so the bound of 0.39 used below can only be met by a rebuilt shape.
        blade.size = new Vector3(0.4f, 0.4f, 0.4f);
        weapon.SetActive(true);
        Assert.NotSame(shape, blade.shape);
        Assert.True(blade.bounds.size.X > 0.39f);
    }

    [Fact]
    public void A_kinematic_body_is_not_pushed_but_pushes()
    {
        using var host = new HeadlessHost();
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0, 5, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        var k = wall.AddComponent<Rigidbody>();
        k.isKinematic = true;
        var ball = Ball(new Vector3(-3, 5, 0), 5f, gravity: false);
        ball.velocity = new Vector3(10, 0, 0);
        // A kinematic body takes no velocity from forces. If this impulse counted, the exact
        // comparison of the wall's position after one second would fail.
        k.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        host.Seconds(1f);
        Assert.Equal(new Vector3(0, 5, 0), wall.transform.position);
        // Contact comes where the box's half width and the ball's radius meet: 0.5 + 0.5 puts the
        // ball's centre at x = -1. The limit of -0.9 leaves 0.1 for penetration and solver slack.
        Assert.True(ball.transform.position.X < -0.9f, "the ball stops at the kinematic box");

        // A kinematic move carries what it meets.
        var pushed = Ball(new Vector3(2, 5, 0), 1f, gravity: false);
        host.Frame();
        // Fifty moves of 0.05 carry the box 2.5 units. Its right face starts at 0.5 and the ball's
        // left side at 1.5, so they meet after about 20 moves and the rest push. The target is
        // taken from the body's current position, so a move that fell short would show in the
        // final sum.
        for (int i = 0; i < 50; i++) { k.MovePosition(k.position + new Vector3(0.05f, 0, 0)); host.Frame(); }
        Assert.Equal(2.5f, wall.transform.position.X, 2);
        Assert.True(pushed.transform.position.X > 2.9f, $"pushed to {pushed.transform.position.X}");
    }

    [Fact]
    public void Freeze_rotation_keeps_a_body_upright_when_struck_off_centre()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("fighter");
        o.transform.position = new Vector3(0, 5, 0);
        var cap = o.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f; cap.height = 1.8f;
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.freezeRotation = true;
        // Struck 0.8 above its centre, a free body would both move and spin. With rotation frozen
        // only the linear part remains: an impulse of 5 on the default mass of 1 gives a speed of
        // 5, and the rotation stays exactly the identity.
        rb.AddForceAtPosition(new Vector3(5, 0, 0), new Vector3(0, 5.8f, 0), ForceMode.Impulse);
        host.Frames(10);
        Assert.Equal(Quaternion.Identity, o.transform.rotation);
        Assert.Equal(5f, rb.velocity.X, 3);
    }

    /// <summary>
    /// Appends every enter without removing duplicates, so a repeated report shows up in the count.
    /// It is internal because PhysicsStepTests counts its overlaps with it too.
    /// </summary>
    internal sealed class TriggerLog : Behaviour
    {
        public readonly List<Collider> entered = new();
        public override void OnTriggerEnter(Collider other) => entered.Add(other);
    }

    [Fact]
    public void A_trigger_reports_a_body_with_two_colliders_once_per_overlap_start()
    {
        using var host = new HeadlessHost();
        var zone = new SceneObject("zone");
        zone.transform.position = new Vector3(0, 0, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(2, 2, 2);
        box.isTrigger = true;
        var log = zone.AddComponent<TriggerLog>();

        var mover = new SceneObject("mover");
        mover.transform.position = new Vector3(-5, 0, 0);
        var rb = mover.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        mover.AddComponent<SphereCollider>().radius = 0.3f;
        var part = new SceneObject("part", mover.transform);
        part.transform.localPosition = new Vector3(0.4f, 0, 0);
        part.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);

        // Covers the remaining distance divided by the remaining steps, which makes 20 equal moves
        // and lands on x at the last one, where the divisor is 1. From -5 to 0 the first move is 5
        // / 20 = 0.25, the next 4.75 / 19 = 0.25. Small moves make the body cross the zone's edge
        // instead of jumping over it.
        void MoveTo(float x) { for (int i = 0; i < 20; i++) { rb.MovePosition(new Vector3(rb.position.X + (x - rb.position.X) / (20 - i), 0, 0)); host.Frame(); } }

        host.Frame();
        Assert.Empty(log.entered);
        MoveTo(0f);                    // in: both colliders overlap
        host.Frames(10);               // stays in
        // The two colliders cross the zone's edge at x = -1 in different steps: the leading box
        // when the mover is near -1.5, the sphere near -1.25. The second overlap belongs to a body
        // that is already inside, so it must add no entry, and neither must the ten frames of
        // staying in.
        Assert.Single(log.entered);
        Assert.Same(rb, log.entered[0].attachedRigidbody);
        MoveTo(5f);                    // out
        MoveTo(0.2f);                  // in again
        Assert.Equal(2, log.entered.Count);
        // The pair passes through each other: no contact force.
        Assert.Equal(0.2f, mover.transform.position.X, 2);
    }

    /// <summary>
    /// The ball falls through the zone onto solid ground whose face is at -5, so it ends at -4.5.
    /// Reaching that height shows that the trigger did not hold it up, while both logs show that
    /// the callback goes to the zone's object and to the ball's.
    /// </summary>
    [Fact]
    public void A_dynamic_body_passes_through_a_trigger_and_both_sides_hear_of_it()
    {
        using var host = new HeadlessHost();
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(4, 0.5f, 4);
        box.isTrigger = true;
        var zoneLog = zone.AddComponent<TriggerLog>();
        Ground(-5f);
        var ball = Ball(new Vector3(0, 2, 0));
        var ballLog = ball.sceneObject.AddComponent<TriggerLog>();
        host.Seconds(3f);
        Assert.Single(zoneLog.entered);
        Assert.Single(ballLog.entered);
        Assert.Same(box, ballLog.entered[0]);
        Assert.Equal(-4.5f, ball.transform.position.Y, 1);
    }

    [Fact]
    public void A_ray_skips_layers_its_mask_excludes_and_passes_through_triggers()
    {
        using var host = new HeadlessHost();
        int fighter = Layers.NameToLayer("Fighter"), obstacle = Layers.NameToLayer("Obstacle");
        // Walls are 0.2 thick, so a ray along z from the origin meets the front face 0.1 before
        // the given z: the man at 4 is hit at 3.9.
        SceneObject Wall(string n, float z, int layer, bool trigger)
        {
            var o = new SceneObject(n) { layer = layer };
            o.transform.position = new Vector3(0, 0, z);
            var b = o.AddComponent<BoxCollider>();
            b.size = new Vector3(4, 4, 0.2f);
            b.isTrigger = trigger;
            return o;
        }
        var zone = Wall("zone", 2, Layers.Default, true);
        var man = Wall("man", 4, fighter, false);
        var rock = Wall("rock", 6, obstacle, false);
        host.Frame();

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, Physics.AllLayers, out var hit));
        Assert.Same(man, hit.collider.sceneObject);
        Assert.Equal(3.9f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 3.9f), hit.point);
        Assert.Equal(-1f, hit.normal.Z, 3);

        // The mask has one bit for each layer, and ~(1 << fighter) leaves in all but the fighters,
        // so the ray goes on to the rock. In the next query the rock is on the mask, but its face
        // at 5.9 lies beyond the range of 5.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, ~(1 << fighter), out hit));
        Assert.Same(rock, hit.collider.sceneObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 5f, 1 << obstacle, out _));

        // Triggers are found only when asked for. The zone is the nearest wall, so it is now the
        // first hit, while RaycastAll without the flag leaves it out.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, Physics.AllLayers, out hit, hitTriggers: true));
        Assert.Same(zone, hit.collider.sceneObject);
        Assert.Equal(new[] { "man", "rock" }, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Physics.AllLayers).Select(h => h.collider.name));
    }

    [Fact]
    public void Sphere_queries_find_clearance()
    {
        using var host = new HeadlessHost();
        var rock = new SceneObject("rock");
        rock.transform.position = new Vector3(0, 0, 5);
        rock.AddComponent<SphereCollider>().radius = 1f;
        host.Frame();
        // The hit distance is how far the sphere's centre travels, not how far away the surface
        // is: the rock's centre at 5 less both radii, 5 - 1 - 0.5 = 3.5. The contact point lies on
        // the rock's surface at z = 4.
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 10f, Physics.AllLayers));
        Assert.Equal(3.5f, hit.distance, 2);
        Assert.Equal(new Vector3(0, 0, 4), hit.point);
        // Shapes touch when their centres are closer than 1 + 0.5 = 1.5. A path 2 to the side
        // misses; a still sphere at 3.6 is 1.4 away and overlaps, and one at 3.4 is 1.6 away and
        // does not.
        Assert.False(Physics.SphereCast(new Vector3(2, 0, 0), 0.5f, Vector3.UnitZ, out _, 10f, Physics.AllLayers));
        Assert.True(Physics.CheckSphere(new Vector3(0, 0, 3.6f), 0.5f, Physics.AllLayers));
        Assert.False(Physics.CheckSphere(new Vector3(0, 0, 3.4f), 0.5f, Physics.AllLayers));
        Assert.Single(Physics.OverlapSphere(new Vector3(0, 0, 3.6f), 0.5f, Physics.AllLayers));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0, 3.4f), 0.5f, Physics.AllLayers));
    }

    /// <summary>The layer matrix and an object's layer decide its pairs whenever either is set: before the ball lands, or once it rests on the ground.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Ignored_layer_pairs_pass_through_each_other(bool ignoreOnceResting, bool layerOnceResting)
    {
        using var host = new HeadlessHost();
        int ragdoll = Layers.NameToLayer("Ragdoll"), ground = Layers.NameToLayer("Ground");
        if (!ignoreOnceResting) Physics.IgnoreLayerCollision(ragdoll, ground);
        Ground();
        var a = Ball(new Vector3(0, 2, 0));
        a.sleepThreshold = 0; // awake on the ground: its pair with the ground stays filed
        if (!layerOnceResting) a.sceneObject.layer = ragdoll;
        var b = Ball(new Vector3(3, 2, 0));
        host.Seconds(1f);
        // If either half of the rule comes late, the ball must first land as usual, which shows
        // that a contact with the ground existed to be undone. If both are set beforehand it is
        // already falling through, so there is nothing to check yet.
        if (ignoreOnceResting || layerOnceResting) Assert.Equal(0.5f, a.transform.position.Y, 1);
        if (ignoreOnceResting) Physics.IgnoreLayerCollision(ragdoll, ground);
        if (layerOnceResting) a.sceneObject.layer = ragdoll;
        // Asked with the layers the other way round from how they were set: the matrix must be
        // symmetric. Ball b stays on its own layer and shows that the ground still carries
        // everything else.
        Assert.True(Physics.GetIgnoreLayerCollision(ground, ragdoll));
        host.Seconds(1.5f);
        Assert.True(a.transform.position.Y < -2f);
        Assert.Equal(0.5f, b.transform.position.Y, 1);
        // Collisions allowed again: a ball of the layer dropped now lands.
        Physics.IgnoreLayerCollision(ragdoll, ground, false);
        var c = Ball(new Vector3(-3, 2, 0));
        c.sceneObject.layer = ragdoll;
        host.Seconds(1.5f);
        Assert.Equal(0.5f, c.transform.position.Y, 1);
    }

    /// <summary>
    /// With automatic sync off, a moved transform leaves the collider where it was for queries
    /// until SyncTransforms pushes it, and that push also clears hasChanged. With it on again, a
    /// frame is enough and no call is needed.
    /// </summary>
    [Fact]
    public void Transforms_reach_the_world_only_when_synchronised_if_automatic_sync_is_off()
    {
        using var host = new HeadlessHost();
        var gate = new SceneObject("gate");
        gate.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        host.scene.physics.autoSyncTransforms = false;
        host.Frame();
        gate.transform.position = new Vector3(10, 0, 0);
        Assert.False(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10f));
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10f));
        Assert.False(gate.transform.hasChanged);
        host.scene.physics.autoSyncTransforms = true;
        gate.transform.position = new Vector3(20, 0, 0);
        host.Frame();
        Assert.True(Physics.Raycast(new Vector3(20, 5, 0), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void Bodies_follow_activation_and_destruction_of_their_objects()
    {
        using var host = new HeadlessHost();
        var rb = Ball(new Vector3(0, 0, 0), gravity: false);
        var other = Ball(new Vector3(5, 0, 0), gravity: false);
        var world = host.scene.physics.world;
        host.Frame();
        // A baseline rather than a fixed number, so that the checks below speak only of what each
        // change adds or removes. No frame runs between switching off and on, so the world and its
        // queries must follow at once.
        int n = world.RigidBodies.Count;
        rb.sceneObject.SetActive(false);
        Assert.Equal(n - 1, world.RigidBodies.Count); // its body went, and its collider with it
        Assert.Null(rb.jitterBody);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        rb.sceneObject.SetActive(true);
        Assert.Equal(n, world.RigidBodies.Count);
        Assert.NotNull(rb.jitterBody);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
        // Out and back in between two steps, it is listed once (again, after the other) and steps on.
        Assert.Equal(new[] { other, rb }, host.scene.physics.rigidbodies);
        rb.velocity = new Vector3(1, 0, 0);
        host.Frame();
        Assert.True(rb.transform.position.X > 0.001f);
        // Destroys only the Rigidbody component. Its body leaves the world, but the sphere
        // collider left on the object needs a static body of its own, so the count stays at n: one
        // gone, one added.
        host.scene.DestroyImmediate(other);
        Assert.Equal(n, world.RigidBodies.Count);
        // The collider left alone becomes static, then goes with its object.
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out var hit));
        Assert.Null(hit.rigidbody);
        host.scene.Destroy(other.sceneObject);
        host.Frame();
        Assert.Equal(n - 1, world.RigidBodies.Count);
        Assert.False(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, 10f));
    }
}

/// <summary>
/// At 150 units a second an arrow covers 3 units in a 0.02 step. Its centre goes from z = 9 to 12
/// while the wall fills only 9.975 to 10.025, and the arrow reaches just 0.3 either side of its
/// centre, so no step's end pose touches the wall. Only a sweep between poses can find it.
/// </summary>
public class ContinuousCollisionTests
{
    sealed class HitLog : Behaviour
    {
        public readonly List<Collision> hits = new();
        public override void OnCollisionEnter(Collision c) => hits.Add(c);
    }

    /// <summary>
    /// Builds the wall and the arrow in the host already open and sets the arrow flying along z,
    /// without stepping. Further objects can therefore be added before the first frame. The wall is
    /// returned so that a hit can be compared with it by reference.
    /// </summary>
    static (Rigidbody arrow, HitLog log, SceneObject wall) Shoot(CollisionDetectionMode mode, float speed)
    {
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0, 1, 10);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 0.05f);
        var o = new SceneObject("arrow");
        o.transform.position = new Vector3(0, 1, 0);
        var cap = o.AddComponent<CapsuleCollider>();
        // Axis 2 lays the capsule along z, its line of flight, so it strikes the wall end on.
        cap.direction = 2; cap.radius = 0.02f; cap.height = 0.6f;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = 0.1f;
        rb.useGravity = false;
        rb.collisionDetectionMode = mode;
        var log = o.AddComponent<HitLog>();
        rb.velocity = new Vector3(0, 0, speed);
        return (rb, log, wall);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(150f)]
    [InlineData(300f)]
    public void A_fast_continuous_arrow_does_not_tunnel_through_a_thin_wall_and_reports_the_hit(float speed)
    {
        using var host = new HeadlessHost();
        var (arrow, log, wall) = Shoot(CollisionDetectionMode.Continuous, speed);
        host.Seconds(0.5f);
        Assert.True(arrow.transform.position.Z < 10f, $"the arrow went through, to z = {arrow.transform.position.Z}");
        var hit = Assert.Single(log.hits);
        Assert.Same(wall, hit.collider.sceneObject);
        Assert.Null(hit.rigidbody);
        Assert.True(hit.normal.Z < -0.9f, $"normal {hit.normal}");
        // The relative velocity must be the one from before the impact, pointing back against the
        // flight. At 60 it has to be below -30; read after the wall had stopped the arrow, it
        // would be near zero.
        Assert.True(hit.relativeVelocity.Z < -speed * 0.5f, $"relative velocity {hit.relativeVelocity}");
    }

    [Fact]
    public void A_fast_arrow_enters_only_the_first_thing_it_meets_not_what_lies_beyond_it_on_its_path()
    {
        using var host = new HeadlessHost();
        // Within one step's sweep: a thin wall, then crates behind it that the arrow never reaches (the
        // sweep meets its candidates in the broad phase's order, here the farthest first).
        var (arrow, log, wall) = Shoot(CollisionDetectionMode.Continuous, 600f);
        // At 600 the arrow's first step would span 12 units, so the wall at 10 and the nearer
        // crates, the closest at 10.5, all lie on its path. Making the farthest crate first sets
        // the creation order against the order of distance, so taking the first candidate found
        // would report a crate.
        for (int i = 0; i < 6; i++)
        {
            var crate = new SceneObject("crate" + i);
            crate.transform.position = new Vector3(0, 1, 13.5f - i * 0.6f);
            crate.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.3f);
        }
        host.Seconds(0.2f);
        Assert.True(arrow.transform.position.Z < 10f, $"the arrow went through, to z = {arrow.transform.position.Z}");
        var hit = Assert.Single(log.hits);
        Assert.Same(wall, hit.collider.sceneObject);
    }

    /// <summary>
    /// The counterpart of the continuous tests: the same scene at 150 lets the arrow through.
    /// Without it they could pass merely because the wall stops an arrow of this speed anyway.
    /// </summary>
    [Fact]
    public void The_same_arrow_without_continuous_detection_goes_through()
    {
        using var host = new HeadlessHost();
        var (arrow, _, _) = Shoot(CollisionDetectionMode.Discrete, 150f);
        host.Seconds(0.5f);
        Assert.True(arrow.transform.position.Z > 10f);
    }
}

public class PhysicsLifeTests
{
    sealed class Strikes : Behaviour
    {
        public readonly List<Collider> got = new();
        public override void OnTriggerEnter(Collider other) => got.Add(other);
    }

    /// <summary>
    /// Objects kept under the scene's templates hold settings but own no body in the world.
    /// Instantiate must give the copy its own bodies and turn the joint's link to the template's
    /// root into a link to the copy's root.
    /// </summary>
    [Fact]
    public void A_template_has_no_body_and_each_copy_gets_its_own_with_its_settings_and_joint()
    {
        using var host = new HeadlessHost();
        var world = host.scene.physics.world;
        var template = new SceneObject("doll", host.scene.templates.transform);
        var rootBody = template.AddComponent<Rigidbody>();
        // Set to values unlike the defaults, so that a setting lost in copying would show.
        rootBody.mass = 7f; rootBody.freezeRotation = true; rootBody.isKinematic = true; rootBody.sleepThreshold = 0.5f;
        template.AddComponent<CapsuleCollider>().radius = 0.3f;
        var limb = new SceneObject("limb", template.transform);
        limb.transform.localPosition = new Vector3(0, -1, 0);
        limb.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.5f, 0.2f);
        limb.AddComponent<Rigidbody>().mass = 2f;
        var joint = limb.AddComponent<CharacterJoint>();
        joint.connectedBody = rootBody;
        joint.anchor = new Vector3(0, 0.25f, 0);
        int before = world.RigidBodies.Count;
        Assert.Null(rootBody.jitterBody);

        var copy = host.scene.Instantiate(template);
        // The copy is moved after its bodies and joint were made, so both must follow it. Before
        // that the limb and root stood elsewhere; the anchor check after a second shows that the
        // joint did not stay behind.
        copy.transform.position = new Vector3(5, 3, 0);
        var rb = copy.GetComponent<Rigidbody>();
        Assert.NotSame(rootBody, rb);
        Assert.Equal(7f, rb.mass);
        Assert.True(rb.freezeRotation && rb.isKinematic);
        Assert.Equal(0.5f, rb.sleepThreshold);
        var copyJoint = copy.transform.Find("limb").sceneObject.GetComponent<CharacterJoint>();
        Assert.Same(rb, copyJoint.connectedBody);
        Assert.True(copyJoint.connected);
        // Exactly two more than before: the root and the limb of the copy. Colliders on an object
        // with a Rigidbody add no body of their own.
        Assert.Equal(before + 2, world.RigidBodies.Count);
        host.Seconds(1f);
        // The limb hangs from the kinematic root where the copy was put.
        Assert.True(Vector3.Distance(copyJoint.worldAnchor, copyJoint.connectedWorldAnchor) < 0.05f);
        Assert.True(Vector3.Distance(new Vector3(5, 3, 0), copy.transform.position) < 1e-4f);
        Assert.Null(rootBody.jitterBody);
    }

    [Fact]
    public void A_strike_volume_on_a_moving_body_reports_each_victim_body_once_per_window()
    {
        using var host = new HeadlessHost();
        // The striker: a kinematic root with a trigger on a child, switched on for a strike window.
        var striker = new SceneObject("striker");
        var sb = striker.AddComponent<Rigidbody>();
        sb.isKinematic = true;
        striker.AddComponent<CapsuleCollider>();
        var fist = new SceneObject("fist", striker.transform);
        // The fist reaches from z = 0.4 to 1.2. The victim's capsule begins at 1.3 - 0.3 = 1.0 and
        // its head at 1.1, so both of its colliders are within reach and would give two reports if
        // colliders were counted instead of bodies.
        fist.transform.localPosition = new Vector3(0, 0, 0.8f);
        var vol = fist.AddComponent<SphereCollider>();
        vol.radius = 0.4f; vol.isTrigger = true;
        var log = fist.AddComponent<Strikes>();
        fist.SetActive(false);
        // The victim: a kinematic body with two colliders within reach.
        var victim = new SceneObject("victim");
        victim.transform.position = new Vector3(0, 0, 1.3f);
        var vb = victim.AddComponent<Rigidbody>();
        vb.isKinematic = true;
        victim.AddComponent<CapsuleCollider>().radius = 0.3f;
        var head = new SceneObject("head", victim.transform);
        head.AddComponent<SphereCollider>().radius = 0.2f;
        host.Frames(3);
        Assert.Empty(log.got);
        // Switching the fist off ends its overlaps, so the next window must report the same victim
        // anew although neither body has moved. The five frames inside a window must add nothing
        // after the first report, which keeps the count equal to the window number.
        for (int window = 1; window <= 3; window++)
        {
            fist.SetActive(true);
            host.Frames(5);
            fist.SetActive(false);
            host.Frames(2);
            Assert.Equal(window, log.got.Count);
            Assert.Same(vb, log.got[^1].attachedRigidbody);
        }
        // The striker's own body is never reported.
        Assert.DoesNotContain(log.got, c => c.attachedRigidbody == sb);
    }

    /// <summary>
    /// Changes to a collider's own properties must reach queries at once, with no frame between.
    /// The ray at x = 1.5 misses the default box and hits once the size is 4, which reaches to 2.
    /// </summary>
    [Fact]
    public void Shapes_follow_size_and_trigger_changes_at_run_time()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("block");
        var box = o.AddComponent<BoxCollider>();
        host.Frame();
        Assert.False(Physics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, 10f));
        box.size = new Vector3(4, 1, 1);
        Assert.True(Physics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, 10f));
        box.isTrigger = true;
        Assert.False(Physics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, 10f));
        Assert.True(Physics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out _, hitTriggers: true));
        box.enabled = false;
        Assert.False(Physics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out _, hitTriggers: true));
        box.enabled = true;
        // A scale belongs to the transform, so it needs a sync before queries see it. Half of size
        // 4 is 2, reaching to x = 1: the ray at 1.5 now misses and the one at 0.9 hits, and the
        // bounds are (2, 0.5, 0.5).
        o.transform.localScale = new Vector3(1, 1, 1) * 0.5f;
        Physics.SyncTransforms();
        Assert.False(Physics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out _, hitTriggers: true));
        Assert.True(Physics.Raycast(new Vector3(0.9f, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out _, hitTriggers: true));
        Assert.Equal(new Vector3(2, 0.5f, 0.5f), box.bounds.size);
    }

    [Fact]
    public void Bad_values_are_refused_with_a_logged_error_and_the_body_goes_on()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        EngineLog.logMessageReceivedThreaded += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var o = new SceneObject("b");
        o.AddComponent<SphereCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // Four bad values follow: a negative mass, a NaN impulse, an infinite target and an axis
        // outside the known ones. Each must log one error and leave the old value, for a NaN that
        // reached the body would spread through its pose in the steps after.
        rb.mass = -1f;
        rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
        rb.MovePosition(new Vector3(float.PositiveInfinity, 0, 0));
        o.AddComponent<CapsuleCollider>().direction = 5;
        host.Frames(3);
        Assert.Equal(4, errors.Count);
        Assert.Equal(1f, rb.mass);
        Assert.Equal(Vector3.Zero, rb.position);
        Assert.Equal(1, o.GetComponent<CapsuleCollider>().direction);
    }
}

public class PhysicsDisposalTests
{
    [Fact]
    public void After_the_host_is_disposed_components_no_longer_reach_the_freed_world()
    {
        // Declared outside the using block so that the components outlive the host and can be
        // called once its world is gone.
        Rigidbody rb;
        CharacterJoint joint;
        using (var host = new HeadlessHost())
        {
            var a = new SceneObject("a");
            a.AddComponent<SphereCollider>();
            var parent = a.AddComponent<Rigidbody>();
            var b = new SceneObject("b", a.transform);
            b.AddComponent<BoxCollider>();
            rb = b.AddComponent<Rigidbody>();
            joint = b.AddComponent<CharacterJoint>();
            joint.connectedBody = parent;
            host.Frame();
            Assert.True(joint.connected);
        }
        // Disposing must clear the components' handles to the world: the body is null, the joint
        // is not connected and velocity reads as zero. The last two calls have no assertion; they
        // pass by not throwing.
        Assert.Null(rb.jitterBody);
        Assert.False(joint.connected);
        Assert.Equal(Vector3.Zero, rb.velocity);
        rb.AddForce(Vector3.One, ForceMode.Impulse);
        rb.sceneObject.SetActive(false);
    }
}

public class ReparentingTests
{
    [Fact]
    public void A_collider_moved_under_another_body_becomes_part_of_it()
    {
        using var host = new HeadlessHost();
        var weapon = new SceneObject("sword");
        weapon.transform.position = new Vector3(3, 0, 0);
        var blade = weapon.AddComponent<BoxCollider>();
        var hero = new SceneObject("hero");
        hero.AddComponent<SphereCollider>();
        var rb = hero.AddComponent<Rigidbody>();
        rb.useGravity = false;
        host.Frame();
        Assert.Null(blade.attachedRigidbody);
        // The second argument keeps the world pose, so the blade stays at x = 3 while its collider
        // passes from standing alone to being part of the hero's body.
        weapon.transform.SetParent(hero.transform, true);
        host.Frame();
        Assert.Same(rb, blade.attachedRigidbody);
        Assert.True(Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 10f, Physics.AllLayers, out var hit));
        Assert.Same(rb, hit.rigidbody);
        // It now moves with the body.
        rb.velocity = new Vector3(0, 0, 5);
        // Ten steps of 0.02 at speed 5 carry the hero and the blade 1 unit along z. The miss at z
        // = 0 afterwards shows that no shape was left behind at the blade's old place.
        host.Frames(10);
        Assert.True(Physics.Raycast(new Vector3(3, 5, 1), -Vector3.UnitY, 10f, Physics.AllLayers, out hit));
        Assert.Same(blade, hit.collider);
        Assert.False(Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, 10f));
    }
}

public class CollisionEnterTests
{
    sealed class Counter : Behaviour
    {
        public int hits;
        public override void OnCollisionEnter(Collision c) => hits++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_contact_that_starts_in_a_step_enters_in_that_step_however_many_start(bool repeatable)
    {
        using var host = new HeadlessHost();
        host.scene.physics.repeatable = repeatable;
        var g = new SceneObject("ground");
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        // More than the step's first record of contacts holds, all landing together.
        var crates = new List<Counter>();
        // Each crate's underside starts at 0.49 - 0.5 = -0.01, just inside the ground, so all 600
        // contacts begin in the first step. The crates are 1 wide and stand 2 apart, so the ground
        // is the only thing a crate touches and one hit each is the right count.
        for (int i = 0; i < 600; i++)
        {
            var o = new SceneObject("crate" + i);
            o.transform.position = new Vector3(i % 30 * 2f - 30, 0.49f, i / 30 * 2f - 20);
            o.AddComponent<BoxCollider>().size = Vector3.One;
            o.AddComponent<Rigidbody>();
            crates.Add(o.AddComponent<Counter>());
        }
        // Steps the world directly, so the count is read after exactly one step. The ten steps
        // that follow must add nothing: a contact that lasts is not entered again.
        host.scene.physics.Simulate(0.02f);
        Assert.All(crates, c => Assert.Equal(1, c.hits));
        for (int i = 0; i < 10; i++) host.scene.physics.Simulate(0.02f);
        Assert.All(crates, c => Assert.Equal(1, c.hits));
    }
}

public class PhysicsAllocationTests
{
    /// <summary>
    /// Only adds to integers, so the callbacks themselves allocate nothing; a growing list here
    /// would be counted against the physics step.
    /// </summary>
    sealed class Listener : Behaviour
    {
        public int hits, entries;
        public override void OnCollisionEnter(Collision c) => hits++;
        public override void OnTriggerEnter(Collider other) => entries++;
    }

    [Fact]
    public void A_steady_physics_step_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var g = new SceneObject("ground");
        g.transform.position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        // A zone with a body resting inside it, a listening body resting on the ground, walkers kept awake.
        var zone = new SceneObject("zone");
        var z = zone.AddComponent<BoxCollider>();
        z.size = new Vector3(3, 3, 3); z.isTrigger = true;
        zone.AddComponent<Listener>();
        var walkers = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            var o = new SceneObject("w" + i);
            o.transform.position = new Vector3(i * 1.5f - 5, 0.9f, 0);
            var c = o.AddComponent<CapsuleCollider>(); c.radius = 0.3f; c.height = 1.8f;
            var rb = o.AddComponent<Rigidbody>();
            rb.freezeRotation = true;
            o.AddComponent<Listener>();
            walkers.Add(rb);
        }
        var doll = RagdollTests.BuildRagdoll(new Vector3(8, 1.2f, 0), out _);
        var physics = host.scene.physics;
        void Step(int i)
        {
            // Only x and z are overwritten. Keeping y leaves falling and ground contact to the
            // solver, and the changing speed keeps the bodies from going to sleep, so the measured
            // steps do real work.
            foreach (var w in walkers) w.velocity = new Vector3(MathF.Sin(i * 0.05f), w.velocity.Y, 0);
            physics.Simulate(0.02f);
            physics.SyncTransforms();
        }
        // Lets the bodies settle and gives one-time costs, such as compiling methods and growing
        // buffers, time to pass before measuring. The measured run carries on from i = 300, so the
        // walkers' motion has no jump.
        for (int i = 0; i < 300; i++) Step(i);
        // Counts what this thread allocates, garbage already collected included, so a collection
        // during the run cannot hide anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 300; i < 400; i++) Step(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(Physics.CheckSphere(Vector3.Zero, 2f, Physics.AllLayers)); // the scene is really there
    }
}
