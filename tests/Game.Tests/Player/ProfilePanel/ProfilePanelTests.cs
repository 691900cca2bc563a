/*
 * Exercises the profile modal from opening to editing, with the portrait on the HUD and the small
 * text helpers around it. The fixture adds the profile bindings to the settings fixture, whose
 * stub backend, UI driver and analytics doubles the tests share. A typical test merges a profile
 * into the stub store, has the client read the account again if the profile is its own, opens the
 * panel and waits for the fetch. It then reads the view's objects, or presses the panel's handlers
 * inside Act and lets time pass before checking snacks, events and requests.
 */
using System.Globalization;
using Game.Player.Mute;
using Game.Auth;
using Game.Minigames.Framework;
using Game.Player;
using Game.Player.ProfilePanel;
using Game.Screens.Profile;
using Game.Shop;
using Game.Tests.Auth;
using Game.Tests.UI;
using Game.Tests.UI.Settings;
using Newtonsoft.Json.Linq;
using Platform.Engine.Scene;
using Platform.UI.Graphics;
using R3;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Player.ProfilePanel;

/// <summary>
/// The profile modal over the stub: the settings fixture (real login, profile repository and analytics) with the
/// ban lookup and the profile modal bound as the "Game" scene binds them.
/// </summary>
public sealed class ProfileFixture : IDisposable
{
    public SettingsFixture S { get; } = new();
    /// <summary>
    /// Stands in for the subscription backend; setting Active is how a test turns VIP on.
    /// </summary>
    public FakeSubscriptionRepository Subscription { get; } = new();

    /// <summary>Makes a VIP package of <paramref name="rarity"/> the active subscription.</summary>
    public void Subscribe(Rarity rarity, DateTime? expiresUtc) => Subscription.Active = new ServerData.AssetResource
    {
        id = "sub-1",
        grantable = new Grantable { item = new SubscriptionShopItem { rarity = rarity, name = "vip" } },
        expiredAt = expiresUtc,
    };

    public ProfileFixture()
    {
        var c = S.Ui.Container;
        // One object under two types: bound as itself and as the repository interface, so what a
        // test sets through Subscribe is what the panel reads.
        c.BindInstance(Subscription);
        c.BindInstance<ISubscriptionRepository>(Subscription);
        c.Install<Game.Player.ProfileInstaller>();
        c.Bind<Game.Telemetry.Behaviour.NewUserLimitationEventHelper>().AsSingle();
        // Goes in last and registers the selector's factory, which Open resolves to create panels.
        c.Install(new GameSelector.Installer(ProfileViews.Selector));
    }

    public SignUpFixture F => S.F;

    /// <summary>
    /// Exists in every fixture but takes part only after WithMute binds it, so panels in the other
    /// tests run without a mute service.
    /// </summary>
    public Game.Player.Mute.PlayerMuteService Mutes { get; } = new();

    /// <summary>Binds the player mute, which the panel uses when present.</summary>
    public void WithMute()
    {
        var c = S.Ui.Container;
        // Binds the fixture's own service, so a test can mute a player directly and watch the
        // panel react. The mute test calls this before it opens its first panel.
        c.BindInstance<Game.Player.Mute.IPlayerMuteService>(Mutes);
        c.Bind<Game.Chat.Mute.PlayerMuteEventHelper>().AsSingle();
        c.Bind<Game.Chat.Mute.PlayerMuteFlow>().AsSingle();
    }

    /// <summary>
    /// Opens a panel and returns when its data is on screen. An empty userId means the player's own
    /// profile.
    /// </summary>
    public Selector Open(string userId, OpenPanelOption option = OpenPanelOption.Default, ProfileOpenSource source = ProfileOpenSource.World)
    {
        Selector? selector = null;
        F.Act(() => selector = S.Ui.Container.Resolve<Selector.Factory>().Create(userId, option, source));
        // The panel starts its fetch a little after creation, so Fetch is read after this pause.
        // The later 0.8 seconds give what follows the fetch time to settle.
        F.Seconds(0.2);
        var manager = Manager(selector!);
        F.Await(manager.Fetch);
        F.Seconds(0.8);
        return selector!;
    }

