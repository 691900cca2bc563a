/*
 * Checks what the friend guidance and onboarding recorders are told when a request card, a request
 * row, the phone screen or an accepted-request event is used, and which analytics events a card
 * sends. Tests build a PhoneRig, act through its UI driver, signal bus or a listener, then compare
 * the recorded calls in order. Tests that need the phone screen also call Build, while card tests
 * use only the HUD and factories the rig's constructor sets up. The analytics tests point the
 * process-wide EventTracker at a recording sink and clear it when done.
 */
using Game.Core;
using Game.Progression.Onboarding;
using Game.Screens.Phone;
using Game.Social;
using Game.Social.Phone;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Telemetry;
using static Game.Tests.Social.Phone.PhoneRig;

namespace Game.Tests.Social.Phone;

/// <summary>What the phone, its rows and its cards tell the first-time friend guidance, and when it takes over.</summary>
[Collection("phone-preferences")]
public sealed class FriendGuidanceTests
{
    /// <summary>
    /// Creates the card through the container's factory, so it gets the rig's scripted services,
    /// and steps the UI before the test acts on it. The id comes back in "start chat u-s" and the
    /// display name in the snack text.
    /// </summary>
    private static PopNotification Card(PhoneRig rig, int code)
    {
        var card = rig.Ui.Resolve<PopNotification.Factory>().Create(new Notifications.Data { id = "u-s", displayName = "سارا", code = code });
        rig.Ui.Step(2);
        return card;
    }

    /// <summary>
    /// Columns are the action, whether the guidance takes the chat over, then the expected guidance
    /// calls, onboarding calls and snacks. In "mark 112" the number is the integer value of the
    /// flag passed to MarkStepCompleted.
    /// </summary>
    public static TheoryData<string, bool, string[], string[], string[]> CardCases => new()
    {
        { "accept", false, ["accepted"], ["mark 112", "start chat u-s"], ["سارا با موفقیت به لیست دوستات اضافه شد!"] },
        { "accept", true, ["accepted"], ["mark 112", "start chat u-s"], [] },
        { "reject", false, ["rejected"], ["release"], [] },
        { "left alone", false, [], ["request received"], [] },
        { "closed", false, [], ["request received"], [] },
    };

    [Theory]
    [MemberData(nameof(CardCases))]
    public void A_request_card_tells_the_guidance_once_and_a_taken_over_accept_says_nothing(
        string action, bool takesOver, string[] guidance, string[] onboarding, string[] snacks)
    {
        using var rig = new PhoneRig(withGuidance: true);
        rig.Onboarding.TakesOverChat = takesOver;
        var card = Card(rig, Notifications.NewRequestCode);
        // "left alone" matches no case on purpose: the card stays untouched and has to go by
        // itself during the wait below.
        switch (action)
        {
            case "accept": rig.Ui.Driver.Start(card.AcceptAsync).GetAwaiter().GetResult(); break;
            case "reject": rig.Ui.Driver.Run(card.RejectRequest); break;
            case "closed": rig.Ui.Driver.Run(card.OnCloseClick); break;
        }
        // Read before time moves on, because the getter lists only the snacks that exist at that
        // moment.
        Assert.Equal(snacks, rig.Snacks);
        // Nine seconds must be enough for even an untouched card to be destroyed. An unanswered
        // request is reported as "request received" whether it ran out or was closed.
        rig.Ui.Seconds(9);
        Assert.True(card.IsDestroyed);
        Assert.Equal(guidance, rig.Guidance.Calls);
        Assert.Equal(onboarding, rig.Onboarding.Calls);
    }

    [Fact]
    public void An_accepted_card_never_starts_the_guidance()
    {
        using var rig = new PhoneRig(withGuidance: true);
        var card = Card(rig, Notifications.AcceptedCode);
        // Closing a new-request card would record "request received". The same close on a card
        // with the accepted code must record nothing, so the code decides.
        rig.Ui.Driver.Run(card.OnCloseClick);
        rig.Ui.Seconds(2);
        Assert.True(card.IsDestroyed);
        Assert.Empty(rig.Onboarding.Calls);
    }

