using System.Numerics;

namespace Fray.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World matrices are cached
/// and invalidated (with every descendant's) when anything above changes.
/// </summary>
public sealed class Transform
{
    public SceneObject sceneObject { get; }
    Transform _parent;
    readonly List<Transform> children = new();

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    Matrix4x4 _world = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    bool worldDirty = true;
    /// <summary>
    /// This transform and every one below it are dirty and marked changed, so a further invalidation has
    /// nothing to do: posing twenty bones of a rig costs one walk of it, not twenty.
    /// </summary>
    bool subtreeInvalid;
    /// <summary>
    /// This transform and every one below it are dirty and marked changed, and queued but for the parts that
    /// ride on a body (see <see cref="InvalidateCarried"/>): a further move of the body above has nothing to do.
    /// </summary>
    bool subtreeCarried;
    /// <summary>
    /// Every child is marked <see cref="subtreeInvalid"/> (or at least <see cref="subtreeCarried"/>), so an
    /// invalidation from here need not visit them: once this transform's own world pose has been worked out
    /// again, turning a fighter by code walks its root and not every part hung on it. Cleared as soon as any
    /// child loses its marks.
    /// </summary>
    bool childrenInvalid, childrenCarried;
    bool _hasChanged = true;

    /// <summary>Counts changes of this transform's own local pose and parent (not of those above it).</summary>
    internal int localVersion;
    /// <summary>
    /// Counts every change of a local scale or of a parent anywhere: while it stands still, no transform's
    /// world scale has changed, nor has any pose relative to a parent that itself did not move.
    /// </summary>
    internal static int structureEpoch;

    /// <summary>Set whenever the world pose changes; cleared by whoever consumes it (the physics push).</summary>
    public bool hasChanged
    {
        get => _hasChanged;
        set
        {
            _hasChanged = value;
            if (value) QueuePush();
            else
                for (var t = this; t.subtreeInvalid || t.subtreeCarried;)
                {
                    t.subtreeInvalid = t.subtreeCarried = false;
                    t = t._parent;
                    if (t == null) break;
                    t.childrenInvalid = t.childrenCarried = false;
                }
        }
    }

    /// <summary>The world whose bodies or colliders sit on this transform, and how many of them do.</summary>
    internal PhysicsWorld physics;
    internal int physicsParts;
    /// <summary>Rigid bodies in a world on this transform (the parts below ride on them).</summary>
    internal int bodiesCarried;
    /// <summary>Whether this transform waits in its world's list of changed transforms.</summary>
    internal bool pushQueued;
    /// <summary>When this transform was last first watched by its world, counted by the world.</summary>
    internal int watchOrder;

    void QueuePush()
    {
        if (physics != null && !pushQueued) { pushQueued = true; physics.Changed(this); }
    }

    internal Transform(SceneObject owner) { sceneObject = owner; }

    public Transform parent => _parent;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public string name { get => sceneObject.name; set => sceneObject.name = value; }

    public Transform root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    public int GetSiblingIndex() => _parent != null ? _parent.children.IndexOf(this) : sceneObject.scene?.RootIndex(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = _parent?.children;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform Find(string childName)
    {
        foreach (var c in children) if (c.name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search for a descendant by name.</summary>
    public Transform FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public void SetParent(Transform newParent, bool keepWorld = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this)) return; // never a cycle
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorld) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = sceneObject.activeInHierarchy;
        var scene = sceneObject.scene;
        if (_parent != null) _parent.children.Remove(this); else scene?.RemoveRoot(this);
        _parent = newParent;
        if (_parent != null) _parent.children.Add(this); else scene?.AddRoot(this);
        if (keepWorld)
        {
            var pr = _parent?.rotation ?? Quaternion.Identity;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(pr) * wr);
            _localPosition = _parent != null ? _parent.InverseTransformPoint(wp) : wp;
            var ps = _parent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        localVersion++;
        Interlocked.Increment(ref structureEpoch);
        BodiesMoved();
        Invalidate();
        sceneObject.ParentChanged(wasActive);
    }

