/*
 * Runs the egg shop: the ways into it, its page, and the state and purchase logic behind the page.
 * PageView subscribes to Gacha.VM in Start and then asks it to read, so lists, loading, errors and
 * purchase results arrive as values rather than return values. A list goes through ShowList to the
 * EggManager, whose selection drives the detail page, purchase button and tint. A press on the
 * button checks the wallet and opens a modal; confirming calls the view model's Buy, which reloads
 * the list, announces the result and refreshes the wallet. GachaShopView and GachaShopOpener only
 * create the page through its factory.
 */
using Game.Content;
using Game.Shop;
using Game.Shop.Data;
using Game.UI.Effects;
using Game.UI.Snacks;
using Game.World;
using Platform.Engine.Audio;
using Platform.Engine.WorldInput;
using Platform.UI.Tweens;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;

#pragma warning disable IDE1006 // member names the egg shop's contract gives

namespace Game.Progression.Rewards;

/// <summary>How any part of the game opens the egg shop page: the source for its usage events and the egg to show first.</summary>
public sealed class ShopModel(ShopOpenSource source, int? eggId)
{
    public readonly ShopOpenSource source = source;

    /// <summary>The egg item's own id; none shows the first egg.</summary>
    public readonly int? eggId = eggId;
}

/// <summary>Opens an egg prize in the general item preview, which lives above this feature.</summary>
public interface IGachaPrizePreview
{
    void Preview(Grantable? grantable, ShopOpenSource source);
}

/// <summary>
/// The egg shop page: the carousel of eggs over a background tinted with the selected egg's colour, its prizes, its
/// price and the purchase, which opens the egg-opening page after the draw.
/// </summary>
public class PageView : Page
{
    public const string BuyFailed = "متاسفانه خرید انجام نشد، دوباره امتحان کن!";
    public const string Purchased = "خریداری شده";
    public const string ConfirmPrefix = "خرید ";
    public const string ConfirmButton = "خرید";
    public const float TintFadeOut = 0.1f, TintColour = 0.1f, TintFadeIn = 0.5f, ModalGrow = 0.2f;

    [Inject] public ShopModel? model;
    [Inject] public Gacha.VM? gachaVm;
    [InjectOptional] public EggFactory? eggFactory;
    [InjectOptional] public DetailPageFactory? detailViewFactory;
    [InjectOptional] public ConfirmationModal.Factory? confirmationModalFactory;
    [InjectOptional] public BuyGemModal.Factory? buyGemModalFactory;
    [InjectOptional] public BuyCoinModal.Factory? buyCoinModalFactory;
    [InjectOptional] public AssetFinder? assetFinder;
    [InjectOptional] public WalletVM? wallet;
    [InjectOptional] public OpenRewardPageFactory? openRewardPageFactory;
    [InjectOptional] public SnackWithText.Factory? snackWithText;
    [InjectOptional] public Tools.MusicManager? musicManager;
    [InjectOptional] public ShopUsageData? shopUsageData;

    // Template parts.
    public Image? bg, bg2;
    public GameObject? error;
    public WidgetButton? purchaseBtn;
    public Label? purchaseText;
    public Image? purchaseIcon;
    public WidgetButton? nextBtn, prevBtn;
    public RectTransform? confirmTooltipParent;
    public GameObject[] loadings = [];
    public AudioSource? gachaAudioSource;
    public GameObject? buyLoading;
    public RectTransform? detailPageParent;
    public RectTransform? eggParent;

    /// <summary>
    /// The list last received, replaced before the selection is recomputed, so it must be read
    /// together with selectedEggIndex through SelectedEgg.
    /// </summary>
    public Gacha[]? data;
    /// <summary>
    /// Copy of the EggManager's selected index, taken after a build and on each selection change.
    /// </summary>
    public int selectedEggIndex;
    public EggManager? eggManager;
    public DetailPage? detailPage;

    private readonly CompositeDisposable subscriptions = new();
    /// <summary>
    /// Stays true until a non-empty list has been built, so the egg asked for in the model is moved
    /// to once and later reloads do not jump back to it.
    /// </summary>
    private bool firstBuild = true;
    /// <summary>
    /// Set by the first Close, which makes repeated calls harmless.
    /// </summary>
    private bool closed;
    private TweenHandle bgTween, bg2Tween;

    /// <summary>True from the page's start to its end: its own music plays meanwhile.</summary>
    public bool MusicPlaying { get; private set; }

    /// <summary>How many lists the page has shown, for tests that wait for a reload.</summary>
    public int ListsShown { get; private set; }

    /// <summary>The last purchase-button refresh, for tests that wait on it.</summary>
    public Task? ButtonUpdate { get; private set; }

