using Game.Backend.Realtime;
using Game.Shop;
using Game.Screens.Shop;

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
        if (container.HasBinding<Game.Content.AssetFinder>())
            container.Bind<IShopItemImages>().FromMethod(ctx => new ShopItemImagesAdapter(ctx.Container.Resolve<Game.Content.AssetFinder>())).AsSingle();
        if (container.HasBinding<Game.Progression.Rewards.PageView.Factory>())
            container.Bind<Action>().FromMethod(ctx =>
            {
                var pages = ctx.Container.Resolve<Game.Progression.Rewards.PageView.Factory>();
                return () => pages.Create(new Game.Progression.Rewards.ShopModel(ShopOpenSource.Main_Shop_Shortcut, null));
            }).AsSingle().WhenInjectedInto<GachaShopButton>();
        if (container.HasBinding<SignalBus>()) container.BindInterfacesTo<ShopButtonCounterRelay>().AsSingle().NonLazy();
        // What the skin cards and the preview need of the player, the content and the remote configuration.
        if (container.HasBinding<Game.Player.IProfileRepository>())
            container.Bind<ILocalSkin>().FromMethod(ctx => new LocalSkinAdapter(ctx.Container.Resolve<Game.Player.IProfileRepository>(),
                ctx.Container.TryResolve<Game.Player.IPlayerRepository>(), ctx.Container.TryResolve<SignalBus>())).AsSingle();
        container.Bind<Game.Shop.MountShop.ILocalMount>().To<LocalMountAdapter>().AsSingle();
        if (container.HasBinding<Game.Content.SkinLoader>())
            container.Bind<ISkinModels>().FromMethod(ctx => new SkinModelsAdapter(ctx.Container.Resolve<Game.Content.SkinLoader>())).AsSingle();
        if (container.HasBinding<Game.Backend.RemoteConfig.OrmundManager>())
            container.Bind<IShopRemoteValues>().FromMethod(ctx => new ShopRemoteValuesAdapter(ctx.Container.Resolve<Game.Backend.RemoteConfig.OrmundManager>())).AsSingle();
        if (container.HasBinding<Platform.Engine.Rendering.Renderer>())
            container.Bind<PreviewStage>().FromMethod(ctx =>
            {
                var renderer = ctx.Container.Resolve<Platform.Engine.Rendering.Renderer>();
                return new PreviewStage(ctx.Container.Resolve<Platform.Engine.Scene.EngineWorld>(), (w, h) => renderer.CreateRenderTarget(w, h, "skin preview"));
            }).AsSingle();
        container.Install(new ShopWindowSceneInstaller());
        // The profile panel's buy-this-skin button asks the backend where a skin is sold.
        if (container.HasBinding<Game.Backend.Rest.IApiHandler>()) container.Install(new QuickPurchaseInstaller());
        if (!container.HasBinding<Game.Progression.Rewards.CollectPopUp.Spawner.ItemTargetFactory>()) container.Install(new Game.Progression.Rewards.CollectPopUp.Installer());
        // The HUD's shop button, made with the HUD; any feature injects it to open the window.
        container.BindInterfacesAndSelfTo<ShopHud>().AsSingle().NonLazy();
        container.Bind<ShopButton>().FromMethod(ctx => ctx.Container.Resolve<ShopHud>().GetButton()
            ?? throw new InvalidOperationException("The scene has no HUD for its shop button.")).AsSingle();
    }
}

/// <summary>The shop's cards find their pictures through the content's icon finder, as UI sprites.</summary>
public sealed class ShopItemImagesAdapter(Game.Content.AssetFinder finder) : IShopItemImages
{
    public Task<Platform.UI.Graphics.Sprite?> GetItemImage(PreviewData previewData) => finder.GetItemUISprite(previewData);
}

/// <summary>The local player's skin for the shop: the profile patch that wears one, and the registry's changes of the local avatar.</summary>
public sealed class LocalSkinAdapter : ILocalSkin, IDisposable
{
    private readonly Game.Player.IProfileRepository profiles;
    private readonly Game.Player.IPlayerRepository? players;
    private readonly SignalBus? signals;

