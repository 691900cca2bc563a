/*
 * Runs one opening of the pet shop, from loading to destruction. OnCreated hooks up the currency
 * signal at injection, then Start launches Initialize, which refreshes inventory and catalogue,
 * builds the icons and selects a first pet. SelectItem is the hub: it swaps the preview, moves the
 * frame and calls SetItemValue, which stores the product in productData for Buy, SetPet and Wish
 * to act on. Purchases and pet changes run as tasks that lock the buttons and then refresh the
 * same views. The async steps share the token of destroyCts, so they must test it after an await
 * before touching the page.
 */
using Game.Cosmetics;
using Game.Content;
using Game.Progression.LiveEvents;
using Game.Shop;
using Game.UI.Snacks;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Screens.Shop;

public static partial class PetShop
{
    /// <summary>
    /// The pet shop page: every pet on sale and every pet owned in one grid, the selected pet beside the player's own
    /// avatar, its purchase, and the active pet that follows the avatar. Each opening is a new page in its own
    /// container; the page's destruction stops whatever it still runs.
    /// </summary>
    public class ShopPanel : PetShopPage
    {
        public const string InitErrorText = "خطا در دریافت اطلاعات فروشگاه.";
        public const string PurchaseErrorText = "مشکل در خرید. لطفا دوباره امتحان کنید.";
        /// <summary>
        /// Ends in a space because Buy appends the pet's name directly to it.
        /// </summary>
        public const string ConfirmPrefix = "خرید ";
        public const string ConfirmButton = "خرید";
        /// <summary>
        /// Handed to the top-up modal to say which shop the missing currency was needed in.
        /// </summary>
        public const string CurrencySource = "pet";
        public const int IconSlice = 5;

        /// <summary>
        /// Decides when two products are the same pet; MergedPetList relies on it to drop an owned
        /// pet that is also on sale.
        /// </summary>
        public static readonly OwnedCosmeticItemComparer PetComparer = OwnedCosmeticItemComparer.Instance;

        /// <summary>
        /// PrivateInstaller binds the real value for each opening; the default here serves a page
        /// built without injection.
        /// </summary>
        [Inject] public PetShopData petShopData = new(PetShopInitialData.DefaultData, ShopOpenSource.HUD);
        [Inject] public PetShopRepositoryAdapter? adapter;
        [Inject] public CosmeticInventory? inventory;
        [InjectOptional] public Wallet? wallet;
        [Inject] public ShopPurchaseModals modals = new();
        [InjectOptional] public Icon.Factory? iconFactory;
        [InjectOptional] public PetPreview.Factory? previewFactory;
        [InjectOptional] public SignalBus? signalBus;
        [InjectOptional] public SnackWithText.Factory? snackWithText;
        /// <summary>
        /// This and the wish action share one binding id and are told apart by their type.
        /// </summary>
        [InjectOptional(Id = WishIds.Wish)] public Func<bool>? canWish;
        [InjectOptional(Id = WishIds.Wish)] public Action<int, string>? wish;
        [InjectOptional] public ShopUsageData? shopUsageData;
        [InjectOptional] public IActivePet? activePet;
        [InjectOptional] public PreviewStage? stage;
        [InjectOptional] public LoggerCore? log;

        // Template elements.
        public RectTransform? gridContainer;
        public ScrollRect? scrollView;
        public RectTransform? selectionFrame;
        public GameObject? gemIcon;
        public GameObject? coinIcon;
        public Label? priceText;
        public Label? regularPriceText;
        public Button? buyButton;
        public Button? activateButton;
        public Button? deactivateButton;
        public GameObject? mainLoading;
        public GameObject? innerLoading;
        public WishButton? wishButton;
        public RawImage? previewImage;

        /// <summary>How many products are made into icons before a frame is yielded.</summary>
        public int iconSlice = IconSlice;

        /// <summary>
        /// Filled by CreateIcons in the order of MergedPetList, which SelectInitialPet depends on
        /// to find the first pet.
        /// </summary>
        public readonly List<Icon> icons = [];
        /// <summary>
        /// The product of the selected pet, written by SetItemValue. It is null until a first
        /// selection succeeds, so its readers check it.
        /// </summary>
        public ProductResource? productData;
        /// <summary>
        /// The one live preview; SelectItem destroys the old object before it stores a new one
        /// here.
        /// </summary>
        public GameObject? previewInstance;
        /// <summary>
        /// Whether wishing is possible at all, asked once as Initialize begins; ownership is
        /// checked separately per pet.
        /// </summary>
        public bool wishState;