    /// <summary>
    /// Null when there is no list, the list is empty or the index lies outside it. With two eggs,
    /// index 1 gives the second and index 2 gives null, so callers test for null instead of
    /// checking bounds.
    /// </summary>
    public Gacha? SelectedEgg => data is { Length: > 0 } list && selectedEggIndex >= 0 && selectedEggIndex < list.Length ? list[selectedEggIndex] : null;

    [Inject]
    public void Created() => shopUsageData?.SendShopOpenEvent(model?.source ?? ShopOpenSource.HUD);

    /// <summary>
    /// Subscribes before the first read because Read sets loading and error synchronously, before
    /// it waits for the repository. The purchase button's listeners are cleared first so that one
    /// press runs OnBuyClick once.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        musicManager?.PauseMainMusic();
        gachaAudioSource?.Play();
        MusicPlaying = true;
        if (gachaVm is { } vm)
        {
            vm.error.Subscribe(e => error?.SetActive(e)).AddTo(subscriptions);
            vm.data.Subscribe(ShowList).AddTo(subscriptions);
            vm.buySuccess.Subscribe(OpenReward).AddTo(subscriptions);
            vm.buyFail.Subscribe(_ => ShowFailure()).AddTo(subscriptions);
            vm.loading.Subscribe(l => { foreach (var o in loadings) o.SetActive(l); }).AddTo(subscriptions);
            vm.isBuying.Subscribe(b => buyLoading?.SetActive(b)).AddTo(subscriptions);
        }
        purchaseBtn?.OnClick.RemoveAllListeners();
        purchaseBtn?.OnClick.AddListener(OnBuyClick);
        gachaVm?.ReadData();
    }

    /// <summary>
    /// Undoes what Start set up. Once the subscriptions are disposed, a purchase still under way
    /// finishes in the view model, but its result no longer opens a reward page here.
    /// </summary>
    protected override void OnDestroy()
    {
        gachaAudioSource?.Stop();
        MusicPlaying = false;
        musicManager?.ResumeMainMusic();
        shopUsageData?.SendShopCloseEvent();
        subscriptions.Dispose();
        bgTween.Kill();
        bg2Tween.Kill();
    }

    public void Retry() => gachaVm?.ReadData();

    public void NextEgg() => eggManager?.NavigateNext();

    public void PrevEgg() => eggManager?.NavigatePrev();

    /// <summary>
    /// Also the handler of a shortfall modal's buy button. With a page manager the page ends
    /// through Destroy; without one it destroys its own game object.
    /// </summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        if (pageManager is not null) Destroy();
        else if (!IsDestroyed) EngineObject.Destroy(GameObject);
    }

    /// <summary>
    /// Rebuilds the page from a list. The old eggs and detail page go first, so a null or empty
    /// list leaves the page without eggs. Null is the view model's value before a successful load
    /// and does not count as a shown list.
    /// </summary>
    private void ShowList(Gacha[]? list)
    {
        if (IsDestroyed) return;
        data = list;
        if (list is not null) ListsShown++;
        eggManager?.Clear();
        DestroyDetail();
        if (list is null || list.Length == 0) return;
        // Created with the first non-empty list and kept for later ones, so the selection handler
        // is attached only once.
        if (eggManager is null)
        {
            if (eggFactory is null) return;
            eggManager = new EggManager(eggParent, eggFactory);
            eggManager.OnSelectionChanged += OnSelectionChanged;
        }
        eggManager.Build(list);
        selectedEggIndex = eggManager.SelectedIndex;
        Tint(eggManager.SelectedEgg?.DominantColor ?? Color.White);
        RefreshSelection();
        if (firstBuild)
        {
            firstBuild = false;
            // The wanted number is matched against gachaId, not the product id. With gachaIds 7
            // and 9 and 9 wanted, the index is 1; an unknown id gives -1 and the selection stays
            // where Build put it.
            if (model?.eggId is { } wanted && Array.FindIndex(list, g => g.gachaId == wanted) is var at and >= 0)
                eggManager.MoveToIndex(at, animate: true);
        }
        // The move above can raise OnSelectionChanged, which creates the detail page itself; the
        // null check prevents a second one.
        if (detailPage is null) CreateDetail();
    }

    /// <summary>
    /// The index is stored first because CreateDetail and RefreshSelection both read the egg
    /// through SelectedEgg.
    /// </summary>
    private void OnSelectionChanged(int index)
    {
        selectedEggIndex = index;
        DestroyDetail();
        CreateDetail();
        RefreshSelection();
        Tint(eggManager?.SelectedEgg?.DominantColor ?? Color.White);
    }

    private void CreateDetail()
    {
        if (SelectedEgg is not { } egg || detailViewFactory is null) return;
        detailPage = detailViewFactory.Create(egg.rewards);
        detailPage.Transform.SetParent(detailPageParent?.Transform, worldPositionStays: false);
    }

    /// <summary>
    /// The reference is dropped even if the detail page was already destroyed, since ShowList takes
    /// null to mean that one must be created.
    /// </summary>
    private void DestroyDetail()
    {
        if (detailPage is { IsDestroyed: false } d) EngineObject.Destroy(d.GameObject);
        detailPage = null;
    }

    /// <summary>
    /// Runs after each list build and each selection change, so a reload also sends a preview event
    /// for the selected egg. The button update is not awaited; the arrows are set while its icon
    /// may still be loading.
    /// </summary>
    private void RefreshSelection()
    {
        ButtonUpdate = UpdatePurchaseButton();
        ButtonUpdate.Forget();
        if (nextBtn is not null) nextBtn.Interactable = eggManager?.CanNavigateNext() ?? false;
        if (prevBtn is not null) prevBtn.Interactable = eggManager is { SelectedIndex: > 0 };
        if (SelectedEgg is { } egg) shopUsageData?.SendItemPreviewEvent(egg.id, egg.name);
    }

    /// <summary>The background takes the colour at once behind a gradient of it that fades out and in again.</summary>
    public void Tint(Color c)
    {
        if (bg is null || bg2 is null) return;
        // Restarts from black, so each new tint rises from black to the egg's colour instead of
        // blending from the previous one.
        bg.Color = Color.Black;
        bg2Tween.Kill();
        bgTween.Kill();
        bg2Tween = bg2.DOFade(0, TintFadeOut);
        bg2.Sprite = GradientSpriteService.GetLinear(c.WithAlpha(1), GradientSpriteService.LinearDirection.BottomLeftToTopRight, 512, 0.7f, 1f);
        bgTween = bg.DOColor(c.WithAlpha(1), TintColour);
        bg2Tween = bg2.DOFade(1, TintFadeIn);
    }

    private async Task UpdatePurchaseButton()
    {
        if (SelectedEgg is not { } egg || purchaseBtn is null) return;
        // All is also true for an empty array, so an egg without rewards shows the purchased state
        // too.
        if (egg.rewards.All(r => r.claimed))
        {
            if (purchaseText is not null) purchaseText.Text = Purchased;
            purchaseBtn.Interactable = false;
            purchaseIcon?.GameObject.SetActive(false);
            EggUIInitializer.RebuildAfterFrame(purchaseBtn.GetComponent<RectTransform>());
            return;
        }
        // The time left must be strictly positive: an egg ending at this very moment can no longer
        // be pressed. Both sides of the subtraction are taken as UTC.
        purchaseBtn.Interactable = egg.endTime - World.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime > TimeSpan.Zero;
        if (purchaseText is not null) purchaseText.Text = egg.price.quantity.ToString(CultureInfo.InvariantCulture);
        if (assetFinder is null) return;
        // Only Gem maps to the gems category; any other currency type gets the coins icon, the
        // same split OnBuyClick makes for the balance.
        var preview = new PreviewData
        {
            category = egg.price.type == CurrencyType.Gem ? Category.Gems : Category.Coins,
            icon = new ImageData("", ImageData.Type.Addressable),
        };
        var icon = await assetFinder.GetItemUISprite(preview);
        // The selection may have moved while the icon loaded. Without this check a slow answer for
        // the previous egg would put its currency icon on the current egg's button.
        if (IsDestroyed || !ReferenceEquals(egg, SelectedEgg)) return;
        if (purchaseIcon is not null)
        {
            purchaseIcon.Sprite = icon;
            purchaseIcon.GameObject.SetActive(true);
        }
        EggUIInitializer.RebuildAfterFrame(purchaseBtn.GetComponent<RectTransform>());
    }

    /// <summary>The modal the last press opened (the confirmation or a shortfall modal), for tests.</summary>
    public Component? LastModal { get; private set; }

    /// <summary>
    /// Compares the balance with the price and opens either a shortfall modal or the confirmation.
    /// Nothing is bought here; the purchase starts from the confirmation's callback.
    /// </summary>
    public void OnBuyClick()
    {
        if (SelectedEgg is not { } egg || gachaVm is null) return;
        var gems = egg.price.type == CurrencyType.Gem;
        // A missing wallet counts as a balance of zero, so any egg with a positive price leads to
        // the shortfall modal.
        var balance = (gems ? wallet?.Gems.CurrentValue : wallet?.Coins.CurrentValue) ?? 0;
        var price = egg.price.quantity;
        // A balance equal to the price is enough. With 30 held and a price of 50, the modal is
        // created for the missing 20.
        if (balance < price)
        {
            NotEnoughModal? modal = gems
                ? buyGemModalFactory?.Create(price - balance, "", null)
                : buyCoinModalFactory?.Create(price - balance, "", null);
            shopUsageData?.SendPrePurchaseEvent(egg.id, egg.name, OperationState.Fail,
                gems ? PrePurchaseErrors.Not_Enough_Gem : PrePurchaseErrors.Not_Enough_Coin);
            if (modal is null) return;
            LastModal = modal;
            modal.OnClickOnBuy += Close;
            // Hidden at zero scale until PlaceAfterFrame has put it in position, otherwise it
            // would show for a frame in the wrong place.
            modal.Transform.LocalScale = System.Numerics.Vector3.Zero;
            PlaceAfterFrame(modal).Forget();
            return;
        }
        // The callback captures this view model and egg, so confirming buys the egg that was
        // selected at the press, even if the selection changes while the modal is open.
        var vm = gachaVm;
        var confirmation = confirmationModalFactory?.Create(new ConfirmationModal.ModelData
        {
            text = ConfirmPrefix + egg.name,
            btnText = ConfirmButton,
            callToAction = () => vm.Buy(egg).Forget(),
            parent = confirmTooltipParent?.Transform,
            hasCurrencyIcon = false,
            currencyType = egg.price.type,
        });
        // Reports that the balance check passed, not that anything was bought; the purchase event
        // comes from the view model.
        shopUsageData?.SendPrePurchaseEvent(egg.id, egg.name, OperationState.Success, PrePurchaseErrors.None);
        if (confirmation is null) return;
        LastModal = confirmation;
        if (confirmTooltipParent is not null) confirmation.Transform.SetParent(confirmTooltipParent.Transform, worldPositionStays: false);
        Grow(confirmation.Transform);
    }

    private async Task PlaceAfterFrame(NotEnoughModal modal)
    {
        await World.Loop.NextFrame(FrameTiming.EndOfFrame);
        // Either the modal or the page may have been destroyed during the wait.
        if (modal.IsDestroyed || IsDestroyed) return;
        modal.Transform.SetParent(confirmTooltipParent?.Transform, worldPositionStays: false);
        modal.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Grow(modal.Transform);
    }

    private void Grow(Transform modal)
    {
        modal.LocalScale = System.Numerics.Vector3.Zero;
        UISystem.Get(World).Tweens.To(() => modal.LocalScale, s => modal.LocalScale = s, System.Numerics.Vector3.One, ModalGrow).SetLink(this);
    }

    /// <summary>
    /// The result does not name its egg, so the reward page gets the egg selected when the result
    /// arrives, along with the current background gradient.
    /// </summary>
    private void OpenReward(BuyResult result)
    {
        if (IsDestroyed || SelectedEgg is not { } egg) return;
        openRewardPageFactory?.Create(new OpenRewardPageModel(bg2?.Sprite, egg, result));
    }

    private void ShowFailure() => snackWithText?.Create(new NormalSnackData { Body = BuyFailed });

    /// <summary>Builds each page from its template in a container of its own.</summary>
    public class Factory : PlaceholderFactory<ShopModel, PageView>;
}

