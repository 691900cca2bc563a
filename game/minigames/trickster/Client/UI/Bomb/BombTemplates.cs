using System.Numerics;
using Game.UI;
using Platform.Core.DI;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World.Particles;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;
using Platform.UI.Widgets;

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>The default layouts of the defuse dialog and of a seat bomb, drawn from flat shapes.</summary>
public static class BombTemplates
{
    private static readonly Rgba32[] WireColours = [new(67, 160, 71, 255), new(142, 68, 173, 255), new(30, 136, 229, 255)];

    private static readonly Lazy<Sprite[]> LightSprites = new(() =>
    [
        Sprite.Circle(32, new Rgba32(120, 120, 120, 255), "light grey"),
        Sprite.Circle(32, new Rgba32(76, 200, 90, 255), "light green"),
        Sprite.Circle(32, new Rgba32(230, 50, 50, 255), "light red"),
    ]);

    private static readonly Lazy<Sprite[]> Regular = new(() => WireSprites("wire", 1f, 0));
    private static readonly Lazy<Sprite[]> Highlight = new(() => WireSprites("wire lit", 1.35f, 4));
    private static readonly Lazy<Sprite[]> Cut = new(() => WireSprites("wire cut", 0.35f, 0));
    private static readonly Lazy<Sprite> Body = new(() => Sprite.Circle(128, new Rgba32(38, 42, 48, 255), "bomb"));

    private static Sprite[] WireSprites(string name, float light, int border)
    {
        var sprites = new Sprite[3];
        for (var i = 0; i < 3; i++)
        {
            var c = WireColours[i];
            var fill = new Rgba32(Scale(c.R, light), Scale(c.G, light), Scale(c.B, light), 255);
            sprites[i] = Sprite.RoundedRect(24, 6, fill, border > 0 ? new Rgba32(255, 244, 160, 255) : null, border, $"{name} {i}");
        }
        return sprites;
    }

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
            UIViews.PlaceAt(light, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 44, 0));
            chances[i] = light.AddComponent<Image>();
            chances[i].Sprite = LightSprites.Value[0];
        }

        var m = root.AddComponent<DefuseBombModal>();
        var wires = new Image[3];
        var cutPoints = new RectTransform[3];
        Action[] clicks = [m.OnGreenWireClick, m.OnPurpleWireClick, m.OnBlueWireClick];
        for (var i = 0; i < 3; i++)
        {
            var wire = UIViews.NewObject(world, $"wire {i}", bomb.Transform, new Vector2(36, 150));
            UIViews.PlaceAt(wire, new Vector2(0.5f, 0f), new Vector2((i - 1) * 120, 0));
            wires[i] = wire.AddComponent<Image>();
            wires[i].Type = ImageType.Sliced;
            wires[i].Sprite = Regular.Value[i];
            var button = wire.AddComponent<Button>();
            button.TargetGraphic = wires[i];
            button.OnClick.AddListener(clicks[i]);
            var point = UIViews.NewObject(world, "cut point", wire.Transform, new Vector2(10, 10));
            cutPoints[i] = UIViews.PlaceAt(point, new Vector2(0.5f, 0.5f), Vector2.Zero);
        }

        var cutter = UIViews.NewObject(world, "cutter", bomb.Transform, new Vector2(70, 34));
        var cutterRect = UIViews.PlaceAt(cutter, new Vector2(1f, 0f), new Vector2(-10, 10));
        UIViews.AddPanel(cutter, new Color(0.85f, 0.2f, 0.2f, 1f));

        var boom = UIViews.NewObject(world, "explosion", bomb.Transform, new Vector2(10, 10));
        UIViews.PlaceAt(boom, new Vector2(0.5f, 1f), new Vector2(0, -120));
        var particles = UIViews.NewObject(world, "particles", boom.Transform, new Vector2(10, 10)).AddComponent<ParticleSystem>();
        particles.Main = Explosion(1f);
        boom.SetActive(false);

        m.backDrop = backdrop;
        m.modal = panel;
        m.data = data;
        m.wires = wires;
        m.chances = chances;
        m.lights = [.. LightSprites.Value];
        m.regularWires = [.. Regular.Value];
        m.cutWires = [.. Cut.Value];
        m.highlightWires = [.. Highlight.Value];
        m.timerText = timer;
        m.pulseImage = pulse;
        m.expAnimation = particles;
        m.cutter = cutterRect;
        m.cutPoints = cutPoints;
        m.bombComponents = [body, .. wires.Select(w => w.GameObject)];
        c.InjectHierarchy(root);
        root.SetActive(true);
        return m;
    }

    /// <summary>A seat's bomb under <paramref name="parent"/>: three chance lights over three short wires.</summary>
    public static PlayerBomb SeatBomb(EngineWorld world, Transform parent)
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
            chances[i].Sprite = LightSprites.Value[2];
            var wire = UIViews.NewObject(world, $"wire {i}", go.Transform, new Vector2(8, 26));
            UIViews.PlaceAt(wire, new Vector2(0.5f, 0f), new Vector2((i - 1) * 20, 0));
            wires[i] = wire.AddComponent<Image>();
            wires[i].Sprite = Regular.Value[i];
        }
        var boom = UIViews.NewObject(world, "explosion", go.Transform, new Vector2(10, 10));
        var particles = UIViews.NewObject(world, "particles", boom.Transform, new Vector2(10, 10)).AddComponent<ParticleSystem>();
        particles.Main = Explosion(1f);
        boom.SetActive(false);

        var bomb = go.AddComponent<PlayerBomb>();
        bomb.wires = wires;
        bomb.cutWires = [.. Cut.Value];
        bomb.chances = chances;
        bomb.chanceRedSprite = LightSprites.Value[2];
        bomb.chanceGreySprite = LightSprites.Value[0];
        bomb.chanceGreenSprite = LightSprites.Value[1];
        bomb.bombComponents = [body, .. wires.Select(w => w.GameObject)];
        bomb.explosionParticleSystem = particles;
        return bomb;
    }

    private static ParticleSettings Explosion(float duration) => new()
    {
        Duration = duration,
        PlayOnAwake = false,
        Looping = false,
        RateOverTime = 80f,
        StartLifetime = 0.6f,
        StartSpeed = 300f,
        StartSize = 24f,
        StartColor = new Color(1f, 0.55f, 0.1f, 1f),
        Shape = ParticleShape.Circle,
    };
}
