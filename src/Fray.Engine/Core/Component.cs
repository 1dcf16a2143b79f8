namespace Fray.Engine;

/// <summary>
/// Something attached to a scene object. Engine components (bodies, colliders, renderers) and game
/// behaviours share this life cycle; the scene calls each method only where a type overrides it.
/// </summary>
public abstract class Component : IDestroyable
{
    internal SceneObject owner;
    internal bool awoken, started, isDestroyed, enabledCalled;
    internal long creationIndex;
    internal TypeInfoCache.Info info;
    /// <summary>The per-frame lists this component left, switched off or idle, to go back to when it is on or awake again.</summary>
    internal byte leftLists;
    /// <summary>
    /// Whether its Update has nothing to do until something wakes it (<see cref="Rest"/>, <see cref="Wake"/>):
    /// the Update pass then leaves it out.
    /// </summary>
    internal bool idle;

    /// <summary>This component's Update would do nothing until <see cref="Wake"/>: the Update pass stops calling it.</summary>
    internal void Rest() => idle = true;

    internal void Wake()
    {
        if (!idle) return;
        if (owner?.scene is { } s) s.Wake(this); else idle = false;
    }

    public SceneObject sceneObject => owner;
    public Transform transform => owner?.transform;
    public string name { get => owner?.name; set { if (owner != null) owner.name = value; } }
    public bool destroyed => isDestroyed || owner == null || owner.destroyed;
    public Scene scene => owner?.scene;

    /// <summary>Whether this component takes part in the frame; only behaviours can be switched off.</summary>
    public virtual bool isEnabled => true;
    public bool isActiveAndEnabled => !destroyed && isEnabled && owner.activeInHierarchy;

    /// <summary>
    /// Whether the frame's passes call this (awoken) component: started, and enabled and not destroyed. An
    /// awoken component has had OnEnable exactly while it is active and enabled, so this reads only the
    /// component itself, and the passes over thousands of fighters' parts, half of them dead, touch no
    /// object above them.
    /// </summary>
    internal bool runsInPasses => started && enabledCalled && !isDestroyed;

    public T GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class { c = GetComponent<T>(); return c != null; }
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    /// <summary>When the component is created (or its object first becomes active).</summary>
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    /// <summary>Before the component's first frame.</summary>
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    /// <summary>
    /// The engine's own last word on a destroyed component, called whether or not it ever woke (OnDestroy
    /// comes only to components that did): what a switched-off component made ahead goes with it.
    /// </summary>
    internal virtual void TornDown() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }

    public override string ToString() => $"{owner?.name} ({GetType().Name})";
}

/// <summary>A component that can be switched on and off and runs stepped routines: what game code derives from.</summary>
public abstract class Behaviour : Component
{
    [Authored] bool _enabled = true;
    internal List<Routine> routines;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (owner == null || !awoken || destroyed || !owner.activeInHierarchy) return;
            if (value) owner.scene.CallEnable(this); else owner.scene.CallDisable(this);
        }
    }

    public override bool isEnabled => _enabled;

    /// <summary>Starts a stepped routine owned by this behaviour; its first step runs inside this call.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => StartRoutine(routine, null);

    /// <summary>
    /// Starts a stepped routine in the handle <paramref name="reuse"/> when it is this behaviour's (a routine
    /// that ended, or one whose old body is dropped), else in a new one; its first step runs inside this call.
    /// </summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine, Routine reuse)
    {
        if (routine == null || destroyed) return null;
        return owner.scene.routines.Start(this, routine, reuse);
    }

    public void StopRoutine(Routine routine)
    {
        if (routine == null || routine.owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines == null) return;
        for (int i = routines.Count - 1; i >= 0; i--) { routines[i].Stop(); routines[i].ownerSlot = -1; }
        routines.Clear();
    }

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public static void Destroy(IDestroyable obj) => Scene.current?.Destroy(obj);
}
