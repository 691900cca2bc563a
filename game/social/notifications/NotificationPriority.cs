/*
 * Thins out planned notifications so that different kinds do not arrive too close together. The
 * config supplies a minimum gap and a priority per kind, from the remote config or a JSON text,
 * with built-in defaults when the value is missing or unreadable. The resolver takes the plan and
 * that config and returns a new list, leaving the given one unchanged.
 */
using Game.Backend.RemoteConfig;
using Newtonsoft.Json;

namespace Game.Social.Notifications;

/// <summary>How planned notifications of different kinds are kept apart (remote "notification_priority").</summary>
public sealed class NotificationPriorityConfig
{
    public const string RemoteKey = "notification_priority";
    public const int DefaultGapMinutes = 180;

    /// <summary>
    /// Kinds not listed here, such as Offer or Quest, get priority 0.
    /// </summary>
    public static readonly IReadOnlyDictionary<NotificationType, int> DefaultPriorities = new Dictionary<NotificationType, int>
    {
        [NotificationType.LiveOps] = 30,
        [NotificationType.Registered] = 20,
        [NotificationType.Retention] = 10,
    };

    /// <summary>
    /// Zero or less turns the thinning off.
    /// </summary>
    [JsonProperty("gap_minutes")] public int GapMinutes { get; set; } = DefaultGapMinutes;

    /// <summary>
    /// Keys are NotificationType member names in any letter case. The table may be partial:
    /// {"offer": 25} ranks Offer between LiveOps (30) and Registered (20), which keep their
    /// defaults.
    /// </summary>
    [JsonProperty("priorities")] public Dictionary<string, int>? Priorities { get; set; }

    /// <summary>Never negative: a negative gap thins nothing.</summary>
    public TimeSpan Gap => TimeSpan.FromMinutes(Math.Max(0, GapMinutes));

    public int GetPriority(NotificationType type)
    {
        if (Priorities is not null)
            foreach (var (key, value) in Priorities)
                if (string.Equals(key, type.ToString(), StringComparison.OrdinalIgnoreCase)) return value;
        return DefaultPriorities.GetValueOrDefault(type);
    }

    public static NotificationPriorityConfig Load(OrmundManager? remote)
    {
        try
        {
            if (remote is null || !remote.VariableExist(RemoteKey)) return new NotificationPriorityConfig();
            return remote.GetJsonData<NotificationPriorityConfig?>(RemoteKey) ?? new NotificationPriorityConfig();
        }
        catch (Exception)
        {
            // An unreadable value keeps the defaults.
            return new NotificationPriorityConfig();
        }
    }

    /// <summary>The config a remote JSON text gives; anything unreadable gives the defaults.</summary>
    public static NotificationPriorityConfig Parse(string? json)
    {
        try
        {
            return string.IsNullOrWhiteSpace(json)
                ? new NotificationPriorityConfig()
                : JsonConvert.DeserializeObject<NotificationPriorityConfig>(json, Platform.Core.Json.JsonConventions.CreateReaderSettings()) ?? new NotificationPriorityConfig();
        }
        catch (JsonException)
        {
            return new NotificationPriorityConfig();
        }
    }
}

/// <summary>Drops planned notifications that fall too close to a more important one of another kind.</summary>
public static class NotificationConflictResolver
{
    /// <summary>
    /// Greedy: candidates come by falling priority, then by time, and each is checked against those
    /// already kept. With the default gap of 180 minutes and a LiveOps at 12:00, a Retention at
    /// 14:00 is dropped, while one at 15:00 stays because exactly 180 minutes is enough.
    /// </summary>
    public static List<PlannedNotification> Resolve(IReadOnlyList<PlannedNotification>? planned, NotificationPriorityConfig? config)
    {
        if (planned is null || planned.Count == 0) return [];
        config ??= new NotificationPriorityConfig();
        var gap = config.Gap;
        // This path keeps the given order; the normal one returns the list by priority, so callers
        // cannot count on time order.
        if (gap == TimeSpan.Zero) return [.. planned];
        // OrderBy is stable, so equal keys keep their given order.
        var ordered = planned.OrderByDescending(p => config.GetPriority(p.Type)).ThenBy(p => p.Data.fireTime).ToList();
        var kept = new List<PlannedNotification>();
        foreach (var candidate in ordered)
        {
            // Two of the same kind do not block each other, however close. A dropped candidate
            // blocks nothing, as it is not in the kept list.
            var blocked = kept.Any(k => k.Type != candidate.Type && (k.Data.fireTime - candidate.Data.fireTime).Duration() < gap);
            if (!blocked) kept.Add(candidate);
        }
        return kept;
    }
}
