/*
 * Turns campaign JSON into a tree of pages, levels, maps, enemies, objectives and cameras, and
 * hands it out only once the tree has passed its checks. Parse deserializes the text, then Check
 * walks the pages in order and stops at the first fault, whose message comes back through the
 * error parameter beside a null result. Check looks at each level by itself while it collects the
 * names, and follows the next links only when that walk is done. The nested classes hold plain
 * values, and their initializers are what a key left out of the JSON ends up as.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fray.Game;

/// <summary>
/// The campaign as data: pages of levels, each with its map layout, enemies, objectives, budget and
/// camera. Read from Resources/campaign.json; absurd values are refused with a clear reason.
/// </summary>
public sealed class CampaignData
{
    public List<PageData> pages { get; set; } = new();

    public sealed class PageData
    {
        public string name { get; set; } = "";
        public List<LevelData> levels { get; set; } = new();
    }

    /// <summary>
    /// A key missing from the JSON leaves the initializer in place, but a key that is present
    /// replaces the whole value. A main objective written without a kind therefore gets the empty
    /// kind of a new StarData, not "AllDeadEnemy", and Check refuses it.
    /// </summary>
    public sealed class LevelData
    {
        public string name { get; set; } = "";
        public float index { get; set; }
        public int bonus { get; set; }
        /// <summary>
        /// Null or empty means that no level follows; any other text must be the exact name of a
        /// level on one of the pages.
        /// </summary>
        public string next { get; set; }
        public int hpBuff { get; set; } = 5;
        public int damageBuff { get; set; } = 5;
        public MapData map { get; set; } = new();
        public List<EnemyData> enemies { get; set; } = new();
        public StarData main { get; set; } = new() { kind = "AllDeadEnemy" };
        public StarData fail { get; set; } = new() { kind = "AllDeadFriendly" };
        public List<StarData> stars { get; set; } = new();
        public CameraData camera { get; set; } = new();
        public string music { get; set; } = "battle";
        public string ambient { get; set; } = "wind";
    }

    public sealed class MapData
    {
        /// <summary>Width and depth of the ground in world units.</summary>
        public float[] size { get; set; } = { 60, 60 };
        public string ground { get; set; } = "grass";
        public List<ObstacleData> obstacles { get; set; } = new();
        public List<ObstacleData> props { get; set; } = new();
        /// <summary>Where the player may place the army: x, z of the centre and width, depth.</summary>
        public float[] deployArea { get; set; } = { 0, -12, 30, 10 };
    }

    public sealed class ObstacleData
    {
        public string kind { get; set; } = "rock";
        public float[] pos { get; set; } = { 0, 0 };
        public float[] size { get; set; } = { 1, 1, 1 };
        public float rot { get; set; }
        public string color { get; set; }
    }

    public sealed class EnemyData
    {
        public string kind { get; set; } = "EnemyNoob";
        public float[] pos { get; set; } = { 0, 0 };
        /// <summary>Rows and columns of a formation centred on <see cref="pos"/>; 1 × 1 is a single enemy.</summary>
        public int rows { get; set; } = 1;
        public int cols { get; set; } = 1;
        public float spacing { get; set; } = 2;
        /// <summary>Facing in degrees about the vertical; 180 faces the player's side.</summary>
        public float facing { get; set; } = 180;
    }

    public sealed class StarData
    {
        public string kind { get; set; } = "";
        public string name { get; set; }
        public float delay { get; set; } = 2;
        public int maxCasualty { get; set; } = 3;
        public int maxHitCount { get; set; } = 5;
        public bool win { get; set; }
        public bool showInBattle { get; set; } = true;
    }

    public sealed class CameraData
    {
        public float[] pos { get; set; } = { 0, 18, -30 };
        public float[] look { get; set; } = { 0, 0, 0 };
    }

    /// <summary>
    /// Comments and trailing commas are allowed in the JSON. Strict number handling makes a number
    /// written in quotes a JsonException, which Parse turns into an error message.
    /// </summary>
    static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>
    /// The objective kinds Check accepts for main, fail and stars, compared by exact text, so a
    /// difference in case is refused.
    /// </summary>
    public static readonly string[] starKinds =
        { "AllDeadEnemy", "AllDeadFriendly", "BudgetStar", "CasualtyStar", "DamageStar", "HitStar", "MVPStar", "SurviveStar", "TimeStar" };

    /// <summary>Parses and checks campaign data; on any fault returns null and says why.</summary>
    public static CampaignData Parse(string json, Func<string, bool> knownEnemy, out string error)
    {
        CampaignData data;
        try { data = JsonSerializer.Deserialize<CampaignData>(json, options); }
        catch (JsonException e) { error = "Invalid campaign data: " + e.Message; return null; }
        // The JSON text null is valid and deserializes to a null object, so it has to be caught
        // before Check reads the pages.
        if (data == null) { error = "Invalid campaign data: empty"; return null; }
        // Null from Check means no fault, so the caller gets either data with a null error or null
        // with a message.
        error = Check(data, knownEnemy);
        return error == null ? data : null;
    }

    /// <summary>
    /// The limit counts on both sides and is itself allowed: with a limit of 1000, both -1000 and
    /// 1000 pass.
    /// </summary>
    static bool Finite(float v, float limit) => float.IsFinite(v) && MathF.Abs(v) <= limit;
    /// <summary>
    /// The length pattern also refuses null, so both entries can be read after it; entries past the
    /// second are not looked at.
    /// </summary>
    static bool Pair(float[] a, float limit) => a is { Length: >= 2 } && Finite(a[0], limit) && Finite(a[1], limit);

    /// <summary>
    /// Returns the first fault as a complete message, or null when there is none. Tests for null
    /// and length stand before the reads that depend on them, so keep that order when adding a
    /// rule.
    /// </summary>
    static string Check(CampaignData data, Func<string, bool> knownEnemy)
    {
        var names = new HashSet<string>();
        if (data.pages == null || data.pages.Count == 0) return "Invalid campaign data: no pages";
        foreach (var page in data.pages)
        {
            if (page?.levels == null || page.levels.Count == 0) return "Invalid campaign data: a page without levels";
            foreach (var l in page.levels)
            {
                if (l == null || string.IsNullOrWhiteSpace(l.name)) return "Invalid campaign data: a level without a name";
                string at = "level " + l.name + ": ";
                // Add both tests and records the name: it returns false on a second use anywhere
                // in the campaign, and the finished set serves the next links at the end.
                if (!names.Add(l.name)) return "Invalid campaign data: " + at + "the name is used twice";
                if (l.bonus < 0 || l.bonus > 10_000_000) return "Invalid campaign data: " + at + "bonus out of range";
                if (!Finite(l.index, 10_000)) return "Invalid campaign data: " + at + "index out of range";
                if (l.hpBuff is < 1 or > 100 || l.damageBuff is < 1 or > 100) return "Invalid campaign data: " + at + "buff multiplier out of range";
                var m = l.map;
                // Pair comes first so that the two reads of size cannot hit a null or short array.
                // A ground of 10 by 1000 passes, one of 9.5 by 60 does not.
                if (m == null || !Pair(m.size, 1000) || m.size[0] < 10 || m.size[1] < 10) return "Invalid campaign data: " + at + "map size must be 10 to 1000 units";
                if (m.deployArea is not { Length: 4 } || !m.deployArea.All(v => Finite(v, 1000))) return "Invalid campaign data: " + at + "deploy area needs x, z, width, depth";
                // Obstacles and props follow the same rules, so they are checked as one sequence;
                // a null list counts as empty.
                foreach (var o in (m.obstacles ?? new()).Concat(m.props ?? new()))
                    if (o == null || !Pair(o.pos, 1000) || o.size is not { Length: 3 } || !o.size.All(v => v > 0 && Finite(v, 200)) || !Finite(o.rot, 100000))
                        return "Invalid campaign data: " + at + "an obstacle needs a position and a positive size";
                if (l.enemies == null || l.enemies.Count == 0) return "Invalid campaign data: " + at + "no enemies";
                int total = 0;
                foreach (var e in l.enemies)
                {
                    if (e == null || !knownEnemy(e.kind)) return "Invalid campaign data: " + at + "unknown enemy kind " + e?.kind;
                    if (!Pair(e.pos, 1000) || e.rows is < 1 or > 50 || e.cols is < 1 or > 50 || !Finite(e.spacing, 50) || e.spacing <= 0)
                        return "Invalid campaign data: " + at + "enemy formation out of range";
                    // One formation adds at most 50 × 50 = 2500. A single 40 × 50 formation makes
                    // exactly 2000 and passes; one more enemy beside it is refused.
                    total += e.rows * e.cols;
                }
                if (total > 2000) return "Invalid campaign data: " + at + "more than 2000 enemies";
                // The main and fail objectives are required, so a null in either is refused here,
                // while a null list of stars counts as none.
                foreach (var s in new[] { l.main, l.fail }.Concat(l.stars ?? new()))
                    if (s == null || Array.IndexOf(starKinds, s.kind) < 0) return "Invalid campaign data: " + at + "unknown objective kind " + s?.kind;
                if ((l.stars?.Count ?? 0) > 4) return "Invalid campaign data: " + at + "at most four star objectives";
                if (l.camera == null || !(l.camera.pos is { Length: 3 } && l.camera.pos.All(v => Finite(v, 2000))) || !(l.camera.look is { Length: 3 } && l.camera.look.All(v => Finite(v, 2000))))
                    return "Invalid campaign data: " + at + "camera needs a position and a point to look at";
            }
        }
        // A level may name one that stands later in the data, so the links can be tested only
        // after the walk above has gathered all the names.
        foreach (var l in data.pages.SelectMany(p => p.levels))
            if (!string.IsNullOrEmpty(l.next) && !names.Contains(l.next)) return "Invalid campaign data: level " + l.name + ": next level " + l.next + " does not exist";
        return null;
    }
}
