using System.Numerics;
using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// What a battle leaves on its field: the fallen and their bloodstains. A fallen fighter's ragdoll is
/// watched until it lies still; after <see cref="restSeconds"/> of rest it becomes a corpse, its pose kept
/// for drawing and its rigid bodies, colliders and joints gone, so that the dead cost no physics. At most
/// <see cref="maxCorpses"/> corpses and <see cref="maxBloodstains"/> stains lie on one field: beyond that
/// the oldest corpse sinks into the ground and goes, the oldest stain goes at once.
/// </summary>
public sealed class Remains : Behaviour
{
    /// <summary>
    /// Seconds a ragdoll must lie still before it becomes a corpse: long enough that a body still sliding
    /// to a halt is not frozen mid-slide (below <see cref="restSpeed"/> it comes to rest within a few
    /// centimetres), short enough that the dead soon cost no physics: in a full melee the ragdolls still
    /// falling and settling are most of the world's bodies.
    /// </summary>
    public float restSeconds = 0.25f;
    /// <summary>A ragdoll still twitching this long after death becomes a corpse all the same.</summary>
    public float settleLimitSeconds = 4f;
    /// <summary>
    /// Parts slower than this (world units per second) and turning slower than <see cref="restTurn"/>
    /// (radians per second) count as lying still even while awake: a limb still rocking a little is
    /// stopped where it lies, which the eye does not catch.
    /// </summary>
    public float restSpeed = 0.5f, restTurn = 2f;
    public int maxCorpses = 200;
    public int maxBloodstains = 150;
    /// <summary>How long an old corpse takes to sink out of sight, and how deep it goes.</summary>
    public float sinkSeconds = 2f, sinkDepth = 1f;

    struct Settling { public HumanBase fallen; public float since, still; public int moving; }
    struct Sinking { public Transform body; public float left; }
    struct Stain { public HumanBase from; public Vector3 at; public double due; }

    [NonSerialized] readonly List<Settling> settling = new();
    [NonSerialized] readonly Queue<HumanBase> corpses = new();
    [NonSerialized] readonly List<Sinking> sinking = new();
    [NonSerialized] readonly Queue<SceneObject> stains = new();
    /// <summary>Stains still to be laid, in the order they fall due.</summary>
    [NonSerialized] readonly List<Stain> pendingStains = new();

    /// <summary>Ragdolls not yet at rest.</summary>
    public int settlingCount => settling.Count;
    /// <summary>Corpses lying on the field (sinking ones not counted).</summary>
    public int corpseCount => corpses.Count;
    public int bloodstainCount => stains.Count;
    /// <summary>Ragdolls laid to rest so far, and the seconds from their deaths to their rest in all.</summary>
    public int laidToRest { get; private set; }
    public double secondsToRest { get; private set; }

    /// <summary>The remains of the battlefield <paramref name="fighter"/> stands on (its map, else its own root object).</summary>
    public static Remains For(Component fighter)
    {
        if (!fighter.Exists()) return null;
        Map map = Env.levelControl?.currentMap;
        if (!map.Exists()) map = fighter.GetComponentInParent<Map>();
        var host = map.Exists() ? map.sceneObject : fighter.transform.root.sceneObject;
        return host.GetComponent<Remains>() ?? host.AddComponent<Remains>();
    }

    /// <summary>Watches the ragdoll of a fighter that has just died.</summary>
    public void AddFallen(HumanBase fallen)
    {
        if (fallen.Exists()) settling.Add(new Settling { fallen = fallen, since = GameTime.time });
    }

    /// <summary>Counts a new bloodstain; the oldest goes when there are too many.</summary>
    public void AddStain(SceneObject stain)
    {
        if (!stain.Exists()) return;
        stains.Enqueue(stain);
        while (stains.Count > Math.Max(0, maxBloodstains))
        {
            var old = stains.Dequeue();
            if (old.Exists()) scene.Destroy(old);
        }
    }

    /// <summary>
    /// Lays a stain of <paramref name="from"/>'s blood at <paramref name="at"/> after <paramref name="delay"/>
    /// seconds, unless the fighter is gone by then. Once the field holds its cap of stains, the oldest is
    /// moved there instead of a new one made, so that bleeding makes no garbage.
    /// </summary>
    public void StainLater(HumanBase from, Vector3 at, float delay) =>
        pendingStains.Add(new Stain { from = from, at = at, due = GameTime.timeAsDouble + delay });

