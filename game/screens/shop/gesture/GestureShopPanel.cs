/*
 * Runs the gesture shop page from loading through preview to purchase. Panel refreshes the
 * inventory and the product list, then creates a Card per product; each Card loads its own
 * picture, clip and effect and reports back through CardSelect, which moves the frame, replaces
 * the avatar preview and adjusts PreviewButton. PreviewButton checks the wallet and, after
 * confirmation, returns to Panel to make the purchase. Ownership is decided in one place,
 * Panel.IsOwned, from a cached inventory that tells the cards when it changes. Tasks outlive
 * awaits, so the code checks for destruction before touching objects again.
 */
using Game.Cosmetics;
using Game.Shop;
using Game.UI.Snacks;
using Platform.Engine.Animation;
using Platform.Engine.Tweens;
using ScrollRect = Platform.UI.Widgets.ScrollRect;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Screens.Shop;

public static partial class GestureShop
{
    /// <summary>The gesture library as the gesture shop reads it: a card's picture, and a gesture's clip and effect by animation name.</summary>
    public interface IShopGestureTable
    {
        /// <summary>
        /// A null result is not a failure: the card finishes loading without a picture. An
        /// exception is what sends the card to its retry state.
        /// </summary>
        Task<UISprite?> LoadIcon(PreviewData preview);

        /// <summary>
        /// The name comes from Panel.AnimationName, which is the url of the item's preview icon and
        /// is empty for a product without an item.
        /// </summary>
        Task<AnimationClip?> LoadClip(string animationName);

        Task<Template?> LoadEffect(string animationName);
    }

    /// <summary>
    /// The gesture shop page: the gestures on sale as cards, the selected one played by the player's own avatar, its
    /// owned mark and its purchase. Each opening is a new page in its own container.
    /// </summary>
    public class Panel : GestureShopPage
    {
        /// <summary>
        /// Loading and Retry use the main backdrop, InnerLoading and EmptyState the inner one, and
        /// None hides both. SetRetryAndLoading holds this mapping, so a new value needs its place
        /// there.
        /// </summary>
        public enum RetryLoadingState
        {
            None = 0,
            Loading = 1,
            Retry = 2,
            InnerLoading = 3,
            EmptyState = 4,
        }

        /// <summary>
        /// Decides which card selects itself after loading; CreateCards reads it whenever it builds
        /// the cards.
        /// </summary>
        [Inject] public ShopInitialSelection selection = ShopInitialSelection.DefaultInitialData;
        [Inject] public ShopOpenSource source;
        [Inject] public GestureShopRepositoryAdapter? adapter;
        [InjectOptional] public CosmeticInventory? inventory;
        [InjectOptional] public Card.Factory? cardFactory;
        [InjectOptional] public PreviewGesture.Factory? previewFactory;
        [InjectOptional] public ShopUsageData? shopUsageData;
        [InjectOptional] public PreviewStage? stage;
        [InjectOptional] public LoggerCore? log;

        // Template elements.
        public WidgetButton? closeButton;
        public WidgetButton? emptyStateButton;
        public GameObject? retryLoadingMainBack;
        public GameObject? retryLoadingInnerBack;
        public GameObject? loadingObject;
        public GameObject? retryObject;
        public GameObject? emptyStateObject;
        public RectTransform? cardParent;
        public RectTransform? selectionObject;
        public PreviewButton? previewButton;
        public ScrollRect? contentScrollRect;
        public RawImage? playerPreviewImage;

        /// <summary>
        /// The preview object now playing, owned by this page. CardSelect replaces it, and
        /// DestroyPreview is the way to drop it.
        /// </summary>
        public GameObject? previewGesture;
        /// <summary>
        /// The player's gestures, filtered by category. Null means not yet read, while an empty
        /// list means read and nothing owned.
        /// </summary>
        public List<ServerData.AssetResource>? inventoryCache;
        /// <summary>
        /// May still hold cards that were destroyed elsewhere, so loops that touch their objects
        /// check IsDestroyed first.
        /// </summary>
        public readonly List<Card> cardsCache = [];
        public Card? selectedCard;
        public RetryLoadingState State { get; private set; }

