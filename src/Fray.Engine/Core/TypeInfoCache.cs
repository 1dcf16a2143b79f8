using System.Collections.Concurrent;
using System.Reflection;

namespace Fray.Engine;

/// <summary>Which life-cycle methods a component type overrides, and its execution order; built once per type.</summary>
internal static class TypeInfoCache
{
    internal sealed class Info
    {
        public int order;
        public bool awake, onEnable, start, update, lateUpdate, fixedUpdate, onDisable, onDestroy, trigger, collision;
        /// <summary>A navigation agent: its updates count as navigation in the frame timings.</summary>
        public bool navigation;
        /// <summary>An animator: a run of them in LateUpdate may be posed on several threads.</summary>
        public bool animator;
    }

    static readonly ConcurrentDictionary<Type, Info> cache = new();

    public static Info Get(Type t) => cache.GetOrAdd(t, Build);

    static Info Build(Type t)
    {
        bool Overrides(string name, params Type[] args)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, args, null);
            return m != null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour);
        }
        return new Info
        {
            order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.order ?? 0,
            awake = Overrides(nameof(Component.Awake)),
            onEnable = Overrides(nameof(Component.OnEnable)),
            start = Overrides(nameof(Component.Start)),
            update = Overrides(nameof(Component.Update)),
            lateUpdate = Overrides(nameof(Component.LateUpdate)),
            fixedUpdate = Overrides(nameof(Component.FixedUpdate)),
            onDisable = Overrides(nameof(Component.OnDisable)),
            onDestroy = Overrides(nameof(Component.OnDestroy)),
            trigger = Overrides(nameof(Component.OnTriggerEnter), typeof(Collider)),
            collision = Overrides(nameof(Component.OnCollisionEnter), typeof(Collision)),
            navigation = typeof(NavAgent).IsAssignableFrom(t),
            animator = typeof(Animator).IsAssignableFrom(t),
        };
    }
}
