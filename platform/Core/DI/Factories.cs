/*
 * Turns a fluent factory binding into a typed object whose Create call builds products through the
 * container. BindFactory registers the factory class and hands back a binder, and each From call
 * on that binder replaces the delegate that makes one product. When the factory itself is
 * resolved, the binding's Custom delegate instantiates it, reads the binder's current delegate and
 * stores it in Source. From then on Create packs its typed parameters into an array, and Source
 * passes them to that delegate. The From calls therefore have to come before the factory is first
 * resolved.
 */
namespace Platform.Core.DI;

/// <summary>
/// TValue is covariant, so for reference types a factory of a derived class satisfies a constraint
/// asking for a factory of its base, as in FromFactory. The parameters of the wider arities are
/// contravariant in the same way.
/// </summary>
public interface IFactory<out TValue> { TValue Create(); }
public interface IFactory<in TP1, out TValue> { TValue Create(TP1 p1); }
public interface IFactory<in TP1, in TP2, out TValue> { TValue Create(TP1 p1, TP2 p2); }
public interface IFactory<in TP1, in TP2, in TP3, out TValue> { TValue Create(TP1 p1, TP2 p2, TP3 p3); }
public interface IFactory<in TP1, in TP2, in TP3, in TP4, out TValue> { TValue Create(TP1 p1, TP2 p2, TP3 p3, TP4 p4); }
public interface IFactory<in TP1, in TP2, in TP3, in TP4, in TP5, out TValue> { TValue Create(TP1 p1, TP2 p2, TP3 p3, TP4 p4, TP5 p5); }

/// <summary>
/// Base of the typed factories the container fills: derive an empty nested <c>Factory</c> class from one of the
/// <c>PlaceholderFactory</c> arities and bind it with <c>BindFactory</c>. How objects are made is the binding's.
/// </summary>
public abstract class PlaceholderFactoryBase
{
    /// <summary>
    /// Stays null until BindFactoryCore's Custom delegate has finished instantiating the factory,
    /// so Create can't be called from the factory's own constructor or while it is being injected.
    /// </summary>
    internal Func<TypeValuePair[], object>? Source;
    internal string Description = "";

    /// <summary>
    /// The one path from every Create overload to the binding. A factory constructed by hand has no
    /// Source and throws DiException here instead of a bare null reference error.
    /// </summary>
    protected object CreateInternal(TypeValuePair[] args)
    {
        if (Source == null) throw new DiException($"{GetType().Name} was not made by its container binding ({Description})");
        return Source(args);
    }
}

public class PlaceholderFactory<TValue> : PlaceholderFactoryBase, IFactory<TValue>
{
    /// <summary>
    /// Virtual so that a derived factory can add work around creation. The cast throws
    /// InvalidCastException when the source made something that isn't a TValue.
    /// </summary>
    public virtual TValue Create() => (TValue)CreateInternal([]);
}

public class PlaceholderFactory<TP1, TValue> : PlaceholderFactoryBase, IFactory<TP1, TValue>
{
    /// <summary>
    /// The array order must follow the parameter order, because FromMethod and FromFactory read the
    /// values back by index.
    /// </summary>
    public virtual TValue Create(TP1 p1) => (TValue)CreateInternal([TypeValuePair.Of(p1)]);
}

public class PlaceholderFactory<TP1, TP2, TValue> : PlaceholderFactoryBase, IFactory<TP1, TP2, TValue>
{
    public virtual TValue Create(TP1 p1, TP2 p2) => (TValue)CreateInternal([TypeValuePair.Of(p1), TypeValuePair.Of(p2)]);
}

public class PlaceholderFactory<TP1, TP2, TP3, TValue> : PlaceholderFactoryBase, IFactory<TP1, TP2, TP3, TValue>
{
    public virtual TValue Create(TP1 p1, TP2 p2, TP3 p3) =>
        (TValue)CreateInternal([TypeValuePair.Of(p1), TypeValuePair.Of(p2), TypeValuePair.Of(p3)]);
}

public class PlaceholderFactory<TP1, TP2, TP3, TP4, TValue> : PlaceholderFactoryBase, IFactory<TP1, TP2, TP3, TP4, TValue>
{
    public virtual TValue Create(TP1 p1, TP2 p2, TP3 p3, TP4 p4) =>
        (TValue)CreateInternal([TypeValuePair.Of(p1), TypeValuePair.Of(p2), TypeValuePair.Of(p3), TypeValuePair.Of(p4)]);
}

