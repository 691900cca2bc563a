/*
 * Takes a consumable from a player's request to its result on the peers. An Action passes through
 * OnActionServer, which checks it and broadcasts the server's own version of the payload; OnAction
 * then hands that to the manager on each receiving peer. An Effect enters through OnAddServer, or
 * straight from server code, into AddToActiveListServer, which adds the id to the networked list
 * and starts the timer that takes it out again. The manager learns of list changes through
 * OnListChanged, subscribed at spawn once the dependencies are resolved. On the server the list
 * and the pending timers in removals have to be kept in step.
 */
using Game.Net;
using Platform.Core.Limits;
using Platform.Engine.Tweens;
using Platform.Net.Objects;
using Platform.Net.Serialization;
using Platform.Net.Variables;

namespace Game.Progression.Consumables;

/// <summary>
/// The player object's consumable calls: use requests to the server, the server's broadcast of an action to every
/// peer, and the networked list of active effects. The server checks each request against the catalogue, the item's
/// payload size and this player's cooldowns before anything is broadcast.
/// </summary>
public sealed class PlayerProxy : NetworkBehaviour
{
#pragma warning disable IDE1006 // member names the wire gives
    /// <summary>One element per active application of an Effect; written by the server only.</summary>
    public readonly NetworkList<int> activeEffectList = new();
#pragma warning restore IDE1006

    private readonly Rpc<ActionArgs> actionServerRpc;
    private readonly Rpc<ActionArgs> actionRpc;
    private readonly Rpc<PackedId> addToActiveListServerRpc;
    private readonly Rpc<PackedId> cancelActiveEffectServerRpc;
    private readonly ServerCooldowns cooldowns = new();
    private readonly RateLimiter<string> refusalLogs = new(3, TimeSpan.FromSeconds(10));
    /// <summary>
    /// Filled on the server only, one record per running timer, appended in the order of
    /// application, so the first match for an id is its oldest.
    /// </summary>
    private readonly List<(int Id, TweenHandle Timer)> removals = [];

    private Controller.Manager? manager;
    private ConsumableData? consumableData;
    private SerializeHelper? serializeHelper;
    private IClientAdmissions? admissions;
    private IFrameLoop? loop;
    private LoggerCore log = Logger.Shared;
    private bool subscribed;

    public PlayerProxy()
    {
        // The server handlers get the sender from the call's context, not from its arguments, and
        // use it to report refusals.
        actionServerRpc = DefineRpc<ActionArgs>("ActionServerRpc", RpcKind.Server, (a, c) => OnActionServer(a, c.SenderClientId));
        actionRpc = DefineRpc<ActionArgs>("ActionRpc", RpcKind.Everyone, (a, _) => OnAction(a));
        addToActiveListServerRpc = DefineRpc<PackedId>("AddToActiveListServerRpc", RpcKind.Server, (a, c) => OnAddServer(a.Id, c.SenderClientId));
        cancelActiveEffectServerRpc = DefineRpc<PackedId>("CancelActiveEffectServerRpc", RpcKind.Server, (a, c) => OnCancelServer(a.Id, c.SenderClientId));
    }

    [Inject]
    public void Construct([InjectOptional] Controller.Manager? manager = null, [InjectOptional] ConsumableData? consumableData = null,
        [InjectOptional] SerializeHelper? serializeHelper = null, [InjectOptional] IClientAdmissions? admissions = null,
        [InjectOptional] IFrameLoop? loop = null, [InjectOptional] LoggerCore? log = null)
    {
        this.manager = manager;
        this.consumableData = consumableData;
        this.serializeHelper = serializeHelper;
        this.admissions = admissions;
        this.loop = loop;
        this.log = log ?? Logger.Shared;
    }

    public override void OnNetworkSpawn()
    {
        if (subscribed) return;
        ResolveFromScene();
        subscribed = true;
        activeEffectList.OnListChanged += OnListChanged;
        // Effects already in the list when the subscription starts are handed over as one
        // snapshot; later ones arrive as changes.
        if (activeEffectList.Count > 0) manager?.OnFetchCompleted(GetActiveList(), this);
    }

    public override void OnNetworkDespawn() => Unsubscribe();

