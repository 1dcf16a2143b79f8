/*
 * Measures what the scene layer adds to the physics engine by running one set of bodies through
 * both. Build fills plain lists of body and joint specs; BuildScene turns them into scene objects
 * with components, while Bare's constructor makes the bodies and joints directly in a Jitter2
 * world. Run warms up and times each side in turn, first without and then with threads, and prints
 * the ratio of the means. The walking rule, sleep limit and swing limit are written once per side,
 * so a change to one must be made to the other to keep the ratio meaningful.
 */
using System.Diagnostics;
using System.Numerics;
using Fray.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Fray.Bench;

/// <summary>
/// The physics step of a battle: rotation-locked capsule fighters walking on a ground box, plus jointed
/// ragdolls lying about, timed through the scene and against a bare Jitter2 world of the same bodies.
/// </summary>
public static class PhysicsBench
{
    const float Step = 0.02f;
    const int Warmup = 100, Frames = 300;

    enum Kind { Box, Capsule }

    sealed class BodySpec
    {
        /// <summary>
        /// Index in the body list, or -1 for a root. A parent must come before its children,
        /// because BuildScene looks up the parent's object while creating the child.
        /// </summary>
        public int parent = -1;
        public Vector3 position;   // world
        public Kind kind;
        /// <summary>
        /// A capsule's height is its whole length, caps included; direction is 0, 1 or 2 for x, y
        /// or z.
        /// </summary>
        public Vector3 size;       // box size, or (radius, height, direction)
        public float mass;
        public bool locked, walker;
    }

    /// <summary>
    /// body and connected are indices in the body list; anchor is a world point and axis a world
    /// direction.
    /// </summary>
    sealed class JointSpec { public int body, connected; public Vector3 anchor, axis; }

