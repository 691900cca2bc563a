/*
 * Carries the tour's character choice from loading to purchase. Start attaches the preview stage
 * and begins the card building, which loads the products through the view model, maps each skin id
 * to its product and preselects a card. A card click goes through CardSelected to the stage; the
 * button goes through Submit, which buys the mapped product and raises OnSkinSelected before the
 * modal destroys itself. The skin id ties card, preview and purchase together, so all three must
 * use the same one. Async work is given LifetimeToken, as the modal can close while a load or a
 * claim runs.
 */
using Game.Auth;
using Game.Backend.Rest;
using Game.Content;
using Game.Shop;
using Game.UI.Snacks;
using static Game.UI.UIViews;

#pragma warning disable IDE1006 // member names the modal's template gives

namespace Game.Progression.Onboarding;

/// <summary>
/// The tour's first-character shop: one card per free character, a live preview of the chosen one on the scene's
/// preview stage, and the claim. A player who already took the free character is told so and the tour moves on.
/// </summary>
public sealed class InitialSkinShopModal : Modal
{
    public const string AlreadyClaimedText = "قبلا کاراکتر رایگانتو گرفتی!";
    public const string ErrorTitle = CharacterPanel.ErrorTitle;
    public const string ErrorBody = CharacterPanel.ErrorBody;

    public sealed class Factory : PlaceholderFactory<InitialSkinShopModal>;

    /// <summary>
    /// Template parts, filled by Build. Each may be missing: the methods then skip that part
    /// instead of throwing, but without toggleGroup the cards get no parent here and none is
    /// preselected.
    /// </summary>
    public RawImage? playerImage;
    public ToggleGroup? toggleGroup;
    public Button? submitBtn;
    public Label? buttonText;
    public GameObject? animationObject;
    public GameObject? loadingObject;

    /// <summary>
    /// Only the view model and the card factory are required. The optional services below may be
    /// null, and the code then goes without them: no snack factory means no notices, no repository
    /// means no step is marked.
    /// </summary>
    [Inject] public InitialCharacterShopVm shopVm = null!;
    [Inject] public CharacterCard.Factory cardFactory = null!;
    [InjectOptional] public SkinLoader? skinLoader;
    [InjectOptional] public ISkinModelSource? skins;
    [InjectOptional] public DiContainer? container;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public IOnboardingRepository? onboardingRepository;
    [InjectOptional] public SocialIdentityEventHelper? socialIdentityEventHelper;
    [InjectOptional] public LoggerCore? log;

    public readonly List<CharacterCard> createdCards = [];
    public readonly Dictionary<string, ProductResource> skinProductMap = new(StringComparer.Ordinal);
    public string? selectedSkinId;

    /// <summary>
    /// Owned by this modal: Attach in Start, Show for each selection, End in OnDestroy.
    /// </summary>
    private readonly SkinPreviewStage _stage = new();

    /// <summary>The chosen skin's model on the preview stage.</summary>
    public GameObject? playerPreview => _stage.Model;

    /// <summary>(product, or none when nothing was bought; skin id).</summary>
    public event Action<ProductResource?, string>? OnSkinSelected;

    /// <summary>The card building, the latest preview and the latest claim; tests await them.</summary>
    public Task? Cards { get; private set; }
    public Task? Preview => _stage.Loading;
    public Task? Claim { get; private set; }

    /// <summary>
    /// Set once a purchase went through and not reset. A finished Claim task no longer blocks
    /// Submit, so this flag does, from before the OnSkinSelected handlers run until the modal is
    /// gone.
    /// </summary>
    private bool claimed;

    private LoggerCore Log => log ?? Logger.Shared;

    /// <summary>
    /// An injected model source wins over the loader, which is wrapped anew at each read; null when
    /// neither was injected.
    /// </summary>
    private ISkinModelSource? Models => skins ?? (skinLoader is null ? null : new SkinLoaderModelSource(skinLoader));

    protected override void Start()
    {
        base.Start();
        socialIdentityEventHelper?.SendSkinSelectModalOpened();
        // Attached before the card building starts, because that ends by selecting a card, which
        // shows a model on the stage.
        _stage.Attach(World);
        Cards = LoadAndCreateSkinCards(LifetimeToken);
    }

