
/*
 * Shows a confirmation naming one friend and, on confirm, starts the removal, reports the choice
 * and destroys its own object. SetData has to come before Start, which builds the text once.
 */
#pragma warning disable IDE1006 // member names the phone's templates give

namespace Game.Social.Phone;

/// <summary>Asks before removing a friend; confirming sends the removal and goes without waiting for it.</summary>
public sealed class DeleteModal : Behaviour
{
    public Label? text;

    [InjectOptional] public IFriendRepository? friendRepository;

    private Friends.Data? _data;

    public sealed class Factory : PlaceholderFactory<Friends.Data, DeleteModal>;

    public static string TextFor(string? name) => "آیا از حذف " + name + " از لیست دوستان خود اطمینان دارید؟";

    public void SetData(Friends.Data data) => _data = data;

    protected override void Start()
    {
        if (text is not null) text.Text = TextFor(_data?.displayName);
    }

    public void DeleteFriend()
    {
        // Without data or a repository no removal is sent, yet the event is still reported and the
        // modal still closes.
        if (_data is { } data && friendRepository is not null) _ = friendRepository.DeleteFriend(data.friendID, false);
        FriendListAnalytics.SelectContent(FriendListAnalytics.PhoneButton, "friend_remove_confirm");
        EngineObject.Destroy(GameObject);
    }

    public void CloseModal() => EngineObject.Destroy(GameObject);
}
