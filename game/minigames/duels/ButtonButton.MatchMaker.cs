namespace Game.Minigames.Duels;

public static partial class ButtonButton
{
    /// <summary>The duel's side of the challenge protocol: the profile's challenge signal and the agreed stake.</summary>
    public sealed class MatchMaker() : DuelMatchMaker<GameEvents.MiniGames.SelectButtonButton>("button_button", GameType.ButtonButton);

    /// <summary>The duel's scene installer: the manager as the base's (the match maker's and the hand buttons') and the screen on clients.</summary>
    public sealed class Installer() : DuelInstaller<Manager, UiManager, UiManager.Factory>(DuelTemplates.ButtonButtonPanel);
}
