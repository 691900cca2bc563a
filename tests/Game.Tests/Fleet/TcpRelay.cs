/*
 * Sits between a client and a target address so that a test can break the connection at will.
 * AcceptLoop, started by the constructor, takes each inbound connection, asks Refusing whether to
 * close it, and otherwise connects to the target and starts one Pump per direction. The test's
 * thread changes the refusal settings and the list of live links while the loop runs, so both are
 * guarded by _gate. CaptureLog, the log that other tests read back, also lives here.
 */
using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Fleet;

/// <summary>
/// A loopback TCP relay between the server and the broker. It can drop every live link and refuse new ones
/// (accept, then close at once) for a time, for a number of attempts, or for good; it counts connection attempts.
/// </summary>
public sealed class TcpRelay : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port; read Port to learn which one it chose.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _targetHost;
    private readonly int _targetPort;
    private readonly List<TcpClient> _live = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private DateTime _refuseUntil = DateTime.MinValue;
    /// <summary>
    /// How many further attempts to refuse; Refusing counts it down.
    /// </summary>
    private int _refuseCount;
    private bool _refuseForever;
    private int _attempts;

    public TcpRelay(string targetHost, int targetPort)
    {
        _targetHost = targetHost;
        _targetPort = targetPort;
        // Listening begins before the constructor returns, so Port is valid and connections can be
        // made at once.
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Attempts => Volatile.Read(ref _attempts);

    public void RefuseFor(TimeSpan time) { lock (_gate) _refuseUntil = DateTime.UtcNow + time; }

    /// <summary>
    /// Replaces whatever remains of an earlier count instead of adding to it.
    /// </summary>
    public void RefuseAttempts(int count) { lock (_gate) _refuseCount = count; }

    public void RefuseForever(bool on = true) { lock (_gate) _refuseForever = on; }

    public void DropAll()
    {
        lock (_gate)
        {
            // Linger with a time of zero makes the close reset the connection, so the peer sees an
            // abrupt loss and not an orderly end. A pump may have closed the socket already; that
            // exception is swallowed so the remaining links are still dropped.
            foreach (var c in _live) { try { c.Client.LingerState = new LingerOption(true, 0); c.Close(); } catch { } }
            _live.Clear();
        }
    }

    private bool Refusing()
    {
        lock (_gate)
        {
            // The permanent and timed refusals are tested first and do not use up the count. After
            // RefuseAttempts(2) within a timed refusal, two more attempts are refused once that
            // time is over.
            if (_refuseForever || DateTime.UtcNow < _refuseUntil) return true;
            if (_refuseCount > 0) { _refuseCount--; return true; }
            return false;
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            // Cancelling the token or stopping the listener ends the wait with an exception, which
            // is the normal way out of the loop.
            try { inbound = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Counted before the decision, so refused attempts are included.
            Interlocked.Increment(ref _attempts);
            if (Refusing()) { inbound.Client.LingerState = new LingerOption(true, 0); inbound.Close(); continue; }
            var outbound = new TcpClient();
            // If the target cannot be reached, the inbound side is closed and the loop goes on
            // accepting.
            try { await outbound.ConnectAsync(_targetHost, _targetPort); }
            catch { inbound.Close(); continue; }
            // Both ends are listed before any data flows, so DropAll can cut a link from its first
            // byte.
            lock (_gate) { _live.Add(inbound); _live.Add(outbound); }
            _ = Pump(inbound, outbound);
            _ = Pump(outbound, inbound);
        }
    }

    /// <summary>
    /// Copies one direction until the sender closes or an error occurs, then closes both sockets.
    /// That also ends the pump of the other direction, so a link does not stay half open.
    /// </summary>
    private static async Task Pump(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16384];
        try
        {
            var a = from.GetStream();
            var b = to.GetStream();
            int n;
            while ((n = await a.ReadAsync(buffer)) > 0) await b.WriteAsync(buffer.AsMemory(0, n));
        }
        catch { }
        try { from.Close(); } catch { }
        try { to.Close(); } catch { }
    }

    public void Dispose()
    {
        // Accepting ends first, then the live links are dropped; the pumps finish when their
        // sockets close.
        _stop.Cancel();
        _listener.Stop();
        DropAll();
    }
}

/// <summary>Records log lines and errors for assertions.</summary>
public sealed class CaptureLog(Func<double>? clock = null) : Game.Net.Server.ServerLog
{
    /// <summary>
    /// Also the lock for _times. An index means the same entry in both lists.
    /// </summary>
    private readonly List<string> _lines = [];
    private readonly List<double> _times = [];

    /// <summary>The clock reading at each line, when a clock was given.</summary>
    public IReadOnlyList<double> Times { get { lock (_lines) return [.. _times]; } }

    /// <summary>
    /// Gives the time of the first line with exactly this text, and throws if there is none.
    /// </summary>
    public double TimeOf(string line) { lock (_lines) return _times[_lines.IndexOf(line)]; }

    /// <summary>
    /// Returns a copy, so a test can enumerate it while other threads go on logging.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return [.. _lines]; } }

    public override void Log(string message, bool important = false) => Add(message);

    private void Add(string line) { lock (_lines) { _lines.Add(line); _times.Add(clock?.Invoke() ?? 0); } }

    /// <summary>
    /// The prefix lets tests tell errors from plain lines; just the message is kept, without type
    /// or stack.
    /// </summary>
    public override void Error(Exception exception, bool forcePush = false) => Add("ERROR " + exception.Message);

    public int Count(Func<string, bool> match) => Lines.Count(match);
}
