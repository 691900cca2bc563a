using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Newtonsoft.Json.Linq;

namespace Tools.VantrelDouble;

public sealed class VantrelDoubleOptions
{
    /// <summary>0 takes an ephemeral port.</summary>
    public int Port { get; init; }

    /// <summary>One line per connection and route; never a token.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>UDP port of the streamer side; 0 takes an ephemeral one.</summary>
    public int StreamerPort { get; init; }

    /// <summary>
    /// Echo mode: each client's own audio comes back to it as from a second member (its echo), which the channel's
    /// member list announces. One process then holds both mouth and ear.
    /// </summary>
    public bool Echo { get; init; }

    /// <summary>Closes the control connection of the member with this metadata once, this long after its first streamer acceptance.</summary>
    public (string Metadata, double Seconds)? CloseOnce { get; init; }
}

/// <summary>
/// A loopback stand-in for the voice manager server of the Vantrel control protocol, for tests and the local run:
/// sign-in with a fresh voice token, heartbeats, channel joins and leaves with member notices. Binds 127.0.0.1 only.
/// Its <see cref="Streamer"/> stands in for the voice streamer server and checks the tokens issued here.
/// </summary>
public sealed class VantrelDoubleServer : IAsyncDisposable
{
    public const string Label = "Vantrel protocol double (a test stand-in, not the in-house voice service)";

    private readonly object gate = new();
    private readonly Action<string>? log;
    private readonly List<DoubleConnection> connections = new();
    private readonly Dictionary<string, List<DoubleConnection>> channels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Member> tokens = new(StringComparer.Ordinal);
    private readonly List<Task> running = new();
    private TcpListener? listener;
    private int nextConnection;
    private int nextUserId;
    private bool disposed;

    private VantrelDoubleServer(VantrelDoubleOptions options) => log = options.Log;

    public int Port { get; private set; }

    /// <summary>The voice streamer side, on UDP.</summary>
    public DoubleStreamer Streamer { get; private set; } = null!;

    /// <summary>Copied into each new connection; change a live one through its own <see cref="DoubleConnection.Switches"/>.</summary>
    public DoubleSwitches NextConnection { get; } = new();

    /// <summary>Every connection accepted so far, in order, but a stranger's whose first bytes were no frame.</summary>
    public IReadOnlyList<DoubleConnection> Connections
    {
        get { lock (gate) return connections.ToArray(); }
    }

    public bool IsListening
    {
        get { lock (gate) return listener is not null; }
    }

    /// <summary>Raised on a worker thread for each accepted connection, before its first frame is read.</summary>
    public event Action<DoubleConnection>? Accepted;

    public static VantrelDoubleServer Start(VantrelDoubleOptions? options = null)
    {
        options ??= new VantrelDoubleOptions();
        var server = new VantrelDoubleServer(options) { Port = options.Port, Echo = options.Echo, closeOnce = options.CloseOnce };
        server.StartListening();
        server.Streamer = new DoubleStreamer(server, options.StreamerPort);
        return server;
    }

    /// <summary>Stops listening: new connections are refused; open ones go on.</summary>
    public void StopListening()
    {
        TcpListener? old;
        lock (gate)
        {
            old = listener;
            listener = null;
        }
        old?.Stop();
    }

