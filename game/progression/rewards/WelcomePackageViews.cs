/*
 * Builds the object trees of the welcome modal and the claimed page, as the methods the game
 * scene's factories are bound to. Both follow the same order: make the widgets, assign them to the
 * screen component's fields, inject the hierarchy, call Created, then activate the root. Created
 * reads both the widgets and the injected services, so neither step can move after it. CountTile
 * and PictureTile make the two kinds of tile on a common TileFrame and leave their contents for
 * the screen classes to fill.
 */
using Game.Content;
using Platform.Content.Runtime;
using static Game.UI.UIViews;

namespace Game.Progression.Rewards;

/// <summary>The welcome modal and the claimed page, built in code.</summary>
public static class WelcomePackageViews
{
    public const string ModalTitle = "هدیه‌ی خوش‌آمدگویی";
    public const string ModalBody = "به پارک خوش اومدی! این هدیه مال توئه:";
    public const string ClaimText = "دریافت هدیه";
    public const string PageTitle = "هدیه‌ات رو گرفتی!";
    public const string ContinueText = "ادامه";
    public const string WaitText = "صبر کن...";

    /// <summary>
    /// These sprites are drawn on first use and then shared by the screens built later; Coin and
    /// Gem are needed only when the resource pack gives no icon.
    /// </summary>
    static readonly Lazy<Sprite> Tile = new(() => Sprite.RoundedRect(48, 16, new Rgba32(255, 255, 255, 255), name: "welcome-tile"));
    static readonly Lazy<Sprite> Gift = new(() => Sprite.RoundedRect(48, 12, new Rgba32(233, 30, 99, 255), name: "welcome-gift"));
    static readonly Lazy<Sprite> Clock = new(() => Sprite.Circle(48, new Rgba32(121, 85, 72, 255), name: "welcome-clock"));
    static readonly Lazy<Sprite> Coin = new(() => Sprite.Circle(48, new Rgba32(255, 193, 7, 255), name: "welcome-coin"));
    static readonly Lazy<Sprite> Gem = new(() => Sprite.RoundedRect(48, 10, new Rgba32(0, 188, 212, 255), name: "welcome-gem"));
    static readonly Lazy<Sprite> Spinner = new(() => Sprite.Circle(32, new Rgba32(200, 200, 200, 255), name: "welcome-loading"));

    public static WelcomeModal WelcomeModal(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = ModalView<WelcomeModal>(c, "WelcomeModal", 860);
        Text(world, panel.Transform, "title", ModalTitle, 38, TextDark, bold: true);
        Text(world, panel.Transform, "body", ModalBody, 28, TextDark);
        var items = Row(world, panel.Transform, "items", 190, spacing: 20);
        var pack = c.TryResolve<BuiltInResources>();
        var (cosmetic, cosmeticText) = CountTile(world, items, "cosmetics", Gift.Value);
        var (sitting, sittingText) = CountTile(world, items, "sittingTime", Clock.Value);
        var (coin, coinText) = CountTile(world, items, "coins", Icon(pack, AssetFinder.CoinIcon) ?? Coin.Value);
        var (gem, gemText) = CountTile(world, items, "gems", Icon(pack, AssetFinder.GemIcon) ?? Gem.Value);
        var claim = Plain(world, Row(world, panel.Transform, "buttons", 64), "claim", ClaimText, 300, Green, White);

        m.itemParent = items.GameObject;
        // Animate staggers the tiles in this order, so it matches the row from cosmetics to gems.
        m.itemObjects = [cosmetic, sitting, coin, gem];
        (m.cosmeticItem, m.sittingTimeItem, m.coinItem, m.gemItem) = (cosmetic.GameObject, sitting.GameObject, coin.GameObject, gem.GameObject);
        (m.cosmeticCountText, m.sittingTimeText, m.coinCountText, m.gemCountText) = (cosmeticText, sittingText, coinText, gemText);
        m.claimButton = claim;
        // Fills the optional fields Created is about to read; without it ormundManager would be
        // null and the tile row would be hidden as missing data.
        c.InjectHierarchy(root);
        m.Created();
        root.SetActive(true);
        return m;
    }

