/*
 * Exercises how NetcodeAuthService decides on a connecting client and how ConnectionPayload turns
 * bytes into fields and back. Most tests build a Rig, set Api.Script to choose the backend's
 * answer, and call Admit. They then compare the result with the recorded calls and captured log,
 * which tells a local refusal from one the backend gave. Rig tests run on a fake clock, so
 * timeouts take no real time; one test uses the real REST client against a stub server and is
 * bounded by real time instead.
 */
using System.Text;
using Game.Core;
using Game.Net;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using TestKit;

namespace Game.Tests.Net;

public class AdmissionTests
{
    /// <summary>
    /// Keeps the service's fakes reachable, so a test can still change the script, headers, clock
    /// or remote values after the constructor has initialised the service.
    /// </summary>
    private sealed class Rig
    {
        public readonly ScriptedApi Api = new();
        public readonly FakeTimeProvider Time = new();
        public readonly FixedRemoteValues Remote = new();
        public readonly LoggerCore Log;
        public readonly FakeLogger Sink;
        public readonly NetcodeAuthService Service;

        public Rig(string? token = "T", Action<FixedRemoteValues>? remote = null)
        {
            (Log, Sink) = FakeLogger.Create();
            // Runs before the service is built, so values set here are in place when it
            // initialises; a later change goes through Remote.Change.
            remote?.Invoke(Remote);
            // A null token leaves the variable out altogether, which is a different case from a
            // variable that is present but blank.
            var env = new MapEnvironment(token is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["API_TOKEN"] = token });
            Service = new NetcodeAuthService(Api, Remote, env, Log, Time);
            Service.Initialize();
        }

