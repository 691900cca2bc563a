/*
 * Builds in code the object trees of the item preview modal and of the category previewers, and
 * binds the factories that hand them out. The installer registers the modal factory, the previewer
 * factory and the category list; creating a modal then runs the modal template, which lays out the
 * panel, adds the behaviours and links them through their fields. A category entry holds a
 * delegate and not a previewer, so the tree for a category is built when that delegate is called.
 */
using Game.Shop.Data;
using Game.Shop;

namespace Game.Screens.Shop;

public static class GeneralPreview
{
    /// <summary>The templates the modal's factory builds from; tests may replace them.</summary>
    public sealed class Templates
    {
        public Func<DiContainer, ModalData, GeneralPreviewModal> modal = PreviewViews.Modal;
        public Func<List<CategoryData>> categories = PreviewViews.Categories;
    }

    /// <summary>The modal's factory, the previewer factory and the category list. The city server shows no modals.</summary>
    public sealed class Installer(Templates? templates = null) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // The modal's factory stands as the marker for the whole set: where it is already
            // bound, none of the three bindings is made again.
            if (Container.HasBinding<GeneralPreviewModal.Factory>()) return;
            var t = templates ?? new Templates();
            // The lambda reads t.modal at each creation, so a template replaced after installation
            // still takes effect. The category list differs: its delegate runs once, during the
            // installation below.
            Container.BindFactory<ModalData, GeneralPreviewModal, GeneralPreviewModal.Factory>().FromMethod((c, d) => t.modal(c, d));
            Container.Bind<CategoryPreviewer.Factory>().AsSingle();
            // A list bound beforehand wins, which lets a container bring its own categories.
            if (!Container.HasBinding<List<CategoryData>>()) Container.BindInstance(t.categories());
        }
    }
}

/// <summary>The code-built templates of the item preview modal and of each category's previewer.</summary>
public static class PreviewViews
{
    /// <summary>
    /// The well is centred in the panel and moved 6 down, which leaves (660 - 400) / 2 + 6 = 136
    /// above it for the name and category, and 124 below it for the button. Changing one size means
    /// checking these bands again.
    /// </summary>
    public const float PanelWidth = 640, PanelHeight = 660, PreviewSize = 400;
    public const string LoadingText = "در حال بارگذاری...";

    /// <summary>
    /// Drawn at first use and then shared by later modals. The sprites are white so that the colour
    /// of the image showing them decides the result: the rarity's colour on the panel, a
    /// translucent white on the well.
    /// </summary>
    static readonly Lazy<UISprite> Panel = new(() => UISprite.RoundedRect(64, 28, new Rgba32(255, 255, 255, 255), name: "preview panel"));
    static readonly Lazy<UISprite> Well = new(() => UISprite.RoundedRect(64, 24, new Rgba32(255, 255, 255, 255), name: "preview well"));

    static EngineWorld World(DiContainer c) => c.Resolve<EngineWorld>();

    /// <summary>
    /// The object must already carry a RectTransform; without one the null passes through here and
    /// fails at the caller's first use of it.
    /// </summary>
    static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>()!;

