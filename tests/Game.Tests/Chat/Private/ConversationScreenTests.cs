/*
 * Drives the private conversation screen through ChatScreensRig, whose fields record sent
 * messages, snacks and channel connects for the assertions. Most tests take one path: build the
 * rig, open a conversation by user id, act on the returned screen through the rig's driver, step
 * frames, then read items, snacks or sends. Extra bindings such as a call service go into the
 * rig's constructor, so they are in the container before Build. The first class covers the whole
 * screen, the second its tooltips, and the third message items created straight from their
 * factory. They share one xUnit collection, so their tests don't run in parallel with each other.
 */
using Game.Chat.Private;
using Game.Core;
using Game.Screens.Phone;
using Game.Social.Phone;
using System.Numerics;
using Game.Voice.Service;
using Platform.Core.Broker;
using Newtonsoft.Json.Linq;
using Platform.Engine.Mathematics;
using TestKit;
using static Game.Tests.Chat.Private.ChatScreensRig;

namespace Game.Tests.Chat.Private;

/// <summary>The conversation screen driven by the real conversation: history, header, sending, calls and deletion.</summary>
[Collection("phone-preferences")]
public sealed class ConversationScreenTests
{
    /// <summary>
    /// Flattens each item to one string, so a whole history compares in a single assertion. An own
    /// message gets " sent" or " sending" from whichever mark is active. An item of another type
    /// appears under its class name, so an unexpected one shows up in the failed comparison instead
    /// of vanishing.
    /// </summary>
    private static string[] Shown(ChatConversationUIManager ui) => ui.Items.Select(i => i switch
    {
        PrivateChatMessageOwn o => "own " + o.Message.MessageText + (o.sentMark!.ActiveSelf ? " sent" : "") + (o.loading!.ActiveSelf ? " sending" : ""),
        PrivateChatMessageOther m => "other " + m.chatData!.MessageText,
        NotificationMessage n => "notice " + n.Text,
        _ => i.GetType().Name,
    }).ToArray();

    [Fact]
    public void The_history_shows_own_messages_as_sent_other_messages_and_only_finished_calls()
    {
        using var rig = new ChatScreensRig().Build();
        // Five messages go in and three items come out. The pending call and the call whose body
        // can't be read as JSON leave nothing, while the timed-out call turns into a notice.
        var ui = rig.Open("a", true, true,
            Message(Me, "سلام"), Message("a", "خوبی؟"), Message("a", Call(CallState.Pending), IChatMessage.Type.Call),
            Message("a", Call(CallState.TimeOut), IChatMessage.Type.Call), Message("a", "not json", IChatMessage.Type.Call));
        Assert.Equal(["own سلام sent", "other خوبی؟", "notice تماس صوتی بدون پاسخ"], Shown(ui));
        Assert.False(ui.emptyElement!.ActiveSelf);
        // Items hang one under the other, each after the gap.
        var tops = ui.Items.Select(i => i.GameObject.GetComponent<Platform.UI.Canvas.RectTransform>()!.AnchoredPosition.Y).ToArray();
        // Y drops going down the list, so strictly falling values mean the items keep their order
        // and no two share a position.
        Assert.True(tops[0] > tops[1] && tops[1] > tops[2]);
    }

    /// <summary>
    /// A null notice means the call leaves no item. The text comes from the call body alone through
    /// a static method, so these cases need no rig.
    /// </summary>
    [Theory]
    [InlineData(CallState.TimeOut, "تماس صوتی بدون پاسخ")]
    [InlineData(CallState.Rejected, "تماس صوتی از دست رفته")]
    [InlineData(CallState.Canceled, "تماس صوتی پایان یافته")]
    [InlineData(CallState.Pending, null)]
    [InlineData(CallState.OnGoing, null)]
    public void A_call_leaves_a_notice_only_once_finished(CallState state, string? notice) =>
        Assert.Equal(notice, ChatConversationUIManager.CallNoticeText(Call(state)));

