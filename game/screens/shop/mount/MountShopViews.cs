/*
 * Draws the mount shop and passes presses on to the delegates its model holds. Start builds the
 * cards through the factory, waits for the end of the frame, then scrolls, selects and decorates.
 * A card draws itself from its IconModel, so a state change edits the model first and then calls
 * ChangeCardUI, which finishes with UpdateStock. Presses go from a card to OnIconClicked and on to
 * dataModel.onIconClicked; new state comes in by product id through methods such as SetEnabled and
 * UpdateStock. The icons map, keyed by the id as an invariant decimal string, links the two
 * directions.
 */
using Game.Shop;
using Game.Shop.MountShop;
using Game.Cosmetics;
using Game.UI.Snacks;
using Game.Progression.LiveEvents;

#pragma warning disable IDE1006 // member names the shop's templates give

namespace Game.Screens.Shop.MountShop;

public static partial class Mount
{
    /// <summary>
    /// The mount shop page: single-seat cards in one horizontal list, multi-seat ones in another behind a segment
    /// button. It scrolls to the card the opening asked for, highlights a promoted one and opens the card's modals;
    /// every click goes back to the manager.
    /// </summary>
    public sealed partial class Shop : Page, IShopPage
    {
        public const string BuyVerb = "خرید";
        /// <summary>
        /// The trailing space matters: Verb appends the rental's length directly to this text.
        /// </summary>
        public const string RentVerb = "کرایه ";
        public const string CurrencySource = "buy_mount";

        public Transform? normalMountsContent, multiMountsContent;
        public ScrollRect? normalScrollRect, multiScrollRect;
        public Game.UI.SegmentButton? multiSeaterMountsButton;
        public GameObject? loading, purchaseLoading;
        public Func<Transform, GameObject>? innerEffect, outerEffect;
        public Transform? previewParent;

        [Inject] public MountShopModel dataModel = new();
        [InjectOptional] public Icon.Factory? iconFactory;
        [Inject] public ShopPurchaseModals modals = new();
        [InjectOptional] public SignalBus? signalBus;
        [InjectOptional] public ShopUsageData? shopUsageData;
        [InjectOptional(Id = WishIds.Wish)] public Func<bool>? canWish;
        [InjectOptional(Id = WishIds.Wish)] public Action<int, string>? wish;

        /// <summary>
        /// Insertion order counts here, because GetModelScrollId falls back to the first or last
        /// entry by index. Keys must be formatted with the invariant culture, or lookups by numeric
        /// id miss.
        /// </summary>
        public readonly OrderedDictionary<string, Icon> icons = new(StringComparer.Ordinal);
        public string? previouslySelectedIconId;
        public ConfirmationModal? confirmationModal;
        public GameObject? buyCurrencyModal;
        /// <summary>
        /// The product the open confirmation is about. TryConfirmBuy sets it and OnConfirmBuy reads
        /// it; zero means there is nothing to buy.
        /// </summary>
        public int buyingProductId;
        public bool wishState;

        private IDisposable? _currencyShop;
        /// <summary>
        /// Set as soon as closing begins, before the object is destroyed, so IsOpen turns false at
        /// once and a second Close does nothing.
        /// </summary>
        private bool _closed;

        public bool IsOpen => !_closed && !IsDestroyed;

        public ShopUsageData? ShopUsageData => shopUsageData;

        /// <summary>The card routine, for callers that wait on it.</summary>
        public Task? Building { get; private set; }

        /// <summary>The last scroll, for callers that wait on it.</summary>
        public Task? Scrolling { get; private set; }

        // Once its services are injected: the page's creation.
        [Inject]
        public void Created()
        {
            // Subscribes only where the signal is declared; otherwise _currencyShop stays null and
            // OnDestroy has nothing to dispose.
            if (signalBus?.IsSignalDeclared<GameEvents.OnCurrencyOpensShop>() == true)
                _currencyShop = signalBus.Subscribe<GameEvents.OnCurrencyOpensShop>(Close);
            shopUsageData?.SendShopOpenEvent(dataModel.shopOpenSource);
        }

        protected override void OnDestroy()
        {
            // Covers destruction that did not come through Close: later Close calls return early,
            // and disposing the subscription keeps the signal from reaching a dead page.
            _closed = true;
            _currencyShop?.Dispose();
            _currencyShop = null;
            shopUsageData?.SendShopCloseEvent();
        }

