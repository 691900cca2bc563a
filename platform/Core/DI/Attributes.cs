namespace Platform.Core.DI;

/// <summary>
/// Marks a constructor, field, property, method or parameter for injection. On a method the container
/// calls it after fields and properties are filled, base classes first.
/// </summary>
[AttributeUsage(AttributeTargets.Constructor | AttributeTargets.Field | AttributeTargets.Property |
                AttributeTargets.Method | AttributeTargets.Parameter, AllowMultiple = false, Inherited = true)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>Left empty (default value) when nothing is bound, instead of failing.</summary>
    public bool Optional { get; set; }

    /// <summary>Resolves only the binding made with this id.</summary>
    public object? Id { get; set; }
}

/// <summary>Shorthand for <c>[Inject(Optional = true)]</c>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Parameter, AllowMultiple = false, Inherited = true)]
public sealed class InjectOptionalAttribute : Attribute
{
    public object? Id { get; set; }
}
