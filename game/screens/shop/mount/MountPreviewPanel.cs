/*
 * Runs the mount preview window, where the player browses a mount and its variants and buys,
 * rents, rides or leaves one. Start builds the variant icons, picks the initial one and passes it
 * to VariantClicked, which every later icon click also goes through. VariantClicked records the
 * selection, reports it through clickModel and replaces the 3D preview. The button state comes
 * from outside: the owner answers through SetBuyButton, SetActivate and BoughtVariant. Clicks on
 * the action buttons only raise clickModel callbacks, so no purchase or equip happens in this
 * code.
 */
using Game.Shop;
using Game.Shop.MountShop;
using Game.Cosmetics;
using Platform.Engine.Animation;
using Platform.Engine.World;

#pragma warning disable IDE1006 // member names the shop's templates give

namespace Game.Screens.Shop.MountShop;

public static partial class Mount
{
    /// <summary>
    /// The base mount and its variants as selectable icons over the shop page, the player's own avatar riding the
    /// chosen one, and one action: Buy (or Rent), Ride or Leave. Variants stay locked until the base is owned.
    /// </summary>
    public sealed partial class PreviewPanel : Behaviour, IPreviewPanel
    {
        public const string LockNotice = "اول باید مرکب اصلی رو بخری";

        public Button? buy, activate, deActivate;
        public GameObject? priceObject, variants, lockText, rentInfoObject, rentedInfoObject;
        public Transform? variantsParent, spawn;
        public Label? mountName, price, oldPrice, rentDurationTxt;
        public Image? currnecy;
        public UISprite? gem, coin;
        public GameObject[] rentAvailableObjects = [];
        public RemainingTimeViewResolver? rentRemainingTime;
        public RawImage? previewImage;

        [Inject] public ClickModel clickModel = new();
        [Inject] public Model model = new();
        [InjectOptional] public Manager? manager;
        [InjectOptional] public VariantIcon.Factory? variantFactory;
        [Inject] public ShopPurchaseModals modals = new();
        [InjectOptional] public MountPreview.Factory? previewFactory;
        [InjectOptional] public CosmeticInventory? inventory;

        public List<VariantIcon> variantIcons = [];
        /// <summary>
        /// Holds the id last passed to VariantClicked, which is the base's own id when the base is
        /// chosen. It is -1 until the first call, and GetProductData resolves -1 to the base.
        /// </summary>
        public int selectedVariant = -1;
        public MountPreview? mountPreviewInstance;
        public ConfirmationModal? confirmationModal;
        /// <summary>
        /// Carries the product id from TryConfirm to OnConfirmBuy, because the modal's callback
        /// takes no argument.
        /// </summary>
        public int buyingProduct;
        public GameObject? buyCurrencyModal;

        /// <summary>
        /// Set as soon as closing begins, so IsOpen turns false at once, even if the engine object
        /// is still around.
        /// </summary>
        private bool _closed;

        public bool IsOpen => !_closed && !IsDestroyed;

        /// <summary>The start routine, for callers that wait on it.</summary>
        public Task? Starting { get; private set; }

        public bool HasVariants => model.VariantData is { Length: > 0 };

        /// <summary>
        /// Compares against the last clicked id, so the answer is only useful once VariantClicked
        /// has run. With base 10 and variant 11, it is true for 11 and false for 10.
        /// </summary>
        public bool IsSelectedAVariant => model.VariantData is not null && selectedVariant != model.ProductData.id;

        TimeProvider Clock => World.Loop.Clock.DeviceTime;

        /// <summary>
        /// Expiry is looked up under the base mount's key even while a variant is selected, so base
        /// and variants show the same remaining time.
        /// </summary>
        string BaseKey => Manager.MountKey(model.ProductData);

        protected override void Start()
        {
            // The task is kept for callers that want to wait, and otherwise left to run on its
            // own. Run catches and logs its exceptions, so a failed start doesn't surface through
            // this task.
            Starting = Run();
            Starting.Forget();
        }

