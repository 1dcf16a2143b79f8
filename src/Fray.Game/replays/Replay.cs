using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using Fray.Engine;

namespace Fray.Game;

/// <summary>One fighter placed before the battle: its kind, where it stands and faces, its side, and whether it is the hero.</summary>
public readonly record struct Placement(string kind, Vector3 position, Quaternion rotation, bool friendly, bool hero);

/// <summary>
/// A battle as it can be played again: the seed, the level and its budget (and the field's own campaign, for a field
/// outside the game's), the placements and the input of every frame from the start, and what the battle
/// ended as (the digest of every body and fighter, and the outcome line) to check a replay against.
/// The file is a short plain header (the mark and the build it came from) and the rest compressed.
/// </summary>
public sealed class Replay
{
    const string Mark = "FRAY-REPLAY";
    const int MaxFrames = 60 * 60 * 60 * 4, MaxPlacements = Map.MAX_ARMY + 1, MaxTouches = 16, MaxKeys = 128, MaxActions = 64, MaxText = 1 << 20;
    /// <summary>The largest file read as a replay.</summary>
    public const int MaxBytes = 64 << 20;

    /// <summary>The build a replay belongs to: another build's physics and fighters may play differently.</summary>
    public static readonly string BuildVersion = typeof(Replay).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public string version = BuildVersion;
    public int seed;
    public string level;
    /// <summary>The level's budget the army was placed within, and whether the hero fought with the level's health and damage buffs.</summary>
    public int budget;
    public bool hpBuff, damageBuff;
    public string campaignJson;
    public List<Placement> placements = new();
    /// <summary>The frames of the set-up field before the battle started (the tape holds them first).</summary>
    public int lead;
    public List<InputFrame> frames = new();
    public string digest = "", outcome = "";

    /// <summary>A fingerprint of the battle's state: every rigid body's pose and velocity, every fighter's health and every part of its drawn pose, in the world's order.</summary>
    public static string Digest(Scene scene)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buf = new byte[4];
        void F(float f) { BitConverter.TryWriteBytes(buf, f); sha.AppendData(buf); }
        void V(Vector3 v) { F(v.X); F(v.Y); F(v.Z); }
        foreach (var rb in scene.physics.rigidbodies)
        {
            V(rb.position);
            var q = rb.rotation; F(q.X); F(q.Y); F(q.Z); F(q.W);
            V(rb.velocity);
        }
        // Every fighter's health and pose as drawn: the living model's parts, or a fallen one's limbs where they came to rest.
        void Pose(Transform t)
        {
            V(t.position);
            for (int i = 0; i < t.childCount; i++) Pose(t.GetChild(i));
        }
        foreach (var h in scene.FindAll<HumanBase>())
        {
            Pose(h.transform);
            BitConverter.TryWriteBytes(buf, h.health); sha.AppendData(buf);
        }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    // ---- the file ----

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var zip = new GZipStream(body, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(zip))
        {
            w.Write(seed); w.Write(level ?? ""); w.Write(budget); w.Write(hpBuff); w.Write(damageBuff); w.Write(campaignJson != null); if (campaignJson != null) w.Write(campaignJson);
            w.Write(placements.Count);
            foreach (var p in placements)
            {
                w.Write(p.kind); Write(w, p.position); w.Write(p.rotation.X); w.Write(p.rotation.Y); w.Write(p.rotation.Z); w.Write(p.rotation.W);
                w.Write(p.friendly); w.Write(p.hero);
            }
            w.Write(lead);
            w.Write(frames.Count);
            foreach (var f in frames)
            {
                w.Write(f.count); w.Write(f.seconds); Write(w, f.screenSize); Write(w, f.mousePosition); Write(w, f.scroll); w.Write(f.mousePresent); w.Write(f.typed);
                w.Write(f.touches.Length);
                foreach (var t in f.touches) { w.Write(t.fingerId); Write(w, t.position); Write(w, t.deltaPosition); w.Write((byte)t.phase); }
                WriteKeys(w, f.held); WriteKeys(w, f.repeats);
                w.Write(f.actions.Length);
                foreach (var (name, held, value) in f.actions) { w.Write(name); w.Write(held); Write(w, value); }
            }
            w.Write(digest); w.Write(outcome);
            w.Write(Mark);
        }
        // The header names the build and the body's length and hash: a file cut short or altered is told apart.
        var packed = body.ToArray();
        using var mem = new MemoryStream();
        using (var head = new BinaryWriter(mem, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            head.Write(Mark); head.Write(version); head.Write(packed.Length); head.Write(SHA256.HashData(packed));
            head.Write(packed);
        }
        return mem.ToArray();
    }

