/*
 * Keeps one equipment slot of a fighter in step with its save record. Init copies ownership from
 * the record onto the accessories, picks the one to wear and then subscribes to the record's
 * onSetAccessory. From then on equipping goes through the record: UpgradeItemUI writes the new ID
 * there, and SetAccessory swaps the scene objects when the event arrives. Unlock, Purchase and Own
 * mark the accessory and its record together. Release ends the subscription.
 */
using Fray.Engine;

namespace Fray.Game;

/// <summary>One equipment slot of a fighter: alternatives of which exactly one is worn.</summary>
public interface IAccessorySet
{
    string name { get; }
    int count { get; }
    AccessorySave save { get; }
    Accessory[] accessories { get; }
    Accessory active { get; }
    void Init(Unit unit, AccessorySave save);
    void Unlock(Accessory accessory);
    void Purchase(Accessory accessory);
    /// <summary>Stops following the save record (the fighter is gone).</summary>
    void Release();
}

/// <summary>
/// A slot holding accessories of one kind. It wears the equipped accessory when owned and allowed in the
/// current level, otherwise the best owned and allowed one, and failing that its first.
/// </summary>
[Serializable]
public class AccessorySet<T> : IAccessorySet where T : Accessory
{
    public string _name = "default";
    public T[] _accessories = Array.Empty<T>();
    [NonSerialized] T _current;
    [NonSerialized] Dictionary<string, T> library = new();
    [NonSerialized] AccessorySave _save;
    [NonSerialized] Unit unit;

    public string name => _name;
    public int count => _accessories?.Length ?? 0;
    public AccessorySave save => _save;
    /// <summary>
    /// This is the slot's own array, not a copy, and it may hold null entries, which callers skip.
    /// </summary>
    public Accessory[] accessories => _accessories ?? Array.Empty<T>();
    public Accessory active => _current;

    public T current
    {
        get => _current;
        private set
        {
            // Choosing the worn accessory again runs neither hook; otherwise the old one's
            // OnDeactive comes before the new one's OnActive.
            if (ReferenceEquals(value, _current)) return;
            _current?.OnDeactive();
            _current = value;
            _current?.OnActive();
        }
    }

    public void Release()
    {
        if (_save != null) _save.onSetAccessory -= SetAccessory;
    }

    public void Init(Unit unit, AccessorySave save)
    {
        // A set initialised again (the roster is rebuilt) listens to its record once.
        if (_save != null) _save.onSetAccessory -= SetAccessory;
        library = new Dictionary<string, T>();
        _save = save;
        this.unit = unit;
        var purchasedIds = new HashSet<string>(save?.purchased ?? Array.Empty<string>());
        var unlockedIds = new HashSet<string>(save?.unlocked ?? Array.Empty<string>());
        if (_accessories == null || _accessories.Length == 0 || save == null) return;

        // Without a current level this is 0, so accessories with an index above 0 are not worn.
        float levelIndex = Env.levelControl?.currentLevel?.index ?? 0;
        T fallback = _accessories.FirstOrDefault(a => a != null);
        if (fallback == null) return;
        bool found = false;
        foreach (var a in _accessories)
        {
            if (a == null) continue;
            if (purchasedIds.Contains(a.ID)) a.Purchase();
            if (unlockedIds.Contains(a.ID)) a.Unlock();
            if (a.index > levelIndex || !a.purchased) a.sceneObject.SetActive(false);
            else if (a.ID == save.accessory)
            {
                a.sceneObject.SetActive(true);
                current = a;
                found = true;
            }
            else
            {
                a.sceneObject.SetActive(false);
                // Of the owned and allowed accessories the highest index wins: at level 3 with
                // owned indexes 0, 2 and 5, the 5 is ruled out above and 2 replaces 0. A tie keeps
                // the earlier one.
                if (a.index > fallback.index) fallback = a;
            }
            library[a.ID] = a;
        }
        if (!found)
        {
            fallback.sceneObject.SetActive(true);
            current = fallback;
            // Only an empty choice is filled in. A saved accessory that this level does not allow
            // stays in the record, so a later Init can wear it again.
            if (string.IsNullOrEmpty(save.accessory)) save.accessory = fallback.ID;
            Unlock(fallback);
            Own(fallback);
        }
        // Subscribing last keeps the write to save.accessory above from calling back into this
        // half-finished set.
        save.onSetAccessory += SetAccessory;
    }

    void SetAccessory(string previous)
    {
        if (!unit.Exists())
        {
            if (_save != null) _save.onSetAccessory -= SetAccessory;
            return;
        }
        // The old object goes off before the new one comes on, so if both IDs are the same it
        // still ends up active.
        if (previous != null && library.TryGetValue(previous, out var old) && old.Exists()) old.sceneObject.SetActive(false);
        if (_save.accessory != null && library.TryGetValue(_save.accessory, out var next) && next.Exists())
        {
            next.sceneObject.SetActive(true);
            current = next;
        }
    }

    public void Unlock(Accessory accessory)
    {
        if (accessory == null) return;
        accessory.Unlock();
        if (_save != null) _save.unlocked = Append(accessory, _save.unlocked);
    }

    public void Purchase(Accessory accessory)
    {
        if (accessory == null) return;
        var s = Env.save;
        // The balance is not checked here; UpgradeItemUI.Purchase compares coins and price before
        // calling.
        if (s != null) s.coin = s.coin - accessory.price;
        Own(accessory);
    }

    public void Own(Accessory accessory)
    {
        if (accessory == null) return;
        accessory.Purchase();
        if (_save != null) _save.purchased = Append(accessory, _save.purchased);
    }

    static string[] Append(Accessory accessory, string[] array)
    {
        array ??= Array.Empty<string>();
        // An ID already listed returns the same array, so repeated calls add no duplicates.
        if (Array.IndexOf(array, accessory.ID) >= 0) return array;
        var grown = new string[array.Length + 1];
        Array.Copy(array, grown, array.Length);
        grown[^1] = accessory.ID;
        return grown;
    }
}
