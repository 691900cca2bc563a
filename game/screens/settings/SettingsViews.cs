/*
 * Builds the settings screens in code and binds the factories that create them. Each view method
 * lays out its rows, buttons and labels under a new root, stores the widgets the screen needs in
 * the fields of its component, and ends by passing root and component to Finish. What the widgets
 * do is left to those components, except for the tab's open button, which is wired here.
 * SettingsTemplates holds the view methods as replaceable delegates, and SettingsInstaller binds
 * factories that call them on each create. SoundSettingsInstaller does the same for the sound
 * modal and its view model.
 */
using Game.Shop;
using Game.UI.Settings;
using static Game.UI.UIViews;

namespace Game.Screens.Settings;

/// <summary>The settings screens' templates, built in code like the other built-in views.</summary>
public static class SettingsViews
{
    public const string Title = "تنظیمات";
    public const string OpenText = "تنظیمات حساب و صدا";
    public const string RenameText = "تغییر اسم";
    public const string CharacterText = "تغییر کاراکتر";
    public const string SoundText = "تنظیمات صدا";
    public const string RegisterText = "ثبت‌نام";
    public const string RewardText = "جایزه‌های ثبت‌نام";
    public const string ReferralText = "وارد کردن کد دعوت";
    public const string SupportText = "پشتیبانی";
    public const string LogoutText = "خروج از حساب";
    public const string EmoteText = "صدای شکلک‌ها";
    public const string RenameTitle = "اسمت رو عوض کن";
    public const string RenamePlaceholder = "اسم جدید";
    public const string RenameLimit = "اسمت می‌تونه تا ۲۰ حرف باشه.";
    public const string RenameNotAllowed = "این اسم قابل قبول نیست؛ یه اسم دیگه انتخاب کن.";
    public const string RenameConfirm = "تغییر اسم";
    public const string ConfirmTitle = "تایید خرید";
    public const string ConfirmYes = "تایید";
    public const string ConfirmNo = "انصراف";
    public const string MusicText = "موسیقی";
    public const string SfxText = "افکت‌ها";
    public const string EmojiText = "شکلک‌ها";
    public const string CloseGlyph = "×";
    /// <summary>
    /// Passed to the rename field as its length limit. RenameLimit spells the same number out in
    /// Persian digits, so the two must change together.
    /// </summary>
    public const int NameLimit = 20;

    static readonly Color Surface = Hex("#ECEFF1");
    static readonly Color Muted = Hex("#607D8B");
    public static readonly Color CoinColor = Hex("#FFC124");
    public static readonly Color GemColor = Hex("#4FC3F7");
    /// <summary>
    /// Made on first use and then shared by the currency icons and the volume sliders. The circle
    /// is plain white so that the colour given to each picture decides how it looks.
    /// </summary>
    static readonly Lazy<Sprite> Round = new(() => Sprite.Circle(32, new Rgba32(255, 255, 255, 255), name: "settingsRound"));

    static EngineWorld World(DiContainer c) => c.Resolve<EngineWorld>();

    static GameObject Icon(EngineWorld world, Transform parent, string name, Color color, float size = 40)
    {
        var go = NewObject(world, name, parent, new Vector2(size, size));
        var le = go.AddComponent<LayoutElement>();
        // Repeats the object's size as its preferred size, so a layout group that sizes children
        // by their LayoutElement keeps the icon square.
        le.PreferredWidth = le.PreferredHeight = size;
        var image = Picture(go, Round.Value, color);
        return go;
    }

    /// <summary>A header row: the title on the right, the close button on the left.</summary>
    static WidgetButton Header(EngineWorld world, Transform parent, string title)
    {
        var header = Row(world, parent, "header", 60);
        // The flexible width lets the title take what the row has left over, which pushes the
        // close button to the far end.
        Text(world, header, "title", title, 34, TextDark, bold: true).GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        return Plain(world, header, "close", CloseGlyph, 60, Surface, TextDark);
    }

    // ---- the side toolbar's settings tab ----

    /// <summary>Fills the settings tab's panel: the settings button and the emote-sound switch.</summary>
    public static void BuildTabPanel(RectTransform panel)
    {
        var world = panel.World;
        var content = NewObject(world, "settings", panel.Transform, Vector2.Zero).GetComponent<RectTransform>()!;
        content.StretchToParent();
        // On stretched anchors the offsets act as insets: 24 at the sides and the bottom, 84 at
        // the top. A panel of 400 by 600 leaves 352 by 492 for the content.
        content.OffsetMax = new Vector2(-24, -84);
        content.OffsetMin = new Vector2(24, 24);
        // Without this the column would spread spare height over its rows instead of leaving them
        // at their own heights.
        Column(content.GameObject, 0, 18).ChildForceExpandHeight = false;
        var open = AddClickingButton(world, content.Transform, "openSettings", new Vector2(0, 72), Blue, White, 26, text: OpenText);
        var button = open.GameObject.AddComponent<Button>();
        // The press arrives at the clicking widget, so it is forwarded to the Button component
        // that was added to the same object.
        open.OnClick.AddListener(() => button.OnClick());
        EmoteRow(world, content.Transform);
    }

