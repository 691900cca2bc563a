/*
 * Pins the game's message types and where each may be raised. A hand-written table is compared
 * with what reflection finds nested in GameEvents, and with what the declaring helpers put on a
 * container's signal bus, so adding, renaming or reshaping a message means changing the table too.
 * The remaining tests use small containers to fix the rules of the bus: what firing does without a
 * declaration or a subscriber, how declarations are seen along the container tree, and that broker
 * messages travel apart from it. No state is shared between tests except the read-only table.
 */
using Game.Backend.Realtime;
using Game.Backend.RemoteConfig;
using Game.Chat;
using Game.Composition;
using System.Reflection;
using Game.Core;
using Game.Progression.Rewards;
using Game.Shop;
using Platform.Core.Broker;
using Platform.Core.DI;
using Platform.Core.Logging;
using Platform.Core.Signals;

namespace Game.Tests.Composition;

/// <summary>
/// A table line splits on the bar into three parts.
/// "GameEvents.ChangeMultipleSpeed|game|speed:Single" means the type's nesting path, the kind of
/// declarer and the constructor's parameters; a message without payload ends in a bar, so the third
/// part exists and is empty. Payload types are written with their short runtime names: Single for
/// float, List`1 for a list of any element type. When a message is added, its line and the counts
/// of its kind and of the whole have to change together.
/// </summary>
public sealed class SignalCatalogueTests
{
    // Name | who declares it (game: the project-wide helper, feature: the owner's installer, broker) | payload in order.
    private static readonly string[] Catalogue =
    [
        "GameEvents.SitPlaceComplete|game|id:UInt64",
        "GameEvents.StandPlace|game|id:UInt64",
        "GameEvents.InitUIManagerSnackData|game|data:SnackWithButtonData",
        "GameEvents.CharacterSpawned|game|clientId:UInt64,character:Transform,animator:Animator,sprite:SpriteRenderer",
        "GameEvents.CloseProfileModal|game|",
        "GameEvents.ChangeDirection|game|isFacingRight:Boolean,playerBase:PlayerBase",
        "GameEvents.PlayerSpawned|game|playerBase:PlayerBase",
        "GameEvents.PlayerDespawned|game|",
        "GameEvents.LockJoystick|game|",
        "GameEvents.UnlockJoystick|game|",
        "GameEvents.SelectPlayer|game|playerBase:PlayerBase",
        "GameEvents.OnStartConnect|game|",
        "GameEvents.ChairGameCanSit|game|canSit:Boolean,id:String",
        "GameEvents.OnMount|game|",
        "GameEvents.OnDismount|game|",
        "GameEvents.BillboardData|game|list:BillboardList",
        "GameEvents.EmoteSender|game|id:UInt64,factory:Factory,key:String",
        "GameEvents.EmoteSpawned|game|",
        "GameEvents.MuteEmote|game|mute:Boolean",
        "GameEvents.EmoteCooldownTimeFinish|game|",
        "GameEvents.ChangeUserCounterEnabled|game|enable:Boolean",
        "GameEvents.ChangeTagJoinButtonEnabled|game|enabled:Boolean,onClick:Action",
        "GameEvents.ChangeMultipleSpeed|game|speed:Single",
        "GameEvents.EndTag|game|",
        "GameEvents.NameChange|game|name:String",
        "GameEvents.PlayerSkinChange|game|skin:String",
        "GameEvents.ChangeCanCreate|game|canCreate:Boolean",
        "GameEvents.OnCurrenciesGetComplete|game|",
        "GameEvents.OnCurrencyOpensShop|feature|",
        "GameEvents.ChairGameSitComplete|game|netCodeId:UInt64,nakamaId:String",
        "GameEvents.OnPhoneReceive|game|",
        "GameEvents.ReceivePhone|game|",
        "GameEvents.SetPetKey|game|key:String",
        "GameEvents.PetSpawned|game|ownerId:UInt64,pet:Transform",
        "GameEvents.ReadEmotesListComplete|game|emotes:List`1",
        "GameEvents.ReadPetListComplete|game|pets:List`1",
        "GameEvents.OnOnlineSceneChanged|game|",
        "GameEvents.MiniGamesMatchCompleted|game|placeId:String,winnerId:UInt64,data:Data[]",
        "GameEvents.AddressableCatalogFetchResult|game|success:Boolean",
        "GameEvents.SetSessionComplete|game|",
        "GameEvents.OnAnalyticsUserIdentified|game|",
        "GameEvents.OnLogout|game|",
        "GameEvents.OrmundManagerLoadingStepFail|feature|",
        "GameEvents.TextChatEvents.MessageReceived|game|chat:Chat",
        "GameEvents.TextChatEvents.ChatSent|game|chat:Chat,senderID:UInt64",
        "GameEvents.TextChatEvents.EmoteChatPanelRequest|broker|ActionSource:EmoteActionSource,IsRequestToCreate:Boolean",
        "GameEvents.TextChatEvents.EmoteChatPanelResponse|broker|ActionSource:EmoteActionSource",
        "GameEvents.TextChatEvents.SendEmote|broker|ActionSource:EmoteActionSource,Key:String",
        "GameEvents.TextChatEvents.SendMessageServer|broker|type:Type,message:String,messageType:String,senderName:String,placeId:String",
        "GameEvents.TextChatEvents.ServerMessageReceived|game|chat:Chat,senderID:UInt64",
        "GameEvents.SocketEvents.OnNakamaSocketConnected|game|",
        "GameEvents.SocketEvents.OnNewConnectionEstablished|game|socket:Socket",
        "GameEvents.SocketEvents.OnChannelSubscriptionReconnect|game|",
        "GameEvents.SocketEvents.OnPrivateChatNotification|feature|privateChatNotificationData:WebSocketPrivateChatNotificationData",
        "GameEvents.SocketEvents.OnPrivateChatMessageReceived|feature|privateChatMessageData:WebSocketPrivateChatMessageData",
        "GameEvents.PrivateChat.OnChatConversationOpened|feature|chatId:Int32",
        "GameEvents.PrivateChat.OnChatConversationClosed|feature|chatId:Int32",
        "GameEvents.PrivateChat.OnCreateChatConversation|feature|userId:String",
        "GameEvents.PrivateChat.OnDeleteChatConversation|feature|chatId:Int32,isRemover:Boolean",
        "GameEvents.PlaceEvents.ServerInitialized|game|",
        "GameEvents.PlaceEvents.ChangeOrder|game|order:Int32,playerId:UInt64",
        "GameEvents.PlaceEvents.AddToPlaceComplete|game|place:PlaceBase,playerBase:PlayerBase",
        "GameEvents.PlaceEvents.AddToPlaceError|game|place:PlaceBase,playerBase:PlayerBase,status:RequestStatus",
        "GameEvents.PlaceEvents.ExitPlace|game|place:PlaceBase,playerBase:PlayerBase",
        "GameEvents.PlaceEvents.ExitPlaceComplete|game|place:PlaceBase,playerBase:PlayerBase",
        "GameEvents.MiniGames.EmotePlusButton|game|plus:Boolean",
        "GameEvents.MiniGames.SelectButtonButton|game|Id:String,currencyType:CurrencyType,Cost:UInt32",
        "GameEvents.MiniGames.SelectRockPaperScissors|game|Id:String,currencyType:CurrencyType,Cost:UInt32",
        "GameEvents.MiniGames.RockPaperScissorsComplete|game|",
        "GameEvents.MiniGames.ButtonButtonComplete|game|",
        "GameEvents.MiniGames.PlayersID|game|playersId:Dictionary`2",
        "GameEvents.MiniGames.RotateLudoBoard|game|angle:Single",
        "GameEvents.Voice.SetRoomName|game|name:String,voicePlatform:VoicePlatform",
        "GameEvents.Voice.MuteSelf|game|mute:Boolean",
        "GameEvents.Voice.MuteAll|game|mute:Boolean",
        "GameEvents.Voice.ChangeChanelEvent|game|Name:String",
        "GameEvents.Voice.OnJoinedChanel|game|",
        "GameEvents.Voice.OnLeftChannel|game|",
        "GameEvents.Voice.OnError|game|",
        "GameEvents.Voice.OnTryToConnect|game|",
        "GameEvents.Voice.OnPlayerSpeakUpdate|game|IsSpeaking:Boolean,Id:UInt64",
        "GameEvents.Suggestion.SpawnSuggestionModal|game|placeName:String",
        "GameEvents.Suggestion.DespawnSuggestionModal|game|placeName:String",
        "GameEvents.Suggestion.PlayerVoted|game|placeName:String,status:String",
        "GameEvents.Shop.OnPurchase|game|updatedWallet:Currencies,id:String,category:Category",
        "GameEvents.Shop.OnCoinModification|game|updatedWallet:Currencies,reason:String",
        "GameEvents.Shop.OnOfferClosed|game|discountData:DiscountResource",
        "GameEvents.Shop.OnOfferEnded|game|",
        "GameEvents.Shop.OnShopCreated|game|",
        "GameEvents.StartUp.OnUpdateNoticeFinished|game|",
        "GameEvents.Toolbar.OnSettingOpen|game|",
        "GameEvents.Toolbar.OnSettingClose|game|",
        "GameEvents.Toolbar.OnRandomChatOpen|game|",
        "GameEvents.Toolbar.OnRandomChatClose|game|",
        "GameEvents.Toolbar.OnEmoteOpen|game|",
        "GameEvents.Toolbar.OnEmoteClose|game|",
        "GameEvents.Toolbar.OnPhoneOpen|game|",
        "GameEvents.Toolbar.OnPhoneClose|game|",
        "GameEvents.Toolbar.OnChatOpen|game|",
        "GameEvents.Toolbar.OnChatClose|game|",
        "GameEvents.Toolbar.OnReferralOpen|game|",
        "GameEvents.Toolbar.OnReferralClose|game|",
        "GameEvents.Quests.OnActiveQuestSet|game|active:Boolean,questData:Quest,claim:Boolean,onClick:Action",
        "GameEvents.Reward.LuckyWheel.Claimed|feature|reward:RewardItem",
    ];

