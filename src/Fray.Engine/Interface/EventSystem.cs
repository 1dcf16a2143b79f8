using System.Numerics;

namespace Fray.Engine;

/// <summary>One graphic to draw, in order, with the clipping rectangle (screen pixels) of the masks above it.</summary>
public readonly struct InterfaceDrawItem(Graphic graphic, Rect screenRect, Rect clip, bool clipped)
{
    public readonly Graphic graphic = graphic;
    public readonly Rect screenRect = screenRect;
    public readonly Rect clip = clip;
    public readonly bool clipped = clipped;
}

/// <summary>
/// Turns the frame's touches into pointer events on the screen interface: each pointer is cast at the
/// interface, top-most first (higher canvas sort order, then later in the hierarchy), and the first
/// raycast target catches it; the event goes to the first object up from there that handles it.
/// A press then a release on the same handler is a click, unless the pointer moved more than
/// <see cref="dragThreshold"/> pixels in between: then it is a drag. Also presses the buttons of
/// input actions (none behind a shown <see cref="Modal"/> window), hovers buttons under the mouse and
/// sends the wheel to scroll views.
/// </summary>
public sealed class EventSystem
{
    readonly Scene scene;
    readonly List<Canvas> canvases = new();
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<InterfaceDrawItem> items = new();
    readonly List<Button> shortcutButtons = new();
    readonly List<Component> handlerBuffer = new();
    readonly List<int> releasedIds = new();
    Selectable hovered;

    /// <summary>Whether a <see cref="Modal"/> window was shown when the interface was last laid out.</summary>
    public bool modalShown { get; private set; }

    /// <summary>How far (pixels) a press may move and still click.</summary>
    public float dragThreshold = 10f;

    /// <summary>
    /// Finds the scene object under a screen point in the 3D world (a camera ray into the physics
    /// world), for pointers the interface does not catch; null when nothing is there. With it, pointer
    /// handlers on world objects (the battlefield's ground) receive presses, clicks and drags exactly
    /// as interface elements do, and every raycast target of the interface shields them.
    /// </summary>
    public Func<Vector2, SceneObject> worldRaycaster;

    internal EventSystem(Scene scene) { this.scene = scene; }

    /// <summary>The event system of the current scene.</summary>
    public static EventSystem current => Scene.current?.interfaceEvents;

    /// <summary>The control with the keyboard focus (a text field being typed into), or null.</summary>
    public Selectable selected { get; private set; }

    public bool isTyping => selected is TextInput { isFocused: true };

