/*
 * Checks the normal life of a save: its new values, its JSON text, its encryption and the events
 * of its members. Filled builds a record with distinctive values, SaveGame writes it through the
 * game, and a second Start loads it into a new object for comparison. Texts from SaveJson.ToText
 * serve as the measure of equality between records. Two hand-written crypto helpers at the end
 * decrypt a file independently of Save, so an error shared by its encrypting and decrypting sides
 * would still be seen. Tests that override the keys change process-wide environment variables and
 * clear them in a finally.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class SaveTests
{
    /// <summary>
    /// Lists the fighters in the order in which the save text writes them. The array holds the
    /// save's own objects, so changes made through it change the save.
    /// </summary>
    static UnitSave[] Fighters(Save s) =>
        [s.businessman, s.boxser, s.knight, s.hunter, s.master, s.superHero, s.king, s.soilder, s.worker, s.cook, s.surferDude];

    /// <summary>
    /// Takes the keys from SaveKeys at the time of the call, so it can read a file only while the
    /// keys that wrote it are in force.
    /// </summary>
    static string Decrypt(byte[] file)
    {
        Assert.True(SaveKeys.TryGet(out var password, out var salt));
        return Encoding.UTF8.GetString(Save.DecryptData(file, password, salt));
    }

    static byte[] Encrypt(string text)
    {
        Assert.True(SaveKeys.TryGet(out var password, out var salt));
        return Save.EncryptData(Encoding.UTF8.GetBytes(text), password, salt);
    }

    /// <summary>A save with every written member away from its new-save value.</summary>
    static Save Filled()
    {
        var s = new Save
        {
            currentLevel = "castle3",
            version = "0.2",
            cameraSensitivity = new Vector2(0.35f, 1.75f),
            levels =
            [
                new LevelSave { name = "melee1", unlocked = true, moneyEarned = 1234567890123, stars = 3, adsHalfPrice = true, HPBuff = true, damageBuff = false },
                new LevelSave { name = "castle3", unlocked = true, moneyEarned = 50, stars = 1, HPBuff = false, damageBuff = true },
            ],
            language = "de",
            dirty = true,
            vsync = false,
            helps = ["HelpPlace", "Help \"quoted\" ü"],
        };
        // A negative amount checks that the sign survives, as the money of the first level, too
        // large for 32 bits, checks the width of that number.
        s.coin = -42;
        var fighters = Fighters(s);
        for (int i = 0; i < fighters.Length; i++)
        {
            // The two patterns together give all four combinations: index 0 has both flags, 1
            // none, 2 only unlock, 3 only purchased. Swapped flags or neighbouring fighters would
            // therefore show.
            fighters[i].unlock = i % 2 == 0;
            fighters[i].purchased = i % 3 == 0;
        }
        // The second entry gives only a name, so a load must also cope with an accessory whose
        // lists were never filled.
        s.master.set =
        [
            new AccessorySave { name = "_knife", unlocked = ["knife", "sword"], purchased = ["knife"] },
            new AccessorySave { name = "_gun" },
        ];
        s.master.set[0].accessory = "sword";
        return s;
    }

    [Fact]
    public void First_start_begins_a_new_save_and_writes_nothing()
    {
        using var game = new SaveGameFixture();
        var s = Env.save;
        Assert.NotNull(s);
        Assert.Equal(20000, s.coin);
        Assert.Equal("melee1", s.currentLevel);
        var level = Assert.Single(s.levels);
        Assert.Equal("melee1", level.name);
        Assert.True(level.unlocked);
        Assert.Equal("en", s.language);
        Assert.Equal(new Vector2(0.2f, 0.2f), s.cameraSensitivity);
        Assert.Empty(s.helps);
        Assert.All(Fighters(s), f => { Assert.False(f.unlock); Assert.False(f.purchased); });
        // Starting the game sets this flag; a bare new Save writes it as false, as the test of the
        // compact text shows.
        Assert.True(s.dirty);
        Assert.True(game.Logged("Creating new save file", LogType.Log));
        Assert.False(File.Exists(game.path));
        Assert.Empty(game.told);
    }

    /// <summary>
    /// Names and order are pinned to the letter. A member renamed in the text would count as
    /// unknown when an older file is read, and its value would quietly fall back to that of a new
    /// save. The coins, for one, are stored as _coin, not coin.
    /// </summary>
    [Fact]
    public void The_text_of_a_new_save_is_compact_and_ordered()
    {
        const string fighter = "{\"unlock\":false,\"purchased\":false,\"set\":[]}";
        string expected = "{\"currentLevel\":\"melee1\",\"version\":\"0.1\",\"cameraSensitivity\":{\"x\":0.2,\"y\":0.2},\"_coin\":20000,"
            + "\"levels\":[{\"name\":\"melee1\",\"unlocked\":true,\"moneyEarned\":0,\"stars\":0,\"adsHalfPrice\":false,\"HPBuff\":false,\"damageBuff\":false}],"
            + "\"language\":\"en\",\"dirty\":false,\"vsync\":true,\"helps\":[],"
            + string.Join(",", new[] { "businessman", "boxser", "knight", "hunter", "master", "superHero", "king", "soilder", "worker", "cook", "surferDude" }
                .Select(n => "\"" + n + "\":" + fighter))
            + "}";
        Assert.Equal(expected, SaveJson.ToText(new Save()));
    }

    [Fact]
    public void Absent_texts_and_arrays_are_written_empty()
    {
        // A null level is written out as a whole default level, not as null, so both entries must
        // give the same text. The null fighter and the null list below are filled in likewise.
        var s = new Save { currentLevel = null, helps = null, levels = [null, new LevelSave()] };
        s.boxser = null;
        s.king.set = [new AccessorySave { unlocked = null }];
        string text = SaveJson.ToText(s);
        Assert.StartsWith("{\"currentLevel\":\"\",", text);
        Assert.Contains("\"helps\":[],", text);
        Assert.Contains("\"levels\":[{\"name\":\"\",\"unlocked\":false,\"moneyEarned\":0,\"stars\":0,\"adsHalfPrice\":false,\"HPBuff\":false,\"damageBuff\":false},{\"name\":\"\",", text);
        Assert.Contains("\"boxser\":{\"unlock\":false,\"purchased\":false,\"set\":[]}", text);
        Assert.Contains("\"king\":{\"unlock\":false,\"purchased\":false,\"set\":[{\"_accessory\":\"\",\"name\":\"\",\"unlocked\":[],\"purchased\":[]}]}", text);
    }

    [Fact]
    public void Save_then_load_keeps_every_written_member_and_no_listener()
    {
        using var game = new SaveGameFixture();
        var s = Filled();
        // The listeners are attached after Filled has set its values, so the counters start at
        // zero and count only what follows.
        int coinHeard = 0, onSaveHeard = 0, equipHeard = 0;
        s.onCoinChanged += _ => coinHeard++;
        s.master.set[0].onSetAccessory += _ => equipHeard++;
        s.OnSave += () => { onSaveHeard++; s.currentLevel = "castle3"; };
        s.currentLevel = "elsewhere"; // OnSave puts the selected level back before writing
        Assert.True(s.SaveGame());
        Assert.Equal(1, onSaveHeard);
        Assert.True(game.Logged("Saving Game to " + game.path, LogType.Log));
        // Taken after the save because OnSave changes currentLevel on the way; a text taken
        // earlier would still say "elsewhere" and not match the file.
        string written = SaveJson.ToText(s);

        game.Start();
        var loaded = Env.save;
        Assert.NotSame(s, loaded);
        Assert.True(game.Logged("Loading Game from " + game.path, LogType.Log));
        Assert.Equal(written, SaveJson.ToText(loaded));
        Assert.Equal(-42, loaded.coin);
        Assert.Equal(new Vector2(0.35f, 1.75f), loaded.cameraSensitivity);
        Assert.Equal(1234567890123, loaded.levels[0].moneyEarned);
        Assert.Equal("Help \"quoted\" ü", loaded.helps[1]);
        Assert.Equal("sword", loaded.master.set[0].accessory);
        Assert.Equal(["knife", "sword"], loaded.master.set[0].unlocked);
        Assert.Empty(loaded.master.set[1].purchased);
        // Follows from the pattern in Filled: index 0 has both flags set and index 1 has none.
        Assert.True(loaded.businessman.unlock && loaded.businessman.purchased && !loaded.boxser.unlock);

        Assert.Null(loaded.OnSave);
        // Changes and saves the loaded record so that any listener carried over from the old one
        // would be called. The single OnSave call counted below comes from the first save.
        loaded.coin = 1;
        loaded.master.set[0].accessory = "knife";
        Assert.True(loaded.SaveGame());
        Assert.Equal((0, 1, 0), (coinHeard, onSaveHeard, equipHeard));
    }

    /// <summary>
    /// Each row gives a name, a JSON text, a function that reads the loaded save and the value it
    /// must return. In half a vector, x keeps 0.2 while y becomes 3. An array entry has no new-save
    /// value to fall back on, so a level given only stars has no name. A null entry becomes a
    /// default level. The member "soldier" is unknown because the real one is spelled soilder. The
    /// empty object is compared with dirty set, since starting the game sets it.
    /// </summary>
    public static TheoryData<string, string, Func<Save, object>, object> PartialTexts => new()
    {
        { "only coins", "{\"_coin\":5}", s => s.coin + "|" + s.currentLevel + "|" + s.language + "|" + s.levels.Length + "|" + s.vsync, "5|melee1|en|1|True" },
        { "no helps", "{\"currentLevel\":\"lvl2\",\"_coin\":7}", s => s.helps.Length + "|" + s.currentLevel + "|" + s.coin, "0|lvl2|7" },
        { "helps null", "{\"helps\":null,\"_coin\":7}", s => s.helps.Length + "|" + s.coin, "0|7" },
        { "half a vector", "{\"cameraSensitivity\":{\"y\":3}}", s => s.cameraSensitivity, new Vector2(0.2f, 3) },
        { "half a fighter", "{\"boxser\":{\"purchased\":true}}", s => s.boxser.unlock + "|" + s.boxser.purchased + "|" + (s.boxser.set == null), "False|True|True" },
        { "half a level", "{\"levels\":[{\"stars\":2},null]}", s => s.levels.Length + "|" + s.levels[0].name + "|" + s.levels[0].stars + "|" + s.levels[1].unlocked, "2||2|False" },
        { "unknown members", "{\"future\":{\"a\":[1,{\"b\":2}]},\"_coin\":9,\"soldier\":{\"unlock\":true}}", s => s.coin + "|" + s.soilder.unlock, "9|False" },
        { "empty object", "{}", s => SaveJson.ToText(s) == SaveJson.ToText(new Save { dirty = true }), true },
    };

    [Theory]
    [MemberData(nameof(PartialTexts))]
    public void Members_missing_from_the_text_keep_their_new_save_values(string name, string text, Func<Save, object> read, object expected)
    {
        using var game = new SaveGameFixture(start: false);
        File.WriteAllBytes(game.path, Encrypt(text));
        game.Start();
        // Equals on the boxed values also demands the same type, and the message names the row and
        // what was read.
        Assert.True(expected.Equals(read(Env.save)), name + ": " + read(Env.save));
        // A text with gaps is a readable save and must not be set aside as damaged.
        Assert.Empty(SaveFile.Damaged(game.path));
    }

    [Fact]
    public void Setting_the_same_coins_still_notifies()
    {
        var s = new Save();
        var heard = new List<long>();
        s.onCoinChanged += heard.Add;
        s.coin = 20000;
        s.coin = 20000;
        s.coin = 3;
        Assert.Equal([20000L, 20000L, 3L], heard);
        // Each use of heard.Add makes a new delegate, but delegates with the same target and
        // method are equal, so this removes the first one.
        s.onCoinChanged -= heard.Add;
        s.coin = 4;
        Assert.Equal(3, heard.Count);
    }

    /// <summary>
    /// The listener gets the old value, not the new one: null to knife tells null, knife to knife
    /// tells nothing, and knife to gun tells knife.
    /// </summary>
    [Fact]
    public void Equipping_notifies_with_the_previous_accessory_only_on_change()
    {
        var a = new AccessorySave();
        var heard = new List<string>();
        a.onSetAccessory += heard.Add;
        a.accessory = "knife";
        a.accessory = "knife";
        a.accessory = "gun";
        Assert.Equal([null, "knife"], heard);
        Assert.Equal("gun", a.accessory);
    }

    /// <summary>
    /// Equal bytes are possible because key and initialization vector both come from the password
    /// and salt, with nothing random added per file. The file is bare ciphertext, hence a multiple
    /// of 16 bytes.
    /// </summary>
    [Fact]
    public void Two_saves_of_one_record_are_byte_identical_and_decrypt_to_its_text()
    {
        using var game = new SaveGameFixture();
        var s = Filled();
        Assert.True(s.SaveGame());
        byte[] first = File.ReadAllBytes(game.path);
        Assert.True(s.SaveGame());
        Assert.Equal(first, File.ReadAllBytes(game.path));
        Assert.Equal(SaveJson.ToText(s), Decrypt(first));
        Assert.Equal(0, first.Length % 16);
        Assert.False(File.Exists(game.temp));
    }

    /// <summary>
    /// The length goes by UTF-8 bytes, not characters. Sixteen bytes already fill a block and still
    /// gain a whole block of padding, giving 32; the Japanese text has 38 bytes and gives 48.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("exactly sixteen!")]
    [InlineData("{\"language\":\"日本語\",\"helps\":[\"a\"]}")]
    public void Encrypting_then_decrypting_gives_the_text_back(string text)
    {
        byte[] crypto = Encrypt(text);
        Assert.Equal((Encoding.UTF8.GetByteCount(text) / 16 + 1) * 16, crypto.Length); // PKCS #7 always pads
        Assert.Equal(text, Encoding.UTF8.GetString(Save.DecryptData(crypto, SaveKeysPair().password, SaveKeysPair().salt)));
    }

    static (byte[] password, byte[] salt) SaveKeysPair()
    {
        Assert.True(SaveKeys.TryGet(out var p, out var s));
        return (p, s);
    }

    [Fact]
    public void The_build_keys_come_from_the_settings_file()
    {
        var (password, salt) = SaveKeysPair();
        Assert.Equal(32, password.Length);
        Assert.Equal(10, salt.Length);
        Assert.NotEqual(new byte[32], password);
    }

    /// <summary>
    /// Writes with known keys and reads the file back through the helpers below, which pins the
    /// file format itself: PBKDF2 with 10000 rounds, then AES in CBC mode with PKCS #7 padding.
    /// </summary>
    [Fact]
    public void A_file_written_with_overridden_keys_decrypts_with_an_independent_aes_and_pbkdf2()
    {
        // Fixed values that fit a byte without wrapping: 3, 10 and so on up to 220, and for the
        // salt 250 down to 241.
        byte[] password = Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 3)).ToArray();
        byte[] salt = Enumerable.Range(0, 10).Select(i => (byte)(250 - i)).ToArray();
        // Must be read before the variables are set, because from then on SaveKeys returns the
        // override.
        var (buildPassword, buildSalt) = SaveKeysPair();
        Environment.SetEnvironmentVariable(SaveKeys.PasswordVariable, Convert.ToBase64String(password));
        Environment.SetEnvironmentVariable(SaveKeys.SaltVariable, Convert.ToBase64String(salt));
        try
        {
            using var game = new SaveGameFixture();
            var s = Filled();
            Assert.True(s.SaveGame());
            byte[] file = File.ReadAllBytes(game.path);

            // One derived stream of 48 bytes supplies both parts: the first 32 are the key, the
            // last 16 the initialization vector.
            byte[] stream = Pbkdf2HmacSha1(password, salt, 10000, 48);
            string text = Encoding.UTF8.GetString(AesCbcPkcs7Decrypt(stream[..32], stream[32..48], file));
            Assert.Equal(SaveJson.ToText(s), text);
            // Failing with the build keys shows that the override was really used for writing.
            Assert.ThrowsAny<CryptographicException>(() => Save.DecryptData(file, buildPassword, buildSalt));

            game.Start(); // the same keys read it back
            Assert.Equal(-42, Env.save.coin);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SaveKeys.PasswordVariable, null);
            Environment.SetEnvironmentVariable(SaveKeys.SaltVariable, null);
        }
    }

    /// <summary>
    /// An override counts only as a pair: if either part is missing or malformed, both are dropped
    /// and both build keys stay in use, with an error in the log.
    /// </summary>
    [Theory]
    [InlineData("not base64!", "AAAAAAAAAAAAAA==")]
    [InlineData("AAAA", "AAAAAAAAAAAAAA==")] // a 3-byte password
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=", null)] // a password without a salt
    public void A_bad_key_override_is_refused_with_an_error(string password, string salt)
    {
        var build = SaveKeysPair();
        using var host = new HeadlessHost();
        var errors = new List<string>();
        EngineLog.logMessageReceivedThreaded += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        Environment.SetEnvironmentVariable(SaveKeys.PasswordVariable, password);
        Environment.SetEnvironmentVariable(SaveKeys.SaltVariable, salt);
        try
        {
            Assert.True(SaveKeys.TryGet(out var p, out var s));
            Assert.Equal(build.password, p);
            Assert.Equal(build.salt, s);
            Assert.Contains(errors, e => e.StartsWith("Ignoring " + SaveKeys.PasswordVariable));
        }
        finally
        {
            Environment.SetEnvironmentVariable(SaveKeys.PasswordVariable, null);
            Environment.SetEnvironmentVariable(SaveKeys.SaltVariable, null);
        }
    }

    /// <summary>PBKDF2 (RFC 8018) over HMAC-SHA1, block by block.</summary>
    static byte[] Pbkdf2HmacSha1(byte[] password, byte[] salt, int iterations, int length)
    {
        using var hmac = new HMACSHA1(password);
        var output = new byte[length];
        // Block numbers start at 1, as the standard asks. HMAC-SHA1 yields 20 bytes a block, so 48
        // bytes take three rounds of 20, 20 and 8.
        for (int block = 1, done = 0; done < length; block++)
        {
            // The first hash covers the salt followed by the block number as four bytes, highest
            // first.
            byte[] u = hmac.ComputeHash([.. salt, (byte)(block >> 24), (byte)(block >> 16), (byte)(block >> 8), (byte)block]);
            byte[] t = (byte[])u.Clone();
            // Starts at 1 because the hash above is already the first iteration; 10000 iterations
            // mean 9999 passes here.
            for (int i = 1; i < iterations; i++)
            {
                u = hmac.ComputeHash(u);
                for (int j = 0; j < t.Length; j++) t[j] ^= u[j];
            }
            int n = Math.Min(t.Length, length - done);
            Array.Copy(t, 0, output, done, n);
            done += n;
        }
        return output;
    }

    /// <summary>CBC chaining and PKCS #7 unpadding around the bare AES block function.</summary>
    static byte[] AesCbcPkcs7Decrypt(byte[] key, byte[] iv, byte[] data)
    {
        Assert.Equal(0, data.Length % 16);
        using var aes = Aes.Create();
        aes.Key = key;
        var plain = new byte[data.Length];
        byte[] previous = iv;
        for (int offset = 0; offset < data.Length; offset += 16)
        {
            byte[] block = data[offset..(offset + 16)];
            // ECB without padding is the bare block function, which leaves the chaining to the
            // next line.
            byte[] decrypted = aes.DecryptEcb(block, PaddingMode.None);
            for (int i = 0; i < 16; i++) plain[offset + i] = (byte)(decrypted[i] ^ previous[i]);
            // The chain runs over the ciphertext, so the encrypted block is kept, not the plain
            // one; only the first block uses the initialization vector.
            previous = block;
        }
        // The last byte tells how many padding bytes there are, and each of them holds that same
        // count. A text of 38 bytes in 48 ends in ten bytes of value 10. The data must hold at
        // least one block, or there is no last byte to read.
        int pad = plain[^1];
        Assert.InRange(pad, 1, 16);
        Assert.All(plain[^pad..], b => Assert.Equal(pad, b));
        return plain[..^pad];
    }
}
