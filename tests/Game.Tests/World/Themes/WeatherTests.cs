/*
 * Checks how weather data is parsed and how the weather view model turns a start and end time into
 * an effect and a feedback question. Start publishes a window through the shared _data property
 * and initializes a WeatherVM on a coordinator. Ui.Seconds then moves the frame clock, and both
 * the Now property and the _timers provider follow that clock. Tests read the result from the
 * coordinator's ActiveEffect and from the forms opened in the feedback rig.
 */
using Game.Social.Feedback;
using Game.Tests.Social;
using Game.Tests.UI;
using Game.World;
using Platform.Core.Reactive;
using Platform.Engine.Scene;
using Platform.Engine.World;
using R3;

namespace Game.Tests.World.Themes;

public sealed class WeatherDataTests
{
    /// <summary>
    /// Unknown names and the empty string fall back to Clear. So does "9", although it is a
    /// well-formed number, so parsing a number is not enough: it must also name a defined member.
    /// </summary>
    [Theory]
    [InlineData("SNOW", WeatherEffectType.Snow)]
    [InlineData("2", WeatherEffectType.Rain)]
    [InlineData("blossom", WeatherEffectType.Blossom)]
    [InlineData("Clear", WeatherEffectType.Clear)]
    [InlineData("hail", WeatherEffectType.Clear)]
    [InlineData("", WeatherEffectType.Clear)]
    [InlineData("9", WeatherEffectType.Clear)]
    public void The_effect_type_reads_names_in_any_case_and_numbers(string text, WeatherEffectType expected) =>
        Assert.Equal(expected, new Weather.Data { effect_type = text }.GetEffectType());

    [Fact]
    public void Times_with_an_offset_become_utc_and_times_without_one_are_utc()
    {
        // Midnight at +03:30 is 20:30 UTC on the previous day, so the date changes along with the
        // hour.
        Assert.Equal(new DateTime(2025, 3, 19, 20, 30, 0, DateTimeKind.Utc), Weather.ParseUtc("2025-03-20T00:00:00+03:30"));
        Assert.Equal(DateTimeKind.Utc, Weather.ParseUtc("2025-03-20T00:00:00")!.Value.Kind);
        Assert.Null(Weather.ParseUtc("next spring"));
    }
}

/// <summary>The weather view model on the frame clock, with the feedback service over remote forms.</summary>
public sealed class WeatherTests : IDisposable
{
    /// <summary>
    /// Wall time at frame-clock zero; Now adds the clock's seconds to it, so windows and timers
    /// agree without reading the machine's clock.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);
    private readonly FeedbackRig _rig = new(rate: 1) { Draw = 0 };
    private readonly ReactiveProperty<Weather.Data?> _data = new(null);
    private readonly FrameLoopTimeProvider _timers;
    private readonly List<WeatherVM> _vms = [];

    /// <summary>
    /// Built here because a field initializer cannot read the instance property Ui, which goes
    /// through _rig.
    /// </summary>
    public WeatherTests() => _timers = new FrameLoopTimeProvider(Ui.Driver.Loop);

    private UiFixture Ui => _rig.Gate.Ui;

    /// <summary>
    /// View models go first, while the timer provider and the feedback service they were given
    /// still exist.
    /// </summary>
    public void Dispose()
    {
        foreach (var vm in _vms) vm.Dispose();
        _timers.Dispose();
        _rig.Dispose();
    }

    private sealed class Repo(ReactiveProperty<Weather.Data?> data) : IWeatherRepository
    {
        public ReadOnlyReactiveProperty<Weather.Data?> Data => data;
    }

    private DateTime Now => T0.AddSeconds(Ui.Driver.Loop.Clock.Time);

