/*
 * Runs a seat on both sides of the network, on top of PlaceBase. On the client a button press goes
 * through SitRequestAsync, which either passes the request to the base class, offers a
 * subscription or opens the ticket modal; the sit and stand-up hooks then switch toolbar and voice
 * channel and start or end the subscription watch. On the server the matching hooks write the
 * player's state and time the sit in playersSitTime, keyed by user id. Injected services may be
 * absent, and the steps that need them are then skipped or fall back to a default.
 */
using Game.Net;
using Game.Net.Server.Broker;
using Game.Player;
using Game.Shop;
using Platform.Core.Broker;

namespace Game.World;

/// <summary>
/// The ordinary bench or cafe seat. Sitting costs cafe sitting time unless the subscription lifts it; a VIP bench
/// stands its player up when the subscription ends; the seated player's toolbar changes; and the server reports
/// every stand-up after a sit of a second or more to the backend.
/// </summary>
public class GeneralPlace : PlaceBase
{
    public const string SubscriptionEndedSnack = "اشتراکت تموم شد :(";
    public const string SittingContentType = "btn_sitting";
    public const string SittingContent = "sitting_on_the_chair";

    /// <summary>The toolbar tabs of a seated player.</summary>
    public static readonly IReadOnlyList<TabData.Type> SeatedTabs =
        [TabData.Type.Chat, TabData.Type.Setting, TabData.Type.Phone, TabData.Type.Emote, TabData.Type.RandomChat, TabData.Type.Voice];

    private ICafeSittingTime? manager;
    private ISittingTicketModal? uIManager;
    private Toolbar.Manager? toolbarManager;
    private CityRepository? cityRepository;
    private IAsyncPublisher<EventMessage>? serverPublisher;
    private IHudAnalytics? analytics;

    /// <summary>Server: when each seated user sat down, on the monotonic clock (seconds).</summary>
    private readonly Dictionary<string, double> playersSitTime = new(StringComparer.Ordinal);

    /// <summary>
    /// Non-null only while a VIP watch runs: HandleVipSub sets it, and EndVipWatch cancels and
    /// clears it.
    /// </summary>
    private CancellationTokenSource? sitCts;

    [Inject]
    public void ConstructGeneral([InjectOptional] ICafeSittingTime? coffeeShop, [InjectOptional] ISittingTicketModal? coffeeShopUi,
        [InjectOptional] Toolbar.Manager? toolbar, [InjectOptional] CityRepository? cities, [InjectOptional] IAsyncPublisher<EventMessage>? publisher,
        [InjectOptional] IHudAnalytics? hudAnalytics)
    {
        manager = coffeeShop;
        uIManager = coffeeShopUi;
        toolbarManager = toolbar;
        cityRepository = cities;
        serverPublisher = publisher;
        analytics = hudAnalytics;
    }

    /// <summary>Server: the users seated here now, with their sit-down readings.</summary>
    public IReadOnlyDictionary<string, double> PlayersSitTime => playersSitTime;

    // ---------------------------------------------------------------- sit request (client)

    public override void OnSitButtonClick() => SitRequestAsync().Forget();

    private async Task SitRequestAsync()
    {
        try
        {
            // Comparing with true makes a missing repository count as no subscription, so a VIP
            // seat then shows the offer instead of seating.
            if (IsVipOnly && subscriptionRepository?.IsFeatureActive(SubscriptionFeatures.VipPlace) != true)
            {
                OpenSubscriptionOffer();
                return;
            }
            // Without the cafe's service nothing limits sitting.
            var left = manager is null ? 1 : await manager.GetTimeLeft(GameObject.LifetimeToken);
            // The place may have been destroyed during the await, so nothing below may touch it
            // without this check.
            if (IsDestroyed) return;
            // With 0 seconds left only the subscription feature lets the player sit; with 1 or
            // more the feature is not consulted.
            if (left > 0 || subscriptionRepository?.IsFeatureActive(SubscriptionFeatures.InfiniteSittingTime) == true)
            {
                base.OnSitButtonClick();
                return;
            }
            analytics?.SelectContent(SittingContentType, SittingContent, ("content_id", SittingContent));
            uIManager?.CreateModal();
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            log.LogError(e);
        }
    }

    // ---------------------------------------------------------------- client hooks

    protected override void OnSitCompleteClient(PlayerBase player)
    {
        // Caught on its own so that a failing toolbar cannot keep the voice channel and the VIP
        // watch from being set up.
        try { toolbarManager?.SetEnable(SeatedTabs); }
        catch (Exception e) { log.LogError(e); }
        // The channel is city id plus object name: city 3 and an object named Bench give 3_Bench,
        // and standing up switches to 3_Public.
        TryFire(new GameEvents.Voice.ChangeChanelEvent($"{CityId()}_{GameObject.Name}"));
        if (IsVipOnly) HandleVipSub(player);
    }

