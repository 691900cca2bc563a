/*
 * Checks when seasonal decorations are visible, from calendar windows and from the state of the
 * city theme. Each test places decorations in the world, calls Start with its windows, then steps
 * frames or changes the theme and reads the active flags and the remaining timers. The calendar's
 * time and the timers both follow the fixture's loop, so stepping frames advances them together
 * and no real waiting is needed.
 */
using Game.Tests.UI;
using Game.World;
using Game.World.Themes;
using Platform.Core.Reactive;
using Platform.Engine.Scene;

namespace Game.Tests.World.Themes;

/// <summary>Decorations in a world, the calendar on the frame clock and a theme repository the test drives.</summary>
public sealed class SeasonalThemeTests : IDisposable
{
    /// <summary>
    /// A fixed UTC start keeps the results independent of the machine's clock and time zone.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc);
    private readonly UiFixture _f = new();
    private readonly FrameLoopTimeProvider _timers;
    private readonly CatalogueOf _content = new();
    private readonly ThemeRepository _themes;
    /// <summary>
    /// Stays null until Start runs; the repository test never calls it, so Dispose has to accept
    /// null.
    /// </summary>
    private SeasonalTheme.ViewModel? _vm;

    public SeasonalThemeTests()
    {
        _timers = new FrameLoopTimeProvider(_f.Driver.Loop);
        _themes = new ThemeRepository(_content, _f.Driver.Loop);
    }

    public void Dispose()
    {
        // Disposed in reverse order of dependence: the view model uses the timers, and the timers
        // use the fixture's loop.
        _vm?.Dispose();
        _timers.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Read again at each call, so the view model sees time move as frames are stepped.
    /// </summary>
    private DateTime Now => T0.AddSeconds(_f.Driver.Loop.Clock.Time);

    private sealed class ListRepo(params SeasonalTheme.Data[] windows) : SeasonalTheme.IRepository
    {
        public Platform.Core.Collections.ObservableList<SeasonalTheme.Data> DataList { get; } = new(windows);
    }

    /// <summary>
    /// The round-trip format keeps the fractions of a second and the UTC mark, so a start 90.6
    /// seconds ahead survives as text.
    /// </summary>
    private static SeasonalTheme.Data Window(string id, DateTime start, DateTime end) =>
        new() { id = id, start_time = start.ToString("o"), end_time = end.ToString("o") };

    private GameObject Decoration(string id)
    {
        var go = _f.World.CreateObject("decor " + id);
        go.AddComponent<ItemView>().itemId = id;
        return go;
    }

    /// <summary>
    /// The coordinator is initialized before the view model, which may switch decorations at once.
    /// Tests create their decorations before calling this.
    /// </summary>
    private SeasonalTheme.ViewModel Start(params SeasonalTheme.Data[] windows)
    {
        var coordinator = new SeasonalTheme.Coordinator(_f.World);
        coordinator.Initialize();
        _vm = new SeasonalTheme.ViewModel(new ListRepo(windows), coordinator, _themes, () => Now, _timers);
        _vm.Initialize();
        return _vm;
    }

    [Fact]
    public void An_open_window_shows_at_once_and_a_later_one_waits_its_whole_seconds_then_shows_and_ends()
    {
        var open = Decoration("nowruz");
        var later = Decoration("yalda");
        var elsewhere = Decoration("none");
        var vm = Start(Window("nowruz", Now.AddHours(-1), Now.AddHours(1)), Window("yalda", Now.AddSeconds(90.6), Now.AddSeconds(93)));
        Assert.Equal((true, false, false), (open.ActiveSelf, later.ActiveSelf, elsewhere.ActiveSelf));
        // The 90.6 seconds until the start are cut to 90.
        Assert.Equal(90u, vm.TimerSeconds["yalda"]);

        // At 90.2 seconds the 90-second timer has run out although the window's own start is still
        // 0.4 seconds away, so the decoration shows slightly early.
        _f.Seconds(90.2);
        Assert.True(later.ActiveSelf);
        Assert.InRange(vm.TimerSeconds["yalda"], 1u, 3u); // the end timer replaced the start timer under the id
        // Brings the total to 94.2 seconds, past the end at 93, while the other window stays open
        // for an hour.
        _f.Seconds(4);
        Assert.False(later.ActiveSelf);
        Assert.True(open.ActiveSelf);
    }

    [Fact]
    public void A_ready_city_theme_turns_every_decoration_off_and_a_fallback_brings_the_calendar_back()
    {
        var open = Decoration("nowruz");
        var vm = Start(Window("nowruz", Now.AddHours(-1), Now.AddHours(1)), Window("later", Now.AddMinutes(5), Now.AddMinutes(6)));
        Assert.True(open.ActiveSelf);

        // A theme download that succeeds, then one that finds no theme.
        _content.Definitions.Add(new ThemeDefinition());
        // The prefetch completes synchronously, so its effect can be checked without stepping a
        // frame.
        Assert.True(_themes.PrefetchHigh("park").IsCompletedSuccessfully);
        Assert.IsType<ThemeState.CoreReady>(_themes.ThemeStateRP.CurrentValue);
        Assert.False(open.ActiveSelf);
        // A ready theme also stops the calendar's timers, so none can switch a decoration on
        // behind the theme.
        Assert.Empty(vm.TimerSeconds);
        _content.Definitions.Clear();
        Assert.True(_themes.PrefetchHigh("park").IsCompletedSuccessfully);
        Assert.True(open.ActiveSelf);
        // Both timers are back: one until the open window ends, one until the later window starts.
        Assert.Equal(["later", "nowruz"], vm.TimerSeconds.Keys.Order());
    }

    [Fact]
    public void Two_future_windows_of_one_id_leave_the_later_window_holding_its_timer()
    {
        Decoration("dup");
        // Timers are kept by id, so the second window's 100 seconds replace the first one's 30.
        var vm = Start(Window("dup", Now.AddSeconds(30), Now.AddSeconds(40)), Window("dup", Now.AddSeconds(100), Now.AddSeconds(110)));
        Assert.Equal(100u, vm.TimerSeconds["dup"]);
    }

    [Fact]
    public void The_server_reads_no_calendar_and_the_mock_serves_two_windows_from_now()
    {
        var server = new SeasonalTheme.Repository(null, isServer: true);
        server.Initialize();
        Assert.Empty(server.DataList);

        // With the clock held at T0, the two one-minute windows must follow each other without a
        // gap.
        var mock = new SeasonalTheme.MockRepository(() => T0);
        mock.Initialize();
        Assert.Equal([("", T0, T0.AddMinutes(1)), ("test", T0.AddMinutes(1), T0.AddMinutes(2))],
            mock.DataList.Select(d => (d.Id, d.GetStartTimeTime()!.Value, d.GetEndTimeTime()!.Value)));
    }
}
