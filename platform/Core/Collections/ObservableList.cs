using System.Collections;
using R3;

namespace Platform.Core.Collections;

/// <summary>The read side of an <see cref="ObservableList{T}"/>; events are R3 streams, sent after the change.</summary>
public interface IReadOnlyObservableList<T> : IReadOnlyList<T>
{
    Observable<CollectionAddEvent<T>> ObserveAdd();

    Observable<CollectionRemoveEvent<T>> ObserveRemove();

    Observable<CollectionReplaceEvent<T>> ObserveReplace();

    Observable<CollectionMoveEvent<T>> ObserveMove();

    /// <summary>The whole content changed at once (<c>Clear</c>, the start of <c>ReplaceAll</c>).</summary>
    Observable<Unit> ObserveReset();

    /// <summary>The new count after each change that altered it; the current count first when asked.</summary>
    Observable<int> ObserveCountChanged(bool notifyCurrentCount = false);

    /// <summary>Every change of every kind, in order.</summary>
    Observable<ListChange<T>> ObserveChanged();

    int IndexOf(T item);

    bool Contains(T item);
}

/// <summary>
/// A list that reports its changes. Main thread only, like the UI that watches it. For every change the
/// kind's own stream fires first, then <see cref="ObserveChanged"/>, then the count stream.
/// </summary>
public sealed class ObservableList<T> : IList<T>, IReadOnlyObservableList<T>, IDisposable
{
    private readonly List<T> _items;
    private LazySubject<CollectionAddEvent<T>> _add;
    private LazySubject<CollectionRemoveEvent<T>> _remove;
    private LazySubject<CollectionReplaceEvent<T>> _replace;
    private LazySubject<CollectionMoveEvent<T>> _move;
    private LazySubject<Unit> _reset;
    private LazySubject<int> _count;
    private LazySubject<ListChange<T>> _changed;
    private ReadOnlyObservableList<T>? _readOnly;
    private int _version;

    public ObservableList() => _items = new List<T>();

    public ObservableList(IEnumerable<T> items) => _items = new List<T>(items);

    public int Count => _items.Count;

    bool ICollection<T>.IsReadOnly => false;

    public T this[int index]
    {
        get => _items[index];
        set
        {
            var old = _items[index];
            _items[index] = value;
            _version++;
            _replace.OnNext(new CollectionReplaceEvent<T>(index, old, value));
            _changed.OnNext(new ListChange<T>(CollectionChangeKind.Replace, index, -1, old, value));
        }
    }

    /// <summary>A view that cannot change the list; the same object on every call.</summary>
    public ReadOnlyObservableList<T> AsReadOnly() => _readOnly ??= new ReadOnlyObservableList<T>(this);

    public void Add(T item) => Insert(_items.Count, item);

    public void AddRange(IEnumerable<T> items)
    {
        foreach (var item in items) Add(item);
    }

    public void Insert(int index, T item)
    {
        _items.Insert(index, item);
        _version++;
        _add.OnNext(new CollectionAddEvent<T>(index, item));
        _changed.OnNext(new ListChange<T>(CollectionChangeKind.Add, index, -1, default!, item));
        _count.OnNext(_items.Count);
    }

    public bool Remove(T item)
    {
        int index = _items.IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        var old = _items[index];
        _items.RemoveAt(index);
        _version++;
        _remove.OnNext(new CollectionRemoveEvent<T>(index, old));
        _changed.OnNext(new ListChange<T>(CollectionChangeKind.Remove, index, -1, old, default!));
        _count.OnNext(_items.Count);
    }

    public void Move(int oldIndex, int newIndex)
    {
        if ((uint)newIndex >= (uint)_items.Count) throw new ArgumentOutOfRangeException(nameof(newIndex));
        var item = _items[oldIndex];
        _items.RemoveAt(oldIndex);
        _items.Insert(newIndex, item);
        _version++;
        _move.OnNext(new CollectionMoveEvent<T>(oldIndex, newIndex, item));
        _changed.OnNext(new ListChange<T>(CollectionChangeKind.Move, newIndex, oldIndex, item, item));
    }

    /// <summary>Empties the list with one reset, also when it was empty already.</summary>
    public void Clear()
    {
        int before = _items.Count;
        _items.Clear();
        _version++;
        _reset.OnNext(Unit.Default);
        _changed.OnNext(new ListChange<T>(CollectionChangeKind.Reset, -1, -1, default!, default!));
        if (before != 0) _count.OnNext(0);
    }

    /// <summary>Replaces the content: one reset, then one add per item in order.</summary>
    public void ReplaceAll(IEnumerable<T> items)
    {
        // Copy first: the source may be this list or a view of it.
        var source = items.ToArray();
        Clear();
        foreach (var item in source) Add(item);
    }

    public int IndexOf(T item) => _items.IndexOf(item);

    public bool Contains(T item) => _items.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public Observable<CollectionAddEvent<T>> ObserveAdd() => _add.Observe();

    public Observable<CollectionRemoveEvent<T>> ObserveRemove() => _remove.Observe();

    public Observable<CollectionReplaceEvent<T>> ObserveReplace() => _replace.Observe();

    public Observable<CollectionMoveEvent<T>> ObserveMove() => _move.Observe();

    public Observable<Unit> ObserveReset() => _reset.Observe();

    public Observable<int> ObserveCountChanged(bool notifyCurrentCount = false)
    {
        var stream = _count.Observe();
        return notifyCurrentCount ? Observable.Defer(() => stream.Prepend(_items.Count)) : stream;
    }

    public Observable<ListChange<T>> ObserveChanged() => _changed.Observe();

    /// <summary>Completes every stream; the content stays readable.</summary>
    public void Dispose()
    {
        _add.Dispose();
        _remove.Dispose();
        _replace.Dispose();
        _move.Dispose();
        _reset.Dispose();
        _count.Dispose();
        _changed.Dispose();
    }

    /// <summary>Allocation-free enumeration; fails when the list changes underneath.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly ObservableList<T> _list;
        private readonly int _version;
        private int _index;

        internal Enumerator(ObservableList<T> list)
        {
            _list = list;
            _version = list._version;
            _index = -1;
            Current = default!;
        }

        public T Current { get; private set; }

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("the list changed during enumeration");
            if (++_index >= _list._items.Count) return false;
            Current = _list._items[_index];
            return true;
        }

        public void Reset()
        {
            _index = -1;
            Current = default!;
        }

        public readonly void Dispose() { }
    }
}

/// <summary>A view of an <see cref="ObservableList{T}"/> that offers no way to change it.</summary>
public sealed class ReadOnlyObservableList<T> : IReadOnlyObservableList<T>
{
    private readonly ObservableList<T> _list;

    internal ReadOnlyObservableList(ObservableList<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public ObservableList<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    public Observable<CollectionAddEvent<T>> ObserveAdd() => _list.ObserveAdd();

    public Observable<CollectionRemoveEvent<T>> ObserveRemove() => _list.ObserveRemove();

    public Observable<CollectionReplaceEvent<T>> ObserveReplace() => _list.ObserveReplace();

    public Observable<CollectionMoveEvent<T>> ObserveMove() => _list.ObserveMove();

    public Observable<Unit> ObserveReset() => _list.ObserveReset();

    public Observable<int> ObserveCountChanged(bool notifyCurrentCount = false) => _list.ObserveCountChanged(notifyCurrentCount);

    public Observable<ListChange<T>> ObserveChanged() => _list.ObserveChanged();

    public int IndexOf(T item) => _list.IndexOf(item);

    public bool Contains(T item) => _list.Contains(item);
}
