using RewardItem = Game.Progression.Rewards.RewardItem;

namespace Game.Core;

public static partial class GameEvents
{
    public static class Reward
    {
        public static class LuckyWheel
        {
            public readonly record struct Claimed(RewardItem reward);
        }
    }
}
