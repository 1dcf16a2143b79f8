using Fray.Engine;

namespace Fray.Game;

// The three legendary fighters as their hero versions see them: the single battle instance of each,
// and the gear, effects and numbers the hero versions draw on. They do not fight on their own yet, so
// no fighter template carries them and no list offers them.

/// <summary>A legendary fighter is on the battlefield at most once: as a unit or as the hero, never both.</summary>
public static class Legendary
{
    /// <summary>The instance, made when there is none; making it takes the fighter's other version off the battlefield.</summary>
    public static T Single<T>(ref T instance, Component other, Func<T> make) where T : Component
    {
        if (instance.Exists()) return instance;
        if (other.Exists()) (other.scene ?? Scene.current).Destroy(other.sceneObject);
        return instance = make();
    }
}

/// <summary>The legendary king.</summary>
public class LegendKing : Unit
{
    public AccessorySet<KingAccessory>[] accessories = Array.Empty<AccessorySet<KingAccessory>>();

    static LegendKing _legendUnit;
    /// <summary>The single battle instance of the king as a unit.</summary>
    public static LegendKing legendUnit => _legendUnit;

    static LegendKing() { Scene.created += _ => _legendUnit = null; }

    public override IAccessorySet[] accessorySets => accessories;
    public override UnitSave save => Env.save?.king;
    public override bool purchased => true;

    /// <summary>The king fights at most once: as a unit, or as the hero, never both.</summary>
    public override Unit Create()
        => Legendary.Single(ref _legendUnit, HeroKing.legendHero, () => (LegendKing)Copy());
}

/// <summary>The legendary kung-fu master: a knife and a gun.</summary>
public class LegendKungfuMaster : Unit
{
    public AccessorySet<MasterAccessory> _gun = new(), _knife = new();

    static LegendKungfuMaster _legendUnit;
    public static LegendKungfuMaster legendUnit => _legendUnit;

    static LegendKungfuMaster() { Scene.created += _ => _legendUnit = null; }

    public AccessorySet<MasterAccessory> gun => _gun;
    public AccessorySet<MasterAccessory> knife => _knife;
    public override IAccessorySet[] accessorySets => new IAccessorySet[] { _knife, _gun };
    public override UnitSave save => Env.save?.master;
    public override bool purchased => true;

    public override Unit Create()
        => Legendary.Single(ref _legendUnit, HeroKungfuMaster.legendHero, () => (LegendKungfuMaster)Copy());
}

/// <summary>The legendary super hero: a knife, a spear and a teleport.</summary>
public class LegendSuperHero : Unit
{
    public float teleportTime = 0.5f;
    public int knifeDamage = 1000000;
    public SoundMeta stabSound, teleSound;
    public AccessorySet<SuperheroAccessory> knife = new(), spear = new();
    public ParticleEffect blood, beginFX, footStepFX;

    static LegendSuperHero _legendUnit;
    static readonly int stabHash = Animator.StringToHash("Stab");
    public static LegendSuperHero legendUnit => _legendUnit;
    public static int STAB => stabHash;

    static LegendSuperHero() { Scene.created += _ => _legendUnit = null; }

    public AccessorySet<SuperheroAccessory> spearAccessory => spear;
    public SoundMeta teleportSound => teleSound;
    public int skillDamage => knifeDamage;
    public float teleTime => teleportTime;
    public ParticleEffect launchFX => beginFX;
    public ParticleEffect traceFX => footStepFX;
    public ParticleEffect bloodEffect => blood;
    public SoundMeta goreSound => stabSound;
    public override IAccessorySet[] accessorySets => new IAccessorySet[] { knife, spear };
    public override UnitSave save => Env.save?.superHero;
    public override bool purchased => true;

    public override Unit Create()
        => Legendary.Single(ref _legendUnit, HeroSuperHero.legendHero, () => (LegendSuperHero)Copy());
}