    /// <summary>The modal, in a container of its own that holds the opening's data.</summary>
    public static GeneralPreviewModal Modal(DiContainer scene, ModalData data)
    {
        // Binding the data in a sub-container, and not in the scene's, keeps one opening's item
        // and source from reaching another modal or the rest of the scene.
        var c = scene.CreateSubContainer("GeneralPreviewModal");
        c.BindInstance(data);
        var world = World(c);
        var root = UIViews.Template(world, "GeneralPreviewModal", Vector2.Zero);
        Rect(root).StretchToParent();
        var backdrop = root.AddComponent<Image>();
        backdrop.Color = new Color(0, 0, 0, 0.55f);

        var panelGo = UIViews.NewObject(world, "modal", root.Transform, new Vector2(PanelWidth, PanelHeight));
        UIViews.PlaceAt(panelGo, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var background = panelGo.AddComponent<Image>();
        background.Sprite = Panel.Value;
        // Slicing keeps the rounded corners at their own size while the small sprite is stretched
        // to 640 by 660.
        background.Type = ImageType.Sliced;

        var closeGo = UIViews.AddClickingButton(world, panelGo.Transform, "close", new Vector2(72, 72), UIViews.White, UIViews.White, 34, text: "×");
        UIViews.PlaceAt(closeGo.GameObject, new Vector2(0, 1), new Vector2(24, -24));
        // This is the close button's own image, so the rarity colour the modal gives xImage tints
        // the button along with the panel.
        var xImage = closeGo.GetComponent<Image>()!;

        var name = UIViews.AddLabel(world, panelGo.Transform, "itemName", 40, UIViews.White, bold: true, height: 64);
        // A width of 440 leaves 100 free on each side of the centred name, and the close button
        // reaches 24 + 72 = 96 in from the left, so a long name stays clear of it.
        name.RectTransform.SizeDelta = new Vector2(PanelWidth - 200, 64);
        UIViews.PlaceAt(name.GameObject, new Vector2(0.5f, 1), new Vector2(0, -20));
        name.VerticalAlignment = VerticalAlign.Middle;
        // The name comes from item data, so any markup characters in it are shown as written.
        name.RichText = false;

        // The category under the name: its title with its icon on the right.
        var categoryRow = UIViews.NewObject(world, "category", panelGo.Transform, new Vector2(320, 48));
        UIViews.PlaceAt(categoryRow, new Vector2(0.5f, 1), new Vector2(0, -78));
        var categoryName = UIViews.AddLabel(world, categoryRow.Transform, "categoryName", 28, UIViews.White, height: 48);
        // In the 320 wide row the label's centre lies at 160 - 24 = 136, so it spans 6 to 266, and
        // the icon fills 276 to 320. Right alignment puts the title next to the icon.
        categoryName.RectTransform.SizeDelta = new Vector2(260, 48);
        UIViews.PlaceAt(categoryName.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-24, 0));
        categoryName.VerticalAlignment = VerticalAlign.Middle;
        categoryName.Alignment = TextAlign.Right;
        var categoryIconGo = UIViews.NewObject(world, "categoryIcon", categoryRow.Transform, new Vector2(44, 44));
        UIViews.PlaceAt(categoryIconGo, new Vector2(1, 0.5f), Vector2.Zero);
        var categoryIcon = categoryIconGo.AddComponent<Image>();
        categoryIcon.PreserveAspect = true;
        categoryIcon.RaycastTarget = false;

        // The live preview in a lighter well, with the loading text until the previewer reports it shown.
        var wellGo = UIViews.NewObject(world, "previewWell", panelGo.Transform, new Vector2(PreviewSize, PreviewSize));
        UIViews.PlaceAt(wellGo, new Vector2(0.5f, 0.5f), new Vector2(0, -6));
        var well = wellGo.AddComponent<Image>();
        well.Sprite = Well.Value;
        well.Type = ImageType.Sliced;
        well.Color = new Color(1, 1, 1, 0.22f);
        well.RaycastTarget = false;
        var previewGo = UIViews.NewObject(world, "previewSetter", wellGo.Transform, Vector2.Zero);
        Rect(previewGo).StretchToParent();
        var loading = UIViews.AddLabel(world, previewGo.Transform, "loading", 30, UIViews.White, bold: true, height: 60);
        loading.RectTransform.SizeDelta = new Vector2(PreviewSize, 60);
        UIViews.PlaceAt(loading.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero);
        loading.Text = LoadingText;
        // The previewer's root is later parented to this same object, beside the loading label.
        // PreviewImage hides the label after a successful attempt, or at once when the category
        // has no previewer.
        var previewImage = previewGo.AddComponent<PreviewImage>();
        previewImage.loadingObject = loading.GameObject;

        // The price button at the bottom, with the blocker that stands in for it while a purchase runs.
        var buttonTop = UIViews.NewObject(world, "mainButtonTop", panelGo.Transform, new Vector2(300, 80));
        UIViews.PlaceAt(buttonTop, new Vector2(0.5f, 0), new Vector2(0, 22));
        var buy = UIViews.AddClickingButton(world, buttonTop.Transform, "purchaseButton", new Vector2(300, 80), UIViews.Green, UIViews.White, 36);
        Rect(buy.GameObject).StretchToParent();
        var buyLabel = buy.GetComponentInChildren<Label>(true)!;
        // The label gives up 70 units on its right, the side where the currency icons sit.
        buyLabel.RectTransform.OffsetMax = new Vector2(-70, 0);
        var gem = CurrencyIcon(c, buy.Transform, "gem", CurrencyType.Gem);
        var coin = CurrencyIcon(c, buy.Transform, "coin", CurrencyType.Coin);
        // A sibling of the button and not its child: the button switches its own object off during
        // a purchase, which would hide the blocker with it.
        var blocker = UIViews.AddLabel(world, buttonTop.Transform, "buttonBlocker", 30, UIViews.White, bold: true, height: 80);
        blocker.RectTransform.StretchToParent();
        blocker.VerticalAlignment = VerticalAlign.Middle;
        blocker.Text = "...";
        blocker.GameObject.SetActive(false);
        var button = buy.GameObject.AddComponent<ModalPurchaseButton>();
        button.amountText = buyLabel;
        button.gemObject = gem;
        button.coinObject = coin;
        button.buttonBlocker = blocker.GameObject;
        button.mainButtonTop = buttonTop.Transform;

        // The modal reads these fields when it starts and skips the null ones, so a forgotten
        // assignment shows as a missing part of the panel and not as an exception.
        var modal = root.AddComponent<GeneralPreviewModal>();
        modal.backDrop = backdrop;
        modal.modal = Rect(panelGo);
        modal.overlap = true;
        modal.previewSetter = previewImage;
        modal.backgroundImage = background;
        modal.xImage = xImage;
        modal.itemName = name;
        modal.categoryName = categoryName;
        modal.categoryIcon = categoryIcon;
        modal.purchaseButton = button;
        // The link back lets the button use the modal's telemetry and close the modal after a
        // purchase.
        button.previewModal = modal;
        buy.OnClick.AddListener(button.OnButtonClick);
        closeGo.OnClick.AddListener(modal.CloseModal);
        return UIViews.FinishOwned(c, root, modal);
    }

