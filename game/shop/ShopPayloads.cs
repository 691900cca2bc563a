using Newtonsoft.Json;

namespace Game.Shop;

/// <summary>The currency of a price. In JSON its name in any letter case ("gem", "coin") or its number.</summary>
public enum CurrencyType
{
    Gem = 0,
    Coin = 1,
}

public static class CurrencyTypeExtensions
{
    /// <summary>The value's name in lower case: "gem", "coin".</summary>
    public static string ToDisplayString(this CurrencyType currencyType) => currencyType.ToString().ToLowerInvariant();

    /// <summary>The value whose name equals the text in any letter case; any other text is an argument error.</summary>
    public static CurrencyType ToCurrencyType(this string currencyTypeString)
    {
        foreach (var value in Enum.GetValues<CurrencyType>())
            if (string.Equals(value.ToString(), currencyTypeString, StringComparison.OrdinalIgnoreCase)) return value;
        throw new ArgumentException("Invalid currency type: " + currencyTypeString, nameof(currencyTypeString));
    }
}

/// <summary>Gems and coins as a plain pair: what the wallet facade hands out and what purchase signals carry.</summary>
public readonly struct Currencies(int gems, int coins) : IEquatable<Currencies>
{
#pragma warning disable IDE1006 // record member names
    [JsonProperty("Gems")] public int gems { get; init; } = gems;

    [JsonProperty("Coins")] public int coins { get; init; } = coins;
#pragma warning restore IDE1006

    public bool Equals(Currencies other) => gems == other.gems && coins == other.coins;

    public override bool Equals(object? obj) => obj is Currencies other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(gems, coins);

    public static bool operator ==(Currencies a, Currencies b) => a.Equals(b);

    public static bool operator !=(Currencies a, Currencies b) => !a.Equals(b);

    public override string ToString() => $"{gems} gems, {coins} coins";
}

/// <summary>A product's discount, in the product's currency, read on the device's UTC clock.</summary>
public class DiscountResource
{
    [JsonProperty("id")] public int Id { get; set; }

    [JsonProperty("price")] public int NewPrice { get; set; }

#pragma warning disable IDE1006 // record member names
    /// <summary>End of the discount as date-time text; empty or absent means no end.</summary>
    [JsonProperty("ended_at")] public string? expireAtText { get; set; }
#pragma warning restore IDE1006

    /// <summary>
    /// The end in UTC; absent without one. Parsed strictly: a text that is not a date raises
    /// <see cref="FormatException"/>, and so does every rule that reads it.
    /// </summary>
    [JsonIgnore]
    public DateTime? ExpiresAt => string.IsNullOrEmpty(expireAtText) ? null : SaleDates.Parse(expireAtText);

    /// <summary>
    /// A real reduction (a positive original price above the new one) that has not ended at the present moment of
    /// <paramref name="clock"/>, the device clock.
    /// </summary>
    public bool IsActive(int originalPrice, TimeProvider clock)
    {
        if (originalPrice <= 0 || NewPrice >= originalPrice) return false;
        return ExpiresAt is not { } end || end > clock.GetUtcNow().UtcDateTime;
    }

    /// <summary>The reduction in whole percent, halves to even, not clamped (a rise is negative); 0 for a price below 1.</summary>
    public int ComputePercent(int originalPrice)
    {
        if (originalPrice < 1) return 0;
        var percent = (1.0 - (double)NewPrice / originalPrice) * 100.0;
        return (int)Math.Round(percent, MidpointRounding.ToEven);
    }
}
