/*
 * Drives the two screens that follow the welcome gift's claim: a modal listing what the package
 * holds, then a page showing the received items. The builders in WelcomePackageViews assign the
 * widget fields and inject the services before calling Created, which hides the tiles that have
 * nothing to show. The modal hands its RewardData to the page, so both show the same values.
 * Neither screen sends the claim, which WelcomePackageVm makes during loading; the page's continue
 * button refreshes the player's stores and only then marks the package as seen.
 */
using Game.Backend.RemoteConfig;
using Game.Content;
using Game.Progression.Consumables;
using Game.Shop;
using Platform.Engine.Tweens;

#pragma warning disable IDE1006 // member names the package's templates give

namespace Game.Progression.Rewards;

/// <summary>What the welcome package holds, read from remote configuration; its claim button leads to the claimed page.</summary>
public sealed class WelcomeModal : Modal
{
    public const string MissingData = "Could not get data from OrmundManager.";
    /// <summary>
    /// The step is shorter than the growth, so neighbouring tiles overlap: the first grows from 0.2
    /// to 0.5 and the second from 0.35 to 0.65.
    /// </summary>
    public const float FirstDelay = 0.2f, DelayStep = 0.15f, GrowDuration = 0.3f;

    public RectTransform[] itemObjects = [];
    public GameObject? itemParent, cosmeticItem, sittingTimeItem, coinItem, gemItem;
    public Label? cosmeticCountText, sittingTimeText, coinCountText, gemCountText;
    public Button? claimButton;

    [InjectOptional] public OrmundManager? ormundManager;
    [InjectOptional] public ClaimedPage.Factory? claimedPageFactory;
    [InjectOptional] public LoggerCore? log;
    [InjectOptional] public TweenManager? tweens;

    /// <summary>
    /// Stays null when no manager is bound or the read fails; ClaimButton then passes on an empty
    /// package.
    /// </summary>
    public WelcomePackage.Data.RewardData? data;

    /// <summary>The entrance delay of each tile that grows in, by tile.</summary>
    public readonly List<(RectTransform Tile, float Delay)> Entrances = [];

    private LoggerCore Log => log ?? Logger.Shared;

    /// <summary>Fills the tiles from the remote value and lets the shown ones grow in.</summary>
    public void Created()
    {
        claimButton?.OnClick.AddListener(ClaimButton);
        try
        {
            data = ormundManager?.GetJsonData<WelcomePackage.Data.RewardData>(OrmundKeys.GuestWelcomePackage);
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
        if (data is null) Log.LogError(new NullReferenceException(MissingData));
        try
        {
            // Throwing sends missing data down the same path as a failed fill: the tile row is
            // hidden, while the claim button, wired above, still works.
            if (data is null) throw new InvalidOperationException(MissingData);
            // The mount counts here although the claimed page has no picture for it: a skin and a
            // mount give "x2", then one picture.
            var count = data.CosmeticCount;
            if (cosmeticCountText is not null) cosmeticCountText.Text = "x" + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            cosmeticItem?.SetActive(count != 0);
            WelcomePackage.FillCurrencies(data, sittingTimeItem, sittingTimeText, coinItem, coinCountText, gemItem, gemCountText);
            // Has to follow the SetActive calls above, since Animate leaves out inactive tiles.
            Animate();
        }
        catch (Exception e)
        {
            itemParent?.SetActive(false);
            Log.LogError(e);
        }
    }

    private void Animate()
    {
        var i = 0;
        foreach (var tile in itemObjects)
        {
            if (!tile.GameObject.ActiveSelf) continue;
            // The index grows only for shown tiles, so hidden ones leave no gap: with cosmetics
            // hidden, sitting time, coins and gems start at 0.2, 0.35 and 0.5.
            var delay = FirstDelay + DelayStep * i++;
            tile.Transform.LocalScale = Vector3.Zero;
            var t = tile.Transform;
            (tweens ?? TransformTweens.ManagerOf(World)).To(() => t.LocalScale, v => t.LocalScale = v, Vector3.One, GrowDuration)
                .SetEase(Ease.OutBack).SetDelay(delay).SetTarget(t).SetLink(t);
            Entrances.Add((tile, delay));
        }
    }

    public void ClaimButton()
    {
        Destroy();
        claimedPageFactory?.Create(data ?? new WelcomePackage.Data.RewardData());
    }

    public sealed class Factory : PlaceholderFactory<WelcomeModal>;
}

/// <summary>
/// The received items in full: skin, pet and emote pictures (the mount is not shown here), sitting time, coins and gems;
/// continue brings the inventory, the wallet and the sitting time up to date, remembers the package as seen and closes.
/// </summary>
public sealed class ClaimedPage : Page
{
    public GameObject? itemParent, sittingTimeItem, coinItem, gemItem;
    public Label? sittingTimeText, coinCountText, gemCountText;
    public GameObject? skinItem, petItem, emoteItem;
    public Image? skinImage, petImage, emoteImage;
    public GameObject? skinLoading, petLoading, emoteLoading;
    public GameObject? continueButton, loadingButton;

