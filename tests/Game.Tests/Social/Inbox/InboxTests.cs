/*
 * Runs the inbox feature end to end against a stub mail server, with the real repository, view
 * model and windows on a test clock. InboxRig builds that world: it signs the user in, loads the
 * remote config, resolves the feature and records the fetch statuses in Results. Tests seed mails
 * or arm server faults first, then call Start, because the first fetch happens there. Since
 * answers arrive through a frame loop, a test must pump or step the loop before it reads a result.
 * One test class covers fetching, urgent mail, the on/off switch and push frames; the other covers
 * cards, the HUD counter, claims and pictures.
 */
using Game.Social.Inbox;
using Game.Tests.RemoteConfig;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using R3;
using Tools.StubBackend;

namespace Game.Tests.Social.Inbox;

/// <summary>The inbox over the stub's mail routes, signed in as "u-mail", on the test clock.</summary>
public sealed class InboxRig : IDisposable
{
    public const string UserId = "u-mail";

    /// <summary>
    /// The order matters: the session header and the remote config are in place before the view
    /// model is resolved, and Results is subscribed before Start, so the first Fetching status is
    /// recorded too. Pass start: false when mails, faults or IsServer must be set before the first
    /// fetch.
    /// </summary>
    public InboxRig(bool start = true, float width = 1920, float height = 1080)
    {
        Gate = new GateFixture(width, height, TestKit.TestClock.New());
        Stub.Use<MailModule>();
        Stub.Use<ShopCatalogueModule>();
        Gate.Api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(UserId));
        Gate.Run(async () => Assert.True(await Gate.Ormund.RequestReFetchRemoteConfig()));
        Feature = Gate.Ui.Container.CreateSubContainer("inbox");
        Feature.Install<Game.Social.Inbox.Installer>();
        Repo = Feature.Resolve<InboxRepo>();
        Vm = Feature.Resolve<InboxVM>();
        Vm.IsServer = false;
        Vm.FetchResult.Subscribe(r => Results.Add(r.Status));
        if (start) Start();
    }

    public GateFixture Gate { get; }
    public StubServer Stub => Gate.Stub;
    public DiContainer Feature { get; }
    public InboxRepo Repo { get; }
    public InboxVM Vm { get; }
    public List<FetchStatus> Results { get; } = [];

    public void Start()
    {
        Vm.Initialize();
        Pump();
    }

    /// <summary>
    /// Waits until the inbox is idle. A null Running counts as idle, because null != false is true;
    /// only a fetch that exists and is unfinished holds the loop, along with calls still pending in
    /// the gate.
    /// </summary>
    public void Pump() => Gate.Pump(() => Repo.Running?.IsCompleted != false && Gate.Calls.Pending == 0);

    /// <summary>
    /// Stores a mail for the rig's user and returns the very object given to the store. Tests later
    /// read its "id", which is not set here, so keep passing the same instance. Without a value for
    /// at or meta, the matching key is left out altogether rather than sent as null.
    /// </summary>
    public JObject Mail(string subject, int priority = 0, string? at = null, bool seen = false, JArray? attachments = null, JObject? meta = null, bool claimed = false)
    {
        var mail = new JObject
        {
            ["subject"] = subject, ["body"] = "متن " + subject, ["priority"] = priority, ["is_seen"] = seen, ["is_claimed"] = claimed,
            ["attachments"] = attachments ?? new JArray(),
        };
        if (at is not null) mail["received_at"] = at;
        if (meta is not null) mail["metadata"] = meta;
        Stub.Store<MailStore>().Add(UserId, mail, Gate.Clock.GetUtcNow());
        return mail;
    }

    /// <summary>
    /// Gems come before coins, and the claim test checks the reward labels in that order.
    /// </summary>
    public static JArray Rewards(int gems, int coins) => [MailModule.Currency(gems, gems: true), MailModule.Currency(coins, gems: false)];

    public HUDIcon Icon()
    {
        var icon = Templates.Icon(Feature, Gate.Ui.Pages.Transform);
        Gate.Ui.Step();
        return icon;
    }

    /// <summary>
    /// Pumping after the first step lets the fetch begun by opening finish, so mails stored after
    /// Start are on the cards when this returns.
    /// </summary>
    public InboxModal Open()
    {
        var m = Feature.Resolve<InboxModal.Factory>().Create();
        Gate.Ui.Step();
        Pump();
        Gate.Ui.Seconds(1);
        return m;
    }

    /// <summary>
    /// Reading this advances the UI by one frame, so a click made just before has taken effect. A
    /// mail window that is already closing is skipped; the result is null when no other is found.
    /// </summary>
    public MailModal? OpenMail
    {
        get
        {
            Gate.Ui.Step();
            return Gate.Ui.Modals.UiStack.OfType<MailModal>().FirstOrDefault(m => !m.IsClosing);
        }
    }

    /// <summary>
    /// Each read advances two frames before looking at the snack stack, so a notice raised just
    /// before the read has time to appear.
    /// </summary>
    public IEnumerable<string> Notices
    {
        get
        {
            Gate.Ui.Step(2);
            return Gate.Ui.Snacks.UiStack.OfType<SnackWithButton>().Select(s => s.bodyText!.Text);
        }
    }

    /// <summary>Runs <paramref name="action"/> on the frame loop's thread, as a button's click runs.</summary>
    public void OnMain(Action action) => Gate.Run(() =>
    {
        action();
        return Task.CompletedTask;
    });

    /// <summary>
    /// Counts the "seen" posts that reached the server for one mail, which shows what was sent
    /// rather than what the client believes.
    /// </summary>
    public int Seen(string id) => Stub.Log.ForPath("api/user/mails/" + id + "/seen", "POST").Count;

    /// <summary>
    /// The gate goes last because the stub server and the UI used by the other two belong to it.
    /// </summary>
    public void Dispose()
    {
        Vm.Dispose();
        Repo.Dispose();
        Gate.Dispose();
    }
}

