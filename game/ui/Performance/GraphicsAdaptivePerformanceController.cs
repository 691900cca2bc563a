/*
 * Settles the world's render scale each time loading ends or the remote config changes outside
 * loading. Initialize subscribes to both, and each path goes through ApplyConfiguration, which
 * stops the running monitor, reads the config and then sets a scale or starts MonitorAsync. That
 * loop measures the average frame rate per window and hands it to EvaluateWindow, which moves the
 * scale and keeps the counters that pace the next climb. The start of loading and Dispose both
 * stop the monitor before putting back the scale cached by CacheAsset, so a cancelled loop does
 * not go on adjusting the restored value.
 */
using Newtonsoft.Json;
using Platform.Core.Application;
using Platform.Core.Logging;
using Platform.Engine.World;

namespace Game.UI.Performance;

/// <summary>The loading sequence as the screens outside it see it: whether it shows, when it starts and ends.</summary>
public interface ILoadingPhase
{
    ReadOnlyReactiveProperty<bool> IsViewActive { get; }

    Observable<Unit> LoadingStartedEvent { get; }

    Observable<Unit> LoadingEndedEvent { get; }
}

public enum AdaptivePerfMode
{
    Disabled = 0,
    Static = 1,
    Dynamic = 2,
}

/// <summary>The remote "adaptive_performance_config" value; members it leaves out keep these defaults.</summary>
public sealed class AdaptivePerfConfig
{
    [JsonProperty("mode")] public AdaptivePerfMode Mode { get; set; } = AdaptivePerfMode.Disabled;
    [JsonProperty("static_scale")] public float StaticScale { get; set; } = 0.7f;
    [JsonProperty("min_scale")] public float MinScale { get; set; } = 0.6f;
    [JsonProperty("max_scale")] public float MaxScale { get; set; } = 1.0f;
    [JsonProperty("scale_step")] public float ScaleStep { get; set; } = 0.05f;
    [JsonProperty("eval_interval_sec")] public float EvalIntervalSeconds { get; set; } = 1.5f;
    /// <summary>
    /// Zero or less skips the wait, so measuring starts as soon as the monitor does.
    /// </summary>
    [JsonProperty("warmup_delay_sec")] public float WarmupDelaySeconds { get; set; } = 3.0f;
    [JsonProperty("consecutive_stable_windows_to_recover")] public int ConsecutiveStableWindowsToRecover { get; set; } = 3;
}

/// <summary>
/// Trades the world's render resolution for frame rate outside loading: leaves it, fixes it to a remote value, or
/// steps it down after a window of dropped frames and up after several good ones, slower to climb again after a
/// climb that failed. The scale is the world's render scale, which the engine keeps within 0.1 to 2. Main thread.
/// </summary>
public sealed class GraphicsAdaptivePerformanceController : IInitializable, IDisposable
{
    public const string ConfigKey = "adaptive_performance_config";
    public const int MaxBackoffMultiplier = 4;
    public const int SustainedStableResetThreshold = 20;

    private readonly ILoadingPhase loadingVm;
    private readonly IRemoteConfigReader remoteConfig;
    private readonly IFrameLoop _loop;
    private readonly EngineWorld? _world;
    private readonly ApplicationLifecycle? _application;
    private readonly EngineLog _log;
    private readonly CompositeDisposable _subscriptions = new();
    private RenderWorld? pipelineAsset;
    /// <summary>
    /// The scale found when the render world was first cached, before this controller wrote to it;
    /// restoring goes back to this value.
    /// </summary>
    private float originalRenderScale = 1.0f;
    /// <summary>
    /// Stays 60 until loading first ends, so a remote change before that is judged against 60.
    /// </summary>
    private int cachedTargetFps = 60;
    private CancellationTokenSource? monitoringCts;
    /// <summary>
    /// The run of good windows since the last bad or middling one or climb, the run a climb needs,
    /// and the windows since the last bad one; a climb does not clear the last.
    /// </summary>
    private int consecutiveStableWindows, requiredStableWindows, sustainedStableWindows;
    /// <summary>
    /// Set by a climb and cleared by the next judged window, so only a drop in the window right
    /// after a climb counts as a failed climb.
    /// </summary>
    private bool justRecovered;
    private bool _subscribedToRemote;
    private AdaptivePerfConfig _config = new();

