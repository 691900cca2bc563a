/*
 * Builds and runs the prompt that shows a guest the rewards for signing up. The factory's template
 * method in RewardViews makes the objects, hands them to the modal's fields and calls Apply, which
 * writes the texts and hides the markers of rewards not given. Start then hooks up the buttons and
 * lays the panel out. The register button creates the sign-up flow and destroys the prompt, while
 * the close button only destroys it. Apply skips fields that are null, so the fields have to be
 * set before it runs.
 */
using Game.Auth;
using static Game.UI.UIViews;

namespace Game.Progression.Rewards;

/// <summary>The register-to-earn prompt: what a guest gains by signing up, and the way into the sign-up flow.</summary>
public sealed class NewModal : Modal
{
    public const string DefaultTitle = "ثبت‌نام کن و جایزه بگیر!";
    public const string DefaultBody = "با ثبت شماره‌ی موبایلت حسابت همیشه محفوظ می‌مونه و این جایزه‌ها رو می‌گیری:";
    public const string RegisterText = "ثبت‌نام";
    public const string CloseText = "بعدا";
    public const string SkinText = "کاراکتر";

#pragma warning disable IDE1006 // member names the prompt's template gives
    public RectTransform? selfRectTransform;
    public Label? titleText, bodyText;
    public GameObject? coinReward, gemReward, skinReward;
    public Label? coinAmount, gemAmount;
    public Button? registerButton, closeButton;
    public Rewards.UI.ModalData data;
    [InjectOptional] public LoginHandler.Factory? registerFactory;
#pragma warning restore IDE1006

    /// <summary>Fills the prompt from its argument: the texts given (others keep the template's) and the rewards above zero.</summary>
    public void Apply(Rewards.UI.ModalData value)
    {
        // Kept whole, including texts that are empty and so leave the labels as they were.
        data = value;
        if (!string.IsNullOrEmpty(value.titleText) && titleText is not null) titleText.Text = value.titleText;
        if (!string.IsNullOrEmpty(value.bodyText) && bodyText is not null) bodyText.Text = value.bodyText;
        var reward = value.rewardData;
        // A marker is shown only above zero, and its number is written only then. With coins 50
        // and gems 0, the coin marker reads "50" and the gem marker is hidden with its template
        // text untouched.
        coinReward?.SetActive(reward.coins > 0);
        if (reward.coins > 0 && coinAmount is not null) coinAmount.Text = reward.coins.ToString(CultureInfo.InvariantCulture);
        gemReward?.SetActive(reward.gems > 0);
        if (reward.gems > 0 && gemAmount is not null) gemAmount.Text = reward.gems.ToString(CultureInfo.InvariantCulture);
        // A skin has no amount, so any non-empty id shows the marker; the id itself is not
        // displayed.
        skinReward?.SetActive(!string.IsNullOrEmpty(reward.skin));
    }

    protected override void Start()
    {
        base.Start();
        // The base start may leave the modal destroyed or closing, and then no listener is added
        // and no layout is done.
        if (IsDestroyed || IsClosing) return;
        registerButton?.OnClick.AddListener(RegisterButton);
        closeButton?.OnClick.AddListener(CloseModal);
        // Runs after Apply has set the texts and hidden markers, so the layout is measured on the
        // final content.
        if (selfRectTransform is not null) ReBuildNestedLayout.RebuildRectTransformRecursive(selfRectTransform);
    }

    /// <summary>Opens the sign-up flow, then closes the prompt.</summary>
    public void RegisterButton()
    {
        // A press while the prompt is closing is ignored, so it can't create a second sign-up
        // flow.
        if (IsClosing) return;
        // The factory is an optional injection; without it the press just closes the prompt.
        registerFactory?.Create();
        Destroy();
    }

    public void CloseModal() => Destroy();

    public sealed class Factory : PlaceholderFactory<Rewards.UI.ModalData, NewModal>;
}

/// <summary>The reward screens' templates, built in code like the other built-in views.</summary>
public static class RewardViews
{
    /// <summary>
    /// One white circle shared by the three markers and made on first use. It is white so that each
    /// marker's image colour decides what is seen.
    /// </summary>
    static readonly Lazy<Sprite> Coin = new(() => Sprite.Circle(56, new Rgba32(255, 255, 255, 255), name: "reward"));

    public static NewModal NewModal(DiContainer c, Rewards.UI.ModalData data)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<NewModal>(c, "NewModal", 760);
        // The constants need the full name because this class's own NewModal method hides the
        // type's simple name in expressions.
        var title = Text(world, panel.Transform, "title", Game.Progression.Rewards.NewModal.DefaultTitle, 36, TextDark, bold: true);
        var body = Text(world, panel.Transform, "body", Game.Progression.Rewards.NewModal.DefaultBody, 26, TextDark);

        var row = NewObject(world, "rewards", panel.Transform, new Vector2(0, 120));
        row.AddComponent<LayoutElement>().PreferredHeight = 120;
        Horizontal(row, 28, fillHeight: true);
        var (coin, coinAmount) = Marker(world, row.Transform, "coinReward", Hex("#FFC124"));
        var (gem, gemAmount) = Marker(world, row.Transform, "gemReward", Hex("#3CDBE1"));
        var (skin, skinText) = Marker(world, row.Transform, "skinReward", Hex("#9C27B0"));
        // This label keeps a fixed word in place of a number, and Apply doesn't write to it, so it
        // is not handed to the modal.
        skinText.Text = Game.Progression.Rewards.NewModal.SkinText;

        var buttons = NewObject(world, "buttons", panel.Transform, new Vector2(0, 64));
        Horizontal(buttons, 16, fillHeight: true);
        var register = AddButton(world, buttons.Transform, "register", new Vector2(280, 64), Green, White, 28, text: Game.Progression.Rewards.NewModal.RegisterText);
        var close = AddButton(world, buttons.Transform, "close", new Vector2(200, 64), Hex("#ECEFF1"), TextDark, 26, text: Game.Progression.Rewards.NewModal.CloseText);

        m.selfRectTransform = panel;
        m.titleText = title;
        m.bodyText = body;
        m.coinReward = coin;
        m.coinAmount = coinAmount;
        m.gemReward = gem;
        m.gemAmount = gemAmount;
        m.skinReward = skin;
        m.registerButton = register;
        m.closeButton = close;
        // Comes after the assignments above: run earlier, Apply would find null fields, skip them,
        // and leave the default texts and all three markers in place.
        m.Apply(data);
        return Finish(c, root, m);
    }

    /// <summary>
    /// Makes one 120 by 120 reward marker and returns its root, for showing and hiding, with its
    /// label, for the amount. The icon is shifted up by 22 to leave room for the label beneath it.
    /// </summary>
    static (GameObject Marker, Label Text) Marker(EngineWorld world, Transform parent, string name, Color color)
    {
        var go = NewObject(world, name, parent, new Vector2(120, 120));
        Sized(go, 120, 120);
        var icon = NewObject(world, "icon", go.Transform, new Vector2(56, 56));
        icon.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 22);
        var image = icon.AddComponent<Image>();
        image.Sprite = Coin.Value;
        image.Color = color;
        var label = AddLabel(world, go.Transform, "amount", 28, TextDark, bold: true);
        label.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(0, 40));
        // Keeps a long amount on one line.
        label.Wrap = false;
        return (go, label);
    }
}