public partial class Gacha
{
    /// <summary>The egg shop page's state: the list, its loading and failure, and the purchase.</summary>
    public sealed class VM : IDisposable
    {
        private readonly IGachaRepository repository;
        private readonly Wallet? walletFacade;
        private readonly SignalBus? bus;
        private readonly ShopUsageData? usage;

        /// <summary>
        /// Null until a load succeeds. A failed reload leaves the previous list here and only
        /// raises error.
        /// </summary>
        public readonly ReactiveProperty<Gacha[]?> data = new(null);
        public readonly ReactiveProperty<bool> error = new(false);
        public readonly ReactiveProperty<bool> loading = new(false);
        public readonly ReactiveProperty<bool> isBuying = new(false);
        /// <summary>
        /// An event, not a state: a subscriber that arrives after a purchase does not receive its
        /// result.
        /// </summary>
        public readonly Subject<BuyResult> buySuccess = new();
        /// <summary>
        /// Carries the response code of the failed purchase.
        /// </summary>
        public readonly Subject<int> buyFail = new();

        public VM(IGachaRepository repository, [InjectOptional] Wallet? wallet = null, [InjectOptional] SignalBus? bus = null,
            [InjectOptional] ShopUsageData? usage = null)
        {
            this.repository = repository;
            walletFacade = wallet;
            this.bus = bus;
            this.usage = usage;
        }

