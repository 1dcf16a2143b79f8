using Fray.Engine;
using Fray.Game;

namespace Fray.App;

/// <summary>
/// The showcases: one scene each for looking at one part of the game alone, opened with --showcase NAME.
/// Adding one is adding a row here with a builder of its scene.
/// </summary>
public static class Showcases
{
    public readonly record struct Showcase(string name, string about, Func<CommandLine, WindowScene> build);

    public static readonly Showcase[] all =
    {
        new("demo", "the demo battlefield: rocks, walls, trees, two squads, a camp fire", _ => OverDemo(_ => { })),
        new("interface", "a panel of interface controls over the demo", _ => OverDemo(scene => DemoInterface.Build(scene))),
        new("texts", "a question and pop messages over the demo (--language en or de)", cmd => OverDemo(scene => TextsDemo.Build(scene, cmd.language))),
        new("settings", "the game's services with the settings panel open over the demo", _ => OverDemo(OpenSettings)),
        new("gallery", "every fighter template side by side: standing, running, striking, falling", _ => Built(scene => Gallery.Build(scene))),
        new("duel", "a boxer against a noob on a small field", cmd => BattleMode.Fight(cmd, BattleScene.DuelArena, "duel", "boxer:1")),
        new("skirmish", "five friendly kinds against five enemy kinds on a small field",
            cmd => BattleMode.Fight(cmd, BattleScene.SkirmishArena, "skirmish", BattleScene.SkirmishArmy)),
        new("campaign", "the campaign map with levels won, unlocked, locked and the current one", _ => Built(CampaignMap)),
        new("break", "the game scene with a rewarded break asked for: the loading question, then the break's countdown", ShowBreak),
        new("bench-draw", $"draw {DrawBench.Parts:N0} mesh parts for --frames N (default {DrawBench.DefaultFrames}), print frames per second", DrawBench.Build),
    };

    /// <summary>The showcase of this name, or null.</summary>
    public static Showcase? Named(string name)
    {
        foreach (var s in all) if (s.name == name) return s;
        return null;
    }

    /// <summary>One line a showcase: its name and what it shows.</summary>
    public static string List(string indent) =>
        string.Join("\n", all.Select(s => $"{indent}{s.name,-12}{s.about}"));

    static WindowScene Built(Action<Scene> build)
    {
        var scene = new Scene();
        build(scene);
        return new WindowScene(scene);
    }

    static WindowScene OverDemo(Action<Scene> overlay) => Built(scene =>
    {
        DemoScene.Build(scene);
        overlay(scene);
    });

    // The player's save is read but never written. The break is asked for, as a level's buff asks for
    // it, as soon as the first one is loading: the loading question waits for it, then the break plays.
    static WindowScene ShowBreak(CommandLine cmd)
    {
        var scene = new Scene();
        GameRandom.Seed(cmd.seed);
        GameScene.Build(scene, keeping: Save.Keeping.inMemory);
        bool asked = false;
        return new WindowScene(scene)
        {
            stepped = _ =>
            {
                if (asked || Env.monetize?.ad == null) return;
                asked = true;
                Env.monetize.WatchAds((watched, text) => PopMessage.Pop(watched ? "Rewarded: " + text : text));
            },
        };
    }

    // The game on a new save kept in memory, a little of the campaign played: two levels won, a third open.
    static void CampaignMap(Scene scene)
    {
        var game = GameScene.Build(scene, keeping: Save.Keeping.newInMemory);
        var control = game.control;
        var won = control.levels.Values.Take(3).ToArray();
        (int stars, long money)[] results = { (3, 900), (2, 500), (0, 0) };
        for (int i = 0; i < won.Length; i++)
        {
            won[i].unLocked = true;
            won[i].UpdateStarIcon(results[i].stars);
            won[i].UpdateMoney(results[i].money);
        }
        control.SelectLevel(won[1]);
        control.ShowCampaign(true);
    }

    static void OpenSettings(Scene scene)
    {
        ServiceScreens.BuildRoot(out var canvas);
        ServiceScreens.BuildSettings(canvas).sceneObject.SetActive(true);
    }
}
