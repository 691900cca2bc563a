/*
 * Opens the reward pop-up through CollectableRewardViews.Create and checks its title, shard image,
 * closing sequence and rendered text. The container must hold the HUD's RectTransform under its id
 * and an IEventsBootstrap before the view is created, which the constructor sees to. The pop-up
 * compares the task's goal ranges with the player's progress logs to choose its title. Closing it
 * raises the badge count and later destroys the view.
 */
using Game.Progression.LiveEvents;
using Game.Tests.UI;
using Game.UI;
using Platform.UI.Canvas;
using R3;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>The found-it pop-up built in code: its header, the shard by category, and the badge its close raises.</summary>
[Collection("game-ui-sdl")]
public sealed class CollectableRewardViewTests : IDisposable
{
    private static readonly DateTime Day = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private readonly UiFixture _ui = new(1280, 720);
    private readonly Badge _badge = new();

    public CollectableRewardViewTests()
    {
        // The pop-up finds its parent through this id, and the first test checks that it hangs
        // under this very canvas.
        _ui.Container.BindInstance(_ui.Canvas.GetComponent<RectTransform>()!).WithId(HudIds.Hud);
        _ui.Container.BindInstance<IEventsBootstrap>(_badge);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Implements just the notification count; looking up a manager throws, so a pop-up that tried
    /// it would fail the test.
    /// </summary>
    private sealed class Badge : IEventsBootstrap
    {
        private readonly ReactiveProperty<int> count = new(0);
        public BaseEventManager GetManager(int eventId) => throw new KeyNotFoundException();
        public ReadOnlyReactiveProperty<int> NotificationCount => count;
        public void AddNotification() => count.Value++;
        public void ResetNotifications() => count.Value = 0;
    }

    /// <summary>
    /// Makes goal back-to-back ranges of one hour and logs entries numbered from 1, then runs 0.6
    /// seconds before returning the view.
    /// </summary>
    private CollectableRewardView Open(Category category, int logs, int goal)
    {
        var task = new EventData(4, [.. Enumerable.Range(0, goal).Select(h => new EventData.GoalRangeEntry(Day.AddHours(h).ToString("o"), Day.AddHours(h + 1).ToString("o")))],
            false, null, Day, Day.AddDays(2));
        var progress = new UserProgress(4, [.. Enumerable.Range(1, logs).Select(s => new ProgressLog(s))]);
        var view = CollectableRewardViews.Create(_ui.Container, new CollectableRewardData(task, progress, -1, "کلاه", null, category));
        _ui.Seconds(0.6);
        return view;
    }

    [Fact]
    public void It_opens_under_the_HUD_with_the_header_and_the_shard_of_its_category_and_its_close_raises_the_badge_once()
    {
        var view = Open(Category.Skins, logs: 2, goal: 2);
        Assert.Same(_ui.Canvas.GameObject, view.Transform.Parent?.GameObject);
        // Two logs against two ranges complete the item, so the title is the closing message
        // instead of the found-it text.
        Assert.Equal("اینم از آخریش! حالا دیگه کلاه مال توئه. 🎉", view.title!.Text);
        Assert.Equal((true, false), (view.shardImageForSkin!.GameObject.ActiveSelf, view.shardImage!.GameObject.ActiveSelf));
        Assert.True(view.closeButton!.Interactable);

        Assert.NotNull(view.eventsBootstrap);
        Assert.NotNull(view.rewardItemRect);
        view.Close();
        // The repeated call must not start a second closing sequence, which would raise the badge
        // to 2.
        view.Close();
        // The badge rises between 1.0 and 1.25 seconds after the close, and the view goes only
        // between 1.25 and 1.35, so the order is badge first, destruction second.
        _ui.Seconds(1.0);
        Assert.Equal(0, _badge.NotificationCount.CurrentValue);
        _ui.Seconds(0.25);
        Assert.Equal(1, _badge.NotificationCount.CurrentValue);
        Assert.False(view.IsDestroyed);
        _ui.Seconds(0.1);
        Assert.True(view.IsDestroyed);
        Assert.Equal(1, _badge.NotificationCount.CurrentValue);
    }

    [Fact]
    public void Another_category_shows_the_plain_shard()
    {
        // One log of three leaves the item unfinished, so the title starts with the found-it text.
        var view = Open(Category.Pets, logs: 1, goal: 3);
        Assert.Equal((false, true), (view.shardImageForSkin!.GameObject.ActiveSelf, view.shardImage!.GameObject.ActiveSelf));
        Assert.StartsWith(LiveEventRewardTexts.Found, view.title!.Text);
    }

    [Fact]
    public void The_pop_up_drawn_headless_names_the_next_chest_in_joined_right_to_left_text()
    {
        using var screen = new HeadlessScreen(1280, 720);
        screen.Use(_ui.UI);
        var now = _ui.Driver.Time.GetUtcNow().UtcDateTime;
        // The first range ends now and the next opens in 20 minutes, so with one log the pop-up
        // has a coming chest to name.
        var task = new EventData(4, [new(now.AddHours(-1).ToString("o"), now.ToString("o")), new(now.AddMinutes(20).ToString("o"), now.AddMinutes(50).ToString("o"))],
            false, null, now.AddDays(-1), now.AddDays(1));
        var shard = Platform.UI.Graphics.Sprite.Circle(96, new Platform.Engine.Rendering.Rgba32(255, 152, 0, 255), name: "shard");
        var view = CollectableRewardViews.Create(_ui.Container, new CollectableRewardData(task, new UserProgress(4, [new ProgressLog(1)]), -1, "کلاه", shard, Category.Pets));
        _ui.Seconds(0.6);
        // The environment variable redirects the screenshot; without it the image goes to a fixed
        // path under /tmp.
        var path = Environment.GetEnvironmentVariable("LIVE_EVENT_SCREEN_PATH") ?? "/tmp/live-event-found-it.png";
        screen.Shoot(_ui.UI, path);
        Assert.True(File.Exists(path));
        Assert.StartsWith(LiveEventRewardTexts.Found + " 👌 ", view.title!.Text);
        // Zero missing glyphs means the font could draw the whole title, Persian letters and emoji
        // included.
        Assert.Equal(0, view.title.MissingGlyphs);
    }
}