        /// <summary>The load started last, for callers that wait on it.</summary>
        public Task? Reading { get; private set; }

        /// <summary>The wallet refresh started last, for callers that wait on it.</summary>
        public Task? WalletUpdate { get; private set; }

        public void ReadData()
        {
            Reading = Read();
            Reading.Forget();
        }

        /// <summary>
        /// Clears the old error before loading and turns every exception into the error flag, so
        /// awaiting Reading does not throw for a failed request. The pictures are asked for, and
        /// the load is not forced.
        /// </summary>
        private async Task Read()
        {
            loading.Value = true;
            error.Value = false;
            try { data.Value = await repository.GetGachas(true, false); }
            catch (Exception) { error.Value = true; }
            finally { loading.Value = false; }
        }

        /// <summary>
        /// Buys one egg and reports through buySuccess or buyFail. The flag is set before the first
        /// await, so a second call during a purchase returns at once without a request. The list
        /// reload is started but not awaited, so isBuying can clear while loading is still on.
        /// </summary>
        public async Task Buy(Gacha gacha)
        {
            if (isBuying.Value) return;
            isBuying.Value = true;
            try
            {
                var result = await repository.Buy(gacha.id);
                // Marks the prize as newly won, in contrast to the already owned one in the 422
                // branch below.
                result.claimed = false;
                ReadData();
                NotifyBuySuccess(result, gacha);
            }
            catch (GachaRepository.BuyException e) when (e.ResponseCode == 422 && e.BuyResult is { } owned)
            {
                ReadData();
                owned.claimed = true;
                NotifyBuySuccess(owned, gacha);
            }
            catch (GachaRepository.BuyException e)
            {
                // A 422 without its prize cannot be shown; the backend's state may have moved, so the list is read again.
                if (e.ResponseCode == 422) ReadData();
                buyFail.OnNext(e.ResponseCode);
                usage?.SendPurchaseEvent(gacha.id, gacha.name, OperationState.Fail, PurchaseErrors.Purchase_Api_Fail);
            }
            catch (Exception) { }
            finally { isBuying.Value = false; }
        }

