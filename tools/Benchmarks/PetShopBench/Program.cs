using Game.Screens.Shop;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Cosmetics;
using Game.Shop;
using Platform.Core.Collections;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using UICanvas = Platform.UI.Canvas.Canvas;
using UISprite = Platform.UI.Graphics.Sprite;

// The pet shop page opened with 200 pet products in a headless client world (frame loop, layout and tweens, nothing
// drawn), built from the page's own templates. Prints the longest frame while the icons are built as a fraction of a
// 60 Hz frame, for the shipped build (a frame yielded after every fifth product) and for the same build with no
// slicing, and "ratio: X.XX", the sliced longest frame over the unsliced one, measured in this run. --smoke: a short run.
const int Pets = 200;
const double FrameMs = 1000.0 / 60;
var smoke = args.Contains("--smoke");
int rounds = smoke ? 1 : 7;
var catalogue = Enumerable.Range(1, Pets).Select(i => new ProductResource
{
    id = i,
    Price = 10 * i,
    Currency = CurrencyType.Gem,
    Label = i % 7 == 0 ? "جدید" : "",
    Grantable = new Grantable { type = "cosmetic", item = new CosmeticItem { id = i, title = "پت " + i, category = "pets", addressableId = "pet" + (i % 20) } },
}).ToList();
Build(catalogue, sliced: true);
Build(catalogue, sliced: false);
var slicedMs = new List<double>();
var eagerMs = new List<double>();
for (var r = 0; r < rounds; r++)
{
    slicedMs.Add(Build(catalogue, sliced: true));
    eagerMs.Add(Build(catalogue, sliced: false));
}
double Median(List<double> xs) => xs.Order().ElementAt(xs.Count / 2);
var s = Median(slicedMs);
var e = Median(eagerMs);
Console.WriteLine($"pet shop, {Pets} pets, median of {rounds}: longest frame sliced {s:0.00} ms = {s / FrameMs:0.00} frame, unsliced {e:0.00} ms = {e / FrameMs:0.00} frame");
Console.WriteLine($"ratio: {(s / e).ToString("0.00", CultureInfo.InvariantCulture)}");
return 0;

static double Build(List<ProductResource> catalogue, bool sliced)
{
    using var driver = new ManualFrameDriver();
    using var world = new EngineWorld(driver.Loop);
    var ui = UISystem.Get(world);
    ui.ScreenSize = new Vector2(1920, 1080);
    using var tweens = new TweenManager(driver.Loop);
    ui.Tweens = tweens;
    var canvasGo = world.CreateObject("Canvas");
    canvasGo.Layer = Layers.UI;
    canvasGo.AddComponent<RectTransform>();
    var canvas = canvasGo.AddComponent<UICanvas>();
    ui.UpdateCanvases();
    var c = world.ProjectContainer;
    if (!c.HasBinding<EngineWorld>()) c.BindInstance(world);
    c.BindInstance(tweens);
    c.BindInstance(new PetShopRepositoryAdapter(new FixedShop(catalogue)));
    var inventory = new CosmeticInventory(new MockInventoryLoader(driver.Loop), driver.Loop);
    inventory.SetCachedData([]);
    c.BindInstance(inventory);
    c.BindInstance<Game.Screens.Shop.PetShop.IShopPetTable>(new Table());
    c.Install(new Game.Screens.Shop.PetShop.ShopInstaller());
    var frame = new Stopwatch();
    double longest = 0;
    Game.Screens.Shop.PetShop.ShopPanel? page = null;
    for (var frames = 0; frames < 10_000; frames++)
    {
        frame.Restart();
        if (page is null)
        {
            world.Run(() => page = (PetShop.ShopPanel)c.Resolve<PetShopPage.Factory>().Create(new(PetShopPage.PetShopInitialData.DefaultData, ShopOpenSource.HUD)));
            if (!sliced) page!.iconSlice = int.MaxValue;
            page!.Transform.SetParent(canvas.Transform, false);
        }
        driver.Step();
        longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
        if (page.Initialization is { IsCompleted: true }) break;
    }
    page!.Initialization!.GetAwaiter().GetResult();
    if (page.icons.Count != catalogue.Count) throw new InvalidOperationException($"{page.icons.Count} icons for {catalogue.Count} pets");
    return longest;
}

sealed class Table : Game.Screens.Shop.PetShop.IShopPetTable
{
    public Game.Content.PetSkinEntry? GetPetData(string key) => new() { key = key };

    public Task<UISprite?> LoadSprite(string key) => Task.FromResult<UISprite?>(null);
}

/// <summary>A catalogue that is always there: the pet list, as the backend would send it.</summary>
sealed class FixedShop(List<ProductResource> pets) : IShopRepository
{
    private readonly ObservableList<ProductResource> list = new(pets);

    public IReadOnlyDictionary<Game.Shop.Core.ShopType, IReadOnlyObservableList<ProductResource>> Products =>
        new Dictionary<Game.Shop.Core.ShopType, IReadOnlyObservableList<ProductResource>> { [Game.Shop.Core.ShopType.Pet] = list };

    public Task<IReadOnlyObservableList<ProductResource>> GetProductsAsync(Game.Shop.Core.ShopType type, CancellationToken cancellation, bool force = false) =>
        Task.FromResult<IReadOnlyObservableList<ProductResource>>(list);

    public IReadOnlyObservableList<ProductResource> GetCached(Game.Shop.Core.ShopType type) => list;

    public Task RefreshAsync(Game.Shop.Core.ShopType type, bool force, CancellationToken cancellation) => Task.CompletedTask;

    public Task<Grantable> PurchaseByIdAsync(int productId, CancellationToken cancellation) => throw new NotSupportedException();

    public Task<Grantable> PurchaseAsync(ProductResource product, CancellationToken cancellation) => throw new NotSupportedException();

    public void Register(Game.Shop.Core.ShopType type, string apiKey, bool cacheEnabled = true) { }
}
