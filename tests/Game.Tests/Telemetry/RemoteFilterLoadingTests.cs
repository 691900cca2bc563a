/*
 * Runs the loading sequence with its remote-configuration step against a stub backend that serves
 * a malformed filter value, and checks that loading still ends and events are still captured. The
 * theory stores the JSON, joins a LoadingVm, an OrmundManager and a filter service reading from
 * that manager, then steps the frame loop until loading ends or the step fails. Two events are
 * triggered only after that, so their captures show which filters survived the fetch.
 */
using Game.Backend.RemoteConfig;
using Game.Core;
using Game.Loading;
using Game.Telemetry;
using Game.Telemetry.Behaviour;
using Game.Tests.Backend.Rest;
using Game.Tests.Loading;
using Platform.Core.Roles;
using Platform.Core.Signals;
using R3;
using Tools.StubBackend;

namespace Game.Tests.Telemetry;

/// <summary>The filter table read from the real remote-configuration step, fetched from the stub backend during loading.</summary>
public sealed class RemoteFilterLoadingTests : IDisposable
{
    private readonly RestHarness _h = new();
    private readonly TelemetryRig _rig = new();

    public RemoteFilterLoadingTests() => _h.Stub.Use<RemoteConfigModule>();

    public void Dispose()
    {
        _rig.Dispose();
        _h.Dispose();
    }

    /// <summary>
    /// The first case mixes broken entries with one usable one, so only shop_usage is dropped. The
    /// other two have the wrong shape as a whole, so no filter applies and both events pass.
    /// </summary>
    [Theory]
    [InlineData("""{"filters": [{"event.name": null}, {"params": {"k": "v"}}, {"event.name": 5}, {"event.name": "chat", "params": {"k": 5}}, {"event.name": "shop_usage"}]}""", true)]
    [InlineData("""[{"event.name": null}]""", false)]
    [InlineData("""{"filters": "shop_usage"}""", false)]
    public void A_malformed_filter_value_never_holds_up_loading_and_events_still_flow(string eventFilters, bool shopUsageDropped)
    {
        // The value is pasted in unquoted, so it arrives as nested JSON and not as a string.
        _h.Stub.Store<RemoteConfigStore>().DataJson = "{\"event_filters\": " + eventFilters + "}";
        var vm = new LoadingVm(new LoadingTrackerHelper { CreateTracker = _ => new FakeTracker() },
            new LoadingConfiguration(new LoadingPhase("تنظیمات", LoadingStep.RemoteConfig)), _h.Driver.Loop, new FakeScenes());
        var ended = 0;
        var stepFailures = 0;
        vm.LoadingEndedEvent.Subscribe(_ => ended++);
        var signals = new SignalBus();
        RemoteConfigSignals.DeclareInstallerSignals(signals);
        signals.Subscribe<GameEvents.OrmundManagerLoadingStepFail>(() => stepFailures++);
        var ormund = new OrmundManager(_h.Api, _h.Driver.Loop, new(vm, Signals: signals), ProgramRole.Client, _rig.Log.Core);
        using var filters = new BehavioralDataFilterService(new OrmundRemoteConfigSource(ormund), _rig.Log.Core);
        filters.Initialize();
        ormund.Initialize();

        _h.Driver.Run(vm.Reload);
        // Waiting on either outcome lets a failed step end the wait at once and show up in the
        // next assertion.
        Assert.True(_h.Driver.StepUntilReal(() => ended == 1 || stepFailures > 0, TimeSpan.FromSeconds(20)));
        Assert.Equal(0, stepFailures);
        Assert.True(ormund.Fetched);

        var service = new BehaviouralDataService(new(_rig.Auth, _rig.Profile), new(filters, _rig.Analytics), _rig.Device, _rig.Clock, _rig.Log.Core, null);
        // The parameter is the text "5" while the first case's filter holds the number 5; the
        // event is expected to pass.
        service.TriggerEvent("chat", new SerializableDictionary<string, object?> { ["k"] = "5" });
        service.TriggerEvent("shop_usage", null);
        Assert.Single(_rig.CapturesOf("chat"));
        Assert.Equal(shopUsageDropped ? 0 : 1, _rig.CapturesOf("shop_usage").Count);
        ormund.Dispose();
        vm.Dispose();
    }
}