    [Fact]
    public void An_empty_history_shows_the_empty_element_until_the_first_message_either_way()
    {
        using var rig = new ChatScreensRig().Build();
        var ui = rig.Open("a");
        Assert.True(ui.emptyElement!.ActiveSelf);
        // A message arriving from the other user is the first of the two ways to hide the empty
        // element; the second conversation below covers sending.
        ui.AddMessageToUI(Message("a", "سلام"));
        Assert.False(ui.emptyElement.ActiveSelf);
        // The player's own message from the channel is not shown twice.
        ui.AddMessageToUI(Message(Me, "من"));
        Assert.Equal(["other سلام"], Shown(ui));

        // A fresh conversation is needed here, because the first one has already hidden its empty
        // element and could not show that sending does it too.
        var second = rig.Open("b");
        Assert.True(second.emptyElement!.ActiveSelf);
        second.sendMessageInputField!.Text = "اولی";
        rig.Ui.Driver.Run(second.OnClickSendMessageButton);
        Assert.False(second.emptyElement.ActiveSelf);
    }

    /// <summary>
    /// The first two rows are both online with the same text but differ in colour, so friendship
    /// decides the colour as well as presence does. The last three numbers are 0 to 255 channels
    /// that the test divides by 255, for example 77 becomes about 0.302.
    /// </summary>
    [Theory]
    [InlineData(true, true, "آنلاین", 77, 178, 204)]
    [InlineData(false, true, "آنلاین", 232, 94, 94)]
    [InlineData(true, false, "آفلاین", 161, 165, 174)]
    public void The_header_tells_online_state_in_its_colour_and_a_stranger_gets_the_limited_view(bool friend, bool online, string text, int r, int g, int b)
    {
        using var rig = new ChatScreensRig().Build();
        var ui = rig.Open("a", friend, online);
        Assert.Equal("دوست a", ui.participantNameText!.Text);
        Assert.Equal(text, ui.participantOnlineStateText!.Text);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1), ui.participantOnlineStateText.Color);
        // For a stranger the list's lower edge sits at 66 instead of 49. The input area is hidden
        // in that view and the not-friend element is shown instead.
        Assert.Equal(friend ? 49 : 66, ui.messageListContainer!.OffsetMin.Y);
        Assert.Equal(friend, ui.inputArea!.ActiveSelf);
        Assert.Equal(friend, ui.moreOptionsTransform!.GameObject.ActiveSelf);
        Assert.Equal(!friend, ui.notFriendElement!.ActiveSelf);
        // No call service bound: no call button for anyone.
        Assert.False(ui.callButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The stages share one screen and build on each other: the recorded sends grow from one to
    /// two, and the block set halfway stays in the remote values to the end.
    /// </summary>
    [Fact]
    public void Sending_keeps_blanks_stops_a_guest_and_a_blocked_chat_and_an_emote_keeps_the_text()
    {
        using var rig = new ChatScreensRig().Build();
        var ui = rig.Open("a");
        var field = ui.sendMessageInputField!;
        Assert.Equal(ChatConversationUIManager.CharacterLimitation, field.CharacterLimit);
        field.Text = "   ";
        rig.Ui.Driver.Run(ui.OnClickSendMessageButton);
        // Blanks are not trimmed. The record is the message type, one separating space and the
        // three typed blanks, so four spaces follow "Text". In the item text below there are five:
        // one after "own", the three blanks and one before "sent".
        Assert.Equal(["Text    "], rig.Messages.Sent);
        Assert.Equal("", field.Text);
        // The frames let the send result reach the bubble, which only then counts as sent.
        rig.Ui.Step(2);
        Assert.Equal(["own     sent"], Shown(ui));

        // The value has to be refetched before the screen sees it. A blocked send then keeps the
        // typed text, records nothing and opens the blocker modal.
        rig.Remote.Values[Game.Chat.Public.ChatBlock.Key] = new JObject { ["block_private_chat"] = true };
        rig.Remote.Refetch();
        field.Text = "بسته؟";
        rig.Ui.Driver.Run(ui.OnClickSendMessageButton);
        Assert.Equal("بسته؟", field.Text);
        Assert.Single(rig.Messages.Sent);
        Assert.NotEmpty(rig.Ui.Modals.GetComponentsInChildren<Game.Chat.Public.ChatBlockerModal>(true));

        var broker = rig.Ui.Resolve<Platform.Core.Broker.IPublisher<GameEvents.TextChatEvents.SendEmote>>();
        // Both sources are published but only the private one is sent, so the screen filters by
        // source. The block above is still set at this point and doesn't hold the emote back.
        broker.Publish(new GameEvents.TextChatEvents.SendEmote(GameEvents.TextChatEvents.EmoteActionSource.PublicChat, "wave"));
        broker.Publish(new GameEvents.TextChatEvents.SendEmote(GameEvents.TextChatEvents.EmoteActionSource.PrivateChat, "wave"));
        Assert.Equal(["Text    ", "Emote wave"], rig.Messages.Sent);
        Assert.Equal("بسته؟", field.Text);

        rig.Profiles.SetAccount(ChatScreensRig.Account(registered: false));
        field.Text = "مهمان";
        rig.Ui.Driver.Run(ui.OnClickSendMessageButton);
        // Two is the blank text plus the emote, so the guest's text was not sent. The guest snack
        // tells this refusal apart from the block, which is still in force; only its beginning is
        // compared, as the title is followed by more text.
        Assert.Equal(2, rig.Messages.Sent.Count);
        Assert.Contains(rig.Snacks, s => s.StartsWith(Game.Chat.Public.ChatManager.GuestTitle, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_bubble_moves_left_by_its_icon_and_a_retry_brings_it_back()
    {
        using var rig = new ChatScreensRig().Build();
        var ui = rig.Open("a");
        rig.Messages.Fails = true;
        ui.sendMessageInputField!.Text = "سلام";
        rig.Ui.Driver.Run(ui.OnClickSendMessageButton);
        rig.Ui.Step(2);
        var own = (PrivateChatMessageOwn)ui.Items.Single();
        var bubble = own.messageContainerRectTransform!;
        var width = own.errorIcon!.SizeDelta.X;
        var failed = bubble.AnchoredPosition.X;
        // The resting position is worked back from the failed one: a failure shifts the bubble
        // left by the icon's width. With a width of 20, say, the failed bubble would stand at -32
        // and home would come out as -12.
        var home = failed + width;
        Assert.True(own.errorIcon.GameObject.ActiveSelf);
        Assert.Equal(-12, home, 3);
        // Fails again after one retry: still one width left.
        rig.Ui.Driver.Run(own.OnClickRetrySendMessageButton);
        rig.Ui.Step(2);
        Assert.Equal(["Text سلام", "Text سلام"], rig.Messages.Sent);
        // Shifts must not add up. If the second failure moved the bubble from where it stood, it
        // would end two widths from home instead of one.
        Assert.Equal(home - width, bubble.AnchoredPosition.X, 3);
        rig.Messages.Fails = false;
        // With failures switched off, this third attempt succeeds, which has to undo the shift,
        // hide the error icon and show the sent mark.
        rig.Ui.Driver.Run(own.OnClickRetrySendMessageButton);
        rig.Ui.Step(2);
        Assert.Equal(home, bubble.AnchoredPosition.X, 3);
        Assert.True(own.sentMark!.ActiveSelf);
        Assert.False(own.errorIcon.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_emote_panel_moves_the_chat_and_input_panels_on_its_answers_only()
    {
        using var rig = new ChatScreensRig().Build();
        var ui = rig.Open("a");
        var requests = new List<GameEvents.TextChatEvents.EmoteChatPanelRequest>();
        // The subscription has to exist before the click, or the request would go unrecorded. Here
        // the underscore is a real variable, not a discard, so it is disposed at the end of the
        // test, before the rig.
        using var _ = rig.Ui.Resolve<Platform.Core.Broker.ISubscriber<GameEvents.TextChatEvents.EmoteChatPanelRequest>>().Subscribe((Action<GameEvents.TextChatEvents.EmoteChatPanelRequest>)requests.Add);
        var answers = rig.Ui.Resolve<Platform.Core.Broker.IPublisher<GameEvents.TextChatEvents.EmoteChatPanelResponse>>();
        // The click only publishes a request. The screen changes its panels when an answer comes
        // back.
        ui.OnClickEmotePanelButton();
        Assert.Equal([new(GameEvents.TextChatEvents.EmoteActionSource.PrivateChat, true)], requests);
        // An answer meant for the public chat must leave this screen's panel closed.
        answers.Publish(new(GameEvents.TextChatEvents.EmoteActionSource.PublicChat));
        Assert.False(ui.IsEmotePanelOpen.CurrentValue);
        answers.Publish(new(GameEvents.TextChatEvents.EmoteActionSource.PrivateChat));
        Assert.True(ui.emotePanel!.ActiveSelf);
        Assert.Equal(ChatConversationUIManager.ChatPanelOpen, ui.chatPanel!.OffsetMin);
        Assert.True(Vector2.Distance(ChatConversationUIManager.InputPanelOpen, ui.inputPanel!.AnchoredPosition) < 1e-3f);
        // The same answer serves for opening and closing: it carries no direction, so the screen
        // toggles from its current state, open after the first and closed after the second.
        answers.Publish(new(GameEvents.TextChatEvents.EmoteActionSource.PrivateChat));
        Assert.False(ui.emotePanel.ActiveSelf);
        Assert.Equal(ChatConversationUIManager.ChatPanelClosed, ui.chatPanel.OffsetMin);
        Assert.True(Vector2.Distance(ChatConversationUIManager.InputPanelClosed, ui.inputPanel.AnchoredPosition) < 1e-3f);
    }

    /// <summary>
    /// The first row fails two conditions, no feature and offline, and expects the subscription
    /// text, which pins that check ahead of the online one. Each of the next four breaks a single
    /// condition, and the last passes them all.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, string?> CallCases => new()
    {
        // subscribed, friend, online, active call, seated → snack (null: the call is placed)
        { false, true, false, false, false, DeleteChatHelper.NeedsSubscriptionText },
        { true, false, true, false, false, ChatConversationUIManager.NotFriendCallText },
        { true, true, false, false, false, ChatConversationUIManager.OfflineCallText },
        { true, true, true, true, false, ChatConversationUIManager.ActiveCallText },
        { true, true, true, false, true, ChatConversationUIManager.SeatedCallText },
        { true, true, true, false, false, null },
    };

    [Fact]
    public void The_header_opens_the_other_users_profile_where_a_profile_opener_exists_and_hides_otherwise()
    {
        var opener = new FakeProfileModalOpener();
        // The block scope disposes this rig before the second one is built without an opener.
        using (var rig = new ChatScreensRig(c => c.BindInstance<Game.Player.ProfilePanel.IProfileModalOpener>(opener)).Build())
        {
            var ui = rig.Open("a");
            var manager = ui.GetComponent<ChatConversationManager>()!;
            Assert.True(manager.profileButton!.GameObject.ActiveInHierarchy);
            rig.Ui.Tap(manager.profileButton);
            Assert.Equal([("a", Game.Player.ProfilePanel.OpenPanelOption.OpenProfile, Game.Player.ProfilePanel.ProfileOpenSource.PrivateChat)], opener.Opened);
        }
        using (var rig = new ChatScreensRig().Build())
            Assert.False(rig.Open("a").GetComponent<ChatConversationManager>()!.profileButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_call_without_the_feature_opens_the_scenes_subscription_prompt_for_voice_calls()
    {
        var prompts = new List<Game.Shop.BuySubscriptionModal.Source>();
        using var rig = new ChatScreensRig(c =>
        {
            c.BindInstance<ICallService>(new ScriptedCalls());
            c.BindInstance<Game.Shop.ISubscriptionRepository>(new FakeSubscriptionRepository());
            // Binding this factory is what separates the test from the call cases below. With it,
            // a missing feature opens the prompt and raises no snack; without it, the same refusal
            // comes as a snack. The method records the source before it creates the prompt, so the
            // list shows what the screen asked for.
            c.BindFactory<Game.Shop.BuySubscriptionModal.Source, Game.Shop.BuySubscriptionModal, Game.Shop.BuySubscriptionModal.Factory>().FromMethod((cc, source) =>
            {
                prompts.Add(source);
                return cc.Resolve<Platform.Engine.Scene.EngineWorld>().CreateObject("prompt").AddComponent<Game.Screens.Shop.SubscriptionPrompt>();
            });
        }).Build();
        var ui = rig.Open("a", true, true);
        rig.Ui.Driver.Run(ui.Call);
        Assert.Equal([Game.Shop.BuySubscriptionModal.Source.VoiceCall], prompts);
        Assert.Empty(rig.Snacks);
    }

    [Theory]
    [MemberData(nameof(CallCases))]
    public void A_call_runs_its_checks_in_order(bool subscribed, bool friend, bool online, bool active, bool seated, string? snack)
    {
        var calls = new ScriptedCalls { Active = active };
        var subscription = new FakeSubscriptionRepository { Features = subscribed ? Game.Shop.SubscriptionFeatures.VoiceCall : default };
        using var rig = new ChatScreensRig(c =>
        {
            c.BindInstance<ICallService>(calls);
            c.BindInstance<Game.Shop.ISubscriptionRepository>(subscription);
        }).Build();
        var ui = rig.Open("a", friend, online);
        // Only friendship decides whether the button shows; being offline, seated or in a call
        // doesn't hide it. The test invokes Call directly, so the stranger's row still reaches its
        // check although the button is hidden.
        Assert.Equal(friend, ui.callButton!.GameObject.ActiveSelf);
        ui.LocalGameState = () => seated ? Game.Player.PlayerGameState.State.Sit : Game.Player.PlayerGameState.State.Free;
        rig.Ui.Driver.Run(ui.Call);
        Assert.Equal(snack is null ? [] : [snack], rig.Snacks);
        // Each case ends in exactly one outcome: either one snack and no request, or one request
        // for "a" and no snack.
        Assert.Equal(snack is null ? ["a"] : [], calls.Requested);
    }

    [Theory]
    [InlineData(true, ChatConversationUIManager.RemoverDeletedText)]
    [InlineData(false, ChatConversationUIManager.OtherDeletedText)]
    public void A_deleted_conversation_says_who_deleted_it_and_closes_and_another_chat_id_changes_nothing(bool remover, string text)
    {
        using var rig = new ChatScreensRig().Build();
        var ui = rig.Open("a");
        // The signal carries a chat id, and the screen must compare it with its own before
        // closing. The id one higher stands for some other conversation.
        rig.Bus.Fire(new GameEvents.PrivateChat.OnDeleteChatConversation(ui.ChatId + 1, remover));
        rig.Ui.Step();
        Assert.False(ui.IsDestroyed);
        rig.Bus.Fire(new GameEvents.PrivateChat.OnDeleteChatConversation(ui.ChatId, remover));
        rig.Ui.Step(2);
        Assert.True(ui.IsDestroyed);
        // The snack sits under the shared snack root, not under the screen, so it can still be
        // read after the screen is destroyed.
        var snack = Assert.Single(rig.Ui.Snacks.GetComponentsInChildren<Game.UI.Snacks.SnackWithButton>(true));
        Assert.Equal(text, snack.bodyText!.Text);
        Assert.Equal(ChatConversationUIManager.UnderstoodText, snack.buttonText!.Text);
    }

    [Fact]
    public void Opening_a_friend_again_or_another_leaves_one_conversation_following_one_channel()
    {
        using var rig = new ChatScreensRig().Build();
        var first = rig.Open("a");
        // Opening the same friend again builds a new screen and destroys the old one; it does not
        // reuse it.
        var again = rig.Open("a");
        Assert.True(first.IsDestroyed);
        var other = rig.Open("b");
        Assert.True(again.IsDestroyed);
        Assert.False(other.IsDestroyed);
        // Three openings make three connects, and each of the last two closes the one before it.
        // Three minus two leaves one channel followed, the one for "b".
        Assert.Equal(3, rig.Data.Connects);
        Assert.Equal(2, rig.Data.Disconnects);
        Assert.Single(rig.List.phone!.GetComponentsInChildren<ChatConversationManager>(true));
    }
}

/// <summary>The two one-time tooltips of the conversation: the call button's first, the emote button's on a later opening.</summary>
[Collection("phone-preferences")]
public sealed class ConversationTutorialTests
{
    /// <summary>
    /// Each row takes away one of the two conditions and keeps the other, so either one missing is
    /// enough to hold both tooltips back.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_the_flag_or_the_call_service_neither_tooltip_shows_nor_is_stored(bool allowance, bool callService)
    {
        var store = new Game.Tests.UI.Hud.MemoryDataStore();
        using var rig = new ChatScreensRig(c =>
        {
            c.BindInstance<Game.Core.DataStore.IDataStoreManager>(store);
            c.Install(new Game.UI.FocusedTooltipInstaller());
            if (callService) c.BindInstance<ICallService>(new ScriptedCalls());
        });
        // Build is called only after the flag has been set and refetched, so the screen finds the
        // value in place when it opens.
        rig.Remote.Values[CallButtonActivator.AllowanceKey] = allowance;
        rig.Remote.Refetch();
        rig.Build();
        var tooltips = rig.Ui.Resolve<Game.UI.FocusedTooltipManager>();
        var ui = rig.Open("a");
        // This shows the screen did reach the point where tooltips may appear, so the empty
        // results below come from the missing condition and not from checking too early.
        Assert.True(ui.ReadyToShowTutorials.CurrentValue);
        // The emote tooltip belongs to a later opening, so one opening alone would not show that
        // it stays away.
        rig.Open("b");
        Assert.Null(tooltips.Current);
        Assert.Empty(tooltips.Pending);
        Assert.Empty(store.Values);
    }

    [Fact]
    public void With_the_flag_the_call_tooltip_comes_first_and_the_emote_tooltip_on_a_later_opening()
    {
        var store = new Game.Tests.UI.Hud.MemoryDataStore();
        using var rig = new ChatScreensRig(c =>
        {
            c.BindInstance<Game.Core.DataStore.IDataStoreManager>(store);
            c.Install(new Game.UI.FocusedTooltipInstaller());
            c.BindInstance<ICallService>(new ScriptedCalls());
        });
        rig.Remote.Values[CallButtonActivator.AllowanceKey] = true;
        rig.Remote.Refetch();
        rig.Build();
        var tooltips = rig.Ui.Resolve<Game.UI.FocusedTooltipManager>();
        rig.Open("a");
        // Lists the tooltip on show first and then the waiting ones, so one comparison covers both
        // what is visible and what is queued.
        List<string> Texts() => [.. (tooltips.Current is { } t ? [t.data.toolTipData.text ?? ""] : Array.Empty<string>()), .. tooltips.Pending.Select(p => p.toolTipData.text ?? "")];
        Assert.Equal([CallButtonActivator.TooltipText], Texts());
        Assert.True(store.Has(CallButtonActivator.TooltipKey));
        // The emote key is still absent after the first opening, which leaves that tooltip due for
        // the next one.
        Assert.False(store.Has(EmoteButtonTooltipController.TooltipKey));
        // The first tooltip is closed and given frames to go away before the next opening, so it
        // doesn't stay in front of the emote tooltip.
        tooltips.Current?.CloseAndDestroy();
        rig.Ui.Step(2);
        rig.Open("b");
        Assert.Contains(EmoteButtonTooltipController.TooltipText, Texts());
        Assert.True(store.Has(EmoteButtonTooltipController.TooltipKey));
    }
}

/// <summary>The message items on their own: emotes, the subscriber look and the report menu.</summary>
[Collection("phone-preferences")]
public sealed class PrivateChatMessageTests
{
    /// <summary>
    /// The id "a" matches the sender of the messages below, while "user_a" is the username that the
    /// report is expected to carry.
    /// </summary>
    private static readonly IChatParticipantInfo Friend = new MockChatParticipantInfo("a", "دوست a", "user_a", "", true, true, true);

    [Fact]
    public void An_emote_loads_its_trimmed_key_in_the_emote_bubble_and_the_other_users_emote_has_no_report_button()
    {
        using var rig = new ChatScreensRig().Build();
        // The blanks and the line break around the key must be gone before it is used for loading,
        // so the body still reads as plain "wave".
        var other = rig.Ui.Resolve<PrivateChatMessageOther.Factory>().Create(Message("a", "  wave \n", IChatMessage.Type.Emote), Friend);
        Assert.Equal("wave", other.LoadedEmoteKey);
        Assert.Equal(PrivateChatMessage.EmoteBubble, other.BubbleSize);
        // No frame is stepped after creation, so the item is seen while its emote is still
        // loading.
        Assert.True(other.emoteLoading!.ActiveSelf);
        Assert.False(other.reportBtn!.GameObject.ActiveSelf);
        Assert.False(other.messageText!.GameObject.ActiveSelf);
        // The text message is the counterpart: it keeps the report button, so the button's absence
        // above is due to the emote type.
        var text = rig.Ui.Resolve<PrivateChatMessageOther.Factory>().Create(Message("a", "سلام"), Friend);
        Assert.True(text.reportBtn!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(IChatMessage.Type.Text, true)]
    [InlineData(IChatMessage.Type.Call, false)]
    public void A_subscribers_message_from_the_other_user_is_white_on_the_subscriber_background_but_a_call_is_not(IChatMessage.Type type, bool vip)
    {
        using var rig = new ChatScreensRig().Build();
        // The sender has a subscription in both rows, so only the message type decides whether the
        // subscriber look applies.
        var message = new ChatMessage(type, "a", "سلام", rig.LocalNow, true, hasSubscription: true);
        var item = rig.Ui.Resolve<PrivateChatMessageOther.Factory>().Create(message, Friend);
        Assert.Equal(vip, item.subscriptionBackGround!.ActiveSelf);
        var white = new Color(1, 1, 1, 1);
        Assert.Equal(vip, item.messageText!.Color == white && item.dateText!.Color == white && item.moreOptionsButton!.Color == white);
    }

    [Fact]
    public void The_report_menu_reports_the_name_or_the_message_from_the_private_chat()
    {
        // The report installer supplies what the menu needs to open its modal, which then appears
        // under the fixture's canvas.
        using var rig = new ChatScreensRig(c => c.Install<Game.Social.Reports.Report.Installer>()).Build();
        var item = rig.Ui.Resolve<PrivateChatMessageOther.Factory>().Create(Message("a", "پیام بد"), Friend);
        item.ReportMessage();
        rig.Ui.Step(2);
        var modal = Assert.Single(rig.Ui.Canvas.GetComponentsInChildren<Game.Social.Reports.Report.Modal>(true));
        Assert.Equal(PrivateChatMessageOther.ReportMessageTitle, modal.titleText!.Text);
        // The report names the user by username and not by id, and takes the message text as its
        // content.
        Assert.Equal(("user_a", "پیام بد", Game.Social.Reports.ReportSource.PIVATE_CHAT), (modal.data!.reportedUsername, modal.data.content, modal.data.source));
    }
}