    public static ProfileManager Manager(Selector s) => s.GameObject.GetComponent<ProfileManager>()!;
    public static ProfileUIManager View(Selector s) => s.GameObject.GetComponent<ProfileUIManager>()!;
    public static BioManager Bio(Selector s) => s.GameObject.GetComponent<BioManager>()!;

    public string NewPlayer(JObject profile)
    {
        // A random id of "u-" and eight hex digits keeps players made in one store apart.
        var id = "u-" + Guid.NewGuid().ToString("N")[..8];
        F.Stub.Store<ProfileStore>().Merge(id, profile);
        return id;
    }

    /// <summary>
    /// The query is deferred: each use scans the scene again, so a stored reference shows later
    /// snacks too. Destroyed snacks are left out, and one without data counts as an empty text.
    /// </summary>
    public IEnumerable<string> SnackBodies => S.Ui.World.FindObjectsOfType<Game.UI.Snacks.SnackWithText>(includeInactive: true)
        .Where(t => !t.IsDestroyed).Select(t => t.snackData?.Body ?? "");

    public void Dispose()
    {
        // The mute service goes before the settings fixture, which takes the container and stub
        // down with it.
        Mutes.Dispose();
        S.Dispose();
    }
}

[Collection(SignUpCollection.Name)]
public sealed class ProfilePanelTests
{
    static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    /// <summary>
    /// Writes six fractional digits and a Z that is copied as plain text, not computed from the
    /// value. The argument must therefore already be UTC.
    /// </summary>
    static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-ddTHH:mm:ss.ffffffZ", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each named source has its own event text. A value outside the enum, here 42, falls back to
    /// its digits instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(ProfileOpenSource.World, "world")]
    [InlineData(ProfileOpenSource.FriendsList, "friends_list")]
    [InlineData(ProfileOpenSource.FriendRequest, "friend_request")]
    [InlineData(ProfileOpenSource.PrivateChat, "private_chat")]
    [InlineData(ProfileOpenSource.Referral, "referral")]
    [InlineData(ProfileOpenSource.HUD, "hud")]
    [InlineData(ProfileOpenSource.Achievement, "achievement")]
    [InlineData((ProfileOpenSource)42, "42")]
    public void The_open_source_event_text(ProfileOpenSource source, string text) => Assert.Equal(text, source.ToEventString());

    [Fact]
    public void Text_snack_texts_and_an_unknown_type()
    {
        // The five texts are listed in the order of the enum values 0 to 4, so reordering the enum
        // breaks this check.
        Assert.Equal(
            ["تغییرات ثبت شد", "تغییرات لغو شد", "هنوز تغیراتت بیوگرافیت رو ثبت نکردی!", "گزارشت با موفقیت ارسال شد! از همکاریت ممنونیم.", "تغییرات ثبت نشد، دوباره تلاش کن"],
            Enumerable.Range(0, 5).Select(i => ((TextSnackType)i).ToText()));
        // 9 lies outside the enum. Unlike an unknown open source, it throws, and names the
        // argument at fault.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ((TextSnackType)9).ToText());
        Assert.Equal("type", e.ParamName);
        Assert.Contains("Unknown TextSnackType value", e.Message);
    }

    [Fact]
    public void Persian_dates_join_month_and_expiry_in_reading_order()
    {
        // 11 August 2024 is 21 Mordad 1403.
        Assert.Equal("مرداد 1403", ProfileDates.JoinMonth(new DateTime(2024, 8, 11, 12, 0, 0)));
        // The time stands before the date, and the month is the two-digit number of Mordad, the
        // fifth month, not its name.
        Assert.Equal("14:05 - 1403/05/21", ProfileDates.Expiry(new DateTime(2024, 8, 11, 14, 5, 0)));
    }

