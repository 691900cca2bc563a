/*
 * Shows the personal shop's offers as cards on a strip and takes a purchase from click to result.
 * The page listens to the view model: a data pair clears the old cards, `GridConsultant` works out
 * sizes and positions, and the card factory builds the new ones. A card compares the player's
 * inventory with its own item, and a click leads to a confirmation or a top-up modal depending on
 * the wallet balance. A confirmed purchase goes back to the view model, whose purchase state
 * drives the page's overlay, post view and usage events. The shop window's tab follows the same
 * data stream, so it appears and disappears without a page being open.
 */
using Game.UI.Snacks;
using Platform.UI.Tweens;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Shop;

public static partial class PersonalShop
{
    public static partial class View
    {
        /// <summary>
        /// The personal shop page: the offers as a two-row masonry strip, rebuilt on every data pair from the view
        /// model; every opening fetches again. Built in a container of its own.
        /// </summary>
        public partial class ShopPage
        {
            public RectTransform? cardParent;
            /// <summary>
            /// Edge of one strip unit. With 200 and a spacing of 16, the upper row's y is 2 × 200 +
            /// 16 = 416 and the lower row's is 200.
            /// </summary>
            public float blockSize = 200;
            public float blockSpacing = 16;
            public RectTransform? contentRect;
            public GameObject? shopContents, shopLoading, shopRetry, shopEmptyState;
            public GameObject? purchaseState;

            public ShopData? shopData;
            public IPersonalShopVM? vm;
            [InjectOptional] public Card.Factory? cardFactory;
            [InjectOptional] public PostView.Factory? postViewFactory;
            [InjectOptional] public ShopUsageData? shopUsageData;
            [InjectOptional] public LoggerCore? log;

            /// <summary>
            /// The cards now on the strip. It can be shorter than the product list, because a block
            /// type without a template yields no card, so don't index it by product.
            /// </summary>
            public readonly List<Card> shopCards = [];
            private readonly CompositeDisposable subscriptions = new();
            private bool closed;

            public ShopUsageData? ShopUsageData => shopUsageData;

            /// <summary>
            /// The fields are set before subscribing, since a subscription may deliver a value at
            /// once, and the data subscription comes before the fetch so that the states the fetch
            /// raises reach `OnData`.
            /// </summary>
            [Inject]
            public void OnCreated(ShopData data, IPersonalShopVM shopVm)
            {
                shopData = data;
                vm = shopVm;
                vm.ShopData.Subscribe(OnData).AddTo(subscriptions);
                // The first record delivered is dropped. If the stream replays its current value,
                // that record belongs to an earlier purchase, and handling it would open its post
                // view and send its event again.
                vm.PurchaseState.Skip(1).Subscribe(OnPurchase).AddTo(subscriptions);
                vm.RequestDataFetch();
                shopUsageData?.SendShopOpenEvent(data.Source);
            }

            /// <summary>A product's requested size: its "shop_size" when it names a block type, else 1.5 × 2.</summary>
            public static BlockType BlockTypeOf(ProductResource product) =>
                product.ShopSize is >= 0 and <= 4 ? (BlockType)product.ShopSize.Value : BlockType.Size1_5x2;

            /// <summary>
            /// Picks one of four panels: offers, loading, retry or empty. A successful fetch with a
            /// null or empty list counts as empty, not as a failure.
            /// </summary>
            private void OnData((PersonalShop.DataState state, IReadOnlyList<ProductResource>? products) pair)
            {
                // Runs for every state, fetching included, so no card of the previous list stays
                // clickable while new data is on its way.
                DestroyCards();
                var (state, products) = pair;
                var hasOffers = state == PersonalShop.DataState.Successful && products is { Count: > 0 };
                if (hasOffers) BuildCards(products!);
                shopContents?.SetActive(hasOffers);
                shopLoading?.SetActive(state == PersonalShop.DataState.Fetching);
                shopRetry?.SetActive(state is PersonalShop.DataState.NotInitialized or PersonalShop.DataState.Failed);
                shopEmptyState?.SetActive(state == PersonalShop.DataState.Successful && !hasOffers);
            }

