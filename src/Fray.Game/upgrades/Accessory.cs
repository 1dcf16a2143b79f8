using System.Globalization;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// A piece of equipment on a fighter: it gives the fighter's strikes their detector, unlocks with the
/// campaign, is bought with coins, and falls off as a loose object when the fighter dies.
/// </summary>
public abstract class Accessory : Behaviour
{
    public string id = "";
    public float _index;
    public SceneObject dropItem;
    public Detector _detector;
    public long _price;
    public Sprite _avatar;
    [NonSerialized] bool unlockMark, purchaseMark;

    public virtual string desc => "";
    public string ID => id;
    public Detector detector => _detector;
    public float index => _index;
    public long price => _price;
    public Sprite avatar => _avatar;
    public bool unlocked => unlockMark;
    public bool purchased => purchaseMark;

    public virtual void OnActive() { }
    public virtual void OnDeactive() { }

    public void Unlock() => unlockMark = true;
    public void Purchase() => purchaseMark = true;

    /// <summary>A loose copy of the drop item where the accessory is now, or nothing.</summary>
    public SceneObject Drop()
    {
        if (!dropItem.Exists()) return null;
        var copy = (scene ?? Scene.current).Instantiate(dropItem);
        copy.transform.SetPositionAndRotation(dropItem.transform.position, dropItem.transform.rotation);
        copy.transform.localScale = dropItem.transform.localScale;
        return copy;
    }
}

public class BoxerAccessory : Accessory { }
public class BusinessmanUpgrades : Accessory { }
public class CookAccessory : Accessory { }
public class HunterAccessory : Accessory { }
public class KnightAccessory : Accessory { }
public class WorkerAccessory : Accessory { }
public class KingAccessory : Accessory { }
public class SuperheroAccessory : Accessory { }

/// <summary>The surfer dude's weapons add damage to its strikes.</summary>
public class SurferDudeAccessory : Accessory
{
    public int _addDMG;
    public int addDMG => _addDMG;
    public override string desc => (Env.localization?.GetString("u_dmg") ?? "") + " +" + addDMG.ToString(CultureInfo.InvariantCulture);
}

public class MasterAccessory : Accessory
{
    public ParticleEffect smoke;

    public void Shoot()
    {
        if (smoke.Exists()) smoke.Play();
    }
}
