/*
 * Resolves, creates, starts and disposes the objects of one scope, looking first in its own
 * bindings and then in its parents'. A request goes from Resolve through TryResolveCore, which
 * picks the binding, to GetInstance, which guards against cycles and caches by scope, and on to
 * Create, Construct and InjectMembers; these call ValueFor, which resolves the next dependency in
 * the same way. Template copies take a similar path through InjectNode, which opens a child
 * container where an object carries its own installers. Bindings are meant to be added first, then
 * Start creates and initialises the eager objects, and Dispose tears down children and owned
 * objects in reverse.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Platform.Core.Frame;
using Platform.Core.Lifetimes;
using Platform.Core.Logging;

namespace Platform.Core.DI;

/// <summary>
/// A dependency-injection container. The project container has no parent; scene, object and factory-made
/// containers are children. A child resolves its parents' bindings, never the reverse. Main thread only.
/// </summary>
public sealed partial class DiContainer : IInstantiator, ILifetime, IDisposable
{
    /// <summary>
    /// In the order of the Bind calls, which Start follows when it creates, initialises and
    /// registers objects.
    /// </summary>
    private readonly List<Binding> _bindings = new();
    /// <summary>
    /// A binding with several contracts stands in the list of each of them, and each list keeps
    /// binding order.
    /// </summary>
    private readonly Dictionary<Type, List<Binding>> _byContract = new();
    /// <summary>
    /// Keyed by concrete type, so that separate AsSingle bindings of one class reach the same slot;
    /// see SlotFor.
    /// </summary>
    private readonly Dictionary<Type, Slot> _sharedSingles = new();
    private readonly List<IDisposable> _disposables = new();
    /// <summary>
    /// Compares by reference, so two objects that count as equal are both disposed, and one object
    /// tracked twice is disposed once.
    /// </summary>
    private readonly HashSet<object> _disposableSet = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// In creation order; a child takes itself out when it is disposed.
    /// </summary>
    private readonly List<DiContainer> _children = new();
    private readonly Lifetime _lifetime = new();
    private EngineLog? _log;

    public DiContainer(string? name = null) : this(null, name ?? "project") { }

    private DiContainer(DiContainer? parent, string name)
    {
        Parent = parent;
        Name = name;
        // The log is passed as a function, so a Log set after construction, here or on a parent,
        // is the one used.
        TickableManager = new TickableManager(() => Log);
    }

    public string Name { get; }

    public DiContainer? Parent { get; }

    public IReadOnlyList<DiContainer> Children => _children;

    public bool IsStarted { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>This container's tickables; ticked by the frame loop when one is bound, or by hand.</summary>
    public TickableManager TickableManager { get; }

    public IReadOnlyList<Binding> Bindings => _bindings;

    public CancellationToken LifetimeToken => _lifetime.LifetimeToken;

    public bool IsEnded => _lifetime.IsEnded;

    /// <summary>The log for failures that are reported rather than thrown; the engine's main log when unset.</summary>
    public EngineLog Log
    {
        // Looked up on each read, so a child without a log of its own follows a later change on
        // its parent.
        get => _log ?? Parent?.Log ?? EngineLog.Main;
        set => _log = value;
    }

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";

    public DiContainer CreateSubContainer(string? name = null)
    {
        ThrowIfDisposed();
        // The default name counts the present children, so names can repeat: with sub0 disposed
        // and sub1 alive, the next child is sub1 again.
        var child = new DiContainer(this, name ?? $"sub{_children.Count}");
        _children.Add(child);
        return child;
    }

    // ---- installing ----

    /// <summary>Creates the installer with <paramref name="args"/> (constructor or injected members) and runs it here.</summary>
    public void Install<TInstaller>(params object[] args) where TInstaller : IInstaller => Install(typeof(TInstaller), args);

    public void Install(Type installerType, params object[] args)
    {
        if (!typeof(IInstaller).IsAssignableFrom(installerType)) throw new DiException($"{TypeNames.Of(installerType)} is not an installer");
        // The installer is built by this container but not bound or tracked, so the container does
        // not dispose it.
        var installer = (IInstaller)InstantiateExplicit(installerType, TypeValuePair.FromObjects(args));
        installer.InstallBindings();
    }

    /// <summary>Injects an installer made elsewhere (an installer component, say) and runs it here.</summary>
    public void Install(IInstaller installer, params object[] args)
    {
        // Injection comes first because InstallBindings may read the injected settings.
        Inject(installer, args);
        installer.InstallBindings();
    }

    // ---- binding ----

    internal Binding AddBinding(Type[] contracts)
    {
        ThrowIfDisposed();
        // The count before the add becomes the binding's order: 0 for the first, 1 for the second.
        var b = new Binding(this, contracts, _bindings.Count);
        _bindings.Add(b);
        foreach (var c in contracts)
        {
            if (!_byContract.TryGetValue(c, out var list)) _byContract[c] = list = new List<Binding>();
            list.Add(b);
        }
        return b;
    }

    /// <summary>
    /// A bound object was made elsewhere, so it is disposed here only if IDisposable is one of the
    /// contracts: BindInstance of a Foo leaves it to its maker, while BindInterfacesTo a disposable
    /// Foo with FromInstance hands it over.
    /// </summary>
    internal void TrackBoundInstance(Binding b, object? instance)
    {
        if (instance is IDisposable d && Array.IndexOf(b.Contracts, typeof(IDisposable)) >= 0) TrackDisposable(d);
    }

    /// <summary>
    /// One shared contract with an equal id is enough, here or in a parent, and conditions are not
    /// looked at. The id is read at the time of the call, so WithId has to come before IfNotBound.
    /// </summary>
    internal bool HasOtherBinding(Binding self)
    {
        for (var c = this; c != null; c = c.Parent)
        {
            foreach (var contract in self.Contracts)
            {
                if (!c._byContract.TryGetValue(contract, out var list)) continue;
                foreach (var b in list)
                    if (!ReferenceEquals(b, self) && !b.Disabled && Equals(b.Id, self.Id)) return true;
            }
        }
        return false;
    }

    public ConcreteBinder<TContract> Bind<TContract>() => new(this, AddBinding([typeof(TContract)]));

    /// <summary>
    /// The contracts share one binding, so with AsCached they all lead to the same object.
    /// </summary>
    public ConcreteBinder<object> Bind(params Type[] contracts)
    {
        if (contracts.Length == 0) throw new DiException("Bind needs at least one contract type");
        return new ConcreteBinder<object>(this, AddBinding(contracts));
    }

    /// <summary>Binds <typeparamref name="T"/> under every interface it implements.</summary>
    public FromBinder<T> BindInterfacesTo<T>()
    {
        // GetInterfaces also returns inherited interfaces, IDisposable among them, so a disposable
        // class bound this way is tracked for disposal even when transient.
        var b = AddBinding(typeof(T).GetInterfaces());
        if (b.Contracts.Length == 0) throw new DiException($"{TypeNames.Of(typeof(T))} implements no interface");
        b.Concrete = typeof(T);
        return new FromBinder<T>(this, b);
    }

    /// <summary>Binds <typeparamref name="T"/> under every interface it implements and under its own type.</summary>
    public FromBinder<T> BindInterfacesAndSelfTo<T>()
    {
        // The own type goes first because Start uses the first contract as the requested type for
        // eager and ticked objects.
        var b = AddBinding([typeof(T), .. typeof(T).GetInterfaces()]);
        b.Concrete = typeof(T);
        return new FromBinder<T>(this, b);
    }

    public FromBinder<T> BindInstance<T>(T instance) => Bind<T>().FromInstance(instance);

    /// <summary>True when a binding of <paramref name="contract"/> with this id is in reach.</summary>
    public bool HasBinding(Type contract, object? id = null)
    {
        // Looks without creating anything. A binding with a condition counts too, as there is no
        // asker to test it against.
        for (var c = this; c != null; c = c.Parent)
            if (c._byContract.TryGetValue(contract, out var list) && list.Any(b => !b.Disabled && Equals(b.Id, id))) return true;
        return false;
    }

    public bool HasBinding<T>(object? id = null) => HasBinding(typeof(T), id);

    // ---- resolving ----

    public T Resolve<T>() => (T)Resolve(typeof(T))!;

    public T ResolveId<T>(object id) => (T)ResolveCore(new InjectContext(this, typeof(T), id))!;

    public object? Resolve(Type contract) => ResolveCore(new InjectContext(this, contract));

    public T? TryResolve<T>() => TryResolve(typeof(T), null, out var v) ? (T?)v : default;

    public T? TryResolveId<T>(object id) => TryResolve(typeof(T), id, out var v) ? (T?)v : default;

    public bool TryResolve(Type contract, object? id, out object? value)
    {
        // Optional covers a missing binding only: two matching bindings or a failing constructor
        // still throw. A collection type gives true with an empty collection when nothing is
        // bound.
        var ctx = new InjectContext(this, contract, id, optional: true);
        return TryResolveCore(ctx, out value);
    }

    /// <summary>Every binding of <typeparamref name="T"/> in reach, parents' first, each in binding order.</summary>
    public List<T> ResolveAll<T>(object? id = null)
    {
        var list = new List<T>();
        foreach (var o in ResolveAllCore(new InjectContext(this, typeof(T), id))) list.Add((T)o!);
        return list;
    }

    public object? Resolve(InjectContext ctx) => ResolveCore(ctx);

    /// <summary>
    /// Gives null for a missing optional dependency and otherwise throws with the chain of askers,
    /// which is the main help in finding a forgotten binding.
    /// </summary>
    internal object? ResolveCore(InjectContext ctx)
    {
        if (TryResolveCore(ctx, out var value)) return value;
        if (ctx.Optional) return null;
        throw new DiException($"No binding for {TypeNames.Of(ctx.ContractType)}{(ctx.Id != null ? $" with id \"{ctx.Id}\"" : "")} in container '{this}'. Asked by: {ctx.Chain()}");
    }

    /// <summary>
    /// Tries in turn the container itself, a binding from the nearest container upwards, a
    /// collection and a Lazy. The first hit ends the search, so a child's binding hides its
    /// parent's for a single request.
    /// </summary>
    internal bool TryResolveCore(InjectContext ctx, out object? value)
    {
        ThrowIfDisposed();
        var contract = ctx.ContractType;
        // Gives the container doing the resolving, so an object made by a parent's binding
        // receives the parent, not the child that asked. It comes before the bindings, so a
        // binding of these types without an id is not consulted.
        if ((contract == typeof(DiContainer) || contract == typeof(IInstantiator)) && ctx.Id == null)
        {
            value = this;
            return true;
        }
        for (var c = this; c != null; c = c.Parent)
        {
            if (!c._byContract.TryGetValue(contract, out var list)) continue;
            Binding? found = null;
            // The list is walked to its end to detect a second match, because choosing by order
            // would hide an ambiguity. A match in a parent is no conflict, as the search stops at
            // this container.
            foreach (var b in list)
            {
                if (!b.Matches(ctx)) continue;
                if (found != null)
                    throw new DiException($"Several bindings of {TypeNames.Of(contract)} match in container '{c}' ({found}; {b}); ask for a list or give ids. Asked by: {ctx.Chain()}");
                found = b;
            }
            if (found != null)
            {
                // The owning container makes the object, not the one that asked, so its
                // dependencies come from the owner's scope and a shared object cannot pick up a
                // child's bindings.
                value = c.GetInstance(found, ctx);
                return true;
            }
        }
        // Reached only when the collection type itself has no matching binding, so an explicit
        // binding of a list wins over gathering the elements.
        if (CollectionElement(contract) is { } element)
        {
            value = MakeCollection(contract, element, ResolveAllCore(ctx.With(this, element, ctx.Id, false)));
            return true;
        }
        if (contract.IsGenericType && contract.GetGenericTypeDefinition() == typeof(Lazy<>))
        {
            var inner = contract.GetGenericArguments()[0];
            // Keeps the original asker and member, so conditions on the inner binding see who
            // wants the object and not the Lazy around it.
            var innerCtx = new InjectContext(this, inner, ctx.Id, ctx.ObjectType, ctx.MemberName, ctx.Optional, ctx.Parent);
            // An optional Lazy with nothing behind it is reported as missing, so the member stays
            // empty. A required one is handed out regardless and fails when its value is first
            // read.
            if (!ctx.Optional || HasBindingFor(innerCtx))
            {
                value = LazyMaker(inner)(this, innerCtx);
                return true;
            }
        }
        value = null;
        return false;
    }

    /// <summary>
    /// Applies the same matching as a real request but creates nothing. A collection type counts as
    /// available, since it can at least be empty.
    /// </summary>
    private bool HasBindingFor(InjectContext ctx)
    {
        for (var c = this; c != null; c = c.Parent)
            if (c._byContract.TryGetValue(ctx.ContractType, out var list) && list.Any(b => b.Matches(ctx))) return true;
        return CollectionElement(ctx.ContractType) != null;
    }

    internal List<object?> ResolveAllCore(InjectContext ctx)
    {
        // Collected from here upwards and then walked backwards, which puts the topmost parent's
        // objects first.
        var chain = new List<DiContainer>();
        for (var c = this; c != null; c = c.Parent) chain.Add(c);
        var result = new List<object?>();
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var c = chain[i];
            if (!c._byContract.TryGetValue(ctx.ContractType, out var list)) continue;
            // Works on a copy, because creating an object can run code that binds the same
            // contract, and changing the list would break the loop.
            foreach (var b in list.ToArray())
                if (b.Matches(ctx)) result.Add(c.GetInstance(b, ctx));
        }
        return result;
    }

    /// <summary>
    /// Shared by all containers: the delegates hold no container but receive it as an argument.
    /// Caching saves the reflection on later requests for the same type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<DiContainer, InjectContext, object>> LazyMakers = new();

    private static Func<DiContainer, InjectContext, object> LazyMaker(Type inner) => LazyMakers.GetOrAdd(inner, static t =>
    {
        // MakeLazy is found by name among the private static methods; making it public or an
        // instance method would make this lookup return null.
        var m = typeof(DiContainer).GetMethod(nameof(MakeLazy), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t);
        return m.CreateDelegate<Func<DiContainer, InjectContext, object>>();
    });

    /// <summary>
    /// The request runs at the first read of Value, so the container must still be alive then. Lazy
    /// keeps an exception from that first read and throws it again on later ones.
    /// </summary>
    private static object MakeLazy<T>(DiContainer c, InjectContext ctx) => new Lazy<T>(() => (T)c.ResolveCore(ctx)!);

    /// <summary>
    /// Returns the element type of an array or of a listed generic collection, and null for any
    /// other type, which then counts as an ordinary contract.
    /// </summary>
    private static Type? CollectionElement(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
               || def == typeof(IReadOnlyCollection<>) || def == typeof(ICollection<>)
            ? t.GetGenericArguments()[0]
            : null;
    }

    /// <summary>
    /// Builds a new collection for each request, so a receiver may change its own; the elements can
    /// still be shared. A List serves the listed interfaces too, since it implements them.
    /// </summary>
    private static object MakeCollection(Type contract, Type element, List<object?> items)
    {
        if (contract.IsArray)
        {
            var arr = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var o in items) list.Add(o);
        return list;
    }

    // ---- creating ----

    private Slot? SlotFor(Binding b)
    {
        // A null slot means that nothing is cached and each request makes a new object.
        switch (b.Scope)
        {
            case BindingScope.Transient when b.Kind != SourceKind.Instance:
                return null;
            // Shares by concrete type: IA to Foo and IB to Foo, both AsSingle, give one Foo. With
            // arguments the binding keeps its own slot, as another binding may pass different
            // values.
            case BindingScope.Single when b.Kind == SourceKind.New && b.Args.Length == 0:
                if (!_sharedSingles.TryGetValue(b.ConcreteOrContract, out var shared)) _sharedSingles[b.ConcreteOrContract] = shared = new Slot();
                return shared;
            // Cached bindings, singles from other sources and bound instances use a slot of their
            // own; FromInstance has already filled it, so such an object stays the same even under
            // the default transient scope.
            default:
                return b.OwnSlot ??= new Slot();
        }
    }

    internal object GetInstance(Binding b, InjectContext ctx)
    {
        var slot = SlotFor(b);
        // Must come before the cycle check: an object whose members are still being filled already
        // has a value here, which lets two singles refer to each other through fields.
        if (slot is { Has: true }) return slot.Value!;
        // Without a slot the depth shows re-entry. If A's constructor needs B and B's needs A, the
        // second request for A finds it in creation and throws, where it would otherwise recurse
        // until the stack overflows.
        if (slot?.Creating ?? b.Depth > 0)
            throw new DiException($"Circular dependency on {TypeNames.Of(b.ConcreteOrContract)} in container '{this}': {ctx.Chain()}");
        if (slot != null) slot.Creating = true;
        b.Depth++;
        try
        {
            var obj = Create(b, ctx, slot);
            if (slot != null)
            {
                slot.Value = obj;
                slot.Has = true;
            }
            return obj;
        }
        catch
        {
            // Create may have filled the slot before injection failed. Clearing it keeps a
            // half-injected object from being handed out later, and the next request tries again.
            if (slot != null)
            {
                slot.Value = null;
                slot.Has = false;
            }
            throw;
        }
        finally
        {
            // Reset on success and failure alike, or a later request would be mistaken for a
            // cycle.
            if (slot != null) slot.Creating = false;
            b.Depth--;
        }
    }

    private object Create(Binding b, InjectContext ctx, Slot? slot)
    {
        object? obj;
        // Set for objects that this container makes itself; objects from a method, the hierarchy
        // or another binding keep it false, as others may own them.
        var track = false;
        switch (b.Kind)
        {
            case SourceKind.Instance:
                return b.InstanceValue!;
            case SourceKind.New:
            {
                // One list serves constructor and members, so an argument taken by the constructor
                // is not offered again to a field.
                var args = new ArgList(b.Args);
                obj = Construct(b.ConcreteOrContract, args, ctx);
                if (slot != null)
                {
                    // Cached before its members are filled, so single objects may refer to each other through fields.
                    slot.Value = obj;
                    slot.Has = true;
                }
                InjectMembers(obj, args, ctx);
                track = true;
                break;
            }
            case SourceKind.Method:
                obj = b.Method!(ctx) ?? throw new DiException($"The method bound for {b} returned null. Asked by: {ctx.Chain()}");
                // The method has already constructed the object, so the arguments can only go to
                // its injected members.
                if (b.Args.Length > 0) InjectMembers(obj, new ArgList(b.Args), ctx);
                break;
            case SourceKind.TemplateComponent:
                obj = InstantiateTemplateComponentCore(b.ConcreteOrContract, b.Template!, b.TemplateParent, b.Args, ctx);
                track = true;
                break;
            case SourceKind.Hierarchy:
            {
                // Asked as optional, so a missing lookup gives null and the message below can say
                // which binding needed it.
                var lookup = (IHierarchyLookup?)ResolveCore(new InjectContext(this, typeof(IHierarchyLookup), null, b.ConcreteOrContract, "hierarchy lookup", true, ctx))
                             ?? throw new DiException($"{b} is bound to a component in the hierarchy, but no IHierarchyLookup is bound in reach. Asked by: {ctx.Chain()}");
                obj = lookup.FindInScene(b.ConcreteOrContract, b.IncludeInactive)
                      ?? throw new DiException($"No {TypeNames.Of(b.ConcreteOrContract)} found in the hierarchy of container '{this}'. Asked by: {ctx.Chain()}");
                break;
            }
            case SourceKind.SubContainer:
            {
                // The child belongs to this container and is disposed with it. A transient binding
                // opens a new child for each request.
                var sub = CreateSubContainer(TypeNames.Of(b.ConcreteOrContract));
                if (b.SubTemplate != null)
                {
                    obj = sub.BuildTemplateSubContainer(b.SubTemplate, null, b.SubInstall!, b.Args, b.ConcreteOrContract, ctx);
                }
                else
                {
                    b.SubInstall!(sub);
                    // Starts before resolving, so the child's eager and initialisable objects are
                    // ready when the result is handed out.
                    sub.Start();
                    obj = sub.ResolveCore(new InjectContext(sub, b.ConcreteOrContract, null, null, null, false, ctx))!;
                }
                break;
            }
            case SourceKind.Resolve:
                // Passes on the original asker, so a condition on the target binding judges the
                // real receiver, while the id is this binding's own.
                obj = ResolveCore(new InjectContext(this, b.ResolveType!, b.Id, ctx.ObjectType, ctx.MemberName, ctx.Optional, ctx))
                      ?? throw new DiException($"{b} resolves nothing");
                break;
            case SourceKind.Custom:
                obj = b.Custom!(this, ctx);
                track = true;
                break;
            default:
                throw new InvalidOperationException();
        }
        // Objects this container owns are disposed with it; a per-request object belongs to its asker unless it
        // was bound as disposable, so a long-lived container does not hold every one it ever made.
        if (obj is IDisposable d && ((track && b.Scope != BindingScope.Transient) || Array.IndexOf(b.Contracts, typeof(IDisposable)) >= 0))
            TrackDisposable(d);
        // Comes after tracking, so an object that is tracked is still disposed with the container
        // if this callback throws.
        b.OnInstantiated?.Invoke(ctx, obj);
        return obj;
    }

    private void TrackDisposable(IDisposable d)
    {
        if (_disposableSet.Add(d)) _disposables.Add(d);
    }

    /// <summary>
    /// Runs the constructor only. Callers follow with InjectMembers and the same argument list, so
    /// that what the constructor left over reaches the members.
    /// </summary>
    internal object Construct(Type type, ArgList args, InjectContext? parent)
    {
        var info = TypeInjectionInfo.Get(type);
        if (info.Constructor == null) throw new DiException($"{info.ConstructorError}. Asked by: {parent?.Chain() ?? TypeNames.Of(type)}");
        var ps = info.ConstructorParameters;
        object? result;
        if (ps.Length == 0)
        {
            result = info.Constructor.Invoke();
        }
        else
        {
            var values = new object?[ps.Length];
            // Parameters take arguments from left to right: for two string parameters and the
            // arguments "x" and "y", the first gets "x" and the second "y".
            for (var i = 0; i < ps.Length; i++) values[i] = ValueFor(ps[i], type, args, parent, out _);
            // Reflection wraps what the constructor threw; the wrapper is taken off so the message
            // shows the real cause and the type.
            try { result = info.Constructor.Invoke(values.AsSpan()); }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                throw new DiException($"Constructor of {TypeNames.Of(type)} failed: {ex.InnerException.Message}", ex.InnerException);
            }
        }
        return result!;
    }

    /// <summary>
    /// Tries an explicit argument, a binding, a dependency group, the declared default and the
    /// empty optional value, in that order, then throws. The found flag is false for the last two
    /// values, which lets members keep what they hold.
    /// </summary>
    private object? ValueFor(InjectMember m, Type objectType, ArgList args, InjectContext? parent, out bool found)
    {
        if (args.TryTake(m.Type, out var v))
        {
            found = true;
            return v;
        }
        var ctx = new InjectContext(this, m.Type, m.Id, objectType, m.Name, m.Optional, parent);
        if (TryResolveCore(ctx, out v))
        {
            found = true;
            return v;
        }
        if (TypeInjectionInfo.Get(m.Type).IsDependencyGroup)
        {
            // Built for this asker with what is left of its arguments, so an argument meant for a grouped member reaches it.
            found = true;
            // The group shares the asker's argument list, so whatever it takes is no longer there
            // for the asker's later members.
            var group = Construct(m.Type, args, ctx);
            InjectMembers(group, args, ctx);
            return group;
        }
        found = false;
        if (m.HasDefault) return m.DefaultValue;
        // A value type cannot be null, so an optional int gets a boxed 0.
        if (m.Optional) return m.Type.IsValueType ? Activator.CreateInstance(m.Type) : null;
        throw new DiException($"No binding for {TypeNames.Of(m.Type)}{(m.Id != null ? $" with id \"{m.Id}\"" : "")} needed by {TypeNames.Of(objectType)}.{m.Name} in container '{this}'. Asked by: {ctx.Chain()}");
    }

    internal void InjectMembers(object target, ArgList args, InjectContext? parent)
    {
        var type = target.GetType();
        var info = TypeInjectionInfo.Get(type);
        // Reuses the request when it already names this exact type, so the chain in messages does
        // not list it twice. For IFoo bound to Foo the types differ, and Foo is added as a step
        // below IFoo.
        var self = parent != null && parent.ContractType == type ? parent : new InjectContext(this, type, null, null, null, false, parent);
        foreach (var m in info.Members)
        {
            var v = ValueFor(m, type, args, self, out var found);
            // An optional member with nothing bound is not written, so a value from its
            // initialiser survives.
            if (found) m.Setter!(target, v);
        }
        // Run after the members, so an injection method can rely on injected fields and
        // properties.
        foreach (var method in info.Methods)
        {
            var values = new object?[method.Parameters.Length];
            for (var i = 0; i < values.Length; i++) values[i] = ValueFor(method.Parameters[i], type, args, self, out _);
            try { method.Invoker.Invoke(target, values.AsSpan()); }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                throw new DiException($"Injection method {TypeNames.Of(type)}.{method.Name} failed: {ex.InnerException.Message}", ex.InnerException);
            }
        }
    }

    // ---- IInstantiator ----

    public T Instantiate<T>(params object[] args) => (T)Instantiate(typeof(T), args);

    public object Instantiate(Type type, params object[] args) => InstantiateExplicit(type, TypeValuePair.FromObjects(args));

    /// <summary>
    /// Passes an array on without copying; the argument list marks used entries in an array of its
    /// own and leaves the caller's values unchanged.
    /// </summary>
    public object InstantiateExplicit(Type type, IReadOnlyList<TypeValuePair> args) => InstantiateCore(type, args as TypeValuePair[] ?? args.ToArray(), null);

    /// <summary>
    /// Works without a binding, so the object is neither cached nor tracked, and disposing it is up
    /// to the caller.
    /// </summary>
    internal object InstantiateCore(Type type, TypeValuePair[] args, InjectContext? parent)
    {
        ThrowIfDisposed();
        var list = new ArgList(args);
        var ctx = new InjectContext(this, type, null, null, null, false, parent);
        var obj = Construct(type, list, ctx);
        InjectMembers(obj, list, ctx);
        return obj;
    }

    public void Inject(object target, params object[] args) => InjectMembers(target, new ArgList(TypeValuePair.FromObjects(args)), null);

    public void InjectExplicit(object target, IReadOnlyList<TypeValuePair> args) =>
        InjectMembers(target, new ArgList(args as TypeValuePair[] ?? args.ToArray()), null);

    public void InjectHierarchy(object root, params object[] args) => InjectHierarchyCore(root, TypeValuePair.FromObjects(args), null);

    /// <summary>
    /// Asks as optional to replace the general missing-binding error with one that names the
    /// lookup.
    /// </summary>
    private IHierarchyLookup RequireLookup(InjectContext? ctx) =>
        (IHierarchyLookup?)ResolveCore(new InjectContext(this, typeof(IHierarchyLookup), null, null, null, true, ctx))
        ?? throw new DiException($"No IHierarchyLookup is bound in reach of container '{this}'{(ctx != null ? ". Asked by: " + ctx.Chain() : "")}");

    internal void InjectHierarchyCore(object root, TypeValuePair[] args, InjectContext? ctx) =>
        InjectNode(RequireLookup(ctx), root, args, ctx, new List<object>());

    /// <summary>
    /// Injects one object and its descendants. An object installer on the node opens a child
    /// container, and from there down the whole branch is injected from that child.
    /// </summary>
    private void InjectNode(IHierarchyLookup lookup, object node, TypeValuePair[] args, InjectContext? ctx, List<object> scratch)
    {
        var components = new List<object>();
        lookup.GetComponents(node, components);
        var target = this;
        foreach (var c in components)
        {
            if (c is not IObjectInstaller installer) continue;
            // Several installers on one node share a child container, made when the first is met.
            // The root is bound before any of them runs, so they can already use it.
            if (target == this)
            {
                target = CreateSubContainer(node.ToString());
                target.Bind<TemplateRoot>().FromInstance(new TemplateRoot(node));
            }
            target.Install(installer);
        }
        // Installers are skipped because Install has already injected the object installers. Each
        // component gets a fresh argument list, so one argument can reach several components.
        foreach (var c in components)
            if (c is not IInstaller) target.InjectMembers(c, new ArgList(args), ctx);
        scratch.Clear();
        lookup.GetChildren(node, scratch);
        // The scratch list is shared by the whole walk and cleared by deeper calls, so the
        // children are copied before descending.
        foreach (var child in scratch.ToArray()) target.InjectNode(lookup, child, args, ctx, scratch);
        if (target != this)
        {
            // Follows the injection of the branch, so initialisers meet filled members. A
            // container opened further down starts its parent first, in which case this one is
            // already running and the call does nothing.
            target.Start();
            if (node is ILifetime life) target.DisposeWith(life);
        }
    }

    public object InstantiateTemplate(ITemplate template, object? parent, params object[] args) =>
        InstantiateTemplateCore(template, parent, TypeValuePair.FromObjects(args), null);

    public T InstantiateTemplateComponent<T>(ITemplate template, object? parent, params object[] args) =>
        (T)InstantiateTemplateComponentCore(typeof(T), template, parent, TypeValuePair.FromObjects(args), null);

    internal object InstantiateTemplateCore(ITemplate template, object? parent, TypeValuePair[] args, InjectContext? ctx)
    {
        var instantiator = (ITemplateInstantiator?)ResolveCore(new InjectContext(this, typeof(ITemplateInstantiator), null, null, null, true, ctx))
                           ?? throw new DiException($"No ITemplateInstantiator is bound in reach of container '{this}' to copy template '{template.Name}'");
        // Injection runs in the callback, on the new copy's root, before Instantiate hands the
        // copy back.
        return instantiator.Instantiate(template, parent, root => InjectHierarchyCore(root, args, ctx));
    }

    internal object InstantiateTemplateComponentCore(Type type, ITemplate template, object? parent, TypeValuePair[] args, InjectContext? ctx)
    {
        var root = InstantiateTemplateCore(template, parent, args, ctx);
        return RequireLookup(ctx).FindComponent(root, type, true)
               ?? throw new DiException($"Template '{template.Name}' has no {TypeNames.Of(type)}");
    }

    /// <summary>
    /// A child container for one copy of <paramref name="template"/>: the copy's root is bound as <see cref="TemplateRoot"/>,
    /// <paramref name="install"/> runs, the hierarchy is injected from the child and the child starts, all before the copy
    /// activates. Returns <paramref name="resolve"/> from the child (or the root's component of that type).
    /// </summary>
    internal object BuildTemplateSubContainer(ITemplate template, object? parent, Action<DiContainer> install, TypeValuePair[] args, Type resolve, InjectContext? ctx)
    {
        var instantiator = (ITemplateInstantiator?)ResolveCore(new InjectContext(this, typeof(ITemplateInstantiator), null, null, null, true, ctx))
                           ?? throw new DiException($"No ITemplateInstantiator is bound in reach of container '{this}' to copy template '{template.Name}'");
        // Remembers the root that was injected, so the fallback below searches that same object.
        object? rootSeen = null;
        var root = instantiator.Instantiate(template, parent, r =>
        {
            rootSeen = r;
            // Bound before install runs, as installers and bindings made with FromComponentOnRoot
            // need the root.
            Bind<TemplateRoot>().FromInstance(new TemplateRoot(r));
            install(this);
            InjectNode(RequireLookup(ctx), r, args, ctx, new List<object>());
            Start();
            if (r is ILifetime life) DisposeWith(life);
        });
        // A binding for the type wins; the component on the copy is the fallback when none is
        // found.
        if (TryResolveCore(new InjectContext(this, resolve, null, null, null, true, ctx), out var value) && value != null) return value;
        return RequireLookup(ctx).FindComponent(rootSeen ?? root, resolve, true)
               ?? throw new DiException($"The sub-container of template '{template.Name}' has no {TypeNames.Of(resolve)}");
    }

    // ---- lifecycle ----

    /// <summary>
    /// Starts the container (its parent first): creates the eager bindings, initialises the initialisables in binding
    /// order and hands the tickables to the tick manager. Starting twice does nothing.
    /// </summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (IsStarted) return;
        // Parents go first so that this container's objects can count on initialised ones above.
        Parent?.Start();
        // Set before any object is made: creating an eager object can start a sub-container, whose
        // Start calls back here and must return at once.
        IsStarted = true;
        // Goes straight to the binding without matching, so a condition does not hold back an
        // eager object. The copy allows bindings to be added meanwhile; those join the later loops
        // but are not created eagerly.
        foreach (var b in _bindings.ToArray())
            if (b.IsNonLazy && !b.Disabled) GetInstance(b, new InjectContext(this, b.Contracts[0], b.Id, null, "(eager)", false, null));
        // Several bindings can lead to one shared object; comparing by reference initialises it
        // once.
        var initialised = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var b in _bindings.ToArray())
        {
            // The contract decides, not the class: a Foo that implements IInitializable but is
            // bound only as Foo is left out. Conditional bindings are left out too, as there is no
            // asker to test.
            if (b.Disabled || b.Condition != null || Array.IndexOf(b.Contracts, typeof(IInitializable)) < 0) continue;
            var obj = GetInstance(b, new InjectContext(this, typeof(IInitializable), b.Id, null, "(initialise)", false, null));
            if (obj is IInitializable init && initialised.Add(obj)) init.Initialize();
        }
        var ticked = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var b in _bindings.ToArray())
        {
            if (b.Disabled || b.Condition != null) continue;
            if (Array.IndexOf(b.Contracts, typeof(ITickable)) < 0 && Array.IndexOf(b.Contracts, typeof(ILateTickable)) < 0 &&
                Array.IndexOf(b.Contracts, typeof(IFixedTickable)) < 0) continue;
            var obj = GetInstance(b, new InjectContext(this, b.Contracts[0], b.Id, null, "(tick)", false, null));
            // Added once per object, even if separate bindings expose its different tick
            // interfaces.
            if (ticked.Add(obj)) TickableManager.Add(obj);
        }
        // The search includes the parents, so a child attaches directly to a loop bound at the
        // top. Without a loop it follows its parent's manager, and a container with neither is
        // ticked by hand.
        if (TryResolve(typeof(IFrameLoop), null, out var loop) && loop is IFrameLoop frameLoop) TickableManager.AttachTo(frameLoop);
        else if (Parent != null) TickableManager.AttachTo(Parent.TickableManager);
    }

    /// <summary>Disposes this container when <paramref name="lifetime"/> ends.</summary>
    public void DisposeWith(ILifetime lifetime)
    {
        // A lifetime that is already over means there is nothing left to wait for, so the
        // container goes at once.
        if (lifetime.IsEnded)
        {
            Dispose();
            return;
        }
        // The container travels as the state argument, so the static callback needs no closure.
        lifetime.LifetimeToken.Register(static s => ((DiContainer)s!).Dispose(), this);
    }

    /// <summary>Children first (newest first), then this container's disposables in reverse creation order.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        // Each child removes itself from this list while disposing, and counting down keeps the
        // remaining indexes valid. This container is not yet marked disposed, so children can
        // still resolve from it.
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].Dispose();
        IsDisposed = true;
        // Ticking stops first, so no disposed object is ticked.
        TickableManager.Dispose();
        // Dependencies made during a creation are tracked before the object that needed them: if
        // A's constructor needs B, B is tracked first, and A is disposed before B.
        for (var i = _disposables.Count - 1; i >= 0; i--)
        {
            // A failing object is logged and passed over, so the rest are still disposed.
            try { _disposables[i].Dispose(); }
            catch (Exception ex) { Log.Exception(ex, $"dispose of {_disposables[i].GetType().Name} in container '{this}' failed"); }
        }
        _disposables.Clear();
        _disposableSet.Clear();
        Parent?._children.Remove(this);
        // Ends last, so whoever watches the token finds the container already cleaned up.
        _lifetime.End();
    }

    private void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException($"container '{this}'");
    }
}

/// <summary>The root object of the template copy an object or factory container was made for.</summary>
public sealed record TemplateRoot(object Root);
