using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// All progress of the player, kept in memory as <see cref="Env.save"/> and written whole to one encrypted
/// file by <see cref="SaveGame"/>. A new save holds the values a first start begins with.
/// </summary>
public sealed class Save
{
    /// <summary>Raised at the start of every <see cref="SaveGame"/>, so that owners of progress can copy it in.</summary>
    public Action OnSave;
    /// <summary>Scene-object name of the selected level.</summary>
    public string currentLevel = "melee1";
    /// <summary>Format version; written, never compared.</summary>
    public string version = "0.1";
    /// <summary>Hero view turning per unit of drag, horizontal and vertical.</summary>
    public Vector2 cameraSensitivity = new(0.2f, 0.2f);
    /// <summary>The player's money; read and change it through <see cref="coin"/>.</summary>
    internal long _coin = 20000;
    Action<long> _onCoinChanged;
    public LevelSave[] levels = [new LevelSave { name = "melee1", unlocked = true }];
    /// <summary>Name of the language file to load.</summary>
    public string language = "en";
    /// <summary>Set at every start-up.</summary>
    public bool dirty;
    public bool vsync = true;
    /// <summary>Names of the help panels the player has dismissed.</summary>
    public string[] helps = [];
    public BusinessManSave businessman = new();
    public BoxerSave boxser = new();
    public KnightSave knight = new();
    public HunterSave hunter = new();
    public MasterSave master = new();
    public SuperheroSave superHero = new();
    public KingSave king = new();
    public SoilderSave soilder = new();
    public WorkerSave worker = new();
    public CookSave cook = new();
    public SurferDudeSave surferDude = new();

    /// <summary>Interface-text keys of the two problems the save tells the player about.</summary>
    public const string SAVE_FAILED = "u_save_failed", SAVE_DAMAGED = "u_save_damaged";
    /// <summary>Interface-text key of the notice that another copy of the game holds the data folder.</summary>
    public const string ALREADY_RUNNING = "u_already_running";

    /// <summary>The largest file taken for a save; anything bigger is not one of ours.</summary>
    const int MaxFileBytes = 16 << 20;
    const int Iterations = 10000;
    static readonly UTF8Encoding strictUtf8 = new(false, true);

    static Action<string> _onProblem;
    static readonly List<string> untoldProblems = new();

    /// <summary>Where the save of this scene lives.</summary>
    public enum Keeping
    {
        /// <summary>Read from the file and written back: the game.</summary>
        onDisk,
        /// <summary>Read from the file, never written: a trial battle with the player's fighters.</summary>
        inMemory,
        /// <summary>A new save naming no level, never written: a battle on a field of its own.</summary>
        newInMemory,
    }

    /// <summary>
    /// How this scene keeps its save. Off the disk, <see cref="SaveGame"/> still tells the owners of
    /// progress to copy it in, but writes nothing, so the player's file stays as it was.
    /// </summary>
    public static Keeping keeping;

    static Save()
    {
        Scene.created += _ =>
        {
            keeping = Keeping.onDisk;
            SaveFile.Unlock();
            _onProblem = null;
            untoldProblems.Clear();
        };
    }

