/*
 * Takes an invitation code from the player, posts it and turns the answer into a message or a
 * closed modal. Start connects the field and the buttons, and the text length decides whether the
 * submit button can be pressed. Submit checks the state and starts Send, which awaits the backend:
 * a 2xx answer shows the reward or a snack and closes the modal, anything else leaves it open with
 * an error. Request holds the running task and also blocks a second send.
 */
using Game.Auth;
using Game.Backend.Rest;
using Newtonsoft.Json;

namespace Game.Social.Referral;

/// <summary>The modal in which a newly registered player enters the code (user name) of the player who invited them.</summary>
public sealed class SubmitModal : Modal
{
    public const string Endpoint = "api/user/referrer";
    public const string Empty = "هنوز کدی وارد نکردی!";
    public const string NotFound = "کده وارد شده اشتباهه. یه بار دیگه چک کن.";
    public const string TimeEnd = "کد دعوتت رو قبلا وارد کردی!";
    public const string NetworkError = "خطا در ارسال اطلاعات! لطفا دوباره تلاش کن.";
    public const string TextColor = "#1D1D1D";
    public const string ErrorColor = "#E85E5E";
    public const string AcceptedText = "کد دعوت ثبت شد!";

    /// <summary>Codes up to this length cannot be sent.</summary>
    public const int MinimumLengthExclusive = 8;

    /// <summary>The body of the code request.</summary>
    public sealed class RequestBodyData
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        [JsonProperty("code")] public string code { get; set; } = "";
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006 // member names the modal's template gives
    public InputField? inputField;
    public Button? submitButton;
    public GameObject? submitLabel;
    public GameObject? loading;
    public Button? pasteButton;
    public Button? closeButton;
    public Label? errorText;
    [InjectOptional] public IApiHandler? apiHandler;
    [InjectOptional] public ReferalReward.Factory? rewardFactory;
    [InjectOptional] public LoggerCore? log;
    [InjectOptional] public Game.UI.Snacks.SnackWithText.Factory? snacks;
#pragma warning restore IDE1006

    private Outline? _outline;
    /// <summary>
    /// This black and the red below stay in use only if the colour constants fail to parse.
    /// </summary>
    private Color _textColor = new(0, 0, 0, 1);
    private Color _errorColor = new(1, 0, 0, 1);

    /// <summary>The code request in flight, if any; tests await it.</summary>
    public Task? Request { get; private set; }

    /// <summary>The outline that marks a code the backend does not know.</summary>
    public Outline? ErrorOutline => _outline;

    public Color InputTextColor => _textColor;

    public Color InputErrorColor => _errorColor;

    protected override void Start()
    {
        if (inputField is not null)
        {
            _outline = inputField.GetComponent<Outline>();
            if (Color.TryParseHtmlString(TextColor, out var text)) _textColor = text;
            if (Color.TryParseHtmlString(ErrorColor, out var error)) _errorColor = error;
            inputField.OnValueChanged.AddListener(OnTextChanged);
            inputField.OnSelectEvent.AddListener(OnFieldSelected);
            // Called once by hand, since the listener reports only later changes; the submit
            // button then matches the text the field starts with.
            OnTextChanged(inputField.Text);
        }
        submitButton?.OnClick.AddListener(Submit);
        pasteButton?.OnClick.AddListener(Paste);
        closeButton?.OnClick.AddListener(Destroy);
        base.Start();
    }

    /// <summary>
    /// Strictly more than the limit: 8 characters leave the button off, 9 turn it on.
    /// </summary>
    private void OnTextChanged(string text)
    {
        if (submitButton is not null) submitButton.Interactable = text.Length > MinimumLengthExclusive;
    }

    /// <summary>
    /// Returning to the field clears the last error, both the message and the marking.
    /// </summary>
    private void OnFieldSelected(string _)
    {
        errorText?.GameObject.SetActive(false);
        MarkInput(false);
    }

    /// <summary>The clipboard's text in place of what the field held.</summary>
    public void Paste()
    {
        if (inputField is not null) inputField.Text = UISystem.Get(World).Clipboard.GetText() ?? "";
    }

    /// <summary>
    /// Ignored while the modal closes or a request runs; once a request has finished, another may
    /// start. Only an empty code is answered here, as the length limit is applied to the button.
    /// </summary>
    public void Submit()
    {
        if (IsClosing || Request is { IsCompleted: false }) return;
        var code = inputField?.Text ?? "";
        if (code.Length == 0)
        {
            ShowError(Empty);
            return;
        }
        Request = Send(code);
    }

    private async Task Send(string code)
    {
        Busy(true);
        int status;
        try
        {
            // Thrown inside the try so that a missing client ends like a failed transport: logged,
            // with the network message shown.
            if (apiHandler is null) throw new InvalidOperationException("no REST client is bound");
            status = (await apiHandler.PostDataAsync(Endpoint, new RequestBodyData { code = code })).ResponseCode;
        }
        catch (Exception e)
        {
            if (IsDestroyed) return;
            Busy(false);
            ShowError(NetworkError);
            (log ?? Logger.Shared).LogError(e);
            return;
        }
        // The modal may have been destroyed during the await, so its widgets are not touched after
        // that.
        if (IsDestroyed) return;
        if (status is >= 200 and < 300)
        {
            // Without the sign-up flow's reward modal a snack says the code was taken.
            if (rewardFactory is not null) rewardFactory.Create();
            else snacks?.Create(new NormalSnackData { Title = "", Body = AcceptedText });
            Destroy();
            return;
        }
        // Reached only when the code was not taken. On success the form stays busy while the modal
        // closes.
        Busy(false);
        // 403 means a code was entered before and 404 that the code is unknown, the one case that
        // also marks the field. Any other status, such as 500, gets the network message.
        switch (status)
        {
            case 403:
                ShowError(TimeEnd);
                break;
            case 404:
                ShowError(NotFound);
                MarkInput(true);
                break;
            default:
                ShowError(NetworkError);
                break;
        }
    }

    private void MarkInput(bool error)
    {
        if (_outline is not null)
        {
            _outline.Enabled = error;
            // Has the graphic rebuilt, so that the outline's change shows.
            _outline.GameObject.GetComponent<Graphic>()?.SetVerticesDirty();
        }
        if (inputField?.TextComponent is { } t) t.Color = error ? _errorColor : _textColor;
    }

    /// <summary>
    /// Leaving the busy state applies the length rule again: if the field was cut to 5 characters
    /// during the request, the button stays off.
    /// </summary>
    private void Busy(bool busy)
    {
        if (submitButton is not null) submitButton.Interactable = !busy && (inputField?.Text.Length ?? 0) > MinimumLengthExclusive;
        submitLabel?.SetActive(!busy);
        loading?.SetActive(busy);
    }

    private void ShowError(string message)
    {
        if (errorText is null) return;
        errorText.Text = message;
        errorText.GameObject.SetActive(true);
    }

    public sealed class Factory : PlaceholderFactory<SubmitModal>;
}
