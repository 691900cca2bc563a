/*
 * Drives the player action modal and the panels around it through a headless UI, with scripted
 * friends, wallet and remote config. The nested Modal rig binds the services, records fired
 * signals in one list and opens a Selector for a created player. Tests then press buttons by
 * calling the handlers, advance time and read the object states, snacks, signals and analytics
 * calls. Bet settings have to be fetched before a Selector is opened. The xunit collection keeps
 * these tests from running in parallel with others in the same collection.
 */
using System.Numerics;
using Game.Core;
using Game.Minigames.Framework;
using Game.Player.ProfilePanel;
using Game.Screens.Profile;
using Game.Shop;
using Game.Social;
using Game.Tests.Player.ProfilePanel;
using Game.Tests.Social.Phone;
using Game.Tests.UI;
using Game.UI;
using Newtonsoft.Json.Linq;
using Platform.Engine.Scene;
using CurrencyType = Game.Shop.CurrencyType;
using State = Game.Minigames.Framework.MiniGames.GameState.State;

namespace Game.Tests.Minigames.Framework;

/// <summary>
/// The player action modal as the "Game" scene makes it, over the stub: its friendship buttons, its challenge and bet
/// panels, and the analytics of a challenge.
/// </summary>
[Collection(Tests.Auth.SignUpCollection.Name)]
public sealed class PlayerActionModalTests
{
    /// <summary>
    /// Five steps of 10 allow stakes from 10 to 50. The fee of 0.2 leaves the winner 80 percent of
    /// both stakes.
    /// </summary>
    const string Bets = """{"enable": true, "is_verified_request": true, "fee": 0.2, "bet_step_count": 5, "bet_step_amount": 10}""";

    /// <summary>
    /// The shared rig for one test. Fired is never cleared, so an exact comparison late in a test
    /// also covers everything done before it.
    /// </summary>
    sealed class Modal : IDisposable
    {
        public ProfileFixture P { get; } = new();
        public ScriptedFriends Friends { get; } = new();
        public Game.Minigames.Framework.MiniGames.GameState State { get; } = new();
        public List<object> Fired { get; } = [];

        /// <summary>
        /// Bindings and signal declarations come first, because the Selector and its panels are
        /// created from this container later. The four signals share one list so their relative
        /// order can be checked.
        /// </summary>
        public Modal(string? bets = Bets)
        {
            var c = P.S.Ui.Container;
            c.BindInstance<IFriendRepository>(Friends);
            c.Bind<FriendDataReporter>().AsSingle();
            c.BindInstance(State);
            var signals = P.F.Gate.Signals;
            signals.DeclareSignal<GameEvents.MiniGames.SelectRockPaperScissors>();
            signals.DeclareSignal<GameEvents.MiniGames.SelectButtonButton>();
            signals.DeclareSignal<GameEvents.PrivateChat.OnCreateChatConversation>();
            signals.DeclareSignal<GameEvents.Toolbar.OnPhoneOpen>();
            signals.Subscribe<GameEvents.MiniGames.SelectRockPaperScissors>(s => Fired.Add(s));
            signals.Subscribe<GameEvents.MiniGames.SelectButtonButton>(s => Fired.Add(s));
            signals.Subscribe<GameEvents.PrivateChat.OnCreateChatConversation>(s => Fired.Add(s));
            signals.Subscribe<GameEvents.Toolbar.OnPhoneOpen>(s => Fired.Add(s));
            SetBets(bets);
        }

        /// <summary>
        /// Pastes the text unchanged as the value of the bet key, so it has to be valid JSON; null
        /// leaves the key out. The refetch is awaited so that the settings are in force for the
        /// next Open.
        /// </summary>
        public void SetBets(string? bets)
        {
            P.F.Gate.Store.DataJson = bets is null ? "{}" : "{\"" + BetRemoteConfigData.Key + "\": " + bets + "}";
            P.F.Await(P.F.Gate.Ormund.RequestReFetchRemoteConfig());
        }

