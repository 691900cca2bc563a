/*
 * Exercises single pop-up cards made by the factory, without building the phone screen. A request
 * card offers accept and reject and leaves on a timer, while an accepted card waits for its close
 * button. The tests move the frame loop through those times, or run accept and reject on it, and
 * then read the card's state, the snacks and the calls recorded by the repository.
 */
using Game.Screens.Phone;
using Game.Social;
using Game.Social.Phone;

namespace Game.Tests.Social.Phone;

/// <summary>The pop-up cards: their texts by kind, the request card's own life and its accept and reject.</summary>
[Collection("phone-preferences")]
public sealed class PopNotificationTests
{
    /// <summary>
    /// The fixed id u-s is what the repository calls are expected to name. Two frames run before
    /// the card is handed back, so they count towards its age.
    /// </summary>
    private static PopNotification Card(PhoneRig rig, int code, string name = "سارا")
    {
        var card = rig.Ui.Resolve<PopNotification.Factory>().Create(new Notifications.Data { id = "u-s", displayName = name, code = code });
        rig.Ui.Step(2);
        return card;
    }

    [Fact]
    public void A_request_card_shows_its_buttons_and_leaves_by_itself_after_seven_seconds()
    {
        using var rig = new PhoneRig();
        var card = Card(rig, Notifications.NewRequestCode);
        Assert.Equal(PopNotification.RequestTitle, card.title!.Text);
        Assert.Equal("سارا بهت درخواست دوستی داده!", card.message!.Text);
        Assert.True(card.buttons!.ActiveSelf);
        Assert.False(card.close!.GameObject.ActiveSelf);
        // Brackets the seven seconds: still there after about 6.5 s, leaving by 7.5 s, destroyed
        // by 9 s. Leaving by itself must send neither an accept nor a reject.
        rig.Ui.Seconds(6.5);
        Assert.False(card.IsLeaving);
        rig.Ui.Seconds(1);
        Assert.True(card.IsLeaving);
        rig.Ui.Seconds(1.5);
        Assert.True(card.IsDestroyed);
        Assert.DoesNotContain(rig.Repository.Calls, c => c.StartsWith("accept", StringComparison.Ordinal) || c.StartsWith("reject", StringComparison.Ordinal));
    }

    [Fact]
    public void An_accepted_card_shows_a_close_button_and_closes_on_it()
    {
        using var rig = new PhoneRig();
        var card = Card(rig, Notifications.AcceptedCode);
        Assert.Equal(PopNotification.AcceptedTitle, card.title!.Text);
        Assert.Equal("سارا به لیست دوستانت اضافه شد!", card.message!.Text);
        Assert.False(card.buttons!.ActiveSelf);
        Assert.True(card.close!.GameObject.ActiveSelf);
        // Eight seconds would be enough to send a request card away, so this shows that an
        // accepted card has no such timer.
        rig.Ui.Seconds(8);
        Assert.False(card.IsLeaving);
        rig.Ui.Tap(card.close);
        rig.Ui.Seconds(1.5);
        Assert.True(card.IsDestroyed);
    }

    [Theory]
    [InlineData(FriendOperationResult.MyCapacityFull, "ظرفیت دوستان شما پر شده است.")]
    [InlineData(FriendOperationResult.Success, "سارا با موفقیت به لیست دوستات اضافه شد!")]
    [InlineData(FriendOperationResult.Error, null)]
    public void Accepting_from_a_card_snacks_by_the_answer_and_the_card_still_leaves(FriendOperationResult answer, string? snack)
    {
        using var rig = new PhoneRig();
        rig.Repository.AcceptAnswer = answer;
        var card = Card(rig, Notifications.NewRequestCode);
        rig.Ui.Driver.Start(card.AcceptAsync).GetAwaiter().GetResult();
        // The whole call list can be compared because the screen is not built and so adds no
        // update calls of its own.
        Assert.Equal(["accept u-s"], rig.Repository.Calls);
        Assert.Equal(snack is null ? [] : [snack], rig.Snacks);
        // The card leaves whatever the answer is, Error included.
        Assert.True(card.IsLeaving);
        // A second press does nothing.
        rig.Ui.Driver.Start(card.AcceptAsync).GetAwaiter().GetResult();
        Assert.Single(rig.Repository.Calls);
    }

    [Fact]
    public void A_refused_reject_from_a_card_snacks_after_the_card_goes()
    {
        using var rig = new PhoneRig();
        // With the answer held back, the card must already be leaving while no snack has appeared;
        // the refusal is reported only once it is known.
        rig.Repository.RejectGate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var card = Card(rig, Notifications.NewRequestCode);
        rig.Ui.Driver.Run(card.RejectRequest);
        Assert.True(card.IsLeaving);
        Assert.Empty(rig.Snacks);
        rig.Repository.RejectGate.SetResult(false);
        Assert.True(rig.Ui.Driver.StepUntilReal(() => rig.Snacks.Length == 1, TimeSpan.FromSeconds(10), 0f));
        Assert.Equal([FriendRequest.RejectFailedText], rig.Snacks);
    }
}
