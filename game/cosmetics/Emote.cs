namespace Game.Cosmetics;

/// <summary>An emote shown over a player. The cosmetics subsystem fills in its members.</summary>
public partial class Emote
{
    /// <summary>Makes emote views. Filled in by the cosmetics subsystem.</summary>
    public class Factory;
}
