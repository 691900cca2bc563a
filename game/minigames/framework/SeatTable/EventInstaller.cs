
namespace Game.Minigames.Framework;

/// <summary>
/// A table's own signal scope: a bus chained to the one above, with the table's signals declared on it, so two tables
/// never hear each other while game-wide signals fired inside still reach the game-wide bus.
/// </summary>
public sealed class EventInstaller : ObjectInstaller
{
    public override void InstallBindings() => Declare(Container);

    /// <summary>Declares the table's signals in <paramref name="container"/>, on a bus of its own.</summary>
    public static void Declare(DiContainer container)
    {
        SignalBusInstaller.Install(container);
        container.DeclareSignal<MatchMakeEvents.PlayerJoined>();
        container.DeclareSignal<MatchMakeEvents.PlayerLeft>();
        container.DeclareSignal<MatchMakeEvents.MatchStarted>();
        container.DeclareSignal<MatchMakeEvents.MatchEnded>();
        container.DeclareSignal<MatchMakeEvents.PlaceInitialized>();
        container.DeclareSignal<MatchMakeEvents.MatchCountDownStarted>();
        container.DeclareSignal<MatchMakeEvents.MatchCountDownStopped>();
        container.DeclareSignal<MatchMakeEvents.MatchInfoBroadCast>();
        container.DeclareSignal<MatchMakeEvents.GameInfoBroadCast>();
        container.DeclareSignal<MatchMakeEvents.StateChanged>();
        container.DeclareSignal<MatchMakeEvents.TimerTick>();
    }
}

/// <summary>Declares the match end scene-wide, where screens outside the tables hear it.</summary>
public sealed class GlobalEventInstaller : Installer
{
    public override void InstallBindings() => Container.DeclareSignal<MatchMakeEvents.MatchEndedClient>();
}
