/*
 * Builds the defuse dialog and the seat bomb in code, using artwork from the content pack where it
 * is present. BombContent.From loads the pack's pieces once per pack and leaves a failed piece
 * null. Dialog and SeatBomb then assemble objects from those pieces and from generated sprites,
 * and hand the parts to DefuseBombModal or PlayerBomb through their fields. Cutter and Explosion
 * each choose between the pack's version and a flat one. Wires, chance lights, click handlers and
 * cut points share the indexes 0 to 2, so their orders have to agree.
 */
using System.Runtime.CompilerServices;
using Platform.Content.Runtime;
using Platform.Engine.Animation;
using Platform.Engine.AudioComponents;
using Platform.Engine.World.Particles;

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>
/// The bomb's pieces from the pack: the cutter's halves and its cutting clip, the explosion and its spark, and the
/// countdown's beep. Each is null where the pack has none; the layouts then fall back to flat shapes, a cut that
/// ends when the cutter arrives, a flat burst and silence.
/// </summary>
public sealed record BombContent(Sprite? CutterUpper, Sprite? CutterLower, AnimationClip? CutterClip, Template? Explosion, Sprite? Spark,
    Platform.Engine.Audio.AudioClip? Beep)
{
    public const string CutterClipKey = TableTemplates.PackFolder + "cutter";
    public const string ExplosionKey = TableTemplates.PackFolder + "explosion";
    public const string BeepKey = TableTemplates.PackFolder + "beep";
    public const string CutterUpperKey = TableTemplates.PackFolder + "cutter_upper";
    public const string CutterLowerKey = TableTemplates.PackFolder + "cutter_lower";
    public const string SparkKey = TableTemplates.PackFolder + "spark";
    /// <summary>The cutter halves' size and their hinge, in the pack's pixels.</summary>
    public static readonly Vector2 CutterSize = new(150, 60), Hinge = new(60, 30);
    /// <summary>Where the jaws close, in the halves' pixels: the cutter's pivot, so that it lands on the wire.</summary>
    public static readonly Vector2 Bite = new(26, 30);

    public static readonly BombContent None = new(null, null, null, null, null, null);

    /// <summary>
    /// Keyed weakly by pack: the cache does not keep a pack alive, and its entry goes when the pack
    /// is collected.
    /// </summary>
    private static readonly ConditionalWeakTable<BuiltInResources, BombContent> Loaded = [];

    /// <summary>
    /// The cutter needs both halves and the clip; if one is missing, the flat bar is used instead
    /// of a partial cutter.
    /// </summary>
    public bool HasCutter => CutterUpper is not null && CutterLower is not null && CutterClip is not null;

    /// <summary>The pack's pieces (read once per pack), or <see cref="None"/> without a pack.</summary>
    public static BombContent From(DiContainer? c) =>
        c?.TryResolve<BuiltInResources>() is { } pack ? Loaded.GetValue(pack, Load) : None;

    /// <summary>
    /// Loads each piece on its own, so that one failing piece leaves the others usable.
    /// </summary>
    private static BombContent Load(BuiltInResources pack)
    {
        // A failure is logged and gives null, which callers treat as a missing piece.
        T? Get<T>(string key) where T : class
        {
            try { return pack.Load<T>(key); }
            catch (Exception e)
            {
                Game.Core.Logger.LogError(e);
                return null;
            }
        }
        // A picture that cannot be loaded also gives null, but without a log entry.
        Sprite? Picture(string key)
        {
            try { return Game.UI.UIViews.Art(pack, key); }
            catch (Exception) { return null; }
        }
        return new BombContent(Picture(CutterUpperKey), Picture(CutterLowerKey), Get<AnimationClip>(CutterClipKey), Get<Template>(ExplosionKey),
            Picture(SparkKey), Get<Platform.Engine.Audio.AudioClip>(BeepKey));
    }
}

