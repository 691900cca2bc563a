/*
 * Tests the legal links label and the prompt that asks for a store rating. The link tests serve a
 * legal_links section through the gate fixture's remote configuration, fetch it, and check what
 * OpenLink returns, opens and logs; the nested class lays out the same markup on a headless screen
 * and counts underlines. The prompt tests keep one preferences object and one fake clock while
 * building a new Checker for each simulated program start, so what carries over between starts is
 * what the preferences hold. The event tracker is process-wide, so its set-up and reset frame each
 * of those tests.
 */
using System.Numerics;
using Game.Social.Support;
using Game.Social.Support.RateUs;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.RemoteConfig;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.UI;
using Platform.Core.Frame;
using Platform.Core.Prefs;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using Platform.UI.Text;
using TestKit;
using Modal = Game.Social.Support.RateUs.Modal;

namespace Game.Tests.Social;

/// <summary>
/// The id inside a link tag selects the configured address, so Markup must keep the ids "terms" and
/// "privacy" that the configuration's terms_url and privacy_url answer to.
/// </summary>
public sealed class LegalLinksTests
{
    public const string Markup = "با ورود به بازی، <link=\"terms\">قوانین و مقررات پارک</link> و <link=\"privacy\">سیاست حریم خصوصی</link> رو قبول می‌کنی.";

    [Theory]
    [InlineData("terms", "https://park.example.org/terms", "https://park.example.org/terms")]
    [InlineData("privacy", "http://park.example.org/privacy", "http://park.example.org/privacy")]
    [InlineData("terms", "ftp://park.example.org/terms", null)]
    [InlineData("terms", "/terms", null)]
    [InlineData("other", "https://park.example.org/terms", null)]
    public void A_link_opens_only_an_absolute_web_address(string id, string url, string? opened)
    {
        using var gate = new GateFixture();
        var log = new FakeLogger();
        // Both keys get the same address, so the "other" row can fail only on its id: its address
        // is well formed, yet the logged url is empty because no entry matches.
        gate.Store.DataJson = "{\"legal_links\": {\"terms_url\": \"" + url + "\", \"privacy_url\": \"" + url + "\"}}";
        // The fetch has to finish before the label is asked, since OpenLink reads what the
        // configuration holds at that moment.
        gate.Run(async () => Assert.True(await gate.Ormund.RequestReFetchRemoteConfig()));
        var links = gate.Ui.World.CreateObject("label").AddComponent<LegalLinksText>();
        (links.remoteConfig, links.opener, links.log) = (gate.Ormund, gate.Urls, log.Core);

        Assert.Equal(opened is not null, links.OpenLink(id));
        // Exactly one address or none at all: a refused link must leave the opener untouched, and
        // a good one must reach it unchanged, http included.
        Assert.Equal(opened is null ? [] : [opened], gate.Urls.Opened);
        if (opened is null)
            Assert.Equal($"[LegalLinks] Missing or invalid url for '{id}': '{(id == "other" ? "" : url)}'", Assert.Single(log.Errors).Message);
    }

    [Fact]
    public void An_unreadable_configuration_is_logged_and_opens_nothing()
    {
        using var gate = new GateFixture();
        var log = new FakeLogger();
        // The section is valid JSON of the wrong shape. The fetch still succeeds, so the failure
        // shows up when OpenLink reads the section, and it must end in false and one logged error
        // instead of an exception.
        gate.Store.DataJson = "{\"legal_links\": \"not an object\"}";
        gate.Run(async () => Assert.True(await gate.Ormund.RequestReFetchRemoteConfig()));
        var links = gate.Ui.World.CreateObject("label").AddComponent<LegalLinksText>();
        (links.remoteConfig, links.opener, links.log) = (gate.Ormund, gate.Urls, log.Core);
        Assert.False(links.OpenLink("terms"));
        Assert.Empty(gate.Urls.Opened);
        Assert.StartsWith("[LegalLinks] Unreadable legal_links", Assert.Single(log.Errors).Message);
    }

    [Fact]
    public void Link_ranges_come_from_the_markup()
    {
        var links = LegalLinksText.Links(Markup);
        Assert.Equal(["terms", "privacy"], links.Select(l => l.Id));
        // Start and Length count characters of the text with its tags removed, so they are checked
        // against the parsed text; applied to the raw markup they would cut into the tags.
        var text = Platform.UI.Text.TextContent.Markup(Markup).Text;
        Assert.Equal("قوانین و مقررات پارک", text.Substring(links[0].Start, links[0].Length));
        Assert.Equal("سیاست حریم خصوصی", text.Substring(links[1].Start, links[1].Length));
    }

