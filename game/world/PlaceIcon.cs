using Platform.Content.Runtime;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;
using Platform.Engine.WorldInput;

namespace Game.World;

/// <summary>
/// The tappable sit icon over a place: a release of a press on its collider, away from the UI, invokes
/// <see cref="onClick"/>, however long the press lasted (a press held on a button is still its click).
/// The art comes from the built-in pack when the template gives none.
/// </summary>
public sealed class PlaceIcon : Behaviour
{
    public const string SpriteKey = "UI/Icons/sit";
    public const string VipSpriteKey = "UI/Icons/sit_vip";

#pragma warning disable IDE1006 // the icon template's member names
    [Inject] public Action onClick = null!;
    public SpriteRenderer? spriteRenderer;
    public string spriteKey = SpriteKey;
#pragma warning restore IDE1006

    private IClickManager? _clicks;
    private BuiltInResources? _builtIn;
    private bool _registered;

    [Inject]
    public void Construct([InjectOptional] IClickManager? clicks, [InjectOptional] BuiltInResources? builtIn)
    {
        _clicks = clicks;
        _builtIn = builtIn;
    }

    /// <summary>Makes an icon from (isVip, onClick): the VIP template when the flag is set.</summary>
    public sealed class Factory : PlaceholderFactory<bool, Action, PlaceIcon>;

    protected override void Start()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer is { Sprite: null } r && _builtIn is not null)
        {
            try { r.Sprite = _builtIn.Load<Sprite>(spriteKey); }
            catch (Exception e) { Logger.LogError(e); }
        }
        if (_clicks is null || _registered) return;
        try
        {
            _clicks.SubscribeReleaseByObject(GameObject, _ => Click());
            _registered = true;
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    /// <summary>The tap: the place's sit request.</summary>
    public void Click()
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        onClick?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_registered) _clicks?.UnSubscribeRelease(GameObject);
        _registered = false;
    }
}