/// <summary>The default layouts of the defuse dialog and of a seat bomb, with the pack's pieces where it has them.</summary>
public static class BombTemplates
{
    /// <summary>The state of the cutter's animator that plays the pack's clip.</summary>
    public const string CutState = "Cut";
    /// <summary>
    /// Green, purple, blue: the index is the wire's index, and the click handlers in Dialog follow
    /// the same order.
    /// </summary>
    private static readonly Rgba32[] WireColours = [new(67, 160, 71, 255), new(142, 68, 173, 255), new(30, 136, 229, 255)];

    /// <summary>
    /// The order is grey, green, red. The builders below pick by position, for example 2 for red,
    /// so reordering would change what they show.
    /// </summary>
    private static readonly Lazy<Sprite[]> LightSprites = new(() =>
    [
        Sprite.Circle(32, new Rgba32(120, 120, 120, 255), "light grey"),
        Sprite.Circle(32, new Rgba32(76, 200, 90, 255), "light green"),
        Sprite.Circle(32, new Rgba32(230, 50, 50, 255), "light red"),
    ]);

    /// <summary>
    /// The three wire sets differ only in brightness and border. They are drawn on first use and
    /// then shared by all bombs.
    /// </summary>
    private static readonly Lazy<Sprite[]> Regular = new(() => WireSprites("wire", 1f, 0));
    private static readonly Lazy<Sprite[]> Highlight = new(() => WireSprites("wire lit", 1.35f, 4));
    private static readonly Lazy<Sprite[]> Cut = new(() => WireSprites("wire cut", 0.35f, 0));
    private static readonly Lazy<Sprite> Body = new(() => Sprite.Circle(128, new Rgba32(38, 42, 48, 255), "bomb"));

    /// <summary>
    /// Draws one sprite per wire colour, multiplying each channel by light. The blue wire (30, 136,
    /// 229) at 1.35 becomes (40, 183, 255), and at 0.35 its blue channel falls to 80.
    /// </summary>
    private static Sprite[] WireSprites(string name, float light, int border)
    {
        var sprites = new Sprite[3];
        for (var i = 0; i < 3; i++)
        {
            var c = WireColours[i];
            var fill = new Rgba32(Scale(c.R, light), Scale(c.G, light), Scale(c.B, light), 255);
            // A border of 0 passes no border colour, so only the highlighted set gets the pale
            // outline.
            sprites[i] = Sprite.RoundedRect(24, 6, fill, border > 0 ? new Rgba32(255, 244, 160, 255) : null, border, $"{name} {i}");
        }
        return sprites;
    }

    /// <summary>
    /// Clamps before the cast, which then drops the fraction: 229 × 1.35 is about 309 and becomes
    /// 255, and 40.5 becomes 40.
    /// </summary>
    private static byte Scale(byte v, float f) => (byte)Math.Clamp(v * f, 0, 255);

