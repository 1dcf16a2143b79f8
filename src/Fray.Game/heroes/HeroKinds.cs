using System.Collections;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// The hero version of a legendary fighter: one battle instance at a time, and never beside the fighter's
/// unit version, which placing the hero takes off the battlefield.
/// </summary>
public abstract class LegendaryHero<THero, TLegend> : Hero where THero : LegendaryHero<THero, TLegend> where TLegend : Unit
{
    /// <summary>Seconds from the strike's start to its strike window.</summary>
    public float hitTime = 1;
    public float hitForce = 400;
    public int damage = 10;
    /// <summary>The legendary unit on the same body, whose gear, effects and numbers the hero version uses.</summary>
    [NonSerialized] public TLegend legend;

    static THero _legendHero;
    /// <summary>The single battle instance.</summary>
    public static THero legendHero => _legendHero;

    static LegendaryHero() { Scene.created += _ => _legendHero = null; }

    /// <summary>The unit version's single battle instance, if there is one.</summary>
    protected abstract TLegend legendUnit { get; }

    public override Hero Create() => Legendary.Single(ref _legendHero, legendUnit, () =>
    {
        var copy = (THero)scene.Instantiate(this);
        copy.legend = copy.GetComponent<TLegend>();
        return copy;
    });
}

/// <summary>The legendary king as hero: a sword strike, and a shield that excludes it.</summary>
public class HeroKing : LegendaryHero<HeroKing, LegendKing>
{
    public Detector detector;
    public CrosslayerAnimation attackAnimation = new(), shieldAnimation = new();

    static readonly int shieldHash = Animator.StringToHash("Shield");
    public static int SHIELD => shieldHash;

    protected override LegendKing legendUnit => LegendKing.legendUnit;
    public override Action[] actions => new Action[] { Hit, Shield };

    public void Hit()
    {
        if (dead || shieldAnimation.playing || attackAnimation.playing) return;
        attackAnimation.Play(animator, 1, HumanBase.ATTACK);
        Struck(attackAnimation);
        StrikeWindow(() => detector, hitTime, 0.1f, (enemy, stamp) => Deal(enemy, damage, stamp, hitForce));
    }

    /// <summary>Raises the shield, or lowers it; not during the strike nor while the shield is still rising or falling.</summary>
    public void Shield()
    {
        if (dead || attackAnimation.playing || shieldAnimation.transmitting) return;
        var a = animator;
        if (!a.Exists()) return;
        bool up = !a.GetBool(SHIELD);
        a.SetBool(SHIELD, up);
        // Lowering needs nothing more: the running shield action sees the bool off and ramps out.
        if (up) shieldAnimation.Play(a, 1, 0, () => !a.GetBool(SHIELD));
    }
}

/// <summary>The legendary kung-fu master as hero: knife strikes, and a one-shot gun with a cooldown.</summary>
public class HeroKungfuMaster : LegendaryHero<HeroKungfuMaster, LegendKungfuMaster>
{
    public CrosslayerAnimation strike = new(), gun = new();
    public int gunDamage = 1000000;
    public int gunForce = 1600;
    /// <summary>How far ahead the gun sees an enemy to aim at.</summary>
    public float checkDistance = 12;
    /// <summary>Seconds after a gun hit before the gun is ready again.</summary>
    public float coolDown = 5;
    public SoundMeta gunSound, knifeSound, cutSound;

    /// <summary>The last readiness announced through <see cref="canShoot"/>.</summary>
    [NonSerialized] public bool available;
    /// <summary>Game time of the last gun hit; none yet.</summary>
    [NonSerialized] public float lastTime = float.NegativeInfinity;
    /// <summary>The gun became ready, or stopped being ready.</summary>
    public event Action<bool> canShoot;
    /// <summary>A cooldown of the given seconds began.</summary>
    public event Action<float> beginCD;

    static readonly int gunHash = Animator.StringToHash("Gun");
    public static int GUN => gunHash;

    protected override LegendKungfuMaster legendUnit => LegendKungfuMaster.legendUnit;
    public override Action[] actions => new Action[] { Hit, Shoot };

