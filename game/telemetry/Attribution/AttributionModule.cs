/*
 * Reports the install's campaign to the backend and the product-analytics identity, and stores
 * tracker and user so that the same report is not repeated. Once Initialize has subscribed, two
 * events lead to a submission: a set session, which may first wait for a meaningful attribution,
 * and a changed attribution, which also ends that wait. Both paths switch to the main thread and
 * meet in TrySubmitAttributionAsync, which runs one submission at a time and compares with the
 * stored pair. The pair is written after both targets accept, so a partial failure leaves the
 * report open for a later event.
 */
using Game.Auth;
using Game.Backend.Rest;
using Game.Core.DataStore;
using Game.Telemetry.Analytics;
using Newtonsoft.Json;
using Platform.Core.Device;
using Attr = Game.Telemetry.Analytics.EventTracker.Attribution;

namespace Game.Telemetry.Attribution;

/// <summary>Where an attribution comes from: the install's attribution client, the device and the logged-in user.</summary>
public sealed record AttributionSource(IAttributionClient Client, DeviceInfo Device, IAuthenticatorRepository Authenticator);

/// <summary>Where the report goes and is remembered: the backend, the product-analytics identity and the data store.</summary>
public sealed record AttributionTargets(IApiHandler Api, AnalyticsIdentityResolver Identity, IDataStoreManager Store);

/// <summary>
/// Tells the backend and the product-analytics identity from which campaign the app was installed, once per user
/// and tracker. A desktop has no attribution, so after a login it waits 30 s of game time and reports an organic
/// install. For the same user a campaign is never replaced by the organic tracker. Client only.
/// </summary>
public sealed class AttributionModule : IInitializable, IDisposable
{
    /// <summary>
    /// A name in the players' stored data: under a changed name the earlier report would not be
    /// found and would be sent again.
    /// </summary>
    public const string LastSubmittedTrackerKey = "ATTRIBUTION_LAST_SUBMITTED_TRACKER";
    public const string LastAttributedUserIdKey = "ATTRIBUTION_LAST_USER_ID";
    /// <summary>
    /// Stored like a real tracker, so a reported organic install can be told from no report at all.
    /// </summary>
    public const string OrganicTrackerToken = "__ORGANIC__";
    /// <summary>The campaign token of installs without a network: a setting of the build.</summary>
    public const string DefaultCampaignTokenFallback = "1000001";
    public const string Endpoint = "api/user/campaign";
    public const double MeaningfulWaitSeconds = 30;
    private const string Tag = "[" + nameof(AttributionModule) + "] ";

    /// <summary>The body of the report.</summary>
    public sealed class AtrData
    {
        [JsonProperty("campaign_token", Order = 1)] public string CampaignToken { get; init; } = "";
        [JsonProperty("campaign", Order = 2)] public string Campaign { get; init; } = "";
        [JsonProperty("advertisement_id", Order = 3)] public string AdvertisementId { get; init; } = "";
        [JsonProperty("group", Order = 4)] public string Group { get; init; } = "";
        [JsonProperty("tracker_name", Order = 5)] public string TrackerName { get; init; } = "";
        [JsonProperty("tracker_token", Order = 6)] public string TrackerToken { get; init; } = "";
        [JsonProperty("market_id", Order = 7)] public int MarketId { get; init; } = 2;
    }

    private readonly SignalBus signalBus;
    private readonly IApiHandler apiHandler;
    private readonly IDataStoreManager dataStoreManager;
    private readonly IAuthenticatorRepository authenticatorRepository;
    private readonly AnalyticsIdentityResolver identityResolver;
    private readonly IAttributionClient _attribution;
    private readonly IFrameLoop _loop;
    private readonly DeviceInfo _device;
    private readonly LoggerCore _log;
    private readonly bool _isServer;
    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// Lives from Initialize to Dispose; while it is null or cancelled the event handlers return
    /// without work.
    /// </summary>
    private CancellationTokenSource? _cts;
    /// <summary>
    /// Created by the first SessionPass that has to wait, and never replaced. The first meaningful
    /// change after that completes it; TrySetResult ignores later ones.
    /// </summary>
    private TaskCompletionSource<Attr>? _meaningfulAttributionTcs;
    /// <summary>
    /// A submission asked for while another runs is dropped, not queued.
    /// </summary>
    private bool _isSubmitting;
    private bool _subscribedAttribution;

