using Game.Shop;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

#pragma warning disable IDE1006 // record member names the backend's records give

namespace Game.Progression.LiveEvents;

/// <summary>The kinds of live event; only the task-based one exists.</summary>
public enum EventType
{
    TaskBase = 0,
}

/// <summary>The texts of dates in these records: an offset or zone converts to UTC, a bare text is UTC as written.</summary>
public static class EventDates
{
    public static DateTime Parse(string? text) =>
        DateTime.Parse(text ?? "", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>An enumeration name in kebab case: TaskBase → task-base; empty or missing gives null.</summary>
    public static string? ToKebab(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var sb = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsUpper(c))
            {
                if (i > 0) sb.Append('-');
                sb.Append(char.ToLowerInvariant(c));
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }
}

/// <summary>One entry of an event's list; the task is the only kind.</summary>
public interface IEventData;

/// <summary>An event's type and its tasks, read and written by <see cref="ConfigurationParser"/>.</summary>
[JsonConverter(typeof(ConfigurationParser))]
public sealed class Configuration
{
    public EventType eventType;
    public List<IEventData> eventData = [];

    public override bool Equals(object? obj) => obj is Configuration c && c.eventType == eventType && ReferenceEquals(c.eventData, eventData);

    public override int GetHashCode() => HashCode.Combine(eventType, eventData);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Configuration: EventType={0}, EventData={1}", eventType, eventData);
}

/// <summary>One task: a prize and its time windows; window n (from 1) is step n.</summary>
public sealed class EventData : IEventData
{
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    [JsonProperty("id")] public int Id { get; set; }
    [JsonProperty("goal")] public int Goal { get; set; }
    [JsonProperty("is_spoiler")] public bool SpoilReward { get; set; }
    [JsonProperty("reward")] public Grantable? Reward { get; set; }
    [JsonProperty("started_at")] public string? startTime { get; set; }
    [JsonProperty("ended_at")] public string? endTime { get; set; }
    [JsonProperty("goal_range")] public List<GoalRangeEntry>? GoalRange { get; set; }

    public EventData() { }

    public EventData(int id, List<GoalRangeEntry> goalRange, bool spoilReward, Grantable? reward, DateTime start, DateTime end)
    {
        Id = id;
        GoalRange = goalRange;
        SpoilReward = spoilReward;
        Reward = reward;
        startTime = start.ToString(DateFormat, CultureInfo.InvariantCulture);
        endTime = end.ToString(DateFormat, CultureInfo.InvariantCulture);
    }

    /// <summary>The older form with a goal count; it stores no dates.</summary>
    public EventData(int id, int goal, bool spoilReward, Grantable? reward)
    {
        Id = id;
        Goal = goal;
        SpoilReward = spoilReward;
        Reward = reward;
    }

    [JsonIgnore] public DateTime StartDate => EventDates.Parse(startTime);
    [JsonIgnore] public DateTime EndDate => EventDates.Parse(endTime);
    [JsonIgnore] public int GoalCount => GoalRange?.Count ?? 0;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "EventData: Id={0}, GoalRangeCount={1}, SpoilReward={2}, Reward={3}, StartDate={4}, EndDate={5}", Id, GoalCount, SpoilReward, Reward, startTime, endTime);

    /// <summary>One window; open while its start is at or before now and now is before its end.</summary>
    public sealed record GoalRangeEntry([property: JsonProperty("started_at")] string? start, [property: JsonProperty("ended_at")] string? end)
    {
        [JsonIgnore] public DateTime StartDate => EventDates.Parse(start);
        [JsonIgnore] public DateTime EndDate => EventDates.Parse(end);

        public bool IsOpen(DateTime now) => StartDate <= now && now < EndDate;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "GoalRangeEntry: Start={0}, End={1}", start, end);
    }
}

/// <summary>The look of an event's pages, copied from it.</summary>
public readonly record struct EventThemeData(string? themeColor, string? backgroundColor, string? iconUrl, string? infoImageUrl, string? patternUrl);

