/*
 * Checks the fighter templates that FighterTemplates.Build makes from the catalogue, the animator
 * controllers behind them and the ragdoll copied from a template. The template tests read the
 * parts Build returns, the animator tests step a host and read state names on layer 0 (movement)
 * and layer 1 (strikes), and the ragdoll test replays a fighter's start-up and death by hand.
 * Build works on a scene, so a host has to exist before anything else is made.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

public class FighterTemplateTests
{
    /// <summary>
    /// Taken from the catalogue, so a newly added kind goes through the template test without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> Kinds() => FighterCatalogue.all.Select(l => new object[] { l.kind });

    /// <summary>
    /// Kept apart from the catalogue on purpose of comparison: a kind that is missing, added or
    /// listed twice makes the sorted lists differ.
    /// </summary>
    static readonly string[] expectedKinds =
    {
        "EnemyNoob", "EnemyGangster", "EnemyPrisoner", "EnemyStrong", "EnemyThief", "EnemyArcher", "DeepDarkFantasy",
        "FriendlyBoxer", "FriendlyBusinessman", "FriendlyCook", "FriendlyHunter", "FriendlyKnight", "FriendlySoilder",
        "FriendlySurferDude", "FriendlyWorker", "LegendKing", "LegendKungfuMaster", "LegendSuperHero",
    };

    [Fact]
    public void Every_fighter_kind_has_a_template()
        => Assert.Equal(expectedKinds.OrderBy(k => k), FighterCatalogue.all.Select(l => l.kind).OrderBy(k => k));

    [Fact]
    public void No_two_kinds_look_alike()
    {
        var seen = new HashSet<string>();
        // Add returns false for a key already seen. Of the accessories only the first item of the
        // first set enters the key, so two kinds that differ only in later items count as alike.
        foreach (var l in FighterCatalogue.all)
            Assert.True(seen.Add($"{l.shirt}|{l.pants}|{l.hat}|{l.weapon}|{l.offHand}|{l.outfit}|{l.accessorySets.FirstOrDefault()?.items[0].id}"), l.kind);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_template_holds_every_slot_its_fighter_reads(string kind)
    {
        using var host = new HeadlessHost();
        var all = FighterTemplates.Build(host.scene);
        var t = all[kind];
        Assert.True(t.root.isTemplate);
        Assert.Same(t.root.transform, t.liveCollider.transform.parent);
        Assert.NotNull(t.liveCollider.GetComponent<CapsuleCollider>());
        // The ragdoll's place starts switched off and empty; RagdollKit.MakeCopy fills it when a
        // fighter starts up.
        Assert.False(t.ragdollLocation.sceneObject.activeSelf);
        Assert.Equal(0, t.ragdollLocation.childCount);
        Assert.NotNull(t.root.GetComponent<Rigidbody>());
        Assert.True(t.root.GetComponent<Rigidbody>().freezeRotation);
        Assert.Same(t.animator, t.model.GetComponent<Animator>());
        // One entry for each HumanBone, so t.Bone can be asked for any of them; all lie below the
        // model and thus go along when it is copied.
        Assert.Equal(HumanBones.Count, t.bones.Length);
        Assert.All(t.bones, b => Assert.True(b.IsChildOf(t.model.transform)));
        Assert.True(t.arrowSocket.IsChildOf(t.model.transform));
        Assert.NotNull(t.voice);
        Assert.NotNull(t.sound);
        Assert.NotNull(t.blood.GetComponent<ParticleEffect>());
        int ragdoll = Layers.NameToLayer("Ragdoll");
        Assert.All(t.bones, b => Assert.Equal(ragdoll, b.sceneObject.layer));
        Assert.True(host.scene.physics.GetIgnoreLayerCollision(ragdoll, ragdoll)); // a body's own parts never fight its joints
        Assert.Equal(Layers.NameToLayer("Fighter"), t.liveCollider.layer);
        // every jointed bone has its body, collider and joint; hands and feet ride on the bone above
        foreach (var bone in new[] { HumanBone.Spine, HumanBone.Chest, HumanBone.Head, HumanBone.LeftLowerArm, HumanBone.RightLowerLeg })
        {
            var o = t.Bone(bone).sceneObject;
            Assert.NotNull(o.GetComponent<Rigidbody>());
            Assert.NotNull(o.GetComponent<Collider>());
            Assert.NotNull(o.GetComponent<CharacterJoint>().connectedBody);
        }
        // Only a kind that shoots needs a muzzle, and it has to be part of the model to follow the
        // animated pose.
        if (t.look.shoots)
        {
            Assert.NotNull(t.muzzle);
            Assert.True(t.muzzle.IsChildOf(t.model.transform));
        }
        // The body's own shapes are never details; its eyes, neck and hands are, and every part names the body's sphere.
        var parts = t.model.GetComponentsInChildren<MeshRenderer>(true);
        Assert.All(parts, r => Assert.NotNull(r.cullSphere));
        foreach (var bone in new[] { HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Head, HumanBone.LeftUpperArm, HumanBone.RightLowerLeg, HumanBone.LeftFoot })
            Assert.False(t.Bone(bone).Find("Mesh").sceneObject.GetComponent<MeshRenderer>().detail, $"{kind}: the {bone}'s shape is a detail");
        foreach (var bone in new[] { HumanBone.Neck, HumanBone.LeftHand, HumanBone.RightHand })
            Assert.True(t.Bone(bone).Find("Mesh").sceneObject.GetComponent<MeshRenderer>().detail, $"{kind}: the {bone}'s shape is not a detail");
        Assert.All(parts.Where(r => r.name == "Eye"), r => Assert.True(r.detail));
        // More than half of the parts must not be details. The halving is done in whole numbers:
        // of 21 parts at least 11 have to be non-details, of 20 also 11.
        Assert.True(parts.Count(r => !r.detail) > parts.Length / 2, $"{kind}: {parts.Count(r => r.detail)} of {parts.Length} parts are details");
        // Where the accessories strike, each item brings its own detector, checked in the loop
        // below, and the body needs none unless it also has a weapon.
        bool accessoriesStrike = t.accessorySets.Any(s => s.look.strikes);
        // && binds tighter than ||, so a weapon demands a detector whatever the rest says. Without
        // one, only a fighter that is not friendly, does not shoot and has no striking accessories
        // needs it: an unarmed enemy does, an unarmed friendly does not.
        if (!t.look.shoots && !accessoriesStrike && t.look.side != FighterSide.Friendly || t.look.weapon != WeaponKind.None)
            AssertDetector(t.detector);
        foreach (var set in t.accessorySets)
        {
            Assert.NotEmpty(set.items);
            foreach (var item in set.items)
            {
                // Fixes the names and nesting of the accessories, since the path is made of the
                // item's own name and those of its two nearest ancestors.
                Assert.Equal($"Accessories/{set.name}/{item.look.id}", Path(item.item.transform, 3));
                // The item to be dropped is a separate child with its own rigid body, switched off
                // so that it takes no part in physics while the accessory is worn.
                Assert.Same(item.item.transform, item.dropItem.transform.parent);
                Assert.False(item.dropItem.activeSelf);
                Assert.NotNull(item.dropItem.GetComponent<Rigidbody>());
                if (set.look.strikes) AssertDetector(item.detector);
            }
            // The first item of each set is the one shown at the start.
            Assert.True(set.items[0].item.activeSelf);
        }
    }

    /// <summary>
    /// A detector is a trigger box that starts switched off, so it reports nothing until a strike
    /// turns it on.
    /// </summary>
    static void AssertDetector(SceneObject d)
    {
        Assert.NotNull(d);
        Assert.Equal("Detector", d.name);
        Assert.False(d.activeSelf);
        Assert.True(d.GetComponent<BoxCollider>().isTrigger);
    }

    /// <summary>
    /// Joins the names of t and its ancestors, the topmost first, up to depth names in all; at the
    /// root of the scene it stops early and returns a shorter path.
    /// </summary>
    static string Path(Transform t, int depth)
    {
        var parts = new List<string>();
        for (; t != null && depth-- > 0; t = t.parent) parts.Insert(0, t.name);
        return string.Join("/", parts);
    }

    [Fact]
    public void The_arrow_is_a_continuous_rigid_body_and_the_bloodstains_are_flat()
    {
        using var host = new HeadlessHost();
        var all = FighterTemplates.Build(host.scene);
        // Continuous detection, because a small fast body could otherwise pass through a collider
        // between two physics steps.
        Assert.Equal(CollisionDetectionMode.Continuous, all.arrow.GetComponent<Rigidbody>().collisionDetectionMode);
        Assert.NotNull(all.arrow.GetComponent<BoxCollider>());
        Assert.Equal(3, all.bloodstains.Count);
        // The search includes inactive children, so a collider that is merely switched off fails
        // too.
        Assert.All(all.bloodstains, s => Assert.Null(s.GetComponentInChildren<Collider>(true)));
    }

    [Theory]
    [InlineData("FriendlyHunter")]
    [InlineData("EnemyArcher")]
    public void A_bow_enters_Shoot_after_the_aim_time_and_again_each_cycle(string kind)
    {
        using var host = new HeadlessHost(0.02f);
        var all = FighterTemplates.Build(host.scene);
        var fighter = host.scene.Instantiate(all[kind].root);
        // The copy still has the template's physics on its bones; it is stripped as at a fighter's
        // start-up, leaving the animator alone in charge of the pose.
        RagdollKit.Strip(fighter.transform.Find("Model"));
        var a = fighter.GetComponentInChildren<Animator>();
        host.Frame();
        a.SetLayerWeight(1, 1);
        a.SetBool(FighterAnimators.Attack, true);
        float start = GameTime.time;
        var entries = new List<float>();
        string last = a.GetCurrentStateName(1);
        // 200 frames of 0.02 s are 4 s, in which at least two shots have to fall.
        for (int i = 0; i < 200; i++)
        {
            host.Frame();
            var now = a.GetCurrentStateName(1);
            // Only the change into Shoot counts. The state lasts for several frames, which would
            // otherwise be logged as several shots.
            if (now == FighterAnimators.Shoot && last != FighterAnimators.Shoot) entries.Add(GameTime.time - start);
            last = now;
        }
        Assert.True(entries.Count >= 2, string.Join(", ", entries));
        Assert.InRange(entries[0], FighterAnimators.AimTime, FighterAnimators.AimTime + 0.1f);
        // From one entry to the next a whole cycle passes, the rest of the shot and then a new
        // aim. The 0.1 s allows five frames of delay.
        Assert.InRange(entries[1] - entries[0], FighterAnimators.AimTime + FighterAnimators.ShootTime, FighterAnimators.AimTime + FighterAnimators.ShootTime + 0.1f);
        a.SetBool(FighterAnimators.Attack, false);
        host.Frame();
        Assert.Equal(FighterAnimators.Empty, a.GetCurrentStateName(1));
    }

    [Theory]
    [InlineData(StrikeKind.Swing, true)]
    [InlineData(StrikeKind.Punch, false)]
    public void A_strike_plays_on_the_upper_layer_on_the_attack_cue(StrikeKind strike, bool trigger)
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("f");
        var a = o.AddComponent<Animator>();
        a.controller = FighterAnimators.For(strike, trigger);
        a.SetRig(HumanoidRig.Build(o.transform, new RigProportions()));
        a.SetFloat(FighterAnimators.RunSpeed, 3f);
        // The cue must match the kind of controller: a trigger is used up by the strike, whereas a
        // bool stays set until it is cleared.
        if (trigger) a.SetTrigger(FighterAnimators.Attack); else a.SetBool(FighterAnimators.Attack, true);
        host.Frame();
        Assert.Equal(FighterAnimators.Run, a.GetCurrentStateName(0));
        Assert.Equal(FighterAnimators.Strike, a.GetCurrentStateName(1));
        // Cleared while the strike is still playing, which must not keep the layer from reaching
        // Empty within the second that follows.
        if (!trigger) a.SetBool(FighterAnimators.Attack, false);
        host.Seconds(1f);
        Assert.Equal(FighterAnimators.Empty, a.GetCurrentStateName(1));
        // A negative speed brings the lower layer back to Idle, just as the 3 above sent it to
        // Run.
        a.SetFloat(FighterAnimators.RunSpeed, -1f);
        host.Frame();
        Assert.Equal(FighterAnimators.Idle, a.GetCurrentStateName(0));
        Assert.True(a.Play(FighterAnimators.Dialog));
        // Several frames, so that a transition leading straight from Dialog back to Idle or Run
        // would be noticed.
        host.Frames(5);
        Assert.Equal(FighterAnimators.Dialog, a.GetCurrentStateName(0));
    }

    [Fact]
    public void The_shield_stays_up_while_its_bool_holds()
    {
        using var host = new HeadlessHost();
        var a = Rigged(FighterAnimators.For(StrikeKind.Swing, true, FighterSkills.Shield));
        a.SetBool(FighterAnimators.Shield, true);
        // Held for 3 s to show that the shield has no end of its own; only the cleared bool lowers
        // it, and then within one frame.
        host.Seconds(3f);
        Assert.Equal(FighterAnimators.Shield, a.GetCurrentStateName(1));
        a.SetBool(FighterAnimators.Shield, false);
        host.Frame();
        Assert.Equal(FighterAnimators.Empty, a.GetCurrentStateName(1));
    }

    [Theory]
    [InlineData(FighterSkills.Gun, FighterAnimators.Gun)]
    [InlineData(FighterSkills.Stab, FighterAnimators.Stab)]
    public void A_skill_trigger_plays_its_state_once(FighterSkills skill, string state)
    {
        using var host = new HeadlessHost();
        var a = Rigged(FighterAnimators.For(StrikeKind.Stab, true, skill));
        a.SetTrigger(state);
        host.Frame();
        Assert.Equal(state, a.GetCurrentStateName(1));
        // The trigger has to be used up on entry; if it stayed set, the state would begin anew
        // after its end and Empty would not be reached for good.
        Assert.False(a.IsTriggerSet(Animator.StringToHash(state)));
        host.Seconds(1.2f);
        Assert.Equal(FighterAnimators.Empty, a.GetCurrentStateName(1));
    }

    /// <summary>
    /// A bare animated rig without a template, for tests that look only at state names. The object
    /// is made in the current scene, so the caller must have created its host.
    /// </summary>
    static Animator Rigged(AnimatorController c)
    {
        var o = new SceneObject("f");
        var a = o.AddComponent<Animator>();
        a.controller = c;
        a.SetRig(HumanoidRig.Build(o.transform, new RigProportions()));
        return a;
    }

    [Theory]
    [InlineData("EnemyNoob")]
    [InlineData("EnemyStrong")]
    [InlineData("LegendKing")]
    [InlineData("FriendlySurferDude")]
    public void A_ragdoll_copied_from_a_template_falls_and_settles_within_its_joint_limits(string kind)
    {
        using var host = new HeadlessHost(0.02f);
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        // The box is 1 high and its centre lies at -0.5, so the ground's surface is at height 0
        // and the heights checked below are heights above ground.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var all = FighterTemplates.Build(host.scene);
        var fighter = host.scene.Instantiate(all[kind].root);
        var model = fighter.transform.Find("Model");
        var location = fighter.transform.Find("Ragdoll");
        // what the fighter's start-up does: the copy first, then the live model loses its physics
        var copy = RagdollKit.MakeCopy(model.sceneObject, location);
        // Stripping first would leave the copy without bodies and joints, hence the order.
        RagdollKit.Strip(model);
        Assert.Empty(model.sceneObject.GetComponentsInChildren<Rigidbody>());
        Assert.Empty(model.sceneObject.GetComponentsInChildren<CharacterJoint>());
        Assert.NotEmpty(model.sceneObject.GetComponentsInChildren<Collider>(true)); // the inactive trigger volumes stay
        // An animator running on the copy would overwrite the pose that physics gives it.
        Assert.False(copy.GetComponent<Animator>().enabled);
        host.Seconds(0.5f); // the live fighter animates for a while
        // death: the pose goes to the copy, which is switched on beside the stripped live model
        fighter.transform.Find("LiveCollider").sceneObject.SetActive(false);
        // Removed at once and not at the end of the frame, so the fighter's own body no longer
        // exists when the ragdoll is switched on.
        host.scene.DestroyImmediate(fighter.GetComponent<Rigidbody>());
        // Copies the current pose of the live model, so the ragdoll starts falling from where the
        // animation stood and not from the template's pose.
        RagdollKit.Sync(model, copy.transform);
        location.localPosition = new Vector3(1.5f, 0, 0);
        location.sceneObject.SetActive(true);
        // Read after the switch-on, because the search passes over inactive objects. For the same
        // reason the switched-off drop items do not add to the 12.
        var bodies = copy.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(12, bodies.Length);
        // A push forward on the chest makes the body topple; without it the joints might let it
        // sink upright.
        bodies.First(b => b.name == "Chest").AddForce(new Vector3(0, 0, 40), ForceMode.Impulse);
        host.Until(() => bodies.All(b => b.velocity.Length() < 0.2f), 15f); // a fallen body comes to rest

        var hips = copy.transform.FindDeep("Hips");
        var head = copy.transform.FindDeep("Head");
        // Hips at most 0.45 above ground mean a lying body; the standing live model's hips are
        // expected between 0.7 and 1.3.
        Assert.InRange(hips.position.Y, 0f, 0.45f);
        Assert.InRange(head.position.Y, 0f, 0.5f);
        Assert.All(bodies, b => Assert.True(b.velocity.Length() < 0.2f, $"{b.name} still moves at {b.velocity.Length()}"));
        foreach (var j in copy.GetComponentsInChildren<CharacterJoint>())
        {
            // Comes first for a reason: an unconnected joint reports its own axis as the connected
            // one, so the angle below would be 0 and pass without proving anything.
            Assert.True(j.connected, j.name);
            var own = Vector3.Normalize(Vector3.Transform(j.axis, j.transform.rotation));
            // The angle between the bone's axis and the centre of its cone. Rounding can lift the
            // dot product just above 1, for which Acos gives NaN, hence the clamp.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(own, Vector3.Normalize(j.connectedWorldAxis)), -1f, 1f)) * MathX.Rad2Deg;
            // The solver may overshoot by 8 degrees: a joint with a limit of 40 passes at 47 and
            // fails at 49.
            Assert.True(angle <= j.swingLimit + 8f, $"{j.name}: {angle:F1}° beyond its {j.swingLimit}° cone");
            Assert.True(Vector3.Distance(j.worldAnchor, j.connectedWorldAnchor) < 0.05f, $"{j.name} came apart");
        }
        // the live model stands where it was, animated and untouched by physics
        Assert.InRange(model.Find("Hips").position.Y, 0.7f, 1.3f);
    }

    [Fact]
    public void Knees_bend_backwards_only()
    {
        using var host = new HeadlessHost();
        var all = FighterTemplates.Build(host.scene);
        var t = all["EnemyNoob"];
        // These two stay in the template and serve only for their swing limits, which can be read
        // without a connection.
        var knee = t.Bone(HumanBone.LeftLowerLeg).sceneObject.GetComponent<CharacterJoint>();
        var elbow = t.Bone(HumanBone.LeftLowerArm).sceneObject.GetComponent<CharacterJoint>();
        // a joint that has not connected reports its own axis; read the rest frame from a connected copy instead
        var copy = host.scene.Instantiate(t.root);
        copy.transform.Find("Model").sceneObject.SetActive(true); // the live model waits switched off in its template
        var cKnee = copy.transform.FindDeep("LeftLowerLeg").sceneObject.GetComponent<CharacterJoint>();
        var cElbow = copy.transform.FindDeep("LeftLowerArm").sceneObject.GetComponent<CharacterJoint>();
        // A precondition for the next two asserts, which would otherwise compare each joint with
        // itself.
        Assert.True(cKnee.connected && cElbow.connected);
        // For an axis of length 1, a z beyond 0.5 in size means a tilt of more than 30 degrees out
        // of the upright plane, to the back for the knee and to the front for the elbow.
        Assert.True(cKnee.connectedWorldAxis.Z < -0.5f, $"knee cone centre {cKnee.connectedWorldAxis}");   // tilted back
        Assert.True(cElbow.connectedWorldAxis.Z > 0.5f, $"elbow cone centre {cElbow.connectedWorldAxis}"); // tilted forward
        Assert.True(knee.swingLimit < 90 && elbow.swingLimit < 90);
    }
}
