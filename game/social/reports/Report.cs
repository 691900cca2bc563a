using Game.Backend.Rest;
using Game.UI.Snacks;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

#pragma warning disable IDE1006 // member names the report record's contract gives
#pragma warning disable CA1707 // enumeration names the backend's contract gives

namespace Game.Social.Reports;

/// <summary>What is reported; sent as its lower-case name.</summary>
public enum ReportType
{
    NAME = 0,
    VOICE = 1,
    CHAT = 2,
    BIO = 3,
    DRAWING = 4,
    RANDOM_CHAT = 5,
}

/// <summary>Where a report was made; kept on the record, never sent.</summary>
public enum ReportSource
{
    PROFILE = 0,
    PIVATE_CHAT = 1,
    PUBLIC = 2,
    CHAIRS = 3,
    RANDOM_CHAT = 4,
}

/// <summary>Writes an enumeration as its name in lower case (invariant culture); reads as the ordinary string-enum converter.</summary>
public sealed class LowercaseStringEnumConverter : StringEnumConverter
{
    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteValue(value.ToString()!.ToLower(CultureInfo.InvariantCulture));
    }
}

/// <summary>One report as the backend takes it: {"username", "content", "type"}; the source stays here.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class ReportData
{
    [JsonProperty("username")] public string? reportedUsername;

    // A voice report says "content": null, so the null is written.
    [JsonProperty("content", NullValueHandling = NullValueHandling.Include)] public string? content;

    [JsonProperty("type"), JsonConverter(typeof(LowercaseStringEnumConverter))] public ReportType reportType;

    public ReportSource source;

    public ReportData() { }

    protected ReportData(string? userName, string? content, ReportType type, ReportSource source) =>
        (reportedUsername, this.content, reportType, this.source) = (userName, content, type, source);

    public virtual bool Validate() => true;
}

public sealed class ReportName : ReportData
{
    public ReportName(string? userName, string? displayName, ReportSource source) : base(userName, displayName, ReportType.NAME, source) { }
}

public sealed class ReportVoice : ReportData
{
    public ReportVoice(string? userName, ReportSource source) : base(userName, null, ReportType.VOICE, source) { }
}

public sealed class ReportChatMessage : ReportData
{
    public ReportChatMessage(string? userName, string? message, ReportSource source) : base(userName, message, ReportType.CHAT, source) { }
}

public sealed class ReportBio : ReportData
{
    public ReportBio(string? userName, string? bio, ReportSource source) : base(userName, bio, ReportType.BIO, source) { }
}

/// <summary>Player reports: the service that posts them and the confirmation modal most screens report through.</summary>
public static class Report
{
    public const string Endpoint = "api/violation-report";

    public const string SuccessText = "گزارش شما با موفقیت ثبت شد!";
    public const string FailureText = "ثبت گزارش انجام نشد. دوباره امتحان کن.";

    /// <summary>Posts reports; holds nothing between them.</summary>
    public sealed class Manager
    {
        private readonly IApiHandler _api;

        public Manager(IApiHandler api) => _api = api;

        /// <summary>True for a 2xx answer. A transport failure fails the task.</summary>
        public async Task<bool> Report(ReportData data)
        {
            var response = await _api.PostDataAsync(Endpoint, data, retryOptions: null);
            return response.IsSucceed();
        }
    }

    /// <summary>
    /// Asks the player to confirm a report. It says the report was taken only once the backend took it; on a failure
    /// it says so and stays open with its buttons usable again.
    /// </summary>
    public sealed class Modal : Game.UI.Modal
    {
        public Label? titleText, messageText;
        public Button? confirmButton, cancelButton;

        /// <summary>The record this modal sends; given when it is made.</summary>
        public ReportData? data;

        private Manager? _manager;
        private SnackWithText.Factory? _snacks;
        private LoggerCore _log = Logger.Shared;

        /// <summary>True while the backend's answer is awaited.</summary>
        public bool IsSending { get; private set; }

        [Inject]
        public void Construct(Manager manager, [InjectOptional] SnackWithText.Factory? snacks, [InjectOptional] LoggerCore? log)
        {
            _manager = manager;
            _snacks = snacks;
            _log = log ?? Logger.Shared;
        }

        protected override void Start()
        {
            base.Start();
            confirmButton?.OnClick.AddListener(() => OnConfirm().Forget());
            cancelButton?.OnClick.AddListener(OnCancel);
        }

        public void SetModalTitle(string title)
        {
            if (titleText is not null) titleText.Text = title;
        }

        public void SetModalMessage(string message)
        {
            if (messageText is not null) messageText.Text = message;
        }

        public async Task OnConfirm()
        {
            if (IsSending || data is null || _manager is null || IsClosing) return;
            IsSending = true;
            SetButtons(false);
            var taken = false;
            try
            {
                taken = await _manager.Report(data);
            }
            catch (Exception e)
            {
                _log.LogError(e);
            }
            IsSending = false;
            if (IsDestroyed) return;
            Snack(taken ? SuccessText : FailureText);
            if (taken) Destroy();
            else SetButtons(true);
        }

        public void OnCancel()
        {
            if (IsSending) return;
            Destroy();
        }

        private void SetButtons(bool interactable)
        {
            if (confirmButton is not null) confirmButton.Interactable = interactable;
            if (cancelButton is not null) cancelButton.Interactable = interactable;
        }

        private void Snack(string body)
        {
            if (_snacks is null) return;
            try { _snacks.Create(new NormalSnackData { Body = body }); }
            catch (Exception e) { _log.LogError(e); }
        }

        public sealed class Factory : PlaceholderFactory<ReportData, Modal>;
    }

    /// <summary>The service, one and at once; the modal's factory only where no screen bound it first.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (!Container.HasBinding<Manager>()) Container.Bind<Manager>().AsSingle().NonLazy();
            if (!Container.HasBinding<Modal.Factory>())
                Container.BindFactory<ReportData, Modal, Modal.Factory>().FromMethod((c, data) => ReportViews.Modal(c, data));
        }
    }
}
