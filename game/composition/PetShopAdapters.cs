/*
 * Wires the cosmetic shops into a client scene's container and wraps the content loaders, the
 * profile and the remote configuration in the narrow interfaces those shops ask for. InstallScene
 * is the way in. It and its helpers look up prerequisites with HasBinding at install time, so the
 * shop, content and profile bindings must already be in the container; a missing one leaves out a
 * feature or a table instead of failing. The adapters forward calls to the service they wrap,
 * while PetShopHud holds state: the button and a signal subscription, from Initialize until
 * Dispose.
 */
using Game.Cosmetics;
using Platform.Net.Session;

namespace Game.Composition;

/// <summary>
/// The cosmetic shops' scene rows: what the pet and emote shops read of the content and the player, their factories,
/// and the HUD pet button.
/// </summary>
public static class PetShopAdapters
{
    /// <summary>
    /// Call it once the scene's services are bound, since a binding added later is not noticed. The
    /// order of the steps matters because the pet shop's check returns early.
    /// </summary>
    public static void InstallScene(DiContainer container)
    {
        if (GetMultiplayerType.IsServer()) return;
        InstallEmoteShop(container);
        InstallGestureShop(container);
        if (container.HasBinding<Game.Shop.PersonalShopRepositoryAdapter>() && container.HasBinding<Game.Shop.CosmeticInventory>())
            container.Install(new Game.Screens.Shop.PersonalShopScreen.Installer());
        InstallPromotion(container);
        // Ends the method, not just one step, so anything that must work without the pet shop
        // belongs above. A container with only the emote repository adapter, for example, still
        // gets the emote shop and the promotion, but no pet table, active pet or HUD button.
        if (!container.HasBinding<Game.Shop.PetShopRepositoryAdapter>() || !container.HasBinding<Game.Shop.CosmeticInventory>()) return;
        if (container.HasBinding<Game.Content.PetLoader>())
            container.Bind<Game.Screens.Shop.PetShop.IShopPetTable>().FromMethod(ctx => new PetTableAdapter(ctx.Container.Resolve<Game.Content.PetLoader>())).AsSingle();
        // The network manager is optional here: when it resolves to null, the adapter looks up the
        // singleton at each read instead.
        if (container.HasBinding<Game.Player.IProfileRepository>())
            container.Bind<Game.Shop.IActivePet>().FromMethod(ctx => new ActivePetAdapter(ctx.Container.Resolve<Game.Player.IProfileRepository>(),
                ctx.Container.TryResolve<NetworkManager>())).AsSingle();
        // The factory check keeps a preview that is already bound from being installed a second
        // time.
        if (container.HasBinding<EngineWorld>() && !container.HasBinding<PetPreview.Factory>()) container.Install<Pet.Preview.Installer>();
        container.Install(new Game.Screens.Shop.PetShop.ShopInstaller());
        // Nothing here asks for the HUD class by type, so it is created eagerly and bound by its
        // interfaces for its Initialize and Dispose to be called.
        container.BindInterfacesAndSelfTo<PetShopHud>().AsSingle().NonLazy();
    }