public class PlaceholderFactory<TP1, TP2, TP3, TP4, TP5, TValue> : PlaceholderFactoryBase, IFactory<TP1, TP2, TP3, TP4, TP5, TValue>
{
    /// <summary>
    /// Five is the widest arity; another one needs a matching IFactory, FactoryBinder and
    /// BindFactory overload as well.
    /// </summary>
    public virtual TValue Create(TP1 p1, TP2 p2, TP3 p3, TP4 p4, TP5 p5) =>
        (TValue)CreateInternal([TypeValuePair.Of(p1), TypeValuePair.Of(p2), TypeValuePair.Of(p3), TypeValuePair.Of(p4), TypeValuePair.Of(p5)]);
}

/// <summary>
/// How a factory or pool binding makes one object from the creation arguments. Shared by every arity; the
/// arity-specific binders only add typed <c>FromMethod</c> and <c>FromFactory</c>.
/// </summary>
internal interface IFactoryBinderBaseInfo
{
    /// <summary>
    /// Lets BindFactoryCore read the product type from a binder whose type parameter carries no
    /// constraint. Null means the product type can't be told from the binding.
    /// </summary>
    Type? NewType { get; }
}

/// <summary>
/// TSelf is the concrete binder, so calls declared here return it and the arity-specific FromMethod
/// and FromFactory stay reachable later in the chain.
/// </summary>
public class FactoryBinderBase<TValue, TSelf> : IFactoryBinderBaseInfo where TSelf : FactoryBinderBase<TValue, TSelf>
{
    Type? IFactoryBinderBaseInfo.NewType => NewType;

    /// <summary>
    /// Starts with the same source as FromNew, so a BindFactory call with no From call after it
    /// still makes a new TValue.
    /// </summary>
    internal FactoryBinderBase(DiContainer container, Binding binding)
    {
        Container = container;
        Binding = binding;
        Make = (c, args, ctx) => c.InstantiateCore(typeof(TValue), args, ctx);
        NewType = typeof(TValue);
    }

    /// <summary>The type made new per call, while the source is "new"; null for other sources.</summary>
    internal Type? NewType;

    protected DiContainer Container { get; }

    public Binding Binding { get; }

    /// <summary>
    /// Makes one product from the container, the creation arguments and the asking context. Each
    /// From call overwrites it, so the last one wins, and each has to update NewType along with it
    /// to keep validation in step.
    /// </summary>
    internal Func<DiContainer, TypeValuePair[], InjectContext?, object> Make;

    private TSelf Self => (TSelf)this;

    /// <summary>A new <typeparamref name="TValue"/> (or <typeparamref name="TConcrete"/>) per call, the arguments injected.</summary>
    public TSelf FromNew() => FromNew<TValue>();

    /// <summary>
    /// The constraint guarantees that the result passes the cast to TValue in Create. For example,
    /// FromNew&lt;Boss&gt;() on a factory of Enemy builds a Boss and reports Boss for validation.
    /// </summary>
    public TSelf FromNew<TConcrete>() where TConcrete : TValue
    {
        Make = (c, args, ctx) => c.InstantiateCore(typeof(TConcrete), args, ctx);
        NewType = typeof(TConcrete);
        return Self;
    }

    /// <summary>A new copy of the template per call; the arguments reach the copy's injected members before its first hook.</summary>
    public TSelf FromComponentInNewTemplate(ITemplate template, object? parent = null)
    {
        NewType = null;
        Make = (c, args, ctx) => c.InstantiateTemplateComponentCore(typeof(TValue), template, parent, args, ctx);
        return Self;
    }

    /// <summary>A new child container per call, filled by <typeparamref name="TInstaller"/> made with the call's arguments.</summary>
    public TSelf FromSubContainerResolveByInstaller<TInstaller>() where TInstaller : IInstaller
    {
        NewType = null;
        Make = (c, args, ctx) =>
        {
            // The order matters: the installer is itself made by the new container so it can be
            // injected from there, its bindings must exist before Start, and the product is
            // resolved last. The arguments go to the installer only; TValue sees them just as far
            // as the installer binds them.
            var sub = c.CreateSubContainer(typeof(TValue).Name);
            ((IInstaller)sub.InstantiateCore(typeof(TInstaller), args, ctx)).InstallBindings();
            sub.Start();
            return sub.ResolveCore(new InjectContext(sub, typeof(TValue), null, null, null, false, ctx))!;
        };
        return Self;
    }

