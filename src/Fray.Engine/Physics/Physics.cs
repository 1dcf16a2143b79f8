/*
 * Answers rays, sphere sweeps and sphere overlaps against the current scene's physics world, and
 * passes its gravity, sync and layer settings through. A query checks its input, stores its mask
 * and trigger choice in per-thread fields, then walks Jitter's dynamic tree, which calls back into
 * Accept for each candidate. Those fields must therefore be set on the querying thread before the
 * tree is entered. Without a current scene, queries find nothing and setters do nothing. No query
 * pushes changed transforms itself, so code that moves an object and asks at once must call
 * SyncTransforms first.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using static Fray.Engine.JitterMath;

namespace Fray.Engine;

/// <summary>What a ray or sweep hit.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point, normal;
    public float distance;
    public Rigidbody rigidbody => collider?.body;
    /// <summary>
    /// The body's object wins over the collider's own, so a hit on one part of a compound body
    /// gives the transform of the whole; a default hit gives null.
    /// </summary>
    public Transform transform => rigidbody != null ? rigidbody.transform : collider?.transform;
}

/// <summary>
/// Queries of the current scene's physics world and its settings. Trigger colliders are never hit
/// unless a query asks for them; a layer mask keeps only colliders whose object is on one of its layers.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    static PhysicsWorld world => Scene.current?.physics;

    public static bool autoSyncTransforms
    {
        get => world?.autoSyncTransforms ?? true;
        set { if (world != null) world.autoSyncTransforms = value; }
    }

    public static void SyncTransforms() => world?.SyncTransforms();

    public static Vector3 gravity
    {
        // Reading through world.world makes the Jitter world if the scene has none yet; with no
        // scene the usual 9.81 downward is reported.
        get => world != null ? N(world.world.Gravity) : new Vector3(0, -9.81f, 0);
        set { if (world != null) world.world.Gravity = J(value); }
    }

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => world?.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => world?.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    // Query state is kept in fields so that the filters are cached delegates: a query allocates nothing.
    [ThreadStatic] static int qMask;
    [ThreadStatic] static bool qTriggers;
    [ThreadStatic] static JVector qOrigin, qDirection;
    [ThreadStatic] static float qMax;
    /// <summary>
    /// Starts null on each thread, as an initializer on a thread-static field would run for one
    /// thread only; RaycastAll makes the list on first use.
    /// </summary>
    [ThreadStatic] static List<RaycastHit> qHits;
    static readonly DynamicTree.RayCastFilterPre rayPre = RayPre;
    static readonly DynamicTree.RayCastFilterPre rayCollect = RayCollect;
    static readonly DynamicTree.SweepCastFilterPre sweepPre = Accept;
    static readonly DynamicTree.FindNearestFilterPre nearPre = Accept;

    /// <summary>
    /// A collider's shape can be replaced, so only the one it currently holds counts. The mask is
    /// tested bit by bit: an object on layer 3 passes when bit 3, value 8, is set in qMask.
    /// </summary>
    static bool Accept(IDynamicTreeProxy p) =>
        p is ColliderShape s && s.collider.shape == s && (qTriggers || !s.collider.isTrigger) && (qMask & (1 << s.collider.sceneObject.layer)) != 0;

    static bool RayPre(IDynamicTreeProxy p) => Accept(p);

    /// <summary>
    /// Scales direction to unit length in the caller's variable, so that the distances Jitter
    /// returns are world units. A direction of (0, 0, 2) with maxDistance 5 becomes (0, 0, 1) and
    /// reaches 5 units, not 10.
    /// </summary>
    static bool Prepare(Vector3 origin, ref Vector3 direction, float maxDistance, int layerMask, bool hitTriggers)
    {
        // NaN needs its own test because NaN < 0 is false; a maxDistance of zero or positive
        // infinity is let through.
        if (world == null || !Finite(origin) || !Finite(direction) || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        float len = direction.Length();
        // A direction this short has no usable heading, and dividing by a zero length would give
        // NaN.
        if (len < 1e-9f) return false;
        direction /= len;
        qMask = layerMask; qTriggers = hitTriggers;
        return true;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false) =>
        Raycast(origin, direction, maxDistance, layerMask, out _, hitTriggers);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        if (!Prepare(origin, ref direction, maxDistance, layerMask, hitTriggers)) return false;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.world.DynamicTree.RayCast(J(origin), J(direction), max, rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not ColliderShape s) return false;
        hit = new RaycastHit { collider = s.collider, point = origin + direction * lambda, normal = N(normal), distance = lambda };
        return true;
    }

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        if (!Prepare(origin, ref direction, maxDistance, layerMask, hitTriggers)) return Array.Empty<RaycastHit>();
        qHits ??= new List<RaycastHit>();
        qHits.Clear();
        qOrigin = J(origin); qDirection = J(direction);
        qMax = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        // The pre-filter tests each candidate itself and refuses it, so the tree walks them all.
        world.world.DynamicTree.RayCast(qOrigin, qDirection, qMax, rayCollect, null, out _, out _, out _);
        // The tree meets colliders in no distance order, hence the sort; it is not stable, so hits
        // at equal distances may come in either order.
        qHits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return qHits.ToArray();
    }

    static bool RayCollect(IDynamicTreeProxy p)
    {
        if (!Accept(p) || p is not ColliderShape s) return false;
        // The shape's own ray test is given no limit, so a hit beyond qMax is dropped here.
        if (s.RayCast(qOrigin, qDirection, out var normal, out var lambda) && lambda <= qMax)
            qHits.Add(new RaycastHit { collider = s.collider, point = N(qOrigin) + N(qDirection) * lambda, normal = N(normal), distance = lambda });
        return false;
    }

    /// <summary>Sweeps a sphere along the ray; the first collider it would touch.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        // Written as a negation so that a NaN radius is refused along with zero and negative ones.
        if (!(radius > 0) || !Prepare(origin, ref direction, maxDistance, layerMask, hitTriggers)) return false;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var o = J(origin); var d = J(direction);
        if (!world.world.DynamicTree.SweepCastSphere(radius, o, d, max, sweepPre, null, out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        if (proxy is not ColliderShape s) return false;
        var n = N(normal);
        // The reported normal faces against the sweep, whichever way Jitter's points: one with a
        // positive dot product along direction is turned round.
        if (Vector3.Dot(n, direction) > 0) n = -n;
        hit = new RaycastHit { collider = s.collider, point = N(pointB), normal = n, distance = lambda };
        return true;
    }

    /// <summary>Whether any collider overlaps the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        if (world == null || !(radius > 0) || !Finite(position)) return false;
        qMask = layerMask; qTriggers = hitTriggers;
        var p = J(position);
        // A search distance of zero leaves only shapes that the sphere already reaches.
        return world.world.DynamicTree.FindNearestSphere(radius, p, 0f, nearPre, null, out _, out _, out _, out _, out _);
    }

    /// <summary>Every collider that overlaps the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        var list = new List<Collider>();
        OverlapSphere(position, radius, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the colliders overlapping the sphere; returns how many.</summary>
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = DefaultRaycastLayers, bool hitTriggers = false)
    {
        // Cleared before the checks, so a refused query leaves an empty list and not the previous
        // results.
        results.Clear();
        if (world == null || !(radius > 0) || !Finite(position)) return 0;
        qMask = layerMask; qTriggers = hitTriggers;
        var c = J(position);
        // The box only gathers candidates: with radius 1, a point at (0.9, 0.9, 0.9) from the
        // centre lies inside it but about 1.56 away, so the sink tests the real shapes.
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        var sink = new OverlapSink { center = c, sphere = new SupportPrimitives.Sphere(radius), results = results };
        world.world.DynamicTree.Query(ref sink, box);
        return results.Count;
    }

    /// <summary>
    /// Receives each proxy whose box meets the query box; being a struct passed by ref, it needs no
    /// allocation of its own.
    /// </summary>
    struct OverlapSink : ISink<IDynamicTreeProxy>
    {
        public JVector center;
        public SupportPrimitives.Sphere sphere;
        public List<Collider> results;

        public void Add(in IDynamicTreeProxy p)
        {
            if (!Accept(p) || p is not ColliderShape s || s.RigidBody == null) return;
            var body = s.RigidBody;
            var q = body.Orientation;
            // The sphere sits at the origin of the overlap test, so the body's position is taken
            // relative to its centre.
            var pos = body.Position - center;
            // The list is searched before adding, so a collider is listed once; colliders of the
            // same body are still listed separately.
            if (NarrowPhase.Overlap(sphere, s, q, pos) && !results.Contains(s.collider)) results.Add(s.collider);
        }
    }
}
