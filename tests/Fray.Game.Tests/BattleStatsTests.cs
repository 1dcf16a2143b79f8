/*
 * Fights complete battles without a display and checks that the recorded figures agree with one
 * another, with their exported form and with the statistics panel. Fought sets a fresh data
 * folder, runs the battle and returns its finished stats, which the tests then only read. The last
 * test builds and steps the scene itself, because it needs the success screen and its button. The
 * data path is static, so it must be set before a battle starts.
 */
using System.Text.Json;
using Fray.Game;

namespace Fray.Game.Tests;

public class BattleStatsTests
{
    /// <summary>
    /// The assignment is also the return value. The folder is only named here, not created, so a
    /// caller that writes into it must create it first.
    /// </summary>
    static string NewDataFolder() =>
        Fray.Engine.Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-stats-" + Guid.NewGuid().ToString("N"));

    static BattleStats Fought(string level, string army)
    {
        NewDataFolder();
        // The battle is cut off after 240 s; the check of ended then fails here, so no test works
        // on half a battle.
        var battle = BattleScene.Fight(level, army, 1, out var error, maxSeconds: 240, noBudget: true);
        Assert.Null(error);
        Assert.True(battle.ended);
        Assert.NotNull(battle.stats);
        Assert.True(battle.stats.finished);
        return battle.stats;
    }

    [Theory]
    [InlineData("melee1", "knight:3,boxer:2")]
    [InlineData("archer1", "hunter:4,boxer:6")]
    public void Damage_dealt_by_one_side_is_damage_taken_by_the_other_and_kills_are_the_dead(string level, string army)
    {
        var stats = Fought(level, army);
        Assert.True(stats.DamageDealt(true) > 0 && stats.DamageDealt(false) > 0);
        // Every hit is booked twice, once for the striker and once for the victim. Damage booked
        // on one side only, or beyond what the victim lost, would break the balance.
        Assert.Equal(stats.DamageDealt(true), stats.DamageTaken(false));
        Assert.Equal(stats.DamageDealt(false), stats.DamageTaken(true));
        Assert.Equal(stats.Kills(true), stats.Dead(false));
        Assert.Equal(stats.Kills(false), stats.Dead(true));
        foreach (var f in stats.fighters)
        {
            Assert.Equal(f.hitsLanded, f.strikesLanded + f.arrowsLanded);
            Assert.InRange(f.TimeAlive(stats.length), 0, stats.length);
            // Works both ways: the dead are left at exactly 0, not below it, and a fighter at 0
            // must be marked dead.
            Assert.Equal(f.dead, f.health == 0);
        }
        Assert.Equal(stats.DamageByKind().Sum(k => k.damage), stats.DamageDealt(true) + stats.DamageDealt(false));
    }

    [Fact]
    public void Both_sides_are_sampled_a_few_times_a_second_from_the_full_rosters_down_to_the_end()
    {
        var stats = Fought("melee1", "knight:3,boxer:2");
        var first = stats.samples[0];
        // The first sample has to be taken before anybody falls, or it would not match the full
        // roster.
        Assert.Equal(stats.Side(true).Count(), first.friendlyAlive);
        Assert.Equal(stats.Side(false).Count(), first.hostileAlive);
        var last = stats.samples[^1];
        Assert.Equal(stats.Side(false).Count(f => !f.dead), last.hostileAlive);
        Assert.Equal(stats.Side(true).Sum(f => f.health), last.friendlyHealth);
        // At r samples a second, a battle of 10 s may have from 10r - 1 to 10r + 2 samples, which
        // leaves room for rounding and for extra ones at the start and end.
        Assert.InRange(stats.samples.Count, stats.length * BattleStats.SamplesPerSecond - 1, stats.length * BattleStats.SamplesPerSecond + 2);
        for (int i = 1; i < stats.samples.Count; i++)
        {
            // Equal times are allowed, but the number alive may only stay or fall, since nobody
            // joins or revives.
            Assert.True(stats.samples[i].time >= stats.samples[i - 1].time);
            Assert.True(stats.samples[i].friendlyAlive <= stats.samples[i - 1].friendlyAlive);
        }
    }

