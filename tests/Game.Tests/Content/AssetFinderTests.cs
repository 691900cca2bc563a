/*
 * Checks how AssetFinder turns shop preview data into engine and UI sprites, from web icons,
 * catalogue entries, built-in pictures and category fallbacks. Two rigs with separate frame loops
 * drive it: web icons run on the REST harness, catalogue icons on the loader rig, and the Url and
 * Addressable helpers pick the matching one. Both feed the same finder, so its cache of defaults
 * carries over between calls within a test. xUnit constructs the class anew for each test case, so
 * counts of cached defaults and logged requests start fresh.
 */
using Game.Content;
using Game.Shop;
using Game.Tests.Backend.Rest;
using Platform.Content.Runtime;
using Platform.Engine.World;
using Tools.StubBackend;
using Category = Game.Shop.Data.Category;
using UISprite = Platform.UI.Graphics.Sprite;

namespace Game.Tests.Content;

/// <summary>
/// The collection hands one DefaultPackHost to its test classes, and xUnit does not run tests of
/// one collection in parallel.
/// </summary>
[Collection(ContentPackCollection.Name)]
public sealed class AssetFinderTests : IDisposable
{
    private readonly DefaultPackHost _pack;
    private readonly LoaderRig _rig;
    private readonly RestHarness _rest = new();
    private readonly BuiltInResources _builtIn;
    private readonly AssetFinder _finder;
    /// <summary>
    /// Width and height differ, so the size checks further down would notice the two being swapped.
    /// </summary>
    private readonly byte[] _png = TestPictures.Png(24, 16);

    public AssetFinderTests(DefaultPackHost pack)
    {
        _pack = pack;
        _rig = new LoaderRig(pack);
        _builtIn = pack.NewBuiltIn();
        _finder = new AssetFinder(new ItemLoaders(_rig.Skins, _rig.Pets, _rig.Mounts, _rig.Emotes, _rig.Gestures, _rig.Auras), _rest.Api, _builtIn);
        // This is the icon path that gets an answer here; icons/missing.png is left unmapped, and
        // that is what makes the fallback tests' downloads fail.
        _rest.Stub.MapAnswer("GET", "icons/ok.png", StubAnswer.Binary(_png, "image/png"));
    }

