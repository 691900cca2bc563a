/*
 * Checks two services of the voice engine, each on a fresh VantrelRig: the pump that carries
 * actions from other threads to the main thread, and the lookup that turns server text into an IP
 * address. Pump tests queue actions from another thread and then step frames, as queued actions
 * run only inside a frame. Lookup tests put a ScriptedResolver in place of DNS; it notes the hosts
 * asked for and gives a set answer or a task that fails later. Frame time moves only when a test
 * steps it, so limits are tested without real waiting.
 */
using System.Net;
using System.Net.Sockets;
using Game.Voice.Vantrel;
using Platform.Core.Logging;

namespace Game.Tests.Voice.Vantrel;

public sealed class MainThreadPumpTests
{
    [Fact]
    public async Task A_flood_while_the_main_thread_is_blocked_keeps_the_newest_4096_in_order_and_at_most_256_a_frame()
    {
        await using var rig = VantrelRig.Create();
        var pump = rig.Engine.Pump;
        var ran = new List<(int Index, long Frame, bool OnMain)>();
        VantrelRig.FromAnotherThread(() =>
        {
            for (var i = 0; i < 5000; i++)
            {
                // The loop variable is shared by all the lambdas, so without this copy the actions
                // would record the loop's final value instead of their own number.
                var index = i;
                pump.ExecuteOnMainThread(() => ran.Add((index, rig.Driver.Loop.FrameCount, rig.OnMainThread)));
            }
        });
        // No frame has run yet, so nothing may have run either. Of the 5000 actions, the oldest
        // 904 were dropped to keep the queue at 4096.
        Assert.Empty(ran);
        Assert.Equal(ThreadManager.MaxQueuedActions, pump.QueuedActionCount);

        rig.Driver.StepUntil(() => pump.QueuedActionCount == 0, maxFrames: 500);
        // Two more frames with an empty queue would show an action that runs twice or late.
        rig.Driver.Step(2);

        Assert.Equal(Enumerable.Range(904, 4096), ran.Select(r => r.Index));
        Assert.All(ran, r => Assert.True(r.OnMain));
        Assert.All(ran.GroupBy(r => r.Frame), frame => Assert.InRange(frame.Count(), 1, ThreadManager.MaxActionsPerFrame));
        // 4096 actions at 256 a frame need at least 16 frames. More are allowed, because a batch
        // also ends early when it takes too long.
        Assert.True(ran.Select(r => r.Frame).Distinct().Count() >= 16);
    }

    [Fact]
    public async Task On_the_main_thread_an_action_runs_at_once_only_when_nothing_is_queued()
    {
        await using var rig = VantrelRig.Create();
        var pump = rig.Engine.Pump;
        var ran = new List<string>();
        rig.OnMain(() =>
        {
            // The queue is empty and the caller is on the main thread, so the action has run
            // before the call returns.
            pump.ExecuteOnMainThread(() => ran.Add("now"));
            Assert.Equal(["now"], ran);
        });

        // Joined, so this stays the thread that runs the frames.
        VantrelRig.FromAnotherThread(() => pump.ExecuteOnMainThread(() => ran.Add("queued")));
        // Running this one at once would let it overtake "queued", so it joins the queue although
        // it comes from the main thread.
        rig.OnMain(() => pump.ExecuteOnMainThread(() => ran.Add("after")));
        Assert.Equal(["now"], ran);
        rig.Driver.Step();
        Assert.Equal(["now", "queued", "after"], ran);
    }

    [Fact]
    public async Task A_throwing_action_is_logged_and_the_next_still_runs_in_the_same_frame()
    {
        await using var rig = VantrelRig.Create();
        var ran = new List<long>();
        VantrelRig.FromAnotherThread(() =>
        {
            rig.Engine.Pump.ExecuteOnMainThread(() => throw new InvalidOperationException("action broke"));
            rig.Engine.Pump.ExecuteOnMainThread(() => ran.Add(rig.Driver.Loop.FrameCount));
        });
        rig.Driver.Step();
        // FrameCount does not change between the running of the actions and the end of Step, so
        // equality proves that the second action ran in the frame of the failed one.
        Assert.Equal([rig.Driver.Loop.FrameCount], ran);
        var record = Assert.Single(rig.Capture.Records, r => r.Level == LogLevel.Exception);
        Assert.StartsWith("[Vantrel] Main-thread action failed: action broke", record.Message);
    }

    [Fact]
    public async Task An_action_of_10_ms_ends_its_frames_batch()
    {
        await using var rig = VantrelRig.Create();
        var ran = new List<(string Name, long Frame)>();
        VantrelRig.FromAnotherThread(() =>
        {
            rig.Engine.Pump.ExecuteOnMainThread(() =>
            {
                // Moves the driver's clock forward instead of sleeping, so the pump sees 10 ms
                // pass inside the action on any machine.
                rig.Driver.Time.AdvanceTimestamp(TimeSpan.FromMilliseconds(10));
                ran.Add(("slow", rig.Driver.Loop.FrameCount));
            });
            rig.Engine.Pump.ExecuteOnMainThread(() => ran.Add(("next", rig.Driver.Loop.FrameCount)));
            rig.Engine.Pump.ExecuteOnMainThread(() => ran.Add(("last", rig.Driver.Loop.FrameCount)));
        });
        rig.Driver.Step();
        Assert.Equal(["slow"], ran.Select(r => r.Name));
        rig.Driver.Step();
        // The two quick actions share the following frame; a spent batch only delays them and
        // drops nothing.
        Assert.Equal(["slow", "next", "last"], ran.Select(r => r.Name));
        Assert.Equal(ran[0].Frame + 1, ran[1].Frame);
    }
}

