/*
 * Checks how movement input travels from a client's joystick or script to the server and turns
 * into the velocity of the avatar's body there. Each test builds a MoveRig, writes input or sends
 * a request on the owning client, steps the shared clock long enough for replication, and compares
 * the owner's copy with the server's. The same pattern covers speed factor requests, the debug
 * teleport, the joystick lock, the first-move notice and the input simulator. Waits between acting
 * and asserting are part of the tests, since a value written on one peer reaches another after
 * some steps.
 */
using System.Numerics;
using Game.Core;
using Game.Player;
using Game.Player.Animation;
using Game.Player.Movement;
using Game.Progression.Onboarding;
using Game.Tests.Telemetry;
using Platform.Engine.Input;
using Platform.Engine.Physics;

namespace Game.Tests.Player.Movement;

/// <summary>
/// Counts first-move notices and ignores the other onboarding calls. One instance is bound under
/// both IOnboardingRepository and IFirstMoveGuidance, so Moves would show a notice delivered
/// through either.
/// </summary>
public sealed class CountingOnboarding : IOnboardingRepository
{
    public int Moves;
    public void OnPlayerStartedMoving() => Moves++;
    public void OnProfileOpened() { }
    public bool OnChangeCharacterClicked() => false;
    public void OnPhoneOpened() { }
    public void OnPhoneClosed() { }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// several of them read the shared log.
/// </summary>
[Collection(SharedLoggerCollection.Name)]
public sealed class MovementTests
{
    /// <summary>
    /// Allows for float rounding. A NaN in either vector fails too, because the distance is then
    /// NaN and the comparison is false.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Joystick_input_reaches_the_server_and_becomes_the_velocity_of_the_formula()
    {
        using var rig = new MoveRig(clients: 1);
        var client = rig.Clients[0];
        var joystick = MoveRig.AddJoystick(client);
        var own = client.Own<LocalInputManager>();
        var onServer = rig.Server.Of<LocalInputManager>(client.Id);

        MoveRig.Drag(joystick, new Vector2(30, -40));
        rig.StepSeconds(0.3);
        Near(new Vector2(0.6f, -0.8f), own.BaseInput);
        // The speed is expected to be the larger axis by absolute value: (0.6, -0.8) gives 0.8,
        // while its length would be 1.
        Assert.Equal(0.8f, own.MoveSpeed, 5);
        Near(new Vector2(0.6f, -0.8f), onServer.BaseInput);
        Assert.Equal(0.8f, onServer.MoveSpeed, 5);

        // speed 10 × step 0.02 × factor: (1, 0) gives 0.2 units a second, 0.26 at 1.3, nothing at 0.
        Assert.Equal(10f, rig.Server.Of<Mover>(client.Id).MoveData.speed);
        Assert.Equal(0.02f, rig.Server.World.Clock.FixedDeltaTime);
        // Ends the first drag, so that the next Drag is a fresh press and not a second press on
        // top of one still held.
        joystick.OnPointerUp(new Platform.UI.Events.PointerEventData(null!));
        MoveRig.Drag(joystick, new Vector2(50, 0));
        foreach (var (factor, expected) in new[] { (1f, 0.2f), (1.3f, 0.26f), (0f, 0f) })
        {
            // Set directly on the server's copy, so the checks on client requests play no part in
            // this formula test.
            onServer.MultipleSpeed = factor;
            rig.StepSeconds(0.3);
            Near(new Vector2(expected, 0), rig.ServerBody(client.Id).Velocity);
        }
        // The loop leaves the factor at 0. In that state GetBaseInput gives zero while BaseInput
        // still holds the raw (1, 0), so the two are not interchangeable.
        Near(Vector2.Zero, own.GetBaseInput());
        Near(new Vector2(1, 0), own.BaseInput);
    }

