using Platform.Core.Collections;
using R3;

namespace Platform.Core.Tests.Collections;

public class ObservableListTests
{
    /// <summary>Every event of a list written as text, in the order they arrive.</summary>
    private static List<string> Journal<T>(IReadOnlyObservableList<T> list)
    {
        var log = new List<string>();
        list.ObserveAdd().Subscribe(e => log.Add($"add {e.Index} {e.Value}"));
        list.ObserveRemove().Subscribe(e => log.Add($"remove {e.Index} {e.Value}"));
        list.ObserveReplace().Subscribe(e => log.Add($"replace {e.Index} {e.OldValue}>{e.NewValue}"));
        list.ObserveMove().Subscribe(e => log.Add($"move {e.OldIndex}>{e.NewIndex} {e.Value}"));
        list.ObserveReset().Subscribe(_ => log.Add("reset"));
        list.ObserveCountChanged().Subscribe(c => log.Add($"count {c}"));
        return log;
    }

    [Fact]
    public void Each_operation_reports_its_kind_with_indices_and_values()
    {
        var list = new ObservableList<string>(["a", "b"]);
        var log = Journal(list.AsReadOnly());
        var kinds = new List<CollectionChangeKind>();
        list.ObserveChanged().Subscribe(c => kinds.Add(c.Kind));

        list.Add("c");
        list.Insert(0, "z");
        list[1] = "A";
        list.Move(0, 3);
        list.Remove("b");
        list.Remove("missing");
        list.RemoveAt(0);

        Assert.Equal(
        [
            "add 2 c", "count 3",
            "add 0 z", "count 4",
            "replace 1 a>A",
            "move 0>3 z",
            "remove 1 b", "count 3",
            "remove 0 A", "count 2",
        ], log);
        Assert.Equal(
        [
            CollectionChangeKind.Add, CollectionChangeKind.Add, CollectionChangeKind.Replace,
            CollectionChangeKind.Move, CollectionChangeKind.Remove, CollectionChangeKind.Remove,
        ], kinds);
        Assert.Equal(["c", "z"], list);
    }

    [Fact]
    public void Clear_raises_reset_and_ReplaceAll_raises_one_reset_then_one_add_per_item()
    {
        var list = new ObservableList<int>([1, 2, 3]);
        var log = Journal(list);
        var changes = new List<ListChange<int>>();
        list.ObserveChanged().Subscribe(changes.Add);

        list.ReplaceAll([7, 8]);
        Assert.Equal(["reset", "count 0", "add 0 7", "count 1", "add 1 8", "count 2"], log);
        Assert.Equal(
            [CollectionChangeKind.Reset, CollectionChangeKind.Add, CollectionChangeKind.Add],
            changes.Select(c => c.Kind));

        log.Clear();
        list.Clear();
        list.Clear();
        Assert.Equal(["reset", "count 0", "reset"], log);

        // Replacing with its own content works from a copy.
        list.AddRange([4, 5]);
        list.ReplaceAll(list);
        Assert.Equal([4, 5], list);
    }

    [Fact]
    public void Read_only_view_is_one_object_that_cannot_be_cast_back_to_a_writable_list()
    {
        var list = new ObservableList<int>();
        var view = list.AsReadOnly();
        Assert.Same(view, list.AsReadOnly());
        Assert.IsNotAssignableFrom<IList<int>>(view);
        int? current = null;
        view.ObserveCountChanged(notifyCurrentCount: true).Subscribe(c => current = c);
        Assert.Equal(0, current);
        list.Add(9);
        Assert.Equal(1, current);
        Assert.Equal(9, view[0]);
    }

    [Fact]
    public void Enumeration_fails_when_the_list_changes_underneath()
    {
        var list = new ObservableList<int>([1, 2]);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var item in list) list.Add(item);
        });
    }
}

public class ObservableDictionaryTests
{
    [Fact]
    public void Add_replace_remove_and_reset_are_reported_with_the_count()
    {
        var scores = new ObservableDictionary<string, int>();
        var view = scores.AsReadOnly();
        var log = new List<string>();
        view.ObserveAdd().Subscribe(e => log.Add($"add {e.Key}={e.Value}"));
        view.ObserveReplace().Subscribe(e => log.Add($"replace {e.Key} {e.OldValue}>{e.NewValue}"));
        view.ObserveRemove().Subscribe(e => log.Add($"remove {e.Key}={e.Value}"));
        view.ObserveReset().Subscribe(_ => log.Add("reset"));
        view.ObserveCountChanged().Subscribe(c => log.Add($"count {c}"));
        var kinds = new List<CollectionChangeKind>();
        view.ObserveChanged().Subscribe(c => kinds.Add(c.Kind));

        scores.Add("ali", 1);
        scores["sara"] = 2;
        scores["ali"] = 5;
        scores["ali"] = 5;
        Assert.False(scores.TryAdd("sara", 9));
        Assert.Throws<ArgumentException>(() => scores.Add("ali", 0));
        Assert.True(scores.Remove("sara", out var removed));
        Assert.False(scores.Remove("nobody"));
        scores.Clear();

        Assert.Equal(
        [
            "add ali=1", "count 1",
            "add sara=2", "count 2",
            "replace ali 1>5",
            "replace ali 5>5",
            "remove sara=2", "count 1",
            "reset", "count 0",
        ], log);
        Assert.Equal(2, removed);
        Assert.Equal(
        [
            CollectionChangeKind.Add, CollectionChangeKind.Add, CollectionChangeKind.Replace,
            CollectionChangeKind.Replace, CollectionChangeKind.Remove, CollectionChangeKind.Reset,
        ], kinds);
        Assert.IsNotAssignableFrom<IDictionary<string, int>>(view);
    }
}