    /// <summary>
    /// The pack is not disposed here, because the collection owns it and other tests still use it.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _builtIn.Dispose();
        _rest.Dispose();
    }

    private static PreviewData Preview(ImageData.Type type, string url, Category category) =>
        new() { icon = new ImageData(url, type), category = category };

    private string Web(string path) => _rest.Stub.BaseUrl + path;

    /// <summary>
    /// Runs on the REST harness's loop, since the finder was given that harness's API for
    /// downloads. The catalogue helper uses the rig's loop instead, the one its loaders were built
    /// with.
    /// </summary>
    private Sprite? Url(string path, Category category) => _rest.Run(() => _finder.GetItemImage(Preview(ImageData.Type.Url, Web(path), category)));

    private Sprite? Addressable(string id, Category category) => _rig.Run(() => _finder.GetItemImage(Preview(ImageData.Type.Addressable, id, category)));

    /// <summary>
    /// Throws instead of returning null, so a missing expected picture shows up as a broken premise
    /// and not as a failed comparison.
    /// </summary>
    private Sprite BuiltIn(string path) => _builtIn.Load<Sprite>(path) ?? throw new InvalidOperationException(path + " is not built in");

    /// <summary>
    /// Compares name and frame instead of the reference, so the check does not depend on two loads
    /// giving the same object.
    /// </summary>
    private static void SameSprite(Sprite expected, Sprite? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Rect, actual.Rect);
    }

    /// <summary>
    /// A null fallback marks a category that has no replacement picture: a failed download for Pets
    /// gives null, while one for Coins gives the built-in coin picture.
    /// </summary>
    [Theory]
    [InlineData(Category.Coins, AssetFinder.CoinFallback)]
    [InlineData(Category.Gems, AssetFinder.GemFallback)]
    [InlineData(Category.Gacha, AssetFinder.GachaFallback)]
    [InlineData(Category.Subscription, AssetFinder.SubscriptionFallback)]
    [InlineData(Category.Pets, null)]
    [InlineData(Category.None, null)]
    public void A_web_icon_that_fails_falls_back_to_its_category(Category category, string? fallback)
    {
        var sprite = Url("icons/missing.png", category);
        if (fallback is null) Assert.Null(sprite);
        else SameSprite(BuiltIn(fallback), sprite);
    }

    /// <summary>
    /// The category alone decides here; the id is an arbitrary word that no loader has to know.
    /// </summary>
    [Theory]
    [InlineData(Category.Gems, AssetFinder.GemIcon)]
    [InlineData(Category.Coins, AssetFinder.CoinIcon)]
    [InlineData(Category.Mobile, AssetFinder.PhoneIcon)]
    public void Catalogue_icons_of_currencies_are_built_in(Category category, string path) =>
        SameSprite(BuiltIn(path), Addressable("anything", category));

    /// <summary>
    /// Gacha and Subscription do have a fallback for failed web icons, yet a catalogue icon of
    /// theirs gives null and not that picture.
    /// </summary>
    [Theory]
    [InlineData(Category.Token)]
    [InlineData(Category.Gacha)]
    [InlineData(Category.Subscription)]
    [InlineData(Category.Furniture)]
    public void Catalogue_icons_without_a_source_are_null_without_a_fallback(Category category) =>
        Assert.Null(Addressable("wolf1", category));

    [Fact]
    public void Catalogue_icons_come_from_the_loader_of_their_category()
    {
        _rig.Ready();
        var skin = Addressable("wolf3", Category.Skins);
        Assert.NotNull(skin);
        // The same reference from finder and loader shows that the finder passes on the loader's
        // cached sprite and makes no copy.
        Assert.Same(skin, _rig.Run(() => _rig.Skins.LoadSprite("wolf3")));
        Assert.NotNull(Addressable("cat", Category.Pets));
        Assert.NotNull(Addressable("pony", Category.Mounts));
        Assert.NotNull(Addressable("laugh", Category.Emotes));
        Assert.NotNull(Addressable("wave", Category.Gesture));
        Assert.NotNull(Addressable("sparkle", Category.Aura));
        // An unknown skin id surfaces as an exception from the faulted task, unlike an unknown
        // aura key, which the aura loader answers with null.
        Assert.IsType<ContentTableException>(_rig.Fails(() => _finder.GetItemImage(Preview(ImageData.Type.Addressable, "nobody", Category.Skins))));
    }

    [Fact]
    public void Out_of_range_categories_fail_except_a_delivered_web_icon()
    {
        var bad = (Category)19;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => _finder.GetDefaultSprite(bad));
        Assert.Equal("category", e.ParamName);
        // The lookup that threw must leave no entry behind in the cache.
        Assert.Equal(0, _finder.CachedDefaults);
        Assert.Equal("category", Assert.IsType<ArgumentOutOfRangeException>(
            _rig.Fails(() => _finder.GetItemImage(Preview(ImageData.Type.Addressable, "wolf1", bad)))).ParamName);
        // The download fails first, and the exception then comes from looking up the fallback for
        // the bad category.
        var failing = _rest.Begin(() => _finder.GetItemImage(Preview(ImageData.Type.Url, Web("icons/missing.png"), bad)));
        Assert.Throws<ArgumentOutOfRangeException>(() => _rest.Finish(failing));
        // A delivered picture needs no fallback, so the category is not examined and the sprite
        // comes back at its full 24 by 16 size.
        var web = Url("icons/ok.png", bad);
        Assert.NotNull(web);
        Assert.Equal(new Platform.Engine.Rendering.PixelRect(0, 0, 24, 16), web.Rect);
        Assert.Throws<ArgumentOutOfRangeException>(() => _finder.GetDefaultSprite((Category)(-1)));
    }

    [Fact]
    public void Defaults_are_cached_null_included()
    {
        // A null answer takes up an entry too: Skins brings the count to 1, asking again adds
        // nothing, and Coins makes it 2.
        Assert.Null(_finder.GetDefaultSprite(Category.Skins));
        Assert.Equal(1, _finder.CachedDefaults);
        Assert.Null(_finder.GetDefaultSprite(Category.Skins));
        Assert.Same(_finder.GetDefaultSprite(Category.Coins), _finder.GetDefaultSprite(Category.Coins));
        Assert.Equal(2, _finder.CachedDefaults);
    }

    [Fact]
    public void Web_icons_go_without_default_headers_and_the_second_call_is_served_from_the_disk_cache()
    {
        // Both headers are set on the API beforehand, so their absence from the logged request
        // shows that the icon download leaves them out.
        _rest.Api.SetHeader("Authorization", "Bearer secret-token");
        _rest.Api.SetHeader("X-Client", "park");
        Assert.NotNull(Url("icons/ok.png", Category.Skins));
        var request = Assert.Single(_rest.Stub.Log.ForPath("icons/ok.png"));
        Assert.False(request.HasHeader("Authorization"));
        Assert.False(request.HasHeader("X-Client"));
        Assert.NotNull(Url("icons/ok.png", Category.Skins));
        Assert.Single(_rest.Stub.Log.ForPath("icons/ok.png"));
    }

    [Fact]
    public void UI_sprites_carry_the_pixels_of_web_and_built_in_icons_and_their_fallbacks()
    {
        // Chooses the loop by icon type, as the Url and Addressable helpers do, because a task has
        // to be driven by the loop its work runs on.
        UISprite? Ui(PreviewData p) => p.icon.type == ImageData.Type.Url ? _rest.Run(() => _finder.GetItemUISprite(p)) : _rig.Run(() => _finder.GetItemUISprite(p));

        var web = Ui(Preview(ImageData.Type.Url, Web("icons/ok.png"), Category.Skins));
        Assert.NotNull(web);
        Assert.Equal((24, 16), (web.Image.Width, web.Image.Height));
        Assert.Equal(new Platform.Engine.Rendering.PixelRect(0, 0, 24, 16), web.Rect);

        var fallback = Ui(Preview(ImageData.Type.Url, Web("icons/missing.png"), Category.Coins));
        Assert.NotNull(fallback);
        Assert.Equal(BuiltIn(AssetFinder.CoinFallback).Rect, fallback.Rect);
        // The fallback of a failed icon and the category's default are one object, so the
        // conversion to a UI sprite is not repeated.
        Assert.Same(fallback, _finder.GetDefaultUISprite(Category.Coins));
        Assert.Null(Ui(Preview(ImageData.Type.Url, Web("icons/missing.png"), Category.Pets)));
        // The request count is taken before a call with an empty URL. That call must give the same
        // fallback without sending anything.
        var requests = _rest.Stub.Log.Snapshot().Count;
        Assert.Same(fallback, Ui(Preview(ImageData.Type.Url, "", Category.Coins)));
        Assert.Equal(requests, _rest.Stub.Log.Snapshot().Count);

        foreach (var (category, path) in new[] { (Category.Gems, AssetFinder.GemIcon), (Category.Coins, AssetFinder.CoinIcon), (Category.Mobile, AssetFinder.PhoneIcon) })
        {
            var icon = Ui(Preview(ImageData.Type.Addressable, "", category));
            Assert.NotNull(icon);
            Assert.Equal(BuiltIn(path).Rect, icon.Rect);
            // The frame lies inside real pixels, not a blank stand-in.
            Assert.True(icon.Rect.X + icon.Rect.Width <= icon.Image.Width && icon.Rect.Y + icon.Rect.Height <= icon.Image.Height);
            // Samples 16 points from 0 to 15/16 across at half height; one visible point is
            // enough, so transparent margins are allowed.
            Assert.Contains(Enumerable.Range(0, 16), i => icon.AlphaAt(new System.Numerics.Vector2(i / 16f, 0.5f)) > 0);
        }
    }

    [Fact]
    public void An_engine_sprite_without_pixels_has_no_UI_sprite()
    {
        _rig.Ready();
        // Without a renderer catalogue sprites keep their frames only.
        var skin = Addressable("wolf3", Category.Skins);
        // The engine sprite must exist first; otherwise the nulls below could come from a failed
        // load instead of from missing pixels.
        Assert.NotNull(skin);
        Assert.Null(Game.UI.UIViews.ToUISprite(skin));
        Assert.Null(Game.UI.UIViews.ToUISprite(null));
        Assert.Null(_rig.Run(() => _finder.GetItemUISprite(Preview(ImageData.Type.Addressable, "wolf3", Category.Skins))));
    }
}
