using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>The fallen on the field: ragdolls that come to rest become corpses without physics, and the field holds only so many.</summary>
public class RemainsTests
{
    static HumanBase Kill(HeadlessHost host, Skirmish skirmish, HumanBase victim)
    {
        victim.cfg.invincibleTime = 0;
        CombatFixture.Wake(victim);
        host.Frame();
        Assert.True(victim.Damage(victim.health, new HitStamp(), new Vector3(20, 0, 30), ForceMode.Impulse, skirmish.army[0].human));
        return victim;
    }

    static bool HasPhysics(Transform root) =>
        root.sceneObject.GetComponentsInChildren<Rigidbody>(true).Length > 0
        || root.sceneObject.GetComponentsInChildren<Collider>(true).Length > 0
        || root.sceneObject.GetComponentsInChildren<CharacterJoint>(true).Length > 0;

    [Fact]
    public void A_ragdoll_at_rest_becomes_a_corpse_and_leaves_no_bodies()
    {
        var (host, _, skirmish, _) = DuelTests.Setup("EnemyNoob", 1, "boxer:1", start: false);
        using var _h = host;
        var victim = skirmish.level.map.enemies.Single().human;
        int before = host.scene.physics.bodyCount;
        Kill(host, skirmish, victim);
        host.Frame();
        Assert.Equal(12, victim.ragdollRigidbodys.Count);
        Assert.Equal(before - 1 + 12, host.scene.physics.bodyCount);
        Assert.False(victim.corpse);

        Assert.True(host.Until(() => victim.corpse, 25), "the ragdoll never came to rest");

        Assert.Empty(victim.ragdollRigidbodys);
        Assert.False(HasPhysics(victim.ragdollLocation));
        Assert.Equal(before - 1, host.scene.physics.bodyCount);
        Assert.DoesNotContain(host.scene.physics.rigidbodies, b => b.transform.IsChildOf(victim.transform));
        Assert.Equal(1, Remains.For(victim).corpseCount);
        Assert.Equal(0, Remains.For(victim).settlingCount);
    }

    [Fact]
    public void A_corpse_keeps_its_pose_in_the_drawn_scene()
    {
        var (host, _, skirmish, _) = DuelTests.Setup("EnemyNoob", 1, "boxer:1", start: false);
        using var _h = host;
        var victim = Kill(host, skirmish, skirmish.level.map.enemies.Single().human);
        var parts = victim.ragdollLocation.sceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(parts);
        var standing = parts.Select(p => p.transform.position).ToArray();
        Vector3[] last = null;
        Assert.True(host.Until(() =>
        {
            if (victim.corpse) return true;
            last = parts.Select(p => p.transform.position).ToArray();
            return false;
        }, 25));
        // It fell: the pose it keeps is the one it came to rest in, not the one it stood in.
        Assert.Contains(Enumerable.Range(0, parts.Length), i => Vector3.Distance(standing[i], last[i]) > 0.3f);
        host.Seconds(3);
        for (int i = 0; i < parts.Length; i++)
        {
            Assert.True(Vector3.Distance(last[i], parts[i].transform.position) < 0.02f, $"{parts[i].name} moved from {last[i]} to {parts[i].transform.position}");
            Assert.True(parts[i].isActiveAndEnabled);
            Assert.Contains(parts[i], Registered(host.scene.rendering.meshRenderers));
        }
    }

    static IEnumerable<MeshRenderer> Registered(Registry<MeshRenderer> r)
    {
        for (int i = 0; i < r.Count; i++) yield return r[i];
    }

    [Fact]
    public void The_field_holds_at_most_its_cap_of_corpses_and_the_oldest_sink_away()
    {
        var (host, _, skirmish, _) = DuelTests.Setup("EnemyNoob", 4, "boxer:1", start: false);
        using var _h = host;
        var victims = skirmish.level.map.enemies.Select(e => e.human).ToList();
        var remains = Remains.For(victims[0]);
        remains.maxCorpses = 2;
        foreach (var v in victims)
        {
            Kill(host, skirmish, v);
            host.Seconds(1);
        }
        Assert.True(host.Until(() => victims.All(v => v.corpse), 30));
        host.Seconds(remains.sinkSeconds + 0.5f);
        Assert.Equal(2, remains.corpseCount);
        // The first two to come to rest are gone from the field; the last two still lie there.
        var lying = victims.Where(v => v.ragdollLocation.sceneObject.activeInHierarchy).ToList();
        Assert.Equal(2, lying.Count);
        Assert.All(victims.Where(v => !lying.Contains(v)), v => Assert.False(v.ragdollLocation.sceneObject.activeInHierarchy));
    }