        private IDisposable? subscription;
        private readonly CancellationTokenSource destroyCts = new();
        /// <summary>
        /// Set by the first ClosePanel, which makes further calls do nothing.
        /// </summary>
        private bool closed;

        public Task? Fetching { get; private set; }
        public Task? Purchasing { get; private set; }

        /// <summary>
        /// Runs during injection, ahead of Start, so the loading state is in place before the first
        /// fetch begins. The listeners are cleared first, so that a repeated call does not make one
        /// click close the page twice.
        /// </summary>
        [Inject]
        public void OnCreated()
        {
            closeButton?.OnClick.RemoveAllListeners();
            closeButton?.OnClick.AddListener(ClosePanel);
            emptyStateButton?.OnClick.RemoveAllListeners();
            emptyStateButton?.OnClick.AddListener(ClosePanel);
            SetRetryAndLoading(RetryLoadingState.Loading);
            shopUsageData?.SendShopOpenEvent(source);
        }

        /// <summary>
        /// The stage is given the preview image before the fetch, so it is ready by the time a card
        /// selects itself and puts a gesture on it.
        /// </summary>
        protected override void Start()
        {
            base.Start();
            stage?.Show(playerPreviewImage);
            Retry();
        }

        protected override void Update()
        {
            // CardSelect does not set the layer of the preview it creates; repeating this each
            // frame covers every replacement, and parts that join the preview later.
            if (previewGesture is { IsDestroyed: false } preview && stage is not null) StageLayer.Apply(preview.Transform);
        }

        protected override void OnDestroy()
        {
            // The subscription goes first, so no inventory change reaches the page while it is
            // being torn down. Cancelling comes before disposing, since a disposed source can no
            // longer be cancelled; running tasks hold the token and still see it as cancelled.
            subscription?.Dispose();
            DestroyPreview();
            destroyCts.Cancel();
            destroyCts.Dispose();
        }

        public void Retry()
        {
            // Each attempt uses the same token, which is cancelled when the page is destroyed and
            // not when another attempt starts.
            Fetching = Fetch(destroyCts.Token);
            Fetching.Forget();
        }

        /// <summary>
        /// Derives the visibility of all five objects from the one state, so none carries over from
        /// the state before. InnerLoading, for example, turns the inner backdrop and the loading
        /// object on and the main backdrop, the retry object and the empty message off.
        /// </summary>
        public void SetRetryAndLoading(RetryLoadingState state)
        {
            State = state;
            retryLoadingMainBack?.SetActive(state is RetryLoadingState.Loading or RetryLoadingState.Retry);
            retryLoadingInnerBack?.SetActive(state is RetryLoadingState.InnerLoading or RetryLoadingState.EmptyState);
            loadingObject?.SetActive(state is RetryLoadingState.Loading or RetryLoadingState.InnerLoading);
            retryObject?.SetActive(state == RetryLoadingState.Retry);
            emptyStateObject?.SetActive(state == RetryLoadingState.EmptyState);
            // There is one loading object for two backdrops. It is moved under the backdrop in
            // use, since it would stay hidden beneath an inactive one, and made the last sibling
            // so that it is drawn above the rest.
            var back = state is RetryLoadingState.InnerLoading or RetryLoadingState.EmptyState ? retryLoadingInnerBack : retryLoadingMainBack;
            if (loadingObject is null || back is null) return;
            loadingObject.Transform.SetParent(back.Transform, worldPositionStays: true);
            loadingObject.Transform.SetAsLastSibling();
        }

