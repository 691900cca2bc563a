/*
 * Tests player feedback from the remote form to the modal: whether a form is shown, how long a
 * hide mark lasts, what may be selected and sent, and what the buttons do. FeedbackRig serves the
 * forms through a stubbed remote config, fetches them, then binds a store and logger and resolves
 * the service. Chance and time are under the test's control through Draw and the gate's clock.
 * Service tests call the service or a view model directly, while modal tests open the real window
 * and let simulated seconds pass.
 */
using Game.Core.DataStore;
using Game.Social.Feedback;
using Game.Tests.RemoteConfig;
using Game.Tests.Telemetry;
using Platform.Core.Prefs;
using R3;
using TestKit;

namespace Game.Tests.Social;

/// <summary>The feedback service over remote forms served by the stub, a real data store and the gate fixture's clock.</summary>
public sealed class FeedbackRig : IDisposable
{
    public const string ScoredId = "feedback.minigame.end";
    public const string PlainId = "feedback.weather";

    /// <summary>
    /// Options are grouped by rate: score 2 offers ids 1 and 2, score 3 offers 3 and 4, score 5
    /// offers 5. Scores 1 and 4 have none. The tests rely on this grouping.
    /// </summary>
    public const string Scored = """
        {"id": "feedback.minigame.end", "rate": 0.3, "options": {"title": "بازی چطور بود؟", "show_score": true, "show_comments": true, "options": [
          {"id": 1, "title": "خیلی سخت بود", "rate": 2}, {"id": 2, "title": "حریف‌ها تقلب کردن", "rate": 2},
          {"id": 3, "title": "معمولی بود", "rate": 3}, {"id": 4, "title": "زمانش کم بود", "rate": 3}, {"id": 5, "title": "عالی بود", "rate": 5}]}}
        """;

    readonly string _dir = Directory.CreateTempSubdirectory("feedback-").FullName;

    /// <summary>
    /// The rate sets the plain form's chance only; the scored form has 0.3 written in. Invariant
    /// culture keeps the decimal point, since a comma would break the JSON.
    /// </summary>
    public FeedbackRig(float rate = 0.3f)
    {
        var plain = "{\"id\": \"feedback.weather\", \"rate\": " + rate.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + ", \"options\": {\"title\": \"هوا چطور بود؟\", \"show_score\": false, \"show_comments\": false, \"options\": [{\"id\": 7, \"title\": \"بارونی\", \"rate\": 0}, {\"id\": 8, \"title\": \"آفتابی\", \"rate\": 0}]}}";
        // The forms must be in place before the refetch below. The broken entry is a valid string
        // whose content is not JSON, so it spoils that one form and not the whole document.
        Gate.Store.DataJson = "{\"" + ScoredId + "\": " + Scored + ", \"" + PlainId + "\": " + plain + ", \"feedback.broken\": \"{not json\"}";
        Gate.Run(async () => Assert.True(await Gate.Ormund.RequestReFetchRemoteConfig()));
        Store = new PreferenceDataStore(new Preferences(Path.Combine(_dir, "prefs.json")));
        var c = Gate.Ui.Container;
        c.BindInstance<IDataStoreManager>(Store);
        c.BindInstance(Log.Core);
        c.Install(new Feedbacker.Installer());
        Service = c.Resolve<FeedBackerService>();
        // The lambda reads Draw at each call, so a test may set it after construction, as the
        // object initialisers do.
        Service.Fetcher.Random = () => Draw;
    }

    public GateFixture Gate { get; } = new();
    public PreferenceDataStore Store { get; }
    public FakeLogger Log { get; } = new();
    public FeedBackerService Service { get; }
    public double Draw { get; set; }
    /// <summary>
    /// Marks must be written from this clock and not the machine's, because the tests move time by
    /// advancing it.
    /// </summary>
    public DateTime Now => Gate.Clock.GetLocalNow().DateTime;

    public GeneralFeedbackModal[] Open => Gate.Ui.Modals.UiStack.OfType<GeneralFeedbackModal>().ToArray();

    /// <summary>
    /// Skips chance, hide mark and modal to give a bare view model. The id must name a readable
    /// form, and the caller disposes the result.
    /// </summary>
    public GeneralFeedbackVM Vm(string id) => new(Service, Service.GetFeedback(id, "tag", "end")!);

