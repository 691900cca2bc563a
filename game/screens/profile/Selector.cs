using Game.Auth;
using Game.Core;
using Game.Player;
using Game.Player.ProfilePanel;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Engine.Scene;

namespace Game.Screens.Profile;

/// <summary>
/// The profile modal: it hosts the profile panel of one player, opened with that player's id, the first tab and
/// where the request came from. The friendship and challenge actions arrive with the challenges; until then their
/// buttons stay hidden and these entry points do nothing.
/// </summary>
public class Selector : Game.UI.Modal
{
#pragma warning disable IDE1006 // member names the modal's template gives
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public Game.Minigames.Framework.MiniGames.GameState? challengeState;
    [InjectOptional] public Game.UI.Snacks.SnackWithText.Factory? snackFactory;
    public string userId = "";
    public OpenPanelOption openPanelOption;
    public ProfileOpenSource openSource;
#pragma warning restore IDE1006

    IDisposable? _closeSubscription;

    /// <summary>The shown profile and whether its player is online, as the panel last told it.</summary>
    public IUserCommon? UserData { get; private set; }
    public bool IsOnline { get; private set; }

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

    public const string OfflineText = "بازیکن مورد نظر آفلاین است یا توی این شهر نیست";
    public const string GuestBetText = "چون ثبت\u200cنام نکرده نمی\u200cتونی بهش درخواست بازی جایزه دار ارسال کنی!";

    /// <summary>Frees the local challenge state and destroys the modal (it animates out through the modal queue).</summary>
    public void Close()
    {
        if (challengeState is not null) challengeState.playerState = Game.Minigames.Framework.MiniGames.GameState.State.Free;
        Destroy();
    }

    /// <summary>
    /// Challenges the shown player to a duel, free (cost 0) or for a stake: the player must be online in this city, and
    /// for a bet registered when the settings require it. A sent challenge closes the modal and keeps the waiting state.
    /// </summary>
    public bool Challenge(Game.Player.PlayerGameState.GameType game, Game.Shop.CurrencyType currency, uint cost, bool targetRegistered,
        bool verifiedRequired)
    {
        if (!IsOnline)
        {
            Snack(OfflineText);
            return false;
        }
        if (cost != 0 && verifiedRequired && !targetRegistered)
        {
            Snack(GuestBetText);
            return false;
        }
        if (cost == 0) currency = Game.Shop.CurrencyType.Gem;
        if (game == Game.Player.PlayerGameState.GameType.ButtonButton)
            signalBus?.Fire(new GameEvents.MiniGames.SelectButtonButton(userId, currency, cost));
        else signalBus?.Fire(new GameEvents.MiniGames.SelectRockPaperScissors(userId, currency, cost));
        if (challengeState is not null) challengeState.playerState = Game.Minigames.Framework.MiniGames.GameState.State.WaitingForResponse;
        Destroy();
        return true;
    }

    void Snack(string body)
    {
        try { snackFactory?.Create(new Game.UI.NormalSnackData { Body = body }); }
        catch (Exception e) { Game.Core.Logger.LogError(e); }
    }

    // The friendship and challenge actions come with the challenges; their buttons are hidden until then.
    public virtual void FriendRequestButtonClick() { }

    public virtual void RemoveFriend() { }

    public virtual void MessageFriend() { }

    public virtual void ShowMiniGameSelectorPanel() { }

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