        async Task Run()
        {
            try
            {
                // The name is written before the first await, so the title is already right while
                // the variant icons load.
                Icon.SetText(mountName, Manager.DisplayName(GetProductData(model.SelectedProductId)));
                await PopulateVariants();
                // The panel can be closed while the icons load; touching its objects after that
                // must be avoided.
                if (IsDestroyed) return;
                lockText?.SetActive(HasVariants);
                variants?.SetActive(HasVariants);
                CheckRentalState();
                var id = GetModelSelectedProductId();
                // Needs the icons from PopulateVariants, because SelectVariant looks one up by id.
                // It sets only the highlight; the VariantClicked call after it sets the selection,
                // reports it and creates the preview.
                SelectVariant(id, true);
                VariantClicked(id);
            }
            catch (Exception e) { Logger.LogError(e); }
        }

        protected override void OnDestroy()
        {
            // Also covers destruction that didn't go through Destroy(), for example when a parent
            // object is removed.
            _closed = true;
            // The panel created the preview instance and is responsible for it, so it is removed
            // along with the panel.
            if (mountPreviewInstance is { IsDestroyed: false } live) EngineObject.Destroy(live.GameObject);
            mountPreviewInstance = null;
        }

        public ProductResource GetProductData(int id)
        {
            // Falls back to the base product for -1 and for an unknown id, so callers don't have
            // to handle a missing product. With base 10 and variants 11 and 12, asking for 12
            // gives that variant, while -1 or 99 gives 10.
            if (id == -1 || id == model.ProductData.id) return model.ProductData;
            return model.VariantData?.FirstOrDefault(p => p.id == id) ?? model.ProductData;
        }

        public int GetModelSelectedProductId()
        {
            // The model's selection counts only if it is one of the variants. With base 10 and
            // variants 11 and 12, a selected 12 is returned as is, while -1, 10 or 99 gives 10.
            if (HasVariants && model.VariantData.FirstOrDefault(v => v.id == model.SelectedProductId) is { } ridden) return ridden.id;
            return model.ProductData.id;
        }

        public async Task PopulateVariants()
        {
            if (!HasVariants || manager is null || variantFactory is null) return;
            var group = variantsParent?.GameObject.GetComponent<ToggleGroup>();
            variantIcons ??= [];
            variantIcons.Clear();
            // The base goes first and the variants keep their array order. SelectVariant relies on
            // this when it maps -1 to the first icon.
            foreach (var id in new[] { model.ProductData.id }.Concat(model.VariantData.Select(v => v.id)))
            {
                var meta = await manager.GetVariantModel(id);
                // Each pass awaits a model, so the panel may have been destroyed since the last
                // check; stopping here avoids creating icons for a dead parent.
                if (IsDestroyed) return;
                var icon = variantFactory.Create(VariantClicked, meta);
                variantIcons.Add(icon);
                icon.Transform.SetParent(variantsParent, false);
                if (icon.Toggle is { } toggle)
                {
                    toggle.Group = group;
                    // The base starts switched on without raising the change event; otherwise
                    // filling the list could already trigger VariantClicked. Run makes the real
                    // choice afterwards.
                    toggle.SetIsOnWithoutNotify(meta.isOriginal);
                }
            }
        }

        /// <summary>
        /// Changes only the look of one icon. It doesn't clear the others, update selectedVariant
        /// or raise a callback, and it throws when no icon has the id.
        /// </summary>
        public void SelectVariant(int id, bool isSelected)
        {
            if (!HasVariants) return;
            var icon = id == -1 ? variantIcons.First() : variantIcons.First(i => i.Id == id);
            icon.Select(isSelected);
        }

