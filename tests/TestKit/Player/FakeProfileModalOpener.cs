using Game.Player.ProfilePanel;

namespace TestKit;

/// <summary>A profile opener that records each profile it is asked to open and opens none.</summary>
public sealed class FakeProfileModalOpener : IProfileModalOpener
{
    public List<(string UserId, OpenPanelOption Option, ProfileOpenSource Source)> Opened { get; } = [];

    public void Open(string userId, OpenPanelOption option, ProfileOpenSource source) => Opened.Add((userId, option, source));
}
