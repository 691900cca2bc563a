/*
 * Checks retrying at two levels. RetryTests sends real calls to a stub that is told to fail, then
 * counts the requests, log records and recorded waits. RetryPolicyTests runs the policies directly
 * with scripted attempts and no network, to pin down option clamping, wait growth, jitter and the
 * choice of the returned response. In both, MaxRetries counts the attempts after the first, so n
 * retries mean at most n + 1 attempts.
 */
using Game.Backend.Rest;
using Platform.Core.DI;
using Tools.StubBackend;

namespace Game.Tests.Backend.Rest;

public sealed class RetryTests : IDisposable
{
    private readonly RecordingLogger _log = new();
    private readonly RestHarness _h;

    public RetryTests() => _h = new RestHarness(logger: _log);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Jitter is off by default here, unlike in RetryOptions itself, so the waits are exact unless
    /// a test asks otherwise.
    /// </summary>
    private static RetryOptions Fixed(int retries, double seconds = 1, bool jitter = false) =>
        new() { Strategy = RetryStrategy.FixedDelay, MaxRetries = retries, Delay = TimeSpan.FromSeconds(seconds), Jitter = jitter };

    [Fact]
    public void Exponential_backoff_waits_1_2_4_8_16_30_30_seconds_and_returns_the_last_failure()
    {
        _h.Stub.Faults.Arm("GET", "api/busy", StubFault.Status(503), StubFaults.Always);
        var options = new RetryOptions { Strategy = RetryStrategy.ExponentialBackoff, MaxRetries = 7, Jitter = false };
        // The limit of 60 is in real seconds. The waits add up to 91 s, but only on the test
        // clock, which the harness moves in quarter-second steps.
        var response = _h.Run(() => _h.Api.GetDataAsync<int>("api/busy", options), 60);

        Assert.Equal(503, response.ResponseCode);
        // The first attempt plus seven retries.
        Assert.Equal(8, _h.Stub.Log.ForPath("api/busy").Count);
        // The wait doubles from 1 s and is capped at 30 s: the sixth would be 32 and the seventh
        // 64.
        double[] expected = [1, 2, 4, 8, 16, 30, 30];
        Assert.Equal(expected, _h.Waits.Requested.Select(w => w.TotalSeconds));
        // The clock moves in steps of WaitStep, so a wait can end up to one step late; the tiny
        // extra term absorbs floating-point error.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(_h.Waits.Measured[i], expected[i], expected[i] + RestHarness.WaitStep + 1e-6);
    }

    [Fact]
    public void Fixed_delay_with_jitter_against_a_dropped_connection_makes_six_attempts()
    {
        _h.Stub.Faults.Arm("GET", "api/drop", StubFault.Close, StubFaults.Always);
        // Jitter is left at its default, which is on, so the one-second delay is only the upper
        // end of each draw.
        var options = new RetryOptions { Strategy = RetryStrategy.FixedDelay, MaxRetries = 5 };
        var response = _h.Run(() => _h.Api.GetDataAsync<int>("api/drop", options));

        // No HTTP answer arrived, so there is no status to report and the code is 0. That counts
        // as a failure and is retried like a 5xx.
        Assert.Equal(0, response.ResponseCode);
        Assert.Equal(6, _h.Stub.Log.ForPath("api/drop").Count);
        // Random waits allow only bounds to be checked: no more than one per retry, each from 0 to
        // 1000 ms.
        Assert.True(_h.Waits.Requested.Count <= 5);
        Assert.All(_h.Waits.Requested, w => Assert.InRange(w.TotalMilliseconds, 0, 1000));
    }

