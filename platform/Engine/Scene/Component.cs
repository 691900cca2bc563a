using System.Collections;
using Platform.Core.DI;
using Platform.Core.Lifetimes;

namespace Platform.Engine.Scene;

/// <summary>
/// A part of a <see cref="GameObject"/>. Lifecycle hooks are virtual methods; the world calls only the ones a type
/// overrides (found once per type), in creation order. See <see cref="EngineWorld"/> for the order of hooks.
/// Components are created by <see cref="GameObject.AddComponent{T}"/> or by templates, never with <c>new</c> alone.
/// </summary>
public abstract class Component : EngineObject, ILifetime
{
    private static long s_nextOrder;
    private GameObject? _gameObject;
    private bool _enabled = true;
    private Lifetime? _lifetime;
    internal List<Routine>? Routines;
    internal ComponentTypeInfo TypeInfo = null!;
    internal bool Awoken, Started, IsOn, Destroying, InStartQueue;

    /// <summary>Global creation sequence: the order hooks run in and the last draw-order tie-breaker.</summary>
    public long CreationOrder { get; private set; }

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        CreationOrder = Interlocked.Increment(ref s_nextOrder);
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => GameObject.Transform;

    public EngineWorld World => GameObject.World;

    /// <summary>The object's name.</summary>
    public override string Name
    {
        get => _gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Enabled flag of the component itself; hooks run only while enabled and the object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (!CanBeDisabled && !value) throw new InvalidOperationException($"{GetType().Name} cannot be disabled");
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null && !IsDestroyed) World.RefreshComponent(this);
        }
    }

    protected virtual bool CanBeDisabled => true;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsOn;

    /// <summary>Ends when the component is destroyed (with its object or alone).</summary>
    public ILifetime DestroyLifetime => this;

    public CancellationToken LifetimeToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            _lifetime ??= new Lifetime();
            return _lifetime.LifetimeToken;
        }
    }

    public bool IsEnded => IsDestroyed;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _lifetime?.End();
    }

    // ---- lookup shortcuts ----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInParent<T>(includeInactive);

    // ---- routines ----

    /// <summary>Starts <paramref name="routine"/> hosted by this component: its first step runs now. Stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Host, this)) routine.Stop();
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Runs one hook; the world calls it only for hooks the type overrides.</summary>
    internal void Call(Hooks hook)
    {
        switch (hook)
        {
            case Hooks.Awake: Awake(); break;
            case Hooks.OnEnable: OnEnable(); break;
            case Hooks.Start: Start(); break;
            case Hooks.FixedUpdate: FixedUpdate(); break;
            case Hooks.Update: Update(); break;
            case Hooks.AfterAnimation: AfterAnimation(); break;
            case Hooks.LateUpdate: LateUpdate(); break;
            case Hooks.OnDisable: OnDisable(); break;
            case Hooks.OnDestroy: OnDestroy(); break;
            case Hooks.Quit: OnApplicationQuit(); break;
            case Hooks.ParentChanged: OnTransformParentChanged(); break;
            case Hooks.ChildrenChanged: OnTransformChildrenChanged(); break;
        }
    }

    internal void CallFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallPause(bool paused) => OnApplicationPause(paused);

    internal void CallPhysics(Hooks hook, ICollider2D? other, Collision2D? collision)
    {
        switch (hook)
        {
            case Hooks.TriggerEnter: OnTriggerEnter2D(other!); break;
            case Hooks.TriggerStay: OnTriggerStay2D(other!); break;
            case Hooks.TriggerExit: OnTriggerExit2D(other!); break;
            case Hooks.CollisionEnter: OnCollisionEnter2D(collision!); break;
            case Hooks.CollisionStay: OnCollisionStay2D(collision!); break;
            case Hooks.CollisionExit: OnCollisionExit2D(collision!); break;
        }
    }

    // ---- lifecycle hooks (override what you need; the base versions are never called) ----

    /// <summary>Once, when the component is created (after the whole copy has been injected), also on an inactive object.</summary>
    protected virtual void Awake() { }
    /// <summary>Each time the component becomes active and enabled.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Once, before the first fixed step or update after the component was first enabled.</summary>
    protected virtual void Start() { }
    /// <summary>Each fixed step, before the physics world steps.</summary>
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    /// <summary>Each frame after animators have applied their pose, before late update.</summary>
    protected virtual void AfterAnimation() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    /// <summary>Once, when destroyed, if <see cref="Awake"/> ran.</summary>
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    /// <summary>This object's parent changed (also sent to every descendant).</summary>
    protected virtual void OnTransformParentChanged() { }
    /// <summary>A direct child was added to or removed from this object.</summary>
    protected virtual void OnTransformChildrenChanged() { }

    // Physics callbacks: the physics layer calls them through PhysicsMessages.
    protected virtual void OnTriggerEnter2D(ICollider2D other) { }
    protected virtual void OnTriggerStay2D(ICollider2D other) { }
    protected virtual void OnTriggerExit2D(ICollider2D other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }
}

/// <summary>Base of game behaviours: a component meant to be written by feature code.</summary>
public abstract class Behaviour : Component;

/// <summary>An installer component of a scene: installs into the scene container when the scene loads.</summary>
public abstract class MonoInstaller : Behaviour, IInstaller
{
    [Inject]
    protected DiContainer Container { get; private set; } = null!;

    public abstract void InstallBindings();
}

/// <summary>
/// An installer component that gives its object (a template copy's root, say) a container of its own: a child of the
/// container that injects the object, from which the object's subtree is injected; it ends with the object.
/// </summary>
public abstract class ObjectInstaller : MonoInstaller, IObjectInstaller;

/// <summary>Marks a private field or property as set from scene and template data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Keeps a public member out of scene and template data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonSerializedFieldAttribute : Attribute;

/// <summary>Allows at most one component of this type per object.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DisallowMultipleComponentAttribute : Attribute;
