/*
 * Turns each channel request into one tracked attempt whose result the caller awaits.
 * SubscribeChannel stores a ChannelState and starts Attempt, which gets an authorisation through
 * Authorise if asked to, sends the subscribe frame through the socket and then waits on the
 * state's completion source. That wait ends with whichever comes first: the service's success or
 * error frame, the timeout, a cancellation, or Drop. Initialize must have run for those frames and
 * the new-connection signal to arrive. Callers, socket handlers and running attempts share the
 * states and the refusals under subscribeLock.
 */
using Game.Backend.Rest;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Backend.Realtime;

/// <summary>Body of "api/broadcasting/auth".</summary>
public sealed class ChannelAuthenticationData
{
    [JsonProperty("socket_id", Order = 1)] public string? SocketId;

    [JsonProperty("channel_name", Order = 2)] public string? ChannelName;
}

/// <summary>The backend's authorisation: "auth" and, for presence channels, "channel_data".</summary>
public sealed class ChannelAuthenticationReceiveData
{
    [JsonProperty("auth")] public string? Auth;

    /// <summary>
    /// Copied as received into the subscribe frame, and again into the unsubscribe frame of a
    /// confirmed channel.
    /// </summary>
    [JsonProperty("channel_data")] public string? ChannelData;
}

/// <summary>Subscribe and unsubscribe frames.</summary>
public sealed class WebSocketSubscriptionData
{
    [JsonProperty("event", Order = 1)] public string? Event;

    [JsonProperty("data", Order = 2), JsonConverter(typeof(SubscriptionDataConverter))]
    public SubscriptionData? Data;
}

public sealed class SubscriptionData
{
    [JsonProperty("auth", Order = 1)] public string? Auth;

    [JsonProperty("channel", Order = 2)] public string? Channel;

    [JsonProperty("channel_data", Order = 3)] public string? ChannelData;
}

public sealed class SubscriptionDataConverter : NestedDataConverter<SubscriptionData>;

public sealed class WebSocketSubscriptionSucceededData
{
    [JsonProperty("channel")] public string? channel;
}

/// <summary>
/// Subscribes the socket to channels, one state per channel: public ones at once, private and presence ones after
/// the backend's authorisation. Forgets every channel on a new connection and then fires
/// <see cref="GameEvents.SocketEvents.OnChannelSubscriptionReconnect"/> for their owners to subscribe again.
/// </summary>
public sealed class ChannelSubscribeManager : IInitializable, IDisposable
{
    /// <summary>
    /// Milliseconds before the second authorisation request; later waits double from here up to
    /// MaxAuthRetryDelay.
    /// </summary>
    public const int AuthRetryDelay = 500;
    public const int MaxAuthRetryDelay = 30000;
    public const double ConfirmTimeoutSeconds = 5;
    public const string AuthEndpoint = "api/broadcasting/auth";

    public enum ConfirmState
    {
        NotConfirm = 0,
        Confirm = 1,
        Failed = 2,
    }

    public sealed class ChannelState
    {
        public ConfirmState confirmState;
        /// <summary>
        /// The latest attempt. Callers that ask for the channel while it runs get this same task,
        /// so only one subscribe frame goes out.
        /// </summary>
        public Task<bool>? task;
        public CancellationTokenSource? cancellationTokenSource;
        /// <summary>
        /// Stored when an attempt is confirmed, so that UnsubscribeChannel can repeat it in its
        /// frame.
        /// </summary>
        public ChannelAuthenticationReceiveData? channelAuthData;
        /// <summary>
        /// Replaced for each attempt. Its continuations run asynchronously because Drop and
        /// OnSubscriptionError complete it while holding subscribeLock, and the waiting attempt
        /// must not resume inside that lock.
        /// </summary>
        public TaskCompletionSource<bool> tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly IApiHandler apiHandler;
    private readonly SignalBus signalBus;
    private readonly Socket socket;
    private readonly IFrameLoop loop;
    private readonly RealtimeLog log;
    private readonly bool isServer;
    private readonly object subscribeLock = new();
    private readonly Dictionary<string, ChannelState> subscribeTasks = new(StringComparer.Ordinal);

    // Channels the backend refused (403) for a socket id: not asked again until the next connection.
    private readonly HashSet<(string SocketId, string Channel)> refused = new();
    /// <summary>
    /// Set only on a client, so that Dispose on a server does not remove handlers this instance
    /// never registered.
    /// </summary>
    private bool initialized;

