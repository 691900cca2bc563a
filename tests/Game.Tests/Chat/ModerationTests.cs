/*
 * Checks text moderation from single helpers up to the masked chat text, and supplies the rig that
 * builds a working checker for this. ModerationRig writes a temporary pack, loads a SwearChecker
 * from it and, unless told otherwise, places a ChatManager in a world, which is how the static
 * ChatManager methods reach the checker. The tests cover normalising, chunking, merging ranges,
 * links and word patterns, and then whole messages through FilterChat. Since the manager is found
 * through a static singleton, the test that needs it absent sits in its own class, in a collection
 * that runs alone.
 */
using Game.Chat.Moderation;
using Game.Chat.Public;
using Game.Tests.Net;
using Newtonsoft.Json;
using Platform.Content.Runtime;
using Platform.Core.Frame;
using Platform.Engine.Scene;
using TestKit;
using Tools.ContentArt;

namespace Game.Tests.Chat;

/// <summary>A text checker over a pack built for the test, with a chat manager in a world so the static helpers see it.</summary>
internal sealed class ModerationRig : IDisposable
{
    /// <summary>
    /// The random folder name keeps rigs in parallel tests from writing into one another's packs.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "chat-moderation-tests", Guid.NewGuid().ToString("N"));
    private readonly BuiltInResources _resources;

    /// <summary>
    /// A bound on each English-filter match that only a runaway match reaches: the shipped bound is wall-clock time,
    /// which a paused or loaded test process can spend on an ordinary text.
    /// </summary>
    public static readonly TimeSpan GenerousMatchTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// An asset argument left null leaves that asset missing, which is how the tests reach the
    /// checker's disabled states. Initialize runs here, before a remote fetch, so the checker
    /// starts without a threshold until the test fetches or sets one.
    /// </summary>
    public ModerationRig(byte[]? model = null, IReadOnlyDictionary<string, int>? vocab = null, object? englishList = null,
        object? reserveWords = null, bool withManager = true, TimeSpan? matchTimeout = null)
    {
        (Log, Sink) = FakeLogger.Create();
        Remote = new ChatRemote(Driver);
        _resources = new BuiltInResources(TinyClassifier.BuildPack(_root, model, vocab, englishList, reserveWords));
        Checker = new SwearChecker(_resources, Remote.Manager, Log) { EnglishMatchTimeout = matchTimeout ?? GenerousMatchTimeout };
        Checker.Initialize();
        World = new EngineWorld(Driver.Loop);
        if (withManager) World.CreateObject("ChatManager").AddComponent<ChatManager>().Construct(Checker);
    }

    /// <summary>Our shipped English list and reserved words.</summary>
    public static ModerationRig Shipped(byte[]? model = null, IReadOnlyDictionary<string, int>? vocab = null) =>
        new(model, vocab, ChatLists.EnglishProfanity, ChatLists.ReserveWords);

    public ManualFrameDriver Driver { get; } = new();
    public Game.Core.LoggerCore Log { get; }
    public FakeLogger Sink { get; }
    public ChatRemote Remote { get; }
    public SwearChecker Checker { get; }
    public EngineWorld World { get; }

    /// <summary>
    /// Matches part of a line, so a test can give just the fixed start of a message that ends in
    /// exception text.
    /// </summary>
    public int Lines(string text) => Sink.All.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        // The world goes first because its chat manager uses the checker, then the checker before
        // the remote and resources it was built on. The driver outlives everything that runs on
        // its loop, and the folder is deleted once the pack is closed. A folder that cannot be
        // removed because of an IOException does not fail the test.
        World.Dispose();
        Checker.Dispose();
        Remote.Dispose();
        _resources.Dispose();
        Driver.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

public sealed class ModerationTests
{
    /// <summary>
    /// FindRanges adds to a list the caller supplies; this returns the result as plain start and
    /// length pairs that compare directly with the expected ones.
    /// </summary>
    static List<(int, int)> English(EnglishProfanityFilter filter, string text)
    {
        var ranges = new List<(int Start, int Length)>();
        filter.FindRanges(text, ranges);
        return ranges.Select(r => (r.Start, r.Length)).ToList();
    }

    static readonly EnglishProfanityFilter Shipped = new(JsonConvert.SerializeObject(ChatLists.EnglishProfanity), ModerationRig.GenerousMatchTimeout);
    /// <summary>
    /// An empty object holds no words, so whatever this filter finds is a link.
    /// </summary>
    static readonly EnglishProfanityFilter LinksOnly = new("{}", ModerationRig.GenerousMatchTimeout);

    /// <summary>
    /// The order of steps shows in "aa-a": the run collapses first, giving "a-a", and then the
    /// hyphen goes, leaving "aa". Dropping joiners first would leave a single "a".
    /// </summary>
    [Theory]
    [InlineData("سلاااام", "سلام")]
    [InlineData("كتاب", "کتاب")]
    [InlineData("علي", "علی")]
    [InlineData("مدرسة", "مدرسه")]
    [InlineData("a-b_c", "abc")]
    [InlineData("aa-a", "aa")]
    [InlineData("می\u200Cخوام", "میخوام")]
    [InlineData("  hello  ", "helo")]
    [InlineData("", "")]
    public void Normalisation_unifies_letters_collapses_repeats_then_drops_joiners(string text, string normalised) =>
        Assert.Equal(normalised, SwearChecker.NormalizeText(text));