    bool busy => gun.playing || strike.playing;

    public override void Update()
    {
        if (unit == null || !unit.playing) return;
        bool ready = GameTime.time - lastTime > coolDown && !busy && EnemyAhead(0, checkDistance) != null;
        if (ready == available) return;
        available = ready;
        canShoot?.Invoke(ready);
    }

    /// <summary>The knife.</summary>
    public void Hit()
    {
        if (dead || busy) return;
        strike.Play(animator, 1, HumanBase.ATTACK);
        Struck(strike);
        voice?.AddPlay(knifeSound);
        StrikeWindow(() => legend?.knife.active?.detector, hitTime, 0.1f, (enemy, stamp) =>
        {
            voice?.AddPlay(cutSound);
            Deal(enemy, damage, stamp, hitForce);
        });
    }

    /// <summary>The gun: each enemy it hits starts the cooldown again; a shot that hits nobody starts none.</summary>
    public void Shoot()
    {
        if (!available || dead || busy) return;
        gun.Play(animator, 1, GUN);
        voice?.AddPlay(gunSound);
        Env.RunDelay(() =>
        {
            if (this.Exists()) legend?.gun.current?.Shoot();
            return true;
        }, hitTime);
        StrikeWindow(() => legend?.gun.active?.detector, hitTime, 0.1f, (enemy, stamp) =>
        {
            lastTime = GameTime.time;
            beginCD?.Invoke(coolDown);
            if (Deal(enemy, gunDamage, stamp, gunForce)) enemy.human.Blood();
        });
    }
}

/// <summary>The legendary super hero as hero: spear strikes, and a teleport stab onto the enemy straight ahead.</summary>
public class HeroSuperHero : LegendaryHero<HeroSuperHero, LegendSuperHero>
{
    public CrosslayerAnimation attack = new(), teleport = new();
    public int bloodCount = 20;
    public float coolDown = 5;
    public SoundMeta hitSound, attackSound, stabAttackSound;
    /// <summary>Where the teleport's blood burst is centred.</summary>
    public Transform bloodPosition;

    /// <summary>The enemy straight ahead the teleport would go for, or none.</summary>
    [NonSerialized] public Enemy target;
    /// <summary>Game time of the last teleport hit; none yet.</summary>
    [NonSerialized] public float lastTime = float.NegativeInfinity;
    /// <summary>Every frame: whether the teleport can be used now.</summary>
    public event Action<bool> targetAvailable;
    public event Action<float> beginCD;

    protected override LegendSuperHero legendUnit => LegendSuperHero.legendUnit;
    public override Action[] actions => new Action[] { Hit, Teleport };

    bool busy => attack.playing || teleport.playing;

    public override void Update()
    {
        var enemy = GameTime.time - lastTime > coolDown && !busy ? EnemyAhead(1, float.PositiveInfinity) : null;
        target = enemy;
        targetAvailable?.Invoke(enemy != null);
    }

    /// <summary>The spear.</summary>
    public void Hit()
    {
        if (dead || busy) return;
        attack.Play(animator, 1, HumanBase.ATTACK);
        Struck(attack);
        voice?.AddPlay(stabAttackSound);
        bool first = true;
        StrikeWindow(() => legend?.spearAccessory.current?.detector, hitTime, 0.1f, (enemy, stamp) =>
        {
            if (first) voice?.Play(hitSound, false);
            first = false;
            Deal(enemy, damage, stamp, hitForce);
            enemy.human.Blood();
        });
    }

    /// <summary>Dashes onto the spot where the enemy ahead stands, stabbing on the way; the first enemy it wounds stops it.</summary>
    public void Teleport()
    {
        if (dead || busy || !target.Exists() || legend == null) return;
        Env.Run(Dash(target.transform.position));
    }

