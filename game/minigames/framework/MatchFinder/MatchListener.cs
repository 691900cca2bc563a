/*
 * Announces tables that are waiting partly filled, on the server. Initialize follows the finder's
 * lists, and each reporter gets a Tracked entry that notes when its count last changed. OnFrame
 * picks the entries whose count has held for the delay, settles them and passes them to Judge,
 * which emits on ReadyForNotifyMatches. The delay comes from remote config when that can be read,
 * else from the default. Dispose ends the whole watch.
 */
using System.Text.Json;
using Game.Backend.RemoteConfig;

namespace Game.Minigames.Framework;

/// <summary>
/// The server's watch on the match-making reporters: a table whose head count held still for the delay while it is
/// partly filled is announced once, until it has been empty for the delay. The client build tracks nothing.
/// </summary>
public sealed class MatchListener : IInitializable, IDisposable, IFrameListener
{
    public const int DefaultDelaySeconds = 5;

    private readonly MatchFinder finder;
    private readonly IFrameLoop loop;
    private readonly OrmundManager? config;
    private readonly LoggerCore log;
    private readonly CompositeDisposable disposables = new();
    /// <summary>
    /// Keyed by reference, so two reporters that compare equal still get separate entries.
    /// </summary>
    private readonly Dictionary<IMatchFinderMatchMakeDataReporter, Tracked> reporterSubscriptions = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Ids already announced. An id leaves when its count settles at 0 or its reporter is removed,
    /// and may then be announced again.
    /// </summary>
    private readonly HashSet<string> readyForNotifyMatches = [];
    private readonly Subject<(GameType, string)> readyForNotifyMatchesSubject = new();
    private readonly List<Tracked> scratch = [];
    private int debounceThreshold = DefaultDelaySeconds;
    private bool configured;

    public MatchListener(MatchFinder finder, IFrameLoop loop, [InjectOptional] OrmundManager? config = null, [InjectOptional] LoggerCore? log = null)
    {
        this.finder = finder;
        this.loop = loop;
        this.config = config;
        this.log = log ?? Logger.Shared;
    }

    /// <summary>Whether this is the server build; only the server listens.</summary>
    public bool IsServerBuild { get; init; } = GetMultiplayerType.IsServer();

    public Observable<(GameType, string)> ReadyForNotifyMatches => readyForNotifyMatchesSubject;

    /// <summary>The delay in force, seconds.</summary>
    public int DebounceThreshold => debounceThreshold;

    public void Initialize()
    {
        if (!IsServerBuild) return;
        // A config that is still loading is read when its fetch completes. A null config takes the
        // other branch and keeps the default delay.
        if (config is { Fetched: false })
        {
            config.OnFetchCompleted += ReadConfigOnce;
            disposables.Add(Disposable.Create(() => config.OnFetchCompleted -= ReadConfigOnce));
        }
        else ReadConfigOnce();
        // The reporters are watched at once with the built-in delay if need be: a missing key must not silence the invitations.
        foreach (var pair in finder.MatchmakeReporters) SubscribeList(pair.Value);
        disposables.Add(finder.MatchmakeReporters.ObserveAdd().Subscribe(e => SubscribeList(e.Value)));
        disposables.Add(loop.Register(FramePhase.Update, this));
    }

    private void ReadConfigOnce()
    {
        // The completion event may fire again; only the first read counts.
        if (configured) return;
        configured = true;
        if (config is null) return;
        try
        {
            var raw = config.GetStringData(OrmundKeys.AutoInviteKey);
            using var doc = JsonDocument.Parse(raw ?? "");
            // A delay of 8 is taken as it is, and 0 makes a table due on the next frame. -1 and
            // 2.5 reach the throw below, a quoted "8" makes TryGetInt32 throw, and a missing
            // property makes GetProperty throw; the catch keeps the previous delay in each case.
            if (doc.RootElement.GetProperty("delay").TryGetInt32(out var delay) && delay >= 0) debounceThreshold = delay;
            else throw new FormatException("\"delay\" is not a whole number of seconds");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException or ArgumentException)
        {
            log.Log($"[MatchListener] \"{OrmundKeys.AutoInviteKey}\" is missing or malformed ({e.Message}); tables are announced after {debounceThreshold} s");
        }
    }

