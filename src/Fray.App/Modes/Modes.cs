namespace Fray.App;

/// <summary>Which builder makes the window's scene for a command line.</summary>
public static class Modes
{
    public static Func<CommandLine, WindowScene> For(CommandLine cmd) =>
        cmd.showcase != null ? Showcases.Named(cmd.showcase)!.Value.build
        : cmd.benchBattle != null ? DrawBench.Battle
        : cmd.battle != null ? BattleMode.Battle
        : cmd.replay != null ? BattleMode.Replay
        : cmd.sandbox != null ? BattleMode.Sandbox
        : BattleMode.Play; // no scene asked for: playing

    /// <summary>Whether the command line plays the player's own game (no battle or showcase asked for).</summary>
    public static bool IsPlaying(CommandLine cmd) => cmd.showcase == null && cmd.battle == null && cmd.replay == null;
}