    public GraphicsAdaptivePerformanceController(ILoadingPhase loadingVm, IRemoteConfigReader remoteConfig, IFrameLoop loop,
        [InjectOptional] EngineWorld? world = null, [InjectOptional] ApplicationLifecycle? application = null,
        [InjectOptional] EngineLog? log = null)
    {
        this.loadingVm = loadingVm;
        this.remoteConfig = remoteConfig;
        _loop = loop;
        _world = world;
        _application = application;
        _log = log ?? EngineLog.Main;
    }

    /// <summary>True on the city server: the controller does nothing.</summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    public int RequiredStableWindows => requiredStableWindows;

    public int ConsecutiveStableWindows => consecutiveStableWindows;

    public int SustainedStableWindows => sustainedStableWindows;

    public bool IsMonitoring => monitoringCts is not null;

    public void Initialize()
    {
        // Read only here, so the flag has to be set before this call to have an effect.
        if (IsServer) return;
        CacheAsset();
        loadingVm.LoadingStartedEvent.Subscribe(_ =>
        {
            StopMonitoring();
            RestoreOriginal();
        }).AddTo(_subscriptions);
        loadingVm.LoadingEndedEvent.Subscribe(_ => OnLoadingEnded()).AddTo(_subscriptions);
        remoteConfig.OnRemoteConfigChanged += OnRemoteConfigChanged;
        _subscribedToRemote = true;
    }

    public void Dispose()
    {
        StopMonitoring();
        RestoreOriginal();
        if (_subscribedToRemote) remoteConfig.OnRemoteConfigChanged -= OnRemoteConfigChanged;
        _subscribedToRemote = false;
        _subscriptions.Dispose();
    }

    private void OnLoadingEnded()
    {
        var target = _loop.Clock.TargetFrameRate;
        // A target below 1 names no usable rate, so -1, for example, becomes 60.
        cachedTargetFps = target < 1 ? 60 : target;
        ApplyConfiguration();
    }

    private void OnRemoteConfigChanged()
    {
        // While loading shows, the change can wait: the end of loading reads the config afresh.
        if (loadingVm.IsViewActive.CurrentValue) return;
        ApplyConfiguration();
    }

    /// <summary>
    /// Finds the render world once and remembers its scale. The early return keeps a scale set
    /// later by this controller from being taken for the original; when nothing is found it returns
    /// false and the next call tries again.
    /// </summary>
    private bool CacheAsset()
    {
        if (pipelineAsset is not null) return true;
        if (_world is null || RenderWorld.Get(_world) is not { } render) return false;
        pipelineAsset = render;
        originalRenderScale = render.RenderScale > 0 ? render.RenderScale : 1.0f;
        return true;
    }

    private void RestoreOriginal()
    {
        if (CacheAsset()) pipelineAsset!.RenderScale = originalRenderScale;
    }

    private void StopMonitoring()
    {
        consecutiveStableWindows = 0;
        sustainedStableWindows = 0;
        justRecovered = false;
        // Cancelling ends the pending delay in MonitorAsync with an exception that the method
        // swallows.
        monitoringCts?.Cancel();
        monitoringCts?.Dispose();
        monitoringCts = null;
    }

    private void ApplyConfiguration()
    {
        StopMonitoring();
        if (!CacheAsset()) return;
        _config = ReadConfig();
        switch (_config.Mode)
        {
            case AdaptivePerfMode.Dynamic:
                monitoringCts = new CancellationTokenSource();
                // Not awaited: the loop runs until its token is cancelled. It starts from the
                // scale in force, so a switch from static 0.7 to dynamic begins at 0.7.
                _ = MonitorAsync(_config, monitoringCts.Token);
                break;
            case AdaptivePerfMode.Static:
                // Applied as given; the minimum and maximum bound only the dynamic steps.
                pipelineAsset!.RenderScale = _config.StaticScale;
                break;
            case AdaptivePerfMode.Disabled:
                pipelineAsset!.RenderScale = originalRenderScale;
                break;
        }
    }

