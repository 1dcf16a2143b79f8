/*
 * Checks how legends that fight as units choose between their attacks, what spends a cooldown, and
 * when and how fast the super hero dashes. Fielded builds a legend on a LegendField body, and
 * Master and SuperHero give it weapons whose sideways offset decides whether they hit. Strikes are
 * started by running the Hit routine on a chosen enemy, whereas the dash starts by itself in a
 * frame once chasing is set. The tests then advance the host and read the recorded times,
 * animations and positions.
 */
using System.Numerics;
using Fray.Engine;
using Xunit;

namespace Fray.Game.Tests;

/// <summary>The legends fighting on their own: the master's gun and knife, the super hero's stab, spear and dash.</summary>
public class LegendTests
{
    /// <summary>
    /// Hold and ramp out come to 0.4 seconds by default, so the 0.5 second waits below let one
    /// strike end before the next begins.
    /// </summary>
    static CrosslayerAnimation Action(float hold = 0.3f) => new() { attackTime = hold, attackEndTransmitTime = 0.1f };

    /// <summary>A legend as a unit (not the hero) at the origin facing +z, its gear made by <paramref name="gear"/>.</summary>
    static T Fielded<T>(LegendField lf, Action<HumanBase, T> gear) where T : Unit, new()
    {
        var body = LegendField.Body(typeof(T).Name, Vector3.Zero);
        // The fighters do not push each other here: a dash may end inside its quarry.
        body.liveCollider.layer = Layers.NameToLayer("Ragdoll");
        lf.host.scene.physics.IgnoreLayerCollision(Layers.Default, Layers.NameToLayer("Ragdoll"));
        // The agent is added before the legend, and the gear is assigned before the first frame,
        // so the legend's first update finds both.
        body.sceneObject.AddComponent<NavAgent>();
        var legend = body.sceneObject.AddComponent<T>();
        gear(body, legend);
        lf.host.Frame();
        lf.host.scene.navGrid = null; // the arena has no ground to walk: agents are placed where they are put
        return legend;
    }

    static LegendKungfuMaster Master(LegendField lf, float gunSide) => Fielded<LegendKungfuMaster>(lf, (body, m) =>
    {
        m._gun = LegendField.Gear<MasterAccessory>(body, "gun", LegendField.Weapon(body.transform, 0.5f, 7, gunSide));
        m._knife = LegendField.Gear<MasterAccessory>(body, "default", LegendField.Weapon(body.transform, 0.3f, 1.2f));
        m.attackAnimation = Action();
    });

    /// <summary>
    /// Weapon leaves its box switched off, so an active box means a knife strike is under way. The
    /// tests ask straight after StartRoutine, so Hit has to switch it on before its first wait.
    /// </summary>
    static bool KnifeOut(LegendKungfuMaster m) => m.knife.active.detector.sceneObject.activeSelf;

    [Fact]
    public void The_masters_gun_fires_only_within_its_distance_once_per_cooldown_and_a_miss_still_spends_the_cooldown()
    {
        using var lf = new LegendField();
        var far = lf.Enemy(0, 4);
        // Its capsule begins at about z = 1.7, past the knife's reach of 1.2, so neither the knife
        // nor the offset gun can kill it and it serves for all the later strikes.
        var near = lf.Enemy(0.2f, 2);
        var m = Master(lf, gunSide: 3); // the gun's window lies off to the side: every shot misses

        m.StartRoutine(m.Hit(far)); // beyond gunDistance: the knife
        Assert.True(KnifeOut(m));
        // Negative infinity stands for no shot yet, so the first one is not held back by a
        // cooldown. A knife strike leaves it unchanged.
        Assert.Equal(float.NegativeInfinity, m.lastTime);
        lf.host.Seconds(0.5f);

        m.StartRoutine(m.Hit(near)); // within it: a shot, which misses
        float shot = GameTime.time;
        // The time is recorded as the shot starts, before it is known whether anyone is hit, so a
        // miss costs the cooldown too.
        Assert.Equal(shot, m.lastTime);
        Assert.False(KnifeOut(m));
        lf.host.Seconds(0.5f);
        Assert.False(near.dead);

        m.StartRoutine(m.Hit(near)); // the cooldown runs: the knife
        Assert.True(KnifeOut(m));
        Assert.Equal(shot, m.lastTime);
        // With the 0.5 seconds already waited since the shot, this makes gunCooldown + 0.1, just
        // past the end of the cooldown.
        lf.host.Seconds(m.gunCooldown - 0.4f);

        m.StartRoutine(m.Hit(near)); // the cooldown has passed: a shot again
        Assert.True(m.lastTime > shot + m.gunCooldown);
    }

