namespace Platform.Core.DI;

/// <summary>For code that builds objects itself: creation and injection with the container's bindings.</summary>
public interface IInstantiator
{
    /// <summary>Creates <typeparamref name="T"/> with its constructor, fields, properties and injection methods filled; arguments first.</summary>
    T Instantiate<T>(params object[] args);

    object Instantiate(Type type, params object[] args);

    object InstantiateExplicit(Type type, IReadOnlyList<TypeValuePair> args);

    /// <summary>Copies the template and injects its whole hierarchy before the copy's first lifecycle hook; returns the root.</summary>
    object InstantiateTemplate(ITemplate template, object? parent, params object[] args);

    /// <summary>As <see cref="InstantiateTemplate"/>, then returns the copy's component of type <typeparamref name="T"/>.</summary>
    T InstantiateTemplateComponent<T>(ITemplate template, object? parent, params object[] args);

    /// <summary>Fills an existing object's injected members and calls its injection methods.</summary>
    void Inject(object target, params object[] args);

    /// <summary>Injects every injectable object under <paramref name="root"/>, inactive ones included.</summary>
    void InjectHierarchy(object root, params object[] args);
}
