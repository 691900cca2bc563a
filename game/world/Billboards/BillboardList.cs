using Newtonsoft.Json;

#pragma warning disable IDE1006 // the remote configuration's member names

namespace Game.World;

/// <summary>The billboard list under the remote-configuration key "ads".</summary>
public class BillboardList
{
    [JsonProperty("list")] public List<BillboardData> list = [];

    /// <summary>The first record with the id; null when none carries it.</summary>
    public BillboardData? Find(string id) => list.Find(b => string.Equals(b.id, id, StringComparison.Ordinal));
}

/// <summary>One billboard: the banner on the board and the detail modal's contents.</summary>
public sealed class BillboardData
{
    [JsonProperty("id")] public string id = "";
    [JsonProperty("img")] public string? img;
    [JsonProperty("url")] public string? url;
    [JsonProperty("title")] public string? title;
    [JsonProperty("button")] public string? button;
    [JsonProperty("banner")] public string? banner;
    /// <summary>A record that leaves the flag out keeps its board.</summary>
    [JsonProperty("setActive")] public bool setActive = true;
    [JsonProperty("description")] public string? description;
}
