/*
 * Fetches the player's mails, marks them seen, claims their attachments and passes on live "new
 * mail" notices. InboxRepo holds the fetch state and publishes each step on one stream, which
 * InboxVM hands on to its own subscribers. At start InboxVM subscribes to that stream first and
 * only then asks for the fetch, because nothing is replayed to it later. Seen marks and claims go
 * straight to the backend by mail ID, and their outcomes come back as IDs or error codes, not as
 * changed mails. MailData objects are shared and mutable, so a caller that marks a mail seen sets
 * IsSeen itself.
 */
using Game.Backend.Realtime;
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Shop;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

#pragma warning disable IDE1006 // record member names the backend's records give

namespace Game.Social.Inbox;

/// <summary>One mail as the backend sends it. The objects of the last fetch are shared: marking one seen shows everywhere.</summary>
public sealed class MailData
{
    [JsonProperty("id")] public string ID { get; set; } = "";
    [JsonProperty("sender_id")] public string? SenderId { get; set; }
    /// <summary>
    /// Kept as text so that an unreadable time cannot fail the whole list; InboxVM.ReceivedUtc
    /// parses it when mails are ordered.
    /// </summary>
    [JsonProperty("received_at")] public string? CreateTime { get; set; }
    /// <summary>
    /// Set locally before the backend has confirmed it; MarkMailAsSeen receives only an ID and
    /// cannot set it.
    /// </summary>
    [JsonProperty("is_seen")] public bool IsSeen { get; set; }
    [JsonProperty("subject")] public string? Subject { get; set; }
    [JsonProperty("body")] public string? Body { get; set; }
    /// <summary>
    /// Null when the backend sends none, but the first read of Meta stores an empty object here, so
    /// a null test is only meaningful before that.
    /// </summary>
    [JsonProperty("metadata")] public MailMetaData? MetaData { get; set; }
    [JsonProperty("attachments")] public List<AttachmentData>? Attachments { get; set; }
    /// <summary>
    /// InboxVM does not set this after a claim; it only announces the ID on OnClaimSuccess.
    /// </summary>
    [JsonProperty("is_claimed")] public bool IsClaimed { get; set; }
    [JsonProperty("priority")] public int Priority { get; set; }

    /// <summary>The one test the screens and the claim share.</summary>
    public bool HasAttachments => Attachments is { Count: > 0 };

    /// <summary>A mail without "metadata" reads as empty metadata: the default label, no image, no link.</summary>
    public MailMetaData Meta => MetaData ??= new MailMetaData();
}

public sealed class MailMetaData
{
    [JsonProperty("button")] public string? ButtonLabel { get; set; }
    [JsonProperty("image_url")] public string? ImageUrl { get; set; }
    [JsonProperty("link")] public string? Link { get; set; }
}

public sealed record AttachmentData
{
    [JsonProperty("quantity")] public int quantity { get; init; }
    [JsonProperty("grantable")] public Grantable? grantable { get; init; }
}

/// <summary>The payload of "mail.new".</summary>
public sealed class NotifierData
{
    [JsonProperty("unseen_count")] public int UnSeenCount { get; set; }
}

public enum FetchStatus
{
    /// <summary>
    /// Zero, so a default FetchResult reads as not started rather than as a fetch in progress.
    /// </summary>
    NotInitialized = 0,
    Fetching = 1,
    Successful = 2,
    Failed = 3,
}

/// <summary>A fetch's outcome; the mails come only with <see cref="FetchStatus.Successful"/>.</summary>
public readonly record struct FetchResult(FetchStatus Status, MailData[]? Mails);

public interface IInboxRepoFetcher
{
    /// <summary>A plain stream: nothing is replayed to a late subscriber.</summary>
    Observable<FetchResult> FetchResult { get; }

    void FetchMails();
}

/// <summary>Fetches the mail list, one request at a time: a fetch asked for during another is absorbed by it.</summary>
public sealed class InboxRepo(IApiHandler api) : IInboxRepoFetcher, IDisposable
{
    public const string MailsEndpoint = "api/user/mails";

    private readonly Subject<FetchResult> _results = new();
    /// <summary>
    /// Set at the start of Dispose; from then on FetchMails does nothing and Publish lets only
    /// Failed through.
    /// </summary>
    private bool _disposed;

    public FetchStatus Status { get; private set; } = FetchStatus.NotInitialized;

    public Observable<FetchResult> FetchResult => _results;

    /// <summary>The fetch in flight, for tests to await.</summary>
    public Task? Running { get; private set; }

    public void FetchMails()
    {
        // The outcome of the running fetch reaches the whole stream, so a caller turned away here
        // still gets its answer there.
        if (Status == FetchStatus.Fetching || _disposed) return;
        // Moves Status to Fetching before the request starts, so a second call made while
        // subscribers are being told is already turned away.
        Publish(new FetchResult(FetchStatus.Fetching, null));
        Running = Fetch();
    }