    /// <summary>Listens again, on the same port.</summary>
    public void StartListening()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (listener is not null) return;
            var made = new TcpListener(IPAddress.Loopback, Port);
            made.Start();
            Port = ((IPEndPoint)made.LocalEndpoint).Port;
            listener = made;
            running.Add(AcceptLoopAsync(made));
        }
    }

    /// <summary>The member a voice token was issued to, for the streamer side.</summary>
    public Member? MemberOfToken(string token)
    {
        lock (gate) return tokens.GetValueOrDefault(token);
    }

    /// <summary>The channel a member is in, if any.</summary>
    public string? ChannelOf(Member member)
    {
        lock (gate) return connections.FirstOrDefault(c => ReferenceEquals(c.Member, member))?.Channel;
    }

    /// <summary>The open members of a channel, in join order.</summary>
    public IReadOnlyList<Member> MembersOf(string channel)
    {
        lock (gate) return channels.TryGetValue(channel, out var list) ? list.Select(c => c.Member!).ToArray() : [];
    }

    internal void Log(string line) => log?.Invoke(line);

    /// <summary>The voice user id a member's echo speaks as.</summary>
    public static int EchoIdOf(int userId) => EchoIdOffset + userId;

    public const int EchoIdOffset = 1_000_000;

    public bool Echo { get; private set; }

    private (string Metadata, double Seconds)? closeOnce;

    /// <summary>The streamer accepted a member's token: a scheduled close may start counting.</summary>
    internal void OnStreamerAccepted(Member member)
    {
        if (closeOnce is not { } close || member.MetaData != close.Metadata) return;
        closeOnce = null;
        DoubleConnection? connection;
        lock (gate) connection = connections.FirstOrDefault(c => ReferenceEquals(c.Member, member));
        if (connection is null) return;
        _ = Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(close.Seconds)).ConfigureAwait(false);
            Log($"#{connection.Id} closing as scheduled");
            await connection.CloseAsync().ConfigureAwait(false);
        });
    }

    private async Task AcceptLoopAsync(TcpListener from)
    {
        while (true)
        {
            TcpClient accepted;
            try { accepted = await from.AcceptTcpClientAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            DoubleConnection connection;
            lock (gate)
            {
                connection = new DoubleConnection(this, accepted, ++nextConnection, NextConnection.Clone());
                connections.Add(connection);
            }
            Log($"#{connection.Id} connected from {accepted.Client.RemoteEndPoint}");
            Accepted?.Invoke(connection);
            var run = connection.RunAsync();
            lock (gate) running.Add(run);
        }
    }

    /// <summary>Drops a connection that turned out to be a stranger's from <see cref="Connections"/>.</summary>
    internal void Forget(DoubleConnection connection)
    {
        lock (gate) connections.Remove(connection);
    }

    internal async Task<string> SignInAsync(DoubleConnection connection, string? metadata)
    {
        // A second sign-in on one connection is a new member: the old one leaves its channel first.
        await LeaveAsync(connection).ConfigureAwait(false);
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        lock (gate)
        {
            connection.Member = new Member(++nextUserId, metadata);
            connection.Token = token;
            tokens[token] = connection.Member;
        }
        Log($"#{connection.Id} signed in as member {connection.Member.UserId}");
        return token;
    }

    internal async Task JoinAsync(DoubleConnection connection, string channel)
    {
        await LeaveAsync(connection).ConfigureAwait(false);
        DoubleConnection[] others;
        JArray members;
        lock (gate)
        {
            if (!channels.TryGetValue(channel, out var list)) channels[channel] = list = new List<DoubleConnection>();
            others = list.ToArray();
            list.Add(connection);
            connection.Channel = channel;
            members = new JArray(list.Select(c => c.Member!.ToUserData()));
        }
        if (Echo) members.Add(new Member(EchoIdOf(connection.Member!.UserId), connection.Member.MetaData + "/echo").ToUserData());
        Log($"#{connection.Id} joined {Frames.Escape(channel)} ({members.Count} members)");
        await connection.NoticeAsync("channel/members", members).ConfigureAwait(false);
        var joined = connection.Member!.ToUserData();
        foreach (var other in others) await other.NoticeAsync("channel/join", joined).ConfigureAwait(false);
    }

    internal async Task LeaveAsync(DoubleConnection connection)
    {
        DoubleConnection[] others;
        lock (gate)
        {
            if (connection.Channel is not { } channel || !channels.TryGetValue(channel, out var list)) return;
            list.Remove(connection);
            if (list.Count == 0) channels.Remove(channel);
            others = list.ToArray();
            connection.Channel = null;
        }
        var left = connection.Member!.ToUserData();
        foreach (var other in others) await other.NoticeAsync("channel/left", left).ConfigureAwait(false);
    }

    internal async Task OnClosedAsync(DoubleConnection connection)
    {
        var linger = connection.Switches.LingerAfterCloseMs;
        if (linger > 0) await Task.Delay(linger).ConfigureAwait(false);
        await LeaveAsync(connection).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        Task[] tasks;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        StopListening();
        foreach (var connection in Connections) connection.Shut();
        await Streamer.DisposeAsync().ConfigureAwait(false);
        lock (gate) tasks = running.ToArray();
        await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
    }
}
