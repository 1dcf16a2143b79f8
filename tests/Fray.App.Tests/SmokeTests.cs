/*
 * Runs the app from end to end and judges it by exit code, printed lines and saved pictures. Tests
 * that open a window skip themselves when AppRunner gives a reason why there is no display;
 * simulations and replays run headless. The replay tests first make a recording, then hand its
 * file to a separate run that must reach the recorded outcome. Option parsing and sound output are
 * tested directly in the test process.
 */
namespace Fray.App.Tests;

public class SmokeTests
{
    [SkippableFact]
    public void The_game_opens_a_window_draws_frames_and_writes_a_picture_that_is_not_blank()
    {
        // Null means a window can be opened; any other value is the text shown as the reason for
        // skipping.
        var why = AppRunner.NoDisplayReason();
        Skip.If(why != null, why);
        var png = Path.Combine(Path.GetTempPath(), "fray-smoke-" + Guid.NewGuid().ToString("N") + ".png");
        var (code, output) = AppRunner.Run(120, "--screenshot", png, "--frames", "5", "--showcase", "demo");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(png), output);
        // A picture of one plain colour counts 1, so passing 3 shows that something was drawn over
        // the background.
        Assert.True(AppRunner.DistinctColours(png) > 3, "the picture is blank");
        File.Delete(png);
    }

    [SkippableFact]
    public void A_battle_draws_fighters_and_the_battle_screen_in_a_window()
    {
        var why = AppRunner.NoDisplayReason();
        Skip.If(why != null, why);
        var png = Path.Combine(Path.GetTempPath(), "fray-battle-" + Guid.NewGuid().ToString("N") + ".png");
        var (code, output) = AppRunner.Run(180, "--battle", "melee1", "--army", "knight:2,boxer:2", "--screenshot", png, "--frames", "120");
        Assert.True(code == 0, output);
        Assert.True(AppRunner.DistinctColours(png) > 20, "the battle picture is nearly blank");
        // The output is searched as well as the exit code, so an exception that was only logged
        // still fails the test.
        Assert.DoesNotContain("[Exception]", output);
        File.Delete(png);
    }

    [Fact]
    public void Simulate_prints_the_outcome_of_a_headless_battle()
    {
        var (code, output) = AppRunner.RunHeadless(180, "--simulate", "melee1", "--army", "knight:3,boxer:2");
        Assert.True(code == 0, output);
        // (?m) lets ^ match at the start of any line, so the outcome may follow other output.
        Assert.Matches(@"(?m)^success, stars \d, money \d+, [\d.,]+ s of game time", output);
    }

    [Fact]
    public void Simulate_replay_says_whether_a_recorded_battle_ended_as_recorded_and_refuses_a_cut_file()
    {
        // The battle plays with the fighters of the save in the data folder: the check reads the same one.
        var dataPath = Fray.Engine.Application.persistentDataPath;
        var data = Path.Combine(Path.GetTempPath(), "fray-replays-" + Guid.NewGuid().ToString("N"));
        // The path is static and shared by the whole process, so it points at this test's folder
        // only for the fight and is put back before the first assertion.
        Fray.Engine.Application.persistentDataPath = data;
        var battle = Fray.Game.BattleScene.Fight("melee1", "knight:3,boxer:2", 5, out var error);
        Fray.Engine.Application.persistentDataPath = dataPath;
        Assert.Null(error);
        var bytes = battle.replay.ToBytes();
        var whole = Path.Combine(Path.GetTempPath(), "fray-replay-" + Guid.NewGuid().ToString("N") + ".replay");
        var cut = whole + ".cut";
        File.WriteAllBytes(whole, bytes);
        // Keeps the first half, 500 of 1001 bytes for example, so the file begins like a proper
        // recording and has to be refused for what is missing at its end.
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        // Each row holds a file, the exit code it must give and a part of the line it must print:
        // the whole file ends with 0, the cut one with 1.
        foreach (var (file, exit, line) in new[] { (whole, 0, "ended as recorded: " + battle.Outcome()), (cut, 1, "is refused: it is cut short") })
        {
            var (code, output) = AppRunner.RunHeadlessOn(data, 180, "--simulate", "--replay", file);
            Assert.True(code == exit, output);
            Assert.Contains(line, output);
        }
        File.Delete(whole);
        File.Delete(cut);
    }

    [Fact]
    public void A_large_battle_recorded_in_one_process_ends_as_recorded_in_another()
    {
        // Every process seeds hash tables afresh: bows, falls and ragdolls among many touching bodies
        // (this battle ended otherwise from run to run while contacts joined in the broad phase's order).
        var data = Path.Combine(Path.GetTempPath(), "fray-record-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(data, "frost2.replay");
        var (code, output) = AppRunner.RunHeadlessOn(data, 300, "--simulate", "frost2", "--army", "hunter:17,knight:1,cook:11",
            "--seed", "1843096550", "--no-budget", "--record", file);
        Assert.True(code == 0, output);
        // Takes the outcome up to the end of its line. Leaving out \r matters because the text is
        // searched for in the second run's output.
        var outcome = System.Text.RegularExpressions.Regex.Match(output, @"(?m)^(success|failure), [^\r\n]*").Value;
        // A failed match gives an empty string, with which the last check would compare nothing
        // beyond its fixed wording.
        Assert.True(outcome != "", output);
        (code, output) = AppRunner.RunHeadlessOn(data, 300, "--simulate", "--replay", file);
        // The second run is given no level, army or seed, so it has to take them from the
        // recording.
        Assert.True(code == 0, output);
        Assert.Contains("The replay ended as recorded: " + outcome, output);
        Directory.Delete(data, true);
    }

    [Fact]
    public void Unknown_options_are_refused_and_help_is_printed()
    {
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--nonsense" }));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--frames", "-3" }));
        // A battle needs an army beside it; the name alone is refused.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--battle", "melee1" }));
        var simulate = CommandLine.Parse(new[] { "--simulate", "melee2", "--army", "cook:2" });
        // The level's name goes to simulate and battle stays null, so the two ways to start a
        // fight are not mixed up.
        Assert.Equal(("melee2", "cook:2", null), (simulate.simulate, simulate.army, simulate.battle));
        var c = CommandLine.Parse(new[] { "--screenshot", "a.png", "--frames", "7" });
        Assert.Equal(("a.png", 7), (c.screenshot, c.frames));
    }
}

