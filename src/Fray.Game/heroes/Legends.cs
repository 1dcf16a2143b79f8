using System.Collections;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

// The three legendary fighters. Each fights on its own as a unit with the attack loop and its special
// moves; the same template carries its hero version, so the player fields a legend either as a unit or
// as the hero, never both. Legends are owned from the start and never bought.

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

    /// <summary>Opens <paramref name="detector"/> for <paramref name="seconds"/>; every enemy it reports is handed over with one stamp.</summary>
    public static void Window(Unit striker, Detector detector, float seconds, Action<HumanBase, HitStamp> each, Action reported = null)
    {
        if (!detector.Exists()) return;
        var stamp = new HitStamp();
        detector.Detect(seconds, colliders =>
        {
            reported?.Invoke();
            if (!striker.Exists()) return;
            foreach (var c in colliders)
            {
                var victim = Unit.VictimOf(c.attachedRigidbody);
                if (victim != null) each(victim, stamp);
            }
        });
    }

    /// <summary>While <paramref name="going"/> and the target lives, the striker keeps walking into it, a frame at a time.</summary>
    public static IEnumerator Follow(HumanBase striker, HumanBase target, Func<bool> going)
    {
        while (going() && target.Exists())
        {
            Strikes.Follow(striker, target, StrikeFollow.IfAgentOnMesh);
            yield return null;
        }
    }

    /// <summary>A played copy of an effect template on the battlefield at a place, remembered for clearing.</summary>
    public static void Spawn(ParticleEffect template, Vector3 at, Quaternion rotation, List<SceneObject> into)
    {
        if (!template.Exists()) return;
        var fx = (template.scene ?? Scene.current).Instantiate(template);
        Env.levelControl?.currentMap?.AddItems(fx.sceneObject);
        fx.transform.SetPositionAndRotation(at, rotation);
        fx.Play();
        into.Add(fx.sceneObject);
    }

    /// <summary>Destroys the remembered effects after <paramref name="seconds"/> of game time.</summary>
    public static void ClearLater(List<SceneObject> effects, float seconds)
    {
        Env.RunDelay(() =>
        {
            foreach (var fx in effects)
                if (fx.Exists()) (fx.scene ?? Scene.current).Destroy(fx);
            return true;
        }, seconds);
    }
}

/// <summary>The legendary king: sword blows; as hero it also raises a shield.</summary>
public class LegendKing : Unit
{
    public int damage = 10;
    /// <summary>Reach given to the attack loop.</summary>
    public float hitDistance = 3;
    public float hitForce = 200;
    public CrosslayerAnimation attackAnimation = new();
    public Detector detector;
    public AccessorySet<KingAccessory>[] accessories = Array.Empty<AccessorySet<KingAccessory>>();

    static LegendKing _legendUnit;
    /// <summary>The single battle instance of the king as a unit.</summary>
    public static LegendKing legendUnit => _legendUnit;

    static LegendKing() { Scene.created += _ => _legendUnit = null; }

    public override IAccessorySet[] accessorySets => accessories;
    public override UnitSave save => Env.save?.king;
    public override bool purchased => true;

    /// <summary>The king fights at most once: as a unit, or as the hero, never both.</summary>
    public override Unit Create(Vector3 position, Quaternion rotation)
        => Legendary.Single(ref _legendUnit, HeroKing.legendHero, () => (LegendKing)Copy(position, rotation));

    // Like the other legends the king wears and drops its gear, and leaves the fighting to the player
    // while it is the hero.
    public override void Start()
    {
        base.Start();
        if (playing || human == null) return;
        human.onBattle += () => human.Attack(hitDistance, Opponents, Hit, null);
    }

    public IEnumerator Hit(HumanBase target)
    {
        bool finished = false;
        float start = GameTime.time, total = attackAnimation.totalTime;
        Legendary.Window(this, detector, total,
            (enemy, stamp) => enemy.Damage(damage, stamp, transform.forward * hitForce, ForceMode.Impulse, human),
            () => finished = true);
        attackAnimation.Play(human.animator, 1, HumanBase.ATTACK);
        while (target.Exists() && !(finished && GameTime.time - start >= total))
        {
            Strikes.Follow(human, target, StrikeFollow.IfAgentEnabledOnMesh);
            yield return null;
        }
    }
}

