using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;

namespace Game.Shop;

/// <summary>Where the wallet's realtime pushes come from: the raw text of each "wallet.updated" message.</summary>
public interface IWalletPushSource
{
    void Subscribe(Action<string> handler);

    void Unsubscribe();
}

/// <summary>
/// Reads each "wallet.updated" push and hands its record to the repository over the broker. A push that does not
/// read ends its own delivery and is logged; the next one is read normally.
/// </summary>
public sealed class WalletSocketListener : IInitializable, IDisposable
{
    /// <summary>The record of one push.</summary>
    public sealed class Data
    {
#pragma warning disable IDE1006 // record member names
        /// <summary>The balances after the change.</summary>
        [JsonProperty("wallet")] public WalletData.Currencies wallet { get; set; }

        /// <summary>The amounts of the change; the client does not use them.</summary>
        [JsonProperty("changeset")] public WalletData.Currencies changeSet { get; set; }
#pragma warning restore IDE1006
    }

    private readonly IWalletPushSource source;
    private readonly IPublisher<Data> publisher;
    private readonly LoggerCore log;

    [Inject]
    public WalletSocketListener(IWalletPushSource source, IPublisher<Data> publisher, [InjectOptional] LoggerCore? log = null)
    {
        this.source = source;
        this.publisher = publisher;
        this.log = log ?? Logger.Shared;
    }

    public void Initialize() => source.Subscribe(OnMessage);

    public void Dispose() => source.Unsubscribe();

    /// <summary>The raw message; its "data" is the record as an object or as a string holding its JSON text.</summary>
    public void OnMessage(string message)
    {
        Data record;
        try
        {
            record = Read(message);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            log.LogError(new InvalidDataException("[WalletSocketListener] A wallet push did not read; it is dropped.", e));
            return;
        }
        publisher.Publish(record);
    }

    public static Data Read(string message)
    {
        var data = JObject.Parse(message)["data"] ?? throw new InvalidDataException("The push has no data member.");
        var text = data.Type == JTokenType.String ? (string)data! : data.ToString(Formatting.None);
        return Platform.Core.Json.JsonConventions.Deserialize<Data>(text) ?? throw new InvalidDataException("The push's data reads as nothing.");
    }
}