/// <summary>
/// Draws the gallery for 60 frames and demands a clean log as well as a colourful picture, since a
/// fighter that fails to draw may leave an error but a normal exit code.
/// </summary>
public class GalleryTests
{
    [SkippableFact]
    public void The_gallery_draws_every_fighter()
    {
        var why = AppRunner.NoDisplayReason();
        Skip.If(why != null, why);
        var png = Path.Combine(Path.GetTempPath(), "fray-gallery-" + Guid.NewGuid().ToString("N") + ".png");
        var (code, output) = AppRunner.Run(180, "--showcase", "gallery", "--screenshot", png, "--frames", "60");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("[Error]", output);
        Assert.DoesNotContain("[Exception]", output);
        Assert.True(AppRunner.DistinctColours(png) > 20, "the gallery picture is nearly blank");
        File.Delete(png);
    }
}

public class AudioOutputTests
{
    [Fact]
    public void Sound_output_starts_plays_and_closes_with_or_without_a_device()
    {
        using var host = new Fray.Engine.HeadlessHost();
        var output = AudioOutput.Start();
        // Where there is a device the output is the game's back end; where there is none the game stays silent.
        Assert.Equal(output.audible, Fray.Engine.AudioSystem.backend == output);
        var src = new Fray.Engine.SceneObject("music").AddComponent<Fray.Engine.AudioSource>();
        src.clip = Fray.Game.SoundBank.clips.click;
        src.Play();
        // Runs five frames with the clip started and updates the output after each, so that it has
        // worked on a sound before it is closed.
        for (int i = 0; i < 5; i++) { host.Frame(); output.Update(); }
        output.Dispose();
        // A second Dispose and a late Update must do no harm, and the back end must be the silent
        // one again, so that later sounds do not reach a closed output.
        output.Dispose();
        output.Update();
        Assert.False(output.audible);
        Assert.IsType<Fray.Engine.SilentAudio>(Fray.Engine.AudioSystem.backend);
    }
}