    /// <summary>
    /// Used by both the toolbar tab and the settings panel. Each call makes its own switch and its
    /// own EmoteMuter, so two muters can exist at once for the same preference.
    /// </summary>
    static EmoteMuter EmoteRow(EngineWorld world, Transform parent)
    {
        var row = Row(world, parent, "emoteSounds", 64);
        row.GameObject.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = TextAnchor.MiddleRight;
        var label = Text(world, row, "label", EmoteText, 26, TextDark);
        label.Wrap = false;
        label.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var toggle = ToggleButton.NewView(world, row, "toggle");
        toggle.GameObject.SetActive(true);
        var muter = row.GameObject.AddComponent<EmoteMuter>();
        // AddComponent has already returned by now, so the muter can't count on its toggle while
        // it is being added.
        muter.toggle = toggle;
        return muter;
    }

    // ---- the panel ----

    public static Panel Panel(DiContainer c)
    {
        var world = World(c);
        var root = Template(world, "SettingsPanel", Vector2.Zero);
        var rootRect = root.GetComponent<RectTransform>()!;
        rootRect.StretchToParent();
        // Black at 55% opacity over the stretched root dims whatever lies behind the card.
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.55f);
        // The height of 0 is a placeholder: FitHeight below sizes the card to its rows, so a new
        // row needs no change here.
        var card = NewObject(world, "panel", root.Transform, new Vector2(640, 0));
        AddPanel(card, White);
        Column(card, 28, 14);
        FitHeight(card);
        var close = Header(world, card.Transform, Title);
        var version = Text(world, card.Transform, "versionTxt", "", 22, Muted);
        // Keeps the digits and dots of a version in left-to-right order among the right-to-left
        // texts.
        version.Direction = TextBaseDirection.Ltr;
        // Each call appends a button to the card's column, so the order of the calls below is the
        // order on screen. The rows are built whatever the account's state, and none is hidden
        // here.
        WidgetButton Action(string name, string text, Color color, Color label)
        {
            var b = AddClickingButton(world, card.Transform, name, new Vector2(0, 64), color, label, 26, text: text);
            return b;
        }
        var p = root.AddComponent<Panel>();
        p.versionTxt = version;
        p.closeButton = close;
        p.renameButton = Action("renameButton", RenameText, Surface, TextDark);
        p.characterButton = Action("characterButton", CharacterText, Surface, TextDark);
        p.soundButton = Action("soundButton", SoundText, Surface, TextDark);
        EmoteRow(world, card.Transform);
        p.registerButton = Action("registerButton", RegisterText, Green, White);
        p.rewardButton = Action("rewardButton", RewardText, CoinColor, TextDark);
        p.referralButton = Action("referralButton", ReferralText, Blue, White);
        p.supportButton = Action("supportButton", SupportText, Surface, TextDark);
        p.logoutButton = Action("logoutButton", LogoutText, Red, White);
        return Finish(c, root, p);
    }

    // ---- rename ----

    public static RenamePanel Rename(DiContainer c)
    {
        var world = World(c);
        var (m, root, panel) = ModalView<RenamePanel>(c, "RenamePanel", 760);
        var close = Header(world, panel.Transform, RenameTitle);
        var field = Field(world, panel.Transform, "inputField", RenamePlaceholder, ContentType.Standard, NameLimit);
        // A name may be Persian or Latin, so the direction follows what is typed instead of being
        // fixed.
        field.TextComponent!.Direction = TextBaseDirection.Auto;
        // Markup typed into a name stays visible as plain characters and is not interpreted as
        // formatting.
        field.TextComponent.RichText = false;
        var limit = Text(world, panel.Transform, "limitText", RenameLimit, 24, Muted);
        var cant = Text(world, panel.Transform, "cantSelectText", RenameNotAllowed, 24, Red);
        // The refusal starts hidden and is handed to the panel through cantSelectText, which can
        // show it when a name is turned down.
        cant.GameObject.SetActive(false);
        var priceRow = Row(world, panel.Transform, "price", 48, spacing: 10);
        var price = Text(world, priceRow, "priceText", "", 28, TextDark, bold: true);
        price.Wrap = false;
        var coin = Icon(world, priceRow, "coinIcon", CoinColor);
        var gem = Icon(world, priceRow, "gemIcon", GemColor);
        // Both currency icons start hidden and the price is empty, so the row claims no currency
        // before the panel has chosen one.
        coin.SetActive(false);
        gem.SetActive(false);
        var buttonRow = Row(world, panel.Transform, "buttons", 76);
        var confirm = AddClickingButton(world, buttonRow, "confirm", new Vector2(380, 76), Green, White, 30);
        // The button was added without a text argument, so its label is looked up and filled here.
        // The true argument includes inactive objects in the search.
        var label = confirm.GetComponentInChildren<Label>(true)!;
        label.Text = RenameConfirm;
        var busy = BusyDots(world, confirm);
        m.inputField = field;
        m.limitText = limit.GameObject;
        m.cantSelectText = cant.GameObject;
        m.priceText = price;
        m.coinIcon = coin;
        m.gemIcon = gem;
        m.confirm = confirm;
        // Despite its name this field holds the label's object, while confirm holds the button
        // itself. Hiding it removes the text and leaves the button in place with the busy dots,
        // which are a separate object.
        m.confirmButton = label.GameObject;
        m.animation = busy.GameObject;
        m.buyButtonRect = confirm.GetComponent<RectTransform>();
        m.closeButton = close;
        return Finish(c, root, m);
    }

    /// <summary>
    /// Unlike the other modals, this one is built for the data of a single request. The description
    /// and cost stay empty and both icons hidden, so the component has to fill them from that data.
    /// </summary>
    public static ConfirmModal Confirm(DiContainer c, ConfirmModal.ConfirmModalData data)
    {
        var world = World(c);
        var (m, root, panel) = ModalView<ConfirmModal>(c, "ConfirmModal", 680);
        Text(world, panel.Transform, "title", ConfirmTitle, 32, TextDark, bold: true);
        var description = Text(world, panel.Transform, "description", "", 28, TextDark);
        var costRow = Row(world, panel.Transform, "cost", 48, spacing: 10);
        var cost = Text(world, costRow, "costText", "", 28, TextDark, bold: true);
        cost.Wrap = false;
        var coin = Icon(world, costRow, "coinIcon", CoinColor);
        var gem = Icon(world, costRow, "gemIcon", GemColor);
        coin.SetActive(false);
        gem.SetActive(false);
        var row = Row(world, panel.Transform, "buttons", 64);
        m.overlap = true;
        // Data and widgets are assigned before Finish, so anything that Finish sets going finds
        // the component complete.
        m.data = data;
        m.descriptionText = description;
        m.costText = cost;
        m.coinIcon = coin;
        m.gemIcon = gem;
        m.confirmButton = Plain(world, row, "confirm", ConfirmYes, 240, Green, White);
        m.cancelButton = Plain(world, row, "cancel", ConfirmNo, 240, Surface, TextDark);
        return Finish(c, root, m);
    }

    // ---- sounds ----

    public static Sounds.ModalView Sound(DiContainer c)
    {
        var world = World(c);
        var (m, root, panel) = ModalView<Sounds.ModalView>(c, "SoundSettings", 720);
        var close = Header(world, panel.Transform, SoundText);
        var content = NewObject(world, "content", panel.Transform, Vector2.Zero);
        Column(content, 0, 18);
        FitHeight(content);
        m.closeButton = close;
        // The modal rebuilds the layout of this rect in its Start, which is why the sliders sit in
        // a column of their own below the header.
        m.contentParent = content.GetComponent<RectTransform>();
        m.musicVolumeSlider = Volume(world, content.Transform, "music", MusicText);
        m.sfxVolumeSlider = Volume(world, content.Transform, "sfx", SfxText);
        m.emojiVolumeSlider = Volume(world, content.Transform, "emoji", EmojiText);
        return Finish(c, root, m);
    }

    /// <summary>
    /// Builds one slider row and returns its two live parts; the modal connects them to a volume
    /// later. The fixed widths line the rows up with each other: 130 + 18 + 360 + 18 + 48 = 574.
    /// </summary>
    static Sounds.ModalView.CustomSlider Volume(EngineWorld world, Transform parent, string name, string title)
    {
        var row = Row(world, parent, name, 56, spacing: 18);
        var titleLabel = Text(world, row, "title", title, 26, TextDark);
        titleLabel.Wrap = false;
        titleLabel.GameObject.AddComponent<LayoutElement>().PreferredWidth = 130;
        var sliderGo = NewObject(world, "slider", row, new Vector2(360, 44));
        Sized(sliderGo, 360, 44);
        var slider = AddSlider(world, sliderGo, Surface, Blue, Round.Value);
        // The slider works in the same unit as the stored volume, so its value is written back
        // unscaled. The scale of 0 to 10 exists in the label alone.
        slider.MinValue = 0;
        slider.MaxValue = 1;
        var value = AddLabel(world, row, "label", 26, TextDark, bold: true);
        value.Wrap = false;
        // A fixed width keeps the slider from shifting when the number goes from "9" to "10".
        value.GameObject.AddComponent<LayoutElement>().PreferredWidth = 48;
        return new Sounds.ModalView.CustomSlider { slider = slider, label = value };
    }

    // ---- the change-character host ----

    /// <summary>The change-character modal's frame; <paramref name="content"/> fills its panel with the chooser.</summary>
    public static ChangeCharacterPanel ChangeCharacter(DiContainer c, Action<ChangeCharacterPanel, RectTransform>? content)
    {
        var world = World(c);
        var (m, root, panel) = ModalView<ChangeCharacterPanel>(c, "ChangeCharacterPanel", 980);
        var close = Header(world, panel.Transform, CharacterText);
        m.closeButton = close;
        // Runs before Finish, so the chooser's widgets are in place when the modal is completed.
        // With null content the modal has just its header.
        content?.Invoke(m, panel);
        return Finish(c, root, m);
    }
}

