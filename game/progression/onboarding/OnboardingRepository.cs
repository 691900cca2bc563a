using Game.Auth;
using Game.Chat.Private;
using Game.Core.DataStore;
using Game.Loading;
using Game.Player;
using Game.Social.Phone;
using Platform.Net.Objects;
using Platform.Net.Session;

namespace Game.Progression.Onboarding;

/// <summary>
/// The tour's completed steps, kept on the device, and the one place other features report what the player did; it
/// decides which step may run next and starts that step's resolver. Client only, main thread.
/// </summary>
public sealed class OnboardingRepository : IOnboardingRepository, IInitializable, IDisposable
{
    public const string CompletedStepsKey = "FTUE_Completed_Steps_Flags";
    public const string FirstPrivateMessageKey = "FTUE_FIRST_PRIVATE_MSG_RECORDED";
    public const float MovingSpeed = 0.05f;
    public static readonly TimeSpan MovementPoll = TimeSpan.FromMilliseconds(100);

    private const OnboardingStepFlags FriendGuidanceMask = OnboardingStepFlags.GuideToOpenPhoneForFriend | OnboardingStepFlags.FriendGuidanceCompleted;
    private const OnboardingStepFlags RequestsTabMask = FriendGuidanceMask | OnboardingStepFlags.GuideToFriendRequestsTab;
    private const OnboardingStepFlags ReleasesTabLock = OnboardingStepFlags.GuideToAcceptFriendRequest
        | OnboardingStepFlags.FriendGuidanceCompleted | OnboardingStepFlags.GuideToStartFirstChat;
    private const OnboardingStepFlags ChatDone = OnboardingStepFlags.FriendGuidanceCompleted | OnboardingStepFlags.GuideToStartFirstChat;

    /// <summary>A start-chat notice waiting until the player is free.</summary>
    public sealed record PendingStartChatData(string FriendId, string? DisplayName, Sprite? Avatar);

    private readonly Progress progress;
    private readonly Phone phone;
    private readonly LocalPlayer localPlayer;
    private readonly IReadOnlyList<IOnboardingStepResolver> stepResolvers;
    private readonly LoggerCore log;

    private CancellationTokenSource? lifetime;
    private IDisposable? loadingEnded;
    private bool isPhoneOpen;
    private PendingStartChatData? pendingStartChatData;
    private bool isCheckingStartChatFTUE;
    private bool hasPlayerStartedMoving;
    private TaskCompletionSource? playerMovementTcs;

    /// <summary>Where the completed steps are kept, the account they belong to, the loading run that starts the tour, the switch that skips it.</summary>
    [DependencyGroup]
    public sealed record Progress(ILoadingVm Loading, IAuthenticatorRepository Authenticator, IDataStoreManager Store,
        [InjectOptional] TourSwitch? Switch = null);

    /// <summary>The phone the friend guidance drives: whether it is open, its tabs, the chat list the first chat is looked up in.</summary>
    [DependencyGroup]
    public sealed record Phone([InjectOptional] SignalBus? Signals = null, [InjectOptional] IPhoneTabManager? Tabs = null,
        // Lazy: the chat list asks the friend-guidance funnel, which asks this repository.
        [InjectOptional] Lazy<IChatListProvider>? ChatList = null);

    /// <summary>The local player whose game state and first move the steps wait on, and the frames the move is polled on.</summary>
    [DependencyGroup]
    public sealed record LocalPlayer([InjectOptional] IPlayerRepository? Players = null, [InjectOptional] NetworkManager? Network = null,
        [InjectOptional] IFrameLoop? Loop = null);

    [Inject]
    public OnboardingRepository(Progress progress, [InjectOptional] List<IOnboardingStepResolver>? stepResolvers = null, Phone? phone = null,
        LocalPlayer? player = null, [InjectOptional] LoggerCore? log = null)
    {
        this.progress = progress;
        this.stepResolvers = stepResolvers ?? [];
        this.phone = phone ?? new();
        localPlayer = player ?? new();
        this.log = log ?? Logger.Shared;
    }

    public IFTUESceneUIHandler? UIHandler { get; private set; }

    public OnboardingStepFlags CompletedSteps { get; private set; }

    /// <summary>The notice waiting to be shown, or none.</summary>
    public PendingStartChatData? PendingStartChat => pendingStartChatData;

    private bool FriendGuidanceEligible => (CompletedSteps & OnboardingStepFlags.FriendGuidanceCompleted) == 0;

