using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Core.Async;
using Platform.Core.Frame;
using Game.Composition;
using Platform.Core.Logging;
using Platform.Engine.Hosting;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Text;
using SkiaSharp;

namespace Client;

/// <summary>
/// What the "Game" scene shows under the avatars until the city's own content takes over: a lawn with a path and trees,
/// drawn by the engine's world pipeline, built each time the scene loads. Also takes the screenshot
/// asked for on the command line.
/// </summary>
public sealed class ClientShell : IDisposable
{
    private const float PixelsPerUnit = 100f;
    private readonly EngineHost _host;
    private readonly EngineLog _log;
    private readonly FontRegistry _fonts;
    private readonly List<Texture> _textures = new();

    private ClientShell(EngineHost host, ClientUi ui, ClientArguments options, EngineLog log)
    {
        _host = host;
        _log = log;
        _fonts = ui.Fonts;
        host.World.SceneManager.SceneLoaded += OnSceneLoaded;
        host.World.SceneManager.SceneUnloaded += OnSceneUnloaded;
        if (options.Screenshot is { } path) TakeScreenshotLater(path, options.After).Forget();
    }

    public static ClientShell Start(EngineHost host, ClientUi ui, ClientArguments options, EngineLog log) => new(host, ui, options, log);

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != ClientComposition.GameSceneName) return;
        // The scene's objects go into the scene, so a reload's unload takes them away with it.
        _host.World.SceneManager.SetActiveScene(scene);
        FreeTextures();
        BuildStartScene();
        _log.Info("game scene shown");
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (scene.Name == ClientComposition.GameSceneName) FreeTextures();
    }

    private void FreeTextures()
    {
        foreach (var t in _textures) t.Dispose();
        _textures.Clear();
    }

    private async Task TakeScreenshotLater(string path, double after)
    {
        await _host.Loop.Delay(after, TimeKind.Realtime);
        var full = Path.GetFullPath(path);
        _host.RequestScreenshot(full);
        await _host.Loop.NextFrame();
        await _host.Loop.NextFrame();
        _log.Info($"screenshot written: {full}");
        _host.Core.Lifecycle.Quit(0);
    }

    private void BuildStartScene()
    {
        var world = _host.World;
        var renderer = _host.Renderer!;
        var (w, h) = renderer.OutputSize;
        float halfHeight = h / 2f / PixelsPerUnit, halfWidth = w / 2f / PixelsPerUnit;

        // The follow moves the rig; the camera's own local place is left to effects (impact shake).
        var rig = world.CreateObject("Camera Rig");
        var cam = world.CreateObject("Main Camera", rig.Transform);
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = halfHeight;
        camera.BackgroundColor = new Color(86 / 255f, 150 / 255f, 82 / 255f);
        camera.SortByY = true; // trees lower on the screen stand in front

        // The lawn and the path cover the whole walkable park (40 x 30 units) with a margin, not just the first screen.
        const float parkWidth = 44f;
        var stripes = Sprite.Create(Upload(Lawn(256, 256), "lawn"), new Vector2(0.5f, 0.5f), 256f / parkWidth);
        Place(world, "Lawn", stripes, new Vector3(0, 0, 0), sortingOrder: -100).Color = new Color(1, 1, 1, 1);

        var path = Sprite.Create(Upload(GravelPath(1024, 72), "path"), new Vector2(0.5f, 0.5f), 1024f / parkWidth);
        Place(world, "Path", path, new Vector3(0, -halfHeight * 0.62f, 0), sortingOrder: -50);

        var tree = Sprite.Create(Upload(Tree(96, 128), "tree"), new Vector2(0.5f, 0.05f), PixelsPerUnit);
        var spots = new (float X, float Y, float Scale)[]
        {
            (-5.2f, 1.7f, 1.1f), (-3.9f, 2.4f, 0.8f), (-5.6f, -0.9f, 1.3f), (4.9f, 1.9f, 1f), (3.7f, 2.6f, 0.75f),
            (5.5f, -1.2f, 1.25f), (-2.2f, 2.8f, 0.6f), (2.0f, 2.9f, 0.6f), (-4.3f, -2.2f, 1.4f), (4.4f, -2.5f, 1.45f),
        };
        // Farther trees, seeded so every run shows the same park; none on the path or the spawn lawn.
        var rng = new Random(5);
        var more = new List<(float X, float Y, float Scale)>();
        for (var gx = -19f; gx <= 19f; gx += 3.4f)
            for (var gy = -13.5f; gy <= 13.5f; gy += 3.1f)
            {
                float x = gx + (float)rng.NextDouble() * 1.6f - 0.8f, y = gy + (float)rng.NextDouble() * 1.4f - 0.7f;
                if (MathF.Abs(x) < 6.5f && MathF.Abs(y) < 3.6f) continue;
                if (MathF.Abs(y + halfHeight * 0.62f) < 1.6f) continue;
                more.Add((x, y, 0.7f + (float)rng.NextDouble() * 0.7f));
            }
        foreach (var (x, y, s) in spots.Concat(more))
        {
            var r = Place(world, "Tree", tree, new Vector3(x, y, 0), sortingOrder: 0);
            r.Transform.LocalScale = new Vector3(s, s, 1);
            // The trunk is what a following pet walks around; a trigger, so walking avatars are not stopped.
            r.GameObject.Layer = Game.Cosmetics.Pet.ObstacleLayer;
            var trunk = r.GameObject.AddComponent<Platform.Engine.Physics.BoxCollider2D>();
            trunk.IsTrigger = true;
            trunk.Size = new Vector2(0.35f, 0.3f);
            trunk.Offset = new Vector2(0, 0.15f);
        }

    }

    private static SpriteRenderer Place(EngineWorld world, string name, Sprite sprite, Vector3 at, int sortingOrder)
    {
        var go = world.CreateObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = sortingOrder;
        return r;
    }

    private Sprite TextSprite(string text, TextStyle style, string name)
    {
        var bitmap = new TextCache(_fonts).GetBitmap(TextKey.PlainText(text, style));
        var texture = _host.Renderer!.CreateTexture(bitmap.Width, bitmap.Height, MemoryMarshal.Cast<byte, Rgba32>(bitmap.Pixels), name);
        _textures.Add(texture);
        return Sprite.Create(texture, new Vector2(0.5f, 0.5f), PixelsPerUnit);
    }

    private Texture Upload(PixelImage image, string name)
    {
        var t = _host.Renderer!.CreateTexture(image, name);
        _textures.Add(t);
        return t;
    }

    // ---- procedural art ----

    /// <summary>Mowing stripes: alternating soft bands of lighter and darker green.</summary>
    private static PixelImage Lawn(int w, int h)
    {
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float band = MathF.Sin((x + y * 0.35f) / w * MathF.PI * 8) * 0.5f + 0.5f;
                float glow = 1f - MathF.Abs(y - h * 0.45f) / h; // sun across the middle
                byte g = (byte)(138 + band * 18 + glow * 20);
                img.SetPixel(x, y, new Rgba32((byte)(78 + band * 10 + glow * 12), g, (byte)(72 + band * 8), 255));
            }
        return img;
    }

    /// <summary>A gently winding gravel path with soft edges.</summary>
    private static PixelImage GravelPath(int w, int h)
    {
        var img = new PixelImage(w, h);
        for (int x = 0; x < w; x++)
        {
            float centre = h * 0.5f + MathF.Sin(x / (float)w * MathF.PI * 2) * h * 0.18f;
            float half = h * 0.26f;
            for (int y = 0; y < h; y++)
            {
                float d = MathF.Abs(y - centre) / half;
                if (d >= 1.15f) continue;
                float a = d < 0.9f ? 1f : 1f - (d - 0.9f) / 0.25f;
                float speck = ((x * 73856093) ^ (y * 19349663)) % 7 == 0 ? -14 : 0;
                img.SetPixel(x, y, new Rgba32((byte)(206 + speck), (byte)(184 + speck), (byte)(140 + speck), (byte)(a * 255)));
            }
        }
        return img;
    }

    /// <summary>A round tree: a trunk under a canopy of three overlapping circles, lit from the upper left.</summary>
    private static PixelImage Tree(int w, int h)
    {
        var img = new PixelImage(w, h);
        var circles = new (float X, float Y, float R)[] { (w * 0.5f, h * 0.32f, w * 0.34f), (w * 0.32f, h * 0.45f, w * 0.26f), (w * 0.68f, h * 0.45f, w * 0.26f) };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Rgba32? c = null;
                if (MathF.Abs(x - w * 0.5f) < w * 0.07f && y > h * 0.5f && y < h * 0.95f) c = new Rgba32(110, 74, 44, 255);
                foreach (var (cx, cy, r) in circles)
                {
                    float dx = x - cx, dy = y - cy, d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d > r) continue;
                    float light = Math.Clamp(1f - ((dx + dy) / r + 1f) * 0.35f, 0.3f, 1f);
                    c = new Rgba32((byte)(30 + 40 * light), (byte)(90 + 70 * light), (byte)(40 + 30 * light), 255);
                }
                if (c is { } colour) img.SetPixel(x, y, colour);
                else if (y > h * 0.9f && MathF.Abs(x - w * 0.5f) < w * 0.3f * (1 - MathF.Abs(y - h * 0.95f) / (h * 0.05f)))
                    img.SetPixel(x, y, new Rgba32(0, 0, 0, 60)); // shadow at the foot
            }
        return img;
    }

    public void Dispose()
    {
        _host.World.SceneManager.SceneLoaded -= OnSceneLoaded;
        _host.World.SceneManager.SceneUnloaded -= OnSceneUnloaded;
        FreeTextures();
    }
}