        /// <summary>
        /// Only verified_at separates a registered player from a guest: null makes a guest. Returns
        /// the new player's id.
        /// </summary>
        public string Player(bool registered = true) => P.NewPlayer(new JObject
        {
            ["name"] = "سارا",
            ["username"] = "sara_77",
            ["created_at"] = "2025-03-25T08:00:00.000000Z",
            ["verified_at"] = registered ? "2025-03-26T08:00:00.000000Z" : null,
        });

        /// <summary>
        /// Waits for the friendship fetch so the buttons have settled, then applies the loaded user
        /// data again with the wanted online flag, because challenges depend on it.
        /// </summary>
        public Selector Open(string id, bool online = true)
        {
            var s = P.Open(id);
            P.F.Await(s.FriendshipFetch);
            P.F.Seconds(0.1);
            s.SetUserData(s.UserData, online);
            return s;
        }

        /// <summary>
        /// The query is lazy and reads the recorded calls when enumerated, so a Last() sees the
        /// events sent up to that moment.
        /// </summary>
        public IEnumerable<IReadOnlyDictionary<string, object>> Events(string name) =>
            P.F.Mobile.Calls.Where(c => c.Name == name).Select(c => c.Parameters);

        public void Dispose() => P.Dispose();
    }

    /// <summary>
    /// Reads, in order: add shown, add interactable, remove shown, message shown. The interactable
    /// flag is read even while the add button is hidden.
    /// </summary>
    static (bool Add, bool AddInteractable, bool Remove, bool Message) Buttons(Selector s) =>
        (s.addFriend!.GameObject.ActiveSelf, s.addFriend.Interactable, s.removeFriend!.GameObject.ActiveSelf, s.messageFriend!.GameObject.ActiveSelf);

    static Friends.Data Entry(string id) => new() { friendID = id };

    [Fact]
    public void The_friendship_buttons_follow_the_fetched_lists_and_the_request_and_remove_answers()
    {
        using var m = new Modal();
        // The same player is opened three times, and only the scripted lists change between the
        // openings.
        var id = m.Player();

        // A friend: remove and message, no add.
        m.Friends.ListsByState[FriendState.Mutual] = (true, [Entry("x"), Entry(id)]);
        var friend = m.Open(id);
        // Add is hidden but still interactable, so it can be used as soon as removal shows it
        // again.
        Assert.Equal((false, true, true, true), Buttons(friend));
        // No time is stepped before the check, so the buttons have to switch as part of this call.
        friend.RemoveFriend();
        Assert.Equal((true, true, false, false), Buttons(friend));
        Assert.Contains("delete " + id, m.Friends.Calls);
        friend.MessageFriend();
        // The conversation is created before the phone opens, and the list comparison fixes that
        // order.
        Assert.Equal<object>([new GameEvents.PrivateChat.OnCreateChatConversation(id), new GameEvents.Toolbar.OnPhoneOpen()], m.Fired);
        Assert.True(friend.IsClosing);
        m.P.F.Seconds(1);

        // A pending request: add, not interactable. A failed fetch: add.
        m.Friends.ListsByState[FriendState.Mutual] = (true, []);
        m.Friends.ListsByState[FriendState.InviteSent] = (true, [Entry(id)]);
        var pending = m.Open(id);
        Assert.Equal((true, false, false, false), Buttons(pending));
        pending.Close();
        m.P.F.Seconds(1);
        // The sent invites still contain this player, yet the add button is usable: once the
        // mutual fetch fails, the pending invite does not block it.
        m.Friends.ListsByState[FriendState.Mutual] = (false, null);
        var failed = m.Open(id);
        Assert.Equal((true, true, false, false), Buttons(failed));

        // The answers to a request, each with its snack; only a sent one stops the button.
        foreach (var (answer, snack) in new[]
        {
            (FriendOperationResult.MyCapacityFull, Selector.MyCapacityFullText),
            (FriendOperationResult.OtherCapacityFull, Selector.OtherCapacityFullText),
            (FriendOperationResult.Error, null),
            (FriendOperationResult.Success, Selector.FriendRequestSentText),
        })
        {
            // Snacks pile up over the test, so only those added after this count belong to the
            // current answer.
            var before = m.P.SnackBodies.Count();
            m.Friends.AddAnswer = answer;
            m.P.F.Await(failed.SendFriendRequest());
            Assert.Equal(snack is null ? [] : new[] { snack }, m.P.SnackBodies.Skip(before));
            // All four answers use the same open modal. Success has to come last because it leaves
            // the button disabled.
            Assert.Equal(answer != FriendOperationResult.Success, failed.addFriend!.Interactable);
        }
        failed.Close();
    }

