using Platform.Core.Broker;
using ProductsMessage = Game.Shop.RepositoryChangeMessage<System.Collections.Generic.List<Game.Shop.ProductResource>>;

namespace Game.Shop;

/// <summary>
/// The program-wide shop core: the purchase service, the repository and every typed view, each a single instance
/// made on first use (a view registers its shop when it is made), and the channel of the exchange catalogue's
/// change messages.
/// </summary>
public sealed class ShopProjectInstaller : Installer
{
    public override void InstallBindings()
    {
        if (!Container.HasBinding<IPublisher<ProductsMessage>>())
        {
            var channel = new MessageChannel<ProductsMessage>(Container.TryResolve<BrokerOptions>() ?? new BrokerOptions());
            Container.Bind(typeof(IPublisher<ProductsMessage>), typeof(ISubscriber<ProductsMessage>), typeof(IDisposable)).FromInstance(channel);
        }
        Container.BindInterfacesTo<PurchaseService>().AsSingle();
        Container.BindInterfacesAndSelfTo<ShopRepository>().AsSingle();
        Container.BindInterfacesAndSelfTo<CurrencyShopRepositoryAdapter>().AsSingle();
        Container.BindInterfacesAndSelfTo<MountShopRepositoryAdapter>().AsSingle();
        Container.BindInterfacesAndSelfTo<PetShopRepositoryAdapter>().AsSingle();
        Container.BindInterfacesAndSelfTo<EmoteShopRepositoryAdapter>().AsSingle();
        Container.BindInterfacesAndSelfTo<SkinShopRepositoryAdapter>().AsSingle();
        Container.Bind<GestureShopRepositoryAdapter>().AsSingle();
        Container.Bind<PersonalShopRepositoryAdapter>().AsSingle();
        Container.Bind<InitialCharacterShopRepositoryAdapter>().AsSingle();
        Container.BindInterfacesAndSelfTo<SkinProductsProvider>().AsSingle();
        Container.Bind<SittingTimeShopRepositoryAdapter>().AsSingle();
        Container.Bind<BackpackShopRepositoryAdapter>().AsSingle();
        Container.Bind<FriendCapacityShopRepositoryAdapter>().AsSingle();
    }
}