        protected override void Start()
        {
            base.Start();
            // Read once per opening, as the other shops do.
            wishState = canWish?.Invoke() ?? false;
            // The task is kept for callers that wait and is also forgotten, since Start itself
            // cannot await it.
            Building = BuildCards();
            Building.Forget();
        }

        /// <summary>
        /// Rebuilds the cards from the model, then positions and marks them. The steps after the
        /// await need the icons map filled, so their order cannot be moved ahead of the loop.
        /// </summary>
        async Task BuildCards()
        {
            loading?.SetActive(true);
            // Old cards go before the map is cleared, as the map is the only way this method
            // reaches them.
            foreach (var icon in icons.Values)
                if (!icon.IsDestroyed) EngineObject.Destroy(icon.GameObject);
            icons.Clear();
            foreach (var model in dataModel.model.Icons)
            {
                // Works on a copy so the page's wish handler is added to the card's delegate and
                // not to the source model; adding it to the source would make one press call
                // WishItem twice after a second build.
                var copy = model with { canWish = wishState, wish = model.wish + WishItem };
                if (iconFactory is null) break;
                var card = iconFactory.Create(OnIconClicked, copy);
                icons[copy.id] = card;
                card.Transform.SetParent(IsMultiSeaterMount(copy.productData) ? multiMountsContent : normalMountsContent, false);
            }
            // The page can be destroyed during this wait, hence the check that follows before
            // cards or views are touched.
            await World.Loop.EndOfFrame();
            if (IsDestroyed) return;
            Scrolling = ScrollToIcon(GetModelScrollId());
            Scrolling.Forget();
            SelectIcon(dataModel.model.SelectedId.ToString(CultureInfo.InvariantCulture));
            CreateAnimationForSelection();
            loading?.SetActive(false);
        }

        /// <summary>
        /// A rental duration decides the list: a product with one goes to the multi-seat list, one
        /// without to the normal list. ScrollToIcon chooses its scroll view by IsMultiSit, so the
        /// two tests must agree for the right list to move.
        /// </summary>
        public static bool IsMultiSeaterMount(ProductResource product) => product.Duration is not null;

        /// <summary>
        /// Turns the opening's scroll target into a card id, or an empty string when there is
        /// nothing to scroll to. Selected falls back to the First rule when the selected mount has
        /// no card, for instance when it is not sold here.
        /// </summary>
        public string GetModelScrollId()
        {
            var m = dataModel.model;
            switch (m.ScrollTo)
            {
                case ScrollTo.Selected:
                    var selected = m.SelectedId.ToString(CultureInfo.InvariantCulture);
                    return icons.ContainsKey(selected) ? selected : FirstRule();
                case ScrollTo.First:
                    return FirstRule();
                case ScrollTo.End:
                    // End takes the first model that is not multi-seat and First takes the last
                    // one. With single-seat ids 5, 6, 7 in model order, End gives 5 and First
                    // gives 7, which ScrollToIcon places by sibling index.
                    foreach (var icon in m.Icons)
                        if (!icon.IsMultiSit) return icon.id;
                    return icons.Count > 0 ? icons.GetAt(0).Key : "";
                case ScrollTo.CustomId:
                    return GetItemWithAddressableId(m.CustomScrollToId ?? "")?.id ?? "";
                default:
                    throw new ArgumentOutOfRangeException(nameof(dataModel), m.ScrollTo, "not a scroll target");
            }

            string FirstRule()
            {
                // Walks backwards to find the last single-seat model; with only multi-seat models
                // it uses the last card built, and with no cards an empty id.
                for (var i = m.Icons.Length - 1; i >= 0; i--)
                    if (!m.Icons[i].IsMultiSit) return m.Icons[i].id;
                return icons.Count > 0 ? icons.GetAt(icons.Count - 1).Key : "";
            }
        }

        /// <summary>
        /// Finds the model by its mount key. An unknown or empty key with no match yields the last
        /// model, so the result is null only when the model list is empty.
        /// </summary>
        public Icon.IconModel? GetItemWithAddressableId(string key) =>
            dataModel.model.Icons.FirstOrDefault(i => Manager.MountKey(i.productData) == key) ?? dataModel.model.Icons.LastOrDefault();

