/*
 * Fills the gesture tab from the cosmetic inventory and plays the gesture whose button is tapped.
 * Wake ties the tab's visibility to registration, and Start makes the plus button and subscribes
 * to the inventory and the place signals; both run once and do nothing on a server. Each inventory
 * list goes through DataChange to a Rebuild that waits for the one before it, so only one at a
 * time touches the button list. A tap runs PlayAsync, which gets the gesture's length and passes
 * it to GreyFor.
 */
using Game.Player;
using Game.Player.Animation;
using Game.Shop;
using Game.Shop.Data;
using Game.UI.Snacks;
using Platform.Net.Objects;
using Platform.Net.Session;
using Platform.UI.Tweens;
using AssetList = System.Collections.Generic.List<Game.Shop.ServerData.AssetResource>;

#pragma warning disable IDE1006 // member names the panels' contract gives

namespace Game.Cosmetics;

/// <summary>A gesture an avatar plays.</summary>
public partial class Gesture
{
    /// <summary>
    /// The HUD's gesture tab, shown to registered players only: a tap plays the gesture on the local avatar for
    /// everyone and greys every gesture button for its length. Locked while the player sits at a place. Inventory
    /// lists rebuild the buttons one after the other, in arrival order.
    /// </summary>
    public sealed class ShortcutCreator : HudTab
    {
        public const string SittingText = "وقتی نشستی نمی‌تونی جنگولک‌بازی دربیاری!";

        /// <summary>
        /// These services may be missing, and each gap has its own effect: no button factory means
        /// no gesture buttons, no signal bus means the tab is never locked by a place, and no
        /// network manager falls back to the singleton.
        /// </summary>
        [InjectOptional] public Cosmetics.HudButton.Factory? hudButtonFactory;
        [InjectOptional] public CosmeticInventory? cosmeticInventory;
        [InjectOptional] public Game.Content.AssetFinder? assetFinder;
        [InjectOptional] public GestureShopPage.Factory? gestureShopFactory;
        [InjectOptional] public SnackWithText.Factory? snackWithText;
        [InjectOptional] public Platform.Core.Signals.SignalBus? signalBus;
        [InjectOptional] public IElementManagementVm? elementManagementVm;
        [InjectOptional] public NetworkManager? networkManager;

        public RectTransform? content;
        public GameObject? rect;
        public Cosmetics.DynamicScrollView? dynamicScrollView;
        public Image? buttonImage;
        public Sprite? activeSprite, inactiveSprite;
        /// <summary>Makes the plus button (it carries a clickable button).</summary>
        public Func<GameObject>? plusButton;

        /// <summary>Loads a gesture's icon from its preview; the icon finder by default.</summary>
        public Func<PreviewData, Task<WorldSprite?>>? loadIcon;

        /// <summary>Plays a gesture on the local avatar and answers its length in seconds; the avatar's animation by default.</summary>
        public Func<string, Task<float>>? playGesture;

        public readonly List<Cosmetics.HudButton> buttons = [];
        /// <summary>
        /// Replaced at the start of each rebuild's own work and completed when that rebuild ends,
        /// whether it succeeded, failed or stopped early.
        /// </summary>
        public TaskCompletionSource? taskCompletionSource;
        public GameObject? plusButtonInstance;
        /// <summary>
        /// Only Click reads this; Enable and Disable work whatever its value.
        /// </summary>
        public bool lockButton;

        /// <summary>Rebuilds finished, in order (for tests).</summary>
        public int RebuildsDone { get; private set; }

        private readonly CompositeDisposable _subscriptions = new();
        /// <summary>
        /// Tail of the rebuild chain. It starts completed, so the first rebuild has nothing to wait
        /// for.
        /// </summary>
        private Task _last = Task.CompletedTask;
        private bool _woke, _started;

        [Inject]
        public void Construct() => Wake();

        protected override void Awake() => Wake();

        private void Wake()
        {
            // Called from both injection and Awake. The flag is set only once the view model is
            // present, so a call that comes before injection leaves the work to the later one.
            if (_woke || elementManagementVm is null || GetMultiplayerType.IsServer()) return;
            _woke = true;
            _subscriptions.Add(elementManagementVm.IsRegistered.Subscribe(registered => GameObject.SetActive(registered)));
        }

        protected override void Start()
        {
            if (_started || GetMultiplayerType.IsServer()) return;
            _started = true;
            // The plus button first, so it heads the grid whenever the first list arrives.
            MakePlusButton();
            if (cosmeticInventory is not null) _subscriptions.Add(cosmeticInventory.Data.Subscribe(DataChange));
            if (signalBus is not { } bus) return;
            if (bus.IsSignalDeclared<GameEvents.PlaceEvents.AddToPlaceComplete>())
                _subscriptions.Add(bus.Subscribe<GameEvents.PlaceEvents.AddToPlaceComplete>(_ =>
                {
                    // Locking alone would leave an open panel on screen, so the tab is folded as
                    // well.
                    lockButton = true;
                    Disable();
                }));
            if (bus.IsSignalDeclared<GameEvents.PlaceEvents.ExitPlace>())
                _subscriptions.Add(bus.Subscribe<GameEvents.PlaceEvents.ExitPlace>(_ => lockButton = false));
        }

        protected override void OnDestroy() => _subscriptions.Dispose();

        public override void Enable()
        {
            if (buttonImage is not null) buttonImage.Sprite = activeSprite;
            rect?.SetActive(true);
            dynamicScrollView?.AdjustContentSize();
        }

        public override void Disable()
        {
            if (buttonImage is not null) buttonImage.Sprite = inactiveSprite;
            rect?.SetActive(false);
        }

