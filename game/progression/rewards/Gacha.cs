using Game.Shop;
using Newtonsoft.Json;

namespace Game.Progression.Rewards;

/// <summary>One gacha egg offer as the client keeps it: bought by <see cref="id"/>, shown by <see cref="gachaId"/>.</summary>
public partial class Gacha
{
#pragma warning disable IDE1006 // record member names
    /// <summary>The product id, used to buy.</summary>
    public int id;
    /// <summary>The egg picture as the canvas draws it; none when not asked for.</summary>
    public Platform.UI.Graphics.Sprite? eggImage;
    public Currency price = new();
    public string name = "";
    public Reward[] rewards = [];
    /// <summary>End of sale; the minimum value when the backend sent none.</summary>
    public DateTime endTime;
    /// <summary>The egg item's own id.</summary>
    public int gachaId;
#pragma warning restore IDE1006

    public sealed class Currency
    {
#pragma warning disable IDE1006 // record member names
        public CurrencyType type;
        public int quantity;
#pragma warning restore IDE1006
    }

    /// <summary>One prize of an egg.</summary>
    public sealed class Reward
    {
#pragma warning disable IDE1006 // record member names
        public string name = "";
        public Grantable? preview;
        public Rarity rarity;
        /// <summary>Percent, as the backend's weight rounded (ties to even).</summary>
        public int chance;
        public bool claimed;
        public Category category;
#pragma warning restore IDE1006
    }

    /// <summary>One prize of an egg as the backend sends it.</summary>
    public class Item
    {
#pragma warning disable IDE1006 // record member names
        /// <summary>Carried, not used.</summary>
        [JsonProperty("id")] public int id { get; set; }

        /// <summary>The prize's chance in percent.</summary>
        [JsonProperty("weight")] public float weight { get; set; }

        /// <summary>Present (any text, the empty one too) when the player already owns the prize.</summary>
        [JsonProperty("claimed_at")] public string? claimedAt { get; set; }

        [JsonProperty("grantable")] public Grantable? grantable { get; set; }
#pragma warning restore IDE1006
    }
}

/// <summary>The item of a "gacha" grantable: an egg with its prizes. Equal by title, id, image and end of sale (not the prizes).</summary>
public class GachaItem : IItemBase
{
#pragma warning disable IDE1006 // record member names
    [JsonProperty("title", NullValueHandling = NullValueHandling.Ignore)] public string title { get; set; } = "";

    /// <summary>The egg's own id, not the product's.</summary>
    [JsonProperty("id")] public int id { get; set; }

    /// <summary>Web address of the egg picture.</summary>
    [JsonProperty("image", NullValueHandling = NullValueHandling.Ignore)] public string image { get; set; } = "";

    /// <summary>End of sale; may be absent.</summary>
    [JsonProperty("expired_at")] public string? expiredAt { get; set; }

    /// <summary>The prizes, in display order.</summary>
    [JsonProperty("items")] public List<Gacha.Item>? items { get; set; }
#pragma warning restore IDE1006

    public PreviewData PreviewData() => new()
    {
        icon = new ImageData(image, ImageData.Type.Url),
        category = Category.Gacha,
        name = title,
    };

    public override bool Equals(object? obj) =>
        obj is GachaItem other && other.GetType() == GetType() && id == other.id &&
        string.Equals(title, other.title, StringComparison.Ordinal) && string.Equals(image, other.image, StringComparison.Ordinal) &&
        string.Equals(expiredAt, other.expiredAt, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(title, id, image, expiredAt);
}
