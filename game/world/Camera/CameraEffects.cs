/*
 * Runs short screen effects on request and hands their result to the camera and the overlay. The
 * installer binds the freeze and shake components it finds, and the manager receives them as a
 * list, looks one up by type and enforces its cooldown. A shake reaches the camera through one
 * static offset that the camera follow reads, while a freeze fades a graphic in and out. Both
 * effects run on tweens whose callbacks clear IsActive, so each handle must be killed before its
 * effect restarts or its component goes.
 */
using Platform.Engine.Tweens;
using Platform.UI.Tweens;

namespace Game.World;

/// <summary>The screen effects a request may name (bit values).</summary>
[Flags]
public enum CameraEffectType
{
    None = 0,
    Freeze = 1,
    Shake = 2,
    Flash = 4,
}

/// <summary>One screen effect with its cooldown.</summary>
public interface ICameraEffect
{
    CameraEffectType EffectType { get; }
    float Cooldown { get; }
    bool IsActive { get; }
    void Play();
    void Stop();
}

/// <summary>
/// Plays the registered effects on request, each type at most once per its cooldown (game time); a global switch
/// turns every request into nothing and stops what runs.
/// </summary>
public sealed class CameraEffectManager
{
    private readonly List<ICameraEffect> _effects;
    /// <summary>
    /// Game time from which a type may play again; a type with no entry has not played yet.
    /// </summary>
    private readonly Dictionary<CameraEffectType, double> _cooldowns = new();
    private readonly IFrameClock _clock;
    private bool _effectsEnabled = true;

    public CameraEffectManager(List<ICameraEffect> effects, IFrameLoop loop)
    {
        _effects = effects;
        _clock = loop.Clock;
    }

    public IReadOnlyList<ICameraEffect> Effects => _effects;

    public bool EffectsEnabled => _effectsEnabled;

    /// <summary>
    /// The cooldown runs from the start of an effect, not its end. With the shake's default 20, a
    /// play at time 100 is refused until 120 and accepted at exactly 120, since the comparison is
    /// strict. A refused or unknown request leaves the stored time alone.
    /// </summary>
    public void PlayEffect(CameraEffectType type)
    {
        if (!_effectsEnabled) return;
        if (_cooldowns.TryGetValue(type, out var until) && _clock.Time < until)
        {
            Logger.Log($"[CameraEffectManager] Effect {type} is on cooldown.");
            return;
        }
        if (Find(type) is not { } effect)
        {
            Logger.Log($"[CameraEffectManager] Effect {type} not found in registered effects.");
            return;
        }
        Logger.Log($"[CameraEffectManager] Playing effect: {type}");
        effect.Play();
        _cooldowns[type] = _clock.Time + effect.Cooldown;
    }

    public void StopEffect(CameraEffectType type) => Find(type)?.Stop();

    public void StopAllEffects()
    {
        foreach (var e in _effects) e.Stop();
    }

    /// <summary>Stored cooldowns stay whichever way it is switched.</summary>
    public void SetGlobalSwitch(bool enabled)
    {
        _effectsEnabled = enabled;
        if (!enabled) StopAllEffects();
    }

    /// <summary>
    /// Compares the whole value, not single bits, so Freeze and Shake combined (3) match neither
    /// effect. The first registered match wins.
    /// </summary>
    private ICameraEffect? Find(CameraEffectType type)
    {
        foreach (var e in _effects)
            if (e.EffectType == type) return e;
        return null;
    }
}

/// <summary>
/// Shakes a hidden anchor and publishes its local place as <see cref="GlobalShakeOffset"/>, which the camera follow
/// lays over the camera; the offset is zero whenever no shake runs.
/// </summary>
public sealed class CameraShakeEffect : Behaviour, ICameraEffect
{
    public const string AnchorName = "CameraShakeDummy";

#pragma warning disable IDE1006 // the scene file's member names
    public float duration = 0.5f;
    public float strength = 0.5f;
    public int vibrato = 10;
    public float randomness = 90f;
    public float cooldown = 20f;
#pragma warning restore IDE1006

    private GameObject? _anchor;
    private TweenHandle _shake;

    /// <summary>The running shake's offset of the camera, shared with the follow.</summary>
    public static Vector3 GlobalShakeOffset { get; private set; }

    public CameraEffectType EffectType => CameraEffectType.Shake;
    public float Cooldown => cooldown;
    public bool IsActive { get; private set; }

    protected override void Start() => EnsureAnchor();

    /// <summary>
    /// Makes the anchor again if it has been destroyed, so Play can rely on a live transform.
    /// </summary>
    private Transform EnsureAnchor()
    {
        if (!_anchor.IsAlive())
        {
            _anchor = World.CreateObject(AnchorName);
            _anchor.HideFlags = HideFlags.HideAndDontSave;
        }
        return _anchor!.Transform;
    }

