/*
 * Supplies the tips of the loading screen and decides which one shows. TextTipRepository publishes
 * tips through one reactive property, first from the cache file or the built-in list, later from
 * remote configuration. TextTipViewModel listens to that property, turns each set into a fixed
 * play order and holds the current text. TipTextView copies that text into its label and passes
 * taps back to the view model, so a tap never touches the label directly. TextTipInstaller binds
 * one shared instance of each, so the repository that loads is the one the view model watches.
 */
using Newtonsoft.Json;
using Platform.Core.Device;

namespace Game.UI.Tips;

/// <summary>One loading tip: its text, its priority class (smaller first) and its weight within the class.</summary>
public sealed class TextTipData
{
#pragma warning disable IDE1006 // member names the remote value gives
    [JsonProperty("tip")] public string tipText = "";
    /// <summary>
    /// A tip whose JSON leaves this out gets 0 and so sorts ahead of the built-in classes 1 to 3.
    /// </summary>
    [JsonProperty("priority")] public int priority;
    /// <summary>
    /// The draw counts values below 1 as 1, so a tip whose JSON leaves this out can still be
    /// picked.
    /// </summary>
    [JsonProperty("chance")] public int chanceWeight;
#pragma warning restore IDE1006
}

/// <summary>The tips as the remote "text_tips" value and the cache file hold them.</summary>
public sealed class TextTipsData
{
#pragma warning disable IDE1006 // member names the remote value gives
    /// <summary>
    /// Null when the JSON has no such member; the view model then keeps the tips it has. The
    /// expected shape is {"text_tips":[{"tip":"...","priority":1,"chance":3}]}, both remotely and
    /// in the cache file, so renaming a JSON member also makes existing cache files unreadable for
    /// it.
    /// </summary>
    [JsonProperty("text_tips")] public TextTipData[]? textTips;
#pragma warning restore IDE1006
}

/// <summary>The built-in tips, shown on a first start before any remote tips exist.</summary>
public sealed class ConstantTipText
{
#pragma warning disable IDE1006 // member names the settings asset gives
    public TextTipData[] constantTipTexts = [];
#pragma warning restore IDE1006

    private static TextTipData Tip(string text, int priority, int chance) => new() { tipText = text, priority = priority, chanceWeight = chance };

    public static ConstantTipText Default() => new()
    {
        constantTipTexts =
        [
            Tip("با جوی‌استیک پایین صفحه در پارک قدم بزن.", 1, 3),
            Tip("با ثبت‌نام، پیشرفتت در بازی حفظ می‌شود.", 1, 2),
            Tip("برای گفتگو با بقیه، روی دکمه‌ی چت بزن.", 1, 1),
            Tip("دوستانت را به پارک دعوت کن و با هم بازی کنید.", 2, 2),
            Tip("از فروشگاه لباس‌ها و حیوان‌های خانگی تازه بخر.", 2, 2),
            Tip("در مینی‌گیم‌ها سکه جمع کن و جایزه بگیر.", 2, 1),
            Tip("هر روز سر بزن تا جایزه‌های روزانه را بگیری.", 2, 1),
            Tip("روی نیمکت‌های پارک بنشین و با دوستانت گپ بزن.", 3, 1),
            Tip("با لمس بازیکن‌های دیگر، پروفایلشان را ببین.", 3, 1),
            Tip("برای دیدن نکته‌ی بعدی، روی همین متن بزن.", 3, 1),
        ],
    };
}

/// <summary>
/// The loading tips: the cache file's (or the built-in) tips at start, then once per lifetime the remote
/// "text_tips" value once remote configuration is fetched, which is written whole to the cache for the next start.
/// </summary>
public sealed class TextTipRepository : IRepositoryReader<TextTipsData>, IInitializable, IDisposable
{
    public const string TipTextFileName = "text_tips.json";
    public const string TipTextApiKey = "text_tips";

    private readonly IRemoteConfigReader remoteConfig;
    private readonly ConstantTipText constantTipText;
    private readonly IFrameLoop _loop;
    private readonly LoggerCore _log;
    /// <summary>
    /// Null until the first load publishes; the view model ignores null.
    /// </summary>
    private readonly ReactiveProperty<TextTipsData?> textTipsData = new(null);
    private readonly CancellationTokenSource _cts = new();
    /// <summary>
    /// Set by the first refresh and not cleared afterwards, even when that refresh fails or is
    /// cancelled.
    /// </summary>
    private bool isFetching;

    [Inject]
    public TextTipRepository(IRemoteConfigReader remoteConfig, ConstantTipText constantTipText, IFrameLoop loop, DeviceInfo device,
        [InjectOptional] LoggerCore? log = null)
        : this(remoteConfig, constantTipText, loop, device.PersistentDataPath, log) { }

