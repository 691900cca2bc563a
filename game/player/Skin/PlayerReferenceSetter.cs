using Game.Player.Animation;
using Platform.Engine.Animation;
using Platform.Engine.World;

namespace Game.Player.Skin;

/// <summary>
/// On every skin model template: announces a freshly placed model. The facing components get the record at once (so
/// the first drawn frame already faces the right way); everyone else hears <see cref="GameEvents.CharacterSpawned"/>
/// <see cref="AnnounceDelay"/> seconds later, by then the model has settled under its avatar.
/// </summary>
public sealed class PlayerReferenceSetter : Behaviour
{
    /// <summary>Seconds of unscaled time between placing a model and the signal.</summary>
    public const float AnnounceDelay = 0.1f;

    /// <summary>The model's animator; when not configured, the one on this object.</summary>
    [SerializeField] private Animator? animator;

    /// <summary>The model's main sprite; when not configured, the first below this object.</summary>
    [SerializeField] private SpriteRenderer? sprite;

    private SignalBus? _signals;
    private readonly List<DirectionChanger> _changers = [];

    [Inject]
    public void Construct([InjectOptional] SignalBus? signals) => _signals = signals;

    public Animator? Animator => animator.IsAlive() ? animator : animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);

    public SpriteRenderer? Sprite => sprite.IsAlive() ? sprite : sprite = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>(true);

    /// <summary>The record this model announces for <paramref name="ownerClientId"/>.</summary>
    public GameEvents.CharacterSpawned Record(ulong ownerClientId) => new(ownerClientId, Transform, Animator!, Sprite!);

    /// <summary>Announces this model as the skin of <paramref name="ownerClientId"/>'s avatar.</summary>
    public void Init(ulong ownerClientId)
    {
        var record = Record(ownerClientId);
        // Every facing component sees it; each keeps only its own avatar's.
        _changers.Clear();
        foreach (var changer in World.FindObjectsOfType<DirectionChanger>()) _changers.Add(changer);
        foreach (var changer in _changers)
        {
            try { changer.CharacterSpawned(record); }
            catch (Exception e) { Logger.LogError(e); }
        }
        _changers.Clear();
        if (_signals is not null) AnnounceLater(record).Forget();
    }

    private async Task AnnounceLater(GameEvents.CharacterSpawned record)
    {
        // A model replaced within the delay is never announced.
        await World.Loop.Delay(AnnounceDelay, TimeKind.Unscaled, cancellation: LifetimeToken);
        _signals!.TryFire(record);
    }
}
