using System.Globalization;
using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>An objective that shows a text of its own instead of the base status text.</summary>
public abstract class TextStar : MonoStar
{
    /// <summary>The kind's own live text (what <see cref="MonoStar.message"/> returns).</summary>
    [NonSerialized] protected readonly Updator<string> text = new("");
    public override Updator<string> message => text;

    /// <summary>The text of a key, empty when there is no string library or no such key.</summary>
    protected static string Text(string key) => Env.localization.Exists() ? Env.localization.GetString(key) ?? "" : "";
    protected static string Text(string key, params object[] args) => Env.localization.Exists() ? Env.localization.GetString(key, args) ?? "" : "";
    /// <summary>The progress behind a text, "(a/b)", in plain decimal; <paramref name="slash"/> lets casualties read "(a/ b)".</summary>
    protected static string Progress(long a, long b, string slash = "/") =>
        "(" + a.ToString(CultureInfo.InvariantCulture) + slash + b.ToString(CultureInfo.InvariantCulture) + ")";
    protected static HumanBase HeroBody(Map map) => map != null && map.hero.Exists() ? map.hero.unit?.human : null;
}

internal static class Bodies
{
    public static bool Living(this HumanBase h) => h.Exists() && !h.dead;
}

/// <summary>Victory: every enemy dead, <see cref="delay"/> seconds after the last one fell.</summary>
public class AllDeadEnemy : TextStar
{
    public float delay = 2f;
    [NonSerialized] int totalEnemy;
    [NonSerialized] bool completed;

    public override void Run(Map map)
    {
        base.Run(map);
        text.val = Text("t_win");
        totalEnemy = 0;
        completed = false;
        Action<Vector3, ForceMode, float> handler = (_, _, _) => EnemyDead();
        foreach (var h in map.hostiles)
        {
            if (!h.Living()) continue;
            totalEnemy++;
            h.onKill += handler;
        }
    }

    void EnemyDead()
    {
        totalEnemy--;
        if (totalEnemy > 0 || completed || finished) return;
        completed = true;
        Env.RunDelay(() => { finished = true; return true; }, delay);
    }
}

/// <summary>Defeat: every friendly combatant (the hero too) dead, <see cref="delay"/> seconds after the last.</summary>
public class AllDeadFriendly : MonoStar
{
    public float delay = 2f;
    [NonSerialized] public int totalUnit;
    [NonSerialized] public bool completed;

    public override void Run(Map map)
    {
        base.Run(map);
        totalUnit = 0;
        completed = false;
        Action<Vector3, ForceMode, float> handler = (_, _, _) => TargetDead();
        foreach (var h in map.friendly)
        {
            if (!h.Living()) continue;
            totalUnit++;
            h.onKill += handler;
        }
    }

    void TargetDead()
    {
        bool wasCompleted = completed;
        totalUnit--;
        if (wasCompleted || finished || totalUnit > 0) return;
        completed = true;
        Env.RunDelay(() => { finished = true; return true; }, delay);
    }
}

/// <summary>The army costs at most half the level's budget; decided once at the start.</summary>
public class BudgetStar : TextStar
{
    [NonSerialized] public long maxBudget = long.MaxValue;
    [NonSerialized] public float maxCut = 0.5f;

    public override void Run(Map map)
    {
        base.Run(map);
        text.val = Text("t_half_budget");
        int sum = 0;
        foreach (var u in map.units)
            if (u.Exists() && u.templateUnit != null) sum += u.cost;
        if (maxBudget < sum) return;
        var level = Env.levelControl.Exists() ? Env.levelControl.currentLevel : null;
        float bonus = level.Exists() ? level.bonus : 0;
        float ratio = sum / bonus;
        if (ratio <= maxCut) finished = true;
    }
}

/// <summary>Fewer than <see cref="maxCasualty"/> friendly units lost; once lost, never regained.</summary>
public class CasualtyStar : TextStar
{
    public int maxCasualty = 2;
    [NonSerialized] int casualty;

