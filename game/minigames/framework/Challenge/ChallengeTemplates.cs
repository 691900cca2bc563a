using System.Numerics;
using Game.UI;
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

    static readonly Color SheetColor = UIViews.Hex("#F5F7FA");
    static readonly Color Choice = UIViews.Hex("#E3E8EF");

    public static UISprite CoinSprite(DiContainer c) =>
        MiniGamesTemplates.Ui(c, Game.Content.AssetFinder.CoinIcon) ?? UISprite.Circle(48, new Rgba32(250, 200, 40, 255), "coin");

    public static UISprite GemSprite(DiContainer c) =>
        MiniGamesTemplates.Ui(c, Game.Content.AssetFinder.GemIcon) ?? UISprite.Circle(48, new Rgba32(80, 200, 240, 255), "gem");

    /// <summary>A sheet over the whole card, hidden, laid out as a column.</summary>
    static GameObject Sheet(EngineWorld world, Transform card, string name)
    {
        var go = UIViews.NewObject(world, name, card, Vector2.Zero);
        go.AddComponent<LayoutElement>().IgnoreLayout = true;
        go.GetComponent<RectTransform>()!.StretchToParent();
        UIViews.AddPanel(go, SheetColor);
        var column = UIViews.Column(go, 36, 22);
        column.ChildAlignment = TextAnchor.MiddleCenter;
        go.SetActive(false);
        return go;
    }

    static Label Title(EngineWorld world, Transform parent, string name, string text, float size = 32)
    {
        var label = UIViews.Text(world, parent, name, text, size, UIViews.TextDark, bold: true);
        label.Alignment = TextAlign.Center;
        label.Wrap = false;
        label.GameObject.AddComponent<LayoutElement>().PreferredHeight = size * 1.6f;
        return label;
    }

    static Image Icon(EngineWorld world, Transform parent, string name, float size)
    {
        var go = UIViews.NewObject(world, name, parent, new Vector2(size, size));
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = le.PreferredHeight = le.MinWidth = size;
        var image = go.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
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
        void Duel(string name, string title, Action free, Action bet)
        {
            var row = UIViews.Row(world, sheet.Transform, name, 72, spacing: 20);
            var label = UIViews.Text(world, row, "game", title, 30, UIViews.TextDark, bold: true);
            label.Wrap = false;
            var le = label.GameObject.AddComponent<LayoutElement>();
            le.PreferredWidth = le.MinWidth = 260;
            UIViews.Plain(world, row, "free", FreeText, 220, UIViews.Green, UIViews.White).OnClick.AddListener(() => free());
            var betButton = UIViews.Plain(world, row, "bet", BetText, 220, UIViews.Blue, UIViews.White);
            betButton.OnClick.AddListener(() => bet());
            selector.betButtons.Add(betButton.GameObject);
        }
        Duel("rockPaperScissors", BaseMatchMaker.GameTitleRps, rockPaperScissors, rockPaperScissorsBet);
        Duel("buttonButton", BaseMatchMaker.GameTitleButtonButton, buttonButton, buttonButtonBet);
        var back = UIViews.Row(world, sheet.Transform, "backRow", 64);
        UIViews.Plain(world, back, "back", BackText, 240, UIViews.White, UIViews.TextDark).OnClick.AddListener(() => sheet.SetActive(false));
        return selector;
    }

    /// <summary>The bet panel: the currency, then the stake on a slider with the prize and the fee line.</summary>
    public static BetPanel BetPanel(DiContainer c, Transform card)
    {
        var world = c.Resolve<EngineWorld>();
        var sheet = Sheet(world, card, "betPanel");
        var panel = sheet.AddComponent<BetPanel>();
        panel.coinSprite = CoinSprite(c);
        panel.gemSprite = GemSprite(c);
        panel.buttonTransform = sheet.Transform;

        // Step one: the currency.
        var one = UIViews.NewObject(world, "stepOneContainer", sheet.Transform, Vector2.Zero);
        UIViews.Column(one, 0, 22).ChildAlignment = TextAnchor.MiddleCenter;
        Title(world, one.Transform, "title", CurrencyTitle);
        var choices = UIViews.Row(world, one.Transform, "choices", 150, spacing: 40);
        StrokeRadioButton Option(string name, string text, UISprite sprite, string type)
        {
            var frame = UIViews.NewObject(world, name, choices, new Vector2(200, 150));
            var le = frame.AddComponent<LayoutElement>();
            le.PreferredWidth = 200;
            le.PreferredHeight = 150;
            var stroke = UIViews.NewObject(world, "stroke", frame.Transform, Vector2.Zero);
            stroke.GetComponent<RectTransform>()!.StretchToParent();
            UIViews.AddPanel(stroke, UIViews.Blue).RaycastTarget = false;
            var main = UIViews.NewObject(world, "main", frame.Transform, Vector2.Zero);
            var mainRect = main.GetComponent<RectTransform>()!;
            mainRect.StretchToParent();
            mainRect.OffsetMin = new Vector2(6, 6);
            mainRect.OffsetMax = new Vector2(-6, -6);
            var button = main.AddComponent<Button>();
            button.TargetGraphic = UIViews.AddPanel(main, Choice);
            var icon = UIViews.NewObject(world, "icon", main.Transform, new Vector2(64, 64));
            UIViews.PlaceAt(icon, new Vector2(0.5f, 0.62f), Vector2.Zero);
            var image = icon.AddComponent<Image>();
            image.Sprite = sprite;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
            var label = UIViews.AddLabel(world, main.Transform, "label", 26, UIViews.TextDark, bold: true);
            label.Direction = TextBaseDirection.Rtl;
            label.Text = text;
            label.Alignment = TextAlign.Center;
            label.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(0, 40));
            var radio = frame.AddComponent<StrokeRadioButton>();
            radio.mainImage = mainRect;
            radio.strokeImage = stroke.GetComponent<RectTransform>();
            button.OnClick.AddListener(() => panel.OnSelectRewardType(type));
            return radio;
        }
        var coin = Option("coin", CoinText, panel.coinSprite, "coin");
        var gem = Option("gem", GemText, panel.gemSprite, "gem");
        coin.GetComponentInChildren<Button>(true)!.OnClick.AddListener(() => { coin.SetActive(true); gem.SetActive(false); });
        gem.GetComponentInChildren<Button>(true)!.OnClick.AddListener(() => { gem.SetActive(true); coin.SetActive(false); });
        var oneButtons = UIViews.Row(world, one.Transform, "buttons", 64);
        var next = UIViews.Plain(world, oneButtons, "next", NextText, 240, UIViews.Blue, UIViews.White);
        next.Interactable = false;
        next.OnClick.AddListener(panel.OnClickNext);
        var close = UIViews.Plain(world, oneButtons, "close", BackText, 240, UIViews.White, UIViews.TextDark);
        close.OnClick.AddListener(panel.ClosePanel);
        panel.stepOneContainer = one;
        panel.stepOneButton = next;

        // Step two: the stake.
        var two = UIViews.NewObject(world, "stepTwoContainer", sheet.Transform, Vector2.Zero);
        UIViews.Column(two, 0, 22).ChildAlignment = TextAnchor.MiddleCenter;
        Title(world, two.Transform, "title", StakeTitle);
        var sliderGo = UIViews.NewObject(world, "slider", two.Transform, new Vector2(700, 48));
        var sle = sliderGo.AddComponent<LayoutElement>();
        sle.PreferredHeight = sle.MinHeight = 48;
        var slider = UIViews.AddSlider(world, sliderGo, Choice, UIViews.Blue, UISprite.Circle(32, new Rgba32(255, 255, 255, 255), "betKnob"));
        slider.Direction = SliderDirection.RightToLeft;
        var amounts = UIViews.Row(world, two.Transform, "amounts", 56, spacing: 14);
        Label Amount(string name, string caption, Color color)
        {
            var captionLabel = UIViews.Text(world, amounts, name + "Caption", caption, 26, UIViews.TextDark);
            captionLabel.Wrap = false;
            var value = UIViews.Text(world, amounts, name, "", 30, color, bold: true);
            value.Direction = TextBaseDirection.Ltr;
            value.Wrap = false;
            panel.rewardImages.Add(Icon(world, amounts, name + "Icon", 40));
            return value;
        }
        panel.betAmount = Amount("betAmount", StakeLabel, UIViews.TextDark);
        UIViews.NewObject(world, "gap", amounts, Vector2.Zero).AddComponent<LayoutElement>().PreferredWidth = 30;
        panel.rewardAmount = Amount("rewardAmount", PrizeLabel, UIViews.Green);
        var fee = UIViews.Text(world, two.Transform, "feeInfo", "", 24, UIViews.TextDark);
        fee.Alignment = TextAlign.Center;
        fee.GameObject.AddComponent<LayoutElement>().PreferredHeight = 70;
        var twoButtons = UIViews.Row(world, two.Transform, "buttons", 64);
        UIViews.Plain(world, twoButtons, "confirm", SendText, 260, UIViews.Green, UIViews.White).OnClick.AddListener(panel.OnConfirm);
        UIViews.Plain(world, twoButtons, "back", BackText, 240, UIViews.White, UIViews.TextDark).OnClick.AddListener(panel.OnClickBack);
        two.SetActive(false);
        panel.slider = slider;
        panel.feeInfo = fee;
        panel.stepTwoContainer = two;
        return panel;
    }

    static T Finish<T>(DiContainer c, GameObject root, T view) where T : class
    {
        c.InjectHierarchy(root);
        root.SetActive(true);
        return view;
    }

    /// <summary>The name and voice report buttons for one user, in a small bar on the HUD.</summary>
    public static ReportNameAndVoiceButton ReportButtons(DiContainer c, Game.Player.IUserCommon user)
    {
        var world = c.Resolve<EngineWorld>();
        var parent = (c.TryResolve<ModalManager>() as Component)?.Transform;
        var root = UIViews.NewObject(world, "ReportNameAndVoiceButton", parent, new Vector2(560, 84));
        root.SetActive(false);
        root.Layer = Layers.UI;
        UIViews.AddPanel(root, SheetColor);
        var h = root.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 12;
        h.Padding = new RectOffset(10, 10, 10, 10);
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.ReverseArrangement = true;
        var view = root.AddComponent<ReportNameAndVoiceButton>();
        view.Setup(user);
        UIViews.Plain(world, root.Transform, "reportName", ReportNameText, 200, UIViews.Red, UIViews.White).OnClick.AddListener(view.OnClickReportName);
        UIViews.Plain(world, root.Transform, "reportVoice", ReportVoiceText, 200, UIViews.Red, UIViews.White).OnClick.AddListener(view.OnClickReportVoice);
        UIViews.Plain(world, root.Transform, "close", "×", 64, UIViews.White, UIViews.TextDark).OnClick.AddListener(view.OnCLickCLose);
        return Finish(c, root, view);
    }

    /// <summary>The moderator's button on one player: the user name, its copy and the disconnect.</summary>
    public static BanButton BanButton(DiContainer c, Game.Player.PlayerBase target)
    {
        var world = c.Resolve<EngineWorld>();
        var parent = (c.TryResolve<ModalManager>() as Component)?.Transform;
        var root = UIViews.NewObject(world, "BanButton", parent, new Vector2(620, 84));
        root.SetActive(false);
        root.Layer = Layers.UI;
        UIViews.AddPanel(root, SheetColor);
        var h = root.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 12;
        h.Padding = new RectOffset(10, 10, 10, 10);
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.ReverseArrangement = true;
        var view = root.AddComponent<BanButton>();
        view.Setup(target);
        var name = UIViews.AddLabel(world, root.Transform, "userName", 26, UIViews.TextDark, bold: true);
        name.Direction = TextBaseDirection.Auto;
        name.RichText = false;
        name.Wrap = false;
        name.GameObject.AddComponent<LayoutElement>().PreferredWidth = 220;
        view.label = name;
        UIViews.Plain(world, root.Transform, "copy", CopyText, 120, UIViews.White, UIViews.TextDark).OnClick.AddListener(view.CopyUserName);
        UIViews.Plain(world, root.Transform, "disconnect", DisconnectText, 200, UIViews.Red, UIViews.White).OnClick.AddListener(view.DisconnectUser);
        return Finish(c, root, view);
    }
}
