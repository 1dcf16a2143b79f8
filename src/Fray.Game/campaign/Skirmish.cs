using System.Globalization;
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
    /// <summary>The battle's figures, final once it has ended.</summary>
    public BattleStats stats;
    /// <summary>The recording of the battle, once it has been fought headless.</summary>
    public Replay replay;
    public float startTime, endTime;
    public readonly List<Unit> army = new();
    public bool ended => report != null;

    public Skirmish(Level level) { this.level = level; }

    /// <summary>
    /// Parses "boxer:3,knight:2" into kinds and counts (a kind alone is one fighter); unknown kinds, counts
    /// that are not plain numbers and armies beyond <see cref="Map.MAX_ARMY"/> in all are refused with a reason.
    /// </summary>
    public static List<(string kind, int count)> ParseArmy(string text, out string error)
    {
        error = null;
        var army = new List<(string, int)>();
        if (string.IsNullOrWhiteSpace(text)) { error = "The army is empty"; return null; }
        int total = 0;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = part.Split(':', StringSplitOptions.TrimEntries);
            var name = bits[0].ToLowerInvariant();
            if (!FighterKinds.armyNames.TryGetValue(name, out var kind)) { error = "Unknown fighter: " + bits[0] + " (known: " + string.Join(", ", FighterKinds.armyNames.Keys) + ")"; return null; }
            int count = 1;
            if (bits.Length > 2 || bits.Length == 2 && (!int.TryParse(bits[1], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1 || count > Map.MAX_ARMY))
            {
                error = $"A count must be 1 to {Map.MAX_ARMY}: " + part;
                return null;
            }
            total += count;
            if (total > Map.MAX_ARMY) { error = $"An army holds at most {Map.MAX_ARMY} fighters in all: " + text; return null; }
            army.Add((kind, count));
        }
        return army;
    }

    /// <summary>
    /// Where <paramref name="count"/> fighters stand in rows across a deploy area (centre x, centre z,
    /// width, depth), the front row first.
    /// </summary>
    public static Vector3[] DeployPositions(float[] area, int count)
    {
        area ??= defaultArea;
        int perRow = Math.Max(1, (int)MathF.Floor(area[2] / 1.6f));
        var positions = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            int row = i / perRow, col = i % perRow;
            int inRow = Math.Min(perRow, count - row * perRow);
            positions[i] = new Vector3(area[0] + (col - (inRow - 1) / 2f) * 1.6f, 0, area[1] + area[3] / 2 - row * 1.6f);
        }
        return positions;
    }

    /// <summary>Where the hero stands: in the middle of the deploy area's back edge, behind the army.</summary>
    public static Vector3 HeroPosition(float[] area)
    {
        area ??= defaultArea;
        return new Vector3(area[0], 0, area[1] - area[3] / 2);
    }

    static readonly float[] defaultArea = { 0, -12, 30, 10 };

    /// <summary>Selects the level and stands the army straight on it in rows across the deploy area (no budget, no room).</summary>
    public void Field(GameContent content, IEnumerable<(string kind, int count)> units, CampaignData.LevelData data)
    {
        Env.levelControl.SelectLevel(level);
        var all = units.SelectMany(u => Enumerable.Repeat(u.kind, u.count)).ToList();
        var positions = DeployPositions(data?.map.deployArea, all.Count);
        for (int i = 0; i < all.Count; i++)
        {
            var template = content.fighters[all[i]]?.root.GetComponent<Unit>();
            var copy = template?.Create(positions[i], Quaternion.Identity);
            if (copy == null) continue;
            copy.transform.position = positions[i];
            copy.transform.rotation = Quaternion.Identity;
            copy.templateUnit = template;
            level.map.AddUnit(copy);
            army.Add(copy);
        }
    }

    /// <summary>Notes the battle's start and listens for its end, whoever starts it.</summary>
    public void Watch()
    {
        startTime = GameTime.time;
        level.onLevelEnd += r => { report = r; endTime = GameTime.time; stats = level.map?.stats; };
    }

    /// <summary>Starts the battle; the outcome arrives in <see cref="report"/>.</summary>
    public void Start()
    {
        Watch();
        level.Battle();
    }

    public string Outcome() => Outcome(report, endTime - startTime);

    /// <summary>A battle's outcome line: success or failure, stars, money and its length in game time ("undecided" without a report).</summary>
    public static string Outcome(Report report, float seconds) => report == null ? "undecided"
        : (report.success ? "success" : "failure") + $", stars {report.resultStar}, money {report.resultMoney}, {seconds:F1} s of game time";
}
