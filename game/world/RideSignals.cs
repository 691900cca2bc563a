namespace Game.World;

/// <summary>
/// Whether the local player may ride now, and why not. The mounts declare and raise it; the places raise it too: a
/// player taken off a musical chair may ride again.
/// </summary>
public readonly record struct CanMountChanged(bool CanMount, CanMountChanged.DismountReason Reason)
{
    public enum DismountReason
    {
        ByButton = 0,
        BySit = 1,
        ByEnteringRestrictedArea = 2,
    }
}