    [Fact]
    public void Own_profile_of_a_subscriber_shows_the_owner_rows_the_vip_style_and_the_expiry()
    {
        using var p = new ProfileFixture();
        var f = p.F;
        using var screen = new HeadlessScreen(1920, 1080);
        screen.Use(p.S.Ui.UI);
        f.Stub.Store<ProfileStore>().Merge(f.UserId, new JObject
        {
            ["name"] = "آرمان ۱۴۰۳",
            ["username"] = "arman_1403",
            ["verified_at"] = "2024-08-11T10:00:00.000000Z",
            ["created_at"] = "2024-08-11T10:00:00.000000Z",
            ["bio"] = "سلام! من عاشق پارکم و هر روز عصر اینجام.",
        });
        // The client read its account before the merge above, so it has to read it again, or the
        // panel would show the old profile.
        f.Gate.Run(async () => { await f.Profiles.GetAccount(); });
        p.Subscribe(Rarity.Common, new DateTime(2026, 3, 1, 10, 35, 0, DateTimeKind.Utc));

        var selector = p.Open("", source: ProfileOpenSource.HUD);
        var view = ProfileFixture.View(selector);
        p.S.Ui.UI.UpdateCanvases();
        screen.Shoot(p.S.Ui.UI, Shot("profile-own-vip.png"));

        Assert.True(view.buttonsForOwner!.ActiveSelf);
        Assert.False(view.buttonsForOthers!.ActiveSelf);
        Assert.True(view.bioForOwner!.ActiveSelf);
        // The owner can neither mute nor report himself. For the report button a missing object
        // passes as well as a hidden one.
        Assert.False(view.muteButton!.GameObject.ActiveSelf);
        Assert.False(view.reportButton?.GameObject.ActiveSelf ?? false);
        Assert.Equal("مرداد 1403", view.createdAtText!.Text);
        Assert.Equal(ProfileUIManager.VipBadgeText, view.vipBadgeText!.Text);
        Assert.True(view.vipBorder!.ActiveSelf);
        Assert.True(view.subscriptionExpireDateRow!.ActiveSelf);
        // The expiry is shown in local time, so hour, minute and day are left open. 1 March 2026
        // is 10 Esfand 1404, and no time zone can move that out of month 12.
        Assert.Matches(@"^\d\d:\d\d - 1404/12/\d\d$", view.subscriptionExpireDateText!.Text);
        Assert.False(view.notRegisteredMark!.ActiveSelf);
        // No achievement service: the points are hidden rather than shown as 0.
        Assert.False(view.achievementPointRow!.ActiveSelf);
        // An empty text leaves the full allowance of 160 characters.
        Assert.Equal("160", (BioManager.Remaining(new string('x', 0))).ToString(CultureInfo.InvariantCulture));
        // Opening one's own profile is reported as a button selection. The profile-view event must
        // stay out, since it belongs to visits to other players.
        Assert.Contains(p.S.SelectContents, e => (string)e["content_type"] == "btn_profile" && (string)e["content_id"] == "player");
        Assert.DoesNotContain(f.Funnel.CallsOf("capture"), e => e.Name == ProfileManager.ProfileViewEvent);
        Assert.All(selector.GameObject.GetComponentsInChildren<Label>(), l => Assert.True(l.MissingGlyphs == 0, l.GameObject.Name + ": " + l.Text));
    }

