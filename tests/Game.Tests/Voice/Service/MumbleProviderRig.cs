/*
 * Builds Mumble voice chat providers for tests and drives the frame loop they run on. The
 * constructor fills the remote configuration and makes its first fetch, Provider creates providers
 * that read it, and WaitUntil, RealPace and Frames step the driver while a test waits for an
 * outcome. The providers of one rig share its driver, world, configuration, player table and log,
 * so Logged and Count see the lines of them together. Dispose belongs at the very end, because it
 * takes down the providers first and the loop under them last.
 */
using Game.Player;
using Game.Tests.Chat;
using Game.Tests.Telemetry;
using Game.Voice.Mumble;
using Game.Voice.Service;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using Platform.Core.Roles;
using Platform.Engine.Scene;
using TestKit;

namespace Game.Tests.Voice.Service;

/// <summary>
/// Mumble providers on one manual main thread and world, with the real remote configuration pointing at the test
/// command's Mumble server (or another address), a captured log and a private identity directory per provider.
/// </summary>
internal sealed class MumbleProviderRig : IDisposable
{
    private readonly List<MumbleVoiceChatProvider> providers = [];
    private readonly List<string> directories = [];

    /// <summary>
    /// An address object replaces the whole entry, so host and port are ignored when one is given.
    /// With withAddress false the key is left out and the host has to come from the mode
    /// configuration.
    /// </summary>
    public MumbleProviderRig(string? host = null, int? port = null, JObject? address = null, bool withAddress = true)
    {
        World = new EngineWorld(Driver.Loop);
        Remote = new ChatRemote(Driver);
        Remote.Values["voice_chat_provider"] = "MUMBLE";
        if (withAddress)
            Remote.Values[MumbleVoiceChatProvider.AddressKey] = address ?? new JObject { ["host_name"] = host ?? Host, ["port"] = port ?? Port };
        // The values must be in place before this fetch; a test that changes them later has to
        // refetch.
        Remote.FirstFetch();
    }

    public ManualFrameDriver Driver { get; } = new();
    public EngineWorld World { get; }
    public ChatRemote Remote { get; }
    public FakeLogger Log { get; } = new();
    public TablePlayers Players { get; } = new();

    public static string Host => Environment.GetEnvironmentVariable("TEST_MUMBLE_HOST") ?? "127.0.0.1";
    public static int Port => int.Parse(Environment.GetEnvironmentVariable("TEST_MUMBLE_PORT") ?? "64738", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Eight hex digits of a new GUID follow the prefix, as in "room_1a2b3c4d", so names do not
    /// meet leftovers of another test on a shared server.
    /// </summary>
    public static string Unique(string prefix) => prefix + "_" + Guid.NewGuid().ToString("N")[..8];

    public MumbleVoiceChatProvider Provider(Game.Core.ModeConfig? mode = null, IMumbleVoiceTokenSource? tokens = null)
    {
        var dir = Directory.CreateTempSubdirectory("park-mumble-provider-").FullName;
        directories.Add(dir);
        var provider = new MumbleVoiceChatProvider(Driver.Loop, new MumbleAccess(Remote.Manager, mode, tokens), Players, ProgramRole.Client, Log.Core)
        {
            Identity = new VoiceIdentityStore(dir),
            CaptureDeviceCount = () => 1,
        };
        providers.Add(provider);
        return provider;
    }

    /// <summary>A provider initialised for a new user id.</summary>
    public MumbleVoiceChatProvider Ready(string user)
    {
        var provider = Provider();
        provider.Initialize(user);
        return provider;
    }

    /// <summary>Steps frames at about real pace until the condition holds; false after the timeout.</summary>
    public bool WaitUntil(Func<bool> condition, double seconds = 15, float? frameSeconds = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Driver.Step(1, frameSeconds);
            if (condition()) return true;
            Thread.Sleep(5);
        }
        // One last step and check after the deadline, so a condition that came true during the
        // final sleep still counts.
        Driver.Step();
        return condition();
    }

    /// <summary>Steps frames of the real time passed, so audio plays at its own pace; false after the timeout.</summary>
    public bool RealPace(Func<bool> condition, double seconds = 15)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (true)
        {
            Thread.Sleep(5);
            var now = watch.Elapsed.TotalSeconds;
            // A frame gets at most 0.1 s: after a stall of 0.4 s the frame clock falls 0.3 s
            // behind instead of jumping.
            Driver.Step(1, (float)Math.Min(0.1, now - last));
            last = now;
            if (condition()) return true;
            if (now > seconds) return false;
        }
    }

    /// <summary>Steps frames for a while of frame time, at about real pace.</summary>
    public void Frames(double seconds)
    {
        var until = Driver.Clock.RealtimeSinceStartup + seconds;
        // The goal is in frame time and the limit in real time: 10 s of frames may take up to 45
        // s.
        WaitUntil(() => Driver.Clock.RealtimeSinceStartup >= until, seconds * 4 + 5);
    }

    public bool Logged(string fragment) => Log.Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Log.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public string AllLog => string.Join("\n", Log.Lines);

    /// <summary>A plain client of our own that lists the server's channels.</summary>
    public IReadOnlyCollection<string> ServerChannels(string? host = null, int? port = null)
    {
        var dir = Directory.CreateTempSubdirectory("park-mumble-lister-").FullName;
        directories.Add(dir);
        var client = new MumbleClient(host ?? Host, port ?? Port, null, null, null, false, SpeakerCreationMode.IN_ROOM);
        try
        {
            client.UseIdentity(new VoiceIdentityStore(dir));
            client.Connect(Unique("lister"), "");
            Assert.True(WaitUntil(() => client.ConnectionSetupFinished || client.ConnectionFailed), "no outcome");
            Assert.True(client.ConnectionSetupFinished, client.ConnectionFailureReason);
            return client.GetAllChannels().Values.Select(c => c.Name).ToList();
        }
        finally
        {
            // Closing in the finally block disconnects the lister even when an assertion above
            // throws.
            client.Close();
        }
    }

    public void Dispose()
    {
        foreach (var p in providers) p.Dispose();
        Driver.Step();
        World.Dispose();
        Remote.Dispose();
        Driver.Dispose();
        // This callback is static and would otherwise outlive the rig.
        MumbleClient.OnMumbleLog = null;
        foreach (var d in directories)
        {
            // A file still held open leaves its directory behind without failing the test.
            try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}