    public static ClaimedPage ClaimedPage(DiContainer c, WelcomePackage.Data.RewardData data)
    {
        var world = c.Resolve<EngineWorld>();
        // With no page manager bound, or one that is not a component, the parent is null.
        var root = NewObject(world, "WelcomeClaimedPage", (c.TryResolve<PageManager>() as Component)?.Transform, Vector2.Zero);
        // Kept inactive while it is built; it is shown only after Created has hidden the empty
        // tiles and the waiting button.
        root.SetActive(false);
        root.GetComponent<RectTransform>()!.StretchToParent();
        AddPanel(root, Hex("#FFF3E0"));
        var column = NewObject(world, "column", root.Transform, new Vector2(1100, 560));
        Column(column, 24, 24);
        Text(world, column.Transform, "title", PageTitle, 44, TextDark, bold: true);
        var items = Row(world, column.Transform, "items", 220, spacing: 20);
        var (skin, skinImage, skinLoading) = PictureTile(world, items, "skin");
        var (pet, petImage, petLoading) = PictureTile(world, items, "pet");
        var (emote, emoteImage, emoteLoading) = PictureTile(world, items, "emote");
        var pack = c.TryResolve<BuiltInResources>();
        var (sitting, sittingText) = CountTile(world, items, "sittingTime", Clock.Value);
        var (coin, coinText) = CountTile(world, items, "coins", Icon(pack, AssetFinder.CoinIcon) ?? Coin.Value);
        var (gem, gemText) = CountTile(world, items, "gems", Icon(pack, AssetFinder.GemIcon) ?? Gem.Value);
        var buttons = Row(world, column.Transform, "buttons", 64);
        var proceed = Plain(world, buttons, "continue", ContinueText, 300, Green, White);
        // Shares the row with continue, and the page shows one of the two at a time. This one only
        // tells the player to wait, so it cannot be pressed.
        var wait = Plain(world, buttons, "loading", WaitText, 300, Hex("#9E9E9E"), White);
        wait.Interactable = false;

        var p = root.AddComponent<ClaimedPage>();
        p.itemParent = items.GameObject;
        (p.skinItem, p.skinImage, p.skinLoading) = (skin, skinImage, skinLoading);
        (p.petItem, p.petImage, p.petLoading) = (pet, petImage, petLoading);
        (p.emoteItem, p.emoteImage, p.emoteLoading) = (emote, emoteImage, emoteLoading);
        (p.sittingTimeItem, p.sittingTimeText, p.coinItem, p.coinCountText, p.gemItem, p.gemCountText) =
            (sitting.GameObject, sittingText, coin.GameObject, coinText, gem.GameObject, gemText);
        (p.continueButton, p.loadingButton) = (proceed.GameObject, wait.GameObject);
        // Created starts the picture loads, so the loaders have to be injected first; without them
        // the pictures would stay off.
        c.InjectHierarchy(root);
        p.Created(data);
        root.SetActive(true);
        return p;
    }

    /// <summary>
    /// A null result, whether from a missing pack or from Art, lets the caller's ?? pick the drawn
    /// sprite instead.
    /// </summary>
    static Sprite? Icon(BuiltInResources? pack, string key) => pack is null ? null : Game.UI.UIViews.Art(pack, key);

    static GameObject TileFrame(EngineWorld world, Transform parent, string name)
    {
        var go = NewObject(world, name, parent, new Vector2(160, 190));
        Sized(go, 160, 190);
        AddPanel(go, Hex("#EDE7F6"), Tile.Value).RaycastTarget = false;
        return go;
    }

    /// <summary>
    /// Returns the RectTransform rather than the object because the modal's Animate works on tiles
    /// of that type; the count starts empty and gets its text in Created.
    /// </summary>
    static (RectTransform Tile, Label Count) CountTile(EngineWorld world, Transform parent, string name, Sprite icon)
    {
        var go = TileFrame(world, parent, name);
        var picture = NewObject(world, "icon", go.Transform, new Vector2(92, 92));
        PlaceAt(picture, new Vector2(0.5f, 1), new Vector2(0, -20));
        var image = Picture(picture, icon, color: null, fit: true);
        var count = Text(world, go.Transform, "count", "", 30, TextDark, bold: true);
        count.Wrap = false;
        // A band across the tile's bottom edge, 44 high and raised by 16, so its top lies at 60 of
        // the tile's 190.
        count.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(0, 44));
        return (go.GetComponent<RectTransform>()!, count);
    }

    static (GameObject Tile, Image Image, GameObject Loading) PictureTile(EngineWorld world, Transform parent, string name)
    {
        var go = TileFrame(world, parent, name);
        // The picture has no sprite yet: the page's Load switches it off until one arrives, and
        // the loading mark stands in during the wait.
        var picture = NewObject(world, "image", go.Transform, new Vector2(130, 150));
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var loading = NewObject(world, "loading", go.Transform, new Vector2(40, 40));
        loading.AddComponent<Image>().Sprite = Spinner.Value;
        return (go, image, loading);
    }
}
