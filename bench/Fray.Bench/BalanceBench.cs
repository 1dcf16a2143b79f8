using Fray.Engine;
using Fray.Game;

namespace Fray.Bench;

/// <summary>
/// Fights every level of the campaign with a fixed set of armies, each filled up to the level's budget
/// from the fighters the player can field there, and a clearly weaker one; then every friendly kind
/// against every enemy kind one on one. Prints the outcomes and what the campaign still lacks:
/// a level must fall to two armies and stand against the weak one, every kind must win somewhere,
/// and no duel may last beyond a minute of game time.
/// </summary>
public static class BalanceBench
{
    const int SEED = 1;
    const float DUEL_LIMIT = 60, BATTLE_LIMIT = 240;

    /// <summary>The armies: a name and the kinds it takes in turn until the budget is spent.</summary>
    static readonly (string name, string[] kinds)[] armies =
    {
        ("boxers", new[] { "boxer" }),
        ("businessmen", new[] { "businessman", "boxer" }),
        ("cooks", new[] { "cook", "boxer" }),
        ("hunters", new[] { "hunter", "boxer", "boxer" }),
        ("workers", new[] { "worker", "cook" }),
        ("knights", new[] { "knight", "hunter" }),
        ("mixed", new[] { "knight", "boxer", "cook", "hunter", "worker", "businessman" }),
    };

    /// <summary>The weak army: the mixed one on this share of the budget.</summary>
    const float WEAK_SHARE = 0.3f;

    static readonly string[] enemyKinds = { "EnemyNoob", "EnemyGangster", "EnemyPrisoner", "EnemyStrong", "EnemyThief", "EnemyArcher", "DeepDarkFantasy" };

    public static void Run(string onlyLevel)
    {
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-balance-" + Environment.ProcessId);
        var campaign = CampaignData.Parse(GameContent.ReadResource("campaign.json"), _ => true, out var error);
        if (campaign == null) { Console.WriteLine(error); return; }
        var faults = new List<string>();
        var winners = new HashSet<string>();

        Console.WriteLine("| level | budget | " + string.Join(" | ", armies.Select(a => a.name)) + " | weak |");
        Console.WriteLine("|---|---|" + string.Concat(Enumerable.Repeat("---|", armies.Length + 1)));
        foreach (var level in campaign.pages.SelectMany(p => p.levels).Where(l => !l.comingSoon))
        {
            if (onlyLevel != null && level.name != onlyLevel) continue;
            var fieldable = FighterKinds.armyNames.Keys.Where(k => CanField(k, level)).ToHashSet();
            var cells = new List<string>();
            int won = 0;
            foreach (var (name, kinds) in armies)
            {
                if (!kinds.All(fieldable.Contains)) { cells.Add("–"); continue; }
                var army = Fill(kinds, level.bonus);
                var fight = BattleScene.Fight(level.name, army, SEED, out var refused, BATTLE_LIMIT);
                cells.Add(Cell(fight, refused));
                if (fight?.report?.success == true)
                {
                    won++;
                    foreach (var k in kinds) winners.Add(k);
                }
            }
            var weakKinds = armies.Last().kinds.Where(fieldable.Contains).ToArray();
            var weak = BattleScene.Fight(level.name, Fill(weakKinds, (int)(level.bonus * WEAK_SHARE)), SEED, out var weakRefused, BATTLE_LIMIT);
            cells.Add(Cell(weak, weakRefused));
            Console.WriteLine($"| {level.name} | {level.bonus} | " + string.Join(" | ", cells) + " |");
            if (won < 2) faults.Add(level.name + " is won by " + won + " of the armies");
            if (weak?.report?.success != false) faults.Add(level.name + " is not lost by the weak army");
        }
        if (onlyLevel == null)
            foreach (var (_, kinds) in armies)
                foreach (var k in kinds.Where(k => !winners.Contains(k)).Distinct())
                    faults.Add("no winning army has the " + k);

        Console.WriteLine();
        Console.WriteLine("| one on one | " + string.Join(" | ", enemyKinds) + " |");
        Console.WriteLine("|---|" + string.Concat(Enumerable.Repeat("---|", enemyKinds.Length)));
        foreach (var friend in armies.SelectMany(a => a.kinds).Distinct())
        {
            var cells = new List<string>();
            foreach (var enemy in enemyKinds)
            {
                var arena = BattleScene.DuelArena.Replace("EnemyNoob", enemy);
                var fight = BattleScene.Fight("duel", friend + ":1", SEED, out var refused, DUEL_LIMIT + 1, noBudget: true, campaignJson: arena);
                cells.Add(Cell(fight, refused));
                if (fight != null && (fight.report == null || fight.endTime - fight.startTime > DUEL_LIMIT))
                    faults.Add(friend + " against " + enemy + " lasts beyond " + DUEL_LIMIT + " s");
            }
            Console.WriteLine($"| {friend} | " + string.Join(" | ", cells) + " |");
        }

        Console.WriteLine();
        Console.WriteLine(faults.Count == 0 ? "Balance holds." : "Balance faults:\n- " + string.Join("\n- ", faults));
    }

    /// <summary>A kind the player owns on the level once it is unlocked there, or fields on trial.</summary>
    static bool CanField(string armyName, CampaignData.LevelData level)
    {
        if (level.trial?.Contains(armyName) == true) return true;
        var t = FighterKinds.TuningOf(FighterKinds.armyNames[armyName]);
        return armyName is not ("surferdude" or "soldier") && t != null && t.index < level.index;
    }

    /// <summary>The kinds in turn, one each, while the next still fits the budget.</summary>
    static string Fill(string[] kinds, int budget)
    {
        var counts = new Dictionary<string, int>();
        int spent = 0;
        for (bool added = true; added;)
        {
            added = false;
            foreach (var k in kinds)
            {
                int cost = FighterKinds.TuningOf(FighterKinds.armyNames[k]).cost;
                if (spent + cost > budget) continue;
                spent += cost;
                counts[k] = counts.GetValueOrDefault(k) + 1;
                added = true;
            }
        }
        if (counts.Count == 0) counts[kinds[0]] = 1;
        return string.Join(",", counts.Select(c => c.Key + ":" + c.Value));
    }

    static string Cell(Skirmish fight, string refused) =>
        fight == null ? "refused: " + refused
        : fight.report == null ? $"undecided {fight.endTime - fight.startTime:F0} s"
        : (fight.report.success ? "won " : "lost ") + $"{fight.endTime - fight.startTime:F0} s";
}