        /// <summary>
        /// Cancelled when the page is destroyed; its token goes to the tasks, the adapter, the
        /// active pet and the preview factory.
        /// </summary>
        private readonly CancellationTokenSource destroyCts = new();
        private IDisposable? currencySubscription;
        /// <summary>
        /// Set by the first Close, so that a further call during the teardown returns at once.
        /// </summary>
        private bool closing;

        /// <summary>The initialisation, the last purchase and the last pet update, for callers that wait on them.</summary>
        public Task? Initialization { get; private set; }
        /// <summary>
        /// Set when the player confirms, not when Buy is called, so it stays null while the
        /// confirmation is open.
        /// </summary>
        public Task? Purchase { get; private set; }
        public Task? PetUpdate { get; private set; }

        /// <summary>
        /// Take the token while the page lives: reading Token from a disposed source throws.
        /// </summary>
        public CancellationToken DestroyCancellation => destroyCts.Token;

        private LoggerCore Log => log ?? Logger.Shared;

        /// <summary>
        /// The same device time decides the discount shown by SetItemValue and the price checked by
        /// Buy.
        /// </summary>
        private TimeProvider Clock => World.Loop.Clock.DeviceTime;

        /// <summary>Runs once the page's collaborators are injected, before it is shown.</summary>
        [Inject]
        public void OnCreated()
        {
            // Without a bus, or where the signal is not declared, no subscription is made and the
            // field stays null, which OnDestroy accepts.
            if (signalBus?.IsSignalDeclared<GameEvents.OnCurrencyOpensShop>() == true)
                currencySubscription = signalBus.Subscribe<GameEvents.OnCurrencyOpensShop>(Close);
            // Opens the usage record that OnDestroy closes with SendShopCloseEvent.
            shopUsageData?.SendShopOpenEvent(petShopData.source);
        }

        protected override void Start()
        {
            base.Start();
            stage?.Show(previewImage);
            // Initialize runs up to its first unfinished await inside this call, so the loading
            // cover is already up when Start returns.
            Initialization = Initialize(destroyCts.Token);
            Initialization.Forget();
        }

        protected override void Update()
        {
            // Models of the preview arrive over several frames; each goes onto the stage's layer as it appears.
            if (previewInstance is { IsDestroyed: false } preview && stage is not null) StageLayer.Apply(preview.Transform);
        }

        protected override void OnDestroy()
        {
            // Dropped first, so that a currency signal can no longer call Close on a page that is
            // going away.
            currencySubscription?.Dispose();
            currencySubscription = null;
            DestroyPreview();
            // Cancel must come before Dispose. Tasks still waiting hold their own copy of the
            // token, which keeps reporting the cancellation after the source is disposed.
            destroyCts.Cancel();
            destroyCts.Dispose();
            shopUsageData?.SendShopCloseEvent();
        }

        // ---- opening ----

