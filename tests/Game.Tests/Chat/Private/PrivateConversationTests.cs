/*
 * Runs private conversations end to end: two clients share one PrivateChatWorld, which holds the
 * stub backend, the realtime server and the frame loop. A test opens a conversation to get its
 * manager and a recording screen, acts through OnMain or Run, waits with Until for the
 * asynchronous result, and then checks the screen's records, the stub's request log or the
 * server's channels. Where a test must show that nothing more arrives, it calls Settle before it
 * counts. The last two tests cover the installer's bindings and a message service that throws.
 */
using Game.Backend.Rest;
using Game.Chat.Private;
using Game.Core;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Game.Tests.Chat.Private;

/// <summary>Two headless clients A and B, mutual friends in the stub, against the stub's chats and our realtime server.</summary>
public sealed class PrivateConversationTests : IAsyncLifetime
{
    private const string A = "u-a";
    private const string B = "u-b";
    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits InitializeAsync first, so
    /// no chat or friendship carries over between tests.
    /// </summary>
    private PrivateChatWorld _world = null!;
    private ChatClient _a = null!;
    private ChatClient _b = null!;

    /// <summary>
    /// The friendship is put in the stub before either client starts, so whatever they load at
    /// start already includes it.
    /// </summary>
    public async Task InitializeAsync()
    {
        _world = await PrivateChatWorld.StartAsync();
        _world.Stub.Store<FriendshipStore>().MakeFriends(A, B);
        _a = _world.Client(A).Start();
        _b = _world.Client(B).Start();
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    private StubServer Stub => _world.Stub;

    [Fact]
    public void Opening_a_conversation_with_no_chat_creates_it_first_and_lists_it_empty()
    {
        var (manager, screen) = _a.Open(B);
        Assert.False(screen.Error);
        // Takes the earliest request under /api/chats, so a list or message request sent ahead of
        // the creation would fail the test.
        var first = Stub.Log.Where(r => r.Path.StartsWith("/api/chats", StringComparison.Ordinal)).First();
        Assert.Equal("POST", first.Method);
        Assert.Equal("/api/chats", first.Path);
        Assert.Equal(B, (string?)JObject.Parse(first.Body!)["receiver_uuid"]);
        var summary = _a.List.GetChatByUserId(B)!;
        Assert.Equal(manager.ChatId, summary.ChatId);
        // A conversation without messages is listed with a null last message and DateTime.MinValue
        // as its date; code that sorts or prints that date has to expect it.
        Assert.Equal((0, null, DateTime.MinValue), (summary.UnreadCount, summary.LastMessage, summary.LastMessageData));
        Assert.Empty(screen.Rendered);
        // The whole sequence is compared in order: loading goes on before the screen is
        // initialized and comes off after both the messages and the participant are in place.
        Assert.Equal(["loading True", "initialize " + manager.ChatId, "render", "participant " + B, "loading False", "tutorials True"], screen.Calls);
    }

    /// <summary>
    /// Success means exactly 200, so even 201 fails the bubble. Of these cases 403 alone also shows
    /// a snack, and status 0 stands for a connection closed without an answer.
    /// </summary>
    [Theory]
    [InlineData(201, false)]
    [InlineData(403, true)]
    [InlineData(500, false)]
    [InlineData(0, false)]
    public void A_send_not_answered_200_fails_the_bubble_and_its_retry_settles_the_same_bubble(int status, bool snack)
    {
        var (manager, screen) = _a.Open(B);
        var template = "api/chats/{:id}/messages";
        // The closed connection stays armed for every request, so a repeat made below the chat
        // code would meet it too; a status answer is armed once. Clearing the faults further down
        // is what lets the retry through.
        Stub.Faults.Arm("POST", template, status == 0 ? StubFault.Close : StubFault.Status(status), times: status == 0 ? StubFaults.Always : 1);
        var bubble = _world.OnMain(() => screen.Send("سلام"));
        _world.Until(() => bubble.Results.Count == 1, 60);
        Assert.Equal(["failed"], bubble.Results);
        _world.Ui.Seconds(1);
        // Hidden snacks are included and those without text dropped, so the 403 case must give
        // exactly one message and the others none.
        var snacks = _world.Ui.Snacks.GetComponentsInChildren<Game.UI.Snacks.SnackWithText>(true).Select(t => t.bodyText!.Text).Where(t => t.Length > 0).ToList();
        Assert.Equal(snack ? [ChatConversationManager.NotFriendAnyMoreError] : [], snacks);
        Stub.Faults.Clear();
        // Retries through the bubble's own callback; the second result has to land in the same
        // Results list, which shows that no new bubble was made.
        _world.OnMain(() => { bubble.OnRetrySendMessageClick!(); return true; });
        _world.Until(() => bubble.Results.Count == 2);
        Assert.Equal("sent", bubble.Results[1]);
        // Matches the posts to this chat's messages, the failed attempt and the retry alike; the
        // retry has to repeat the same body.
        var posts = Stub.Log.Where(r => r.Method == "POST" && r.Path == $"/api/chats/{manager.ChatId}/messages").ToList();
        Assert.All(posts, p => Assert.Equal("{\"type\":\"text\",\"message\":\"سلام\"}", p.Body));
        Assert.Equal(("سلام", A, IChatMessage.Type.Text), (bubble.Sent!.MessageText, bubble.Sent.SenderId, bubble.Sent.MessageType));
    }

    [Fact]
    public void Messages_flow_between_the_two_and_no_log_holds_them()
    {
        var (managerA, screenA) = _a.Open(B);
        var bubble = _world.OnMain(() => screenA.Send("سلام"));
        _world.Until(() => bubble.Results.Count == 1);
        Assert.Equal("sent", bubble.Results[0]);
        // B has no conversation open: its list learns of the message from the notice.
        _world.Until(() => _b.List.Chats.Any(c => c.ChatId == managerA.ChatId));
        // Single also proves that the notice added one entry and not a duplicate for the same
        // chat.
        var listed = _b.List.Chats.Single();
        Assert.Equal((1, "سلام", A), (listed.UnreadCount, listed.LastMessage, listed.ParticipantId));

        var (managerB, screenB) = _b.Open(A);
        // B's opening has to find the chat A created and not make a second one, or the two would
        // sit on different channels.
        Assert.Equal(managerA.ChatId, managerB.ChatId);
        Assert.Equal(["سلام"], screenB.Rendered.Select(m => m.MessageText));
        var reply = _world.OnMain(() => screenB.Send("خوبی؟"));
        _world.Until(() => reply.Results.Count == 1 && screenA.Added.Count == 2);
        // Until returns as soon as the second message is there; settling gives a late duplicate
        // time to appear before the exact lists are compared.
        _world.Settle();
        // Each screen gets its own sent record and the other's live message once; the own echo is not added.
        Assert.Equal([("سلام", A), ("خوبی؟", B)], screenA.Added.Select(m => (m.MessageText, m.SenderId)));
        Assert.Equal(["خوبی؟"], screenB.Added.Select(m => m.MessageText));

        // A fresh page lists the newest first; the screen shows it oldest first.
        var (_, again) = _a.Open(B);
        Assert.Equal(["سلام", "خوبی؟"], again.Rendered.Select(m => m.MessageText));

        // Both clients' logs are searched, and the reply is looked for without its question mark
        // so that a line holding just the word is caught as well.
        foreach (var line in _a.Log.Lines.Concat(_b.Log.Lines))
        {
            Assert.DoesNotContain("سلام", line, StringComparison.Ordinal);
            Assert.DoesNotContain("خوبی", line, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_event_on_another_channel_is_ignored()
    {
        var (manager, screen) = _a.Open(B);
        // The sender is B, so the event cannot be skipped as A's own echo; the channel number, one
        // above the open chat's, is the only reason left to ignore it.
        var other = new Game.Backend.Realtime.WebSocketPrivateChatMessageData
        {
            channel = "presence-chat." + (manager.ChatId + 1),
            data = new Game.Backend.Realtime.PrivateChatMessageData { message = "x", senderId = B, type = "text" },
        };
        _world.OnMain(() => { _a.Bus.Fire(new GameEvents.SocketEvents.OnPrivateChatMessageReceived(other)); return true; });
        Assert.Empty(screen.Added);
        // Sends the same data on the right channel. Without this second half the test would also
        // pass if the screen ignored every event.
        _world.OnMain(() => { _a.Bus.Fire(new GameEvents.SocketEvents.OnPrivateChatMessageReceived(new() { channel = "presence-chat." + manager.ChatId, data = other.data })); return true; });
        Assert.Single(screen.Added);
    }

    [Fact]
    public void Ending_the_friendship_closes_the_open_conversation_and_a_refresh_that_keeps_the_friend_changes_nothing()
    {
        var (manager, screen) = _a.Open(B);
        // A refresh replaces the friend list while B is still in it, so a refresh alone must not
        // count as the end of the friendship.
        _world.Run(() => _a.Friends.GetFriendList(Game.Social.FriendState.Mutual, true));
        Assert.True(screen.Exists);
        // B ends the friendship from its own side; A's conversation is expected to close after A's
        // next refresh.
        Assert.True(_world.Run(() => _b.Friends.DeleteFriend(A)));
        _world.Run(() => _a.Friends.GetFriendList(Game.Social.FriendState.Mutual, true));
        Assert.False(screen.Exists);
        Assert.Equal([manager.ChatId], _a.Closed);
        // Leaving the channel reaches the server asynchronously, so it is waited for and not
        // asserted at once.
        _world.Until(() => !_world.Server.ChannelsOf(_a.Socket.SocketId).Contains("presence-chat." + manager.ChatId));
    }

    [Fact]
    public void A_third_user_may_not_join_the_conversation_channel()
    {
        var (manager, _) = _a.Open(B);
        var third = _world.Client("u-c").Start();
        var chat = Stub.Store<ChatStore>().Find(manager.ChatId)!;
        // Makes sure the chat exists with both members, so the refusal below is about the third
        // user and not about a missing chat.
        Assert.True(chat.Has(A) && chat.Has(B));
        // A refused join comes back as false, not as an exception.
        var joined = _world.Run(() => third.Data.ConnectToChatChannel(manager.ChatId.ToString(System.Globalization.CultureInfo.InvariantCulture), _ => { }, false, new CancellationTokenSource()));
        Assert.False(joined);
    }

    [Fact]
    public void A_reconnection_shows_the_error_until_retry_subscribes_again()
    {
        var (manager, screen) = _a.Open(B);
        var (_, screenB) = _b.Open(A);
        // Restarting the server drops both sockets; the open conversation has to show its error
        // and not quietly miss messages.
        _world.Run(_world.RestartServerAsync);
        _world.Until(() => screen.Error, 60);
        var channel = "presence-chat." + manager.ChatId;
        // B's message now reaches no open conversation of A.
        _world.Until(() => _b.Socket.IsReadyToSend && _a.Socket.IsReadyToSend, 60);
        var before = screen.Added.Count;
        var lost = _world.OnMain(() => screenB.Send("پیام"));
        // Waits for any result, since what matters here is that A's screen gains nothing, not
        // whether B's send succeeded.
        _world.Until(() => lost.Results.Count == 1);
        _world.Settle();
        Assert.Equal(before, screen.Added.Count);
        _world.OnMain(() => { manager.OnClickRetryButton(); return true; });
        // All three must hold: the reload has ended, the error is gone, and the server itself
        // lists A on the channel. Sending before the subscription is back could lose the message.
        _world.Until(() => manager.Loading is { IsCompleted: true } && !screen.Error && _world.Server.ChannelsOf(_a.Socket.SocketId).Contains(channel), 60);
        // B's conversation failed too; after its retry its messages flow again.
        var next = _world.OnMain(() => screenB.Send("دوباره"));
        _world.Until(() => screen.Added.Any(m => m.MessageText == "دوباره"));
    }

    [Fact]
    public void The_installer_makes_one_of_each_service_for_the_scene_and_declares_the_four_signals()
    {
        // A fresh container gets just the services the installer needs from outside, taken from
        // client A, so anything resolved below comes from the installer.
        var container = new Platform.Core.DI.DiContainer();
        Platform.Core.Signals.SignalBusInstaller.Install(container);
        container.Bind<IApiHandler>().FromInstance(_a.Api);
        container.Bind<Game.Player.IProfileRepository>().FromInstance(_a.Profiles);
        container.Bind<Game.Social.IFriendRepository>().FromInstance(_a.Friends);
        container.Bind<Game.Backend.Realtime.Socket>().FromInstance(_a.Socket);
        container.Bind<Game.Backend.Realtime.ChannelSubscribeManager>().FromInstance(_a.Channels);
        container.Bind<Platform.Core.Frame.IFrameLoop>().FromInstance(_world.Ui.Driver.Loop);
        container.Bind<TimeProvider>().FromInstance(_world.Ui.Driver.Time);
        container.Install(new PrivateChat.Managers.Installer());
        // The interface and the class must give the same object; two instances would each keep
        // their own chat list.
        Assert.Same(container.Resolve<IChatListProvider>(), container.Resolve<ChatListProvider>());
        Assert.Same(container.Resolve<IChatDeleteService>(), container.Resolve<ChatDeleteService>());
        Assert.Same(container.Resolve<IChatDataProvider>(), container.Resolve<ChatDataProvider>());
        Assert.NotNull(container.Resolve<INewChatDataProvider>());
        Assert.NotNull(container.Resolve<DeleteChatHelper>());
        Assert.NotNull(container.Resolve<PrivateChatLinker>());
        Assert.Same(container.Resolve<IMessageService>(), container.Resolve<MessageService>());
        var bus = container.Resolve<Platform.Core.Signals.SignalBus>();
        Assert.True(bus.IsSignalDeclared<GameEvents.PrivateChat.OnChatConversationOpened>() && bus.IsSignalDeclared<GameEvents.PrivateChat.OnChatConversationClosed>()
            && bus.IsSignalDeclared<GameEvents.PrivateChat.OnCreateChatConversation>() && bus.IsSignalDeclared<GameEvents.PrivateChat.OnDeleteChatConversation>());
    }

    [Fact]
    public void A_send_that_throws_otherwise_fails_the_bubble_and_logs_no_text()
    {
        var (manager, screen) = _a.Open(B);
        // Swapped in after the conversation is open, so the opening itself still ran against the
        // stub.
        manager.messageService = new ThrowingMessages();
        var bubble = _world.OnMain(() => screen.Send("راز"));
        _world.Until(() => bubble.Results.Count == 1);
        Assert.Equal(["failed"], bubble.Results);
        // The failure must still be logged with the chat's number, so dropping the log line
        // altogether does not pass as keeping the text out.
        Assert.Contains(_a.Log.Lines, l => l.Contains("chat " + manager.ChatId, StringComparison.Ordinal));
        Assert.DoesNotContain(_a.Log.Lines, l => l.Contains("راز", StringComparison.Ordinal));
    }

    private sealed class ThrowingMessages : IMessageService
    {
        public R3.Observable<OnMessageSent> OnMessageSent => R3.Observable.Empty<OnMessageSent>();

        /// <summary>
        /// Gives back a faulted task and does not throw at the call. The exception's message
        /// repeats the chat text, so logging that message would fail the test above.
        /// </summary>
        public Task<IChatMessage> SendMessageAsync(int chatId, IChatMessage.Type type, string text) =>
            Task.FromException<IChatMessage>(new InvalidOperationException("could not send " + text));
    }
}