        /// <summary>
        /// Subscribers run first, so the reward page is asked for before the wallet refresh starts;
        /// that refresh is not awaited and cannot hold the page back.
        /// </summary>
        public void NotifyBuySuccess(BuyResult result, Gacha gacha)
        {
            buySuccess.OnNext(result);
            WalletUpdate = UpdateWallet();
            WalletUpdate.Forget();
            usage?.SendPurchaseEvent(gacha.id, gacha.name, OperationState.Success, PurchaseErrors.None);
        }

        /// <summary>
        /// The purchase has already succeeded here, so a failed refresh ends silently. The event
        /// with the new currencies is fired only when the wallet reports them as known.
        /// </summary>
        public async Task UpdateWallet()
        {
            if (walletFacade is null) return;
            bool known;
            Currencies currencies;
            try { (known, currencies) = await walletFacade.UpdateCurrency(); }
            catch (Exception) { return; }
            if (known) bus?.TryFire(new GameEvents.Shop.OnPurchase(currencies, "", Category.None));
        }

        public void Dispose()
        {
            data.Dispose();
            error.Dispose();
            loading.Dispose();
            isBuying.Dispose();
            buySuccess.Dispose();
            buyFail.Dispose();
        }
    }
}

/// <summary>The egg shop's building in the park: a tap on it opens the page.</summary>
public sealed class GachaShopView : Behaviour
{
    [InjectOptional] public IClickManager? clickManager;
    [InjectOptional] public PageView.Factory? pages;

    /// <summary>
    /// Remembers that the click was really subscribed, so OnDestroy removes only a subscription
    /// that was made.
    /// </summary>
    private bool subscribed;

    [Inject]
    public void Created()
    {
        if (clickManager is null) return;
        clickManager.SubscribeClickByObject(GameObject, _ => OpenShop());
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) clickManager?.UnSubscribeClick(GameObject);
    }

    public void OpenShop() => pages?.Create(new ShopModel(ShopOpenSource.Building, null));
}

/// <summary>A button that opens the egg shop of its <see cref="GachaShopView"/>.</summary>
public sealed class GachaShopOpener : Behaviour
{
    public GachaShopView? view;

    /// <summary>
    /// Needs a WidgetButton on the same game object and does nothing without one. The view is read
    /// at the press, so it may be assigned after this runs.
    /// </summary>
    [Inject]
    public void Created()
    {
        if (GetComponent<WidgetButton>() is not { } button) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => view?.OpenShop());
    }
}
