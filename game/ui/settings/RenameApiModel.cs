using Newtonsoft.Json;

namespace Game.UI.Settings;

/// <summary>The body of "PATCH api/user/rename", which the rename modal and the sign-up's naming both send.</summary>
public sealed class RenameApiModel
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("name")] public string name { get; set; } = "";
#pragma warning restore IDE1006
}
