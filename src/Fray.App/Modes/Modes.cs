namespace Fray.App;

/// <summary>Which builder makes the window's scene for a command line.</summary>
public static class Modes
{
    public static Func<CommandLine, WindowScene> For(CommandLine cmd) =>
        cmd.showcase != null ? Showcases.Named(cmd.showcase)!.Value.build
        : cmd.benchBattle != null ? DrawBench.Battle
        : cmd.battle != null ? BattleMode.Battle
        : BattleMode.Play; // no scene asked for: playing
}
