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

/// <summary>
/// Marks a record of dependencies that a constructor or injection method takes as one parameter, grouped by concern.
/// Where nothing binds it, the container builds it for the asker from the asker's container (explicit arguments
/// included), so an installer binds the class alone; a binding or an argument of the record's type still wins.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class DependencyGroupAttribute : Attribute
{
}
