/*
 * Builds the character chooser: a card for each skin in the player's inventory, a live preview of
 * the selected one, and a submit that saves it as the worn skin. Start launches BuildCards, which
 * creates the cards with Select as their click callback and selects the first one; Submit then
 * reads the group's active toggle and hands its key to SaveSkin. The same key names the portrait,
 * the preview model and the saved skin. The panel works only while changePanel is set, so that
 * field has to be assigned before Start runs.
 */
using Game.Content;
using Game.Shop;
using Platform.Engine.Animation;
using SnackWithText = Game.UI.Snacks.SnackWithText;

namespace Game.Auth;

/// <summary>One owned skin in the character chooser: its portrait and the toggle that selects it.</summary>
public sealed class CharacterCard : Behaviour
{
    public sealed class CharacterCardModel
    {
#pragma warning disable IDE1006 // member names the game's records give
        /// <summary>
        /// The cosmetic's addressableId; the portrait load, the selection and the save rely on the
        /// same string.
        /// </summary>
        public string key = "";
        public Action<string>? onClick;
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006 // member names the card's template gives
    public RawImage? image;
    public Toggle? toggle;
    public GameObject? loading;
    /// <summary>
    /// A blank model with an empty key until CharacterViews.Card replaces it, which must happen
    /// before Start loads the portrait.
    /// </summary>
    public CharacterCardModel data = new();
    [InjectOptional] public SkinLoader? skinLoader;
    [InjectOptional] public LoggerCore? log;
#pragma warning restore IDE1006

    public Toggle? Toggle => toggle;

    public string Key => data.key;

    /// <summary>The portrait's load; tests await it.</summary>
    public Task? SpriteLoad { get; private set; }

    protected override void Start()
    {
        // Reacts only to being switched on; otherwise the card that loses the selection would also
        // ask for its own preview.
        toggle?.OnValueChanged.AddListener(on =>
        {
            if (on) data.onClick?.Invoke(data.key);
        });
        SpriteLoad = LoadSprite(LifetimeToken);
    }

    /// <summary>
    /// The loader is not given the token, so a load outlives a destroyed card; the check after the
    /// await is what stops its result from touching dead objects. A null sprite leaves the loading
    /// mark in place, and cancellation ends quietly.
    /// </summary>
    private async Task LoadSprite(CancellationToken token)
    {
        try
        {
            if (skinLoader is null) return;
            var sprite = await skinLoader.LoadSprite(data.key);
            if (token.IsCancellationRequested || IsDestroyed || sprite is null || image is null) return;
            image.Texture = sprite.Texture;
            // Flips the vertical origin to the opposite edge: a sprite with Y 0.1 and height 0.3
            // gets 1 - 0.1 - 0.3 = 0.6. X and the sizes carry over unchanged.
            image.UvRect = new Rect(sprite.Uv.X, 1 - sprite.Uv.Y - sprite.Uv.Height, sprite.Uv.Width, sprite.Uv.Height);
            // The card template creates the portrait inactive, so it is switched on only once its
            // texture and UV rectangle are set.
            image.GameObject.SetActive(true);
            loading?.SetActive(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The card keeps its loading look.
            if (!IsDestroyed) (log ?? Logger.Shared).LogError(e);
        }
        catch (OperationCanceledException) { }
    }

    public sealed class Factory : PlaceholderFactory<CharacterCardModel, CharacterCard>;
}

/// <summary>
/// The character chooser: one card per owned skin and a live preview of the selected one, staged under the scene's
/// "parentPlayerPreview". It works only inside the change-character modal; as a sign-up step it passes itself.
/// </summary>
public sealed class CharacterPanel : BasePanel
{
    /// <summary>
    /// CharacterPreviewCamera looks the stage up by this exact name and sets up no camera when the
    /// world has no such object.
    /// </summary>
    public const string PreviewParentName = "parentPlayerPreview";
    public const string ErrorTitle = "خطا در برقراری ارتباط!";
    public const string ErrorBody = "لطفا اتصال اینترنتت رو بررسی کن و بعد از چند لحظه دوباره امتحان کن.";

#pragma warning disable IDE1006 // member names the chooser's template gives
    public Game.UI.Settings.ChangeCharacterPanel? changePanel;
    public RawImage? previewImage;
    public ToggleGroup? toggleGroup;
    public Button? submitButton;
    public GameObject? submitLabel;
    public GameObject? buttonAnimation;
    public GameObject? loading;
    [InjectOptional] public CosmeticInventory? cosmeticInventory;
    [InjectOptional] public CharacterCard.Factory? cardFactory;
    [InjectOptional] public ISkinModelSource? skins;
    [InjectOptional] public SkinLoader? skinLoader;
    [InjectOptional] public ISignUpProfile? profileRepository;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public DiContainer? container;
    /// <summary>
    /// In creation order, which can differ from the order on screen because the worn skin's card is
    /// moved to the front.
    /// </summary>
    public readonly List<CharacterCard> createdCards = new();

    /// <summary>The selected skin's model on the preview stage.</summary>
    public GameObject? playerPreview => _stage.Model;
#pragma warning restore IDE1006

    /// <summary>
    /// Lives as long as the panel: attached in Start, given models by Select and ended in
    /// OnDestroy.
    /// </summary>
    private readonly SkinPreviewStage _stage = new();

    /// <summary>The card building and the latest save; tests await them.</summary>
    public Task? Cards { get; private set; }
    public Task? Save { get; private set; }

    /// <summary>The latest preview load's completion.</summary>
    public Task? Preview => _stage.Loading;

