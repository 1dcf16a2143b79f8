/*
 * Fights battles between small armies on a 30 by 30 arena written as campaign JSON, and judges
 * them by blows, falls and outcome. Setup does the shared work: it fills in the enemy kind and
 * number, builds the level, fields the army, attaches the log and, unless told otherwise, starts
 * the battle. A test then steps the host frame by frame or until a condition holds. Tests that
 * must act on the fighters before the first blow pass start: false and call Start themselves. The
 * random seed and the data path are global, and Setup sets both anew for each battle.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>Whole battles on small maps, headless: fighters find each other, walk, strike and fall.</summary>
public class DuelTests
{
    /// <summary>
    /// Setup replaces the words ENEMY and COLS wherever they stand, matching case, so
    /// "AllDeadEnemy" is left alone. The wall's text must stay equal, character for character, to
    /// the "wall" entry of obstacles, or ArenaWith finds nothing to replace.
    /// </summary>
    const string Arena = """
    { "pages": [ { "name": "Test", "levels": [ {
        "name": "arena", "index": 1, "bonus": 100,
        "map": { "size": [30, 30], "obstacles": [ { "kind": "wall", "pos": [0, 0], "size": [4, 1.5, 0.6] } ], "deployArea": [0, -5, 6, 2] },
        "enemies": [ { "kind": "ENEMY", "pos": [0, 5], "cols": COLS } ],
        "main": { "kind": "AllDeadEnemy", "name": "Win" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose" },
        "stars": [ { "kind": "BudgetStar", "name": "Budget" } ],
        "camera": { "pos": [0, 12, -16], "look": [0, 0, 0] } } ] } ] }
    """;

    /// <summary>
    /// A battle on the arena (or on <paramref name="field"/>, a campaign whose level is named "arena"), <paramref name="enemies"/> of the
    /// <paramref name="enemy"/> kind against the army; its blows and falls are written to the log unless <paramref name="logged"/> is false.
    /// </summary>
    internal static (HeadlessHost host, GameContent content, Skirmish skirmish, List<string> log) Setup(string enemy, int enemies, string army, bool start = true,
        string field = null, float frameSeconds = 0.02f, bool logged = true)
    {
        // A new folder for each battle keeps what one battle saves from being read by another.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-duel-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(frameSeconds);
        // Seeded before the scene is built, so that random draws made during the build repeat from
        // run to run as well.
        GameRandom.Seed(7);
        var root = new SceneObject("Game");
        var env = root.AddComponent<Env>();
        var control = new SceneObject("LevelControl", root.transform).AddComponent<LevelControl>();
        env._LevelControl = control;
        // For "EnemyNoob" and 3 the enemy entry becomes kind "EnemyNoob" with cols 3. A field
        // passed in goes through the same replacement, so it may use both words too.
        var content = GameContent.Build(host.scene, root.transform, (field ?? Arena).Replace("ENEMY", enemy).Replace("COLS", enemies.ToString()));
        var level = content["arena"];
        Assert.NotNull(level);
        var skirmish = new Skirmish(level);
        skirmish.Field(content, Skirmish.ParseArmy(army, out var error), content.campaign.pages[0].levels[0]);
        Assert.Null(error);
        host.Frame();
        var log = new List<string>();
        // With logged false the loop runs over an empty array: no handler is attached and the
        // returned log stays empty.
        foreach (var h in logged ? level.map.sceneObject.GetComponentsInChildren<HumanBase>() : Array.Empty<HumanBase>())
        {
            var name = h.name;
            h.onDamage += d => log.Add($"{GameTime.time:F2} {name} hit for {d}");
            h.onKill += (f, m, mass) => log.Add($"{GameTime.time:F2} {name} falls (ragdoll {mass:F0} kg)");
        }
        if (start) skirmish.Start();
        // The host is handed over with the rest, and the caller has to dispose it.
        return (host, content, skirmish, log);
    }

    [Fact]
    public void Two_melee_fighters_meet_strike_and_one_falls_as_a_ragdoll_that_settles()
    {
        var (host, content, skirmish, log) = Setup("EnemyNoob", 1, "boxer:1");
        using var _ = host;
        // The ragdoll's parts as it falls: by the battle's end it may already lie as a corpse.
        var thrown = new List<Rigidbody>();
        // Setup has started the battle but no frame has run since, so these handlers are in place
        // before the first fall.
        foreach (var h in skirmish.level.map.sceneObject.GetComponentsInChildren<HumanBase>())
        {
            var body = h;
            h.onKill += (_, _, _) => thrown.AddRange(body.ragdollRigidbodys);
        }
        // Until steps the host and returns whether the condition came true within the given
        // simulated seconds, here 90; the log explains a failure.
        Assert.True(host.Until(() => skirmish.ended, 90), "no outcome: " + string.Join("\n", log));
        Assert.Contains(log, l => l.Contains("hit for"));
        var fallen = skirmish.level.map.sceneObject.GetComponentsInChildren<HumanBase>().Single(h => h.dead);
        var parts = thrown;
        // One ragdoll brings twelve bodies. A second fall would add its own parts to the list and
        // break the count.
        Assert.Equal(12, parts.Count);
        // It settles and lies as a corpse: the physics goes, the pose stays above the ground.
        Assert.True(host.Until(() => fallen.corpse, 25), "the ragdoll never came to rest");
        // The rigid bodies must be gone, yet their transforms can still be read, and the next
        // check uses them to find where the parts came to lie.
        Assert.All(parts, b => Assert.False(b.Exists()));
        Assert.All(parts, b => Assert.True(b.transform.position.Y > -0.5f, b.name + " fell through the ground"));
        Console.WriteLine(string.Join("\n", log.Append(skirmish.Outcome())));
    }
    /// <summary>
    /// Counts strikes by watching each detector open and close. One that opens, sees its fighter
    /// deal damage two frames later and then closes adds one to opened and one to hits; one still
    /// open when the battle ends adds to opened alone.
    /// </summary>
    [Theory]
    [InlineData("EnemyNoob", 1, "boxer:1")]
    [InlineData("EnemyStrong", 1, "worker:1")]
    [InlineData("EnemyGangster", 1, "knight:1")]
    [InlineData("EnemyPrisoner", 1, "businessman:1")]
    [InlineData("EnemyStrong", 2, "worker:2")]
    [InlineData("EnemyNoob", 3, "cook:2")]
    public void Melee_strikes_land_and_a_crowded_fight_does_not_stall(string enemy, int enemies, string army)
    {
        var (host, _, skirmish, log) = Setup(enemy, enemies, army);
        using var _h = host;
        var fighters = skirmish.level.map.sceneObject.GetComponentsInChildren<HumanBase>();
        // A strike window is a weapon's detector open; it landed when its fighter dealt damage meanwhile.
        var windows = fighters.SelectMany(h => h.sceneObject.GetComponentsInChildren<Detector>(true).Select(d => (h, d))).ToList();
        // Both arrays run parallel to windows: open holds the detector's state in the previous
        // frame, landed whether the current strike has dealt damage.
        var open = new bool[windows.Count];
        var landed = new bool[windows.Count];
        var dealt = new HashSet<HumanBase>();
        foreach (var h in fighters) { var striker = h; h.onDealtDamage += _ => dealt.Add(striker); }
        int opened = 0, hits = 0;
        // 60 * 50 frames of 0.02 s make the 60 s named in the failure message.
        for (int frame = 0; frame < 60 * 50 && !skirmish.ended; frame++)
        {
            // Emptied before the frame, whose events fill it again, so it holds just the fighters
            // that dealt damage in this frame.
            dealt.Clear();
            host.Frame();
            for (int i = 0; i < windows.Count; i++)
            {
                var (h, d) = windows[i];
                bool now = d.result != null;
                // Opening resets landed before the next line can set it, so damage dealt in the
                // very frame of opening still counts.
                if (now && !open[i]) { opened++; landed[i] = false; }
                if (now && dealt.Contains(h)) landed[i] = true;
                if (!now && open[i] && landed[i]) hits++;
                // Must come last, since the tests above compare this frame with the one before.
                open[i] = now;
            }
        }
        Assert.True(skirmish.ended, "no outcome after 60 s: " + string.Join("\n", log.TakeLast(10)));
        // Without this a battle with no strikes would pass the next check, as 0 >= 0. Of 10
        // strikes opened, 7 have to land.
        Assert.True(opened > 0);
        Assert.True(hits >= opened * 0.7f, $"{hits} of {opened} strikes landed");
    }

    /// <summary>What may stand in the middle of the arena, between the two sides.</summary>
    static readonly Dictionary<string, string> obstacles = new()
    {
        ["nothing"] = "",
        ["wall"] = """{ "kind": "wall", "pos": [0, 0], "size": [4, 1.5, 0.6] }""",
        ["rock"] = """{ "kind": "rock", "pos": [0, 0], "size": [3, 2, 3], "rot": 45 }""",
        ["crate"] = """{ "kind": "crate", "pos": [0, 0], "size": [5, 1.8, 1.8] }""",
        ["low crate"] = """{ "kind": "crate", "pos": [0, 0], "size": [4, 0.3, 1] }""",
    };

    /// <summary>The arena with <paramref name="obstacle"/> in its middle instead of its wall.</summary>
    static string ArenaWith(string obstacle) => Arena.Replace(obstacles["wall"], obstacles[obstacle]);

    /// <summary>
    /// The battle is not started, so both archers stand at their starting places on either side of
    /// the obstacle. The view is checked in both directions. The low crate is 0.3 high, against 1.5
    /// for the wall.
    /// </summary>
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("low crate", true)]
    [InlineData("wall", false)]
    [InlineData("rock", false)]
    [InlineData("crate", false)]
    public void A_bow_has_a_clear_shot_over_open_ground_and_low_cover_but_not_through_a_wall_or_rock(string obstacle, bool clear)
    {
        var (host, _, skirmish, _) = Setup("EnemyArcher", 1, "hunter:1", start: false, field: ArenaWith(obstacle));
        using var _h = host;
        var hunter = (FriendlyHunter)skirmish.army.Single();
        var archer = (EnemyArcher)skirmish.level.map.enemies.Single();
        Assert.Equal(clear, hunter.ClearShot(archer.human));
        Assert.Equal(clear, archer.ClearShot(hunter.human));
    }

    [Theory]
    [InlineData("wall", "EnemyArcher", 1, "hunter:1")]
    [InlineData("wall", "EnemyArcher", 1, "hunter:2")]
    [InlineData("rock", "EnemyArcher", 1, "hunter:2")]
    [InlineData("rock", "EnemyArcher", 2, "hunter:1")]
    [InlineData("crate", "EnemyArcher", 3, "hunter:3")]
    [InlineData("rock", "EnemyNoob", 1, "hunter:1")]
    public void Bow_fighters_with_an_obstacle_between_walk_round_it_and_finish_each_other(string obstacle, string enemy, int enemies, string army)
    {
        // Not started yet, so that the arrow counters below are attached before the first shot.
        // All hunters share the one counter.
        var (host, _, skirmish, log) = Setup(enemy, enemies, army, start: false, field: ArenaWith(obstacle));
        using var _h = host;
        var hunters = skirmish.army.Select(u => u.human).ToList();
        int landed = 0;
        foreach (var h in hunters) h.onArrowLanded += () => landed++;
        skirmish.Start();
        Assert.True(host.Until(() => skirmish.ended, 90), "no outcome after 90 s: " + string.Join("\n", log.TakeLast(10)));
        Assert.True(landed > 0, "no arrow of the hunters landed");
    }

    /// <summary>
    /// The values are: whether the boxer is the one thrown, the place it is thrown to, and whether
    /// the player should win. The arena is 30 wide, so its edge lies at x = 15: 15.5 is just past
    /// it and -17 is beyond the opposite side.
    /// </summary>
    [Theory]
    [InlineData(false, 20f, 0f, 5f, true)] // the enemy thrown beyond the border
    [InlineData(false, 15.5f, 1.3f, 5f, true)] // onto the border
    [InlineData(true, 0f, -6f, -4f, false)] // the boxer through the ground
    [InlineData(true, -17f, 3f, -4f, false)] // the boxer over the west border
    public void A_fighter_off_the_battlefield_dies_and_the_battle_ends(bool friendly, float x, float y, float z, bool success)
    {
        var (host, _, skirmish, log) = Setup("EnemyNoob", 1, "boxer:1");
        using var _h = host;
        var enemy = skirmish.level.map.enemies.Single().human;
        var boxer = skirmish.army.Single().human;
        var thrown = friendly ? boxer : enemy;
        var other = friendly ? enemy : boxer;
        host.Frame();
        // Moves the body directly and without a blow, so the death that follows has no striker to
        // be credited with it.
        thrown.rig.position = new Vector3(x, y, z);
        Assert.True(host.Until(() => thrown.dead, 1), thrown.name + " lives on off the battlefield");
        Assert.False(other.dead);
        Assert.Equal(0, other.victimCount); // nobody's kill
        Assert.True(host.Until(() => skirmish.ended, 5), "no outcome: " + string.Join("\n", log));
        // Each side has one fighter, so losing the enemy wins the battle and losing the boxer
        // fails it.
        Assert.Equal(success, skirmish.report.success);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fighter_that_stands_idle_strikes_back_once_struck_unless_the_player_steers_it(bool steered)
    {
        var (host, content, skirmish, log) = Setup("EnemyNoob", 1, "surferdude:1", start: false);
        using var _ = host;
        var surfer = Assert.Single(skirmish.army);
        // Made the hero before the battle starts. The test sends no input afterwards, so a steered
        // surfer never strikes.
        if (steered) surfer.SetHero();
        var enemy = skirmish.level.map.enemies.Single().human;
        skirmish.Start();
        host.Seconds(0.5f);
        Assert.False(surfer.human.active, "idle before it is struck");
        Assert.True(host.Until(() => surfer.human.health < surfer.human.maxHealth, 30), "the enemy reaches it");
        // The outcome is stored and asserted last, so that a wrong reaction to the blow is
        // reported before a battle without end.
        bool ended = host.Until(() => skirmish.ended, 120);
        // Damage on the enemy can come from the surfer alone, its one opponent: expected when
        // nobody steers it, and absent when the player does.
        Assert.Equal(!steered, enemy.health < enemy.maxHealth);
        Assert.True(ended, "the battle ends either way: " + string.Join("\n", log));
    }
}
