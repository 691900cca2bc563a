/*
 * Finds by reflection which lifecycle hooks a component type overrides and holds the result as a
 * bit mask. Of builds one entry per type and caches it. EngineWorld tests Has before it calls a
 * hook or puts a component in a per-phase list, so a hook missing from the mask is skipped.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Engine.Scene;

[Flags]
internal enum Hooks
{
    None = 0,
    Awake = 1 << 0, OnEnable = 1 << 1, Start = 1 << 2, FixedUpdate = 1 << 3, Update = 1 << 4, AfterAnimation = 1 << 5,
    LateUpdate = 1 << 6, OnDisable = 1 << 7, OnDestroy = 1 << 8, Focus = 1 << 9, Pause = 1 << 10, Quit = 1 << 11,
    ParentChanged = 1 << 12, ChildrenChanged = 1 << 13,
    TriggerEnter = 1 << 14, TriggerStay = 1 << 15, TriggerExit = 1 << 16,
    CollisionEnter = 1 << 17, CollisionStay = 1 << 18, CollisionExit = 1 << 19,
}

/// <summary>Which hooks a component type overrides; computed once per type so dispatch skips the rest.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    /// <summary>
    /// Links method names to bits by exact text. A new hook needs a bit above and a row here, or
    /// its bit is never set.
    /// </summary>
    private static readonly (string Name, Hooks Hook)[] Table =
    [
        ("Awake", Hooks.Awake), ("OnEnable", Hooks.OnEnable), ("Start", Hooks.Start), ("FixedUpdate", Hooks.FixedUpdate),
        ("Update", Hooks.Update), ("AfterAnimation", Hooks.AfterAnimation), ("LateUpdate", Hooks.LateUpdate),
        ("OnDisable", Hooks.OnDisable), ("OnDestroy", Hooks.OnDestroy), ("OnApplicationFocus", Hooks.Focus),
        ("OnApplicationPause", Hooks.Pause), ("OnApplicationQuit", Hooks.Quit), ("OnTransformParentChanged", Hooks.ParentChanged),
        ("OnTransformChildrenChanged", Hooks.ChildrenChanged), ("OnTriggerEnter2D", Hooks.TriggerEnter),
        ("OnTriggerStay2D", Hooks.TriggerStay), ("OnTriggerExit2D", Hooks.TriggerExit), ("OnCollisionEnter2D", Hooks.CollisionEnter),
        ("OnCollisionStay2D", Hooks.CollisionStay), ("OnCollisionExit2D", Hooks.CollisionExit),
    ];

    public readonly Hooks Overridden;
    public readonly bool DisallowMultiple;

    private ComponentTypeInfo(Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // Reflection lists the most derived override, so one made in an intermediate base
            // class counts too. A method still declared by Component was not overridden.
            if (!m.IsVirtual || m.DeclaringType == typeof(Component)) continue;
            // A method that hides a hook with "new virtual" has its own base definition and is
            // left out.
            if (m.GetBaseDefinition().DeclaringType != typeof(Component)) continue;
            foreach (var (name, hook) in Table)
                if (m.Name == name) Overridden |= hook;
        }
        DisallowMultiple = type.IsDefined(typeof(DisallowMultipleComponentAttribute), true);
    }

    /// <summary>
    /// True when at least one bit of the argument is set, so None gives false.
    /// </summary>
    public bool Has(Hooks h) => (Overridden & h) != 0;

    public static ComponentTypeInfo Of(Type t) => Cache.GetOrAdd(t, static t => new ComponentTypeInfo(t));
}