    [Fact]
    public void Another_players_profile_as_a_guest_with_a_ban_and_a_markup_bio()
    {
        using var p = new ProfileFixture();
        var f = p.F;
        using var screen = new HeadlessScreen(1920, 1080);
        screen.Use(p.S.Ui.UI);
        var other = p.NewPlayer(new JObject
        {
            ["name"] = "سارا",
            ["username"] = "sara_77",
            ["created_at"] = "2025-03-25T08:00:00.000000Z",
            ["bio"] = "<b>hi</b> دوست دارم نقاشی بکشم",
            ["verified_at"] = null,
            ["active_subscription"] = null,
        });
        // The ban began an hour ago and ends in 2 days, 5 hours and 30 minutes by the driver's
        // clock. The spare half hour keeps the text at "2 days and 5 hours" while the test lets
        // seconds pass.
        f.Store.BanRecordsJson = new JArray(new JObject
        {
            ["uuid"] = other,
            ["disabled_at"] = Stamp(p.S.Ui.Driver.Time.GetUtcNow().UtcDateTime.AddHours(-1)),
            ["unbanned_at"] = Stamp(p.S.Ui.Driver.Time.GetUtcNow().UtcDateTime.AddDays(2).AddHours(5).AddMinutes(30)),
        }).ToString();

        var selector = p.Open(other);
        var view = ProfileFixture.View(selector);
        var bio = ProfileFixture.Bio(selector);
        p.S.Ui.UI.UpdateCanvases();
        screen.Shoot(p.S.Ui.UI, Shot("profile-other-guest.png"));

        Assert.True(view.buttonsForOthers!.ActiveSelf);
        Assert.False(view.buttonsForOwner!.ActiveSelf);
        // The null verified_at is what marks this player as a guest.
        Assert.True(view.notRegisteredMark!.ActiveSelf);
        Assert.False(view.subscriptionExpireDateRow!.ActiveSelf);
        Assert.Equal("⏳2 روز و 5 ساعت تا پایان مسدودی⏳", view.banStatusText!.Text);
        Assert.True(view.banStatusText.GameObject.ActiveSelf);
        Assert.Equal("<b>hi</b> دوست دارم نقاشی بکشم", bio.bioTextForOthers!.Text);
        // With rich text off, the tags in the bio appear as typed instead of turning the text
        // bold.
        Assert.False(bio.bioTextForOthers.RichText);
        // One view of another player sends one event, with the default source given by Open.
        var view1 = Assert.Single(f.Funnel.CallsOf("capture"), e => e.Name == ProfileManager.ProfileViewEvent);
        Assert.Equal(other, view1.Properties!["profile_user_id"]);
        Assert.Equal("normal", view1.Properties!["state"]);
        Assert.Equal("world", view1.Properties!["source"]);
        // The profile GET comes before the ban POST.
        var order = f.Stub.Log.Snapshot().Where(r => r.Path.Contains("profile", StringComparison.Ordinal) || r.Path.Contains("banned-info", StringComparison.Ordinal))
            .Select(r => r.Path).ToList();
        // Compares the last request that names the player with the last ban lookup, so earlier
        // traffic from login does not matter.
        Assert.True(order.FindLastIndex(x => x.Contains(other, StringComparison.Ordinal)) < order.FindLastIndex(x => x.Contains("banned-info", StringComparison.Ordinal)));

        // A refused ban lookup leaves the line as it was.
        f.Stub.Faults.Arm("POST", Tools.StubBackend.AuthModule.BanInfoEndpoint, StubFault.Status(500), 1);
        Task? again = null;
        // Runs the same load again on the open panel. The one armed fault hits its ban lookup, and
        // the old text must stay instead of being cleared.
        f.Act(() => again = ProfileFixture.Manager(selector).GetUserDataAndUpdateUI());
        f.Await(again);
        Assert.Equal("⏳2 روز و 5 ساعت تا پایان مسدودی⏳", view.banStatusText!.Text);
        Assert.True(view.banStatusText.GameObject.ActiveSelf);
        Assert.All(selector.GameObject.GetComponentsInChildren<Label>(), l => Assert.True(l.MissingGlyphs == 0, l.GameObject.Name + ": " + l.Text));
    }

