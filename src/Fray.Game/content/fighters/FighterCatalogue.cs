/*
 * Holds a fixed table of fighter looks, one row per kind, filled once when the class is first used
 * and read through Find or by walking the array. The small helpers above the table shorten its
 * rows: C parses colours, Item, Wear and Hat each make one accessory, and Set groups accessories
 * for one bone. Besides colours and body measures, a row carries the strike, attackIsTrigger and
 * skills values that correspond to the parameters of FighterAnimators.For, so editing a row can
 * change which animator states a fighter needs and not just its appearance.
 */
using Fray.Engine;

namespace Fray.Game;

/// <summary>The looks of every fighter kind: seven enemies, eight friendly fighters and three legends.</summary>
public static class FighterCatalogue
{
    /// <summary>
    /// Runs while the table is being filled, so a colour string that made Color.Hex throw would
    /// fail the whole class at its first use, and not only the one fighter that has it.
    /// </summary>
    static Color C(string hex) => Color.Hex(hex);
    /// <summary>
    /// The name tells apart the sets of one fighter, such as "knife" and "gun"; a fighter with a
    /// single set calls it "default". In the table, strikes is true just for fighters whose own
    /// weapon is None, such as the Businessman with his briefcase. The Cook's and Worker's
    /// left-hand sets pass false, as those two already hold a pan and a wrench. Items keep the
    /// order in which they are passed.
    /// </summary>
    static AccessorySetLook Set(string name, HumanBone bone, bool strikes, params AccessoryLook[] items) => new(name, bone, strikes, items);
    /// <summary>
    /// Makes an accessory that is a weapon or tool, leaving hat and gear at the defaults of
    /// AccessoryLook. In each set of the table the first item omits index and price, so both are 0,
    /// and the second gives both, as the umbrella does with 5 and 500. The non-zero indices are all
    /// different, so a new item should not reuse one.
    /// </summary>
    static AccessoryLook Item(string id, WeaponKind w, string color, float index = 0, long price = 0) => new(id, w, C(color), index, price);
    /// <summary>
    /// Makes an accessory that is a piece of outfit, such as a tabard or cape. The arguments are
    /// positional and gear comes after the hat, so HatKind.None has to be passed to reach it.
    /// </summary>
    static AccessoryLook Wear(string id, Outfit gear, string color, float index = 0, long price = 0) => new(id, WeaponKind.None, C(color), index, price, HatKind.None, gear);
    /// <summary>
    /// Makes an accessory that is headgear: the weapon is None and the gear is left at its default.
    /// The hat here is separate from the fighter's own hat field, which the Boxer, for one, sets to
    /// None.
    /// </summary>
    static AccessoryLook Hat(string id, HatKind h, string color, float index = 0, long price = 0) => new(id, WeaponKind.None, C(color), index, price, h);

