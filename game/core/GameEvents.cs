using Platform.Engine.Animation;
using Platform.Engine.Scene;
using Platform.Engine.World;
using ChatRecord = Game.Chat.Chat;
using Socket = Game.Backend.Realtime.Socket;
using WebSocketPrivateChatMessageData = Game.Backend.Realtime.WebSocketPrivateChatMessageData;
using WebSocketPrivateChatNotificationData = Game.Backend.Realtime.WebSocketPrivateChatNotificationData;
using SnackWithButtonData = Game.UI.SnackWithButtonData;
using PlaceBase = Game.World.PlaceBase;
using BillboardList = Game.World.BillboardList;
using PlayerBase = Game.Player.PlayerBase;
using CurrencyType = Game.Shop.CurrencyType;
using ShopCurrencies = Game.Shop.Currencies;
using DataCategory = Game.Shop.Data.Category;
using DiscountResource = Game.Shop.DiscountResource;
using VoicePlatform = Game.Voice.Service.VoicePlatform;
using EmoteFactory = Game.Cosmetics.Emote.Factory;
using ScoreBoardData = Game.Minigames.Park.ScoreBoard.Manager.Data;
using Quest = Game.Progression.Onboarding.Quests.Data.Quest;
using RewardItem = Game.Progression.Rewards.RewardItem;

namespace Game.Core;

// Game-wide notifications. Each nested record is one message; its fields are the payload. u64 fields are network
// client ids. 100 travel on the signal bus, the 4 broker messages of TextChatEvents on the in-process broker.
public static class GameEvents
{
    public readonly record struct SitPlaceComplete(ulong id);
    public readonly record struct StandPlace(ulong id);
    public readonly record struct InitUIManagerSnackData(SnackWithButtonData data);
    public readonly record struct CharacterSpawned(ulong clientId, Transform character, Animator animator, SpriteRenderer sprite);
    public readonly record struct CloseProfileModal;
    public readonly record struct ChangeDirection(bool isFacingRight, PlayerBase playerBase);
    public readonly record struct PlayerSpawned(PlayerBase playerBase);
    public readonly record struct PlayerDespawned;
    public readonly record struct LockJoystick;
    public readonly record struct UnlockJoystick;
    public readonly record struct SelectPlayer(PlayerBase playerBase);
    public readonly record struct OnStartConnect;
    public readonly record struct ChairGameCanSit(bool canSit, string id);
    public readonly record struct OnMount;
    public readonly record struct OnDismount;
    public readonly record struct BillboardData(BillboardList list);
    public readonly record struct EmoteSender(ulong id, EmoteFactory factory, string key);
    public readonly record struct EmoteSpawned;
    public readonly record struct MuteEmote(bool mute);
    public readonly record struct EmoteCooldownTimeFinish;
    public readonly record struct ChangeUserCounterEnabled(bool enable);
    public readonly record struct ChangeTagJoinButtonEnabled(bool enabled, Action onClick);
    public readonly record struct ChangeMultipleSpeed(float speed);
    public readonly record struct EndTag;
    public readonly record struct NameChange(string name);
    public readonly record struct PlayerSkinChange(string skin);
    public readonly record struct ChangeCanCreate(bool canCreate);
    public readonly record struct OnCurrenciesGetComplete;
    public readonly record struct OnCurrencyOpensShop;
    public readonly record struct ChairGameSitComplete(ulong netCodeId, string nakamaId);
    public readonly record struct OnPhoneReceive;
    public readonly record struct ReceivePhone;
    public readonly record struct SetPetKey(string key);
    public readonly record struct PetSpawned(ulong ownerId, Transform pet);
    public readonly record struct ReadEmotesListComplete(List<string> emotes);
    public readonly record struct ReadPetListComplete(List<string> pets);
    public readonly record struct OnOnlineSceneChanged;
    public readonly record struct MiniGamesMatchCompleted(string placeId, ulong winnerId, ScoreBoardData[] data);
    public readonly record struct AddressableCatalogFetchResult(bool success);
    public readonly record struct SetSessionComplete;
    public readonly record struct OnAnalyticsUserIdentified;
    public readonly record struct OnLogout;
    public readonly record struct OrmundManagerLoadingStepFail;

    public static class TextChatEvents
    {
        public enum EmoteActionSource
        {
            PrivateChat = 0,
            PublicChat = 1,
        }

        public readonly record struct MessageReceived(ChatRecord chat);
        public readonly record struct ChatSent(ChatRecord chat, ulong senderID);

