using Game.Chat.CoolDown;
using Game.Chat.Moderation;
using Game.Chat.Mute;
using Game.Cosmetics;
using Game.Player;
using Game.World;
using Platform.Core.Broker;
using Platform.Core.Hosting;
using Platform.Net.Objects;
using Platform.Net.Transports;

#pragma warning disable IDE1006 // member names the chat manager's contract gives

namespace Game.Chat.Public;

/// <summary>A server hook that may rewrite a chat line before it is relayed, or swallow it by answering false.</summary>
public interface IChatProcessor
{
    bool ProcessMessage(ref Chat chat, ulong senderClientId);
}

/// <summary>
/// The networked object of the city scene that carries public and place chat. On a client it owns the chat input
/// row and lists what the server relays; on the city server it fills in the sender, checks the call, runs the
/// registered processors and relays by hearing distance or by seat. <see cref="Singleton"/> points at the current
/// scene's instance; the moderation helpers read its checker.
/// </summary>
public sealed partial class ChatManager : NetworkBehaviour, IEmotePanelOpenable
{
    public const int characterLimitation = 250;

    /// <summary>The square of the hearing radius: 10 world units.</summary>
    public float distance = 100;

    private readonly Rpc<Chat> _sendRpc;
    private readonly Rpc<Chat, ulong> _receiveRpc;

    private SwearChecker? swearChecker;
    private SignalBus? _signals;
    private IPlayerRepository? _players;
    private LoggerCore _log = Logger.Shared;
    private readonly CompositeDisposable disposable = new();
    private bool _woke;

    private static readonly FlowDefault<ChatManager> s_singleton = new();
    private FlowDefault<ChatManager>.Slot? _singletonSlot;

    /// <summary>
    /// The current scene's chat manager, or null when none is awake: the last one awake in this flow of execution,
    /// else in the process (several engines in one process, as tests run them, each keep their own).
    /// </summary>
    public static ChatManager? Singleton => s_singleton.Value;

    public ChatManager()
    {
        // Any connected client may speak; the server takes the sender from the call, never from the record.
        _sendRpc = DefineRpc<Chat>("SendChatMessageServerRpc", RpcKind.Server, (chat, context) => OnSendChatMessageServerRpc(chat, context.SenderClientId),
            requireOwnership: false);
        _receiveRpc = DefineRpc<Chat, ulong>("ReceiveChatMessageClientRpc", RpcKind.Client, (chat, sender, _) => ReceiveChatMessage(chat, sender),
            delivery: NetworkDelivery.ReliableOrdered);
    }

    /// <summary>The server half: its limits and the mayor's device, the seats a place's chat reaches, the lines the server itself says.</summary>
    [DependencyGroup]
    public sealed record ServerSide([InjectOptional] ChatServerSettings? Settings = null, [InjectOptional] PlaceManager? Places = null,
        [InjectOptional] ISubscriber<GameEvents.TextChatEvents.SendMessageServer>? Lines = null);

    [Inject]
    public void Construct([InjectOptional] SwearChecker? checker, [InjectOptional] SignalBus? signalBus = null, [InjectOptional] IPlayerRepository? players = null,
        [InjectOptional] LoggerCore? log = null, ServerSide? server = null)
    {
        swearChecker = checker;
        _signals = signalBus;
        _players = players;
        _log = log ?? Logger.Shared;
        _settings = server?.Settings ?? new ChatServerSettings();
        _places = server?.Places;
        _serverLines = server?.Lines;
    }

    protected override void Awake() => _singletonSlot = s_singleton.Replace(this);

    // The server half runs where the session is a server, the client half where it is a client (a host runs both);
    // the city server's build never shows the input row.
    public override void OnNetworkSpawn()
    {
        if (_woke) return;
        _woke = true;
        if (IsServer) WakeServer();
        if (IsClient && !GetMultiplayerType.IsServer()) WakeClient();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        disposable.Dispose();
        EndServer();
        DestroyClient();
        if (_singletonSlot is { } slot) s_singleton.Release(slot);
    }
}
