/*
 * Draws a world object into a SpriteUIRenderer's own render texture and reads the pixels back to
 * prove what its camera sees. One test follows the whole life of the view: first object,
 * replacement, then destruction of the host. The view owns the object it is given, along with the
 * texture and camera, so each has to be gone after a driver step once it is replaced or its host
 * destroyed.
 */
using System.Numerics;
using Game.UI.Widgets;
using Platform.Core.Frame;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Graphics;
using EngineSprite = Platform.Engine.World.Sprite;

namespace Game.Tests.UI.Widgets;

/// <summary>The sprite renderer's private camera drawing on SDL's software renderer.</summary>
[Collection("game-ui-sdl")]
public sealed class SpriteUIRendererTests
{
    [Fact]
    public void The_raw_image_shows_the_object_through_its_camera_and_destruction_releases_target_and_camera()
    {
        using var screen = new HeadlessScreen(320, 200);
        var renderer = screen.Renderer;
        using var driver = new ManualFrameDriver();
        using var world = new EngineWorld(driver.Loop);
        var pipeline = WorldRenderPipeline.CreateManual(world, renderer);

        // Makes a one-unit square, 64 pixels at 64 pixels per unit, centred on its position and
        // placed on the sprite layer.
        GameObject Shape(string name, Rgba32 colour, Vector3 at)
        {
            var go = world.CreateObject(name);
            go.Layer = Layers.SpriteLayer;
            go.Transform.Position = at;
            var pixels = Enumerable.Repeat(colour, 64 * 64).ToArray();
            go.AddComponent<SpriteRenderer>().Sprite = EngineSprite.Create(renderer.CreateTexture(64, 64, pixels, name), new Vector2(0.5f, 0.5f), 64);
            return go;
        }
        // Something else in the world that the private camera must not see.
        var other = Shape("other", new Rgba32(0, 0, 255, 255), new Vector3(30, 30, 0));
        // It shares the red square's position, so only its layer keeps blue out of the picture.
        other.Layer = Layers.Default;

        var host = world.CreateObject("host");
        var image = world.CreateObject("image", host.Transform).AddComponent<RawImage>();
        var view = host.AddComponent<SpriteUIRenderer>();
        view.renderer = renderer;
        view.rawImage = image;
        view.spriteSize = (64, 48);

        var red = Shape("red", new Rgba32(255, 0, 0, 255), new Vector3(30, 30, 0));
        view.SetObject(red);
        var first = view.renderTexture!;
        Assert.Same(first, image.Texture);
        Assert.Equal((64, 48), (first.Width, first.Height));
        pipeline.RenderFrame();
        var pixels = first.ReadPixels();
        Assert.Equal(new Rgba32(255, 0, 0, 255), pixels.GetPixel(32, 24));
        // Transparent corners show that the target is cleared to zero alpha and that the object
        // does not fill it.
        Assert.Equal(0, pixels.GetPixel(0, 0).A);
        Assert.Equal(0, pixels.GetPixel(63, 47).A);

        // Placed far from the red square, so a green middle pixel also proves that the view brings
        // camera and object together again.
        var green = Shape("green", new Rgba32(0, 255, 0, 255), new Vector3(-8, 4, 0));
        view.SetObject(green);
        driver.Step();
        Assert.True(first.IsDisposed);
        // The variable still holds a reference; the engine's equality makes a destroyed object
        // compare equal to null.
        Assert.True(red == null);
        pipeline.RenderFrame();
        Assert.Equal(new Rgba32(0, 255, 0, 255), view.renderTexture!.ReadPixels().GetPixel(32, 24));
        // The view shows the very object it was given, not a copy.
        Assert.Same(green, view.GetInstanceObject());

        var second = view.renderTexture;
        var camera = view.spriteCamera!.GameObject;
        EngineObject.Destroy(host);
        driver.Step();
        Assert.True(second.IsDisposed);
        Assert.True(camera == null);
        Assert.True(green == null);
        // Passes if the image went with its host or, should it survive, if it no longer points at
        // the disposed texture.
        Assert.Null(image == null ? null : image.Texture);
    }
}
