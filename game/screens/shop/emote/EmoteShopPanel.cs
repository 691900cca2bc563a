/*
 * Runs the emote shop from opening to purchase. ShopPanel refreshes the products through the
 * repository adapter, makes an Icon for each that has an item, and selects the first once it has
 * loaded. An Icon loads its own picture and sound, follows the inventory for its tick, and calls
 * SelectItem when pressed. SelectItem sets productData, which Buy checks against the wallet before
 * offering a top-up or a confirmation; confirming starts PurchaseSelected. Since the panel can be
 * closed during a wait, the async methods check IsDestroyed before they touch the interface again.
 */
using Game.Cosmetics;
using Game.Shop;
using Game.Telemetry.Analytics;
using Game.UI.Snacks;
using AudioClip = Platform.Engine.Audio.AudioClip;
using Platform.Engine.AudioComponents;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Screens.Shop;

public static partial class EmoteShop
{
    /// <summary>The emote table as the emote shop reads it: an emote's icon as a UI picture and its sound.</summary>
    public interface IShopEmoteTable
    {
        /// <summary>
        /// The key is the item's addressableId. A null result is accepted and leaves the icon's
        /// picture as the template made it.
        /// </summary>
        Task<UISprite?> LoadSprite(string key);

        Task<AudioClip?> LoadClip(string key);
    }

    /// <summary>
    /// The emote shop: the emotes on sale in a grid, the selected one played by a preview of the player's avatar, its
    /// owned mark and its purchase. It hangs in the HUD's "EmoteModal" slot, placed there by its opener.
    /// </summary>
    public class ShopPanel : EmoteShopPanel
    {
        public const string ConfirmPrefix = "خرید شکلک ";
        public const string ConfirmButton = "خرید";
        public const string CurrencySource = "emote";

        [Inject] public EmoteShopData shopData = new(ShopOpenSource.HUD);
        [Inject] public EmoteShopRepositoryAdapter? emoteShopAdapter;
        [InjectOptional] public Icon.Factory? factory;
        [InjectOptional] public CosmeticInventory? cosmeticInventory;
        [InjectOptional] public EmotePreview.Factory? spawner;
        [InjectOptional] public Wallet? wallet;
        [Inject] public ShopPurchaseModals modals = new();
        [InjectOptional] public ShopUsageData? shopUsageData;
        [InjectOptional] public PreviewStage? stage;

        // Template elements.
        public RectTransform? grid;
        public RectTransform? selectFreme;
        public GameObject? gem;
        public GameObject? coin;
        public Label? price;
        public WidgetButton? buyButton;
        public GameObject? owned;
        public RawImage? previewImage;
        public GameObject? loading;

        /// <summary>
        /// Looked up in the scene during Build and handed to the top-up modal; null when the scene
        /// has none.
        /// </summary>
        public CategoryManager? categoryManager;
        public GameObject? previewInstance;
        public readonly List<Icon> icons = [];
        public List<ProductResource> dataList = [];
        /// <summary>
        /// The current selection, which Buy and PurchaseSelected read. It is null until SelectItem
        /// finds a product for the chosen key, and both methods do nothing while it is.
        /// </summary>
        public ProductResource? productData;

        /// <summary>The build and the last purchase, for callers that wait on them.</summary>
        public Task? Building { get; private set; }
        /// <summary>
        /// Set when the player accepts the confirmation, so it is null before that. A direct call
        /// to PurchaseSelected does not set it.
        /// </summary>
        public Task? Purchase { get; private set; }

        /// <summary>
        /// Effective prices depend on the time; the shown price and the charged check both read
        /// this one clock.
        /// </summary>
        private TimeProvider Clock => World.Loop.Clock.DeviceTime;

        /// <summary>
        /// Runs at injection, ahead of Start, and opens the usage record that OnDestroy closes.
        /// </summary>
        [Inject]
        public void OnCreated() => shopUsageData?.SendShopOpenEvent(shopData.source);

        protected override void Start()
        {
            stage?.Show(previewImage);
            Building = Build();
            Building.Forget();
        }

        protected override void Update()
        {
            // SelectItem does not put a new preview on the stage's layer itself; it relies on this
            // running each frame while a preview and a stage exist.
            if (previewInstance is { IsDestroyed: false } preview && stage is not null) StageLayer.Apply(preview.Transform);
        }

