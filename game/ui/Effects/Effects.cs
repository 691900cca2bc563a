/*
 * Small visual behaviours for the game's screens: a camera impact with a flash, a one-shot
 * entrance tween, and three looping motions. The impact builds its tweens paused in Start and
 * replays them on request, while its noise runs in Update. The entrance runs on the first enable
 * only. The bob and the pulse compute their value from the world clock each frame, so no error
 * builds up; the spin adds a small turn per frame instead.
 */
using Platform.Engine.Imaging;
using Platform.Engine.Tweens;
using Platform.Engine.World;
using Platform.UI.Tweens;

namespace Game.UI.Effects;

/// <summary>
/// An impact: a screen flash and a camera shake (a shake tween and a livelier noise shake on top). It moves the
/// main camera's local place and puts it back; a follow moves the camera's parent, so both show.
/// </summary>
public sealed class CameraImpactEffect : Behaviour
{
#pragma warning disable IDE1006 // member names the effect's scene data gives
    public Image? flashImage;
    public float flashDuration = 0.3f;
    public float flashMaxAlpha = 0.7f;
    public float shakeDuration = 0.5f;
    public float shakeStrength = 0.15f;
    public int shakeVibrato = 8;
    public bool fadeOutShake = true;
    public float noiseDuration = 0.6f;
    public float noiseMagnitude = 0.05f;
    public float noiseFrequency = 30f;
    public Transform? camTransform;
    /// <summary>
    /// The camera's rest position, read once in Start; the noise moves around it and returns to it,
    /// so a later change of the camera's local place is not picked up.
    /// </summary>
    public Vector3 originalCamPos;
    public TweenHandle shakeTween;
    public TweenHandle flashSequence;
#pragma warning restore IDE1006

    private bool _noise;
    private float _noiseElapsed;

    protected override void Start()
    {
        camTransform = RenderWorld.Of(World).MainCamera?.Transform;
        // Without a main camera neither tween is built, the flash included.
        if (camTransform is null) return;
        originalCamPos = camTransform.LocalPosition;
        // Auto-kill is off so the finished tween can be restarted for the next impact, and the
        // link ends it with this component.
        shakeTween = camTransform.DOShakePosition(shakeDuration, shakeStrength, shakeVibrato, 45f, false, fadeOutShake)
            .SetAutoKill(false).SetLink(this);
        shakeTween.Pause();
        if (flashImage != null)
        {
            var tweens = UISystem.Get(World).Tweens;
            // A quick rise and a slower fall: with 0.3 seconds in all, 0.075 up to the peak alpha
            // and 0.225 back to 0.
            flashSequence = tweens.Sequence()
                .Append(flashImage.DOFade(flashMaxAlpha, flashDuration * 0.25f))
                .Append(flashImage.DOFade(0f, flashDuration * 0.75f));
            flashSequence.SetAutoKill(false).SetLink(this);
            flashSequence.Pause();
        }
    }

    public void PlayImpactEffect()
    {
        FlashEffect();
        if (shakeTween.IsActive) shakeTween.Restart();
        // Calling again during an impact starts the noise time over, so impacts extend each other
        // and do not stack.
        _noise = camTransform is not null;
        _noiseElapsed = 0f;
    }

    public void FlashEffect()
    {
        // Start leaves the handle unset when there is no image or camera, hence the check before
        // the restart.
        if (flashSequence.IsActive) flashSequence.Restart();
    }

    protected override void Update()
    {
        if (!_noise || camTransform is null) return;
        _noiseElapsed += World.Clock.DeltaTime;
        if (_noiseElapsed < noiseDuration)
        {
            var time = (float)World.Clock.Time;
            // The second sample is taken 5 units away in both inputs, so the two axes do not move
            // in step.
            float p = PerlinNoise.Noise(time * noiseFrequency, 0f), q = PerlinNoise.Noise(time * noiseFrequency + 5f, 5f);
            // Each frame sets the place from the rest position, so offsets never add up. A noise
            // value of 0.75 with magnitude 0.05 gives (0.75 - 0.5) × 2 × 0.05 = 0.025.
            camTransform.LocalPosition = new Vector3(
                originalCamPos.X + (p - 0.5f) * 2f * noiseMagnitude,
                originalCamPos.Y + (q - 0.5f) * 2f * noiseMagnitude,
                originalCamPos.Z);
        }
        else
        {
            _noise = false;
            // By default the noise lasts 0.6 seconds and the shake 0.5, so this write comes after
            // the shake has ended. Keep the noise the longer of the two when changing the
            // durations.
            camTransform.LocalPosition = originalCamPos;
        }
    }
}

