
#pragma warning disable IDE1006 // member names the phone's templates give

namespace Game.Social.Phone;

/// <summary>The friendship cards: the codes of the kinds and what a card shows.</summary>
public static class Notifications
{
    public const int NewRequestCode = -2;
    public const int AcceptedCode = -3;

    /// <summary>What a pop-up card shows: the other user and the kind of card.</summary>
    public sealed class Data
    {
        public string id = "";
        public string? displayName;
        public string? username;
        public string? userID;
        public Sprite? avatar;
        public DateTime date;
        public int code;
    }
}

/// <summary>Shows a friendship card over the HUD; the phone screen binds it.</summary>
public interface IFriendCards
{
    void Show(Notifications.Data data);
}