            /// <summary>
            /// Relies on the layout being in input order, so entry i belongs to product i. Example
            /// with the default sizes: a single Size1x1 offer has nothing to fill the row below it,
            /// so it grows to Size1x2 at (0, 416), and the strip is 216 + 16 = 232 long.
            /// </summary>
            private void BuildCards(IReadOnlyList<ProductResource> products)
            {
                var input = new BlockType[products.Count];
                for (var i = 0; i < input.Length; i++) input[i] = BlockTypeOf(products[i]);
                var layout = GridConsultant.CalculateLayout(input, blockSize, blockSpacing, out var length);
                contentRect?.SetSizeWithCurrentAnchors(Axis.Horizontal, length);
                if (cardFactory is null) return;
                for (var i = 0; i < products.Count; i++)
                {
                    // The template is chosen by the final type, not the requested one, because the
                    // layout may have stretched the block. The index sets the card's turn in the
                    // entrance animation.
                    var card = cardFactory.Create(new CardData(products[i], layout[i].FinalType, i));
                    // The skipped card's place stays empty; the others keep the positions computed
                    // for the full list.
                    if (card is null) continue;
                    card.Transform.SetParent(cardParent?.Transform, worldPositionStays: false);
                    // Set after parenting, because the layout is relative to the card parent. x is
                    // zero or negative, as the strip grows leftwards from the parent's origin.
                    card.Transform.LocalPosition = new Vector3(layout[i].Position, 0);
                    shopCards.Add(card);
                }
            }

            /// <summary>
            /// A card may already have been destroyed elsewhere, hence the check. The list is
            /// cleared so that the next build starts empty.
            /// </summary>
            private void DestroyCards()
            {
                foreach (var card in shopCards)
                    if (!card.IsDestroyed) EngineObject.Destroy(card.GameObject);
                shopCards.Clear();
            }

            /// <summary>
            /// The overlay shows during Purchasing, and any other state hides it. The record may
            /// lack a product, in which case the events carry id 0 and an empty name.
            /// </summary>
            private void OnPurchase(PersonalShop.PurchasingData record)
            {
                purchaseState?.SetActive(record.state == PersonalShop.PurchasingState.Purchasing);
                var product = record.product;
                var name = Card.PreviewName(product);
                switch (record.state)
                {
                    case PersonalShop.PurchasingState.Fail:
                        // Puts just this page into its failed look, with the cards gone and retry
                        // offered. The view model's own data is untouched, so the shop window's
                        // tab stays as it was until the next data pair.
                        OnData((PersonalShop.DataState.Failed, null));
                        if (record.error is { } error) shopUsageData?.SendPurchaseEvent(product?.id ?? 0, name, OperationState.Fail, error);
                        break;
                    case PersonalShop.PurchasingState.Success:
                        // The bought card isn't changed here; it turns to owned when the view
                        // model's inventory stream delivers the new asset.
                        postViewFactory?.Create(new PostView.Data(product, true, null));
                        shopUsageData?.SendPurchaseEvent(product?.id ?? 0, name, OperationState.Success, PurchaseErrors.None);
                        break;
                }
            }

            public void Retry() => vm?.RequestDataFetch();

            /// <summary>
            /// The flag is set before destruction starts, so further calls do nothing. A top-up
            /// modal's buy click also ends up here. A page under a page manager closes through
            /// `Destroy`, a free-standing one by destroying its object.
            /// </summary>
            public void CloseShop()
            {
                if (closed) return;
                closed = true;
                if (pageManager is not null) Destroy();
                else if (!IsDestroyed) EngineObject.Destroy(GameObject);
            }

            /// <summary>
            /// The close event is sent from here rather than from `CloseShop`, so it also goes out
            /// when something else destroys the page.
            /// </summary>
            protected override void OnDestroy()
            {
                subscriptions.Dispose();
                shopUsageData?.SendShopCloseEvent();
            }
        }

