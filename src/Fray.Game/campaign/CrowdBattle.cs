using System.Text;

namespace Fray.Game;

/// <summary>
/// A crowded battle for measuring: a 200 × 200 field with a few rocks and walls between two armies of
/// mixed melee kinds with a few bowmen, deployed far apart so that both walk before they meet. The
/// headless battle bench and the App's drawn battle bench fight it.
/// </summary>
public static class CrowdBattle
{
    /// <summary>The name of the field's one level.</summary>
    public const string Level = "field";

    static readonly string[] friendlyMelee = { "boxer", "knight", "cook", "worker", "businessman" };
    static readonly string[] enemyMelee = { "EnemyNoob", "EnemyGangster", "EnemyPrisoner", "EnemyStrong", "EnemyThief", "DeepDarkFantasy" };

    /// <summary>The campaign of the one level, its enemies <paramref name="perSide"/> strong in rows, the back rows bowmen.</summary>
    public static string Campaign(int perSide)
    {
        int cols = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(perSide * 2.5f)), 5, 50);
        int rows = (perSide + cols - 1) / cols;
        int width = cols * 2;
        var enemies = new StringBuilder();
        int left = perSide;
        for (int r = 0; r < rows; r++)
        {
            int n = Math.Min(cols, left);
            left -= n;
            // Every twentieth fighter a bowman: the back rows shoot.
            string kind = r >= rows - Math.Max(1, rows / 20) && rows > 1 ? "EnemyArcher" : enemyMelee[r % enemyMelee.Length];
            if (enemies.Length > 0) enemies.Append(',');
            enemies.Append($$"""{ "kind": "{{kind}}", "pos": [0, {{16 + r * 2}}], "cols": {{n}}, "spacing": 2 }""");
        }
        return $$"""
        { "pages": [ { "name": "Crowd", "levels": [ {
            "name": "{{Level}}", "index": 1, "bonus": 100,
            "map": { "size": [200, 200],
                     "obstacles": [ { "kind": "rock", "pos": [-20, 0], "size": [4, 2, 4] }, { "kind": "wall", "pos": [15, 2], "size": [10, 1.5, 0.8] },
                                    { "kind": "rock", "pos": [40, -4], "size": [3, 2, 3] }, { "kind": "wall", "pos": [-45, 4], "size": [8, 1.5, 0.8], "rot": 30 } ],
                     "deployArea": [0, -30, {{width}}, 28] },
            "enemies": [ {{enemies}} ],
            "main": { "kind": "AllDeadEnemy", "name": "Win" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose" },
            "stars": [ { "kind": "BudgetStar", "name": "Budget" } ],
            "camera": { "pos": [0, 26, -30], "look": [0, 0, 10] } } ] } ] }
        """;
    }

    /// <summary>The friendly side's kinds, one a fighter: melee kinds in turn, every twentieth a hunter.</summary>
    static IEnumerable<string> Friendly(int perSide) =>
        Enumerable.Range(0, perSide).Select(i => i % 20 == 19 ? "hunter" : friendlyMelee[i % friendlyMelee.Length]);

    /// <summary>The friendly side as an army text ("boxer,knight,..."), for a battle placed through the room.</summary>
    public static string Army(int perSide) => string.Join(",", Friendly(perSide));

    /// <summary>
    /// The friendly side as units to stand straight on the field: a side may hold more than a player's
    /// army (<see cref="Map.MAX_ARMY"/>), as the benchmarks' largest battles do.
    /// </summary>
    public static List<(string kind, int count)> Units(int perSide) =>
        Friendly(perSide).Select(name => (FighterKinds.armyNames[name], 1)).ToList();
}
