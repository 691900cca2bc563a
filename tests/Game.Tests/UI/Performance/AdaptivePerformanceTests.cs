/*
 * Drives GraphicsAdaptivePerformanceController over a simulated frame loop and checks the render
 * scale it leaves on the world. A test writes the JSON setting through Configure, ends the loading
 * phase, then either runs frames at a chosen rate or hands a finished window straight to
 * EvaluateWindow. A setting that arrives during loading is held until loading ends, so that order
 * matters. RenderScaleTargetTests follows the same path one step further, to the size of the
 * target the pipeline draws into.
 */
using Game.Tests.Chat;
using Game.UI.Performance;
using Platform.Core.Application;
using Platform.Core.Logging;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using R3;

namespace Game.Tests.UI.Performance;

/// <summary>The loading sequence as a test drives it.</summary>
public sealed class TestLoadingPhase : ILoadingPhase
{
    public readonly ReactiveProperty<bool> Active = new(false);
    public readonly Subject<Unit> Started = new(), Ended = new();
    public ReadOnlyReactiveProperty<bool> IsViewActive => Active;
    public Observable<Unit> LoadingStartedEvent => Started;
    public Observable<Unit> LoadingEndedEvent => Ended;

    /// <summary>
    /// The flag changes before the event goes out, so a subscriber that reads IsViewActive while
    /// handling the event already sees the new state. End keeps the same order.
    /// </summary>
    public void Start()
    {
        Active.Value = true;
        Started.OnNext(Unit.Default);
    }

    public void End()
    {
        Active.Value = false;
        Ended.OnNext(Unit.Default);
    }
}

public sealed class AdaptivePerformanceTests : IDisposable
{
    readonly ChatRemote _remote = new();
    readonly EngineWorld _world;
    readonly TestLoadingPhase _loading = new();
    readonly ApplicationLifecycle _app = new();
    readonly CaptureLogSink _logs = new();
    readonly GraphicsAdaptivePerformanceController _controller;

    public AdaptivePerformanceTests()
    {
        _world = new EngineWorld(_remote.Driver.Loop);
        _ = RenderWorld.Of(_world);
        // IsServer is set by the object initialiser, after the constructor but before Initialize,
        // so Initialize already sees the client role.
        _controller = new GraphicsAdaptivePerformanceController(_loading, _remote.Manager, _remote.Driver.Loop, _world, _app, new EngineLog(_logs)) { IsServer = false };
        _controller.Initialize();
    }

    public void Dispose()
    {
        _controller.Dispose();
        _world.Dispose();
        _remote.Dispose();
    }

    float Scale { get => RenderWorld.Of(_world).RenderScale; set => RenderWorld.Of(_world).RenderScale = value; }

    void Configure(string json)
    {
        _remote.Values[GraphicsAdaptivePerformanceController.ConfigKey] = json;
        _remote.FirstFetch();
    }

    /// <summary>Runs frames at <paramref name="fps"/> for <paramref name="seconds"/> of real time.</summary>
    void RunAt(float fps, double seconds) => _remote.Driver.Step((int)Math.Round(seconds * fps), 1f / fps);

    /// <summary>
    /// With limits 56 and 59, 55.9 is bad and lowers the scale by 0.05. 58 lies between them: it is
    /// calm, so the sustained counter rises, but not good, so the consecutive one stays at 0. 59
    /// raises both.
    /// </summary>
    [Theory]
    [InlineData(55.9f, 0.95f, 0, 0)]
    [InlineData(58f, 1f, 0, 1)]
    [InlineData(59f, 1f, 1, 1)]
    public void A_window_is_bad_below_target_less_4_and_good_from_target_less_1(float fps, float scale, int consecutive, int sustained)
    {
        Configure("{\"mode\": 2}");
        _loading.End();
        _controller.EvaluateWindow(new AdaptivePerfConfig(), fps, 56, 59);
        Assert.Equal(scale, Scale);
        Assert.Equal((consecutive, sustained), (_controller.ConsecutiveStableWindows, _controller.SustainedStableWindows));
    }