    [Fact]
    public void Challenges_need_an_online_player_bets_a_registered_one_where_required_and_follow_the_bet_switch()
    {
        using var m = new Modal();
        var guest = m.Player(registered: false);

        // An offline player is refused on the press itself: a snack appears and no signal fires.
        var offline = m.Open(guest, online: false);
        offline.SelectRockPaperScissors();
        Assert.Equal([Selector.OfflineText], m.P.SnackBodies);
        Assert.Empty(m.Fired);
        offline.Close();
        m.P.F.Seconds(1);

        var s = m.Open(guest);
        // A guest still sees the bet buttons. The registration rule is applied when one is
        // pressed, not by hiding it.
        Assert.All(s.miniGameSelector!.betButtons, b => Assert.True(b.ActiveSelf));
        s.ShowMiniGameSelectorPanel();
        Assert.True(s.miniGameSelector.GameObject.ActiveSelf);
        // The bet is refused before the panel shows, and the game state must stay Free so that
        // later challenges are not blocked.
        s.SelectButtonButtonWithBet();
        Assert.Equal(Selector.GuestBetText, m.P.SnackBodies.Last());
        Assert.False(s.betPanel!.GameObject.ActiveSelf);
        Assert.Equal(State.Free, m.State.playerState);
        s.Close();
        Assert.Equal(State.Free, m.State.playerState);
        m.P.F.Seconds(1);

        // Without the registration rule a guest can be offered a bet; without bets only the free buttons show.
        m.SetBets("""{"enable": true, "is_verified_request": false, "fee": 0.2, "bet_step_count": 5, "bet_step_amount": 10}""");
        s = m.Open(guest);
        s.SelectRockPaperScissorsWithBet();
        Assert.True(s.betPanel!.GameObject.ActiveSelf);
        s.Close();
        m.P.F.Seconds(1);
        m.SetBets("""{"enable": false}""");
        s = m.Open(guest);
        // The count guards the next check, since Assert.All passes on an empty collection.
        Assert.Equal(2, s.miniGameSelector!.betButtons.Count);
        Assert.All(s.miniGameSelector.betButtons, b => Assert.False(b.ActiveSelf));

        // A free challenge fires the duel's signal and leaves the state to the match maker.
        m.State.playerState = State.WaitingForResponse;
        // The state was set to something other than Free beforehand, so a reset on closing would
        // show up here.
        s.SelectButtonButton();
        // A free challenge carries a stake of 0 with Gem as its currency. The single entry also
        // proves that the earlier offline and bet presses fired nothing.
        Assert.Equal<object>([new GameEvents.MiniGames.SelectButtonButton(guest, CurrencyType.Gem, 0)], m.Fired);
        Assert.True(s.IsClosing);
        Assert.Equal(State.WaitingForResponse, m.State.playerState);
    }

