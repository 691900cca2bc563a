
namespace Game.Auth;

/// <summary>
/// One step of the sign-up flow: linked to the step after it, pushed on its flow's back stack when it completes, and
/// reporting its outcome in the funnel event. Steps that should be passed over say so in <see cref="ShouldSkipStep"/>.
/// </summary>
public abstract class BasePanel : Behaviour
{
    /// <summary>The funnel event and its parameter values.</summary>
    public static class BehavioralDataKeys
    {
        public const string MainNameValue = "sign_up_funnel";
        public const string StepKey = "step", ActionKey = "action", ResultKey = "result", DurationKey = "duration";
        public const string NumberStepValue = "phone_number", OtpStepValue = "otp", NameStepValue = "name", AgeStepValue = "age";
        public const string ReferralStepValue = "referral", CharacterStepValue = "character", TermsStepValue = "terms";
        public const string ActionConfirmValue = "confirm", ActionPassValue = "pass";
        public const string ResultSuccessValue = "success", ResultFailValue = "fail", ResultLoginValue = "login", ResultSignUpValue = "signup";
    }

#pragma warning disable IDE1006 // member names the flow's template gives
    public BasePanel? nextStep;
    public bool canBeClosed;
    [InjectOptional] public ISignUpTelemetry? telemetry;
    [InjectOptional] public TimeProvider? clock;
    [InjectOptional] public LoggerCore? log;

    /// <summary>When the step was last initialised (UTC).</summary>
    public DateTime startTime;
#pragma warning restore IDE1006

    // The funnel's duration is measured on the monotonic clock; startTime is only what the step shows of it.
    long _startStamp;
    LoginHandler? _handler;

    /// <summary>A step's submit while its request runs: the button off and its label swapped for the spinner.</summary>
    protected static void ShowBusy(Button? submit, GameObject? label, GameObject? spinner, bool on)
    {
        if (submit is not null) submit.Interactable = !on;
        label?.SetActive(!on);
        spinner?.SetActive(on);
    }

    protected TimeProvider Clock => clock ?? World.Loop.Clock.DeviceTime;

    /// <summary>The monotonic reading taken when the step was last initialised.</summary>
    protected long StartStamp => _startStamp;

    protected LoggerCore Log => log ?? Logger.Shared;

    /// <summary>The flow this step belongs to, found among its parents.</summary>
    public LoginHandler? LoginHandler => _handler is { IsDestroyed: false } ? _handler : _handler = GetComponentInParent<LoginHandler>(true);

    protected override void Awake() => _handler = GetComponentInParent<LoginHandler>(true);

    public virtual bool ShouldSkipStep() => false;

    /// <summary>Moves on: pushes this step, hides it and shows the first following step that does not skip itself.</summary>
    public virtual void CompleteStep()
    {
        if (nextStep is null) return;
        LoginHandler?.PreviousSteps.Push(this);
        HandOver();
    }

    /// <summary>Hides this step and shows the first following step that does not skip itself.</summary>
    protected void HandOver()
    {
        Hide();
        var next = nextStep;
        while (next is not null && next.ShouldSkipStep()) next = next.nextStep;
        if (next is null) return;
        next.Init();
        next.Show();
    }

    /// <summary>Goes back up to <paramref name="step"/> entries of the flow's back stack.</summary>
    public virtual void StepBackward(int step)
    {
        var stack = LoginHandler?.PreviousSteps;
        if (stack is null || stack.Count == 0 || step < 1) return;
        BasePanel? target = null;
        for (var i = 0; i < step && stack.Count > 0; i++) target = stack.Pop();
        if (target is null || ReferenceEquals(target, this)) return;
        Hide();
        target.Show();
        target.Init();
    }

    /// <summary>Shows or hides the flow's close button as this step allows.</summary>
    public virtual void Init() => LoginHandler?.RaiseXButtonState(canBeClosed);

    /// <summary>The base <see cref="Init"/> and the funnel's start time, as every step but the last does.</summary>
    protected void InitAndStartClock()
    {
        LoginHandler?.RaiseXButtonState(canBeClosed);
        startTime = Clock.GetUtcNow().UtcDateTime;
        _startStamp = Clock.GetTimestamp();
    }

    /// <summary>Whole seconds since the step was initialised.</summary>
    public int ElapsedSeconds() => (int)Math.Floor(Clock.GetElapsedTime(_startStamp).TotalSeconds);

    public void SendBehavioralData(string step, string action, string result) =>
        SendFunnelEvent(telemetry, step, action, result, ElapsedSeconds());

    /// <summary>The funnel event itself; callable after the step is gone (the phone login reports after closing).</summary>
    public static void SendFunnelEvent(ISignUpTelemetry? telemetry, string step, string action, string result, int duration) =>
        telemetry?.Funnel(step, action, result, duration);

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    public bool IsShown => !IsDestroyed && GameObject.ActiveSelf;
}
