/*
 * Runs the invitee list, and the submit modal's ending when it has no reward modal, against a stub
 * backend. In the first class the constructor builds the gate, binds the referral feature in a
 * sub-container and creates the view; Invite then changes the stub's store, and Open makes the
 * view load it and waits for the manager's build. The store and the view are linked only through
 * that load, so a test must call Open or Retry after Invite before it checks the cards. The second
 * class uses the sign-up fixture and submits one code.
 */
using Game.Auth;
using Game.Social.Referral;
using Game.Tests.Auth;
using Game.Tests.RemoteConfig;
using Game.UI.Snacks;
using Tools.StubBackend;

namespace Game.Tests.Social.Referral;

/// <summary>The invitee view over the stub's invitee route, signed in as "u-inviter".</summary>
[Collection(Telemetry.EventTrackerCollection.Name)]
public sealed class InviteeTests : IDisposable
{
    const string Me = "u-inviter";
    readonly GateFixture _gate = new();
    readonly InvitedListManager _manager;
    readonly InvitedListUIHandler _view;
    readonly TestKit.FakeProfileModalOpener _profiles = new();

    public InviteeTests()
    {
        // The routes and the bearer token are in place before the view exists, so its requests are
        // answered as Me from the first one on.
        _gate.Stub.Use<InviteeModule>();
        _gate.Stub.Use<ProfileModule>();
        _gate.Api.SetHeader("Authorization", "Bearer " + _gate.Stub.Sessions.Issue(Me));
        var feature = _gate.Ui.Container.CreateSubContainer("referral");
        // With the fake bound here, a tap on a card is recorded in _profiles.Opened, where the
        // test can read the player, option and source.
        feature.BindInstance<Game.Player.ProfilePanel.IProfileModalOpener>(_profiles);
        feature.Install(new ReferralInstaller());
        feature.Install<Game.Progression.LiveEvents.RoadmapInstaller>();
        _manager = feature.Resolve<InvitedListManager>();
        _view = InviteeViews.List(feature, _gate.Ui.Pages.Transform);
        _gate.Ui.Step();
    }

    public void Dispose() => _gate.Dispose();

    /// <summary>
    /// A referral takes two entries: the code points to its owner and the invitee points to the
    /// code. Invite("u-first") gives "code-u-inviter" -&gt; "u-inviter" and "u-first" -&gt;
    /// "code-u-inviter". Further calls rewrite the first entry with the same value, so they only
    /// add invitees.
    /// </summary>
    void Invite(string user)
    {
        var auth = _gate.Stub.Store<AuthStore>();
        auth.InviterCodes["code-" + Me] = Me;
        auth.Referrers[user] = "code-" + Me;
    }

    void Open()
    {
        _view.OnOpenList();
        // Building can be null, which the comparison with true counts as not finished, so the pump
        // goes on.
        _gate.Pump(() => _manager.Building?.IsCompleted == true);
        _gate.Ui.Step();
    }

    [Fact]
    public void Opening_twice_adds_no_duplicate_cards_and_a_new_invitee_joins()
    {
        Invite("u-first");
        Invite("u-second");
        Open();
        Open();
        // The keys are sorted so that card order does not matter. The count of UserCard objects in
        // the world is needed as well, because a second card for the same user could replace the
        // first in the dictionary and leave its object behind.
        Assert.Equal(["u-first", "u-second"], _view.cards.Keys.Order());
        Assert.Equal(2, _gate.Ui.World.FindObjectsOfType<UserCard>().Count());
        Assert.Equal("2 نفر", _view.countText!.Text);
        Assert.Equal("player-u-first", _view.cards["u-first"].username!.Text);
        Invite("u-third");
        Open();
        Assert.Equal("3 نفر", _view.countText.Text);
        Assert.False(_view.loading!.ActiveSelf || _view.empty!.ActiveSelf || _view.error!.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_an_invitee_card_opens_that_players_profile()
    {
        Invite("u-first");
        Open();
        _gate.Ui.Tap(_view.cards["u-first"].button!);
        Assert.Equal([("u-first", Game.Player.ProfilePanel.OpenPanelOption.Default, Game.Player.ProfilePanel.ProfileOpenSource.Referral)], _profiles.Opened);
    }

    [Fact]
    public void An_empty_list_shows_the_empty_view_and_a_failure_the_error_view_whose_retry_builds_the_list()
    {
        Open();
        Assert.True(_view.empty!.ActiveSelf);
        Assert.False(_view.error!.ActiveSelf);

        Invite("u-late");
        // Armed once, the fault is used up by the request that Open makes, so Retry reaches the
        // real route and finds "u-late".
        _gate.Stub.Faults.Arm("GET", InviteeModule.Endpoint, StubFault.Status(500));
        Open();
        Assert.True(_view.error.ActiveSelf);
        Assert.False(_view.loading!.ActiveSelf);
        _view.Retry();
        _gate.Pump(() => _manager.Building?.IsCompleted == true);
        Assert.Single(_view.cards);
        Assert.False(_view.error.ActiveSelf);
    }
}

[Collection(SignUpCollection.Name)]
public sealed class SubmitModalWithoutRewardTests : IDisposable
{
    readonly SignUpFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_accepted_code_without_the_reward_modal_says_so_in_a_snack()
    {
        _f.Store.InviterCodes["INVITER-2026"] = "inviter-2";
        _f.Ui.Container.Install(new ReferralInstaller());
        _f.Ui.Container.Install<Game.Progression.LiveEvents.RoadmapInstaller>();
        SubmitModal m = null!;
        _f.Act(() => m = _f.Ui.Resolve<SubmitModal.Factory>().Create());
        _f.Ui.Step(2);
        // Cleared after creation and before Submit, so the accepted code has no reward modal to
        // open and the snack must carry the news.
        m.rewardFactory = null;
        m.inputField!.Text = "INVITER-2026";
        _f.Act(m.Submit);
        _f.Await(m.Request);
        _f.Ui.Step(2);
        // After two steps the close may be finished or still running; either state passes.
        Assert.True(m.IsDestroyed || m.IsClosing);
        Assert.Contains(_f.Ui.Snacks.UiStack.OfType<SnackWithText>(), s => s.bodyText!.Text == SubmitModal.AcceptedText);
    }
}
