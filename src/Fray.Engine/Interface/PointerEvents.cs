using System.Numerics;

namespace Fray.Engine;

public enum PointerButton { Left, Right, Middle }

/// <summary>One pointer (a finger, or the mouse as finger 0) as the interface sees it, from press to release.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    /// <summary>Where the pointer is, in screen pixels (origin bottom-left).</summary>
    public Vector2 position;
    /// <summary>Movement in pixels this frame.</summary>
    public Vector2 delta;
    /// <summary>Where it was pressed.</summary>
    public Vector2 pressPosition;
    /// <summary>The press moved beyond the drag threshold: it is a drag and will not click.</summary>
    public bool dragging;
    public PointerButton button;
    /// <summary>The object under the pointer that caught it (the top-most raycast target), or null.</summary>
    public SceneObject pointerCurrentRaycast;
    /// <summary>The object that received the press (and will receive the release).</summary>
    public SceneObject pointerPress;
    /// <summary>The object that receives the drag.</summary>
    public SceneObject pointerDrag;
    internal SceneObject pointerClick;
    /// <summary>Wheel movement, for scroll events.</summary>
    public Vector2 scrollDelta;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
