/*
 * Runs the live event page against a real task manager, progress service and time module, with the
 * clock, store, images and inventory loader supplied by test helpers. The constructor binds these
 * into the fixture's container and gives the bootstrap a factory that builds and initializes a
 * manager on demand. A test first seeds recorded progress if it needs any, then adds its event to
 * the bootstrap, then opens the page through the coordinator, because the manager starts during
 * the add. Time passes when the fixture is stepped, so the expected countdown texts follow from
 * the fixed start time plus the seconds stepped.
 */
using Game.Backend.Rest;
using Game.Progression.LiveEvents;
using Game.Shop;
using Game.Tests.Loading;
using Game.Tests.UI;
using Game.Tests.UI.Hud;
using R3;
using TestKit;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>The event page built in code over a task manager on the fixture's clock: its cards in each state and the final card.</summary>
[Collection("game-ui-sdl")]
public sealed class EventPageTests : IDisposable
{
    /// <summary>
    /// Built on first use and shared by the test instances, since each test gets its own fixture
    /// but they can draw the same picture.
    /// </summary>
    private static readonly Lazy<Platform.UI.Graphics.Sprite> Prize = new(() =>
        Platform.UI.Graphics.Sprite.RoundedRect(64, 20, new Platform.Engine.Rendering.Rgba32(120, 90, 200, 255), name: "prize"));
    /// <summary>
    /// The constructor serves this instant as the backend's time, so windows given in hours from it
    /// line up with the clock the cards are judged by.
    /// </summary>
    private static readonly DateTime Now = new(2030, 1, 1, 10, 0, 0, DateTimeKind.Utc);
    private readonly UiFixture _ui = new(1280, 720);
    private readonly ScriptedEvents _events = new();
    private readonly LiveEventViewFactories _factories = new();
    private readonly MemoryDataStore _store = new();
    private readonly TimeModule _time;
    private readonly TaskProgressService _progress;
    private readonly CosmeticInventory _cosmetics;
    private readonly Bootstrap _bootstrap = new();
    private readonly List<RewardViewData> _rewards = [];
    /// <summary>
    /// Set when a test adds an event; it stays null in the test without a manager, which is why
    /// Dispose checks it.
    /// </summary>
    private TaskBaseEvent.Manager? _manager;

    public EventPageTests()
    {
        var (api, fake) = FakeApi.Create();
        // The answer has to be queued before the time sync starts, as the sync asks the fake API
        // for it.
        fake.Answers.Enqueue((200, "{\"data\":{\"time\":\"" + Now.ToString("o") + "\"}}"));
        _time = new TimeModule(api, _ui.Driver.Clock);
        var sync = _ui.Driver.Start(_time.InitializeAsync);
        // The sync runs on the fixture's loop, so the loop is stepped until it ends; the managers
        // built later read this time module.
        _ui.Driver.StepUntil(() => sync.IsCompleted);
        _progress = new TaskProgressService(_events);
        _cosmetics = new CosmeticInventory(new FlakyInventoryLoader(), _ui.Driver.Loop);
        var images = new FakeShopItemImages(_ => Prize.Value);
        var coordinator = new TaskBaseEvent.Coordinator(_factories);
        _ui.Container.BindInstance(_time);
        _ui.Container.BindInstance(_progress);
        _ui.Container.BindInstance<IShopItemImages>(images);
        _ui.Container.BindInstance<Game.Core.DataStore.IDataStoreManager>(_store);
        _ui.Container.BindInstance<IEventsBootstrap>(_bootstrap);
        _ui.Container.BindInstance(coordinator);
        _ui.Container.BindInstance(new CountdownClock(_ui.Driver.Time));
        _ui.Container.BindInstance(_factories);
        EventPageTemplates.Bind(_ui.Container);
        // Taken after the templates are bound, so the wrapper below records each reward page's
        // data and still builds the page with the factory in place at this point.
        var realReward = _factories.Reward;
        _factories.Reward = d =>
        {
            _rewards.Add(d);
            return realReward!(d);
        };
        // Runs inside each Add. The manager is initialized before it is returned, so the bootstrap
        // never holds one that has not started.
        _bootstrap.Make = data =>
        {
            _manager = new TaskBaseEvent.Manager(data, _events, coordinator, _progress.For(data),
                new TaskBaseEvent.Manager.Services(images, _cosmetics, _time, _ui.Driver.Loop, new CountdownClock(_ui.Driver.Time)), isServer: false);
            _manager.Initialize();
            return _manager;
        };
    }

