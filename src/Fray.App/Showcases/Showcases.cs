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
        new("statistics", "a battle won, then its end screen's Statistics: the charts of the battle", ShowStatistics),
        new("sandbox", "the sandbox on melee1 with two armies of several kinds placed by the brush", ShowSandbox),
        new("campaign", "the campaign map with levels won, unlocked, locked and the current one", _ => Built(CampaignMap)),
        new("upgrades", "the upgrade room's fighter page, the king on its stage (drag to turn him)", _ => Built(s => UpgradeRoom(s, false))),
        new("items", "the upgrade room's item page of the king: owned, for sale and locked capes", _ => Built(s => UpgradeRoom(s, true))),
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

    // The game on a new save kept in memory with the campaign open up to index 13, the tenth level
    // selected, and the upgrade room open on the king.
    static void UpgradeRoom(Scene scene, bool items)
    {
        var game = GameScene.Build(scene, keeping: Save.Keeping.newInMemory);
        foreach (var help in scene.FindAll<Help>(true)) help.sceneObject.SetActive(false);
        var control = game.control;
        foreach (var level in control.levels.Values.Where(l => l.index <= 13)) control.UnlockLevel(level);
        control.SelectLevel(control.levels.Values.First(l => l.index == 10));
        // The news of the unlocked items is not what this shows.
        foreach (var q in scene.FindAll<Query>().Where(q => q.sceneObject != game.env.queryTemplate)) scene.DestroyImmediate(q.sceneObject);
        var room = game.upgradeRoom;
        room.Open();
        var king = Helper.Children(room.nest).Select(t => t.sceneObject.GetComponent<UpgradeHeroUI>()).First(e => e.unit is LegendKing);
        room.SelectUnit(king);
        if (items) room.ConfirmSelection();
    }

    // The battle of --battle melee1 with knights and boxers; once the end screen shows its buttons, a
    // second after the battle's end at the soonest, its Statistics button is pressed.
    static WindowScene ShowStatistics(CommandLine cmd)
    {
        var window = BattleMode.Fight(cmd, null, "melee1", "knight:4,boxer:4");
        var fight = window.stepped;
        int endedAt = -1;
        bool pressed = false;
        window.stepped = frame =>
        {
            fight(frame);
            if (endedAt < 0 && Env.levelControl?.currentMap?.stats?.finished == true) endedAt = frame;
            if (pressed || endedAt < 0 || frame < endedAt + 60) return;
            var button = window.scene.FindAll<Button>().FirstOrDefault(b => b.name == "Statistics" && b.sceneObject.activeInHierarchy);
            if (button == null) return;
            pressed = true;
            button.onClick.Invoke();
        };
        return window;
    }

    // Rows and blocks of both sides, placed as drags of the brush would place them.
    static WindowScene ShowSandbox(CommandLine cmd)
    {
        var scene = new Scene();
        GameRandom.Seed(cmd.seed);
        var game = GameScene.Build(scene, keeping: Save.Keeping.newInMemory);
        var sandbox = game.sandbox;
        sandbox.Open(game.content["melee1"]);
        sandbox.Clear();
        void Paint(bool friendly, string kind, SandboxBrush brush, float x0, float z0, float x1, float z1)
        {
            (sandbox.friendlySide, sandbox.kind, sandbox.brush) = (friendly, kind, brush);
            sandbox.Paint(new System.Numerics.Vector3(x0, 0, z0), new System.Numerics.Vector3(x1, 0, z1));
        }
        Paint(true, "FriendlyKnight", SandboxBrush.row, -8, -6, 8, -6);
        Paint(true, "FriendlyBoxer", SandboxBrush.block, -5, -8, 5, -10);
        Paint(true, "FriendlyHunter", SandboxBrush.row, -6, -12, 6, -12);
        Paint(false, "EnemyStrong", SandboxBrush.row, -6, 5, 6, 5);
        Paint(false, "EnemyGangster", SandboxBrush.block, -6, 7, 6, 9);
        Paint(false, "EnemyArcher", SandboxBrush.row, -4, 11, 4, 11);
        sandbox.changed?.Invoke();
        return new WindowScene(scene);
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
