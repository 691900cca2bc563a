/*
 * Builds the guide's object trees in code and connects them to the behaviours that drive them.
 * Installer binds Card as the card factory's method and registers Starter, whose Initialize calls
 * Icon to build the button and the panel, load the records and add both behaviours to one root.
 * CreatePlayGameCards on that root then comes back to Card through the factory, once per record.
 * In both builders the fields are assigned before Finish is called.
 */
using Platform.Content.Runtime;
using static Game.UI.UIViews;

namespace Game.Minigames.Park;

/// <summary>The guide icon, its panel and the card, built in code.</summary>
public static class PlayBook
{
    public const string PanelTitle = "راهنمای بازی‌ها";
    public const float CardWidth = 600;
    public const float CardHeight = 96;
    public const string FirstTimeIconKey = "MiniGames/PlayBook/icon_first";
    public const string DefaultIconKey = "MiniGames/PlayBook/icon";

    /// <summary>
    /// Hides the Text imported from UIViews inside this class, which is why the body names UIViews
    /// explicitly. Labels start empty; the caller or PlayBookCard.Start fills them.
    /// </summary>
    static Label Text(EngineWorld world, Transform parent, string name, float size, Color color, Vector2 box, Vector2 anchor, Vector2 at,
        TextAlign align = TextAlign.Right) =>
        UIViews.Text(world, parent, name, "", new TextLook(size, color, Align: align), anchor, at, box);

