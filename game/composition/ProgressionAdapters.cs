using Game.Chat.Private;
using Game.Player;
using Game.Progression.Consumables;
using Game.Progression.Onboarding;
using Game.Progression.Rewards;
using Game.Social;

namespace Game.Composition;

/// <summary>
/// What the features below progression ask of it, through the interfaces they declare: progression implements
/// them, and this binds them to its services.
/// </summary>
public static class ProgressionAdapters
{
    /// <summary>The "Game" scene's part, before the features that ask it are installed.</summary>
    public static void InstallScene(DiContainer container)
    {
        // The guidance hears walking, friendships and private messages, once the onboarding binds its services.
        if (container.HasBinding<IOnboardingRepository>())
        {
            if (!container.HasBinding<IFirstMoveGuidance>()) container.Bind<IFirstMoveGuidance>().FromResolve<IOnboardingRepository>();
            if (!container.HasBinding<IFriendGuidance>()) container.Bind<IFriendGuidance>().FromResolve<IOnboardingRepository>();
        }
        if (container.HasBinding<FriendGuidanceEventHelper>() && !container.HasBinding<IPrivateMessageGuidance>())
            container.Bind<IPrivateMessageGuidance>().FromResolve<FriendGuidanceEventHelper>();
        // The friend finder's arrow, over the navigation targets and the arrow's signal.
        if (!container.HasBinding<TriggerManager>()) container.Bind<TriggerManager>().AsSingle();
        QuestNavigation.Signals.Declare(container);
        if (!container.HasBinding<INavigationArrow>()) container.Bind<INavigationArrow>().To<QuestNavigationArrow>().AsSingle();
        if (GetMultiplayerType.IsServer()) return;
        // The seats ask the cafe for its sitting time, and for the ticket modal when none is left.
        if (!container.HasBinding<Game.World.ICafeSittingTime>() && !container.HasBinding<Game.World.ISittingTicketModal>())
            container.Install(new CoffeeShop.UI.Installer());
    }

    /// <summary>What the egg shop page asks of the shop screens: the usage events' sink and the prize preview.</summary>
    public static void BindEggShop(DiContainer container)
    {
        if (!container.HasBinding<PageView.Factory>()) return;
        if (!container.HasBinding<Game.Shop.IShopUsageSink>())
            container.Bind<Game.Shop.IShopUsageSink>().FromMethod(ctx => new Game.Screens.Shop.ShopUsageSink(ctx.Container)).AsSingle();
        if (!container.HasBinding<IGachaPrizePreview>())
            container.Bind<IGachaPrizePreview>().FromMethod(ctx => new GachaPrizePreview(ctx.Container)).AsSingle();
    }

    /// <summary>The aura tab's eggs, over the egg repository.</summary>
    public static void BindAuraEggs(DiContainer container)
    {
        if (!container.HasBinding<Game.Cosmetics.IAuraEggs>()) container.Bind<Game.Cosmetics.IAuraEggs>().To<GachaAuraEggs>().AsSingle();
    }
}

/// <summary>An egg prize in the general item preview, when the scene has one.</summary>
public sealed class GachaPrizePreview(DiContainer container) : IGachaPrizePreview
{
    public void Preview(Game.Shop.Grantable? grantable, Game.Shop.ShopOpenSource source) =>
        container.TryResolve<Game.Screens.Shop.GeneralPreviewModal.Factory>()?.Create(new Game.Shop.Data.ModalData(grantable, source));
}
