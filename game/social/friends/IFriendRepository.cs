
namespace Game.Social;

/// <summary>
/// The player's friendships: the lists, the capacity and the operations on them. Nothing here throws to its caller:
/// failures come back as (false, none), <see cref="FriendOperationResult.Error"/> or false and are logged. Every id
/// is the other user's user id.
/// </summary>
public interface IFriendRepository
{
    ReadOnlyReactiveProperty<List<Friends.Data>> Friends { get; }

    ReadOnlyReactiveProperty<List<Friends.Data>> ReceivedInvites { get; }

    ReadOnlyReactiveProperty<List<Friends.Data>> SentInvites { get; }

    ReadOnlyReactiveProperty<int> Capacity { get; }

    Task<(bool Ok, List<Friends.Data>? List)> GetFriendList(FriendState state, bool forceRefresh);

    Task<FriendOperationResult> AddFriend(string userId);

    Task<bool> DeleteFriend(string friendshipId);

    /// <summary>The same as <see cref="DeleteFriend(string)"/>: the flag changes nothing.</summary>
    Task<bool> DeleteFriend(string friendshipId, bool isReject);

    Task<FriendOperationResult> AcceptFriendRequest(string friendshipId);

    Task<bool> RejectFriendRequest(string friendshipId);

    Task<bool> BlockUser(string userId);

    Task<bool> UnblockUser(string userId);

    Task<(bool Ok, int Capacity)> GetFriendsCapacity(bool forceResolve);

    Task<bool> SendNotification(Friends.Data.NotificationData data);

    /// <summary>Starts a forced fetch of every given state and returns at once.</summary>
    void UpdateFriendLists(params FriendState[] states);

    /// <summary>Sets the record's online state in place; no list is republished. Nothing happens without a value.</summary>
    void UpdateUserStatus(string userId, bool? isOnline);

    void AddFriendToList(FriendState state, Friends.Data? friendData);

    void RemoveFriendFromList(FriendState state, string? userId);

    void InvalidateCache();
}