    [Fact]
    public void A_failed_fetch_logs_and_arms_retry_which_fetches_again()
    {
        using var p = new ProfileFixture();
        var f = p.F;
        var other = p.NewPlayer(new JObject { ["name"] = "نیما" });
        // Armed for a single request: the fetch made by opening fails, and the one after the tap
        // succeeds.
        f.Stub.Faults.Arm("GET", StartupModule.ProfileEndpoint, StubFault.Status(500), 1);
        var selector = p.Open(other);
        var view = ProfileFixture.View(selector);
        var m = ProfileFixture.Manager(selector);
        // These two checks throw with the panel's state and the whole log, which tells more about
        // a failure than a bare assert would.
        if (m.Fetch is null) throw new InvalidOperationException("no fetch; tab " + selector.GetComponentInChildren<ProfileSegmentButton>(true)?.isActive + " active " + m.GameObject.ActiveInHierarchy + " log " + string.Join("\n", f.LogText));
        if (!view.retry!.ActiveSelf) throw new InvalidOperationException("state " + m.Fetch!.Status + " name " + view.displayNameText!.Text + " log " + string.Join("\n", f.LogText));
        Assert.Contains(f.LogText, l => l.Contains(ProfileManager.LogPrefix, StringComparison.Ordinal));
        Assert.True(view.retry!.ActiveSelf);
        Assert.False(view.loadingIndicator!.ActiveSelf);
        f.Gate.Ui.Tap(view.retry.GetComponentInChildren<Platform.UI.Widgets.Button>()!);
        // The retry button hides with the tap itself, before the new fetch is awaited, so it
        // cannot be pressed twice for one failure.
        Assert.False(view.retry.ActiveSelf);
        f.Await(ProfileFixture.Manager(selector).Fetch);
        Assert.Equal("نیما", view.displayNameText!.Text);
    }

    [Fact]
    public void Bio_editing_locks_the_panel_saves_once_and_never_shows_a_failed_save_as_saved()
    {
        using var p = new ProfileFixture();
        var f = p.F;
        using var screen = new HeadlessScreen(1920, 1080);
        screen.Use(p.S.Ui.UI);
        // The verified_at makes this a registered player, who may edit a bio; a guest is offered
        // registration instead. The bio starts empty, so the text typed below is a real change.
        f.Stub.Store<ProfileStore>().Merge(f.UserId, new JObject { ["name"] = "مینا", ["verified_at"] = "2024-01-01T00:00:00.000000Z", ["bio"] = "" });
        f.Gate.Run(async () => { await f.Profiles.GetAccount(); });
        var selector = p.Open("");
        var manager = ProfileFixture.Manager(selector);
        var bio = ProfileFixture.Bio(selector);

        f.Act(manager.OnClickEditBioButton);
        Assert.True(manager.IsBioLockUI);
        f.Act(() => bio.BioInputField!.Text = "سلام، من مینا هستم و عاشق موسیقی‌ام.");
        // The counter shows what is left of the 160 characters, counted as the string's Length.
        Assert.Equal((160 - bio.BioInputField!.Text.Length).ToString(CultureInfo.InvariantCulture), bio.characterCount!.Text);
        var tabs = selector.GameObject.GetComponentInChildren<ProfileSegmentButtonManager>(true)!;
        // Counted before the five blocked actions: close, rename, change character and two tab
        // changes. Each must add one reminder, hence 5, and Skip below looks at the new ones
        // alone.
        var snacks = p.SnackBodies.Count();
        f.Act(manager.OnClickClosePanel);
        f.Act(manager.OnClickOpenEditNameButton);
        f.Act(manager.OnClickOpenChangeCharacterButton);
        f.Act(tabs.OnClickAchievements);
        f.Act(tabs.OnClickHousing);
        f.Seconds(0.6);
        Assert.Equal(5, p.SnackBodies.Count() - snacks);
        Assert.All(p.SnackBodies.Skip(snacks), b => Assert.Equal(TextSnackType.ForceToSetChangeOfBio.ToText(), b));
        // The profile tab is still the active one, so neither tab click got through the lock.
        Assert.True(tabs.profileSegmentButton!.isActive);
        Assert.Empty(p.S.Live<Game.UI.Settings.ChangeCharacterPanel>());
        p.S.Ui.UI.UpdateCanvases();
        screen.Shoot(p.S.Ui.UI, Shot("profile-bio-lock.png"));
        Assert.False(selector.IsClosing);
        Assert.Empty(p.S.Live<Game.Screens.Settings.RenamePanel>());
        Assert.Contains(TextSnackType.ForceToSetChangeOfBio.ToText(), p.SnackBodies);

        f.Stub.Faults.Arm("PATCH", "api/user/profile", StubFault.Status(500), 1);
        f.Act(bio.SetBio);
        f.Await(bio.Save);
        f.Seconds(0.2);
        // A refused PATCH must bring the failure text and not the success text. This has to be
        // checked before the second save, which puts the success text on screen.
        Assert.Contains(TextSnackType.ChangeSetFailed.ToText(), p.SnackBodies);
        Assert.DoesNotContain(TextSnackType.ChangeSetSuccess.ToText(), p.SnackBodies);
        // The typed text survives the failure. The second attempt below sends it without any
        // retyping.
        Assert.Equal("سلام، من مینا هستم و عاشق موسیقی‌ام.", bio.BioInputField.Text);

        f.Act(manager.OnClickEditBioButton);
        f.Act(bio.SetBio);
        f.Await(bio.Save);
        // A successful save makes the panel fetch again, so that fetch is awaited too before the
        // results are read.
        f.Await(manager.Fetch);
        f.Seconds(0.2);
        Assert.Contains(TextSnackType.ChangeSetSuccess.ToText(), p.SnackBodies);
        Assert.Contains(p.S.SelectContents, e => (string)e["content_type"] == "bio" && (string)e["content_id"] == "confirm");
        var patch = f.Requests("api/user/profile", "PATCH").Last();
        // Only the bio carries a value (the repository's patch keeps its empty groups).
        Assert.Equal(["bio"], JObject.Parse(patch.Body).Descendants().OfType<JValue>().Where(v => v.Type != JTokenType.Null).Select(v => v.Path));
        Assert.Equal("سلام، من مینا هستم و عاشق موسیقی‌ام.", f.Stub.Store<ProfileStore>().Get(f.UserId)["bio"]!.ToString());
        var patches = f.Requests("api/user/profile", "PATCH").Count;
        f.Act(manager.OnClickEditBioButton);
        f.Act(bio.SetBio);
        // Editing and saving again with the same text sends nothing, as the bio already matches
        // the stored one.
        Assert.Equal(patches, f.Requests("api/user/profile", "PATCH").Count);
    }

