/*
 * Follows a body through a strike: what is thrown, heard and stained, and which routines go on or
 * stop. An attack runs two routines, lookForTarget for the search and go for the chase, with the
 * strike from the caller's factory running inside the latter. Most tests build bodies with
 * CombatFixture, run a frame for start-up, then Wake those that are to be hit; the ragdoll throw
 * uses a full skirmish because it needs a real model. Sounds go to a recording backend, which is
 * static and therefore swapped in and out around the tests.
 */
using System.Collections;
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>A fighter's body: the thrown ragdoll, the hurt sequence, and the attack loop around deaths.</summary>
public class CombatantTests : IDisposable
{
    readonly RecordingAudio rec = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the backend in use
    /// before the recording one replaces it.
    /// </summary>
    readonly IAudioBackend previous = AudioSystem.backend;

    public CombatantTests() => AudioSystem.backend = rec;

    /// <summary>
    /// The test runner disposes the instance after each test, which puts the former backend back
    /// even when an assertion failed.
    /// </summary>
    public void Dispose() => AudioSystem.backend = previous;

    [Theory]
    [InlineData(ForceMode.Impulse)]
    [InlineData(ForceMode.VelocityChange)]
    public void The_killing_blow_throws_every_ragdoll_part_by_its_share_of_the_mass_five_times_over(ForceMode mode)
    {
        var (host, _, skirmish, _) = DuelTests.Setup("EnemyNoob", 1, "boxer:1", start: false);
        using var _h = host;
        var victim = skirmish.level.map.enemies.Single().human;
        var striker = skirmish.army.Single().human;
        // Without this the loop would not start inside Wake, and the blow below could be refused.
        victim.cfg.invincibleTime = 0;
        CombatFixture.Wake(victim);
        (Vector3 force, ForceMode mode, float mass)? kill = null;
        victim.onKill += (f, m, mass) => kill = (f, m, mass);
        var force = new Vector3(30, 0, 40);

        // Damage equal to the health left brings it to zero, which is enough to kill.
        Assert.True(victim.Damage(victim.health, new HitStamp(), force, mode, striker));

        var parts = victim.ragdollRigidbodys;
        Assert.Equal(12, parts.Count);
        float total = parts.Sum(b => b.mass);
        Assert.NotNull(kill);
        Assert.Equal(mode, kill.Value.mode);
        Assert.Equal(total, kill.Value.mass, 3);
        // The event carries the multiplied force, here (150, 0, 200), together with the mass of
        // all parts, so a listener can work out the shares itself.
        AssertNear(force * 5, kill.Value.force);
        foreach (var part in parts)
        {
            // The part is given force × m ÷ M × 5: an impulse moves it by that over its own mass, a
            // velocity change by that itself.
            var given = force * (part.mass / total) * 5;
            AssertNear(mode == ForceMode.Impulse ? given / part.mass : given, part.velocity);
        }
        Assert.Equal(1, striker.victimCount);
    }

    /// <summary>
    /// The tolerance grows with the expected length, as float error does: 0.001 up to length 1, but
    /// 0.25 for a force of 250.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f * MathF.Max(1, expected.Length()), $"expected {expected}, got {actual}");

    static AudioClip Clip(string name) => new(name, new float[50], 100);

    /// <summary>A body that can be hurt for real: a voice, a rigid body, blood and one bloodstain kind.</summary>
    static HumanBase Hurtable(CombatFixture f, string name, Vector3 at, SceneObject stain)
    {
        var h = f.Body<TestUnit>(name, at, 100);
        var o = h.sceneObject;
        o.AddComponent<AudioSource>();
        var rb = o.AddComponent<Rigidbody>();
        // With mass 4 an impulse of 8 gives a speed of 2. Gravity is off so that the velocity
        // measured comes from the push alone.
        rb.mass = 4;
        rb.useGravity = false;
        h.cfg.attack = new List<AudioClip> { Clip("punch"), Clip("blunt") };
        h.blood = new SceneObject("Blood", o.transform).AddComponent<ParticleEffect>();
        // Stopped first, so that a playing effect later proves that the hurt started it.
        h.blood.Stop();
        h.bloodstain = new List<SceneObject> { stain };
        h.bloodstainDistance = 2;
        // Chances of 1 take the dice out of both effects; the place, turn and size of a stain
        // remain random and are checked by range.
        h.bloodChance = 1;
        h.bloodstainChance = 1;
        return h;
    }