    [Fact]
    public void Only_a_seated_avatar_stands_still_and_a_static_body_is_left_alone()
    {
        // A server that does not run the frame check, so each state holds while the input says "walk".
        using var rig = new MoveRig(clients: 1, serverBuild: false);
        var client = rig.Clients[0];
        var own = client.Own<LocalInputManager>();
        var controller = rig.Server.Of<AnimationController>(client.Id);
        client.Run(() => own.SetBaseInput(new Vector2(1, 0)));
        // Walks through the whole enum, so a state added later is expected to move at 0.2 unless
        // this test names it as an exception beside Sit.
        foreach (var state in Enum.GetValues<State>())
        {
            rig.Server.Run(() => controller.SetState(state));
            rig.StepSeconds(0.2);
            Near(state == State.Sit ? Vector2.Zero : new Vector2(0.2f, 0), rig.ServerBody(client.Id).Velocity);
        }

        // Back to a state that lets the avatar walk, with the input still (1, 0), so that the
        // static body type is what keeps it in place below.
        rig.Server.Run(() => controller.SetState(State.Idle));
        var body = rig.ServerBody(client.Id);
        body.BodyType = BodyType2D.Static;
        var at = body.Position;
        rig.StepSeconds(0.5);
        // Exact equality, with no tolerance: a static body must not be moved even slightly.
        Assert.Equal(at, body.Position);
    }

    /// <summary>
    /// Each axis is limited on its own and the vector is not rescaled: (-3, 0.5) becomes (-1, 0.5),
    /// giving a velocity of (-0.2, 0.1). Values that are not finite become 0, so positive infinity
    /// does not turn into 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 1f, 0f)]
    [InlineData(-3f, 0.5f, -1f, 0.5f)]
    [InlineData(float.NaN, float.PositiveInfinity, 0f, 0f)]
    public void A_modified_client_moves_no_faster_than_full_input(float x, float y, float heldX, float heldY)
    {
        using var rig = new MoveRig(clients: 1);
        var client = rig.Clients[0];
        // No joystick in the scene: nothing overwrites the written value.
        client.Run(() => client.Own<LocalInputManager>().SetBaseInput(new Vector2(x, y)));
        rig.StepSeconds(0.3);
        var onServer = rig.Server.Of<LocalInputManager>(client.Id);
        Near(new Vector2(heldX, heldY), onServer.BaseInput);
        Near(new Vector2(heldX, heldY) * 0.2f, rig.ServerBody(client.Id).Velocity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_movement_notice_comes_once_on_the_first_value_above_the_threshold(bool withRepository)
    {
        var onboarding = new CountingOnboarding();
        // Bound on the client alone, as the notice is expected from the owner's side. Without the
        // binding the flag must still be set and nothing may fail, while the counter stays at 0.
        using var rig = new MoveRig(clients: 1, bind: (c, server) => { if (!server && withRepository) { c.BindInstance<IOnboardingRepository>(onboarding); c.BindInstance<IFirstMoveGuidance>(onboarding); } });
        var client = rig.Clients[0];
        var joystick = MoveRig.AddJoystick(client);
        var own = client.Own<LocalInputManager>();

        MoveRig.Drag(joystick, new Vector2(2.5f, 0)); // exactly 0.05
        rig.StepSeconds(0.2);
        Assert.Equal(0.05f, own.MoveSpeed);
        Assert.False(own.HasTriggeredOnboardingMovement);
        // 3 pixels of 50 is 0.06, just past the limit that 0.05 only touches. The drag continues
        // the same press.
        MoveRig.Drag(joystick, new Vector2(3, 0), press: false);
        rig.StepSeconds(0.2);
        Assert.True(own.HasTriggeredOnboardingMovement);
        // Returns to zero and then rises to 0.8, crossing the threshold a second time. The count
        // must remain 1, so the notice is tied to the avatar's first move and not to each start.
        MoveRig.Drag(joystick, new Vector2(0, 0), press: false);
        rig.StepSeconds(0.2);
        MoveRig.Drag(joystick, new Vector2(40, 0), press: false);
        rig.StepSeconds(0.2);
        Assert.Equal(withRepository ? 1 : 0, onboarding.Moves);
    }

    [Fact]
    public void Speed_factor_requests_accept_only_the_known_values()
    {
        // The value is discarded; the property is read for its effect, before the rig runs, so
        // that the lines looked up later are captured.
        _ = SharedLog.Capture;
        using var rig = new MoveRig(clients: 2);
        var client = rig.Clients[0];
        var own = client.Own<LocalInputManager>();
        var onServer = rig.Server.Of<LocalInputManager>(client.Id);
        var refused = new List<float>();
        onServer.SpeedRequestRefused += refused.Add;

        // Sends the request from the owner and returns the factor the server holds afterwards. A
        // refused request shows up as the old value, not as an error.
        float Ask(float value)
        {
            client.Run(() => own.ChangMultipleSpeedServerRpc(value));
            rig.StepSeconds(0.4);
            return onServer.MultipleSpeed;
        }

        // The chaser's factor only while a game grants it on the server.
        Assert.Equal(1.0f, Ask(1.2f));
        var grant = onServer.GameObject.AddComponent<ChaserGrant>();
        Assert.Equal(1.2f, Ask(1.2f));
        // Removing the grant makes 1.2 unavailable again; the accepted 1.0 that follows gives the
        // refusals below a known value to leave unchanged.
        Platform.Engine.Scene.EngineObject.Destroy(grant);
        rig.StepSeconds(0.1);
        Assert.Equal(1.0f, Ask(1.0f));
        Assert.Equal(1.0f, Ask(1.3f)); // on foot
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, -1f, 50f })
            Assert.Equal(1.0f, Ask(bad));
        // The six are 1.2 without a grant, 1.3 on foot and the four bad values, in the order
        // asked. That puts NaN at index 2.
        Assert.Equal(6, refused.Count);
        Assert.True(float.IsNaN(refused[2]));
        Assert.Contains(SharedLog.Lines, l => l.Contains("[LocalInputManager] Refused speed factor 1.2", StringComparison.Ordinal));

        // Riding: the owner writes its mount, then asks at once; the write follows with the next tick.
        client.Run(() =>
        {
            client.Own<SharedVariables>().Mount.Set("horse");
            own.ChangMultipleSpeedServerRpc(1.3f);
        });
        rig.StepSeconds(0.4);
        Assert.Equal(1.3f, onServer.MultipleSpeed);
        Assert.Equal(1.3f, own.MultipleSpeed);

        // Another client's call on this avatar is refused by the framework.
        var other = rig.Clients[1];
        // 1.0 is a value the owner could ask for, so the unchanged 1.3 shows that the caller is
        // refused and not the number.
        other.Run(() => other.Of<LocalInputManager>(client.Id).ChangMultipleSpeedServerRpc(1.0f));
        rig.StepSeconds(0.4);
        Assert.Equal(1.3f, onServer.MultipleSpeed);

        // The signal on the owner's client asks the server; the server's own writes are not judged.
        client.Run(() => client.Signals.Fire(new GameEvents.ChangeMultipleSpeed(1.0f)));
        rig.StepSeconds(0.4);
        Assert.Equal(1.0f, onServer.MultipleSpeed);
        // A direct server write skips the request check and still has to replicate, which the
        // owner's copy confirms.
        rig.Server.Run(() => onServer.MultipleSpeed = 0);
        rig.StepSeconds(0.4);
        Assert.Equal(0f, own.MultipleSpeed);
    }