    [Fact]
    public void Hud_portrait_follows_the_account_renames_and_the_subscription_and_opens_the_own_profile()
    {
        using var p = new ProfileFixture();
        var f = p.F;
        using var screen = new HeadlessScreen(1920, 1080);
        screen.Use(p.S.Ui.UI);
        f.Stub.Store<ProfileStore>().Merge(f.UserId, new JObject { ["name"] = "آرمان ۱۴۰۳" });
        f.Gate.Run(async () => { await f.Profiles.GetAccount(); });

        PlayerProfileHUD? hud = null;
        f.Act(() =>
        {
            // The portrait is built first and injected second, because the container fills in the
            // dependencies of objects that already exist.
            hud = PlayerProfileHUD.Build(p.S.Hud.Transform);
            p.S.Ui.Container.InjectHierarchy(hud.GameObject);
        });
        f.Seconds(0.1);
        Assert.Equal("آرمان ۱۴۰۳", hud!.displayName!.Text);
        Assert.False(hud.vipBorders[0].ActiveSelf);
        Assert.Equal(Game.Progression.Onboarding.OnboardingTargetKey.ProfileHudButton,
            hud.tutorialTarget!.GetComponent<Game.Progression.Onboarding.OnboardingTargetElement>()!.TargetKey);

        // The border must appear as soon as Active changes, with no wait in between, so the
        // portrait has to listen to the subscription and not poll it.
        p.Subscribe(Rarity.Common, null);
        Assert.True(hud.vipBorders[0].ActiveSelf);
        p.S.Ui.UI.UpdateCanvases();
        screen.Shoot(p.S.Ui.UI, Shot("profile-hud-portrait.png"));

        // The signal alone changes the text; nothing is stored on the stub. Reading the account
        // again below therefore brings the stored name back.
        f.Act(() => f.Gate.Signals.Fire(new Game.Core.GameEvents.NameChange("کیان")));
        Assert.Equal("کیان", hud.displayName.Text);
        f.Gate.Run(async () => { await f.Profiles.GetAccount(); });
        Assert.Equal("آرمان ۱۴۰۳", hud.displayName.Text);

        Selector? opened = null;
        f.Act(() => opened = hud.OnClick());
        Assert.NotNull(opened);
        // The portrait passes the real user id, not the empty one, together with its own source,
        // which the view event relies on for telling where a profile was opened from.
        Assert.Equal((f.UserId, OpenPanelOption.Default, ProfileOpenSource.HUD), (opened!.GetUserID(), opened.GetOpenPanelOption(), opened.GetOpenSource()));

        // Without an account a tap does nothing.
        hud.userData = null;
        Assert.Null(hud.OnClick());
    }

