/*
 * Reads campaign JSON into pages of levels and refuses it, with a message, when a value breaks a
 * rule. Parse deserializes the text and passes the tree to Check, which sends each page's look to
 * CheckLook and each level to CheckComingSoon or CheckLevel; CheckLevel in turn calls CheckExtras
 * for trial fighters and dialog. These helpers return null for no fault or a text that Check
 * prefixes. They share one set of names, filled as the levels are walked, and only then does Check
 * test what spans levels: next links, circles and trial fighters. CameraData can also place a
 * transform by its values.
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
        /// <summary>The light, sky and fog every level of the page is fought under.</summary>
        public LookData look { get; set; } = new();
        /// <summary>
        /// At least one level is needed on each page; Check refuses an empty or null list.
        /// </summary>
        public List<LevelData> levels { get; set; } = new();
    }

    /// <summary>A page's look; colours are #RRGGBB, the sun's angles its pitch and yaw in degrees.</summary>
    public sealed class LookData
    {
        /// <summary>
        /// The initializers here are the look of a page whose JSON leaves the key out. A look
        /// written as null replaces them all and is refused by CheckLook.
        /// </summary>
        public string skyTop { get; set; } = "#4688DE";
        public string skyHorizon { get; set; } = "#CEE2F0";
        public string skyBottom { get; set; } = "#AABAAA";
        public string fog { get; set; } = "#CEE2F0";
        public float fogDensity { get; set; } = 0.012f;
        public float ambient { get; set; } = 0.6f;
        public string sun { get; set; } = "#FFF4E2";
        public float sunIntensity { get; set; } = 0.85f;
        public float[] sunAngles { get; set; } = { 50, 35 };
    }

    /// <summary>A button of a level still to come: it has no battlefield and only says so when tapped.</summary>
    public const string COMING_SOON = "comingsoon";

    public sealed class LevelData
    {
        /// <summary>"level", or <see cref="COMING_SOON"/> for the button of a level still to come.</summary>
        public string kind { get; set; } = "level";
        public string name { get; set; } = "";
        public float index { get; set; }
        public int bonus { get; set; }
        /// <summary>
        /// Null or empty ends the chain. Otherwise it must name a level in the data, which may be
        /// one still to come.
        /// </summary>
        public string next { get; set; }
        public int hpBuff { get; set; } = 5;
        public int damageBuff { get; set; } = 5;
        public MapData map { get; set; } = new();
        public List<EnemyData> enemies { get; set; } = new();
        /// <summary>
        /// An object given in the JSON replaces this one whole, so a main objective written with
        /// only a delay has an empty kind and is refused.
        /// </summary>
        public StarData main { get; set; } = new() { kind = "AllDeadEnemy" };
        public StarData fail { get; set; } = new() { kind = "AllDeadFriendly" };
        public List<StarData> stars { get; set; } = new();
        public CameraData camera { get; set; } = new();
        public string music { get; set; } = "battle";
        public string ambient { get; set; } = "wind";
        /// <summary>The fighters (by their army names) the player may field here without owning them.</summary>
        public List<string> trial { get; set; } = new();
        /// <summary>The pages of the conversation before the battle, chained by their next page's name.</summary>
        public List<DialogData> dialog { get; set; } = new();

        /// <summary>
        /// Decides which checks a level gets. The comparison is exact, so any other kind, null
        /// included, is checked as a full level.
        /// </summary>
        public bool comingSoon => kind == COMING_SOON;
    }

    /// <summary>One page of a pre-battle conversation: who speaks, what, for how long, seen from where.</summary>
    public sealed class DialogData
    {
        public string name { get; set; } = "";
        /// <summary>The speaker: the enemy's number in the order the formations place them, from 0.</summary>
        public int enemy { get; set; }
        /// <summary>The language key of what the speaker says.</summary>
        public string text { get; set; } = "";
        public float time { get; set; } = 4;
        /// <summary>
        /// Null or empty ends the conversation's chain; a name is looked up among the pages of the
        /// same level only.
        /// </summary>
        public string next { get; set; }
        public CameraData camera { get; set; } = new();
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
        /// <summary>
        /// Null is accepted by the check; text must be six or eight hex digits, with or without a
        /// leading #.
        /// </summary>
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

        /// <summary>Stands <paramref name="t"/> at the position, looking at the point (local to its parent).</summary>
        public void Pose(Fray.Engine.Transform t)
        {
            // Both arrays are read by index and need three entries, which the checks ensure for
            // data from Parse.
            var from = new System.Numerics.Vector3(pos[0], pos[1], pos[2]);
            var to = new System.Numerics.Vector3(look[0], look[1], look[2]);
            t.localPosition = from;
            // The direction is the point minus the position: the initial values give (0, 0, 0) -
            // (0, 18, -30) = (0, -18, 30), forward and down. Equal points would leave a zero
            // direction with nothing to face, which is why the checks refuse them.
            t.localRotation = Fray.Engine.MathX.LookRotation(to - from, System.Numerics.Vector3.UnitY);
        }
    }

    /// <summary>
    /// Comments and trailing commas are let through, while a number written in quotes raises a
    /// JsonException that Parse reports.
    /// </summary>
    static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static readonly string[] starKinds =
        { "AllDeadEnemy", "AllDeadFriendly", "BudgetStar", "CasualtyStar", "DamageStar", "HitStar", "MVPStar", "SurviveStar", "TimeStar" };
    /// <summary>
    /// These kinds, like those of objectives and obstacles, are matched by exact text, so case
    /// counts.
    /// </summary>
    public static readonly string[] groundKinds = { "grass", "dirt", "sand", "snow" };
    public static readonly string[] obstacleKinds = { "rock", "wall", "tree", "bush", "crate", "fence", "pine", "cactus" };

    /// <summary>Limits that keep a level playable: the grid of a 500-unit map is a million cells.</summary>
    public const float MAX_MAP = 500, MIN_MAP = 10;
    /// <summary>
    /// MAX_OBSTACLES covers obstacles and props together, and MAX_STARS only the stars list, not
    /// the main and fail objectives. MAX_ENEMIES is per level.
    /// </summary>
    public const int MAX_BONUS = 10_000_000, MAX_ENEMIES = 2000, MAX_OBSTACLES = 1000, MAX_STARS = 4;

    /// <summary>Parses and checks campaign data; on any fault returns null and says why.</summary>
    public static CampaignData Parse(string json, Func<string, bool> knownEnemy, out string error)
    {
        // Blank text is answered here with the same message as a JSON null below, before the
        // serializer sees it.
        if (string.IsNullOrWhiteSpace(json)) { error = "Invalid campaign data: empty"; return null; }
        CampaignData data;
        // The filter names the exception types that become an error message; any other type goes
        // on to the caller.
        try { data = JsonSerializer.Deserialize<CampaignData>(json, options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = "Invalid campaign data: " + e.Message;
            return null;
        }
        if (data == null) { error = "Invalid campaign data: empty"; return null; }
        // Without a predicate no enemy kind is known, so a campaign with a full level is refused
        // and one made only of levels still to come can pass.
        error = Check(data, knownEnemy ?? (_ => false));
        return error == null ? data : null;
    }

    /// <summary>
    /// Refuses NaN and infinities; the limit itself is allowed on both sides, so -500 and 500 both
    /// pass with a limit of 500.
    /// </summary>
    static bool Finite(float v, float limit) => float.IsFinite(v) && MathF.Abs(v) <= limit;
    /// <summary>
    /// Exactly two entries are needed: the pattern refuses null, shorter and longer arrays before
    /// anything is read.
    /// </summary>
    static bool Pair(float[] a, float limit) => a is { Length: 2 } && Finite(a[0], limit) && Finite(a[1], limit);
    static bool Triple(float[] a, float limit) => a is { Length: 3 } && a.All(v => Finite(v, limit));
    /// <summary>
    /// The map is centred on the origin, so comparing absolute values with half the width and depth
    /// covers all four edges. A point on the edge counts as inside.
    /// </summary>
    static bool Inside(float x, float z, float halfW, float halfD) => MathF.Abs(x) <= halfW && MathF.Abs(z) <= halfD;

    static bool HexColor(string c)
    {
        // Null passes because an obstacle's colour is optional; CheckLook, whose colours are
        // required, tests for null itself.
        if (c == null) return true;
        var h = c.StartsWith('#') ? c[1..] : c;
        return (h.Length == 6 || h.Length == 8) && h.All(Uri.IsHexDigit);
    }

    /// <summary>
    /// Returns the first fault found, or null. The steps build on each other: the walk over pages
    /// rules out null levels and repeated names, the link test rules out unknown targets, and only
    /// then can the walk along the links look up each target.
    /// </summary>
    static string Check(CampaignData data, Func<string, bool> knownEnemy)
    {
        if (data.pages == null || data.pages.Count == 0) return "Invalid campaign data: no pages";
        var names = new HashSet<string>();
        foreach (var page in data.pages)
        {
            if (page?.levels == null || page.levels.Count == 0) return "Invalid campaign data: a page without levels";
            var look = CheckLook(page.look);
            if (look != null) return "Invalid campaign data: page " + page.name + ": " + look;
            foreach (var l in page.levels)
            {
                // A null level gives null here, not true, and so goes to CheckLevel, which refuses
                // it. Both methods add to names, so a name must be unique across both sorts of
                // level and all pages.
                var fault = l?.comingSoon == true ? CheckComingSoon(l, names) : CheckLevel(l, names, knownEnemy);
                if (fault != null) return "Invalid campaign data: " + fault;
            }
        }
        // Repeated names have been refused by now, so no two levels compete for a key.
        var all = data.pages.SelectMany(p => p.levels).ToDictionary(l => l.name);
        foreach (var l in all.Values)
            if (!string.IsNullOrEmpty(l.next) && !names.Contains(l.next))
                return "Invalid campaign data: level " + l.name + ": next level " + l.next + " does not exist";
        // The next links run one way: a walk along them that comes back to a level would never end.
        foreach (var start in all.Values)
        {
            // The start is in the set from the outset, so a level that links to itself is caught
            // at once. With A to B, B to C and C to B, the walk from A adds B and C, then meets B
            // again and reports a circle through B. Each step adds a new name or returns, so the
            // walk ends.
            var seen = new HashSet<string> { start.name };
            for (var l = start; !string.IsNullOrEmpty(l.next); l = all[l.next])
                if (!seen.Add(l.next)) return "Invalid campaign data: level " + start.name + ": the next levels run in a circle through " + l.next;
        }
        // One set serves the whole campaign, so a fighter may be on trial in one level only;
        // listing it twice in the same level is refused as well.
        var trials = new HashSet<string>();
        foreach (var l in all.Values)
            foreach (var t in l.trial ?? new())
                if (!trials.Add(t)) return "Invalid campaign data: level " + l.name + ": the " + t + " is on trial on another level already";
        return null;
    }

    static string CheckLook(LookData look)
    {
        if (look == null) return "a page needs its look";
        // The extra null test is needed because HexColor lets null pass.
        if (new[] { look.skyTop, look.skyHorizon, look.skyBottom, look.fog, look.sun }.Any(c => c == null || !HexColor(c)))
            return "the look's colours must be #RRGGBB";
        // A range pattern is false for NaN on both sides, so NaN would slip through without the
        // IsFinite tests. Both ends of each range are allowed.
        if (!float.IsFinite(look.fogDensity) || look.fogDensity is < 0 or > 1 || !float.IsFinite(look.ambient) || look.ambient is < 0 or > 4
            || !float.IsFinite(look.sunIntensity) || look.sunIntensity is < 0 or > 4 || !Pair(look.sunAngles, 360))
            return "the look's fog (0 to 1), ambient and sun (0 to 4) and the sun's two angles must be in range";
        return null;
    }

    /// <summary>
    /// Checks only the name, index and next link; map, enemies, objectives and camera are not
    /// looked at. The name still goes into the shared set, so an earlier level can point to this
    /// one.
    /// </summary>
    static string CheckComingSoon(LevelData l, HashSet<string> names)
    {
        string at = "level " + l.name + ": ";
        if (!names.Add(l.name)) return at + "the name is used twice";
        if (!float.IsFinite(l.index) || l.index < 0 || l.index > 10_000) return at + "index out of range (0 to 10000)";
        if (!string.IsNullOrEmpty(l.next)) return at + "a level still to come has no next level";
        return null;
    }

    /// <summary>Trial fighters by army name; dialog pages that name a speaker, a text, a time and a camera, and never run in a circle.</summary>
    static string CheckExtras(LevelData l, string at, int enemyCount)
    {
        // Each trial name must be a key of FighterKinds.armyNames; a null list means no trial
        // fighters.
        foreach (var t in l.trial ?? new())
            if (t == null || !FighterKinds.armyNames.ContainsKey(t)) return at + "unknown trial fighter " + t;
        // Holds this level's pages by name, so two levels may use the same page names. TryAdd
        // refuses a repeat within the level.
        var pages = new Dictionary<string, DialogData>();
        foreach (var d in l.dialog ?? new())
        {
            if (d == null || string.IsNullOrWhiteSpace(d.name) || !pages.TryAdd(d.name, d)) return at + "dialog pages need names of their own";
            // Enemies are numbered from 0 across all formations: one of 2 × 3 and one of 1 × 1
            // make 7 enemies, so 0 to 6 are accepted and 7 is refused.
            if (d.enemy < 0 || d.enemy >= enemyCount) return at + "dialog page " + d.name + ": no enemy number " + d.enemy;
            if (string.IsNullOrWhiteSpace(d.text)) return at + "dialog page " + d.name + ": no text";
            if (!float.IsFinite(d.time) || d.time <= 0 || d.time > 600) return at + "dialog page " + d.name + ": time out of range (above 0, up to 600)";
            var cam = d.camera;
            // Both arrays have three entries once Triple has passed, so SequenceEqual finds a
            // camera told to look at its own position, which has no direction to turn to.
            if (cam == null || !Triple(cam.pos, 2000) || !Triple(cam.look, 2000) || cam.pos.SequenceEqual(cam.look))
                return at + "dialog page " + d.name + ": its camera needs a position and another point to look at";
        }
        // Links are followed only once all pages are in the dictionary, because a page may name
        // one listed after it.
        foreach (var d in pages.Values)
        {
            if (!string.IsNullOrEmpty(d.next) && !pages.ContainsKey(d.next)) return at + "dialog page " + d.name + ": next page " + d.next + " does not exist";
            // A conversation that comes back to a page it has shown would hold the battle back for ever.
            var seen = new HashSet<string> { d.name };
            for (var p = d; !string.IsNullOrEmpty(p.next); p = pages[p.next])
                if (!seen.Add(p.next)) return at + "the dialog pages run in a circle through " + p.next;
        }
        return null;
    }

    /// <summary>
    /// Checks one full level and returns its first fault without the common prefix, or null. Later
    /// steps use earlier ones: the map's half sizes bound the deploy area, obstacles and
    /// formations, and the enemy total bounds the speaker numbers in the dialog.
    /// </summary>
    static string CheckLevel(LevelData l, HashSet<string> names, Func<string, bool> knownEnemy)
    {
        if (l == null || string.IsNullOrWhiteSpace(l.name)) return "a level without a name";
        string at = "level " + l.name + ": ";
        if (!names.Add(l.name)) return at + "the name is used twice";
        if (l.bonus < 1 || l.bonus > MAX_BONUS) return at + "bonus " + l.bonus + " out of range (1 to " + MAX_BONUS + ")";
        // NaN is neither below 0 nor above 10000, so IsFinite has to refuse it.
        if (!float.IsFinite(l.index) || l.index < 0 || l.index > 10_000) return at + "index out of range (0 to 10000)";
        if (l.hpBuff is < 1 or > 100 || l.damageBuff is < 1 or > 100) return at + "buff multiplier out of range (1 to 100)";

        var m = l.map;
        if (m == null || !Pair(m.size, MAX_MAP) || m.size[0] < MIN_MAP || m.size[1] < MIN_MAP)
            return at + "map size must be " + MIN_MAP + " to " + MAX_MAP + " units";
        // Half sizes, because positions run from the centre: a 60 × 60 map reaches from -30 to 30
        // on both axes.
        float halfW = m.size[0] / 2, halfD = m.size[1] / 2;
        if (Array.IndexOf(groundKinds, m.ground) < 0) return at + "unknown ground kind " + m.ground;
        // The absolute centre plus half the extent is the area's farthest reach on each axis, so
        // one call to Inside covers both sides. The initial area 0, -12, 30, 10 reaches 0 + 15 =
        // 15 and 12 + 5 = 17, inside the 30 of a 60 × 60 map.
        if (m.deployArea is not { Length: 4 } || !m.deployArea.All(v => Finite(v, MAX_MAP)) || m.deployArea[2] <= 0 || m.deployArea[3] <= 0
            || !Inside(MathF.Abs(m.deployArea[0]) + m.deployArea[2] / 2, MathF.Abs(m.deployArea[1]) + m.deployArea[3] / 2, halfW, halfD))
            return at + "deploy area needs x, z, a positive width and depth, inside the map";
        // Both lists share the same rules and one count limit; a null list counts as empty.
        var things = (m.obstacles ?? new()).Concat(m.props ?? new()).ToList();
        if (things.Count > MAX_OBSTACLES) return at + "more than " + MAX_OBSTACLES + " obstacles and props";
        foreach (var o in things)
        {
            if (o == null || Array.IndexOf(obstacleKinds, o.kind) < 0) return at + "unknown obstacle kind " + o?.kind;
            // Only the centre must lie on the map; the size is not added, so an obstacle may stick
            // out over the edge.
            if (!Pair(o.pos, MAX_MAP) || !Inside(o.pos[0], o.pos[1], halfW, halfD) || o.size is not { Length: 3 }
                || !o.size.All(v => v > 0 && Finite(v, 200)) || !Finite(o.rot, 100_000))
                return at + "a " + o.kind + " needs a position on the map and a positive size";
            if (!HexColor(o.color)) return at + "colour " + o.color + " is not #RRGGBB";
        }

        if (l.enemies == null || l.enemies.Count == 0) return at + "no enemies";
        long total = 0;
        foreach (var e in l.enemies)
        {
            if (e == null || string.IsNullOrEmpty(e.kind) || !knownEnemy(e.kind)) return at + "unknown enemy kind " + e?.kind;
            if (!Pair(e.pos, MAX_MAP) || e.rows is < 1 or > 50 || e.cols is < 1 or > 50 || !Finite(e.spacing, 50) || e.spacing <= 0 || !Finite(e.facing, 100_000))
                return at + "enemy formation out of range (rows and columns 1 to 50, spacing above 0 and up to 50)";
            // Columns spread evenly to both sides of the x position: 5 columns 2 apart reach (5 -
            // 1) / 2 × 2 = 4 units each way, and a single column reaches 0.
            float halfRow = (e.cols - 1) / 2f * e.spacing;
            // Rows are measured from the z position towards larger z, not around it: 4 rows 2
            // apart from z = 10 end at 10 + 3 × 2 = 16. The first call tests the width and the
            // first row, the second the last row.
            if (!Inside(MathF.Abs(e.pos[0]) + halfRow, e.pos[1], halfW, halfD) || !Inside(0, e.pos[1] + (e.rows - 1) * e.spacing, halfW, halfD))
                return at + "a formation of " + e.kind + " stands off the map";
            // The total is tested after each formation, and one adds at most 2500, so it stays
            // small enough for the cast to int further down.
            total += (long)e.rows * e.cols;
            if (total > MAX_ENEMIES) return at + "more than " + MAX_ENEMIES + " enemies";
        }

        // Main and fail are required and go through the same tests as the optional stars, so a
        // null in either is reported as an unknown kind.
        var objectives = new[] { l.main, l.fail }.Concat(l.stars ?? new());
        foreach (var s in objectives)
        {
            if (s == null || Array.IndexOf(starKinds, s.kind) < 0) return at + "unknown objective kind " + s?.kind;
            if (!float.IsFinite(s.delay) || s.delay < 0 || s.delay > 600 || s.maxCasualty is < 0 or > 100_000 || s.maxHitCount is < 0 or > 100_000)
                return at + "objective " + (s.name ?? s.kind) + " has a value out of range";
        }
        if ((l.stars?.Count ?? 0) > MAX_STARS) return at + "at most " + MAX_STARS + " star objectives";
        // Runs after the enemy loop because the speakers in the dialog are checked against the
        // finished total.
        var extras = CheckExtras(l, at, (int)total);
        if (extras != null) return extras;

        var cam = l.camera;
        if (cam == null || !Triple(cam.pos, 2000) || !Triple(cam.look, 2000))
            return at + "camera needs a position and a point to look at";
        // Triple has passed for both arrays, so three entries can be read. The camera is refused
        // only if all three coordinates agree; a difference in one is enough to give it a
        // direction.
        if (cam.pos[0] == cam.look[0] && cam.pos[1] == cam.look[1] && cam.pos[2] == cam.look[2])
            return at + "the camera cannot look at its own position";
        return null;
    }
}
