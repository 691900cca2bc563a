using Game.Voice.Mumble;

namespace Game.Tests.Voice.Mumble;

/// <summary>The client against the real voice server that the test command starts.</summary>
public sealed class MumbleServerTests
{
    [Fact]
    public void First_connect_pins_the_server_and_the_next_connect_passes_the_stored_pin()
    {
        using var rig = new MumbleRig();
        var identity = rig.Identity();
        var user = MumbleRig.Unique("pin");
        var client = rig.Connected(user, identity);
        Assert.Equal(client.ServerSync!.Session, client.OurUserState!.Session);
        Assert.Equal(user, client.OurUserState.Name);
        var key = MumbleRig.Host + ":" + MumbleRig.Port;
        var pin = identity.GetPin(key);
        Assert.Matches("^[0-9A-F]{64}$", pin);
        Assert.True(rig.Logged("Trusting the server certificate of " + key));
        client.Close();

        var again = rig.Connected(MumbleRig.Unique("pin"), new Game.Voice.Mumble.VoiceIdentityStore(rig.DataDir));
        Assert.Equal(pin, identity.GetPin(key));
        Assert.Single(rig.Log, l => l.Text.Contains("on first use", StringComparison.Ordinal));
        again.Close();
    }
}
