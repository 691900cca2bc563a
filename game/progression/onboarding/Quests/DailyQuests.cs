/*
 * Keeps the player's quests on the client and tells the player when one waits for its claim.
 * QuestRepository holds the cached list: it fills it from the backend, edits it on claims and
 * pushed progress, and publishes the whole list after each change. QuestSocketNotifier turns
 * socket frames into progress writes on that repository, while QuestSystem.ViewModel listens to
 * the published lists and shows a snack for finished, unclaimed quests. QuestSystem.Installer
 * binds them around one shared channel, and only where an API handler and a frame loop are already
 * bound.
 */
using System.Runtime.Serialization;
using Game.Backend.Realtime;
using Game.Backend.Rest;
using Game.Shop;
using Game.UI.Snacks;
using SnackPosition = Game.UI.Snacks.Type;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using QuestList = System.Collections.Generic.List<Game.Progression.Onboarding.Model.Quest>;
using QuestListMessage = Game.Shop.RepositoryChangeMessage<System.Collections.Generic.List<Game.Progression.Onboarding.Model.Quest>>;

#pragma warning disable IDE1006 // member names the backend's records give

namespace Game.Progression.Onboarding;

/// <summary>The quest records as the backend sends them.</summary>
public static class Model
{
    [JsonConverter(typeof(StringEnumConverter))]
    public enum Type
    {
        [EnumMember(Value = "daily")] Daily = 0,
        [EnumMember(Value = "choose_skin")] ChooseSkin = 1,
    }

    /// <summary>One quest. Equal by <see cref="Id"/>; claimed exactly when "claimed_at" is set.</summary>
    public sealed class Quest : IEquatable<Quest>
    {
        private string? _expireTime;
        private string? _createTime;

        [JsonProperty("id")] public int Id { get; set; }

        [JsonProperty("title")] public string? title { get; set; }

        [JsonProperty("goal")] public int goal { get; set; }

        [JsonProperty("progress")] public int progress { get; set; }

        [JsonProperty("rewards")] public List<Grantable>? rewards { get; set; }

        [JsonProperty("type")] public Type type { get; set; }

        /// <summary>Only a parsable time is kept: an unparsable text raises a format error.</summary>
        [JsonProperty("expired_at")]
        public string? expireTime { get => _expireTime; set => _expireTime = Checked(value); }

        [JsonProperty("created_at")]
        public string? createTime { get => _createTime; set => _createTime = Checked(value); }

        /// <summary>
        /// Not checked on the way in, unlike the expiry and creation times: text that cannot be
        /// parsed still counts as claimed, while ClaimedTime gives null.
        /// </summary>
        [JsonProperty("claimed_at")] public string? claimedTime { get; set; }

        [JsonProperty("updated_at")] public string? updatedTime { get; set; }

        [JsonIgnore] public bool IsClaimed => claimedTime is not null;

        [JsonIgnore] public bool IsComplete => progress == goal;

        [JsonIgnore] public DateTime? ExpireTime => Read(_expireTime);

        [JsonIgnore] public DateTime? CreatedTime => Read(_createTime);

        [JsonIgnore] public DateTime? ClaimedTime => Read(claimedTime);

        [JsonIgnore] public DateTime? UpdatedTime => Read(updatedTime);

        public bool Equals(Quest? other) => other is not null && Id == other.Id;

        public override bool Equals(object? obj) => obj is Quest other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(Id, progress);

        /// <summary>
        /// Null, empty or unparsable text gives null instead of an exception. Text without an
        /// offset yields a DateTime of unspecified kind; text with one is converted to local time.
        /// </summary>
        private static DateTime? Read(string? text) =>
            !string.IsNullOrEmpty(text) && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;

        // Null stays allowed: the backend leaves the member out on some records.
        private static string? Checked(string? text)
        {
            // Parsed for the exception alone; the text itself is what gets stored.
            if (text is not null) DateTime.Parse(text, CultureInfo.InvariantCulture);
            return text;
        }
    }

    /// <summary>A progress change pushed by the backend.</summary>
    public sealed class UpdateProgress
    {
        [JsonProperty("quest_id")] public int id { get; set; }

        [JsonProperty("progress")] public int progress { get; set; }
    }

    /// <summary>A claim of one quest's rewards; the id goes in the path, never in a body.</summary>
    public sealed record ClaimReward(int id);
}

/// <summary>Writes one kind of change into a repository.</summary>
public interface IRepositoryWriter<in T>
{
    /// <summary>
    /// T names the kind of change, not the stored data, so one repository can implement this
    /// several times, as QuestRepository does for claims and progress.
    /// </summary>
    Task SetData(T data, CancellationToken cancellation);

