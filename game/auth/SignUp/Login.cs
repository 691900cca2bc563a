
namespace Game.Auth;

/// <summary>The start scene's side of the sign-up: its launcher view and its installer.</summary>
public static class Login
{
    /// <summary>The id under which the start scene's canvas transform is bound.</summary>
    public const string HudId = "HUD";

    /// <summary>A launcher placed in a scene: it opens a flow under <see cref="bgParent"/>, drawn behind its siblings.</summary>
    public sealed class Panel : Behaviour
    {
#pragma warning disable IDE1006 // member names the flow's template gives
        public Transform? bgParent;
        [InjectOptional] public LoginHandler.Factory? handlerFactory;
        public LoginHandler? handler;
#pragma warning restore IDE1006

        protected override void Start()
        {
            if (handlerFactory is null) return;
            handler = handlerFactory.Create();
            handler.Transform.SetParent(bgParent ?? Transform, false);
            handler.Transform.SetAsFirstSibling();
        }

        public sealed class Factory : PlaceholderFactory<Panel>;
    }

    /// <summary>
    /// The installer of the "Init" scene: its canvas under <see cref="HudId"/> and the launcher's factory. The
    /// start-up service and the ban notice's factory are project-wide (start-up installer), and so is
    /// <see cref="LoginHelper"/>, which flows opened after this scene has gone still use.
    /// </summary>
    public sealed class Installer : MonoInstaller
    {
#pragma warning disable IDE1006 // member names the scene file gives
        public Transform? canvas;
#pragma warning restore IDE1006

        public override void InstallBindings()
        {
            var hud = canvas ?? GameObject.GetComponentInParent<UICanvas>(true)?.Transform ?? Transform;
            Container.BindInstance(hud).WithId(HudId);
            Container.BindFactory<Panel, Panel.Factory>().FromMethod(SignUpViews.LauncherPanel);
            if (!Container.HasBinding<CharacterCard.Factory>())
                Container.BindFactory<CharacterCard.CharacterCardModel, CharacterCard, CharacterCard.Factory>().FromMethod(CharacterViews.Card);
            if (!Container.HasBinding<LoginHelper>()) Container.Bind<LoginHelper>().AsSingle();
            // The start scene's own effects player, gone with the scene.
            Container.Install(new Game.UI.Audio.SoundEffectManager.Installer(persistent: false));
        }
    }
}

/// <summary>The flow's own bindings, project-wide so any screen can open a flow.</summary>
public static class StepLogin
{
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindFactory<LoginHandler, LoginHandler.Factory>().FromMethod(SignUpViews.Flow);
            Container.BindFactory<ReferalReward, ReferalReward.Factory>().FromMethod(SignUpViews.ReferralReward);
            Container.BindFactory<ReferralConfirmModal.DataModel, ReferralConfirmModal, ReferralConfirmModal.Factory>().FromMethod(SignUpViews.ReferralConfirm);
            if (!Container.HasBinding<CharacterCard.Factory>())
                Container.BindFactory<CharacterCard.CharacterCardModel, CharacterCard, CharacterCard.Factory>().FromMethod(CharacterViews.Card);
            if (!Container.HasBinding<LoginHelper>()) Container.Bind<LoginHelper>().AsSingle();
        }
    }
}

/// <summary>Openers of the sign-up flow that other screens call.</summary>
public static class UI
{
    /// <summary>Opens the flow over the scene's UI.</summary>
    public sealed class Spawner(LoginHandler.Factory factory, EngineWorld world)
    {
        /// <summary>A new flow under the first canvas found; the modal queue then shows it.</summary>
        public LoginHandler CreateRegisterPanel()
        {
            var flow = factory.Create();
            if (world.FindObjectOfType<UICanvas>() is { } canvas && !ReferenceEquals(flow.Transform.Parent, canvas.Transform))
                flow.Transform.SetParent(canvas.Transform, false);
            return flow;
        }
    }
}
