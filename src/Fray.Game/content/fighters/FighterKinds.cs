using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// Gives every fighter template its body, its navigation agent and its kind component, wired to the
/// parts the humanoid builder made, with each kind's numbers. Adding a kind is a line in the table.
/// </summary>
public static class FighterKinds
{
    /// <summary>Tuning of one kind: body, speed, strike and price.</summary>
    public sealed record Tuning(int health, float speed, int damage, float hitDistance, float hitForce,
        float attackTime = 0.45f, float fadeIn = 0.08f, float fadeOut = 0.2f, int cost = 10, int price = 0, float index = 0);

    // A kind that stands still while it strikes (cook, knight, worker) starts its blow only within its
    // weapon's reach; the others keep walking into the target and may start it farther off.
    // Hit forces are impulses on bodies of about 70 kg: a blow knocks a fighter back by a metre or two a
    // second, and the killing blow (five times as hard, spread over the ragdoll) throws it a few metres.
    static readonly Dictionary<string, Tuning> tuning = new()
    {
        ["EnemyNoob"] = new(60, 3.2f, 8, 1.6f, 48),
        ["EnemyGangster"] = new(70, 3.4f, 10, 1.7f, 60),
        ["EnemyPrisoner"] = new(80, 3.3f, 11, 1.7f, 66),
        ["EnemyStrong"] = new(150, 2.8f, 18, 1.9f, 114, attackTime: 0.6f),
        ["EnemyThief"] = new(55, 4.2f, 9, 1.6f, 54, attackTime: 0.35f),
        ["EnemyArcher"] = new(50, 3.0f, 9, 18f, 78),
        ["DeepDarkFantasy"] = new(260, 2.6f, 24, 2.1f, 150, attackTime: 0.7f),
        ["FriendlyBoxer"] = new(80, 3.6f, 12, 1.6f, 120, cost: 20, price: 0, index: 0),
        ["FriendlyBusinessman"] = new(70, 3.4f, 11, 1.8f, 60, cost: 25, price: 800, index: 0),
        ["FriendlyCook"] = new(90, 3.2f, 13, 1.2f, 120, cost: 30, price: 1200, index: 4),
        ["FriendlyHunter"] = new(55, 3.3f, 10, 16f, 90, cost: 35, price: 1500, index: 6),
        ["FriendlyKnight"] = new(140, 2.9f, 16, 1.3f, 120, attackTime: 0.55f, cost: 50, price: 2500, index: 12),
        ["FriendlySoilder"] = new(90, 3.4f, 10, 1.7f, 90, cost: 40, price: 3000, index: 14),
        ["FriendlySurferDude"] = new(85, 3.8f, 12, 1.7f, 90, cost: 30, price: 0, index: 0),
        ["FriendlyWorker"] = new(100, 3.1f, 12, 1.0f, 60, cost: 25, price: 1000, index: 8),
        // The legends are rewards of the campaign's middle: each joins the player when the level after its
        // index is unlocked, owned for nothing but as dear on the budget as a small squad.
        ["LegendKing"] = new(300, 3.0f, 25, 2.0f, 180, attackTime: 0.55f, cost: 150, index: 7),
        ["LegendKungfuMaster"] = new(220, 4.4f, 20, 1.8f, 150, cost: 130, index: 10),
        ["LegendSuperHero"] = new(260, 4.0f, 22, 1.9f, 165, cost: 140, index: 13),
    };

    /// <summary>The lower-case names players type for the friendly kinds.</summary>
    public static readonly Dictionary<string, string> armyNames = new()
    {
        ["boxer"] = "FriendlyBoxer", ["businessman"] = "FriendlyBusinessman", ["cook"] = "FriendlyCook",
        ["hunter"] = "FriendlyHunter", ["knight"] = "FriendlyKnight", ["worker"] = "FriendlyWorker",
        ["surferdude"] = "FriendlySurferDude", ["soldier"] = "FriendlySoilder",
        ["king"] = "LegendKing", ["master"] = "LegendKungfuMaster", ["superhero"] = "LegendSuperHero",
    };

    /// <summary>Language keys of the fighters' names.</summary>
    static readonly Dictionary<string, string> nameKeys = new()
    {
        ["FriendlyBoxer"] = "unit_boxer", ["FriendlyBusinessman"] = "unit_businessman", ["FriendlyCook"] = "unit_cook",
        ["FriendlyHunter"] = "unit_hunter", ["FriendlyKnight"] = "unit_knight", ["FriendlySoilder"] = "unit_soldier",
        ["FriendlySurferDude"] = "unit_surfer_dude", ["FriendlyWorker"] = "unit_worker",
        ["LegendKing"] = "unit_king", ["LegendKungfuMaster"] = "unit_kungfu_master", ["LegendSuperHero"] = "unit_super_hero",
        ["EnemyNoob"] = "enemy_noob", ["EnemyGangster"] = "enemy_gangster", ["EnemyPrisoner"] = "enemy_prisoner", ["EnemyStrong"] = "enemy_strong",
        ["EnemyThief"] = "enemy_thief", ["EnemyArcher"] = "enemy_archer", ["DeepDarkFantasy"] = "enemy_deep_dark_fantasy",
    };

