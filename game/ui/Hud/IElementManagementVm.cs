
namespace Game.UI;

/// <summary>
/// The gates of a new player's HUD, each a reactive flag that tells its current value on subscription: registered
/// accounts, the second session on, the account's second and third day on. All true unless the gating experiment is on.
/// </summary>
public interface IElementManagementVm
{
    ReadOnlyReactiveProperty<bool> IsRegistered { get; }
    ReadOnlyReactiveProperty<bool> IsSecondSessionAndLater { get; }
    ReadOnlyReactiveProperty<bool> IsSecondDayAndLater { get; }
    ReadOnlyReactiveProperty<bool> IsThirdDayAndLater { get; }
}
