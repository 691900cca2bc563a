/*
 * Builds the challenge interface from code: two sheets that cover the player action card, and two
 * button bars for the HUD. ChallengePanel and BetPanel both start from Sheet, which returns a
 * hidden object, then add their component, fill in its fields and connect the buttons to its
 * methods or to the caller's actions. ReportButtons and BanButton start from Bar, call Setup on
 * the view with the player concerned, add the buttons and pass the result through Finish. Nothing
 * is kept here between calls; the state lives in the components returned.
 */
using static Game.UI.UIViews;

namespace Game.Minigames.Framework;

/// <summary>
/// The challenge views built in code: the player action modal's challenge and bet panels (laid over its card), the
/// report buttons and the moderator's button.
/// </summary>
public static class ChallengeTemplates
{
    public const string ChallengeTitle = "درخواست بازی";
    public const string FreeText = "رایگان";
    public const string BetText = "جایزه\u200cدار";
    public const string BackText = "بازگشت";
    public const string CurrencyTitle = "جایزه رو با چی می\u200cذاری؟";
    public const string CoinText = "سکه";
    public const string GemText = "الماس";
    public const string NextText = "بعدی";
    public const string StakeTitle = "مبلغ جایزه رو انتخاب کن";
    public const string StakeLabel = "مبلغ:";
    public const string PrizeLabel = "جایزه برنده:";
    public const string SendText = "ارسال درخواست";
    public const string ReportNameText = "گزارش نام";
    public const string ReportVoiceText = "گزارش صدا";
    public const string DisconnectText = "قطع اتصال";
    public const string CopyText = "کپی";

    static readonly Color SheetColor = Hex("#F5F7FA");
    static readonly Color Choice = Hex("#E3E8EF");

    /// <summary>
    /// When the icon asset gives no sprite, a plain drawn circle takes its place, so callers get a
    /// usable image either way.
    /// </summary>
    public static UISprite CoinSprite(DiContainer c) =>
        Art(c, Game.Content.AssetFinder.CoinIcon) ?? UISprite.Circle(48, new Rgba32(250, 200, 40, 255), "coin");

    public static UISprite GemSprite(DiContainer c) =>
        Art(c, Game.Content.AssetFinder.GemIcon) ?? UISprite.Circle(48, new Rgba32(80, 200, 240, 255), "gem");

    /// <summary>A sheet over the whole card, hidden, laid out as a column.</summary>
    static GameObject Sheet(EngineWorld world, Transform card, string name)
    {
        var go = NewObject(world, name, card, Vector2.Zero);
        // Keeps a layout group on the card from placing the sheet as one more item, so that
        // stretching it to the card holds.
        go.AddComponent<LayoutElement>().IgnoreLayout = true;
        go.GetComponent<RectTransform>()!.StretchToParent();
        AddPanel(go, SheetColor);
        Column(go, 36, 22).ChildAlignment = TextAnchor.MiddleCenter;
        // Callers add their content while the sheet is inactive, and it stays out of sight until
        // something activates it.
        go.SetActive(false);
        return go;
    }

    static Label Title(EngineWorld world, Transform parent, string name, string text, float size = 32)
    {
        var label = Text(world, parent, name, text, new TextLook(size, TextDark, Bold: true, Wrap: false));
        // The height follows the font size: 32 gives 51.2 and 36 gives 57.6.
        Sized(label.GameObject, height: size * 1.6f);
        return label;
    }

    static Image Icon(EngineWorld world, Transform parent, string name, float size)
    {
        var go = NewObject(world, name, parent, new Vector2(size, size));
        // The minimum width stops a crowded row from squeezing the icon.
        Sized(go, size, size).MinWidth = size;
        return Picture(go, fit: true);
    }

    /// <summary>
    /// The challenge panel: one row per duel, its free and its bet button (the bet ones listed for the bet settings),
    /// and the way back to the profile.
    /// </summary>
    public static MiniGameSelector ChallengePanel(EngineWorld world, Transform card, Action rockPaperScissors, Action rockPaperScissorsBet,
        Action buttonButton, Action buttonButtonBet)
    {
        var sheet = Sheet(world, card, "miniGameSelector");
        var selector = sheet.AddComponent<MiniGameSelector>();
        Title(world, sheet.Transform, "title", ChallengeTitle, 36);
        // Adds one row and records its bet button in selector.betButtons; the free button isn't
        // recorded, so whatever acts on that list leaves free duels alone.
        void Duel(string name, string title, Action free, Action bet)
        {
            var row = Row(world, sheet.Transform, name, 72, spacing: 20);
            // The same minimum width for each title lines up the buttons of the rows below one
            // another.
            Sized(Text(world, row, "game", title, new TextLook(30, TextDark, Bold: true, Wrap: false)).GameObject, 260, min: true);
            Plain(world, row, "free", FreeText, 220, Green, White).OnClick.AddListener(() => free());
            var betButton = Plain(world, row, "bet", BetText, 220, Blue, White);
            betButton.OnClick.AddListener(() => bet());
            selector.betButtons.Add(betButton.GameObject);
        }
        // The order of these calls sets both the order of the rows and the order of betButtons.
        Duel("rockPaperScissors", BaseMatchMaker.GameTitleRps, rockPaperScissors, rockPaperScissorsBet);
        Duel("buttonButton", BaseMatchMaker.GameTitleButtonButton, buttonButton, buttonButtonBet);
        var back = Row(world, sheet.Transform, "backRow", 64);
        // Only hides the sheet, which uncovers the card beneath and keeps the rows for the next
        // time.
        Plain(world, back, "back", BackText, 240, White, TextDark).OnClick.AddListener(() => sheet.SetActive(false));
        return selector;
    }