        protected override void OnDestroy()
        {
            // The preview may hang under the stage root instead of this panel, so it would outlive
            // the panel if it were not destroyed here.
            DestroyPreview();
            shopUsageData?.SendShopCloseEvent();
        }

        private async Task Build()
        {
            loading?.SetActive(true);
            previewImage?.GameObject.SetActive(false);
            categoryManager = World.FindObjectsOfType<CategoryManager>().FirstOrDefault(m => !m.IsDestroyed);
            if (emoteShopAdapter is null) return;
            await emoteShopAdapter.RefreshAsync(CancellationToken.None);
            if (IsDestroyed) return;
            dataList = emoteShopAdapter.GetCachedData() ?? [];
            foreach (var product in dataList)
            {
                // A product without an item has no emote to show. It stays in dataList but gets no
                // icon.
                if (product.Grantable?.item is null || factory is null) continue;
                var icon = factory.Create(SelectItem, product);
                icons.Add(icon);
                icon.Transform.SetParent(grid?.Transform, worldPositionStays: false);
            }
            // With nothing to sell, the preview stays hidden and productData null, so a press on
            // buy has no effect.
            if (icons.Count == 0)
            {
                loading?.SetActive(false);
                return;
            }
            // Waits for the first icon alone; the others go on loading by themselves. A failed
            // download does not raise here, because the icon logs it and still delivers an item.
            var item = await icons[0].GetEmoteItem();
            if (IsDestroyed) return;
            loading?.SetActive(false);
            SelectItem(item);
        }

        /// <summary>
        /// Gives "" for anything that is not a cosmetic item. Owns treats that as not owned, and
        /// Icon skips loading for it.
        /// </summary>
        public static string KeyOf(ProductResource? product) => product?.Grantable?.item is CosmeticItem c ? c.addressableId : "";

        /// <summary>
        /// The label is used just for products that hold no cosmetic item; a cosmetic item without
        /// a title gives an empty name.
        /// </summary>
        public static string DisplayName(ProductResource product) => product.Grantable?.item is CosmeticItem c ? c.title ?? "" : product.Label ?? "";

        /// <summary>Whether the inventory's owned list holds the emote <paramref name="key"/>; no list yet is not owned.</summary>
        public static bool Owns(IReadOnlyList<ServerData.AssetResource>? assets, string key)
        {
            if (assets is null || key.Length == 0) return false;
            // Both category and id must match, so an owned item of another category with the same
            // id does not count as this emote.
            foreach (var asset in assets)
                if (asset.grantable?.item is CosmeticItem item && item.PreviewData().category == Category.Emotes && item.addressableId == key) return true;
            return false;
        }

        /// <summary>
        /// Reached from an icon's press, from Build for the first icon, and again after a purchase,
        /// where the repeat is what refreshes the owned mark and the buy button.
        /// </summary>
        public void SelectItem(EmoteItem item)
        {
            previewImage?.GameObject.SetActive(true);
            DestroyPreview();
            if (spawner is not null)
            {
                previewInstance = spawner.Create(item.key, CancellationToken.None, null).GameObject;
                // Moves the preview under the stage root if the scene has one; otherwise it stays
                // where the factory put it.
                if (World.Find(PreviewPanel.StageName) is { } stageRoot) previewInstance.Transform.SetParent(stageRoot.Transform, worldPositionStays: false);
            }
            if (selectFreme is not null && icons.FirstOrDefault(i => i.Key == item.key) is { } icon)
            {
                // Forces the pending layout first. Icons that Build has just added may not have
                // been placed by the grid yet, and the frame would copy an outdated position.
                UISystem.Get(World).UpdateCanvases();
                selectFreme.Transform.LocalPosition = icon.Transform.LocalPosition;
            }
            // Without an inventory, or before its list has arrived, the emote counts as not owned
            // and the buy button shows.
            var isOwned = Owns(cosmeticInventory?.GetCachedData(), item.key);
            owned?.SetActive(isOwned);
            buyButton?.GameObject.SetActive(!isOwned);
            productData = dataList.FirstOrDefault(p => KeyOf(p) == item.key);
            if (productData is { } product)
            {
                gem?.SetActive(product.Currency == CurrencyType.Gem);
                coin?.SetActive(product.Currency == CurrencyType.Coin);
                if (price is not null) price.Text = product.GetEffectivePrice(Clock).ToString(CultureInfo.InvariantCulture);
            }
            selectFreme?.GameObject.SetActive(true);
            if (productData is { } p) shopUsageData?.SendItemPreviewEvent(p.id, DisplayName(p));
        }

