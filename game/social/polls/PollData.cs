using Newtonsoft.Json;

#pragma warning disable IDE1006 // member names the backend's records give

namespace Game.Social.Poll.Data;

/// <summary>The active poll as the backend sends it.</summary>
public sealed record Poll
{
    [JsonProperty("id")] public int id { get; init; }
    [JsonProperty("title")] public string title { get; init; } = "";
    [JsonProperty("question")] public string question { get; init; } = "";
    [JsonProperty("options")] public Dictionary<string, OptionData> options { get; init; } = new();
    [JsonProperty("started_at")] public string startTime { get; init; } = "";
    [JsonProperty("ended_at")] public string endTime { get; init; } = "";
    [JsonProperty("result")] public Dictionary<string, int> result { get; init; } = new();
}

/// <summary>One answer of a poll: its label, picture address and HTML colour.</summary>
public sealed record OptionData
{
    [JsonProperty("text")] public string text { get; init; } = "";
    [JsonProperty("image")] public string imageUrl { get; init; } = "";
    [JsonProperty("color")] public string color { get; init; } = "";
}

/// <summary>Fired by the poll feature's container once its first fetch is answered.</summary>
public readonly record struct OnDataFetched(bool hasActivePoll);

/// <summary>Countdowns to the backend's date and time texts.</summary>
public static class PollTime
{
    /// <summary>
    /// Whole seconds from the device's now until the target; 0 when less than a second remains or the text does
    /// not parse. A zoned text is compared in UTC, an unzoned one as a device local time.
    /// </summary>
    public static int RemainingSeconds(string? target, TimeProvider clock)
    {
        if (string.IsNullOrWhiteSpace(target)) return 0;
        if (!DateTime.TryParse(target, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)) return 0;
        var left = at.Kind == DateTimeKind.Unspecified
            ? at - clock.GetLocalNow().DateTime
            : at.ToUniversalTime() - clock.GetUtcNow().UtcDateTime;
        return left.TotalSeconds < 1 ? 0 : (int)Math.Min(int.MaxValue, Math.Floor(left.TotalSeconds));
    }

    /// <summary>Whole hours (at least two digits), minutes and seconds, in reading order: "01:29:59".</summary>
    public static string Clock(int seconds)
    {
        var s = Math.Max(0, seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:D2}:{2:D2}", s / 3600, s / 60 % 60, s % 60);
    }
}