    /// <summary>
    /// The view model rethrows a 403 but logs other load failures itself, so after those the loop
    /// runs over whatever list AvailableSkins already holds. An empty list gives no cards, no
    /// selection and nothing to claim.
    /// </summary>
    public async Task LoadAndCreateSkinCards(CancellationToken ct)
    {
        loadingObject?.SetActive(true);
        try
        {
            await shopVm.LoadAsync(ct);
            foreach (var product in shopVm.AvailableSkins.CurrentValue)
            {
                var skinId = GetSkinIdFromProduct(product);
                // Without an id a product could be neither previewed nor looked up at the claim,
                // so it gets no card.
                if (string.IsNullOrEmpty(skinId)) continue;
                // The later of two products for one skin is the one bought; both get a card.
                skinProductMap[skinId] = product;
                var card = cardFactory.Create(new CharacterCard.CharacterCardModel { key = skinId, onClick = CardSelected });
                if (toggleGroup is not null)
                {
                    card.Transform.SetParent(toggleGroup.Transform, worldPositionStays: false);
                    if (card.Toggle is { } toggle) toggle.Group = toggleGroup;
                }
                card.GameObject.Name = skinId;
                createdCards.Add(card);
            }
            await World.Loop.EndOfFrame(ct);
            // Preselects the group's first child, not the first created card. If that child
            // carries no CharacterCard, nothing is selected until the player clicks.
            if (createdCards.Count > 0 && toggleGroup is { Transform.ChildCount: > 0 }
                && toggleGroup.Transform.GetChild(0).GameObject.GetComponent<CharacterCard>() is { } first)
            {
                // Switched on without its change event and then reported by hand, so the selection
                // does not depend on what the card does when its toggle changes.
                first.Toggle?.SetIsOnWithoutNotify(true);
                CardSelected(first.Key);
            }
        }
        catch (HttpException e) when (e.ResponseCode == 403)
        {
            // Marks both steps in one call, 2 | 4 = 6: a player who owns the free character needs
            // neither the guide to the choice nor the choice itself.
            onboardingRepository?.MarkStepCompleted(OnboardingStepFlags.GuideToSelectSkin | OnboardingStepFlags.SelectFirstSkin);
            // A local copy, so the snack's callback, which can run after the modal is destroyed,
            // holds the repository and not the modal. The rename step starts from that callback,
            // so without a snack factory it is not started here.
            var repository = onboardingRepository;
            snackFactory?.Create(new NormalSnackData { Body = AlreadyClaimedText, OnComplete = () => repository?.TriggerStep(OnboardingStepFlags.GuideToRename) });
            Destroy();
        }
        catch (OperationCanceledException)
        {
            // Closed meanwhile.
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
        finally
        {
            // The 403 branch has already called Destroy when this runs, hence the test before
            // touching the scene.
            if (!IsDestroyed) loadingObject?.SetActive(false);
        }
    }

    /// <summary>Shows <paramref name="skinId"/>'s character; a preview still loading is abandoned.</summary>
    public void CardSelected(string skinId)
    {
        selectedSkinId = skinId;
        _stage.Show(skinId, this, Models, container, loadingObject, playerImage?.GameObject, Log);
    }

    /// <summary>
    /// The last id given to CardSelected wins; only when there is none is the group's active toggle
    /// asked for its card's key. Null when neither has an answer, which makes Submit do nothing.
    /// </summary>
    public string? GetSelectedCharacterID()
    {
        if (!string.IsNullOrEmpty(selectedSkinId)) return selectedSkinId;
        return toggleGroup?.GetFirstActiveToggle()?.GameObject.GetComponent<CharacterCard>()?.Key;
    }

    /// <summary>The skin a product grants: its cosmetic's addressable id, or its store key when it grants nothing.</summary>
    public static string? GetSkinIdFromProduct(ProductResource? product)
    {
        if (product is null) return null;
        // The granted item must be a CosmeticItem, as the cast throws for any other kind. Its
        // addressable id is returned even when empty, with no fallback to the store key.
        if (product.Grantable?.item is { } item) return ((CosmeticItem)item).addressableId;
        return product.StoreKey;
    }

    public void Submit()
    {
        // One claim at a time, whether or not the template has its spinner, and none once one went through.
        if (claimed || IsDestroyed || Claim is { IsCompleted: false } || animationObject is { ActiveSelf: true }) return;
        var skinId = GetSelectedCharacterID();
        if (string.IsNullOrEmpty(skinId)) return;
        Claim = SubmitSkinInternal(skinId, LifetimeToken);
    }

    /// <summary>
    /// SelectAndGrantSkinAsync turns every failure, a cancellation included, into false. A failed
    /// purchase and a skin without a product therefore end alike: the button is enabled again, the
    /// error snack appears and the player may retry.
    /// </summary>
    private async Task SubmitSkinInternal(string skinId, CancellationToken ct)
    {
        EnableAnimation(true);
        // Only a bought product counts: a skin without a product in this shop is no claim.
        var ok = false;
        skinProductMap.TryGetValue(skinId, out var product);
        if (product is not null) ok = await shopVm.SelectAndGrantSkinAsync(product, ct);
        // The modal may have closed during the purchase; its controls, event and snack are then
        // left alone.
        if (ct.IsCancellationRequested || IsDestroyed) return;
        EnableAnimation(false);
        if (ok)
        {
            claimed = true;
            socialIdentityEventHelper?.SendSkinSelected();
            OnSkinSelected?.Invoke(product, skinId);
            Destroy();
            return;
        }
        snackFactory?.Create(new NormalSnackData { Title = ErrorTitle, Body = ErrorBody });
    }

    /// <summary>
    /// More than looks: Submit refuses a claim while animationObject is active, so each claim that
    /// stays on screen has to switch this off again.
    /// </summary>
    public void EnableAnimation(bool enable)
    {
        if (submitBtn is not null) submitBtn.Interactable = !enable;
        buttonText?.GameObject.SetActive(!enable);
        animationObject?.SetActive(enable);
    }

    protected override void OnDestroy()
    {
        // Ends the preview before the base class tears the modal down.
        _stage.End();
        base.OnDestroy();
    }

    /// <summary>The modal: the preview on top, the row of cards, and the claim button.</summary>
    public static InitialSkinShopModal Build(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var (modal, root, panel) = ModalView<InitialSkinShopModal>(c, "InitialSkinShopModal", 720);
        var stage = NewObject(world, "preview", panel.Transform, new Vector2(0, 280));
        stage.AddComponent<LayoutElement>().PreferredHeight = 280;
        var previewGo = NewObject(world, "playerImage", stage.Transform, new Vector2(240, 280));
        var preview = previewGo.AddComponent<RawImage>();
        // The image is display only and must not take clicks.
        preview.RaycastTarget = false;
        // The camera component gets the same image that CardSelected later hands to the stage
        // through playerImage.
        previewGo.AddComponent<CharacterPreviewCamera>().previewImage = preview;
        var loading = Text(world, stage.Transform, "loading", "", 26, Hex("#607D8B"));
        loading.RectTransform.StretchToParent();
        loading.VerticalAlignment = VerticalAlign.Middle;
        loading.Text = CharacterViews.LoadingText;

        var cardsGo = NewObject(world, "cards", panel.Transform, new Vector2(0, 160));
        cardsGo.AddComponent<LayoutElement>().PreferredHeight = 160;
        Horizontal(cardsGo, 14, control: false);
        var group = cardsGo.AddComponent<ToggleGroup>();

        var buttonRow = Row(world, panel.Transform, "buttons", 76);
        var submit = AddClickingButton(world, buttonRow, "submit", new Vector2(380, 76), Hex("#0B7835"), White, 30);
        // The argument true includes inactive children in the search.
        var label = submit.GetComponentInChildren<Label>(true)!;
        label.Direction = TextBaseDirection.Rtl;
        label.Text = CharacterViews.SubmitText;
        var busy = BusyDots(world, submit);

        modal.playerImage = preview;
        modal.toggleGroup = group;
        modal.submitBtn = submit;
        modal.buttonText = label;
        modal.animationObject = busy.GameObject;
        modal.loadingObject = loading.GameObject;
        submit.OnClick.AddListener(modal.Submit);
        return Finish(c, root, modal);
    }
}
