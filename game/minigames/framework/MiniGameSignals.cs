
namespace Game.Minigames.Framework;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class MiniGameSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour)
    {
        container.DeclareSignal<GameEvents.CloseProfileModal>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.MiniGames.SelectButtonButton>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.MiniGames.SelectRockPaperScissors>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.MiniGames.RockPaperScissorsComplete>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.MiniGames.ButtonButtonComplete>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.MiniGames.PlayersID>().MissingSubscriber = behaviour;
        container.DeclareSignal<GameEvents.MiniGames.RotateLudoBoard>().MissingSubscriber = behaviour;
    }
}
