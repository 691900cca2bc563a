namespace Game.Cosmetics;

/// <summary>The kind of a mount: a one-seater carries its driver only; a two-seater can carry one passenger.</summary>
public enum MountType
{
    OneSeater = 0,
    TwoSeater = 1,
}

/// <summary>The city server's limits on what an owner reports about its mount and on boarding.</summary>
public sealed class MountServerSettings
{
    /// <summary>
    /// Farthest a requester may stand from the driver it boards, in world units: about half the client's view width
    /// at the default zoom (1280 pixels at 100 pixels a unit), so any driver whose icon is on screen nearby qualifies.
    /// </summary>
    public float MaxBoardingDistance { get; init; } = 6.4f;

    /// <summary>Largest seat offset from the driver per axis, in world units; reports beyond are clamped.</summary>
    public float MaxSeatOffset { get; init; } = 2f;
}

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
