/*
 * Plays a scripted scene for a fixed number of frames and saves pictures of chosen ones. Main sets
 * up the window, loop, world and render pipeline, and Build fills the world and returns the main
 * camera and the preview texture. Then each RunFrame call moves Walker and Spinner by the world
 * clock, draws the cameras and lets PreviewOverlay paint on top. Steps of exactly 1/60 s and fixed
 * random seeds make the motion depend on the frame number, not on the speed of the machine.
 */
using System.Numerics;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Imaging;
using Platform.Engine.Mathematics;
using Platform.Engine.Physics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.Engine.World.Particles;

namespace EngineDemo;

/// <summary>
/// The world-rendering demo: a park at night with walkers passing in front of and behind trees (y-sorted), a
/// fountain of particles, lamps, a preview camera filming a stage far away (x 10000) into a texture shown in the
/// corner, and a camera shake by tween. Writes screenshots.
/// Usage: EngineDemo [--driver software|offscreen|window] [--frames N] [--out DIR] [--render-scale S]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string driver = Arg(args, "--driver") ?? "software";
        int frames = int.Parse(Arg(args, "--frames") ?? "150");
        string outDir = Arg(args, "--out") ?? Path.Combine(Environment.CurrentDirectory, "demo-shots");
        float renderScale = float.Parse(Arg(args, "--render-scale") ?? "1", System.Globalization.CultureInfo.InvariantCulture);
        Directory.CreateDirectory(outDir);

        // Has to be settled before GameWindow.Create. Any other value, "window" included, leaves
        // the normal video driver; the word also becomes the prefix of the screenshot names.
        if (driver == "software") GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        else if (driver == "offscreen") GameWindow.ConfigureHeadless(HeadlessVideo.Offscreen);
        SkiaImageCodecs.Register();

        // Each object below is built on earlier ones, and using disposes them in reverse, so the
        // pipeline goes before the world and renderer it draws with, and the window goes last.
        using var window = GameWindow.Create(new WindowOptions { Title = "Engine demo", Width = 960, Height = 540, HighPixelDensity = false });
        using var renderer = Renderer.Create(window, vsync: false);
        using var loop = new FrameLoop(new FrameLoopOptions { Name = "demo" });
        using var world = new EngineWorld(loop, new EngineWorldOptions { Name = "demo" });
        using var tweens = new TweenManager(loop);
        using var pipeline = WorldRenderPipeline.Install(world, renderer);
        pipeline.Data.RenderScale = renderScale;
        Console.WriteLine($"renderer: {renderer.Name} ({renderer.GpuName}), video: {Platform.Engine.Sdl.SdlRuntime.CurrentVideoDriver}");

        // Both are null until the world.Run call below has assigned them, so nothing may read them
        // before it.
        Camera main = null!;
        Texture previewTarget = null!;
        world.Run(() => (main, previewTarget) = Build(world, renderer));
        // The order value puts the overlay after the world pipeline within the Render phase. Run
        // earlier, its quads would be covered by the park.
        using var overlay = loop.Register(FramePhase.Render, new PreviewOverlay(renderer, previewTarget), WorldRenderPipeline.RenderOrder + 100);

        // The index form overwrites where Add would throw: with --frames 75 the frame is saved as
        // "final" and not as "shake". Entries past the last frame are not reached, so --frames 50
        // yields "early" and "final".
        var shots = new Dictionary<int, string>
        {
            [30] = "early",
            [75] = "shake",
            [frames] = "final",
        };
        for (int f = 1; f <= frames; f++)
        {
            // One second in. The shake lasts 0.5 s, or 30 frames, so the shot at frame 75 catches
            // it halfway.
            if (f == 60)
            {
                var cam = main.Transform;
                tweens.Shake(() => cam.LocalPosition, p => cam.LocalPosition = p, 0.5f, new Vector3(0.3f, 0.3f, 0), vibrato: 12);
            }
            // Requested before RunFrame because the frame that follows is the one captured.
            if (shots.TryGetValue(f, out var name)) renderer.RequestScreenshot(Path.Combine(outDir, $"{driver}-{name}.png"));
            loop.RunFrame(1f / 60f);
        }
        var ballAt = world.Find("Ball")?.Transform.Position;
        Console.WriteLine($"drawn last frame: {pipeline.DrawnLastFrame} renderers, {frames} frames; ball at {ballAt}; screenshots in {outDir}");
        return 0;
    }

    /// <summary>
    /// Creates the whole scene and hands back the two things Main needs later: the camera to shake
    /// and the texture to show.
    /// </summary>
    private static (Camera, Texture) Build(EngineWorld world, Renderer r)
    {
        // Nearest filtering keeps the edges of the pixel art hard when it is scaled; the rotating
        // star passes false and keeps the texture's default filter.
        Texture Tex(PixelImage img, string name, bool nearest = true)
        {
            var t = r.CreateTexture(img, name);
            if (nearest) t.Filter = FilterMode.Nearest;
            return t;
        }

        var camGo = world.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        var main = camGo.AddComponent<Camera>();
        // Half the height of the view in world units: at 960x540 the camera shows 19.2 by 10.8.
        // The 22 by 13 ground leaves over a unit to spare on each side, so the 0.3 unit shake does
        // not bare its edge.
        main.OrthographicSize = 5.4f;
        // Draws objects lower on the screen in front, which lets walkers pass before and behind
        // the trees.
        main.SortByY = true;
        main.BackgroundColor = new Color(0.05f, 0.07f, 0.15f);
        // Everything except the preview stage's layer; the preview camera below uses the opposite
        // mask.
        main.CullingMask = ~(1 << Layers.SpriteLayer);
        camGo.Transform.Position = new Vector3(0, 0, -10);

        // Ground: grass with a paved path across the middle, one pass for the whole grid.
        var sheet = SpriteSheet.FromGrid(Tex(Art.Tiles(), "tiles"), 32, 32, "ground", pixelsPerUnit: 32);
        var ground = world.CreateObject("Ground").AddComponent<TileLayer>();
        ground.SetPalette(sheet);
        ground.SortingLayerName = "Background";
        ground.Resize(22, 13);
        // Palette entry 1 is the paving, the right half of the tile image. At one unit per tile
        // and an origin of y -6.5, rows 5 and 6 cover y -1.5 to 0.5.
        for (int y = 0; y < 13; y++)
            for (int x = 0; x < 22; x++)
                ground.SetTile(x, y, y is 5 or 6 ? 1 : 0);
        ground.Transform.Position = new Vector3(-11, -6.5f, 0);

        // Physics: taps reach the front-most object first, by draw order.
        Physics2DSystem.Of(world);
        PhysicsFrontOrder.Use(world, DrawOrder.FrontMostFirst);

        // The pivot sits about 3 pixels above the image's bottom edge, so a tree's position, and
        // with it the y-sort, refers to the foot of the trunk. A centred pivot would put walkers
        // behind a tree while they stand in front of it.
        var tree = new Sprite(Tex(Art.Tree(), "tree"), new PixelRect(0, 0, 64, 96), new Vector2(0.5f, 0.03f), 40);
        foreach (var (x, y) in new[] { (-6f, -1.2f), (-2f, 1.5f), (2.5f, -0.6f), (6f, 1.2f), (-4f, -3.4f), (4.5f, -3.6f) })
        {
            var t = world.CreateObject("Tree");
            t.Transform.Position = new Vector3(x, y, 0);
            t.AddComponent<SpriteRenderer>().Sprite = tree;
            // Covers only the foot of the trunk: the offset is half the height, so the box rises
            // from the tree's position. The ball can therefore roll behind the crown.
            var trunk = t.AddComponent<BoxCollider2D>();
            trunk.Size = new Vector2(0.35f, 0.5f);
            trunk.Offset = new Vector2(0, 0.25f);
        }
        // The park's edges, and a ball that bounces between them and the tree trunks.
        foreach (var (pos, size) in new[] { (new Vector2(0, 5.6f), new Vector2(20, 0.4f)), (new Vector2(0, -5.6f), new Vector2(20, 0.4f)), (new Vector2(-9.8f, 0), new Vector2(0.4f, 12)), (new Vector2(9.8f, 0), new Vector2(0.4f, 12)) })
        {
            // The walls are 0.4 thick, so their inner faces lie at y 5.4 and x 9.6 either side of
            // the centre, exactly the edges of the main camera's view. A different window shape or
            // camera size needs new positions.
            var wall = world.CreateObject("Edge");
            wall.Transform.Position = new Vector3(pos, 0);
            wall.AddComponent<BoxCollider2D>().Size = size;
        }
        var ball = world.CreateObject("Ball");
        ball.Transform.Position = new Vector3(-3f, -2.2f, 0);
        ball.AddComponent<SpriteRenderer>().Sprite = new Sprite(Tex(Art.Ball(), "ball"), new PixelRect(0, 0, 24, 24), new Vector2(0.5f), 40);
        var ballBody = ball.AddComponent<Rigidbody2D>();
        var circle = ball.AddComponent<CircleCollider2D>();
        // Matches the picture: 24 pixels at 40 per unit are 0.6 units across.
        circle.Radius = 0.3f;
        // Full bounciness without friction keeps the ball moving for the run; a lower value would
        // cost it speed at each hit.
        circle.Bounciness = 1f;
        circle.Friction = 0f;
        ballBody.Velocity = new Vector2(-4f, 2.4f);

        // The pivot is the top edge, so Walker's rotation swings the leg from the hip.
        var leg = new Sprite(Tex(Art.Leg(), "leg"), new PixelRect(0, 0, 8, 16), new Vector2(0.5f, 1f), 40);
        var shirts = new[] { new Rgba32(200, 60, 60, 255), new Rgba32(60, 160, 220, 255), new Rgba32(230, 190, 50, 255), new Rgba32(150, 80, 200, 255) };
        for (int i = 0; i < 4; i++)
        {
            var body = new Sprite(Tex(Art.Body(shirts[i]), "body" + i), new PixelRect(0, 0, 32, 48), new Vector2(0.5f, 0f), 40);
            var w = world.CreateObject("Walker" + i);
            // i / 2 is an integer division, so the walkers start at (-7, -1), (-3.5, 1.3), (0,
            // -2.2) and (3.5, 0.1), each at its own depth.
            w.Transform.Position = new Vector3(-7 + i * 3.5f, -1.0f + (i % 2) * 2.3f - (i / 2) * 1.2f, 0);
            // Sorts the walker as one unit against the scene. The orders 0 and 1 below then only
            // put the body over its own legs, and another walker cannot slip in between.
            SortingGroup.Ensure(w);
            var walker = w.AddComponent<Walker>();
            walker.Speed = 1.2f + i * 0.35f;
            walker.Direction = i % 2 == 0 ? 1 : -1;
            for (int k = 0; k < 2; k++)
            {
                // Walker.Update finds the legs by these names, the "bone_leg" prefix and the "_l"
                // suffix; a renamed leg would stop swinging or swing in step with the other.
                var l = world.CreateObject(k == 0 ? "bone_leg_l" : "bone_leg_r", w.Transform);
                l.Transform.LocalPosition = new Vector3(k == 0 ? -0.08f : 0.08f, 0.42f, 0);
                var lr = l.AddComponent<SpriteRenderer>();
                lr.Sprite = leg;
                lr.SortingOrder = 0;
            }
            var b = world.CreateObject("body", w.Transform);
            b.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            var br = b.AddComponent<SpriteRenderer>();
            br.Sprite = body;
            br.SortingOrder = 1;
        }

        // Fountain: a cone of drops with gravity, additive sparkles.
        var fountain = world.CreateObject("Fountain");
        fountain.Transform.Position = new Vector3(0.5f, 2.2f, 0);
        var ps = fountain.AddComponent<ParticleSystem>();
        // At 80 drops a second living about 1.05 s on average, some 84 are in the air at once.
        ps.Main = new ParticleSettings
        {
            RateOverTime = 80, StartLifetime = new MinMaxFloat(0.8f, 1.3f), StartSpeed = new MinMaxFloat(3.5f, 4.5f), StartSize = new MinMaxFloat(0.08f, 0.16f),
            StartColor = new MinMaxColor(new Color(0.5f, 0.8f, 1f), new Color(0.8f, 0.95f, 1f)), Shape = ParticleShape.Cone, Angle = 12, Radius = 0.05f,
            GravityModifier = 0.7f, SimulationSpace = SimulationSpace.World, ColorOverLifetime = ColorGradient.Fade(Color.White, Color.White.WithAlpha(0.2f)), RandomSeed = 11,
        };
        // Forty drops at time 0, so the fountain does not start out empty.
        ps.Main.Bursts.Add(new ParticleBurst(0, 40));
        // The renderer was not added here by hand; the lookup counts on it coming with the
        // ParticleSystem, so it has to follow AddComponent.
        fountain.GetComponent<ParticleSystemRenderer>()!.Material = new Material("sparkle", MaterialEffect.Additive);

        // Night: a global tint and warm lamps.
        var night = world.CreateObject("Global Light").AddComponent<Light2D>();
        night.LightType = Light2DType.Global;
        night.Color = new Color(0.45f, 0.5f, 0.8f);
        var lampSprite = new Sprite(Tex(Art.Lamp(), "lamp"), new PixelRect(0, 0, 12, 64), new Vector2(0.5f, 0f), 40);
        foreach (var x in new[] { -5f, 0.5f, 5f })
        {
            var post = world.CreateObject("Lamp");
            post.Transform.Position = new Vector3(x, -2.2f, 0);
            post.AddComponent<SpriteRenderer>().Sprite = lampSprite;
            var light = world.CreateObject("LampLight", post.Transform);
            // The post is 64 pixels at 40 per unit, 1.6 units tall, and its bright head takes up
            // the top 0.25, so 1.5 puts the light inside the head.
            light.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            var l = light.AddComponent<Light2D>();
            l.Color = new Color(1f, 0.75f, 0.4f);
            l.Intensity = 0.8f;
            l.PointLightOuterRadius = 2.2f;
        }

        // The far stage, filmed by a preview camera that only sees its layer.
        var stage = world.CreateObject("Stage");
        stage.Transform.Position = new Vector3(10000, 0, 0);
        // The layer is set on the stage's children as well, since the camera masks go by the layer
        // of the object drawn. Without it a new child would be missing from the preview.
        stage.Layer = Layers.SpriteLayer;
        var star = world.CreateObject("Star", stage.Transform);
        star.Layer = Layers.SpriteLayer;
        star.AddComponent<SpriteRenderer>().Sprite = new Sprite(Tex(Art.Star(), "star", false), new PixelRect(0, 0, 64, 64), new Vector2(0.5f), 40);
        star.AddComponent<Spinner>();
        var halo = world.CreateObject("Halo", stage.Transform);
        halo.Layer = Layers.SpriteLayer;
        var hps = halo.AddComponent<ParticleSystem>();
        hps.Main = new ParticleSettings { RateOverTime = 30, StartLifetime = 1.2f, StartSpeed = 1.2f, StartSize = 0.12f, Shape = ParticleShape.Circle, Radius = 0.3f, StartColor = new Color(1f, 0.9f, 0.4f), RandomSeed = 5 };
        var target = r.CreateRenderTarget(256, 256, "preview");
        var previewGo = world.CreateObject("SpriteCamera");
        // Must share the stage's x, or the preview comes out empty.
        previewGo.Transform.Position = new Vector3(10000, 0, -10);
        var preview = previewGo.AddComponent<Camera>();
        // Shows 2.4 by 2.4 units. The star's tips reach 0.7 from the centre and fit at any angle,
        // while halo particles can travel past 1.2 and leave the picture.
        preview.OrthographicSize = 1.2f;
        preview.CullingMask = 1 << Layers.SpriteLayer;
        // A transparent background lets the overlay's dark panel show around the star.
        preview.BackgroundColor = Color.Clear;
        preview.TargetTexture = target;
        return (main, target);
    }

    private static string? Arg(string[] args, string name)
    {
        // A name that is absent or comes last gives null, which selects the default in Main.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}

/// <summary>Walks left and right, mirrored by a negative x scale, legs swinging.</summary>
public sealed class Walker : Behaviour
{
    public float Speed = 1.5f;
    public int Direction = 1;
    /// <summary>
    /// Swing angle in radians. It grows by 6 per unit walked, so a full swing takes about 1.05
    /// units at any Speed and the legs keep pace with the ground.
    /// </summary>
    private float _phase;

    protected override void Update()
    {
        float dt = World.Clock.DeltaTime;
        var p = Transform.Position;
        p.X += Direction * Speed * dt;
        // Turns only a walker that is heading outwards. Testing the position alone would flip one
        // that is still past 8 on the next frame back again, and it would jitter at the edge.
        if (p.X > 8 && Direction > 0 || p.X < -8 && Direction < 0) Direction = -Direction;
        // Bob and a slow drift in y so walkers cross each other's depth.
        _phase += dt * Speed * 6;
        // The sine starts at zero and runs at 0.15 of the leg phase, so y rises from the start and
        // returns: at Speed 1.2 by about 1.1 units over some 5.8 s.
        p.Y += MathF.Sin(_phase * 0.15f) * dt * 0.6f;
        Transform.Position = p;
        // Only the sign of x may change. Taking the absolute value first gives the same result
        // each frame, whichever way the walker faced before, and keeps its size.
        var s = Transform.LocalScale;
        // The art faces left at a positive scale.
        Transform.LocalScale = new Vector3(Direction > 0 ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i);
            if (!c.GameObject.Name.StartsWith("bone_leg", StringComparison.Ordinal)) continue;
            // Opposite signs keep the legs in opposition: at a phase of a quarter turn the left is
            // at 25 degrees and the right at -25.
            float sign = c.GameObject.Name.EndsWith("_l", StringComparison.Ordinal) ? 1 : -1;
            c.LocalEulerZ = sign * 25 * MathF.Sin(_phase);
        }
    }
}

