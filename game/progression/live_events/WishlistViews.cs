/*
 * Builds and runs the wishlist page and the page that reports a wish's result. WishlistViews
 * assembles each page from code: Frame makes the dimmed root and its panel, Step adds hidden
 * blocks of text and buttons, and the page's fields are filled before Finish receives it. From
 * then on the page moves by playing one ViewSequence and rewinding another, driven by the vm's
 * frozen state, by button clicks or by the response code. Steps cover the same area of the panel,
 * so the old one has to be rewound when the next is played.
 */
using static Game.UI.UIViews;
using ShopCategory = Game.Shop.Data.Category;

#pragma warning disable IDE1006 // template field names

namespace Game.Progression.LiveEvents;

/// <summary>One step of a page: its object pops in when played, and goes when rewound or stopped.</summary>
public sealed class ViewSequence : Behaviour
{
    /// <summary>
    /// Kept so that Play, Rewind and Stop can end a running pop before they act; two tweens would
    /// otherwise write the same scale.
    /// </summary>
    private TweenHandle _tween;

    /// <summary>
    /// Stays true after the pop has finished: it means played and not yet rewound or stopped, not
    /// that something is moving.
    /// </summary>
    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        GameObject.SetActive(true);
        // The old tween goes before the scale is reset, or it would write over the 0.85 start.
        // Playing again in mid-pop therefore restarts cleanly.
        _tween.Kill();
        Transform.LocalScale = new Vector3(0.85f, 0.85f, 1);
        // Grows from 0.85 to 1 in a quarter of a second; OutBack carries the scale slightly past 1
        // before it settles.
        _tween = UISystem.Get(World).Tweens.To(() => Transform.LocalScale, v => Transform.LocalScale = v, Vector3.One, 0.25f).SetEase(Ease.OutBack).SetLink(this);
    }

    public void Rewind()
    {
        _tween.Kill();
        IsPlaying = false;
        // A tween killed halfway leaves the scale wherever it was, so it is put back to full size
        // before the object is hidden.
        Transform.LocalScale = Vector3.One;
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Unlike Rewind, this leaves the object active and its scale as it stands; only the motion and
    /// the flag end.
    /// </summary>
    public void Stop()
    {
        _tween.Kill();
        IsPlaying = false;
    }
}

/// <summary>The wishlist page: what a wish is, the three shops to wish from, or that no wish is left today.</summary>
public sealed class WishlistPage : Page
{
    /// <summary>
    /// Holds no values: it gives the factory a parameter type, and the builder reads nothing from
    /// it.
    /// </summary>
    public sealed class Data;

    /// <summary>
    /// Filled by WishlistViews.Page. Each step starts inactive, so nothing but the title shows on
    /// the panel until one is played.
    /// </summary>
    public ViewSequence? firstSequence, notValidSequence, secondSequence, tutorialSequence;
    public ViewSequence? skinTutorialAnimation, petTutorialAnimation, mountTutorialAnimation;
    /// <summary>
    /// Without it nothing is subscribed in Start, so neither the first step nor the no-wish step is
    /// played from there.
    /// </summary>
    [InjectOptional] public WishVM? vm;
    private IDisposable? _frozen;

    protected override void Start()
    {
        // The frozen state picks between two steps: true hides the introduction and shows the
        // no-wish text, false does the reverse. Rewinding a step that was never played is
        // harmless, as it only hides it again.
        _frozen = vm?.isFreezed.Subscribe(frozen =>
        {
            if (frozen)
            {
                firstSequence?.Rewind();
                notValidSequence?.Play();
            }
            else
            {
                notValidSequence?.Rewind();
                firstSequence?.Play();
            }
        });
        base.Start();
    }

    /// <summary>
    /// Reached from the start button of the first step.
    /// </summary>
    public void ActivateSelectStep()
    {
        firstSequence?.Rewind();
        secondSequence?.Play();
    }

