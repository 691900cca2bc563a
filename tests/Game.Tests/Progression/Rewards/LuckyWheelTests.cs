/*
 * Checks the lucky wheel window from opening to taking the prize, with the stub playing the
 * server. The constructor fixes the server's date, and Open then synchronises the clock, starts
 * the claim-day service and shows the window, so each test begins from a known state. Tests script
 * a draw or arm a fault, press the button through Tap or SpinAndAnswer, and advance the clock to
 * follow the turn. The stored claim day links the parts: a spin writes it, and reopening the
 * window reads it back. The event tracker is static, so it is set for each test and cleared in
 * Dispose.
 */
using System.Numerics;
using Game.Backend.Rest;
using Game.Core.DataStore;
using Game.Progression.Rewards;
using Game.Shop;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Content;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;
using Platform.Core.Prefs;
using Platform.Engine.Mathematics;
using Platform.UI.Graphics;
using TestKit;
using Tools.StubBackend;
using State = Game.Progression.Rewards.Spinner.State;

namespace Game.Tests.Progression.Rewards;

/// <summary>The content pack for the wheel's icons; the analytics facade is process-wide, so one test at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LuckyWheelCollection : ICollectionFixture<DefaultPackHost>
{
    /// <summary>
    /// Shared by the test classes that need this pack. Classes in one collection do not run in
    /// parallel with each other, which the static event tracker requires.
    /// </summary>
    public const string Name = "lucky wheel";
}

/// <summary>The wheel window against the stub's wheel routes, on the test clock, with the server clock from the stub's "api/time".</summary>
[Collection(LuckyWheelCollection.Name)]
public sealed class LuckyWheelTests : IDisposable
{
    /// <summary>
    /// The first of March 2026 is day 60 of its year (31 + 28 + 1), the number the claim-day checks
    /// compare with.
    /// </summary>
    private static readonly DateTime Today = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly RewardRig _rig;
    private readonly string _prefs = Directory.CreateTempSubdirectory("wheel-prefs-").FullName;
    private readonly TimeModule _time;
    private readonly RecordingMobileAnalyticsSink _mobile = new();

