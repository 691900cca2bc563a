/*
 * Builds the object trees for the match finder's page, cards and category buttons and fills the
 * fields their components read in Start. Each builder resolves the world, lays out the children,
 * adds the component, sets its fields and returns it through Finish. Page also creates the view
 * model; cards and buttons receive their callbacks and pictures as arguments. Positions are fixed
 * numbers that depend on one another, so a changed size usually means changing its neighbours too.
 */
using static Game.UI.UIViews;

namespace Game.Minigames.Framework;

/// <summary>The match finder's page, cards and category buttons built in code.</summary>
public static class MatchFinderViews
{
    public const string JoinText = "ورود";
    /// <summary>
    /// Serves both as the card's own size and as the grid's cell size, and the widths inside the
    /// card are derived from it.
    /// </summary>
    public static readonly Vector2 CardSize = new(300, 330);
    public static readonly Vector2 ButtonSize = new(112, 96);
    static readonly Color Backdrop = Hex("#EEF2F8");
    static readonly Color ActiveLook = Hex("#1565C0");
    static readonly Color InactiveLook = Hex("#FFFFFF");

    /// <summary>
    /// Created on first use and then shared by all category buttons. Both circles are white and
    /// alike, so the tint is what tells active from inactive.
    /// </summary>
    static readonly Lazy<UISprite> ActiveSprite = new(() => UISprite.Circle(96, new Rgba32(255, 255, 255, 255), "match-finder-active"));
    static readonly Lazy<UISprite> InactiveSprite = new(() => UISprite.Circle(96, new Rgba32(255, 255, 255, 255), "match-finder-inactive"));

    public static MatchFinderView Page(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var root = PageRoot(c, "MatchFinderPage");
        root.AddComponent<Image>().Color = Backdrop;

        var city = Text(world, root.Transform, "city", "", new TextLook(34, TextDark, Bold: true, Align: TextAlign.Right, Wrap: false));
        // The left offset of 140 clears the close button, which starts at 32 and is 96 wide, so
        // ends at 128.
        Band(city.GameObject, new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(140, -96), new Vector2(-40, -20));

        var close = AddClickingButton(world, root.Transform, "close", new Vector2(96, 64), White, TextDark, 30, "✕");
        PlaceAt(close.GameObject, new Vector2(0, 1), new Vector2(32, -24)).Pivot = new Vector2(0, 1);

        var buttons = NewObject(world, "buttons", root.Transform, Vector2.Zero);
        // The strip runs from 112 to 224 below the top, 112 high, which holds a button of height
        // 96.
        Band(buttons, new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(32, -224), new Vector2(-32, -112));
        // The first button in sibling order stands on the right, where a right-to-left reader starts.
        Horizontal(buttons, 16, TextAnchor.MiddleRight);

        var cards = NewObject(world, "cards", root.Transform, Vector2.Zero);
        // The top inset of 248 starts the cards 24 below the button strip, which ends at 224.
        Inset(cards, new Vector2(32, 24), new Vector2(-32, -248));
        Grid(cards, CardSize, 24);

        var page = root.AddComponent<MatchFinderView>();
        // A new view model for each page, because the page disposes it in OnDestroy. It has to be
        // set before Start, which sets up nothing while it is null.
        page.vm = c.Resolve<MatchFinderVM.Factory>().Create();
        page.cityName = city;
        page.cardContainer = cards.Transform;
        page.buttonContainer = buttons.Transform;
        close.OnClick.AddListener(page.Destroy);
        return Finish(c, root, page);
    }

    public static MatchCard Card(DiContainer c, Action<GameType, string> join, UISprite? picture)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "MatchCard", CardSize);
        AddPanel(root, White);
        var card = root.AddComponent<MatchCard>();
        (card.join, card.sprite) = (join, picture);
        // The width is 300 - 24 = 276, which leaves 12 on either side of the centred picture.
        card.picture = Picture(world, root.Transform, "picture", new Vector2(CardSize.X - 24, 150), new Vector2(0.5f, 1), new Vector2(0, -12), fit: true);

        // Places one text line at the card's top edge. The alignment also picks the corner it
        // hangs from: right-aligned text takes the right corner with a negative x, left-aligned
        // text the left corner with a positive one.
        Label Line(string name, float size, Color color, float y, bool rtl, TextAlign align, float x, float width) =>
            Text(world, root.Transform, name, "", new TextLook(size, color, true, rtl ? TextBaseDirection.Rtl : TextBaseDirection.Ltr, align, Wrap: false),
                new Vector2(align == TextAlign.Right ? 1 : 0, 1), new Vector2(x, y), new Vector2(width, 36));

        // Name and players share the row at -170, state and time the row at -212. The rows are 42
        // apart and 36 high, so 6 stay free between them.
        card.gameName = Line("name", 26, TextDark, -170, true, TextAlign.Right, -16, 180);
        card.state = Line("state", 20, Hex("#546E7A"), -212, true, TextAlign.Right, -16, 180);
        // Counters and clocks are left-to-right runs inside the right-to-left card.
        card.players = Line("players", 24, TextDark, -170, false, TextAlign.Left, 16, 90);
        card.time = Line("time", 24, TextDark, -212, false, TextAlign.Left, 16, 90);
        // The width is 300 - 32 = 268, which gives margins of 16 at the sides, matching the 16
        // below.
        card.joinButton = Place(AddClickingButton(world, root.Transform, "join", new Vector2(CardSize.X - 32, 56), Green, White, 24, JoinText),
            new Vector2(0.5f, 0), new Vector2(0, 16));
        return Finish(c, root, card);
    }

    public static CustomRadioButton Button(DiContainer c, Action<GameType> click, GameType type, UISprite? icon)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "CategoryButton-" + type, ButtonSize);
        Sized(root, ButtonSize.X, ButtonSize.Y, min: true);
        var background = AddPanel(root, White);
        var button = root.AddComponent<Platform.UI.Widgets.Button>();
        // The same panel is the press target and the image that the radio button recolours, so the
        // whole area responds.
        button.TargetGraphic = background;
        var radio = root.AddComponent<CustomRadioButton>();
        (radio.click, radio.gameType, radio.icon) = (click, type, icon);
        (radio.activeIcon, radio.inActiveIcon, radio.activeTint, radio.inActiveTint) = (ActiveSprite.Value, InactiveSprite.Value, ActiveLook, InactiveLook);
        (radio.image, radio.button) = (background, button);
        radio.iconImage = Picture(world, root.Transform, "icon", new Vector2(72, 72), new Vector2(0.5f, 0.5f), Vector2.Zero, fit: true);
        return Finish(c, root, radio);
    }
}
