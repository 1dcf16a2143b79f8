using Fray.Engine;
using Fray.Game;

namespace Fray.App;

/// <summary>A battle in the window: a level fought by an army, started on the first frame after the scene has settled.</summary>
public static class BattleMode
{
    /// <summary>What playing without options fights.</summary>
    public const string DefaultLevel = "melee1", DefaultArmy = "knight:2,boxer:3,hunter:2";

    /// <summary>Playing: the first level with the default army.</summary>
    public static WindowScene Play(CommandLine cmd) => Fight(cmd, null, DefaultLevel, DefaultArmy);

    /// <summary>--battle LEVEL --army ...: the campaign's level with the army named.</summary>
    public static WindowScene Battle(CommandLine cmd) => Fight(cmd, null, cmd.battle, cmd.army);

    /// <summary>A battle on <paramref name="arena"/> (a campaign of its own, or the game's when null); refused when the level or the army is.</summary>
    public static WindowScene Fight(CommandLine cmd, string arena, string level, string army)
    {
        var scene = new Scene();
        GameRandom.Seed(cmd.seed);
        var battle = BattleScene.Build(scene, arena);
        var refused = battle.Prepare(level, army);
        if (refused != null) throw new ModeRefusedException(refused);
        return new WindowScene(scene) { stepped = frame => { if (frame == 1) battle.Start(); } };
    }
}
