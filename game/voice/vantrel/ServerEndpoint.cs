
namespace Game.Voice.Vantrel;

/// <summary>Host text (an IP literal, a host name or a URL) and port of a voice manager or streamer server.</summary>
public readonly record struct ServerEndpoint(string IP, int Port)
{
    public override string ToString() => IP + ":" + Port.ToString(CultureInfo.InvariantCulture);
}