/// <summary>
/// Both test classes here name the same collection, so xUnit does not run them in parallel with
/// each other.
/// </summary>
[Collection(Telemetry.EventTrackerCollection.Name)]
public sealed class InboxServiceTests
{
    [Fact]
    public void A_fetch_asked_for_during_a_fetch_is_absorbed_by_it()
    {
        using var r = new InboxRig(start: false);
        // Holding the answer keeps the first fetch open, so the second request is certain to
        // arrive during it. The third comes after the release and makes a fetch of its own: three
        // requests, two GETs, four statuses.
        var list = r.Stub.Faults.Hold("GET", MailModule.Endpoint);
        r.Vm.RequestMailFetch();
        r.Vm.RequestMailFetch();
        list.Release();
        r.Pump();
        r.Vm.RequestMailFetch();
        r.Pump();
        Assert.Equal(2, r.Gate.Requests(MailModule.Endpoint));
        Assert.Equal([FetchStatus.Fetching, FetchStatus.Successful, FetchStatus.Fetching, FetchStatus.Successful], r.Results);
    }

    [Fact]
    public void Only_the_earliest_unseen_priority_two_mail_opens_by_itself_and_is_marked_seen()
    {
        using var r = new InboxRig(start: false);
        // Four mails separate the rules: 09:00 beats 10:00, an unreadable date does not win, and
        // the 08:00 mail is the earliest of all but has priority 1, so it must not open.
        var later = r.Mail("بعدی", priority: 2, at: "2026-03-01T10:00:00Z");
        var unreadable = r.Mail("بی‌تاریخ", priority: 2, at: "دیروز");
        var earlier = r.Mail("اولی", priority: 2, at: "2026-03-01T09:00:00Z");
        var normal = r.Mail("معمولی", priority: 1, at: "2026-03-01T08:00:00Z");
        r.Start();
        r.Gate.Ui.Seconds(1);
        Assert.Equal("اولی", r.Vm.UrgentModal!.mail.Subject);
        Assert.True(r.Vm.UrgentModal.mail.IsSeen);
        Assert.Null(r.Vm.UrgentModal.actions.onClose);
        // The seen mark is set locally at once, while its post reaches the server later, hence the
        // pump. The extra half second then gives a wrong post for another mail time to show up.
        r.Gate.Pump(() => r.Seen((string)earlier["id"]!) == 1);
        r.Gate.Ui.Seconds(0.5);
        Assert.Equal(0, r.Seen((string)later["id"]!) + r.Seen((string)unreadable["id"]!) + r.Seen((string)normal["id"]!));
        // The candidate list leaves out the mail already seen, though it is the oldest, and puts
        // the unreadable date after the readable one, though it was given first.
        Assert.Equal(["اولی", "بی‌تاریخ"], InboxVM.UrgentCandidates([
            new MailData { Subject = "بی‌تاریخ", Priority = 2, CreateTime = "x" },
            new MailData { Subject = "اولی", Priority = 2, CreateTime = "2026-01-01T00:00:00Z" },
            new MailData { Subject = "خوانده", Priority = 2, IsSeen = true, CreateTime = "2025-01-01T00:00:00Z" }]).Select(m => m.Subject));
    }

