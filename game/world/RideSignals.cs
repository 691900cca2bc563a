namespace Game.Cosmetics;

// The places raise this as well as the mounts: a player taken off a musical chair may ride again.
public partial class Mount
{
    /// <summary>Signals of the mount feature, declared by its installer.</summary>
    public static class Signals
    {
        /// <summary>Whether the local player may ride now, and why not.</summary>
        public readonly record struct CanMountChanged(bool CanMount, CanMountChanged.DismountReason Reason)
        {
            public enum DismountReason
            {
                ByButton = 0,
                BySit = 1,
                ByEnteringRestrictedArea = 2,
            }
        }
    }
}