    [Fact]
    public void The_bet_panel_steps_through_the_stake_checks_the_balance_and_sends_the_chosen_bet()
    {
        using var m = new Modal();
        using var screen = new HeadlessScreen(1920, 1080);
        screen.Use(m.P.S.Ui.UI);
        // 30 coins pay for exactly three steps of 10 and no gems pay for none, which sets up the
        // short, empty and exact cases below.
        m.P.S.SetWallet(coins: 30, gems: 0);
        m.P.S.LoadWallet();
        var id = m.Player();
        var s = m.Open(id);
        // Lays out the canvases before the capture, so the picture shows the current state of the
        // modal.
        m.P.S.Ui.UI.UpdateCanvases();
        screen.Shoot(m.P.S.Ui.UI, MiniGameScreenshotTests.PathFor("player-action-modal.png"));
        s.ShowMiniGameSelectorPanel();
        m.P.S.Ui.UI.UpdateCanvases();
        screen.Shoot(m.P.S.Ui.UI, MiniGameScreenshotTests.PathFor("player-action-challenges.png"));
        s.SelectRockPaperScissorsWithBet();
        m.P.F.Seconds(0.2);
        var bet = s.betPanel!;
        Assert.False(s.miniGameSelector!.GameObject.ActiveSelf);
        // The slider counts steps, not coins: position n stakes n times the step amount.
        Assert.Equal((1f, 5f), (bet.slider!.MinValue, bet.slider.MaxValue));
        Assert.Equal(BetPanel.FeeInfoStart + "80" + BetPanel.FeeInfoEnd, bet.feeInfo!.Text);
        // The first page cannot be left until a known currency is chosen. The unknown name
        // "silver" leaves the button disabled.
        Assert.False(bet.stepOneButton!.Interactable);
        bet.OnSelectRewardType("silver");
        Assert.False(bet.stepOneButton.Interactable);
        bet.OnSelectRewardType("coin");
        Assert.True(bet.stepOneButton.Interactable);
        Assert.All(bet.rewardImages, i => Assert.Same(bet.coinSprite, i.Sprite));
        bet.OnClickNext();
        bet.slider.Value = 3;
        // Step 3 stakes 30. The reward is both stakes less the fee: 2 x 30 x 0.8 = 48.
        Assert.Equal(("30", "48"), (bet.betAmount!.Text, bet.rewardAmount!.Text));
        m.P.F.Seconds(0.3);
        m.P.S.Ui.UI.UpdateCanvases();
        screen.Shoot(m.P.S.Ui.UI, MiniGameScreenshotTests.PathFor("player-action-bet.png"));

        // One coin short: the buy modal for that coin, and its buy button closes the whole modal.
        bet.slider.Value = 4;
        // Step 4 asks for 40 from a wallet of 30, so confirming opens the buy modal instead of
        // firing the challenge, and its text names the missing 10.
        bet.OnConfirm();
        m.P.F.Seconds(0.1);
        var buy = Assert.Single(m.P.S.Ui.World.FindObjectsOfType<BuyCoinModal>(includeInactive: true));
        Assert.Equal("bet_RPS_game_request", buy.source);
        Assert.Contains("10", buy.description!.Text);
        // The buy modal hangs under the bet panel's own transform rather than in its default
        // place.
        Assert.Same(bet.buttonTransform, buy.Transform.Parent);
        Assert.Empty(m.Fired);
        buy.OnClick();
        Assert.True(s.IsClosing);
        m.P.F.Seconds(1);

        // No gems: the gem modal moves under the panel once it has laid itself out, two frames on.
        s = m.Open(id);
        s.SelectRockPaperScissorsWithBet();
        m.P.F.Seconds(0.2);
        bet = s.betPanel!;
        bet.OnSelectRewardType("gem");
        // Even the lowest step costs 10, so with no gems any slider position is refused.
        bet.OnConfirm();
        var gem = Assert.Single(m.P.S.Ui.World.FindObjectsOfType<BuyGemModal>(includeInactive: true));
        // Checked before any frame passes, to show that the gem modal starts elsewhere and is
        // moved only later.
        Assert.NotSame(bet.buttonTransform, gem.Transform.Parent);
        m.P.S.Ui.Step(3);
        Assert.Same(bet.buttonTransform, gem.Transform.Parent);
        // Moving to another parent must not leave the modal scaled.
        Assert.Equal(System.Numerics.Vector3.One, gem.Transform.LocalScale);
        Assert.Equal("bet_RPS_game_request", gem.source);
        Assert.Empty(m.Fired);

        // The whole balance passes.
        bet.OnSelectRewardType("coin");
        // The same panel stays usable after the refusal. Step 3 costs 30, equal to the balance,
        // and a stake equal to the balance is allowed.
        bet.slider!.Value = 3;
        bet.OnConfirm();
        Assert.Equal<object>([new GameEvents.MiniGames.SelectRockPaperScissors(id, CurrencyType.Coin, 30)], m.Fired);
        Assert.True(s.IsClosing);
    }

