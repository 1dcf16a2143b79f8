using System.Numerics;

namespace Fray.Engine;

/// <summary>
/// The rectangle of an interface element, laid out in its parent's rectangle: the anchors pick a
/// point or an area of the parent (0–1 on each axis), the pivot is the element's own reference point
/// (0–1), the anchored position moves the pivot away from the anchors and the size delta is added
/// to the anchor area's size. Units are interface units; origin bottom-left, y up. The transform's
/// local scale (x, y) grows or shrinks the rectangle about its pivot, children included.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Anchors at one point; the size is the size delta.</summary>
    public RectTransform Set(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new(0.5f, 0.5f);
        sizeDelta = new(-(left + right), -(bottom + top));
        anchoredPosition = new((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>The rectangle's size in its own interface units (before scaling).</summary>
    public Vector2 size
    {
        get
        {
            var p = ParentLayout(out _);
            return (anchorMax - anchorMin) * p.size / ParentScale() + sizeDelta;
        }
    }

    /// <summary>The canvas this element is drawn on (the nearest one up its parents).</summary>
    public Canvas canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.sceneObject.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>Where the rectangle lies on the canvas, in interface units from its bottom-left corner.</summary>
    public Rect canvasRect => Layout(out _);

    /// <summary>Where the rectangle lies on the screen, in pixels (origin bottom-left).</summary>
    public Rect screenRect
    {
        get
        {
            var r = Layout(out _);
            return r.Scaled(ScaleOf(this));
        }
    }

    /// <summary>A point of the screen (pixels) in this rectangle's anchored space: the space its anchored position is measured in.</summary>
    public Vector2 ScreenToAnchored(Vector2 screenPoint)
    {
        float s = ScaleOf(this);
        var p = ParentLayout(out float pscale);
        var anchorRef = p.min + (anchorMin + (anchorMax - anchorMin) * pivot) * p.size;
        return (screenPoint / s - anchorRef) / pscale;
    }

    static float ScaleOf(Component c) => Canvas.ScaleFor(c.scene?.input.screenSize ?? new Vector2(Canvas.referenceWidth, 1080));

    float ParentScale() { ParentLayout(out float s); return s; }

    Rect ParentLayout(out float scale)
    {
        if (IsCanvasRoot()) { scale = 1; return default; }
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var rt = t.sceneObject.GetComponent<RectTransform>();
            if (rt != null) return rt.Layout(out scale);
        }
        scale = 1;
        return ScreenCanvas();
    }

    bool IsCanvasRoot()
    {
        var c = sceneObject.GetComponent<Canvas>();
        return c != null && c.isRoot;
    }

    Rect ScreenCanvas()
    {
        var screen = scene?.input.screenSize ?? new Vector2(Canvas.referenceWidth, 1080);
        return new Rect(0, 0, screen.X / ScaleOf(this), screen.Y / ScaleOf(this));
    }

    /// <summary>The rectangle in canvas units, and the accumulated scale of the element.</summary>
    internal Rect Layout(out float scale)
    {
        if (IsCanvasRoot()) { scale = 1; return ScreenCanvas(); }
        var p = ParentLayout(out float pscale);
        var own = transform.localScale;
        var ownScale = new Vector2(own.X, own.Y);
        var aMin = p.min + anchorMin * p.size;
        var aMax = p.min + anchorMax * p.size;
        var size = ((aMax - aMin) + sizeDelta * pscale) * ownScale;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition * pscale;
        var min = pivotPos - size * pivot;
        scale = pscale * (ownScale.X + ownScale.Y) * 0.5f;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}