    [Collection("game-ui-sdl")]
    public sealed class Drawn
    {
        [Fact]
        public void A_link_over_two_lines_gets_two_underlines_and_a_shorter_text_hides_the_extra_ones()
        {
            using var screen = new HeadlessScreen(900, 400);
            using var f = new UiFixture(900, 400);
            screen.Use(f.UI);
            var label = UIViews.AddLabel(f.World, f.Pages.Transform, "legal", 30, UIViews.TextDark, height: 200);
            // The 420 unit width is what forces the wrap; a wider label could fit each link on one
            // line and the count below would fail.
            label.RectTransform.SizeDelta = new Vector2(420, 200);
            label.RichText = true;
            label.Text = "<color=#1565C0>" + Markup + "</color>";
            var links = label.GameObject.AddComponent<LegalLinksText>();
            f.Step(2);
            var lines = links.ActiveUnderlines.ToList();
            // Two links on unbroken lines would give two underlines, so three or more proves that
            // at least one link was split over lines.
            Assert.True(lines.Count >= 3, $"{lines.Count} underlines");
            Assert.All(lines, l => Assert.True(l.RectTransform.SizeDelta.X > 10));

            screen.Shoot(f.UI, Environment.GetEnvironmentVariable("GAME_LEGAL_LINKS_PATH") ?? "/tmp/game-legal-links.png", new Rgba32(255, 255, 255, 255));
            Assert.Equal(0, label.MissingGlyphs);

            // One short link now needs a single underline. The extra ones from the longer text
            // must drop out of ActiveUnderlines, or stale lines would stay under empty space.
            label.Text = "<link=\"terms\">قوانین</link>";
            f.Step(2);
            Assert.Single(links.ActiveUnderlines);
        }
    }
}

/// <summary>
/// EventTracker.Configure sets static state, so this class shares a collection with the other tests
/// that touch the tracker and does not run beside them.
/// </summary>
[Collection(EventTrackerCollection.Name)]
public sealed class RateUsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("rate-us-").FullName;
    readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 4, 2, 8, 0, 0, TimeSpan.Zero));
    readonly UiFixture _ui;
    readonly RecordingMobileAnalyticsSink _mobile = new();
    Preferences _prefs;

    public RateUsTests()
    {
        _ui = new UiFixture(time: _clock);
        _prefs = new Preferences(Path.Combine(_dir, "prefs.json"));
        // The preferences are bound before the installer runs, so the prompt made by the
        // container's factory writes to the same object the tests read.
        _ui.Container.BindInstance(_prefs);
        _ui.Container.Install(new Installer());
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);
    }

    public void Dispose()
    {
        // Clears the static tracker first, so later tests do not report into this test's sink.
        EventTracker.Configure(null, null);
        _ui.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Stands for one program start: the Checker is new, while the counters and dates live on in
    /// the shared preferences.
    /// </summary>
    Checker NewRun() => new(_prefs, _ui.Resolve<Modal.Factory>(), _clock);

    /// <summary>
    /// With 25 hours between starts the runs fall at 0, 25, 50, 75 and 100 hours, and the second
    /// and third show the prompt. With 23 hours the third comes only 23 hours after the prompt and
    /// shows nothing, and neither do the runs at 69 and 92 hours.
    /// </summary>
    [Theory]
    [InlineData(25, new[] { false, true, true, false, false })]
    [InlineData(23, new[] { false, true, false, false, false })]
    public void The_prompt_shows_on_the_second_run_and_once_more_a_day_later(double hoursBetween, bool[] shown)
    {
        var seen = new List<bool>();
        foreach (var _ in shown)
        {
            seen.Add(NewRun().Check() is not null);
            _clock.Advance(TimeSpan.FromHours(hoursBetween));
        }
        Assert.Equal(shown, seen);
        // Each run raises the counter by one, whether or not it showed the prompt.
        Assert.Equal(shown.Length, _prefs.GetInt(Checker.StartGameCountKey));
    }

    [Fact]
    public void An_unreadable_first_open_date_shows_nothing_on_that_run()
    {
        // A stored count of 2 makes the next check the third run, the one that can show the prompt
        // again after a day. With a date that cannot be parsed it returns null without throwing,
        // and still counts the run.
        _prefs.SetInt(Checker.StartGameCountKey, 2);
        _prefs.SetString(Checker.FirstOpenDateKey, "yesterday-ish");
        Assert.Null(NewRun().Check());
        Assert.Equal(3, _prefs.GetInt(Checker.StartGameCountKey));
    }

    [Fact]
    public void The_prompt_counts_itself_and_its_stores_say_they_are_not_here()
    {
        // A stored count of 1 makes the next check the second run, which shows the prompt.
        _prefs.SetInt(Checker.StartGameCountKey, 1);
        var prompt = NewRun().Check()!;
        _ui.Step(2);
        Assert.Equal(1, _prefs.GetInt(Checker.ShowRateKey));
        Assert.Equal(["store_vote"], _mobile.Calls.Where(c => c.Name == AnalyticsPredefinedNames.EventViewItem).Select(c => (string)c.Parameters["item_id"]));

        prompt.Rate();
        prompt.OpenBazaarApp();
        _ui.Step(2);
        var picks = _mobile.Calls.Where(c => c.Name == AnalyticsPredefinedNames.EventSelectItem).ToList();
        Assert.Equal(2, picks.Count);
        // Both store buttons report the same item, so the analytics do not tell which store was
        // picked.
        Assert.All(picks, c => Assert.Equal(("store_vote", "Store Vote"), ((string)c.Parameters["item_id"], (string)c.Parameters["item_name"])));
        Assert.Contains(_ui.Snacks.UiStack.OfType<Game.UI.Snacks.SnackWithText>(), s => s.bodyText!.Text == Modal.NotAvailableText);
        // Picking a store that is not available leaves the prompt open; it goes away through
        // Close, and the destruction is checked a frame later.
        Assert.False(prompt.IsDestroyed);
        prompt.Close();
        _ui.Step();
        Assert.True(prompt.IsDestroyed);
    }
}