    /// <summary>
    /// A null snack means that no snack is expected, because the guidance took the news over.
    /// </summary>
    [Theory]
    [InlineData(false, "دوست a با موفقیت به لیست دوستات اضافه شد!")]
    [InlineData(true, null)]
    public void A_request_row_marks_its_step_and_the_guidance_may_take_the_news_over(bool takesOver, string? snack)
    {
        using var rig = new PhoneRig(withGuidance: true).Build();
        rig.Onboarding.TakesOverChat = takesOver;
        rig.Repository.SetReceived(Record("a"), Record("b"));
        rig.Ui.Step();
        var row = rig.Phone.RequestRows.First(r => r.GetData()!.friendID == "a");
        rig.Ui.Driver.Start(row.AcceptAsync).GetAwaiter().GetResult();
        Assert.Equal(snack is null ? [] : [snack], rig.Snacks);
        // The row is looked up again by id, so the test does not depend on row order or on rows
        // surviving the accept.
        rig.Ui.Driver.Run(rig.Phone.RequestRows.First(r => r.GetData()!.friendID == "b").OnReject);
        Assert.Equal(["accepted", "rejected"], rig.Guidance.Calls);
        // A row marks 64 where a card marks 112. Accepting "a" starts the chat step, and rejecting
        // "b" only releases the tab lock.
        Assert.Equal(["mark 64", "start chat a", "release"], rig.Onboarding.Calls);
    }

    [Fact]
    public void The_phone_registers_its_targets_reports_the_requests_page_and_shows_the_list_while_guidance_runs()
    {
        using var rig = new PhoneRig(withGuidance: true).Build();
        rig.Repository.SetReceived(Record("a"));
        rig.Ui.Step();
        var registry = rig.Ui.Resolve<OnboardingTargetRegistry>();
        Assert.Equal("requests", registry.GetTarget(OnboardingTargetKey.PhoneFriendRequestsTab)!.GameObject.Name);
        Assert.Same(rig.Phone.RequestRows.Single().acceptButton!.GameObject, registry.GetTarget(OnboardingTargetKey.FriendRequestAcceptButton)!.GameObject);

        rig.Phone.OnFriendRequestsClick();
        rig.Ui.Seconds(0.5);
        // A frame away from X = 0 means the requests page has slid in; X = 0 is the friend list.
        Assert.NotEqual(0f, rig.Phone.frame!.Transform.LocalPosition.X);
        Assert.Equal(["requests"], rig.Guidance.Calls);

        // Not under way: the page stays where it was.
        rig.Bus.Fire(new GameEvents.Toolbar.OnPhoneOpen());
        Assert.Equal(UIManager.RequestsTitle, rig.Phone.title!.Text);
        rig.Onboarding.GuidanceActive = true;
        rig.Bus.Fire(new GameEvents.Toolbar.OnPhoneOpen());
        // No UI step runs between the signal and these checks, so the return to the list has to
        // happen at once and not as a slide.
        Assert.Equal(0f, rig.Phone.frame.Transform.LocalPosition.X);
        Assert.Equal(UIManager.FriendListTitle, rig.Phone.title.Text);
        Assert.False(rig.Phone.backButton!.ActiveSelf);
        // Both phone signals are reported, including the first one, which moved nothing.
        Assert.Equal(["requests tab", "phone opened", "phone opened"], rig.Onboarding.Calls);
    }

