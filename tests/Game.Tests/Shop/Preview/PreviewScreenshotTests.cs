/*
 * Renders the item preview of six categories and the post-purchase screen to PNG files, using
 * content from the default pack instead of fakes. PreviewScene wraps a ShopScene, binds the pack's
 * loaders through adapters and installs the screens. A test creates its screen inside World.Run,
 * puts it under the scene's canvas, steps the driver until loading is done and then shoots. The
 * assertions cover only basic state and that the file exists, so the look of the picture is left
 * to the person viewing it. The pack comes from a class fixture and is shared by the tests, while
 * the scene is built per case.
 */
using System.Numerics;
using Game.Composition;
using Game.Cosmetics;
using Game.Player;
using Game.Shop;
using Game.Shop.Data;
using Game.Tests.Cosmetics;
using Game.Tests.Content;
using Game.Tests.UI;
using Platform.Core.DI;
using Platform.Core.Tween;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Game.Screens.Shop;
using Category = Game.Shop.Data.Category;
using UICanvas = Platform.UI.Canvas.Canvas;

namespace Game.Tests.Shop.Preview;

/// <summary>The item preview of each category with its live preview, and the post-purchase screen, drawn over the default pack for the developer to look at.</summary>
[Collection("game-ui-sdl")]
public sealed class PreviewScreenshotTests(DefaultPackFixture fixture) : IClassFixture<DefaultPackFixture>
{
    /// <summary>The pack's gesture clips and effects.</summary>
    private sealed class PackGestures(Game.Content.CustomAnimationLoader gestures) : GestureShop.IShopGestureTable
    {
        /// <summary>
        /// Gives no icon for a gesture; only the clip and the effect come from the pack.
        /// </summary>
        public Task<Platform.UI.Graphics.Sprite?> LoadIcon(PreviewData preview) => Task.FromResult<Platform.UI.Graphics.Sprite?>(null);

        public Task<Platform.Engine.Animation.AnimationClip?> LoadClip(string animationName) => gestures.LoadClip(animationName);

        public Task<Template?> LoadEffect(string animationName) => gestures.LoadEffect(animationName);
    }

    /// <summary>Skin pictures from the pack's skin table, as UI sprites.</summary>
    private sealed class SkinPictures(Game.Content.SkinLoader skins) : IShopItemImages
    {
        /// <summary>
        /// The icon's url field serves as the key into the skin table here, not as a web address.
        /// </summary>
        public async Task<Platform.UI.Graphics.Sprite?> GetItemImage(PreviewData previewData) =>
            Game.UI.UIViews.ToUISprite(await skins.LoadSprite(previewData.icon.url));
    }

    /// <summary>The shop scene with every previewer's content, the rarity table and the preview modal on top.</summary>
    private sealed class PreviewScene : IDisposable
    {
        /// <summary>
        /// Owns the world, the canvas, the container and the renderer; this class only forwards to
        /// it and disposes it.
        /// </summary>
        private readonly ShopScene _scene;

        public LoaderRig Rig => _scene.Rig;
        public EngineWorld World => _scene.World;
        public UICanvas Canvas => _scene.Canvas;
        public DiContainer Container => _scene.Container;

        /// <summary>
        /// Binds the content first and installs the two screens last, so that what they resolve is
        /// already in the container.
        /// </summary>
        public PreviewScene(DefaultPackHost pack)
        {
            _scene = new ShopScene(pack, "preview");
            var renderer = _scene.Headless.Renderer;
            var c = Container;
            c.BindInstance(Rig.Pets);
            c.BindInstance(Rig.Mounts);
            c.BindInstance(Rig.Emotes);
            c.BindInstance<ISkinModels>(new SkinModelsAdapter(Rig.Skins));
            c.BindInstance<IPreviewAccount>(new PreviewAccountAdapter(_scene.Profiles));
            c.BindInstance<IPreviewAuras>(new PreviewAurasAdapter(Rig.Auras));
            c.BindInstance<GestureShop.IShopGestureTable>(new PackGestures(Rig.Gestures));
            c.Install<Pet.Preview.Installer>();
            c.Install<Emote.Preview.Installer>();
            c.Install<PreviewGesture.Installer>();
            // Mount previews get their factory bound by hand from a method, where pets, emotes and
            // gestures have an installer.
            c.BindFactory<string, CancellationToken, Action?, MountPreview, MountPreview.Factory>().FromMethod(Game.Screens.Shop.MountShopViews.Preview);
            // The stage draws into targets made by the scene's headless renderer, so the live
            // preview ends up in the same picture.
            c.BindInstance(new PreviewStage(World, (w, h) => renderer.CreateRenderTarget(w, h, "preview stage")));
            // Handed to the scene through Own, so that its textures live as long as the scene
            // does; the rarity table below is loaded from it.
            var builtIn = _scene.Own(pack.NewBuiltIn((img, name) => renderer.CreateTexture(img, name)));
            c.BindInstance(builtIn);
            c.BindInstance(RarityConfig.Load(builtIn));
            c.Install(new PostPurchaseView.Installer());
            c.Install(new GeneralPreview.Installer());
        }