    [Fact]
    public void A_gun_shot_that_reaches_its_target_kills_it_after_the_shots_delay()
    {
        using var lf = new LegendField();
        // Within the gun's 0.5 to 7 but beyond the knife's 1.2, so only the shot can account for
        // the death.
        var near = lf.Enemy(0, 2);
        var m = Master(lf, gunSide: 0);
        m.StartRoutine(m.Hit(near));
        lf.host.Seconds(0.5f);
        Assert.True(near.dead);
    }

    /// <summary>
    /// The spear's box is set 5 units to the side and misses, so any wound comes from the knife
    /// used for the stab.
    /// </summary>
    static LegendSuperHero SuperHero(LegendField lf, float knifeSide = 0) => Fielded<LegendSuperHero>(lf, (body, h) =>
    {
        h.knife = LegendField.Gear<SuperheroAccessory>(body, "knife", LegendField.Weapon(body.transform, 0.3f, 1.5f, knifeSide));
        h.spear = LegendField.Gear<SuperheroAccessory>(body, "default", LegendField.Weapon(body.transform, 0.3f, 1.5f, 5));
        (h.attackAnimation, h.stabAnimation) = (Action(), Action());
        h.skillCooldown = 4;
    });

    [Fact]
    public void The_super_heros_first_strike_is_a_lethal_stab_and_then_the_spear_until_the_cooldown_has_passed()
    {
        using var lf = new LegendField();
        var first = lf.Enemy(0, 1);
        var second = lf.Enemy(0.3f, 1);
        var h = SuperHero(lf);

        h.StartRoutine(h.Hit(first));
        Assert.True(h.stabAnimation.playing);
        lf.host.Seconds(0.5f);
        Assert.True(first.dead && second.dead); // the stab kills whoever it reaches
        float stabbed = h.lastTime;
        Assert.True(stabbed > 0);

        // A fresh target in the same place. The spear misses it, so it is still alive for the
        // second stab.
        var third = lf.Enemy(0, 1);
        h.StartRoutine(h.Hit(third));
        Assert.True(h.attackAnimation.playing);
        Assert.False(h.stabAnimation.playing);
        // The cooldown runs from the first stab's hit, which is already past, so waiting its full
        // length from here is enough.
        lf.host.Seconds(h.skillCooldown);
        h.StartRoutine(h.Hit(third));
        Assert.True(h.stabAnimation.playing);
    }

    [Fact]
    public void A_stab_that_wounds_nobody_keeps_the_next_strike_a_stab()
    {
        using var lf = new LegendField();
        var enemy = lf.Enemy(0, 1);
        var h = SuperHero(lf, knifeSide: 4); // the knife's window misses
        h.StartRoutine(h.Hit(enemy));
        lf.host.Seconds(0.5f);
        Assert.False(enemy.dead);
        // The stab's time is recorded only when it wounds somebody, unlike the master's gun, where
        // a miss counts as well.
        Assert.Equal(float.NegativeInfinity, h.lastTime);
        h.StartRoutine(h.Hit(enemy));
        Assert.True(h.stabAnimation.playing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_dash_needs_a_clear_line_to_the_chased_opponent(bool wall)
    {
        using var lf = new LegendField();
        var quarry = lf.Enemy(0, 8);
        if (wall)
        {
            var o = new SceneObject("Wall");
            // The wall fills z from 3.8 to 4.2 and heights from 0 to 4, squarely between the
            // legend at 0 and the quarry at 8.
            o.transform.position = new Vector3(0, 2, 4);
            o.AddComponent<BoxCollider>().size = new Vector3(3, 4, 0.4f);
        }
        var h = SuperHero(lf);
        h.chasing = quarry;
        lf.host.Frame();
        Assert.Equal(!wall, h.lastStabTime > float.NegativeInfinity);
        lf.host.Seconds(1);
        // The dash ends at the quarry's own position, which is possible because their colliders
        // ignore each other.
        Assert.Equal(wall ? 0 : 8, h.transform.position.Z, 2);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void The_dash_lasts_its_teleport_time_whatever_the_distance(float distance)
    {
        using var lf = new LegendField();
        var quarry = lf.Enemy(0, distance);
        var h = SuperHero(lf);
        h.chasing = quarry;
        lf.host.Frame();
        float begin = h.lastStabTime;
        // Clearing the chase does not stop a dash already begun: it still has to arrive below.
        h.chasing = null;
        lf.host.Seconds(h.teleportTime * 0.5f);
        float z = h.transform.position.Z;
        // The expected position is worked out from the time really elapsed, since whole frames
        // seldom end exactly at half. At a share of 0.5 a distance of 12 gives about 6.
        float share = (GameTime.time - begin) / h.teleportTime;
        Assert.True(z > 0 && z < distance, $"{z} of {distance}");
        Assert.Equal(distance * share, z, 0);
        // The extra 0.05 seconds carries the clock past the end of the dash, whatever the frame
        // rounding.
        lf.host.Seconds(h.teleportTime * 0.5f + 0.05f);
        Assert.Equal(distance, h.transform.position.Z, 2);
    }
}
