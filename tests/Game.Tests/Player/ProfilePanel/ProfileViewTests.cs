using Game.Auth;
using Game.Backend.Rest;
using Game.Minigames.Framework;
using Game.Player;
using Game.Player.ProfilePanel;
using Game.Screens.Profile;
using Game.Shop;
using Game.Tests.UI;
using Platform.Core.Reactive;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using R3;
using TestKit;
using PlayerProfile = Game.Player.Profile;

namespace Game.Tests.Player.ProfilePanel;

/// <summary>
/// Answers any user id at once with status 200 and an empty array, so no ban affects what the panel
/// draws.
/// </summary>
public sealed class NoBans : IBanDataProvider
{
    public Task<ApiResponse<AccountStatus.ResponseData[]>> GetUserBanStatus(string userId) =>
        Task.FromResult(new ApiResponse<AccountStatus.ResponseData[]>(200, "ok", new ApiResponse.Data<AccountStatus.ResponseData[]> { data = [] }));
}

/// <summary>Counts the profile-opened reports of the onboarding and of its social-identity funnel.</summary>
public sealed class ProfileOpenedReports : Game.Progression.Onboarding.SocialIdentityEventHelper, Game.Progression.Onboarding.IOnboardingRepository
{
    /// <summary>
    /// One instance is bound under both service types, so these two counters show separately
    /// whether each service was told.
    /// </summary>
    public int Onboarding, Social;
    public override void SendProfileOpened(string? trigger = null) => Social++;
    public override void SendNameChangeModalOpened() { }
    public override void SendNameChanged() { }
    public void OnProfileOpened() => Onboarding++;
    public void OnPlayerStartedMoving() { }
    public bool OnChangeCharacterClicked() => false;
    public void OnPhoneOpened() { }
    public void OnPhoneClosed() { }
}

/// <summary>The profile panel's view and controller on a bare UI fixture with held answers.</summary>
public sealed class ProfileViewTests : IDisposable
{
    readonly UiFixture _ui = new();
    readonly FakeProfileRepository _profiles = new() { HoldLookups = true };

