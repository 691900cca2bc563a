/*
 * Tests microphone capture on Android and on the desktop with scripted devices and clocks the test
 * moves itself. AndroidMicRig puts an AndroidMic on FakeRecorder instances: its audio thread is
 * real, while work for the main thread lands in a queue that Until, and through it Settle and
 * Advance, run on the test thread. The desktop tests give WindowsMic a ScriptedSource, whose
 * blocks arrive by Push, and step a ManualFrameDriver for time. The recorders share one static
 * dispose gate, so a test that closes it must open it again, and Android tests may not overlap.
 */
using System.Collections.Concurrent;
using Game.Voice.Vantrel;
using Platform.Core.Device;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Audio;
using Platform.Engine.Sdl;

namespace Game.Tests.Voice.Vantrel;

/// <summary>A recorder whose disposal the test can hold, so a stop stays in flight.</summary>
internal sealed class FakeRecorder : IEchoCancellingRecorder
{
    /// <summary>
    /// Open at first, so disposal normally passes straight through. Reset holds each recorder's
    /// Dispose until Set; being static, the state carries over from one test to the next unless it
    /// is opened again.
    /// </summary>
    public static readonly ManualResetEventSlim DisposeGate = new(true);

    public string? Error { get; set; }

    /// <summary>
    /// Tests call this directly to play the part of the device delivering samples. It stays null
    /// until SetCallback has run.
    /// </summary>
    public Action<short[]>? Callback { get; private set; }

    /// <summary>
    /// A field and not a property because Interlocked needs a reference to it.
    /// </summary>
    public int Resets;

    public bool Disposed { get; private set; }

    public void SetCallback(Action<short[]> onSamples) => Callback = onSamples;

    public void Reset() => Interlocked.Increment(ref Resets);

    public void Dispose()
    {
        // The wait is bounded so that a gate left closed cannot hang the run. Its result is
        // ignored: after 20 seconds Disposed turns true all the same.
        DisposeGate.Wait(TimeSpan.FromSeconds(20));
        Disposed = true;
    }
}

/// <summary>An Android microphone on a fake recorder, a fake clock and the real audio thread; the test thread is main.</summary>
internal sealed class AndroidMicRig : IDisposable
{
    /// <summary>
    /// Stands in for the main thread. Both the MainThread hook and the synchronization context feed
    /// it, so their posts run in one common order, and only while the test thread is inside Until.
    /// </summary>
    private readonly ConcurrentQueue<Action> main = new();

