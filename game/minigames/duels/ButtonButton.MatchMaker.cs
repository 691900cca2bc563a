using Game.Minigames.Framework;
using CurrencyType = Game.Shop.CurrencyType;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Minigames.Duels;

public static partial class ButtonButton
{
    /// <summary>The duel's side of the challenge protocol: the profile's challenge signal and the agreed stake.</summary>
    public sealed class MatchMaker()
        : DuelMatchMaker<GameEvents.MiniGames.SelectButtonButton>("button_button", GameType.ButtonButton)
    {
        protected override void SetCost(uint cost, uint reward, CurrencyType currencyType) =>
            GetComponent<Manager>()?.Screen?.SetCost(cost, reward, currencyType);
    }

    /// <summary>The duel's scene installer: the manager as the base's (the match maker's and the hand buttons') and the screen on clients.</summary>
    public sealed class Installer : ObjectInstaller
    {
        public override void InstallBindings()
        {
            if (GetComponent<Manager>() is { } manager) Container.Bind<BaseGameManager>().FromInstance(manager);
            if (!Container.HasBinding<UiManager.Factory>())
                Container.BindFactory<UiManager, UiManager.Factory>().FromMethod(c => DuelTemplates.ButtonButtonPanel(c));
        }
    }
}
