using Platform.Engine.Scene;

namespace Game.Voice.Mumble;

/// <summary>The playback object of one audible user. Playout comes with the voice transport.</summary>
public class MumbleAudioPlayer : Behaviour
{
    public float Gain { get; set; } = 1;
    public uint Session { get; private set; }
    public MumbleClient? Client { get; private set; }
    public Action<float[], float>? OnAudioSample { get; set; }

    public void Initialize(MumbleClient client, uint session)
    {
        Client = client;
        Session = session;
    }

    /// <summary>The user name of its session; empty when unnamed, none when the client does not know the session.</summary>
    public string? GetUsername()
    {
        if (Client is null) return null;
        var user = Client.GetUserFromSession(Session);
        return user is null ? null : user.Name;
    }
}