    /// <summary>
    /// A new copy of <paramref name="template"/> per call with a child container of its own: <typeparamref name="TInstaller"/>,
    /// made with the call's arguments, fills it before the copy's hierarchy is injected and activated.
    /// </summary>
    public TSelf FromSubContainerResolveByNewTemplateInstaller<TInstaller>(ITemplate template, object? parent = null) where TInstaller : IInstaller
    {
        NewType = null;
        Make = (c, args, ctx) =>
        {
            var sub = c.CreateSubContainer(template.Name);
            // The empty array is the argument list for the build itself, since the installer
            // callback has already captured the call's arguments.
            return sub.BuildTemplateSubContainer(template, parent,
                s => ((IInstaller)s.InstantiateCore(typeof(TInstaller), args, ctx)).InstallBindings(), [], typeof(TValue), ctx);
        };
        return Self;
    }

    /// <summary>
    /// Sets the id on the binding of the factory, not on the products it makes.
    /// </summary>
    public TSelf WithId(object id)
    {
        Binding.Id = id;
        return Self;
    }

    /// <summary>
    /// Marks the factory's binding as non-lazy; products are still made only when Create is called.
    /// </summary>
    public TSelf NonLazy()
    {
        Binding.IsNonLazy = true;
        return Self;
    }

    /// <summary>
    /// Strips the arguments down to their values by position: Create(5, "a") reaches the method as
    /// values[0] = 5 and values[1] = "a", and the arity-specific binder casts each back to its
    /// declared type.
    /// </summary>
    internal void SetMethod(Func<DiContainer, object?[], TValue> method)
    {
        NewType = null;
        Make = (c, args, _) =>
        {
            var values = new object?[args.Length];
            for (var i = 0; i < args.Length; i++) values[i] = args[i].Value;
            return method(c, values)!;
        };
    }

    /// <summary>
    /// Backs FromFactory. The user's factory is created on the first product request and kept in
    /// the captured variable, so later calls share that instance and any state it holds.
    /// </summary>
    internal void SetCustomFactory(Type customType, Func<object, object?[], TValue> call)
    {
        NewType = null;
        object? custom = null;
        Make = (c, args, ctx) =>
        {
            // Built from the container that owns the binding, without creation arguments; those go
            // to its Create call instead.
            custom ??= Container.InstantiateCore(customType, [], ctx);
            var values = new object?[args.Length];
            for (var i = 0; i < args.Length; i++) values[i] = args[i].Value;
            return call(custom, values)!;
        };
    }
}

public sealed class FactoryBinder<TValue> : FactoryBinderBase<TValue, FactoryBinder<TValue>>
{
    internal FactoryBinder(DiContainer c, Binding b) : base(c, b) { }
    /// <summary>
    /// With no parameters to pass on, the value array is empty and ignored.
    /// </summary>
    public FactoryBinder<TValue> FromMethod(Func<DiContainer, TValue> m) { SetMethod((c, _) => m(c)); return this; }
    public FactoryBinder<TValue> FromFactory<TCustom>() where TCustom : IFactory<TValue> { SetCustomFactory(typeof(TCustom), (f, _) => ((TCustom)f).Create()); return this; }
}

public sealed class FactoryBinder<TP1, TValue> : FactoryBinderBase<TValue, FactoryBinder<TP1, TValue>>
{
    internal FactoryBinder(DiContainer c, Binding b) : base(c, b) { }
    /// <summary>
    /// The cast undoes the boxing done in SetMethod. A null passed for a reference or nullable
    /// parameter comes through as null.
    /// </summary>
    public FactoryBinder<TP1, TValue> FromMethod(Func<DiContainer, TP1, TValue> m) { SetMethod((c, a) => m(c, (TP1)a[0]!)); return this; }
    /// <summary>
    /// TCustom needs no binding of its own, because SetCustomFactory instantiates it directly by
    /// type.
    /// </summary>
    public FactoryBinder<TP1, TValue> FromFactory<TCustom>() where TCustom : IFactory<TP1, TValue> { SetCustomFactory(typeof(TCustom), (f, a) => ((TCustom)f).Create((TP1)a[0]!)); return this; }
}