    static GameObject CurrencyIcon(DiContainer c, Transform parent, string name, CurrencyType type)
    {
        var go = UIViews.NewObject(World(c), name, parent, new Vector2(48, 48));
        UIViews.PlaceAt(go, new Vector2(1, 0.5f), new Vector2(-28, 0));
        var image = go.AddComponent<Image>();
        image.Sprite = ShopWindowViews.CurrencySprite(c, type);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // Both icons share one place and start hidden; the button's Set shows the one that matches
        // the product's currency.
        go.SetActive(false);
        return go;
    }

    /// <summary>A previewer of type <typeparamref name="T"/>: the stage's picture filling the preview area, hidden until shown.</summary>
    public static Func<DiContainer, CategoryPreviewer> Previewer<T>() where T : CategoryPreviewer => c =>
    {
        var world = World(c);
        var root = UIViews.NewObject(world, typeof(T).Name, null, Vector2.Zero);
        root.SetActive(false);
        root.Layer = Layers.UI;
        // The root has no parent yet. PreviewImage attaches it later without keeping its world
        // position, so the stretch then applies to the preview area.
        Rect(root).StretchToParent();
        var shown = UIViews.NewObject(world, "previewObject", root.Transform, Vector2.Zero);
        Rect(shown).StretchToParent();
        var picture = shown.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        // The tree is the same for each category; the component type T alone decides how the item
        // gets onto the stage.
        var previewer = root.AddComponent<T>();
        previewer.previewObject = shown;
        previewer.stageImage = picture;
        return previewer;
    };

    static UISprite Swatch(string hex, string name)
    {
        var c = UIViews.Hex(hex);
        // A radius of 16 on a side of 32 makes a full disc. The channels run from 0 to 1 and the
        // cast drops the fraction, so 0.5 becomes 127.
        return UISprite.RoundedRect(32, 16, new Rgba32((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), 255), name: name);
    }

    /// <summary>The shipped list: a title, an icon and a previewer for each category with a live preview.</summary>
    public static List<CategoryData> Categories()
    {
        CategoryData Entry(Category category, string title, string colour, Func<DiContainer, CategoryPreviewer>? previewer) =>
            new() { category = category, title = title, icon = Swatch(colour, "category " + category), previewer = previewer };
        // The modal takes the first entry that matches the item's category. A category without
        // one, such as Category.Gacha, has its title and icon hidden.
        return
        [
            Entry(Category.Skins, "کاراکتر", "#5C6BC0", Previewer<SkinPreviewer>()),
            Entry(Category.Aura, "هاله", "#29B6F6", Previewer<AuraPreviewer>()),
            Entry(Category.Emotes, "شکلک", "#FFCA28", Previewer<EmotePreviewer>()),
            Entry(Category.Pets, "پت", "#26A69A", Previewer<PetPreviewer>()),
            Entry(Category.Mounts, "مرکب", "#FF7043", Previewer<MountPreviewer>()),
            Entry(Category.Gesture, "حرکت", "#AB47BC", Previewer<GesturePreviewer>()),
        ];
    }
}
