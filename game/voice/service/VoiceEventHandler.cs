using Game.Telemetry;
using Platform.Core.Roles;
using Game.Telemetry.Behaviour;

namespace Game.Voice.Service;

/// <summary>
/// Open-microphone time per voice room: a stopwatch per room, kept in creation order, runs while the microphone is
/// open in a room; leaving voice reports the earliest one as "voice_chat" in whole seconds. Mutes and reports act on
/// the earliest entry, so a move straight from one room to another is reported at the next empty channel. Client only.
/// </summary>
public sealed class VoiceEventHandler : IInitializable, IDisposable
{
    public const string EventName = "voice_chat";

    private readonly IVoiceChatRepository repository;
    private readonly BehaviouralDataService? analytics;
    private readonly IFrameClock? clock;
    private readonly LoggerCore log;
    private readonly bool isServer;
    private readonly List<(string Channel, Stopwatch Watch)> watches = [];
    private readonly CompositeDisposable subscriptions = [];

    public VoiceEventHandler(IVoiceChatRepository repository, [InjectOptional] BehaviouralDataService? analytics = null,
        [InjectOptional] IFrameClock? clock = null, [InjectOptional] ProgramRole? role = null, [InjectOptional] LoggerCore? log = null)
    {
        this.repository = repository;
        this.analytics = analytics;
        this.clock = clock;
        this.log = log ?? Logger.Shared;
        isServer = GetMultiplayerType.IsServer(role);
    }

    /// <summary>Rooms with a stopwatch, earliest first (tests read it).</summary>
    public IEnumerable<string> Timed => watches.Select(w => w.Channel);

    public void Initialize()
    {
        if (isServer) return;
        subscriptions.Add(repository.ActiveChannel.Subscribe(OnChannel));
        subscriptions.Add(repository.IsMuted.Subscribe(OnMuted));
    }

    public void Dispose()
    {
        subscriptions.Clear();
        watches.Clear();
    }

    private double Now => clock?.RealtimeSinceStartup ?? System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private void OnChannel(string channel)
    {
        if (string.IsNullOrEmpty(channel))
        {
            if (watches.Count == 0) return;
            var (room, watch) = watches[0];
            watches.RemoveAt(0);
            Report(room, watch.Elapsed(Now));
            return;
        }
        if (!repository.IsMuted.CurrentValue) StartOrResume(channel);
    }

    private void OnMuted(bool muted)
    {
        if (muted)
        {
            if (watches.Count > 0) watches[0].Watch.Pause(Now);
            return;
        }
        var channel = repository.ActiveChannel.CurrentValue;
        if (!string.IsNullOrEmpty(channel)) StartOrResume(channel);
    }

    private void StartOrResume(string channel)
    {
        var index = watches.FindIndex(w => w.Channel == channel);
        if (index < 0)
        {
            watches.Add((channel, new Stopwatch()));
            index = watches.Count - 1;
        }
        watches[index].Watch.Resume(Now);
    }

    private void Report(string channel, double seconds)
    {
        var whole = (int)Math.Floor(seconds);
        log.Log(string.Format(CultureInfo.InvariantCulture, "voice event triggered {0}, duration :{1}", channel, whole));
        analytics?.TriggerEvent(EventName, new SerializableDictionary<string, object?> { ["source_name"] = channel, ["voice_chat_duration"] = whole });
    }

    /// <summary>Open time on a monotonic clock: what ran before the last pause, plus the running stretch.</summary>
    private sealed class Stopwatch
    {
        private double total;
        private double? startedAt;

        public void Resume(double now) => startedAt ??= now;

        public void Pause(double now)
        {
            if (startedAt is not { } s) return;
            total += now - s;
            startedAt = null;
        }

        public double Elapsed(double now) => total + (startedAt is { } s ? now - s : 0);
    }
}
