namespace Game.World;

/// <summary>The billboard list from remote configuration. The world subsystem fills in its members.</summary>
public class BillboardList;
