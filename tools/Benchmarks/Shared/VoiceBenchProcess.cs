using System.Diagnostics;
using Game.Voice.Mumble;
using Platform.Core.Frame;
using Platform.Engine.Scene;

namespace VoiceBenchShared;

/// <summary>A child process of this program in one role, its output lines kept.</summary>
internal sealed class Child : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = [];

    private Child(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is { } l) lock (_lines) _lines.Add(l); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (_lines) _lines.Add("! " + l); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts this program again with <paramref name="args"/>.</summary>
    public static Child Start(string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        info.ArgumentList.Add(typeof(Child).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return new Child(Process.Start(info)!);
    }

    public List<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public string Output => string.Join("\n", Lines);

    public bool WaitFor(string line, double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until && !_process.HasExited)
        {
            if (Lines.Contains(line)) return true;
            Thread.Sleep(50);
        }
        return Lines.Contains(line);
    }

    public bool WaitForExit(double seconds) => _process.WaitForExit(TimeSpan.FromSeconds(seconds));

    /// <summary>Closing its input tells the child to stop (an ear then prints what it heard); killed past <paramref name="seconds"/>.</summary>
    public void Stop(double seconds)
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}

/// <summary>
/// One voice client of a role process, on a frame loop of its own stepped like the game's main loop, with a
/// certificate of its own in a temporary folder.
/// </summary>
internal sealed class MumbleSide : IDisposable
{
    private readonly ManualFrameDriver _driver = new();
    private readonly string _dir;

    public MumbleSide(string host, int port, string folderPrefix)
    {
        _dir = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        World = new EngineWorld(_driver.Loop);
        EventProcessor.EnsureExists(World);
        Client = new MumbleClient(host, port, null, null, null, false, SpeakerCreationMode.IN_ROOM);
    }

    public EngineWorld World { get; }

    public MumbleClient Client { get; }

    /// <summary>Connects as <paramref name="user"/> and joins <paramref name="room"/>, making it when it is not there.</summary>
    public void JoinRoom(string user, string room)
    {
        Client.UseIdentity(new VoiceIdentityStore(_dir));
        Client.Connect(user, "");
        if (!Wait(() => Client.ConnectionSetupFinished || Client.ConnectionFailed, 20) || !Client.ConnectionSetupFinished)
            throw new InvalidOperationException("connect failed: " + Client.ConnectionFailureReason);
        if (!Client.IsChannelAvailable(room)) Client.CreateChannel(room, true, 0, room, 0);
        if (!Wait(() => Client.IsChannelAvailable(room), 10)) throw new InvalidOperationException("no room (does Root grant temporary channels to @all?)");
        if (Client.GetCurrentChannel() != room) Client.JoinChannel(room);
        if (!Wait(() => Client.GetCurrentChannel() == room, 10)) throw new InvalidOperationException("could not join the room");
    }

    /// <summary>Steps frames at about 60 a second until <paramref name="condition"/> holds or <paramref name="seconds"/> pass.</summary>
    public bool Wait(Func<bool> condition, double seconds)
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            _driver.Step();
            if (condition()) return true;
            Thread.Sleep(16); // the game's main loop: about 60 frames a second
        }
        return condition();
    }

    public void Dispose()
    {
        Client.Close();
        World.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        _driver.Dispose();
    }
}
