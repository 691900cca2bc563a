namespace Game.Player;

/// <summary>The networked component at the root of each player avatar. The player subsystem fills in its members.</summary>
public class PlayerBase;
