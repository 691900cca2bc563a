/*
 * Checks how a package's string feature keys become SubscriptionFeatures flags, and how a package
 * is read from JSON. Item builds a package from bare keys. The tests then ask it KnownFeatures and
 * HasFeature, which pass over an unknown key, while SubscriptionKeys.GetFeatures throws on one.
 */
using Game.Shop;
using Game.Tests.Loading;
using Platform.Core.Json;

namespace Game.Tests.Shop;

public sealed class SubscriptionRecordsTests
{
    /// <summary>
    /// The data behind each key is null, so the flags can come from the keys alone. A repeated key
    /// would make ToDictionary throw.
    /// </summary>
    private static SubscriptionShopItem Item(params string[] keys) =>
        new() { features = keys.ToDictionary(k => k, _ => (SubscriptionShopItem.FeatureData?)null) };

    [Fact]
    public void Feature_questions_use_the_known_keys()
    {
        var item = Item("voice_chat", "delete_chat");
        // 160 is 128 + 32, one bit for each of the two keys.
        Assert.Equal((SubscriptionFeatures)160, item.KnownFeatures());
        Assert.True(item.HasFeature(SubscriptionFeatures.VoiceCall));
        // A combined question needs all its flags: VoiceCall is held but VipPlace is not, so the
        // answer is false.
        Assert.False(item.HasFeature(SubscriptionFeatures.VoiceCall | SubscriptionFeatures.VipPlace));
        Assert.True(item.HasFeature(SubscriptionFeatures.None));
        // None asks for no flag, so it holds even when features was left unset.
        Assert.True(new SubscriptionShopItem().HasFeature(SubscriptionFeatures.None));
    }

    [Fact]
    public void A_key_of_a_newer_backend_is_skipped_and_logged_once_while_the_table_lookup_still_raises()
    {
        var log = LogCapture.Shared;
        var item = Item("voice_chat", "hover_boots");
        Assert.True(item.HasFeature(SubscriptionFeatures.VoiceCall));
        Assert.False(item.HasFeature(SubscriptionFeatures.RandomChat));
        // Both HasFeature calls met the key, yet a single line names it.
        Assert.Single(log.Lines, l => l.Contains("'hover_boots'", StringComparison.Ordinal));
        Assert.Throws<KeyNotFoundException>(() => SubscriptionKeys.GetFeatures(item.features!.Keys));
    }

    [Fact]
    public void A_package_read_from_json_keeps_its_features_and_rewards()
    {
        var item = JsonConventions.Deserialize<SubscriptionShopItem>("""
            {"id":3,"title":"VIP","rarity":"legendary","image":"https://cdn/vip.png",
             "features":{"bubble_chat":{"description":"d","image":"i"},"vip_chair_in_cafe":null},
             "rewards":[{"type":"currency_package","item":{"amount":200,"currency":"gem"}},{"type":"cosmetic","item":{"id":8,"category":"pet"}}]}
            """)!;
        Assert.Equal((3, "VIP", Rarity.Legendary), (item.id, item.name, item.rarity));
        Assert.Equal(SubscriptionFeatures.VipBubble | SubscriptionFeatures.VipPlace, item.KnownFeatures());
        Assert.Equal("d", item.features!["bubble_chat"]!.description);
        Assert.Equal([typeof(CurrencyItem), typeof(CosmeticItem)], item.rewards!.Select(r => r.item!.GetType()));
        Assert.Equal(200, ((CurrencyItem)item.rewards![0].item!).amount);
    }
}
