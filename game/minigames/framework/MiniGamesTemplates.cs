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
using UISprite = Platform.UI.Graphics.Sprite;

namespace Game.Minigames.Framework;

/// <summary>
/// The seat tables' shared views built in code over the pack's art (plain shapes without it): the match-info modal and
/// its cards, the not-enough modal, the exit dialog, the tutorial with its pages and bullets, and the turn ring.
/// </summary>
public static class MiniGamesTemplates
{
    public const string DividerKey = "MiniGames/divider";
    public const string RingKey = "MiniGames/turn_ring";
    public const string CircleEmptyKey = "MiniGames/tutorial_circle_empty";
    public const string CircleFullKey = "MiniGames/tutorial_circle_full";

    const float PageHeight = 340;
    const float BulletWidth = 640;
    static readonly Color Card = UIViews.Hex("#F1F4FA");
    static readonly Color Warning = UIViews.Hex("#C62828");

    public static UISprite? Ui(DiContainer c, string key) =>
        c.TryResolve<BuiltInResources>() is { } builtIn ? Game.Content.AssetFinder.BuiltInUISprite(builtIn, key) : null;

    static T Finish<T>(DiContainer c, GameObject root, T view) where T : class
    {
        c.InjectHierarchy(root);
        root.SetActive(true);
        return view;
    }

    static Label Line(EngineWorld world, Transform parent, string name, float size, Color color, bool bold = false)
    {
        var label = UIViews.AddLabel(world, parent, name, size, color, bold);
        label.Direction = TextBaseDirection.Rtl;
        label.GameObject.AddComponent<LayoutElement>();
        return label;
    }

    // ---------------------------------------------------------------- match info

