using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Player.NameTag;
using Game.Player.Skin;
using Game.Shop;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using Platform.Engine.Animation;
using Platform.Engine.Imaging;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Text;
using Platform.UI.WorldText;
using Tools.ContentArt;
using NameTagComponent = Game.Player.NameTag.NameTag;

namespace AvatarBench;

/// <summary>
/// 60 walking avatars, each a skin model of the default pack's rig (shadow, body and four limbs, an animator playing
/// the walk), with its name tag (Persian name, outline colour, subscriber sign, following the model), against 60 bare
/// animated sprites drawn by the same world layer, in one run with the software renderer. The last line is
/// "ratio: X.XX", the avatars' frame time over the bare sprites'. "--smoke" runs a few frames;
/// "--screenshot FILE" writes a frame of a few avatars instead.
/// </summary>
public static class Program
{
    private const int Width = 960, Height = 540, Count = 60;

    public static int Main(string[] args)
    {
        bool smoke = args.Contains("--smoke");
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        SkiaImageCodecs.Register();
        using var fonts = FontRegistry.Load(Arg(args, "--fonts") ?? FindFontFolder());
        var art = Path.Combine(Path.GetTempPath(), "avatar-bench-" + Environment.ProcessId);
        try
        {
            if (Arg(args, "--screenshot") is { } shot) return Screenshot(fonts, art, shot);
            int warm = smoke ? 5 : 60, frames = smoke ? 20 : 600;
            double ours = double.MaxValue, bare = double.MaxValue;
            for (int round = 0; round < (smoke ? 1 : 5); round++)
            {
                ours = Math.Min(ours, Run(fonts, art, avatars: true, warm, frames));
                bare = Math.Min(bare, Run(fonts, art, avatars: false, warm, frames));
            }
            Console.WriteLine($"software N={Count}: avatars {ours:0.000} ms/frame, bare animated sprites {bare:0.000} ms/frame");
            Console.WriteLine($"ratio: {(ours / bare).ToString("0.00", CultureInfo.InvariantCulture)}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(art, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private sealed class Scene(GameWindow window, Renderer renderer, FrameLoop loop, EngineWorld world, WorldRenderPipeline pipeline) : IDisposable
    {
        public Renderer Renderer { get; } = renderer;
        public FrameLoop Loop { get; } = loop;
        public EngineWorld World { get; } = world;
        public WorldRenderPipeline Pipeline { get; } = pipeline;

        public void Dispose()
        {
            Pipeline.Dispose();
            World.Dispose();
            Loop.Dispose();
            Renderer.Dispose();
            window.Dispose();
        }
    }

    private static Scene NewScene(FontRegistry fonts, bool present)
    {
        var window = GameWindow.Create(new WindowOptions { Width = Width, Height = Height, Hidden = true, HighPixelDensity = false });
        var renderer = Renderer.Create(window, vsync: false);
        var loop = new FrameLoop(new FrameLoopOptions { Name = "bench" });
        var world = new EngineWorld(loop, new EngineWorldOptions { Name = "bench" });
        UISystem.Get(world).TextCache = new TextCache(fonts);
        var pipeline = present ? WorldRenderPipeline.Install(world, renderer) : WorldRenderPipeline.CreateManual(world, renderer);
        return new Scene(window, renderer, loop, world, pipeline);
    }

    private static Camera AddCamera(EngineWorld world, Color background)
    {
        var go = world.CreateObject("Main Camera");
        go.Tag = Camera.MainCameraTag;
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 5.4f;
        cam.SortByY = true;
        cam.BackgroundColor = background;
        go.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    private static double Run(FontRegistry fonts, string art, bool avatars, int warm, int frames)
    {
        using var s = NewScene(fonts, present: true);
        s.World.Run(() =>
        {
            AddCamera(s.World, new Color(0.73f, 0.87f, 0.67f));
            var kit = avatars ? AvatarKit.Load(s.Renderer, art) : null;
            var bare = avatars ? null : BareFrames(s.Renderer);
            for (int i = 0; i < Count; i++)
            {
                if (kit is not null) kit.Build(s.World, i, $"بازیکن شماره‌ی {i + 1}", i % 3 == 0 ? "#FF7A00" : null, i % 4 == 0);
                else
                {
                    var go = s.World.CreateObject("sprite");
                    go.AddComponent<SpriteRenderer>();
                    go.AddComponent<BareSprite>().Frames = bare!;
                    go.GetComponent<BareSprite>()!.Index = i;
                }
            }
        });
        for (int i = 0; i < warm; i++) s.Loop.RunFrame(1f / 60f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) s.Loop.RunFrame(1f / 60f);
        var ms = sw.Elapsed.TotalMilliseconds / frames;
        if (s.Pipeline.DrawnLastFrame < Count * 9 / 10) throw new InvalidOperationException($"only {s.Pipeline.DrawnLastFrame} drawn");
        return ms;
    }

    /// <summary>Where avatar i walks at time t: the same path for both sides.</summary>
    public static Vector2 Path2D(int i, float t) =>
        new((i * 37 % 1500) / 100f - 7.5f + MathF.Sin(t * 0.6f + i) * 1.5f, (i * 53 % 800) / 100f - 4.5f);

    private sealed class BareSprite : Behaviour
    {
        public int Index;
        public Sprite[] Frames = [];

        protected override void Update()
        {
            var t = (float)World.Clock.Time;
            var p = Path2D(Index, t);
            Transform.Position = new Vector3(p, 0);
            GetComponent<SpriteRenderer>()!.Sprite = Frames[((int)(t * 8) + Index) & 3];
        }
    }

    private static Sprite[] BareFrames(Renderer r)
    {
        var img = new PixelImage(4 * 96, 128);
        for (int f = 0; f < 4; f++)
            for (int y = 0; y < 128; y++)
                for (int x = 0; x < 96; x++)
                {
                    float dx = x - 47.5f, dy = y - 64 + f * 2;
                    img.SetPixel(f * 96 + x, y, dx * dx / 900 + dy * dy / 3600 < 1 ? new Rgba32((byte)(80 + f * 40), 160, 220, 255) : Rgba32.Transparent);
                }
        var tex = r.CreateTexture(img, "bare");
        return Enumerable.Range(0, 4).Select(f => new Sprite(tex, new PixelRect(f * 96, 0, 96, 128), new Vector2(0.5f, 0.1f), 100)).ToArray();
    }

    /// <summary>Walks its avatar along the shared path and mirrors the model to face the way it goes.</summary>
    private sealed class Walker : Behaviour
    {
        public int Index;
        public Transform? Model;
        public Animator? Animator;
        private Vector2 _last;

        protected override void Update()
        {
            var p = Path2D(Index, (float)World.Clock.Time);
            var dx = p.X - _last.X;
            _last = p;
            Transform.Position = new Vector3(p, 0);
            Animator?.SetFloat("Speed", 1f);
            if (Model is not null && dx != 0)
            {
                var s = Model.LocalScale;
                Model.LocalScale = new Vector3(dx > 0 ? -MathF.Abs(s.X) : MathF.Abs(s.X), s.Y, s.Z);
            }
        }
    }

    /// <summary>The pack's avatar art and a walk clip that moves the rig only, built once per scene.</summary>
    private sealed class AvatarKit
    {
        private readonly Dictionary<string, Sprite[]> _skins = [];
        private readonly AnimatorController _controller;
        private readonly Sprite _sign;

        private AvatarKit(AnimatorController controller, Sprite sign)
        {
            _controller = controller;
            _sign = sign;
        }

        public static AvatarKit Load(Renderer r, string root)
        {
            var walk = new List<CurveBinding>();
            foreach (var (name, _, _, _, leg, back) in Avatars.Limbs)
            {
                float a = (leg ? 24 : 20) * (back == leg ? 1 : -1);
                walk.Add(new CurveBinding($"parent/body/{name}", "localEulerAngles.z",
                    new AnimationCurve([new Keyframe(0, a), new Keyframe(0.24f, -a), new Keyframe(0.48f, a)])));
            }
            walk.Add(new CurveBinding("parent/body", "localPosition.y",
                new AnimationCurve([new Keyframe(0, Avatars.BodyOffset[1]), new Keyframe(0.12f, Avatars.BodyOffset[1] - 0.03f), new Keyframe(0.24f, Avatars.BodyOffset[1])])));
            var controller = new AnimatorController("Avatar");
            controller.AddParameter("Speed", AnimatorParameterType.Float);
            controller.AddState("Run", new AnimationClip("Boy_Run", walk, wrapMode: ClipWrapMode.Loop, length: 0.48f));
            controller.DefaultState = "Run";
            var signImg = new PixelImage(24, 24);
            for (int y = 0; y < 24; y++)
                for (int x = 0; x < 24; x++)
                    if ((x - 11.5f) * (x - 11.5f) + (y - 11.5f) * (y - 11.5f) < 130) signImg.SetPixel(x, y, new Rgba32(255, 255, 255, 255));
            var kit = new AvatarKit(controller, new Sprite(r.CreateTexture(signImg, "sign"), new PixelRect(0, 0, 24, 24), new Vector2(0.5f), 100));
            foreach (var skin in PackData.Skins.Take(6))
            {
                var file = $"{skin.Id}.png";
                Avatars.SheetOf(skin).Save(root, file);
                var tex = r.CreateTexture(PixelImage.Load(Path.Combine(root, file)), skin.Id);
                var meta = JObject.Parse(File.ReadAllText(Path.Combine(root, file + ".meta.json")));
                var sprites = new Dictionary<string, Sprite>();
                foreach (var sp in (JArray)meta["sprites"]!)
                {
                    var rect = sp["rect"]!.Select(v => (int)v).ToArray();
                    var pivot = sp["pivot"]!.Select(v => (float)v).ToArray();
                    sprites[(string)sp["name"]!] = new Sprite(tex, new PixelRect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), 100);
                }
                kit._skins[skin.Id] = [sprites["shadow"], sprites["body"], .. Avatars.Limbs.Select(l => sprites[l.Name])];
            }
            return kit;
        }

        public GameObject Build(EngineWorld world, int index, string name, string? poll, bool vip)
        {
            var avatar = world.CreateObject("Avatar");
            var sprites = _skins.Values.ElementAt(index % _skins.Count);

            // The skin model, as the pack's skin template lays it out.
            var model = world.CreateObject("skin", avatar.Transform);
            var animator = model.AddComponent<Animator>();
            animator.RuntimeAnimatorController = _controller;
            model.AddComponent<PlayerReferenceSetter>();
            var parent = world.CreateObject("parent", model.Transform);
            Part(world, parent.Transform, "shadow", sprites[0], -1, Vector2.Zero);
            var body = Part(world, parent.Transform, "body", sprites[1], Avatars.BodyOrder, new Vector2(Avatars.BodyOffset[0], Avatars.BodyOffset[1]));
            for (int l = 0; l < Avatars.Limbs.Length; l++)
            {
                var o = Avatars.LimbOffset(Avatars.Limbs[l]);
                Part(world, body.Transform, Avatars.Limbs[l].Name, sprites[2 + l], Avatars.Limbs[l].Order, new Vector2(o[0], o[1]));
            }
            var sorting = avatar.AddComponent<SortingGroup>();
            sorting.SortingOrder = 0;

            // The name tag, following the model.
            var tagRoot = world.CreateObject("NameTag", avatar.Transform);
            var constraint = tagRoot.AddComponent<PositionConstraint>();
            var pos = tagRoot.AddComponent<NameTagPosSetter>();
            pos.PositionConstraint = constraint;
            var rows = world.CreateObject("Rows", tagRoot.Transform);
            rows.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
            var placement = rows.AddComponent<DynamicGridNameTagPlacement>();
            placement.BaseYPosition = 1.35f;
            var labelGo = world.CreateObject("Name", rows.Transform);
            var label = labelGo.AddComponent<WorldLabel>();
            label.FontSize = 0.26f;
            label.Bold = true;
            label.OutlineWidth = 3;
            label.SortingOrder = 100;
            label.Text = name;
            var sign = world.CreateObject("VipSign", labelGo.Transform);
            sign.Transform.LocalPosition = new Vector3(0.6f, 0.02f, 0);
            var signSprite = sign.AddComponent<SpriteRenderer>();
            signSprite.Sprite = _sign;
            signSprite.SortingOrder = 101;
            var inner = world.CreateObject("Inner", sign.Transform);
            inner.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
            var innerSprite = inner.AddComponent<SpriteRenderer>();
            innerSprite.Sprite = _sign;
            innerSprite.SortingOrder = 102;

            var tag = avatar.AddComponent<NameTagComponent>();
            tag.NameText = label;
            tag.PosSetter = pos;
            tag.Placement = placement;
            tag.VipSign = signSprite;
            tag.ApplyPollColor(poll);
            tag.ApplySubscriptionState(new SubscriptionState(vip ? Rarity.Epic : Rarity.Common, vip ? SubscriptionFeatures.VipAppearance : SubscriptionFeatures.None));
            pos.PlayerBase = null;
            constraint.SetSources([new ConstraintSource(model.Transform, 1)]);
            placement.ArrangeChildren();

            var walker = avatar.AddComponent<Walker>();
            walker.Index = index;
            walker.Model = model.Transform;
            walker.Animator = animator;
            return avatar;
        }

        private static GameObject Part(EngineWorld world, Transform parent, string name, Sprite sprite, int order, Vector2 at)
        {
            var go = world.CreateObject(name, parent);
            go.Transform.LocalPosition = new Vector3(at, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingOrder = order;
            return go;
        }
    }

    /// <summary>Four avatars with tags: poll colours, a subscriber with no colour (purple outline), Persian names.</summary>
    private static int Screenshot(FontRegistry fonts, string art, string output)
    {
        using var s = NewScene(fonts, present: false);
        var players = new (string Name, string? Poll, bool Vip, float X)[]
        {
            ("علی‌رضا", null, true, -3.3f), ("سارا", "#FF4D6D", false, -1.1f), ("مهدی ۱۴۰۳", "#2E86FF", false, 1.1f), ("نگین", "orange", true, 3.3f),
        };
        s.World.Run(() =>
        {
            AddCamera(s.World, new Color(0.73f, 0.87f, 0.67f)).OrthographicSize = 2.4f;
            var kit = AvatarKit.Load(s.Renderer, art);
            for (int i = 0; i < players.Length; i++)
            {
                var a = kit.Build(s.World, i * 2, players[i].Name, players[i].Poll, players[i].Vip);
                EngineObject.DestroyImmediate(a.GetComponent<Walker>());
                a.Transform.Position = new Vector3(players[i].X, -0.9f, 0);
            }
        });
        for (int i = 0; i < 10; i++) s.Loop.RunFrame(1f / 60f);
        s.Pipeline.RenderFrame();
        s.Renderer.Flush();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        s.Renderer.SaveScreenshot(output);
        int missing = s.World.FindObjectsOfType<WorldLabel>().Sum(l => l.MissingGlyphs);
        Console.WriteLine($"screenshot: {output}, missing glyphs: {missing}");
        return missing == 0 ? 0 : 1;
    }

    private static string FindFontFolder()
    {
        var env = Environment.GetEnvironmentVariable("PARK_FONT_DIR");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var d = start; d != null; d = Path.GetDirectoryName(d))
            {
                var f = Path.Combine(d, "assets", "fonts");
                if (File.Exists(Path.Combine(f, "Vazirmatn-Regular.ttf"))) return f;
            }
        throw new InvalidOperationException("assets/fonts with Vazirmatn-Regular.ttf not found; pass --fonts DIR or set PARK_FONT_DIR.");
    }

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
