using System.Collections;
using Platform.Engine.Animation;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // the scene and template member names

namespace Game.World;

/// <summary>
/// A trigger area by a shop building: the local avatar walking in pops the button icon up, walking out shrinks it away.
/// Other players' avatars change nothing.
/// </summary>
public sealed class ButtonActivator : Behaviour
{
    public const float Duration = 0.5f;

    public GameObject? icon;

    /// <summary>The hide animation while it runs.</summary>
    public TweenHandle? DisableIconTweener { get; private set; }

    protected override void OnTriggerEnter2D(ICollider2D other)
    {
        if (icon is not { IsDestroyed: false } shown || !TrainStation.IsLocalAvatar(other)) return;
        // Back in during the hide: the hide is dropped and the icon pops up from nothing again.
        shown.Transform.DOKill();
        DisableIconTweener = null;
        shown.Transform.LocalScale = Vector3.Zero;
        shown.SetActive(true);
        shown.Transform.DOScale(new Vector3(1, 1, 0), Duration).SetEase(Ease.OutBack);
    }

    protected override void OnTriggerExit2D(ICollider2D other)
    {
        if (icon is not { IsDestroyed: false } shown || !TrainStation.IsLocalAvatar(other)) return;
        shown.Transform.DOKill();
        DisableIconTweener = shown.Transform.DOScale(Vector3.Zero, Duration).OnComplete(() =>
        {
            if (!shown.IsDestroyed) shown.SetActive(false);
            DisableIconTweener = null;
        });
    }
}

/// <summary>The shop's seller: waves ("Hi") every <see cref="idleDuration"/> seconds of real time, whatever the time scale.</summary>
public sealed class Seller : Behaviour
{
    public const string HiTrigger = "Hi";

    public Animator? anim;
    public float idleDuration = 6f;

    protected override void Start()
    {
        anim ??= GetComponent<Animator>();
        StartRoutine(Wave());
    }

    private IEnumerator Wave()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(idleDuration);
            if (anim is { IsDestroyed: false, HasController: true } a) a.SetTrigger(HiTrigger);
        }
    }
}
