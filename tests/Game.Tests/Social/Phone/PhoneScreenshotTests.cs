/*
 * Renders the friend page, an options panel, the request page and two pop-up cards to PNG files,
 * and asserts only what a machine can judge: a few texts, no missing glyphs and the presence of
 * files. Each test creates the headless screen, attaches the rig's interface to it, brings the
 * widgets into a settled state and updates the canvases right before a shot, so that the picture
 * shows the current layout.
 */
using Game.Tests.UI;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;
using static Game.Tests.Social.Phone.PhoneRig;

namespace Game.Tests.Social.Phone;

/// <summary>
/// Pictures for the developer to look at: the friend page with an online, an offline and a banned friend under the
/// capacity line, the online count and the request counter; then the request page with the hint.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class PhoneScreenshotTests
{
    /// <summary>
    /// Pictures go to the folder named by the environment variable, or to the temporary folder when
    /// it is not set.
    /// </summary>
    private static string PathFor(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("PHONE_SCREEN_DIR") ?? Path.GetTempPath(), name);

    [Fact]
    public void The_friend_page_and_the_request_page_with_the_hint()
    {
        using var screen = new HeadlessScreen(640, 900);
        using var rig = new PhoneRig(640, 900, r =>
        {
            // One request counts as seen before three arrive, so the counter in the picture reads
            // 3 - 1 = 2. The empty stamp of bob gives a row without a date.
            Game.Player.Player.PlayerData.SetFriendRequests(1);
            r.Repository.SetReceived(Record("sara", created: "2024-03-20T10:00:00Z"), Record("bob", created: ""), Record("nima", created: "2023-12-01T08:00:00Z"));
        });
        screen.Use(rig.Ui.UI);
        rig.Build();
        rig.Repository.SetCapacity(10);
        rig.Repository.SetFriends(Record("ali", online: true, location: 1), Record("mina"), Record("reza", banned: true));
        rig.Ui.Step(3);
        // The online friend's row waits for a profile answer about its place. The shot is taken
        // only after row 0 has stopped updating, or it would catch the waiting state.
        rig.Profiles.Answer("ali", new ProfileAt("ali", 0));
        Assert.True(rig.Ui.Driver.StepUntilReal(() => !rig.Phone.FriendRows[0].IsLocationUpdating, TimeSpan.FromSeconds(10), 0f));
        rig.Ui.UI.UpdateCanvases();
        var first = PathFor("phone-friend-page.png");
        screen.Shoot(rig.Ui.UI, first);
        Assert.Equal("ظرفیت: 3/10", rig.Phone.capacityText!.Text);
        Assert.Equal("2", rig.Phone.newFriendRequests!.Text);

        // The options panel of the offline friend, beside its row.
        var options = rig.Phone.FriendRows.Single(r => r.GetUserName() == "mina").GameObject.GetComponent<Game.Screens.Phone.OptionManager>()!;
        options.OnClickOptionButton();
        rig.Ui.Step(2);
        var panel = options.Panel!;
        panel.Transform.Position = panel.Transform.Position with { X = panel.Transform.Position.X - 120 };
        rig.Ui.UI.UpdateCanvases();
        var optionsPath = PathFor("phone-options.png");
        screen.Shoot(rig.Ui.UI, optionsPath);
        // Only active labels are checked, so this has to happen while the panel is open.
        Assert.All(panel.GetComponentsInChildren<Label>(includeInactive: false), l => Assert.Equal(0, l.MissingGlyphs));
        panel.Close();
        // Gives the closing panel time to go before the page changes, so it does not appear in the
        // next picture.
        rig.Ui.Seconds(0.6);

        rig.Phone.OnFriendRequestsClick();
        // Half a second outlasts the page slide, which PhoneScreenTests finds at rest after 0.45
        // s.
        rig.Ui.Seconds(0.5);
        rig.Ui.UI.UpdateCanvases();
        var second = PathFor("phone-request-page.png");
        screen.Shoot(rig.Ui.UI, second);
        var labels = rig.Phone.GetComponentsInChildren<Label>(includeInactive: false);
        Assert.All(labels, l => Assert.Equal(0, l.MissingGlyphs));
        Assert.True(File.Exists(first) && File.Exists(second));
    }

    [Fact]
    public void Both_pop_up_cards()
    {
        using var screen = new HeadlessScreen(900, 420);
        using var rig = new PhoneRig(900, 420);
        screen.Use(rig.Ui.UI);
        // The cards come from the factory alone; the phone screen is never built in this test.
        var factory = rig.Ui.Resolve<Game.Screens.Phone.PopNotification.Factory>();
        var request = factory.Create(new Game.Social.Phone.Notifications.Data { id = "a", displayName = "سارا", code = Game.Social.Phone.Notifications.NewRequestCode });
        var accepted = factory.Create(new Game.Social.Phone.Notifications.Data { id = "b", displayName = "علی‌رضا", code = Game.Social.Phone.Notifications.AcceptedCode });
        // Lowers the second card by 170 so the two do not cover each other in one picture.
        accepted.Transform.LocalPosition = accepted.Transform.LocalPosition with { Y = accepted.Transform.LocalPosition.Y - 170 };
        // Long enough for the cards to come in, and well short of the seven seconds after which a
        // request card leaves.
        rig.Ui.Seconds(1.5);
        rig.Ui.UI.UpdateCanvases();
        var path = PathFor("phone-cards.png");
        screen.Shoot(rig.Ui.UI, path);
        Assert.All(new[] { request.title!, request.message!, accepted.title!, accepted.message! }, l => Assert.Equal(0, l.MissingGlyphs));
        Assert.True(File.Exists(path));
    }
}