    IEnumerator Dash(Vector3 aim)
    {
        var origin = transform.position;
        float begin = GameTime.time;
        var reach = aim - origin;
        reach.Y = 0;
        var effects = new List<SceneObject>();
        bool stopped = false, wounded = false;

        Env.gameControl?.Effect(legend.teleportSound);
        teleport.Play(animator, 1, LegendSuperHero.STAB);
        voice?.AddPlay(attackSound);
        Spawn(legend.launchFX, transform.position, Quaternion.Identity, effects);

        StrikeWindow(() => legend?.spearAccessory.current?.detector, hitTime, teleport.totalTime, (enemy, stamp) =>
        {
            lastTime = GameTime.time;
            beginCD?.Invoke(coolDown);
            if (!enemy.human.Damage(legend.skillDamage, stamp, Vector3.Zero, ForceMode.Impulse, human)) return;
            stopped = true;
            enemy.human.Blood();
            if (wounded) return;
            wounded = true;
            voice?.AddPlay(legend.goreSound);
            var centre = bloodPosition != null ? bloodPosition.position : transform.position;
            for (int i = 0; i < bloodCount; i++)
                Spawn(legend.bloodEffect, centre + GameRandom.insideUnitSphere, GameRandom.rotation, effects);
        });

        float teleTime = legend.teleTime;
        bool Going() => !stopped && this.Exists() && human.rig.Exists();
        while (Going() && GameTime.time - begin < teleTime)
        {
            human.rig.MovePosition(origin + reach * ((GameTime.time - begin) / teleTime));
            Spawn(legend.traceFX, transform.position, Quaternion.Identity, effects);
            yield return null;
        }
        // A dash nothing stopped lands on the spot itself, not one frame short of it.
        if (Going()) human.rig.MovePosition(origin + reach);

        Env.RunDelay(() =>
        {
            foreach (var fx in effects)
                if (fx.Exists()) (fx.scene ?? Scene.current).Destroy(fx);
            return true;
        }, 3);
    }

    /// <summary>A played copy of an effect template on the battlefield, remembered for clearing.</summary>
    static void Spawn(ParticleEffect template, Vector3 at, Quaternion rotation, List<SceneObject> into)
    {
        if (!template.Exists()) return;
        var fx = (template.scene ?? Scene.current).Instantiate(template);
        Env.levelControl?.currentMap?.AddItems(fx.sceneObject);
        fx.transform.SetPositionAndRotation(at, rotation);
        fx.Play();
        into.Add(fx.sceneObject);
    }
}

/// <summary>The surfer dude as hero: a swing of the weapon it carries, as hard as the level's damage buff makes it.</summary>
public class HeroSurferDude : Hero
{
    public CrosslayerAnimation hitAnimation = new();
    public float hitForce = 400;
    public int _damage = 10;
    public SoundMeta hitSound, fistSound;
    [NonSerialized] public FriendlySurferDude surferUnit;
    /// <summary>The strike's damage after the damage multiplier.</summary>
    [NonSerialized] public int trueDamage;

    public override Hero Create() => scene.Instantiate(this);

    public override Action[] actions => new Action[] { Hit };

    public override void Start()
    {
        surferUnit = GetComponent<FriendlySurferDude>();
        surferUnit?.human?.damageMultiplier.UpdateMe(m => trueDamage = m * _damage);
    }

    public void Hit()
    {
        if (dead || hitAnimation.playing) return;
        var a = animator;
        hitAnimation.Play(a, 1, 0, null, () => { if (a.Exists()) a.SetBool(HumanBase.ATTACK, false); });
        if (a.Exists()) a.SetBool(HumanBase.ATTACK, true);
        Struck(hitAnimation);
        voice?.AddPlay(fistSound);
        var weapon = surferUnit?.currentAccessory;
        bool first = true;
        StrikeWindow(() => weapon?.detector, 0, hitAnimation.totalTime, (enemy, stamp) =>
        {
            if (first) voice?.AddPlay(hitSound);
            first = false;
            Deal(enemy, trueDamage + (weapon.Exists() ? weapon.addDMG : 0), stamp, hitForce);
        });
    }
}

/// <summary>The soldier has no battle instance as a hero.</summary>
public class HeroSoilder : Hero
{
    public override Hero Create() => null;
    public override bool canCreate => false;
}