    [Fact]
    public void Arrows_are_counted_apart_from_strikes()
    {
        var stats = Fought("archer1", "hunter:4,boxer:6");
        Assert.Contains(stats.fighters, f => f.kind == "FriendlyHunter" && f.arrowsLanded > 0);
        Assert.All(stats.fighters.Where(f => f.kind == "FriendlyBoxer"), f => Assert.Equal(0, f.arrowsLanded));
        Assert.Contains(stats.fighters, f => f.kind == "FriendlyBoxer" && f.strikesLanded > 0);
    }

    [Fact]
    public void The_figures_are_written_as_a_row_per_fighter_or_as_json_and_a_bad_path_is_refused()
    {
        var stats = Fought("melee1", "knight:3,boxer:2");
        var dir = NewDataFolder();
        Directory.CreateDirectory(dir);
        var csv = Path.Combine(dir, "battle.csv");
        // Write answers null on success and a message when it refuses, so the result has to be
        // looked at.
        Assert.Null(StatsExport.Write(stats, csv));
        var lines = File.ReadAllLines(csv);
        Assert.Equal(stats.fighters.Count + 1, lines.Length);
        Assert.StartsWith("side,kind,hero,damage_dealt", lines[0]);
        // Column 3 is damage_dealt in the header checked above. A plain split works only while no
        // earlier column contains a comma.
        Assert.Equal(stats.DamageDealt(true), lines.Skip(1).Where(l => l.StartsWith("friendly,")).Sum(l => int.Parse(l.Split(',')[3])));

        var json = Path.Combine(dir, "battle.json");
        Assert.Null(StatsExport.Write(stats, json));
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        Assert.Equal(stats.fighters.Count, doc.RootElement.GetProperty("fighters").GetArrayLength());
        Assert.Equal(stats.samples.Count, doc.RootElement.GetProperty("samples").GetArrayLength());

        Assert.StartsWith("The statistics file must end in .csv or .json", StatsExport.Write(stats, Path.Combine(dir, "battle.txt")));
        Assert.StartsWith("The folder of the statistics file does not exist", StatsExport.Write(stats, Path.Combine(dir, "missing", "battle.csv")));
        // The folder's name ends in .csv, so it passes the check of the ending and must be caught
        // by a check of its own.
        var folder = Directory.CreateDirectory(Path.Combine(dir, "folder.csv")).FullName;
        Assert.StartsWith("The statistics file is a folder", StatsExport.Write(stats, folder));
        Assert.False(File.Exists(Path.Combine(dir, "battle.txt")));
    }

    [Fact]
    public void The_end_screen_opens_the_statistics_of_the_battle_just_fought()
    {
        NewDataFolder();
        using var host = new Fray.Engine.HeadlessHost(1f / 60f);
        // Fixes the random draws, so the battle, and with it the best fighter named on the panel,
        // does not vary with the seed.
        Fray.Engine.GameRandom.Seed(1);
        var battle = BattleScene.Build(host.scene);
        Assert.Null(battle.Prepare("melee1", "knight:3,boxer:2"));
        host.Frame();
        battle.Start();
        host.Until(() => battle.skirmish.ended, 240);
        // The controls appear some time after the battle has ended, so the button is sought only
        // once they are active.
        host.Until(() => battle.control.successScreen.controls.activeInHierarchy, 30);
        var panel = host.scene.FindAll<StatsPanel>(true).Single();
        Assert.Null(panel.shown);
        var button = battle.control.successScreen.mainScreen.GetComponentsInChildren<Fray.Engine.Button>().Single(b => b.name == "Statistics");
        button.onClick.Invoke();
        host.Frame();
        Assert.Same(battle.control.currentMap.stats, panel.shown);
        // Two curves are drawn, each with at most MaxPoints points, so a long battle is thinned
        // out; other children may add to the count.
        Assert.True(panel.aliveChart.transform.childCount >= 2 * Math.Min(panel.shown.samples.Count, StatsPanel.MaxPoints));
        Assert.Equal(panel.shown.DamageByKind().Count, panel.damageBars.childCount);
        Assert.Contains("Knight", panel.bestFriendly.text);
        panel.Close();
        Assert.Null(panel.shown);
    }
}
