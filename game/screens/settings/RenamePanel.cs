/*
 * Renames the player for a price set by the backend, in two modals that work as one flow. On start
 * the rename modal fetches the price, and until that has succeeded a press on confirm only shows a
 * snack. A valid name then leads to a balance check, which opens either a purchase modal for the
 * missing amount or ConfirmModal. ConfirmModal knows nothing of renaming: it shows its data and
 * runs the callback it was given, which sends the name. Success means that the reloaded profile
 * shows the sent name; after a failure the modal stays open for another try.
 */
using System.Text.RegularExpressions;
using Game.Backend.Rest;
using Game.Progression.Onboarding;
using Game.Shop;
using Game.UI.Settings;
using Game.UI.Snacks;
using Newtonsoft.Json;

namespace Game.Screens.Settings;

/// <summary>
/// The rename modal: it fetches the backend's price, checks the typed name, asks for confirmation with the price,
/// sends the name, checks it against the reloaded profile and then tells the client.
/// </summary>
public sealed partial class RenamePanel : Modal
{
    public const string PriceEndpoint = "api/user/rename/price";
    public const string Endpoint = "api/user/rename";
    public const string Description = "مطمئنی می‌خوای اسمت رو تو بازی عوض کنی؟";
    public const string PriceFormat = " هزینه تغییر اسم: {0}";
    public const string NoPrice = "یه مشکلی پیش اومد، بعدا دوباره سعی کن!";
    public const string ErrorTitle = "خطا در برقراری ارتباط!";
    public const string ErrorBody = "لطفا اتصال اینترنتت رو بررسی کن و بعد از چند لحظه دوباره امتحان کن.";
    public const string ErrorButton = "متوجه شدم";
    public const string Source = "rename";
    public const string ContentType = "button_change_name";
    /// <summary>
    /// In seconds of real time; OfferCurrency waits this long before it places the gem modal.
    /// </summary>
    public const float GemModalDelay = 0.12f;

    /// <summary>The "data" of the price answer.</summary>
    public sealed class RenamePriceApiModel
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        [JsonProperty("price")] public int price { get; set; }
        /// <summary>
        /// Kept as raw text and parsed at each read of Currency. Enum.TryParse would also take a
        /// number such as "1", so numeric text is refused there even where a member has that value.
        /// </summary>
        [JsonProperty("currency")] public string currency { get; set; } = "";
#pragma warning restore IDE1006

        /// <summary>The currency by member name, any case; raises for a text that names no member.</summary>
        [JsonIgnore]
        public CurrencyType Currency => Enum.TryParse<CurrencyType>(currency, ignoreCase: true, out var c) && Enum.IsDefined(c) && !int.TryParse(currency, out _)
            ? c
            : throw new FormatException($"The rename price's currency \"{currency}\" names no currency.");
    }

#pragma warning disable IDE1006 // member names the modal's template gives
    public GameObject? cantSelectText;
    public GameObject? limitText;
    public InputField? inputField;
    public GameObject? animation;
    public GameObject? confirmButton;
    public Label? priceText;
    public GameObject? coinIcon;
    public GameObject? gemIcon;
    public RectTransform? buyButtonRect;
    public WidgetButton? confirm;
    public WidgetButton? closeButton;
    [InjectOptional] public SnackWithButton.Factory? snackWithButtonFactory;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public ConfirmModal.Factory? confirmModalFactory;
    [InjectOptional] public BuyCoinModal.Factory? buyCoinFactory;
    [InjectOptional] public BuyGemModal.Factory? buyGemFactory;
    [InjectOptional] public INameChecker? swearChecker;
    [InjectOptional] public Wallet? wallet;
    [InjectOptional] public IApiHandler? apiHandler;
    [InjectOptional] public ISettingsSession? session;
    [InjectOptional] public SocialIdentityEventHelper? socialIdentity;
    [InjectOptional] public IHudAnalytics? analytics;
    [InjectOptional] public LoggerCore? log;
    /// <summary>
    /// True from the player's confirmation until the request and the profile reload have ended, not
    /// while the balance is being compared. It blocks both a new Click and a second payment.
    /// </summary>
    public bool purchaseInProgress;
    /// <summary>
    /// Set last in FetchPrice, so once it is true, price and currencyType both hold the backend's
    /// values.
    /// </summary>
    public bool hasFetched;
    public int price;
    public CurrencyType currencyType;
    /// <summary>
    /// Set in Start; IsValid falls back to the same pattern, so it can be called earlier.
    /// </summary>
    public Regex? regex;
