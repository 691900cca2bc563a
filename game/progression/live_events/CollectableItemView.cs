/*
 * Connects one chest in the world to the shared CollectableVM, which times the hold. Start records
 * the hint scales and subscribes to the view model and the collider holder. From then on trigger
 * events scale the hints, press and release start and stop the hold, and its completion comes back
 * through OnHoldCompleted, which reports the task id and destroys the object. A chest that goes
 * away uncollected ends through DestroyOverride.
 */
using Game.Core.DataStore;
using Game.Player;
using Game.UI.Snacks;
using Platform.Engine.Input;
using Platform.Engine.Physics;
using Platform.Engine.Tweens;

namespace Game.Progression.LiveEvents;

/// <summary>
/// The chest of an open window. The local avatar walking up shows the hint (and the hand until the first collect on
/// this device); a three-second hold collects it. A release anywhere ends the hold, over the interface too.
/// </summary>
public sealed class CollectableItemView : Behaviour, ICollectableItemView
{
    public const string ShowTutorialKey = "COLLECTABLE_ITEM_TUTORIAL_SHOWN";
    public const string TooLateText = "دیر جنبیدی! زمان این تیکه تموم شد.";
    public const float HintSeconds = 0.3f;
    /// <summary>How far the hand bobs: 15 pixels of its art at 100 pixels per unit, in the item's local units.</summary>
    public const float HandRise = 15 / Platform.Engine.World.Sprite.DefaultPixelsPerUnit;

#pragma warning disable IDE1006 // the template's member names
    public GameObject? clickOnMeText;
    public GameObject? clickOnMeTutorial;
    public GameObject? loopEffect;
    [Inject] public CollectableItemData data;
    [InjectOptional] public CollectableVM? vm;
    [InjectOptional] public IDataStoreManager? dataStoreManager;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public InputState? input;
    public Game.World.ColliderClicking.ColliderHolder? holder;
#pragma warning restore IDE1006

    private Vector3 textInitialScale = Vector3.One;
    private Vector3 tutorialInitialScale = Vector3.One;
    private Vector3 tutorialInitialPos;
    private TweenHandle handTween;
    /// <summary>
    /// True from this chest's own press until its release or collect; the view model is shared, so
    /// its IsHolding alone does not tell which chest began the hold.
    /// </summary>
    private bool holding;
    /// <summary>
    /// Lets OnDestroy skip the unsubscribing when the object dies before Start has run.
    /// </summary>
    private bool started;

    public Action<int>? OnCollect { get; set; }

    public bool Exists => !IsDestroyed && !GameObject.IsDestroyed;

    public Vector2 Position => new(Transform.Position.X, Transform.Position.Y);

    protected override void Start()
    {
        started = true;
        loopEffect?.SetActive(true);
        // The scales are read before HideHints below starts shrinking them to 0, since ShowHints
        // grows the hints back to these values.
        if (clickOnMeText is { } text) textInitialScale = text.Transform.LocalScale;
        if (clickOnMeTutorial is { } hand)
        {
            tutorialInitialScale = hand.Transform.LocalScale;
            tutorialInitialPos = hand.Transform.Position;
        }
        if (vm is not null) vm.OnCollect += OnHoldCompleted;
        holder ??= GetComponent<Game.World.ColliderClicking.ColliderHolder>();
        holder?.pressCallback.AddListener(OnHoldOnObject);
        holder?.releaseCallback.AddListener(OnReleaseObject);
        HideHints();
    }

    private void HideHints()
    {
        clickOnMeText?.Transform.DOScale(0, HintSeconds);
        handTween.Kill();
        if (clickOnMeTutorial is { } hand)
        {
            hand.Transform.DOScale(0, HintSeconds);
            // Undoes whatever part of the bob was reached. ShowHints takes the current height as
            // its base, so a hand stopped 0.1 up would otherwise bob from 0.1 the next time and
            // climb with each visit.
            hand.Transform.Position = tutorialInitialPos;
        }
    }

    private void ShowHints()
    {
        clickOnMeText?.Transform.DOScale(textInitialScale, HintSeconds);
        // Without a data store the comparison is null == true, which is false, so the hand is
        // shown at every approach.
        if (clickOnMeTutorial is not { } hand || dataStoreManager?.Has(ShowTutorialKey) == true) return;
        var y = hand.Transform.LocalPosition.Y;
        hand.Transform.DOScale(tutorialInitialScale, HintSeconds).OnComplete(() =>
        {
            // The chest may be destroyed during the 0.3 seconds of growing, and an endless loop
            // must not start on a dead object.
            if (!Exists) return;
            handTween = hand.Transform.DOLocalMoveY(y + HandRise, 1).SetLoops(-1, LoopType.Yoyo);
        });
    }

    private static bool IsLocalAvatar(ICollider2D other) => other.GameObject.CompareTag(PlayerBase.MainPlayerTag);

    protected override void OnTriggerEnter2D(ICollider2D other)
    {
        if (IsLocalAvatar(other)) ShowHints();
    }

    protected override void OnTriggerExit2D(ICollider2D other)
    {
        if (IsLocalAvatar(other)) HideHints();
    }

    /// <summary>The player pressed the item, at this screen position.</summary>
    public void OnHoldOnObject(Vector3 touchPosition)
    {
        if (vm is null) return;
        holding = true;
        vm.StartHolding(new Vector2(touchPosition.X, touchPosition.Y));
        // Switches the text off without touching its scale, so a release brings it back at the
        // size the trigger handlers gave it.
        clickOnMeText?.SetActive(false);
    }

    /// <summary>The player let go.</summary>
    public void OnReleaseObject()
    {
        // Update and the holder's callback can both report one release; the second finds the flag
        // cleared and does nothing.
        if (!holding) return;
        holding = false;
        vm?.StopHolding();
        clickOnMeText?.SetActive(true);
    }

    // The press-and-release handler does not report a release over the interface: the item watches for it itself.
    protected override void Update()
    {
        if (holding && input is { PointerUp: true }) OnReleaseObject();
    }

    private void OnHoldCompleted()
    {
        holding = false;
        dataStoreManager?.Set(ShowTutorialKey, true, DataStoreMode.Persistent);
        // Listeners run before Destroy, while the chest's Position can still be read.
        OnCollect?.Invoke(data.taskId);
        Destroy(GameObject);
    }

    public void DestroyOverride()
    {
        // Only a hold cut short earns the too-late message. After a collect the flag is already
        // false, so a later call just destroys the object.
        if (holding && vm is { IsHolding: true })
        {
            OnReleaseObject();
            snackFactory?.Create(new Game.UI.NormalSnackData { Body = TooLateText });
        }
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (started && vm is not null) vm.OnCollect -= OnHoldCompleted;
        if (started && holder is not null)
        {
            holder.pressCallback.RemoveListener(OnHoldOnObject);
            holder.releaseCallback.RemoveListener(OnReleaseObject);
        }
        handTween.Kill();
    }
}
