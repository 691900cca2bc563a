using System.Collections.Concurrent;
using Game.Voice.Mumble;
using Platform.Core.Frame;
using Platform.Engine.Scene;

namespace Game.Tests.Voice.Mumble;

/// <summary>
/// The voice client logs through one hook of the process and runs one event pump of the process, as the client defines
/// them: the classes that set the hook or build clients run one at a time (beside every other collection).
/// </summary>
[CollectionDefinition(Name)]
public sealed class MumbleClientCollection
{
    public const string Name = "mumble client hook and pump";
}

/// <summary>A main thread (manual frames) with the event pump, a captured voice log and a private data directory.</summary>
internal sealed class MumbleRig : IDisposable
{
    public readonly ManualFrameDriver Driver = new();
    public readonly EngineWorld World;
    public readonly ConcurrentQueue<(string Text, bool IsError)> Log = new();
    public readonly ConcurrentQueue<string> DebugLog = new();
    public readonly string DataDir = Directory.CreateTempSubdirectory("park-voice-").FullName;
    private readonly List<MumbleClient> _clients = new();
    private readonly ConcurrentQueue<(string Text, long At)> _stamps = new();

    public MumbleRig()
    {
        World = new EngineWorld(Driver.Loop);
        MumbleClient.OnMumbleLog = (text, isError) =>
        {
            _stamps.Enqueue((text, System.Diagnostics.Stopwatch.GetTimestamp()));
            Log.Enqueue((text, isError));
        };
        MumbleClient.OnMumbleDebugLog = text => DebugLog.Enqueue(text);
        Pump = EventProcessor.EnsureExists(World)!;
    }

    public EventProcessor Pump { get; }
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public static string Host => Environment.GetEnvironmentVariable("TEST_MUMBLE_HOST") ?? "127.0.0.1";
    public static int Port => int.Parse(Environment.GetEnvironmentVariable("TEST_MUMBLE_PORT") ?? "64738", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A unique name per run, so tests sharing the server never meet each other's users or channels.</summary>
    public static string Unique(string prefix) => prefix + "_" + Guid.NewGuid().ToString("N")[..8];

    public MumbleClient Client(string? host = null, int? port = null, VoiceIdentityStore? identity = null, SpeakerCreationMode mode = SpeakerCreationMode.IN_ROOM,
        MumbleClient.AnyUserStateChangedMethod? changed = null)
    {
        var client = new MumbleClient(host ?? Host, port ?? Port, null, null, changed, async: false, mode);
        if (identity is not null) client.UseIdentity(identity);
        _clients.Add(client);
        return client;
    }

    /// <summary>Closes a client made elsewhere with the rig.</summary>
    public MumbleClient Adopt(MumbleClient client)
    {
        _clients.Add(client);
        return client;
    }

    public VoiceIdentityStore Identity(bool trustOnFirstUse = true) => new(DataDir, trustOnFirstUse);

    /// <summary>Steps frames until the condition holds; false after the timeout.</summary>
    public bool WaitUntil(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Driver.Step();
            if (condition()) return true;
            Thread.Sleep(10);
        }
        Driver.Step();
        return condition();
    }

    public void Frames(double seconds) => WaitUntil(() => false, seconds);

    public MumbleClient Connected(string user, VoiceIdentityStore? identity = null, string password = "")
    {
        var client = Client(identity: identity ?? Identity());
        client.Connect(user, password);
        Assert.True(WaitUntil(() => client.ConnectionSetupFinished || client.ConnectionFailed), "no outcome");
        Assert.True(client.ConnectionSetupFinished, client.ConnectionFailureReason);
        return client;
    }

    public bool Logged(string fragment) => Log.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// When the client first logged a line holding <paramref name="fragment"/> (stopwatch ticks, taken on the logging
    /// thread), so a time is the client's own and not when a busy test loop happened to look.
    /// </summary>
    public long? LoggedAt(string fragment) =>
        _stamps.Where(l => l.Text.Contains(fragment, StringComparison.Ordinal)).Select(l => (long?)l.At).FirstOrDefault();

    public string AllLog => string.Join("\n", Log.Select(l => l.Text));

    public void Dispose()
    {
        foreach (var c in _clients) c.Close();
        World.Dispose();
        Driver.Dispose();
        MumbleClient.OnMumbleLog = null;
        MumbleClient.OnMumbleDebugLog = null;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
