/*
 * Draws the find-friend explanation beside two tab buttons with notification badges and saves the
 * result as a PNG. The signals are declared before the bus is resolved, and the badge manager is
 * initialized and bound before the badges are created from the container. A single count is then
 * fired, the modal is given time to fill in its text, and the texts are asserted before the shot.
 * The last checks confirm that the file exists and that the font covers the text.
 */
using System.Numerics;
using Game.Player;
using Game.Screens.Phone;
using Game.Social;
using Game.Social.Phone;
using Game.Tests.UI;
using Game.UI;
using Platform.Core.Signals;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;
using TestKit;

namespace Game.Tests.Social;

/// <summary>A test screen for the developer to look at: the find-friend explanation and the phone's badges.</summary>
[Collection("game-ui-sdl")]
public sealed class SocialScreenshotTests
{
    [Fact]
    public void The_find_friend_explanation_and_a_phone_badge_over_a_numbered_friend_badge()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        screen.Use(f.UI);
        NotificationSignals.Declare(f.Container);
        var bus = f.Resolve<SignalBus>();
        using var manager = new NotificationBadgeManager(bus);
        manager.Initialize();
        f.Container.BindInstance(manager);
        var accounts = SocialAccounts.Fetching("علی‌رضا");
        f.Driver.Start(accounts.GetAccount);
        f.Container.BindInstance<IProfileRepository>(accounts);
        f.Container.BindInstance<ICityDisplayName>(new FakeCityDisplayName("شهر جنگل ۲"));

        // Builds one tab with its badge as a child, so the badge moves with the button. The name
        // picks the notification key: "phone" gets the parent key, anything else "phone.friend".
        // The label is returned for the glyph check at the end.
        Label Tab(string name, string text, float y)
        {
            var button = UIViews.AddButton(f.World, f.Pages.Transform, name, new Vector2(220, 72), UIViews.White, UIViews.TextDark, 28);
            button.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-480, y);
            var label = button.GetComponentInChildren<Label>()!;
            label.Text = text;
            var badge = NotificationBadgeTests.Badge(f.Container, name == "phone" ? "phone" : "phone.friend", parent: button.Transform);
            badge.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-100, 30);
            return label;
        }
        var phone = Tab("phone", "تلفن", 200);
        var friends = Tab("friends", "دوستان", 100);
        f.Step();
        // Only "phone.friend" is given a count. Its badge shows 12 while the one on "phone" shows
        // 1, so the parent does not repeat the child's number.
        bus.Fire(new NotificationSignals.UpdateNotificationCount("phone.friend", 12));

        var modal = SendNotificationInfoModal.Template(f.Container, () => { });
        f.Seconds(0.7);
        var text = SendNotificationInfoModal.TextFor("علی‌رضا", "شهر جنگل ۲");
        Assert.Equal(text, modal.notificationText!.Text);
        // The literal pins the wording itself; the assertion before it only shows that the modal
        // uses TextFor with this name and city.
        Assert.Equal("علی‌رضا از شهر جنگل ۲ منتظرته تا بیای تو بازی!", text);
        var badges = f.World.FindObjectsOfType<NotificationBadge>();
        // World order is not relied on: sorted by key, "phone" comes before "phone.friend", which
        // gives 1 and then 12.
        Assert.Equal(["1", "12"], badges.OrderBy(b => b.data.notificationKey).Select(b => b.countBadge!.Text));

        var path = Environment.GetEnvironmentVariable("SOCIAL_SCREEN_PATH") ?? "/tmp/friend-notification-and-badges.png";
        screen.Shoot(f.UI, path, new Rgba32(236, 239, 244, 255));

        Assert.True(File.Exists(path));
        // Covers the modal, both tabs and both badge numbers, so Persian letters and digits alike
        // must have glyphs.
        Assert.All(new[] { modal.notificationText, phone, friends }.Concat(badges.Select(b => b.countBadge!)), l => Assert.Equal(0, l.MissingGlyphs));
    }
}
