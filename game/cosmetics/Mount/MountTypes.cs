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
