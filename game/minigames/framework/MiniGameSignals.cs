
namespace Game.Minigames.Framework;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class MiniGameSignals
{
    /// <summary>Its project-wide signals, declared by the project-wide installer.</summary>
    public static void Declare(DiContainer container, MissingSubscriberBehavior behaviour) => container.DeclareSignals(behaviour,
        typeof(GameEvents.CloseProfileModal), typeof(GameEvents.MiniGames.SelectButtonButton),
        typeof(GameEvents.MiniGames.SelectRockPaperScissors), typeof(GameEvents.MiniGames.RockPaperScissorsComplete),
        typeof(GameEvents.MiniGames.ButtonButtonComplete), typeof(GameEvents.MiniGames.PlayersID),
        typeof(GameEvents.MiniGames.RotateLudoBoard));
}
