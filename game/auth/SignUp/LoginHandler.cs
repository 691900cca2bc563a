using SnackWithButton = Game.UI.Snacks.SnackWithButton;

namespace Game.Auth;

/// <summary>
/// The sign-up flow: one modal that shows one step at a time. Each flow owns its back stack and its close-button
/// event, so a flow opened later can never step back onto the steps of one already closed.
/// </summary>
public sealed class LoginHandler : Modal
{
    public const string ErrorTitle = "خطا در برقراری ارتباط!";
    public const string ErrorBody = "لطفا اتصال اینترنتت رو بررسی کن و بعد از چند لحظه دوباره امتحان کن.";
    public const string ErrorButton = "متوجه شدم";

#pragma warning disable IDE1006 // member names the flow's template gives
    public BasePanel[] steps = [];
    public int firstStepAsGuest;
    public Button? closeButton;
    public GameObject? snackBg;
    [InjectOptional] public SnackWithButton.Factory? button;
#pragma warning restore IDE1006

    /// <summary>The steps completed in this flow, last on top.</summary>
    public Stack<BasePanel> PreviousSteps { get; } = new();

    /// <summary>Raised by a step when it starts: whether the close button shows while it is current.</summary>
    public event Action<bool>? XButtonState;

    /// <summary>The step on screen, if any.</summary>
    public BasePanel? CurrentStep => steps.FirstOrDefault(s => s is { IsDestroyed: false } && s.GameObject.ActiveSelf);

    protected override void Awake() => XButtonState += ChangeX_ButtonState;

    protected override void Start()
    {
        base.Start();
        if (IsDestroyed || IsClosing) return;
        closeButton?.OnClick.AddListener(OnCloseClicked);
        Initialize();
    }

    private void Initialize()
    {
        if (steps.Length == 0) return;
        for (var i = 1; i < steps.Length; i++) steps[i].Hide();
        steps[0].Show();
        steps[0].Init();
    }

    public void RaiseXButtonState(bool canBeClosed) => XButtonState?.Invoke(canBeClosed);

#pragma warning disable IDE1006 // the name the flow's contract gives
    public void ChangeX_ButtonState(bool state) => closeButton?.GameObject.SetActive(state);
#pragma warning restore IDE1006

    /// <summary>Leaves the phone binding for later: the flow goes on at the guest's step, nothing pushed.</summary>
    public void ContinueAsGuest()
    {
        if (firstStepAsGuest < 0 || firstStepAsGuest >= steps.Length) return;
        foreach (var step in steps) step.Hide();
        var first = steps[firstStepAsGuest];
        first.Init();
        first.Show();
        if (steps.Length > 0 && steps[0] is PhonePanel phone) phone.SendPassEvent();
    }

    /// <summary>Closes the flow (its close animation, then the next queued modal).</summary>
    public void OnLoginFinished() => Destroy();

    /// <summary>The close button: the current step's own exit where it has one, then the flow closes.</summary>
    public void OnCloseClicked()
    {
        switch (CurrentStep)
        {
            case PhonePanel phone: phone.OnExitClick(); break;
            case VerificationPanel code: code.OnExitClick(); break;
        }
        Destroy();
    }

    /// <summary>The connection error of a failed save, over the flow's backdrop until its button is pressed.</summary>
    public void CreateErrorSnack()
    {
        snackBg?.SetActive(true);
        button?.Create(new SnackWithButtonData
        {
            Title = ErrorTitle,
            Body = ErrorBody,
            ButtonSnackData = new ButtonSnackData { ButtonText = ErrorButton, Complete = () => { if (snackBg is { IsDestroyed: false }) snackBg.SetActive(false); } },
        });
    }

    protected override void OnDestroy()
    {
        XButtonState -= ChangeX_ButtonState;
        PreviousSteps.Clear();
    }

    public sealed class Factory : PlaceholderFactory<LoginHandler>;
}
