using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Game.Core;
using Game.Shop;
using Game.Shop.Data;
using Game.UI;
using Newtonsoft.Json;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Layout;
using Platform.UI.Widgets;
using Game.Screens.Shop;
using UICanvas = Platform.UI.Canvas.Canvas;
using UISprite = Platform.UI.Graphics.Sprite;

namespace SkinShopBench;

/// <summary>
/// The shop's skin section with 300 base skins in a headless client world (frame loop, layout and tweens, nothing
/// drawn), built from the shop's own card template. Prints, each as a fraction of a 60 Hz frame:
/// 1. the longest frame while the section builds and its cards in view load;
/// 2. one scroll notification across all 300 cards once they are built (visibility tests only, nothing new loads);
/// and 3. the build cost beside an eager variant whose viewport holds every card, so all 300 load at once, as a ratio
/// measured in the same run. No threshold: the figures are for reading.
/// Usage: SkinShopBench [--smoke]. --smoke runs a few seconds and only checks that everything works.
/// </summary>
public static class Program
{
    const int Skins = 300;
    const double FrameMs = 1000.0 / 60;
    const float ViewWidth = 1280, ViewHeight = 560;

    public static int Main(string[] args)
    {
        bool smoke = args.Contains("--smoke");
        int runs = smoke ? 1 : 7;
        int notifications = smoke ? 20 : 2000;
        var catalogue = Catalogue(Skins);

        // Warm-up: JIT of both paths.
        Build(catalogue, eager: false, 0);
        Build(catalogue, eager: true, 0);

        var lazy = new List<Result>();
        var eager = new List<Result>();
        for (int i = 0; i < runs; i++)
        {
            lazy.Add(Build(catalogue, eager: false, notifications));
            eager.Add(Build(catalogue, eager: true, 0));
        }
        var l = Median(lazy);
        var e = Median(eager);
        Console.WriteLine($"skin section: {Skins} base skins, viewport {ViewWidth} x {ViewHeight}, median of {runs} builds each");
        Console.WriteLine($"  lazy:  {l.Loaded,3} cards loaded, {l.Frames,3} frames, build {l.BuildMs,8:0.00} ms, longest frame {l.LongestMs,7:0.00} ms = {l.LongestMs / FrameMs:0.00} frame");
        Console.WriteLine($"  eager: {e.Loaded,3} cards loaded, {e.Frames,3} frames, build {e.BuildMs,8:0.00} ms, longest frame {e.LongestMs,7:0.00} ms = {e.LongestMs / FrameMs:0.00} frame");
        Console.WriteLine($"  one scroll notification over {Skins} cards: {l.ScrollUs,7:0.0} us = {l.ScrollUs / 1000 / FrameMs:0.0000} frame");
        Console.WriteLine($"  eager build / lazy build: {e.BuildMs / l.BuildMs:0.00} x");

        bool ok = lazy.All(r => r.Loaded > 0 && r.Loaded < Skins && r.Built == Skins) && eager.All(r => r.Loaded == Skins && r.Built == Skins);
        if (!ok) Console.Error.WriteLine("unexpected: the lazy section loaded no card or every card, or the eager one did not load them all");
        Console.WriteLine(ok ? "ok" : "failed");
        return ok ? 0 : 1;
    }

    readonly record struct Result(int Built, int Loaded, int Frames, double BuildMs, double LongestMs, double ScrollUs);

    static Result Median(List<Result> results)
    {
        var byBuild = results.OrderBy(r => r.BuildMs).ToList();
        var m = byBuild[byBuild.Count / 2];
        return m with { LongestMs = results.Select(r => r.LongestMs).Order().ElementAt(results.Count / 2), ScrollUs = results.Select(r => r.ScrollUs).Order().ElementAt(results.Count / 2) };
    }

    /// <summary>One build of the section in a fresh world: frames until every card is made and every card in view loaded.</summary>
    static Result Build(List<ProductResource> catalogue, bool eager, int notifications)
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

        var c = world.ProjectContainer!;
        c.BindInstance(tweens);
        var images = new CountingImages();
        c.BindInstance<IShopItemImages>(images);
        c.BindInstance<ISkinProductsProvider>(new FixedSkins(catalogue));
        c.BindInstance<ILocalSkin>(new NoSkin());
        var cards = new ShopCardTemplates();
        cards.templates["Skin"] = ShopWindowViews.SkinCard;
        c.BindInstance(new ShopWindowInstaller(c, cards));
        var ownedGo = world.CreateObject("owned", canvas.Transform);
        c.BindInstance(ownedGo.AddComponent<OwnedSkinHandler>());

        // The row: a viewport with a horizontal scroll view; the eager variant's viewport holds every card.
        var scrollGo = UIViews.NewObject(world, "scroll", canvas.Transform, new Vector2(eager ? Skins * 260 + 200 : ViewWidth, ViewHeight));
        var viewportGo = UIViews.NewObject(world, "viewport", scrollGo.Transform, Vector2.Zero);
        var viewport = viewportGo.GetComponent<RectTransform>()!;
        viewport.StretchToParent();
        var contentGo = UIViews.NewObject(world, "content", viewportGo.Transform, Vector2.Zero);
        var content = contentGo.GetComponent<RectTransform>()!;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        var row = contentGo.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        contentGo.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var scroll = scrollGo.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Vertical = false;