    [Fact]
    public void A_hurt_plays_the_impact_for_the_first_victim_only_pushes_the_root_and_stains_the_ground_half_a_second_later()
    {
        using var f = new CombatFixture();
        var stain = new SceneObject("Stain", f.host.scene.templates.transform);
        var a = Hurtable(f, "a", new Vector3(0, 3, 0), stain);
        var b = Hurtable(f, "b", new Vector3(5, 3, 0), stain);
        f.host.Frame();
        CombatFixture.Wake(a);
        CombatFixture.Wake(b);
        var force = new Vector3(0, 0, 8);
        // Shared by both victims, as when one swing hits two fighters.
        var stamp = new HitStamp();

        // Moves the limiter's last grant into the past, so a refusal by the limiter cannot be
        // mistaken for the rule under test.
        Env.limiter.lastTime = -10; // the shared limiter grants
        Assert.True(a.Damage(10, stamp, force, ForceMode.Impulse, null));
        var impact = rec.Of(a.sources).Single();
        Assert.Equal(AudioEventKind.OneShot, impact.kind);
        Assert.Contains(impact.clip, a.cfg.attack);
        Assert.Equal(0.2f, a.sources.volume);
        AssertNear(force / 4, a.rig.velocity);
        Assert.True(a.blood.isPlaying);

        Env.limiter.lastTime = -10; // it grants again, but the stamp has already reached a victim
        Assert.True(b.Damage(10, stamp, force, ForceMode.Impulse, null));
        Assert.Empty(rec.Of(b.sources));
        // The limiter is consulted before the stamp decides on the sound, so a silent second hit
        // still uses up the grant.
        Assert.False(Env.limiter.CanPlay()); // the grant was used up all the same
        AssertNear(force / 4, b.rig.velocity);

        List<Transform> Stains()
        {
            var items = f.map.dynamicItem;
            return Enumerable.Range(0, items.childCount).Select(items.GetChild).Where(t => t.name.StartsWith("Stain")).ToList();
        }
        // At steps of 0.02 s this is 23 frames, just short of half a second; the three frames
        // after it bring the time to 0.52 s, when both stains must be there.
        f.host.Seconds(0.46f);
        Assert.Empty(Stains());
        f.host.Seconds(0.06f);
        var stains = Stains();
        Assert.Equal(2, stains.Count);
        foreach (var (s, at) in stains.Zip(new[] { new Vector3(0, 3, 0), new Vector3(5, 3, 0) }))
        {
            var p = s.position - at; // where the fighter stood when hit, facing +z
            Assert.Equal(0, s.position.Y);
            Assert.InRange(p.X, -1, 1);   // across: half the distance either side
            Assert.InRange(p.Z, 0, 2);    // ahead: up to the distance
            float yaw = s.localEulerAngles.Y;
            // The turn must be a whole number of quarter turns, so dividing by 90 leaves nothing
            // beyond rounding error.
            Assert.True(MathF.Abs(yaw / 90 - MathF.Round(yaw / 90)) < 1e-3f, "turned by " + yaw);
            var scale = s.localScale;
            Assert.Equal(1, scale.Y);
            Assert.Equal(scale.X, scale.Z);
            Assert.InRange(scale.X, 0.5f, 1.5f);
        }
    }