    [Inject]
    public ChannelSubscribeManager(IApiHandler apiHandler, SignalBus signalBus, Socket socket,
        [InjectOptional] IFrameLoop? frameLoop = null, [InjectOptional] RealtimeSettings? settings = null)
    {
        this.apiHandler = apiHandler;
        this.signalBus = signalBus;
        this.socket = socket;
        loop = frameLoop ?? FrameLoop.Current;
        settings ??= new RealtimeSettings();
        log = settings.Log;
        isServer = settings.ServerRole;
    }

    public void Initialize()
    {
        if (isServer) return;
        initialized = true;
        socket.SubscribeEventMethod(SocketEventsName.SubscriptionSucceeded, OnSubscriptionSucceeded);
        socket.SubscribeEventMethod(SocketEventsName.SubscriptionError, OnSubscriptionError);
        signalBus.Subscribe<GameEvents.SocketEvents.OnNewConnectionEstablished>(OnNewConnection);
    }

    /// <summary>True once the channel is subscribed; false when it failed, timed out, was cancelled or the socket had no id.</summary>
    public Task<bool> SubscribeChannel(string channelId, CancellationTokenSource? cancellationTokenSource, bool authentication)
    {
        // Held until Attempt reaches its first unfinished await and hands back its task, so a
        // confirmation handler cannot see the state half filled. Authorise and SendFrame may
        // therefore run under this lock at first; it can be re-entered by the same thread.
        lock (subscribeLock)
        {
            if (subscribeTasks.TryGetValue(channelId, out var state))
            {
                if (state.confirmState == ConfirmState.Confirm) return Task.FromResult(true);
                if (cancellationTokenSource?.IsCancellationRequested == true) return Task.FromResult(false);
                // Joins an attempt that is still running or has ended in true. One that ended in
                // false or threw falls through and is started again on the same state object. A
                // joining caller's token is not linked to the running attempt.
                if (state.task is { } running && (!running.IsCompleted || running.IsCompletedSuccessfully && running.Result)) return running;
            }
            else
            {
                state = new ChannelState();
                subscribeTasks[channelId] = state;
            }
            var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            try
            {
                state.cancellationTokenSource?.Cancel();
                state.cancellationTokenSource?.Dispose();
            }
            catch (Exception) { /* replaced below */ }
            // Linked rather than used directly: the caller's cancellation ends the attempt, while
            // Drop can cancel and dispose this source without touching the caller's own.
            var source = cancellationTokenSource is null
                ? new CancellationTokenSource()
                : CancellationTokenSource.CreateLinkedTokenSource(cancellationTokenSource.Token);
            state.cancellationTokenSource = source;
            // Must be in place before Attempt runs, since the socket handlers complete whatever
            // source the state holds when the frame arrives.
            state.tcs = tcs;
            state.confirmState = ConfirmState.NotConfirm;
            state.task = Attempt(channelId, state, source.Token, authentication, tcs);
            return state.task;
        }
    }

    private async Task<bool> Attempt(string channel, ChannelState state, CancellationToken token, bool authentication, TaskCompletionSource<bool> tcs)
    {
        var socketId = socket.SocketId;
        // An empty id means there is no established connection. The attempt ends without a frame
        // and leaves a finished false task, so the next SubscribeChannel call tries again.
        if (socketId.Length == 0) return false;
        ChannelAuthenticationReceiveData? auth = null;
        if (authentication)
        {
            auth = await Authorise(socketId, channel, token).ConfigureAwait(false);
            if (auth is null || token.IsCancellationRequested) return false;
        }
        if (token.IsCancellationRequested) return false;
        if (!SendFrame(SocketEventsName.Subscribe, channel, auth)) return false;

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        // Cancellation completes the wait as false instead of throwing. A token that is already
        // cancelled runs the callback at once, and after a confirmation the callback changes
        // nothing because the first result stands.
        using (token.Register(static s => ((TaskCompletionSource<bool>)s!).TrySetResult(false), tcs))
        {
            _ = TimeOut(tcs, timeout.Token);
            var confirmed = await tcs.Task.ConfigureAwait(false);
            // Ends the delay inside TimeOut, which would otherwise run on for the rest of its five
            // seconds.
            await timeout.CancelAsync().ConfigureAwait(false);
            if (confirmed)
            {
                lock (subscribeLock)
                {
                    // The channel may have been unsubscribed, or forgotten on a new connection,
                    // while this attempt waited. Only the state still in the table may be marked,
                    // or an old attempt would alter its successor.
                    if (subscribeTasks.TryGetValue(channel, out var current) && ReferenceEquals(current, state))
                    {
                        state.channelAuthData = auth;
                        state.confirmState = ConfirmState.Confirm;
                    }
                }
                // The confirmation arrived before the cancellation took effect, so the service now
                // counts the socket as subscribed. UnsubscribeChannel tells it otherwise and
                // removes the entry.
                if (token.IsCancellationRequested)
                {
                    UnsubscribeChannel(channel);
                    return false;
                }
                return true;
            }
        }
        // Reached after a timeout, an error frame or a cancellation during the wait.
        lock (subscribeLock)
        {
            if (subscribeTasks.TryGetValue(channel, out var current) && ReferenceEquals(current, state)) state.confirmState = ConfirmState.Failed;
        }
        return false;
    }