    /// <summary>
    /// An injected model source wins over the skin loader. The wrapper is created anew on every
    /// read, and the result is null when neither was injected.
    /// </summary>
    private ISkinModelSource? Models => skins ?? (skinLoader is null ? null : new SkinLoaderModelSource(skinLoader));

    public override bool ShouldSkipStep() => changePanel is null;

    /// <summary>
    /// HandOver already skips this step, but a flow can also call Init directly, as LoginHandler
    /// does with its first step, so the check is repeated here.
    /// </summary>
    public override void Init()
    {
        if (ShouldSkipStep())
        {
            PassOver();
            return;
        }
        InitAndStartClock();
    }

    // Outside the modal the step hands over to the next one that does not skip itself, and stays off the back
    // stack, so stepping back from there returns to the step before it.
    private void PassOver() => HandOver();

    protected override void Start()
    {
        if (ShouldSkipStep())
        {
            // Covers a step that was shown without Init. When Init has already passed over, the
            // step is hidden, and this check prevents a second hand-over.
            if (IsShown) PassOver();
            return;
        }
        submitButton?.OnClick.AddListener(Submit);
        // The stage is attached before the cards are built, since BuildCards ends by selecting one
        // and showing its model there.
        _stage.Attach(World);
        Cards = BuildCards(LifetimeToken);
    }

    /// <summary>
    /// Reads the inventory once, so skins gained later get no card while this panel is open. A
    /// missing inventory gives no cards, and a key listed twice gives two.
    /// </summary>
    private async Task BuildCards(CancellationToken token)
    {
        var keys = new List<string>();
        foreach (var asset in cosmeticInventory?.Data.CurrentValue ?? [])
        {
            var item = asset.grantable?.item;
            if (item is null || item.PreviewData().category != Shop.Data.Category.Skins) continue;
            // Only cosmetics with a non-empty addressableId qualify, as a card without a key could
            // be neither loaded nor saved.
            if (item is CosmeticItem { addressableId.Length: > 0 } cosmetic) keys.Add(cosmetic.addressableId);
        }
        var worn = profileRepository?.WornSkin;
        foreach (var key in keys)
        {
            if (cardFactory?.Create(new CharacterCard.CharacterCardModel { key = key, onClick = Select }) is not { } card) continue;
            if (toggleGroup is not null) card.Transform.SetParent(toggleGroup.Transform, worldPositionStays: false);
            card.GameObject.Name = key;
            if (card.Toggle is { } t && toggleGroup is not null) t.Group = toggleGroup;
            createdCards.Add(card);
            // Puts the worn skin first, where the selection below picks it up. With keys a, b, c
            // and b worn, the children end as b, a, c while createdCards stays a, b, c. If nothing
            // matches, the first key leads.
            if (key == worn) card.Transform.SetAsFirstSibling();
        }
        try { await World.Loop.EndOfFrame(token); }
        catch (OperationCanceledException) { return; }
        // The panel may have been destroyed during the wait, so its state is checked again before
        // the children are read.
        if (IsDestroyed || createdCards.Count == 0 || toggleGroup is null || toggleGroup.Transform.ChildCount == 0) return;
        if (toggleGroup.Transform.GetChild(0).GameObject.GetComponent<CharacterCard>() is not { } first) return;
        // Switched on silently and followed by a direct Select, so the preview is requested once,
        // whether or not the card's own listener is in place yet.
        first.Toggle?.SetIsOnWithoutNotify(true);
        Select(first.Key);
    }

    /// <summary>Shows <paramref name="key"/>'s model; a running load is cancelled first.</summary>
    public void Select(string key) => _stage.Show(key, this, Models, container, loading, previewImage?.GameObject, Log);

    public void Submit()
    {
        // The active spinner marks a save in progress, so a second submit is ignored until it
        // ends.
        if (buttonAnimation is { ActiveSelf: true }) return;
        var key = toggleGroup?.GetFirstActiveToggle()?.GameObject.GetComponent<CharacterCard>()?.Key;
        if (string.IsNullOrEmpty(key)) return;
        Save = SaveSkin(key);
    }

    /// <summary>
    /// A missing repository and a thrown exception both count as a failed save. The save itself is
    /// not cancelled when the panel goes away; its outcome is just no longer shown.
    /// </summary>
    private async Task SaveSkin(string key)
    {
        Busy(true);
        bool saved;
        try
        {
            saved = profileRepository is not null && await profileRepository.SaveSkin(key);
        }
        catch (Exception e)
        {
            Log.LogError(e);
            saved = false;
        }
        if (IsDestroyed) return;
        Busy(false);
        if (saved)
        {
            if (changePanel is not null) changePanel.Close();
            else
            {
                SendBehavioralData(BehavioralDataKeys.CharacterStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultSuccessValue);
                CompleteStep();
            }
            return;
        }
        // A failure leaves the panel open and the selection untouched, so the player can submit
        // again. Inside the modal no funnel event is sent.
        if (changePanel is null)
            SendBehavioralData(BehavioralDataKeys.CharacterStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultFailValue);
        snackFactory?.Create(new Game.UI.NormalSnackData { Title = ErrorTitle, Body = ErrorBody });
    }

    /// <summary>
    /// Toggles buttonAnimation, the same object Submit checks to refuse overlapping saves.
    /// </summary>
    private void Busy(bool busy) => ShowBusy(submitButton, submitLabel, buttonAnimation, busy);

    protected override void OnDestroy()
    {
        _stage.End();
        base.OnDestroy();
    }
}
