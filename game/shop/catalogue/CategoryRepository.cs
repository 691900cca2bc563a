using Game.Backend.Rest;
using Newtonsoft.Json;
using Platform.Core.Broker;
using CategoryMap = System.Collections.Generic.IReadOnlyDictionary<int, Game.Shop.Categories.Category>;
using CategoryMessage = Game.Shop.RepositoryChangeMessage<System.Collections.Generic.IReadOnlyDictionary<int, Game.Shop.Categories.Category>>;

namespace Game.Shop;

/// <summary>Questions about the cached category tree; both raise while the tree is absent or for an id it lacks.</summary>
public interface ICategoryFinder
{
    /// <summary>The parent's id, or −1 for a top-level category.</summary>
    int GetCategoryParentID(int categoryId);

    bool HasSubCategory(int categoryId);
}

/// <summary>One category as the backend sends it.</summary>
public sealed class CategoryResource
{
    [JsonProperty("id")] public int Id { get; set; }

    [JsonProperty("title", NullValueHandling = NullValueHandling.Ignore)] public string Title { get; set; } = "";

    [JsonProperty("icon", NullValueHandling = NullValueHandling.Ignore)] public string IconAddress { get; set; } = "";

    /// <summary>Absent for a top-level category.</summary>
    [JsonProperty("parent_id")] public int? ParentId { get; set; }
}

public static partial class Categories
{
    /// <summary>One category of the cached tree, its parent linked. Equal by <see cref="Id"/>.</summary>
    public sealed class Category : IEquatable<Category>
    {
        public int Id { get; init; }

        public string Title { get; init; } = "";

        /// <summary>Left empty by the repository.</summary>
        public Platform.Engine.World.Sprite? Icon { get; set; }

        public string IconUrl { get; init; } = "";

        /// <summary>Absent for a top-level category.</summary>
        public Category? Parent { get; internal set; }

        public bool Equals(Category? other) => other is not null && Id == other.Id;

        public override bool Equals(object? obj) => obj is Category other && Equals(other);

        public override int GetHashCode() => Id;
    }

    /// <summary>
    /// Binds one <see cref="CategoryRepository"/> under its interfaces and itself, and the buffered asynchronous
    /// channel of its change messages, made with the broker's options and ended with this container.
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            var channel = new MessageChannel<CategoryMessage>(Container.TryResolve<BrokerOptions>() ?? new BrokerOptions(), buffered: true);
            Container.Bind(typeof(IBufferedAsyncPublisher<CategoryMessage>), typeof(IBufferedAsyncSubscriber<CategoryMessage>),
                typeof(IAsyncPublisher<CategoryMessage>), typeof(IAsyncSubscriber<CategoryMessage>), typeof(IDisposable)).FromInstance(channel);
            Container.BindInterfacesAndSelfTo<CategoryRepository>().AsSingle();
        }
    }
}

/// <summary>
/// The backend's category tree, fresh for 16 minutes on the device's UTC clock. A failed fetch is tried again every
/// second on the frame loop until one succeeds, the caller cancels or the repository's container ends; every
/// successful fetch publishes the new tree on a buffered channel, so a late subscriber gets it at once.
/// </summary>
public sealed class CategoryRepository : IRepositoryReader<CategoryMap>, ICategoryFinder, IDisposable
{
    public const string Endpoint = "api/categories";

    public static readonly TimeSpan cacheDuration = TimeSpan.FromMinutes(16);

    private static readonly TimeSpan RetryWait = TimeSpan.FromSeconds(1);

    private readonly IApiHandler apiHandler;
    private readonly IBufferedAsyncPublisher<CategoryMessage> publisher;
    private readonly IFrameLoop _loop;
    private readonly TimeProvider _clock;
    private readonly LoggerCore _log;
    private readonly CancellationTokenSource _life = new();
    private Dictionary<int, Categories.Category>? cachedItems = new();
    private DateTime lastFetchTime = DateTime.MinValue;
    private bool isFetching;

    [Inject]
    public CategoryRepository(IApiHandler apiHandler, IBufferedAsyncPublisher<CategoryMessage> publisher, IFrameLoop loop,
        [InjectOptional] LoggerCore? log = null)
    {
        this.apiHandler = apiHandler;
        this.publisher = publisher;
        _loop = loop;
        _clock = loop.Clock.DeviceTime;
        _log = log ?? Logger.Shared;
    }

    public bool IsFetching => isFetching;

    public CategoryMap? GetCachedData() => cachedItems;

    /// <summary>
    /// Ends with the cancellation error when <paramref name="cancellation"/> (or the end of the container) stops a
    /// retry wait. Written as a loop, so a long outage builds no chain of pending calls.
    /// </summary>
    public async Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false)
    {
        if (isFetching) return;
        isFetching = true;
        try
        {
            if (!forceRefresh && cachedItems is not null && Now - lastFetchTime <= cacheDuration) return;
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellation, _life.Token);
            var reported = false;
            while (true)
            {
                cachedItems = null;
                lastFetchTime = DateTime.MinValue;
                try
                {
                    await FetchAsync(linked.Token);
                    return;
                }
                catch (Exception e) when (e is not OperationCanceledException || !linked.IsCancellationRequested)
                {
                    // Once per refresh: a long outage would otherwise log every second.
                    if (!reported) _log.LogError(new InvalidOperationException($"[{nameof(CategoryRepository)}] Fetching the categories failed; trying again every second.", e));
                    reported = true;
                }
                await _loop.Delay(RetryWait, TimeKind.Scaled, FrameTiming.Update, linked.Token);
                if (linked.IsCancellationRequested) return;
            }
        }
        finally
        {
            isFetching = false;
        }
    }

    public int GetCategoryParentID(int categoryId) => Tree[categoryId].Parent?.Id ?? -1;

    public bool HasSubCategory(int categoryId)
    {
        foreach (var category in Tree.Values)
            if (category.Parent is { } parent && parent.Id == categoryId) return true;
        return false;
    }

    public void Dispose() => _life.Cancel();

    private DateTime Now => _clock.GetUtcNow().UtcDateTime;

    private Dictionary<int, Categories.Category> Tree =>
        cachedItems ?? throw new InvalidOperationException("The category tree is being fetched.");

    private async Task FetchAsync(CancellationToken cancellation)
    {
        var response = await apiHandler.GetDataAsync<List<CategoryResource?>>(Endpoint, Array.Empty<string?>());
        if (!response.IsSucceed()) throw new InvalidOperationException(response.ResponseMessage);
        var records = response.Result?.data ?? throw new InvalidDataException("The answer holds no category list.");
        var map = new Dictionary<int, Categories.Category>();
        var first = new List<CategoryResource>(records.Count);
        foreach (var record in records)
        {
            if (record is null) throw new InvalidDataException("The category list holds a null record.");
            // The first record of an id wins, its parent link too.
            if (map.TryAdd(record.Id, new Categories.Category { Id = record.Id, Title = record.Title, IconUrl = record.IconAddress })) first.Add(record);
        }
        // Linked in full before the tree is kept: a parent id that is not in the answer fails the fetch (KeyNotFoundException).
        foreach (var record in first)
            if (record.ParentId is { } parentId) map[record.Id].Parent = map[parentId];
        cachedItems = map;
        lastFetchTime = Now;
        await publisher.PublishAsync(new CategoryMessage(map), cancellation);
    }
}