    static float Div(float a, float b) => Math.Abs(b) < 1e-12f ? a : a / b;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; localVersion++; PoseChanged(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); localVersion++; PoseChanged(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; localVersion++; Interlocked.Increment(ref structureEpoch); Invalidate(); }
    }

    /// <summary>Local Euler angles in degrees (roll about z, then pitch about x, then yaw about y).</summary>
    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix { get { UpdateWorld(); return _world; } }

    /// <summary>The inverse of <see cref="localToWorldMatrix"/>, inverted once per change of the world pose.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            if (inverseDirty)
            {
                Matrix4x4.Invert(_world, out _worldInverse);
                inverseDirty = false;
            }
            return _worldInverse;
        }
    }

    Matrix4x4 _worldInverse;
    bool inverseDirty = true;

    public Vector3 position
    {
        get { UpdateWorld(); return _world.Translation; }
        set => localPosition = _parent != null ? _parent.InverseTransformPoint(value) : value;
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set => localRotation = _parent != null ? Quaternion.Inverse(_parent.rotation) * value : value;
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        SetPose(p, r);
        PoseChanged();
    }

    /// <summary>
    /// The pose its body's step gave this transform (the body's write-back, on any thread: it touches only
    /// this transform and those below): it is not queued for a push, nor are the parts riding on it.
    /// </summary>
    internal void SetPoseFromBody(Vector3 p, Quaternion r)
    {
        SetPose(p, r);
        InvalidateCarried(true, false, true);
    }

    void SetPose(Vector3 p, Quaternion r)
    {
        if (_parent == null)
        {
            _localRotation = Quaternion.Normalize(r);
            _localPosition = p;
        }
        else
        {
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * r);
            _localPosition = _parent.InverseTransformPoint(p);
        }
        localVersion++;
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathX.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void LookAt(Vector3 point) => LookAt(point, Vector3.UnitY);
    public void LookAt(Vector3 point, Vector3 worldUp)
    {
        var dir = point - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(dir, worldUp);
    }

    public void Translate(Vector3 worldDelta) => position += worldDelta;
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * MathX.Euler(eulerDegrees);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    // The world pose is worked out on first use after a change; the renderer's sorting threads may ask
    // for the same one at once (they work out the same values): it counts as clean only once written.
    void UpdateWorld()
    {
        if (!Volatile.Read(ref worldDirty)) return;
        if (subtreeInvalid || subtreeCarried)
        {
            subtreeInvalid = subtreeCarried = false;
            var p = _parent;
            if (p != null && (p.childrenInvalid || p.childrenCarried)) p.childrenInvalid = p.childrenCarried = false;
        }
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _world = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        inverseDirty = true;
        Volatile.Write(ref worldDirty, false);
    }

    /// <summary>
    /// This transform now hangs elsewhere in the tree: the bodies on it and below it (an arrow stuck in a
    /// fighter, a fighter's socket with the arrows in it moved onto its ragdoll) are told to their world,
    /// which takes their depth and outermost body anew before its next write-back.
    /// </summary>
    void BodiesMoved()
    {
        if (bodiesCarried > 0) physics?.BodiesMoved(this);
        for (int i = 0; i < children.Count; i++) children[i].BodiesMoved();
    }

    void Invalidate()
    {
        if (subtreeInvalid) return;
        _hasChanged = true;
        QueuePush();
        worldDirty = true;
        if (!childrenInvalid)
        {
            for (int i = 0; i < children.Count; i++) children[i].Invalidate();
            childrenInvalid = childrenCarried = true;
        }
        subtreeInvalid = true;
    }

    /// <summary>This transform's own pose changed (not its scale or parent).</summary>
    void PoseChanged()
    {
        if (bodiesCarried > 0) InvalidateCarried(true, true, false);
        else Invalidate();
    }

    /// <summary>
    /// <see cref="Invalidate"/> for a move of a transform that carries a rigid body, by code (the transform
    /// is queued and the body pushed) or by the body's own step (<see cref="SetPoseFromBody"/>: not queued).
    /// The colliders below that ride on a body (a fighter's capsule, a weapon's strike volume) keep their
    /// pose on it and are not queued: at a melee's step they were most of the push's walk. A subtree is
    /// marked wholly invalid only when all of it is queued, so that a later change below the body (a bone
    /// posed above a strike volume) still queues the part. Says whether this subtree was so marked.
    /// In the write-back (<paramref name="fromBody"/>), a body below that writes its own pose back after
    /// this one (a ragdoll's limb under its hips) is not queued either.
    /// </summary>
    bool InvalidateCarried(bool origin, bool queueOrigin, bool fromBody)
    {
        if (subtreeInvalid) return true;
        if (subtreeCarried) return false;
        _hasChanged = true;
        worldDirty = true;
        bool all = true;
        if (physics != null && !pushQueued)
        {
            if (origin ? !queueOrigin : RidesOnBody() || fromBody && WritesItselfBack()) all = false;
            else QueuePush();
        }
        if (childrenInvalid) { }
        else if (childrenCarried) all = false; // what they said when marked (one marked since as wholly invalid only loses a shortcut)
        else
        {
            bool below = true;
            for (int i = 0; i < children.Count; i++) below &= children[i].InvalidateCarried(false, false, fromBody);
            childrenCarried = true;
            childrenInvalid = below;
            all &= below;
        }
        subtreeCarried = true;
        subtreeInvalid = all;
        return all;
    }

    /// <summary>Whether the physics on this transform is only colliders of a rigid body above it (no body of its own, no static collider).</summary>
    bool RidesOnBody()
    {
        if (bodiesCarried > 0) return false;
        var list = sceneObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider { shape: not null, body: null }) return false;
        return true;
    }

    /// <summary>Whether a body of this world on this transform writes its pose back in the write-back now running.</summary>
    bool WritesItselfBack()
    {
        if (bodiesCarried == 0) return false;
        var list = sceneObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Rigidbody rb && rb.world == physics && rb.WritesBack) return true;
        return false;
    }

    internal List<Transform> childList => children;

    /// <summary>Hangs this (parentless, rootless) transform under a parent without life-cycle calls.</summary>
    internal void AttachRaw(Transform newParent)
    {
        _parent = newParent;
        newParent.children.Add(this);
        sceneObject.RefreshActive();
        localVersion++;
        Interlocked.Increment(ref structureEpoch);
        BodiesMoved();
        Invalidate();
    }
}