    Task ClearData(CancellationToken cancellation);
}

/// <summary>
/// The player's quests: fetched at start (every second until an answer succeeds), edited by pushed progress and by
/// claims, and published whole on a buffered channel after every change. Idle on the city server.
/// </summary>
public sealed class QuestRepository : IRepositoryReader<QuestList>, IRepositoryWriter<Model.ClaimReward>, IRepositoryWriter<Model.UpdateProgress>,
    IInitializable, IDisposable
{
    public const string QuestsEndpoint = "api/quests";
    public const string ClaimEndpoint = "api/quests/{:quest_id}/claim";

    /// <summary>The invariant culture's general date and time pattern.</summary>
    public const string TimeFormat = "MM/dd/yyyy HH:mm:ss";

    private static readonly TimeSpan RetryWait = TimeSpan.FromSeconds(1);

    // One attempt per call: the waits between rounds are this repository's own.
    private static readonly RetryOptions OneAttempt = new();

    private readonly IApiHandler apiHandler;
    private readonly IBufferedAsyncPublisher<QuestListMessage> questsFetchPublisher;
    private readonly IFrameLoop loop;
    private readonly bool isServer;
    private readonly LoggerCore log;
    private CancellationTokenSource? cts;
    /// <summary>
    /// Null until the first successful fetch and never null again; an empty list means the backend
    /// sent no quests or ClearData ran.
    /// </summary>
    private QuestList? cachedQuests;
    private bool disposed;

    [Inject]
    public QuestRepository(IApiHandler apiHandler, IBufferedAsyncPublisher<QuestListMessage> questsFetchPublisher, IFrameLoop loop,
        [InjectOptional] LoggerCore? log = null)
        : this(apiHandler, questsFetchPublisher, loop, GetMultiplayerType.IsServer(), log) { }

    public QuestRepository(IApiHandler apiHandler, IBufferedAsyncPublisher<QuestListMessage> questsFetchPublisher, IFrameLoop loop, bool isServer,
        LoggerCore? log = null)
    {
        this.log = log ?? Logger.Shared;
        this.apiHandler = apiHandler;
        this.questsFetchPublisher = questsFetchPublisher;
        this.loop = loop;
        this.isServer = isServer;
    }

    public void Initialize()
    {
        // A second call returns here, so only one start loop runs. The task is not awaited because
        // it may take many rounds; Observe handles its failure.
        if (isServer || disposed || cts is not null) return;
        cts = new CancellationTokenSource();
        _ = Observe(FetchLoop(cts.Token), log);
    }

    public Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false) => FetchLoop(cancellation);

    /// <summary>
    /// Returns the live list, not a copy: later claims, progress and ClearData show in it, and a
    /// caller's edits would change the repository without a publication.
    /// </summary>
    public QuestList? GetCachedData()
    {
        if (disposed) throw new OperationCanceledException("The quest repository has been disposed.");
        return cachedQuests;
    }

    /// <summary>
    /// Posts first and marks the quest only on success, so a refused claim throws and leaves the
    /// cached list untouched. The request does not get the token, so cancelling later does not stop
    /// the post.
    /// </summary>
    public async Task SetData(Model.ClaimReward data, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        var response = await apiHandler.PostDataAsync(ClaimEndpoint, "", OneAttempt, data.id.ToString(CultureInfo.InvariantCulture));
        if (!response.IsSucceed()) throw new ApiException(response.ResponseMessage, response.ResponseCode, ClaimEndpoint);
        // Looked up after the request, since a fetch finishing meanwhile may have replaced the
        // list. A quest missing from it, or no list at all, leads to a full fetch instead.
        if (Find(data.id) is { } quest)
        {
            // Set before publishing so that IsClaimed is already true and the ViewModel does not
            // announce this quest again. The time is the device's until the next fetch brings the
            // backend's.
            quest.claimedTime = Now();
            await Publish(cancellation);
        }
        else await FetchLoop(cancellation);
    }

    public async Task SetData(Model.UpdateProgress data, CancellationToken cancellation)
    {
        if (Find(data.id) is { } quest)
        {
            // The push carries the new total, not a step: a quest at 2 that receives 3 ends at 3,
            // not 5.
            quest.progress = data.progress;
            quest.updatedTime = Now();
            await Publish(cancellation);
        }
        // No list yet counts as not found: the fetch brings the change with it.
        else await FetchLoop(cancellation);
    }

    public async Task ClearData(CancellationToken cancellation)
    {
        // Publish needs a list, so nothing is sent before the first fetch. The list is emptied in
        // place, and holders of it see that too.
        if (cachedQuests is null) return;
        cachedQuests.Clear();
        await Publish(cancellation);
    }

    public void Dispose()
    {
        if (disposed) return;
        // Set before the cancellation, so that whatever it wakes already finds the repository
        // disposed. Cancel must precede Dispose, because a disposed source can no longer be
        // cancelled.
        disposed = true;
        cts?.Cancel();
        cts?.Dispose();
    }

    private async Task FetchLoop(CancellationToken cancellation)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation, Life);
        while (true)
        {
            if (linked.IsCancellationRequested) return;
            var response = await apiHandler.GetDataAsync<QuestList>(QuestsEndpoint, OneAttempt, Array.Empty<string?>());
            // Checked again because the request takes no token: an answer that arrives after
            // cancellation is neither stored nor published.
            if (linked.IsCancellationRequested) return;
            if (response.IsSucceed())
            {
                // A successful answer without data counts as an empty list, so Publish has a list
                // to send.
                cachedQuests = response.Result?.data ?? [];
                await Publish(linked.Token);
                return;
            }
            await loop.Delay(RetryWait, TimeKind.Scaled, FrameTiming.Update, linked.Token);
        }
    }

    /// <summary>
    /// Without a source, a live repository gives a token that never cancels, and a disposed one
    /// gives a token already cancelled, so that FetchLoop returns before any request.
    /// </summary>
    private CancellationToken Life => cts?.Token ?? (disposed ? new CancellationToken(true) : CancellationToken.None);

    private Model.Quest? Find(int id) => cachedQuests?.FirstOrDefault(q => q.Id == id);

    private string Now() => loop.Clock.DeviceTime.GetUtcNow().UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Callers must make sure the list exists: each has found a quest in it, checked it for null or
    /// just assigned it.
    /// </summary>
    private ValueTask Publish(CancellationToken cancellation) => questsFetchPublisher.PublishAsync(new QuestListMessage(cachedQuests!), cancellation);

    /// <summary>
    /// For tasks nobody awaits: cancellation counts as a normal end, and other exceptions go to the
    /// log instead of being lost with the task.
    /// </summary>
    internal static async Task Observe(Task task, LoggerCore log)
    {
        try { await task; }
        catch (OperationCanceledException) { }
        catch (Exception e) { log.LogError(e); }
    }
}