    /// <summary>
    /// Climbs the declaring types to the outermost and joins the names with dots, leaving the
    /// namespace out. The wheel's claim becomes GameEvents.Reward.LuckyWheel.Claimed, which is the
    /// form the table uses; Type.FullName would add the namespace and put plus signs between nested
    /// types.
    /// </summary>
    private static string FullName(Type t) => t.DeclaringType == null ? t.Name : FullName(t.DeclaringType) + "." + t.Name;

    /// <summary>
    /// Walks the public nested types. A struct is a message; a static class, which the runtime
    /// marks as both abstract and sealed, is a group to descend into. Anything else gives nothing,
    /// so an enum such as EmoteActionSource may sit beside the messages that use it. A message
    /// declared as a class would be skipped here and show up as missing from the table.
    /// </summary>
    private static IEnumerable<Type> Messages(Type group) =>
        group.GetNestedTypes().SelectMany(t => t.IsValueType && !t.IsEnum ? [t] : t.IsAbstract && t.IsSealed ? Messages(t) : []);

    /// <summary>
    /// Describes a message by its public constructor with the most parameters, in their declared
    /// order. A struct without an explicit constructor has none to reflect on, and the null
    /// fallback turns that into an empty text, matching a table line that ends in a bar. Generic
    /// arguments are not part of the name, so a change from one list element type to another is not
    /// noticed.
    /// </summary>
    private static string Payload(Type t) =>
        string.Join(",", (t.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()?.GetParameters() ?? [])
            .Select(p => p.Name + ":" + p.ParameterType.Name));

