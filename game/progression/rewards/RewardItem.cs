namespace Game.Progression.Rewards;

/// <summary>One prize. The rewards subsystem fills in its members.</summary>
public class RewardItem;