/// <summary>Hands the backend's "quest.progress" pushes to the quest repository.</summary>
public sealed class QuestSocketNotifier : IInitializable, IDisposable
{
    private readonly Socket? socket;
    private readonly IRepositoryWriter<Model.UpdateProgress> writer;
    private readonly bool isServer;
    private readonly LoggerCore log;
    private CancellationTokenSource? cancellationTokenSource;
    /// <summary>
    /// True while the socket handler is attached. It blocks a second subscription and tells Dispose
    /// that the socket is not null.
    /// </summary>
    private bool registered;

    [Inject]
    public QuestSocketNotifier(IRepositoryWriter<Model.UpdateProgress> writer, [InjectOptional] Socket? socket = null, [InjectOptional] LoggerCore? log = null)
        : this(writer, socket, GetMultiplayerType.IsServer(), log) { }

    public QuestSocketNotifier(IRepositoryWriter<Model.UpdateProgress> writer, Socket? socket, bool isServer, LoggerCore? log = null)
    {
        this.log = log ?? Logger.Shared;
        this.writer = writer;
        this.socket = socket;
        this.isServer = isServer;
    }

    public void Initialize()
    {
        if (isServer || socket is null || registered) return;
        registered = true;
        socket.SubscribeEventMethod(SocketEventsName.QuestProgress, (_, frame) => OnProgress(frame));
    }

    /// <summary>A frame that is not JSON or lacks "data" raises here, inside the socket's handler, and changes nothing.</summary>
    public void OnProgress(string frame)
    {
        var data = JObject.Parse(frame)["data"] ?? throw new InvalidDataException("A quest.progress frame without data.");
        // The data may be an object or a string holding JSON: {"quest_id":3,"progress":2} and the
        // same object as an escaped string both give id 3 and progress 2. A JSON null passes the
        // check above and fails here.
        var update = (data.Type == JTokenType.String ? JsonConvert.DeserializeObject<Model.UpdateProgress>(data.Value<string>()!) : data.ToObject<Model.UpdateProgress>())
            ?? throw new InvalidDataException("A quest.progress frame with empty data.");
        cancellationTokenSource?.Dispose();
        cancellationTokenSource = new CancellationTokenSource();
        // Not awaited, so the socket's handler does not wait for the write, nor for the fetch loop
        // that follows when the quest is unknown.
        _ = QuestRepository.Observe(writer.SetData(update, cancellationTokenSource.Token), log);
    }

