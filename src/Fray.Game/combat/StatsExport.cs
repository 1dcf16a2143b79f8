/*
 * Turns a finished set of battle figures into text and hands it to SaveFile as UTF-8 bytes. Write
 * runs Refusal on the path first, then picks Csv or Json by extension, and reports expected
 * failures as a message, with null meaning success. Both formats take their fighter fields from
 * the same Row, paired with the shared column names; only JSON also carries the battle's length
 * and the samples over time.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Fray.Game;

/// <summary>
/// Writes a battle's figures to a file, as CSV (one row per fighter) or as JSON (the fighters and the
/// sides sampled over time), chosen by the file's extension.
/// </summary>
public static class StatsExport
{
    /// <summary>
    /// Matched to Row by position alone: a column added, removed or moved here needs the same
    /// change there. Names must stay distinct, since they become dictionary keys in Json.
    /// </summary>
    static readonly string[] columns =
        { "side", "kind", "hero", "damage_dealt", "damage_taken", "kills", "strikes_landed", "arrows_landed", "time_alive", "health", "max_health" };

    /// <summary>Why figures cannot be written to <paramref name="path"/>, or null when they can.</summary>
    public static string Refusal(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "The statistics file has no name";
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext != ".csv" && ext != ".json") return "The statistics file must end in .csv or .json: " + path;
        string full;
        // Resolved first so that a bare name such as "stats.csv" is checked against the current
        // directory.
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "The statistics file's path is not valid: " + path; }
        if (Directory.Exists(full)) return "The statistics file is a folder: " + path;
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) return "The folder of the statistics file does not exist: " + dir;
        return null;
    }

    /// <summary>Writes the figures; answers why it could not, or null once they are written.</summary>
    public static string Write(BattleStats stats, string path)
    {
        var refused = Refusal(path);
        if (refused != null) return refused;
        if (stats == null) return "The battle kept no statistics";
        // The whole text is built before the file is touched. The extension is lower-cased as in
        // Refusal, so "Battle.CSV" gives CSV; anything else that passed is .json.
        var text = Path.GetExtension(path).ToLowerInvariant() == ".csv" ? Csv(stats) : Json(stats);
        try
        {
            SaveFile.Replace(path, Encoding.UTF8.GetBytes(text));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "The statistics could not be written to " + path + ": " + e.Message;
        }
    }

    static string Side(FighterStats f) => f.friendly ? "friendly" : "hostile";

    static object[] Row(FighterStats f, float length) =>
        new object[] { Side(f), f.kind, f.hero, f.damageDealt, f.damageTaken, f.kills, f.strikesLanded, f.arrowsLanded, Math.Round(f.TimeAlive(length), 2), f.health, f.maxHealth };

    public static string Csv(BattleStats stats)
    {
        var sb = new StringBuilder().AppendLine(string.Join(",", columns));
        foreach (var f in stats.fighters)
            sb.AppendLine(string.Join(",", Row(f, stats.length).Select(Cell)));
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps 12.5 as "12.5"; a decimal comma would split it into two cells.
    /// Booleans are lower-cased to match JSON, and null becomes an empty cell.
    /// </summary>
    static string Cell(object v) => v is bool b ? (b ? "true" : "false") : Convert.ToString(v, CultureInfo.InvariantCulture);

    public static string Json(BattleStats stats)
    {
        float length = stats.length;
        var doc = new Dictionary<string, object>
        {
            ["seconds"] = Math.Round(length, 2),
            ["fighters"] = stats.fighters.Select(f => columns.Zip(Row(f, length)).ToDictionary(c => c.First, c => c.Second)).ToList(),
            ["samples"] = stats.samples.Select(s => new Dictionary<string, object>
            {
                ["time"] = Math.Round(s.time, 2), ["friendly_alive"] = s.friendlyAlive, ["hostile_alive"] = s.hostileAlive,
                ["friendly_health"] = s.friendlyHealth, ["hostile_health"] = s.hostileHealth,
            }).ToList(),
        };
        return JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true });
    }
}