        // Broker messages: never declared on the signal bus.
        public readonly record struct EmoteChatPanelRequest(EmoteActionSource ActionSource, bool IsRequestToCreate);
        public readonly record struct EmoteChatPanelResponse(EmoteActionSource ActionSource);
        public readonly record struct SendEmote(EmoteActionSource ActionSource, string Key);

        public readonly record struct SendMessageServer(SendMessageServer.Type type, string message, string messageType, string senderName, string placeId)
        {
            public enum Type
            {
                System = 0,
                Mayor = 1,
            }
        }

        public readonly record struct ServerMessageReceived(ChatRecord chat, ulong senderID);
    }

    public static class SocketEvents
    {
        public readonly record struct OnNakamaSocketConnected;
        public readonly record struct OnNewConnectionEstablished(Socket socket);
        public readonly record struct OnChannelSubscriptionReconnect;
        public readonly record struct OnPrivateChatNotification(WebSocketPrivateChatNotificationData privateChatNotificationData);
        public readonly record struct OnPrivateChatMessageReceived(WebSocketPrivateChatMessageData privateChatMessageData);
    }

    public static class PrivateChat
    {
        public readonly record struct OnChatConversationOpened(int chatId);
        public readonly record struct OnChatConversationClosed(int chatId);
        public readonly record struct OnCreateChatConversation(string userId);
        public readonly record struct OnDeleteChatConversation(int chatId, bool isRemover);
    }

    public static class PlaceEvents
    {
        public readonly record struct ServerInitialized;
        public readonly record struct ChangeOrder(int order, ulong playerId);
        public readonly record struct AddToPlaceComplete(PlaceBase place, PlayerBase playerBase);
        public readonly record struct AddToPlaceError(PlaceBase place, PlayerBase playerBase, PlaceBase.RequestStatus status);
        public readonly record struct ExitPlace(PlaceBase place, PlayerBase playerBase);
        public readonly record struct ExitPlaceComplete(PlaceBase place, PlayerBase playerBase);
    }

    public static class MiniGames
    {
        public readonly record struct EmotePlusButton(bool plus);
        public readonly record struct SelectButtonButton(string Id, CurrencyType currencyType, uint Cost);
        public readonly record struct SelectRockPaperScissors(string Id, CurrencyType currencyType, uint Cost);
        public readonly record struct RockPaperScissorsComplete;
        public readonly record struct ButtonButtonComplete;
        public readonly record struct PlayersID(Dictionary<int, ulong> playersId);
        public readonly record struct RotateLudoBoard(float angle);
    }

    public static class Voice
    {
        public readonly record struct SetRoomName(string name, VoicePlatform voicePlatform);
        public readonly record struct MuteSelf(bool mute);
        public readonly record struct MuteAll(bool mute);
        public readonly record struct ChangeChanelEvent(string Name);
        public readonly record struct OnJoinedChanel;
        public readonly record struct OnLeftChannel;
        public readonly record struct OnError;
        public readonly record struct OnTryToConnect;
        public readonly record struct OnPlayerSpeakUpdate(bool IsSpeaking, ulong Id);
    }

    public static class Suggestion
    {
        public readonly record struct SpawnSuggestionModal(string placeName);
        public readonly record struct DespawnSuggestionModal(string placeName);
        public readonly record struct PlayerVoted(string placeName, string status);
    }

    public static class Shop
    {
        public readonly record struct OnPurchase(ShopCurrencies updatedWallet, string id, DataCategory category);
        public readonly record struct OnCoinModification(ShopCurrencies updatedWallet, string reason);
        public readonly record struct OnOfferClosed(DiscountResource discountData);
        public readonly record struct OnOfferEnded;
        public readonly record struct OnShopCreated;
    }

    public static class StartUp
    {
        public readonly record struct OnUpdateNoticeFinished;
    }

    public static class Toolbar
    {
        public readonly record struct OnSettingOpen;
        public readonly record struct OnSettingClose;
        public readonly record struct OnRandomChatOpen;
        public readonly record struct OnRandomChatClose;
        public readonly record struct OnEmoteOpen;
        public readonly record struct OnEmoteClose;
        public readonly record struct OnPhoneOpen;
        public readonly record struct OnPhoneClose;
        public readonly record struct OnChatOpen;
        public readonly record struct OnChatClose;
        public readonly record struct OnReferralOpen;
        public readonly record struct OnReferralClose;
    }

    public static class Quests
    {
        public readonly record struct OnActiveQuestSet(bool active, Quest questData, bool claim, Action onClick);
    }

    public static class Reward
    {
        public static class LuckyWheel
        {
            public readonly record struct Claimed(RewardItem reward);
        }
    }
}
