/*
 * Keeps a box as centre and half-size, derives its corners on demand, and grows it in place by
 * rebuilding from merged corners.
 */
using System.Numerics;

namespace Fray.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center, extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    /// <summary>
    /// Needs min &lt;= max on each axis; swapped corners give negative extents, and Contains then
    /// rejects every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X &&
        p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y &&
        p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;

    /// <summary>
    /// Compares centre distance with summed extents per axis, so boxes that only touch count.
    /// </summary>
    public bool Intersects(Bounds o) =>
        MathF.Abs(center.X - o.center.X) <= extents.X + o.extents.X &&
        MathF.Abs(center.Y - o.center.Y) <= extents.Y + o.extents.Y &&
        MathF.Abs(center.Z - o.center.Z) <= extents.Z + o.extents.Z;

    /// <summary>
    /// A default box is a point at the origin, so growing one also takes in the origin.
    /// </summary>
    public void Encapsulate(Vector3 p) { var mn = Vector3.Min(min, p); var mx = Vector3.Max(max, p); this = FromMinMax(mn, mx); }
    public void Encapsulate(Bounds b) { var mn = Vector3.Min(min, b.min); var mx = Vector3.Max(max, b.max); this = FromMinMax(mn, mx); }
}