        /// <summary>
        /// Brings a card into view in its own list. An id without a model makes First throw, which
        /// ends in the log and leaves the scroll position alone; cancellation when the page goes
        /// away is swallowed.
        /// </summary>
        public async Task ScrollToIcon(string iconId)
        {
            try
            {
                UISystem.Get(World).UpdateCanvases();
                var model = dataModel.model.Icons.First(i => i.id == iconId);
                var multi = model.IsMultiSit;
                if (multi)
                {
                    // The multi-seat list sits behind the segment button, so the button is pressed
                    // in code before that list is positioned. The delay runs on real time, so a
                    // paused game clock does not hold it up.
                    await World.Loop.Delay(0.1, TimeKind.Realtime, cancellation: LifetimeToken);
                    multiSeaterMountsButton?.button?.OnClick.Invoke();
                }
                if (!icons.TryGetValue(iconId, out var card) || card.IsDestroyed || card.Button is null) return;
                if ((multi ? multiScrollRect : normalScrollRect) is not { } scroll) return;
                var parent = card.Transform.Parent;
                var count = parent?.ChildCount ?? 1;
                // Maps the sibling index to the 0 to 1 scroll range: with 5 children, index 0
                // gives 0, index 2 gives 0.5 and index 4 gives 1. A lone child would divide by
                // zero, so it gets 0.
                scroll.HorizontalNormalizedPosition = count <= 1 ? 0 : (float)card.Transform.GetSiblingIndex() / (count - 1);
                UISystem.Get(World).UpdateCanvases();
            }
            catch (OperationCanceledException) { }
            catch (Exception e) { Logger.LogError(e); }
        }

        public void SelectIcon(string iconId)
        {
            if (!icons.TryGetValue(iconId, out var card)) return;
            // The old card is switched off before the new one is switched on, so selecting the
            // same id twice still ends with it enabled. An id without a card returns earlier and
            // keeps the previous selection.
            if (previouslySelectedIconId is { } before && icons.TryGetValue(before, out var old)) old.SetEnabled(false);
            previouslySelectedIconId = iconId;
            card.SetEnabled(true);
        }

        public void CreateAnimationForSelection()
        {
            // Only an opening that names a mount gets the highlight. It resolves the target just
            // as the scroll does, so the effects land on the card scrolled to, including the
            // last-model fallback.
            if (dataModel.model.ScrollTo != ScrollTo.CustomId) return;
            if (GetItemWithAddressableId(dataModel.model.CustomScrollToId ?? "") is not { } target || !icons.TryGetValue(target.id, out var card)) return;
            // Sibling order sets drawing order: the inner effect is moved last to draw over its
            // siblings, the outer one first to draw behind them.
            if (innerEffect?.Invoke(card.Transform) is { } inner) inner.Transform.SetAsLastSibling();
            if (outerEffect?.Invoke(card.Transform) is { } outer) outer.Transform.SetAsFirstSibling();
        }

        public void OnIconClicked(Icon.ClickData data)
        {
            // Only enabling and disabling are reported to the tracker, with true and false; buy
            // and more-info presses go straight to the callback below.
            if (data.clickType == Icon.ClickData.ClickType.Enable) Game.Cosmetics.Mount.EventTrackerHelper.SendSelectContentMount(Manager.MountKey(data.ProductData), true);
            else if (data.clickType == Icon.ClickData.ClickType.Disable) Game.Cosmetics.Mount.EventTrackerHelper.SendSelectContentMount(Manager.MountKey(data.ProductData), false);
            dataModel.onIconClicked?.Invoke(data);
        }

        /// <summary>
        /// Looks a card up by numeric id and gives null for a missing or destroyed one, which makes
        /// the callers' updates quiet no-ops.
        /// </summary>
        Icon? Card(int id) => icons.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var card) && !card.IsDestroyed ? card : null;

        public void SetEnabled(int id, bool isEnabled)
        {
            if (Card(id) is not { } card) return;
            // Enabling or disabling implies ownership, so SetOwned follows: it rereads the expiry
            // and redraws. Use SetNotOwned to take a mount away.
            card.SetEnabled(isEnabled);
            card.SetOwned();
        }

        public void SetNotOwned(int id) => Card(id)?.SetNotOwned();

        public void UpdateStock(int id, Stock? stock) => Card(id)?.UpdateStock(stock);

        /// <summary>The verb of a card's confirmation: "کرایه" and the rental's length, or "خرید".</summary>
        public static string Verb(ProductResource product) =>
            product.Duration is { } minutes ? RentVerb + Texts.RentalDuration(minutes) : BuyVerb;

