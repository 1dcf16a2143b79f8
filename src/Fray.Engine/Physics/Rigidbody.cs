using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Fray.Engine.JitterMath;

namespace Fray.Engine;

/// <summary>How AddForce changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A force over the coming physics step: Δv = F·dt / m.</summary>
    Force,
    /// <summary>An acceleration over the coming physics step, mass ignored: Δv = a·dt.</summary>
    Acceleration,
    /// <summary>An instant impulse: Δv = J / m.</summary>
    Impulse,
    /// <summary>An instant velocity change, mass ignored: Δv = v.</summary>
    VelocityChange,
}

/// <summary>Discrete bodies are tested at step ends; continuous ones sweep so that fast small bodies (arrows) hit thin walls.</summary>
public enum CollisionDetectionMode { Discrete, Continuous }

/// <summary>
/// A body moved by the physics world. Its colliders are those of its own object and of its children
/// that have no nearer rigid body. Dynamic bodies write their poses to their transforms after each step;
/// kinematic ones follow their transforms or MovePosition/MoveRotation and push dynamic bodies.
/// </summary>
public sealed class Rigidbody : Component
{
    [Authored] float _mass = 1f;
    [Authored] bool _isKinematic;
    [Authored] bool _useGravity = true;
    [Authored] bool _freezeRotation;
    [Authored] float _sleepThreshold = 0.005f;
    [Authored] CollisionDetectionMode _collisionDetectionMode;
    /// <summary>Friction and bounciness given to the Jitter body.</summary>
    public float friction = 0.5f, restitution = 0f;
    /// <summary>Share of linear and angular velocity lost per second (0 = none).</summary>
    public float drag = 0f, angularDrag = 0.05f;

