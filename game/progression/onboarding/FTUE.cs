using Game.Auth;
using Game.Core.DataStore;
using Game.Loading;
using Game.Social.Phone;
using Platform.Core.Roles;

namespace Game.Progression.Onboarding;

/// <summary>The first-time tour of the "Game" scene.</summary>
public static class FTUE
{
    /// <summary>
    /// The tour's services, installed before the phone, the friends and the chat so their optional injections find
    /// them. The client's only: the city server binds none.
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // A container that names its program's role decides; otherwise the build does.
            var isServer = Container.TryResolve<ProgramRole?>() is { } role ? role == ProgramRole.CityServer : GetMultiplayerType.IsServer();
            if (isServer) return;
            Container.Bind<OnboardingTargetRegistry>().AsSingle();
            // The state needs the loading sequence, the session and the device store; a scene without them has no tour.
            var withState = Container.HasBinding<ILoadingVm>() && Container.HasBinding<IAuthenticatorRepository>() && Container.HasBinding<IDataStoreManager>();
            if (withState) Container.BindInterfacesAndSelfTo<OnboardingRepository>().AsSingle();
            Container.Bind<SocialIdentityEventHelper>().AsSingle();
            Container.BindInterfacesAndSelfTo<FriendGuidanceEventHelper>().AsSingle();
            // One tab manager for the phone and the tour: the phone's installer then skips its own.
            if (!Container.HasBinding<IPhoneTabManager>()) Container.BindInterfacesAndSelfTo<PhoneTabManager>().AsSingle();
            if (!withState) return;
            // The steps, in the order the repository tries them.
            Container.Bind<IOnboardingStepResolver>().To<GuideToProfileStepResolver>().AsSingle();
            Container.Bind<IOnboardingStepResolver>().To<GuideToSelectSkinStepResolver>().AsSingle();
            Container.Bind<IOnboardingStepResolver>().To<SelectFirstSkinStepResolver>().AsSingle();
            Container.Bind<IOnboardingStepResolver>().To<GuideToRenameStepResolver>().AsSingle();
            Container.Bind<IOnboardingStepResolver>().To<GuideToOpenPhoneStepResolver>().AsSingle();
            Container.Bind<IOnboardingStepResolver>().To<GuideToFriendRequestsTabStepResolver>().AsSingle();
            Container.Bind<IOnboardingStepResolver>().To<GuideToAcceptFriendRequestStepResolver>().AsSingle();
        }
    }
}

/// <summary>
/// The tour's screens of the "Game" scene: the handler every step shows through, the first-character shop's list and
/// the start-chat notice's factory.
/// The client's only.
/// </summary>
public sealed class FTUESceneInstaller(Func<DiContainer, StartChatNotification.Data, StartChatNotification>? startChatTemplate = null) : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        var isServer = Container.TryResolve<ProgramRole?>() is { } role ? role == ProgramRole.CityServer : GetMultiplayerType.IsServer();
        if (isServer || !Container.HasBinding<IOnboardingRepository>()) return;
        Container.BindInterfacesAndSelfTo<FTUESceneUIHandler>().AsSingle();
        if (Container.HasBinding<Game.Shop.InitialCharacterShopRepositoryAdapter>())
        {
            Container.BindInterfacesAndSelfTo<InitialCharacterShopVm>().AsSingle();
            Container.BindFactory<InitialSkinShopModal, InitialSkinShopModal.Factory>().FromMethod(c => InitialSkinShopModal.Build(c));
            // The sign-up chooser's card: a portrait and the toggle that selects it.
            if (!Container.HasBinding<Game.Auth.CharacterCard.Factory>())
                Container.BindFactory<Game.Auth.CharacterCard.CharacterCardModel, Game.Auth.CharacterCard, Game.Auth.CharacterCard.Factory>()
                    .FromMethod((c, m) => Game.Auth.CharacterViews.Card(c, m));
        }
        Container.BindFactory<StartChatNotification.Data, StartChatNotification, StartChatNotification.Factory>()
            .FromMethod((c, d) => (startChatTemplate ?? StartChatNotification.Build)(c, d));
    }
}
