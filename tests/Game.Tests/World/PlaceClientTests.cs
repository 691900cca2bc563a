/*
 * Checks the client's side of sitting down and standing up against a real server peer, both run in
 * one process by PlaceRig. A test joins a client, taps a seat or its icon or moves the avatar, and
 * then steps the rig so that requests and answers can cross the in-memory network. It then
 * compares the server's seats with what the rig recorded for that client: signals, snacks, offers,
 * analytics and voice calls. Assertions made without a step in between check effects that must
 * happen within the call itself. Each test gets its own rig, so recorded lists start empty.
 */
using System.Numerics;
using Game.Core;
using Game.Shop;
using Game.UI;
using Game.World;
using Platform.Engine.Physics;
using Status = Game.World.PlaceBase.RequestStatus;

namespace Game.Tests.World;

/// <summary>What a client does around a seat: the icon, the checks before a request, the seated screen and the stand-up.</summary>
public sealed class PlaceClientTests : IDisposable
{
    private readonly PlaceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Asks the server's copy of the place about the server's copy of the avatar, so a client that
    /// merely believes it is seated does not count.
    /// </summary>
    private bool Seated(PlaceRig.Client c, string place = "Bench_3") =>
        _rig.ServerPlace<PlaceBase>(place).InboundPlayers.Contains(_rig.ServerAvatar(c));

    /// <summary>
    /// The default 0.2 s leaves time for a request to reach the server and for its answer to come
    /// back.
    /// </summary>
    private void Step(double seconds = 0.2) => _rig.Rig.StepSeconds(seconds);

    /// <summary>
    /// The position must be at the place, so VipBench needs x = 30. For a VIP seat both sides have
    /// to agree: Join puts the subscription in the backend profile, and the feature set here gets
    /// past the client's own check before the tap.
    /// </summary>
    private PlaceRig.Client SeatedAt(string place = "Bench_3", Vector3 at = default, bool vip = false)
    {
        var c = _rig.Join("u1", at, vip);
        if (vip) c.Subscription.Set(SubscriptionFeatures.VipPlace);
        c.Place<PlaceBase>(place).OnSitButtonClick();
        Step();
        Assert.True(Seated(c, place));
        return c;
    }

    /// <summary>
    /// With no time left, only InfiniteSittingTime lets the request go out. A single unit of time
    /// is enough without any feature. The refused case leaves one analytics event and one opening
    /// of the cafe modal.
    /// </summary>
    [Theory]
    [InlineData(0, SubscriptionFeatures.InfiniteSittingTime, true)]
    [InlineData(1, SubscriptionFeatures.None, true)]
    [InlineData(0, SubscriptionFeatures.None, false)]
    public void Sitting_needs_cafe_time_unless_the_subscription_lifts_it(int timeLeft, SubscriptionFeatures features, bool sent)
    {
        var c = _rig.Join("u1");
        c.Cafe.TimeLeft = timeLeft;
        c.Subscription.Set(features);
        c.Bench.OnSitButtonClick();
        Step();
        Assert.Equal(sent, Seated(c));
        Assert.Equal(sent ? [] : ["btn_sitting|sitting_on_the_chair|content_id=sitting_on_the_chair"], c.Analytics.Events);
        Assert.Equal(sent ? 0 : 1, c.CafeUi.Opened);
    }

    [Theory]
    [InlineData(Game.Voice.Service.CallState.Pending)]
    [InlineData(Game.Voice.Service.CallState.OnGoing)]
    public void A_tap_during_a_friend_call_says_to_hang_up_and_asks_nothing(Game.Voice.Service.CallState state)
    {
        var c = _rig.Join("u1");
        // The call is put in place before the icon is clicked, because the click is what looks at
        // it. Both states, waiting and running, have to block.
        c.Calls.Active.Value = new Game.Voice.Service.CallRequest("room", "u1", "u2", 30, TestKit.TestClock.Start.UtcDateTime) { StateValue = state };
        c.Bench.CreatePlaceIcon(c.Avatar);
        c.Bench.IconInstance!.Click();
        Step();
        Assert.Equal([PlaceBase.CallSnack], c.Snacks);
        Assert.False(Seated(c));
        // A refusal by the server would be recorded here, so the empty list shows that the tap was
        // stopped on the client.
        Assert.Empty(c.Seen.Of<GameEvents.PlaceEvents.AddToPlaceError>());
        // The icon was not taken away: a tap after the call is a request.
        c.Calls.Active.Value = null;
        c.Bench.IconInstance!.Click();
        Step();
        Assert.True(Seated(c));
    }

