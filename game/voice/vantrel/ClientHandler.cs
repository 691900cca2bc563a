using Newtonsoft.Json;
using Platform.Engine.Scene;

namespace Game.Voice.Vantrel;

/// <summary>
/// The voice channel's member list. Its handlers and speaking checks come with the voice engine facade; the
/// records it reads and sends are the control protocol's.
/// </summary>
public class ClientHandler : Behaviour
{
    /// <summary>The body of "channel/join" and "channel/left" requests; a leave writes "channel" as null.</summary>
    public sealed class JoinData
    {
        [JsonProperty("channel")] public string? channel;
    }

    /// <summary>One member as the manager announces it.</summary>
    public sealed class UserData
    {
        [JsonProperty("userId", Order = 1)] public int userId;

        [JsonProperty("metaData", Order = 2)] public string? metaData;

        [JsonProperty("segmentCount", Order = 3)] public int segmentCount;

        [JsonProperty("speaking", Order = 4)] public bool speaking;
    }
}
