
/*
 * Builds the post-purchase screen and item icons in code, and the category table that tells other
 * code how to present each category. Page returns a finished PostView, whose own Build later fills
 * in texts, colours and the icon. Icon returns an unfinished IconImage that IconImage.Factory sets
 * up and finishes. Categories stores Icon and the CardBackground delegates in its entries, so
 * making the table builds no objects. The rounded sprites are shared by everything built here.
 */
namespace Game.Shop;

/// <summary>The code-built templates of the post-purchase screen, its item icons and the shipped category table.</summary>
public static class PostViews
{
    public const float CardWidth = 560, CardHeight = 640, IconSize = 220;
    public const string ActivateLabel = "فعال کن";
    public const string ContinueLabel = "ادامه";

    public static readonly Color Backdrop = new(0.05f, 0.06f, 0.1f, 0.85f);
    /// <summary>
    /// Drawn in white so that the colour of each Image gives the final tint. Made on first use,
    /// then shared by the screen's card and the personal-shop card backgrounds.
    /// </summary>
    static readonly Lazy<UISprite> Card = new(() => UISprite.RoundedRect(64, 28, new Rgba32(255, 255, 255, 255), name: "post card"));
    static readonly Lazy<UISprite> Badge = new(() => UISprite.RoundedRect(32, 14, new Rgba32(255, 255, 255, 255), name: "post badge"));
    static readonly Lazy<UISprite> Round = new(() => UISprite.RoundedRect(32, 16, new Rgba32(255, 255, 255, 255), name: "post round"));

    static EngineWorld World(DiContainer c) => c.Resolve<EngineWorld>();

    /// <summary>
    /// The object must already have a RectTransform; without one the null passes through here and
    /// fails at the caller's first use.
    /// </summary>
    static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;

