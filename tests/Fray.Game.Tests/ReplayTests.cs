/*
 * Proves that a battle can be kept as a tape of per-frame input and played back headless to the
 * same end. Record drives a hero through a fixed script and returns the closed recording; the
 * tests send it through bytes and back, replay it and compare digests of the final scene. A
 * watched replay goes through ReplayView, which lets the host run a recorded frame only when the
 * watcher's clock has earned it. The room test follows a recording through the game's own screens,
 * where each change of scene needs a new host and a fresh look at Env.levelControl.
 */
using System.Numerics;
using Fray.Engine;

namespace Fray.Game.Tests;

public class ReplayTests
{
    /// <summary>Fights melee1 to its end with a hero the test drives: walking, turning, striking and its skill on given frames.</summary>
    static (Replay replay, int fallen) Record()
    {
        // A new folder for each recording keeps what one battle saves from reaching the next,
        // which must start out the same for the digests to match.
        Application.persistentDataPath = Path.Combine(Path.GetTempPath(), "fray-replay-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(1f / 60f);
        // Both this seed and battleSeed are fixed before Prepare, so that two calls of Record
        // fight the same battle.
        GameRandom.Seed(7);
        var b = BattleScene.Build(host.scene);
        b.control.battleSeed = 7;
        Assert.Null(b.Prepare("melee1", "boxer:2,knight:1", heroName: "surferdude"));
        host.Frame();
        b.Start();
        var actions = host.scene.input.actions;
        // 3600 frames at 60 a second give the battle a minute at most. Running out of them fails
        // the assertion after the loop, because a battle cut off has no ending to compare.
        for (int frame = 0; frame < 3600 && !b.skirmish.ended; frame++)
        {
            // The script depends on the frame number alone and not on how the fight goes: the hero
            // walks on frames 11 to 299 and turns on 41 to 79.
            actions.SetValue(InputActions.Move, frame is > 10 and < 300 ? new Vector2(0.3f, 1f) : Vector2.Zero);
            actions.SetValue(InputActions.Look, frame is > 40 and < 80 ? new Vector2(6, 0) : Vector2.Zero);
            // Held for three frames in every fifty (0 to 2, 50 to 52 and so on), so the skill is
            // let go and pressed afresh throughout the battle.
            actions.SetHeld(InputActions.Skill1, frame % 50 < 3);
            actions.SetHeld(InputActions.Skill2, frame == 200);
            actions.SetHeld(InputActions.Jump, frame == 120);
            host.Frame();
        }
        Assert.True(b.skirmish.ended);
        // Both values are worked out before the host is disposed at the end of the method; the
        // count needs its scene.
        return (b.control.CloseRecording(), host.scene.FindAll<HumanBase>().Count(h => h.dead));
    }

    [Fact]
    public void A_recorded_battle_replayed_headless_ends_with_every_body_and_fighter_as_recorded()
    {
        var (recorded, fallen) = Record();
        Assert.True(fallen > 0, "nobody fell: the digest would name no corpse's pose");
        // A second recording must give the same digest before any replay is judged: if the battle
        // itself varied from run to run, a mismatch further down would say nothing about the tape.
        Assert.Equal(recorded.digest, Record().replay.digest);
        Assert.Contains(recorded.frames, f => f.actions.Any(a => a.name == InputActions.Move));
        // Frames that saw the same input are one entry of the tape.
        Assert.True(recorded.frames.Count * 2 < recorded.frames.Sum(f => f.count), recorded.frames.Count + " entries");

        // From here on the replay read back from bytes is used, so input lost in writing or
        // reading would show as a different ending.
        var read = Replay.FromBytes(recorded.ToBytes(), out var error);
        Assert.Null(error);
        Assert.Equal(recorded.frames.Count, read.frames.Count);
        BattleScene.Check(read, out bool same, out error);
        Assert.Null(error);
        Assert.True(same, "the replay ended otherwise than the battle it recorded");

        // Watched with the free camera turning, moving and zooming, switched to the recorded view and back,
        // at double speed, the battle ends the same.
        using (var host = new HeadlessHost(1f / 60f))
        {
            var b = BattleScene.ForReplay(host.scene, read, out error);
            Assert.Null(error);
            b.control.TapeSetUp(read);
            // The frames before the fight are on the tape too, as Record ran one between Prepare
            // and Start. They are played out first, so that Start falls at the same place on the
            // tape.
            var tape = host.scene.input.tape;
            while (tape.position < read.lead) host.Frame();
            b.Start(read);
            var view = b.control.replayView;
            view.Faster();
            // This counts window frames, not recorded ones; the tape decides when the loop ends.
            // The view is switched on 100, 300, 500 and so on.
            for (int frame = 0; !tape.finished; frame++)
            {
                view.Turn(new Vector2(1, 0.2f));
                view.Pan(new Vector2(0.1f, 0.05f));
                view.Zoom(0.02f);
                if (frame % 200 == 100) view.SwitchView();
                // Watch gives the view the time that has passed and Due tells whether another
                // recorded frame fits into it: 1/30 s at double speed is 1/15 s, or four frames of
                // 1/60 s.
                view.Watch(1f / 30f); // watched at half the recorded frame rate
                while (view.Due(tape)) host.Frame();
            }
            Assert.Equal(read.digest, Replay.Digest(host.scene));
        }

        // The hero's input shapes the battle: played without it, the same battle ends otherwise.
        foreach (var f in read.frames) f.actions = f.actions.Where(a => a.name != InputActions.Move && a.name != InputActions.Skill1).ToArray();
        // The loop above changed read itself, so this check has to come last. Turning, the second
        // skill and the jump are still on its tape, and its digest is still that of the full
        // battle.
        BattleScene.Check(read, out same, out error);
        Assert.Null(error);
        Assert.False(same);
    }

    /// <summary>
    /// The expected number is window time times speed over 1/60 s, summed over two window frames. A
    /// quarter speed at 1/30 s earns half a recorded frame each time, so the 1 expected there shows
    /// that the remainder is carried over. In the hitch, 0.4 s at four times the speed would ask
    /// for 96 frames at once, so the cap decides.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 0, false, 4)]   // a window at 30 fps plays two frames recorded at 60 each time
    [InlineData(1f / 120f, 0, false, 1)]  // at 120 fps, every other window frame plays one
    [InlineData(1f / 30f, 2, false, 16)]  // four times as fast
    [InlineData(1f / 30f, -2, false, 1)]  // a quarter as fast: one every other window frame at 120 recorded per second
    [InlineData(1f / 30f, 0, true, 0)]    // paused
    [InlineData(0.4f, 2, false, 2 * ReplayView.MaxFramesPerStep)] // a long hitch plays a bounded number each time
    public void A_replay_plays_in_the_time_it_was_recorded_in_at_the_watchers_speed(float windowSeconds, int faster, bool paused, int playedOverTwoWindowFrames)
    {
        using var host = new HeadlessHost();
        var view = new ReplayView(new SceneObject("Free camera").AddComponent<Camera>(), null, null);
        // Each call is one step of speed and two steps make a factor of four, up or down.
        for (; faster > 0; faster--) view.Faster();
        for (; faster < 0; faster++) view.Slower();
        if (paused) view.PlayPause();
        // The entries carry no actions, since only their length matters here; tape.position then
        // tells how many were played.
        var tape = host.scene.input.tape = InputTape.Play(Enumerable.Range(0, 100).Select(_ => new InputFrame { seconds = 1f / 60f }).ToList());
        for (int windowFrame = 0; windowFrame < 2; windowFrame++)
        {
            view.Watch(windowSeconds);
            while (view.Due(tape)) host.Frame();
        }
        Assert.Equal(playedOverTwoWindowFrames, tape.position);
    }

    [Fact]
    public void A_replay_cut_short_from_another_build_or_absurd_is_refused_with_a_reason()
    {
        // One small replay serves all the cases. It must first be read without an error, or the
        // refusals below would prove nothing.
        var replay = new Replay { seed = 3, level = "melee1" };
        replay.placements.Add(new Placement("FriendlyBoxer", new Vector3(1, 0, 2), Quaternion.Identity, true, false));
        for (int i = 0; i < 200; i++) replay.frames.Add(new InputFrame { seconds = 1f / 60f, screenSize = new Vector2(1280, 720), actions = [(InputActions.Move, false, new Vector2(0, 1))] });
        var bytes = replay.ToBytes();
        Assert.NotNull(Replay.FromBytes(bytes, out var error));
        Assert.Null(error);

        // Nine bytes short is a loss at the very end, half the length a loss in the middle; both
        // must give null and a reason instead of an exception.
        Assert.Null(Replay.FromBytes(bytes[..(bytes.Length - 9)], out error));
        Assert.Contains("cut short", error);
        Assert.Null(Replay.FromBytes(bytes[..(bytes.Length / 2)], out error));
        Assert.NotNull(error);

        replay.version = "another";
        Assert.Null(Replay.FromBytes(replay.ToBytes(), out error));
        Assert.Contains("another build", error);

        // The version is put right again first, so that the frame of 40 seconds is the only thing
        // left to refuse.
        replay.version = Replay.BuildVersion;
        replay.frames[5].seconds = 40;
        Assert.Null(Replay.FromBytes(replay.ToBytes(), out error));
        Assert.Contains("lasts 40", error);

        Assert.Null(Replay.FromBytes(System.Text.Encoding.UTF8.GetBytes("not a replay at all"), out error));
        Assert.Equal("it is not a replay", error);

        // Read takes a path, and its error must name that file as well as refuse the content.
        var path = Path.Combine(Path.GetTempPath(), "fray-replay-" + Guid.NewGuid().ToString("N") + ".replay");
        File.WriteAllBytes(path, bytes[..20]);
        Assert.Null(Replay.Read(path, out error));
        Assert.Contains(path, error);
        File.Delete(path);
    }
}

public class RoomReplayTests
{
    [Fact]
    public void A_battle_fought_from_the_room_is_kept_in_the_data_folder_and_its_replay_ends_as_it_did_and_ten_are_kept()
    {
        // Three boxers are placed, one is recalled and another put elsewhere, so the recording
        // must hold the army as it stood at the Start and not every placement made.
        using var f = new RoomFixture();
        f.control.keepsReplays = true;
        f.Click(f.Entry("FriendlyBoxer").button);
        f.ClickGround(-2, -6);
        f.ClickGround(0, -6);
        f.ClickGround(2, -6);
        var placed = f.map.units.Where(u => u.Exists()).ToList();
        f.Click(f.Pixel(placed[1].transform.position + Vector3.UnitY));
        f.Click(f.Button("Recall"));
        f.host.Frame();
        f.ClickGround(1, -5);
        f.PlaceHero(0, -10);
        f.host.Frames(30);

        // The window goes on with the scene the Start asks for: the battle set up afresh from the placements.
        Application.takesScenes = true;
        // The flag is static, so it is reset even if the click throws; otherwise it would stay set
        // for later tests.
        try { f.Click(f.Button("Start")); }
        finally { Application.takesScenes = false; }
        Assert.Equal(MissionStatus.preparing, f.level.status);
        // The request is taken and cleared, then the old host goes before the new one is built
        // around the requested scene.
        var open = Application.sceneRequested;
        Application.sceneRequested = null;
        f.host.Dispose();
        f.host = new HeadlessHost(open(), 1f / 60f);
        var control = Env.levelControl;
        f.host.Frame();
        Assert.Equal(MissionStatus.running, control.currentLevel.status);
        Assert.True(f.host.Until(() => control.currentLevel.status != MissionStatus.running, 120));
        f.host.Frame();
        Assert.True((control.successScreen.mainScreen.activeSelf || control.failScreen.mainScreen.activeSelf) && !control.replayScreen.activeSelf);

        var kept = Replay.Recorded().Single();
        var replay = Replay.Read(kept, out var error);
        Assert.Null(error);
        // Three boxers and the hero make four placements.
        Assert.Equal(("first", 4), (replay.level, replay.placements.Count));
        Assert.Single(replay.placements, p => p.hero);
        // Either ending will do, as long as the outcome kept in the replay agrees with the level's
        // status.
        Assert.StartsWith(control.currentLevel.status == MissionStatus.success ? "success" : "failure", replay.outcome);
        BattleScene.Check(replay, out bool same, out error);
        Assert.Null(error);
        Assert.True(same, "the replay of the room's battle ended otherwise than the battle");

        // Watched and left, the game's room places the army of the battle again, as it does after any battle.
        Scene Take()
        {
            // A scene must have been requested before this is called, and the request is used up,
            // so each call follows one change of scene.
            var next = Application.sceneRequested();
            Application.sceneRequested = null;
            f.host.Dispose();
            f.host = new HeadlessHost(next, 1f / 60f);
            return next;
        }
        control.WatchReplay();
        f.host.Frame();
        Take();
        var watching = Env.levelControl;
        Assert.True(f.host.Until(() => watching.replayScreen.activeSelf, 120));
        watching.LeaveReplay();
        Take();
        f.host.Frames(2);
        var room = Env.levelControl;
        Assert.Equal(MissionStatus.preparing, room.currentLevel.status);
        var boxers = room.currentLevel.map.units.Where(u => u.Exists() && u.templateUnit?.sceneObject.name == "FriendlyBoxer").Select(u => u.transform.position).ToList();
        Assert.Equal(3, boxers.Count);
        Assert.All(replay.placements.Where(p => !p.hero), p => Assert.Contains(boxers, b => Vector3.Distance(b, p.position) < 0.01f));

        // The data folder keeps the last ten, the newest first.
        var paths = Enumerable.Range(0, 12).Select(_ => replay.Keep()).ToList();
        // Twelve more come on top of the battle's own, so that one and the first two of the twelve
        // must have dropped out.
        Assert.Equal(paths.AsEnumerable().Reverse().Take(Replay.Kept), Replay.Recorded());
    }
}
