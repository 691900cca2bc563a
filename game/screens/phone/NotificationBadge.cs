using Game.Social;
using Game.Social.Phone;

#pragma warning disable IDE1006 // scene field names the badge contract gives

namespace Game.Screens.Phone;

/// <summary>
/// A badge on a HUD or phone element, addressed by a dotted key ("phone", "phone.friend"). Its own key sets its
/// count; a parent stays lit exactly while one of its direct children is, and counts those children.
/// </summary>
public sealed class NotificationBadge : Behaviour
{
    public enum ShowCountStyle
    {
        /// <summary>The number is never shown.</summary>
        Badge = 0,
        /// <summary>The number shows above 1; a single item shows the plain badge.</summary>
        BadgeWhenOne = 1,
        NumberBadge = 2,
    }

    public enum UpdateStyle
    {
        None = 0,
        /// <summary>Shows the remembered count of its key when it starts.</summary>
        UpdateOnInstantiate = 1,
    }

    public sealed class Data
    {
        public string notificationKey = "";
        public ShowCountStyle showStyle;
        public UpdateStyle updateStyle;
    }

    public Data data = new();

    /// <summary>The number text; its object is shown and hidden with the number.</summary>
    public Label? countBadge;

    /// <summary>The object lit and hidden; the badge's own when none is set.</summary>
    public GameObject? badgeObject;

    [Inject] public SignalBus? signalBus;
    [InjectOptional] public NotificationBadgeManager? manager;

    private readonly List<string> childUpdatesKey = [];
    private int count;
    private readonly List<IDisposable> _subscriptions = [];

    public int Count => count;

    public IReadOnlyList<string> ChildUpdatesKey => childUpdatesKey;

    public bool IsLit => (badgeObject ?? GameObject).ActiveSelf;

    public bool IsNumberShown => countBadge is not null && countBadge.GameObject.ActiveSelf;

    /// <summary>0 for its own key, the number of extra parts for a descendant, -1 when unrelated.</summary>
    public static int KeyParentLevel(string own, string key)
    {
        if (key == own) return 0;
        var mine = own.Split('.');
        var theirs = key.Split('.');
        if (theirs.Length < mine.Length) return -1;
        for (var i = 0; i < mine.Length; i++)
            if (mine[i] != theirs[i]) return -1;
        return theirs.Length - mine.Length;
    }

    public void MarkAsRead() => signalBus?.Fire(new NotificationSignals.UpdateNotificationCount(data.notificationKey, 0));

    // A scene or template injects before Awake; an object built in code is injected after it, so Start tries again.
    protected override void Awake() => Listen();

    private void Listen()
    {
        if (signalBus is null || _subscriptions.Count > 0) return;
        _subscriptions.Add(manager is not null
            ? manager.Updated.Subscribe(OnUpdate)
            : signalBus.Subscribe<NotificationSignals.UpdateNotificationCount>(OnUpdate));
        _subscriptions.Add(signalBus.Subscribe<NotificationSignals.NotificationActivate>(OnActivate));
    }

    protected override void Start()
    {
        Listen();
        countBadge?.GameObject.SetActive(false);
        (badgeObject ?? GameObject).SetActive(false);
        if (data.updateStyle == UpdateStyle.UpdateOnInstantiate && manager is not null) SetOwn(manager.GetNotificationCount(data.notificationKey));
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
    }

    private void OnActivate(NotificationSignals.NotificationActivate signal)
    {
        if (signal.NotificationKey == data.notificationKey) (badgeObject ?? GameObject).SetActive(signal.IsActive);
    }

    private void OnUpdate(NotificationSignals.UpdateNotificationCount signal)
    {
        var relation = KeyParentLevel(data.notificationKey, signal.NotificationKey ?? "");
        if (relation is not (0 or 1)) return;
        var newCount = signal.Count == -1 ? signal.additiveCount + count : signal.Count;
        if (relation == 0)
        {
            SetOwn(newCount);
            return;
        }
        if (!UpdateChildren(signal.NotificationKey!, newCount)) return;
        signalBus?.Fire(new NotificationSignals.UpdateNotificationCount(data.notificationKey, childUpdatesKey.Count));
    }

    /// <summary>
    /// Whether the lit children changed. With the manager the set is read from its counts (so a relative decrease
    /// that brings a child to 0 lowers the parent); without one, from this update alone.
    /// </summary>
    private bool UpdateChildren(string childKey, int newCount)
    {
        if (manager is null)
        {
            if (childUpdatesKey.Contains(childKey)) return newCount == 0 && childUpdatesKey.Remove(childKey);
            if (newCount < 1) return false;
            childUpdatesKey.Add(childKey);
            return true;
        }
        var lit = manager.Counts.Where(p => p.Value > 0 && KeyParentLevel(data.notificationKey, p.Key) == 1).Select(p => p.Key).Order(StringComparer.Ordinal).ToList();
        if (lit.Count == childUpdatesKey.Count && lit.All(childUpdatesKey.Contains)) return false;
        childUpdatesKey.Clear();
        childUpdatesKey.AddRange(lit);
        return true;
    }

    private void SetOwn(int value)
    {
        count = value;
        if (countBadge is not null)
        {
            countBadge.Text = value.ToString(CultureInfo.InvariantCulture);
            var shown = data.showStyle switch
            {
                ShowCountStyle.Badge => false,
                ShowCountStyle.BadgeWhenOne => value > 1,
                ShowCountStyle.NumberBadge => value > 0,
                _ => throw new NotImplementedException("badge style " + data.showStyle),
            };
            countBadge.GameObject.SetActive(shown);
        }
        (badgeObject ?? GameObject).SetActive(count > 0);
    }
}