    /// <summary>
    /// Columns are the method, the options, the stub's answers in order, the expected attempts and
    /// the final code. The None strategy ignores its MaxRetries of 5 and tries once. With two
    /// retries, 500, 500, 200 succeeds on the last attempt allowed. A 404 is retried just as a 500
    /// is.
    /// </summary>
    public static TheoryData<string, RetryOptions, int[], int, int> StatusSequences => new()
    {
        { "GET", new RetryOptions { Strategy = RetryStrategy.None, MaxRetries = 5, Delay = TimeSpan.FromSeconds(3) }, [500], 1, 500 },
        { "GET", Fixed(3, 3), [404, 404, 404, 404], 4, 404 },
        { "POST", Fixed(2, 2), [500, 500, 200], 3, 200 },
        { "GET", Fixed(4), [200], 1, 200 },
    };

    [Theory]
    [MemberData(nameof(StatusSequences))]
    public void Every_failure_status_is_retried_until_success_or_the_limit(string method, RetryOptions options, int[] answers, int attempts, int final)
    {
        // A 200 in the script becomes Pass, which lets the request through to the route mapped
        // below, so the success carries the value 5.
        _h.Stub.Faults.ArmSequence(method, "api/seq", answers.Select(a => a == 200 ? StubFault.Pass : StubFault.Status(a)).ToArray());
        _h.Stub.Map(method, "api/seq", _ => StubAnswer.Envelope(5));
        var response = method == "GET"
            ? _h.Run(() => _h.Api.GetDataAsync<int>("api/seq", options))
            : _h.Run(() => _h.Api.PostDataAsync<int>("api/seq", new { a = 1 }, options));

        Assert.Equal(final, response.ResponseCode);
        Assert.Equal(attempts, _h.Stub.Log.ForPath("api/seq").Count);
        if (final == 200) Assert.Equal(5, response.Result!.data);
        // Each attempt leaves one log record, whether it failed or succeeded.
        Assert.Equal(attempts, _log.Records.Count);
    }

    [Fact]
    public void A_count_mismatch_under_a_policy_is_checked_on_every_attempt_and_sends_nothing()
    {
        // The template has one slot and gets no value. The resulting -1 is a failure like any
        // other, so the policy repeats the check: one attempt and two retries give three error
        // records.
        var response = _h.Run(() => _h.Api.PutDataAsync("api/u/{:id}", new { }, Fixed(2)));
        Assert.Equal((-1, "Parameter count mismatch."), (response.ResponseCode, response.ResponseMessage));
        Assert.Equal(3, _log.Errors.Count(r => r.GeneralMessage == "PutDataAsync: Parameter count mismatch."));
        Assert.Empty(_h.Stub.Log.Snapshot());
    }

    [Fact]
    public void Disposing_the_clients_container_during_a_wait_cancels_and_stops_retrying()
    {
        using var container = new DiContainer();
        // A second client is needed because its lifetime is tied to the container's token. It
        // shares the harness's loop and waits, so the harness can still see and drive its retry
        // wait.
        using var api = new ApiHandler(_h.Stub.BaseUrl, null, new ApiHandlerOptions
        {
            FrameLoop = _h.Driver.Loop,
            Waits = _h.Waits,
            Lifetime = container.LifetimeToken,
            Config = new Configuration(),
        });
        _h.Stub.Faults.Arm("GET", "api/x", StubFault.Status(500), StubFaults.Always);
        var call = _h.Begin(() => api.GetDataAsync<int>("api/x", Fixed(5, 10)));
        // Pump stops as soon as the wait is pending, so the container goes away after the first
        // failure but before the 10 s have passed. Disposing it earlier would cancel the request
        // rather than the wait.
        _h.Pump(() => _h.Waits.Active);
        container.Dispose();
        var response = _h.Finish(call);

        // The cancellation replaces the earlier 500 as the outcome, and the single logged request
        // shows that no further attempt followed.
        Assert.Equal((0, "Cancelled"), (response.ResponseCode, response.ResponseMessage));
        Assert.Single(_h.Stub.Log.Snapshot());
    }
}