    static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    static void Write(BinaryWriter w, Vector2 v) { w.Write(v.X); w.Write(v.Y); }
    static void WriteKeys(BinaryWriter w, Key[] keys) { w.Write(keys.Length); foreach (var k in keys) w.Write((int)k); }

    /// <summary>The replay in <paramref name="bytes"/>, or null with the reason it is refused (another build, cut short, absurd).</summary>
    public static Replay FromBytes(byte[] bytes, out string error)
    {
        error = null;
        try
        {
            using var mem = new MemoryStream(bytes);
            using var head = new BinaryReader(mem, System.Text.Encoding.UTF8, leaveOpen: true);
            // The mark as the writer puts it (its length, then its letters) opens every replay.
            var mark = System.Text.Encoding.UTF8.GetBytes(Mark);
            if (bytes.Length <= mark.Length || bytes[0] != mark.Length || !bytes.AsSpan(1, mark.Length).SequenceEqual(mark)) { error = "it is not a replay"; return null; }
            head.ReadString();
            var r = new Replay { version = head.ReadString() };
            if (r.version != BuildVersion) { error = "it was recorded by another build of the game (" + r.version + "; this one is " + BuildVersion + ")"; return null; }
            int length = head.ReadInt32();
            var hash = head.ReadBytes(32);
            if (length < 0 || mem.Length - mem.Position < length) { error = "it is cut short"; return null; }
            var packed = head.ReadBytes(length);
            if (!SHA256.HashData(packed).AsSpan().SequenceEqual(hash)) { error = "it is damaged (its contents do not match their hash)"; return null; }
            using var zip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var rd = new BinaryReader(zip);
            r.seed = rd.ReadInt32();
            r.level = Text(rd);
            r.budget = rd.ReadInt32();
            if (r.budget < 0) throw new InvalidDataException("its budget is " + r.budget);
            r.hpBuff = rd.ReadBoolean();
            r.damageBuff = rd.ReadBoolean();
            if (rd.ReadBoolean()) r.campaignJson = Text(rd);
            int n = Count(rd, MaxPlacements, "placements");
            for (int i = 0; i < n; i++)
            {
                var kind = Text(rd);
                var pos = V3(rd);
                var rot = new Quaternion(Num(rd), Num(rd), Num(rd), Num(rd));
                if (MathF.Abs(rot.Length() - 1) > 0.01f) throw new InvalidDataException("a placement's rotation is not a rotation");
                r.placements.Add(new Placement(kind, pos, rot, rd.ReadBoolean(), rd.ReadBoolean()));
            }
            r.lead = rd.ReadInt32();
            n = Count(rd, MaxFrames, "frames");
            long total = 0;
            r.frames.Capacity = n;
            for (int i = 0; i < n; i++)
            {
                int count = rd.ReadInt32();
                total += count;
                if (count < 1 || total > MaxFrames) throw new InvalidDataException("it holds more than " + MaxFrames + " frames");
                var f = new InputFrame { count = count, seconds = Num(rd) };
                if (f.seconds < 0 || f.seconds > 1) throw new InvalidDataException("frame " + i + " lasts " + f.seconds + " s");
                f.screenSize = V2(rd); f.mousePosition = V2(rd); f.scroll = V2(rd); f.mousePresent = rd.ReadBoolean(); f.typed = Text(rd);
                f.touches = new Touch[Count(rd, MaxTouches, "touches")];
                for (int t = 0; t < f.touches.Length; t++)
                {
                    var touch = new Touch { fingerId = rd.ReadInt32(), position = V2(rd), deltaPosition = V2(rd) };
                    byte phase = rd.ReadByte();
                    touch.phase = phase <= (byte)TouchPhase.Canceled ? (TouchPhase)phase : throw new InvalidDataException("a touch has no phase");
                    f.touches[t] = touch;
                }
                f.held = Keys(rd); f.repeats = Keys(rd);
                f.actions = new (string, bool, Vector2)[Count(rd, MaxActions, "actions")];
                for (int a = 0; a < f.actions.Length; a++) f.actions[a] = (Text(rd), rd.ReadBoolean(), V2(rd));
                r.frames.Add(f);
            }
            if (r.lead < 0 || r.lead > total) throw new InvalidDataException("it starts its battle at frame " + r.lead + " of " + total);
            r.digest = Text(rd); r.outcome = Text(rd);
            if (rd.ReadString() != Mark) throw new InvalidDataException("its end is missing");
            return r;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or FormatException)
        {
            error = e is EndOfStreamException ? "it is cut short" : e.Message;
            return null;
        }
    }