    /// <summary>The shop buildings' model loaders and the remote configuration they promote from.</summary>
    private static void InstallPromotion(DiContainer container)
    {
        if (container.HasBinding<Game.Backend.RemoteConfig.OrmundManager>())
            container.Bind<Game.Screens.Shop.IPromotionConfig>().FromMethod(ctx => new PromotionConfigAdapter(ctx.Container.Resolve<Game.Backend.RemoteConfig.OrmundManager>())).AsSingle();
        if (container.HasBinding<Game.Content.SkinLoader>())
        {
            // Skins, pets and mounts share this one delegate type, so the id is what tells their
            // loaders apart; a consumer must ask with the matching id.
            container.Bind<Func<string, Task<Template?>>>().WithId(Game.Screens.Shop.PromotionIds.Skins).FromMethod(ctx => ctx.Container.Resolve<Game.Content.SkinLoader>().LoadPrefab);
            container.Bind<Func<Task<Platform.Engine.World.Sprite?>>>().WithId(Game.Screens.Shop.PromotionIds.RandomSkinPicture)
                .FromMethod(ctx => ctx.Container.Resolve<Game.Content.SkinLoader>().LoadSpriteRandom);
        }
        if (container.HasBinding<Game.Content.PetLoader>())
            container.Bind<Func<string, Task<Template?>>>().WithId(Game.Screens.Shop.PromotionIds.Pets).FromMethod(ctx => ctx.Container.Resolve<Game.Content.PetLoader>().LoadPrefab);
        if (container.HasBinding<Game.Content.MountLoader>())
            container.Bind<Func<string, Task<Template?>>>().WithId(Game.Screens.Shop.PromotionIds.Mounts).FromMethod(ctx => ctx.Container.Resolve<Game.Content.MountLoader>().LoadPrefab);
        // Runs even when some or all of the sources above were left unbound.
        container.Install(new Game.Screens.Shop.PromotionInstaller());
    }

    private static void InstallGestureShop(DiContainer container)
    {
        if (!container.HasBinding<Game.Shop.GestureShopRepositoryAdapter>()) return;
        // The table needs both the icon finder and the clip loader; with only one of them it stays
        // unbound, yet the shop's installer below still runs.
        if (container.HasBinding<Game.Content.CustomAnimationLoader>() && container.HasBinding<Game.Content.AssetFinder>())
            container.Bind<Game.Screens.Shop.GestureShop.IShopGestureTable>().FromMethod(ctx => new GestureTableAdapter(ctx.Container.Resolve<Game.Content.AssetFinder>(),
                ctx.Container.Resolve<Game.Content.CustomAnimationLoader>())).AsSingle();
        if (container.HasBinding<Game.Content.SkinLoader>() && container.HasBinding<Game.Player.IProfileRepository>()) container.Install<PreviewGesture.Installer>();
        container.Install(new Game.Screens.Shop.GestureShop.ShopInstaller());
    }

    private static void InstallEmoteShop(DiContainer container)
    {
        if (!container.HasBinding<Game.Shop.EmoteShopRepositoryAdapter>()) return;
        if (container.HasBinding<Game.Content.EmoteLoader>())
            container.Bind<Game.Screens.Shop.EmoteShop.IShopEmoteTable>().FromMethod(ctx => new EmoteTableAdapter(ctx.Container.Resolve<Game.Content.EmoteLoader>())).AsSingle();
        container.Install(new Game.Screens.Shop.EmoteShop.ShopInstaller());
    }
}

/// <summary>The emote loader's pictures as UI sprites, and its sounds.</summary>
public sealed class EmoteTableAdapter(Game.Content.EmoteLoader emotes) : Game.Screens.Shop.EmoteShop.IShopEmoteTable
{
    /// <summary>
    /// A failed load surfaces when the returned task is awaited, as nothing is caught here.
    /// </summary>
    public async Task<UISprite?> LoadSprite(string key) => Game.UI.UIViews.ToUISprite(await emotes.LoadSprite(key));

    public Task<Platform.Engine.Audio.AudioClip?> LoadClip(string key) => emotes.LoadClip(key);
}

/// <summary>The pet loader's entries, and its pictures as UI sprites.</summary>
public sealed class PetTableAdapter(Game.Content.PetLoader pets) : Game.Screens.Shop.PetShop.IShopPetTable
{
    public Game.Content.PetSkinEntry? GetPetData(string key) => pets.GetPetData(key);

    public async Task<UISprite?> LoadSprite(string key) => Game.UI.UIViews.ToUISprite(await pets.LoadSprite(key));
}

