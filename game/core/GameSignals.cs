/*
 * Registers signal types with a dependency container, so that each has a declaration and a rule
 * for being fired without a subscriber. DeclareGameSignals derives that rule from the mode,
 * installs the bus with it as the default, then applies it to its own table of types. The smaller
 * methods take no mode and set no rule; they lean on the default, so the project-wide call has to
 * come before them. No state is kept here: everything lands in the container passed in.
 */
using Platform.Core.DI;
using Platform.Core.Signals;

namespace Game.Core;

/// <summary>
/// Declares the game-wide signals. A declared signal fired with nobody listening warns once per type outside
/// Production and stays silent in Production; ChairGameSitComplete never reports.
/// </summary>
public static class GameSignals
{
    /// <summary>
    /// Only Production is tested for, so every other mode, including one added to the enum later,
    /// gets WarnOnce.
    /// </summary>
    public static MissingSubscriberBehavior MissingSubscriberFor(ModeConfig.Mode mode) =>
        mode == ModeConfig.Mode.Production ? MissingSubscriberBehavior.Ignore : MissingSubscriberBehavior.WarnOnce;

    /// <summary>The project-wide declarations that GameInstaller makes (91 signals).</summary>
    public static void DeclareGameSignals(DiContainer container, ModeConfig.Mode mode)
    {
        // Worked out once, so the bus default and the explicit declarations below cannot disagree:
        // in Production both are Ignore, in any other mode both are WarnOnce.
        var behaviour = MissingSubscriberFor(mode);
        // Feature containers made later inherit the setting for their own declarations.
        SignalBusInstaller.Install(container).DefaultMissingSubscriber = behaviour;
        // The bus and its default are in place before this first declaration. Among themselves the
        // declarations can stand in any order, since each touches only its own type. A type may
        // appear once per container, because a second declaration throws at start-up; search this
        // class and the feature tables before adding one.
        Declare<GameEvents.SitPlaceComplete>(container, behaviour);
        Declare<GameEvents.StandPlace>(container, behaviour);
        Declare<GameEvents.InitUIManagerSnackData>(container, behaviour);
        Declare<GameEvents.CharacterSpawned>(container, behaviour);
        Declare<GameEvents.CloseProfileModal>(container, behaviour);
        Declare<GameEvents.ChangeDirection>(container, behaviour);
        Declare<GameEvents.PlayerSpawned>(container, behaviour);
        Declare<GameEvents.PlayerDespawned>(container, behaviour);
        Declare<GameEvents.LockJoystick>(container, behaviour);
        Declare<GameEvents.UnlockJoystick>(container, behaviour);
        Declare<GameEvents.SelectPlayer>(container, behaviour);
        Declare<GameEvents.OnStartConnect>(container, behaviour);
        Declare<GameEvents.ChairGameCanSit>(container, behaviour);
        Declare<GameEvents.OnMount>(container, behaviour);
        Declare<GameEvents.OnDismount>(container, behaviour);
        Declare<GameEvents.BillboardData>(container, behaviour);
        Declare<GameEvents.EmoteSender>(container, behaviour);
        Declare<GameEvents.EmoteSpawned>(container, behaviour);
        Declare<GameEvents.MuteEmote>(container, behaviour);
        Declare<GameEvents.EmoteCooldownTimeFinish>(container, behaviour);
        Declare<GameEvents.ChangeUserCounterEnabled>(container, behaviour);
        Declare<GameEvents.ChangeTagJoinButtonEnabled>(container, behaviour);
        Declare<GameEvents.ChangeMultipleSpeed>(container, behaviour);
        Declare<GameEvents.EndTag>(container, behaviour);
        Declare<GameEvents.NameChange>(container, behaviour);
        Declare<GameEvents.PlayerSkinChange>(container, behaviour);
        Declare<GameEvents.ChangeCanCreate>(container, behaviour);
        Declare<GameEvents.OnCurrenciesGetComplete>(container, behaviour);
        // Bypasses the Declare helper on purpose: that would assign the shared behaviour, which is
        // WarnOnce outside Production, and this signal would then warn when nobody listens. Moving
        // it into the pattern of its neighbours changes what is logged.
        container.DeclareSignal<GameEvents.ChairGameSitComplete>().OptionalSubscriber();
        Declare<GameEvents.OnPhoneReceive>(container, behaviour);
        Declare<GameEvents.ReceivePhone>(container, behaviour);
        Declare<GameEvents.SetPetKey>(container, behaviour);
        Declare<GameEvents.PetSpawned>(container, behaviour);
        Declare<GameEvents.ReadEmotesListComplete>(container, behaviour);
        Declare<GameEvents.ReadPetListComplete>(container, behaviour);
        Declare<GameEvents.OnOnlineSceneChanged>(container, behaviour);
        Declare<GameEvents.MiniGamesMatchCompleted>(container, behaviour);
        Declare<GameEvents.AddressableCatalogFetchResult>(container, behaviour);
        Declare<GameEvents.SetSessionComplete>(container, behaviour);
        Declare<GameEvents.OnAnalyticsUserIdentified>(container, behaviour);
        Declare<GameEvents.OnLogout>(container, behaviour);
        // From here on the records are nested in groups. The enclosing type is part of a record's
        // identity, so two groups can hold records with the same short name without clashing, and
        // declaring one member of a group does nothing for the others.
        Declare<GameEvents.TextChatEvents.MessageReceived>(container, behaviour);
        Declare<GameEvents.TextChatEvents.ChatSent>(container, behaviour);
        Declare<GameEvents.TextChatEvents.ServerMessageReceived>(container, behaviour);
        // Only part of the socket group is declared here. The two private-chat signals of the same
        // group belong to DeclareSocketSignals; listing them here as well would declare them twice
        // if both methods got the same container.
        Declare<GameEvents.SocketEvents.OnNakamaSocketConnected>(container, behaviour);
        Declare<GameEvents.SocketEvents.OnNewConnectionEstablished>(container, behaviour);
        Declare<GameEvents.SocketEvents.OnChannelSubscriptionReconnect>(container, behaviour);
        Declare<GameEvents.PlaceEvents.ServerInitialized>(container, behaviour);
        Declare<GameEvents.PlaceEvents.ChangeOrder>(container, behaviour);
        Declare<GameEvents.PlaceEvents.AddToPlaceComplete>(container, behaviour);
        Declare<GameEvents.PlaceEvents.AddToPlaceError>(container, behaviour);
        Declare<GameEvents.PlaceEvents.ExitPlace>(container, behaviour);
        Declare<GameEvents.PlaceEvents.ExitPlaceComplete>(container, behaviour);
        Declare<GameEvents.MiniGames.EmotePlusButton>(container, behaviour);
        Declare<GameEvents.MiniGames.SelectButtonButton>(container, behaviour);
        Declare<GameEvents.MiniGames.SelectRockPaperScissors>(container, behaviour);
        Declare<GameEvents.MiniGames.RockPaperScissorsComplete>(container, behaviour);
        Declare<GameEvents.MiniGames.ButtonButtonComplete>(container, behaviour);
        Declare<GameEvents.MiniGames.PlayersID>(container, behaviour);
        Declare<GameEvents.MiniGames.RotateLudoBoard>(container, behaviour);
        Declare<GameEvents.Voice.SetRoomName>(container, behaviour);
        Declare<GameEvents.Voice.MuteSelf>(container, behaviour);
        Declare<GameEvents.Voice.MuteAll>(container, behaviour);
        Declare<GameEvents.Voice.ChangeChanelEvent>(container, behaviour);
        Declare<GameEvents.Voice.OnJoinedChanel>(container, behaviour);
        Declare<GameEvents.Voice.OnLeftChannel>(container, behaviour);
        Declare<GameEvents.Voice.OnError>(container, behaviour);
        Declare<GameEvents.Voice.OnTryToConnect>(container, behaviour);
        Declare<GameEvents.Voice.OnPlayerSpeakUpdate>(container, behaviour);
        Declare<GameEvents.Suggestion.SpawnSuggestionModal>(container, behaviour);
        Declare<GameEvents.Suggestion.DespawnSuggestionModal>(container, behaviour);
        Declare<GameEvents.Suggestion.PlayerVoted>(container, behaviour);
        // The signal for a currency opening the shop is not in this group: it sits directly under
        // GameEvents and is declared by DeclareWalletSignals.
        Declare<GameEvents.Shop.OnPurchase>(container, behaviour);
        Declare<GameEvents.Shop.OnCoinModification>(container, behaviour);
        Declare<GameEvents.Shop.OnOfferClosed>(container, behaviour);
        Declare<GameEvents.Shop.OnOfferEnded>(container, behaviour);
        Declare<GameEvents.Shop.OnShopCreated>(container, behaviour);
        Declare<GameEvents.StartUp.OnUpdateNoticeFinished>(container, behaviour);
        // The toolbar has six open and close pairs, and each half is a type of its own. A new
        // panel therefore needs two lines here, or one of its signals stays undeclared.
        Declare<GameEvents.Toolbar.OnSettingOpen>(container, behaviour);
        Declare<GameEvents.Toolbar.OnSettingClose>(container, behaviour);
        Declare<GameEvents.Toolbar.OnRandomChatOpen>(container, behaviour);
        Declare<GameEvents.Toolbar.OnRandomChatClose>(container, behaviour);
        Declare<GameEvents.Toolbar.OnEmoteOpen>(container, behaviour);
        Declare<GameEvents.Toolbar.OnEmoteClose>(container, behaviour);
        Declare<GameEvents.Toolbar.OnPhoneOpen>(container, behaviour);
        Declare<GameEvents.Toolbar.OnPhoneClose>(container, behaviour);
        Declare<GameEvents.Toolbar.OnChatOpen>(container, behaviour);
        Declare<GameEvents.Toolbar.OnChatClose>(container, behaviour);
        Declare<GameEvents.Toolbar.OnReferralOpen>(container, behaviour);
        Declare<GameEvents.Toolbar.OnReferralClose>(container, behaviour);
        // Closes the table: 90 types go through Declare and one through OptionalSubscriber, which
        // gives the 91 in the summary. Adjust that number when a line is added or removed.
        Declare<GameEvents.Quests.OnActiveQuestSet>(container, behaviour);
    }