        /// <summary>
        /// A missing or destroyed panel counts as closed.
        /// </summary>
        public override bool GetActive() => rect is { IsDestroyed: false } r && r.ActiveSelf;

        public override void Click()
        {
            if (lockButton)
            {
                if (snackWithText is null) return;
                // A failure to show the message is logged and goes no further; the click is used
                // up either way.
                try { snackWithText.Create(new NormalSnackData { Body = SittingText }); }
                catch (Exception e) { Logger.LogError(e); }
                return;
            }
            base.Click();
        }

        private void MakePlusButton()
        {
            if (plusButtonInstance is { IsDestroyed: false } old) Destroy(old);
            if (plusButton is null || content is null) return;
            plusButtonInstance = plusButton();
            plusButtonInstance.Transform.SetParent(content.Transform, worldPositionStays: false);
            if (plusButtonInstance.GetComponent<WidgetButton>() is not { } widget) return;
            // Clears whatever listeners the made button came with, so a click runs OnPlusClicked
            // once.
            widget.OnClick.RemoveAllListeners();
            widget.OnClick.AddListener(OnPlusClicked);
            // Until the gesture shop exists the plus button stays in place, greyed and inert.
            widget.Interactable = gestureShopFactory is not null;
            if (gestureShopFactory is null) FadeChildren.FadeChild(plusButtonInstance, 0.5f, 0);
        }

        public void OnPlusClicked()
        {
            if (gestureShopFactory is null) return;
            gestureShopFactory.Create(GestureShopPage.ShopInitialSelection.DefaultInitialData, ShopOpenSource.Green_Plus);
            Click();
        }

        private void DataChange(AssetList? list)
        {
            // A null list leaves the present buttons alone, while an empty one goes on and clears
            // them.
            if (list is null) return;
            var gestures = list.Where(a => a.grantable?.item is { } item && item.PreviewData().category == Category.Gesture).ToList();
            // The old tail is read before it is replaced. If list B arrives while A is still
            // loading icons, B waits for A to finish, then removes A's buttons and builds its own;
            // run together, both would add to the same list.
            var previous = _last;
            _last = Rebuild(gestures, previous);
            _last.Forget();
        }

        private async Task Rebuild(List<ServerData.AssetResource> gestures, Task previous)
        {
            try { await previous; }
            catch (Exception) { /* the earlier rebuild logged its own failure */ }
            try
            {
                taskCompletionSource = new TaskCompletionSource();
                foreach (var b in buttons)
                {
                    if (b.IsDestroyed) continue;
                    // Hidden first because destruction waits for the frame's end, and the old
                    // buttons would otherwise show beside the new ones until then.
                    b.GameObject.SetActive(false);
                    Destroy(b.GameObject);
                }
                buttons.Clear();
                foreach (var asset in gestures)
                {
                    // Icon loading can outlast the tab, so this is checked before each item and
                    // again after the await.
                    if (IsDestroyed) return;
                    var item = ProductItemHelper.GetTypeFromItem<CosmeticItem>(asset.grantable?.item);
                    if (item is null) continue;
                    // No expiry is set, so HudButton runs no countdown for gestures, rented or
                    // not.
                    var model = new Cosmetics.HudButton.Model { Id = item.addressableId, OnClick = OnGestureClick };
                    var preview = item.PreviewData();
                    // The replacement loader wins, then the asset finder; with neither the icon is
                    // null and HudButton makes its image transparent.
                    model.MountIcon = loadIcon is not null ? await loadIcon(preview) : assetFinder is null ? null : await assetFinder.GetItemImage(preview);
                    if (IsDestroyed || hudButtonFactory is null || content is null) continue;
                    var button = hudButtonFactory.Create(model);
                    button.Transform.SetParent(content.Transform, worldPositionStays: false);
                    buttons.Add(button);
                }
                // Reached only by a rebuild that went through its whole list, not by one that
                // threw or found the tab destroyed.
                RebuildsDone++;
            }
            catch (Exception e) { Logger.LogError(e); }
            finally { taskCompletionSource?.TrySetResult(); }
        }

        private void OnGestureClick(string id) => PlayAsync(id).Forget();

        private async Task PlayAsync(string id)
        {
            try
            {
                // The length must be known before greying starts, and a gesture that throws is
                // logged without greying anything.
                var duration = await (playGesture ?? PlayOnLocalAvatar)(id);
                GreyFor(duration).Forget();
            }
            catch (Exception e) { Logger.LogError(e); }
        }

        private Task<float> PlayOnLocalAvatar(string id)
        {
            AnimationController? controller;
            // An InvalidOperationException from the lookup is taken as having no avatar, which
            // gives length 0.
            try { controller = PlayerRepository.PlayerData.GetLocalPlayer(networkManager ?? NetworkManager.Singleton).NetworkObject?.GetComponent<AnimationController>(); }
            catch (InvalidOperationException) { controller = null; }
            return controller is null ? Task.FromResult(0f) : controller.PlayCustomAnimationFromClient(id);
        }

        private async Task GreyFor(float seconds)
        {
            foreach (var b in buttons) if (!b.IsDestroyed) b.SetEnable(false);
            // With length 0 there is no wait, so the buttons are greyed and restored in the same
            // call. Scaled time makes the greying follow the game's speed, and a cancelled wait
            // still goes on to restore them.
            try { if (seconds > 0) await World.Loop.Delay(seconds, TimeKind.Scaled); }
            catch (OperationCanceledException) { }
            if (IsDestroyed) return;
            // Walks the list as it is now, which may hold buttons a rebuild made during the wait.
            foreach (var b in buttons) if (!b.IsDestroyed) b.SetEnable(true);
        }
    }
}
