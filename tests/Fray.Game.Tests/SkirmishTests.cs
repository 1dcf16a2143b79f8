/*
 * Fights small battles on levels written as JSON and checks how units strike, follow, win, fall
 * and drop their gear. Setup builds the game, the level and the army from such a text and hands
 * back the host, which the calling test must dispose. Two tests then start the skirmish and run it
 * until it has ended, while the strike test leaves it unstarted and drives a single unit by hand.
 * Handlers on the fighters record falls, drops and hits during the battle, and State describes the
 * living when no outcome comes.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>A headless battle of mixed armies: five friendly kinds against five enemy kinds.</summary>
public class SkirmishTests
{
    const string Field = """
    { "pages": [ { "name": "Test", "levels": [ {
        "name": "brawl", "index": 1, "bonus": 500,
        "map": { "size": [90, 90], "obstacles": [ { "kind": "rock", "pos": [-8, 0], "size": [2, 1.2, 2] } ], "deployArea": [0, -8, 10, 3] },
        "enemies": [
            { "kind": "EnemyNoob", "pos": [-12, 8], "cols": 1 },
            { "kind": "EnemyGangster", "pos": [-6, 8], "cols": 1 },
            { "kind": "EnemyPrisoner", "pos": [0, 8], "cols": 1 },
            { "kind": "EnemyThief", "pos": [6, 8], "cols": 1 },
            { "kind": "EnemyStrong", "pos": [12, 8], "cols": 1 } ],
        "main": { "kind": "AllDeadEnemy", "name": "Win" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose" },
        "camera": { "pos": [0, 14, -18], "look": [0, 0, 0] } } ] } ] }
    """;

    /// <summary>A loose accessory as it left its fallen owner.</summary>
    sealed record Dropped(string owner, SceneObject copy, Vector3 at, Vector3 velocity);

    [Fact]
    public void Five_friendly_kinds_fight_five_enemy_kinds_until_one_side_is_dead_and_the_fallen_shed_their_gear()
    {
        var (host, content, level, skirmish) = Setup(Field, "brawl", "boxer:1,businessman:1,cook:1,knight:1,worker:1");
        using var _ = host;
        var errors = new List<string>();
        // Plain messages and warnings are let through; anything graver fails the test. The lock is
        // there because the event may be raised on other threads.
        EngineLog.logMessageReceivedThreaded += (m, trace, t) => { if (t != LogType.Log && t != LogType.Warning) lock (errors) errors.Add(m + "\n" + trace); };

        var map = level.map;
        Assert.Equal(5, skirmish.army.Count);
        Assert.Equal(5, skirmish.army.Select(u => u.GetType()).Distinct().Count());
        Assert.Equal(5, map.enemies.Count);
        Assert.Equal(5, map.enemies.Select(e => e.GetType()).Distinct().Count());

        var log = new List<string>();
        var dropped = new List<Dropped>();
        var worn = new Dictionary<Unit, List<Accessory>>();
        foreach (var unit in skirmish.army)
        {
            var u = unit;
            // Noted before the battle, while everybody still wears everything. Only active
            // accessories that have a drop item count, because the number of drops is compared
            // with these lists later.
            worn[u] = u.setLibrary.Values.Select(s => s.active).Where(a => a.Exists() && a.dropItem.Exists()).ToList();
            Assert.NotEmpty(worn[u]);
            // The unit's own drop handler was subscribed at its start-up, before this one.
            u.human.onKill += (_, _, mass) =>
            {
                log.Add($"{GameTime.time:F2} {u.name} falls (ragdoll {mass:F0} kg)");
                // Drops lie directly under the map and share one name, so those recorded earlier
                // are skipped and the new ones belong to the unit falling now. Place and velocity
                // are taken at once, before physics moves them.
                foreach (Transform t in Children(map.transform))
                    if (t.name == "Drop" && !dropped.Any(d => d.copy == t.sceneObject))
                        dropped.Add(new Dropped(u.name, t.sceneObject, t.position, t.sceneObject.GetComponent<Rigidbody>()?.velocity ?? Vector3.Zero));
            };
        }
        foreach (var e in map.enemies)
        {
            var name = e.name;
            e.human.onKill += (_, _, _) => log.Add($"{GameTime.time:F2} {name} falls");
        }

        skirmish.Start();
        // The wait is limited to 240 game seconds. If it runs out, the message shows the falls so
        // far, the state of the living and the first three errors.
        Assert.True(host.Until(() => skirmish.ended, 240), "no outcome:\n" + string.Join("\n", log) + "\n" + State(skirmish) + "\n" + string.Join("\n", errors.Take(3)));
        Assert.Empty(errors);
        // The last drops need this extra time to fly before their distance is measured.
        host.Seconds(1.5f);

        bool friendsDead = skirmish.army.All(u => u.human.dead);
        bool enemiesDead = map.enemies.All(e => e.human.dead);
        // The exclusive or fails both when each side is wiped out and when survivors remain on
        // both.
        Assert.True(friendsDead ^ enemiesDead, "not exactly one side fell:\n" + string.Join("\n", log));
        Assert.Equal(enemiesDead, skirmish.report.success);

        var fallen = skirmish.army.Where(u => u.human.dead).ToList();
        Assert.NotEmpty(fallen);
        // Each accessory worn by a fallen unit must leave exactly one drop: two fallen with 2 and
        // 1 pieces make 3.
        Assert.Equal(fallen.Sum(u => worn[u].Count), dropped.Count);
        foreach (var u in fallen) Assert.Contains(dropped, d => d.owner == u.name);
        foreach (var d in dropped)
        {
            Assert.True(d.copy.Exists(), d.owner + "'s drop is gone");
            Assert.Same(map.transform, d.copy.transform.parent);
            Assert.True(d.copy.activeInHierarchy);
            var body = d.copy.GetComponent<Rigidbody>();
            Assert.NotNull(body);
            // A kinematic body would hang where it was left instead of falling and flying.
            Assert.False(body.isKinematic);
            // Thrown off the fallen, not merely let fall: it left with the killing blow's push and landed elsewhere.
            Assert.True(new Vector2(d.velocity.X, d.velocity.Z).Length() > 1f, $"{d.owner}'s drop left at only {d.velocity}");
            float moved = Vector3.Distance(d.at, d.copy.transform.position);
            log.Add($"{d.owner}'s drop left at {d.velocity.Length():F1} m/s and moved {moved:F2}");
            Assert.True(moved > 0.5f, $"{d.owner}'s drop moved only {moved:F2}");
        }
        // The survivors still wear their gear.
        foreach (var u in skirmish.army.Where(u => !u.human.dead))
            Assert.All(worn[u], a => Assert.True(a.sceneObject.activeInHierarchy));
        Console.WriteLine(string.Join("\n", log.Append(skirmish.Outcome())));
    }

    /// <summary>The campaign of <paramref name="json"/> built headless, its level selected and the army fielded.</summary>
    static (HeadlessHost host, GameContent content, Level level, Skirmish skirmish) Setup(string json, string levelName, string army)
    {
        // Set before anything is built, so that the game finds an empty data folder.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-skirmish-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(0.02f);
        // With a fixed seed the random draws repeat, so a failing battle can be run again.
        GameRandom.Seed(3);
        var root = new SceneObject("Game");
        var env = root.AddComponent<Env>();
        var control = new SceneObject("LevelControl", root.transform).AddComponent<LevelControl>();
        // The level control is attached to the root component before the content is built and a
        // level is used.
        env._LevelControl = control;
        var content = GameContent.Build(host.scene, root.transform, json);
        var level = content[levelName];
        Assert.NotNull(level);
        var skirmish = new Skirmish(level);
        // The campaign entry is looked up by the same name as the built level, so both describe
        // one level. A name missing from the JSON throws at First.
        skirmish.Field(content, Skirmish.ParseArmy(army, out var error), content.campaign.pages.SelectMany(p => p.levels).First(l => l.name == levelName));
        Assert.Null(error);
        // The new components start in this frame, before the caller works with the units.
        host.Frame();
        return (host, content, level, skirmish);
    }

    /// <summary>
    /// A single archer at the origin and a small map without obstacles, so that a duel depends on
    /// the two fighters alone.
    /// </summary>
    const string Archer = """
    { "pages": [ { "name": "Test", "levels": [ {
        "name": "range", "index": 1, "bonus": 100,
        "map": { "size": [30, 30], "deployArea": [0, -5, 6, 2] },
        "enemies": [ { "kind": "EnemyArcher", "pos": [0, 0], "cols": 1 } ],
        "main": { "kind": "AllDeadEnemy", "name": "Win" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose" },
        "camera": { "pos": [0, 12, -16], "look": [0, 0, 0] } } ] } ] }
    """;

    [Theory]
    [InlineData("cook")]
    [InlineData("knight")]
    [InlineData("worker")]
    [InlineData("boxer")]
    [InlineData("businessman")]
    public void Every_melee_kind_beats_an_archer_that_stands_still_to_shoot(string army)
    {
        var (host, _, level, skirmish) = Setup(Archer, "range", army);
        using var _h = host;
        int hits = 0;
        // The hits are counted only for the failure message, to tell a unit that never reached the
        // archer from one whose blows were too weak.
        foreach (var e in level.map.enemies) e.human.onDamage += _ => hits++;
        skirmish.Start();
        Assert.True(host.Until(() => skirmish.ended, 40), $"{army} struck the archer {hits} times and no outcome came");
        Assert.True(skirmish.report.success, skirmish.Outcome());
        Assert.True(level.map.enemies.All(e => e.human.dead));
    }

    [Theory]
    [InlineData("boxer", true)]
    [InlineData("businessman", true)]
    [InlineData("cook", false)]
    [InlineData("knight", false)]
    [InlineData("worker", false)]
    public void Only_the_boxer_and_the_businessman_follow_a_target_that_steps_back_during_a_strike(string army, bool follows)
    {
        var (host, _, level, skirmish) = Setup(Archer, "range", army);
        using var _h = host;
        var unit = (MeleeUnit)skirmish.army.Single();
        var o = new SceneObject("Target"); // a bare body, moved by hand alone
        var target = o.AddComponent<HumanBase>();
        o.AddComponent<TestEnemy>();
        var agent = unit.human.agent;
        // The skirmish is not started in this test, so the agent is switched on by hand.
        agent.enabled = true;
        target.transform.position = unit.transform.position + new Vector3(0, 0, 0.8f);
        host.Frame();
        Assert.True(agent.isOnNavMesh);
        // The agent is sent to where it already stands and stopped. Any other destination or a
        // running agent later on can then come only from the strike.
        agent.SetDestination(unit.transform.position);
        agent.isStopped = true;

        unit.StartRoutine(unit.Hit(target));
        var back = unit.transform.position + new Vector3(0, 0, 3);
        // The target jumps from 0.8 to 3 units away while the strike is under way.
        target.transform.position = back;
        host.Frames(3);
        // The comparison binds tighter than the equality, so this reads: follows equals (distance
        // below 0.2). A follower's destination must be the new place, while for the others it must
        // stay away from it.
        Assert.True(follows == Vector3.Distance(agent.destination, back) < 0.2f, $"destination {agent.destination}, target {back}, stopped {agent.isStopped}, playing {unit.attackAnimation.playing}, enabled {agent.enabled}");
        Assert.Equal(follows, !agent.isStopped);
    }

    /// <summary>
    /// Lists the living fighters only; the null checks keep it usable for those without a target or
    /// an agent.
    /// </summary>
    static string State(Skirmish skirmish) => string.Join("\n", skirmish.level.map.sceneObject.GetComponentsInChildren<HumanBase>()
        .Where(h => !h.dead).Select(h => $"{h.name} at {h.transform.position} health {h.health} active {h.active} target {h.target?.name} " +
            $"{h.target?.transform.position} agent {h.agent?.enabled} stopped {h.agent?.isStopped} onmesh {h.agent?.isOnNavMesh} v {h.agent?.velocity}"));

    /// <summary>
    /// Yields direct children only, and lazily by index, so the caller must not add or remove
    /// children while looping.
    /// </summary>
    static IEnumerable<Transform> Children(Transform t)
    {
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }
}
