using Game.Backend.Rest;
using Game.Loading;
using Platform.Engine.Input;
using Timer = Game.Core.MiniGames.Timer;

namespace Game.Auth;

/// <summary>A failed code check, for the error log only. It names the error code, never the code itself.</summary>
public sealed class OtpException(long errorCode, bool autofillUsed)
    : Exception($"OTP verification failed with error code {errorCode.ToString(CultureInfo.InvariantCulture)}" + (autofillUsed ? " (Autofill success)" : ""))
{
    public long ErrorCode { get; } = errorCode;
}

/// <summary>
/// The second step: the five-digit code in five boxes, driven by a hidden input field that holds the keyboard focus,
/// under a 90-second resend countdown. A free number is bound to this account and the sign-up goes on; a number that
/// belongs to another account logs the device into it: the flow closes and the whole loading sequence runs again.
/// Neither the code nor the field's text is ever logged.
/// </summary>
public sealed class VerificationPanel : BasePanel
{
    public const int CodeLength = 5;
    public const int ResendTimerTime = 90;
    public const int CodeLengthNotValidErrorCode = 10;
    public const long CodeExpiredErrorCode = 11;
    public const string CodeLengthNotValid = "لطفا کد را به صورت کامل وارد کنید";
    public const string CodeExpired = "کد وارد شده منقضی شده است";
    public const string NetworkError = "ارتباط برقرار نشد";
    public const string BanError = "حساب شما مسدود شده";
    public const string AccountNotFoundError = "حساب کاربری با این شماره ثبت نشده است!";
    public const string WrongCodeError = "کد وارد شده اشتباهه";
    public const string CountdownSuffix = "مانده تا دریافت دوباره کد";
    public const string ResendText = "دریافت دوباره کد";
    public const string ResendTooEarly = "هنوز نمی‌تونی دوباره درخواست کد بدی";
    public const float LoginReloadDelay = 0.8f;

#pragma warning disable IDE1006 // member names the flow's template gives
    public InputField? hiddenInput;
    public Label[] digitTexts = [];
    public GameObject[] codeFieldErrorObjs = [];
    public Label? countdownText;
    public Label? errorText;
    public GameObject? retryImage;
    public Button? retryButton;
    public Button? submitButton;
    public GameObject? submitLabel;
    public ButtonAnimation? loading;
    [InjectOptional] public IAuthenticatorRepository? authenticator;
    [InjectOptional] public ILoadingVm? loadingVm;
    [InjectOptional] public ISignUpProfile? profileRepository;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public InputState? input;

    public string currentInput = "";
    public Timer? timer;
    public bool autofillUsed;
    public bool verifiedSuccessfully;
#pragma warning restore IDE1006

    bool _resending;
    IMainThreadDispatcher? _dispatcher;
    readonly Action<string> _onCodeReceived;

    public VerificationPanel() => _onCodeReceived = OnCodeReceived;

    /// <summary>The check or refresh in flight, if any; tests await it.</summary>
    public Task? Submission { get; private set; }

    /// <summary>The resend in flight, if any.</summary>
    public Task? Resend { get; private set; }

    /// <summary>The wait and reload after a login into the number's account; it outlives the step.</summary>
    public Task? LoginReload { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _dispatcher = World.Loop.Dispatcher;
    }

    public override void Init() => InitAndStartClock();

    protected override void Start()
    {
        timer = new Timer(ResendTimerTime, ShowCountdown, OnCountdownEnded, UISystem.Get(World).Tweens);
        if (hiddenInput is not null)
        {
            hiddenInput.OnValueChanged.RemoveAllListeners();
            hiddenInput.Text = "";
            hiddenInput.CharacterLimit = CodeLength;
            hiddenInput.OnValueChanged.AddListener(ShowDigits);
        }
        ShowDigits("");
        HideErrors();
        submitButton?.OnClick.AddListener(OnCodeSubmit);
        retryButton?.OnClick.AddListener(ResendCode);
        if (retryButton is not null) retryButton.Interactable = false;
        retryImage?.SetActive(false);
        if (errorText is not null) errorText.Text = "";
        ShowCountdown(ResendTimerTime);
        timer.Start();
        FocusInput();
    }

    protected override void OnEnable()
    {
        // Past the countdown, or once a code was accepted, there is nothing left to read from an SMS.
        if (!verifiedSuccessfully && (timer is null || timer.IsStarted())) StartAutoFill();
        FocusInput();
    }

    protected override void OnDisable() => StopAutoFill();

    protected override void OnDestroy()
    {
        StopAutoFill();
        timer?.Stop(false);
    }

    private void StartAutoFill()
    {
        try
        {
            AutoFillService.OnCodeReceived -= _onCodeReceived;
            AutoFillService.InitializeAutoFill();
            AutoFillService.OnCodeReceived += _onCodeReceived;
        }
        catch (Exception e) { Log.LogError(e); }
    }

