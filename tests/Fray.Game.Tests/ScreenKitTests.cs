/*
 * Builds small screens with ScreenKit on the canvas of a headless game and checks where the pieces
 * land and how they answer input. Each test makes its own Services, builds its pieces and then
 * runs frames before it reads rectangles or label texts. Input goes in through the scene's input
 * object and takes effect in the next frame, so each step of a gesture is followed by one.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Game.Tests;

public class ScreenKitTests
{
    [Fact]
    public void A_panel_of_a_title_a_list_and_a_row_of_buttons_stands_in_that_order_and_the_wheel_scrolls_the_list()
    {
        using var s = new Services();
        var panel = ScreenKit.Panel(s.canvas, "Window", new Vector2(800, 0));
        var title = ScreenKit.Title(panel.transform, "u_settings");
        var list = ScreenKit.List(panel.transform, "List", height: 300);
        var items = Enumerable.Range(0, 20).Select(i => ScreenKit.Text(list.content.transform, "Item", "Item " + i)).ToList();
        var row = ScreenKit.Row(panel.transform, "Buttons").transform;
        var ok = ScreenKit.Button(row, "OK", "u_ok", color: Palette.primary);
        var close = ScreenKit.Button(row, "Close", text: "Close", width: 300);
        s.host.Frames(2);

        // Rectangles are compared in canvas units with y growing upwards, so yMax is a top edge
        // and y a bottom edge.
        Rect R(Component c) => c.GetComponent<RectTransform>().canvasRect;
        var window = R(panel);
        Assert.Equal(s.En("u_settings"), title.text);
        Assert.Equal((960f, 540f), (window.center.X, window.center.Y)); // the screen places itself: centred
        // Each piece's bottom edge must lie above the next one's top edge, so this proves both the
        // order and that nothing overlaps.
        Assert.True(window.yMax > R(title).yMax && R(title).y > R(list).yMax && R(list).y > R(ok).yMax && R(ok).y > window.y);
        Assert.Equal(300, R(list).height, 2);
        Assert.Equal(R(ok).center.Y, R(close).center.Y, 2);
        Assert.Equal(300, R(close).width, 2);
        Assert.Equal(ok.GetComponent<Label>().preferredSize.X, R(ok).width, 2); // sized to its text
        Assert.True(R(close).x > R(ok).xMax);
        // The items fill the list's width, one under another, the first at the top.
        Assert.Equal(R(items[0]).width, R(list.content).width - 24, 2);
        Assert.True(R(items[0]).y > R(items[1]).yMax);
        Assert.Equal(R(list).yMax, R(list.content).yMax, 2);

        float before = list.content.anchoredPosition.Y;
        s.host.scene.input.SetMouse(list.GetComponent<RectTransform>().screenRect.center);
        // One notch of the wheel must move the content up by exactly one scrollSensitivity, hence
        // the position noted beforehand.
        s.host.scene.input.Scroll(new Vector2(0, -1)); // the wheel turned towards the player: what is below comes up
        s.host.Frame();
        Assert.Equal(before + list.scrollSensitivity, list.content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Pressing_a_tab_chooses_it_and_shows_its_highlight_alone()
    {
        using var s = new Services();
        var strip = ScreenKit.Tabs(s.canvas, "Tabs", "u_yes", "u_no", "u_ok");
        var chosen = new List<int>();
        strip.onChosen.AddListener(chosen.Add);
        s.host.Frames(1);
        Assert.Equal(s.En("u_no"), strip.tabs[1].GetComponent<Label>().text);
        Assert.Equal([true, false, false], strip.highlights.Select(h => h.activeSelf));

        var at = strip.tabs[2].GetComponent<RectTransform>().screenRect.center;
        // Finger down and finger up each get a frame of their own, so that the game sees a press
        // and then a release.
        s.host.scene.input.FingerDown(0, at);
        s.host.Frame();
        s.host.scene.input.FingerUp(0, at);
        s.host.Frame();
        Assert.Equal([2], chosen);
        Assert.Equal(2, strip.chosen);
        Assert.Equal([false, false, true], strip.highlights.Select(h => h.activeSelf));
    }
}
