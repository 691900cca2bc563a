/*
 * Tests billboards from the remote "ads" list through to the modal a tap opens and the action its
 * button runs. Publish writes the list, a DataGetter reads it, and each BillboardCreator with a
 * usable record gets a Billboard that downloads its banner. Tap then calls the click handler the
 * board registered. The constructor binds fakes that record requests, clicks, HUD order, log lines
 * and actions, and the tests read their results from these. Retry waits run on real time that the
 * driver steps through, so no test sleeps.
 */
using System.Numerics;
using Game.Backend.Rest;
using Game.Composition;
using Game.Core;
using Game.Net;
using Game.Shop;
using Game.Shop.Data;
using Game.Tests.Chat;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.UI;
using Game.World;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.WorldInput;
using TestKit;

namespace Game.Tests.World.Billboards;

/// <summary>A REST client whose picture downloads the test answers per URL: a picture, or an error.</summary>
internal sealed class PictureApi : ApiHandlerBase
{
    /// <summary>
    /// Filled before the Down check, so failed downloads count too; the retry tests rely on that.
    /// </summary>
    public List<string> Requests { get; } = [];

    /// <summary>URLs that answer 503 until removed.</summary>
    public HashSet<string> Down { get; } = new(StringComparer.Ordinal);

    /// <summary>The picture each URL answers while up.</summary>
    public Func<string, PixelImage> Picture { get; set; } = _ => new PixelImage(320, 180);

    public override Dictionary<string, string>? Headers { get; set; }
    public override string BaseUrl { get; set; } = "http://content/";
    public override void SetHeader(string key, string value) { }

    protected override Task<ApiResponse<T>> SendAsync<T>(ApiVerb verb, string endpoint, object? data, Dictionary<string, string>? customHeader,
        RetryOptions? retryOptions, string?[]? parameters) => Task.FromResult(new ApiResponse<T>(404, "not found", null));

    protected override Task<ApiResponse> SendAsync(ApiVerb verb, string endpoint, object? data, Dictionary<string, string>? customHeader,
        RetryOptions? retryOptions, string?[]? parameters) => Task.FromResult(new ApiResponse(404, "not found"));

    /// <summary>
    /// Neither sprite call invokes a callback or records a request, so only pictures loaded as
    /// textures ever arrive.
    /// </summary>
    public override Task GetSprite(string url, Action<ImageSprite>? callback, Action<int, string>? onError, RetryOptions? retryOptions = null,
        Dictionary<string, string>? headers = null, bool setDefaultHeader = false) => Task.CompletedTask;

    public override Task GetSpriteWithCache(string url, Action<ImageSprite>? callback, Action<int, string>? onError, int cacheTime = 14,
        RetryOptions? retryOptions = null, Dictionary<string, string>? headers = null, bool setDefaultHeader = false) => Task.CompletedTask;

    public override Task GetTexture(string url, Action<PixelImage>? callback, Action<int, string>? onError, RetryOptions? retryOptions = null,
        Dictionary<string, string>? headers = null, bool setDefaultHeader = false) => GetTextureWithCache(url, callback, onError);

    /// <summary>
    /// The callback runs before the method returns, so a picture or an error is there without
    /// waiting. Nothing is cached: each call is a new entry in Requests.
    /// </summary>
    public override Task GetTextureWithCache(string url, Action<PixelImage>? callback, Action<int, string>? onError, int cacheTime = 14,
        RetryOptions? retryOptions = null, Dictionary<string, string>? headers = null, bool setDefaultHeader = false)
    {
        Requests.Add(url);
        if (Down.Contains(url)) onError?.Invoke(503, "Service Unavailable");
        else callback?.Invoke(Picture(url));
        return Task.CompletedTask;
    }
}

/// <summary>
/// Billboards in a UI world: remote configuration the test writes, two creators ("a" horizontal, "b" vertical),
/// pictures that can be down, and recorders for the taps' registrations, the HUD order, the events and the actions.
/// </summary>
[Collection(EventTrackerCollection.Name)]
public sealed class BillboardTests : IDisposable
{
    /// <summary>
    /// Three cases in one list: "a" is on and has an empty button text, "b" is switched off, and a
    /// second "a" with other pictures must lose to the first.
    /// </summary>
    private const string Ads = """
        {"list": [
          {"id": "a", "img": "http://content/a.png", "url": "https://example.org/sale", "title": "حراج", "button": "", "banner": "http://content/a-banner.png", "setActive": true, "description": "متن"},
          {"id": "b", "img": "http://content/b.png", "url": "shop", "title": "فروشگاه", "button": "برو", "banner": "http://content/b-banner.png", "setActive": false, "description": ""},
          {"id": "a", "img": "http://content/other.png", "url": "shop", "title": "دومی", "banner": "http://content/other-banner.png", "setActive": false}
        ]}
        """;