    /// <summary>The language key of a kind's name; the kind itself for one without.</summary>
    public static string NameKey(string kind) => nameKeys.TryGetValue(kind, out var key) ? key : kind;

    /// <summary>The kinds the player may take as hero, and whether each is offered only as a hero.</summary>
    static readonly Dictionary<string, (Type hero, bool heroOnly)> heroKinds = new()
    {
        ["FriendlySurferDude"] = (typeof(HeroSurferDude), true),
        ["FriendlySoilder"] = (typeof(HeroSoilder), true),
        ["LegendKing"] = (typeof(HeroKing), false),
        ["LegendKungfuMaster"] = (typeof(HeroKungfuMaster), false),
        ["LegendSuperHero"] = (typeof(HeroSuperHero), false),
    };

    public static Tuning TuningOf(string kind) => tuning.TryGetValue(kind, out var t) ? t : null;

    /// <summary>Attaches the components of every kind that has a component type; returns the templates.</summary>
    public static FighterTemplates Attach(FighterTemplates all)
    {
        var arrow = all.arrow;
        if (arrow != null && arrow.GetComponent<Arrow>() == null)
        {
            var a = arrow.AddComponent<Arrow>();
            a.rig = arrow.GetComponent<Rigidbody>();
        }
        foreach (var t in all.ordered) Attach(t, all);
        return all;
    }

