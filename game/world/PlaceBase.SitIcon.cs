using Game.Player;
using Game.UI.Snacks;
using Game.Voice.Service;
using Platform.Engine.Physics;

namespace Game.World;

/// <summary>The sit icon (client): shown while the local avatar stands near, and its tap, the seat request.</summary>
public abstract partial class PlaceBase
{
    /// <summary>Where the icon floats over a place without its own anchor.</summary>
    public const float IconRise = 2f;

    public const string CallSnack = "اول تماست رو قطع کن تا بتونی روی صندلی بشنینی!";

    protected PlaceIcon.Factory? placeIconFactory;
    protected ICallService? callService;
    protected SnackWithText.Factory? snackFactory;

    private PlaceIcon? iconInstance;
    private bool canCreateIcon;

    [Inject]
    public void ConstructSitIcon([InjectOptional] PlaceIcon.Factory? iconFactory, [InjectOptional] ICallService? calls,
        [InjectOptional] SnackWithText.Factory? snacks)
    {
        placeIconFactory = iconFactory;
        callService = calls;
        snackFactory = snacks;
    }

    public virtual bool CanCreateIcon
    {
        get => canCreateIcon;
        set => canCreateIcon = value;
    }

    /// <summary>The sit icon shown now, or null.</summary>
    public PlaceIcon? IconInstance => iconInstance is { IsDestroyed: false } icon ? icon : null;

    protected override void OnTriggerEnter2D(ICollider2D other)
    {
        if (!other.GameObject.CompareTag(PlayerBase.MainPlayerTag)) return;
        if (FindPlayer(other.GameObject) is { } player) CreatePlaceIcon(player);
    }

    protected override void OnTriggerExit2D(ICollider2D other)
    {
        if (other.GameObject.CompareTag(PlayerBase.MainPlayerTag)) DestroyInstanceIcon();
    }

    private static PlayerBase? FindPlayer(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<PlayerBase>() is { } player) return player;
        return null;
    }

    /// <summary>Shows the sit icon for the local player's avatar, unless one is shown or this place may not offer one.</summary>
    public virtual void CreatePlaceIcon(PlayerBase player)
    {
        if (IconInstance is not null || !player.IsOwner || !CanCreateIcon || placeIconFactory is null) return;
        try
        {
            var icon = placeIconFactory.Create(IsVipOnly, OnSitButtonClick);
            icon.Transform.SetParent(Transform.Parent ?? Transform, worldPositionStays: true);
            var anchor = customPlaceIcon is { } custom ? custom.Position : Transform.Position + new Vector3(0, IconRise, 0);
            icon.Transform.Position = new Vector3(anchor.X, anchor.Y, -1);
            iconInstance = icon;
        }
        catch (Exception e) { log.LogError(e); }
    }

    /// <summary>The larger side of the place's box collider, unscaled; 0 without one.</summary>
    public float IconDistance => GetComponent<BoxCollider2D>() is { } box ? MathF.Max(box.Size.X, box.Size.Y) : 0f;

    /// <summary>Shows the icon when the player object stands within the larger side of the place's box collider.</summary>
    public void CheckDistanceToLocalPlayer(GameObject? playerObject)
    {
        if (playerObject is null || playerObject.IsDestroyed) return;
        var d = Vector2.Distance(Plane(playerObject.Transform.Position), Plane(Transform.Position));
        if (d < IconDistance && playerObject.GetComponent<PlayerBase>() is { } player) CreatePlaceIcon(player);
    }

    public void DestroyInstanceIcon()
    {
        if (iconInstance is { IsDestroyed: false } icon) Destroy(icon.GameObject);
        iconInstance = null;
    }

    /// <summary>Someone sat somewhere: while the local player sits no place offers a seat; its own icon goes.</summary>
    public void RemovePlaceIcon(PlaceBase place, PlayerBase playerBase)
    {
        CanCreateIcon = false;
        if (playerBase is { IsDestroyed: false, IsOwner: true }) DestroyInstanceIcon();
    }

    /// <summary>The sit icon's action: refused during a friend call, otherwise the seat request.</summary>
    public virtual void OnSitButtonClick()
    {
        if (InCall())
        {
            try { snackFactory?.Create(new Game.UI.NormalSnackData { Body = CallSnack }); }
            catch (Exception e) { log.LogError(e); }
            return;
        }
        AddPlayerToPlace();
    }

    protected void AddPlayerToPlace()
    {
        if (IconInstance is { } icon) icon.GameObject.SetActive(false);
        if (TakeSeatFromAfar()) addPlayerFromAfarServerRpc.Invoke();
        else addPlayerServerRpc.Invoke();
    }

    /// <summary>Whether this request comes from afar (asked once per request); only places that accept one answer it.</summary>
    protected virtual bool TakeSeatFromAfar() => false;

    /// <summary>Whether the local player has a ringing or ongoing friend call.</summary>
    private bool InCall()
    {
        try { return callService?.CheckActiveCallFound() == true; }
        catch (Exception e)
        {
            log.LogError(e);
            return false;
        }
    }
}
