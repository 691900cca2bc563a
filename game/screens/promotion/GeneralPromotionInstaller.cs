using Platform.Content.Runtime;

namespace Game.Screens.Promotion;

/// <summary>The HUD's promotion: its view model, and its button hung in the upper right column.</summary>
public static class GeneralPromotion
{
    public sealed class Installer(Func<DiContainer, GeneralPromotionHUD>? template = null) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            Container.BindInterfacesAndSelfTo<GeneralPromotionVM>().AsSingle();
            Container.BindInstance(new Placement(template ?? Template));
            Container.BindInterfacesAndSelfTo<Placer>().AsSingle().NonLazy();
        }
    }

    public sealed record Placement(Func<DiContainer, GeneralPromotionHUD> Template);

    /// <summary>Builds the button once the HUD's columns exist.</summary>
    public sealed class Placer(DiContainer container, HUDAutoLayout layout, Placement placement) : IInitializable
    {
        public GeneralPromotionHUD? Button { get; private set; }

        public void Initialize()
        {
            Button = placement.Template(container);
            layout.SetTransform(Button.Transform, HUDAutoLayout.Position.RightUp);
            container.InjectHierarchy(Button.GameObject);
        }
    }

    /// <summary>The default button: an icon with a badge above and the countdown below; the icons come with the content.</summary>
    public static GeneralPromotionHUD Template(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var button = UIViews.AddButton(world, null, "GeneralPromotion", new Vector2(96, 96), UIViews.White, UIViews.TextDark);
        button.GetComponentInChildren<Label>(true)!.GameObject.SetActive(false);
        var badge = UIViews.NewObject(world, "badge", button.Transform, new Vector2(110, 30));
        badge.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 44);
        UIViews.AddPanel(badge, UIViews.Hex("#E53935"));
        var badgeLabel = UIViews.CentredLabel(world, badge.Transform, "text", 18, UIViews.White, bold: true);
        var timer = UIViews.NewObject(world, "timer", button.Transform, new Vector2(110, 30));
        timer.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -52);
        UIViews.AddPanel(timer, UIViews.Hex("#263238"));
        var timerLabel = UIViews.CentredLabel(world, timer.Transform, "text", 18, UIViews.White);
        var hud = button.GameObject.AddComponent<GeneralPromotionHUD>();
        hud.badge = badge;
        hud.badgeText = badgeLabel.GameObject;
        hud.timer = timer;
        hud.timerText = timerLabel.GameObject;
        if (c.TryResolve<BuiltInResources>() is { } icons)
        {
            foreach (var type in Enum.GetValues<PromotionType>())
                if (type != PromotionType.None) hud.icons[type] = Icon(icons, IconName(type));
            hud.defaultIcon = Icon(icons, "default");
        }
        return hud;
    }

    /// <summary>A type's icon name in the pack: its name in lower case, words joined by "_" ("personal_shop").</summary>
    public static string IconName(PromotionType type) =>
        string.Concat(type.ToString().Select((ch, i) => i > 0 && char.IsUpper(ch) ? "_" + char.ToLowerInvariant(ch) : char.ToLowerInvariant(ch).ToString()));

    /// <summary>The content pack's icon "UI/Promotion/{name}"; none when the pack lacks it (the button falls back to its default).</summary>
    public static Sprite? Icon(BuiltInResources icons, string name)
    {
        try { return Game.Shop.PackPictures.Load(icons, IconKeyPrefix + name); }
        catch (Exception e)
        {
            Game.Core.Logger.LogError(e);
            return null;
        }
    }

    public const string IconKeyPrefix = "UI/Promotion/";
}
