using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>Marks a scene object as a friendly fighter.</summary>
public abstract class UnitMe : Behaviour { }

/// <summary>
/// The base of every friendly fighter kind. As a roster entry it carries identity, price, cost, unlock
/// threshold and accessory sets, with its unlock and purchase state in the save; as a battle instance it
/// finds its body, binds its gear and drops it when it dies.
/// </summary>
public abstract class Unit : Behaviour
{
    [NonSerialized] public Dictionary<string, IAccessorySet> setLibrary = new();
    [NonSerialized] public int count;
    [NonSerialized] Unit _templateUnit;
    [NonSerialized] public bool playing;
    [NonSerialized] HumanBase _human;
    [NonSerialized] FriendlyBase _baseUnit;
    public Sprite avatar;
    public string unitNameID = "";
    public bool legendary;
    public string trial = "";
    public int _price;
    public int cost = 10;
    public float index;

    public Unit templateUnit { get => _templateUnit; set => _templateUnit = value; }
    public HumanBase human => _human ??= GetComponent<HumanBase>();
    public FriendlyBase baseUnit => _baseUnit ??= GetComponent<FriendlyBase>();

    /// <summary>The kind's accessory sets, or none.</summary>
    public abstract IAccessorySet[] accessorySets { get; }
    /// <summary>The kind's record in the save.</summary>
    public abstract UnitSave save { get; }

    public virtual bool unlocked
    {
        get => save?.unlock ?? false;
        protected set { if (save != null) save.unlock = value; }
    }

    public virtual bool purchased => save?.purchased ?? false;
    public virtual float price => _price;
    public virtual string currency => Env.localization?.GetString("u_currency") ?? "";

    /// <summary>
    /// Makes a battle instance of this template standing at <paramref name="position"/>, turned by
    /// <paramref name="rotation"/>, and returns its unit (none for kinds never fielded; a legend already
    /// on the field is that one, where it stands).
    /// </summary>
    public abstract Unit Create(Vector3 position, Quaternion rotation);

    /// <summary>A copy of the template's whole scene object, alive where it stands.</summary>
    protected Unit Copy(Vector3 position, Quaternion rotation) => scene.Instantiate(this, position, rotation);

    public IAccessorySet GetAccessories(string setName) =>
        setName != null && setLibrary.TryGetValue(setName, out var set) ? set : null;

    public override void Start()
    {
        _ = human;
        _ = baseUnit;
        if (human != null) human.onKill += DropAccessories;
        TrueInit();
    }

    /// <summary>A fighter that is gone stops following its accessories' save records.</summary>
    public override void OnDestroy()
    {
        foreach (var set in setLibrary.Values) set.Release();
    }

    /// <summary>The roster list's initialisation of a template (or a hero's unit).</summary>
    public void Init()
    {
        _templateUnit = this;
        TrueInit();
    }

    /// <summary>Marks the fighter the player controls, before its start-up.</summary>
    public void SetHero() => playing = true;

    /// <summary>Listens for unlocked levels: they unlock this fighter and its accessories.</summary>
    public void SetUnlock()
    {
        LevelControl.onLevelUnlocked -= OnLevelUnlocked; // once, however often it is asked
        LevelControl.onLevelUnlocked += OnLevelUnlocked;
    }

    void TrueInit()
    {
        if (!playing && _templateUnit == null) Env.levelControl?.currentMap?.AddUnit(this);

        setLibrary = new Dictionary<string, IAccessorySet>();
        var sets = accessorySets;
        if (sets != null)
            foreach (var s in sets)
                if (s != null && s.name != null) setLibrary[s.name] = s;

        var record = save;
        var stored = new Dictionary<string, AccessorySave>();
        var order = new List<string>();
        if (record?.set != null)
            foreach (var a in record.set)
            {
                if (a == null || a.name == null) continue;
                if (!stored.ContainsKey(a.name)) order.Add(a.name);
                stored[a.name] = a;
            }
        if (sets == null || sets.Length == 0) return;
        if (record == null)
        {
            Lgme.Exception("No save record for the accessories of " + name);
            return;
        }

        bool added = false;
        foreach (var s in sets)
        {
            if (s == null || s.count == 0 || s.name == null) continue;
            if (!stored.TryGetValue(s.name, out var state))
            {
                state = new AccessorySave { name = s.name };
                stored[s.name] = state;
                order.Add(s.name);
                added = true;
            }
            s.Init(this, state);
        }
        if (added) record.set = order.Select(n => stored[n]).ToArray();
    }

