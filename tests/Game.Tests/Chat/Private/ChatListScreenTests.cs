/*
 * Drives the messages page, the new-chat page and the in-game message notice on a scripted rig
 * without a backend. A test fills the rig's chats and participants, builds the phone, then fires
 * bus signals or clicks cards and steps the interface before reading the result. Cards, badge
 * updates and notices are checked as the player would meet them: order, text, colour, visibility.
 * Chats a test wants on the first page must be scripted before Build, and a participant must be
 * scripted before that conversation is opened.
 */
using Game.Backend.Realtime;
using Game.Chat.Private;
using Game.Core;
using static Game.Tests.Chat.Private.ChatScreensRig;

namespace Game.Tests.Chat.Private;

/// <summary>The phone's messages page and the new-chat page: order, badge, unread and the openings.</summary>
[Collection("phone-preferences")]
[Trait(TestKit.TestClock.Trait, TestKit.TestClock.DateDependent)]
public sealed class ChatListScreenTests
{
    /// <summary>
    /// Sibling index 0 is the top card, so ascending order reads the page from top to bottom.
    /// </summary>
    private static string[] TopDown(ChatScreensRig rig) =>
        rig.List.Cards.OrderBy(c => c.Transform.GetSiblingIndex()).Select(c => c.GetChatSummary()!.ParticipantId).ToArray();

    /// <summary>
    /// Single also guards against a user having two cards or none: either one throws.
    /// </summary>
    private static UserList.Card CardOf(ChatScreensRig rig, string user) => rig.List.Cards.Single(c => c.GetChatSummary()!.ParticipantId == user);

    /// <summary>
    /// Scripts four chats out of order, checks the first layout, then raises two summaries to see
    /// cards move and appear without another fetch.
    /// </summary>
    [Fact]
    public void Cards_sort_newest_on_top_with_silent_ones_last_and_the_badge_is_the_unread_sum()
    {
        using var rig = new ChatScreensRig();
        var now = rig.LocalNow;
        // Ages are three days, none, one minute and one hour, so sorting has to reorder them.
        // "silent" has no last message and therefore DateTime.MinValue as its time.
        rig.Chats.Chats.AddRange([Summary(1, "old", now.AddDays(-3), unread: 2), Summary(2, "silent"), Summary(3, "new", now.AddMinutes(-1), unread: 3),
            Summary(4, "call", now.AddHours(-1), text: "{\"state\":2}", type: "call", online: false)]);
        rig.Build();
        rig.List.Refresh();
        rig.Ui.Step(2);
        Assert.Equal(["new", "call", "old", "silent"], TopDown(rig));
        // The unread counts 2 and 3 add up to 5. The third value, the additive change, is 0
        // because this update sets the whole count.
        Assert.Equal(("phone.privateChat", 5, 0), rig.Badges.Last());
        Assert.False(CardOf(rig, "silent").date!.GameObject.ActiveSelf);
        // A call's last message is raw JSON, so the card must show the fixed description in its
        // place.
        Assert.Equal(UserList.CallDescription, CardOf(rig, "call").description!.Text);
        Assert.Equal((UserList.Card.OfflineDot, UserList.Card.OnlineDot), (CardOf(rig, "call").isOnline!.Color, CardOf(rig, "new").isOnline!.Color));
        var (unread, read) = (CardOf(rig, "new"), CardOf(rig, "call"));
        // The counter's parent is the bubble that is shown or hidden. An unread card has its text
        // at full opacity, a read one at 0.7.
        Assert.Equal(("3", true, 1f), (unread.counter!.Text, unread.counter.Transform.Parent!.GameObject.ActiveSelf, unread.description!.Color.A));
        Assert.Equal((false, 0.7f), (read.counter!.Transform.Parent!.GameObject.ActiveSelf, read.description!.Color.A));

        // A first message for the silent one moves it to the top; a chat without a card gets one.
        var silent = rig.Chats.Chats[1];
        // Changes the very object the card holds, giving it a time of now and one unread, and then
        // announces it as the provider would.
        silent.Update("سلام", now, 1, true);
        rig.Chats.Raise(silent);
        // This summary is raised without being in the scripted list. Being ten days old, it lands
        // below "old" with its three.
        rig.Chats.Raise(Summary(9, "stranger", now.AddDays(-10), unread: 1));
        rig.Ui.Step();
        Assert.Equal(["silent", "new", "call", "old", "stranger"], TopDown(rig));
        Assert.True(CardOf(rig, "silent").date!.GameObject.ActiveSelf);
        // The earlier 5 plus one unread each for "silent" and "stranger" gives 7.
        Assert.Equal(("phone.privateChat", 7, 0), rig.Badges.Last());
    }

