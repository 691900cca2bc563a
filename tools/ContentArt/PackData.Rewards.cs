/*
 * Saves the sign-up and lucky wheel art, writes a table that links each sign-up reward to its
 * three sprites, and registers it all as the "rewards" bundle.
 */
namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>
    /// The rewards' built-in pieces: the sign-up reward artwork list ("coin", "gem", "skin", "mobile"), the lucky wheel
    /// standing in the park, its tap icon and the window's pointer.
    /// </summary>
    private void WriteRewards()
    {
        var entries = SaveEach(RewardArt.SignUp(), "art/ui/rewards/signup", n => $"Rewards/SignUpRewards/{n}");
        // The icons and the park art go to different folders but share the prefix
        // "Rewards/LuckyWheel/", so a name used in both sets would give two entries the same key.
        entries.AddRange(SaveEach(RewardArt.Icons(), "art/ui/rewards/wheel", n => $"Rewards/LuckyWheel/{n}"));
        entries.AddRange(SaveEach(RewardArt.Park(), "art/park_rewards", n => $"Rewards/LuckyWheel/{n}"));
        // Sprite keys are built from the reward's id: "coin" needs coin_background, coin_icon and
        // coin_image among the sprites saved from RewardArt.SignUp.
        Json("data/settings/signup_reward_ui_data.json", new
        {
            dataList = RewardArt.SignUpRewards.Select(r => new
            {
                id = r.Id,
                signUpData = new
                {
                    background = Ref($"Rewards/SignUpRewards/{r.Id}_background"),
                    icon = Ref($"Rewards/SignUpRewards/{r.Id}_icon"),
                    image = Ref($"Rewards/SignUpRewards/{r.Id}_image"),
                },
            }).ToArray(),
        });
        const string key = "Rewards/SignUpRewards/SignUpRewardUIDataList";
        entries.Add(Entry(key, "table", "data/settings/signup_reward_ui_data.json", "SignUpRewardUIDataList"));
        _requireBuiltIn[key] = "table:SignUpRewardUIDataList";
        foreach (var k in new[] { "Rewards/LuckyWheel/icon", "Rewards/LuckyWheel/pointer", "Rewards/LuckyWheel/wheel" }) _requireBuiltIn[k] = "sprite";
        _builtin.Add(new { bundle = "rewards", entries });
    }
}
