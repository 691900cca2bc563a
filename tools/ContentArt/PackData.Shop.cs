/*
 * Produces the "shop-look" bundle: three sprite sets, a card background template per rarity and
 * the shop's settings tables. WriteShopLook walks ShopArt.Rarities, has RarityCard build each
 * template and adds a table row that points at it. The order of ShopArt.Rarities matters, because
 * the loop index is the rank that decides which effects a card gets.
 */
using static Tools.ContentArt.Style;

namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The shops' settings: rarity colours and backgrounds, the currency icons and the subscription feature icons.</summary>
    private void WriteShopLook()
    {
        var entries = SaveEach(ShopArt.Backgrounds(), "art/ui/shop/rarity", n => $"Shop/Rarity/{n}");
        entries.AddRange(SaveEach(ShopArt.Shines(), "art/ui/shop/shine", n => $"Shop/Shine/{n}"));
        entries.AddRange(SaveEach(ShopArt.FeatureIcons(), "art/ui/shop/features", n => $"Shop/Subscription/{n}"));

        var rows = new List<object>();
        for (var i = 0; i < ShopArt.Rarities.Length; i++)
        {
            var (name, theme, badge) = ShopArt.Rarities[i];
            // Two keys differ only by their ending. For Rare, "Shop/Rarity/RareBackground" is the
            // template used behind skins, and "Shop/Rarity/Rare" is the plain picture used for the
            // gacha.
            var key = $"Shop/Rarity/{name}Background";
            var file = $"data/shop/rarity/{name}.template.json";
            Json(file, new { name = $"{name}Background", root = RarityCard(name, i) });
            entries.Add(Entry(key, "template", file));
            rows.Add(new
            {
                rarity = name, themeColor = ShopArt.Hex(theme), themeBadgeColor = ShopArt.Hex(badge),
                skinBackGround = Ref(key), gachaBackGround = Ref($"Shop/Rarity/{name}"),
            });
        }
        Json("data/settings/rarity_config.json", new { rarityData = rows });
        // The two currency sprites are only referred to; this method neither saves them nor adds
        // entries for them.
        Json("data/settings/currency_icons.json", new
        {
            mappings = new[] { new { costType = "Gem", sprite = Ref("Shop/Icons/sprt_gem_icon") }, new { costType = "Coin", sprite = Ref("Shop/Icons/sprt_coin_icon") } },
        });
        // "None" comes first with the default icon, followed by the features in their own order.
        // Prepend compiles only while both anonymous objects have the same properties in the same
        // order, so a new property has to be added to both.
        Json("data/settings/subscription_defaults.json", new
        {
            defaults = ShopArt.Features.Select(f => new { key = f, icon = Ref($"Shop/Subscription/{f}") })
                .Prepend(new { key = "None", icon = Ref("Shop/Icons/sprt_subscription_icon_default") }).ToArray(),
        });
        // The type is listed separately because it can differ from the key's ending, as with
        // "Shop/CurrencyIcons" and "CurrencyIconResolver". The loop then adds the entry and the
        // requirement together.
        var tables = new[]
        {
            ("Shop/RarityConfig", "data/settings/rarity_config.json", "RarityConfig"),
            ("Shop/CurrencyIcons", "data/settings/currency_icons.json", "CurrencyIconResolver"),
            ("Shop/SubscriptionDefaultAsset", "data/settings/subscription_defaults.json", "SubscriptionDefaultAsset"),
        };
        foreach (var (key, file, type) in tables)
        {
            entries.Add(Entry(key, "table", file, type));
            _requireBuiltIn[key] = "table:" + type;
        }
        _builtin.Add(new { bundle = "shop-look", entries });
    }

    /// <summary>
    /// A skin card's background for one rarity, a UI object: the card picture, and from Rare on a glow, from Epic on a
    /// sparkle, from Legendary on turning rays.
    /// </summary>
    private static object RarityCard(string rarity, int rank)
    {
        // The helpers return object so that the component arrays below, which mix differently
        // shaped anonymous types, still compile as arrays of object.
        object Rect(float w, float h, float x = 0, float y = 0) =>
            new { type = "RectTransform", fields = new Dictionary<string, object> { ["SizeDelta"] = new[] { w, h }, ["AnchoredPosition"] = new[] { x, y } } };
        object Picture(string key) => new { type = GameComponents.PackImage, fields = new Dictionary<string, object> { ["picture"] = Asset(key) } };
        object Tinted(string colour) => new { type = "Image", fields = new Dictionary<string, object> { ["Color"] = colour } };
        var children = new List<object>();
        // The checks run 3, 1, 2 because UI siblings draw in list order: the rays must lie behind
        // the glow, and the glow behind the sparkle. Rank 0 leaves the list empty, rank 1 adds the
        // glow, rank 2 the glow and sparkle, and rank 3 or above all three.
        if (rank >= 3)
            children.Add(new
            {
                name = "Rays", layer = "UI",
                components = new[] { Rect(172, 172, 0, 24), Tinted("#FFFFFFA0"), Picture("Shop/Shine/rays"), new { type = GameComponents.RotatingShine, fields = new Dictionary<string, object> { ["speed"] = 14 } } },
            });
        if (rank >= 1)
            children.Add(new
            {
                name = "Glow", layer = "UI",
                components = new[] { Rect(150, 150, 0, 24), Tinted("#FFFFFFE6"), Picture("Shop/Shine/glow"), new { type = GameComponents.GlowingShine, fields = new Dictionary<string, object> { ["interval"] = 3f, ["targetAlpha"] = 0.25f } } },
            });
        if (rank >= 2)
            children.Add(new
            {
                name = "Sparkle", layer = "UI",
                components = new[] { Rect(30, 30, 56, 88), Tinted("#FFFFFF"), Picture("Shop/Shine/star"), new { type = GameComponents.ScalingShine, fields = new Dictionary<string, object> { ["speed"] = 1f } } },
            });
        return new
        {
            name = $"{rarity}Background", layer = "UI",
            components = new[] { Rect(ShopArt.CardW, ShopArt.CardH), Tinted("#FFFFFF"), Picture($"Shop/Rarity/{rarity}") },
            children,
        };
    }
}