/// <summary>The policies on their own, with scripted attempts.</summary>
public sealed class RetryPolicyTests : IDisposable
{
    private readonly RestHarness _h = new(withStub: false);

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Normalize_clamps_the_callers_own_object()
    {
        // CreatePolicy writes the clamped values back into the object it is given: -3 becomes 0.
        // With no retries left there is nothing to run, so it returns null, and callers must
        // expect that.
        var negative = new RetryOptions { Strategy = RetryStrategy.FixedDelay, MaxRetries = -3 };
        Assert.Null(RetryOptions.CreatePolicy(negative));
        Assert.Equal(0, negative.MaxRetries);

        // A delay above MaxDelay is cut to it, 40 s to 30 s, and a factor below 1 is raised to 1.
        var capped = new RetryOptions { Delay = TimeSpan.FromSeconds(40), MaxDelay = TimeSpan.FromSeconds(30), BackoffFactor = 0.5 };
        capped.Normalize();
        Assert.Equal((TimeSpan.FromSeconds(30), 1.0), (capped.Delay, capped.BackoffFactor));

        // A MaxDelay of zero means no cap, not a cap of zero, so the 40 s stay.
        var unbounded = new RetryOptions { Delay = TimeSpan.FromSeconds(40), MaxDelay = TimeSpan.Zero };
        unbounded.Normalize();
        Assert.Equal(TimeSpan.FromSeconds(40), unbounded.Delay);
    }

    [Fact]
    public void An_unbounded_exponential_wait_grows_to_int_max_milliseconds()
    {
        // Starting at a third of int.MaxValue, one doubling still fits, at about 1.43 billion ms.
        // The next would be about 2.86 billion, so it is held at 2147483647 and stays there.
        var options = new RetryOptions
        {
            Strategy = RetryStrategy.ExponentialBackoff, MaxRetries = 4, Delay = TimeSpan.FromMilliseconds(int.MaxValue / 3.0),
            MaxDelay = TimeSpan.Zero, BackoffFactor = 2, Jitter = false,
        };
        var waits = new ListWaits();
        var policy = RetryOptions.CreatePolicy(options, waits)!;
        // Blocking on Result needs no frame pump here, because both the scripted attempt and the
        // recorded wait complete at once.
        var result = policy.ExecuteAsync(() => Task.FromResult<ApiResponse?>(new ApiResponse(500, "x")), default).Result;
        Assert.Equal(500, result.ResponseCode);
        Assert.Equal([715827882.333, 1431655765.0, 2147483647.0, 2147483647.0], waits.Waits.Select(w => Math.Round(w.TotalMilliseconds, 3)));
    }

    [Fact]
    public void Factor_below_one_becomes_one_so_every_wait_is_the_delay()
    {
        var waits = new ListWaits();
        // The policy is built directly, without CreatePolicy, and must still apply the clamp. With
        // a factor of 0.5 the waits would shrink to 2, 1 and 0.5 s.
        var policy = new ExponentialBackoffRetryPolicy(new RetryOptions { MaxRetries = 3, BackoffFactor = 0.5, Jitter = false, Delay = TimeSpan.FromSeconds(2) }, waits);
        policy.ExecuteAsync(() => Task.FromResult<ApiResponse?>(new ApiResponse(0, "x")), default).Wait();
        Assert.Equal([2.0, 2.0, 2.0], waits.Waits.Select(w => w.TotalSeconds));
    }