#pragma warning restore IDE1006

    /// <summary>
    /// Raised by Close and by a successful rename, in both cases before Destroy.
    /// </summary>
    public event Action? OnModalClose;

    /// <summary>The price fetch, and the latest confirm or rename at work; tests await them.</summary>
    public Task? PriceFetch { get; private set; }
    /// <summary>
    /// Click sets this to the balance check, which ends once a purchase or confirm modal has been
    /// made. Confirming replaces it with the payment, so a caller who waits for the payment must
    /// read it again after that.
    /// </summary>
    public Task? Work { get; private set; }

    private LoggerCore Log => log ?? Logger.Shared;

    /// <summary>
    /// Finds markup tags, which a name may not contain: "Ali&lt;b&gt;" matches and is refused,
    /// while "a&lt;b" has no closing bracket and "&lt;&gt;" has nothing inside, so neither matches.
    /// </summary>
    [GeneratedRegex("<[^>]+>")]
    private static partial Regex TagPattern();

    protected override void Start()
    {
        base.Start();
        // base.Start may leave the modal closing or destroyed; then nothing is wired and no price
        // is fetched.
        if (IsDestroyed || IsClosing) return;
        confirm?.OnClick.AddListener(Click);
        closeButton?.OnClick.AddListener(Close);
        socialIdentity?.SendNameChangeModalOpened();
        regex = TagPattern();
        PriceFetch = FetchPrice(LifetimeToken);
    }

    /// <summary>
    /// Runs once, from Start, and handles its own errors. After a failure hasFetched stays false,
    /// so this modal can offer no rename and a new one has to be opened.
    /// </summary>
    private async Task FetchPrice(CancellationToken token)
    {
        try
        {
            if (apiHandler is null) throw new InvalidOperationException("no REST client is bound");
            var response = await apiHandler.GetDataAsync<RenamePriceApiModel>(PriceEndpoint);
            if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
            // The modal may have gone during the request; this leaves before any label is touched,
            // and the cancellation is dropped without a log entry.
            token.ThrowIfCancellationRequested();
            var data = response.Result?.data ?? throw new HttpException(response.ResponseCode, "the rename price answer carries no data");
            // Read before anything is stored, because an unknown currency raises here and must not
            // leave a price without its currency.
            var currency = data.Currency;
            price = data.price;
            currencyType = currency;
            if (priceText is not null) priceText.Text = string.Format(CultureInfo.InvariantCulture, PriceFormat, price);
            coinIcon?.SetActive(currency == CurrencyType.Coin);
            gemIcon?.SetActive(currency == CurrencyType.Gem);
            hasFetched = true;
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            if (!IsDestroyed) Log.LogError(e);
        }
    }

    /// <summary>The typed text is a name the player may take.</summary>
    public bool IsValid(string text) =>
        !(swearChecker?.Check(text) ?? false)
        && !string.IsNullOrWhiteSpace(text)
        && !(swearChecker?.CheckReserveWord(text) ?? false)
        && !(regex ?? TagPattern()).IsMatch(text);

    /// <summary>The confirm button.</summary>
    public void Click()
    {
        if (IsClosing) return;
        if (!hasFetched)
        {
            snackFactory?.Create(new NormalSnackData { Body = NoPrice });
            return;
        }
        // A payment at work and a refused name get the same answer: the "can't select" text
        // replaces the limit text.
        if (purchaseInProgress || !IsValid(inputField?.Text ?? ""))
        {
            cantSelectText?.SetActive(true);
            limitText?.SetActive(false);
            return;
        }
        Work = CheckBalanceAndConfirm();
    }

    /// <summary>
    /// The outer guard of the balance step: Click does not await it, so errors have to be logged
    /// and shown here. Cancellation means that the modal has gone and stays silent.
    /// </summary>
    private async Task CheckBalanceAndConfirm()
    {
        try
        {
            await CompareBalance();
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            Log.LogError(e);
            if (!IsDestroyed) ShowConnectionError();
        }
    }

    private async Task CompareBalance()
    {
        if (wallet is null) throw new InvalidOperationException("no wallet is bound");
        // An unknown wallet is not an empty one: it is fetched once before the price is compared.
        if (!wallet.HasWallet)
        {
            bool known;
            // A failed update counts as an unknown balance and ends in the connection error below;
            // cancellation passes through to the caller.
            try { (known, _) = await wallet.UpdateCurrency(); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.LogError(e);
                known = false;
            }
            // The wallet update may outlast the modal, so its state is checked again before
            // anything is shown.
            if (IsDestroyed || IsClosing) return;
            if (!known)
            {
                ShowConnectionError();
                return;
            }
        }
        var currencies = wallet.GetCurrencies();
        // Every currency other than Coin is compared with the gems.
        var balance = currencyType == CurrencyType.Coin ? currencies.coins : currencies.gems;
        // A balance equal to the price is enough. With a price of 100 and a balance of 70, the
        // purchase modal is asked for the missing 30.
        if (balance < price)
        {
            await OfferCurrency(price - balance);
            return;
        }
        var data = new ConfirmModal.ConfirmModalData
        {
            price = price,
            currency = currencyType,
            description = Description,
            onConfirm = () => Work = ConfirmAndPay(),
        };
        if (confirmModalFactory?.Create(data) is { } modal)
            modal.Transform.SetParent(Transform, worldPositionStays: false);
    }

    /// <summary>
    /// Opens the purchase modal for the missing amount, placed at the buy button if there is one.
    /// It does not resume the rename: after buying, the player has to press confirm again.
    /// </summary>
    private async Task OfferCurrency(int missing)
    {
        if (currencyType == CurrencyType.Coin)
        {
            if (buyCoinFactory?.Create(missing, Source, null) is not { } coins) return;
            coins.Transform.SetParent(Transform, worldPositionStays: false);
            if (buyButtonRect is not null) coins.Transform.Position = buyButtonRect.Transform.Position;
            return;
        }
        if (buyGemFactory?.Create(missing, Source, null) is not { } gems) return;
        // The gem modal is placed only after this delay. If this modal goes first, the lifetime
        // token ends the wait and CheckBalanceAndConfirm swallows the cancellation.
        await World.Loop.Delay(GemModalDelay, TimeKind.Realtime, cancellation: LifetimeToken);
        // Either modal may have been destroyed during the delay.
        if (gems.IsDestroyed || IsDestroyed) return;
        gems.Transform.SetParent(Transform, worldPositionStays: true);
        if (buyButtonRect is not null) gems.Transform.Position = buyButtonRect.Transform.Position;
        // Keeping the world position while changing parents can alter the local scale, so it is
        // set back to one.
        gems.Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Started by ConfirmModal's callback. The flag is set before the first await, so a second
    /// confirmation finds it set and returns without sending another request.
    /// </summary>
    private async Task ConfirmAndPay()
    {
        if (purchaseInProgress) return;
        purchaseInProgress = true;
        try
        {
            await SendName();
        }
        catch (Exception e)
        {
            // The player may try again in this modal.
            Log.LogError(e);
            if (!IsDestroyed)
            {
                // The error may have come after the busy indicator was shown; without this the
                // confirm label would stay hidden.
                EnableAnimation(false);
                ShowConnectionError();
            }
        }
        finally
        {
            // Cleared on success and failure alike, or Click would refuse every later try.
            purchaseInProgress = false;
        }
    }

    private async Task SendName()
    {
        // Read when the player confirms; this one copy is both sent and compared with the reloaded
        // profile.
        var name = inputField?.Text ?? "";
        if (apiHandler is null) throw new InvalidOperationException("no REST client is bound");
        var response = await apiHandler.PatchDataAsync(Endpoint, new RenameApiModel { name = name });
        if (IsDestroyed) return;
        if (!response.IsSucceed())
        {
            Log.LogError(new HttpException(response.ResponseCode, "Rename operation failed : " + response.ResponseMessage));
            ShowConnectionError();
            return;
        }
        // The indicator covers only the profile reload, so the failure exits above have nothing to
        // switch off.
        EnableAnimation(true);
        string? reloaded = null;
        try
        {
            // An error here is only logged: reloaded stays null, as it does without a session, and
            // the check below treats that as a failed rename.
            if (session is not null) reloaded = await session.ReloadDisplayName();
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
        if (IsDestroyed) return;
        // An exact, case-sensitive comparison: sending "Ali" and reading back "ali" counts as a
        // failure.
        if (reloaded is null || reloaded != name)
        {
            ShowConnectionError();
            EnableAnimation(false);
            return;
        }
        socialIdentity?.SendNameChanged();
        analytics?.SelectContent(ContentType, ContentType, ("content_id", ContentType));
        // The order matters to listeners: the close event comes while the modal still stands, and
        // the new name is announced after Destroy has been called.
        OnModalClose?.Invoke();
        Destroy();
        session?.AnnounceNameChange(inputField?.Text ?? name);
    }

    private void ShowConnectionError() => snackWithButtonFactory?.Create(new SnackWithButtonData
    {
        Title = ErrorTitle,
        Body = ErrorBody,
        ButtonSnackData = new ButtonSnackData { ButtonText = ErrorButton },
    });

    /// <summary>Shows the busy indicator in place of the confirm label, or the reverse.</summary>
    public void EnableAnimation(bool enable)
    {
        animation?.SetActive(enable);
        confirmButton?.SetActive(!enable);
    }

    /// <summary>The close button.</summary>
    public void Close()
    {
        // A press during closing is ignored, so it does not raise OnModalClose a second time.
        if (IsClosing) return;
        OnModalClose?.Invoke();
        Destroy();
    }

    public sealed class Factory : PlaceholderFactory<RenamePanel>;
}

/// <summary>Asks the player to confirm a price before paying it.</summary>
public sealed class ConfirmModal : Modal
{
    public const string CostFormat = " هزینه: {0}";

    public sealed class ConfirmModalData
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        public int price;
        public CurrencyType currency;
        public string description = "";
        /// <summary>
        /// Runs when the player confirms, before the modal is destroyed; cancelling does not call
        /// it.
        /// </summary>
        public Action? onConfirm;
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006 // member names the modal's template gives
    /// <summary>
    /// The empty default lets Start run without data: it then shows a price of 0 and confirming
    /// only closes the modal.
    /// </summary>
    public ConfirmModalData data = new();
    public Label? costText;
    public Label? descriptionText;
    public GameObject? coinIcon;
    public GameObject? gemIcon;
    public WidgetButton? confirmButton;
    public WidgetButton? cancelButton;
#pragma warning restore IDE1006

    /// <summary>
    /// Reads data once, so it must be set before this runs; later changes to it do not reach the
    /// labels or icons.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        if (IsDestroyed || IsClosing) return;
        if (costText is not null) costText.Text = string.Format(CultureInfo.InvariantCulture, CostFormat, data.price);
        coinIcon?.SetActive(data.currency == CurrencyType.Coin);
        gemIcon?.SetActive(data.currency == CurrencyType.Gem);
        if (descriptionText is not null) descriptionText.Text = data.description;
        confirmButton?.OnClick.AddListener(Confirm);
        cancelButton?.OnClick.AddListener(Cancel);
    }

    public void Confirm()
    {
        // Keeps a second press during closing from running the callback again.
        if (IsClosing) return;
        // An asynchronous callback runs here only up to its first wait; the modal then closes
        // while the rest goes on.
        data.onConfirm?.Invoke();
        Destroy();
    }

    public void Cancel() => Destroy();

    public sealed class Factory : PlaceholderFactory<ConfirmModalData, ConfirmModal>;
}