        private async Task Fetch(CancellationToken ct)
        {
            SetRetryAndLoading(RetryLoadingState.Loading);
            try
            {
                // The inventory is refreshed before the products, so that ownership is known when
                // the new cards ask for it.
                if (inventory is not null) await inventory.RefreshAsync(ct);
                if (adapter is null) return;
                await adapter.RefreshAsync(ct, true);
                var list = adapter.GetCachedData() ?? [];
                // The page may have been destroyed during the refresh; stop here before any card
                // is created.
                ct.ThrowIfCancellationRequested();
                if (list.Count == 0)
                {
                    SetRetryAndLoading(RetryLoadingState.EmptyState);
                    return;
                }
                CreateCards(list);
                // A retry comes through here again. Dropping the earlier subscription keeps one
                // inventory change from being handled twice.
                subscription?.Dispose();
                if (inventory is not null) subscription = inventory.Data.Subscribe(GestureInventoryChanged);
                SetRetryAndLoading(RetryLoadingState.None);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
            catch (Exception e)
            {
                // Reached when a load fails for some other reason after the page is gone; its
                // objects must not be touched then. A cancellation that did not come from this
                // page's token also lands here and, with the page alive, counts as a failed load.
                if (ct.IsCancellationRequested) return;
                (log ?? Logger.Shared).LogError(e);
                SetRetryAndLoading(RetryLoadingState.Retry);
            }
        }

        private void CreateCards(List<ProductResource> list)
        {
            if (cardFactory is null) return;
            var isFirstCard = selection.InitialState == InitialState.Default;
            foreach (var product in list)
            {
                // With InitialState.Default the first product is marked. In other states
                // isFirstCard starts false and the choice rests on the id: a SelectionId of "a"
                // marks the product whose item has addressableId "a", and no match marks none. The
                // length check keeps an empty id from matching an item with an empty
                // addressableId.
                var initial = isFirstCard || (selection.SelectionId.Length > 0 && (product.Grantable?.item as CosmeticItem)?.addressableId == selection.SelectionId);
                isFirstCard = false;
                // Creation already starts the card's loading through Construct, before the card is
                // parented or listed in cardsCache.
                var card = cardFactory.Create(product, this, initial);
                card.Transform.SetParent(cardParent?.Transform, worldPositionStays: false);
                cardsCache.Add(card);
            }
        }

        public void DestroyCards()
        {
            // Unsubscribing first means no inventory change runs through the list while it is
            // being emptied. The next successful Fetch creates the cards and the subscription
            // anew.
            subscription?.Dispose();
            subscription = null;
            foreach (var card in cardsCache) if (!card.IsDestroyed) EngineObject.Destroy(card.GameObject);
            cardsCache.Clear();
            selectedCard = null;
        }

        /// <summary>
        /// This url serves as the gesture's identity: clips and effects are loaded by it and
        /// IsOwned compares it. A gap anywhere in the chain gives an empty string rather than null.
        /// </summary>
        public static string AnimationName(ProductResource? product) => product?.Grantable?.item?.PreviewData().icon?.url ?? "";

        public static string PreviewName(ProductResource product) => product.Grantable?.item?.PreviewData().name ?? "";

        public List<ServerData.AssetResource> GetGestureInventory()
        {
            // The first reader fills the cache from whatever the inventory holds at that moment;
            // later changes arrive through the subscription.
            if (inventoryCache is null) GestureInventoryChanged(inventory?.GetCachedData());
            return inventoryCache ?? [];
        }

        public void GestureInventoryChanged(List<ServerData.AssetResource>? list)
        {
            // The cache must be set, and be non-null, before the cards are told. InventoryUpdated
            // comes back through IsOwned to GetGestureInventory, which would call this method
            // again if it still found null.
            inventoryCache = (list ?? []).Where(a => a.grantable?.item?.PreviewData().category == Category.Gesture).ToList();
            foreach (var card in cardsCache) if (!card.IsDestroyed) card.InventoryUpdated();
        }

        public bool IsOwned(ProductResource product)
        {
            var name = AnimationName(product);
            // Product and owned asset are matched by animation name, not by id. The length check
            // stops a product without an item from counting as owned because some asset has an
            // empty url.
            return name.Length > 0 && GetGestureInventory().Any(a => a.grantable?.item?.PreviewData().icon?.url == name);
        }

        public void CardSelect(Card target, ProductResource resource, bool isOwned, bool hasDiscount, AnimationClip? animationClip, Template? animationEffect,
            bool isInitialSelection)
        {
            // Sent for each selection, including the automatic first one and the repeat after a
            // purchase.
            shopUsageData?.SendItemPreviewEvent(resource.id, PreviewName(resource));
            foreach (var card in cardsCache) card.IsSelected = false;
            target.IsSelected = true;
            selectedCard = target;
            if (selectionObject is not null)
            {
                selectionObject.GameObject.SetActive(true);
                // Layout is normally settled later in the frame; forcing it now gives the target
                // card its final position before the frame is placed on it.
                UISystem.Get(World).UpdateCanvases();
                selectionObject.Transform.Position = target.Transform.Position;
                // A card the player clicked is already in view, so the list moves just for the
                // automatic selection.
                if (isInitialSelection) ScrollToSelection();
            }
            previewButton?.Adjust(resource, isOwned, hasDiscount);
            // The old preview goes before the new one is made, so two gestures never stand on the
            // stage together.
            DestroyPreview();
            if (previewFactory is not null)
            {
                previewGesture = previewFactory.Create(animationClip, animationEffect).GameObject;
                // If no stage root is found, the preview stays where the factory put it.
                if (World.Find(PreviewPanel.StageName) is { } stageRoot) previewGesture.Transform.SetParent(stageRoot.Transform, worldPositionStays: false);
            }
            if (playerPreviewImage is not null) playerPreviewImage.Enabled = true;
        }

        /// <summary>Centres the selection frame in the grid's viewport.</summary>
        public void ScrollToSelection()
        {
            if (contentScrollRect?.Content is not { } content || selectionObject is null) return;
            var viewport = contentScrollRect.Viewport ?? contentScrollRect.GameObject.GetComponent<RectTransform>()!;
            var a = viewport.Transform.InverseTransformPoint(selectionObject.Transform.Position).Y;
            var b = viewport.Transform.InverseTransformPoint(content.Transform.Position).Y;
            var c = viewport.Height;
            var d = content.Height;
            var e = selectionObject.Height;
            // The content fits in the viewport, so there is nowhere to scroll; this also keeps the
            // division below away from zero.
            if (d - c <= 0) return;
            // The position runs from 1 at the top to 0 at the bottom. Take a content pivot at its
            // top, a frame pivot of 0.5 (which makes the e term zero), a viewport of 600 and
            // content of 1400. A frame 500 below the top gives 1 - (500 - 300) / 800 = 0.75. A
            // frame 70 below gives about 1.29, clamped to 1, because the first row cannot be
            // centred.
            contentScrollRect.VerticalNormalizedPosition = Math.Clamp(1 - (b - a + e * (0.5f - selectionObject.Pivot.Y) - c * 0.5f) / (d - c), 0f, 1f);
        }

        /// <summary>
        /// Called by the confirmation dialog that PreviewButton.Buy opens; the balance was checked
        /// there and is not checked again here.
        /// </summary>
        public void OnConfirmPurchase(ProductResource gestureResource)
        {
            Purchasing = Purchase(gestureResource);
            Purchasing.Forget();
        }

        private async Task Purchase(ProductResource product)
        {
            SetRetryAndLoading(RetryLoadingState.InnerLoading);
            try
            {
                if (adapter is null) return;
                await adapter.Purchase(product);
                // The purchase takes no cancellation token, so it can finish after the page is
                // gone.
                if (IsDestroyed) return;
                // Selecting the card again re-reads its ownership, which lets the buy area change
                // to the owned mark. It also restarts the preview.
                if (selectedCard is { IsDestroyed: false } card) card.RefreshSelected();
                SetRetryAndLoading(RetryLoadingState.None);
                shopUsageData?.SendPurchaseEvent(product.id, PreviewName(product), OperationState.Success, PurchaseErrors.None);
            }
            catch (Exception)
            {
                if (IsDestroyed) return;
                // After a failure the cards are dropped and the page offers a retry, which fetches
                // inventory and products afresh rather than carrying on with the old list.
                DestroyCards();
                SetRetryAndLoading(RetryLoadingState.Retry);
                shopUsageData?.SendPurchaseEvent(product.id, PreviewName(product), OperationState.Fail, PurchaseErrors.Purchase_Api_Fail);
            }
        }

        public void ClosePanelForCurrencyPurchase() => ClosePanel();

        public void ClosePanel()
        {
            // Several routes lead here, among them the close button, the empty state button and
            // the top-up dialog. The guard keeps the close event to one per opening.
            if (closed) return;
            closed = true;
            subscription?.Dispose();
            DestroyPreview();
            shopUsageData?.SendShopCloseEvent();
            // A page opened through a page manager leaves by its own Destroy; one without a
            // manager has its object destroyed directly.
            if (pageManager is not null) Destroy();
            else if (!IsDestroyed) EngineObject.Destroy(GameObject);
        }

        private void DestroyPreview()
        {
            if (previewGesture is { IsDestroyed: false } p) EngineObject.Destroy(p);
            // Cleared even if the object was already destroyed, so that Update and the next
            // selection start from nothing.
            previewGesture = null;
        }
    }