    /// <summary>The defuse dialog: the countdown over the bomb, its chance lights, three wires with their cut points, and the cutter.</summary>
    public static DefuseBombModal Dialog(DiContainer c, DefuseBombModal.BombData data)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, backdrop, panel, _, _) = UIViews.ModalFrame(c, "DefuseBombModal", 620);
        var title = UIViews.Text(world, panel.Transform, "title", "یک سیم را ببر!", 34, UIViews.TextDark, bold: true);
        title.Alignment = TextAlign.Center;
        var timer = UIViews.AddLabel(world, panel.Transform, "timer", 64, UIViews.TextDark, bold: true, height: 80);
        timer.Alignment = TextAlign.Center;

        var bomb = UIViews.NewObject(world, "bomb", panel.Transform, new Vector2(560, 380));
        bomb.AddComponent<Platform.UI.Layout.LayoutElement>().PreferredHeight = 380;
        var body = UIViews.NewObject(world, "body", bomb.Transform, new Vector2(220, 220));
        UIViews.PlaceAt(body, new Vector2(0.5f, 1f), new Vector2(0, -10));
        var bodyImage = body.AddComponent<Image>();
        bodyImage.Sprite = Body.Value;
        var mask = UIViews.NewObject(world, "pulse", body.Transform, new Vector2(150, 150));
        UIViews.PlaceAt(mask, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var pulse = mask.AddComponent<Image>();
        pulse.Sprite = LightSprites.Value[0];
        pulse.Color = new Color(1, 1, 1, 0.35f);

        var chances = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var light = UIViews.NewObject(world, $"chance {i}", body.Transform, new Vector2(30, 30));
            // The lights sit at -44, 0 and 44 from the middle of the body.
            UIViews.PlaceAt(light, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 44, 0));
            chances[i] = light.AddComponent<Image>();
            chances[i].Sprite = LightSprites.Value[0];
        }

        // Added before the wires because their buttons bind to its methods. Its fields are filled
        // further down, before UIViews.Finish receives it.
        var m = root.AddComponent<DefuseBombModal>();
        var wires = new Image[3];
        var cutPoints = new RectTransform[3];
        // Has to follow the order of WireColours; otherwise a click on one colour would be handled
        // as another.
        Action[] clicks = [m.OnGreenWireClick, m.OnPurpleWireClick, m.OnBlueWireClick];
        for (var i = 0; i < 3; i++)
        {
            var wire = UIViews.NewObject(world, $"wire {i}", bomb.Transform, new Vector2(36, 150));
            UIViews.PlaceAt(wire, new Vector2(0.5f, 0f), new Vector2((i - 1) * 120, 0));
            wires[i] = wire.AddComponent<Image>();
            // Sliced drawing keeps the rounded corners in shape while the small sprite is
            // stretched to 36 by 150.
            wires[i].Type = ImageType.Sliced;
            wires[i].Sprite = Regular.Value[i];
            var button = wire.AddComponent<Button>();
            button.TargetGraphic = wires[i];
            button.OnClick.AddListener(clicks[i]);
            var point = UIViews.NewObject(world, "cut point", wire.Transform, new Vector2(10, 10));
            // The cut point is a child at the wire's centre, so it follows the wire wherever the
            // layout puts it.
            cutPoints[i] = UIViews.PlaceAt(point, new Vector2(0.5f, 0.5f), Vector2.Zero);
        }

        var content = BombContent.From(c);
        // The animator and the end handler are null when the flat bar is used, and the dialog
        // receives them like that.
        var (cutterRect, cutterAnimator, cutterEnd) = Cutter(world, bomb.Transform, content);

        var boom = UIViews.NewObject(world, "explosion", bomb.Transform, new Vector2(10, 10));
        UIViews.PlaceAt(boom, new Vector2(0.5f, 1f), new Vector2(0, -120));
        var particles = Explosion(world, boom.Transform, content);
        // Kept inactive, so that nothing of the explosion shows while the dialog opens.
        boom.SetActive(false);

        m.backDrop = backdrop;
        m.modal = panel;
        m.data = data;
        m.wires = wires;
        m.chances = chances;
        // The spreads copy the shared sprite arrays, so a change to one dialog's set does not
        // reach other bombs.
        m.lights = [.. LightSprites.Value];
        m.regularWires = [.. Regular.Value];
        m.cutWires = [.. Cut.Value];
        m.highlightWires = [.. Highlight.Value];
        m.timerText = timer;
        m.pulseImage = pulse;
        m.expAnimation = particles;
        m.cutter = cutterRect;
        m.cutterAnimator = cutterAnimator;
        m.cutterEndHandler = cutterEnd;
        m.cutPoints = cutPoints;
        // Without a beep no audio source is made and bombBeep is left unset.
        if (content.Beep is { } beep)
        {
            var source = root.AddComponent<AudioSource>();
            // Keeps the source from sounding as soon as the dialog appears.
            source.PlayOnAwake = false;
            source.OutputGroup = "Sfx";
            source.Clip = beep;
            m.bombBeep = source;
        }
        // Groups the body and the wires. The lights and the pulse are children of the body and go
        // with it, while the cutter and the explosion stay outside the group.
        m.bombComponents = [body, .. wires.Select(w => w.GameObject)];
        return UIViews.Finish(c, root, m);
    }

    /// <summary>A seat's bomb under <paramref name="parent"/>: three chance lights over three short wires.</summary>
    public static PlayerBomb SeatBomb(EngineWorld world, Transform parent, DiContainer? c = null)
    {
        var go = UIViews.NewObject(world, "bomb", parent, new Vector2(90, 90));
        var body = UIViews.NewObject(world, "body", go.Transform, new Vector2(70, 70));
        UIViews.PlaceAt(body, new Vector2(0.5f, 1f), Vector2.Zero);
        body.AddComponent<Image>().Sprite = Body.Value;
        var chances = new Image[3];
        var wires = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var light = UIViews.NewObject(world, $"chance {i}", body.Transform, new Vector2(14, 14));
            UIViews.PlaceAt(light, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 18, 0));
            chances[i] = light.AddComponent<Image>();
            // A seat bomb starts with all three lights red, whereas the dialog's lights start
            // grey.
            chances[i].Sprite = LightSprites.Value[2];
            var wire = UIViews.NewObject(world, $"wire {i}", go.Transform, new Vector2(8, 26));
            UIViews.PlaceAt(wire, new Vector2(0.5f, 0f), new Vector2((i - 1) * 20, 0));
            wires[i] = wire.AddComponent<Image>();
            wires[i].Sprite = Regular.Value[i];
        }
        var boom = UIViews.NewObject(world, "explosion", go.Transform, new Vector2(10, 10));
        UIViews.PlaceAt(boom, new Vector2(0.5f, 1f), new Vector2(0, -35));
        // The dialog's burst, smaller: the seat bomb is enlarged while it plays.
        boom.Transform.LocalScale = new Vector3(0.35f, 0.35f, 1);
        // A null container gives BombContent.None, and with it the flat burst.
        var particles = Explosion(world, boom.Transform, BombContent.From(c));
        boom.SetActive(false);

        var bomb = go.AddComponent<PlayerBomb>();
        bomb.wires = wires;
        bomb.cutWires = [.. Cut.Value];
        bomb.chances = chances;
        // The positions follow LightSprites: 2 is red, 0 grey and 1 green.
        bomb.chanceRedSprite = LightSprites.Value[2];
        bomb.chanceGreySprite = LightSprites.Value[0];
        bomb.chanceGreenSprite = LightSprites.Value[1];
        bomb.bombComponents = [body, .. wires.Select(w => w.GameObject)];
        bomb.explosionParticleSystem = particles;
        return bomb;
    }

    /// <summary>
    /// The cutter under <paramref name="parent"/>, resting right of the wires with its jaws to the left: the pack's two
    /// halves turning about their hinge under an animator of its cutting clip (disabled until it reaches a wire), or a
    /// flat bar without an animation.
    /// </summary>
    private static (RectTransform Rect, Animator? Animator, AnimationEndHanlder? End) Cutter(EngineWorld world, Transform parent, BombContent content)
    {
        // The fallback has no clip to play, so it returns neither an animator nor an end handler.
        if (!content.HasCutter)
        {
            var flat = UIViews.NewObject(world, "cutter", parent, new Vector2(70, 34));
            var flatRect = UIViews.PlaceAt(flat, new Vector2(1f, 0f), new Vector2(-10, 10));
            UIViews.AddPanel(flat, new Color(0.85f, 0.2f, 0.2f, 1f));
            return (flatRect, null, null);
        }
        var size = BombContent.CutterSize;
        var go = UIViews.NewObject(world, "cutter", parent, size);
        var rect = UIViews.PlaceAt(go, new Vector2(1f, 0f), new Vector2(-118, -40));
        // Puts the pivot on the bite point, so moving the cutter to a cut point lands its jaws
        // there. The pack's pixels count down from the top and a pivot counts up from the bottom,
        // hence 1 - y: (26 / 150, 1 - 30 / 60) is about (0.17, 0.5).
        rect.Pivot = new Vector2(BombContent.Bite.X / size.X, 1 - BombContent.Bite.Y / size.Y);
        foreach (var (name, sprite) in new[] { ("lower", content.CutterLower), ("upper", content.CutterUpper) })
        {
            var half = UIViews.NewObject(world, name, go.Transform, size);
            var halfRect = half.GetComponent<RectTransform>()!;
            // Each half turns about the hinge: (60 / 150, 1 - 30 / 60) gives (0.4, 0.5).
            halfRect.Pivot = new Vector2(BombContent.Hinge.X / size.X, 1 - BombContent.Hinge.Y / size.Y);
            // Both anchors sit on the parent's pivot, so the offset on the next line is measured
            // from the bite point.
            halfRect.AnchorMin = halfRect.AnchorMax = rect.Pivot;
            // Hinge minus bite is (34, 0), which places the hinge 34 to the right of the jaws; the
            // factor -1 turns the downward y into an upward one.
            halfRect.AnchoredPosition = (BombContent.Hinge - BombContent.Bite) * new Vector2(1, -1);
            var image = half.AddComponent<Image>();
            image.Sprite = sprite;
            // The halves ignore the pointer, so they do not take clicks meant for a wire under
            // them.
            image.RaycastTarget = false;
        }
        var end = go.AddComponent<AnimationEndHanlder>();
        var controller = new AnimatorController("trickster_cutter");
        // The state's name is the public CutState constant, by which other code can refer to it.
        controller.AddState(CutState, content.CutterClip);
        var animator = go.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        // Left enabled, the animator could run the clip before the cutter has reached a wire.
        animator.Enabled = false;
        return (rect, animator, end);
    }

    /// <summary>The explosion under <paramref name="parent"/>: the pack's burst with its spark, or a flat one of one second.</summary>
    private static UIParticles Explosion(EngineWorld world, Transform parent, BombContent content)
    {
        // The template is used only if its root carries a UIParticles; otherwise the instance is
        // destroyed and the flat burst is built.
        if (content.Explosion is { } template)
        {
            var go = world.Instantiate(template, parent);
            if (go.GetComponent<UIParticles>() is { } packed)
            {
                // The pack's burst takes the generated spark when the pack has no picture for it.
                packed.Sprite = content.Spark ?? Spark.Value;
                return packed;
            }
            EngineObject.Destroy(go);
        }
        var particles = UIViews.NewObject(world, "particles", parent, new Vector2(10, 10)).AddComponent<UIParticles>();
        particles.Sprite = Spark.Value;
        particles.RaycastTarget = false;
        // A single burst that waits to be played: 80 per second for one second gives about 80
        // sparks. Each lives 0.6 s, so at speed 300 it travels about 180, and the last fade about
        // 1.6 s after the start.
        particles.Settings = new ParticleSettings
        {
            Duration = 1f,
            PlayOnAwake = false,
            Looping = false,
            RateOverTime = 80f,
            StartLifetime = 0.6f,
            StartSpeed = 300f,
            StartSize = 24f,
            StartColor = new Color(1f, 0.55f, 0.1f, 1f),
            Shape = ParticleShape.Circle,
            Radius = 20f,
        };
        return particles;
    }

    /// <summary>
    /// Drawn once in plain white, so the particles' start colour gives the tint.
    /// </summary>
    private static readonly Lazy<Sprite> Spark = new(() => Sprite.Circle(16, new Rgba32(255, 255, 255, 255), "spark"));
}
