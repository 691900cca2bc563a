/*
 * Builds the tutorial and place-quest objects in code and binds the factories that hand them out.
 * A builder assembles an object tree in the EngineWorld, adds the view component, fills its public
 * fields and passes the root to Finish; the behaviour after that lives in the view's own class.
 * The nested Installer gives these builders to the factories as methods, so creating a panel,
 * page, paragraph, circle or quest row through its factory runs the matching builder here. The two
 * paged panels share PagedFrame and differ in the component placed on its root.
 */
using Game.Content;
using Platform.Content.Runtime;
using Platform.Engine.World;
using static Game.UI.UIViews;
using Sprite = Platform.Engine.World.Sprite;
using PlaceQuest = Game.Progression.Onboarding.Quests.Data.Quest;

namespace Game.Progression.Onboarding;

/// <summary>The place quests' templates, built in code: the navigation widget, the world arrow, the quest row and the info panel.</summary>
public static class TutorialViews
{
    /// <summary>
    /// Sprite keys looked up in BuiltInResources. A missing pointer gets a drawn needle instead; a
    /// missing pack leaves the arrow and its shadow without a sprite.
    /// </summary>
    public const string PointerKey = "TutorialQuests/pointer";
    public const string ArrowKey = "TutorialQuests/arrow";
    public const string ShadowKey = "TutorialQuests/arrow_shadow";
    /// <summary>
    /// Tied to PageStep so that one turn moves the pages by exactly one window. If the two
    /// differed, a turn would stop with parts of two pages in view.
    /// </summary>
    public const float PanelWidth = Tutorial.PageStep;
    public const float PageHeight = 520;
    public const float WidgetSize = 96;

    /// <summary>
    /// Made on first use and shared by the circles. It is white so that the image's colour alone
    /// decides how a filled or empty circle looks.
    /// </summary>
    static readonly Lazy<UISprite> Dot = new(() => UISprite.Circle(24, new Rgba32(255, 255, 255, 255), name: "tutorialCircle"));

    /// <summary>
    /// Goes through TryResolve, so a container without the pack hands a null sprite to the
    /// conversion instead of failing; the caller checks the result for null.
    /// </summary>
    static UISprite? Ui(DiContainer c, string key) => Game.UI.UIViews.ToUISprite(c.TryResolve<BuiltInResources>()?.Load<Sprite>(key));

    /// <summary>The HUD widget: a round tile with the pointer, the title under it and a small cancel cross.</summary>
    public static QuestNavigation.UiManager NavigationWidget(DiContainer c, QuestNavigation.UiManager.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var go = Template(world, "QuestNavigation", new Vector2(WidgetSize, WidgetSize));
        AddPanel(go, Hex("#FFFFFF"));
        var le = go.AddComponent<LayoutElement>();
        (le.PreferredWidth, le.PreferredHeight) = (WidgetSize, WidgetSize);
        // The HUD column's tiles are this size: the pointer turns inside the tile, the title under it.
        var pointer = NewObject(world, "pointer", go.Transform, new Vector2(44, 44), new Vector2(0.5f, 0.5f), new Vector2(0, 12));
        var art = pointer.AddComponent<Image>();
        art.RaycastTarget = false;
        if (Ui(c, PointerKey) is { } sprite) art.Sprite = sprite;
        else
        {
            // Without the pack's pointer: a needle, its tip marked, still showing the way.
            art.Color = Blue;
            // Narrows the 44 by 44 pointer to a needle 10 wide. The tip is its child, so it
            // follows when the view turns the pointer.
            pointer.GetComponent<RectTransform>()!.SizeDelta = new Vector2(10, 44);
            var tip = NewObject(world, "tip", pointer.Transform, new Vector2(10, 10), new Vector2(0.5f, 1), new Vector2(0, -5));
            tip.AddComponent<Image>().Color = Red;
        }
        var title = Text(world, go.Transform, "title", "", 16, TextDark, bold: true);
        title.Wrap = false;
        // Three units stay free on each side: 96 - 6 leaves 90 for the title, which does not wrap.
        PlaceAt(title.GameObject, new Vector2(0.5f, 0), new Vector2(0, 14)).SizeDelta = new Vector2(WidgetSize - 6, 24);
        var cancel = AddButton(world, go.Transform, "cancel", new Vector2(28, 28), Red, White, 18, text: "×");
        PlaceAt(cancel.GameObject, new Vector2(0, 1), new Vector2(4, -4));
        var view = go.AddComponent<QuestNavigation.UiManager>();
        (view.pointer, view.text, view.data) = (pointer.Transform, title, data);
        // Bound to the view's own method, so the view has to be added before this line.
        cancel.OnClick.AddListener(view.Cancel);
        return Finish(c, go, view);
    }

