using Game.Minigames.Framework;
using CurrencyType = Game.Shop.CurrencyType;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Minigames.Duels;

public static partial class RockPaperScissors
{
    /// <summary>The duel's side of the challenge protocol: the profile's challenge signal and the agreed stake.</summary>
    public sealed class MatchMaker()
        : DuelMatchMaker<GameEvents.MiniGames.SelectRockPaperScissors>("rock_paper_scissors", GameType.RockPaperScissors)
    {
        protected override void SetCost(uint cost, uint reward, CurrencyType currencyType) =>
            GetComponent<Manager>()?.Screen?.SetCost(cost, reward, currencyType);
    }

    /// <summary>The duel's scene installer: the hand maker, the screen on clients and the manager as the base's.</summary>
    public sealed class Installer : ObjectInstaller
    {
        public override void InstallBindings()
        {
            Container.BindInterfacesAndSelfTo<InputHandler>().AsSingle();
            if (GetComponent<Manager>() is { } manager) Container.Bind<BaseGameManager>().FromInstance(manager);
            if (!Container.HasBinding<UIManager.Factory>())
                Container.BindFactory<UIManager, UIManager.Factory>().FromMethod(c => DuelTemplates.RockPaperScissorsPanel(c));
        }
    }
}