    /// <summary>
    /// A row sets only what differs from the defaults of FighterLook, so changing a default there
    /// alters each row that leaves the field out. Kinds are matched as exact strings, so
    /// "FriendlySoilder" must keep its spelling wherever it is used. Bow rows needn't set
    /// attackIsTrigger, because FighterAnimators.For forces it to false for them. An off-hand
    /// shield is only a look: the Knight has one without FighterSkills.Shield, while the King has
    /// both and so gets the "Shield" state. The Super Hero's Stab strike and Stab skill don't
    /// clash, since the animator names those states "Strike" and "Stab".
    /// </summary>
    public static readonly FighterLook[] all =
    {
        // ---- enemies ----
        new() { kind = "EnemyNoob", label = "Noob", side = FighterSide.Enemy, height = 0.95f, bulk = 0.85f,
            shirt = C("#7FB77E"), pants = C("#4F6D9A"), hat = HatKind.None, skin = C("#F2C9A0"),
            weapon = WeaponKind.Club, weaponColor = C("#8B5A2B"), strike = StrikeKind.Swing, attackIsTrigger = false },
        new() { kind = "EnemyGangster", label = "Gangster", side = FighterSide.Enemy, height = 1.02f,
            shirt = C("#22252B"), pants = C("#22252B"), accent = C("#B22222"), hat = HatKind.Fedora, hair = C("#1A1A1A"),
            outfit = Outfit.Tie | Outfit.Shades | Outfit.LongSleeves, weapon = WeaponKind.Bat, weaponColor = C("#D9B77E") },
        new() { kind = "EnemyPrisoner", label = "Prisoner", side = FighterSide.Enemy,
            shirt = C("#F07A1A"), pants = C("#F07A1A"), accent = C("#222222"), hat = HatKind.None, skin = C("#D6A27A"),
            outfit = Outfit.Stripes | Outfit.LongSleeves, weapon = WeaponKind.Knife, weaponColor = C("#B8C0C8"), strike = StrikeKind.Stab },
        new() { kind = "EnemyStrong", label = "Strongman", side = FighterSide.Enemy, height = 1.15f, bulk = 1.6f, headScale = 0.9f, mass = 110,
            shirt = C("#C0392B"), pants = C("#2D2D2D"), hat = HatKind.None, skin = C("#C68863"), outfit = Outfit.Bare | Outfit.Beard | Outfit.Belt,
            hair = C("#2A1A10"), accent = C("#6B4423"), weapon = WeaponKind.Fists, strike = StrikeKind.Punch, attackIsTrigger = false },
        new() { kind = "EnemyThief", label = "Thief", side = FighterSide.Enemy, height = 0.97f, bulk = 0.9f,
            shirt = C("#3D2B56"), pants = C("#1E1E28"), accent = C("#111111"), hat = HatKind.Beanie, outfit = Outfit.Mask | Outfit.LongSleeves,
            weapon = WeaponKind.Knife, weaponColor = C("#D0D4DA"), strike = StrikeKind.Stab },
        new() { kind = "EnemyArcher", label = "Archer", side = FighterSide.Enemy,
            shirt = C("#2F5D2F"), pants = C("#5A4630"), accent = C("#24472A"), hat = HatKind.Hood, outfit = Outfit.Belt,
            weapon = WeaponKind.None, offHand = WeaponKind.Bow, weaponColor = C("#7A4E24"), strike = StrikeKind.Bow },
        new() { kind = "DeepDarkFantasy", label = "Deep Dark Fantasy", side = FighterSide.Enemy, height = 1.1f, bulk = 1.35f, mass = 95,
            shirt = C("#1B1B1B"), pants = C("#1B1B1B"), accent = C("#3A3A3A"), hat = HatKind.BikerCap, skin = C("#E0A98A"),
            outfit = Outfit.Vest | Outfit.Shades | Outfit.Belt | Outfit.Gloves, weapon = WeaponKind.Chain, weaponColor = C("#9EA4AC") },

        // ---- friendly fighters ----
        new() { kind = "FriendlyBoxer", label = "Boxer", side = FighterSide.Friendly, bulk = 1.2f,
            shirt = C("#E8B894"), pants = C("#D62828"), accent = C("#D62828"), hat = HatKind.None, hair = C("#2A1A10"), shoes = C("#EEEEEE"),
            outfit = Outfit.Bare | Outfit.Shorts | Outfit.Gloves, weapon = WeaponKind.Fists, strike = StrikeKind.Punch,
            accessorySets = new[] { Set("default", HumanBone.Head, false, Hat("item_headband_red", HatKind.Headband, "#D62828"), Hat("item_cap_blue", HatKind.Cap, "#1F6FD1", 2, 300)) } },
        new() { kind = "FriendlyBusinessman", label = "Businessman", side = FighterSide.Friendly,
            shirt = C("#5B6270"), pants = C("#3E434D"), accent = C("#1F4FA0"), hat = HatKind.Hair, outfit = Outfit.Tie | Outfit.LongSleeves,
            weapon = WeaponKind.None, strike = StrikeKind.Swing, attackIsTrigger = false,
            accessorySets = new[] { Set("default", HumanBone.RightHand, true, Item("item_briefcase", WeaponKind.Briefcase, "#5A3A1E"), Item("item_umbrella", WeaponKind.Umbrella, "#222222", 5, 500)) } },
        new() { kind = "FriendlyCook", label = "Cook", side = FighterSide.Friendly, bulk = 1.25f,
            shirt = C("#F5F5F5"), pants = C("#2F2F2F"), accent = C("#FFFFFF"), hat = HatKind.ChefHat, outfit = Outfit.Apron,
            weapon = WeaponKind.Pan, weaponColor = C("#2B2B2B"),
            accessorySets = new[] { Set("default", HumanBone.LeftHand, false, Item("item_rolling_pin", WeaponKind.Club, "#D2B48C"), Item("item_cleaver", WeaponKind.Cleaver, "#C8CDD2", 4, 400)) } },
        new() { kind = "FriendlyHunter", label = "Hunter", side = FighterSide.Friendly,
            shirt = C("#6B7F3A"), pants = C("#6E5B3E"), accent = C("#D35400"), hat = HatKind.None, outfit = Outfit.Vest,
            weapon = WeaponKind.None, offHand = WeaponKind.Bow, weaponColor = C("#5C3A1A"), strike = StrikeKind.Bow,
            accessorySets = new[] { Set("default", HumanBone.Head, false, Hat("item_cap_orange", HatKind.Cap, "#D35400"), Hat("item_hood_green", HatKind.Hood, "#3F5F2A", 7, 300)) } },
        new() { kind = "FriendlyKnight", label = "Knight", side = FighterSide.Friendly, bulk = 1.15f, mass = 85,
            shirt = C("#B8C2CC"), pants = C("#8E99A4"), accent = C("#1F4FA0"), hat = HatKind.KnightHelmet, outfit = Outfit.Armor | Outfit.LongSleeves,
            shoes = C("#8E99A4"), weapon = WeaponKind.Sword, weaponColor = C("#DDE3E8"), offHand = WeaponKind.Shield,
            accessorySets = new[] { Set("default", HumanBone.Chest, false, Wear("item_tabard_blue", Outfit.Tabard, "#1F4FA0"), Wear("item_tabard_red", Outfit.Tabard, "#A93226", 13, 600)) } },
        new() { kind = "FriendlySoilder", label = "Soldier", side = FighterSide.Friendly,
            shirt = C("#5B6B3A"), pants = C("#4B5A30"), accent = C("#4B5A30"), hat = HatKind.Helmet, outfit = Outfit.Belt | Outfit.LongSleeves,
            weapon = WeaponKind.None, offHand = WeaponKind.Rifle, weaponColor = C("#2B2B2B"), skills = FighterSkills.Gun },
        new() { kind = "FriendlySurferDude", label = "Surfer Dude", side = FighterSide.Friendly, height = 1.03f,
            shirt = C("#19B5A5"), pants = C("#F39C12"), accent = C("#F7DC6F"), hat = HatKind.LongHair, hair = C("#F4D35E"), skin = C("#D9A066"),
            outfit = Outfit.Shorts | Outfit.Shades, shoes = C("#D9A066"), weapon = WeaponKind.None, attackIsTrigger = false,
            accessorySets = new[] { Set("default", HumanBone.RightHand, true, Item("item_surfboard", WeaponKind.Surfboard, "#FF6F61"), Item("item_paddle", WeaponKind.Paddle, "#A0522D", 3, 400)) } },
        new() { kind = "FriendlyWorker", label = "Worker", side = FighterSide.Friendly, bulk = 1.1f,
            shirt = C("#3B6FB6"), pants = C("#2C4F86"), accent = C("#F1C40F"), hat = HatKind.HardHat, outfit = Outfit.Vest | Outfit.Belt,
            weapon = WeaponKind.Wrench, weaponColor = C("#9AA3AD"),
            accessorySets = new[] { Set("default", HumanBone.LeftHand, false, Item("item_shovel", WeaponKind.Shovel, "#7F8C8D"), Item("item_hammer", WeaponKind.Hammer, "#5D4037", 9, 400)) } },

        // ---- legends ----
        new() { kind = "LegendKing", label = "King", side = FighterSide.Legendary, height = 1.05f, bulk = 1.2f, mass = 85,
            shirt = C("#8E1B2E"), pants = C("#5B1120"), accent = C("#E2B33C"), hat = HatKind.Crown, outfit = Outfit.Beard | Outfit.Belt | Outfit.LongSleeves,
            hair = C("#D8D8D8"), weapon = WeaponKind.Sword, weaponColor = C("#F0D77A"), offHand = WeaponKind.Shield, skills = FighterSkills.Shield,
            accessorySets = new[] { Set("default", HumanBone.Chest, false, Wear("item_cape_red", Outfit.Cape, "#B03A2E"), Wear("item_cape_purple", Outfit.Cape, "#6C3483", 11, 800)) } },
        new() { kind = "LegendKungfuMaster", label = "Kung-fu Master", side = FighterSide.Legendary, bulk = 0.95f,
            shirt = C("#1C1C1C"), pants = C("#1C1C1C"), accent = C("#C0392B"), hat = HatKind.Headband, outfit = Outfit.Belt | Outfit.Beard | Outfit.LongSleeves,
            hair = C("#EEEEEE"), shoes = C("#1C1C1C"), weapon = WeaponKind.None, strike = StrikeKind.Stab, skills = FighterSkills.Gun,
            accessorySets = new[]
            {
                Set("knife", HumanBone.RightHand, true, Item("item_combat_knife", WeaponKind.Knife, "#D0D4DA"), Item("item_dagger", WeaponKind.Knife, "#E2B33C", 8, 600)),
                Set("gun", HumanBone.LeftHand, true, Item("item_pistol", WeaponKind.Pistol, "#2B2B2B"), Item("item_revolver", WeaponKind.Pistol, "#BFC5CC", 10, 900)),
            } },
        new() { kind = "LegendSuperHero", label = "Super Hero", side = FighterSide.Legendary, height = 1.08f, bulk = 1.25f, mass = 90,
            shirt = C("#1F4FD1"), pants = C("#1F4FD1"), accent = C("#D62828"), hat = HatKind.HeroMask, outfit = Outfit.Cape | Outfit.Belt | Outfit.LongSleeves,
            hair = C("#1A1A1A"), shoes = C("#D62828"), weapon = WeaponKind.None, strike = StrikeKind.Stab, skills = FighterSkills.Stab,
            accessorySets = new[]
            {
                Set("knife", HumanBone.LeftHand, true, Item("item_star_knife", WeaponKind.Knife, "#F1C40F"), Item("item_laser_knife", WeaponKind.Knife, "#E74C3C", 14, 700)),
                Set("spear", HumanBone.RightHand, true, Item("item_spear", WeaponKind.Spear, "#BFC5CC"), Item("item_trident", WeaponKind.Spear, "#E2B33C", 16, 900)),
            } },
    };

    /// <summary>
    /// Scans the table from the start and returns the first row whose kind matches exactly,
    /// including case, so a second row with the same kind would never be found. An unknown or null
    /// kind gives the default value instead of an exception, so callers have to check the result.
    /// The scan is linear, which matters little for a table this short.
    /// </summary>
    public static FighterLook Find(string kind) => Array.Find(all, l => l.kind == kind);
}
