/*
 * Tests how a spawn position is chosen from an experiment's JSON payload and how a requested one
 * is validated. The first tests work on the parsed criteria alone, the next on the map bounds, and
 * the later ones on the resolver, which joins criteria, bounds, logging and the wait for a ready
 * service. FakeExperiments supplies readiness and payload by hand, and a manual frame driver
 * supplies game time, so those waits need no real delay. The last test runs the same resolver
 * against flags served by the stub backend.
 */
using System.Numerics;
using Game.Backend.RemoteConfig;
using Game.Player.Spawning;
using Game.Tests.Net;
using Platform.Core.Frame;
using R3;
using TestKit;

namespace Game.Tests.Player.Spawning;

/// <summary>An experiments service whose readiness and spawn-point flag a test sets.</summary>
public sealed class FakeExperiments : IExperimentsRepository
{
    private readonly ReactiveProperty<bool> _ready = new(false);

    public FakeExperiments(bool ready = true, string? payload = null, bool enabled = true)
    {
        _ready.Value = ready;
        Payload = payload;
        Enabled = enabled;
    }

    public string? Payload { get; set; }
    public bool Enabled { get; set; }
    /// <summary>
    /// Holds the ids passed to the non-generic lookup, so a test can show which experiment was
    /// read, or that none was.
    /// </summary>
    public List<string> Asked { get; } = [];

    public void SetReady(bool ready) => _ready.Value = ready;

    public ReadOnlyReactiveProperty<bool> IsReady => _ready;

    public ExperimentResult GetExperiment(string experimentId)
    {
        Asked.Add(experimentId);
        // A null payload gives the disabled result even while Enabled is true; an empty string
        // still counts as a payload and reaches the resolver.
        return experimentId == ExperimentKeys.SpawnPointExperiment && Payload is not null ? new ExperimentResult(Enabled, "on", Payload) : ExperimentResult.Disabled;
    }

    public T GetExperiment<T>(string experimentId, T fallback) => fallback;
}

public sealed class SpawnPointTests
{
    /// <summary>
    /// No payload below names this point, so getting it back shows that no rule applied.
    /// </summary>
    private static readonly Vector2 Fallback = new(-7, 9);

    private static SpawnPointCriteria Criteria(string json) => SpawnPointCriteria.Read(json)!;

    /// <summary>
    /// Points win over x and y, and a coordinate missing from a point is 0. A lone x, an empty list
    /// or a zero radius settles nothing and leaves the fallback. With both min_x 0 and minX 2 the
    /// range is 2 to 2, so minX wins whichever is written first.
    /// </summary>
    [Theory]
    [InlineData("""{"points":[{"x":1,"y":2}],"x":5,"y":5}""", 1f, 2f)]
    [InlineData("""{"points":[{"y":2}]}""", 0f, 2f)]
    [InlineData("""{"x":5,"y":5}""", 5f, 5f)]
    [InlineData("""{"centerX":0,"centerY":0,"radius":0}""", -7f, 9f)]
    [InlineData("""{"points":[],"x":3}""", -7f, 9f)]
    [InlineData("""{}""", -7f, 9f)]
    [InlineData("""{"min_x":0,"minX":2,"max_x":2,"maxX":2,"minY":1,"maxY":1}""", 2f, 1f)]
    [InlineData("""{"minX":2,"min_x":0,"maxX":2,"minY":1,"max_y":1}""", 2f, 1f)]
    public void Fixed_outcomes_follow_the_first_rule_that_applies(string json, float x, float y)
    {
        // Repeating the call would expose a random draw where the outcome must be fixed.
        for (var i = 0; i < 20; i++) Assert.Equal(new Vector2(x, y), Criteria(json).ResolvePosition(Fallback));
    }

    /// <summary>
    /// The second row gives its limits reversed and must still draw from 2 to 4 and -3 to 3. The
    /// third adds a center_x of 9, which must not pull the draw out of the rectangle.
    /// </summary>
    [Theory]
    [InlineData("""{"min_x":0,"minX":2,"max_x":4,"maxX":4,"minY":0,"maxY":0}""", 2f, 4f, 0f, 0f)]
    [InlineData("""{"minX":4,"maxX":2,"minY":3,"maxY":-3}""", 2f, 4f, -3f, 3f)]
    [InlineData("""{"min_x":-1,"max_x":1,"center_x":9,"min_y":5,"max_y":6}""", -1f, 1f, 5f, 6f)]
    public void Rectangles_draw_inside_their_bounds_whatever_their_order(string json, float loX, float hiX, float loY, float hiY)
    {
        var criteria = Criteria(json);
        // A fixed seed makes the coverage check below repeatable.
        var random = new Random(7);
        var seenLow = false;
        var seenHigh = false;
        for (var i = 0; i < 1000; i++)
        {
            var p = criteria.ResolvePosition(Fallback, random);
            Assert.InRange(p.X, loX, hiX);
            Assert.InRange(p.Y, loY, hiY);
            // For a range of 2 to 4 a draw below 2.2 counts as low and one above 3.8 as high. Only
            // X is watched, because the first row has no height.
            seenLow |= p.X < loX + (hiX - loX) * 0.1f;
            seenHigh |= p.X > hiX - (hiX - loX) * 0.1f;
            // Tolerance 0 shows that drawing and validating agree on the same bounds.
            Assert.True(criteria.IsPositionValid(p, 0));
        }
        Assert.True(seenLow && seenHigh, "draws cover the range");
    }

