using System.Numerics;

namespace Fray.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse as finger 0) in screen pixels, origin bottom-left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>The touches of this frame. The host queues them; they become current at the frame's start.</summary>
public sealed class InputState
{
    readonly List<Touch> queued = new();
    readonly List<Touch> currentTouches = new();

    public int touchCount => currentTouches.Count;
    public Touch GetTouch(int i) => currentTouches[i];
    public IReadOnlyList<Touch> touches => currentTouches;

    /// <summary>Screen size in pixels, set by the host.</summary>
    public Vector2 screenSize = new(1920, 1080);

    public void Queue(Touch t) => queued.Add(t);

    internal void BeginFrame()
    {
        currentTouches.Clear();
        currentTouches.AddRange(queued);
        queued.Clear();
    }
}
