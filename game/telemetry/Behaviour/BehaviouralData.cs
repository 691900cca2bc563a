using Game.Auth;
using Game.Net;
using Game.Player;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Device;
using Platform.Core.Json;
using Platform.Core.Logging;
using Platform.Net.Objects;
using Platform.Net.Session;

namespace Game.Telemetry.Behaviour;

/// <summary>What the filter service reads of the remote configuration.</summary>
public interface IRemoteConfigSource
{
    bool Fetched { get; }

    event Action? OnFetchCompleted;

    event Action? OnRemoteConfigChanged;

    /// <summary>The variable's JSON parsed into a <typeparamref name="T"/>; a missing key or bad JSON throws.</summary>
    T GetJsonData<T>(string key);
}

/// <summary>
/// Remote variables held in memory, replaced whole in one step: the first replacement sets <see cref="Fetched"/>
/// and raises <see cref="OnFetchCompleted"/>, later ones raise <see cref="OnRemoteConfigChanged"/>.
/// </summary>
public sealed class InMemoryRemoteConfig : IRemoteConfigSource
{
    private IReadOnlyDictionary<string, string?> _variables = new Dictionary<string, string?>(StringComparer.Ordinal);

    public bool Fetched { get; private set; }

    public event Action? OnFetchCompleted;

    public event Action? OnRemoteConfigChanged;

    /// <summary>Replaces the map; values are JSON texts (null for the JSON null).</summary>
    public void Replace(IReadOnlyDictionary<string, string?> variables)
    {
        _variables = new Dictionary<string, string?>(variables, StringComparer.Ordinal);
        if (!Fetched)
        {
            Fetched = true;
            OnFetchCompleted?.Invoke();
        }
        else OnRemoteConfigChanged?.Invoke();
    }

    public T GetJsonData<T>(string key)
    {
        if (!_variables.TryGetValue(key, out var text)) throw new KeyNotFoundException($"No remote variable {key}.");
        return JsonConvert.DeserializeObject<T>(text ?? "null", JsonConventions.CreateReaderSettings())!;
    }
}

/// <summary>
/// The remote deny-list of behavioural events ("event_filters"). A refresh builds a new table and swaps the
/// reference in one step, so a check on any thread reads one whole table; a failed refresh keeps the old one.
/// </summary>
public sealed class BehavioralDataFilterService : IInitializable, IDisposable
{
    public const string FiltersKey = "event_filters";

    public sealed record Filter
    {
        [JsonProperty("event.name")] public string Name { get; init; } = "";
        [JsonProperty("params")] public Dictionary<string, string>? Params { get; init; }
    }

    public sealed record FilterList
    {
        [JsonProperty("filters")] public List<Filter>? Filters { get; init; }
    }

    private readonly IRemoteConfigSource _remote;
    private readonly LoggerCore _log;
    private volatile Dictionary<string, List<Filter>> filters = new(StringComparer.Ordinal);
    private volatile IReadOnlyList<Filter> remoteFilters = [];
    private bool _subscribedFetch;

    [Inject]
    public BehavioralDataFilterService(IRemoteConfigSource remote) : this(remote, null) { }

    public BehavioralDataFilterService(IRemoteConfigSource remote, LoggerCore? log)
    {
        _remote = remote;
        _log = log ?? Logger.Shared;
    }

    public IReadOnlyList<Filter> RemoteFilters => remoteFilters;

    public void Initialize()
    {
        _remote.OnRemoteConfigChanged += UpdateFilters;
        if (_remote.Fetched) UpdateFilters();
        else
        {
            _remote.OnFetchCompleted += UpdateFilters;
            _subscribedFetch = true;
        }
    }

    /// <summary>
    /// Rebuilds the table from "event_filters". A malformed entry is skipped with one warning; a value that cannot
    /// be read as a list keeps the table in force. Nothing escapes: the remote-configuration fetch that raised the
    /// refresh must not fail because of this value.
    /// </summary>
    public void UpdateFilters()
    {
        try
        {
            var list = ReadFilterList(_remote.GetJsonData<JToken?>(FiltersKey));
            var read = list.Filters ?? [];
            var table = new Dictionary<string, List<Filter>>(StringComparer.Ordinal);
            foreach (var filter in read)
            {
                if (table.TryGetValue(filter.Name, out var entry))
                {
                    if (entry.Count > 0) entry.Add(filter);
                }
                else table[filter.Name] = entry = [filter];
                if (filter.Params is null || filter.Params.Count == 0) entry.Clear();
            }
            remoteFilters = read;
            filters = table;
        }
        catch (Exception e)
        {
            _log.LogError(new InvalidOperationException($"[{nameof(BehavioralDataFilterService)}] Failed to read {FiltersKey}; the previous filters stay.", e));
        }
    }

