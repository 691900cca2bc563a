/*
 * Takes an inviter's code during sign-up, or lets the player go on without one after a
 * confirmation. ReferralStep posts the code and turns the response status into a toast; a 2xx
 * status also creates the reward modal and completes the step. The skip button creates
 * ReferralConfirmModal, whose OnSkip callback leads back into the step's CompleteWithPass.
 * ReferalReward publishes a wallet update once its close animation has ended. The injected
 * services are optional: a missing factory or telemetry is passed over silently, while a missing
 * REST client ends as a network error.
 */
using Game.Backend.Rest;
using Game.Shop;
using Newtonsoft.Json;
using Platform.Core.Broker;
using SnackWithText = Game.UI.Snacks.SnackWithText;

namespace Game.Auth;

/// <summary>The referral step: the inviter's code, or a confirmed skip.</summary>
public sealed class ReferralStep : BasePanel
{
    public const string Endpoint = "api/user/referrer";
    public const string Success = "کدت با موفقیت ثبت شد.";
    public const string NotFound = "متاسفانه کدی که وارد کردی معتبر نیست! لطفا کدت رو با دقت وارد کن";
    public const string Empty = "هنوز کدی وارد نکردی!";
    public const string NetworkError = "خطا در ارسال اطلاعات! لطفا دوباره تلاش کن.";
    public const string TimeEnd = "متاسفانه زمان وارد کردن کدت دعوتت به پایان رسیده و دیگه نمی‌تونی کد وارد کنی.";

    /// <summary>The body of the code request.</summary>
    public sealed class Data
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        /// <summary>
        /// The attribute fixes the JSON key, so renaming the property would not change the request
        /// body.
        /// </summary>
        [JsonProperty("code")] public string code { get; set; } = "";
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006 // member names the flow's template gives
    public InputField? inputField;
    public Button? submitButton;
    public Button? pasteButton;
    public Button? skipButton;
    [InjectOptional] public IApiHandler? apiHandler;
    [InjectOptional] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public ReferalReward.Factory? rewardFactory;
    [InjectOptional] public ReferralConfirmModal.Factory? confirmFactory;
#pragma warning restore IDE1006

    /// <summary>The code request in flight, if any; tests await it.</summary>
    public Task? Request { get; private set; }

    public override void Init() => InitAndStartClock();

    protected override void Start()
    {
        submitButton?.OnClick.AddListener(Submit);
        pasteButton?.OnClick.AddListener(Paste);
        skipButton?.OnClick.AddListener(OnSkipClicked);
    }

    /// <summary>The clipboard's text in place of what the field held.</summary>
    public void Paste()
    {
        // A null from the clipboard becomes an empty string, so pasting then clears the field.
        if (inputField is not null) inputField.Text = UISystem.Get(World).Clipboard.GetText() ?? "";
    }

    private void Toast(string body) => snackFactory?.Create(new NormalSnackData { Body = body });

    public void Submit()
    {
        // The button's Interactable doubles as the in-flight flag: Send turns it off before its
        // first await, so a second call stops here until the status has been handled.
        if (submitButton is { } button && !button.Interactable) return;
        var text = inputField?.Text ?? "";
        // Blank text is answered locally, with no request and no funnel event. Other text is sent
        // as typed, surrounding spaces included.
        if (string.IsNullOrWhiteSpace(text))
        {
            Toast(Empty);
            return;
        }
        Request = Send(text);
    }

    /// <summary>
    /// Reduces each outcome to one status number: the response code, or 0 when the call throws or
    /// no client is bound. 204 takes the success path, 404 shows NotFound, and 500 or 0 falls
    /// through to NetworkError.
    /// </summary>
    private async Task Send(string code)
    {
        if (submitButton is not null) submitButton.Interactable = false;
        int status;
        try
        {
            if (apiHandler is null) throw new InvalidOperationException("no REST client is bound");
            status = (await apiHandler.PostDataAsync<string>(Endpoint, new Data { code = code })).ResponseCode;
        }
        catch (Exception e)
        {
            Log.LogError(e);
            status = 0;
        }
        // The step can be destroyed while the request runs. Its controls and the flow must not be
        // touched then, so the result is dropped without a toast, reward or event.
        if (IsDestroyed) return;
        if (status is >= 200 and < 300)
        {
            Toast(Success);
            rewardFactory?.Create();
            // Re-enabled before the step completes: nothing else in this class turns the button
            // back on, so it would stay dead if the panel were shown again.
            if (submitButton is not null) submitButton.Interactable = true;
            SendBehavioralData(BehavioralDataKeys.ReferralStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultSuccessValue);
            CompleteStep();
            return;
        }
        Toast(status switch { 403 => TimeEnd, 404 => NotFound, _ => NetworkError });
        if (submitButton is not null) submitButton.Interactable = true;
        SendBehavioralData(BehavioralDataKeys.ReferralStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultFailValue);
    }

