/*
 * Checks the timing of strikes frame by frame. The CrosslayerAnimation tests play a sequence on a
 * bare two-layer animator through Run, which records one Look string per frame, so a whole
 * timeline is compared as a list. The Detector test walks a body with two colliders through a
 * timed window, and the arrow tests let physics move a shot arrow and watch its hit callback and
 * its removal. CombatFixture advances 0.02 s a frame, and the expected lists depend on that: a
 * fade of 0.1 s loses 0.2 of weight each frame. A frame is run after the setup and before Play or
 * Detect.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>Strike timing on the upper layer, strike windows of the trigger volumes, and arrows.</summary>
public class AttackTimingTests
{
    /// <summary>
    /// The hashes must come from the same names as the parameters added in UpperBody, or Look would
    /// read parameters that do not exist.
    /// </summary>
    static readonly int attack = Animator.StringToHash("Attack");
    static readonly int hold = Animator.StringToHash("Hold");

    /// <summary>
    /// The upper layer starts at weight 0, so a weight above that can only come from the sequence
    /// under test.
    /// </summary>
    static Animator UpperBody()
    {
        var c = new AnimatorController().AddParameter("Attack", AnimatorParameterType.Trigger).AddParameter("Hold", AnimatorParameterType.Bool);
        c.AddLayer("Base").AddState("Idle");
        c.AddLayer("Upper", 0f).AddState("Empty");
        var a = new SceneObject("Model").AddComponent<Animator>();
        a.controller = c;
        return a;
    }

    /// <summary>What the sequence shows after a step: layer weight, trigger, bool, playing, transmitting.</summary>
    static string Look(Animator a, CrosslayerAnimation s) =>
        $"{a.GetLayerWeight(1):0.##} {(a.IsTriggerSet(attack) ? "T" : "-")}{(a.GetBool(hold) ? "B" : "-")} {(s.playing ? "P" : "-")}{(s.transmitting ? "X" : "-")}";

    /// <summary>
    /// The first entry is taken right after Play, before a frame has run, so the list has frames +
    /// 1 entries. A hash of 0 means that no trigger or bool is used.
    /// </summary>
    static List<string> Run(CombatFixture f, Animator a, CrosslayerAnimation s, int frames, int trigger = 0, int boolHash = 0, Func<bool> release = null, Action end = null)
    {
        var seen = new List<string>();
        s.Play(a, 1, trigger, release, end, boolHash);
        seen.Add(Look(a, s));
        for (int i = 0; i < frames; i++)
        {
            f.host.Frame();
            seen.Add(Look(a, s));
        }
        return seen;
    }

    [Fact]
    public void With_no_fade_in_the_weight_is_full_in_the_first_step_and_with_no_hold_the_fade_out_starts_there_too()
    {
        using var f = new CombatFixture();
        var a = UpperBody();
        f.host.Frame();
        var holding = new CrosslayerAnimation { attackStartTransmitTime = 0, attackTime = 0.5f, attackEndTransmitTime = 0.2f };
        // Transmitting is off here because the weight is already full and the 0.5 s hold has
        // begun; it is on only during a fade or while waiting to start one.
        Assert.Equal("1 -- P-", Run(f, a, holding, 0)[0]);

        int ended = 0;
        var quick = new CrosslayerAnimation { attackStartTransmitTime = 0, attackTime = 0, attackEndTransmitTime = 0.1f };
        // Each frame takes 0.02 / 0.1 = 0.2 off the weight, so it reaches 0 on the fifth. The
        // sixth shows that the finished sequence stays still and does not call end again.
        Assert.Equal(new[] { "1 -- PX", "0.8 -- PX", "0.6 -- PX", "0.4 -- PX", "0.2 -- PX", "0 -- --", "0 -- --" },
            Run(f, a, quick, 6, end: () => ended++));
        Assert.Equal(1, ended);
    }

    [Fact]
    public void The_bool_goes_up_one_frame_after_the_trigger_and_down_when_the_fade_out_begins()
    {
        using var f = new CombatFixture();
        var a = UpperBody();
        f.host.Frame();
        var s = new CrosslayerAnimation { attackStartTransmitTime = 0, attackTime = 0.04f, attackEndTransmitTime = 0 };
        // The trigger costs one frame at weight 0. The hold of 0.04 s then starts with the bool
        // and ends two frames later, where weight and bool drop together because the fade out has
        // no length.
        Assert.Equal(new[] { "0 T- PX", "1 -B P-", "1 -B P-", "0 -- --" }, Run(f, a, s, 3, attack, hold));
        // Only the bool: it goes up at once. Neither: only the weight moves.
        Assert.Equal(new[] { "1 -B P-", "1 -B P-", "0 -- --" }, Run(f, a, s, 2, 0, hold));
        Assert.Equal(new[] { "1 -- P-", "1 -- P-", "0 -- --" }, Run(f, a, s, 2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_release_already_true_when_the_hold_ends_costs_no_extra_frame(bool withRelease)
    {
        using var f = new CombatFixture();
        var a = UpperBody();
        f.host.Frame();
        var s = new CrosslayerAnimation { attackStartTransmitTime = 0, attackTime = 0.1f, attackEndTransmitTime = 0.05f };
        var seen = Run(f, a, s, 9, release: withRelease ? () => true : null);
        // The 0.1 s hold fills five entries. The 0.05 s fade then loses 0.4 a frame: 1, 0.6, 0.2,
        // and the last step stops at 0 instead of going to -0.2.
        Assert.Equal(new[] { "1 -- P-", "1 -- P-", "1 -- P-", "1 -- P-", "1 -- P-", "1 -- PX", "0.6 -- PX", "0.2 -- PX", "0 -- --", "0 -- --" }, seen);
    }

    [Fact]
    public void A_release_that_holds_the_pose_keeps_it_until_it_answers_true()
    {
        using var f = new CombatFixture();
        var a = UpperBody();
        f.host.Frame();
        var s = new CrosslayerAnimation { attackStartTransmitTime = 0, attackTime = 0, attackEndTransmitTime = 0 };
        bool let = false;
        var seen = Run(f, a, s, 3, release: () => let);
        // The hold time is 0, so only the release keeps the pose; it is asked again each frame.
        Assert.Equal(new[] { "1 -- P-", "1 -- P-", "1 -- P-", "1 -- P-" }, seen);
        // The lambda captured the variable itself, so this changes its next answer. With no fade
        // out, the weight falls to 0 in that same frame.
        let = true;
        f.host.Frame();
        Assert.Equal("0 -- --", Look(a, s));
    }

    [Fact]
    public void A_destroyed_animator_stops_the_sequence_where_it_is_and_it_stays_playing()
    {
        using var f = new CombatFixture();
        var a = UpperBody();
        f.host.Frame();
        var s = new CrosslayerAnimation { attackStartTransmitTime = 0.1f, attackTime = 0.1f, attackEndTransmitTime = 0.1f };
        int ended = 0;
        // Seven frames are 0.14 s: the fade in of 0.1 s is over and the hold is under way, so the
        // weight is 1 when the animator goes.
        Run(f, a, s, 7, end: () => ended++);
        Assert.Equal(1f, a.GetLayerWeight(1));
        f.host.scene.DestroyImmediate(a.sceneObject);
        f.host.Seconds(1);
        // Neither the playing flag nor the end callback reports this case, so code waiting for
        // either must also watch whether its animator still exists.
        Assert.True(s.playing);
        Assert.Equal(0, ended);
        Assert.Equal(1f, a.GetLayerWeight(1));
    }

    /// <summary>Counts the trigger enters the engine delivers to the volume.</summary>
    sealed class EnterCounter : Behaviour
    {
        public int enters;
        public override void OnTriggerEnter(Collider other) => enters++;
    }

    [Fact]
    public void A_window_reports_a_body_once_however_many_of_its_colliders_enter_then_ends_with_an_empty_report()
    {
        using var f = new CombatFixture();
        var volume = new SceneObject("Detector");
        volume.AddComponent<BoxCollider>().isTrigger = true;
        var counter = volume.AddComponent<EnterCounter>();
        var detector = volume.AddComponent<Detector>();
        // The volume starts inactive; Detect switches it on and the end of the window switches it
        // off again.
        volume.SetActive(false);

        // A body with two colliders 1.5 apart walks through the volume: the front one passes, then the back one enters.
        var walker = new SceneObject("Walker");
        walker.transform.position = new Vector3(-2, 0, 0);
        walker.AddComponent<Rigidbody>().isKinematic = true;
        var front = new SceneObject("Front", walker.transform).AddComponent<BoxCollider>();
        front.size = new Vector3(0.4f);
        var back = new SceneObject("Back", walker.transform).AddComponent<BoxCollider>();
        back.size = new Vector3(0.4f);
        back.transform.localPosition = new Vector3(-1.5f, 0, 0);
        f.host.Frame();

        var reports = new List<string>();
        // A report is labelled with the names of the colliders in it, so "Front" tells which one
        // came in first, and an empty string marks the closing report.
        detector.Detect(1.2f, cs => reports.Add(string.Join(",", cs.Select(c => c.name))));
        var ignored = new List<int>();
        detector.Detect(5f, cs => ignored.Add(cs.Count)); // already open: dropped
        Assert.True(volume.activeSelf);
        // 45 frames last 0.9 s, within the window of 1.2 s. The front collider moves from -2 to
        // 2.5 and the back one from -3.5 to 1, so both cross the volume while it is open.
        for (int i = 0; i < 45; i++)
        {
            walker.transform.position += new Vector3(0.1f, 0, 0);
            f.host.Frame();
        }
        Assert.Equal(2, counter.enters); // both colliders came in, one after the other
        // The engine delivered two enters, but both colliders belong to one rigidbody, so the
        // second is swallowed.
        Assert.Equal(new[] { "Front" }, reports);

        f.host.Seconds(0.5f);
        Assert.Equal(new[] { "Front", "" }, reports);
        Assert.Empty(ignored);
        Assert.False(volume.activeSelf);
        Assert.Null(detector.result);
        // The list of bodies already reported must be emptied at the end, otherwise the next
        // window would ignore the walker.
        Assert.Empty(detector.rigidbodies);

        // The next window reports the body afresh.
        walker.transform.position = new Vector3(0, 0, 0);
        // The walker is put inside while the volume is inactive, so the next window has to notice
        // a body that was there before it opened.
        f.host.Frame();
        detector.Detect(0.2f, cs => reports.Add(string.Join(",", cs.Select(c => c.name))));
        f.host.Seconds(0.3f);
        Assert.Equal(new[] { "Front", "", "Front", "" }, reports);
    }

    /// <summary>A flat ground whose top is at height 0.</summary>
    internal static void Ground()
    {
        var ground = new SceneObject("Ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(40, 1, 40);
        // The box is 1 high, so its centre lies half of that below zero.
        ground.transform.position = new Vector3(0, -0.5f, 0);
    }

    [Fact]
    public void An_arrow_that_hits_the_ground_first_still_strikes_a_fighter_later_and_goes_five_seconds_after_the_first_contact()
    {
        using var f = new CombatFixture();
        Ground();

        var victim = f.Body<TestEnemy>("victim", new Vector3(3, 0, 0), 30);
        var body = victim.sceneObject.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var live = new SceneObject("Live", victim.transform);
        var capsule = live.AddComponent<BoxCollider>();
        capsule.size = new Vector3(0.6f, 1.8f, 0.6f);
        capsule.center = new Vector3(0, 0.9f, 0);
        victim.liveCollider = live;

        var o = new SceneObject("Arrow");
        o.transform.position = new Vector3(0, 0.3f, 0);
        var rig = o.AddComponent<Rigidbody>();
        rig.mass = 0.1f;
        o.AddComponent<BoxCollider>().size = new Vector3(0.06f, 0.06f, 0.8f);
        var arrow = o.AddComponent<Arrow>();
        arrow.rig = rig;
        f.host.Frame();
        CombatFixture.Wake(victim);

        var contacts = new List<(float time, string what)>();
        arrow.Shoot(hit =>
        {
            // The callback receives null when the arrow touches something that is no fighter, here
            // the ground.
            contacts.Add((GameTime.time, hit?.name ?? "ground"));
            var h = hit?.GetComponent<HumanBase>();
            // The return value decides the arrow's fate: false lets it go on and report later
            // contacts, true means it has struck and breaks.
            if (h == null) return false;
            h.Damage(10, new HitStamp(), Vector3.Zero, ForceMode.Impulse, null);
            return true;
        });
        Assert.True(f.host.Until(() => contacts.Count > 0, 2));
        float first = contacts[0].time;
        Assert.Equal("ground", contacts[0].what);

        f.host.Seconds(1);
        // The arrow has been on the ground for a second; this push sends it towards the victim at
        // x = 3.
        rig.velocity = new Vector3(8, 1.5f, 0);
        Assert.True(f.host.Until(() => arrow.broken, 1));
        Assert.Equal("victim", contacts[^1].what);
        Assert.Equal(20, victim.health);
        // Striking disables the component, yet the object must still be removed on time, as
        // checked below.
        Assert.False(arrow.enabled);
        int seen = contacts.Count;

        // Waits until 4.9 s after the first contact, and then on to 5.05 s. The strike came more
        // than a second after that contact, so a countdown restarted by it would leave the arrow
        // standing.
        f.host.Seconds(first + 4.9f - GameTime.time);
        Assert.True(o.Exists());
        f.host.Seconds(0.15f);
        Assert.False(o.Exists());
        Assert.Equal(seen, contacts.Count); // nothing more was handed on once it had struck
    }
}

/// <summary>
/// Covers an arrow's flight apart from its hits: the collision mode it uses while moving and at
/// rest, and its removal when it never lands.
/// </summary>
public class ArrowFallTests
{
    [Fact]
    public void An_arrow_sweeps_its_path_in_flight_so_it_stops_at_a_thin_wall_and_sweeps_nothing_once_it_lies_still()
    {
        using var f = new CombatFixture();
        AttackTimingTests.Ground();
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        wall.size = new Vector3(0.05f, 3, 3);
        wall.transform.position = new Vector3(4, 1.5f, 0);

        var o = new SceneObject("Arrow");
        o.transform.position = new Vector3(0, 1, 0);
        o.transform.rotation = MathX.Euler(0, 90, 0); // its length along +x
        var rig = o.AddComponent<Rigidbody>();
        rig.mass = 0.1f;
        rig.collisionDetectionMode = CollisionDetectionMode.Continuous;
        o.AddComponent<BoxCollider>().size = new Vector3(0.06f, 0.06f, 0.8f);
        var arrow = o.AddComponent<Arrow>();
        arrow.rig = rig;
        f.host.Frame();
        arrow.Shoot(_ => false);
        // 80 units a second over 0.02 s is 1.6 a frame, against an arrow 0.8 long and a wall 0.05
        // thick, so checks at the end positions alone could miss the wall.
        rig.velocity = new Vector3(80, 0, 0); // more than its length and the wall's width a step
        f.host.Frame();
        Assert.Equal(CollisionDetectionMode.Continuous, rig.collisionDetectionMode);
        f.host.Seconds(0.5f);
        Assert.True(o.transform.position.X < 4, $"the arrow passed the wall: at {o.transform.position}");

        Assert.True(f.host.Until(() => rig.velocity.Length() < 0.1f, 5));
        f.host.Frame();
        // The arrow changes the mode itself once it is still, which spares the cost of sweeping
        // for arrows that merely lie about.
        Assert.Equal(CollisionDetectionMode.Discrete, rig.collisionDetectionMode);
    }

    [Fact]
    public void An_arrow_that_leaves_the_battlefield_is_removed_once_it_falls_past_the_limit()
    {
        using var f = new CombatFixture();
        var o = new Fray.Engine.SceneObject("Arrow");
        var body = o.AddComponent<Fray.Engine.Rigidbody>();
        o.AddComponent<Fray.Engine.BoxCollider>().size = new System.Numerics.Vector3(0.05f, 0.05f, 0.8f);
        var arrow = o.AddComponent<Arrow>();
        arrow.rig = body;
        o.transform.position = new System.Numerics.Vector3(0, 10, 100); // beyond any ground
        // No ground is built, so there is no first contact to start the five second countdown;
        // only the fall limit can remove this arrow.
        arrow.Shoot(_ => false);
        Assert.True(f.host.Until(() => !o.Exists(), 10));
        // The position can still be read after the object is destroyed. One unit of slack is
        // allowed above the limit.
        Assert.True(o.transform.position.Y < Arrow.FallLimit + 1);
    }
}
