/*
 * Runs the aura tab on two streams of state. Account changes set equippedAura, which drives the
 * selected marks and the deactivate button; egg checks set targetGacha, which a tap on the plus
 * button opens. Taps on auras only ask the profile repository for a change, and the marks move
 * when the account reports it. One check runs at a time behind isCheckingGachas, and a plus tap
 * waits for it before reading the target. Async work carries the token of _destroyed, so a check
 * that ends after destruction leaves the fields alone.
 */
using Game.Content;
using Game.Player;
using Game.Shop;
using Game.Shop.Data;
using Game.UI.Snacks;

#pragma warning disable IDE1006 // member names the panels' contract gives

namespace Game.Cosmetics;

/// <summary>
/// The HUD's aura tab: the plus button first, the deactivate button second while an aura is on, then one button per
/// owned aura. Auras are won from eggs, so the plus button opens an egg that still has an aura to win, or says that
/// none is on sale; the target egg is checked at start, after every purchase and, at most once a minute, on opening.
/// </summary>
public sealed class AuraShortCutCreator : ItemShortcutTab
{
    public static readonly TimeSpan GachaCheckCooldown = TimeSpan.FromSeconds(60);
    public const string NoAuraForSale = "الان آئورایی واسه فروش نداریم؛ منتظر باش بیاد تو شانسی‌شاپ!";
    public const string NoAuraButton = "متوجه شدم";

    [InjectOptional] public IAuraLoader? auraLoader;
    [InjectOptional] public IProfileRepository? profileRepository;
    [InjectOptional] public IAuraEggs? gachaRepository;
    [InjectOptional] public SnackWithButton.Factory? snackWithButton;
    [InjectOptional] public IAuraTelemetryHelper? telemetryHelper;
    [InjectOptional] public TimeProvider? clock;

    /// <summary>Makes the deactivate button (it carries a clickable button).</summary>
    public Func<GameObject>? deactivateButtonPrefab;

    /// <summary>
    /// Null until CreateDeactivateButton has both a prefab and a content to put it in.
    /// </summary>
    public GameObject? deactivateButton;
    /// <summary>
    /// Empty means no aura is worn; a null account or equipment is turned into empty too.
    /// </summary>
    public string equippedAura = "";
    /// <summary>
    /// Set together with targetGacha: true when a check found an egg, false when it found none or
    /// the egg ran out.
    /// </summary>
    public bool hasActiveGachaAuras;
    public AuraEgg? targetGacha;
    public bool isCheckingGachas;
    public bool isHandlingPlusClick;
    /// <summary>
    /// Moves only when GetEggs has answered, so a failed check does not start the cooldown. The
    /// minimum value makes the first comparison count as overdue.
    /// </summary>
    public DateTime lastGachaCheckTime = DateTime.MinValue;

    /// <summary>
    /// Cancelled once, when the tab is destroyed; egg checks and plus taps share its token.
    /// </summary>
    private readonly CancellationTokenSource _destroyed = new();

    protected override Category ItemCategory => Category.Aura;

    // The plus button always answers: with the egg shop, or with the snack.
    protected override bool HasShop => true;

    /// <summary>Egg checks made so far (tests read it).</summary>
    public int Checks { get; private set; }

    /// <summary>The running plus-button tap, for tests to wait on.</summary>
    public Task? PlusHandling { get; private set; }

    /// <summary>
    /// An injected clock wins over the device time, and egg end times are compared with this UTC
    /// value.
    /// </summary>
    private DateTime UtcNow => (clock ?? World.Loop.Clock.DeviceTime).GetUtcNow().UtcDateTime;

    protected override Task<WorldSprite?> LoadSprite(string key) =>
        auraLoader is null ? Task.FromResult<WorldSprite?>(null) : auraLoader.LoadSprite(key);

    public override void Enable() => OpenPanel();

