using System.Globalization;
using Fray.Engine;

namespace Fray.Game;

/// <summary>The battle screen's status line: both sides' living fighters and the battle clock.</summary>
public class BattleHud : Behaviour
{
    public Label status;
    [NonSerialized] Level watched;
    [NonSerialized] float startTime, endTime;
    // What the line shows now: it is written again only when one of these changes, not every frame.
    [NonSerialized] (int friends, int foes, int tenths) shown = (-1, -1, -1);

    public override void Update()
    {
        var level = Env.levelControl?.currentLevel;
        var map = level.Exists() ? level.map : null;
        if (map == null || !status.Exists()) return;
        if (level != watched || level.status == MissionStatus.preparing)
        {
            watched = level;
            startTime = endTime = GameTime.time;
        }
        if (level.status == MissionStatus.running) endTime = GameTime.time;
        var now = (Living(map.friendly), Living(map.hostiles), (int)MathF.Round((endTime - startTime) * 10, MidpointRounding.AwayFromZero));
        if (now == shown) return;
        shown = now;
        status.text = Env.Text("u_battle_status", now.Item1, now.Item2, (now.Item3 / 10f).ToString("N1", CultureInfo.CurrentCulture));
    }

    static int Living(IReadOnlyList<HumanBase> side)
    {
        int n = 0;
        for (int i = 0; i < side.Count; i++) if (side[i].Exists() && !side[i].dead) n++;
        return n;
    }
}
