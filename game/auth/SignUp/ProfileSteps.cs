using System.Text.RegularExpressions;
using Game.Loading;

namespace Game.Auth;

/// <summary>
/// The name step. It passes itself the first time it starts, so the flow goes straight on; a player who steps back
/// onto it can choose a display name here.
/// </summary>
public sealed partial class NamePanel : BasePanel
{
    public const string ChooseNameType = "btn_choose_name", ChooseNameId = "confirm_name";

#pragma warning disable IDE1006 // member names the flow's template gives
    public InputField? inputField;
    public Button? submitButton;
    public GameObject? submitLabel;
    public ButtonAnimation? loading;
    public GameObject? invalid;
    public GameObject? limit;
    [InjectOptional] public INameChecker? swearChecker;
    [InjectOptional] public LoginHelper? loginHelper;
#pragma warning restore IDE1006

    // Any tag at all: a name is plain text.
    [GeneratedRegex("<[^>]+>", RegexOptions.CultureInvariant)]
    private static partial Regex TagPattern();

    /// <summary>The rename in flight, if any; tests await it.</summary>
    public Task? Saving { get; private set; }

    public override void Init() => InitAndStartClock();

    protected override void Start()
    {
        submitButton?.OnClick.AddListener(Submit);
        base.CompleteStep();
    }

    public bool IsAcceptable(string text) =>
        swearChecker?.Check(text) != true
        && !string.IsNullOrWhiteSpace(text)
        && swearChecker?.CheckReserveWord(text) != true
        && !TagPattern().IsMatch(text);

    public void Submit()
    {
        if (inputField is null || Busy) return;
        var text = inputField.Text;
        if (!IsAcceptable(text))
        {
            SendBehavioralData(BehavioralDataKeys.NameStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultFailValue);
            invalid?.SetActive(true);
            limit?.SetActive(false);
            return;
        }
        Saving = Save(text);
    }

    bool Busy => loading is { IsDestroyed: false } l && l.GameObject.ActiveSelf;

    private async Task Save(string name)
    {
        SetBusy(true);
        invalid?.SetActive(false);
        limit?.SetActive(true);
        try
        {
            var saved = loginHelper is not null && await loginHelper.SetName(name);
            if (IsDestroyed) return;
            if (saved)
            {
                telemetry?.SelectContent(ChooseNameType, ChooseNameId);
                SendBehavioralData(BehavioralDataKeys.NameStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultSuccessValue);
                base.CompleteStep();
            }
            else
            {
                SendBehavioralData(BehavioralDataKeys.NameStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultFailValue);
                LoginHandler?.CreateErrorSnack();
            }
        }
        finally
        {
            if (!IsDestroyed) SetBusy(false);
        }
    }

    private void SetBusy(bool on) => ShowBusy(submitButton, submitLabel, loading?.GameObject, on);
}

/// <summary>The age step: the slider's whole years, saved into the private profile one save at a time.</summary>
public sealed class AgePanel : BasePanel
{
#pragma warning disable IDE1006 // member names the flow's template gives
    public Slider? slider;
    public Button? submitButton;
    public GameObject? submitLabel;
    public ButtonAnimation? loading;
    public bool isSubmitting;
    [InjectOptional] public ISignUpProfile? profileRepository;
#pragma warning restore IDE1006

    /// <summary>The save in flight, if any; tests await it.</summary>
    public Task? Saving { get; private set; }

    public override void Init() => InitAndStartClock();

    protected override void Start() => submitButton?.OnClick.AddListener(Submit);

    public void Submit()
    {
        if (isSubmitting || slider is null) return;
        Saving = Save((int)slider.Value);
    }

    private async Task Save(int age)
    {
        isSubmitting = true;
        SetBusy(true);
        bool saved;
        try { saved = profileRepository is not null && await profileRepository.SaveAge(age); }
        catch (Exception e)
        {
            Log.LogError(e);
            saved = false;
        }
        if (IsDestroyed) return;
        isSubmitting = false;
        SetBusy(false);
        if (saved)
        {
            SendBehavioralData(BehavioralDataKeys.AgeStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultSuccessValue);
            CompleteStep();
        }
        else
        {
            SendBehavioralData(BehavioralDataKeys.AgeStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultFailValue);
            LoginHandler?.CreateErrorSnack();
        }
    }

    private void SetBusy(bool on) => ShowBusy(submitButton, submitLabel, loading?.GameObject, on);
}

/// <summary>The terms step: its submit reacts exactly while the accept toggle is on.</summary>
public sealed class TermsPanel : BasePanel
{
#pragma warning disable IDE1006 // member names the flow's template gives
    public Toggle? toggle;
    public Button? submitButton;
#pragma warning restore IDE1006

    public override void Init() => InitAndStartClock();

    protected override void Start()
    {
        if (toggle is not null) toggle.IsOn = false;
        if (submitButton is not null)
        {
            submitButton.Interactable = false;
            submitButton.OnClick.AddListener(Submit);
        }
        toggle?.OnValueChanged.AddListener(on => { if (submitButton is not null) submitButton.Interactable = on; });
    }

    public void Submit()
    {
        SendBehavioralData(BehavioralDataKeys.TermsStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultSuccessValue);
        CompleteStep();
    }

    /// <summary>Goes straight to the next step; a step that should be passed over handles that itself when it starts.</summary>
    public override void CompleteStep()
    {
        if (nextStep is null || LoginHandler is not { } flow) return;
        if (flow.PreviousSteps.Count > 0) flow.PreviousSteps.Peek().Hide();
        flow.PreviousSteps.Push(this);
        Hide();
        nextStep.Show();
        nextStep.Init();
    }
}

/// <summary>The last step: greets the player by name and reloads the game with the account now registered.</summary>
public sealed class DonePanel : BasePanel
{
    public const string HeaderSuffix = " عزیز؛";
    public const string ContentText = "ثبت‌نام شما با موفقیت انجام شد. ";

#pragma warning disable IDE1006 // member names the flow's template gives
    public Label? header;
    public Label? content;
    public Button? confirmButton;
    [InjectOptional] public ISignUpProfile? profileRepository;
    [InjectOptional] public ILoadingVm? loadingVm;
#pragma warning restore IDE1006

    bool _finished;

    protected override void Start()
    {
        // A name is the player's own text: never markup.
        if (header is not null)
        {
            header.RichText = false;
            header.Text = (profileRepository?.DisplayName ?? "") + HeaderSuffix;
        }
        if (content is not null) content.Text = ContentText;
        confirmButton?.OnClick.AddListener(CompleteStep);
    }

    /// <summary>Closes the flow and reloads, once: a second press during the close animation does nothing.</summary>
    public override void CompleteStep()
    {
        if (_finished) return;
        _finished = true;
        LoginHandler?.OnLoginFinished();
        loadingVm?.Reload();
    }
}