public sealed class EndpointTests
{
    /// <summary>
    /// Literals are parsed after trimming, as the padded "::1" shows. The empty Asked list proves
    /// that the resolver was left alone.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("  ::1 ", "::1")]
    [InlineData("10.0.0.5", "10.0.0.5")]
    public async Task An_address_literal_is_returned_without_a_lookup(string text, string expected)
    {
        var resolver = new ScriptedResolver();
        await using var rig = VantrelRig.Create(resolver);
        var address = await rig.Engine.IpGetter.GetIpFromUrl(text);
        Assert.Equal(IPAddress.Parse(expected), address);
        Assert.Empty(resolver.Asked);
    }

    [Theory]
    [InlineData("voice.example")]
    [InlineData("voice.example:9000")]
    [InlineData("http://voice.example/path")]
    public async Task A_name_a_name_with_a_port_and_a_url_ask_for_the_same_host_and_take_the_first_answer(string text)
    {
        // The IPv6 address is first in the answer and is taken although an IPv4 address follows;
        // the order of the resolver decides, not the address family.
        var resolver = new ScriptedResolver { Answer = [IPAddress.Parse("2001:db8::2"), IPAddress.Parse("10.1.1.1")] };
        await using var rig = VantrelRig.Create(resolver);
        var address = await rig.Engine.IpGetter.GetIpFromUrl(text);
        Assert.Equal("voice.example", Assert.Single(resolver.Asked));
        Assert.Equal(IPAddress.Parse("2001:db8::2"), address);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public async Task A_blank_text_is_an_argument_error_naming_url(string? text)
    {
        await using var rig = VantrelRig.Create(new ScriptedResolver());
        // ThrowsAsync accepts the exact type only, so null must give a plain ArgumentException
        // too, not an ArgumentNullException.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => rig.Engine.IpGetter.GetIpFromUrl(text));
        Assert.Equal("url", error.ParamName);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("Server URL cannot be empty.", error.Message);
    }

    [Fact]
    public async Task Text_that_fails_to_parse_even_with_the_scheme_is_a_format_error()
    {
        var resolver = new ScriptedResolver();
        await using var rig = VantrelRig.Create(resolver);
        var error = await Assert.ThrowsAsync<UriFormatException>(() => rig.Engine.IpGetter.GetIpFromUrl("["));
        Assert.Equal("Invalid server URL: [", error.Message);
        Assert.Empty(resolver.Asked);
    }

    [Fact]
    public async Task A_lookup_with_no_address_is_host_not_found()
    {
        // The resolver succeeds with an empty list, so the lookup itself has to turn that into an
        // exception. 11001 is the value of SocketError.HostNotFound.
        await using var rig = VantrelRig.Create(new ScriptedResolver { Answer = [] });
        var error = await Assert.ThrowsAsync<SocketException>(() => rig.Engine.IpGetter.GetIpFromUrl("voice.example"));
        Assert.Equal(11001, (int)error.SocketErrorCode);
    }

    [Fact]
    public async Task A_lookup_slower_than_the_frame_time_limit_times_out_and_its_late_failure_goes_nowhere()
    {
        var resolver = new ScriptedResolver { Pending = new LateFault<IPAddress[]>() };
        await using var rig = VantrelRig.Create(resolver);
        var lookup = rig.Driver.Start(() => rig.Engine.IpGetter.GetIpFromUrl("voice.example"));
        rig.Driver.StepFor(7.9);
        // Gives real threads a chance to finish the lookup too early, which would show in the next
        // assertion.
        VantrelRig.Settle(50);
        Assert.False(lookup.IsCompleted);
        // Frames up to 8.1 s, then only what real threads post: the time-out fired between 7.9 and 8.1 s of frame time.
        rig.StepTo(8.1);
        rig.UntilStill(() => lookup.IsCompleted);
        var error = await Assert.ThrowsAsync<TimeoutException>(() => lookup);
        Assert.Equal("DNS lookup timed out for host 'voice.example'.", error.Message);

        var late = new SocketException((int)SocketError.HostNotFound);
        var pending = resolver.Pending;
        // A faulted task is reported as unobserved only when it is finalized, so the resolver must
        // not keep it alive.
        resolver.Pending = null;
        // Compares by reference, so that unobserved exceptions from other tests running in the
        // process do not count.
        Unobserved.AssertNoneReported(() => pending.Fail(late), e => ReferenceEquals(e, late));
    }

    [Fact]
    public async Task With_time_scale_0_the_limit_never_runs_down()
    {
        var resolver = new ScriptedResolver { Pending = new LateFault<IPAddress[]>() };
        await using var rig = VantrelRig.Create(resolver);
        rig.Driver.Loop.TimeScale = 0;
        var lookup = rig.Driver.Start(() => rig.Engine.IpGetter.GetIpFromUrl("voice.example"));
        // 1280 frames pass, but scaled time stands still and the limit counts scaled time.
        rig.Driver.Step(64 * 20);
        Assert.False(lookup.IsCompleted);
        // A failure of the lookup itself still reaches the caller, so stopped time holds back only
        // the time-out.
        resolver.Pending.Fail(new SocketException((int)SocketError.TryAgain));
        Assert.Equal(SocketError.TryAgain, (await Assert.ThrowsAsync<SocketException>(() => lookup)).SocketErrorCode);
    }
}
