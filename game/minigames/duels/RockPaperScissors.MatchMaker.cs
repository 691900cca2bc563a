namespace Game.Minigames.Duels;

public static partial class RockPaperScissors
{
    /// <summary>The duel's side of the challenge protocol: the profile's challenge signal and the agreed stake.</summary>
    public sealed class MatchMaker() : DuelMatchMaker<GameEvents.MiniGames.SelectRockPaperScissors>("rock_paper_scissors", GameType.RockPaperScissors);

    /// <summary>The duel's scene installer: the hand maker, the screen on clients and the manager as the base's.</summary>
    public sealed class Installer() : DuelInstaller<Manager, UIManager, UIManager.Factory>(DuelTemplates.RockPaperScissorsPanel)
    {
        public override void InstallBindings()
        {
            Container.BindInterfacesAndSelfTo<InputHandler>().AsSingle();
            base.InstallBindings();
        }
    }
}
