/*
 * Checks how the app answers odd command-line values, an unwritable screenshot path and a damaged
 * save. The tests call CommandLine.Parse directly or run the app through AppRunner, then judge it
 * by exit code and printed text: 2 for a refused option, 1 for a picture that could not be
 * written, 0 for a problem the run got past. The screenshot test needs a display and skips itself
 * without one.
 */
namespace Fray.App.Tests;

/// <summary>Odd options are refused or reported clearly: nothing the command line says can crash the game.</summary>
public class OddOptionTests
{
    /// <summary>
    /// The bounds are inclusive: 319 and 4321 lie one past an end, while 7680 and 240 are taken by
    /// the next test. Text that is no number gets the same message as a number out of range.
    /// </summary>
    [Theory]
    [InlineData("--width", "999999", "--width must be 320 to 7680 pixels")]
    [InlineData("--width", "65536", "--width must be 320 to 7680 pixels")]
    [InlineData("--width", "319", "--width must be 320 to 7680 pixels")]
    [InlineData("--height", "4321", "--height must be 240 to 4320 pixels")]
    [InlineData("--height", "abc", "--height must be 240 to 4320 pixels")]
    public void A_window_size_beyond_a_screen_is_refused_with_its_bounds(string option, string value, string message)
    {
        Assert.Equal(message + ", got '" + value + "'", Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { option, value })).Message);
        var (code, output) = AppRunner.RunHeadless(60, option, value);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
    }

    [Fact]
    public void The_sizes_of_a_screen_are_taken()
    {
        var c = CommandLine.Parse(new[] { "--width", "7680", "--height", "240" });
        Assert.Equal((7680, 240), (c.width, c.height));
    }

    [SkippableTheory]
    [InlineData("/proc/nonexistent/dir/x.png")]
    [InlineData("/proc/x.png")]
    public void A_screenshot_that_cannot_be_written_is_a_failure_said_in_one_line(string path)
    {
        var why = AppRunner.NoDisplayReason();
        Skip.If(why != null, why);
        var (code, output) = AppRunner.Run(120, "--screenshot", path, "--frames", "2", "--showcase", "demo");
        Assert.Equal(1, code);
        Assert.Contains("Screenshot not written: " + path, output);
        // "Screenshot written" does not occur inside "Screenshot not written", so the expected
        // failure message cannot trip this check.
        Assert.DoesNotContain("Screenshot written", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_handled_problem_is_one_line_on_the_terminal_and_its_trace_goes_to_the_log_file(bool verbose)
    {
        var data = Path.Combine(Path.GetTempPath(), "fray-odd-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Sixteen arbitrary bytes stand in the save's place; the run must report them and still
        // finish its battle with exit code 0.
        File.WriteAllBytes(Path.Combine(data, "save"), new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 });
        var args = new List<string> { "--simulate", "melee1", "--army", "knight:3,boxer:2" };
        if (verbose) args.Add("--verbose");
        var (code, output) = AppRunner.RunHeadlessOn(data, 180, args.ToArray());
        Assert.True(code == 0, output);
        // Assert.Single fails on two matches as well as on none, so the problem has to be reported
        // exactly once.
        var problem = Assert.Single(output.Split('\n'), l => l.StartsWith("[Error] The save"));
        Assert.Contains("cannot be read", problem);
        // .NET starts each frame of a stack trace with "   at ", so this finds a trace on the
        // terminal with --verbose and none without it.
        Assert.Equal(verbose, output.Contains("   at "));
        var log = File.ReadAllText(Path.Combine(data, "log.txt"));
        Assert.Contains("The save", log);
        Assert.Contains("   at ", log);
    }
}