    private void StopAutoFill()
    {
        try
        {
            AutoFillService.OnCodeReceived -= _onCodeReceived;
            AutoFillService.StopService();
        }
        catch (Exception e) { Log.LogError(e); }
    }

    private void FocusInput()
    {
        if (hiddenInput is not { IsDestroyed: false } field || !field.GameObject.ActiveInHierarchy || !field.IsInteractable()) return;
        field.ActivateInputField();
        // Focusing selects the whole text; the next digit goes after the last one instead.
        field.CaretPosition = field.Text.Length;
    }

    // ---- the boxes ----

    private void ShowDigits(string text)
    {
        currentInput = text;
        HideErrors();
        for (var i = 0; i < CodeLength && i < digitTexts.Length; i++)
            digitTexts[i].Text = i < text.Length ? text[i].ToString() : "-";
        if (text.Length == CodeLength) OnCodeSubmit();
    }

    private void HideErrors()
    {
        foreach (var marker in codeFieldErrorObjs) marker.SetActive(false);
    }

    private void ShowErrorText(string text)
    {
        foreach (var marker in codeFieldErrorObjs) marker.SetActive(true);
        if (errorText is null) return;
        errorText.GameObject.SetActive(true);
        errorText.Text = text;
    }

    /// <summary>Shows an error on the boxes, without logging or funnel event.</summary>
    public void ShowErrorCode(long code) => ShowErrorText(ErrorText(code));

    public static string ErrorText(long code) => code switch
    {
        CodeLengthNotValidErrorCode => CodeLengthNotValid,
        CodeExpiredErrorCode => CodeExpired,
        < 12 => NetworkError,
        403 => BanError,
        404 => AccountNotFoundError,
        422 => WrongCodeError,
        _ => NetworkError,
    };

    /// <summary>Drops one digit when Backspace goes down while the hidden field does not hold the keyboard (it edits itself when it does).</summary>
    protected override void Update()
    {
        if (input is null || hiddenInput is null || hiddenInput.IsFocused) return;
        if (!input.GetKeyDown(Key.Backspace) || currentInput.Length == 0 || Busy) return;
        hiddenInput.Text = currentInput[..^1];
        FocusInput();
    }

    // ---- checking ----

    bool Busy => loading is { IsDestroyed: false } l && l.GameObject.ActiveSelf;

    public void OnCodeSubmit()
    {
        if (hiddenInput is null) return;
        var text = PersianDigits.ToAscii(hiddenInput.Text);
        if (!string.Equals(text, hiddenInput.Text, StringComparison.Ordinal))
        {
            hiddenInput.SetTextWithoutNotify(text);
            currentInput = text;
            for (var i = 0; i < CodeLength && i < digitTexts.Length; i++) digitTexts[i].Text = i < text.Length ? text[i].ToString() : "-";
        }
        if (text.Length == 0 || !text.All(char.IsAsciiDigit)) return;
        if (text.Length < CodeLength)
        {
            ShowErrorCode(CodeLengthNotValidErrorCode);
            return;
        }
        if (timer is not null && timer.GetRemainingTime() < 1)
        {
            ShowErrorCode(CodeExpiredErrorCode);
            return;
        }
        if (Busy) return;
        Submission = Submit(text);
    }

    private async Task Submit(string code)
    {
        SetBusy(true);
        try
        {
            if (verifiedSuccessfully) await RefreshAndContinue();
            else await CheckCode(code);
        }
        catch (Exception)
        {
            // Reported where it happened; the step stays for another try.
        }
        finally
        {
            if (!IsDestroyed)
            {
                SetBusy(false);
                FocusInput();
            }
        }
    }

    private void SetBusy(bool on)
    {
        if (hiddenInput is not null)
        {
            hiddenInput.ReadOnly = on;
            hiddenInput.Interactable = !on;
        }
        ShowBusy(submitButton, submitLabel, loading?.GameObject, on);
    }

    private async Task CheckCode(string code)
    {
        bool loggedIn;
        try
        {
            if (authenticator is null) throw new InvalidOperationException("no authenticator is bound");
            loggedIn = await authenticator.Verify(PhonePanel.PhoneNumber ?? "", code);
        }
        catch (HttpException e)
        {
            Log.LogError(e);
            if (!IsDestroyed) ShowErrorCode(e.ResponseCode);
            Log.LogError(new OtpException(e.ResponseCode, autofillUsed));
            SendBehavioralData(BehavioralDataKeys.OtpStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultFailValue);
            throw;
        }
        verifiedSuccessfully = true;
        if (!loggedIn) await RefreshAndContinue();
        else LoginIntoOwner();
    }

