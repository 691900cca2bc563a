/*
 * Builds the HUD's two shop pieces, the shop button and the currency counters, and keeps them in
 * ShopHud. Initialize makes the pieces that are still missing; GetButton may run before it,
 * because the button is stored and found again on the next call. The construction is in
 * ShopHudViews: Currencies wires two results of Counter to one CurrencyDisplay, and Button makes
 * the tile with its badge. ShopHud then places what it gets, while the shop window calls
 * Currencies for its own top bar.
 */
using Game.Shop;

namespace Game.Screens.Shop;

/// <summary>
/// The shop's pieces of the "Game" scene's HUD, made once the scene is composed: the shop button in the upper
/// right-hand column. Without the HUD's column layout (tests) it makes nothing.
/// </summary>
public sealed class ShopHud(DiContainer container) : IInitializable
{
    /// <summary>
    /// Stays null until GetButton finds a HUDAutoLayout in the container, so callers must allow for
    /// null.
    /// </summary>
    public ShopButton? Button { get; private set; }

    /// <summary>
    /// Set by Initialize alone, and only when the HUD transform is bound and has a parent; asking
    /// for the button does not make the counters.
    /// </summary>
    public CurrencyDisplay? Currencies { get; private set; }

    public void Initialize()
    {
        // The result is dropped because GetButton keeps it in Button. If a feature asked earlier,
        // this call changes nothing.
        GetButton();
        // The HUD's own counters, in its upper left corner, under the ordered root where windows open; a coin tap
        // there opens the shop on coins.
        if (Currencies is null && container.TryResolveId<RectTransform>(HudIds.Hud) is { } hud && hud.Transform.Parent is { } canvas)
        {
            Currencies = ShopHudViews.Currencies(container, canvas, openShopOnClick: true);
            var r = Currencies.GetComponent<RectTransform>()!;
            // Anchors and pivot share the upper left corner, so the position below reads as 24 to
            // the right of it and 20 down.
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
            r.AnchoredPosition = new Vector2(24, -20);
            // Takes the index the HUD holds among the canvas's children. This is why the display
            // is made under the HUD's parent: the index would mean nothing under another one.
            r.SetSiblingIndex(hud.GetSiblingIndex());
        }
    }

    /// <summary>The HUD's shop button, made on first use (features may ask for it before the scene has started).</summary>
    public ShopButton? GetButton()
    {
        // One return serves two cases: the button exists, or there is no layout and the result is
        // null. Nothing is stored in the second case, so a later call tries again.
        if (Button is not null || container.TryResolve<HUDAutoLayout>() is not { } layout) return Button;
        // Without bound templates the default set is used, whose hudButton is ShopHudViews.Button.
        var templates = container.TryResolve<ShopTemplates>() ?? new ShopTemplates();
        Button = templates.hudButton(container);
        // The button was built with no parent, so this call is what gives it a place in the HUD.
        layout.SetTransform(Button.Transform, HUDAutoLayout.Position.RightUp, 0);
        return Button;
    }
}

/// <summary>The code-built look of the HUD's shop pieces.</summary>
public static class ShopHudViews
{
    /// <summary>The gem and coin counters side by side, each with its icon, a flash overlay and a "+ n" tooltip.</summary>
    public static CurrencyDisplay Currencies(DiContainer c, Transform parent, bool openShopOnClick)
    {
        var world = c.Resolve<EngineWorld>();
        var go = UIViews.Template(world, "CurrencyDisplay", new Vector2(360, 64), parent);
        var row = go.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 16;
        // With width and height left uncontrolled, the counters keep the 170 by 56 they are made
        // with: two of them and the spacing take 170 + 16 + 170 = 356 of the 360 available.
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        var display = go.AddComponent<CurrencyDisplay>();
        display.openShopOnClick = openShopOnClick;
        var (coin, coinButton, plus) = Counter(world, go.Transform, "coins", RewardWheel.Item.Coin, new Rgba32(255, 193, 7, 255), true);
        var (gem, _, _) = Counter(world, go.Transform, "gems", RewardWheel.Item.Gem, new Rgba32(0, 188, 212, 255), false);
        display.coinChanger = coin;
        display.gemChanger = gem;
        display.coinPlusHandler = plus;
        // The listener is added whatever openShopOnClick says. The flag is just stored on the
        // display, so a tap reaches CurrencyClicked_Coin in the shop window too.
        coinButton.OnClick.AddListener(display.CurrencyClicked_Coin);
        return UIViews.Finish(c, go, display);
    }

