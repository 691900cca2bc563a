/*
 * Runs the onboarding repository against surroundings that can change its start-chat decision: a
 * networked player whose game state the server writes, the program's role at install time, and a
 * stub backend that serves the conversation list. A RecordingSceneUI logs what the repository asks
 * of the screen as short strings, and the tests invoke its stored callbacks to play the button and
 * the opened chat. Work moves only when a test steps its frame driver, so each check is started,
 * stepped to completion and then read. An empty list of calls therefore means that nothing was
 * requested during the steps taken so far.
 */
using Game.Auth;
using Game.Backend.Rest;
using Game.Chat.Private;
using Game.Core.DataStore;
using Game.Loading;
using Game.Player;
using Game.Progression.Onboarding;
using Game.Social.Phone;
using Game.Tests.Player;
using Game.Tests.Telemetry;
using Game.Tests.UI.Hud;
using Platform.Core.Frame;
using Platform.Core.Roles;
using Platform.Core.Signals;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using TestKit;
using Tools.StubBackend;
using F = Game.Progression.Onboarding.OnboardingStepFlags;
using State = Game.Player.PlayerGameState.State;

namespace Game.Tests.Progression.Onboarding;

/// <summary>The tour in a networked session: the server's game state of the local player, and the program's role.</summary>
public sealed class OnboardingSessionTests
{
    [Fact]
    public void The_notice_waits_while_the_server_has_the_player_seated_and_closes_when_it_seats_the_player_again()
    {
        using var rig = new PlayerRig();
        var client = rig.AddClient("u1");
        var other = rig.AddClient("u2");
        var ui = new RecordingSceneUI();
        // The player services come from u1's client, so the repository reacts to the state as that
        // client receives it, not to the value on the server.
        using var repository = new OnboardingRepository(new(new FakeLoadingVm(), new FakeAuthenticator(), new MemoryDataStore()),
            phone: new(ChatList: new Lazy<IChatListProvider>(() => new HeldChatList())), player: new(client.Players, client.Manager, client.Driver.Loop));
        repository.Initialize();
        repository.RegisterUIHandler(ui);
        // Sets the state on the server, then steps until the client's copy shows it. Without that
        // wait, the assertions after a write could run before the repository had seen the change.
        void Write(PeerState who, State state)
        {
            var id = who == PeerState.Own ? client.Id : other.Id;
            rig.Server.AvatarOf(id)!.PlayerGameState.Set(new PlayerGameState(state, default));
            rig.StepUntil(() => client.AvatarOf(id)!.PlayerGameState.Get().value.CurrentState == state);
        }

        // Seated has to reach the client before the check starts, or the notice would have no
        // reason to wait. Clearing the calls afterwards lets the later exact comparisons count
        // from here.
        Write(PeerState.Own, State.Sit);
        ui.Calls.Clear();
        var check = client.Driver.Start(() => repository.CheckAndTriggerStartChatFTUE("f1", "دوست", null));
        rig.StepUntil(() => check.IsCompleted);
        // True with no screen call means the check accepted the guidance and parked it in
        // PendingStartChat; it does not mean that the notice is visible.
        Assert.True(check.Result);
        Assert.Empty(ui.Calls);
        Assert.NotNull(repository.PendingStartChat);

        // Another player's state is not the local player's business.
        Write(PeerState.Other, State.InGame);
        Write(PeerState.Other, State.Free);
        Assert.Empty(ui.Calls);

        Write(PeerState.Own, State.Free);
        // The recorded string holds the friend's id and name, and "-" where the avatar is null.
        Assert.Equal(["show f1 دوست -"], ui.Calls);
        Write(PeerState.Own, State.MatchMake);
        Assert.Equal("close", ui.Calls[^1]);
        // Closing for a match keeps the pending entry, which is what lets the next Free show the
        // same notice again.
        Assert.NotNull(repository.PendingStartChat);
        Write(PeerState.Own, State.Free);
        Assert.Equal(["show f1 دوست -", "close", "show f1 دوست -"], ui.Calls);

        ui.StartChat!();
        Assert.Equal("open f1", ui.Calls[^1]);
        // Pressing the button uses up the pending entry. The Sit and Free that follow record a
        // close but no new show, so "close" stays the last call.
        Assert.Null(repository.PendingStartChat);
        Write(PeerState.Own, State.Sit);
        Write(PeerState.Own, State.Free);
        Assert.Equal("close", ui.Calls[^1]);
    }

    private enum PeerState { Own, Other }

    [Fact]
    public void The_city_server_binds_none_of_the_tour_and_a_client_binds_all_of_it()
    {
        using var rig = new PlayerRig();
        var client = rig.AddClient("u1");
        foreach (var (peer, role) in new[] { (rig.Server, ProgramRole.CityServer), (client, ProgramRole.Client) })
        {
            // Everything the tour could ask for is there: only the role decides.
            using var scene = peer.Container.CreateSubContainer("Game");
            scene.BindInstance<ProgramRole?>(role);
            scene.BindInstance<ILoadingVm>(new FakeLoadingVm());
            scene.BindInstance<IAuthenticatorRepository>(new FakeAuthenticator());
            scene.BindInstance<IDataStoreManager>(new MemoryDataStore());
            scene.Install<FTUE.Installer>();
            // HasBinding filters this list down to the types the installer bound. The expected 7
            // is the length of the list, so the two change together.
            var bound = new[]
            {
                typeof(OnboardingTargetRegistry), typeof(IOnboardingRepository), typeof(OnboardingRepository), typeof(SocialIdentityEventHelper),
                typeof(FriendGuidanceEventHelper), typeof(IPhoneTabManager), typeof(PhoneTabManager),
            }.Where(t => scene.HasBinding(t)).ToArray();
            if (role == ProgramRole.CityServer)
            {
                Assert.Empty(bound);
                continue;
            }
            Assert.Equal(7, bound.Length);
            // The interface and the class must resolve to one object, since pending and completed
            // steps live in the instance.
            Assert.Same(scene.Resolve<OnboardingRepository>(), scene.Resolve<IOnboardingRepository>());
        }
    }
}

