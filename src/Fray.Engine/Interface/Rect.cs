/*
 * Describes an area by one corner and a size, and works out the far corner, centre and edges on
 * each read, so they follow any change to the fields. Intersect compares corners and goes back to
 * a size through MinMax.
 */
using System.Numerics;

namespace Fray.Engine;

/// <summary>An axis-aligned rectangle: x, y its bottom-left corner (y up), then its size.</summary>
[Serializable]
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    /// <summary>
    /// Corners are not sorted: a max below min gives a negative size, and Contains then finds no
    /// point.
    /// </summary>
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public float xMax => x + width;
    public float yMax => y + height;

    /// <summary>Inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public Rect Intersect(Rect o)
    {
        var lo = Vector2.Max(min, o.min);
        var hi = Vector2.Min(max, o.max);
        // Raising hi to lo stops a negative size when the two don't meet: x spans 0–2 and 5–8 give
        // lo 5, hi 2, so width 0 at x 5.
        return MinMax(lo, Vector2.Max(lo, hi));
    }

    public Rect Scaled(float s) => new(x * s, y * s, width * s, height * s);

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => $"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})";
}