    /// <summary>The bet panel: the currency, then the stake on a slider with the prize and the fee line.</summary>
    public static BetPanel BetPanel(DiContainer c, Transform card)
    {
        var world = c.Resolve<EngineWorld>();
        var sheet = Sheet(world, card, "betPanel");
        // The component is added to a hidden sheet and its fields are filled in below. Its
        // OnEnable sets up the slider and fee line just once, so don't activate the sheet before
        // slider and feeInfo are assigned.
        var panel = sheet.AddComponent<BetPanel>();
        panel.coinSprite = CoinSprite(c);
        panel.gemSprite = GemSprite(c);
        // Buy modals opened from OnConfirm are moved under this transform, so they hang on the
        // sheet itself and are hidden along with it.
        panel.buttonTransform = sheet.Transform;

        // Step one: the currency.
        var one = NewObject(world, "stepOneContainer", sheet.Transform, Vector2.Zero);
        Column(one, 0, 22).ChildAlignment = TextAnchor.MiddleCenter;
        Title(world, one.Transform, "title", CurrencyTitle);
        var choices = Row(world, one.Transform, "choices", 150, spacing: 40);
        // Builds one currency card: a blue plate with a button laid over it. Type is the word
        // passed to OnSelectRewardType, which accepts "gem" and "coin"; with another word the
        // click would select nothing and Next would stay locked.
        StrokeRadioButton Option(string name, string text, UISprite sprite, string type)
        {
            var frame = NewObject(world, name, choices, new Vector2(200, 150));
            Sized(frame, 200, 150);
            var stroke = Stretched(world, frame.Transform, "stroke");
            // The plate is decoration, so it lets pointer hits through and only the button inside
            // reacts.
            AddPanel(stroke, Blue).RaycastTarget = false;
            var main = NewObject(world, "main", frame.Transform, Vector2.Zero);
            // Inset by 6 on each side, the button covers 188 by 138 of the 200 by 150 frame, and
            // the plate behind it shows as a border.
            var mainRect = Inset(main, new Vector2(6, 6), new Vector2(-6, -6));
            var button = main.AddComponent<Button>();
            button.TargetGraphic = AddPanel(main, Choice);
            Picture(world, main.Transform, "icon", new Vector2(64, 64), new Vector2(0.5f, 0.62f), Vector2.Zero, sprite, fit: true);
            var label = Text(world, main.Transform, "label", text, new TextLook(26, TextDark, Bold: true));
            label.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(0, 40));
            var radio = frame.AddComponent<StrokeRadioButton>();
            radio.mainImage = mainRect;
            radio.strokeImage = stroke.GetComponent<RectTransform>();
            button.OnClick.AddListener(() => panel.OnSelectRewardType(type));
            return radio;
        }
        var coin = Option("coin", CoinText, panel.coinSprite, "coin");
        var gem = Option("gem", GemText, panel.gemSprite, "gem");
        // A second listener beside the one from Option: that one tells the panel the currency,
        // this one switches the marks. It is added here because it needs both cards to exist. The
        // true argument includes inactive objects, which matters because the sheet is still
        // hidden.
        coin.GetComponentInChildren<Button>(true)!.OnClick.AddListener(() => { coin.SetActive(true); gem.SetActive(false); });
        gem.GetComponentInChildren<Button>(true)!.OnClick.AddListener(() => { gem.SetActive(true); coin.SetActive(false); });
        var oneButtons = Row(world, one.Transform, "buttons", 64);
        var next = Plain(world, oneButtons, "next", NextText, 240, Blue, White);
        // Locked until OnSelectRewardType accepts a choice. The panel's currency field already
        // holds gems by default, so without this lock a player could go on without having chosen.
        next.Interactable = false;
        next.OnClick.AddListener(panel.OnClickNext);
        Plain(world, oneButtons, "close", BackText, 240, White, TextDark).OnClick.AddListener(panel.ClosePanel);
        panel.stepOneContainer = one;
        panel.stepOneButton = next;

