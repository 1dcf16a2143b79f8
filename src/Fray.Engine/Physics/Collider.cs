using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Fray.Engine.JitterMath;

namespace Fray.Engine;

/// <summary>
/// A shape attached to the nearest rigid body up its parents (a compound part of it, placed by its pose
/// relative to that body), or to a static body of its own when there is none. A trigger takes part in
/// overlap tests only: it reports entries and pushes nothing.
/// </summary>
public abstract class Collider : Behaviour
{
    [Authored] bool _isTrigger;
    /// <summary>Offset of the shape from the collider's transform, in its local space.</summary>
    public Vector3 center;

    internal int id;
    internal ColliderShape shape;
    internal Rigidbody body;          // the rigid body this collider is a part of, or null for a static one
    internal RigidBody staticBody;    // the static Jitter body of a collider without rigid body
    internal PhysicsWorld world;
    internal bool wantsCollision;
    internal Vector3 bakedScale;      // the scale the shape was built with
    Transform parentAtAttach;         // a new parent may mean a new body
    int pushedVersion = -1, pushedEpoch = -1; // the local pose and world scales of the last push

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            bool had = shape != null;
            if (had) Detach(true);
            _isTrigger = value;
            if (had) Attach();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody attachedRigidbody => shape != null ? body : FindBody();

