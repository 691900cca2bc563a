/*
 * Draws the pet, emote and gesture shops in a headless scene and saves a PNG of each for a person
 * to look at. Each test binds its data source, preview stage, fixed catalogue and inventory into
 * the scene's container, installs the shop, and only then resolves the page factory, because the
 * page is built from those bindings. The page is created inside the world and parented to the
 * canvas, then frames are stepped until the preview has its character or animator. A fixed run of
 * further frames follows before the shot. The assertions cover a little page state and the
 * presence of the file; the picture's content is left to the eye.
 */
using Game.Screens.Shop;
using System.Numerics;
using Game.Composition;
using Game.Cosmetics;
using Game.Player;
using Game.Shop;
using Game.Tests.Cosmetics;
using Game.Tests.Content;
using Game.Tests.UI;
using Platform.Core.Collections;
using Platform.Core.DI;
using Platform.Core.Tween;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using UICanvas = Platform.UI.Canvas.Canvas;

namespace Game.Tests.Shop.Pets;

/// <summary>A catalogue that is always there, for pages drawn without a backend.</summary>
public sealed class FixedShop(List<ProductResource> products) : IShopRepository
{
    /// <summary>
    /// This one list answers both the fetch and the cached read, whatever shop type is asked for,
    /// so a page sees the same products by either route.
    /// </summary>
    private readonly ObservableList<ProductResource> list = new(products);

    /// <summary>
    /// A new empty dictionary is built on each read, so code that looks a shop up here finds
    /// nothing; the products come through GetProductsAsync and GetCached.
    /// </summary>
    public IReadOnlyDictionary<Game.Shop.Core.ShopType, IReadOnlyObservableList<ProductResource>> Products => new Dictionary<Game.Shop.Core.ShopType, IReadOnlyObservableList<ProductResource>>();

    /// <summary>
    /// The task is already completed, so awaiting it does not wait for a frame, and the type,
    /// cancellation and force arguments have no effect.
    /// </summary>
    public Task<IReadOnlyObservableList<ProductResource>> GetProductsAsync(Game.Shop.Core.ShopType type, CancellationToken cancellation, bool force = false) =>
        Task.FromResult<IReadOnlyObservableList<ProductResource>>(list);

    public IReadOnlyObservableList<ProductResource> GetCached(Game.Shop.Core.ShopType type) => list;

    public Task RefreshAsync(Game.Shop.Core.ShopType type, bool force, CancellationToken cancellation) => Task.CompletedTask;

    /// <summary>
    /// Both purchase methods throw at the call itself instead of returning a faulted task, so a
    /// drawing test that reached a purchase would fail there.
    /// </summary>
    public Task<Grantable> PurchaseByIdAsync(int productId, CancellationToken cancellation) => throw new NotSupportedException();

    public Task<Grantable> PurchaseAsync(ProductResource product, CancellationToken cancellation) => throw new NotSupportedException();

    public void Register(Game.Shop.Core.ShopType type, string apiKey, bool cacheEnabled = true) { }
}

/// <summary>The pet shop drawn with the default pack's pets and skins, the selected pet beside the avatar, for the developer to look at.</summary>
[Collection("game-ui-sdl")]
public sealed class PetShopScreenshotTests(DefaultPackFixture fixture) : IClassFixture<DefaultPackFixture>
{
    /// <summary>
    /// SHOP_SCREEN_DIR picks the output folder and the temp folder is used when it is unset; the
    /// folder is not created here.
    /// </summary>
    private static string PathFor(string name) => Path.Combine(Environment.GetEnvironmentVariable("SHOP_SCREEN_DIR") ?? Path.GetTempPath(), name);