    static void Build(int fighters, int ragdolls, List<BodySpec> bodies, List<JointSpec> joints)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(fighters));
        for (int i = 0; i < fighters; i++)
        {
            // Fills a square row by row: 250 fighters give a side of 16. Steps of 1.1 leave 0.5
            // between neighbouring capsules 0.6 wide, and y = 0.9, half the height, puts the feet
            // on the ground at 0.
            var p = new Vector3((i % side - side / 2f) * 1.1f, 0.9f, (i / side - side / 2f) * 1.1f);
            bodies.Add(new BodySpec { position = p, kind = Kind.Capsule, size = new Vector3(0.3f, 1.8f, 1), mass = 70, locked = true, walker = true });
        }
        // Half the fighters' square plus 4, so the ragdolls begin clear of the crowd: a side of 22
        // gives 16.1.
        float edge = side * 0.55f + 4f;
        for (int r = 0; r < ragdolls; r++)
        {
            var at = new Vector3(-edge + (r % 20) * 2f, 0.9f, edge + (r / 20) * 2.5f);
            // Adds one part, placed relative to its parent, and the joint that holds it; a root
            // gets no joint. The returned index serves as parent for the next part. A whole
            // ragdoll comes to 11 bodies and 10 joints.
            int Add(int parent, Vector3 offset, Kind k, Vector3 size, float mass, Vector3 anchorOffset, Vector3 axis)
            {
                var pos = (parent < 0 ? at : bodies[parent].position) + offset;
                bodies.Add(new BodySpec { parent = parent, position = pos, kind = k, size = size, mass = mass });
                int id = bodies.Count - 1;
                if (parent >= 0) joints.Add(new JointSpec { body = id, connected = parent, anchor = pos + anchorOffset, axis = axis });
                return id;
            }
            int pelvis = Add(-1, Vector3.Zero, Kind.Box, new Vector3(0.3f, 0.2f, 0.2f), 10, default, default);
            int chest = Add(pelvis, new Vector3(0, 0.3f, 0), Kind.Box, new Vector3(0.35f, 0.35f, 0.2f), 10, new Vector3(0, -0.175f, 0), Vector3.UnitY);
            Add(chest, new Vector3(0, 0.3f, 0), Kind.Box, new Vector3(0.2f, 0.22f, 0.2f), 4, new Vector3(0, -0.12f, 0), Vector3.UnitY);
            foreach (float s in new[] { -1f, 1f })
            {
                // The anchor sits at the arm's inner end: a capsule 0.3 long reaches 0.15 from its
                // centre, and s mirrors the offsets for the other side.
                int arm = Add(chest, new Vector3(s * 0.33f, 0.1f, 0), Kind.Capsule, new Vector3(0.06f, 0.3f, 0), 3, new Vector3(-s * 0.15f, 0, 0), Vector3.UnitX * s);
                Add(arm, new Vector3(s * 0.3f, 0, 0), Kind.Capsule, new Vector3(0.05f, 0.3f, 0), 2, new Vector3(-s * 0.15f, 0, 0), Vector3.UnitX * s);
                int thigh = Add(pelvis, new Vector3(s * 0.1f, -0.32f, 0), Kind.Capsule, new Vector3(0.07f, 0.42f, 1), 7, new Vector3(0, 0.21f, 0), -Vector3.UnitY);
                Add(thigh, new Vector3(0, -0.42f, 0), Kind.Capsule, new Vector3(0.06f, 0.42f, 1), 4, new Vector3(0, 0.21f, 0), -Vector3.UnitY);
            }
        }
    }

    /// <summary>Keeps a fighter walking toward the middle of the field, as chasing fighters do.</summary>
    sealed class Walker : Behaviour
    {
        public Rigidbody body;
        public override void FixedUpdate()
        {
            var v = body.velocity;
            var to = -body.position; to.Y = 0;
            // Within 0.01 of the middle the walker stops, since normalizing a zero vector would
            // give NaN. The vertical speed is kept below, so that gravity still acts.
            var d = to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) * 1.5f : Vector3.Zero;
            body.velocity = new Vector3(d.X, v.Y, d.Z);
        }
    }

    /// <summary>
    /// Jitter2 capsules stand along y, so 0 turns y onto x, 2 turns y onto z, and 1 needs no turn.
    /// </summary>
    static Quaternion Axis(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    static HeadlessHost BuildScene(List<BodySpec> bodies, List<JointSpec> joints, bool threaded)
    {
        var host = new HeadlessHost(Step);
        // A threshold of zero allows threads at any number of awake bodies; int.MaxValue is out of
        // reach and keeps them off.
        host.scene.physics.threadedFromAwakeBodies = threaded ? 0 : int.MaxValue;
        host.scene.physics.autoSyncTransforms = false; // as the game runs it
        host.scene.afterFrame += () => host.scene.physics.SyncTransforms();
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        var objs = new SceneObject[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var o = b.parent < 0 ? new SceneObject("body" + i) : new SceneObject("bone" + i, objs[b.parent].transform);
            // A world position, set after parenting, so a bone lands where its spec says wherever
            // its parent stands.
            o.transform.position = b.position;
            if (b.kind == Kind.Box) o.AddComponent<BoxCollider>().size = b.size;
            else { var c = o.AddComponent<CapsuleCollider>(); c.radius = b.size.X; c.height = b.size.Y; c.direction = (int)b.size.Z; }
            var rb = o.AddComponent<Rigidbody>();
            rb.mass = b.mass;
            rb.freezeRotation = b.locked;
            rb.sleepThreshold = 0.5f;
            if (b.walker) o.AddComponent<Walker>().body = rb;
            objs[i] = o;
        }
        foreach (var j in joints)
        {
            var cj = objs[j.body].AddComponent<CharacterJoint>();
            // The world anchor becomes local to the body; the axis can pass unchanged because the
            // objects are created without rotation.
            cj.anchor = objs[j.body].transform.InverseTransformPoint(j.anchor);
            cj.axis = j.axis;
            cj.swingLimit = 45f;
            cj.connectedBody = objs[j.connected].GetComponent<Rigidbody>();
        }
        return host;
    }

    static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    sealed class Bare
    {
        public World world = new();
        public List<RigidBody> walkers = new();

        public Bare(List<BodySpec> bodies, List<JointSpec> joints)
        {
            world.SolverIterations = (8, 4);
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(400, 1, 400));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            ground.Friction = 0.5f;
            var made = new RigidBody[bodies.Count];
            // The speed at which half its square equals 0.5, the sleepThreshold given in
            // BuildScene: the root of 2 x 0.5, which is 1.
            float sleep = MathF.Sqrt(2f * 0.5f);
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                var rb = world.CreateRigidBody();
                // Jitter2 takes the length between the caps, so both radii come off the height:
                // 1.8 - 2 x 0.3 = 1.2 for a fighter. The floor of 0 guards capsules shorter than
                // their own width.
                RigidBodyShape inner = b.kind == Kind.Box ? new BoxShape(b.size.X, b.size.Y, b.size.Z) : new CapsuleShape(b.size.X, MathF.Max(0, b.size.Y - 2 * b.size.X));
                var q = b.kind == Kind.Capsule ? Axis((int)b.size.Z) : Quaternion.Identity;
                rb.AddShape(new TransformedShape(inner, JVector.Zero, JMatrix.CreateFromQuaternion(new JQuaternion(q.X, q.Y, q.Z, q.W))));
                rb.Position = J(b.position);
                rb.DeactivationThreshold = (sleep, sleep);
                rb.Friction = 0.5f;
                rb.Restitution = 0f;
                rb.Damping = (0f, 0.05f * PhysicsBench.Step);
                // The true flag marks both values as inverses: a zero inverse inertia means no
                // torque can turn the body, which locks its rotation. Other bodies get their
                // inertia from their shapes, so this must follow AddShape.
                if (b.locked) rb.SetMassInertia(JSymmetricMatrix.Zero, 1f / b.mass, true); else rb.SetMassInertia(b.mass);
                if (b.walker) walkers.Add(rb);
                made[i] = rb;
            }
            foreach (var j in joints)
            {
                var b1 = made[j.connected]; var b2 = made[j.body];
                // Three constraints make up one character joint: the socket holds the anchor point
                // together, the cone limits the swing and the last one limits the twist.
                world.CreateConstraint<BallSocket>(b1, b2).Initialize(J(j.anchor));
                world.CreateConstraint<ConeLimit>(b1, b2).Initialize(J(j.axis), AngularLimit.FromDegree(0, 45));
                world.CreateConstraint<TwistAngle>(b1, b2).Initialize(J(j.axis), J(j.axis), AngularLimit.FromDegree(-20, 70));
            }
        }

        public void Step(bool threaded)
        {
            foreach (var rb in walkers)
            {
                var v = rb.Velocity;
                var to = -rb.Position; to.Y = 0;
                var d = to.LengthSquared() > 1e-4f ? JVector.Normalize(to) * 1.5f : JVector.Zero;
                rb.Velocity = new JVector(d.X, v.Y, d.Z);
            }
            // Qualified because inside Bare the plain name Step means this method, not the
            // constant.
            world.Step(PhysicsBench.Step, threaded);
        }
    }

    public static void Run()
    {
        foreach (var (fighters, ragdolls) in new[] { (100, 0), (250, 0), (450, 5), (1800, 20) })
        {
            // Built once per case and only read afterwards, so both sides and both threading modes
            // start from identical bodies.
            var bodies = new List<BodySpec>(); var joints = new List<JointSpec>();
            Build(fighters, ragdolls, bodies, joints);
            foreach (bool threaded in new[] { false, true })
            {
                string label = $"{bodies.Count} bodies ({ragdolls} ragdolls){(threaded ? ", threaded" : "")}";
                double ours;
                // The block disposes the scene before the bare world is made, so the two never run
                // side by side.
                using (var host = BuildScene(bodies, joints, threaded))
                {
                    host.Frames(Warmup);
                    var ms = new List<double>(Frames);
                    double jitterMs = 0;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int f = 0; f < Frames; f++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        host.Frame();
                        ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                        // Sums the stages of Jitter's latest step, outside the frame's timer; the
                        // report below subtracts their mean per frame from the whole frame to
                        // leave the scene's own cost.
                        foreach (var t in host.scene.physics.world.DebugTimings) jitterMs += t;
                    }
                    long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
                    ours = ms.Average();
                    int awake = host.scene.physics.rigidbodies.Count(r => !r.IsSleeping());
                    Program.Report($"physics frame, {label}", ms, alloc);
                    Console.WriteLine($"{"",-40} awake at the end: {awake} of {bodies.Count}; our share of the frame (outside Jitter's step) {ours - jitterMs / Frames:F3} ms");
                }
                var bare = new Bare(bodies, joints);
                // As many untimed steps as the scene had, so both are measured from the same point
                // of the simulation.
                for (int f = 0; f < Warmup; f++) bare.Step(threaded);
                var bms = new List<double>(Frames);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                for (int f = 0; f < Frames; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    bare.Step(threaded);
                    bms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                long balloc = GC.GetAllocatedBytesForCurrentThread() - b0;
                double bareMean = bms.Average();
                Program.Report($"bare Jitter2 step, {label}", bms, balloc);
                // A ratio of 1.25 means that a scene frame takes a quarter longer than the bare
                // step.
                Console.WriteLine($"{"",-40} ratio ours / bare: {ours / bareMean:F2}");
                // Bare is not disposable itself, so its world has to be released by hand before
                // the next round.
                bare.world.Dispose();
            }
        }
    }
}
