/*
 * Checks which address the socket connects to and when its first attempt may start. One test
 * drives SocketManager through a remote value that is absent, then unreachable, then removed
 * again. The others hold the remote-configuration fetch open with ManualFetchState and complete it
 * by hand, before or after disposing the socket.
 */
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
        // Ormund's Values is still empty here, so the manager falls back to DefaultSocketUrl.
        Assert.Equal(h.Server.WebSocketUrl, manager.GetSocketAddress());
        Assert.StartsWith("wss://", new SocketManager().GetSocketAddress(), StringComparison.Ordinal);

        // A plain address on another host that never resolves: every attempt fails, the warning stays single.
        h.Ormund.Values[SocketManager.SocketURL] = "ws://realtime.invalid:9/app/" + h.App.Key;
        h.Initialize();
        h.Until(() => h.Log.Has("AttemptReconnect: Attempt=1"), 0.1f);
        h.Stub.Log.Clear();
        // Without the remote value the next attempt has to use the fallback address. Becoming
        // ready therefore proves that the address is read again for each attempt.
        h.Ormund.Values.Remove(SocketManager.SocketURL);
        h.Until(() => h.Socket.IsReadyToSend, 0.1f, 30);
        Assert.Equal(1, h.Log.Count("Unencrypted realtime address to a remote host: realtime.invalid:9"));
        // The fallback is unencrypted as well, but it is a loopback address and must not warn.
        Assert.False(h.Log.Has("Unencrypted realtime address to a remote host: 127.0.0.1"));
    }
}

public sealed class ManualFetchState : IRemoteConfigFetchState
{
    public bool Fetched { get; set; }

    public event Action? OnFetchCompleted;

    public void Complete()
    {
        // Set before the event is raised, so a handler that checks Fetched already sees true.
        Fetched = true;
        OnFetchCompleted?.Invoke();
    }
}

public sealed class SocketStartTests
{
    [Fact]
    public async Task The_first_attempt_waits_for_the_remote_configuration_and_goes_to_its_address()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        // The built-in address refuses at once: an attempt there would show in the log.
        const string builtIn = "ws://127.0.0.1:1/app/none";
        var settings = new RealtimeSettings { DefaultSocketUrl = builtIn, JitterSeed = 7, IsServer = false, Logger = h.LogCore };
        var fetch = new ManualFetchState();
        // The harness's own socket is not initialised in this test, so the InitializeWebSocket
        // lines in the shared log come from this one.
        using var socket = new Socket(new(new SocketManager(h.Ormund, settings), fetch), h.Bus, h.Api, null,
            new SocketRuntime(h.Driver.Loop, h.Driver.Loop.MainDispatcher, h.Network), settings);

        socket.Initialize();
        // Five clock seconds with the fetch still open: a start on a timer, without the
        // configuration, would show up here.
        h.Advance(5);
        Assert.False(socket.HasStarted);
        Assert.False(h.Log.Has("InitializeWebSocket"));

        h.Ormund.Values[SocketManager.SocketURL] = h.Server.WebSocketUrl;
        h.Driver.Run(fetch.Complete);
        h.Until(() => socket.IsReadyToSend);
        // Comparing the whole list, not just its last entry, also rules out an earlier attempt at
        // the built-in address.
        Assert.Equal(["InitializeWebSocket: Url=" + h.Server.WebSocketUrl],
            h.Log.Lines.Where(l => l.Contains("InitializeWebSocket", StringComparison.Ordinal)).Select(l => l.Trim()));

        // A second completion (a later fetch) starts nothing more.
        h.Driver.Run(fetch.Complete);
        h.Advance(1);
        Assert.Equal(1, h.Log.Count("InitializeWebSocket"));
    }

    /// <summary>
    /// Completing the fetch after disposal checks that the pending start is dropped; the three
    /// seconds that follow give a late start time to appear in the log.
    /// </summary>
    [Fact]
    public async Task A_socket_disposed_while_waiting_never_connects()
    {
        var h = await RealtimeHarness.StartAsync();
        await using var _ = h;
        var fetch = new ManualFetchState();
        var socket = new Socket(new(new SocketManager(h.Ormund, h.Settings), fetch), h.Bus, h.Api, null,
            new SocketRuntime(h.Driver.Loop, h.Driver.Loop.MainDispatcher, h.Network), h.Settings);
        socket.Initialize();
        socket.Dispose();
        h.Driver.Run(fetch.Complete);
        h.Advance(3);
        Assert.False(socket.HasStarted);
        Assert.False(h.Log.Has("InitializeWebSocket"));
    }
}
