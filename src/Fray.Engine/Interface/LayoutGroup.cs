using System.Numerics;

namespace Fray.Engine;

/// <summary>Room kept free inside a rectangle's edges, in interface units.</summary>
public struct Padding
{
    public float left, bottom, right, top;

    public Padding(float all) : this(all, all, all, all) { }
    public Padding(float horizontal, float vertical) : this(horizontal, vertical, horizontal, vertical) { }
    public Padding(float left, float bottom, float right, float top)
    {
        this.left = left;
        this.bottom = bottom;
        this.right = right;
        this.top = top;
    }

    /// <summary>Left + right, bottom + top.</summary>
    public readonly Vector2 size => new(left + right, bottom + top);
}

/// <summary>What a child tells the layout group it sits in: the size it prefers, its share of the room left over, or that it stays out.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Preferred width and height in interface units; below zero, the child's content decides (its group, its text, its rectangle).</summary>
    public float preferredWidth = -1, preferredHeight = -1;
    /// <summary>This child's weight in sharing the room left along a row or column; 0 takes none.</summary>
    public float flexible;
    /// <summary>The group neither places nor counts this child.</summary>
    public bool ignoreLayout;
}

/// <summary>
/// Places the rectangles of its shown children so that none of them names a coordinate, and can size
/// its own rectangle to them. The event system lays out the groups of the shown canvases every time it
/// looks at the interface (before casting pointers, before drawing), parents before children; a
/// group's size to content is measured from its children up. A child's anchors are put on the group's
/// alignment point, so its anchored position reads as its offset from that point.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding padding;
    /// <summary>Interface units between neighbouring children.</summary>
    public float spacing;
    /// <summary>Where the children stand in the room inside the padding when they do not fill it.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>Sizes the group's rectangle to its children plus padding on that axis, unless a group above it places it.</summary>
    public bool fitWidth, fitHeight;

    /// <summary>The size the group asks for: its children laid out, plus padding.</summary>
    public abstract Vector2 preferredSize { get; }

    private protected abstract void Arrange(Vector2 size);

    /// <summary>Sizes the group to its content where asked, then places its children in it.</summary>
    internal void Apply(RectTransform rect)
    {
        if ((fitWidth || fitHeight) && !PlacedByParent())
        {
            var want = preferredSize;
            var now = rect.size;
            var d = rect.sizeDelta;
            if (fitWidth) d.X += want.X - now.X;
            if (fitHeight) d.Y += want.Y - now.Y;
            rect.sizeDelta = d;
        }
        Arrange(rect.size);
    }

    bool PlacedByParent()
    {
        var parent = transform.parent;
        return parent != null && parent.sceneObject.GetComponent<LayoutGroup>() is { enabled: true } && Member(transform) != null;
    }

    /// <summary>The child's rectangle when the group counts it: shown, with a rectangle, not left out.</summary>
    private protected static RectTransform Member(Transform child)
    {
        var o = child.sceneObject;
        if (!o.activeSelf || o.destroyed) return null;
        if (o.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true }) return null;
        return o.GetComponent<RectTransform>();
    }

    private protected static float Flexible(RectTransform child) =>
        child.sceneObject.GetComponent<LayoutElement>() is { enabled: true } e ? Math.Max(0, e.flexible) : 0;

    /// <summary>
    /// How big a child wants to be: its layout element's preferred size, else its group's, else its
    /// label's, else its rectangle's. On an axis the group sizes itself (stretched, flexible), a child
    /// with nothing to say asks for nothing, so the size it was last given never props the group open.
    /// </summary>
    private protected static Vector2 PreferredOf(RectTransform child, bool sizedX, bool sizedY)
    {
        var o = child.sceneObject;
        Vector2 own;
        if (o.GetComponent<LayoutGroup>() is { enabled: true } g) own = g.preferredSize;
        else if (o.GetComponent<Label>() is { enabled: true } l) own = l.preferredSize;
        else
        {
            var s = child.size;
            own = new Vector2(sizedX ? 0 : s.X, sizedY ? 0 : s.Y);
        }
        if (o.GetComponent<LayoutElement>() is { enabled: true } e)
        {
            if (e.preferredWidth >= 0) own.X = e.preferredWidth;
            if (e.preferredHeight >= 0) own.Y = e.preferredHeight;
        }
        return own;
    }

    /// <summary>The alignment as fractions of the free room: x from the left, y from the top.</summary>
    private protected Vector2 alignment => new((int)childAlignment % 3 * 0.5f, (int)childAlignment / 3 * 0.5f);

    /// <summary>Gives a child this size with its top-left corner at (x, y) from the group's top-left corner, y downwards.</summary>
    private protected void Place(RectTransform child, Vector2 size, float x, float yDown, Vector2 groupSize)
    {
        var a = alignment;
        var anchor = new Vector2(a.X, 1 - a.Y);
        child.anchorMin = child.anchorMax = anchor;
        child.sizeDelta = size;
        var min = new Vector2(x, groupSize.Y - yDown - size.Y);
        child.anchoredPosition = min + size * child.pivot - anchor * groupSize;
    }

    private protected static float At(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private protected static Vector2 Axes(int axis, float along, float across) => axis == 0 ? new(along, across) : new(across, along);
}

