/*
 * Asks the backend which newer releases exist for the running version and gates loading on the
 * answer. Checker registers CheckUpdate as a loading step; an empty list finishes the step at
 * once, while any entry opens the update modal. The step's progress reporter travels to the modal
 * inside ModalData.skipSoftUpdate, so closing an optional update is what reports the step done. A
 * forced update cannot be closed, so the step stays unfinished. Failures leave CheckUpdate as
 * LoadingException with the name of the sub-step, and the retry snack reruns failed steps.
 */
using System.Net.NetworkInformation;
using Game.Backend.Rest;
using Game.Loading;
using Game.UI.Snacks;
using Newtonsoft.Json;
using Platform.Core.Device;
using Platform.Core.Logging;

namespace Game.Backend.RemoteConfig.Update;

/// <summary>Whether the network can be reached, as the operating system reports it.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>The operating system's "network available" answer; an unknown answer counts as reachable.</summary>
public sealed class SystemNetworkReachability : INetworkReachability
{
    public bool IsReachable
    {
        get
        {
            // A failing query returns true, so the check goes on to the request, whose own failure
            // is then reported under the API sub-step.
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch { return true; }
        }
    }
}

/// <summary>One release the backend lists for the running version.</summary>
public sealed class VersionData
{
#pragma warning disable IDE1006 // member names the game's records and contracts give
    [JsonProperty("version")] public string? version { get; set; }
    [JsonProperty("is_force")] public bool isForce { get; set; }
    [JsonProperty("description")] public string? description { get; set; }
    [JsonProperty("myket_url")] public string? myketUrl { get; set; }
    [JsonProperty("bazaar_url")] public string? bazarUrl { get; set; }
#pragma warning restore IDE1006
}

/// <summary>The update modal's argument.</summary>
public sealed class ModalData
{
    /// <summary>
    /// True when at least one listed release is forced, even if the text and links come from an
    /// optional one.
    /// </summary>
    public bool hasForceUpdate;
    public string? description;
    /// <summary>
    /// Reports the loading step as done; Modal.Close clears it before calling it, so it runs at
    /// most once per modal.
    /// </summary>
    public Action? skipSoftUpdate;
    public string? myketUrl;
    public string? bazarUrl;
}

/// <summary>Loading step CheckUpdate: lists the releases the player should move to and holds loading for a forced one.</summary>
public sealed class Checker : IInitializable
{
    public const LoadingStep LoadingUpdateStepKey = LoadingStep.CheckUpdate;
    public const string ReachabilitySubStep = "Reachability";
    public const string ApiSubStep = "API";
    public const string LogicSubStep = "Logic";
    public const string Endpoint = "api/v1/version?app_version={:v}";
    public const string RetryTitle = "خطا در برقراری ارتباط!";
    public const string RetryBody = "لطفا اتصال اینترنتت رو بررسی کن و بعد از چند لحظه دوباره امتحان کن.";
    public const string RetryButton = "دوباره امتحان کنید";

    private readonly Modal.Factory _modals;
    private readonly SnackWithButton.Factory _snacks;
    private readonly IApiHandler _api;
    private readonly ILoadingVm _loading;
    private readonly INetworkReachability _network;
    private readonly string _appVersion;
    /// <summary>
    /// The reporter of the latest run, replaced each time CheckUpdate starts; null if
    /// HandleVersionHistory is called before that.
    /// </summary>
    private IProgress<(bool done, int percent)>? stepProgress;

