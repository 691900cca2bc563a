using Game.Voice.Service;

namespace Game.World;

/// <summary>Voice's view of the places: every exit signal a place raises.</summary>
public sealed class PlaceExitSource(SignalBus signals) : IPlaceExitSource
{
    public IDisposable OnExitPlace(Action handler) => signals.Subscribe<GameEvents.PlaceEvents.ExitPlace>(handler);
}