/// <summary>The start-chat check against the backend's own conversation list ("api/chats").</summary>
public sealed class OnboardingChatListTests : IDisposable
{
    /// <summary>
    /// The bearer token, the authenticator and the stored conversation all use this id; they must
    /// agree for the backend to list the chats of the signed-in player.
    /// </summary>
    private const string Me = "u-a";
    private readonly StubServer _stub = StubServer.Start();
    private readonly ManualFrameDriver _driver = new();
    private readonly string _data = Directory.CreateTempSubdirectory("onboarding-chats-").FullName;
    private readonly ApiHandler _api;
    private readonly ChatListProvider _chats;

    /// <summary>
    /// The stub must be running first because the handler takes its address, and the token is set
    /// before the chat provider gets the handler.
    /// </summary>
    public OnboardingChatListTests()
    {
        _stub.UseAllModules();
        _api = new ApiHandler(_stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = _driver.Loop, PersistentDataPath = _data });
        _api.SetHeader("Authorization", "Bearer " + _stub.Sessions.Issue(Me));
        _chats = new ChatListProvider(_api, new SignalBus(), new FakeProfileRepository(), loop: _driver.Loop);
    }

    /// <summary>
    /// Releases in reverse order of construction, the provider before the handler it calls and the
    /// stub after both. The folder goes last, and an IOException while deleting it does not fail
    /// the test.
    /// </summary>
    public void Dispose()
    {
        _chats.Dispose();
        _api.Dispose();
        _driver.Dispose();
        _stub.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Each call gives a repository with an empty data store, so completed steps start from none,
    /// while _chats is shared and keeps its list between calls. The caller disposes the repository.
    /// </summary>
    private (OnboardingRepository Repository, RecordingSceneUI UI) Start()
    {
        var auth = new FakeAuthenticator();
        auth.SignIn(Me);
        var repository = new OnboardingRepository(new(new FakeLoadingVm(), auth, new MemoryDataStore()), phone: new(ChatList: new Lazy<IChatListProvider>(() => _chats)), player: new(Loop: _driver.Loop));
        repository.Initialize();
        var ui = new RecordingSceneUI();
        repository.RegisterUIHandler(ui);
        return (repository, ui);
    }

    /// <summary>
    /// The list request goes to a running server, so the driver is stepped in real time for up to
    /// 20 seconds until the check ends.
    /// </summary>
    private bool Check(OnboardingRepository repository, Sprite? avatar)
    {
        var check = _driver.Start(() => repository.CheckAndTriggerStartChatFTUE("u-b", "بابک", avatar));
        Assert.True(_driver.StepUntilReal(() => check.IsCompleted, TimeSpan.FromSeconds(20), 0f));
        return check.Result;
    }

    /// <summary>
    /// The count runs over the whole test, so an unchanged number after a check proves that it made
    /// no request.
    /// </summary>
    private int ListFetches => _stub.Log.ForPath(ChatModule.ChatsEndpoint, "GET").Count();

    [Fact]
    public void An_empty_list_brings_the_notice_whose_button_opens_the_chat_and_a_listed_conversation_ends_the_guidance()
    {
        var (repository, ui) = Start();
        using (repository)
        {
            Assert.True(Check(repository, Sprite.Circle(4, new Rgba32(1, 2, 3, 255))));
            Assert.Equal(1, ListFetches);
            Assert.Equal(["show u-b بابک avatar"], ui.Calls);
            ui.StartChat!();
            Assert.Equal("open u-b", ui.Calls[^1]);
            // The button alone marks nothing; both steps are marked once the screen reports the
            // chat as opened.
            Assert.Equal(F.None, repository.CompletedSteps);
            ui.ChatOpened!();
            Assert.Equal(F.FriendGuidanceCompleted | F.GuideToStartFirstChat, repository.CompletedSteps);
        }

        // A conversation the backend lists, not yet held on the device: the fetch finds it.
        _stub.Store<ChatStore>().Open(Me, "u-c");
        (repository, ui) = Start();
        using (repository)
        {
            Assert.False(Check(repository, null));
            Assert.Equal(2, ListFetches);
            Assert.Single(_chats.Chats);
            // This repository began with no steps, so both flags come from the check itself
            // finding a conversation.
            Assert.Equal(F.FriendGuidanceCompleted | F.GuideToStartFirstChat, repository.CompletedSteps);
            Assert.Empty(ui.Calls);
        }

        // Held now: the next check needs no fetch.
        (repository, _) = Start();
        using (repository)
        {
            Assert.False(Check(repository, null));
            Assert.Equal(2, ListFetches);
        }
    }
}
