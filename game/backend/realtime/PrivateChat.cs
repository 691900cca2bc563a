/*
 * Turns private chat frames from the socket into game signals. PrivateChatNotifier needs a channel
 * of its own: the reconnect signal and account changes both lead to Restart, which cancels the
 * previous SubscribeLoop and starts a new one that retries until ChannelSubscribeManager reports
 * success. Its state is shared between those callbacks and the loop, and is guarded by gate.
 * PrivateMessage holds no subscription and only forwards frames. Both are active between
 * Initialize and Dispose.
 */
using Game.Player;

namespace Game.Backend.Realtime;

/// <summary>
/// Keeps the signed-in player subscribed to "private-notifier.{id}" and turns each "pvchat.message.received" into
/// <see cref="GameEvents.SocketEvents.OnPrivateChatNotification"/>. The subscription loop runs once the socket has
/// connected and an account with an id is held, whichever comes last, and restarts on reconnection or account change.
/// </summary>
public sealed class PrivateChatNotifier : IInitializable, IDisposable
{
    public const string ChannelPrefix = "private-notifier.";
    public static readonly TimeSpan SubscribeRetryDelay = TimeSpan.FromSeconds(1);

    private readonly Socket socket;
    private readonly ChannelSubscribeManager channelSubscribeManager;
    private readonly SignalBus signalBus;
    private readonly IProfileRepository profileRepository;
    private readonly IFrameLoop loop;
    private readonly bool isServer;
    private readonly RealtimeLog log;
    private readonly object gate = new();
    /// <summary>
    /// Belongs to the current loop. Restart replaces it, so a loop can tell from its own source
    /// that it is outdated.
    /// </summary>
    private CancellationTokenSource? cancellationTokenSource;
    private IDisposable? accountSubscription;
    /// <summary>
    /// Set by the first reconnect signal and not cleared afterwards; later connections restart the
    /// loop through the same signal.
    /// </summary>
    private bool connected;
    /// <summary>
    /// Set only after a confirmed subscription; null while a loop is still trying.
    /// </summary>
    private string? subscribedChannel;
    private string? accountId;
    private bool disposed;

    [Inject]
    public PrivateChatNotifier(Socket socket, ChannelSubscribeManager channelSubscribeManager, SignalBus signalBus,
        IProfileRepository profileRepository, [InjectOptional] IFrameLoop? frameLoop = null, [InjectOptional] RealtimeSettings? settings = null)
    {
        this.socket = socket;
        this.channelSubscribeManager = channelSubscribeManager;
        this.signalBus = signalBus;
        this.profileRepository = profileRepository;
        loop = frameLoop ?? FrameLoop.Current;
        settings ??= new RealtimeSettings();
        isServer = settings.ServerRole;
        log = settings.Log;
    }

    public void Initialize()
    {
        if (isServer) return;
        cancellationTokenSource = new CancellationTokenSource();
        signalBus.Subscribe<GameEvents.SocketEvents.OnChannelSubscriptionReconnect>(OnChannelSubscriptionReconnect);
        socket.SubscribeEventMethod(SocketEventsName.PrivateChatNotification, OnPrivateChatNotificationReceived);
        // Subscribed last, so the reconnect signal and the chat handler are already registered
        // when an account is delivered.
        accountSubscription = profileRepository.Account.Subscribe(OnAccount);
    }

    /// <summary>The socket connected anew: the service forgot the channel.</summary>
    public void OnChannelSubscriptionReconnect()
    {
        lock (gate)
        {
            connected = true;
            // ChannelSubscribeManager has already dropped its states when it fires this signal, so
            // a later account change has nothing to unsubscribe here.
            subscribedChannel = null;
        }
        Restart();
    }

    private void OnAccount(IUserAccount? account)
    {
        var id = account?.Id;
        string? previous;
        lock (gate)
        {
            // An account update that keeps the id must not interrupt a working subscription. A
            // null account gives a null id, which counts as a change after a sign-in.
            if (string.Equals(id, accountId, StringComparison.Ordinal)) return;
            accountId = id;
            previous = subscribedChannel;
            subscribedChannel = null;
        }
        // When the id goes from "7" to "8", "private-notifier.7" is unsubscribed before the loop
        // for "private-notifier.8" starts. If the first was still being tried, previous is null
        // and the cancellation in Restart ends it.
        if (previous is not null)
        {
            log.Info("PrivateChatNotifier unsubscribed to " + previous + ".");
            channelSubscribeManager.UnsubscribeChannel(previous);
        }
        Restart();
    }