    /// <summary>
    /// Reading this has a side effect: it advances the UI two steps so that a snack just requested
    /// has appeared.
    /// </summary>
    public IEnumerable<string> SnackBodies
    {
        get
        {
            Gate.Ui.Step(2);
            return Gate.Ui.Snacks.UiStack.OfType<Game.UI.Snacks.SnackWithText>().Select(s => s.bodyText!.Text);
        }
    }

    /// <summary>
    /// The gate goes first, then the folder with the preferences file.
    /// </summary>
    public void Dispose()
    {
        Gate.Dispose();
        Directory.Delete(_dir, true);
    }
}

public sealed class FeedbackServiceTests
{
    /// <summary>
    /// A form is shown when the draw is strictly below the rate: 0.29 &lt; 0.3 shows, 0.0 &lt; 0
    /// does not, and neither does 1.0 &lt; 1. A rate above 1 therefore shows even at a draw of 1.0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.0, false)]
    [InlineData(1f, 0.0, true)]
    [InlineData(1f, 0.999999, true)]
    [InlineData(1f, 1.0, false)]
    [InlineData(0.3f, 0.29, true)]
    [InlineData(0.3f, 0.31, false)]
    [InlineData(1.5f, 1.0, true)]
    public void A_form_shows_by_its_own_chance(float rate, double draw, bool shown)
    {
        using var r = new FeedbackRig(rate) { Draw = draw };
        Assert.Equal(shown, r.Service.RequestFeedback(FeedbackRig.PlainId, "weather", "rain"));
        r.Gate.Ui.Step(2);
        Assert.Equal(shown ? 1 : 0, r.Open.Length);
        if (shown) Assert.Equal(("weather", "rain"), (r.Open[0].vm!.Form.type, r.Open[0].vm!.Form.context));
    }

    /// <summary>
    /// The form stays hidden while fewer than 48 hours have passed since the mark, so exactly 48
    /// shows it again. A value of -3 puts the mark three hours ahead, and -3 is also below 48.
    /// </summary>
    [Theory]
    [InlineData(47, false)]
    [InlineData(48, true)]
    [InlineData(-3, false)]   // a mark in the future keeps hiding
    public void A_hide_mark_keeps_the_form_away_for_two_days(double hoursAgo, bool shown)
    {
        // With a rate of 1 and a draw of 0 chance always passes, so the mark alone decides.
        using var r = new FeedbackRig(1f);
        r.Store.Set(FeedbackOptionFetcher.DONTSHOWPREFIX + FeedbackRig.PlainId, r.Now.AddHours(-hoursAgo));
        Assert.Equal(shown, r.Service.RequestFeedback(FeedbackRig.PlainId, "weather", "rain"));
    }

    [Fact]
    public void Hiding_again_within_two_days_keeps_the_first_mark()
    {
        using var r = new FeedbackRig();
        var form = r.Service.GetFeedback(FeedbackRig.ScoredId, "tag", "end")!;
        var key = FeedbackOptionFetcher.DONTSHOWPREFIX + FeedbackRig.ScoredId;
        r.Service.DontShowFeedback(form);
        var first = r.Store.Get<DateTime>(key);
        // At 47 hours the mark is still active and a second hide must not extend it. One hour
        // later it has run out, and hiding writes a new one at first + 48 hours.
        r.Gate.Clock.Advance(TimeSpan.FromHours(47));
        r.Service.DontShowFeedback(form);
        Assert.Equal(first, r.Store.Get<DateTime>(key));
        r.Gate.Clock.Advance(TimeSpan.FromHours(1));
        r.Service.DontShowFeedback(form);
        Assert.Equal(first.AddHours(48), r.Store.Get<DateTime>(key));
        // The prefix is itself "feedback.", so the word appears twice. Marks are stored under this
        // exact key, and changing it would lose those already saved.
        Assert.Equal("feedback.feedback.minigame.end", key);
    }

