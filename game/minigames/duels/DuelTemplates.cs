using Game.Content;

namespace Game.Minigames.Duels;

/// <summary>The two duels' screens, built in code over the pack's duel art (plain shapes without it).</summary>
public static class DuelTemplates
{
    public const string RockKey = "MiniGames/Duels/rock";
    public const string PaperKey = "MiniGames/Duels/paper";
    public const string ScissorsKey = "MiniGames/Duels/scissors";
    public const string OpenHandKey = "MiniGames/Duels/open_hand";
    public const string ClosedHandKey = "MiniGames/Duels/closed_hand";
    public const string StarKey = "MiniGames/Duels/star";
    public const string FlowerKey = "MiniGames/Duels/flower";
    public const string WinKey = "MiniGames/Duels/win";
    public const string LoseKey = "MiniGames/Duels/lose";
    public const string DrawKey = "MiniGames/Duels/draw";
    public const string BadgeKey = "MiniGames/Duels/badge";

    public const string WinTitle = "بردی!";
    public const string LoseTitle = "باختی!";
    public const string DrawTitle = "مساوی شد!";

    private static readonly Color Backdrop = new(0.08f, 0.12f, 0.22f, 0.9f);
    private static readonly Color Card = UIViews.Hex("#FFF8E7");

    internal static UISprite? Art(DiContainer c, string key) => Game.UI.UIViews.Art(c, key);

    private static GameObject Root(DiContainer c, string name)
    {
        var world = c.Resolve<EngineWorld>();
        var parent = (c.TryResolve<PageManager>() as Component)?.Transform;
        var root = UIViews.NewObject(world, name, parent, Vector2.Zero);
        root.Layer = Layers.UI;
        root.GetComponent<RectTransform>()!.StretchToParent();
        return root;
    }

    /// <summary>
    /// The screen's root, the backdrop that shows and hides it, and the card of <paramref name="size"/> in its middle with
    /// the game's <paramref name="title"/> along its top.
    /// </summary>
    /// <summary>A duel screen's root with its screen component, the dimmed backdrop and the titled card on it.</summary>
    private static (EngineWorld World, GameObject Root, GameObject Backdrop, GameObject Panel, T Screen) Frame<T>(DiContainer c, string name, Vector2 size,
        string title) where T : Component
    {
        var world = c.Resolve<EngineWorld>();
        var root = Root(c, name);
        var backdrop = UIViews.NewObject(world, "backdrop", root.Transform, Vector2.Zero);
        backdrop.GetComponent<RectTransform>()!.StretchToParent();
        UIViews.AddPanel(backdrop, Backdrop);
        var panel = Panel(world, backdrop.Transform, size);
        Text(world, panel.Transform, "title", 30, UIViews.TextDark, new Vector2(0, size.Y / 2 - 34), new Vector2(500, 44)).Text = title;
        return (world, root, backdrop, panel, root.AddComponent<T>());
    }

    /// <summary>Finishes a duel screen closed: its backdrop hidden until the duel opens it.</summary>
    private static T Closed<T>(DiContainer c, GameObject root, GameObject backdrop, T screen)
    {
        backdrop.SetActive(false);
        c.InjectHierarchy(root);
        return screen;
    }

    private static GameObject Panel(EngineWorld world, Transform root, Vector2 size)
    {
        var panel = UIViews.NewObject(world, "panel", root, size);
        UIViews.PlaceAt(panel, new Vector2(0.5f, 0.5f), Vector2.Zero);
        UIViews.AddPanel(panel, Card);
        return panel;
    }

    private static Label Text(EngineWorld world, Transform parent, string name, float size, Color color, Vector2 at, Vector2 box, bool rtl = true) =>
        UIViews.Text(world, parent, name, "", size, color, box, new Vector2(0.5f, 0.5f), at, bold: true,
            direction: rtl ? TextBaseDirection.Rtl : TextBaseDirection.Ltr);

