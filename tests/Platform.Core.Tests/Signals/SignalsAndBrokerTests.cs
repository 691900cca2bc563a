/*
 * Shows that the message broker and the signal bus stay separate when both are installed in one
 * container. A message is published through the broker, and the bus is then asked about the same
 * type.
 */
using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Signals;

namespace Platform.Core.Tests.Signals;

public class SignalsAndBrokerTests
{
    /// <summary>
    /// Lets the broker's installer bind into the container while depending only on IBrokerBindings;
    /// each binding is passed straight on to the container.
    /// </summary>
    private sealed class ContainerBrokerBindings(DiContainer container) : IBrokerBindings
    {
        public void BindInstance<TContract>(TContract instance) where TContract : class => container.BindInstance(instance);
    }

    [Fact]
    public void A_message_published_on_the_broker_is_never_seen_by_the_bus()
    {
        using var project = new DiContainer();
        project.Install<SignalBusInstaller>();
        var bindings = new ContainerBrokerBindings(project);
        var broker = BrokerInstaller.InstallBroker(bindings);
        // Takes the broker returned by InstallBroker, so the order of the two calls matters. After
        // this the publisher and subscriber interfaces for the message type can be resolved.
        BrokerInstaller.BindMessageBroker<GameEvents.SendEmote>(bindings, broker);
        project.DeclareSignal<GameEvents.NameChange>();

        var bus = project.Resolve<SignalBus>();
        var onBroker = new List<string>();
        using var _ = project.Resolve<ISubscriber<GameEvents.SendEmote>>().Subscribe(m => onBroker.Add(m.Key));
        project.Resolve<IPublisher<GameEvents.SendEmote>>().Publish(new GameEvents.SendEmote(1, "wave"));

        Assert.Equal(["wave"], onBroker);
        Assert.False(bus.IsSignalDeclared<GameEvents.SendEmote>());
        // Binding the type on the broker does not declare it on the bus, so Subscribe throws and
        // TryFire returns false. The final check shows that the attempt on the bus did not reach
        // the broker's subscriber either.
        Assert.Throws<SignalException>(() => bus.Subscribe<GameEvents.SendEmote>(() => { }));
        Assert.False(bus.TryFire(new GameEvents.SendEmote(1, "wave")));
        Assert.Equal(["wave"], onBroker);
    }
}