    [Theory]
    [InlineData("feedback.missing")]
    [InlineData("feedback.broken")]
    public void A_form_without_a_readable_value_is_logged_and_never_shown(string id)
    {
        // A draw of 0 rules out chance as the reason for not showing.
        using var r = new FeedbackRig { Draw = 0 };
        Assert.False(r.Service.RequestFeedback(id, "t", "c"));
        Assert.Contains("[Feedback] No form under '" + id + "'", Assert.Single(r.Log.Errors).Message);
        r.Gate.Ui.Step(2);
        Assert.Empty(r.Open);
    }

    [Fact]
    public void A_score_offers_only_its_own_options_and_clears_the_earlier_choice()
    {
        using var r = new FeedbackRig();
        using var vm = r.Vm(FeedbackRig.ScoredId);
        var valid = new List<bool>();
        vm.CanSendFeedback.Subscribe(valid.Add);
        Assert.Empty(vm.ActiveOptions);
        vm.SelectScore(2);
        Assert.Equal([1, 2], vm.ActiveOptions.Select(o => o.id));
        vm.SelectOption(1);
        // Option 3 belongs to score 3 while the score is 2, so the call is ignored.
        vm.SelectOption(3); // not offered
        Assert.Equal([1], vm.Selected);
        vm.SelectScore(3);
        Assert.Empty(vm.Selected);
        Assert.Equal([3, 4], vm.ActiveOptions.Select(o => o.id));
        Assert.Equal(3, vm.Form.data.rating);
        // With a score given, the form can be sent with no option selected.
        Assert.True(vm.CanSendFeedback.CurrentValue);
        // The subscriber hears false at once and true on the first score; moving from 2 to 3
        // repeats nothing.
        Assert.Equal([false, true], valid);
    }

    [Fact]
    public void Without_a_score_an_option_must_be_chosen_before_sending()
    {
        using var r = new FeedbackRig();
        using var vm = r.Vm(FeedbackRig.PlainId);
        var done = 0;
        vm.Done.Subscribe(_ => done++);
        // This form asks for no score, so its options are offered from the start.
        Assert.Equal([7, 8], vm.ActiveOptions.Select(o => o.id));
        // Nothing is selected yet, so submitting does nothing and Done stays silent.
        vm.SubmitFeedback();
        Assert.Equal(0, done);
        vm.SelectOption(8);
        // Selecting 8 twice and deselecting it once must still leave it chosen, and exactly once
        // in the form checked below.
        vm.SelectOption(8);
        vm.DeselectOption(8);
        Assert.True(vm.CanSendFeedback.CurrentValue);
        vm.Comment("هوای خوبی بود");
        vm.SubmitFeedback();
        Assert.Equal(1, done);
        Assert.Equal([8], vm.Form.data.selectedOptionsId);
        Assert.Equal("هوای خوبی بود", vm.Form.data.comment);
    }
}

public sealed class FeedbackModalTests
{
    /// <summary>
    /// Opens a form and waits for its modal to settle. A draw of 0 passes any rate above 0, but a
    /// live hide mark still makes the request fail. Single also demands that no earlier feedback
    /// modal is left on the stack.
    /// </summary>
    static GeneralFeedbackModal Shown(FeedbackRig r, string id)
    {
        r.Draw = 0;
        Assert.True(r.Service.RequestFeedback(id, "tag", "end"));
        r.Gate.Ui.Seconds(0.7);
        return Assert.Single(r.Open);
    }

    [Fact]
    public void Submitting_thanks_the_player_and_closes_without_a_mark()
    {
        using var r = new FeedbackRig(1f);
        var m = Shown(r, FeedbackRig.ScoredId);
        Assert.Equal("بازی چطور بود؟ (امتیازت قابل تغییره)", m.title!.Text);
        // Until a score is chosen, options and comment button stay hidden and submit is disabled.
        Assert.False(m.optionsContainer!.GameObject.ActiveSelf);
        Assert.False(m.commentButton!.GameObject.ActiveSelf);
        Assert.False(m.submitButton!.Interactable);
        m.slider!.Click(2);
        r.Gate.Ui.Step();
        Assert.Equal(["معمولی بود", "زمانش کم بود"], m.toggles.Select(t => t.text!.Text));
        Assert.True(m.optionsContainer.GameObject.ActiveSelf && m.commentButton.GameObject.ActiveSelf && m.submitButton.Interactable);
        m.toggles[1].Click();
        r.Gate.Ui.Tap(m.submitButton);
        Assert.Contains(GeneralFeedbackModal.ThanksText, r.SnackBodies);
        // Closing may still be running or already finished at this point, so either state counts.
        Assert.True(m.IsDestroyed || m.IsClosing);
        Assert.False(r.Store.Has(FeedbackOptionFetcher.DONTSHOWPREFIX + FeedbackRig.ScoredId));
    }