    public void Dispose()
    {
        if (registered) socket!.UnsubscribeEventMethod(SocketEventsName.QuestProgress);
        registered = false;
        cancellationTokenSource?.Dispose();
        cancellationTokenSource = null;
    }

}

public static class QuestSystem
{
    public const string CompletedBodyStart = " ماموریت ";
    public const string CompletedBodyEnd = "رو کامل کردی برو جایزه ات رو دریافت کن!";

    /// <summary>The snack text that tells the player a quest waits for its claim.</summary>
    public static string CompletedText(string? title) => CompletedBodyStart + title + CompletedBodyEnd;

    /// <summary>Announces, at every publication, each quest that reached its goal and is not claimed yet.</summary>
    public sealed class ViewModel : IInitializable, IDisposable
    {
        private readonly IBufferedAsyncSubscriber<QuestListMessage> subscriber;
        private readonly SnackWithText.Factory? snackWithTextFactory;
        private IDisposable? dispose;

        [Inject]
        public ViewModel(IBufferedAsyncSubscriber<QuestListMessage> subscriber, [InjectOptional] SnackWithText.Factory? snackWithTextFactory = null)
        {
            this.subscriber = subscriber;
            this.snackWithTextFactory = snackWithTextFactory;
        }

        /// <summary>
        /// Keeps an existing subscription, since a second one would show each notice twice. Dispose
        /// clears the field, so a later Initialize can subscribe again.
        /// </summary>
        public void Initialize() => dispose ??= subscriber.Subscribe((message, _) =>
        {
            OnQuests(message.Data);
            return ValueTask.CompletedTask;
        });

        public void Dispose()
        {
            dispose?.Dispose();
            dispose = null;
        }

        /// <summary>
        /// Remembers no earlier notices: a quest at 5 of 5 is announced again whenever any quest
        /// changes, until its claimedTime is set.
        /// </summary>
        private void OnQuests(QuestList? quests)
        {
            if (quests is null || snackWithTextFactory is null) return;
            foreach (var quest in quests)
                if (quest.IsComplete && !quest.IsClaimed)
                    snackWithTextFactory.Create(new NormalSnackData { Body = CompletedText(quest.title), PositionType = SnackPosition.Bottom, TransitionMode = TransitionMode.PopUp });
        }
    }

    /// <summary>
    /// The quest repository under its interfaces, the buffered channel of its list (made with the installer's broker
    /// options, ended with this container), the socket notifier and the completion notices.
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public BrokerOptions? BrokerOptions { get; init; }

        /// <summary>The city server keeps no quests.</summary>
        public bool IsServer { get; init; } = GetMultiplayerType.IsServer();

        public override void InstallBindings()
        {
            // The navigation targets are the scene's, whoever registers them (places, found friends).
            if (!Container.HasBinding<TriggerManager>()) Container.Bind<TriggerManager>().AsSingle();
            if (!IsServer) Container.Install<TutorialViews.Installer>();
            // The repository's constructor needs the handler and the loop, so both must be bound
            // before this installer runs. The test for an existing repository keeps a second run
            // from making another channel.
            if (IsServer || Container.HasBinding<QuestRepository>() || !Container.HasBinding<IApiHandler>() || !Container.HasBinding<IFrameLoop>()) return;
            var channel = new MessageChannel<QuestListMessage>(BrokerOptions ?? Container.TryResolve<BrokerOptions>() ?? new BrokerOptions(), buffered: true);
            Container.Bind(typeof(IBufferedAsyncPublisher<QuestListMessage>), typeof(IBufferedAsyncSubscriber<QuestListMessage>),
                typeof(IAsyncPublisher<QuestListMessage>), typeof(IAsyncSubscriber<QuestListMessage>), typeof(IDisposable)).FromInstance(channel);
            // One instance stands behind both writer interfaces, so claims and pushed progress
            // edit the same cached list.
            Container.BindInterfacesAndSelfTo<QuestRepository>().AsSingle();
            Container.BindInterfacesAndSelfTo<QuestSocketNotifier>().AsSingle();
            Container.BindInterfacesAndSelfTo<ViewModel>().AsSingle();
            Container.Install<Quest.Installer>();
        }
    }
}
