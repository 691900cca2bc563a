/*
 * Fetches the running release's change notes and shows them once per release over the HUD.
 * UpdateInfoController starts the fetch in Initialize, stores the answer and only then calls
 * Spawner, because Spawner and CustomModalFactory both read the notes back from the controller.
 * Spawner compares the version saved on the device with the running one, creates a panel if they
 * differ, and saves the running version last. The factory picks the banner panel when the notes
 * name an image, and that panel loads its picture separately, with a retry.
 */
using Game.Backend.Rest;
using Game.Core.DataStore;
using Game.Shop;
using Newtonsoft.Json;
using Platform.Core.Device;

#pragma warning disable IDE1006 // member and template field names the backend's record and the panels' data give

namespace Game.Backend.RemoteConfig.UpdateNotice;

/// <summary>The answer of "api/changelog": what the running release brings.</summary>
public sealed class UpdateInfo
{
    [JsonProperty("version")] public string? version { get; set; }
    [JsonProperty("title")] public string? title { get; set; }
    [JsonProperty("subtitle")] public string? subtitle { get; set; }
    [JsonProperty("message")] public List<string>? message { get; set; }
    [JsonProperty("button_text")] public string? button_text { get; set; }
    [JsonProperty("button_action")] public string? button_action { get; set; }
    /// <summary>
    /// Null or empty selects the panel without a banner.
    /// </summary>
    [JsonProperty("image")] public string? image { get; set; }
}

/// <summary>Both change-notes panels: one with a banner, one without.</summary>
public interface IUpdateInfoModal
{
    /// <summary>
    /// Spawner uses this to move the panel under the HUD before it is initialized.
    /// </summary>
    Transform Transform { get; }

    void Initialize(UpdateInfo updateInfo);
}

/// <summary>Makes the panel that suits the fetched notes.</summary>
public sealed class UpdateInfoModalFactory : PlaceholderFactory<IUpdateInfoModal>;

/// <summary>Fetches the change notes once when the game's services start, then lets the spawner decide.</summary>
public sealed class UpdateInfoController : IInitializable, IDisposable
{
    public const string Endpoint = "api/changelog";

    private readonly IApiHandler _api;
    /// <summary>
    /// Lazy because Spawner takes this controller in its constructor; resolving it directly would
    /// make the two depend on each other in a circle.
    /// </summary>
    private readonly Lazy<Spawner> _spawner;
    private readonly CancellationTokenSource _cancellation = new();
    private readonly LoggerCore _log;

    public UpdateInfoController(IApiHandler api, Lazy<Spawner> spawner, [InjectOptional] LoggerCore? log = null)
    {
        _api = api;
        _spawner = spawner;
        _log = log ?? Logger.Shared;
    }

    /// <summary>
    /// True once the backend has answered, even with a failure status. It stays false when the
    /// request throws or the controller is disposed first, so it does not mean that UpdateInfo is
    /// set.
    /// </summary>
    public bool IsFetched { get; private set; }

    public UpdateInfo? UpdateInfo { get; private set; }

    public bool HaveImage => !string.IsNullOrEmpty(UpdateInfo?.image);

    /// <summary>The running fetch, for callers that wait on it.</summary>
    public Task? Fetch { get; private set; }

    public void Initialize() => Fetch = FetchData();

    public void Dispose()
    {
        // Cancel comes first because cancelling a disposed source throws. The request is not given
        // the token; FetchData checks it afterwards and drops a late answer.
        _cancellation.Cancel();
        _cancellation.Dispose();
    }

    private async Task FetchData()
    {
        try
        {
            // Taken before the await because reading Token from a disposed source throws, while a
            // token already in hand can still be checked.
            var token = _cancellation.Token;
            var response = await _api.GetDataAsync<UpdateInfo>(Endpoint);
            if (token.IsCancellationRequested) return;
            if (!response.IsSucceed())
            {
                // Set before the throw, since the catch below only logs. Apart from that log
                // entry, a failed status looks like a fetch that brought no notes, and the Fetch
                // task still completes normally.
                IsFetched = true;
                throw new HttpException(response.ResponseCode, response.ResponseMessage);
            }
            // Must precede the spawner call: with UpdateInfo still null, no panel would be made
            // and HaveImage would be false.
            UpdateInfo = response.Result?.data;
            IsFetched = true;
            _spawner.Value.CreateUpdateNoticePanel();
        }
        catch (ObjectDisposedException) { }
        catch (Exception e)
        {
            _log.LogError(e);
        }
    }
}

