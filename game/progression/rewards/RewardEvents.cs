/*
 * Declares the event payload for a claimed lucky-wheel prize, which RewardSignals registers as a
 * signal in a container.
 */
using RewardItem = Game.Progression.Rewards.RewardItem;

#pragma warning disable IDE1006 // payload names as the event catalogue gives them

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