    [Fact]
    public void The_pet_shop_with_a_selected_pet_beside_the_avatar()
    {
        using var scene = new ShopScene(fixture.Pack);
        var (rig, world, ui, canvas, c) = (scene.Rig, scene.World, scene.Ui, scene.Canvas, scene.Container);
        var renderer = scene.Headless.Renderer;
        // The pet table is read before the shop opens, as the catalogue preload does in the game.
        foreach (var k in new[] { "cat", "dog", "bunny" }) rig.Run(() => rig.Pets.LoadSprite(k));
        c.BindInstance(rig.Pets);
        c.Install<Pet.Preview.Installer>();
        c.BindInstance(new PreviewStage(world, (w, h) => renderer.CreateRenderTarget(w, h, "pet stage")));
        c.BindInstance<Game.Screens.Shop.PetShop.IShopPetTable>(new PetTableAdapter(rig.Pets));
        // Three pets are repeated to fill eight icons. The first three keep the plain key, and
        // later ones get their index appended below, so index 3 is "cat3" and index 4 is "dog4",
        // which keeps the keys distinct.
        string[] keys = ["cat", "dog", "bunny", "cat", "dog", "bunny", "cat", "dog"];
        // Ids start at 1 while indexes start at 0, so icon 1 is product 2. Prices run from 40 to
        // 110, and indexes 0, 3 and 6 cost coins while the rest cost gems, which puts both
        // currencies in the picture.
        var products = keys.Select((k, i) => new ProductResource
        {
            id = i + 1,
            Price = 40 + 10 * i,
            Currency = i % 3 == 0 ? CurrencyType.Coin : CurrencyType.Gem,
            Label = i == 2 ? "جدید" : "",
            Grantable = new Grantable { type = "cosmetic", item = new CosmeticItem { id = i + 1, title = "پت " + k, category = "pets", addressableId = i < 3 ? k : k + i } },
        }).ToList();
        c.BindInstance(new PetShopRepositoryAdapter(new FixedShop(products)));
        var inventory = new CosmeticInventory(new MockInventoryLoader(rig.Driver.Loop), rig.Driver.Loop);
        // The owned dog carries cosmetic id 2, the same as the product at index 1. That match is
        // what gives the icon clicked below an activate button.
        inventory.SetCachedData([ShopHarness.AssetOf(ShopHarness.Asset("own", ShopHarness.Cosmetic("pets", "dog", 2)))]);
        c.BindInstance(inventory);
        c.Install(new Game.Screens.Shop.PetShop.ShopInstaller());

        Game.Screens.Shop.PetShop.ShopPanel page = null!;
        // The page is assigned inside the lambda, hence the null placeholder above. Passing false
        // to SetParent keeps the page's local placement under the canvas.
        world.Run(() =>
        {
            page = (PetShop.ShopPanel)c.Resolve<PetShopPage.Factory>().Create(new(PetShopPage.PetShopInitialData.DefaultData, ShopOpenSource.HUD));
            page.Transform.SetParent(canvas.Transform, false);
        });
        // A finished initialization is not enough, since the preview builds its character
        // separately; the wait also needs the character and a spawned child under it. The message
        // is evaluated after the wait returns, so on a timeout it shows the state the page had
        // reached.
        Assert.True(rig.Driver.StepUntilReal(() => page.Initialization is { IsCompleted: true }
            && page.previewInstance?.GetComponent<PetPreview>() is { Character: not null, Spawner.Transform.ChildCount: > 0 }, TimeSpan.FromSeconds(30)),
            $"init {page.Initialization?.Status} icons {page.icons.Count} preview {page.previewInstance?.Name} {page.previewInstance?.GetComponent<PetPreview>()?.Building?.Status}");
        for (var i = 0; i < 30; i++) rig.Driver.Step();
        // Selects the owned dog, so the shot shows the activate button, which is asserted after
        // the shot.
        page.icons[1].Click();
        Assert.True(rig.Driver.StepUntilReal(() => page.previewInstance?.GetComponent<PetPreview>() is { Character: not null, Spawner.Transform.ChildCount: > 0 }, TimeSpan.FromSeconds(30)));
        for (var i = 0; i < 30; i++) rig.Driver.Step();
        var path = PathFor("pet-shop.png");
        scene.Shoot(path);
        Assert.True(page.activateButton!.GameObject.ActiveSelf);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void The_emote_shop_with_the_owned_tick_on_one_icon()
    {
        using var scene = new ShopScene(fixture.Pack);
        var (rig, world, ui, canvas, c) = (scene.Rig, scene.World, scene.Ui, scene.Canvas, scene.Container);
        var renderer = scene.Headless.Renderer;
        string[] keys = ["laugh", "love", "angry", "wow"];
        // Sprites for the four emotes are loaded before the table is bound, so the icons have
        // pictures to draw.
        foreach (var k in keys) rig.Run(() => rig.Emotes.LoadSprite(k));
        c.BindInstance(rig.Emotes);
        c.Install<Emote.Preview.Installer>();
        c.BindInstance(new PreviewStage(world, (w, h) => renderer.CreateRenderTarget(w, h, "emote stage")));
        c.BindInstance<Game.Screens.Shop.EmoteShop.IShopEmoteTable>(new EmoteTableAdapter(rig.Emotes));
        // Ids run from 1 to 4 and prices from 20 to 50, with coins at even indexes and gems at odd
        // ones.
        var products = keys.Select((k, i) => new ProductResource
        {
            id = i + 1,
            Price = 20 + 10 * i,
            Currency = i % 2 == 0 ? CurrencyType.Coin : CurrencyType.Gem,
            Grantable = new Grantable { type = "cosmetic", item = new CosmeticItem { id = i + 1, title = k, category = "emotes", addressableId = k } },
        }).ToList();
        c.BindInstance(new EmoteShopRepositoryAdapter(new FixedShop(products)));
        var inventory = new CosmeticInventory(new MockInventoryLoader(rig.Driver.Loop), rig.Driver.Loop);
        // Cosmetic id 2 with key "love" matches the product at index 1, so the tick asserted at
        // the end belongs to that icon.
        inventory.SetCachedData([ShopHarness.AssetOf(ShopHarness.Asset("own", ShopHarness.Cosmetic("emotes", "love", 2)))]);
        c.BindInstance(inventory);
        c.Install(new Game.Screens.Shop.EmoteShop.ShopInstaller());

        Game.Screens.Shop.EmoteShop.ShopPanel panel = null!;
        world.Run(() =>
        {
            panel = (EmoteShop.ShopPanel)c.Resolve<EmoteShopPanel.Factory>().Create(new EmoteShopData(ShopOpenSource.Main_Shop_Shortcut));
            panel.Transform.SetParent(canvas.Transform, false);
        });
        // Waits for both the grid build and the preview's animator. The build's exception goes
        // into the message because the assertion itself would say nothing about why the build
        // failed.
        Assert.True(rig.Driver.StepUntilReal(() => panel.Building is { IsCompleted: true } && panel.previewInstance?.GetComponent<EmotePreview>() is { Previewer.animator: not null },
            TimeSpan.FromSeconds(30)), $"build {panel.Building?.Status} {panel.Building?.Exception}");
        for (var i = 0; i < 40; i++) rig.Driver.Step();
        var path = PathFor("emote-shop.png");
        scene.Shoot(path);
        Assert.True(panel.icons[1].tick!.ActiveSelf);
        Assert.True(File.Exists(path));
    }

    /// <summary>The pack's gesture clips and effects; no pictures.</summary>
    private sealed class PackGestures(Game.Content.CustomAnimationLoader gestures) : Game.Screens.Shop.GestureShop.IShopGestureTable
    {
        /// <summary>
        /// With no icon to load, the result is a completed null task; the clip and effect below
        /// come from the pack's real loader.
        /// </summary>
        public Task<Platform.UI.Graphics.Sprite?> LoadIcon(PreviewData preview) => Task.FromResult<Platform.UI.Graphics.Sprite?>(null);

        public Task<Platform.Engine.Animation.AnimationClip?> LoadClip(string animationName) => gestures.LoadClip(animationName);

        public Task<Template?> LoadEffect(string animationName) => gestures.LoadEffect(animationName);
    }

    [Fact]
    public void The_gesture_shop_with_the_avatar_mid_gesture()
    {
        using var scene = new ShopScene(fixture.Pack);
        var (rig, world, ui, canvas, c) = (scene.Rig, scene.World, scene.Ui, scene.Canvas, scene.Container);
        var renderer = scene.Headless.Renderer;
        c.Install<PreviewGesture.Installer>();
        c.BindInstance(new PreviewStage(world, (w, h) => renderer.CreateRenderTarget(w, h, "gesture stage")));
        c.BindInstance<Game.Screens.Shop.GestureShop.IShopGestureTable>(new PackGestures(rig.Gestures));
        // Both keys must exist as gestures in the pack, because the clip is loaded by the
        // product's addressable id.
        string[] keys = ["wave", "dance"];
        var products = keys.Select((k, i) => new ProductResource
        {
            id = i + 1,
            Price = 30 + 10 * i,
            Currency = CurrencyType.Gem,
            Grantable = new Grantable { type = "cosmetic", item = new CosmeticItem { id = i + 1, title = k == "wave" ? "دست تکون دادن" : "رقص", category = "gesture", addressableId = k } },
        }).ToList();
        c.BindInstance(new GestureShopRepositoryAdapter(new FixedShop(products)));
        var inventory = new CosmeticInventory(new MockInventoryLoader(rig.Driver.Loop), rig.Driver.Loop);
        // Nothing is owned here, so both gestures are shown as for sale.
        inventory.SetCachedData([]);
        c.BindInstance(inventory);
        c.Install(new Game.Screens.Shop.GestureShop.ShopInstaller());

        Game.Screens.Shop.GestureShop.Panel page = null!;
        world.Run(() =>
        {
            page = (GestureShop.Panel)c.Resolve<GestureShopPage.Factory>().Create(GestureShopPage.ShopInitialSelection.DefaultInitialData, ShopOpenSource.Main_Shop_Shortcut);
            page.Transform.SetParent(canvas.Transform, false);
        });
        // Waits for the character alone; the fetch status and page state are there to explain a
        // timeout.
        Assert.True(rig.Driver.StepUntilReal(() => page.previewGesture?.GetComponent<PreviewGesture>() is { Character: not null }, TimeSpan.FromSeconds(30)),
            $"fetch {page.Fetching?.Status} state {page.State}");
        // The count matters: the shot has to fall while the gesture is still playing, and the
        // animator flag checked below would be off if it had ended. Changing the clip or this
        // count can break that assertion.
        for (var i = 0; i < 25; i++) rig.Driver.Step();
        var path = PathFor("gesture-shop.png");
        scene.Shoot(path);
        // The search includes inactive children, so the animator is found even if its object is
        // switched off.
        var animator = page.previewGesture!.GetComponent<PreviewGesture>()!.Character!.GetComponentInChildren<Platform.Engine.Animation.Animator>(true)!;
        Assert.True(animator.GetBool(PreviewGesture.CustomBool));
        Assert.True(File.Exists(path));
    }
}