        /// <summary>
        /// Opens the confirmation for one product, closing any earlier one so that a single modal
        /// matches buyingProductId. The product must be in the model, because First throws on an
        /// unknown id. A 90 minute rental reads as RentVerb plus "1 ساعت" and the name, and the
        /// button carries the effective price at the device time.
        /// </summary>
        public void TryConfirmBuy(int productId)
        {
            if (confirmationModal is { IsDestroyed: false } open) open.ClosePanel();
            buyingProductId = productId;
            var id = productId.ToString(CultureInfo.InvariantCulture);
            var model = dataModel.model.Icons.First(i => i.id == id);
            var product = model.productData;
            confirmationModal = modals.Confirmations?.Create(new ConfirmationModal.ModelData
            {
                text = Verb(product) + " " + Manager.DisplayName(product),
                btnText = product.GetEffectivePrice(World.Loop.Clock.DeviceTime).ToString(CultureInfo.InvariantCulture),
                callToAction = OnConfirmBuy,
                parent = Card(productId)?.Button,
                hasCurrencyIcon = true,
                currencyType = product.Currency,
            });
        }

        public void OnConfirmBuy()
        {
            if (buyingProductId != 0) dataModel.onBuyProduct?.Invoke(buyingProductId);
        }

        /// <summary>
        /// Offers a top-up when the purchase lacks currency. The previous top-up is destroyed
        /// first, and a null from TopUp means no modal is shown. Pressing buy inside the modal
        /// closes this page.
        /// </summary>
        public void NeedMoreResources(int amount, string currencyType, int productId)
        {
            if (buyCurrencyModal is { IsDestroyed: false } open) EngineObject.Destroy(open);
            var modal = modals.TopUp(currencyType.ToCurrencyType(), amount, CurrencySource, null);
            if (modal is null) return;
            buyCurrencyModal = modal.GameObject;
            var anchor = Card(productId)?.Button;
            modal.OnClickOnBuy += Close;
            // The modal is attached to the card 0.1 seconds later, on unscaled time. Either object
            // may be gone by then, so both are checked again inside the callback; SetLink ties the
            // pending call to this page.
            UISystem.Get(World).Tweens.DelayedCall(0.1f, () =>
            {
                if (modal.IsDestroyed || anchor is null || anchor.IsDestroyed) return;
                modal.Transform.SetParent(anchor, true);
                if (anchor.GameObject.GetComponent<RectTransform>() is { } rect) modal.ResetTransform(rect);
            }, TimeKind.Unscaled).SetLink(this);
        }

        public void SetPurchaseLoading(bool shown) => purchaseLoading?.SetActive(shown);

        public Transform? GetPreviewParent() => previewParent;

        public void WishItem(int id, string name) => wish?.Invoke(id, name);

        void IShopPage.Destroy() => Close();

        /// <summary>
        /// Can be called repeatedly. A page on the manager's stack leaves through Destroy, while
        /// one outside the stack has just its game object destroyed.
        /// </summary>
        public void Close()
        {
            if (_closed || IsDestroyed) return;
            _closed = true;
            if (pageManager is not null && pageManager.UiStack.Contains(this)) Destroy();
            else EngineObject.Destroy(GameObject);
        }