    internal void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) { canvases.Remove(c); }

    /// <summary>The pointer of this id while it is pressed, or null.</summary>
    public PointerEventData GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    // ---- queries ----

    /// <summary>The top-most raycast target at a screen point (pixels, origin bottom-left), or null.</summary>
    public Graphic Raycast(Vector2 screenPoint)
    {
        Build();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.graphic.raycastTarget) continue;
            if (!it.screenRect.Contains(screenPoint)) continue;
            if (it.clipped && !it.clip.Contains(screenPoint)) continue;
            return it.graphic;
        }
        return null;
    }

    /// <summary>Whether the interface catches this pointer where it is now, so the battlefield under it must not take it.</summary>
    public bool IsPointerOverInterface(int pointerId)
    {
        if (TryPointerPosition(pointerId, out var p)) return Raycast(p) != null;
        return false;
    }

    /// <summary>Whether any finger, or the mouse, is over the interface.</summary>
    public bool IsPointerOverInterface()
    {
        foreach (var t in scene.input.touches) if (Raycast(t.position) != null) return true;
        return scene.input.mousePresent && Raycast(scene.input.mousePosition) != null;
    }

    bool TryPointerPosition(int pointerId, out Vector2 p)
    {
        foreach (var t in scene.input.touches)
            if (t.fingerId == pointerId) { p = t.position; return true; }
        if (pointers.TryGetValue(pointerId, out var pd)) { p = pd.position; return true; }
        // The mouse hovering without a press is finger 0.
        if (pointerId == 0 && scene.input.mousePresent) { p = scene.input.mousePosition; return true; }
        p = default;
        return false;
    }

    /// <summary>Every graphic of the shown canvases in drawing order (back to front), for the renderer.</summary>
    public IReadOnlyList<InterfaceDrawItem> DrawList()
    {
        Build();
        return items;
    }

    // Laid out afresh on every query, layout groups included: handlers and game code move things between queries.
    void Build()
    {
        items.Clear();
        shortcutButtons.Clear();
        sorted.Clear();
        modalShown = false;
        foreach (var c in canvases)
            if (!c.destroyed && c.sceneObject.activeInHierarchy && !c.sceneObject.isTemplate && c.isRoot) sorted.Add(c);
        // Stable: equal sort orders keep the order the canvases came in.
        for (int i = 1; i < sorted.Count; i++)
            for (int j = i; j > 0 && sorted[j - 1].sortOrder > sorted[j].sortOrder; j--)
                (sorted[j - 1], sorted[j]) = (sorted[j], sorted[j - 1]);
        foreach (var c in sorted) Walk(c.sceneObject, default, false);
    }

    readonly List<Canvas> sorted = new();

    void Walk(SceneObject o, Rect clip, bool clipped)
    {
        if (!o.activeSelf || o.destroyed) return;
        var comps = o.allComponents;
        RectTransform rt = null;
        LayoutGroup group = null;
        bool masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is RectTransform r) rt ??= r;
            else if (c is LayoutGroup g && g.enabled) group ??= g;
            else if (c is RectMask m && m.enabled) masks = true;
            else if (c is Modal { enabled: true })
            {
                shortcutButtons.Clear(); // what stands behind a modal window takes no keys
                modalShown = true;
            }
        }
        if (rt != null)
        {
            // Parents are walked before their children: a group is placed (and sized) by the group above
            // it, if any, before it sizes itself where asked and places its own children.
            group?.Apply(rt);
            if (masks)
            {
                var sr = rt.screenRect;
                clip = clipped ? clip.Intersect(sr) : sr;
                clipped = true;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Graphic g && g.enabled)
                items.Add(new InterfaceDrawItem(g, g.rectTransform.screenRect, clip, clipped));
            else if (c is Button b && b.enabled && !string.IsNullOrEmpty(b.shortcut))
                shortcutButtons.Add(b);
        }
        var kids = o.transform.childList;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].sceneObject, clip, clipped);
    }

    // ---- focus ----

    public void SetSelected(Selectable s)
    {
        if (s == selected) return;
        var old = selected;
        selected = s;
        if (old != null && !old.destroyed) Scene.Guard(old.OnDeselect);
        if (s != null && !s.destroyed) Scene.Guard(s.OnSelect);
    }

    // ---- the frame ----

    internal void Deliver()
    {
        Build(); // lays the interface out, so this frame's pointers and game code see it where it is drawn
        if (selected != null && (selected.destroyed || !selected.isActiveAndEnabled)) SetSelected(null);
        DeliverActions();
        DeliverHover();
        DeliverScroll();
        var touches = scene.input.touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.phase)
            {
                case TouchPhase.Began: Press(t); break;
                case TouchPhase.Moved or TouchPhase.Stationary: Move(t); break;
                case TouchPhase.Ended: Move(t); Release(t.fingerId, true); break;
                case TouchPhase.Canceled: Release(t.fingerId, false); break;
            }
        }
        // A pointer whose finger vanished without an end (the host lost it) is released without a click.
        releasedIds.Clear();
        foreach (var id in pointers.Keys)
        {
            bool seen = false;
            for (int i = 0; i < touches.Count; i++) if (touches[i].fingerId == id) { seen = true; break; }
            if (!seen) releasedIds.Add(id);
        }
        foreach (var id in releasedIds) Release(id, false);
    }

    void DeliverActions()
    {
        if (isTyping) return; // keys are text while a field has the focus
        var all = scene.input.actions.all;
        for (int i = 0; i < all.Count; i++)
        {
            var a = all[i];
            if (!a.wasPressedThisFrame) continue;
            a.RaisePressed();
            Build();
            // The top-most shown button with this shortcut does what a tap on it would.
            for (int j = shortcutButtons.Count - 1; j >= 0; j--)
            {
                var b = shortcutButtons[j];
                if (b.destroyed || !b.isActiveAndEnabled || !b.interactable || b.shortcut != a.name) continue;
                b.Press();
                break;
            }
        }
    }

    void DeliverHover()
    {
        Selectable now = null;
        if (scene.input.mousePresent)
        {
            var hit = Raycast(scene.input.mousePosition);
            if (hit != null) now = hit.GetComponentInParent<Selectable>();
        }
        if (now == hovered) return;
        if (hovered != null && !hovered.destroyed) hovered.SetHovered(false);
        hovered = now;
        now?.SetHovered(true);
    }

    void DeliverScroll()
    {
        var wheel = scene.input.mouseScrollDelta;
        if (wheel == Vector2.Zero || !scene.input.mousePresent) return;
        var hit = Raycast(scene.input.mousePosition);
        if (hit != null) Scroll(hit, wheel);
    }

    // Apart from DeliverScroll, whose every frame would otherwise make the closure's object before it returns.
    void Scroll(Graphic hit, Vector2 wheel)
    {
        var e = new PointerEventData { pointerId = 0, position = scene.input.mousePosition, scrollDelta = wheel, pointerCurrentRaycast = hit.sceneObject };
        Execute<IScrollHandler>(hit.sceneObject, h => h.OnScroll(e));
    }

    void Press(Touch t)
    {
        if (pointers.ContainsKey(t.fingerId)) Release(t.fingerId, false);
        var hit = Target(t.position);
        var e = new PointerEventData
        {
            pointerId = t.fingerId, position = t.position, pressPosition = t.position, button = PointerButton.Left,
            pointerCurrentRaycast = hit,
        };
        pointers[t.fingerId] = e;
        e.pointerClick = FindHandlerObject<IPointerClickHandler>(hit);
        e.pointerDrag = FindHandlerObject<IDragHandler>(hit);
        var down = Execute<IPointerDownHandler>(hit, h => h.OnPointerDown(e));
        e.pointerPress = down ?? e.pointerClick;

        // The focus follows presses: a text field takes it, anything else lets it go.
        var sel = hit?.GetComponentInParent<Selectable>();
        SetSelected(sel is { interactable: true } ? sel : null);
    }

    void Move(Touch t)
    {
        if (!pointers.TryGetValue(t.fingerId, out var e)) return;
        e.delta = t.deltaPosition;
        e.position = t.position;
        e.pointerCurrentRaycast = Target(t.position);
        if (!e.dragging && Vector2.DistanceSquared(e.position, e.pressPosition) > dragThreshold * dragThreshold)
        {
            e.dragging = true;
            if (Live(e.pointerDrag)) Execute<IBeginDragHandler>(e.pointerDrag, h => h.OnBeginDrag(e), false);
        }
        if (e.dragging && e.delta != Vector2.Zero && Live(e.pointerDrag)) Execute<IDragHandler>(e.pointerDrag, h => h.OnDrag(e), false);
    }

    void Release(int id, bool mayClick)
    {
        if (!pointers.Remove(id, out var e)) return;
        var pressTarget = e.pointerPress;
        if (Live(pressTarget)) Execute<IPointerUpHandler>(pressTarget, h => h.OnPointerUp(e), false);
        if (mayClick && !e.dragging && Live(e.pointerClick) && FindHandlerObject<IPointerClickHandler>(e.pointerCurrentRaycast) == e.pointerClick)
            Execute<IPointerClickHandler>(e.pointerClick, h => h.OnPointerClick(e), false);
        if (e.dragging && Live(e.pointerDrag)) Execute<IEndDragHandler>(e.pointerDrag, h => h.OnEndDrag(e), false);
    }

    /// <summary>What a pointer at this point lands on: the interface first, then the world behind it.</summary>
    SceneObject Target(Vector2 screenPoint)
    {
        var g = Raycast(screenPoint);
        if (g != null) return g.sceneObject;
        var world = worldRaycaster;
        if (world == null) return null;
        try { return world(screenPoint); }
        catch (Exception e) { EngineLog.Exception(e); return null; }
    }

    static bool Live(SceneObject o) => o != null && !o.destroyed && o.activeInHierarchy;

    /// <summary>The first object from <paramref name="start"/> up its parents with an enabled handler of T.</summary>
    static SceneObject FindHandlerObject<T>(SceneObject start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject.allComponents;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.sceneObject;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of T on the first object that has one (searching up the parents when asked).</summary>
    SceneObject Execute<T>(SceneObject start, Action<T> call, bool upHierarchy = true) where T : class
    {
        var target = upHierarchy ? FindHandlerObject<T>(start) : start;
        if (target == null) return null;
        handlerBuffer.Clear();
        foreach (var c in target.allComponents) if (c is T && c.isActiveAndEnabled) handlerBuffer.Add(c);
        if (handlerBuffer.Count == 0) return null;
        foreach (var c in handlerBuffer.ToArray())
        {
            try { call((T)(object)c); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        return target;
    }
}