    /// <summary>
    /// Checks that reading a chat sends the badge a change and not a new total, and that other
    /// chats keep their counts.
    /// </summary>
    [Fact]
    public void Opening_a_card_lowers_the_badge_by_its_unread_only_and_an_unknown_close_changes_nothing()
    {
        using var rig = new ChatScreensRig();
        rig.Chats.Chats.AddRange([Summary(1, "a", rig.LocalNow.AddMinutes(-2), unread: 3), Summary(2, "b", rig.LocalNow.AddMinutes(-3), unread: 2)]);
        rig.Build();
        // Drops the updates recorded during the build, so what follows shows just what the two
        // actions cause.
        rig.Badges.Clear();
        // No chat has the id 77, so closing it must leave the badge silent.
        rig.Bus.Fire(new GameEvents.PrivateChat.OnChatConversationClosed(77));
        Assert.Empty(rig.Badges);
        // The scripted data looks participants up by key and throws for a missing one, so this
        // must come before the card is selected.
        rig.Data.Participants["a"] = new MockChatParticipantInfo("a", "دوست a", "a", "", true, true, false);
        rig.Ui.Driver.Run(CardOf(rig, "a").OnChatSelected);
        // The change is -3, the unread count that card "a" had. Had the 2 of "b" been included, it
        // would be -5.
        Assert.Equal([("phone.privateChat", -1, -3)], rig.Badges);
        Assert.Equal(0, CardOf(rig, "a").GetChatSummary()!.UnreadCount);
        Assert.False(CardOf(rig, "a").counter!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(2, CardOf(rig, "b").GetChatSummary()!.UnreadCount);
        Assert.NotNull(rig.List.OpenConversation);
    }

    /// <summary>
    /// First lets a fetch fail on a filled page, then lets one succeed with nothing in it. The two
    /// must look different: old cards kept, or the empty state shown.
    /// </summary>
    [Fact]
    public void A_refresh_that_throws_hides_the_spinner_and_keeps_the_cards_and_an_empty_list_shows_the_empty_state()
    {
        using var rig = new ChatScreensRig();
        rig.Chats.Chats.Add(Summary(1, "a", rig.LocalNow));
        rig.Build();
        rig.Chats.Throws = true;
        // Opening the phone makes the page fetch again, this time into the scripted failure.
        rig.Bus.Fire(new GameEvents.Toolbar.OnPhoneOpen());
        rig.Ui.Step();
        Assert.False(rig.List.loadingPanel!.ActiveSelf);
        Assert.Single(rig.List.Cards);
        rig.Chats.Throws = false;
        rig.Chats.Chats.Clear();
        // The chat is already gone from the script, so the fetch that follows this signal answers
        // an empty list.
        rig.Bus.Fire(new GameEvents.PrivateChat.OnDeleteChatConversation(1, true));
        rig.Ui.Step();
        Assert.Empty(rig.List.Cards);
        Assert.True(rig.List.emptyState!.ActiveSelf);
        Assert.Equal(("phone.privateChat", 0, 0), rig.Badges.Last());
        // Failed fetches count too: one from the build, one from opening the phone, one after the
        // deletion.
        Assert.Equal(3, rig.Chats.Fetches);
    }

    /// <summary>
    /// Follows a choice from the friends' cards through to the opened conversation. "a" is marked
    /// online and "b" is left at the default, so both presence texts and colours are seen.
    /// </summary>
    [Fact]
    public void The_new_chat_page_offers_every_friend_and_a_choice_opens_that_conversation_and_closes_the_page()
    {
        // The rig runs this callback before it installs the chat screens, so the scripted friends
        // are in the container by then.
        using var rig = new ChatScreensRig(c => c.BindInstance<INewChatDataProvider>(new Friends([
            new NewChatUser { UserId = "a", UserName = "a", Name = "دوست a", IsOnline = true },
            new NewChatUser { UserId = "b", UserName = "b", Name = "دوست b" }])));
        rig.Chats.Chats.Add(Summary(1, "a", rig.LocalNow));
        rig.Build();
        rig.List.CreateNewChatPanel();
        rig.Ui.Step(2);
        // The page is looked up beneath the phone, which also proves that it was created there.
        var page = rig.List.phone!.GetComponentInChildren<NewChatUIManager>()!;
        Assert.Equal(["a", "b"], page.Cards.Select(c => c.User!.UserId));
        Assert.Equal((ChatConversationUIManager.Online, NewChat.OnlineColor), (page.Cards[0].isOnlineText!.Text, page.Cards[0].isOnlineText!.Color));
        Assert.Equal((ChatConversationUIManager.Offline, NewChat.OfflineColor), (page.Cards[1].isOnlineText!.Text, page.Cards[1].isOnlineText!.Color));
        rig.Data.Participants["a"] = new MockChatParticipantInfo("a", "دوست a", "a", "", true, true, false);
        rig.Ui.Driver.Run(page.Cards[0].Click);
        rig.Ui.Step();
        Assert.True(page.IsDestroyed);
        Assert.Equal("a", rig.List.OpenConversation!.UserId);
    }

    /// <summary>
    /// The page is created straight from its factory with a null callback. Closing must not depend
    /// on one being there, nor on the user id being known.
    /// </summary>
    [Fact]
    public void Without_friends_the_page_shows_its_empty_state_and_a_choice_without_callback_still_closes()
    {
        using var rig = new ChatScreensRig(c => c.BindInstance<INewChatDataProvider>(new Friends([])));
        rig.Build();
        var page = rig.Ui.Resolve<NewChatUIManager.Factory>().Create(null!);
        rig.Ui.Step(2);
        Assert.True(page.emptyState!.ActiveSelf);
        Assert.Empty(page.Cards);
        page.OnUserClicked("x");
        rig.Ui.Step();
        Assert.True(page.IsDestroyed);
    }

    private sealed class Friends(List<INewChatUser> users) : INewChatDataProvider
    {
        public Task<List<INewChatUser>> FetchAvailableUsersAsync() => Task.FromResult(users);
    }
}

/// <summary>The in-game notice of new private messages.</summary>
[Collection("phone-preferences")]
public sealed class PrivateChatNotifierTests
{
    /// <summary>
    /// The notifier is installed through the rig's bind hook and started by hand after the build,
    /// with IsServer turned off first. Sender "s" gets a profile, so a test that wants a failing
    /// look-up names another sender.
    /// </summary>
    private static (ChatScreensRig Rig, PrivateChatNotifierManager Notifier) Rig()
    {
        var rig = new ChatScreensRig(c => c.Install(new PrivateChatNotifierManager.Installer())).Build();
        var notifier = rig.Ui.Resolve<PrivateChatNotifierManager>();
        notifier.IsServer = false;
        notifier.Initialize();
        rig.Profiles.Profiles["s"] = new NamedProfile("s", "سارا");
        return (rig, notifier);
    }

