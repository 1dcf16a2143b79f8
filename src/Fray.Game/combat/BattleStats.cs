using Fray.Engine;

namespace Fray.Game;

/// <summary>What one fighter did in a battle: damage dealt and taken, kills, hits landed and how long it lived.</summary>
public sealed class FighterStats
{
    /// <summary>The fighter's kind, as its templates are named ("FriendlyBoxer", "EnemyNoob").</summary>
    public string kind = "";
    public bool friendly, hero;
    public int damageDealt, damageTaken, kills;
    /// <summary>Every blow and arrow that was accepted by its victim; arrows are also counted on their own.</summary>
    public int hitsLanded, arrowsLanded;
    /// <summary>Game time of its death since the battle began; null while it lives.</summary>
    public float? diedAt;
    /// <summary>Health at the last look (the end of the battle once it is over).</summary>
    public int health, maxHealth;
    [NonSerialized] internal HumanBase body;

    public int strikesLanded => hitsLanded - arrowsLanded;
    public bool dead => diedAt != null;

    /// <summary>Seconds it fought: until its death, or the whole battle of <paramref name="length"/> seconds.</summary>
    public float TimeAlive(float length) => diedAt ?? length;
}

/// <summary>Both sides at one moment of the battle.</summary>
public readonly record struct SideSample(float time, int friendlyAlive, int hostileAlive, int friendlyHealth, int hostileHealth);

/// <summary>
/// The figures of one battle: every fighter of both rosters from the moment the battle starts, and both
/// sides' fighters alive and total health sampled <see cref="SamplesPerSecond"/> times a second of game
/// time until the battle ends.
/// </summary>
public sealed class BattleStats
{
    public const int SamplesPerSecond = 4;

    public readonly List<FighterStats> fighters = new();
    /// <summary>Room for ten minutes of samples from the start, so a battle's frames allocate nothing to keep them.</summary>
    public readonly List<SideSample> samples = new(SamplesPerSecond * 600);
    public readonly float startTime;
    float _endTime = -1;

    /// <summary>Whether the battle is over and the figures are final.</summary>
    public bool finished => _endTime >= 0;
    /// <summary>Seconds of game time the battle has lasted (so far, while it runs).</summary>
    public float length => (finished ? _endTime : GameTime.time) - startTime;

    BattleStats(float start) { startTime = start; }

    /// <summary>Starts keeping the figures of the battle on <paramref name="map"/>, whose rosters are frozen now.</summary>
    public static BattleStats Watch(Map map)
    {
        var stats = new BattleStats(GameTime.time);
        foreach (var h in map.friendly) stats.Follow(h, true);
        foreach (var h in map.hostiles) stats.Follow(h, false);
        stats.Sample();
        float next = stats.startTime + 1f / SamplesPerSecond;
        Env.RunDelay(() =>
        {
            if (stats.finished) return true;
            if (!map.Exists())
            {
                stats.Finish();
                return true;
            }
            while (GameTime.time >= next)
            {
                stats.Sample();
                next += 1f / SamplesPerSecond;
            }
            return false;
        });
        return stats;
    }

    void Follow(HumanBase h, bool friendly)
    {
        if (!h.Exists()) return;
        var f = new FighterStats { kind = KindOf(h), friendly = friendly, hero = h.hero != null, body = h, health = h.health, maxHealth = h.maxHealth };
        fighters.Add(f);
        h.onDamage += d => { if (!finished) f.damageTaken += d; };
        h.onDealtDamage += d =>
        {
            if (finished) return;
            f.damageDealt += d;
            f.hitsLanded++;
        };
        h.onArrowLanded += () => { if (!finished) f.arrowsLanded++; };
        h.onMurder.Add(_ => { if (!finished) f.kills++; });
        h.onKill += (_, _, _) => { if (!finished) f.diedAt = GameTime.time - startTime; };
    }

    /// <summary>The kind component's name on the fighter's body (the hero's is its unit's).</summary>
    public static string KindOf(HumanBase h)
    {
        Behaviour kind = h.GetComponent<Unit>();
        kind ??= h.GetComponent<Enemy>();
        return kind?.GetType().Name ?? h.name;
    }

    void Sample()
    {
        int fa = 0, ha = 0, fh = 0, hh = 0;
        foreach (var f in fighters)
        {
            if (f.body.Exists()) f.health = Math.Max(0, f.body.health);
            if (f.dead || !f.body.Exists() || f.body.dead) continue;
            if (f.friendly) { fa++; fh += Math.Max(0, f.health); }
            else { ha++; hh += Math.Max(0, f.health); }
        }
        samples.Add(new SideSample(GameTime.time - startTime, fa, ha, fh, hh));
    }

    /// <summary>Ends the battle's figures: a last sample, and nothing counts after it.</summary>
    public void Finish()
    {
        if (finished) return;
        Sample();
        _endTime = GameTime.time;
        foreach (var f in fighters) f.body = null;
    }

    public IEnumerable<FighterStats> Side(bool friendly) => fighters.Where(f => f.friendly == friendly);
    public int DamageDealt(bool friendly) => Side(friendly).Sum(f => f.damageDealt);
    public int DamageTaken(bool friendly) => Side(friendly).Sum(f => f.damageTaken);
    public int Kills(bool friendly) => Side(friendly).Sum(f => f.kills);
    public int Dead(bool friendly) => Side(friendly).Count(f => f.dead);

    /// <summary>The side's best fighter: the most damage dealt, then the most kills; none for an empty side.</summary>
    public FighterStats Best(bool friendly) =>
        Side(friendly).OrderByDescending(f => f.damageDealt).ThenByDescending(f => f.kills).FirstOrDefault();

    /// <summary>Damage dealt by each kind, the friendly kinds first, each side's biggest first.</summary>
    public IReadOnlyList<(string kind, bool friendly, int damage)> DamageByKind() =>
        fighters.GroupBy(f => (f.kind, f.friendly))
            .Select(g => (g.Key.kind, g.Key.friendly, damage: g.Sum(f => f.damageDealt)))
            .OrderByDescending(k => k.friendly).ThenByDescending(k => k.damage).ToList();
}
