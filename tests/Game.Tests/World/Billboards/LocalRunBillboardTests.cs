/*
 * Checks that the billboards and subscription offers seeded in the stub backend lead to pictures
 * that a content host really delivers. Both tests first point a store at the pack's host, then
 * turn the stored JSON into the game's own types and download the pictures through Fetch. The
 * billboard test also reads the city scene file, because the scene decides which boards exist and
 * which way they lie, while the backend supplies what they show.
 */
using Game.Core;
using Game.Shop;
using Game.Tests.Backend.Rest;
using Game.Tests.Content;
using Game.Tests.UI;
using Game.World;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Json;
using Platform.Engine.Physics;
using Platform.Engine.Rendering;
using Tools.StubBackend;

namespace Game.Tests.World.Billboards;

/// <summary>
/// The stub backend's own billboards and seeded subscriptions, as a local run reads them, with their pictures from the
/// pack's content host.
/// </summary>
[Collection(ContentPackCollection.Name)]
public sealed class LocalRunBillboardTests(DefaultPackHost pack) : IDisposable
{
    private readonly RestHarness _rest = new();
    private readonly UiFixture _ui = new();

    public void Dispose()
    {
        _ui.Dispose();
        _rest.Dispose();
    }

    /// <summary>The city scene's billboard creators: id and whether the board is the horizontal one.</summary>
    private static Dictionary<string, bool> SceneCreators()
    {
        // Climbs from the test binaries' folder until a parent holds the scene file, so the test
        // does not depend on the build output's depth.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "assets", "scenes", "Game.scene.json"))) dir = dir.Parent;
        var scene = JObject.Parse(File.ReadAllText(Path.Combine(dir.FullName, "assets", "scenes", "Game.scene.json")));
        // Descendants searches at any nesting depth. ToDictionary throws on a repeated id, so two
        // creators sharing one fail here.
        return scene.Descendants().OfType<JObject>()
            .Where(o => (string?)o["type"] == "BillboardCreator")
            .ToDictionary(o => (string)o["fields"]!["id"]!, o => (bool)o["fields"]!["isHorizontal"]!);
    }

    /// <summary>
    /// Turns the callback-style download into a return value. The error callback only records its
    /// text; the exception is thrown after the run, with the address, when no image arrived.
    /// </summary>
    private PixelImage Fetch(string url)
    {
        var error = "";
        var image = _rest.Run(async () =>
        {
            PixelImage? got = null;
            await _rest.Api.GetTextureWithCache(url, i => got = i, (code, message) => error = $"{code} : {message}");
            return got;
        });
        return image ?? throw new Xunit.Sdk.XunitException($"{url}: {error}");
    }

    [Fact]
    public void Each_of_the_park_s_boards_has_a_record_whose_banner_fills_the_board_and_whose_picture_the_host_serves()
    {
        var config = _rest.Stub.Store<RemoteConfigStore>();
        config.UseContentHost(pack.Host.BaseUrl);
        var ads = JsonConvert.DeserializeObject<BillboardList>(JObject.Parse(config.DataJson)[DataGetter.AdsKey]!.ToString(), JsonConventions.CreateReaderSettings())!;

        var creators = SceneCreators();
        // Both sides are sorted, so order is free, but a missing, extra or repeated id fails. The
        // lookup by record id below relies on this match.
        Assert.Equal(creators.Keys.Order(StringComparer.Ordinal), ads.list.Select(r => r.id).Order(StringComparer.Ordinal));
        var data = new GameEvents.BillboardData(ads);
        foreach (var record in ads.list)
        {
            Assert.True(record.setActive);
            Assert.All(new[] { record.banner, record.img }, u => Assert.StartsWith(pack.Host.BaseUrl, u));
            Func<Platform.Core.DI.DiContainer, string, GameEvents.BillboardData, Billboard> make = creators[record.id] ? BillboardTemplates.Horizontal : BillboardTemplates.Vertical;
            var board = make(_ui.Container, record.id, data);
            board.SetSprite(Fetch(record.banner!));
            var size = board.sprite!.Sprite!.Size;
            var frame = board.GetComponent<BoxCollider2D>()!.Size;
            // The sprite's size and the board's collider are compared in world units, with less
            // than 0.01 of difference allowed on either axis.
            Assert.True(Math.Abs(size.X - frame.X) < 0.01f && Math.Abs(size.Y - frame.Y) < 0.01f, $"{record.id}: banner {size}, board {frame}");
            Assert.True(Fetch(record.img!).Width > 0);
            Assert.False(string.IsNullOrEmpty(record.title));
        }
    }

    [Fact]
    public void Each_seeded_subscription_and_each_of_its_features_has_a_picture_the_host_serves()
    {
        var shop = _rest.Stub.Store<ShopCatalogueStore>();
        shop.UseContentHost(pack.Host.BaseUrl);
        JArray offers;
        lock (shop.Gate) offers = shop.Player("local-run").Catalogues["subscription"];

        Assert.NotEmpty(offers);
        foreach (var offer in offers)
        {
            var item = (SubscriptionShopItem)offer.ToObject<ProductResource>(JsonConventions.Reader)!.Grantable!.item!;
            Assert.NotEmpty(item.features!);
            // The item's own picture goes first, then its features'. A feature without a value
            // yields a null address, which fails the prefix check under its name instead of
            // throwing.
            var pictures = item.features!.Select(f => (Name: item.name + "/" + f.Key, Url: f.Value?.image)).Prepend((Name: item.name!, Url: item.image));
            foreach (var (name, url) in pictures)
            {
                Assert.True(url?.StartsWith(pack.Host.BaseUrl, StringComparison.Ordinal) == true, $"{name}: {url}");
                var image = Fetch(url!);
                // Subscription pictures must be square, unlike banners, which take their board's
                // shape.
                Assert.True(image.Width > 0 && image.Width == image.Height, $"{name}: {image.Width}x{image.Height}");
            }
        }
    }
}