    private bool Alive => lifetime is { IsCancellationRequested: false };

    public void Initialize()
    {
        lifetime = new CancellationTokenSource();
        CompletedSteps = progress.Store.Has(CompletedStepsKey) ? (OnboardingStepFlags)progress.Store.Get<int>(CompletedStepsKey) : OnboardingStepFlags.None;
        if (SkipsTour) CompletedSteps = TourSwitch.AllSteps;
        if (IsFriendshipGuidanceActive()) phone.Tabs?.SetForcedDefaultTab(PhoneTab.FriendList);
        if (localPlayer.Players is not null) localPlayer.Players.OnPlayerGameStateChange += OnGameStateChanged;
        loadingEnded = progress.Loading.LoadingEndedEvent.Subscribe(_ => OnLoadingEnded());
        phone.Signals?.Subscribe<GameEvents.Toolbar.OnPhoneOpen>(OnPhoneOpenSignal);
        phone.Signals?.Subscribe<GameEvents.Toolbar.OnPhoneClose>(OnPhoneCloseSignal);
    }

    public void Dispose()
    {
        if (localPlayer.Players is not null) localPlayer.Players.OnPlayerGameStateChange -= OnGameStateChanged;
        loadingEnded?.Dispose();
        loadingEnded = null;
        phone.Signals?.TryUnsubscribe<GameEvents.Toolbar.OnPhoneOpen>(OnPhoneOpenSignal);
        phone.Signals?.TryUnsubscribe<GameEvents.Toolbar.OnPhoneClose>(OnPhoneCloseSignal);
        pendingStartChatData = null;
        isCheckingStartChatFTUE = false;
        hasPlayerStartedMoving = false;
        playerMovementTcs?.TrySetCanceled();
        playerMovementTcs = null;
        if (lifetime is { } source)
        {
            if (!source.IsCancellationRequested) source.Cancel();
            source.Dispose();
        }
    }

    private void OnPhoneOpenSignal() => isPhoneOpen = true;

    private void OnPhoneCloseSignal() => isPhoneOpen = false;

    private void OnLoadingEnded()
    {
        hasPlayerStartedMoving = false;
        TryTriggerStep(OnboardingStepFlags.GuideToProfile);
    }

    public void RegisterUIHandler(IFTUESceneUIHandler handler) => UIHandler = handler;

    public void UnregisterUIHandler(IFTUESceneUIHandler handler)
    {
        if (ReferenceEquals(UIHandler, handler)) UIHandler = null;
    }

    private bool SkipsTour => progress.Switch?.Skip == true;

    public void MarkStepCompleted(OnboardingStepFlags stepFlag)
    {
        CompletedSteps |= stepFlag;
        // A run that skips the tour keeps the device's stored steps as they were.
        if (!SkipsTour) progress.Store.Set(CompletedStepsKey, (int)CompletedSteps);
        // Marking the first two friend steps keeps the friend list forced; accepting or chatting ends it.
        if ((stepFlag & ReleasesTabLock) != 0) phone.Tabs?.ReleaseForcedDefaultTab();
    }

    public bool TryTriggerStep(OnboardingStepFlags stepFlag)
    {
        if (!Alive) return false;
        IOnboardingStepResolver? resolver = null;
        foreach (var candidate in stepResolvers)
        {
            if ((stepFlag & ~candidate.StepFlag) != 0) continue;
            resolver = candidate;
            break;
        }
        if (resolver is null || !resolver.IsEligible(CompletedSteps)) return false;
        // Started and left: a failing run, even one that throws before its first await, goes to the one report of
        // unobserved errors, never to a caller.
        Task run;
        try
        {
            run = resolver.Execute(lifetime!.Token);
        }
        catch (Exception e)
        {
            run = Task.FromException(e);
        }
        run.Forget();
        return true;
    }

    public void TriggerStep(OnboardingStepFlags stepFlag) => TryTriggerStep(stepFlag);

    public void OnProfileOpened()
    {
        MarkStepCompleted(OnboardingStepFlags.GuideToProfile);
        TryTriggerStep(OnboardingStepFlags.GuideToSelectSkin);
    }

    public bool OnChangeCharacterClicked() => TryTriggerStep(OnboardingStepFlags.SelectFirstSkin);

