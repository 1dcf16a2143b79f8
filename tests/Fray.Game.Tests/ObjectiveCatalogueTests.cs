/*
 * Checks when objectives become finished, when they lose that state and what text they show. A
 * Battle is filled with fighters first, Start then fixes the rosters and wakes them, and a star is
 * created, configured and Run on the map before Strike and Kill change the fight. Victory and
 * defeat complete only after a delay, so their tests step the host's clock; the other objectives
 * are read straight after a strike. Heard and the write counters reveal repeated completions that
 * the final state would hide.
 */
using System.Numerics;
using Fray.Engine;
using Fray.Game;

namespace Fray.Game.Tests;

/// <summary>The nine kinds of objective, watching battles of bare fighters struck by hand.</summary>
public class ObjectiveCatalogueTests
{
    /// <summary>A loaded map with the English texts, fighters registered with it, and objectives on it.</summary>
    sealed class Battle : IDisposable
    {
        public readonly CombatFixture f = new();
        public HumanBase hero;
        /// <summary>
        /// Collects the fighters made by the helpers below, so that Start can wake them all.
        /// </summary>
        readonly List<HumanBase> bodies = new();
        int placed;

        /// <summary>
        /// Objectives take their texts from env's string table. Without the English one loaded
        /// here, the expected messages could not match.
        /// </summary>
        public Battle()
        {
            var lib = new SceneObject("Strings").AddComponent<StringLib>();
            lib.languages = StringLib.BuiltInLanguages();
            lib.SetLanguage("en");
            f.env._locolization = lib;
        }

        public Map map => f.map;

        /// <summary>
        /// Puts fighters 3 units apart along x in order of creation: 0, 3, 6 and so on, so no two
        /// share a spot.
        /// </summary>
        Vector3 Next() => new(3 * placed++, 0, 0);

        /// <summary>A friendly fighter put into the level's scene (it registers itself with the map).</summary>
        public HumanBase Unit(string name, int health = 60)
        {
            var h = f.Body<TestUnit>(name, Next(), health);
            bodies.Add(h);
            return h;
        }

        /// <summary>A fighter the player placed from a template, at a cost.</summary>
        public HumanBase Placed(string name, int cost)
        {
            // Differs from Unit by having a template and a cost and by being added to the map
            // explicitly. The template is the unit itself, which is enough to mark it as placed by
            // the player.
            var h = f.Body<TestUnit>(name, Next());
            var unit = h.GetComponent<TestUnit>();
            unit.templateUnit = unit;
            unit.cost = cost;
            map.AddUnit(unit);
            bodies.Add(h);
            return h;
        }

        public HumanBase Enemy(string name, int health = 60)
        {
            var h = f.Body<TestEnemy>(name, Next(), health);
            bodies.Add(h);
            return h;
        }

        /// <summary>
        /// A hero is an ordinary unit flagged with SetHero, plus a TestHero component pointing back
        /// to it, which is what the map receives. The _unit link is set before SetHero hands the
        /// component over.
        /// </summary>
        public HumanBase Hero(int health = 60)
        {
            hero = f.Body<TestUnit>("Hero", Next(), health);
            var unit = hero.GetComponent<TestUnit>();
            unit.SetHero();
            var h = hero.sceneObject.AddComponent<TestHero>();
            h._unit = unit;
            map.SetHero(h);
            bodies.Add(hero);
            return hero;
        }

        /// <summary>Freezes the rosters and wakes every fighter, as the start of a battle does.</summary>
        public void Start()
        {
            // The frame comes first so that fighters can register before Battle fixes the rosters.
            // Create them all before Start: a later one would not be woken here.
            f.host.Frame();
            map.Battle();
            foreach (var b in bodies) CombatFixture.Wake(b);
        }

        public T Star<T>(string name = "Star") where T : MonoStar, new() => new SceneObject(name).AddComponent<T>();

        public void Dispose() => f.Dispose();
    }

    /// <summary>Counts the objective's notifications.</summary>
    sealed class Heard
    {
        public int count;
        /// <summary>
        /// Counts from the moment of construction. Most tests create it after Run, so a
        /// notification raised during Run would not be included.
        /// </summary>
        public Heard(MonoStar star) { star.onFinished += () => count++; }
    }

