using System.Reflection;

namespace Game.Core;

public static class SignalTableExtensions
{
    static readonly MethodInfo DeclareOne = typeof(SignalContainerExtensions).GetMethod(nameof(SignalContainerExtensions.DeclareSignal))!;

    /// <summary>
    /// Declares every signal of <paramref name="signals"/> with one missing-subscriber behaviour, so that a feature lists its
    /// signals as a table. Runs once per container at start-up; a signal declared twice still throws as it would one by one.
    /// </summary>
    public static void DeclareSignals(this DiContainer container, MissingSubscriberBehavior behaviour, params ReadOnlySpan<Type> signals)
    {
        foreach (var signal in signals)
        {
            var declared = DeclareOne.MakeGenericMethod(signal).Invoke(null, BindingFlags.DoNotWrapExceptions, null, [container], null);
            ((SignalDeclaration)declared!).MissingSubscriber = behaviour;
        }
    }
}