    [Fact]
    public void A_disc_draws_within_its_radius_and_validates_with_tolerance()
    {
        var criteria = Criteria("""{"center_x":3,"centerY":-1,"radius":2}""");
        // The extra 0.0001 leaves room for float rounding at the rim.
        for (var i = 0; i < 500; i++) Assert.InRange(Vector2.Distance(criteria.ResolvePosition(Fallback), new Vector2(3, -1)), 0, 2.0001f);
        // From the centre at x 3, 5.05 is 2.05 away and within 2 + 0.1, while 5.2 is 2.2 away and
        // outside.
        Assert.True(criteria.IsPositionValid(new Vector2(5.05f, -1), 0.1f));
        Assert.False(criteria.IsPositionValid(new Vector2(5.2f, -1), 0.1f));
    }

    /// <summary>
    /// Tolerance on a rectangle works per axis: (2.09, 0.09) passes although it lies about 0.13
    /// from the corner (2, 0). A radius without a centre makes no rule, so even a far point is
    /// valid.
    /// </summary>
    [Theory]
    [InlineData("""{"points":[{"x":1,"y":2},{"x":4,"y":4}]}""", 4.05f, 4f, true)]
    [InlineData("""{"points":[{"x":1,"y":2},{"x":4,"y":4}]}""", 2.5f, 3f, false)]
    [InlineData("""{"minX":0,"maxX":2,"minY":0,"maxY":0}""", 2.09f, 0.09f, true)]
    [InlineData("""{"minX":0,"maxX":2,"minY":0,"maxY":0}""", 2.2f, 0f, false)]
    [InlineData("""{"x":5,"y":5}""", 5.05f, 5f, true)]
    [InlineData("""{"x":5,"y":5}""", 5.2f, 5f, false)]
    [InlineData("""{"radius":3}""", 1000f, -1000f, true)]
    public void Validity_follows_the_same_rules(string json, float x, float y, bool valid) =>
        Assert.Equal(valid, Criteria(json).IsPositionValid(new Vector2(x, y), 0.1f));

    [Fact]
    public void Snake_case_members_are_never_written()
    {
        var json = Newtonsoft.Json.JsonConvert.SerializeObject(Criteria("""{"min_x":1,"max_x":2,"min_y":3,"max_y":4,"center_x":5,"center_y":6}"""));
        // The values read from snake_case must come out under the camelCase names, so min_x 1 is
        // written as minX 1.0.
        Assert.DoesNotContain("_", json);
        Assert.Contains("\"minX\":1.0", json);
    }

    [Theory]
    [InlineData(true, 500.05f, 0f, true)]
    [InlineData(true, 500.2f, 0f, false)]
    [InlineData(true, -500.05f, -500.05f, true)]
    [InlineData(true, 0f, -500.2f, false)]
    [InlineData(false, 500.2f, 1e9f, true)]
    public void Map_bounds_accept_a_tenth_beyond_the_edge(bool enabled, float x, float y, bool accepted)
    {
        var bounds = MapBoundsConfig.Default with { enabled = enabled };
        var resolver = new SpawnPointExperimentResolver(null, bounds);
        Assert.Equal(accepted, resolver.IsWithinAllowedSpawnBounds(new Vector2(x, y)));
        // Passing 0.1 here must give the resolver's answer, which ties its built-in tolerance to
        // that number.
        Assert.Equal(accepted, bounds.Contains(new Vector2(x, y), 0.1f));
    }

    [Fact]
    public void Reversed_map_bounds_still_contain_the_box_between_them()
    {
        // The corners are given maximum first. The box is still -5 to 5 on both axes, so (9, -9)
        // clamps to (5, -5).
        var bounds = new MapBoundsConfig(true, new Vector2(5, 5), new Vector2(-5, -5));
        Assert.True(bounds.Contains(new Vector2(4, -4), 0));
        Assert.False(bounds.Contains(new Vector2(6, 0), 0));
        Assert.Equal(new Vector2(5, -5), bounds.Clamp(new Vector2(9, -9)));
    }