    /// <summary>The arrow over a place: its shadow on the ground and the arrow above it, in world units.</summary>
    public static ArrowAnimation WorldArrow(DiContainer c, Transform parent)
    {
        var world = c.Resolve<EngineWorld>();
        var pack = c.TryResolve<BuiltInResources>();
        var go = world.CreateObject("QuestArrow");
        // Kept inactive while its children and view are put together.
        go.SetActive(false);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = Vector3.Zero;
        var shadow = world.CreateObject("shadow");
        shadow.Transform.SetParent(go.Transform, false);
        shadow.AddComponent<SpriteRenderer>().Sprite = pack?.Load<Sprite>(ShadowKey);
        // One below the arrow's 8, so the arrow is drawn over its shadow where they overlap.
        shadow.GetComponent<SpriteRenderer>()!.SortingOrder = 7;
        var arrow = world.CreateObject("arrow");
        arrow.Transform.SetParent(go.Transform, false);
        // This height is where the bob starts: ArrowAnimation.Start reads it and adds its rise, so
        // the arrow moves between 1.4 and 1.7.
        arrow.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        var r = arrow.AddComponent<SpriteRenderer>();
        r.Sprite = pack?.Load<Sprite>(ArrowKey);
        r.SortingOrder = 8;
        var view = go.AddComponent<ArrowAnimation>();
        (view.arrow, view.shadow) = (arrow.Transform, shadow.Transform);
        return Finish(c, go, view);
    }

    /// <summary>
    /// Builds the row for one quest. The quest and the close callback are the factory's arguments
    /// and are stored on the item; the title, find and claim labels start empty and are handed over
    /// for the item to fill.
    /// </summary>
    public static Quest.TutorialItem TutorialItem(DiContainer c, PlaceQuest quest, Action onClose)
    {
        var world = c.Resolve<EngineWorld>();
        var go = NewObject(world, "TutorialItem_" + quest.locationId, null, new Vector2(0, 96));
        go.SetActive(false);
        AddPanel(go, Hex("#F5F7F8"));
        go.AddComponent<LayoutElement>().PreferredHeight = 96;
        var row = UIViews.Row(world, go.Transform, "row", 96, spacing: 18);
        // The root is created with no width of its own, so the row stretches to whatever width the
        // root is given by its list.
        row.GetComponent<RectTransform>()!.StretchToParent();
        var iconGo = NewObject(world, "icon", row, new Vector2(64, 64));
        var ile = iconGo.AddComponent<LayoutElement>();
        (ile.PreferredWidth, ile.PreferredHeight) = (64, 64);
        var icon = iconGo.AddComponent<Image>();
        icon.PreserveAspect = true;
        var title = Text(world, row, "title", "", 26, TextDark, bold: true);
        title.GameObject.AddComponent<LayoutElement>().PreferredWidth = 360;
        var reward = NewObject(world, "reward", row, new Vector2(40, 40)).AddComponent<Image>();
        var find = Plain(world, row, "find", "", 260, Blue, White);
        var info = Plain(world, row, "info", "؟", 64, Hex("#ECEFF1"), TextDark);
        var claim = Plain(world, row, "claim", "", 200, Green, White);
        var show = Plain(world, row, "show", "", 200, Hex("#ECEFF1"), TextDark);
        // The root is inactive at this point, so the label lookups below pass true to include
        // inactive children.
        var item = go.AddComponent<Quest.TutorialItem>();
        (item.titleText, item.buttonText, item.claimBtnText) = (title, find.GetComponentInChildren<Label>(true), claim.GetComponentInChildren<Label>(true));
        (item.findBtnObj, item.claimBtnObj, item.showBtnObj, item.icon, item.rewardIcon) = (find.GameObject, claim.GameObject, show.GameObject, icon, reward);
        (item.questData, item.OnClose) = (quest, onClose);
        // Wrapped in a lambda because the click passes no argument while NavigateToTarget takes
        // one.
        find.OnClick.AddListener(() => item.NavigateToTarget(false));
        info.OnClick.AddListener(item.ShowInfo);
        return Finish(c, go, item);
    }

