/*
 * Runs the hero kinds in a headless scene and checks when their strikes, shields, shots and dashes
 * are accepted, what they hit and how buttons show it. The king, master and super hero tests build
 * fighters through LegendField, which wraps a CombatFixture: Body makes a fighter, Weapon a
 * trigger box, Gear an accessory around that box, and Legend joins legend and hero on one body.
 * The surfer dude tests use HeroField, which supplies its own hero, room, input and buttons.
 * Enemies are placed first, then the hero is made, an action is called, and the host is advanced
 * in frames or seconds before state is read. Distances and waits are chosen together, so moving a
 * box or changing a duration can change which case a test covers.
 */
using System.Numerics;
using Fray.Engine;
using Xunit;

namespace Fray.Game.Tests;

/// <summary>
/// Small placeholder fighters for the hero kinds: floating bodies (no ground, no gravity) with a live
/// capsule, an animator with every skill, and trigger boxes for weapons; a legend and its hero version
/// share one body, as on the legendary templates.
/// </summary>
public sealed class LegendField : IDisposable
{
    /// <summary>
    /// Owned here: Dispose passes on to it, so each test holds its field in a using declaration.
    /// </summary>
    public readonly CombatFixture f = new();
    public HeadlessHost host => f.host;

    /// <summary>
    /// Runs no frame itself, so a caller can add components and gear before the body's first
    /// update. Enemy and Legend rely on this.
    /// </summary>
    public static HumanBase Body(string name, Vector3 at, Transform parent = null)
    {
        var o = new SceneObject(name, parent);
        o.transform.position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.freezeRotation = true;
        rb.mass = 70;
        var live = new SceneObject("LiveCollider", o.transform);
        var capsule = live.AddComponent<CapsuleCollider>();
        // With its centre at 0.9 the capsule spans heights 0 to 1.8, which covers the weapon
        // boxes' span of 0.1 to 1.7. A fighter is therefore missed only by distance or to the
        // side.
        capsule.height = 1.8f;
        capsule.radius = 0.3f;
        capsule.center = new Vector3(0, 0.9f, 0);
        var human = o.AddComponent<HumanBase>();
        human.liveCollider = live;
        human.cfg.invincibleTime = 0;
        var model = new SceneObject("Model", o.transform);
        var animator = model.AddComponent<Animator>();
        // The controller gets all three skills whichever fighter is built, so one body serves
        // king, master and super hero alike.
        animator.controller = FighterAnimators.For(StrikeKind.Stab, true, FighterSkills.Shield | FighterSkills.Gun | FighterSkills.Stab);
        human.dependency.animator = animator;
        o.AddComponent<Sound>();
        return human;
    }

    /// <summary>An enemy standing at (x, 0, z); woken, it takes strikes.</summary>
    public HumanBase Enemy(float x, float z, bool woken = true)
    {
        // The enemy component goes on before the frame, and waking comes after it. Since a frame
        // passes here, enemies added in the middle of a test also advance the fighters already
        // present.
        var h = Body("Enemy", new Vector3(x, 0, z));
        h.sceneObject.AddComponent<TestEnemy>();
        host.Frame();
        if (woken) CombatFixture.Wake(h);
        return h;
    }

