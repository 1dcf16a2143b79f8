using System.Numerics;

namespace Fray.Engine;

/// <summary>
/// A world-space solid the navigation grid is baked from: an upright box (turned about the vertical
/// axis only) or an upright cylinder. Colliders are turned into these; tests and tools can list them directly.
/// </summary>
public struct NavShape
{
    public bool isCircle;
    /// <summary>Centre of the solid in world space.</summary>
    public Vector3 center;
    /// <summary>Half sizes along the box's own axes (x, y, z); for a cylinder x is the radius, y the half height.</summary>
    public Vector3 halfExtents;
    /// <summary>Cosine and sine of the box's turn about the vertical axis.</summary>
    public float cos, sin;

    public float top => center.Y + halfExtents.Y;
    public float bottom => center.Y - halfExtents.Y;

    /// <summary>A box of <paramref name="size"/> turned <paramref name="yawDegrees"/> about the vertical axis.</summary>
    public static NavShape Box(Vector3 center, Vector3 size, float yawDegrees = 0)
    {
        float a = yawDegrees * MathX.Deg2Rad;
        return new NavShape { center = center, halfExtents = Vector3.Abs(size) * 0.5f, cos = MathF.Cos(a), sin = MathF.Sin(a) };
    }

    /// <summary>An upright cylinder (a pillar, a tree, a standing capsule).</summary>
    public static NavShape Circle(Vector3 center, float radius, float height) =>
        new() { isCircle = true, center = center, halfExtents = new Vector3(MathF.Abs(radius), MathF.Abs(height) * 0.5f, MathF.Abs(radius)), cos = 1, sin = 0 };

    /// <summary>The world-space axis-aligned footprint (x, z), grown by <paramref name="grow"/>.</summary>
    internal void Footprint(float grow, out float minX, out float minZ, out float maxX, out float maxZ)
    {
        float ex, ez;
        if (isCircle) { ex = ez = halfExtents.X; }
        else
        {
            float c = MathF.Abs(cos), s = MathF.Abs(sin);
            ex = c * halfExtents.X + s * halfExtents.Z;
            ez = s * halfExtents.X + c * halfExtents.Z;
        }
        minX = center.X - ex - grow; maxX = center.X + ex + grow;
        minZ = center.Z - ez - grow; maxZ = center.Z + ez + grow;
    }

    /// <summary>Whether the point (x, z) lies within <paramref name="grow"/> of the footprint (rounded corners).</summary>
    internal bool Covers(float x, float z, float grow)
    {
        float dx = x - center.X, dz = z - center.Z;
        if (isCircle)
        {
            float r = halfExtents.X + grow;
            return dx * dx + dz * dz <= r * r;
        }
        // Into the box's own frame: a positive yaw turns +z toward +x.
        float lx = dx * cos - dz * sin;
        float lz = dx * sin + dz * cos;
        float ox = MathF.Max(MathF.Abs(lx) - halfExtents.X, 0);
        float oz = MathF.Max(MathF.Abs(lz) - halfExtents.Z, 0);
        return ox * ox + oz * oz <= grow * grow;
    }

    internal bool isValid =>
        float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z) &&
        float.IsFinite(halfExtents.X) && float.IsFinite(halfExtents.Y) && float.IsFinite(halfExtents.Z) &&
        float.IsFinite(cos) && float.IsFinite(sin);
}