    /// <summary>
    /// Builds one counter on a button and hands back the parts the caller has to wire. Plus is null
    /// when withPlus is false.
    /// </summary>
    static (AmountChanger Changer, Platform.UI.Widgets.Button Button, PlusHandler? Plus) Counter(EngineWorld world, Transform parent, string name,
        RewardWheel.Item kind, Rgba32 color, bool withPlus)
    {
        var button = UIViews.AddButton(world, parent, name, new Vector2(170, 56), UIViews.Hex("#263238").WithAlpha(0.85f), UIViews.White, 26);
        var amount = button.GetComponentInChildren<Label>(true)!;
        amount.RectTransform.OffsetMin = new Vector2(56, 0);
        // The insets keep the number clear of its neighbours. The icon is 40 wide around x = 30
        // and ends at 50, inside the left inset of 56; the plus is 28 wide around a point 20 from
        // the right edge and reaches 34 in, inside the 36.
        amount.RectTransform.OffsetMax = new Vector2(withPlus ? -36 : -8, 0);
        var flash = UIViews.CentredLabel(world, amount.Transform, "flash", 26, UIViews.White, bold: true);
        // The amount label starts fully transparent, with the white flash label as its child; the
        // changer gets them below as target and secondaryTarget.
        amount.Color = new Color(1, 1, 1, 0);
        var icon = UIViews.NewObject(world, "icon", button.Transform, new Vector2(40, 40));
        var iconRect = icon.GetComponent<RectTransform>()!;
        iconRect.AnchorMin = iconRect.AnchorMax = new Vector2(0, 0.5f);
        iconRect.AnchoredPosition = new Vector2(30, 0);
        var iconImage = icon.AddComponent<Image>();
        // A radius of 20 is half the side of 40 and makes the coin a disc, while 8 leaves the gem
        // a rounded square.
        iconImage.Sprite = Sprite.RoundedRect(40, kind == RewardWheel.Item.Coin ? 20 : 8, color, name: name + "-icon");
        // The icon lies over the button, so it must let taps through to it.
        iconImage.RaycastTarget = false;
        var tip = UIViews.NewObject(world, "tooltip", button.Transform, new Vector2(110, 44));
        var tipRect = tip.GetComponent<RectTransform>()!;
        tipRect.AnchorMin = tipRect.AnchorMax = new Vector2(0.5f, 0);
        tipRect.AnchoredPosition = new Vector2(0, -30);
        // Scale zero hides the tooltip while its object stays active, so showing it means scaling
        // tipRect up, not activating it.
        tipRect.LocalScale = System.Numerics.Vector3.Zero;
        UIViews.AddPanel(tip, UIViews.Green);
        var tipText = UIViews.CentredLabel(world, tip.Transform, "text", 24, UIViews.White, bold: true);
        // "+ 50" reads with its sign first.
        tipText.Direction = TextBaseDirection.Ltr;
        PlusHandler? plus = null;
        if (withPlus)
        {
            var plusGo = UIViews.NewObject(world, "plus", button.Transform, new Vector2(28, 28));
            var plusRect = plusGo.GetComponent<RectTransform>()!;
            plusRect.AnchorMin = plusRect.AnchorMax = new Vector2(1, 0.5f);
            plusRect.AnchoredPosition = new Vector2(-20, 0);
            UIViews.AddPanel(plusGo, UIViews.Green);
            var sign = UIViews.CentredLabel(world, plusGo.Transform, "sign", 24, UIViews.White, bold: true, text: "+");
            plus = plusGo.AddComponent<PlusHandler>();
            plus.backGround = plusGo;
            plus.plusSign = sign.GameObject;
        }
        var changer = button.GameObject.AddComponent<AmountChanger>();
        changer.currencyType = kind;
        changer.target = amount;
        changer.secondaryTarget = flash;
        changer.toolTipTransform = tipRect;
        changer.toolTipText = tipText;
        changer.iconTransform = icon.Transform;
        return (changer, button, plus);
    }

    public const float ButtonSize = 96;

    /// <summary>The HUD shop button: a gold tile with its title and the "new" badge in its corner.</summary>
    public static ShopButton Button(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var button = UIViews.AddButton(world, null, "ShopButton", new Vector2(ButtonSize, ButtonSize), ShopWindowViews.Gold, UIViews.TextDark, 22);
        var go = button.GameObject;
        // Switched off before ShopButton is added, so the component is not live while its badge is
        // still unset.
        go.SetActive(false);
        go.Layer = Layers.UI;
        button.GetComponentInChildren<Label>(true)!.Text = "فروشگاه";
        var le = go.AddComponent<LayoutElement>();
        // Repeats the tile's size as a preferred size, for a parent layout that sizes its children
        // itself.
        le.PreferredWidth = le.PreferredHeight = ButtonSize;
        var badge = UIViews.NewObject(world, "badge", go.Transform, new Vector2(24, 24));
        var badgeRect = badge.GetComponent<RectTransform>()!;
        badgeRect.AnchorMin = badgeRect.AnchorMax = new Vector2(1, 1);
        // The badge's centre lies 8 inside the corner and half its side is 12, so it sticks out of
        // the tile by 4 on both edges.
        badgeRect.AnchoredPosition = new Vector2(-8, -8);
        badge.AddComponent<Image>().Sprite = Sprite.RoundedRect(24, 12, new Rgba32(198, 40, 40, 255), name: "shop-badge");
        var shop = go.AddComponent<ShopButton>();
        shop.badge = badge;
        button.OnClick.AddListener(shop.OnIconClick);
        return UIViews.Finish(c, go, shop);
    }
}