    /// <summary>A card: title and minimum on top, the guide button on the left, the explanation under them once unfolded.</summary>
    public static PlayBookCard Card(DiContainer c, PlayBookCardData data)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "PlayBookCard", new Vector2(CardWidth, CardHeight));
        Sized(root, CardWidth);
        // Clips children to the card's rectangle, which is what keeps the explanation out of sight
        // while the card is folded.
        root.AddComponent<RectMask2D>();
        AddPanel(root, Hex("#ECEFF1"));
        var card = root.AddComponent<PlayBookCard>();
        // Only the record is stored here; PlayBookCard.Start copies its texts into the labels, so
        // they must be assigned by then.
        card.playBookCardData = data;
        card.title = Text(world, root.Transform, "title", 28, TextDark, new Vector2(380, 44), new Vector2(1, 1), new Vector2(-20, -6));
        card.title.Bold = true;
        card.minPlayerText = Text(world, root.Transform, "minPlayer", 20, Hex("#546E7A"), new Vector2(380, 34), new Vector2(1, 1), new Vector2(-20, -52));
        // Hung from the top edge at -96, the folded card's height, so the text begins just where
        // the folded card ends. Its height of 150 is what PlayBookCard adds when unfolding, so a
        // longer box needs no other change.
        card.info = Text(world, root.Transform, "info", 22, TextDark, new Vector2(CardWidth - 40, 150), new Vector2(0.5f, 1), new Vector2(0, -CardHeight));
        card.helpButton = Place(AddButton(world, root.Transform, "help", new Vector2(130, 52), Blue, White, 22, PlayBookCard.GuideText),
            new Vector2(0, 1), new Vector2(20, -22));
        card.buttonText = LabelOf(card.helpButton);
        card.rectTransform = root.GetComponent<RectTransform>();
        // Margin under the explanation: unfolded, the card is 96 + 150 + 10 = 256 high.
        card.offset = 10;
        return Finish(c, root, card);
    }

    /// <summary>The icon at the right edge and the panel it opens, hidden until the player sits.</summary>
    public static IconManager Icon(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "PlayBook", Vector2.Zero);
        root.GetComponent<RectTransform>()!.StretchToParent();

        var iconGo = NewObject(world, "icon", root.Transform, new Vector2(72, 72), new Vector2(1, 0.5f), new Vector2(-104, 150));
        var iconButton = iconGo.AddComponent<Button>();
        // Builds one of the two looks. When the pack has the picture it is used alone; otherwise a
        // tinted circle with a text mark stands in, so the icon is visible without art.
        GameObject Look(string name, string artKey, Color color, string text)
        {
            var go = NewObject(world, name, iconGo.Transform, new Vector2(72, 72), new Vector2(0.5f, 0.5f), Vector2.Zero);
            var img = go.AddComponent<Image>();
            if (Art(c, artKey) is { } art)
            {
                img.Sprite = art;
                return go;
            }
            img.Sprite = Sprite.Circle(84, new Rgba32(255, 255, 255, 255), name: "playbook_" + name);
            img.Color = color;
            Text(world, go.Transform, "mark", 44, White, new Vector2(72, 72), new Vector2(0.5f, 0.5f), Vector2.Zero, TextAlign.Center).Text = text;
            return go;
        }
        var first = Look("firstTime", FirstTimeIconKey, Hex("#FB8C00"), "!");
        var normal = Look("default", DefaultIconKey, Hex("#3949AB"), "?");
        iconButton.TargetGraphic = first.GetComponent<Image>();
        // Hidden until IconManager.ActiveButton shows it.
        iconGo.SetActive(false);

        var panel = NewObject(world, "panel", root.Transform, new Vector2(660, 600), new Vector2(0.5f, 0.5f), Vector2.Zero);
        AddPanel(panel, White);
        Text(world, panel.Transform, "title", 32, TextDark, new Vector2(600, 56), new Vector2(0.5f, 1), new Vector2(0, -10), TextAlign.Center).Text = PanelTitle;
        var close = Place(AddButton(world, panel.Transform, "close", new Vector2(56, 56), Red, White, 28, "×"), new Vector2(0, 1), new Vector2(12, -10));
        close.OnClick.AddListener(() => panel.SetActive(false));
        // Ten cards outgrow the panel: the list scrolls under the title.
        var scrollGo = NewObject(world, "scroll", panel.Transform, Vector2.Zero);
        // The top inset of 76 clears the title, which takes 10 + 56 = 66, and leaves a gap of 10.
        Inset(scrollGo, new Vector2(10, 14), new Vector2(-10, -76));
        var viewport = Viewport(world, scrollGo);
        var list = NewObject(world, "list", viewport.Transform, new Vector2(620, 0), new Vector2(0.5f, 1), Vector2.Zero);
        Scroller(scrollGo, list.GetComponent<RectTransform>()!, viewport);
        // The column must not set the cards' heights, because each card animates its own when it
        // folds or unfolds; cards below move along and FitHeight lets the list grow with them.
        Column(list, 0, 10).ChildControlHeight = false;
        FitHeight(list);
        panel.SetActive(false);

        // The manager sits on the root and not on the icon it hides: on an inactive object its
        // Start would not run and it would never subscribe to the signals that show the icon.
        var icon = root.AddComponent<IconManager>();
        (icon.icon, icon.firstTimeIcon, icon.defaultIcon, icon.panel) = (iconGo, first, normal, panel);
        iconButton.OnClick.AddListener(icon.OnIconClick);
        var cards = root.AddComponent<CreatePlayGameCards>();
        cards.parent = list.Transform;
        // TryResolve gives null when no pack is bound, and Load turns that into an empty guide.
        cards.data = Objects.Load(c.TryResolve<BuiltInResources>());
        return Finish(c, root, icon);
    }

    /// <summary>Binds the card factory and hangs the icon on the HUD once the scene's services are up.</summary>
    public sealed class Installer : IInstaller
    {
        [Inject] DiContainer Container { get; set; } = null!;

        public void InstallBindings()
        {
            Container.BindFactory<PlayBookCardData, PlayBookCard, PlayBookCard.Factory>().FromMethod(Card);
            // Starter builds the icon when the container runs its initialisers, not here, since
            // bindings may still be incomplete while installers run.
            Container.BindInterfacesTo<Starter>().AsSingle();
        }
    }

    private sealed class Starter(DiContainer container, [InjectOptional] Game.UI.IHudOrder? order) : IInitializable
    {
        public void Initialize()
        {
            var icon = Icon(container);
            // The order service is optional: without it the icon is still built but is not placed
            // on the HUD from here.
            order?.SetTransform("HUD", icon);
        }
    }
}
