/*
 * Renders the update, maintenance and ban screens to picture files and checks a few text
 * properties that a picture alone would not enforce. Each block builds its own fixture on one
 * shared headless screen, sets the stub's JSON, installs and initializes the checker, fetches or
 * runs the loading step, lets some frames pass and then shoots. The stub data must be in place
 * before the fetch, and the checker must be initialized before its loading step is looked up.
 */
using Game.Auth;
using Game.Tests.UI;
using Game.UI.UILibrary;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using Platform.UI.Text;
using TestKit;
using Tools.StubBackend;
using Maint = Game.Backend.RemoteConfig.Maintenance;
using Upd = Game.Backend.RemoteConfig.Update;

namespace Game.Tests.RemoteConfig;

/// <summary>Headless pictures of the gates for the developer to look at; the glyph order of the countdown is checked.</summary>
[Collection("game-ui-sdl")]
public sealed class GateScreenshotTests
{
    /// <summary>
    /// The folder comes from GAME_UI_SCREEN_DIR and falls back to /tmp when the variable is not
    /// set.
    /// </summary>
    static void Render(GateFixture f, HeadlessScreen screen, string name) =>
        screen.Shoot(f.Ui.UI, Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SCREEN_DIR") ?? "/tmp", name), new Rgba32(236, 239, 244, 255));

    /// <summary>
    /// The UI size has to match the 1920 by 1080 screen made by the test, or the layout would not
    /// fill the picture.
    /// </summary>
    static GateFixture Fixture(HeadlessScreen screen)
    {
        var f = new GateFixture();
        f.Ui.UI.ScreenSize = new System.Numerics.Vector2(1920, 1080);
        screen.Use(f.Ui.UI);
        return f;
    }

    [Fact]
    public void Forced_update_maintenance_countdown_and_ban_notice()
    {
        using var screen = new HeadlessScreen(1920, 1080);

        using (var f = Fixture(screen))
        {
            f.Store.ReleasesJson = """[{"is_force": true, "description": "نسخه‌ی 2.4 با شهربازی تازه و رفع چند مشکل آماده‌ست."}]""";
            f.Ui.Container.Install(new Upd.Installer());
            f.Ui.Resolve<Upd.Checker>().Initialize();
            // The step's task completes although the modal stays open; loading is held because
            // done is not reported, so Run does not hang here.
            f.Run(() => f.Loading.Step(Game.Loading.LoadingStep.CheckUpdate).ExecuteAsync(new FakeLoadingProgress()));
            f.Ui.Seconds(1);
            Render(f, screen, "gate-forced-update.png");
        }

        using (var f = Fixture(screen))
        {
            f.Store.DataJson = """{"maintenance": {"active": true, "expire_time": "2026-03-03T17:00:00Z", "title": "به‌روزرسانی سرورها", "description": "داریم شهر رو برای شما بهتر می‌کنیم."}}""";
            // True installs the gate as a loading step; the countdown block below passes false for
            // the modal shown during the game.
            f.Ui.Container.Install(new Maint.Installer(true));
            f.Ui.Resolve<Maint.Checker>().Initialize();
            f.Run(async () => Assert.True(await f.Ormund.RequestReFetchRemoteConfig()));
            f.Run(() => f.Loading.Step(Game.Loading.LoadingStep.Maintenance).ExecuteAsync(new FakeLoadingProgress()));
            f.Ui.Seconds(1);
            Render(f, screen, "gate-maintenance-loading.png");
        }

        using (var f = Fixture(screen))
        {
            f.Store.DataJson = """{"maintenance": {"active": true, "expire_time": "2026-03-01T12:40:00Z", "title": "سرور در حال تعمیره", "description": "چند لحظه‌ی دیگه دوباره وصل می‌شی."}}""";
            f.Ui.Container.Install(new Maint.Installer(false));
            f.Ui.Resolve<Maint.Checker>().Initialize();
            f.Run(async () => Assert.True(await f.Ormund.RequestReFetchRemoteConfig()));
            // The countdown starts at 10, and just over one second takes it to 9. The extra 0.02
            // keeps the shot off the exact moment of change.
            f.Ui.Seconds(1.02);
            var m = f.Ui.World.FindObjectsOfType<Maint.Modal>().Single();
            Assert.Equal("تلاش مجدد (9)", m.retryText!.Text);
            Render(f, screen, "gate-maintenance-countdown.png");
            // Right to left: the words stand right of the digit, and the logical "(" (mirrored) right of the digit, ")" left of it.
            var label = m.retryText;
            // Takes an index into the logical text and gives the place on screen, so reading order
            // can be compared with visual order.
            float X(int i) => label.GetCharacterInfo(i).CenterX;
            var open = label.Text.IndexOf('(');
            Assert.True(X(0) > X(open), "the words come first, on the right");
            // For "(9)" the indexes are open, open + 1 and open + 2, and right-to-left reading
            // needs their centres to fall from right to left.
            Assert.True(X(open) > X(open + 1) && X(open + 1) > X(open + 2), "the parentheses enclose the digit in reading order");
            Assert.Equal(0, label.MissingGlyphs);
        }

        using (var f = Fixture(screen))
        {
            f.Stub.Use<AuthModule>();
            f.Stub.Store<AuthStore>().BanRecordsJson = """[{"name": "sara_99", "uuid": "u1", "count": 2, "disabled_at": "2026-01-01T00:00:00Z", "unbanned_at": "2099-01-01T00:00:00Z"}]""";
            f.Store.DataJson = """{"max_banned_count": 3}""";
            f.Run(async () => Assert.True(await f.Ormund.RequestReFetchRemoteConfig()));
            f.Ui.Container.BindInstance(TextLibrary.Default());
            f.Ui.Container.BindInstance(new AccountStatus(f.Api, () => "install-abc"));
            var ban = new BanModal.Factory(f.Ui.World, f.Ui.Container).Create();
            // The modal starts the lookup itself. The pattern is also false while Lookup is null,
            // so the pump waits for both the start and the end.
            f.Pump(() => ban.Lookup is { IsCompleted: true });
            f.Ui.Seconds(1);
            Render(f, screen, "gate-ban.png");
            Assert.Equal(0, ban.bodyText!.MissingGlyphs);
        }
    }
}
