using Game.Telemetry.Analytics;

namespace Game.Voice.Service;

/// <summary>Turns every place change (sitting down or standing up) into a join-group analytics event; lives as long as the application.</summary>
public sealed class ChangeChanelEventInvoker(SignalBus signals) : IInitializable, IDisposable
{
    private IDisposable? subscription;

    public void Initialize() => subscription ??= signals.Subscribe<GameEvents.Voice.ChangeChanelEvent>(e => EventTracker.OnJoinGroup(e.Name));

    public void Dispose()
    {
        subscription?.Dispose();
        subscription = null;
    }
}
