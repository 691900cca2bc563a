using Game.Auth;
using Game.Backend.Rest;
using Game.Player;

namespace Game.Composition;

/// <summary>
/// The project-wide singletons both scenes share. The signal bus and the game-wide signals come from
/// <see cref="CoreStartup"/>; this installer binds the HUD's order list, the sign-up flow's opener, the
/// local-notification manager and the player's own profile, read under the signed-in user's id.
/// Install it before <see cref="CoreStartup.Install(DiContainer, string, Game.Telemetry.TelemetryConfig?, bool)"/>,
/// which otherwise fills the profile with an empty stand-in.
/// </summary>
public sealed class GameInstaller : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        if (!Container.HasBinding<Game.UI.OrderList>()) Container.BindInstance(Game.UI.OrderList.Shipped());
        // The sign-up flow's opener, for any screen of either scene.
        if (!Container.HasBinding<Game.Auth.UI.Spawner>()) Container.BindInterfacesAndSelfTo<Game.Auth.UI.Spawner>().AsSingle();
        // Local notifications: the manager under its interfaces and its own type, over the platform's service.
        Container.Install<Game.Social.Notifications.Installer>();
        // Place changes as join-group analytics, for as long as the application runs.
        if (!GetMultiplayerType.IsServer()) Container.BindInterfacesTo<Game.Voice.Service.ChangeChanelEventInvoker>().AsSingle();
        if (Container.HasBinding<IProfileRepository>()) return;
        Container.Bind<ProfileRepository>().FromMethod(ctx =>
        {
            var auth = ctx.Container.Resolve<IAuthenticatorRepository>();
            return new ProfileRepository(ctx.Container.Resolve<IApiHandler>(), () => auth.Session?.UserID);
        }).AsSingle();
        Container.Bind<IProfileRepository>().FromMethod(ctx => ctx.Container.Resolve<ProfileRepository>()).AsSingle();
    }
}

/// <summary>
/// The "Game" scene's own bindings, placed in the scene file as a component. In both programs: public chat and the
/// friends' navigation. On the client also: the HUD's order, the in-game maintenance watch, walking and the camera,
/// the phone's badges, the change notes, the shop's categories, wallet, subscription and rarity looks, the
/// notification life cycle, the rate-us prompt and the poll. Leaving the scene disposes them.
/// </summary>
public sealed class SceneInstaller : MonoInstaller
{
    /// <summary>How many times a "Game" scene was composed in this process (tests read it).</summary>
    public static int Composed { get; private set; }

    private Startup.Exit.Creator? _exit;
    private DiContainer? _container;
    private Action<string, Transform>? _placeExit;