    [Fact]
    public void The_report_buttons_open_the_report_dialog_for_the_name_or_the_voice_and_then_go()
    {
        using var m = new Modal();
        var c = m.P.S.Ui.Container;
        // Installs the report bindings that the dialog needs, before the buttons are created from
        // this container.
        c.Install<Game.Social.Reports.Report.Installer>();
        var user = new Game.Player.Profile { Id = "u-1", UserName = "sara_77", DisplayName = "سارا" };
        foreach (var voice in new[] { false, true })
        {
            ReportNameAndVoiceButton? buttons = null;
            // Created inside Act and handed out through the captured variable.
            m.P.F.Act(() => buttons = c.Resolve<ReportNameAndVoiceButton.Factory>().Create(user));
            if (voice) buttons!.OnClickReportVoice();
            else buttons!.OnClickReportName();
            m.P.F.Seconds(0.5);
            // The dialog of the previous round may still exist while it closes, so destroyed and
            // closing ones are left out before Single.
            var dialog = m.P.S.Ui.World.FindObjectsOfType<Game.Social.Reports.Report.Modal>().Single(d => !d.IsDestroyed && !d.IsClosing);
            // A name report carries the display name as its content, while a voice report carries
            // null. Both identify the player by user name.
            Assert.Equal(voice
                    ? ("گزارش صحبت\u200cهای ناخوشایند", "آیا از گزارش صحبت\u200cهای ناخوشایند برای این کاربر اطمینان داری؟", Game.Social.Reports.ReportType.VOICE, (string?)null)
                    : ("گزارش نام نامناسب", "آیا از گزارش نام نامناسب برای این کاربر اطمینان داری؟", Game.Social.Reports.ReportType.NAME, "سارا"),
                (dialog.titleText!.Text, dialog.messageText!.Text, dialog.data!.reportType, dialog.data.content));
            Assert.Equal(("sara_77", Game.Social.Reports.ReportSource.PROFILE), (dialog.data.reportedUsername, dialog.data.source));
            // The buttons object removes itself once the dialog is open.
            Assert.True(buttons.GameObject.IsDestroyed);
            // Cancelled so that the next round starts without an open dialog.
            dialog.OnCancel();
            m.P.F.Seconds(0.5);
        }
    }