    // An avatar made by the spawner without injection finds the consumables of its scene (or of the program).
    private void ResolveFromScene()
    {
        // An injected manager ends the search, so the other dependencies then stay as Construct
        // left them.
        if (manager is not null) return;
        var container = GameObject.Scene.Container ?? World.ProjectContainer;
        if (container is null) return;
        manager = container.TryResolve<Controller.Manager>();
        consumableData ??= container.TryResolve<ConsumableData>();
        serializeHelper ??= container.TryResolve<SerializeHelper>();
        admissions ??= container.TryResolve<IClientAdmissions>();
        loop ??= container.TryResolve<IFrameLoop>();
        // Only the shared default logger is replaced; one given by injection stays.
        if (container.TryResolve<LoggerCore>() is { } found && ReferenceEquals(log, Logger.Shared)) log = found;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unsubscribe();
        foreach (var (_, timer) in removals) timer.Kill();
        removals.Clear();
    }

    private void Unsubscribe()
    {
        // Reached from both despawn and destruction; the flag makes the second call do nothing and
        // lets a later spawn subscribe again.
        if (!subscribed) return;
        subscribed = false;
        activeEffectList.OnListChanged -= OnListChanged;
    }

    private void OnListChanged(NetworkListEvent<int> change) => manager?.OnListChange(change, this);

    public List<int> GetActiveList()
    {
        var copy = new List<int>(activeEffectList.Count);
        foreach (var id in activeEffectList) copy.Add(id);
        return copy;
    }

    public void RemoveFromActiveList(int id) => activeEffectList.Remove(id);

    public void ActionServerRpc(int id, byte[]? bytes) => actionServerRpc.Invoke(new ActionArgs(id, bytes));

    public void AddToActiveListServerRpc(int id) => addToActiveListServerRpc.Invoke(new PackedId(id));

    public void CancelActiveEffectServerRpc(int id) => cancelActiveEffectServerRpc.Invoke(new PackedId(id));

    /// <summary>
    /// The one time base for cooldowns and refusal logs, in seconds; 0 when there is no frame loop.
    /// </summary>
    private double Now => loop?.Clock.RealtimeSinceStartup ?? 0;

    private void OnActionServer(ActionArgs args, ulong sender)
    {
        if (!IsServer || manager is null || serializeHelper is null) return;
        if (consumableData?.GetById(args.Id) is not { type: ConsumableData.Data.ConsumableType.Action } entry)
        {
            Refuse(sender, "use of " + args.Id + ", no action of the catalogue");
            return;
        }
        // An item without a declared size has a limit of 0, so any non-empty payload is refused,
        // while null or empty bytes pass on to Accepts as no payload. For id 11 the limit is 12:
        // 12 bytes pass, 13 do not.
        if (args.Payload is { Length: > 0 } p && p.Length > SerializeHelper.MaxPayload(args.Id))
        {
            Refuse(sender, "payload of " + p.Length + " bytes for " + args.Id);
            return;
        }
        var payload = serializeHelper.DeserializeSharedData(args.Id, args.Payload);
        // Accepts may change the payload as well as judge it: the snowball pulls a target beyond
        // its range back to the range's edge. The payload may be null here, so each item decides
        // whether it can do without one.
        if (!manager.Accepts(this, args.Id, payload))
        {
            Refuse(sender, "payload for " + args.Id);
            return;
        }
        // Kept as the last check because a successful TryUse starts the cooldowns; placed earlier,
        // a request refused for its payload would still cost the player the wait.
        if (!cooldowns.TryUse(entry, Now))
        {
            Refuse(sender, "use of " + args.Id + " within its cooldown");
            return;
        }
        // Data generated by the server takes the place of whatever the client sent; null keeps the
        // client's payload.
        if (manager.GenerateActonData(args.Id) is { } drawn) payload = drawn;
        // Serialised afresh rather than forwarding args.Payload, so that peers receive the
        // adjusted or drawn values.
        actionRpc.Invoke(new ActionArgs(args.Id, serializeHelper.SerializeSharedData(payload)));
    }

