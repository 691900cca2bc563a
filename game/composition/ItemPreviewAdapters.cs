using Game.Shop;
using Game.Screens.Shop;

namespace Game.Composition;

/// <summary>The item preview and the post-purchase screen in the "Game" scene, with what they read of the player and the content. The city server shows neither.</summary>
public static class ItemPreviewAdapters
{
    public static void InstallScene(DiContainer container)
    {
        if (GetMultiplayerType.IsServer()) return;
        if (container.HasBinding<Game.Player.IProfileRepository>())
            container.Bind<IPreviewAccount>().FromMethod(ctx => new PreviewAccountAdapter(ctx.Container.Resolve<Game.Player.IProfileRepository>())).AsSingle();
        if (container.HasBinding<Game.Content.IAuraLoader>())
            container.Bind<IPreviewAuras>().FromMethod(ctx => new PreviewAurasAdapter(ctx.Container.Resolve<Game.Content.IAuraLoader>())).AsSingle();
        if (container.HasBinding<SignalBus>())
            container.Bind<IProfileModalCloser>().FromMethod(ctx => new ProfileModalCloser(ctx.Container.Resolve<SignalBus>())).AsSingle();
        container.Install(new PostPurchaseView.Installer());
        container.Install(new GeneralPreview.Installer());
    }
}

/// <summary>The signed-in account's equipped skin.</summary>
public sealed class PreviewAccountAdapter(Game.Player.IProfileRepository profiles) : IPreviewAccount
{
    public string EquippedSkin => profiles.Account.CurrentValue?.Equipment?.Skin ?? "";
}

/// <summary>The content's aura templates.</summary>
public sealed class PreviewAurasAdapter(Game.Content.IAuraLoader auras) : IPreviewAuras
{
    public Task<Template?> LoadPrefab(string auraKey) => auras.LoadPrefab(auraKey);
}

/// <summary>The profile modal's close signal, on which the player card a quick purchase starts from closes.</summary>
public sealed class ProfileModalCloser(SignalBus signals) : IProfileModalCloser
{
    public void Close() => signals.TryFire(new GameEvents.CloseProfileModal());
}
