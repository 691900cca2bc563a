/*
 * Draws twelve icons from the asset finder into a strip of two rows by six columns with a headless
 * renderer, and saves the picture to disk. The test thread owns the renderer and steps the loader
 * rig; textures asked for on other threads go into a queue which that same thread empties between
 * steps. The assertions cover only that the sprites resolve, that UI sprites share the world
 * sprites' pixels and frame, and that a file is written. How the picture looks is left to the
 * person who opens it.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Game.Content;
using Game.Shop;
using Game.Tests.Backend.Rest;
using Game.Tests.UI;
using Platform.Engine.Rendering;
using Platform.Engine.World;
using Category = Game.Shop.Data.Category;

namespace Game.Tests.Content;

/// <summary>One icon from each source drawn in a strip, for the developer to look at.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class IconStripScreenshotTests(DefaultPackHost pack)
{
    /// <summary>The renderer takes textures on its own thread only: loads elsewhere queue theirs and wait.</summary>
    private sealed class Textures(Renderer renderer)
    {
        /// <summary>
        /// Taken at construction, so the object has to be created on the thread that owns the
        /// renderer.
        /// </summary>
        private readonly int _main = Environment.CurrentManagedThreadId;
        private readonly BlockingCollection<(PixelImage Image, string Name, TaskCompletionSource<Texture> Done)> _queue = new();

        public Texture? Create(PixelImage image, string name)
        {
            // The owning thread must create directly. If it queued a request and blocked, nothing
            // would be left to empty the queue.
            if (Environment.CurrentManagedThreadId == _main) return renderer.CreateTexture(image, name);
            // Asynchronous continuations keep a loader's follow-up work from running inside
            // SetResult on the render thread.
            var done = new TaskCompletionSource<Texture>(TaskCreationOptions.RunContinuationsAsynchronously);
            _queue.Add((image, name, done));
            return done.Task.GetAwaiter().GetResult();
        }

        public T Wait<T>(LoaderRig rig, Task<T> task)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!task.IsCompleted && DateTime.UtcNow < deadline)
            {
                // One step lets the load move on, then queued textures are created, with up to 2
                // ms of waiting for each. A loader blocked in Create resumes only after its
                // SetResult here.
                rig.Driver.Step();
                while (_queue.TryTake(out var r, 2)) r.Done.SetResult(renderer.CreateTexture(r.Image, r.Name));
            }
            return task.GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void A_strip_of_icons_from_every_source()
    {
        const int cell = 128, cols = 6;
        using var screen = new HeadlessScreen(cell * cols, cell * 2);
        var renderer = screen.Renderer;
        var textures = new Textures(renderer);
        using var rig = new LoaderRig(pack, textures: textures.Create);
        using var builtIn = pack.NewBuiltIn(textures.Create);
        using var rest = new RestHarness(withStub: false);
        var finder = new AssetFinder(new ItemLoaders(rig.Skins, rig.Pets, rig.Mounts, rig.Emotes, rig.Gestures), rest.Api, builtIn) { TextureFactory = textures.Create };
        rig.FireReady();
        // Skins, pets and mounts get their tables after the signal, so the test waits for these
        // three. Emotes and gestures fetch theirs on first load.
        Assert.True(rig.Driver.StepUntilReal(() => rig.Skins.Table != null && rig.Pets.Table != null && rig.Mounts.Table != null, TimeSpan.FromSeconds(30)));

        Sprite? Icon(string id, Category c) =>
            textures.Wait(rig, rig.Driver.Start(() => finder.GetItemImage(new PreviewData { icon = new ImageData(id, ImageData.Type.Addressable), category = c })));
        var icons = new List<Sprite?>
        {
            Icon("male-astronaut", Category.Skins), Icon("cat", Category.Pets), Icon("scooter", Category.Mounts),
            Icon("love", Category.Emotes), Icon("wave", Category.Gesture), Icon("", Category.Gems),
            Icon("", Category.Coins), Icon("", Category.Mobile),
            finder.GetDefaultSprite(Category.Gems), finder.GetDefaultSprite(Category.Coins),
            finder.GetDefaultSprite(Category.Gacha), finder.GetDefaultSprite(Category.Subscription),
        };
        // A missing sprite and a sprite without a texture both end as null here, so either one
        // fails.
        Assert.All(icons, s => Assert.NotNull(s?.Texture));
        // The canvas draws the same pixels and frame as the world.
        foreach (var s in icons)
        {
            var ui = Game.UI.UIViews.ToUISprite(s);
            Assert.NotNull(ui);
            Assert.Same(s!.Texture!.CpuCopy, ui.Image);
            Assert.Equal(s.Rect, ui.Rect);
        }
        var skinUi = textures.Wait(rig, rig.Driver.Start(() =>
            finder.GetItemUISprite(new PreviewData { icon = new ImageData("male-astronaut", ImageData.Type.Addressable), category = Category.Skins })));
        Assert.Same(icons[0]!.Texture!.CpuCopy, skinUi?.Image);

        renderer.Clear(new Rgba32(236, 239, 244, 255));
        for (var i = 0; i < icons.Count; i++)
        {
            var s = icons[i]!;
            // Fitted into the cell with its own proportions.
            var scale = (cell - 16f) / MathF.Max(s.Rect.Width, s.Rect.Height);
            // The longer side fills 112 of the 128 pixels. A 200 by 100 sprite scales by 0.56 to
            // 112 by 56, which leaves margins of 8 at the sides and 36 above and below.
            float w = s.Rect.Width * scale, h = s.Rect.Height * scale;
            // Integer arithmetic picks the cell before the centring offset is added: icon 7 falls
            // in column 1, row 1, so its cell starts at (128, 128).
            float x = i % cols * cell + (cell - w) / 2, y = i / cols * cell + (cell - h) / 2;
            renderer.DrawQuad(s.Texture, new RectF(x, y, w, h), Renderer.UvOf(s.Texture!, s.Rect), Vector4.One);
        }
        renderer.Flush();
        var path = Environment.GetEnvironmentVariable("CONTENT_ICON_STRIP_PATH") ?? "/tmp/content-icon-strip.png";
        renderer.SaveScreenshot(path);
        renderer.Present();
        Assert.True(File.Exists(path));
    }
}
