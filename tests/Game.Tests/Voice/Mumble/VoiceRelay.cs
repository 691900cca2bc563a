/*
 * Lets voice tests stand between a client and its server, feed in a known sound and recognise it
 * in what comes out. The relay copies TCP both ways in tasks and moves datagrams on two background
 * threads, one per direction, which share the client's latest address and the forwarding switch.
 * The tone source fills a capture queue from its own thread, and the detector finds the strongest
 * pitch in received samples. Disposing the relay closes its sockets, which also releases the
 * blocked threads.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game.Voice.Mumble;

namespace Game.Tests.Voice.Mumble;

/// <summary>
/// One local port that forwards TCP to the voice server and UDP only when told: the client uses one endpoint for
/// both, so this controls its UDP alone without touching the machine's network.
/// </summary>
internal sealed class VoiceRelay : IDisposable
{
    private readonly TcpListener _tcp;
    private readonly UdpClient _udp;
    /// <summary>
    /// Connected to the server in the constructor, so Send needs no address and datagrams from
    /// other endpoints are not received.
    /// </summary>
    private readonly UdpClient _upstream = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _server;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Both ends of each relayed TCP connection, kept for Dispose to close.
    /// </summary>
    private readonly ConcurrentBag<IDisposable> _held = new();
    /// <summary>
    /// Sender of the latest client datagram; until it is set, FromServer has nowhere to send an
    /// answer.
    /// </summary>
    private IPEndPoint? _client;
    private long _firstDatagramTicks;

    public VoiceRelay(string host, int port)
    {
        _server = new IPEndPoint(IPAddress.Parse(host), port);
        _upstream.Connect(_server);
        // TCP takes a port the system picks, then UDP asks for the same number. If that UDP port
        // is taken, the listener is stopped and another port tried; the 21st failure reaches the
        // caller.
        for (var attempt = 0; ; attempt++)
        {
            var tcp = new TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            try
            {
                _udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)tcp.LocalEndpoint).Port));
                _tcp = tcp;
                break;
            }
            catch (SocketException) when (attempt < 20)
            {
                tcp.Stop();
            }
        }
        _ = Task.Run(AcceptLoop);
        new Thread(FromClient) { IsBackground = true }.Start();
        new Thread(FromServer) { IsBackground = true }.Start();
    }

    public int Port => ((IPEndPoint)_tcp.LocalEndpoint).Port;

    /// <summary>UDP from the client is passed on (and answers come back) only while this is set.</summary>
    public volatile bool ForwardUdp;

    /// <summary>
    /// Client datagrams only: answers that FromServer discards are not counted.
    /// </summary>
    public long DroppedDatagrams;
    public long ForwardedDatagrams;

    /// <summary>When the first datagram from the client arrived (Stopwatch ticks), 0 before.</summary>
    public long FirstDatagramTicks => Interlocked.Read(ref _firstDatagramTicks);

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var inbound = await _tcp.AcceptTcpClientAsync(_stop.Token);
                var outbound = new TcpClient();
                await outbound.ConnectAsync(_server.Address, _server.Port, _stop.Token);
                _held.Add(inbound);
                _held.Add(outbound);
                _ = Pipe(inbound.GetStream(), outbound.GetStream());
                _ = Pipe(outbound.GetStream(), inbound.GetStream());
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    /// <summary>
    /// Copies one direction until its source ends, then shuts down only the target's sending half,
    /// so the peer sees the end of the stream while the opposite direction can still finish.
    /// </summary>
    private async Task Pipe(NetworkStream from, NetworkStream to)
    {
        try { await from.CopyToAsync(to, _stop.Token); }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException) { }
        try { to.Socket.Shutdown(SocketShutdown.Send); }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
    }

    private void FromClient()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                IPEndPoint? from = null;
                var datagram = _udp.Receive(ref from);
                // Address and arrival time are recorded before the switch is checked, so a dropped
                // datagram sets them too. The exchange writes only while the field is 0, which
                // keeps the first time.
                _client = from;
                Interlocked.CompareExchange(ref _firstDatagramTicks, Stopwatch.GetTimestamp(), 0);
                if (!ForwardUdp)
                {
                    Interlocked.Increment(ref DroppedDatagrams);
                    continue;
                }
                Interlocked.Increment(ref ForwardedDatagrams);
                _upstream.Send(datagram, datagram.Length);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
    }

    private void FromServer()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                IPEndPoint? from = null;
                var datagram = _upstream.Receive(ref from);
                if (ForwardUdp && _client is { } client) _udp.Send(datagram, datagram.Length, client);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Cancelling ends the awaits, but Receive takes no token: the two threads leave when their
        // socket is disposed and the resulting exception is caught.
        _stop.Cancel();
        _tcp.Stop();
        _udp.Dispose();
        _upstream.Dispose();
        foreach (var h in _held) h.Dispose();
    }
}

/// <summary>A recorder that plays a tone at real-time pace: one 960-sample block every 20 ms.</summary>
internal sealed class ToneBridge : IRecorderBridge
{
    private readonly float _frequency;
    private Thread? _thread;
    private volatile bool _running;
    /// <summary>
    /// Runs on across blocks, so the sine has no phase jump where two blocks meet.
    /// </summary>
    private long _sample;

    private readonly bool _spurts;

    /// <param name="spurts">Speech-like: a quiet floor, and the tone for 1 s after every 0.4 s of floor.</param>
    public ToneBridge(float frequency = 440f, bool spurts = false)
    {
        _frequency = frequency;
        _spurts = spurts;
    }

    public CaptureQueue AudioQueue { get; } = new();
    public bool ReadFailed => false;

    public bool StartRecording()
    {
        _running = true;
        _thread = new Thread(Run) { IsBackground = true, Name = "tone" };
        _thread.Start();
        return true;
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        var blocks = 0L;
        while (_running)
        {
            // Queues each block that is due by the clock, so a late wake-up is made good: by 45
            // ms, the blocks due at 0, 20 and 40 ms are in.
            while (blocks * 20 <= clock.ElapsedMilliseconds)
            {
                var block = new float[960];
                // A cycle is 67200 samples (1.4 s): 19200 of floor, then 48000 of tone. Both
                // limits are multiples of 960, so testing the first sample settles the level for
                // the whole block.
                var amplitude = !_spurts || _sample % 67200 >= 19200 ? 0.3f : 0.002f;
                for (var i = 0; i < block.Length; i++, _sample++) block[i] = amplitude * MathF.Sin(2 * MathF.PI * _frequency * _sample / 48000f);
                AudioQueue.Enqueue(block);
                blocks++;
            }
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Does not wait for the thread, which may still queue a block before it sees the flag.
    /// </summary>
    public void StopRecording() => _running = false;

    public void Dispose() => StopRecording();
}

internal static class Tone
{
    /// <summary>The frequency (5 Hz steps, 200 to 1000 Hz) with the most energy in mono samples at 48 kHz.</summary>
    public static double Dominant(IReadOnlyList<float> samples, int rate = 48000)
    {
        var best = 0.0;
        // Lower than any computed power, so the first frequency is taken at once: silence or an
        // empty list gives 200.
        var bestPower = -1.0;
        for (double f = 200; f <= 1000; f += 5)
        {
            // Goertzel filter: two running values collect the energy at f in one pass over the
            // samples. For 440 Hz at 48 kHz the coefficient is about 1.9967.
            var coeff = 2 * Math.Cos(2 * Math.PI * f / rate);
            double s1 = 0, s2 = 0;
            for (var i = 0; i < samples.Count; i++)
            {
                var s0 = samples[i] + coeff * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            var power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
            if (power > bestPower)
            {
                bestPower = power;
                best = f;
            }
        }
        return best;
    }
}
