/*
 * Points a position constraint at the character model announced for this tag's avatar. Construct
 * stores the signal bus, then NameTag's Awake calls PostInjectStart on a client build to
 * subscribe, and OnDestroy ends the subscription.
 */
using Platform.Engine.Animation;

namespace Game.Player.NameTag;

/// <summary>Makes the tag follow its avatar's current skin model: each new model becomes the constraint's one source.</summary>
public sealed class NameTagPosSetter : Behaviour
{
    [SerializeField] private PositionConstraint? positionConstraint;
    [SerializeField] private PlayerBase? playerBase;

    private SignalBus? signalBus;
    private IDisposable? _subscription;
    private readonly ConstraintSource[] _source = new ConstraintSource[1];

    [Inject]
    public void Construct([InjectOptional] SignalBus? signals) => signalBus = signals;

    public PositionConstraint? PositionConstraint { get => positionConstraint; set => positionConstraint = value; }

    public PlayerBase? PlayerBase { get => playerBase; set => playerBase = value; }

    public void PostInjectStart()
    {
        // A repeated call keeps the existing subscription, so one signal never runs the handler
        // twice.
        if (signalBus is null || _subscription is not null) return;
        _subscription = signalBus.Subscribe<GameEvents.CharacterSpawned>(OnCharacterSpawned);
    }

    public void OnCharacterSpawned(GameEvents.CharacterSpawned info)
    {
        // The signal carries a client id, so a model spawned for client 7 leaves the tag of client
        // 3 alone.
        if (!playerBase.IsAlive() || info.clientId != playerBase!.OwnerClientId || !info.character.IsAlive()) return;
        // The fallback lookup is not stored, so it runs again on each matching signal.
        var constraint = positionConstraint.IsAlive() ? positionConstraint! : GetComponent<PositionConstraint>();
        if (constraint is null) return;
        // Overwriting the single slot drops the former model instead of blending two positions.
        _source[0] = new ConstraintSource(info.character, 1);
        constraint.SetSources(_source);
    }

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
    }
}