    [Fact]
    public void The_field_holds_at_most_its_cap_of_bloodstains_and_the_oldest_go_first()
    {
        var f = new CombatFixture();
        using var _ = f;
        var fighter = f.Body<TestUnit>("stained", Vector3.Zero);
        f.map.AddItems(fighter.sceneObject);
        var remains = Remains.For(fighter);
        remains.maxBloodstains = 3;
        var stains = Enumerable.Range(0, 5).Select(i => new SceneObject("stain" + i)).ToList();
        foreach (var s in stains) remains.AddStain(s);
        f.host.Frame();
        Assert.Equal(3, remains.bloodstainCount);
        Assert.False(stains[0].Exists());
        Assert.False(stains[1].Exists());
        Assert.All(stains.Skip(2), s => Assert.True(s.Exists()));
    }

    [Fact]
    public void Ragdolls_pass_through_the_living_so_that_no_fallen_fighter_keeps_one_awake()
    {
        var (host, _, _, _) = DuelTests.Setup("EnemyNoob", 1, "boxer:1", start: false);
        using var _h = host;
        Assert.True(host.scene.physics.GetIgnoreLayerCollision(Layers.NameToLayer("Ragdoll"), Layers.NameToLayer("Fighter")));
        Assert.False(host.scene.physics.GetIgnoreLayerCollision(Layers.NameToLayer("Ragdoll"), Layers.NameToLayer("Ground")));
        Assert.False(host.scene.physics.GetIgnoreLayerCollision(Layers.NameToLayer("Ragdoll"), Layers.NameToLayer("Weapon")));
    }
}

/// <summary>A fighter's set-up: its ragdoll is copied and its live model readied without a body made in vain.</summary>
public class FighterSetupTests
{
    [Fact]
    public void Setting_up_fighters_makes_no_body_that_their_start_up_destroys()
    {
        var (host, _, skirmish, _) = DuelTests.Setup("EnemyNoob", 3, "boxer:2,knight:1", start: false);
        using var _h = host;
        var physics = host.scene.physics;
        var fighters = skirmish.level.map.sceneObject.GetComponentsInChildren<HumanBase>();
        Assert.Equal(6, fighters.Length);
        host.Frames(3);
        // One body each, the fighter's own; nothing was made and taken away again.
        Assert.Equal(0, physics.bodiesRemoved);
        Assert.Equal(fighters.Length, physics.bodiesAdded);
        Assert.Equal(fighters.Length, physics.bodyCount);
        foreach (var f in fighters)
        {
            Assert.True(f.animator.sceneObject.activeInHierarchy, f.name + "'s live model is switched off");
            Assert.Empty(f.animator.sceneObject.GetComponentsInChildren<Rigidbody>()); // dropped-item copies wait inactive
            Assert.Equal(12, f.ragdollLocation.sceneObject.GetComponentsInChildren<Rigidbody>(true).Length);
        }
    }
}

/// <summary>What a battle's frame allocates on its own thread.</summary>
public class FrameAllocationTests
{
    const string Field = """
    { "pages": [ { "name": "Test", "levels": [ {
        "name": "arena", "index": 1, "bonus": 100,
        "map": { "size": [80, 120], "obstacles": [ { "kind": "wall", "pos": [10, 0], "size": [6, 1.5, 0.6] } ], "deployArea": [0, -40, 16, 4] },
        "enemies": [ { "kind": "ENEMY", "pos": [0, 40], "cols": COLS, "spacing": 2 }, { "kind": "EnemyGangster", "pos": [0, 43], "cols": 6, "spacing": 2 } ],
        "main": { "kind": "AllDeadEnemy", "name": "Win" }, "fail": { "kind": "AllDeadFriendly", "name": "Lose" },
        "stars": [ { "kind": "BudgetStar", "name": "Budget" } ],
        "camera": { "pos": [0, 30, -60], "look": [0, 0, 0] } } ] } ] }
    """;