        /// <summary>Which card template draws one block type, and how large its icon is.</summary>
        public sealed class CardTemplate(BlockType blockType, float sizeMultiplier, Vector2 size, Func<DiContainer, CardTemplate, CardData, Card> build)
        {
            public BlockType blockType { get; } = blockType;
            public float sizeMultiplier { get; } = sizeMultiplier;
            /// <summary>The card's width and height in strip units' pixels.</summary>
            public Vector2 size { get; } = size;
            /// <summary>
            /// Hands the template itself to the delegate, so that one delegate can serve several
            /// templates and read their size and multiplier.
            /// </summary>
            public Card Build(DiContainer container, CardData data) => build(container, this, data);
        }

        /// <summary>One offer of the strip: its look by category, price, label, discount, countdown and purchase.</summary>
        public sealed class Card : Behaviour
        {
            /// <summary>
            /// Used for the card's title alone; the confirmation text and the usage events take the
            /// bare name from `PreviewName`.
            /// </summary>
            public const string PetPrefix = "پت - ";
            public const string MountPrefix = "مرکب - ";
            public const string ConfirmPrefix = "خرید ";
            public const string ConfirmButton = "خرید";
            public const string CurrencySource = "personal";
            public const int IconRetries = 10;
            /// <summary>
            /// Seconds between one card's entrance and the next: the card at index 3 starts after
            /// 0.36 s and is full size at 0.66 s.
            /// </summary>
            public const float EntranceDelay = 0.12f;
            public const float EntranceDuration = 0.3f;

            public BlockType blockType;
            public float sizeMultiplier = 1;
            public RectTransform? visualCard;
            public Transform? backGroundParent;
            public Image? footerImage;
            public Transform? iconParent;
            public GameObject? previewLoading;
            public Label? nameText, priceText, priceOriginalText, labelText;
            public GameObject? priceGem, priceCoin, unPurchasedFooter, purchasedFooter, labelBadge;
            public Discount? discount;
            public ExpiryBadge? expiryBadge;
            public Transform? confirmPoint;
            public WidgetButton? button;

            public CardData data;
            public IPersonalShopVM? vm;
            public ShopPage? page;
            [InjectOptional] public Wallet? wallet;
            [Inject] public ShopPurchaseModals modals = new();
            [InjectOptional] public CategorySpecifics? categorySpecifics;
            [InjectOptional] public IconImage.Factory? iconFactory;
            [InjectOptional] public DiContainer? container;

            /// <summary>
            /// Once true, the card ignores clicks and later inventory lists. Nothing in the card
            /// sets it back, so a new state needs a new card.
            /// </summary>
            public bool isOwned;
            private IDisposable? inventorySubscription;
            private TweenHandle entrance;

            public IconImage? Icon { get; private set; }

            /// <summary>The latest click's work, for callers that wait on it.</summary>
            public Task? Clicking { get; private set; }

            private ProductResource Product => data.product;
            /// <summary>
            /// Discounts and effective prices are judged by the device's clock, whereas
            /// `ExpiryBadge` prefers a synchronised server clock.
            /// </summary>
            private TimeProvider Clock => World.Loop.Clock.DeviceTime;
            private ShopUsageData? Usage => page?.ShopUsageData;

            /// <summary>
            /// Gives an empty string when the product, its grantable or the item is missing, so
            /// callers can join it to other text without a check.
            /// </summary>
            public static string PreviewName(ProductResource? product) => product?.Grantable?.item?.PreviewData().name ?? "";

            public static Category CategoryOf(ProductResource? product) => product?.Grantable?.item?.PreviewData().category ?? Category.None;