    /// <summary>At death the worn accessories fly off with the ragdoll's impulse per unit of mass.</summary>
    void DropAccessories(Vector3 force, ForceMode mode, float totalMass)
    {
        foreach (var set in setLibrary.Values)
        {
            var accessory = set?.active;
            if (!accessory.Exists()) continue;
            // The drop item itself falls (it waits switched off on the live model, which a fighter keeps no
            // more once it has died): no copy is made for a death.
            var loose = accessory.dropItem;
            if (!loose.Exists()) continue;
            accessory.dropItem = null;
            var scale = loose.transform.localScale;
            loose.transform.SetParent(transform.root, true);
            loose.transform.localScale = scale;
            // A body joins the physics world only when its object is active, so the push comes after.
            loose.SetActive(true);
            var body = loose.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.isKinematic = false;
                if (totalMass > 0) body.AddForce(force * (body.mass / totalMass), mode);
            }
        }
    }

    void OnLevelUnlocked(Level level)
    {
        if (!this.Exists())
        {
            LevelControl.onLevelUnlocked -= OnLevelUnlocked;
            return;
        }
        if (level == null) return;
        if (!unlocked && level.index > index) unlocked = true;
        foreach (var set in setLibrary.Values)
        {
            if (set == null) continue;
            foreach (var accessory in set.accessories)
            {
                if (accessory == null || accessory.unlocked || !(level.index > accessory.index)) continue;
                set.Unlock(accessory);
                string fighter = unitNameID, item = accessory.ID;
                LevelControl.onLevelLoaded += _ =>
                {
                    var lib = Env.localization;
                    var text = lib.Exists() ? lib.GetString("u_new_upgrade", new object[] { lib.GetString(fighter), lib.GetString(item) }) : null;
                    Env.Query(text ?? "", "yes", null, null, null, null, false);
                };
            }
        }
    }

    /// <summary>Buys the fighter with coins when the balance is strictly above its price.</summary>
    public virtual void Purchase(Action<bool> callback)
    {
        if (purchased)
        {
            callback?.Invoke(false);
            return;
        }
        var coins = Env.save;
        var record = save;
        if (coins != null && record != null && price < coins.coin)
        {
            coins.coin -= (long)price;
            record.purchased = true;
            callback?.Invoke(true);
            coins.SaveGame();
            return;
        }
        if (coins != null && record == null) Lgme.Exception("No save record to buy " + name + " into");
        Env.Query(Env.localization?.GetString("u_no_coin") ?? "", "yes", null, null, null, null, false);
        callback?.Invoke(false);
    }

    /// <summary>The opponents of every friendly fighter: the current map's hostile side.</summary>
    protected static IEnumerable<HumanBase> Opponents() =>
        (IEnumerable<HumanBase>)Env.levelControl?.currentMap?.hostiles ?? Array.Empty<HumanBase>();

    /// <summary>A friendly fighter strikes only enemies: there is no friendly fire.</summary>
    public static HumanBase VictimOf(Rigidbody body) => Helper.GetComponent<Enemy>(body, out var enemy) ? enemy.human : null;
}

/// <summary>Shows whether a placed fighter is selected during preparation.</summary>
public class FriendlyBase : UnitMe
{
    public SceneObject selectIcon;
    public Material material;
    [NonSerialized] public Animator animator;

    public override void Start() => animator = GetComponentInChildren<Animator>();

    public bool selected
    {
        get => selectIcon.Exists() && selectIcon.activeSelf;
        set { if (selectIcon.Exists()) selectIcon.SetActive(value); }
    }

    public Color selectionColor
    {
        get => material?.GetColor("_MainColor") ?? Color.white;
        set => material?.SetColor("_MainColor", value);
    }
}
