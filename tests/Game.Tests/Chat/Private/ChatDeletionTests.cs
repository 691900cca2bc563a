/*
 * Tests deleting a private chat from request to server and back to both users, opening a direct
 * chat, and the analytics of the private chat screens. Two clients share a stub backend in a
 * PrivateChatWorld; DeleteChatHelper checks the subscription feature and the chat id, asks through
 * a modal, calls the deletion service and shows a snack if that is refused. UI work runs on the
 * world's main loop, so the helpers below post calls there and then step frames or wait until a
 * task completes. The analytics class replaces the static EventTracker's target with a recorder
 * and restores it afterwards.
 */
using Game.Chat.Private;
using Game.Shop;
using Game.Telemetry;
using Game.Tests.Telemetry;
using Game.Telemetry.Analytics;
using Game.UI.Dialogs;
using Game.UI.Snacks;
using Platform.UI.Graphics;
using Platform.UI.Widgets;
using R3;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Chat.Private;

/// <summary>Deleting a conversation for both users, the other user's notice, the direct-chat linker and the chat analytics.</summary>
public sealed class ChatDeletionTests : IAsyncLifetime
{
    private const string A = "u-a";
    private const string B = "u-b";
    private PrivateChatWorld _world = null!;
    private ChatClient _a = null!;
    private ChatClient _b = null!;
    private readonly FakeSubscriptionRepository _features = new();
    private DeleteChatHelper _helper = null!;
    private int _chatId;

