using Newtonsoft.Json;

namespace Game.Shop;

/// <summary>Counters of a limited edition.</summary>
public class Stock
{
    [JsonProperty("remaining")] public int Remaining { get; set; }

    [JsonProperty("sold")] public int Sold { get; set; }

    public override bool Equals(object? obj) => obj is Stock other && Remaining == other.Remaining && Sold == other.Sold;

    public override int GetHashCode() => HashCode.Combine(Remaining, Sold);

    /// <summary>The stock after a sold-out answer without counters: everything <paramref name="was"/> counted, sold.</summary>
    public static Stock SoldOut(Stock? was) => was is null ? new Stock { Remaining = 0, Sold = 1 } : new Stock { Remaining = 0, Sold = was.Remaining + was.Sold };
}

/// <summary>A product's sale window as the backend's texts; unreadable dates count as absent.</summary>
public class Availability
{
    public Availability() { }

    public Availability(string? startedAt, string? endedAt)
    {
        this.startedAt = startedAt;
        this.endedAt = endedAt;
    }

#pragma warning disable IDE1006 // record member names
    [JsonProperty("started_at")] public string? startedAt { get; set; }

    [JsonProperty("ended_at")] public string? endedAt { get; set; }
#pragma warning restore IDE1006

    /// <summary>The start in UTC; absent when empty or not a date (never an error).</summary>
    [JsonIgnore] public DateTime? StartedAt => SaleDates.TryParse(startedAt);

    /// <summary>The end in UTC; absent when empty or not a date (never an error).</summary>
    [JsonIgnore] public DateTime? EndedAt => SaleDates.TryParse(endedAt);

    public override bool Equals(object? obj) =>
        ReferenceEquals(this, obj) ||
        obj is Availability other && string.Equals(startedAt, other.startedAt, StringComparison.Ordinal) &&
        string.Equals(endedAt, other.endedAt, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(startedAt, endedAt);
}
