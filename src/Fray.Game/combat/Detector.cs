using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// A weapon's trigger volume. For one strike window it reports each newly touched rigid body once,
/// in per-frame batches; its object is inactive between windows. A window makes no garbage: the two
/// batch lists live as long as the detector.
/// </summary>
public class Detector : Behaviour
{
    [NonSerialized] public Action<List<Collider>> result;
    /// <summary>Bodies touched since the last batch, in order; kept for the detector's life and cleared.</summary>
    [NonSerialized] public List<Collider> contacts = new();
    [NonSerialized] public HashSet<Rigidbody> rigidbodies = new();
    /// <summary>The batch being reported (the callback may keep reading it only while it runs).</summary>
    [NonSerialized] List<Collider> batch = new();
    [NonSerialized] double closesAt;

    /// <summary>Opens a strike window of <paramref name="time"/> seconds; ignored while one is open.</summary>
    public void Detect(float time, Action<List<Collider>> callback)
    {
        if (result != null) return;
        result = callback;
        contacts.Clear();
        closesAt = GameTime.timeAsDouble + time;
        sceneObject.SetActive(true);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var body = other?.attachedRigidbody;
        if (body == null || !rigidbodies.Add(body)) return;
        contacts.Add(other);
    }

    public override void Update()
    {
        if (result == null) return;
        if (contacts.Count > 0)
        {
            (batch, contacts) = (contacts, batch);
            result(batch);
            batch.Clear();
        }
        // The window closes on the first frame its time is up, after that frame's batch, with a last
        // empty batch (a caller may count its batches).
        if (result != null && GameTime.timeAsDouble >= closesAt - 1e-7)
        {
            result(batch);
            result = null;
            rigidbodies.Clear();
            sceneObject.SetActive(false);
        }
    }
}
