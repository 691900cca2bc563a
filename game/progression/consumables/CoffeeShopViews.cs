/*
 * Builds the cafe's interface objects in code: the HUD clock, the ticket modal and the offer
 * button. Clock, TicketModal and TicketItem each create the objects, add the matching
 * CoffeeShop.UI component, hook one of its methods to a button, hand it references to its parts
 * and return it. The private helpers Face, Mark, Tooltip and Currency make those parts, and Mark
 * and Currency draw with one shared dot sprite. Nothing here touches a view after it is built, so
 * a method must leave each part assigned and in its starting look.
 */
using Game.World;

namespace Game.Progression.Consumables;

/// <summary>The cafe's views, made in code until the content pack carries them.</summary>
public static class CoffeeShopViews
{
    public const string DescriptionText = "زمان نشستن روی نیمکت‌ها و میزهای کافه";
    public const string DescriptionVipText = "با اشتراکت هر چقدر بخوای می‌تونی بشینی";
    public const string SuccessText = "زمان نشستنت بیشتر شد";

    /// <summary>
    /// Across the 176 units the face covers 6 to 58, the time label 64 to 146 (176 - 94 = 82 wide,
    /// centred on 88 + 17 = 105) and the mark 150 to 166. The label stretches and the mark hangs
    /// from the right edge, so a wider clock only gives the time more room.
    /// </summary>
    public static readonly Vector2 ClockSize = new(176, 64);

    /// <summary>
    /// White, so that the colour passed with it decides what is seen; the sprite is made on first
    /// use and then reused for marks and currency icons alike.
    /// </summary>
    private static readonly Lazy<Sprite> Dot = new(() => Sprite.Circle(32, new Rgba32(255, 255, 255, 255), "cafe clock dot"));

    /// <summary>The HUD clock under <paramref name="parent"/>: a cup face (or the subscription face), a dot for each look and the time.</summary>
    public static CoffeeShop.UI.Clock Clock(Transform parent)
    {
        var world = parent.World;
        var button = UIViews.AddClickingButton(world, parent, "CafeClock", ClockSize, UIViews.Hex("#263238").WithAlpha(0.9f), UIViews.White);
        var go = button.GameObject;
        go.Layer = Layers.UI;
        UIViews.PlaceAt(go, new Vector2(0, 1), Vector2.Zero);
        // Relies on AddClickingButton giving the button a child named "label" that carries a
        // Label; without it this line throws.
        var label = go.Transform.Find("label")!.GameObject.GetComponent<Label>()!;
        var clock = go.AddComponent<CoffeeShop.UI.Clock>();
        button.OnClick.AddListener(clock.OnClick);

        clock.clockNormal = Face(go.Transform, "clockNormal", "کافه", UIViews.Hex("#8D6E63"));
        clock.clockVip = Face(go.Transform, "clockVip", "VIP", UIViews.Hex("#FFC124"));
        // Both faces fill the same rectangle, so only one should be active at a time; the clock
        // starts with the normal one.
        clock.clockVip.SetActive(false);
        clock.clockAnimation = Mark(go.Transform, "clockAnimation", UIViews.Hex("#66BB6A"));
        clock.clockAnimationRed = Mark(go.Transform, "clockAnimationRed", CoffeeShop.UI.Clock.RedColor);
        clock.clockStatic = Mark(go.Transform, "clockStatic", UIViews.Hex("#B0BEC5"));
        // The three marks also lie on top of each other; switching these two off leaves
        // clockStatic as the starting look.
        clock.clockAnimation.SetActive(false);
        clock.clockAnimationRed.SetActive(false);

        // The time is left-to-right text: minutes, then seconds.
        label.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(17, 0), new Vector2(-94, 0));
        label.FontSize = 28;
        label.Direction = TextBaseDirection.Ltr;
        label.Text = "00:00";
        clock.clockText = label;

