/*
 * Checks that OnboardingRepository notices a walking player by polling the owner's move speed when
 * no input notice arrives. A MoveRig supplies a networked client with an avatar and a joystick,
 * and the repository shares that client's loop. The test first cancels one wait and sees its
 * polling end, then starts another and moves the avatar.
 */
using System.Numerics;
using Game.Player;
using Game.Progression.Onboarding;
using Game.Tests.Player.Movement;
using Game.Tests.Telemetry;
using Game.Tests.UI.Hud;
using TestKit;

namespace Game.Tests.Progression.Onboarding;

public sealed class OnboardingMovementTests
{
    static OnboardingRepository Repository(MoveRig.Peer client)
    {
        // The network manager and the loop are what the poll needs: one leads to the owner's
        // avatar, the other times the checks.
        var repository = new OnboardingRepository(new(new FakeLoadingVm(), new FakeAuthenticator(), new MemoryDataStore()), player: new(Network: client.Manager, Loop: client.Driver.Loop));
        repository.Initialize();
        return repository;
    }

    // The wait's continuation may run off the loop's thread: step until it has, within a bound of real time.
    static void StepUntil(MoveRig rig, Func<bool> done)
    {
        // Running out of time does not throw; the assertion after the call reports it.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done() && DateTime.UtcNow < until) rig.StepSeconds(0.05);
    }

    [Fact]
    public void Without_the_input_notice_the_poll_sees_the_owners_move_speed_and_a_cancelled_wait_stops_polling()
    {
        // The avatar's input does not know this repository, so only the poll can see the walk.
        using var rig = new MoveRig(clients: 1);
        var client = rig.Clients[0];
        var joystick = MoveRig.AddJoystick(client);
        using var repository = Repository(client);

        using var cancel = new CancellationTokenSource();
        // The loop may hold waits of its own, so the test compares with this count instead of
        // zero.
        var before = client.Driver.Loop.PendingWaitCount;
        Task cancelled = null!;
        client.Run(() => cancelled = repository.WaitForPlayerMovementAsync(cancel.Token));
        Assert.True(client.Driver.Loop.PendingWaitCount > before);
        cancel.Cancel();
        StepUntil(rig, () => cancelled.IsCompleted);
        rig.StepSeconds(0.3);
        Assert.True(cancelled.IsCanceled);
        Assert.True(client.Driver.Loop.PendingWaitCount <= before);

        Task waiting = null!;
        client.Run(() => waiting = repository.WaitForPlayerMovementAsync(CancellationToken.None));
        rig.StepSeconds(0.3);
        // Standing still must not complete the wait, or the drag below would prove nothing.
        Assert.False(waiting.IsCompleted);
        MoveRig.Drag(joystick, new Vector2(3, 0));
        rig.StepSeconds(0.3);
        Assert.True(client.Own<LocalInputManager>().MoveSpeed > OnboardingRepository.MovingSpeed);
        StepUntil(rig, () => waiting.IsCompleted);
        Assert.True(waiting.IsCompletedSuccessfully);
    }
}
