/*
 * Drives the enemies' Hit routines and the map's battle start on a small arena, one simulated
 * frame at a time. A test builds bodies through ArenaFixture, runs a frame so that their start-up
 * is over, starts Hit by hand and then reads the routine, animator, agent, arrows or health. The
 * archer tests fake the shot by playing the Shoot state themselves, and the melee tests call the
 * detector's callback directly, so neither depends on real contacts. Striker builds its bodies by
 * hand, because the melee kinds need a navigation agent and chosen strike times.
 */
using System.Collections;
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class EnemyRosterTests
{
    /// <summary>
    /// The controller Archer falls back on when a test passes none; it has the "Shoot" state that
    /// the release waits for.
    /// </summary>
    static readonly AnimatorController bow = FighterAnimators.For(StrikeKind.Bow, false);

    /// <summary>
    /// The archer stands at the origin, so a target's z is its distance. With attackEndTransmitTime
    /// at 0 the layer weight does not sink after the routine has ended, which the 65 case below
    /// relies on.
    /// </summary>
    static EnemyArcher Archer(ArenaFixture f, out HumanBase body, AnimatorController controller = null)
    {
        body = f.Body<EnemyArcher>("archer", Vector3.Zero, controller ?? bow);
        var archer = body.GetComponent<EnemyArcher>();
        archer.attackAnimation = new CrosslayerAnimation { attackEndTransmitTime = 0 };
        return archer;
    }

    /// <summary>
    /// Looks only below the map's dynamicItem, where released arrows go. The arrow templates hang
    /// below scene.templates and are therefore not counted.
    /// </summary>
    static IEnumerable<Arrow> Arrows(ArenaFixture f) => f.map.dynamicItem.sceneObject.GetComponentsInChildren<Arrow>();

    /// <summary>
    /// The limit is 50 + 15 = 65 and it is exclusive: at 64.99 the routine still runs after three
    /// frames, at 65 it has ended and cleared the attack bool.
    /// </summary>
    [Theory]
    [InlineData(64.99f, true)]
    [InlineData(65f, false)]
    public void The_archer_keeps_shooting_only_nearer_than_hitDistance_plus_shootExtend(float distance, bool shooting)
    {
        using var f = new ArenaFixture();
        var archer = Archer(f, out var body);
        var target = f.Body<TestUnit>("target", new Vector3(0, 0, distance));
        f.host.Frame();
        // Pins the defaults from which the two distances above are worked out; if they change,
        // this fails first and the inline data must follow.
        Assert.Equal((50f, 15f), (archer.hitDistance, archer.shootExtend));
        var routine = archer.StartRoutine(archer.Hit(target));
        f.host.Frames(3);
        Assert.Equal(shooting, routine.running);
        Assert.Equal(shooting, body.animator.GetBool(HumanBase.ATTACK));
        Assert.Equal(1f, body.animator.GetLayerWeight(1)); // raised at once, and no fade-out time
    }

    [Fact]
    public void An_archer_whose_animator_never_shoots_stands_aiming_until_its_target_dies()
    {
        using var f = new ArenaFixture();
        var archer = Archer(f, out var body, FighterAnimators.For(StrikeKind.Punch, false)); // no "Shoot" state
        // A valid arrow and muzzle are supplied, so that the missing "Shoot" state is the one
        // reason why no arrow appears in the three seconds below.
        archer.arrow = new SceneObject("Arrow", f.host.scene.templates.transform).AddComponent<Arrow>();
        archer.arrowLocation = body.transform;
        var target = f.Body<TestUnit>("target", new Vector3(0, 0, 10));
        f.host.Frame();
        var routine = archer.StartRoutine(archer.Hit(target));
        f.host.Seconds(3);
        Assert.True(routine.running);
        Assert.Empty(Arrows(f));
        Assert.Equal(1f, body.animator.GetLayerWeight(1));
        CombatFixture.Wake(target);
        // Far more than the target's 60 health, so one blow kills it. The routine has to notice
        // the death within the single frame that follows.
        target.Damage(1000, new HitStamp(), Vector3.Zero, ForceMode.Impulse, null);
        f.host.Frame();
        Assert.False(routine.running);
        Assert.False(body.animator.GetBool(HumanBase.ATTACK));
    }

    /// <summary>
    /// The release is compared with a hand-made prediction. The target moves at a constant velocity
    /// from the moment the shot is seen, the random factor is reproduced from the same seed, and
    /// Strikes.Aim is called with the lead these two give.
    /// </summary>
    [Fact]
    public void An_arrow_leaves_shootTime_after_the_shot_began_led_by_the_targets_motion_and_sticks_only_in_a_unit()
    {
        using var f = new ArenaFixture();
        var archer = Archer(f, out var body);
        archer.shootTime = 0.5f;
        archer.shootCompensate = 2f;
        archer.shootVelocity = 10f;
        archer.damage = 7;
        // The muzzle sits off the body's origin, so the start position check further down can tell
        // it from the archer's own position.
        var muzzle = new SceneObject("Muzzle", body.transform).transform;
        muzzle.localPosition = new Vector3(0, 1.5f, 0.5f);
        archer.arrowLocation = muzzle;
        var arrowTemplate = new SceneObject("Arrow", f.host.scene.templates.transform);
        var rig = arrowTemplate.AddComponent<Rigidbody>();
        rig.useGravity = false;
        arrowTemplate.AddComponent<SphereCollider>().radius = 0.05f;
        var arrowKind = arrowTemplate.AddComponent<Arrow>();
        arrowKind.rig = rig;
        archer.arrow = arrowKind;
        var target = f.Body<TestUnit>("target", new Vector3(0, 0, 12), rigid: true);
        target.GetComponent<Rigidbody>().isKinematic = true; // the test walks it by hand
        var bystander = f.Body<TestEnemy>("other enemy", new Vector3(5, 0, 12), rigid: true);
        f.host.Frame();
        CombatFixture.Wake(target);
        CombatFixture.Wake(bystander);

        var routine = archer.StartRoutine(archer.Hit(target));
        // Started on layer 1 by hand, so the test need not wait for the controller to reach Shoot
        // in its own time.
        body.animator.Play(FighterAnimators.Shoot, 1);
        // Start of the measured motion. It has to be taken before the frame in which the routine
        // sees Shoot, since the lead is reckoned from the target's position at that moment.
        var p0 = target.transform.position;
        f.host.Frame(); // the routine sees "Shoot": the release is scheduled now
        float t0 = GameTime.time;
        // Reseeded after the shot was seen and before the release, so the release must take the
        // first draw. The second Random(42) yields the same number u, and c = -2 + 4u lies in [-2,
        // 2), the range of shootCompensate 2; u = 0.75 would give c = 1.
        f.host.scene.random = new Random(42);
        float c = -2f + (float)new Random(42).NextDouble() * 4f;

        var velocity = new Vector3(3, 0, -1);
        Arrow arrow = null;
        float releasedAt = 0;
        for (int i = 0; i < 60 && arrow == null; i++)
        {
            // Sets the target where it should be at the end of the coming frame, taken as 0.02 s
            // long, so that position and time agree when the routine reads them.
            target.transform.position = p0 + velocity * (GameTime.time + 0.02f - t0);
            f.host.Frame();
            arrow = Arrows(f).FirstOrDefault();
            // As long as no arrow exists, less than shootTime may have passed; this catches a late
            // or missing release.
            if (arrow == null) Assert.True(GameTime.time - t0 < 0.5f + 1e-3f, "no arrow by " + (GameTime.time - t0));
            releasedAt = GameTime.time;
        }
        Assert.NotNull(arrow);
        // The release can only fall on a frame, so the window is shootTime plus one frame of 0.02
        // s, with a millisecond of tolerance at either end.
        Assert.InRange(releasedAt - t0, 0.5f - 1e-3f, 0.52f + 1e-3f);

        var p = target.transform.position;
        // The distance covered divided by shootTime is the target's measured velocity, about (3,
        // 0, -1) here, and c scales it. The division is by the fixed 0.5, not by the time that
        // really passed, so a release at 0.52 s gives 3.12 for x.
        var aim = Strikes.Aim(muzzle.position, target, 10f, (p - p0) / 0.5f * c);
        var expected = Vector3.Normalize(aim - muzzle.position);
        // The direction without any lead. Were c close to zero, the led and unled shots would
        // coincide and the checks below would prove nothing about leading.
        var unled = Vector3.Normalize(Strikes.Aim(muzzle.position, target, 10f, Vector3.Zero) - muzzle.position);
        Assert.True(Vector3.Distance(expected, unled) > 0.05f, "the lead should show");
        Assert.True(Vector3.Distance(muzzle.position, arrow.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(expected, arrow.transform.forward) < 1e-3f, $"aimed {arrow.transform.forward}, expected {expected}");
        Assert.True(Vector3.Distance(expected * 10f, arrow.rig.velocity) < 1e-2f);
        Assert.Single(Arrows(f));

        // The hit test accepts only a rigid body whose object carries a unit.
        Assert.False(arrow.result(bystander.GetComponent<Rigidbody>()));
        // A hit on something without a rigid body arrives as null and has to be refused like the
        // other enemy, without an exception.
        Assert.False(arrow.result(null));
        Assert.Equal(60, bystander.health);
        Assert.True(arrow.result(target.GetComponent<Rigidbody>()));
        Assert.Equal(60 - 7, target.health);
        // After an accepted hit the arrow hangs on the victim's socket and moves along with it;
        // one frame later its own rigid body is gone.
        Assert.Same(target.socket, arrow.transform.parent);
        f.host.Frame();
        Assert.False(arrow.rig.Exists());
    }

    [Fact]
    public void An_arrow_whose_battlefield_was_unloaded_is_not_released()
    {
        using var f = new ArenaFixture();
        var archer = Archer(f, out var body);
        archer.shootTime = 0.3f;
        archer.arrowLocation = body.transform;
        archer.arrow = new SceneObject("Arrow", f.host.scene.templates.transform).AddComponent<Arrow>();
        var outside = new SceneObject("Outside");
        var target = f.Body<TestUnit>("target", new Vector3(0, 0, 10));
        f.host.Frame();
        // Keeps its world position under the new parent. Without this the target would go with the
        // map, and the routine could stop for want of a target instead of for want of a
        // battlefield.
        target.transform.SetParent(outside.transform, true); // the target outlives the map
        archer.StartRoutine(archer.Hit(target));
        body.animator.Play(FighterAnimators.Shoot, 1);
        f.host.Frame();
        // Counted before the unload. The lower count at the end shows that the unload really
        // removed objects, so the missing arrow is no accident.
        int objects = f.host.scene.CountObjects();
        f.level.UnloadLevel();
        // Well past the 0.3 s shootTime, so a release that was still pending would have happened
        // by now.
        f.host.Seconds(1);
        Assert.Empty(f.host.scene.FindAll<Arrow>());
        Assert.True(target.Exists());
        Assert.True(f.host.scene.CountObjects() < objects);
    }

    [Fact]
    public void Enemies_strike_only_rigid_bodies_whose_object_carries_a_unit()
    {
        using var f = new ArenaFixture();
        var unit = f.Body<TestUnit>("unit", new Vector3(1, 0, 0), rigid: true);
        var enemy = f.Body<TestEnemy>("enemy", new Vector3(2, 0, 0), rigid: true);
        var limbOwner = f.Body<TestUnit>("owner", new Vector3(3, 0, 0));
        // The limb's rigid body sits on a child object while the unit component is on the parent.
        // VictimOf must not search upwards, so the limb yields null.
        var limb = new SceneObject("Limb", limbOwner.transform).AddComponent<Rigidbody>();
        f.host.Frame();
        Assert.Same(unit, Enemy.VictimOf(unit.GetComponent<Rigidbody>()));
        Assert.Null(Enemy.VictimOf(enemy.GetComponent<Rigidbody>()));
        Assert.Null(Enemy.VictimOf(limb));
        Assert.Null(Enemy.VictimOf(null));
    }

    [Fact]
    public void A_melee_strike_damages_each_unit_it_touches_once_and_ignores_everything_else()
    {
        using var f = new ArenaFixture();
        // The detector is a plain child object that stays without a collider; the test plays its
        // part by calling result with a list of touched colliders.
        var striker = f.Body<EnemyNoob>("noob", Vector3.Zero, FighterAnimators.For(StrikeKind.Punch, false));
        var noob = striker.GetComponent<EnemyNoob>();
        noob.detector = new SceneObject("Fist", striker.transform).AddComponent<Detector>();
        noob.detector.sceneObject.SetActive(false);
        noob.damage = 9;
        noob.hitForce = 200;
        var unit = f.Body<TestUnit>("unit", new Vector3(0, 0, 1), rigid: true);
        var ally = f.Body<TestEnemy>("ally", new Vector3(1, 0, 1), rigid: true);
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        f.host.Frame();
        CombatFixture.Wake(unit);
        CombatFixture.Wake(ally);
        int damaged = 0;
        unit.onDamage += _ => damaged++;

        var routine = noob.StartRoutine(noob.Hit(unit));
        // Hit sets the callback before its first yield, so it is there as soon as StartRoutine
        // returns and no frame is needed.
        Assert.NotNull(noob.detector.result);
        // One unit, one enemy and a wall without a rigid body, which gives each way of being
        // ignored beside the single valid victim.
        var touched = new List<Collider> { unit.GetComponent<Collider>(), ally.GetComponent<Collider>(), wall };
        noob.detector.result(touched);
        noob.detector.result(touched); // the same strike again: one stamp, one hit per victim
        Assert.Equal(1, damaged);
        // 60 - 9 = 51. A second hit from the repeated call would leave 42.
        Assert.Equal(60 - 9, unit.health);
        Assert.Equal(60, ally.health);
        Assert.True(routine.running);
    }

    /// <summary>A striker with an agent on the grid and its target two units ahead, both past their start-up.</summary>
    static (HumanBase striker, IEnumerator hit, HumanBase target) Striker(ArenaFixture f, string kind, float attackTime)
    {
        var type = Type.GetType("Fray.Game." + kind + ", Fray.Game");
        // EnemyNoob and EnemyStrong cue their attack with a bool, the others with a trigger; the
        // controller must be built for the matching kind.
        bool trigger = kind is not ("EnemyNoob" or "EnemyStrong");
        var o = new SceneObject(kind);
        o.AddComponent<NavAgent>();
        var body = o.AddComponent<HumanBase>();
        body.cfg.invincibleTime = 0;
        var model = new SceneObject("Model", o.transform).AddComponent<Animator>();
        model.controller = FighterAnimators.For(StrikeKind.Punch, trigger);
        body.dependency.animator = model;
        o.AddComponent<EnemyBase>();
        var melee = (MeleeEnemy)o.AddComponent(type);
        // With both transitions at zero the strike's total time is attackTime alone, which lets
        // the tests below set it exactly.
        melee.attackAnimation = new CrosslayerAnimation { attackStartTransmitTime = 0, attackTime = attackTime, attackEndTransmitTime = 0 };
        var target = f.Body<TestUnit>("target", new Vector3(0, 0, 2));
        f.host.Frame();
        body.agent.enabled = true; // the attack loop enables it when the battle starts
        return (body, melee.Hit(target), target);
    }

    [Theory]
    [InlineData("DeepDarkFantasy", false)]
    [InlineData("EnemyGangster", true)]
    [InlineData("EnemyPrisoner", true)]
    [InlineData("EnemyThief", true)]
    [InlineData("EnemyNoob", true)]
    [InlineData("EnemyStrong", true)]
    public void Only_DeepDarkFantasy_strikes_standing_when_its_target_steps_back(string kind, bool follows)
    {
        using var f = new ArenaFixture();
        var (striker, hit, target) = Striker(f, kind, 1f);
        Assert.True(striker.agent.isOnNavMesh);
        var routine = striker.StartRoutine(hit);
        // Moved only after the first step of Hit has run, so a destination at the new place can
        // only have been set during the following frame.
        target.transform.position = new Vector3(4, 0, 6);
        f.host.Frame();
        Assert.True(routine.running);
        bool walksAfter = Vector3.Distance(striker.agent.destination, new Vector3(4, 0, 6)) < 0.01f;
        Assert.Equal(follows, walksAfter);
        // For the kinds that follow, this adds that the agent is not stopped: a right destination
        // with a halted agent would not count as walking.
        Assert.Equal(follows, !striker.agent.isStopped && walksAfter);
    }

    [Theory]
    [InlineData("EnemyGangster")]
    [InlineData("EnemyPrisoner")]
    [InlineData("EnemyThief")]
    [InlineData("DeepDarkFantasy")]
    public void A_time_bounded_strike_ends_once_its_total_time_has_passed_and_at_once_when_that_is_zero(string kind)
    {
        using (var f = new ArenaFixture())
        {
            var (striker, hit, target) = Striker(f, kind, 0f);
            // Moved before the start, so a destination near (4, 0, 6) would betray a step taken in
            // a strike that has no time at all.
            target.transform.position = new Vector3(4, 0, 6);
            var routine = striker.StartRoutine(hit);
            Assert.False(routine.running);
            Assert.True(Vector3.Distance(striker.agent.destination, target.transform.position) > 1, "it must not move in its last step");
        }
        using (var f = new ArenaFixture())
        {
            var (striker, hit, _) = Striker(f, kind, 0.3f);
            var routine = striker.StartRoutine(hit);
            // Checked on both sides of the 0.3 s: still running at 0.2 s, over at 0.4 s.
            f.host.Seconds(0.2f);
            Assert.True(routine.running);
            f.host.Seconds(0.2f);
            Assert.False(routine.running);
        }
    }

    [Fact]
    public void Every_enemy_kind_registers_with_the_current_map_and_starts_its_loop_against_the_friendly_side_at_battle()
    {
        using var f = new ArenaFixture();
        var kinds = new[] { "DeepDarkFantasy", "EnemyGangster", "EnemyNoob", "EnemyPrisoner", "EnemyStrong", "EnemyThief", "EnemyArcher" };
        var bodies = new List<HumanBase>();
        foreach (var kind in kinds)
        {
            var o = new SceneObject(kind);
            o.transform.position = new Vector3(bodies.Count * 2, 0, 8);
            var h = o.AddComponent<HumanBase>();
            h.cfg.invincibleTime = 0;
            o.AddComponent<EnemyBase>();
            o.AddComponent(Type.GetType("Fray.Game." + kind + ", Fray.Game"));
            bodies.Add(h);
        }
        var unit = f.Body<TestUnit>("unit", new Vector3(0, 0, -4));
        f.host.Frame();
        // Registration keeps the order of creation, and this compares the two lists in order.
        Assert.Equal(bodies, f.map.enemies.Select(e => e.human));
        Assert.All(f.map.enemies, e => Assert.Same(e.GetComponent<EnemyBase>(), e.enemyBase));
        f.map.Battle();
        f.host.Frames(3);
        Assert.All(bodies, b => Assert.True(b.active, b.name + " did not wake"));
        // There is just one friendly unit on the map, so each enemy's choice of target is
        // unambiguous.
        Assert.All(bodies, b => Assert.Same(unit, b.target));
    }
}