            /// <summary>
            /// `data` has to be assigned first: `Product` reads it, and so does `OnInventory`,
            /// which the subscription below may call at once.
            /// </summary>
            [Inject]
            public void Construct(CardData cardData, IPersonalShopVM shopVm, ShopPage owner)
            {
                data = cardData;
                vm = shopVm;
                page = owner;
                // Clears listeners already on the button, so one click can't start two purchases.
                button?.OnClick.RemoveAllListeners();
                button?.OnClick.AddListener(OnClick);
                inventorySubscription = vm.InventoryData.Subscribe(OnInventory);
                var preview = Product.Grantable?.item?.PreviewData() ?? new PreviewData();
                var category = preview.category;
                if (categorySpecifics?.GetData(category) is { } look)
                {
                    if (look.cardBackGround is { } background && container is not null && backGroundParent is not null)
                        background(container, backGroundParent).Transform.SetParent(backGroundParent, worldPositionStays: false);
                    // The two factors multiply: a card multiplier of 1.5 with a category
                    // multiplier of 0.8 scales the icon by 1.2.
                    if (iconParent is not null) CategoryScaler.Scale(iconParent, category, sizeMultiplier * look.cardSizeMultiplier);
                    if (footerImage is not null) footerImage.Color = look.cardFooterColor;
                }
                if (nameText is not null)
                    nameText.Text = category switch
                    {
                        Category.Pets => PetPrefix + preview.name,
                        Category.Mounts => MountPrefix + preview.name,
                        _ => preview.name,
                    };
                SetLabel();
                if (Product.HasActiveDiscount(Clock)) discount?.SetDiscount(Product);
                else discount?.SetDiscountOff();
                SetExpiry();
                SetPrice();
                // Switched on before the icon is requested, because the callback may run during
                // creation and would otherwise be overridden. The callback checks for destruction,
                // as loading can outlast the card.
                previewLoading?.SetActive(true);
                Icon = iconFactory?.Create(preview, loaded => { if (!IsDestroyed) previewLoading?.SetActive(!loaded); }, IconRetries);
                if (Icon is not null && iconParent is not null) Icon.Transform.SetParent(iconParent, worldPositionStays: false);
                if (visualCard is not null)
                {
                    // Starts invisible and grows to full size after a delay that rises with the
                    // index, so the cards appear one after another.
                    visualCard.LocalScale = Vector3.Zero;
                    entrance = visualCard.DOScale(1f, EntranceDuration).SetEase(Ease.OutQuad).SetDelay(data.visualIndex * EntranceDelay).SetLink(this);
                }
            }

            private void SetLabel()
            {
                var label = Product.Label;
                if (string.IsNullOrWhiteSpace(label))
                {
                    labelBadge?.SetActive(false);
                    return;
                }
                labelBadge?.SetActive(true);
                if (labelText is not null) labelText.Text = label;
                // Rebuilt after the text is set, so the badge is measured with the new label.
                UiExtensions.RebuildLayout(labelBadge?.GetComponent<RectTransform>());
            }

            private void SetExpiry()
            {
                if (expiryBadge is null) return;
                if (Product.EndedAt is not { } end)
                {
                    expiryBadge.Deactivate();
                    return;
                }
                var shopVm = vm;
                // The callback runs when a countdown that was still ticking reaches zero. The
                // fetch then leads to new data, and the page replaces this card. An offer that has
                // already ended shows zero and doesn't refetch.
                expiryBadge.Activate(end, () => shopVm?.RequestDataFetch());
            }

            /// <summary>
            /// The old price appears only beside an active discount, and a currency other than gems
            /// or coins shows neither icon. Invariant culture keeps the number's format independent
            /// of the device's language.
            /// </summary>
            private void SetPrice()
            {
                var discounted = Product.HasActiveDiscount(Clock);
                priceOriginalText?.GameObject.SetActive(discounted);
                priceGem?.SetActive(Product.Currency == CurrencyType.Gem);
                priceCoin?.SetActive(Product.Currency == CurrencyType.Coin);
                if (priceText is not null) priceText.Text = Product.GetEffectivePrice(Clock).ToString(CultureInfo.InvariantCulture);
                if (discounted && priceOriginalText is not null) priceOriginalText.Text = Product.Price.ToString(CultureInfo.InvariantCulture);
            }

