using System.Text.RegularExpressions;
using Game.Backend.Rest;

namespace Game.Auth;

/// <summary>
/// The first step: the mobile number. Persian and Arabic-Indic digits become ASCII in place, in order; the number is
/// checked against the Iranian mobile pattern and sent exactly as checked; the backend then sends the one-time code.
/// </summary>
public sealed partial class PhonePanel : BasePanel
{
    public const string InvalidError = "شماره موبایل وارد شده نادرسته";
    public const string EmptyError = "لطفا این قسمت را خالی نذارش";
    public const string TooManyError = "الان نمی‌تونی با این شماره وارد شی. لطفاً ۲ دقیقه دیگه دوباره تلاش کن.";
    public const string GeneralError = "مشکلی پیش اومده دوباره امتحان کن!";
    public const string ErrorColorHex = "#D02525";

    /// <summary>The number of the last successful code request; the code step reads it, and it outlives the flow.</summary>
    public static string? PhoneNumber { get; set; }

#pragma warning disable IDE1006 // member names the flow's template gives
    public InputField? inputField;
    public Label? errorText;
    public Button? submitButton;
    public GameObject? submitLabel;
    public ButtonAnimation? loading;
    [InjectOptional] public IAuthenticatorRepository? authenticator;
#pragma warning restore IDE1006

    Color _errorColor = new(0.82f, 0.15f, 0.15f, 1);

    // ASCII digits only: what is sent is exactly what was checked.
    [GeneratedRegex(@"^(\+98|0)?9[0-9]{9}$", RegexOptions.CultureInvariant)]
    private static partial Regex NumberPattern();

    /// <summary>The code request in flight, if any; tests await it.</summary>
    public Task? Request { get; private set; }

    protected override void Start()
    {
        Init();
        if (Color.TryParseHtmlString(ErrorColorHex, out var c)) _errorColor = c;
        submitButton?.OnClick.AddListener(Validate);
    }

    public override void Init() => InitAndStartClock();

    bool Busy => loading is { IsDestroyed: false } l && l.GameObject.ActiveSelf;

    public void Validate()
    {
        if (Busy || inputField is null) return;
        var typed = inputField.Text;
        var text = PersianDigits.ToAscii(typed);
        if (!string.Equals(text, typed, StringComparison.Ordinal)) inputField.Text = text;
        if (text.Length == 0)
        {
            ShowError(EmptyError);
            return;
        }
        if (!NumberPattern().IsMatch(text))
        {
            inputField.Text = "";
            ShowError(InvalidError);
            return;
        }
        Request = SendCode(text);
    }

    private async Task SendCode(string number)
    {
        SetBusy(true);
        try
        {
            if (authenticator is null) throw new InvalidOperationException("no authenticator is bound");
            await authenticator.RequestVerification(number);
            if (IsDestroyed) return;
            PhoneNumber = number;
            if (errorText is not null) errorText.Text = "";
            CompleteStep();
        }
        catch (Exception e)
        {
            if (IsDestroyed) return;
            if (inputField is not null) inputField.Text = "";
            ShowError(e is HttpException { ResponseCode: 422 } ? InvalidError
                : e is HttpException { ResponseCode: 429 } ? TooManyError
                : GeneralError);
            SendBehavioralData(BehavioralDataKeys.NumberStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultFailValue);
        }
        finally
        {
            if (!IsDestroyed) SetBusy(false);
        }
    }

    private void ShowError(string text)
    {
        if (errorText is null) return;
        errorText.Color = _errorColor;
        errorText.Text = text;
    }

    private void SetBusy(bool on) => ShowBusy(submitButton, submitLabel, loading?.GameObject, on);

    public override void CompleteStep()
    {
        SendBehavioralData(BehavioralDataKeys.NumberStepValue, BehavioralDataKeys.ActionConfirmValue, BehavioralDataKeys.ResultSuccessValue);
        base.CompleteStep();
    }

    /// <summary>The guest path: the number was left for later.</summary>
    public void SendPassEvent() =>
        SendBehavioralData(BehavioralDataKeys.NumberStepValue, BehavioralDataKeys.ActionPassValue, BehavioralDataKeys.ResultSuccessValue);

    public void OnExitClick() => Hide();
}