    [Fact]
    public void Missing_arguments_and_null_answers()
    {
        Assert.Equal("options", Assert.Throws<ArgumentNullException>(() => new FixedDelayRetryPolicy(null!)).ParamName);
        Assert.Equal("options", Assert.Throws<ArgumentNullException>(() => new ExponentialBackoffRetryPolicy(null!)).ParamName);
        var policy = new FixedDelayRetryPolicy(new RetryOptions { MaxRetries = 2, Jitter = false, Delay = TimeSpan.Zero });
        // The call itself does not throw; the missing action surfaces only when the task is
        // awaited. GetResult rethrows the exception as it is, where Result would wrap it in an
        // AggregateException.
        var missing = policy.ExecuteAsync(null!, default);
        Assert.Equal("action", Assert.Throws<ArgumentNullException>(() => missing.GetAwaiter().GetResult()).ParamName);

        var calls = 0;
        // A null answer counts as a failed attempt, so the action runs three times. The caller
        // then gets a code 0 response in place of null.
        var nulls = policy.ExecuteAsync<int>(() => { calls++; return Task.FromResult<ApiResponse<int>?>(null); }, default).Result;
        Assert.Equal((0, "Null ApiResponse", 3), (nulls.ResponseCode, nulls.ResponseMessage, calls));
        Assert.Null(nulls.Result);
    }

    [Fact]
    public void The_success_object_itself_is_returned_and_thrown_attempts_count_as_failures()
    {
        var success = new ApiResponse<int>(200, "Success");
        // One entry is taken per attempt, so an attempt too many would fail on an empty queue. The
        // throwing entry fails before it returns a task, and the policy must treat that as a
        // failure too.
        var script = new Queue<Func<Task<ApiResponse<int>?>>>([
            () => throw new InvalidOperationException("boom"),
            () => Task.FromResult<ApiResponse<int>?>(new ApiResponse<int>(500, "server")),
            () => Task.FromResult<ApiResponse<int>?>(success),
        ]);
        var policy = new FixedDelayRetryPolicy(new RetryOptions { MaxRetries = 2, Jitter = false, Delay = TimeSpan.Zero });
        Assert.Same(success, policy.ExecuteAsync(() => script.Dequeue()(), default).Result);

        // With one retry both attempts fail, and the response of the last one is returned, not the
        // earlier exception.
        var twoOnly = new FixedDelayRetryPolicy(new RetryOptions { MaxRetries = 1, Jitter = false, Delay = TimeSpan.Zero });
        var thrown = new Queue<Func<Task<ApiResponse?>>>([
            () => throw new InvalidOperationException("boom"),
            () => Task.FromResult<ApiResponse?>(new ApiResponse(500, "server")),
        ]);
        Assert.Equal((500, "server"), twoOnly.ExecuteAsync(() => thrown.Dequeue()(), default).Result is var r ? (r.ResponseCode, r.ResponseMessage) : default);
    }

    [Fact]
    public void Jitter_draws_whole_milliseconds_within_the_wait()
    {
        var policy = new FixedDelayRetryPolicy(new RetryOptions { MaxRetries = 1 });
        // 5000 ticks are half a millisecond. Jitter works in whole milliseconds, so nothing is
        // left to draw from and the wait is zero.
        Assert.Equal(TimeSpan.Zero, policy.ApplyJitter(TimeSpan.FromTicks(5000)));
        // The draw is random, so the bounds and the whole-millisecond rule are checked over many
        // draws.
        for (var i = 0; i < 200; i++)
        {
            var drawn = policy.ApplyJitter(TimeSpan.FromMilliseconds(3));
            Assert.InRange(drawn.TotalMilliseconds, 0, 3);
            Assert.Equal(0, drawn.Ticks % TimeSpan.TicksPerMillisecond);
        }
        // The largest int is the edge case: the draw must not overflow into a negative wait.
        Assert.InRange(policy.ApplyJitter(TimeSpan.FromMilliseconds(int.MaxValue)).TotalMilliseconds, 0, int.MaxValue);
    }

    private sealed class ListWaits : IApiWaits
    {
        public List<TimeSpan> Waits { get; } = new();

        /// <summary>
        /// Records the wait and completes at once, so waits of days cost no time; the cancellation
        /// token is not looked at.
        /// </summary>
        public ValueTask Delay(TimeSpan wait, CancellationToken cancellation)
        {
            Waits.Add(wait);
            return ValueTask.CompletedTask;
        }
    }
}
