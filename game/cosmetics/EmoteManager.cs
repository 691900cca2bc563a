using System.Text;
using Platform.Net.Objects;
using Platform.Net.Transports;

namespace Game.Cosmetics;

/// <summary>
/// The city scene's networked emote relay. Any client asks the server to play an emote; the server relays it with the
/// caller's id to every client, which fires <see cref="GameEvents.EmoteSender"/> for the avatars. The server checks
/// the key's shape and each sender's rate; keys resolve only through each client's emote table.
/// </summary>
public sealed class EmoteManager : NetworkBehaviour
{
    public const int MaxKeyBytes = 128;

    /// <summary>Relays one sender gets in any <see cref="RateWindowSeconds"/>: the client waits 4 s, one more slot absorbs jitter.</summary>
    public const int RelaysPerWindow = 2;

    public const double RateWindowSeconds = 4;

    private readonly Rpc<string> _sendRpc;
    private readonly Rpc<string, ulong> _relayRpc;
    private readonly Dictionary<ulong, Sender> _senders = [];
    private SignalBus? _signals;
    private Emote.Factory? _factory;
    private LoggerCore _log = Logger.Shared;
    private Platform.Net.Session.NetworkManager? _session;

    private sealed class Sender
    {
        public readonly double[] Relayed = new double[RelaysPerWindow];
        public int Next;
        public bool Logged;
        public bool LoggedJunk;
    }

    public EmoteManager()
    {
        _sendRpc = DefineRpc<string>("SendEmoteServerRpc", RpcKind.Server, (key, context) => OnSendEmote(key, context.SenderClientId),
            requireOwnership: false);
        _relayRpc = DefineRpc<string, ulong>("SendEmoteToClientRpc", RpcKind.Client, (key, id, _) => OnRelay(key, id),
            delivery: NetworkDelivery.ReliableOrdered);
    }

    [Inject]
    public void Construct([InjectOptional] SignalBus? signalBus = null, [InjectOptional] Emote.Factory? factory = null,
        [InjectOptional] LoggerCore? log = null)
    {
        _signals = signalBus;
        _factory = factory;
        _log = log ?? Logger.Shared;
    }

    /// <summary>Asks the server to show <paramref name="key"/> over this client's avatar on every client.</summary>
    public void SendEmoteServerRpc(string? key) => _sendRpc.Invoke(key ?? "");

    public override void OnNetworkSpawn()
    {
        if (IsServer && NetworkManager is { } manager && _session is null)
        {
            _session = manager;
            manager.OnClientDisconnectCallback += Forget;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_session is { } manager) manager.OnClientDisconnectCallback -= Forget;
        _session = null;
    }

    private void Forget(ulong clientId) => _senders.Remove(clientId);

    private void OnSendEmote(string? key, ulong senderClientId)
    {
        if (!IsServer) return;
        var sender = SenderOf(senderClientId);
        if (!IsWellFormed(key))
        {
            // One line per burst of junk, as for floods: a client cannot fill the server's log.
            if (!sender.LoggedJunk)
            {
                sender.LoggedJunk = true;
                _log.Log(string.Format(CultureInfo.InvariantCulture, "[EmoteManager] dropped a malformed emote key from client {0}", senderClientId));
            }
            return;
        }
        if (!TakeSlot(sender, senderClientId)) return;
        _relayRpc.Invoke(key!, senderClientId);
    }

    // A sliding window of the sender's last relays: a call passes when the oldest of them is a window old.
    private Sender SenderOf(ulong senderClientId)
    {
        if (_senders.TryGetValue(senderClientId, out var sender)) return sender;
        sender = new Sender();
        Array.Fill(sender.Relayed, double.NegativeInfinity);
        _senders[senderClientId] = sender;
        return sender;
    }

    private bool TakeSlot(Sender sender, ulong senderClientId)
    {
        var now = World.Clock.UnscaledTime;
        if (now - sender.Relayed[sender.Next] < RateWindowSeconds)
        {
            if (!sender.Logged)
            {
                sender.Logged = true;
                _log.Log(string.Format(CultureInfo.InvariantCulture, "[EmoteManager] client {0} is over the emote rate; dropping", senderClientId));
            }
            return false;
        }
        sender.Relayed[sender.Next] = now;
        sender.Next = (sender.Next + 1) % RelaysPerWindow;
        sender.Logged = false;
        sender.LoggedJunk = false;
        return true;
    }

    /// <summary>A key the relay passes on: not empty, at most 128 UTF-8 bytes, no path parts or control characters.</summary>
    public static bool IsWellFormed(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyBytes || Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return false;
        if (key.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in key)
            if (c is '/' or '\\' or ':' || char.IsControl(c)) return false;
        return true;
    }

    private void OnRelay(string key, ulong id)
    {
        if (_factory is null) return;
        _signals?.Fire(new GameEvents.EmoteSender(id, _factory, key));
    }
}