    public void Dispose()
    {
        // The manager goes first because it was built over the inventory, the time module and the
        // fixture's loop, which are released after it.
        _manager?.Dispose();
        _cosmetics.Dispose();
        _time.Dispose();
        _ui.Dispose();
    }

    private sealed class Bootstrap : IEventsBootstrap
    {
        private readonly ReactiveProperty<int> count = new(0);
        private readonly Dictionary<int, BaseEventManager> managers = [];
        public Func<BaseEventData, BaseEventManager>? Make;
        /// <summary>
        /// Adding a second event with the same id replaces the first manager in the map without
        /// disposing it.
        /// </summary>
        public void Add(BaseEventData data) => managers[data.Id] = Make!(data);
        /// <summary>
        /// An id that was not added throws KeyNotFoundException instead of returning null.
        /// </summary>
        public BaseEventManager GetManager(int eventId) => managers[eventId];
        public ReadOnlyReactiveProperty<int> NotificationCount => count;
        public void AddNotification() => count.Value++;
        public void ResetNotifications() => count.Value = 0;
    }

    /// <summary>
    /// Hours are offsets from Now, negative for the past. The task spans the earliest start to the
    /// latest end: (-0.2, 0.8) and (0.8, 1.8) give windows 09:48 to 10:48 and 10:48 to 11:48, and a
    /// task from 09:48 to 11:48. At least one window is needed, as Min and Max throw on an empty
    /// list.
    /// </summary>
    private static EventData Task(int id, string prize, string category, params (double From, double To)[] hours) =>
        new(id, [.. hours.Select(h => new EventData.GoalRangeEntry(Now.AddHours(h.From).ToString("o"), Now.AddHours(h.To).ToString("o")))], false,
            new Grantable { type = "cosmetic", item = new CosmeticItem { title = prize, category = category, addressableId = prize } },
            Now.AddHours(hours.Min(h => h.From)), Now.AddHours(hours.Max(h => h.To)));