            public bool HasProductDiscount() => Product.HasActiveDiscount(Clock);

            /// <summary>
            /// An item counts as owned when an asset has the same category and the same icon
            /// address; ids aren't compared. A null list is ignored, leaving the card purchasable.
            /// </summary>
            private void OnInventory(List<ServerData.AssetResource>? owned)
            {
                if (isOwned || owned is null) return;
                var preview = Product.Grantable?.item?.PreviewData();
                // Gem and coin offers are left out, so holding such an asset doesn't block buying
                // another.
                if (preview is null || preview.category is Category.Gems or Category.Coins) return;
                var url = preview.icon?.url;
                foreach (var asset in owned)
                {
                    var theirs = asset.grantable?.item?.PreviewData();
                    if (theirs is null || theirs.category != preview.category || theirs.icon?.url != url) continue;
                    SetOwned();
                    return;
                }
            }

            private void SetOwned()
            {
                unPurchasedFooter?.SetActive(false);
                purchasedFooter?.SetActive(true);
                if (HasProductDiscount()) discount?.SetDiscountOff();
                isOwned = true;
            }

            public void OnClick()
            {
                if (isOwned) return;
                Clicking = Buy();
                Clicking.Forget();
            }

            /// <summary>
            /// Makes sure the wallet is known, then compares the balance with the price of this
            /// moment. Enough opens a confirmation, too little a top-up for the difference: with 80
            /// gems and a price of 120, it asks for 40.
            /// </summary>
            private async Task Buy()
            {
                if (wallet is null || page is null || vm is null) return;
                if (!wallet.HasWallet)
                {
                    // An unknown wallet is not an empty one: read it first.
                    var (known, _) = await wallet.UpdateCurrency();
                    // New data can replace the card during the wait, and a destroyed card must not
                    // open modals.
                    if (IsDestroyed) return;
                    if (!known)
                    {
                        modals.ShowErrorSnack();
                        return;
                    }
                }
                var product = Product;
                // Any currency other than gems is paid from coins.
                var gems = product.Currency == CurrencyType.Gem;
                var currencies = wallet.GetCurrencies();
                var balance = gems ? currencies.gems : currencies.coins;
                // Read again at the click, so it can differ from the price on the card if a
                // discount has ended since the card was built.
                var price = product.GetEffectivePrice(Clock);
                var name = PreviewName(product);
                if (balance >= price)
                {
                    // Held in locals because the modal stands in the page and can outlive this
                    // card; confirming still buys the product that was clicked.
                    var shopVm = vm;
                    var modal = modals.Confirmations?.Create(new ConfirmationModal.ModelData
                    {
                        text = ConfirmPrefix + name,
                        btnText = ConfirmButton,
                        callToAction = () => shopVm.RequestPurchase(product),
                        parent = null,
                        hasCurrencyIcon = false,
                        currencyType = product.Currency,
                    });
                    if (modal is not null)
                    {
                        Place(modal.Transform);
                        KeepOnPage(modal, modal.panel);
                    }
                    // Success here means the balance covers the price. The purchase's own outcome
                    // is reported by the page's `OnPurchase`.
                    Usage?.SendPrePurchaseEvent(product.id, name, OperationState.Success, PrePurchaseErrors.None);
                    return;
                }
                var short_ = modals.TopUp(product.Currency, price - balance, CurrencySource, null);
                if (short_ is not null)
                {
                    var owner = page;
                    // Unscaled time lets the delay run out even while the game's time scale is
                    // zero. The page is captured beforehand and checked again with the modal,
                    // since either may be gone by then.
                    _ = UISystem.Get(World).Tweens.DelayedCall(0.1f, () =>
                    {
                        if (short_.IsDestroyed || owner.IsDestroyed) return;
                        Place(short_.Transform);
                        // Reset after reparenting and before `KeepOnPage`, so the modal is fitted
                        // to the page at full scale.
                        short_.Transform.LocalScale = Vector3.One;
                        KeepOnPage(short_, short_.panel);
                        // Going on to buy currency closes this page; repeated clicks are absorbed
                        // by the guard in `CloseShop`.
                        short_.OnClickOnBuy += owner.CloseShop;
                    }, TimeKind.Unscaled);
                }
                Usage?.SendPrePurchaseEvent(product.id, name, OperationState.Fail, gems ? PrePurchaseErrors.Not_Enough_Gem : PrePurchaseErrors.Not_Enough_Coin);
            }