    /// <summary>The wallet installer's signal.</summary>
    public static void DeclareWalletSignals(DiContainer container) => container.DeclareSignal<GameEvents.OnCurrencyOpensShop>();

    /// <summary>The remote-configuration installer's signal.</summary>
    public static void DeclareRemoteConfigSignals(DiContainer container) => container.DeclareSignal<GameEvents.OrmundManagerLoadingStepFail>();

    /// <summary>The socket installer's signals.</summary>
    public static void DeclareSocketSignals(DiContainer container)
    {
        // No behaviour is assigned, so a missing subscriber is handled by the default that
        // DeclareGameSignals put on the bus, provided it ran first.
        container.DeclareSignal<GameEvents.SocketEvents.OnPrivateChatNotification>();
        container.DeclareSignal<GameEvents.SocketEvents.OnPrivateChatMessageReceived>();
    }

    /// <summary>The private-chat installer's signals.</summary>
    public static void DeclarePrivateChatSignals(DiContainer container)
    {
        // Call this once per container, as a repeat would declare the same four types again and
        // throw. As with the socket signals, the missing-subscriber rule comes from the inherited
        // default.
        container.DeclareSignal<GameEvents.PrivateChat.OnChatConversationOpened>();
        container.DeclareSignal<GameEvents.PrivateChat.OnChatConversationClosed>();
        container.DeclareSignal<GameEvents.PrivateChat.OnCreateChatConversation>();
        container.DeclareSignal<GameEvents.PrivateChat.OnDeleteChatConversation>();
    }

    /// <summary>The lucky-wheel installer's signal.</summary>
    public static void DeclareLuckyWheelSignals(DiContainer container) => container.DeclareSignal<GameEvents.Reward.LuckyWheel.Claimed>();

    /// <summary>
    /// Sets the behaviour on the declaration that DeclareSignal returns, replacing whatever default
    /// it started with. The table above thus holds its rule explicitly, even if the bus default is
    /// changed later. DeclareSignals does the same from a list of Type values through reflection;
    /// here the type argument is checked at compile time, so a renamed or removed record breaks the
    /// build rather than start-up.
    /// </summary>
    private static void Declare<T>(DiContainer container, MissingSubscriberBehavior behaviour) =>
        container.DeclareSignal<T>().MissingSubscriber = behaviour;
}