public sealed class FactoryBinder<TP1, TP2, TValue> : FactoryBinderBase<TValue, FactoryBinder<TP1, TP2, TValue>>
{
    internal FactoryBinder(DiContainer c, Binding b) : base(c, b) { }
    public FactoryBinder<TP1, TP2, TValue> FromMethod(Func<DiContainer, TP1, TP2, TValue> m) { SetMethod((c, a) => m(c, (TP1)a[0]!, (TP2)a[1]!)); return this; }
    public FactoryBinder<TP1, TP2, TValue> FromFactory<TCustom>() where TCustom : IFactory<TP1, TP2, TValue> { SetCustomFactory(typeof(TCustom), (f, a) => ((TCustom)f).Create((TP1)a[0]!, (TP2)a[1]!)); return this; }
}

public sealed class FactoryBinder<TP1, TP2, TP3, TValue> : FactoryBinderBase<TValue, FactoryBinder<TP1, TP2, TP3, TValue>>
{
    internal FactoryBinder(DiContainer c, Binding b) : base(c, b) { }
    public FactoryBinder<TP1, TP2, TP3, TValue> FromMethod(Func<DiContainer, TP1, TP2, TP3, TValue> m) { SetMethod((c, a) => m(c, (TP1)a[0]!, (TP2)a[1]!, (TP3)a[2]!)); return this; }
    public FactoryBinder<TP1, TP2, TP3, TValue> FromFactory<TCustom>() where TCustom : IFactory<TP1, TP2, TP3, TValue> { SetCustomFactory(typeof(TCustom), (f, a) => ((TCustom)f).Create((TP1)a[0]!, (TP2)a[1]!, (TP3)a[2]!)); return this; }
}

public sealed class FactoryBinder<TP1, TP2, TP3, TP4, TValue> : FactoryBinderBase<TValue, FactoryBinder<TP1, TP2, TP3, TP4, TValue>>
{
    internal FactoryBinder(DiContainer c, Binding b) : base(c, b) { }
    public FactoryBinder<TP1, TP2, TP3, TP4, TValue> FromMethod(Func<DiContainer, TP1, TP2, TP3, TP4, TValue> m) { SetMethod((c, a) => m(c, (TP1)a[0]!, (TP2)a[1]!, (TP3)a[2]!, (TP4)a[3]!)); return this; }
    public FactoryBinder<TP1, TP2, TP3, TP4, TValue> FromFactory<TCustom>() where TCustom : IFactory<TP1, TP2, TP3, TP4, TValue> { SetCustomFactory(typeof(TCustom), (f, a) => ((TCustom)f).Create((TP1)a[0]!, (TP2)a[1]!, (TP3)a[2]!, (TP4)a[3]!)); return this; }
}

public sealed class FactoryBinder<TP1, TP2, TP3, TP4, TP5, TValue> : FactoryBinderBase<TValue, FactoryBinder<TP1, TP2, TP3, TP4, TP5, TValue>>
{
    internal FactoryBinder(DiContainer c, Binding b) : base(c, b) { }
    /// <summary>
    /// Indexes 0 to 4 match the order in which the five-parameter Create packs its arguments.
    /// </summary>
    public FactoryBinder<TP1, TP2, TP3, TP4, TP5, TValue> FromMethod(Func<DiContainer, TP1, TP2, TP3, TP4, TP5, TValue> m) { SetMethod((c, a) => m(c, (TP1)a[0]!, (TP2)a[1]!, (TP3)a[2]!, (TP4)a[3]!, (TP5)a[4]!)); return this; }
    public FactoryBinder<TP1, TP2, TP3, TP4, TP5, TValue> FromFactory<TCustom>() where TCustom : IFactory<TP1, TP2, TP3, TP4, TP5, TValue> { SetCustomFactory(typeof(TCustom), (f, a) => ((TCustom)f).Create((TP1)a[0]!, (TP2)a[1]!, (TP3)a[2]!, (TP4)a[3]!, (TP5)a[4]!)); return this; }
}

