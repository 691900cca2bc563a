/*
 * Tests the UDP reverse proxy over real loopback sockets, with fake time only for the waits and
 * idle checks. A LocalSender sends to the proxy's listening port, the proxy forwards datagrams
 * with its suffix to a UdpPeer, and the peer's two-byte answer travels back the same way. NewProxy
 * builds the proxy, its log and a ManualProxyClock that proxy and service share, so a test can
 * move time and read the requested delays. ListenPort is usable only after a successful start,
 * because the tests ask for port 0 and the system picks the real one.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Game.Net.Proxy;
using TestKit;

namespace Game.Tests.Net;

/// <summary>Waits that complete at once and are recorded; a settable millisecond reading.</summary>
internal sealed class ManualProxyClock : IProxyClock
{
    public ConcurrentQueue<int> Delays { get; } = new();
    /// <summary>
    /// A public field and not a property, so that tests can pass it by reference to
    /// Interlocked.Exchange while other threads read it through NowMs.
    /// </summary>
    public long Now;

    public Task Delay(int milliseconds, CancellationToken cancellation)
    {
        // A cancelled wait throws before it is recorded, so Delays holds only waits that went
        // through.
        cancellation.ThrowIfCancellationRequested();
        Delays.Enqueue(milliseconds);
        return Task.CompletedTask;
    }

    public long NowMs => Interlocked.Read(ref Now);
}

/// <summary>A loopback UDP peer standing in for the fleet front: records what arrives and answers "re:" + the sender's first byte.</summary>
internal sealed class UdpPeer : IDisposable
{
    private readonly CancellationTokenSource _stop = new();

    /// <summary>
    /// With answer set to false the peer only records. The socket is bound before the receive loop
    /// starts, so Port is valid as soon as the constructor returns.
    /// </summary>
    public UdpPeer(bool answer = true)
    {
        Socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(async () =>
        {
            var buffer = new byte[70000];
            while (!_stop.IsCancellationRequested)
            {
                try
                {
                    var r = await Socket.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
                    var data = buffer.AsSpan(0, r.ReceivedBytes).ToArray();
                    // Recorded before the answer goes out, so a test that has received the answer
                    // will find the datagram here.
                    Received.Add((data, (IPEndPoint)r.RemoteEndPoint));
                    if (answer) await Socket.SendToAsync(new byte[] { (byte)'r', data[0] }, SocketFlags.None, r.RemoteEndPoint);
                }
                catch (Exception) when (!_stop.IsCancellationRequested) { }
                catch (Exception) { return; }
            }
        });
    }

    public Socket Socket { get; }
    public int Port => ((IPEndPoint)Socket.LocalEndPoint!).Port;
    public BlockingCollection<(byte[] Data, IPEndPoint From)> Received { get; } = new();

    /// <summary>
    /// Takes datagrams in the order they arrived, and each only once, so a test must call it even
    /// for a datagram it only wants out of the way.
    /// </summary>
    public (byte[] Data, IPEndPoint From) Next()
    {
        // Only a limit for giving up: a loaded machine's pool threads can hold a forwarded datagram for seconds.
        Assert.True(Received.TryTake(out var item, TimeSpan.FromSeconds(20)), "no datagram arrived");
        return item;
    }

    public void Dispose()
    {
        // Cancelled first: the loop swallows errors while the token is not cancelled, so disposing
        // the socket first could make it spin on a closed socket.
        _stop.Cancel();
        Socket.Dispose();
    }
}

internal sealed class LocalSender : IDisposable
{
    public Socket Socket { get; } = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);

    public LocalSender() => Socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    public void Send(byte[] data, int port) => Socket.SendTo(data, new IPEndPoint(IPAddress.Loopback, port));

    /// <summary>
    /// Blocks for up to five seconds and then throws a SocketException. The port is returned so
    /// that a test can check that the answer came from the port it had sent to.
    /// </summary>
    public (byte[] Data, int FromPort) Receive()
    {
        Socket.ReceiveTimeout = 5000;
        var buffer = new byte[70000];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var n = Socket.ReceiveFrom(buffer, ref from);
        return (buffer[..n], ((IPEndPoint)from).Port);
    }

    public void Dispose() => Socket.Dispose();
}

public class ProxyTests
{
    private static (NetcodeUdpReverseProxy proxy, FakeLogger log, ManualProxyClock clock) NewProxy(Func<string, CancellationToken, Task<IPAddress[]>>? resolve = null)
    {
        var (core, log) = FakeLogger.Create();
        var clock = new ManualProxyClock();
        var proxy = new NetcodeUdpReverseProxy(clock, core, c => new UdpProxyService(c, clock, core, resolve));
        return (proxy, log, clock);
    }

    /// <summary>
    /// The peer's own port is the target, and port 0 lets the system choose the listening port, so
    /// tests do not collide. With no suffix given, the single byte 44 is used.
    /// </summary>
    private static ProxyConfiguration To(UdpPeer peer, byte[]? suffix = null) =>
        new() { TargetHost = "127.0.0.1", TargetPort = (ushort)peer.Port, ListenPort = 0, Suffix = suffix ?? [44] };

    private static int ListenPort(NetcodeUdpReverseProxy proxy) => ((UdpProxyService)proxy.Service!).LocalEndPoint!.Port;

    /// <summary>
    /// A null suffix stands for the configuration's default, four bytes of 0x30; an empty one must
    /// leave the datagram as it was.
    /// </summary>
    public static TheoryData<byte[]?, byte[]> Suffixes => new()
    {
        { [44], [44] },
        { null, [0x30, 0x30, 0x30, 0x30] },
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Suffixes))]
    public async Task Datagrams_reach_the_target_with_the_suffix_and_answers_come_back_unchanged(byte[]? suffix, byte[] expectedTail)
    {
        using var target = new UdpPeer();
        var (proxy, _, _) = NewProxy();
        using var _p = proxy;
        var configuration = To(target);
        if (suffix is not null) configuration.Suffix = suffix;
        else configuration.Suffix = [.. ProxyConfiguration.DefaultSuffix];
        Assert.True(await proxy.TryStartProxyAsync(configuration));
        var port = ListenPort(proxy);
        Assert.Equal(IPAddress.Loopback, ((UdpProxyService)proxy.Service!).LocalEndPoint!.Address);

        using var sender = new LocalSender();
        byte[] message = [7, 1, 2, 3, 4, 5, 6, 7, 8, 9];
        sender.Send(message, port);
        var arrived = target.Next().Data;
        Assert.Equal([.. message, .. expectedTail], arrived);
        var (answer, fromPort) = sender.Receive();
        Assert.Equal(new byte[] { (byte)'r', 7 }, answer);
        Assert.Equal(port, fromPort);
    }

    [Fact]
    public async Task Two_senders_get_two_connections_and_only_their_own_answers()
    {
        using var target = new UdpPeer();
        var (proxy, _, _) = NewProxy();
        using var _p = proxy;
        Assert.True(await proxy.TryStartProxyAsync(To(target)));
        var port = ListenPort(proxy);
        using var a = new LocalSender();
        using var b = new LocalSender();
        a.Send([1], port);
        var fromA = target.Next().From;
        b.Send([2], port);
        var fromB = target.Next().From;
        // The target can tell the two senders apart only by port, so each needs a forwarding
        // socket of its own.
        Assert.NotEqual(fromA.Port, fromB.Port);
        Assert.Equal(new byte[] { (byte)'r', 1 }, a.Receive().Data);
        Assert.Equal(new byte[] { (byte)'r', 2 }, b.Receive().Data);
        a.Send([3], port);
        Assert.Equal(fromA.Port, target.Next().From.Port);
        Assert.Equal(new byte[] { (byte)'r', 3 }, a.Receive().Data);
        Assert.Equal(2, ((UdpProxyService)proxy.Service!).Connections!.Count);
    }

    [Fact]
    public async Task An_idle_connection_is_closed_by_the_sweep_and_the_next_datagram_opens_a_new_one()
    {
        using var target = new UdpPeer();
        var (proxy, log, clock) = NewProxy();
        using var _p = proxy;
        Assert.True(await proxy.TryStartProxyAsync(To(target)));
        var service = (UdpProxyService)proxy.Service!;
        using var sender = new LocalSender();
        sender.Send([1], ListenPort(proxy));
        var first = target.Next().From.Port;
        // Waiting for the answer has the round trip over before the clock is moved.
        sender.Receive();

        Interlocked.Exchange(ref clock.Now, 240000);
        service.Connections!.CleanupIdleConnections(240000);
        Assert.Equal(1, service.Connections.Count); // not strictly past the timeout yet
        Interlocked.Exchange(ref clock.Now, 240001 + 10); // the answer refreshed the activity a little after 0
        service.Connections.CleanupIdleConnections(240000);
        Assert.Equal(0, service.Connections.Count);
        Assert.Contains("Cleaned up 1 idle connections", log.Lines);

        sender.Send([2], ListenPort(proxy));
        Assert.NotEqual(first, target.Next().From.Port);
    }

    [Fact]
    public async Task Start_while_running_keeps_the_old_target_and_restarts_are_guarded()
    {
        using var first = new UdpPeer();
        using var second = new UdpPeer();
        var (proxy, log, _) = NewProxy();
        using var _p = proxy;
        Assert.True(await proxy.TryStartProxyAsync(To(first)));
        // Returns true although the new configuration is ignored, because a proxy is running. The
        // datagram sent below therefore still reaches the first peer with suffix 44, not 9.
        Assert.True(await proxy.TryStartProxyAsync(To(second, [9])));
        Assert.Contains(log.Lines, l => l.Contains("was IGNORED"));
        using var sender = new LocalSender();
        sender.Send([5], ListenPort(proxy));
        Assert.Equal(new byte[] { 5, 44 }, first.Next().Data);

        // Not awaited, so that the second request comes in while this one is still running; the
        // second must come back false at once, without waiting.
        var restart = proxy.RestartProxyWithConfigurationAsync(To(second, [9]));
        var concurrent = proxy.RestartProxyWithConfigurationAsync(To(first));
        Assert.True(concurrent.IsCompleted);
        Assert.False(await concurrent);
        Assert.Contains("Proxy restart already in progress, dropping concurrent request...", log.Lines);
        Assert.True(await restart);
        // A restart after the first has ended must be let through again, and its new suffix shows
        // in the datagram below: 6 arrives as 6, 10.
        Assert.True(await proxy.RestartProxyWithConfigurationAsync(To(second, [10])));
        Assert.True(proxy.IsRunning);
        sender.Send([6], ListenPort(proxy));
        Assert.Equal(new byte[] { 6, 10 }, second.Next().Data);

        Assert.True(await proxy.TryStopReverseProxyAsync());
        Assert.False(proxy.IsRunning);
        Assert.True(await proxy.TryStopReverseProxyAsync());
        Assert.Contains("Proxy is already stopped.", log.Lines);
    }

    [Fact]
    public async Task Stopping_a_never_started_proxy_says_so()
    {
        var (proxy, log, _) = NewProxy();
        using var _p = proxy;
        Assert.True(await proxy.TryStopReverseProxyAsync());
        Assert.Equal("Proxy is already stopped.", Assert.Single(log.Lines));
    }

    [Fact]
    public async Task An_unresolvable_host_backs_off_doubling_up_to_the_cap_and_gives_up()
    {
        var (proxy, log, clock) = NewProxy((_, _) => Task.FromResult(Array.Empty<IPAddress>()));
        using var _p = proxy;
        proxy.maxRetryAttempts = 6;
        Assert.False(await proxy.TryStartProxyAsync(new ProxyConfiguration { TargetHost = "no.such.host", ListenPort = 0 }));
        // Six attempts have five waits between them: 1000 doubles to 2000, 4000 and 8000, and the
        // next, 16000, is cut to 8000. Waits of 100 ms are filtered out, as they are not part of
        // this sequence.
        Assert.Equal(new[] { 1000, 2000, 4000, 8000, 8000 }, clock.Delays.Where(d => d != 100));
        Assert.Equal(6, log.Lines.Count(l => l.Contains("Could not resolve host: no.such.host")));
        Assert.Contains(log.Errors, e => e.Message.StartsWith("UDP Proxy startup failed after 6 attempts", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row is a delay, a multiplier and the expected result: 1000 times 1.5 gives 1500, while
    /// int.MaxValue doubled must end at 8000 and not overflow to a negative wait.
    /// </summary>
    [Theory]
    [InlineData(1000, 2.0f, 2000)]
    [InlineData(8000, 2.0f, 8000)]
    [InlineData(int.MaxValue, 2.0f, 8000)]
    [InlineData(1000, 1.5f, 1500)]
    public void Back_off_is_capped(int delay, float multiplier, int next) => Assert.Equal(next, NetcodeUdpReverseProxy.NextDelay(delay, multiplier));

    [Fact]
    public async Task Oversized_and_foreign_datagrams_are_dropped()
    {
        Assert.False(UdpProxyService.IsAcceptedSource(new IPEndPoint(IPAddress.Parse("192.168.1.20"), 5000)));
        Assert.True(UdpProxyService.IsAcceptedSource(new IPEndPoint(IPAddress.Loopback, 5000)));
        using var target = new UdpPeer();
        var (proxy, log, _) = NewProxy();
        using var _p = proxy;
        Assert.True(await proxy.TryStartProxyAsync(To(target)));
        using var sender = new LocalSender();
        // 65507 bytes is the largest UDP payload over IPv4, so one more byte of suffix cannot fit.
        // The small datagram after it shows that the proxy goes on working.
        sender.Send(new byte[65507], ListenPort(proxy));
        sender.Send([8], ListenPort(proxy));
        Assert.Equal(new byte[] { 8, 44 }, target.Next().Data);
        Assert.Equal(1, ((UdpProxyService)proxy.Service!).Dropped);
        Assert.Contains(log.Lines, l => l.Contains("Dropped a datagram of 65507 bytes"));
    }

    [Fact]
    public async Task The_forwarding_socket_takes_answers_only_from_the_city_and_binds_the_route_s_address()
    {
        using var target = new UdpPeer();
        var (proxy, _, _) = NewProxy();
        using var _p = proxy;
        Assert.True(await proxy.TryStartProxyAsync(To(target)));
        using var sender = new LocalSender();
        sender.Send([1], ListenPort(proxy));
        // From the target's side the sender is the proxy's forwarding socket, so this is the
        // address a stranger would have to hit.
        var forwarding = target.Next().From;
        Assert.Equal(new byte[] { (byte)'r', 1 }, sender.Receive().Data);
        Assert.Equal(IPAddress.Loopback, forwarding.Address);

        using var stranger = new LocalSender();
        // This is sent to the forwarding socket ahead of the answer to 2. If it were passed on,
        // the next Receive would return 66, 66 first.
        stranger.Socket.SendTo(new byte[] { 66, 66 }, forwarding);
        sender.Send([2], ListenPort(proxy));
        target.Next();
        Assert.Equal(new byte[] { (byte)'r', 2 }, sender.Receive().Data);
    }

    [Fact]
    public void Configuration_text_shows_the_suffix_in_hex()
    {
        var c = new ProxyConfiguration { TargetHost = "h", Suffix = [0x2C, 0xAB] };
        // The ports, timeout and interval are not set above, so the text also pins their defaults.
        Assert.Equal("ProxyConfiguration { TargetHost: h, TargetPort: 7777, ListenPort: 6666, Suffix: 2CAB, ConnectionTimeoutMs: 240000, CleanupIntervalSeconds: 10 }", c.ToString());
    }
}
