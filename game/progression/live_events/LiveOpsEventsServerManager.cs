/*
 * Receives collect requests from clients and turns each accepted one into an
 * "event.item_collected" message on the broker. Initialize hooks OnCollectItem to its network
 * route and Dispose unhooks the same handler. Each request must come from a known player with an
 * admitted user id, then pass the time check held in lastPublish, before Publish sends it. That
 * table is keyed by client and event, so collects for two different events do not hold each other
 * up.
 */
using Game.Net.Server;
using Game.Net.Server.Broker;
using Game.Net.Server.Router;
using Game.Player;
using Platform.Core.Broker;

namespace Game.Progression.LiveEvents;

/// <summary>
/// The city server's receiver of collected items: publishes "event.item_collected" for the sender, with the user id
/// its admission bound, never the one the message names. One publish per sender and event within a hold's length;
/// the backend counts per window.
/// </summary>
public sealed class LiveOpsEventsServerManager : IInitializable, IDisposable
{
    /// <summary>The length of one hold: no real collect comes sooner after another.</summary>
    public const double MinSecondsBetweenCollects = 3;
    /// <summary>
    /// The table size from which expired entries are cleared before a new one goes in. It is no
    /// hard cap, because entries younger than the hold stay.
    /// </summary>
    public const int MaxTrackedSenders = 4096;

    private readonly INetworkRouter networkRouter;
    private readonly IAsyncPublisher<EventMessage> publisher;
    private readonly IPlayerRepository playerRepository;
    private readonly IAdmissionRecords admissions;
    private readonly IFrameClock clock;
    private readonly ServerLog log;
    /// <summary>
    /// Holds the time of the last accepted collect and whether a repeat after it was logged
    /// already.
    /// </summary>
    private readonly Dictionary<(ulong Client, int Event), (double At, bool Logged)> lastPublish = [];

    public LiveOpsEventsServerManager(INetworkRouter networkRouter, IAsyncPublisher<EventMessage> publisher, IPlayerRepository playerRepository,
        IAdmissionRecords admissions, IFrameLoop loop, [InjectOptional] ServerLog? log = null)
    {
        this.networkRouter = networkRouter;
        this.publisher = publisher;
        this.playerRepository = playerRepository;
        this.admissions = admissions;
        clock = loop.Clock;
        this.log = log ?? ServerLog.Default;
    }

    public void Initialize() => networkRouter.RegisterHandler<CollectItemRequest>(NetworkRoutesKey.LIVEOPS_COLLECT_ITEM, OnCollectItem);

    public void Dispose() => networkRouter.UnregisterHandler<CollectItemRequest>(NetworkRoutesKey.LIVEOPS_COLLECT_ITEM, OnCollectItem);

    private void OnCollectItem(ulong clientId, CollectItemRequest request)
    {
        if (!playerRepository.TryGetByNetworkId(clientId, out _))
        {
            log.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[LiveOpsEventsServerManager] PlayerData not found for ClientId: {0}", clientId));
            return;
        }
        if (!admissions.TryGetUserId(clientId, out var userId) || string.IsNullOrEmpty(userId))
        {
            log.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[LiveOpsEventsServerManager] Could not resolve UserId for ClientId: {0}", clientId));
            return;
        }
        var now = clock.RealtimeSinceStartup;
        var key = (clientId, request.eventId);
        // A collect accepted at 10.0 s refuses one at 12.9 s and lets one at 13.0 s through. A
        // refusal leaves At unchanged, so repeated tries do not lengthen the wait.
        if (lastPublish.TryGetValue(key, out var last) && now - last.At < MinSecondsBetweenCollects)
        {
            networkRouter.Refuse(clientId, "collect", "a collect within the hold of its last one");
            if (!last.Logged)
            {
                // Marks the entry so that a burst of repeats writes one log line; the next
                // accepted collect resets the mark.
                lastPublish[key] = last with { Logged = true };
                log.Log($"[LiveOpsEventsServerManager] Dropped repeated collects from ClientId: {clientId} for event {request.eventId}");
            }
            return;
        }
        if (lastPublish.Count >= MaxTrackedSenders) Prune(now);
        lastPublish[key] = (now, false);
        Publish(userId, request.eventId);
    }

    private void Prune(double now)
    {
        // Entries this old can no longer refuse a request, so dropping them changes no outcome.
        // ToList takes a snapshot, which keeps the loop independent of the removals.
        foreach (var (key, value) in lastPublish.ToList())
            if (now - value.At >= MinSecondsBetweenCollects) lastPublish.Remove(key);
    }

    private void Publish(string userId, int eventId)
    {
        var data = new CollectItemEventData { UserId = userId, EventId = eventId };
        publisher.Publish(new EventMessage(data));
        log.Log($"[LiveOpsEventsServerManager] Published event.item_collected for user {userId}, event {eventId}");
    }
}
