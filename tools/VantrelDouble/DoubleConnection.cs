using System.Buffers.Binary;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;

namespace Tools.VantrelDouble;

/// <summary>One frame as the double received it, in arrival order.</summary>
public sealed record ReceivedFrame(string Route, JToken? Data, int Bytes);

/// <summary>One member as the double announces it: "userId", "metaData", "segmentCount" 0, "speaking" false.</summary>
public sealed record Member(int UserId, string? MetaData)
{
    public JObject ToUserData() => new()
    {
        ["userId"] = UserId,
        ["metaData"] = MetaData is null ? JValue.CreateNull() : MetaData,
        ["segmentCount"] = 0,
        ["speaking"] = false,
    };
}

/// <summary>
/// One client connection: reads its frames (every length checked; a bad length closes it, a bad body is dropped),
/// answers them as a voice manager does, and lets a test send what it likes.
/// </summary>
public sealed class DoubleConnection
{
    private const int BadFrameLines = 5;

    private readonly VantrelDoubleServer server;
    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly List<ReceivedFrame> received = new();
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource stop = new();
    private bool spoke; // a whole frame came: a voice client, not a stranger on a reused port
    private int heartbeats;
    private int badFrames;
    private volatile bool signedIn;

    internal DoubleConnection(VantrelDoubleServer server, TcpClient client, int id, DoubleSwitches switches)
    {
        this.server = server;
        this.client = client;
        client.NoDelay = true;
        stream = client.GetStream();
        Id = id;
        Switches = switches;
    }

    public int Id { get; }

    public DoubleSwitches Switches { get; }

    /// <summary>The member of the latest sign-in; null before one.</summary>
    public Member? Member { get; internal set; }

    /// <summary>The voice token of the latest sign-in, kept for the streamer side.</summary>
    public string? Token { get; internal set; }

    public string? Channel { get; internal set; }

    public bool IsOpen => !closed.Task.IsCompleted;

    /// <summary>Completes when the connection has ended.</summary>
    public Task Closed => closed.Task;

    /// <summary>Bodies that were not a message: not JSON, not an object, no route.</summary>
    public int BadFrames => Volatile.Read(ref badFrames);

    /// <summary>Every message received, with its route and data, in order.</summary>
    public IReadOnlyList<ReceivedFrame> Received
    {
        get { lock (received) return received.ToArray(); }
    }

    public IReadOnlyList<ReceivedFrame> ReceivedOn(string route) => Received.Where(f => f.Route == route).ToArray();

    /// <summary>Sends one message (unless the connection went silent, which only the test's own sends ignore).</summary>
    public Task SendAsync(string route, object? data, WriteMode mode = WriteMode.Whole) =>
        SendBodyAsync(Frames.Message(route, data), mode);

    /// <summary>Frames and sends any text as one body: a JSON array, "null", text that is not JSON.</summary>
    public Task SendBodyAsync(string body, WriteMode mode = WriteMode.Whole) => WriteAsync(Frames.Frame(body), mode);

    /// <summary>Several frames in one write.</summary>
    public Task SendTogetherAsync(params string[] bodies) =>
        WriteAsync(bodies.SelectMany(b => Frames.Frame(b)).ToArray(), WriteMode.Whole);

