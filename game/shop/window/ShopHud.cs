using System.Numerics;
using Game.UI;
using Platform.Core.DI;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Layout;

namespace Game.Shop;

/// <summary>
/// The shop's pieces of the "Game" scene's HUD, made once the scene is composed: the shop button in the upper
/// right-hand column. Without the HUD's column layout (tests) it makes nothing.
/// </summary>
public sealed class ShopHud(DiContainer container) : IInitializable
{
    public ShopButton? Button { get; private set; }

    public void Initialize() => GetButton();

    /// <summary>The HUD's shop button, made on first use (features may ask for it before the scene has started).</summary>
    public ShopButton? GetButton()
    {
        if (Button is not null || container.TryResolve<HUDAutoLayout>() is not { } layout) return Button;
        var templates = container.TryResolve<ShopTemplates>() ?? new ShopTemplates();
        Button = templates.hudButton(container);
        layout.SetTransform(Button.Transform, HUDAutoLayout.Position.RightUp, 0);
        return Button;
    }
}

/// <summary>The code-built look of the HUD's shop pieces.</summary>
public static class ShopHudViews
{
    public const float ButtonSize = 96;

    /// <summary>The HUD shop button: a gold tile with its title and the "new" badge in its corner.</summary>
    public static ShopButton Button(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var button = UIViews.AddButton(world, null, "ShopButton", new Vector2(ButtonSize, ButtonSize), ShopWindowViews.Gold, UIViews.TextDark, 22);
        var go = button.GameObject;
        go.SetActive(false);
        go.Layer = Layers.UI;
        button.GetComponentInChildren<Label>(true)!.Text = "فروشگاه";
        var le = go.AddComponent<LayoutElement>();
        le.PreferredWidth = le.PreferredHeight = ButtonSize;
        var badge = UIViews.NewObject(world, "badge", go.Transform, new Vector2(24, 24));
        var badgeRect = badge.GetComponent<RectTransform>()!;
        badgeRect.AnchorMin = badgeRect.AnchorMax = new Vector2(1, 1);
        badgeRect.AnchoredPosition = new Vector2(-8, -8);
        badge.AddComponent<Image>().Sprite = Sprite.RoundedRect(24, 12, new Rgba32(198, 40, 40, 255), name: "shop-badge");
        var shop = go.AddComponent<ShopButton>();
        shop.badge = badge;
        button.OnClick.AddListener(shop.OnIconClick);
        c.InjectHierarchy(go);
        go.SetActive(true);
        return shop;
    }
}
