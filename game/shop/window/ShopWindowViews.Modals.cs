/*
 * Builds four purchase modals in code: a confirmation, two not-enough notices for gems and coins,
 * and a skin success notice. Each starts from Frame, which makes the root and a white column
 * panel, then adds labels and buttons, puts the modal component on the root, fills its fields and
 * hooks up the clicks. Confirmation and SuccessfulSkin bind their data in a sub container and end
 * with FinishOwned; BuyGem and BuyCoin share NotEnough, work in the caller's container and end
 * with Finish. The finishing call comes last, once the fields set here are in place.
 */
using Game.Shop.Data;

namespace Game.Shop;

/// <summary>The shared purchase modals' code-built templates, which features outside the shop window open too.</summary>
public static class PurchaseModalViews
{
    internal static EngineWorld World(DiContainer c) => c.Resolve<EngineWorld>();

    /// <summary>
    /// The manager is used only for its place in the scene: modals hang under its transform. The
    /// result is null when no manager resolves or it is not a Component, and the template then gets
    /// no parent.
    /// </summary>
    static Transform? ModalParent(DiContainer c) => (c.TryResolve<ModalManager>() as Component)?.Transform;

    // ---- modals ----

    static (GameObject Root, RectTransform Panel) Frame(DiContainer c, string name, float width, bool withBackdrop)
    {
        var world = World(c);
        var root = UIViews.Template(world, name, Vector2.Zero, ModalParent(c));
        var rect = root.GetComponent<RectTransform>()!;
        // Height is 0 here and on the new panel; FitHeight then sizes the panel to its column's
        // content, so callers choose the width alone.
        rect.SizeDelta = new Vector2(width, 0);
        var panel = UIViews.NewObject(world, "panel", root.Transform, new Vector2(width, 0));
        UIViews.AddPanel(panel, UIViews.White);
        UIViews.Column(panel, 28, 18);
        UIViews.FitHeight(panel);
        if (withBackdrop)
        {
            var backdrop = UIViews.NewObject(world, "backdrop", root.Transform, new Vector2(4000, 4000));
            backdrop.AddComponent<Image>().Color = new Color(0, 0, 0, 0.45f);
            // The backdrop is added after the panel, so it must move to index 0 to be drawn behind
            // it instead of covering it. Confirmation also counts on this index to find it.
            backdrop.Transform.SetSiblingIndex(0);
        }
        return (root, panel.GetComponent<RectTransform>()!);
    }

    public static ConfirmationModal Confirmation(DiContainer scene, ConfirmationModal.ModelData data)
    {
        // The data goes into a container made for this one modal, so the scene's own bindings stay
        // as they were and another confirmation can hold different data.
        var c = scene.CreateSubContainer("ConfirmationModal");
        c.BindInstance(data);
        var world = World(c);
        var (root, panel) = Frame(c, "ConfirmationModal", 560, true);
        // Child 0 is the backdrop only because Frame was asked for one; without it this would pick
        // the panel.
        var backdrop = root.Transform.GetChild(0).GetComponent<Image>();
        var textBox = UIViews.NewObject(world, "question", panel.Transform, Vector2.Zero);
        UIViews.Column(textBox, 0, 0);
        var text = UIViews.AddLabel(world, textBox.Transform, "text", 28, UIViews.TextDark);
        text.GameObject.AddComponent<LayoutElement>();
        // Tags inside the question show as plain characters and cannot restyle it.
        text.RichText = false;
        var confirm = UIViews.AddClickingButton(world, panel.Transform, "confirm", new Vector2(260, 64), UIViews.Green, UIViews.White);
        // Looked up before the loading label joins the same button, while the button's own label
        // is the only one to find.
        var btnText = confirm.GetComponentInChildren<Label>(true)!;
        var currency = UIViews.NewObject(world, "currencyIcon", confirm.Transform, new Vector2(40, 40));
        var currencyRect = currency.GetComponent<RectTransform>()!;
        // Both anchors sit on the button's left edge at half height, so the icon keeps its 36 unit
        // offset from that edge whatever the button's width.
        currencyRect.AnchorMin = currencyRect.AnchorMax = new Vector2(0, 0.5f);
        currencyRect.AnchoredPosition = new Vector2(36, 0);
        var currencyIcon = currency.AddComponent<Image>();
        var loading = UIViews.AddLabel(world, confirm.Transform, "loading", 24, UIViews.White, height: 64);
        loading.Text = "...";
        loading.RectTransform.StretchToParent();
        // The dots cover the whole button and start hidden; the modal gets the object below to
        // show while it works.
        loading.GameObject.SetActive(false);
        var (_, cancel) = (0, UIViews.AddClickingButton(world, panel.Transform, "close", new Vector2(260, 56), UIViews.Hex("#ECEFF1"), UIViews.TextDark));
        cancel.GetComponentInChildren<Label>(true)!.Text = "بستن";
        var resolver = root.AddComponent<CurrencyIconResolver>();
        // Without a content pack in the container the resolver keeps the mappings it already has.
        if (c.TryResolve<Platform.Content.Runtime.BuiltInResources>() is { } pack) resolver.mappings = CurrencyIconResolver.LoadMappings(pack);
        var m = root.AddComponent<ConfirmationModal>();
        m.currencyIconResolver = resolver;
        m.confirmButton = confirm;
        m.currencyIcon = currencyIcon;
        m.text = text;
        m.btnText = btnText;
        // Both loading fields point at the same object, so switching either one switches the same
        // label.
        m.loading = loading.GameObject;
        m.loadingObject = loading.GameObject;
        m.backDrop = backdrop;
        m.panel = panel;
        confirm.OnClick.AddListener(m.OnClick);
        cancel.OnClick.AddListener(m.ClosePanel);
        return UIViews.FinishOwned(c, root, m);
    }

