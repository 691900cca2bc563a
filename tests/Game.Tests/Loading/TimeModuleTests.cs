/*
 * Checks how TimeModule turns a server answer into a running UTC clock, and how a time span is
 * written as text. FakeApi stands in for the REST client: a test queues status and JSON pairs, and
 * may hold an answer back with Gate to simulate a round trip. A manual frame driver with frames of
 * 0.1 seconds supplies the time, so each expected instant can be worked out from the number of
 * steps.
 */
using System.Globalization;
using System.Reflection;
using Game.Backend.Rest;
using Game.Core.Time;
using Platform.Core.Frame;
using Newtonsoft.Json;

namespace Game.Tests.Loading;

/// <summary>An <see cref="IApiHandler"/> whose typed GETs are answered by the test, each call left pending until answered.</summary>
public class FakeApi : DispatchProxy
{
    public readonly List<string> Gets = new();
    /// <summary>
    /// Taken in order, one for each call. An answer has to be queued before the call gets to it,
    /// because taking from an empty queue throws.
    /// </summary>
    public readonly Queue<(int code, string json)> Answers = new();
    /// <summary>
    /// Null means that calls are answered at once. When set, a call stays pending until the test
    /// completes it.
    /// </summary>
    public TaskCompletionSource? Gate;

    public static (IApiHandler api, FakeApi fake) Create()
    {
        // The proxy object implements the interface and also derives from FakeApi, so both
        // returned values are the same object. The cast goes through object because the interface
        // type is not known to be a FakeApi.
        var api = Create<IApiHandler, FakeApi>();
        return (api, (FakeApi)(object)api);
    }

    protected override object? Invoke(MethodInfo? method, object?[]? args)
    {
        // Only the generic GetDataAsync is supported. Another call throws with the method's name,
        // so a new dependency of the clock shows up at once.
        if (method is { Name: "GetDataAsync", IsGenericMethod: true })
        {
            Gets.Add((string)args![0]!);
            var t = method.GetGenericArguments()[0];
            // The type argument is known only at run time, so Answer is closed over it by
            // reflection to give back a task of the exact type the caller awaits.
            return typeof(FakeApi).GetMethod(nameof(Answer), BindingFlags.NonPublic | BindingFlags.Instance)!
                .MakeGenericMethod(t).Invoke(this, null);
        }
        throw new NotSupportedException(method?.Name);
    }

    private async Task<ApiResponse<T>> Answer<T>()
    {
        if (Gate != null) await Gate.Task;
        var (code, json) = Answers.Dequeue();
        // Outside 200 to 299 there is no data and the JSON is not read, so an empty string will do
        // there. RoundtripKind keeps the difference between a time with a zone and one without,
        // which the test on device-local time needs.
        var data = code is >= 200 and < 300 ? JsonConvert.DeserializeObject<ApiResponse.Data<T>>(json, new JsonSerializerSettings { DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind }) : null;
        return new ApiResponse<T>(code, code == 200 ? ApiResponse.SuccessMessage : "Internal Server Error", data);
    }
}