    [Fact]
    public void A_bet_request_the_wallet_does_not_cover_opens_the_buy_modal_under_the_panel_and_a_reject_is_reported()
    {
        using var m = new Modal();
        // 12 coins are fewer than the cost of 20 used first, which forces the buy path on
        // accepting.
        m.P.S.SetWallet(coins: 12, gems: 0);
        m.P.S.LoadWallet();
        var calls = new List<string>();
        // The callbacks only write their names to the list, so it shows which one ran and in what
        // order.
        RequestPanel.RequestPanelData Data(uint cost) => new()
        {
            Title = "کاربر آرمان بهت درخواست بازی", AcceptButtonText = "شروع بازی", RejectButtonText = "رد درخواست", Cost = cost,
            CurrencyType = CurrencyType.Coin, gameName = "RPS", OnAccept = () => calls.Add("accept"), OnReject = () => calls.Add("reject"),
        };
        RequestPanel? panel = null;
        m.P.F.Act(() => panel = MiniGamesTemplates.Request(m.P.S.Ui.Container, Data(20)));
        m.P.F.Seconds(0.2);
        // The default fee of 0.2 applies here too: 2 x 20 x 0.8 = 32.
        Assert.Equal(("20", "32"), (panel!.costText!.Text, panel.rewardText!.Text));
        panel.Accept();
        m.P.F.Seconds(0.1);
        var buy = Assert.Single(m.P.S.Ui.World.FindObjectsOfType<BuyCoinModal>(includeInactive: true));
        // The missing amount is 20 - 12 = 8. The source ends in "accept" here, where the bet
        // panel's ends in "request".
        Assert.Equal(("bet_RPS_game_accept", 8), (buy.source, buy.missingCoin));
        Assert.Same(panel.buyCoinTransform, buy.Transform.Parent);
        // Accepting without enough coins neither closes the panel nor runs OnAccept, so the player
        // can still buy coins or reject.
        Assert.False(panel.GameObject.IsDestroyed);
        Assert.Empty(calls);

        panel.Reject();
        // OnReject runs within the call, while the panel itself is destroyed only after some time
        // has passed.
        Assert.Equal(["reject"], calls);
        m.P.F.Seconds(0.1);
        Assert.True(panel.GameObject.IsDestroyed);
        var reject = m.Events(Game.Telemetry.Analytics.AnalyticsPredefinedNames.EventSelectContent).Last();
        Assert.Equal(("reject_bet_minigames", "RPS Game"), ((string)reject["source_name"], (string)reject["content_id"]));
        // A cost of 0 makes the request a free one, and its rejection is reported under the free
        // name instead of the bet name.
        m.P.F.Act(() => panel = MiniGamesTemplates.Request(m.P.S.Ui.Container, Data(0)));
        panel!.Reject();
        reject = m.Events(Game.Telemetry.Analytics.AnalyticsPredefinedNames.EventSelectContent).Last();
        Assert.Equal(("reject_free_minigames", "reject_free_minigames"), ((string)reject["source_name"], (string)reject["item_name"]));
    }

    /// <summary>
    /// Step counts of 0 and 1 both give a slider fixed at 1, so the stake is 25. The reward is 2 x
    /// 25 x 0.875 = 43.75, shown as 44, and the winner's share of 87.5 percent is shown as 88.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(1u)]
    public void A_single_step_or_none_gives_one_stake_of_the_step_amount(uint steps)
    {
        using var m = new Modal("{\"enable\": true, \"is_verified_request\": false, \"fee\": 0.125, \"bet_step_count\": " + steps + ", \"bet_step_amount\": 25}");
        var s = m.Open(m.Player());
        s.SelectButtonButtonWithBet();
        m.P.F.Seconds(0.2);
        var bet = s.betPanel!;
        Assert.Equal((1f, 1f, 25u, "25", "44"), (bet.slider!.MinValue, bet.slider.MaxValue, bet.GetPlayersBet().Bet, bet.betAmount!.Text, bet.rewardAmount!.Text));
        Assert.Contains("88%", bet.feeInfo!.Text);
    }

    /// <summary>
    /// The fees 0.125 and 0.375 are exact in binary, so they give true ties: 87.5 goes up to the
    /// even 88 and 62.5 goes down to the even 62. Rounding halves away from zero would give 63.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 80)]
    [InlineData(0.125f, 88)]
    [InlineData(0.375f, 62)]
    [InlineData(0f, 100)]
    public void The_fee_line_shows_the_winners_share_rounded_half_to_even(float fee, int percent) =>
        Assert.Equal(percent, BetPanel.PrizePercent(fee));