    /// <summary>
    /// Damage must report the hit as accepted, so a strike that is ignored fails here and not in a
    /// later, less clear assertion. This holds for strikes of 0 damage too.
    /// </summary>
    static void Strike(HumanBase victim, int damage, HumanBase by) =>
        Assert.True(victim.Damage(damage, new HitStamp(), Vector3.Zero, ForceMode.Impulse, by));

    /// <summary>
    /// Strikes for exactly the health that is left. With no attacker given, the death is credited
    /// to nobody.
    /// </summary>
    static void Kill(HumanBase victim, HumanBase by = null) => Strike(victim, victim.health, by);

    /// <summary>A victory objective that counts how often its completion is written.</summary>
    public sealed class CountedWin : AllDeadEnemy
    {
        /// <summary>
        /// Counts each assignment, including one that repeats the current value, which the final
        /// state would not show.
        /// </summary>
        public int writes;
        public override bool finished
        {
            get => base.finished;
            protected set { writes++; base.finished = value; }
        }
    }

    /// <summary>A defeat objective that counts how often its completion is written.</summary>
    public sealed class CountedLose : AllDeadFriendly
    {
        /// <summary>
        /// Same counting as in CountedWin, on the defeat side.
        /// </summary>
        public int writes;
        public override bool finished
        {
            get => base.finished;
            protected set { writes++; base.finished = value; }
        }
    }

    // ---- AllDeadEnemy ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_living_enemy_at_the_start_the_victory_never_comes(bool deadEnemyOnTheRoster)
    {
        using var b = new Battle();
        b.Unit("Boxer");
        var enemy = deadEnemyOnTheRoster ? b.Enemy("Noob") : null;
        b.Start();
        // Killed after Start but before Run, so the enemy is still on the roster when the
        // objective looks for living ones.
        if (enemy != null) Kill(enemy);
        var win = b.Star<AllDeadEnemy>("Win");
        // A short delay makes the 3 s wait below ample: a victory armed by mistake would have
        // shown by then.
        win.delay = 0.5f;
        win.Run(b.map);
        var heard = new Heard(win);
        Assert.Equal(deadEnemyOnTheRoster ? 1 : 0, b.map.hostiles.Count);
        Assert.Equal("Defeat every enemy", win.message.val);
        b.f.host.Seconds(3);
        Assert.False(win.finished);
        Assert.Equal(0, heard.count);
    }

    [Fact]
    public void Enemies_falling_in_one_frame_complete_the_victory_once_after_the_delay()
    {
        using var b = new Battle();
        var a = b.Enemy("A");
        var c = b.Enemy("C");
        var d = b.Enemy("D");
        b.Start();
        var win = b.Star<CountedWin>("Win");
        win.Run(b.map);
        var heard = new Heard(win);
        Kill(a);
        // The frame separates the first death from the other two, which then fall together with no
        // frame between them.
        b.f.host.Frame();
        Kill(c);
        Kill(d);
        // Brackets the default delay of about 2 s, counted from the last deaths: not finished at
        // 1.9 s, finished at 2.1 s.
        b.f.host.Seconds(1.9f);
        Assert.False(win.finished);
        b.f.host.Seconds(0.2f);
        Assert.True(win.finished);
        // Leaves time for a second completion, if two deaths in one frame had armed two.
        b.f.host.Seconds(3);
        Assert.Equal(1, heard.count);
        Assert.Equal(1, win.writes);
    }

    [Fact]
    public void A_restarted_victory_hears_each_death_twice_yet_arms_its_completion_once()
    {
        using var b = new Battle();
        var a = b.Enemy("A");
        var c = b.Enemy("C");
        b.Start();
        var win = b.Star<CountedWin>("Win");
        win.Run(b.map);
        win.Run(b.map); // the first run's handlers stay on the bodies and count down too
        Kill(a);
        Kill(c);
        // Two deaths under two sets of handlers give four notifications, but finished may be
        // written only once.
        b.f.host.Seconds(3);
        Assert.True(win.finished);
        Assert.Equal(1, win.writes);
    }

    // ---- AllDeadFriendly ----

