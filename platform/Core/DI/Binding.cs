namespace Platform.Core.DI;

/// <summary>How many objects a binding makes.</summary>
public enum BindingScope
{
    /// <summary>A new object for every request.</summary>
    Transient,
    /// <summary>One object for this binding.</summary>
    Cached,
    /// <summary>One object per container and concrete type: every single binding of that type made new shares it.</summary>
    Single,
}

/// <summary>A typed argument; the type lets a null value still be matched.</summary>
public readonly record struct TypeValuePair(Type Type, object? Value)
{
    public static TypeValuePair Of<T>(T value) => new(typeof(T), value);

    internal static TypeValuePair[] FromObjects(object[]? args)
    {
        if (args == null || args.Length == 0) return [];
        var result = new TypeValuePair[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i] ?? throw new DiException("a null argument needs its type: pass it as TypeValuePair.Of<T>(null)");
            result[i] = a is TypeValuePair p ? p : new TypeValuePair(a.GetType(), a);
        }
        return result;
    }
}

/// <summary>Arguments of one creation; each is given to the first member whose type accepts it, and only once.</summary>
internal sealed class ArgList
{
    public static readonly ArgList Empty = new([]);
    private readonly TypeValuePair[] _args;
    private readonly bool[] _used;

    public ArgList(TypeValuePair[] args)
    {
        _args = args;
        _used = args.Length == 0 ? [] : new bool[args.Length];
    }

    public bool IsEmpty => _args.Length == 0;

    public ArgList Fresh() => _args.Length == 0 ? Empty : new ArgList(_args);

    public bool TryTake(Type type, out object? value)
    {
        for (var i = 0; i < _args.Length; i++)
        {
            if (_used[i] || !type.IsAssignableFrom(_args[i].Type)) continue;
            _used[i] = true;
            value = _args[i].Value;
            return true;
        }
        value = null;
        return false;
    }

    public IEnumerable<Type> Types => _args.Select(a => a.Type);
}

internal enum SourceKind
{
    New,
    Instance,
    Method,
    TemplateComponent,
    Hierarchy,
    SubContainer,
    Resolve,
    Custom,
}

internal sealed class Slot
{
    public object? Value;
    public bool Has;
    public bool Creating;
}

/// <summary>One binding of a container. Built through the fluent binders.</summary>
public sealed class Binding
{
    internal Binding(DiContainer owner, Type[] contracts, int order)
    {
        Owner = owner;
        Contracts = contracts;
        Order = order;
    }

    internal DiContainer Owner { get; }
    public IReadOnlyList<Type> ContractTypes => Contracts;
    internal Type[] Contracts;
    internal readonly int Order;
    internal Type? Concrete;
    public object? Id { get; internal set; }
    public BindingScope Scope { get; internal set; } = BindingScope.Transient;
    public bool IsNonLazy { get; internal set; }
    internal bool Disabled;
    internal TypeValuePair[] Args = [];
    internal Func<InjectContext, bool>? Condition;
    internal SourceKind Kind = SourceKind.New;
    internal object? InstanceValue;
    internal Func<InjectContext, object?>? Method;
    internal ITemplate? Template;
    internal object? TemplateParent;
    internal bool IncludeInactive = true;
    internal Action<DiContainer>? SubInstall;
    internal ITemplate? SubTemplate;
    internal Type? ResolveType;
    internal Func<DiContainer, InjectContext, object>? Custom;
    internal Action<InjectContext, object>? OnInstantiated;
    internal Slot? OwnSlot;
    /// <summary>For factory and pool bindings: the type made new and the argument types it gets, for validation.</summary>
    internal Func<(Type Type, Type[] Args)?>? ValidateAs;
    internal int Depth;

    internal Type ConcreteOrContract => Concrete ?? Contracts[0];

    internal bool Matches(InjectContext ctx) =>
        !Disabled && Equals(Id, ctx.Id) && (Condition == null || Condition(ctx));

    public override string ToString() =>
        $"{string.Join(", ", Contracts.Select(TypeNames.Of))}{(Concrete != null && (Contracts.Length != 1 || Contracts[0] != Concrete) ? " to " + TypeNames.Of(Concrete) : "")}{(Id != null ? $" (id \"{Id}\")" : "")}";
}