    /// <summary>A trigger box on <paramref name="holder"/>, from <paramref name="near"/> to <paramref name="far"/> units ahead.</summary>
    public static Detector Weapon(Transform holder, float near, float far, float side = 0)
    {
        // The box is centred between the two distances and as long as their difference: 0.5 to 7
        // gives a centre at 3.75 and a length of 6.5. It is 0.6 wide, so a side of 3 covers x from
        // 2.7 to 3.3 and passes a capsule of radius 0.3 standing at x = 0.
        var o = new SceneObject("Detector", holder);
        o.transform.localPosition = new Vector3(side, 0.9f, (near + far) / 2);
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.6f, 1.6f, far - near);
        var d = o.AddComponent<Detector>();
        // The box starts switched off, so it touches nobody until a strike turns it on.
        o.SetActive(false);
        return d;
    }

    /// <summary>One accessory worn by the body, striking through <paramref name="detector"/>.</summary>
    public static AccessorySet<T> Gear<T>(HumanBase body, string name, Detector detector) where T : Accessory, new()
    {
        var o = new SceneObject(name, body.transform);
        var a = o.AddComponent<T>();
        a.id = "item_" + name;
        a._detector = detector;
        // The box moves from the body to the accessory, which has no offset of its own, so it
        // keeps the place Weapon gave it.
        detector.transform.SetParent(o.transform, true);
        return new AccessorySet<T> { _name = name, _accessories = new[] { a } };
    }

    /// <summary>The legend and its hero version on one body at the origin facing +z, made the player's hero.</summary>
    public (TLegend legend, THero hero) Legend<TLegend, THero>(Action<HumanBase, TLegend, THero> gear = null, Transform parent = null)
        where TLegend : Unit, new() where THero : Hero, new()
    {
        // The order matters: both components exist before they are linked, and the gear callback
        // runs before SetHero and before the first frame, so weapons, timings and layers are in
        // place when the hero starts to act.
        var body = Body(typeof(TLegend).Name, Vector3.Zero, parent);
        var legend = body.sceneObject.AddComponent<TLegend>();
        var hero = body.sceneObject.AddComponent<THero>();
        hero._unit = legend;
        gear?.Invoke(body, legend, hero);
        legend.SetHero();
        // Under a parent, as with the scene's templates, no frame is run here and the pair is left
        // for the caller to create fighters from.
        if (parent == null) host.Frame();
        return (legend, hero);
    }

    public void Dispose() => f.Dispose();
}

public class HeroKindTests
{
    /// <summary>
    /// The defaults add up to 0 + 0.3 + 0.1 = 0.4 seconds, which is why a wait of 0.5 is enough to
    /// see such an action finished.
    /// </summary>
    static CrosslayerAnimation Action(float rampIn = 0, float hold = 0.3f, float rampOut = 0.1f) =>
        new() { attackStartTransmitTime = rampIn, attackTime = hold, attackEndTransmitTime = rampOut };

    [Fact]
    public void The_kings_strike_and_shield_exclude_each_other_and_the_shield_waits_while_it_rises_or_falls()
    {
        using var lf = new LegendField();
        var (_, king) = lf.Legend<LegendKing, HeroKing>((body, _, k) =>
        {
            k.attackAnimation = Action();
            k.shieldAnimation = Action(rampIn: 0.2f, hold: 0, rampOut: 0.2f); // held until lowered
            k.hitTime = 0.1f;
        });
        var animator = king.human.animator;

        king.Hit();
        Assert.True(king.attackAnimation.playing);
        king.Shield(); // refused during the strike
        Assert.False(animator.GetBool(HeroKing.SHIELD));
        // Outlasts the 0.4 second strike, so the shield call that follows meets an idle king.
        lf.host.Seconds(0.5f);
        Assert.False(king.attackAnimation.playing);

        king.Shield();
        Assert.True(animator.GetBool(HeroKing.SHIELD));
        Assert.True(king.shieldAnimation.transmitting);
        king.Shield(); // refused while it rises
        Assert.True(animator.GetBool(HeroKing.SHIELD));
        // Outlasts the 0.2 second rise. The shield is then fully up, no longer in transition, and
        // the strike is refused for that reason instead.
        lf.host.Seconds(0.3f);
        king.Hit(); // refused while the shield is up
        Assert.False(king.attackAnimation.playing);
        Assert.Equal(1, animator.GetLayerWeight(1));

        king.Shield(); // down
        Assert.False(animator.GetBool(HeroKing.SHIELD));
        // The animator flag drops at once in the call, while the falling transition is read after
        // a frame has passed.
        lf.host.Frame();
        Assert.True(king.shieldAnimation.transmitting);
        king.Hit(); // refused while it falls
        Assert.False(king.attackAnimation.playing);
        // Outlasts the 0.2 second fall. The strike accepted afterwards shows that the earlier
        // refusals left nothing blocked.
        lf.host.Seconds(0.3f);
        Assert.False(king.shieldAnimation.playing);
        king.Hit();
        Assert.True(king.attackAnimation.playing);
    }

