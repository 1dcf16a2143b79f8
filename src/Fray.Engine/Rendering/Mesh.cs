using System.Numerics;

namespace Fray.Engine;

/// <summary>
/// Built-in shapes, sized as game authors expect: a box of 1 on each side, a sphere of diameter 1, a
/// capsule and a cylinder of height 2 and radius 0.5 (along y), a plane of 10 × 10 facing up, and a cone
/// of height 1 and base radius 0.5 with its tip up. Each is centred on the origin (the plane lies in y = 0).
/// </summary>
public enum PrimitiveMesh { Box, Sphere, Capsule, Cylinder, Plane, Cone }

/// <summary>
/// A triangle mesh made by code. Triangles wind clockwise seen from their front, as in the game's
/// left-handed world (numerically: the cross product (b − a) × (c − a) points out of the front face).
/// Content data: shared between copies of a template, never copied. Call <see cref="MarkChanged"/>
/// after editing the arrays so the renderer uploads them again.
/// </summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours, multiplied with the renderer's colour; empty for plain white.</summary>
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();

    /// <summary>Goes up on each change; the renderer re-uploads when it differs from what it holds.</summary>
    public int version { get; private set; }

    public void MarkChanged() => version++;

    /// <summary>The box around the vertices, worked out again only after a change (a new vertex array or <see cref="MarkChanged"/>): the renderer asks for every part every frame.</summary>
    public Bounds bounds
    {
        get
        {
            // Worked out again by whoever asks first; the box is written before what it was made from, so
            // the renderer's sorting threads asking at once all read a finished box.
            var of = vertices;
            if (!ReferenceEquals(Volatile.Read(ref boundsOf), of) || boundsVersion != version)
            {
                if (of.Length == 0) cachedBounds = new Bounds(Vector3.Zero, Vector3.Zero);
                else
                {
                    Vector3 min = of[0], max = of[0];
                    foreach (var v in of) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
                    cachedBounds = new Bounds((min + max) * 0.5f, max - min);
                }
                boundsVersion = version;
                Volatile.Write(ref boundsOf, of);
            }
            return cachedBounds;
        }
    }

    Bounds cachedBounds;
    Vector3[] boundsOf;
    int boundsVersion;

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkChanged();
    }

    /// <summary>Whether the arrays agree with each other (the renderer skips a mesh that is not).</summary>
    public string Validate()
    {
        if (triangles.Length % 3 != 0) return "the triangle list is not a multiple of three";
        foreach (var t in triangles) if (t < 0 || t >= vertices.Length) return "a triangle refers to a vertex that does not exist";
        if (normals.Length != 0 && normals.Length != vertices.Length) return "normals and vertices differ in number";
        if (uv.Length != 0 && uv.Length != vertices.Length) return "uv and vertices differ in number";
        if (colors.Length != 0 && colors.Length != vertices.Length) return "colours and vertices differ in number";
        if (vertices.Length > 65535) return "more than 65,535 vertices";
        return null;
    }

    static readonly Mesh[] primitives = new Mesh[6];

    /// <summary>The shared mesh of a built-in shape.</summary>
    public static Mesh Primitive(PrimitiveMesh kind)
    {
        int i = (int)kind;
        if ((uint)i >= primitives.Length) i = 0;
        return primitives[i] ??= kind switch
        {
            PrimitiveMesh.Sphere => MeshBuilder.Sphere(0.5f, 14, 10),
            PrimitiveMesh.Capsule => MeshBuilder.Capsule(0.5f, 2f, 12, 4),
            PrimitiveMesh.Cylinder => MeshBuilder.Cylinder(0.5f, 0.5f, 2f, 14),
            PrimitiveMesh.Plane => MeshBuilder.Plane(10f),
            PrimitiveMesh.Cone => MeshBuilder.Cylinder(0.5f, 0f, 1f, 14),
            _ => MeshBuilder.Box(Vector3.One),
        };
    }
}

