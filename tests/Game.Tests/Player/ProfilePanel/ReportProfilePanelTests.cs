/*
 * Runs the report panel of another player's profile through a headless UI and a stub backend. Open
 * builds the fixture, installs the report module and taps the profile's report button to bring the
 * panel up. Each test then turns on a reason toggle, sends or cancels inside Act, and checks the
 * posted requests, the snack texts, the analytics events and whether the panel was destroyed. UI
 * time moves when a test calls Seconds, so closing and timing out are reached by advancing it far
 * enough before the checks.
 */
using Game.Player.ProfilePanel;
using Game.Screens.Profile;
using Game.Social.Reports;
using Game.Tests.Auth;
using Game.Tests.UI;
using Newtonsoft.Json.Linq;
using Platform.UI.Graphics;
using Platform.UI.Widgets;
using Tools.StubBackend;

namespace Game.Tests.Player.ProfilePanel;

[Collection(SignUpCollection.Name)]
public sealed class ReportProfilePanelTests
{
    /// <summary>
    /// Falls back to the temp folder when the variable is unset, so the screenshots need no setup.
    /// </summary>
    static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    /// <summary>
    /// The expected BIO body below repeats this text, so the two must change together.
    /// </summary>
    const string Bio = "سلام! من عاشق پارکم.";

    /// <summary>
    /// The caller owns the returned fixture and disposes it; a passed screen stays the caller's
    /// too. The stub module and the installer go in before the profile is opened, because the tap
    /// that follows relies on both.
    /// </summary>
    static (ProfileFixture P, ReportProfilePanel Panel) Open(HeadlessScreen? screen = null)
    {
        var p = new ProfileFixture();
        p.F.Stub.Use<ReportModule>();
        p.S.Ui.Container.Install<Report.Installer>();
        if (screen is not null) screen.Use(p.S.Ui.UI);
        var other = p.NewPlayer(new JObject { ["name"] = "سارا", ["username"] = "sara_77", ["bio"] = Bio });
        var selector = p.Open(other);
        Assert.True(ProfileFixture.View(selector).reportButton!.GameObject.ActiveSelf);
        p.F.Gate.Ui.Tap(ProfileFixture.View(selector).reportButton!);
        p.F.Seconds(0.6);
        // Single makes the helper fail when the tap opened no panel or more than one. Destroyed
        // objects are filtered out, while inactive ones still count.
        var panel = p.S.Ui.World.FindObjectsOfType<ReportProfilePanel>(includeInactive: true).Single(x => !x.IsDestroyed);
        return (p, panel);
    }

    /// <summary>
    /// Looks the toggle up by its card's reason instead of its position, so reordering the cards
    /// does not break the tests. A missing or duplicated reason throws.
    /// </summary>
    static Toggle Reason(ReportProfilePanel panel, ReportType type) =>
        panel.toggleGroup!.Toggles.Single(t => t.GetComponent<ReportCard>()!.reportType == type);

    static List<IReadOnlyDictionary<string, object>> ReportEvents(ProfileFixture p) =>
        p.S.SelectContents.Where(e => e.TryGetValue("content_type", out var t) && (string)t == "report").ToList();

