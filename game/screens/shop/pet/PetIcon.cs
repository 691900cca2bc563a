using Game.Cosmetics;
using Game.Content;
using Game.Shop;
using Platform.Core.Prefs;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Screens.Shop;

public static partial class PetShop
{
    /// <summary>One pet of the pet shop's grid: its picture, name, badges and owned tick; a press selects the pet.</summary>
    public sealed class Icon : Behaviour
    {
        public ProductResource petData = new();
        public PetSkinEntry? petItem;
        public ShopPanel? page;
        public Action<PetSkinEntry>? clickAction;

        [InjectOptional] public IShopPetTable? petTable;
        [InjectOptional] public LoggerCore? log;

        // Template elements.
        public Image? petImage;
        public GameObject? ownedTick;
        public Label? nameText;
        public Image? baseCard;
        public UISprite? selected;
        public UISprite? unselected;
        public GameObject? newBadge;
        public Label? newLabel;
        public Discount? discount;

        private readonly CancellationTokenSource destroyCts = new();

        /// <summary>The set-up, for callers that wait on it.</summary>
        public Task? Setup { get; private set; }

        [Inject]
        public void Construct(ShopPanel shopPanel, Action<PetSkinEntry> action, ProductResource product)
        {
            page = shopPanel;
            clickAction = action;
            petData = product;
            // The entry is known from the start, so the page can select an icon before it has run its own start.
            petItem = petTable?.GetPetData(ShopPanel.PetKey(product));
        }

        protected override void Start()
        {
            Setup = Run(destroyCts.Token);
            Setup.Forget();
        }

        protected override void OnDestroy()
        {
            destroyCts.Cancel();
            destroyCts.Dispose();
        }

        public PetSkinEntry? GetPetItem() => petItem;

        private async Task Run(CancellationToken ct)
        {
            var key = ShopPanel.PetKey(petData);
            if (key.Length == 0) return;
            try
            {
                petItem ??= petTable?.GetPetData(key);
                if (petItem is not null && petTable is not null)
                {
                    var sprite = await petTable.LoadSprite(key);
                    if (ct.IsCancellationRequested || IsDestroyed) return;
                    if (sprite is not null && petImage is not null)
                    {
                        petImage.Sprite = sprite;
                        petImage.Color = new Platform.Engine.Mathematics.Color(1, 1, 1, 1);
                    }
                }
                if (nameText is not null) nameText.Text = ShopPanel.ItemName(petData);
                if (discount is not null)
                {
                    if (petData.HasActiveDiscount(World.Loop.Clock.DeviceTime)) discount.SetDiscount(petData);
                    else discount.SetDiscountOff();
                }
                var label = petData.Label ?? "";
                newBadge?.SetActive(label.Length > 0);
                if (newLabel is not null) newLabel.Text = label;
                CheckBuyPet();
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                (log ?? Logger.Shared).Log("[PetShop] Icon setup warning: " + e.Message);
            }
            catch (Exception) { }
        }

        /// <summary>Shows the owned tick when the inventory holds this pet; an owned pet shows no "new" or discount badge.</summary>
        public void CheckBuyPet()
        {
            var owned = page?.IsOwned(ShopPanel.PetKey(petData)) ?? false;
            ownedTick?.SetActive(owned);
            if (!owned) return;
            newBadge?.SetActive(false);
            discount?.SetDiscountOff();
        }

        public void SetAsActivePet(bool active)
        {
            if (baseCard is not null) baseCard.Sprite = active ? selected : unselected;
        }

        public void Click()
        {
            if (petItem is not null && clickAction is not null) clickAction(petItem);
            page?.SendItemPreviewEvent(petData);
        }

        public class Factory : PlaceholderFactory<ShopPanel, Action<PetSkinEntry>, ProductResource, Icon>;
    }

    /// <summary>The HUD's pet button: opens the pet shop; its badge shows until the first opening from here.</summary>
    public sealed class ShopButton : Behaviour
    {
        public const string OnOpenKey = "OpenPetShop";

        [InjectOptional] public PetShopPage.Factory? factory;
        [InjectOptional] public Preferences? preferences;
        public GameObject? badge;

        protected override void Start() => UpdateBadge();

        /// <summary>The HUD's counters hide and show it with the rest of the HUD (the scene relays the signal).</summary>
        public void Callback(bool enable) => GameObject.SetActive(enable);

        public void UpdateBadge() => badge?.SetActive((preferences?.GetInt(OnOpenKey) ?? 0) < 1);

        public void OnIconClick() => Create("");

        public void Create(string buttonName)
        {
            factory?.Create(new PetShopPage.PetShopData(ShopPanel.PetShopInitialData.DefaultData, ShopOpenSource.HUD));
            if (preferences is not null && preferences.GetInt(OnOpenKey) == 0) preferences.SetInt(OnOpenKey, 1);
            UpdateBadge();
        }
    }
}