    private void SubscribeList(Platform.Core.Collections.ObservableList<IMatchFinderMatchMakeDataReporter> list)
    {
        foreach (var reporter in list) Track(reporter);
        disposables.Add(list.ObserveAdd().Subscribe(e => Track(e.Value)));
        disposables.Add(list.ObserveRemove().Subscribe(e => Untrack(e.Value)));
    }

    private void Track(IMatchFinderMatchMakeDataReporter reporter)
    {
        if (reporterSubscriptions.ContainsKey(reporter)) return;
        // The entry copies the delay in force now, so a value read from config later applies to
        // reporters tracked after it.
        var tracked = new Tracked(reporter, debounceThreshold, loop.Clock.RealtimeSinceStartup);
        tracked.Subscriptions.Add(reporter.CurrentPlayersInMatchmakeCount.Subscribe(c => tracked.Changed(c, loop.Clock.RealtimeSinceStartup)));
        tracked.Subscriptions.Add(reporter.MaxPlayersMatchmakeCount.Subscribe(m =>
        {
            tracked.Max = m;
            // A new maximum is judged at once against the settled count, without another delay.
            // With 4 settled of 4 the table is full and silent; if the maximum rises to 6, it is
            // announced. Before the first settling there is nothing to judge.
            if (tracked.Settled is { } count) Judge(tracked, count, m);
        }));
        reporterSubscriptions.Add(reporter, tracked);
    }

    private void Untrack(IMatchFinderMatchMakeDataReporter reporter)
    {
        if (!reporterSubscriptions.Remove(reporter, out var tracked)) return;
        tracked.Subscriptions.Dispose();
        readyForNotifyMatches.Remove(reporter.Id);
    }

    /// <summary>
    /// Due entries are collected first and judged afterwards, because a subscriber to the
    /// announcement could change the dictionary while it is being walked.
    /// </summary>
    public void OnFrame(FramePhase phase)
    {
        var now = loop.Clock.RealtimeSinceStartup;
        scratch.Clear();
        foreach (var tracked in reporterSubscriptions.Values)
            if (tracked.DueAt(now)) scratch.Add(tracked);
        foreach (var tracked in scratch)
        {
            tracked.Settle();
            Judge(tracked, tracked.Settled!.Value, tracked.Max);
        }
    }

    /// <summary>
    /// With a maximum of 4, a settled 2 announces the table, a later 3 does not because the id is
    /// already in the set, and 4 is full. A settled 0 clears the id, so a following 1 announces
    /// again.
    /// </summary>
    private void Judge(Tracked tracked, int count, int max)
    {
        var id = tracked.Reporter.Id;
        if (count == 0) readyForNotifyMatches.Remove(id);
        else if (count < max && readyForNotifyMatches.Add(id)) readyForNotifyMatchesSubject.OnNext((tracked.Reporter.GameType, id));
    }

    public void Dispose()
    {
        // First, so that no frame or list change arrives while the entries are being torn down;
        // the subject goes last.
        disposables.Dispose();
        foreach (var tracked in reporterSubscriptions.Values) tracked.Subscriptions.Dispose();
        reporterSubscriptions.Clear();
        readyForNotifyMatchesSubject.Dispose();
    }

    /// <summary>One watched reporter: its latest count, when it last changed, and the count that has held for the delay.</summary>
    private sealed class Tracked(IMatchFinderMatchMakeDataReporter reporter, int threshold, double now)
    {
        public readonly IMatchFinderMatchMakeDataReporter Reporter = reporter;
        public readonly CompositeDisposable Subscriptions = new();
        /// <summary>
        /// Stays 0 until the reporter supplies a maximum, and no count is below 0, so nothing is
        /// announced before that.
        /// </summary>
        public int Max;
        public int? Settled;
        private int latest;
        private double changedAt = now;
        private bool pending;

        /// <summary>
        /// Restarts the wait at each emission. With a delay of 5, changes at 10 s and 13 s make the
        /// entry due at 18 s, not at 15 s.
        /// </summary>
        public void Changed(int count, double at)
        {
            latest = count;
            changedAt = at;
            pending = true;
        }

        public bool DueAt(double now) => pending && now - changedAt >= threshold;

        public void Settle()
        {
            // Cleared so that a count is settled once; the entry is not due again until Changed is
            // called.
            pending = false;
            Settled = latest;
        }
    }
}