    /// <summary>
    /// Completes the wait as false after ConfirmTimeoutSeconds, measured in real time. If the
    /// attempt ends first, its token cancels the delay and nothing is set.
    /// </summary>
    private async Task TimeOut(TaskCompletionSource<bool> tcs, CancellationToken token)
    {
        try
        {
            await loop.Delay(ConfirmTimeoutSeconds, TimeKind.Realtime, cancellation: token);
            tcs.TrySetResult(false);
        }
        catch (OperationCanceledException) { }
    }

    private async Task<ChannelAuthenticationReceiveData?> Authorise(string socketId, string channel, CancellationToken token)
    {
        var attempt = 0;
        var hasReportedError = false;
        // An authorisation is issued for one socket id. When the connection is lost or replaced
        // the id changes, and going on would only fetch an answer for a dead socket.
        while (!token.IsCancellationRequested && socket.SocketId == socketId)
        {
            lock (subscribeLock)
            {
                if (refused.Contains((socketId, channel))) return null;
            }
            try
            {
                var response = await apiHandler.PostDataAsync<ChannelAuthenticationReceiveData>(AuthEndpoint,
                    new ChannelAuthenticationData { SocketId = socketId, ChannelName = channel }).ConfigureAwait(false);
                // A failed response becomes an exception so that it shares the logging, refusal
                // and retry path of a request that threw.
                if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
                if (response.Result?.data is { } data) return data;
                // A success without an authorisation would be the same answer again: the attempt ends here.
                log.Warning("[ChannelAuth] " + channel + ": the answer carries no data");
                return null;
            }
            catch (Exception e)
            {
                // The first failure of a call is logged as an error and the repeats as warnings,
                // which keeps a long outage from filling the error log. Response code 0 is a
                // warning from the start.
                if (hasReportedError || e is HttpException { ResponseCode: 0 }) log.Warning("[ChannelAuth] " + channel + ": " + e.Message);
                else
                {
                    hasReportedError = true;
                    log.Error("ChannelAuth failed for " + channel + ": " + e.Message);
                }
                // The backend's refusal stands for this connection: asking again would only be refused again.
                if (e is HttpException { ResponseCode: 403 })
                {
                    lock (subscribeLock) refused.Add((socketId, channel));
                    return null;
                }
            }
            // With attempt counting from 0 the waits are 500, 1000, 2000, 4000, 8000 and 16000 ms.
            // From attempt 6 on, 500 * 64 = 32000 is cut to 30000, and the inner limit of 6 keeps
            // the shift from overflowing.
            var wait = Math.Min(AuthRetryDelay * (1 << Math.Min(attempt, 6)), MaxAuthRetryDelay);
            attempt++;
            try { await loop.Delay(wait / 1000.0, TimeKind.Realtime, cancellation: token); }
            catch (OperationCanceledException) { }
        }
        return null;
    }

    /// <summary>
    /// True means that the frame was handed to the socket, not that it was delivered. The send is
    /// not awaited because callers may hold subscribeLock.
    /// </summary>
    private bool SendFrame(string eventName, string channel, ChannelAuthenticationReceiveData? auth)
    {
        var text = RealtimeJson.Write(new WebSocketSubscriptionData
        {
            Event = eventName,
            Data = new SubscriptionData { Auth = auth?.Auth, Channel = channel, ChannelData = auth?.ChannelData },
        });
        // Returning false here ends the attempt at once instead of letting it wait five seconds
        // for a confirmation that cannot come.
        if (!socket.IsReadyToSend) return false;
        _ = Forward(text);
        return true;
    }

    private async Task Forward(string text)
    {
        try { await socket.SendAsync(text).ConfigureAwait(false); }
        catch (Exception) { /* the socket logged it; the attempt times out */ }
    }

    private void OnSubscriptionSucceeded(object sender, string frame)
    {
        try
        {
            var channel = RealtimeJson.Read<WebSocketSubscriptionSucceededData>(frame)?.channel;
            if (string.IsNullOrEmpty(channel)) return;
            TaskCompletionSource<bool>? tcs = null;
            lock (subscribeLock)
            {
                if (subscribeTasks.TryGetValue(channel, out var state))
                {
                    // Marked here and not only in Attempt, which resumes later: a SubscribeChannel
                    // or UnsubscribeChannel call in between already finds the channel confirmed.
                    state.confirmState = ConfirmState.Confirm;
                    tcs = state.tcs;
                }
            }
            tcs?.TrySetResult(true);
        }
        catch (Exception e)
        {
            log.Error(e);
        }
    }