    [Fact]
    public void A_failing_time_lookup_is_logged_and_a_VIP_bench_without_the_feature_offers_the_subscription_and_neither_asks()
    {
        // The vip flag changes only the profiles that Join makes. The client's subscription
        // repository is not given the feature, so the client's own check stops the tap and opens
        // the offer.
        var c = _rig.Join("u1", new Vector3(30, 0, 0), vip: true);
        c.Place<PlaceBase>("VipBench").OnSitButtonClick();
        Step();
        Assert.Equal([BuySubscriptionModal.Source.VipPlace], c.Offers);
        Assert.False(Seated(c, "VipBench"));

        // Back at the origin, where the ordinary bench stands, so VIP rules and distance play no
        // part and only the failing lookup can stop the request.
        _rig.MoveTo(c, Vector3.Zero);
        c.Cafe.Fail = true;
        c.Bench.OnSitButtonClick();
        Step();
        Assert.False(Seated(c));
        // The text is that of the exception TestCafe puts in its failed task; finding it in the
        // client's log shows that the failure was handled there and not lost.
        Assert.Contains(c.Peer.GameLines.All, l => l.Contains("wallet down", StringComparison.Ordinal));
        Assert.Empty(c.Seen.Of<GameEvents.PlaceEvents.AddToPlaceError>());
    }

    [Fact]
    public void A_refused_request_opens_the_offer_when_the_server_finds_no_VIP_and_the_icon_comes_back()
    {
        // The client believes it is a subscriber; the backend says otherwise.
        var c = _rig.Join("u1", new Vector3(30, 0, 0));
        // The reverse of a VIP without the feature: the client's check passes, the request goes
        // out, and the server refuses it from the profile, which has no subscription.
        c.Subscription.Set(SubscriptionFeatures.VipPlace);
        var vip = c.Place<PlaceBase>("VipBench");
        vip.CreatePlaceIcon(c.Avatar);
        Assert.Equal("vip icon", vip.IconInstance!.GameObject.Name);
        vip.IconInstance.Click();
        // The click only deactivates the icon. It is still there to be shown again when the
        // refusal arrives.
        Assert.False(vip.IconInstance.GameObject.ActiveSelf);
        Step();
        Assert.Equal([Status.NotVip], PlaceRig.Refusals(c));
        Assert.True(vip.IconInstance!.GameObject.ActiveSelf);
        Assert.Equal([BuySubscriptionModal.Source.VipPlace], c.Offers);
    }

    [Fact]
    public void While_seated_no_place_offers_its_icon_and_after_standing_the_left_one_returns_at_once()
    {
        var c = _rig.Join("u1");
        var bench = c.Bench;
        bench.CreatePlaceIcon(c.Avatar);
        // Without its own anchor the icon floats two units over the place, in front.
        Assert.Equal(new Vector3(0, 2, -1), bench.IconInstance!.Transform.Position);
        bench.IconInstance.Click();
        Step();
        Assert.Null(bench.IconInstance);
        // The bench is at y = 0 and its seats at 1.1, so any height above 0 means the avatar was
        // lifted onto a seat.
        Assert.True(c.Avatar.Transform.Position.Y > 0); // at the seat anchor on the client
        var stool = c.Place<PlaceBase>("Stool");
        stool.CreatePlaceIcon(c.Avatar);
        // CreatePlaceIcon is called as if the player had walked up to the stool, but a seated
        // player gets no icon from it.
        Assert.Null(stool.IconInstance);
        Assert.Contains(new GameEvents.LockJoystick(), c.Seen.All);

        // Standing up next to the bench: its icon is back without walking out and in again.
        _rig.MoveTo(c, new Vector3(0.5f, -0.5f, 0));
        bench.ExitPlace(bench, c.Avatar);
        // There is no step between ExitPlace and this line, so the icon has to come back within
        // the call; waiting for the physics to report a new contact would be too late.
        Assert.NotNull(bench.IconInstance);
        Assert.Contains(new GameEvents.UnlockJoystick(), c.Seen.All);
        Step();
        Assert.False(Seated(c));
    }

