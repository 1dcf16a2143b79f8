using System.Collections;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>A friendly kind that fights in melee through a detector.</summary>
public abstract class MeleeUnit : Unit
{
    public int damage = 10;
    public float hitDistance = 3f;
    public float hitForce = 400f;
    public CrosslayerAnimation attackAnimation = new();

    protected abstract StrikeCue cue { get; }
    protected abstract StrikeLasts lasts { get; }
    protected virtual StrikeFollow follow => lasts == StrikeLasts.WhilePlaying ? StrikeFollow.IfAgentEnabledOnMesh : StrikeFollow.No;
    /// <summary>The detector of the next strike.</summary>
    protected abstract Detector strikeDetector { get; }

    /// <summary>
    /// A kind that stands idle in battle (a hero's kind fielded as a unit) and fights only once struck, so
    /// that no battle waits forever on a fighter that never strikes back. The player's own hero never does.
    /// </summary>
    protected virtual bool idleUntilStruck => false;

    public override Unit Create(Vector3 position, Quaternion rotation) => Copy(position, rotation);

    public override void Start()
    {
        base.Start();
        if (human == null) return;
        if (!idleUntilStruck)
        {
            human.onBattle += Fight;
            return;
        }
        bool battle = false, fighting = false;
        human.onBattle += () => battle = true;
        human.onDamage += _ =>
        {
            if (!battle || fighting || playing || human.dead || human.active) return;
            fighting = true;
            Fight();
        };
    }

    void Fight() => human.Attack(hitDistance, Opponents, Hit, null);

    [NonSerialized] MeleeStrike strike;

    public IEnumerator Hit(HumanBase target) =>
        Strikes.Melee(ref strike, human, target, strikeDetector, attackAnimation, damage, hitForce, cue, lasts, follow, VictimOf);
}

/// <summary>A melee kind that strikes with its weapon's detector and wears sets of one accessory kind.</summary>
public abstract class ArmedMeleeUnit<T> : MeleeUnit where T : Accessory
{
    public Detector detector;
    public AccessorySet<T>[] accessories = Array.Empty<AccessorySet<T>>();
    public override IAccessorySet[] accessorySets => accessories;
    protected override Detector strikeDetector => detector;
}

public class FriendlyBoxer : ArmedMeleeUnit<BoxerAccessory>
{
    public override UnitSave save => Env.save?.boxser;
    public override bool unlocked { get => true; protected set { } }
    public override bool purchased => true;
    protected override StrikeCue cue => StrikeCue.AttackTrigger;
    protected override StrikeLasts lasts => StrikeLasts.WhilePlaying;
}

/// <summary>Strikes with its active upgrade's detector, read when each strike begins.</summary>
public class FriendlyBusinessman : MeleeUnit
{
    public AccessorySet<BusinessmanUpgrades> melee = new();
    public FriendlyBusinessman() { hitForce = 200f; }
    public override IAccessorySet[] accessorySets => new IAccessorySet[] { melee };
    public override UnitSave save => Env.save?.businessman;
    protected override StrikeCue cue => StrikeCue.AttackBool;
    protected override StrikeLasts lasts => StrikeLasts.WhilePlaying;
    protected override Detector strikeDetector => melee.current?.detector;
}

public class FriendlyCook : ArmedMeleeUnit<CookAccessory>
{
    public override UnitSave save => Env.save?.cook;
    protected override StrikeCue cue => StrikeCue.AttackTrigger;
    protected override StrikeLasts lasts => StrikeLasts.TotalTime;
}

public class FriendlyKnight : ArmedMeleeUnit<KnightAccessory>
{
    public override UnitSave save => Env.save?.knight;
    protected override StrikeCue cue => StrikeCue.AttackTrigger;
    protected override StrikeLasts lasts => StrikeLasts.TotalTime;
}

public class FriendlyWorker : ArmedMeleeUnit<WorkerAccessory>
{
    public FriendlyWorker() { hitForce = 200f; }
    public override UnitSave save => Env.save?.worker;
    protected override StrikeCue cue => StrikeCue.AttackTrigger;
    protected override StrikeLasts lasts => StrikeLasts.TotalTime;
}

/// <summary>Shoots arrows at the target's current position, released on the first frame of each shot.</summary>
public class FriendlyHunter : Unit
{
    public int damage = 10;
    public float hitDistance = 50f;
    public float shootVelocity = 1f;
    public float hitForce = 300f;
    public float shootExtend = 20f;
    public CrosslayerAnimation attackAnimation = new();
    public Arrow arrow;
    public Transform arrowLocation;
    public AccessorySet<HunterAccessory>[] accessories = Array.Empty<AccessorySet<HunterAccessory>>();

    public override IAccessorySet[] accessorySets => accessories;
    public override UnitSave save => Env.save?.hunter;
    public override Unit Create(Vector3 position, Quaternion rotation) => Copy(position, rotation);

    public override void Start()
    {
        base.Start();
        if (human != null) human.onBattle += () => human.Attack(hitDistance, Opponents, Hit, null, ClearShot);
    }

    public IEnumerator Hit(HumanBase target) =>
        Strikes.Volley(human, target, hitDistance + shootExtend, attackAnimation.attackEndTransmitTime,
            (t, stamp) => Strikes.Loose(human, arrow, arrowLocation, t, Vector3.Zero,
                shootVelocity, damage, hitForce, stamp, VictimOf), ClearShot);

    /// <summary>Whether an arrow loosed now would fly clear to <paramref name="target"/>.</summary>
    public bool ClearShot(HumanBase target) => Strikes.ClearShot(arrow, arrowLocation, target, shootVelocity);
}

/// <summary>The soldier is never fielded: it has no battle instance and cannot be bought.</summary>
public class FriendlySoilder : Unit
{
    public override IAccessorySet[] accessorySets => null;
    public override UnitSave save => Env.save?.soilder;
    public override Unit Create(Vector3 position, Quaternion rotation) => null;
    public override void Purchase(Action<bool> callback) { }
}

/// <summary>
/// Fights as a hero; its weapons add damage to the hero's strikes. Fielded as a unit it stands idle until
/// struck, then strikes back with its weapon.
/// </summary>
public class FriendlySurferDude : MeleeUnit
{
    public AccessorySet<SurferDudeAccessory> weapon = new();
    public override IAccessorySet[] accessorySets => new IAccessorySet[] { weapon };
    public override UnitSave save => Env.save?.surferDude;
    public override bool unlocked => true;
    public override bool purchased => true;
    protected override bool idleUntilStruck => true;
    protected override StrikeCue cue => StrikeCue.AttackTrigger;
    protected override StrikeLasts lasts => StrikeLasts.TotalTime;
    protected override Detector strikeDetector => weapon.current?.detector;
    public AccessorySet<SurferDudeAccessory> weaponSets => weapon;
    public SurferDudeAccessory currentAccessory => weapon.current;
}
