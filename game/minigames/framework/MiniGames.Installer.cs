
namespace Game.Minigames.Framework;

public static partial class MiniGames
{
    /// <summary>
    /// The game scene's mini-game services on the client: the seat tables' match-making analytics, their modals, the
    /// state bubbles, the exit dialog, the tutorial and the game catalogue (the result list's logo source).
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        /// <summary>Program-wide, on clients: what the avatars need of the mini-games.</summary>
        public sealed class Avatars : Platform.Core.DI.Installer
        {
            public override void InstallBindings()
            {
                BindBubbles(Container);
                // The local challenge state lives as long as the program.
                if (!Container.HasBinding<GameState>()) Container.Bind<GameState>().AsSingle();
            }
        }

        public override void InstallBindings()
        {
            if (!Container.HasBinding<MatchMaker.EventHelper>()) Container.Bind<MatchMaker.EventHelper>().AsSingle();
            if (!Container.HasBinding<MiniGamesDtaProvider>())
                Container.BindInterfacesAndSelfTo<MiniGamesDtaProvider>()
                    .FromMethod(ctx => MiniGamesDtaProvider.Shipped(key => Game.UI.UIViews.Art(ctx.Container, key))).AsSingle();
            if (!Container.HasBinding<EngineWorld>()) return;
            if (!Container.HasBinding<MatchInfoModal.Factory>())
            {
                Container.BindFactory<MatchInfoModal.Data, MatchInfoModal, MatchInfoModal.Factory>().FromMethod(MiniGamesTemplates.MatchInfo);
                Container.BindFactory<UISprite?, int, string, MatchInfoModalCard, MatchInfoModalCard.Factory>().FromMethod(MiniGamesTemplates.InfoCard);
            }
            if (!Container.HasBinding<MatchMaker.Modal.Factory>())
                Container.BindFactory<MatchMaker.Data, MatchMaker.Modal, MatchMaker.Modal.Factory>().FromMethod(MiniGamesTemplates.NotEnough);
            if (!Container.HasBinding<ExitGameModal.Factory>())
                Container.BindFactory<string, Action?, ExitGameModal, ExitGameModal.Factory>().FromMethod(MiniGamesTemplates.Exit);
            if (!Container.HasBinding<GeneralHUD.Factory>())
                Container.BindFactory<GeneralHUD.Data, GeneralHUD, GeneralHUD.Factory>().FromMethod(MiniGamesTemplates.Hud);
            if (!Container.HasBinding<RequestPanel.Factory>())
                Container.BindFactory<RequestPanel.RequestPanelData, RequestPanel, RequestPanel.Factory>().FromMethod(MiniGamesTemplates.Request);
            BindBubbles(Container);
            global::MiniGames.Tutorial.Installer.Bind(Container);
        }

        /// <summary>The state bubbles' maker, which the avatars (injected from the program's container) take.</summary>
        public static void BindBubbles(DiContainer container)
        {
            if (!container.HasBinding<MatchMaker.Bubble.Factory>())
                container.BindFactory<Transform, Template, MatchMaker.Bubble, MatchMaker.Bubble.Factory>().FromMethod(MiniGamesTemplates.Bubble);
        }
    }
}
