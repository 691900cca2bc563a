
namespace Game.Minigames.FreezeTag.MatchMaker.Client;

/// <summary>The queue's screens built in code over the pack's FreezeTag art (plain shapes without it).</summary>
public static class QueueTemplates
{
    /// <summary>The tutorial's pages, from the game's rules.</summary>
    public const string EntryText = "گرگ و بره";

    public static readonly string[] TutorialPages =
    [
        "دو تیم دو نفره داریم: یه تیم گرگ میشه و اون یکی بره. گرگ‌ها باید با لمس کردن بره‌ها اونا رو یخ بزنن!",
        "بره‌ها می‌تونن با لمس کردن هم‌تیمی یخ‌زده، یخش رو باز کنن. آخرین بره‌ی آزاد تندتر می‌دوه!",
        "بازی دو دست شصت ثانیه‌ایه و بعد از دست اول نقش‌ها عوض میشه. تیمی که دست بیشتری ببره، یا زودتر ببره، برنده‌ست!",
    ];

    static UISprite? Ui(DiContainer c, string name) => FreezeTagTemplates.Ui(c, name);

    // A counter's badge: its first look's art (a plain tint without it) and the digits over it.
    static (Image Back, Label Digits) Badge(EngineWorld world, GameObject go, UISprite? art, Color plain, string name, float size)
    {
        var back = UIViews.AddPanel(go, UIViews.ArtTint(art, plain), art);
        var digits = Text(world, go.Transform, name, size, UIViews.White, rtl: false);
        digits.RectTransform.StretchToParent();
        return (back, digits);
    }

    static Label Text(EngineWorld world, Transform parent, string name, float size, Color color, bool rtl) =>
        UIViews.Text(world, parent, name, "", size, color, bold: true, direction: rtl ? TextBaseDirection.Rtl : TextBaseDirection.Ltr);

    /// <summary>The join button above the bottom centre: the game's icon on a round button.</summary>
    public static EntryHandler EntryButton(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.Template(world, "FreezeTagEntry", new Vector2(150, 150));
        UIViews.PlaceAt(root, new Vector2(0.5f, 0), new Vector2(0, 200));
        var handler = root.AddComponent<EntryHandler>();
        var button = UIViews.AddClickingButton(world, root.Transform, "button", new Vector2(150, 150), FreezeTagTemplates.BlueTeam, UIViews.White, 24);
        button.GetComponent<RectTransform>()!.StretchToParent();
        var label = button.GetComponentInChildren<Label>(true);
        if (label is not null)
        {
            label.Text = EntryText;
            label.Direction = TextBaseDirection.Rtl;
        }
        if (Ui(c, "join") is { } art && button.TargetGraphic is Image image)
        {
            image.Sprite = art;
            image.Type = ImageType.Simple;
            image.Color = UIViews.White;
            // Over the art the name sits on a ribbon across the button's foot, clear of the snowflake.
            if (label is not null)
            {
                var ribbon = UIViews.NewObject(world, "ribbon", button.Transform, new Vector2(150, 44), new Vector2(0.5f, 0), new Vector2(0, -6));
                var ribbonImage = UIViews.AddPanel(ribbon, Ui(c, "join_ribbon") is null ? UIViews.Hex("#263238") : UIViews.White, Ui(c, "join_ribbon"));
                ribbonImage.RaycastTarget = false;
                label.Transform.SetParent(ribbon.Transform, false);
                label.RectTransform.StretchToParent();
                label.FontSize = 22;
            }
        }
        button.OnClick.AddListener(handler.RequestJoin);
        return UIViews.Finish(c, root, handler);
    }

