using System.Numerics;
using Platform.Content.Runtime;
using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Tools.ContentViewer;

/// <summary>A sheet of the built-in UI art, laid out far from the park: icons in a grid, sliced buttons and panels
/// stretched to several sizes (their corners must stay sharp), the quest-icon sheet and the joystick.</summary>
public sealed class IconBoard(EngineWorld world, BuiltInResources builtIn)
{
    private static readonly string[] Icons =
    [
        "Shop/Icons/sprt_gem_icon", "Shop/Icons/sprt_coin_icon", "Shop/Icons/sprt_coin_pack_1", "Shop/Icons/sprt_subscription_icon_default",
        "Shop/Icons/DefaultEgg", "Shop/Icons/image", "Rewards/Icons/sprt_quest_icons_phone", "UI/Icons/sit",
        "UI/Icons/profile", "UI/Icons/phone", "UI/Icons/chat", "UI/Icons/emote",
        "UI/Icons/voice", "UI/Icons/settings", "UI/Icons/shop", "UI/Icons/backpack",
    ];

    public Vector3 CameraPosition { get; private set; }
    // 100 pixels per unit at 720 lines, the art's own density: slices meet on whole pixels.
    public float Zoom => 3.6f;

    // The layout below is drawn for a 5.2 zoom; every length is scaled to the board's and kept to whole pixels.
    private const float K = 3.6f / 5.2f;
    private static float R(float v) => MathF.Round(v * K, 2);
    private static Vector3 R(Vector3 v) => new(R(v.X), R(v.Y), 0);
    private static Vector2 R(Vector2 v) => new(R(v.X), R(v.Y));

    public void Build(Vector3 origin)
    {
        CameraPosition = origin + new Vector3(0, 0, -10);
        var root = world.CreateObject("IconBoard");
        root.Transform.Position = origin;
        root.Layer = 0;

        Sliced("UI/Panel", root, new Vector3(0, 0, 0), new Vector2(17.34f, 9.82f), -10);
        // Icons: two rows of eight, each fitted into a 1.3 unit cell.
        for (int i = 0; i < Icons.Length; i++)
        {
            float x = -6.3f + (i % 8) * 1.8f, y = 3.2f - (i / 8) * 1.9f;
            Sliced("UI/Panel", root, new Vector3(x, y, 0), new Vector2(1.6f, 1.6f), -5);
            Fitted(Icons[i], root, new Vector3(x, y, 0), 1.2f);
        }
        // Buttons and a panel, sliced at several sizes.
        Sliced("UI/Button/primary", root, new Vector3(-5.2f, -0.8f, 0), new Vector2(4.2f, 1.1f), 0);
        Sliced("UI/Button/secondary", root, new Vector3(-0.6f, -0.8f, 0), new Vector2(3.2f, 1.1f), 0);
        Sliced("UI/Button/primary", root, new Vector3(2.6f, -0.8f, 0), new Vector2(2.0f, 0.8f), 0);
        Sliced("UI/Panel", root, new Vector3(-5.2f, -3.0f, 0), new Vector2(4.2f, 2.6f), -4);
        // The quest icons sheet, sprite by sprite.
        var quest = builtIn.Load<IList<Sprite>>("TutorialQuests/sprt_quest_icons") ?? [];
        for (int i = 0; i < quest.Count; i++)
            Place(quest[i], root, new Vector3(-1.5f + i * 1.5f, -3.0f, 0), R(1.1f) / MathF.Max(quest[i].Size.X, quest[i].Size.Y));
        // The joystick: base with its knob a little off centre.
        Fitted("UI/Joystick/base", root, new Vector3(5.8f, -2.2f, 0), 2.6f);
        Fitted("UI/Joystick/knob", root, new Vector3(6.2f, -1.9f, 0), 1.1f, 2);
    }

    private void Fitted(string key, GameObject parent, Vector3 at, float size, int order = 0)
    {
        var s = builtIn.Load<Sprite>(key) ?? throw new InvalidOperationException($"no built-in sprite {key}");
        Place(s, parent, at, R(size) / MathF.Max(s.Size.X, s.Size.Y), order);
    }

    private void Place(Sprite s, GameObject parent, Vector3 at, float scale, int order = 0)
    {
        var go = world.CreateObject(s.Name, parent.Transform);
        // Centre the sprite whatever its pivot.
        var centre = s.LocalRect;
        at = R(at);
        go.Transform.LocalPosition = at - new Vector3((centre.X + centre.Width / 2) * scale, (centre.Y + centre.Height / 2) * scale, 0);
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = s;
        sr.Lit = false;
        sr.SortingLayerName = "UI";
        sr.SortingOrder = order;
    }

    private void Sliced(string key, GameObject parent, Vector3 at, Vector2 size, int order)
    {
        var s = builtIn.Load<Sprite>(key) ?? throw new InvalidOperationException($"no built-in sprite {key}");
        at = R(at);
        size = R(size);
        var go = world.CreateObject(s.Name, parent.Transform);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = s;
        sr.DrawMode = SpriteDrawMode.Sliced;
        sr.Size = size;
        sr.Lit = false;
        sr.SortingLayerName = "UI";
        sr.SortingOrder = order;
        // Sliced sprites are drawn around their pivot; shift so the centre lands on the spot.
        var off = new Vector2((0.5f - s.Pivot.X) * size.X, (0.5f - s.Pivot.Y) * size.Y);
        go.Transform.LocalPosition = at - new Vector3(off, 0);
    }
}