        var sectionGo = UIViews.NewObject(world, "Section Skins", null, Vector2.Zero);
        sectionGo.SetActive(false);
        var group = sectionGo.AddComponent<Group>();
        group.data = new ShopSectionData { item = "Skin", category = Category.Skins, name = ShopUIManager.SkinTitle, itemCount = SkinCard.BaseSkins(catalogue).Count };
        group.scrollRect = scroll;
        group.viewportRectTransform = viewport;
        group.parent = content.Transform;
        c.InjectHierarchy(sectionGo);
        sectionGo.SetActive(true);
        driver.Step(2);

        // Frame 0 starts the build; each frame is timed whole.
        Task? build = null;
        var frame = new Stopwatch();
        double total = 0, longest = 0;
        int frames = 0;
        bool Done() => build is { IsCompleted: true } && group.baseItems.OfType<SkinCard>().All(k => k.Load is null || k.Load.IsCompleted) && frames > 2;
        while (!Done() && frames < 10_000)
        {
            frame.Restart();
            if (build is null) build = driver.Start(group.Initialize);
            driver.Step();
            var ms = frame.Elapsed.TotalMilliseconds;
            total += ms;
            longest = Math.Max(longest, ms);
            frames++;
        }
        build?.GetAwaiter().GetResult();
        var loaded = group.baseItems.OfType<SkinCard>().Count(k => k.Load is { IsCompletedSuccessfully: true });
        if (images.Asked != loaded) throw new InvalidOperationException($"{images.Asked} pictures asked for {loaded} loaded cards.");

        // One notification as the scroll view sends it: every card tests its visibility; nothing new comes into view.
        double scrollUs = 0;
        if (notifications > 0)
        {
            var at = scroll.NormalizedPosition;
            driver.Run(() =>
            {
                for (int i = 0; i < 20; i++) scroll.OnValueChanged.Invoke(at);
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < notifications; i++) scroll.OnValueChanged.Invoke(at);
                scrollUs = sw.Elapsed.TotalMilliseconds * 1000 / notifications;
            });
            if (images.Asked != loaded) throw new InvalidOperationException("A scroll that moved nothing loaded a card.");
        }
        return new Result(group.baseItems.Count, loaded, frames, total, longest, scrollUs);
    }

    /// <summary>The catalogue as the backend sends it: base skins only, every fourth with a discount, some limited.</summary>
    static List<ProductResource> Catalogue(int count)
    {
        var json = new StringBuilder("[");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) json.Append(',');
            var id = (1000 + i).ToString(CultureInfo.InvariantCulture);
            var discount = i % 4 == 0 ? """, "discount": {"id": 1, "price": 90, "ended_at": "2030-01-01T00:00:00Z"}""" : "";
            var stock = i % 7 == 0 ? """, "stock": {"remaining": 3, "sold": 17}""" : "";
            var currency = i % 5 == 0 ? "gem" : "coin";
            json.Append("{\"id\": ").Append(id).Append(", \"price\": 120, \"currency\": \"").Append(currency).Append('"').Append(discount).Append(stock)
                .Append(", \"grantable\": {\"type\": \"cosmetic\", \"item\": {\"id\": ").Append(id).Append(", \"title\": \"کاراکتر ").Append(id)
                .Append("\", \"category\": \"skin\", \"rarity\": ").Append(i % 4).Append(", \"addressable_id\": \"skin_").Append(id).Append("\"}}}");
        }
        json.Append(']');
        return JsonConvert.DeserializeObject<List<ProductResource>>(json.ToString())!;
    }

    /// <summary>The skin catalogue, read already.</summary>
    sealed class FixedSkins(List<ProductResource> products) : ISkinProductsProvider
    {
        public Task RefreshAsync(CancellationToken cancellation, bool forceRefresh = false) => Task.CompletedTask;
        public Task<List<ProductResource>> GetAllAsync(CancellationToken cancellation, bool forceRefresh = false) => Task.FromResult(products);
        public List<ProductResource> GetCached() => products;
        public (bool, ProductResource?) TryGetById(int productId) => products.FirstOrDefault(p => p.id == productId) is { } p ? (true, p) : (false, null);
        public (bool, DiscountResource?) GetDiscountById(string cosmeticAddressableId) => (false, null);
        public void Dispose() { }
    }

    /// <summary>A card picture drawn per request, as a decoded picture would be made; counted.</summary>
    sealed class CountingImages : IShopItemImages
    {
        public int Asked;

        public Task<UISprite?> GetItemImage(PreviewData previewData)
        {
            Asked++;
            return Task.FromResult<UISprite?>(UISprite.RoundedRect(120, 24, new Rgba32(240, 200, 160, 255), name: previewData.icon.url));
        }
    }

    sealed class NoSkin : ILocalSkin
    {
        public string CurrentSkin => "";
        public event Action<string>? LocalSkinChanged { add { } remove { } }
        public Task<bool> Wear(string skinId) => Task.FromResult(false);
        public void Announce(string skinId) { }
    }
}
