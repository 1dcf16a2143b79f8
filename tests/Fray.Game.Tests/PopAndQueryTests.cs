/*
 * Checks the two ways the game speaks to the player over the scene: short notices and question
 * windows. PopMessage.Pop shows a copy that comes from a shared pool, and the tests move time on
 * with host.Seconds to watch it fade in, rise, hold and go back. Env.Query opens a window that
 * hands the place of the pressed button to a callback, logs the answer and then goes away. Each
 * test makes its own Services, which gives it the host, the log and the Env, and drops it at the
 * end.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Game.Tests;

public class PopMessageTests
{
    [Fact]
    public void A_pop_shows_for_three_seconds_of_game_time_and_goes_back_to_the_pool()
    {
        using var s = new Services();
        PopMessage.Pop("hello");
        var p = Assert.Single(s.Showing());
        Assert.Equal("hello", p.messageText.text);
        // A notice starts fully transparent and fades in as time passes, so its colour is the
        // given one with alpha 0 until a frame has run.
        Assert.Equal(PopMessage.INFO.WithAlpha(0), p.messageText.color);
        s.host.Seconds(1.0f);
        Assert.True(p.rectTransform.anchoredPosition.Y > 0);
        Assert.True(p.messageText.color.a > 0.9f);
        // The checks stand at 1.0 + 1.9 = 2.9 seconds, still shown, and at 2.9 + 0.2 = 3.1
        // seconds, gone.
        s.host.Seconds(1.9f);
        Assert.True(p.sceneObject.activeSelf);
        s.host.Seconds(0.2f);
        Assert.False(p.sceneObject.activeSelf);
        // The place is reset on the way into the pool; otherwise the next notice would start from
        // the height this one had reached.
        Assert.Equal(Vector2.Zero, p.rectTransform.anchoredPosition);
        Assert.Same(p, Assert.Single(PopMessage.pool.pool));
    }

    [Fact]
    public void A_pop_with_a_stay_holds_at_the_top_and_shows_for_three_seconds_more_than_its_stay()
    {
        using var s = new Services();
        // A stay of 2 makes a life of 3 + 2 = 5 seconds, checked below at 4.9 and 5.1.
        PopMessage.Pop("careful", PopMessage.ERROR, 2);
        var p = Assert.Single(s.Showing());
        Assert.Equal(PopMessage.ERROR.WithAlpha(0), p.messageText.color);
        s.host.Seconds(1.5f);
        float top = p.rectTransform.anchoredPosition.Y;
        s.host.Seconds(1.5f);
        // Compared exactly: between 1.5 and 3.0 seconds the notice must not move at all.
        Assert.Equal(top, p.rectTransform.anchoredPosition.Y);
        s.host.Seconds(1.9f);
        Assert.True(p.sceneObject.activeSelf);
        s.host.Seconds(0.2f);
        Assert.False(p.sceneObject.activeSelf);
    }

    [Fact]
    public void Two_pops_of_one_frame_use_two_copies_and_the_second_is_drawn_above()
    {
        using var s = new Services();
        PopMessage.Pop("one");
        PopMessage.Pop("two");
        var showing = s.Showing();
        Assert.Equal(2, showing.Count);
        var one = showing.Single(p => p.messageText.text == "one");
        var two = showing.Single(p => p.messageText.text == "two");
        // A later sibling is drawn over an earlier one, so the newer notice needs the higher
        // index.
        Assert.True(two.transform.GetSiblingIndex() > one.transform.GetSiblingIndex());
        s.host.Seconds(3.2f);
        Assert.Empty(s.Showing());
        Assert.Equal(2, PopMessage.pool.pool.Count);
        PopMessage.Pop("three"); // reused, not made anew
        // Either copy may come out of the pool; the order of reuse is left open.
        Assert.Contains(s.Showing().Single(), new[] { one, two });
    }

    /// <summary>
    /// The counts cover fewer notices than there are lines, just enough to fill them, and two that
    /// must wait.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(PopMessage.MaxShown)]
    [InlineData(PopMessage.MaxShown + 2)]
    public void Notices_that_arrive_together_each_show_on_their_own_line_and_the_extra_ones_wait_their_turn(int count)
    {
        using var s = new Services();
        for (int i = 0; i < count; i++) PopMessage.Pop("notice " + i, PopMessage.ERROR, 0);
        s.host.Seconds(1.4f); // all risen
        // Sorted from the lowest line up, which must also be the order of arrival: notice 0 is at
        // the bottom.
        var shown = s.Showing().OrderBy(p => p.rectTransform.anchoredPosition.Y).ToList();
        Assert.Equal(Math.Min(count, PopMessage.MaxShown), shown.Count);
        Assert.Equal(Enumerable.Range(0, shown.Count).Select(i => "notice " + i), shown.Select(p => p.messageText.text));
        for (int i = 1; i < shown.Count; i++)
        {
            // The gap between two neighbours must be at least the height of the lower one, or
            // their texts would run into each other.
            float gap = shown[i].rectTransform.anchoredPosition.Y - shown[i - 1].rectTransform.anchoredPosition.Y;
            Assert.True(gap >= shown[i - 1].rectTransform.size.Y, $"notice {i} overlaps the one below it ({gap})");
        }
        s.host.Seconds(1.8f); // the first ones are gone; the waiting ones take their lines in turn
        var later = s.Showing().OrderBy(p => p.rectTransform.anchoredPosition.Y).Select(p => p.messageText.text).ToList();
        // At 1.4 + 1.8 = 3.2 seconds only the waiting ones are left. With MaxShown + 2 notices
        // these are numbers MaxShown and MaxShown + 1; with fewer, Math.Max gives 0 and nothing
        // may show.
        Assert.Equal(Enumerable.Range(PopMessage.MaxShown, Math.Max(0, count - PopMessage.MaxShown)).Select(i => "notice " + i), later);
        s.host.Seconds(3.2f);
        Assert.Empty(s.Showing());
    }

    [Fact]
    public void Nothing_moves_or_fades_while_time_stands_still()
    {
        using var s = new Services();
        PopMessage.Pop("still");
        var p = s.Showing().Single();
        s.host.Seconds(0.5f);
        // Half a second of the life is used up before time stops.
        GameTime.timeScale = 0;
        var pos = p.rectTransform.anchoredPosition;
        var color = p.messageText.color;
        s.host.Seconds(10);
        Assert.Equal(pos, p.rectTransform.anchoredPosition);
        Assert.Equal(color, p.messageText.color);
        Assert.True(p.sceneObject.activeSelf);
        GameTime.timeScale = 1;
        // Only game time counts: 0.5 + 2.7 = 3.2 seconds is past the end. Had the 10 seconds at a
        // standstill counted, the notice would have gone long before.
        s.host.Seconds(2.7f);
        Assert.False(p.sceneObject.activeSelf);
    }

    [Fact]
    public void A_reused_copy_is_as_wide_as_its_text_every_time_and_a_longer_text_makes_it_wider()
    {
        using var s = new Services();
        // Waits out the whole life of the notice before it returns, so the copy is back in the
        // pool and the next call reuses it.
        float Width(string text)
        {
            PopMessage.Pop(text);
            var p = s.Showing().Single();
            float w = p.rectTransform.canvasRect.width;
            s.host.Seconds(3.2f);
            Assert.Empty(s.Showing());
            return w;
        }
        const string text = "Knight has a new item: Battle Axe!";
        var label = s.env.popMessage.messageText;
        // The width wanted is that of the measured text plus the label's padding on both sides.
        float expected = TextMetrics.measure(text, label.fontSize, label.bold) + label.padding.size.X;
        // Repeated because a width that builds on the one before would drift further from the
        // expected value with each reuse.
        for (int i = 0; i < 20; i++) Assert.Equal(expected, Width(text), 2);
        Assert.Single(PopMessage.pool.pool); // one copy, reused each time
        Assert.True(Width(text + " And a shield.") > expected + 100);
        // This comes straight after the longest text, so the copy has to shrink again, and only as
        // far as minWidth.
        Assert.Equal(s.env.popMessage.minWidth, Width("OK"));
    }

    [Fact]
    public void A_pop_without_a_template_is_logged_and_nothing_else_happens()
    {
        using var s = new Services();
        s.env.popMessage = null;
        PopMessage.Pop("nowhere");
        // The error names the text that could not be shown.
        Assert.Contains(s.log, e => e.type == LogType.Error && e.msg.Contains("nowhere"));
        Assert.Empty(s.Showing());
    }
}

public class QueryTests
{
    [Fact]
    public void A_question_with_yes_only_shows_one_button_answers_0_and_logs_the_answer()
    {
        using var s = new Services();
        var answers = new List<int>();
        var q = Env.Query("Buy it?", "Sure", result: answers.Add);
        Assert.True(q.sceneObject.activeInHierarchy);
        Assert.True(q.yesButtom.sceneObject.activeSelf);
        // No label was given for these two, so their buttons are hidden.
        Assert.False(q.noButtom.sceneObject.activeSelf);
        Assert.False(q.cancelButtom.sceneObject.activeSelf);
        Assert.Equal("Sure", q.yesButtom.text);
        Assert.Equal("Buy it?", q.content.text);
        Assert.Equal(s.En("u_message"), q.title.text);
        s.host.Frames(1);
        var window = q.transform.Find("Window").sceneObject.GetComponent<RectTransform>();
        Assert.Equal(window.canvasRect.center.X, q.yesButtom.GetComponent<RectTransform>().canvasRect.center.X, 2); // alone, it is centred
        q.yesButtom.GetComponent<Button>().Press();
        Assert.Equal(new[] { 0 }, answers);
        Assert.Contains(("Notification :Buy it?\nAnswer: Sure", LogType.Log), s.log);
        // The window goes at the next frame, while the template stays for later questions.
        s.host.Frames(1);
        Assert.False(q.Exists());
        Assert.True(s.env.queryTemplate.Exists());
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)] // a label of neither the first nor the second button
    public void Each_button_reports_its_place(int pressed, int expected)
    {
        using var s = new Services();
        // -1 is the place of no button, so a callback that is not called fails the test.
        int got = -1;
        var q = Env.Query("Pick", "a", "b", "c", "T", r => got = r);
        s.host.Frames(1);
        var label = pressed switch { 0 => q.yesButtom, 1 => q.noButtom, 2 => q.cancelButtom, _ => q.title };
        // The title is not pressed like a button, so its label is handed to Answer directly.
        if (pressed < 3) label.GetComponent<Button>().Press(); else q.Answer(label);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Absent_yes_and_title_take_the_default_texts_and_absent_result_only_logs()
    {
        using var s = new Services();
        var q = Env.Query("Note");
        Assert.Equal(s.En("u_ok"), q.yesButtom.text);
        Assert.Equal(s.En("u_message"), q.title.text);
        s.host.Frames(1);
        q.yesButtom.GetComponent<Button>().Press();
        Assert.Contains(("Notification :Note\nAnswer: " + s.En("u_ok"), LogType.Log), s.log);
    }

    [Fact]
    public void A_question_that_stops_time_gives_back_the_time_scale_it_found()
    {
        using var s = new Services();
        // A scale other than 1 shows that the earlier value is given back and not simply normal
        // speed.
        GameTime.timeScale = 0.5f;
        var q = Env.Query("Wait", stopTime: true);
        Assert.Equal(0, GameTime.timeScale);
        s.host.Frames(3);
        q.yesButtom.GetComponent<Button>().Press();
        Assert.Equal(0.5f, GameTime.timeScale);
        // The flag is cleared once the time scale has been handed back.
        Assert.False(q.stopTime);
    }

    [Fact]
    public void Only_the_first_press_answers()
    {
        using var s = new Services();
        int calls = 0;
        var q = Env.Query("Once", "y", "n", result: _ => calls++);
        s.host.Frames(1);
        var yes = q.yesButtom.GetComponent<Button>();
        var no = q.noButtom.GetComponent<Button>();
        // No frame runs between these three calls, so the later ones cannot fail to count merely
        // because the window is gone; the first answer itself has to shut them out.
        yes.Press();
        no.Press();
        q.Answer(q.noButtom);
        Assert.Equal(1, calls);
    }
}