/// <summary>Shows the change notes to a returning player once per release, over the HUD.</summary>
public sealed class Spawner
{
    public const string LastGameVersionKey = "lastGameVersion";

    private readonly UpdateInfoModalFactory _factory;
    private readonly DiContainer _container;
    private readonly UpdateInfoController _controller;
    private readonly IDataStoreManager _store;
    private readonly IHudSession _session;
    private readonly string _version;
    private readonly LoggerCore _log;

    /// <summary>Whether the notes are due: the release last seen, kept on the device; the release running; the account's first session.</summary>
    [DependencyGroup]
    public sealed record Releases(IDataStoreManager Store, IHudSession Session, [InjectOptional] DeviceInfo? Device = null);

    public Spawner(UpdateInfoModalFactory factory, DiContainer container, UpdateInfoController controller, Releases releases,
        [InjectOptional] LoggerCore? log = null)
    {
        _log = log ?? Logger.Shared;
        _factory = factory;
        _container = container;
        _controller = controller;
        _store = releases.Store;
        _session = releases.Session;
        // Without an injected device, the version comes from a new DeviceInfo.
        _version = releases.Device?.AppVersion ?? new DeviceInfo().AppVersion;
    }

    /// <summary>
    /// The last panel made, or null if none was due; it is not cleared when the player closes the
    /// panel.
    /// </summary>
    public IUpdateInfoModal? Panel { get; private set; }

    public void Spawn() => CreateUpdateNoticePanel();

    /// <summary>
    /// With "1.4.0" stored and "1.5.0" running, the panel appears and "1.5.0" is saved, so the next
    /// start finds equal versions and returns early. A first session skips the panel and only
    /// saves.
    /// </summary>
    public void CreateUpdateNoticePanel()
    {
        // A new account has nothing to compare with: it only remembers the release it started on.
        if (_session.IsFirstSession is not true)
        {
            var stored = ReadStoredVersion();
            // Returning here leaves the stored version alone, so notes that could not be fetched
            // this time are still due at the next start.
            if (stored == _version || _controller.UpdateInfo is not { } info) return;
            Panel = _factory.Create();
            // The HUD is the scene's; resolved only when a panel is due.
            var hud = _container.ResolveId<RectTransform>(HudIds.Hud);
            // Not keeping the world position lets the panel's own layout values apply relative to
            // the HUD.
            Panel.Transform.SetParent(hud.Transform, worldPositionStays: false);
            Panel.Initialize(info);
        }
        // Written last: if creating or filling the panel throws, the version is not saved and the
        // notes are tried again at the next start.
        _store.Set(LastGameVersionKey, _version);
    }

    /// <summary>
    /// Returns null both for a missing key and for an unreadable value. Null never equals the
    /// running version, so either case counts as a release not yet seen.
    /// </summary>
    private string? ReadStoredVersion()
    {
        try
        {
            return _store.Has(LastGameVersionKey) ? _store.Get<string>(LastGameVersionKey) : null;
        }
        catch (Exception e)
        {
            _log.Log("[Warning] [UpdateNotice] Corrupt lastGameVersion reset: " + e.Message);
            try { _store.Delete(LastGameVersionKey); }
            catch (Exception) { /* the next write replaces it anyway */ }
            return null;
        }
    }
}

/// <summary>One change line.</summary>
public sealed class ChangeMessage : Behaviour
{
    public Label? text;

    public void ChangeMessageText(string value)
    {
        // Looks the label up only when none was assigned, including among inactive children.
        text ??= GameObject.GetComponentInChildren<Label>(true);
        if (text is not null) text.Text = value;
    }
}

