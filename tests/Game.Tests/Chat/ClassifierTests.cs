/*
 * Runs the swear checker on a model whose answers can be worked out by hand, to pin down the score
 * comparison, the threshold updates and the failure paths. A test builds a ModerationRig, which
 * writes the model and word lists into a pack, loads them and connects a fake remote
 * configuration. The threshold arrives through FirstFetch or Refetch, or directly through
 * SetSwearScore, and must be known before a check can flag anything. The last test goes through
 * ChatManager's static methods, which split a text into chunks and join the classifier's hits with
 * the English filter's ranges.
 */
using Game.Chat.Moderation;
using Game.Chat.Public;

namespace Game.Tests.Chat;

/// <summary>The classifier path on tiny models written by the test, loaded from a pack and run by ONNX Runtime.</summary>
public sealed class ClassifierTests
{
    // Token 0 (unknown characters and padding) scores 0; "a" 0.8, "b" 0.81, "c" 0.5.
    static readonly Dictionary<string, int> Vocab = new() { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
    /// <summary>
    /// The index is the token id from Vocab, so id 1 ("a") gets 0.8 and id 2 ("b") gets 0.81. The
    /// small gap lets a threshold of 0.8 tell the two apart.
    /// </summary>
    static readonly byte[] Model = TinyClassifier.Model([0f, 0.8f, 0.81f, 0.5f]);

    [Fact]
    public void A_score_above_the_remote_threshold_flags_and_a_pushed_change_applies_at_the_next_check()
    {
        using var rig = ModerationRig.Shipped(Model, Vocab);
        Assert.True(rig.Checker.HasModel);
        rig.Remote.Values[SwearChecker.SwearScoreKey] = 0.8;
        rig.Remote.FirstFetch();
        // "a" scores exactly the threshold and passes, so the comparison is strict. "caaab" is
        // flagged for its single "b", although its other letters score 0.8 and 0.5.
        Assert.False(rig.Checker.Check("a"));
        Assert.True(rig.Checker.Check("b"));
        Assert.True(rig.Checker.Check("caaab"));
        Assert.False(rig.Checker.Check("cxyz"));
        Assert.False(rig.Checker.Check(""));

        rig.Remote.Values[SwearChecker.SwearScoreKey] = 0.85;
        rig.Remote.Refetch();
        Assert.False(rig.Checker.Check("b"));

        // The checker is disposed before the next push, so 0.1 must not reach it and SwearScore
        // stays at 0.85. The rig disposes it again when the test ends, so a second Dispose has to
        // be accepted.
        rig.Checker.Dispose();
        Assert.False(rig.Checker.HasModel);
        rig.Remote.Values[SwearChecker.SwearScoreKey] = 0.1;
        rig.Remote.Refetch();
        Assert.Equal(0.85f, rig.Checker.SwearScore);
    }

    [Fact]
    public void Until_a_threshold_is_known_no_verdict_is_given_and_that_is_logged_once()
    {
        using var rig = ModerationRig.Shipped(Model, Vocab);
        rig.Remote.Values["other"] = 1;
        rig.Remote.FirstFetch();
        Assert.False(rig.Checker.Check("b"));
        Assert.False(rig.Checker.Check("bb"));
        Assert.Equal(1, rig.Lines(SwearChecker.NoThresholdMessage));

        // A value that cannot be converted is logged and leaves the threshold unknown, so "b"
        // still gets no verdict until SetSwearScore supplies one.
        rig.Remote.Values[SwearChecker.SwearScoreKey] = "high";
        rig.Remote.Refetch();
        Assert.Equal(1, rig.Lines("[SwearChecker] Failed to update SwearScore: Cannot convert String to float"));
        Assert.False(rig.Checker.Check("b"));

        rig.Checker.SetSwearScore(0.8f);
        Assert.True(rig.Checker.Check("b"));
    }

    [Fact]
    public void An_output_that_is_not_a_float_tensor_answers_false()
    {
        // The model loads, and its weights of 9 are far above the threshold of 0, so the false
        // answer comes from the output's element type and not from a low score.
        using var rig = ModerationRig.Shipped(TinyClassifier.Int64Model([0, 9, 9, 9]), Vocab);
        rig.Checker.SetSwearScore(0f);
        Assert.True(rig.Checker.HasModel);
        Assert.False(rig.Checker.Check("b"));
    }

    [Fact]
    public void Without_its_assets_the_checker_starts_saying_what_is_off_and_flags_nothing()
    {
        using var rig = new ModerationRig();
        // The threshold is set first, so the false answer below is due to the missing model and
        // not to an unknown threshold.
        rig.Checker.SetSwearScore(0f);
        Assert.False(rig.Checker.HasModel);
        Assert.False(rig.Checker.Check("b"));
        Assert.Equal(1, rig.Lines(SwearChecker.NoModelMessage));
        Assert.Equal(1, rig.Lines("[SwearChecker] swear/englishProfanity.json not found; English profanity and link filtering is disabled"));
        Assert.False(rig.Checker.HasEnglishFilter);
        Assert.False(rig.Checker.CheckReserveWord("admin"));
        Assert.Empty(ChatManager.CollectFilteredRanges("shit, see example.com"));

        // Here the assets exist but are malformed: a category array where names with word lists
        // belong, and three bytes as a model. Construction still succeeds, and the two failures
        // are logged separately.
        using var broken = new ModerationRig(englishList: "{\"categories\": [1, 2]}", model: [1, 2, 3]);
        Assert.False(broken.Checker.HasModel);
        Assert.False(broken.Checker.HasEnglishFilter);
        Assert.Equal(1, broken.Lines("[SwearChecker] Failed to load resources: "));
        Assert.Equal(1, broken.Lines("[SwearChecker] Failed to load English filter: "));
    }

    [Fact]
    public void A_flagged_chunk_is_masked_whole_beside_the_english_ranges()
    {
        // Only "b" scores above 0.8; it stands in the second 100-unit chunk of a 250-unit text.
        using var rig = ModerationRig.Shipped(Model, Vocab);
        rig.Checker.SetSwearScore(0.8f);
        var text = new string('a', 150) + "b" + new string('a', 99);
        Assert.Equal([(100, 100)], ChatManager.CollectFilteredRanges(text));

        // The first chunk stops before its last space and scores 0.8 (not above); the rest, " cb", is flagged whole.
        var mixed = "shit " + new string('a', 94) + " cb";
        var list = ChatManager.FilterChat(mixed, out var shown);
        // The list is flat, start then length: (0, 4) from the English filter and (99, 3) from the
        // classifier. The space at index 99 belongs to the flagged chunk, so it is starred too.
        Assert.Equal([0, 4, 99, 3], list.ToArray());
        Assert.Equal("**** " + new string('a', 94) + "***", shown);
    }
}
