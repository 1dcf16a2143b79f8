/*
 * Pins down the rules of a single strike without physics. HitInstance remembers the HitStamps it
 * has accepted so that one swing counts once per victim, and its tests run on a bare host. The
 * other tests use CombatFixture bodies in a fixed order: create the bodies, run a frame so that
 * they start up, then Wake those that are to be hit, because a body whose attack loop has not
 * begun refuses damage. Events are collected in lists, since their order is part of the contract.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class CombatRulesTests
{
    [Fact]
    public void A_stamp_is_accepted_once_and_forgotten_only_after_a_later_lookup_walks_past_it()
    {
        using var host = new HeadlessHost(0.1f);
        var hits = new HitInstance();
        var old = new HitStamp();
        int acts = 0;
        // The action counts acceptances, so it must run twice in this test: here and after the
        // stamp has been forgotten.
        Assert.True(hits.Hit(old, () => acts++));
        Assert.False(hits.Hit(old, () => acts++));
        host.Frames(25); // 2.5 s later
        Assert.False(hits.Hit(old, () => acts++)); // found before it could be pruned
        // Forgetting happens during a lookup and not by time alone. A new stamp matches nothing
        // stored, so its search reaches the old entry and drops it. Null is accepted as the
        // action.
        Assert.True(hits.Hit(new HitStamp(), null)); // this lookup walks past it and forgets it
        Assert.True(hits.Hit(old, () => acts++));
        Assert.Equal(2, acts);
    }

    [Fact]
    public void A_renewed_stamp_is_a_new_strike_and_takes_the_place_of_its_old_one()
    {
        using var host = new HeadlessHost(0.1f);
        var hits = new HitInstance();
        var stamp = new HitStamp();
        Assert.True(hits.Accept(stamp));
        Assert.False(hits.Accept(stamp));
        host.Frame();
        // Renewing clears the dirty flag and makes the same object acceptable again, as needed for
        // a fighter that reuses one stamp for several strikes. The count of one below shows that
        // the old entry is replaced, not kept beside the new.
        stamp.Renew();
        Assert.False(stamp.dirty);
        Assert.True(hits.Accept(stamp));
        Assert.False(hits.Accept(stamp));
        Assert.Equal(1, hits.remembered);
        var other = new HitStamp();
        Assert.True(hits.Accept(other));
        Assert.Equal(2, hits.remembered);
        host.Frames(25); // both older than the fighter's memory: the next lookup forgets them
        Assert.True(hits.Accept(new HitStamp()));
        // The two outdated entries are gone and the stamp just accepted is the one left.
        Assert.Equal(1, hits.remembered);
    }

    [Fact]
    public void A_zero_strike_notifies_damage_without_a_health_change_and_negative_health_kills()
    {
        using var f = new CombatFixture();
        var victim = f.Body<TestUnit>("victim", Vector3.Zero, 30);
        var striker = f.Body<TestEnemy>("striker", new Vector3(2, 0, 0));
        f.host.Frame();
        CombatFixture.Wake(victim);
        var log = new List<string>();
        victim.onDamage += d => log.Add("damage " + d);
        striker.onDealtDamage += d => log.Add("dealt " + d);
        victim.onHealthChanged += (max, prev, now) => log.Add($"health {max} {prev} {now}");
        victim.onKill += (force, mode, mass) => log.Add("kill");
        Assert.True(victim.Damage(0, new HitStamp(), Vector3.UnitX, ForceMode.Impulse, striker));
        // The damage events fire even for zero, first at the victim and then at the striker, while
        // the health event needs a real change.
        Assert.Equal(new[] { "damage 0", "dealt 0" }, log);
        log.Clear();
        Assert.True(victim.Damage(50, new HitStamp(), Vector3.UnitX, ForceMode.Impulse, striker));
        // Health is not clamped: 30 - 50 gives -20, and listeners see that value before the kill
        // event.
        Assert.Equal(new[] { "damage 50", "dealt 50", "health 30 30 -20", "kill" }, log);
        Assert.True(victim.dead);
        Assert.Equal(1, striker.victimCount);
        // A dead body refuses a fresh stamp too, so the striker cannot be credited twice.
        Assert.False(victim.Damage(5, new HitStamp(), Vector3.UnitX, ForceMode.Impulse, striker));
    }

    [Fact]
    public void Only_fighters_whose_loop_started_or_heroes_take_strikes_and_kill_credit_comes_before_onMurder()
    {
        using var f = new CombatFixture();
        var victim = f.Body<TestUnit>("victim", Vector3.Zero, 10);
        var striker = f.Body<TestEnemy>("striker", Vector3.One);
        f.host.Frame();
        // The body has started up but has no attack loop yet, so a valid strike is refused.
        Assert.False(victim.Damage(5, new HitStamp(), Vector3.Zero, ForceMode.Impulse, striker));
        CombatFixture.Wake(victim);
        // Starts at -1 so that a callback that never ran differs from one that saw no credit.
        int creditSeen = -1;
        striker.onMurder.Add(v => creditSeen = striker.victimCount);
        victim.Damage(10, new HitStamp(), Vector3.Zero, ForceMode.Impulse, striker);
        Assert.Equal(1, creditSeen);
    }

    [Fact]
    public void BuffHP_before_start_up_keeps_the_buffed_health()
    {
        using var f = new CombatFixture();
        var h = f.Body<TestUnit>("buffed", Vector3.Zero, 60);
        // Applied before the first frame: start-up must keep 60 × 2 = 120 for both values and not
        // reset them to the configured 60.
        h.BuffHP(2);
        f.host.Frame();
        Assert.Equal((120, 120), (h.health, h.maxHealth));
    }

    [Fact]
    public void One_stamp_damages_two_victims_once_each()
    {
        using var f = new CombatFixture();
        var a = f.Body<TestUnit>("a", Vector3.Zero);
        var b = f.Body<TestUnit>("b", Vector3.UnitX);
        f.host.Frame();
        CombatFixture.Wake(a); CombatFixture.Wake(b);
        var stamp = new HitStamp();
        Assert.True(a.Damage(10, stamp, Vector3.Zero, ForceMode.Impulse, null));
        // The flag says that the stamp has reached some victim. It does not block b, because each
        // victim keeps its own memory; both go from 60 to 50.
        Assert.True(stamp.dirty);
        Assert.False(a.Damage(10, stamp, Vector3.Zero, ForceMode.Impulse, null));
        Assert.True(b.Damage(10, stamp, Vector3.Zero, ForceMode.Impulse, null));
        Assert.Equal((50, 50), (a.health, b.health));
    }

    [Fact]
    public void With_no_invincible_time_the_loop_starts_inside_Attack_and_equal_distances_keep_the_first()
    {
        using var f = new CombatFixture();
        var me = f.Body<TestUnit>("me", Vector3.Zero);
        var first = f.Body<TestEnemy>("first", new Vector3(5, 0, 0));
        var second = f.Body<TestEnemy>("second", new Vector3(-5, 0, 0));
        f.host.Frame();
        CombatFixture.Wake(first); CombatFixture.Wake(second);
        var seen = new List<string>();
        // No frame runs between this call and the checks below, so the loop and the first search
        // must happen inside Attack.
        me.Attack(1, () => new[] { first, second }, _ => null, t => seen.Add(t?.name ?? "none"));
        Assert.True(me.active);
        Assert.Equal(new[] { "first" }, seen);
        f.host.Frames(6);
        // The callback reports changes of target, so repeated searches with the same result add
        // nothing.
        Assert.Equal(new[] { "first" }, seen);
        Assert.Same(first, me.target);
    }

    /// <summary>
    /// With a reach of 3, a gap of exactly 3.0 is no contact and the chase goes on. At 2.999 the
    /// factory is asked once, and its null ends the routine, so three frames later the count is
    /// still one.
    /// </summary>
    [Theory]
    [InlineData(3.0f, false)]
    [InlineData(2.999f, true)]
    public void Contact_is_strictly_inside_the_distance_and_a_factory_of_none_stops_for_good(float gap, bool contact)
    {
        using var f = new CombatFixture();
        var me = f.Body<TestUnit>("me", Vector3.Zero);
        var foe = f.Body<TestEnemy>("foe", new Vector3(gap, 0, 0));
        f.host.Frame();
        CombatFixture.Wake(foe);
        int asked = 0;
        me.Attack(3, () => new[] { foe }, _ => { asked++; return null; }, null);
        f.host.Frames(3);
        Assert.Equal(contact ? 1 : 0, asked);
        Assert.Equal(!contact, me.go.running);
    }
}