        public void VariantClicked(int id)
        {
            var product = GetProductData(id);
            Icon.SetText(mountName, Manager.DisplayName(product));
            // The selection must be stored before the callback below, because a handler may answer
            // straight away with SetActivate, which ignores ids other than the current one, or
            // SetBuyButton, which bases its lock on it.
            selectedVariant = id;
            clickModel.VariantClick?.Invoke(id);
            // Switching the toggle on can come back here through VariantIcon.OnToggleChanged. The
            // toggle is on by then, so the pattern no longer matches and the nesting ends after
            // one level.
            if (variantIcons.FirstOrDefault(i => i.Id == id) is { Toggle: { IsOn: false } toggle }) toggle.IsOn = true;
            // The old preview goes before a new one is made, so the panel holds one at most.
            // Without a factory the field stays null and the panel works without a 3D model.
            if (mountPreviewInstance is { IsDestroyed: false } old) EngineObject.Destroy(old.GameObject);
            mountPreviewInstance = null;
            manager?.ShopUsageData?.SendItemPreviewEvent(product.id, Manager.DisplayName(product));
            if (previewFactory is not null)
            {
                mountPreviewInstance = previewFactory.Create(Manager.MountKey(product), CancellationToken.None, null);
                mountPreviewInstance.Show(previewImage);
            }
        }

        /// <summary>
        /// A product with a Duration is rented, one without is bought. For a rental, OwnedBase
        /// chooses between the offer (rental length) and the running rental (time left). Callers
        /// that change model.expireTime or OwnedBase must do so before calling this.
        /// </summary>
        public void CheckRentalState()
        {
            var rental = model.ProductData.Duration;
            foreach (var o in rentAvailableObjects) o.SetActive(rental is not null);
            Icon.SetText(buy?.GetComponentInChildren<Label>(true), rental is not null ? Icon.RentText : Icon.BuyText);
            if (rental is { } minutes)
            {
                Icon.SetText(rentDurationTxt, Texts.RentalDuration(minutes));
                rentInfoObject?.SetActive(!model.OwnedBase);
                rentedInfoObject?.SetActive(model.OwnedBase);
                rentRemainingTime?.GameObject.SetActive(model.OwnedBase);
                if (model.OwnedBase) rentRemainingTime?.Set(model.expireTime, minutes);
            }
            else
            {
                rentInfoObject?.SetActive(false);
                rentedInfoObject?.SetActive(false);
                rentRemainingTime?.GameObject.SetActive(false);
            }
        }

        /// <summary>
        /// Both SetBuyButton and SetActivate start from this blank state and then switch on their
        /// own controls, so two actions don't show together.
        /// </summary>
        void HideActions()
        {
            buy?.GameObject.SetActive(false);
            priceObject?.SetActive(false);
            activate?.GameObject.SetActive(false);
            deActivate?.GameObject.SetActive(false);
        }

        public void SetBuyButton(int productId)
        {
            HideActions();
            buy?.GameObject.SetActive(true);
            priceObject?.SetActive(true);
            var product = GetProductData(productId);
            // A discount is shown only if it is active by the device clock and its percentage is
            // above zero; a null percentage fails the test. For a price of 500 reduced to 400,
            // price shows 400 and oldPrice 500; otherwise price shows 500 and oldPrice is hidden.
            if (product.HasActiveDiscount(Clock) && product.GetDiscountPercent() is > 0)
            {
                Icon.SetText(price, product.Discount!.NewPrice.ToString(CultureInfo.InvariantCulture));
                Icon.SetText(oldPrice, product.Price.ToString(CultureInfo.InvariantCulture));
                oldPrice?.GameObject.SetActive(true);
            }
            else
            {
                Icon.SetText(price, product.Price.ToString(CultureInfo.InvariantCulture));
                oldPrice?.GameObject.SetActive(false);
            }
            // Only coin and gem have a sprite here. A new currency needs its own arm, or selecting
            // such a product throws.
            var sprite = product.Currency switch
            {
                CurrencyType.Coin => coin,
                CurrencyType.Gem => gem,
                _ => throw new ArgumentException("Invalid currency type", nameof(productId)),
            };
            if (currnecy is not null) currnecy.Sprite = sprite;
            // The lock follows selectedVariant, not productId. With base 10 not owned and variant
            // 11 selected, the price and button still show, but the button can't be pressed and
            // the notice explains why. Once the base is owned, the next call enables it.
            var locked = IsSelectedAVariant && !model.OwnedBase;
            lockText?.SetActive(locked);
            if (buy is not null) buy.Interactable = !locked;
            UiExtensions.RebuildLayout(buy?.GetComponent<RectTransform>());
        }