/// <summary>Children one after another along one axis: a row left to right, a column top to bottom.</summary>
public abstract class LineLayout : LayoutGroup
{
    /// <summary>Children take the whole room across the line (a column's children its full width).</summary>
    public bool stretchChildren;

    readonly List<Vector2> measured = new();

    /// <summary>0 for a row, 1 for a column.</summary>
    private protected abstract int axis { get; }

    public override Vector2 preferredSize
    {
        get
        {
            int main = axis;
            float along = 0, across = 0;
            int n = 0;
            var kids = transform.childList;
            for (int i = 0; i < kids.Count; i++)
            {
                var rt = Member(kids[i]);
                if (rt == null) continue;
                var p = Preferred(rt);
                along += At(p, main);
                across = Math.Max(across, At(p, 1 - main));
                n++;
            }
            if (n > 1) along += spacing * (n - 1);
            return Axes(main, along, across) + padding.size;
        }
    }

    Vector2 Preferred(RectTransform child)
    {
        bool flexible = Flexible(child) > 0;
        return axis == 0 ? PreferredOf(child, flexible, stretchChildren) : PreferredOf(child, stretchChildren, flexible);
    }

    private protected override void Arrange(Vector2 size)
    {
        int main = axis, cross = 1 - main;
        var inner = size - padding.size;
        float innerAlong = At(inner, main), innerAcross = At(inner, cross);
        var kids = transform.childList;

        // Each child is measured once; the list is kept to spare the next frame an allocation.
        measured.Clear();
        float wanted = 0, weights = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var rt = Member(kids[i]);
            if (rt == null) continue;
            var p = Preferred(rt);
            measured.Add(p);
            wanted += At(p, main);
            weights += Flexible(rt);
        }
        int n = measured.Count;
        if (n == 0) return;
        wanted += spacing * (n - 1);
        float left = innerAlong - wanted;
        float perWeight = weights > 0 && left > 0 ? left / weights : 0;
        if (perWeight > 0) wanted = innerAlong;

        // Offsets from the top-left corner, y downwards.
        var align = alignment;
        var start = new Vector2(padding.left, padding.top);
        float along = At(start, main) + (innerAlong - wanted) * At(align, main);
        int k = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var rt = Member(kids[i]);
            if (rt == null) continue;
            var p = measured[k++];
            float length = At(p, main) + Flexible(rt) * perWeight;
            float width = stretchChildren ? innerAcross : At(p, cross);
            float acrossAt = At(start, cross) + (innerAcross - width) * At(align, cross);
            var at = Axes(main, along, acrossAt);
            Place(rt, Axes(main, length, width), at.X, at.Y, size);
            along += length + spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class RowLayout : LineLayout
{
    private protected override int axis => 0;
}

/// <summary>Children one under another, top to bottom.</summary>
public sealed class ColumnLayout : LineLayout
{
    private protected override int axis => 1;
}

/// <summary>Children in cells of one size, row by row from the top-left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    /// <summary>Cells in a row; 0 puts as many as fit the group's width (all in one row when the group fits its width to them).</summary>
    public int columns;

    int Count()
    {
        int n = 0;
        var kids = transform.childList;
        for (int i = 0; i < kids.Count; i++) if (Member(kids[i]) != null) n++;
        return n;
    }

    int Columns(int count, float width)
    {
        if (columns > 0) return columns;
        if (fitWidth) return Math.Max(1, count);
        return Math.Max(1, (int)((width - padding.size.X + spacing) / (cellSize.X + spacing)));
    }

    Vector2 Block(int count, int cols)
    {
        if (count == 0) return Vector2.Zero;
        int across = Math.Min(cols, count), down = (count + cols - 1) / cols;
        return new Vector2(across * cellSize.X + (across - 1) * spacing, down * cellSize.Y + (down - 1) * spacing);
    }

    public override Vector2 preferredSize
    {
        get
        {
            int n = Count();
            float width = GetComponent<RectTransform>()?.size.X ?? 0;
            return Block(n, Columns(n, width)) + padding.size;
        }
    }

    private protected override void Arrange(Vector2 size)
    {
        int n = Count();
        if (n == 0) return;
        int cols = Columns(n, size.X);
        var block = Block(n, cols);
        var inner = size - padding.size;
        var align = alignment;
        float x0 = padding.left + (inner.X - block.X) * align.X;
        float y0 = padding.top + (inner.Y - block.Y) * align.Y;
        var kids = transform.childList;
        int at = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var rt = Member(kids[i]);
            if (rt == null) continue;
            Place(rt, cellSize, x0 + at % cols * (cellSize.X + spacing), y0 + at / cols * (cellSize.Y + spacing), size);
            at++;
        }
    }
}
