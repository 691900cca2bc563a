/*
 * Checks when heartbeats are sent and what they contain, without a network session. A manual
 * driver supplies the time, FakeProvider supplies the avatar and its position, and _entry stands
 * for the repository entry that leads to mount and pet. Tests change these between beats and then
 * read the captured events through Beats and Own. The beat under test is built once in the
 * constructor and reads the avatar, position, entry and profile again when it sends.
 */
using System.Numerics;
using Game.Net;
using Game.Player;
using Game.Telemetry.Behaviour;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Scene;
using Platform.Net.Objects;

namespace Game.Tests.Telemetry;

public sealed class HeartBeatTests : IDisposable
{
    private readonly TelemetryRig _rig = new();
    private readonly ManualFrameDriver _driver = new();
    private readonly DiContainer _project = new("heartbeat");
    private readonly EngineWorld _world;
    private readonly FakeProvider _provider = new();
    /// <summary>
    /// While this is null the accessor given to HeartBeat throws. The beat is still sent then, only
    /// without mount_id and pet_id, as the middle steps of Parameters_by_case show.
    /// </summary>
    private PlayerRepository.PlayerData? _entry;
    private readonly HeartBeat _beat;

    public HeartBeatTests()
    {
        _world = new EngineWorld(_driver.Loop, new EngineWorldOptions { Name = "hb", ProjectContainer = _project, Log = new EngineLog(new CaptureLogSink()) });
        _beat = new HeartBeat(_rig.Service, new(_rig.Profile, new LocationResolver(new MapVariantList("park", "beach")), _provider), _driver.Loop,
            () => _entry ?? throw new InvalidOperationException("no local client"), null, _rig.Log.Core);
    }

    public void Dispose()
    {
        // The beat waits on the driver's loop and the world is built on it, so both are disposed
        // before the driver. The project container outlives the world that was given it.
        _beat.Dispose();
        _world.Dispose();
        _project.Dispose();
        _driver.Dispose();
        _rig.Dispose();
    }

    private sealed class FakeProvider : INetworkProvider
    {
        public NetworkObject? Player;
        public Vector3? Position;

        public NetworkObject? GetLocalPlayerObject() => Player;

        public bool GetPlayerPosition(NetworkObject? player, out Vector3 position)
        {
            // Succeeds only with both an avatar and a set position. Otherwise the result is false
            // and the out value is zero if no position was set.
            position = Position ?? Vector3.Zero;
            return player != null && Position != null;
        }
    }

    /// <summary>Shared values with a given mount and pet; the rest stay empty.</summary>
    private sealed class FixedSharedValues : Component, INetVariableHandler
    {
        private static readonly GetterHandler<string> NoText = new(() => "");

        /// <summary>
        /// Plain fields read by the handlers at call time, so a test can set them after
        /// AddComponent has created the component.
        /// </summary>
        public string MountId = "", PetId = "";

        public FixedSharedValues()
        {
            Mount = new SetterGetterHandler<string>(() => MountId, v => MountId = v);
            Pet = new GetterHandler<string>(() => PetId);
        }

        public SetterGetterHandler<string> Mount { get; }
        public GetterHandler<string> Pet { get; }
        public GetterHandler<string> UserId => NoText;
        public GetterHandler<string> UserName => NoText;
        public GetterHandler<string> DisplayName => NoText;
        public GetterHandler<bool> IsVerified { get; } = new(() => false);
        public GetterHandler<string> PollColor => NoText;
        public GetterHandler<string> Aura => NoText;
        public SetterGetterHandler<string> Skin { get; } = new(() => "", _ => { });
        public GetterHandler<int> Status { get; } = new(() => 0);
        public GetterHandler<string> Bio => NoText;
        public SetterGetterHandler<Game.Shop.SubscriptionState> SubscriptionState { get; } = new(() => default!, _ => { });
        public SetterGetterHandler<PlayerGameState> PlayerGameState { get; } = new(() => default!, _ => { });
    }

    /// <summary>
    /// Creates a new avatar object in the test world, without spawning it through a network
    /// manager.
    /// </summary>
    private NetworkObject Avatar() => _world.CreateObject("avatar").AddComponent<NetworkObject>();

    /// <summary>
    /// A null location stands for an account whose place is not known; the other fixed fields only
    /// complete the object.
    /// </summary>
    private static UserAccount Account(string skin, int? location) =>
        new() { Id = "u", CreatedAt = "c", Equipment = new Equipment { Skin = skin }, MetaData = new MetaData { Location = location } };

    private IReadOnlyList<Game.Telemetry.AnalyticsCall> Beats => _rig.CapturesOf(HeartBeat.HeartbeatEventName);

    /// <summary>
    /// Takes a zero-based beat index and removes the properties common to telemetry events, leaving
    /// the ones the heartbeat adds. Tests compare the remainder as a whole dictionary, so an
    /// unexpected extra property fails them just as a missing one does.
    /// </summary>
    private Dictionary<string, object?> Own(int beat)
    {
        var common = new HashSet<string> { "session_id", "sent_at", "device_id", "user_id", "user_created_at", "app_version", "device_model", "operation_system", "processor_type" };
        return Beats[beat].Properties!.Where(p => !common.Contains(p.Key)).ToDictionary(p => p.Key, p => p.Value);
    }

