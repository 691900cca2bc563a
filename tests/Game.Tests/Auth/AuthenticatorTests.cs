/*
 * Exercises AuthenticatorRepository against a stub backend, from device login through number
 * verification to logout. The constructor loads the stub's modules, declares and counts the
 * session signal, and routes logging into a list. A test runs a repository call through `_h.Run`,
 * then checks the returned session, the requests the stub recorded, the waits between retries or
 * the captured log lines. xUnit builds a new instance for each test, so the counters, log and stub
 * start fresh.
 */
using Game.Auth;
using Game.Backend.Rest;
using Game.Core;
using Game.Tests.Backend.Rest;
using Platform.Core.Signals;
using Tools.StubBackend;

namespace Game.Tests.Auth;

public sealed class AuthenticatorTests : IDisposable
{
    const string Device = "install-7f3a9c2e";
    readonly RestHarness _h = new();
    readonly SignalBus _signals = new();
    readonly List<string> _log = new();
    readonly AuthenticatorRepository _auth;
    /// <summary>
    /// Raised by the SetSessionComplete subscription, so it tells how many logins got as far as
    /// announcing a session.
    /// </summary>
    int _sessions;

    public AuthenticatorTests()
    {
        _h.Stub.Use<StartupModule>();
        _h.Stub.Use<AuthModule>();
        // Gives the tests a plain endpoint to call after login, so that the headers of an ordinary
        // request can be read from the stub's log.
        _h.Stub.MapAnswer("GET", "api/echo", StubAnswer.Envelope(null));
        // The signal has to be declared on the bus before a login fires it; without this the login
        // ends in a SignalException, as the last test shows.
        _signals.DeclareSignal<GameEvents.SetSessionComplete>();
        _signals.Subscribe<GameEvents.SetSessionComplete>(() => _sessions++);
        var log = new LoggerCore();
        log.AddLogger(LogSystems.Console, new Sink(_log), ModeConfig.Mode.LocalTest);
        log.StartLogging(ModeConfig.Mode.LocalTest);
        _auth = new AuthenticatorRepository(_h.Api, _signals, () => Device, log);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Keeps messages and whole exception texts, so the secrecy test also searches inner exceptions
    /// and stack traces.
    /// </summary>
    sealed class Sink(List<string> into) : Game.Core.ILogger
    {
        public void Initialize(ModeConfig.Mode mode) { }
        public void SetKeys(IReadOnlyDictionary<string, string> customKeys) { }
        public void Log(string message, bool forceFlush) => into.Add(message);
        public void LogError(Exception exception, bool forceFlush) => into.Add(exception.ToString());
        public void ApplyConfig(ConfigData configData) { }
    }

    IReadOnlyList<StubRequest> Posts(string path) => _h.Stub.Log.ForPath(path, "POST");

    /// <summary>
    /// Sends a new request and reads the newest log entry, because the header reflects the session
    /// at the moment of the call. The result is null when no such header was sent, which the logout
    /// test relies on.
    /// </summary>
    string? EchoAuthorization()
    {
        _h.Run(() => _h.Api.GetDataAsync<object>("api/echo"));
        return _h.Stub.Log.ForPath("api/echo").Last().Header("Authorization");
    }

    [Fact]
    public void A_new_device_gets_a_first_session_a_known_one_not_and_later_calls_carry_the_token()
    {
        var first = _h.Run(_auth.Login);
        Assert.True(first.IsFirstSession);
        Assert.Equal(1, _sessions);
        Assert.Equal("Bearer " + first.Token, EchoAuthorization());
        // The same device id logs in a second time: the user stays the same, the first-session
        // flag drops, and the signal fires again.
        var again = _h.Run(_auth.Login);
        Assert.False(again.IsFirstSession);
        Assert.Equal(first.UserID, again.UserID);
        Assert.Same(again, _auth.Session);
        Assert.Equal(2, _sessions);
        Assert.Equal("""{"device_id":"install-7f3a9c2e"}""", Posts("api/auth")[0].Body);
    }

    /// <summary>
    /// The armed faults are used up one per request. With { 500 } the first request fails and the
    /// second reaches the auth module: 2 requests, 1 wait, success, which the 0 in the last column
    /// marks. Four 500s give 4 requests and 3 waits, then the failure. A 204 fails at once, without
    /// a retry.
    /// </summary>
    [Theory]
    [InlineData(new[] { 204 }, 1, 204)]
    [InlineData(new[] { 500, 500, 500, 500 }, 4, 500)]
    [InlineData(new[] { 403, 403, 403, 403 }, 4, 403)]
    [InlineData(new[] { 500 }, 2, 0)]
    public void Login_retries_three_times_a_second_apart_and_fails_with_the_last_status(int[] statuses, int requests, int failure)
    {
        _h.Stub.Faults.ArmSequence("POST", "api/auth", statuses.Select(s => StubFault.Status(s)).ToArray());
        if (failure == 0)
        {
            Assert.NotNull(_h.Run(_auth.Login));
        }
        else
        {
            var e = Assert.Throws<HttpException>(() => _h.Run(_auth.Login));
            Assert.Equal(failure, e.ResponseCode);
            Assert.Null(_auth.Session);
            Assert.Equal(0, _sessions);
        }
        Assert.Equal(requests, Posts("api/auth").Count);
        // This check passes on an empty list too, as in the 204 case, so the count that follows is
        // what fixes the number of waits.
        Assert.All(_h.Waits.Requested, w => Assert.Equal(TimeSpan.FromSeconds(1), w));
        Assert.Equal(requests - 1, _h.Waits.Requested.Count);
    }

    [Fact]
    public void Verify_binds_a_free_number_and_switches_to_the_owner_of_a_taken_one()
    {
        var first = _h.Run(_auth.Login);
        // Taken once and read after later requests: the stub adds codes to this same dictionary,
        // keyed by mobile number.
        var codes = _h.Stub.Store<AuthStore>().Codes;
        _h.Run(() => _auth.RequestVerification("09120000000"));
        Assert.Equal("""{"mobile":"09120000000"}""", Posts("api/auth/verify")[0].Body);
        var code = codes["09120000000"];
        Assert.Matches("^[0-9]{5}$", code);
        // False means the number was free and now belongs to the current user, so the session
        // object stays the same. True, further down, means the session moved to the number's
        // owner.
        Assert.False(_h.Run(() => _auth.Verify("09120000000", code)));
        Assert.Same(first, _auth.Session);
        Assert.Equal($$"""{"mobile":"09120000000","code":"{{code}}"}""", Posts("api/auth/verify")[1].Body);

        // Makes the number belong to another user before its code is requested, which leads Verify
        // into the switch.
        _h.Stub.Store<AuthStore>().Numbers["09121111111"] = "owner-user";
        _h.Run(() => _auth.RequestVerification("09121111111"));
        Assert.True(_h.Run(() => _auth.Verify("09121111111", codes["09121111111"])));
        Assert.Equal("owner-user", _auth.Session!.UserID);
        Assert.True(_auth.Session.IsFirstSession); // the earlier flag is kept
        Assert.Equal("Bearer " + _auth.Session.Token, EchoAuthorization());

        // A code is good once; a wrong one, or one never sent, is refused.
        Assert.Equal(422, Assert.Throws<HttpException>(() => _h.Run(() => _auth.Verify("09121111111", codes.GetValueOrDefault("09121111111", "00000")))).ResponseCode);
        // The 404 comes from the armed fault, so the code passed in the next call plays no part in
        // the result.
        _h.Stub.Faults.Arm("POST", "api/auth/verify", StubFault.Status(404));
        Assert.Equal(404, Assert.Throws<HttpException>(() => _h.Run(() => _auth.Verify("09121111111", "12345"))).ResponseCode);
    }

    [Fact]
    public void Logout_forgets_the_session_and_its_header_and_a_failed_one_changes_nothing()
    {
        var session = _h.Run(_auth.Login);
        // The fault answers one request. The first logout therefore fails and must leave the
        // session alone, and the second reaches the stub and clears it.
        _h.Stub.Faults.Arm("POST", "api/auth/logout", StubFault.Status(500));
        Assert.Throws<HttpException>(() => _h.Run(_auth.Logout));
        Assert.Same(session, _auth.Session);
        _h.Run(_auth.Logout);
        Assert.Null(_auth.Session);
        Assert.Null(EchoAuthorization());
    }

    [Fact]
    public void No_log_line_or_exception_holds_the_token_the_device_id_or_the_code()
    {
        var session = _h.Run(_auth.Login);
        // Fixes the code the stub draws, so the log can be searched for a known value.
        _h.Stub.Store<AuthStore>().DrawCode = () => "24680";
        _h.Run(() => _auth.RequestVerification("09120000000"));
        _h.Run(() => _auth.Verify("09120000000", "24680"));
        Assert.Throws<HttpException>(() => _h.Run(() => _auth.Verify("09120000000", "99999")));
        // A login makes four attempts, so four faults are needed; with three, the last retry would
        // succeed and nothing would be thrown.
        _h.Stub.Faults.ArmSequence("POST", "api/auth", StubFault.Status(500), StubFault.Status(500), StubFault.Status(500), StubFault.Status(500));
        var e = Assert.Throws<HttpException>(() => _h.Run(_auth.Login));
        // Without this, an empty log would let the search below pass having looked at little more
        // than the exception.
        Assert.NotEmpty(_log);
        foreach (var line in _log.Append(e.ToString()))
        {
            Assert.DoesNotContain(session.Token, line);
            Assert.DoesNotContain(Device, line);
            Assert.DoesNotContain("99999", line);
            Assert.DoesNotContain("24680", line);
        }
        Assert.DoesNotContain(session.Token, session.ToString());
    }

    [Fact]
    public void A_session_signal_that_is_not_declared_fails_the_login_loudly()
    {
        // Uses a bus on which nothing was declared, while the API and device id are the usual
        // ones, so the missing declaration is what makes the login throw.
        var auth = new AuthenticatorRepository(_h.Api, new SignalBus(), () => Device, new LoggerCore());
        Assert.Throws<SignalException>(() => _h.Run(auth.Login));
    }
}