    protected override void OnStarting()
    {
        // The plus button goes to index 0 first, because the deactivate button is then placed
        // relative to it.
        if (plusButton is not null) plusButton.Transform.SetSiblingIndex(0);
        CreateDeactivateButton();
        CheckActiveGachaAuras(_destroyed.Token, false).Forget();
    }

    protected override void SubscribeSignals()
    {
        if (profileRepository is not null) subscriptions.Add(profileRepository.Account.Subscribe(OnAccountChanged));
        base.SubscribeSignals();
        // The purchase check is forced: if a check is already running it waits and then asks
        // again, since the running one may have begun before the purchase.
        if (signalBus is { } bus && bus.IsSignalDeclared<GameEvents.Shop.OnPurchase>())
            subscriptions.Add(bus.Subscribe<GameEvents.Shop.OnPurchase>(_ => CheckActiveGachaAuras(_destroyed.Token, true).Forget()));
    }

    protected override void OnDestroying()
    {
        // Cancel has to come before Dispose, as cancelling a disposed source throws.
        _destroyed.Cancel();
        _destroyed.Dispose();
    }

    private void CreateDeactivateButton()
    {
        // A second call replaces the button instead of adding another to the content.
        if (deactivateButton is { } old && !old.IsDestroyed) EngineObject.Destroy(old);
        deactivateButton = null;
        if (deactivateButtonPrefab is null || content is null) return;
        var button = deactivateButtonPrefab();
        button.Transform.SetParent(content.Transform, worldPositionStays: false);
        if (button.GetComponent<WidgetButton>() is { } widget)
        {
            // Clearing first leaves OnDeactivateClicked as the one listener added here, so a tap
            // sends one update.
            widget.OnClick.RemoveAllListeners();
            widget.OnClick.AddListener(OnDeactivateClicked);
        }
        button.Transform.SetSiblingIndex(plusButton is not null ? 1 : 0);
        // The account may have arrived before this button existed, and OnAccountChanged skips a
        // missing button, so the visibility is taken from equippedAura here.
        button.SetActive(equippedAura.Length > 0);
        deactivateButton = button;
    }

    protected override void PlaceFixedButtons()
    {
        plusButton?.Transform.SetSiblingIndex(0);
        deactivateButton?.Transform.SetSiblingIndex(plusButton is not null ? 1 : 0);
    }

    /// <summary>
    /// OnAccountChanged reaches only the buttons that exist at that moment; one created later gets
    /// its mark here.
    /// </summary>
    protected override void OnButtonCreated(HudButton button, string key) =>
        button.SetSelected(string.Equals(key, equippedAura, StringComparison.Ordinal));

    protected override void OnOpening()
    {
        var now = UtcNow;
        // An expired egg is dropped without a new check on this opening. With the target null, the
        // next opening starts one.
        if (hasActiveGachaAuras && targetGacha is not null && targetGacha.endTime <= now)
        {
            hasActiveGachaAuras = false;
            targetGacha = null;
            return;
        }
        // The cooldown counts only while a target is held; with none, an opening checks unless a
        // check is already running.
        if ((targetGacha is null || now - lastGachaCheckTime > GachaCheckCooldown) && !isCheckingGachas)
            CheckActiveGachaAuras(_destroyed.Token, false).Forget();
    }

    public void OnAccountChanged(IUserAccount? account)
    {
        equippedAura = account?.Equipment?.Aura ?? "";
        foreach (var go in itemButtons)
            if (!go.IsDestroyed && go.GetComponent<HudButton>() is { } button)
                button.SetSelected(string.Equals(button.Id, equippedAura, StringComparison.Ordinal));
        if (deactivateButton is not { } deactivate || deactivate.IsDestroyed) return;
        var show = equippedAura.Length > 0;
        // The content size changes only when the button appears or goes, so swapping one aura for
        // another stops here.
        if (deactivate.ActiveSelf == show) return;
        deactivate.SetActive(show);
        if (isOpen) dynamicScrollView?.AdjustContentSize();
    }

