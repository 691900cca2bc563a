/*
 * Runs the change-notes feature end to end against a stub backend and checks which panel appears,
 * what it shows, what its button does and which version is stored afterwards. UpdateNoticeRig
 * wires the container with a memory store, a session, a fake shop and a HUD root. A test first
 * sets the stored version, session flag or stub faults, then calls Start, which initializes the
 * controller and pumps frames until the fetch ends. After that it reads Panel, Store, Shop and the
 * logs. The screenshot tests reuse the same rig on a headless screen.
 */
using Game.Backend.RemoteConfig.UpdateNotice;
using Game.Core.DataStore;
using Game.Shop;
using Game.Shop.Data;
using Game.Tests.Net;
using Game.Tests.UI.Hud;
using Game.Tests.UI.Promotion;
using Game.UI;
using Modal = Game.Backend.RemoteConfig.UpdateNotice.Modal;
using Platform.Core.Device;
using Platform.UI.Canvas;
using Platform.UI.Widgets;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.RemoteConfig;

/// <summary>The change notes over a loopback stub: the HUD root, the session's first-session flag and a memory data store.</summary>
sealed class UpdateNoticeRig : IDisposable
{
    /// <summary>
    /// Reported through DeviceInfo as the app version, and the value expected in the store after a
    /// successful start. NoImage spells the same number out in its JSON.
    /// </summary>
    public const string Version = "2.0.0";
    public readonly GateFixture G = new(1280, 720);
    public readonly MemoryDataStore Store = new();
    /// <summary>
    /// False by default because a first session suppresses the panel, which most scenarios here
    /// need to see; the Decisions rows override it before Start.
    /// </summary>
    public readonly TestSession Session = new() { FirstSession = false };
    public readonly FakeShopButton Shop;
    public readonly RectTransform Hud;
    public readonly FakeLogger Log;
    readonly string _data = Directory.CreateTempSubdirectory("update-notice-").FullName;

    /// <summary>
    /// The default notes lead to a ModalWithImage, while NoImage leads to a panel without a banner,
    /// so the argument picks the kind of panel under test.
    /// </summary>
    public UpdateNoticeRig(string? notes = ChangelogStore.DefaultJson)
    {
        G.Stub.Use<ChangelogModule>();
        G.Stub.Store<ChangelogStore>().DataJson = notes;
        var c = G.Ui.Container;
        // The two halves belong together: the core is bound for the code under test to write to,
        // and the sink is kept so that tests can read what was written.
        var (core, sink) = FakeLogger.Create();
        Log = sink;
        c.BindInstance(core);
        c.BindInstance<IDataStoreManager>(Store);
        c.BindInstance<IHudSession>(Session);
        // The data directory is a fresh temporary folder for this rig, so runs do not see one
        // another's files; Dispose removes it.
        c.BindInstance(new DeviceInfo(new DeviceSettings { DataDirectory = _data, AppVersion = Version }));
        var hud = UIViews.NewObject(G.Ui.World, "HUD", G.Ui.Canvas.Transform, new System.Numerics.Vector2(1280, 720));
        Hud = hud.GetComponent<RectTransform>()!;
        c.BindInstance(Hud).WithId(HudIds.Hud);
        Shop = G.Ui.World.CreateObject("shop").AddComponent<FakeShopButton>();
        // Filling Main is enough here, since the one action these notes name, shop.gem, goes to
        // the main shop.
        c.BindInstance(new ActionHandler(new ActionHandler.Shops { Main = Shop }, null, null));
        c.Install(new Installer());
    }

    /// <summary>
    /// Resolved anew on every access. Start calls Initialize through one access and reads Fetch
    /// through another, so the binding has to return the same instance.
    /// </summary>
    public UpdateInfoController Controller => G.Ui.Resolve<UpdateInfoController>();

    /// <summary>
    /// Null when the spawner holds no panel, and also when what it holds is not a Modal.
    /// </summary>
    public Modal? Panel => G.Ui.Resolve<Spawner>().Panel as Modal;