/// <summary>The legendary kung-fu master: knife strikes, and at close range a one-shot gun with a cooldown.</summary>
public class LegendKungfuMaster : Unit
{
    public int damage = 10;
    public float hitDistance = 3;
    /// <summary>Seconds from one shot to the next.</summary>
    public float gunCooldown = 5;
    /// <summary>The gun fires only at a target nearer than this.</summary>
    public float gunDistance = 3;
    /// <summary>Seconds from the shot to its strike window.</summary>
    public float gundelay = 0.1f;
    public float hitForce = 200;
    public CrosslayerAnimation attackAnimation = new();
    public AccessorySet<MasterAccessory> _gun = new(), _knife = new();
    public int gunDamage = 1000000;
    public int gunForce = 1600;
    public SoundMeta gunSound;
    /// <summary>Game time of the last shot; none yet.</summary>
    [NonSerialized] public float lastTime = float.NegativeInfinity;

    static LegendKungfuMaster _legendUnit;
    public static LegendKungfuMaster legendUnit => _legendUnit;

    static LegendKungfuMaster() { Scene.created += _ => _legendUnit = null; }

    public AccessorySet<MasterAccessory> gun => _gun;
    public AccessorySet<MasterAccessory> knife => _knife;
    public override IAccessorySet[] accessorySets => new IAccessorySet[] { _knife, _gun };
    public override UnitSave save => Env.save?.master;
    public override bool purchased => true;

    public override Unit Create(Vector3 position, Quaternion rotation)
        => Legendary.Single(ref _legendUnit, HeroKungfuMaster.legendHero, () => (LegendKungfuMaster)Copy(position, rotation));

    public override void Start()
    {
        base.Start();
        if (playing || human == null) return;
        human.onBattle += () => human.Attack(hitDistance, Opponents, Hit, null);
    }

    /// <summary>Whether the next strike on a target this far off is a shot.</summary>
    public bool GunReady(HumanBase target) =>
        GameTime.time - lastTime > gunCooldown
        && Vector3.DistanceSquared(target.transform.position, transform.position) < gunDistance * gunDistance;

    /// <summary>A shot when the gun is ready and the target close (a miss still spends the cooldown), else the knife.</summary>
    public IEnumerator Hit(HumanBase target)
    {
        var animator = human.animator;
        if (GunReady(target))
        {
            lastTime = GameTime.time;
            attackAnimation.Play(animator, 1, HeroKungfuMaster.GUN);
            human.sound?.AddPlay(gunSound);
            _gun.current?.Shoot();
            Env.RunDelay(() =>
            {
                if (this.Exists())
                    Legendary.Window(this, _gun.active?.detector, 0.1f, (enemy, stamp) =>
                    {
                        if (enemy.Damage(gunDamage, stamp, transform.forward * gunForce, ForceMode.Impulse, human)) enemy.Blood();
                    });
                return true;
            }, gundelay);
        }
        else
        {
            Legendary.Window(this, _knife.active?.detector, attackAnimation.totalTime,
                (enemy, stamp) => enemy.Damage(damage, stamp, transform.forward * hitForce, ForceMode.Impulse, human));
            attackAnimation.Play(animator, 1, HumanBase.ATTACK);
        }
        return Legendary.Follow(human, target, () => attackAnimation.playing);
    }
}

/// <summary>The legendary super hero: a lethal opening stab, spear strikes, and a dash onto the opponent it chases.</summary>
public class LegendSuperHero : Unit
{
    public int damage = 10;
    public float hitDistance = 3;
    public float hitForce = 200;
    public CrosslayerAnimation attackAnimation = new(), stabAnimation = new();
    /// <summary>Seconds between stabs that wound, and between dashes.</summary>
    public float skillCooldown = 5;
    /// <summary>Seconds a dash lasts, however far it goes.</summary>
    public float teleportTime = 0.5f;
    public int knifeDamage = 1000000;
    public SoundMeta stabSound;
    public AccessorySet<SuperheroAccessory> knife = new(), spear = new();
    public ParticleEffect blood, beginFX, footStepFX;
    public int bloodCount = 6;
    public SoundMeta teleSound;
    /// <summary>
    /// Height of the line of sight a dash needs, at both ends: chest height, since a ray two units up
    /// would pass over the heads of fighters under two units tall.
    /// </summary>
    public float sightHeight = 1.2f;
    /// <summary>Game time of the last stab that wounded; none yet, so the first strike is a stab.</summary>
    [NonSerialized] public float lastTime = float.NegativeInfinity;
    /// <summary>Game time of the last dash; none yet.</summary>
    [NonSerialized] public float lastStabTime = float.NegativeInfinity;
    /// <summary>The opponent the attack loop is chasing, or none.</summary>
    [NonSerialized] public HumanBase chasing;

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

