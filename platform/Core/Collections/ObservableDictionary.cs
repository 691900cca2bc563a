/*
 * Wraps a Dictionary and reports its changes through R3 streams, with a second class that forwards
 * reads and streams but offers no mutators. Each mutation updates the items first and raises its
 * events afterwards, so an observer that reads the dictionary sees the new state. A stream's
 * subject is made when somebody first asks for it; until then raising that event does nothing.
 * There is no locking, and observers run inside the mutating call.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using R3;

namespace Platform.Core.Collections;

/// <summary>The read side of an <see cref="ObservableDictionary{TKey, TValue}"/>.</summary>
public interface IReadOnlyObservableDictionary<TKey, TValue> : IReadOnlyDictionary<TKey, TValue>
{
    Observable<DictionaryAddEvent<TKey, TValue>> ObserveAdd();

    Observable<DictionaryReplaceEvent<TKey, TValue>> ObserveReplace();

    Observable<DictionaryRemoveEvent<TKey, TValue>> ObserveRemove();

    Observable<Unit> ObserveReset();

    /// <summary>
    /// Fires after adds, removals and a clear that dropped something, but not after a replace. With
    /// notifyCurrentCount, a subscriber first receives the count as it stands when it subscribes.
    /// </summary>
    Observable<int> ObserveCountChanged(bool notifyCurrentCount = false);

    Observable<DictionaryChange<TKey, TValue>> ObserveChanged();
}

/// <summary>
/// A dictionary that reports its changes. Main thread only. Setting an existing key is a replace (also with an
/// equal value); <see cref="Clear"/> is one reset. The kind's stream fires first, then the change stream, then the count.
/// </summary>
public sealed class ObservableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyObservableDictionary<TKey, TValue>, IDisposable
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _items;
    /// <summary>
    /// These structs change themselves, so the fields must not be readonly: Observe would then
    /// store its subject in a temporary copy and later events would find none.
    /// </summary>
    private LazySubject<DictionaryAddEvent<TKey, TValue>> _add;
    private LazySubject<DictionaryReplaceEvent<TKey, TValue>> _replace;
    private LazySubject<DictionaryRemoveEvent<TKey, TValue>> _remove;
    private LazySubject<Unit> _reset;
    private LazySubject<int> _count;
    private LazySubject<DictionaryChange<TKey, TValue>> _changed;
    /// <summary>
    /// Made by the first AsReadOnly call and handed out again by later ones.
    /// </summary>
    private ReadOnlyObservableDictionary<TKey, TValue>? _readOnly;

    public ObservableDictionary(IEqualityComparer<TKey>? comparer = null) => _items = new Dictionary<TKey, TValue>(comparer);

    public int Count => _items.Count;

    bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => false;

    /// <summary>
    /// A live view of the keys, not a copy.
    /// </summary>
    public Dictionary<TKey, TValue>.KeyCollection Keys => _items.Keys;

    public Dictionary<TKey, TValue>.ValueCollection Values => _items.Values;

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => _items.Keys;

    ICollection<TValue> IDictionary<TKey, TValue>.Values => _items.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _items.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _items.Values;

    public TValue this[TKey key]
    {
        // Throws KeyNotFoundException for an absent key; TryGetValue does not.
        get => _items[key];
        set
        {
            // The old value is fetched before it is overwritten, because both events carry it.
            // Setting "a" from 1 to 2 sends (a, 1, 2) to the replace stream and then a Replace
            // change; the count is unchanged, so its stream stays silent.
            if (_items.TryGetValue(key, out var old))
            {
                _items[key] = value;
                _replace.OnNext(new DictionaryReplaceEvent<TKey, TValue>(key, old, value));
                _changed.OnNext(new DictionaryChange<TKey, TValue>(CollectionChangeKind.Replace, key, old, value));
            }
            else
            {
                AddNew(key, value);
            }
        }
    }

    public ReadOnlyObservableDictionary<TKey, TValue> AsReadOnly() => _readOnly ??= new ReadOnlyObservableDictionary<TKey, TValue>(this);

    /// <summary>Adds a new key; throws when it is present.</summary>
    public void Add(TKey key, TValue value)
    {
        // Checked up front, so a duplicate key throws before any item changes or any event is
        // raised.
        if (_items.ContainsKey(key)) throw new ArgumentException($"key already present: {key}", nameof(key));
        AddNew(key, value);
    }

    public bool TryAdd(TKey key, TValue value)
    {
        if (_items.ContainsKey(key)) return false;
        AddNew(key, value);
        return true;
    }

    /// <summary>
    /// The common end of the indexer, Add and TryAdd, which have each made sure that the key is
    /// absent.
    /// </summary>
    private void AddNew(TKey key, TValue value)
    {
        _items.Add(key, value);
        _add.OnNext(new DictionaryAddEvent<TKey, TValue>(key, value));
        _changed.OnNext(new DictionaryChange<TKey, TValue>(CollectionChangeKind.Add, key, default!, value));
        // Read now rather than remembered: if an observer above adds another key while the count
        // goes from 2 to 3, the nested call reports 4 and this line then reports 4 again.
        _count.OnNext(_items.Count);
    }

    public bool Remove(TKey key) => Remove(key, out _);

    public bool Remove(TKey key, [MaybeNullWhen(false)] out TValue value)
    {
        // The same call removes the key and yields its value, which the events below need. An
        // absent key changes nothing and raises nothing.
        if (!_items.Remove(key, out value)) return false;
        _remove.OnNext(new DictionaryRemoveEvent<TKey, TValue>(key, value));
        _changed.OnNext(new DictionaryChange<TKey, TValue>(CollectionChangeKind.Remove, key, value, default!));
        _count.OnNext(_items.Count);
        return true;
    }

    public void Clear()
    {
        // Tells whether the count really changes: clearing 3 items sends a reset, a change and the
        // count 0, while clearing an empty dictionary sends only the first two.
        int before = _items.Count;
        _items.Clear();
        _reset.OnNext(Unit.Default);
        _changed.OnNext(new DictionaryChange<TKey, TValue>(CollectionChangeKind.Reset, default!, default!, default!));
        if (before != 0) _count.OnNext(0);
    }

    public bool ContainsKey(TKey key) => _items.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _items.TryGetValue(key, out value);

    /// <summary>
    /// Hands out the Dictionary's own struct enumerator, so a foreach over this class allocates
    /// none. Adding a key during the loop makes its next step throw.
    /// </summary>
    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    /// <summary>
    /// Goes through the public Add, so the events fire and a duplicate key throws here too.
    /// </summary>
    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    /// <summary>
    /// Both key and value must match; the value is compared with its default equality.
    /// </summary>
    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_items).Contains(item);

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_items).CopyTo(array, arrayIndex);

    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item)
    {
        // With a = 1 stored, removing the pair (a, 2) returns false and raises nothing. The
        // removal itself goes through Remove(key), because removing from the inner collection
        // directly would raise no events.
        if (!((ICollection<KeyValuePair<TKey, TValue>>)_items).Contains(item)) return false;
        return Remove(item.Key);
    }

    public Observable<DictionaryAddEvent<TKey, TValue>> ObserveAdd() => _add.Observe();

    public Observable<DictionaryReplaceEvent<TKey, TValue>> ObserveReplace() => _replace.Observe();

    public Observable<DictionaryRemoveEvent<TKey, TValue>> ObserveRemove() => _remove.Observe();

    public Observable<Unit> ObserveReset() => _reset.Observe();

    public Observable<int> ObserveCountChanged(bool notifyCurrentCount = false)
    {
        var stream = _count.Observe();
        // Defer reads the count for each subscriber at the moment it subscribes: a stream obtained
        // at 2 items and subscribed to at 5 starts with 5.
        return notifyCurrentCount ? Observable.Defer(() => stream.Prepend(_items.Count)) : stream;
    }

    public Observable<DictionaryChange<TKey, TValue>> ObserveChanged() => _changed.Observe();

    /// <summary>
    /// Completes each stream that was ever asked for; the items stay and can still be read.
    /// </summary>
    public void Dispose()
    {
        _add.Dispose();
        _replace.Dispose();
        _remove.Dispose();
        _reset.Dispose();
        _count.Dispose();
        _changed.Dispose();
    }
}

/// <summary>A view of an <see cref="ObservableDictionary{TKey, TValue}"/> that offers no way to change it.</summary>
public sealed class ReadOnlyObservableDictionary<TKey, TValue> : IReadOnlyObservableDictionary<TKey, TValue>
    where TKey : notnull
{
    /// <summary>
    /// The live dictionary, not a copy, so its changes show here at once.
    /// </summary>
    private readonly ObservableDictionary<TKey, TValue> _dictionary;

    /// <summary>
    /// Internal, so code outside the assembly gets a view through AsReadOnly.
    /// </summary>
    internal ReadOnlyObservableDictionary(ObservableDictionary<TKey, TValue> dictionary) => _dictionary = dictionary;

    public int Count => _dictionary.Count;

    public TValue this[TKey key] => _dictionary[key];

    public IEnumerable<TKey> Keys => _dictionary.Keys;

    public IEnumerable<TValue> Values => _dictionary.Values;

    public bool ContainsKey(TKey key) => _dictionary.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _dictionary.TryGetValue(key, out value);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _dictionary.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _dictionary.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _dictionary.GetEnumerator();

    /// <summary>
    /// The streams are the dictionary's own, so the view has nothing to dispose, and its
    /// subscribers are completed when the dictionary is disposed.
    /// </summary>
    public Observable<DictionaryAddEvent<TKey, TValue>> ObserveAdd() => _dictionary.ObserveAdd();

    public Observable<DictionaryReplaceEvent<TKey, TValue>> ObserveReplace() => _dictionary.ObserveReplace();

    public Observable<DictionaryRemoveEvent<TKey, TValue>> ObserveRemove() => _dictionary.ObserveRemove();

    public Observable<Unit> ObserveReset() => _dictionary.ObserveReset();

    public Observable<int> ObserveCountChanged(bool notifyCurrentCount = false) => _dictionary.ObserveCountChanged(notifyCurrentCount);

    public Observable<DictionaryChange<TKey, TValue>> ObserveChanged() => _dictionary.ObserveChanged();
}
