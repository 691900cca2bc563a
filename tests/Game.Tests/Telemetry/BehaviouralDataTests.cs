/*
 * Exercises event sending through TelemetryRig, from the remote filter table to the properties
 * that end up in the capture. Tests load filter JSON with SetFilters, trigger events through Sent,
 * and judge the outcome by whether the captures under that name grew by one. Log lines and engine
 * records show how refused tables, skipped entries and failing clients are reported. xUnit creates
 * a new instance per test, so each test has its own rig; inside a test the filter table and
 * captures carry over from one statement to the next, so their order matters.
 */
using System.Text.RegularExpressions;
using Game.Player;
using Game.Telemetry;
using Game.Telemetry.Behaviour;

namespace Game.Tests.Telemetry;

public sealed class BehaviouralDataTests : IDisposable
{
    private readonly TelemetryRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Values keep the type they are given: 3 stays an int and "3" stays a string, a difference the
    /// filter matching test relies on.
    /// </summary>
    private static SerializableDictionary<string, object?> Bag(params (string k, object? v)[] pairs)
    {
        var bag = new SerializableDictionary<string, object?>();
        foreach (var (k, v) in pairs) bag[k] = v;
        return bag;
    }

    /// <summary>
    /// Compares the count before and after, so earlier captures of the same name do not disturb the
    /// result. False covers no capture as well as more than one. The count is read straight after
    /// TriggerEvent, so the capture must be recorded before that call returns.
    /// </summary>
    private bool Sent(string name, SerializableDictionary<string, object?>? bag)
    {
        var before = _rig.CapturesOf(name).Count;
        _rig.Service.TriggerEvent(name, bag);
        return _rig.CapturesOf(name).Count == before + 1;
    }

    [Fact]
    public void Without_fetched_configuration_every_event_is_sent()
    {
        Assert.True(Sent("shop_usage", null));
        Assert.True(Sent("chat", Bag(("a", 1))));
    }

    [Fact]
    public void An_unconditional_filter_drops_and_logs()
    {
        _rig.SetFilters("{\"filters\":[{\"event.name\":\"shop_usage\"}]}");
        Assert.False(Sent("shop_usage", Bag(("tab", "coins"))));
        Assert.False(Sent("shop_usage", null));
        Assert.True(Sent("chat", null));
        // Each of the two dropped events leaves its own line, whether or not it had a bag; the
        // "chat" event that passed leaves none under this name.
        Assert.Equal(2, _rig.Log.Lines.Count(l => l == "event filtered: shop_usage"));
    }

    /// <summary>
    /// The bag holds a = "2", so the conditional entry for a = "1" cannot match, and the drop must
    /// come from the unconditional one. The rows place that entry last, then first; the third shows
    /// that an empty params object counts as having no condition.
    /// </summary>
    [Theory]
    [InlineData("{\"filters\":[{\"event.name\":\"e\",\"params\":{\"a\":\"1\"}},{\"event.name\":\"e\"}]}")]
    [InlineData("{\"filters\":[{\"event.name\":\"e\"},{\"event.name\":\"e\",\"params\":{\"a\":\"1\"}}]}")]
    [InlineData("{\"filters\":[{\"event.name\":\"e\",\"params\":{}}]}")]
    public void An_unconditional_filter_wins_in_either_order(string json)
    {
        _rig.SetFilters(json);
        Assert.False(Sent("e", Bag(("a", "2"))));
    }

    [Fact]
    public void Conditional_filters_match_on_all_params_by_text()
    {
        _rig.SetFilters("{\"filters\":[{\"event.name\":\"m\",\"params\":{\"mode\":\"uno\",\"seat\":\"3\"}},{\"event.name\":\"n\",\"params\":{\"k\":\"x\"}}]}");
        // One of the two required params is missing, so the filter does not match. Below, both are
        // present and the unrelated "extra" key does not prevent the match.
        Assert.True(Sent("m", Bag(("mode", "uno"))));
        Assert.False(Sent("m", Bag(("mode", "uno"), ("seat", "3"), ("extra", true))));
        Assert.True(Sent("m", Bag(("mode", "uno"), ("seat", 3)))); // an integer never equals the filter's text
        // Values are compared with regard to case: "UNO" is not "uno".
        Assert.True(Sent("m", Bag(("mode", "UNO"), ("seat", "3"))));
        // An absent bag or a null under a filter's key is a non-match: the event still goes out.
        Assert.True(Sent("n", null));
        Assert.True(Sent("n", Bag(("k", null))));
        Assert.False(Sent("n", Bag(("k", "x"))));
        // A failure caught during the null bag or null value checks would let the event through
        // and look like a pass, so the engine records must be empty too.
        Assert.Empty(_rig.EngineCapture.Records);
    }

