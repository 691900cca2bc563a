
/*
 * Builds the two change-notes panels as object trees and hands their widgets to the panel
 * component. Plain and WithImage share one generic Build, where the component type decides whether
 * the banner part is added. The root is returned inactive with its fields assigned; the caller
 * finishes it, and the panel's Initialize then fills in the text and creates change lines through
 * the template delegate set here.
 */
namespace Game.Backend.RemoteConfig.UpdateNotice;

/// <summary>
/// The change-notes panels built in code: a dimmed full-screen root, a centred card with the title, the subtitle,
/// the change lines and the buttons; the banner panel adds the image, its spinner and a retry button above the lines.
/// </summary>
public static class UpdateNoticeViews
{
    public const float Width = 760;
    public const string CloseText = "بستن";
    public const string ActionText = "باشه";
    public const string RetryText = "تلاش مجدد";

    public static Modal Plain(DiContainer c) => Build<Modal>(c, withImage: false);

    public static ModalWithImage WithImage(DiContainer c) => Build<ModalWithImage>(c, withImage: true);

    private static T Build<T>(DiContainer c, bool withImage) where T : Modal
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, withImage ? "UpdateNoticeWithImage" : "UpdateNotice", null, Vector2.Zero);
        root.Layer = Layers.UI;
        // Kept inactive while it is assembled, so that the component does not come alive before
        // its widget fields are set.
        root.SetActive(false);
        root.GetComponent<RectTransform>()!.StretchToParent();
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);

        // Height starts at zero because FitHeight sizes the card to its content; only the width is
        // fixed.
        var card = UIViews.NewObject(world, "panel", root.Transform, new Vector2(Width, 0));
        UIViews.AddPanel(card, UIViews.White);
        UIViews.Column(card, 28, 14);
        UIViews.FitHeight(card);

        var title = UIViews.AddLabel(world, card.Transform, "title", 34, UIViews.TextDark, bold: true, height: 52);
        var subtitle = UIViews.AddLabel(world, card.Transform, "subtitle", 24, UIViews.Hex("#546E7A"));

        T panel = root.AddComponent<T>();
        // True only for the banner variant. The holder is added here, between the subtitle and the
        // change lines, because the column lays out its children in the order they are added.
        if (panel is ModalWithImage image)
        {
            var bannerHolder = UIViews.NewObject(world, "bannerHolder", card.Transform, new Vector2(0, 260));
            // Gives the layout the same 260 height as the holder, so the card reserves that space
            // before the picture arrives.
            bannerHolder.AddComponent<LayoutElement>().PreferredHeight = 260;
            UIViews.AddPanel(bannerHolder, UIViews.Hex("#ECEFF1"));
            var banner = UIViews.Stretched(world, bannerHolder.Transform, "banner");
            var bannerImage = banner.AddComponent<Image>();
            bannerImage.PreserveAspect = true;
            // Banner, spinner and retry button all start hidden; ModalWithImage shows whichever
            // fits the loading state.
            banner.SetActive(false);
            var spinner = UIViews.NewObject(world, "loading", bannerHolder.Transform, new Vector2(64, 64));
            spinner.AddComponent<Image>().Sprite = SpinnerSprite.Value;
            spinner.GetComponent<Image>()!.Color = UIViews.Blue;
            spinner.SetActive(false);
            var retry = UIViews.AddButton(world, bannerHolder.Transform, "retry", new Vector2(220, 60), UIViews.Blue, UIViews.White, text: RetryText);
            retry.GameObject.SetActive(false);
            image.bannerImage = bannerImage;
            image.loadingImageRectTransform = spinner.GetComponent<RectTransform>();
            image.retryLoadImageButton = retry;
        }

        var lines = UIViews.NewObject(world, "changes", card.Transform, Vector2.Zero);
        UIViews.Column(lines, 0, 8);
        UIViews.FitHeight(lines);

        var (action, close) = UIViews.ActionAndClose(world, card.Transform, CloseText, ActionText);

        panel.titleText = title;
        panel.subtitleText = subtitle;
        panel.actionButton = action;
        // The caption is looked up inside the button so that Initialize can replace it when the
        // notes bring their own text.
        panel.actionButtonText = action.GetComponentInChildren<Label>(true);
        panel.closeButton = close;
        panel.changeContent = lines.GetComponent<RectTransform>();
        // The whole card, not just the list of lines, is rebuilt after filling, since added lines
        // change the card's height.
        panel.changeLayoutGroup = card.GetComponent<RectTransform>();
        // Points at the dimmed root, so closing removes the backdrop together with the card.
        panel.panelRoot = root;
        panel.changeMessageTemplate = parent => Line(world, parent);
        return panel;
    }

    /// <summary>One change line: a bullet and the text, right to left.</summary>
    private static ChangeMessage Line(EngineWorld world, Transform parent)
    {
        var label = UIViews.AddLabel(world, parent, "change", 24, UIViews.TextDark);
        label.Alignment = TextAlign.Right;
        var line = label.GameObject.AddComponent<ChangeMessage>();
        // Assigned directly, which spares ChangeMessage the search among its children.
        line.text = label;
        return line;
    }

    /// <summary>A three-quarter ring, so that its turning shows.</summary>
    private static readonly Lazy<Sprite> SpinnerSprite = new(() =>
    {
        // Drawn once on first use and then shared by later panels.
        const int size = 64;
        var img = new Platform.Engine.Rendering.PixelImage(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Measures from the pixel's centre to the image's centre: x = 0 gives -31.5 and x
                // = 63 gives 31.5, so the ring is symmetrical.
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // Keeps radii between 20 and 30, except the quarter where dx is positive and dy
                // negative. Pixel (57, 32) has dx 25.5 and dy 0.5 and is drawn; pixel (49, 14) has
                // 17.5 and -17.5, a radius of about 24.7, and is left out.
                var inRing = r is > 20 and < 30 && !(dx > 0 && dy < 0);
                // Every pixel is white and only its alpha varies, so the colour set on the Image
                // tints the ring.
                img.SetPixel(x, y, new Platform.Engine.Rendering.Rgba32(255, 255, 255, inRing ? (byte)255 : (byte)0));
            }
        return new Sprite(img, name: "update-spinner");
    });
}
