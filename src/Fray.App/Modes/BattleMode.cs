using Fray.Engine;
using Fray.Game;

namespace Fray.App;

/// <summary>Playing, and battles in the window.</summary>
public static class BattleMode
{
    /// <summary>Playing: the game scene, in the preparation room of the save's current level.</summary>
    public static WindowScene Play(CommandLine cmd)
    {
        var scene = new Scene();
        GameRandom.Seed(cmd.seed);
        GameScene.Build(scene);
        return new WindowScene(scene);
    }

    /// <summary>--battle LEVEL --army ... [--hero KIND]: the campaign's level with the army (and the hero) named.</summary>
    public static WindowScene Battle(CommandLine cmd) => Fight(cmd, null, cmd.battle, cmd.army, cmd.hero);

    /// <summary>A battle on <paramref name="arena"/> (a campaign of its own, or the game's when null), started on the first frame; refused when the level, the army or the hero is.</summary>
    public static WindowScene Fight(CommandLine cmd, string arena, string level, string army, string hero = null)
    {
        var scene = new Scene();
        GameRandom.Seed(cmd.seed);
        var battle = BattleScene.Build(scene, arena);
        var refused = battle.Prepare(level, army, heroName: hero);
        if (refused != null) throw new ModeRefusedException(refused);
        return new WindowScene(scene) { stepped = frame => { if (frame == 1) battle.Start(); } };
    }
}
