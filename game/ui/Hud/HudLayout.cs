using Game.UI.Tooltips;
using Platform.UI.Events;

#pragma warning disable IDE1006 // member names the HUD's contracts give

namespace Game.UI;

/// <summary>Places HUD widgets into the two right-hand HUD columns at a given sibling index.</summary>
public sealed class HUDAutoLayout : IInitializable
{
    public enum Position
    {
        RightDown = 0,
        RightUp = 1,
        LeftDown = 2,
        LeftUp = 3,
    }

    /// <summary>One placed widget; an order of -1 means "last".</summary>
    public sealed class OrderList(Transform transform, int order = -1)
    {
        public readonly Transform transform = transform;
        public readonly int order = order;
    }

    public sealed class OrdersList
    {
        public readonly Dictionary<Position, List<OrderList>> orders = new();
    }

    private readonly RectTransform rightDown;
    private readonly RectTransform rightUp;
    public readonly OrdersList ordersList = new();

    [Inject]
    public HUDAutoLayout([Inject(Id = HudIds.RightDown)] RectTransform rightDown, [Inject(Id = HudIds.RightUp)] RectTransform rightUp)
    {
        this.rightDown = rightDown;
        this.rightUp = rightUp;
    }

    public void Initialize()
    {
        foreach (var p in Enum.GetValues<Position>()) ordersList.orders[p] = [];
    }

    public void SetTransform(Transform transform, Position position, int order = -1)
    {
        var column = position switch
        {
            Position.RightDown => rightDown,
            Position.RightUp => rightUp,
            _ => throw new ArgumentOutOfRangeException(nameof(position), position, "only the right-hand columns exist"),
        };
        transform.SetParent(column.Transform, worldPositionStays: false);
        if (!ordersList.orders.TryGetValue(position, out var list)) ordersList.orders[position] = list = [];
        list.Add(new OrderList(transform, order));
        Reorder(list);
    }

    // Later registrations are applied after earlier ones; destroyed widgets stay listed but are skipped.
    private static void Reorder(List<OrderList> list)
    {
        foreach (var r in list)
        {
            if (r.transform.IsDestroyed) continue;
            if (r.order == -1) r.transform.SetAsLastSibling();
            else r.transform.SetSiblingIndex(r.order);
        }
    }
}

/// <summary>One of a group of HUD tabs of which at most one is open.</summary>
public abstract class HudTab : Behaviour
{
    public HudTabManager? manager;

    public abstract void Enable();
    public abstract void Disable();
    public abstract bool GetActive();

    /// <summary>Bound to the tab's button: closes the open tab, or opens this one and closes the others.</summary>
    public virtual void Click()
    {
        if (GetActive()) Disable();
        else manager?.ActiveRequest(this);
    }
}

/// <summary>The group of <see cref="HudTab"/>s under its object (inactive ones included).</summary>
public sealed class HudTabManager : Behaviour
{
    public HudTab[]? hudTabs;

    protected override void Awake()
    {
        var found = GetComponentsInChildren<HudTab>(includeInactive: true);
        if (found.Length == 0) return;
        hudTabs = (hudTabs ?? []).Concat(found).Distinct().ToArray();
    }

    public void RegisterTab(HudTab tab)
    {
        if (hudTabs is null) hudTabs = [tab];
        else if (!hudTabs.Contains(tab)) hudTabs = [.. hudTabs, tab];
    }

    public void ActiveRequest(HudTab tab)
    {
        RegisterTab(tab);
        foreach (var other in hudTabs!)
            if (!other.IsDestroyed && !ReferenceEquals(other, tab)) other.Disable();
        tab.Enable();
    }
}

/// <summary>Closes its object when the player taps outside it, as the canvas's raycaster sees the tap.</summary>
public sealed class UIObjectAutoCloser : Behaviour
{
    public GraphicRaycaster? raycaster;
    public Action? onCloseDetected;
    public bool disableObject;
    public event Action? onClose;
    [InjectOptional] public IPrimaryPointer? pointer;

    private readonly List<RaycastResult> _hits = [];

    protected override void Start() =>
        raycaster = GameObject.GetComponentInParent<UICanvas>(includeInactive: true)?.GetComponent<GraphicRaycaster>();

    protected override void Update()
    {
        if (pointer is null || !pointer.PressedThisFrame(out var p)) return;
        if (IsInside(p)) return;
        onCloseDetected?.Invoke();
        onClose?.Invoke();
        if (disableObject) GameObject.SetActive(false);
    }

    /// <summary>Whether a hit of the raycast at <paramref name="screenPoint"/> is this object or lies under it.</summary>
    public bool IsInside(Vector2 screenPoint) => raycaster.HitsUnder(screenPoint, Transform, _hits);
}

/// <summary>A fill bar with a percentage label.</summary>
public sealed class LoadingProgress : Behaviour
{
    public Image? progressImage;
    public Label? progressText;

    /// <summary>Fills to <paramref name="progress"/> (0 to 1); the label shows the whole percent, then the sign.</summary>
    public void UpdateProgress(float progress)
    {
        if (progressImage is not null) progressImage.FillAmount = progress;
        if (progressText is not null) progressText.Text = Label(progress);
    }

    /// <summary>"99 %" for 0.999: truncated toward zero, in logical order (the text layer puts it right to left).</summary>
    public static string Label(float progress) =>
        ((int)(progress * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    public void SetActive(bool active) => GameObject.SetActive(active);
}
