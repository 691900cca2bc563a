/*
 * Checks the HUD's event button from hidden to countdown on a clock the test moves. The
 * constructor first syncs TimeModule with a faked server time and binds what the button needs; a
 * test then adds an event and builds the view. The text comes from the event's title, the
 * manager's window countdown if there is one, or else the time to the event's end. The badge
 * follows the notification count, and a tap opens the menu and clears it.
 */
using System.Text.RegularExpressions;
using Game.Backend.Rest;
using Game.Progression.LiveEvents;
using Game.Tests.Loading;
using Game.Tests.UI;
using R3;
using Countdown = Game.Core.Time.Timer;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>The HUD's event button on the fixture's clock: hidden before the start, the title, then the countdowns and the badge.</summary>
[Collection("game-ui-sdl")]
public sealed class EventButtonTests : IDisposable
{
    /// <summary>
    /// Served as the server's time, and the base for the event times, so offsets in the tests are
    /// relative to the synced clock.
    /// </summary>
    private static readonly DateTime Now = new(2030, 1, 1, 10, 0, 0, DateTimeKind.Utc);
    private readonly UiFixture _ui = new(1280, 720);
    private readonly ScriptedEvents _events = new();
    private readonly Managers _managers = new();
    private readonly LiveEventViewFactories _factories = new();
    private readonly List<MenuData> _menus = [];
    private readonly TimeModule _time;

    public EventButtonTests()
    {
        var (api, fake) = FakeApi.Create();
        // Must be queued before InitializeAsync runs, since that is the request it answers.
        fake.Answers.Enqueue((200, "{\"data\":{\"time\":\"" + Now.ToString("o") + "\"}}"));
        _time = new TimeModule(api, _ui.Driver.Clock);
        var sync = _ui.Driver.Start(_time.InitializeAsync);
        // The sync has to finish before a view is built, as the button judges start and end by
        // this time.
        _ui.Driver.StepUntil(() => sync.IsCompleted);
        // Records the request to open the menu and creates no view for it.
        _factories.Menu = m =>
        {
            _menus.Add(m);
            return null;
        };
        _ui.Container.BindInstance(_time);
        _ui.Container.BindInstance<IRepository>(_events);
        _ui.Container.BindInstance<IEventsBootstrap>(_managers);
        _ui.Container.BindInstance(new TaskBaseEvent.Coordinator(_factories));
        _ui.Container.BindInstance(new CountdownClock(_ui.Driver.Time));
    }

    public void Dispose()
    {
        _time.Dispose();
        _ui.Dispose();
    }

    /// <summary>The managers' badge, and one manager whose window countdown the test sets.</summary>
    private sealed class Managers : IEventsBootstrap
    {
        private readonly ReactiveProperty<int> count = new(0);
        public Countdown? Timer;
        /// <summary>
        /// Ignores the id and returns a new manager, whose countdown is still shared through the
        /// owner.
        /// </summary>
        public BaseEventManager GetManager(int eventId) => new Fixed(this);
        public ReadOnlyReactiveProperty<int> NotificationCount => count;
        public void AddNotification() => count.Value++;
        public void ResetNotifications() => count.Value = 0;

        private sealed class Fixed(Managers owner) : BaseEventManager(new BaseEventData(0, "", "", Now, Now, null, null))
        {
            public override void Initialize() { }
            public override BaseEventData GetEventData() => Data;
            /// <summary>
            /// Reads the owner's field at the time of the call, so a test can set or clear the
            /// countdown while the view is alive.
            /// </summary>
            public override Countdown? GetTimer() => owner.Timer;
        }
    }

    /// <summary>
    /// A negative startsIn puts the start in the past; -1 hour with a length of 5 ends four hours
    /// from Now.
    /// </summary>
    private static BaseEventData Event(TimeSpan startsIn, TimeSpan lasts) =>
        new(7, "شکار صندوقچه", "", Now + startsIn, Now + startsIn + lasts, new Game.Progression.LiveEvents.Configuration { eventType = EventType.TaskBase, eventData = [] },
            null);

    private static readonly Regex Clock = new(@"^\d\d:\d\d:\d\d$");

