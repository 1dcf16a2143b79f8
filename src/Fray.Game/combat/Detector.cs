using Fray.Engine;

namespace Fray.Game;

/// <summary>
/// A weapon's trigger volume. For one strike window it reports each newly touched rigid body once,
/// in per-frame batches; its object is inactive between windows.
/// </summary>
public class Detector : Behaviour
{
    [NonSerialized] public Action<List<Collider>> result;
    /// <summary>Bodies touched since the last batch, in order; kept for the detector's life and cleared.</summary>
    [NonSerialized] public List<Collider> contacts = new();
    [NonSerialized] public HashSet<Rigidbody> rigidbodies = new();

    /// <summary>Opens a strike window of <paramref name="time"/> seconds; ignored while one is open.</summary>
    public void Detect(float time, Action<List<Collider>> callback)
    {
        if (result != null) return;
        result = callback;
        contacts.Clear();
        sceneObject.SetActive(true);
        var window = callback;
        Env.RunDelay(() =>
        {
            if (!this.Exists()) return true;
            if (result == window) result?.Invoke(new List<Collider>());
            result = null;
            rigidbodies.Clear();
            sceneObject.SetActive(false);
            return true;
        }, time);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var body = other?.attachedRigidbody;
        if (body == null || !rigidbodies.Add(body)) return;
        contacts.Add(other);
    }

    public override void Update()
    {
        if (contacts.Count == 0 || result == null) return;
        var batch = new List<Collider>(contacts);
        contacts.Clear();
        result(batch);
    }
}
