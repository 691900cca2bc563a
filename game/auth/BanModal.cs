/*
 * Looks up ban records over the backend API and shows the result in a modal built in code.
 * Factory.Create assembles the object tree while it is inactive, injects it and then activates it,
 * because Start reads the buttons and the injected services. Start launches RunUpdate, which asks
 * AccountStatus until it gets an answer it can use and ends in Show or ShowUnknown. Show turns the
 * first record into text through the static key, ordinal and time helpers, which take the maximum
 * and the current time as arguments and so need no scene.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Core.Time;
using Game.UI.UILibrary;
using Newtonsoft.Json;
using Platform.Core.Application;
using Platform.UI.Events;

namespace Game.Auth;

/// <summary>Ban records of this device or of given users, from "api/users/banned-info".</summary>
public class AccountStatus
{
    public const string Endpoint = "api/users/banned-info";

    /// <summary>
    /// Each request method fills one of the two lists; the other stays an empty array rather than
    /// null.
    /// </summary>
    public sealed class RequestData
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        [JsonProperty("user_ids")] public string[] userIds { get; set; } = [];
        [JsonProperty("device_ids")] public string[] deviceIds { get; set; } = [];
#pragma warning restore IDE1006
    }

    /// <summary>
    /// Both times stay as text here: the extension methods test them for presence, and
    /// RemainingText is where the end time is parsed. A count missing from the answer reads as 0.
    /// </summary>
    public sealed class ResponseData
    {
#pragma warning disable IDE1006 // member names the game's records and contracts give
        [JsonProperty("name")] public string? name { get; set; }
        [JsonProperty("uuid")] public string? uuid { get; set; }
        [JsonProperty("count")] public int bannedCount { get; set; }
        [JsonProperty("disabled_at")] public string? disableAt { get; set; }
        [JsonProperty("unbanned_at")] public string? unbannedAt { get; set; }
#pragma warning restore IDE1006
    }

    private readonly IApiHandler _api;
    private readonly Func<string> _deviceId;

    /// <summary>
    /// The device identifier wins over the install id. Either is wrapped in a delegate, so the id
    /// is read at each request and not at construction.
    /// </summary>
    [Inject]
    public AccountStatus(IApiHandler api, [InjectOptional] IDeviceIdentifier? device = null, [InjectOptional] Platform.Core.Device.DeviceInfo? info = null)
        : this(api, device is not null ? () => device.DeviceId : info is not null ? () => info.InstallId : () => "") { }

    public AccountStatus(IApiHandler api, Func<string> deviceId)
    {
        _api = api;
        _deviceId = deviceId;
    }

    /// <summary>The answer unchanged; a failed status is the caller's to read.</summary>
    public virtual Task<ApiResponse<ResponseData[]>> RequestUserBanData() =>
        _api.PostDataAsync<ResponseData[]>(Endpoint, new RequestData { deviceIds = [_deviceId()] });

    public virtual Task<ApiResponse<ResponseData[]>> RequestUsersBanData(string[] userIds) =>
        _api.PostDataAsync<ResponseData[]>(Endpoint, new RequestData { userIds = userIds });
}

public static class BanResponseExtension
{
    /// <summary>
    /// A null record counts as not banned, so callers may pass a lookup result without checking it
    /// first.
    /// </summary>
    public static bool IsBanned(this AccountStatus.ResponseData? record) => record is { disableAt: not null };

    /// <summary>
    /// Permanent means banned with no end time; a record with neither time is not a ban at all.
    /// </summary>
    public static bool IsPermanentBan(this AccountStatus.ResponseData? record) => record is { disableAt: not null, unbannedAt: null };
}

/// <summary>
/// The notice a banned account sees instead of the game: it looks the ban up (again every second while that fails),
/// explains it by how often the account was banned and how long it still lasts, and offers support or quitting.
/// </summary>
public sealed class BanModal : Modal
{
    public const string BanDefault = "ban_default", BanWarning = "ban_warning", BanMax = "ban_max", BanUnknown = "ban_unknown";
    public const string TitleDefault = "ban_title_default", TitleMax = "ban_title_max";
    public const string Permanent = "نامحدود";

    public static readonly string[] Ordinals = ["اول", "دوم", "سوم", "چهارم", "پنجم", "ششم", "هفتم", "هشتم", "نهم", "دهم", "یازدهم"];

    /// <summary>
    /// Each service may be missing, and the notice still works: default texts, no maximum, the
    /// device clock, the unknown-ban text, buttons that do nothing, or the shared log take its
    /// place.
    /// </summary>
    [InjectOptional] public TextLibrary? textLibrary;
    [InjectOptional] public OrmundManager? ormundManager;
    [InjectOptional] public TimeModule? timeModule;
    [InjectOptional] public AccountStatus? accountStatus;
    [InjectOptional] public ISupportController? supportController;
    [InjectOptional] public ApplicationLifecycle? application;
    [InjectOptional] public LoggerCore? log;

    public Label? titleText;
    public Label? bodyText;
    public GameObject? loadingObject;
    public Button? supportButton, exitButton;
    /// <summary>
    /// Null until a record has been shown; the support request passes it on as it is then.
    /// </summary>
    public string? bannedUserName;

    /// <summary>Ends with the notice; the lookup loop never runs on behind a closed notice.</summary>
    public Task? Lookup { get; private set; }

    /// <summary>
    /// The buttons are wired before the lookup starts, so support and quitting are available while
    /// it is still retrying. LifetimeToken ties the loop to this object.
    /// </summary>
    protected override void Start()
    {
        supportButton?.OnClick.AddListener(OpenSupportWebsite);
        exitButton?.OnClick.AddListener(ExitGame);
        Lookup = RunUpdate(LifetimeToken);
        base.Start();
    }

    private TextLibrary Texts => textLibrary ??= TextLibrary.Default();

    /// <summary>
    /// Success with a record shows it, and success without one shows the unknown text. Among failed
    /// statuses, 404 gives up at once while 403 or 503 waits a second and asks again. An exception
    /// from the request is not retried: it is logged and ends the loop with the unknown text.
    /// </summary>
    private async Task RunUpdate(CancellationToken token)
    {
        if (accountStatus is null) { ShowUnknown(); return; }
        var loop = World.Loop;
        try
        {
            while (!token.IsCancellationRequested)
            {
                var response = await accountStatus.RequestUserBanData();
                // The request takes no token, so the notice may have been closed while it was
                // running; its labels must not be touched then.
                if (token.IsCancellationRequested || IsDestroyed) return;
                if (response.IsSucceed())
                {
                    if (response.Result?.data is { Length: > 0 } records) Show(records[0]);
                    else ShowUnknown();
                    return;
                }
                // A client error other than a time-out or a rate limit will not heal by asking again. 403 is retried.
                if (response.ResponseCode is >= 400 and < 500 and not (403 or 408 or 429)) { ShowUnknown(); return; }
                // Realtime keeps the one-second pause independent of the game's time scale.
                await loop.Delay(1.0, TimeKind.Realtime, FrameTiming.Update, token);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            (log ?? Logger.Shared).LogError(e);
            // This also covers a failure inside Show, such as an end time that does not parse: the
            // title may already be set by then, and ShowUnknown overwrites both texts.
            if (!IsDestroyed) ShowUnknown();
        }
    }

    private void ShowUnknown()
    {
        if (titleText is not null) titleText.Text = Texts.GetText(TitleDefault) ?? "";
        if (bodyText is not null) bodyText.Text = Texts.GetText(BanUnknown) ?? "";
        Finish();
    }

    /// <summary>
    /// The maximum is read once, so title and body are chosen against the same value.
    /// </summary>
    private void Show(AccountStatus.ResponseData record)
    {
        var max = MaxBannedCount();
        if (titleText is not null) titleText.Text = Texts.GetText(TitleKey(record.bannedCount, max)) ?? "";
        if (bodyText is not null) bodyText.Text = BodyText(record, max, ServerNow());
        bannedUserName = record.name;
        Finish();
    }

    /// <summary>
    /// Both outcomes end here, after their texts are set, because the layout has to be rebuilt for
    /// the new text lengths and the loading line has to go.
    /// </summary>
    private void Finish()
    {
        Extensions.RebuildLayout(modal ?? Rect);
        loadingObject?.SetActive(false);
    }

    /// <summary>A missing or unreadable maximum counts as "no maximum" (logged once).</summary>
    private int? MaxBannedCount()
    {
        try { return ormundManager?.GetIntData(OrmundKeys.MaxBannedCount); }
        catch (Exception e)
        {
            (log ?? Logger.Shared).LogError(new InvalidOperationException("[BanModal] max_banned_count unreadable: " + e.Message));
            return null;
        }
    }

    /// <summary>
    /// Server time is used once the time module has initialized; until then the remaining time
    /// depends on the device's own clock.
    /// </summary>
    private DateTime ServerNow()
    {
        if (timeModule is { Initialized.CurrentValue: true }) return timeModule.UtcNow;
        return World.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime;
    }

    /// <summary>
    /// With a maximum of 3, a count of 1 gives the default text, 2 gives the warning because the
    /// next ban reaches the maximum, and 3 or more gives the maximum text. Without a maximum it is
    /// the default text.
    /// </summary>
    public static string BodyKey(int count, int? max) =>
        max is not { } m ? BanDefault : count < m ? (count + 1 == m ? BanWarning : BanDefault) : BanMax;

    /// <summary>
    /// The title has no warning step: with a maximum of 3, a count of 2 keeps the default title and
    /// 3 switches it, at the same point as BodyKey.
    /// </summary>
    public static string TitleKey(int count, int? max) => max is { } m && count >= m ? TitleMax : TitleDefault;

    /// <summary>
    /// Counts start at 1 and the array at 0. The clamp keeps odd counts in range: 0 gives the first
    /// word, and 12 or more gives the eleventh and last.
    /// </summary>
    public static string Ordinal(int count) => Ordinals[Math.Clamp(count - 1, 0, Ordinals.Length - 1)];

    /// <summary>
    /// Fills the marks of the chosen template; a mark the template lacks is skipped, and a missing
    /// template gives an empty body. A count of 2 puts the second ordinal in place of #COUNTER.
    /// </summary>
    public string BodyText(AccountStatus.ResponseData r, int? max, DateTime serverUtcNow)
    {
        var text = Texts.GetText(BodyKey(r.bannedCount, max)) ?? "";
        text = text.Replace("#USERNAME", r.name ?? "");
        text = text.Replace("#COUNTER", " بار " + Ordinal(r.bannedCount));
        text = text.Replace("#TIME", RemainingText(r.unbannedAt, serverUtcNow));
        return text;
    }

    /// <summary>The remaining time; "نامحدود" for a permanent ban, empty for one already over.</summary>
    public static string RemainingText(string? unbannedAt, DateTime serverUtcNow)
    {
        if (string.IsNullOrWhiteSpace(unbannedAt)) return Permanent;
        // A time without an offset is taken as UTC and one with an offset is converted to it, so
        // the subtraction compares UTC with UTC. Unreadable text throws.
        var end = DateTime.Parse(unbannedAt, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        return (end - serverUtcNow).FormatTime();
    }

    public void OpenSupportWebsite() => supportController?.OpenSupport(SupportSource.BanModal, bannedUserName);

    public void ExitGame() => application?.Quit();

    /// <summary>Opens the notice: in the modal queue when the scene has one, else over everything on a canvas of its own.</summary>
    public class Factory
    {
        private readonly EngineWorld? _world;
        private readonly DiContainer? _container;

        /// <summary>
        /// Leaves both fields null, so Create as written here throws; it suits a subclass that
        /// overrides Create.
        /// </summary>
        public Factory() { }

        [Inject]
        public Factory([InjectOptional] EngineWorld? world, [InjectOptional] DiContainer? container = null)
        {
            _world = world;
            _container = container;
        }

        public virtual BanModal Create()
        {
            // The injected world comes first, then the container's; without either there is
            // nowhere to build the notice.
            var world = _world ?? _container?.TryResolve<EngineWorld>() ?? throw new InvalidOperationException("no engine world for the ban notice");
            var managerParent = (_container?.TryResolve<ModalManager>())?.Transform;
            GameObject root;
            // Without a modal manager the root needs its own canvas and raycaster to be drawn and
            // clicked, and the high sorting order puts it above canvases with lower ones.
            if (managerParent is null)
            {
                var size = UISystem.Get(world).ScreenSize;
                root = world.CreateObject("BanModal");
                root.Layer = Layers.UI;
                root.AddComponent<RectTransform>().SizeDelta = size;
                root.AddComponent<UICanvas>().SortingOrder = 5000;
                root.AddComponent<GraphicRaycaster>();
            }
            else
            {
                root = UIViews.NewObject(world, "BanModal", managerParent, Vector2.Zero);
                root.GetComponent<RectTransform>()!.StretchToParent();
            }
            // Must come before BanModal is added: Start may run only after the fields below are
            // assigned and injection is done.
            root.SetActive(false);
            var cover = UIViews.NewObject(world, "cover", root.Transform, Vector2.Zero).AddComponent<Image>();
            cover.RectTransform.StretchToParent();
            cover.Color = new Color(0.07f, 0.09f, 0.15f, 0.96f); // catches every pointer below it
            var panel = UIViews.NewObject(world, "panel", root.Transform, new Vector2(820, 0));
            UIViews.AddPanel(panel, UIViews.White);
            UIViews.Column(panel, 32, 20);
            UIViews.FitHeight(panel);
            var m = root.AddComponent<BanModal>();
            m.modal = panel.GetComponent<RectTransform>();
            m.backDrop = cover;
            m.titleText = UIViews.AddLabel(world, panel.Transform, "title", 32, UIViews.Red, bold: true);
            m.bodyText = UIViews.AddLabel(world, panel.Transform, "body", 24, UIViews.TextDark);
            m.bodyText.Direction = TextBaseDirection.Rtl;
            m.titleText.Direction = TextBaseDirection.Rtl;
            var loading = UIViews.AddLabel(world, panel.Transform, "loading", 22, UIViews.TextDark);
            loading.Text = "در حال دریافت اطلاعات...";
            m.loadingObject = loading.GameObject;
            // Injection has not run yet, so the default library supplies this title; it stands
            // until the lookup ends and replaces it.
            m.titleText.Text = TextLibrary.Default().GetText(TitleDefault)!;
            var row = UIViews.NewObject(world, "buttons", panel.Transform, new Vector2(0, 64));
            UIViews.Horizontal(row, 16, fillHeight: true);
            m.supportButton = UIViews.AddButton(world, row.Transform, "support", new Vector2(300, 64), UIViews.Blue, UIViews.White, text: "پشتیبانی");
            m.exitButton = UIViews.AddButton(world, row.Transform, "exit", new Vector2(300, 64), UIViews.Hex("#ECEFF1"), UIViews.TextDark, text: "خروج از بازی");
            // Without a container the services stay null, and Start then shows the unknown-ban
            // text at once.
            _container?.InjectHierarchy(root);
            root.SetActive(true);
            return m;
        }
    }
}