/// <summary>The change-notes panel without a banner.</summary>
public class Modal : Behaviour, IUpdateInfoModal
{
    public Label? titleText, subtitleText, actionButtonText;
    public RectTransform? changeContent, changeLayoutGroup;
    public GameObject? panelRoot;
    /// <summary>Makes one change line under the given parent.</summary>
    public Func<Transform, ChangeMessage>? changeMessageTemplate;
    public Button? actionButton, closeButton;
    [InjectOptional] public ActionHandler? actionHandler;
    /// <summary>
    /// Kept for ButtonAction, which reads the button's action from it on click.
    /// </summary>
    public UpdateInfo? updateInfo;

    /// <summary>
    /// Widgets left null are skipped. Change lines are added to those already present, so call this
    /// once per panel.
    /// </summary>
    public virtual void Initialize(UpdateInfo info)
    {
        updateInfo = info;
        if (titleText is not null) titleText.Text = info.title ?? "";
        if (subtitleText is not null) subtitleText.Text = info.subtitle ?? "";
        if (changeContent is not null && changeMessageTemplate is not null)
            foreach (var line in info.message ?? [])
            {
                var message = changeMessageTemplate(changeContent.Transform);
                message.GameObject.SetActive(true);
                message.ChangeMessageText(line);
                // Each line is laid out as it is added and the surrounding group after the loop,
                // so the group measures finished lines.
                UiExtensions.RebuildLayout(message.GameObject.GetComponent<RectTransform>());
            }
        UiExtensions.RebuildLayout(changeLayoutGroup);
        // An empty button text leaves the template's own caption in place.
        if (!string.IsNullOrEmpty(info.button_text) && actionButtonText is not null) actionButtonText.Text = info.button_text;
        if (actionButton is not null)
        {
            // Clearing first keeps a repeated Initialize from attaching the handler twice and
            // running the action twice per click.
            actionButton.OnClick.RemoveAllListeners();
            actionButton.OnClick.AddListener(ButtonAction);
        }
        if (closeButton is not null)
        {
            closeButton.OnClick.RemoveAllListeners();
            closeButton.OnClick.AddListener(ClosePanel);
        }
    }

    public void ButtonAction()
    {
        // The action is read first, then the panel closes, then the action runs, so whatever it
        // opens does not sit under the notes. An empty action just closes the panel.
        var action = updateInfo?.button_action;
        ClosePanel();
        if (!string.IsNullOrEmpty(action)) actionHandler?.DoAction(action, ShopOpenSource.Update_Notif);
    }

    public void ClosePanel()
    {
        // Destroys the assigned root, or this object if none is set; the IsDestroyed check makes a
        // second close harmless.
        var root = panelRoot ?? GameObject;
        if (!root.IsDestroyed) GameObject.Destroy(root);
    }
}

/// <summary>The change-notes panel with a banner that loads behind a spinner and can be tried again.</summary>
public sealed class ModalWithImage : Modal
{
    public Image? bannerImage;
    public RectTransform? loadingImageRectTransform;
    public Button? retryLoadImageButton;
    [InjectOptional] public IApiHandler? apiHandler;
    [InjectOptional] public LoggerCore? log;
    public TweenHandle loadingRotateTween;

    /// <summary>
    /// The base fills in the text and buttons first. The retry listener captures the image address
    /// from these notes, so a retry asks for the same picture.
    /// </summary>
    public override void Initialize(UpdateInfo info)
    {
        base.Initialize(info);
        if (retryLoadImageButton is not null)
        {
            retryLoadImageButton.OnClick.RemoveAllListeners();
            retryLoadImageButton.OnClick.AddListener(() => SetUpdateImage(info.image));
        }
        SetUpdateImage(info.image);
    }

