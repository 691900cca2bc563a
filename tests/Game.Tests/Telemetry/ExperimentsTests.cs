/*
 * Runs AnalyticsExperimentsProvider against a client that reads its flags from a temporary JSON
 * file. The constructor writes the file, Make builds the rig and provider on it, and Dispose
 * deletes it. A test normally calls Initialize on the provider and waits for IsFlagsLoaded before
 * looking flags up, because loading may finish after Initialize has returned.
 */
using Game.Telemetry;
using Newtonsoft.Json;

namespace Game.Tests.Telemetry;

[Collection(SharedLoggerCollection.Name)]
public sealed class ExperimentsTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own file, so one test's Dispose cannot delete the
    /// flags of another.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "flags-" + Guid.NewGuid().ToString("N") + ".json");

    public ExperimentsTests() => File.WriteAllText(_file, """
        {"flags": {
          "exp": {"value": "test", "payload": {"speed": 2}},
          "text": {"value": "blue", "payload": "plain \"text\""},
          "bare": {"value": "solo"},
          "bad": {"value": "v", "payload": [1, 2]},
          "nullpay": {"value": "v", "payload": null},
          "on": {"value": true, "payload": {"speed": 9}},
          "empty": {"value": ""}
        }}
        """);

    public void Dispose() => File.Delete(_file);

    private sealed class Speed
    {
        [JsonProperty("speed")] public int Value { get; set; }
    }

    /// <summary>
    /// The caller owns the returned rig and must dispose it. With setUp false the initializer is
    /// not run, which leaves the client without set-up.
    /// </summary>
    private (AnalyticsRig Rig, AnalyticsExperimentsProvider Provider) Make(bool setUp = true)
    {
        var rig = new AnalyticsRig(flagsFile: _file);
        if (setUp) rig.Initializer.Initialize();
        return (rig, new AnalyticsExperimentsProvider(rig.Client));
    }

    private static void WaitLoaded(AnalyticsExperimentsProvider p) =>
        Assert.True(SpinWait.SpinUntil(() => p.IsFlagsLoaded.CurrentValue, TimeSpan.FromSeconds(10)));

    [Fact]
    public void Variants_give_enabled_results_with_group_and_compact_payload()
    {
        var (rig, p) = Make();
        using var _ = rig;
        p.Initialize();
        WaitLoaded(p);
        var exp = p.GetExperiment("exp");
        Assert.True(exp.IsEnabled);
        Assert.Equal("test", exp.Group);
        // The payload is re-serialized without the space it has in the file. A payload that is a
        // JSON string comes back as its plain text, without outer quotes or escapes.
        Assert.Equal("{\"speed\":2}", exp.PayloadJson);
        Assert.Equal("plain \"text\"", p.GetExperiment("text").PayloadJson);
        Assert.Null(p.GetExperiment("bare").PayloadJson);
        Assert.Null(p.GetExperiment("nullpay").PayloadJson);
        // Three ways to be off: a boolean value, even with a payload; an empty variant; and a name
        // the file does not have.
        foreach (var off in new[] { "on", "empty", "missing" })
        {
            var r = p.GetExperiment(off);
            Assert.False(r.IsEnabled);
            Assert.Null(r.Group);
            Assert.Null(r.PayloadJson);
        }
    }

    [Fact]
    public void Typed_lookups_fall_back_without_payload_and_log_unparsable_ones()
    {
        var (rig, p) = Make();
        using var _ = rig;
        p.Initialize();
        WaitLoaded(p);
        var fallback = new Speed { Value = -1 };
        Assert.Equal(2, p.GetExperiment("exp", fallback).Value);
        // "bare" is enabled but has no payload, while "on" has one but is not enabled. Both return
        // the very fallback instance passed in.
        Assert.Same(fallback, p.GetExperiment("bare", fallback));
        Assert.Same(fallback, p.GetExperiment("on", fallback));
        // The shared log also holds exceptions from earlier tests, so only those after this count
        // are searched. The "bad" payload is an array, which cannot become a Speed.
        var errors = SharedLog.Exceptions.Count;
        Assert.Same(fallback, p.GetExperiment("bad", fallback));
        Assert.Contains(SharedLog.Exceptions.Skip(errors), e => e is JsonException);
    }

    [Fact]
    public void A_lookup_before_start_reloads_when_set_up_and_stopping_reports_not_loaded()
    {
        var (rig, p) = Make();
        using var _ = rig;
        var reloads = rig.Sink.CallsOf("reload_flags").Count; // set-up preloads once
        p.GetExperiment("exp");
        Assert.True(SpinWait.SpinUntil(() => rig.Sink.CallsOf("reload_flags").Count > reloads, TimeSpan.FromSeconds(10)));
        Assert.False(p.IsFlagsLoaded.CurrentValue); // only a started provider listens for the notification

        p.Initialize();
        WaitLoaded(p);
        // Stopping turns the loaded state back to false even though the flags had arrived.
        p.TryDispose();
        Assert.False(p.IsFlagsLoaded.CurrentValue);
    }

    [Fact]
    public void On_a_client_that_is_not_set_up_flags_never_load()
    {
        var (rig, p) = Make(setUp: false);
        using var _ = rig;
        p.Initialize();
        Assert.False(p.GetExperiment("exp").IsEnabled);
        Assert.False(p.IsFlagsLoaded.CurrentValue);
        // Neither starting the provider nor looking up a flag may ask a client without set-up to
        // reload.
        Assert.Empty(rig.Sink.CallsOf("reload_flags"));
    }
}