    private void OnAction(ActionArgs args)
    {
        if (manager is null || serializeHelper is null) return;
        var payload = serializeHelper.DeserializeSharedData(args.Id, args.Payload);
        log.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "received id :{0} data:{1}", args.Id, payload));
        manager.CallActionResponse(this, args.Id, payload);
    }

    private void OnAddServer(int id, ulong sender)
    {
        if (consumableData?.GetById(id) is not { type: ConsumableData.Data.ConsumableType.Effect } entry)
        {
            Refuse(sender, "use of " + id + ", no effect of the catalogue");
            return;
        }
        // Checked before the cooldown, so a request against a full stack starts none.
        if (!CanAdd(entry))
        {
            Refuse(sender, "use of " + id + " beyond its stack");
            return;
        }
        if (!cooldowns.TryUse(entry, Now))
        {
            Refuse(sender, "use of " + id + " within its cooldown");
            return;
        }
        AddToActiveListServer(id);
    }

    private void OnCancelServer(int id, ulong sender)
    {
        if (consumableData?.GetById(id) is not { type: ConsumableData.Data.ConsumableType.Effect })
        {
            Refuse(sender, "cancel of " + id + ", no effect of the catalogue");
            return;
        }
        if (!activeEffectList.Contains(id))
        {
            Refuse(sender, "cancel of " + id + ", not active");
            return;
        }
        // The oldest application goes, with its own timer; the others keep their full durations.
        var at = removals.FindIndex(r => r.Id == id);
        // Without killing this timer it would still fire and remove one of the remaining
        // applications before its time. With two applications running, the first timer dies here
        // and the second removes the last entry when due.
        if (at >= 0)
        {
            removals[at].Timer.Kill();
            removals.RemoveAt(at);
        }
        activeEffectList.Remove(id);
        // Ends the item's local cooldown only; the global one runs on.
        cooldowns.RemoveCooldown(id);
    }

    private bool CanAdd(ConsumableData.Data entry)
    {
        var count = 0;
        foreach (var e in activeEffectList) if (e == entry.id) count++;
        // With maxStack 3, counts 0 to 2 allow another and 3 does not; a non-stackable entry
        // ignores maxStack and allows one.
        return entry.isStackable ? count < entry.maxStack : count == 0;
    }

    /// <summary>The server's addition of an Effect, removed again after the entry's duration by its own timer.</summary>
    public void AddToActiveListServer(int id)
    {
        // The stack is checked again because server code such as the snowball's hits calls this
        // directly, past OnAddServer and its cooldowns. At the limit nothing happens: a running
        // effect is not prolonged.
        if (!IsServer || consumableData?.GetById(id) is not { } entry || !CanAdd(entry)) return;
        activeEffectList.Add(id);
        (int Id, TweenHandle Timer) record = default;
        // The callback captures the variable record, not its value, so it sees the id and handle
        // assigned below, which exist only after DelayedCall returns.
        var timer = TransformTweens.ManagerOf(World).DelayedCall(entry.duration, () =>
        {
            removals.Remove(record);
            activeEffectList.Remove(id);
        }, TimeKind.Realtime).SetLink(this);
        record = (id, timer);
        removals.Add(record);
    }

    // Counted as every refused call of the session is; the line names the user for whoever settles a paid item.
    private void Refuse(ulong sender, string what)
    {
        // Only an explicit false suppresses the log line; without a network manager the comparison
        // fails and logging goes on.
        if (NetworkManager?.ReportRefused(sender, "consumable use") == false) return;
        // Limited per client, so one client's repeated refusals do not use up another's lines.
        if (!refusalLogs.TryTake(sender.ToString(System.Globalization.CultureInfo.InvariantCulture), Now, out _)) return;
        var user = admissions?.GetUserId(sender) ?? "-";
        log.Log($"[Consumables] refused {what} from client {sender} (user {user})");
    }

    /// <summary>An action call's arguments: the id bit-packed, a presence byte, then the payload (32-bit length, bytes).</summary>
    public struct ActionArgs(int id, byte[]? payload) : INetworkSerializable
    {
        public int Id = id;
        public byte[]? Payload = payload;

        public void NetworkSerialize(BufferSerializer serializer)
        {
            serializer.SerializeVarInt(ref Id);
            // Written from Payload when sending and overwritten by the received value when
            // reading; it keeps a null payload distinct from an empty one.
            var present = Payload is not null;
            serializer.SerializeValue(ref present);
            if (serializer.IsWriter)
            {
                if (Payload is null) return;
                var w = serializer.GetFastBufferWriter();
                w.WriteInt32(Payload.Length);
                w.WriteBytes(Payload);
                return;
            }
            Payload = null;
            if (!present) return;
            var r = serializer.GetFastBufferReader();
            // The received length is checked against the 1024-byte buffer size before the array is
            // allocated. A snowball's payload takes 17 bytes after the id: 1 for presence, 4 for
            // length, 12 for the point.
            var length = r.CheckCount(r.ReadInt32(), SerializeHelper.BufferSize, 1);
            Payload = r.ReadSpan(length).ToArray();
        }
    }

    /// <summary>An id, bit-packed.</summary>
    public struct PackedId(int id) : INetworkSerializable
    {
        public int Id = id;

        public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeVarInt(ref Id);
    }
}
