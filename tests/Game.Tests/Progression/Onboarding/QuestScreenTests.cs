/*
 * Runs the quest modal, the HUD button and the reward panel against a stub backend. The
 * constructor signs in a session, joins the repository and the daily quest manager through one
 * message channel, and pumps until the first list is loaded. Tests then open views from the
 * feature container and act on them; requests finish only while the gate is pumped. A recording
 * publisher stands for the wallet, so a test can count the refreshes that were asked for.
 */
using Game.Progression.Onboarding;
using Game.Tests.Minigames;
using Game.Tests.RemoteConfig;
using Game.Tests.UI;
using Game.UI.Snacks;
using Platform.Core.Broker;
using Platform.Engine.Rendering;
using Platform.UI.Text;
using Tools.StubBackend;
using QuestListMessage = Game.Shop.RepositoryChangeMessage<System.Collections.Generic.List<Game.Progression.Onboarding.Model.Quest>>;

namespace Game.Tests.Progression.Onboarding;

/// <summary>The quest modal over the stub's default quests: three daily ones (one complete) and a skin choice.</summary>
[Collection("game-ui-sdl")]
public sealed class QuestScreenTests : IDisposable
{
    private readonly GateFixture _gate = new();
    private readonly MessageChannel<QuestListMessage> _channel = new(new BrokerOptions(), buffered: true);
    private readonly QuestRepository _repo;
    private readonly Quest.Manager _daily;
    private readonly Platform.Core.DI.DiContainer _feature;

    public QuestScreenTests()
    {
        _gate.Stub.Use<QuestModule>();
        // The session has to be set before the repository is initialized below, because its
        // requests go out through this same API client.
        _gate.Api.SetHeader("Authorization", "Bearer " + _gate.Stub.Sessions.Issue("u-quest"));
        _repo = new QuestRepository(_gate.Api, _channel, _gate.Ui.Driver.Loop, isServer: false);
        _daily = new Quest.Manager(_channel, _repo, Wallet, isServer: false);
        _feature = _gate.Ui.Container.CreateSubContainer("quests");
        _feature.BindInstance(_daily);
        _feature.BindInstance<IPublisher<Game.Shop.CurrencyDisplay.UpdateWalletSignal>>(Wallet);
        _feature.Install<Quest.Installer>();
        _feature.Install<TutorialViews.Installer>();
        // The manager starts before the repository, so it is already listening when the first list
        // is published.
        _daily.Initialize();
        _repo.Initialize();
        _gate.Pump(() => !_daily.IsLoading.CurrentValue);
    }

    /// <summary>
    /// The initializer runs before the constructor's body, so the manager and the container can
    /// both be given this one recorder.
    /// </summary>
    private RecordingPublisher<Game.Shop.CurrencyDisplay.UpdateWalletSignal> Wallet { get; } = new();

    public void Dispose()
    {
        // Taken down from the consumer to the source: manager, repository, channel, then the
        // backend.
        _daily.Dispose();
        _repo.Dispose();
        _channel.Dispose();
        _gate.Dispose();
    }

    private Quest.Ui.Modal Open()
    {
        var modal = _feature.Resolve<Quest.Ui.Modal.Factory>().Create();
        _gate.Ui.Step(2);
        // Waits past the progress animation, so that fill amounts are read at their final value.
        _gate.Ui.Seconds(Quest.ProgressSeconds + 0.1);
        return modal;
    }

    /// <summary>
    /// Rows in the order they stand on screen. Destroyed ones are left out because a claim rebuilds
    /// the rows, and the old ones must not be counted again.
    /// </summary>
    private static Quest.DailyItem[] Rows(Quest.Ui.Modal modal) =>
        modal.dailyParent!.GameObject.GetComponentsInChildren<Quest.DailyItem>(true).Where(i => !i.IsDestroyed).OrderBy(i => i.Transform.GetSiblingIndex()).ToArray();

