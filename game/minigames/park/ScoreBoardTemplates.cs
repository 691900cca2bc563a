/*
 * Builds the score-board objects in code and binds the builders as container factories.
 * ScoreBoardInstaller ties each factory to a method of ScoreBoardTemplates, so a Create call on a
 * factory runs Card, Modal or Row with the container first and the factory's own arguments after
 * it. Each builder creates its objects, looks up art by key, fills the fields of the component it
 * adds and hands root and component to UIViews.Finish as its last step. Missing art does not stop
 * a build: a tint or a generated sprite takes its place, or the null goes on to the component.
 * Calls share no mutable state but the lock-guarded cache of one-colour sprites.
 */
using Platform.Content.Runtime;
using Platform.Engine.World;
using Platform.UI.WorldText;
using Sprite = Platform.Engine.World.Sprite;

namespace Game.Minigames.Park;

/// <summary>The score card, result list and result row, built in code over the pack's park art (plain shapes without it).</summary>
public static class ScoreBoardTemplates
{
    /// <summary>
    /// The two card keys are loaded through World as world sprites; the keys below them go through
    /// Ui as UI sprites. A key moved from one group to the other needs the other lookup too.
    /// </summary>
    public const string CardFirstKey = "MiniGames/score_card_first";
    public const string CardOtherKey = "MiniGames/score_card_other";
    public const string RowYourKey = "MiniGames/result_row_your";
    public const string RowOtherKey = "MiniGames/result_row_other";
    public const string CrownKey = "MiniGames/crown";
    public const string WhiteWolfKey = "MiniGames/wolf_white";
    public const string GreyWolfKey = "MiniGames/wolf_grey";
    public const string ClaimKey = "MiniGames/button_claim";
    public const string CloseKey = "MiniGames/button_close";
    public const string CoinKey = "MiniGames/coin";
    public const string GemKey = "MiniGames/gem";
    public const string ConfettiKey = "MiniGames/confetti";

    public static readonly Color YourRow = new(0.2f, 0.55f, 0.95f, 1);
    public static readonly Color OtherRow = new(0.93f, 0.94f, 0.97f, 1);

    /// <summary>
    /// Null means no art under the key. The callers either choose a fallback themselves or pass the
    /// null on.
    /// </summary>
    static UISprite? Ui(DiContainer c, string key) => Game.UI.UIViews.Art(c, key);

    /// <summary>
    /// Does not return null: a missing resource service, a missing sprite and a load that throws
    /// all end at the same blank sprite. Width and height count only for that blank; loaded art
    /// keeps its own size.
    /// </summary>
    static Sprite World(DiContainer c, string key, int width, int height)
    {
        try
        {
            if (c.TryResolve<BuiltInResources>()?.Load<Sprite>(key) is { } s) return s;
        }
        catch (Exception)
        {
            // Plain shapes stand in for missing art.
        }
        return new Sprite(null, new PixelRect(0, 0, width, height), new Vector2(0.5f, 0.5f), name: key);
    }

    /// <summary>One board card: a background with the rank on the left, the name in the middle and the score on the right.</summary>
    public static ScoreBoard.Card Card(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var root = world.CreateObject("ScoreCard");
        // Switched off before the components go on, and still off when the root reaches Finish, so
        // the card is not active while its fields are half filled.
        root.SetActive(false);
        var renderer = root.AddComponent<SpriteRenderer>();
        // One below the 6 that Text gives its labels, so the writing draws over the background.
        renderer.SortingOrder = 5;
        var first = World(c, CardFirstKey, 360, 96);
        var other = World(c, CardOtherKey, 360, 96);
        // Without art the two looks differ by colour alone.
        if (first.Texture is null) renderer.Color = new Color(0.95f, 0.75f, 0.2f, 1);
        var card = root.AddComponent<ScoreBoard.Card>();
        card.renderer = renderer;
        card.firstPlayerBackground = first;
        card.otherPlayerBackground = other;
        // Rank and score have a left-to-right base so that a sign stays ahead of its digits; under
        // a right-to-left base "-5" can show its minus after the 5.
        card.positionText = Text(world, root.Transform, "rank", 0.36f, new Vector3(-1.45f, 0, 0), TextBaseDirection.Ltr);
        card.name = Text(world, root.Transform, "name", 0.34f, new Vector3(0.1f, 0, 0), TextBaseDirection.Rtl);
        card.score = Text(world, root.Transform, "score", 0.4f, new Vector3(1.45f, 0, 0), TextBaseDirection.Ltr);
        card.positionText.Color = new Color(0.12f, 0.12f, 0.16f, 1);
        card.name.Color = new Color(0.12f, 0.12f, 0.16f, 1);
        return UIViews.Finish(c, root, card);
    }

