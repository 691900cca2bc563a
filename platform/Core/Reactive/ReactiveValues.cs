using System.Diagnostics.CodeAnalysis;
using Platform.Core.Lifetimes;
using R3;

namespace Platform.Core.Reactive;

/// <summary>
/// An equality comparer under which no two values are equal: a reactive property using it notifies on every
/// assignment, also of the object it already holds (for state changed in place and assigned again).
/// </summary>
public sealed class AlwaysDifferentComparer<T> : IEqualityComparer<T>
{
    public static readonly AlwaysDifferentComparer<T> Instance = new();

    public bool Equals(T? x, T? y) => false;

    public int GetHashCode([DisallowNull] T obj) => 0;
}

/// <summary>
/// A value that may not be known yet. Unlike a null reference it also works for value types and for
/// reference types where null is a real value. Two empty optionals are equal; two filled ones are equal when
/// their values are equal by the default comparer of <typeparamref name="T"/>.
/// </summary>
public readonly struct Optional<T> : IEquatable<Optional<T>>
{
    private readonly T _value;

    public Optional(T value)
    {
        _value = value;
        HasValue = true;
    }

    public static Optional<T> None => default;

    public bool HasValue { get; }

    /// <summary>The value; throws when there is none.</summary>
    public T Value => HasValue ? _value : throw new InvalidOperationException("the optional holds no value");

    public T? GetValueOrDefault() => _value;

    public T GetValueOrDefault(T fallback) => HasValue ? _value : fallback;

    public bool TryGetValue([MaybeNullWhen(false)] out T value)
    {
        value = _value;
        return HasValue;
    }

    public static implicit operator Optional<T>(T value) => new(value);

    public bool Equals(Optional<T> other) =>
        HasValue == other.HasValue && (!HasValue || EqualityComparer<T>.Default.Equals(_value, other._value));

    public override bool Equals(object? obj) => obj is Optional<T> o && Equals(o);

    public override int GetHashCode() => HasValue ? HashCode.Combine(true, _value) : 0;

    public static bool operator ==(Optional<T> a, Optional<T> b) => a.Equals(b);

    public static bool operator !=(Optional<T> a, Optional<T> b) => !a.Equals(b);

    public override string ToString() => HasValue ? $"Some({_value})" : "None";
}

public static class Optional
{
    public static Optional<T> Some<T>(T value) => new(value);
}

public static class ReactiveExtensionsCore
{
    /// <summary>Only the known values of an optional stream.</summary>
    public static Observable<T> WhereHasValue<T>(this Observable<Optional<T>> source) =>
        source.Where(static o => o.HasValue).Select(static o => o.Value);

    /// <summary>Completes the stream when the lifetime ends; at once when it has ended already.</summary>
    public static Observable<T> TakeUntil<T>(this Observable<T> source, ILifetime lifetime) =>
        source.TakeUntil(lifetime.LifetimeToken);

    /// <summary>A new reactive property that notifies on every assignment.</summary>
    public static ReactiveProperty<T> AlwaysNotifying<T>(T initial) => new(initial, AlwaysDifferentComparer<T>.Instance);
}
