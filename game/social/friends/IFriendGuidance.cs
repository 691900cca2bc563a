
namespace Game.Social;

/// <summary>
/// What the friend guidance hears of friendships: a request that arrived, a friendship that began. Optional; none is
/// bound until the guidance runs, and its members answer "nothing to do" until it fills them in.
/// </summary>
public interface IFriendGuidance
{
    /// <summary>A friend request card was dismissed without an answer, or could not be shown.</summary>
    void OnFriendRequestReceived() { }

    /// <summary>After a new friendship: true when the first-chat guidance took over the announcement.</summary>
    Task<bool> CheckAndTriggerStartChatFTUE(string friendId, string? displayName, Sprite? avatar) => Task.FromResult(false);
}