    [Fact]
    public void Refreshes_replace_the_table_and_a_bad_one_keeps_it()
    {
        _rig.SetFilters("{\"filters\":[{\"event.name\":\"a\"}]}");
        Assert.False(Sent("a", null));

        // Four refreshes are refused whole: broken syntax, a JSON null, a bare array as root, and
        // "filters" holding an object instead of a list. Each adds one error, hence the count of
        // 4, and the table that filters "a" stays in force throughout.
        _rig.SetFilters("{not json");
        Assert.False(Sent("a", null));
        _rig.SetFilters("null");
        Assert.False(Sent("a", null));
        _rig.SetFilters("[{\"event.name\":null}]");
        Assert.False(Sent("a", null));
        _rig.SetFilters("{\"filters\":{\"event.name\":\"b\"}}");
        Assert.False(Sent("a", null));
        Assert.Equal(4, _rig.Log.Errors.Count);

        // A valid table replaces the old one and is not merged with it, so "a" goes out again as
        // soon as the list names just "b".
        _rig.SetFilters("{\"filters\":[{\"event.name\":\"b\"}]}");
        Assert.True(Sent("a", null));
        Assert.False(Sent("b", null));

        _rig.SetFilters("{}"); // no list: nothing is filtered
        Assert.True(Sent("b", null));
    }

