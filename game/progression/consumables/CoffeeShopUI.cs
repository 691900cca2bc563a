/*
 * Shows the remaining sitting time on a HUD clock and offers tickets when it runs low.
 * CoffeeShop.Manager drives UI.Manager: StartClock and Stop follow its countdown, SetTimerText
 * brings each tick or balance change, and PurchaseSucceeded follows a rise. UI.Manager keeps the
 * state flags and passes the looks to Clock, whose clicks return through its manager field. Modals
 * come from an injected factory, which Installer binds to ModalCreator unless one is bound
 * already. The clock exists only after Initialize; without it the calls still keep the state.
 */
using Game.Shop;
using Game.World;
using Platform.Engine.Tweens;

namespace Game.Progression.Consumables;

public static partial class CoffeeShop
{
    public static partial class UI
    {
        /// <summary>
        /// The cafe's HUD: the clock in the top-left corner, its last-minute state, and the sitting-ticket modal, opened
        /// once per last-minute period and at most one at a time.
        /// </summary>
        public class Manager : ISittingTicketModal, IInitializable, IDisposable
        {
            private readonly ISubscriptionRepository? subscriptions;
            private readonly RectTransform? topLeftHUD;
            private readonly Func<Transform, Clock>? clockFactory;
            private readonly Func<Manager, Modal?>? modalFactory;
            private IDisposable? subscription;
            private Clock? clock;
            private Modal? modal;
            private bool isVip;
            /// <summary>
            /// Set by StartClock and cleared by Stop; the last-minute state can begin only while it
            /// is true.
            /// </summary>
            private bool isActive;
            private bool redEnabled;
            /// <summary>
            /// Survives Stop, so standing up and sitting down again at 40 seconds turns the clock
            /// red without a second automatic modal. Only a time above 60 after the red state
            /// clears it.
            /// </summary>
            private bool modalSpawned;

            public Manager() { }

            [Inject]
            public Manager([InjectOptional] ISubscriptionRepository? subscriptions,
                [InjectOptional(Id = HudIds.TopLeft)] RectTransform? topLeftHUD = null,
                [InjectOptional] Func<Transform, Clock>? clockFactory = null,
                [InjectOptional] Func<Manager, Modal?>? modalFactory = null, [InjectOptional] TweenManager? tweens = null)
            {
                Tweens = tweens ?? Platform.Core.Tween.Tweens.Main;
                this.subscriptions = subscriptions;
                this.topLeftHUD = topLeftHUD;
                this.clockFactory = clockFactory ?? CoffeeShopViews.Clock;
                this.modalFactory = modalFactory;
            }

            public bool IsVip => isVip;

            /// <summary>What animates the clock and the modal.</summary>
            public TweenManager Tweens { get; } = Platform.Core.Tween.Tweens.Main;

            public bool IsActive => isActive;

            public bool RedEnabled => redEnabled;

            public Clock? ClockView => clock;

            /// <summary>
            /// The field may still hold a modal that destroyed itself after ClosePanel; the checks
            /// here make it count as closed.
            /// </summary>
            public Modal? OpenModal => modal is { IsDestroyed: false } && !modal.GameObject.IsDestroyed ? modal : null;

            /// <summary>How many ticket modals were opened (a modal-less composition counts them too).</summary>
            public int ModalsOpened { get; private set; }

            public void Initialize()
            {
                if (GetMultiplayerType.IsServer() || subscription is not null) return;
                if (topLeftHUD is not null && clockFactory is not null)
                {
                    clock = clockFactory(topLeftHUD.Transform);
                    clock.manager = this;
                }
                // The clock is made first so that the callback can find it. Disposable.Empty fills
                // in for a missing repository, so the guard above still sees that Initialize has
                // run and no second clock is made.
                subscription = subscriptions?.ActiveSubscription.Subscribe(_ =>
                {
                    isVip = subscriptions.IsFeatureActive(SubscriptionFeatures.InfiniteSittingTime);
                    clock?.PromoteVip(isVip);
                }) ?? Disposable.Empty;
            }

