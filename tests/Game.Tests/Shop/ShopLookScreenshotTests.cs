/*
 * Draws the rarity backgrounds, a pulsing marker, a fading flash and the icon row into a hidden
 * window, and saves one picture per second for three seconds. The scene is built once; the loop
 * then alternates a second of stepped time with one rendered frame. The asserts only check that
 * enough was drawn, that the picture keeps changing and that the flash removes itself on time.
 * Whether it looks right is for a person to judge from the files.
 */
using System.Numerics;
using Game.Shop;
using Game.Tests.Content;
using Game.Tests.UI;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Image = Platform.UI.Graphics.Image;

namespace Game.Tests.Shop;

/// <summary>The shipped rarity backgrounds with their shines, a selection marker and the shops' icons, for the developer to look at.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class ShopLookScreenshotTests(DefaultPackHost pack)
{
    [Fact]
    public void Six_rarity_backgrounds_shine_and_a_marker_pulses_and_fades_three_seconds_running()
    {
        // Set before the window is created, so that the test can run on a machine without a
        // display or graphics card.
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        using var window = GameWindow.Create(new WindowOptions { Width = 1280, Height = 720, Hidden = true, HighPixelDensity = false });
        var renderer = Renderer.Create(window, vsync: false);
        // The canvas has the window's size, so the positions below can be read as pixels.
        using var f = new UiFixture(1280, 720);
        using var builtIn = pack.NewBuiltIn();
        var look = RarityConfig.Load(builtIn);

        GameObject UiObject(string name, Transform parent, Vector2 size, Vector2 at)
        {
            var go = f.World.CreateObject(name, parent);
            go.Layer = Layers.UI;
            var rect = go.AddComponent<RectTransform>();
            rect.SizeDelta = size;
            rect.AnchoredPosition = at;
            return go;
        }

        var backdrop = UiObject("backdrop", f.Canvas.Transform, new Vector2(1280, 720), Vector2.Zero);
        backdrop.AddComponent<Image>().Color = new Color(0.16f, 0.17f, 0.24f);
        var rarities = Enum.GetValues<Rarity>();
        SelectionFg? front = null;
        for (var i = 0; i < rarities.Length; i++)
        {
            // Slots are 200 wide with a gap of 4. Six of them run from -510 to 510, so the row is
            // centred; another rarity would upset that and run off the right side.
            var at = new Vector2(-510 + i * 204, 120);
            var slot = UiObject(rarities[i] + " slot", f.Canvas.Transform, new Vector2(200, 260), at);
            Transform parent = slot.Transform;
            if (i == 4)
            {
                // The marker around the selected card: a pulsing frame whose child, the card, keeps its size.
                var frame = UiObject("marker", slot.Transform, new Vector2(204, 264), Vector2.Zero);
                var image = frame.AddComponent<Image>();
                image.Sprite = Sprite.RoundedRect(64, 24, new Rgba32(255, 255, 255, 0), new Rgba32(255, 255, 255, 255), 6);
                image.Type = ImageType.Sliced;
                var bg = frame.AddComponent<SelectionBg>();
                bg.frequency = 0.8f;
                bg.img = image;
                bg.innerColor = new Color(1, 1, 1, 0.35f);
                bg.outerColor = new Color(1, 0.85f, 0.3f, 1);
                bg.imgTransform = frame.GetComponent<RectTransform>();
                bg.outerScale = new Vector3(1.06f, 1.06f, 1);
                var card = UiObject("card", frame.Transform, new Vector2(180, 240), Vector2.Zero);
                // The card inside the frame is handed over apart from the frame itself, since the
                // frame grows to 1.06 while the card has to keep its size.
                bg.emptyTransform = card.GetComponent<RectTransform>();
                parent = card.Transform;
            }
            f.World.Instantiate(look.GetRarityData(rarities[i]).skinBackGround!, parent);
            // The flash sits on another slot than the marker, so both effects can be seen without
            // covering each other.
            if (i == 1)
            {
                var flash = UiObject("flash", slot.Transform, new Vector2(180, 240), Vector2.Zero);
                var image = flash.AddComponent<Image>();
                image.Sprite = Sprite.RoundedRect(64, 22, new Rgba32(255, 255, 255, 255));
                image.Type = ImageType.Sliced;
                front = flash.AddComponent<SelectionFg>();
                front.img = image;
                // 2.5 s falls between the second and the third picture, which is what the
                // destroyed check in the loop relies on; change the two together.
                front.fadeDuration = 2.5f;
                front.fullColor = new Color(1, 1, 1, 0.9f);
                front.fadeColor = new Color(1, 1, 1, 0);
            }
            var swatch = UiObject(rarities[i] + " colours", f.Canvas.Transform, new Vector2(180, 24), at + new Vector2(0, -150));
            swatch.AddComponent<Image>().Color = look.GetRarityData(rarities[i]).themeColor;
            var badge = UiObject("badge", swatch.Transform, new Vector2(60, 24), new Vector2(60, 0));
            badge.AddComponent<Image>().Color = look.GetRarityData(rarities[i]).themeBadgeColor;
            var egg = UiObject("egg background", f.Canvas.Transform, new Vector2(54, 72), at + new Vector2(-63, -220));
            egg.AddComponent<Image>().Sprite = look.GetRarityData(rarities[i]).gachaBackGround;
        }

        var icons = SubscriptionDefaultAsset.Load(builtIn);
        var currencies = new CurrencyIconResolver { mappings = CurrencyIconResolver.LoadMappings(builtIn) };
        // Feature icons come first, then gem and coin. At 100 apart from -550, there is room for
        // twelve before the row leaves the canvas.
        var row = Enum.GetValues<SubscriptionFeatures>().Select(icons.GetFeatureIcon)
            .Concat([currencies.TryResolve("Gem").sprite, currencies.TryResolve("Coin").sprite]).ToArray();
        for (var i = 0; i < row.Length; i++)
            UiObject("icon", f.Canvas.Transform, new Vector2(72, 72), new Vector2(-550 + i * 100, -290)).AddComponent<Image>().Sprite = row[i];
        f.UI.UpdateCanvases();

        using var target = new SdlDrawTarget(renderer);
        var canvasRenderer = new CanvasRenderer();
        var shots = new List<byte[]>();
        // The variable may hold a folder and a name start, to which "-1.png" to "-3.png" are
        // added.
        var prefix = Environment.GetEnvironmentVariable("SHOP_LOOK_SCREEN_PATH") ?? "/tmp/shop-look";
        for (var second = 1; second <= 3; second++)
        {
            f.Seconds(1);
            renderer.Clear(new Rgba32(0, 0, 0, 255));
            target.BeginFrame();
            canvasRenderer.Render(f.UI, target);
            // Queued drawing has to be carried out before the pixels are read, and they are read
            // before Present, after which the back buffer's content is no longer dependable.
            renderer.Flush();
            var path = $"{prefix}-{second}.png";
            renderer.SaveScreenshot(path);
            renderer.Present();
            shots.Add(File.ReadAllBytes(path));
            // A floor rather than an exact count: it catches missing backgrounds or icons without
            // breaking whenever a prefab gains an image.
            Assert.True(canvasRenderer.GraphicsDrawn > 40);
            // Alive in pictures one and two, gone by the third. The C# reference outlives the
            // destroyed object, so it can still be asked.
            Assert.Equal(second >= 3, front!.GameObject.IsDestroyed);
        }
        // Compares the files byte by byte; equal neighbours would mean that the shines and the
        // marker stand still.
        Assert.NotEqual(shots[0], shots[1]);
        Assert.NotEqual(shots[1], shots[2]);
    }
}
