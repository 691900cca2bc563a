using System.Runtime.CompilerServices;
using Platform.Core.DI;

namespace Platform.Core.Signals;

/// <summary>
/// Gives a container a signal bus of its own, chained to the nearest bus above it. Install it first; declaring a
/// signal in a container without one installs it on the spot.
/// </summary>
public sealed class SignalBusInstaller : Installer
{
    private static readonly ConditionalWeakTable<DiContainer, SignalBus> Local = new();

    public override void InstallBindings() => Install(Container);

    /// <summary>The container's own bus, installing one when it has none yet.</summary>
    public static SignalBus Install(DiContainer container)
    {
        if (Local.TryGetValue(container, out var existing)) return existing;
        var parent = FindAbove(container.Parent);
        var bus = new SignalBus(parent, container.Log, parent?.DefaultMissingSubscriber ?? MissingSubscriberBehavior.Ignore);
        Local.Add(container, bus);
        container.Bind<SignalBus>().FromInstance(bus);
        return bus;
    }

    /// <summary>The bus declared signals of <paramref name="container"/> go to: its own, or null when it has none.</summary>
    public static SignalBus? LocalBus(DiContainer container) => Local.TryGetValue(container, out var bus) ? bus : null;

    private static SignalBus? FindAbove(DiContainer? container)
    {
        for (var c = container; c != null; c = c.Parent)
            if (Local.TryGetValue(c, out var bus)) return bus;
        return null;
    }
}

public static class SignalContainerExtensions
{
    /// <summary>Declares <typeparamref name="TSignal"/> in this container: it and its children can fire and hear it.</summary>
    public static SignalDeclaration DeclareSignal<TSignal>(this DiContainer container) =>
        SignalBusInstaller.Install(container).DeclareSignal<TSignal>();

    public static SignalBus SignalBus(this DiContainer container) => container.Resolve<SignalBus>();
}