    /// <summary>
    /// Reached from a shop button of the second step. The category is handed to the vm here, before
    /// the tutorial's button can call GoToShop.
    /// </summary>
    public void ActivateTutorialStep(ShopCategory category)
    {
        secondSequence?.Rewind();
        vm?.SetSelectedCategory(category);
        tutorialSequence?.Play();
        // For Pets this yields the pet hint, so the loop below hides the skin and mount hints and
        // only the pet hint is played. A category outside the three yields null: all hints are
        // hidden and the tutorial step shows without one.
        var animation = category switch
        {
            ShopCategory.Skins => skinTutorialAnimation,
            ShopCategory.Pets => petTutorialAnimation,
            ShopCategory.Mounts => mountTutorialAnimation,
            _ => null,
        };
        foreach (var a in new[] { skinTutorialAnimation, petTutorialAnimation, mountTutorialAnimation })
            if (a is not null && a != animation) a.Rewind();
        animation?.Play();
    }

    /// <summary>
    /// The shop is asked for first, while the page still exists; without a vm the button only
    /// closes the page.
    /// </summary>
    public void GoToShop()
    {
        vm?.OpenShop();
        Destroy();
    }

    protected override void OnDestroy()
    {
        // The subscription ends first, so a later change of the frozen state cannot play a step on
        // a destroyed page.
        _frozen?.Dispose();
        firstSequence?.Stop();
        notValidSequence?.Stop();
    }

    public sealed class Factory : PlaceholderFactory<Data, WishlistPage>;
}

/// <summary>What became of a wish: sent, failed, or no wish left today.</summary>
public sealed class WishResultPage : Page
{
    /// <summary>
    /// Filled by WishlistViews.ResultPage together with the response, before Start chooses among
    /// them.
    /// </summary>
    public ViewSequence? successSeq, failSeq, freezeSeq, closeBtnAnimation;
    public Wishlist.Model.WishResponse? wishResponse;

    /// <summary>The sequence played, for tests to read.</summary>
    public ViewSequence? Played { get; private set; }

    protected override void Start()
    {
        base.Start();
        // Only 200 counts as success and only 429, HTTP's too many requests, as the used-up quota.
        // Anything else fails, so 500, 201 and a missing response all play failSeq.
        Played = wishResponse?.Response.ResponseCode switch
        {
            429 => freezeSeq,
            200 => successSeq,
            _ => failSeq,
        };
        Played?.Play();
        // The close button starts hidden and pops in whatever the outcome.
        closeBtnAnimation?.Play();
    }

    public void Close() => Destroy();

    public sealed class Factory : PlaceholderFactory<Wishlist.Model.WishResponse, WishResultPage>;
}

/// <summary>The wishlist's pages and the opener's art, built in code.</summary>
public static class WishlistViews
{
    /// <summary>
    /// The texts are Persian; Step and Hint set their labels to right-to-left.
    /// </summary>
    public const string FirstTitle = "چاه آرزوها";
    public const string FirstText = "هر روز می‌تونی چند تا آرزو بکنی! یه چیز قشنگ از فروشگاه انتخاب کن و آرزوش رو به کائنات بفرست.";
    public const string StartText = "بزن بریم!";
    public const string SelectText = "آرزوت از کدوم فروشگاهه؟";
    public const string SkinsText = "کاراکترها";
    public const string PetsText = "حیوان‌های خانگی";
    public const string MountsText = "وسیله‌های سواری";
    public const string TutorialSkins = "توی فروشگاه کاراکترها، روی قلب کنار هر کاراکتر بزن.";
    public const string TutorialPets = "توی فروشگاه حیوان‌ها، روی قلب کنار حیوون بزن.";
    public const string TutorialMounts = "توی فروشگاه وسیله‌ها، روی قلب کنار هر وسیله بزن.";
    public const string GoToShopText = "برو به فروشگاه";
    public const string NotValidText = "آرزوهای امروزت تموم شد! فردا دوباره سر بزن.";
    public const string SuccessText = "آرزوت به کائنات رسید! ✨";
    public const string FailText = "آرزوت نرسید، دوباره امتحان کن.";
    public const string FreezeText = "سهمیه‌ی آرزوهای امروزت تموم شده.";
    public const string CloseText = "بستن";