    [Fact]
    public void Each_challenge_and_reject_sends_its_analytics_event()
    {
        // The sender's methods are static, but the rig has to exist so that its recorded analytics
        // calls receive the events.
        using var m = new Modal();
        // The stake picks the variant: 0 is sent as a free game and 20 as a bet.
        MiniGameEventSender.OnRockPaperScissors(0);
        MiniGameEventSender.OnButtonButton(20);
        MiniGameEventSender.OnReject("RPS", 30);
        var items = m.Events(Game.Telemetry.Analytics.AnalyticsPredefinedNames.EventSelectItem).ToList();
        Assert.Equal(2, items.Count);
        Assert.Equal(("minigame", "Mini Game", "RockPaperScissors", "rock_paper_scissor", "free_mini_games"),
            ((string)items[0]["item_list_id"], (string)items[0]["item_list_name"], (string)items[0]["item_id"], (string)items[0]["item_name"],
                (string)items[0]["item_variant"]));
        // The index belongs to the game, 1 for rock-paper-scissors and 0 for button-button.
        // Converting to Int64 keeps the check independent of the boxed number type.
        Assert.Equal(1L, Convert.ToInt64(items[0]["index"], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(("ButtonButton", "button_button", "bet_mini_games"), ((string)items[1]["item_id"], (string)items[1]["item_name"], (string)items[1]["item_variant"]));
        Assert.Equal(0L, Convert.ToInt64(items[1]["index"], System.Globalization.CultureInfo.InvariantCulture));
        var reject = m.Events(Game.Telemetry.Analytics.AnalyticsPredefinedNames.EventSelectContent).Last();
        // The short game name "RPS" becomes "RPS Game" in both content fields, and the same reason
        // text fills both name fields.
        Assert.Equal(("button_minigames", "reject_bet_minigames", "reject_bet_minigames", "RPS Game", "RPS Game"),
            ((string)reject["content_type"], (string)reject["source_name"], (string)reject["item_name"], (string)reject["content"], (string)reject["content_id"]));
    }

    [Fact]
    public void The_radio_frame_presses_the_chosen_picture_and_swells_its_stroke_then_returns()
    {
        using var ui = new UiFixture(400, 300);
        var frame = UIViews.NewObject(ui.World, "frame", ui.Canvas.Transform, new Vector2(100, 100));
        var main = UIViews.NewObject(ui.World, "main", frame.Transform, new Vector2(100, 100)).GetComponent<Platform.UI.Canvas.RectTransform>()!;
        var stroke = UIViews.NewObject(ui.World, "stroke", frame.Transform, new Vector2(100, 100)).GetComponent<Platform.UI.Canvas.RectTransform>()!;
        var radio = frame.AddComponent<StrokeRadioButton>();
        radio.mainImage = main;
        radio.strokeImage = stroke;
        radio.scaleFactor = 1.2f;
        radio.SetActive(true);
        ui.Seconds(0.1);
        // At 0.1 seconds the picture must be strictly between 1 and 0.95, which proves that the
        // change is animated and does not jump.
        Assert.InRange(main.LocalScale.X, 0.951f, 0.999f);
        ui.Seconds(0.3);
        // By 0.4 seconds both have arrived: the picture at its fixed 0.95 and the stroke at the
        // scaleFactor set above. Depth stays at 1.
        Assert.Equal((new Vector3(0.95f, 0.95f, 1), new Vector3(1.2f, 1.2f, 1)), (main.LocalScale, stroke.LocalScale));
        // Switching off twice checks that a repeated call does not disturb the return to full
        // size.
        radio.SetActive(false);
        radio.SetActive(false);
        ui.Seconds(0.3);
        Assert.Equal((Vector3.One, Vector3.One), (main.LocalScale, stroke.LocalScale));
    }
}