            // Modals stand in the page, at the card's placement point.
            private void Place(Transform modal)
            {
                if (page is null) return;
                modal.SetParent(page.Transform, worldPositionStays: false);
                // Set after parenting, because `worldPositionStays: false` keeps the local
                // position and would move the modal away. Without a live point it stays where
                // parenting put it.
                if (confirmPoint is { IsDestroyed: false } point) modal.Position = point.Position;
            }

            // At the rightmost card the point lies so near the edge that the modal would hang off the page.
            private void KeepOnPage(Component modal, RectTransform? box)
            {
                // Call this after `Place`, as it corrects the position set there.
                if (page?.GetComponent<RectTransform>() is { } area) ModalPlacement.KeepInside(modal, box, area);
            }

            protected override void OnDestroy()
            {
                // Stops inventory updates from reaching a destroyed card.
                inventorySubscription?.Dispose();
                entrance.Kill();
            }

            /// <summary>Makes a card from the first template of its block type; none (logged once per type) without one.</summary>
            public sealed class Factory(DiContainer container, CardTemplate?[] templates, [InjectOptional] LoggerCore? log)
            {
                /// <summary>
                /// Lives as long as the factory, so rebuilding the strip doesn't repeat the warning
                /// for a type already reported.
                /// </summary>
                private readonly HashSet<BlockType> missingLogged = [];

                public Card? Create(CardData cardData)
                {
                    // Array order decides when two templates share a block type; empty slots are
                    // skipped.
                    foreach (var template in templates)
                        if (template is not null && template.blockType == cardData.blockType) return template.Build(container, cardData);
                    if (missingLogged.Add(cardData.blockType)) (log ?? Logger.Shared).Log($"[Warning] [PersonalShop] no card template for {cardData.blockType}; that spot stays empty");
                    return null;
                }
            }
        }

        /// <summary>The personal shop's tab in the main shop window: shown exactly while offers have loaded and are not empty.</summary>
        public sealed class Button : ShopEntryButton
        {
            [InjectOptional] public ShopPage.Factory? factory;
            [InjectOptional] public IPersonalShopVM? vm;

            private IDisposable? subscription;

            public override Category GetCategory() => Category.Personal;

            [Inject]
            public void OnCreated()
            {
                category = Category.Personal;
                button?.OnClick.RemoveAllListeners();
                button?.OnClick.AddListener(Click);
            }

            protected override void Start()
            {
                // Without a page factory the tab can still be shown, but it can't be clicked.
                if (button is not null) button.Interactable = factory is not null;
                if (vm is null)
                {
                    GameObject.SetActive(false);
                    return;
                }
                // The subscription keeps working while the tab is inactive, which is how it comes
                // back when offers load. That is why it is disposed on destruction and not on
                // deactivation.
                subscription = vm.ShopData.Subscribe(pair =>
                    GameObject.SetActive(pair.state == PersonalShop.DataState.Successful && pair.products is { Count: > 0 }));
            }

            /// <summary>
            /// The new page requests its own data, so the offers that made this tab visible aren't
            /// passed along.
            /// </summary>
            public void Click() => factory?.Create(new ShopData(ShopPageSelection.DefaultInitialData, ShopOpenSource.Main_Shop_Shortcut));

            protected override void OnDestroy() => subscription?.Dispose();
        }
    }
}