    [Fact]
    public void The_page_shows_a_won_an_open_a_come_back_and_a_locked_card_and_a_claim_opens_the_reward_page_once()
    {
        // One task for each phase at 10:00. Task 1 ended at 07:00 with both steps logged; task 2
        // has a window open and nothing logged; task 3 has its open window logged and the next one
        // starts at 12:12; task 4 starts at 13:00.
        var tasks = new List<IEventData>
        {
            Task(1, "کلاه طلایی", "skin", (-5, -4), (-4, -3)),
            Task(2, "پت روباه", "pet", (-0.2, 0.8), (0.8, 1.8)),
            Task(3, "اسکوتر", "mount", (-0.5, 0.5), (2.2, 3.2)),
            Task(4, "عینک", "skin", (3, 4), (4, 5)),
        };
        // Starts at 04:00 the same day, hence the first-day title, and ends at midnight 38 hours
        // after Now, which the timer shows as one whole day.
        var e = new BaseEventData(7, "شکار صندوقچه", "صندوقچه‌ها رو توی پارک پیدا کن!", Now.AddHours(-6), Now.AddDays(2).AddHours(-10),
            new Game.Progression.LiveEvents.Configuration { eventType = EventType.TaskBase, eventData = tasks },
            new Grantable { type = "cosmetic", item = new CosmeticItem { title = "بال فرشته", category = "skin", addressableId = "wings" } })
        {
            themeColor = "#F2B134", backgroundColor = "#1E2A44",
        };
        // Seeded before the add, which initializes the manager. Tasks 2 and 4 get no entry and so
        // count as zero collected.
        _events.ProgressOf[7] = [new UserProgress(1, [new ProgressLog(1), new ProgressLog(2)]), new UserProgress(3, [new ProgressLog(1)])];
        _bootstrap.Add(e);
        _ui.Seconds(0.5);
        var page = (MenuView)_ui.Container.Resolve<TaskBaseEvent.Coordinator>().OpenEventMenu(7)!;
        _ui.Seconds(1.5);

        Assert.Equal("شکار صندوقچه - روز اول", page.eventTitle!.Text);
        Assert.Equal(MenuView.ToEnd, page.eventTimerSign!.Text);
        // More than a day left: whole days, in white.
        Assert.Equal("1 روز ", page.eventTimer!.Text);
        var cards = page.taskItems;
        Assert.Equal([TaskCardPhase.Completed, TaskCardPhase.Open, TaskCardPhase.ComeBack, TaskCardPhase.Locked], cards.Select(c => c.Phase));
        var won = cards[0];
        Assert.Equal(TaskCardModel.WonHeader, won.headerText!.Text);
        Assert.Equal("2/2", won.progressText!.Text);
        Assert.True(won.claimButton!.GameObject.ActiveSelf);
        Assert.Empty(won.skinImage!.Fractures);
        // The open window ends at 10:48 and about two seconds have been stepped, leaving a little
        // under 48 minutes; the pattern leaves the exact second open.
        Assert.Matches(@"^00:4\d:\d\d$", cards[1].timerText!.Text);
        Assert.True(cards[1].timerObj!.ActiveSelf);
        Assert.Equal("0/2", cards[1].progressText!.Text);
        // The next window is 2 hours 12 minutes away, shown as whole hours.
        Assert.Equal("2 ساعت دیگه", cards[2].nextStepTimer!.Text);
        Assert.True(cards[2].comeBackObj!.ActiveSelf);
        Assert.Equal("1/2", cards[2].progressText!.Text);
        // One shard for each of the task's two windows, while the won card above has none.
        Assert.Equal(2, cards[2].cosmeticsImage!.Fractures.Count);
        // The start is three hours from Now, and the seconds already stepped bring the minutes
        // down to 02:59.
        Assert.Equal("02:59" + LiveEventTexts.LockedSuffix, cards[3].lockedText!.Text);
        // One task is won, but the other three can still be completed, so the final reward is
        // neither open nor lost.
        Assert.Equal(FinalCardPhase.Locked, page.taskFinalView!.Phase);

        using (var screen = new HeadlessScreen(1280, 720))
        {
            screen.Use(_ui.UI);
            // The picture is for a person to look at; nothing is asserted on it, and without the
            // variable it goes to the temp folder.
            var dir = Environment.GetEnvironmentVariable("LIVE_EVENT_SCREEN_DIR") ?? Path.GetTempPath();
            Directory.CreateDirectory(dir);
            screen.Shoot(_ui.UI, Path.Combine(dir, "event-page.png"), new Platform.Engine.Rendering.Rgba32(0, 0, 0, 255));
        }

        // One tap has to do three things: open a single reward page through the recording factory,
        // store the claim under event 7 and task 1, and swap the button for the footer.
        _ui.Tap(won.claimButton);
        Assert.Single(_rewards);
        Assert.Equal("کلاه طلایی", _rewards[0].reward!.item!.PreviewData().name);
        Assert.Equal("#F2B134", _rewards[0].theme.themeColor);
        Assert.True(TaskCardModel.IsClaimed(_store, 7, 1));
        Assert.False(won.claimButton.GameObject.ActiveSelf);
        Assert.True(won.footerObject!.ActiveSelf);

        // Opened again: the count at once, the footer, no claim button.
        page.Destroy();
        _ui.Seconds(0.5);
        var again = (MenuView)_ui.Container.Resolve<TaskBaseEvent.Coordinator>().OpenEventMenu(7)!;
        // Three frames instead of the 1.5 seconds used above, so a count that was still running up
        // would fail the next check.
        _ui.Step(3);
        Assert.Equal("2/2", again.taskItems[0].progressText!.Text);
        Assert.False(again.taskItems[0].claimButton!.GameObject.ActiveSelf);
        Assert.True(again.taskItems[0].footerObject!.ActiveSelf);
    }