        /// <summary>
        /// Serialises the same payload for the raw argument, so the two always agree; a null
        /// payload gives null bytes. Tests that start from raw bytes call the service directly.
        /// </summary>
        public Task<NetcodeAuthResult> Admit(ulong client, ConnectionPayload? payload, CancellationToken token = default) =>
            Service.ValidateAndAuthenticateAsync(client, payload, payload?.ToBytes(), token);
    }

    [Fact]
    public void Payload_and_result_texts_hide_the_credentials()
    {
        Assert.DoesNotContain("session-secret", Complete().ToString());
        Assert.DoesNotContain("device-abcdef", Complete().ToString());
        Assert.DoesNotContain("device-abcdef", NetcodeAuthResult.Success(200, 1, "authenticated", "u", "device-abcdef").ToString());
    }

    /// <summary>
    /// Holds the three fields an admission needs; a payload without the device id is refused before
    /// the backend is asked. Each call builds a new instance, so a test may alter its copy.
    /// </summary>
    private static ConnectionPayload Complete() => new() { Token = "session-secret", Id = "user-1", DeviceId = "device-abcdef" };

    [Fact]
    public async Task A_complete_payload_admitted_by_the_backend_is_authenticated_and_the_token_never_logged()
    {
        var rig = new Rig();
        // The uuid repeats the payload's Id on purpose: a 200 that names another user is refused.
        rig.Api.Script = _ => Task.FromResult((200, "Success", (JToken?)new JObject { ["uuid"] = "user-1" }));
        var result = await rig.Admit(7, Complete());

        Assert.True(result.IsApproved);
        Assert.Equal((200, "authenticated", "user-1", "device-abcdef"), (result.StatusCode, result.AuthMode, result.UserId, result.DeviceId));
        Assert.True(result.DurationMs >= 0);
        var call = Assert.Single(rig.Api.Calls);
        Assert.Equal(("api/netcode/auth", "Bearer T"), (call.Endpoint, call.Authorization));
        // Sorting the names makes the check independent of JSON order, and the exact list also
        // fails if a further field is ever sent.
        Assert.Equal(new[] { "device_id", "token", "uuid" }, JObject.Parse(call.Body!).Properties().Select(p => p.Name).Order());
        Assert.Contains("[NetcodeAuthService] Server API token configured on apiHandler from environment variable 'API_TOKEN'.", rig.Sink.Lines);
        Assert.DoesNotContain(rig.Sink.All, l => l.Contains("session-secret") || l.Contains("device-abcdef") || l.Contains("Bearer T"));
        // The log keeps four characters of the device id, enough to match lines to a device:
        // 'device-abcdef' becomes 'devi…'.
        Assert.Contains(rig.Sink.Lines, l => l.Contains("deviceId='devi…'"));
        // A finished request must leave the pending set, or the count would grow with each
        // admission.
        Assert.Equal(0, rig.Service.PendingCount);
    }

    /// <summary>
    /// The reason is built from the backend's status and message, so 403 with "Forbidden" gives
    /// "HTTP 403: Forbidden". The mode stays "authenticated" even on refusal, so only IsApproved
    /// tells whether the client got in.
    /// </summary>
    [Theory]
    [InlineData(403, "Forbidden", "HTTP 403: Forbidden")]
    [InlineData(500, "Server Error", "HTTP 500: Server Error")]
    public async Task Other_statuses_refuse_with_the_backend_words(int status, string message, string reason)
    {
        var rig = new Rig();
        rig.Api.Script = _ => Task.FromResult((status, message, (JToken?)null));
        var result = await rig.Admit(1, Complete());
        Assert.Equal((false, status, reason, "authenticated"), (result.IsApproved, result.StatusCode, result.Reason, result.AuthMode));
    }

    [Fact]
    public void Through_the_real_rest_client_the_reason_carries_the_backend_message_not_the_status_line()
    {
        using var stub = Tools.StubBackend.StubServer.Start();
        stub.Use<Tools.StubBackend.CityModule>();
        stub.Store<Tools.StubBackend.CityStore>().AuthOverride = Tools.StubBackend.StubAnswer.Error(403, "Forbidden");
        using var driver = new ManualFrameDriver(new FrameLoopOptions { RenderEnabled = false, Name = "server" });
        // The client is tied to the driver's frame loop, so the test has to step frames while the
        // HTTP exchange goes on in real time.
        var api = new Game.Backend.Rest.ApiHandler(stub.BaseUrl, null,
            new Game.Backend.Rest.ApiHandlerOptions { FrameLoop = driver.Loop, PersistentDataPath = Path.GetTempPath() });
        var (log, _) = FakeLogger.Create();
        using var service = new NetcodeAuthService(api, null, new MapEnvironment(new Dictionary<string, string> { ["API_TOKEN"] = "T" }), log);
        service.Initialize();

        var pending = driver.Start(() => service.ValidateAndAuthenticateAsync(1, Complete(), Complete().ToBytes(), CancellationToken.None));
        // Bounded by 20 real seconds, because the number of frames the exchange takes is not
        // fixed. Once this holds, reading pending.Result below cannot block.
        Assert.True(driver.StepUntilReal(() => pending.IsCompleted, TimeSpan.FromSeconds(20)));
        var result = pending.Result;
        Assert.Equal((false, 403, "HTTP 403: Forbidden"), (result.IsApproved, result.StatusCode, result.Reason));
    }

    [Fact]
    public async Task A_backend_naming_another_user_is_refused()
    {
        var rig = new Rig();
        rig.Api.Script = _ => Task.FromResult((200, "Success", (JToken?)new JObject { ["uuid"] = "someone-else" }));
        // Status 200 alone does not admit: the uuid in the answer has to match the payload's Id,
        // here "user-1".
        Assert.False((await rig.Admit(1, Complete())).IsApproved);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(2)]
    public async Task A_silent_backend_times_out_after_the_limit(int seconds)
    {
        var rig = new Rig();
        rig.Service.TimeoutSeconds = seconds;
        // This task never completes, so only the time limit can end the request.
        rig.Api.Script = _ => new TaskCompletionSource<(int, string, JToken?)>().Task;
        var pending = rig.Admit(1, Complete());
        // Pins the exact boundary: with a limit of 5 s the request is still pending at 4.999 s and
        // ends at 5.000 s.
        rig.Time.Advance(TimeSpan.FromSeconds(seconds) - TimeSpan.FromMilliseconds(1));
        Assert.False(pending.IsCompleted);
        rig.Time.Advance(TimeSpan.FromMilliseconds(1));
        var result = await pending;
        Assert.Equal((408, $"Auth request timed out after {seconds}s", "timeout"), (result.StatusCode, result.Reason, result.AuthMode));
    }

    [Fact]
    public async Task Cancelling_by_disconnect_by_the_caller_and_by_a_newer_request()
    {
        var rig = new Rig();
        rig.Api.Script = _ => new TaskCompletionSource<(int, string, JToken?)>().Task;

        var left = rig.Admit(1, Complete());
        Assert.Equal(1, rig.Service.PendingCount);
        rig.Service.CancelPendingAuth(1);
        var r1 = await left;
        // A disconnect reports the same status and text as a timeout although the clock has not
        // moved; 5s is the configured limit, not the time that passed.
        Assert.Equal((408, "Auth request timed out after 5s"), (r1.StatusCode, r1.Reason));
        Assert.Equal(0, rig.Service.PendingCount);

        using var caller = new CancellationTokenSource();
        var cancelled = rig.Admit(2, Complete(), caller.Token);
        caller.Cancel();
        // Cancellation through the caller's own token has its own reason, unlike the disconnect
        // above.
        Assert.Equal("Auth request was canceled", (await cancelled).Reason);

        var first = rig.Admit(3, Complete());
        // A second request for the same client id cancels the first and takes its place, so one
        // request stays pending instead of two.
        var second = rig.Admit(3, Complete());
        Assert.Equal(408, (await first).StatusCode);
        Assert.False(second.IsCompleted);
        Assert.Equal(1, rig.Service.PendingCount);
        // Disposing the service ends what is still pending; without that the await below would
        // never return, as the backend stays silent.
        rig.Service.Dispose();
        Assert.Equal(408, (await second).StatusCode);
    }

    /// <summary>
    /// Columns are the raw data, the mandatory switch, the legacy switch, then the expected status
    /// and mode. The mandatory switch decides first: "just-a-token" gives 400 when it is on even
    /// with legacy allowed, and 401 when it is off.
    /// </summary>
    public static TheoryData<string, bool, bool, int, string> Incomplete => new()
    {
        { """{"token":"t","id":"u"}""", true, false, 400, "mandatory_rejected" },
        { """{"token":"t","id":"u"}""", false, false, 401, "invalid_token" },
        { """{"token":"t","id":"u"}""", false, true, 401, "invalid_token" },
        { "just-a-token", false, true, 401, "invalid_token" },
        { "just-a-token", true, true, 400, "mandatory_rejected" },
        { "", true, false, 400, "mandatory_rejected" },
    };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public async Task Incomplete_payloads_are_refused_locally_without_asking_the_backend(string raw, bool mandatory, bool legacy, int status, string mode)
    {
        var rig = new Rig(remote: r => r.Set(NetcodeAuthService.MandatoryKey, mandatory).Set(NetcodeAuthService.AllowLegacyKey, legacy));
        var bytes = Encoding.UTF8.GetBytes(raw);
        // Takes both the parse result and the raw bytes, since some rows are not JSON at all.
        var result = await rig.Service.ValidateAndAuthenticateAsync(4, ConnectionPayload.FromBytes(bytes), bytes, default);
        Assert.Equal((false, status, mode), (result.IsApproved, result.StatusCode, result.AuthMode));
        Assert.Empty(rig.Api.Calls);
        if (!mandatory) Assert.Contains("[NetcodeAuthService] [Warning] ClientId 4 rejected: missing session token.", rig.Sink.Lines);
        // With the legacy switch on, exactly one line names it, in the mandatory row as well.
        if (legacy) Assert.Single(rig.Sink.Lines, l => l.Contains("connection_auth_allow_legacy"));
    }

    [Fact]
    public async Task Remote_switch_changes_are_followed()
    {
        var rig = new Rig();
        // No remote value has been set, so this pins the default: authentication is mandatory.
        Assert.True(rig.Service.IsAuthMandatory);
        rig.Remote.Change(NetcodeAuthService.MandatoryKey, false);
        Assert.False(rig.Service.IsAuthMandatory);
        // The same kind of incomplete payload that gets 400 while mandatory now gets 401, which
        // shows the changed switch reaches the decision without a new Initialize.
        Assert.Equal(401, (await rig.Admit(1, new ConnectionPayload { Token = "t" })).StatusCode);
    }

    [Theory]
    [InlineData("Bearer false")]
    [InlineData("bearer")]
    [InlineData(" ")]
    public async Task A_placeholder_header_is_replaced_by_the_environment_token(string header)
    {
        var rig = new Rig();
        // Set after the rig has initialised the service, so the token must also be put in place at
        // admission time, not just at start.
        rig.Api.SetHeader("Authorization", header);
        await rig.Admit(1, Complete());
        Assert.Equal("Bearer T", rig.Api.Calls.Single().Authorization);
    }

    /// <summary>
    /// Null means the variable is absent; the other two are present but must count as no token.
    /// </summary>
    [Theory]
    [InlineData("FALSE")]
    [InlineData(null)]
    [InlineData("  ")]
    public async Task Without_a_token_every_admission_fails_closed_with_one_log_line(string? token)
    {
        var rig = new Rig(token);
        for (ulong client = 1; client <= 3; client++)
        {
            var result = await rig.Admit(client, Complete());
            Assert.Equal((false, 503, "Server API token is not configured", "no_server_token"), (result.IsApproved, result.StatusCode, result.Reason, result.AuthMode));
        }
        Assert.Empty(rig.Api.Calls);
        // Three admissions are refused but only one error is logged, so joining clients cannot
        // flood the log while the token is missing.
        var error = Assert.Single(rig.Sink.Errors);
        Assert.StartsWith("[NetcodeAuthService] Failed to resolve server API token", error.Message);
    }

    [Fact]
    public async Task Connection_data_over_4_kb_is_refused_unparsed()
    {
        var rig = new Rig();
        var payload = Complete();
        // 5000 characters exceed 4 KB (4096 bytes) before the other fields are counted. The JSON
        // itself is well formed, so size is the only ground for the null below.
        payload.Id = new string('u', 5000);
        var bytes = payload.ToBytes();
        Assert.Null(ConnectionPayload.FromBytes(bytes));
        var result = await rig.Service.ValidateAndAuthenticateAsync(1, ConnectionPayload.FromBytes(bytes), bytes, default);
        Assert.Equal(400, result.StatusCode);
        Assert.Empty(rig.Api.Calls);
    }

    [Theory]
    [InlineData("""{"token":"t","id":"u","device_id":"d"}""", true, false)]
    [InlineData("""{"token":"t","id":"u","device_id":"d","spawnX":1.5,"spawnY":-2}""", true, true)]
    [InlineData("[1,2]", false, false)]
    [InlineData("{\"token\": 5", false, false)]
    [InlineData("\"text\"", false, false)]
    public void Payloads_round_trip_and_bad_data_gives_none(string json, bool parses, bool hasSpawn)
    {
        var payload = ConnectionPayload.FromBytes(Encoding.UTF8.GetBytes(json));
        Assert.Equal(parses, payload is not null);
        // Rows that do not parse end here; the rest checks the round trip.
        if (payload is null) return;
        Assert.Equal(hasSpawn, payload.RequestedSpawnPosition is not null);
        var again = ConnectionPayload.FromBytes(payload.ToBytes())!;
        Assert.Equal((payload.Token, payload.Id, payload.DeviceId, payload.RequestedSpawnPosition), (again.Token, again.Id, again.DeviceId, again.RequestedSpawnPosition));
        // Zero is a real position: both coordinates must be written even when they equal the
        // default of their type, or a spawn at the origin would be lost.
        payload.RequestedSpawnPosition = new System.Numerics.Vector2(0, 0);
        var members = JObject.Parse(Encoding.UTF8.GetString(payload.ToBytes())).Properties().Select(p => p.Name).ToHashSet();
        // The expected subset comes first in Assert.Superset, so other members may be present
        // beside the two.
        Assert.Superset(new HashSet<string> { "spawnX", "spawnY" }, members);
    }
}