    [Fact]
    public void Candidates_that_are_not_finite_fail_even_without_bounds()
    {
        // With the bounds disabled only the finiteness check is left to refuse these points.
        var resolver = new SpawnPointExperimentResolver(null, MapBoundsConfig.Default with { enabled = false });
        foreach (var bad in new[] { new Vector2(float.NaN, 0), new Vector2(0, float.PositiveInfinity), new Vector2(float.NegativeInfinity, 1) })
            Assert.False(resolver.IsWithinAllowedSpawnBounds(bad));
    }

    [Fact]
    public void The_server_keeps_a_valid_candidate_and_logs_and_re_resolves_a_bad_one()
    {
        var (log, sink) = FakeLogger.Create();
        var experiments = new FakeExperiments(payload: """{"minX":2,"maxX":4,"minY":0,"maxY":0}""");
        var resolver = new SpawnPointExperimentResolver(experiments, MapBoundsConfig.Default, null, log);

        // The exact candidate must come back: a new draw between 2 and 4 would hardly land on 3.
        Assert.Equal(new Vector2(3, 0), resolver.ValidateAndResolveSpawnPosition(new Vector2(3, 0), Vector2.Zero));
        Assert.Empty(sink.Lines);

        // An x of 9 is well inside the map, so it is the experiment's rectangle that refuses it.
        var again = resolver.ValidateAndResolveSpawnPosition(new Vector2(9, 0), Vector2.Zero);
        Assert.InRange(again.X, 2, 4);
        var line = Assert.Single(sink.Lines);
        Assert.StartsWith("[SpawnPointResolver] Client spawn position candidate <9", line);
        Assert.EndsWith("failed server validation. Re-resolving server-side.", line);

        // A missing candidate is resolved like a refused one but is no failure, so the log still
        // holds one line.
        Assert.InRange(resolver.ValidateAndResolveSpawnPosition(null, Vector2.Zero).X, 2, 4);
        Assert.Single(sink.Lines);
        Assert.All(experiments.Asked, id => Assert.Equal(ExperimentKeys.SpawnPointExperiment, id));
    }

    [Theory]
    [InlineData(false, """{"x":1,"y":1}""")] // disabled
    [InlineData(true, "")] // empty payload
    [InlineData(true, "not json")] // unreadable: logged
    [InlineData(true, "[1,2]")] // not an object: logged
    public void Disabled_empty_or_unreadable_criteria_count_as_none(bool enabled, string payload)
    {
        var (log, sink) = FakeLogger.Create();
        var resolver = new SpawnPointExperimentResolver(new FakeExperiments(payload: payload, enabled: enabled), MapBoundsConfig.Default, null, log);
        Assert.Equal(Fallback, resolver.ResolveSpawnPosition(Fallback));
        // The point is far from (1, 1) yet accepted: criteria that count as none cannot refuse it,
        // and the map bounds contain it.
        Assert.True(resolver.IsWithinAllowedSpawnBounds(new Vector2(400, 400)));
        var readable = !enabled || payload.Length == 0;
        Assert.Equal(readable, sink.Errors.IsEmpty);
        // The error must not repeat the payload. Every string contains the empty string, so the
        // empty case looks for a null character instead.
        Assert.DoesNotContain(sink.Errors, e => e.Message.Contains(payload.Length > 0 ? payload : "\u0000"));
    }

    [Fact]
    public void Without_a_ready_service_nothing_is_read_and_the_fallback_comes_back()
    {
        // The payload is readable and enabled, so only the missing readiness can keep it from
        // being used.
        var experiments = new FakeExperiments(ready: false, payload: """{"x":1,"y":1}""");
        var resolver = new SpawnPointExperimentResolver(experiments, MapBoundsConfig.Default);
        Assert.Equal(Fallback, resolver.ResolveSpawnPosition(Fallback));
        Assert.Equal(Fallback, new SpawnPointExperimentResolver(null, MapBoundsConfig.Default).ResolveSpawnPosition(Fallback));
        Assert.Empty(experiments.Asked);
    }

