using Game.Core;
using Game.Minigames.Framework;
using Platform.Engine.Scene;
using CurrencyType = Game.Shop.CurrencyType;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Minigames.Duels;

public static partial class ButtonButton
{
    /// <summary>The duel's side of the challenge protocol: the profile's challenge signal and the agreed stake.</summary>
    public sealed class MatchMaker : BaseMatchMaker
    {
        private IDisposable? subscription;

        public MatchMaker() => gameKey = "button_button";

        protected override void Start()
        {
            base.Start();
            try { subscription = signalBus?.Subscribe<GameEvents.MiniGames.SelectButtonButton>(RequestToPlayer); }
            catch (Platform.Core.Signals.SignalException e) { log.LogError(e); }
        }

        protected override void OnDestroy()
        {
            subscription?.Dispose();
            subscription = null;
            base.OnDestroy();
        }

        private void RequestToPlayer(GameEvents.MiniGames.SelectButtonButton select) => Challenge(select.Id, select.currencyType, select.Cost);

        protected override GameType GetGameType() => GameType.ButtonButton;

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
