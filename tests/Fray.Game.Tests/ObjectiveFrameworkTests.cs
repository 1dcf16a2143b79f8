/*
 * Checks how a mission objective behaves from Run through changes of its condition to End: its
 * finished state, its message text and its onFinished event. A test makes a Scene1, which starts a
 * headless host, collects the log and adds a Map, and asks it for a TestStar whose condition it
 * sets through Set. Run needs that map and starts the objective from unmet, a real change of state
 * rewrites the text and raises the event, and End lets go of the listeners. Two tests also tie the
 * objective or its state to a TaskListItem, the row a player sees.
 */
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>An objective kind without a text of its own whose condition a test sets by hand.</summary>
public class TestStar : MonoStar
{
    /// <summary>
    /// Assigns through the finished property, so a test sets off the same text change and event as
    /// a real change of state.
    /// </summary>
    public void Set(bool met) => finished = met;
}

public class ObjectiveFrameworkTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already there when the
    /// Map is made.
    /// </summary>
    sealed class Scene1 : IDisposable
    {
        public readonly HeadlessHost host = new(0.02f);
        public readonly List<(string msg, LogType type)> log = new();
        public readonly Map map;
        public Scene1()
        {
            // Subscribed before the Map is made, so lines logged while it is built are kept too.
            EngineLog.logMessageReceivedThreaded += (m, _, t) => log.Add((m, t));
            map = new SceneObject("Map").AddComponent<Map>();
        }
        public TestStar Star(string name) => new SceneObject(name).AddComponent<TestStar>();
        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void A_won_objective_is_met_before_during_and_after_a_battle_and_its_setter_does_nothing()
    {
        using var s = new Scene1();
        var star = s.Star("Always");
        // With win set, finished reads true even before Run, and Run does not reset it.
        star.win = true;
        int told = 0;
        // Subscribed before Run, so the count of 0 at the end covers Run, both Set calls and End.
        star.onFinished += () => told++;
        Assert.True(star.finished);
        star.Run(s.map);
        string text = star.message.val;
        Assert.True(star.finished);
        star.Set(false);
        star.Set(true);
        Assert.True(star.finished);
        Assert.Equal(text, star.message.val);
        star.End();
        Assert.True(star.finished);
        Assert.Equal(0, told);
        // Run writes the "success?:" wording; a change of state writes "completed:" instead, so
        // this text also shows that neither Set call rewrote it.
        Assert.Equal("Task Always success?: True", text);
    }

    [Fact]
    public void Setting_the_value_it_has_changes_no_text_and_tells_nobody()
    {
        using var s = new Scene1();
        var star = s.Star("Same");
        star.Run(s.map);
        int told = 0;
        star.onFinished += () => told++;
        var text = star.message.val;
        // Run left the objective unmet, so false is the value it already has.
        star.Set(false);
        Assert.Equal(0, told);
        Assert.Equal(text, star.message.val);
    }

    [Fact]
    public void Met_to_unmet_is_announced_like_unmet_to_met_and_subscribers_read_the_state()
    {
        using var s = new Scene1();
        var star = s.Star("Flip");
        star.Run(s.map);
        var seen = new List<bool>();
        // The handler reads the property itself, so the new state must be stored before the event
        // is raised. Raised too early, the list would be false, true, false.
        star.onFinished += () => seen.Add(star.finished);
        star.Set(true);
        star.Set(false);
        star.Set(true);
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.Equal("Task Flip completed: True", star.message.val);
    }

    [Fact]
    public void Run_resets_a_met_objective_without_telling_and_reports_the_value_it_had()
    {
        using var s = new Scene1();
        var star = s.Star("Again");
        star.Run(s.map);
        star.Set(true);
        star.End();
        Assert.True(star.finished); // the met state outlives the end until the next run
        int told = 0;
        // End dropped earlier subscribers, so this one is added after it and counts only what the
        // second Run tells.
        star.onFinished += () => told++;
        star.Run(s.map);
        Assert.False(star.finished);
        Assert.Equal(0, told);
        // The text carries the value from before the reset: it says True while finished already
        // reads False.
        Assert.Equal("Task Again success?: True", star.message.val);
        Assert.True(star.running);
    }

    [Fact]
    public void Running_twice_logs_the_name_and_restarts()
    {
        using var s = new Scene1();
        var star = s.Star("Twice");
        star.Run(s.map);
        // The first Run logs no error, so the one found below comes from the second.
        Assert.DoesNotContain(s.log, l => l.type == LogType.Error);
        star.Set(true);
        star.Run(s.map);
        // The error does not stop the restart: the objective still runs and its met state is
        // cleared.
        Assert.Contains(("Star task already running: Twice", LogType.Error), s.log);
        Assert.True(star.running);
        Assert.False(star.finished);
    }

    [Fact]
    public void End_drops_subscribers_and_label_bindings_but_keeps_the_text()
    {
        using var s = new Scene1();
        var star = s.Star("Ends");
        star.Run(s.map);
        int told = 0;
        star.onFinished += () => told++;
        var label = new SceneObject("Label").AddComponent<Label>();
        // UpdateMe hands over the current text at once as well as later changes, so the label is
        // filled before anything changes.
        star.message.UpdateMe(t => label.text = t);
        Assert.Equal("Task Ends success?: False", label.text);
        star.End();
        Assert.False(star.running);
        Assert.Equal("Task Ends success?: False", star.message.val);
        // Set still changes the state and the text after End; only the count and the label stay
        // behind, because their links were dropped.
        star.Set(true);
        Assert.Equal(0, told);
        Assert.Equal("Task Ends success?: False", label.text);
        Assert.Equal("Task Ends completed: True", star.message.val);
    }

    [Fact]
    public void A_task_row_reads_the_status_text_of_a_kind_without_its_own_and_follows_its_state()
    {
        using var s = new Scene1();
        var star = s.Star("Kill them all");
        var row = new SceneObject("Row").AddComponent<TaskListItem>();
        row._check = new SceneObject("Check", row.transform);
        row._fail = new SceneObject("Cross", row.transform);
        row._text = new SceneObject("Text", row.transform).AddComponent<Label>();
        star.Run(s.map);
        star.message.UpdateMe(t => row.text.text = t);
        // Set by hand once, because onFinished tells only of changes and the row would otherwise
        // miss the starting state.
        row.check = star.finished;
        star.onFinished += () => row.check = star.finished;
        Assert.Equal("Task Kill them all success?: False", row.text.text);
        // The pairs are check mark first, cross second; exactly one of them shows at a time.
        Assert.Equal((false, true), (row._check.activeSelf, row._fail.activeSelf));
        star.Set(true);
        Assert.Equal("Task Kill them all completed: True", row.text.text);
        Assert.Equal((true, false), (row._check.activeSelf, row._fail.activeSelf));
        Assert.True(row.check);
        Assert.Equal("Kill them all", ((Star)star).name);
    }

    [Fact]
    public void A_row_without_a_cross_shows_only_the_check_mark()
    {
        using var s = new Scene1();
        var row = new SceneObject("Row").AddComponent<TaskListItem>();
        // _fail is left null, and the setter has to cope with that for both values.
        row._check = new SceneObject("Check", row.transform);
        row.check = false;
        Assert.False(row._check.activeSelf);
        Assert.False(row.check);
        row.check = true;
        Assert.True(row._check.activeSelf);
        Assert.True(row.check);
        Assert.DoesNotContain(s.log, l => l.type == LogType.Error);
    }

    [Fact]
    public void Subscribers_are_added_and_removed_one_by_one()
    {
        using var s = new Scene1();
        var star = s.Star("Subs");
        star.Run(s.map);
        int a = 0, b = 0;
        Action first = () => a++, second = () => b++;
        star.onFinished += first;
        star.onFinished += second;
        // first is now held twice. Removing it takes away one entry, so it is still called once,
        // and second is not touched.
        star.onFinished += first;
        star.onFinished -= first;
        star.Set(true);
        Assert.Equal((1, 1), (a, b));
    }
}