    protected override void OnStandupCompleteClient(PlayerBase player)
    {
        try { toolbarManager?.SetDefaultTabs(); }
        catch (Exception e) { log.LogError(e); }
        TryFire(new GameEvents.PlaceEvents.ExitPlaceComplete(this, player));
        TryFire(new GameEvents.Voice.ChangeChanelEvent($"{CityId()}_Public"));
        EndVipWatch();
    }

    private uint CityId() => cityRepository?.CityData.CurrentValue.cityId ?? 0;

    /// <summary>Watches the active subscription while seated: the current value at once, then every change.</summary>
    private void HandleVipSub(PlayerBase player)
    {
        // Ends any earlier watch first, so that one seat never has two running.
        EndVipWatch();
        if (subscriptionRepository is null) return;
        var cts = sitCts = new CancellationTokenSource();
        var watch = subscriptionRepository.ActiveSubscription.Subscribe(_ => VipCheck(player, cts));
        // Subscribing can run VipCheck at once, and the exit it fires may end this watch before
        // its subscription is stored here. The source is then already disposed and its Token would
        // throw, so the subscription is dropped directly.
        if (cts.IsCancellationRequested) watch.Dispose();
        else cts.Token.Register(watch.Dispose);
    }

    private void VipCheck(PlayerBase player, CancellationTokenSource cts)
    {
        // Tests the source captured by this watch, not the field, so a late callback from an ended
        // watch does nothing even after a new one has begun.
        if (cts.IsCancellationRequested || IsDestroyed) return;
        if (subscriptionRepository?.IsFeatureActive(SubscriptionFeatures.VipPlace) == true) return;
        TryFire(new GameEvents.PlaceEvents.ExitPlace(this, player));
        Place.ExitPanel.DestroyOpen(World);
        try { snackFactory?.Create(new NormalSnackData { Body = SubscriptionEndedSnack }); }
        catch (Exception e) { log.LogError(e); }
    }

    private void EndVipWatch()
    {
        // The field is cleared before Cancel, which runs the registered disposal synchronously; a
        // nested or repeated call then finds null and returns.
        var cts = sitCts;
        sitCts = null;
        if (cts is null) return;
        cts.Cancel();
        cts.Dispose();
    }

    protected override void OnDestroy()
    {
        EndVipWatch();
        base.OnDestroy();
    }

    // ---------------------------------------------------------------- server hooks

    protected override void OnSitCompleteServer(PlayerBase player)
    {
        if (!TryEntry(player, out var entry)) return;
        WriteState(entry, PlayerGameState.State.Sit);
        // Monotonic readings keep the length right when the wall clock is changed. A user without
        // a confirmed id gets no reading, and so no report later.
        if (UserIdOf(entry) is { } userId) playersSitTime[userId] = World.Loop.Clock.RealtimeSinceStartup;
    }

    protected override void OnStandupCompleteServer(PlayerBase player)
    {
        if (!TryEntry(player, out var entry)) return;
        WriteState(entry, PlayerGameState.State.Free);
        // Remove hands over the reading and deletes it in one step, so a second stand-up without a
        // new sit reports nothing.
        if (UserIdOf(entry) is not { } userId || !playersSitTime.Remove(userId, out var since)) return;
        var seconds = World.Loop.Clock.RealtimeSinceStartup - since;
        // Sitting at 100.0 and standing at 100.6 gives 0.6 and is dropped; standing at 112.5
        // reports 12.5. The reading is already gone in both cases.
        if (seconds < 1) return;
        try { serverPublisher?.Publish(new EventMessage(new PlayerStandFromPlaceEventData(userId, seconds, GameObject.Name))); }
        catch (Exception e) { log.LogError(e); }
    }

    private bool TryEntry(PlayerBase player, out PlayerRepository.PlayerData entry)
    {
        entry = default;
        return playerRepository is not null && playerRepository.TryGetByNetworkObject(player.NetworkObject, out entry);
    }

    /// <summary>The server-written user id the backend confirmed at admission; null while it is empty.</summary>
    private static string? UserIdOf(PlayerRepository.PlayerData entry) =>
        entry.UserId?.Get() is { isValid: true } id && !string.IsNullOrEmpty(id.value) ? id.value : null;

    private void WriteState(PlayerRepository.PlayerData entry, PlayerGameState.State state)
    {
        if (entry.PlayerGameState is not { } handler) return;
        try
        {
            // Only the sit state changes; the current game type is read first and written back
            // with it.
            var current = handler.Get().value;
            handler.Set(new PlayerGameState(state, current.CurrentGameType));
        }
        catch (Exception e) { log.LogError(e); }
    }
}