    public LocalSkinAdapter(Game.Player.IProfileRepository profiles, Game.Player.IPlayerRepository? players, SignalBus? signals)
    {
        this.profiles = profiles;
        this.players = players;
        this.signals = signals;
        if (players is not null) players.OnSkinChange += Relay;
    }

    public event Action<string>? LocalSkinChanged;

    public string CurrentSkin
    {
        get
        {
            try { return Game.Player.PlayerRepository.PlayerData.GetLocalPlayer().Skin?.Get().value ?? ""; }
            catch (InvalidOperationException) { return ""; }
        }
    }

    public Task<bool> Wear(string skinId) => profiles.UpdateProfile(skin: skinId);

    public void Announce(string skinId) => signals?.TryFire(new GameEvents.PlayerSkinChange(skinId));

    private void Relay(Game.Player.PlayerRepository.PlayerData entry, string skin)
    {
        if (entry.Utilities.Client.IsLocalClient()) LocalSkinChanged?.Invoke(skin);
    }

    public void Dispose()
    {
        if (players is not null) players.OnSkinChange -= Relay;
    }
}

/// <summary>The local avatar's networked mount value, which the city server hands to every other client.</summary>
public sealed class LocalMountAdapter : Game.Shop.MountShop.ILocalMount
{
    public string? Get()
    {
        try { return Game.Player.PlayerRepository.PlayerData.GetLocalPlayer().Mount?.Get().value; }
        catch (InvalidOperationException) { return null; }
    }

    public void Set(string key)
    {
        try { Game.Player.PlayerRepository.PlayerData.GetLocalPlayer().Mount?.Set(key); }
        catch (InvalidOperationException) { }
    }
}

/// <summary>The skin loader's models and clips for the preview, and the avatar's clip setter.</summary>
public sealed class SkinModelsAdapter(Game.Content.SkinLoader skins) : ISkinModels
{
    public Task<Platform.Engine.Scene.Template?> LoadPrefab(string skinId) => skins.LoadPrefab(skinId);

    public async Task<(Platform.Engine.Animation.AnimationClip? Idle, Platform.Engine.Animation.AnimationClip? Walk)> LoadAnimation(string skinId)
    {
        var clips = await skins.LoadAnimation(skinId);
        return (clips.idle, clips.walk);
    }

    public void SetClips(Platform.Engine.Scene.GameObject model, IReadOnlyDictionary<string, Platform.Engine.Animation.AnimationClip?> clips) =>
        model.GetComponentInChildren<Game.Player.Animation.AnimationClipSetter>(true)?.SetAnimationClip(clips);
}

/// <summary>Remote configuration numbers for the shop's cards.</summary>
public sealed class ShopRemoteValuesAdapter(Game.Backend.RemoteConfig.OrmundManager config) : IShopRemoteValues
{
    public float? GetFloat(string key) => config.VariableExist(key) ? config.GetFloatData(key) : null;
}

/// <summary>Shows and hides the HUD shop and mount shop buttons with the user counter (a Tag or FreezeTag match takes the HUD).</summary>
public sealed class ShopButtonCounterRelay(SignalBus signals, DiContainer container) : IInitializable, IDisposable
{
    private IDisposable? _subscription;

    public void Initialize() => _subscription = signals.Subscribe<GameEvents.ChangeUserCounterEnabled>(s =>
    {
        if (container.TryResolve<ShopButton>() is { IsDestroyed: false } button) button.Callback(s.enable);
        if (container.TryResolve<Platform.Engine.Scene.EngineWorld>() is { } world)
            foreach (var mount in world.FindObjectsOfType<Game.Screens.Shop.MountShop.Mount.ShopButton>(includeInactive: true)) mount.SetShown(s.enable);
    });

    public void Dispose() => _subscription?.Dispose();
}