    [Fact]
    public void The_wait_for_a_never_ready_service_ends_with_the_fallback_after_its_game_time_time_out()
    {
        using var driver = ManualFrameDriver.Headless("client");
        var resolver = new SpawnPointExperimentResolver(new FakeExperiments(ready: false, payload: """{"x":1,"y":1}"""), MapBoundsConfig.Default, driver.Loop);

        // A timeout of 0 must finish within the call itself, since the driver has not been
        // stepped.
        var atOnce = resolver.ResolveSpawnPositionAsync(Fallback, 0, CancellationToken.None);
        Assert.True(atOnce.IsCompletedSuccessfully);
        Assert.Equal(Fallback, atOnce.Result);

        var started = driver.Clock.Time;
        var waiting = resolver.ResolveSpawnPositionAsync(Fallback, 300, CancellationToken.None);
        driver.StepUntil(() => waiting.IsCompleted);
        Assert.Equal(Fallback, waiting.Result);
        // The timeout is in milliseconds and measured on the driver's clock: 300 ends after 0.3 s
        // of game time, at most two frames late.
        Assert.InRange(driver.Clock.Time - started, 0.3, 0.3 + 2 * ManualFrameDriver.DefaultFrameDelta);
    }

    [Fact]
    public void A_service_that_becomes_ready_in_time_gives_the_experiment_position_and_cancellation_gives_the_fallback()
    {
        using var driver = ManualFrameDriver.Headless("client");
        var experiments = new FakeExperiments(ready: false, payload: """{"x":1,"y":2}""");
        var (log, sink) = FakeLogger.Create();
        var resolver = new SpawnPointExperimentResolver(experiments, MapBoundsConfig.Default, driver.Loop, log);

        var waiting = resolver.ResolveSpawnPositionAsync(Fallback, 300, CancellationToken.None);
        // 0.1 s is inside the 0.3 s limit, so the wait must still be open when readiness arrives.
        driver.StepFor(0.1);
        Assert.False(waiting.IsCompleted);
        experiments.SetReady(true);
        driver.StepUntil(() => waiting.IsCompleted);
        Assert.Equal(new Vector2(1, 2), waiting.Result);

        // Readiness is withdrawn so that the second call has to wait and can be cancelled in the
        // middle.
        experiments.SetReady(false);
        using var cancel = new CancellationTokenSource();
        var cancelled = resolver.ResolveSpawnPositionAsync(Fallback, 300, cancel.Token);
        driver.Step();
        cancel.Cancel();
        driver.StepUntil(() => cancelled.IsCompleted);
        // Cancellation ends as a normal result; a cancelled task would throw when Result is read.
        Assert.Equal(Fallback, cancelled.Result);
        Assert.Single(sink.Errors);
    }

    [Fact]
    public void The_stub_backends_flags_spread_local_players_on_a_disc_round_the_parks_spawn_and_the_server_keeps_them()
    {
        using var stub = Tools.StubBackend.StubServer.Start();
        stub.UseAllModules();
        var telemetry = new Game.Telemetry.TelemetryConfig { ApiKey = "local", HostUrl = stub.BaseUrl + Tools.StubBackend.ExperimentsModule.Prefix };
        using var client = Game.Telemetry.ProductAnalytics.Installer.BuildClient(telemetry, [], null);
        Assert.True(client.Setup(new Game.Telemetry.AnalyticsSetup(telemetry.ApiKey, telemetry.HostUrl, 5, 60)));
        using var provider = new Game.Telemetry.AnalyticsExperimentsProvider(client);
        provider.Initialize();
        // The flags come over HTTP, outside the manual clock, so this wait uses real time with a
        // limit of 10 seconds.
        Assert.True(SpinWait.SpinUntil(() => provider.IsFlagsLoaded.CurrentValue, TimeSpan.FromSeconds(10)));
        // A local run reads the non-production flag.
        var resolver = new SpawnPointExperimentResolver(new ExperimentsRepository(provider), MapBoundsConfig.Default);

        var spots = Enumerable.Range(0, 40).Select(_ => resolver.ResolveSpawnPosition(SpawnPointExperimentResolver.DefaultSpawnPosition)).ToList();
        // Length measures from the world origin, so this also requires the disc to be centred
        // there.
        Assert.All(spots, p => Assert.InRange(p.Length(), 0, Tools.StubBackend.ExperimentsStore.SpawnRadius + 0.0001f));
        // A constant position would pass the radius check; asking for over 30 distinct points in
        // 40, and one more than a unit out, rules that out.
        Assert.True(spots.Distinct().Count() > 30, "the spawn points hardly differ");
        Assert.Contains(spots, p => p.Length() > 1);

        // The city server has no experiments of its own: it keeps a requested point inside the map and refuses one outside.
        var server = new SpawnPointExperimentResolver(null, MapBoundsConfig.Default);
        Assert.Equal(spots[0], server.ValidateAndResolveSpawnPosition(spots[0], SpawnPointExperimentResolver.DefaultSpawnPosition));
        // 900 lies beyond the map's edge at 500. With no experiment to draw from, the resolver
        // returns the default position, expected here to be zero.
        Assert.Equal(Vector2.Zero, server.ValidateAndResolveSpawnPosition(new Vector2(900, 0), SpawnPointExperimentResolver.DefaultSpawnPosition));
    }
}