    /// <summary>The player's money. Setting it always notifies, even with the same value.</summary>
    public long coin
    {
        get => _coin;
        set
        {
            _coin = value;
            _onCoinChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with the new balance by every set of <see cref="coin"/>. Safe to subscribe from any thread.</summary>
    public event Action<long> onCoinChanged
    {
        add => AtomicEvent.Add(ref _onCoinChanged, value);
        remove => AtomicEvent.Remove(ref _onCoinChanged, value);
    }

    /// <summary>
    /// Raised with the interface-text key of a problem the player must hear of (<see cref="SAVE_FAILED"/>,
    /// <see cref="SAVE_DAMAGED"/>); the interface pops it. Problems met before anyone listens (at start-up)
    /// are handed to the first listener, each kind once.
    /// </summary>
    public static event Action<string> onProblem
    {
        add
        {
            AtomicEvent.Add(ref _onProblem, value);
            if (value == null || untoldProblems.Count == 0) return;
            var told = untoldProblems.ToArray();
            untoldProblems.Clear();
            foreach (var key in told) Tell(value, key);
        }
        remove => AtomicEvent.Remove(ref _onProblem, value);
    }

    static void TellPlayer(string key)
    {
        var listeners = _onProblem;
        if (listeners == null)
        {
            if (!untoldProblems.Contains(key)) untoldProblems.Add(key);
            return;
        }
        foreach (Action<string> listener in listeners.GetInvocationList()) Tell(listener, key);
    }

    // Loading and saving never fail because of a faulty listener.
    static void Tell(Action<string> listener, string key)
    {
        try { listener(key); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>
    /// Writes the whole record to the file at <see cref="Env.saveLocation"/>: to a temporary file beside it
    /// first, then moved over the old one, so the last good save survives a failed or interrupted write.
    /// Answers whether the file was written; a failure is logged and told to the player.
    /// </summary>
    public bool SaveGame()
    {
        var save = OnSave;
        if (save != null)
            foreach (Action a in save.GetInvocationList())
            {
                try { a(); }
                catch (Exception e) { EngineLog.Exception(e); }
            }

        string path = Env.saveLocation;
        if (keeping != Keeping.onDisk) return false;
        try
        {
            if (string.IsNullOrEmpty(path)) throw new InvalidOperationException("there is no save location");
            if (!SaveKeys.TryGet(out var password, out var salt)) throw new InvalidOperationException("the save keys are missing");
            byte[] data = EncryptData(Encoding.UTF8.GetBytes(SaveJson.ToText(this)), password, salt);
            SaveFile.Replace(path, data);
        }
        catch (Exception e)
        {
            EngineLog.Error("Could not save the game to " + path + ": " + e.Message);
            TellPlayer(SAVE_FAILED);
            return false;
        }
        EngineLog.Log("Saving Game to " + path);
        return true;
    }

    /// <summary>
    /// Reads the save from the file at <see cref="Env.saveLocation"/> (or the instant-app cookie when there is
    /// no file). Without either, or when the stored bytes are no readable save, answers a new save; a bad
    /// file is kept aside with a ".damaged" suffix and the player is told. Never throws.
    /// </summary>
    public static Save LoadSave()
    {
        string path = Env.saveLocation;
        // A field of its own knows none of the campaign's levels: its save names none.
        if (keeping == Keeping.newInMemory) return new Save { levels = [], currentLevel = null };
        if (string.IsNullOrEmpty(path))
        {
            EngineLog.Error("There is no save location; the game starts from a new save");
            return New();
        }
        // One copy of the game at a time writes the data folder; a second one plays without saving.
        if (keeping == Keeping.onDisk && !SaveFile.Lock(Path.GetDirectoryName(Path.GetFullPath(path))))
        {
            keeping = Keeping.inMemory;
            EngineLog.Error("The game is already running on the data folder " + Path.GetDirectoryName(Path.GetFullPath(path)) + "; this copy does not write the save");
            TellPlayer(ALREADY_RUNNING);
        }
        bool fromFile = File.Exists(path);
        byte[] bytes;
        try
        {
            if (fromFile)
            {
                bytes = SaveFile.Read(path, MaxFileBytes);
                EngineLog.Log("Loading Game from " + path);
            }
            else
            {
                bytes = ReadInstantAppCookie();
                if (bytes == null || bytes.Length == 0) return New();
                EngineLog.Log("Loading save file from cache");
            }
        }
        catch (Exception e)
        {
            return Damaged(path, fromFile, e.Message);
        }

        if (!SaveKeys.TryGet(out var password, out var salt))
        {
            // Not the file's fault: it stays where it is, and saving refuses until the keys are back.
            EngineLog.Error("The save cannot be read without its keys; the game starts from a new save");
            return New();
        }
        try
        {
            if (bytes.Length == 0) throw new InvalidDataException("the file is empty");
            return SaveJson.FromText(strictUtf8.GetString(DecryptData(bytes, password, salt)));
        }
        catch (Exception e)
        {
            return Damaged(path, fromFile, e.Message);
        }
    }

    static Save New()
    {
        EngineLog.Log("Creating new save file");
        return new Save();
    }

    static Save Damaged(string path, bool fromFile, string reason)
    {
        string kept = fromFile ? SaveFile.PutAside(path) : null;
        EngineLog.Error("The save " + (fromFile ? path : "from cache") + " cannot be read (" + reason + ")"
            + (kept != null ? "; it is kept as " + kept : "") + "; the game starts from a new save");
        TellPlayer(SAVE_DAMAGED);
        return New();
    }

    /// <summary>
    /// The data an instant edition of the game leaves for the installed one. The desktop has no instant
    /// edition, so there is never any.
    /// </summary>
    static byte[] ReadInstantAppCookie() => [];

    internal static byte[] EncryptData(byte[] data, byte[] password, byte[] salt)
    {
        using var aes = Aes.Create();
        GetKey(aes, password, salt);
        using var encryptor = aes.CreateEncryptor();
        return encryptor.TransformFinalBlock(data, 0, data.Length);
    }

    internal static byte[] DecryptData(byte[] cryptoData, byte[] password, byte[] salt)
    {
        using var aes = Aes.Create();
        GetKey(aes, password, salt);
        using var decryptor = aes.CreateDecryptor();
        return decryptor.TransformFinalBlock(cryptoData, 0, cryptoData.Length);
    }

    /// <summary>AES-256-CBC, PKCS #7; key and IV are the first 32 and next 16 bytes of one PBKDF2-HMAC-SHA1 stream.</summary>
    static void GetKey(Aes _algorithm, byte[] password, byte[] salt)
    {
        _algorithm.KeySize = 256;
        _algorithm.Mode = CipherMode.CBC;
        _algorithm.Padding = PaddingMode.PKCS7;
        int keyBytes = _algorithm.KeySize / 8, ivBytes = _algorithm.BlockSize / 8;
        byte[] stream = Rfc2898DeriveBytes.Pbkdf2(password, salt, Iterations, HashAlgorithmName.SHA1, keyBytes + ivBytes);
        _algorithm.Key = stream[..keyBytes];
        _algorithm.IV = stream[keyBytes..];
    }
}
