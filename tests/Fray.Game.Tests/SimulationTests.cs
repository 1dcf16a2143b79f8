using Fray.Game;

namespace Fray.Game.Tests;

public class SimulationTests
{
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
        var seconds = float.Parse(outcome.Split(", ")[^1].Split(' ')[0], System.Globalization.CultureInfo.CurrentCulture);
        Assert.InRange(seconds, 1, 240);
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

    [Theory]
    [InlineData("nowhere", "boxer:1", "Unknown level")]
    [InlineData("melee1", "dragon:2", "Unknown fighter")]
    [InlineData("melee1", "boxer:0", "A count must be")]
    [InlineData("melee1", "", "The army is empty")]
    public void A_battle_that_cannot_be_set_up_is_refused_with_a_reason(string level, string army, string reason)
    {
        Fray.Engine.Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-sim-" + Guid.NewGuid().ToString("N"));
        Assert.Null(BattleScene.Simulate(level, army, 1, out var error));
        Assert.StartsWith(reason, error);
    }
}
