/*
 * Runs the texts showcase in German for 80 frames, then checks the exit code, the log and the
 * saved picture.
 */
namespace Fray.App.Tests;

public class TextsDemoTests
{
    [SkippableFact]
    public void The_texts_demo_draws_a_question_and_pop_messages_without_an_error()
    {
        var why = AppRunner.NoDisplayReason();
        Skip.If(why != null, why);
        var png = Path.Combine(Path.GetTempPath(), "fray-texts-" + Guid.NewGuid().ToString("N") + ".png");
        var (code, output) = AppRunner.Run(120, "--screenshot", png, "--frames", "80", "--showcase", "texts", "--language", "de");
        Assert.True(code == 0, output);
        Assert.DoesNotContain("[Error]", output);
        Assert.DoesNotContain("[Exception]", output);
        Assert.True(AppRunner.DistinctColours(png) > 3, "the picture is blank");
        // The question window's panel covers the middle of the picture.
        var middle = AppRunner.PixelAt(png, 640, 270);
        // More blue than green, but blue below 120, means a dark bluish panel: (30, 40, 70)
        // passes, a bright (120, 180, 230) does not.
        Assert.True(middle.B > middle.G && middle.B < 120, $"no question window at the middle: {middle}");
        File.Delete(png);
    }
}