    [Fact]
    public void Rows_list_daily_quests_with_ratio_fill_rewards_and_the_claim_of_a_complete_one()
    {
        var modal = Open();
        var rows = Rows(modal);
        Assert.Equal([1, 2, 3], rows.Select(r => r.quest.Id));
        Assert.Equal("3", modal.dailyCounter!.Text);
        Assert.Equal(["3/3", "2/5", "0/1"], rows.Select(r => r.progressText!.Text));
        // 2 of 5 gives a fill of 0.4. Only the row at 3/3 shows its claim button.
        Assert.Equal(0.4f, rows[1].progress!.FillAmount, 3);
        Assert.Equal([true, false, false], rows.Select(r => r.claimButton!.GameObject.ActiveSelf));
        Assert.All(rows, r => Assert.False(r.questCompletedAndClaimed!.ActiveSelf));
        // Gems and coins show the package amount, a token 1.
        Assert.Equal(["5", "50"], rows[0].rewardsParent!.GameObject.GetComponentsInChildren<Quest.RewardItem>(true).Select(t => t.amountText!.Text));
        Assert.Equal(["1"], rows[2].rewardsParent!.GameObject.GetComponentsInChildren<Quest.RewardItem>(true).Select(t => t.amountText!.Text));

        using var screen = new HeadlessScreen(1920, 1080);
        screen.Use(_gate.Ui.UI);
        _gate.Ui.UI.UpdateCanvases();
        var shot = Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), "quest-modal.png");
        screen.Shoot(_gate.Ui.UI, shot, new Rgba32(236, 239, 244, 255));
        Assert.All(rows, r => Assert.Equal(0, r.titleText!.MissingGlyphs));
        Assert.Equal(9, modal.tutorialItems.Count);
        // The ratio must keep its left-to-right direction amid the Persian text, or 2/5 could read
        // as 5/2.
        Assert.Equal(TextBaseDirection.Ltr, rows[1].progressText!.Direction);

        // A successful claim: rebuilt rows, the claimed one last and marked, one wallet refresh.
        var claim = _gate.Ui.Driver.Start(() => rows[0].OnClaimClicked());
        // The claim waits for an answer from the stub, so it is started on the frame loop and
        // pumped until it completes.
        _gate.Pump(() => claim.IsCompleted);
        _gate.Ui.Seconds(Quest.ProgressSeconds + 0.1);
        var after = Rows(modal);
        Assert.Equal([2, 3, 1], after.Select(r => r.quest.Id));
        Assert.True(after[2].questCompletedAndClaimed!.ActiveSelf);
        Assert.False(after[2].claimButton!.GameObject.ActiveSelf);
        Assert.Single(Wallet.Published);
    }

    [Fact]
    public void A_refused_claim_shows_one_snack_and_the_row_stays_claimable()
    {
        var modal = Open();
        // Armed after the modal has loaded and for one request only, so just the claim meets the
        // 500 answer. The button must be usable again afterwards, and the wallet must not be
        // refreshed.
        _gate.Stub.Faults.Arm("POST", QuestModule.ClaimEndpoint, StubFault.Status(500), 1);
        var row = Rows(modal)[0];
        var claim = _gate.Ui.Driver.Start(() => row.OnClaimClicked());
        _gate.Pump(() => claim.IsCompleted);
        _gate.Ui.Step(2);
        var snack = Assert.Single(_gate.Ui.World.FindObjectsOfType<SnackWithText>());
        Assert.Equal(Quest.ClaimErrorText, snack.bodyText!.Text);
        Assert.True(row.claimButton!.Interactable);
        Assert.True(row.claimButton.GameObject.ActiveSelf);
        Assert.Empty(Wallet.Published);
    }

    [Fact]
    public void The_hud_button_counts_daily_quests_hides_its_badge_at_zero_and_opens_the_modal()
    {
        var button = Game.Screens.Quests.QuestHud.Build(_feature);
        button.Transform.SetParent(_gate.Ui.Pages.Transform, false);
        _gate.Ui.Step(2);
        Assert.True(button.badge!.ActiveSelf);
        Assert.Equal("3", button.badgeCounter!.Text);
        button.Click();
        _gate.Ui.Step(2);
        Assert.Single(_gate.Ui.World.FindObjectsOfType<Quest.Ui.Modal>());

        // Clearing the repository empties the list the button counts, which takes the badge from 3
        // to hidden.
        Run(() => _repo.ClearData(CancellationToken.None));
        _gate.Ui.Step();
        Assert.False(button.badge.ActiveSelf);
    }

    private void Run(Func<Task> body) => _gate.Run(body);

    [Fact]
    public void The_currency_reward_panel_reads_the_amount_and_hides_an_empty_type()
    {
        // No type text is given, so its label is hidden instead of standing empty. Closing the
        // panel is what asks for the wallet refresh.
        var panel = _feature.Resolve<Quest.Ui.Reward.Factory>().Create(new Quest.Ui.Reward.ModalData(Game.Shop.CurrencyType.Coin, 50));
        Assert.Equal("50 سکه به دست آوردی!", panel.reward!.Text);
        Assert.False(panel.type!.GameObject.ActiveSelf);
        panel.Close();
        Assert.Single(Wallet.Published);
    }
}