    /// <summary>
    /// Columns are the debug switch, the mode and whether the avatar is expected to move. With the
    /// switch off no listed mode allows it, and Production blocks it even with the switch on.
    /// </summary>
    public static TheoryData<bool, ModeConfig.Mode, bool> TeleportCases => new()
    {
        { false, ModeConfig.Mode.LocalTest, false },
        { false, ModeConfig.Mode.Development, false },
        { false, ModeConfig.Mode.Production, false },
        { true, ModeConfig.Mode.LocalTest, true },
        { true, ModeConfig.Mode.Production, false },
    };

    [Theory]
    [MemberData(nameof(TeleportCases))]
    public void Teleport_acts_only_behind_the_debug_switch_outside_Production_clamped_to_the_map(bool enabled, ModeConfig.Mode mode, bool moves)
    {
        _ = SharedLog.Capture;
        using var rig = new MoveRig(clients: 1, bind: (c, server) =>
        {
            // Supplying the mode here keeps the rig from binding its LocalTest default. The switch
            // is bound on the server alone, since that is where the request is decided.
            c.BindInstance(new ModeConfig { mode = mode });
            if (server) c.BindInstance(new TeleportSwitch(enabled));
        });
        var client = rig.Clients[0];
        var body = rig.ServerBody(client.Id);
        // A short walk and a stop: about 0.04 units at 0.2 units a second. The position is then
        // taken from a body at rest, so the small tolerance of the refused cases holds.
        client.Run(() => client.Own<LocalInputManager>().SetBaseInput(new Vector2(1, 0)));
        rig.StepSeconds(0.2);
        client.Run(() => client.Own<LocalInputManager>().SetBaseInput(Vector2.Zero));
        rig.StepSeconds(0.2);
        var before = body.Position;
        client.Run(() => client.Own<LocalInputManager>().TeleportServerRpc(900f, -20.5f));
        rig.Step(3);
        // Expected in the refused cases as well, and with the raw arguments: the call is logged
        // with 900 although the position is later limited to 500.
        Assert.Contains(SharedLog.Lines, l => l.Contains("[Netcode] Server RPC called, TeleportServerRpc [ 900, -20.5]", StringComparison.Ordinal));
        if (moves)
        {
            // X is cut from 900 to 500, while -20.5 lies within the map and passes unchanged.
            Near(new Vector2(500, -20.5f), body.Position);
            Near(Vector2.Zero, body.Velocity);
            // The server's body jumps first; the owner's copy needs this time to receive the new
            // position.
            rig.StepSeconds(0.5);
            var seen = client.Own<PlayerBase>().Transform.Position;
            Near(new Vector2(500, -20.5f), new Vector2(seen.X, seen.Y));
        }
        else Assert.True(Vector2.Distance(before, body.Position) < 0.05f);
    }