    [Fact]
    public void A_count_pushed_while_the_page_shows_drops_its_shard_and_turns_the_card_to_come_back_then_to_won()
    {
        var e = new BaseEventData(7, "شکار صندوقچه", "", Now.AddHours(-6), Now.AddDays(1),
            new Game.Progression.LiveEvents.Configuration { eventType = EventType.TaskBase, eventData = [Task(2, "پت روباه", "pet", (-0.2, 0.8), (0.8, 1.8))] }, null);
        _bootstrap.Add(e);
        _ui.Seconds(0.5);
        var page = (MenuView)_ui.Container.Resolve<TaskBaseEvent.Coordinator>().OpenEventMenu(7)!;
        _ui.Seconds(1.5);
        var card = page.taskItems[0];
        Assert.Equal(TaskCardPhase.Open, card.Phase);
        // The list is held from before the pushes, so the later checks show that these same shards
        // change in place.
        var shards = card.cosmeticsImage!.Fractures;
        Assert.Equal(2, shards.Count);

        // Goes through the same progress service the manager got its slice from. The open window's
        // step is now logged, so the card waits for 10:48.
        _progress.UpdateProgress(new UserProgress(2, [new ProgressLog(1)]));
        _ui.Seconds(1.5);
        Assert.Equal((TaskCardPhase.ComeBack, "1/2"), (card.Phase, card.progressText!.Text));
        Assert.Matches(@"^4\d دقیقه دیگه$", card.nextStepTimer!.Text);
        // The last argument is the number of decimals compared, so a faded value very close to
        // zero passes.
        Assert.Equal(0, shards[0].Fill.Color.A, 2);
        Assert.True(shards[0].Separator.Color.A > 0.1f, "the newest collected shard keeps its edge");
        Assert.True(shards[1].Fill.Color.A > 0.1f);

        // A push carries the task's whole log, not just the new step.
        _progress.UpdateProgress(new UserProgress(2, [new ProgressLog(1), new ProgressLog(2)]));
        _ui.Seconds(0.6);
        // Checked midway: the claim button must stay hidden 0.6 seconds after the last push and be
        // there 1.5 seconds later.
        Assert.False(card.claimButton!.GameObject.ActiveSelf);
        _ui.Seconds(1.5);
        Assert.Equal((TaskCardPhase.Completed, TaskCardModel.WonHeader, "2/2"), (card.Phase, card.headerText!.Text, card.progressText.Text));
        Assert.True(card.claimButton.GameObject.ActiveSelf);
        Assert.All(shards, s => Assert.Equal(0, s.Fill.Color.A, 2));
        // The first shard kept its edge while it was the newest; with the second collected, that
        // edge has to go too.
        Assert.Equal(0, shards[0].Separator.Color.A, 2);
    }

    [Fact]
    public void A_page_for_an_event_without_a_manager_shows_its_error()
    {
        // Built directly from the template, as no event was added and the bootstrap has no manager
        // for id 99.
        var page = EventPageTemplates.Menu(_ui.Container, new MenuData(99));
        _ui.Step(2);
        Assert.True(page.error!.ActiveSelf);
        Assert.False(page.content!.ActiveSelf);
    }
}
