using Game.Auth;
using Game.Backend.RemoteConfig;
using Game.Minigames.Framework;
using Game.Social;
using Game.Player;
using Game.Player.ProfilePanel;

namespace Game.Screens.Profile;

/// <summary>
/// The player action modal: it hosts the profile panel of one player, opened with that player's id, the first tab and
/// where the request came from, with the friendship buttons and the duel challenges, free or for a stake.
/// </summary>
public class Selector : Game.UI.Modal
{
    public const string OfflineText = "بازیکن مورد نظر آفلاین است یا توی این شهر نیست";
    public const string GuestBetText = "چون ثبت\u200cنام نکرده نمی\u200cتونی بهش درخواست بازی جایزه دار ارسال کنی!";
    public const string FriendRequestSentText = "درخواست دوستی ارسال شد.";
    public const string MyCapacityFullText = "ظرفیت دوستان شما پر شده است.";
    public const string OtherCapacityFullText = "ظرفیت دوستان طرف مقابل پر شده است.";
    public const string ButtonButtonBetGame = "GWH_game";
    public const string RockPaperScissorsBetGame = "RPS_game";

#pragma warning disable IDE1006 // member names the modal's template gives
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public Game.Minigames.Framework.MiniGames.GameState? challengeState;
    [InjectOptional] public Game.UI.Snacks.SnackWithText.Factory? snackFactory;
    [InjectOptional] public IFriendRepository? friendRepository;
    [InjectOptional] public IProfileRepository? profileRepository;
    [InjectOptional] public OrmundManager? ormundManager;
    [InjectOptional] public FriendDataReporter? friendDataReporter;
    [InjectOptional] public LoggerCore? log;
    public string userId = "";
    public OpenPanelOption openPanelOption;
    public ProfileOpenSource openSource;
    public BetPanel? betPanel;
    public MiniGameSelector? miniGameSelector;
    public Button? addFriend;
    public Button? removeFriend;
    public Button? messageFriend;
    public BetRemoteConfigData betRemoteConfigData = BetRemoteConfigData.Off;
#pragma warning restore IDE1006

    IDisposable? _closeSubscription;

    /// <summary>The shown profile and whether its player is online, as the panel last told it.</summary>
    public IUserCommon? UserData { get; private set; }
    public bool IsOnline { get; private set; }

    /// <summary>The friendship fetch started when the modal started (tests wait on it).</summary>
    public Task? FriendshipFetch { get; private set; }

    public void Setup(string? id, OpenPanelOption option, ProfileOpenSource source)
    {
        userId = id ?? "";
        openPanelOption = option;
        openSource = source;
    }

    protected override void Start()
    {
        base.Start();
        if (IsDestroyed || IsClosing) return;
        FriendshipFetch = ApplyFriendshipStatus();
        betRemoteConfigData = BetRemoteConfigData.Read(ormundManager, log);
        miniGameSelector?.Initialize(betRemoteConfigData.Enable);
        _closeSubscription = signalBus?.Subscribe<GameEvents.CloseProfileModal>(Close);
    }

    public string GetUserID() => userId;

    public OpenPanelOption GetOpenPanelOption() => openPanelOption;

    public ProfileOpenSource GetOpenSource() => openSource;

    public void SetUserData(IUserCommon? profile, bool isOnline)
    {
        UserData = profile;
        IsOnline = isOnline;
    }

    /// <summary>Frees the local challenge state and destroys the modal (it animates out through the modal queue).</summary>
    public void Close()
    {
        if (challengeState is not null) challengeState.playerState = Game.Minigames.Framework.MiniGames.GameState.State.Free;
        Destroy();
    }

    // ---------------------------------------------------------------- friendship

    /// <summary>Whether the shown player is a friend, and else whether the local player's request to them is pending.</summary>
    public async Task<(bool IsFriend, bool HasPendingRequest)> GetFriendshipStatus()
    {
        if (profileRepository?.Account.CurrentValue?.Id is { Length: > 0 } own && own == userId) return (false, false);
        if (friendRepository is null) return (false, false);
        var (ok, friends) = await friendRepository.GetFriendList(FriendState.Mutual, false);
        if (!ok) return (false, false);
        if (friends?.Any(f => f.friendID == userId) ?? false) return (true, false);
        var (sentOk, sent) = await friendRepository.GetFriendList(FriendState.InviteSent, false);
        return (false, sentOk && (sent?.Any(f => f.friendID == userId) ?? false));
    }

