/*
 * Toggles an icon object from two voice signals. Start hides it, fills in a missing sprite and
 * subscribes; OnSpeak then follows the owner's speaking state, and a left-channel signal hides it.
 * The subscriptions last until network despawn or destruction, whichever comes first.
 */
using Platform.Content.Runtime;
using Platform.Engine.World;
using Sprite = Platform.Engine.World.Sprite;
using Platform.Net.Objects;

#pragma warning disable IDE1006 // member names the avatar template gives

namespace Game.Voice.Service;

/// <summary>The speaking marker over an avatar: shown while its owner talks, hidden when the local player leaves voice.</summary>
public sealed class SpeakManager : NetworkBehaviour
{
    /// <summary>The built-in art the marker wears when the template gives it none.</summary>
    public const string IconSpriteKey = "UI/Icons/voice";

    public SpriteRenderer? speakIcon;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public BuiltInResources? builtIn;

    private IDisposable? speakSubscription;
    private IDisposable? leftSubscription;

    public bool IsShown => speakIcon is { IsDestroyed: false } icon && icon.GameObject.ActiveSelf;

    protected override void Start()
    {
        SetShown(false);
        if (speakIcon is { Sprite: null } icon && builtIn is not null)
        {
            // A sprite that fails to load is logged, and the subscriptions below are still made.
            try { icon.Sprite = builtIn.Load<Sprite>(IconSpriteKey); }
            catch (Exception e) { Logger.LogError(e); }
        }
        // Without a signal bus the marker simply stays hidden.
        if (signalBus is not { } bus) return;
        speakSubscription = bus.Subscribe<GameEvents.Voice.OnPlayerSpeakUpdate>(OnSpeak);
        leftSubscription = bus.Subscribe<GameEvents.Voice.OnLeftChannel>(() => SetShown(false));
    }

    public override void OnNetworkDespawn()
    {
        speakSubscription?.Dispose();
        leftSubscription?.Dispose();
        // Cleared because OnDestroy calls this again after a despawn; the second run then finds
        // nothing to dispose.
        speakSubscription = leftSubscription = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        OnNetworkDespawn();
    }

    private void OnSpeak(GameEvents.Voice.OnPlayerSpeakUpdate update)
    {
        // The signal carries the speaker's id, so updates about other players are dropped here.
        if (update.Id != OwnerClientId) return;
        SetShown(update.IsSpeaking);
    }

    private void SetShown(bool shown)
    {
        if (speakIcon is { IsDestroyed: false } icon) icon.GameObject.SetActive(shown);
    }
}
