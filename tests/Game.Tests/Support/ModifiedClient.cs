using System.Reflection;
using Platform.Net.Objects;

namespace Game.Tests.Support;

/// <summary>
/// A client whose own screens are bypassed: it sends any server call of a networked behaviour by its wire name, with
/// whatever arguments it likes, as a modified program speaking the wire would.
/// </summary>
internal static class ModifiedClient
{
    public static void Call(NetworkBehaviour behaviour, string name, params object?[] args)
    {
        var rpc = Find(behaviour, name);
        var invoke = rpc.GetType().GetMethod("Invoke")!;
        invoke.Invoke(rpc, [.. args, default(RpcTargets)]);
    }

    private static RpcBase Find(NetworkBehaviour behaviour, string name)
    {
        for (var type = behaviour.GetType(); type is not null; type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (typeof(RpcBase).IsAssignableFrom(field.FieldType) && field.GetValue(behaviour) is RpcBase rpc && rpc.Name == name)
                    return rpc;
        throw new ArgumentException($"{behaviour.GetType().Name} has no call {name}", nameof(name));
    }
}
