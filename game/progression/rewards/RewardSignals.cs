
namespace Game.Progression.Rewards;

/// <summary>Declares this feature's part of the game-wide signals.</summary>
public static class RewardSignals
{
    /// <summary>Declared by the lucky-wheel installer in its own container.</summary>
    public static void DeclareLuckyWheelSignals(DiContainer container) => container.DeclareSignal<GameEvents.Reward.LuckyWheel.Claimed>();
}
