namespace Fray.Engine;

/// <summary>A node of the scene: a name, a layer, a transform and an ordered list of components.</summary>
public sealed class SceneObject : IDestroyable
{
    public string name;
    public string tag = "Untagged";
    int _layer;
    bool _activeSelf = true;
    internal bool isDestroyed;
    internal bool isTemplateRoot;
    internal readonly List<Component> components = new();

    public Transform transform { get; }
    public Scene scene { get; internal set; }
    public bool destroyed => isDestroyed;

    /// <summary>Makes a new root object in the current scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, Scene.current, true) { }

    internal SceneObject(string name, Scene scene, bool addAsRoot)
    {
        this.name = name;
        this.scene = scene;
        transform = new Transform(this);
        if (addAsRoot) scene?.AddRoot(transform);
    }

    /// <summary>Makes a new object under <paramref name="parent"/> (local pose at the parent's origin).</summary>
    public SceneObject(string name, Transform parent) : this(name, parent?.sceneObject.scene ?? Scene.current, parent == null)
    {
        if (parent != null) transform.SetParent(parent, false);
    }

    public int layer
    {
        get => _layer;
        set
        {
            _layer = Math.Clamp(value, 0, 31);
            // The broad phase's pair filter reads a collider's layer from its shape.
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Collider c) c.LayerChanged();
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Whether this object and every one above it are switched on, kept as any of them is switched or the
    /// object is hung elsewhere: the frame asks it of every behaviour and routine, and a walk up each time
    /// would touch every object above.
    /// </summary>
    bool activeAbove = true;

    public bool activeInHierarchy => activeAbove && !isDestroyed;

    /// <summary>Takes <see cref="activeAbove"/> anew here and, where it changed, below.</summary>
    internal void RefreshActive()
    {
        var p = transform.parent;
        bool now = _activeSelf && (p == null || p.sceneObject.activeAbove);
        if (now == activeAbove) return;
        activeAbove = now;
        var kids = transform.childList;
        for (int i = 0; i < kids.Count; i++) kids[i].sceneObject.RefreshActive();
    }

    /// <summary>True for templates and everything under the templates root: they are content, never run.</summary>
    public bool isTemplate
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (t.sceneObject.isTemplateRoot) return true;
            return false;
        }
    }

    /// <summary>Sets the flag without life-cycle calls (while a copy is being assembled).</summary>
    internal void SetActiveRaw(bool value)
    {
        _activeSelf = value;
        RefreshActive();
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || isDestroyed) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        RefreshActive();
        bool now = activeInHierarchy;
        if (was != now) scene?.HierarchyActivationChanged(this, now);
    }

    internal void ParentChanged(bool wasActive)
    {
        RefreshActive();
        bool now = activeInHierarchy;
        if (wasActive != now) scene?.HierarchyActivationChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type);
        Attach(c);
        if (activeInHierarchy) scene?.Activate(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.owner = this;
        c.info = TypeInfoCache.Get(c.GetType());
        components.Add(c);
        scene?.Register(c);
    }

    public T GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T c) where T : class { c = GetComponent<T>(); return c != null; }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.isDestroyed) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> allComponents => components;

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    static T FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o._activeSelf) return null;
        var own = o.GetComponent<T>();
        if (own != null) return own;
        var kids = o.transform.childList;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = FindInChildren<T>(kids[i].sceneObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Adds the components to <paramref name="list"/> (not cleared first), making no array.</summary>
    public void GetComponentsInChildren<T>(List<T> list, bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy) CollectInChildren(this, includeInactive, list);
    }

    static void CollectInChildren<T>(SceneObject o, bool includeInactive, List<T> list) where T : class
    {
        if (!includeInactive && !o._activeSelf) return;
        foreach (var c in o.components) if (c is T t && !c.isDestroyed) list.Add(t);
        foreach (var k in o.transform.childList) CollectInChildren(k.sceneObject, includeInactive, list);
    }

    public T GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => name;
}