    /// <summary>
    /// OnConfirm is left null, so choosing to add a code only closes the modal and leaves this step
    /// as it was.
    /// </summary>
    public void OnSkipClicked() => confirmFactory?.Create(new ReferralConfirmModal.DataModel { OnSkip = CompleteWithPass });

    private void CompleteWithPass()
    {
        // The answer arrives later, from another modal. If the step was destroyed or hidden
        // meanwhile, completing it would report and advance a step the player has already left.
        if (IsDestroyed || !GameObject.ActiveSelf) return;
        SendBehavioralData(BehavioralDataKeys.ReferralStepValue, BehavioralDataKeys.ActionPassValue, BehavioralDataKeys.ResultSuccessValue);
        CompleteStep();
    }
}

/// <summary>Asks whether the player really goes on without an inviter's code.</summary>
public sealed class ReferralConfirmModal : Modal
{
    public const string Question = "مطمئنی می‌خوای بدون کد دعوت ادامه بدی؟";
    public const string SkipText = "بی‌خیال";
    public const string AddCodeText = "وارد کردن کد";
    public const string ContentType = "skip_referral";

    public sealed class DataModel
    {
        public Action? OnSkip { get; set; }
        public Action? OnConfirm { get; set; }
    }

#pragma warning disable IDE1006 // member names the flow's template gives
    /// <summary>
    /// Starts as an empty model so the click handlers can read the callbacks without checking data
    /// itself; the view builder replaces it before the modal is activated.
    /// </summary>
    public DataModel data = new();
    [InjectOptional] public ISignUpTelemetry? telemetry;
    public Button? skipButton;
    public Button? confirmButton;
#pragma warning restore IDE1006

    protected override void Start()
    {
        base.Start();
        // base.Start may leave the modal destroyed or closing; no listeners are added in that
        // case.
        if (IsDestroyed || IsClosing) return;
        skipButton?.OnClick.AddListener(OnSkipClicked);
        confirmButton?.OnClick.AddListener(OnConfirmClicked);
    }

    public void OnSkipClicked()
    {
        // Presses during the close are ignored, so the callback and the event are not repeated
        // while the modal goes away.
        if (IsClosing) return;
        data.OnSkip?.Invoke();
        telemetry?.SelectContent(ContentType, "skip");
        Destroy();
    }

    public void OnConfirmClicked()
    {
        if (IsClosing) return;
        data.OnConfirm?.Invoke();
        telemetry?.SelectContent(ContentType, "add_code");
        Destroy();
    }

    public sealed class Factory : PlaceholderFactory<DataModel, ReferralConfirmModal>;
}

/// <summary>The reward of an accepted inviter code. Its close lets the currency display catch up.</summary>
public sealed class ReferalReward : Modal
{
    public const string Title = "هدیه‌ی دعوت دوستت!";
    public const string Body = "کد دعوتت ثبت شد و جایزه‌ی دعوت به کیف پولت اضافه می‌شه.";
    public const string ClaimText = "دریافت جایزه";

#pragma warning disable IDE1006 // member names the flow's template gives
    public Button? claimButton;
    [InjectOptional] public IPublisher<CurrencyDisplay.UpdateWalletSignal>? walletUpdate;
    [InjectOptional] public ISignUpTelemetry? telemetry;
#pragma warning restore IDE1006

    protected override void Start()
    {
        base.Start();
        if (IsDestroyed || IsClosing) return;
        claimButton?.OnClick.AddListener(OnClaimClicked);
    }

    /// <summary>Closes through the modal queue, so a modal waiting behind it shows and the close animation plays.</summary>
    public void OnClaimClicked()
    {
        if (IsClosing) return;
        telemetry?.SelectContent("referral_reward", "claim");
        Destroy();
    }

    /// <summary>The modal's close animation; at its end the wallet update is published.</summary>
    public override void EndAnimation(Action? onComplete) => base.EndAnimation(() =>
    {
        // The caller's callback runs before the publish, and both wait for the base animation to
        // finish. Without a bound publisher the close still completes normally.
        onComplete?.Invoke();
        walletUpdate?.Publish(new CurrencyDisplay.UpdateWalletSignal());
    });

    public sealed class Factory : PlaceholderFactory<ReferalReward>;
}

/// <summary>The select-content events of the sign-up screens: content type, content, and the same content as "content_id".</summary>
public static class SignUpAnalytics
{
    public const string ContentIdParameter = "content_id";
}
