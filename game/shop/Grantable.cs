using Newtonsoft.Json;

namespace Game.Shop;

/// <summary>
/// What a product, an owned asset, a purchase answer or a reward grants: a type text and the item of that type.
/// Read only through <see cref="GrantableParser"/>. Equal when the items are equal by their own equality, the type
/// texts are equal and the stocks are equal (absent on both sides counts as equal).
/// </summary>
[JsonConverter(typeof(GrantableParser))]
public record Grantable
{
#pragma warning disable IDE1006 // record member names
    /// <summary>The item; its class follows <see cref="type"/>, and it is empty for a type the parser does not know.</summary>
    public IItemBase? item { get; set; }

    /// <summary>"cosmetic", "currency_package", "token", "subscription", "gacha" or "consumable", or a newer text kept as it came.</summary>
    public string? type { get; set; }

    /// <summary>Stock counters of the granted item, when the backend sends them.</summary>
    public Stock? stock { get; set; }
#pragma warning restore IDE1006
}
