namespace Game.Social.Phone;

/// <summary>Opens the private conversation with a friend from the phone's friend list; the private chat binds it.</summary>
public interface IFriendChatOpener
{
    void OpenChatWithFriend(string friendId);
}
