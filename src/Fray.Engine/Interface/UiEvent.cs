namespace Fray.Engine;

/// <summary>
/// A list of listeners an interface control calls (a click, a new value). Listeners are code, so a
/// copy of a template starts with none: whoever builds or instances the control adds them.
/// A listener that throws is logged and the others still run.
/// </summary>
[Serializable]
public class UiEvent
{
    readonly List<Action> listeners = new();

    public void AddListener(Action a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var a in listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}

/// <summary>A list of listeners that receive a value.</summary>
[Serializable]
public class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) { if (a != null) listeners.Add(a); }
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int listenerCount => listeners.Count;

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var a in listeners.ToArray())
        {
            try { a(value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