    [Fact]
    public void Chunks_are_100_units_cut_before_the_windows_last_space()
    {
        static List<int> Chunks(string text)
        {
            var lengths = new List<int>();
            // The position moves on by the length just returned, so NextChunkLength must return at
            // least 1 before the end of the text, or this loop would never finish.
            for (var p = 0; p < text.Length; p += lengths[^1]) lengths.Add(ChatManager.NextChunkLength(text, p));
            return lengths;
        }
        Assert.Equal([100, 100, 50], Chunks(new string('ب', 250)));
        // Words of 9 letters and a space (249 units): each window stops before its last space, which starts the next.
        var words = string.Join(" ", Enumerable.Repeat("ابپتثجچحخ", 25));
        // The first window covers 0 to 99 and its last space is at 99, so the chunk is 99 long.
        // The next starts there and its last space is at 189, giving 90. The remaining 60 reach
        // the end.
        Assert.Equal([99, 90, 60], Chunks(words));
        // A window whose only space is its first character gives a chunk of that space alone.
        var lone = new string('a', 100) + " " + new string('b', 150);
        // Cutting before that leading space would give a length of 0 and no progress, so the space
        // becomes a chunk of its own, and the 150 letters after it split into 100 and 50.
        Assert.Equal([100, 1, 100, 50], Chunks(lone));
        // The last window, which reaches the end, is never cut.
        Assert.Equal([10], Chunks("hello word"));
    }

