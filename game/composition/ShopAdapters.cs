using Game.Backend.Realtime;
using Game.Core;
using Game.Shop;
using Platform.Core.DI;
using Platform.Core.Signals;
using R3;

namespace Game.Composition;

/// <summary>
/// The shop core, project-wide in both programs (its services consult the role switch themselves): the wallet's
/// channels, the inventory, the catalogue repository with its views, and what they need of the login and the socket.
/// </summary>
public static class ShopAdapters
{
    public static void InstallProjectWide(DiContainer container)
    {
        if (!container.HasBinding<ISessionEvents>() && container.HasBinding<SignalBus>())
            container.Bind<ISessionEvents>().FromMethod(ctx => new SessionEventsAdapter(ctx.Container.Resolve<SignalBus>())).AsSingle();
        container.Install<WalletModelInstaller>();
        container.Install(new InventoryInstaller());
        container.Install<ShopProjectInstaller>();
    }

    /// <summary>With the socket's own bindings: the listener of "wallet.updated".</summary>
    public static void BindWalletListener(DiContainer container)
    {
        container.Bind<IWalletPushSource>().FromMethod(ctx => new SocketWalletPushSource(ctx.Container.Resolve<Socket>())).AsSingle();
        container.BindInterfacesAndSelfTo<WalletSocketListener>().AsSingle();
    }
}

/// <summary>The login's signals as the shop follows them.</summary>
public sealed class SessionEventsAdapter(SignalBus signals) : ISessionEvents
{
    public IDisposable OnSessionSet(Action handler) => signals.Subscribe<GameEvents.SetSessionComplete>(handler);

    public IDisposable OnLogout(Action handler) => signals.Subscribe<GameEvents.OnLogout>(handler);
}

/// <summary>The socket's "wallet.updated" handler slot, as the wallet's listener uses it.</summary>
public sealed class SocketWalletPushSource(Socket socket) : IWalletPushSource
{
    public void Subscribe(Action<string> handler) => socket.SubscribeEventMethod(SocketEventsName.SocketWalletUpdate, (_, message) => handler(message));

    public void Unsubscribe() => socket.UnsubscribeEventMethod(SocketEventsName.SocketWalletUpdate);
}

/// <summary>
/// Tells the local player's name tag of each change of the active subscription, so the owner asks the city server to
/// read the profile again: the value other players see stays the one the server writes. Avatars are made from the
/// project container, which cannot see this scene's repository, so the scene relays it.
/// </summary>
public sealed class SubscriptionNameTagRelay(ISubscriptionRepository subscriptions, Platform.Engine.Scene.EngineWorld world) : IInitializable, IDisposable
{
    private IDisposable? _subscription;

    public void Initialize() =>
        _subscription = subscriptions.ActiveSubscription.Skip(1).Subscribe(_ => Relay());

    private void Relay()
    {
        foreach (var tag in world.FindObjectsOfType<Game.Player.NameTag.NameTag>())
            if (!tag.IsDestroyed && tag.IsOwner) tag.OnActiveSubscription();
    }

    public void Dispose() => _subscription?.Dispose();
}

/// <summary>
/// The main shop window in the "Game" scene: its factories and the shared purchase modals, the egg shop
/// behind its entry button when that page is in the build, and the match
/// signal that hides the HUD shop button.
/// </summary>
public static class ShopWindowAdapters
{
    public static void InstallScene(DiContainer container)
    {
        container.Install(new ShopWindowSceneInstaller());
        if (container.HasBinding<Game.Content.AssetFinder>())
            container.Bind<IShopItemImages>().FromMethod(ctx => new ShopItemImagesAdapter(ctx.Container.Resolve<Game.Content.AssetFinder>())).AsSingle();
        if (container.HasBinding<Game.Progression.Rewards.PageView.Factory>())
            container.Bind<Action>().FromMethod(ctx =>
            {
                var pages = ctx.Container.Resolve<Game.Progression.Rewards.PageView.Factory>();
                return () => pages.Create(new Game.Progression.Rewards.ShopModel(ShopOpenSource.Main_Shop_Shortcut, null));
            }).AsSingle().WhenInjectedInto<GachaShopButton>();
        if (container.HasBinding<SignalBus>()) container.BindInterfacesTo<ShopButtonCounterRelay>().AsSingle().NonLazy();
    }
}

/// <summary>The shop's cards find their pictures through the content's icon finder, as UI sprites.</summary>
public sealed class ShopItemImagesAdapter(Game.Content.AssetFinder finder) : IShopItemImages
{
    public Task<Platform.UI.Graphics.Sprite?> GetItemImage(PreviewData previewData) => finder.GetItemUISprite(previewData);
}

/// <summary>Shows and hides the HUD shop button with the user counter (a Tag or FreezeTag match takes the HUD).</summary>
public sealed class ShopButtonCounterRelay(SignalBus signals, DiContainer container) : IInitializable, IDisposable
{
    private IDisposable? _subscription;

    public void Initialize() => _subscription = signals.Subscribe<GameEvents.ChangeUserCounterEnabled>(s =>
    {
        if (container.TryResolve<ShopButton>() is { IsDestroyed: false } button) button.Callback(s.enable);
    });

    public void Dispose() => _subscription?.Dispose();
}