    static void Attach(FighterTemplate t, FighterTemplates all)
    {
        var type = Type.GetType("Fray.Game." + t.kind);
        var tune = TuningOf(t.kind);
        if (type == null || tune == null) return; // a kind whose behaviour is not in the game yet keeps its bare body
        var root = t.root;

        var agent = root.AddComponent<NavAgent>();
        agent.speed = tune.speed;
        agent.acceleration = 14f;
        agent.angularSpeed = 540f;
        // A little narrower than the body: fighters keep apart by their bodies, and a crowded agent, which
        // stands aside four radii short of its goal, still comes within every weapon's reach.
        agent.radius = 0.25f;
        agent.stoppingDistance = 0.3f;

        var body = root.AddComponent<HumanBase>();
        body.dependency.animator = t.animator;
        body.liveCollider = t.liveCollider;
        body.ragdollLocation = t.ragdollLocation;
        body.blood = t.blood?.GetComponent<ParticleEffect>();
        body.bloodstain = new List<SceneObject>(all.bloodstains);
        body.bloodstainDistance = 1.2f;
        body.cfg.health = tune.health;
        body.cfg.invincibleTime = 1f;
        body.cfg.runAnimationSpeed = 1f / Math.Max(0.5f, tune.speed) * 1.2f;
        var clips = SoundBank.clips;
        body.cfg.attack = new List<AudioClip> { clips.punch, clips.blunt, clips.blade };
        body.cfg.hurt = SoundBank.Meta(clips.hurt[0]);
        body.cfg.dead = SoundBank.Meta(clips.death[t.kind.Sum(c => c) & 1]);

        if (t.arrowSocket != null && t.model.GetComponent<ArrowSocket>() == null)
            t.model.AddComponent<ArrowSocket>().socket = t.arrowSocket;
        var detector = t.detector != null ? t.detector.GetComponent<Detector>() ?? t.detector.AddComponent<Detector>() : null;

        if (typeof(Enemy).IsAssignableFrom(type)) root.AddComponent<EnemyBase>();
        if (typeof(Unit).IsAssignableFrom(type)) root.AddComponent<FriendlyBase>().selectIcon = SelectionRing(root.transform);
        var kind = root.AddComponent(type);
        var animation = new CrosslayerAnimation { attackStartTransmitTime = tune.fadeIn, attackTime = tune.attackTime, attackEndTransmitTime = tune.fadeOut };

        switch (kind)
        {
            case MeleeEnemy m:
                (m.damage, m.hitDistance, m.hitForce, m.attackAnimation, m.detector) = (tune.damage, tune.hitDistance, tune.hitForce, animation, detector);
                break;
            case EnemyArcher a:
                (a.damage, a.hitDistance, a.hitForce, a.attackAnimation) = (tune.damage, tune.hitDistance, tune.hitForce, animation);
                a.arrow = all.arrow?.GetComponent<Arrow>();
                a.arrowLocation = t.muzzle;
                a.shootVelocity = 24f;
                a.shootTime = 0.6f;
                a.shootCompensate = 0.6f;
                a.shootExtend = 8f;
                break;
            case FriendlyHunter h:
                (h.damage, h.hitDistance, h.hitForce, h.attackAnimation) = (tune.damage, tune.hitDistance, tune.hitForce, animation);
                h.arrow = all.arrow?.GetComponent<Arrow>();
                h.arrowLocation = t.muzzle;
                h.shootVelocity = 24f;
                h.shootExtend = 8f;
                break;
            case MeleeUnit u:
                (u.damage, u.hitDistance, u.hitForce, u.attackAnimation) = (tune.damage, tune.hitDistance, tune.hitForce, animation);
                break;
            case LegendKing k:
                (k.damage, k.hitDistance, k.hitForce, k.attackAnimation, k.detector) = (tune.damage, tune.hitDistance, tune.hitForce, animation, detector);
                break;
            case LegendKungfuMaster m:
                (m.damage, m.hitDistance, m.hitForce, m.attackAnimation) = (tune.damage, tune.hitDistance, tune.hitForce, animation);
                m.gunSound = SoundBank.Meta(clips.arrow, volume: 0.9f);
                break;
            case LegendSuperHero h:
                (h.damage, h.hitDistance, h.hitForce, h.attackAnimation) = (tune.damage, tune.hitDistance, tune.hitForce, animation);
                h.stabAnimation = new CrosslayerAnimation { attackStartTransmitTime = tune.fadeIn, attackTime = 0.5f, attackEndTransmitTime = tune.fadeOut };
                h.skillCooldown = 6;
                h.stabSound = SoundBank.Meta(clips.blade);
                h.teleSound = SoundBank.Meta(clips.teleport, spatialBlend: 0, volume: 0.8f);
                h.blood = body.blood;
                h.beginFX = Effect(root.transform, "Launch", ParticlePreset.Smoke);
                h.footStepFX = Effect(root.transform, "Trace", ParticlePreset.Dust);
                break;
        }

        if (kind is Unit unit)
        {
            unit.cost = tune.cost;
            unit._price = tune.price;
            unit.index = tune.index;
            unit.unitNameID = nameKeys.TryGetValue(t.kind, out var key) ? key : "";
            unit.avatar = Sprite.Portrait(root);
            unit.legendary = t.look.side == FighterSide.Legendary;
            BindAccessories(unit, t, detector);
            if (heroKinds.TryGetValue(t.kind, out var heroKind))
            {
                var hero = (Hero)root.AddComponent(heroKind.hero);
                hero._unit = unit;
                hero._heroOnly = heroKind.heroOnly;
                if (hero is HeroSurferDude surfer)
                {
                    surfer.hitAnimation = animation;
                    (surfer.hitForce, surfer._damage) = (tune.hitForce, tune.damage);
                    surfer.fistSound = SoundBank.Meta(clips.blunt, volume: 0.6f);
                    surfer.hitSound = SoundBank.Meta(clips.punch);
                }
                LegendHero(hero, unit, animation, tune, detector);
                HeroRig.Build(hero, t, tune.speed);
            }
        }
    }

    /// <summary>A legend's hero version strikes as hard as the legend and draws its gear from it.</summary>
    static void LegendHero(Hero hero, Unit unit, CrosslayerAnimation animation, Tuning tune, Detector detector)
    {
        var clips = SoundBank.clips;
        CrosslayerAnimation Action(float hold) => new() { attackStartTransmitTime = tune.fadeIn, attackTime = hold, attackEndTransmitTime = tune.fadeOut };
        switch (hero)
        {
            case HeroKing k:
                (k.detector, k.attackAnimation, k.damage, k.hitForce) = (detector, animation, tune.damage, tune.hitForce * 2);
                k.shieldAnimation = new CrosslayerAnimation { attackStartTransmitTime = 0.2f, attackTime = 0, attackEndTransmitTime = 0.2f };
                k.hitTime = tune.attackTime * 0.5f;
                break;
            case HeroKungfuMaster m:
                m.legend = (LegendKungfuMaster)unit;
                (m.strike, m.gun, m.damage, m.hitForce) = (animation, Action(0.4f), tune.damage, tune.hitForce * 2);
                m.hitTime = tune.attackTime * 0.5f;
                m.gunSound = SoundBank.Meta(clips.arrow, volume: 0.9f);
                m.knifeSound = SoundBank.Meta(clips.blade, volume: 0.6f);
                m.cutSound = SoundBank.Meta(clips.blade);
                break;
            case HeroSuperHero s:
                s.legend = (LegendSuperHero)unit;
                (s.attack, s.teleport, s.damage, s.hitForce) = (animation, Action(0.5f), tune.damage, tune.hitForce * 2);
                s.hitTime = tune.attackTime * 0.5f;
                s.coolDown = s.legend.skillCooldown;
                s.hitSound = SoundBank.Meta(clips.blade);
                s.attackSound = SoundBank.Meta(clips.blunt, volume: 0.6f);
                s.stabAttackSound = SoundBank.Meta(clips.blade, volume: 0.6f);
                s.bloodPosition = unit.human?.blood?.transform;
                break;
        }
    }