        public void OnBuyClick() => _ = Buy();

        public async Task Buy()
        {
            if (productData is not { } product || wallet is null) return;
            // Stops when the wallet could not be made known, or when the panel was closed during
            // the wait.
            if (!await modals.KnowWallet(wallet) || IsDestroyed) return;
            // Computed afresh instead of taken from the label, since a timed price may have
            // changed after the emote was selected.
            var price = product.GetEffectivePrice(Clock);
            var coins = product.Currency == CurrencyType.Coin;
            var currencies = wallet.GetCurrencies();
            var balance = coins ? currencies.coins : currencies.gems;
            var name = DisplayName(product);
            if (balance < price)
            {
                // Asks for the missing part alone: a price of 120 with a balance of 50 gives 70. A
                // balance equal to the price goes on to the confirmation.
                var modal = modals.TopUp(product.Currency, price - balance, CurrencySource, categoryManager);
                if (modal is not null)
                {
                    modal.Transform.SetParent(buyButton?.Transform, worldPositionStays: false);
                    // Choosing to buy currency closes the emote shop.
                    modal.OnClickOnBuy += Close;
                }
                shopUsageData?.SendPrePurchaseEvent(product.id, name, OperationState.Fail, coins ? PrePurchaseErrors.Not_Enough_Coin : PrePurchaseErrors.Not_Enough_Gem);
                return;
            }
            modals.Confirmations?.Create(new ConfirmationModal.ModelData
            {
                text = ConfirmPrefix + name,
                btnText = ConfirmButton,
                callToAction = () => { Purchase = PurchaseSelected(); },
                parent = buyButton?.Transform,
                hasCurrencyIcon = false,
                currencyType = product.Currency,
            });
            // Success here means that the balance was enough. It is sent before the player answers
            // the confirmation, so it does not stand for a completed purchase.
            shopUsageData?.SendPrePurchaseEvent(product.id, name, OperationState.Success, PrePurchaseErrors.None);
        }

        public async Task PurchaseSelected()
        {
            if (productData is not { } product || emoteShopAdapter is null) return;
            loading?.SetActive(true);
            // Keeps a second press from starting another purchase while this one is under way.
            if (buyButton is not null) buyButton.Interactable = false;
            // Name and key are taken before the wait because the player may select another emote
            // meanwhile; the events and the reselection below must still refer to the one bought.
            var name = DisplayName(product);
            var key = KeyOf(product);
            try { await emoteShopAdapter.PurchaseEmote(product.id); }
            catch (Exception)
            {
                // Reported before the IsDestroyed check, so a failure is counted even when the
                // panel has been closed.
                shopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Fail, PurchaseErrors.Purchase_Api_Fail);
                if (IsDestroyed) return;
                loading?.SetActive(false);
                // The button comes back so that the player may try again.
                if (buyButton is not null) buyButton.Interactable = true;
                return;
            }
            if (IsDestroyed) return;
            if (buyButton is not null) buyButton.Interactable = true;
            if (icons.FirstOrDefault(i => i.Key == key) is { } icon)
            {
                // Selecting the bought emote again reads the inventory anew, which shows the owned
                // mark and hides the buy button once the list contains it.
                var item = await icon.GetEmoteItem();
                if (IsDestroyed) return;
                SelectItem(item);
            }
            loading?.SetActive(false);
            shopUsageData?.SendPurchaseEvent(product.id, name, OperationState.Success, PurchaseErrors.None);
        }

        public void Close()
        {
            // OnDestroy does this again, harmlessly, because DestroyPreview clears the reference.
            DestroyPreview();
            if (!IsDestroyed) EngineObject.Destroy(GameObject);
        }