    [Fact]
    public void Every_message_exists_once_with_its_payload_in_order()
    {
        // Building the dictionary throws on a repeated key, and the same holds for the table
        // below, which is how a message listed twice is caught.
        var actual = Messages(typeof(GameEvents)).ToDictionary(FullName, Payload);
        Assert.Equal(104, actual.Count);
        var expected = Catalogue.Select(l => l.Split('|')).ToDictionary(p => p[0], p => p[2]);
        // The names are sorted because reflection promises no order. Comparing the full sets first
        // also makes the lookup in the loop below certain to find its key, so the loop is left to
        // report payload differences by message name.
        Assert.Equal(expected.Keys.Order(), actual.Keys.Order());
        foreach (var (name, payload) in expected) Assert.True(payload == actual[name], $"{name}: expected ({payload}), found ({actual[name]})");
    }

    [Fact]
    public void The_project_wide_helper_declares_the_91_game_signals_and_no_other()
    {
        // The container starts out empty, so whatever its bus knows afterwards came from the
        // helper under test.
        var container = new DiContainer();
        GameSignals.DeclareGameSignals(container, ModeConfig.Mode.Development);
        var bus = container.SignalBus();
        // The declaration check is a generic method, while the types are known only at run time.
        // The open method is fetched once and closed over each message type before it is invoked.
        var isDeclared = typeof(SignalBus).GetMethod(nameof(SignalBus.IsSignalDeclared))!;
        var byKind = Catalogue.Select(l => l.Split('|')).GroupBy(p => p[1]).ToDictionary(g => g.Key, g => g.Select(p => p[0]).ToArray());
        // The kinds are counted apart, 91 + 9 + 4 = 104, so moving a message from one declarer to
        // another fails here even though the total stays the same.
        Assert.Equal((91, 9, 4), (byKind["game"].Length, byKind["feature"].Length, byKind["broker"].Length));
        var types = Messages(typeof(GameEvents)).ToDictionary(FullName);
        // The two sides must agree in both directions: a game signal has to be declared, and a
        // feature or broker message must not be. The name is passed as the failure text, since the
        // loop covers the whole table.
        foreach (var (kind, names) in byKind)
            foreach (var n in names)
                Assert.True((kind == "game") == (bool)isDeclared.MakeGenericMethod(types[n]).Invoke(bus, null)!, n);

        // Features declare theirs in their own containers.
        var feature = container.CreateSubContainer("feature");
        // The five owners declare into one child container here, and together they must cover the
        // nine feature entries. As a repeated declaration throws, two owners claiming one signal
        // would fail as well.
        ShopSignals.DeclareWalletSignals(feature);
        RemoteConfigSignals.DeclareInstallerSignals(SignalBusInstaller.Install(feature));
        RealtimeSignals.DeclareSocketSignals(feature);
        ChatSignals.DeclarePrivateChatSignals(feature);
        RewardSignals.DeclareLuckyWheelSignals(feature);
        // The loop above showed that the project container lacks these signals, so a yes here can
        // only come from the feature's own declarations and not from its parent.
        foreach (var n in byKind["feature"]) Assert.True((bool)isDeclared.MakeGenericMethod(types[n]).Invoke(feature.SignalBus(), null)!, n);
    }

