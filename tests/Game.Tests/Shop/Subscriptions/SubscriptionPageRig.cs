/*
 * Sets up a signed-in player for the subscription page tests, with a stub server, real
 * repositories and a UI stepped by hand. A test first calls Offers and Holds to fill the stub,
 * then Start, which loads the assets and installs the page's bindings, and only then Open or
 * Model. Settle runs frames until the model's fetch is done. ShopRequests and Usage report what
 * reached the server and the analytics sink.
 */
using Game.Screens.Shop;
using Game.Backend.Rest;
using Game.Shop;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Engine.Rendering;
using TestKit;
using Tools.StubBackend;
using UISprite = Platform.UI.Graphics.Sprite;

namespace Game.Tests.Shop.Subscriptions;

/// <summary>
/// One signed-in player against the stub's subscription shop and assets, on the manual frame clock: the real shop
/// and subscription repositories, the scene's subscription bindings and the product-analytics recording sink.
/// </summary>
public sealed class SubscriptionPageRig : IDisposable
{
    /// <summary>
    /// The session token and each store edit use this one name; with different names the page would
    /// not see the edited data.
    /// </summary>
    public const string User = "sub-user";
    public const string ShopPath = "api/shops/subscription/products";

    public readonly UiFixture Ui = new();
    public readonly StubServer Stub = StubServer.Start();
    public readonly TelemetryRig Telemetry = new();
    public readonly FakeLogger Log = new();
    public readonly FakeShopItemImages Images = new();
    public readonly SubscriptionDefaultAsset Icons = new();
    private readonly string _data = Directory.CreateTempSubdirectory("subscription-page-").FullName;
    private readonly ApiHandler _api;
    private readonly ShopRepository _shops;
    private readonly InventoryLoader _loader;
    private SubscriptionRepository? _repository;

    public SubscriptionPageRig()
    {
        Stub.UseAllModules();
        _api = new ApiHandler(Stub.BaseUrl, null, new ApiHandlerOptions { FrameLoop = Ui.Driver.Loop, PersistentDataPath = _data });
        _api.SetHeader("Authorization", "Bearer " + Stub.Sessions.Issue(User));
        // The store reads the driver's time, so the server's idea of now moves with the frames and
        // not with the wall clock.
        Store.Clock = Ui.Driver.Time;
        _loader = new InventoryLoader(_api, Ui.Driver.Loop);
        _shops = new ShopRepository(_api, new PurchaseService(_api, _loader, Ui.Driver.Loop), Ui.Driver.Loop, Log.Core);
        _shops.Initialize();
        // These bindings must exist before Start installs the page, whose objects are resolved
        // from the same container.
        var c = Ui.Container;
        c.BindInstance(Ui.Tweens);
        c.BindInstance(Telemetry.Service);
        c.BindInstance<IFrameClock>(Ui.Driver.Clock);
        c.BindInstance(Log.Core);
        c.BindInstance<IShopItemImages>(Images);
        c.BindInstance(Icons);
    }

    public ShopCatalogueStore Store => Stub.Store<ShopCatalogueStore>();

    public DateTime Now => Ui.Driver.Time.GetUtcNow().UtcDateTime;

    /// <summary>Starts the repository on the assets the stub holds now, then binds the scene's subscription page.</summary>
    public void Start()
    {
        _repository = new SubscriptionRepository(_shops, _loader, Ui.Driver.Loop, Platform.Core.Roles.ProgramRole.Client);
        _repository.Initialize();
        // The page is bound only after the assets have arrived, so its first read already sees the
        // active subscription.
        PumpUntil(() => _loader.IsLoaded(InventoryType.Subscription), "the subscription assets load");
        Ui.Container.BindInstance<ISubscriptionRepository>(_repository);
        Ui.Container.Install(new SubscriptionScreen.Installer());
    }

    public SubscriptionShopVM Model => Ui.Resolve<SubscriptionShopVM>();

    /// <summary>
    /// Replaces the whole catalogue; calling it with no products leaves an empty shop.
    /// </summary>
    public void Offers(params JObject[] products) => Store.Edit(User, p => p.Catalogues["subscription"] = new JArray(products.Cast<object>().ToArray()));

    /// <summary>
    /// The player holds exactly this one asset afterwards. A null expiry means that it has no end.
    /// </summary>
    public void Holds(JObject grantable, DateTime? expires) =>
        Store.Edit(User, p => p.Assets["subscription"] = new JArray(ShopHarness.Asset("held", grantable, expires)));

    public static JObject Package(int id, Rarity rarity, string title, JObject? features = null, JArray? rewards = null) => new()
    {
        ["type"] = "subscription",
        ["item"] = new JObject { ["id"] = id, ["title"] = title, ["rarity"] = (int)rarity, ["image"] = "", ["features"] = features ?? new JObject(), ["rewards"] = rewards ?? new JArray() },
    };

    /// <summary>
    /// 43200 minutes is 30 days. Passing null writes no duration field.
    /// </summary>
    public static JObject Offer(int productId, JObject package, int? duration = 43200)
    {
        var product = ShopHarness.Product(productId, 50, package, "gem");
        if (duration is { } d) product["duration"] = d;
        return product;
    }

    public SubscriptionScreen.View.ShopPage Open(ShopOpenSource source = ShopOpenSource.HUD) =>
        (SubscriptionScreen.View.ShopPage)Ui.Resolve<Subscription.View.ShopPage.Factory>().Create(new Subscription.View.ShopData(ShopPageSelection.DefaultInitialData, source));

    /// <summary>Runs frames until the model's fetch ends and the page has reacted.</summary>
    public void Settle()
    {
        // Fetching is null before any fetch, which also counts as not done, so calling this
        // without a started fetch fails after the timeout.
        PumpUntil(() => Model.Fetching is { IsCompleted: true }, "the fetch ends");
        Ui.Step(2);
    }

    public int ShopRequests => Stub.Log.ForPath(ShopPath, "GET").Count;

    /// <summary>
    /// Steps frames until the condition holds and fails the test with the given text if 20 real
    /// seconds pass first.
    /// </summary>
    public void PumpUntil(Func<bool> done, string? what = null) => Assert.True(Ui.Driver.StepUntilReal(done, TimeSpan.FromSeconds(20), UiFixture.Frame), what);

    /// <summary>
    /// Captures share one event name, so the kind, such as "shop_open", is told apart by the
    /// event_name property inside each.
    /// </summary>
    public List<Dictionary<string, object?>> Usage(string name) =>
        Telemetry.CapturesOf(ShopUsageData.EventName).Select(c => c.Properties!.ToDictionary(p => p.Key, p => p.Value))
            .Where(p => Equals(p["event_name"], name)).ToList();

    public void Dispose()
    {
        // The repository goes before the loader and shops it uses, and those go before the API and
        // the stub server behind them. It is null when Start was not called.
        _repository?.Dispose();
        _loader.Dispose();
        _shops.Dispose();
        _api.Dispose();
        Stub.Dispose();
        Telemetry.Dispose();
        Ui.Dispose();
        try { Directory.Delete(_data, true); }
        catch (IOException) { }
    }
}
