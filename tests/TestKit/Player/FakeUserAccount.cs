using Game.Player;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace TestKit;

/// <summary>A signed-in account the test sets: id, creation and verification times, and the metadata JSON.</summary>
public sealed class FakeUserAccount(string id = "user-1", string createdAt = "2024-01-02T03:04:05Z") : IUserAccount
{
    [JsonProperty("uuid")] public string Id { get; set; } = id;

    [JsonProperty("created_at")] public string CreatedAt { get; set; } = createdAt;

    [JsonProperty("verified_at")] public string? VerifiedAt { get; set; }

    [JsonProperty("metadata")] public JObject Meta { get; set; } = new();
}