/// <summary>The local avatar's networked pet, set through the profile whose account copy writes it.</summary>
public sealed class ActivePetAdapter(Game.Player.IProfileRepository profiles, NetworkManager? network) : Game.Shop.IActivePet
{
    /// <summary>
    /// Reads the avatar afresh on each call and keeps no copy. An empty string covers both no pet
    /// value and an avatar that cannot be read yet.
    /// </summary>
    public string GetCurrentPet()
    {
        try { return Game.Player.PlayerRepository.PlayerData.GetLocalPlayer(network ?? NetworkManager.Singleton).Pet?.Get().value ?? ""; }
        catch (InvalidOperationException) { return ""; }
    }

    /// <summary>
    /// A null key is sent as an empty string, and only the pet argument is passed to the profile
    /// update. The result is the profile's own.
    /// </summary>
    public Task<bool> SetPet(string key, CancellationToken cancellation) => profiles.UpdateProfile(pet: key ?? "");
}

/// <summary>The HUD's pet button in the upper right-hand column, shown and hidden with the user counter like the shop button.</summary>
public sealed class PetShopHud(DiContainer container) : IInitializable, IDisposable
{
    private IDisposable? _subscription;

    /// <summary>
    /// Stays null when the container has no HUD layout.
    /// </summary>
    public Game.Screens.Shop.PetShop.ShopButton? Button { get; private set; }

    public void Initialize()
    {
        if (container.TryResolve<Game.UI.HUDAutoLayout>() is { } layout)
        {
            Button = Game.Screens.Shop.PetShop.ShopViews.HudButton(container);
            layout.SetTransform(Button.Transform, Game.UI.HUDAutoLayout.Position.RightUp, 1);
        }
        // The subscription does not depend on the layout above. The signal is checked for its
        // declaration first, so a container without it simply leaves the button unswitched.
        if (container.TryResolve<SignalBus>() is { } signals && signals.IsSignalDeclared<GameEvents.ChangeUserCounterEnabled>())
            _subscription = signals.Subscribe<GameEvents.ChangeUserCounterEnabled>(s =>
            {
                // The button is looked up when the signal fires, because it may never have been
                // made or may have been destroyed while the subscription lives on.
                if (Button is { IsDestroyed: false } b) b.Callback(s.enable);
            });
    }

    /// <summary>
    /// Ends only the subscription and leaves the button alone; it does nothing if Initialize never
    /// subscribed.
    /// </summary>
    public void Dispose() => _subscription?.Dispose();
}

/// <summary>A gesture card's picture through the icon finder, and the gesture library's clips and effects.</summary>
public sealed class GestureTableAdapter(Game.Content.AssetFinder finder, Game.Content.CustomAnimationLoader gestures) : Game.Screens.Shop.GestureShop.IShopGestureTable
{
    public Task<UISprite?> LoadIcon(Game.Shop.PreviewData preview) => finder.GetItemUISprite(preview);

    public Task<Platform.Engine.Animation.AnimationClip?> LoadClip(string animationName) => gestures.LoadClip(animationName);

    public Task<Template?> LoadEffect(string animationName) => gestures.LoadEffect(animationName);
}

/// <summary>Remote configuration values as JSON for the shop buildings; a text value is read as the document it carries.</summary>
public sealed class PromotionConfigAdapter(Game.Backend.RemoteConfig.OrmundManager config) : Game.Screens.Shop.IPromotionConfig
{
    public bool VariableExist(string key) => config.VariableExist(key);

    public Newtonsoft.Json.Linq.JToken? GetJsonData(string key) => config.GetJsonData<Newtonsoft.Json.Linq.JToken?>(key);

    /// <summary>
    /// Handlers go straight to the configuration manager and no list is kept here, so a subscriber
    /// must remove the same delegate it added or the manager goes on holding it.
    /// </summary>
    public event Action? OnRemoteConfigChanged
    {
        add => config.OnRemoteConfigChanged += value;
        remove => config.OnRemoteConfigChanged -= value;
    }
}
