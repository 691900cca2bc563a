using Platform.Core.Broker;
using Platform.Core.DI;
using WalletMessage = Game.Shop.RepositoryChangeMessage<Game.Shop.WalletData>;

namespace Game.Shop;

/// <summary>
/// The wallet's two broker channels, project-wide so they exist before any "Game" scene's repository starts: the
/// buffered change channel (a late subscriber gets the latest wallet at once) and the plain channel of push records.
/// </summary>
public sealed class WalletModelInstaller : Installer
{
    public override void InstallBindings()
    {
        if (Container.HasBinding<IBufferedAsyncPublisher<WalletMessage>>()) return;
        var options = Container.TryResolve<BrokerOptions>() ?? new BrokerOptions();
        var changes = new MessageChannel<WalletMessage>(options, buffered: true);
        Container.Bind(typeof(IBufferedAsyncPublisher<WalletMessage>), typeof(IBufferedAsyncSubscriber<WalletMessage>),
            typeof(IAsyncPublisher<WalletMessage>), typeof(IAsyncSubscriber<WalletMessage>), typeof(IDisposable)).FromInstance(changes);
        var pushes = new MessageChannel<WalletSocketListener.Data>(options);
        Container.Bind(typeof(IPublisher<WalletSocketListener.Data>), typeof(ISubscriber<WalletSocketListener.Data>), typeof(IDisposable))
            .FromInstance(pushes);
    }
}

/// <summary>The "Game" scene's wallet declarations: the signal after a currency display opened the shop, and the HUD's wallet message.</summary>
public sealed class WalletInstaller : Installer
{
    public override void InstallBindings()
    {
        ShopSignals.DeclareWalletSignals(Container);
        CurrencyDisplay.DeclareMessages(Container);
    }

    /// <summary>The scene's wallet rows: the repository, the view model and the facade, single instances with their interfaces.</summary>
    public static void BindSceneWallet(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<WalletRepository>().AsSingle();
        container.BindInterfacesAndSelfTo<WalletVM>().AsSingle();
        container.BindInterfacesAndSelfTo<Wallet>().AsSingle();
    }
}