    private void OnSubscriptionError(object sender, string frame)
    {
        string? channel;
        string? message;
        try
        {
            var root = JObject.Parse(frame);
            // The data may be an object or a string holding one, so {"message":"x"} and
            // "{\"message\":\"x\"}" give the same result. Anything else counts as no data.
            var data = root["data"] switch
            {
                JObject o => o,
                JValue { Type: JTokenType.String } s when ((string?)s)?.TrimStart().StartsWith('{') == true => JObject.Parse((string)s!),
                _ => null,
            };
            channel = root["channel"]?.Type == JTokenType.String ? (string?)root["channel"] : null;
            // The channel named at the top level wins; the one inside data is used only when the
            // first is missing or empty.
            if (string.IsNullOrEmpty(channel) && data?["channel"]?.Type == JTokenType.String) channel = (string?)data["channel"];
            message = data?["message"]?.Type == JTokenType.String ? (string?)data["message"] : null;
        }
        catch (Exception e)
        {
            log.Error(e);
            return;
        }
        log.Error("SubscriptionError on channel '" + channel + "': " + (string.IsNullOrEmpty(message) ? "Subscription error" : message));

        TaskCompletionSource<bool>? named = null;
        lock (subscribeLock)
        {
            if (!string.IsNullOrEmpty(channel) && subscribeTasks.TryGetValue(channel, out var state))
            {
                state.confirmState = ConfirmState.Failed;
                named = state.tcs;
            }
            else
            {
                // Without a known channel name the error could concern any pending request, so
                // every channel still waiting is failed. Confirmed channels keep their state.
                foreach (var s in subscribeTasks.Values)
                {
                    if (s.confirmState != ConfirmState.NotConfirm) continue;
                    s.confirmState = ConfirmState.Failed;
                    s.tcs.TrySetResult(false);
                }
            }
        }
        named?.TrySetResult(false);
    }

    public void UnsubscribeChannel(string channelId)
    {
        lock (subscribeLock)
        {
            if (!subscribeTasks.TryGetValue(channelId, out var state)) return;
            // Drop leaves confirmState as it is, so the check below still tells whether the
            // service knows of the subscription. An unconfirmed channel gets no unsubscribe frame.
            Drop(state, logErrors: true);
            if (state.confirmState == ConfirmState.Confirm) SendFrame(SocketEventsName.Unsubscribe, channelId, state.channelAuthData);
            subscribeTasks.Remove(channelId);
        }
    }

    private void OnNewConnection(GameEvents.SocketEvents.OnNewConnectionEstablished signal)
    {
        lock (subscribeLock)
        {
            // Must come before the signal: a state left as confirmed would make SubscribeChannel
            // answer true without sending a frame on the new connection. The signal is fired
            // outside the lock because its handlers call back into this class.
            DropAll(logErrors: true);
            refused.Clear();
        }
        signalBus.Fire(new GameEvents.SocketEvents.OnChannelSubscriptionReconnect());
    }

    /// <summary>
    /// Callers hold subscribeLock, since the table is walked and then emptied.
    /// </summary>
    private void DropAll(bool logErrors)
    {
        foreach (var state in subscribeTasks.Values) Drop(state, logErrors);
        subscribeTasks.Clear();
    }

    /// <summary>Ends a subscription's wait as not subscribed and stops its retries.</summary>
    private void Drop(ChannelState state, bool logErrors)
    {
        try
        {
            // Completed first, so the waiting attempt ends as false whatever the cancellation
            // below does. The source is then cleared so that a second Drop does not cancel a
            // disposed one.
            state.tcs.TrySetResult(false);
            state.cancellationTokenSource?.Cancel();
            state.cancellationTokenSource?.Dispose();
            state.cancellationTokenSource = null;
        }
        catch (Exception e)
        {
            if (logErrors) log.Error(e);
        }
    }

    public void Dispose()
    {
        if (!initialized) return;
        socket.UnsubscribeEventMethod(SocketEventsName.SubscriptionSucceeded);
        socket.UnsubscribeEventMethod(SocketEventsName.SubscriptionError);
        signalBus.TryUnsubscribe<GameEvents.SocketEvents.OnNewConnectionEstablished>(OnNewConnection);
        lock (subscribeLock) DropAll(logErrors: false);
    }
}