    [Fact]
    public void A_frame_of_a_small_battle_without_a_death_allocates_nothing()
    {
        var (host, _, skirmish, _) = DuelTests.Setup("EnemyNoob", 6, "boxer:4,knight:4,worker:4", start: true, field: Field, frameSeconds: 1f / 60f);
        using var _h = host;
        var fighters = skirmish.level.map.sceneObject.GetComponentsInChildren<HumanBase>();
        Assert.Equal(24, fighters.Length);
        host.Seconds(3); // every attack loop has started, every fighter is walking
        Assert.All(fighters, f => Assert.True(f.active && f.target != null, f.name + " is not chasing"));

        var perFrame = new long[100];
        for (int i = 0; i < perFrame.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.All(fighters, f => Assert.False(f.dead));
        Assert.True(fighters.All(f => f.agent.velocity.Length() > 0.5f), "the armies should still be on their way to each other");
        Assert.Equal(0, perFrame.Sum());
    }

    [Fact]
    public void Frames_of_a_small_battle_with_strikes_and_no_death_allocate_next_to_nothing()
    {
        var (host, _, skirmish, _) = DuelTests.Setup("EnemyNoob", 6, "boxer:4,knight:4,worker:4", start: true, field: Field, frameSeconds: 1f / 60f, logged: false);
        using var _h = host;
        // The same battle in every process (as a recorded one is), so that every run measures the same frames.
        host.scene.physics.repeatable = true;
        var fighters = skirmish.level.map.sceneObject.GetComponentsInChildren<HumanBase>();
        host.Frame();
        // Nobody falls while the frames are measured; the field's few stains are soon all laid, then moved.
        foreach (var f in fighters) f.BuffHP(1000);
        Remains.For(fighters[0]).maxBloodstains = 2;
        // Impact sounds are held back: each starts a voice, at most ten a second of real time for the whole field.
        Env.limiter.max = float.MaxValue;
        int strikes = 0;
        foreach (var f in fighters) f.onDamage += _ => strikes++;
        // A fighter's first swing makes its strike, its attack sequence and their routine, once: frames with
        // a first swing are left out (a few fighters may stand at the back of the crowd for long).
        var swings = fighters.Select(f => f.GetComponent<MeleeUnit>()?.attackAnimation ?? f.GetComponent<MeleeEnemy>().attackAnimation).ToArray();
        var swung = new bool[swings.Length];
        bool FirstSwing()
        {
            bool first = false;
            for (int i = 0; i < swings.Length; i++)
                if (!swung[i] && swings[i].playing) swung[i] = first = true;
            return first;
        }
        Assert.True(host.Until(() => { FirstSwing(); return swung.Count(x => x) >= fighters.Length - 4; }, 60),
            $"only {swung.Count(x => x)} of {fighters.Length} fighters swung");
        host.Seconds(2); // the field's stains are laid

        int before = strikes;
        var physics = host.scene.physics;
        long inJitter = physics.stepAllocatedBytes;
        int firsts = 0;
        var perFrame = new long[300];
        for (int i = 0; i < perFrame.Length; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - start;
            if (FirstSwing()) { perFrame[i] = 0; firsts++; }
        }
        inJitter = physics.stepAllocatedBytes - inJitter;
        Assert.True(firsts <= 4);
        Assert.All(fighters, f => Assert.False(f.dead));
        Assert.True(strikes - before >= 20, $"only {strikes - before} strikes landed in the measured frames");
        // Jitter's step keeps its own books of the contacts that begin. Around it a blow once made a stamp,
        // closures, lists and routines (a kilobyte and more); now nearly every frame allocates nothing at all,
        // Jitter's step included (its books grow now and then), and what is left around it is a byte or two a blow.
        long around = perFrame.Sum() - inJitter;
        int allocating = perFrame.Count(x => x > 0);
        string seen = $"{around} B around the step, {inJitter} B in it, {allocating} frames of {perFrame.Length} allocating, for {strikes - before} blows";
        Assert.True(around <= 4 * (strikes - before), seen);
        Assert.True(allocating <= perFrame.Length / 15, seen);
    }
}