    public void OnFriendRequestReceived()
    {
        if (!FriendGuidanceEligible) return;
        phone.Tabs?.SetForcedDefaultTab(PhoneTab.FriendList);
        MarkStepCompleted(OnboardingStepFlags.GuideToOpenPhoneForFriend);
        if (!isPhoneOpen)
        {
            TryTriggerStep(OnboardingStepFlags.GuideToOpenPhoneForFriend);
            return;
        }
        var tabDone = (CompletedSteps & OnboardingStepFlags.GuideToFriendRequestsTab) != 0;
        if (tabDone && (CompletedSteps & OnboardingStepFlags.GuideToAcceptFriendRequest) != 0) return;
        TryTriggerStep(tabDone ? OnboardingStepFlags.GuideToAcceptFriendRequest : OnboardingStepFlags.GuideToFriendRequestsTab);
    }

    public void OnPhoneOpened()
    {
        isPhoneOpen = true;
        if ((CompletedSteps & RequestsTabMask) == OnboardingStepFlags.GuideToOpenPhoneForFriend)
            TryTriggerStep(OnboardingStepFlags.GuideToFriendRequestsTab);
    }

    public void OnPhoneClosed() => isPhoneOpen = false;

    public void OnFriendRequestsTabOpened()
    {
        if (!FriendGuidanceEligible) return;
        MarkStepCompleted(OnboardingStepFlags.GuideToFriendRequestsTab);
        TryTriggerStep(OnboardingStepFlags.GuideToAcceptFriendRequest);
    }

    public void ReleaseFriendGuidanceTabLock() => phone.Tabs?.ReleaseForcedDefaultTab();

    public bool IsFriendshipGuidanceActive() => (CompletedSteps & FriendGuidanceMask) == OnboardingStepFlags.GuideToOpenPhoneForFriend;

    public const string NoticeWaits = "[Onboarding] The start-chat notice waits until the player is free.";

    public async Task<bool> CheckAndTriggerStartChatFTUE(string friendId, string? displayName, Sprite? avatar)
    {
        if (!Alive || isCheckingStartChatFTUE || pendingStartChatData is not null || (CompletedSteps & ChatDone) != 0) return false;
        isCheckingStartChatFTUE = true;
        try
        {
            var token = lifetime!.Token;
            var started = await HasUserStartedAnyChat(token);
            if (!Alive) return false;
            if (started)
            {
                MarkStepCompleted(ChatDone);
                return false;
            }
            if (pendingStartChatData is not null) return false;
            pendingStartChatData = new PendingStartChatData(friendId, displayName, avatar);
            if (IsLocalPlayerFree()) TryShowPendingStartChatPopup();
            else log.Log(NoticeWaits);
            return true;
        }
        finally
        {
            isCheckingStartChatFTUE = false;
        }
    }

    /// <summary>The first-message key, per user; the friend-guidance analytics write it.</summary>
    public static string FirstMessageKey(Session? session) =>
        session is { UserID: { Length: > 0 } id } ? FirstPrivateMessageKey + "_" + id : FirstPrivateMessageKey;

    public const string ChatListRetry = "[Onboarding] The chat list could not be fetched; asking again every second.";

