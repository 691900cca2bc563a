/*
 * Checks bindings by walking types and collects problems as text, so one run can report several.
 * ValidateInto starts a walk with an empty path at each enabled binding it can look into, then
 * enters the child containers. ValidateType and ValidateMember call each other down the
 * dependencies: the first goes through what a type needs, the second looks for a binding here and
 * then in the parents. The shared path holds the types being built and so reveals cycles.
 */
namespace Platform.Core.DI;

public sealed partial class DiContainer
{
    /// <summary>
    /// Validation mode: walks every binding of this container and its children once, as a resolve would, without
    /// making anything, and lists every missing binding (with its asking chain) and every constructor cycle.
    /// Objects made by methods, templates or the hierarchy cannot be looked into; their bindings count as present.
    /// </summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        ValidateInto(errors);
        return errors;
    }

    public void ValidateOrThrow()
    {
        var errors = Validate();
        if (errors.Count > 0) throw new DiException("Validation failed:\n" + string.Join("\n", errors));
    }

    private void ValidateInto(List<string> errors)
    {
        foreach (var b in _bindings)
        {
            if (b.Disabled) continue;
            var ctx = new InjectContext(this, b.Contracts[0], b.Id);
            if (b.Kind == SourceKind.New)
                ValidateType(b.ConcreteOrContract, b.Scope == BindingScope.Transient, b.Args.Select(a => a.Type).ToList(), ctx, [], errors);
            else if (b.ValidateAs?.Invoke() is { } made)
                ValidateType(made.Type, true, made.Args.ToList(), new InjectContext(this, made.Type, null, b.ConcreteOrContract, "Create", false, ctx), [], errors);
        }
        foreach (var c in _children) c.ValidateInto(errors);
    }

    /// <summary>
    /// A type being built on the current path. InConstructor turns false once the constructor
    /// parameters are checked, because from then on the object exists.
    /// </summary>
    private sealed class PathEntry
    {
        public required Type Type;
        public required bool Transient;
        public bool InConstructor = true;
    }

    private void ValidateType(Type type, bool transient, List<Type> argTypes, InjectContext ctx, List<PathEntry> path, List<string> errors)
    {
        var info = TypeInjectionInfo.Get(type);
        if (info.Constructor == null)
        {
            errors.Add($"{info.ConstructorError}. Asked by: {ctx.Chain()}");
            return;
        }
        // With A(B) and B(A), the walk from A enters B and meets A still in its constructor: an
        // error. A cached A with a field of type A meets itself later and passes.
        var seen = path.Find(e => e.Type == type);
        if (seen != null)
        {
            // A single object already past its constructor is handed out as it is; anything else would recurse for ever.
            if (seen.InConstructor || seen.Transient) errors.Add($"Circular dependency on {TypeNames.Of(type)}: {ctx.Chain()}");
            return;
        }
        // Copied because ValidateMember removes each argument it uses. Constructor parameters
        // choose first, then members, then methods.
        var args = new List<Type>(argTypes);
        var entry = new PathEntry { Type = type, Transient = transient };
        path.Add(entry);
        foreach (var p in info.ConstructorParameters) ValidateMember(p, type, args, ctx, true, path, errors);
        entry.InConstructor = false;
        foreach (var m in info.Members) ValidateMember(m, type, args, ctx, false, path, errors);
        foreach (var m in info.Methods)
            foreach (var p in m.Parameters) ValidateMember(p, type, args, ctx, false, path, errors);
        path.Remove(entry);
    }

    private void ValidateMember(InjectMember m, Type objectType, List<Type> args, InjectContext parent, bool constructorEdge, List<PathEntry> path, List<string> errors)
    {
        // An argument serves one member: two int arguments cover two int parameters, and a third
        // needs a binding.
        var i = args.FindIndex(a => m.Type.IsAssignableFrom(a));
        if (i >= 0)
        {
            args.RemoveAt(i);
            return;
        }
        var ctx = new InjectContext(this, m.Type, m.Id, objectType, m.Name, m.Optional, parent);
        if (m.Type == typeof(DiContainer) || m.Type == typeof(IInstantiator)) return;
        // The nearest container with a match wins; parents are searched only while nothing
        // matches.
        for (var c = this; c != null; c = c.Parent)
        {
            if (!c._byContract.TryGetValue(m.Type, out var list)) continue;
            var found = list.Where(b => b.Matches(ctx)).ToList();
            if (found.Count > 1) errors.Add($"Several bindings of {TypeNames.Of(m.Type)} match in container '{c}'. Asked by: {ctx.Chain()}");
            if (found.Count == 0) continue;
            var b = found[0];
            // A non-transient object reached through a member is not followed unless it is on the
            // path, as its own binding starts a walk in its container. The walk goes on in c, so
            // further needs are looked up from the binding's container.
            if (b.Kind == SourceKind.New && (constructorEdge || b.Scope == BindingScope.Transient || path.Exists(e => e.Type == b.ConcreteOrContract)))
                c.ValidateType(b.ConcreteOrContract, b.Scope == BindingScope.Transient, b.Args.Select(a => a.Type).ToList(), ctx, path, errors);
            return;
        }
        if (CollectionElement(m.Type) != null) return;
        if (TypeInjectionInfo.Get(m.Type).IsDependencyGroup)
        {
            // A dependency group needs no binding; it is walked as a new object with the arguments
            // still left.
            ValidateType(m.Type, true, args, ctx, path, errors);
            return;
        }
        if (m.Type.IsGenericType && m.Type.GetGenericTypeDefinition() == typeof(Lazy<>))
        {
            // A Lazy without its own binding is met by a binding of its inner type under the same
            // id. That type is not walked from here, so a loop through Lazy is not reported.
            var inner = m.Type.GetGenericArguments()[0];
            if (m.Optional || HasBinding(inner, m.Id)) return;
        }
        if (m.Optional) return;
        errors.Add($"No binding for {TypeNames.Of(m.Type)}{(m.Id != null ? $" with id \"{m.Id}\"" : "")} needed by {TypeNames.Of(objectType)}.{m.Name} in container '{this}'. Asked by: {ctx.Chain()}");
    }
}