    // The list as the remote value gives it, entry by entry, so that one bad entry costs only itself.
    private FilterList ReadFilterList(JToken? value)
    {
        if (value is not JObject root) throw new JsonSerializationException($"{FiltersKey} is not an object.");
        var entries = root["filters"];
        if (entries is null || entries.Type == JTokenType.Null) return new FilterList();
        if (entries is not JArray array) throw new JsonSerializationException($"{FiltersKey}.filters is not a list.");
        var read = new List<Filter>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            if (TryReadFilter(array[i], out var filter, out var fault)) read.Add(filter);
            else _log.Log($"[Warning] [{nameof(BehavioralDataFilterService)}] {FiltersKey} entry {i} skipped: {fault}");
        }
        return new FilterList { Filters = read };
    }

    private static bool TryReadFilter(JToken token, out Filter filter, out string fault)
    {
        filter = null!;
        if (token is not JObject entry)
        {
            fault = "not an object";
            return false;
        }
        if (entry["event.name"] is not JValue { Type: JTokenType.String, Value: string { Length: > 0 } name })
        {
            fault = "\"event.name\" is not a non-empty text";
            return false;
        }
        Dictionary<string, string>? parameters = null;
        switch (entry["params"])
        {
            case null or { Type: JTokenType.Null }:
                break;
            case JObject values:
                parameters = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var pair in values.Properties())
                {
                    if (pair.Value is not JValue { Type: JTokenType.String, Value: string text })
                    {
                        fault = "\"params\" holds a value that is not a text";
                        return false;
                    }
                    parameters[pair.Name] = text;
                }
                break;
            default:
                fault = "\"params\" is not an object";
                return false;
        }
        filter = new Filter { Name = name, Params = parameters };
        fault = "";
        return true;
    }

    public bool ShouldFilter(string eventName, IReadOnlyDictionary<string, object?>? eventParams)
    {
        var table = filters;
        if (!table.TryGetValue(eventName, out var list)) return false;
        if (list.Count == 0) return true;
        // Without a parameter bag no conditional filter can match: the event is sent.
        if (eventParams is null) return false;
        foreach (var filter in list)
        {
            if (!string.Equals(filter.Name, eventName, StringComparison.Ordinal)) continue;
            var all = true;
            foreach (var pair in filter.Params!)
            {
                if (!eventParams.TryGetValue(pair.Key, out var value) || value is not string text ||
                    !string.Equals(text, pair.Value, StringComparison.Ordinal))
                {
                    all = false;
                    break;
                }
            }
            if (all) return true;
        }
        return false;
    }

    public void Dispose()
    {
        _remote.OnRemoteConfigChanged -= UpdateFilters;
        if (_subscribedFetch) _remote.OnFetchCompleted -= UpdateFilters;
        _subscribedFetch = false;
    }
}

/// <summary>Device facts fixed for the life of the service.</summary>
#pragma warning disable IDE1006 // member names the game's records and contracts give
public sealed record Metadata(string appVersion, string deviceModel, string? operationSystem, string processorType);
#pragma warning restore IDE1006

/// <summary>
/// Sends behavioural events to the product-analytics client with session, user and device properties, unless
/// the remote filters drop them. Never throws to its caller.
/// </summary>
public sealed class BehaviouralDataService
{
    private readonly IAuthenticatorRepository? authenticator;
    private readonly IProfileRepository? profileRepository;
    private readonly BehavioralDataFilterService filterService;
    private readonly IProductAnalyticsClient _analytics;
    private readonly string _deviceId;
    private readonly string _sessionId = Guid.NewGuid().ToString("D");
    private readonly string _appVersion;
    private readonly Metadata _cachedMetadata;
    private readonly LoggerCore _log;
    private readonly EngineLog _engineLog;
    private readonly TimeProvider _clock;

    /// <summary>Whom the events are about: the account that signed in and its profile.</summary>
    [DependencyGroup]
    public sealed record Identity([InjectOptional] IAuthenticatorRepository? Authenticator = null, [InjectOptional] IProfileRepository? Profiles = null);

    /// <summary>Where the events go: the remote filter that drops some, the client that sends the rest.</summary>
    [DependencyGroup]
    public sealed record Delivery(BehavioralDataFilterService Filters, IProductAnalyticsClient Analytics);

    [Inject]
    public BehaviouralDataService(Identity identity, Delivery delivery, DeviceInfo device, TimeProvider clock)
        : this(identity, delivery, device, clock, null, null) { }

    public BehaviouralDataService(Identity identity, Delivery delivery, DeviceInfo device, TimeProvider clock, LoggerCore? log, EngineLog? engineLog)
    {
        _clock = clock;
        authenticator = identity.Authenticator;
        profileRepository = identity.Profiles;
        filterService = delivery.Filters;
        _analytics = delivery.Analytics;
        _deviceId = device.InstallId;
        _appVersion = device.AppVersion;
        var os = device.OperatingSystemText;
        _cachedMetadata = new Metadata(_appVersion, device.DeviceModel, string.IsNullOrEmpty(os) ? null : os, device.ProcessorName);
        _log = log ?? Logger.Shared;
        _engineLog = engineLog ?? EngineLog.Main;
    }