        private async Task Initialize(CancellationToken ct)
        {
            ShowLoading(main: true, inner: false);
            try
            {
                wishState = canWish?.Invoke() ?? false;
                // Both refreshes run side by side, and WhenAll waits for both even if one fails. A
                // failure then lands in the catch below, and no icons are built.
                var refreshes = new List<Task>(2);
                if (inventory is not null) refreshes.Add(inventory.RefreshAsync(ct));
                if (adapter is not null) refreshes.Add(adapter.RefreshAsync(ct, true));
                await Task.WhenAll(refreshes);
                // The page may have been destroyed during the wait, hence this test after the
                // awaits.
                if (ct.IsCancellationRequested) return;
                await CreateIcons(ct);
                if (ct.IsCancellationRequested) return;
                // Needs the finished icon list, so it cannot move above CreateIcons.
                SelectInitialPet();
                SetIconSelected();
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
            catch (Exception e)
            {
                // An error that comes after destruction is a consequence of the teardown and is
                // neither logged nor shown.
                if (ct.IsCancellationRequested) return;
                Log.Log(string.Format(CultureInfo.InvariantCulture, "[PetShop] Initialization error: {0}", e));
                snackWithText?.Create(new NormalSnackData { Body = InitErrorText });
            }
            finally
            {
                // Clears the cover after success and failure alike, but leaves the template
                // objects alone once the page is destroyed.
                if (!ct.IsCancellationRequested) ShowLoading(main: false, inner: false);
            }
        }

        /// <summary>The pets on sale in catalogue order, then the owned pets no longer sold, each once.</summary>
        public List<ProductResource> MergedPetList()
        {
            // The set filters while the list keeps the order. With A and B on sale and B and C
            // owned, the result is A, B, C, and B is the catalogue's product with its price.
            var merged = new List<ProductResource>();
            var seen = new HashSet<ProductResource>(PetComparer);
            foreach (var p in adapter?.GetCachedData() ?? []) if (seen.Add(p)) merged.Add(p);
            foreach (var asset in OwnedPets())
            {
                // An owned pet that is no longer sold has no product, so one is made around its
                // grantable; price, currency and discount keep their defaults.
                var wrapper = new ProductResource { Grantable = asset.grantable };
                if (seen.Add(wrapper)) merged.Add(wrapper);
            }
            return merged;
        }

        /// <summary>
        /// Filters the cached inventory down to cosmetics of the pets category. It is evaluated
        /// lazily, so the inventory must not change while a caller is still looping over it; no
        /// inventory gives an empty sequence.
        /// </summary>
        private IEnumerable<ServerData.AssetResource> OwnedPets()
        {
            foreach (var asset in inventory?.GetCachedData() ?? [])
                if (asset.grantable?.item is CosmeticItem item && item.PreviewData().category == Game.Shop.Data.Category.Pets) yield return asset;
        }

        private async Task CreateIcons(CancellationToken ct)
        {
            // Without a factory the grid stays empty, and SelectInitialPet then selects nothing.
            if (iconFactory is null) return;
            var merged = MergedPetList();
            // The index counts skipped products too. With a slice of 5 and 12 products, the loop
            // yields after the 5th and the 10th. The slice must not be zero, since it is used as a
            // divisor.
            for (var i = 0; i < merged.Count; i++)
            {
                if (ct.IsCancellationRequested) return;
                var product = merged[i];
                // Selection, ownership and the active pet are all looked up by key, so a product
                // without one gets no icon.
                if (PetKey(product).Length > 0)
                {
                    // The icon's Construct looks up its pet entry during injection, so GetPetItem
                    // can answer before the icon's own Start has run.
                    var icon = iconFactory.Create(this, SelectItem, product);
                    icons.Add(icon);
                    icon.Transform.SetParent(gridContainer?.Transform, worldPositionStays: false);
                }
                // A long catalogue is built over several frames.
                if ((i + 1) % iconSlice == 0) await World.Loop.NextFrame();
            }
        }

        /// <summary>
        /// Prefers the pet the shop was opened for. If that id is missing from the grid, it falls
        /// through to the first icon that has a pet entry.
        /// </summary>
        private void SelectInitialPet()
        {
            if (icons.Count == 0) return;
            var initial = petShopData.initialData;
            if (initial.InitialMode == PetShopInitialMode.Target && initial.TargetId.Length > 0)
            {
                var target = icons.FirstOrDefault(i => i.GetPetItem()?.key == initial.TargetId);
                if (target is not null)
                {
                    SelectItem(target.GetPetItem());
                    // The target may lie far down the grid, so it is scrolled into view; the
                    // fallback below needs no scrolling.
                    CenterOnItemVertical(target.GetComponent<RectTransform>());
                    return;
                }
            }
            // When no icon has an entry, icons[0] is taken just to have a value; the next line
            // finds its entry null and selects nothing.
            var first = icons.FirstOrDefault(i => i.GetPetItem() is not null) ?? icons[0];
            if (first.GetPetItem() is { } entry) SelectItem(entry);
        }

        /// <summary>Scrolls the grid so that <paramref name="item"/> sits in the middle of the viewport.</summary>
        public void CenterOnItemVertical(RectTransform? item)
        {
            if (scrollView?.Content is not { } content || item is null) return;
            // Icons added this frame have no final place yet, and the bounds below would be
            // measured from stale positions without this layout pass.
            UISystem.Get(World).UpdateCanvases();
            // A scroll view without a separate viewport is measured by its own rectangle.
            var viewport = scrollView.Viewport ?? scrollView.GameObject.GetComponent<RectTransform>()!;
            var bounds = RectTransformUtility.CalculateRelativeRectTransformBounds(content, item);
            scrollView.VerticalNormalizedPosition = CategoryManager.NormalisedCentre(bounds.Center.Y, content.Height, content.Pivot.Y, viewport.Height);
            // Applies the new scroll position to the layout at once.
            UISystem.Get(World).UpdateCanvases();
        }

        // ---- selection ----

        public static CosmeticItem? Cosmetic(ProductResource? product) => product?.Grantable?.item as CosmeticItem;

        /// <summary>
        /// Gives an empty string, never null, for a missing product, a grantable that is not a
        /// cosmetic, or a cosmetic without an address; callers test the length.
        /// </summary>
        public static string PetKey(ProductResource? product) => Cosmetic(product)?.addressableId ?? "";

        /// <summary>
        /// A cosmetic is named by its title, and an untitled one gives an empty name; the product's
        /// label serves products that are not cosmetics.
        /// </summary>
        public static string ItemName(ProductResource product) => Cosmetic(product) is { } c ? c.title ?? "" : product.Label ?? "";

        /// <summary>Whether the cosmetic inventory holds the pet <paramref name="key"/>.</summary>
        public bool IsOwned(string key)
        {
            // Stops products without a key from matching an inventory item whose address is also
            // empty.
            if (key.Length == 0) return false;
            foreach (var asset in OwnedPets())
                if (asset.grantable?.item is CosmeticItem item && item.addressableId == key) return true;
            return false;
        }

        /// <summary>
        /// An empty string means no active pet. A failing lookup gives the same answer, so the page
        /// goes on working and offers activation for owned pets.
        /// </summary>
        public string GetCurrentPet()
        {
            try { return activePet?.GetCurrentPet() ?? ""; }
            catch (Exception) { return ""; }
        }

        public void SelectItem(PetSkinEntry? petItem)
        {
            // An entry without a key changes nothing: the earlier selection, preview and price
            // stay.
            if (petItem is null || string.IsNullOrEmpty(petItem.key)) return;
            var key = petItem.key;
            // Done before the new preview is created, so two pets never stand on the stage
            // together through this method.
            DestroyPreview();
            if (previewFactory is not null)
            {
                // A preview that cannot be built is logged and skipped; the frame, price and
                // buttons below must still follow the selection.
                try
                {
                    var preview = previewFactory.Create(key, destroyCts.Token, null);
                    // Stored before it is moved to the stage, so that DestroyPreview can still
                    // remove it if the move throws.
                    previewInstance = preview.GameObject;
                    if (World.Find(PreviewPanel.StageName) is { } stageRoot) previewInstance.Transform.SetParent(stageRoot.Transform, worldPositionStays: false);
                }
                catch (Exception e)
                {
                    Log.Log("[PetShop] Failed to spawn preview for pet " + key + ": " + e.Message);
                }
            }
            // Does nothing to the frame when the pet has no living icon.
            if (FindIcon(key) is { } icon && selectionFrame is not null)
            {
                selectionFrame.GameObject.SetActive(true);
                // Icons made this frame get their place in the grid with the next layout pass.
                UISystem.Get(World).UpdateCanvases();
                var at = icon.Transform.LocalPosition;
                // The frame sits in the grid's content beside the icons, so the icon's local position is its place.
                selectionFrame.Transform.LocalPosition = at;
            }
            SetItemValue(key);
        }

        /// <summary>
        /// Icons that are destroyed or have no pet entry do not match. An empty key therefore finds
        /// nothing as long as no entry has an empty key.
        /// </summary>
        private Icon? FindIcon(string key) => icons.FirstOrDefault(i => i is { IsDestroyed: false } && i.GetPetItem()?.key == key);

        /// <summary>Shows the buttons, the price and the wish button of the pet <paramref name="key"/>.</summary>
        public void SetItemValue(string key)
        {
            // The two flags pick exactly one button: not owned shows buy, owned but not active
            // shows activate, owned and active shows deactivate.
            var owned = IsOwned(key);
            var current = string.Equals(key, GetCurrentPet(), StringComparison.Ordinal);
            buyButton?.GameObject.SetActive(!owned);
            activateButton?.GameObject.SetActive(owned && !current);
            deactivateButton?.GameObject.SetActive(owned && current);
            // Searches the merged list rather than the catalogue, because an owned pet may no
            // longer be on sale.
            var product = MergedPetList().FirstOrDefault(p => PetKey(p) == key);
            if (product is null) return;
            productData = product;
            gemIcon?.SetActive(product.Currency == CurrencyType.Gem);
            coinIcon?.SetActive(product.Currency == CurrencyType.Coin);
            // With a price of 100 discounted to 80, priceText shows 80 and regularPriceText shows
            // 100. Without an active discount priceText shows 100 and the other is hidden.
            var discounted = product.HasActiveDiscount(Clock);
            if (regularPriceText is not null)
            {
                regularPriceText.GameObject.SetActive(discounted);
                regularPriceText.Text = product.Price.ToString(CultureInfo.InvariantCulture);
            }
            if (priceText is not null) priceText.Text = (discounted ? product.Discount!.NewPrice : product.Price).ToString(CultureInfo.InvariantCulture);
            // Wishing is offered for pets the player lacks, and then just when wishState allowed
            // it at opening.
            wishButton?.Initialize(key, !owned && wishState);
        }

        /// <summary>The active pet's icon gets the selected card, every other the unselected one.</summary>
        public void SetIconSelected()
        {
            var current = GetCurrentPet();
            // The length test keeps an empty current pet from matching an icon whose key is empty
            // too.
            foreach (var icon in icons)
                if (!icon.IsDestroyed) icon.SetAsActivePet(current.Length > 0 && icon.GetPetItem()?.key == current);
        }

        public void SendItemPreviewEvent(ProductResource product) => shopUsageData?.SendItemPreviewEvent(product.id, ItemName(product));

        // ---- buying ----

        public void OnBuyClick() => _ = Buy();

        public async Task Buy()
        {
            if (productData is not { } product || wallet is null) return;
            // Waits until the wallet is known, because the balance is compared below; the page can
            // be closed in the meantime.
            if (!await modals.KnowWallet(wallet) || IsDestroyed) return;
            var gems = product.Currency == CurrencyType.Gem;
            var currencies = wallet.GetCurrencies();
            var balance = gems ? currencies.gems : currencies.coins;
            // Includes a discount that is active at this moment, not at the moment the price was
            // drawn.
            var price = product.GetEffectivePrice(Clock);
            var name = ItemName(product);
            // The modal asks for the shortfall alone: a balance of 30 against a price of 50 asks
            // for 20. The purchase attempt ends here and is reported as failed for want of that
            // currency.
            if (balance < price)
            {
                var modal = modals.TopUp(product.Currency, price - balance, CurrencySource, null);
                if (modal is not null) PlaceOnBuyButton(modal);
                shopUsageData?.SendPrePurchaseEvent(product.id, name, OperationState.Fail, gems ? PrePurchaseErrors.Not_Enough_Gem : PrePurchaseErrors.Not_Enough_Coin);
                return;
            }
            // Nothing is bought yet. The purchase starts in callToAction, once the player agrees.
            modals.Confirmations?.Create(new ConfirmationModal.ModelData
            {
                text = ConfirmPrefix + name,
                btnText = ConfirmButton,
                callToAction = () => { Purchase = OnConfirmBuyInternal(destroyCts.Token); },
                parent = buyButton?.Transform,
                hasCurrencyIcon = false,
                currencyType = product.Currency,
            });
            // Reports that the balance check passed; it is sent as the confirmation opens, before
            // the player has answered.
            shopUsageData?.SendPrePurchaseEvent(product.id, name, OperationState.Success, PrePurchaseErrors.None);
        }

        /// <summary>
        /// Moves the top-up modal onto the buy button after a short delay.
        /// </summary>
        private void PlaceOnBuyButton(NotEnoughModal modal)
        {
            var button = buyButton;
            _ = UISystem.Get(World).Tweens.DelayedCall(0.1f, () =>
            {
                // Either object can be gone by the time the delayed call runs.
                if (modal.IsDestroyed || button is null || button.IsDestroyed) return;
                modal.Transform.SetParent(button.Transform, worldPositionStays: false);
                modal.Transform.LocalScale = System.Numerics.Vector3.One;
                var rect = button.GameObject.GetComponent<RectTransform>();
                // Shifts the modal by half the button's size: for the 280 by 72 button of
                // ShopViews that is (140, 36, 0). A button without a rectangle gives no shift.
                modal.Transform.LocalPosition = new System.Numerics.Vector3((rect?.Width ?? 0) / 2, (rect?.Height ?? 0) / 2, 0);
                // Going on to get currency leaves the pet shop.
                modal.OnClickOnBuy += Close;
            }, TimeKind.Unscaled).SetLink(this);
        }

        /// <summary>
        /// Buys the selected product and refreshes its views. A failure tells the player and closes
        /// the shop.
        /// </summary>
        public async Task OnConfirmBuyInternal(CancellationToken ct)
        {
            if (productData is not { } product || adapter is null) return;
            ShowLoading(main: false, inner: true);
            // Keeps a second press from starting another purchase or pet change while this one
            // runs; the finally block releases it.
            SetButtonsInteractable(false);
            // Name and key are taken before the await, since the player can select another pet
            // meanwhile and change productData.
            var name = ItemName(product);
            var key = PetKey(product);
            try
            {
                // The inner try sets a failed purchase call apart from later errors: it reports
                // the failure event, then rethrows to the common handling below.
                try { await adapter.PurchasePet(product.id, ct); }
                catch (Exception)
                {
                    shopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Fail, PurchaseErrors.Purchase_Api_Fail);
                    throw;
                }
                if (ct.IsCancellationRequested) return;
                if (FindIcon(key) is { } icon)
                {
                    // The icon reads the inventory again to show its tick and drop its badges;
                    // selecting the pet then swaps the buy button for activate or deactivate.
                    icon.CheckBuyPet();
                    SelectItem(icon.GetPetItem());
                }
                shopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Success, PurchaseErrors.None);
            }
            catch (Exception) when (ct.IsCancellationRequested) { }
            catch (Exception e)
            {
                Log.Log("[PetShop] Purchase failed: " + e.Message);
                snackWithText?.Create(new NormalSnackData { Body = PurchaseErrorText });
                Close();
            }
            finally
            {
                // This also runs on the cancelled path, where a destroyed page's objects must be
                // left alone.
                if (!IsDestroyed)
                {
                    ShowLoading(main: false, inner: false);
                    SetButtonsInteractable(true);
                }
            }
        }

