/*
 * Builds the statistics window as a hidden object tree under the canvas and returns the StatsPanel
 * attached to its root. Build lays the rows out from top to bottom and stores in the panel's
 * fields the pieces whose content depends on a battle. No statistics are read here, so plot, bars
 * and fighter labels leave this code without data.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The statistics window over the end screens: a panel of a title, the two charts side by side, the
/// best fighter of each side and Close. The charts are filled by <see cref="StatsPanel"/> when shown.
/// </summary>
public static class StatsScreen
{
    /// <summary>
    /// Shared by the chart's frame, its layout request and the plot inside, so one change keeps all
    /// three the same size.
    /// </summary>
    static readonly Vector2 aliveSize = new(760, 360);

    public static StatsPanel Build(Transform canvas)
    {
        var screen = ScreenKit.Shade(canvas, "Statistics Screen").sceneObject;
        // Switched off before the contents are added, so a half-built window does not show.
        screen.SetActive(false);
        var panel = screen.AddComponent<StatsPanel>();
        panel.screen = screen;
        var window = ScreenKit.Panel(screen.transform, "Window", new Vector2(1500, 0));
        window.spacing = 20;
        ScreenKit.Title(window.transform, "u_statistics");
        panel.empty = RoomScreens.Text("Empty", window.transform, ScreenKit.textSize, Palette.textDim, key: "u_stats_none");

        var charts = ScreenKit.Row(window.transform, "Charts", TextAnchor.UpperCenter, spacing: 48);
        var alive = ScreenKit.Column(charts.transform, "Alive", TextAnchor.UpperLeft, spacing: 8);
        RoomScreens.Text("Caption", alive.transform, ScreenKit.smallSize, Palette.text, bold: true, key: "u_stats_alive");
        panel.aliveMax = RoomScreens.Text("Most", alive.transform, ScreenKit.smallSize * 0.8f, Palette.textDim);
        var frame = RoomScreens.Node("Chart", alive.transform, aliveSize);
        // The frame sits in a column that arranges its children, so it states its preferred size
        // to keep 760 by 360.
        var fe = frame.sceneObject.AddComponent<LayoutElement>();
        (fe.preferredWidth, fe.preferredHeight) = (aliveSize.X, aliveSize.Y);
        ScreenKit.Background(frame.sceneObject, Palette.panelDark, 8).raycastTarget = false;
        panel.aliveChart = RoomScreens.Node("Plot", frame.transform, aliveSize);
        // Both anchors and the pivot collapse onto the lower-left corner, so the plot's origin is
        // the frame's corner and not its centre.
        panel.aliveChart.anchorMin = panel.aliveChart.anchorMax = panel.aliveChart.pivot = Vector2.Zero;
        panel.aliveTime = RoomScreens.Text("Length", alive.transform, ScreenKit.smallSize * 0.8f, Palette.textDim);

        var damage = ScreenKit.Column(charts.transform, "Damage", TextAnchor.UpperLeft, spacing: 8);
        RoomScreens.Text("Caption", damage.transform, ScreenKit.smallSize, Palette.text, bold: true, key: "u_stats_damage");
        // Only the container is kept; the bars themselves are not made here.
        panel.damageBars = ScreenKit.Column(damage.transform, "Bars", TextAnchor.UpperLeft, spacing: 6).transform;

        var best = ScreenKit.Row(window.transform, "Best", TextAnchor.UpperCenter, spacing: 60);
        panel.bestFriendly = BestOf(best.transform, "Friendly", "u_stats_best_friendly", Palette.good);
        panel.bestHostile = BestOf(best.transform, "Hostile", "u_stats_best_hostile", Palette.bad);

        var controls = ScreenKit.Row(window.transform, "Controls");
        ScreenKit.Button(controls.transform, "Close", "u_close", color: Palette.panelLight, width: 260, height: 80, shortcut: InputActions.Back)
            .onClick.AddListener(panel.Close);
        return panel;
    }

    /// <summary>
    /// The caption has a fixed key and the side's colour; the returned label has no key, because
    /// its text is a fighter and not a fixed phrase.
    /// </summary>
    static Label BestOf(Transform parent, string name, string key, Color color)
    {
        var column = ScreenKit.Column(parent, name, spacing: 4);
        RoomScreens.Text("Caption", column.transform, ScreenKit.smallSize, color, bold: true, key: key);
        return RoomScreens.Text("Fighter", column.transform, ScreenKit.smallSize, Palette.text);
    }
}