    public Checker(Modal.Factory modals, SnackWithButton.Factory snacks, IApiHandler api, ILoadingVm loading,
        [InjectOptional] INetworkReachability? network = null, [InjectOptional] DeviceInfo? device = null)
    {
        _modals = modals;
        _snacks = snacks;
        _api = api;
        _loading = loading;
        _network = network ?? new SystemNetworkReachability();
        _appVersion = device?.AppVersion ?? typeof(Checker).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    /// <summary>
    /// Gives the loading model both the work and the failure callback; nothing is requested until
    /// the model runs the step.
    /// </summary>
    public void Initialize() => _loading.RegisterStep(new LoadingTask(LoadingUpdateStepKey, CheckUpdate, CreateRetrySnack));

    /// <summary>
    /// Reports 20 once the network is reachable and 80 once the list has arrived. It reaches 100
    /// here only for an empty list; otherwise the method returns with the step still open and the
    /// modal decides.
    /// </summary>
    public async Task CheckUpdate(IProgress<(bool done, int percent)> progress)
    {
        stepProgress = progress;
        if (!_network.IsReachable) throw new LoadingException(ReachabilitySubStep, new Exception("No internet connection"));
        progress.Report((false, 20));
        List<VersionData> list;
        try
        {
            // A null response, a failed status and a missing list each throw inside this try, so
            // all of them surface as one LoadingException for the API sub-step with the cause
            // inside. The running version fills the endpoint's placeholder.
            var response = await _api.GetDataAsync<List<VersionData>>(Endpoint, (RetryOptions?)null, _appVersion)
                           ?? throw new Exception("response is null");
            if (!response.IsSucceed()) throw new HttpException(response.ResponseCode, response.ResponseMessage);
            list = response.Result?.data ?? throw new Exception("response.Result.data is null");
        }
        catch (Exception e) { throw new LoadingException(ApiSubStep, e); }
        progress.Report((false, 80));
        // Wrapped separately so that a failure while building the modal is not reported as a
        // network problem.
        try { HandleVersionHistory(list); }
        catch (Exception e) { throw new LoadingException(LogicSubStep, e); }
    }

    public void HandleVersionHistory(List<VersionData> list)
    {
        if (IsClientUpToDate(list)) { stepProgress?.Report((true, 100)); return; }
        _modals.Create(GetModalData(list));
    }

    public static bool IsClientUpToDate(List<VersionData> list) => list.Count == 0;

    /// <summary>
    /// Needs a non-empty list because it reads the first entry; HandleVersionHistory checks that
    /// first. With an optional release first and a forced one second, the modal shows the first
    /// one's text and links but is forced.
    /// </summary>
    public ModalData GetModalData(List<VersionData> list)
    {
        // Copied to a local so that the closure reports to the run that opened this modal, even if
        // a retry has since replaced the field.
        var progress = stepProgress;
        return new ModalData
        {
            hasForceUpdate = list.Exists(v => v.isForce),
            description = list[0].description,
            myketUrl = list[0].myketUrl,
            bazarUrl = list[0].bazarUrl,
            skipSoftUpdate = () => progress?.Report((true, 100)),
        };
    }

    public void CreateRetrySnack() => _snacks.Create(new SnackWithButtonData
    {
        Title = RetryTitle,
        Body = RetryBody,
        ButtonSnackData = new ButtonSnackData { ButtonText = RetryButton, Complete = _loading.RetryFailedSteps },
    });
}

/// <summary>The update modal: the release's change text, the store button and, for an optional update, a close button.</summary>
public sealed class Modal : Game.UI.Modal
{
    public const string NoStoreBody = "فروشگاه روی این دستگاه در دسترس نیست. نسخه جدید بازی رو از فروشگاه نصب کن.";

    public ModalData modalData = new();
    public Label? description;
    public Button? close;
    public Button? update;
    [InjectOptional] public IUrlOpener? urlOpener;
    [InjectOptional] public SnackWithText.Factory? snacks;

    protected override void Start()
    {
        // A forced update hides the close button; Close also checks the flag, so calling it
        // directly cannot skip the update either.
        if (modalData.hasForceUpdate && close is not null) close.GameObject.SetActive(false);
        if (description is not null) description.Text = modalData.description ?? "";
        close?.OnClick.AddListener(Close);
        update?.OnClick.AddListener(Click);
        base.Start();
    }

    public void Click() => OpenMarket();

    /// <summary>A web link opens in the browser; the desktop has no store app, so anything else says so.
    /// The modal stays and the step stays unfinished either way.</summary>
    private void OpenMarket()
    {
        // Opening needs both a web link and an injected opener; if either is missing, the code
        // falls through to the log warning and the snack.
        if (SdlUrlOpener.IsWebLink(modalData.myketUrl, out var uri) && urlOpener is not null)
        {
            urlOpener.OpenUrl(uri.AbsoluteUri);
            return;
        }
        EngineLog.Main.Warning("No store is available on this device for the update link.");
        snacks?.Create(new NormalSnackData { Title = "", Body = NoStoreBody });
    }

    public void Close()
    {
        if (modalData.hasForceUpdate) return;
        // The callback is taken and cleared before it is invoked, so a second Close, or one
        // triggered from inside the callback, cannot report the step twice.
        var skip = modalData.skipSoftUpdate;
        modalData.skipSoftUpdate = null;
        skip?.Invoke();
        Destroy();
    }

    public sealed class Factory : Platform.Core.DI.PlaceholderFactory<ModalData, Modal>;

    /// <summary>The built-in template.</summary>
    public static Modal Build(DiContainer c, ModalData data)
    {
        var world = c.Resolve<Platform.Engine.Scene.EngineWorld>();
        var (m, root, panel) = UIViews.ModalView<Modal>(c, "UpdateModal", 720);
        var title = UIViews.AddLabel(world, panel.Transform, "title", 32, UIViews.TextDark, bold: true);
        title.Text = "نسخه‌ی جدید بازی";
        var desc = UIViews.AddLabel(world, panel.Transform, "description", 24, UIViews.TextDark);
        var update = UIViews.AddButton(world, panel.Transform, "update", new Vector2(300, 64), UIViews.Green, UIViews.White, text: "به‌روزرسانی");
        var close = UIViews.AddButton(world, panel.Transform, "close", new Vector2(300, 64), UIViews.Hex("#ECEFF1"), UIViews.TextDark, text: "بعداً");
        // The data and controls are assigned before Finish because Start reads them to hide the
        // close button, fill in the text and attach the listeners.
        m.modalData = data;
        m.description = desc;
        m.update = update;
        m.close = close;
        return UIViews.Finish(c, root, m);
    }
}

/// <summary>The "Init" scene's update gate; never installed in the server program.</summary>
public sealed class Installer : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        Container.BindFactory<ModalData, Modal, Modal.Factory>().FromMethod(Modal.Build);
        // Exposes Checker as IInitializable, so that its Initialize registers the loading step.
        Container.BindInterfacesAndSelfTo<Checker>().AsSingle();
    }
}
