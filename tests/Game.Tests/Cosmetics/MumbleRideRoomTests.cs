using Game.Core;
using Game.Player;
using Game.Tests.Voice.Service;
using Game.Voice.Mumble;
using Game.Voice.Service;
using Newtonsoft.Json.Linq;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Roles;
using static Game.Tests.Cosmetics.MountRig;

namespace Game.Tests.Cosmetics;

/// <summary>
/// The ride voice room on the real Mumble server of the test command: the riders' clients join through the Mumble
/// provider, and a plain Mumble client of our own watches who sits in which channel.
/// </summary>
[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class MumbleRideRoomTests : IDisposable
{
    private readonly RidePanelRig _r = new();
    private readonly List<string> _directories = [];
    private readonly List<IDisposable> _services = [];
    private MumbleClient _observer;
    private readonly string _observerDir;
    private readonly string _a = MumbleProviderRig.Unique("ua"), _b = MumbleProviderRig.Unique("ub");

    public MumbleRideRoomTests()
    {
        _r.ExtraValues[VoiceChatRepository.ProviderKey] = "MUMBLE";
        _r.ExtraValues[MumbleVoiceChatProvider.AddressKey] = new JObject { ["host_name"] = MumbleProviderRig.Host, ["port"] = MumbleProviderRig.Port };
        _r.VoiceService = (c, ormund) =>
        {
            var loop = c.Resolve<IFrameLoop>();
            var log = c.Resolve<LoggerCore>();
            var dir = Directory.CreateTempSubdirectory("park-ride-voice-").FullName;
            _directories.Add(dir);
            var provider = new MumbleVoiceChatProvider(loop, new MumbleAccess(ormund, c.Resolve<ModeConfig>()), c.Resolve<IPlayerRepository>(), ProgramRole.Client, log)
            {
                Identity = new VoiceIdentityStore(dir),
                CaptureDeviceCount = () => 1,
            };
            var repository = new VoiceChatRepository([provider], loop, ormund, new(c.Resolve<IProfileRepository>()), ProgramRole.Client, log);
            repository.Initialize();
            _services.Add(repository);
            _services.Add(provider);
            return repository;
        };
        _observerDir = Directory.CreateTempSubdirectory("park-ride-observer-").FullName;
        _directories.Add(_observerDir);
        _observer = Observer();
    }

    private MumbleClient Observer()
    {
        var observer = new MumbleClient(MumbleProviderRig.Host, MumbleProviderRig.Port, null, null, null, false, SpeakerCreationMode.IN_ROOM);
        observer.UseIdentity(new VoiceIdentityStore(_observerDir));
        observer.Connect(MumbleProviderRig.Unique("observer"), "");
        return observer;
    }

    public void Dispose()
    {
        _observer.Close();
        foreach (var s in _services) s.Dispose();
        _r.Dispose();
        MumbleClient.OnMumbleLog = null;
        foreach (var d in _directories)
        {
            try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    private MountRig M => _r.M;

    /// <summary>
    /// Steps the city at the real pace until the condition holds: the voice clients count their limits in frames,
    /// and the Mumble server answers in real time, so the test clock must not run ahead of it. A join is a TLS
    /// handshake with a fresh key per client: well under a second on a quiet machine, many beside another test command.
    /// </summary>
    private bool Wait(Func<bool> condition, double seconds = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var now = watch.Elapsed;
            M.Rig.Step(1, (float)Math.Min((now - last).TotalSeconds, 0.1));
            last = now;
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>
    /// The observer's view: each user's session and channel name, by user name. A client the loaded server dropped
    /// connects again on a newer session, and the observer may still list the old one: the newest counts.
    /// </summary>
    private Dictionary<string, (uint Session, string Channel)> Seen()
    {
        var channels = _observer.GetAllChannels();
        return _observer.GetAllUsers().Values
            .GroupBy(u => u.Name)
            .Select(g => g.MaxBy(u => u.Session)!)
            .ToDictionary(u => u.Name, u => (u.Session, channels.TryGetValue(u.ChannelId, out var ch) ? ch.Name : "?"));
    }

    private bool In(string user, string room) => Seen().TryGetValue(user, out var s) && s.Channel == room;

    private string Log(RidePanelRig.Client c) => string.Join("\n", c.Peer.GameLines.All);

    [Fact]
    public void TheRidersMeetInTheDriversChannelAndLeaveItWhenTheyGetOff()
    {
        // The test's own watcher: a server beside another test command may drop its handshake; it connects again.
        for (var attempt = 1; ; attempt++)
        {
            Assert.True(Wait(() => _observer.ConnectionSetupFinished || _observer.ConnectionFailed), "the observer got no answer");
            if (_observer.ConnectionSetupFinished || attempt == 3) break;
            _observer.Close();
            _observer = Observer();
        }
        Assert.True(_observer.ConnectionSetupFinished, _observer.ConnectionFailureReason);
        var a = _r.Add(_a);
        var b = _r.Add(_b);
        var room = "mount_LocalTest_" + a.City.CityName + "_" + Id(a.Peer);

        M.OpenTwoSeater(a.Peer);
        M.Board(b.Peer, a.Peer);
        Assert.True(Wait(() => In(_a, room) && In(_b, room)), Log(a) + "\n" + Log(b));
        Assert.True(Wait(() => a.Service.IsInChannel(room) && b.Service.IsInChannel(room)));

        // A's skin change rebinds its panel: A stays in the channel on the same session.
        var session = Seen()[_a].Session;
        a.Peer.World.Run(() => a.Peer.AvatarOf(Id(a.Peer))!.Skin.Set("blue"));
        var watched = DateTime.UtcNow.AddSeconds(2);
        Assert.True(Wait(() =>
        {
            Assert.True(In(_a, room), "A left the channel");
            Assert.Equal(session, Seen()[_a].Session);
            return DateTime.UtcNow > watched;
        }));
        Assert.Contains("joined same channel, ignoring", Log(a));

        // B gets off: B leaves, A stays.
        b.Peer.World.Run(() => b.Panel!.OnClickDismountAsPassenger());
        Assert.True(Wait(() => !In(_b, room)), Log(b));
        Assert.True(In(_a, room));

        // A gets off: A leaves too.
        a.Peer.World.Run(() => a.Panel!.OnClickDismount());
        Assert.True(Wait(() => !In(_a, room)), Log(a));
    }
}