    /// <summary>
    /// xUnit creates the class anew for each test and awaits this first, so a test gets its own
    /// backend and clients. The chat is opened in the store after both clients have started, so its
    /// id is known to the test without a client having asked for it.
    /// </summary>
    public async Task InitializeAsync()
    {
        _world = await PrivateChatWorld.StartAsync();
        _world.Stub.Store<FriendshipStore>().MakeFriends(A, B);
        _a = _world.Client(A).Start();
        _b = _world.Client(B).Start();
        _chatId = _world.Stub.Store<ChatStore>().Open(A, B).Id;
        _helper = new DeleteChatHelper(_a.Deletion, _a.Bus, new(_features, Snack: _world.Ui.Resolve<SnackWithText.Factory>()),
            _world.Ui.Resolve<Confirmation.Modal.Factory>(), _world.Ui.Resolve<SnackWithButton.Factory>());
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// A modal that is closing is passed over, so a new request can be examined while the previous
    /// one is still going away. Two open modals make SingleOrDefault throw.
    /// </summary>
    private Confirmation.Modal? Modal => _world.Ui.Modals.GetComponentsInChildren<Confirmation.Modal>(true).SingleOrDefault(m => !m.IsDestroyed && !m.IsClosing);

    /// <summary>
    /// Reading the snacks also moves the world on by one frame, so that a snack requested just
    /// before is there. Both kinds are gathered, and those without text are dropped.
    /// </summary>
    private string[] Snacks()
    {
        _world.Ui.Step();
        return _world.Ui.Snacks.GetComponentsInChildren<SnackWithText>(true).Select(s => s.bodyText!.Text)
            .Concat(_world.Ui.Snacks.GetComponentsInChildren<SnackWithButton>(true).Select(s => s.bodyText!.Text)).Where(t => t.Length > 0).ToArray();
    }

    private int Deletes => _world.Stub.Log.Where(r => r.Method == "DELETE").Count;

    /// <summary>
    /// The request is posted to the main loop, and 0.6 s of frames follow for the modal to open.
    /// The result is null if none did, so tests that expect no modal call the helper directly.
    /// </summary>
    private Confirmation.Modal Request(int chatId)
    {
        _world.OnMain(() => { _helper.RequestDeleteChat(chatId); return true; });
        _world.Ui.Seconds(0.6);
        return Modal!;
    }

    private void Press(Button? button)
    {
        _world.Ui.Tap(button!);
        // Deleting stays null when the button started no deletion, so the wait ends at once in
        // that case. Otherwise it ends on completion, including a failed one, and the frames after
        // it let the modal close.
        _world.Until(() => _helper.Deleting is null || _helper.Deleting.IsCompleted);
        _world.Ui.Seconds(0.6);
    }

    [Fact]
    public void Without_the_feature_the_subscription_is_offered_and_no_confirmation_opens()
    {
        // The feature set is left as it was created, without DeleteChat, so the helper stops
        // before asking.
        _world.OnMain(() => { _helper.RequestDeleteChat(_chatId); return true; });
        _world.Ui.Seconds(0.6);
        Assert.Null(Modal);
        Assert.Equal([DeleteChatHelper.NeedsSubscriptionText], Snacks());
    }

    [Fact]
    public void Without_the_feature_the_scenes_subscription_prompt_opens_for_removing_a_chat_instead_of_the_snack()
    {
        var prompts = new List<Game.Shop.BuySubscriptionModal.Source>();
        var c = _world.Ui.Container.CreateSubContainer("prompt");
        // The factory method notes the source it was called with, which lets the test check why
        // the prompt was opened as well as that it was.
        c.BindFactory<Game.Shop.BuySubscriptionModal.Source, Game.Shop.BuySubscriptionModal, Game.Shop.BuySubscriptionModal.Factory>().FromMethod((_, source) =>
        {
            prompts.Add(source);
            return _world.Ui.World.CreateObject("prompt").AddComponent<Game.Screens.Shop.SubscriptionPrompt>();
        });
        // This helper gets both a prompt factory and a snack factory. The prompt takes precedence,
        // so no snack may appear.
        var helper = new DeleteChatHelper(_a.Deletion, _a.Bus, new(_features, c.Resolve<Game.Shop.BuySubscriptionModal.Factory>(), _world.Ui.Resolve<SnackWithText.Factory>()),
            _world.Ui.Resolve<Confirmation.Modal.Factory>(), _world.Ui.Resolve<SnackWithButton.Factory>());
        _world.OnMain(() => { helper.RequestDeleteChat(_chatId); return true; });
        _world.Ui.Seconds(0.6);
        Assert.Equal([Game.Shop.BuySubscriptionModal.Source.RemoveChat], prompts);
        Assert.Null(Modal);
        Assert.Empty(Snacks());
    }

    [Fact]
    public void Only_the_red_button_deletes_and_both_users_learn_of_it()
    {
        _features.Features = SubscriptionFeatures.DeleteChat;
        var modal = Request(_chatId);
        Assert.Equal((DeleteChatHelper.Header, "با حذف این گپ، تمام پیام‌ها برای هر دو نفر \n پاک می‌شه. مطمئنی؟"), (modal.headerText!.Text, modal.message!.Text));
        // The modal's roles are swapped: confirmButton carries the "no, keep it" text and
        // cancelButton the "yes, delete it" text. Pressing cancelButton is therefore what deletes
        // in these tests.
        Assert.Equal(("نه، بمونه", "آره، پاک کن"), (modal.confirmButton!.GetComponentInChildren<Label>()!.Text, modal.cancelButton!.GetComponentInChildren<Label>()!.Text));
        Press(modal.confirmButton);
        Assert.True(modal.IsDestroyed);
        Assert.Equal(0, Deletes);

        // Dismissing it any other way deletes nothing either.
        modal = Request(_chatId);
        // Going back and destroying the modal outright both end it without an answer, and neither
        // may count as consent to delete.
        _world.OnMain(() => { modal.OnBackPressed(); modal.Destroy(); return true; });
        _world.Ui.Seconds(0.6);
        Assert.Equal(0, Deletes);

        modal = Request(_chatId);
        Press(modal.cancelButton);
        Assert.Equal(1, Deletes);
        Assert.Equal($"/api/chats/{_chatId}", _world.Stub.Log.Where(r => r.Method == "DELETE").Single().Path);
        // The second value tells whether this user did the deleting: true for A, false for B. The
        // requested id is back at -1 once the deletion has succeeded.
        Assert.Equal([(_chatId, true)], _a.Deleted);
        Assert.Equal(-1, _helper.RequestedChatId);
        // B's notice comes through the backend and not from A's call, so it has to be waited for.
        _world.Until(() => _b.Deleted.Count == 1);
        Assert.Equal([(_chatId, false)], _b.Deleted);
        Assert.Empty(Snacks());
    }

    [Fact]
    public void A_refused_deletion_says_so_and_an_invalid_id_never_asks()
    {
        _features.Features = SubscriptionFeatures.DeleteChat;
        // The stub answers the DELETE with status 500, so the service reports failure and the chat
        // is not announced as deleted to A.
        _world.Stub.Faults.Arm("DELETE", "api/chats/{:id}", StubFault.Status(500));
        Press(Request(_chatId).cancelButton);
        Assert.Equal([DeleteChatHelper.DeleteFailedText], Snacks());
        Assert.Empty(_a.Deleted);

        _world.OnMain(() => { _helper.RequestDeleteChat(-1); return true; });
        _world.Ui.Seconds(0.6);
        Assert.Null(Modal);
        // The snack from the refused deletion may still be on screen, so this looks for the new
        // text among the others.
        Assert.Contains(DeleteChatHelper.InvalidChatText, Snacks());
    }

    [Fact]
    public void A_throwing_deletion_shows_nothing_and_the_next_request_works()
    {
        _features.Features = SubscriptionFeatures.DeleteChat;
        // The feature check passes, so the request gets as far as the service, which fails with an
        // exception and not with a false result.
        var throwing = new DeleteChatHelper(new ThrowingDelete(), _a.Bus, new(_features), _world.Ui.Resolve<Confirmation.Modal.Factory>(),
            _world.Ui.Resolve<SnackWithButton.Factory>());
        _world.OnMain(() => { throwing.RequestDeleteChat(_chatId); return true; });
        _world.Ui.Seconds(0.6);
        var modal = Modal!;
        _world.Ui.Tap(modal.cancelButton!);
        _world.Until(() => throwing.Deleting!.IsCompleted);
        _world.Ui.Seconds(0.6);
        // A refusal shows the failure text, but an exception shows no snack. The requested id also
        // stays set here, unlike after a successful deletion.
        Assert.Empty(Snacks());
        Assert.Empty(_a.Deleted);
        Assert.Equal(_chatId, throwing.RequestedChatId);

        Press(Request(_chatId).cancelButton);
        Assert.Equal([(_chatId, true)], _a.Deleted);
    }

    private sealed class ThrowingDelete : IChatDeleteService
    {
        /// <summary>
        /// The call itself returns normally with a task that has already failed, so the exception
        /// appears where the helper awaits it, as a disk error during real work would.
        /// </summary>
        public Task<bool> RemoveChat(string chatId) => Task.FromException<bool>(new IOException("disk"));
    }

    [Fact]
    public void A_direct_chat_with_an_unlisted_user_refreshes_the_list_once_then_opens_the_phone()
    {
        var linker = new PrivateChatLinker(_a.Bus, _a.List);
        // An empty user id stops the linker before it fires anything on the bus.
        _world.Run(() => linker.OpenDirectChat(""));
        Assert.Empty(_a.Fired);
        _world.Run(() => linker.OpenDirectChat(B));
        Assert.Equal(["create " + B, "phone open"], _a.Fired);
        // Only one list request is in the whole log, so starting the client made none. The second
        // opening finds B in the refreshed list and adds no request.
        Assert.Single(_world.Stub.Log.Where(r => r.Method == "GET" && r.Path == "/api/chats"));
        _world.Run(() => linker.OpenDirectChat(B));
        Assert.Single(_world.Stub.Log.Where(r => r.Method == "GET" && r.Path == "/api/chats"));
    }
}

/// <summary>The private chat's select-content events, as the analytics service receives them.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class PrivateChatAnalyticsTests : IDisposable
{
    /// <summary>
    /// Keeps the calls in memory, so a test can read back the name and parameters as a sink
    /// receives them.
    /// </summary>
    private readonly RecordingMobileAnalyticsSink _mobile = new();

    /// <summary>
    /// EventTracker is static, so this replaces its target for the whole process. Dispose clears it
    /// again, and the shared collection keeps the other tests in it from running at the same time.
    /// </summary>
    public PrivateChatAnalyticsTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);

