/*
 * Tests how product analytics is set up, how an account becomes an analytics identity, and how
 * failures are reported. The rig wires a real client, identity resolver and initializer to a
 * recording sink, a signal bus and an empty profile. After Initialize, setting an account on the
 * profile leads to an identify call on the sink and then to the identified signal, which the rig
 * counts; a logout signal resets the client and lets the next account be identified. Nothing
 * happens until a test calls Initialize itself.
 */
using Game.Core;
using Game.Player;
using Game.Telemetry;
using Platform.Core.Device;
using Platform.Core.Signals;
using TestKit;

namespace Game.Tests.Telemetry;

/// <summary>
/// Passing configured: false gives an empty key and a client without sinks, which is how the tests
/// get an analytics client that is not set up.
/// </summary>
public sealed class AnalyticsRig : IDisposable
{
    public AnalyticsRig(ModeConfig? mode = null, bool configured = true, string? flagsFile = null)
    {
        // Read for its effect, the value being unused: the failure test later looks for logged
        // exceptions in SharedLog.
        _ = SharedLog.Capture;
        Bus = new SignalBus();
        // The signals are declared before the subscription below and before the resolver and
        // initializer, which work with them on this bus.
        Bus.DeclareSignal<GameEvents.OnLogout>();
        Bus.DeclareSignal<GameEvents.OnAnalyticsUserIdentified>();
        Bus.Subscribe<GameEvents.OnAnalyticsUserIdentified>(() => Identified++);
        // A threshold of 5 means the fifth captured event sends the batch, so tests see it without
        // waiting for the 60 second interval.
        Config = new TelemetryConfig { ApiKey = configured ? "phc_test" : "", FlushThreshold = 5, FlushIntervalSeconds = 60 };
        Sink = new RecordingAnalyticsSink();
        Client = new ProductAnalyticsClient(configured ? [Sink] : [], flagsFile == null ? null : new LocalFileFlagSource(flagsFile));
        Resolver = new AnalyticsIdentityResolver(Bus, Client);
        // A new directory name per rig keeps the install id and other device files of one test
        // away from the next.
        Device = new DeviceInfo(new DeviceSettings { DataDirectory = Path.Combine(Path.GetTempPath(), "profile-tests-" + Guid.NewGuid().ToString("N")) });
        Initializer = new ProductAnalytics.Initializer(new ProductAnalytics.SetupInputs(Config, mode ?? new ModeConfig { mode = ModeConfig.Mode.Production }, Device),
            Profile, Bus, Resolver, Client, isClient: true);
    }

    public SignalBus Bus { get; }
    public TelemetryConfig Config { get; }
    public RecordingAnalyticsSink Sink { get; }
    public ProductAnalyticsClient Client { get; }
    public AnalyticsIdentityResolver Resolver { get; }
    public EmptyProfileRepository Profile { get; } = new();
    public DeviceInfo Device { get; }
    public ProductAnalytics.Initializer Initializer { get; }
    public int Identified { get; private set; }

    /// <summary>
    /// Ids in the order the sink recorded them. An identify call that was made to fail is not among
    /// them.
    /// </summary>
    public IReadOnlyList<string?> IdentifiedIds => Sink.CallsOf("identify").Select(c => c.Name).ToArray();

    public void Dispose()
    {
        Initializer.Dispose();
        Profile.Dispose();
        // Clean-up is best effort: a directory that was never created, or cannot be deleted, must
        // not fail a test that passed.
        try { Directory.Delete(Device.PersistentDataPath, true); } catch { }
    }
}

[Collection(SharedLoggerCollection.Name)]
public sealed class AnalyticsIdentityTests
{
    /// <summary>
    /// A mode name, when given, wins over the enum value and is only lower-cased, so "QA Lab" keeps
    /// its space and becomes "qa lab_client". An empty name falls back to the enum's own name:
    /// LocalTest on a server gives "localtest_server".
    /// </summary>
    [Theory]
    [InlineData("", ModeConfig.Mode.Production, true, "production_client")]
    [InlineData("Staging", ModeConfig.Mode.Staging, false, "staging_server")]
    [InlineData("QA Lab", ModeConfig.Mode.Custom, true, "qa lab_client")]
    [InlineData("", ModeConfig.Mode.LocalTest, false, "localtest_server")]
    public void Environment_tag_is_the_lower_case_mode_name_and_the_role(string name, ModeConfig.Mode mode, bool client, string expected) =>
        Assert.Equal(expected, TelemetryConfig.GetEnvironmentTag(new ModeConfig { modeName = name, mode = mode }, client));

