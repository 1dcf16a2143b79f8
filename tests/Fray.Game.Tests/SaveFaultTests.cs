/*
 * Checks how the game behaves when its save file cannot be read, cannot be written or belongs to
 * another running copy. A typical test prepares the data folder through SaveGameFixture, starts
 * the game, calls Env.save.SaveGame and then compares the bytes on disk, the log and the notices
 * in game.told. Bad files are put in place before Start, which loads them; Start also clears the
 * log and told, so checks on those see the latest start. Some write faults go through static hooks
 * of SaveFile, which the fixture puts back in Dispose, so the fixture must be disposed.
 */
using System.Security.Cryptography;
using System.Text;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class SaveFaultTests
{
    /// <summary>
    /// A null password or salt falls back to the game's own key pair, so a file made without them
    /// is one the game can decrypt; passing both gives a file from a foreign key.
    /// </summary>
    static byte[] Encrypt(string text, byte[] password = null, byte[] salt = null)
    {
        Assert.True(SaveKeys.TryGet(out var p, out var s));
        return Save.EncryptData(Encoding.UTF8.GetBytes(text), password ?? p, salt ?? s);
    }

    /// <summary>
    /// The 777 coins differ from the 20000 of a new save, so a test can tell from the coins alone
    /// whether this file was loaded.
    /// </summary>
    static byte[] GoodFile()
    {
        var s = new Save();
        s.coin = 777;
        return Encrypt(SaveJson.ToText(s));
    }

    /// <summary>
    /// Each row holds a function, so its file is built only when the test calls it. The rows fail
    /// at different stages. A cut at 100 bytes leaves a partial 16-byte cipher block, while 96 is
    /// exactly six blocks and passes a length check but has lost its end. The rows encrypted with
    /// the game's own keys decrypt well and must be refused later, as text or as JSON. The random
    /// bytes are seeded, so they repeat from run to run.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> BadFiles => new()
    {
        { "damaged", () => { var b = GoodFile(); for (int i = 40; i < 60; i++) b[i] ^= 0x5A; return b; } },
        { "foreign", () => Encrypt(SaveJson.ToText(new Save()), new byte[32], new byte[10]) },
        { "empty", () => [] },
        { "random bytes", () => { var b = new byte[1024]; new Random(7).NextBytes(b); return b; } },
        { "truncated mid-block", () => GoodFile()[..100] },
        { "truncated on a block", () => GoodFile()[..96] },
        { "not json", () => Encrypt("hello, world") },
        { "json of another kind", () => Encrypt("[1,2,3]") },
        { "a member of the wrong kind", () => Encrypt("{\"_coin\":\"lots\"}") },
        { "trailing text", () => Encrypt("{\"_coin\":5} and more") },
        { "null", () => Encrypt("null") },
        { "not utf-8", () => Save.EncryptData([0x7B, 0xFF, 0xFE, 0x7D], Keys().p, Keys().s) },
    };

    /// <summary>
    /// Serves the row whose bytes are not valid UTF-8, which cannot go through Encrypt because that
    /// starts from a string.
    /// </summary>
    static (byte[] p, byte[] s) Keys()
    {
        Assert.True(SaveKeys.TryGet(out var p, out var s));
        return (p, s);
    }

    /// <summary>
    /// The bad file must be moved, not copied or deleted: its old path is empty and the same bytes
    /// turn up under game.damaged, which itself asserts that exactly one such file exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_starts_a_new_save_keeps_the_file_aside_and_says_so(string name, Func<byte[]> make)
    {
        using var game = new SaveGameFixture(start: false);
        byte[] bad = make();
        File.WriteAllBytes(game.path, bad);
        game.Start();

        // These are the values of a new save; 777 here would mean that part of the damaged file
        // had been used.
        Assert.Equal(20000, Env.save.coin);
        Assert.Equal("melee1", Env.save.currentLevel);
        Assert.False(File.Exists(game.path), name);
        Assert.Equal(bad, File.ReadAllBytes(game.damaged));
        Assert.True(game.LoggedError("cannot be read"), name);
        Assert.True(game.LoggedError("kept as " + game.damaged), name);
        Assert.True(game.Logged("Creating new save file", LogType.Log), name);
        Assert.Equal([Save.SAVE_DAMAGED], game.told);

        // The game goes on: frames run and the next save writes a good file beside the kept one.
        game.host.Frames(3);
        // The path is free again after the move, so this save writes a new file. The restart then
        // has to load it without any notice and leave the kept file as it was.
        Assert.True(Env.save.SaveGame());
        game.Start();
        Assert.Empty(game.told);
        Assert.Equal(bad, File.ReadAllBytes(game.damaged));
        Assert.Equal(20000, Env.save.coin);
    }

    /// <summary>
    /// The fixture subscribes told only after it has added Env, so a notice raised before that has
    /// to be held back for it. Once handed over it is used up, and the second listener hears
    /// nothing.
    /// </summary>
    [Fact]
    public void A_problem_met_before_anyone_listens_is_told_to_the_first_listener_once()
    {
        using var game = new SaveGameFixture(start: false);
        File.WriteAllBytes(game.path, [1, 2, 3]);
        game.Start();
        Assert.Equal([Save.SAVE_DAMAGED], game.told);
        var late = new List<string>();
        Save.onProblem += late.Add;
        Assert.Empty(late);
    }

    [Fact]
    public void Problems_met_while_nobody_listens_are_told_once_each()
    {
        // The host is built by hand because Start would subscribe told at once. Storing it in
        // game.host lets the fixture dispose it.
        using var game = new SaveGameFixture(start: false);
        Application.persistentDataPath = game.dir;
        game.host = new HeadlessHost();
        new SceneObject("Env").AddComponent<Env>();
        // A folder under the temporary file's name makes both saves fail. The two equal notices
        // reach the first listener as one.
        Directory.CreateDirectory(game.temp);
        Assert.False(Env.save.SaveGame());
        Assert.False(Env.save.SaveGame());
        var heard = new List<string>();
        Save.onProblem += heard.Add;
        Assert.Equal([Save.SAVE_FAILED], heard);
    }

    /// <summary>A game with a save of 777 coins on disk and 999 coins in memory, about to save.</summary>
    static SaveGameFixture WithPreviousSave(out byte[] previous)
    {
        var game = new SaveGameFixture(start: false);
        previous = GoodFile();
        File.WriteAllBytes(game.path, previous);
        game.Start();
        // Proves that the old file was really loaded; without this a later 777 would say little.
        // Memory then moves to 999, so a save that wrongly succeeds shows up as changed bytes and
        // changed coins. The caller owns the returned fixture and must dispose it.
        Assert.Equal(777, Env.save.coin);
        Env.save.coin = 999;
        return game;
    }

    /// <summary>
    /// Expects a fixture from WithPreviousSave with a write fault already set up. The log and told
    /// are checked before the restart because Start clears both. The restart then shows that the
    /// old file still loads as 777 and was not set aside as damaged.
    /// </summary>
    static void AssertFailedAndKept(SaveGameFixture game, byte[] previous, string name)
    {
        Assert.False(Env.save.SaveGame(), name);
        Assert.Equal(previous, File.ReadAllBytes(game.path));
        Assert.False(File.Exists(game.temp), name);
        Assert.True(game.LoggedError("Could not save the game to " + game.path), name);
        Assert.False(game.log.Exists(e => e.message.StartsWith("Saving Game to")), name);
        Assert.Equal([Save.SAVE_FAILED], game.told);
        game.Start();
        Assert.Equal(777, Env.save.coin);
        Assert.Empty(SaveFile.Damaged(game.path));
    }

    [SkippableFact]
    public void A_full_disk_keeps_the_previous_file()
    {
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full");
        using var game = WithPreviousSave(out var previous);
        // Opening /dev/full succeeds and writing to it fails for lack of space, so the fault
        // strikes after the temporary file has been opened.
        SaveFile.openTemp = _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
        AssertFailedAndKept(game, previous, "full");
    }

    [Fact]
    public void A_location_where_no_file_can_be_made_keeps_the_previous_file()
    {
        using var game = WithPreviousSave(out var previous);
        Directory.CreateDirectory(game.temp); // the temporary file's name is taken by a folder
        // The throwing listener must not break the save call: SaveGame still returns false, and
        // the exception ends up in the log.
        Save.onProblem += _ => throw new InvalidOperationException("faulty pop");
        Assert.False(Env.save.SaveGame());
        Assert.Contains(game.log, e => e.type == LogType.Exception && e.message.Contains("faulty pop"));
        Assert.Equal(previous, File.ReadAllBytes(game.path));
        Assert.True(game.LoggedError("Could not save the game to " + game.path));
        Assert.Equal([Save.SAVE_FAILED], game.told);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_folder_keeps_the_previous_file()
    {
        Skip.If(Environment.UserName == "root" || OperatingSystem.IsWindows(), "root writes into read-only folders");
        using var game = WithPreviousSave(out var previous);
        // Without the write bit no temporary file can be created in the folder. Read and execute
        // stay, since the helper still reads the old save and starts the game again.
        File.SetUnixFileMode(game.dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The write bit has to come back before the fixture is disposed, or its deletion of the
        // folder would fail silently and leave the folder behind.
        try { AssertFailedAndKept(game, previous, "read-only"); }
        finally { File.SetUnixFileMode(game.dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
    }

    [Fact]
    public void A_save_location_below_a_file_fails_cleanly()
    {
        using var game = new SaveGameFixture(start: false);
        string blocker = Path.Combine(game.dir, "blocker");
        File.WriteAllText(blocker, "not a folder");
        // Has to be set before Start, which passes it to the engine as the data path. The save
        // path then runs through a plain file, so nothing can be read or created there.
        game.dataPath = blocker;
        game.Start();
        Assert.Equal(blocker + "/save", Env.saveLocation);
        Assert.Equal(20000, Env.save.coin);
        Assert.False(Env.save.SaveGame());
        Assert.Equal("not a folder", File.ReadAllText(blocker));
        Assert.True(game.LoggedError("Could not save the game to " + blocker + "/save"));
        // The single notice also shows that the unusable location was reported neither as a
        // damaged save nor as a second running copy.
        Assert.Equal([Save.SAVE_FAILED], game.told);
    }

    [Fact]
    public void A_crash_between_writing_and_moving_keeps_the_previous_file()
    {
        using var game = WithPreviousSave(out var previous);
        // The hook runs once the temporary file exists and before it replaces the old one. The
        // exception only imitates a crash: the process lives on, so the helper can also expect the
        // temporary file to be cleaned up.
        SaveFile.beforeReplace = temp =>
        {
            Assert.True(File.Exists(temp)); // the new bytes are complete beside the old file
            throw new IOException("the machine went down");
        };
        AssertFailedAndKept(game, previous, "crash");
    }

    [Fact]
    public void A_half_written_temporary_file_left_by_a_crash_does_no_harm()
    {
        using var game = new SaveGameFixture(start: false);
        byte[] previous = GoodFile();
        File.WriteAllBytes(game.path, previous);
        // The 37 bytes are two cipher blocks and a piece of a third. Loading must ignore this
        // leftover, and the next save must write over it and move it away.
        File.WriteAllBytes(game.temp, previous[..37]);
        game.Start();
        Assert.Equal(777, Env.save.coin);
        Assert.Empty(game.told);
        Env.save.coin = 5;
        Assert.True(Env.save.SaveGame());
        Assert.False(File.Exists(game.temp));
        game.Start();
        Assert.Equal(5, Env.save.coin);
    }

    [Fact]
    public void A_failing_save_listener_is_logged_and_the_save_still_written()
    {
        using var game = new SaveGameFixture();
        // A plain multicast call would stop at the first exception. Finding lvl9 after the restart
        // shows that the second listener still ran, and that it ran before the text was written.
        Env.save.OnSave += () => throw new InvalidOperationException("broken level controller");
        Env.save.OnSave += () => Env.save.currentLevel = "lvl9";
        Assert.True(Env.save.SaveGame());
        Assert.Contains(game.log, e => e.type == LogType.Exception && e.message.Contains("broken level controller"));
        game.Start();
        Assert.Equal("lvl9", Env.save.currentLevel);
    }

    [Fact]
    public void A_number_json_cannot_hold_fails_the_save_and_keeps_the_file()
    {
        using var game = WithPreviousSave(out var previous);
        // JSON has no form for NaN, so this save fails while its text is being made, not at the
        // disk.
        Env.save.cameraSensitivity = new System.Numerics.Vector2(float.NaN, 1);
        AssertFailedAndKept(game, previous, "nan");
    }

    /// <summary>
    /// The second row goes three past the limit, so the three oldest files must be dropped.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(SaveFile.MaxDamaged + 3)]
    public void Each_damaged_save_is_kept_under_a_name_of_its_own_and_only_the_newest_few_are_kept(int damagedStarts)
    {
        using var game = new SaveGameFixture(start: false);
        var written = new List<byte[]>();
        for (int i = 0; i < damagedStarts; i++)
        {
            // Value and length differ from round to round (16 bytes of 1, then 17 bytes of 2), so
            // each kept file can be traced to its start.
            var bad = Enumerable.Repeat((byte)(i + 1), 16 + i).ToArray();
            written.Add(bad);
            File.WriteAllBytes(game.path, bad);
            game.Start();
            Assert.Equal([Save.SAVE_DAMAGED], game.told);
        }
        var kept = SaveFile.Damaged(game.path);
        Assert.Equal(Math.Min(damagedStarts, SaveFile.MaxDamaged), kept.Length);
        // Also fixes the order of SaveFile.Damaged: oldest first, newest last.
        Assert.Equal(written.TakeLast(kept.Length), kept.Select(File.ReadAllBytes));
    }

    [Fact]
    public void After_the_move_the_folder_is_flushed_too()
    {
        using var game = new SaveGameFixture();
        var real = SaveFile.flushFolder;
        var flushed = new List<(string dir, bool moved, bool done)>();
        SaveFile.flushFolder = dir =>
        {
            bool done = real(dir);
            // Notes the state at the moment of the flush. This game has not saved before, so the
            // save file can exist here only if the move is already done.
            flushed.Add((dir, File.Exists(game.path) && !File.Exists(game.temp), done));
            return done;
        };
        Assert.True(Env.save.SaveGame());
        var (dir, moved, ok) = Assert.Single(flushed);
        Assert.Equal(Path.GetFullPath(game.dataPath), dir);
        Assert.True(moved, "the folder is flushed after the move");
        Assert.True(ok, "the folder was synced");
    }

    /// <summary>
    /// A copy without the folder's lock may load the save but not write it. The test saves 123
    /// coins, gives up its own lock, and holds the lock file open with FileShare.None in place of
    /// the other copy. Closing that stream is what frees the folder; the file itself stays.
    /// </summary>
    [Fact]
    public void A_second_copy_on_one_data_folder_says_the_game_is_running_and_never_writes_the_save()
    {
        using var game = new SaveGameFixture();
        Env.save.coin = 123;
        Assert.True(Env.save.SaveGame());
        // This copy ends (its root goes with its scene) and lets the folder go.
        game.host.scene.DestroyImmediate(game.host.scene.FindFirst<Env>().sceneObject);
        // Another copy of the game holds the folder.
        using (var other = new FileStream(Path.Combine(game.dataPath, SaveFile.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            game.Start();
            Assert.Equal(123, Env.save.coin); // it still plays with the player's progress
            Assert.Equal([Save.ALREADY_RUNNING], game.told);
            Assert.True(game.LoggedError("already running"));
            var before = File.ReadAllBytes(game.path);
            Env.save.coin = 9;
            Assert.False(Env.save.SaveGame());
            Assert.Equal(before, File.ReadAllBytes(game.path));
        }
        // The other copy ended: the lock file it left behind blocks nothing.
        Assert.True(File.Exists(Path.Combine(game.dataPath, SaveFile.LockFileName)));
        // A copy that was refused does not have to stay so for good: a new start tries for the
        // lock again and can then save.
        game.Start();
        Assert.Empty(game.told);
        Env.save.coin = 9;
        Assert.True(Env.save.SaveGame());
        game.Start();
        Assert.Equal(9, Env.save.coin);
    }
}