    /// <summary>
    /// Bodies are compared as exact text, so member order and unescaped Persian letters matter.
    /// Name and bio reports quote the player's current text; a voice report has nothing to quote
    /// and sends an explicit null.
    /// </summary>
    [Theory]
    [InlineData(ReportType.NAME, """{"username":"sara_77","content":"سارا","type":"name"}""", "name")]
    [InlineData(ReportType.VOICE, """{"username":"sara_77","content":null,"type":"voice"}""", "voice")]
    [InlineData(ReportType.BIO, """{"username":"sara_77","content":"سلام! من عاشق پارکم.","type":"bio"}""", "bio")]
    public void Accepted_report_sends_the_record_one_event_the_snack_and_closes(ReportType type, string body, string contentId)
    {
        // One case with a real screen is enough for the screenshots and the glyph check; for the
        // others the using holds null and does nothing.
        using var screen = type == ReportType.BIO ? new HeadlessScreen(1920, 1080) : null;
        var (p, panel) = Open(screen);
        using var _ = p;
        var f = p.F;
        Assert.False(panel.reportButton!.Interactable);
        Assert.Null(panel.data);
        // Even pressed without a reason, nothing is sent and the panel stays live.
        f.Act(panel.SendReport);
        f.Await(panel.Sending);
        Assert.Empty(f.Requests(ReportModule.Endpoint, "POST"));
        Assert.False(panel.isSendingReport);

        f.Act(() => Reason(panel, type).IsOn = true);
        Assert.True(panel.reportButton.Interactable);
        if (screen is not null)
        {
            f.Seconds(0.3);
            p.S.Ui.UI.UpdateCanvases();
            screen.Shoot(p.S.Ui.UI, Shot("profile-report-panel.png"));
            Assert.All(panel.GameObject.GetComponentsInChildren<Label>(), l => Assert.True(l.MissingGlyphs == 0, l.GameObject.Name + ": " + l.Text));
        }
        // Two presses within one step imitate a double tap; the single request asserted below
        // shows that the second one was ignored.
        f.Act(() => { panel.SendReport(); panel.SendReport(); });
        f.Await(panel.Sending);
        // Accepted, the panel slides out: a press meanwhile starts no second report.
        var accepted = panel.Sending;
        Assert.True(panel.IsClosing);
        f.Act(panel.SendReport);
        Assert.Same(accepted, panel.Sending);
        // Gives the closing slide time to end, which is when the panel gets destroyed.
        f.Seconds(0.5);
        if (screen is not null)
        {
            p.S.Ui.UI.UpdateCanvases();
            screen.Shoot(p.S.Ui.UI, Shot("profile-report-success.png"));
        }
        // Covers the whole test: the press without a reason, the double press and the press during
        // closing add no request of their own.
        var sent = Assert.Single(f.Requests(ReportModule.Endpoint, "POST"));
        Assert.Equal(body, sent.Body);
        var e = Assert.Single(ReportEvents(p));
        Assert.Equal(contentId, (string)e["content_id"]);
        Assert.Equal("profile", (string)e[ProfileAnalytics.SourceNameParameter]);
        Assert.Contains("گزارشت با موفقیت ارسال شد! از همکاریت ممنونیم.", p.SnackBodies);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void Refused_report_says_so_and_stays_live()
    {
        var (p, panel) = Open();
        using var _ = p;
        var f = p.F;
        f.Stub.Faults.Arm("POST", ReportModule.Endpoint, StubFault.Status(500), 1);
        f.Act(() => Reason(panel, ReportType.NAME).IsOn = true);
        f.Act(panel.SendReport);
        f.Await(panel.Sending);
        Assert.Contains(ReportProfilePanel.FailureText, p.SnackBodies);
        Assert.Empty(ReportEvents(p));
        Assert.False(panel.IsDestroyed);
        Assert.False(panel.isSendingReport);
        Assert.True(panel.reportButton!.Interactable);
        // After a refusal the controls unlock and the chosen reason is kept, so the player can
        // press send again without choosing anew.
        Assert.All(panel.toggleGroup!.Toggles, t => Assert.True(t.Interactable));
        Assert.Equal(ReportType.NAME, panel.data!.reportType);
    }

    [Fact]
    public void Slow_backend_fails_after_two_seconds_and_its_late_answer_changes_nothing()
    {
        var (p, panel) = Open();
        using var _ = p;
        var f = p.F;
        // The answer comes only once the client has given up on it.
        var late = f.Stub.Faults.Hold("POST", ReportModule.Endpoint);
        f.Act(() => Reason(panel, ReportType.VOICE).IsOn = true);
        f.Act(panel.SendReport);
        // The clock stands still until the request is held at the stub: on a loaded machine the client could
        // otherwise give up on it before it was even sent.
        f.Pump(() => f.Stub.Log.ForPath(ReportModule.Endpoint, "POST").Count == 1);
        // 1.5 seconds is still inside the two second limit, so the panel must be locked; the
        // further 0.7 makes 2.2 and passes it.
        f.Seconds(1.5);
        Assert.True(panel.isSendingReport);
        Assert.False(panel.reportButton!.Interactable);
        Assert.All(panel.toggleGroup!.Toggles, t => Assert.False(t.Interactable));
        f.Seconds(0.7);
        Assert.True(panel.Sending!.IsCompleted);
        Assert.Contains(ReportProfilePanel.FailureText, p.SnackBodies);
        Assert.True(panel.reportButton.Interactable);
        Assert.All(panel.toggleGroup.Toggles, t => Assert.True(t.Interactable));
        Assert.False(panel.IsDestroyed);
        // Let the late answer arrive.
        late.Release();
        // The log shows -1 until the stub has answered. Without this wait the checks below could
        // pass simply because the answer was still on its way.
        f.Pump(() => f.Stub.Log.ForPath(ReportModule.Endpoint, "POST").Single().ResponseStatus != -1);
        f.Seconds(0.5);
        Assert.False(panel.IsDestroyed);
        Assert.Empty(ReportEvents(p));
        Assert.DoesNotContain("گزارشت با موفقیت ارسال شد! از همکاریت ممنونیم.", p.SnackBodies);
    }

    [Fact]
    public void Cancel_closes_and_sends_nothing()
    {
        var (p, panel) = Open();
        using var _ = p;
        var f = p.F;
        // A reason is chosen first so that data is filled, and the null check below shows that
        // cancelling drops it.
        f.Act(() => Reason(panel, ReportType.BIO).IsOn = true);
        f.Gate.Ui.Tap(panel.cancelButton!);
        f.Seconds(0.5);
        Assert.True(panel.IsDestroyed);
        Assert.Null(panel.data);
        Assert.Empty(f.Requests(ReportModule.Endpoint, "POST"));
    }
}
