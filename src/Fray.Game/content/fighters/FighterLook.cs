using Fray.Engine;

namespace Fray.Game;

public enum FighterSide { Enemy, Friendly, Legendary }

/// <summary>What a fighter wears on its head.</summary>
public enum HatKind { None, Hair, LongHair, Fedora, Beanie, Hood, ChefHat, Cap, Helmet, KnightHelmet, HardHat, Crown, Headband, BikerCap, HeroMask }

/// <summary>Clothing and gear beyond shirt and trousers.</summary>
[Flags]
public enum Outfit { None = 0, Tie = 1, Apron = 2, Cape = 4, Stripes = 8, Vest = 16, Belt = 32, Armor = 64, Gloves = 128, Mask = 256, Shades = 512, Beard = 1024, Shorts = 2048, LongSleeves = 4096, Bare = 8192, Tabard = 16384 }

/// <summary>The things a fighter holds.</summary>
public enum WeaponKind { None, Fists, Club, Bat, Knife, Axe, Sword, Pan, Bow, Spear, Pistol, Briefcase, Umbrella, Surfboard, Wrench, Hammer, Rifle, Scepter, Shield, Paddle, Cleaver, Shovel, Crossbow, Chain }

/// <summary>One accessory of a set: its key and what it looks like (a held thing, a hat or a piece of clothing).</summary>
public sealed record AccessoryLook(string id, WeaponKind weapon, Color color, float index = 0, long price = 0, HatKind hat = HatKind.None, Outfit gear = Outfit.None);

/// <summary>
/// One slot of alternative accessories worn on a bone. With <see cref="strikes"/> each accessory is a
/// weapon carrying its own trigger volume; otherwise it is gear and the kind strikes with its main weapon.
/// </summary>
public sealed record AccessorySetLook(string name, HumanBone bone, bool strikes, params AccessoryLook[] items);

/// <summary>
/// The description of one fighter kind, from which the humanoid builder makes its template:
/// proportions, colours, hat, clothes, weapons, the strike and skills its animator plays, and the
/// accessory sets it wears.
/// </summary>
public sealed class FighterLook
{
    public string kind;
    /// <summary>The name shown under the fighter in the gallery.</summary>
    public string label;
    public FighterSide side;
    public float height = 1f;
    public float bulk = 1f;
    public float headScale = 1f;
    public float mass = 70f;
    public Color skin = Color.Hex("#E8B894");
    public Color hair = Color.Hex("#3B2A1E");
    public Color shirt = Color.Hex("#FFFFFF");
    public Color pants = Color.Hex("#3A4A6B");
    public Color shoes = Color.Hex("#2B2B2B");
    /// <summary>Colour of the hat, tie, cape, stripes and other trims.</summary>
    public Color accent = Color.Hex("#C0392B");
    public HatKind hat = HatKind.Hair;
    public Outfit outfit;
    public WeaponKind weapon = WeaponKind.Fists;
    public Color weaponColor = Color.Hex("#8A8F98");
    /// <summary>Something held in the left hand (a shield); <see cref="WeaponKind.Bow"/> goes there too.</summary>
    public WeaponKind offHand = WeaponKind.None;
    public StrikeKind strike = StrikeKind.Swing;
    public bool attackIsTrigger = true;
    public FighterSkills skills;
    public AccessorySetLook[] accessorySets = Array.Empty<AccessorySetLook>();

    public bool shoots => strike == StrikeKind.Bow;

    public RigProportions Proportions()
    {
        var p = new RigProportions { bulk = bulk };
        p.shoulderWidth *= 0.85f + 0.15f * bulk;
        p.hipWidth *= 0.9f + 0.1f * bulk;
        p.headSize *= headScale;
        return p.Scaled(height);
    }
}
