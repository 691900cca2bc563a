
/*
 * Listens for configuration-change frames on a public channel and passes each on as a refresh
 * request. The reconnect signal drives the subscription: CreateChanel asks the channel manager for
 * the channel anew on every connection, without authorisation. Initialize must run before the
 * first connection is established, or that signal is missed.
 */
namespace Game.Backend.Realtime;

/// <summary>Keeps "public" subscribed and starts the remote configuration's retrying fetch on each "remote-config.changed".</summary>
public sealed class RemoteConfigChangeNotifier : IInitializable, IDisposable
{
    public const string ChannelId = "public";

    private readonly ChannelSubscribeManager channelSubscribeManager;
    private readonly IRemoteConfigRefresh? ormundManager;
    private readonly Socket socket;
    private readonly SignalBus signalBus;
    private readonly RealtimeLog log;
    private CancellationTokenSource? cancellation;

    [Inject]
    public RemoteConfigChangeNotifier(ChannelSubscribeManager channelSubscribeManager, Socket socket, SignalBus signalBus,
        [InjectOptional] IRemoteConfigRefresh? ormundManager = null, [InjectOptional] RealtimeSettings? settings = null)
    {
        this.channelSubscribeManager = channelSubscribeManager;
        this.socket = socket;
        this.signalBus = signalBus;
        this.ormundManager = ormundManager;
        log = (settings ?? new RealtimeSettings()).Log;
    }

    public void Initialize()
    {
        socket.SubscribeEventMethod(SocketEventsName.RemoteConfigChanged, Action);
        signalBus.Subscribe<GameEvents.SocketEvents.OnChannelSubscriptionReconnect>(CreateChanel);
    }

    public void Action(object sender, string message)
    {
        log.Info("changed remote config");
        // Without a bound refresh service the change is only logged.
        ormundManager?.RemoteConfigChange();
    }

    public void CreateChanel() => _ = Subscribe();

    private async Task Subscribe()
    {
        try
        {
            // Each connection gets a fresh source, and cancelling the previous one ends an attempt
            // left from the connection before.
            var previous = cancellation;
            cancellation = new CancellationTokenSource();
            if (previous is not null)
            {
                previous.Cancel();
                previous.Dispose();
            }
            // The result is not used: after a failure the next try comes with the next reconnect
            // signal.
            await channelSubscribeManager.SubscribeChannel(ChannelId, cancellation, false).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.Error(e);
        }
    }

    public void Dispose()
    {
        // Called first, while the connection may still be able to carry the unsubscribe frame.
        channelSubscribeManager.UnsubscribeChannel(ChannelId);
        try
        {
            cancellation?.Cancel();
            cancellation?.Dispose();
        }
        catch (Exception) { }
        cancellation = null;
        socket.UnsubscribeEventMethod(SocketEventsName.RemoteConfigChanged);
        signalBus.TryUnsubscribe<GameEvents.SocketEvents.OnChannelSubscriptionReconnect>(CreateChanel);
    }
}
