
/*
 * Builds the part that shop cards have in common as child objects of a card the caller supplies,
 * and hands back references to the pieces. Build only makes and places them: it sets no picture,
 * name, "new" text or percentage, so the caller fills these in through the returned struct. The
 * percentage box is reachable both from the struct and from the Discount component's items.
 */
namespace Game.Shop;

/// <summary>What the item cards of the cosmetic shops show alike: the picture, the name, the owned tick, the "new" badge and the discount.</summary>
public readonly record struct ShopCardFace(Image Picture, Label Name, GameObject OwnedTick, GameObject NewBadge, Label NewLabel, Discount Discount, GameObject PercentBox)
{
    /// <summary>Builds the face on <paramref name="card"/>, <paramref name="width"/> wide; the tick, the badge and the percentage start hidden.</summary>
    public static ShopCardFace Build(EngineWorld world, GameObject card, float width, string pictureName)
    {
        var pictureGo = UIViews.NewObject(world, pictureName, card.Transform, new Vector2(120, 120));
        pictureGo.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 22);
        var picture = pictureGo.AddComponent<Image>();
        picture.PreserveAspect = true;
        // The picture takes no part in pointer hits, so it does not come between the pointer and
        // what lies behind it.
        picture.RaycastTarget = false;
        // Fully transparent white: the image stays invisible until the caller sets a colour with a
        // higher alpha.
        picture.Color = new Color(1, 1, 1, 0);
        var name = UIViews.AddLabel(world, card.Transform, "name", 22, UIViews.TextDark, bold: true, height: 36);
        // Leaves 12 units of the card's width free; a 200 wide card gets a 188 wide name.
        name.RectTransform.SizeDelta = new Vector2(width - 12, 36);
        name.Direction = TextBaseDirection.Rtl;
        name.Wrap = false;
        UIViews.PlaceAt(name.GameObject, new Vector2(0.5f, 0), new Vector2(0, 8));
        var tickGo = UIViews.NewObject(world, "owned", card.Transform, new Vector2(40, 40));
        UIViews.PlaceAt(tickGo, new Vector2(0, 1), new Vector2(8, -8));
        UIViews.AddPanel(tickGo, UIViews.Green);
        var tick = UIViews.CentredLabel(world, tickGo.Transform, "tick", 26, UIViews.White, bold: true, text: "✓");
        var newGo = UIViews.NewObject(world, "new", card.Transform, new Vector2(80, 30));
        UIViews.PlaceAt(newGo, new Vector2(1, 1), new Vector2(-8, -8));
        UIViews.AddPanel(newGo, UIViews.Blue);
        var newLabel = UIViews.CentredLabel(world, newGo.Transform, "label", 18, UIViews.White, bold: true);
        newLabel.Direction = TextBaseDirection.Rtl;
        var badgeGo = UIViews.NewObject(world, "Discount", card.Transform, new Vector2(80, 30));
        UIViews.PlaceAt(badgeGo, new Vector2(1, 0), new Vector2(-8, 48));
        var percentBox = UIViews.NewObject(world, "percent", badgeGo.Transform, new Vector2(80, 30));
        UIViews.AddPanel(percentBox, UIViews.Red);
        var percent = UIViews.CentredLabel(world, percentBox.Transform, "text", 18, UIViews.White, bold: true);
        var discount = badgeGo.AddComponent<Discount>();
        discount.items = [percentBox];
        discount.percent = percent;
        discount.badgeParent = badgeGo.GetComponent<RectTransform>();
        // Only the percentage box is hidden here, not its parent, so the object that carries the
        // Discount component stays active.
        foreach (var hidden in new[] { tickGo, newGo, percentBox }) hidden.SetActive(false);
        return new ShopCardFace(picture, name, tickGo, newGo, newLabel, discount, percentBox);
    }
}
