/*
 * Pins down the behaviour of R3 properties that callers depend on: replay of the current value on
 * subscribing, and the comparer deciding which assignments are sent on. Most tests attach a list
 * through Record, assign a series of values and compare the list. The last part builds a read-only
 * property over a value that has its own change event, to show which members a subclass must
 * supply and when the event handler is hooked and released.
 */
using Platform.Core.Reactive;
using R3;

namespace Platform.Core.Tests.Reactive;

public class ReactivePropertyTests
{
    /// <summary>
    /// Mutable and without an Equals override, so two instances are equal only when they are the
    /// same object.
    /// </summary>
    private sealed class ThemeState(string name)
    {
        public string Name { get; set; } = name;
    }

    /// <summary>
    /// A record, so two points with the same coordinates are equal even when they are separate
    /// objects.
    /// </summary>
    private sealed record Point(int X, int Y);

    /// <summary>
    /// Collects into the returned list what the source sends. A property replays its value during
    /// Subscribe, so the list already holds one item on return. The callers here discard the
    /// subscription, which leaves the list filling for the rest of the test.
    /// </summary>
    private static List<T> Record<T>(Observable<T> source, out IDisposable subscription)
    {
        var seen = new List<T>();
        subscription = source.Subscribe(seen.Add);
        return seen;
    }

    [Fact]
    public void Replays_current_value_then_sends_only_changes_by_equals()
    {
        // The property starts at 1. Assigning 1 is dropped, the first 2 is sent and the second 2
        // is dropped, so the replay plus one change gives [1, 2].
        var numbers = new ReactiveProperty<int>(1);
        var seenNumbers = Record(numbers, out _);
        numbers.Value = 1;
        numbers.Value = 2;
        numbers.Value = 2;
        Assert.Equal([1, 2], seenNumbers);

        // Value equality: an equal but distinct record is not re-sent.
        var points = new ReactiveProperty<Point>(new Point(1, 1));
        var seenPoints = Record(points, out _);
        points.Value = new Point(1, 1);
        points.Value = new Point(2, 1);
        Assert.Equal([new Point(1, 1), new Point(2, 1)], seenPoints);

        // No value equality: identity decides, so the same object changed in place is silent.
        var a = new ThemeState("winter");
        var themes = new ReactiveProperty<ThemeState>(a);
        var seenThemes = Record(themes, out _);
        // Changing the name in place does not go through the property's setter, and assigning the
        // same object back compares equal. The separate object on the last assignment is sent
        // although its name is also "spring".
        a.Name = "spring";
        themes.Value = a;
        themes.Value = new ThemeState("spring");
        Assert.Equal(2, seenThemes.Count);
        Assert.Same(a, seenThemes[0]);
        Assert.NotSame(a, seenThemes[1]);

        // Lists are classes without value equality: a new list with the same items notifies.
        var friends = new ReactiveProperty<List<string>>(["x"]);
        var seenFriends = Record(friends, out _);
        friends.Value = ["x"];
        Assert.Equal(2, seenFriends.Count);
    }

    /// <summary>
    /// The way to announce an object that was changed in place: with a comparer that calls no two
    /// values equal, assigning the same reference notifies again. Here the replayed null and three
    /// assignments of one account give four items.
    /// </summary>
    [Fact]
    public void AlwaysDifferentComparer_notifies_every_assignment_of_the_same_object()
    {
        var account = new ThemeState("me");
        var property = new ReactiveProperty<ThemeState?>(null, AlwaysDifferentComparer<ThemeState?>.Instance);
        var seen = Record(property, out _);
        property.Value = account;
        account.Name = "changed in place";
        property.Value = account;
        property.Value = account;
        Assert.Equal([null, account, account, account], seen);
        Assert.Equal(0, AlwaysDifferentComparer<string>.Instance.GetHashCode("a"));
        Assert.False(AlwaysDifferentComparer<int>.Instance.Equals(3, 3));
    }

    [Fact]
    public void A_passed_comparer_decides_what_is_a_change()
    {
        // "ALI" equals "Ali" when case is ignored, so it is not sent; "Sara" differs and is.
        var name = new ReactiveProperty<string>("Ali", StringComparer.OrdinalIgnoreCase);
        var seen = Record(name, out _);
        name.Value = "ALI";
        name.Value = "Sara";
        Assert.Equal(["Ali", "Sara"], seen);
    }