    public override void OnClick(string key)
    {
        if (profileRepository is null) return;
        // Compares with the account's current value, not the equippedAura field. With "a1" worn,
        // tapping "a1" sends an empty aura and no telemetry; tapping "a2" sends "a2" and reports
        // its use.
        var equipped = profileRepository.Account.CurrentValue?.Equipment?.Aura;
        if (string.Equals(equipped, key, StringComparison.Ordinal))
        {
            profileRepository.UpdateProfile(aura: "").Forget();
            return;
        }
        profileRepository.UpdateProfile(aura: key).Forget();
        telemetryHelper?.SendAuraUsage(key);
    }

    public void OnDeactivateClicked() => profileRepository?.UpdateProfile(aura: "").Forget();

    /// <summary>
    /// Asks for the eggs and keeps the first purchasable one as the target. An exception is logged
    /// and leaves the previous target and check time in place.
    /// </summary>
    public async Task CheckActiveGachaAuras(CancellationToken ct, bool force)
    {
        if (isCheckingGachas)
        {
            await WaitForCheck(ct);
            // An unforced caller is content with the result of the check it waited for; a forced
            // one goes on to make its own.
            if (!force || ct.IsCancellationRequested) return;
        }
        if (gachaRepository is null) return;
        isCheckingGachas = true;
        try
        {
            Checks++;
            var gachas = await gachaRepository.GetEggs(force);
            if (ct.IsCancellationRequested) return;
            var now = UtcNow;
            lastGachaCheckTime = now;
            targetGacha = gachas?.FirstOrDefault(g => IsPurchasableAuraGacha(g, now));
            hasActiveGachaAuras = targetGacha is not null;
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Logger.LogError(e); }
        finally { isCheckingGachas = false; }
    }

    // One frame at a time, until the running check ends or the token fires.
    private async Task WaitForCheck(CancellationToken ct)
    {
        // Cancellation is swallowed here, so callers must test the token themselves after the
        // wait.
        try
        {
            while (isCheckingGachas && !ct.IsCancellationRequested) await World.Loop.DelayFrames(1, cancellation: ct);
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// The end time is exclusive: an egg ending at 12:00 is no longer purchasable at 12:00. A
    /// claimed aura beside an unclaimed pet gives false, because an aura itself must be unclaimed.
    /// </summary>
    public static bool IsPurchasableAuraGacha(AuraEgg? gacha, DateTime now) =>
        gacha is { rewards.Length: > 0 } && gacha.endTime > now && !gacha.rewards.All(r => r.claimed)
        && gacha.rewards.Any(r => r.category == Category.Aura && !r.claimed);

    public override void OnPlusClicked()
    {
        PlusHandling = OnPlusClickedAsync(_destroyed.Token);
        PlusHandling.Forget();
    }

    private async Task OnPlusClickedAsync(CancellationToken ct)
    {
        // A second tap while the first is still waiting does nothing, so one egg or one snack
        // comes of them.
        if (isHandlingPlusClick) return;
        isHandlingPlusClick = true;
        try
        {
            await WaitForCheck(ct);
            if (ct.IsCancellationRequested) return;
            if (targetGacha is null || targetGacha.endTime <= UtcNow)
            {
                // A missing or expired target gets one forced check before the player is told
                // there is none.
                await CheckActiveGachaAuras(ct, true);
                if (ct.IsCancellationRequested) return;
            }
            if (targetGacha is null || targetGacha.endTime <= UtcNow)
            {
                snackWithButton?.Create(new SnackWithButtonData
                {
                    Body = NoAuraForSale,
                    ButtonSnackData = new ButtonSnackData { ButtonText = NoAuraButton },
                });
                return;
            }
            // A gachaId of 0 falls back to the egg's id: gachaId 0 with id 7 opens 7.
            gachaRepository?.OpenEgg(ShopOpenSource.Green_Plus, targetGacha.gachaId != 0 ? targetGacha.gachaId : targetGacha.id);
            TogglePanel();
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Logger.LogError(e); }
        finally { isHandlingPlusClick = false; }
    }
}
