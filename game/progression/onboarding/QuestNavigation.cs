using Game.Social;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Engine.Scene;

#pragma warning disable IDE1006 // member names the navigation contract gives

namespace Game.Progression.Onboarding;

/// <summary>The on-screen navigation arrow's vocabulary: its targets and the signal that starts it.</summary>
public static class QuestNavigation
{
    /// <summary>A navigation target: a name and the transform the arrow points at.</summary>
    public sealed record Target(string name, Transform target);

    public static class Signals
    {
        /// <summary>Starts the arrow titled <paramref name="title"/> at the target registered under <paramref name="target"/>, cancelling a running one.</summary>
        public readonly record struct ActiveNavigation(string target, string title);

        /// <summary>Declares the arrow's signals in <paramref name="container"/> unless its bus already knows them.</summary>
        public static void Declare(DiContainer container)
        {
            if (!SignalBusInstaller.Install(container).IsSignalDeclared<ActiveNavigation>()) container.DeclareSignal<ActiveNavigation>();
        }
    }
}

/// <summary>The navigation targets in the order they were added; several may share a name and a look-up takes the first.</summary>
public sealed class TriggerManager
{
    private readonly List<QuestNavigation.Target> triggers = [];

    public IReadOnlyList<QuestNavigation.Target> Triggers => triggers;

    public void AddTrigger(QuestNavigation.Target target) => triggers.Add(target);

    public QuestNavigation.Target? GetTrigger(string name) => triggers.FirstOrDefault(t => t.name == name);
}

/// <summary>The friend finder's arrow: its targets go to the navigation targets, and it starts with the arrow's signal.</summary>
public sealed class QuestNavigationArrow(TriggerManager triggers, [InjectOptional] SignalBus? signals = null) : INavigationArrow
{
    public void AddTarget(string name, Transform target) => triggers.AddTrigger(new QuestNavigation.Target(name, target));

    public void Navigate(string target, string title) => signals?.TryFire(new QuestNavigation.Signals.ActiveNavigation(target, title));
}