    private Camera MainCamera()
    {
        var go = Ui.World.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Every listed type shares one small template. A type left out has no entry, which is how the
    /// missing-effect case is set up.
    /// </summary>
    private Weather.Coordinator Coordinator(params WeatherEffectType[] types)
    {
        var files = new MemoryDataSource();
        files.Add("fall.template.json", "{\"root\": {\"name\": \"falling\"}}");
        var template = new TemplateLibrary(files, Game.Composition.GameComponents.Registry()).Load("fall.template.json");
        var objects = new Weather.WeatherEffectObjects();
        foreach (var t in types) objects.effects.Add(new Weather.EffectData { effectType = t, particle = template });
        return new Weather.Coordinator(objects, Ui.World);
    }

    /// <summary>
    /// The data is set before Initialize so the view model finds a window at once. The "o" format
    /// keeps the UTC marker and full precision, so parsing gives back the same instant. All repos
    /// wrap the same _data, so a second Start also changes what an earlier, undisposed view model
    /// sees.
    /// </summary>
    private WeatherVM Start(Weather.Coordinator coordinator, string type, DateTime start, DateTime end)
    {
        _data.Value = new Weather.Data { effect_type = type, start_time = start.ToString("o"), end_time = end.ToString("o") };
        var vm = new WeatherVM(new Repo(_data), coordinator, _rig.Service, new(() => Now, Ui.Driver.Loop, _timers), supportsComputeShaders: false);
        _vms.Add(vm);
        vm.Initialize();
        return vm;
    }

    /// <summary>
    /// Steps two frames before reading, so a form requested on the last frame has time to open; the
    /// call therefore moves the clock a little.
    /// </summary>
    private GeneralFeedbackVM[] Forms()
    {
        Ui.Step(2);
        return _rig.Open.Select(m => m.vm!).ToArray();
    }

    [Fact]
    public void A_window_starting_now_starts_a_second_later_and_its_end_asks_then_destroys_the_effect()
    {
        MainCamera();
        var coordinator = Coordinator(WeatherEffectType.Snow);
        var vm = Start(coordinator, "snow", Now, Now.AddSeconds(5));
        // The wait is zero whole seconds, yet no effect exists until the clock has moved on.
        Assert.Equal(0u, vm.PendingTimerSeconds);
        Assert.Null(coordinator.ActiveEffect);
        Ui.Seconds(1.1);
        var effect = coordinator.ActiveEffect;
        Assert.NotNull(effect);
        Assert.Equal(Camera.Main!.Transform, effect!.Transform.Parent);
        Assert.Equal(4u, vm.PendingTimerSeconds); // the end, counted from the effect's start a second later

        // Brings the clock to about 6.1 seconds after the start, past the end at 5.
        Ui.Seconds(5);
        Assert.Null(coordinator.ActiveEffect);
        var form = Assert.Single(Forms());
        Assert.Equal(("snow", "end"), (form.Form.type, form.Form.context));
        var end = Weather.ParseUtc(_data.Value!.end_time)!.Value;
        // The stored time is 47 hours before the window's end (two days back, one hour forward),
        // so it depends on the window and not on when the form was shown.
        Assert.Equal(end.AddDays(-2).AddHours(1), _rig.Store.Get<DateTime>(FeedbackOptionFetcher.DONTSHOWPREFIX + WeatherVM.FeedbackWeatherKey));
    }

    [Fact]
    public void An_open_window_at_a_later_scene_asks_within_30_to_59_seconds_and_a_disposed_scene_runs_no_timer()
    {
        MainCamera();
        var first = Start(Coordinator(WeatherEffectType.Rain), "rain", Now.AddHours(-1), Now.AddHours(1));
        first.Dispose(); // the scene reloads
        var coordinator = Coordinator(WeatherEffectType.Rain);
        Start(coordinator, "rain", Now.AddHours(-1), Now.AddHours(1));
        // Counter is static and may include view models from other tests in the process, hence a
        // lower bound instead of an exact count.
        Assert.True(WeatherVM.Counter >= 2);
        Assert.NotNull(coordinator.ActiveEffect);
        // Stops just short of the 30-second minimum; the next 30 seconds pass the 59-second
        // maximum, so the form must open between the two checks.
        Ui.Seconds(29.5);
        Assert.Empty(Forms());
        Ui.Seconds(30);
        var form = Assert.Single(Forms()); // the first scene's wait was cancelled with it
        Assert.Equal(("rain", "current"), (form.Form.type, form.Form.context));

        var pending = Start(Coordinator(WeatherEffectType.Rain), "rain", Now.AddSeconds(3), Now.AddHours(1));
        var later = Coordinator(WeatherEffectType.Rain);
        pending.Dispose();
        Ui.Seconds(5);
        Assert.Null(later.ActiveEffect);
    }

    [Fact]
    public void Without_a_camera_or_an_entry_nothing_is_made_yet_the_end_still_asks()
    {
        var coordinator = Coordinator(WeatherEffectType.Snow);
        // The window opened a second ago, so the effect is attempted during Initialize and the
        // missing camera matters at once.
        Start(coordinator, "snow", Now.AddSeconds(-1), Now.AddSeconds(2));
        Assert.Null(coordinator.ActiveEffect);
        MainCamera();
        var noEntry = Coordinator(WeatherEffectType.Snow);
        Start(noEntry, "blossom", Now.AddSeconds(-1), Now.AddSeconds(2));
        Assert.Null(noEntry.ActiveEffect);
        Assert.Contains(Game.Tests.Loading.LogCapture.Shared.Lines, l => l == "[Weather] No effect for Blossom.");
        Ui.Seconds(3);
        // Two view models are running here, so the check looks for an "end" form among those open
        // and does not expect exactly one.
        Assert.Contains(Forms(), f => f.Form.context == "end");
    }
}