/// <summary>Makes the built-in shapes and simple generated meshes.</summary>
public static class MeshBuilder
{
    sealed class Parts
    {
        public readonly List<Vector3> v = new(), n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> t = new();
        public int Add(Vector3 p, Vector3 normal, Vector2 texcoord) { v.Add(p); n.Add(normal); uv.Add(texcoord); return v.Count - 1; }
        /// <summary>A triangle turned so that its front faces along <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(f, outward) < 0) (b, c) = (c, b);
            t.Add(a); t.Add(b); t.Add(c);
        }
        public Mesh Build(string name) => new() { name = name, vertices = v.ToArray(), normals = n.ToArray(), uv = uv.ToArray(), triangles = t.ToArray() };
    }

    public static Mesh Box(Vector3 size)
    {
        var p = new Parts();
        var h = size * 0.5f;
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nrm in axes)
        {
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(nrm, u);
            var centre = nrm * h;
            var du = u * h; var dw = w * h;
            int a = p.Add(centre - du - dw, nrm, new(0, 0)), b = p.Add(centre + du - dw, nrm, new(1, 0));
            int c = p.Add(centre + du + dw, nrm, new(1, 1)), d = p.Add(centre - du + dw, nrm, new(0, 1));
            p.Tri(a, b, c, nrm); p.Tri(a, c, d, nrm);
        }
        return p.Build("Box");
    }

    public static Mesh Plane(float size)
    {
        var p = new Parts();
        float h = size * 0.5f;
        int a = p.Add(new(-h, 0, -h), Vector3.UnitY, new(0, 0)), b = p.Add(new(h, 0, -h), Vector3.UnitY, new(1, 0));
        int c = p.Add(new(h, 0, h), Vector3.UnitY, new(1, 1)), d = p.Add(new(-h, 0, h), Vector3.UnitY, new(0, 1));
        p.Tri(a, b, c, Vector3.UnitY); p.Tri(a, c, d, Vector3.UnitY);
        return p.Build("Plane");
    }

    public static Mesh Sphere(float radius, int slices, int rings) => Capsule(radius, 2 * radius, slices, Math.Max(2, rings / 2), "Sphere");

    /// <summary>A capsule along y of the given total height; a height of twice the radius is a sphere.</summary>
    public static Mesh Capsule(float radius, float height, int slices, int capRings, string name = "Capsule")
    {
        var p = new Parts();
        float half = MathF.Max(0, height * 0.5f - radius);
        // Rows from the top pole down: the upper cap (centre +half), then the lower cap (centre −half).
        var rows = new List<(float y, float r, float ny, float nr)>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI * 0.5f * i / capRings; // 0 at the pole
            rows.Add((half + radius * MathF.Cos(a), radius * MathF.Sin(a), MathF.Cos(a), MathF.Sin(a)));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI * 0.5f * i / capRings;
            rows.Add((-half - radius * MathF.Sin(a), radius * MathF.Cos(a), -MathF.Sin(a), MathF.Cos(a)));
        }
        int cols = slices + 1;
        for (int r = 0; r < rows.Count; r++)
            for (int s = 0; s <= slices; s++)
            {
                float phi = 2 * MathF.PI * s / slices;
                float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
                var (y, rad, ny, nr) = rows[r];
                p.Add(new(cx * rad, y, cz * rad), Vector3.Normalize(new(cx * nr, ny, cz * nr)), new((float)s / slices, (float)r / (rows.Count - 1)));
            }
        for (int r = 0; r + 1 < rows.Count; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                var mid = (p.v[a] + p.v[b] + p.v[c] + p.v[d]) * 0.25f;
                if (Vector3.Distance(p.v[a], p.v[b]) > 1e-6f) p.Tri(a, b, d, mid);
                if (Vector3.Distance(p.v[c], p.v[d]) > 1e-6f) p.Tri(a, d, c, mid);
            }
        return p.Build(name);
    }

    /// <summary>A cylinder (or, with a top radius of 0, a cone) along y, centred on the origin, with flat caps.</summary>
    public static Mesh Cylinder(float bottomRadius, float topRadius, float height, int slices)
    {
        var p = new Parts();
        float h = height * 0.5f;
        float slope = (bottomRadius - topRadius) / height;
        for (int s = 0; s <= slices; s++)
        {
            float phi = 2 * MathF.PI * s / slices;
            float cx = MathF.Cos(phi), cz = MathF.Sin(phi);
            var n = Vector3.Normalize(new(cx, slope, cz));
            p.Add(new(cx * bottomRadius, -h, cz * bottomRadius), n, new((float)s / slices, 0));
            p.Add(new(cx * topRadius, h, cz * topRadius), n, new((float)s / slices, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            var outward = p.n[a] + p.n[c];
            p.Tri(a, c, d, outward);
            if (topRadius > 0) p.Tri(a, d, b, outward);
        }
        Cap(p, -h, bottomRadius, -Vector3.UnitY, slices);
        if (topRadius > 0) Cap(p, h, topRadius, Vector3.UnitY, slices);
        return p.Build(topRadius > 0 ? "Cylinder" : "Cone");
    }

    /// <summary>
    /// The same surface with every vertex shared that can be: those at one place with one normal (a
    /// round shape's poles and seam) become one, and the triangles that then have no area (a sphere's
    /// empty band at its equator) go. It looks the same drawn with light, but without texture
    /// coordinates — which is what a drawing that shades every vertex wants of its far shapes.
    /// </summary>
    public static Mesh Weld(Mesh m)
    {
        var index = new Dictionary<(Vector3, Vector3), int>();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var map = new int[m.vertices.Length];
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var n = m.normals.Length == m.vertices.Length ? m.normals[i] : Vector3.Zero;
            var key = (Snap(m.vertices[i]), Snap(n));
            if (!index.TryGetValue(key, out int at))
            {
                at = vertices.Count;
                index[key] = at;
                vertices.Add(m.vertices[i]);
                normals.Add(n);
            }
            map[i] = at;
        }
        var triangles = new List<int>(m.triangles.Length);
        for (int i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            int a = map[m.triangles[i]], b = map[m.triangles[i + 1]], c = map[m.triangles[i + 2]];
            if (Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]).LengthSquared() < 1e-14f) continue;
            triangles.Add(a); triangles.Add(b); triangles.Add(c);
        }
        return new Mesh { name = m.name, vertices = vertices.ToArray(), normals = m.normals.Length == m.vertices.Length ? normals.ToArray() : Array.Empty<Vector3>(), triangles = triangles.ToArray() };
        static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X * 1e5f) / 1e5f + 0f, MathF.Round(v.Y * 1e5f) / 1e5f + 0f, MathF.Round(v.Z * 1e5f) / 1e5f + 0f);
    }

    /// <summary>A flat round cap: a fan from its first rim vertex (the same face as one from its centre, with two triangles fewer).</summary>
    static void Cap(Parts p, float y, float radius, Vector3 normal, int slices)
    {
        int first = p.v.Count;
        for (int s = 0; s < slices; s++)
        {
            float phi = 2 * MathF.PI * s / slices;
            p.Add(new(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius), normal, new(0.5f + MathF.Cos(phi) * 0.5f, 0.5f + MathF.Sin(phi) * 0.5f));
        }
        for (int s = 1; s + 1 < slices; s++) p.Tri(first, first + s, first + s + 1, normal);
    }
}