    [Fact]
    public void Dynamic_mode_at_a_steady_50_fps_steps_down_once_a_window_after_the_warm_up_and_stays_at_the_minimum()
    {
        Configure("{\"mode\": 2}");
        _loading.End();
        // The first window ends 4.5 s after loading; each check is a little past a window's end.
        RunAt(50, 4.4);
        Assert.Equal(1f, Scale);
        var seen = new List<float>();
        // The first pass runs from 4.4 s to 4.6 s, just past the first window's end. Each later
        // pass adds one window of 1.5 s and so one step of 0.05. Eight steps take 1 down to 0.6,
        // and the last four passes show it holding there.
        for (int i = 0; i < 12; i++)
        {
            RunAt(50, i == 0 ? 0.2 : 1.5);
            seen.Add(Scale);
        }
        Assert.Equal([0.95f, 0.9f, 0.85f, 0.8f, 0.75f, 0.7f, 0.65f, 0.6f, 0.6f, 0.6f, 0.6f, 0.6f], seen);
    }

    [Fact]
    public void A_climb_that_fails_doubles_the_good_windows_needed_up_to_four_times_and_twenty_calm_windows_reset_it()
    {
        Configure("{\"mode\": 2}");
        _loading.End();
        var config = new AdaptivePerfConfig();
        Scale = 0.8f;
        Assert.Equal(3, _controller.RequiredStableWindows);
        // Each round climbs from 0.8 to 0.85 after the needed good windows, then one window at 40
        // fps knocks it back. That failed climb doubles the need: 3, 6, 12. The second 12 shows
        // the ceiling of four times 3.
        foreach (var needed in new[] { 3, 6, 12, 12 })
        {
            Assert.Equal(needed, _controller.RequiredStableWindows);
            for (int i = 0; i < needed; i++) _controller.EvaluateWindow(config, 60, 56, 59);
            Assert.Equal(0.85f, Scale);
            _controller.EvaluateWindow(config, 40, 56, 59);
            Assert.Equal(0.8f, Scale);
        }
        Assert.Equal(12, _controller.RequiredStableWindows);
        // 58 fps is calm without being good, so these windows feed the reset count but cannot
        // start another climb. The need is still 12 after 19 of them and falls to 3 on the
        // twentieth.
        for (int i = 0; i < 19; i++) _controller.EvaluateWindow(config, 58, 56, 59);
        Assert.Equal(12, _controller.RequiredStableWindows);
        _controller.EvaluateWindow(config, 58, 56, 59);
        Assert.Equal(3, _controller.RequiredStableWindows);

        // A full step down would give 0.58, so the result is held at the minimum of 0.6.
        Scale = 0.63f;
        _controller.EvaluateWindow(config, 40, 56, 59);
        Assert.Equal(0.6f, Scale);
    }

    /// <summary>
    /// Static scales outside the range are clamped to 0.1 and 2, and a missing one falls back to
    /// 0.7.
    /// </summary>
    [Theory]
    [InlineData("{\"mode\": 1, \"static_scale\": 1.5}", 1.5f)]
    [InlineData("{\"mode\": 1, \"static_scale\": 50}", 2f)]
    [InlineData("{\"mode\": 1, \"static_scale\": 0}", 0.1f)]
    [InlineData("{\"mode\": 1}", 0.7f)]
    [InlineData("{\"mode\": 0}", 1f)]
    [InlineData("{\"mode\": 7}", 0.9f)]
    public void Static_and_disabled_modes_set_or_restore_the_scale_and_an_unknown_mode_leaves_it(string json, float expected)
    {
        Scale = 0.9f;
        Configure(json);
        _loading.End();
        Assert.Equal(expected, Scale);
    }

