/*
 * Pins down when bindable lists and properties call their listeners and what they pass, along with
 * the lookup rules of text and audio books. The list tests record each call as a string, so
 * content, order and object identity can be compared in one assertion. Statements within a test
 * build on each other, because subscriptions and contents carry over from step to step.
 */
using Game.Core.Binding;
using Game.UI.Books;

namespace Game.Tests.Core.Binding;

public sealed class BindableTests
{
    private static string Diff(string from, string to) =>
        string.Join(" ", BindableList<char>.Diff(from.ToList(), to.ToList()).Select(c => $"({c.Type} {c.Item} {c.Index})"));

    /// <summary>
    /// Removal indices refer to the old content and insertion indices to the new. For ABC to ACD, B
    /// leaves old index 1 and D arrives at new index 2; for XYZ to nothing the removals are 0, 1, 2
    /// and do not shift. A move, as in AB to BA, shows up as a removal plus an insertion.
    /// </summary>
    [Theory]
    [InlineData("ABC", "ACD", "(Removed B 1) (Inserted D 2)")]
    [InlineData("AB", "BA", "(Removed A 0) (Inserted A 1)")]
    [InlineData("A", "B", "(Removed A 0) (Inserted B 0)")]
    [InlineData("", "XYZ", "(Inserted X 0) (Inserted Y 1) (Inserted Z 2)")]
    [InlineData("XYZ", "", "(Removed X 0) (Removed Y 1) (Removed Z 2)")]
    [InlineData("ABC", "ABC", "")]
    public void Replacing_the_content_yields_the_minimal_removals_and_insertions(string from, string to, string expected) =>
        Assert.Equal(expected, Diff(from, to));

    [Fact]
    public void Lists_notify_changes_with_the_content_before_and_after()
    {
        var list = new BindableList<string>(["a", "b"]);
        var calls = new List<string>();
        // Records the changes, the old and new content, and whether both are the same object,
        // which is the case only for a notification without a change.
        ListChangedHandler<string> first = (c, o, n) => calls.Add($"1:{string.Join(",", c)}|{string.Join("", o)}>{string.Join("", n)}|{ReferenceEquals(o, n)}");
        ListChangedHandler<string> second = (c, o, n) => calls.Add($"2:{c.Count}");
        list.SubscribeAndGet(first);
        calls.Clear();
        var data = list.SubscribeAndGet(second);
        Assert.Equal(["1:|ab>ab|True", "2:0"], calls); // every listener, with an empty set

        calls.Clear();
        list.SetList(new List<string> { "a", "b" }); // equal content: nobody, and the old object stays
        list.Remove("zz"); // absent: nobody
        Assert.Empty(calls);
        Assert.Same(data, list.SubscribeAndGet((_, _, _) => { }));

        calls.Clear();
        // Two recording listeners write one line each per change, so calls[0] and calls[2] are the
        // first listener's lines for the add and the remove. The third listener records nothing.
        list.Add("b");
        list.Remove("b"); // the first occurrence goes
        Assert.Equal(["a", "b"], list.Get());
        Assert.Equal("1:Inserted b @ 2|ab>abb|False", calls[0]);
        Assert.Equal("1:Removed b @ 1|abb>ab|False", calls[2]);

        var mine = new List<string> { "q" };
        list.SetList(mine);
        mine.Add("r"); // the very object is kept: seen through Get, unannounced
        Assert.Equal(["q", "r"], list.Get());

        list.Unsubscribe(first);
        calls.Clear();
        // Adding an empty set still notifies, with zero changes.
        list.Add(Array.Empty<string>());
        Assert.Equal(["2:0"], calls);

        // A failing listener is reported and the next one still runs.
        var after = 0;
        // The counter reaches 2 because its own subscription already calls it once and the add
        // calls it again, both times after the listener that throws.
        list.SubscribeAndGet((_, _, _) => throw new InvalidOperationException("listener fault"));
        list.SubscribeAndGet((_, _, _) => after++);
        list.Add("x");
        Assert.Equal(2, after);
        Assert.Equal("Inserted x @ 3", new Change<string>(ChangeType.Inserted, "x", 3).ToString());
    }

    [Fact]
    public void Properties_call_listeners_only_on_real_changes()
    {
        var property = new BindableProperty<string?>("a");
        var seen = new List<string?>();
        property.SubscribeAndGet(seen.Add);
        // A null listener is accepted, and later changes must still work with it.
        property.SubscribeAndGet(null);
        property.Value = "a";
        property.Value = null;
        property.Value = null;
        property.Value = "b";
        // This creates a new delegate, but delegates are equal when target and method match, so
        // the earlier subscription is removed.
        property.Unsubscribe(seen.Add);
        property.Value = "c";
        Assert.Equal(["a", null, "b"], seen);
    }

    private sealed class Lines : TextBook<string>;

    private enum Sound { Win, Lose }

    private sealed class Sounds : AudioBook<Sound>;

    [Fact]
    public void Books_keep_the_first_entry_of_a_key_and_build_their_map_once()
    {
        var book = new Lines();
        book.entries.Add(new("hi", "سلام"));
        book.entries.Add(new("hi", "درود"));
        book.entries.Add(new(null!, "بی‌کلید"));
        // The first lookup builds the map: the earlier of two equal keys wins, and the entry with
        // a null key does not break the build.
        Assert.Equal("سلام", book.GetText("hi"));
        Assert.Null(book.GetText("HI")); // ordinal, case-sensitive
        Assert.Null(book.GetText("bye"));
        book.entries.Add(new("bye", "خداحافظ"));
        Assert.Null(book.GetText("bye")); // added after the first lookup

        var sounds = new Sounds();
        Assert.Null(sounds.GetAudio(Sound.Win));
    }
}
