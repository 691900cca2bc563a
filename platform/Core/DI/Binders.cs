namespace Platform.Core.DI;

/// <summary>Fluent set-up of one binding: where the object comes from, how many there are, and when it applies.</summary>
public class FromBinder<T>
{
    internal FromBinder(DiContainer container, Binding binding)
    {
        Container = container;
        Binding = binding;
    }

    protected DiContainer Container { get; }

    public Binding Binding { get; }

    private FromBinder<T> Source(SourceKind kind, Type? concrete = null)
    {
        Binding.Kind = kind;
        if (concrete != null) Binding.Concrete = concrete;
        return this;
    }

    /// <summary>A new object of the concrete type (the default).</summary>
    public FromBinder<T> FromNew() => Source(SourceKind.New);

    public FromBinder<T> FromInstance(T instance)
    {
        if (instance == null) throw new DiException($"FromInstance of {Binding} was given null");
        Binding.Kind = SourceKind.Instance;
        Binding.InstanceValue = instance;
        Binding.OwnSlot = new Slot { Value = instance, Has = true };
        Container.TrackBoundInstance(Binding, instance);
        return this;
    }

    /// <summary>The object the method returns; the context tells who asks and which container to use.</summary>
    public FromBinder<T> FromMethod(Func<InjectContext, T> method)
    {
        Binding.Kind = SourceKind.Method;
        Binding.Method = ctx => method(ctx);
        return this;
    }

    /// <summary>The <typeparamref name="T"/> component of a new copy of <paramref name="template"/>, its hierarchy injected first.</summary>
    public FromBinder<T> FromComponentInNewTemplate(ITemplate template, object? parent = null)
    {
        Binding.Kind = SourceKind.TemplateComponent;
        Binding.Template = template;
        Binding.TemplateParent = parent;
        Binding.Concrete ??= typeof(T);
        return this;
    }

    /// <summary>The existing component found in the container's hierarchy (inactive objects included by default).</summary>
    public FromBinder<T> FromComponentInHierarchy(bool includeInactive = true)
    {
        Binding.Kind = SourceKind.Hierarchy;
        Binding.IncludeInactive = includeInactive;
        Binding.Concrete ??= typeof(T);
        return this;
    }

    /// <summary>The component of the template copy this (object or factory) container was made for.</summary>
    public FromBinder<T> FromComponentOnRoot()
    {
        var type = Binding.Concrete ?? typeof(T);
        return FromMethod(ctx =>
        {
            var root = ctx.Container.Resolve<TemplateRoot>().Root;
            var lookup = ctx.Container.Resolve<IHierarchyLookup>();
            return (T)(lookup.FindComponent(root, type, true) ?? throw new DiException($"No {TypeNames.Of(type)} on the template root. Asked by: {ctx.Chain()}"));
        });
    }

    /// <summary>Another binding's object: the one bound as <typeparamref name="TOther"/> (with this binding's id).</summary>
    public FromBinder<T> FromResolve<TOther>() where TOther : T
    {
        Binding.Kind = SourceKind.Resolve;
        Binding.ResolveType = typeof(TOther);
        return this;
    }

    /// <summary>The object resolved from a new child container filled by an installer or a method.</summary>
    public SubContainerBinder<T> FromSubContainerResolve() => new(this);

    public FromBinder<T> AsSingle() => Scope(BindingScope.Single);

    public FromBinder<T> AsCached() => Scope(BindingScope.Cached);

    public FromBinder<T> AsTransient() => Scope(BindingScope.Transient);

    private FromBinder<T> Scope(BindingScope scope)
    {
        Binding.Scope = scope;
        return this;
    }

    public FromBinder<T> WithId(object id)
    {
        Binding.Id = id;
        return this;
    }

    /// <summary>Values given to the new object's constructor or injected members, matched by type.</summary>
    public FromBinder<T> WithArguments(params object[] args)
    {
        Binding.Args = [.. Binding.Args, .. TypeValuePair.FromObjects(args)];
        return this;
    }

    /// <summary>Created when the container starts instead of when first injected.</summary>
    public FromBinder<T> NonLazy()
    {
        Binding.IsNonLazy = true;
        return this;
    }

    public FromBinder<T> Lazy()
    {
        Binding.IsNonLazy = false;
        return this;
    }

    /// <summary>Drops this binding when one of the same contract and id is already in reach.</summary>
    public FromBinder<T> IfNotBound()
    {
        if (Container.HasOtherBinding(Binding)) Binding.Disabled = true;
        return this;
    }

    /// <summary>Applies only when the asking object is a <typeparamref name="TTarget"/> (or derives from it).</summary>
    public FromBinder<T> WhenInjectedInto<TTarget>() => When(ctx => ctx.ObjectType != null && typeof(TTarget).IsAssignableFrom(ctx.ObjectType));

    public FromBinder<T> When(Func<InjectContext, bool> condition)
    {
        var previous = Binding.Condition;
        Binding.Condition = previous == null ? condition : ctx => previous(ctx) && condition(ctx);
        return this;
    }

    /// <summary>Runs right after each object is made (an initialisation per request, say).</summary>
    public FromBinder<T> OnInstantiated(Action<InjectContext, T> action)
    {
        var previous = Binding.OnInstantiated;
        Binding.OnInstantiated = (ctx, o) =>
        {
            previous?.Invoke(ctx, o);
            action(ctx, (T)o);
        };
        return this;
    }
}

public sealed class ConcreteBinder<TContract> : FromBinder<TContract>
{
    internal ConcreteBinder(DiContainer container, Binding binding) : base(container, binding) { }

    /// <summary>Binds the contract to the implementation <typeparamref name="TImpl"/>.</summary>
    public FromBinder<TImpl> To<TImpl>() where TImpl : TContract
    {
        CheckAssignable(typeof(TImpl));
        Binding.Concrete = typeof(TImpl);
        return new FromBinder<TImpl>(Container, Binding);
    }

    public FromBinder<TContract> To(Type implementation)
    {
        CheckAssignable(implementation);
        Binding.Concrete = implementation;
        return this;
    }

    private void CheckAssignable(Type impl)
    {
        foreach (var c in Binding.Contracts)
            if (!c.IsAssignableFrom(impl)) throw new DiException($"{TypeNames.Of(impl)} does not implement {TypeNames.Of(c)}");
    }
}

public sealed class SubContainerBinder<T>
{
    private readonly FromBinder<T> _owner;

    internal SubContainerBinder(FromBinder<T> owner) => _owner = owner;

    private FromBinder<T> Set(Action<DiContainer> install, ITemplate? template = null)
    {
        var b = _owner.Binding;
        b.Kind = SourceKind.SubContainer;
        b.SubInstall = install;
        b.SubTemplate = template;
        b.Concrete ??= typeof(T);
        return _owner;
    }

    public FromBinder<T> ByInstaller<TInstaller>(params object[] args) where TInstaller : IInstaller =>
        Set(c => c.Install<TInstaller>(args));

    public FromBinder<T> ByMethod(Action<DiContainer> install) => Set(install);

    /// <summary>A new copy of <paramref name="template"/> with a container of its own, filled by <typeparamref name="TInstaller"/>.</summary>
    public FromBinder<T> ByNewTemplateInstaller<TInstaller>(ITemplate template, params object[] args) where TInstaller : IInstaller =>
        Set(c => c.Install<TInstaller>(args), template);
}
