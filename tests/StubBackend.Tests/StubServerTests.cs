/*
 * Tests the stub server itself: routing, request log, answer helpers, faults, sessions, malformed
 * input and the command-line program around it. Most tests map routes or arm faults on a server of
 * their own, call it with the shared HTTP client, and compare the answer with the log. Raw writes
 * bytes straight to a socket for requests that HttpClient would tidy up or refuse to send. Where
 * timing matters, a test waits for a sign from the server, a log entry or a registered timer,
 * before it moves on, and ManualTime replaces the clock so that no real delay is needed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tools.StubBackend;

namespace StubBackend.Tests;

public sealed class StubServerTests : IDisposable
{
    /// <summary>
    /// Cookies are off because this client is shared by the tests, and one server's cookies should
    /// not reach another on the same host.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// The test framework creates a new instance per test, so routes, faults and log entries do not
    /// leak between tests.
    /// </summary>
    private readonly StubServer _stub = StubServer.Start();

    public void Dispose() => _stub.Dispose();

    /// <summary>Sends raw bytes and reads until the stub closes or answers a full response.</summary>
    private async Task<string> Raw(string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, _stub.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.UTF8.GetBytes(request));
        var buffer = new byte[8192];
        var text = new StringBuilder();
        // Bounds the whole read: if the stub neither answers nor closes, the token cancels the
        // read after ten seconds and the test fails instead of hanging.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var n = await stream.ReadAsync(buffer, limit.Token);
            if (n == 0) break;
            text.Append(Encoding.UTF8.GetString(buffer, 0, n));
            var all = text.ToString();
            var end = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // The blank line that ends the headers has not arrived yet, so keep reading.
            if (end < 0) continue;
            var lengthAt = all.IndexOf("Content-Length: ", StringComparison.Ordinal);
            // Without a declared length the end of the body cannot be known, so what has arrived
            // is returned.
            if (lengthAt < 0) break;
            // The 16 skips the text "Content-Length: " and leaves the digits up to the carriage
            // return.
            var length = int.Parse(all[(lengthAt + 16)..all.IndexOf('\r', lengthAt)]);
            // Content-Length counts bytes, not characters, so the body is measured as UTF-8: a
            // letter such as ب is one character but two bytes.
            if (Encoding.UTF8.GetByteCount(all[(end + 4)..]) >= length) break;
        }
        return text.ToString();
    }

    [Fact]
    public async Task Routes_match_by_method_and_template_and_unknown_routes_answer_404()
    {
        // The handler reads the same captured segment by name and by position, so both ways must
        // agree.
        _stub.Map("GET", "api/user/{:userid}/profile", r => StubAnswer.Envelope(new { id = r.Route("userid"), again = r.Route(0) }));
        // The escaped slash must not split the segment: a%2Fb matches the single placeholder and
        // is decoded to a/b only afterwards.
        var ok = await Http.GetStringAsync(_stub.BaseUrl + "api/user/a%2Fb/profile");
        Assert.Equal("{\"data\":{\"id\":\"a/b\",\"again\":\"a/b\"}}", ok);

        // The path exists but only for GET; the stub answers 404 here, not 405.
        var wrongMethod = await Http.PostAsync(_stub.BaseUrl + "api/user/1/profile", new StringContent("{}"));
        Assert.Equal(HttpStatusCode.NotFound, wrongMethod.StatusCode);
        var unknown = await Http.GetAsync(_stub.BaseUrl + "api/nothing");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        Assert.Contains("\"message\"", await unknown.Content.ReadAsStringAsync());
        // Unmatched requests are logged too, in order of arrival.
        Assert.Equal([200, 404, 404], _stub.Log.Snapshot().Select(r => r.ResponseStatus));
    }

    [Fact]
    public async Task The_log_keeps_raw_target_decoded_path_query_headers_as_sent_and_body()
    {
        // Sent by hand so that header case, stray spaces, repeated headers and percent escapes
        // reach the stub exactly as written.
        var response = await Raw("POST /api/x/%D8%B3%2F?page=2&q=a%20b HTTP/1.1\r\nHost: 127.0.0.1\r\nX-MiXeD-Case:  v1 \r\nX-Dup: 1\r\nX-Dup: 2\r\n" +
                                 "Content-Length: 9\r\nConnection: close\r\n\r\n{\"a\":\"ب\"}"[..^0]);
        Assert.StartsWith("HTTP/1.1 404 Not Found", response);
        var entry = Assert.Single(_stub.Log.Snapshot());
        Assert.Equal("POST", entry.Method);
        Assert.Equal("/api/x/%D8%B3%2F?page=2&q=a%20b", entry.RawTarget);
        // Path is the decoded form, in which %2F has become a plain slash; RawTarget above is what
        // tells the two apart.
        Assert.Equal("/api/x/س/", entry.Path);
        Assert.Equal("page=2&q=a%20b", entry.Query);
        Assert.Equal("a b", entry.QueryValues["q"]);
        // The name keeps its case while the spaces around the value are trimmed.
        Assert.Contains(new KeyValuePair<string, string>("X-MiXeD-Case", "v1"), entry.Headers);
        // Repeated headers stay separate entries in the order sent, not joined into one value.
        Assert.Equal(["1", "2"], entry.Headers.Where(h => h.Key == "X-Dup").Select(h => h.Value));
        // The declared nine bytes are six up to the opening quote of the value, two for ب and one
        // for the closing quote, so the brace lies outside the logged body. Its first seven
        // characters are compared.
        Assert.Equal("{\"a\":\"ب\"", entry.Body[..7] + "\"");
        _stub.Log.Clear();
        Assert.Equal(0, _stub.Log.Count);
    }

    [Fact]
    public async Task Chunked_bodies_and_keep_alive_connections_are_read()
    {
        _stub.Map("PUT", "api/echo", r => StubAnswer.Text(r.Body));
        // Has no known length, which makes the client send it chunked; the echo proves the stub
        // joined the chunks and dropped the framing.
        var content = new PushContent("hello chunked");
        var first = await Http.PutAsync(_stub.BaseUrl + "api/echo", content);
        Assert.Equal("hello chunked", await first.Content.ReadAsStringAsync());
        // Sent after the first answer was read, so the client can reuse the connection. Leftover
        // bytes of the chunked body would spoil this request.
        var second = await Http.PutAsync(_stub.BaseUrl + "api/echo", new StringContent("again"));
        Assert.Equal("again", await second.Content.ReadAsStringAsync());
        Assert.Equal("chunked", _stub.Log.Snapshot()[0].Header("Transfer-Encoding"));
    }

    [Fact]
    public async Task Answer_helpers_give_envelopes_errors_raw_and_binary_bodies()
    {
        // 0x89 cannot begin a UTF-8 character, so these bytes would not survive a trip through
        // text.
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3];
        // The second object's properties are placed beside data, not inside it.
        _stub.MapAnswer("GET", "a/env", StubAnswer.Envelope(new[] { 1, 2 }, new { meta = new { page = 1 } }));
        _stub.MapAnswer("GET", "a/err", StubAnswer.Error(409, "Taken.", new { left = 0 }));
        _stub.MapAnswer("GET", "a/empty", StubAnswer.Empty());
        _stub.MapAnswer("GET", "a/null", StubAnswer.JsonNull());
        _stub.MapAnswer("GET", "a/text", StubAnswer.Text("plain words"));
        _stub.MapAnswer("GET", "a/png", StubAnswer.Binary(png, "image/png"));

        Assert.Equal("{\"data\":[1,2],\"meta\":{\"page\":1}}", await Http.GetStringAsync(_stub.BaseUrl + "a/env"));
        var err = await Http.GetAsync(_stub.BaseUrl + "a/err");
        Assert.Equal(409, (int)err.StatusCode);
        Assert.Equal("{\"data\":{\"left\":0},\"message\":\"Taken.\"}", await err.Content.ReadAsStringAsync());
        // Empty sends no body at all, whereas JsonNull sends the four characters null; clients see
        // these as different cases.
        Assert.Equal("", await Http.GetStringAsync(_stub.BaseUrl + "a/empty"));
        Assert.Equal("null", await Http.GetStringAsync(_stub.BaseUrl + "a/null"));
        Assert.Equal("plain words", await Http.GetStringAsync(_stub.BaseUrl + "a/text"));
        var picture = await Http.GetAsync(_stub.BaseUrl + "a/png");
        Assert.Equal("image/png", picture.Content.Headers.ContentType!.MediaType);
        Assert.Equal(png, await picture.Content.ReadAsByteArrayAsync());
        // An error answer with a success status is rejected when it is built, before any request
        // is made.
        Assert.Throws<ArgumentOutOfRangeException>(() => StubAnswer.Error(200, "no"));
    }

    [Fact]
    public async Task Faults_play_once_n_times_always_and_as_sequences()
    {
        // One templated route serves the four paths below, so a 200 means the fault let the
        // request through to it.
        _stub.MapAnswer("GET", "f/{:n}", StubAnswer.Envelope("ok"));
        _stub.Faults.Arm("GET", "f/once", StubFault.Status(500));
        _stub.Faults.Arm("GET", "f/twice", StubFault.Status(418, "{\"data\":null}"), 2);
        // The star matches any method, and the count Always keeps the fault from being used up.
        _stub.Faults.Arm("*", "f/always", StubFault.Status(503), StubFaults.Always);
        // Pass takes up a step but lets the real route answer, so the sequence gives 500, 200, 502
        // and then, once spent, 200 again.
        _stub.Faults.ArmSequence("GET", "f/seq", StubFault.Status(500), StubFault.Pass, StubFault.Status(502));

        async Task<int> Code(string path) => (int)(await Http.GetAsync(_stub.BaseUrl + path)).StatusCode;
        async Task<int[]> Codes(string path, int times)
        {
            // The requests run one after another, because each one uses up a step and the order of
            // the codes is what is checked.
            var codes = new int[times];
            for (var i = 0; i < times; i++) codes[i] = await Code(path);
            return codes;
        }
        Assert.Equal(new[] { 500, 200 }, await Codes("f/once", 2));
        Assert.Equal(new[] { 418, 418, 200 }, await Codes("f/twice", 3));
        Assert.Equal(new[] { 503, 503, 503 }, await Codes("f/always", 3));
        Assert.Equal(new[] { 500, 200, 502, 200 }, await Codes("f/seq", 4));
        // Clearing is the way out of an Always fault, which otherwise would still answer 503 here.
        _stub.Faults.Clear();
        Assert.Equal(200, await Code("f/always"));
    }

    [Fact]
    public async Task A_closed_connection_and_a_held_connection_give_no_answer()
    {
        _stub.MapAnswer("*", "c", StubAnswer.Envelope(1));
        _stub.Faults.Arm("PUT", "c", StubFault.Close);
        // A request with a body: the HTTP client repeats a bodiless request on its own when the connection drops.
        await Assert.ThrowsAsync<HttpRequestException>(() => Http.PutAsync(_stub.BaseUrl + "c", new StringContent("{}")));

        // Nothing is sent and the connection stays open, so the call ends only when the test
        // cancels it.
        _stub.Faults.Arm("GET", "c", StubFault.NoAnswer);
        using var giveUp = new CancellationTokenSource();
        var held = Http.GetAsync(_stub.BaseUrl + "c", giveUp.Token);
        // The PUT above was request 1 and this GET is request 2. Waiting for its log entry shows
        // that the stub has it, so the check that follows is not merely looking too early.
        Assert.True(_stub.Log.WaitFor(r => r.Sequence == 2, TimeSpan.FromSeconds(10)));
        Assert.False(held.IsCompleted);
        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => held);
        // Status 0 in the log marks a request that never got an answer.
        Assert.Equal([0, 0], _stub.Log.Snapshot().Select(r => r.ResponseStatus));
        // Both faults were armed for a single use, so the route answers normally again.
        Assert.Equal(200, (int)(await Http.GetAsync(_stub.BaseUrl + "c")).StatusCode);
    }

    [Fact]
    public async Task A_delay_fault_waits_on_the_stubs_clock_before_answering()
    {
        var time = new ManualTime();
        // The clock is given at start, so this test needs a server besides the one of the class.
        using var stub = StubServer.Start(new StubServerOptions { Time = time });
        stub.MapAnswer("GET", "d", StubAnswer.Envelope(1));
        stub.Faults.Arm("GET", "d", StubFault.Delay(TimeSpan.FromSeconds(30)));
        var call = Http.GetAsync(stub.BaseUrl + "d");
        // The delay must have registered its timer before Fire is called. Fire runs only the
        // timers it finds, so firing too early would leave the request waiting until the client's
        // timeout.
        Assert.True(time.WaitForTimer(TimeSpan.FromSeconds(10)));
        Assert.False(call.IsCompleted);
        time.Fire();
        Assert.Equal(200, (int)(await call).StatusCode);
    }

    [Fact]
    public async Task A_gate_fault_holds_the_answer_until_the_test_opens_it_and_then_plays_its_next_step()
    {
        _stub.MapAnswer("GET", "g", StubAnswer.Envelope(1));
        // The test holds the only means of opening the gate, so the answer cannot come before
        // SetResult.
        var open = new TaskCompletionSource();
        _stub.Faults.Arm("GET", "g", StubFault.Gate(open.Task, StubFault.Status(503)));
        var call = Http.GetAsync(_stub.BaseUrl + "g");
        // The entry appears while the request is still held, so logging happens on arrival and not
        // after the answer.
        Assert.True(_stub.Log.WaitFor(r => r.Path == "/g", TimeSpan.FromSeconds(30)));
        Assert.False(call.IsCompleted);
        open.SetResult();
        // Once open, the gate plays the step it was given, a 503, in place of the mapped route.
        // The request after it finds the gate used up.
        Assert.Equal(503, (int)(await call).StatusCode);
        Assert.Equal(200, (int)(await Http.GetAsync(_stub.BaseUrl + "g")).StatusCode);
    }

    /// <summary>
    /// State kept by the stub for this test. Store creates it on first use, with no registration,
    /// and returns the same instance until a reset.
    /// </summary>
    private sealed class Sessions { public int Visits; }

    [Fact]
    public async Task Session_routes_need_a_stub_issued_bearer_token_and_state_resets()
    {
        _stub.Map("GET", "api/me", r =>
        {
            // Counts only the calls that reach the handler; the session check comes before it.
            _stub.Store<Sessions>().Visits++;
            return StubAnswer.Envelope(new { user = r.SessionUserId, visits = _stub.Store<Sessions>().Visits });
        }, requireSession: true);
        var token = _stub.Sessions.Issue("u-1");

        async Task<(int, string)> Me(string? bearer)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _stub.BaseUrl + "api/me");
            // Adds the header text as given, so the case with a bare token goes out without the
            // Bearer scheme.
            if (bearer is not null) request.Headers.TryAddWithoutValidation("Authorization", bearer);
            var response = await Http.SendAsync(request);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }

        Assert.Equal(401, (await Me(null)).Item1);
        Assert.Equal(401, (await Me("Bearer made-up")).Item1);
        // The token is a real one, but without the scheme it is not accepted.
        Assert.Equal(401, (await Me(token)).Item1);
        // The count is 1 after four calls, so the three refused ones never ran the handler.
        Assert.Equal((200, "{\"data\":{\"user\":\"u-1\",\"visits\":1}}"), await Me("Bearer " + token));
        // A reset clears the log, the issued tokens and the stores but keeps the mapped routes:
        // the next call gets 401, not 404.
        _stub.Reset();
        Assert.Empty(_stub.Log.Snapshot());
        Assert.Equal(401, (await Me("Bearer " + token)).Item1);
        Assert.Equal(0, _stub.Store<Sessions>().Visits);
    }

    [Fact]
    public async Task Malformed_requests_get_400_and_the_server_keeps_serving()
    {
        // Three ways to break a request: a request line without target and version, a length that
        // is not a number, and a header line without a colon. HttpClient would not send these,
        // hence Raw.
        Assert.StartsWith("HTTP/1.1 400", await Raw("NONSENSE\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 400", await Raw("GET /x HTTP/1.1\r\nContent-Length: abc\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 400", await Raw("GET /x HTTP/1.1\r\nno colon here\r\n\r\n"));
        // An ordinary 404 proves that the server still accepts and parses requests after the bad
        // ones.
        Assert.Equal(404, (int)(await Http.GetAsync(_stub.BaseUrl + "still/here")).StatusCode);
    }

    [Fact]
    public void It_binds_loopback_only() =>
        Assert.StartsWith("http://127.0.0.1:", _stub.BaseUrl);

    [Fact]
    public async Task The_program_prints_its_address_and_a_line_per_request()
    {
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        StubServer? server = null;
        // The callback must have run by the time RunAsync returns its task, as the next line
        // checks. Without it the test could not learn which port was chosen.
        var run = StubProgram.RunAsync(["--port", "0"], TextWriter.Synchronized(output), TextWriter.Null, stop.Token, s => server = s);
        Assert.NotNull(server);
        var response = await Http.GetAsync(server.BaseUrl + "nope/route");
        Assert.Equal(404, (int)response.StatusCode);
        // The status may be recorded after the client has its answer, so wait for it before
        // stopping the program.
        Assert.True(server.Log.WaitFor(r => r.ResponseStatus == 404, TimeSpan.FromSeconds(10)));
        stop.Cancel();
        Assert.Equal(0, await run);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal($"Stub backend listening on {server.BaseUrl}", lines[0]);
        Assert.Contains("GET /nope/route 404", lines);
        // An unknown option ends with exit code 2 without starting a server; with a token that is
        // never cancelled, a started one would run on and block the test.
        Assert.Equal(2, await StubProgram.RunAsync(["--bogus"], TextWriter.Null, TextWriter.Null, CancellationToken.None));
    }

    [Fact]
    public async Task The_mumble_option_puts_voice_on_that_server_in_remote_configuration_and_a_bad_address_is_refused()
    {
        using var stop = new CancellationTokenSource();
        StubServer? server = null;
        var run = StubProgram.RunAsync(["--port", "0", "--mumble", "127.0.0.1:5999"], TextWriter.Null, TextWriter.Null, stop.Token, s => server = s);
        Assert.NotNull(server);
        var data = Newtonsoft.Json.Linq.JObject.Parse(await Http.GetStringAsync(server.BaseUrl + "api/remote-config"))["data"]!;
        Assert.Equal("MUMBLE", (string?)data["voice_chat_provider"]);
        Assert.Equal(("127.0.0.1", 5999), ((string?)data["mumble_address"]!["host_name"], (int)data["mumble_address"]!["port"]!));
        // Choosing the voice provider adds to the configuration and does not remove the other
        // address.
        Assert.NotNull(data["vantrel_address"]);
        stop.Cancel();
        Assert.Equal(0, await run);
        // Refused in turn for a missing port, port 0, a port above 65535 and an empty host.
        foreach (var bad in new[] { "127.0.0.1", "127.0.0.1:0", "host:99999", ":64738" })
            Assert.Equal(2, await StubProgram.RunAsync(["--mumble", bad], TextWriter.Null, TextWriter.Null, CancellationToken.None));
    }

    [Fact]
    public async Task The_operator_route_merges_posted_keys_into_remote_configuration_and_refuses_anything_but_an_object()
    {
        _stub.UseAllModules();
        // Posts two keys, one with a list and one with an explicit null, to tell overwriting apart
        // from leaving alone.
        using var set = await Http.PostAsync(_stub.BaseUrl + RemoteConfigModule.OperatorEndpoint,
            new StringContent("{\"promote_skins\": [\"sheep1\"], \"promote_pets\": null}", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        var data = Newtonsoft.Json.Linq.JObject.Parse(await Http.GetStringAsync(_stub.BaseUrl + RemoteConfigModule.Endpoint))["data"]!;
        Assert.Equal(["sheep1"], data["promote_skins"]!.Select(t => (string)t!));
        // A posted null is stored as null; it does not delete the key.
        Assert.Equal(Newtonsoft.Json.Linq.JTokenType.Null, data["promote_pets"]!.Type);
        // This key was not posted, so it keeps its default: the merge works key by key.
        Assert.Equal(["scooter", "pony"], data["promote_mounts"]!.Select(t => (string)t!));
        // An array is valid JSON but not an object, the second is not JSON, and the last is an
        // empty body; they get the same 400.
        foreach (var bad in new[] { "[1]", "{nope", "" })
        {
            using var refused = await Http.PostAsync(_stub.BaseUrl + RemoteConfigModule.OperatorEndpoint, new StringContent(bad, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }
    }

    /// <summary>Timers that fire only when told to.</summary>
    private sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// Callbacks waiting for Fire. The list is also the lock and the signal between the
        /// server's threads, which add to it, and the test's thread.
        /// </summary>
        private readonly List<(TimerCallback Callback, object? State)> _timers = new();

        /// <summary>
        /// Due time and period are ignored: a timer waits for Fire however short its delay, and
        /// fires at most once.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            lock (_timers)
            {
                _timers.Add((callback, state));
                // Wakes a test that is already blocked in WaitForTimer.
                Monitor.PulseAll(_timers);
            }
            return new Timer();
        }

        public bool WaitForTimer(TimeSpan limit)
        {
            // Returns at once if a timer is already there. Otherwise Monitor.Wait gives up the
            // lock so that CreateTimer can enter, and the count is checked again on waking; false
            // means the limit passed.
            lock (_timers) return _timers.Count > 0 || (Monitor.Wait(_timers, limit) && _timers.Count > 0);
        }

        public void Fire()
        {
            (TimerCallback, object?)[] due;
            // Copies and empties the list under the lock but runs the callbacks outside it, so a
            // callback may create a new timer without being caught in this round.
            lock (_timers) { due = _timers.ToArray(); _timers.Clear(); }
            foreach (var (callback, state) in due) callback(state);
        }

        /// <summary>
        /// A handle that does nothing: changing or disposing it does not take the callback out of
        /// the list, so Fire still runs it.
        /// </summary>
        private sealed class Timer : ITimer
        {
            public bool Change(TimeSpan dueTime, TimeSpan period) => true;
            public void Dispose() { }
            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }

    /// <summary>A body sent chunked (no length known up front).</summary>
    private sealed class PushContent(string text) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            stream.WriteAsync(Encoding.UTF8.GetBytes(text)).AsTask();

        /// <summary>
        /// Returning false says the length is unknown, which is what makes the client fall back to
        /// chunked transfer; returning a length would send Content-Length instead.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
