
namespace Game.Loading;

/// <summary>Where a replacement loading artwork comes from: the content catalogue's entry for it.</summary>
public interface ILoadingArtworkSource
{
    Task InitializeAsync(CancellationToken cancellation);

    Task<long> GetDownloadSizeAsync(CancellationToken cancellation);

    /// <summary>The artwork's template, or null.</summary>
    Task<GameObject?> LoadTemplateAsync(CancellationToken cancellation);

    /// <summary>Releases a loaded template.</summary>
    void Release();

    /// <summary>Makes the artwork from the template under <paramref name="parent"/>, keeping the parent's coordinates.</summary>
    GameObject Instantiate(GameObject template, Transform parent);
}

/// <summary>
/// Swaps the built-in artwork for the catalogue's once it is cached on the device; one that must first be
/// downloaded is fetched in the background and shown from the next time the screen shows.
/// </summary>
public sealed class LoadingScreenView : Behaviour
{
    public const double CatalogueLimitSeconds = 2.0;

    public Transform? parent;
    public GameObject? defaultScreenView;
    public GameObject? blackScreen;

    private ILoadingArtworkSource? _source;
    private IFrameLoop? _loop;
    private GameObject? loadedTemplate;
    private GameObject? artworkInstance;
    private bool isInitialized;
    private bool _loaded;
    private readonly CancellationTokenSource _destroyed = new();

    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    /// <summary>The background loading started at creation; tests await it.</summary>
    public Task? Loading { get; private set; }

    public bool IsInitialized => isInitialized;

    public GameObject? Artwork => artworkInstance;

    [Inject]
    public void Construct([InjectOptional] ILoadingArtworkSource? source, IFrameLoop loop)
    {
        _source = source;
        _loop = loop;
        if (IsServer)
        {
            blackScreen?.SetActive(false);
            return;
        }
        blackScreen?.SetActive(true);
        Loading = RunInitializationAsync();
    }

    private async Task RunInitializationAsync()
    {
        try
        {
            if (_source == null) throw new InvalidOperationException("no loading artwork source");
            // Both catalogue calls share one 2 s budget on the loop's real-time clock, polled once per frame.
            using var limit = new CancellationTokenSource();
            var deadline = _loop!.Clock.RealtimeSinceStartup + CatalogueLimitSeconds;
            var init = _source.InitializeAsync(limit.Token);
            var initCancelled = !await Within(init, deadline);
            long size = -1;
            var sizeCancelled = true;
            if (!initCancelled)
            {
                var sizeTask = _source.GetDownloadSizeAsync(limit.Token);
                sizeCancelled = !await Within(sizeTask, deadline);
                if (!sizeCancelled) size = sizeTask.Result;
            }
            limit.Cancel();
            var downloaded = !initCancelled && !sizeCancelled && size == 0;
            blackScreen?.SetActive(downloaded);
            var template = await _source.LoadTemplateAsync(_destroyed.Token);
            _loaded = true;
            if (_destroyed.IsCancellationRequested || template == null) return;
            loadedTemplate = template;
            isInitialized = true;
            if (GameObject.ActiveInHierarchy && downloaded) SetupScreenAndClearLoading();
        }
        catch (Exception ex)
        {
            Logger.LogError(ex);
            blackScreen?.SetActive(false);
        }
    }

    /// <summary>True when <paramref name="task"/> succeeded before the deadline.</summary>
    private async Task<bool> Within(Task task, double deadline)
    {
        var loop = _loop!;
        await loop.WaitUntil(() => task.IsCompleted || loop.Clock.RealtimeSinceStartup >= deadline, FrameTiming.Update, null, TimeKind.Scaled, _destroyed.Token);
        return task.IsCompletedSuccessfully;
    }

    protected override void OnEnable()
    {
        if (!IsServer && isInitialized) SetupScreenAndClearLoading();
    }

    public void SetupScreenAndClearLoading()
    {
        if (artworkInstance == null && loadedTemplate != null && _source != null && parent != null)
            artworkInstance = _source.Instantiate(loadedTemplate, parent);
        if (artworkInstance == null) return;
        blackScreen?.SetActive(false);
        defaultScreenView?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _destroyed.Cancel();
        if (_loaded && loadedTemplate != null) _source?.Release();
    }
}