    public TextTipRepository(IRemoteConfigReader remoteConfig, ConstantTipText constantTipText, IFrameLoop loop, string dataFolder,
        LoggerCore? log = null)
    {
        this.remoteConfig = remoteConfig;
        this.constantTipText = constantTipText;
        _loop = loop;
        _log = log ?? Logger.Shared;
        FilePath = Path.Combine(dataFolder, TipTextFileName);
    }

    public string FilePath { get; }

    public ReadOnlyReactiveProperty<TextTipsData?> TextTipsData => textTipsData;

    public TextTipsData? GetCachedData() => textTipsData.Value;

    public bool CheckFileCacheExist() => File.Exists(FilePath);

    /// <summary>
    /// The task is not awaited, so InitializeAsync has to catch and log its own failures. Without a
    /// cache file the built-in tips are published before this returns; with one they may arrive
    /// later, through the property.
    /// </summary>
    public void Initialize() => _ = InitializeAsync(_cts.Token);

    private async Task InitializeAsync(CancellationToken token)
    {
        try
        {
            // The local load has to finish before the refresh starts, or older cached tips could
            // replace the remote ones.
            await LoadFromLocalAsync(token);
            await RefreshAsync(token, false);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { _log.LogError(e); }
    }

    public async Task LoadFromLocalAsync(CancellationToken cancellation)
    {
        TextTipsData? data = null;
        if (CheckFileCacheExist())
        {
            string text;
            // Cancellation passes through the filter, so it ends the start quietly instead of
            // being logged as a read failure.
            try { text = await File.ReadAllTextAsync(FilePath, cancellation); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogError(new Exception("Failed to load tip texts from file: " + e.Message));
                text = "";
            }
            // Unreadable is not the same as malformed: an empty text publishes nothing until the refresh.
            if (text.Length == 0)
            {
                textTipsData.Value = null;
                return;
            }
            try { data = JsonConvert.DeserializeObject<TextTipsData>(text); }
            catch (JsonException) { data = null; }
        }
        // Reached with null data when there is no file, when its JSON is malformed or when it
        // holds a bare JSON null; each case falls back to the built-in tips.
        textTipsData.Value = data ?? new TextTipsData { textTips = constantTipText.constantTipTexts };
    }

    /// <summary>Runs once per lifetime: waits for remote configuration, then publishes and caches its tips.</summary>
    public async Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false)
    {
        if (isFetching) return;
        isFetching = true;
        try
        {
            await _loop.WaitUntil(() => remoteConfig.Fetched, FrameTiming.Update, cancellation: cancellation);
            // Stops a cancelled refresh before it can publish tips or write the file.
            cancellation.ThrowIfCancellationRequested();
            // Publishing comes before saving because SaveNewData serializes the property's current
            // value. If reading the value throws, neither the property nor the file changes.
            textTipsData.Value = remoteConfig.GetJsonData<TextTipsData>(TipTextApiKey);
            SaveNewData();
        }
        catch (OperationCanceledException) { throw; }
        catch (Exception e)
        {
            // The key absent, a malformed value or a failed write: the tips shown so far stay.
            _log.Log("[TextTips] refresh ended: " + e.Message);
        }
    }

    /// <summary>Writes the current tips whole: a temporary file, then a rename over the cache.</summary>
    public void SaveNewData()
    {
        // A write that fails part way damages only the temporary file and leaves the previous
        // cache readable.
        var temp = FilePath + ".tmp";
        File.WriteAllText(temp, JsonConvert.SerializeObject(textTipsData.Value));
        File.Move(temp, FilePath, overwrite: true);
    }

    public void Dispose()
    {
        // Ends a pending file read or wait for configuration. Cancel must come first, as it throws
        // on a disposed source.
        _cts.Cancel();
        _cts.Dispose();
    }
}

/// <summary>The tip now shown and the order in which tips follow: priority classes first, a weighted draw within each.</summary>
public sealed class TextTipViewModel : IInitializable, IDisposable
{
    private readonly IRepositoryReader<TextTipsData> _reader;
    private readonly ReadOnlyReactiveProperty<TextTipsData?>? _values;
    private readonly ReactiveProperty<string> currentTipText = new("");
    private readonly Random _random;
    /// <summary>
    /// Null until tips arrive. It is replaced whole, and selectedIndex points into it.
    /// </summary>
    private string[]? sortedTextTipsData;
    private int selectedIndex;
    private IDisposable? _subscription;

    [Inject]
    public TextTipViewModel(TextTipRepository repository, [InjectOptional] TimeProvider? clock = null)
        : this(repository, repository.TextTipsData, clock) { }

    public TextTipViewModel(IRepositoryReader<TextTipsData> reader, ReadOnlyReactiveProperty<TextTipsData?>? values, TimeProvider? clock = null)
    {
        _reader = reader;
        _values = values;
        // The seed is the clock's second, 0 to 59, so a fixed clock gives a repeatable order.
        _random = new Random((clock ?? TimeProvider.System).GetUtcNow().Second);
    }

