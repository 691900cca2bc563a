namespace Platform.Core.DI;

/// <summary>Any pool, untyped: lets pooled items return themselves.</summary>
public interface IMemoryPool
{
    int NumTotal { get; }
    int NumActive { get; }
    int NumInactive { get; }
    void Despawn(object item);
}

/// <summary>An item told when it leaves and re-enters its pool; it keeps the pool to return itself (from Dispose, say).</summary>
public interface IPoolable
{
    void OnSpawned(IMemoryPool pool);
    void OnDespawned();
}

public enum PoolExpandMethod
{
    /// <summary>Grow by the growth step (1 unless set).</summary>
    Step,
    /// <summary>Double the number of items.</summary>
    Double,
    /// <summary>Never grow: spawning from an empty pool is an error.</summary>
    Disabled,
}

public sealed class MemoryPoolSettings
{
    public int InitialSize { get; set; }

    /// <summary>Most idle items kept; an item despawned into a full pool is destroyed. Unlimited by default.</summary>
    public int MaxSize { get; set; } = int.MaxValue;

    public int GrowthStep { get; set; } = 1;

    public PoolExpandMethod ExpandMethod { get; set; } = PoolExpandMethod.Step;
}

/// <summary>
/// Keeps made objects for reuse. Subclasses re-initialise an item from the spawn arguments (<c>Reinitialize</c>) and
/// may hook creation, spawn, despawn and destruction. Spawning and despawning allocate nothing in steady state.
/// </summary>
public abstract class MemoryPoolBase<TValue> : IMemoryPool, IDisposable where TValue : class
{
    private readonly Stack<TValue> _inactive = new();
    private readonly HashSet<TValue> _active = new(ReferenceEqualityComparer.Instance);
    private Func<TValue>? _make;
    private MemoryPoolSettings _settings = new();

    public int NumTotal => _inactive.Count + _active.Count;
    public int NumActive => _active.Count;
    public int NumInactive => _inactive.Count;
    public MemoryPoolSettings Settings => _settings;

    internal void Setup(Func<TValue> make, MemoryPoolSettings settings)
    {
        _make = make;
        _settings = settings;
        Resize(settings.InitialSize);
    }

    /// <summary>Grows or shrinks the idle items to <paramref name="count"/>.</summary>
    public void Resize(int count)
    {
        while (_inactive.Count > count) OnDestroyed(_inactive.Pop());
        while (_inactive.Count < count) _inactive.Push(MakeOne());
    }

    private TValue MakeOne()
    {
        var item = (_make ?? throw new DiException($"{GetType().Name} was not made by its container binding"))();
        OnCreated(item);
        return item;
    }

    protected TValue SpawnItem()
    {
        if (_inactive.Count == 0) Expand();
        var item = _inactive.Pop();
        _active.Add(item);
        return item;
    }

    protected void FinishSpawn(TValue item)
    {
        if (item is IPoolable p) p.OnSpawned(this);
        OnSpawned(item);
    }

    private void Expand()
    {
        var add = _settings.ExpandMethod switch
        {
            PoolExpandMethod.Disabled => throw new DiException($"{GetType().Name} is empty and may not grow (size {NumTotal})"),
            PoolExpandMethod.Double => Math.Max(1, NumTotal),
            _ => Math.Max(1, _settings.GrowthStep),
        };
        for (var i = 0; i < add; i++) _inactive.Push(MakeOne());
    }

    public void Despawn(TValue item)
    {
        if (!_active.Remove(item)) throw new DiException($"{GetType().Name}: despawned an item that is not spawned from this pool");
        if (item is IPoolable p) p.OnDespawned();
        OnDespawned(item);
        if (_inactive.Count >= _settings.MaxSize) OnDestroyed(item);
        else _inactive.Push(item);
    }

    void IMemoryPool.Despawn(object item) => Despawn((TValue)item);

    protected virtual void OnCreated(TValue item) { }
    protected virtual void OnDestroyed(TValue item) { }
    protected virtual void OnSpawned(TValue item) { }
    protected virtual void OnDespawned(TValue item) { }

    public virtual void Dispose()
    {
        while (_inactive.Count > 0) OnDestroyed(_inactive.Pop());
    }
}

