/*
 * Runs whole battles through BattleScene.Simulate and checks the outcome text or the reason for a
 * refusal. A battle that ran gives an outcome and a null error; one that could not be set up gives
 * a null outcome and an error. Each run gets a data folder of its own, set before the call, so no
 * saved progress from another run can affect it. The last test reads army strings with
 * Skirmish.ParseArmy alone.
 */
using Fray.Game;

namespace Fray.Game.Tests;

public class SimulationTests
{
    /// <summary>
    /// The seed is fixed at 1, so the expected winner belongs to this seed and may change with the
    /// balance of the fighters.
    /// </summary>
    [Theory]
    [InlineData("melee1", "knight:3,boxer:2", "success")]
    [InlineData("melee2", "knight:4,cook:2", "success")]
    [InlineData("melee1", "boxer:1", "failure")]
    [InlineData("melee2", "worker:1", "failure")]
    public void A_sensible_army_wins_and_a_poor_one_loses_within_bounded_game_time(string level, string army, string expected)
    {
        Fray.Engine.Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-sim-" + Guid.NewGuid().ToString("N"));
        var outcome = BattleScene.Simulate(level, army, 1, out var error, maxSeconds: 240);
        Assert.Null(error);
        Assert.StartsWith(expected, outcome);
        // The time is the first word of the last part after a comma and a space, so a last part of
        // "41.5 s" gives 41.5. It is parsed in the current culture, in which a decimal comma has
        // no space after it and survives the split.
        var seconds = float.Parse(outcome.Split(", ")[^1].Split(' ')[0], System.Globalization.CultureInfo.CurrentCulture);
        Assert.InRange(seconds, 1, 240);
    }

    /// <summary>
    /// Either side may win here. The check fails on any outcome that begins with neither word, so
    /// the battle has to be decided within 180 game seconds.
    /// </summary>
    [Theory]
    [InlineData("frost2", "hunter:17,knight:1,cook:11", 1843096550)]
    [InlineData("desert3", "knight:11,hunter:1,boxer:4", 2125997387)]
    [InlineData("archer1", "hunter:7,boxer:2,businessman:7", 1877085692)]
    [InlineData("desert2", "hunter:13,businessman:15", 2087184918)]
    public void Battles_of_bow_fighters_against_archers_among_obstacles_end_with_a_result(string level, string army, int seed)
    {
        Fray.Engine.Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-sim-" + Guid.NewGuid().ToString("N"));
        var outcome = BattleScene.Simulate(level, army, seed, out var error, maxSeconds: 180, noBudget: true);
        Assert.Null(error);
        Assert.Matches("^(success|failure), ", outcome);
    }

    [Theory]
    [InlineData("king:1,boxer:2")]
    [InlineData("master:1,boxer:2")]
    [InlineData("superhero:1,boxer:2")]
    public void A_battle_with_a_legend_in_the_army_ends_with_a_result(string army)
    {
        Fray.Engine.Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-sim-" + Guid.NewGuid().ToString("N"));
        var outcome = BattleScene.Simulate("melee2", army, 1, out var error, maxSeconds: 240);
        Assert.Null(error);
        Assert.Matches("^(success|failure), ", outcome);
    }

    /// <summary>
    /// A count is plain digits from 1 to 500, so a sign, a decimal point or a second colon is
    /// refused. The cap also holds for the sum: 250 + 200 + 51 = 501 is one too many, though each
    /// count is allowed.
    /// </summary>
    [Theory]
    [InlineData("nowhere", "boxer:1", "Unknown level")]
    [InlineData("comingsoon", "boxer:1", "The level comingsoon is still to come")]
    [InlineData("melee1", "dragon:2", "Unknown fighter")]
    [InlineData("melee1", "boxer:0", "A count must be")]
    [InlineData("melee1", "knight:3:4", "A count must be")]
    [InlineData("melee1", "knight:+3", "A count must be")]
    [InlineData("melee1", "knight:-3", "A count must be")]
    [InlineData("melee1", "knight:3.0", "A count must be")]
    [InlineData("melee1", "knight:501", "A count must be")]
    [InlineData("melee1", "", "The army is empty")]
    [InlineData("melee1", "knight:500,knight:500", "An army holds at most 500 fighters")]
    [InlineData("melee1", "knight:250,boxer:200,cook:51", "An army holds at most 500 fighters")]
    public void A_battle_that_cannot_be_set_up_is_refused_with_a_reason_even_without_a_budget(string level, string army, string reason)
    {
        Fray.Engine.Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-sim-" + Guid.NewGuid().ToString("N"));
        Assert.Null(BattleScene.Simulate(level, army, 1, out var error, noBudget: true));
        Assert.StartsWith(reason, error);
    }

    /// <summary>
    /// A kind without a count means one fighter, spaces around names and counts are ignored, and a
    /// total of exactly 500 still passes.
    /// </summary>
    [Theory]
    [InlineData("knight", 1)]
    [InlineData(" knight : 3 , boxer:2", 5)]
    [InlineData("knight:250,boxer:250", 500)]
    public void An_army_within_the_cap_is_read_kind_by_kind(string army, int fighters)
    {
        var parsed = Skirmish.ParseArmy(army, out var error);
        Assert.Null(error);
        Assert.Equal(fighters, parsed.Sum(p => p.count));
    }
}
