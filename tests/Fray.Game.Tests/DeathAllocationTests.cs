using System.Numerics;
using Fray.Engine;
using Fray.Game;
using Xunit;


namespace Fray.Game.Tests;

/// <summary>What a death and an arrow allocate on the frame's thread once a battle is under way.</summary>
public class DeathAllocationTests
{

    [Fact]
    public void A_death_in_a_warmed_up_small_battle_makes_no_search_arrays_or_closures()
    {
        var (host, _, skirmish, _) = DuelTests.Setup("EnemyNoob", 6, "boxer:4,knight:4,worker:4", start: true, frameSeconds: 1f / 60f, logged: false);
        using var _h = host;
        var fighters = skirmish.level.map.sceneObject.GetComponentsInChildren<HumanBase>();
        foreach (var f in fighters) f.BuffHP(1000);
        host.Seconds(2);
        // The first death of a field makes its remains' lists; one death warms the way up.
        var first = fighters[0];
        first.Damage(1_000_000, new HitStamp(), Vector3.UnitX, ForceMode.Impulse, null);
        host.Seconds(1);

        var victim = fighters[1];
        var stamp = new HitStamp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        victim.Damage(1_000_000, stamp, Vector3.UnitX, ForceMode.Impulse, null);
        long death = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(victim.dead);
        Assert.True(victim.ragdollRigidbodys.Count > 5);
        // What is left is the physics engine's own: the bones' bodies, shapes and joints made as they join its world
        // (about 16 KB). Around them a death once made its arrays, lists, a closure and the bones' shapes (27 KB in
        // all); the shapes are now made with the fighter, and the worn accessories fall themselves instead of a
        // copy of each being made (21 KB before that).
        Assert.True(death <= 17_500, $"{death} B allocated by a death");

        // Laid to rest, the ragdoll gives its physics up without arrays of its own.
        host.Seconds(1);
        before = GC.GetAllocatedBytesForCurrentThread();
        victim.LayToRest();
        long rest = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(victim.corpse);
        Assert.Empty(victim.ragdollLocation.sceneObject.GetComponentsInChildren<Rigidbody>(true));
        Assert.True(rest <= 2048, $"{rest} B allocated laying a corpse to rest");
    }

    [Fact]
    public void A_spent_arrow_flies_again_from_the_bow_and_sticks_as_a_new_one_would()
    {
        var (host, _, skirmish, _) = DuelTests.Setup("EnemyArcher", 4, "boxer:4", start: true, frameSeconds: 1f / 60f, logged: false);
        using var _h = host;
        var map = skirmish.level.map.sceneObject;
        foreach (var f in map.GetComponentsInChildren<HumanBase>()) f.BuffHP(1000);
        var resting = new HashSet<Arrow>();
        Arrow again = null;
        Assert.True(host.Until(() =>
        {
            foreach (var a in map.GetComponentsInChildren<Arrow>(true))
                if (!a.sceneObject.activeInHierarchy) resting.Add(a);
                else if (resting.Contains(a) && a.rig.Exists() && a.rig.velocity.Length() > Arrow.SweptFrom) { again = a; return true; }
            return false;
        }, 60), $"no spent arrow flew again ({resting.Count} were taken off)");
        // Loosed again: whole, armed, drawn, in the physics world and flying at the bow's speed.
        Assert.False(again.broken);
        Assert.True(again.enabled);
        Assert.NotNull(again.result);
        Assert.False(again.rig.IsSleeping());
        Assert.NotNull(again.GetComponentInChildren<MeshRenderer>());
        // It ends as any arrow does: stuck in a fighter or lying spent, and off the field 5 s after it touched down.
        Assert.True(host.Until(() => again.broken || !again.sceneObject.activeInHierarchy, 10), "the arrow flew on and on");
        if (again.Exists() && again.sceneObject.activeInHierarchy && again.transform.parent?.name == "Socket") Assert.False(again.rig.Exists());
    }
}