    /// <summary>
    /// Lazy makes each sprite on first use, and all dressed buttons then share that one instance.
    /// </summary>
    public static readonly Lazy<UISprite> HeartEmpty = new(() => UISprite.Circle(40, new Rgba32(236, 64, 122, 255), name: "wish-empty"));
    public static readonly Lazy<UISprite> HeartFilled = new(() => UISprite.Circle(40, new Rgba32(173, 20, 87, 255), name: "wish-filled"));
    public static readonly Lazy<UISprite> Spark = new(() => UISprite.Circle(12, new Rgba32(255, 235, 59, 255), name: "wish-spark"));

    /// <summary>Gives a shop card's wish button its two looks and its sparkle.</summary>
    public static void Dress(WishButton wish)
    {
        wish.normalSpr = HeartEmpty.Value;
        wish.filledSpr = HeartFilled.Value;
        // An image already assigned is kept; otherwise the button's own is taken, and it stays
        // null if there is no button.
        wish.image ??= wish.button?.Image;
        var world = wish.World;
        // Each call adds another sparkle child and points wish.effect at it, so dress a button
        // once.
        var go = NewObject(world, "sparkle", wish.Transform, new Vector2(60, 60));
        var particles = go.AddComponent<UIParticles>();
        particles.Sprite = Spark.Value;
        // One burst emits for 0.6 seconds at 40 a second, about 24 particles. Each lives another
        // 0.6 seconds, so the last are gone after roughly 1.2.
        particles.Settings = new Platform.Engine.World.Particles.ParticleSettings
        {
            Looping = false, PlayOnAwake = false, Duration = 0.6f, StartLifetime = 0.6f, StartSpeed = 60, StartSize = 10, RateOverTime = 40, Radius = 14,
        };
        // Sparkles lie over the button and must not catch its clicks.
        particles.RaycastTarget = false;
        particles.Enabled = false;
        wish.effect = particles;
    }

    static (GameObject Root, RectTransform Panel) Frame(DiContainer c, string name)
    {
        var world = c.Resolve<EngineWorld>();
        // With no page manager to resolve, the parent is null and the root is created without one.
        var parent = (c.TryResolve<PageManager>() as Component)?.Transform;
        var root = NewObject(world, name, parent, Vector2.Zero);
        // Off while it is being built, so that no page starts before its fields are set;
        // WishResultPage.Start reads its response and sequences at once.
        root.SetActive(false);
        root.GetComponent<RectTransform>()!.StretchToParent();
        root.AddComponent<Image>().Color = new Color(0.05f, 0.08f, 0.2f, 0.85f);
        var panel = NewObject(world, "panel", root.Transform, new Vector2(760, 520));
        AddPanel(panel, Hex("#FFF8E1"));
        return (root, panel.GetComponent<RectTransform>()!);
    }

    /// <summary>
    /// Returns the step hidden, with its text in place. The body handed out is the same column, so
    /// whatever the caller adds to it lines up below the text.
    /// </summary>
    static ViewSequence Step(EngineWorld world, Transform parent, string name, string text, out Transform body)
    {
        var go = NewObject(world, name, parent, Vector2.Zero);
        var rect = go.GetComponent<RectTransform>()!;
        rect.StretchToParent();
        // Below the page's title.
        rect.OffsetMax = new Vector2(0, -80);
        Column(go, 32, 18).ChildAlignment = TextAnchor.MiddleCenter;
        var label = AddLabel(world, go.Transform, "text", 28, TextDark, bold: true, height: 120);
        label.Text = text;
        label.Direction = TextBaseDirection.Rtl;
        body = go.Transform;
        go.SetActive(false);
        return go.AddComponent<ViewSequence>();
    }