    [Fact]
    public void The_score_slots_fill_from_the_first_and_move_into_the_highlight()
    {
        using var r = new FeedbackRig(1f);
        var slider = Shown(r, FeedbackRig.ScoredId).slider!;
        // Lists child names in child order, which is what the slider rearranges.
        string Names(Platform.UI.Canvas.RectTransform t) =>
            string.Join(",", Enumerable.Range(0, t.Transform.ChildCount).Select(i => t.Transform.GetChild(i).GameObject.Name));
        slider.Click(2);
        // Index 2 moves slots 1 to 3 into the highlight, highest first, and leaves slots 5 and 4
        // in the row before it.
        Assert.Equal("slot3,slot2,slot1", Names(slider.selectedContainer!));
        Assert.Equal("slot5,slot4,selected", Names(slider.slotRow!));
        Assert.Equal("معمولی", slider.label!.Text);
        slider.Click(0);
        Assert.Equal("slot1", Names(slider.selectedContainer!));
        // A lower score hands slots 3 and 2 back to the row in their old places. The score is
        // index + 1, so index 0 gives 1.
        Assert.Equal("slot5,slot4,slot3,slot2,selected", Names(slider.slotRow!));
        Assert.Equal(1, r.Open[0].vm!.Score);
    }

    [Fact]
    public void Cancel_closes_quietly_and_dont_show_writes_the_mark()
    {
        using var r = new FeedbackRig(1f);
        var m = Shown(r, FeedbackRig.PlainId);
        r.Gate.Ui.Tap(m.cancelButton!);
        Assert.Empty(r.SnackBodies);
        Assert.True(m.IsDestroyed || m.IsClosing);
        Assert.False(r.Store.Has(FeedbackOptionFetcher.DONTSHOWPREFIX + FeedbackRig.PlainId));

        // Gives the cancelled modal time to leave the stack; otherwise Shown would find two.
        r.Gate.Ui.Seconds(0.7);
        // Cancelling wrote no mark, so the same form may open again at once.
        var again = Shown(r, FeedbackRig.PlainId);
        r.Gate.Ui.Tap(again.dontShowButton!);
        Assert.Contains(GeneralFeedbackModal.ThanksText, r.SnackBodies);
        Assert.True(r.Store.Has(FeedbackOptionFetcher.DONTSHOWPREFIX + FeedbackRig.PlainId));
    }

    [Fact]
    public void The_comment_editor_counts_and_the_button_says_whether_a_comment_is_written()
    {
        using var r = new FeedbackRig(1f);
        var m = Shown(r, FeedbackRig.ScoredId);
        m.slider!.Click(4);
        Assert.Equal(GeneralFeedbackModal.WriteComment, m.commentButtonText!.Text);
        m.OpenComment();
        r.Gate.Ui.Seconds(0.7);
        var editor = r.Gate.Ui.Modals.UiStack.OfType<CommentModal>().Single();
        Assert.Equal("0/140", editor.counter!.Text);
        Assert.False(editor.submitButton!.Interactable);
        editor.input!.Text = "بازی خوبی بود";
        // The test calls the editor's count and end-of-edit handlers itself after setting the
        // text. The comment is 4 + 1 + 4 + 1 + 3 = 13 characters, spaces included.
        editor.Count(editor.input.Text);
        editor.EndEdit(editor.input.Text);
        Assert.Equal("13/140", editor.counter.Text);
        Assert.True(editor.submitButton.Interactable);
        editor.Submit();
        Assert.Equal(GeneralFeedbackModal.CommentWritten, m.commentButtonText.Text);
        Assert.Equal("بازی خوبی بود", m.vm!.Form.data.comment);
        // An empty comment counts as none, so the button returns to its first text.
        m.OnComment("");
        Assert.Equal(GeneralFeedbackModal.WriteComment, m.commentButtonText.Text);
    }
}
