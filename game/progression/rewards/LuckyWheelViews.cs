/*
 * Builds the wheel's objects in code for the scene's bindings: the window on first use, a card for
 * each fetched slice and the icon over the wheel. Each builder assembles the objects, hands the
 * parts to the behaviour that drives them, then has the container inject it. Window and cards
 * share sprites that are drawn once, on first use. The card's geometry and the angle sums in
 * Spinner and RewardCard depend on each other: slices fill clockwise from the top around the
 * wheel's centre.
 */
using Platform.Content.Runtime;
using Platform.Engine.Physics;
using static Game.UI.UIViews;

namespace Game.Progression.Rewards;

/// <summary>Scales a panel down, when it opens, so that it fits the screen's height.</summary>
public sealed class FitHeight : Behaviour
{
#pragma warning disable IDE1006 // template member names
    public float margin;
#pragma warning restore IDE1006

    protected override void OnEnable()
    {
        if (GetComponent<RectTransform>() is not { } rect) return;
        var screen = UISystem.Get(World).ScreenSize.Y;
        // The margin is kept above and below, and the panel is never enlarged. At a screen height
        // of 720, margin 20 and panel height 1010, the scale is 680 / 1010, about 0.67; at 1080 it
        // stays 1. A panel without height skips the division.
        var scale = rect.SizeDelta.Y <= 0 ? 1 : Math.Min(1f, (screen - 2 * margin) / rect.SizeDelta.Y);
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}

/// <summary>The wheel window, its slice card and the world icon, built in code.</summary>
public static class LuckyWheelViews
{
    public const string Title = "گردونه شانس";
    public const string WorldIconKey = "Rewards/LuckyWheel/icon";
    public const string PointerKey = "Rewards/LuckyWheel/pointer";
    public const float WheelSize = 600;

    /// <summary>The slice colours, in wheel order.</summary>
    public static readonly Color[] Colors = [Hex("#FF7043"), Hex("#FFCA28"), Hex("#66BB6A"), Hex("#29B6F6"), Hex("#AB47BC"), Hex("#EC407A")];

    /// <summary>
    /// Serves as the wheel's background and as the shape of the slices. It is white so that a
    /// slice's colour tints it unaltered.
    /// </summary>
    static readonly Lazy<UISprite> Disc = new(() => UISprite.Circle(600, new Rgba32(255, 255, 255, 255), name: "wheel-disc"));
    static readonly Lazy<UISprite> Rim = new(() => UISprite.Circle(660, new Rgba32(93, 64, 55, 255), name: "wheel-rim"));
    static readonly Lazy<UISprite> Hub = new(() => UISprite.Circle(110, new Rgba32(255, 202, 40, 255), name: "wheel-hub"));
    static readonly Lazy<UISprite> SpinSprite = new(() => UISprite.RoundedRect(48, 18, new Rgba32(255, 112, 67, 255), name: "wheel-spin"));
    static readonly Lazy<UISprite> ClaimSprite = new(() => UISprite.RoundedRect(48, 18, new Rgba32(46, 125, 50, 255), name: "wheel-claim"));
    static readonly Lazy<UISprite> CloseSprite = new(() => UISprite.Circle(72, new Rgba32(236, 239, 241, 255), name: "wheel-close"));

    public static Spinner Window(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        // Prefers the canvas above the modal manager, even an inactive one, and otherwise takes a
        // canvas found in the world.
        var canvas = (c.TryResolve<ModalManager>() as Component)?.GameObject.GetComponentInParent<Platform.UI.Canvas.Canvas>(true)?.Transform
            ?? world.FindObjectOfType<Platform.UI.Canvas.Canvas>()?.Transform;
        var root = Template(world, "LuckyWheel", Vector2.Zero, canvas);
        root.GetComponent<RectTransform>()!.StretchToParent();
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        // Under the snacks and tooltips, which come after the modals.
        if (c.TryResolve<ModalManager>() is Component modals && ReferenceEquals(modals.Transform.Parent, canvas))
            root.Transform.SetSiblingIndex(modals.Transform.GetSiblingIndex() + 1);

        var panel = NewObject(world, "panel", root.Transform, new Vector2(860, 1010));
        AddPanel(panel, White);
        panel.AddComponent<FitHeight>().margin = 20;
        var title = Text(world, panel.Transform, "title", Title, 44, TextDark, bold: true);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(0, 60));

        var contents = NewObject(world, "contents", panel.Transform, new Vector2(660, 660));
        // The wheel area starts 128 below the panel's top and is 660 high, so its centre lies at
        // 128 + 330 = 458; the loading text below uses that number.
        PlaceAt(contents, new Vector2(0.5f, 1), new Vector2(0, -128));
        var rim = contents.AddComponent<Image>();
        rim.Sprite = Rim.Value;
        // Just this object turns. It is 60 smaller than its parent, which leaves a rim 30 wide,
        // and the cards become its children.
        var wheel = NewObject(world, "wheel", contents.Transform, new Vector2(WheelSize, WheelSize));
        wheel.AddComponent<Image>().Sprite = Disc.Value;
        // Hub and pointer are siblings of the wheel, so they stand still while it turns, and they
        // come after it to be drawn over the cards.
        var hub = NewObject(world, "hub", contents.Transform, new Vector2(110, 110));
        hub.AddComponent<Image>().Sprite = Hub.Value;
        var pointer = NewObject(world, "pointer", contents.Transform, new Vector2(72, 90));
        PlaceAt(pointer, new Vector2(0.5f, 1), new Vector2(0, 26));
        var pointerImage = pointer.AddComponent<Image>();
        pointerImage.PreserveAspect = true;
        // Without the resource pack or the picture, the pointer is a plain red rectangle.
        if (c.TryResolve<BuiltInResources>() is { } pack && Game.Shop.PackPictures.Load(pack, PointerKey) is { } arrow) pointerImage.Sprite = arrow;
        else pointerImage.Color = Hex("#D32F2F");
        // Hidden until FetchSlices has added the cards; it then swaps this for the loading text.
        contents.SetActive(false);