        clock.description = Tooltip(go.Transform, "description", DescriptionText);
        clock.descriptionVip = Tooltip(go.Transform, "descriptionVip", DescriptionVipText);
        clock.success = Tooltip(go.Transform, "success", SuccessText);
        return clock;
    }

    private static GameObject Face(Transform parent, string name, string text, Color color)
    {
        var face = HudViews.Node(parent, name);
        face.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(52, 52));
        UIViews.AddPanel(face.GameObject, color).RaycastTarget = false;
        var l = UIViews.CentredLabel(parent.World, face.Transform, "text", 16, UIViews.White, bold: true);
        l.Direction = TextBaseDirection.Rtl;
        l.Text = text;
        return face.GameObject;
    }

    private static GameObject Mark(Transform parent, string name, Color color)
    {
        var mark = HudViews.Node(parent, name);
        mark.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(16, 16));
        var img = UIViews.Picture(mark.GameObject, Dot.Value, color);
        return mark.GameObject;
    }

    private static Transform Tooltip(Transform parent, string name, string text)
    {
        var tip = HudViews.Node(parent, name);
        // Anchored at the parent's bottom left corner with its own top left as pivot, so it hangs
        // 8 units below the clock.
        tip.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, -8), new Vector2(300, 56));
        UIViews.AddPanel(tip.GameObject, UIViews.Hex("#37474F")).RaycastTarget = false;
        var l = UIViews.CentredLabel(parent.World, tip.Transform, "text", 18, UIViews.White);
        l.Direction = TextBaseDirection.Rtl;
        l.Text = text;
        // Zero scale hides the tooltip while its object stays active, so showing it takes a change
        // of scale, not SetActive.
        tip.Transform.LocalScale = Vector3.Zero;
        return tip.Transform;
    }

    public const string TicketTitle = "بلیت نشستن";
    public static readonly Vector2 TicketModalSize = new(560, 300);
    /// <summary>
    /// Two offers with the 16 gap need 240 + 16 + 240 = 496 of the 560 - 32 = 528 units the modal's
    /// row has; a third would need 752.
    /// </summary>
    public static readonly Vector2 TicketItemSize = new(240, 190);

    /// <summary>The ticket modal, waiting off the left edge: a slide of +1.3 widths brings it on screen.</summary>
    public static CoffeeShop.UI.Modal TicketModal(Transform hud)
    {
        var world = hud.World;
        var root = HudViews.Node(hud, "CafeTicketModal");
        // The pivot is the left edge, which starts at -1.3 * 560 + 24 = -704, so the right edge is
        // at -144, out of view. A slide of 728 ends with the left edge at 24.
        root.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-1.3f * TicketModalSize.X + 24, 0), TicketModalSize);
        UIViews.AddPanel(root.GameObject, UIViews.Hex("#263238").WithAlpha(0.96f));
        var title = UIViews.AddLabel(world, root.Transform, "title", 26, UIViews.White, bold: true);
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(-100, 44));
        title.Direction = TextBaseDirection.Rtl;
        title.Text = TicketTitle;
        var modal = root.GameObject.AddComponent<CoffeeShop.UI.Modal>();
        var close = UIViews.AddClickingButton(world, root.Transform, "close", new Vector2(44, 44), UIViews.Hex("#546E7A"), UIViews.White);
        UIViews.PlaceAt(close.GameObject, new Vector2(1, 1), new Vector2(-10, -10));
        close.GameObject.Transform.Find("label")!.GameObject.GetComponent<Label>()!.Text = "×";
        close.OnClick.AddListener(modal.ClosePanel);
        var items = HudViews.Node(root.Transform, "items");
        items.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f), new Vector2(0, -24), new Vector2(-32, -80));
        // The first offer on the right, as Persian reads.
        UIViews.Horizontal(items.GameObject, 16, control: false);
        // The modal gets the row, not its own root, so that offers parented there are spaced by
        // the horizontal layout.
        modal.parent = items;
        return modal;
    }

    /// <summary>One offer: its title over its price and currency mark, all one button.</summary>
    public static CoffeeShop.UI.Item TicketItem(Transform parent)
    {
        var world = parent.World;
        var button = UIViews.AddClickingButton(world, parent, "CafeTicket", TicketItemSize, UIViews.Hex("#37474F"), UIViews.White);
        var go = button.GameObject;
        var item = go.AddComponent<CoffeeShop.UI.Item>();
        button.OnClick.AddListener(item.OnClick);
        var name = go.Transform.Find("label")!.GameObject.GetComponent<Label>()!;
        // The title takes the upper half of the button and the price below takes the lower half,
        // whatever TicketItemSize is.
        name.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-16, 0));
        name.Direction = TextBaseDirection.Rtl;
        name.FontSize = 24;
        item.itemName = name;
        var price = UIViews.AddLabel(world, go.Transform, "price", 26, UIViews.Hex("#FFC124"), bold: true);
        price.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(-18, 0), new Vector2(-60, 0));
        price.VerticalAlignment = VerticalAlign.Middle;
        item.price = price;
        // Both currency marks sit in the same spot and both are left active here, so whoever fills
        // in the offer has to choose which one shows.
        item.coinIcon = Currency(go.Transform, "coinIcon", UIViews.Hex("#FFC124"));
        item.gemIcon = Currency(go.Transform, "gemIcon", UIViews.Hex("#4FC3F7"));
        item.buttonTransform = go.Transform;
        return item;
    }

    private static GameObject Currency(Transform parent, string name, Color color)
    {
        var icon = HudViews.Node(parent, name);
        icon.Set(new Vector2(1, 0.25f), new Vector2(1, 0.25f), new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(30, 30));
        var img = UIViews.Picture(icon.GameObject, Dot.Value, color);
        return icon.GameObject;
    }
}