    /// <summary>
    /// Gives a container with the game signals declared for the mode, and the sink that records its
    /// log. The log is set before the declarations, so warnings raised from then on end up where
    /// the tests can count them.
    /// </summary>
    private static (DiContainer Container, CaptureLogSink Log) Project(ModeConfig.Mode mode)
    {
        var log = new CaptureLogSink();
        var container = new DiContainer { Log = new EngineLog(log) };
        GameSignals.DeclareGameSignals(container, mode);
        return (container, log);
    }

    [Fact]
    public void Fire_needs_a_declaration_and_try_fire_does_nothing_without_one()
    {
        // This bus is installed with no declarations at all. The same message then shows the two
        // behaviours side by side: Fire throws, while TryFire reports false and lets the caller go
        // on.
        var bare = new DiContainer();
        var bus = SignalBusInstaller.Install(bare);
        Assert.Throws<SignalException>(() => bus.Fire(new GameEvents.OnLogout()));
        Assert.False(bus.TryFire(new GameEvents.OnLogout()));

        var (project, _) = Project(ModeConfig.Mode.Development);
        var heard = 0;
        // The counter is read straight after the calls, so delivery has to happen within them. One
        // Fire and one successful TryFire make 2.
        project.SignalBus().Subscribe<GameEvents.OnLogout>(() => heard++);
        project.SignalBus().Fire(new GameEvents.OnLogout());
        Assert.True(project.SignalBus().TryFire(new GameEvents.OnLogout()));
        Assert.Equal(2, heard);
    }

    [Fact]
    public void A_feature_table_sets_its_behaviour_on_each_signal_and_a_second_declaration_throws_as_such()
    {
        var container = new DiContainer();
        // Two types are passed so that the check below shows the behaviour reaching both entries
        // of the list, not just the first.
        container.DeclareSignals(MissingSubscriberBehavior.Throw, typeof(GameEvents.OnLogout), typeof(GameEvents.NameChange));
        var bus = container.SignalBus();
        Assert.Equal(MissingSubscriberBehavior.Throw, bus.GetDeclaration<GameEvents.OnLogout>()!.MissingSubscriber);
        Assert.Equal(MissingSubscriberBehavior.Throw, bus.GetDeclaration<GameEvents.NameChange>()!.MissingSubscriber);
        // The repeat asks for the same behaviour as before and is still refused, so a container
        // cannot be given a signal twice even when the two declarations agree.
        Assert.Throws<SignalException>(() => container.DeclareSignals(MissingSubscriberBehavior.Throw, typeof(GameEvents.NameChange)));
    }

