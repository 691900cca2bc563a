/*
 * Exercises the playmate-request button in a headless UI fixture with simulated time. Button
 * builds the view from its template and swaps in the test's game state; a test then lets the
 * ten-second cool-down pass, taps, and looks at the label, the sender and the confirmation window.
 * Whether that window appears depends on the sender's Send returning true.
 */
using Game.Minigames.Framework;
using Game.Player;
using Game.Tests.Loading;
using Game.Tests.UI;
using Platform.Engine.Scene;

namespace Game.Tests.Minigames.Framework;

/// <summary>The playmate-request button: its cool-down, its single press, and a confirmation only for a delivered request.</summary>
[Collection("game-ui-sdl")]
public sealed class InviterTests
{
    /// <summary>
    /// Reports every request as delivered and records the game type it was given.
    /// </summary>
    private sealed class Delivering : IPlayMateRequestSender
    {
        public readonly List<PlayerGameState.GameType?> Sent = [];

        public bool Send(PlayerGameState.GameType? gameType)
        {
            Sent.Add(gameType);
            return true;
        }
    }

    private static (UiFixture F, InviteView View) Button(IPlayMateRequestSender? sender, PlayerGameState? state)
    {
        var f = new UiFixture(1280, 720);
        f.Container.BindInstance(f.Tweens);
        // Without a sender from the test, the one that the installer provides is used.
        if (sender is not null) f.Container.BindInstance(sender);
        f.Container.Install(new Inviter.Installer());
        var view = Inviter.Templates.Button(f.Container, f.Pages.Transform);
        // Replaces the view model's source of the game state; a null result stands for a state
        // that cannot be read.
        view.vm!.GameState = () => state;
        return (f, view);
    }

    /// <summary>
    /// A destroyed window may still turn up in the search, so it is filtered out.
    /// </summary>
    private static IEnumerable<InviteSuccessModal> Modals(UiFixture f) => f.World.FindObjectsOfType<InviteSuccessModal>().Where(m => !m.IsDestroyed);

    [Fact]
    public void The_label_counts_ten_seconds_down_then_the_button_is_usable()
    {
        var (f, view) = Button(null, new PlayerGameState(PlayerGameState.State.Sit, PlayerGameState.GameType.Trickster));
        using var _ = f;
        f.Step();
        Assert.Equal("درخواست هم\u200Cبازی (10)", view.buttonText!.Text);
        Assert.False(view.sendInvite!.Interactable);
        var seen = new List<string>();
        for (var i = 0; i < 10; i++)
        {
            f.Seconds(1);
            seen.Add(view.buttonText.Text);
        }
        // One label per second: 9 down to 1, then the plain text without a number.
        Assert.Equal([.. Enumerable.Range(1, 9).Reverse().Select(n => $"درخواست هم\u200Cبازی ({n})"), "درخواست هم\u200Cبازی"], seen);
        Assert.True(view.sendInvite.Interactable);

        // The product's sender delivers nothing: the press disables the button and shows no confirmation.
        f.Tap(view.sendInvite);
        f.Seconds(1);
        Assert.False(view.sendInvite.Interactable);
        Assert.Empty(Modals(f));
        // Longer than the whole cool-down, which shows that a press does not start another
        // countdown.
        f.Seconds(11);
        Assert.False(view.sendInvite.Interactable);
    }

    [Fact]
    public void A_delivered_request_shows_the_confirmation_for_seven_seconds_and_an_early_close_cancels_the_pending_one()
    {
        var sender = new Delivering();
        var (f, view) = Button(sender, new PlayerGameState(PlayerGameState.State.Sit, PlayerGameState.GameType.Trickster));
        using var _ = f;
        // Half a second past the cool-down, so the button is sure to accept the tap.
        f.Seconds(10.5);
        f.Tap(view.sendInvite!);
        f.Seconds(1);
        var modal = Assert.Single(Modals(f));
        Assert.Equal([PlayerGameState.GameType.Trickster], sender.Sent);
        f.Seconds(1);
        Assert.Equal(Vector3One, modal.bubble!.Transform.LocalScale);
        // Together with the two seconds already stepped this makes 7.5, just past the window's
        // seven.
        f.Seconds(5.5);
        Assert.Empty(Modals(f));

        // Destroyed after one second, then stepped past its seven-second deadline: a close still
        // pending would act on a destroyed object.
        var early = f.Resolve<InviteSuccessModal.Factory>().Create(7);
        f.Seconds(1);
        EngineObject.Destroy(early.GameObject);
        f.Seconds(7);
        Assert.True(early.IsDestroyed);
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    [Fact]
    public void A_press_without_a_readable_game_state_logs_and_still_disables_the_button()
    {
        var sender = new Delivering();
        var (f, view) = Button(sender, null);
        using var fixture = f;
        var log = LogCapture.Shared;
        f.Seconds(10.5);
        f.Tap(view.sendInvite!);
        f.Step();
        Assert.False(view.sendInvite!.Interactable);
        // The log is shared, so the test looks for its own message and does not count errors.
        Assert.Contains(log.Errors, e => e.Message == InviteVm.NoGameStateError);
        // The request still goes out, with null as its game type.
        Assert.Equal([null], sender.Sent);
    }
}