    /// <summary>A world text as the board uses it; user names are plain text.</summary>
    public static WorldLabel Text(EngineWorld world, Transform parent, string name, float size, Vector3 at, TextBaseDirection direction)
    {
        var go = world.CreateObject(name, parent);
        // Relative to the parent, so the texts travel with the card when the board moves it to
        // another place.
        go.Transform.LocalPosition = at;
        var label = go.AddComponent<WorldLabel>();
        label.FontSize = size;
        label.PixelsPerUnit = 100;
        label.SortingOrder = 6;
        label.Bold = true;
        label.Direction = direction;
        return label;
    }

    /// <summary>The result list: header, confetti, a column of rows and the claim or close button with its currency icons.</summary>
    public static ScoreBoard.Modal Modal(DiContainer c, List<ScoreBoard.Manager.Data>? data, GameType gameType, int reward,
        Game.Shop.CurrencyType currency, ulong? winnerId)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, backdrop, panel, layout, _) = UIViews.ModalFrame(c, "ScoreBoardModal", 760);
        layout.Spacing = 14;
        // Behind the panel, so that it never covers a name.
        var confetti = UIViews.NewObject(world, "confetti", root.Transform, new Vector2(1100, 760));
        // Taking the panel's index pushes the panel one place later, and later siblings draw on
        // top: with the panel at 1, the confetti becomes 1 and the panel 2.
        confetti.Transform.SetSiblingIndex(panel.Transform.GetSiblingIndex());
        var particles = confetti.AddComponent<UIParticles>();
        particles.Sprite = Ui(c, ConfettiKey);
        particles.Color = new Color(1f, 0.82f, 0.25f, 1);
        // Decoration must not catch the pointer, or it would take clicks meant for what lies
        // beneath it.
        particles.RaycastTarget = false;
        // A rate of 40 a second and a life of 2.5 s keep about 40 × 2.5 = 100 particles alive once
        // the effect has settled.
        particles.Settings = new Platform.Engine.World.Particles.ParticleSettings
        {
            StartSpeed = 160, StartSize = 14, StartLifetime = 2.5f, RateOverTime = 40, Radius = 520,
        };
        confetti.SetActive(false);
        var header = UIViews.AddLabel(world, panel.Transform, "header", 34, UIViews.TextDark, bold: true, height: 52);
        // Starts empty: no row is built here, and the column's transform leaves in the component's
        // parent field.
        var rows = UIViews.NewObject(world, "rows", panel.Transform, Vector2.Zero);
        UIViews.Column(rows, 0, 8);
        UIViews.FitHeight(rows);
        var button = UIViews.AddButton(world, panel.Transform, "button", new Vector2(360, 70), new Color(1, 1, 1, 1), UIViews.White, 28);
        var claim = Ui(c, ClaimKey);
        var close = Ui(c, CloseKey);
        // The button is made white, which leaves art in its own colours; only without claim art
        // does it get the green.
        if (button.TargetGraphic is Image target && claim is null) target.Color = new Color(0.18f, 0.62f, 0.3f, 1);
        // The true also finds a label on an inactive child. The code relies on AddButton having
        // made one, as a null here would go straight into buttonText.
        var label = button.GetComponentInChildren<Label>(true)!;
        var coin = Icon(world, button.Transform, "coin", Ui(c, CoinKey), new Color(1f, 0.8f, 0.15f, 1));
        var gem = Icon(world, button.Transform, "gem", Ui(c, GemKey), new Color(0.35f, 0.8f, 1f, 1));
        var m = root.AddComponent<ScoreBoard.Modal>();
        m.backDrop = backdrop;
        m.modal = panel;
        // Stored by reference and possibly null. The Tag board passes a list made for this call,
        // so later changes to its network list do not reach the modal.
        m.data = data;
        m.gameType = gameType;
        m.coinReward = reward;
        m.currencyType = currency;
        m.winnerId = winnerId;
        m.headerText = header;
        m.button = button;
        m.buttonText = label;
        m.claimBackground = claim;
        m.closeBackground = close;
        m.coin = coin;
        m.gem = gem;
        m.confetti = confetti;
        m.parent = rows.Transform;
        return UIViews.Finish(c, root, m);
    }

    /// <summary>
    /// Without a sprite the image is a plain square in the fallback colour; with one the tint stays
    /// untouched. The icon starts inactive, so coin and gem are both hidden until one is switched
    /// on.
    /// </summary>
    static Image Icon(EngineWorld world, Transform parent, string name, UISprite? sprite, Color fallback)
    {
        var go = UIViews.NewObject(world, name, parent, new Vector2(44, 44));
        UIViews.PlaceAt(go, new Vector2(0, 0.5f), new Vector2(22, 0));
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        if (sprite is null) image.Color = fallback;
        image.RaycastTarget = false;
        go.SetActive(false);
        return image;
    }

    /// <summary>One row: rank and crown on the right, then the skin picture, the name, the game icon and the score on the left.</summary>
    public static ScoreBoard.ModalCard Row(DiContainer c, int index, ScoreBoard.Manager.Data data, UISprite? icon)
    {
        var world = c.Resolve<EngineWorld>();
        // Created without a parent, so whoever asks for the row has to put it into a list.
        var root = UIViews.NewObject(world, "Row" + index, null, new Vector2(700, 76));
        root.SetActive(false);
        root.Layer = Layers.UI;
        var le = UIViews.Sized(root, height: 76);
        // The minimum keeps a layout short of space from squeezing the row below 76.
        le.MinHeight = 76;
        var yours = Ui(c, RowYourKey);
        var others = Ui(c, RowOtherKey);
        var background = UIViews.AddPanel(root, new Color(1, 1, 1, 1), others);
        // An anchor x of 1 measures from the right edge, so offsets inward are negative: rank −20,
        // skin −100, name −180. An anchor x of 0 measures from the left: score 20, game icon 130.
        // They share a width of 700, so widening one box means checking its neighbours.
        var rank = Label(world, root.Transform, "rank", 30, new Vector2(-20, 0), new Vector2(70, 60), new Vector2(1, 0.5f));
        rank.Direction = TextBaseDirection.Ltr;
        var crownGo = UIViews.NewObject(world, "crown", root.Transform, new Vector2(40, 32));
        // Anchored to the top right corner and raised by 14, so the crown overhangs the row's
        // upper edge; a parent that clips there would cut it.
        UIViews.PlaceAt(crownGo, new Vector2(1, 1), new Vector2(-38, 14));
        var crownImage = crownGo.AddComponent<Image>();
        crownImage.Sprite = Ui(c, CrownKey);
        if (crownImage.Sprite is null) crownImage.Color = new Color(1f, 0.8f, 0.1f, 1);
        crownImage.RaycastTarget = false;
        var skinGo = UIViews.NewObject(world, "skin", root.Transform, new Vector2(60, 60));
        UIViews.PlaceAt(skinGo, new Vector2(1, 0.5f), new Vector2(-100, 0));
        var skin = skinGo.AddComponent<Image>();
        skin.PreserveAspect = true;
        // The template's picture, kept until the skin's own arrives.
        skin.Sprite = Solid(new Color(0.8f, 0.83f, 0.9f, 1));
        skin.RaycastTarget = false;
        var name = Label(world, root.Transform, "name", 28, new Vector2(-180, 0), new Vector2(320, 60), new Vector2(1, 0.5f));
        name.Alignment = TextAlign.Right;
        var wolfGo = UIViews.NewObject(world, "icon", root.Transform, new Vector2(44, 44));
        UIViews.PlaceAt(wolfGo, new Vector2(0, 0.5f), new Vector2(130, 0));
        var wolf = wolfGo.AddComponent<Image>();
        wolf.RaycastTarget = false;
        var score = Label(world, root.Transform, "score", 30, new Vector2(20, 0), new Vector2(100, 60), new Vector2(0, 0.5f));
        score.Direction = TextBaseDirection.Ltr;
        var row = root.AddComponent<ScoreBoard.ModalCard>();
        row.index = index;
        row.data = data;
        row.icon = icon;
        row.background = background;
        // Unlike the art passed to the background panel above, these two are not null: a missing
        // picture becomes a solid panel in the matching row colour.
        row.yourBack = yours ?? Solid(YourRow);
        row.otherBack = others ?? Solid(OtherRow);
        row.whiteWolf = Ui(c, WhiteWolfKey);
        row.greyWolf = Ui(c, GreyWolfKey);
        row.playerName = name;
        row.score = score;
        row.indexText = rank;
        row.skin = skin;
        row.crown = crownGo;
        row.wolf = wolf;
        return UIViews.Finish(c, root, row);
    }

    /// <summary>
    /// Keyed by colour, so rows share their sprites instead of drawing new ones. Entries are not
    /// removed; the calls here use three fixed colours, which bounds it at three.
    /// </summary>
    static readonly Dictionary<Color, UISprite> Solids = [];

    /// <summary>A rounded panel of one colour, standing in for missing row art.</summary>
    static UISprite Solid(Color color)
    {
        // Lookup and insertion stay under one lock: a Dictionary does not bear concurrent writes,
        // and two callers could otherwise both build the same colour.
        lock (Solids)
        {
            if (Solids.TryGetValue(color, out var s)) return s;
            // Channels are expected in 0 to 1 and the cast cuts the fraction: 0.55 × 255 = 140.25
            // gives 140. The colour's alpha is ignored, so the panel is opaque.
            var rgba = new Rgba32((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), 255);
            return Solids[color] = UISprite.RoundedRect(48, 16, rgba, name: "row");
        }
    }

    /// <summary>
    /// The direction is Auto because names may be in either script; Row then fixes rank and score
    /// to left to right. Without wrapping a long name stays on one line.
    /// </summary>
    static Label Label(EngineWorld world, Transform parent, string name, float size, Vector2 at, Vector2 box, Vector2 anchor)
    {
        var l = UIViews.Text(world, parent, name, "", size, UIViews.TextDark, box, anchor, at, bold: true, direction: TextBaseDirection.Auto);
        l.Wrap = false;
        return l;
    }
}