        public void SetActivate(bool isActive, int id)
        {
            var current = HasVariants ? selectedVariant : model.ProductData.id;
            // An answer for a mount the player has already clicked away from is dropped, so it
            // can't overwrite the buttons of the current one.
            if (id != current) return;
            HideActions();
            lockText?.SetActive(false);
            // The expiry is read again before the rental view is refreshed, since it may have
            // changed since the panel opened.
            model.expireTime = inventory?.GetExpirationDate(Category.Mounts, BaseKey);
            CheckRentalState();
            // Here isActive means the mount is in use: false offers Ride, true offers Leave.
            if (!isActive)
            {
                activate?.GameObject.SetActive(true);
                return;
            }
            deActivate?.GameObject.SetActive(true);
            if (!HasVariants) return;
            // The highlight moves only when a mount becomes active. Browsing other icons goes
            // through VariantClicked, which leaves it on the ridden one.
            foreach (var icon in variantIcons) SelectVariant(icon.Id, false);
            SelectVariant(selectedVariant, true);
        }

        public void BoughtVariant(int id)
        {
            // Reacts only to the purchase of the base, since that is what unlocks the variants.
            // With base 10, id 10 unlocks the other icons, while id 11 changes nothing here.
            if (!HasVariants || id != model.ProductData.id) return;
            model.OwnedBase = true;
            foreach (var icon in variantIcons)
                if (icon.Id != id) icon.Unlocked();
            model.expireTime = inventory?.GetExpirationDate(Category.Mounts, BaseKey);
            CheckRentalState();
        }

        /// <summary>
        /// The click data holds only the kind of action. The receiver knows the product from the id
        /// sent earlier through VariantClick.
        /// </summary>
        public void OnBuyClick() => clickModel.PreviewButtonClick?.Invoke(new ClickData { clickType = ClickType.Buy });

        public void OnActivateClick()
        {
            Game.Cosmetics.Mount.EventTrackerHelper.SendSelectContentMount(Manager.MountKey(GetProductData(selectedVariant)), true);
            clickModel.PreviewButtonClick?.Invoke(new ClickData { clickType = ClickType.Enable });
        }

        public void OnDeActivateClick()
        {
            Game.Cosmetics.Mount.EventTrackerHelper.SendSelectContentMount(Manager.MountKey(GetProductData(selectedVariant)), false);
            clickModel.PreviewButtonClick?.Invoke(new ClickData { clickType = ClickType.Disable });
        }

        public void OnCloseClick() => Destroy();

        public void Destroy()
        {
            // A repeated close, or one after the engine has destroyed the object, does nothing.
            if (_closed || IsDestroyed) return;
            _closed = true;
            EngineObject.Destroy(GameObject);
        }

        public void SetParent(Transform? parent)
        {
            if (parent is not null) Transform.SetParent(parent, false);
        }

        public void TryConfirm(int variantId)
        {
            // An earlier confirmation still on screen is closed first, so its button can't confirm
            // the product id stored next.
            if (confirmationModal is { IsDestroyed: false } open) open.ClosePanel();
            buyingProduct = variantId;
            confirmationModal = modals.Confirmations?.Create(new ConfirmationModal.ModelData
            {
                text = Shop.BuyVerb + " " + Manager.DisplayName(GetProductData(variantId)),
                btnText = Shop.BuyVerb,
                callToAction = OnConfirmBuy,
                parent = spawn,
                hasCurrencyIcon = false,
                currencyType = CurrencyType.Gem,
            });
        }

        public void OnConfirmBuy() => clickModel.ConfirmBuyClick?.Invoke(buyingProduct);

