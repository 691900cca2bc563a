using Platform.Engine.Tweens;

namespace Game.Player.NameTag;

/// <summary>
/// Stacks the tag's visible rows (the name, a game's state bubble) at a fixed spacing and lifts the whole tag while
/// its own avatar rides. The lift is to an absolute height over the height the tag was created at, so unpaired or
/// foreign mount signals can never make it drift.
/// </summary>
public sealed class DynamicGridNameTagPlacement : Behaviour
{
    public const float RowSpacing = 0.5f;
    public const float LiftSeconds = 0.25f;

    [SerializeField] private float baseYPosition;
    [SerializeField] private float mountOnY = 0.5f;

    private SignalBus? signalBus;
    private IDisposable? _mount, _dismount;
    private float _baseHeight;
    private bool _baseKnown;

    [Inject]
    public void Construct([InjectOptional] SignalBus? signals) => signalBus = signals;

    public float BaseYPosition { get => baseYPosition; set => baseYPosition = value; }

    public float MountOnY { get => mountOnY; set => mountOnY = value; }

    /// <summary>The tag's local height when it was created.</summary>
    public float BaseHeight => _baseKnown ? _baseHeight : Transform.LocalPosition.Y;

    protected override void Awake()
    {
        _baseHeight = Transform.LocalPosition.Y;
        _baseKnown = true;
    }

    public void PostInjectStart()
    {
        if (signalBus is not null && _mount is null)
        {
            _mount = signalBus.Subscribe<GameEvents.OnMount>(OnMountChanged);
            _dismount = signalBus.Subscribe<GameEvents.OnDismount>(OnMountChanged);
        }
        ArrangeChildren();
    }

    /// <summary>Places the active direct children: one alone at the origin, several from <see cref="BaseYPosition"/> up.</summary>
    public void ArrangeChildren()
    {
        var t = Transform;
        int active = 0;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveSelf) active++;
        if (active == 0) return;
        if (active == 1)
        {
            for (var i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).GameObject.ActiveSelf) t.GetChild(i).LocalPosition = Vector3.Zero;
            return;
        }
        var row = 0;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            child.LocalPosition = new Vector3(child.LocalPosition.X, baseYPosition + RowSpacing * row, 0);
            row++;
        }
    }

    /// <summary>Whether this tag's own avatar rides now (its replicated mount is not empty).</summary>
    public bool OwnAvatarRides() =>
        GetComponentInParent<INetVariableHandler>(includeInactive: true)?.Mount.Get().value is { Length: > 0 };

    private void OnMountChanged()
    {
        var target = BaseHeight + (OwnAvatarRides() ? mountOnY : 0f);
        Transform.DOKill();
        var p = Transform.LocalPosition;
        Transform.DOLocalMove(new Vector3(p.X, target, p.Z), LiftSeconds);
    }

    protected override void OnDestroy()
    {
        _mount?.Dispose();
        _dismount?.Dispose();
        _mount = _dismount = null;
    }
}
