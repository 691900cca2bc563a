/*
 * Drives one player's animation on a server and two clients stepped together, and checks what the
 * skin models show of it: gestures, dance, sitting and running. The constructor gives each client
 * its own gesture source, then announces one model per client for the same player, so _skins[i]
 * belongs to client i. Tests change state through an RPC, the server's controller, signals or held
 * keys, step frames until the change has spread, and then read animator parameters, bone heights
 * and the effect child. The last tests follow the owner-side call that measures a clip before it
 * asks the server to play it.
 */
using System.Numerics;
using Game.Core;
using Game.Player.Animation;
using Game.Tests.Player.Movement;
using Game.Tests.Telemetry;
using Platform.Core.DI;
using Platform.Engine.Animation;
using Platform.Engine.Input;
using Platform.Engine.Scene;

namespace Game.Tests.Player.Animation;

/// <summary>Gestures by name; an effect template for those that have one.</summary>
public sealed class FakeGestures : ICustomAnimationSource
{
    public Dictionary<string, AnimationClip> Clips { get; } = [];
    public Template? Effect { get; set; }
    public HashSet<string> WithEffect { get; } = [];
    public bool Throw { get; set; }

    /// <summary>
    /// Throw gives back a task that has already failed instead of throwing at the call, so the
    /// caller meets the IOException when it awaits. An unknown name is not an error: it completes
    /// with null.
    /// </summary>
    public Task<AnimationClip?> LoadClip(string name) =>
        Throw ? Task.FromException<AnimationClip?>(new IOException("host gone")) : Task.FromResult(Clips.GetValueOrDefault(name));

    /// <summary>
    /// The one Effect template serves all names listed in WithEffect; other names complete with
    /// null.
    /// </summary>
    public Task<Template?> LoadEffect(string name) => Task.FromResult(WithEffect.Contains(name) ? Effect : null);
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because SharedLog is
/// reached through static members.
/// </summary>
[Collection(SharedLoggerCollection.Name)]
public sealed class PresentationTests : IDisposable
{
    private const string EffectPath = "templates/sparkle.template.json";
    /// <summary>
    /// Filled in the order the rig binds its clients; the constructor and tests index it in step
    /// with _rig.Clients.
    /// </summary>
    private readonly List<FakeGestures> _gestures = [];
    private readonly MoveRig _rig;
    private readonly MoveRig.Peer _owner;
    private readonly HashSet<Key> _held = [];
    private readonly TestSkin[] _skins;