    /// <summary>
    /// A paged modal's frame: a window one page wide over the pages container, the circles and the previous, confirm and
    /// next buttons (the confirm button hidden until the last page).
    /// </summary>
    static (GameObject Root, Image Backdrop, RectTransform Panel, RectTransform Pages, Transform Circles, Button Left, Button Right, Button Confirm)
        PagedFrame(DiContainer c, string name)
    {
        var world = c.Resolve<EngineWorld>();
        // The modal is 56 wider than the window: 500 + 56 = 556, which leaves a margin around the
        // pages.
        var (root, backdrop, panel, _, _) = ModalFrame(c, name, PanelWidth + 56);
        var window = NewObject(world, "window", panel.Transform, new Vector2(PanelWidth, PageHeight));
        Sized(window, PanelWidth, PageHeight);
        // Clips the pages to the window. They lie side by side in one container, so without the
        // mask the neighbours would show beside the current page.
        window.AddComponent<RectMask2D>();
        // Its position here is what PageTurner.Begin records as the base, and each turn is
        // measured from that base rather than from the last position.
        var pages = NewObject(world, "pages", window.Transform, new Vector2(PanelWidth, PageHeight), new Vector2(0.5f, 0.5f), Vector2.Zero);
        var circles = UIViews.Row(world, panel.Transform, "circles", 28, spacing: 10);
        var buttons = UIViews.Row(world, panel.Transform, "buttons", 64, spacing: 16);
        // Reading right to left: the previous page sits on the right, the next on the left.
        var right = Plain(world, buttons, "previous", "قبلی", 150, Hex("#ECEFF1"), TextDark);
        var confirm = Plain(world, buttons, "confirm", "فهمیدم", 180, Green, White);
        // The next button is called left because its click runs MoveLeft, which adds 1 to the page
        // counter; right runs MoveRight and takes 1 away.
        var left = Plain(world, buttons, "next", "بعدی", 150, Blue, White);
        confirm.GameObject.SetActive(false);
        // Left, right and confirm are all of type Button, so the compiler will not notice a swap.
        // This order differs from the order they are created in and must match what both callers
        // unpack.
        return (root, backdrop, panel, pages.GetComponent<RectTransform>()!, circles, left, right, confirm);
    }

    /// <summary>The info panel: a window one page wide over the pages laid side by side, the circles and the three buttons.</summary>
    public static TutorialQuestPanel InfoPanel(DiContainer c, TutorialQuestEventType type, string name)
    {
        var (root, backdrop, panel, pages, circles, left, right, confirm) = PagedFrame(c, "TutorialQuestPanel");
        // The type and name arrive as factory arguments and must be on the component before its
        // Start, which looks the pages up by that name.
        var m = root.AddComponent<TutorialQuestPanel>();
        m.backDrop = backdrop;
        m.modal = panel;
        (m.pages, m.circleParent, m.leftButton, m.rightButton, m.confirmButton) = (pages, circles, left.GameObject, right.GameObject, confirm.GameObject);
        (m.type, m.tutorialName) = (type, name);
        left.OnClick.AddListener(m.MoveLeft);
        right.OnClick.AddListener(m.MoveRight);
        confirm.OnClick.AddListener(m.DestroyPanel);
        return Finish(c, root, m);
    }

    /// <summary>
    /// The first paged tutorial's frame: the same window, circles and buttons as the info panel, its pages container
    /// empty; whoever makes one puts its pages in before the first frame.
    /// </summary>
    public static Tutorial.Panel OlderPanel(DiContainer c)
    {
        var (root, _, panel, pages, circles, left, right, confirm) = PagedFrame(c, "TutorialPanel");
        // This panel counts the container's children in its Start, so a page added later gets no
        // circle and cannot be turned to.
        var m = root.AddComponent<Tutorial.Panel>();
        (m.pages, m.circleParent, m.leftButton, m.rightButton, m.confirmButton) = (pages, circles, left.GameObject, right.GameObject, confirm.GameObject);
        left.OnClick.AddListener(m.MoveLeft);
        right.OnClick.AddListener(m.MoveRight);
        confirm.OnClick.AddListener(m.DestroyPanel);
        return Finish(c, root, m);
    }