    /// <summary>
    /// Chat id, sender and type are what the notifier tests vary. The message text stays the same
    /// throughout.
    /// </summary>
    private static void Notify(ChatScreensRig rig, int chatId, string sender = "s", string type = "text") =>
        rig.Bus.Fire(new GameEvents.SocketEvents.OnPrivateChatNotification(new WebSocketPrivateChatNotificationData
        {
            data = new PrivateChatNotificationData { chatId = chatId, senderId = sender, notificationData = new ChatNotificationData { message = "سلام", type = type } },
        }));

    /// <summary>
    /// Steps one frame before looking, so a notice just fired has been created and a running one
    /// has moved on a little. Inactive notices are included.
    /// </summary>
    private static PrivateChatNotifierModal[] Notices(ChatScreensRig rig)
    {
        rig.Ui.Step();
        return rig.Phone.Hud.GetComponentsInChildren<PrivateChatNotifierModal>(true);
    }

    /// <summary>
    /// Chat 5 is muted while open. Closing chat 9 does not lift that, so the count stays at 1 until
    /// 5 itself is closed and a second notice appears.
    /// </summary>
    [Fact]
    public void The_open_conversation_and_calls_show_no_notice_other_chats_do_and_after_closing_it_does_again()
    {
        var (rig, _) = Rig();
        // A deconstructed tuple cannot be a using declaration, so a second variable takes over
        // disposing the rig.
        using var _r = rig;
        rig.Bus.Fire(new GameEvents.PrivateChat.OnChatConversationOpened(5));
        Notify(rig, 5);
        Notify(rig, 6, type: "call");
        Assert.Empty(Notices(rig));
        Notify(rig, 6);
        Assert.Single(Notices(rig));
        rig.Bus.Fire(new GameEvents.PrivateChat.OnChatConversationClosed(9));
        Notify(rig, 5);
        Assert.Single(Notices(rig));
        rig.Bus.Fire(new GameEvents.PrivateChat.OnChatConversationClosed(5));
        Notify(rig, 5);
        Assert.Equal(2, Notices(rig).Length);
    }