    static string Text(BinaryReader rd)
    {
        var s = rd.ReadString();
        return s.Length <= MaxText ? s : throw new InvalidDataException("a text is too long");
    }
    static int Count(BinaryReader rd, int max, string what)
    {
        int n = rd.ReadInt32();
        return n >= 0 && n <= max ? n : throw new InvalidDataException("it holds " + n + " " + what + " (at most " + max + ")");
    }
    static float Num(BinaryReader rd)
    {
        float f = rd.ReadSingle();
        return float.IsFinite(f) && MathF.Abs(f) < 1e7f ? f : throw new InvalidDataException("it holds a number out of range");
    }
    static Vector3 V3(BinaryReader rd) => new(Num(rd), Num(rd), Num(rd));
    static Vector2 V2(BinaryReader rd) => new(Num(rd), Num(rd));
    static Key[] Keys(BinaryReader rd)
    {
        var keys = new Key[Count(rd, MaxKeys, "keys")];
        for (int i = 0; i < keys.Length; i++)
        {
            int k = rd.ReadInt32();
            keys[i] = Enum.IsDefined(typeof(Key), k) ? (Key)k : throw new InvalidDataException("it holds an unknown key");
        }
        return keys;
    }

    /// <summary>Writes the replay safely (a temporary file, flushed, moved over); the reason when it could not.</summary>
    public string Write(string path)
    {
        try { SaveFile.Replace(path, ToBytes()); return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "The replay " + path + " could not be written: " + e.Message; }
    }

    /// <summary>The replay in the file, or null with the reason it is refused.</summary>
    public static Replay Read(string path, out string error)
    {
        Replay r = null;
        try { r = FromBytes(SaveFile.Read(path, MaxBytes), out error); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { error = e.Message; }
        if (error != null) error = "The replay " + path + " is refused: " + error;
        return r;
    }

    // ---- the data folder's replays ----

    public const string FolderName = "replays";
    /// <summary>The battles kept; the oldest goes when another is recorded.</summary>
    public const int Kept = 10;
    public static string Folder => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>Keeps the replay in the data folder, dropping the oldest beyond <see cref="Kept"/>; its path, or null (logged) when it could not be written.</summary>
    public string Keep()
    {
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning("The replays folder could not be made: " + e.Message); return null; }
        // Named by when it was kept (a count tells apart two kept in one millisecond), so the names sort by age.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var name = string.Concat((level ?? "").Select(c => char.IsLetterOrDigit(c) ? c : '_'));
        string path;
        int n = 0;
        do path = Path.Combine(Folder, $"{stamp}-{n++:00}-{name}.replay");
        while (File.Exists(path));
        var failed = Write(path);
        if (failed != null) { EngineLog.Warning(failed); return null; }
        foreach (var old in Recorded().Skip(Kept))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning("An old replay could not be dropped: " + e.Message); }
        }
        return path;
    }

    /// <summary>The replays in the data folder, newest first.</summary>
    public static IEnumerable<string> Recorded() =>
        Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.replay").OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal) : Enumerable.Empty<string>();
}