    /// <summary>A view model drawing from <paramref name="random"/> (tests fix the seed).</summary>
    public TextTipViewModel(IRepositoryReader<TextTipsData> reader, ReadOnlyReactiveProperty<TextTipsData?>? values, Random random)
    {
        _reader = reader;
        _values = values;
        _random = random;
    }

    public ReadOnlyReactiveProperty<string> CurrentTipText => currentTipText;

    public IReadOnlyList<string>? Order => sortedTextTipsData;

    public void Initialize()
    {
        OnTipTextsDataReceived(_reader.GetCachedData());
        // The value already present was handled by the line above; Skip(1) drops its replay on
        // subscribing, which would otherwise draw a second order and could change the tip on show.
        _subscription = _values?.Skip(1).Subscribe(OnTipTextsDataReceived);
    }

    public void OnTipTextsDataReceived(TextTipsData? data)
    {
        if (data?.textTips is not { } tips) return;
        sortedTextTipsData = CreatePriorityBasedSequence(tips);
        // An empty list leaves the current text in place, and ChangeTip then does nothing.
        if (sortedTextTipsData.Length == 0) return;
        // The new order may be shorter than the last one, so an old index could fall outside it.
        selectedIndex = 0;
        currentTipText.Value = sortedTextTipsData[0];
    }

    public string[] CreatePriorityBasedSequence(IEnumerable<TextTipData> tips)
    {
        var order = new List<string>();
        foreach (var group in tips.GroupBy(t => t.priority).OrderBy(g => g.Key))
        {
            var left = group.ToList();
            // Each pick leaves the list, so every tip appears once in the order, and the null
            // returned for an empty list ends the loop.
            while (SelectByChanceWeight(left) is { } pick)
            {
                order.Add(pick.tipText);
                left.Remove(pick);
            }
        }
        return [.. order];
    }

    public TextTipData? SelectByChanceWeight(List<TextTipData> list)
    {
        if (list.Count == 0) return null;
        // A lone tip uses no random number, which matters to anything relying on a fixed seed.
        if (list.Count == 1) return list[0];
        int total = 0;
        foreach (var t in list) total += Math.Max(t.chanceWeight, 1);
        // Next excludes its upper bound. With weights 3, 2 and 1 the total is 6 and r is 0 to 5: 0
        // to 2 picks the first tip, 3 or 4 the second and 5 the third, as the running sums are 3,
        // 5 and 6.
        int r = _random.Next(0, total), sum = 0;
        foreach (var t in list)
        {
            sum += Math.Max(t.chanceWeight, 1);
            if (sum > r) return t;
        }
        return list[^1];
    }

    public void ChangeTip()
    {
        if (sortedTextTipsData is not { Length: > 0 } order) return;
        IncreaseSelectedIndex();
        currentTipText.Value = order[selectedIndex];
    }

    /// <summary>
    /// Moves only the index; ChangeTip publishes the text. With ten tips, index 9 goes to (9 + 1) %
    /// 10 = 0, so the same order repeats without a new draw.
    /// </summary>
    public void IncreaseSelectedIndex()
    {
        if (sortedTextTipsData is not { Length: > 0 } order) return;
        selectedIndex = (selectedIndex + 1) % order.Length;
    }

    public void Dispose() => _subscription?.Dispose();
}

/// <summary>The tip line: shows the view model's tip; a tap shows the next. Removes itself on the city server.</summary>
public sealed class TipTextView : Behaviour
{
#pragma warning disable IDE1006 // member names the loading screen gives
    public Platform.UI.Graphics.Label? tipText;
    [InjectOptional] public TextTipViewModel? viewModel;
#pragma warning restore IDE1006

    private IDisposable? _subscription;

    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    protected override void Start()
    {
        if (IsServer)
        {
            // Removes only this component, before any subscription is made.
            EngineObject.Destroy(this);
            return;
        }
        _subscription = viewModel?.CurrentTipText.Subscribe(t =>
        {
            // The view model starts with an empty text; skipping it keeps the label's own text
            // until a tip arrives.
            if (!string.IsNullOrEmpty(t)) UpdateText(t);
        });
    }

    public void OnClick() => viewModel?.ChangeTip();

    public void ChangeTip() => viewModel?.ChangeTip();

    public void UpdateText(string text)
    {
        if (tipText != null) tipText.Text = text;
    }

    protected override void OnDestroy() => _subscription?.Dispose();
}

/// <summary>Binds the tips' repository (started with the container), the view model and the built-in tips.</summary>
public sealed class TextTipInstaller(ConstantTipText? tips = null) : Installer
{
    public override void InstallBindings()
    {
        Container.BindInstance(tips ?? ConstantTipText.Default());
        // Binding the interfaces exposes IInitializable and IDisposable to the container, while
        // the self binding lets the view model's constructor ask for the repository by its class.
        Container.BindInterfacesAndSelfTo<TextTipRepository>().AsSingle();
        Container.BindInterfacesAndSelfTo<TextTipViewModel>().AsSingle();
    }
}