    public PresentationTests()
    {
        _ = SharedLog.Capture;
        _rig = new MoveRig(clients: 2, bind: (c, server) =>
        {
            if (server) return;
            var g = new FakeGestures();
            // The heights 2 and 3 differ from each other and from the skin's idle (0.1) and
            // placeholder (0.5) clips, so the body's height alone tells which clip plays.
            g.Clips["a"] = TestSkin.Hold("a", 2f, length: 1.5f);
            g.Clips["b"] = TestSkin.Hold("b", 3f, length: 0.8f);
            g.WithEffect.Add("a");
            _gestures.Add(g);
            c.BindInstance<ICustomAnimationSource>(g);
        });
        _rig.Files.Add(EffectPath, """{"root": {"name": "Sparkle"}}""");
        // The effects are set only now because the bind callback runs while MoveRig is being
        // constructed, before _rig is assigned. Each client loads the template in its own world.
        for (var i = 0; i < _rig.Clients.Count; i++) _gestures[i].Effect = _rig.Clients[i].World.Templates.Load(EffectPath);
        _owner = _rig.Clients[0];
        MoveRig.AddJoystick(_owner, _held);
        // ToArray announces each model once, here; a lazy Select would build and announce new ones
        // at each enumeration.
        _skins = _rig.Clients.Select(c => Announce(c)).ToArray();
        _rig.StepSeconds(0.1);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The signal carries the first client's id whichever peer receives it, so all models dress the
    /// same player.
    /// </summary>
    private TestSkin Announce(MoveRig.Peer peer)
    {
        var skin = TestSkin.Build(peer.World);
        peer.Run(() => peer.Signals.Fire(new GameEvents.CharacterSpawned(_owner.Id, skin.Root.Transform, skin.Animator, null!)));
        return skin;
    }

    private AnimationController Server => _rig.Server.Of<AnimationController>(_owner.Id);

    /// <summary>
    /// Sends the RPC from the owner, steps until both clients report Custom, then two frames more
    /// before the caller reads the models.
    /// </summary>
    private void Request(string name, float duration)
    {
        _owner.Run(() => _owner.Own<AnimationController>().PlayCustomAnimationServerRpc(name, duration));
        _rig.StepUntil(() => _rig.Clients.All(c => c.Of<AnimationController>(_owner.Id).CurrentState == State.Custom), maxFrames: 30);
        _rig.Step(2);
    }

    [Fact]
    public void A_gesture_that_ends_into_Idle_finishes_its_own_clip_on_every_client()
    {
        Request("a", 0.5f);
        Assert.All(_skins, s =>
        {
            Assert.True(s.Animator.GetBool("Custom"));
            Assert.Equal(2f, s.Body.LocalPosition.Y, 4);
            Assert.NotNull(s.Root.Transform.Find("Sparkle"));
        });
        // The request lasts 0.5 s but clip "a" runs 1.5 s, so the state is back at Idle with about
        // a second of clip left. Custom must still be set then, and be cleared after 1.2 s more.
        _rig.StepUntil(() => _rig.Clients.All(c => c.Of<AnimationController>(_owner.Id).CurrentState == State.Idle), maxFrames: 60);
        Assert.All(_skins, s => Assert.True(s.Animator.GetBool("Custom")));
        _rig.StepSeconds(1.2);
        Assert.All(_skins, s =>
        {
            Assert.False(s.Animator.GetBool("Custom"));
            Assert.Null(s.Root.Transform.Find("Sparkle"));
        });
        _rig.StepSeconds(0.2);
        Assert.All(_skins, s => Assert.Equal(0.1f, s.Body.LocalPosition.Y, 3));
    }

    [Fact]
    public void Running_stops_a_gesture_at_once()
    {
        Request("a", 5f);
        var bone1 = _skins[1].Root.Transform.Find("parent/bone_1")!;
        // No clip binds bone_1, so this displacement would stay if stopping only ended the clip.
        // Getting (0, 0.55, 0) back shows that the model's rest pose is restored.
        bone1.LocalPosition = new Vector3(4, 4, 0);
        _held.Add(Key.Left);
        _rig.StepUntil(() => _rig.Clients.All(c => c.Of<AnimationController>(_owner.Id).CurrentState == State.Run), maxFrames: 60);
        Assert.All(_skins, s =>
        {
            Assert.False(s.Animator.GetBool("Custom"));
            Assert.Null(s.Root.Transform.Find("Sparkle"));
        });
        Assert.Equal(new Vector3(0, 0.55f, 0), bone1.LocalPosition);
        // A later gesture without an effect plays its own clip.
        _held.Clear();
        _rig.StepSeconds(1.1);
        Request("b", 5f);
        Assert.All(_skins, s => Assert.Equal(3f, s.Body.LocalPosition.Y, 4));
    }

    [Fact]
    public void A_model_announced_during_a_dance_dances_at_once_and_an_unknown_gesture_plays_nothing()
    {
        _rig.Server.Run(() => Server.SetDance(true));
        _rig.StepSeconds(0.2);
        Assert.All(_skins, s => Assert.True(s.Animator.GetBool("Dance")));
        // A second model for the same player on client 1. Dance is checked without a step in
        // between, so handling the announcement must itself apply the current state.
        var late = Announce(_rig.Clients[1]);
        Assert.True(late.Animator.GetBool("Dance"));
        _rig.Server.Run(() => Server.SetDance(false));
        _rig.StepSeconds(0.2);
        Assert.False(late.Animator.GetBool("Dance"));

        Request("nobody-knows", 3f);
        // The state and the model part ways here: Custom reaches the client, but with no clip to
        // play the animator's flag stays off.
        Assert.False(late.Animator.GetBool("Custom"));
        Assert.Equal(State.Custom, _rig.Clients[1].Of<AnimationController>(_owner.Id).CurrentState);
    }

    [Fact]
    public void A_seat_sets_Sit_and_clears_the_speed_until_the_player_stands()
    {
        // Seat signals are fired only on the server's bus, so what the clients' models show has
        // come over the network.
        _rig.Server.Run(() => _rig.Server.Signals.Fire(new GameEvents.SitPlaceComplete(_owner.Id)));
        _rig.StepSeconds(0.2);
        Assert.All(_skins, s => Assert.True(s.Animator.GetBool("Sit")));
        _rig.Server.Run(() => _rig.Server.Signals.Fire(new GameEvents.StandPlace(_owner.Id)));
        _rig.StepSeconds(0.2);
        Assert.All(_skins, s => Assert.False(s.Animator.GetBool("Sit")));
        _held.Add(Key.Right);
        _rig.StepSeconds(0.3);
        Assert.All(_skins, s => Assert.Equal(1f, s.Animator.GetFloat("Speed")));
    }

    /// <summary>
    /// Holds the name, whether loading fails, and the duration expected. The failing case uses the
    /// known name "a", so its 0 can come only from the failed load.
    /// </summary>
    public static TheoryData<string, bool, float> FromClientCases => new()
    {
        { "a", false, 1.5f },   // the clip's length
        { "zzz", false, 0f },   // no such clip
        { "a", true, 0f },      // the load fails
    };

    [Theory]
    [MemberData(nameof(FromClientCases))]
    public void Playing_from_the_owner_asks_for_the_clip_length_with_walking_locked_around_the_request(string name, bool fails, float expected)
    {
        _gestures[0].Throw = fails;
        var signals = new List<string>();
        // Both handlers write to one list, so the later comparison checks order and count: one
        // lock, then one unlock, even when the load fails.
        using var a = _owner.Signals.Subscribe<GameEvents.LockJoystick>(() => signals.Add("lock"));
        using var b = _owner.Signals.Subscribe<GameEvents.UnlockJoystick>(() => signals.Add("unlock"));
        var task = _owner.Driver.Start(() => _owner.Own<AnimationController>().PlayCustomAnimationFromClient(name));
        // The rig has to be stepped for the call to finish, so Result is read only after
        // completion; blocking on it earlier would stop the frames.
        _rig.StepUntil(() => task.IsCompleted, maxFrames: 30);
        Assert.Equal(expected, task.Result);
        Assert.Equal(["lock", "unlock"], signals);
        // A zero duration leaves Custom almost at once, so the server is watched from the moment
        // the task ends and not after a fixed wait.
        _rig.StepUntil(() => Server.CurrentState == State.Custom && Server.AnimState.CustomAnimName.Value == name, maxFrames: 30);
        if (expected == 0) Assert.Contains(SharedLog.Exceptions, e => e.Message.StartsWith($"Failed to load custom animation '{name}' for duration: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_loader_the_owner_asks_for_zero_and_still_locks_and_unlocks()
    {
        // A separate rig with no bind callback, so no gesture source is bound by this test.
        using var rig = new MoveRig(clients: 1);
        var owner = rig.Clients[0];
        var signals = new List<string>();
        using var a = owner.Signals.Subscribe<GameEvents.LockJoystick>(() => signals.Add("lock"));
        using var b = owner.Signals.Subscribe<GameEvents.UnlockJoystick>(() => signals.Add("unlock"));
        var server = rig.Server.Of<AnimationController>(owner.Id);
        var seen = new List<State>();
        // Changes are recorded as they happen, because reading CurrentState after the 0.3 s would
        // show only Idle.
        server.AnimStateVariable.OnValueChanged += (_, v) => seen.Add(v.State);
        var task = owner.Driver.Start(() => owner.Own<AnimationController>().PlayCustomAnimationFromClient("wave"));
        rig.StepUntil(() => task.IsCompleted, maxFrames: 30);
        Assert.Equal(0f, task.Result);
        Assert.Equal(["lock", "unlock"], signals);
        rig.StepSeconds(0.3);
        Assert.Equal([State.Custom, State.Idle], seen); // one frame of Custom
    }
}
