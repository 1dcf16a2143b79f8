/*
 * Puts a TimeControl and a PauseMenu on one stretched node of the canvas and wires their methods
 * to buttons. Build adds both components first, since TimeBar and Window register listeners that
 * call into them, and then stores in them the label, images and window they work on. The class
 * keeps no state: after Build, a click goes straight to one of the two components.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The battle's time controls under the rank (pause or play, then one button per speed, with P, [ and ])
/// and the Menu button beside it (Esc), which opens the pause menu: Resume (Esc again), Settings, Give up
/// and Quit to the room, in a modal window over the battle.
/// </summary>
public static class BattleMenus
{
    public static (TimeControl time, PauseMenu menu) Build(LevelControl control, Transform canvas)
    {
        var root = ScreenKit.Node(canvas, "Battle Menus").Stretch();
        var time = root.sceneObject.AddComponent<TimeControl>();
        var menu = root.sceneObject.AddComponent<PauseMenu>();
        var rank = control.roomCfg.rankWindow;
        // Without a rank window there is nothing to hang the time bar and Menu button on, so both
        // are left out; the components and the pause window are still made.
        if (rank.Exists())
        {
            TimeBar(time, rank.transform);
            var open = ScreenKit.Button(rank.transform, "Menu", "u_menu", color: Palette.panel, width: 200, height: 64, shortcut: InputActions.Back);
            // Anchored to the rank's left edge with its own right edge as pivot, the button ends
            // 18 units left of the rank.
            Beside(open, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-18, 0));
            open.onClick.AddListener(menu.Open);
        }
        menu.window = Window(menu, root.transform);
        return (time, menu);
    }

    // Outside the rank's row, at one of its edges.
    static void Beside(Component c, Vector2 anchor, Vector2 pivot, Vector2 offset)
    {
        // Takes the component out of its parent's layout, which would otherwise overwrite the
        // placement below. The component must already carry a LayoutElement.
        c.GetComponent<LayoutElement>().ignoreLayout = true;
        var r = c.GetComponent<RectTransform>();
        r.anchorMin = r.anchorMax = anchor;
        r.pivot = pivot;
        r.anchoredPosition = offset;
    }

    static void TimeBar(TimeControl time, Transform rank)
    {
        var bar = RoomScreens.Row("Time Controls", rank, spacing: 8, padding: new Padding(14, 8), align: TextAnchor.MiddleCenter);
        var le = bar.sceneObject.AddComponent<LayoutElement>();
        le.ignoreLayout = true;
        // The bar's top centre hangs 14 units below the middle of the rank's bottom edge.
        RoomScreens.Place(bar, new Vector2(0.5f, 0), new Vector2(0, -14), new Vector2(0.5f, 1));
        ScreenKit.Background(bar.sceneObject, Palette.panel.WithAlpha(0.82f), 30).raycastTarget = false;
        var play = ScreenKit.Button(bar.transform, "Play Pause", color: Palette.primary, width: 150, height: 56, shortcut: InputActions.PlayPause);
        play.onClick.AddListener(time.PlayPause);
        time.playLabel = play.GetComponent<Label>();
        var slower = ScreenKit.Button(bar.transform, "Slower", text: "-", width: 56, height: 56, shortcut: InputActions.Slower);
        slower.onClick.AddListener(time.Slower);
        // Runs parallel to TimeControl.speeds: mark i belongs to speed i, the same index its
        // button passes to Choose.
        time.speedMarks = new Image[TimeControl.speeds.Length];
        for (int i = 0; i < TimeControl.speeds.Length; i++)
        {
            // A copy for each pass, because the lambda captures the variable: with i itself, every
            // button would pass speeds.Length once the loop had ended.
            int index = i;
            var b = ScreenKit.Button(bar.transform, "Speed " + TimeControl.speeds[i].ToString(System.Globalization.CultureInfo.InvariantCulture), width: 96, height: 56);
            b.onClick.AddListener(() => time.Choose(index));
            time.speedMarks[i] = b.GetComponent<Image>();
        }
        var faster = ScreenKit.Button(bar.transform, "Faster", text: "+", width: 56, height: 56, shortcut: InputActions.Faster);
        faster.onClick.AddListener(time.Faster);
    }

    static SceneObject Window(PauseMenu menu, Transform parent)
    {
        var shade = ScreenKit.Shade(parent, "Pause Menu");
        var window = ScreenKit.Panel(shade.transform, "Window", new Vector2(620, 0)).transform;
        ScreenKit.Title(window, "u_paused");
        ScreenKit.Button(window, "Resume", "u_resume", color: Palette.primary, height: 88, shortcut: InputActions.Back).onClick.AddListener(menu.Resume);
        ScreenKit.Button(window, "Settings", "u_settings", height: 88).onClick.AddListener(menu.OpenSettings);
        ScreenKit.Button(window, "Give Up", "u_give_up", height: 88).onClick.AddListener(menu.GiveUp);
        ScreenKit.Button(window, "Quit To Room", "u_quit_room", height: 88).onClick.AddListener(menu.QuitToRoom);
        shade.sceneObject.SetActive(false);
        // The shade is the window's parent, so switching this one object shows or hides both.
        return shade.sceneObject;
    }
}
