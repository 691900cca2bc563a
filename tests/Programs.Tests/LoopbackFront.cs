using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Programs.Tests;

/// <summary>
/// Stands in for the fleet's UDP front on loopback: every datagram must end in the expected city byte, which is
/// stripped before the rest goes on to the city server from one socket per sender; the server's answers go back to
/// that sender unchanged. Datagrams without the byte are counted and dropped.
/// </summary>
public sealed class LoopbackFront : IDisposable
{
    private readonly Socket _listen = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _target;
    private readonly byte _suffix;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _upstreams = new();
    private readonly CancellationTokenSource _stop = new();
    private int _forwarded;
    private int _rejected;
    private int _answered;

    public LoopbackFront(IPEndPoint target, byte suffix)
    {
        _target = target;
        _suffix = suffix;
        _listen.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_listen.LocalEndPoint!).Port;
        _ = Task.Run(ReceiveLoop);
    }

    public int Port { get; }

    /// <summary>Datagrams that ended in the city byte and went on to the server.</summary>
    public int Forwarded => Volatile.Read(ref _forwarded);

    /// <summary>Datagrams that did not end in the city byte.</summary>
    public int Rejected => Volatile.Read(ref _rejected);

    /// <summary>Server answers relayed back to a sender.</summary>
    public int Answered => Volatile.Read(ref _answered);

    public int Senders => _upstreams.Count;

    private async Task ReceiveLoop()
    {
        var buffer = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try { got = await _listen.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            catch (SocketException) { continue; } // an ICMP answer to an earlier send
            var from = (IPEndPoint)got.RemoteEndPoint;
            if (got.ReceivedBytes == 0 || buffer[got.ReceivedBytes - 1] != _suffix)
            {
                Interlocked.Increment(ref _rejected);
                continue;
            }
            var upstream = _upstreams.GetOrAdd(from, Open);
            try
            {
                await upstream.SendAsync(buffer.AsMemory(0, got.ReceivedBytes - 1), SocketFlags.None, _stop.Token);
                Interlocked.Increment(ref _forwarded);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            catch (SocketException) { }
        }
    }

    private Socket Open(IPEndPoint sender)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.Connect(_target);
        _ = Task.Run(() => RelayAnswers(socket, sender));
        return socket;
    }

    private async Task RelayAnswers(Socket upstream, IPEndPoint sender)
    {
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var n = await upstream.ReceiveAsync(buffer, SocketFlags.None, _stop.Token);
                await _listen.SendToAsync(buffer.AsMemory(0, n), SocketFlags.None, sender, _stop.Token);
                Interlocked.Increment(ref _answered);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            catch (SocketException) { } // the server is not there (yet); its next answer will do
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listen.Dispose();
        foreach (var s in _upstreams.Values) s.Dispose();
        _stop.Dispose();
    }
}
