using Game.Shop;

namespace Game.Cosmetics;

public partial class Pet
{
    /// <summary>The templates the pet shop's factories build from; tests may replace them.</summary>
    public sealed class ShopTemplates
    {
        public Func<DiContainer, ShopPanel> page = ShopViews.Page;
        public Func<DiContainer, ShopPanel, Action<Skin>, ProductResource, Icon> icon = ShopViews.Icon;
    }

    /// <summary>
    /// The pet shop in the "Game" scene: the page factory (each page in a new container that <see cref="PrivateInstaller"/>
    /// configures) and the icon factory. The city server has no shop.
    /// </summary>
    public sealed class ShopInstaller(ShopTemplates? templates = null) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (GetMultiplayerType.IsServer() || Container.HasBinding<ShopPanel.Factory>()) return;
            var t = templates ?? new ShopTemplates();
            Container.BindFactory<ShopPanel.PetShopData, ShopPanel, ShopPanel.Factory>().FromMethod((c, data) =>
            {
                var sub = c.CreateSubContainer("PetShop");
                sub.Install(new PrivateInstaller(data));
                return t.page(sub);
            });
            Container.BindFactory<ShopPanel, Action<Skin>, ProductResource, Icon, Icon.Factory>().FromMethod((c, page, click, product) => t.icon(c, page, click, product));
        }
    }

    /// <summary>One page's bindings: its opening data and the usage record of the pet shop.</summary>
    public sealed class PrivateInstaller(ShopPanel.PetShopData data) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindInstance(data);
            Game.Screens.Shop.ShopUsage.BindPage(Container, Behavioural.ShopType.Pet);
        }
    }
}