    /// <summary>
    /// Covers a value that may not be known yet. None compares equal to None and false to false, so
    /// four assignments after the initial None add just two items, false and true. WhereHasValue
    /// drops the None and unwraps the rest, which is why the second list holds plain booleans.
    /// </summary>
    [Fact]
    public void Optional_values_start_unknown_and_filter_to_known_values()
    {
        var online = new ReactiveProperty<Optional<bool>>(Optional<bool>.None);
        var all = Record(online, out _);
        var known = Record(online.WhereHasValue(), out _);
        online.Value = Optional<bool>.None;
        online.Value = false;
        online.Value = false;
        online.Value = true;
        Assert.Equal([Optional<bool>.None, Optional.Some(false), Optional.Some(true)], all);
        Assert.Equal([false, true], known);

        // A null reference is a value, distinct from "not known".
        Optional<string?> nullValue = (string?)null;
        // The implicit conversion wraps the null, so HasValue is true; reading Value from None
        // throws instead of returning a default.
        Assert.True(nullValue.HasValue);
        Assert.NotEqual(Optional<string?>.None, nullValue);
        Assert.Throws<InvalidOperationException>(() => Optional<int>.None.Value);
    }

    [Fact]
    public void Read_only_view_follows_the_property()
    {
        var source = new ReactiveProperty<int>(5);
        ReadOnlyReactiveProperty<int> view = source;
        // Select passes on the replayed 5 as 50, then 6 as 60, so a derived view needs no separate
        // initial read.
        var seen = Record(view.Select(v => v * 10), out _);
        source.Value = 6;
        Assert.Equal(6, view.CurrentValue);
        Assert.Equal([50, 60], seen);
    }

    // --- A read-only property over a foreign value that raises its own change event ---

    private sealed class FakeVariable<T>(T value)
    {
        private T _value = value;

        public event Action<T, T>? OnValueChanged;

        /// <summary>
        /// The event is null while nothing is attached, hence the fallback to 0. The test uses this
        /// count to see when the property hooks and unhooks.
        /// </summary>
        public int HandlerCount => OnValueChanged?.GetInvocationList().Length ?? 0;

        public T Value
        {
            get => _value;
            // Stores before raising, so a handler that reads Value sees the new one. There is no
            // equality check: assigning an equal value raises the event too.
            set
            {
                var old = _value;
                _value = value;
                OnValueChanged?.Invoke(old, value);
            }
        }
    }

    /// <summary>
    /// Adapts the variable to a read-only property without keeping a copy of the value. It has one
    /// slot for an observer, so it serves one subscription at a time.
    /// </summary>
    private sealed class VariableReadOnlyReactiveProperty<T>(FakeVariable<T> variable) : ReadOnlyReactiveProperty<T>
    {
        private Observer<T>? _observer;

        /// <summary>
        /// Reads through to the variable, so the value stays current with no subscriber and after
        /// Dispose.
        /// </summary>
        public override T CurrentValue => variable.Value;

        /// <summary>
        /// Hooks the event on subscribing rather than on construction, then sends the current value
        /// to match the replay of an ordinary property. It returns the property itself as the
        /// subscription, so disposing the subscription runs Dispose below.
        /// </summary>
        protected override IDisposable SubscribeCore(Observer<T> observer)
        {
            _observer = observer;
            variable.OnValueChanged += OnValueChanged;
            observer.OnNext(variable.Value);
            return this;
        }

        /// <summary>
        /// Removing a handler that is not attached does nothing in C#, so a repeated call is
        /// harmless.
        /// </summary>
        public override void Dispose()
        {
            _observer = null;
            variable.OnValueChanged -= OnValueChanged;
        }

        private void OnValueChanged(T previous, T current) => _observer?.OnNext(current);
    }

    [Fact]
    public void Read_only_property_base_can_be_subclassed_over_SubscribeCore_Dispose_and_CurrentValue()
    {
        var variable = new FakeVariable<uint>(3);
        ReadOnlyReactiveProperty<uint> property = new VariableReadOnlyReactiveProperty<uint>(variable);
        Assert.Equal(3u, property.CurrentValue);
        // Creating the property and reading CurrentValue attach no handler; only Subscribe does.
        Assert.Equal(0, variable.HandlerCount);

        var seen = new List<uint>();
        // The filter drops 5, so the list gets the replayed 3, then 4 and 6. Disposing the
        // filtered subscription must reach the source property, which the handler count of 0 then
        // proves.
        var subscription = property.Where(v => v != 5).Subscribe(seen.Add);
        variable.Value = 4;
        variable.Value = 5;
        variable.Value = 6;
        Assert.Equal([3u, 4u, 6u], seen);
        Assert.Equal(6u, property.CurrentValue);

        subscription.Dispose();
        Assert.Equal(0, variable.HandlerCount);
        variable.Value = 7;
        Assert.Equal([3u, 4u, 6u], seen);
        Assert.Equal(7u, property.CurrentValue);
    }
}