    /// <summary>An attack routine that runs a fixed number of frames and counts them.</summary>
    static IEnumerator Counting(List<string> log, string name, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Logs before it yields, so an entry appears in the same moment the routine is started
            // or resumed.
            log.Add(name + " " + i);
            yield return null;
        }
    }

    [Fact]
    public void A_target_dying_mid_strike_lets_the_strike_run_on_then_the_fighter_idles_until_the_search_finds_another()
    {
        using var f = new CombatFixture();
        var me = f.Body<TestUnit>("me", Vector3.Zero);
        // Added so that the chase can be seen to idle: its enabled flag is switched with the
        // target.
        var agent = me.sceneObject.AddComponent<NavAgent>();
        var first = f.Body<TestEnemy>("first", new Vector3(1, 0, 0), 10);
        var second = f.Body<TestEnemy>("second", new Vector3(0, 0, 2), 10);
        f.host.Frame();
        CombatFixture.Wake(first);
        CombatFixture.Wake(second);
        var opponents = new List<HumanBase> { first };
        var chased = new List<string>();
        var strikes = new List<string>();
        me.Attack(3, () => opponents.ToArray(), t => Counting(strikes, t.name, 6), t => chased.Add(t?.name ?? "none"));
        f.host.Frames(2);
        // Two frames give three entries, because the first is logged while Attack is still
        // running.
        Assert.Equal(new[] { "first 0", "first 1", "first 2" }, strikes);

        first.Damage(10, new HitStamp(), Vector3.Zero, ForceMode.Impulse, null);
        Assert.True(first.dead);
        // The six-step strike had three steps left, so three frames finish it although its target
        // is dead.
        f.host.Frames(3);
        Assert.Equal(6, strikes.Count); // the strike ran to its own end
        Assert.Equal(new[] { "first", "none" }, chased);
        f.host.Frames(3);
        Assert.False(agent.enabled); // no living target: the chase stands idle
        Assert.Equal(6, strikes.Count);

        opponents.Add(second);
        // The second foe stands at distance 2, inside the reach of 3, so once the search finds it
        // the strike can begin without a walk.
        f.host.Frames(4);
        Assert.Equal(new[] { "first", "none", "second" }, chased);
        Assert.Contains("second 0", strikes);
        Assert.True(agent.enabled);
    }

    [Fact]
    public void Death_stops_every_routine_of_the_body_with_the_strike_running_inside_the_chase()
    {
        using var f = new CombatFixture();
        var me = f.Body<TestUnit>("me", Vector3.Zero, 10);
        var foe = f.Body<TestEnemy>("foe", new Vector3(1, 0, 0));
        f.host.Frame();
        CombatFixture.Wake(foe);
        var strikes = new List<string>();
        // Far longer than the test runs, so if the strike stops, death stopped it and not its own
        // end.
        me.Attack(3, () => new[] { foe }, t => Counting(strikes, t.name, 1000), null);
        var other = new List<string>();
        var own = me.StartRoutine(Counting(other, "own", 1000));
        f.host.Frames(3);
        // The references are kept because death sets the fields to null, after which the routines
        // could no longer be asked whether they run.
        var (go, look) = (me.go, me.lookForTarget);
        Assert.True(go.running && look.running && own.running);
        int struck = strikes.Count, counted = other.Count;

        Assert.True(me.Damage(10, new HitStamp(), Vector3.Zero, ForceMode.Impulse, foe));
        f.host.Frames(5);
        Assert.False(go.running || look.running || own.running);
        Assert.Null(me.go);
        Assert.Null(me.lookForTarget);
        // Equal counts after five frames prove that no step ran after the blow, which the running
        // flags alone would not.
        Assert.Equal(struck, strikes.Count);
        Assert.Equal(counted, other.Count);
        Assert.False(me.active);
    }
    [Fact]
    public void The_ragdoll_copy_goes_without_every_accessory_and_its_parts_get_the_sleep_threshold()
    {
        using var f = new CombatFixture();
        var h = f.Body<TestUnit>("fighter", Vector3.Zero);
        var model = new SceneObject("Model", h.transform);
        h.dependency.animator = model.AddComponent<Animator>();
        var ragdoll = new SceneObject("Ragdoll", h.transform);
        ragdoll.SetActive(false);
        // The parts must be in place before the first frame, since start-up makes the copy and
        // sets the thresholds.
        h.ragdollLocation = ragdoll.transform;
        h.sleepingThreshold = 0.7f;
        var hats = new SceneObject("Hats", model.transform);
        foreach (var name in new[] { "cap", "helmet", "crown" })
            new SceneObject(name, hats.transform).AddComponent<BoxerAccessory>();
        new SceneObject("Arm", model.transform).AddComponent<Rigidbody>();
        f.host.Frame();

        var copy = ragdoll.transform.GetChild(0);
        // The search includes inactive objects, so accessories that were merely hidden would fail
        // here.
        Assert.Empty(copy.sceneObject.GetComponentsInChildren<Accessory>(true));
        // The holder stays in the copy and just loses its children, while the live model keeps all
        // three, as the last check shows.
        Assert.Equal(0, copy.Find("Hats").childCount);
        Assert.Equal(0.7f, copy.Find("Arm").sceneObject.GetComponent<Rigidbody>().sleepThreshold);
        Assert.Null(model.transform.Find("Arm").sceneObject.GetComponent<Rigidbody>()); // the live model is stripped
        Assert.Equal(3, hats.transform.childCount);
    }
    [Fact]
    public void A_strike_without_a_stamp_is_refused_with_a_logged_error()
    {
        using var f = new CombatFixture();
        var h = f.Body<TestUnit>("fighter", Vector3.Zero, 30);
        f.host.Frame();
        CombatFixture.Wake(h);
        var errors = new List<string>();
        // Kept in a variable so that the same delegate can be taken off the static event again;
        // the finally block does so even if the assertion throws.
        Action<string, string, LogType> collect = (m, _, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        EngineLog.logMessageReceivedThreaded += collect;
        int damaged = 0;
        h.onDamage += _ => damaged++;
        try { Assert.False(h.Damage(10, null, Vector3.Zero, ForceMode.Impulse, null)); }
        finally { EngineLog.logMessageReceivedThreaded -= collect; }
        // Neither health nor the damage event is touched, so the refusal comes before any effect
        // of the strike.
        Assert.Equal((30, 0), (h.health, damaged));
        Assert.Contains(errors, e => e.Contains("without a hit stamp"));
    }
}
