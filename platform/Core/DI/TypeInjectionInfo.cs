/*
 * Works out by reflection what must be supplied to create and fill a type, and keeps the result in
 * a static cache. Get is the way in: for a type not yet cached, Build picks a constructor through
 * FindConstructor, then gathers the marked fields, properties and methods. A missing constructor
 * is only recorded in ConstructorError, so such a type can still be described, while a marked
 * member that cannot be set throws a DiException.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Core.DI;

/// <summary>One thing to inject: a constructor or method parameter, a field or a property.</summary>
internal sealed class InjectMember
{
    public InjectMember(Type type, string name, object? id, bool optional, bool hasDefault, object? defaultValue)
    {
        Type = type;
        Name = name;
        Id = id;
        Optional = optional;
        HasDefault = hasDefault;
        DefaultValue = defaultValue;
    }

    public Type Type { get; }
    public string Name { get; }
    public object? Id { get; }
    public bool Optional { get; }
    /// <summary>
    /// Tells a declared default of null from no default at all, since DefaultValue is null in both
    /// cases.
    /// </summary>
    public bool HasDefault { get; }
    public object? DefaultValue { get; }
    /// <summary>
    /// Takes the target object, then the value. Null for parameters, which have no target to be set
    /// on.
    /// </summary>
    public Action<object, object?>? Setter { get; init; }
}

internal sealed class InjectMethod
{
    public required MethodInvoker Invoker { get; init; }
    public required InjectMember[] Parameters { get; init; }
    public required string Name { get; init; }
}

/// <summary>What the container needs to build and fill one type, worked out once per type.</summary>
internal sealed class TypeInjectionInfo
{
    private static readonly ConcurrentDictionary<Type, TypeInjectionInfo> Cache = new();

    private TypeInjectionInfo(Type type) => Type = type;

    public Type Type { get; }
    /// <summary>
    /// Null exactly when ConstructorError is set, so callers must check it before use.
    /// </summary>
    public ConstructorInvoker? Constructor { get; private set; }
    public InjectMember[] ConstructorParameters { get; private set; } = [];
    public string? ConstructorError { get; private set; }
    public InjectMember[] Members { get; private set; } = [];
    public InjectMethod[] Methods { get; private set; } = [];
    public bool IsDependencyGroup { get; private set; }

    /// <summary>
    /// Threads racing on a new type may each run Build, but they get the one stored result. If
    /// Build throws, nothing is stored and the next call tries again.
    /// </summary>
    public static TypeInjectionInfo Get(Type type) => Cache.GetOrAdd(type, static t => Build(t));

    private static TypeInjectionInfo Build(Type type)
    {
        var info = new TypeInjectionInfo(type) { IsDependencyGroup = type.IsDefined(typeof(DependencyGroupAttribute), false) };
        info.FindConstructor();
        var members = new List<InjectMember>();
        var methods = new List<InjectMethod>();
        // Base classes first, so a subclass's injection method can rely on its base's fields.
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        // DeclaredOnly reads one level of the chain per pass. Members that are merely inherited
        // are not read again, and private members of base classes, which a search from the
        // subclass would miss, are found.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (!TryReadAttribute(f, out var id, out var optional)) continue;
                if (f.IsInitOnly) throw new DiException($"{TypeNames.Of(type)}.{f.Name} is read-only and cannot be injected");
                var field = f;
                members.Add(new InjectMember(f.FieldType, f.Name, id, optional, false, null) { Setter = field.SetValue });
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (!TryReadAttribute(p, out var id, out var optional)) continue;
                // A private setter is enough; a property with only a getter has none and is
                // refused.
                var setter = p.GetSetMethod(nonPublic: true)
                    ?? throw new DiException($"{TypeNames.Of(type)}.{p.Name} has no setter and cannot be injected");
                var invoker = MethodInvoker.Create(setter);
                members.Add(new InjectMember(p.PropertyType, p.Name, id, optional, false, null) { Setter = (o, v) => invoker.Invoke(o, v) });
            }
            foreach (var m in t.GetMethods(flags))
            {
                if (m.GetCustomAttribute<InjectAttribute>() == null) continue;
                if (m.IsGenericMethodDefinition) throw new DiException($"{TypeNames.Of(type)}.{m.Name}: a generic method cannot be an injection method");
                methods.Add(new InjectMethod { Invoker = MethodInvoker.Create(m), Parameters = ReadParameters(m), Name = m.Name });
            }
        }
        info.Members = members.ToArray();
        info.Methods = methods.ToArray();
        return info;
    }

    /// <summary>
    /// Tries in order: a constructor marked [Inject] of any visibility, the only public one, a
    /// public one without parameters, and, if none is public, the only one there is. Unmarked
    /// public A() and A(int) thus give A(), while A(int) and A(string) give an error.
    /// </summary>
    private void FindConstructor()
    {
        if (Type.IsAbstract || Type.IsInterface)
        {
            ConstructorError = $"{TypeNames.Of(Type)} is abstract or an interface and cannot be created";
            return;
        }
        var all = Type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        ConstructorInfo? chosen = all.FirstOrDefault(c => c.GetCustomAttribute<InjectAttribute>() != null);
        if (chosen == null)
        {
            var pub = all.Where(c => c.IsPublic).ToArray();
            chosen = pub.Length == 1 ? pub[0] : pub.FirstOrDefault(c => c.GetParameters().Length == 0);
            if (chosen == null && pub.Length == 0 && all.Length == 1) chosen = all[0];
            if (chosen == null)
            {
                ConstructorError = pub.Length == 0
                    ? $"{TypeNames.Of(Type)} has no public constructor"
                    : $"{TypeNames.Of(Type)} has several public constructors; mark one with [Inject]";
                return;
            }
        }
        Constructor = ConstructorInvoker.Create(chosen);
        ConstructorParameters = ReadParameters(chosen);
    }

    /// <summary>
    /// Parameters are taken whether marked or not, so the result of TryReadAttribute is ignored and
    /// its id and optional are used as they come. A default value makes a parameter optional: int n
    /// = 3 gives Optional and HasDefault true and DefaultValue 3.
    /// </summary>
    private static InjectMember[] ReadParameters(MethodBase method)
    {
        var ps = method.GetParameters();
        var result = new InjectMember[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            TryReadAttribute(p, out var id, out var optional);
            result[i] = new InjectMember(p.ParameterType, p.Name ?? $"arg{i}", id, optional || p.HasDefaultValue,
                p.HasDefaultValue, p.HasDefaultValue ? p.DefaultValue : null);
        }
        return result;
    }

    /// <summary>
    /// The first matching attribute decides. Without one, id is null and optional false, which
    /// ReadParameters relies on for unmarked parameters.
    /// </summary>
    private static bool TryReadAttribute(ICustomAttributeProvider target, out object? id, out bool optional)
    {
        foreach (var a in target.GetCustomAttributes(true))
        {
            if (a is InjectAttribute inject)
            {
                id = inject.Id;
                optional = inject.Optional;
                return true;
            }
            if (a is InjectOptionalAttribute opt)
            {
                id = opt.Id;
                optional = true;
                return true;
            }
        }
        id = null;
        optional = false;
        return false;
    }
}
