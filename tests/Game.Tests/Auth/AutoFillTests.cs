/*
 * Checks how AutoFillService picks a code out of an SMS text, and how it swaps and drops its
 * source and subscribers. The tests replace OTP.Factory to supply counting sources, then drive the
 * service's static methods. Service and factory are both static, so Dispose stops the service and
 * puts the saved factory back.
 */
using Game.Auth;

namespace Game.Tests.Auth;

/// <summary>The service is process-wide, so its cases live in one class and run one after another.</summary>
public sealed class AutoFillTests : IDisposable
{
    /// <summary>
    /// Counts starts and stops and keeps the callback, so a test can deliver an SMS by calling it
    /// directly.
    /// </summary>
    sealed class Source(bool failStop = false) : BaseOTP
    {
        public int Starts, Stops;
        public Action<string>? Callback;
        public void Start() => Starts++;
        /// <summary>
        /// Counts before throwing, so a failed stop is still recorded.
        /// </summary>
        public void Stop() { Stops++; if (failStop) throw new InvalidOperationException("stop failed"); }
        public void OnOTPReceived(Action<string> onCodeReceived) => Callback = onCodeReceived;
    }

    /// <summary>
    /// Read while the instance is built, before a test body can replace the factory.
    /// </summary>
    readonly Func<BaseOTP?> _factory = OTP.Factory;

    public void Dispose()
    {
        AutoFillService.StopService();
        OTP.Factory = _factory;
    }

    /// <summary>
    /// A run must be long enough and stand alone: 1234 has four digits, 12-34 is split by the dash,
    /// and 12345 in abc12345 touches letters. A longer run such as 987654 is taken whole.
    /// </summary>
    [Theory]
    [InlineData("کد ورود شما: 54321", "54321")]
    [InlineData("کد 1234 و شماره 12-34", null)]
    [InlineData("code 987654 expires in 2 min", "987654")]
    [InlineData("abc12345 not separate", null)]
    public void The_first_separate_run_of_five_or_more_digits_is_the_code(string sms, string? expected)
    {
        var got = new List<string>();
        AutoFillService.StopService();
        AutoFillService.OnCodeReceived += got.Add;
        AutoFillService.OtpAutofill(sms);
        Assert.Equal(expected is null ? [] : [expected], got);
    }

    [Fact]
    public void One_source_at_a_time_and_stopping_forgets_source_and_subscribers()
    {
        Assert.False(Assert.IsType<DesktopOTP>(OTP.GetOTP()).IsAvailable); // the desktop has no SMS to read
        var sources = new List<Source>();
        OTP.Factory = () => { var s = new Source(); sources.Add(s); return s; };
        AutoFillService.InitializeAutoFill();
        AutoFillService.OnCodeReceived += _ => { };
        // Starting again stops the first source once, starts a second, and also removes the
        // handler added in between.
        AutoFillService.InitializeAutoFill();
        Assert.Equal(2, sources.Count);
        Assert.Equal((1, 1), (sources[0].Starts, sources[0].Stops));
        Assert.Equal((1, 0), (sources[1].Starts, sources[1].Stops));
        Assert.False(AutoFillService.HasSubscribers);

        var got = new List<string>();
        AutoFillService.OnCodeReceived += got.Add;
        sources[1].Callback!("رمز یکبار مصرف: 24680");
        Assert.Equal(["24680"], got);

        AutoFillService.StopService();
        AutoFillService.OnCodeReceived += got.Add;
        AutoFillService.StopService(); // no source: only the subscribers go
        Assert.False(AutoFillService.HasSubscribers);

        OTP.Factory = () => new Source(failStop: true);
        AutoFillService.InitializeAutoFill();
        AutoFillService.StopService(); // the failing stop is logged and the source still forgotten
        Assert.False(AutoFillService.HasSource);
    }
}