    /// <summary>
    /// The own account is set before any panel opens, so an empty id has a profile to draw without
    /// a held lookup.
    /// </summary>
    public ProfileViewTests()
    {
        var c = _ui.Container;
        c.BindInstance<IProfileRepository>(_profiles);
        c.BindInstance<IBanDataProvider>(new NoBans());
        c.BindInstance<IProfileDataProvider>(new ProfileDataProvider(_profiles));
        _profiles.SetAccount(new PlayerProfile { Id = "me", DisplayName = "من", CreatedAt = "2024-08-11T10:00:00Z" });
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Builds the non-viewer profile. By default it is verified and has no subscription; a null
    /// verified date makes a guest, and a rarity adds a subscription of that rarity. The user name
    /// comes from the name's length, so a four-letter name gives u_4.
    /// </summary>
    static PlayerProfile Other(string name, string? verified = "2024-01-01T00:00:00Z", Rarity? rarity = null) => new()
    {
        Id = "other",
        DisplayName = name,
        UserName = "u_" + name.Length,
        CreatedAt = "2024-08-11T10:00:00Z",
        VerifiedAt = verified,
        SubscriptionState = rarity is { } r ? new SubscriptionShopItem { rarity = r } : null,
    };

    /// <summary>
    /// An empty id opens the viewer's own profile. Any other id starts a lookup that stays pending
    /// until Release, so after this returns such a panel is still loading.
    /// </summary>
    Selector Open(string id)
    {
        Selector? s = null;
        _ui.Driver.Run(() => s = ProfileViews.Selector(_ui.Container, id, OpenPanelOption.Default, ProfileOpenSource.World));
        _ui.Seconds(0.1);
        return s!;
    }

    /// <summary>
    /// Takes one pending lookup and completes it on the driver's loop, then steps 0.1 seconds so
    /// the panel can draw the answer. A lookup must be pending when this is called.
    /// </summary>
    void Release(PlayerProfile profile)
    {
        _ui.Driver.Run(() => _profiles.TakePending().SetResult(profile));
        _ui.Seconds(0.1);
    }

    [Fact]
    public void An_older_slower_fetch_never_overwrites_a_newer_one()
    {
        var s = Open("other");
        var manager = s.GameObject.GetComponent<ProfileManager>()!;
        var view = s.GameObject.GetComponent<ProfileUIManager>()!;
        // Asks again while the lookup from opening is still unanswered, which is why two are
        // pending.
        _ui.Driver.Run(() => manager.GetUserDataAndUpdateUI());
        Assert.Equal(2, _profiles.Pending.Count);
        // The older request is set aside here, so the Release below answers the newer one first.
        var first = _profiles.TakePending();
        Release(Other("جدید"));
        Assert.Equal("جدید", view.displayNameText!.Text);
        Assert.False(view.loadingIndicator!.ActiveSelf);
        // The late answer succeeds, yet it must change neither the name nor the retry button.
        _ui.Driver.Run(() => first.SetResult(Other("قدیمی")));
        _ui.Seconds(0.1);
        Assert.Equal("جدید", view.displayNameText.Text);
        Assert.False(view.retry!.ActiveSelf);
    }

    [Fact]
    public void Another_players_panel_ignores_account_changes_and_the_own_one_redraws()
    {
        var other = Open("other");
        Release(Other("سارا"));
        var otherView = other.GameObject.GetComponent<ProfileUIManager>()!;
        // Changes the viewer's account while another player's panel is showing; that panel must
        // keep its own name.
        _ui.Driver.Run(() => _profiles.SetAccount(new PlayerProfile { Id = "me", DisplayName = "من تازه", CreatedAt = "2024-08-11T10:00:00Z" }));
        _ui.Seconds(0.1);
        Assert.Equal("سارا", otherView.displayNameText!.Text);
        // A second profile modal waits in the queue: close the first.
        _ui.Driver.Run(other.Close);
        _ui.Seconds(1.2);

        var own = Open("");
        _ui.Seconds(0.2);
        var ownView = own.GameObject.GetComponent<ProfileUIManager>()!;
        Assert.Equal("من تازه", ownView.displayNameText!.Text);
        // The same kind of change with the own panel open has to reach the label without a new
        // call from the test.
        _ui.Driver.Run(() => _profiles.SetAccount(new PlayerProfile { Id = "me", DisplayName = "من دوباره", CreatedAt = "2024-08-11T10:00:00Z" }));
        _ui.Seconds(0.1);
        Assert.Equal("من دوباره", ownView.displayNameText.Text);
    }

    /// <summary>
    /// The first two rows differ in the viewer: an unverified account gets the guest mark when
    /// someone else looks at it, but not when its owner does. The last two show that the rarity
    /// picks the badge text while the border appears for both.
    /// </summary>
    public static TheoryData<string?, Rarity?, bool, bool, string?, bool> Styles => new()
    {
        // verified, rarity, viewer is owner, guest mark, badge, VIP border
        { null, null, true, false, null, false },
        { null, null, false, true, null, false },
        { "2024-01-01T00:00:00Z", null, false, false, null, false },
        { "2024-01-01T00:00:00Z", Rarity.Common, false, false, ProfileUIManager.VipBadgeText, true },
        { "2024-01-01T00:00:00Z", Rarity.Legendary, false, false, ProfileUIManager.VipPlusBadgeText, true },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void Styles_by_account_kind(string? verified, Rarity? rarity, bool owner, bool guestMark, string? badge, bool border)
    {
        var s = Open("other");
        Release(Other("سارا"));
        var view = s.GameObject.GetComponent<ProfileUIManager>()!;
        // The view takes the subscription as a number: the rarity's integer value, or -1 when
        // there is none.
        var index = rarity is { } r ? (int)r : -1;
        // Draws directly over the released profile, so one panel can be put in any of the listed
        // states. The guest flag is derived from the missing verified date.
        _ui.Driver.Run(() => view.SetProfileData(Other("سارا", verified, rarity), null, "", verified is null, owner, 0, index, true));
        Assert.Equal(guestMark, view.notRegisteredMark!.ActiveSelf);
        Assert.Equal(badge is not null, view.vipBadge!.GameObject.ActiveSelf);
        if (badge is not null) Assert.Equal(badge, view.vipBadgeText!.Text);
        Assert.Equal(border, view.vipBorder!.ActiveSelf);
        Assert.False(view.subscriptionExpireDateRow!.ActiveSelf);
        var tabs = s.GameObject.GetComponentInChildren<ProfileSegmentButtonManager>(true)!;
        _ui.Driver.Run(() => tabs.SetSubscriptionState(index));
        // The tab colour follows the same index: -1 gives white, 0 gives VipGold and anything
        // above 0 gives VipPlus.
        var expected = index < 0 ? Color.White : index == 0 ? ProfileUIManager.VipGold : ProfileUIManager.VipPlus;
        Assert.Equal(expected, tabs.profileSegmentButton!.customActiveColor);
    }

    [Fact]
    public void The_profile_opened_reports_go_once_per_panel_half_a_second_after_the_own_profile_is_drawn()
    {
        // Bound before any panel opens, so the panels can find the sinks.
        var reports = new ProfileOpenedReports();
        _ui.Container.BindInstance<Game.Progression.Onboarding.SocialIdentityEventHelper>(reports);
        _ui.Container.BindInstance<Game.Progression.Onboarding.IOnboardingRepository>(reports);
        var other = Open("other");
        Release(Other("سارا"));
        // A full second is twice the reporting delay, so zero here means that another player's
        // panel does not report at all.
        _ui.Seconds(1);
        Assert.Equal((0, 0), (reports.Onboarding, reports.Social));
        _ui.Driver.Run(other.Close);
        _ui.Seconds(1.2);

        var own = Open("");
        // Open already stepped 0.1 seconds, so about 0.3 have passed and nothing may be reported
        // yet. The further 0.4 below bring it to about 0.7, past the half-second mark.
        _ui.Seconds(0.2);
        Assert.Equal((0, 0), (reports.Onboarding, reports.Social));
        _ui.Seconds(0.4);
        Assert.Equal((1, 1), (reports.Onboarding, reports.Social));
        // Redraws the same panel. The counts must stay at one, because the report belongs to the
        // panel and not to each fetch.
        _ui.Driver.Run(() => own.GameObject.GetComponent<ProfileManager>()!.GetUserDataAndUpdateUI());
        _ui.Seconds(1);
        Assert.Equal((1, 1), (reports.Onboarding, reports.Social));
    }

    [Fact]
    public void The_tour_finds_the_character_and_rename_buttons_on_the_own_profile_only_and_only_while_it_shows()
    {
        // The registry is bound before the panels open, since the view's tour targets register
        // themselves in it.
        var registry = new Game.Progression.Onboarding.OnboardingTargetRegistry();
        _ui.Container.BindInstance(registry);
        var keys = new[] { Game.Progression.Onboarding.OnboardingTargetKey.ChangeCharacterButton, Game.Progression.Onboarding.OnboardingTargetKey.RenameButton };
        var other = Open("other");
        Release(Other("سارا"));
        // Another player's panel is drawn and open at this point, yet neither key may have a
        // target.
        Assert.All(keys, k => Assert.False(registry.TryGetTarget(k, out _)));
        _ui.Driver.Run(other.Close);
        _ui.Seconds(1.2);

        var own = Open("");
        var view = own.GameObject.GetComponentInChildren<ProfileUIManager>()!;
        // The registry must hand out the view's own rectangles, compared by reference, so the tour
        // points at the buttons on screen.
        Assert.Same(view.characterTutorialTarget!.GetComponent<RectTransform>(), registry.GetTarget(keys[0]));
        Assert.Same(view.renameTutorialTarget!.GetComponent<RectTransform>(), registry.GetTarget(keys[1]));
        _ui.Driver.Run(own.Close);
        _ui.Seconds(1.2);
        // Closing has to withdraw both targets; otherwise the tour would hold rectangles of a
        // destroyed panel.
        Assert.All(keys, k => Assert.Null(registry.GetTarget(k)));
    }

    /// <summary>
    /// The owned column is written as category:id. The pet:wolf1 row shows that the same id in
    /// another category does not count as owning the skin, and skin:sheep2 that a different skin
    /// does not either. The button is refused for the viewer's own profile, for an empty skin and
    /// for a skin already owned.
    /// </summary>
    [Theory]
    [InlineData("sara", "me", "wolf1", "", true)]
    [InlineData("me", "me", "wolf1", "", false)]
    [InlineData("sara", "me", "", "", false)]
    [InlineData("sara", "me", "wolf1", "skin:wolf1", false)]
    [InlineData("sara", "me", "wolf1", "pet:wolf1", true)]
    [InlineData("sara", "me", "wolf1", "skin:sheep2", true)]
    public void The_quick_purchase_rule(string shown, string local, string skin, string owned, bool enabled)
    {
        // Turns skin:wolf1 into one asset with category skin and id wolf1. The empty string is
        // handled first, because splitting it yields a single part and index 1 would throw.
        var assets = owned.Length == 0 ? [] : new List<ServerData.AssetResource>
        {
            new() { grantable = new Grantable { item = new CosmeticItem { category = owned.Split(':')[0] == "skin" ? "skin" : "pet", addressableId = owned.Split(':')[1] } } },
        };
        Assert.Equal(enabled, ProfileUIManager.QuickPurchaseEnabled(shown, local, skin, assets));
    }

    [Fact]
    public void Online_dot_retry_mute_and_tab_hooks()
    {
        var s = Open("other");
        Release(Other("سارا"));
        var view = s.GameObject.GetComponent<ProfileUIManager>()!;
        // The last argument is the online state; this call and the next differ in it alone, so the
        // dot's colour can come from nothing else.
        _ui.Driver.Run(() => view.SetProfileData(Other("سارا"), null, "", false, false, 0, -1, true));
        Assert.Equal(ProfileUIManager.OnlineColor, view.onlineStatusImage!.Color);
        _ui.Driver.Run(() => view.SetProfileData(Other("سارا"), null, "", false, false, 0, -1, false));
        Assert.Equal(ProfileUIManager.OfflineColor, view.onlineStatusImage.Color);

        var runs = 0;
        view.EnableRetry(() => runs++);
        // The second handler adds 10 and the first adds 1, so a total of 10 after one tap proves
        // that the later handler replaced the earlier one; keeping both would give 11.
        view.EnableRetry(() => runs += 10);
        _ui.Tap(view.retry!.GetComponentInChildren<Platform.UI.Widgets.Button>()!);
        Assert.Equal(10, runs);
        Assert.False(view.retry.ActiveSelf);

        // The first argument shows or hides the button and the second picks the label. The label
        // is set even while the button is hidden.
        view.SetMuteState(false, true);
        Assert.False(view.muteButton!.GameObject.ActiveSelf);
        Assert.Equal(Game.Chat.Mute.PlayerMuteFlow.UnmuteLabel, view.muteButtonText!.Text);
        view.SetMuteState(true, false);
        Assert.True(view.muteButton.GameObject.ActiveSelf);
        Assert.Equal(Game.Chat.Mute.PlayerMuteFlow.MuteLabel, view.muteButtonText.Text);

        var tab = s.GameObject.GetComponentInChildren<ProfileSegmentButtonManager>(true)!;
        int on = 0, off = 0;
        tab.achievementsSegmentButton!.activationHooks.Add(() => on++);
        tab.achievementsSegmentButton.deactivationHooks.Add(() => off++);
        // The profile tab is already the active one, so this click must fire no achievements hook.
        _ui.Driver.Run(tab.OnClickProfile);
        Assert.Equal((0, 0), (on, off));
        _ui.Driver.Run(tab.OnClickAchievements);
        // Clicking the active tab again must not fire its activation hook twice, so the count
        // stays at 1.
        _ui.Driver.Run(tab.OnClickAchievements);
        Assert.Equal((1, 0), (on, off));
        _ui.Driver.Run(tab.OnClickProfile);
        Assert.Equal((1, 1), (on, off));
    }

    [Fact]
    public void A_missing_preview_image_is_made_beside_the_still_picture_in_its_place()
    {
        var world = _ui.World;
        var parent = Game.UI.UIViews.NewObject(world, "area", _ui.Canvas.Transform, new System.Numerics.Vector2(300, 300));
        var still = Game.UI.UIViews.NewObject(world, "character", parent.Transform, new System.Numerics.Vector2(120, 140));
        var rect = still.GetComponent<RectTransform>()!;
        // Anchors, pivot, position and size all get different values, so a field that was left at
        // its default or swapped with another shows up in the comparison below.
        rect.Set(new System.Numerics.Vector2(0.2f, 0.1f), new System.Numerics.Vector2(0.8f, 0.9f), new System.Numerics.Vector2(0.3f, 0.4f),
            new System.Numerics.Vector2(5, 7), new System.Numerics.Vector2(11, 13));
        still.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 1);
        // This view is not built by the panel's factory; it has just the still picture assigned,
        // which is all EnsurePreviewImage is given to work from.
        var view = world.CreateObject("view").AddComponent<ProfileUIManager>();
        view.character = still.AddComponent<RawImage>();
        view.EnsurePreviewImage();
        var made = view.characterPreviewRawImage!;
        Assert.NotSame(view.character, made);
        Assert.Equal(ProfileUIManager.PreviewImageName, made.GameObject.Name);
        // The new image must be a sibling of the still picture, because the copied anchors mean
        // the same place only under the same parent.
        Assert.Same(parent.Transform, made.Transform.Parent);
        var r = made.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal((rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta), (r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition, r.SizeDelta));
        Assert.Equal(still.Transform.LocalScale, made.Transform.LocalScale);
        // The made image must not catch pointer events meant for what lies under it.
        Assert.False(made.RaycastTarget);
    }

    [Fact]
    public void Bio_counter_limits_and_the_block_switch()
    {
        // A text of 160 characters uses up the whole allowance.
        Assert.Equal(0, BioManager.Remaining(new string('x', 160)));
        var s = Open("");
        var bio = s.GameObject.GetComponent<BioManager>()!;
        // The input field has to enforce the same limits that the manager publishes as constants.
        Assert.Equal((BioManager.MaxCharacters, BioManager.MaxLines), (bio.BioInputField!.CharacterLimit, bio.BioInputField.LineLimit));
        // Without the remote rules nothing is blocked; another player's markup stays text.
        _ui.Driver.Run(() => bio.UpdateBio("<b>hi</b>", false));
        Assert.Equal("<b>hi</b>", bio.bioTextForOthers!.Text);
        // With rich text off the tags are displayed as typed, so a player's bio cannot style the
        // viewer's panel.
        Assert.False(bio.bioTextForOthers.RichText);
        _ui.Driver.Run(() => bio.UpdateBio("", false));
        // An empty bio hides the whole block instead of leaving an empty frame.
        Assert.False(bio.bioForOthers!.ActiveSelf);
    }
}