    /// <summary>One gesture of the shop's grid.</summary>
    public sealed class Card : Behaviour
    {
        public GameObject? loading;
        public GameObject? retry;
        public Label? nameText;
        public WidgetButton? cardButton;
        public Discount? discount;
        public GameObject? ownedTick;
        public Image? gestureImage;
        public GameObject? newBadge;
        public Label? newBadgeLabel;

        /// <summary>
        /// Without a table the card still completes loading, with its name, price state and
        /// ownership but no picture, clip or effect.
        /// </summary>
        [InjectOptional] public IShopGestureTable? table;

        public ProductResource gestureData = new();
        public Panel? shopPanel;
        public bool isInitialCard;
        public bool IsSelected { get; set; }
        /// <summary>
        /// Filled by Load and passed to the preview on selection; null until then, or if the table
        /// has none.
        /// </summary>
        public AnimationClip? animationClip;
        public Template? animationEffect;

        private readonly CancellationTokenSource destroyCts = new();

        public Task? Loading { get; private set; }

        /// <summary>
        /// Load starts inside the Retry call and reads gestureData at once, so the fields have to
        /// be assigned before it.
        /// </summary>
        [Inject]
        public void Construct(ProductResource product, Panel panel, bool initial)
        {
            gestureData = product;
            shopPanel = panel;
            isInitialCard = initial;
            cardButton?.OnClick.RemoveAllListeners();
            cardButton?.OnClick.AddListener(RefreshSelected);
            Retry();
        }

