/*
 * Checks that TimeStop sets its own time scale while its object is active and gives back the
 * earlier one, here 0.5, when the object is switched off.
 */
using Fray.Engine;

namespace Fray.Game.Tests;

public class TimeStopTests
{
    [Fact]
    public void Time_stands_still_while_the_object_is_active_and_comes_back_as_it_was()
    {
        using var host = new HeadlessHost(0.02f);
        GameTime.timeScale = 0.5f;
        var o = new SceneObject("Pause");
        // Switched off before TimeStop is added, so time still runs at 0.5 until the object is
        // activated.
        o.SetActive(false);
        o.AddComponent<TimeStop>().timeScale = 0;
        host.Frames(2);
        float before = GameTime.time;
        o.SetActive(true);
        Assert.Equal(0, GameTime.timeScale);
        host.Frames(5);
        Assert.Equal(before, GameTime.time);
        o.SetActive(false);
        Assert.Equal(0.5f, GameTime.timeScale);
        host.Frames(2);
        Assert.True(GameTime.time > before);
    }
}
