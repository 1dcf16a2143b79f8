/*
 * Checks the small shared helpers one by one: joining items to text, searching a hierarchy, a
 * value that reports its changes, an object pool, a limiter on real time and the copying of
 * transforms. The tests share no state. Those that need scene objects or a clock create a
 * HeadlessHost first, and the limiter test advances it frame by frame.
 */
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class HelperTests
{
    /// <summary>
    /// A null between items is written as the word null, but a null in last place leaves just the
    /// separator before it.
    /// </summary>
    [Theory]
    [InlineData(new object[] { "a", 1, null }, "a, 1, ")]
    [InlineData(new object[] { "a", null, "b" }, "a, null, b")]
    [InlineData(new object[] { "x" }, "x")]
    [InlineData(new object[0], "")]
    public void ArrayString_joins_items(object[] items, string expected) => Assert.Equal(expected, Helper.ArrayString(items));

    [Fact]
    public void ArrayString_of_null_is_empty() => Assert.Equal("", Helper.ArrayString(null));

    [Fact]
    public void DeepSearch_prunes_below_a_true_answer_only()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var x = new SceneObject("X", root.transform);
        new SceneObject("x-child", x.transform);
        var y = new SceneObject("Y", root.transform);
        new SceneObject("y-child", y.transform);
        var seen = new List<string>();
        // Returning true at X skips what lies below X and nothing else: its sibling Y is still
        // visited, and so is Y's child.
        Helper.DeepSearch(root.transform, t => { seen.Add(t.name); return t.name == "X"; });
        Assert.Equal(new[] { "root", "X", "Y", "y-child" }, seen);
    }

    [Fact]
    public void Updator_notifies_on_value_change_only()
    {
        var u = new Updator<string>("");
        var heard = new List<string>();
        // The listener is called at once with the current value, which is the empty first entry in
        // the list.
        u.UpdateMe(heard.Add);
        u.val = "hi";
        u.val = "hi";
        // A different object with equal characters: the comparison is by value, so no second "hi"
        // is heard.
        u.val = new string("hi".ToCharArray());
        Assert.Equal(new[] { "", "hi" }, heard);
        u.ClearUpdator();
        u.val = "bye";
        Assert.Equal("bye", u.val);
        Assert.Equal(2, heard.Count);

        var n = new Updator<int>(1);
        int got = 0;
        Assert.Equal(1, n.UpdateMe(v => got = v));
        Assert.Equal(1, got);
        // A null listener is accepted, and the current value is still returned.
        Assert.Equal(1, n.UpdateMe(null));
    }

    [Fact]
    public void Pool_returns_last_given_back_first_and_nothing_without_factory()
    {
        var empty = new Pool<object>(null, null);
        Assert.Null(empty.Get());
        var resets = 0;
        var p = new Pool<object>(() => new object(), _ => resets++);
        var a = new object(); var b = new object();
        p.Return(a); p.Return(b);
        Assert.Same(b, p.Get());
        Assert.Same(a, p.Get());
        Assert.NotNull(p.Get());
        // Two objects were returned and three taken, so the one made fresh by the factory was not
        // reset.
        Assert.Equal(2, resets);
    }

    [Fact]
    public void Limiter_spaces_grants_on_real_time()
    {
        using var host = new HeadlessHost(0.1f);
        host.Frames(2); // 0.2 s after start
        // The first grant comes at 0.5 on the clock, not half a second after this line, which
        // would be 0.7.
        var l = new Limiter(0.5f);
        Assert.False(l.CanPlay());
        host.Frames(2); // 0.4
        Assert.False(l.CanPlay());
        host.Frame();   // 0.5
        Assert.True(l.CanPlay());
        // The grant at 0.5 starts the next wait, so another is due at 1.0; the frames below stop
        // at 0.9 and then reach it.
        Assert.False(l.CanPlay());
        GameTime.timeScale = 0; // real time goes on
        host.Frames(4);
        Assert.False(l.CanPlay());
        host.Frame();
        Assert.True(l.CanPlay());
    }

    [Fact]
    public void Sync_and_Reset_move_transforms()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a"); var b = new SceneObject("b");
        a.transform.position = new System.Numerics.Vector3(1, 2, 3);
        a.transform.localScale = new System.Numerics.Vector3(2, 2, 2);
        // The last argument asks for the scale to be copied along with the position.
        Helper.Sync(a.transform, b.transform, true);
        Assert.Equal(a.transform.position, b.transform.position);
        Assert.Equal(a.transform.localScale, b.transform.localScale);
        Helper.Reset(b.transform);
        Assert.Equal(System.Numerics.Vector3.Zero, b.transform.localPosition);
        Assert.Equal(System.Numerics.Vector3.One, b.transform.localScale);
    }
}
