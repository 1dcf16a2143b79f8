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

    /// <summary>
    /// Sorts the visible renderers into groups for a camera at <paramref name="cameraPosition"/>;
    /// shadow casters are kept when they fall into the sun's box (<paramref name="lightViewProjection"/>,
    /// texels of <paramref name="shadowTexelSize"/>) and their part or their shadow is in view.
    /// </summary>
    public void Collect(Registry<MeshRenderer> renderers, in Matrix4x4 viewProjection, Vector3 cameraPosition, float pixelsPerUnitAtOne,
        bool shadows, in Matrix4x4 lightViewProjection, float shadowTexelSize, Vector3 sunDir)
    {
        // A part smaller on the screen than a fraction of a pixel, or in the shadow map than a texel, is left out.
        float minSeen = quality.minPixels / MathF.Max(1e-6f, pixelsPerUnitAtOne), minSeenSq = minSeen * minSeen;
        float farthest = quality.farthestDistance;
        float minCaster = shadowTexelSize * quality.minCasterTexels;
        Clear();
        frame++;
        var frustum = new Frustum(viewProjection);
        var sunBox = new Frustum(lightViewProjection);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // A body out of view is left out whole (unless it may cast a shadow into the view, which its parts tell).
            var body = r.cullSphere;
            if (!shadows && body != null && !BodySeen(body, frustum, cameraPosition, pixelsPerUnitAtOne)) { culled++; continue; }
            // A body small on the screen is drawn without its details: the hand-over's cost follows the parts.
            if (r.detail && body != null && !shadows && body.pixels < quality.detailBodyPixels) { culled++; continue; }
            var world = r.transform.localToWorldMatrix;
            var local = r.drawnMesh.bounds;
            var centre = Vector3.Transform(local.center, world);
            float scaleSq = MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
            float radius = local.extents.Length() * MathF.Sqrt(scaleSq);
            float distanceSq = Vector3.DistanceSquared(centre, cameraPosition);
            bool seen = frustum.Touches(centre, radius) && radius * radius >= minSeenSq * distanceSq;
            bool casts = shadows && r.castShadows && radius >= minCaster && sunBox.Touches(centre, radius) && (seen || ShadowInView(frustum, centre, radius, sunDir));
            if (r.blobShadow > 0 && !shadows) AddBlob(frustum, centre, r.blobShadow, sunDir);
            if (!seen && !casts) { culled++; continue; }
            var coarse = Coarse(r, 0);
            if (coarse == null) { Add(r, r.drawnMesh, world, seen, casts); continue; }
            // Far parts and every shadow use fewer facets, the farthest fewer still; nobody sees the difference
            // there. The coarsest only while a part stays small on the screen (a far boulder keeps its roundness).
            int farthestDetail = radius * pixelsPerUnitAtOne < CoarsestPixels * MathF.Sqrt(distanceSq) ? quality.farthestDetail : 1;
            var drawn = distanceSq > farthest * farthest ? Coarse(r, farthestDetail) : distanceSq > quality.farDistance * quality.farDistance ? coarse : r.drawnMesh;
            if (seen) Add(r, drawn, world, true, false);
            if (casts) Add(r, Coarse(r, quality.casterDetail), world, false, true);
        }
        Prune();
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

    public void Add(MeshRenderer r, Mesh mesh, in Matrix4x4 world, bool seen = true, bool casts = true)
    {
        var key = new GroupKey { mesh = mesh, color = r.drawColor, kind = r.drawKind };
        if (key.color.a <= 0.001f) return;
        if (!groups.TryGetValue(key, out var g))
        {
            g = new Group { key = key };
            groups[key] = g;
            live.Add(g);
        }
        // The ground casts nothing: nothing lies beneath it, and it would fill the whole shadow map.
        g.Add(world, seen, casts && r.castShadows && key.kind == MaterialKind.Lit);
    }

    /// <summary>Counts the sortings of every list, so a sphere looked at by one is looked at again by the next.</summary>
    static int frame;

    /// <summary>Whether the camera sees a body's sphere this frame, and how large (looked at once a frame; a sphere destroyed counts as seen, so its parts are looked at one by one).</summary>
    bool BodySeen(CullSphere body, in Frustum view, Vector3 cameraPosition, float pixelsPerUnitAtOne)
    {
        if (body.lookedAt != frame)
        {
            body.lookedAt = frame;
            bool there = body.Exists();
            var at = there ? body.transform.position : default;
            body.seen = !there || view.Touches(at, body.radius);
            // A sphere destroyed counts as large: its parts keep their details.
            body.pixels = there ? body.radius * pixelsPerUnitAtOne / MathF.Max(1e-3f, Vector3.Distance(at, cameraPosition)) : float.MaxValue;
        }
        return body.seen;
    }

    /// <summary>
    /// A round shadow on the ground (height 0) under a part at <paramref name="centre"/>, moved a little
    /// the way the sunlight falls and fainter and smaller the higher the part is; none when out of view.
    /// </summary>
    void AddBlob(in Frustum view, Vector3 centre, float radius, Vector3 sunDir)
    {
        float height = MathF.Max(0, centre.Y);
        float fade = 1 - MathX.Clamp01(height / 3f);
        if (fade <= 0) return;
        var along = sunDir.Y < -0.05f ? new Vector2(sunDir.X, sunDir.Z) / -sunDir.Y * MathF.Min(height, 1f) * 0.5f : Vector2.Zero;
        var ground = new Vector3(centre.X + along.X, 0, centre.Z + along.Y);
        radius *= 0.6f + 0.4f * fade;
        if (!view.Touches(ground, radius)) return;
        if (blobCount == blobs.Length) Array.Resize(ref blobs, blobs.Length * 2);
        blobs[blobCount++] = new Vector4(ground.X, ground.Z, radius, fade);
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