    public static MatchInfoModal MatchInfo(DiContainer c, MatchInfoModal.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, backdrop, panel, _, _) = UIViews.ModalFrame(c, "MatchInfoModal", 680);
        var header = Line(world, panel.Transform, "header", 32, UIViews.TextDark, bold: true);
        var content = UIViews.NewObject(world, "content", panel.Transform, Vector2.Zero);
        UIViews.Column(content, 0, 10);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The divider waits outside the holder until the modal puts it after the fee card.
        var divider = UIViews.NewObject(world, "divider", root.Transform, new Vector2(0, 4));
        var dividerImage = divider.AddComponent<Image>();
        dividerImage.Sprite = Ui(c, DividerKey);
        dividerImage.Color = dividerImage.Sprite is null ? UIViews.Hex("#CFD8DC") : UIViews.White;
        dividerImage.RaycastTarget = false;
        var le = divider.AddComponent<LayoutElement>();
        le.PreferredHeight = 4;
        le.MinHeight = 4;
        divider.SetActive(false);
        var warning = Line(world, panel.Transform, "warning", 24, Warning, bold: true);
        var m = root.AddComponent<MatchInfoModal>();
        m.backDrop = backdrop;
        m.modal = panel;
        m.data = data;
        m.headerText = header;
        m.warningText = warning;
        m.content = content.GetComponent<RectTransform>();
        m.divider = divider;
        m.coinSprite = Ui(c, Game.Content.AssetFinder.CoinIcon) ?? UISprite.Circle(48, new Rgba32(250, 200, 40, 255), "coin");
        m.gemSprite = Ui(c, Game.Content.AssetFinder.GemIcon) ?? UISprite.Circle(48, new Rgba32(90, 200, 255, 255), "gem");
        return Finish(c, root, m);
    }

    /// <summary>A card: the text on the right, the amount and its icon on the left.</summary>
    public static MatchInfoModalCard InfoCard(DiContainer c, UISprite? icon, int price, string text)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "MatchInfoCard", null, new Vector2(620, 72));
        root.SetActive(false);
        root.Layer = Layers.UI;
        var le = root.AddComponent<LayoutElement>();
        le.PreferredHeight = 72;
        le.MinHeight = 72;
        UIViews.AddPanel(root, Card);
        var label = UIViews.AddLabel(world, root.Transform, "text", 26, UIViews.TextDark, bold: true);
        label.Direction = TextBaseDirection.Rtl;
        label.Alignment = TextAlign.Right;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        Box(label.RectTransform, new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(380, 60));
        var priceLabel = UIViews.AddLabel(world, root.Transform, "price", 28, UIViews.TextDark, bold: true);
        priceLabel.Direction = TextBaseDirection.Ltr;
        priceLabel.Alignment = TextAlign.Left;
        priceLabel.VerticalAlignment = VerticalAlign.Middle;
        priceLabel.Wrap = false;
        Box(priceLabel.RectTransform, new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(140, 60));
        var iconGo = UIViews.NewObject(world, "icon", root.Transform, new Vector2(44, 44));
        UIViews.PlaceAt(iconGo, new Vector2(0, 0.5f), new Vector2(22, 0));
        var image = iconGo.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var card = root.AddComponent<MatchInfoModalCard>();
        card.price = price;
        card.text = text;
        card.currencyIcon = icon;
        card.priceText = priceLabel;
        card.textObject = label;
        card.currencyIconImage = image;
        return Finish(c, root, card);
    }

    static void Box(RectTransform r, Vector2 anchor, Vector2 at, Vector2 size)
    {
        r.AnchorMin = r.AnchorMax = r.Pivot = anchor;
        r.AnchoredPosition = at;
        r.SizeDelta = size;
    }

    // ---------------------------------------------------------------- not enough

    public static MatchMaker.Modal NotEnough(DiContainer c, MatchMaker.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, backdrop, panel, _, _) = UIViews.ModalFrame(c, "NotEnoughModal", 640);
        var body = Line(world, panel.Transform, "body", 28, UIViews.TextDark, bold: true);
        var (buy, close) = UIViews.ActionAndClose(world, panel.Transform);
        buy.Image!.Color = UIViews.Green;
        var m = root.AddComponent<MatchMaker.Modal>();
        m.backDrop = backdrop;
        m.modal = panel;
        m.data = data;
        m.body = body;
        m.buy = buy.GetComponentInChildren<Label>(true);
        m.buyButton = buy;
        close.OnClick.AddListener(m.Close);
        return Finish(c, root, m);
    }

    // ---------------------------------------------------------------- exit

    public static ExitGameModal Exit(DiContainer c, string gameSourceName, Action? exit)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, backdrop, panel, _, _) = UIViews.ModalFrame(c, "ExitGameModal", 620);
        var question = Line(world, panel.Transform, "question", 30, UIViews.TextDark, bold: true);
        question.Text = ExitGameModal.Question;
        var (leave, stay) = UIViews.ActionAndClose(world, panel.Transform, ExitGameModal.CancelText);
        leave.Image!.Color = UIViews.Red;
        leave.GetComponentInChildren<Label>(true)!.Text = ExitGameModal.ExitText;
        var m = root.AddComponent<ExitGameModal>();
        m.backDrop = backdrop;
        m.modal = panel;
        m.gameSourceName = gameSourceName;
        m.exit = exit;
        m.question = question;
        m.exitButton = leave;
        m.cancelButton = stay;
        return Finish(c, root, m);
    }

    // ---------------------------------------------------------------- HUD strip

    public static GeneralHUD Hud(DiContainer c, GeneralHUD.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, backdrop, panel, _, _) = UIViews.ModalFrame(c, "GeneralHUD", 900);
        // A strip over the table, not a modal: nothing behind it is blocked.
        backdrop.Color = new Color(0, 0, 0, 0);
        backdrop.RaycastTarget = false;
        UIViews.PlaceAt(panel.GameObject, new Vector2(0.5f, 1), new Vector2(0, -60));
        var row = UIViews.Row(world, panel.Transform, "strip", 64);
        var exit = UIViews.Plain(world, row, "exit", "خروج", 140, UIViews.Red, UIViews.White);
        var timerMarker = Marker(world, row, "timer marker", UIViews.Blue);
        var timer = UIViews.Text(world, row, "timer", "00:00", 30, UIViews.TextDark, bold: true);
        var playersMarker = Marker(world, row, "players marker", UIViews.Green);
        var count = UIViews.Text(world, row, "players", "0/0", 30, UIViews.TextDark, bold: true);
        var info = UIViews.Plain(world, row, "info", "راهنما", 140, UIViews.Blue, UIViews.White);
        var h = root.AddComponent<GeneralHUD>();
        h.data = data;
        h.timerTxt = timer;
        h.playersCountTxt = count;
        h.exitButton = exit;
        h.infoButton = info;
        h.timerWaitingObj = timerMarker;
        h.playersWaitingObj = playersMarker;
        return Finish(c, root, h);
    }

    static GameObject Marker(EngineWorld world, Transform parent, string name, Color color)
    {
        var go = UIViews.NewObject(world, name, parent, new Vector2(24, 24));
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = le.PreferredHeight = 24;
        var image = go.AddComponent<Image>();
        image.Sprite = UISprite.Circle(24, new Rgba32((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), 255), name);
        image.RaycastTarget = false;
        go.SetActive(false);
        return go;
    }

    // ---------------------------------------------------------------- challenge request

    public static RequestPanel Request(DiContainer c, RequestPanel.RequestPanelData data)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, _, panel, _, _) = UIViews.ModalFrame(c, "RequestPanel", 640);
        var title = Line(world, panel.Transform, "title", 28, UIViews.TextDark, bold: true);
        // Two lines of request: the layout leaves them their height.
        title.GetComponent<LayoutElement>()!.PreferredHeight = 90;
        var cost = UIViews.Row(world, panel.Transform, "cost", 56);
        var stakeLabel = UIViews.Text(world, cost, "stake label", "ورودی:", 24, UIViews.TextDark);
        stakeLabel.Direction = TextBaseDirection.Rtl;
        Width(stakeLabel, 90);
        var costText = UIViews.Text(world, cost, "stake", "", 26, UIViews.TextDark, bold: true);
        var costIcon = Icon(world, cost, "stake icon");
        var rewardLabel = UIViews.Text(world, cost, "prize label", "جایزه:", 24, UIViews.TextDark);
        rewardLabel.Direction = TextBaseDirection.Rtl;
        Width(rewardLabel, 90);
        var rewardText = UIViews.Text(world, cost, "prize", "", 26, UIViews.Green, bold: true);
        var rewardIcon = Icon(world, cost, "prize icon");
        var (accept, reject) = UIViews.ActionAndClose(world, panel.Transform);
        accept.Image!.Color = UIViews.Green;
        var p = root.AddComponent<RequestPanel>();
        p.titleText = title;
        p.acceptButton = accept;
        p.rejectButton = reject;
        p.acceptText = accept.GetComponentInChildren<Label>(true);
        p.rejectText = reject.GetComponentInChildren<Label>(true);
        p.costParent = cost.GameObject;
        p.buyCoinTransform = panel.Transform;
        p.costText = costText;
        p.rewardText = rewardText;
        p.costIcon = costIcon;
        p.rewardIcon = rewardIcon;
        p.coinSprite = Ui(c, Game.Content.AssetFinder.CoinIcon) ?? UISprite.Circle(48, new Rgba32(250, 200, 40, 255), "coin");
        p.gemSprite = Ui(c, Game.Content.AssetFinder.GemIcon) ?? UISprite.Circle(48, new Rgba32(80, 200, 240, 255), "gem");
        Finish(c, root, p);
        p.Setup(data);
        return p;
    }

    static void Width(Label label, float width)
    {
        var le = label.GetComponent<LayoutElement>() ?? label.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = le.MinWidth = width;
    }

    static Image Icon(EngineWorld world, Transform parent, string name)
    {
        var go = UIViews.NewObject(world, name, parent, new Vector2(40, 40));
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = le.PreferredHeight = 40;
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    // ---------------------------------------------------------------- tutorial

    public static global::MiniGames.Tutorial.Modal Tutorial(DiContainer c, global::MiniGames.Tutorial.Modal.TutorialData data)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, backdrop, panel, _, _) = UIViews.ModalFrame(c, "TutorialModal", 760);
        var pages = UIViews.NewObject(world, "pages", panel.Transform, new Vector2(0, PageHeight));
        var le = pages.AddComponent<LayoutElement>();
        le.PreferredHeight = PageHeight;
        le.MinHeight = PageHeight;
        var circles = UIViews.Row(world, panel.Transform, "circles", 24, spacing: 12, controlChildSize: false);
        var first = UIViews.NewObject(world, "circle0", circles, new Vector2(18, 18));
        var circle = first.AddComponent<Image>();
        circle.RaycastTarget = false;
        var empty = Ui(c, CircleEmptyKey) ?? UISprite.Circle(18, new Rgba32(200, 206, 214, 255), "circle_empty");
        var full = Ui(c, CircleFullKey) ?? UISprite.Circle(18, new Rgba32(21, 101, 192, 255), "circle_full");
        circle.Sprite = empty;
        var buttons = UIViews.Row(world, panel.Transform, "buttons", 64);
        var next = UIViews.AddClickingButton(world, buttons, "next", new Vector2(220, 64), UIViews.Blue, UIViews.White);
        next.GetComponentInChildren<Label>(true)!.Text = "بعدی";
        var exit = UIViews.AddClickingButton(world, buttons, "exit", new Vector2(220, 64), UIViews.Green, UIViews.White);
        exit.GetComponentInChildren<Label>(true)!.Text = "فهمیدم";
        var previous = UIViews.AddClickingButton(world, buttons, "previous", new Vector2(220, 64), UIViews.Hex("#ECEFF1"), UIViews.TextDark);
        previous.GetComponentInChildren<Label>(true)!.Text = "قبلی";
        var m = root.AddComponent<global::MiniGames.Tutorial.Modal>();
        m.backDrop = backdrop;
        m.modal = panel;
        m.data = data;
        m.pageParent = pages.Transform;
        m.circle = circle;
        m.circleEmpty = empty;
        m.circleFull = full;
        m.buttonPrevious = previous;
        m.buttonNext = next;
        m.buttonExit = exit;
        return Finish(c, root, m);
    }

    public static global::MiniGames.Tutorial.TutorialPageTemplate Page(DiContainer c, global::MiniGames.Tutorial.TutorialPageTemplate.PageData data)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "TutorialPage", null, Vector2.Zero);
        root.SetActive(false);
        root.Layer = Layers.UI;
        UIViews.Column(root, 0, 12);
        var pictureGo = UIViews.NewObject(world, "image", root.Transform, new Vector2(0, 130));
        var ple = pictureGo.AddComponent<LayoutElement>();
        ple.PreferredHeight = 130;
        var picture = pictureGo.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var title = Line(world, root.Transform, "title", 30, UIViews.TextDark, bold: true);
        var content = UIViews.NewObject(world, "content", root.Transform, Vector2.Zero);
        UIViews.Column(content, 0, 8);
        content.AddComponent<LayoutElement>();
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var page = root.AddComponent<global::MiniGames.Tutorial.TutorialPageTemplate>();
        page.data = data;
        page.image = picture;
        page.title = title;
        page.content = content.GetComponent<RectTransform>();
        c.InjectHierarchy(root);
        // Stretched over the modal's page holder once it is put there.
        root.GetComponent<RectTransform>()!.StretchToParent();
        return page;
    }

    /// <summary>A bullet line: a dot on the right, then the text.</summary>
    public static global::MiniGames.Tutorial.TemplateBullet Bullet(DiContainer c, string text)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "Bullet", null, new Vector2(0, 36));
        root.SetActive(false);
        root.Layer = Layers.UI;
        var h = root.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ReverseArrangement = true;
        h.ChildAlignment = TextAnchor.UpperRight;
        h.ChildControlWidth = h.ChildControlHeight = true;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        root.AddComponent<LayoutElement>();
        var dotGo = UIViews.NewObject(world, "dot", root.Transform, new Vector2(12, 12));
        var dle = dotGo.AddComponent<LayoutElement>();
        dle.PreferredWidth = dle.MinWidth = 12;
        dle.PreferredHeight = 12;
        var dot = dotGo.AddComponent<Image>();
        dot.Sprite = UISprite.Circle(12, new Rgba32(21, 101, 192, 255), "bullet");
        dot.RaycastTarget = false;
        var body = UIViews.AddLabel(world, root.Transform, "body", 24, UIViews.TextDark);
        body.Direction = TextBaseDirection.Rtl;
        body.Alignment = TextAlign.Right;
        // A fixed width, so that the height measured for wrapping is the height drawn.
        var ble = body.GameObject.AddComponent<LayoutElement>();
        ble.PreferredWidth = BulletWidth;
        ble.MinHeight = 32;
        var bullet = root.AddComponent<global::MiniGames.Tutorial.TemplateBullet>();
        bullet.text = text;
        bullet.body = body;
        return Finish(c, root, bullet);
    }

    // ---------------------------------------------------------------- turn ring

    /// <summary>A turn ring of <paramref name="size"/> under <paramref name="parent"/>: full at the start, empty at the end, green to red.</summary>
    public static TurnTimerIndicator TurnRing(DiContainer c, Transform parent, float size)
    {
        var world = c.Resolve<EngineWorld>();
        var go = UIViews.NewObject(world, "TurnRing", parent, new Vector2(size, size));
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        image.Sprite = Ui(c, RingKey) ?? UISprite.Circle((int)size, new Rgba32(255, 255, 255, 255), "ring");
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.RaycastTarget = false;
        var ring = go.AddComponent<TurnTimerIndicator>();
        ring.startValue = 1;
        ring.endValue = 0;
        ring.indicator = image;
        // Hidden until a turn starts.
        c.InjectHierarchy(go);
        return ring;
    }

    // ---------------------------------------------------------------- state bubble

    public static MatchMaker.Bubble Bubble(DiContainer c, Transform parent, Template template)
    {
        var world = c.Resolve<EngineWorld>();
        var go = world.CreateObject("StateBubble");
        go.SetActive(false);
        var bubble = go.AddComponent<MatchMaker.Bubble>();
        bubble.parent = parent;
        bubble.child = template;
        return Finish(c, go, bubble);
    }
}