    /// <summary>Starts the fetch and waits for it to end.</summary>
    public void Start()
    {
        // As the scene starts it: on the main thread, so its awaits come back to the frame loop.
        G.Ui.Driver.Run(Controller.Initialize);
        // IsCompleted is also true for a faulted or cancelled task, so a failing fetch ends this
        // wait too. Fetch must already be set when Initialize hands control back.
        G.Pump(() => Controller.Fetch!.IsCompleted);
        G.Ui.Step();
    }

    /// <summary>
    /// Replaces a bare timeout with one that lists the logged errors, the requests the stub saw and
    /// the calls still pending, so a failed run shows where it got stuck.
    /// </summary>
    public void PumpUntil(Func<bool> done)
    {
        try { G.Pump(done); }
        catch (TimeoutException)
        {
            throw new TimeoutException("not done in time; log: " + string.Join(" | ", Log.Errors.Select(e => e.ToString())) + " stub: " + string.Join(" | ", G.Stub.Log.Where(_ => true).Select(q => q.Method + " " + q.Path)) + " pending " + G.Calls.Pending);
        }
    }

    /// <summary>A press as the event system makes it, in a frame.</summary>
    public void Press(Platform.UI.Widgets.Button button) => G.Ui.Tap(button);

    public void Dispose()
    {
        // The controller is resolved through the fixture's container, so it has to go before the
        // fixture itself is disposed.
        Controller.Dispose();
        G.Dispose();
        // Comes last, and an IOException is swallowed so that a leftover temporary folder cannot
        // fail a test that otherwise passed.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}

public sealed class UpdateNoticeTests
{
    /// <summary>
    /// The empty image selects the panel without a banner, and the empty button fields exercise the
    /// fallback to the template's label and to no action.
    /// </summary>
    const string NoImage =
        "{\"version\": \"2.0.0\", \"title\": \"چه خبر تازه؟\", \"subtitle\": \"نسخه‌ی تازه\", \"message\": [\"یک\", \"دو\", \"سه\"], " +
        "\"button_text\": \"\", \"button_action\": \"\", \"image\": \"\"}";

    /// <summary>
    /// The panel needs a returning account and a stored version that differs from the current one
    /// or is absent. The version ends up stored in all five rows, so a new account that saw nothing
    /// is not shown the same notes later.
    /// </summary>
    public static TheoryData<bool, string?, bool, string?> Decisions => new()
    {
        // first session, stored version → panel shown, version stored afterwards
        { true, null, false, UpdateNoticeRig.Version },
        { true, "1.0.0", false, UpdateNoticeRig.Version },
        { false, UpdateNoticeRig.Version, false, UpdateNoticeRig.Version },
        { false, "1.0.0", true, UpdateNoticeRig.Version },
        { false, null, true, UpdateNoticeRig.Version },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void The_panel_shows_once_per_release_and_never_to_a_new_account(bool first, string? stored, bool shown, string? after)
    {
        using var r = new UpdateNoticeRig(NoImage);
        r.Session.FirstSession = first;
        // A null row leaves the key absent instead of storing a null, which is the state of an
        // install that never wrote a version.
        if (stored is not null) r.Store.Values[Spawner.LastGameVersionKey] = stored;
        r.Start();
        Assert.Equal(shown, r.Panel is not null);
        Assert.Equal(after, r.Store.Get<string>(Spawner.LastGameVersionKey));
        if (shown) Assert.Same(r.Hud.Transform, r.Panel!.Transform.Parent);
    }

    [Fact]
    public void Lines_come_in_order_and_an_empty_label_or_action_keeps_the_template()
    {
        using var r = new UpdateNoticeRig(NoImage);
        r.Start();
        var panel = r.Panel!;
        Assert.IsNotType<ModalWithImage>(panel);
        Assert.Equal("چه خبر تازه؟", panel.titleText!.Text);
        Assert.Equal("نسخه‌ی تازه", panel.subtitleText!.Text);
        // Passing true includes inactive children, and comparing whole sequences checks the order
        // and the count of the lines as well as their text.
        Assert.Equal(["یک", "دو", "سه"], panel.changeContent!.GameObject.GetComponentsInChildren<ChangeMessage>(true).Select(m => m.text!.Text));
        Assert.Equal(UpdateNoticeViews.ActionText, panel.actionButtonText!.Text);
        // With no action in the notes the button still closes the panel, seen one frame after the
        // press, and the shop stays unopened.
        r.Press(panel.actionButton!);
        r.G.Ui.Step();
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.Empty(r.Shop.Opened);
    }

    [Fact]
    public void The_action_closes_the_panel_then_opens_the_shop_from_the_notes()
    {
        // Replace matches the exact spacing and order of these two fields in NoImage. If that text
        // changes, Replace quietly returns the notes unaltered and the label check below fails.
        using var r = new UpdateNoticeRig(NoImage.Replace("\"button_text\": \"\", \"button_action\": \"\"", "\"button_text\": \"بریم\", \"button_action\": \"shop.gem\""));
        r.Start();
        var panel = r.Panel!;
        Assert.Equal("بریم", panel.actionButtonText!.Text);
        r.Press(panel.actionButton!);
        r.G.Ui.Step();
        Assert.True(panel.GameObject.IsDestroyed);
        Assert.Equal([(ShopOpenSource.Update_Notif, Category.Gems)], r.Shop.Opened.Select(o => (o.Source, o.Category)));
    }

    [Fact]
    public void A_corrupt_stored_version_is_reset_and_the_panel_shown()
    {
        using var r = new UpdateNoticeRig(NoImage);
        // An integer under a key that is read as a string makes the read fail. The feature then
        // logs a warning, treats the version as missing, shows the panel and overwrites the bad
        // value.
        r.Store.Values[Spawner.LastGameVersionKey] = 17;
        r.Start();
        Assert.NotNull(r.Panel);
        Assert.Contains(r.Log.Lines, l => l.StartsWith("[Warning] [UpdateNotice] Corrupt lastGameVersion reset: ", StringComparison.Ordinal));
        // Written as Assert.True with a message so that a failure prints the captured log next to
        // the mismatch.
        Assert.True(UpdateNoticeRig.Version == r.Store.Get<string>(Spawner.LastGameVersionKey), string.Join(" | ", r.Log.All.Concat(r.Log.Errors.Select(e => e.ToString()))));
    }

    [Fact]
    public void A_failed_fetch_shows_nothing_and_stores_nothing()
    {
        using var r = new UpdateNoticeRig();
        r.Store.Values[Spawner.LastGameVersionKey] = "1.0.0";
        r.G.Stub.Faults.Arm("GET", ChangelogModule.Endpoint, StubFault.Status(500));
        r.Start();
        // IsFetched means that the attempt is over, not that it succeeded. The old version stays
        // stored, so a later successful start can still show the notes.
        Assert.True(r.Controller.IsFetched);
        Assert.Null(r.Panel);
        Assert.Equal("1.0.0", r.Store.Get<string>(Spawner.LastGameVersionKey));
        Assert.Contains(r.Log.All, l => l.Contains("500", StringComparison.Ordinal));
    }

    [Fact]
    public void The_banner_loads_behind_a_spinner_without_the_default_headers()
    {
        using var r = new UpdateNoticeRig();
        // Holding the banner response keeps the panel in its loading state until Release, so the
        // spinner can be checked without racing the download.
        var banner = r.G.Stub.Faults.Hold("GET", ChangelogModule.BannerPath);
        // Set before Start, so the header is already a default of the API client when the banner
        // is requested; the request log must show that the banner call left it out.
        r.G.Api.SetHeader("Authorization", "Bearer secret-token");
        r.Start();
        var panel = Assert.IsType<ModalWithImage>(r.Panel);
        Assert.True(panel.IsSpinning);
        Assert.True(panel.loadingImageRectTransform!.GameObject.ActiveSelf);
        Assert.False(panel.bannerImage!.GameObject.ActiveSelf);
        banner.Release();
        r.PumpUntil(() => panel.bannerImage.GameObject.ActiveSelf);
        Assert.False(panel.IsSpinning);
        Assert.False(panel.loadingImageRectTransform.GameObject.ActiveSelf);
        Assert.Equal(640, panel.bannerImage.Sprite!.Image.Width);
        var request = Assert.Single(r.G.Stub.Log.ForPath(ChangelogModule.BannerPath));
        Assert.DoesNotContain(request.Headers, h => h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_failed_banner_stops_the_spinner_and_retry_downloads_again()
    {
        using var r = new UpdateNoticeRig();
        // Two armed failures cover the first load and the first retry. The third request is
        // answered normally, hence the counts of 2 and then 3 below.
        r.G.Stub.Faults.Arm("GET", ChangelogModule.BannerPath, StubFault.Status(404), times: 2);
        r.Start();
        var panel = Assert.IsType<ModalWithImage>(r.Panel);
        var retry = panel.retryLoadImageButton!;
        r.PumpUntil(() => retry.GameObject.ActiveSelf);
        Assert.False(panel.IsSpinning);

        r.Press(retry);
        // These checks run straight after the press. The button must be seen hidden here, or the
        // wait below could pass on the button left over from the first failure.
        Assert.True(panel.IsSpinning);
        Assert.False(retry.GameObject.ActiveSelf);
        r.PumpUntil(() => retry.GameObject.ActiveSelf);
        Assert.Equal(2, r.G.Stub.Log.ForPath(ChangelogModule.BannerPath).Count);

        r.Press(retry);
        r.PumpUntil(() => panel.bannerImage!.GameObject.ActiveSelf);
        Assert.False(retry.GameObject.ActiveSelf);
        Assert.Equal(3, r.G.Stub.Log.ForPath(ChangelogModule.BannerPath).Count);
    }
}

/// <summary>The change-notes panel with its banner, with the spinner and with the retry button, for the developer to look at.</summary>
[Collection("game-ui-sdl")]
public sealed class UpdateNoticeScreenshotTests
{
    [Theory]
    [InlineData("banner")]
    [InlineData("spinner")]
    [InlineData("retry")]
    public void Panel_states(string state)
    {
        // Declared before the rig, so it is disposed after it; the rig's UI draws to this screen
        // until the end.
        using var headless = new Game.Tests.UI.HeadlessScreen(1280, 720);
        using var r = new UpdateNoticeRig();
        r.G.Ui.UI.ScreenSize = new System.Numerics.Vector2(1280, 720);
        headless.Use(r.G.Ui.UI);
        // An unanswered request keeps the spinner running, which is why this state needs no wait
        // below, while the other two pump until their element appears.
        if (state == "spinner") r.G.Stub.Faults.Arm("GET", ChangelogModule.BannerPath, StubFault.NoAnswer);
        if (state == "retry") r.G.Stub.Faults.Arm("GET", ChangelogModule.BannerPath, StubFault.Status(500));
        r.Start();
        var panel = Assert.IsType<ModalWithImage>(r.Panel);
        if (state == "banner") r.PumpUntil(() => panel.bannerImage!.GameObject.ActiveSelf);
        if (state == "retry") r.PumpUntil(() => panel.retryLoadImageButton!.GameObject.ActiveSelf);
        r.G.Ui.Seconds(0.3);

        headless.Shoot(r.G.Ui.UI, Path.Combine(Path.GetTempPath(), $"update-notice-{state}.png"));

        // The search takes in inactive labels, then the filter drops those not visible in the
        // hierarchy, so text on hidden elements cannot fail the glyph check.
        var labels = panel.GameObject.GetComponentsInChildren<Platform.UI.Graphics.Label>(true).Where(l => l.GameObject.ActiveInHierarchy);
        Assert.All(labels, l => Assert.Equal(0, l.MissingGlyphs));
        Assert.Equal(state == "spinner", panel.IsSpinning);
    }
}
