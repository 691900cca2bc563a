using Game.Auth;
using Game.Chat.Private;
using Game.Loading;
using Game.Player;
using Game.Progression.LiveEvents;
using Game.Progression.Rewards;
using Game.Screens.Hud;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Telemetry.Behaviour;
using Platform.Net.Session;

namespace Game.Composition;

/// <summary>
/// What the HUD reads of the features above it, built from the services that provide it: the loading sequence,
/// the profile, the login and the player registry as <see cref="IHudSession"/>, and the analytics facade, the
/// behavioural events and the private chat's sidebar events as <see cref="IHudAnalytics"/>; and the HUD's gates.
/// </summary>
public static class HudAdapters
{
    public static void Bind(DiContainer container)
    {
        if (!container.HasBinding<IHudSession>())
            container.Bind(typeof(IHudSession), typeof(IDisposable)).FromMethod(ctx => new HudSession(
                ctx.Container.Resolve<ILoadingVm>(), ctx.Container.Resolve<IProfileRepository>(),
                ctx.Container.TryResolve<IAuthenticatorRepository>())).AsSingle();
        if (!container.HasBinding<IHudAnalytics>())
            container.Bind<IHudAnalytics>().FromMethod(ctx => new HudAnalytics(ctx.Container.TryResolve<NewUserLimitationEventHelper>())).AsSingle();
        if (!container.HasBinding<IElementManagementVm>())
            container.Bind(typeof(IElementManagementVm), typeof(IInitializable), typeof(IDisposable))
                .To<ElementManagementVm>().AsSingle();
    }

    /// <summary>The call-to-action's egg shop, over the egg shop page's factory.</summary>
    public static void BindGachaPage(DiContainer container)
    {
        if (container.HasBinding<Game.Shop.ActionHandler.IGachaPage>() || !container.HasBinding<PageView.Factory>()) return;
        container.Bind<Game.Shop.ActionHandler.IGachaPage>().FromMethod(ctx => new GachaPageOpener(ctx.Container.Resolve<PageView.Factory>())).AsSingle();
    }

    /// <summary>The register-to-earn prompt over the sign-up achievement's rewards, where the achievements are bound.</summary>
    public static void BindSignUpPrompt(DiContainer container)
    {
        if (container.HasBinding<ISignUpRewardsPrompt>() || !container.HasBinding<AchievementRewards>()) return;
        container.Bind<ISignUpRewardsPrompt>().FromMethod(ctx => new SignUpRewardsPrompt(ctx.Container.Resolve<AchievementRewards>(),
            ctx.Container.TryResolve<NewModal.Factory>())).AsSingle();
        if (!container.HasBinding<Game.Chat.Public.ISignUpRewardsSource>())
            container.Bind<Game.Chat.Public.ISignUpRewardsSource>().FromMethod(ctx => new ChatSignUpRewards(ctx.Container.Resolve<AchievementRewards>())).AsSingle();
    }
}

/// <summary>The sign-up rewards as the public chat's guest panel lists them.</summary>
public sealed class ChatSignUpRewards(AchievementRewards rewards) : Game.Chat.Public.ISignUpRewardsSource
{
    public Game.Chat.Public.SignUpRewards? Get() => rewards.GetSignUpRewardsData() is { } b
        ? new Game.Chat.Public.SignUpRewards { skin = b.skin, coins = b.coins, gems = b.gems, mobile = b.mobile }
        : null;
}

/// <summary>Offers the sign-up rewards in the register-to-earn modal; shows nothing while there are none.</summary>
public sealed class SignUpRewardsPrompt(AchievementRewards rewards, NewModal.Factory? modals) : ISignUpRewardsPrompt
{
    public bool TryShow(string titleText, string bodyText)
    {
        if (modals is null || rewards.GetSignUpRewardsData() is not { } bundle) return false;
        modals.Create(new Game.Progression.Rewards.Rewards.UI.ModalData(titleText, bodyText, bundle));
        return true;
    }
}

/// <summary>The signed-in account as the HUD reads it.</summary>
public sealed class ProfileAccount(IUserAccount account) : IHudAccount
{
    public string Id => account.Id;

    public bool IsRegistered => Profile.Extensions.IsRegistered(account);

    public DateTime GetCreatedAt() => Profile.Extensions.GetCreatedAt(account);
}

public sealed class HudSession : IHudSession, IDisposable
{
    private readonly ILoadingVm _loading;
    private readonly IAuthenticatorRepository? _auth;
    private readonly ReactiveProperty<IHudAccount?> _account = new(null);
    private readonly IDisposable _subscription;

    public HudSession(ILoadingVm loading, IProfileRepository profiles, IAuthenticatorRepository? auth)
    {
        _loading = loading;
        _auth = auth;
        // Every assignment reaches the HUD, as the profile repository notifies every fetch.
        _subscription = profiles.Account.Subscribe(a => _account.Value = a is null ? null : new ProfileAccount(a));
    }

    public Observable<Unit> LoadingEnded => _loading.LoadingEndedEvent;

    public ReadOnlyReactiveProperty<IHudAccount?> Account => _account;

    public bool? IsFirstSession => _auth?.Session?.IsFirstSession;

    /// <summary>Free until the local avatar's state has arrived.</summary>
    public int LocalPlayerState
    {
        get
        {
            if (NetworkManager.Singleton is not { IsClient: true }) return UI.PlayerState.Free;
            var read = PlayerRepository.PlayerData.GetLocalPlayer().PlayerGameState?.Get();
            return read is { isValid: true } r ? (int)r.value.CurrentState : UI.PlayerState.Free;
        }
    }

    public void Dispose()
    {
        _subscription.Dispose();
        _account.Dispose();
    }
}

public sealed class HudAnalytics(NewUserLimitationEventHelper? limitation) : IHudAnalytics
{
    /// <summary>The analytics service's standard content parameter.</summary>
    public const string ContentParameter = "content";

    public void SelectContent(string contentType, string content, params (string Name, string Value)[] more)
    {
        var parameters = new List<EventTracker.TrackerData>
        {
            new(MobileAnalyticsNames.ParameterContentType, contentType),
            new(ContentParameter, content),
        };
        foreach (var (name, value) in more) parameters.Add(new EventTracker.TrackerData(name, value));
        EventTracker.SelectContent(parameters);
    }

    public void NewUserLimitation(string source) => limitation?.SendEvent(source);

    public void SidebarButton(TabData.Type tab)
    {
        switch (tab)
        {
            case TabData.Type.Chat: PrivateChat.Events.SendClickOnMessageButtonOnSidebar(); break;
            case TabData.Type.Phone: PrivateChat.Events.SendClickOnPhoneButtonOnSidebar(); break;
            case TabData.Type.Setting: PrivateChat.Events.SendClickOnSettingButtonOnSidebar(); break;
            case TabData.Type.Voice: PrivateChat.Events.SendClickOnVoiceButtonOnSidebar(); break;
        }
    }
}

/// <summary>Opens the egg shop page for a call to action.</summary>
public sealed class GachaPageOpener(PageView.Factory pages) : Game.Shop.ActionHandler.IGachaPage
{
    public void Create(Game.Shop.ShopOpenSource source, int? eggId) => pages.Create(new ShopModel(source, eggId));
}