    public LuckyWheelTests(DefaultPackHost pack)
    {
        _rig = new RewardRig(pack);
        _rig.Stub.Use<LuckyWheelModule>();
        _rig.Stub.Use<ShopCatalogueModule>();
        // The stub's clock is set before any test synchronises, so the time module takes over this
        // date and not the machine's.
        _rig.Stub.Store<RemoteConfigStore>().UtcNow = Today;
        // A real preferences file in a temp folder of its own, so a claim day stored by one test
        // cannot reach another.
        Store = new PreferenceDataStore(new Preferences(Path.Combine(_prefs, Preferences.DefaultFileName)));
        _time = new TimeModule(_rig.Gate.Api, (Platform.Core.Frame.IFrameLoop)_rig.Ui.Driver.Loop);
        var c = _rig.Ui.Container;
        c.BindFactory<Color, PreviewData, int, RewardCard, RewardCard.Factory>().FromMethod(LuckyWheelViews.Card);
        // Events sent through the static tracker land in _mobile, where SelectContents reads them.
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);
    }

    public void Dispose()
    {
        // Cleared first, so that nothing sent while the rest shuts down reaches this test's sink.
        EventTracker.Configure(null, null);
        _time.Dispose();
        _rig.Dispose();
        try { Directory.Delete(_prefs, true); } catch (IOException) { }
    }

    private PreferenceDataStore Store { get; }

    private LuckyWheelStore Wheel => _rig.Stub.Store<LuckyWheelStore>();

    /// <summary>
    /// Null until Open has run, because the service can be given a synchronised or an
    /// unsynchronised clock.
    /// </summary>
    private ClaimChecker? _claims;

    /// <summary>The window over the claim-day service (the clock synchronised unless told), shown and with its slices in.</summary>
    private Spinner Open(bool synchronised = true, Color[]? colors = null, bool expectSlices = true)
    {
        // The clock is synchronised before the claim service starts. Passing false skips this and
        // leaves the service without a server time.
        if (synchronised) _rig.Run(_time.InitializeAsync);
        _claims = new ClaimChecker(Store, _time, _rig.Log.Core);
        _claims.Initialize();
        // Bound before the window is built, so that the window can be given this very service.
        _rig.Ui.Container.BindInstance(_claims);
        var s = LuckyWheelViews.Window(_rig.Ui.Container);
        // The colours go in while the window is still inactive, because activating it starts the
        // fetch from which the slices are made.
        if (colors is not null) s.colors = colors;
        _rig.Ui.Driver.Run(() => s.GameObject.SetActive(true));
        _rig.Settle(() => s.Fetch is { IsCompleted: true });
        _rig.Ui.Step();
        // A test whose fetch fails must pass expectSlices: false, since no card would ever appear
        // and this wait would end in a timeout.
        if (expectSlices) _rig.Settle(() => s.Cards.Count > 0 && s.Cards.All(c => c.Loading is { IsCompleted: true }));
        return s;
    }

    private void Reopen(Spinner s)
    {
        // Off and on within one driver call, so the window goes through its opening again while
        // keeping the cards and state it holds.
        _rig.Ui.Driver.Run(() =>
        {
            s.GameObject.SetActive(false);
            s.GameObject.SetActive(true);
        });
        _rig.Ui.Step();
    }

    /// <summary>A click as the frame loop delivers it.</summary>
    private void Click(Spinner s) => _rig.Ui.Tap(s.spinButton!);

    private void Tap(Spinner s)
    {
        Click(s);
        _rig.Ui.Step();
    }

    /// <summary>
    /// The spin's press, then its answer: held until the press's frames have run, so it is always handled on frames of
    /// no length and the turn starts at the same clock however fast the stub answers.
    /// </summary>
    private void SpinAndAnswer(Spinner s)
    {
        // The hold is placed before the press so that the request cannot slip past it, and
        // released before the wait, which could not end otherwise.
        var answer = _rig.Stub.Faults.Hold("POST", LuckyWheelModule.RotateEndpoint);
        Tap(s);
        answer.Release();
        _rig.Settle(() => s.SpinTask is { IsCompleted: true });
    }

    /// <summary>
    /// Brings an angle into 0 to 360. The remainder keeps the sign in C#, so -945 gives -225 first,
    /// and adding 360 gives 135.
    /// </summary>
    private static float Angle(float degrees) => ((degrees % 360) + 360) % 360;

    private static void SameAngle(float expected, float actual, float tolerance = 0.05f)
    {
        // Measures the shorter way round the circle: 359.98 and 0.01 are 359.97 apart one way but
        // 0.03 the other, which is within the default tolerance.
        var d = Math.Abs(Angle(expected) - Angle(actual));
        Assert.True(Math.Min(d, 360 - d) <= tolerance, $"expected {expected} degrees, was {actual}");
    }

    /// <summary>
    /// The select-content events in the order sent, reduced to the three parameters that the tests
    /// compare.
    /// </summary>
    private IReadOnlyList<(string Type, string Item, string Id)> SelectContents =>
        _mobile.Calls.Where(c => c.Name == AnalyticsPredefinedNames.EventSelectContent)
            .Select(c => ((string)c.Parameters["content_type"], (string)c.Parameters["item_id"], (string)c.Parameters["content_id"])).ToArray();

    [Fact]
    public void Eight_slices_stand_every_45_degrees_each_an_eighth_of_the_wheel_in_the_colours_in_turn()
    {
        Color[] colors = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)];
        var s = Open(colors: colors);
        Assert.Equal(8, s.Cards.Count);
        Assert.True(s.contents!.ActiveSelf);
        Assert.False(s.loading!.ActiveSelf);
        for (var i = 0; i < 8; i++)
        {
            var card = s.Cards[i];
            // Slices follow each other in the negative direction, 45 degrees apart, so card 3
            // stands at -135. The coloured wedge is turned by half a slice, 22.5 degrees, against
            // its card.
            SameAngle(-45 * i, card.Transform.LocalEulerZ);
            Assert.Equal(1f / 8, card.slice!.FillAmount, 4);
            SameAngle(22.5f, card.slice.Transform.LocalEulerZ);
            // With three colours for eight slices the sequence wraps: slices 0, 3 and 6 share the
            // first colour.
            Assert.Equal(colors[i % 3], card.slice.Color);
            // Catalogue icons need a renderer to become UI pictures; the packages' built-in ones do not.
            if (card.previewData.category is Game.Shop.Data.Category.Coins or Game.Shop.Data.Category.Gems) Assert.NotNull(card.icon!.Sprite);
        }
        Assert.Equal("۱۰۰ سکه", s.Cards[0].amountText!.Text);
        Assert.Equal("گرگ", s.Cards[2].amountText!.Text);
        Assert.Equal(State.Spin, s.Current);
    }

    [Fact]
    public void A_prize_at_index_3_turns_the_wheel_minus_945_degrees_in_five_seconds_then_taking_it_tells_the_wallet_and_closes()
    {
        var s = Open();
        // The draw names a slice by its index in the stub's list, and must be scripted before the
        // spin asks for it.
        Wheel.Script(new LuckyWheelStore.Draw(3));
        SpinAndAnswer(s);
        var post = Assert.Single(_rig.Requests(LuckyWheelModule.RotateEndpoint, "POST"));
        Assert.Equal("\"\"", post.Body);
        Assert.Equal([(Spinner.ContentType, Spinner.SpinContent, Spinner.SpinContent)], SelectContents);
        // Slice 3 stands at -135, so the wheel has to turn +135 to bring it to the top; three full
        // turns the other way make that 135 - 1080 = -945.
        Assert.Equal(-945f, s.TurnBy);
        Assert.False(s.closeButton!.GameObject.ActiveSelf);
        Assert.False(s.spinButton!.Interactable);

        _rig.Seconds(2.5);
        // Cubic ease-out: seven eighths of the turn are done half way.
        SameAngle(-945f * 0.875f, s.parent!.LocalEulerZ, 2f);
        Assert.False(s.spinButton.Interactable);
        // Together with the 2.5 seconds above this reaches 4.95, just short of the five-second
        // turn. The next 0.1 carries it past the end.
        _rig.Seconds(2.45);
        Assert.NotEqual(State.TakePrize, s.Current);
        _rig.Seconds(0.1);
        Assert.Equal(State.TakePrize, s.Current);
        SameAngle(135, s.parent.LocalEulerZ);
        Assert.Equal(Spinner.ClaimText, s.buttonText!.Text);
        Assert.Equal(Spinner.ClaimDescription, s.description!.Text);
        Assert.Same(s.claimSprite, ((Image)s.spinButton.TargetGraphic!).Sprite);
        Assert.Empty(_rig.Log.Errors);
        Assert.Equal(Today.DayOfYear, Store.Get<int>(ClaimChecker.ClaimDay));

        Tap(s);
        Assert.Equal(1, _rig.WalletUpdates);
        Assert.False(s.GameObject.ActiveSelf);
        // The player starts with 2000 coins and the prize on slice 3 is worth 250.
        Assert.Equal(2000 + 250, (int)_rig.Stub.Store<ShopCatalogueStore>().Player(RewardRig.User).Wallet["Coins"]!);
    }

    /// <summary>
    /// Each row holds a label, the way to make the spin fail, and the state and text expected
    /// afterwards. A conflict answer means today's spin is used up, while a server error or a
    /// dropped connection can be tried again.
    /// </summary>
    public static TheoryData<string, Action<RewardRig>, State, string> Answers => new()
    {
        { "409", r => r.Stub.Store<LuckyWheelStore>().SetSpun(RewardRig.User, DateOnly.FromDateTime(Today)), State.ComeBackTomorrow, Spinner.ComeBackDescription },
        { "500", r => r.Stub.Faults.Arm("POST", LuckyWheelModule.RotateEndpoint, StubFault.Status(500)), State.Retry, Spinner.ErrorDescription },
        { "no answer", r => r.Stub.Faults.Arm("POST", LuckyWheelModule.RotateEndpoint, StubFault.Close), State.Retry, Spinner.ErrorDescription },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_refused_or_failed_spin_shows_come_back_tomorrow_or_retry(string _, Action<RewardRig> arrange, State state, string description)
    {
        var s = Open();
        // Arranged after opening, so the window is ready to spin and learns of the trouble only
        // from the answer.
        arrange(_rig);
        SpinAndAnswer(s);
        Assert.Equal(state, s.Current);
        Assert.Equal(description, s.description!.Text);
        Assert.Null(s.Turn);
        if (state == State.ComeBackTomorrow)
        {
            Assert.Equal(Today.DayOfYear, Store.Get<int>(ClaimChecker.ClaimDay));
            Assert.False(s.spinButton!.Interactable);
            // The refusal stored today's number, so the reopened window shows the same state from
            // the stored day.
            Reopen(s);
            Assert.Equal(State.ComeBackTomorrow, s.Current);
            return;
        }
        Assert.Equal(Spinner.RetryText, s.buttonText!.Text);
        Assert.True(s.spinButton!.Interactable);
        // A failure must not store the day, or the player would lose the spin without having had
        // an answer.
        Assert.False(Store.Has(ClaimChecker.ClaimDay));
        // Retry runs the opening routine again.
        Tap(s);
        Assert.Equal(State.Spin, s.Current);
    }

    [Fact]
    public void A_duplicate_prize_turns_to_its_slice_and_taking_it_shows_the_snack_without_a_wallet_message()
    {
        var s = Open();
        Wheel.Script(new LuckyWheelStore.Draw(2, Duplicate: true));
        SpinAndAnswer(s);
        // Slice 2 needs +90 to come to the top, and three full turns back make it 90 - 1080 =
        // -990, which ends at 90.
        Assert.Equal(90f - 1080f, s.TurnBy);
        _rig.Seconds(5.1);
        Assert.Equal(State.TakePrize, s.Current);
        SameAngle(90, s.parent!.LocalEulerZ);
        Tap(s);
        // A duplicate gives nothing to the wallet, so no wallet message is counted and a snack
        // tells the player instead.
        Assert.Equal(0, _rig.WalletUpdates);
        Assert.False(s.GameObject.ActiveSelf);
        var snack = Assert.Single(_rig.Ui.World.FindObjectsOfType<SnackWithText>());
        Assert.Equal(Spinner.DuplicateSnack, snack.bodyText!.Text);
    }

    [Fact]
    public void A_prize_on_no_slice_stores_the_day_and_leaves_the_wheel_and_the_spin_state()
    {
        var s = Open();
        var other = JArray.Parse(LuckyWheelStore.DefaultSlices);
        other[0]!["grantable"]!["item"]!["amount"] = 77;
        // The stub's list is swapped after the window has built its cards. Draw 0 now answers with
        // an amount of 77, which none of the shown slices has, so there is no slice to turn to.
        Wheel.Slices = other;
        Wheel.Script(new LuckyWheelStore.Draw(0));
        SpinAndAnswer(s);
        Assert.Null(s.Turn);
        Assert.Equal(State.Spin, s.Current);
        Assert.True(s.closeButton!.GameObject.ActiveSelf);
        SameAngle(0, s.parent!.LocalEulerZ);
        // The server has counted the spin even though nothing turned, so the day is still stored.
        Assert.Equal(Today.DayOfYear, Store.Get<int>(ClaimChecker.ClaimDay));
    }

    [Fact]
    public void Two_taps_in_one_go_send_one_spin()
    {
        var s = Open();
        Wheel.Script(new LuckyWheelStore.Draw(1));
        _rig.Settle(() => s.spinButton!.Interactable);
        // Two presses in one frame, then one more a frame later: the first spin may already have turned the button off.
        s.spinButton!.DoubleTap(() => _rig.Ui.Step());
        _rig.Ui.Step();
        s.spinButton!.TapOver(() => _rig.Ui.Step());
        _rig.Settle(() => s.SpinTask is { IsCompleted: true });
        _rig.Ui.Step();
        // Three presses were made, and just one request may leave, since each one would use up a
        // daily spin.
        Assert.Single(_rig.Requests(LuckyWheelModule.RotateEndpoint, "POST"));
    }

    [Fact]
    public void Without_the_server_clock_the_window_stays_connecting_with_the_button_off()
    {
        // The slices still arrive without the server clock, so Open can wait for them; only the
        // claim check is held back.
        var s = Open(synchronised: false);
        Assert.Equal(State.Connecting, s.Current);
        Assert.Equal(Spinner.ConnectingDescription, s.description!.Text);
        Assert.False(s.spinButton!.Interactable);
        Assert.Equal(0.5f, s.buttonText!.Color.A, 3);
    }

    [Fact]
    public void A_stored_claim_day_equal_to_todays_day_of_the_year_shows_come_back_tomorrow_even_from_last_year()
    {
        // Stored on the same day number a year ago: it counts as today.
        Store.Set(ClaimChecker.ClaimDay, new DateTime(2025, 3, 1).DayOfYear);
        var s = Open();
        // Only the day number is compared, without the year. The first of March is day 60 in both
        // 2025 and 2026; in a leap year it would be 61 and would not match.
        Assert.Equal(Today.DayOfYear, _claims!.claimDay);
        Assert.Equal(State.ComeBackTomorrow, s.Current);
        Assert.Equal(Spinner.ComeBackDescription, s.description!.Text);
        Assert.False(s.spinButton!.Interactable);
    }

    [Fact]
    public void A_failed_first_fetch_keeps_the_loading_look_and_is_not_asked_again()
    {
        // Armed before opening, because the window fetches its slices as soon as it is shown.
        _rig.Stub.Faults.Arm("GET", LuckyWheelModule.Endpoint, StubFault.Status(500));
        var s = Open(expectSlices: false);
        Assert.Empty(s.Cards);
        Assert.True(s.loading!.ActiveSelf);
        Assert.False(s.contents!.ActiveSelf);
        Reopen(s);
        // Waiting until no call is pending gives a second fetch, if reopening had started one, the
        // time to reach the stub's log before the count.
        _rig.Settle(() => _rig.Gate.Calls.Pending == 0);
        Assert.Single(_rig.Requests(LuckyWheelModule.Endpoint, "GET"));
    }
}
