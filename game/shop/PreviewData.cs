namespace Game.Shop;

/// <summary>The rank of an item.</summary>
public enum Rarity
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
    Mythic = 4,
    Divine = 5,
}

/// <summary>Where an item's picture comes from. Built in code, never read from JSON.</summary>
public class ImageData
{
    public enum Type
    {
        /// <summary><see cref="url"/> is a content-catalogue id, resolved through the cosmetic loaders.</summary>
        Addressable = 0,
        /// <summary><see cref="url"/> is a web address, downloaded through the REST client's image cache.</summary>
        Url = 1,
    }

#pragma warning disable IDE1006 // record member names
    public string url { get; set; } = "";
    public Type type { get; set; }
#pragma warning restore IDE1006

    public ImageData() { }

    public ImageData(string url, Type type)
    {
        this.url = url;
        this.type = type;
    }
}

/// <summary>The display summary of any grantable item. Built in code by the item classes, never read from JSON.</summary>
public class PreviewData
{
#pragma warning disable IDE1006
    public ImageData icon { get; set; } = new();
    public Data.Category category { get; set; }
    public Rarity rarity { get; set; } = Rarity.Common;
    public string name { get; set; } = "";
#pragma warning restore IDE1006
}