        private void DestroyPreview()
        {
            if (previewInstance is { IsDestroyed: false } preview) EngineObject.Destroy(preview);
            previewInstance = null;
        }
    }

    /// <summary>One emote of the shop's grid; its tick follows the inventory, and a press selects it and plays its sound.</summary>
    public sealed class Icon : Behaviour
    {
        public const string ItemListId = "emote";
        public const string ItemListName = "Emote";
        public const string ItemVariant = "shop";

        public Image? image;
        public GameObject? tick;
        public Action<EmoteItem>? onClick;
        public ProductResource productData = new();

        [InjectOptional] public CosmeticInventory? cosmeticInventory;
        [InjectOptional] public IShopEmoteTable? emoteLoader;

        public EmoteItem? emoteItem;
        public AudioClip? clip;
        public AudioSource? audioSource;

        /// <summary>
        /// Completed at the end of Load, so callers can ask for the item before or after loading
        /// and get the same one.
        /// </summary>
        private readonly TaskCompletionSource<EmoteItem> loaded = new();
        private IDisposable? ownedSubscription;

        public string Key => ShopPanel.KeyOf(productData);

        [Inject]
        public void Construct(Action<EmoteItem> click, ProductResource product)
        {
            onClick = click;
            productData = product;
            // The tick is updated on each new inventory list, so a purchase marks the icon without
            // the panel's help. This relies on the inventory having been injected before Construct
            // runs.
            if (cosmeticInventory is not null)
                ownedSubscription = cosmeticInventory.Data.Subscribe(list => tick?.SetActive(ShopPanel.Owns(list, Key)));
            Load().Forget();
        }

        protected override void OnDestroy() => ownedSubscription?.Dispose();

        public Task<EmoteItem> GetEmoteItem() => loaded.Task;

        private async Task Load()
        {
            var key = Key;
            UISprite? sprite = null;
            try
            {
                if (emoteLoader is not null && key.Length > 0)
                {
                    // Picture first, then sound: if the picture fails both stay null, while a
                    // failing sound still leaves the picture usable.
                    sprite = await emoteLoader.LoadSprite(key);
                    clip = await emoteLoader.LoadClip(key);
                }
            }
            catch (Exception e) { Logger.LogError(e); }
            if (IsDestroyed) return;
            if (image is not null && sprite is not null)
            {
                image.Sprite = sprite;
                // Opaque white shows the picture in its own colours, whatever tint the template
                // had.
                image.Color = new Platform.Engine.Mathematics.Color(1, 1, 1, 1);
            }
            emoteItem = new EmoteItem { key = key, clip = clip };
            audioSource = GetComponentInParent<AudioSource>(true);
            // Comes last, so whoever waits on GetEmoteItem finds emoteItem and audioSource already
            // assigned.
            loaded.TrySetResult(emoteItem);
        }

        public void Click()
        {
            // Presses are ignored until Load has finished, whether or not its downloads succeeded.
            if (emoteItem is not { } item) return;
            EventTracker.SelectItem(
            [
                new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemListId, ItemListId),
                new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemListName, ItemListName),
                new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemName, "emote_" + item.key),
                new EventTracker.TrackerData(AnalyticsPredefinedNames.ParameterItemVariant, ItemVariant),
            ]);
            onClick?.Invoke(item);
            // The icon may have loaded before it was placed under its panel.
            audioSource ??= GetComponentInParent<AudioSource>(true);
            if (audioSource is null) return;
            // Stopping before the clip is set makes a repeated press start the sound from the
            // beginning.
            audioSource.Stop();
            audioSource.Clip = clip;
            audioSource.Play();
        }

        /// <summary>
        /// The first two type arguments must match Construct's parameters in type and order.
        /// </summary>
        public class Factory : PlaceholderFactory<Action<EmoteItem>, ProductResource, Icon>;
    }

    /// <summary>The emote tab of the main shop window: opens the emote shop; its background pattern scrolls.</summary>
    public sealed class Button : ScrollingShopEntryButton
    {
        public const string SlotId = "EmoteModal";

        [InjectOptional] public EmoteShopPanel.Factory? factory;
        [InjectOptional] public IHudOrder? orderManager;

        public override Category GetCategory() => Category.Emotes;

        protected override void Start() => Offer(factory is not null, Click);

        public void Click()
        {
            if (factory is null) return;
            // Names the main shop as the source, so the open event can be told apart from the
            // panel's default of HUD.
            var panel = factory.Create(new EmoteShopData(ShopOpenSource.Main_Shop_Shortcut));
            // Without an order manager the panel stays where the factory created it.
            orderManager?.SetTransform(SlotId, panel.Transform);
        }
    }
}