    [Fact]
    public void A_failed_first_fetch_ends_the_urgent_check_for_the_run()
    {
        using var r = new InboxRig(start: false);
        r.Mail("فوری", priority: 2);
        // The fault hits the first GET only. The second fetch succeeds with the same unseen
        // priority 2 mail in the store, yet nothing opens, so it is the first fetch that decides
        // the urgent check.
        r.Stub.Faults.Arm("GET", MailModule.Endpoint, StubFault.Status(500));
        r.Start();
        Assert.Equal([FetchStatus.Fetching, FetchStatus.Failed], r.Results);
        r.Vm.RequestMailFetch();
        r.Pump();
        Assert.Equal(FetchStatus.Successful, r.Results[^1]);
        Assert.Null(r.Vm.UrgentModal);
    }

    [Fact]
    public void The_switch_and_the_server_role_leave_the_inbox_idle()
    {
        using var r = new InboxRig(start: false);
        // The server role stops Initialize from fetching but does not change IsInboxActive, which
        // follows the remote config alone. That is why the switch still reads true here.
        r.Vm.IsServer = true;
        r.Vm.Initialize();
        r.Gate.Ui.Step(3);
        Assert.Equal(0, r.Gate.Requests(MailModule.Endpoint));
        Assert.True(r.Vm.IsInboxActive());
        // Missing or not a boolean: off, never an error at start.
        r.Gate.Store.Set(new JObject { ["InboxActive"] = "yes" });
        r.Gate.Run(async () => Assert.True(await r.Gate.Ormund.RequestReFetchRemoteConfig()));
        Assert.False(r.Vm.IsInboxActive());
        r.Gate.Store.Set(new JObject());
        r.Gate.Run(async () => Assert.True(await r.Gate.Ormund.RequestReFetchRemoteConfig()));
        Assert.False(r.Vm.IsInboxActive());
        var icon = r.Icon();
        Assert.False(icon.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The frame's data may be an object or a string that itself holds JSON, and both forms must be
    /// read. An expected -1 means that nothing is published; a count of 0 is a real value and is
    /// published.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":\"mail.new\",\"data\":\"{\\\"unseen_count\\\": 0}\"}", 0)]
    [InlineData("{\"event\":\"mail.new\",\"data\":{\"unseen_count\": 4}}", 4)]
    [InlineData("{\"event\":\"mail.new\"}", -1)]
    [InlineData("not json", -1)]
    public void A_new_mail_frame_publishes_its_count_or_nothing(string frame, int expected)
    {
        using var r = new InboxRig(start: false);
        var counts = new List<int>();
        using var _ = r.Vm.MailNotify.Subscribe(counts.Add);
        r.Vm.OnNewMail(frame);
        Assert.Equal(expected < 0 ? [] : [expected], counts);
    }
}

[Collection(Telemetry.EventTrackerCollection.Name)]
public sealed class InboxScreenTests
{
    [Fact]
    [Trait(TestKit.TestClock.Trait, TestKit.TestClock.DateDependent)]
    public void A_cards_date_is_told_on_the_device_clock_at_the_Iranian_offset()
    {
        using var r = new InboxRig(start: false);
        var now = r.Gate.Clock.GetUtcNow().UtcDateTime;
        // Ages are turned into UTC stamps relative to the test clock, so the 30 minutes, 30 hours
        // and 3 days hold whatever time that clock starts at.
        string Stamp(TimeSpan age) => (now - age).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        r.Mail("تازه", at: Stamp(TimeSpan.FromMinutes(30)));
        r.Mail("دیروزی", at: Stamp(TimeSpan.FromHours(30)));
        r.Mail("قدیمی", at: Stamp(TimeSpan.FromDays(3)));
        r.Start();
        var inbox = r.Open();
        string DateOf(string subject) => inbox.cards.Single(c => c.mail.Subject == subject).date!.Text;
        // The expected time is worked out separately: the UTC time of the mail plus the Iranian
        // offset, cut to hours and minutes.
        var fresh = (now - TimeSpan.FromMinutes(30) + Game.Core.Tools.DateTimeExtensions.IranOffset).ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((fresh, Game.Core.Tools.DateTimeExtensions.Yesterday), (DateOf("تازه"), DateOf("دیروزی")));
        Assert.Matches(@"^\d\d/\d\d/\d\d$", DateOf("قدیمی"));
    }

    [Fact]
    public void Opening_an_unseen_mail_lowers_the_hud_count_at_once_and_a_new_mail_animates_it()
    {
        // Two of the three mails are unseen, so the icon starts at 2 and falls to 1 as soon as one
        // is opened, without a pump in between.
        using var r = new InboxRig(start: false);
        r.Mail("یک");
        r.Mail("دو");
        r.Mail("سه", seen: true);
        var icon = r.Icon();
        r.Start();
        Assert.Equal(2, icon.unreadMailCount);
        var inbox = r.Open();
        Assert.Equal(3, inbox.cards.Count);
        r.OnMain(inbox.cards[0].OnClick);
        Assert.Equal(1, icon.unreadMailCount);
        Assert.Equal("1", icon.counterText!.Text);
        r.OpenMail!.OnCloseClicked();

        // A new mail while the inbox is open rebuilds the cards; the HUD shows the old count until its badge turns.
        // The frame comes on the loop, as the socket delivers it, and the refetch it starts is answered a moment late:
        // a fast loopback answer can complete the read at once, inside the frame's handler, and its count would
        // stand before the badge is read. Late, the answer comes back through the loop, in the pump below.
        var rebuilds = inbox.Rebuilds;
        r.Mail("چهار");
        var mails = r.Stub.Faults.Hold("GET", InboxRepo.MailsEndpoint);
        // The announced 2 agrees with the store: one mail left unseen plus the new one. The icon's
        // number field changes at once while its text still reads "1".
        r.OnMain(() => r.Vm.OnNewMail("{\"data\":{\"unseen_count\": 2}}"));
        Assert.Equal("1", icon.counterText.Text);
        Assert.Equal(2, icon.unreadMailCount);
        mails.Release();
        r.Pump();
        // One announcement leads to at least two rebuilds of the cards, so the check compares with
        // a count taken beforehand and leaves room for more.
        Assert.True(inbox.Rebuilds >= rebuilds + 2);
        Assert.Equal(4, inbox.cards.Count);
        r.Gate.Ui.Seconds(3.5);
        Assert.Equal("2", icon.counterText.Text);

        // Hidden, the icon ignores announcements.
        icon.GameObject.SetActive(false);
        // The announced 9 differs from the 2 already held, so a hidden icon that still listened
        // would be caught.
        r.OnMain(() => r.Vm.OnNewMail("{\"data\":{\"unseen_count\": 9}}"));
        Assert.Equal(2, icon.unreadMailCount);
    }

    [Fact]
    public void A_refused_claim_keeps_the_mail_and_an_accepted_one_closes_it_with_the_inbox()
    {
        // The rig starts with an empty inbox and both gifts are stored afterwards, so the cards
        // come from the fetch made on opening.
        using var r = new InboxRig();
        var gift = r.Mail("هدیه", attachments: InboxRig.Rewards(20, 300));
        r.Mail("دیگری", attachments: InboxRig.Rewards(5, 0));
        var inbox = r.Open();
        inbox.cards[0].OnClick();
        r.Gate.Ui.Seconds(1);
        var mail = r.OpenMail!;
        Assert.Equal(MailModal.ClaimLabel, mail.buttonLabel!.Text);
        Assert.Equal([Game.Shop.Data.Category.Gems, Game.Shop.Data.Category.Coins], mail.labels.Select(l => l.Shown));

        // Another mail's successful claim leaves this one open.
        r.OnMain(() => r.Vm.ClaimAttachable(inbox.cards[1].mail.ID));
        r.Gate.Pump(() => r.Vm.Claiming!.IsCompleted);
        Assert.False(mail.IsClosing);

        // The refusal is used up by the first tap. The notice appears, the window stays and the
        // button works again, so the second tap can go through and close both windows.
        r.Stub.Faults.Arm("POST", MailModule.ClaimEndpoint, StubFault.Status(409));
        // The button as each claim state left it: a fast answer can end the claim inside the press itself.
        var states = new List<(bool Claiming, bool Live)>();
        using (r.Vm.IsClaiming.Subscribe(c => states.Add((c, mail.actionButton!.Interactable))))
            r.Gate.Ui.Tap(mail.actionButton!);
        Assert.Contains((true, false), states);
        r.Gate.Pump(() => r.Vm.Claiming!.IsCompleted);
        Assert.Contains(MailModal.ClaimErrorText, r.Notices);
        Assert.False(mail.IsClosing);
        Assert.True(mail.actionButton!.Interactable);

        r.Gate.Ui.Tap(mail.actionButton);
        r.Gate.Pump(() => r.Vm.Claiming!.IsCompleted);
        Assert.True(mail.IsClosing);
        Assert.True(inbox.IsClosing);
        Assert.Contains(MailModal.ClaimSuccessText, r.Notices);
        // The last check reads the server's own record, so closing the windows is not taken as
        // proof that the claim was stored.
        Assert.True((bool)r.Stub.Store<MailStore>().Of(InboxRig.UserId).Single(m => (string?)m["id"] == (string?)gift["id"])["is_claimed"]!);
    }

    [Theory]
    [InlineData(false, "", "متوجه شدم")]
    [InlineData(false, "بزن بریم", "بزن بریم")]
    [InlineData(true, "", "متوجه شدم")]
    public void A_mail_with_nothing_to_claim_shows_its_label_and_closes(bool claimed, string label, string expected)
    {
        using var r = new InboxRig();
        r.Mail("نامه", claimed: claimed, attachments: claimed ? InboxRig.Rewards(10, 10) : null,
            meta: new JObject { ["button"] = label, ["image_url"] = "", ["link"] = "" });
        var inbox = r.Open();
        inbox.cards[0].OnClick();
        r.Gate.Ui.Seconds(1);
        var mail = r.OpenMail!;
        Assert.Equal(expected, mail.buttonLabel!.Text);
        // Only the third row has attachments, so it is the one that tests the claimed markers;
        // with no labels the check passes trivially.
        Assert.All(mail.labels, l => Assert.True(l.claimedMarker!.ActiveSelf));
        r.Gate.Ui.Tap(mail.actionButton!);
        Assert.True(mail.IsClosing);
        Assert.False(inbox.IsClosing);
        // The button only closes the window here: no claim request may have reached the server.
        Assert.Empty(r.Stub.Log.ForPath("api/user/mails/" + mail.mail.ID + "/claim"));
    }

    [Fact]
    public void A_picture_that_fails_again_during_a_claim_leaves_the_claim_button_dead()
    {
        using var r = new InboxRig();
        r.Mail("عکس‌دار", attachments: InboxRig.Rewards(5, 0), meta: new JObject { ["image_url"] = r.Stub.BaseUrl + "missing.png" });
        var inbox = r.Open();
        inbox.cards[0].OnClick();
        var mail = r.OpenMail!;
        // A second request is sent only after the first has failed, so two requests show that the
        // retry loop is running before the claim starts.
        r.Gate.Pump(() => mail.ImageRequests >= 2);
        var claim = r.Stub.Faults.Hold("POST", MailModule.ClaimEndpoint);
        r.Gate.Ui.Tap(mail.actionButton!);
        var asked = mail.ImageRequests;
        // Ends on two more picture requests or on an early end of the claim. The second condition
        // stops the pump from waiting in vain, and the next assertion then reports that case by
        // name.
        r.Gate.Pump(() => mail.ImageRequests >= asked + 2 || r.Vm.Claiming!.IsCompleted);
        Assert.False(r.Vm.Claiming!.IsCompleted, "the claim ended before the picture failed twice more");
        Assert.False(mail.actionButton!.Interactable);
        claim.Release();
        r.Gate.Pump(() => r.Vm.Claiming!.IsCompleted);
        Assert.True(mail.IsClosing);
    }

    [Fact]
    public void A_failing_image_is_asked_again_until_the_mail_closes_and_a_mail_without_metadata_opens_plainly()
    {
        using var r = new InboxRig();
        r.Mail("عکس‌دار", meta: new JObject { ["image_url"] = r.Stub.BaseUrl + "missing.png" });
        // Added straight to the store because the Mail helper also writes priority, flags and an
        // attachment list, and this mail must have none of them.
        r.Stub.Store<MailStore>().Add(InboxRig.UserId, new JObject { ["subject"] = "ساده", ["body"] = "" }, r.Gate.Clock.GetUtcNow());
        var inbox = r.Open();
        inbox.cards[0].OnClick();
        var mail = r.OpenMail!;
        r.Gate.Pump(() => mail.ImageRequests >= 3);
        Assert.True(mail.actionButton!.Interactable);
        mail.OnCloseClicked();
        var asked = mail.ImageRequests;
        r.Gate.Ui.Seconds(1);
        r.Pump();
        // One request may already be on its way when the window closes, so one more is allowed.
        // After that the server's log must stop growing.
        Assert.InRange(mail.ImageRequests, asked, asked + 1);
        // The path is counted with and without its leading slash, so the total does not depend on
        // which form the log keeps.
        var total = r.Stub.Log.ForPath("/missing.png").Count + r.Stub.Log.ForPath("missing.png").Count;
        r.Gate.Ui.Seconds(1);
        Assert.Equal(total, r.Stub.Log.ForPath("/missing.png").Count + r.Stub.Log.ForPath("missing.png").Count);

        inbox.cards[1].OnClick();
        r.Gate.Ui.Seconds(1);
        var plain = r.OpenMail!;
        Assert.Equal(MailModal.DefaultLabel, plain.buttonLabel!.Text);
        Assert.False(plain.imageArea!.ActiveSelf);
    }
}