        // ---- the active pet ----

        public void SetPet()
        {
            // The activate button's path: it makes the selected product's pet the active one, and
            // does nothing before a selection.
            var key = PetKey(productData);
            if (key.Length == 0) return;
            SetPet(key);
        }

        /// <summary>
        /// An empty string or null asks for no active pet, which is what the deactivate button
        /// sends.
        /// </summary>
        public void SetPet(string? pet) => PetUpdate = SetPetInternal(pet ?? "", destroyCts.Token);

        private async Task SetPetInternal(string pet, CancellationToken ct)
        {
            SetButtonsInteractable(false);
            try
            {
                if (activePet is not null) await activePet.SetPet(pet, ct);
                if (ct.IsCancellationRequested) return;
                var icon = FindIcon(pet);
                // After a deactivation the key is empty and matches no icon, so the selected
                // product's icon is used; its buttons then turn from deactivate back to activate.
                if (icon is null && PetKey(productData) is { Length: > 0 } selected) icon = FindIcon(selected);
                if (icon?.GetPetItem()?.key is { } key) SetItemValue(key);
                SetIconSelected();
            }
            catch (Exception) when (ct.IsCancellationRequested) { }
            catch (Exception e)
            {
                // Logged without a message to the player; the page stays open with its cards and
                // buttons as they were.
                Log.Log(string.Format(CultureInfo.InvariantCulture, "[PetShop] Failed to update active pet: {0}", e));
            }
            finally
            {
                if (!IsDestroyed) SetButtonsInteractable(true);
            }
        }

