/*
 * Exercises the interface layer from raw input to finished behaviour. Each scene test builds a
 * canvas with the helpers Host, NewCanvas and Panel, feeds fingers, keys or the wheel into
 * host.scene.input, and runs frames, because input is turned into events only when a frame runs.
 * Results are read from recorder components, listeners or the widgets themselves. Positions are
 * given in screen pixels and layouts in interface units, 1920 to the screen's width; the two agree
 * at the default size of 1920 × 1080. The curve tests need no scene.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Engine.Tests;

public class InterfaceTests
{
    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> log = new();
        public readonly List<PointerEventData> events = new();
        public readonly List<Vector2> deltas = new();
        /// <summary>
        /// The delta is copied into its own list at the time of the call. The event is kept by
        /// reference, so a later change to the same object would show in events but not in deltas.
        /// </summary>
        void Note(string what, PointerEventData e) { log.Add($"{what}#{e.pointerId}"); events.Add(e); deltas.Add(e.delta); }
        public void OnPointerDown(PointerEventData e) => Note("down", e);
        public void OnPointerUp(PointerEventData e) => Note("up", e);
        public void OnPointerClick(PointerEventData e) => Note("click", e);
        public void OnBeginDrag(PointerEventData e) => Note("begin", e);
        public void OnDrag(PointerEventData e) => Note("drag", e);
        public void OnEndDrag(PointerEventData e) => Note("end", e);
    }

    /// <summary>
    /// Handles clicks and no drags, which makes it the case where a drag has no one to receive it.
    /// </summary>
    sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public int clicks;
        public bool lastDragging;
        public void OnPointerClick(PointerEventData e) { clicks++; lastDragging = e.dragging; }
    }

    static HeadlessHost Host(float w = 1920, float h = 1080)
    {
        var host = new HeadlessHost();
        // The size is set before a canvas is built, so layout and scaling work from it from the
        // start.
        host.scene.input.screenSize = new Vector2(w, h);
        return host;
    }

    static SceneObject NewCanvas(int sortOrder = 0)
    {
        var o = new SceneObject("Canvas") { layer = Layers.UI };
        o.AddComponent<Canvas>().sortOrder = sortOrder;
        o.AddComponent<RectTransform>();
        return o;
    }

    /// <summary>
    /// The object has a single anchor point, so its size is just the given size. The Image is what
    /// lets the pointer hit it. Left out, the pivot is passed on as null and Set chooses it.
    /// </summary>
    static SceneObject Panel(Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject("Panel", parent);
        o.AddComponent<RectTransform>().Set(anchor, pos, size, pivot);
        o.AddComponent<Image>();
        return o;
    }

    static void Tap(HeadlessHost host, int id, Vector2 at, Vector2? releaseAt = null)
    {
        // Down, move and up each get a frame of their own, so the steps are seen one after
        // another. With releaseAt the finger travels there first and is lifted there; without it,
        // it is lifted where it landed.
        host.scene.input.FingerDown(id, at);
        host.Frame();
        if (releaseAt is { } r) { host.scene.input.FingerMove(id, r); host.Frame(); }
        host.scene.input.FingerUp(id, releaseAt ?? at);
        host.Frame();
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        // Two decimals leave room for the rounding that comes with scales such as 1280 / 1920.
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    // screen w, h; anchor; pivot; anchored position; size; then the expected rectangle in interface units
    [Theory]
    [InlineData(1920f, 1080f, 0f, 0f, 0f, 0f, 20f, 30f, 200f, 100f, 20f, 30f, 200f, 100f)]
    [InlineData(1280f, 720f, 0f, 0f, 0f, 0f, 20f, 30f, 200f, 100f, 20f, 30f, 200f, 100f)]
    [InlineData(1920f, 1080f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1810f, 1020f, 100f, 50f)]
    [InlineData(1280f, 720f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1810f, 1020f, 100f, 50f)]
    [InlineData(1280f, 1024f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 1810f, 1476f, 100f, 50f)]
    [InlineData(1280f, 720f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 300f, 200f, 810f, 440f, 300f, 200f)]
    [InlineData(1280f, 720f, 0.5f, 0f, 0.5f, 0f, 0f, 40f, 600f, 80f, 660f, 40f, 600f, 80f)]
    public void Anchored_rectangles_land_where_their_anchors_say(float sw, float sh, float ax, float ay, float px, float py,
        float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var host = Host(sw, sh);
        var canvas = NewCanvas();
        var rt = Panel(canvas.transform, new(ax, ay), new(x, y), new(w, h), new(px, py)).GetComponent<RectTransform>();
        var expected = new Rect(ex, ey, ew, eh);
        // The origin is the bottom left corner. For a screen of 1280 × 1024 the canvas is 1920
        // wide and 1024 × 1.5 = 1536 high, so the top right panel has its lower edge at 1536 - 10
        // - 50 = 1476 and its left edge at 1920 - 10 - 100 = 1810.
        AssertRect(expected, rt.canvasRect);
        // Pixels are units times the width ratio in both directions, so the height never changes
        // the scale.
        AssertRect(expected.Scaled(sw / 1920f), rt.screenRect);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void Stretched_and_nested_rectangles_follow_their_parent(float sw, float sh)
    {
        using var host = Host(sw, sh);
        var canvas = NewCanvas();
        var margin = new SceneObject("Margin", canvas.transform).AddComponent<RectTransform>().Stretch(20, 30, 40, 50);
        // The four margins are left, bottom, right and top: the width loses 20 + 40 and the height
        // 30 + 50.
        AssertRect(new Rect(20, 30, 1920 - 60, 1080 - 80), margin.canvasRect);

        var panel = Panel(canvas.transform, new(0.5f, 0.5f), Vector2.Zero, new(400, 300));
        // The anchor (1, 0) is taken from the panel, not from the canvas, and the pivot in the
        // middle puts the square's centre on that corner.
        var corner = Panel(panel.transform, new(1, 0), Vector2.Zero, new(50, 50), new(0.5f, 0.5f)).GetComponent<RectTransform>();
        // Centred on the panel's bottom-right corner.
        AssertRect(new Rect(960 + 200 - 25, 540 - 150 - 25, 50, 50), corner.canvasRect);
        float s = sw / 1920f;
        // At 1280 wide the centre's 1160 units become about 773.33 pixels, so nesting must not
        // apply the scale twice.
        Assert.Equal((960 + 200) * s, corner.screenRect.center.X, 2);
    }

    [Fact]
    public void A_tap_clicks_but_a_press_that_moves_beyond_the_threshold_is_a_drag()
    {
        using var host = Host();
        var canvas = NewCanvas();
        var panel = Panel(canvas.transform, new(0, 0), new(100, 100), new(400, 400), Vector2.Zero);
        var rec = panel.AddComponent<Recorder>();

        Tap(host, 0, new(200, 200), new(208, 200)); // moved 8 px: still a click
        // The move of 8 pixels leaves no trace in the log: neither a begin nor a drag is sent
        // below the threshold.
        Assert.Equal(new[] { "down#0", "up#0", "click#0" }, rec.log);

        rec.log.Clear();
        rec.deltas.Clear();
        // The three lists are filled side by side, so they are cleared together; otherwise the
        // indexes below would not match the new log.
        rec.events.Clear();
        Tap(host, 0, new(200, 200), new(230, 200));
        // Once the press has become a drag no click follows, and the end of the drag comes after
        // the release.
        Assert.Equal(new[] { "down#0", "begin#0", "drag#0", "up#0", "end#0" }, rec.log);
        // The last event is the end of the drag, and dragging is still true while it is handled.
        Assert.True(rec.events[^1].dragging);
        // Entry 2 is the drag itself. It carries the full 30 pixels, not just the part beyond the
        // threshold.
        Assert.Equal(new Vector2(30, 0), rec.deltas[2]);
    }

    [Fact]
    public void A_drag_is_never_a_click_even_without_a_drag_handler()
    {
        using var host = Host();
        var canvas = NewCanvas();
        var surface = new SceneObject("Battlefield", canvas.transform);
        surface.AddComponent<RectTransform>().Stretch();
        // A fully transparent image still catches pointers, as the plain tap below proves by
        // clicking.
        surface.AddComponent<Image>().color = Color.clear;
        var click = surface.AddComponent<ClickOnly>();
        // The finger moves 60 across and 40 up, far beyond the 8 pixels still taken as a tap.
        Tap(host, 0, new(500, 500), new(560, 540));
        Assert.Equal(0, click.clicks);
        Tap(host, 0, new(500, 500));
        Assert.Equal(1, click.clicks);
        // The earlier drag must not leak into the next press.
        Assert.False(click.lastDragging);
    }

    [Fact]
    public void Two_pointers_keep_their_ids()
    {
        using var host = Host();
        var canvas = NewCanvas();
        var left = Panel(canvas.transform, Vector2.Zero, Vector2.Zero, new(500, 1080), Vector2.Zero).AddComponent<Recorder>();
        // Anchor and pivot at the bottom right place this panel from x = 1420 to 1920, well clear
        // of the left one.
        var right = Panel(canvas.transform, new(1, 0), Vector2.Zero, new(500, 1080), new(1, 0)).AddComponent<Recorder>();
        var input = host.scene.input;

        // The ids 3 and 7 are neither 0 nor in a row, so code that mixed up an id with a list
        // index would be caught.
        input.FingerDown(3, new(100, 100));
        host.Frame();
        input.FingerDown(7, new(1800, 100));
        // In this frame one finger lands while the other starts to drag, and further down one
        // drags while the other lifts, so the two gestures overlap.
        input.FingerMove(3, new(100, 160));
        host.Frame();
        Assert.Equal(2, input.touchCount);
        input.FingerMove(7, new(1700, 100));
        input.FingerUp(3, new(100, 160));
        host.Frame();
        input.FingerUp(7, new(1700, 100));
        host.Frame();
        Assert.Equal(1, input.touchCount); // a lifted finger is still counted on its last frame
        host.Frame();

        Assert.Equal(new[] { "down#3", "begin#3", "drag#3", "up#3", "end#3" }, left.log);
        // Each panel saw one whole gesture with its own id, and none of the other's events.
        Assert.Equal(new[] { "down#7", "begin#7", "drag#7", "up#7", "end#7" }, right.log);
        Assert.Equal(new Vector2(-100, 0), right.deltas[2]);
        Assert.Equal(new Vector2(0, 60), left.deltas[2]);
        // The press position stays where the finger landed, although the drag has moved on to x =
        // 1700.
        Assert.Equal(new Vector2(1800, 100), right.events[2].pressPosition);
        Assert.Equal(0, input.touchCount);
    }

    [Fact]
    public void A_blocking_rectangle_keeps_the_pointer_from_the_battlefield()
    {
        using var host = Host(1280, 720);
        var events = host.scene.interfaceEvents;
        var canvas = NewCanvas();
        var surface = new SceneObject("Battlefield", canvas.transform);
        surface.AddComponent<RectTransform>().Stretch();
        surface.AddComponent<Image>().color = Color.clear;
        // The surface is made first, so the panel and the label added after it lie on top of it.
        var battlefield = surface.AddComponent<ClickOnly>();
        // A panel over the left third of the screen; a label over the middle that lets pointers through.
        Panel(canvas.transform, Vector2.Zero, Vector2.Zero, new(640, 1080), Vector2.Zero);
        var label = new SceneObject("Hint", canvas.transform);
        label.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        label.AddComponent<Label>().text = "Tap to place";

        var onPanel = new Vector2(200, 360);   // pixels at 1280 wide: the panel is 640 units = 426 px wide
        // In units this is (960, 540), the middle of the canvas and of the label; the panel ends
        // at 640.
        var onLabel = new Vector2(640, 360);
        Tap(host, 0, onPanel);
        Assert.Equal(0, battlefield.clicks);
        Tap(host, 0, onLabel);
        Assert.Equal(1, battlefield.clicks);

        // The query the game asks before treating a tap as a battlefield tap.
        surface.SetActive(false);
        host.scene.input.FingerDown(0, onPanel);
        host.scene.input.FingerDown(1, onLabel);
        host.Frame();
        // The surface is off by now, since a full-screen image would count as interface
        // everywhere. Finger 0 rests on the panel, finger 1 on a label that lets it through, and
        // id 5 was never pressed.
        Assert.True(events.IsPointerOverInterface(0));
        Assert.False(events.IsPointerOverInterface(1));
        Assert.False(events.IsPointerOverInterface(5));
    }

    [Fact]
    public void World_objects_behind_the_interface_take_the_pointers_it_lets_through()
    {
        using var host = Host();
        var ground = new SceneObject("PhysicsBase");
        var battlefield = ground.AddComponent<ClickOnly>();
        // Keeps the points the world was asked about, so the test can prove that a point was never
        // passed on.
        var asked = new List<Vector2>();
        // Stands in for a camera ray into the physics world: the ground fills the lower half of the screen.
        host.scene.interfaceEvents.worldRaycaster = p => { asked.Add(p); return p.Y < 540 ? ground : null; };
        var canvas = NewCanvas();
        Panel(canvas.transform, Vector2.Zero, Vector2.Zero, new(400, 400), Vector2.Zero);

        Tap(host, 0, new(100, 100));   // on the panel
        Tap(host, 0, new(1000, 900));  // on the sky
        Tap(host, 0, new(1000, 100));  // on the ground
        Tap(host, 0, new(1000, 100), new(1100, 100)); // a drag over the ground
        // Of the four taps one counts: the first is stopped by the panel, the second finds nothing
        // in the sky, and the last moves 100 pixels and so is a drag.
        Assert.Equal(1, battlefield.clicks);
        Assert.DoesNotContain(new Vector2(100, 100), asked); // the panel shields the world: no ray is cast

        // An exception thrown by the ray must not come out of host.Frame; if it did, Tap would
        // fail the test.
        host.scene.interfaceEvents.worldRaycaster = _ => throw new InvalidOperationException("broken ray");
        Tap(host, 0, new(1000, 100)); // logged, and the frame goes on
        Assert.Equal(1, battlefield.clicks);
    }

    [Fact]
    public void Higher_sort_orders_catch_pointers_first()
    {
        using var host = Host();
        // The higher canvas is made first, so being created later cannot be the reason it wins.
        var top = NewCanvas(sortOrder: 10);
        var bottom = NewCanvas(sortOrder: 0);
        var a = Panel(top.transform, new(0.5f, 0.5f), Vector2.Zero, new(200, 200)).AddComponent<ClickOnly>();
        var b = Panel(bottom.transform, new(0.5f, 0.5f), Vector2.Zero, new(200, 200)).AddComponent<ClickOnly>();
        Tap(host, 0, new(960, 540));
        Assert.Equal((1, 0), (a.clicks, b.clicks));
        top.SetActive(false);
        Tap(host, 0, new(960, 540));
        // With the upper canvas hidden the same tap falls to the lower one, and the upper count
        // stays as it was.
        Assert.Equal((1, 1), (a.clicks, b.clicks));
    }

    [Fact]
    public void A_button_clicks_its_listeners_and_a_faulty_listener_does_not_stop_the_others()
    {
        using var host = Host();
        var canvas = NewCanvas();
        var o = Panel(canvas.transform, new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        var button = o.AddComponent<Button>();
        int clicks = 0;
        // The faulty listener is added first, so the counter behind it is reached only if the
        // exception is caught for each listener by itself.
        button.onClick.AddListener(() => throw new InvalidOperationException("faulty listener"));
        button.onClick.AddListener(() => clicks++);
        var logged = new List<string>();
        EngineLog.logMessageReceivedThreaded += (m, _, t) => logged.Add(m);
        Tap(host, 0, new(960, 540));
        Assert.Equal(1, clicks);
        Assert.Contains(logged, m => m.Contains("faulty listener"));

        button.interactable = false;
        Tap(host, 0, new(960, 540));
        // The count is still 1, so a button that is not interactable ignores the tap; its image
        // carries the disabled tint instead.
        Assert.Equal(1, clicks);
        Assert.Equal(Palette.disabledTint, o.GetComponent<Image>().stateTint);
    }

    [Fact]
    public void A_key_action_presses_the_top_most_shown_button_with_that_shortcut()
    {
        using var host = Host();
        var canvas = NewCanvas();
        var screen = Panel(canvas.transform, new(0.5f, 0.5f), Vector2.Zero, new(200, 100)).AddComponent<Button>();
        // Both buttons cover the same place, and the dialog comes later under the canvas, so it is
        // the top-most.
        var dialog = Panel(canvas.transform, new(0.5f, 0.5f), Vector2.Zero, new(200, 100)).AddComponent<Button>();
        screen.shortcut = dialog.shortcut = InputActions.Back;
        int screenClicks = 0, dialogClicks = 0, pressed = 0;
        screen.onClick.AddListener(() => screenClicks++);
        dialog.onClick.AddListener(() => dialogClicks++);
        var actions = host.scene.input.actions;
        // Counts the action itself, apart from the buttons: it is raised once per press whichever
        // button answers.
        actions[InputActions.Back].pressed += () => pressed++;

        actions.SetHeld(InputActions.Back, true);
        host.Frames(3); // held: pressed once
        actions.SetHeld(InputActions.Back, false);
        host.Frame();
        // Three held frames make a single press, and only the dialog's button gets it.
        Assert.Equal((0, 1, 1), (screenClicks, dialogClicks, pressed));

        dialog.sceneObject.SetActive(false);
        actions.SetHeld(InputActions.Back, true);
        host.Frame();
        // With the dialog hidden, the next button with the same shortcut takes over.
        Assert.Equal((1, 1, 2), (screenClicks, dialogClicks, pressed));
    }

    [Fact]
    public void A_modal_window_owns_the_keys_while_it_is_shown_and_what_stands_above_it_keeps_them()
    {
        using var host = Host();
        var canvas = NewCanvas();
        // Stacking follows the order of creation: this button lies lowest, then the window with
        // its inner button, then the one named above.
        var behind = Panel(canvas.transform, new(0.5f, 0.5f), Vector2.Zero, new(200, 100)).AddComponent<Button>();
        var window = Panel(canvas.transform, new(0.5f, 0.5f), Vector2.Zero, new(600, 400));
        var modal = window.AddComponent<Modal>();
        var inside = Panel(window.transform, new(0.5f, 0.5f), Vector2.Zero, new(200, 100)).AddComponent<Button>();
        var above = Panel(canvas.transform, new(1, 1), Vector2.Zero, new(50, 50)).AddComponent<Button>();
        behind.shortcut = inside.shortcut = InputActions.Back;
        above.shortcut = InputActions.Confirm;
        var clicks = new Dictionary<Button, int> { [behind] = 0, [inside] = 0, [above] = 0 };
        // The loop variable is new in each round, so each listener counts for its own button.
        foreach (var b in clicks.Keys.ToArray()) b.onClick.AddListener(() => clicks[b]++);
        var actions = host.scene.input.actions;
        void Press(string action)
        {
            // A press is the change from released to held. The second frame, with the key up, is
            // needed so that the next call counts as a new press.
            actions.SetHeld(action, true);
            host.Frame();
            actions.SetHeld(action, false);
            host.Frame();
        }

        inside.sceneObject.SetActive(false); // the window's own answer to the key is not shown: nothing behind answers instead
        Press(InputActions.Back);
        Press(InputActions.Confirm);
        // Back reaches nobody, because the window holds it back from the button behind. Confirm
        // still works, since its button stands above the window.
        Assert.Equal((0, 0, 1), (clicks[behind], clicks[inside], clicks[above]));

        inside.sceneObject.SetActive(true);
        Press(InputActions.Back);
        Assert.Equal((0, 1), (clicks[behind], clicks[inside]));

        modal.enabled = false;
        inside.sceneObject.SetActive(false);
        Press(InputActions.Back);
        window.SetActive(false);
        modal.enabled = true;
        Press(InputActions.Back);
        // Back gets through to the button behind twice: once with the Modal component disabled,
        // and once with it enabled on a window that is hidden. Only a modal that is both enabled
        // and shown owns the keys.
        Assert.Equal((2, 1), (clicks[behind], clicks[inside]));
    }

    [Fact]
    public void A_slider_follows_presses_and_drags_and_rounds_to_whole_numbers()
    {
        using var host = Host();
        var canvas = NewCanvas();
        var o = Panel(canvas.transform, Vector2.Zero, new(100, 100), new(1000, 40), Vector2.Zero);
        var fill = Panel(o.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>();
        var slider = o.AddComponent<Slider>();
        // The slider moves this rectangle's right anchor, so its anchorMax.X shows the share that
        // is filled.
        slider.fillRect = fill;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        var input = host.scene.input;
        input.FingerDown(0, new(340, 120)); // 24% along
        host.Frame();
        // The slider starts at x = 100 and is 1000 wide, so 340 is 0.24 of the way: 2.4 on a scale
        // to 10, rounded to 2. A press alone sets the value, before any drag.
        Assert.Equal(2, slider.value);
        // The share is (880 - 100) / 1000 = 0.78, which gives 7.8 and rounds to 8; the height is
        // ignored.
        input.FingerMove(0, new(880, 300)); // dragging may leave the slider's rectangle
        host.Frame();
        // Far beyond the right end the value stops at the maximum of 10.
        input.FingerMove(0, new(5000, 300));
        host.Frame();
        input.FingerUp(0, new(5000, 300));
        host.Frame();
        // One report per change: lifting the finger where it already was adds nothing.
        Assert.Equal(new[] { 2f, 8f, 10f }, seen);
        Assert.Equal(1f, fill.anchorMax.X);

        // A value that is not a number falls back to 0 instead of being stored.
        slider.value = float.NaN;
        Assert.Equal(0, slider.value);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var host = Host();
        var canvas = NewCanvas();
        var group = canvas.AddComponent<ToggleGroup>();
        var a = Panel(canvas.transform, Vector2.Zero, Vector2.Zero, new(100, 100), Vector2.Zero).AddComponent<Toggle>();
        var b = Panel(canvas.transform, Vector2.Zero, new(200, 0), new(100, 100), Vector2.Zero).AddComponent<Toggle>();
        a.group = group; b.group = group;
        // Set before the listeners are added, so the list of changes holds only what the taps
        // cause.
        a.isOn = true;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("a" + v));
        b.onValueChanged.AddListener(v => changes.Add("b" + v));

        Tap(host, 0, new(250, 50));
        // The second toggle covers x from 200 to 300. Switching it on makes the group switch the
        // first one off.
        Assert.Equal((false, true), (a.isOn, b.isOn));
        Tap(host, 0, new(250, 50)); // the only one on stays on
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        Tap(host, 0, new(250, 50));
        Assert.False(b.isOn);
        // The refused tap in the middle leaves no entry, and the old toggle reports its change
        // before the new one does.
        Assert.Equal(new[] { "aFalse", "bTrue", "bFalse" }, changes);
    }

    [Fact]
    public void A_scroll_view_moves_by_wheel_and_drag_within_its_content_and_items_do_not_click_while_dragged()
    {
        using var host = Host();
        var canvas = NewCanvas();
        var view = Panel(canvas.transform, Vector2.Zero, new(100, 100), new(400, 500), Vector2.Zero);
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", view.transform).AddComponent<RectTransform>();
        // The content hangs from the view's top edge and takes its width. With the pivot on top, a
        // growing anchored Y means that the content has moved up.
        content.anchorMin = new(0, 1); content.anchorMax = new(1, 1); content.pivot = new(0.5f, 1);
        content.sizeDelta = new(0, 1500);
        var item = Panel(content.transform, new(0.5f, 1), new(0, -50), new(300, 80)).AddComponent<ClickOnly>();
        var scroll = view.AddComponent<ScrollView>();
        scroll.content = content;

        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3); // starts at the top
        scroll.verticalNormalizedPosition = 0;
        // Content of 1500 in a view of 500 leaves 1000 units of travel, and position 0 is the
        // bottom end.
        Assert.Equal(1000f, content.anchoredPosition.Y, 2);
        scroll.verticalNormalizedPosition = 1;

        // The item sits 50 units below the view's top edge (y = 600).
        var onItem = new Vector2(250, 550);
        // The drag starts on the item, yet the view must scroll and the item must get no click.
        // 100 of 1000 units takes the position from 1 to 0.9.
        Tap(host, 0, onItem, onItem + new Vector2(0, 100)); // drag content up by 100 units
        Assert.Equal(0, item.clicks);
        Assert.Equal(0.9f, scroll.verticalNormalizedPosition, 3);

        var input = host.scene.input;
        // The mouse is put over the view first, as the wheel acts on what lies under the pointer.
        input.SetMouse(new(250, 300));
        input.Scroll(new(0, 1)); // wheel up: back toward the top
        host.Frame();
        // One step of the wheel moves the content by 60 units, or 0.06 of the travel.
        Assert.Equal(0.96f, scroll.verticalNormalizedPosition, 3);
        // Fifty steps would go far past the top; the position is held at 1.
        input.Scroll(new(0, 50));
        host.Frame();
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        // Hidden below the mask, an item cannot be pressed.
        scroll.verticalNormalizedPosition = 0;
        // The content now stands 1000 units higher, which puts the item near y = 1550, outside the
        // view. The tap at its old place must not reach it.
        Tap(host, 0, onItem);
        Assert.Equal(0, item.clicks);
        scroll.verticalNormalizedPosition = 1;
        // The same point clicks again once the item is back, so the miss above was due to
        // scrolling alone.
        Tap(host, 0, onItem);
        Assert.Equal(1, item.clicks);
    }

    [Fact]
    public void A_text_input_types_filters_limits_selects_and_ends()
    {
        using var host = Host();
        var canvas = NewCanvas();
        var o = Panel(canvas.transform, new(0.5f, 0.5f), Vector2.Zero, new(400, 80));
        var label = new SceneObject("Text", o.transform).AddComponent<Label>();
        var field = o.AddComponent<TextInput>();
        // The field keeps the text itself and shows it through this label, so both are checked
        // below.
        field.textComponent = label;
        field.contentType = ContentType.IntegerNumber;
        field.characterLimit = 3;
        field.text = "12";
        string ended = null;
        field.onEndEdit.AddListener(s => ended = s);
        var input = host.scene.input;

        Tap(host, 0, new(960, 540));
        Assert.True(field.isFocused);
        Assert.True(host.scene.interfaceEvents.isTyping);
        Assert.Equal("12", field.selectedText); // focus selects all: typing replaces
        // The characters arrive in one frame and are taken in order. The first 7 replaces the
        // selected text, after which the field grows to 78 and 789, skipping what the filter or
        // the limit refuses.
        foreach (var c in "7a-8x99") input.Type(c);
        host.Frame();
        Assert.Equal("789", field.text); // the letters, a minus after the first digit and a fourth digit are refused
        Assert.Equal("789", label.text);

        input.SetKey(Key.LeftShift, true);
        // Shift with the left arrow selects the last character, so Backspace removes the 9. Had
        // the caret moved without selecting, the 8 would have gone and left 79.
        input.SetKey(Key.LeftArrow, true);
        host.Frame();
        input.SetKey(Key.LeftShift, false);
        input.SetKey(Key.LeftArrow, false);
        input.SetKey(Key.Backspace, true);
        host.Frame();
        input.SetKey(Key.Backspace, false);
        host.Frame();
        Assert.Equal("78", field.text);

        // The field covers 760 to 1160 by 500 to 580, so this point is well outside it.
        Tap(host, 0, new(10, 10)); // a press elsewhere ends the edit
        Assert.False(field.isFocused);
        Assert.Equal("78", ended);

        Tap(host, 0, new(960, 540));
        // Focus has selected the whole text again, so the 5 stands alone until Escape brings back
        // the text from before this edit.
        input.Type('5');
        host.Frame();
        input.SetKey(Key.Escape, true);
        host.Frame();
        Assert.Equal("78", field.text); // Escape restores
        Assert.False(field.isFocused);
    }

    [Fact]
    public void Touches_report_phase_and_delta_and_a_quick_tap_is_seen_down_for_a_frame()
    {
        using var host = Host();
        var input = host.scene.input;
        input.FingerDown(0, new(10, 10));
        input.FingerUp(0, new(10, 10));
        host.Frame();
        // Both calls came before the frame, yet the touch first shows as begun and only in the
        // next frame as ended, so code that looks once a frame cannot miss it.
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);
        host.Frame();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        host.Frame();
        Assert.Equal(0, input.touchCount);

        input.FingerDown(2, new(10, 10));
        host.Frame();
        input.FingerMove(2, new(15, 30));
        host.Frame();
        // The delta is the step since the frame before, (15 - 10, 30 - 10), and not the way from
        // some fixed start.
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 20)), (input.GetTouch(0).phase, input.GetTouch(0).deltaPosition));
        host.Frame();
        // A finger that rests is still reported, with its delta back at zero.
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (input.GetTouch(0).phase, input.GetTouch(0).deltaPosition));

        input.FingerDown(1, new(50, 50)); // touches come in finger order, not in the order they landed
        host.Frame();
        Assert.Equal(new[] { 1, 2 }, input.touches.Select(t => t.fingerId));

        input.SetKey(Key.Space, true);
        host.Frame();
        // The key counts as newly down in its first frame only, while GetKey stays true for as
        // long as it is held.
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space));
        host.Frame();
        Assert.False(input.GetKeyDown(Key.Space));
        input.SetKey(Key.Space, false);
        host.Frame();
        Assert.True(input.GetKeyUp(Key.Space) && !input.GetKey(Key.Space));
    }

    /// <summary>
    /// The first and last cases lie outside the keys, where the curve must hold its end values
    /// instead of going on along the line.
    /// </summary>
    public static TheoryData<float, float> LinearCases => new() { { -1, 0 }, { 0, 0 }, { 0.25f, 0.25f }, { 1, 1 }, { 2, 1 } };

    [Theory]
    [MemberData(nameof(LinearCases))]
    public void A_linear_curve_is_a_line_clamped_at_its_ends(float t, float expected)
        => Assert.Equal(expected, Curve.Linear().Evaluate(t), 4);

    [Fact]
    public void Curves_follow_their_tangents()
    {
        var ease = Curve.EaseInOut();
        // The curve is symmetrical, so it passes through one half at half time.
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 4); // 3t² − 2t³: slow start
        // Overshoot: leaves 0 rising steeply, arrives at 1 from above.
        var pop = new Curve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 1, -2, 0));
        // With slope 4 at the start and -2 at the end, the cubic gives 0.128 + 0.896 + 0.256 =
        // 1.28 at 0.8.
        Assert.True(pop.Evaluate(0.8f) > 1f);
        // A curve without keys answers 0 and does not fail.
        Assert.Equal(0, new Curve().Evaluate(0.5f));
    }

    /// <summary>
    /// Carries the two things under test: a curve, which the copy must own, and a reference to a
    /// button on the same object.
    /// </summary>
    sealed class Popper : Behaviour
    {
        public Curve scaleCurve = Curve.EaseInOut();
        public Button button;
    }

    [Fact]
    public void Instancing_copies_curves_and_leaves_listeners_behind()
    {
        using var host = Host();
        var template = new SceneObject("Popup", host.scene.templates.transform);
        var button = template.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var popper = template.AddComponent<Popper>();
        popper.button = button;

        var copy = host.scene.Instantiate(popper);
        Assert.NotSame(popper.scaleCurve, copy.scaleCurve);
        // Changing a key in the copy shows whether the keys were copied too, or only the curve
        // around them.
        copy.scaleCurve.keys[1].value = 3;
        Assert.Equal(1, popper.scaleCurve.keys[1].value);
        // The reference is turned to the button of the copy, so the copy never drives the
        // template's button.
        Assert.Same(copy.GetComponent<Button>(), copy.button);
        // The event starts empty in the copy, while the template keeps its own listener.
        Assert.Equal(0, copy.button.onClick.listenerCount);
        Assert.Equal(1, button.onClick.listenerCount);
    }
}