    /// <summary>
    /// Builds one empty page of the window's size. It has no parent yet: TutorialQuestPanel.Start
    /// places it in the container, sets its offset and fills it through SetData.
    /// </summary>
    public static Tutorial.Quest.Page Page(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var go = NewObject(world, "Page", null, new Vector2(PanelWidth, PageHeight), new Vector2(0.5f, 0.5f), Vector2.Zero);
        go.SetActive(false);
        Column(go, 12, 10);
        var header = Text(world, go.Transform, "header", "", 30, TextDark, bold: true);
        header.GameObject.AddComponent<LayoutElement>().PreferredHeight = 48;
        var pictureGo = NewObject(world, "picture", go.Transform, new Vector2(0, 220));
        pictureGo.AddComponent<LayoutElement>().PreferredHeight = 220;
        var picture = pictureGo.AddComponent<Image>();
        picture.PreserveAspect = true;
        var text = NewObject(world, "text", go.Transform, Vector2.Zero);
        Column(text, 0, 8);
        // Lets the text column grow with its paragraphs, which SetData adds as children after the
        // page is built.
        FitHeight(text);
        var page = go.AddComponent<Tutorial.Quest.Page>();
        (page.topHeader, page.picture, page.textParent) = (header, picture, text.Transform);
        return Finish(c, go, page);
    }

    /// <summary>
    /// Builds one paragraph. The string is only stored here; the label stays empty until Item.Start
    /// copies it over.
    /// </summary>
    public static Tutorial.Quest.Item Item(DiContainer c, string paragraph)
    {
        var world = c.Resolve<EngineWorld>();
        var go = NewObject(world, "Item", null, Vector2.Zero);
        go.SetActive(false);
        Column(go, 0, 0);
        FitHeight(go);
        var text = Text(world, go.Transform, "paragraph", "", 22, Hex("#37474F"));
        var item = go.AddComponent<Tutorial.Quest.Item>();
        (item.text, item.paragraph) = (text, paragraph);
        return Finish(c, go, item);
    }

    /// <summary>
    /// Builds one page indicator. PageTurner.Begin moves it under the circles row and sets its
    /// first state.
    /// </summary>
    public static Circle Circle(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var go = NewObject(world, "Circle", null, new Vector2(18, 18));
        go.SetActive(false);
        var le = go.AddComponent<LayoutElement>();
        (le.PreferredWidth, le.PreferredHeight) = (18, 18);
        // The same grey as the Circle component's empty colour, so a new circle looks like what
        // its IsFilled, false by default, says.
        var image = AddPanel(go, Hex("#CFD8DC"), Dot.Value);
        var view = go.AddComponent<Circle>();
        view.circle = image;
        return Finish(c, go, view);
    }

    /// <summary>The navigation, the place quests' row and the info panel with its parts, on a client with a world.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // Comes before the check below, so the quest manager and the trigger manager are bound
            // even in a container without a world.
            Container.Install<Tutorial.New.Quests.Installer>();
            // Without an EngineWorld the builders could not run. The second test makes a repeated
            // install stop here, with the panel factory standing for the whole group.
            if (!Container.HasBinding<EngineWorld>() || Container.HasBinding<TutorialQuestPanel.Factory>()) return;
            Container.Install(new QuestNavigation.Installer(NavigationWidget, WorldArrow));
            Container.BindFactory<TutorialQuestEventType, string, TutorialQuestPanel, TutorialQuestPanel.Factory>().FromMethod(InfoPanel);
            Container.BindFactory<Tutorial.Quest.Page, Tutorial.Quest.Page.Factory>().FromMethod(Page);
            Container.BindFactory<string, Tutorial.Quest.Item, Tutorial.Quest.Item.Factory>().FromMethod(Item);
            // Must come before Tutorial.Installer, which binds a circle factory of its own when it
            // finds none. In the other order the factory would be bound twice.
            Container.BindFactory<Circle, Circle.Factory>().FromMethod(Circle);
            Container.Install(new Tutorial.Installer(OlderPanel, Circle));
            Container.BindFactory<PlaceQuest, Action, Quest.TutorialItem, Quest.TutorialItem.Factory>().FromMethod(TutorialItem);
        }
    }
}
