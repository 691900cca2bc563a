/*
 * Loads the sign-up reward list from the pack's built-in content and checks its ids and the three
 * pictures behind each one.
 */
using Game.Progression.Rewards;
using Game.Tests.Content;

namespace Game.Tests.Progression.Rewards;

/// <summary>The sign-up reward artwork list as the default pack ships it.</summary>
[Collection(LuckyWheelCollection.Name)]
public sealed class SignUpArtworkTests(DefaultPackHost pack)
{
    [Fact]
    public void The_pack_has_artwork_for_coin_gem_skin_and_mobile_and_none_for_other_ids()
    {
        using var builtIn = pack.NewBuiltIn();
        var list = SignUpRewardUIDataList.Load(builtIn, RewardDataProvider.rewardDataPath);
        Assert.NotNull(list);
        // Compares sequences, so the order counts and an extra or repeated id fails as well.
        Assert.Equal(["coin", "gem", "skin", "mobile"], list.dataList.Select(d => d.id));
        foreach (var id in new[] { "coin", "gem", "skin", "mobile" })
        {
            var art = list.GetDataById(id);
            Assert.NotNull(art);
            Assert.All(new[] { art.background, art.icon, art.image }, Assert.NotNull);
        }
        // Lookup is case-sensitive, and an unknown id gives null instead of an exception.
        Assert.Null(list.GetDataById("Coin"));
        Assert.Null(list.GetDataById("emote"));
    }
}
