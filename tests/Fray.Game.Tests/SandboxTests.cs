/*
 * Drives the sandbox, where both armies are placed by hand on a level's map and fought without
 * reward. Tests open it on a level through RoomFixture, clear it, then place fighters either by
 * clicks on the ground or by Paint, which uses the current side, kind and brush and returns how
 * many it placed. Fight then runs the battle until a result is set. Between placing and looking at
 * the map a few frames are run, so that objects made or removed have taken effect.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class SandboxTests
{
    /// <summary>
    /// Starts the battle and runs frames until result is no longer null. A battle that outlasts
    /// maxSeconds fails with the numbers still alive on each side, which shows whether it was stuck
    /// or only slow.
    /// </summary>
    static void Fight(RoomFixture room, float maxSeconds)
    {
        var sandbox = room.game.sandbox;
        sandbox.Fight();
        Assert.True(sandbox.fighting);
        bool ended = room.host.Until(() => sandbox.result != null, maxSeconds);
        Assert.True(ended, $"alive {room.map.friendly.Count(h => !h.dead)} against {room.map.hostiles.Count(h => !h.dead)}");
    }

    [Fact]
    public void A_tap_places_one_fighter_and_a_drag_with_the_row_brush_places_a_row_without_panning()
    {
        using var room = new RoomFixture();
        var sandbox = room.game.sandbox;
        Assert.Null(sandbox.Open(room.level));
        sandbox.Clear();
        room.host.Frames(2);
        Assert.Empty(room.map.GetComponentsInChildren<Enemy>(true));
        room.ClickGround(0, -6);
        Assert.Equal(1, sandbox.Count(true));

        room.Click(room.game.sandbox.screen.GetComponentsInChildren<Button>().Single(b => b.name == "row"));
        Assert.Equal(SandboxBrush.row, sandbox.brush);
        // The same drag could move the camera, so its position is kept to show that the brush took
        // the gesture for itself.
        var camera = room.game.godCam.transform.position;
        room.Click(room.Pixel(new Vector3(-4, 0, -2)), room.Pixel(new Vector3(4, 0, -2)));
        Assert.Equal(camera, room.game.godCam.transform.position);
        // The count includes the fighter tapped before. A drag of 8 units at 1.6 apart gives six,
        // seven with that one; the range leaves room for the ends being picked through screen
        // pixels.
        Assert.True(sandbox.Count(true) is >= 5 and <= 7, "placed " + sandbox.Count(true));
        // The first entry is the tapped fighter at z -6, which does not belong to the row.
        Assert.All(sandbox.layout.Skip(1), f => Assert.InRange(f.z, -2.3f, -1.7f));
        Assert.Equal(sandbox.Count(true), room.map.units.Count);
    }

    [Fact]
    public void A_brush_spans_a_row_or_a_block_at_the_placing_distance()
    {
        // Both ends count: 8 units are five gaps of 1.6 and so six places, the last exactly on the
        // end point.
        var row = Sandbox.Brush(SandboxBrush.row, new Vector3(0, 0, 0), new Vector3(8, 0, 0));
        Assert.Equal(6, row.Count);
        Assert.Equal(new Vector3(8, 0, 0), row[^1]);
        // The drag runs towards negative x, so a block must work in either direction: 3.2 gives
        // three places, 4.8 gives four.
        var block = Sandbox.Brush(SandboxBrush.block, new Vector3(0, 0, 0), new Vector3(-3.2f, 0, 4.8f));
        Assert.Equal(3 * 4, block.Count);
        Assert.Contains(new Vector3(-3.2f, 0, 4.8f), block);
        Assert.Single(Sandbox.Brush(SandboxBrush.single, Vector3.Zero, Vector3.One));
    }

    [Fact]
    public void A_sandbox_battle_pays_nothing_and_keeps_only_its_layout_which_comes_back_next_time()
    {
        using var room = new RoomFixture();
        var sandbox = room.game.sandbox;
        // Taken before the sandbox opens and compared after the battle and again after the return,
        // so a late payment would be noticed too.
        long coins = Env.save.coin;
        Assert.Null(sandbox.Open(room.level));
        sandbox.Clear();
        (sandbox.friendlySide, sandbox.kind, sandbox.brush) = (true, "FriendlyKnight", SandboxBrush.row);
        // From -1.6 to 1.6 is two gaps of 1.6, hence three knights; against a single foe they are
        // expected to win, which the result below relies on.
        Assert.Equal(3, sandbox.Paint(new Vector3(-1.6f, 0, -6), new Vector3(1.6f, 0, -6)));
        (sandbox.friendlySide, sandbox.kind) = (false, "EnemyNoob");
        Assert.Equal(1, sandbox.Paint(new Vector3(0, 0, 6), new Vector3(0, 0, 6)));
        room.host.Frames(2);
        Fight(room, 120);
        Assert.Equal("u_sandbox_won", sandbox.result);
        Assert.Equal(coins, Env.save.coin);
        Assert.Equal(0, room.control.levels["first"].starHighscore);
        Assert.Equal(0, room.control.levels["first"].moneyEared);
        Assert.True(File.Exists(Path.Combine(room.data, Sandbox.FileName)));

        sandbox.Restart();
        room.host.Frames(2);
        Assert.Equal(MissionStatus.preparing, sandbox.level.status);
        // Restart puts back the layout and not the survivors. Exists leaves out entries whose
        // object has been destroyed.
        Assert.Equal(3, room.map.units.Count(u => u.Exists()));
        Assert.Single(room.map.enemies, e => e.Exists());

        sandbox.Back();
        Assert.Equal("first", Env.save.currentLevel);
        Assert.Same(room.control.levels["first"], room.control.currentLevel);
        room.Start();
        // Open without a level takes up the last layout: three knights and one foe make four.
        Assert.Null(room.game.sandbox.Open());
        Assert.Equal(4, room.game.sandbox.layout.Count);
        Assert.Equal(coins, Env.save.coin);
    }

    [Fact]
    public void A_layout_file_that_cannot_be_read_is_logged_and_the_sandbox_starts_empty()
    {
        using var room = new RoomFixture();
        // The JSON breaks off inside the fighters list. Open must still return null, its sign of
        // success, and report the trouble only in the log.
        File.WriteAllText(Path.Combine(room.data, Sandbox.FileName), "{ \"map\": \"first\", \"fighters\": [ {");
        Assert.Null(room.game.sandbox.Open(room.level));
        Assert.Empty(room.game.sandbox.layout);
        Assert.Contains(room.Errors(), e => e.StartsWith("The sandbox's last layout could not be read"));
    }

    [Fact]
    public void No_side_takes_more_than_the_maps_cap()
    {
        using var room = new RoomFixture();
        var sandbox = room.game.sandbox;
        Assert.Null(sandbox.Open(room.level));
        sandbox.Clear();
        Assert.Equal(100, sandbox.Cap(sandbox.source));
        sandbox.brush = SandboxBrush.block;
        // A block of 36 by 18 at 1.6 apart has far more than a hundred places, so Paint fills the
        // side up to the cap and returns only what it placed.
        Assert.Equal(100, sandbox.Paint(new Vector3(-18, 0, -18), new Vector3(18, 0, 0)));
        Assert.Equal(0, sandbox.Paint(new Vector3(0, 0, -19), new Vector3(0, 0, -19)));
    }

    /// <summary>
    /// The map is 80 by 80, so its edges lie 40 from the centre: room for the outermost rows at z
    /// 30, and the basis of the limit of 41 checked after the battle.
    /// </summary>
    const string WideField = """
        { "pages": [ { "name": "Test", "levels": [
          { "name": "first", "index": 1, "bonus": 100,
            "map": { "size": [80, 80], "deployArea": [0, -8, 16, 6] },
            "enemies": [ { "kind": "EnemyNoob", "pos": [0, 6] } ],
            "main": { "kind": "AllDeadEnemy", "name": "Win" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose" },
            "camera": { "pos": [0, 16, -20], "look": [0, 0, -4] } } ] } ] }
        """;

    [Fact]
    public void Two_hundred_against_two_hundred_of_mixed_kinds_fight_it_out_on_the_field_they_were_placed_on()
    {
        using var room = new RoomFixture(WideField);
        var sandbox = room.game.sandbox;
        Assert.Null(sandbox.Open(room.level));
        sandbox.Clear();
        string[] friends = { "FriendlyBoxer", "FriendlyKnight", "FriendlyCook", "FriendlyWorker", "FriendlyBusinessman" };
        string[] foes = { "EnemyNoob", "EnemyGangster", "EnemyPrisoner", "EnemyStrong", "EnemyThief" };
        sandbox.brush = SandboxBrush.row;
        // Eight rows of 25 make 200 a side. A row of 38.4 is 24 gaps of 1.6, and the rows run from
        // z 18.8 to 30, mirrored for the two armies; the kinds repeat after the fifth row.
        for (int r = 0; r < 8; r++)
        {
            float z = 18.8f + r * Sandbox.Spacing;
            (sandbox.friendlySide, sandbox.kind) = (true, friends[r % friends.Length]);
            Assert.Equal(25, sandbox.Paint(new Vector3(-19.2f, 0, -z), new Vector3(19.2f, 0, -z)));
            (sandbox.friendlySide, sandbox.kind) = (false, foes[r % foes.Length]);
            Assert.Equal(25, sandbox.Paint(new Vector3(-19.2f, 0, z), new Vector3(19.2f, 0, z)));
        }
        // Placed between frames, every fighter stands where it was put once the frame has run.
        room.host.Frames(2);
        var fighters = room.map.GetComponentsInChildren<HumanBase>(true);
        Assert.Equal(400, fighters.Length);
        // The absolute value covers both armies, and the bounds leave a little under one unit
        // around the rows for settling.
        Assert.All(fighters, f => Assert.InRange(MathF.Abs(f.transform.position.Z), 18f, 31f));
        Fight(room, 240);
        Assert.NotNull(sandbox.result);
        // Only the living are held to the field, with one unit to spare beyond the edge; the dead
        // may lie anywhere.
        Assert.All(room.map.friendly.Concat(room.map.hostiles).Where(h => h.Exists()),
            h => Assert.True(h.dead || MathF.Abs(h.transform.position.X) < 41 && MathF.Abs(h.transform.position.Z) < 41, h.name + " left the field"));
    }
}
