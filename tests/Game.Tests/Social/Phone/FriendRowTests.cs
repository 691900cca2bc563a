/*
 * Checks what a friend row shows for its light, place text and icons, and when it looks the
 * friend's profile up. A row first takes the place from its record and then replaces it with the
 * answer of a profile lookup. The rig holds those lookups open until the test calls Answer, so
 * both stages can be checked one after the other.
 */
using Game.Player;
using Game.Screens.Phone;
using Game.Social.Phone;
using static Game.Tests.Social.Phone.PhoneRig;

namespace Game.Tests.Social.Phone;

/// <summary>A friend row's light and place: the record's at once, then the profile's, and the realtime flips.</summary>
[Collection("phone-preferences")]
public sealed class FriendRowTests
{
    [Fact]
    public void An_online_row_shows_the_record_place_then_the_profile_one_and_a_profile_without_one_shows_the_ghost()
    {
        using var rig = new PhoneRig().Build();
        var online = Record("a", online: true, location: 0);
        var other = Record("b", online: true, location: 1);
        rig.Repository.SetFriends(online, other);
        rig.Ui.Step();
        var row = rig.Phone.FriendRows.Single(r => r.GetUserName() == "a");
        var second = rig.Phone.FriendRows.Single(r => r.GetUserName() == "b");
        Assert.Equal(Friend.Online, row.onlineIndicator!.Color);
        // Location 0 shows the plain city name and location 1 adds a 2, so the number shown is the
        // index plus one.
        Assert.Equal("شهر پارک", row.location!.Text);
        Assert.Equal("شهر پارک 2", second.location!.Text);
        Assert.True(row.IsLocationUpdating);

        // The profile wins over the record: "a" moves from location 0 to 2 and reads 3. "b" has no
        // location in its profile, so its known place gives way to the lost-location text.
        rig.Profiles.Answer("a", new ProfileAt("a", 2));
        rig.Profiles.Answer("b", new ProfileAt("b", null));
        Assert.True(rig.Ui.Driver.StepUntilReal(() => !row.IsLocationUpdating && !second.IsLocationUpdating, TimeSpan.FromSeconds(10), 0f));
        Assert.Equal("شهر پارک 3", row.location.Text);
        Assert.Same(row.gpsLogo, row.locationLogo!.Sprite);
        Assert.Equal(Friend.LostLocationText, second.location.Text);
        Assert.Same(second.ghostLogo, second.locationLogo!.Sprite);
    }

    [Fact]
    public void Offline_turns_the_light_red_without_a_lookup_and_online_looks_up_unless_one_runs()
    {
        using var rig = new PhoneRig().Build();
        var data = Record("a", online: true);
        rig.Repository.SetFriends(data);
        rig.Ui.Step();
        var row = rig.Phone.FriendRows.Single();
        Assert.Equal(1, rig.Profiles.Lookups);
        // Setting the record's property updates the row at once, with no UI step in between.
        data.isOnline = false;
        Assert.Equal(Friend.Offline, row.onlineIndicator!.Color);
        Assert.Equal(1, rig.Profiles.Lookups);
        // The first lookup still runs: no second one.
        data.isOnline = true;
        Assert.Equal(Friend.Online, row.onlineIndicator.Color);
        Assert.Equal(1, rig.Profiles.Lookups);
        rig.Profiles.Answer("a", new ProfileAt("a", 0));
        Assert.True(rig.Ui.Driver.StepUntilReal(() => !row.IsLocationUpdating, TimeSpan.FromSeconds(10), 0f));
        // The value is already true, yet setting it again starts a lookup, so the row reacts to
        // each assignment and not only to a change.
        data.isOnline = true;
        Assert.Equal(2, rig.Profiles.Lookups);
    }

    [Fact]
    public void A_banned_friend_shows_the_ban_state_and_no_place()
    {
        using var rig = new PhoneRig().Build();
        rig.Repository.SetFriends(Record("x", banned: true));
        rig.Ui.Step();
        var row = rig.Phone.FriendRows.Single();
        Assert.False(row.location!.GameObject.ActiveSelf);
        Assert.True(row.banStatus!.GameObject.ActiveSelf);
        Assert.Same(row.banLogo, row.locationLogo!.Sprite);
        Assert.Same(row.banLogo, row.onlineIndicator!.Sprite);
        Assert.Equal(Friend.Offline, row.onlineIndicator.Color);
        // The record is banned and offline, so the row never asks for a profile.
        Assert.Equal(0, rig.Profiles.Lookups);
    }
}