    [Theory]
    [InlineData(ModeConfig.Mode.Development, 1)]
    [InlineData(ModeConfig.Mode.Production, 0)]
    public void Unheard_signals_warn_once_per_type_outside_production_and_chair_sits_never(ModeConfig.Mode mode, int warnings)
    {
        // Nothing subscribes in this test, so each Fire below meets the missing-subscriber rule
        // that the helper chose for the mode.
        var (project, log) = Project(mode);
        var bus = project.SignalBus();
        bus.Fire(new GameEvents.ChairGameSitComplete(1, "n"));
        // Checked before the other signal is fired, while the log can only hold what the chair
        // signal caused. It must be empty in both modes, and firing without a listener must not
        // throw either.
        Assert.Empty(log.Records);
        // The second Fire is what tests "once per type": in Development two unheard calls leave 1
        // warning, in Production 0. Records are matched by level and by the type's name in the
        // message, so other log lines do not disturb the count.
        bus.Fire(new GameEvents.EndTag());
        bus.Fire(new GameEvents.EndTag());
        Assert.Equal(warnings, log.Records.Count(r => r.Level == LogLevel.Warning && r.Message.Contains(nameof(GameEvents.EndTag))));
    }

    [Fact]
    public void A_feature_signal_is_raisable_only_in_its_container_and_below()
    {
        var (project, _) = Project(ModeConfig.Mode.Development);
        // The tree is project, then private-chat with screen below it, and other beside
        // private-chat. The declaration is made only in private-chat, which gives the test one
        // container below it, one above and one to the side.
        var feature = project.CreateSubContainer("private-chat");
        ChatSignals.DeclarePrivateChatSignals(feature);
        var child = feature.CreateSubContainer("screen");
        var sibling = project.CreateSubContainer("other");
        string? heard = null;
        feature.SignalBus().Subscribe<GameEvents.PrivateChat.OnCreateChatConversation>(s => heard = s.userId);

        // Fired on the screen's bus but heard by a subscriber on the feature's, so a message
        // climbs from a child to the container that declared it.
        SignalBusInstaller.Install(child).Fire(new GameEvents.PrivateChat.OnCreateChatConversation("u9"));
        Assert.Equal("u9", heard);
        // The lookup goes towards the parents only. Neither the project nor the sibling has
        // private-chat among its ancestors, so firing there is the same as firing an undeclared
        // signal, and TryFire returns false for the same reason.
        Assert.Throws<SignalException>(() => project.SignalBus().Fire(new GameEvents.PrivateChat.OnCreateChatConversation("x")));
        Assert.Throws<SignalException>(() => SignalBusInstaller.Install(sibling).Fire(new GameEvents.PrivateChat.OnCreateChatConversation("x")));
        Assert.False(SignalBusInstaller.Install(sibling).TryFire(new GameEvents.PrivateChat.OnDeleteChatConversation(1, true)));
    }

    [Fact]
    public void Broker_messages_never_reach_the_bus()
    {
        var (project, _) = Project(ModeConfig.Mode.Development);
        using var broker = new MessageBroker();
        // The broker keeps its own declarations, separate from those of the bus; the type is
        // declared before a subscriber or publisher is asked for.
        broker.Declare<GameEvents.TextChatEvents.SendEmote>();
        // Nullable, because the message is a struct: null means nothing arrived, which a default
        // value could not tell apart from an empty message.
        GameEvents.TextChatEvents.SendEmote? got = null;
        // Subscribed before the publish, since the value is read right after it. Being declared
        // later than the broker, the subscription is also disposed first.
        using var sub = broker.GetSubscriber<GameEvents.TextChatEvents.SendEmote>().Subscribe(m => got = m);
        broker.GetPublisher<GameEvents.TextChatEvents.SendEmote>().Publish(new(GameEvents.TextChatEvents.EmoteActionSource.PublicChat, "wave"));
        Assert.Equal("wave", got?.Key);
        // The project container has the whole set of game signals and still does not know this
        // type, although the broker has just delivered it.
        Assert.False(project.SignalBus().IsSignalDeclared<GameEvents.TextChatEvents.SendEmote>());
        // Subscribing is refused as well as firing, so a listener attached to the wrong channel
        // fails at once and does not wait silently for messages that go through the broker.
        Assert.Throws<SignalException>(() => project.SignalBus().Subscribe<GameEvents.TextChatEvents.SendEmote>(_ => { }));
    }
}
