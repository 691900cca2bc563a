using System.Numerics;
using Game.Shop;
using Game.UI;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using Platform.UI.Text;

namespace Game.Screens.Shop;

/// <summary>The pieces every shop page's cards are built from, so the pages differ only in their sizes.</summary>
public static class ShopCardParts
{
    /// <summary>
    /// The sizes of a discount badge. With fixed widths the boxes keep their widths and sit at the right of the row;
    /// otherwise they share the row.
    /// </summary>
    public readonly record struct BadgeLook(float Spacing, Vector2 PercentSize, float PercentFont, Vector2 TimerSize, float TimerFont, bool FixedWidths = false);

    /// <summary>
    /// Fills <paramref name="badge"/> with the percent box and the countdown box (right to left) and the
    /// <see cref="Discount"/> that shows them, hiding <paramref name="oldPrice"/> with the percent.
    /// </summary>
    public static (Discount Discount, GameObject PercentBox, GameObject TimerBox, Label Timer) DiscountBadge(EngineWorld world, GameObject badge,
        BadgeLook look, GameObject oldPrice)
    {
        var row = badge.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = look.Spacing;
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.ChildForceExpandWidth = !look.FixedWidths;
        if (look.FixedWidths) row.ChildAlignment = TextAnchor.MiddleRight;
        row.ReverseArrangement = true;
        var percentBox = UIViews.NewObject(world, "percent", badge.Transform, look.PercentSize);
        if (look.FixedWidths) percentBox.AddComponent<LayoutElement>().PreferredWidth = look.PercentSize.X;
        UIViews.AddPanel(percentBox, UIViews.Red);
        var percent = UIViews.AddLabel(world, percentBox.Transform, "text", look.PercentFont, UIViews.White, bold: true);
        percent.RectTransform.StretchToParent();
        percent.VerticalAlignment = VerticalAlign.Middle;
        var timerBox = UIViews.NewObject(world, "timer", badge.Transform, look.TimerSize);
        if (look.FixedWidths) timerBox.AddComponent<LayoutElement>().PreferredWidth = look.TimerSize.X;
        UIViews.AddPanel(timerBox, UIViews.SnackColor);
        var timer = UIViews.AddLabel(world, timerBox.Transform, "text", look.TimerFont, UIViews.White);
        timer.RectTransform.StretchToParent();
        timer.VerticalAlignment = VerticalAlign.Middle;
        var discount = badge.AddComponent<Discount>();
        discount.items = [percentBox, oldPrice];
        discount.timersObject = [timerBox];
        discount.timer = timer;
        discount.percent = percent;
        discount.badgeParent = badge.GetComponent<RectTransform>();
        return (discount, percentBox, timerBox, timer);
    }
}
