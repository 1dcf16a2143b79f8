using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// A projectile: hands whatever it collides with to its shooter's hit test until one is accepted,
/// and is taken off the field 5 s after its first collision. An arrow that stuck in a fighter goes with
/// it; one that lies spent on the ground waits switched off to be loosed again from the same bow's
/// template, so that a volley makes no new arrows once the first ones are spent.
/// </summary>
public class Arrow : Behaviour
{
    public Rigidbody rig;
    [NonSerialized] public bool broken;
    [NonSerialized] public Func<Rigidbody, bool> result;
    [NonSerialized] bool removalScheduled;
    /// <summary>The template this arrow was made from, and on a template the spent arrows waiting to fly again.</summary>
    [NonSerialized] Arrow origin;
    [NonSerialized] Stack<Arrow> spent;
    [NonSerialized] Func<bool> takeOff;

    /// <summary>A spent arrow of <paramref name="template"/> switched on again, else a new one, on the field being fought on.</summary>
    public static Arrow Take(Arrow template, Scene scene)
    {
        var arrow = TakeSpent(template);
        if (arrow == null)
        {
            arrow = scene.Instantiate(template);
            arrow.origin = template;
        }
        Env.levelControl?.currentMap?.AddItems(arrow.sceneObject);
        return arrow;
    }

    static Arrow TakeSpent(Arrow template)
    {
        var pool = template.spent;
        while (pool != null && pool.Count > 0)
        {
            var again = pool.Pop();
            if (!again.Exists() || !again.rig.Exists()) continue;
            again.broken = false;
            again.removalScheduled = false;
            again.result = null;
            again.enabled = true;
            again.sceneObject.SetActive(true);
            again.rig.angularVelocity = System.Numerics.Vector3.Zero;
            return again;
        }
        return null;
    }

    /// <summary>Arms the arrow; the shooter has placed it and given it its velocity.</summary>
    public void Shoot(Func<Rigidbody, bool> callback)
    {
        if (rig.Exists()) rig.sleepThreshold = 0.5f;
        result += callback;
    }

    /// <summary>Below this height an arrow has left the battlefield for good.</summary>
    public const float FallLimit = -50f;

    /// <summary>
    /// From this speed on an arrow sweeps its path every step: in flight (24 m/s) it crosses a fighter's
    /// width in one step. Slower, it cannot pass a fighter between two steps, and the ordinary contacts
    /// find what it meets; a spent arrow lying about sweeps nothing.
    /// </summary>
    public const float SweptFrom = 8f;

    /// <summary>An arrow that flew off the battlefield and touched nothing is removed once it falls past the limit.</summary>
    public override void Update()
    {
        if (!broken && transform.position.Y < FallLimit)
        {
            broken = true;
            scene.Destroy(sceneObject);
            return;
        }
        if (!rig.Exists()) return;
        var mode = rig.velocity.LengthSquared() >= SweptFrom * SweptFrom ? CollisionDetectionMode.Continuous : CollisionDetectionMode.Discrete;
        if (rig.collisionDetectionMode != mode) rig.collisionDetectionMode = mode;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (broken || result == null) return;
        var body = collision?.rigidbody ?? collision?.collider?.attachedRigidbody;
        if (result(body))
        {
            broken = true;
            enabled = false;
        }
        // The first contact sets the removal; later ones would only schedule the same end later.
        if (removalScheduled) return;
        removalScheduled = true;
        Env.RunDelay(takeOff ??= TakeOff, 5f);
    }

    bool TakeOff()
    {
        if (!this.Exists()) return true;
        broken = true;
        enabled = false;
        result = null;
        if (rig.Exists() && origin.Exists())
        {
            sceneObject.SetActive(false);
            (origin.spent ??= new Stack<Arrow>()).Push(this);
        }
        else scene.Destroy(sceneObject);
        return true;
    }
}

/// <summary>Where projectiles stick on a model.</summary>
public class ArrowSocket : Behaviour
{
    public Transform socket;
}
