using Newtonsoft.Json;

#pragma warning disable IDE1006 // member names the quest records give

namespace Game.Progression.Onboarding.Quests;

/// <summary>The place quests' records.</summary>
public static class Data
{
    /// <summary>One place to find: its navigation target and trigger name, its Persian name and its icon sprite.</summary>
    public sealed class Quest
    {
        [JsonProperty("id")] public int id { get; set; }
        [JsonProperty("location_id")] public string locationId { get; set; } = "";
        [JsonProperty("description")] public string description { get; set; } = "";
        [JsonProperty("icon")] public string icon { get; set; } = "";
    }

    public sealed class QuestsList
    {
        [JsonProperty("list")] public List<Quest> list { get; set; } = [];
    }
}
