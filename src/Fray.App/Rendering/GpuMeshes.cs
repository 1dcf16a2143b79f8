/*
 * Hands out a Raylib copy of an engine mesh, keyed by the mesh object itself. TryGet compares
 * versions, frees an outdated copy, validates, then has Upload fill native arrays and send them to
 * the card. Entries stay until Dispose, and all of this needs the graphics context to be current.
 */
using Fray.Engine;
using RMesh = Raylib_cs.Mesh;

namespace Fray.App.Rendering;

/// <summary>Engine meshes uploaded to the graphics card once, and again when their version changes.</summary>
sealed unsafe class GpuMeshes : IDisposable
{
    sealed class Entry { public RMesh mesh; public int version; public bool valid; }
    readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);

    /// <summary>The uploaded mesh, or false when the mesh cannot be drawn (its fault is logged once).</summary>
    public bool TryGet(Mesh mesh, out RMesh gpu)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { version = int.MinValue };
            entries[mesh] = e;
        }
        if (e.version != mesh.version)
        {
            if (e.valid) { Raylib_cs.Raylib.UnloadMesh(e.mesh); e.valid = false; }
            // Noted before validation, so a faulty or empty mesh is not tried again on each call,
            // only after its version changes.
            e.version = mesh.version;
            var fault = mesh.Validate();
            if (fault != null) EngineLog.Error($"Mesh {mesh.name} cannot be drawn: {fault}");
            else if (mesh.vertices.Length > 0 && mesh.triangles.Length > 0) { e.mesh = Upload(mesh); e.valid = true; }
        }
        // On false this may still hold pointers already freed above, so callers must not use it.
        gpu = e.mesh;
        return e.valid;
    }

    /// <summary>
    /// UnloadMesh frees these arrays with Raylib's own allocator, so they must come from MemAlloc,
    /// not from managed memory.
    /// </summary>
    static T* Alloc<T>(int n) where T : unmanaged => (T*)Raylib_cs.Raylib.MemAlloc((uint)(n * sizeof(T)));

    static RMesh Upload(Mesh m)
    {
        int n = m.vertices.Length;
        var r = new RMesh { VertexCount = n, TriangleCount = m.triangles.Length / 3 };
        r.Vertices = Alloc<float>(n * 3);
        r.Normals = Alloc<float>(n * 3);
        r.TexCoords = Alloc<float>(n * 2);
        r.Colors = Alloc<byte>(n * 4);
        r.Indices = Alloc<ushort>(m.triangles.Length);
        for (int i = 0; i < n; i++)
        {
            var v = m.vertices[i];
            r.Vertices[i * 3] = v.X; r.Vertices[i * 3 + 1] = v.Y; r.Vertices[i * 3 + 2] = v.Z;
            // An optional array whose length differs from the vertex count is ignored whole:
            // normals then point up, uv is zero, colour white.
            var nn = m.normals.Length == n ? m.normals[i] : System.Numerics.Vector3.UnitY;
            r.Normals[i * 3] = nn.X; r.Normals[i * 3 + 1] = nn.Y; r.Normals[i * 3 + 2] = nn.Z;
            var uv = m.uv.Length == n ? m.uv[i] : default;
            r.TexCoords[i * 2] = uv.X; r.TexCoords[i * 2 + 1] = uv.Y;
            var c = m.colors.Length == n ? m.colors[i] : Color.white;
            r.Colors[i * 4] = ToByte(c.r); r.Colors[i * 4 + 1] = ToByte(c.g); r.Colors[i * 4 + 2] = ToByte(c.b); r.Colors[i * 4 + 3] = ToByte(c.a);
        }
        for (int i = 0; i < m.triangles.Length; i++) r.Indices[i] = (ushort)m.triangles[i];
        Raylib_cs.Raylib.UploadMesh(ref r, false);
        return r;
    }

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 127.5 and so 128, while 1.2 gives 306 and so 255.
    /// </summary>
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.valid) Raylib_cs.Raylib.UnloadMesh(e.mesh);
        entries.Clear();
    }
}