        protected override void OnDestroy()
        {
            destroyCts.Cancel();
            destroyCts.Dispose();
        }

        public void Retry()
        {
            retry?.SetActive(false);
            loading?.SetActive(true);
            Loading = Load(destroyCts.Token);
            Loading.Forget();
        }

        /// <summary>
        /// Loads the three assets one after another and fills in the card when all have arrived. A
        /// failure at any step shows the retry object instead, and Retry starts again from the
        /// first asset.
        /// </summary>
        private async Task Load(CancellationToken ct)
        {
            try
            {
                var preview = gestureData.Grantable?.item?.PreviewData() ?? new PreviewData();
                var name = Panel.AnimationName(gestureData);
                var icon = table is null ? null : await table.LoadIcon(preview);
                // The table's methods take no token, so cancellation is checked after each await.
                // Throwing leads to the silent catch below and leaves a destroyed card's objects
                // alone.
                if (ct.IsCancellationRequested) throw new OperationCanceledException("Cancellation was requested! (1)");
                animationClip = table is null ? null : await table.LoadClip(name);
                if (ct.IsCancellationRequested) throw new OperationCanceledException("Cancellation was requested! (2)");
                animationEffect = table is null ? null : await table.LoadEffect(name);
                if (ct.IsCancellationRequested) throw new OperationCanceledException("Cancellation was requested! (3)");
                loading?.SetActive(false);
                if (gestureImage is not null && icon is not null)
                {
                    gestureImage.Sprite = icon;
                    // Sprite and opaque colour are set together, so a card whose icon is null
                    // keeps the colour its template gave it.
                    gestureImage.Color = new Platform.Engine.Mathematics.Color(1, 1, 1, 1);
                }
                if (nameText is not null) nameText.Text = preview.name;
                var label = gestureData.Label ?? "";
                if (newBadgeLabel is not null) newBadgeLabel.Text = label;
                newBadge?.SetActive(!string.IsNullOrWhiteSpace(label));
                if (cardButton is not null) cardButton.Interactable = true;
                if (gestureData.HasActiveDiscount(World.Loop.Clock.DeviceTime)) discount?.SetDiscount(gestureData);
                else discount?.SetDiscountOff();
                // Has to follow the badge and discount steps above: for an owned gesture it
                // switches both off, and an earlier call would be overwritten.
                InventoryUpdated();
                if (!isInitialCard) return;
                // If the assets are ready at once, this code runs inside the factory call, before
                // the card is parented and in cardsCache. Waiting for the end of the frame lets
                // CreateCards finish, so that the selection finds the whole list and a usable
                // position.
                await World.Loop.NextFrame(FrameTiming.EndOfFrame);
                if (ct.IsCancellationRequested) return;
                SelectCard(true);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
            catch (Exception e)
            {
                if (ct.IsCancellationRequested) return;
                Logger.LogError(e);
                loading?.SetActive(false);
                retry?.SetActive(true);
            }
        }

        /// <summary>
        /// The tick follows ownership both ways, whereas the discount and the badge are just
        /// switched off here. Load is what turns them on.
        /// </summary>
        public void InventoryUpdated()
        {
            var owned = shopPanel?.IsOwned(gestureData) ?? false;
            ownedTick?.SetActive(owned);
            if (!owned) return;
            discount?.SetDiscountOff();
            newBadge?.SetActive(false);
        }

        /// <summary>
        /// Serves both a click on the card and the refresh after a purchase; false leaves the
        /// scroll position alone.
        /// </summary>
        public void RefreshSelected() => SelectCard(false);

        /// <summary>
        /// Ownership and discount are worked out at the moment of selection, so a purchase or an
        /// expired discount since loading is taken into account.
        /// </summary>
        private void SelectCard(bool isInitialSelection) =>
            shopPanel?.CardSelect(this, gestureData, shopPanel.IsOwned(gestureData), gestureData.HasActiveDiscount(World.Loop.Clock.DeviceTime),
                animationClip, animationEffect, isInitialSelection);

        public class Factory : PlaceholderFactory<ProductResource, Panel, bool, Card>;
    }

