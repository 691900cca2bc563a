/*
 * Checks the options panel that opens from a friend row: which buttons it shows, how quick taps
 * and outside presses are handled, and what its actions lead to. OptionManager sits on the row's
 * object and holds the open panel in Panel, which becomes null once the panel is destroyed. Tests
 * call OnClickOptionButton and then step the UI before they use the panel. Closing is animated, so
 * they check IsClosing first and IsDestroyed after some time has passed.
 */
using System.Numerics;
using Game.Core;
using Game.Screens.Phone;
using Game.Social.Phone;
using static Game.Tests.Social.Phone.PhoneRig;

namespace Game.Tests.Social.Phone;

/// <summary>A row's options panel: what a friend's state shows, the tap guard, closing, and the delete modal.</summary>
[Collection("phone-preferences")]
public sealed class OptionsPanelTests
{
    /// <summary>
    /// Single requires exactly one row for the one record. The caller owns the returned rig and
    /// must dispose it.
    /// </summary>
    private static (PhoneRig Rig, Friend Row) RigWith(Game.Social.Friends.Data data)
    {
        var rig = new PhoneRig().Build();
        rig.Repository.SetFriends(data);
        rig.Ui.Step();
        return (rig, rig.Phone.FriendRows.Single());
    }

    /// <summary>
    /// After online and banned come the expected find button, message button, its interactable
    /// state, the info button and the banned tooltip. A banned friend, for example, keeps the
    /// message button but cannot press it, and gets the tooltip in place of the info button.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, true, true, false)]
    [InlineData(false, true, false, true, false, false, true)]
    [InlineData(true, false, true, false, true, false, false)]
    public void The_panel_shows_what_the_friend_state_allows(bool online, bool banned, bool find, bool notify, bool notifyOn, bool info, bool bannedTip)
    {
        var (rig, row) = RigWith(Record("a", online: online, banned: banned));
        using var _ = rig;
        var options = row.GameObject.GetComponent<OptionManager>()!;
        options.OnClickOptionButton();
        rig.Ui.Step();
        var panel = options.Panel!;
        Assert.Equal(find, panel.findFriendButton!.GameObject.ActiveSelf);
        Assert.Equal(notify, panel.sendMessageButton!.GameObject.ActiveSelf);
        Assert.Equal(notifyOn, panel.sendMessageButton.Interactable);
        Assert.Equal(info, panel.sendNotifInfoButton!.GameObject.ActiveSelf);
        Assert.Equal(bannedTip, panel.sendNotifTooltipButton!.GameObject.ActiveSelf);
        // This rig binds neither a profile opener nor a chat opener, so both buttons stay hidden.
        Assert.False(panel.profileButton!.GameObject.ActiveSelf);
        Assert.False(panel.chatButton!.GameObject.ActiveSelf);
    }

    private sealed class RecordingOpener : IFriendChatOpener
    {
        public List<string> Opened { get; } = [];

        public void OpenChatWithFriend(string friendId) => Opened.Add(friendId);
    }

    [Fact]
    public void With_the_private_chat_the_chat_button_opens_the_conversation_and_closes_the_panel()
    {
        var opener = new RecordingOpener();
        // The opener is bound in the before callback, which runs ahead of Build, so it is in the
        // container when the screen and its rows are made.
        using var rig = new PhoneRig(before: r => r.Ui.Container.BindInstance<IFriendChatOpener>(opener)).Build();
        rig.Repository.SetFriends(Record("a"));
        rig.Ui.Step();
        var options = rig.Phone.FriendRows.Single().GameObject.GetComponent<OptionManager>()!;
        options.OnClickOptionButton();
        rig.Ui.Step();
        var panel = options.Panel!;
        Assert.True(panel.chatButton!.GameObject.ActiveSelf);
        rig.Ui.Tap(panel.chatButton);
        Assert.Equal(["a"], opener.Opened);
        // The tap only starts the closing, so the panel still exists here.
        Assert.True(panel.IsClosing);
    }