    async Task ApplyFriendshipStatus()
    {
        try
        {
            var (isFriend, pending) = await GetFriendshipStatus();
            if (!IsDestroyed) ApplyFriendship(isFriend, pending);
        }
        catch (Exception e) { (log ?? Game.Core.Logger.Shared).LogError(e); }
    }

    void ApplyFriendship(bool isFriend, bool hasPendingRequest)
    {
        addFriend?.GameObject.SetActive(!isFriend);
        removeFriend?.GameObject.SetActive(isFriend);
        messageFriend?.GameObject.SetActive(isFriend);
        if (addFriend is not null) addFriend.Interactable = !hasPendingRequest;
    }

    public virtual void FriendRequestButtonClick() => _ = SendFriendRequest();

    /// <summary>Asks the backend for the friendship and answers with the outcome's snack.</summary>
    public async Task SendFriendRequest()
    {
        if (friendRepository is null) return;
        FriendOperationResult result;
        try { result = await friendRepository.AddFriend(userId); }
        catch (Exception e)
        {
            (log ?? Game.Core.Logger.Shared).LogError(e);
            return;
        }
        switch (result)
        {
            case FriendOperationResult.Success:
                friendDataReporter?.SendEvent(userId, FriendDataReporter.EventType.Send);
                Snack(FriendRequestSentText);
                if (addFriend is not null && !addFriend.IsDestroyed) addFriend.Interactable = false;
                ProfileAnalytics.PlayerSelectFriendRequest();
                break;
            case FriendOperationResult.MyCapacityFull:
                Snack(MyCapacityFullText);
                break;
            case FriendOperationResult.OtherCapacityFull:
                Snack(OtherCapacityFullText);
                break;
        }
    }

    public virtual void RemoveFriend()
    {
        if (friendRepository is not null) _ = DeleteQuietly(friendRepository, userId);
        ApplyFriendship(false, false);
        ProfileAnalytics.PlayerSelectRemovesFriend();
    }

    async Task DeleteQuietly(IFriendRepository friends, string id)
    {
        try { await friends.DeleteFriend(id); }
        catch (Exception e) { (log ?? Game.Core.Logger.Shared).LogError(e); }
    }

    public virtual void MessageFriend()
    {
        try
        {
            signalBus?.Fire(new GameEvents.PrivateChat.OnCreateChatConversation(userId));
            signalBus?.Fire(new GameEvents.Toolbar.OnPhoneOpen());
            Close();
        }
        catch (Exception e) { (log ?? Game.Core.Logger.Shared).LogError(e); }
    }

    // ---------------------------------------------------------------- challenges

    public virtual void ShowMiniGameSelectorPanel() => miniGameSelector?.GameObject.SetActive(true);

    public void SelectButtonButton() => Challenge(GameType.ButtonButton, bet: false);

    public void SelectButtonButtonWithBet() => Challenge(GameType.ButtonButton, bet: true);

    public void SelectRockPaperScissors() => Challenge(GameType.RockPaperScissors, bet: false);

    public void SelectRockPaperScissorsWithBet() => Challenge(GameType.RockPaperScissors, bet: true);

    /// <summary>
    /// Challenges the shown player: the player must be online in this city; a free duel goes at once, a bet first opens
    /// the bet panel (for a guest only where the settings allow it). A sent challenge destroys the modal and leaves the
    /// state to the match maker.
    /// </summary>
    void Challenge(GameType game, bool bet)
    {
        if (!IsOnline)
        {
            Snack(OfflineText);
            return;
        }
        if (!bet)
        {
            Fire(game, CurrencyType.Gem, 0);
            Destroy();
            return;
        }
        if (betRemoteConfigData.IsVerifiedRequest && !Game.Player.Profile.Extensions.IsRegistered(UserData))
        {
            Snack(GuestBetText);
            return;
        }
        if (betPanel is not { } panel) return;
        miniGameSelector?.GameObject.SetActive(false);
        panel.GameObject.SetActive(true);
        panel.SetAction(() =>
        {
            var (currency, stake) = panel.GetPlayersBet();
            Fire(game, currency, stake);
            Destroy();
        }, Destroy, game == GameType.ButtonButton ? ButtonButtonBetGame : RockPaperScissorsBetGame);
    }

    void Fire(GameType game, CurrencyType currency, uint cost)
    {
        if (game == GameType.ButtonButton) signalBus?.Fire(new GameEvents.MiniGames.SelectButtonButton(userId, currency, cost));
        else signalBus?.Fire(new GameEvents.MiniGames.SelectRockPaperScissors(userId, currency, cost));
    }

