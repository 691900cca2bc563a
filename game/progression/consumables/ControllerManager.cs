/*
 * Routes item use between the backpack, the network session and the item objects.
 * CallActionRequest and CancelActionRequest turn a local request into a server call on the
 * player's proxy. What comes back arrives through CallActionResponse, OnListChange or
 * OnFetchCompleted, which find the item by id and start or reverse it if this build may run it.
 * Effects travel as ids in a player's active list, other items as an action with a serialised
 * payload. The manager keeps no record of running effects; the items do that themselves.
 */
using Platform.Core.Roles;
using Platform.Net.Session;
using Platform.Net.Variables;

namespace Game.Progression.Consumables;

/// <summary>The one entry through which items are used and cancelled, and where networked events reach the items.</summary>
public static partial class Controller
{
    public class Manager : IConsumableController
    {
        private readonly ConsumableData consumableData;
        private readonly List<IConsumable> consumables;
        private readonly SerializeHelper serializeHelper;
        private readonly Func<NetworkManager?> network;
        private readonly bool isServer;

        public Manager(ConsumableData consumableData, List<IConsumable> consumables, SerializeHelper serializeHelper,
            [InjectOptional] NetworkManager? network = null, [InjectOptional] ProgramRole? role = null)
        {
            this.consumableData = consumableData;
            this.consumables = consumables;
            this.serializeHelper = serializeHelper;
            // Without an injected manager the singleton is looked up on each call, so a session
            // that starts or changes after construction is still seen.
            this.network = network is null ? () => NetworkManager.Singleton : () => network;
            isServer = GetMultiplayerType.IsServer(role);
        }

        /// <summary>The local client's player proxy, when the session runs and the avatar exists.</summary>
        private PlayerProxy? LocalPlayer()
        {
            // Null without a session, on a program that is not a client, or before the client's
            // player object exists; the request methods then do nothing.
            if (network() is not { IsClient: true } manager) return null;
            return manager.ConnectedClients.TryGetValue(manager.LocalClientId, out var client)
                ? client.PlayerObject?.GetComponent<PlayerProxy>() : null;
        }

        public bool HasLocalPlayer => LocalPlayer() is not null;

        private bool ServerSide => isServer;

        private IConsumable? Find(int id)
        {
            foreach (var c in consumables) if (c.Id == id) return c;
            return null;
        }

        /// <summary>
        /// An item with neither marker interface runs on both sides and has to tell them apart
        /// itself, as SnowEffect does.
        /// </summary>
        private bool MayRun(IConsumable item) => ServerSide ? item is not IClientOnlyConsumable : item is not IServerOnlyConsumable;

        public void CallActionRequest(int id, SharedData? data)
        {
            // An id the catalogue lacks, or a missing local player, drops the request silently.
            if (consumableData.GetById(id) is not { } entry || LocalPlayer() is not { } proxy) return;
            // An effect sends its id alone, so data is ignored for it and its StartAction later
            // gets a null payload; other types send the payload along.
            if (entry.type == ConsumableData.Data.ConsumableType.Effect) proxy.AddToActiveListServerRpc(id);
            else proxy.ActionServerRpc(id, serializeHelper.SerializeSharedData(data));
        }

        public bool CanActionStart(int id, out string reason)
        {
            reason = "";
            if (Find(id) is not { } item || LocalPlayer() is not { } proxy) return false;
            return item.CanActionStart(proxy, out reason);
        }

        public void CancelActionRequest(int id)
        {
            // Only effects stay active and can be cancelled; for other types this does nothing.
            if (consumableData.GetById(id) is { type: ConsumableData.Data.ConsumableType.Effect } && LocalPlayer() is { } proxy)
                proxy.CancelActiveEffectServerRpc(id);
        }

        public IConsumableStepHandler? GetStepHandler(int id) => Find(id) as IConsumableStepHandler;

        /// <summary>
        /// Null off the server and for items that draw no payload. The generator gets no proxy
        /// here, so it must cope with null.
        /// </summary>
        public SharedData? GenerateActonData(int id) => ServerSide && Find(id) is ISharedDataGenerator g ? g.GenerateSharedData(null) : null;

        /// <summary>The server's check of a received payload; items without a check accept any.</summary>
        public bool Accepts(PlayerProxy proxy, int id, SharedData? data) => Find(id) is not ISharedDataChecker c || c.Accepts(proxy, data);

        public void CallActionResponse(PlayerProxy playerProxy, int id, SharedData? sharedData)
        {
            if (Find(id) is { } item && MayRun(item)) item.StartAction(playerProxy, sharedData);
        }

        public void OnListChange(NetworkListEvent<int> change, PlayerProxy playerProxy)
        {
            if (Find(change.Value) is not { } item || !MayRun(item)) return;
            switch (change.Type)
            {
                case NetworkListEventType.Add:
                case NetworkListEventType.Insert:
                    item.StartAction(playerProxy, null);
                    break;
                case NetworkListEventType.Remove:
                case NetworkListEventType.Clear:
                    item.ReverseAction(playerProxy);
                    break;
            }
        }

        /// <summary>Replays a player's whole active list as additions, in order.</summary>
        public void OnFetchCompleted(List<int> activeList, PlayerProxy playerProxy)
        {
            // An id listed twice starts its item twice, which keeps the items' own counts in step
            // with the removals that follow.
            foreach (var id in activeList)
                if (Find(id) is { } item && MayRun(item)) item.StartAction(playerProxy, null);
        }
    }
}
