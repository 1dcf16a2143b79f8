using System.Globalization;
using Fray.Engine;

namespace Fray.Game;

/// <summary>The battle screen's status line: both sides' living fighters and the battle clock.</summary>
public class BattleHud : Behaviour
{
    public Label status;
    [NonSerialized] Level watched;
    [NonSerialized] float startTime, endTime;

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
        int friends = 0, foes = 0;
        foreach (var h in map.friendly) if (h.Exists() && !h.dead) friends++;
        foreach (var h in map.hostiles) if (h.Exists() && !h.dead) foes++;
        status.text = Env.localization?.GetString("u_battle_status", new object[] { friends, foes, (endTime - startTime).ToString("N1", CultureInfo.CurrentCulture) }) ?? "";
    }
}