    /// <summary>
    /// The gun's box reaches from 0.5 to 7 units ahead, and gunSide decides the outcome: 0 hits
    /// enemies in line, 3 misses them. The aim distance of 10 does not depend on the box, so the
    /// master can be ready to shoot at an enemy his shot will miss.
    /// </summary>
    static (LegendKungfuMaster, HeroKungfuMaster) Master(LegendField lf, float gunSide)
    {
        return lf.Legend<LegendKungfuMaster, HeroKungfuMaster>((body, legend, master) =>
        {
            legend._gun = LegendField.Gear<MasterAccessory>(body, "gun", LegendField.Weapon(body.transform, 0.5f, 7, gunSide));
            legend._knife = LegendField.Gear<MasterAccessory>(body, "knife", LegendField.Weapon(body.transform, 0.3f, 1.2f));
            master.legend = legend;
            (master.strike, master.gun) = (Action(), Action());
            master.hitTime = 0.1f;
            master.checkDistance = 10;
        });
    }

    [Fact]
    public void A_gun_shot_that_hits_nobody_starts_no_cooldown_and_the_gun_is_ready_again_when_its_action_ends()
    {
        using var lf = new LegendField();
        lf.Enemy(0, 3);
        var (_, master) = Master(lf, gunSide: 3); // the gun's window lies off to the side: it misses
        Assert.True(master.available); // an enemy in its aim
        var shown = new List<bool>();
        int cooldowns = 0;
        // Subscribed after Legend has already run a frame, so the list holds only later changes
        // and begins with false, from the shot.
        master.canShoot += shown.Add;
        master.beginCD += _ => cooldowns++;

        master.Shoot();
        Assert.True(master.gun.playing);
        lf.host.Frame();
        Assert.False(master.available);
        // Longer than the 0.4 second action and the 0.1 second hit delay together, so a late hit
        // would have been counted by now.
        lf.host.Seconds(0.6f);
        Assert.False(master.gun.playing);
        lf.host.Frame();
        Assert.Equal(0, cooldowns);
        Assert.True(master.available);
        Assert.Equal(new[] { false, true }, shown); // announced only on change
        master.Shoot();
        Assert.True(master.gun.playing);
    }

    [Fact]
    public void A_shot_through_two_enemies_kills_both_raises_the_cooldown_twice_and_the_button_restarts_its_countdown()
    {
        using var lf = new LegendField();
        var near = lf.Enemy(0, 2.5f);
        var far = lf.Enemy(0, 5);
        var (_, master) = Master(lf, gunSide: 0);
        var button = new SceneObject("Gun Button").AddComponent<MasterGunButtom>();
        button.master = master;
        // This object is a cover, so it reads the opposite way to its field's name: active means
        // the gun cannot be used.
        button.available = new SceneObject("Cover");
        button.cooldown = new SceneObject("Fill").AddComponent<Image>();
        int cooldowns = 0;
        float began = 0;
        // Each hit overwrites the time, leaving that of the last one, from which the button's fill
        // is reckoned below.
        master.beginCD += _ => { cooldowns++; began = GameTime.time; };
        lf.host.Frames(2);
        Assert.False(button.available.activeSelf); // ready: uncovered

        master.Shoot();
        lf.host.Seconds(0.4f);
        Assert.Equal(2, cooldowns);
        Assert.True(near.dead && far.dead);
        Assert.True(button.available.activeSelf);
        Assert.True(button.cooldown.fillAmount > 0.9f);
        lf.host.Seconds(2.5f);
        // The fill falls evenly from 1 to 0 over the cooldown: with a cooldown of 5, for example,
        // 2.5 seconds after the last hit would leave 0.5.
        Assert.Equal(1 - (GameTime.time - began) / master.coolDown, button.cooldown.fillAmount, 3);
        // Called while the earlier countdown is still running: the fill has to jump back to nearly
        // full, not go on from where it was.
        button.BeginCD(5); // as a new hit would
        lf.host.Frame();
        Assert.True(button.cooldown.fillAmount > 0.99f);
        lf.host.Seconds(5.1f);
        // After 5.1 of 5 seconds the plain formula would give -0.02, so an exact zero also shows
        // that the fill does not drop below empty.
        Assert.Equal(0, button.cooldown.fillAmount);
    }