            /// <summary>The clock text, and the start or end of the last-minute state.</summary>
            public void SetTimerText(int value)
            {
                if (isVip) return;
                // A value of 60 changes no state: counting down, 60 keeps the normal clock and 59
                // turns it red; going up, 60 stays red and 61 ends it. A ticket that lifts 30
                // seconds to 330 restores the running look and lets the next last minute open a
                // modal again.
                if (value > 60 && redEnabled)
                {
                    StartClock();
                    modalSpawned = false;
                    redEnabled = false;
                }
                clock?.SetText(Format(value));
                if (value <= 59 && isActive)
                {
                    clock?.EnableRedClock();
                    redEnabled = true;
                    // CreateModal does nothing if a click has already opened a modal, yet the flag
                    // is still set, so closing that modal does not bring another at the next tick.
                    if (!modalSpawned)
                    {
                        CreateModal();
                        modalSpawned = true;
                    }
                }
            }

            /// <summary>Minutes, then seconds, each of at least two digits: 125 gives "02:05".</summary>
            public static string Format(int seconds)
            {
                // Negative times read as 00:00. Minutes are not split into hours, so 3725 gives
                // 62:05.
                seconds = Math.Max(0, seconds);
                return $"{seconds / 60:00}:{seconds % 60:00}";
            }

            public void UpdateTime(int seconds)
            {
                if (!isVip) SetTimerText(seconds);
            }

            public void EditClock(int seconds) => UpdateTime(seconds);

            public void StartClock()
            {
                // Set even without a clock, because SetTimerText needs it to open the ticket
                // modal.
                isActive = true;
                clock?.StartClock();
            }

            public void Stop()
            {
                isActive = false;
                clock?.Stop();
            }

            /// <summary>Opens the sitting-ticket modal under the HUD unless it is open already.</summary>
            public virtual void CreateModal()
            {
                if (OpenModal is not null) return;
                ModalsOpened++;
                modal = modalFactory?.Invoke(this);
            }

            /// <summary>Sitting time rose: an open modal slides out, and the clock says so.</summary>
            public void PurchaseSucceeded()
            {
                if (OpenModal is { } open) open.Slide(-1, true);
                // Cleared at once, although the modal takes a second to slide out, so that
                // CreateModal can open a new one meanwhile.
                modal = null;
                if (clock?.success is { } success) clock.ShowToolTip(success);
            }

            public void Dispose()
            {
                subscription?.Dispose();
                subscription = null;
            }
        }

        /// <summary>The HUD clock: its running, last-minute and stopped looks, its faces, its text and its tooltips.</summary>
        public sealed class Clock : Behaviour
        {
            public static readonly Color RedColor = new(1, 0.36f, 0.36f, 1);

#pragma warning disable IDE1006 // template field names
            public GameObject? clockAnimation;
            public GameObject? clockAnimationRed;
            public GameObject? clockStatic;
            public GameObject? clockVip;
            public GameObject? clockNormal;
            public Label? clockText;
            public Transform? description;
            public Transform? descriptionVip;
            public Transform? success;
            public Color redColor = RedColor;
            public Manager? manager;
#pragma warning restore IDE1006

            public string Text => clockText?.Text ?? "";

            public bool IsRed => clockAnimationRed?.ActiveSelf == true;

            public bool IsRunning => clockAnimation?.ActiveSelf == true;

            public bool IsStatic => clockStatic?.ActiveSelf == true;

            public bool ShowsVip => clockVip?.ActiveSelf == true;

            public void SetText(string text)
            {
                if (clockText is not null) clockText.Text = text;
            }

            /// <summary>
            /// With endless sitting time a click only explains that state; otherwise it offers
            /// tickets at any remaining time, not just in the last minute.
            /// </summary>
            public void OnClick()
            {
                if (manager?.IsVip == true)
                {
                    if (descriptionVip is not null) ShowToolTip(descriptionVip);
                    return;
                }
                manager?.CreateModal();
                if (description is not null) ShowToolTip(description);
            }

            public void ShowToolTip(Transform target)
            {
                // The scale doubles as the state: past 0.2 the tooltip counts as shown, and
                // another request neither restarts it nor schedules a second hide.
                if (target.LocalScale.X > 0.2f) return;
                var t = Tweens;
                t.To(() => target.LocalScale, v => target.LocalScale = v, Vector3.One, 0.3f);
                // The 3 seconds include the 0.3 of growth, so the tooltip stands at full size for
                // about 2.7 seconds.
                t.DelayedCall(3f, () =>
                {
                    if (!target.GameObject.IsDestroyed) t.To(() => target.LocalScale, v => target.LocalScale = v, Vector3.Zero, 0.3f);
                });
            }

