using Game.Backend.Realtime;
using Game.Backend.Rest;
using Game.Player;
using Game.Shop;
using Game.Telemetry.Analytics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;

#pragma warning disable IDE1006 // record member names the backend's records give

namespace Game.Social.Gifting;

/// <summary>Sends a gift of gems and reads the wallet back.</summary>
public sealed class Manager
{
    public const string GiftEndpoint = "api/gift";

    /// <summary>The request body, filled step by step by the gifting screens.</summary>
    public sealed class SendGiftData
    {
        [JsonProperty("receiver_user_id")] public string targetUserId { get; set; } = "";
        [JsonProperty("message")] public string message { get; set; } = Data.DefaultMessage;
        [JsonProperty("currency")] public string type { get; set; } = "";
        [JsonProperty("quantity")] public int amount { get; set; }
        [JsonProperty("source")] public string source { get; set; } = "";
    }

    /// <summary>A gift went out; the wallet's gems and coins after it (the cached ones when the refresh failed).</summary>
    public readonly record struct OnSendGiftSucceed(Currencies currency);

    private readonly IApiHandler _api;
    private readonly Wallet? _wallet;
    private readonly LoggerCore _log;

    [Inject]
    public Manager(IApiHandler api, [InjectOptional] Wallet? wallet = null, [InjectOptional] LoggerCore? log = null)
    {
        _api = api;
        _wallet = wallet;
        _log = log ?? Logger.Shared;
    }

    /// <summary>
    /// A 2xx answer is a sent gift, whatever the wallet does afterwards: its refresh is best effort, and a failed one
    /// answers the cached balances, so a gift that went out is never shown as failed.
    /// </summary>
    public async Task<(bool success, Currencies? wallet)> SendGift(SendGiftData data)
    {
        var response = await _api.PostDataAsync(GiftEndpoint, data);
        if (!response.IsSucceed()) return (false, null);
        if (_wallet is null) return (true, null);
        try
        {
            var (known, currencies) = await _wallet.UpdateCurrency();
            if (known) return (true, currencies);
        }
        catch (Exception e)
        {
            _log.LogError(e);
        }
        return (true, _wallet.GetCurrencies());
    }
}

/// <summary>Opens the received-gift modal on "gift.received". Idle on the city server.</summary>
public sealed class GiftListener : IInitializable, IDisposable
{
    public readonly record struct ContentData(
        [property: JsonProperty("currency")] CurrencyType Currency,
        [property: JsonProperty("amount")] int Amount,
        [property: JsonProperty("message")] string Message,
        [property: JsonProperty("sender_id")] string Sender);

    public readonly record struct ModalContentData(int Amount, string Message, IUserProfile Sender);

    private readonly Socket? _socket;
    private readonly IProfileRepository _profiles;
    private readonly UI.ReceiveModal.Factory? _modals;
    private readonly IPublisher<CurrencyDisplay.UpdateWalletSignal>? _walletUpdate;
    private bool _registered;

    [Inject]
    public GiftListener(IProfileRepository profiles, [InjectOptional] Socket? socket = null, [InjectOptional] UI.ReceiveModal.Factory? modals = null,
        [InjectOptional] IPublisher<CurrencyDisplay.UpdateWalletSignal>? walletUpdate = null)
    {
        _profiles = profiles;
        _socket = socket;
        _modals = modals;
        _walletUpdate = walletUpdate;
    }

    /// <summary>Decides the role; the client's by default.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>The last gift handled, for tests to await.</summary>
    public Task? Handling { get; private set; }

    public UI.ReceiveModal? LastModal { get; private set; }

    public void Initialize()
    {
        if (IsServer || _socket is null) return;
        _socket.SubscribeEventMethod(SocketEventsName.GiftReceived, (_, frame) => Handling = OnGift(frame));
        _registered = true;
    }

    public async Task OnGift(string frame)
    {
        ContentData content;
        IUserProfile sender;
        try
        {
            var data = JObject.Parse(frame)["data"];
            var text = data?.Type == JTokenType.String ? data.Value<string>() : data?.ToString(Formatting.None);
            content = JsonConvert.DeserializeObject<ContentData>(text ?? "");
            if (string.IsNullOrEmpty(content.Sender)) return;
            sender = await _profiles.GetUserProfile(content.Sender);
            LastModal = _modals?.Create(new ModalContentData(content.Amount, content.Message ?? Data.DefaultMessage, sender));
        }
        catch (Exception e)
        {
            // A malformed frame or a failing profile shows nothing.
            Logger.LogError(e);
            return;
        }
        _walletUpdate?.Publish(new CurrencyDisplay.UpdateWalletSignal());
        EventTracker.EarnVirtualCurrency(
        [
            new EventTracker.TrackerData(Analytics.Value, (long)content.Amount),
            new EventTracker.TrackerData(Analytics.CurrencyName, "Gem"),
            new EventTracker.TrackerData(Analytics.SourceName, Analytics.Gift),
        ]);
    }

    public void Dispose()
    {
        if (_registered) _socket?.UnsubscribeEventMethod(SocketEventsName.GiftReceived);
        _registered = false;
    }
}

/// <summary>The gifting feature's analytics names.</summary>
public static class Analytics
{
    public const string Value = "value";
    public const string CurrencyName = "virtual_currency_name";
    public const string SourceName = "source_name";
    public const string Gift = "gift";
    public const string Content = "content";
    public const string ContentId = "content_id";
}

/// <summary>The preset gift messages ("GiftPageData" of the content pack); the entry "default" stands for no message.</summary>
[Platform.Content.Runtime.ContentTable("GiftPageData")]
public sealed class Data
{
    public const string ResourceKey = "Gifting/GiftPageData";
    public const string DefaultMessage = "default";

    public sealed class Messages
    {
        [JsonProperty("text")] public string text { get; set; } = "";
    }

    [JsonProperty("messages")] public List<Messages> messages { get; set; } = [];

    /// <summary>The shipped messages; only the "default" entry when the pack has none.</summary>
    public static Data Load(Platform.Content.Runtime.BuiltInResources? pack)
    {
        Data? data = null;
        try { data = pack?.Load<Data>(ResourceKey); }
        catch (Exception e) { Logger.LogError(e); }
        data ??= new Data();
        if (!data.messages.Any(m => m.text == DefaultMessage)) data.messages.Insert(0, new Messages { text = DefaultMessage });
        return data;
    }
}