    [Fact]
    public void Without_a_mode_configuration_the_tag_is_unknown()
    {
        Assert.Equal("unknown_client", TelemetryConfig.GetEnvironmentTag(null, true));
        Assert.Equal("unknown_client", TelemetryConfig.GetEnvironmentTag(null)); // the test host declares no role: a client
    }

    [Fact]
    public void Super_properties_are_registered_in_order_as_texts_and_ride_on_every_event()
    {
        using var rig = new AnalyticsRig();
        rig.Initializer.Initialize();
        Assert.True(rig.Initializer.Initialized);
        var keys = rig.Sink.CallsOf("register").Select(c => c.Name).ToArray();
        // The order is part of the check, as the array is compared element by element; a new
        // property has to be added here at its place.
        Assert.Equal(new[] { "device_type", "processor_type", "device_ram_mb", "cpu_cores", "device_unique_id", "gpu", "env" }, keys);
        var supers = rig.Client.SuperProperties.ToDictionary(p => p.Key, p => p.Value);
        // Numbers are registered as invariant-culture texts, so the type is checked along with the
        // value.
        Assert.Equal(Environment.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture), Assert.IsType<string>(supers["cpu_cores"]));
        Assert.IsType<string>(supers["device_ram_mb"]);
        Assert.Equal("production_client", supers["env"]);
        Assert.Equal(rig.Device.InstallId, supers["device_unique_id"]);

