using Game.Cosmetics;
using Game.Content;
using Game.Shop;

namespace Game.Screens.Shop;

public static partial class PetShop
{
    /// <summary>The templates the pet shop's factories build from; tests may replace them.</summary>
    public sealed class ShopTemplates
    {
        public Func<DiContainer, ShopPanel> page = ShopViews.Page;
        public Func<DiContainer, ShopPanel, Action<PetSkinEntry>, ProductResource, Icon> icon = ShopViews.Icon;
    }

    /// <summary>
    /// The pet shop in the "Game" scene: the page factory (each page in a new container that <see cref="PrivateInstaller"/>
    /// configures) and the icon factory. The city server has no shop.
    /// </summary>
    public sealed class ShopInstaller(ShopTemplates? templates = null) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (GetMultiplayerType.IsServer() || Container.HasBinding<PetShopPage.Factory>()) return;
            var t = templates ?? new ShopTemplates();
            Container.BindFactory<PetShopPage.PetShopData, PetShopPage, PetShopPage.Factory>().FromMethod((c, data) =>
            {
                var sub = c.CreateSubContainer("PetShop");
                sub.Install(new PrivateInstaller(data));
                return t.page(sub);
            });
            Container.BindFactory<ShopPanel, Action<PetSkinEntry>, ProductResource, Icon, Icon.Factory>().FromMethod((c, page, click, product) => t.icon(c, page, click, product));
        }
    }

    /// <summary>One page's bindings: its opening data and the usage record of the pet shop.</summary>
    public sealed class PrivateInstaller(PetShopPage.PetShopData data) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindInstance(data);
            Game.Screens.Shop.ShopUsage.BindPage(Container, Behavioural.ShopType.Pet);
        }
    }
}