#pragma warning disable IDE1006 // component names the screens' scene data gives
/// <summary>A one-shot entrance: position, rotation or scale from one value to another when the object wakes.</summary>
public sealed class UI_AutoTween : Behaviour
{
    public enum Mode
    {
        Position = 0,
        Rotation = 1,
        Scale = 2,
    }

    public Mode mode = Mode.Position;
    public Vector3 initialValue = Vector3.One;
    public Vector3 targetValue = Vector3.One;
    public float duration = 1f;
    public Ease ease = Ease.OutBack;
    public float delay;

    public TweenHandle Tween { get; private set; }

    private bool _woken;

    // On the first enable: scene data fills the fields before it, as does code that builds the object inactive.
    protected override void OnEnable()
    {
        // Later enables leave the object as it is and do not replay the entrance.
        if (_woken) return;
        _woken = true;
        var tweens = UISystem.Get(World).Tweens;
        var t = Transform;
        switch (mode)
        {
            case Mode.Position:
                // The anchored position has two axes, so Z of both values is unused here.
                var rect = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
                rect.AnchoredPosition = new Vector2(initialValue.X, initialValue.Y);
                Tween = rect.DOAnchorPos(new Vector2(targetValue.X, targetValue.Y), duration);
                break;
            case Mode.Rotation:
                t.LocalEulerAngles = initialValue;
                // Read back after the initial angles are set, so the turn starts from them.
                var from = t.LocalRotation;
                var to = Platform.Engine.Mathematics.MathX.Euler(targetValue);
                // One value from 0 to 1 drives a blend of two rotations, not of the angles. Slerp
                // takes the shorter way, so a target of 270 degrees from 0 turns 90 degrees the
                // other way.
                Tween = tweens.To(() => 0f, k => t.LocalRotation = Quaternion.Slerp(from, to, k), 1f, duration);
                break;
            case Mode.Scale:
                t.LocalScale = initialValue;
                Tween = tweens.To(() => t.LocalScale, s => t.LocalScale = s, targetValue, duration);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
        // The initial value was already applied above, so the object waits in that state during
        // the delay.
        Tween = Tween.SetEase(ease).SetDelay(delay).SetLink(this);
    }
}

/// <summary>Bobs its anchored position: remembered + offset × sin(2π (frequency × time + phase)).</summary>
public sealed class UI_OffsetPosition : Behaviour
{
    public Vector2 offset;
    public float frequency = 1f;
    /// <summary>
    /// Counted in whole cycles, not radians: 0.25 starts the bob at its full offset.
    /// </summary>
    public float phase;
    public RectTransform? rectTransform;
    public Vector2 initialLocalPosition;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (rectTransform != null) initialLocalPosition = rectTransform.AnchoredPosition;
    }

    protected override void Update()
    {
        if (rectTransform == null) return;
        var s = MathF.Sin(2f * MathF.PI * (frequency * (float)World.Clock.Time + phase));
        // Overwrites the anchored position each frame; to move a bobbing object, change
        // initialLocalPosition.
        rectTransform.AnchoredPosition = initialLocalPosition + offset * s;
    }
}

/// <summary>Spins about its own z axis, degrees per second.</summary>
public sealed class UI_Rotate : Behaviour
{
    public float rotateSpeed;

    /// <summary>
    /// Scaled by frame time, so the speed does not depend on the frame rate: 90 at 60 frames per
    /// second turns 1.5 degrees a frame.
    /// </summary>
    protected override void Update() => Transform.LocalEulerZ += rotateSpeed * World.Clock.DeltaTime;
}

/// <summary>Pulses its scale between the two sizes, starting at the larger one when the phase is 0.</summary>
public sealed class UI_Scaler : Behaviour
{
    public float minScale = 0.5f;
    public float maxScale = 1f;
    public float frequency = 1f;
    public float phase;

    protected override void Update()
    {
        // Shifts the cosine from -1..1 to 0..1. With sizes 0.5 and 1, the scale is 1 at the start
        // of a cycle, 0.75 after a quarter and 0.5 at the half.
        var c = 0.5f * MathF.Cos(2f * MathF.PI * (frequency * (float)World.Clock.Time + phase)) + 0.5f;
        var s = minScale + (maxScale - minScale) * c;
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
#pragma warning restore IDE1006
