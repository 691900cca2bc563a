using System.Numerics;
using Game.UI;
using Platform.Content.Runtime;
using Platform.Core.DI;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using Platform.UI.Text;
using Platform.UI.Widgets;

namespace Game.Minigames.Park;

/// <summary>The guide icon, its panel and the card, built in code.</summary>
public static class PlayBook
{
    public const string PanelTitle = "راهنمای بازی‌ها";
    public const float CardWidth = 600;
    public const float CardHeight = 96;
    public const string FirstTimeIconKey = "MiniGames/PlayBook/icon_first";
    public const string DefaultIconKey = "MiniGames/PlayBook/icon";

    /// <summary>The pack's picture under <paramref name="key"/>; none without a pack or for a missing key (the code-drawn look stands in).</summary>
    static Sprite? Art(BuiltInResources? pack, string key)
    {
        if (pack is null) return null;
        try { return Game.UI.UIViews.Art(pack, key); }
        catch (Exception) { return null; }
    }

    static Label Text(EngineWorld world, Transform parent, string name, float size, Color color, Vector2 box, Vector2 anchor, Vector2 at,
        TextAlign align = TextAlign.Right)
    {
        var l = UIViews.Text(world, parent, name, "", size, color, box, anchor, at);
        l.Alignment = align;
        return l;
    }