    public string SessionId => _sessionId;

    public void TriggerEvent(string eventName, SerializableDictionary<string, object?>? eventParams)
    {
        try
        {
            if (filterService.ShouldFilter(eventName, eventParams))
            {
                _log.Log("event filtered: " + eventName);
                return;
            }
            _analytics.Capture(eventName, Capture(eventParams));
        }
        catch (Exception e)
        {
            _engineLog.Warning("[BehavioralData] TriggerEvent failed: " + e.Message);
        }
    }

    private Dictionary<string, object?> Capture(SerializableDictionary<string, object?>? eventParams)
    {
        var table = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (eventParams != null)
            foreach (var pair in eventParams)
                if (!string.IsNullOrEmpty(pair.Key)) table[pair.Key] = pair.Value;
        table["session_id"] = _sessionId;
        table["sent_at"] = _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        table["device_id"] = _deviceId;
        if (authenticator?.Session is { UserID: { Length: > 0 } userId }) table["user_id"] = userId;
        if (profileRepository?.Account.CurrentValue is { } account) table["user_created_at"] = account.CreatedAt;
        table["app_version"] = _cachedMetadata.appVersion;
        table["device_model"] = _cachedMetadata.deviceModel;
        table["operation_system"] = _cachedMetadata.operationSystem;
        table["processor_type"] = _cachedMetadata.processorType;
        return table;
    }
}

/// <summary>The values of "source_name" in "new_user_limitation".</summary>
public static class NewUserLimitationSources
{
    public const string Purchase = "purchase";
    public const string PurchaseInPersonalShop = "purchase_personal_shop";
    public const string Subscription = "subscription";
    public const string Mobile = "mobile";
    public const string Chair = "chair";
    public const string SittingTime = "sitting_time";
    public const string SendMessage = "send_message";
    public const string SendMessageInMiniGames = "send_message_in_game";
    public const string VoiceChat = "voice_chat";
    public const string Gift = "gift";
    public const string RandomChat = "random_chat";
    public const string BioChange = "bio_change";
    public const string MobilePvChat = "mobile_private_chat";
    public const string PublicChat = "public_chat";
    public const string ChairAndMiniGameChat = "chair_and_minigame_chat";
}

/// <summary>Reports that a new player met a feature limit.</summary>
public sealed class NewUserLimitationEventHelper(BehaviouralDataService behaviouralDataService)
{
    public const string EventName = "new_user_limitation";

    public void SendEvent(string source) =>
        behaviouralDataService.TriggerEvent(EventName, new SerializableDictionary<string, object?> { ["source_name"] = source });
}

/// <summary>The local player's networked object and position.</summary>
public interface INetworkProvider
{
    NetworkObject? GetLocalPlayerObject();

    bool GetPlayerPosition(NetworkObject? player, out Vector3 position);
}

public sealed class NetworkProvider : INetworkProvider
{
    private readonly Func<NetworkManager?> _manager;

    public NetworkProvider() : this(static () => NetworkManager.Singleton) { }

    public NetworkProvider(Func<NetworkManager?> manager) => _manager = manager;

    public NetworkObject? GetLocalPlayerObject()
    {
        var manager = _manager();
        if (manager is null || !manager.IsClient) return null;
        return manager.SpawnManager?.GetPlayerNetworkObject(manager.LocalClientId);
    }

    public bool GetPlayerPosition(NetworkObject? player, out Vector3 position)
    {
        if (player is null || player.GameObject.IsDestroyed)
        {
            position = Vector3.Zero;
            return false;
        }
        position = player.GameObject.Transform.Position;
        return true;
    }
}

/// <summary>
/// Binds the location resolver, the event service, the limitation helper and the filter service; on a client
/// build also the heartbeat and the network provider. The remote-configuration source and the map variants are
/// bound by their owners.
/// </summary>
public sealed class BehavioralDataInstaller : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        Container.BindInterfacesAndSelfTo<LocationResolver>().AsSingle();
        Container.Bind<BehaviouralDataService>().AsSingle();
        Container.Bind<Game.Auth.ISignUpTelemetry>().To<SignUpTelemetry>().AsSingle();
        Container.Bind<NewUserLimitationEventHelper>().AsSingle();
        Container.BindInterfacesAndSelfTo<BehavioralDataFilterService>().AsSingle();
        if (GetMultiplayerType.IsClient())
        {
            Container.BindInterfacesTo<HeartBeat>().AsSingle();
            Container.Bind<INetworkProvider>().To<NetworkProvider>().AsSingle();
        }
    }
}