    private AdaptivePerfConfig ReadConfig()
    {
        try
        {
            // A missing key, a null value or a parse failure all end in the defaults, whose mode
            // is Disabled, so the original scale returns.
            if (remoteConfig.VariableExist(ConfigKey) && remoteConfig.GetJsonData<AdaptivePerfConfig>(ConfigKey) is { } read) return read;
        }
        catch (Exception e)
        {
            _log.Warning("[AdaptivePerf] Failed to parse remote config: " + e.Message);
        }
        return new AdaptivePerfConfig();
    }

    private async Task MonitorAsync(AdaptivePerfConfig config, CancellationToken token)
    {
        try
        {
            consecutiveStableWindows = 0;
            sustainedStableWindows = 0;
            justRecovered = false;
            requiredStableWindows = Math.Max(1, config.ConsecutiveStableWindowsToRecover);
            if (config.WarmupDelaySeconds > 0)
                await _loop.Delay(config.WarmupDelaySeconds, TimeKind.Realtime, FrameTiming.Update, token);
            // The gap between the thresholds damps flicker: with a target of 60, below 56 is bad,
            // 59 and up is good, and anything between neither lowers nor raises the scale.
            float drop = cachedTargetFps - 4, recover = cachedTargetFps - 1;
            var clock = _loop.Clock;
            while (!token.IsCancellationRequested)
            {
                long frames = clock.FrameCount;
                double start = clock.RealtimeSinceStartup;
                await _loop.Delay(config.EvalIntervalSeconds, TimeKind.Realtime, FrameTiming.Update, token);
                double elapsed = clock.RealtimeSinceStartup - start;
                // A window that ends unfocused is dropped and leaves the counters as they were;
                // the elapsed check also avoids dividing by zero.
                if ((_application?.IsFocused ?? true) && elapsed > 0)
                    EvaluateWindow(config, (float)((clock.FrameCount - frames) / elapsed), drop, recover);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>One measuring window: a bad one steps down, enough good ones in a row step up.</summary>
    public void EvaluateWindow(AdaptivePerfConfig config, float fps, float drop, float recover)
    {
        if (pipelineAsset is not { } asset) return;
        float s = asset.RenderScale;
        if (fps < drop)
        {
            consecutiveStableWindows = 0;
            sustainedStableWindows = 0;
            if (justRecovered)
            {
                justRecovered = false;
                // Doubles the run needed for the next climb, up to four times the configured one:
                // with 3 configured it goes 6, 12 and stays at 12.
                requiredStableWindows = Math.Min(2 * requiredStableWindows, MaxBackoffMultiplier * Math.Max(1, config.ConsecutiveStableWindowsToRecover));
            }
            // With the default step, 1.0 becomes 0.95; 0.62 would pass the minimum and stops at
            // 0.6.
            if (s > config.MinScale) asset.RenderScale = Round2(MathF.Max(s - config.ScaleStep, config.MinScale));
        }
        else if (fps >= recover)
        {
            justRecovered = false;
            consecutiveStableWindows++;
            sustainedStableWindows++;
            // Twenty windows without a bad one lift the backoff. This comes before the comparison
            // below, so the shorter run already counts for this window.
            if (sustainedStableWindows >= SustainedStableResetThreshold) requiredStableWindows = config.ConsecutiveStableWindowsToRecover;
            if (consecutiveStableWindows >= requiredStableWindows)
            {
                // Cleared even at the maximum scale, so each further climb needs a whole new run.
                consecutiveStableWindows = 0;
                if (s < config.MaxScale)
                {
                    asset.RenderScale = Round2(MathF.Min(s + config.ScaleStep, config.MaxScale));
                    justRecovered = true;
                }
            }
        }
        else
        {
            // A middling window breaks the run towards a climb but still counts towards lifting
            // the backoff.
            consecutiveStableWindows = 0;
            sustainedStableWindows++;
            if (sustainedStableWindows >= SustainedStableResetThreshold) requiredStableWindows = config.ConsecutiveStableWindowsToRecover;
            justRecovered = false;
        }
    }

    /// <summary>
    /// Keeps float error from building up over repeated steps, so 0.84999996 is stored as 0.85.
    /// </summary>
    private static float Round2(float v) => (float)Math.Round(v, 2, MidpointRounding.ToEven);
}