    /// <summary>The world-space box around the shape (its transform's position when it is not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            if (shape == null || !HostPose(out var q, out var p)) return new Bounds(transform?.position ?? default, Vector3.Zero);
            shape.CalculateBoundingBox(q, p, out var box);
            return Bounds.FromMinMax(N(box.Min), N(box.Max));
        }
    }

    /// <summary>
    /// The pose the shape is placed by: its Jitter body's, or for a trigger on a rigid body (which rides in
    /// no Jitter body, see <see cref="Attach"/>) that rigid body's. False while the collider is not in the world.
    /// </summary>
    internal bool HostPose(out JQuaternion orientation, out JVector position)
    {
        var jb = shape?.RigidBody ?? (shape != null ? body?.body : null);
        if (jb == null || !jb.IsValid) { orientation = JQuaternion.Identity; position = JVector.Zero; return false; }
        orientation = jb.Orientation;
        position = jb.Position;
        return true;
    }

    /// <summary>A trigger on a rigid body: the world tests its overlaps itself, and Jitter never holds its shape.</summary>
    internal bool queryShape => _isTrigger && body != null;

    /// <summary>The Jitter2 shape in local space (unit pose); each kind builds its own from its size and scale.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale, out Quaternion axis);

    public override void OnEnable() => Attach();
    public override void OnDisable() => Detach(true);
    public override void OnDestroy() => Detach(true);

    /// <summary>The rigid body this collider would join now: the nearest one up its parents.</summary>
    internal Rigidbody FindBody()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.sceneObject.GetComponent<Rigidbody>();
            if (rb != null && !rb.destroyed) return rb;
        }
        return null;
    }

    /// <summary>Puts the shape into the world, on its rigid body or on a static body of its own.</summary>
    internal void Attach()
    {
        if (shape != null || destroyed || !isActiveAndEnabled || sceneObject.isTemplate) return;
        world = scene.physics;
        if (id == 0) id = world.NextId();
        var rb = FindBody();
        wantsCollision = world.Listens(this, rb);
        if (rb != null)
        {
            var jb = rb.EnsureBody();
            if (jb == null) return;
            shape = Reused(rb) ?? MakeShape(rb.transform);
            spare = null;
            body = rb;
            Label(shape);
            // A trigger on a body (a weapon's strike volume) stays out of Jitter: in its broad phase it was
            // re-filed every step and paired with every neighbour only to be filtered off, and adding and
            // removing it for every strike window re-balanced the tree. The world tests it against the
            // tree itself after each step (PhysicsWorld.FindTriggerOverlaps), placed by the body's pose.
            if (!_isTrigger) jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.ShapesChanged(this, true);
        }
        else
        {
            staticBody = world.world.CreateRigidBody();
            staticBody.MotionType = MotionType.Static;
            staticBody.Position = J(transform.position);
            staticBody.Orientation = J(transform.rotation);
            shape = MakeShape(null);
            Label(shape);
            staticBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            world.staticColliders.Add(this);
        }
        if (_isTrigger) world.triggers.Add(this);
        if (wantsCollision) world.listeningShapes++;
        parentAtAttach = transform.parent;
        pushedVersion = pushedEpoch = -1;
        world.Watch(transform);
        transform.hasChanged = false;
    }

    /// <summary>
    /// The layer and trigger flag the broad phase's pair filter reads, given before the shape joins the
    /// tree: the filter must answer for a pair as it did when the pair was filed, or the pair outlives it.
    /// </summary>
    void Label(ColliderShape s)
    {
        s.layer = sceneObject.layer;
        s.trigger = _isTrigger;
    }

    /// <summary>The object's layer changed: a shape in the broad phase is filed again under the new one.</summary>
    internal void LayerChanged()
    {
        if (shape == null || shape.layer == sceneObject.layer) return;
        Detach(true);
        Attach();
    }

    /// <summary>Takes the shape out of the world; its body is told so that it can update its mass.</summary>
    internal void Detach(bool notifyBody)
    {
        if (shape == null) return;
        var s = shape;
        shape = null;
        world.Unwatch(transform);
        if (_isTrigger) world.triggers.Remove(this);
        if (wantsCollision) world.listeningShapes--;
        if (body != null)
        {
            var rb = body;
            body = null;
            var jb = s.RigidBody;
            if (jb != null && jb.IsValid) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            spare = s;
            spareBody = rb;
            if (notifyBody) rb.ShapesChanged(this, false);
        }
        else if (staticBody != null)
        {
            if (staticBody.IsValid) world.world.Remove(staticBody);
            staticBody = null;
            world.staticColliders.Remove(this);
        }
    }

    internal void Forget() { shape = null; body = null; staticBody = null; spare = null; spareBody = null; }

    /// <summary>
    /// The shape this collider last had on <paramref name="rb"/>, posed anew, while nothing it was built from
    /// changed: a weapon's trigger switched on for every strike window makes no new shape each time.
    /// </summary>
    ColliderShape Reused(Rigidbody rb)
    {
        var s = spare;
        if (s == null || spareBody != rb || transform.parent != parentAtAttach
            || Vector3.DistanceSquared(transform.lossyScale, bakedScale) > 1e-8f) return null;
        Pose(rb.transform, s.axis, out var pos, out var rot);
        s.Translation = pos;
        s.Transformation = rot;
        return s;
    }

    /// <summary>
    /// Builds the shape ahead for a collider that waits switched off to join its body later (a ragdoll's
    /// bone, switched on at death): joining then takes this shape, posed anew, and makes none.
    /// </summary>
    public void Prepare()
    {
        if (shape != null || spare != null || destroyed) return;
        var rb = FindBody();
        if (rb == null) return;
        spare = MakeShape(rb.transform);
        spareBody = rb;
        parentAtAttach = transform.parent;
    }

    /// <summary>The shape kept from the last detach from a body, and that body.</summary>
    ColliderShape spare;
    Rigidbody spareBody;

    /// <summary>Rebuilds the shape after a size change or a move to another body.</summary>
    internal void Rebuild()
    {
        spare = null; // built from what has just changed
        if (shape == null) return;
        Detach(true);
        spare = null;
        Attach();
    }

    ColliderShape MakeShape(Transform bodyTransform)
    {
        bakedScale = transform.lossyScale;
        var inner = BuildShape(Abs(bakedScale), out var axis);
        Pose(bodyTransform, axis, out var pos, out var rot);
        return new ColliderShape(this, inner, pos, rot, axis);
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>The shape's pose relative to its body: the collider's pose relative to the body's transform plus the centre offset.</summary>
    void Pose(Transform bodyTransform, Quaternion axis, out JVector pos, out JMatrix rot)
    {
        var c = center * bakedScale;
        if (bodyTransform == null || bodyTransform == transform)
        {
            pos = J(c);
            rot = M(axis);
            return;
        }
        var inv = Quaternion.Inverse(bodyTransform.rotation);
        var relRot = Quaternion.Normalize(inv * transform.rotation);
        var relPos = Vector3.Transform(transform.position - bodyTransform.position, inv);
        pos = J(relPos + Vector3.Transform(c, relRot));
        rot = M(relRot * axis);
    }

    /// <summary>
    /// Pushes a changed transform to the world: a static body moves, a compound part moves on its body.
    /// Returns false when the shape must be rebuilt instead (new scale or new parent), which the caller does after its pass.
    /// </summary>
    internal bool PushPose()
    {
        if (shape == null) return true;
        var t = transform;
        // A part on its body's own transform, or on a child of it whose local pose did not change, stands
        // where it stood on its body as long as no scale or parent changed anywhere.
        if (body != null && pushedEpoch == Transform.structureEpoch && t.parent == parentAtAttach
            && (body.transform == t || t.parent == body.transform && pushedVersion == t.localVersion))
            return true;
        int epoch = Transform.structureEpoch, version = t.localVersion;
        var s = transform.lossyScale;
        if (transform.parent != parentAtAttach || Vector3.DistanceSquared(s, bakedScale) > 1e-8f) return false;
        if (staticBody != null)
        {
            staticBody.Position = J(transform.position);
            staticBody.Orientation = J(transform.rotation);
            return true;
        }
        if (body == null) return true;
        pushedEpoch = epoch;
        pushedVersion = version;
        if (body.transform == transform) return true;
        Pose(body.transform, shape.axis, out var pos, out var rot);
        var old = shape.Translation;
        var oldRot = shape.Transformation;
        if ((old - pos).LengthSquared() < 1e-10f && Same(oldRot, rot)) return true;
        shape.Translation = pos;
        shape.Transformation = rot;
        body.WakeUp();
        return true;
    }

    static bool Same(in JMatrix a, in JMatrix b) =>
        MathF.Abs(a.M11 - b.M11) + MathF.Abs(a.M12 - b.M12) + MathF.Abs(a.M13 - b.M13) +
        MathF.Abs(a.M21 - b.M21) + MathF.Abs(a.M22 - b.M22) + MathF.Abs(a.M23 - b.M23) +
        MathF.Abs(a.M31 - b.M31) + MathF.Abs(a.M32 - b.M32) + MathF.Abs(a.M33 - b.M33) < 1e-5f;

    /// <summary>The closest point of the shape's box to <paramref name="p"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 p) { var b = bounds; return Vector3.Clamp(p, b.min, b.max); }
}

