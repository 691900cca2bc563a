/*
 * Covers the parts around a voice room: joining and leaving by place, starting the bridge, timing
 * the open microphone, muting on pause, the speaking marker and one analytics event. VoiceTabRig
 * builds a HUD with the voice tab over a TableRepository and stands in for the bridge on mute
 * signals, so a test can follow a signal from the bus to the repository. Suites that need no HUD
 * wire their class to a repository, world or frame driver of their own. Time, frames and pauses
 * move when a test moves them.
 */
using Game.Core;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Telemetry;
using Game.Tests.UI.Hud;
using Game.UI;
using Game.UI.Audio;
using Game.Voice.Service;
using Platform.Core.Application;
using Platform.Core.Frame;
using Platform.Core.Roles;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.Net.Objects;
using TestKit;

namespace Game.Tests.Voice.Service;

internal sealed class ScriptedSound : ISoundRepository
{
    private readonly R3.ReactiveProperty<AudioMixerState> state = new(AudioMixerState.Normal);
    public List<AudioMixerState> Transitions { get; } = [];
    public R3.ReadOnlyReactiveProperty<AudioMixerState> CurrentMixerState => state;
    /// <summary>
    /// Gives a fresh property at full volume on each call, so SetVolume has no effect on what a
    /// caller reads.
    /// </summary>
    public R3.ReadOnlyReactiveProperty<float> Volume(AudioMixerGroup group) => new R3.ReactiveProperty<float>(1);

    /// <summary>
    /// Transitions keeps repeated requests for the same state, which CurrentMixerState does not
    /// publish again.
    /// </summary>
    public void TransitionTo(AudioMixerState to)
    {
        Transitions.Add(to);
        state.Value = to;
    }

    public void Mute() { }
    public void Unmute() { }
    public void Mute(AudioMixerGroup group) { }
    public void Unmute(AudioMixerGroup group) { }
    public void SetVolume(AudioMixerGroup group, float normalized) { }
    public float GetVolume(AudioMixerGroup group) => 1;
}

/// <summary>
/// A bridge that only counts its starts and can be made to fail, for tests of when the module
/// starts it.
/// </summary>
internal sealed class CountingBridge : IVoiceChatBridge
{
    public int Started;
    public Exception? Failure;

    public void InitializeBridge()
    {
        // Counted before the throw, so a failed start is visible as an attempt.
        Started++;
        if (Failure is { } e) throw e;
    }
}

/// <summary>The voice tab built with the HUD, over a table repository, with the voice signals declared.</summary>
internal sealed class VoiceTabRig : IDisposable
{
    /// <summary>
    /// The order matters: the HUD callback binds Prompt, so that is created first; the tab is taken
    /// from the finished HUD; and the module comes last because it needs the bus and the tab.
    /// Repository, Sound, Bridge and Log are property initialisers and exist before the body runs.
    /// </summary>
    public VoiceTabRig(int city = 42, Platform.Core.Device.IRuntimePermissions? platform = null, bool registered = true, bool rewards = false)
    {
        Permission = new MicrophonePermissionService(platform ?? Platform.Core.Device.DesktopRuntimePermissions.Instance, null, Log.Core);
        Prompt = new TestPrompt(rewards);
        Hud = new HudRig(r =>
        {
            VoiceSignals.Declare(r.F.Container, MissingSubscriberBehavior.Ignore);
            Game.Net.NetSignals.Declare(r.F.Container, MissingSubscriberBehavior.Ignore);
            r.F.Container.BindInstance(r.Toolbar);
            r.F.Container.BindInstance<IVoiceChatRepository>(Repository);
            r.F.Container.BindInstance<ISoundRepository>(Sound);
            r.F.Container.BindInstance<ISignUpRewardsPrompt>(Prompt);
            r.F.Container.Bind<MicrophonePermissionFlow>().FromMethod(ctx => new MicrophonePermissionFlow(Permission,
                ctx.Container.Resolve<Game.UI.Dialogs.Confirmation.Modal.Factory>(), ctx.Container.Resolve<Game.UI.Snacks.SnackWithText.Factory>(), Log.Core)).AsSingle();
        }, registered: registered);
        // The bridge's part: a mute signal reaches the repository.
        Hud.Bus.Subscribe<GameEvents.Voice.MuteSelf>(m =>
        {
            Mutes.Add(m.mute);
            Repository.Muted.Value = m.mute;
        });
        Tab = (VoiceChatToggleUI)Hud.Tab(TabData.Type.Voice).button;
        // CityId is replaced by a fixed answer, so the room prefix is the city passed to the rig.
        Module = new VoiceChatModule(Hud.Bus, Repository, Bridge, Tab, ProgramRole.Client, Log.Core) { CityId = () => city };
        Module.Initialize();
    }