/// <summary>
/// The scene's score-board factories: the board's cards, the result list and its rows, so that every game of the scene
/// can open the result list.
/// </summary>
public sealed class ScoreBoardInstaller : IInstaller
{
    [Inject] DiContainer Container { get; set; } = null!;

    /// <summary>
    /// Null when no role is bound; InstallBindings then asks GetMultiplayerType whether this is a
    /// server.
    /// </summary>
    [InjectOptional] Platform.Core.Roles.ProgramRole? Role { get; set; }

    public void InstallBindings()
    {
        Container.BindFactory<ScoreBoard.Card, ScoreBoard.Card.Factory>().FromMethod(ScoreBoardTemplates.Card);
        // A client composition binds the fee table project-wide; a lone client scene reads it from its remote values.
        var isServer = Role is { } r ? r == Platform.Core.Roles.ProgramRole.CityServer : Game.Core.GetMultiplayerType.IsServer();
        // HasBinding sees only what is bound so far, so a project-wide fee table must be bound
        // earlier to prevent a second one. Where no table gets bound, the Tag board's result list
        // falls back to a reward of 0 in coins.
        if (!isServer && !Container.HasBinding<MiniGamesConfigs>() && Container.HasBinding<IRemoteConfigReader>())
            Container.BindInterfacesAndSelfTo<MiniGamesConfigs>().AsSingle();
        // The type arguments follow the order of Modal's parameters after the container, then the
        // result and the factory; a changed parameter must change here and in the factory as well.
        Container.BindFactory<List<ScoreBoard.Manager.Data>?, GameType, int, Game.Shop.CurrencyType, ulong?, ScoreBoard.Modal, ScoreBoard.Modal.Factory>()
            .FromMethod(ScoreBoardTemplates.Modal);
        Container.BindFactory<int, ScoreBoard.Manager.Data, UISprite?, ScoreBoard.ModalCard, ScoreBoard.ModalCard.Factory>().FromMethod(ScoreBoardTemplates.Row);
    }
}