    public static WishlistPage Page(DiContainer c, WishlistPage.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, panel) = Frame(c, "WishlistPage");
        var page = root.AddComponent<WishlistPage>();
        var title = AddLabel(world, panel.Transform, "title", 36, Hex("#6A1B9A"), bold: true);
        // Anchored along the panel's top edge, 24 down and 40 narrower than the panel: 760 wide
        // gives a title of 720 by 60.
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-40, 60));
        title.Text = FirstTitle;
        var first = Step(world, panel.Transform, "first", FirstText, out var firstBody);
        Plain(world, firstBody, "start", StartText, 260, Green, White).OnClick.AddListener(page.ActivateSelectStep);
        var second = Step(world, panel.Transform, "second", SelectText, out var secondBody);
        // The loop variables are new on each pass, so each handler keeps its own category. The
        // category's name also becomes the button object's name.
        foreach (var (text, category) in new[] { (SkinsText, ShopCategory.Skins), (PetsText, ShopCategory.Pets), (MountsText, ShopCategory.Mounts) })
            Plain(world, secondBody, category.ToString(), text, 360, Hex("#7E57C2"), White).OnClick.AddListener(() => page.ActivateTutorialStep(category));
        // The step's own text is empty because the hint for the chosen shop supplies the words.
        var tutorial = Step(world, panel.Transform, "tutorial", "", out var tutorialBody);
        // A hint is a label with its own sequence, hidden until ActivateTutorialStep plays the one
        // that fits the category.
        ViewSequence Hint(string name, string text)
        {
            var l = AddLabel(world, tutorialBody, name, 26, TextDark, height: 90);
            l.Text = text;
            l.Direction = TextBaseDirection.Rtl;
            l.GameObject.SetActive(false);
            return l.GameObject.AddComponent<ViewSequence>();
        }
        var skin = Hint("skinTutorial", TutorialSkins);
        var pet = Hint("petTutorial", TutorialPets);
        var mount = Hint("mountTutorial", TutorialMounts);
        // Added after the three hints so that it comes below them in the column.
        Plain(world, tutorialBody, "goToShop", GoToShopText, 300, Green, White).OnClick.AddListener(page.GoToShop);
        var notValid = Step(world, panel.Transform, "notValid", NotValidText, out var notValidBody);
        Plain(world, notValidBody, "close", CloseText, 220, Hex("#ECEFF1"), TextDark).OnClick.AddListener(page.Destroy);
        (page.firstSequence, page.secondSequence, page.tutorialSequence, page.notValidSequence) = (first, second, tutorial, notValid);
        (page.skinTutorialAnimation, page.petTutorialAnimation, page.mountTutorialAnimation) = (skin, pet, mount);
        // Handed over last, when all seven sequence fields are set.
        return Finish(c, root, page);
    }

    public static WishResultPage ResultPage(DiContainer c, Wishlist.Model.WishResponse response)
    {
        var world = c.Resolve<EngineWorld>();
        var (root, panel) = Frame(c, "WishResultPage");
        var page = root.AddComponent<WishResultPage>();
        page.successSeq = Step(world, panel.Transform, "success", SuccessText, out _);
        page.failSeq = Step(world, panel.Transform, "fail", FailText, out _);
        page.freezeSeq = Step(world, panel.Transform, "freeze", FreezeText, out _);
        // Placed on the root, not the panel: the panel reaches 260 below the centre, so at 330 the
        // button's middle sits 70 under its edge.
        var close = Plain(world, root.Transform, "close", CloseText, 220, Hex("#ECEFF1"), TextDark);
        PlaceAt(close.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -330));
        close.OnClick.AddListener(page.Close);
        close.GameObject.SetActive(false);
        page.closeBtnAnimation = close.GameObject.AddComponent<ViewSequence>();
        // Must be set before Finish, because Start chooses the sequence from it and a null would
        // show the failure text.
        page.wishResponse = response;
        return Finish(c, root, page);
    }
}
