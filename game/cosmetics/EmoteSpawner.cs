/*
 * Hangs an emote bubble under its own transform when the sender's id matches the owning player's
 * client id. Injection and Awake may come in either order, so both call Subscribe, and the first
 * call that finds a signal bus makes the one subscription.
 */
using Game.Player;

#pragma warning disable IDE1006 // member names the avatar template gives

namespace Game.Cosmetics;

/// <summary>The point over an avatar's head where its player's emote bubbles show.</summary>
public sealed class EmoteSpawner : Behaviour
{
    public const float BubbleScale = 1.5f;

    public PlayerBase? playerBase;

    private SignalBus? _signals;
    private bool _subscribed;

    [Inject]
    public void Construct([InjectOptional] SignalBus? signalBus = null)
    {
        _signals = signalBus;
        Subscribe();
    }

    protected override void Awake() => Subscribe();

    private void Subscribe()
    {
        if (_subscribed || _signals is null) return;
        _subscribed = true;
        _signals.Subscribe<GameEvents.EmoteSender>(OnEmote);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _signals?.TryUnsubscribe<GameEvents.EmoteSender>(OnEmote);
        _subscribed = false;
    }

    private void OnEmote(GameEvents.EmoteSender signal)
    {
        var owner = playerBase ?? GetComponentInParent<PlayerBase>();
        // The bus brings every player's emotes here, so the owner id decides; a signal without a
        // factory shows nothing.
        if (owner is null || owner.IsDestroyed || signal.factory is null || owner.OwnerClientId != signal.id) return;
        var bubble = signal.factory.Create(signal.key, BubbleScale);
        bubble.Transform.SetParent(Transform, false);
    }
}