    /// <summary>
    /// Samples one notice at about 1.5, 2.7 and 5.0 seconds: arrived, still waiting at the same
    /// place, gone.
    /// </summary>
    [Fact]
    public void A_notice_moves_out_waits_moves_back_and_goes_and_a_second_message_uses_the_cached_sender()
    {
        var (rig, notifier) = Rig();
        using var _r = rig;
        Notify(rig, 6);
        var notice = Assert.Single(Notices(rig));
        Assert.Equal("سارا", notice.nameText!.Text);
        var c = notice.containerRectTransform!;
        rig.Ui.Seconds(1.5);
        Assert.Equal(notice.endPosition, c.AnchoredPosition);
        rig.Ui.Seconds(1.2);
        Assert.Equal(notice.endPosition, c.AnchoredPosition);
        Assert.False(notice.IsDestroyed);
        rig.Ui.Seconds(2.3);
        Assert.True(notice.IsDestroyed);

        // The profile is renamed after the first look-up. The second notice still shows the old
        // name and the look-up count stays at 1, so the name came from the cache.
        rig.Profiles.Profiles["s"] = new NamedProfile("s", "نام تازه");
        Notify(rig, 6);
        Assert.Equal("سارا", Assert.Single(Notices(rig)).nameText!.Text);
        Assert.Equal(1, rig.Profiles.Lookups);
        Assert.Single(notifier.Cache);
    }

    /// <summary>
    /// Records the two signals a tap sends and checks their order: the conversation is requested
    /// first, then the phone opens.
    /// </summary>
    [Fact]
    public void A_tap_opens_the_phone_on_the_conversation_and_removes_the_notice_at_once()
    {
        var (rig, _) = Rig();
        using var _r = rig;
        var fired = new List<string>();
        rig.Bus.Subscribe<GameEvents.PrivateChat.OnCreateChatConversation>(s => fired.Add("chat " + s.userId));
        rig.Bus.Subscribe<GameEvents.Toolbar.OnPhoneOpen>(() => fired.Add("phone"));
        Notify(rig, 6);
        var notice = Assert.Single(Notices(rig));
        // Participant and chat are scripted before the tap, since the conversation it opens reads
        // both.
        rig.Data.Participants["s"] = new MockChatParticipantInfo("s", "سارا", "s", "", true, true, false);
        rig.Chats.Chats.Add(Summary(6, "s", rig.LocalNow));
        rig.Ui.Driver.Run(notice.OnClick);
        rig.Ui.Step();
        // One step after the tap the notice is gone, without the seconds its normal way out would
        // take.
        Assert.True(notice.IsDestroyed);
        Assert.Equal(["chat s", "phone"], fired);
        Assert.Equal("s", rig.List.OpenConversation!.UserId);
    }

    /// <summary>
    /// "ghost" has no profile at first, so the look-up fails. Nothing may be cached for it, or the
    /// later profile would not be asked for.
    /// </summary>
    [Fact]
    public void A_sender_whose_profile_fails_gets_no_notice_nothing_cached_and_the_next_message_tries_again()
    {
        var (rig, notifier) = Rig();
        using var _r = rig;
        Notify(rig, 6, sender: "ghost");
        Assert.Empty(Notices(rig));
        Assert.Empty(notifier.Cache);
        // A profile without a display name is a success, unlike a missing one: the notice appears
        // under the fallback name.
        rig.Profiles.Profiles["ghost"] = new NamedProfile("ghost", null);
        Notify(rig, 6, sender: "ghost");
        Assert.Equal(PrivateChatNotifierModal.FallbackName, Assert.Single(Notices(rig)).nameText!.Text);
        Assert.Equal(2, rig.Profiles.Lookups);
    }
}