    [Fact]
    public void The_local_avatar_walking_into_a_place_gets_its_icon_and_walking_out_drops_it()
    {
        // Six units below the bench, whose trigger is only 0.6 high, so the avatar starts outside
        // it. From here on only the client's avatar is moved, since the icon is a local matter.
        var c = _rig.Join("u1", new Vector3(0, -6, 0));
        Step();
        Assert.Null(c.Bench.IconInstance);
        c.Avatar.Transform.Position = new Vector3(0, 0, 0);
        // Setting the position alone reports nothing; contact with the trigger is noticed when the
        // physics is stepped.
        Step();
        Assert.NotNull(c.Bench.IconInstance);
        c.Avatar.Transform.Position = new Vector3(0, -6, 0);
        Step();
        Assert.Null(c.Bench.IconInstance);
    }

    [Fact]
    public void Seated_at_a_bench_the_toolbar_changes_one_exit_panel_opens_and_its_button_stands_up()
    {
        var c = SeatedAt();
        Assert.Equal(GeneralPlace.SeatedTabs, c.Toolbar!.CurrentTypes);
        Assert.Equal("0_Bench_3", c.Seen.Of<GameEvents.Voice.ChangeChanelEvent>().Single().Name);
        var panel = Assert.Single(c.Peer.World.FindObjectsOfType<Place.ExitPanel.Modal>());
        Assert.Equal([Place.ExitPanel.OrderId], c.Order.Ids);

        // Made kinematic by the test itself, so that finding it dynamic afterwards proves that
        // standing up sets the body type.
        c.Avatar.Rigidbody!.BodyType = BodyType2D.Kinematic;
        panel.Exit();
        Step();
        Assert.False(Seated(c));
        Assert.Equal(BodyType2D.Dynamic, c.Avatar.Rigidbody.BodyType);
        // Destroyed modals may still be found by the search, so they are filtered out and only a
        // living panel would fail.
        Assert.DoesNotContain(c.Peer.World.FindObjectsOfType<Place.ExitPanel.Modal>(), m => !m.IsDestroyed);
        Assert.DoesNotContain(TabData.Type.Voice, c.Toolbar.CurrentTypes);
        Assert.Contains(TabData.Type.Chat, c.Toolbar.CurrentTypes);
        // The channel follows the seat and then goes back to the public one, in this order. The
        // voice room below has another prefix, the city id 42 that PlaceRig gives the voice
        // module.
        Assert.Equal(["0_Bench_3", "0_Public"], c.Seen.Of<GameEvents.Voice.ChangeChanelEvent>().Select(e => e.Name));
        // The voice bench's room: joined on sitting, left on standing.
        Assert.Equal(["42_Bench_3"], c.Voice.Joined);
        Assert.Equal(["Disconnect"], c.Voice.Calls);
        Assert.Single(c.Seen.Of<GameEvents.PlaceEvents.ExitPlaceComplete>());
    }

