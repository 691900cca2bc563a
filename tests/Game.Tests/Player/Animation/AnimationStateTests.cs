/*
 * Exercises the server's choice of animation state for one player, over a rig with a server and a
 * single client. Input and custom requests start at the client, while seats, mounts and dances are
 * triggered on the server; the rig is then stepped so that the effects arrive. Assertions read the
 * server's controller, and each change of its state variable is recorded with the server's clock
 * time, which lets tests check order and duration. The helpers bring the player into a state, and
 * the table of transitions names the state expected after one more action.
 */
using Game.Core;
using Game.Player.Animation;
using Game.Tests.Player.Movement;
using Game.Tests.Telemetry;
using Platform.Engine.Input;

namespace Game.Tests.Player.Animation;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because a test below counts lines in the shared log.
/// </summary>
[Collection(SharedLoggerCollection.Name)]
public sealed class AnimationStateTests : IDisposable
{
    private readonly MoveRig _rig;
    private readonly MoveRig.Peer _owner;
    /// <summary>
    /// Shared with the joystick added in the constructor: changing this set is how a test presses
    /// and releases keys.
    /// </summary>
    private readonly HashSet<Key> _held = [];
    private readonly AnimationController _server;
    /// <summary>
    /// Grows by one entry per change on the server, so the last entry holds the time at which the
    /// current value began. Tests clear it when they need to count from a known point.
    /// </summary>
    private readonly List<(double Time, AnimationStateData Value)> _seen = [];

    public AnimationStateTests()
    {
        // Touched before the rig is built; the value itself is not needed, and the tests read the
        // captured lines later.
        _ = SharedLog.Capture;
        _rig = new MoveRig(clients: 1);
        _owner = _rig.Clients[0];
        MoveRig.AddJoystick(_owner, _held);
        _server = _rig.Server.Of<AnimationController>(_owner.Id);
        _server.AnimStateVariable.OnValueChanged += (_, v) => _seen.Add((Now, v));
    }

    public void Dispose() => _rig.Dispose();

    private double Now => _rig.Server.World.Clock.Time;

    private State Current => _server.CurrentState;

    private void Move(bool moving)
    {
        if (moving) _held.Add(Key.Right); else _held.Clear();
        _rig.StepSeconds(0.2);
    }

    /// <summary>
    /// Runs the action in the server's world, then gives it a tenth of a second to take effect
    /// before the caller asserts.
    /// </summary>
    private void OnServer(Action action)
    {
        _rig.Server.Run(action);
        _rig.StepSeconds(0.1);
    }

    /// <summary>
    /// Sends the request from the client and steps until the server shows both the Custom state and
    /// this name. Checking the name matters when one custom animation replaces another, as the
    /// state alone would already match. A repeat of the name still playing would match at once,
    /// without waiting for the new request.
    /// </summary>
    private void Custom(string name, float duration)
    {
        _owner.Run(() => _owner.Own<AnimationController>().PlayCustomAnimationServerRpc(name, duration));
        _rig.StepUntil(() => Current == State.Custom && _server.AnimState.CustomAnimName.Value == name, maxFrames: 20);
    }

    private void Fire<T>(T signal) => OnServer(() => _rig.Server.Signals.Fire(signal));

    /// <summary>
    /// Idle has no case because a fresh rig is expected to start there; the closing assertion
    /// catches it if not. The custom animation gets five seconds so that it cannot run out during a
    /// table row.
    /// </summary>
    private void Reach(State state)
    {
        switch (state)
        {
            case State.Run: Move(true); break;
            case State.Sit: Fire(new GameEvents.SitPlaceComplete(_owner.Id)); break;
            case State.Mount: OnServer(() => _server.SetMount(true)); break;
            case State.Dance: OnServer(() => _server.SetDance(true)); break;
            case State.Custom: Custom("wave", 5); break;
        }
        Assert.Equal(state, Current);
    }

