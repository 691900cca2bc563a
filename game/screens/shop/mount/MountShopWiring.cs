using Game.Shop;
using Game.Shop.MountShop;
using Game.Cosmetics;
using Game.Screens.Shop;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Screens.Shop.MountShop;

/// <summary>The mount shop's wiring in the "Game" scene (apart from the rides' <c>Game.Cosmetics.Mount</c>).</summary>
public static partial class Mount
{
    /// <summary>The templates the scene component hands to <see cref="SoloInstaller"/>.</summary>
    public sealed class InstallerData
    {
        public Func<DiContainer, Action<int>, VariantIcon.Model, VariantIcon>? variantPrefab;
        public Func<DiContainer, Action<Icon.ClickData>, Icon.IconModel, Icon>? iconPrefab;

        /// <summary>The mount shop page; without one the shop is not offered (no manager is bound).</summary>
        public Func<DiContainer, Shop.MountShopModel, Shop>? shopPrefab;

        public Func<DiContainer, PreviewPanel.ClickModel, PreviewPanel.Model, PreviewPanel>? previewPanel;

        /// <summary>The HUD item button every shortcut panel makes its buttons from.</summary>
        public Func<DiContainer, HudButton.Model, HudButton>? hudButton;

        public Func<DiContainer, string, CancellationToken, Action?, MountPreview>? mountPreview;

        /// <summary>The code-built templates of every view.</summary>
        public static InstallerData Shipped() => new()
        {
            variantPrefab = MountShopViews.Variant,
            iconPrefab = MountShopViews.Card,
            shopPrefab = MountShopViews.Page,
            previewPanel = MountShopViews.Panel,
            hudButton = CosmeticTabViews.ItemButton,
            mountPreview = MountShopViews.Preview,
        };
    }

    /// <summary>The mount shop's scene component.</summary>
    public sealed class Installer : MonoInstaller
    {
        public override void InstallBindings() => Container.Install(new SoloInstaller(InstallerData.Shipped()));
    }

    /// <summary>The manager, the view factories, each page's usage recorder, the item button factory and the shop's signal.</summary>
    public sealed class SoloInstaller(InstallerData data) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // The in-world mount previews' spawner is bound with the other shop buildings (PromotionInstaller).
            Container.DeclareSignal<Signals.ShopOpened>().MissingSubscriber = MissingSubscriberBehavior.Ignore;
            if (GetMultiplayerType.IsServer()) return;
            Container.Bind<MountPictures>().AsSingle();
            if (data.iconPrefab is { } icon) Container.BindFactory<Action<Icon.ClickData>, Icon.IconModel, Icon, Icon.Factory>().FromMethod((c, a, m) => icon(c, a, m));
            if (data.variantPrefab is { } variant) Container.BindFactory<Action<int>, VariantIcon.Model, VariantIcon, VariantIcon.Factory>().FromMethod((c, a, m) => variant(c, a, m));
            if (data.shopPrefab is { } page) Container.BindFactory<Shop.MountShopModel, Shop, Shop.Factory>().FromMethod((c, m) => page(c, m));
            if (Container.HasBinding<Game.Telemetry.Behaviour.BehaviouralDataService>() && Container.HasBinding<IFrameClock>())
                Container.Bind<ShopUsageData>().AsTransient().WithArguments(Behavioural.ShopType.Mount, new Game.Screens.Shop.ShopUsageSink(Container)).WhenInjectedInto<Shop>()
                    .OnInstantiated((_, u) => u.Initialize());
            if (data.hudButton is { } make) Container.BindFactory<HudButton.Model, HudButton, HudButton.Factory>().FromMethod(make);
            if (data.previewPanel is { } panel)
            {
                Container.BindFactory<PreviewPanel.ClickModel, PreviewPanel.Model, PreviewPanel, PreviewPanel.Factory>().FromMethod((c, k, m) => panel(c, k, m));
                Container.Bind<Func<PreviewPanel.ClickModel, PreviewPanel.Model, IPreviewPanel>>()
                    .FromMethod(ctx => { var f = ctx.Container.Resolve<PreviewPanel.Factory>(); return (k, m) => f.Create(k, m); }).AsSingle();
            }
            if (data.shopPrefab is null) return;
            Container.Bind<Func<Shop.MountShopModel, IShopPage>>()
                .FromMethod(ctx => { var f = ctx.Container.Resolve<Shop.Factory>(); return m => f.Create(m); }).AsSingle();
            Container.Bind<Manager.Views>().FromMethod(ctx => Manager.Views.From(ctx.Container)).AsSingle();
            Container.BindInterfacesAndSelfTo<Manager>().AsSingle();
            Container.Bind<MountShopOpener>().FromResolve<Manager>();
            if (data.mountPreview is { } preview)
                Container.BindFactory<string, CancellationToken, Action?, MountPreview, MountPreview.Factory>().FromMethod((c, k, t, l) => preview(c, k, t, l));
            Container.BindInterfacesAndSelfTo<ShopButtonHud>().AsSingle().NonLazy();
        }
    }

    /// <summary>Puts the mount shop button last in the HUD's upper right-hand column; nothing without a HUD.</summary>
    public sealed class ShopButtonHud(DiContainer container) : IInitializable
    {
        public ShopButton? Button { get; private set; }

        public void Initialize()
        {
            if (Button is not null || container.TryResolve<HUDAutoLayout>() is not { } layout) return;
            Button = MountShopViews.HudButton(container);
            layout.SetTransform(Button.Transform, HUDAutoLayout.Position.RightUp);
        }
    }

    /// <summary>The HUD's mount shop button; hidden while a mini-game takes the HUD over.</summary>
    public sealed class ShopButton : Behaviour
    {
        public const string ContentType = "view_mountshop";

        [InjectOptional] public MountShopOpener? manager;

        /// <summary>The user counter's signal, relayed by the composition: mini-games that take the HUD over hide the button.</summary>
        public void SetShown(bool enable) => GameObject.SetActive(enable);

        public void Create()
        {
            if (!GameObject.ActiveInHierarchy) return;
            manager?.OpenShop(ShopOpenSource.HUD, null);
        }

        public void Create(string buttonName)
        {
            if (!GameObject.ActiveInHierarchy) return;
            Create();
            Game.Cosmetics.Mount.EventTrackerHelper.SendSelectContent(buttonName, ContentType);
        }
    }
}