    private static Image Picture(EngineWorld world, Transform parent, string name, UISprite? sprite, Color fallback, Vector2 at, Vector2 size)
    {
        var go = UIViews.NewObject(world, name, parent, size);
        UIViews.PlaceAt(go, new Vector2(0.5f, 0.5f), at);
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = sprite is null ? fallback : UIViews.White;
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>A win, lose or draw card over the panel, with its picture, title and an optional close button.</summary>
    private static GameObject EndCard(EngineWorld world, Transform panel, string name, UISprite? art, string title, Color color, Action? close)
    {
        var card = UIViews.NewObject(world, name, panel, Vector2.Zero);
        card.GetComponent<RectTransform>()!.StretchToParent();
        UIViews.AddPanel(card, new Color(0.05f, 0.08f, 0.16f, 0.82f));
        Picture(world, card.Transform, "art", art, color, new Vector2(0, 70), new Vector2(200, 200));
        Text(world, card.Transform, "title", 48, color, new Vector2(0, -70), new Vector2(400, 64)).Text = title;
        if (close is not null)
        {
            var button = UIViews.AddClickingButton(world, card.Transform, "close", new Vector2(180, 54), UIViews.Blue, UIViews.White, 24, "بستن");
            UIViews.PlaceAt(button.GameObject, new Vector2(0.5f, 0), new Vector2(0, 24));
            button.OnClick.AddListener(close);
        }
        card.SetActive(false);
        return card;
    }

    /// <summary>
    /// The prize badge under the win card: the currency picture and the amount, hidden until a prize is known, with the
    /// coin and gem pictures it shows.
    /// </summary>
    private static (Image Icon, Label Amount, UISprite? Coin, UISprite? Gem) Prize(DiContainer c, EngineWorld world, Transform panel)
    {
        var badge = UIViews.NewObject(world, "prize", panel, new Vector2(190, 64), new Vector2(0.5f, 1), new Vector2(0, -20));
        UIViews.AddPanel(badge, Art(c, BadgeKey) is null ? UIViews.Hex("#FFB300") : UIViews.White, Art(c, BadgeKey));
        var icon = Picture(world, badge.Transform, "icon", null, UIViews.White, new Vector2(55, 0), new Vector2(44, 44));
        var amount = Text(world, badge.Transform, "amount", 30, UIViews.TextDark, new Vector2(-25, 0), new Vector2(110, 50), rtl: false);
        badge.SetActive(false);
        return (icon, amount, Art(c, AssetFinder.CoinIcon), Art(c, AssetFinder.GemIcon));
    }

    private static Button HandButton(EngineWorld world, Transform parent, string name, string text, UISprite? art, Vector2 at, Action click)
    {
        var button = UIViews.AddClickingButton(world, parent, name, new Vector2(150, 150), UIViews.Hex("#FFE0B2"), UIViews.TextDark, 24);
        UIViews.PlaceAt(button.GameObject, new Vector2(0.5f, 0.5f), at);
        var label = button.GetComponentInChildren<Label>(true)!;
        label.Text = text;
        label.Direction = TextBaseDirection.Rtl;
        if (art is not null)
        {
            label.RectTransform.AnchorMin = new Vector2(0, 0);
            label.RectTransform.AnchorMax = new Vector2(1, 0);
            label.RectTransform.SizeDelta = new Vector2(0, 36);
            label.RectTransform.AnchoredPosition = new Vector2(0, 22);
            Picture(world, button.Transform, "art", art, UIViews.White, new Vector2(0, 14), new Vector2(96, 96)).RaycastTarget = false;
        }
        button.OnClick.AddListener(click);
        return button;
    }

    private static GameObject Star(DiContainer c, EngineWorld world, Transform parent)
    {
        var star = UIViews.NewObject(world, "star", parent, new Vector2(160, 160));
        UIViews.PlaceAt(star, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var particles = star.AddComponent<UIParticles>();
        particles.Sprite = Art(c, StarKey);
        particles.Color = UIViews.Hex("#FFD54F");
        particles.Settings = new() { StartSpeed = 140, StartSize = 30, StartLifetime = 1.2f, RateOverTime = 28, Radius = 40 };
        particles.RaycastTarget = false;
        star.SetActive(false);
        return star;
    }

    /// <summary>A shown copy of a particle effect on <paramref name="parent"/>, centred on it.</summary>
    public static GameObject CopyParticle(GameObject source, Transform parent)
    {
        var size = source.GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(160, 160);
        var copy = UIViews.NewObject(parent.World, source.Name, parent, size);
        UIViews.PlaceAt(copy, new Vector2(0.5f, 0.5f), Vector2.Zero);
        var particles = copy.AddComponent<UIParticles>();
        if (source.GetComponent<UIParticles>() is { } from)
        {
            particles.Sprite = from.Sprite;
            particles.Color = from.Color;
            particles.Settings = from.Settings;
        }
        particles.RaycastTarget = false;
        return copy;
    }

    /// <summary>The Rock-Paper-Scissors screen: the local hand on the right, the opponent's on the left, the scores over them.</summary>
    public static RockPaperScissors.UIManager RockPaperScissorsPanel(DiContainer c)
    {
        var (world, root, backdrop, panel, ui) = Frame<RockPaperScissors.UIManager>(c, "RockPaperScissors", new Vector2(880, 640), Framework.BaseMatchMaker.GameTitleRps);
        ui.panel = backdrop;
        ui.rock = Art(c, RockKey);
        ui.paper = Art(c, PaperKey);
        ui.scissors = Art(c, ScissorsKey);
        ui.hud = root.GetComponent<RectTransform>();

        Text(world, panel.Transform, "you", 22, UIViews.Blue, new Vector2(260, 236), new Vector2(200, 34)).Text = "شما";
        Text(world, panel.Transform, "opponent", 22, UIViews.Red, new Vector2(-260, 236), new Vector2(200, 34)).Text = "حریف";
        ui.playerScoreText = Text(world, panel.Transform, "playerScore", 44, UIViews.Blue, new Vector2(260, 194), new Vector2(120, 56), rtl: false);
        ui.opponentScoreText = Text(world, panel.Transform, "opponentScore", 44, UIViews.Red, new Vector2(-260, 194), new Vector2(120, 56), rtl: false);
        ui.time = Text(world, panel.Transform, "time", 56, UIViews.TextDark, new Vector2(0, 206), new Vector2(120, 70), rtl: false);

        var hands = UIViews.NewObject(world, "hands", panel.Transform, new Vector2(880, 260));
        UIViews.PlaceAt(hands, new Vector2(0.5f, 0.5f), new Vector2(0, 40));
        ui.leftHandAction = Picture(world, hands.Transform, "leftHand", ui.rock, UIViews.Red, new Vector2(-200, 0), new Vector2(230, 230));
        ui.leftHand = ui.leftHandAction.RectTransform;
        ui.leftHand.Transform.LocalScale = new Vector3(-1, 1, 1);
        ui.rightHandAction = Picture(world, hands.Transform, "rightHand", ui.rock, UIViews.Blue, new Vector2(200, 0), new Vector2(230, 230));
        ui.rightHand = ui.rightHandAction.RectTransform;
        ui.starEffect = Star(c, world, panel.Transform);
        ui.text = Text(world, panel.Transform, "result", 32, UIViews.TextDark, new Vector2(0, -118), new Vector2(500, 48));

        RockPaperScissors.Manager? Manager() => c.TryResolve<Framework.BaseGameManager>() as RockPaperScissors.Manager;
        HandButton(world, panel.Transform, "Rock", "سنگ", ui.rock, new Vector2(170, -222), () => Manager()?.SetAction("Rock"));
        HandButton(world, panel.Transform, "Paper", "کاغذ", ui.paper, new Vector2(0, -222), () => Manager()?.SetAction("Paper"));
        HandButton(world, panel.Transform, "Scissors", "قیچی", ui.scissors, new Vector2(-170, -222), () => Manager()?.SetAction("Scissors"));

        ui.winMenu = EndCard(world, panel.Transform, "win", Art(c, WinKey), WinTitle, UIViews.Hex("#FFD54F"), ui.DisablePanel);
        ui.loseMenu = EndCard(world, panel.Transform, "lose", Art(c, LoseKey), LoseTitle, UIViews.Hex("#EF9A9A"), ui.DisablePanel);
        ui.drawMenu = EndCard(world, panel.Transform, "draw", Art(c, DrawKey), DrawTitle, UIViews.Hex("#B3E5FC"), ui.DisablePanel);
        (ui.rewardImage, ui.coinText, ui.coinSprite, ui.gemSprite) = Prize(c, world, ui.winMenu.Transform);
        ui.coinPos = ui.rewardImage.Transform;

        return Closed(c, root, backdrop, ui);
    }

    /// <summary>The ButtonButton screen: the opponent's pair on the top row, the local pair (the two buttons) on the bottom one.</summary>
    public static ButtonButton.UiManager ButtonButtonPanel(DiContainer c)
    {
        var (world, root, backdrop, panel, ui) = Frame<ButtonButton.UiManager>(c, "ButtonButton", new Vector2(760, 600), Framework.BaseMatchMaker.GameTitleButtonButton);
        ui.basePanel = backdrop;
        ui.openHand = Art(c, OpenHandKey);
        ui.closeHand = Art(c, ClosedHandKey);
        ui.hud = root.GetComponent<RectTransform>();

        ui.timer = Text(world, panel.Transform, "timer", 48, UIViews.TextDark, new Vector2(0, 212), new Vector2(120, 60), rtl: false);
        ui.timerText = Text(world, panel.Transform, "prompt", 26, UIViews.TextDark, new Vector2(0, 0), new Vector2(620, 44));
        ui.endTurnText = Text(world, panel.Transform, "endTurn", 32, UIViews.Blue, new Vector2(0, 0), new Vector2(620, 50));
        ui.endTurnText.GameObject.SetActive(false);

        var scores = panel.AddComponent<ScoreManager>();
        Text(world, panel.Transform, "you", 20, UIViews.Blue, new Vector2(300, -230), new Vector2(140, 30)).Text = "شما";
        Text(world, panel.Transform, "opponent", 20, UIViews.Red, new Vector2(300, 230), new Vector2(140, 30)).Text = "حریف";
        scores.yourScoreText = Text(world, panel.Transform, "yourScore", 40, UIViews.Blue, new Vector2(300, -190), new Vector2(100, 50), rtl: false);
        scores.anotherScoreText = Text(world, panel.Transform, "anotherScore", 40, UIViews.Red, new Vector2(300, 190), new Vector2(100, 50), rtl: false);
        scores.yourScoreText.Text = "0";
        scores.anotherScoreText.Text = "0";
        ui.scoreManager = scores;

        var rows = UIViews.NewObject(world, "hands", panel.Transform, new Vector2(760, 600));
        UIViews.PlaceAt(rows, new Vector2(0.5f, 0.5f), Vector2.Zero);
        ui.otherHands.leftHand.image = Picture(world, rows.Transform, "otherLeft", ui.closeHand, UIViews.Red, new Vector2(-110, 130), new Vector2(150, 150));
        ui.otherHands.rightHand.image = Picture(world, rows.Transform, "otherRight", ui.closeHand, UIViews.Red, new Vector2(110, 130), new Vector2(150, 150));
        ui.otherHands.rightHand.image.Transform.LocalScale = new Vector3(-1, 1, 1);
        var input = panel.AddComponent<ButtonButton.InputManager>();
        ui.inputManager = input;
        var left = HandButton(world, rows.Transform, "yourLeft", "", null, new Vector2(-110, -130), input.ClickOnLeftHand);
        var right = HandButton(world, rows.Transform, "yourRight", "", null, new Vector2(110, -130), input.ClickOnRightHand);
        foreach (var button in new[] { left, right })
        {
            var image = (Image)button.TargetGraphic!;
            image.Sprite = ui.openHand;
            image.Type = ImageType.Simple;
            image.PreserveAspect = true;
            image.Color = UIViews.White;
            button.GetComponentInChildren<Label>(true)?.GameObject.SetActive(false);
        }
        right.Transform.LocalScale = new Vector3(-1, 1, 1);
        input.leftHand = (Image)left.TargetGraphic!;
        input.rightHand = (Image)right.TargetGraphic!;
        ui.yourHands.leftHand.image = input.leftHand;
        ui.yourHands.rightHand.image = input.rightHand;
        ui.particle = Star(c, world, panel.Transform);
        if (Art(c, FlowerKey) is { } flower) ui.particle.GetComponent<UIParticles>()!.Sprite = flower;

        ui.winPanel = EndCard(world, panel.Transform, "win", Art(c, WinKey), WinTitle, UIViews.Hex("#FFD54F"), null);
        ui.losePanel = EndCard(world, panel.Transform, "lose", Art(c, LoseKey), LoseTitle, UIViews.Hex("#EF9A9A"), null);
        (ui.rewardIcon, ui.coinText, ui.coinSprite, ui.gemSprite) = Prize(c, world, ui.winPanel.Transform);
        ui.coinPos = ui.rewardIcon.Transform;

        return Closed(c, root, backdrop, ui);
    }
}