    private readonly UiFixture _ui = new();
    private readonly ChatRemote _remote;
    private readonly TelemetryRig _telemetry = new();
    private readonly PictureApi _api = new();
    private readonly RecordingClicks _clicks = new();
    private readonly FakeHudOrder _order;
    private readonly List<string> _actions = [];
    private readonly (Game.Core.LoggerCore Core, FakeLogger Sink) _log = FakeLogger.Create();

    public BillboardTests()
    {
        _order = new FakeHudOrder(_ui.Canvas.Transform); // the HUD's canvas, where a finger reaches the modal
        _remote = new ChatRemote(_ui.Driver);
        var c = _ui.Container;
        GameSignals.DeclareGameSignals(c, ModeConfig.Mode.LocalTest);
        c.BindInstance(_remote.Manager);
        c.BindInstance<IApiHandler>(_api);
        c.BindInstance<IClickManager>(_clicks);
        c.BindInstance<IHudOrder>(_order);
        c.BindInstance(_log.Core);
        c.BindInstance(_ui.Tweens);
        c.BindInstance(_telemetry.Service);
        var city = new CityRepository(null, _api, null, new LocationResolver(MapsInfoData.Default()), new NetcodeConfig(NetcodeColor.Green));
        // The first test expects the opening event to carry the city_name "park-3".
        city.ApplyCityData(new CityData(2));
        c.BindInstance(city);
        // Each recorded action ends with the number of billboard events captured so far. A
        // trailing 2 therefore proves that both the open and the cta event were reported before
        // the action ran.
        c.BindInstance(new ActionHandler(new ActionHandler.Shops { Main = new FakeShopButton { OnOpen = (source, _, _, _) => _actions.Add($"shop|{source}|{_telemetry.CapturesOf("billboard").Count}") } },
            orderManager: null, urlOpener: new FakeUrlOpener { OnOpen = url => _actions.Add($"url|{url}|{_telemetry.CapturesOf("billboard").Count}") }));
        c.Install(new Billboard.BaseInstaller());
    }

    public void Dispose()
    {
        // The UI fixture goes last because the remote was built on its driver.
        _remote.Dispose();
        _telemetry.Dispose();
        _ui.Dispose();
    }

    private sealed class RecordingClicks : IClickManager
    {
        /// <summary>
        /// Holds one handler per object: subscribing again replaces the handler, and unsubscribing
        /// removes it. Tap looks handlers up here.
        /// </summary>
        public Dictionary<GameObject, Action<GameObject>> Clicks { get; } = [];
        public void SubscribeClickByObject(GameObject obj, Action<GameObject> click) => Clicks[obj] = click;
        public void SubscribeClickByTag(string tag, Action<GameObject> click) { }
        public void SubscribeHoldByObject(GameObject obj, Action<GameObject> hold) { }
        public void SubscribeHoldByTag(string tag, Action<GameObject> hold) { }
        public void UnSubscribeClick(GameObject obj) => Clicks.Remove(obj);
        public void UnSubscribeClick(string tag) { }
        public void UnSubscribeHold(GameObject obj) { }
        public void UnSubscribeHold(string tag) { }
        public void SubscribeReleaseByObject(GameObject obj, Action<GameObject> release) { }
        public void UnSubscribeRelease(GameObject obj) { }
    }

    /// <summary>
    /// Returns a creator without a board. The board exists only after the list has been read and
    /// the world stepped.
    /// </summary>
    private BillboardCreator Creator(string id, bool horizontal, Vector3 at = default)
    {
        var go = _ui.World.CreateObject("creator_" + id);
        go.Transform.Position = at;
        var creator = go.AddComponent<BillboardCreator>();
        creator.id = id;
        creator.isHorizontal = horizontal;
        _ui.Container.Inject(creator);
        return creator;
    }

    private DataGetter Getter()
    {
        var getter = _ui.World.CreateObject("data").AddComponent<DataGetter>();
        _ui.Container.Inject(getter);
        return getter;
    }

    private void Publish(string json)
    {
        // The value must be in place before FirstFetch, which hands it to the manager. Calling
        // Publish again replaces the list.
        _remote.Values["ads"] = json;
        _remote.FirstFetch();
    }