        public sealed class Factory : PlaceholderFactory<MountShopModel, Shop>;
    }

    /// <summary>One card of the mount shop page: a view of its model that hands each press to the page.</summary>
    public sealed partial class Icon : Behaviour
    {
        public const string LimitedText = "فقط {0} تا!";
        public const string RemainingText = "فقط {0} تا مونده!";
        public const string GoneText = "رو هوا زدنش!";
        public const string VoiceSuffix = " + گپ صوتی";
        public const string BuyText = "خرید";
        public const string RentText = "کرایه";

        public Image? preview, currency, border, variant;
        public Button? buy, moreInfo, activate, deActivate;
        public Label? mountName, price, oldPrice, lable, rentDurationTxt, purchaseBtnTxt, limitedBadgeText, limitedStatusText;
        public GameObject? newBadge, priceSection, limitedBadge, finishedButton, limitedStatus, limitedProgressBar;
        /// <summary>
        /// Toggled together by whether the product has a rental duration.
        /// </summary>
        public GameObject[] rentAvailableObjects = [];
        public RectTransform? limitedProgressBarInner;
        public RemainingTimeViewResolver? remainingSection;
        public Discount? discount;
        /// <summary>
        /// The gem and coin sprites are the fallback when the currency resolver gives nothing;
        /// selected and unselected are the border for an enabled and a disabled card.
        /// </summary>
        public UISprite? selected, unselected, gem, coin;
        public UIMaterial? grayScaleMaterial;
        public Transform? spawnPoint;
        public WishButton? wishButton;

        [Inject] public IconModel model = new();
        [Inject] public Action<ClickData>? onClick;
        [InjectOptional] public MountPictures? pictures;
        [InjectOptional] public CosmeticInventory? inventory;
        [InjectOptional] public SnackWithButton.Factory? snackWithButton;
        [InjectOptional] public IShopRemoteValues? remoteValues;
        [InjectOptional] public CurrencyIconResolver? currencyIconResolver;
        [InjectOptional] public LoggerCore? log;

        /// <summary>
        /// An anchor transform rather than a clickable button: the page hangs its confirmation and
        /// top-up modals here, and ScrollToIcon gives up when it is null.
        /// </summary>
        public Transform? Button => spawnPoint;

        /// <summary>The last picture load, for callers that wait on it.</summary>
        public Task? Picture { get; private set; }

        TimeProvider Clock => World.Loop.Clock.DeviceTime;

        protected override void Start() => ChangeCardUI();

        /// <summary>
        /// Redraws the card from the model and may run any number of times. Steps rely on order:
        /// the plain price is written first and a discount may replace it, and the stock pass comes
        /// last because it can hide the buy button shown earlier.
        /// </summary>
        public void ChangeCardUI()
        {
            var product = model.productData;
            var key = model.preview;
            // Wishing is offered only while the page allows it and the mount is not owned; a
            // redraw after a purchase therefore withdraws it.
            wishButton?.Initialize(key, model.canWish && !model.isOwned);
            Picture = LoadPicture();
            Picture.Forget();
            if (!model.isOwned)
            {
                remainingSection?.GameObject.SetActive(false);
                priceSection?.SetActive(true);
                SetText(price, product.Price.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                priceSection?.SetActive(false);
                if (model.IsMultiSit) remainingSection?.GameObject.SetActive(true);
            }
            var costType = product.Currency == CurrencyType.Coin ? "coin" : "gem";
            if (currency is not null)
            {
                // Both parts must hold, a successful lookup and a non-null sprite. A missing
                // resolver fails the pattern too, so it is logged and falls back in the same way.
                if (currencyIconResolver?.TryResolve(costType) is (true, { } sprite)) currency.Sprite = sprite;
                else
                {
                    (log ?? Logger.Shared).LogError(new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                        "Can't resolve currency sprite for item: {0}. ", product.id) + "\n" + "using legacy fallback method."));
                    currency.Sprite = costType == "coin" ? coin : gem;
                }
            }
            if (string.IsNullOrEmpty(product.Label)) newBadge?.SetActive(false);
            else
            {
                newBadge?.SetActive(true);
                SetText(lable, product.Label);
            }
            if (product.Duration is not { } minutes)
            {
                foreach (var o in rentAvailableObjects) o.SetActive(false);
                SetText(purchaseBtnTxt, BuyText);
            }
            else
            {
                foreach (var o in rentAvailableObjects) o.SetActive(true);
                SetText(rentDurationTxt, Texts.RentalDuration(minutes));
                SetText(purchaseBtnTxt, RentText);
                if (model.isOwned) remainingSection?.Set(model.expireTime, minutes);
            }
            UiExtensions.RebuildLayout(rentDurationTxt?.Transform.Parent?.GameObject.GetComponent<RectTransform>());
            variant?.GameObject.SetActive(model.hasVariants);
            if (border is not null) border.Sprite = model.isEnabled ? selected : unselected;
            // These four conditions exclude one another. Variants leave only moreInfo; without
            // variants an unowned mount shows buy, an owned disabled one activate and an owned
            // enabled one deActivate. Change them together to keep one action per card.
            Show(buy, !model.hasVariants && !model.isOwned);
            Show(moreInfo, model.hasVariants);
            Show(activate, !model.hasVariants && model.isOwned && !model.isEnabled);
            Show(deActivate, !model.hasVariants && model.isOwned && model.isEnabled);
            // Owned mounts show no discount even while one is running. The device clock decides
            // whether the discount is active.
            if (model.isOwned || !product.HasActiveDiscount(Clock))
            {
                discount?.SetDiscountOff();
                if (!model.hasVariants)
                {
                    oldPrice?.GameObject.SetActive(false);
                    SetText(price, product.Price.ToString(CultureInfo.InvariantCulture));
                }
            }
            else
            {
                discount?.SetDiscount(product);
                // With Price 200 and NewPrice 150, oldPrice shows 200 and price 150. If the
                // percentage is null or not above zero, the full price written earlier stays.
                if (!model.hasVariants && product.GetDiscountPercent() is > 0)
                {
                    oldPrice?.GameObject.SetActive(true);
                    SetText(oldPrice, product.Price.ToString(CultureInfo.InvariantCulture));
                    SetText(price, product.Discount!.NewPrice.ToString(CultureInfo.InvariantCulture));
                }
                else oldPrice?.GameObject.SetActive(false);
            }
            // Must follow the button setup above: a sold-out product hides buy here, and an
            // earlier call would be undone by Show.
            UpdateStock(product.Stock);
        }

        async Task LoadPicture()
        {
            if (mountName is not null)
            {
                // Rich text is turned off so that markup characters in a name appear literally.
                mountName.RichText = false;
                mountName.Text = Manager.DisplayName(model.productData) + (model.IsMultiSit ? VoiceSuffix : "");
            }
            if (pictures is null || preview is null) return;
            try
            {
                var sprite = await pictures.Load(model.preview);
                // The card may be destroyed while the picture loads. A null sprite gets a fully
                // transparent colour, since an image without a sprite would otherwise draw as a
                // plain white box.
                if (preview.IsDestroyed) return;
                preview.Sprite = sprite;
                preview.Color = sprite is null ? new Color(1, 1, 1, 0) : Color.White;
            }
            catch (Exception e) { (log ?? Logger.Shared).LogError(e); }
        }

        /// <summary>
        /// The sold share, from 0 to 1, at which a card starts to look scarce; the default applies
        /// when no remote value is available.
        /// </summary>
        public float FomoRate => remoteValues?.GetFloat(Game.Screens.Shop.SkinCard.FomoKey) ?? Game.Screens.Shop.SkinCard.DefaultFomoRate;

        public void UpdateStock(Stock? stock)
        {
            // Stored before anything is drawn, because OnBuy and later redraws read the stock from
            // the product.
            model.productData.Stock = stock;
            var card = GameObject.GetComponent<RectTransform>();
            // Stock marks appear only on unowned, single-seat cards without variants that have a
            // stock. Others get the marks hidden and the material cleared, which also removes the
            // grey of an earlier sold-out state.
            if (stock is null || model.isOwned || model.hasVariants || model.IsMultiSit)
            {
                limitedBadge?.SetActive(false);
                finishedButton?.SetActive(false);
                limitedStatus?.SetActive(false);
                limitedProgressBar?.SetActive(false);
                if (preview is not null) preview.Material = null;
                UiExtensions.RebuildLayout(card);
                return;
            }
            var remaining = stock.Remaining;
            var sold = stock.Sold;
            var total = remaining + sold;
            limitedBadge?.SetActive(true);
            SetText(limitedBadgeText, string.Format(CultureInfo.InvariantCulture, LimitedText, total));
            finishedButton?.SetActive(remaining == 0);
            if (remaining == 0) Show(buy, false);
            // With 3 remaining and 7 sold, total is 10 and ratio 0.7, so a rate of 0.5 makes the
            // card scarce. A total of 0 skips the division and is never scarce, though it still
            // counts as finished because nothing remains.
            var ratio = total >= 1 ? (float)sold / total : 0f;
            var scarce = total >= 1 && ratio >= FomoRate;
            limitedStatus?.SetActive(scarce);
            limitedProgressBar?.SetActive(scarce);
            if (scarce)
            {
                SetText(limitedStatusText, remaining < 1 ? GoneText : string.Format(CultureInfo.InvariantCulture, RemainingText, remaining));
                if (limitedProgressBarInner is not null)
                {
                    var s = limitedProgressBarInner.LocalScale;
                    // Scales only the X axis, so the bar fills in proportion to the sold share;
                    // the clamp keeps it inside its frame.
                    limitedProgressBarInner.LocalScale = new Vector3(Math.Clamp(ratio, 0, 1), s.Y, s.Z);
                }
            }
            if (preview is not null) preview.Material = remaining == 0 ? grayScaleMaterial : null;
            UiExtensions.RebuildLayout(card);
        }

        public void SetEnabled(bool isEnabled)
        {
            model.isEnabled = isEnabled;
            ChangeCardUI();
        }

        public void SetOwned()
        {
            // The expiry is read before the redraw, which hands it to the remaining-time view.
            // Without an inventory it becomes null.
            model.expireTime = inventory?.GetExpirationDate(Category.Mounts, model.preview);
            model.isOwned = true;
            ChangeCardUI();
        }

        public void SetNotOwned()
        {
            // Already unowned cards skip the redraw. Enabled is cleared along with ownership,
            // since an unowned mount cannot stay selected.
            if (!model.isOwned) return;
            model.isEnabled = false;
            model.isOwned = false;
            model.expireTime = null;
            ChangeCardUI();
        }

        public void OnBuy()
        {
            // A stock of exactly 0 shows the sold-out snack and sends no click. A product with
            // null stock is unlimited here and goes on to the purchase.
            if (model.productData.Stock is { Remaining: 0 })
            {
                snackWithButton?.Create(new SnackWithButtonData
                {
                    Body = Texts.SoldOut,
                    ButtonSnackData = new ButtonSnackData { ButtonText = Texts.SoldOutButton },
                });
                return;
            }
            Click(ClickData.ClickType.Buy);
        }

        public void OnMoreInfo() => Click(ClickData.ClickType.MoreInfo);

        public void OnEnableClick() => Click(ClickData.ClickType.Enable);

        public void OnDisableClick() => Click(ClickData.ClickType.Disable);

        void Click(ClickData.ClickType type) => onClick?.Invoke(new ClickData { clickType = type, mountId = model.id, ProductData = model.productData });

        public void Wish()
        {
            if (model.wish is not { } wish) return;
            // Prefers the cosmetic's own id and title, with the product label for a missing title;
            // the product's id is used only when no cosmetic is found.
            if (Manager.GetCosmetic(model.productData) is { } cos) wish(cos.id, cos.title ?? model.productData.Label ?? "");
            else wish(model.productData.id, model.productData.Label ?? "");
        }

        /// <summary>
        /// Shared by the card and the remaining-time view: null labels are skipped, null text
        /// becomes empty, and markup is shown literally.
        /// </summary>
        internal static void SetText(Label? label, string? text)
        {
            if (label is null) return;
            label.RichText = false;
            label.Text = text ?? "";
        }

        static void Show(Button? button, bool shown) => button?.GameObject.SetActive(shown);

        public sealed class Factory : PlaceholderFactory<Action<ClickData>, IconModel, Icon>;
    }

    /// <summary>How long a rented mount is still owned, coloured by how close the end is.</summary>
    public sealed class RemainingTimeViewResolver : Behaviour
    {
        public Label? text;
        public Image? icon;
        public UISprite? low, mid, high;
        public Color lowC = UIViews.Red, midC = UIViews.Hex("#F9A825"), highC = UIViews.Green;

        public Texts.RemainingTier Tier { get; private set; }

        /// <summary>
        /// Without a text label nothing changes, Tier included. Without an icon only the text and
        /// its colour are updated.
        /// </summary>
        public void Set(DateTime? expireTime, int totalDuration)
        {
            if (text is null) return;
            // The expiry must be in UTC, since DateTime subtraction ignores the kind. A null
            // expiry becomes the minimum date, is clamped to zero and reads as 0 minutes in the
            // Low tier; 60 hours left reads as 2 days in the Mid tier.
            var (label, tier) = Texts.RemainingTime(expireTime ?? DateTime.MinValue, World.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime);
            Tier = tier;
            text.Color = tier switch { Texts.RemainingTier.Low => lowC, Texts.RemainingTier.Mid => midC, _ => highC };
            Icon.SetText(text, label);
            if (icon is null) return;
            // A tier without a sprite keeps the icon's present one.
            if ((tier switch { Texts.RemainingTier.Low => low, Texts.RemainingTier.Mid => mid, _ => high }) is { } sprite) icon.Sprite = sprite;
            UiExtensions.RebuildLayout(text.RectTransform);
        }
    }
}