    [Fact]
    public void The_accept_target_is_the_row_enabled_last_and_a_closed_phone_lists_neither_target()
    {
        using var rig = new PhoneRig(withGuidance: true).Build();
        rig.Repository.SetReceived(Record("a"), Record("b"));
        rig.Ui.Step();
        var registry = rig.Ui.Resolve<OnboardingTargetRegistry>();
        var rows = rig.Phone.RequestRows;
        // Picks the row that is not the current target, which is the one enabled earlier.
        var first = rows.Single(r => r.acceptButton!.GameObject != registry.GetTarget(OnboardingTargetKey.FriendRequestAcceptButton)!.GameObject);
        rig.Ui.Driver.Run(() => first.GameObject.SetActive(false));
        // Disabling a row that is not the target must leave the other row's registration in place.
        Assert.NotNull(registry.GetTarget(OnboardingTargetKey.FriendRequestAcceptButton));
        // Enabling the row again makes it the latest, so the target moves to its button.
        rig.Ui.Driver.Run(() => first.GameObject.SetActive(true));
        Assert.Same(first.acceptButton!.GameObject, registry.GetTarget(OnboardingTargetKey.FriendRequestAcceptButton)!.GameObject);

        // Deactivating the phone object takes its rows with it, so both targets must disappear
        // from the registry.
        rig.Ui.Driver.Run(() => rig.Phone.GameObject.SetActive(false));
        Assert.Null(registry.GetTarget(OnboardingTargetKey.PhoneFriendRequestsTab));
        Assert.Null(registry.GetTarget(OnboardingTargetKey.FriendRequestAcceptButton));
        rig.Ui.Driver.Run(() => rig.Phone.GameObject.SetActive(true));
        Assert.NotNull(registry.GetTarget(OnboardingTargetKey.PhoneFriendRequestsTab));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void An_accepted_request_shows_its_card_unless_the_first_chat_guidance_takes_over(bool takesOver, int cards)
    {
        using var rig = new PhoneRig(withGuidance: true);
        rig.Onboarding.TakesOverChat = takesOver;
        // The listener gets no socket or bus, because the test calls its handler directly with a
        // raw frame.
        var listener = new FriendSocketListener(rig.Repository, null, null, new(rig.Ui.Resolve<IFriendCards>(), Guidance: rig.Onboarding), rig.Log.Core) { IsServer = false };
        rig.Ui.Driver.Run(() => listener.OnRequestAccepted("""{"data":{"friend_id":"b","display_name":"بابک"}}"""));
        rig.Ui.Step(2);
        var shown = rig.Hud.GetComponentsInChildren<PopNotification>(true);
        Assert.Equal(cards, shown.Length);
        Assert.All(shown, c => Assert.Equal(Notifications.AcceptedCode, c.Data.code));
        // The guidance is asked in both cases, and its answer alone decides whether the card is
        // shown.
        Assert.Equal(["start chat b"], rig.Onboarding.Calls);
    }

    [Theory]
    [InlineData(0, "امروز")]
    [InlineData(1, "دیروز")]
    [InlineData(2, "2 روز پیش")]
    [Trait(TestKit.TestClock.Trait, TestKit.TestClock.DateDependent)]
    public void A_notification_row_says_how_many_days_ago(int days, string expected)
    {
        using var rig = new PhoneRig(ownsStore: false);
        var now = rig.Ui.Driver.Time.GetLocalNow().DateTime;
        // The extra hour puts the date just past the full days: with days = 2 the row is 49 hours
        // old and must read as two days ago.
        var row = rig.Ui.Resolve<Notification.Factory>().Create(new Notifications.Data { displayName = "سارا", date = now.AddDays(-days).AddHours(-1) });
        rig.Ui.Step(2);
        Assert.Equal(expected, row.dateText!.Text);
        Assert.Equal("سارا به لیست دوستانت اضافه شد!", row.message!.Text);
    }
}

/// <summary>The request cards' select-content events, as the analytics service receives them.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class PopNotificationAnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so the sink starts empty every
    /// time.
    /// </summary>
    private readonly RecordingMobileAnalyticsSink _mobile = new();

    public PopNotificationAnalyticsTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);

    /// <summary>
    /// The tracker is process-wide, so it is cleared here to keep later tests from writing to this
    /// sink.
    /// </summary>
    public void Dispose() => EventTracker.Configure(null, null);

    /// <summary>
    /// An accept sends its event only when the repository answers Success; a full friend list sends
    /// none. The reject case does not use the scripted accept answer.
    /// </summary>
    [Theory]
    [InlineData(FriendOperationResult.Success, true, "friend_request_confirm")]
    [InlineData(FriendOperationResult.MyCapacityFull, true, null)]
    [InlineData(FriendOperationResult.Success, false, "friend_request_reject")]
    public void A_card_sends_its_event_for_a_done_accept_and_for_a_reject(FriendOperationResult answer, bool accept, string? content)
    {
        using var rig = new PhoneRig(ownsStore: false);
        rig.Repository.AcceptAnswer = answer;
        var card = rig.Ui.Resolve<PopNotification.Factory>().Create(new Notifications.Data { id = "u", code = Notifications.NewRequestCode });
        rig.Ui.Step(2);
        if (accept) rig.Ui.Driver.Start(card.AcceptAsync).GetAwaiter().GetResult();
        else rig.Ui.Driver.Run(card.RejectRequest);
        var events = _mobile.Calls.Where(c => c.Name == "select_content").ToArray();
        if (content is null)
        {
            Assert.Empty(events);
            return;
        }
        // Exactly one event is allowed, and its parameters are compared in order. The same value
        // must appear as both content and content_id.
        Assert.Equal(
            ["content_type=friend_request", "source_name=main_screen", "item_name=main_screen", "content=" + content, "content_id=" + content],
            Assert.Single(events).Parameters.Select(p => $"{p.Key}={p.Value}"));
    }
}