    void Snack(string body)
    {
        try { snackFactory?.Create(new Game.UI.NormalSnackData { Body = body }); }
        catch (Exception e) { (log ?? Game.Core.Logger.Shared).LogError(e); }
    }

    protected override void OnDestroy()
    {
        _closeSubscription?.Dispose();
        _closeSubscription = null;
    }

    public sealed class Factory : PlaceholderFactory<string, OpenPanelOption, ProfileOpenSource, Selector>;
}

/// <summary>Opens the profile modal of a tapped avatar, unless a shop window is open over the city.</summary>
public sealed class ModalCreator(SignalBus signalBus, Selector.Factory factory,
    [InjectOptional] Game.Minigames.Framework.MiniGames.GameState? challengeState = null) : IInitializable, IDisposable
{
    IDisposable? _subscription;

    public void Initialize() => _subscription = signalBus.Subscribe<GameEvents.SelectPlayer>(OnSelectPlayer);

    void OnSelectPlayer(GameEvents.SelectPlayer signal)
    {
        if (signal.playerBase is not { IsDestroyed: false } player) return;
        // A tap through the shop's backdrop must not stack the profile over the shop.
        if (player.World.FindObjectsOfType<Game.Shop.ShopWindow>().Any(w => w.IsActiveAndEnabled)) return;
        var (valid, id) = player.GetComponent<SharedVariables>()?.UserId.Get() ?? (false, "");
        if (!valid || string.IsNullOrEmpty(id)) return;
        factory.Create(id, OpenPanelOption.OpenProfile, ProfileOpenSource.World);
        // A player looking at someone's profile takes no challenge.
        if (challengeState is not null) challengeState.playerState = Game.Minigames.Framework.MiniGames.GameState.State.WaitingForResponse;
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
    }
}

/// <summary>The features' way to open the profile modal: through its factory.</summary>
public sealed class SelectorOpener(Selector.Factory factory) : IProfileModalOpener
{
    public void Open(string userId, OpenPanelOption option, ProfileOpenSource source) => factory.Create(userId, option, source);
}

/// <summary>The profile modal's bindings for the "Game" scene.</summary>
public static class GameSelector
{
    /// <summary>
    /// The modal's factory from its template, the profile data provider and the ban lookup (unless already bound),
    /// the avatar taps that open it and the HUD portrait.
    /// </summary>
    public sealed class Installer(Func<DiContainer, string, OpenPanelOption, ProfileOpenSource, Selector> template) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindFactory<string, OpenPanelOption, ProfileOpenSource, Selector, Selector.Factory>()
                .FromMethod((c, id, option, source) => template(c, id, option, source));
            Container.BindFactory<IUserCommon, ReportProfilePanel, ReportProfilePanel.Factory>()
                .FromMethod((c, user) => ReportProfileViews.Panel(c, user));
            Container.BindFactory<IUserCommon, ReportNameAndVoiceButton, ReportNameAndVoiceButton.Factory>()
                .FromMethod(ChallengeTemplates.ReportButtons);
            Container.BindFactory<PlayerBase, BanButton, BanButton.Factory>().FromMethod(ChallengeTemplates.BanButton);
            if (!Container.HasBinding<BanHandler>()) Container.Bind<BanHandler>().FromComponentInHierarchy().AsSingle();
            if (!Container.HasBinding<IProfileDataProvider>())
                Container.Bind(typeof(IProfileDataProvider), typeof(ProfileDataProvider)).To(typeof(ProfileDataProvider)).AsSingle();
            // The ban lookup the profile bindings make, where the composition has not made them.
            if (!Container.HasBinding<IBanDataProvider>())
            {
                if (!Container.HasBinding<AccountStatus>()) Container.Bind<AccountStatus>().AsSingle();
                Container.Bind(typeof(IBanDataProvider), typeof(BanDataProvider)).To(typeof(BanDataProvider)).AsSingle();
            }
            if (Container.HasBinding<SignalBus>())
                Container.Bind(typeof(ModalCreator), typeof(IInitializable), typeof(IDisposable)).To(typeof(ModalCreator)).AsSingle();
            Container.Bind(typeof(PlayerProfileHUD.Placer), typeof(IInitializable)).To(typeof(PlayerProfileHUD.Placer)).AsSingle();
        }
    }
}