    void LayStains()
    {
        double now = GameTime.timeAsDouble;
        int laid = 0;
        // The same delay for every stain: they fall due in the order they were asked for.
        while (laid < pendingStains.Count && pendingStains[laid].due <= now + 1e-7) Lay(pendingStains[laid++]);
        pendingStains.RemoveRange(0, laid);
    }

    void Lay(in Stain s)
    {
        var from = s.from;
        if (!from.Exists() || from.bloodstain == null || from.bloodstain.Count == 0) return;
        var template = from.bloodstain[GameRandom.Range(0, from.bloodstain.Count)];
        if (!template.Exists()) return;
        SceneObject stain;
        if (maxBloodstains > 0 && stains.Count >= maxBloodstains && stains.Peek().Exists())
        {
            stain = stains.Dequeue();
            stains.Enqueue(stain);
        }
        else
        {
            stain = scene.Instantiate(template);
            Env.levelControl?.currentMap?.AddItems(stain);
            AddStain(stain);
        }
        stain.transform.position = s.at;
        stain.transform.localRotation = MathX.Euler(0, 90 * GameRandom.Range(0, 4), 0);
        float scale = GameRandom.Range(0.5f, 1.5f);
        stain.transform.localScale = new Vector3(scale, 1, scale);
    }

    public override void Update()
    {
        float now = GameTime.time, dt = GameTime.deltaTime;
        if (pendingStains.Count > 0) LayStains();
        for (int i = settling.Count - 1; i >= 0; i--)
        {
            var s = settling[i];
            if (!s.fallen.Exists()) { settling.RemoveAt(i); continue; }
            s.still = Still(s.fallen, ref s.moving) ? s.still + dt : 0f;
            if (s.still >= restSeconds || now - s.since >= settleLimitSeconds)
            {
                settling.RemoveAt(i);
                laidToRest++;
                secondsToRest += now - s.since;
                LayToRest(s.fallen);
                continue;
            }
            settling[i] = s;
        }
        for (int i = sinking.Count - 1; i >= 0; i--)
        {
            var s = sinking[i];
            if (s.body == null || !s.body.sceneObject.Exists()) { sinking.RemoveAt(i); continue; }
            float step = MathF.Min(dt, s.left);
            s.body.position -= new Vector3(0, sinkDepth * step / MathF.Max(1e-3f, sinkSeconds), 0);
            s.left -= step;
            if (s.left <= 0f)
            {
                s.body.sceneObject.SetActive(false);
                sinking.RemoveAt(i);
                continue;
            }
            sinking[i] = s;
        }
    }

    /// <summary>
    /// Whether every part of the ragdoll lies still. The part found moving last time (<paramref name="moving"/>)
    /// is looked at first: a settling ragdoll mostly has the same limb still swinging, and the others wait.
    /// </summary>
    bool Still(HumanBase fallen, ref int moving)
    {
        var bodies = fallen.ragdollRigidbodys;
        float limit = restSpeed * restSpeed, turn = restTurn * restTurn;
        int n = bodies.Count;
        if ((uint)moving >= (uint)n) moving = 0;
        for (int k = 0; k < n; k++)
        {
            int i = moving + k < n ? moving + k : moving + k - n;
            var rb = bodies[i];
            if (!rb.Exists() || rb.IsSleeping()) continue;
            if (rb.velocity.LengthSquared() > limit || rb.angularVelocity.LengthSquared() > turn) { moving = i; return false; }
        }
        return true;
    }

    /// <summary>The ragdoll keeps its last pose and loses its physics; the oldest corpses beyond the cap sink away.</summary>
    void LayToRest(HumanBase fallen)
    {
        fallen.LayToRest();
        corpses.Enqueue(fallen);
        while (corpses.Count > Math.Max(0, maxCorpses))
        {
            var old = corpses.Dequeue();
            var body = old.Exists() ? old.ragdollLocation : null;
            if (body != null && body.sceneObject.Exists()) sinking.Add(new Sinking { body = body, left = sinkSeconds });
        }
    }
}