        public void MoreResourceRequired(int amount, int variantId)
        {
            // Replaces a top-up window that is still open, so repeated failed purchases don't
            // stack windows.
            if (buyCurrencyModal is { IsDestroyed: false } open) EngineObject.Destroy(open);
            var modal = modals.TopUp(GetProductData(variantId).Currency, amount, Shop.CurrencySource, null);
            if (modal is null) return;
            buyCurrencyModal = modal.GameObject;
            modal.OnClickOnBuy += WantToBuyResource;
            // The window is moved under spawn after 0.1 seconds of unscaled time, so a paused game
            // doesn't hold it up. Window and parent may both be gone by then, so they are checked
            // again, and the link ties the delayed call to this panel's lifetime.
            UISystem.Get(World).Tweens.DelayedCall(0.1f, () =>
            {
                if (modal.IsDestroyed || spawn is null || spawn.IsDestroyed) return;
                modal.Transform.SetParent(spawn, true);
                if (spawn.GameObject.GetComponent<RectTransform>() is { } rect) modal.ResetTransform(rect);
            }, TimeKind.Unscaled).SetLink(this);
        }

        /// <summary>
        /// Closes the shop page behind the panel, if one is found, once the player agrees to get
        /// more currency.
        /// </summary>
        public void WantToBuyResource() => World.FindObjectOfType<Shop>()?.Close();

        public sealed class Factory : PlaceholderFactory<ClickModel, Model, PreviewPanel>;
    }

    /// <summary>One selectable icon of the preview panel: the base or a variant, greyed and locked until the base is owned.</summary>
    public sealed partial class VariantIcon : Behaviour
    {
        public Image? icon, border, frame;
        public UIMaterial? grayMaterial;
        public GameObject? locked, original;
        public GameObject[] discountObjects = [];
        public Label? discountText;
        public UISprite? selectedBorder, unSelectedBorder, selectedFrame, unselectedFrame;

        [Inject] public Model metaData = new();
        [Inject] public Action<int>? onClick;

        public Toggle? Toggle => GameObject.GetComponent<Toggle>();

        public int Id => metaData.id;

        /// <summary>
        /// Reads the visible lock overlay instead of the model, so it follows Unlocked(), which
        /// leaves metaData as it was. Without an overlay the icon counts as unlocked.
        /// </summary>
        public bool Locked => locked?.ActiveSelf ?? false;

        protected override void Start()
        {
            if (icon is not null)
            {
                icon.Sprite = metaData.preview;
                // An image with no sprite would draw as a plain block, so it is made fully
                // transparent instead.
                icon.Color = metaData.preview is null ? new Color(1, 1, 1, 0) : Color.White;
                // The base is never greyed here, even if its model says isGray. The lock overlay
                // below uses the same condition, so both signs agree.
                icon.Material = metaData.isGray && !metaData.isOriginal ? grayMaterial : null;
            }
            locked?.SetActive(metaData.isGray && !metaData.isOriginal);
            original?.SetActive(metaData.isOriginal);
            // The listener is attached only now, so toggle changes made before Start don't reach
            // onClick.
            Toggle?.OnValueChanged.AddListener(OnToggleChanged);
            Select(metaData.selected);
            SetDiscount();
        }

        public void Select(bool isSelected)
        {
            if (border is not null) border.Sprite = isSelected ? selectedBorder : unSelectedBorder;
            if (frame is not null) frame.Sprite = isSelected ? selectedFrame : unselectedFrame;
        }

        /// <summary>
        /// Reverses the two locked signs that Start applied, the overlay and the grey material.
        /// </summary>
        public void Unlocked()
        {
            locked?.SetActive(false);
            if (icon is not null) icon.Material = null;
        }

        public void OnToggleChanged(bool isOn)
        {
            // In a toggle group, switching one icon on switches another off and both raise the
            // event. Reporting only the one turned on gives a single selection per click.
            if (isOn) onClick?.Invoke(Id);
        }

        public void SetDiscount()
        {
            // A null or empty text means no discount, and the badge objects are then hidden.
            var shown = !string.IsNullOrEmpty(metaData.discount);
            foreach (var o in discountObjects) o.SetActive(shown);
            if (shown) Icon.SetText(discountText, metaData.discount);
        }

        public sealed class Factory : PlaceholderFactory<Action<int>, Model, VariantIcon>;
    }
}