    private BillboardModal Tap(Billboard board)
    {
        // Throws if the board has registered no handler, so a missing registration fails the test
        // here.
        _clicks.Clicks[board.GameObject](board.GameObject);
        _ui.Step();
        // Demands exactly one live modal; destroyed ones are filtered out in case the search still
        // returns them.
        return _ui.World.FindObjectsOfType<BillboardModal>().Single(m => !m.IsDestroyed);
    }

    /// <summary>
    /// Gives the first four properties of the event at that place in capture order. Their order
    /// matters to the comparison, and later properties are ignored.
    /// </summary>
    private (string Key, object? Value)[] Event(int index) =>
        [.. _telemetry.CapturesOf("billboard")[index].Properties!.Take(4).Select(p => (p.Key, p.Value))];

    [Fact]
    public void A_record_switched_off_loses_its_creator_and_board_at_the_end_of_the_frame_and_the_first_of_two_records_wins()
    {
        Publish(Ads);
        var a = Creator("a", horizontal: true, new Vector3(4, 1, 0));
        var b = Creator("b", horizontal: false);
        Getter();
        _ui.Step(2);
        Assert.True(b.IsDestroyed);
        Assert.DoesNotContain(_ui.World.FindObjectsOfType<Billboard>(), x => x.id == "b" && !x.IsDestroyed);
        var board = Assert.IsType<Billboard>(a.Board);
        Assert.False(board.IsDestroyed);
        Assert.Same(a.Transform, board.Transform.Parent);
        // One request in total: the switched-off "b" never downloads its banner, and neither does
        // the second "a" record.
        Assert.True(_api.Requests.SequenceEqual(["http://content/a-banner.png"]), string.Join(",", _api.Requests));
        // The banner at 100 pixels per unit, centred.
        var sprite = board.sprite!.Sprite!;
        // The fake picture is 320 by 180 pixels, so the size is 320 / 100 = 3.2 by 180 / 100 = 1.8
        // units.
        Assert.Equal((new Vector2(3.2f, 1.8f), new Vector2(0.5f, 0.5f)), (sprite.Size, sprite.Pivot));

        var modal = Tap(board);
        // The record's button text is empty, so the modal falls back to its default text.
        Assert.Equal(("حراج", "متن", BillboardModal.DefaultButtonText), (modal.title!.Text, modal.description!.Text, modal.buttonText!.Text));
        Assert.Equal([Billboard.OrderId], _order.Ids);
        Assert.True(modal.icon!.GameObject.ActiveSelf);
        Assert.Equal([("billboard_id", (object?)"a"), ("state", "open"), ("img_src", "http://content/a.png"), ("city_name", "park-3")], Event(0));
    }

    [Theory]
    [InlineData("https://example.org/sale", "url|https://example.org/sale|2")]
    [InlineData("shop", "shop|Billboard|2")]
    public void The_button_reports_then_closes_then_runs_the_call_to_action(string url, string action)
    {
        // Puts the case's target into record "a". The first case replaces the address with itself
        // and leaves the list unchanged.
        Publish(Ads.Replace("https://example.org/sale", url, StringComparison.Ordinal));
        var a = Creator("a", horizontal: true);
        Getter();
        _ui.Step(2);
        var modal = Tap(a.Board!);
        _actions.Clear();
        _ui.Tap(modal.goButton!);
        Assert.Equal([action], _actions);
        // Event 0 is the modal opening, so the button's report is event 1; its property 1 is the
        // state.
        Assert.Equal("cta", Event(1)[1].Value);
        // The modal is checked only after a further step, which lets its destruction take effect.
        _ui.Step();
        Assert.True(modal.IsDestroyed);
    }

    [Fact]
    public void A_banner_host_that_is_down_is_asked_again_every_20_seconds_of_real_time_until_it_comes_up()
    {
        _api.Down.Add("http://content/a-banner.png");
        Publish(Ads);
        var a = Creator("a", horizontal: true);
        Getter();
        _ui.Step(2);
        var board = a.Board!;
        Assert.Null(board.sprite!.Sprite);
        // At half speed 20 s of real time are only 10 s of game time, so a retry timed by game
        // time would miss the counts below.
        _ui.Driver.Loop.TimeScale = 0.5f;
        _ui.Driver.StepFor(19.5, Platform.Core.Frame.TimeKind.Realtime);
        Assert.Single(_api.Requests);
        // Real time reaches 19.5 + 1 = 20.5 s, just past the first 20 s wait, so the second
        // request has gone out.
        _ui.Driver.StepFor(1, Platform.Core.Frame.TimeKind.Realtime);
        Assert.Equal(2, _api.Requests.Count);
        _api.Down.Clear();
        // The host is up again, but the board notices only at its next retry, near 40 s; this step
        // ends at about 41 s.
        _ui.Driver.StepFor(20.5, Platform.Core.Frame.TimeKind.Realtime);
        Assert.Equal(3, _api.Requests.Count);
        Assert.NotNull(board.sprite.Sprite);
        // Long enough for two more waits of 20 s, which shows that a success ends the retries.
        _ui.Driver.StepFor(45, Platform.Core.Frame.TimeKind.Realtime);
        Assert.Equal(3, _api.Requests.Count);

        // A board destroyed while its retry waits never asks again.
        _api.Down.Add("http://content/a-banner.png");
        // This fourth request fails at once and starts a new wait. Destroying the creator takes
        // its child board along, and 25 s outlast the wait without a fifth request.
        board.DownloadTexture();
        EngineObject.Destroy(a.GameObject);
        _ui.Driver.StepFor(25, Platform.Core.Frame.TimeKind.Realtime);
        Assert.Equal(4, _api.Requests.Count);
    }

