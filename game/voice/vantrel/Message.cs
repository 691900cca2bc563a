using Newtonsoft.Json;

namespace Game.Voice.Vantrel;

/// <summary>One control message, both directions: {"route", "data"}, in that order.</summary>
public sealed class Message<T>
{
    [JsonProperty("route", Order = 1)] public string? route;

    [JsonProperty("data", Order = 2)] public T? data;

    public Message() { }

    public Message(string? route, T? data)
    {
        this.route = route;
        this.data = data;
    }
}

/// <summary>The routes of the voice manager protocol; both directions use the same names.</summary>
public static class Routes
{
    public const string SignIn = "auth/sign-in";
    public const string Heartbeat = "heartbeat";
    public const string ChannelJoin = "channel/join";
    public const string ChannelLeft = "channel/left";
    public const string ChannelMembers = "channel/members";
}
