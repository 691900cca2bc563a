using Newtonsoft.Json;

namespace Game.Shop;

/// <summary>
/// One catalogue product: a price in one currency, optional stock, discount and sale window, and what it grants.
/// The discount rules read the device's UTC clock (<paramref name="clock"/>, the system clock when none is given).
/// </summary>
public class ProductResource : IListedRecord
{
#pragma warning disable IDE1006 // record member names
    /// <summary>Purchases and refetches name the product by it.</summary>
    [JsonProperty("id")] public int id { get; set; }
#pragma warning restore IDE1006

    /// <summary>Optional badge text of the cards.</summary>
    [JsonProperty("label", NullValueHandling = NullValueHandling.Ignore)] public string Label { get; set; } = "";

    /// <summary>The undiscounted price.</summary>
    [JsonProperty("price")] public int Price { get; set; }

    /// <summary>Currency of <see cref="Price"/> and of the discount's price.</summary>
    [JsonProperty("currency")] public CurrencyType Currency { get; set; }

    [JsonProperty("updated_at", NullValueHandling = NullValueHandling.Ignore)] public string UpdatedAt { get; set; } = "";

    [JsonProperty("create_at", NullValueHandling = NullValueHandling.Ignore)] public string CreateAt { get; set; } = "";

    /// <summary>Rental length in minutes; present only on rented products.</summary>
    [JsonProperty("duration")] public int? Duration { get; set; }

    /// <summary>Card size in the personal shop's layout.</summary>
    [JsonProperty("shop_size")] public int? ShopSize { get; set; }

    /// <summary>Present only for limited products.</summary>
    [JsonProperty("stock")] public Stock? Stock { get; set; }

    [JsonProperty("grantable")] public Grantable? Grantable { get; set; }

    /// <summary>The store's key of the product; names what a product without a grantable stands for.</summary>
    [JsonProperty("store_key", NullValueHandling = NullValueHandling.Ignore)] public string? StoreKey { get; set; }

    [JsonProperty("discount")] public DiscountResource? Discount { get; set; }

#pragma warning disable IDE1006 // record member names
    [JsonProperty("availability")] public Availability? availability { get; set; }
#pragma warning restore IDE1006

    [JsonIgnore] public bool IsLimited => Stock is not null;

    /// <summary>The sale window's start in UTC; absent without a window or a readable date.</summary>
    [JsonIgnore] public DateTime? StartedAt => availability?.StartedAt;

    /// <summary>The sale window's end in UTC; absent without a window or a readable date.</summary>
    [JsonIgnore] public DateTime? EndedAt => availability?.EndedAt;

    public bool HasActiveDiscount(TimeProvider clock) => Discount is not null && Discount.IsActive(Price, clock);

    public int GetEffectivePrice(TimeProvider clock) => HasActiveDiscount(clock) ? Discount!.NewPrice : Price;

    /// <summary>Absent without a discount; otherwise its percentage, active or not.</summary>
    public int? GetDiscountPercent() => Discount?.ComputePercent(Price);

    // A listed product never raises from its discount's end later: an unreadable one drops it here.
    void IListedRecord.CheckListed() => _ = Discount?.ExpiresAt;
}

/// <summary>The message a repository publishes on the in-process broker each time its cached data changes.</summary>
public readonly record struct RepositoryChangeMessage<T>(T Data);