    [Fact]
    public void It_shows_at_the_start_with_the_title_then_a_countdown_and_its_badge_follows_the_count_until_a_tap_clears_it()
    {
        _events.List.Add(Event(TimeSpan.FromSeconds(10), TimeSpan.FromHours(3)));
        var view = EventButtonViews.Build(_ui.Container, _ui.Canvas.Transform);
        view.GetComponent<Platform.UI.Canvas.RectTransform>()!.LocalScale = new System.Numerics.Vector3(2.5f, 2.5f, 1);
        _ui.Step(2);
        Assert.False(view.GameObject.ActiveSelf);
        // The countdown to the start drops the fraction of a second left.
        _ui.Seconds(8);
        Assert.False(view.GameObject.ActiveSelf);
        // About 9.5 seconds in, the button already shows, although the start was set 10 seconds
        // ahead.
        _ui.Seconds(1.5);
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Equal("شکار صندوقچه", view.timerTxt!.Text);
        // The title still stands four seconds after that check; the next 1.5 seconds bring the
        // countdown.
        _ui.Seconds(4);
        Assert.Equal("شکار صندوقچه", view.timerTxt.Text);
        // No window countdown: its own, to the event's end, hours first.
        _ui.Seconds(1.5);
        Assert.Matches(Clock, view.timerTxt.Text);
        // Some 15 seconds have gone since Now and the start was at 10, so a little under three
        // hours remain.
        Assert.StartsWith("02:59:", view.timerTxt.Text);

        Assert.False(view.badgeObject!.ActiveSelf);
        _managers.AddNotification();
        _managers.AddNotification();
        Assert.True(view.badgeObject.ActiveSelf);
        Assert.Equal("2", view.badgeText!.Text);
        _ui.Step();
        using (var screen = new HeadlessScreen(1280, 720))
        {
            screen.Use(_ui.UI);
            var dir = Environment.GetEnvironmentVariable("LIVE_EVENT_SCREEN_DIR") ?? Path.GetTempPath();
            Directory.CreateDirectory(dir);
            screen.Shoot(_ui.UI, Path.Combine(dir, "event-button.png"), new Platform.Engine.Rendering.Rgba32(120, 160, 110, 255));
        }
        // The tap must do both: hand the event's id 7 to the menu and reset the count from 2 to 0.
        _ui.Tap(view.button!);
        Assert.Equal([new MenuData(7)], _menus);
        Assert.False(view.badgeObject.ActiveSelf);
        Assert.Equal(0, _managers.NotificationCount.CurrentValue);
    }

    [Fact]
    public void It_follows_the_window_countdown_of_the_manager_and_shows_the_title_again_when_that_one_ends()
    {
        var window = new Countdown(_ui.Driver.Time);
        // 5405 seconds is 01:30:05; after six seconds 01:29:59 is left, which the prefix below
        // matches.
        window.Start(90 * 60 + 5);
        _managers.Timer = window;
        _events.List.Add(Event(TimeSpan.FromHours(-1), TimeSpan.FromHours(5)));
        var view = EventButtonViews.Build(_ui.Container, _ui.Canvas.Transform);
        _ui.Seconds(6);
        Assert.True(view.GameObject.ActiveSelf);
        Assert.StartsWith("01:29:", view.timerTxt!.Text);
        // Cleared before the countdown is disposed, so when the button reacts to its end and asks
        // again it finds no window.
        _managers.Timer = null;
        window.Dispose();
        _ui.Step();
        Assert.Equal("شکار صندوقچه", view.timerTxt.Text);
        // Long enough for the title to give way to the event's own countdown: four hours less the
        // seconds already run, hence 03:59.
        _ui.Seconds(6);
        Assert.StartsWith("03:59:", view.timerTxt.Text);
    }

    [Fact]
    public void An_event_already_over_keeps_it_hidden()
    {
        // Began five hours ago and lasted two, so it ended three hours before Now.
        _events.List.Add(Event(TimeSpan.FromHours(-5), TimeSpan.FromHours(2)));
        var view = EventButtonViews.Build(_ui.Container, _ui.Canvas.Transform);
        _ui.Seconds(1);
        Assert.False(view.GameObject.ActiveSelf);
    }
}