    /// <summary>The buy area under the preview: the price with its currency, or the owned mark.</summary>
    public sealed class PreviewButton : Behaviour
    {
        public const string CurrencySource = "gesture";
        public const string ConfirmPrefix = "خرید ";
        public const string ConfirmButton = "خرید";

        public GameObject? buyObject;
        public GameObject? ownedObject;
        public Panel? shopPanel;
        public WidgetButton? buyButton;
        public Label? originalPrice;
        public Label? price;
        public GameObject? gemIcon;
        public GameObject? coinIcon;

        [InjectOptional] public Wallet? wallet;
        [Inject] public ShopPurchaseModals modals = new();
        [InjectOptional] public ShopUsageData? shopUsageData;

        /// <summary>
        /// The product Buy works on. Adjust sets it for products that are not owned; for an owned
        /// one it keeps its earlier value while the buy object is hidden.
        /// </summary>
        public ProductResource? resourceCache;

        private TimeProvider Clock => World.Loop.Clock.DeviceTime;

        [Inject]
        public void Construct()
        {
            buyButton?.OnClick.RemoveAllListeners();
            buyButton?.OnClick.AddListener(() => _ = Buy());
        }

        public void Adjust(ProductResource product, bool isOwned, bool hasDiscount)
        {
            // Ownership outranks a discount: an owned gesture shows its mark and no price.
            if (isOwned)
            {
                SetProductOwned();
                return;
            }
            resourceCache = product;
            if (hasDiscount) SetProductWithDiscount(product);
            else SetProduct(product);
        }

        public void SetProduct(ProductResource product)
        {
            buyObject?.SetActive(true);
            ownedObject?.SetActive(false);
            originalPrice?.GameObject.SetActive(false);
            // The invariant culture keeps the digits and sign the same whatever the device's
            // language.
            if (price is not null) price.Text = product.Price.ToString(CultureInfo.InvariantCulture);
            ShowCurrency(product);
        }

        public void SetProductWithDiscount(ProductResource product)
        {
            // SetProduct prepares the plain view and hides the original price, so it must run
            // first. With a price of 200 and an effective price of 150, the price label is first
            // 200 and then 150, while the original price label shows 200.
            SetProduct(product);
            originalPrice?.GameObject.SetActive(true);
            if (originalPrice is not null) originalPrice.Text = product.Price.ToString(CultureInfo.InvariantCulture);
            if (price is not null) price.Text = product.GetEffectivePrice(Clock).ToString(CultureInfo.InvariantCulture);
        }