    /// <summary>
    /// The flag has to be "1" and the server mode a known one other than Production, matched
    /// without regard to case. A missing or unknown mode counts as disabled, so a server set up
    /// incompletely does not teleport.
    /// </summary>
    [Theory]
    [InlineData("1", "LocalTest", true)]
    [InlineData("1", "development", true)]
    [InlineData("1", "Production", false)]
    [InlineData("1", null, false)]
    [InlineData("1", "Moon", false)]
    [InlineData("0", "LocalTest", false)]
    [InlineData(null, "LocalTest", false)]
    public void The_teleport_switch_is_read_from_the_environment(string? flag, string? serverMode, bool enabled)
    {
        var map = new Dictionary<string, string>();
        // A null leaves the key out of the map, which stands for an unset variable and not an
        // empty one.
        if (flag is not null) map[TeleportSwitch.Variable] = flag;
        if (serverMode is not null) map[Config.ServerModeVariable] = serverMode;
        Assert.Equal(enabled, TeleportSwitch.FromEnvironment(new MapEnvironment(map)).Enabled);
    }

    [Fact]
    public void Locking_the_joystick_zeroes_the_input_while_a_key_or_the_mouse_stays_down_and_the_last_signal_wins()
    {
        using var rig = new MoveRig(clients: 1);
        var client = rig.Clients[0];
        var held = new HashSet<Key> { Key.Right, Key.Up };
        var joystick = MoveRig.AddJoystick(client, held);
        client.Run(() => JoystickInstaller.Install(client.Container, client.World));
        var locker = client.Container.Resolve<JoystickLocker>();
        // The test drives the locker's life cycle itself: Initialize before the first signal is
        // fired, Dispose at the end.
        locker.Initialize();
        var own = client.Own<LocalInputManager>();
        rig.StepSeconds(0.1);
        Near(new Vector2(1, 1), own.BaseInput); // each axis -1, 0 or 1

        void Fire<T>() where T : new() => client.Run(() => client.Signals.Fire(new T()));
        Fire<GameEvents.LockJoystick>();
        rig.StepSeconds(0.05);
        Near(Vector2.Zero, own.BaseInput);
        Assert.False(joystick.GameObject.ActiveSelf);
        Fire<GameEvents.UnlockJoystick>();
        rig.StepSeconds(0.05);
        Near(new Vector2(1, 1), own.BaseInput);

        // Two locks followed by one unlock must free the joystick. The lock is therefore a state
        // and not a counter, and callers need not pair their signals.
        Fire<GameEvents.LockJoystick>();
        Fire<GameEvents.LockJoystick>();
        Fire<GameEvents.UnlockJoystick>();
        rig.StepSeconds(0.05);
        Near(new Vector2(1, 1), own.BaseInput);

        // The mouse: a drag in progress is cut by the lock and does not come back while the button stays down.
        held.Clear();
        MoveRig.Drag(joystick, new Vector2(-50, 0));
        rig.StepSeconds(0.05);
        Near(new Vector2(-1, 0), own.BaseInput);
        Fire<GameEvents.LockJoystick>();
        // Moves the pointer while the button is still down. Unlocked, this would read as (-0.8,
        // 0); under the lock it must not bring the input back.
        MoveRig.Drag(joystick, new Vector2(-40, 0), press: false);
        rig.StepSeconds(0.05);
        Near(Vector2.Zero, own.BaseInput);
        rig.StepSeconds(0.3);
        Near(Vector2.Zero, rig.Server.Of<LocalInputManager>(client.Id).BaseInput);
        Near(Vector2.Zero, rig.ServerBody(client.Id).Velocity);
        locker.Dispose();
    }

