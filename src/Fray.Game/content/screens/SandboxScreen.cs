/*
 * Builds the sandbox's side panel once, then keeps it in step with the sandbox through a single
 * callback. Build creates the sandbox component, lays out the controls and stores in
 * sandbox.changed a closure that repaints them from the sandbox's current state. The side, kind
 * and brush buttons write their choice to the sandbox and invoke that callback, while the action
 * buttons call the sandbox's own methods. The side label, kind buttons, counts and result stay
 * empty until the callback first runs.
 */
using System.Globalization;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The sandbox's screen: a panel at the left of the battlefield with the side toggle, the palette of
/// the side's kinds, the brush, the counts against the map's cap, the result and Start, Restart, Clear
/// and Back. The battlefield stays free to tap around it.
/// </summary>
public static class SandboxScreen
{
    /// <summary>
    /// The brush buttons are built in this order and matched to it by index when repainted. Each
    /// name also completes a text key, so row needs "u_brush_row".
    /// </summary>
    static readonly SandboxBrush[] brushes = { SandboxBrush.single, SandboxBrush.row, SandboxBrush.block };

    /// <summary>Builds the sandbox (beside the level controller) and its hidden screen; answers the sandbox.</summary>
    public static Sandbox Build(LevelControl control, GameContent content, Transform canvas)
    {
        var sandbox = new SceneObject("Sandbox", control.transform).AddComponent<Sandbox>();
        sandbox.content = content;
        var screen = RoomScreens.Node("Sandbox Screen", canvas, new Vector2(560, 0));
        screen.anchorMin = new Vector2(0, 0);
        screen.anchorMax = new Vector2(0, 1);
        screen.pivot = new Vector2(0, 0.5f);
        screen.anchoredPosition = new Vector2(24, 0);
        // The anchors span the parent's height, so -48 is relative to it: a parent 1080 high gives
        // 1032, centred by the pivot with 24 free above and below.
        screen.sizeDelta = new Vector2(560, -48);
        sandbox.screen = screen.sceneObject;
        var panel = ScreenKit.Column(screen.transform, "Panel", TextAnchor.UpperCenter, stretch: true, spacing: 14);
        // Column turns both fits on; they go off so the panel fills the screen's rectangle instead
        // of shrinking to its children.
        panel.fitHeight = false;
        panel.fitWidth = false;
        panel.padding = new Padding(28, 24);
        panel.GetComponent<RectTransform>().Stretch();
        ScreenKit.Background(panel.sceneObject, Palette.panel, ScreenKit.panelRadius);
        ScreenKit.Title(panel.transform, "u_sandbox");

        var side = ScreenKit.Button(panel.transform, "Side", height: 72);
        var sideLabel = side.GetComponent<Label>();
        side.onClick.AddListener(() =>
        {
            sandbox.friendlySide = !sandbox.friendlySide;
            // Kinds are listed per side, so the old choice may not exist on the new one. First
            // throws on an empty list: each side needs a kind.
            sandbox.kind = sandbox.Kinds(sandbox.friendlySide).First();
            sandbox.changed?.Invoke();
        });

        // Two cells of 240 and a gap of 10 take 490 of the 504 left inside the padding (560 - 2 ×
        // 28).
        var kinds = ScreenKit.Grid(panel.transform, new Vector2(240, 60), columns: 2, name: "Kinds");
        kinds.spacing = 10;
        var brushRow = ScreenKit.Row(panel.transform, "Brush", spacing: 10);
        var brushButtons = brushes.Select(b =>
        {
            var button = ScreenKit.Button(brushRow.transform, b.ToString(), "u_brush_" + b, width: 156, height: 60);
            button.onClick.AddListener(() =>
            {
                sandbox.brush = b;
                sandbox.changed?.Invoke();
            });
            return button;
        }).ToArray();
        var counts = RoomScreens.Text("Counts", panel.transform, ScreenKit.smallSize, Palette.text);
        var result = RoomScreens.Text("Result", panel.transform, ScreenKit.textSize, Palette.accent, bold: true);

        var controls = ScreenKit.Grid(panel.transform, new Vector2(240, 72), columns: 2, name: "Controls");
        controls.spacing = 10;
        var start = Action(controls.transform, "Start", "u_start", sandbox.Fight, InputActions.Confirm);
        start.GetComponent<Image>().color = Palette.accent;
        start.GetComponent<Label>().color = Palette.textDark;
        Action(controls.transform, "Restart", "u_restart", sandbox.Restart);
        Action(controls.transform, "Clear", "u_clear", sandbox.Clear);
        Action(controls.transform, "Back", "u_back", sandbox.Back, InputActions.Back);

        // Assignment replaces any earlier handler. The buttons above read the field when clicked,
        // so they reach this one.
        sandbox.changed = () =>
        {
            var lib = Env.localization;
            // Shows the key itself when there is no string library or it returns null.
            string T(string key, params object[] args) => lib.Exists() ? (args.Length == 0 ? lib.GetString(key) : lib.GetString(key, args)) ?? key : key;
            sideLabel.text = T(sandbox.friendlySide ? "u_sandbox_side_friendly" : "u_sandbox_side_enemy");
            side.GetComponent<Image>().color = sandbox.friendlySide ? Palette.good : Palette.bad;
            // The list depends on the side and the highlight is set at creation, so the buttons
            // are rebuilt on each change.
            Helper.DestroyChildren(kinds.transform);
            foreach (var kind in sandbox.Kinds(sandbox.friendlySide))
            {
                var button = ScreenKit.Button(kinds.transform, kind, text: T(FighterKinds.NameKey(kind)), height: 60,
                    color: kind == sandbox.kind ? Palette.accent : Palette.panelLight);
                if (kind == sandbox.kind) button.GetComponent<Label>().color = Palette.textDark;
                button.onClick.AddListener(() =>
                {
                    sandbox.kind = kind;
                    sandbox.changed?.Invoke();
                });
            }
            for (int i = 0; i < brushes.Length; i++)
                brushButtons[i].GetComponent<Image>().color = brushes[i] == sandbox.brush ? Palette.primary : Palette.panelLight;
            // Held only while the sandbox is open with a row or block brush; a change of open
            // counts here only once changed is invoked.
            if (Env.godCam.Exists()) Env.godCam.panHeld = sandbox.open && sandbox.brush != SandboxBrush.single;
            int cap = sandbox.source.Exists() ? sandbox.Cap(sandbox.source) : 0;
            counts.text = T("u_sandbox_counts", sandbox.Count(true), sandbox.Count(false), cap.ToString(CultureInfo.CurrentCulture));
            // A result takes precedence over the fighting notice; with neither, the line is blank.
            result.text = sandbox.result != null ? T(sandbox.result) : sandbox.fighting ? T("u_sandbox_fighting") : "";
        };
        screen.sceneObject.SetActive(false);
        return sandbox;
    }

    static Button Action(Transform parent, string name, string key, Action act, string shortcut = null)
    {
        var button = ScreenKit.Button(parent, name, key, color: Palette.panelLight, height: 72, shortcut: shortcut);
        button.onClick.AddListener(act);
        return button;
    }
}
