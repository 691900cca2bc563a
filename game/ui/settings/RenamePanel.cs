using Newtonsoft.Json;

namespace Game.UI.Settings;

/// <summary>The rename modal. For now only its request record, which the sign-up's name step sends as well.</summary>
public partial class RenamePanel
{
    /// <summary>The body of "PATCH api/user/rename".</summary>
    public sealed class RenameApiModel
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        [JsonProperty("name")] public string name { get; set; } = "";
#pragma warning restore IDE1006
    }
}
