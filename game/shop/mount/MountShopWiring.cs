using Game.Core;
using Game.Cosmetics;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Engine.Scene;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Shop.MountShop;

/// <summary>The mount shop's signals, declared in the "Game" scene's container by its installer.</summary>
public static class Signals
{
    /// <summary>The mount shop page has opened; the HUD shortcut panels close.</summary>
    public readonly record struct ShopOpened;
}

/// <summary>The mount shop's wiring in the "Game" scene (apart from the rides' <c>Game.Cosmetics.Mount</c>).</summary>
public static partial class Mount
{
    /// <summary>The templates the scene component hands to <see cref="SoloInstaller"/>.</summary>
    public sealed class InstallerData
    {
        /// <summary>The HUD item button every shortcut panel makes its buttons from.</summary>
        public Func<DiContainer, HudButton.Model, HudButton>? hudButton;

        /// <summary>The mount shop page; without one the shop is not offered (no manager is bound).</summary>
        public Func<ShopModels.MountShopModel, IShopPage>? shopPage;
    }

    /// <summary>The mount shop's scene component.</summary>
    public sealed class Installer : MonoInstaller
    {
        public override void InstallBindings() =>
            Container.Install(new SoloInstaller(new InstallerData { hudButton = CosmeticTabViews.ItemButton }));
    }

    /// <summary>The shop's signal and the item button factory, shared with the HUD shortcut panels.</summary>
    public sealed class SoloInstaller(InstallerData data) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.DeclareSignal<Signals.ShopOpened>().MissingSubscriber = MissingSubscriberBehavior.Ignore;
            if (GetMultiplayerType.IsServer() || data.hudButton is not { } make) return;
            Container.BindFactory<HudButton.Model, HudButton, HudButton.Factory>().FromMethod(make);
            if (data.shopPage is not { } page) return;
            Container.BindInstance(page);
            Container.BindInterfacesAndSelfTo<Manager>().AsSingle();
            Container.Bind<Game.Cosmetics.Mount.Manager>().FromResolve<Manager>();
        }
    }
}
