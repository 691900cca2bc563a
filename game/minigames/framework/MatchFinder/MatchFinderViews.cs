using System.Numerics;
using Game.UI;
using Platform.Core.DI;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using Platform.UI.Text;
using static Game.UI.UIViews;
using GameType = Game.Player.PlayerGameState.GameType;
using UISprite = Platform.UI.Graphics.Sprite;

namespace Game.Minigames.Framework;

/// <summary>The match finder's page, cards and category buttons built in code.</summary>
public static class MatchFinderViews
{
    public const string JoinText = "ورود";
    public static readonly Vector2 CardSize = new(300, 330);
    public static readonly Vector2 ButtonSize = new(112, 96);
    static readonly Color Backdrop = Hex("#EEF2F8");
    static readonly Color ActiveLook = Hex("#1565C0");
    static readonly Color InactiveLook = Hex("#FFFFFF");

    static readonly Lazy<UISprite> ActiveSprite = new(() => UISprite.Circle(96, new Rgba32(255, 255, 255, 255), "match-finder-active"));
    static readonly Lazy<UISprite> InactiveSprite = new(() => UISprite.Circle(96, new Rgba32(255, 255, 255, 255), "match-finder-inactive"));

    public static MatchFinderView Page(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var root = NewObject(world, "MatchFinderPage", (c.TryResolve<PageManager>() as Component)?.Transform, Vector2.Zero);
        root.SetActive(false);
        root.Layer = Layers.UI;
        root.GetComponent<RectTransform>()!.StretchToParent();
        root.AddComponent<Image>().Color = Backdrop;

        var city = AddLabel(world, root.Transform, "city", 34, TextDark, bold: true);
        city.Direction = TextBaseDirection.Rtl;
        city.Alignment = TextAlign.Right;
        city.VerticalAlignment = VerticalAlign.Middle;
        city.Wrap = false;
        var cr = city.RectTransform;
        cr.AnchorMin = new Vector2(0, 1);
        cr.AnchorMax = new Vector2(1, 1);
        cr.Pivot = new Vector2(1, 1);
        cr.OffsetMin = new Vector2(140, -96);
        cr.OffsetMax = new Vector2(-40, -20);

        var close = AddClickingButton(world, root.Transform, "close", new Vector2(96, 64), White, TextDark, 30);
        close.GetComponentInChildren<Label>(true)!.Text = "✕";
        PlaceAt(close.GameObject, new Vector2(0, 1), new Vector2(32, -24)).Pivot = new Vector2(0, 1);

        var buttons = NewObject(world, "buttons", root.Transform, Vector2.Zero);
        var br = buttons.GetComponent<RectTransform>()!;
        br.AnchorMin = new Vector2(0, 1);
        br.AnchorMax = new Vector2(1, 1);
        br.Pivot = new Vector2(1, 1);
        br.OffsetMin = new Vector2(32, -224);
        br.OffsetMax = new Vector2(-32, -112);
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        // The first button in sibling order stands on the right, where a right-to-left reader starts.
        row.ReverseArrangement = true;
        row.ChildAlignment = TextAnchor.MiddleRight;
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;

        var cards = NewObject(world, "cards", root.Transform, Vector2.Zero);
        var gr = cards.GetComponent<RectTransform>()!;
        gr.AnchorMin = Vector2.Zero;
        gr.AnchorMax = Vector2.One;
        gr.OffsetMin = new Vector2(32, 24);
        gr.OffsetMax = new Vector2(-32, -248);
        var grid = cards.AddComponent<GridLayoutGroup>();
        grid.CellSize = CardSize;
        grid.Spacing = new Vector2(24, 24);
        grid.StartCorner = GridCorner.UpperRight;
        grid.ChildAlignment = TextAnchor.UpperRight;

        var page = root.AddComponent<MatchFinderView>();
        page.vm = c.Resolve<MatchFinderVM.Factory>().Create();
        page.cityName = city;
        page.cardContainer = cards.Transform;
        page.buttonContainer = buttons.Transform;
        close.OnClick.AddListener(page.Destroy);
        c.InjectHierarchy(root);
        root.SetActive(true);
        return page;
    }

