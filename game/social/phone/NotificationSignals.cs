
#pragma warning disable IDE1006 // payload names the badge contract gives

namespace Game.Social.Phone;

/// <summary>The phone's local signals, declared by the phone installer: badge counts and the requests page.</summary>
public static class NotificationSignals
{
    /// <summary>Shows or hides the badge of exactly that key.</summary>
    public readonly record struct NotificationActivate(string NotificationKey, bool IsActive);

    /// <summary>
    /// The new count of a dotted badge key; a <paramref name="Count"/> of -1 adds <paramref name="additiveCount"/>
    /// to the count held now.
    /// </summary>
    public readonly record struct UpdateNotificationCount(string NotificationKey, int Count, int additiveCount = 0);

    /// <summary>The phone's friend-request page was opened.</summary>
    public readonly record struct FriendRequestsPanelOpened;

    public static void Declare(DiContainer container)
    {
        container.DeclareSignal<NotificationActivate>();
        container.DeclareSignal<UpdateNotificationCount>();
        container.DeclareSignal<FriendRequestsPanelOpened>();
    }
}