        public void Shoot(string path) => _scene.Shoot(path);

        public void Dispose() => _scene.Dispose();
    }

    /// <summary>
    /// Pictures go to the directory named by SHOP_SCREEN_DIR, or to the system's temporary
    /// directory when the variable is not set.
    /// </summary>
    private static string PathFor(string name) => Path.Combine(Environment.GetEnvironmentVariable("SHOP_SCREEN_DIR") ?? Path.GetTempPath(), name);

    private static ProductResource Product(Category category, string key, string title, int price, CurrencyType currency, Rarity rarity) =>
        ItemPreviewRig.Product(3, category, key, title, price, currency, rarity);

    /// <summary>
    /// The keys must exist in the default pack, as the previews load real content by them. The
    /// rarities vary so that the pictures show several colour schemes.
    /// </summary>
    public static TheoryData<Category, string, string, Rarity> Items => new()
    {
        { Category.Skins, "sheep3", "گوسفند شجاع", Rarity.Epic },
        { Category.Pets, "cat", "گربه‌ی ملوس", Rarity.Rare },
        { Category.Mounts, "pony", "اسب کوچولو", Rarity.Legendary },
        { Category.Emotes, "laugh", "خنده", Rarity.Common },
        { Category.Gesture, "wave", "دست تکون دادن", Rarity.Rare },
        { Category.Aura, "sparkle", "هاله‌ی درخشان", Rarity.Mythic },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void The_item_preview_with_its_live_preview(Category category, string key, string title, Rarity rarity)
    {
        using var scene = new PreviewScene(fixture.Pack);
        // Emotes are priced in coins and the rest in gems, so the set of pictures shows both
        // currencies.
        var product = Product(category, key, title, 240, category == Category.Emotes ? CurrencyType.Coin : CurrencyType.Gem, rarity);
        // Assigned inside the Run callback; the null-forgiving start value only satisfies the
        // compiler until then.
        GeneralPreviewModal modal = null!;
        scene.World.Run(() =>
        {
            modal = scene.Container.Resolve<GeneralPreviewModal.Factory>().Create(new ModalData(product, ShopOpenSource.Profile_Modal_Skin));
            // False keeps the modal's local layout under its new parent instead of preserving its
            // place in the world.
            modal.Transform.SetParent(scene.Canvas.Transform, false);
        });
        // Loading takes real time, so the wait is bounded by 30 real seconds. Setup is null until
        // set-up begins, which the pattern treats as not done. On a timeout the message tells how
        // many attempts were made.
        Assert.True(scene.Rig.Driver.StepUntilReal(() => modal.previewSetter?.Setup is { IsCompleted: true }, TimeSpan.FromSeconds(30)),
            $"{category}: attempts {modal.previewSetter?.Attempts}");
        // Finished set-up only means that the content is in place; forty more frames let the
        // screen and the preview move on before the shot.
        for (var i = 0; i < 40; i++) scene.Rig.Driver.Step();
        var path = PathFor($"item-preview-{category.ToString().ToLowerInvariant()}.png");
        // Shot before the assertions, so a failing case still leaves its picture to look at.
        scene.Shoot(path);
        Assert.False(modal.previewSetter!.loadingObject!.ActiveSelf);
        Assert.True(modal.previewSetter.Previewer!.previewObject!.ActiveSelf);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void The_post_purchase_screen_of_a_legendary_skin()
    {
        using var scene = new PreviewScene(fixture.Pack);
        // Bound before the view is created, so that its icon is loaded from the pack's skin
        // pictures.
        scene.Container.BindInstance<IShopItemImages>(new SkinPictures(scene.Rig.Skins));
        var product = Product(Category.Skins, "wolf2", "گرگ افسانه‌ای", 900, CurrencyType.Gem, Rarity.Legendary);
        PostView view = null!;
        scene.World.Run(() =>
        {
            view = scene.Container.Resolve<PostView.Factory>().Create(new PostView.Data(product, true));
            view.Transform.SetParent(scene.Canvas.Transform, false);
        });
        // Waits for the icon's loading task, whatever its outcome; Icon itself may still be null
        // during the first frames.
        Assert.True(scene.Rig.Driver.StepUntilReal(() => view.Icon?.Loading is { IsCompleted: true }, TimeSpan.FromSeconds(30)));
        for (var i = 0; i < 20; i++) scene.Rig.Driver.Step();
        var path = PathFor("post-purchase-legendary.png");
        scene.Shoot(path);
        Assert.True(view.activateButton!.ActiveSelf);
        // The caption belongs to the skin category, so it is the same for other skins.
        Assert.Equal("کاراکتر جدید!", view.categoryText!.Text);
        Assert.True(File.Exists(path));
    }
}