public sealed partial class DiContainer
{
    /// <summary>
    /// Shared by all BindFactory arities. TBinder has no common constraint here, so the caller
    /// supplies both the constructor call and the way to read Make.
    /// </summary>
    private TBinder BindFactoryCore<TFactory, TBinder>(Func<Binding, TBinder> makeBinder, Func<TBinder, Func<DiContainer, TypeValuePair[], InjectContext?, object>> make)
        where TFactory : PlaceholderFactoryBase
    {
        // The factory class is the only contract registered, so consumers ask for that class and
        // not for an IFactory interface.
        var b = AddBinding([typeof(TFactory)]);
        b.Concrete = typeof(TFactory);
        // Applies to the factory object, not to its products: Source runs the make delegate again
        // on each Create.
        b.Scope = BindingScope.Cached;
        var binder = makeBinder(b);
        var argTypes = FactoryArgumentTypes(typeof(TFactory));
        // Evaluated when validation asks, so it sees From calls made after this method returned.
        // An int-parameter factory with FromNew<Boss>() gives (Boss, [int]); after FromMethod it
        // gives null, as the product type is then unknown.
        b.ValidateAs = () => binder is IFactoryBinderBaseInfo info && info.NewType is { } t ? (t, argTypes) : null;
        // Products are made by the container the binding was declared in, whichever container is
        // passed to Custom for the factory itself.
        var owner = this;
        b.Kind = SourceKind.Custom;
        b.Custom = (c, ctx) =>
        {
            var factory = (TFactory)c.InstantiateCore(typeof(TFactory), [], ctx);
            // Read here and not at bind time, because the From calls run only after
            // BindFactoryCore has returned the binder. A factory that already exists keeps the
            // delegate it was given.
            var makeOne = make(binder);
            factory.Description = b.ToString();
            // The context is null because Create may run long after the factory was resolved, when
            // the original asking chain no longer applies.
            factory.Source = args => makeOne(owner, args, null);
            return factory;
        };
        return binder;
    }

    /// <summary>
    /// Finds the creation parameter types by walking up to the PlaceholderFactory base and dropping
    /// its last type argument, which is the product. A class deriving from
    /// PlaceholderFactory&lt;int, string, Enemy&gt; gives [int, string]; one deriving from
    /// PlaceholderFactory&lt;Enemy&gt; gives an empty array.
    /// </summary>
    private static Type[] FactoryArgumentTypes(Type factory)
    {
        // The walk allows for intermediate classes between the factory and its generic base. The
        // backtick in the name test precedes the arity number, so one prefix matches every arity.
        for (var t = factory.BaseType; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition().Name.StartsWith("PlaceholderFactory`", StringComparison.Ordinal))
                return t.GetGenericArguments()[..^1];
        return [];
    }

    /// <summary>
    /// The type arguments list parameters first, then the product, then the factory class, and the
    /// constraint makes the compiler reject a factory whose signature differs.
    /// </summary>
    public FactoryBinder<TValue> BindFactory<TValue, TFactory>() where TFactory : PlaceholderFactory<TValue> =>
        BindFactoryCore<TFactory, FactoryBinder<TValue>>(b => new FactoryBinder<TValue>(this, b), x => x.Make);

    public FactoryBinder<TP1, TValue> BindFactory<TP1, TValue, TFactory>() where TFactory : PlaceholderFactory<TP1, TValue> =>
        BindFactoryCore<TFactory, FactoryBinder<TP1, TValue>>(b => new FactoryBinder<TP1, TValue>(this, b), x => x.Make);

    public FactoryBinder<TP1, TP2, TValue> BindFactory<TP1, TP2, TValue, TFactory>() where TFactory : PlaceholderFactory<TP1, TP2, TValue> =>
        BindFactoryCore<TFactory, FactoryBinder<TP1, TP2, TValue>>(b => new FactoryBinder<TP1, TP2, TValue>(this, b), x => x.Make);

    public FactoryBinder<TP1, TP2, TP3, TValue> BindFactory<TP1, TP2, TP3, TValue, TFactory>() where TFactory : PlaceholderFactory<TP1, TP2, TP3, TValue> =>
        BindFactoryCore<TFactory, FactoryBinder<TP1, TP2, TP3, TValue>>(b => new FactoryBinder<TP1, TP2, TP3, TValue>(this, b), x => x.Make);

    public FactoryBinder<TP1, TP2, TP3, TP4, TValue> BindFactory<TP1, TP2, TP3, TP4, TValue, TFactory>() where TFactory : PlaceholderFactory<TP1, TP2, TP3, TP4, TValue> =>
        BindFactoryCore<TFactory, FactoryBinder<TP1, TP2, TP3, TP4, TValue>>(b => new FactoryBinder<TP1, TP2, TP3, TP4, TValue>(this, b), x => x.Make);

    public FactoryBinder<TP1, TP2, TP3, TP4, TP5, TValue> BindFactory<TP1, TP2, TP3, TP4, TP5, TValue, TFactory>() where TFactory : PlaceholderFactory<TP1, TP2, TP3, TP4, TP5, TValue> =>
        BindFactoryCore<TFactory, FactoryBinder<TP1, TP2, TP3, TP4, TP5, TValue>>(b => new FactoryBinder<TP1, TP2, TP3, TP4, TP5, TValue>(this, b), x => x.Make);
}
