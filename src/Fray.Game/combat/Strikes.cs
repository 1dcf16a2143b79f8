using System.Collections;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>How the animator is told to strike.</summary>
public enum StrikeCue { AttackBool, AttackTrigger }

/// <summary>How long a melee strike routine lasts.</summary>
public enum StrikeLasts { WhilePlaying, TotalTime }

/// <summary>Whether a striker keeps walking into its target meanwhile.</summary>
public enum StrikeFollow { No, IfAgentEnabledOnMesh, IfAgentOnMesh }

/// <summary>
/// The attack routines every fighter kind shares: a timed melee blow through a detector, and a bow's
/// shooting phase. Kinds differ in their cue, duration, following and who counts as a victim.
/// </summary>
public static class Strikes
{
    /// <summary>
    /// One melee strike on <paramref name="target"/>, damaging each victim once. A fighter keeps its strike in
    /// <paramref name="strike"/> and runs it again for every blow, so that striking makes no garbage.
    /// </summary>
    public static IEnumerator Melee(ref MeleeStrike strike, HumanBase striker, HumanBase target, Detector detector, CrosslayerAnimation animation,
        int damage, float hitForce, StrikeCue cue, StrikeLasts lasts, StrikeFollow follow, Func<Rigidbody, HumanBase> victimOf) =>
        (strike ??= new MeleeStrike()).Begin(striker, target, detector, animation, damage, hitForce, cue, lasts, follow, victimOf);

    /// <summary>Walks the striker's agent toward the target when its kind follows.</summary>
    public static void Follow(HumanBase striker, HumanBase target, StrikeFollow follow)
    {
        if (follow == StrikeFollow.No || !target.Exists()) return;
        var agent = striker.agent;
        if (!agent.Exists() || !agent.isOnNavMesh) return;
        if (follow == StrikeFollow.IfAgentEnabledOnMesh && !agent.enabled) return;
        agent.isStopped = false;
        agent.SetDestination(target.transform.position);
    }

    /// <summary>
    /// A bow's shooting phase: the upper layer raised, one release per entry into the "Shoot" state while
    /// the target lives, stays within range and in the line of fire, then the layer fades out.
    /// </summary>
    /// <param name="release">Called on each entry into "Shoot" with the target and the phase's current stamp getter.</param>
    /// <param name="clear">Whether an arrow would reach the target from here (<see cref="ClearShot"/>); asked before each release, none: always.</param>
    public static IEnumerator Volley(HumanBase shooter, HumanBase target, float range, float fadeOut, Action<HumanBase, Func<HitStamp>> release,
        Func<HumanBase, bool> clear = null)
    {
        var animator = shooter.animator;
        if (animator.Exists())
        {
            animator.SetLayerWeight(1, 1);
            animator.SetBool(HumanBase.ATTACK, true);
        }
        bool shot = false;
        var stamp = new HitStamp();
        HitStamp Current() => stamp;
        float rangeSq = range * range;

        while (target.Exists() && !target.dead && Vector3.DistanceSquared(target.transform.position, shooter.transform.position) < rangeSq)
        {
            if (!animator.Exists() || animator.GetCurrentStateName(1) != "Shoot")
            {
                shot = false;
                stamp = new HitStamp();
            }
            else if (!shot)
            {
                // A rock or a wall came between: no arrow into it; the shooter walks on to see its target again.
                if (clear != null && !clear(target)) break;
                shot = true;
                release(target, Current);
            }
            yield return null;
        }

        float begin = GameTime.time;
        while (GameTime.time - begin < fadeOut)
        {
            var agent = shooter.agent;
            if (agent.Exists() && agent.enabled && agent.isOnNavMesh && target.Exists())
            {
                agent.isStopped = false;
                agent.SetDestination(target.transform.position);
            }
            if (animator.Exists()) animator.SetLayerWeight(1, 1 - (GameTime.time - begin) / fadeOut);
            yield return null;
        }
        if (animator.Exists()) animator.SetBool(HumanBase.ATTACK, false);
    }

    /// <summary>
    /// Where a bow aims to strike <paramref name="target"/>, moved on by <paramref name="lead"/>, in the
    /// middle of its body: above that point by as much as an arrow of <paramref name="speed"/> falls on
    /// its way there, so near and far targets alike are hit.
    /// </summary>
    public static Vector3 Aim(Vector3 muzzle, HumanBase target, float speed, Vector3 lead)
    {
        var capsule = target.liveCollider.Exists() ? target.liveCollider.GetComponent<CapsuleCollider>() : null;
        float middle = capsule != null ? capsule.center.Y : 0.9f;
        var body = target.transform.position + lead + Vector3.UnitY * middle;
        var flat = new Vector2(body.X - muzzle.X, body.Z - muzzle.Z).Length();
        float t = flat / MathF.Max(speed, 0.01f);
        float drop = 0.5f * MathF.Max(0, -Physics.gravity.Y) * t * t;
        return body + Vector3.UnitY * drop;
    }

    /// <summary>What an arrow cannot fly through: the battlefield's ground and its obstacles.</summary>
    static int solid = -1;

    /// <summary>Straight pieces of the arrow's flight that <see cref="ClearShot"/> casts along.</summary>
    const int FlightPieces = 4;

