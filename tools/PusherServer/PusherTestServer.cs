/*
 * Hosts the Pusher protocol on Kestrel. StartAsync maps two routes: ServeSocket runs one client
 * from greeting to cleanup, and ServeTrigger takes signed HTTP events. Each client is a
 * Connection, whose ReceiveLoop passes whole text messages to OnClientFrame while WatchSilence
 * runs beside it. Subscriptions are kept per connection, not per channel, so Deliver and Members
 * walk the shared _connections table to find who is on a channel. Sends to one socket go through
 * SendFrames, which keeps them from mixing.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tools.PusherServer;

/// <summary>Where a refused subscription's "pusher:error" names the channel.</summary>
public enum ErrorChannelPlacement
{
    TopLevel,
    InData,
    /// <summary>
    /// SubscriptionError has no case for this value, so the frame goes out without a channel.
    /// </summary>
    None,
}

/// <summary>Behaviour a test switches on; read per frame, so a change applies at once.</summary>
public sealed class PusherTestSwitches
{
    /// <summary>Sends the connection data as an object instead of the protocol's JSON string.</summary>
    public volatile bool ConnectionDataAsObject;

    /// <summary>Neither answers client pings nor sends pings of its own.</summary>
    public volatile bool SwallowPings;

    /// <summary>
    /// Read by SubscriptionError each time a refusal is built.
    /// </summary>
    public volatile ErrorChannelPlacement ErrorChannel = ErrorChannelPlacement.TopLevel;

    /// <summary>Neither confirms nor refuses subscriptions (the client's confirmation timeout).</summary>
    public volatile bool IgnoreSubscriptions;
}

/// <summary>
/// Settings fixed when the server is created, unlike PusherTestSwitches, which a test can change
/// while clients are connected.
/// </summary>
public sealed class PusherServerOptions
{
    /// <summary>0 takes an ephemeral port.</summary>
    public int Port { get; init; }

    /// <summary>
    /// The key is checked when a client connects; the id, key and secret all take part in checking
    /// a trigger.
    /// </summary>
    public required PusherAppSettings App { get; init; }

    /// <summary>Announced to clients; the server pings after this much silence.</summary>
    public int ActivityTimeoutSeconds { get; init; } = 120;

    /// <summary>How long the server waits for an answer to its own ping before it closes.</summary>
    public int PongTimeoutSeconds { get; init; } = 30;

    /// <summary>Longest client message read; a longer one closes the connection (1009).</summary>
    public int MaxMessageBytes { get; init; } = 64 * 1024;

    /// <summary>Receives one line per connection, subscription and trigger; never frame texts or signatures.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// A loopback server of the Pusher channel protocol (version 7) for tests and the local run: socket ids, public,
/// private and presence channels with real signature checks, client events, pings, and the signed HTTP trigger
/// API. Binds 127.0.0.1 only.
/// </summary>
public sealed class PusherTestServer : IAsyncDisposable
{
    /// <summary>
    /// Does not throw on invalid bytes: they decode to the replacement character.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly WebApplication _app;
    private readonly PusherServerOptions _options;
    /// <summary>
    /// Keyed by socket id. ServeSocket adds the entry before the greeting and removes it in its
    /// finally block; broadcasts and member lists are built by walking this table.
    /// </summary>
    private readonly ConcurrentDictionary<string, Connection> _connections = new(StringComparer.Ordinal);
    /// <summary>
    /// First half of the next socket id. It starts at a random number and only goes up, so ids do
    /// not repeat within one server.
    /// </summary>
    private long _nextId = Random.Shared.Next(1000, 90000);

    /// <summary>
    /// Private because a server is only usable once StartAsync has started the host and filled in
    /// Port.
    /// </summary>
    private PusherTestServer(WebApplication app, PusherServerOptions options)
    {
        _app = app;
        _options = options;
    }

    public PusherAppSettings App => _options.App;

    public PusherTestSwitches Switches { get; } = new();

    /// <summary>
    /// Stays 0 until StartAsync has read the bound address.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>"ws://127.0.0.1:{port}/app/{key}".</summary>
    public string WebSocketUrl => $"ws://127.0.0.1:{Port}/app/{App.Key}";

    /// <summary>"http://127.0.0.1:{port}".</summary>
    public string HttpUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Every text frame received from clients, with the sender's socket id, in arrival order.</summary>
    public ConcurrentQueue<(string SocketId, string Text)> Received { get; } = new();

    /// <summary>
    /// A snapshot: later connections do not show up in it.
    /// </summary>
    public IReadOnlyCollection<string> SocketIds => _connections.Keys.ToArray();

    public int ConnectionCount => _connections.Count;

    /// <summary>Cancelled when the host stops (SIGTERM, Ctrl+C or disposal).</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>Raised with the socket id once "pusher:connection_established" has been sent.</summary>
    public event Action<string>? Connected;

    public static async Task<PusherTestServer> StartAsync(PusherServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var app = builder.Build();
        var server = new PusherTestServer(app, options);
        // Zero turns off the framework's keep-alive, so the pings a client sees are those of the
        // protocol, which the switches control.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Map("/app/{key}", server.ServeSocket);
        app.MapPost("/apps/{appId}/events", server.ServeTrigger);
        await app.StartAsync().ConfigureAwait(false);
        // Read after the start, when the address holds the real port even if 0 was asked for.
        var address = app.Urls.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Open sockets are cut first, as their requests would otherwise keep the host waiting; the
        // stop itself is limited to two seconds.
        foreach (var c in _connections.Values) c.Abort();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(limit.Token).ConfigureAwait(false); } catch { /* stopping anyway */ }
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    // ---- test hooks ----

    /// <summary>Delivers {"event","channel","data"} to every subscriber of each channel but <paramref name="exceptSocketId"/>; returns the count.</summary>
    public Task<int> TriggerAsync(IEnumerable<string> channels, string name, JToken data, string? exceptSocketId = null) =>
        Deliver(channels, name, data.Type == JTokenType.String ? data : new JValue(data.ToString(Formatting.None)), exceptSocketId, null);

    /// <summary>Sends <paramref name="text"/> to every connection, cut into frames at the given byte offsets.</summary>
    public async Task SendRawAsync(string text, params int[] splitAt)
    {
        // The offsets count bytes of the UTF-8 text, so a cut can fall inside a character.
        var bytes = Utf8.GetBytes(text);
        foreach (var c in _connections.Values) await c.SendFrames(bytes, splitAt, WebSocketMessageType.Text).ConfigureAwait(false);
    }

    public async Task SendBinaryAsync(byte[] bytes)
    {
        foreach (var c in _connections.Values) await c.SendFrames(bytes, [], WebSocketMessageType.Binary).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends the close frame to each client without waiting for its answer; the entries leave the
    /// table when their receive loops end.
    /// </summary>
    public async Task CloseAllAsync(WebSocketCloseStatus status, string reason)
    {
        foreach (var c in _connections.Values) await c.Close(status, reason).ConfigureAwait(false);
    }

    /// <summary>
    /// An unknown or already closed socket id gives an empty list.
    /// </summary>
    public IReadOnlyList<string> ChannelsOf(string socketId) =>
        _connections.TryGetValue(socketId, out var c) ? c.Channels.Keys.ToArray() : [];

    // ---- WebSocket side ----

    private async Task ServeSocket(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        using var ws = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var key = (string?)context.Request.RouteValues["key"];
        // Checked only after the socket is accepted, because the refusal travels as a WebSocket
        // frame and close code 4001, which a plain HTTP answer could not carry.
        if (!string.Equals(key, App.Key, StringComparison.Ordinal))
        {
            var refusal = Frame("pusher:error", new JObject { ["code"] = 4001, ["message"] = "App key not in this server" });
            try
            {
                await ws.SendAsync(Utf8.GetBytes(refusal), WebSocketMessageType.Text, true, context.RequestAborted).ConfigureAwait(false);
                await ws.CloseAsync((WebSocketCloseStatus)4001, "unknown app key", context.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception) { /* the client left */ }
            return;
        }

        // Atomic because clients connect in parallel. Together with the random half the id looks
        // like "1001.52377".
        var id = Interlocked.Increment(ref _nextId);
        var socketId = id.ToString(CultureInfo.InvariantCulture) + "." + Random.Shared.Next(1, 1_000_000_000).ToString(CultureInfo.InvariantCulture);
        var connection = new Connection(this, ws, socketId);
        // Added before the greeting, so a Connected handler already finds the id in SocketIds.
        _connections[socketId] = connection;
        try
        {
            // By default this object is sent as text inside the frame, so a client has to parse
            // "data" a second time; the switch sends it as a plain object.
            var data = new JObject { ["socket_id"] = socketId, ["activity_timeout"] = _options.ActivityTimeoutSeconds };
            await connection.SendText(Frame("pusher:connection_established",
                Switches.ConnectionDataAsObject ? data : new JValue(data.ToString(Formatting.None)))).ConfigureAwait(false);
            _options.Log?.Invoke($"connected {socketId}");
            Connected?.Invoke(socketId);
            using var watchdog = new CancellationTokenSource();
            // Started but not awaited, so it runs alongside the receive loop. When that loop
            // returns, the watchdog is cancelled and then awaited, and its cancellation exception
            // is expected.
            var silence = connection.WatchSilence(_options.ActivityTimeoutSeconds, _options.PongTimeoutSeconds, watchdog.Token);
            await connection.ReceiveLoop(_options.MaxMessageBytes).ConfigureAwait(false);
            await watchdog.CancelAsync().ConfigureAwait(false);
            try { await silence.ConfigureAwait(false); } catch (OperationCanceledException) { }
        }
        catch (Exception) { /* a dropped client ends its connection */ }
        finally
        {
            // Leaves the table before LeaveAll runs, so Members no longer counts this connection
            // when it looks for the user's other ones.
            _connections.TryRemove(socketId, out _);
            await LeaveAll(connection).ConfigureAwait(false);
            _options.Log?.Invoke($"disconnected {socketId}");
        }
    }

    /// <summary>
    /// Awaited by the receive loop, so the frames of one client are handled one at a time and in
    /// order.
    /// </summary>
    private async Task OnClientFrame(Connection c, string text)
    {
        // Recorded before parsing, so tests also see frames that turn out to be malformed.
        Received.Enqueue((c.SocketId, text));
        JObject frame;
        try { frame = JObject.Parse(text); }
        catch (JsonException)
        {
            // A malformed frame is answered with an error, but the connection stays open.
            await c.SendText(Frame("pusher:error", new JObject { ["code"] = 4200, ["message"] = "Frame is not a JSON object" })).ConfigureAwait(false);
            return;
        }
        // A frame without an event gets the name "", matches nothing below and is ignored.
        var name = (string?)frame["event"] ?? "";
        var data = ReadData(frame["data"]);
        switch (name)
        {
            case "pusher:ping":
                if (!Switches.SwallowPings) await c.SendText("{\"event\":\"pusher:pong\",\"data\":{}}").ConfigureAwait(false);
                return;
            case "pusher:pong":
                // Nothing to do: the receive loop has already noted the activity that WatchSilence
                // looks for.
                return;
            case "pusher:subscribe":
                if (!Switches.IgnoreSubscriptions) await Subscribe(c, data).ConfigureAwait(false);
                return;
            case "pusher:unsubscribe":
                await Unsubscribe(c, (string?)data?["channel"] ?? "").ConfigureAwait(false);
                return;
        }
        if (name.StartsWith("client-", StringComparison.Ordinal))
        {
            var channel = (string?)frame["channel"] ?? "";
            // Needs both the prefix and a current subscription. For a private channel the lookup
            // succeeds with a null member.
            if (!channel.StartsWith("private-", StringComparison.Ordinal) && !channel.StartsWith("presence-", StringComparison.Ordinal)
                || !c.Channels.TryGetValue(channel, out var member))
            {
                await c.SendText(Frame("pusher:error", new JObject { ["code"] = 4301, ["message"] = "Client events need a subscribed private or presence channel" })).ConfigureAwait(false);
                return;
            }
            // An object such as {"x":1} is sent on as its JSON text, a string goes out unchanged,
            // and missing data becomes the text "null".
            var payload = frame["data"] ?? JValue.CreateNull();
            // The sender is left out, and user_id is added only on presence channels, where member
            // is set.
            await Deliver([channel], name, payload.Type == JTokenType.String ? payload : new JValue(payload.ToString(Formatting.None)),
                c.SocketId, member?.UserId).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Accepts "data" as an object or as a string holding one. Anything else, including a string
    /// that does not parse, gives null, which the callers treat as missing fields.
    /// </summary>
    private static JObject? ReadData(JToken? token)
    {
        if (token is JObject o) return o;
        if (token?.Type == JTokenType.String)
        {
            try { return JObject.Parse((string)token!); } catch (JsonException) { return null; }
        }
        return null;
    }

    /// <summary>
    /// Public channels go straight to the TryAdd; private and presence ones must pass the signature
    /// check first, and presence ones must also name a user.
    /// </summary>
    private async Task Subscribe(Connection c, JObject? data)
    {
        var channel = (string?)data?["channel"] ?? "";
        var auth = (string?)data?["auth"];
        // Accepted only as a string, because the signature covers its exact text and a
        // re-serialised object could differ.
        var channelData = data?["channel_data"]?.Type == JTokenType.String ? (string?)data["channel_data"] : null;
        if (channel.Length == 0)
        {
            await c.SendText(Frame("pusher:error", new JObject { ["code"] = 4200, ["message"] = "Subscribe without a channel" })).ConfigureAwait(false);
            return;
        }
        var isPresence = channel.StartsWith("presence-", StringComparison.Ordinal);
        var isPrivate = channel.StartsWith("private-", StringComparison.Ordinal);
        Member? member = null;
        if (isPrivate || isPresence)
        {
            // A presence channel is signed with its data, "" if none was sent, giving
            // "id:presence-x:". A private one is signed as "id:private-x", and channel_data sent
            // with it is ignored.
            var signed = isPresence ? channelData ?? "" : null;
            if (!PusherSignatures.VerifyChannelAuth(App, c.SocketId, channel, signed, auth))
            {
                _options.Log?.Invoke($"refused {channel} for {c.SocketId}");
                await c.SendText(SubscriptionError(channel, "Invalid signature: expected HMAC SHA256 hex digest of socket_id:channel")).ConfigureAwait(false);
                return;
            }
            if (isPresence)
            {
                JObject? info;
                try { info = JObject.Parse(channelData ?? ""); } catch (JsonException) { info = null; }
                // ToString also takes a numeric id, so 42 becomes "42".
                var userId = info?["user_id"]?.ToString();
                if (string.IsNullOrEmpty(userId))
                {
                    await c.SendText(SubscriptionError(channel, "Presence channel_data needs a user_id")).ConfigureAwait(false);
                    return;
                }
                // user_info is optional; an empty object stands in for it.
                member = new Member(userId, info!["user_info"]?.DeepClone() ?? new JObject());
            }
        }
        // Subscribing twice is confirmed again, but the first Member is kept and nobody is told of
        // a new one.
        if (!c.Channels.TryAdd(channel, member))
        {
            await c.SendText(SubscriptionSucceeded(channel)).ConfigureAwait(false);
            return;
        }
        _options.Log?.Invoke($"subscribed {c.SocketId} to {channel}");
        // Sent after the channel was added, so a presence list already includes the newcomer, who
        // gets it before the others hear of the join.
        await c.SendText(SubscriptionSucceeded(channel)).ConfigureAwait(false);
        if (member is not null)
        {
            var added = new JObject { ["user_id"] = member.UserId, ["user_info"] = member.Info };
            await DeliverInternal(channel, "pusher_internal:member_added", added, c.SocketId, member.UserId).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Unlike most frames here, "data" goes out as an object and not as JSON text.
    /// </summary>
    private string SubscriptionError(string channel, string message)
    {
        var data = new JObject { ["code"] = 4009, ["message"] = message };
        var frame = new JObject { ["event"] = "pusher:error" };
        switch (Switches.ErrorChannel)
        {
            case ErrorChannelPlacement.TopLevel: frame["channel"] = channel; break;
            case ErrorChannelPlacement.InData: data["channel"] = channel; break;
        }
        frame["data"] = data;
        return frame.ToString(Formatting.None);
    }

    /// <summary>
    /// "data" is JSON text: "{}" for public and private channels, and the member list for presence
    /// ones.
    /// </summary>
    private string SubscriptionSucceeded(string channel)
    {
        var data = "{}";
        if (channel.StartsWith("presence-", StringComparison.Ordinal))
        {
            var ids = new JArray();
            var hash = new JObject();
            foreach (var m in Members(channel))
            {
                // A user with two connections appears twice in Members but is listed once, so
                // count is the number of users: two tabs of user 7 give 1.
                if (hash.ContainsKey(m.UserId)) continue;
                ids.Add(m.UserId);
                hash[m.UserId] = m.Info;
            }
            data = new JObject { ["presence"] = new JObject { ["ids"] = ids, ["hash"] = hash, ["count"] = ids.Count } }.ToString(Formatting.None);
        }
        return new JObject { ["event"] = "pusher_internal:subscription_succeeded", ["channel"] = channel, ["data"] = data }.ToString(Formatting.None);
    }

    /// <summary>
    /// Yields one entry per connection, so a user may repeat. Subscriptions with a null member are
    /// passed over.
    /// </summary>
    private IEnumerable<Member> Members(string channel)
    {
        foreach (var c in _connections.Values)
            if (c.Channels.TryGetValue(channel, out var m) && m is not null) yield return m;
    }

    private async Task Unsubscribe(Connection c, string channel)
    {
        // Unsubscribing from a channel the client is not on does nothing. Removing the entry first
        // matters, because MemberLeft looks at who remains.
        if (!c.Channels.TryRemove(channel, out var member)) return;
        _options.Log?.Invoke($"unsubscribed {c.SocketId} from {channel}");
        await MemberLeft(channel, member, c.SocketId).ConfigureAwait(false);
    }

    private async Task LeaveAll(Connection c)
    {
        // Works on a copy, since the loop removes entries as it goes.
        foreach (var (channel, member) in c.Channels.ToArray())
        {
            c.Channels.TryRemove(channel, out _);
            await MemberLeft(channel, member, c.SocketId).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Callers must have removed the subscription already, or the user would still be found. With
    /// two tabs on a channel, closing the first is silent and closing the second sends
    /// member_removed.
    /// </summary>
    private async Task MemberLeft(string channel, Member? member, string socketId)
    {
        // A user with another connection on the channel is still present.
        if (member is null || Members(channel).Any(m => m.UserId == member.UserId)) return;
        await DeliverInternal(channel, "pusher_internal:member_removed", new JObject { ["user_id"] = member.UserId }, socketId, null).ConfigureAwait(false);
    }

    /// <summary>
    /// Wraps the object as JSON text, the form Deliver expects its data in.
    /// </summary>
    private Task DeliverInternal(string channel, string name, JObject data, string exceptSocketId, string? userId) =>
        Deliver([channel], name, new JValue(data.ToString(Formatting.None)), exceptSocketId, null);

    /// <summary>
    /// Returns the number of sends attempted, so a connection on two of the channels counts twice,
    /// and one whose socket has just failed still counts. A null exceptSocketId leaves nobody out.
    /// </summary>
    private async Task<int> Deliver(IEnumerable<string> channels, string name, JToken data, string? exceptSocketId, string? userId)
    {
        var count = 0;
        foreach (var channel in channels)
        {
            // The same data token can go into several frames because Json.NET copies a token that
            // already has a parent.
            var frame = new JObject { ["event"] = name, ["channel"] = channel, ["data"] = data };
            if (userId is not null) frame["user_id"] = userId;
            // Serialised once per channel and shared by its receivers.
            var text = frame.ToString(Formatting.None);
            foreach (var c in _connections.Values)
            {
                if (c.SocketId == exceptSocketId || !c.Channels.ContainsKey(channel)) continue;
                await c.SendText(text).ConfigureAwait(false);
                count++;
            }
        }
        return count;
    }

    private static string Frame(string name, JToken data) => new JObject { ["event"] = name, ["data"] = data }.ToString(Formatting.None);

    // ---- HTTP trigger API ----

    private async Task ServeTrigger(HttpContext context)
    {
        // Kept as raw bytes because the MD5 check needs exactly what was sent; text is decoded
        // only after the signature holds.
        var body = await ReadBody(context.Request, 1024 * 1024).ConfigureAwait(false);
        if (body is null)
        {
            await Answer(context, 413, "Body too large").ConfigureAwait(false);
            return;
        }
        var query = context.Request.Query.ToDictionary(q => q.Key, q => q.Value.ToString(), StringComparer.Ordinal);
        var appId = (string?)context.Request.RouteValues["appId"];
        if (appId != App.AppId)
        {
            await Answer(context, 404, "Unknown app").ConfigureAwait(false);
            return;
        }
        // One failed condition is enough for a 401, and the answer does not say which. The
        // timestamp must be plain digits and within 600 seconds either way: 600 passes, 601 does
        // not. The signature covers the query, which contains body_md5, and so ties the body to it
        // as well.
        if (!query.TryGetValue("auth_key", out var key) || key != App.Key
            || !query.TryGetValue("auth_version", out var version) || version != "1.0"
            || !query.TryGetValue("auth_timestamp", out var stamp) || !long.TryParse(stamp, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)
            || Math.Abs(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - seconds) > 600
            || !query.TryGetValue("body_md5", out var md5) || !PusherSignatures.FixedEquals(md5, PusherSignatures.BodyMd5(body))
            || !query.TryGetValue("auth_signature", out var signature)
            || !PusherSignatures.FixedEquals(signature, PusherSignatures.RequestSignature(App.Secret, "POST", context.Request.Path.Value ?? "", query)))
        {
            _options.Log?.Invoke("trigger refused: bad request signature");
            await Answer(context, 401, "Invalid signature").ConfigureAwait(false);
            return;
        }
        JObject request;
        try { request = JObject.Parse(Utf8.GetString(body)); }
        catch (JsonException)
        {
            await Answer(context, 400, "Body is not a JSON object").ConfigureAwait(false);
            return;
        }
        var name = (string?)request["name"];
        // An array in "channels" wins over a single "channel", even when it is empty. Empty names
        // are dropped before the count is checked, so [""] is refused like no channel at all.
        var channels = request["channels"] is JArray list ? list.Select(t => (string?)t ?? "").Where(s => s.Length > 0).ToList()
            : request["channel"]?.Type == JTokenType.String ? [(string)request["channel"]!] : [];
        if (string.IsNullOrEmpty(name) || channels.Count is 0 or > 100)
        {
            await Answer(context, 400, "name and 1 to 100 channels are required").ConfigureAwait(false);
            return;
        }
        // Missing data is delivered as an empty string.
        var data = request["data"] ?? new JValue("");
        // A socket_id in the request keeps the event from going back to the connection that caused
        // it.
        var delivered = await Deliver(channels, name, data.Type == JTokenType.String ? data : new JValue(data.ToString(Formatting.None)),
            (string?)request["socket_id"], null).ConfigureAwait(false);
        _options.Log?.Invoke($"triggered {name} on {string.Join(",", channels)} to {delivered} connection(s)");
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync("{}").ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null as soon as the body would exceed the cap, without reading the rest; a body of
    /// exactly cap bytes is accepted.
    /// </summary>
    private static async Task<byte[]?> ReadBody(HttpRequest request, int cap)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > cap) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static Task Answer(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsync(message);
    }

    /// <summary>
    /// Who a connection is on one presence channel. Public and private subscriptions store null
    /// instead.
    /// </summary>
    private sealed record Member(string UserId, JToken Info);

    /// <summary>
    /// One client's socket with its subscriptions. The receive loop, the watchdog, broadcasts and
    /// test hooks may all use it at the same time, hence the send lock and the atomic time stamp.
    /// </summary>
    private sealed class Connection(PusherTestServer server, WebSocket ws, string socketId)
    {
        /// <summary>
        /// A WebSocket allows one send at a time, and the pieces of a split message must not have
        /// another message between them.
        /// </summary>
        private readonly SemaphoreSlim _send = new(1, 1);
        /// <summary>
        /// Milliseconds from a clock that does not jump with the system time. ReceiveLoop writes it
        /// and WatchSilence reads it.
        /// </summary>
        private long _lastActivity = Environment.TickCount64;

        public string SocketId { get; } = socketId;

        /// <summary>
        /// The value is the member on a presence channel and null on others, so a null value still
        /// means subscribed.
        /// </summary>
        public ConcurrentDictionary<string, Member?> Channels { get; } = new(StringComparer.Ordinal);

        public void Abort()
        {
            try { ws.Abort(); } catch { /* already gone */ }
        }

        public Task SendText(string text) => SendFrames(Utf8.GetBytes(text), [], WebSocketMessageType.Text);

        public async Task SendFrames(byte[] bytes, int[] splitAt, WebSocketMessageType type)
        {
            await _send.WaitAsync().ConfigureAwait(false);
            try
            {
                // A socket that is closing is skipped quietly, so broadcasts need not check for
                // it.
                if (ws.State != WebSocketState.Open) return;
                var start = 0;
                // Offsets may come in any order, and those outside the text are dropped: for 10
                // bytes, [7, 3, 0, 12] leaves 3 and 7 and gives frames of 3, 4 and 3 bytes. A
                // repeated offset gives an empty frame.
                foreach (var cut in splitAt.Where(c => c > 0 && c < bytes.Length).Order())
                {
                    await ws.SendAsync(bytes.AsMemory(start, cut - start), type, false, CancellationToken.None).ConfigureAwait(false);
                    start = cut;
                }
                // The last piece carries the end-of-message flag; without cuts it is the whole
                // message.
                await ws.SendAsync(bytes.AsMemory(start), type, true, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception) { Abort(); }
            finally { _send.Release(); }
        }

        /// <summary>
        /// Sends the close frame under the send lock and does not wait for the answer, which
        /// ReceiveLoop picks up.
        /// </summary>
        public async Task Close(WebSocketCloseStatus status, string reason)
        {
            await _send.WaitAsync().ConfigureAwait(false);
            try { await ws.CloseOutputAsync(status, reason, CancellationToken.None).ConfigureAwait(false); }
            catch (Exception) { Abort(); }
            finally { _send.Release(); }
        }

        /// <summary>
        /// Gathers fragments until a message is complete, then hands it on. It returns after a
        /// close from either side and throws when the socket breaks, which ServeSocket catches.
        /// </summary>
        public async Task ReceiveLoop(int maxMessage)
        {
            var buffer = new byte[8192];
            using var message = new MemoryStream();
            while (ws.State == WebSocketState.Open)
            {
                var result = await ws.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    try { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false); } catch { }
                    return;
                }
                // Each fragment counts as activity, so a long message that arrives slowly does not
                // trigger a ping.
                Interlocked.Exchange(ref _lastActivity, Environment.TickCount64);
                // Tested against the running total before the fragment is stored, so memory stays
                // bounded; a message of exactly maxMessage bytes passes.
                if (message.Length + result.Count > maxMessage)
                {
                    await ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", CancellationToken.None).ConfigureAwait(false);
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                // Binary messages are read and dropped. GetBuffer avoids a copy but may be longer
                // than the message, hence the explicit length.
                if (result.MessageType == WebSocketMessageType.Text)
                    await server.OnClientFrame(this, Utf8.GetString(message.GetBuffer(), 0, (int)message.Length)).ConfigureAwait(false);
                // Empties the stream but keeps its memory for the next message.
                message.SetLength(0);
            }
        }

        /// <summary>Pings after the activity timeout of silence, closes when the ping goes unanswered.</summary>
        public async Task WatchSilence(int activitySeconds, int pongSeconds, CancellationToken stop)
        {
            // A value above the last activity means a ping is waiting for an answer. With 120 and
            // 30 seconds, silence from 0 brings a ping at about 120 and a close at about 150; any
            // frame at 125 makes last the larger one, and the next ping comes at about 245.
            long pingSentAt = 0;
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(1000, stop).ConfigureAwait(false);
                // Skips the deadline too, so an earlier ping cannot close the connection while the
                // switch is on.
                if (server.Switches.SwallowPings) continue;
                var last = Interlocked.Read(ref _lastActivity);
                var now = Environment.TickCount64;
                if (pingSentAt > last)
                {
                    if (now - pingSentAt >= pongSeconds * 1000L)
                    {
                        await Close((WebSocketCloseStatus)4201, "Pong reply not received").ConfigureAwait(false);
                        return;
                    }
                }
                else if (now - last >= activitySeconds * 1000L)
                {
                    pingSentAt = now;
                    await SendText("{\"event\":\"pusher:ping\",\"data\":{}}").ConfigureAwait(false);
                }
            }
        }
    }
}