    private void Restart()
    {
        CancellationTokenSource source;
        string channel;
        lock (gate)
        {
            if (disposed) return;
            // Cancelled but not disposed, because the loop that holds it may still read its Token.
            if (cancellationTokenSource is { IsCancellationRequested: false } old) old.Cancel();
            cancellationTokenSource = source = new CancellationTokenSource();
            // Only for an account we hold and a connection that is up; the other event starts the loop later.
            if (!connected || string.IsNullOrEmpty(accountId)) return;
            channel = ChannelPrefix + accountId;
        }
        // Started after gate is released, as the loop calls into the channel manager and takes
        // gate itself on success.
        _ = SubscribeLoop(channel, source);
    }

    private async Task SubscribeLoop(string channel, CancellationTokenSource source)
    {
        log.Info("PrivateChatNotifier subscribed to " + channel + ".");
        // A false answer covers timeouts, refusals and a missing socket id alike, and each is
        // tried again after SubscribeRetryDelay. After a 403 the manager answers from its own
        // record, so these retries send no further requests on that connection.
        while (!source.IsCancellationRequested)
        {
            bool ok;
            try { ok = await channelSubscribeManager.SubscribeChannel(channel, source, true).ConfigureAwait(false); }
            catch (Exception e)
            {
                log.Error(e);
                ok = false;
            }
            if (ok)
            {
                lock (gate)
                {
                    // Restart cancels under the same lock, so an outdated loop cannot record its
                    // channel over the state of the newer one.
                    if (!source.IsCancellationRequested) subscribedChannel = channel;
                }
                return;
            }
            try { await loop.Delay(SubscribeRetryDelay, TimeKind.Realtime, cancellation: source.Token); }
            catch (OperationCanceledException) { return; }
        }
    }

    public void OnPrivateChatNotificationReceived(object sender, string frame)
    {
        // The exception ends in the socket's RunHandler, which logs it; no signal is fired for an
        // empty body.
        var data = RealtimeJson.Read<WebSocketPrivateChatNotificationData>(frame)
                   ?? throw new InvalidDataException("pvchat.message.received without a body");
        signalBus.Fire(new GameEvents.SocketEvents.OnPrivateChatNotification(data));
    }

    public void Dispose()
    {
        if (isServer) return;
        string? channel;
        lock (gate)
        {
            if (disposed) return;
            // Set before the handlers are removed, so an account or reconnect callback that still
            // arrives finds Restart closed.
            disposed = true;
            try { cancellationTokenSource?.Cancel(); cancellationTokenSource?.Dispose(); } catch (Exception) { }
            cancellationTokenSource = null;
            // Built from the account id and not taken from subscribedChannel, so an attempt that
            // is still pending is ended as well. For a channel the manager does not know, the call
            // does nothing.
            channel = string.IsNullOrEmpty(accountId) ? null : ChannelPrefix + accountId;
        }
        accountSubscription?.Dispose();
        signalBus.TryUnsubscribe<GameEvents.SocketEvents.OnChannelSubscriptionReconnect>(OnChannelSubscriptionReconnect);
        if (channel is not null)
        {
            log.Info("PrivateChatNotifier unsubscribed to " + channel + ".");
            channelSubscribeManager.UnsubscribeChannel(channel);
        }
        socket.UnsubscribeEventMethod(SocketEventsName.PrivateChatNotification);
    }
}

/// <summary>Turns each "message.new" into <see cref="GameEvents.SocketEvents.OnPrivateChatMessageReceived"/>; the receiver filters by channel.</summary>
public sealed class PrivateMessage : IInitializable, IDisposable
{
    private readonly SignalBus signalBus;
    private readonly Socket socket;

    [Inject]
    public PrivateMessage(SignalBus signalBus, Socket socket)
    {
        this.signalBus = signalBus;
        this.socket = socket;
    }

    /// <summary>
    /// The socket keeps one handler per event name, so this registration takes effect only if the
    /// name is still free.
    /// </summary>
    public void Initialize() => socket.SubscribeEventMethod(SocketEventsName.PrivateChatNewMessageReceived, OnPrivateChatNewMessageReceived);

    public void OnPrivateChatNewMessageReceived(object sender, string frame)
    {
        var data = RealtimeJson.Read<WebSocketPrivateChatMessageData>(frame)
                   ?? throw new InvalidDataException("message.new without a body");
        signalBus.Fire(new GameEvents.SocketEvents.OnPrivateChatMessageReceived(data));
    }

    public void Dispose() => socket.UnsubscribeEventMethod(SocketEventsName.PrivateChatNewMessageReceived);
}
