/*
 * Checks that voice session reports raised on a repository become telemetry events with the
 * expected keys and values. A report goes from the repository's event to the subscriber, waits in
 * the main thread dispatcher, and reaches the telemetry service when the frame driver steps. The
 * constructor builds this chain and Dispose takes it down in reverse.
 */
using Game.Tests.Telemetry;
using Game.Voice.Service;
using Platform.Core.Frame;
using MainThreadDispatcher = Game.Core.Threading.MainThreadDispatcher;

namespace Game.Tests.Voice.Service;

public sealed class VoiceChatTelemetrySubscriberTests : IDisposable
{
    private static readonly DateTime At = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);

    private readonly TelemetryRig telemetry = new();
    private readonly ManualFrameDriver driver = new();
    private readonly MainThreadDispatcher dispatcher;
    private readonly TableRepository repository = new();
    private readonly VoiceTelemetrySubscriber subscriber;

    public VoiceChatTelemetrySubscriberTests()
    {
        dispatcher = MainThreadDispatcher.Create(driver.Loop);
        subscriber = new VoiceTelemetrySubscriber(telemetry.Service, repository, dispatcher);
        subscriber.Initialize();
    }

    public void Dispose()
    {
        subscriber.Dispose();
        dispatcher.Dispose();
        driver.Dispose();
        telemetry.Dispose();
    }

    /// <summary>
    /// Single makes the check fail if an event was sent twice or not at all. The excluded names are
    /// the common properties, so what is left is the event's own keys, compared in order.
    /// </summary>
    private string[] Own(string name) => telemetry.CapturesOf(name).Single().Properties!.Keys
        .Where(k => k is not ("session_id" or "sent_at" or "device_id" or "user_id" or "user_created_at" or "app_version" or "device_model"
            or "operation_system" or "processor_type")).ToArray();

    [Fact]
    public void Every_session_report_becomes_its_event_on_the_main_thread()
    {
        // Reports from a worker: nothing is sent until the main thread runs.
        Task.Run(() =>
        {
            repository.RaiseStarted(new VoiceSessionStartInfo("s1", At, VoicePlatform.Vantrel));
            repository.RaisePing(new VoiceCriticalPingInfo("s1", 6000f, "HighLatency", At, VoicePlatform.Vantrel));
            repository.RaiseError(new VoiceSessionErrorInfo("s1", "CONNECTION_FAILED", "refused", true, At, VoicePlatform.Vantrel));
            // This report has true and the reason "None" and becomes SessionEnded, which carries
            // no reason. The next has false and a real reason and becomes SessionFailed, which
            // adds failure_reason.
            repository.RaiseEnded(new VoiceSessionEndInfo("s1", 120.5, 12.5, 1, TimeSpan.FromSeconds(65.5), true, "None", VoicePlatform.Vantrel));
            repository.RaiseEnded(new VoiceSessionEndInfo("s2", 0, 40, 3, TimeSpan.FromSeconds(2), false, "HighCriticalPingRate", VoicePlatform.Mumble));
        }).Wait();
        // The worker has been waited for, so its five reports are already raised here and an empty
        // capture list is not a matter of timing.
        Assert.Empty(telemetry.Captures);
        // One frame is enough to send the five waiting reports.
        driver.Step();

        Assert.Equal(["source_name", "start_time", "provider", "platform"], Own(VoiceChatTelemetrySubscriber.SessionStarted));
        Assert.Equal(["source_name", "ping_ms", "type", "timestamp", "provider", "platform"], Own(VoiceChatTelemetrySubscriber.CriticalPing));
        Assert.Equal(["source_name", "error_code", "error_message", "is_fatal", "timestamp", "provider", "platform"],
            Own(VoiceChatTelemetrySubscriber.SessionError));
        Assert.Equal(["avg_ping_ms", "critical_ping_pct", "error_count", "duration_sec", "source_name", "provider", "platform"],
            Own(VoiceChatTelemetrySubscriber.SessionEnded));
        Assert.Equal(["avg_ping_ms", "critical_ping_pct", "error_count", "duration_sec", "source_name", "failure_reason", "provider", "platform"],
            Own(VoiceChatTelemetrySubscriber.SessionFailed));

        var started = telemetry.CapturesOf(VoiceChatTelemetrySubscriber.SessionStarted)[0].Properties!;
        // Round-trip format with seven fractional digits; the Z comes from the UTC kind of At.
        Assert.Equal("2026-01-02T03:04:05.0000000Z", started["start_time"]);
        // The platform value is sent in lower case under both keys.
        Assert.Equal(("vantrel", "vantrel"), (started["provider"], started["platform"]));
        var ping = telemetry.CapturesOf(VoiceChatTelemetrySubscriber.CriticalPing)[0].Properties!;
        Assert.Equal((6000f, "HighLatency"), (ping["ping_ms"], ping["type"]));
        var ended = telemetry.CapturesOf(VoiceChatTelemetrySubscriber.SessionEnded)[0].Properties!;
        // The duration is sent as seconds with its fraction, not cut to a whole number.
        Assert.Equal(65.5, ended["duration_sec"]);
        var failed = telemetry.CapturesOf(VoiceChatTelemetrySubscriber.SessionFailed)[0].Properties!;
        Assert.Equal(("HighCriticalPingRate", "mumble", "mumble"), (failed["failure_reason"], failed["provider"], failed["platform"]));
    }
}