    [Fact]
    public void A_restarted_defeat_hears_each_death_twice_yet_arms_its_completion_once()
    {
        using var b = new Battle();
        var u = b.Unit("U");
        var hero = b.Hero();
        b.Start();
        var lose = b.Star<CountedLose>("Lose");
        lose.Run(b.map);
        // The second Run doubles the handlers on the unit and on the hero alike, so both deaths
        // below are heard twice.
        lose.Run(b.map);
        Kill(u);
        Kill(hero);
        b.f.host.Seconds(3);
        Assert.True(lose.finished);
        Assert.Equal(1, lose.writes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Defeat_comes_after_the_delay_once_the_hero_too_has_fallen(bool heroLast)
    {
        using var b = new Battle();
        var unit = b.Unit("Boxer");
        var hero = b.Hero();
        var foe = b.Enemy("Noob");
        b.Start();
        var lose = b.Star<AllDeadFriendly>("Lose");
        lose.Run(b.map);
        var heard = new Heard(lose);
        // The hero counts towards the total: one unit and one hero make 2.
        Assert.Equal(2, lose.totalUnit);
        // heroLast chooses who falls first. Waiting 3 s, longer than the delay, shows that one
        // death alone does not start the defeat, whichever of the two it is.
        Kill(heroLast ? unit : hero, foe);
        b.f.host.Seconds(3);
        Assert.False(lose.finished);
        Kill(heroLast ? hero : unit, foe);
        // The delay runs from the second death, so the 3 s already waited do not count towards it.
        b.f.host.Seconds(1.9f);
        Assert.False(lose.finished);
        b.f.host.Seconds(0.2f);
        Assert.True(lose.finished);
        Assert.Equal(1, heard.count);
        Assert.Equal("Task Lose completed: True", lose.message.val); // no text of its own
    }

    // ---- BudgetStar ----

    [Theory]
    [InlineData(100, 50, true)]
    [InlineData(100, 51, false)]
    [InlineData(100, 0, true)]
    [InlineData(0, 0, false)]   // no army on a level worth nothing: 0 ÷ 0
    [InlineData(0, 10, false)]
    public void The_budget_star_is_met_within_half_the_level_bonus(int bonus, int cost, bool met)
    {
        using var b = new Battle();
        b.f.level.lvlCfg.bonus = bonus;
        if (cost > 0)
        {
            // Splits the cost over two units without losing the odd point: 51 becomes 26 and 25,
            // one above the limit of 50 for a bonus of 100, while 50 becomes 25 and 25 and just
            // fits.
            b.Placed("Boxer", cost - cost / 2);
            b.Placed("Knight", cost / 2);
        }
        // If this cost were counted, 1000 would exceed half the bonus in every row, and the rows
        // that expect success would fail.
        b.Unit("FromTheScene").GetComponent<TestUnit>().cost = 1000; // not placed by the player: free
        b.Start();
        var star = b.Star<BudgetStar>();
        star.Run(b.map);
        // Read straight after Run with no time passed: spending is already settled when the battle
        // starts.
        Assert.Equal(met, star.finished);
        Assert.Equal("Win spending at most half the budget", star.message.val);
    }

    // ---- CasualtyStar ----

    [Fact]
    public void Casualties_count_up_and_the_second_loss_of_two_allowed_breaks_the_star_for_good()
    {
        using var b = new Battle();
        var u1 = b.Unit("U1");
        var u2 = b.Unit("U2");
        var u3 = b.Unit("U3");
        var hero = b.Hero();
        var foe = b.Enemy("Noob");
        b.Start();
        var star = b.Star<CasualtyStar>();
        // The limit is exclusive: with 2, one loss keeps the star and the second breaks it.
        star.maxCasualty = 2;
        star.Run(b.map);
        var heard = new Heard(star);
        // This star begins as met and can only be lost, so its one notification below reports a
        // failure.
        Assert.True(star.finished);
        Assert.Equal("Lose fewer than 2 units(0/ 2)", star.message.val);
        Kill(hero, foe); // the hero is not one of the units
        Assert.Equal("Lose fewer than 2 units(0/ 2)", star.message.val);
        Kill(u1, foe);
        Assert.True(star.finished);
        Assert.Equal("Lose fewer than 2 units(1/ 2)", star.message.val);
        Kill(u2, foe);
        Assert.False(star.finished);
        Assert.Equal("Lose fewer than 2 units(2/ 2)", star.message.val);
        // The text goes on counting past the limit, but the star is already broken and must not
        // notify again.
        Kill(u3, foe);
        Assert.Equal("Lose fewer than 2 units(3/ 2)", star.message.val);
        Assert.Equal(1, heard.count);
    }

    // ---- HitStar ----

    [Fact]
    public void Three_strikes_on_the_hero_keep_the_star_and_the_fourth_even_of_no_damage_breaks_it()
    {
        using var b = new Battle();
        var hero = b.Hero(100);
        var foe = b.Enemy("Noob");
        b.Start();
        var star = b.Star<HitStar>();
        // The limit is inclusive, unlike the casualty one: three strikes are allowed and the
        // fourth breaks the star.
        star.maxHitCount = 3;
        star.Run(b.map);
        var heard = new Heard(star);
        Assert.Equal("Your hero is struck at most 3 times(0/3)", star.message.val);
        Strike(hero, 5, foe);
        // Strikes of no damage count as well, so the tally follows hits and not health lost.
        Strike(hero, 0, foe);
        Strike(hero, 5, foe);
        Assert.True(star.finished);
        Assert.Equal("Your hero is struck at most 3 times(3/3)", star.message.val);
        Strike(hero, 0, foe);
        Assert.False(star.finished);
        Assert.Equal("Your hero is struck at most 3 times(4/3)", star.message.val);
        Assert.Equal(1, heard.count);
    }

    [Fact]
    public void A_hero_killed_by_the_first_strike_breaks_the_hit_star()
    {
        using var b = new Battle();
        var hero = b.Hero();
        var foe = b.Enemy("Noob");
        b.Start();
        var star = b.Star<HitStar>();
        star.maxHitCount = 3;
        star.Run(b.map);
        // One strike is well within the limit of 3, so it is the hero's death that breaks the
        // star; the fatal blow still appears in the count.
        Kill(hero, foe);
        Assert.False(star.finished);
        Assert.Equal("Your hero is struck at most 3 times(1/3)", star.message.val);
    }

    // ---- DamageStar ----

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_damage_race_is_lost_to_a_unit_ahead_and_won_back_only_by_going_strictly_past(bool heroFirst)
    {
        using var b = new Battle();
        var hero = b.Hero();
        var a = b.Unit("A");
        // Enough health to outlast the 23 points dealt in the longer branch, so no death
        // interferes with the race.
        var foe = b.Enemy("Tank", 1000);
        b.Start();
        var star = b.Star<DamageStar>();
        star.Run(b.map);
        var heard = new Heard(star);
        Assert.True(star.finished);
        Assert.Equal("Your hero deals the most damage(0/0)", star.message.val);
        if (heroFirst)
        {
            // The text reads hero/best unit. It goes 10/10 and stays met, 10/11 and is lost, 12/11
            // and is won back; the two changes give two notifications.
            Strike(foe, 10, hero);
            Strike(foe, 10, a);
            Assert.True(star.finished); // a tie keeps it
            Assert.Equal("Your hero deals the most damage(10/10)", star.message.val);
            Strike(foe, 1, a);
            Assert.False(star.finished);
            Assert.Equal("Your hero deals the most damage(10/11)", star.message.val);
            Strike(foe, 2, hero);
            Assert.True(star.finished);
            Assert.Equal("Your hero deals the most damage(12/11)", star.message.val);
            Assert.Equal(2, heard.count);
        }
        else
        {
            // The unit leads 10 to 0, which loses the star. At 10/10 a star already lost stays
            // lost, so a tie keeps whichever state came before it.
            Strike(foe, 10, a);
            Assert.False(star.finished);
            Strike(foe, 10, hero);
            Assert.False(star.finished); // drawing level does not win it back
            Assert.Equal("Your hero deals the most damage(10/10)", star.message.val);
            Assert.Equal(1, heard.count);
        }
    }

    // ---- MVPStar ----

    [Fact]
    public void The_kill_race_is_lost_to_a_unit_with_a_kill_and_won_back_by_the_heros_second()
    {
        using var b = new Battle();
        var hero = b.Hero();
        var a = b.Unit("A");
        // ToArray creates the three enemies here, before Start, so they are on the roster and
        // awake when the battle begins.
        var foes = Enumerable.Range(0, 3).Select(i => b.Enemy("Noob" + i)).ToArray();
        b.Start();
        var star = b.Star<MVPStar>();
        star.Run(b.map);
        Assert.True(star.finished);
        Assert.Equal("Your hero scores the most kills(0/0)", star.message.val);
        Kill(foes[0], a);
        Assert.False(star.finished);
        Assert.Equal("Your hero scores the most kills(0/1)", star.message.val);
        // Drawing level at 1/1 is not enough; the hero needs the strict lead of 2/1, as in the
        // damage race.
        Kill(foes[1], hero);
        Assert.False(star.finished);
        Assert.Equal("Your hero scores the most kills(1/1)", star.message.val);
        Kill(foes[2], hero);
        Assert.True(star.finished);
        Assert.Equal("Your hero scores the most kills(2/1)", star.message.val);
    }

    // ---- SurviveStar ----

    [Fact]
    public void The_survival_star_falls_with_the_hero()
    {
        using var b = new Battle();
        var hero = b.Hero();
        var foe = b.Enemy("Noob");
        b.Start();
        var star = b.Star<SurviveStar>();
        star.Run(b.map);
        var heard = new Heard(star);
        Assert.True(star.finished);
        Assert.Equal("Your hero survives", star.message.val);
        // A wound that leaves the hero alive must not touch the star; only the fatal strike after
        // it does.
        Strike(hero, 10, foe);
        Assert.True(star.finished);
        Kill(hero, foe);
        Assert.False(star.finished);
        Assert.Equal(1, heard.count);
    }

    // ---- without a hero ----

    [Fact]
    public void Without_a_hero_the_hero_stars_take_their_stated_no_hero_states()
    {
        using var b = new Battle();
        var a = b.Unit("A");
        var foe = b.Enemy("Noob");
        b.Start();
        var damage = b.Star<DamageStar>("Damage");
        var mvp = b.Star<MVPStar>("Mvp");
        var hit = b.Star<HitStar>("Hit");
        var survive = b.Star<SurviveStar>("Survive");
        foreach (var s in new MonoStar[] { damage, mvp, hit, survive }) s.Run(b.map);
        // Gives the unit both damage and a kill, the events that would move either race if it had
        // started.
        Strike(foe, 10, a);
        Kill(foe, a);
        // The two races have nobody to race: nothing starts, not even the base run.
        Assert.False(damage.finished);
        Assert.False(damage.running);
        Assert.Equal("", damage.message.val);
        Assert.False(mvp.finished);
        Assert.Equal("", mvp.message.val);
        // The hero was never struck and never fell.
        Assert.True(hit.finished);
        Assert.Equal("", hit.message.val);
        Assert.True(survive.finished);
        Assert.Equal("Your hero survives", survive.message.val);
    }

    [Fact]
    public void A_dead_hero_at_the_start_counts_as_no_hero()
    {
        using var b = new Battle();
        var hero = b.Hero();
        var foe = b.Enemy("Noob");
        b.Start();
        // Killed after Start, so the map still holds a hero when the stars run; they have to look
        // at whether he is alive, not just whether he exists.
        Kill(hero, foe);
        var damage = b.Star<DamageStar>();
        var hit = b.Star<HitStar>();
        damage.Run(b.map);
        hit.Run(b.map);
        Assert.False(damage.finished);
        // The hit star stays met with an empty text, the same result as on a map that has no hero
        // at all.
        Assert.True(hit.finished);
        Assert.Equal("", hit.message.val);
    }

    // ---- TimeStar ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_time_star_is_its_win_flag_and_a_battle_changes_nothing(bool win)
    {
        using var b = new Battle();
        b.Unit("A");
        b.Enemy("Noob");
        b.Start();
        var star = b.Star<TimeStar>("Time");
        star.win = win;
        // Attached before Run, so a notification raised while starting or ending would be counted
        // as well.
        var heard = new Heard(star);
        star.Run(b.map);
        b.f.host.Seconds(1);
        star.End();
        Assert.Equal(win, star.finished);
        Assert.False(star.running);
        Assert.Equal("", star.message.val);
        Assert.Equal(0, heard.count);
    }

    // ---- texts ----

    [Fact]
    public void A_missing_text_leaves_only_the_progress()
    {
        using var b = new Battle();
        b.Unit("A");
        b.Start();
        // Removed before Run, which builds the first message: the missing text contributes nothing
        // and the bare count remains.
        b.f.env._locolization.strings.Remove("t_casualty");
        var star = b.Star<CasualtyStar>();
        star.maxCasualty = 4;
        star.Run(b.map);
        Assert.Equal("(0/ 4)", star.message.val);
    }
}