    [Theory]
    [InlineData("{\"event.name\":null}")]
    [InlineData("{\"params\":{\"k\":\"5\"}}")]
    [InlineData("{\"event.name\":\"\"}")]
    [InlineData("{\"event.name\":5}")]
    [InlineData("{\"event.name\":\"x\",\"params\":{\"k\":5}}")]
    [InlineData("{\"event.name\":\"x\",\"params\":[\"k\"]}")]
    [InlineData("null")]
    [InlineData("\"x\"")]
    public void A_malformed_entry_is_skipped_with_one_warning_and_the_others_apply(string bad)
    {
        // The bad entry comes first, so the warning must name index 0, and the good entry behind
        // it shows that reading carries on after a skip.
        _rig.SetFilters("{\"filters\":[" + bad + ",{\"event.name\":\"shop_usage\"}]}");
        Assert.False(Sent("shop_usage", null));
        // These three sends catch a half-accepted entry. If the number 5 were read as text, or bad
        // params were ignored and the name kept, "x" with k = "5" or the event "5" would be
        // dropped; an accepted empty name would drop "".
        Assert.True(Sent("x", Bag(("k", "5"))));
        Assert.True(Sent("5", null));
        Assert.True(Sent("", null));
        Assert.Single(_rig.Log.Lines, l => l.StartsWith("[Warning] [BehavioralDataFilterService] event_filters entry 0 skipped: ", StringComparison.Ordinal));
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void A_filter_service_started_after_the_fetch_reads_at_once()
    {
        // The fetch happens before the service exists, so a match on "late" can only come from
        // what Initialize reads itself.
        _rig.SetFilters("{\"filters\":[{\"event.name\":\"late\"}]}");
        using var late = new BehavioralDataFilterService(_rig.Remote, _rig.Log.Core);
        late.Initialize();
        Assert.True(late.ShouldFilter("late", null));
        // Disposed here, ahead of the refresh, and again by the using declaration at the end, so
        // Dispose has to tolerate a second call. The last table read still answers ShouldFilter
        // afterwards.
        late.Dispose();
        _rig.SetFilters("{\"filters\":[]}");
        Assert.True(late.ShouldFilter("late", null)); // unsubscribed: no longer refreshed
    }

    [Fact]
    public void Captured_properties()
    {
        // The bag tries to set "session_id" and an empty key: the service's own session id wins,
        // and the empty key is left out.
        _rig.Service.TriggerEvent("e", Bag(("session_id", "mine"), ("", "dropped"), ("k", "v")));
        var props = Assert.Single(_rig.Captures).Properties!;
        // 36 is the length of a GUID written with hyphens: 32 hex digits and 4 hyphens.
        Assert.Equal(36, ((string)props["session_id"]!).Length);
        Assert.Equal(_rig.Service.SessionId, props["session_id"]);
        var sent = (string)props["sent_at"]!;
        // The text ends at milliseconds, so the equality with the clock below holds only if the
        // clock stands at a whole millisecond and has not moved since the send.
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$"), sent);
        // The device clock's time, in UTC.
        Assert.Equal(_rig.Clock.GetUtcNow().UtcDateTime, DateTime.Parse(sent, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal));
        Assert.Equal(_rig.Device.InstallId, props["device_id"]);
        Assert.Equal("v", props["k"]);
        Assert.False(props.ContainsKey(""));
        // Without a signed-in user the two user keys are absent, not present with null.
        Assert.False(props.ContainsKey("user_id"));
        Assert.False(props.ContainsKey("user_created_at"));
        Assert.Equal("9.8.7", props["app_version"]);
        Assert.Equal(_rig.Device.DeviceModel, props["device_model"]);
        Assert.True(props.ContainsKey("operation_system"));
        Assert.Equal(_rig.Device.ProcessorName, props["processor_type"]);

        // The same service instance picks up the user on the next send, so identity is read per
        // event and not fixed at construction. The session id stays the same across the sign-in.
        _rig.Auth.SignIn("u-1");
        _rig.Profile.SetAccount(new UserAccount { Id = "u-1", CreatedAt = "2026-01-02T03:04:05Z" });
        _rig.Service.TriggerEvent("e", null);
        var second = _rig.Captures[^1].Properties!;
        Assert.Equal("u-1", second["user_id"]);
        Assert.Equal("2026-01-02T03:04:05Z", second["user_created_at"]);
        Assert.Equal(props["session_id"], second["session_id"]);
    }

    [Fact]
    public void New_user_limitation_event()
    {
        new NewUserLimitationEventHelper(_rig.Service).SendEvent(NewUserLimitationSources.VoiceChat);
        var call = Assert.Single(_rig.CapturesOf("new_user_limitation"));
        Assert.Equal("voice_chat", call.Properties!["source_name"]);
    }

    [Fact]
    public void A_failing_client_is_a_warning_not_an_error_to_the_caller()
    {
        _rig.Analytics.Shutdown();
        // Shares the rig's account sources and filters, but sends to a client that throws. No
        // filter table has been set, so the event is not dropped before it gets there.
        var broken = new BehaviouralDataService(new(_rig.Auth, _rig.Profile), new(_rig.Filters, new ThrowingClient()), _rig.Device, _rig.Clock, _rig.Log.Core,
            new Platform.Core.Logging.EngineLog(_rig.EngineCapture));
        // Returning normally is half of the check; the other half is the exception's message,
        // "boom", in the engine record.
        broken.TriggerEvent("e", null);
        Assert.Contains(_rig.EngineCapture.Records, r => r.Message == "[BehavioralData] TriggerEvent failed: boom");
    }

    /// <summary>
    /// Inert except for Capture, which throws. IsInitialized is true so that a readiness check
    /// could not stop the event before it reaches Capture.
    /// </summary>
    private sealed class ThrowingClient : IProductAnalyticsClient
    {
        public bool IsInitialized => true;
        public bool Setup(AnalyticsSetup setup) => true;
        public void Register(string key, object? value) { }
        public IReadOnlyList<KeyValuePair<string, object?>> SuperProperties => [];
        public Task Identify(string distinctId, IDictionary<string, object?>? set, IDictionary<string, object?>? setOnce) => Task.CompletedTask;
        public void SetPersonPropertiesForFlags(IDictionary<string, object?> properties, bool reloadFlags) { }
        public Task Reset() => Task.CompletedTask;
        public void Capture(string eventName, IDictionary<string, object?>? properties) => throw new InvalidOperationException("boom");
        public void CaptureException(Exception exception, IDictionary<string, object?>? properties) { }
        public void Flush() { }
        public Task ReloadFeatureFlags() => Task.CompletedTask;
        /// <summary>
        /// The empty accessors discard handlers, so nothing subscribed here is ever called.
        /// </summary>
        public event Action? FeatureFlagsLoaded { add { } remove { } }
        public FeatureFlag? GetFeatureFlag(string key) => null;
        public void Shutdown() { }
    }
}
