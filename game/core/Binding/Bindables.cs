/*
 * Holds a list and a single value that tell their listeners when they change. The list's mutating
 * methods first work out the changes and the earlier content, then pass both with the new content
 * to Notify, which calls the listeners in turn; SetList gets its changes from Diff. The value
 * compares, stores and then invokes its delegate. Neither type takes a lock, and listeners run
 * synchronously inside the mutating call.
 */
using System.Collections.ObjectModel;

namespace Game.Core.Binding;

public enum ChangeType
{
    Inserted = 0,
    Removed = 1,
}

/// <summary>One insertion (index in the new list) or removal (index in the old list).</summary>
public readonly record struct Change<T>(ChangeType Type, T Item, int Index)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} {1} @ {2}", Type, Item, Index);
}

public delegate void ListChangedHandler<T>(IReadOnlyList<Change<T>> changes, IReadOnlyList<T> oldL, IReadOnlyList<T> newL);

/// <summary>
/// A list whose listeners get each change as removals and insertions with the content before and after; replacing
/// the content notifies only the differences (longest common subsequence).
/// </summary>
public sealed class BindableList<T>
{
    private static readonly IReadOnlyList<Change<T>> NoChanges = Array.Empty<Change<T>>();
    private List<T> data;
    private readonly List<ListChangedHandler<T>> listeners = [];

    /// <summary>
    /// The initial items are copied, so the caller's collection stays separate from this list.
    /// </summary>
    public BindableList(IEnumerable<T>? initial = null) => data = initial is null ? [] : [.. initial];

    /// <summary>
    /// The wrapper is a live view: later Add and Remove calls show through it. Once SetList swaps
    /// the backing list, a wrapper obtained earlier goes on showing the replaced one.
    /// </summary>
    public IReadOnlyList<T> Get() => new ReadOnlyCollection<T>(data);

    public IReadOnlyList<T> SubscribeAndGet(ListChangedHandler<T> listener)
    {
        listeners.Add(listener);
        // The round has an empty change list and goes to all registered listeners, so a listener
        // must cope with zero changes and take the content from newL.
        Notify(NoChanges, data, data);
        return data;
    }

    public void Unsubscribe(ListChangedHandler<T> listener) => listeners.Remove(listener);

    public void Add(T item)
    {
        var index = data.Count;
        data.Add(item);
        // The item is already in data, so the old content is rebuilt as a copy of the first index
        // items. The new content is passed as the live list, not a snapshot.
        Notify([new Change<T>(ChangeType.Inserted, item, index)], data.GetRange(0, index), data);
    }

    public void Add(IEnumerable<T> items)
    {
        var old = new List<T>(data);
        var index = data.Count;
        data.AddRange(items);
        var changes = new List<Change<T>>(data.Count - index);
        for (var i = index; i < data.Count; i++) changes.Add(new Change<T>(ChangeType.Inserted, data[i], i));
        Notify(changes, old, data);
    }

    public void Remove(T item)
    {
        // Finds the first item equal under T's default equality; later duplicates stay. The change
        // carries the argument, which may be another instance than the stored one.
        var position = data.IndexOf(item);
        if (position < 0) return;
        var old = data.ToArray();
        data.RemoveAt(position);
        Notify([new Change<T>(ChangeType.Removed, item, position)], old, data);
    }

    public void SetList(IEnumerable<T>? newItems)
    {
        // A List<T> is adopted without a copy when it differs: it becomes the backing store, and
        // later Add and Remove calls alter it. The caller hands over ownership, since edits made
        // outside raise no notification.
        var next = newItems switch
        {
            null => [],
            List<T> list => list,
            _ => new List<T>(newItems),
        };
        var changes = Diff(data, next);
        if (changes.Count == 0) return;
        // No copy is needed, as data is pointed at another list and the old one is left unchanged.
        var old = data;
        data = next;
        Notify(changes, old, next);
    }