            private TweenManager Tweens => manager?.Tweens ?? Platform.Core.Tween.Tweens.Main;

            /// <summary>
            /// StartClock, Stop and EnableRedClock each switch all three animation objects and
            /// leave one active, so they can follow one another in any order. IsRed, IsRunning and
            /// IsStatic read the state back from those objects.
            /// </summary>
            public void StartClock()
            {
                clockAnimationRed?.SetActive(false);
                clockAnimation?.SetActive(true);
                clockStatic?.SetActive(false);
                SetTextColor(Color.White);
            }

            public void Stop()
            {
                clockAnimationRed?.SetActive(false);
                clockAnimation?.SetActive(false);
                clockStatic?.SetActive(true);
                SetTextColor(Color.White);
            }

            public void EnableRedClock()
            {
                // SetTimerText calls this for each value in the last minute; a clock that is
                // already red is left alone.
                if (IsRed) return;
                clockAnimationRed?.SetActive(true);
                clockAnimation?.SetActive(false);
                clockStatic?.SetActive(false);
                SetTextColor(redColor);
            }

            public void SetTextColor(Color colour)
            {
                if (clockText is not null) clockText.Color = colour;
            }

            /// <summary>
            /// Swaps the face only. The animation is stopped or restarted by CoffeeShop.Manager,
            /// which watches the same subscription itself.
            /// </summary>
            public void PromoteVip(bool on)
            {
                clockVip?.SetActive(on);
                clockNormal?.SetActive(!on);
            }
        }

        /// <summary>
        /// The cafe's scene installer (client only): the sitting-time service and the HUD, single, under their own types
        /// and interfaces. The seats find them through the interfaces they declare.
        /// </summary>
        public sealed class Installer : Platform.Core.DI.Installer
        {
            public override void InstallBindings()
            {
                if (GetMultiplayerType.IsServer()) return;
                // An existing binding wins, so a composition can bind its own service first.
                // Inside UI a bare Manager means UI.Manager, hence the qualified name.
                if (!Container.HasBinding<CoffeeShop.Manager>()) Container.BindInterfacesAndSelfTo<CoffeeShop.Manager>().AsSingle();
                Container.Bind<ModalCreator>().AsSingle();
                // UI.Manager receives only this delegate, and the creator gets the manager as an
                // argument of Create, so neither constructor needs the other.
                if (!Container.HasBinding<Func<Manager, Modal?>>())
                    Container.Bind<Func<Manager, Modal?>>().FromMethod(c => c.Container.Resolve<ModalCreator>().Create).AsSingle();
                if (!Container.HasBinding<Manager>()) Container.BindInterfacesAndSelfTo<Manager>().AsSingle();
            }
        }

        /// <summary>The sitting-ticket modal: its offers slide in from the side and slide out when closed.</summary>
        public sealed class Modal : Behaviour
        {
#pragma warning disable IDE1006 // template field names
            public RectTransform? parent;
            public TweenManager? tweens;
#pragma warning restore IDE1006

            public void ClosePanel() => Slide(-1, true);

            /// <summary>
            /// The target is relative to the current position: at a width of 200, +1 moves the
            /// modal by 260 and -1 by -260, so closing undoes a finished opening slide. Without a
            /// RectTransform the width is 0 and nothing moves, but the tween still runs and the
            /// destruction still follows it.
            /// </summary>
            public void Slide(int direction, bool destroyOnComplete)
            {
                var rect = GameObject.GetComponent<RectTransform>();
                var width = rect?.Rect.Width ?? 0;
                var start = Transform.LocalPosition;
                var to = start with { X = start.X + direction * 1.3f * width };
                var handle = (tweens ?? Tweens.Main).To(() => Transform.LocalPosition, v => Transform.LocalPosition = v, to, 1f).SetEase(Ease.InOutBack);
                if (destroyOnComplete) handle.OnComplete(() => { if (!GameObject.IsDestroyed) EngineObject.Destroy(GameObject); });
            }
        }
    }
}