    public void Dispose() => EventTracker.Configure(null, null);

    /// <summary>
    /// A row pairs a method name with its expected parameters. They are compared as one exact
    /// string, so the space at the end of the first row is part of the value.
    /// SendCreateNewChatEvent differs from the rest in sending "source" as its second parameter.
    /// </summary>
    public static TheoryData<string, string> Events => new()
    {
        { nameof(PrivateChat.Events.SendClickOnMessageButtonOnSidebar), "content_type=app_bar content_id=message " },
        { nameof(PrivateChat.Events.SendClickOnPhoneButtonOnSidebar), "content_type=app_bar content_id=phone" },
        { nameof(PrivateChat.Events.SendClickOnSettingButtonOnSidebar), "content_type=app_bar content_id=setting" },
        { nameof(PrivateChat.Events.SendClickOnVoiceButtonOnSidebar), "content_type=app_bar content_id=voice" },
        { nameof(PrivateChat.Events.SendCreateNewChatEvent), "content_type=new_message source=private_message" },
        { nameof(PrivateChat.Events.SendClickNewMessageEvent), "content_type=private_message content_id=send_message" },
        { nameof(PrivateChat.Events.SendClickOnMessageButtonInPhone), "content_type=phone content_id=messages" },
        { nameof(PrivateChat.Events.SendClickOnChatNotifierEvent), "content_type=open_chat content_id=notification" },
        { nameof(PrivateChat.Events.SendClickOnProfileChatNewMessageEvent), "content_type=open_chat content_id=profile" },
        { nameof(PrivateChat.Events.SendOpenChatInFriendList), "content_type=open_chat content_id=friend_list" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_operation_sends_its_content_type_and_second_parameter(string operation, string expected)
    {
        // The method is found by name and called without a target or arguments, so an operation
        // listed above has to be public, static and free of parameters.
        typeof(PrivateChat.Events).GetMethod(operation)!.Invoke(null, null);
        var call = _mobile.Calls.Last();
        // Parameters are joined in the order they were sent, so a changed order or an extra
        // parameter fails the comparison as well as a wrong value.
        Assert.Equal("select_content " + expected, call.Name + " " + string.Join(" ", call.Parameters.Select(p => p.Key + "=" + p.Value)));
    }
}