    /// <summary>
    /// Each row is the starting state, the action and the expected state. Movement replaces Idle
    /// and Custom but not a seat, a mount or a dance. A mount is the most stubborn: in these rows
    /// only sitting, standing or unmounting ends it, while dance and custom requests leave it as it
    /// is.
    /// </summary>
    public static TheoryData<State, string, State> Transitions => new()
    {
        { State.Idle, "move", State.Run }, { State.Run, "stop", State.Idle }, { State.Custom, "move", State.Run },
        { State.Custom, "stop", State.Custom }, { State.Sit, "move", State.Sit }, { State.Mount, "move", State.Mount },
        { State.Dance, "move", State.Dance },
        { State.Idle, "sit", State.Sit }, { State.Mount, "sit", State.Sit }, { State.Dance, "sit", State.Sit }, { State.Custom, "sit", State.Sit },
        { State.Sit, "stand", State.Idle }, { State.Mount, "stand", State.Idle }, { State.Dance, "stand", State.Idle }, { State.Custom, "stand", State.Idle },
        { State.Idle, "mount", State.Mount }, { State.Sit, "mount", State.Mount }, { State.Dance, "mount", State.Mount }, { State.Custom, "mount", State.Mount },
        { State.Mount, "unmount", State.Idle }, { State.Sit, "unmount", State.Sit }, { State.Dance, "unmount", State.Idle },
        { State.Idle, "dance", State.Dance }, { State.Sit, "dance", State.Dance }, { State.Custom, "dance", State.Dance }, { State.Mount, "dance", State.Mount },
        { State.Dance, "undance", State.Idle }, { State.Sit, "undance", State.Sit }, { State.Mount, "undance", State.Mount },
        { State.Idle, "custom", State.Custom }, { State.Sit, "custom", State.Custom }, { State.Dance, "custom", State.Custom },
        { State.Mount, "custom", State.Mount },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void The_server_moves_between_states_as_the_table_says(State from, string action, State to)
    {
        Reach(from);
        switch (action)
        {
            case "move": Move(true); break;
            case "stop": Move(false); break;
            case "sit": Fire(new GameEvents.SitPlaceComplete(_owner.Id)); break;
            case "stand": Fire(new GameEvents.StandPlace(_owner.Id)); break;
            case "mount": OnServer(() => _server.SetMount(true)); break;
            case "unmount": OnServer(() => _server.SetMount(false)); break;
            case "dance": OnServer(() => _server.SetDance(true)); break;
            case "undance": OnServer(() => _server.SetDance(false)); break;
            case "custom":
                // Sent directly and not through the Custom helper, which waits for the Custom
                // state; the row that starts mounted expects that state never to come.
                _owner.Run(() => _owner.Own<AnimationController>().PlayCustomAnimationServerRpc("clap", 5));
                _rig.StepSeconds(0.2);
                break;
        }
        Assert.Equal(to, Current);
        // A seat or a stand for another client changes nothing.
        Fire(new GameEvents.SitPlaceComplete(_owner.Id + 100));
        Fire(new GameEvents.StandPlace(_owner.Id + 100));
        Assert.Equal(to, Current);
    }

    [Fact]
    public void A_custom_animation_lasts_its_duration_and_moving_cuts_it_for_good()
    {
        Custom("wave", 2.5f);
        // The entry just recorded is the start of the animation, so the elapsed time is measured
        // on the server's clock and not from the moment of the request.
        var start = _seen[^1].Time;
        _rig.StepSeconds(2.4);
        Assert.Equal(State.Custom, Current);
        _rig.StepUntil(() => Current == State.Idle, maxFrames: 20);
        Assert.Equal(2.5, Now - start, 1);
        Assert.Equal("wave", _server.AnimState.CustomAnimName.Value); // the name stays

        _rig.StepSeconds(0.6);
        Custom("wave", 2.5f);
        _rig.StepSeconds(1);
        Move(true);
        Assert.Equal(State.Run, Current);
        // Steps past the moment when the interrupted animation would have ended, about 1.3 seconds
        // from here. A timer that was still alive would turn Run into Idle.
        _rig.StepSeconds(2.5);
        Assert.Equal(State.Run, Current);
        // Looks at everything recorded since the last Custom entry, so even a brief Idle between
        // Custom and Run would fail.
        Assert.DoesNotContain(_seen.Skip(_seen.FindLastIndex(s => s.Value.State == State.Custom)), s => s.Value.State == State.Idle);
    }

    [Fact]
    public void A_second_request_replaces_the_first_timer_and_a_negative_duration_lasts_one_frame()
    {
        Custom("a", 2.5f);
        var start = _seen[^1].Time;
        _rig.StepSeconds(1);
        Custom("b", 2f);
        _rig.StepUntil(() => Current == State.Idle, maxFrames: 400);
        // The second request comes about one second in and lasts two, so Idle is due at 3.0
        // seconds. Had the first timer survived, it would have come at 2.5.
        Assert.Equal(3.0, Now - start, 1);
        Assert.Equal("b", _server.AnimState.CustomAnimName.Value);

        _rig.StepSeconds(1);
        // Cleared so that entries 0 and 1 are the start and the end of the next animation.
        _seen.Clear();
        Custom("c", -4f);
        _rig.Step(3);
        Assert.Equal([State.Custom, State.Idle], _seen.Select(s => s.Value.State));
        Assert.True(_seen[1].Time - _seen[0].Time <= 2.5 / 64);
    }

    [Fact]
    public void A_request_while_seated_ends_in_Idle_and_ending_a_dance_never_returns_to_the_seat()
    {
        // The seat is not remembered: once the custom animation or the dance is over, the player
        // is in Idle and not in Sit.
        Reach(State.Sit);
        Custom("wave", 0.5f);
        _rig.StepSeconds(0.7);
        Assert.Equal(State.Idle, Current);

        Reach(State.Sit);
        OnServer(() => _server.SetDance(true));
        OnServer(() => _server.SetDance(false));
        Assert.Equal(State.Idle, Current);
    }

    [Fact]
    public void Requests_are_bounded_in_name_duration_and_rate()
    {
        // Covers an empty name, both path separators, a double dot, a colon, a control character
        // and a name of 126 characters.
        foreach (var bad in new[] { "", "a/b", "a\\b", "..", "c:d", "tab\tname", new string('x', 126) })
        {
            _owner.Run(() => _owner.Own<AnimationController>().PlayCustomAnimationServerRpc(bad, 1));
            // The pause keeps the requests under the limit of two a second, so each refusal is due
            // to the name and not to the rate.
            _rig.StepSeconds(0.6);
            Assert.Equal(State.Idle, Current);
        }
        Assert.Contains(SharedLog.Lines, l => l.Contains("[AnimationController] Refused a custom animation name", StringComparison.Ordinal));

        // A minute asked for: ten seconds given.
        Custom("long", 60);
        var start = _seen[^1].Time;
        _rig.StepUntil(() => Current == State.Idle, maxFrames: 1000);
        Assert.Equal(10.0, Now - start, 1);

        // Two a second per sender; the rest of a burst is dropped and logged once.
        _rig.StepSeconds(1.1);
        _seen.Clear();
        var controller = _owner.Own<AnimationController>();
        // All four calls go out in one run, so they arrive as a single burst. The first two are
        // accepted, the second replacing the first, and the other two share one log line.
        _owner.Run(() =>
        {
            controller.PlayCustomAnimationServerRpc("one", 5);
            controller.PlayCustomAnimationServerRpc("two", 5);
            controller.PlayCustomAnimationServerRpc("three", 5);
            controller.PlayCustomAnimationServerRpc("four", 5);
        });
        _rig.StepSeconds(0.3);
        Assert.Equal(["one", "two"], _seen.Select(s => s.Value.CustomAnimName.Value));
        Assert.Single(SharedLog.Lines, l => l.Contains("[AnimationController] Dropping custom animation requests", StringComparison.Ordinal));
        // After this pause the sender may ask again, which shows that a burst does not block it
        // for good.
        _rig.StepSeconds(1);
        Custom("five", 1);
        Assert.Equal("five", _server.AnimState.CustomAnimName.Value);
    }
}