    /// <summary>The screen, in a container of its own that holds the opening's data.</summary>
    public static PostView Page(DiContainer scene, PostView.Data data)
    {
        // The data is bound in a container of this screen alone, so a second opening from the same
        // scene container brings its own data without a clash.
        var c = scene.CreateSubContainer("PostView");
        c.BindInstance(data);
        var world = World(c);
        var root = UIViews.Template(world, "PostView", Vector2.Zero);
        Rect(root).StretchToParent();
        root.AddComponent<Image>().Color = Backdrop;

        var cardGo = UIViews.NewObject(world, "card", root.Transform, new Vector2(CardWidth, CardHeight));
        UIViews.PlaceAt(cardGo, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var background = cardGo.AddComponent<Image>();
        background.Sprite = Card.Value;
        background.Type = ImageType.Sliced;

        // The badge across the card's top edge carries the "new" caption of the category.
        var badgeGo = UIViews.NewObject(world, "badgeTop", cardGo.Transform, new Vector2(320, 72));
        UIViews.PlaceAt(badgeGo, new Vector2(0.5f, 1), new Vector2(0, 0));
        var badge = badgeGo.AddComponent<Image>();
        badge.Sprite = Badge.Value;
        badge.Type = ImageType.Sliced;
        var caption = UIViews.AddLabel(world, badgeGo.Transform, "categoryText", 32, UIViews.White, bold: true, height: 72);
        caption.RectTransform.StretchToParent();
        caption.VerticalAlignment = VerticalAlign.Middle;
        // Markup characters in the caption are shown as they are, not read as tags.
        caption.RichText = false;

        var iconParentGo = UIViews.NewObject(world, "iconParent", cardGo.Transform, new Vector2(IconSize, IconSize));
        UIViews.PlaceAt(iconParentGo, new Vector2(0.5f, 0.5f), new Vector2(0, 70));

        var name = UIViews.AddLabel(world, cardGo.Transform, "productText", 40, UIViews.White, bold: true, height: 64);
        // 560 - 40 gives a width of 520, which leaves 20 free on each side of the centred name.
        name.RectTransform.SizeDelta = new Vector2(CardWidth - 40, 64);
        UIViews.PlaceAt(name.GameObject, new Vector2(0.5f, 0), new Vector2(0, 150));
        name.VerticalAlignment = VerticalAlign.Middle;
        name.RichText = false;

        var activate = UIViews.AddClickingButton(world, cardGo.Transform, "activateButton", new Vector2(300, 80), UIViews.Green, UIViews.White, 32, text: ActivateLabel);
        UIViews.PlaceAt(activate.GameObject, new Vector2(0.5f, 0), new Vector2(0, 40));
        // Takes the same place and size as the activate button, because PostView.Build shows
        // exactly one of the two.
        var cont = UIViews.AddClickingButton(world, cardGo.Transform, "continueButton", new Vector2(300, 80), UIViews.Blue, UIViews.White, 32);
        // The argument true also finds labels on inactive objects. The label is kept because Build
        // replaces its text when the opening brings one and the continue button is the one shown.
        var contLabel = cont.GetComponentInChildren<Label>(true)!;
        contLabel.Text = ContinueLabel;
        UIViews.PlaceAt(cont.GameObject, new Vector2(0.5f, 0), new Vector2(0, 40));

        var closeGo = UIViews.AddClickingButton(world, cardGo.Transform, "close", new Vector2(64, 64), UIViews.White, UIViews.White, 32);
        var closeBack = closeGo.GetComponent<Image>()!;
        // Swaps the button's picture for the round one; Build tints it with the rarity's badge
        // colour when a rarity config is present.
        closeBack.Sprite = Round.Value;
        closeBack.Type = ImageType.Sliced;
        closeGo.GetComponentInChildren<Label>(true)!.Text = "×";
        UIViews.PlaceAt(closeGo.GameObject, new Vector2(0, 1), new Vector2(-12, 12));

        var view = root.AddComponent<PostView>();
        // Build skips view elements that are null, so an assignment forgotten here shows up as a
        // part that keeps its template look, not as an error.
        view.backGround = background;
        view.badgeTop = badge;
        view.closeBackGround = closeBack;
        view.categoryText = caption;
        view.productText = name;
        view.iconParent = iconParentGo.Transform;
        view.activateButton = activate.GameObject;
        view.continueButton = cont.GameObject;
        view.continueButtonText = contLabel;
        activate.OnClick.AddListener(view.ActivateProduct);
        // Continue and close share one handler; PostView.Close ignores every call after the first.
        cont.OnClick.AddListener(view.Close);
        closeGo.OnClick.AddListener(view.Close);
        // Finished with the sub-container, not the scene's, since only the former is given this
        // opening's data.
        return UIViews.FinishOwned(c, root, view);
    }

    /// <summary>An item icon: a picture that fills its parent, shown once loaded.</summary>
    public static IconImage Icon(DiContainer c)
    {
        var world = World(c);
        var root = UIViews.Template(world, "IconImage", new Vector2(IconSize, IconSize));
        // The picture sits on a child because IconImage hides mainObject while it loads; the root
        // that carries the component stays active.
        var main = UIViews.NewObject(world, "main", root.Transform, Vector2.Zero);
        Rect(main).StretchToParent();
        var image = main.AddComponent<Image>();
        image.PreserveAspect = true;
        // Lets clicks pass through the picture to whatever lies under it.
        image.RaycastTarget = false;
        var icon = root.AddComponent<IconImage>();
        icon.mainObject = main;
        icon.iconImage = image;
        return icon;
    }

    /// <summary>A personal-shop card's background: a rounded panel of <paramref name="color"/> that fills the card.</summary>
    public static Func<DiContainer, Transform, GameObject> CardBackground(Color color) => (c, parent) =>
    {
        // The outer call only fixes the colour; each call of the returned delegate builds a new
        // panel under the given parent.
        var go = UIViews.NewObject(World(c), "cardBackGround", parent, Vector2.Zero);
        Rect(go).StretchToParent();
        var image = go.AddComponent<Image>();
        image.Sprite = Card.Value;
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        return go;
    };

    /// <summary>The shipped table: a name, colours, scales and an icon for each category the shops sell.</summary>
    public static CategorySpecifics Categories()
    {
        // Scales left out stay at 1. The one call with Skins passes 0.5 for both, so its icons get
        // half the multiplier of the others on cards and on the post-purchase screen.
        CategorySpecifics.Association Entry(Category category, string name, string back, string footer, float card = 1f, float post = 1f) => new()
        {
            category = category,
            target = new PostPurchaseView.CategoryData
            {
                name = name,
                cardBackGround = CardBackground(UIViews.Hex(back)),
                cardFooterColor = UIViews.Hex(footer),
                cardSizeMultiplier = card,
                cardIcon = Icon,
                postViewSizeMultiplier = post,
            },
        };
        // GetData takes the first match, so a second entry for a category would have no effect. A
        // category without an entry gets null there: the post-purchase screen then leaves out the
        // caption and icon, and IconImage.Factory makes nothing.
        return new CategorySpecifics
        {
            categoryData =
            [
                Entry(Category.Skins, "کاراکتر", "#5C6BC0", "#3949AB", 0.5f, 0.5f),
                Entry(Category.Pets, "پت", "#26A69A", "#00897B"),
                Entry(Category.Mounts, "مرکب", "#FF7043", "#F4511E"),
                Entry(Category.Emotes, "شکلک", "#FFCA28", "#FFB300"),
                Entry(Category.Gesture, "حرکت", "#AB47BC", "#8E24AA"),
                Entry(Category.Aura, "هاله", "#29B6F6", "#039BE5"),
                Entry(Category.Gems, "الماس", "#4DD0E1", "#00ACC1"),
                Entry(Category.Coins, "سکه", "#FFD54F", "#FFA000"),
            ],
        };
    }
}