    public void SetUpdateImage(string? image)
    {
        // Without an address nothing starts, and the spinner, banner and retry button keep their
        // current state.
        if (string.IsNullOrEmpty(image)) return;
        if (loadingImageRectTransform is not null)
        {
            loadingImageRectTransform.GameObject.SetActive(true);
            // A retry gets here again, so the previous tween is stopped first; otherwise two would
            // drive the same rotation. The new one adds 360 degrees every 0.75 seconds and loops
            // without end until it is killed.
            loadingRotateTween.Kill();
            var spinner = loadingImageRectTransform.Transform;
            // On the UI's tween manager, which the canvases' frame drives.
            loadingRotateTween = UISystem.Get(World).Tweens
                .Rotate(() => spinner.LocalRotation, q => spinner.LocalRotation = q, new System.Numerics.Vector3(0, 0, 360), 0.75f, RotateMode.FastBeyond360)
                .SetRelative().SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear).SetLink(this);
        }
        retryLoadImageButton?.GameObject.SetActive(false);
        // The task can be discarded because LoadUpdateImage catches and logs its own exceptions.
        _ = LoadUpdateImage(image);
    }

    private async Task LoadUpdateImage(string url)
    {
        try
        {
            if (apiHandler is null) throw new InvalidOperationException("no REST client to fetch the banner");
            // The result arrives through the two callbacks: SetImage receives the picture, and
            // OnLoadImageError receives a code and a message.
            await apiHandler.GetTexture(url, SetImage, OnLoadImageError, null, null, setDefaultHeader: false);
        }
        catch (Exception e)
        {
            (log ?? Logger.Shared).LogError(e);
        }
    }

    public bool IsSpinning => loadingRotateTween.IsPlaying;

    public void SetImage(PixelImage texture)
    {
        // The download can outlive the panel, so a picture that arrives after closing is ignored.
        if (IsDestroyed) return;
        loadingRotateTween.Kill();
        // Hidden before the banner check, so the spinner goes away even on a panel without a
        // banner widget.
        loadingImageRectTransform?.GameObject.SetActive(false);
        if (bannerImage is null) return;
        bannerImage.Sprite = new Sprite(texture, name: "update-banner");
        bannerImage.GameObject.SetActive(true);
    }

    /// <summary>
    /// Logs even when the panel is already gone; only the widget changes depend on it still
    /// existing.
    /// </summary>
    public void OnLoadImageError(int code, string error)
    {
        (log ?? Logger.Shared).LogError(new Exception(error));
        if (IsDestroyed) return;
        loadingRotateTween.Kill();
        // A still spinner under the retry button would read as loading.
        loadingImageRectTransform?.GameObject.SetActive(false);
        retryLoadImageButton?.GameObject.SetActive(true);
    }

    /// <summary>
    /// The spin has no end of its own, so it is stopped together with the panel.
    /// </summary>
    protected override void OnDestroy() => loadingRotateTween.Kill();
}

/// <summary>The two panel templates.</summary>
public sealed record UpdateNoticeTemplates(Func<DiContainer, Modal> Plain, Func<DiContainer, ModalWithImage> WithImage);

/// <summary>Chooses the banner panel when the notes carry an image.</summary>
public sealed class CustomModalFactory(DiContainer container, UpdateInfoController controller, UpdateNoticeTemplates templates)
    : IFactory<IUpdateInfoModal>
{
    public IUpdateInfoModal Create()
    {
        // Reads HaveImage at creation time, so the notes must already be stored in the controller.
        Modal panel = controller.HaveImage ? templates.WithImage(container) : templates.Plain(container);
        return UIViews.Finish(container, panel.GameObject, panel);
    }
}

/// <summary>The change notes of the "Game" scene; the panels hang over its HUD.</summary>
public sealed class Installer(UpdateNoticeTemplates? templates = null) : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        Container.Bind<Spawner>().AsSingle();
        // NonLazy creates the controller without anything asking for it, so the fetch starts with
        // the scene; Spawner is made only when the controller first needs it.
        Container.BindInterfacesAndSelfTo<UpdateInfoController>().AsSingle().NonLazy();
        Container.BindFactory<IUpdateInfoModal, UpdateInfoModalFactory>().FromFactory<CustomModalFactory>();
        // Templates passed to the constructor replace both built-in views together.
        Container.BindInstance(templates ?? new UpdateNoticeTemplates(UpdateNoticeViews.Plain, UpdateNoticeViews.WithImage));
    }
}