    /// <summary>A length prefix the client must refuse (0, -1, 1048577), followed by a few bytes.</summary>
    public Task SendLengthAsync(int length)
    {
        var bytes = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, length);
        return WriteAsync(bytes, WriteMode.Whole);
    }

    public Task CloseAsync()
    {
        Shut();
        return Closed;
    }

    internal async Task RunAsync()
    {
        var lengthBuffer = new byte[4];
        try
        {
            while (true)
            {
                if (!await ReadExactlyAsync(lengthBuffer).ConfigureAwait(false)) break;
                var length = BinaryPrimitives.ReadInt32LittleEndian(lengthBuffer);
                if (length is < 1 or > Frames.MaxBodyBytes)
                {
                    // A stream cannot be read past a bad length: this connection ends. One that never sent a frame is
                    // no voice client (another program's request to a port this double reused) and is not counted.
                    server.Log($"#{Id} bad frame length {length}; closing");
                    if (!spoke) server.Forget(this);
                    break;
                }
                spoke = true;
                var body = new byte[length];
                if (!await ReadExactlyAsync(body).ConfigureAwait(false)) break;
                var message = Frames.TryParse(body, out var error);
                if (message is null)
                {
                    if (Interlocked.Increment(ref badFrames) <= BadFrameLines) server.Log($"#{Id} dropped a bad frame ({length} bytes): {Frames.Escape(error)}");
                    continue;
                }
                var route = Frames.RouteOf(message)!;
                var data = Frames.DataOf(message);
                lock (received) received.Add(new ReceivedFrame(route, data, length));
                server.Log($"#{Id} <- {Frames.Escape(route)}");
                await HandleAsync(route, data).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or OperationCanceledException)
        {
            // The peer or a test closed the connection.
        }
        catch (Exception e)
        {
            server.Log($"#{Id} failed: {Frames.Escape(e.Message)}");
        }
        finally
        {
            Shut();
            closed.TrySetResult();
            server.Log($"#{Id} closed");
            await server.OnClosedAsync(this).ConfigureAwait(false);
        }
    }

    private async Task HandleAsync(string route, JToken? data)
    {
        switch (route)
        {
            case "auth/sign-in":
                var metadata = (data as JObject)?.GetValue("metadata", StringComparison.OrdinalIgnoreCase);
                var token = await server.SignInAsync(this, metadata?.Type == JTokenType.String ? (string?)metadata : metadata?.ToString()).ConfigureAwait(false);
                signedIn = true;
                await ReplyAsync("auth/sign-in", new JObject { ["token"] = token }, announce: "auth/sign-in reply (token not logged)").ConfigureAwait(false);
                if (Switches.CloseAfterSignIn) Shut();
                break;
            case "heartbeat":
                var count = Interlocked.Increment(ref heartbeats);
                if (Switches.CloseOnHeartbeat > 0 && count >= Switches.CloseOnHeartbeat)
                {
                    Shut();
                    break;
                }
                if (Switches.AnswerHeartbeats) await NoticeAsync("heartbeat", "").ConfigureAwait(false);
                break;
            case "channel/join":
                var channel = (data as JObject)?.GetValue("channel", StringComparison.OrdinalIgnoreCase) is JValue { Type: JTokenType.String } c ? (string?)c : null;
                if (!signedIn || string.IsNullOrEmpty(channel)) server.Log($"#{Id} join refused: {(signedIn ? "no channel" : "not signed in")}");
                else await server.JoinAsync(this, channel).ConfigureAwait(false);
                break;
            case "channel/left":
                await server.LeaveAsync(this).ConfigureAwait(false);
                break;
            default:
                server.Log($"#{Id} unknown route {Frames.Escape(route)}");
                break;
        }
    }

    /// <summary>A frame the double sends of itself; nothing once silent.</summary>
    internal Task NoticeAsync(string route, object? data) => ReplyAsync(route, data, route);

    private async Task ReplyAsync(string route, object? data, string announce)
    {
        if (Switches.SilentAfterSignIn && route != "auth/sign-in") return;
        try
        {
            await WriteAsync(Frames.Frame(Frames.Message(route, data)), WriteMode.Whole).ConfigureAwait(false);
            server.Log($"#{Id} -> {announce}");
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            // Gone meanwhile; its read loop ends it.
        }
    }

    private async Task WriteAsync(byte[] bytes, WriteMode mode)
    {
        await writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (mode == WriteMode.Whole)
            {
                await stream.WriteAsync(bytes).ConfigureAwait(false);
                return;
            }
            for (var i = 0; i < bytes.Length; i++)
            {
                await stream.WriteAsync(bytes.AsMemory(i, 1)).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            writeGate.Release();
        }
    }

    private async Task<bool> ReadExactlyAsync(byte[] buffer)
    {
        var offset = 0;
        while (offset < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(offset), stop.Token).ConfigureAwait(false);
            if (read == 0) return false;
            offset += read;
        }
        return true;
    }

    internal void Shut()
    {
        try { stop.Cancel(); }
        catch (ObjectDisposedException) { }
        try { client.Close(); }
        catch (Exception) { /* already closed */ }
    }
}