    void Show() => text.val = Text("t_casualty", maxCasualty) + Progress(casualty, maxCasualty, "/ ");

    public override void Run(Map map)
    {
        base.Run(map);
        casualty = 0;
        Show();
        finished = true;
        Action<Vector3, ForceMode, float> handler = (_, _, _) =>
        {
            casualty++;
            Show();
            if (finished && casualty >= maxCasualty) finished = false;
        };
        foreach (var u in map.units)
            if (u.Exists() && u.human.Living()) u.human.onKill += handler;
    }
}

/// <summary>The hero deals more damage than any single unit.</summary>
public class DamageStar : TextStar
{
    [NonSerialized] long mostDamage, heroDamage;

    void Show() => text.val = Text("t_damage_most") + Progress(heroDamage, mostDamage);

    public override void Run(Map map)
    {
        var heroBody = HeroBody(map);
        if (heroBody == null || heroBody.dead) return;
        mostDamage = 0;
        heroDamage = 0;
        finished = true;
        Show();
        foreach (var u in map.units)
        {
            if (!u.Exists() || u.human == null) continue;
            long damage = 0;
            u.human.onDealtDamage += hit =>
            {
                damage += hit;
                if (mostDamage < damage)
                {
                    mostDamage = damage;
                    Show();
                }
                if (heroDamage < mostDamage) finished = false;
            };
        }
        heroBody.onDealtDamage += hit =>
        {
            heroDamage += hit;
            if (mostDamage < heroDamage) finished = true;
            Show();
        };
    }
}

/// <summary>The hero is struck at most <see cref="maxHitCount"/> times and survives.</summary>
public class HitStar : TextStar
{
    public int maxHitCount = 3;
    [NonSerialized] int hit;

    void Show() => text.val = Text("t_hit", maxHitCount) + Progress(hit, maxHitCount);

    public override void Run(Map map)
    {
        base.Run(map);
        finished = true;
        var heroBody = HeroBody(map);
        if (heroBody == null || heroBody.dead) return;
        hit = 0;
        Show();
        heroBody.onDamage += _ =>
        {
            hit++;
            Show();
            if (finished && hit > maxHitCount) finished = false;
        };
        heroBody.onKill += (_, _, _) => { if (finished) finished = false; };
    }
}

/// <summary>The hero scores more kills than any single unit.</summary>
public class MVPStar : TextStar
{
    [NonSerialized] int max;

    public override void Run(Map map)
    {
        var heroBody = HeroBody(map);
        if (heroBody == null || heroBody.dead) return;
        max = 0;
        finished = true;
        text.val = Text("t_kill_most") + Progress(0, 0);
        void Show() => text.val = Text("t_kill_most") + Progress(heroBody.victimCount, max);
        foreach (var u in map.units)
        {
            if (!u.Exists() || u.human == null) continue;
            var body = u.human;
            body.onMurder.Add(_ =>
            {
                if (body.victimCount >= max)
                {
                    max = body.victimCount;
                    Show();
                }
                if (heroBody.victimCount < max) finished = false;
            });
        }
        heroBody.onMurder.Add(_ =>
        {
            if (max < heroBody.victimCount) finished = true;
            Show();
        });
    }
}

/// <summary>The hero survives the battle.</summary>
public class SurviveStar : TextStar
{
    public override void Run(Map map)
    {
        base.Run(map);
        text.val = Text("t_survive");
        finished = true;
        var heroBody = HeroBody(map);
        if (heroBody.Living()) heroBody.onKill += (_, _, _) => { if (finished) finished = false; };
    }
}

/// <summary>Met exactly when <see cref="MonoStar.win"/> is set; a battle changes nothing.</summary>
public class TimeStar : MonoStar
{
    public override void Run(Map map) { }
    public override void End() { }
}
