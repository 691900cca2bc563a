using Platform.Engine.Tweens;

namespace Game.Cosmetics;

/// <summary>
/// Answers every emote the player sends with the end of its cooldown, four seconds of real time later. Timers are
/// neither merged nor cancelled; the manager lets go of the signal when its scene goes.
/// </summary>
public sealed class CooldownManager : Behaviour
{
    public const float CooldownSeconds = 4f;

    private SignalBus? _signals;
    private bool _subscribed;

    [Inject]
    public void Construct([InjectOptional] SignalBus? signalBus = null) => _signals = signalBus;

    protected override void Start()
    {
        if (_signals is null || _subscribed) return;
        _subscribed = true;
        _signals.Subscribe<GameEvents.EmoteSpawned>(OnSpawned);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _signals?.TryUnsubscribe<GameEvents.EmoteSpawned>(OnSpawned);
        _subscribed = false;
    }

    // Not tied to this component: an emote heard before the scene went still gets its end.
    private void OnSpawned()
    {
        var signals = _signals;
        TransformTweens.ManagerOf(World).DelayedCall(CooldownSeconds, () => signals?.Fire(new GameEvents.EmoteCooldownTimeFinish()), ignoreTimeScale: true);
    }
}