    /// <summary>
    /// A row holds the ranges found, then those kept. (0, 5) ends where (5, 3) starts, so they
    /// join, while a gap of one unit keeps two ranges apart. In the last row the 15th range
    /// stretches from 140 to the end of the 20th at 192, a length of 52, so text beyond the cap is
    /// still covered, along with the gaps between.
    /// </summary>
    public static TheoryData<(int, int)[], (int, int)[]> Merges => new()
    {
        { [(0, 5), (5, 3)], [(0, 8)] },
        { [(0, 5), (6, 3)], [(0, 5), (6, 3)] },
        { [(2, 10), (4, 2)], [(2, 10)] },
        { [(6, 3), (0, 5), (4, 1)], [(0, 5), (6, 3)] },
        { Enumerable.Range(0, 20).Select(i => (i * 10, 2)).ToArray(), [.. Enumerable.Range(0, 14).Select(i => (i * 10, 2)), (140, 52)] },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void Ranges_are_sorted_merged_when_touching_and_capped_at_15(ValueTuple<int, int>[] found, ValueTuple<int, int>[] kept) =>
        Assert.Equal(kept, ChatManager.MergeAndCap(found.Select(r => (r.Item1, r.Item2))).Select(r => (r.Start, r.Length)));

    [Theory]
    [InlineData("visit example.com now", 6, 11)]
    [InlineData("see word (dot) com please", 4, 14)]
    [InlineData("see word [dot] ir", 4, 13)]
    [InlineData("go https://a.b/c?d now", 3, 15)]
    [InlineData("www.x then", 0, 5)]
    [InlineData("shop.example.io:8080/a?b#c end", 0, 26)]
    [InlineData("the end.com", 4, 7)]
    public void Links_are_found_as_one_range(string text, int start, int length) =>
        Assert.Equal([(start, length)], English(LinksOnly, text));

    /// <summary>
    /// "example.community" begins its ending with "com", so a known ending has to match in full and
    /// not just as a prefix.
    /// </summary>
    [Theory]
    [InlineData("pi is 3.14")]
    [InlineData("example.community")]
    [InlineData("a.b and c")]
    public void Numbers_and_unknown_endings_are_not_links(string text) => Assert.Empty(English(LinksOnly, text));

    /// <summary>
    /// A start of -1 means that nothing may be found. Dots and hyphens between letters do not hide
    /// a word, but spaces do. A range covers the listed word and not the rest of a longer one, so
    /// the last row ends at 4.
    /// </summary>
    [Theory]
    [InlineData("oh sh1t no", 3, 4)]
    [InlineData("$h!t", 0, 4)]
    [InlineData("f.u.c.k off", 0, 7)]
    [InlineData("FUUUCK", 0, 6)]
    [InlineData("b 1 t c h", -1, 0)]
    [InlineData("bi-tch", 0, 6)]
    [InlineData("you ass", 4, 3)]
    [InlineData("you @$$", -1, 0)]
    [InlineData("you a$$!", 4, 3)]
    [InlineData("a class act", -1, 0)]
    [InlineData("hello there", -1, 0)]
    [InlineData("go to hell", 6, 4)]
    [InlineData("shithead", 0, 4)]
    public void The_shipped_list_finds_stand_in_spellings_and_whole_words_only_standing_alone(string text, int start, int length)
    {
        var found = English(Shipped, text);
        if (start < 0) Assert.Empty(found);
        else Assert.Equal([(start, length)], found);
    }

    [Fact]
    public void The_word_pattern_follows_runs_stand_ins_and_separators()
    {
        var subs = new Dictionary<char, List<string>> { ['o'] = ["0", "o"] };
        Assert.Equal(@"b+[.\-_*]*(?:0|o){2,}[.\-_*]*b+", EnglishProfanityFilter.BuildWordPattern("BOOB", subs, exact: false));
        Assert.Equal(@"b+(?:0|o){2,}b+", EnglishProfanityFilter.BuildWordPattern("boob", subs, exact: true));
        // A space in a listed phrase turns into an optional run of spaces and separators, so the
        // phrase also matches when written together.
        Assert.Equal(@"a+[.\-_*]*[\s.\-_*]*[.\-_*]*b+", EnglishProfanityFilter.BuildWordPattern("a b", subs, exact: false));
    }

    [Fact]
    public void Reserved_words_match_anywhere_in_the_name_as_typed()
    {
        using var rig = ModerationRig.Shipped();
        Assert.True(rig.Checker.CheckReserveWord("علی_ادمین۱"));
        Assert.True(rig.Checker.CheckReserveWord("ADMIN"));
        Assert.True(rig.Checker.CheckReserveWord("the_moderator"));
        // "ADMIN" matches and "aDmin" does not, so the check does not fold case.
        Assert.False(rig.Checker.CheckReserveWord("aDmin"));
        Assert.False(rig.Checker.CheckReserveWord("سارا"));
        Assert.False(rig.Checker.CheckReserveWord(""));
    }

    [Fact]
    public void Outgoing_text_gets_its_english_ranges_merged_and_starred_in_at_most_30_values()
    {
        using var rig = ModerationRig.Shipped();
        var text = string.Join(" ", Enumerable.Repeat("shit", 20));
        var list = ChatManager.FilterChat(text, out var filtered);
        // Twenty hits are capped at 15 ranges, each written as a start and a length, hence 30
        // values. The text is 99 units long, so the last range starts at 5 × 14 = 70 and runs 29
        // units to the end, starring the spaces between the last words too.
        Assert.Equal(30, list.Count);
        Assert.Equal(5 * 14, list[28]);
        Assert.Equal(text.Length - 70, list[29]);
        Assert.Equal("**** **** ", filtered[..10]);
        Assert.Equal(new string('*', text.Length - 70), filtered[70..]);

        ChatManager.GetFirstFilterIndices("ok f.u.c.k and shit", out var start, out var end);
        // The end is exclusive: the match starts at 3 and is 7 units long. When nothing is found
        // both values are 0.
        Assert.Equal((3, 10), (start, end));
        ChatManager.GetFirstFilterIndices("all fine", out start, out end);
        Assert.Equal((0, 0), (start, end));
        Assert.Empty(ChatManager.FilterChat("", out filtered).ToArray());
        Assert.Equal("", filtered);
        Assert.Equal("hi there", ChatManager.RemoveTags("<b>hi</b> <color=red>there</color>"));
    }


    [Fact]
    public void A_crafted_input_against_a_backtracking_pattern_fails_the_filter_within_its_limit_and_keeps_earlier_ranges()
    {
        // "a" may stand in for itself twice over, so a run of a's splits in exponentially many ways before the
        // missing "b" fails the match.
        var list = new { categories = new { bad = new[] { "aeb" } }, character_substitutions = new { a = new[] { "aa" }, e = new[] { "a" } } };
        // The filter's own limit is passed in place of the rig's generous one, because the limit
        // is what is being tested.
        using var rig = new ModerationRig(englishList: list, matchTimeout: EnglishProfanityFilter.MatchTimeout);
        var text = "see x.com " + new string('a', 240);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var ranges = ChatManager.CollectFilteredRanges(text);
        watch.Stop();
        // The link at 4 was found before the word pattern ran out of time, and it survives the
        // failure. The five-second bound below is under the rig's default of ten, so falling back
        // to that default would show.
        Assert.Equal([(4, 5)], ranges);
        Assert.Equal(1, rig.Lines("[SwearChecker] English filter failed: "));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
    }
}

/// <summary>No chat manager awake anywhere: the test needs the process to itself.</summary>
[Collection(Game.Tests.Support.AloneInProcessCollection.Name)]
public sealed class ChatManagerAbsenceTests
{
    [Fact]
    public void Without_a_chat_manager_no_ranges_are_found()
    {
        // The word list is present, so the empty result below can come only from the missing
        // manager.
        using var rig = new ModerationRig(englishList: ChatLists.EnglishProfanity, withManager: false);
        Assert.Null(ChatManager.Singleton);
        Assert.Empty(ChatManager.CollectFilteredRanges("shit"));
    }
}