    [Fact]
    public void The_simulator_feeds_random_input_every_interval_and_disconnects_after_its_minutes()
    {
        // The avatar has no Mover or body, as only input and disconnecting are looked at.
        // Components are named by type, so renaming FakeDisconnector breaks this template. The
        // time of 0.5 is in minutes.
        const string components = """
            [{"type": "NetworkObject"}, {"type": "PlayerBase"}, {"type": "LocalInputManager"}, {"type": "FakeDisconnector"},
             {"type": "PlayerSimulator", "fields": {"hasMoveInputSimulation": true, "hasPlayerDisconnectSimulation": true, "playerDisconnectSimulationTime": 0.5}}]
            """;
        using var rig = new MoveRig(clients: 2, components: components);
        var client = rig.Clients[0];
        var simulator = client.Own<PlayerSimulator>();
        var input = client.Own<LocalInputManager>();
        var started = client.World.Clock.UnscaledTime;
        Assert.True(simulator.InputsFed >= 1);
        var count = simulator.InputsFed;
        // Waits for a fresh feed, so that the next measurement spans one whole interval of 5
        // seconds and not the rest of one already running.
        rig.StepUntil(() => simulator.InputsFed > count);
        var (at, first) = (client.World.Clock.Time, input.BaseInput);
        rig.StepUntil(() => simulator.InputsFed > count + 1);
        Assert.Equal(5.0, client.World.Clock.Time - at, 1);
        var next = input.BaseInput;
        Assert.NotEqual(first, next);
        Assert.InRange(next.X, -1, 1);
        Assert.InRange(next.Y, -1, 1);
        rig.StepSeconds(0.3);
        Near(next, rig.Server.Of<LocalInputManager>(client.Id).BaseInput);

        // Half a minute of real time from its start (which came with the spawn, before this test's first look).
        rig.StepUntil(() => client.Own<FakeDisconnector>().Calls > 0, maxFrames: 3000);
        // The simulator started no later than the reading in started, so its 30 seconds end by
        // started + 30, with 0.1 allowed for frame steps. The lower bound holds because it cannot
        // have started before the clock's zero.
        Assert.InRange(client.World.Clock.UnscaledTime, 30.0, started + 30.1);
        Assert.Equal(1, client.Own<FakeDisconnector>().Calls);
        // Only the owner's client acts: the other copies stay quiet.
        Assert.Equal(0, rig.Clients[1].Of<FakeDisconnector>(client.Id).Calls);
        Assert.Equal(0, rig.Server.Of<FakeDisconnector>(client.Id).Calls);
    }

    [Fact]
    public void A_simulator_without_an_input_manager_says_so()
    {
        _ = SharedLog.Capture;
        // Leaves LocalInputManager out of the template. The avatar still has to spawn, since the
        // rig's constructor waits for it, and the problem is reported in the log.
        using var rig = new MoveRig(clients: 1, components: """
            [{"type": "NetworkObject"}, {"type": "PlayerSimulator", "fields": {"hasMoveInputSimulation": true}}]
            """);
        Assert.Contains(SharedLog.Lines, l => l.Contains(PlayerSimulator.MissingInputMessage, StringComparison.Ordinal));
    }
}

/// <summary>A game's grant of the chaser's speed factor, as a match puts it on its chaser's avatar.</summary>
public sealed class ChaserGrant : Platform.Engine.Scene.Behaviour, IChaserSpeedGrant
{
    /// <summary>
    /// Turns false once the component is destroyed, so a game ends the grant by removing it.
    /// </summary>
    public bool GrantsChaserSpeed => !IsDestroyed;
}