        var loading = Text(world, panel.Transform, "loading", "...", 60, TextDark, bold: true);
        loading.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -458), new Vector2(300, 100));

        var description = Text(world, panel.Transform, "description", Spinner.ConnectingDescription, 30, TextDark);
        // Anchored across the panel's width, where -60 leaves 30 free on either side. Its lower
        // edge at 136 clears the button, which ends at 32 + 88 = 120.
        description.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 136), new Vector2(-60, 50));

        var spin = AddClickingButton(world, panel.Transform, "spin", new Vector2(320, 88), White, White, 36);
        PlaceAt(spin.GameObject, new Vector2(0.5f, 0), new Vector2(0, 32));
        var buttonText = spin.GetComponentInChildren<Label>(true)!;
        // The captions are Persian and read from right to left.
        buttonText.Direction = TextBaseDirection.Rtl;
        ((Image)spin.TargetGraphic!).Sprite = SpinSprite.Value;

        var close = AddClickingButton(world, panel.Transform, "close", new Vector2(72, 72), White, TextDark, 36);
        PlaceAt(close.GameObject, new Vector2(0, 1), new Vector2(20, -20));
        ((Image)close.TargetGraphic!).Sprite = CloseSprite.Value;
        close.GetComponentInChildren<Label>(true)!.Text = "✕";
        // Hides the window without destroying it, so the world icon can activate the same one
        // again with its slices kept.
        close.OnClick.AddListener(() => root.SetActive(false));

        // Added once its parts exist, because the assignments below hand them over.
        var s = root.AddComponent<Spinner>();
        (s.parent, s.spinButton, s.closeButton, s.spinSprite, s.claimSprite) = (wheel.Transform, spin, close, SpinSprite.Value, ClaimSprite.Value);
        (s.buttonText, s.description, s.colors, s.contents, s.loading) = (buttonText, description, Colors, contents, loading.GameObject);
        // Fills the injected fields of the spinner, such as the API handler and the claim checker,
        // which it needs when it opens.
        c.InjectHierarchy(root);
        return s;
    }

    public static RewardCard Card(DiContainer c, Color color, Game.Shop.PreviewData preview, int count)
    {
        var world = c.Resolve<EngineWorld>();
        // As large as the wheel, so that turning the card swings slice, icon and name around the
        // wheel's centre.
        var go = Template(world, "RewardCard", new Vector2(WheelSize, WheelSize));
        var sliceGo = NewObject(world, "slice", go.Transform, new Vector2(WheelSize, WheelSize));
        var slice = sliceGo.AddComponent<Image>();
        slice.Sprite = Disc.Value;
        slice.Type = ImageType.Filled;
        // RewardCard.Show turns the slice back by half its share, which centres it only with this
        // origin and direction.
        slice.FillMethod = FillMethod.Radial360;
        slice.FillOrigin = FillOrigin.Radial360Top;
        slice.FillClockwise = true;
        // Nothing of the slice shows until RewardCard.Show sets its share, after the icon has
        // loaded.
        slice.FillAmount = 0;
        slice.RaycastTarget = false;
        var iconGo = NewObject(world, "icon", go.Transform, new Vector2(100, 100));
        // At 200 from the centre, the icon covers 150 to 250 of the wheel's radius of 300.
        iconGo.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 200);
        var icon = iconGo.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var amount = Text(world, go.Transform, "amount", "", 26, TextDark, bold: true);
        amount.Wrap = false;
        amount.RectTransform.SizeDelta = new Vector2(170, 40);
        // The name covers 102 to 142 from the centre, between the hub's edge at 55 and the icon's
        // at 150.
        amount.RectTransform.AnchoredPosition = new Vector2(0, 122);
        var card = go.AddComponent<RewardCard>();
        (card.icon, card.slice, card.amountText, card.color, card.previewData, card.itemCount) = (icon, slice, amount, color, preview, count);
        return Finish(c, go, card);
    }

    public static RewardWheelIcon WorldIcon(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var go = world.CreateObject("RewardWheelIcon");
        // Kept inactive while it is put together, so its behaviour doesn't start before the parts
        // are there.
        go.SetActive(false);
        var art = go.AddComponent<Platform.Engine.World.SpriteRenderer>();
        art.SortingOrder = 200;
        if (c.TryResolve<BuiltInResources>() is { } pack)
        {
            // A picture that fails to load is logged, and the icon is still built, without its
            // art.
            try { art.Sprite = pack.Load<WorldSprite>(WorldIconKey); }
            catch (Exception e) { Logger.LogError(e); }
        }
        // A trigger, so the icon's area doesn't push avatars or other bodies away.
        var hit = go.AddComponent<CircleCollider2D>();
        (hit.Radius, hit.IsTrigger) = (0.55f, true);
        var icon = go.AddComponent<RewardWheelIcon>();
        return Finish(c, go, icon);
    }
}