    public override void InstallBindings()
    {
        Composed++;
        _container = Container;
        Container.BindInstance(this);
        if (!GetMultiplayerType.IsServer())
        {
            Container.Bind(typeof(OrderManager), typeof(IHudOrder)).To<OrderManager>().AsSingle();
            // While this scene lives the exit confirmation hangs on its HUD, over everything else there.
            if (Container.TryResolve<Startup.Exit.Creator>() is { } exit)
            {
                _exit = exit;
                exit.SetTransform = _placeExit = (id, t) => Container.Resolve<OrderManager>().SetTransform(id, t);
            }
        }
        // The maintenance gate is the client's: the city server has no loading sequence to hold.
        if (Container.HasBinding<Game.Loading.ILoadingVm>()) Container.Install(new Game.Backend.RemoteConfig.Maintenance.Installer(false));
        // The chat emote channels first: both chat screens share them.
        Container.Install<Game.Cosmetics.EmoteCoordinator>();
        // The first-time tour before the chat, the phone and the friends, whose optional injections look for it.
        Container.Install<Game.Progression.Onboarding.FTUE.Installer>();
        Container.Install(new Game.Progression.Onboarding.FTUESceneInstaller());
        // The quests and the scene's navigation targets, before the friends, whose arrow registers found friends there.
        Container.Install<Game.Progression.Onboarding.QuestSystem.Installer>();
        if (Container.HasBinding<Game.Progression.Onboarding.Quest.Ui.Modal.Factory>())
            Container.BindInterfacesAndSelfTo<Game.Screens.Quests.QuestHud>().AsSingle().NonLazy();
        Container.Install(new Game.Chat.Installer(GameObject));
        // What the features below progression ask of it (the seats' cafe time among them).
        ProgressionAdapters.InstallScene(Container);
        // The places' sit icons and exit panel; their registry is the chat's.
        Container.Install<Game.World.PlacesInstaller>();
        // The seat tables' match-finder registry and scene-wide match end, in both programs.
        Container.Install<Game.Minigames.Framework.MatchFinder.Installer>();
        // The automatic invitations to partly filled tables: the server picks and sends, the client shows the cards.
        Container.Install<Game.Minigames.Framework.AutoInvite.Installer>();
        Container.Install<Game.Minigames.Trickster.Installer>();
        Container.Install<Game.Minigames.Pictionary.Installer>();
        if (!GetMultiplayerType.IsServer()) Container.Bind<Game.Voice.Service.IPlaceExitSource>().To<Game.World.PlaceExitSource>().AsSingle();
        Container.Install<Game.Cosmetics.Emote.Installer>();
        // The friend repository stays idle on the city server, whose friend navigation does the work.
        Container.Install<Game.Social.FriendsInstaller>();
        // Walking, taps on avatars, spawn effects and the camera are the player's window; the server has none.
        if (!GetMultiplayerType.IsServer() && Container.HasBinding<Platform.Engine.Input.InputState>())
            Game.Player.PlayerSceneBindings.InstallClient(Container, World, GameObject);
        // The shops are the client's; the city server leaves them idle.
        if (GetMultiplayerType.IsServer()) return;
        // The score cards and the end-of-match result list that every game of the scene opens.
        Container.Install<Game.Minigames.Park.ScoreBoardInstaller>();
        Container.Install<Game.Minigames.Framework.MiniGames.Installer>();
        // The playmate-request button's modal and view models, for the waiting screens that host it.
        Container.Install<Game.Minigames.Framework.Inviter.Installer>();
        // The Trickster table's screen opens on an accepted join.
        if (!Container.HasBinding<Game.Minigames.Trickster.Client.IBoardScreen>())
            Container.Bind<Game.Minigames.Trickster.Client.IBoardScreen>().To<Game.Minigames.Trickster.Client.UI.BoardScreen>().AsSingle();
        // The UNO table's screen, cards and dialogs.
        Container.Install<Game.Minigames.UNO.Installer>();
        // The Ludo tables' screens, pieces and progress rows.
        Container.Install<Game.Minigames.Ludo.UI.Installer>();
        // The guide icon of seated players and its cards of the park's games.
        Container.Install<Game.Minigames.Park.PlayBook.Installer>();
        Container.Install(new Game.Screens.Phone.PhoneInstaller());
        // The private chat's services: they need the REST client, the realtime channels, the friends and the account.
        if (Container.HasBinding<IApiHandler>() && Container.HasBinding<Game.Backend.Realtime.ChannelSubscribeManager>()
            && Container.HasBinding<Game.Social.IFriendRepository>() && Container.HasBinding<Game.Player.IProfileRepository>())
        {
            Container.Install(new Game.Chat.Private.PrivateChat.Managers.Installer());
            // The messages page in the phone, the conversation screens and the in-game notice of new messages.
            Container.Install<Game.Chat.Private.PrivateChatUIInstaller>();
            Container.Install<Game.Chat.Private.PrivateChatNotifierManager.Installer>();
        }
        // The radar that pairs the player with a stranger; it needs the private chat and the friends.
        if (Container.HasBinding<Game.Chat.Private.IChatListProvider>() && Container.HasBinding<Game.Social.FriendRepository>())
            Container.Install<Game.Chat.RandomMatching.Installer>();
        if (Container.HasBinding<IApiHandler>()) Container.Install<Game.Shop.Categories.Installer>();
        if (Container.HasBinding<IApiHandler>()) Container.Install<Game.Progression.Rewards.Gacha.Installer>();
        // The egg shop's usage events and prize previews, and the call-to-action's egg shop.
        ProgressionAdapters.BindEggShop(Container);
        HudAdapters.BindGachaPage(Container);
        // The welcome modal when a new guest's gift was claimed during loading.
        Container.Install(new Game.Progression.Rewards.WelcomePackage.Installers.GameSceneInstaller());
        // The event-token counter on the top-left HUD and the granted-item listener that keeps it current.
        Container.Install(new Game.Progression.LiveEvents.Tokens.Installer());
        // The aura tab's plus button looks for an egg with an aura still to win.
        if (Container.HasBinding<Game.Progression.Rewards.IGachaRepository>()) ProgressionAdapters.BindAuraEggs(Container);
        // What is new in this release, over the HUD, once per release.
        if (Container.HasBinding<IApiHandler>() && Container.HasBinding<IHudSession>() && Container.HasBinding<Game.Core.DataStore.IDataStoreManager>())
            Container.Install(new Game.Backend.RemoteConfig.UpdateNotice.Installer());
        // The wallet and the active subscription live with the scene: a reload starts them afresh.
        if (Container.HasBinding<IApiHandler>() && Container.HasBinding<Game.Shop.IShopRepository>())
        {
            Container.Install<Game.Shop.WalletInstaller>();
            Game.Shop.WalletInstaller.BindSceneWallet(Container);
            Container.Install(new Game.Shop.SubscriptionRepository.Installer());
            Container.Install(new Game.Screens.Shop.SubscriptionScreen.Installer());
            Container.BindInterfacesTo<SubscriptionNameTagRelay>().AsSingle();
            ShopWindowAdapters.InstallScene(Container);
            PetShopAdapters.InstallScene(Container);
            ItemPreviewAdapters.InstallScene(Container);
            // The backpack: its view model over the wallet and the backpack shop, and its HUD button.
            if (Container.HasBinding<Game.Shop.BackpackShopRepositoryAdapter>() && Container.HasBinding<Game.Core.DataStore.IDataStoreManager>())
                Container.Install(new Game.Progression.Consumables.BackpackInstaller(onHud: true));
        }
        // The achievements, their progress cards and claims, before the referral roadmap and the settings, which find
        // this manager bound; the register-to-earn prompts read its sign-up rewards.
        if (Container.HasBinding<IApiHandler>() && Container.HasBinding<IProfileRepository>())
        {
            Container.Install<Game.Progression.LiveEvents.AchievementInstaller>();
            Container.Install<Game.Progression.LiveEvents.Achievement.UI.Installer>();
            HudAdapters.BindSignUpPrompt(Container);
        }
        // The settings panel and its modals, after the shop's purchase modals, which it reuses.
        if (Container.HasBinding<Game.Player.IProfileRepository>()) SettingsAdapters.InstallScene(Container);
        // The profile modal: avatar taps, the HUD portrait and the features' openers open it.
        if (!GetMultiplayerType.IsServer() && Container.HasBinding<Game.Player.IProfileRepository>() && Container.HasBinding<IApiHandler>())
        {
            Container.Install(new Game.Screens.Profile.GameSelector.Installer(Game.Screens.Profile.ProfileViews.Selector));
            Container.Bind<Game.Player.ProfilePanel.IProfileModalOpener>().To<Game.Screens.Profile.SelectorOpener>().AsSingle();
        }
        // The live events' windows and items, and their reminders, which the life cycle below plans.
        if (!GetMultiplayerType.IsServer()) LiveEventAdapters.InstallScene(Container, World);
        // Leaving the game plans the return reminders, coming back removes them.
        if (Container.HasBinding<Game.Social.Notifications.Manager>() && Container.HasBinding<Game.Core.DataStore.IDataStoreManager>())
            Game.Social.Notifications.Installer.AddLifeCycle(GameObject, Container);
        // Early in the game's life on a device, the prompt to rate it.
        if (Container.HasBinding<Platform.Core.Prefs.Preferences>()) Container.Install(new Game.Social.Support.RateUs.Installer());
        // The emote sound switch and the phone's seen counts live in the device preferences.
        if (!GetMultiplayerType.IsServer() && Container.HasBinding<Platform.Core.Prefs.Preferences>())
            Game.Player.Player.PlayerData.Store = Container.Resolve<Platform.Core.Prefs.Preferences>();
        // The active poll's billboard and modal.
        if (Container.HasBinding<IApiHandler>()) Container.Install(new Game.Social.Poll.Installer());
        // The inbox: its HUD button, the mail list and the urgent mail at start.
        if (Container.HasBinding<IApiHandler>()) Container.Install<Game.Social.Inbox.Installer>();
        // Gifts of gems between friends, and the received-gift modal.
        if (Container.HasBinding<IApiHandler>() && Container.HasBinding<IProfileRepository>()) Container.Install(new Game.Social.Gifting.Installer());
        // The referral panel's invitee list and the inviter-code entry (the settings bind the same installer when they come first).
        if (!Container.HasBinding<Game.Social.Referral.SubmitModal.Factory>())
        {
            Container.Install(new Game.Social.Referral.ReferralInstaller());
            Container.Install<Game.Progression.LiveEvents.RoadmapInstaller>();
        }
        if (Container.HasBinding<Platform.Content.Runtime.BuiltInResources>()) Container.Install<Game.Shop.RarityConfig.Installer>();
    }

    /// <summary>The scene's container once it is composed (the automation endpoint reads the scene's wallet through it).</summary>
    internal DiContainer? SceneContainer => _container;

    protected override void OnDestroy()
    {
        if (_exit is not null && _exit.SetTransform == _placeExit) _exit.SetTransform = null;
    }
}
