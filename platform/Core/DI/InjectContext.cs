/*
 * Describes requests for values as linked nodes, so that an error can show who asked for what.
 * Parent points to the request that caused this one; Chain follows those links to build readable
 * text and takes type names from TypeNames. The properties have no setters, so several nested
 * requests can share one parent, and With makes a changed copy instead.
 */
using System.Text;

namespace Platform.Core.DI;

/// <summary>One request for a value: what is asked, by whom, and the request that led to it.</summary>
public sealed class InjectContext
{
    public InjectContext(DiContainer container, Type contractType, object? id = null, Type? objectType = null,
        string? memberName = null, bool optional = false, InjectContext? parent = null)
    {
        Container = container;
        ContractType = contractType;
        Id = id;
        ObjectType = objectType;
        MemberName = memberName;
        Optional = optional;
        Parent = parent;
    }

    /// <summary>The container the request is made in.</summary>
    public DiContainer Container { get; }

    public Type ContractType { get; }

    public object? Id { get; }

    /// <summary>The type being injected into; null for a direct resolve.</summary>
    public Type? ObjectType { get; }

    public string? MemberName { get; }

    public bool Optional { get; }

    public InjectContext? Parent { get; }

    /// <summary>
    /// Keeps the asking type, member and Parent, so the copy stands in for this request in the
    /// chain and adds no link.
    /// </summary>
    internal InjectContext With(DiContainer container, Type contract, object? id, bool optional) =>
        new(container, contract, id, ObjectType, MemberName, optional, Parent);

    /// <summary>"A -> B.field -> IC" from the outermost request to this one.</summary>
    public string Chain()
    {
        var parts = new List<string>();
        for (var c = this; c != null; c = c.Parent)
        {
            var name = TypeNames.Of(c.ContractType);
            if (c.Id != null) name += $"(id \"{c.Id}\")";
            if (c.ObjectType != null && c.MemberName != null) name += $" [{TypeNames.Of(c.ObjectType)}.{c.MemberName}]";
            parts.Add(name);
        }
        parts.Reverse();
        return string.Join(" -> ", parts);
    }
}

internal static class TypeNames
{
    public static string Of(Type t)
    {
        // A generic parameter's DeclaringType is the type that declares it; following it would
        // recurse for ever between that type and its parameter.
        if (!t.IsGenericType) return (t.DeclaringType != null && !t.IsGenericParameter ? Of(t.DeclaringType) + "." : "") + t.Name;
        var sb = new StringBuilder();
        var name = t.Name;
        // Reflection ends a generic name with its arity, which is cut off here: a dictionary reads
        // Dictionary<String, Int32>.
        var tick = name.IndexOf('`');
        if (t.DeclaringType != null && !t.DeclaringType.IsGenericType) sb.Append(Of(t.DeclaringType)).Append('.');
        sb.Append(tick >= 0 ? name[..tick] : name).Append('<');
        var args = t.GetGenericArguments();
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(Of(args[i]));
        }
        return sb.Append('>').ToString();
    }
}