    [Inject]
    public AttributionModule(SignalBus signalBus, AttributionSource source, AttributionTargets targets, IFrameLoop loop)
        : this(signalBus, source, targets, loop, null, GetMultiplayerType.IsServer()) { }

    public AttributionModule(SignalBus signalBus, AttributionSource source, AttributionTargets targets, IFrameLoop loop, LoggerCore? log, bool isServer)
    {
        this.signalBus = signalBus;
        apiHandler = targets.Api;
        dataStoreManager = targets.Store;
        identityResolver = targets.Identity;
        authenticatorRepository = source.Authenticator;
        _attribution = source.Client;
        _device = source.Device;
        _loop = loop;
        _log = log ?? Logger.Shared;
        _isServer = isServer;
    }

    public void Initialize()
    {
        if (_isServer) return;
        _cts = new CancellationTokenSource();
        _attribution.AttributionChanged += HandleAttributionChanged;
        _subscribedAttribution = true;
        _subscriptions.Add(signalBus.Subscribe<GameEvents.SetSessionComplete>(OnUserSessionSet));
        _subscriptions.Add(signalBus.Subscribe<GameEvents.OnLogout>(OnUserLogout));
    }

    public void Dispose()
    {
        _cts?.Cancel();
        _cts?.Dispose();
        // Null makes a late event return early and a second Dispose find nothing to cancel.
        _cts = null;
        if (_subscribedAttribution) _attribution.AttributionChanged -= HandleAttributionChanged;
        _subscribedAttribution = false;
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    public static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);

    /// <summary>
    /// A token, campaign or network counts by itself, whatever the name says. A name alone counts
    /// unless it is Organic, ignoring case and outer spaces: " organic " with the rest blank is not
    /// meaningful, "Organic" with token T1 is.
    /// </summary>
    public static bool IsMeaningful(Attr? attr) =>
        attr is not null &&
        (!IsBlank(attr.trackerToken) || !IsBlank(attr.campaign) || !IsBlank(attr.network) ||
         (!IsBlank(attr.trackerName) && !string.Equals(attr.trackerName!.Trim(), "Organic", StringComparison.OrdinalIgnoreCase)));

    /// <summary>
    /// Gives the identifier that is compared with the stored one: token first, then campaign, then
    /// name. A blank token with campaign C1 gives C1; an attribution that is null or not meaningful
    /// gives the organic token.
    /// </summary>
    public static string CurrentTracker(Attr? attr)
    {
        if (!IsMeaningful(attr)) return OrganicTrackerToken;
        if (!IsBlank(attr!.trackerToken)) return attr.trackerToken!;
        if (!IsBlank(attr.campaign)) return attr.campaign!;
        return attr.trackerName ?? "";
    }

    /// <summary>
    /// With the user forgotten, the next login that has a meaningful attribution reports again,
    /// even for the same user. The tracker stays, so a campaign already reported still prevents the
    /// organic wait.
    /// </summary>
    private void OnUserLogout() => dataStoreManager.Delete(LastAttributedUserIdKey);

    private void HandleAttributionChanged(Attr? attr)
    {
        if (attr is null) return;
        _ = OnAttributionChanged(attr);
    }