/// <summary>One event as the backend sends it; equal by id.</summary>
public class BaseEventData : IEquatable<BaseEventData>
{
    [JsonProperty("id")] public int id;
    [JsonProperty("title")] public string? title;
    [JsonProperty("description")] public string? description;
    [JsonProperty("started_at")] public string? startDate;
    [JsonProperty("ended_at")] public string? endDate;
    [JsonProperty("eventable")] public Configuration? configuration;
    [JsonProperty("reward")] public Grantable? reward;
    [JsonProperty("icon")] public string? iconUrl;
    [JsonProperty("info")] public string? infoImageUrl;
    [JsonProperty("pattern")] public string? patternUrl;
    [JsonProperty("background")] public string? backgroundColor;
    [JsonProperty("theme")] public string? themeColor;

    public BaseEventData() { }

    public BaseEventData(int id, string? title, string? description, DateTime start, DateTime end, Configuration? configuration, Grantable? reward)
    {
        this.id = id;
        this.title = title;
        this.description = description;
        startDate = start.ToString(CultureInfo.InvariantCulture);
        endDate = end.ToString(CultureInfo.InvariantCulture);
        this.configuration = configuration;
        this.reward = reward;
    }

    [JsonIgnore] public int Id => id;
    [JsonIgnore] public string? Title => title;
    [JsonIgnore] public string? Description => description;
    [JsonIgnore] public Configuration? Configuration => configuration;
    [JsonIgnore] public Grantable? Reward => reward;
    [JsonIgnore] public DateTime StartDate => EventDates.Parse(startDate);
    [JsonIgnore] public DateTime EndDate => EventDates.Parse(endDate);

    /// <summary>The event's tasks, in list order.</summary>
    [JsonIgnore] public IEnumerable<EventData> Tasks => configuration?.eventData.OfType<EventData>() ?? [];

    public EventThemeData GetThemeData() => new(themeColor, backgroundColor, iconUrl, infoImageUrl, patternUrl);

    public bool Equals(BaseEventData? other) => other is not null && other.id == id;

    public override bool Equals(object? obj) => obj is BaseEventData other && other.GetType() == GetType() && other.id == id;

    public override int GetHashCode() => HashCode.Combine(id, startDate, endDate);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "BaseEventData: Id={0}, Title={1}, Description={2}, StartDate={3}, EndDate={4}, Configuration={5}", id, title, description, startDate, endDate, configuration);
}

/// <summary>The player's collected steps of one task.</summary>
public sealed record UserProgress([property: JsonProperty("event_task_id")] int taskId, [property: JsonProperty("logs")] List<ProgressLog>? logs)
{
    /// <summary>The task's collected count.</summary>
    [JsonIgnore] public int Count => logs?.Count ?? 0;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "UserProgress: TaskId={0}, LogsCount={1}", taskId, Count);
}

/// <summary>A collected step: the 1-based window number.</summary>
public sealed record ProgressLog([property: JsonProperty("progress_number")] int progress_number);

/// <summary>The routed collect message; its user id is the client's claim, which the server replaces.</summary>
public sealed record CollectItemRequest(int eventId, string userId);

/// <summary>Reads and writes <see cref="Configuration"/>: the type in kebab case (names and numbers read too) and the task list.</summary>
public sealed class ConfigurationParser : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(Configuration);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var o = JObject.Load(reader);
        var type = ReadType(o["type"], serializer);
        var list = new List<IEventData>();
        if (type == EventType.TaskBase && o["list"] is { Type: not JTokenType.Null } tasks)
            list.AddRange(tasks.ToObject<List<EventData>>(serializer) ?? []);
        return new Configuration { eventType = type, eventData = list };
    }

    private static EventType ReadType(JToken? token, JsonSerializer serializer)
    {
        if (token is null || token.Type == JTokenType.Null) return EventType.TaskBase;
        try
        {
            return token.ToObject<EventType>(serializer);
        }
        catch (Exception) when (token.Type == JTokenType.String)
        {
            var text = StringTypeConverter.KebabToPascal((string?)token ?? "");
            return Enum.TryParse<EventType>(text, ignoreCase: true, out var parsed) && !int.TryParse(text, out _) ? parsed : EventType.TaskBase;
        }
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is not Configuration c)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteStartObject();
        writer.WritePropertyName("type");
        writer.WriteValue(EventDates.ToKebab(c.eventType.ToString()));
        writer.WritePropertyName("list");
        serializer.Serialize(writer, c.eventData ?? []);
        writer.WriteEndObject();
    }
}
