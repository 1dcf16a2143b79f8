using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Bench;

/// <summary>
/// How soon the dead stop costing physics: every enemy of a battle on the crowded field falls at once to
/// a boxer's blow (the strongest throw of the melee kinds) and the field is stepped until all of them are
/// corpses; reports the seconds from death to corpse and the bodies still awake second by second.
/// </summary>
public static class RagdollBench
{
    public static void Run()
    {
        const float BoxerForce = 400f;
        var (host, skirmish) = BattleBench.Setup(200);
        using var _ = host;
        var scene = host.scene;
        var map = skirmish.level.map;
        // The attack loops begin after a random delay of at most two seconds; only then are fighters struck.
        host.Seconds(2.5f);
        var friendly = map.friendly[0];
        var fallen = new List<HumanBase>();
        foreach (var victim in map.hostiles)
        {
            // Held still first, so that each throw is the blow's own.
            if (victim.Exists() && !victim.dead && victim.Damage(victim.health, new HitStamp(), -victim.transform.forward * BoxerForce, ForceMode.Impulse, friendly))
                fallen.Add(victim);
        }
        var remains = Remains.For(fallen[0]);
        int before = remains.laidToRest;
        var line = new System.Text.StringBuilder();
        for (int second = 1; second <= 8 && fallen.Any(f => !f.corpse); second++)
        {
            host.Seconds(1f);
            int awake = fallen.Sum(f => f.ragdollRigidbodys.Count(b => b.Exists() && !b.IsSleeping()));
            line.Append($" {second} s: {fallen.Count(f => f.corpse)} corpses, {awake} parts awake;");
        }
        int laid = remains.laidToRest - before;
        Console.WriteLine($"ragdolls: {fallen.Count} thrown at once by a blow of {BoxerForce}; {laid} corpses, "
                          + $"death to corpse {(laid > 0 ? remains.secondsToRest / remains.laidToRest : double.NaN):F2} s on average;{line}");
    }
}