/// <summary>The settings screens' templates; the change-character content comes from the chooser's own folder.</summary>
public sealed class SettingsTemplates
{
    /// <summary>
    /// The installer's lambdas read these fields at each create, so a delegate replaced after
    /// installation still applies to the screens made afterwards.
    /// </summary>
    public Func<DiContainer, Panel> panel = SettingsViews.Panel;
    public Func<DiContainer, RenamePanel> rename = SettingsViews.Rename;
    public Func<DiContainer, ConfirmModal.ConfirmModalData, ConfirmModal> confirm = SettingsViews.Confirm;
    /// <summary>
    /// May stay null; the change-character modal then opens as an empty frame.
    /// </summary>
    public Action<ChangeCharacterPanel, RectTransform>? characterContent;
    public Func<DiContainer, int, string, CategoryManager?, BuyCoinModal> buyCoin = PurchaseModalViews.BuyCoin;
}

/// <summary>
/// The "Game" scene's settings rows: the panel, the rename modal with its price confirmation, the change-character
/// modal, and the not-enough-coins modal with the HUD shop button where the shop has not bound them.
/// </summary>
public sealed class SettingsInstaller(SettingsTemplates? templates = null) : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        var t = templates ?? new SettingsTemplates();
        // Binds the scene's shop button if nothing else has. Without an engine world, or without
        // such a button in it, the binding is silently left out.
        if (!Container.HasBinding<ShopButton>() && Container.TryResolve<EngineWorld>() is { } world && world.FindObjectOfType<ShopButton>() is { } shop)
            Container.BindInstance(shop);
        Container.BindFactory<ChangeCharacterPanel, ChangeCharacterPanel.Factory>().FromMethod(c => SettingsViews.ChangeCharacter(c, t.characterContent));
        Container.BindFactory<ConfirmModal.ConfirmModalData, ConfirmModal, ConfirmModal.Factory>().FromMethod((c, d) => t.confirm(c, d));
        Container.BindFactory<RenamePanel, RenamePanel.Factory>().FromMethod(c => t.rename(c));
        // The check sees just what is bound already, so an installer that brings its own factory
        // has to run before this one; otherwise both would bind it.
        if (!Container.HasBinding<BuyCoinModal.Factory>())
            Container.BindFactory<int, string, CategoryManager?, BuyCoinModal, BuyCoinModal.Factory>().FromMethod((c, m, s, k) => t.buyCoin(c, m, s, k));
        Container.BindFactory<Panel, Panel.Factory>().FromMethod(c => t.panel(c));
    }
}

/// <summary>The sound settings modal's factory and its view model.</summary>
public sealed class SoundSettingsInstaller(Func<DiContainer, Sounds.ModalView>? template = null) : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        Container.BindFactory<Sounds.ModalView, Sounds.ModalFactory>().FromMethod(c => (template ?? SettingsViews.Sound)(c));
        // One view model serves each modal made from this container. The modal takes it as
        // optional, so without this line the sliders would appear but change nothing.
        Container.Bind<Sounds.ViewModel>().AsSingle();
    }
}
