namespace Fray.Game;

/// <summary>
/// What the player has of one fighter type: unlocked, bought, and the state of each of its accessory sets.
/// Each fighter type has its own kind of record so that the save names them one by one.
/// </summary>
public abstract class UnitSave
{
    public bool unlock;
    public bool purchased;
    /// <summary>One entry per accessory set of the fighter, made the first time the set is used.</summary>
    public AccessorySave[] set;
}

public sealed class BusinessManSave : UnitSave { }
public sealed class BoxerSave : UnitSave { }
public sealed class KnightSave : UnitSave { }
public sealed class HunterSave : UnitSave { }
public sealed class MasterSave : UnitSave { }
public sealed class SuperheroSave : UnitSave { }
public sealed class KingSave : UnitSave { }
public sealed class SoilderSave : UnitSave { }
public sealed class WorkerSave : UnitSave { }
public sealed class CookSave : UnitSave { }
public sealed class SurferDudeSave : UnitSave { }

/// <summary>The player's state of one accessory set: what is equipped, unlocked and bought.</summary>
public sealed class AccessorySave
{
    /// <summary>Id of the equipped accessory; change it through <see cref="accessory"/>.</summary>
    internal string _accessory;
    /// <summary>The set's name.</summary>
    public string name;
    /// <summary>Ids of the unlocked accessories, in unlocking order, without repeats.</summary>
    public string[] unlocked = [];
    /// <summary>Ids of the owned accessories, in order of acquisition, without repeats.</summary>
    public string[] purchased = [];

    Action<string> _onSetAccessory;

    /// <summary>Raised with the previously equipped id whenever another accessory is equipped.</summary>
    public event Action<string> onSetAccessory
    {
        add => SaveEvents.Add(ref _onSetAccessory, value);
        remove => SaveEvents.Remove(ref _onSetAccessory, value);
    }

    /// <summary>The equipped accessory's id; equipping another one raises <see cref="onSetAccessory"/>.</summary>
    public string accessory
    {
        get => _accessory;
        set
        {
            if (value == _accessory) return;
            var previous = _accessory;
            _accessory = value;
            _onSetAccessory?.Invoke(previous);
        }
    }
}

/// <summary>The player's progress in one level.</summary>
public sealed class LevelSave
{
    /// <summary>The level's scene-object name.</summary>
    public string name;
    public bool unlocked;
    /// <summary>Best money result.</summary>
    public long moneyEarned;
    /// <summary>Best star count.</summary>
    public int stars;
    public bool adsHalfPrice;
    public bool HPBuff;
    public bool damageBuff;
}

/// <summary>Subscribing to the save's events from any thread: a compare-and-swap loop on the delegate field.</summary>
static class SaveEvents
{
    public static void Add<T>(ref T field, T handler) where T : Delegate
    {
        T seen, next;
        do { seen = field; next = (T)Delegate.Combine(seen, handler); }
        while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }

    public static void Remove<T>(ref T field, T handler) where T : Delegate
    {
        T seen, next;
        do { seen = field; next = (T)Delegate.Remove(seen, handler); }
        while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }
}