    [Fact]
    public void Losing_the_connection_while_seated_fires_the_stand_up_and_closes_the_panel()
    {
        var c = SeatedAt();
        // The server cuts the connection and the client does nothing itself, so the stand-up
        // signal has to come from the client noticing the loss. It must come exactly once.
        _rig.Rig.Server.Manager.DisconnectClient(c.Id);
        Step();
        Assert.Single(c.Seen.Of<GameEvents.PlaceEvents.ExitPlace>());
        Assert.DoesNotContain(c.Peer.World.FindObjectsOfType<Place.ExitPanel.Modal>(), m => !m.IsDestroyed);
    }

    [Fact]
    public void The_subscription_ending_at_a_VIP_bench_stands_the_player_up_with_a_notice()
    {
        var c = SeatedAt("VipBench", new Vector3(30, 0, 0), vip: true);
        Assert.Single(c.Peer.World.FindObjectsOfType<Place.ExitPanel.Modal>());
        // Takes away the feature while seated. The client has to be watching its subscription,
        // since nobody taps anything here.
        c.Subscription.Set(SubscriptionFeatures.None);
        Step();
        Assert.False(Seated(c, "VipBench"));
        Assert.Equal([GeneralPlace.SubscriptionEndedSnack], c.Snacks);
        Assert.DoesNotContain(c.Peer.World.FindObjectsOfType<Place.ExitPanel.Modal>(), m => !m.IsDestroyed);
        // The watch ended with the stand-up: a later change stands nobody up again.
        c.Subscription.Set(SubscriptionFeatures.VipPlace);
        c.Subscription.Set(SubscriptionFeatures.None);
        Assert.Single(c.Seen.Of<GameEvents.PlaceEvents.ExitPlace>());
    }

    [Fact]
    public void A_musical_chair_opens_no_exit_panel_and_its_removal_gives_back_joystick_icons_mount_and_shadow()
    {
        var c = _rig.Join("u1", new Vector3(0, 30, 0));
        var chair = _rig.ServerPlace<ChairGamePlace>("ChairA");
        var id = chair.GetId()!;
        // Each peer has its own signal bus, so the round is opened on both. The id taken from the
        // server's chair fits the client's too, because a spawned place has the same id on each
        // side.
        _rig.Rig.Server.Signals!.Fire(new GameEvents.ChairGameCanSit(true, id));
        c.Peer.Signals!.Fire(new GameEvents.ChairGameCanSit(true, id));
        c.Place<PlaceBase>("ChairA").OnSitButtonClick();
        Step();
        Assert.Same(_rig.ServerAvatar(c), chair.InboundPlayers[0]);
        Assert.Empty(c.Peer.World.FindObjectsOfType<Place.ExitPanel.Modal>());
        Assert.False(c.Avatar.ShadowSpriteRenderer!.Enabled);

        _rig.Rig.Server.Signals.Fire(new GameEvents.ChairGameCanSit(false, id));
        c.Peer.Signals.Fire(new GameEvents.ChairGameCanSit(false, id));
        Step();
        // The seat keeps its slot and holds null when free, so the test reads index 0 both while
        // the chair is taken and afterwards.
        Assert.Null(chair.InboundPlayers[0]);
        Assert.Contains(new GameEvents.UnlockJoystick(), c.Seen.All);
        Assert.Contains(new GameEvents.ChangeCanCreate(true), c.Seen.All);
        Assert.Contains(new Game.World.CanMountChanged(true, Game.World.CanMountChanged.DismountReason.ByButton), c.Seen.All);
        Assert.True(c.Avatar.ShadowSpriteRenderer.Enabled);
    }

    [Fact]
    public void A_place_that_has_not_spawned_has_no_id()
    {
        var c = _rig.Join("u1");
        // The component sits on a plain object that was never spawned on the network, so GetId
        // gives null instead of making up an id.
        Assert.Null(c.Peer.World.CreateObject("unspawned").AddComponent<GeneralPlace>().GetId());
        Assert.Equal(_rig.ServerBench.GetId(), c.Bench.GetId());
        // The shape of a lowercase version 4 GUID: the third group has to begin with 4.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[0-9a-f]{4}-[0-9a-f]{12}$", c.Bench.GetId());
    }
}
