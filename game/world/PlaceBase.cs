namespace Game.World;

/// <summary>A server-authoritative place. The world subsystem fills in its members.</summary>
public class PlaceBase
{
    /// <summary>Why adding a player to a place failed. Members come with the world subsystem.</summary>
    public enum RequestStatus { }
}
