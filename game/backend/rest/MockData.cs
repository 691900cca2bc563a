using Newtonsoft.Json;
using Platform.Core.Json;

namespace Game.Backend.Rest;

/// <summary>The mock back end's table of canned answers (settings asset "ApiMockData"); the first match wins.</summary>
public sealed class MockData
{
    public const string AssetName = "ApiMockData";

    [JsonProperty("data")]
#pragma warning disable IDE1006 // member names the game's records and contracts give
    public List<Data> data { get; set; } = new();
#pragma warning restore IDE1006

    public sealed class Data
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        [JsonProperty("responseCode")] public int responseCode { get; set; }
        [JsonProperty("responseMessage")] public string responseMessage { get; set; } = "";
        /// <summary>The endpoint template as callers pass it, placeholders unfilled.</summary>
        [JsonProperty("endpoint")] public string endpoint { get; set; } = "";
        /// <summary>The whole answer body: the envelope.</summary>
        [JsonProperty("responseMock")] public string responseMock { get; set; } = "";
        /// <summary>The request data this entry answers, as a JSON object; empty for requests without data.</summary>
        [JsonProperty("argumentsMock")] public string argumentsMock { get; set; } = "";
#pragma warning restore IDE1006
    }

    /// <summary>"ApiMockData.json" beside the program when present, else an empty table.</summary>
    public static MockData LoadShipped()
    {
        var path = Path.Combine(AppContext.BaseDirectory, AssetName + ".json");
        if (!File.Exists(path)) return new MockData();
        return JsonConventions.Deserialize<MockData>(File.ReadAllText(path)) ?? new MockData();
    }
}