    [Fact]
    public void The_profile_button_and_a_tap_on_a_request_row_open_that_players_profile_as_each_opener_asks()
    {
        var opener = new TestKit.FakeProfileModalOpener();
        using var rig = new PhoneRig(before: r => r.Ui.Container.BindInstance<Game.Player.ProfilePanel.IProfileModalOpener>(opener)).Build();
        rig.Repository.SetFriends(Record("a"));
        rig.Repository.SetReceived(Record("r"));
        rig.Ui.Step();
        var options = rig.Phone.FriendRows.Single().GameObject.GetComponent<OptionManager>()!;
        options.OnClickOptionButton();
        rig.Ui.Step();
        var panel = options.Panel!;
        Assert.True(panel.profileButton!.GameObject.ActiveSelf);
        rig.Ui.Tap(panel.profileButton);
        rig.Ui.Step();
        // The profile button removes the panel within one step, with no closing animation to wait
        // for.
        Assert.True(panel.IsDestroyed);
        // The requests page slides in from its button, then its row takes the press.
        rig.Ui.Tap(rig.Phone.friendRequestsTutorialTarget!.GetComponent<Platform.UI.Widgets.Button>()!);
        // Gives the page time to slide in, because Tap needs the row to be in place.
        rig.Ui.Seconds(1);
        rig.Ui.Tap(rig.Phone.RequestRows.Single().GetComponent<Platform.UI.Widgets.Button>()!);
        // The friend list asks for OpenProfile and a request row for Default, each naming its own
        // source.
        Assert.Equal(
        [
            ("a", Game.Player.ProfilePanel.OpenPanelOption.OpenProfile, Game.Player.ProfilePanel.ProfileOpenSource.FriendsList),
            ("r", Game.Player.ProfilePanel.OpenPanelOption.Default, Game.Player.ProfilePanel.ProfileOpenSource.FriendRequest),
        ], opener.Opened);
    }

    [Fact]
    public void Two_taps_within_half_a_second_open_once_a_later_tap_closes_and_so_does_a_press_outside()
    {
        var (rig, row) = RigWith(Record("a"));
        using var _ = rig;
        var options = row.GameObject.GetComponent<OptionManager>()!;
        options.OnClickOptionButton();
        rig.Ui.Step();
        var first = options.Panel!;
        // Only one step has passed since the first tap, so the guard must ignore this one and keep
        // the same panel open.
        options.OnClickOptionButton();
        rig.Ui.Step();
        Assert.Same(first, options.Panel);
        Assert.False(first.IsClosing);
        // 0.6 seconds is past the half-second guard, so the next tap counts and closes the panel.
        rig.Ui.Seconds(0.6);
        options.OnClickOptionButton();
        Assert.True(first.IsClosing);
        rig.Ui.Seconds(0.2);
        Assert.True(first.IsDestroyed);
        Assert.Null(options.Panel);

        // Waits the guard out again, since the closing tap was a counted tap too.
        rig.Ui.Seconds(0.6);
        options.OnClickOptionButton();
        rig.Ui.Step();
        var second = options.Panel!;
        // A press near the corner of the canvas, away from the panel, counts as outside.
        rig.Ui.Pointer.Press(new Vector2(2, 2));
        rig.Ui.Step();
        Assert.True(second.IsClosing);
        rig.Ui.Seconds(0.05);
        // After 0.05 seconds the scale lies strictly between 0 and 1, which shows that the panel
        // shrinks and does not vanish at once.
        Assert.InRange(second.Transform.LocalScale.X, 0.01f, 0.99f);
        rig.Ui.Seconds(0.2);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Find_friend_closes_the_panel_and_the_phone_and_the_delete_modal_asks_then_removes()
    {
        var (rig, row) = RigWith(Record("a", online: true));
        using var _ = rig;
        var closes = 0;
        using var sub = rig.Bus.Subscribe<GameEvents.Toolbar.OnPhoneClose>(() => closes++);
        var options = row.GameObject.GetComponent<OptionManager>()!;
        options.OnClickOptionButton();
        rig.Ui.Step();
        rig.Ui.Tap(options.Panel!.findFriendButton!);
        Assert.Equal(1, closes);
        Assert.True(options.Panel!.IsClosing);

        // Lets both the closing animation and the tap guard finish, so that the next tap opens a
        // new panel.
        rig.Ui.Seconds(0.6);
        options.OnClickOptionButton();
        rig.Ui.Step();
        options.Panel!.CreateDeleteModal();
        rig.Ui.Step();
        var modal = rig.Hud.GetComponentsInChildren<DeleteModal>(true).Single();
        Assert.Equal("آیا از حذف دوست a از لیست دوستان خود اطمینان دارید؟", modal.text!.Text);
        modal.DeleteFriend();
        // The scripted repository records the delete as soon as it is called, so no step is needed
        // before this check.
        Assert.Contains("delete a", rig.Repository.Calls);
        rig.Ui.Step();
        Assert.True(modal.IsDestroyed);
    }
}