    public static MatchCard Card(DiContainer c, Action<GameType, string> join, UISprite? picture)
    {
        var world = c.Resolve<EngineWorld>();
        var root = NewObject(world, "MatchCard", null, CardSize);
        root.SetActive(false);
        root.Layer = Layers.UI;
        AddPanel(root, White);
        var pictureGo = NewObject(world, "picture", root.Transform, new Vector2(CardSize.X - 24, 150));
        PlaceAt(pictureGo, new Vector2(0.5f, 1), new Vector2(0, -12));
        var image = pictureGo.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        Label Line(string name, float size, Color color, float y, bool rtl, TextAlign align, float x, float width)
        {
            var l = AddLabel(world, root.Transform, name, size, color, bold: true);
            l.Direction = rtl ? TextBaseDirection.Rtl : TextBaseDirection.Ltr;
            l.Alignment = align;
            l.VerticalAlignment = VerticalAlign.Middle;
            l.Wrap = false;
            var r = l.RectTransform;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(align == TextAlign.Right ? 1 : 0, 1);
            r.AnchoredPosition = new Vector2(x, y);
            r.SizeDelta = new Vector2(width, 36);
            return l;
        }

        var name = Line("name", 26, TextDark, -170, true, TextAlign.Right, -16, 180);
        var state = Line("state", 20, Hex("#546E7A"), -212, true, TextAlign.Right, -16, 180);
        // Counters and clocks are left-to-right runs inside the right-to-left card.
        var players = Line("players", 24, TextDark, -170, false, TextAlign.Left, 16, 90);
        var time = Line("time", 24, TextDark, -212, false, TextAlign.Left, 16, 90);
        var joinButton = AddClickingButton(world, root.Transform, "join", new Vector2(CardSize.X - 32, 56), Green, White, 24);
        joinButton.GetComponentInChildren<Label>(true)!.Text = JoinText;
        PlaceAt(joinButton.GameObject, new Vector2(0.5f, 0), new Vector2(0, 16));

        var card = root.AddComponent<MatchCard>();
        card.join = join;
        card.sprite = picture;
        card.picture = image;
        card.gameName = name;
        card.state = state;
        card.players = players;
        card.time = time;
        card.joinButton = joinButton;
        c.InjectHierarchy(root);
        root.SetActive(true);
        return card;
    }

    public static CustomRadioButton Button(DiContainer c, Action<GameType> click, GameType type, UISprite? icon)
    {
        var world = c.Resolve<EngineWorld>();
        var root = NewObject(world, "CategoryButton-" + type, null, ButtonSize);
        root.SetActive(false);
        root.Layer = Layers.UI;
        var le = root.AddComponent<LayoutElement>();
        le.PreferredWidth = le.MinWidth = ButtonSize.X;
        le.PreferredHeight = le.MinHeight = ButtonSize.Y;
        var background = AddPanel(root, White);
        var button = root.AddComponent<Platform.UI.Widgets.Button>();
        button.TargetGraphic = background;
        var iconGo = NewObject(world, "icon", root.Transform, new Vector2(72, 72));
        PlaceAt(iconGo, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var iconImage = iconGo.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        var radio = root.AddComponent<CustomRadioButton>();
        radio.click = click;
        radio.gameType = type;
        radio.icon = icon;
        radio.activeIcon = ActiveSprite.Value;
        radio.inActiveIcon = InactiveSprite.Value;
        radio.image = background;
        radio.iconImage = iconImage;
        radio.button = button;
        radio.activeTint = ActiveLook;
        radio.inActiveTint = InactiveLook;
        c.InjectHierarchy(root);
        root.SetActive(true);
        return radio;
    }
}