    [InjectOptional] public SkinLoader? skinLoader;
    [InjectOptional] public PetLoader? petLoader;
    [InjectOptional] public EmoteLoader? emoteLoader;
    [InjectOptional] public CosmeticInventory? cosmeticInventory;
    [InjectOptional] public WalletRepository? walletRepository;
    [InjectOptional] public WelcomePackageVm? welcomePackageVm;
    [InjectOptional] public CoffeeShop.Manager? coffeeShopManager;
    [InjectOptional] public LoggerCore? log;

    public WelcomePackage.Data.RewardData data = new();

    /// <summary>The running image loads and the running refresh (tests wait for them).</summary>
    public Task Images { get; private set; } = Task.CompletedTask;
    /// <summary>
    /// Null until continue is first pressed; RefreshAndContinue reads it to refuse a second run
    /// while one is under way.
    /// </summary>
    public Task? Refresh { get; private set; }

    private LoggerCore Log => log ?? Logger.Shared;

    public void Created(WelcomePackage.Data.RewardData reward)
    {
        data = reward;
        continueButton?.GetComponent<Button>()?.OnClick.AddListener(RefreshAndContinue);
        try
        {
            continueButton?.SetActive(true);
            loadingButton?.SetActive(false);
            var token = GameObject.LifetimeToken;
            // Each Load runs at once up to its first real wait, so tiles with an empty id are
            // hidden before Created returns. A missing loader gives a null sprite: the tile stays,
            // with its picture off and its loading mark removed.
            Images = Task.WhenAll(
                Load(data.skin, skinItem, skinImage, skinLoading, id => skinLoader is null ? Task.FromResult<WorldSprite?>(null) : skinLoader.LoadSprite(id), token),
                Load(data.pet, petItem, petImage, petLoading, id => petLoader is null ? Task.FromResult<WorldSprite?>(null) : petLoader.LoadSprite(id), token),
                Load(data.emote, emoteItem, emoteImage, emoteLoading, id => emoteLoader is null ? Task.FromResult<WorldSprite?>(null) : emoteLoader.LoadSprite(id), token));
            WelcomePackage.FillCurrencies(data, sittingTimeItem, sittingTimeText, coinItem, coinCountText, gemItem, gemCountText);
        }
        catch (Exception e)
        {
            itemParent?.SetActive(false);
            Log.LogError(e);
        }
    }

    /// <summary>
    /// Fills one cosmetic's tile. A failed load is caught and logged here, so one picture that
    /// cannot be had does not stop the others.
    /// </summary>
    private async Task Load(string id, GameObject? item, Image? image, GameObject? loading, Func<string, Task<WorldSprite?>> load, CancellationToken token)
    {
        if (image is not null) image.Enabled = false;
        if (string.IsNullOrEmpty(id))
        {
            item?.SetActive(false);
            return;
        }
        try
        {
            var sprite = await load(id);
            // The page may have been closed during the wait, so its widgets are then left alone.
            if (token.IsCancellationRequested || IsDestroyed) return;
            if (Game.UI.UIViews.ToUISprite(sprite) is UISprite shown && image is not null)
            {
                image.Sprite = shown;
                image.Enabled = true;
            }
            loading?.SetActive(false);
        }
        catch (Exception e)
        {
            if (token.IsCancellationRequested || IsDestroyed) return;
            loading?.SetActive(false);
            Log.LogError(e);
        }
    }

    /// <summary>Bound to the continue button: starts the refresh and does not wait for it.</summary>
    public void RefreshAndContinue()
    {
        // A failed run counts as completed, so continue can be pressed again after an error.
        if (Refresh is { IsCompleted: false }) return;
        Refresh = RefreshAndContinueAsync(GameObject.LifetimeToken);
    }

    private async Task RefreshAndContinueAsync(CancellationToken token)
    {
        continueButton?.SetActive(false);
        loadingButton?.SetActive(true);
        try
        {
            // The refreshes run one after another, and the first failure skips the rest, the seen
            // mark and the closing; pressing continue again starts over from the inventory.
            if (cosmeticInventory is not null) await cosmeticInventory.RefreshAsync(token, true);
            if (walletRepository is not null) await walletRepository.RefreshWalletWithThrow(token);
            if (coffeeShopManager is not null) await coffeeShopManager.RefreshSittingTime(token);
            welcomePackageVm?.SetWelcomePackageAsSeen();
            Destroy();
        }
        catch (Exception e)
        {
            // If the page was closed during a refresh, an exception ends here without a log or a
            // touch on the buttons.
            if (IsDestroyed) return;
            continueButton?.SetActive(true);
            loadingButton?.SetActive(false);
            Log.LogError(e);
        }
    }

    public sealed class Factory : PlaceholderFactory<WelcomePackage.Data.RewardData, ClaimedPage>;
}
