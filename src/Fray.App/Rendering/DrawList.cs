using System.Numerics;
using System.Runtime.CompilerServices;
using Fray.Engine;

namespace Fray.App.Rendering;

/// <summary>
/// One frame's parts sorted for drawing, without touching the graphics library: every mesh renderer the
/// camera sees (or whose shadow it may see) goes into the group of its (mesh, colour, kind), a far part
/// with a coarser mesh, a part smaller than the preset's pixels or out of view not at all.
/// </summary>
public sealed class DrawList
{
    public struct GroupKey : IEquatable<GroupKey>
    {
        public Mesh mesh; public Fray.Engine.Color color; public MaterialKind kind;
        public bool Equals(GroupKey o) => ReferenceEquals(mesh, o.mesh) && color == o.color && kind == o.kind;
        public override bool Equals(object obj) => obj is GroupKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(mesh), color, kind);
    }

    /// <summary>The instances of one (mesh, colour, kind) this frame: those seen and those casting, as world matrices.</summary>
    public sealed class Group
    {
        public GroupKey key;
        public Matrix4x4[] all = new Matrix4x4[16];
        public Matrix4x4[] casters = new Matrix4x4[16];
        public int allCount, casterCount, idleFrames;
        public void Add(in Matrix4x4 m, bool seen, bool casts)
        {
            if (seen)
            {
                if (allCount == all.Length) Array.Resize(ref all, all.Length * 2);
                all[allCount++] = m;
            }
            if (!casts) return;
            if (casterCount == casters.Length) Array.Resize(ref casters, casters.Length * 2);
            casters[casterCount++] = m;
        }
    }

    readonly Dictionary<GroupKey, Group> groups = new();
    /// <summary>The groups in the order they came, each used within the last few seconds.</summary>
    public readonly List<Group> live = new();
    /// <summary>The preset whose detail and distances the parts are sorted by.</summary>
    public RenderQuality quality = RenderQuality.high;

    /// <summary>The round shadows on the ground this frame (where no shadow map is drawn): centre x, z, radius and darkness.</summary>
    public Vector4[] blobs = new Vector4[64];
    public int blobCount;

    /// <summary>Parts left out of the last frame because neither the camera nor the sun's box saw them.</summary>
    public int culled;

    /// <summary>Empties every group for a new frame (the groups and their arrays stay).</summary>
    public void Clear()
    {
        culled = 0;
        blobCount = 0;
        for (int i = 0; i < live.Count; i++) { live[i].allCount = 0; live[i].casterCount = 0; }
    }

    /// <summary>What one renderer adds to the frame: its world matrix, the mesh it is seen with and the one it casts with (either null for none), and its round shadow (radius 0 for none).</summary>
    struct Placed
    {
        public MeshRenderer renderer;
        public Mesh seen, cast;
        /// <summary>The groups they go to, where these were there already.</summary>
        public Group seenGroup, castGroup;
        public Matrix4x4 world;
        public Vector4 blob;
    }

    /// <summary>The places worked out for one run of renderers, in their order.</summary>
    sealed class Run
    {
        public Placed[] placed = new Placed[RunLength];
        public int count, culled;
    }

    /// <summary>Renderers sorted together on one thread; a scene with fewer than two runs of them is sorted on the calling thread.</summary>
    const int RunLength = 512;
    readonly List<Run> runs = new();
    readonly Action<int> placeRun;

    /// <summary>The frame being sorted, as the sorting threads read it.</summary>
    Registry<MeshRenderer> sorting;
    Frustum frustum, sunBox;
    Vector3 cameraAt, sunDirection;
    float pixelsPerUnit, minSeenSq, minCaster;
    bool shadowsNow;

    public DrawList() { placeRun = PlaceRun; }

    /// <summary>
    /// Sorts the visible renderers into groups for a camera at <paramref name="cameraPosition"/>;
    /// shadow casters are kept when they fall into the sun's box (<paramref name="lightViewProjection"/>,
    /// texels of <paramref name="shadowTexelSize"/>) and their part or their shadow is in view. A large
    /// scene's renderers are looked at in runs on several threads (each part's looking touches only
    /// what it reads), then taken into the groups in their order: the same frame as on one thread.
    /// </summary>
    public void Collect(Registry<MeshRenderer> renderers, in Matrix4x4 viewProjection, Vector3 cameraPosition, float pixelsPerUnitAtOne,
        bool shadows, in Matrix4x4 lightViewProjection, float shadowTexelSize, Vector3 sunDir)
    {
        // A part smaller on the screen than a fraction of a pixel, or in the shadow map than a texel, is left out.
        float minSeen = quality.minPixels / MathF.Max(1e-6f, pixelsPerUnitAtOne);
        minSeenSq = minSeen * minSeen;
        minCaster = shadowTexelSize * quality.minCasterTexels;
        Clear();
        frame++;
        frustum = new Frustum(viewProjection);
        sunBox = new Frustum(lightViewProjection);
        (sorting, cameraAt, pixelsPerUnit, shadowsNow, sunDirection) = (renderers, cameraPosition, pixelsPerUnitAtOne, shadows, sunDir);
        int n = (renderers.Count + RunLength - 1) / RunLength;
        while (runs.Count < n) runs.Add(new Run());
        if (n > 1)
        {
            WarmShapes();
            System.Threading.Tasks.Parallel.For(0, n, placeRun);
        }
        else if (n == 1) PlaceRun(0);
        for (int k = 0; k < n; k++)
        {
            var run = runs[k];
            culled += run.culled;
            for (int i = 0; i < run.count; i++)
            {
                ref var p = ref run.placed[i];
                if (p.blob.Z > 0)
                {
                    if (blobCount == blobs.Length) Array.Resize(ref blobs, blobs.Length * 2);
                    blobs[blobCount++] = p.blob;
                }
                if (p.seen != null) Add(p.seenGroup, p.renderer, p.seen, p.world, true, false);
                if (p.cast != null) Add(p.castGroup, p.renderer, p.cast, p.world, false, true);
                p = default;
            }
        }
        sorting = null;
        Prune();
    }

    void PlaceRun(int k)
    {
        var run = runs[k];
        run.count = run.culled = 0;
        int end = Math.Min(sorting.Count, (k + 1) * RunLength);
        for (int i = k * RunLength; i < end; i++)
        {
            ref var p = ref run.placed[run.count];
            Place(sorting[i], out p);
            p.seenGroup = Existing(p.renderer, p.seen);
            p.castGroup = Existing(p.renderer, p.cast);
            bool drawn = p.seen != null || p.cast != null;
            if (!drawn) run.culled++;
            if (drawn || p.blob.Z > 0) run.count++;
        }
    }

    /// <summary>Where one renderer goes this frame: nothing seen nor cast when it is left out (its round shadow may still fall into view).</summary>
    void Place(MeshRenderer r, out Placed p)
    {
        p = default;
        p.renderer = r;
        // A body out of view is left out whole (unless it may cast a shadow into the view, which its parts tell).
        var body = r.cullSphere;
        if (!shadowsNow && body != null && !BodySeen(body, frustum, cameraAt, pixelsPerUnit)) return;
        // A body small on the screen is drawn without its details: the hand-over's cost follows the parts.
        if (r.detail && body != null && !shadowsNow && body.pixels < quality.detailBodyPixels) return;
        var world = p.world = r.transform.localToWorldMatrix;
        var local = r.drawnMesh.bounds;
        var centre = Vector3.Transform(local.center, world);
        float scaleSq = MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        float radius = local.extents.Length() * MathF.Sqrt(scaleSq);
        float distanceSq = Vector3.DistanceSquared(centre, cameraAt);
        bool seen = frustum.Touches(centre, radius) && radius * radius >= minSeenSq * distanceSq;
        bool casts = shadowsNow && r.castShadows && radius >= minCaster && sunBox.Touches(centre, radius) && (seen || ShadowInView(frustum, centre, radius, sunDirection));
        if (r.blobShadow > 0 && !shadowsNow) p.blob = Blob(frustum, centre, r.blobShadow, sunDirection);
        if (!seen && !casts) return;
        var coarse = Coarse(r, 0);
        if (coarse == null)
        {
            p.seen = seen ? r.drawnMesh : null;
            p.cast = casts ? r.drawnMesh : null;
            return;
        }
        // Far parts and every shadow use fewer facets, the farthest fewer still; nobody sees the difference
        // there. The coarsest only while a part stays small on the screen (a far boulder keeps its roundness).
        float farthest = quality.farthestDistance;
        int farthestDetail = radius * pixelsPerUnit < CoarsestPixels * MathF.Sqrt(distanceSq) ? quality.farthestDetail : 1;
        if (seen) p.seen = distanceSq > farthest * farthest ? Coarse(r, farthestDetail) : distanceSq > quality.farDistance * quality.farDistance ? coarse : r.drawnMesh;
        if (casts) p.cast = Coarse(r, quality.casterDetail);
    }

    /// <summary>
    /// Whether the shadow of a part out of view may fall into it: the part's sphere, carried along the
    /// sunlight down to the ground, touches the view. The ground lies at height 0; a part below it casts
    /// nothing anyone sees.
    /// </summary>
    static bool ShadowInView(in Frustum view, Vector3 centre, float radius, Vector3 sunDir)
    {
        if (sunDir.Y > -0.05f || centre.Y + radius < 0) return false;
        float down = MathF.Max(0, centre.Y + radius) / -sunDir.Y;
        // The sphere swept from where it is to where its shadow lands, tested in a few steps.
        for (int k = 1; k <= 4; k++)
            if (view.Touches(centre + sunDir * (down * k / 4f), radius + down / 8f)) return true;
        return false;
    }

    /// <summary>Parts wider on the screen than this many pixels (their radius) are never drawn with the coarsest facets.</summary>
    const float CoarsestPixels = 8f;

    static readonly Mesh[,] coarseShapes = new Mesh[3, 6];
    static bool shapesWarm;

    /// <summary>Makes every built-in shape and its coarser versions (and their boxes) before threads look them up.</summary>
    static void WarmShapes()
    {
        if (shapesWarm) return;
        var probe = new MeshRenderer();
        foreach (PrimitiveMesh kind in Enum.GetValues<PrimitiveMesh>())
        {
            probe.primitive = kind;
            _ = probe.drawnMesh.bounds;
            for (int level = 0; level < coarseShapes.GetLength(0); level++) _ = Coarse(probe, level)?.bounds;
        }
        shapesWarm = true;
    }

    /// <summary>
    /// A version of a built-in shape with fewer facets (level 0), fewer still (1) or the fewest that still
    /// read as their shape a few pixels across (2), or null for generated meshes and flat shapes.
    /// </summary>
    static Mesh Coarse(MeshRenderer r, int level)
    {
        if (r.mesh != null) return null;
        int i = (int)r.primitive;
        if ((uint)i >= coarseShapes.GetLength(1)) return null;
        int facets = level switch { 0 => 8, 1 => 5, _ => 4 };
        // Welded: a software renderer shades every vertex it is handed, a pole's or a seam's copies too,
        // and sets up every triangle: the coarsest limbs, a few pixels thick, are three-sided.
        return coarseShapes[level, i] ??= r.primitive switch
        {
            PrimitiveMesh.Sphere => MeshBuilder.Weld(MeshBuilder.Sphere(0.5f, facets, level switch { 0 => 6, 1 => 4, _ => 2 })),
            PrimitiveMesh.Capsule => MeshBuilder.Weld(MeshBuilder.Capsule(0.5f, 2f, level == 2 ? 3 : facets, level == 0 ? 2 : 1)),
            PrimitiveMesh.Cylinder => MeshBuilder.Weld(MeshBuilder.Cylinder(0.5f, 0.5f, 2f, facets)),
            PrimitiveMesh.Cone => MeshBuilder.Weld(MeshBuilder.Cylinder(0.5f, 0f, 1f, facets)),
            _ => Mesh.Primitive(r.primitive),
        };
    }

    /// <summary>The six planes of a view-projection volume, for sphere tests.</summary>
    readonly struct Frustum
    {
        readonly Vector4 l, r, b, t, n, f;
        public Frustum(in Matrix4x4 m)
        {
            // Rows of the column-vector matrix are the columns of System.Numerics' layout.
            var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            l = Norm(c3 + c0); r = Norm(c3 - c0); b = Norm(c3 + c1); t = Norm(c3 - c1); n = Norm(c3 + c2); f = Norm(c3 - c2);
        }
        static Vector4 Norm(Vector4 p) { float k = new Vector3(p.X, p.Y, p.Z).Length(); return k > 1e-12f ? p / k : p; }
        static bool Outside(Vector4 p, Vector3 c, float radius) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -radius;
        public bool Touches(Vector3 c, float radius) =>
            !(Outside(l, c, radius) || Outside(r, c, radius) || Outside(b, c, radius) || Outside(t, c, radius) || Outside(n, c, radius) || Outside(f, c, radius));
    }

    public void Add(MeshRenderer r, Mesh mesh, in Matrix4x4 world, bool seen = true, bool casts = true) => Add(null, r, mesh, world, seen, casts);

    /// <summary>Adds a part to its group: <paramref name="known"/> when a sorting thread found it, else found or made now.</summary>
    void Add(Group known, MeshRenderer r, Mesh mesh, in Matrix4x4 world, bool seen, bool casts)
    {
        var key = known?.key ?? KeyOf(r, mesh);
        if (key.color.a <= 0.001f) return;
        var g = known;
        if (g == null && !groups.TryGetValue(key, out g))
        {
            g = new Group { key = key };
            groups[key] = g;
            live.Add(g);
        }
        // The ground casts nothing: nothing lies beneath it, and it would fill the whole shadow map.
        g.Add(world, seen, casts && r.castShadows && key.kind == MaterialKind.Lit);
    }

    static GroupKey KeyOf(MeshRenderer r, Mesh mesh) => new() { mesh = mesh, color = r.drawColor, kind = r.drawKind };

    /// <summary>The group a part goes to if there is one already (the sorting threads only read the groups).</summary>
    Group Existing(MeshRenderer r, Mesh mesh) => mesh != null && groups.TryGetValue(KeyOf(r, mesh), out var g) ? g : null;

    /// <summary>Counts the sortings of every list, so a sphere looked at by one is looked at again by the next.</summary>
    static int frame;

    /// <summary>Whether the camera sees a body's sphere this frame, and how large (looked at once a frame; a sphere destroyed counts as seen, so its parts are looked at one by one).</summary>
    bool BodySeen(CullSphere body, in Frustum view, Vector3 cameraPosition, float pixelsPerUnitAtOne)
    {
        if (Volatile.Read(ref body.lookedAt) != frame)
        {
            bool there = body.Exists();
            var at = there ? body.transform.position : default;
            body.seen = !there || view.Touches(at, body.radius);
            // A sphere destroyed counts as large: its parts keep their details.
            body.pixels = there ? body.radius * pixelsPerUnitAtOne / MathF.Max(1e-3f, Vector3.Distance(at, cameraPosition)) : float.MaxValue;
            // Marked looked at only once known: another sorting thread may ask for the same body meanwhile.
            Volatile.Write(ref body.lookedAt, frame);
        }
        return body.seen;
    }

    /// <summary>
    /// A round shadow on the ground (height 0) under a part at <paramref name="centre"/>, moved a little
    /// the way the sunlight falls and fainter and smaller the higher the part is: centre x, z, radius and
    /// darkness, or all zero when there is none or it is out of view.
    /// </summary>
    static Vector4 Blob(in Frustum view, Vector3 centre, float radius, Vector3 sunDir)
    {
        float height = MathF.Max(0, centre.Y);
        float fade = 1 - MathX.Clamp01(height / 3f);
        if (fade <= 0) return default;
        var along = sunDir.Y < -0.05f ? new Vector2(sunDir.X, sunDir.Z) / -sunDir.Y * MathF.Min(height, 1f) * 0.5f : Vector2.Zero;
        var ground = new Vector3(centre.X + along.X, 0, centre.Z + along.Y);
        radius *= 0.6f + 0.4f * fade;
        return view.Touches(ground, radius) ? new Vector4(ground.X, ground.Z, radius, fade) : default;
    }

    /// <summary>Forgets groups unused for a while, so colours that came and went do not pile up.</summary>
    void Prune()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var g = live[i];
            if (g.allCount > 0 || g.casterCount > 0) { g.idleFrames = 0; continue; }
            if (++g.idleFrames < 120) continue;
            groups.Remove(g.key);
            live[i] = live[^1];
            live.RemoveAt(live.Count - 1);
        }
    }

}
