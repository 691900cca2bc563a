
namespace Game.Social.Phone;

/// <summary>
/// The last count of every badge key, for badges made later. It applies each count update first and then passes it
/// on through <see cref="Updated"/>, so a parent badge that reads its children's counts reads them updated.
/// </summary>
public sealed class NotificationBadgeManager : IInitializable, IDisposable
{
    private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
    private readonly Subject<NotificationSignals.UpdateNotificationCount> updated = new();
    private readonly SignalBus _signals;
    private IDisposable? _subscription;

    [Inject]
    public NotificationBadgeManager(SignalBus signals) => _signals = signals;

    /// <summary>Each update once this manager has applied it.</summary>
    public Observable<NotificationSignals.UpdateNotificationCount> Updated => updated;

    public IReadOnlyDictionary<string, int> Counts => counts;

    public void Initialize() => _subscription ??= _signals.Subscribe<NotificationSignals.UpdateNotificationCount>(Apply);

    public int GetNotificationCount(string key) => counts.GetValueOrDefault(key);

    /// <summary>The same as <see cref="GetNotificationCount"/>.</summary>
    public int GetDefuault(string key) => GetNotificationCount(key);

    private void Apply(NotificationSignals.UpdateNotificationCount signal)
    {
        var key = signal.NotificationKey ?? "";
        counts[key] = signal.Count == -1 ? counts.GetValueOrDefault(key) + signal.additiveCount : signal.Count;
        updated.OnNext(signal);
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        updated.Dispose();
    }
}
