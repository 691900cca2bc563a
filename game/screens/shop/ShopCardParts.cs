using Game.Shop;
using Platform.Engine.World;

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
        var percent = UIViews.CentredLabel(world, percentBox.Transform, "text", look.PercentFont, UIViews.White, bold: true);
        var timerBox = UIViews.NewObject(world, "timer", badge.Transform, look.TimerSize);
        if (look.FixedWidths) timerBox.AddComponent<LayoutElement>().PreferredWidth = look.TimerSize.X;
        UIViews.AddPanel(timerBox, UIViews.SnackColor);
        var timer = UIViews.CentredLabel(world, timerBox.Transform, "text", look.TimerFont, UIViews.White);
        // A countdown of many days, or a wide percentage, shrinks to fit its box on one line.
        FitOneLine(percent, look.PercentFont);
        FitOneLine(timer, look.TimerFont);
        var discount = badge.AddComponent<Discount>();
        discount.items = [percentBox, oldPrice];
        discount.timersObject = [timerBox];
        discount.timer = timer;
        discount.percent = percent;
        discount.badgeParent = badge.GetComponent<RectTransform>();
        return (discount, percentBox, timerBox, timer);
    }

    /// <summary>Keeps a badge's text on one line, shrinking it from <paramref name="size"/> as far as needed to fit its box.</summary>
    public static void FitOneLine(Label label, float size) => (label.MaxLines, label.AutoSizeMin, label.AutoSizeMax) = (1, Math.Min(10, size), size);

    /// <summary>The "×" button every shop page closes with; the page places it.</summary>
    public static Button CloseButton(EngineWorld world, Transform parent)
    {
        var close = UIViews.AddClickingButton(world, parent, "close", new Vector2(72, 72), UIViews.White, UIViews.TextDark, 32, text: "×");
        return close;
    }

    /// <summary>The close button in the top left-hand corner of a full-screen page.</summary>
    public static Button CornerCloseButton(EngineWorld world, Transform root)
    {
        var close = CloseButton(world, root);
        UIViews.PlaceAt(close.GameObject, new Vector2(0, 1), new Vector2(24, -16));
        return close;
    }

    /// <summary>A page's golden title; the page places and aligns it.</summary>
    public static Label PageTitle(EngineWorld world, Transform root, string text)
    {
        var title = UIViews.Text(world, root, "title", text, 40, ShopWindowViews.Gold, bold: true);
        title.RectTransform.SizeDelta = new Vector2(400, 72);
        return title;
    }

    /// <summary>The top bar across a window (96 high), with the close button on its left.</summary>
    public static (GameObject Top, Button Close) TopBar(EngineWorld world, Transform root)
    {
        var top = UIViews.NewObject(world, "top", root, new Vector2(0, 96));
        var topRect = top.GetComponent<RectTransform>()!;
        topRect.AnchorMin = new Vector2(0, 1);
        topRect.AnchorMax = new Vector2(1, 1);
        topRect.Pivot = new Vector2(0.5f, 1);
        topRect.AnchoredPosition = Vector2.Zero;
        var close = CloseButton(world, top.Transform);
        var closeRect = close.GetComponent<RectTransform>()!;
        closeRect.AnchorMin = closeRect.AnchorMax = new Vector2(0, 0.5f);
        closeRect.AnchoredPosition = new Vector2(56, 0);
        return (top, close);
    }

    /// <summary>The golden frame around the selected card of a grid, outside its layout and hidden until a card is selected.</summary>
    public static GameObject SelectionFrame(EngineWorld world, Transform content, Vector2 cardSize, string name = "selection", float margin = 12)
    {
        var frameGo = UIViews.NewObject(world, name, content, cardSize + new Vector2(margin, margin));
        frameGo.AddComponent<LayoutElement>().IgnoreLayout = true;
        var frame = frameGo.AddComponent<Image>();
        frame.Sprite = Platform.UI.Graphics.Sprite.RoundedRect(64, 20, new Rgba32(255, 255, 255, 0), new Rgba32(255, 202, 61, 255), 6);
        frame.Type = ImageType.Sliced;
        frame.RaycastTarget = false;
        frameGo.SetActive(false);
        return frameGo;
    }

    /// <summary>The green line that stands where the buy button was once the item is owned.</summary>
    public static Label OwnedLine(EngineWorld world, Transform parent, float width, string text, Vector2 anchor, Vector2 at)
    {
        var owned = UIViews.AddLabel(world, parent, "owned", 30, UIViews.Hex("#81C784"), bold: true, height: 72);
        owned.RectTransform.SizeDelta = new Vector2(width, 72);
        owned.Direction = TextBaseDirection.Rtl;
        owned.VerticalAlignment = VerticalAlign.Middle;
        owned.Text = text;
        UIViews.PlaceAt(owned.GameObject, anchor, at);
        return owned;
    }
}
