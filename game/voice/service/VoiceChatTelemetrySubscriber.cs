/*
 * Turns the voice repository's session callbacks into product-analytics events. Initialize
 * attaches one handler to each of four repository events and Dispose detaches them; a handler
 * builds a parameter dictionary and passes it to Send, which adds the back end's name and hands
 * the event to the main-thread dispatcher. Without a repository nothing is subscribed, so no event
 * is sent. The sealed class at the end only gives the container a distinct type to bind.
 */
using Game.Core.Threading;
using MainThreadDispatcher = Game.Core.Threading.MainThreadDispatcher;
using Game.Telemetry;
using Game.Telemetry.Behaviour;

namespace Game.Voice.Service;

/// <summary>
/// Every voice session's start, critical pings, errors and end as product-analytics events. Reports may come from
/// any thread; each is sent on the main thread.
/// </summary>
public class VoiceChatTelemetrySubscriber : IInitializable, IDisposable
{
    public const string SessionStarted = "voice_session_started";
    public const string CriticalPing = "voice_critical_ping";
    public const string SessionError = "voice_session_error";
    public const string SessionEnded = "voice_session_ended";
    /// <summary>
    /// Takes the place of SessionEnded when a session ends without success, so one end report
    /// yields one of the two names, never both.
    /// </summary>
    public const string SessionFailed = "voice_session_failed";

    private readonly BehaviouralDataService behaviour;
    private readonly IVoiceChatRepository? repository;
    private readonly MainThreadDispatcher? dispatcher;

    public VoiceChatTelemetrySubscriber(BehaviouralDataService behaviour, [InjectOptional] IVoiceChatRepository? repository = null,
        [InjectOptional] MainThreadDispatcher? dispatcher = null)
    {
        this.behaviour = behaviour;
        this.repository = repository;
        this.dispatcher = dispatcher;
    }

    /// <summary>
    /// Call once per Dispose: a second call would attach the handlers again and send each report
    /// twice.
    /// </summary>
    public void Initialize()
    {
        if (repository is null) return;
        repository.OnSessionStarted += OnStarted;
        repository.OnCriticalPing += OnCriticalPing;
        repository.OnSessionError += OnError;
        repository.OnSessionEnded += OnEnded;
    }

    public void Dispose()
    {
        if (repository is null) return;
        repository.OnSessionStarted -= OnStarted;
        repository.OnCriticalPing -= OnCriticalPing;
        repository.OnSessionError -= OnError;
        repository.OnSessionEnded -= OnEnded;
    }

    /// <summary>
    /// The enum member's own name is what analytics receives, VoicePlatform.Vantrel as "vantrel",
    /// so renaming a member changes the reported data.
    /// </summary>
    private static string Name(VoicePlatform platform) => platform.ToString().ToLowerInvariant();

    /// <summary>
    /// Round-trip format, the same under any system language; the text ends in Z or an offset only
    /// if the value's Kind is Utc or Local.
    /// </summary>
    private static string Time(DateTime value) => value.ToString("O", CultureInfo.InvariantCulture);

    private void OnStarted(VoiceSessionStartInfo info) => Send(SessionStarted, info.Platform, new SerializableDictionary<string, object?>
    {
        ["source_name"] = info.SessionId,
        ["start_time"] = Time(info.StartTime),
    });

    private void OnCriticalPing(VoiceCriticalPingInfo info) => Send(CriticalPing, info.Platform, new SerializableDictionary<string, object?>
    {
        ["source_name"] = info.SessionId,
        ["ping_ms"] = info.PingValueMs,
        ["type"] = info.PingType,
        ["timestamp"] = Time(info.Timestamp),
    });

    private void OnError(VoiceSessionErrorInfo info) => Send(SessionError, info.Platform, new SerializableDictionary<string, object?>
    {
        ["source_name"] = info.SessionId,
        ["error_code"] = info.ErrorCode,
        ["error_message"] = info.ErrorMessage,
        ["is_fatal"] = info.IsFatal,
        ["timestamp"] = Time(info.Timestamp),
    });

    private void OnEnded(VoiceSessionEndInfo info)
    {
        // TotalSeconds keeps the whole span and its fraction: 1 minute 30.5 seconds is sent as
        // 90.5.
        var parameters = new SerializableDictionary<string, object?>
        {
            ["avg_ping_ms"] = info.AveragePingMs,
            ["critical_ping_pct"] = info.CriticalPingPercentage,
            ["error_count"] = info.ErrorCount,
            ["duration_sec"] = info.Duration.TotalSeconds,
            ["source_name"] = info.SessionId,
        };
        // The key is absent from successful sessions, not present with a null.
        if (!info.Success) parameters["failure_reason"] = info.FailureReason;
        Send(info.Success ? SessionEnded : SessionFailed, info.Platform, parameters);
    }

    /// <summary>Sends on the main thread; every voice event ends with its back end's name, as "provider" and as "platform".</summary>
    private void Send(string name, VoicePlatform platform, SerializableDictionary<string, object?> parameters)
    {
        // Both keys are written before queuing, because the queued lambda captures this same
        // dictionary and reads it later.
        parameters["provider"] = Name(platform);
        parameters["platform"] = Name(platform);
        // Looked up for each event, so a dispatcher that appears after construction is still used;
        // an injected one wins.
        var target = dispatcher ?? (MainThreadDispatcher.Exists() ? MainThreadDispatcher.Instance() : null);
        if (target is null)
        {
            // With no dispatcher the event goes out at once, on whichever thread raised the
            // repository's event.
            behaviour.TriggerEvent(name, parameters);
            return;
        }
        target.Enqueue(() => behaviour.TriggerEvent(name, parameters));
    }
}

/// <summary>The one voice telemetry subscriber the voice feature binds.</summary>
public sealed class VoiceTelemetrySubscriber(BehaviouralDataService behaviour, [InjectOptional] IVoiceChatRepository? repository = null,
    [InjectOptional] MainThreadDispatcher? dispatcher = null) : VoiceChatTelemetrySubscriber(behaviour, repository, dispatcher);