    internal int id;
    /// <summary>Ignored pairs (jointed neighbours) this body is one of; the broad phase looks pairs up only when both have some.</summary>
    internal int ignoredPartners;
    internal RigidBody body;
    internal PhysicsWorld world;
    internal int depth;                       // hierarchy depth: parents write back before children
    internal bool leaving;                    // removed from the world, its entry in the world's list not yet dropped
    internal bool listed;                     // in its world's list of bodies (whose poses it writes back)
    internal readonly List<Collider> colliders = new();
    internal readonly List<CharacterJoint> joints = new();
    bool hasMove, hasTurn;
    /// <summary>Whether a move or a turn was asked of this body and not yet made.</summary>
    internal bool movePending => hasMove || hasTurn;
    Vector3 moveTarget;
    Quaternion turnTarget;
    Vector3 lastPushedPosition;
    Quaternion lastPushedRotation;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) { EngineLog.Error($"Rigid body {name}: mass {value} must be positive; kept {_mass}."); return; }
            _mass = value;
            UpdateMass();
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (listed) world.kinematicBodies += value ? 1 : -1;
            ApplySettings();
        }
    }
    public bool useGravity { get => _useGravity; set { _useGravity = value; if (body != null) body.AffectedByGravity = value; } }
    /// <summary>Locks rotation (zero inverse inertia): a fighter's root stays upright whatever hits it.</summary>
    public bool freezeRotation { get => _freezeRotation; set { if (_freezeRotation == value) return; _freezeRotation = value; UpdateMass(); } }

    /// <summary>Mass-normalised kinetic energy below which the body may fall asleep.</summary>
    public float sleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = MathF.Max(0f, value); ApplySleep(); }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set { _collisionDetectionMode = value; if (body != null) body.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    /// <summary>The Jitter2 body, while the rigid body is in the world.</summary>
    public RigidBody jitterBody => body;

    public Vector3 velocity
    {
        get => body != null ? N(body.Velocity) : Vector3.Zero;
        set { if (body == null || !Finite(value)) return; body.Velocity = J(value); WakeUp(); }
    }

    public Vector3 angularVelocity
    {
        get => body != null ? N(body.AngularVelocity) : Vector3.Zero;
        set { if (body == null || !Finite(value) || _freezeRotation) return; body.AngularVelocity = J(value); WakeUp(); }
    }

    /// <summary>The body's pose in the world (the transform's while it is not in the world). Setting teleports.</summary>
    public Vector3 position
    {
        get => body != null ? N(body.Position) : transform.position;
        set
        {
            if (!Finite(value)) return;
            if (body != null) { body.Position = J(value); WakeUp(); }
            transform.position = value;
            MarkPushed();
        }
    }

    public Quaternion rotation
    {
        get => body != null ? N(body.Orientation) : transform.rotation;
        set
        {
            value = Quaternion.Normalize(value);
            if (body != null) { body.Orientation = J(value); WakeUp(); }
            transform.rotation = value;
            MarkPushed();
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> during the next step: a kinematic body sweeps there and pushes what it meets, a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 target)
    {
        if (!Finite(target)) { EngineLog.Error($"Rigid body {name}: MovePosition to {target} ignored."); return; }
        moveTarget = target;
        hasMove = true;
        if (world != null) world.movesAsked = true;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z + target.W) || target.LengthSquared() < 1e-12f) { EngineLog.Error($"Rigid body {name}: MoveRotation to {target} ignored."); return; }
        turnTarget = Quaternion.Normalize(target);
        hasTurn = true;
        if (world != null) world.movesAsked = true;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force)) { EngineLog.Error($"Rigid body {name}: force {force} ignored."); return; }
        if (body == null || _isKinematic) return;
        body.Velocity += J(VelocityChange(force, mode));
        WakeUp();
    }

    /// <summary>A force applied at a world point: it also turns the body (unless rotation is locked).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force) || !Finite(point)) { EngineLog.Error($"Rigid body {name}: force {force} at {point} ignored."); return; }
        if (body == null || _isKinematic) return;
        // Whatever the mode, it comes down to an impulse of the same velocity change at the point.
        var impulse = J(VelocityChange(force, mode) * _mass);
        var p = J(point);
        body.ApplyImpulse(impulse, p, true);
    }

    Vector3 VelocityChange(Vector3 f, ForceMode mode)
    {
        float dt = scene?.clock.fixedDeltaTime ?? 0.02f;
        return mode switch
        {
            ForceMode.Force => f * (dt / _mass),
            ForceMode.Acceleration => f * dt,
            ForceMode.Impulse => f / _mass,
            _ => f,
        };
    }

    public bool IsSleeping() => body == null || !body.IsActive;
    public void WakeUp() { if (body != null && !body.IsActive) body.SetActivationState(true); }
    public void Sleep() { if (body != null && body.IsActive) body.SetActivationState(false); }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- life cycle ----

    public override void OnEnable()
    {
        if (EnsureBody() == null) return;
        // Colliders that were enabled before this body (and sit on static bodies or a farther body) join it now.
        var list = CollidersBelow();
        foreach (var c in list)
            if (c.shape != null && c.body != this && c.FindBody() == this) { c.Detach(true); c.Attach(); }
            else if (c.shape == null) c.Attach();
        list.Clear();
        for (int i = 0; i < joints.Count; i++) joints[i].Connect();
        GetComponent<CharacterJoint>()?.Connect();
    }

    public override void OnDisable() => RemoveBody();
    public override void OnDestroy() { RemoveBody(); DropParked(); }
    internal override void TornDown() => DropParked();

    /// <summary>
    /// A Jitter body made ahead, asleep, without shapes and unmoved by gravity, for a body that waits
    /// switched off to join the world later (a ragdoll's bone, switched on at death): joining then wakes
    /// this one and makes none. It costs Jitter's step nothing while it sleeps (no shape in the broad
    /// phase, no active island); it goes with the component if the component never joins.
    /// </summary>
    RigidBody parked;
    internal RigidBody parkedBody => parked;

    /// <summary>
    /// Makes the Jitter body ahead (see <see cref="parked"/>) for a body switched off now, so that switching it
    /// on later allocates no body: a ragdoll's bones at a fighter's start-up.
    /// </summary>
    public void Prepare()
    {
        if (body != null || parked != null || destroyed || sceneObject == null || sceneObject.isTemplate || scene == null) return;
        world = scene.physics;
        if (id == 0) id = world.NextId();
        parked = world.world.CreateRigidBody();
        parked.AffectedByGravity = false;
        parked.Position = J(transform.position);
        parked.Orientation = J(transform.rotation);
        parked.SetActivationState(false);
        world.parkedBodies++;
    }

    void DropParked()
    {
        if (parked == null) return;
        var p = parked;
        parked = null;
        world.parkedBodies--;
        if (p.IsValid && !world.world.IsDisposed) world.world.Remove(p);
    }

    /// <summary>Creates the Jitter body when the object is live in the scene; returns null otherwise.</summary>
    internal RigidBody EnsureBody()
    {
        if (body != null) return body;
        if (destroyed || sceneObject == null || !sceneObject.activeInHierarchy || sceneObject.isTemplate) return null;
        world = scene.physics;
        if (id == 0) id = world.NextId();
        if (parked != null)
        {
            // The body made ahead wakes (its sleep timer restarted) and takes this one's settings below.
            body = parked;
            parked = null;
            world.parkedBodies--;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.SetActivationState(true);
        }
        else body = world.world.CreateRigidBody();
        body.Tag = this;
        body.Position = J(transform.position);
        body.Orientation = J(transform.rotation);
        MarkPushed();
        depth = Depth();
        writeTop = FindTop();
        ApplySettings();
        world.AddBody(this);
        world.Watch(transform);
        transform.bodiesCarried++;
        transform.hasChanged = false;
        return body;
    }

    void RemoveBody()
    {
        if (body == null) return;
        var b = body;
        // Joints on either side lose their constraints with the body.
        for (int i = 0; i < joints.Count; i++) joints[i].Disconnect();
        GetComponent<CharacterJoint>()?.Disconnect();
        for (int i = 0; i < colliders.Count; i++) colliders[i].Detach(false);
        colliders.Clear();
        body = null;
        world.RemoveBody(this);
        world.Unwatch(transform);
        transform.bodiesCarried--;
        if (b.IsValid) world.world.Remove(b);
        // A collider that lives on (only this component went) falls back to the next body up, or a static one.
        if (!sceneObject.destroyed && sceneObject.activeInHierarchy)
        {
            var list = CollidersBelow();
            foreach (var c in list) if (c.shape == null) c.Attach();
            list.Clear();
        }
    }

    /// <summary>
    /// The active colliders on this object and below, in a list kept for the purpose: a ragdoll switched
    /// on or off makes no array per bone. Physics runs on the frame's thread; the list is emptied after use.
    /// </summary>
    List<Collider> CollidersBelow()
    {
        var list = collidersBelow;
        list.Clear();
        sceneObject.GetComponentsInChildren(list);
        return list;
    }

    [ThreadStatic] static List<Collider> _collidersBelow;
    static List<Collider> collidersBelow => _collidersBelow ??= new List<Collider>();

    /// <summary>The world is gone: drop every Jitter object without touching it.</summary>
    internal void Forget()
    {
        foreach (var c in colliders) c.Forget();
        colliders.Clear();
        foreach (var j in joints) j.Forget();
        GetComponent<CharacterJoint>()?.Forget();
        if (body != null) transform.bodiesCarried--;
        body = null;
        parked = null;
    }

    internal void ShapesChanged(Collider c, bool added)
    {
        if (added) { if (!colliders.Contains(c)) colliders.Add(c); }
        else colliders.Remove(c);
        if (!c.isTrigger) UpdateMass();
        WakeUp();
    }

    void ApplySettings()
    {
        if (body == null) return;
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.EnableCcd = _collisionDetectionMode == CollisionDetectionMode.Continuous;
        body.Friction = friction;
        body.Restitution = restitution;
        float dt = scene?.clock.fixedDeltaTime ?? 0.02f;
        body.Damping = (Math.Clamp(drag * dt, 0f, 1f), Math.Clamp(angularDrag * dt, 0f, 1f));
        ApplySleep();
        UpdateMass();
        WakeUp();
    }

    void ApplySleep()
    {
        if (body == null) return;
        // Energy per unit mass E = v²/2, so the speed threshold is √(2E), used for turning too.
        float v = MathF.Sqrt(2f * _sleepThreshold);
        body.DeactivationThreshold = (v, v);
    }

    /// <summary>Mass as set; inertia from the solid shapes scaled to that mass (triggers weigh nothing), or none when rotation is locked.</summary>
    void UpdateMass()
    {
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        if (_freezeRotation)
        {
            var zero = JSymmetricMatrix.Zero;
            body.SetMassInertia(zero, 1f / _mass, true);
            body.AngularVelocity = JVector.Zero;
            return;
        }
        JSymmetricMatrix sum = JSymmetricMatrix.Zero;
        float total = 0f;
        foreach (var c in colliders)
        {
            if (c.isTrigger || c.shape == null) continue;
            c.shape.CalculateMassInertia(out var inertia, out _, out var m);
            sum = Add(sum, inertia);
            total += m;
        }
        if (total <= 1e-9f)
        {
            // No solid shape: a unit sphere's inertia for this mass keeps the body sane.
            float i = 0.4f * _mass * 0.25f;
            var s = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            body.SetMassInertia(s, _mass, false);
            return;
        }
        sum = Scale(sum, _mass / total);
        body.SetMassInertia(sum, _mass, false);
    }

    static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    static JSymmetricMatrix Scale(in JSymmetricMatrix a, float s) =>
        new(a.M11 * s, a.M12 * s, a.M13 * s, a.M22 * s, a.M23 * s, a.M33 * s);

    // ---- stepping (called by the world) ----

    void MarkPushed() { lastPushedPosition = transform.position; lastPushedRotation = transform.rotation; }

    int Depth() { int d = 0; for (var t = transform.parent; t != null; t = t.parent) d++; return d; }

    /// <summary>Before a step: a transform moved by code reaches the body; MovePosition/MoveRotation take effect.</summary>
    internal void PushTransform()
    {
        var t = transform;
        if (t.hasChanged)
        {
            var p = t.position; var r = t.rotation;
            bool moved = p != lastPushedPosition, turned = r != lastPushedRotation;
            if (moved || turned)
            {
                // Only what changed goes to the body, and each setter re-files every shape in the broad
                // phase, so at most one of them runs. A rotation-locked body that is awake (a fighter turned
                // by its agent or its strike) takes a turn straight into its data: its inertia does not
                // turn with it, and the coming step re-files its shapes anyway.
                if (moved)
                {
                    if (turned) body.Data.Orientation = J(r);
                    body.Position = J(p);
                }
                else if (_freezeRotation && body.IsActive && body.MotionType == MotionType.Dynamic) body.Data.Orientation = J(r);
                else body.Orientation = J(r);
                lastPushedPosition = p; lastPushedRotation = r;
                world.pushes++;
                WakeUp();
            }
            t.hasChanged = false;
        }
    }

    internal void BeforeStep(float dt)
    {
        if (_isKinematic)
        {
            // Kinematic moves are velocities for one step, so that what they meet is pushed, not overlapped.
            body.Velocity = hasMove ? J((moveTarget - N(body.Position)) / dt) : JVector.Zero;
            if (hasTurn)
            {
                var q = turnTarget * Quaternion.Inverse(N(body.Orientation));
                if (q.W < 0) q = -q;
                float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
                float s = MathF.Sqrt(MathF.Max(0f, 1f - q.W * q.W));
                var axis = s > 1e-6f ? new Vector3(q.X, q.Y, q.Z) / s : Vector3.Zero;
                body.AngularVelocity = J(axis * (angle / dt));
            }
            else body.AngularVelocity = JVector.Zero;
            if (hasMove || hasTurn) WakeUp();
        }
        else
        {
            if (hasMove) { body.Position = J(moveTarget); WakeUp(); }
            if (hasTurn) { body.Orientation = J(turnTarget); WakeUp(); }
        }
    }

    /// <summary>Takes its depth in the tree anew (it, or something above it, hung elsewhere); true when it changed.</summary>
    internal bool NoticeDepth()
    {
        int d = Depth();
        if (d == depth) return false;
        depth = d;
        return true;
    }

    /// <summary>After a step, on the stepping thread: a kinematic move ends at its target in Jitter's data.</summary>
    internal void AfterStepBody()
    {
        if (_isKinematic && (hasMove || hasTurn))
        {
            if (hasMove) body.Position = J(moveTarget);
            if (hasTurn) body.Orientation = J(turnTarget);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Whether this body's pose goes to its transform at the coming write-back.</summary>
    internal bool WritesBack => listed && !leaving && body != null && Moved;

    /// <summary>Whether the step moved the body (awake and dynamic) or a move was asked of it.</summary>
    bool Moved => !_isKinematic && body.IsActive || hasMove || hasTurn;

    /// <summary>
    /// After <see cref="AfterStepBody"/>: the step's pose goes to the transform. Touches only this body's
    /// transform and those below it (and reads those above), so bodies of separate hierarchies may write
    /// back on separate threads, each hierarchy's in depth order.
    /// </summary>
    internal void WriteBack()
    {
        bool moved = Moved;
        hasMove = hasTurn = false;
        if (!moved) return;
        var p = N(body.Position); var r = N(body.Orientation);
        var t = transform;
        // The pose comes from the body: neither the transform nor the parts riding on it are queued for a
        // push (every one of them, from every writing thread at once, took a slot of the shared list only to
        // be skipped). The bodies below are, and are skipped if they write back themselves.
        t.SetPoseFromBody(p, r);
        lastPushedPosition = t.position; lastPushedRotation = t.rotation;
        t.hasChanged = false;
    }

    // ---- write-back groups (see PhysicsWorld.WriteBack) ----

    /// <summary>The outermost body of this world above this one (parents write back before children), or this body itself.</summary>
    internal Rigidbody writeTop;
    internal int groupStamp, groupIndex;
    /// <summary>This body's entry in its world's write-back groups (see PhysicsWorld.JoinGroups), and whether it is joining them now.</summary>
    internal int groupSlot = -1;
    /// <summary>The <see cref="groupSlot"/> of a body written after the groups (it joined under an older body).</summary>
    internal const int LateSlot = -2;
    internal bool joining;

    internal Rigidbody FindTop()
    {
        var up = FindBodyAbove();
        return up == null ? this : up.writeTop ?? up;
    }

    /// <summary>The nearest body of this world above this one that writes back, or none.</summary>
    internal Rigidbody FindBodyAbove()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            if (t.bodiesCarried == 0) continue;
            var list = t.sceneObject.components;
            for (int i = 0; i < list.Count; i++)
                // Only a body in the world's list writes back (a ragdoll's bodies made ahead are not, until a death wakes them).
                if (list[i] is Rigidbody rb && rb.listed && rb.world == world) return rb;
        }
        return null;
    }
}
