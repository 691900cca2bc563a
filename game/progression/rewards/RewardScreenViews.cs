/*
 * Builds the object trees for the received-rewards modal, its item and amount rows, and the
 * sign-up tile. The methods are bound as factory methods by the rewards installer, so calling a
 * factory's Create ends up here. Each one creates the objects, hands them to the component's
 * fields and then completes it. Except for the tile, which leaves the end to Finish, the order is
 * fixed: fields, injection, filling with data, activation. Filling the modal calls the item and
 * row factories, which come back to the methods here.
 */
using static Game.UI.UIViews;
using ReceiveModal = Game.Progression.Rewards.Rewards.UI.ReceiveModal;

namespace Game.Progression.Rewards;

/// <summary>The templates of the rewards-received modal, its rows and items, and the sign-up reward tile, built in code.</summary>
public static class RewardScreenViews
{
    /// <summary>
    /// The sprites are drawn on first use and then shared by the views made afterwards.
    /// </summary>
    static readonly Lazy<Sprite> Point = new(() => Sprite.Circle(48, new Rgba32(156, 39, 176, 255), name: "reward-point"));
    static readonly Lazy<Sprite> Tile = new(() => Sprite.RoundedRect(48, 16, new Rgba32(255, 255, 255, 255), name: "reward-tile"));
    static readonly Lazy<Sprite> Spinner = new(() => Sprite.Circle(32, new Rgba32(200, 200, 200, 255), name: "reward-loading"));

    /// <summary>
    /// Builds the modal with empty cosmetic and currency rows, which Fill then populates or hides.
    /// </summary>
    public static ReceiveModal ReceiveModal(DiContainer c, Rewards.Data data, Game.Shop.Currencies currencies)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<ReceiveModal>(c, "RewardsReceivedModal", 760);
        Text(world, panel.Transform, "title", "تبریک!", 36, TextDark, bold: true);
        // Only a starting text: Fill replaces it with the sentence for the cosmetics received.
        var body = Text(world, panel.Transform, "body", ReceiveModal_EmptyBody, 28, TextDark);

        var cosmetics = Row(world, panel.Transform, "cosmetics", 200, spacing: 20, controlChildSize: false);
        var amounts = Row(world, panel.Transform, "currencies", 72, spacing: 12, controlChildSize: false);

        var close = Plain(world, Row(world, panel.Transform, "buttons", 64), "close", "باشه", 260, Green, White);

