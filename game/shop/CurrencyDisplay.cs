using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Hosting;

namespace Game.Shop;

/// <summary>The HUD's currency counters. For now only the message that tells them the wallet changed.</summary>
public partial class CurrencyDisplay
{
    /// <summary>Published on the in-process broker after a reward is shown; the display then shows the pending balance.</summary>
    public readonly record struct UpdateWalletSignal;

    /// <summary>Declares the message on the container's broker, once; nothing when the container has no broker.</summary>
    public static void DeclareMessages(DiContainer container)
    {
        if (container.HasBinding<IPublisher<UpdateWalletSignal>>() || container.TryResolve<MessageBroker>() is not { } broker) return;
        BrokerInstaller.BindMessageBroker<UpdateWalletSignal>(new ContainerBrokerBindings(container), broker);
    }
}