    /// <summary>
    /// Only the body's live collider changes layer. The spear's box is left on its own, so it can
    /// still meet enemies while the bodies pass through each other.
    /// </summary>
    static (LegendSuperHero, HeroSuperHero) SuperHero(LegendField lf, Transform parent = null) =>
        lf.Legend<LegendSuperHero, HeroSuperHero>((body, legend, hero) =>
        {
            hero.legend = legend;
            // The dash goes through bodies it does not stop at: here the fighters do not push each other.
            body.liveCollider.layer = Layers.NameToLayer("Ragdoll");
            lf.host.scene.physics.IgnoreLayerCollision(Layers.Default, Layers.NameToLayer("Ragdoll"));
            legend.spear = LegendField.Gear<SuperheroAccessory>(body, "spear", LegendField.Weapon(body.transform, 0.3f, 1.5f));
            (hero.attack, hero.teleport) = (Action(), Action());
            hero.hitTime = 0;
        }, parent);

    [Fact]
    public void The_teleport_button_is_grey_without_an_enemy_straight_ahead_and_the_teleport_then_does_nothing()
    {
        using var lf = new LegendField();
        lf.Enemy(4, 4); // off to the side
        var (_, hero) = SuperHero(lf);
        var button = new SceneObject("Teleport Button").AddComponent<SuperheroTeleportButtom>();
        button.hero = hero;
        button.gray = new SceneObject("Gray");
        lf.host.Frames(2);
        Assert.True(button.gray.activeSelf);
        Assert.Null(hero.target);
        hero.Teleport();
        Assert.False(hero.teleport.playing);
        lf.host.Frames(10);
        // The body has no gravity and nobody pushes it, so any movement could come only from a
        // dash.
        Assert.Equal(Vector3.Zero, hero.transform.position);

        var ahead = lf.Enemy(0, 6);
        lf.host.Frame();
        Assert.False(button.gray.activeSelf);
        Assert.Same(ahead, hero.target.human);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_dash_stops_at_the_first_enemy_it_wounds_and_one_it_cannot_wound_does_not_stop_it(bool woundable)
    {
        using var lf = new LegendField();
        // An enemy left unwoken takes no strikes, which makes it the one the dash cannot wound. It
        // is still chosen as the target, as the check before the dash shows.
        var enemy = lf.Enemy(0, 4, woken: woundable);
        var (_, hero) = SuperHero(lf);
        int cooldowns = 0;
        hero.beginCD += _ => cooldowns++;
        lf.host.Frame();
        Assert.Same(enemy, hero.target?.human);

        hero.Teleport();
        lf.host.Seconds(1);
        Assert.Equal(1, cooldowns); // every enemy the stab reaches starts the cooldown
        Assert.Equal(woundable, enemy.dead);
        float z = hero.transform.position.Z;
        // The spear reaches 1.5 ahead and the enemy's capsule begins at 4 - 0.3 = 3.7, so first
        // contact comes near z = 2.2. The range leaves room for the distance covered per frame.
        if (woundable) Assert.True(z is > 1.5f and < 3.5f, $"stopped at {z}");
        else Assert.Equal(4, z, 1); // the whole way, to where the enemy stood
    }

    [Fact]
    public void A_legend_is_on_the_battlefield_once_as_the_hero_or_as_a_unit_and_asking_again_gives_the_same()
    {
        using var lf = new LegendField();
        // Placed under the scene's templates, so this pair is what Create makes fighters from and
        // not itself the one on the field.
        var (legend, hero) = lf.Legend<LegendKing, HeroKing>(parent: lf.host.scene.templates.transform);
        var unit = legend.Create(Vector3.Zero, Quaternion.Identity);
        Assert.Same(unit, LegendKing.legendUnit);
        Assert.Same(unit, legend.Create(Vector3.Zero, Quaternion.Identity));

        var asHero = hero.Create();
        Assert.Same(asHero, HeroKing.legendHero);
        Assert.Same(asHero, hero.Create());
        // The replaced fighter is looked for only after a frame has passed, here and again when
        // the unit replaces the hero.
        lf.host.Frame();
        Assert.False(unit.Exists());

        var again = legend.Create(Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(unit, again);
        lf.host.Frame();
        Assert.False(asHero.Exists());
    }

    [Fact]
    public void The_surfer_dudes_strike_hits_the_enemy_in_front_with_its_damage_and_its_weapons_bonus()
    {
        using var f = new HeroField(new Vector3(25, 0, 28.9f));
        var enemy = f.room.map.enemies.First().human;
        var taken = new List<int>();
        // Collects the amount of each wound, so the final comparison checks the number of hits as
        // well as their size.
        enemy.onDamage += taken.Add;
        f.Start();
        f.host.Seconds(1.1f); // the enemy's fighting begins within a second
        Assert.True(enemy.active);

        f.input.Hold(InputActions.Skill1, true); // 1, through the panel's strike button
        f.host.Frame();
        // Released after one frame, so the key gives a single press and a single strike is
        // expected.
        f.input.Hold(InputActions.Skill1, false);
        var surfer = (HeroSurferDude)f.hero;
        Assert.True(surfer.hitAnimation.playing);
        f.host.Seconds(1);
        int bonus = surfer.surferUnit.currentAccessory.addDMG;
        // Without this check a bonus of zero would let the last assertion pass even if the weapon
        // added nothing.
        Assert.True(bonus > 0);
        Assert.Equal(new[] { surfer.trueDamage + bonus }, taken);
    }

    [Fact]
    public void The_level_damage_buff_changes_the_surfer_dudes_true_damage_at_once()
    {
        using var f = new HeroField();
        var surfer = (HeroSurferDude)f.hero;
        Assert.Equal(surfer._damage, surfer.trueDamage);
        f.control.EnableLevelDamageBuff();
        Assert.Equal(f.control.currentLevel.damageBuffMultiplier * surfer._damage, surfer.trueDamage);
        // With a multiplier of 1 the equality above would hold without any buff, so this keeps the
        // test meaningful.
        Assert.True(f.control.currentLevel.damageBuffMultiplier > 1);
    }

    [Fact]
    public void The_strike_button_greys_and_fills_back_while_the_strike_keeps_the_next_one_waiting()
    {
        using var f = new HeroField();
        f.Start();
        var strike = f.Button("Strike").GetComponent<StrikeButtom>();
        Assert.False(strike.gray.activeSelf);
        // The key stays held to the end, so the uncovered button at the finish also shows that
        // holding it does not start another strike.
        f.input.Hold(InputActions.Skill1, true);
        f.host.Frame();
        f.host.Frame();
        Assert.True(strike.gray.activeSelf);
        // The fill starts near 1 and runs down to 0 as the strike ends, so two frames in it is
        // still in the upper half.
        Assert.True(strike.cooldown.fillAmount is > 0.5f and < 1);
        // Counted from two frames into the strike, so the wait ends just after the strike does.
        f.host.Seconds(((HeroSurferDude)f.hero).hitAnimation.totalTime);
        Assert.False(strike.gray.activeSelf);
        Assert.Equal(0, strike.cooldown.fillAmount);
    }
}
