using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>Whole battles on small maps, headless: fighters find each other, walk, strike and fall.</summary>
public class DuelTests
{
    const string Arena = """
    { "pages": [ { "name": "Test", "levels": [ {
        "name": "arena", "index": 1, "bonus": 100,
        "map": { "size": [30, 30], "obstacles": [ { "kind": "wall", "pos": [0, 0], "size": [4, 1.5, 0.6] } ], "deployArea": [0, -5, 6, 2] },
        "enemies": [ { "kind": "ENEMY", "pos": [0, 5], "cols": COLS } ],
        "main": { "kind": "AllDeadEnemy", "name": "Win" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose" },
        "stars": [ { "kind": "BudgetStar", "name": "Budget" } ],
        "camera": { "pos": [0, 12, -16], "look": [0, 0, 0] } } ] } ] }
    """;

    internal static (HeadlessHost host, GameContent content, Skirmish skirmish, List<string> log) Setup(string enemy, int enemies, string army, bool start = true)
    {
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-duel-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(0.02f);
        GameRandom.Seed(7);
        var root = new SceneObject("Game");
        var env = root.AddComponent<Env>();
        var control = new SceneObject("LevelControl", root.transform).AddComponent<LevelControl>();
        env._LevelControl = control;
        var content = GameContent.Build(host.scene, root.transform, Arena.Replace("ENEMY", enemy).Replace("COLS", enemies.ToString()));
        var level = content["arena"];
        Assert.NotNull(level);
        var skirmish = new Skirmish(level);
        skirmish.Field(content, Skirmish.ParseArmy(army, out var error), content.campaign.pages[0].levels[0]);
        Assert.Null(error);
        host.Frame();
        var log = new List<string>();
        foreach (var h in level.map.sceneObject.GetComponentsInChildren<HumanBase>())
        {
            var name = h.name;
            h.onDamage += d => log.Add($"{GameTime.time:F2} {name} hit for {d}");
            h.onKill += (f, m, mass) => log.Add($"{GameTime.time:F2} {name} falls (ragdoll {mass:F0} kg)");
        }
        if (start) skirmish.Start();
        return (host, content, skirmish, log);
    }

    [Fact]
    public void Two_melee_fighters_meet_strike_and_one_falls_as_a_ragdoll_that_settles()
    {
        var (host, content, skirmish, log) = Setup("EnemyNoob", 1, "boxer:1");
        using var _ = host;
        Assert.True(host.Until(() => skirmish.ended, 90), "no outcome: " + string.Join("\n", log));
        Assert.Contains(log, l => l.Contains("hit for"));
        var fallen = skirmish.level.map.sceneObject.GetComponentsInChildren<HumanBase>().Single(h => h.dead);
        Assert.NotEmpty(fallen.ragdollRigidbodys);
        host.Seconds(6);
        Assert.All(fallen.ragdollRigidbodys, b => Assert.True(b.velocity.Length() < 0.5f, b.name + " still moves " + b.velocity));
        Assert.All(fallen.ragdollRigidbodys, b => Assert.True(b.transform.position.Y > -0.5f, b.name + " fell through the ground"));
        Console.WriteLine(string.Join("\n", log.Append(skirmish.Outcome())));
    }
}
