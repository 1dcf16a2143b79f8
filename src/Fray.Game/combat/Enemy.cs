using System.Collections;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>Marks a scene object as an enemy.</summary>
public abstract class EnemyMe : Behaviour { }

public class EnemyBase : EnemyMe { }

/// <summary>Holds an animator reference for bomber content; no behaviour of its own.</summary>
public class Bomber : Behaviour
{
    public Animator animator;
}

/// <summary>The base of every enemy kind: registers with the current map before its first frame.</summary>
public abstract class Enemy : Behaviour
{
    [NonSerialized] EnemyBase _enemyBase;
    [NonSerialized] HumanBase _human;

    public EnemyBase enemyBase => _enemyBase;
    public HumanBase human => _human;

    public override void Start()
    {
        _enemyBase = GetComponent<EnemyBase>();
        _human = GetComponent<HumanBase>();
        Env.levelControl?.currentMap?.AddEnemy(this);
    }

    /// <summary>The opponents of every enemy: the current map's friendly side.</summary>
    protected static IEnumerable<HumanBase> Opponents() =>
        (IEnumerable<HumanBase>)Env.levelControl?.currentMap?.friendly ?? Array.Empty<HumanBase>();

    /// <summary>An enemy strikes only friendly fighters: there is no friendly fire.</summary>
    public static HumanBase VictimOf(Rigidbody body) => Helper.GetComponent<Unit>(body, out var unit) ? unit.human : null;
}

/// <summary>An enemy that strikes in melee through the detector on its weapon.</summary>
public abstract class MeleeEnemy : Enemy
{
    public int damage = 10;
    public float hitDistance = 3f;
    public float hitForce = 200f;
    public CrosslayerAnimation attackAnimation = new();
    public Detector detector;

    protected abstract StrikeCue cue { get; }
    protected virtual StrikeLasts lasts => cue == StrikeCue.AttackBool ? StrikeLasts.WhilePlaying : StrikeLasts.TotalTime;
    protected virtual StrikeFollow follow => StrikeFollow.IfAgentEnabledOnMesh;

    public override void Start()
    {
        base.Start();
        if (human != null) human.onBattle += () => human.Attack(hitDistance, Opponents, Hit, null);
    }

    [NonSerialized] MeleeStrike strike;

    public IEnumerator Hit(HumanBase target) =>
        Strikes.Melee(ref strike, human, target, detector, attackAnimation, damage, hitForce, cue, lasts, follow, VictimOf);
}

public class EnemyNoob : MeleeEnemy
{
    public float hitDelay = 0.1f;
    protected override StrikeCue cue => StrikeCue.AttackBool;
}

public class EnemyStrong : MeleeEnemy
{
    protected override StrikeCue cue => StrikeCue.AttackBool;
}

public class EnemyGangster : MeleeEnemy
{
    protected override StrikeCue cue => StrikeCue.AttackTrigger;
}

public class EnemyPrisoner : MeleeEnemy
{
    protected override StrikeCue cue => StrikeCue.AttackTrigger;
}

public class EnemyThief : MeleeEnemy
{
    protected override StrikeCue cue => StrikeCue.AttackTrigger;
    protected override StrikeFollow follow => StrikeFollow.IfAgentOnMesh;
}

/// <summary>Strikes standing: it does not follow a target that steps back.</summary>
public class DeepDarkFantasy : MeleeEnemy
{
    protected override StrikeCue cue => StrikeCue.AttackTrigger;
    protected override StrikeFollow follow => StrikeFollow.No;
}

/// <summary>Shoots arrows with a random lead while its target stays within range.</summary>
public class EnemyArcher : Enemy
{
    public int damage = 10;
    public float hitDistance = 50f;
    public float shootTime = 1f;
    public float shootVelocity = 1f;
    public float hitForce = 300f;
    public float shootExtend = 15f;
    public CrosslayerAnimation attackAnimation = new();
    public Arrow arrow;
    public Transform arrowLocation;
    public float shootCompensate = 2f;

    public override void Start()
    {
        base.Start();
        if (human != null) human.onBattle += () => human.Attack(hitDistance, Opponents, Hit, null, ClearShot);
    }

    public IEnumerator Hit(HumanBase target) =>
        Strikes.Volley(human, target, hitDistance + shootExtend, attackAnimation.attackEndTransmitTime, ScheduleRelease, ClearShot);

    /// <summary>Whether an arrow loosed now would fly clear to <paramref name="target"/>.</summary>
    public bool ClearShot(HumanBase target) => Strikes.ClearShot(arrow, arrowLocation, target, shootVelocity);

    /// <summary>The arrow leaves <see cref="shootTime"/> after the shot begins, led by the target's recent motion.</summary>
    void ScheduleRelease(HumanBase target, Func<HitStamp> stamp)
    {
        var p0 = target.transform.position;
        var shooter = human;
        Env.RunDelay(() =>
        {
            if (!target.Exists() || target.dead) return true;
            // The muzzle goes with its archer's battlefield: an unloaded map shoots nothing.
            if (arrowLocation == null || !arrowLocation.sceneObject.Exists()) return true;
            var p = target.transform.position;
            float c = GameRandom.Range(-shootCompensate, shootCompensate);
            // The lead is the target's mean velocity since the shot began, times c seconds.
            var lead = shootTime > 0 ? (p - p0) / shootTime * c : Vector3.Zero;
            Strikes.Loose(shooter, arrow, arrowLocation, target, lead, shootVelocity, damage, hitForce, stamp, VictimOf);
            return true;
        }, shootTime);
    }
}