    private async Task RefreshAndContinue()
    {
        StopAutoFill();
        try
        {
            if (profileRepository is null) throw new InvalidOperationException("no profile repository is bound");
            await profileRepository.Refresh();
        }
        catch (Exception e)
        {
            Log.LogError(e);
            // A silent failure would leave the player without a way on; the submit tries the refresh again.
            if (!IsDestroyed) ShowErrorCode(0);
            throw;
        }
        SendBehavioralData(BehavioralDataKeys.OtpStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultSignUpValue);
        if (!IsDestroyed) base.CompleteStep();
    }

    /// <summary>The number's own account now holds the session: close at once, then reload as that account.</summary>
    private void LoginIntoOwner()
    {
        StopAutoFill();
        var loop = World.Loop;
        var (service, signals, reload, clock, started) = (telemetry, signalBus, loadingVm, Clock, StartStamp);
        LoginHandler?.OnLoginFinished();
        LoginReload = ReloadAfterLogin(loop, service, signals, reload, clock, started);
    }

    // Held by nothing of the flow: the flow is gone before the wait ends.
    private static async Task ReloadAfterLogin(IFrameLoop loop, ISignUpTelemetry? service, SignalBus? signals,
        ILoadingVm? reload, TimeProvider clock, long started)
    {
        try
        {
            await loop.Delay(LoginReloadDelay, TimeKind.Unscaled);
            SendFunnelEvent(service, BehavioralDataKeys.OtpStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultLoginValue,
                (int)Math.Floor(clock.GetElapsedTime(started).TotalSeconds));
            signals?.TryFire(new GameEvents.OnLogout());
            reload?.Reload();
        }
        catch (Exception e) { Logger.LogError(e); }
    }

    // ---- countdown and resend ----

    private void ShowCountdown(int remaining)
    {
        if (countdownText is not null) countdownText.Text = CountdownText(remaining);
        RebuildRetry();
    }

    /// <summary>Minutes first, then seconds, as a clock reads: 75 s left gives " 01:15 ".</summary>
    public static string CountdownText(int remaining) =>
        string.Format(CultureInfo.InvariantCulture, " {0:00}:{1:00} ", remaining / 60, remaining % 60) + CountdownSuffix;

    private void OnCountdownEnded()
    {
        if (IsDestroyed) return;
        RebuildRetry();
        if (countdownText is not null) countdownText.Text = ResendText;
        retryImage?.SetActive(true);
        if (retryButton is not null) retryButton.Interactable = true;
        StopAutoFill();
    }

    private void RebuildRetry()
    {
        if (retryButton?.GetComponent<RectTransform>() is { } rect) Extensions.RebuildLayout(rect);
    }

    public void ResendCode()
    {
        if (_resending) return;
        if (timer is null || timer.IsStarted())
        {
            ShowErrorText(ResendTooEarly);
            return;
        }
        Resend = SendAgain();
    }

    private async Task SendAgain()
    {
        _resending = true;
        if (retryButton is not null) retryButton.Interactable = false;
        try
        {
            try
            {
                if (authenticator is null) throw new InvalidOperationException("no authenticator is bound");
                await authenticator.RequestVerification(PhonePanel.PhoneNumber ?? "");
            }
            catch (Exception e)
            {
                if (IsDestroyed) return;
                if (retryButton is not null) retryButton.Interactable = true;
                ShowErrorText(e is HttpException { ResponseCode: 429 } ? PhonePanel.TooManyError : PhonePanel.GeneralError);
                return;
            }
            if (IsDestroyed) return;
            timer!.Reset();
            ShowCountdown(ResendTimerTime);
            if (GameObject.ActiveInHierarchy) StartAutoFill();
            if (hiddenInput is not null) hiddenInput.Text = "";
            if (errorText is not null) errorText.Text = "";
            retryImage?.SetActive(false);
            autofillUsed = false;
            RebuildRetry();
            FocusInput();
        }
        catch (Exception e) { Log.LogError(e); }
        finally { _resending = false; }
    }

    // ---- the SMS autofill ----

    // The source may call from a thread of its own: nothing of the view is touched before the main thread.
    private void OnCodeReceived(string code)
    {
        if (_dispatcher is { } d) d.Post(() => ApplyCode(code));
        else ApplyCode(code);
    }

    private void ApplyCode(string code)
    {
        try
        {
            if (IsDestroyed || !GameObject.ActiveInHierarchy || hiddenInput is null) return;
            autofillUsed = true;
            if (hiddenInput.Text.Length == CodeLength) return;
            hiddenInput.Text = code;
        }
        catch (Exception e) { Log.LogError(e); }
    }

    public void OnExitClick()
    {
        StopAutoFill();
        EngineObject.Destroy(GameObject);
    }
}