        // Step two: the stake.
        var two = NewObject(world, "stepTwoContainer", sheet.Transform, Vector2.Zero);
        Column(two, 0, 22).ChildAlignment = TextAnchor.MiddleCenter;
        Title(world, two.Transform, "title", StakeTitle);
        var sliderGo = NewObject(world, "slider", two.Transform, new Vector2(700, 48));
        Sized(sliderGo, height: 48, min: true);
        var slider = AddSlider(world, sliderGo, Choice, Blue, UISprite.Circle(32, new Rgba32(255, 255, 255, 255), "betKnob"));
        // The lowest stake sits at the right end and grows leftward, in line with the Persian
        // text.
        slider.Direction = SliderDirection.RightToLeft;
        var amounts = Row(world, two.Transform, "amounts", 56, spacing: 14);
        // Adds a caption, a value and a currency icon to the row and returns the value label for
        // the panel to update. The value is laid out left to right, since it holds digits among
        // right-to-left captions.
        Label Amount(string name, string caption, Color color)
        {
            Text(world, amounts, name + "Caption", caption, new TextLook(26, TextDark, Wrap: false));
            var value = Text(world, amounts, name, "", new TextLook(30, color, true, TextBaseDirection.Ltr, Wrap: false));
            // Both amounts register their icon here, so one currency choice changes the two
            // together. Until then the icons have no sprite.
            panel.rewardImages.Add(Icon(world, amounts, name + "Icon", 40));
            return value;
        }
        panel.betAmount = Amount("betAmount", StakeLabel, TextDark);
        // An empty spacer that sets the stake group apart from the prize group, on top of the
        // row's own spacing.
        Sized(NewObject(world, "gap", amounts, Vector2.Zero), 30);
        panel.rewardAmount = Amount("rewardAmount", PrizeLabel, Green);
        // Stays empty until the panel's OnEnable writes the percentage from the settings.
        var fee = Text(world, two.Transform, "feeInfo", "", 24, TextDark);
        Sized(fee.GameObject, height: 70);
        var twoButtons = Row(world, two.Transform, "buttons", 64);
        Plain(world, twoButtons, "confirm", SendText, 260, Green, White).OnClick.AddListener(panel.OnConfirm);
        Plain(world, twoButtons, "back", BackText, 240, White, TextDark).OnClick.AddListener(panel.OnClickBack);
        // The panel opens on the currency step; OnClickNext and OnClickBack swap the two
        // containers from here on.
        two.SetActive(false);
        panel.slider = slider;
        panel.feeInfo = fee;
        panel.stepTwoContainer = two;
        return panel;
    }

    /// <summary>A bar of buttons on the HUD, over the modals: right to left, on a light plate.</summary>
    static GameObject Bar(DiContainer c, string name, float width)
    {
        var root = Template(c.Resolve<EngineWorld>(), name, new Vector2(width, 84), ParentOf<ModalManager>(c));
        AddPanel(root, SheetColor);
        var h = root.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 12;
        h.Padding = new RectOffset(10, 10, 10, 10);
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // The first child added ends up at the right, so buttons are added in reading order for a
        // right-to-left bar.
        h.ReverseArrangement = true;
        return root;
    }

    /// <summary>The name and voice report buttons for one user, in a small bar on the HUD.</summary>
    public static ReportNameAndVoiceButton ReportButtons(DiContainer c, Game.Player.IUserCommon user)
    {
        var world = c.Resolve<EngineWorld>();
        // The contents need 508 of the 560: buttons of 200, 200 and 64, two gaps of 12 and padding
        // of 10 at each end. Widen the bar when adding a button.
        var root = Bar(c, "ReportNameAndVoiceButton", 560);
        var view = root.AddComponent<ReportNameAndVoiceButton>();
        view.Setup(user);
        Plain(world, root.Transform, "reportName", ReportNameText, 200, Red, White).OnClick.AddListener(view.OnClickReportName);
        Plain(world, root.Transform, "reportVoice", ReportVoiceText, 200, Red, White).OnClick.AddListener(view.OnClickReportVoice);
        Plain(world, root.Transform, "close", "×", 64, White, TextDark).OnClick.AddListener(view.OnCLickCLose);
        return Finish(c, root, view);
    }

    /// <summary>The moderator's button on one player: the user name, its copy and the disconnect.</summary>
    public static BanButton BanButton(DiContainer c, Game.Player.PlayerBase target)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Bar(c, "BanButton", 620);
        var view = root.AddComponent<BanButton>();
        view.Setup(target);
        // The direction is automatic because a user name may be in either a left-to-right or a
        // right-to-left script.
        var name = Text(world, root.Transform, "userName", "", new TextLook(26, TextDark, true, TextBaseDirection.Auto, Wrap: false));
        // Markup typed into a name is shown as plain characters, so the moderator sees the name as
        // it is written.
        name.RichText = false;
        Sized(name.GameObject, 220);
        // Hands the empty label to the view, which holds the target from Setup, so that the view
        // can fill in the name.
        view.label = name;
        Plain(world, root.Transform, "copy", CopyText, 120, White, TextDark).OnClick.AddListener(view.CopyUserName);
        Plain(world, root.Transform, "disconnect", DisconnectText, 200, Red, White).OnClick.AddListener(view.DisconnectUser);
        return Finish(c, root, view);
    }
}
