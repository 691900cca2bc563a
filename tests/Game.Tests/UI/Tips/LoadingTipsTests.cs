/*
 * Follows the loading tips from the built-in list, the cache file and the remote configuration
 * through the view model to the label. NewStart builds a repository, a view model and a view as
 * one program start, so a second call over the same folder acts as a restart. Remote values are
 * first put in place and then delivered by FirstFetch, after which frames must be stepped before
 * the label is read. The tests of order and chance use the view model alone.
 */
using Game.Tests.Chat;
using Game.Tests.Telemetry;
using Game.UI.Tips;
using Newtonsoft.Json.Linq;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using R3;
using TestKit;

namespace Game.Tests.UI.Tips;

public sealed class LoadingTipsTests : IDisposable
{
    readonly UiFixture _f = new();
    readonly ChatRemote _remote;
    readonly string _dir = Directory.CreateTempSubdirectory("tips-").FullName;
    readonly FakeLogger _log = new();

    public LoadingTipsTests() => _remote = new ChatRemote(_f.Driver);

    /// <summary>
    /// The remote was built on the fixture's driver, so it goes first. The folder goes last, when
    /// the repositories that used it are already disposed by their tests.
    /// </summary>
    public void Dispose()
    {
        _remote.Dispose();
        _f.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Different priorities fix the order whatever the random source draws, so tests can name the
    /// first tip.
    /// </summary>
    static readonly ConstantTipText BuiltIn = new()
    {
        constantTipTexts = [new() { tipText = "یک", priority = 1 }, new() { tipText = "دو", priority = 2 }],
    };

    static TextTipData Tip(string text, int priority, int chance = 1) => new() { tipText = text, priority = priority, chanceWeight = chance };

    /// <summary>
    /// Holds what one program start creates. Dispose ends that start only: the world and the cache
    /// folder stay for the next one. The view model goes before the repository whose data it was
    /// given.
    /// </summary>
    sealed class Start(TextTipRepository repository, TextTipViewModel vm, TipTextView view) : IDisposable
    {
        public TextTipRepository Repository => repository;
        public TextTipViewModel Vm => vm;
        public TipTextView View => view;
        public string Shown => view.tipText!.Text;

        public void Dispose()
        {
            vm.Dispose();
            repository.Dispose();
            EngineObject.Destroy(view.GameObject);
        }
    }

    /// <summary>One program start: the repository over the cache folder, the view model and the tip line.</summary>
    Start NewStart(ChatRemote? remote = null)
    {
        var repo = new TextTipRepository((remote ?? _remote).Manager, BuiltIn, _f.Driver.Loop, _dir, _log.Core);
        var vm = new TextTipViewModel(repo, repo.TextTipsData, new Random(1));
        var go = _f.World.CreateObject("tip", _f.Pages.Transform);
        go.AddComponent<RectTransform>();
        var view = go.AddComponent<TipTextView>();
        // Has to be set before the first frame, because a view marked as server removes itself.
        view.IsServer = false;
        view.tipText = go.AddComponent<Label>();
        // A text that no tip has, so a tip read from the label must have been written by the view.
        view.tipText.Text = "…";
        view.viewModel = vm;
        // As the container starts them: on the main thread, so the file read resumes there.
        _f.Driver.Run(repo.Initialize);
        vm.Initialize();
        // Waits in real time because the cache file is read from disk, which simulated time does
        // not speed up. The data must have arrived before the step that shows the tip.
        Assert.True(_f.Driver.StepUntilReal(() => repo.GetCachedData() is not null, TimeSpan.FromSeconds(10)));
        _f.Step();
        return new Start(repo, vm, view);
    }

    string CachePath => Path.Combine(_dir, TextTipRepository.TipTextFileName);

    /// <summary>
    /// Only stores the value; it reaches the repository with the next fetch. Without arguments it
    /// makes an empty list, not a missing one.
    /// </summary>
    void RemoteTips(params (string Text, int Priority)[] tips) =>
        _remote.Values[TextTipRepository.TipTextApiKey] = new JObject
        {
            ["text_tips"] = new JArray(tips.Select(t => new JObject { ["tip"] = t.Text, ["priority"] = t.Priority, ["chance"] = 1 })),
        };

    [Fact]
    public void A_first_start_shows_the_built_in_tips_then_the_remote_ones_which_the_next_start_shows_at_once()
    {
        using (var first = NewStart())
        {
            Assert.Equal("یک", first.Shown);
            Assert.False(File.Exists(CachePath));
            RemoteTips(("نکته‌ی اول", 1), ("نکته‌ی دوم", 2));
            _remote.FirstFetch();
            _f.Step(2);
            Assert.Equal("نکته‌ی اول", first.Shown);
            Assert.Equal(["نکته‌ی اول", "نکته‌ی دوم"], first.Vm.Order);
            Assert.Equal("نکته‌ی دوم", JObject.Parse(File.ReadAllText(CachePath))["text_tips"]![1]!["tip"]!.ToString());
            Assert.False(File.Exists(CachePath + ".tmp"));

            // Once per lifetime: a later change of the remote value is not picked up.
            RemoteTips(("تازه", 1));
            // Neither a new fetch nor an explicit refresh may replace the tips once remote ones
            // were taken.
            _remote.Refetch();
            Wait(first.Repository.RefreshAsync(CancellationToken.None, true));
            Assert.Equal("نکته‌ی اول", first.Shown);
        }
        // The next program start, before its remote configuration arrives.
        using var nextRemote = new ChatRemote(_f.Driver);
        using var second = NewStart(nextRemote);
        // This remote has no values and is never fetched, so the tip can only come from the cache
        // file.
        Assert.Equal("نکته‌ی اول", second.Shown);
    }

    /// <summary>
    /// Steps the loop instead of blocking, since work that resumes on the main thread could not go
    /// on while that thread waits. GetResult then rethrows the task's own exception, so a failed
    /// refresh fails the test.
    /// </summary>
    void Wait(Task t)
    {
        _f.Driver.StepUntil(() => t.IsCompleted, 10);
        t.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_malformed_cache_file_gives_the_built_in_tips_and_a_malformed_remote_value_keeps_them()
    {
        File.WriteAllText(CachePath, "{\"text_tips\": [");
        using var start = NewStart();
        Assert.Equal("یک", start.Shown);
        // Valid JSON with a number where the list belongs, so this covers a wrong shape, while the
        // cache file above covers broken syntax.
        _remote.Values[TextTipRepository.TipTextApiKey] = "{\"text_tips\": 5}";
        _remote.FirstFetch();
        _f.Step(2);
        Assert.Equal("یک", start.Shown);
        // The rejected remote value must not be written to the cache; the file keeps its old
        // bytes.
        Assert.Equal("{\"text_tips\": [", File.ReadAllText(CachePath));
    }

    [Fact]
    public void A_tap_moves_to_the_next_tip_wrapping_after_the_last_and_an_empty_list_keeps_the_label()
    {
        using var start = NewStart();
        Assert.Equal("یک", start.Shown);
        start.View.OnClick();
        Assert.Equal("دو", start.Shown);
        start.View.OnClick();
        Assert.Equal("یک", start.Shown);

        // An empty list leaves nothing to show, so the label keeps its last text and a further
        // click must not fail.
        RemoteTips();
        _remote.FirstFetch();
        _f.Step(2);
        Assert.Equal("یک", start.Shown);
        start.View.OnClick();
        Assert.Equal("یک", start.Shown);
    }

    [Fact]
    public void Tips_of_a_smaller_priority_come_first()
    {
        // Order within a priority is random, so "a" and "b" are sorted before the comparison,
        // while "c" must be last for each seed.
        for (int seed = 0; seed < 20; seed++)
        {
            // The repository may be null here because the sequence is made from the given tips and
            // the random source alone.
            var vm = new TextTipViewModel(null!, null, new Random(seed));
            var order = vm.CreatePriorityBasedSequence([Tip("c", 2), Tip("a", 1), Tip("b", 1)]);
            Assert.Equal("c", order[2]);
            Assert.Equal(["a", "b"], order[..2].Order());
        }
    }

    /// <summary>
    /// Chances below one count as one: -5 against 1 gives an even draw, as does 0 against 0. With 3
    /// against 1, "a" should lead in about 3000 of the 4000 draws, and 3000 / 1000 = 3. The seeds
    /// are fixed, so the counts repeat from run to run.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1.0)]
    [InlineData(3, 1, 3.0)]
    [InlineData(-5, 1, 1.0)]
    public void Within_a_priority_the_draw_follows_the_chances(int first, int second, double ratio)
    {
        int firstFirst = 0, n = 4000;
        for (int seed = 0; seed < n; seed++)
        {
            var vm = new TextTipViewModel(null!, null, new Random(seed));
            if (vm.CreatePriorityBasedSequence([Tip("a", 1, first), Tip("b", 1, second)])[0] == "a") firstFirst++;
        }
        Assert.InRange(firstFirst / (double)(n - firstFirst), ratio * 0.85, ratio * 1.15);
    }

    [Fact]
    public void The_seed_is_the_seconds_of_the_utc_time_and_the_view_removes_itself_on_the_server()
    {
        // The clock stands at second 37, so its order must equal that of Random(37). Four tips of
        // one priority have 24 possible orders, which makes a match by chance unlikely.
        var clock = new Platform.Core.Frame.FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 10, 20, 37, TimeSpan.Zero));
        var tips = new TextTipData[] { Tip("a", 1), Tip("b", 1), Tip("c", 1), Tip("d", 1) };
        var seeded = new TextTipViewModel(null!, null, new Random(37)).CreatePriorityBasedSequence(tips);
        Assert.Equal(seeded, new TextTipViewModel(null!, null, clock).CreatePriorityBasedSequence(tips));

        var go = _f.World.CreateObject("tip");
        var view = go.AddComponent<TipTextView>();
        view.IsServer = true;
        _f.Step(2);
        Assert.Null(go.GetComponent<TipTextView>());
    }
}
