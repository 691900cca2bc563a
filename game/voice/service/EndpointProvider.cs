using Game.Backend.RemoteConfig;
using Game.Voice.Vantrel;
using Newtonsoft.Json;

namespace Game.Voice.Service;

/// <summary>The in-house voice servers' addresses, read from remote configuration each time they are asked for.</summary>
public sealed class EndpointProvider(OrmundManager ormund)
{
    public const string VantrelAddressKey = "vantrel_address";

    /// <summary>The value under "vantrel_address"; a member missing from it stays unset.</summary>
    public sealed class OrmundVantrelData
    {
        [JsonProperty("manager_address")] public string? ManagerAddress { get; set; }
        [JsonProperty("manager_port")] public int ManagerPort { get; set; }
        [JsonProperty("streamer_address")] public string? StreamerAddress { get; set; }
        [JsonProperty("streamer_port")] public int StreamerPort { get; set; }
    }

    /// <summary>Throws when the key is missing or its value is not the record's JSON.</summary>
    public void GetEndpoints(out ServerEndpoint managerEndpoint, out ServerEndpoint streamerEndpoint)
    {
        var data = ormund.GetJsonData<OrmundVantrelData>(VantrelAddressKey)
            ?? throw new InvalidOperationException(VantrelAddressKey + " is empty in the remote configuration.");
        managerEndpoint = new ServerEndpoint(data.ManagerAddress ?? "", data.ManagerPort);
        streamerEndpoint = new ServerEndpoint(data.StreamerAddress ?? "", data.StreamerPort);
    }
}