public sealed class TimeModuleTests
{
    private static readonly DateTime Noon = new(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private static (ManualFrameDriver driver, TimeModule clock, FakeApi fake) Rig()
    {
        var driver = new ManualFrameDriver { FrameDelta = 0.1f };
        var (api, fake) = FakeApi.Create();
        return (driver, new TimeModule(api, driver.Clock), fake);
    }

    [Fact]
    public void Half_the_round_trip_is_added_and_the_clock_then_runs_on_monotonic_time()
    {
        var (driver, clock, fake) = Rig();
        using var _ = driver;
        fake.Gate = new TaskCompletionSource();
        fake.Answers.Enqueue((200, """{"data":{"time":"2030-01-01T12:00:00Z"}}"""));
        var sync = driver.Start(clock.InitializeAsync);
        // The request goes out within the start call, before a frame is stepped, so the round trip
        // is measured from frame zero.
        Assert.Equal(["api/time"], fake.Gets);
        driver.Step(7); // the answer is handled in the 8th frame: 0.8 s on the way
        Assert.Equal("module is not initialized yet", Assert.Throws<InvalidOperationException>(() => clock.UtcNow).Message);
        fake.Gate.SetResult();
        driver.Step(1);
        Assert.True(sync.IsCompletedSuccessfully);
        // Eight frames of 0.1 s make a round trip of 0.8 s, and half of it, 0.4 s, is added to the
        // server's noon.
        Assert.Equal(Noon.AddSeconds(0.4), clock.UtcNow, TimeSpan.FromMilliseconds(1));
        driver.Loop.TimeScale = 0; // real time ignores the game's scale
        driver.Step(100);
        // A hundred frames add 10 s to the 0.4 s, although the time scale is zero.
        Assert.Equal(Noon.AddSeconds(10.4), clock.UtcNow, TimeSpan.FromMilliseconds(1));
        // The receiver is DateTime.MinValue and the result is still the synced time, so the
        // extension takes its answer from the clock and not from the value it is called on.
        Assert.Equal(Noon.AddSeconds(10.4), DateTime.MinValue.ServerOrientatedUtc(), TimeSpan.FromMilliseconds(1));
        // The logged time is the server's own, without the half round trip.
        Assert.Contains(LogCapture.Shared.Lines, l => l == "01/01/2030 12:00:00");
    }

    [Fact]
    public void A_failed_answer_raises_an_api_exception_and_leaves_the_clock_unavailable_until_a_success()
    {
        var (driver, clock, fake) = Rig();
        using var _ = driver;
        // The three answers are used in turn by three syncs: a success, a failure and a success.
        fake.Answers.Enqueue((200, """{"data":{"time":"2030-01-01T12:00:00Z"}}"""));
        fake.Answers.Enqueue((500, ""));
        fake.Answers.Enqueue((200, """{"data":{"time":"2030-01-01T12:00:00+03:30"}}"""));
        driver.Start(clock.InitializeAsync);
        driver.Step();
        var failed = driver.Start(clock.InitializeAsync);
        driver.Step();
        // The task wraps its error in an AggregateException, so the real one is the inner
        // exception.
        var error = Assert.IsType<ApiException>(failed.Exception!.InnerException);
        Assert.StartsWith("Api Exception in endpoint api/time with code :500", error.Message);
        // The first sync had succeeded, yet the clock is unavailable again: a failed sync does not
        // fall back on the older time.
        Assert.Throws<InvalidOperationException>(() => clock.UtcNow);
        driver.Start(clock.InitializeAsync); // the fake answers at once: no round trip
        // 12:00 at +03:30 is 08:30 UTC, hence the 3.5 hours taken off.
        Assert.Equal(Noon.AddHours(-3.5), clock.UtcNow, TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void A_time_without_a_zone_is_read_as_device_local()
    {
        // A made-up zone, handed to the driver through its time provider, keeps the result
        // independent of the machine's own zone. With +2, 12:00 local is 10:00 UTC.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test+2", TimeSpan.FromHours(2), "test+2", "test+2");
        var driver = new ManualFrameDriver(time: new FakeTimeProvider(localZone: zone)) { FrameDelta = 0.1f };
        using var _ = driver;
        var (api, fake) = FakeApi.Create();
        var clock = new TimeModule(api, driver.Clock);
        fake.Answers.Enqueue((200, """{"data":{"time":"2030-01-01T12:00:00"}}"""));
        driver.Start(clock.InitializeAsync);
        Assert.Equal(Noon.AddHours(-2), clock.UtcNow, TimeSpan.FromMilliseconds(1));
    }

    /// <summary>
    /// After the days come the hours if there are any, otherwise the minutes: 2 days 3 hours 40
    /// minutes drops the 40, while 2 days 0 hours 40 minutes writes them. Seconds alone and
    /// negative spans give an empty string.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 40, 0, "2 روز  و 3 ساعت ")]
    [InlineData(2, 0, 40, 0, "2 روز 40 دقیقه ")]
    [InlineData(1, 0, 0, 0, "1 روز ")]
    [InlineData(0, 0, 0, 45, "")]
    [InlineData(0, 0, 0, 59, "")]
    [InlineData(-1, -2, 0, 0, "")]
    public void FormatTime_writes_whole_units_in_persian(int d, int h, int m, int s, string expected) =>
        Assert.Equal(expected, new TimeSpan(d, h, m, s).FormatTime());

    [Fact]
    public void The_log_line_stays_gregorian_invariant_under_a_persian_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // This culture uses the Persian calendar, so a date written with the current culture
            // would show another year and fail the check.
            CultureInfo.CurrentCulture = new CultureInfo("fa-IR");
            var (driver, clock, fake) = Rig();
            using var _ = driver;
            // Midnight sets this line apart from the noon lines that the other tests may leave in
            // the shared log.
            fake.Answers.Enqueue((200, """{"data":{"time":"2030-01-01T00:00:00Z"}}"""));
            driver.Start(clock.InitializeAsync);
            driver.Step();
            Assert.Contains(LogCapture.Shared.Lines, l => l.StartsWith("01/01/2030 00:00:0", StringComparison.Ordinal));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