    private async Task Fetch()
    {
        ApiResponse<MailData[]>? response = null;
        try { response = await api.GetDataAsync<MailData[]>(MailsEndpoint); }
        catch (Exception)
        {
            // Told as Failed below; the screens offer a retry.
        }
        // An exception leaves response null, so it ends in the same Failed as a refused request.
        if (_disposed || response is null || !response.IsSucceed()) Publish(new FetchResult(FetchStatus.Failed, null));
        else Publish(new FetchResult(FetchStatus.Successful, response.Result?.data ?? []));
    }

    private void Publish(FetchResult result)
    {
        // Status changes before subscribers are told, so one that calls FetchMails from its Failed
        // handler is not blocked by the old Fetching.
        Status = result.Status;
        if (!_disposed || result.Status == FetchStatus.Failed) _results.OnNext(result);
    }

    public void Dispose()
    {
        _disposed = true;
        // Ends a running fetch for those waiting on it; this must come before the subject is
        // disposed, or they would stay at Fetching.
        if (Status == FetchStatus.Fetching) Publish(new FetchResult(FetchStatus.Failed, null));
        _results.Dispose();
    }
}

public interface IInboxVM
{
    Observable<FetchResult> FetchResult { get; }
    Observable<string> SeenMail { get; }
    Observable<int> MailNotify { get; }
    /// <summary>
    /// One flag for the whole inbox, not one per mail.
    /// </summary>
    ReadOnlyReactiveProperty<bool> IsClaiming { get; }
    /// <summary>
    /// Carries the response code of a refused claim, or 0 when the request threw and there is no
    /// code.
    /// </summary>
    Observable<int> OnClaimError { get; }
    Observable<string> OnClaimSuccess { get; }
    void RequestMailFetch();
    void MarkMailAsSeen(string id);
    void ClaimAttachable(string id);
    bool IsInboxActive();
}

/// <summary>
/// Unread counting, seen marks, claims, "mail.new" and the one urgent mail (unseen, priority 2, the earliest) opened
/// by itself at start. Idle on the city server and while "InboxActive" is off or unreadable.
/// </summary>
public sealed class InboxVM : IInboxVM, IInitializable, IDisposable
{
    public const string SeenEndpoint = "api/user/mails/{:id}/seen";
    public const string ClaimEndpoint = "api/user/mails/{:mailId}/claim";
    public const string ActiveKey = "InboxActive";
    public const int UrgentPriority = 2;

    private readonly IInboxRepoFetcher _repo;
    private readonly IApiHandler _api;
    private readonly OrmundManager? _remote;
    private readonly Socket? _socket;
    private readonly MailModal.Factory? _modals;
    private readonly LoggerCore _log;
    private readonly Subject<string> _seen = new();
    private readonly Subject<int> _notify = new();
    private readonly ReactiveProperty<bool> _claiming = new(false);
    private readonly Subject<int> _claimError = new();
    private readonly Subject<string> _claimSuccess = new();
    private IDisposable? _firstResult;
    /// <summary>
    /// True only after the socket subscription was made, so Dispose does not unsubscribe an event
    /// that Initialize never took.
    /// </summary>
    private bool _registered;
    /// <summary>
    /// Shared by both causes, an unreadable value and a missing one, so whichever comes first is
    /// the only one logged.
    /// </summary>
    private bool _loggedSwitch;

    [Inject]
    public InboxVM(IInboxRepoFetcher repo, IApiHandler api, [InjectOptional] OrmundManager? remote = null, [InjectOptional] Socket? socket = null,
        [InjectOptional] MailModal.Factory? modals = null, [InjectOptional] LoggerCore? log = null)
    {
        _repo = repo;
        _api = api;
        _remote = remote;
        _socket = socket;
        _modals = modals;
        _log = log ?? Logger.Shared;
    }

    /// <summary>Decides the role; the client's by default.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>Reads the switch anew; a missing or unreadable value is off (logged once), never an error at start-up.</summary>
    public Func<bool>? ActiveOverride { get; set; }

    public Observable<FetchResult> FetchResult => _repo.FetchResult;
    public Observable<string> SeenMail => _seen;
    public Observable<int> MailNotify => _notify;
    public ReadOnlyReactiveProperty<bool> IsClaiming => _claiming;
    public Observable<int> OnClaimError => _claimError;
    public Observable<string> OnClaimSuccess => _claimSuccess;

    /// <summary>The urgent mail opened at start, if any (tests read it).</summary>
    public MailModal? UrgentModal { get; private set; }