    public AndroidMicRig()
    {
        Log = new EngineLog(Capture);
        // The queueing context is current just while the microphone is constructed, so a context
        // captured there posts into the rig's queue. The finally block restores the earlier one,
        // otherwise the test's own continuations would land in a queue that nobody drains.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(new QueueContext(main));
        try
        {
            Mic = new AndroidMic(8000, 960, b => Blocks.Enqueue(b), new AndroidMicPlatform
            {
                CreateRecorder = (frame, rate, aec, agc, ns) =>
                {
                    // Fixes the order and values of the arguments: frame size first, then sample
                    // rate, with the three audio processing switches on. The tuple comparison
                    // reports them together when one differs.
                    Assert.Equal((960, 8000, true, true, true), (frame, rate, aec, agc, ns));
                    var r = new FakeRecorder();
                    Recorders.Enqueue(r);
                    return r;
                },
                Permissions = Permissions,
                Log = Log,
                Time = Time,
                Realtime = () => Realtime,
                MainThread = main.Enqueue,
                SubscribeConfigurationChanged = h => Subscriptions++,
                UnsubscribeConfigurationChanged = h => Subscriptions--,
                RouteFix = () => Events.Enqueue("route fix"),
            });
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Initialized before the constructor body runs, which is why the constructor can already build
    /// the log on Capture and pass these objects to the microphone.
    /// </summary>
    public CaptureLogSink Capture { get; } = new();
    public EngineLog Log { get; }
    public FakeTimeProvider Time { get; } = new();
    /// <summary>
    /// A second clock beside Time. Advance moves both together; a test that sets only this one
    /// changes the reading without firing timers that hang on Time.
    /// </summary>
    public double Realtime { get; set; }
    public ScriptedPermissions Permissions { get; } = new();
    public AndroidMic Mic { get; }
    public ConcurrentQueue<FakeRecorder> Recorders { get; } = new();
    public ConcurrentQueue<float[]> Blocks { get; } = new();
    public ConcurrentQueue<string> Events { get; } = new();
    public int Subscriptions { get; private set; }

    public int Warnings(string start) => Capture.Records.Count(r => r.Level == LogLevel.Warning && r.Message.StartsWith(start, StringComparison.Ordinal));

    /// <summary>Runs main-thread posts until the condition holds.</summary>
    public void Until(Func<bool> condition)
    {
        // Wall-clock time, not the fake clock, because the audio thread really runs and needs real
        // time to finish. The queue is drained before each check, so the condition sees the effect
        // of posts already made.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            while (main.TryDequeue(out var action)) action();
            if (condition()) return;
            Assert.True(DateTime.UtcNow < deadline, "condition not reached");
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs main-thread posts until the audio thread has nothing queued or running and no post is left.</summary>
    public void Settle() => Until(() => Mic.AudioThreadIdle && main.IsEmpty);

    /// <summary>Moves the clock in 100 ms steps, letting each restart finish before the next step.</summary>
    public void Advance(double seconds)
    {
        // The small tolerance absorbs rounding in the summed steps. Ten additions of 0.1 give
        // 0.9999999999999999, so without it Advance(1) would take an eleventh step and could fire
        // a tick too early.
        for (var t = 0.0; t < seconds - 1e-9; t += 0.1)
        {
            Time.Advance(TimeSpan.FromMilliseconds(100));
            Realtime += 0.1;
            Settle(); // a restart's 4 s count from its own end: each ends at the clock it began on
        }
    }

    public void Dispose()
    {
        // Opened before the microphone is disposed, so that a recorder still held at the gate can
        // finish, and so that the next test finds the gate open even if this one failed halfway.
        FakeRecorder.DisposeGate.Set();
        Mic.Dispose();
    }

    private sealed class QueueContext(ConcurrentQueue<Action> queue) : SynchronizationContext
    {
        /// <summary>
        /// Only Post is redirected. Send keeps the base behaviour and runs the callback at once on
        /// the calling thread.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue(() => d(state));
    }
}

internal sealed class ScriptedPermissions : IRuntimePermissions
{
    /// <summary>
    /// By default the microphone is granted and the API level is 0, so the rig starts without a
    /// permission request in the way.
    /// </summary>
    public bool Microphone = true;
    public int Level;
    public List<string> Requested { get; } = [];

    /// <summary>
    /// Anything other than RECORD_AUDIO counts as not granted, Bluetooth included.
    /// </summary>
    public bool IsGranted(string permission) => permission == PermissionNames.RecordAudio && Microphone;

    /// <summary>
    /// Notes the name and never invokes the callbacks, so a request stays unanswered.
    /// </summary>
    public void Request(string permission, PermissionCallbacks callbacks) => Requested.Add(permission);

    public bool ShouldShowRationale(string permission) => false;

    public int ApiLevel => Level;

    public void OpenApplicationSettings() { }

    public bool Applies(string permission) => true;
}

[Collection(AndroidMicCollection.Name)]
public sealed class AndroidMicTests
{
    [Fact]
    public void Start_twice_makes_one_recorder_and_its_blocks_reach_the_main_thread_scaled()
    {
        using var rig = new AndroidMicRig();
        rig.Mic.Start();
        rig.Mic.Start();
        rig.Until(() => rig.Mic.State == AndroidMic.MicState.Started);
        // Reaching Started is not enough: a second recorder from the second Start could still be
        // queued on the audio thread. Settling first makes the count of one meaningful.
        rig.Settle();
        var recorder = Assert.Single(rig.Recorders);
        Assert.Equal(1, rig.Subscriptions);
        // Samples are divided by 32767 and not clamped: 32767 gives exactly 1, while -32768 gives
        // -32768 / 32767 = -1.0000305, slightly beyond the usual range.
        recorder.Callback!([32767, -32768, 0]);
        rig.Until(() => !rig.Blocks.IsEmpty);
        var block = Assert.Single(rig.Blocks);
        Assert.Equal(1f, block[0]);
        Assert.Equal(-1.0000305f, block[1], 6);
    }

    [Fact]
    public void A_start_during_a_stop_restarts_after_the_route_fix_and_a_second_stop_withdraws_it()
    {
        using var rig = new AndroidMicRig();
        rig.Mic.Start();
        rig.Until(() => rig.Mic.State == AndroidMic.MicState.Started);
        // With the gate closed the first recorder cannot finish its disposal, which keeps the
        // microphone in Stopping while Start is called again. That Start is remembered, not
        // carried out, until the stop is complete.
        FakeRecorder.DisposeGate.Reset();
        rig.Mic.Stop();
        rig.Mic.Start();
        Assert.Equal(AndroidMic.MicState.Stopping, rig.Mic.State);
        // A block while stopping is ignored.
        rig.Recorders.First().Callback!([100]);
        FakeRecorder.DisposeGate.Set();
        rig.Until(() => rig.Mic.State == AndroidMic.MicState.Started);
        // One stop gives one route fix, and the second recorder is the restart. The block sent
        // during the stop never reached the callback.
        Assert.Equal(["route fix"], rig.Events);
        Assert.Equal(2, rig.Recorders.Count);
        Assert.Empty(rig.Blocks);

        // The same hold again, but with a further Stop after the Start. The last call wins: the
        // stop finishes with its route fix, giving two events, and no third recorder is made.
        FakeRecorder.DisposeGate.Reset();
        rig.Mic.Stop();
        rig.Mic.Start();
        rig.Mic.Stop();
        FakeRecorder.DisposeGate.Set();
        rig.Until(() => rig.Mic.State == AndroidMic.MicState.Idle && rig.Events.Count == 2);
        // Idle may be a passing state if a restart were still to come, so remaining work is run
        // before the state is checked again.
        rig.Settle();
        Assert.Equal(AndroidMic.MicState.Idle, rig.Mic.State);
        Assert.Equal(2, rig.Recorders.Count);
        Assert.Equal(0, rig.Subscriptions);
    }

    [Fact]
    public void A_silent_recorder_is_replaced_from_four_seconds_on_with_the_stall_warning_at_the_fourth_restart()
    {
        using var rig = new AndroidMicRig();
        rig.Mic.Start();
        rig.Until(() => rig.Mic.State == AndroidMic.MicState.Started);
        // Steps up to just before the first check at 4 s, where the silent recorder must still be
        // in place.
        rig.Advance(3.9);
        Assert.Single(rig.Recorders);
        rig.Advance(0.1); // the first tick, at 4 s
        rig.Until(() => rig.Recorders.Count == 2);
        Assert.True(rig.Recorders.First().Disposed);
        // Ticks every 1.5 s; each restart counts 4 s afresh: 8.5, 13 and 17.5 s.
        rig.Advance(13.4);
        // The clock is at 17.4 s: the first recorder plus those made at 4, 8.5 and 13 s. After the
        // restart at 4 s, the ticks at 5.5 and 7 s come too soon, and 8.5 s is the first with 4
        // silent seconds behind it.
        Assert.Equal(4, rig.Recorders.Count);
        Assert.Equal(0, rig.Warnings("[AndroidMic] Capture remains stalled"));
        // Reaches 17.5 s, the fourth restart and fifth recorder, the point where the stall warning
        // appears once. Capture carries on in Started regardless.
        rig.Advance(0.1);
        rig.Until(() => rig.Recorders.Count == 5);
        Assert.Equal(1, rig.Warnings("[AndroidMic] Capture remains stalled"));
        Assert.Equal(AndroidMic.MicState.Started, rig.Mic.State);
    }

    [Fact]
    public void A_configuration_change_right_after_the_start_is_ignored_and_a_later_one_resets()
    {
        using var rig = new AndroidMicRig();
        rig.Mic.Start();
        rig.Until(() => rig.Mic.State == AndroidMic.MicState.Started);
        // Only the realtime reading moves, so stall ticks stay out of the picture. At 0.2 s after
        // the start the call is ignored; at 0.5 s the same recorder is reset rather than replaced.
        rig.Realtime += 0.2;
        rig.Mic.ResetAudioInput(true);
        rig.Settle();
        Assert.Equal(0, rig.Recorders.First().Resets);
        rig.Realtime += 0.3;
        rig.Mic.ResetAudioInput(false);
        rig.Until(() => rig.Recorders.First().Resets == 1);
    }

    [Fact]
    public void Without_the_permission_nothing_starts_and_after_dispose_nothing_logs()
    {
        using var rig = new AndroidMicRig();
        rig.Permissions.Microphone = false;
        rig.Mic.Start();
        Assert.Equal(1, rig.Warnings("[AndroidMic] RECORD_AUDIO permission not granted"));
        Assert.Equal(AndroidMic.MicState.Idle, rig.Mic.State);
        // After disposal both paths are tried, with the permission granted and then refused, since
        // the refused one would normally warn. The repeated Dispose, and a third through the using
        // declaration, must be harmless.
        rig.Permissions.Microphone = true;
        rig.Mic.Dispose();
        rig.Mic.Dispose();
        var lines = rig.Capture.Records.Count;
        rig.Mic.Start();
        rig.Permissions.Microphone = false;
        rig.Mic.Start();
        rig.Settle();
        Assert.Equal(lines, rig.Capture.Records.Count);
        Assert.Empty(rig.Recorders);
    }

    [Fact]
    public void The_permission_component_asks_for_the_microphone_and_from_api_31_for_bluetooth()
    {
        // Constructing Permission is what sends the requests. At level 30 Bluetooth is not granted
        // either, yet only the microphone is asked for; at level 31 the microphone is already
        // granted, so Bluetooth is the sole request.
        var old = new ScriptedPermissions { Microphone = false, Level = 30 };
        _ = new Permission(old);
        Assert.Equal([PermissionNames.RecordAudio], old.Requested);
        var recent = new ScriptedPermissions { Microphone = true, Level = 31 };
        _ = new Permission(recent);
        Assert.Equal([PermissionNames.BluetoothConnect], recent.Requested);
        // The desktop: granted, nothing to ask.
        Assert.True(DesktopRuntimePermissions.Instance.IsGranted(PermissionNames.RecordAudio));
        Assert.False(DesktopRuntimePermissions.Instance.Applies(PermissionNames.BluetoothConnect));
        Assert.Equal(0, DesktopRuntimePermissions.Instance.ApiLevel);
    }
}

/// <summary>The recorders' dispose gate is shared: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AndroidMicCollection
{
    public const string Name = "android-mic";
}

/// <summary>
/// A capture source the test scripts: it can fail to open, and it has a block only when the test's audio clock
/// hands one over (<see cref="Push"/>), which wakes the reader as a device does.
/// </summary>
internal sealed class ScriptedSource : ICaptureSource
{
    public bool Opens = true;
    public int Starts;
    public int Stops;
    public List<double> StartedAt { get; } = [];
    /// <summary>
    /// Supplies the times noted in StartedAt; without it each start is recorded as 0.
    /// </summary>
    public Func<double>? Clock;
    private readonly ConcurrentQueue<float[]> pending = new();
    private readonly SemaphoreSlim ready = new(0);
    private int read;

    public bool HasDevice => true;

    public bool IsRecording { get; private set; }

    /// <summary>Blocks handed to the reader so far.</summary>
    public int Read => Volatile.Read(ref read);

    public bool Start()
    {
        // Counted before the outcome is known, so a failed opening counts as a start too.
        Starts++;
        StartedAt.Add(Clock?.Invoke() ?? 0);
        IsRecording = Opens;
        return Opens;
    }

    public void Stop()
    {
        Stops++;
        IsRecording = false;
    }

    /// <summary>The audio clock: one block is in.</summary>
    public void Push(float[] block)
    {
        // Enqueued before the release, so a reader woken by the semaphore finds the block already
        // there.
        pending.Enqueue(block);
        ready.Release();
    }

    public bool TryReadBlock(Span<float> block)
    {
        // Copies at most what fits. A shorter block leaves the rest of the reader's span as it
        // was.
        if (!pending.TryDequeue(out var next)) return false;
        next.AsSpan(0, Math.Min(next.Length, block.Length)).CopyTo(block);
        Interlocked.Increment(ref read);
        return true;
    }

    /// <summary>
    /// A queued block answers at once without using up a permit. A later wait may therefore return
    /// true on a leftover permit, so TryReadBlock has the final word on whether a block exists.
    /// </summary>
    public bool WaitForBlock(int timeoutMs) => !pending.IsEmpty || ready.Wait(timeoutMs);

    public void Dispose() { }
}

[Collection(Game.Tests.Support.SdlAudioCollection.Name)]
public sealed class DesktopMicTests
{
    [Fact]
    public void A_capture_that_stops_delivering_is_restarted_half_a_second_after_four_silent_seconds()
    {
        using var driver = new ManualFrameDriver();
        var log = new EngineLog(new CaptureLogSink());
        var source = new ScriptedSource { Clock = () => driver.Loop.RealtimeSinceStartup };
        var blocks = 0;
        using var mic = new WindowsMic(8000, 160, _ => Interlocked.Increment(ref blocks), new DesktopMicOptions { Loop = driver.Loop, Log = log, Source = (_, _) => source });
        mic.Start();
        driver.StepFor(1, TimeKind.Realtime);
        source.Push(new float[160]);
        // Waits in real time because blocks are delivered by a capture thread, not by the stepped
        // loop.
        VantrelRig.WaitReal(() => Volatile.Read(ref blocks) == 1);
        // Silence is counted from about 1 s here, so 3.9 s more stays short of the four-second
        // limit and no stop may have happened.
        var silentFrom = driver.Loop.RealtimeSinceStartup;
        driver.StepFor(3.9, TimeKind.Realtime);
        Assert.Equal(0, source.Stops);
        driver.StepFor(3, TimeKind.Realtime);
        Assert.Equal(1, source.Stops);
        Assert.Equal(2, source.Starts);
        // Monitor ticks every 2 s; the first at or after 4 s without a block stops, and the restart follows 500 ms later.
        var stopTick = Math.Ceiling((silentFrom + 4 - 1e-9) / 2) * 2;
        // With silence from 1 s the limit falls at 5 s, the next two-second tick is at 6 s, and
        // the restart is due at 6.5 s. The extra 0.05 s allows for the restart landing on a frame
        // boundary.
        Assert.InRange(source.StartedAt[1] - stopTick, 0.5, 0.55);
        // Restarts leaves out the first start, so it reads 1 where the source counts 2.
        Assert.Equal(1, mic.Restarts);
    }

    [Fact]
    public void A_device_that_cannot_open_is_a_warning_and_no_capture()
    {
        using var driver = new ManualFrameDriver();
        var sink = new CaptureLogSink();
        var source = new ScriptedSource { Opens = false };
        using var mic = new WindowsMic(8000, 160, _ => { }, new DesktopMicOptions { Loop = driver.Loop, Log = new EngineLog(sink), Source = (_, _) => source });
        mic.Start();
        driver.Step(3);
        Assert.False(mic.IsCapturing);
        Assert.Contains(sink.Records, r => r.Message == "[WindowsMic] Failed to start microphone: " + WindowsMic.NotStarted);
    }

    [Fact]
    public void With_the_dummy_driver_the_desktop_microphone_captures_silence_in_blocks_of_its_segment_size()
    {
        // The hint applies to the whole process, so it must be set before the microphone opens its
        // device and is reset in the outer finally, after the microphone and the driver are gone.
        SdlRuntime.SetHint(SdlHints.AudioDriver, "dummy");
        try
        {
            using var driver = new ManualFrameDriver();
            var blocks = new ConcurrentQueue<float[]>();
            // Each block is cloned, so the later checks do not depend on the callback's array
            // staying unchanged.
            var mic = PlatformVoice.CreateVoicePlatform(8000, 960, b => blocks.Enqueue((float[])b.Clone()), new DesktopMicOptions { Loop = driver.Loop, Log = new EngineLog(new CaptureLogSink()) });
            try
            {
                Assert.IsType<WindowsMic>(mic);
                mic.Start();
                Assert.True(mic.IsCapturing);
                // The capture thread hands the blocks over with no frame run.
                VantrelRig.WaitReal(() => blocks.Count >= 3);
                Assert.All(blocks, b => Assert.Equal(960, b.Length));
                Assert.All(blocks, b => Assert.False(BaseVad.IsUserSpeaking(b)));
            }
            finally
            {
                mic.Dispose();
            }
        }
        finally
        {
            SdlRuntime.ResetHint(SdlHints.AudioDriver);
        }
    }
}