    /// <summary>
    /// Whether an arrow of <paramref name="template"/> loosed now from <paramref name="muzzle"/> at <paramref name="speed"/>,
    /// aimed by <see cref="Aim"/> without lead, flies to <paramref name="target"/> clear of the ground and of every
    /// obstacle (a rock, a wall, a tree, the border): its flight, falling as the arrow's body does, is followed in a few
    /// straight pieces, each cast against them. Without an arrow or a muzzle nothing is loosed, so nothing is blocked.
    /// </summary>
    public static bool ClearShot(Arrow template, Transform muzzle, HumanBase target, float speed)
    {
        if (!template.Exists() || muzzle == null || !target.Exists() || !(speed > 0)) return true;
        if (solid < 0) solid = (1 << Layers.NameToLayer("Ground")) | (1 << Layers.NameToLayer("Obstacle"));
        var start = muzzle.position;
        var aim = Aim(start, target, speed, Vector3.Zero);
        var velocity = aim - start;
        float length = velocity.Length();
        if (length < 1e-4f) return true;
        velocity *= speed / length;
        float flat = new Vector2(aim.X - start.X, aim.Z - start.Z).Length();
        float across = new Vector2(velocity.X, velocity.Z).Length();
        if (across < 1e-4f) return true;
        float flight = flat / across;
        var gravity = template.rig.Exists() && template.rig.useGravity ? Physics.gravity : Vector3.Zero;
        var from = start;
        for (int i = 1; i <= FlightPieces; i++)
        {
            float t = flight * i / FlightPieces;
            var to = start + velocity * t + 0.5f * gravity * t * t;
            var piece = to - from;
            float reach = piece.Length();
            if (reach > 1e-4f && Physics.Raycast(from, piece / reach, reach, solid)) return false;
            from = to;
        }
        return true;
    }

    /// <summary>
    /// Releases one arrow from <paramref name="muzzle"/> at <paramref name="target"/> (<see cref="Aim"/>); it sticks in the first
    /// victim its hit test accepts and damages it with the phase's stamp at the moment of impact.
    /// </summary>
    public static void Loose(HumanBase shooter, Arrow template, Transform muzzle, HumanBase target, Vector3 lead, float speed,
        int damage, float hitForce, Func<HitStamp> stamp, Func<Rigidbody, HumanBase> victimOf)
    {
        if (!template.Exists() || muzzle == null || !target.Exists()) return;
        var aim = Aim(muzzle.position, target, speed, lead);
        var scene = shooter.scene ?? Scene.current;
        var arrow = Arrow.Take(template, scene);
        arrow.transform.position = muzzle.position;
        arrow.transform.LookAt(aim);
        if (arrow.rig.Exists()) arrow.rig.velocity = arrow.transform.forward * speed;
        arrow.Shoot(body =>
        {
            var victim = victimOf(body);
            if (victim == null) return false;
            if (victim.Damage(damage, stamp(), arrow.transform.forward * hitForce, ForceMode.Impulse, shooter) && shooter.Exists()) shooter.ArrowLanded();
            arrow.transform.SetParent(victim.socket, true);
            if (arrow.rig.Exists()) scene.Destroy(arrow.rig);
            return true;
        });
    }
}

/// <summary>
/// A fighter's melee strike, stepped as a routine: the detector's window opened with the strike's stamp,
/// the upper layer's attack played, then the striker follows its target while the strike lasts. One
/// object a fighter, begun again for each blow (with its stamp renewed), so that no blow makes garbage.
/// </summary>
public sealed class MeleeStrike : IEnumerator
{
    readonly HitStamp stamp = new();
    readonly Action<List<Collider>> onContacts;
    HumanBase striker, target;
    CrosslayerAnimation animation;
    Func<Rigidbody, HumanBase> victimOf;
    int damage;
    float hitForce, start;
    StrikeCue cue;
    StrikeLasts lasts;
    StrikeFollow follow;
    Detector detector;
    bool begun, over;

    public MeleeStrike() => onContacts = Contacts;

    internal MeleeStrike Begin(HumanBase striker, HumanBase target, Detector detector, CrosslayerAnimation animation,
        int damage, float hitForce, StrikeCue cue, StrikeLasts lasts, StrikeFollow follow, Func<Rigidbody, HumanBase> victimOf)
    {
        this.striker = striker; this.target = target; this.detector = detector; this.animation = animation;
        this.damage = damage; this.hitForce = hitForce; this.cue = cue; this.lasts = lasts; this.follow = follow; this.victimOf = victimOf;
        begun = over = false;
        return this;
    }

    void Contacts(List<Collider> colliders)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var victim = victimOf(colliders[i].attachedRigidbody);
            if (victim != null) victim.Damage(damage, stamp, striker.transform.forward * hitForce, ForceMode.Impulse, striker);
        }
    }

    public bool MoveNext()
    {
        if (over) return false;
        if (!begun)
        {
            begun = true;
            stamp.Renew();
            if (detector.Exists()) detector.Detect(animation.totalTime, onContacts);
            var animator = striker.animator;
            if (cue == StrikeCue.AttackBool) animation.Play(animator, 1, 0, null, null, HumanBase.ATTACK);
            else animation.Play(animator, 1, HumanBase.ATTACK, null, null, 0);
            start = GameTime.time;
        }
        bool lasting = lasts == StrikeLasts.WhilePlaying
            ? animation.playing && target.Exists()
            : GameTime.time - start < animation.totalTime;
        if (!lasting)
        {
            over = true;
            target = null; // no fighter is held past its strike
            return false;
        }
        Strikes.Follow(striker, target, follow);
        return true;
    }

    public object Current => null;
    public void Reset() => begun = over = false;
}