        public void Wish()
        {
            // Takes the cosmetic's numeric id and title rather than its key; a product that is not
            // a cosmetic cannot be wished for.
            if (Cosmetic(productData) is { } item && wish is not null) wish(item.id, item.title);
        }

        // ---- closing ----

        public void Close()
        {
            // The close button, the currency signal, the top-up modal and a failed purchase can
            // all lead here, possibly more than once.
            if (closing || IsDestroyed) return;
            closing = true;
            DestroyPreview();
            // With a page manager the page leaves through Destroy first; the next line destroys
            // the object directly if it is still alive.
            if (pageManager is not null) Destroy();
            if (!IsDestroyed) EngineObject.Destroy(GameObject);
        }

        private void DestroyPreview()
        {
            if (previewInstance is { IsDestroyed: false } preview) EngineObject.Destroy(preview);
            // Cleared even when the object was already destroyed elsewhere, so that Update and the
            // next selection do not see a dead preview.
            previewInstance = null;
        }

        private void ShowLoading(bool main, bool inner)
        {
            mainLoading?.SetActive(main);
            innerLoading?.SetActive(inner);
        }

        /// <summary>
        /// Changes whether the buttons react, not whether they are shown; visibility belongs to
        /// SetItemValue.
        /// </summary>
        private void SetButtonsInteractable(bool on)
        {
            if (buyButton is not null) buyButton.Interactable = on;
            if (activateButton is not null) activateButton.Interactable = on;
            if (deactivateButton is not null) deactivateButton.Interactable = on;
        }
    }
}
