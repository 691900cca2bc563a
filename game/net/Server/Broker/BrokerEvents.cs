/*
 * Defines the JSON bodies and routing keys of what the server sends to the broker. Events derive
 * from EventData and log records from LogData; BrokerCommunicator uses EventName or RoutingKey to
 * route each one and serialises the object itself as the body. Serialisation is opt-in, so only
 * members marked with JsonProperty reach the consumers, and those property names are the contract
 * with them. The game payload classes are nested inside the start and end events.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Serialization;

namespace Game.Net.Server.Broker;

/// <summary>Base of every city event: which city, and when on the server's local clock.</summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class BaseData
{
    /// <summary>Where the city name comes from; the server wires it to the city repository at start.</summary>
    public static Func<string> CityNameSource { get; set; } = static () => string.Empty;

    /// <summary>
    /// Read from CityNameSource once, when the object is created; an event made before the source
    /// is set keeps the empty string.
    /// </summary>
    [JsonProperty("city")] public string CityName { get; set; } = CityNameSource();

    /// <summary>The server's local time; the publisher stamps it on its clock as it takes the record, if unset.</summary>
    [JsonProperty("happened_at")] public DateTimeOffset? Date { get; set; }
}

/// <summary>An event whose fixed name is its routing key; the name is never part of the body.</summary>
public abstract class EventData : BaseData
{
    /// <summary>
    /// Has no JsonProperty, which keeps it out of the body. The event classes here return a
    /// constant and throw from the setter, so the key cannot be changed on an instance.
    /// </summary>
    public abstract string EventName { get; set; }
}

/// <summary>The in-process message that carries an event to the publisher.</summary>
public sealed record EventMessage(EventData EventData);

/// <summary>Writes enum members in kebab case: TurboLudo becomes "turbo-ludo".</summary>
public sealed class KebabEnumConverter : StringEnumConverter
{
    /// <summary>
    /// With integers disallowed, a value that has no named member throws a
    /// JsonSerializationException instead of being written as a number.
    /// </summary>
    public KebabEnumConverter() : base(new KebabCaseNamingStrategy(), allowIntegerValues: false) { }
}

/// <summary>
/// Fixed once built: the constructor turns the currency into its text, and neither property can be
/// set afterwards.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class BetData
{
    public BetData(int amount, Game.Shop.CurrencyType currency)
    {
        Amount = amount;
        // Coin is member 1 of the shop's currency enumeration; every other currency is a gem.
        Currency = (int)currency == 1 ? "coin" : "gem";
    }

    [JsonProperty("currency")] public string Currency { get; }

    [JsonProperty("amount")] public int Amount { get; }
}

/// <summary>
/// Members left null are still written, as null, because the publisher's serializer settings do not
/// leave nulls out.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class SinglePlayerGameData
{
    [JsonProperty("winner")] public string? Winner { get; set; }
    [JsonProperty("players")] public List<string> Players { get; set; } = [];
    /// <summary>
    /// Nullable so that an unknown count is sent as null and stays distinct from zero.
    /// </summary>
    [JsonProperty("initial_players_count")] public int? InitialPlayersCount { get; set; }
    [JsonProperty("bet")] public BetData? Bet { get; set; }
}

/// <summary>
/// Differs in shape from SinglePlayerGameData: the winner is a number, sent as 0 when unset, and
/// the players are grouped in one list per team.
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class MultiPlayerGameData
{
    [JsonProperty("winner")] public int Winner { get; set; }
    [JsonProperty("teams")] public List<List<string>> Teams { get; set; } = [];
    /// <summary>
    /// Each item is serialised by its runtime type, so a FreezeTagGameEvent keeps its own fields
    /// although the list is typed as the base class. No type name is written with it.
    /// </summary>
    [JsonProperty("events")] public List<GameEvent> Events { get; set; } = [];

    [JsonObject(MemberSerialization.OptIn)]
    public class GameEvent;

    /// <summary>
    /// A new kind of game event follows this pattern: derive from GameEvent and mark each member
    /// with JsonProperty, or it will be missing from the body.
    /// </summary>
    public sealed class FreezeTagGameEvent : GameEvent
    {
        [JsonProperty("action")] public string? Action { get; set; }
        [JsonProperty("agent")] public string? Agent { get; set; }
        [JsonProperty("target")] public string? Target { get; set; }
    }
}

/// <summary>
/// Announces a game with its players and an optional bet; bet is sent as null when none is set.
/// </summary>
public sealed class GameStartEventData : EventData
{
    public override string EventName { get => "game.started"; set => throw new NotImplementedException(); }
    [JsonProperty("game_id")] public string? GameId { get; set; }
    [JsonProperty("game_type"), JsonConverter(typeof(KebabEnumConverter))] public GameType GameType { get; set; }
    [JsonProperty("players")] public List<string> Players { get; set; } = [];
    [JsonProperty("bet")] public BetData? Bet { get; set; }
}

/// <summary>
/// Shares the key "game.ended" with TeamGameEndEventData, so a consumer bound to that key receives
/// both and must tell them apart by game_data: "players" here, "teams" there.
/// </summary>
public sealed class GameEndEventData : EventData
{
    public override string EventName { get => "game.ended"; set => throw new NotImplementedException(); }
    [JsonProperty("game_id")] public string? GameId { get; set; }
    [JsonProperty("game_type"), JsonConverter(typeof(KebabEnumConverter))] public GameType GameType { get; set; }
    [JsonProperty("game_data")] public SinglePlayerGameData? GameData { get; set; }
}

/// <summary>
/// The team form of the end event; only the type of game_data differs from GameEndEventData.
/// </summary>
public sealed class TeamGameEndEventData : EventData
{
    public override string EventName { get => "game.ended"; set => throw new NotImplementedException(); }
    [JsonProperty("game_id")] public string? GameId { get; set; }
    [JsonProperty("game_type"), JsonConverter(typeof(KebabEnumConverter))] public GameType GameType { get; set; }
    [JsonProperty("game_data")] public MultiPlayerGameData? GameData { get; set; }
}

public sealed class PlayerStandFromPlaceEventData : EventData
{
    public PlayerStandFromPlaceEventData() { }

    /// <summary>Whole seconds sat; the fraction is dropped.</summary>
    public PlayerStandFromPlaceEventData(string userId, double secondsSat, string placeName)
    {
        UserId = userId;
        // For example, 59.9 seconds are sent as 59, and anything from 0 up to 1 as 0.
        Duration = (int)Math.Floor(secondsSat);
        PlaceName = placeName;
    }

    public override string EventName
    {
        get => "user.stood_up";
        set => throw new NotImplementedException("PlayerStandFromPlaceEventData is readonly");
    }

    [JsonProperty("user_id")] public string? UserId { get; set; }
    [JsonProperty("duration")] public int Duration { get; set; }
    [JsonProperty("place_name")] public string? PlaceName { get; set; }
}

public sealed class CollectItemEventData : EventData
{
    public override string EventName { get => "event.item_collected"; set => throw new NotImplementedException(); }
    [JsonProperty("user_id")] public string? UserId { get; set; }
    [JsonProperty("event_id")] public int EventId { get; set; }
}

/// <summary>A log record for "netcode.logs"; its routing key is never serialised.</summary>
[JsonObject(MemberSerialization.OptIn)]
public abstract class LogData(string routingKey)
{
    /// <summary>
    /// Log records do not derive from BaseData: the city fields are not filled from CityNameSource,
    /// and the body has no "happened_at". The time travels only in the message's timestamp
    /// property.
    /// </summary>
    [JsonProperty("city_id")] public int CityId { get; set; }
    [JsonProperty("city_name")] public string? CityName { get; set; }

    /// <summary>
    /// Set by the subclass through the constructor and read-only afterwards; without JsonProperty
    /// it stays out of the body.
    /// </summary>
    public string RoutingKey { get; } = routingKey;

    /// <summary>
    /// Asked by PublishLog just before sending; false drops the record without a log entry.
    /// </summary>
    public abstract bool IsValid();
}

/// <summary>
/// Goes out under the routing key "population". Numbers and flags left unset are sent as 0 and
/// false, the nullable members as null.
/// </summary>
public sealed class PopulationLogData() : LogData("population")
{
    [JsonProperty("population")] public int Population { get; set; }
    [JsonProperty("route_port")] public int? RoutePort { get; set; }
    [JsonProperty("transport")] public string? Transport { get; set; }
    [JsonProperty("ws_path")] public string? WsPath { get; set; }
    [JsonProperty("uptime")] public int Uptime { get; set; }
    [JsonProperty("stale")] public bool Stale { get; set; }
    /// <summary>
    /// Read from the environment each time a record is created; an object initialiser can still
    /// replace it.
    /// </summary>
    [JsonProperty("version")] public string? Version { get; set; } = Game.Core.EnvironmentVariables.GetArg("VARIANT");
    [JsonProperty("build_version")]
    public string? BuildVersion { get; set; } =
        typeof(PopulationLogData).Assembly.GetName().Version?.ToString();

    /// <summary>
    /// Accepts every record, a population of zero included, so only the state of the link decides
    /// whether it is sent.
    /// </summary>
    public override bool IsValid() => true;
}