/// <summary>The Jitter2 shape of one collider; it carries its collider so that filters and queries find it at once.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider collider;
    public readonly Quaternion axis;
    /// <summary>The collider's layer and whether it is a trigger, kept here for the broad phase's filter, which meets every pair of every step.</summary>
    public int layer;
    public bool trigger;

    public ColliderShape(Collider collider, RigidBodyShape inner, in JVector translation, in JMatrix rotation, Quaternion axis)
        : base(inner, translation, rotation)
    {
        this.collider = collider;
        this.axis = axis;
    }
}

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] Vector3 _size = Vector3.One;

    public Vector3 size { get => _size; set { if (_size == value) return; _size = value; Rebuild(); } }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        var s = Vector3.Max(_size * scale, new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A sphere.</summary>
public sealed class SphereCollider : Collider
{
    [Authored] float _radius = 0.5f;

    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; Rebuild(); } }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        return new SphereShape(MathF.Max(1e-3f, _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
    }
}

/// <summary>A capsule along one local axis (0 = x, 1 = y, 2 = z); its height includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] float _radius = 0.5f;
    [Authored] float _height = 2f;
    [Authored] int _direction = 1;

    public float radius { get => _radius; set { if (_radius == value) return; _radius = value; Rebuild(); } }
    public float height { get => _height; set { if (_height == value) return; _height = value; Rebuild(); } }
    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) { EngineLog.Error($"Capsule direction {value} on {name} is not an axis (0, 1 or 2); kept {_direction}."); return; }
            if (_direction == value) return;
            _direction = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale, out Quaternion axis)
    {
        int d = _direction is >= 0 and <= 2 ? _direction : 1;
        float along = d == 0 ? scale.X : d == 1 ? scale.Y : scale.Z;
        float across = d == 0 ? MathF.Max(scale.Y, scale.Z) : d == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        float r = MathF.Max(1e-3f, _radius * across);
        float length = MathF.Max(0f, _height * along - 2f * r);
        // Jitter's capsule lies along y; turn it onto the chosen axis.
        axis = d switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        return new CapsuleShape(r, length);
    }
}

/// <summary>A solid contact reported to OnCollisionEnter, seen from the receiving side.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider collider;
    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody rigidbody;
    /// <summary>Where the two touched, in world space.</summary>
    public Vector3 point;
    /// <summary>The contact normal, pointing from the other collider toward the receiver.</summary>
    public Vector3 normal;
    /// <summary>The other side's velocity minus the receiver's at the start of the contact.</summary>
    public Vector3 relativeVelocity;

    public Transform transform => collider?.transform;
    public SceneObject sceneObject => collider?.sceneObject;
}
