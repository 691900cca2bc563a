using Platform.Core.Broker;

namespace Game.Shop;

/// <summary>
/// The wallet's broker channel of push records, project-wide so it exists before any "Game" scene's repository
/// starts. The balance itself travels as the repository's reactive value, not on the broker.
/// </summary>
public sealed class WalletModelInstaller : Installer
{
    public override void InstallBindings()
    {
        if (Container.HasBinding<IPublisher<WalletSocketListener.Data>>()) return;
        var options = Container.TryResolve<BrokerOptions>() ?? new BrokerOptions();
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