        m.body = body;
        m.cosmeticsParent = cosmetics.GetComponent<RectTransform>();
        m.currencyParent = amounts.GetComponent<RectTransform>();
        m.closeButton = close;
        // The point picture is supplied here, as Fill asks the asset finder only for gems and
        // coins.
        m.pointSpr = Point.Value;
        // Has to precede Fill, which takes the item and row factories from injected fields and
        // makes no rows while they are null.
        c.InjectHierarchy(root);
        m.Fill(data, currencies);
        // Shown only after it is filled, so the template's texts and empty rows don't appear
        // first.
        root.SetActive(true);
        return m;
    }

    /// <summary>
    /// Inside this class the method named ReceiveModal hides the type in expressions, so the
    /// constant is reached through the longer path and kept under a name of its own.
    /// </summary>
    const string ReceiveModal_EmptyBody = Rewards.UI.ReceiveModal.EmptyBody;

    /// <summary>
    /// Builds a card with the icon and the loading marker on it and the caption below; which of
    /// them are visible is left to Created and the icon load.
    /// </summary>
    public static ReceiveItem ReceiveItem(DiContainer c, ReceiveItem.DataModel data)
    {
        var world = c.Resolve<EngineWorld>();
        var go = Template(world, "ReceiveItem", new Vector2(150, 190));
        var card = NewObject(world, "card", go.Transform, new Vector2(150, 150));
        PlaceAt(card, new Vector2(0.5f, 1), Vector2.Zero);
        AddPanel(card, Hex("#EDE7F6"), Tile.Value);
        var icon = NewObject(world, "icon", card.Transform, new Vector2(96, 96));
        var img = icon.AddComponent<Image>();
        // Icons of other proportions are fitted into the square without stretching.
        img.PreserveAspect = true;
        // The picture is only decoration and must not catch pointer input.
        img.RaycastTarget = false;
        var loading = NewObject(world, "loading", card.Transform, new Vector2(40, 40));
        loading.AddComponent<Image>().Sprite = Spinner.Value;
        var name = Text(world, go.Transform, "name", "", 22, TextDark, bold: true);
        name.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 36));
        var item = go.AddComponent<ReceiveItem>();
        (item.img, item.nameText, item.loadingObject) = (img, name, loading);
        // Comes before Created, which starts the icon load only if the asset finder has been
        // injected.
        c.InjectHierarchy(go);
        item.Created(data);
        go.SetActive(true);
        return item;
    }

    /// <summary>
    /// Builds one amount row of the received-rewards modal: plus sign, picture, loading marker and
    /// number side by side.
    /// </summary>
    public static TooltipItem TooltipItem(DiContainer c, TooltipItem.DataModel data)
    {
        var world = c.Resolve<EngineWorld>();
        var go = Template(world, "TooltipItem", new Vector2(170, 64));
        // Read from the right: the plus sign joining it to the row before, the picture, the amount.
        Horizontal(go, 6, control: false);
        var plus = AddLabel(world, go.Transform, "plus", 34, Green, bold: true);
        plus.RectTransform.SizeDelta = new Vector2(28, 56);
        plus.Text = "+";
        plus.VerticalAlignment = VerticalAlign.Middle;
        var pictureGo = NewObject(world, "image", go.Transform, new Vector2(52, 52));
        var image = pictureGo.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var loading = NewObject(world, "loading", go.Transform, new Vector2(28, 28));
        loading.AddComponent<Image>().Sprite = Spinner.Value;
        var text = AddLabel(world, go.Transform, "text", 32, TextDark, bold: true);
        text.RectTransform.SizeDelta = new Vector2(80, 56);
        // The label is only 80 wide, so wrapping is off to keep a long amount on one line.
        text.Wrap = false;
        text.VerticalAlignment = VerticalAlign.Middle;
        var row = go.AddComponent<TooltipItem>();
        // The loading marker sits beside the picture, so hiding the picture leaves it shown.
        (row.plusSign, row.image, row.text, row.loading) = (plus.GameObject, image, text, loading);
        // Injection precedes Created, and activation follows it, as with the other views here.
        c.InjectHierarchy(go);
        row.Created(data);
        go.SetActive(true);
        return row;
    }

    /// <summary>
    /// Builds one sign-up reward tile holding both a skin group and a currency group. The data goes
    /// into a field instead of through a Created call, since the tile reads it in its Start.
    /// </summary>
    public static Rewards.UI.Item RewardTile(DiContainer c, Rewards.UI.ItemData data)
    {
        var world = c.Resolve<EngineWorld>();
        var go = Template(world, "RewardTile", new Vector2(140, 170));
        var bg = NewObject(world, "background", go.Transform, new Vector2(140, 140));
        PlaceAt(bg, new Vector2(0.5f, 1), Vector2.Zero);
        var background = bg.AddComponent<Image>();
        // Starts at 120 by 120; the tile's Start shrinks it to 60 by 60 when there is a caption.
        var skin = NewObject(world, "skin", bg.Transform, new Vector2(120, 120));
        var skinImage = skin.AddComponent<Image>();
        skinImage.PreserveAspect = true;
        // Shares the background with the skin group; Start shows one of the two and hides the
        // other.
        var currencies = NewObject(world, "currencies", bg.Transform, new Vector2(120, 120));
        var currencyImage = NewObject(world, "image", currencies.Transform, new Vector2(80, 80)).AddComponent<Image>();
        currencyImage.PreserveAspect = true;
        PlaceAt(currencyImage.GameObject, new Vector2(0.5f, 1), new Vector2(0, -4));
        // A small badge in the corner of the currency group, separate from the main picture.
        var iconGo = NewObject(world, "icon", currencies.Transform, new Vector2(30, 30));
        PlaceAt(iconGo, new Vector2(1, 0), new Vector2(-4, 4));
        var icon = iconGo.AddComponent<Image>();
        var amount = AddLabel(world, currencies.Transform, "amount", 26, TextDark, bold: true);
        amount.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(0, 34));
        // Empty until Start writes the caption or hides the label.
        var name = Text(world, go.Transform, "name", "", 22, TextDark);
        name.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 30));
        var tile = go.AddComponent<Rewards.UI.Item>();
        (tile.background, tile.currencyImage, tile.skinImage, tile.icon) = (background, currencyImage, skinImage, icon);
        (tile.skin, tile.currencies, tile.amount, tile.name, tile.data) = (skin, currencies, amount, name, data);
        return Finish(c, go, tile);
    }
}