        public void SetProductOwned()
        {
            buyObject?.SetActive(false);
            ownedObject?.SetActive(true);
        }

        public void SetEmpty()
        {
            buyObject?.SetActive(false);
            ownedObject?.SetActive(false);
        }

        private void ShowCurrency(ProductResource product)
        {
            // One comparison per icon keeps the two from showing together; a currency that is
            // neither hides both.
            gemIcon?.SetActive(product.Currency == CurrencyType.Gem);
            coinIcon?.SetActive(product.Currency == CurrencyType.Coin);
        }

        /// <summary>
        /// Leads from the buy button to one of two dialogs: a top-up when the balance is short, or
        /// a confirmation. Nothing is spent in this method itself.
        /// </summary>
        public async Task Buy()
        {
            if (resourceCache is not { } product || wallet is null) return;
            // The player may close the page while the wallet is being fetched, hence the check
            // after the await.
            if (!await modals.KnowWallet(wallet) || IsDestroyed) return;
            var gems = product.Currency == CurrencyType.Gem;
            var currencies = wallet.GetCurrencies();
            var balance = gems ? currencies.gems : currencies.coins;
            // Calculated now rather than taken from the label, so a discount that ended since the
            // selection no longer counts.
            var cost = product.GetEffectivePrice(Clock);
            var name = Panel.PreviewName(product);
            if (balance < cost)
            {
                // Asks for the shortfall alone: a balance of 30 against a cost of 50 requests 20.
                // A balance equal to the cost does not get here.
                var modal = modals.TopUp(product.Currency, cost - balance, CurrencySource, null);
                if (modal is not null)
                {
                    var group = buyObject;
                    // The dialog is attached to the buy area a tenth of a second later, on
                    // unscaled time so that a paused game does not hold it up. Either object may
                    // be gone by then, so both are checked.
                    _ = UISystem.Get(World).Tweens.DelayedCall(0.1f, () =>
                    {
                        if (modal.IsDestroyed || group is null || group.IsDestroyed) return;
                        modal.Transform.SetParent(group.Transform, worldPositionStays: false);
                        modal.Transform.LocalPosition = System.Numerics.Vector3.Zero;
                        modal.Transform.LocalScale = System.Numerics.Vector3.One;
                        // Going on to buy currency closes the shop page.
                        modal.OnClickOnBuy += () => shopPanel?.ClosePanel();
                    }, TimeKind.Unscaled).SetLink(this);
                }
                shopUsageData?.SendPrePurchaseEvent(product.id, name, OperationState.Fail, gems ? PrePurchaseErrors.Not_Enough_Gem : PrePurchaseErrors.Not_Enough_Coin);
                return;
            }
            // The purchase starts in callToAction, when the player agrees. The product is captured
            // here, so selecting another card meanwhile does not change what is bought.
            modals.Confirmations?.Create(new ConfirmationModal.ModelData
            {
                text = ConfirmPrefix + name,
                btnText = ConfirmButton,
                callToAction = () => shopPanel?.OnConfirmPurchase(product),
                parent = buyButton?.Transform,
                hasCurrencyIcon = false,
                currencyType = product.Currency,
            });
            // Success here means the balance was sufficient, not that the player confirmed; the
            // result of the purchase is reported by Panel.Purchase.
            shopUsageData?.SendPrePurchaseEvent(product.id, name, OperationState.Success, PrePurchaseErrors.None);
        }
    }

    /// <summary>The gesture tab of the main shop window: opens the gesture shop; its background pattern scrolls.</summary>
    public sealed class Button : ScrollingShopEntryButton
    {
        [InjectOptional] public GestureShopPage.Factory? gestureShopFactory;

        public override Category GetCategory() => Category.Gesture;

        /// <summary>
        /// Whether the tab can be offered depends on the page factory being bound; Click also
        /// tolerates its absence.
        /// </summary>
        protected override void Start() => Offer(gestureShopFactory is not null, Click);

        public void Click() => gestureShopFactory?.Create(Panel.ShopInitialSelection.DefaultInitialData, ShopOpenSource.Main_Shop_Shortcut);
    }
}
