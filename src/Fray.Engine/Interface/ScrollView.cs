using System.Numerics;

namespace Fray.Engine;

/// <summary>Clips what is drawn under it to its rectangle, and pointers too: a hidden item cannot be pressed.</summary>
public sealed class RectMask : Behaviour { }

/// <summary>
/// A window onto content larger than itself, moved by the wheel or by dragging. The vertical position
/// runs from 0 (the content's bottom shows) to 1 (its top shows); the horizontal from 0 (left) to 1.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform content;
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform viewport;
    public bool vertical = true, horizontal;
    /// <summary>Interface units moved per wheel step.</summary>
    public float scrollSensitivity = 60f;
    public UiEvent<Vector2> onValueChanged = new();

    public bool isDragging { get; private set; }

    RectTransform view => viewport != null && !viewport.destroyed ? viewport : GetComponent<RectTransform>();

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 normalizedPosition => new(horizontalNormalizedPosition, verticalNormalizedPosition);

    float GetNormalized(int axis)
    {
        if (content == null || content.destroyed || view == null) return 0;
        var c = content.canvasRect;
        var v = view.canvasRect;
        float range = Axis(c.size, axis) - Axis(v.size, axis);
        if (range <= 0.001f) return Axis(v.min, axis) > Axis(c.min, axis) ? 1 : 0;
        return MathX.Clamp01((Axis(v.min, axis) - Axis(c.min, axis)) / range);
    }

    void SetNormalized(int axis, float n)
    {
        if (content == null || content.destroyed || view == null) return;
        n = float.IsNaN(n) ? 0 : MathX.Clamp01(n);
        var c = content.canvasRect;
        var v = view.canvasRect;
        float range = Math.Max(0, Axis(c.size, axis) - Axis(v.size, axis));
        float wantMin = Axis(v.min, axis) - n * range;
        Move(axis, wantMin - Axis(c.min, axis));
    }

    /// <summary>Moves the content by <paramref name="amount"/> canvas units along one axis, kept inside its range.</summary>
    void Move(int axis, float amount)
    {
        if (amount == 0 || float.IsNaN(amount)) return;
        var scale = content.transform.parent?.sceneObject.GetComponent<RectTransform>() is { } p ? PixelsPerUnitRatio(p) : 1f;
        var before = normalizedPosition;
        var ap = content.anchoredPosition;
        if (axis == 0) ap.X += amount / scale; else ap.Y += amount / scale;
        content.anchoredPosition = ap;
        if (normalizedPosition != before) onValueChanged.Invoke(normalizedPosition);
    }

    static float PixelsPerUnitRatio(RectTransform parent) { parent.Layout(out float s); return s <= 0 ? 1 : s; }

    static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>Scrolls by a distance in canvas units (positive y moves the content up), staying inside the content.</summary>
    public void ScrollBy(Vector2 canvasUnits)
    {
        if (content == null || content.destroyed || view == null) return;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 && !horizontal || axis == 1 && !vertical) continue;
            float d = Axis(canvasUnits, axis);
            if (d == 0) continue;
            var c = content.canvasRect;
            var v = view.canvasRect;
            // The content may move between: its min at the view's min (start) and its max at the view's max.
            float lo = Math.Min(Axis(v.max, axis) - Axis(c.max, axis), 0);
            float hi = Math.Max(Axis(v.min, axis) - Axis(c.min, axis), 0);
            Move(axis, Math.Clamp(d, lo, hi));
        }
    }

    public void OnScroll(PointerEventData e)
    {
        // Wheel up shows what is above: the content moves down.
        ScrollBy(new Vector2(-e.scrollDelta.X, -e.scrollDelta.Y) * scrollSensitivity);
    }

    public void OnBeginDrag(PointerEventData e) => isDragging = true;

    public void OnDrag(PointerEventData e)
    {
        float s = Canvas.ScaleFor(scene.input.screenSize);
        ScrollBy(e.delta / s);
    }

    public void OnEndDrag(PointerEventData e) => isDragging = false;
}