    /// <summary>Removals and insertions turning <paramref name="oldList"/> into <paramref name="newList"/>; a tie removes first.</summary>
    public static List<Change<T>> Diff(IReadOnlyList<T> oldList, IReadOnlyList<T> newList)
    {
        var eq = EqualityComparer<T>.Default;
        int n = oldList.Count, m = newList.Count;
        var result = new List<Change<T>>();
        if (n == m)
        {
            var same = true;
            for (var i = 0; i < n && same; i++) same = eq.Equals(oldList[i], newList[i]);
            if (same) return result;
        }
        var width = m + 1;
        // Cell (x, y) holds the length of the longest common subsequence of oldList from x and
        // newList from y. The extra row and column stay zero as the base, which is why the fill
        // runs backwards. Time and memory grow with n times m: two lists of 1000 take 1001 * 1001
        // cells.
        var table = new int[(n + 1) * width];
        for (var x = n - 1; x >= 0; x--)
            for (var y = m - 1; y >= 0; y--)
                table[x * width + y] = eq.Equals(oldList[x], newList[y])
                    ? table[(x + 1) * width + y + 1] + 1
                    : Math.Max(table[(x + 1) * width + y], table[x * width + y + 1]);
        int a = 0, b = 0;
        // From [A,B,C] to [B,C,D], skipping A keeps 2 matches and skipping B keeps 1, so A is
        // removed at 0, B and C match, and D is left to be inserted at 2. Removal indexes refer to
        // the old list, so replay removals from the highest index down, then insertions upwards.
        while (a < n && b < m)
        {
            if (eq.Equals(oldList[a], newList[b])) { a++; b++; }
            else if (table[(a + 1) * width + b] >= table[a * width + b + 1]) { result.Add(new(ChangeType.Removed, oldList[a], a)); a++; }
            else { result.Add(new(ChangeType.Inserted, newList[b], b)); b++; }
        }
        for (; a < n; a++) result.Add(new(ChangeType.Removed, oldList[a], a));
        for (; b < m; b++) result.Add(new(ChangeType.Inserted, newList[b], b));
        return result;
    }

    private void Notify(IReadOnlyList<Change<T>> changes, IReadOnlyList<T> oldL, IReadOnlyList<T> newL)
    {
        // Iterates over a copy, so a listener may subscribe or unsubscribe during the round; one
        // removed midway is still called this time. An exception is printed and the remaining
        // listeners still run.
        foreach (var listener in listeners.ToArray())
        {
            try { listener(changes, oldL, newL); }
            catch (Exception e) { Console.Out.WriteLine(e); }
        }
    }
}

public interface IReadOnlyBindable<T>
{
    T Value { get; }
    void Subscribe(Action<T>? action);
    void SubscribeAndGet(Action<T>? action);
    void Unsubscribe(Action<T>? action);
}

/// <summary>A value whose listeners hear every real change, in registration order.</summary>
public sealed class BindableProperty<T> : IReadOnlyBindable<T>
{
    private T cacheValue;
    private Action<T>? OnValueChanged;

    public BindableProperty() => cacheValue = default!;

    public BindableProperty(T initialCacheValue) => cacheValue = initialCacheValue;

    public T Value
    {
        get => cacheValue;
        set
        {
            // Uses T's default equality, so assigning an equal value, or the same mutated object,
            // raises nothing. The value is stored before the call, so listeners that read Value
            // see the new one.
            if (EqualityComparer<T>.Default.Equals(cacheValue, value)) return;
            cacheValue = value;
            OnValueChanged?.Invoke(cacheValue);
        }
    }

    public void Subscribe(Action<T>? action)
    {
        if (action is not null) OnValueChanged += action;
    }

    public void SubscribeAndGet(Action<T>? action)
    {
        if (action is null) return;
        OnValueChanged += action;
        // Only the new action is called with the current value; those registered earlier hear
        // nothing.
        action(cacheValue);
    }

    public void Unsubscribe(Action<T>? action)
    {
        // Needs a delegate equal to the registered one; a newly written lambda won't match. An
        // action subscribed twice loses one registration per call.
        if (action is not null) OnValueChanged -= action;
    }
}