    /// <summary>The last claim, for tests to await.</summary>
    public Task? Claiming { get; private set; }

    public bool IsInboxActive()
    {
        // An override replaces the remote configuration entirely and is asked again on each call.
        if (ActiveOverride is { } o) return o();
        try
        {
            if (_remote is not null && _remote.VariableExist(ActiveKey)) return _remote.GetBoolData(ActiveKey);
        }
        catch (Exception e) when (e is InvalidCastException or NullReferenceException)
        {
            if (!_loggedSwitch) _log.LogError(e);
            _loggedSwitch = true;
            return false;
        }
        if (!_loggedSwitch) _log.Log("[Inbox] \"" + ActiveKey + "\" is not in the remote configuration; the inbox stays off.");
        _loggedSwitch = true;
        return false;
    }

    public void Initialize()
    {
        if (IsServer || !IsInboxActive()) return;
        // Where skips the Fetching step and Take(1) accepts the first outcome, even Failed; a
        // later successful retry therefore opens no urgent mail.
        _firstResult = _repo.FetchResult.Where(r => r.Status is FetchStatus.Successful or FetchStatus.Failed).Take(1).Subscribe(OpenUrgent);
        RequestMailFetch();
        if (_socket is null) return;
        _socket.SubscribeEventMethod(SocketEventsName.InboxNewMail, (_, frame) => OnNewMail(frame));
        _registered = true;
    }

    public void RequestMailFetch() => _repo.FetchMails();

    /// <summary>Unseen priority-2 mails ordered by received time, earliest first; unreadable times last, list order kept among equals.</summary>
    public static IEnumerable<MailData> UrgentCandidates(IEnumerable<MailData> mails) =>
        mails.Where(m => !m.IsSeen && m.Priority == UrgentPriority).OrderBy(m => ReceivedUtc(m.CreateTime));

    /// <summary>
    /// A time with an offset is converted, so 10:00+03:30 becomes 06:30 UTC; one without an offset
    /// is taken as UTC. Unparsable or null text gives MaxValue, which sorts last.
    /// </summary>
    public static DateTime ReceivedUtc(string? text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : DateTime.MaxValue;

    private void OpenUrgent(FetchResult result)
    {
        if (result.Status != FetchStatus.Successful || result.Mails is not { Length: > 0 } mails) return;
        if (UrgentCandidates(mails).FirstOrDefault() is not { } mail) return;
        var id = mail.ID;
        UrgentModal = _modals?.Create(mail, new MailModal.ModalActions(null, () => ClaimAttachable(id)));
        // Set before the announcement, so a SeenMail subscriber that looks at the shared mail
        // already finds it seen.
        mail.IsSeen = true;
        MarkMailAsSeen(id);
    }

    public void MarkMailAsSeen(string id)
    {
        // Not awaited: SeenMail fires without waiting for the reply, and an exception from the
        // request is only logged, leaving the local mark in place.
        SendSeenAsync(id).Forget();
        _seen.OnNext(id);
    }

    private async Task SendSeenAsync(string id)
    {
        try { await _api.PostDataAsync(SeenEndpoint, null, id); }
        catch (Exception e) { _log.LogError(e); }
    }

    public void ClaimAttachable(string id) => Claiming = Claim(id);

    private async Task Claim(string id)
    {
        _claiming.Value = true;
        try
        {
            var response = await _api.PostDataAsync(ClaimEndpoint, null, id);
            if (response.IsSucceed()) _claimSuccess.OnNext(id);
            else _claimError.OnNext((int)response.ResponseCode);
        }
        catch (Exception)
        {
            _claimError.OnNext(0);
        }
        finally
        {
            // Runs after success or error has been announced, so subscribers to those outcomes
            // still see IsClaiming as true.
            _claiming.Value = false;
        }
    }

    public void OnNewMail(string frame)
    {
        try
        {
            // The payload may be an object or a string holding JSON: {"unseen_count":3} gives 3
            // either way. Missing or null data ends in the exception below, which is logged
            // without a notification.
            var data = JObject.Parse(frame)["data"];
            var text = data switch
            {
                null or { Type: JTokenType.Null } => "",
                { Type: JTokenType.String } => data.Value<string>() ?? "",
                _ => data.ToString(Formatting.None),
            };
            var notice = JsonConvert.DeserializeObject<NotifierData>(text) ?? throw new JsonSerializationException("\"mail.new\" carried no data");
            _notify.OnNext(notice.UnSeenCount);
        }
        catch (Exception e)
        {
            _log.LogError(e);
        }
    }

    public void Dispose()
    {
        _firstResult?.Dispose();
        _firstResult = null;
        if (_registered) _socket?.UnsubscribeEventMethod(SocketEventsName.InboxNewMail);
        _registered = false;
    }
}
