using System.Globalization;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The statistics of the last battle in one window: both sides' fighters alive over time as a line of
/// points, the damage dealt by each kind as bars, and each side's best fighter. Built anew for every
/// battle it is shown for; Close hides it.
/// </summary>
public class StatsPanel : Behaviour
{
    /// <summary>Columns of the line chart at most: a long battle is thinned to this many samples.</summary>
    public const int MaxPoints = 150;
    const float Dot = 8, Bar = 26;

    /// <summary>The screen-wide shade the window stands in.</summary>
    public SceneObject screen;
    /// <summary>The plot area of the line chart; its size is the chart's.</summary>
    public RectTransform aliveChart;
    public Label aliveMax, aliveTime, empty;
    /// <summary>The column the damage bars go in, and the widest bar.</summary>
    public Transform damageBars;
    public float barWidth = 360;
    public Label bestFriendly, bestHostile;

    [NonSerialized] BattleStats _shown;
    /// <summary>The figures on the panel now, if it is shown.</summary>
    public BattleStats shown => screen.Exists() && screen.activeSelf ? _shown : null;

    static string Text(string key, params object[] args) => Env.Text(key, args);

    static string Name(FighterStats f) => Text(FighterKinds.NameKey(f.kind));

    /// <summary>Shows the figures of <paramref name="stats"/> (a battle not fought yet shows a note).</summary>
    public void Show(BattleStats stats)
    {
        _shown = stats;
        Helper.DestroyChildren(aliveChart.transform);
        Helper.DestroyChildren(damageBars);
        if (empty.Exists()) empty.sceneObject.SetActive(stats == null);
        if (stats != null)
        {
            DrawAlive(stats);
            DrawDamage(stats);
        }
        Best(bestFriendly, stats?.Best(true), stats);
        Best(bestHostile, stats?.Best(false), stats);
        if (screen.Exists()) screen.SetActive(true);
    }

    public void Close()
    {
        if (screen.Exists()) screen.SetActive(false);
    }

    void Best(Label label, FighterStats best, BattleStats stats)
    {
        if (!label.Exists()) return;
        label.text = best == null ? "–" : Text("u_stats_best_line", Name(best), best.damageDealt, best.kills,
            best.TimeAlive(stats.length).ToString("F0", CultureInfo.CurrentCulture));
    }

    void DrawAlive(BattleStats stats)
    {
        var samples = stats.samples;
        var size = aliveChart.sizeDelta;
        int top = Math.Max(1, samples.Count == 0 ? 1 : samples.Max(s => Math.Max(s.friendlyAlive, s.hostileAlive)));
        int points = Math.Min(samples.Count, MaxPoints);
        float span = samples.Count > 0 ? Math.Max(samples[^1].time, 0.01f) : 1;
        if (aliveMax.Exists()) aliveMax.text = top.ToString(CultureInfo.CurrentCulture);
        if (aliveTime.Exists()) aliveTime.text = Text("u_stats_time", span.ToString("F0", CultureInfo.CurrentCulture));
        // The enemy's line first: where both sides stand alike, the army's is the one seen.
        for (int side = 1; side >= 0; side--)
        {
            var color = side == 0 ? Palette.good : Palette.bad;
            float lastY = -1;
            for (int p = 0; p < points; p++)
            {
                var s = samples[points == 1 ? 0 : (int)((long)p * (samples.Count - 1) / (points - 1))];
                float x = s.time / span * (size.X - Dot);
                float y = (side == 0 ? s.friendlyAlive : s.hostileAlive) / (float)top * (size.Y - Dot);
                // A fall or a rise since the last point is a bar between the two heights, so the line has no gaps.
                float low = lastY < 0 ? y : Math.Min(lastY, y), high = lastY < 0 ? y : Math.Max(lastY, y);
                Rect(aliveChart.transform, new Vector2(x, low), new Vector2(Dot, high - low + Dot), color);
                lastY = y;
            }
        }
    }

    void DrawDamage(BattleStats stats)
    {
        var kinds = stats.DamageByKind();
        int most = Math.Max(1, kinds.Count == 0 ? 1 : kinds.Max(k => k.damage));
        foreach (var (kind, friendly, damage) in kinds)
        {
            var row = ScreenKit.Row(damageBars, kind, TextAnchor.MiddleLeft, spacing: 12);
            var name = ScreenKit.Text(row.transform, "Name", Text(FighterKinds.NameKey(kind)), ScreenKit.smallSize * 0.8f, TextAnchor.MiddleRight);
            name.wrap = false;
            name.sceneObject.AddComponent<LayoutElement>().preferredWidth = 200;
            var bar = ScreenKit.Node(row.transform, "Bar");
            var e = bar.sceneObject.AddComponent<LayoutElement>();
            e.preferredWidth = Math.Max(4, barWidth * damage / most);
            e.preferredHeight = Bar;
            bar.sizeDelta = new Vector2(e.preferredWidth, Bar);
            ScreenKit.Background(bar.sceneObject, friendly ? Palette.good : Palette.bad, 4).raycastTarget = false;
            ScreenKit.Text(row.transform, "Damage", damage.ToString("N0", CultureInfo.CurrentCulture), ScreenKit.smallSize * 0.8f).wrap = false;
        }
    }

    static void Rect(Transform parent, Vector2 at, Vector2 size, Color color)
    {
        var r = ScreenKit.Node(parent, "Point");
        r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
        r.anchoredPosition = at;
        r.sizeDelta = size;
        r.sceneObject.AddComponent<Image>().color = color;
        r.GetComponent<Image>().raycastTarget = false;
    }
}