    [Fact]
    public void Loading_holds_remote_changes_back_and_restores_the_original_scale()
    {
        Configure("{\"mode\": 1, \"static_scale\": 0.8}");
        _loading.End();
        Assert.Equal(0.8f, Scale);
        _loading.Start();
        Assert.Equal(1f, Scale);
        // Fetched while loading is active, so 0.6 must wait: the scale stays at 1, and End then
        // applies this newest value instead of the earlier 0.8.
        _remote.Values[GraphicsAdaptivePerformanceController.ConfigKey] = "{\"mode\": 1, \"static_scale\": 0.6}";
        _remote.Refetch();
        Assert.Equal(1f, Scale);
        _loading.End();
        Assert.Equal(0.6f, Scale);
        _remote.Values[GraphicsAdaptivePerformanceController.ConfigKey] = "{\"mode\": 1, \"static_scale\": 0.75}";
        _remote.Refetch();
        Assert.Equal(0.75f, Scale);
    }

    [Fact]
    public void Unfocused_windows_change_no_counter()
    {
        Configure("{\"mode\": 2, \"warmup_delay_sec\": 0}");
        _loading.End();
        // Six seconds at 30 fps would lower the scale several times if they counted. The single
        // step to 0.95 after focus returns shows that nothing was saved up meanwhile.
        _app.SetFocused(false);
        RunAt(30, 6);
        Assert.Equal(1f, Scale);
        _app.SetFocused(true);
        RunAt(30, 1.5);
        Assert.Equal(0.95f, Scale);
    }

    [Fact]
    public void A_malformed_value_warns_and_applies_the_defaults()
    {
        Scale = 0.5f;
        Configure("{\"mode\": \"fast\"");
        _loading.End();
        Assert.Contains(_logs.Records, r => r.Message.StartsWith("[AdaptivePerf] Failed to parse remote config: ", StringComparison.Ordinal));
        Assert.Equal(1f, Scale);
        Assert.False(_controller.IsMonitoring);
    }

    [Fact]
    public void The_server_does_nothing()
    {
        // A second world keeps this scale apart from the one driven by the fixture's own client
        // controller, since both controllers use the same remote manager.
        var world = new EngineWorld(_remote.Driver.Loop);
        RenderWorld.Of(world).RenderScale = 0.9f;
        var loading = new TestLoadingPhase();
        using var server = new GraphicsAdaptivePerformanceController(loading, _remote.Manager, _remote.Driver.Loop, world) { IsServer = true };
        server.Initialize();
        Configure("{\"mode\": 1, \"static_scale\": 0.5}");
        loading.Start();
        loading.End();
        Assert.Equal(0.9f, RenderWorld.Of(world).RenderScale);
        world.Dispose();
    }
}

/// <summary>The world's off-screen target follows the controller's scale, bounded by the engine.</summary>
[Collection("game-ui-sdl")]
public sealed class RenderScaleTargetTests
{
    [Theory]
    [InlineData(50f, 2f)]
    [InlineData(0f, 0.1f)]
    [InlineData(0.6f, 0.6f)]
    public void A_static_scale_sizes_the_world_render_target(float requested, float drawn)
    {
        using var screen = new HeadlessScreen(320, 200);
        var renderer = screen.Renderer;
        using var remote = new ChatRemote();
        using var world = new EngineWorld(remote.Driver.Loop);
        var pipeline = WorldRenderPipeline.CreateManual(world, renderer);
        var cam = world.CreateObject("camera").AddComponent<Camera>();
        cam.Tag = Camera.MainCameraTag;
        var loading = new TestLoadingPhase();
        using var controller = new GraphicsAdaptivePerformanceController(loading, remote.Manager, remote.Driver.Loop, world) { IsServer = false };
        controller.Initialize();
        // Invariant formatting keeps the decimal point: a culture with a decimal comma would write
        // 0,6 and break the JSON.
        remote.Values[GraphicsAdaptivePerformanceController.ConfigKey] = $"{{\"mode\": 1, \"static_scale\": {requested.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}";
        remote.FirstFetch();
        loading.End();
        remote.Driver.Step();
        pipeline.RenderFrame();
        // The expected size follows the renderer's output. At 320 by 200, a request of 50 is
        // bounded to 2 and gives 640 by 400, while 0 becomes 0.1 and gives 32 by 20.
        var (w, h) = renderer.OutputSize;
        Assert.Equal(((int)MathF.Round(w * drawn), (int)MathF.Round(h * drawn)), pipeline.ScaledTargetSize);
    }
}