/// <summary>
/// Turns its object by 90 degrees per second of world time, one full turn in four seconds.
/// </summary>
public sealed class Spinner : Behaviour
{
    protected override void Update() => Transform.RotateZ(World.Clock.DeltaTime * 90);
}

/// <summary>Shows the preview camera's texture in the top-right corner at full resolution, like the UI would.</summary>
internal sealed class PreviewOverlay(Renderer renderer, Texture preview) : IFrameListener
{
    public void OnFrame(FramePhase phase)
    {
        // Read on each frame, so the panel stays in the corner if the output size changes. 236 is
        // the 220 pixel panel plus a 16 pixel margin: at a width of 960 it spans x 724 to 944.
        var (w, _) = renderer.OutputSize;
        var frame = new RectF(w - 236, 16, 220, 220);
        // Painted back to front: a light plate 4 pixels larger on each side as the border, the
        // dark panel, then the preview. A null texture draws plain colour.
        renderer.DrawQuad(null, new RectF(frame.X - 4, frame.Y - 4, frame.Width + 8, frame.Height + 8), null, new Vector4(1, 1, 1, 0.9f));
        renderer.DrawQuad(null, frame, null, new Vector4(0.1f, 0.05f, 0.2f, 1));
        renderer.DrawQuad(preview, frame, null, Vector4.One);
    }
}
