/*
 * Checks the way from a command line to a running scene: CommandLine.Parse reads the arguments,
 * Modes.For picks a builder, and the builder makes a WindowScene. Most tests go through Running,
 * which builds the mode in a temporary data folder, passes it to a callback and cleans up, and
 * through Steps, which stands in for the window's frame loop. Running swaps process-wide state,
 * namely the data path, the log echo and the current scene, so a scene is to be used only inside
 * the callback.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.App.Tests;

/// <summary>The ways into the game: which builder a command line picks, and what each builder's scene does without a window.</summary>
public class ModeTests
{
    public static TheoryData<string[], string> Picks => new()
    {
        { Array.Empty<string>(), "play" },
        { new[] { "--screenshot", "a.png", "--frames", "7" }, "play" },
        { new[] { "--battle", "melee4", "--army", "knight:1" }, "battle" },
        { new[] { "--showcase", "gallery" }, "gallery" },
        { new[] { "--showcase", "duel", "--seed", "3" }, "duel" },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void The_command_line_picks_one_builder(string[] args, string mode)
    {
        // Delegates to the same static method compare equal, so the test can tell which builder
        // was picked without calling it or building a scene.
        Func<CommandLine, WindowScene> expected = mode switch
        {
            "play" => BattleMode.Play,
            "battle" => BattleMode.Battle,
            _ => Showcases.Named(mode)!.Value.build,
        };
        Assert.Equal(expected, Modes.For(CommandLine.Parse(args)));
    }

    [Fact]
    public void Showcase_alone_asks_for_the_list_and_an_unknown_name_is_refused()
    {
        Assert.True(CommandLine.Parse(new[] { "--showcase" }).listShowcases);
        // A word that starts another option is not taken as the showcase's name, so --verbose
        // keeps its own meaning and the list is still asked for.
        var listed = CommandLine.Parse(new[] { "--showcase", "--verbose" });
        Assert.True(listed.listShowcases && listed.verbose && listed.showcase == null);
        var texts = CommandLine.Parse(new[] { "--showcase", "texts", "--language", "de" });
        Assert.Equal(("texts", "de", false), (texts.showcase, texts.language, texts.listShowcases));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--showcase", "nope" }));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--demo" }));
    }

    [Theory]
    [InlineData(0, "--showcase")]
    [InlineData(2, "--showcase", "nope")]
    public void The_game_lists_every_showcase_with_a_line_each(int exitCode, params string[] args)
    {
        // An unknown name ends with code 2 but prints the same list as the bare option. The output
        // joins both streams, so it does not matter which of them carries the list.
        var (code, output) = AppRunner.RunHeadless(60, args);
        Assert.True(code == exitCode, output);
        // The pattern is held to a whole line by the multiline flag, and the description is
        // escaped because it may hold characters that mean something in a pattern.
        foreach (var s in Showcases.all) Assert.Matches($@"(?m)^\s*{s.name} +{System.Text.RegularExpressions.Regex.Escape(s.about)}$", output);
    }

    public static TheoryData<string[]> EveryMode => new()
    {
        Array.Empty<string>(),
        new[] { "--battle", "melee4", "--army", "knight:2,hunter:1" },
        new[] { "--battle", "melee1", "--army", "boxer:2", "--hero", "surferdude" },
        new[] { "--showcase", "demo" },
        new[] { "--showcase", "interface" },
        new[] { "--showcase", "texts", "--language", "de" },
        new[] { "--showcase", "settings" },
        new[] { "--showcase", "gallery" },
        new[] { "--showcase", "duel" },
        new[] { "--showcase", "skirmish" },
        new[] { "--showcase", "break" },
        new[] { "--showcase", "bench-draw" },
    };

    [Theory]
    [MemberData(nameof(EveryMode))]
    public void Every_mode_builds_a_scene_with_a_camera_and_steps_it_without_an_error(string[] args)
    {
        // Running sets the log echo before it builds the mode, so errors logged while building are
        // collected along with those from the five steps.
        var errors = new List<string>();
        Running(args, run =>
        {
            Assert.NotNull(run.scene.FindFirst<Camera>());
            Assert.True(run.scene.rendering.meshRenderers.Count > 0, "nothing to draw");
            Steps(run, 5);
        }, errors);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_battle_starts_on_the_second_frame_on_the_level_asked_for()
    {
        Running(new[] { "--battle", "melee2", "--army", "knight:2" }, run =>
        {
            // This local function hides the helper of the same name inside the callback. It also
            // searches inactive levels, so a level started by mistake would show up too.
            List<string> Running() => run.scene.FindAll<Level>(true).Where(l => l.status == MissionStatus.running).Select(l => l.sceneObject.name).ToList();
            Steps(run, 1);
            Assert.Empty(Running());
            // Frame numbers go on from 1, because the mode's hook is given the number and must not
            // see frame 0 twice.
            Steps(run, 2, from: 1);
            Assert.Equal(new[] { "melee2" }, Running());
        });
    }

    [Fact]
    public void A_battle_of_an_unknown_level_is_refused_with_the_levels_there_are()
    {
        // The callback does nothing, so the refusal has to come from reading the command line or
        // building the mode, before any frame is stepped.
        var e = Assert.Throws<ModeRefusedException>(() => Running(new[] { "--battle", "nowhere", "--army", "knight:2" }, _ => { }));
        Assert.Contains("melee1", e.Message);
    }

    [Fact]
    public void The_break_showcase_asks_for_a_break_waits_for_it_with_the_question_and_then_plays_it()
    {
        Running(new[] { "--showcase", "break" }, run =>
        {
            // The view is looked for among inactive objects as well, since it need not be showing
            // before the break plays.
            var view = run.scene.FindAll<BreakView>(includeInactive: true).Single();
            bool Asked() => run.scene.FindAll<Query>().Any(q => q.sceneObject.activeInHierarchy);
            // The service answers from its own threads: a moment between frames, within a generous bound.
            int frame = 0;
            void Until(Func<bool> condition)
            {
                // The frame counter lives outside this function, so numbering runs on from one
                // wait to the next and the bound of 3000 covers all of them together.
                for (; frame < 3000 && !condition(); frame++)
                {
                    // Waits at most 2 ms, less if the condition comes true sooner, to give the
                    // service's threads time that headless steps would not leave them.
                    SpinWait.SpinUntil(condition, 2);
                    Steps(run, 1, from: frame);
                }
                Assert.True(condition());
            }
            Until(Asked);
            Assert.False(view.playing);
            Until(() => view.playing);
            // The question is checked only after one more frame, which gives it time to close once
            // the break is playing.
            Steps(run, 1, from: frame);
            Assert.False(Asked());
            Assert.True(view.secondsLeft > 0);
        });
    }

    [Fact]
    public void A_battle_with_a_hero_places_it_behind_the_army_and_hands_it_the_view_when_it_starts()
    {
        // The hero is written here with capitals and elsewhere as surferdude; both must find the
        // same one.
        Running(new[] { "--battle", "melee1", "--army", "boxer:2", "--hero", "SurferDude" }, run =>
        {
            var control = run.scene.FindFirst<LevelControl>();
            var hero = control.currentHero;
            Assert.IsType<HeroSurferDude>(hero);
            Assert.Same(hero, control.currentMap.hero);
            // The battle starts on the second frame, so three steps take the scene past the moment
            // when the hero gets control and its camera becomes the main one.
            Steps(run, 3);
            Assert.True(hero.heroBase.controlling);
            Assert.Same(hero.heroBase.firstPerson, run.scene.rendering.mainCamera);
            Assert.True(control.roomCfg.characterScreen.childCount == 1);
        });
    }

    [Theory]
    [InlineData("nobody")]
    [InlineData("soldier")] // listed nowhere: a soldier hero has no fighter to place
    [InlineData("boxer")]
    public void A_hero_that_cannot_be_placed_is_refused_with_the_heroes_there_are(string hero)
    {
        // Boxer is a valid fighter for the army, as the same line shows, yet no hero; the two
        // names are looked up separately.
        var e = Assert.Throws<ModeRefusedException>(() => Running(new[] { "--battle", "melee1", "--army", "boxer:2", "--hero", hero }, _ => { }));
        Assert.Contains("surferdude", e.Message);
    }

    [Fact]
    public void A_key_script_holds_its_keys_on_its_frames_and_a_bad_one_is_refused()
    {
        // Ranges include both ends, so W:2-4 holds W on frames 2, 3 and 4. Spaces after commas and
        // lower case are accepted, and a bare 1 means the digit key Alpha1.
        var script = CommandLine.Parse(new[] { "--keys", "W:2-4, tab:3, 1:5" }).keys;
        var held = new List<string>();
        for (int frame = 0; frame < 7; frame++)
        {
            var keys = new HashSet<Key>();
            script.Hold(frame, keys);
            // The keys are sorted by their enum value, which makes the text for a frame with two
            // keys, such as W+Tab on frame 3, the same on each run.
            held.Add(string.Join("+", keys.Order()));
        }
        Assert.Equal(new[] { "", "", "W", "W+Tab", "W", "Alpha1", "" }, held);
        // In turn: no frames given, an unknown key, a range that runs backwards, a frame that is
        // no number, and no key.
        foreach (var bad in new[] { "W", "Nokey:3", "W:5-2", "W:x", ":3" })
            Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--keys", bad }));
    }

    [Theory]
    [InlineData(new[] { "--showcase", "bench-draw" }, DrawBench.DefaultFrames)]
    [InlineData(new[] { "--showcase", "bench-draw", "--frames", "12" }, 12)]
    public void The_drawing_bench_times_its_frames_after_a_warm_up(string[] args, int frames)
    {
        Running(args, run =>
        {
            // The run must last for the warm-up as well, or fewer frames than asked for would be
            // timed.
            Assert.Equal(DrawBench.WarmUp + frames, run.endAfterFrames);
            Assert.Equal((0, true), (run.targetFps, run.fixedStep));
            Assert.Equal(DrawBench.Parts, run.scene.rendering.meshRenderers.Count);
            Assert.Null(run.report());
            // Draws two frames more than the warm-up, so the report must count exactly 2. Before
            // the first of them it is null.
            for (int i = 0; i < DrawBench.WarmUp + 2; i++) run.drawn(new DrawnFrame(i, 1280, 720, new Rendering.DrawStats { drawCalls = 40 }, new FrameSeconds(0.001, 0.001, 0, 0)));
            Assert.Matches($@"^Drew {DrawBench.Parts} mesh parts in 40 draw calls at 1280 x 720: 2 frames in [\d.]+ s", run.report());
        });
    }

    /// <summary>Builds the mode of a command line in a data folder of its own, hands it over, then lets the scene go.</summary>
    static void Running(string[] args, Action<WindowScene> use, List<string> errors = null)
    {
        var cmd = CommandLine.Parse(args);
        var dataPath = Application.persistentDataPath;
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-mode-" + Guid.NewGuid().ToString("N"));
        // Only errors and exceptions are kept, and only if the caller passed a list; otherwise
        // they are dropped.
        EngineLog.echo = (m, _, t) => { if (t is LogType.Error or LogType.Exception) errors?.Add(m); };
        WindowScene run = null;
        try
        {
            // If parsing or building throws, run stays null, and the cleanup below then skips the
            // scene.
            run = Modes.For(cmd)(cmd);
            run.scene.input.screenSize = new Vector2(1280, 720);
            use(run);
        }
        finally
        {
            EngineLog.echo = null;
            if (run != null)
            {
                // The current scene is cleared only if it is still this one, so a scene set by
                // someone else is left alone.
                if (Scene.current == run.scene) Scene.current = null;
                run.scene.physics.Dispose();
            }
            // The folder must go before the old path is put back: the other way round, this would
            // delete the folder that was in use before the test.
            if (Directory.Exists(Application.persistentDataPath)) Directory.Delete(Application.persistentDataPath, true);
            Application.persistentDataPath = dataPath;
        }
    }

    /// <summary>Steps the scene as the window does: a frame of 1/60 s, then the mode's hook with the frame's number.</summary>
    static void Steps(WindowScene run, int count, int from = 0)
    {
        // The first frame's number is given by from, so a test that steps in several goes must
        // pass on where it stopped. A mode without a hook is just stepped.
        for (int frame = from; frame < from + count; frame++)
        {
            run.scene.Step(1f / 60f);
            run.stepped?.Invoke(frame);
        }
    }
}
