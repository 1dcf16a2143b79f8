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
        GameScene.Build(scene).control.keepsReplays = true;
        return new WindowScene(scene);
    }

    /// <summary>--sandbox [MAP]: the sandbox opened on the map named (or the last layout's); the player's save is read, never written.</summary>
    public static WindowScene Sandbox(CommandLine cmd)
    {
        var scene = new Scene();
        GameRandom.Seed(cmd.seed);
        var game = GameScene.Build(scene, keeping: Save.Keeping.inMemory);
        Level map = null;
        if (cmd.sandbox != "")
        {
            map = game.content[cmd.sandbox];
            if (map == null) throw new ModeRefusedException("Unknown map: " + cmd.sandbox + " (known: " + string.Join(", ", game.content.levels.Select(l => l.sceneObject.name)) + ")");
        }
        var refused = game.sandbox.Open(map);
        if (refused != null) throw new ModeRefusedException(refused);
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
        battle.control.battleSeed = cmd.seed;
        battle.control.keepsReplays = true;
        var refused = battle.Prepare(level, army, heroName: hero);
        if (refused != null) throw new ModeRefusedException(refused);
        return new WindowScene(scene) { stepped = frame => { if (frame == 1) battle.Start(); } };
    }

    /// <summary>--replay FILE: the battle the file recorded, played back from its tape; refused with the reason when the file is.</summary>
    public static WindowScene Replay(CommandLine cmd)
    {
        var replay = Fray.Game.Replay.Read(cmd.replay, out var error) ?? throw new ModeRefusedException(error);
        var scene = BattleScene.Open(replay, true, Save.Keeping.inMemory, true, out error) ?? throw new ModeRefusedException(error);
        return new WindowScene(scene);
    }
}