        for (var i = 0; i < 5; i++) rig.Client.Capture("e" + i, new Dictionary<string, object?> { ["i"] = i });
        var batch = Assert.Single(rig.Sink.Batches); // five queued events go at once
        Assert.All(batch, e => Assert.Equal("production_client", e.Properties["env"]));
        // The event's own property keeps its type: the fifth event still carries the integer 4,
        // next to the super properties that are texts.
        Assert.Equal(4, batch[4].Properties["i"]);
    }

    [Fact]
    public void The_first_account_is_identified_once_and_a_logout_starts_again()
    {
        using var rig = new AnalyticsRig();
        rig.Initializer.Initialize();
        rig.Profile.SetAccount(new FakeUserAccount("u1", "2024-05-01"));
        // The second account arrives without a logout, so it is ignored: u1 stays the identity and
        // the signal count stays at 1.
        rig.Profile.SetAccount(new FakeUserAccount("u2"));
        Assert.Equal(new[] { "u1" }, rig.IdentifiedIds);
        Assert.Equal(1, rig.Identified);
        var identify = rig.Sink.CallsOf("identify")[0];
        var set = Assert.IsType<Dictionary<string, object?>>(identify.Properties!["$set"]);
        Assert.Equal("2024-05-01", set["created_at"]);
        // The creation date goes out twice, in the identify call's $set and in the person
        // properties used for feature flags.
        Assert.Equal("2024-05-01", rig.Sink.CallsOf("person_properties_for_flags")[0].Properties!["created_at"]);

        rig.Bus.Fire(new GameEvents.OnLogout());
        Assert.Single(rig.Sink.CallsOf("reset"));
        // After the reset a new account is identified again, so the ids read u1, u3 and the signal
        // has fired twice.
        rig.Profile.SetAccount(new FakeUserAccount("u3"));
        Assert.Equal(new[] { "u1", "u3" }, rig.IdentifiedIds);
        Assert.Equal(2, rig.Identified);
    }

    [Fact]
    public async Task A_failed_identification_logs_returns_false_fires_nothing_and_the_next_account_tries_again()
    {
        using var rig = new AnalyticsRig();
        rig.Initializer.Initialize();
        // The shared log may already hold exceptions from other tests, so only those added after
        // this count are searched.
        var errors = SharedLog.Exceptions.Count;
        // Makes just the next identify call fail. The same account set again then succeeds, which
        // shows that a failed try does not mark the user as identified.
        rig.Sink.FailNext["identify"] = 1;
        rig.Profile.SetAccount(new FakeUserAccount("u1"));
        Assert.Equal(0, rig.Identified);
        Assert.Contains(SharedLog.Exceptions.Skip(errors), e => e.Message.Contains("identify failed"));
        rig.Profile.SetAccount(new FakeUserAccount("u1"));
        Assert.Equal(new[] { "u1" }, rig.IdentifiedIds);
        Assert.Equal(1, rig.Identified);

        rig.Sink.FailNext["identify"] = 1;
        // Called directly, the resolver turns the sink's failure into false instead of letting the
        // exception through.
        Assert.False(await rig.Resolver.IdentifyUser("x", new Dictionary<string, object?>()));
    }

    [Fact]
    public async Task Nothing_configured_means_not_set_up_no_properties_no_identity_and_silent_captures()
    {
        // Without a configuration, captures are dropped quietly, while Identify and Reset on the
        // client throw InvalidOperationException. The resolver stands between the two and answers
        // false, so an account that arrives causes no error and no signal.
        using var rig = new AnalyticsRig(configured: false);
        rig.Initializer.Initialize();
        Assert.False(rig.Initializer.Initialized);
        Assert.False(rig.Client.IsInitialized);
        rig.Profile.SetAccount(new FakeUserAccount("u1"));
        rig.Client.Capture("e", null); // dropped, no error
        rig.Client.CaptureException(new Exception("x"), null);
        Assert.Empty(rig.Client.SuperProperties);
        Assert.Equal(0, rig.Identified);
        await Assert.ThrowsAnyAsync<InvalidOperationException>(() => rig.Client.Identify("u", null, null));
        await Assert.ThrowsAnyAsync<InvalidOperationException>(() => rig.Client.Reset());
        Assert.False(await rig.Resolver.IdentifyUser("u", "t"));
    }

    [Fact]
    public void Dispose_ends_the_account_subscription_and_logout_handling()
    {
        using var rig = new AnalyticsRig();
        rig.Initializer.Initialize();
        // The rig disposes the initializer a second time when the test ends, so its Dispose has to
        // bear repeated calls.
        rig.Initializer.Dispose();
        Assert.False(rig.Initializer.Initialized);
        rig.Profile.SetAccount(new FakeUserAccount("u1"));
        rig.Bus.Fire(new GameEvents.OnLogout());
        Assert.Empty(rig.IdentifiedIds);
        Assert.Empty(rig.Sink.CallsOf("reset"));
    }

    /// <summary>
    /// A sink whose sends all fail, with a message that holds a line break followed by text looking
    /// like the start of another log entry.
    /// </summary>
    private sealed class DownSink : IAnalyticsSink
    {
        public int Batches;
        public void Record(AnalyticsCall call) { }
        public Task SendBatchAsync(string apiKey, IReadOnlyList<AnalyticsEvent> batch, CancellationToken cancel)
        {
            Interlocked.Increment(ref Batches);
            return Task.FromException(new HttpRequestException("collector down\n[CityServer] forged"));
        }
    }

    [Fact]
    public void A_failed_batch_is_reported_in_one_escaped_line_a_few_times_a_minute_and_not_retried()
    {
        var log = new FakeLogger();
        var sink = new DownSink();
        var client = new ProductAnalyticsClient([sink], log: log.Core);
        // With a threshold of 1 each capture is its own batch. Ten captures therefore make ten
        // sends, and a count of exactly ten shows that no failed batch was tried again.
        Assert.True(client.Setup(new AnalyticsSetup("phc_test", "", 1, 60, PreloadFeatureFlags: false)));
        for (var i = 0; i < 10; i++) client.Capture("e" + i, null);
        Assert.Equal(10, sink.Batches);
        // Ten failures leave three lines, so the reporting is limited and a dead collector cannot
        // flood the log.
        Assert.Equal(3, log.Lines.Count);
        // In this verbatim string \n is a backslash and the letter n: the break was escaped, so
        // the forged prefix stays inside one line.
        Assert.All(log.Lines, l => Assert.StartsWith(@"[Analytics] A batch of 1 events was not sent: collector down\n[CityServer] forged", l));
        Assert.Empty(log.Errors);
    }
}