    /// <summary>A not-enough modal's frame, header, description and close button, with the modal on its root wired to them.</summary>
    static (GameObject Root, T Modal, Label Header, Button Close) NotEnough<T>(DiContainer c, string name, string header, string source) where T : NotEnoughModal
    {
        var world = World(c);
        var (root, panel) = Frame(c, name, 520, false);
        var title = UIViews.AddLabel(world, panel.Transform, "header", 30, UIViews.TextDark, bold: true, height: 48);
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 48;
        title.Text = header;
        var description = UIViews.AddLabel(world, panel.Transform, "description", 26, UIViews.TextDark);
        description.GameObject.AddComponent<LayoutElement>();
        var close = UIViews.AddClickingButton(world, panel.Transform, "close", new Vector2(220, 56), UIViews.Hex("#ECEFF1"), UIViews.TextDark, text: "بستن");
        // The constraint on T lets the shared fields be set here; what belongs to one modal, such
        // as its missing amount, is left to BuyGem and BuyCoin.
        var m = root.AddComponent<T>();
        m.panel = panel;
        m.description = description;
        m.source = source;
        close.OnClick.AddListener(m.ClosePanel);
        return (root, m, title, close);
    }

    public static BuyGemModal BuyGem(DiContainer c, int missing, string source, CategoryManager? manager)
    {
        var (root, m, header, _) = NotEnough<BuyGemModal>(c, "BuyGemModal", "الماس کافی نداری!", source);
        m.header = header;
        m.missingGem = missing;
        return UIViews.Finish(c, root, m);
    }

    public static BuyCoinModal BuyCoin(DiContainer c, int missing, string source, CategoryManager? manager)
    {
        var (root, m, _, _) = NotEnough<BuyCoinModal>(c, "BuyCoinModal", "سکه کافی نداری!", source);
        // NotEnough has just set the description, so it is not null, and its parent is the panel,
        // which NotEnough does not return.
        var buy = UIViews.AddClickingButton(World(c), m.description!.Transform.Parent, "buy", new Vector2(220, 56), UIViews.Green, UIViews.White, text: "خرید سکه");
        // The panel holds header 0, description 1 and close 2, so the new button lands at 3;
        // moving it to 2 puts it above close.
        buy.Transform.SetSiblingIndex(2);
        m.missingCoin = missing;
        m.manager = manager;
        buy.OnClick.AddListener(m.OnClick);
        return UIViews.Finish(c, root, m);
    }

    public static SuccessfulSkin SuccessfulSkin(DiContainer scene, SuccessfulSkin.Data data)
    {
        var c = scene.CreateSubContainer("SuccessfulSkin");
        c.BindInstance(data);
        var world = World(c);
        var (root, panel) = Frame(c, "SuccessfulSkin", 520, true);
        var bg = panel.GetComponent<Image>();
        var glowGo = UIViews.NewObject(world, "glow", panel.Transform, new Vector2(260, 260));
        // The glow is larger than the character (260 against 200) and must not take a row of its
        // own, so the column skips it. Being added first, it is drawn behind the character.
        glowGo.AddComponent<LayoutElement>().IgnoreLayout = true;
        glowGo.AddComponent<Image>().Color = new Color(1, 1, 1, 0.35f);
        var character = UIViews.NewObject(world, "character", panel.Transform, new Vector2(200, 200));
        var le = character.AddComponent<LayoutElement>();
        le.PreferredHeight = le.PreferredWidth = 200;
        var characterImage = character.AddComponent<Image>();
        // A sprite that is not square is fitted inside the 200 by 200 box without being stretched.
        characterImage.PreserveAspect = true;
        var name = UIViews.AddLabel(world, panel.Transform, "name", 30, UIViews.TextDark, bold: true, height: 48);
        name.GameObject.AddComponent<LayoutElement>().PreferredHeight = 48;
        name.RichText = false;
        var (wear, close) = UIViews.ActionAndClose(world, panel.Transform, "بستن", "بپوش");
        var m = root.AddComponent<SuccessfulSkin>();
        m.backgroundImage = bg;
        m.nameText = name;
        m.character = characterImage;
        m.glow = glowGo.Transform;
        wear.OnClick.AddListener(m.OnWearSkinClick);
        close.OnClick.AddListener(m.ClosePanel);
        return UIViews.FinishOwned(c, root, m);
    }

    /// <summary>A flat square sprite for tests and fallbacks.</summary>
    public static UISprite Square(string name) => UISprite.RoundedRect(8, 2, new Rgba32(255, 255, 255, 255), name: name);
}