    [Fact]
    public void Beats_at_start_and_every_real_minute()
    {
        // Half speed tells real time from game time: a timer on scaled time would need 120 real
        // seconds for one minute. The steps below end at 59.9, 60.1 and 120.1 real seconds, giving
        // one, two and three beats.
        _driver.Loop.TimeScale = 0.5f;
        _driver.Run(_beat.Initialize);
        Assert.Single(Beats);
        _driver.StepFor(59.9, TimeKind.Realtime);
        Assert.Single(Beats);
        _driver.StepFor(0.2, TimeKind.Realtime);
        Assert.Equal(2, Beats.Count);
        _driver.StepFor(60, TimeKind.Realtime);
        Assert.Equal(3, Beats.Count);

        // Disposal ends both ways of sending. The 180 seconds would otherwise bring three more
        // beats and the direct call another, yet the count stays at 3.
        _beat.Dispose(); // mid-wait
        _driver.StepFor(180, TimeKind.Realtime);
        _beat.SendHeartBeatImmediate();
        Assert.Equal(3, Beats.Count);
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void Parameters_by_case()
    {
        _beat.SendHeartBeatImmediate();
        // The beat itself is still sent. The missing account does no harm here, whereas with an
        // avatar it makes the beat fail, as the failing-read test shows.
        Assert.Empty(Own(0)); // no avatar

        _provider.Player = Avatar();
        _provider.Position = new Vector3(10.5f, -2.5f, 3);
        // Location -2 is the house, not a city, so city_name, x and y are left out although a
        // position is available.
        _rig.Profile.SetAccount(Account("skin-1", -2));
        _beat.SendHeartBeatImmediate();
        Assert.Equal(new Dictionary<string, object?> { ["skin_id"] = "skin-1" }, Own(1));

        _rig.Profile.SetAccount(Account("skin-1", null));
        _beat.SendHeartBeatImmediate();
        Assert.Equal(new Dictionary<string, object?> { ["skin_id"] = "skin-1" }, Own(2));

        // Location 5 of two variants gives 5 % 2 = 1, beach, and 5 / 2 + 1 = 3. Halves round to
        // the even neighbour, so 10.5 becomes 10 and -2.5 becomes -2.
        _rig.Profile.SetAccount(Account("skin-2", 5));
        _beat.SendHeartBeatImmediate();
        Assert.Equal(new Dictionary<string, object?> { ["skin_id"] = "skin-2", ["city_name"] = "beach-3", ["x"] = 10, ["y"] = -2 }, Own(3));

        var shared = _provider.Player.GameObject.AddComponent<FixedSharedValues>();
        (shared.MountId, shared.PetId) = ("horse", "cat");
        // From here the accessor returns an entry instead of throwing, so mount and pet join the
        // beat.
        _entry = new PlayerRepository.PlayerData(1, _provider.Player);
        // Again to the even neighbour: 11.5 goes up to 12, while 0.49 goes down to 0.
        _provider.Position = new Vector3(11.5f, 0.49f, 0);
        _beat.SendHeartBeatImmediate();
        Assert.Equal(new Dictionary<string, object?>
        {
            ["skin_id"] = "skin-2", ["mount_id"] = "horse", ["pet_id"] = "cat", ["city_name"] = "beach-3", ["x"] = 12, ["y"] = 0,
        }, Own(4));
    }

    [Fact]
    public void A_failing_profile_read_is_logged_and_the_next_beat_comes()
    {
        _provider.Player = Avatar();
        // An avatar without an account makes the profile read fail. The error is logged rather
        // than thrown out of Run, and no event is captured.
        _driver.Run(_beat.Initialize); // no account loaded yet
        Assert.Empty(Beats);
        Assert.Single(_rig.Log.Errors);

        _rig.Profile.SetAccount(Account("s", -1));
        // Passes the one-minute mark to show that the failure did not end the repeating wait.
        _driver.StepFor(60.05, TimeKind.Realtime);
        Assert.Single(Beats);
        Assert.Equal("s", Own(0)["skin_id"]);
    }

    [Fact]
    public void Location_names()
    {
        // City indexes start at zero and run through the variants before the number rises. With
        // three variants, 0 gives park-1, and 5 gives 5 % 3 = 2, lake, with number 5 / 3 + 1 = 2.
        var resolver = new LocationResolver(new MapVariantList("park", "beach", "lake"));
        Assert.Equal("park-1", resolver.GetLocationName(0));
        Assert.Equal("lake-2", resolver.GetLocationName(5));
        Assert.Equal("house", resolver.GetLocationName(-2));
        Assert.Equal("unknown", resolver.GetLocationName(-1));
        Assert.True(resolver.IsCityLocation(0));
        Assert.False(resolver.IsCityLocation(-2));
    }
}