    [Fact]
    public void A_banner_arriving_while_the_board_is_inactive_is_dropped()
    {
        Publish(Ads);
        var a = Creator("a", horizontal: true);
        Getter();
        _ui.Step(2);
        var board = a.Board!;
        // Clears the banner the download already set, so a null sprite at the end can only mean
        // that the late picture was refused.
        board.sprite!.Sprite = null;
        board.GameObject.SetActive(false);
        // Called directly, in place of a download that finishes after the board was switched off.
        board.SetSprite(new PixelImage(10, 10));
        Assert.Null(board.sprite.Sprite);
    }

    [Fact]
    public void A_modal_picture_that_fails_logs_one_line_and_is_not_asked_again()
    {
        _api.Down.Add("http://content/a.png");
        Publish(Ads);
        var a = Creator("a", horizontal: true);
        Getter();
        _ui.Step(2);
        var modal = Tap(a.Board!);
        // Three times the banner's retry wait, so a modal picture that retried in the same way
        // would show up as extra requests.
        _ui.Driver.StepFor(60, Platform.Core.Frame.TimeKind.Realtime);
        // Counts this address only, since the board's banner request is in the same list.
        Assert.Single(_api.Requests, "http://content/a.png");
        Assert.Single(_log.Sink.Lines, l => l.Contains("503 : Service Unavailable", StringComparison.Ordinal));
        // The icon stays hidden without a picture; the first test sees it active after a
        // successful download.
        Assert.False(modal.icon!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_creator_without_a_record_logs_its_id_and_a_later_signal_builds_no_second_board()
    {
        Publish(Ads);
        var a = Creator("a", horizontal: true);
        var lost = Creator("nowhere", horizontal: true);
        Getter();
        _ui.Step(2);
        Assert.Null(lost.Board);
        Assert.Single(_log.Sink.Lines, l => l.Contains("'nowhere'", StringComparison.Ordinal));
        var first = a.Board;
        // Fires the list straight onto the bus, as a second announcement. The creator already has
        // a board and must keep that same instance.
        _ui.Container.Resolve<SignalBus>().Fire(new GameEvents.BillboardData(_remote.Manager.GetJsonData<BillboardList>("ads")));
        _ui.Step(2);
        Assert.Same(first, a.Board);
        Assert.Single(_ui.World.FindObjectsOfType<Billboard>());
    }

    [Fact]
    public void An_unreadable_list_is_read_again_after_20_seconds_and_a_getter_unloaded_meanwhile_does_nothing()
    {
        // Nothing has been published yet, so the getter's first read finds no list and its 20 s
        // wait begins.
        var a = Creator("a", horizontal: true);
        var getter = Getter();
        _ui.Step(2);
        Assert.Null(a.Board);
        Publish(Ads);
        // The list was published during the wait, and 20.5 s carry the getter past its second
        // read, which builds the board.
        _ui.Driver.StepFor(20.5, Platform.Core.Frame.TimeKind.Realtime);
        Assert.NotNull(a.Board);

        var late = Creator("b", horizontal: false);
        EngineObject.Destroy(a.GameObject);
        // Removing the value and fetching again leaves the manager without a list, so the second
        // getter starts out waiting as the first one did.
        _remote.Values.Remove("ads");
        _remote.FirstFetch();
        var second = Getter();
        _ui.Step(2);
        // Destroyed in the middle of its wait and before the list returns. The 25 s that follow
        // pass the moment at which it would have read again.
        EngineObject.Destroy(second.GameObject);
        Publish(Ads);
        _ui.Driver.StepFor(25, Platform.Core.Frame.TimeKind.Realtime);
        Assert.Null(late.Board);
        Assert.False(getter.IsDestroyed);
    }
}