    public void Play()
    {
        IsActive = true;
        // The old shake goes first, or its update would keep writing the offset. The anchor is
        // then zeroed because a shake cut short leaves it displaced, and the new one would swing
        // around that place.
        _shake.Kill();
        var anchor = EnsureAnchor();
        anchor.LocalPosition = Vector3.Zero;
        GlobalShakeOffset = Vector3.Zero;
        _shake = anchor.DOShakePosition(duration, strength, vibrato, randomness, snapping: false, fadeOut: true)
            .OnUpdate(() => GlobalShakeOffset = anchor.LocalPosition)
            .OnComplete(() =>
            {
                GlobalShakeOffset = Vector3.Zero;
                IsActive = false;
            });
    }

    public void Stop()
    {
        if (!IsActive) return;
        _shake.Kill();
        GlobalShakeOffset = Vector3.Zero;
        IsActive = false;
    }

    /// <summary>
    /// The offset is static and outlives this component; left non-zero, it would keep the camera
    /// shifted. The anchor is a separate world object, so it is destroyed here as well.
    /// </summary>
    protected override void OnDestroy()
    {
        _shake.Kill();
        GlobalShakeOffset = Vector3.Zero;
        IsActive = false;
        if (_anchor.IsAlive()) Destroy(_anchor!);
    }
}

/// <summary>A full-screen overlay faded in, held for a while in real time, and faded out.</summary>
public sealed class CameraFreezeEffect : Behaviour, ICameraEffect
{
#pragma warning disable IDE1006 // the scene file's member names
    public Graphic? freezeOverlay;
    public float fadeDuration = 0.5f;
    public float activeDuration = 2f;
    public float cooldown = 5f;
#pragma warning restore IDE1006

    private TweenHandle _fade, _hold;

    public CameraEffectType EffectType => CameraEffectType.Freeze;
    public float Cooldown => cooldown;
    public bool IsActive { get; private set; }

    protected override void Awake()
    {
        if (freezeOverlay is not { } overlay) return;
        overlay.Color = overlay.Color.WithAlpha(0);
        overlay.GameObject.SetActive(false);
    }

    public void Play()
    {
        if (freezeOverlay is not { } overlay) return;
        IsActive = true;
        overlay.GameObject.SetActive(true);
        // Without these kills, a replay during the fade-out could still be hidden by the old fade,
        // and an earlier hold could end the new freeze early.
        _fade.Kill();
        _hold.Kill();
        // The hold begins once the fade-in completes, then calls Stop. With the defaults that is
        // 0.5 in, 2 held and 0.5 out.
        _fade = overlay.DOFade(1f, fadeDuration).OnComplete(() =>
            _hold = TransformTweens.ManagerOf(World).DelayedCall(activeDuration, Stop, TimeKind.Realtime).SetLink(GameObject));
        if (fadeDuration <= 0) _hold = TransformTweens.ManagerOf(World).DelayedCall(activeDuration, Stop, TimeKind.Realtime).SetLink(GameObject);
    }

    /// <summary>
    /// Reached from the hold's timer as well as from the manager. IsActive stays true through the
    /// fade-out and drops only in Hide.
    /// </summary>
    public void Stop()
    {
        if (freezeOverlay is not { } overlay || !IsActive) return;
        _fade.Kill();
        _hold.Kill();
        _fade = overlay.DOFade(0f, fadeDuration).OnComplete(() => Hide(overlay));
        if (fadeDuration <= 0) Hide(overlay);
    }

    private void Hide(Graphic overlay)
    {
        if (overlay.IsAlive()) overlay.GameObject.SetActive(false);
        IsActive = false;
    }

    protected override void OnDestroy()
    {
        _fade.Kill();
        _hold.Kill();
    }
}

/// <summary>The scene's two effects, freeze then shake, and the manager over them, made when the scene is composed.</summary>
public sealed class CameraEffectInstaller : MonoInstaller
{
#pragma warning disable IDE1006 // the scene file's member names
    public CameraFreezeEffect? freezeEffect;
    public CameraShakeEffect? shakeEffect;
#pragma warning restore IDE1006

    /// <summary>
    /// References set in the scene win over components on the same object. An effect missing from
    /// both is not bound, so requests for it end in the manager's "not found" log.
    /// </summary>
    public override void InstallBindings()
    {
        freezeEffect ??= GetComponent<CameraFreezeEffect>();
        shakeEffect ??= GetComponent<CameraShakeEffect>();
        if (freezeEffect is not null) Container.Bind<ICameraEffect>().FromInstance(freezeEffect);
        if (shakeEffect is not null) Container.Bind<ICameraEffect>().FromInstance(shakeEffect);
        Container.BindInterfacesAndSelfTo<CameraEffectManager>().AsSingle().NonLazy();
    }
}