    /// <summary>
    /// Whether the player has chatted before. Only a fetched list answers it: a failed fetch says nothing, so it is
    /// asked again every second (the chat list's own retry cadence) until a list comes or the repository ends.
    /// </summary>
    private async Task<bool> HasUserStartedAnyChat(CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return false;
        var failed = false;
        while (true)
        {
            try
            {
                if (progress.Store.Has(FirstMessageKey(progress.Authenticator.Session))) return true;
                if (phone.ChatList?.Value is not { } chats) return false;
                if (chats.Chats.Count > 0) return true;
                if (await chats.TryGetAllChatsAsync().WaitAsync(ct) is { } all) return !ct.IsCancellationRequested && all.Count > 0;
                if (!failed) log.Log(ChatListRetry);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            catch (Exception e)
            {
                if (!failed) log.LogError(e);
            }
            failed = true;
            try
            {
                await (localPlayer.Loop ?? FrameLoop.Current).Delay(ChatListProvider.RetryDelay, TimeKind.Realtime, cancellation: ct);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
    }

    private NetworkObject? LocalPlayerObject()
    {
        if (localPlayer.Network is not { } network) return null;
        if (network.ConnectedClients.TryGetValue(network.LocalClientId, out var client) && client.PlayerObject is { } recorded) return recorded;
        // A client keeps no record of itself in some sessions: its own player object is then found among the spawned.
        if (network.SpawnManager is not { } spawner) return null;
        foreach (var spawned in spawner.SpawnedObjects.Values)
            if (spawned.IsPlayerObject && spawned.OwnerClientId == network.LocalClientId) return spawned;
        return null;
    }

    private bool IsLocalPlayerFree()
    {
        try
        {
            if (LocalPlayerObject() is not { } player) return true;
            var state = new PlayerRepository.PlayerData(localPlayer.Network!.LocalClientId, player).PlayerGameState;
            if (state is null) return true;
            var (valid, value) = state.Get();
            return !valid || value.CurrentState == PlayerGameState.State.Free;
        }
        catch (Exception)
        {
            return true;
        }
    }

    private void TryShowPendingStartChatPopup()
    {
        if (pendingStartChatData is not { } pending || UIHandler is not { } handler) return;
        handler.ShowStartChatPopup(pending.FriendId, pending.DisplayName, pending.Avatar, () =>
        {
            pendingStartChatData = null;
            UIHandler?.OpenDirectChat(pending.FriendId, () => MarkStepCompleted(ChatDone));
        });
    }

    private void OnGameStateChanged(PlayerRepository.PlayerData playerData, PlayerGameState newValue)
    {
        if (localPlayer.Network is not { } network || playerData.NetworkId != network.LocalClientId) return;
        if (newValue.CurrentState != PlayerGameState.State.Free) UIHandler?.CloseStartChatPopup();
        else if (pendingStartChatData is not null) TryShowPendingStartChatPopup();
    }

    public void OnPlayerStartedMoving()
    {
        if (hasPlayerStartedMoving) return;
        hasPlayerStartedMoving = true;
        playerMovementTcs?.TrySetResult();
    }

    public async Task WaitForPlayerMovementAsync(CancellationToken ct)
    {
        if (hasPlayerStartedMoving) return;
        // A torn-down repository's source can no longer be linked: its waiters see the cancellation at once.
        if (lifetime is { IsCancellationRequested: true }) throw new OperationCanceledException();
        if (playerMovementTcs is null || playerMovementTcs.Task.IsCompleted)
            // Completed on the main thread, and its waiters go on there at once.
            playerMovementTcs = new TaskCompletionSource();
        var waited = playerMovementTcs.Task;
        using var linked = lifetime is { } source
            ? CancellationTokenSource.CreateLinkedTokenSource(ct, source.Token)
            : CancellationTokenSource.CreateLinkedTokenSource(ct);
        try
        {
            _ = MonitorPlayerMovementFallback(linked.Token);
            await waited.WaitAsync(linked.Token);
        }
        finally
        {
            linked.Cancel();
        }
    }

    private async Task MonitorPlayerMovementFallback(CancellationToken ct)
    {
        try
        {
            var frames = localPlayer.Loop ?? FrameLoop.Current;
            while (!ct.IsCancellationRequested && !hasPlayerStartedMoving)
            {
                try
                {
                    if (LocalPlayerObject()?.GameObject.GetComponent<LocalInputManager>() is { } input && input.MoveSpeedVariable.Value > MovingSpeed)
                    {
                        if (hasPlayerStartedMoving) return;
                        hasPlayerStartedMoving = true;
                        playerMovementTcs?.TrySetResult();
                        return;
                    }
                }
                catch (Exception)
                {
                    // A half-built avatar is read again at the next poll.
                }
                await frames.Delay(MovementPoll, TimeKind.Scaled, FrameTiming.Update, ct);
            }
        }
        catch (Exception)
        {
            // A cancelled wait, or no frame loop to poll on: the signal from the avatar's input still completes it.
        }
    }
}

/// <summary>
/// A development switch that starts every player with the tour done for this run only, so scripted runs of other
/// features meet no tooltip; the steps stored on the device stay as they were: DEBUG_SKIP_TOUR="1" in any mode but
/// Production.
/// </summary>
public sealed class TourSwitch(bool skip)
{
    public const string Variable = "DEBUG_SKIP_TOUR";

    public const OnboardingStepFlags AllSteps = (OnboardingStepFlags)511;

    public bool Skip { get; } = skip;

    public static TourSwitch From(Game.Core.ModeConfig.Mode mode, Game.Core.IEnvironment environment) =>
        new(mode != Game.Core.ModeConfig.Mode.Production && environment.GetArg(Variable) == "1");
}