    /// <summary>A card: title and minimum on top, the guide button on the left, the explanation under them once unfolded.</summary>
    public static PlayBookCard Card(DiContainer c, PlayBookCardData data)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "PlayBookCard", null, new Vector2(CardWidth, CardHeight));
        root.Layer = Layers.UI;
        root.SetActive(false);
        var le = root.AddComponent<LayoutElement>();
        le.PreferredWidth = CardWidth;
        root.AddComponent<RectMask2D>();
        UIViews.AddPanel(root, UIViews.Hex("#ECEFF1"));
        var title = Text(world, root.Transform, "title", 28, UIViews.TextDark, new Vector2(380, 44), new Vector2(1, 1), new Vector2(-20, -6));
        title.Bold = true;
        var min = Text(world, root.Transform, "minPlayer", 20, UIViews.Hex("#546E7A"), new Vector2(380, 34), new Vector2(1, 1), new Vector2(-20, -52));
        var info = Text(world, root.Transform, "info", 22, UIViews.TextDark, new Vector2(CardWidth - 40, 150), new Vector2(0.5f, 1),
            new Vector2(0, -CardHeight));
        var button = UIViews.AddButton(world, root.Transform, "help", new Vector2(130, 52), UIViews.Blue, UIViews.White, 22);
        UIViews.PlaceAt(button.GameObject, new Vector2(0, 1), new Vector2(20, -22));
        var label = button.GetComponentInChildren<Label>(true)!;
        label.Text = PlayBookCard.GuideText;
        var card = root.AddComponent<PlayBookCard>();
        card.playBookCardData = data;
        card.title = title;
        card.minPlayerText = min;
        card.info = info;
        card.buttonText = label;
        card.helpButton = button;
        card.rectTransform = root.GetComponent<RectTransform>();
        card.offset = 10;
        c.InjectHierarchy(root);
        root.SetActive(true);
        return card;
    }

    /// <summary>The icon at the right edge and the panel it opens, hidden until the player sits.</summary>
    public static IconManager Icon(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "PlayBook", null, Vector2.Zero);
        root.Layer = Layers.UI;
        root.SetActive(false);
        root.GetComponent<RectTransform>()!.StretchToParent();

        var iconGo = UIViews.NewObject(world, "icon", root.Transform, new Vector2(72, 72));
        UIViews.PlaceAt(iconGo, new Vector2(1, 0.5f), new Vector2(-104, 150));
        var iconButton = iconGo.AddComponent<Button>();
        var pack = c.TryResolve<BuiltInResources>();
        GameObject Look(string name, string artKey, Color color, string text)
        {
            var go = UIViews.NewObject(world, name, iconGo.Transform, new Vector2(72, 72));
            UIViews.PlaceAt(go, new Vector2(0.5f, 0.5f), Vector2.Zero);
            var img = go.AddComponent<Image>();
            if (Art(pack, artKey) is { } art)
            {
                img.Sprite = art;
                return go;
            }
            img.Sprite = Sprite.Circle(84, new Rgba32(255, 255, 255, 255), name: "playbook_" + name);
            img.Color = color;
            Text(world, go.Transform, "mark", 44, UIViews.White, new Vector2(72, 72), new Vector2(0.5f, 0.5f), Vector2.Zero, TextAlign.Center).Text = text;
            return go;
        }
        var first = Look("firstTime", FirstTimeIconKey, UIViews.Hex("#FB8C00"), "!");
        var normal = Look("default", DefaultIconKey, UIViews.Hex("#3949AB"), "?");
        iconButton.TargetGraphic = first.GetComponent<Image>();
        iconGo.SetActive(false);

        var panel = UIViews.NewObject(world, "panel", root.Transform, new Vector2(660, 600));
        UIViews.PlaceAt(panel, new Vector2(0.5f, 0.5f), Vector2.Zero);
        UIViews.AddPanel(panel, UIViews.White);
        Text(world, panel.Transform, "title", 32, UIViews.TextDark, new Vector2(600, 56), new Vector2(0.5f, 1), new Vector2(0, -10),
            TextAlign.Center).Text = PanelTitle;
        var close = UIViews.AddButton(world, panel.Transform, "close", new Vector2(56, 56), UIViews.Red, UIViews.White, 28);
        UIViews.PlaceAt(close.GameObject, new Vector2(0, 1), new Vector2(12, -10));
        close.GetComponentInChildren<Label>(true)!.Text = "×";
        close.OnClick.AddListener(() => panel.SetActive(false));
        // Ten cards outgrow the panel: the list scrolls under the title.
        var scrollGo = UIViews.NewObject(world, "scroll", panel.Transform, Vector2.Zero);
        var scrollRect = scrollGo.GetComponent<RectTransform>()!;
        scrollRect.AnchorMin = Vector2.Zero;
        scrollRect.AnchorMax = Vector2.One;
        scrollRect.OffsetMin = new Vector2(10, 14);
        scrollRect.OffsetMax = new Vector2(-10, -76);
        var viewportGo = UIViews.NewObject(world, "viewport", scrollGo.Transform, Vector2.Zero);
        var viewport = viewportGo.GetComponent<RectTransform>()!;
        viewport.StretchToParent();
        viewportGo.AddComponent<RectMask2D>();
        viewportGo.AddComponent<Image>().Color = new Color(1, 1, 1, 0);
        var list = UIViews.NewObject(world, "list", viewportGo.Transform, new Vector2(620, 0));
        UIViews.PlaceAt(list, new Vector2(0.5f, 1), Vector2.Zero);
        var scroll = scrollGo.AddComponent<ScrollRect>();
        scroll.Content = list.GetComponent<RectTransform>();
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var column = UIViews.Column(list, 0, 10);
        column.ChildControlHeight = false;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        panel.SetActive(false);

        var icon = root.AddComponent<IconManager>();
        icon.icon = iconGo;
        icon.firstTimeIcon = first;
        icon.defaultIcon = normal;
        icon.panel = panel;
        iconButton.OnClick.AddListener(icon.OnIconClick);
        var cards = root.AddComponent<CreatePlayGameCards>();
        cards.parent = list.Transform;
        cards.data = Objects.Load(c.TryResolve<BuiltInResources>());
        c.InjectHierarchy(root);
        root.SetActive(true);
        return icon;
    }

    /// <summary>Binds the card factory and hangs the icon on the HUD once the scene's services are up.</summary>
    public sealed class Installer : IInstaller
    {
        [Inject] DiContainer Container { get; set; } = null!;

        public void InstallBindings()
        {
            Container.BindFactory<PlayBookCardData, PlayBookCard, PlayBookCard.Factory>().FromMethod(Card);
            Container.BindInterfacesTo<Starter>().AsSingle();
        }
    }

    private sealed class Starter(DiContainer container, [InjectOptional] Game.UI.IHudOrder? order) : IInitializable
    {
        public void Initialize()
        {
            var icon = Icon(container);
            order?.SetTransform("HUD", icon);
        }
    }
}