    public HudRig Hud { get; }
    public MicrophonePermissionService Permission { get; }
    public TestPrompt Prompt { get; }
    public List<bool> Mutes { get; } = [];
    public TableRepository Repository { get; } = new();
    public ScriptedSound Sound { get; } = new();
    public CountingBridge Bridge { get; } = new();
    public FakeLogger Log { get; } = new();
    public VoiceChatToggleUI Tab { get; }
    public VoiceChatModule Module { get; }

    /// <summary>
    /// Counts entries instead of testing for one, so a tab added twice is noticed.
    /// </summary>
    public int VoiceTabs => Hud.Toolbar.CurrentTypes.Count(t => t == TabData.Type.Voice);

    public void Dispose()
    {
        // The module goes first, as it is still attached to the bus that belongs to the HUD.
        Module.Dispose();
        Hud.Dispose();
    }
}

public sealed class VoiceRoomTests
{
    [Theory]
    [InlineData(42, "42_Bench_3")]
    [InlineData(-1, "-1_Bench_3")]
    public void A_place_room_is_the_city_and_the_place_and_the_tab_shows_once(int city, string room)
    {
        // The room name is the city id, an underscore and the place. A city of -1 gets no special
        // treatment and gives -1_Bench_3.
        using var rig = new VoiceTabRig(city);
        Assert.Equal(0, rig.VoiceTabs);
        // Each call is passed on to the repository, even for the same place, while the tab is
        // added just once.
        for (var i = 0; i < 3; i++) rig.Module.ConnectVoiceChat("Bench_3");
        Assert.Equal([room, room, room], rig.Repository.Joined);
        Assert.Equal(1, rig.VoiceTabs);
        Assert.True(rig.Tab.GameObject.ActiveSelf);

        rig.Module.DisconnectVoiceChat();
        Assert.Contains("Disconnect", rig.Repository.Calls);
        Assert.Equal(0, rig.VoiceTabs);
        Assert.False(rig.Tab.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_bridge_starts_on_the_first_online_scene_only_and_a_failure_stays_in_the_start_task()
    {
        using var rig = new VoiceTabRig();
        rig.Bridge.Failure = new InvalidOperationException("no voice");
        rig.Hud.Bus.Fire(new GameEvents.OnOnlineSceneChanged());
        // A second scene must not try again, even though the first attempt failed.
        rig.Hud.Bus.Fire(new GameEvents.OnOnlineSceneChanged());
        Assert.Equal(1, rig.Bridge.Started);
        // The exception is kept in the Started task. If it escaped, the Fire calls above would
        // throw into whoever reported the scene change.
        Assert.True(rig.Module.Started.IsFaulted);
    }

    [Fact]
    public void On_the_city_server_the_module_joins_nothing_and_starts_nothing()
    {
        using var rig = new VoiceTabRig();
        var bus = rig.Hud.Bus;
        // Shares the bus, repository, bridge and tab with the rig's client module, so the role is
        // what makes it stay silent.
        using var server = new VoiceChatModule(bus, rig.Repository, rig.Bridge, rig.Tab, ProgramRole.CityServer);
        server.Initialize();
        server.ConnectVoiceChat("Bench_3");
        // The client module listens on the same bus and would start the bridge on the next signal,
        // so it is removed before the server module is tested.
        rig.Module.Dispose();
        bus.Fire(new GameEvents.OnOnlineSceneChanged());
        Assert.Empty(rig.Repository.Joined);
        Assert.Equal(0, rig.Bridge.Started);
        Assert.Equal(0, rig.VoiceTabs);
    }
}

public sealed class VoiceEventHandlerTests : IDisposable
{
    private readonly TelemetryRig telemetry = new();
    private readonly ManualFrameDriver driver = new();
    private readonly TableRepository repository = new();
    private readonly VoiceEventHandler handler;

    public VoiceEventHandlerTests()
    {
        handler = new VoiceEventHandler(repository, telemetry.Service, driver.Clock, ProgramRole.Client, telemetry.Log.Core);
        handler.Initialize();
    }

    public void Dispose()
    {
        handler.Dispose();
        driver.Dispose();
        telemetry.Dispose();
    }

    /// <summary>
    /// Moves the driver's time without running a frame, so a measured duration comes from clock
    /// readings alone.
    /// </summary>
    private void Wait(double seconds) => driver.Time.Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Reads the captured events back as pairs of room and seconds, in the order they were sent.
    /// </summary>
    private (string Source, int Seconds)[] Reports() => telemetry.CapturesOf(VoiceEventHandler.EventName)
        .Select(c => ((string)c.Properties!["source_name"]!, Convert.ToInt32(c.Properties!["voice_chat_duration"], System.Globalization.CultureInfo.InvariantCulture)))
        .ToArray();

    // Steps: "join R", "leave", "mute", "unmute", or a number of seconds to wait.
    public static TheoryData<string[], string[]> Sessions => new()
    {
        { ["join 42_Bench_3", "unmute", "65.9", "leave"], ["42_Bench_3 65"] },
        { ["join 42_Bench_3", "mute", "30", "leave"], [] },
        { ["join 42_Bench_3", "unmute", "10", "mute", "20", "unmute", "5", "leave"], ["42_Bench_3 15"] },
        // Unmuted before the join: the join starts the count.
        { ["unmute", "3", "join A", "4", "leave"], ["A 4"] },
        // Straight from one room to another: the first report has the time of both, the second waits for the next leave.
        { ["join A", "unmute", "10", "join B", "5", "mute", "leave", "join C", "leave"], ["A 15", "B 5"] },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void Open_microphone_time_is_reported_per_room_in_whole_seconds(string[] steps, string[] expected)
    {
        // In the third row the open spans of 10 s and 5 s add up to 15, and the 20 s muted between
        // them do not count. In the first, 65.9 s is reported as 65: the fraction is cut, not
        // rounded.
        foreach (var step in steps)
        {
            switch (step.Split(' '))
            {
                case ["join", var room]: repository.Channel.Value = room; break;
                case ["leave"]: repository.Channel.Value = ""; break;
                case ["mute"]: repository.Muted.Value = true; break;
                case ["unmute"]: repository.Muted.Value = false; break;
                // Has to come last, because this pattern matches any single word, "leave" and
                // "mute" included.
                case [var seconds]: Wait(double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        Assert.Equal(expected, Reports().Select(r => r.Source + " " + r.Seconds));
        // Only the first report's log line is checked, and the guard avoids indexing an empty
        // array in the row that expects no report.
        if (expected.Length > 0)
            Assert.Contains($"voice event triggered {Reports()[0].Source}, duration :{Reports()[0].Seconds}", telemetry.Log.Lines);
    }

    [Fact]
    public void Dispose_drops_the_running_count_without_a_report()
    {
        repository.Channel.Value = "A";
        repository.Muted.Value = false;
        Wait(5);
        // Called while 5 s are on the count. The channel change after it would be reported if the
        // handler were still listening, and Timed has to be empty as well.
        handler.Dispose();
        repository.Channel.Value = "";
        Assert.Empty(Reports());
        Assert.Empty(handler.Timed);
    }
}

public sealed class VoicePauseGuardTests : IDisposable
{
    private readonly ManualFrameDriver driver = new();
    private readonly ApplicationLifecycle application = new();
    private readonly EngineWorld world;
    private readonly SignalBus bus;
    private readonly TableRepository repository = new();
    private readonly FakeLogger log = new();
    private readonly List<bool> mutes = [];

    public VoicePauseGuardTests()
    {
        // The world is given the lifecycle object, so SetPaused on it reaches the objects living
        // in this world.
        world = new EngineWorld(driver.Loop, new EngineWorldOptions { Application = application });
        bus = SignalBusInstaller.Install(world.ProjectContainer);
        VoiceSignals.Declare(world.ProjectContainer, MissingSubscriberBehavior.Ignore);
        // Only records the request. Nothing here mutes the repository in reply, so the test writes
        // Muted itself where the bridge would have done so.
        bus.Subscribe<GameEvents.Voice.MuteSelf>(m => mutes.Add(m.mute));
    }

    public void Dispose()
    {
        world.Dispose();
        driver.Dispose();
    }

    [Fact]
    public void A_pause_mutes_an_open_microphone_once_and_resuming_leaves_it_muted()
    {
        var guard = new VoicePauseGuard(bus, repository, world, ProgramRole.Client, log.Core);
        guard.Initialize();
        // A frame runs before the guard's object is looked up in the world.
        driver.Step();
        Assert.NotNull(world.Find(VoicePauseGuard.ObjectName));

        repository.Muted.Value = false;
        application.SetPaused(true);
        Assert.Equal([true], mutes);
        Assert.Single(log.Lines, l => l == VoicePauseGuard.PausedLine);

        // The bridge has muted the repository by now.
        repository.Muted.Value = true;
        // Resuming sends no unmute, and the second pause finds the microphone already muted and
        // sends nothing, so mutes keeps its single entry.
        application.SetPaused(false);
        application.SetPaused(true);
        application.SetPaused(false);
        Assert.Equal([true], mutes);

        guard.Dispose();
        // The object is looked up again after one more frame, in which its removal can finish.
        driver.Step();
        Assert.Null(world.Find(VoicePauseGuard.ObjectName));
        // The microphone is opened again, so the silence at the next pause comes from the disposed
        // guard and not from the muted state.
        repository.Muted.Value = false;
        application.SetPaused(true);
        Assert.Equal([true], mutes);
    }
}

public sealed class SpeakManagerTests : IDisposable
{
    private readonly ManualFrameDriver driver = new();
    private readonly EngineWorld world;
    private readonly SignalBus bus;

    public SpeakManagerTests()
    {
        world = new EngineWorld(driver.Loop);
        bus = SignalBusInstaller.Install(world.ProjectContainer);
        VoiceSignals.Declare(world.ProjectContainer, MissingSubscriberBehavior.Ignore);
    }

    public void Dispose()
    {
        world.Dispose();
        driver.Dispose();
    }

    /// <summary>
    /// Builds a player object as a spawn would leave it: a network object with an owner, a speak
    /// icon as child, and the marker component with its icon and bus set before the first frame.
    /// </summary>
    private SpeakManager Avatar(ulong owner)
    {
        var go = world.CreateObject("Player " + owner);
        var net = go.AddComponent<NetworkObject>();
        // Set by the spawn on a real session.
        typeof(NetworkObject).GetProperty(nameof(NetworkObject.OwnerClientId))!.SetValue(net, owner);
        var icon = world.CreateObject("SpeakIcon", go.Transform).AddComponent<SpriteRenderer>();
        var speak = go.AddComponent<SpeakManager>();
        // Written by reflection as well, since no spawn runs here; it links the marker to the
        // owner id it compares with the speaker's.
        typeof(NetworkBehaviour).GetProperty(nameof(NetworkBehaviour.NetworkObject))!.SetValue(speak, net);
        speak.speakIcon = icon;
        speak.signalBus = bus;
        return speak;
    }

    [Fact]
    public void Each_marker_follows_its_own_speaker_hides_when_voice_is_left_and_unsubscribes_on_despawn()
    {
        var a = Avatar(7);
        var b = Avatar(8);
        driver.Step();
        Assert.False(a.IsShown);

        bus.Fire(new GameEvents.Voice.OnPlayerSpeakUpdate(true, 7));
        Assert.True(a.IsShown);
        Assert.False(b.IsShown);
        bus.Fire(new GameEvents.Voice.OnPlayerSpeakUpdate(true, 8));
        // Speaker 8 going quiet must not hide the marker of player 7.
        bus.Fire(new GameEvents.Voice.OnPlayerSpeakUpdate(false, 8));
        Assert.True(a.IsShown);

        // Shows marker 8 again, so that leaving the channel has two visible markers to hide.
        bus.Fire(new GameEvents.Voice.OnPlayerSpeakUpdate(true, 8));
        bus.Fire(new GameEvents.Voice.OnLeftChannel());
        Assert.False(a.IsShown);
        Assert.False(b.IsShown);

        a.OnNetworkDespawn();
        bus.Fire(new GameEvents.Voice.OnPlayerSpeakUpdate(true, 7));
        Assert.False(a.IsShown);
        // The one subscriber left is the marker of player 8, which was not despawned.
        Assert.Equal(1, bus.NumSubscribers<GameEvents.Voice.OnPlayerSpeakUpdate>());
    }
}

/// <summary>
/// Checks that a channel change signal is reported to mobile analytics and does nothing to the
/// voice room. EventTracker is static, so the constructor points it at a recording sink, Dispose
/// clears it again, and the shared collection keeps the tests in it from running in parallel.
/// </summary>
[Collection(EventTrackerCollection.Name)]
public sealed class ChangeChanelEventInvokerTests : IDisposable
{
    private readonly RecordingMobileAnalyticsSink mobile = new();

    public ChangeChanelEventInvokerTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [mobile]), null);

    public void Dispose() => EventTracker.Configure(null, null);

    [Fact]
    public void Standing_up_in_city_7_is_a_join_group_event_and_joins_no_voice_room()
    {
        using var rig = new VoiceTabRig();
        using var invoker = new ChangeChanelEventInvoker(rig.Hud.Bus);
        invoker.Initialize();
        rig.Hud.Bus.Fire(new GameEvents.Voice.ChangeChanelEvent("7_Public"));
        var call = Assert.Single(mobile.Calls);
        Assert.Equal("join_group", call.Name);
        // Looks for the room by value under whatever parameter name carries it.
        Assert.Contains(call.Parameters, p => p.Value?.ToString() == "7_Public");
        // The rig's voice module listens on the same bus, so an empty list shows that this signal
        // does not lead it to join.
        Assert.Empty(rig.Repository.Joined);
    }
}
