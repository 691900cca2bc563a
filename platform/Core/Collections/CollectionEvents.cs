using R3;

namespace Platform.Core.Collections;

public enum CollectionChangeKind
{
    Add,
    Remove,
    Replace,
    Move,
    Reset,
}

public readonly record struct CollectionAddEvent<T>(int Index, T Value);

public readonly record struct CollectionRemoveEvent<T>(int Index, T Value);

public readonly record struct CollectionReplaceEvent<T>(int Index, T OldValue, T NewValue);

public readonly record struct CollectionMoveEvent<T>(int OldIndex, int NewIndex, T Value);

/// <summary>
/// One change of a list, of any kind. <see cref="Index"/> is where the value now is (add, replace, move) or was
/// (remove); <see cref="OldIndex"/> is the source of a move and -1 otherwise. Values a kind has no use for are default.
/// </summary>
public readonly record struct ListChange<T>(CollectionChangeKind Kind, int Index, int OldIndex, T OldValue, T NewValue);

public readonly record struct DictionaryAddEvent<TKey, TValue>(TKey Key, TValue Value);

public readonly record struct DictionaryRemoveEvent<TKey, TValue>(TKey Key, TValue Value);

public readonly record struct DictionaryReplaceEvent<TKey, TValue>(TKey Key, TValue OldValue, TValue NewValue);

/// <summary>One change of a dictionary; <see cref="Key"/> is default for a reset.</summary>
public readonly record struct DictionaryChange<TKey, TValue>(CollectionChangeKind Kind, TKey Key, TValue OldValue, TValue NewValue);

/// <summary>Subjects made on first subscription, so that an unobserved collection carries none.</summary>
internal struct LazySubject<T>
{
    private Subject<T>? _subject;

    public readonly bool HasSubject => _subject is not null;

    public Observable<T> Observe() => _subject ??= new Subject<T>();

    public readonly void OnNext(T value) => _subject?.OnNext(value);

    public void Dispose()
    {
        _subject?.OnCompleted();
        _subject?.Dispose();
        _subject = null;
    }
}