    [Fact]
    public void A_guests_bio_button_reports_the_limit_and_offers_registration_instead_of_the_editor()
    {
        using var p = new ProfileFixture();
        var f = p.F;
        // No verified_at is merged here, so the player who signed in still counts as a guest.
        var selector = p.Open("");
        var manager = ProfileFixture.Manager(selector);
        f.Act(manager.OnClickEditBioButton);
        f.Seconds(0.8);
        // The lock stays off, since the editor never opened. A lock left on here would block
        // closing the panel.
        Assert.False(manager.IsBioLockUI);
        // One press sends one limitation event, and source_name tells which feature was refused.
        var limit = Assert.Single(f.Funnel.CallsOf("capture"), e => e.Name == Game.Telemetry.Behaviour.NewUserLimitationEventHelper.EventName);
        Assert.Equal("bio_change", limit.Properties!["source_name"]);
        var prompt = Assert.Single(p.S.Live<Game.Progression.Rewards.NewModal>());
        Assert.Equal("می‌خوای همه بشناسنت؟", prompt.titleText!.Text);
        Assert.Equal("ثبت‌نام کن تا بتونی بیوگرافی بنویسی،\nویس و چت باز بشه و\nدوستای جدید پیدا کنی.", prompt.bodyText!.Text);
    }

    [Fact]
    public void The_mute_button_follows_the_mute_flow()
    {
        using var p = new ProfileFixture();
        p.WithMute();
        var f = p.F;
        // The username "admin" is what hides the button: the mute service is bound, and an
        // ordinary player opened below does get it.
        var admin = p.NewPlayer(new JObject { ["name"] = "مدیر", ["username"] = "admin" });
        var refused = p.Open(admin);
        Assert.False(ProfileFixture.View(refused).muteButton!.GameObject.ActiveSelf);
        // Closes the first panel and waits for it to go, so that the lookups below concern the
        // second one.
        f.Act(refused.Close);
        f.Seconds(1.2);

        var other = p.NewPlayer(new JObject { ["name"] = "رضا", ["username"] = "reza_1" });
        var selector = p.Open(other);
        var view = ProfileFixture.View(selector);
        Assert.True(view.muteButton!.GameObject.ActiveSelf);
        Assert.Equal("ساکت کردن", view.muteButtonText!.Text);
        f.Act(ProfileFixture.Manager(selector).OnClickMuteButton);
        f.Seconds(0.8);
        // Muting asks first: the press opens a confirmation and mutes nobody yet.
        Assert.Single(p.S.Live<Game.UI.Dialogs.Confirmation.Modal>());

        // Mutes through the service instead of the dialog, which shows that the open panel follows
        // the service's state and not its own button.
        f.Act(() => p.Mutes.Mute(other, "reza_1", "رضا"));
        f.Seconds(0.1);
        Assert.Equal("لغو سکوت", view.muteButtonText.Text);
        // Unmuting takes effect on the press, without a confirmation, and the text returns to its
        // first form.
        f.Act(ProfileFixture.Manager(selector).OnClickMuteButton);
        f.Seconds(0.1);
        Assert.False(p.Mutes.IsMuted(other, "reza_1"));
        Assert.Equal("ساکت کردن", view.muteButtonText.Text);
    }
}