    /// <summary>The waiting screen at the top left: the counter, the timer, the critical group, the tooltip and leave buttons.</summary>
    public static WaitingHandler WaitingScreen(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.Template(world, "FreezeTagWaiting", new Vector2(460, 190));
        // Top left under the currencies: the top centre reaches into the HUD's upper right buttons on a 1280-wide screen,
        // and the top-left group it would meet is hidden while the player waits.
        UIViews.PlaceAt(root, new Vector2(0, 1), new Vector2(16, -96));
        UIViews.AddPanel(root, new Color(1, 1, 1, 0.94f));
        var w = root.AddComponent<WaitingHandler>();

        var counter = UIViews.NewObject(world, "counter", root.Transform, new Vector2(150, 64), new Vector2(1, 1), new Vector2(-16, -14));
        w.counterDeActive = Ui(c, "counter_off");
        w.counterActive = Ui(c, "counter_on");
        (w.counterImage, w.playerCountText) = Badge(world, counter, w.counterDeActive, UIViews.Hex("#90A4AE"), "playerCount", 32);

        var timer = UIViews.NewObject(world, "timer", root.Transform, new Vector2(170, 64), new Vector2(0, 1), new Vector2(16, -14));
        w.timerNormal = Ui(c, "timer_normal");
        w.timerCritical = Ui(c, "timer_critical");
        (w.timerImage, w.timerText) = Badge(world, timer, w.timerNormal, UIViews.Hex("#1565C0"), "timer", 34);

        // What shows until the last seconds: the title and the invite button.
        var critical = UIViews.NewObject(world, "criticalGroup", root.Transform, new Vector2(420, 46), new Vector2(0.5f, 1), new Vector2(0, -88));
        var title = Text(world, critical.Transform, "title", 24, UIViews.TextDark, rtl: true);
        title.Text = EntryText;
        title.RectTransform.StretchToParent();
        w.criticalGroup = critical;
        var invite = FreezeTagTemplates.PersianButton(world, root.Transform, "invite", new Vector2(150, 48), UIViews.Green, UIViews.White, 20, "دعوت دوستان", new Vector2(1, 0), new Vector2(-16, 12));
        w.inviteViewHandler = invite.GameObject;

        var leave = FreezeTagTemplates.PersianButton(world, root.Transform, "leave", new Vector2(130, 48), UIViews.Red, UIViews.White, 20, "خروج", new Vector2(0, 0), new Vector2(16, 12));
        leave.OnClick.AddListener(w.RequestLeave);

        var help = UIViews.AddClickingButton(world, root.Transform, "help", new Vector2(48, 48), UIViews.Blue, UIViews.White, 26);
        UIViews.PlaceAt(help.GameObject, new Vector2(0.5f, 0), new Vector2(-40, 12));
        if (help.GetComponentInChildren<Label>(true) is { } helpLabel) helpLabel.Text = "?";
        help.OnClick.AddListener(w.ShowTutorial);
        var tip = UIViews.AddClickingButton(world, root.Transform, "tooltip", new Vector2(48, 48), UIViews.Hex("#FFB300"), UIViews.White, 26);
        UIViews.PlaceAt(tip.GameObject, new Vector2(0.5f, 0), new Vector2(40, 12));
        if (tip.GetComponentInChildren<Label>(true) is { } tipLabel) tipLabel.Text = "i";
        var opener = tip.GameObject.AddComponent<TooltipOpener>();
        opener.waitingHandler = w;
        opener.button = tip;
        opener.spawnTarget = tip.GetComponent<RectTransform>();

        return UIViews.Finish(c, root, w);
    }

    /// <summary>The tutorial: three pages of the rules, a dot per page, previous, next and exit.</summary>
    public static TutorialModal Tutorial(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var (modal, root, panel) = UIViews.FixedModalView<TutorialModal>(c, "FreezeTagTutorial", new Vector2(760, 460));
        modal.circleEmpty = Ui(c, "dot_empty");
        modal.circleFull = Ui(c, "dot_full");

        var pages = new PageInfo[TutorialPages.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            var page = UIViews.NewObject(world, "page" + i, panel.Transform, new Vector2(700, 300), new Vector2(0.5f, 1), new Vector2(0, -24));
            var picture = UIViews.NewObject(world, "picture", page.Transform, new Vector2(140, 140), new Vector2(0.5f, 1), Vector2.Zero);
            var pictureImage = picture.AddComponent<Image>();
            pictureImage.Sprite = Ui(c, "tutorial_" + i);
            pictureImage.PreserveAspect = true;
            // Without the art no blank square.
            if (pictureImage.Sprite is null) pictureImage.Color = new Color(1, 1, 1, 0);
            var text = Text(world, page.Transform, "text", 26, UIViews.TextDark, rtl: true);
            UIViews.PlaceAt(text.GameObject, new Vector2(0.5f, 0), Vector2.Zero).SizeDelta = new Vector2(680, 150);
            text.Text = TutorialPages[i];
            page.SetActive(i == 0);
            var dot = UIViews.NewObject(world, "dot" + i, panel.Transform, new Vector2(18, 18), new Vector2(0.5f, 0), new Vector2((i - (pages.Length - 1) / 2f) * 30, 96));
            var dotImage = dot.AddComponent<Image>();
            dotImage.Color = modal.circleFull is null ? FreezeTagTemplates.BlueTeam : UIViews.White;
            // Every page but the shown one keeps this dot; the modal swaps only the pages it turns.
            dotImage.Sprite = modal.circleEmpty ?? dotImage.Sprite;
            pages[i] = new PageInfo { content = page, circle = dotImage };
        }
        modal.pageInfo = pages;

        Button Nav(string name, string text, Color colour, float x) =>
            FreezeTagTemplates.PersianButton(world, panel.Transform, name, new Vector2(200, 60), colour, UIViews.White, 24, text, new Vector2(0.5f, 0), new Vector2(x, 20));
        // Right to left: next on the right, previous on the left.
        modal.buttonNext = Nav("next", "بعدی", UIViews.Blue, 160);
        modal.buttonNext.OnClick.AddListener(() => modal.ChangePage(1));
        modal.buttonPrevious = Nav("previous", "قبلی", UIViews.Hex("#78909C"), -160);
        modal.buttonPrevious.OnClick.AddListener(() => modal.ChangePage(-1));
        modal.buttonExit = Nav("exit", "فهمیدم", UIViews.Green, 160);
        modal.buttonExit.OnClick.AddListener(modal.ExitTutorial);

        return UIViews.Finish(c, root, modal);
    }
}
