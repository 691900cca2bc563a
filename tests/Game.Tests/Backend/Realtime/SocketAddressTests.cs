using Game.Backend.Realtime;

namespace Game.Tests.Backend.Realtime;

public sealed class SocketAddressTests
{
    [Fact]
    public async Task The_remote_address_wins_is_read_at_every_attempt_and_a_plain_remote_one_warns_once()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        var manager = new SocketManager(h.Ormund, h.Settings);
        Assert.Equal(h.Server.WebSocketUrl, manager.GetSocketAddress());
        Assert.StartsWith("wss://", new SocketManager().GetSocketAddress(), StringComparison.Ordinal);

        // A plain address on another host that never resolves: every attempt fails, the warning stays single.
        h.Ormund.Values[SocketManager.SocketURL] = "ws://realtime.invalid:9/app/" + h.App.Key;
        h.Initialize();
        h.Until(() => h.Log.Has("AttemptReconnect: Attempt=1"), 0.1f);
        h.Stub.Log.Clear();
        h.Ormund.Values.Remove(SocketManager.SocketURL);
        h.Until(() => h.Socket.IsReadyToSend, 0.1f, 30);
        Assert.Equal(1, h.Log.Count("Unencrypted realtime address to a remote host: realtime.invalid:9"));
        Assert.False(h.Log.Has("Unencrypted realtime address to a remote host: 127.0.0.1"));
    }
}
