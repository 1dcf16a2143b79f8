using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// A battle set up from the command line or a test: load a level, field an army in its deploy area
/// in front of the enemy, start, and report the outcome.
/// </summary>
public sealed class Skirmish
{
    public readonly Level level;
    public Report report;
    public float startTime, endTime;
    public readonly List<Unit> army = new();
    public bool ended => report != null;

    public Skirmish(Level level) { this.level = level; }

    /// <summary>Parses "boxer:3,knight:2" into kinds and counts; unknown kinds are refused with a reason.</summary>
    public static List<(string kind, int count)> ParseArmy(string text, out string error)
    {
        error = null;
        var army = new List<(string, int)>();
        if (string.IsNullOrWhiteSpace(text)) { error = "The army is empty"; return null; }
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = part.Split(':');
            var name = bits[0].Trim().ToLowerInvariant();
            if (!FighterKinds.armyNames.TryGetValue(name, out var kind)) { error = "Unknown fighter: " + bits[0] + " (known: " + string.Join(", ", FighterKinds.armyNames.Keys) + ")"; return null; }
            int count = 1;
            if (bits.Length > 1 && (!int.TryParse(bits[1], out count) || count < 1 || count > 500)) { error = "A count must be 1 to 500: " + part; return null; }
            army.Add((kind, count));
        }
        return army;
    }

    /// <summary>Selects the level and places the army in rows across the deploy area, facing the enemy.</summary>
    public void Field(GameContent content, IEnumerable<(string kind, int count)> units, CampaignData.LevelData data)
    {
        var control = Env.levelControl;
        control.SelectLevel(level);
        var area = data?.map.deployArea ?? new float[] { 0, -12, 30, 10 };
        var all = units.SelectMany(u => Enumerable.Repeat(u.kind, u.count)).ToList();
        int perRow = Math.Max(1, (int)MathF.Floor(area[2] / 1.6f));
        for (int i = 0; i < all.Count; i++)
        {
            var template = content.fighters[all[i]]?.root.GetComponent<Unit>();
            var copy = template?.Create();
            if (copy == null) continue;
            int row = i / perRow, col = i % perRow;
            int inRow = Math.Min(perRow, all.Count - row * perRow);
            float x = area[0] + (col - (inRow - 1) / 2f) * 1.6f;
            float z = area[1] + area[3] / 2 - row * 1.6f;
            copy.transform.position = new Vector3(x, 0, z);
            copy.transform.rotation = Quaternion.Identity;
            copy.templateUnit = template;
            level.map.AddUnit(copy);
            army.Add(copy);
        }
    }

    /// <summary>Starts the battle; the outcome arrives in <see cref="report"/>.</summary>
    public void Start()
    {
        startTime = GameTime.time;
        level.onLevelEnd += r => { report = r; endTime = GameTime.time; };
        level.Battle();
    }

    public string Outcome() => report == null ? "undecided"
        : (report.success ? "success" : "failure") + $", stars {report.resultStar}, money {report.resultMoney}, {endTime - startTime:F1} s of game time";
}