    private async Task OnAttributionChanged(Attr attr)
    {
        try
        {
            await _loop.SwitchToMainThread();
            if (_cts is not { IsCancellationRequested: false } cts) return;
            // Wakes a waiting SessionPass, which then submits too. The second of the two is turned
            // away by _isSubmitting or by the stored pair, unless the first has already failed.
            if (IsMeaningful(attr)) _meaningfulAttributionTcs?.TrySetResult(attr);
            // Before a login there is no user to report for; the next session event reads the
            // attribution from the client.
            if (string.IsNullOrEmpty(authenticatorRepository.Session?.UserID)) return;
            await TrySubmitAttributionAsync(attr, cts.Token);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { _log.LogError(e); }
    }

    private void OnUserSessionSet()
    {
        if (_cts is not { IsCancellationRequested: false } cts) return;
        _ = SessionPass(cts.Token);
    }

    private async Task SessionPass(CancellationToken token)
    {
        try
        {
            await _loop.SwitchToMainThread(token);
            if (token.IsCancellationRequested) return;
            var current = _attribution.Attribution;
            if (IsMeaningful(current))
            {
                await TrySubmitAttributionAsync(current, token);
                return;
            }
            // A reported campaign makes the wait for an organic report needless. This looks at the
            // tracker alone, not at the user.
            if (HasSubmittedCampaignAttribution()) return;
            // Asynchronous continuations keep TrySetResult from running the rest of this method
            // inside the change handler.
            _meaningfulAttributionTcs ??= new TaskCompletionSource<Attr>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Read again now that the completion source exists: a change that arrived before it
            // had nothing to complete and would be missed.
            current = _attribution.Attribution;
            if (IsMeaningful(current))
            {
                await TrySubmitAttributionAsync(current, token);
                return;
            }
            // Linked, so the delay ends both on Dispose and when the attribution arrives first.
            using var waitCts = CancellationTokenSource.CreateLinkedTokenSource(token);
            var delay = _loop.Delay(MeaningfulWaitSeconds, TimeKind.Scaled, FrameTiming.Update, waitCts.Token).AsTask();
            var first = await Task.WhenAny(_meaningfulAttributionTcs.Task, delay);
            waitCts.Cancel();
            await _loop.SwitchToMainThread(token);
            // WhenAny does not throw when the delay is cancelled, so cancellation has to be tested
            // here.
            if (token.IsCancellationRequested || (first == delay && delay.IsCanceled)) return;
            // After a timeout the client is asked once more; if it still has nothing meaningful,
            // the submission goes out as organic.
            var chosen = first == _meaningfulAttributionTcs.Task ? _meaningfulAttributionTcs.Task.Result : _attribution.Attribution;
            await TrySubmitAttributionAsync(chosen, token);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { _log.LogError(e); }
    }

    /// <summary>
    /// False for a missing entry, an empty text and the organic token.
    /// </summary>
    public bool HasSubmittedCampaignAttribution() =>
        dataStoreManager.Has(LastSubmittedTrackerKey) &&
        dataStoreManager.Get<string>(LastSubmittedTrackerKey) is { Length: > 0 } tracker && tracker != OrganicTrackerToken;

    /// <summary>
    /// True only when the backend and the identity both accepted and the pair was stored. Busy, no
    /// user, already reported, cancelled and failed all give false; failures are logged, not
    /// thrown.
    /// </summary>
    public async Task<bool> TrySubmitAttributionAsync(Attr? attr, CancellationToken cancellationToken)
    {
        if (_isSubmitting) return false;
        // Set before the first await, so a call that arrives during the thread switch is refused
        // as well.
        _isSubmitting = true;
        try
        {
            await _loop.SwitchToMainThread(cancellationToken);
            if (cancellationToken.IsCancellationRequested) return false;
            var userId = authenticatorRepository.Session?.UserID;
            if (string.IsNullOrEmpty(userId))
            {
                _log.Log(Tag + "Skipping attribution submission: UserID is empty.");
                return false;
            }
            var meaningful = IsMeaningful(attr);
            var tracker = CurrentTracker(attr);
            var lastTracker = dataStoreManager.Has(LastSubmittedTrackerKey) ? dataStoreManager.Get<string>(LastSubmittedTrackerKey) : null;
            var lastUser = dataStoreManager.Has(LastAttributedUserIdKey) ? dataStoreManager.Get<string>(LastAttributedUserIdKey) : null;
            // For the same user, stored A and now A is skipped, and so is stored A and now
            // organic. Stored organic and now A is sent, as is stored A and now B. A different
            // user, or none stored, is sent whatever the tracker.
            if (lastUser == userId &&
                (lastTracker == tracker || (!string.IsNullOrEmpty(lastTracker) && lastTracker != OrganicTrackerToken && tracker == OrganicTrackerToken)))
                return false;

            var body = BuildBody(attr, meaningful);
            ApiResponse? response = null;
            // A failed post is logged and leaves response null, so the identity step below still
            // runs; cancellation is passed on and ends the submission.
            try { response = await apiHandler.PostDataAsync(Endpoint, body, (RetryOptions?)null); }
            catch (OperationCanceledException) { throw; }
            catch (Exception e) { _log.LogError(e); }
            await _loop.SwitchToMainThread(cancellationToken);
            var serverOk = response is not null && response.IsSucceed();
            _log.Log(serverOk
                ? Tag + "Attribution successfully posted to backend server."
                : Tag + $"Backend attribution post returned code {response?.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? ""}: {response?.ResponseMessage ?? ""}");

            var properties = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["campaign_token"] = body.CampaignToken,
                ["campaign"] = body.Campaign,
                ["advertisement_id"] = body.AdvertisementId,
                ["group"] = body.Group,
                ["tracker_name"] = body.TrackerName,
                ["tracker_token"] = body.TrackerToken,
                ["market_id"] = body.MarketId,
            };
            var identified = await identityResolver.IdentifyUser(userId, properties);
            await _loop.SwitchToMainThread(cancellationToken);
            if (!identified) return false;
            _log.Log(Tag + "Attribution identified in product analytics for user " + userId + ".");
            // The identity knows the campaign but the backend does not: nothing is stored, so a
            // later event repeats both steps.
            if (!serverOk) return false;
            dataStoreManager.Set(LastSubmittedTrackerKey, tracker);
            dataStoreManager.Set(LastAttributedUserIdKey, userId);
            _log.Log(Tag + $"Attribution recorded (Tracker: {tracker}, Meaningful: {meaningful}, Server: {serverOk}, Identified: {identified})");
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception e)
        {
            _log.LogError(e);
            return false;
        }
        finally
        {
            // In finally, because a flag left true would block later submissions until restart.
            _isSubmitting = false;
        }
    }

    private AtrData BuildBody(Attr? attr, bool meaningful)
    {
        // Takes the first non-empty id: from the attribution, then from the attribution client,
        // then the device's install id.
        var adid = !string.IsNullOrEmpty(attr?.adid) ? attr!.adid!
            : !string.IsNullOrEmpty(_attribution.AdvertisingId) ? _attribution.AdvertisingId!
            : _device.InstallId;
        // campaign_token carries the network, or the default when that is blank; the tracker's own
        // token goes into tracker_token. A null attribution gives the default token, the tracker
        // name Organic, and empty campaign, group and tracker token.
        return new AtrData
        {
            CampaignToken = !IsBlank(attr?.network) ? attr!.network! : DefaultCampaignTokenFallback,
            Campaign = attr?.campaign ?? "",
            AdvertisementId = adid,
            Group = attr?.adgroup ?? "",
            TrackerName = attr?.trackerName ?? (meaningful ? "" : "Organic"),
            TrackerToken = attr?.trackerToken ?? "",
            MarketId = 2,
        };
    }

    /// <summary>Binds the module under its interfaces, one instance.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.Bind<AttributionSource>().AsSingle();
            Container.Bind<AttributionTargets>().AsSingle();
            Container.BindInterfacesTo<AttributionModule>().AsSingle();
        }
    }
}
