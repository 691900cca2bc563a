using System.Collections;
using System.Runtime.CompilerServices;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;

namespace Game.Core.Net;

/// <summary>Selects the overload for structure element types; carries no value.</summary>
public readonly struct StructConstraint;

/// <summary>Selects the overload for primitive element types; carries no value.</summary>
public readonly struct PrimitiveConstraint;

/// <summary>Selects the overload for enumeration element types; carries no value.</summary>
public readonly struct EnumConstraint;

/// <summary>Networked lists read as ordinary sequences and searched.</summary>
public static class NetcodeNetworkListExtensions
{
    /// <summary>A lazy walk in index order, each element read when reached; every walk starts afresh.</summary>
    public static IEnumerable<T> GetEnumerable<T>(this NetworkList<T> list) where T : IEquatable<T> => new Walk<T>(list);

    public static T First<T>(this NetworkList<T> list, Func<T, bool> condition, StructConstraint _ = default) where T : struct, IEquatable<T>
    {
        foreach (var item in list)
            if (condition(item)) return item;
        throw new KeyNotFoundException();
    }

    public static T FirstOrDefault<T>(this NetworkList<T> list, Func<T, bool> condition, StructConstraint _ = default) where T : struct, IEquatable<T>
    {
        foreach (var item in list)
            if (condition(item)) return item;
        return default;
    }

    private sealed class Walk<T>(NetworkList<T> list) : IEnumerable<T> where T : IEquatable<T>
    {
        public IEnumerator<T> GetEnumerator() => new Enumerator(list);

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        private sealed class Enumerator(NetworkList<T> list) : IEnumerator<T>
        {
            // Index-based so that an element is read as it is when the walk reaches it.
            private int _index = -1;
            private T _current = default!;

            public T Current => _current;

            object? IEnumerator.Current => _current;

            public bool MoveNext()
            {
                if (++_index >= list.Count) return false;
                _current = list[_index];
                return true;
            }

            public void Reset() => throw new NotSupportedException();

            public void Dispose() => _index = int.MaxValue - 1;
        }
    }
}

/// <summary>Arrays inside the two-way serialisation of a custom networked value: an i32 count, then the elements.</summary>
public static class NetcodeSerializeExtensions
{
    /// <summary>Most elements a read accepts; checked, with the bytes left, before anything is allocated.</summary>
    public const int MaxElementCount = 65_536;

    // The marker argument is required: without it the serializer's own SerializeArray (with the framework's cap) is chosen.
    public static void SerializeArray<T>(this BufferSerializer serializer, ref T[]? array, PrimitiveConstraint _) where T : unmanaged =>
        serializer.SerializeArray(ref array, MaxElementCount);

    public static void SerializeArray<T>(this BufferSerializer serializer, ref T[]? array, EnumConstraint _) where T : unmanaged, Enum =>
        serializer.SerializeArray(ref array, MaxElementCount);

    public static void SerializeArray<T>(this BufferSerializer serializer, ref T[]? array, StructConstraint _) where T : unmanaged =>
        serializer.SerializeArray(ref array, MaxElementCount);

    /// <summary>Bytes one element takes on the wire (the bound the read checks against the bytes left).</summary>
    public static int ElementSize<T>() where T : unmanaged => Unsafe.SizeOf<T>();
}

/// <summary>Networked objects made from a template and spawned hidden, or shown only to chosen clients. Server only.</summary>
public static class NetcodeInstantiationExtensions
{
    public static T InstantiateHidden<T>(this Template template, Transform parent) where T : Component
    {
        var container = parent.World.ProjectContainer;
        var copy = container.InstantiateTemplatePlaced(template, new InstantiateOptions { Parent = parent, WorldPositionStays = false });
        var networkObject = copy.GetComponent<NetworkObject>()
                            ?? throw new InvalidOperationException($"{template.Name} has no networked object");
        networkObject.SpawnWithObservers = false;
        try
        {
            networkObject.Spawn(destroyWithScene: false);
        }
        catch
        {
            EngineObject.Destroy(copy);
            throw;
        }
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"{template.Name} has no {typeof(T).Name}");
    }

    public static T InstantiateAndShow<T>(this Template template, Transform parent, ulong id) where T : Component
    {
        var component = InstantiateHidden<T>(template, parent);
        component.GetComponent<NetworkObject>()!.NetworkShow(id);
        return component;
    }

    public static T InstantiateAndShow<T>(this Template template, Transform parent, ulong[] ids) where T : Component
    {
        var component = InstantiateHidden<T>(template, parent);
        var networkObject = component.GetComponent<NetworkObject>()!;
        foreach (var id in ids) networkObject.NetworkShow(id);
        return component;
    }
}
