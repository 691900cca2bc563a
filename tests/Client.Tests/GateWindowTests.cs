/*
 * Runs the built client against a stub backend and checks that a forced update, a maintenance
 * window or a ban stops the player at the right point. Each test owns a ClientRun: its script sets
 * the stub's state before the client process starts, or the test changes that state later and
 * pushes an event. WaitForText polls the client's element list until the expected text is active
 * and at rest. Only then do the stub's request log and the client's output lines tell how far
 * loading got, so the checks for absence must follow that wait.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;
using Maint = Game.Backend.RemoteConfig.Maintenance;

namespace Client.Tests;

/// <summary>
/// The start-up gates in the real client window, each with the stub backend scripted for its state; every test
/// leaves a screenshot for a person to look at and checks the texts the window lists.
/// </summary>
public sealed class GateWindowTests
{
    private static string Utc(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Matches a part of the text, where ActiveElementWithText needs all of it; an element without
    /// text counts as empty and is passed over.
    /// </summary>
    private static JObject? WithText(ClientProcess client, string part) =>
        client.Elements().FirstOrDefault(e => e.Value<bool>("active") && (e.Value<string>("text") ?? "").Contains(part, StringComparison.Ordinal));

    private static JObject WaitForText(ClientProcess client, string part, double seconds = 30)
    {
        JObject? found = null;
        // The settling wait below looks up the whole text found here, so this suits only texts
        // that do not change meanwhile. Each wait gets the full limit, so a call can take twice
        // the seconds given.
        client.WaitFor(() => (found = WithText(client, part)) != null, $"an element holding '{part}'", seconds);
        // Entrances slide in: wait until it stands still.
        return client.WaitForSettledElement(found!.Value<string>("text")!, seconds);
    }

    [Fact]
    public async Task A_forced_update_holds_loading_at_its_modal()
    {
        const string notes = "نسخه‌ی تازه با شهربازی و رفع چند مشکل آماده‌ست.";
        await using var run = await ClientRun.StartAsync(contentHost: true, r =>
            r.Stub.Store<RemoteConfigStore>().ReleasesJson = new JArray(new JObject { ["is_force"] = true, ["description"] = notes }).ToString());
        WaitForText(run.Client, notes);
        run.Client.SaveScreenshot(Shots.Path("window-forced-update.png"));
        // Loading stays at the version check: no later step asked the backend.
        Assert.Empty(run.Stub.Log.ForPath("api/auth", "POST"));
        Assert.Equal(0, run.Client.Count("game scene shown"));
    }

    [Fact]
    public async Task A_maintenance_window_holds_loading_behind_its_modal_with_the_time_left()
    {
        // The 5 hours 10 minutes above two days keep the day count at 2 however long start-up
        // takes.
        await using var run = await ClientRun.StartAsync(contentHost: true, r => r.SetRemoteConfig(c => c["maintenance"] = new JObject
        {
            ["active"] = true, ["expire_time"] = Utc(DateTime.UtcNow.AddDays(2).AddHours(5).AddMinutes(10)),
            ["title"] = "به‌روزرسانی سرورها", ["description"] = "داریم شهر رو برای شما بهتر می‌کنیم.",
        }));
        var text = WaitForText(run.Client, "ممنون که صبور و همراهی").Value<string>("text")!;
        Assert.Contains("2 روز", text, StringComparison.Ordinal);
        run.Client.SaveScreenshot(Shots.Path("window-maintenance-loading.png"));
        Assert.Empty(run.Stub.Log.ForPath("api/auth", "POST"));
    }

    [Fact]
    public async Task A_pushed_maintenance_window_in_the_game_counts_down_its_retry()
    {
        await using var run = await ClientRun.StartAsync(contentHost: true);
        run.Client.WaitForLine("game scene shown", 60);
        // A push sent before this subscription stands would miss the client.
        run.Client.WaitForLine("Event=pusher_internal:subscription_succeeded, Channel=public");
        // Set before the trigger, which carries only a channel and an event name, not the new
        // window.
        run.SetRemoteConfig(c => c["maintenance"] = new JObject
        {
            ["active"] = true, ["expire_time"] = Utc(DateTime.UtcNow.AddMinutes(40)),
            ["title"] = "سرور در حال تعمیره", ["description"] = "چند لحظه‌ی دیگه دوباره وصل می‌شی.",
        });
        run.Trigger("public", "remote-config.changed");
        // The countdown text is matched whole and without settling, since it may change before it
        // would count as at rest.
        var nine = string.Format(CultureInfo.InvariantCulture, Maint.Modal.RetryCountdownFormat, 9);
        run.Client.WaitFor(() => run.Client.ActiveElementWithText(nine) != null, $"'{nine}'");
        run.Client.SaveScreenshot(Shots.Path("window-maintenance-countdown.png"));
    }

    [Fact]
    public async Task A_banned_device_sees_the_ban_notice_instead_of_the_game()
    {
        await using var run = await ClientRun.StartAsync(contentHost: true, r =>
        {
            // Armed for every attempt, so retries are refused too and the login count below can be
            // exact.
            r.Stub.Faults.Arm("POST", "api/auth", StubFault.Status(403), StubFaults.Always);
            r.Stub.Store<AuthStore>().BanRecordsJson = new JArray(new JObject
            {
                ["name"] = "sara_99", ["uuid"] = "u1", ["count"] = 2, ["disabled_at"] = Utc(DateTime.UtcNow.AddDays(-1)),
                ["unbanned_at"] = Utc(DateTime.UtcNow.AddDays(2).AddHours(5).AddMinutes(10)),
            }).ToString();
        });
        WaitForText(run.Client, "sara_99", 40);
        // The number and the word for days may stand in separate elements, so each is looked up by
        // itself.
        run.Client.WaitFor(() => WithText(run.Client, "2") != null && WithText(run.Client, " روز") != null, "the remaining time");
        run.Client.SaveScreenshot(Shots.Path("window-ban-notice.png"));
        // The login was tried four times, and no profile was asked for.
        Assert.Equal(4, run.Stub.Log.ForPath("api/auth", "POST").Count);
        Assert.Equal(0, run.Client.Count("game scene shown"));
    }
}
