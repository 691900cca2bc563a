using System.Collections;
using Game.Player;
using Platform.Engine.Animation;
using Platform.Engine.WorldInput;

#pragma warning disable IDE1006 // the scene and template member names

namespace Game.World;

/// <summary>The station's trigger area: the local avatar standing in it gets the station button on the HUD.</summary>
public sealed class TrainStation : Behaviour
{
    [InjectOptional] public TravelMenuUIButton.Factory? buttonFactory;
    [InjectOptional] public IHudOrder? order;

    private TravelMenuUIButton? _button;

    /// <summary>The button shown now, if any.</summary>
    public TravelMenuUIButton? Button => _button is { IsDestroyed: false } b ? b : null;

    protected override void OnTriggerEnter2D(ICollider2D other)
    {
        if (!IsLocalAvatar(other) || Button is not null) return;
        ActivateUIButton();
    }

    protected override void OnTriggerExit2D(ICollider2D other)
    {
        if (!IsLocalAvatar(other)) return;
        if (Button is { } b) EngineObject.Destroy(b.GameObject);
        _button = null;
    }

    protected override void OnDestroy()
    {
        if (Button is { } b) EngineObject.Destroy(b.GameObject);
        _button = null;
    }

    /// <summary>Whether the collider is this client's own avatar (its tagged root, owned here).</summary>
    internal static bool IsLocalAvatar(ICollider2D other) =>
        other.GameObject.CompareTag(PlayerBase.MainPlayerTag) && other.GameObject.GetComponentInParent<PlayerBase>() is { IsSpawned: true, IsOwner: true, IsClient: true };

    private void ActivateUIButton()
    {
        if (buttonFactory is null) return;
        try
        {
            _button = buttonFactory.Create();
            _button.Init(order);
        }
        catch (Exception e) { Logger.LogError(e); }
    }
}

/// <summary>The HUD button of the train station: opens the travel menu, one at a time.</summary>
public sealed class TravelMenuUIButton : Behaviour
{
    public const string OrderId = "Train Station Button";
    public const string ContentType = "on_screen_btn";
    public const string Label = "سفر با قطار";

    public Button? button;

    [InjectOptional] public TravelMenu.Factory? menuFactory;
    [InjectOptional] public IHudAnalytics? analytics;

    private TravelMenu? _menu;

    public sealed class Factory : PlaceholderFactory<TravelMenuUIButton>;

    /// <summary>The menu this button opened, while it is open.</summary>
    public TravelMenu? OpenMenu => _menu is { IsDestroyed: false, IsClosing: false } m ? m : null;

    public void Init(IHudOrder? order) => order?.SetTransform(OrderId, this);

    protected override void Start() => button?.OnClick.AddListener(OpenModal);

    public void OpenModal()
    {
        if (OpenMenu is not null || menuFactory is null) return;
        analytics?.SelectContent(ContentType, TravelMenu.DataSource, ("content_id", TravelMenu.DataSource));
        _menu = menuFactory.Create();
    }
}

/// <summary>A tappable sign above the station that opens the travel menu; bound for scenes that place one.</summary>
public sealed class TrainStationIcon3D : Behaviour
{
    public const float Height = 2f;

    [InjectOptional] public IClickManager? clickManager;
    [InjectOptional] public TravelMenu.Factory? menuFactory;

    public sealed class Factory : PlaceholderFactory<TrainStationIcon3D>;

    protected override void Start() => clickManager?.SubscribeClickByObject(GameObject, _ => menuFactory?.Create());

    protected override void OnDestroy() => clickManager?.UnSubscribeClick(GameObject);
}

/// <summary>The decorative train: waits, drives by ("Move"), and again; real time, whatever the time scale.</summary>
public sealed class Train : Behaviour
{
    public const string MoveTrigger = "Move";

    public Animator? animator;
    public float duration = 20f;
    public float animationDuration = 6f;

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(duration);
            animator?.SetTrigger(MoveTrigger);
            yield return new WaitForSecondsRealtime(animationDuration);
        }
    }
}