    /// <summary>An idle effect template on the fighter, copied where it plays.</summary>
    static ParticleEffect Effect(Transform fighter, string name, ParticlePreset preset)
    {
        var fx = new SceneObject(name, fighter).AddComponent<ParticleEffect>();
        fx.ApplyPreset(preset);
        fx.playOnAwake = false;
        fx.looping = false;
        return fx;
    }

    /// <summary>The ring on the ground that shows a placed fighter is selected; hidden until it is.</summary>
    static SceneObject SelectionRing(Transform fighter)
    {
        var ring = new SceneObject("Selection", fighter);
        ring.transform.localPosition = new Vector3(0, 0.03f, 0);
        ring.transform.localScale = new Vector3(1.3f, 0.02f, 1.3f);
        var r = ring.AddComponent<MeshRenderer>();
        r.primitive = PrimitiveMesh.Cylinder;
        r.color = Palette.accent;
        r.castShadows = false;
        ring.SetActive(false);
        return ring;
    }

    /// <summary>Puts the accessory component of the kind's sets on each accessory item the template carries.</summary>
    static void BindAccessories(Unit unit, FighterTemplate t, Detector weaponDetector)
    {
        foreach (var slot in t.accessorySets)
        {
            switch (unit)
            {
                case FriendlyBoxer b: b.accessories = Append(b.accessories, Set<BoxerAccessory>(slot)); break;
                case FriendlyCook c: c.accessories = Append(c.accessories, Set<CookAccessory>(slot)); break;
                case FriendlyHunter h: h.accessories = Append(h.accessories, Set<HunterAccessory>(slot)); break;
                case FriendlyKnight k: k.accessories = Append(k.accessories, Set<KnightAccessory>(slot)); break;
                case FriendlyWorker w: w.accessories = Append(w.accessories, Set<WorkerAccessory>(slot)); break;
                case FriendlyBusinessman m: m.melee = Set<BusinessmanUpgrades>(slot); break;
                case FriendlySurferDude s: s.weapon = Set<SurferDudeAccessory>(slot); break;
                case LegendKing k: k.accessories = Append(k.accessories, Set<KingAccessory>(slot)); break;
                // The master's and the super hero's slots come in their order: knife then gun, knife then spear.
                case LegendKungfuMaster m when m._knife.count == 0: m._knife = Set<MasterAccessory>(slot); break;
                case LegendKungfuMaster m: m._gun = Set<MasterAccessory>(slot); break;
                case LegendSuperHero h when h.knife.count == 0: h.knife = Set<SuperheroAccessory>(slot); break;
                case LegendSuperHero h: h.spear = Set<SuperheroAccessory>(slot); break;
            }
        }
        switch (unit)
        {
            case FriendlyBoxer b: b.detector = weaponDetector; break;
            case FriendlyCook c: c.detector = weaponDetector; break;
            case FriendlyKnight k: k.detector = weaponDetector; break;
            case FriendlyWorker w: w.detector = weaponDetector; break;
        }
    }

    static AccessorySet<T>[] Append<T>(AccessorySet<T>[] sets, AccessorySet<T> set) where T : Accessory
        => (sets ?? Array.Empty<AccessorySet<T>>()).Append(set).ToArray();

    static AccessorySet<T> Set<T>(AccessorySlot slot) where T : Accessory, new()
    {
        var items = new List<T>();
        foreach (var item in slot.items)
        {
            var a = item.item.GetComponent<T>() ?? item.item.AddComponent<T>();
            a.id = item.look.id;
            a._index = item.look.index;
            a._price = item.look.price;
            a.dropItem = item.dropItem;
            a._avatar = Sprite.Portrait(item.item);
            if (item.detector != null) a._detector = item.detector.GetComponent<Detector>() ?? item.detector.AddComponent<Detector>();
            if (a is SurferDudeAccessory s) s._addDMG = 2 + 2 * items.Count;
            if (a is MasterAccessory gun && item.look.weapon == WeaponKind.Pistol) gun.smoke = Effect(item.item.transform, "Smoke", ParticlePreset.Smoke);
            items.Add(a);
        }
        return new AccessorySet<T> { _name = slot.name, _accessories = items.ToArray() };
    }
}