    public override Unit Create(Vector3 position, Quaternion rotation)
        => Legendary.Single(ref _legendUnit, HeroSuperHero.legendHero, () => (LegendSuperHero)Copy(position, rotation));

    public override void Start()
    {
        base.Start();
        if (playing || human == null) return;
        human.onBattle += () => human.Attack(hitDistance, Opponents, Hit, t => chasing = t);
    }

    /// <summary>A stab when its cooldown has passed (one that wounds nobody keeps it ready), else the spear.</summary>
    public IEnumerator Hit(HumanBase target)
    {
        var animator = human.animator;
        CrosslayerAnimation action;
        if (GameTime.time - lastTime > skillCooldown)
        {
            action = stabAnimation;
            stabAnimation.Play(animator, 1, STAB);
            bool first = true;
            Legendary.Window(this, knife.active?.detector, stabAnimation.totalTime, (enemy, stamp) =>
            {
                if (!enemy.Damage(knifeDamage, stamp, Vector3.Zero, ForceMode.Impulse, human) || !first) return;
                first = false;
                lastTime = GameTime.time;
                human.sound?.Play(stabSound, false);
                var at = knife.active.Exists() ? knife.active.transform.position : transform.position;
                var gore = new List<SceneObject>();
                for (int i = 0; i < bloodCount; i++)
                    Legendary.Spawn(blood, at + GameRandom.insideUnitSphere, GameRandom.rotation, gore);
                Legendary.ClearLater(gore, 5);
            });
        }
        else
        {
            action = attackAnimation;
            Legendary.Window(this, spear.current?.detector, attackAnimation.totalTime,
                (enemy, stamp) => enemy.Damage(damage, stamp, transform.forward * hitForce, ForceMode.Impulse, human));
            attackAnimation.Play(animator, 1, HumanBase.ATTACK);
        }
        return Legendary.Follow(human, target, () => action.playing);
    }

    public override void Update()
    {
        var quarry = chasing;
        if (!quarry.Exists() || !(GameTime.time - lastStabTime > skillCooldown) || !InSight(quarry)) return;
        lastStabTime = GameTime.time;
        StartRoutine(Dash(quarry.transform.position - transform.position));
    }

    /// <summary>
    /// Whether a ray from <see cref="sightHeight"/> above and 1 unit ahead of the super hero toward as high
    /// above <paramref name="quarry"/> first meets the quarry's own body.
    /// </summary>
    public bool InSight(HumanBase quarry)
    {
        var up = Vector3.UnitY * sightHeight;
        var from = transform.position + up + transform.forward;
        var to = quarry.transform.position + up - from;
        if (to.LengthSquared() < 1e-8f) return false;
        foreach (var hit in Physics.RaycastAll(from, Vector3.Normalize(to)))
        {
            var body = hit.rigidbody;
            if (body != null && body.sceneObject == sceneObject) continue;
            return body != null && body.sceneObject == quarry.sceneObject;
        }
        return false;
    }

    /// <summary>Carries the super hero by <paramref name="reach"/> (flat) in exactly <see cref="teleportTime"/>, trailing its effect.</summary>
    IEnumerator Dash(Vector3 reach)
    {
        reach.Y = 0;
        var origin = transform.position;
        transform.LookAt(origin + reach, Vector3.UnitY);
        float begin = GameTime.time;
        var effects = new List<SceneObject>();
        Legendary.Spawn(beginFX, transform.position, Quaternion.Identity, effects);
        Env.gameControl?.Effect(teleSound);

        var agent = GetComponent<NavAgent>();
        bool Going() => this.Exists() && agent.Exists();
        while (Going() && GameTime.time - begin < teleportTime)
        {
            agent.nextPosition = origin + reach * ((GameTime.time - begin) / teleportTime);
            Legendary.Spawn(footStepFX, transform.position, Quaternion.Identity, effects);
            yield return null;
        }
        // A whole dash lands on the spot itself, not one frame short of it.
        if (Going()) agent.nextPosition = origin + reach;
        Legendary.ClearLater(effects, 3);
    }
}