public class MemoryPool<TValue> : MemoryPoolBase<TValue> where TValue : class
{
    public TValue Spawn()
    {
        var item = SpawnItem();
        Reinitialize(item);
        FinishSpawn(item);
        return item;
    }

    protected virtual void Reinitialize(TValue item) { }
}

public class MemoryPool<TP1, TValue> : MemoryPoolBase<TValue> where TValue : class
{
    public TValue Spawn(TP1 p1)
    {
        var item = SpawnItem();
        Reinitialize(p1, item);
        FinishSpawn(item);
        return item;
    }

    protected virtual void Reinitialize(TP1 p1, TValue item) { }
}

public class MemoryPool<TP1, TP2, TValue> : MemoryPoolBase<TValue> where TValue : class
{
    public TValue Spawn(TP1 p1, TP2 p2)
    {
        var item = SpawnItem();
        Reinitialize(p1, p2, item);
        FinishSpawn(item);
        return item;
    }

    protected virtual void Reinitialize(TP1 p1, TP2 p2, TValue item) { }
}

public class MemoryPool<TP1, TP2, TP3, TValue> : MemoryPoolBase<TValue> where TValue : class
{
    public TValue Spawn(TP1 p1, TP2 p2, TP3 p3)
    {
        var item = SpawnItem();
        Reinitialize(p1, p2, p3, item);
        FinishSpawn(item);
        return item;
    }

    protected virtual void Reinitialize(TP1 p1, TP2 p2, TP3 p3, TValue item) { }
}

/// <summary>Sets up a pool binding: sizes, growth and how items are made (new or from a template).</summary>
public sealed class MemoryPoolBinder<TValue> : FactoryBinderBase<TValue, MemoryPoolBinder<TValue>>
{
    internal MemoryPoolBinder(DiContainer c, Binding b) : base(c, b) { }

    internal MemoryPoolSettings Settings { get; } = new();

    public MemoryPoolBinder<TValue> WithInitialSize(int size) { Settings.InitialSize = size; return this; }
    public MemoryPoolBinder<TValue> WithMaxSize(int size) { Settings.MaxSize = size; return this; }
    public MemoryPoolBinder<TValue> ExpandBy(int step) { Settings.ExpandMethod = PoolExpandMethod.Step; Settings.GrowthStep = step; return this; }
    public MemoryPoolBinder<TValue> ExpandByOneAtATime() => ExpandBy(1);
    public MemoryPoolBinder<TValue> ExpandByDoubling() { Settings.ExpandMethod = PoolExpandMethod.Double; return this; }
    public MemoryPoolBinder<TValue> WithFixedSize(int size) { Settings.InitialSize = size; Settings.MaxSize = size; Settings.ExpandMethod = PoolExpandMethod.Disabled; return this; }
    public MemoryPoolBinder<TValue> FromMethod(Func<DiContainer, TValue> make) { SetMethod((c, _) => make(c)); return this; }

    /// <summary>Created on first use instead of at container start (pools fill eagerly by default).</summary>
    public MemoryPoolBinder<TValue> Lazy() { Binding.IsNonLazy = false; return this; }
}

public sealed partial class DiContainer
{
    /// <summary>Binds pool <typeparamref name="TPool"/> (one per binding), filled to its initial size when the container starts.</summary>
    public MemoryPoolBinder<TValue> BindMemoryPool<TValue, TPool>() where TPool : MemoryPoolBase<TValue> where TValue : class
    {
        var b = AddBinding([typeof(TPool)]);
        b.Concrete = typeof(TPool);
        b.Scope = BindingScope.Cached;
        b.IsNonLazy = true;
        var binder = new MemoryPoolBinder<TValue>(this, b);
        b.ValidateAs = () => ((IFactoryBinderBaseInfo)binder).NewType is { } t ? (t, []) : null;
        var owner = this;
        b.Kind = SourceKind.Custom;
        b.Custom = (c, ctx) =>
        {
            var pool = (TPool)c.InstantiateCore(typeof(TPool), [], ctx);
            var make = binder.Make;
            pool.Setup(() => (TValue)make(owner, [], null), binder.Settings);
            return pool;
        };
        return binder;
    }
}
