/*
 * Checks what the REST client puts on the wire, using a real client against an in-process stub. A
 * test makes a call through the harness, which pumps frames until it ends, then compares the
 * response with the stub's request log and the records kept by the logger. Calls that must fail
 * before sending are proved by an empty stub log together with code -1. The stub log keeps growing
 * within a test, so index-based checks rely on calls being finished one after another.
 */
using Game.Backend.Rest;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Game.Tests.Backend.Rest;

public sealed class RequestPipelineTests : IDisposable
{
    private readonly RecordingLogger _log = new();
    private readonly RestHarness _h;

    public RequestPipelineTests()
    {
        _h = new RestHarness(logger: _log);
        // The catch-all route answers any method and path with success, so a code other than 200
        // in these tests comes from the client or from a route the test itself adds.
        _h.Stub.Map("*", "*", r => StubAnswer.Envelope(new { path = r.Path }));
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Columns are the template, the values and the expected raw target, where null means the call
    /// must be refused. Values are used by position, so two {:id} slots take "a" and then "b". Only
    /// braces with a colon are slots: {x} stays as text and accepts no value. A null value fills
    /// its slot with nothing, and ".." is escaped to %2E%2E so it cannot act as a parent-directory
    /// step.
    /// </summary>
    public static TheoryData<string, string?[], string?> Templates => new()
    {
        { "api/user/{:userid}/profile", ["42"], "/api/user/42/profile" },
        { "api/chats/{:id}/messages?page=1", ["7"], "/api/chats/7/messages?page=1" },
        { "api/x/{:id}/y/{:id}", ["a", "b"], "/api/x/a/y/b" },
        { "api/auth", [], "/api/auth" },
        { "api/user/{:id}/profile", ["a/../b?x=1"], "/api/user/a%2F..%2Fb%3Fx%3D1/profile" },
        { "api/user/{:id}/profile", [".."], "/api/user/%2E%2E/profile" },
        { "api/v/{:}/z", ["q"], "/api/v/q/z" },
        { "api/v/{x}/z", [], "/api/v/{x}/z" },
        { "api/v/{:a}", [null], "/api/v/" },
        // count mismatches: nothing is sent
        { "api/user/{:userid}/profile", [], null },
        { "api/user/{:userid}/profile", ["1", "2"], null },
        { "api/x/{:id}/y/{:id}", ["a"], null },
        { "api/v/{x}/z", ["1"], null },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Templates_fill_by_position_with_encoded_values(string template, string?[] values, string? expectedTarget)
    {
        var response = _h.Run(() => _h.Api.GetDataAsync<JToken>(template, values));
        var sent = _h.Stub.Log.Snapshot();
        if (expectedTarget is null)
        {
            // The count is checked before sending, so the outcome is -1, an untouched stub and one
            // general error record that names the calling method.
            Assert.Equal((-1, "Parameter count mismatch."), (response.ResponseCode, response.ResponseMessage));
            Assert.Null(response.Result);
            Assert.Empty(sent);
            var general = Assert.Single(_log.Errors);
            Assert.True(general.isGeneral);
            Assert.Equal("GetDataAsync: Parameter count mismatch.", general.GeneralMessage);
            return;
        }
        Assert.Equal(200, response.ResponseCode);
        Assert.Equal(expectedTarget, Assert.Single(sent).RawTarget);
        var record = Assert.Single(_log.Infos);
        // The record keeps both forms of the address: the template with its slots and the filled
        // one. The base URL already ends in a slash, hence the trim of the expected target.
        Assert.Equal(_h.Stub.BaseUrl + template, record.UnprocessedURL);
        Assert.Equal(_h.Stub.BaseUrl + expectedTarget.TrimStart('/'), record.URL);
    }

    [Fact]
    public void Route_values_reach_the_stub_decoded_once_including_persian_text()
    {
        string? seen = null;
        // This narrower route answers instead of the catch-all and captures the value as the stub
        // decoded it.
        _h.Stub.Map("GET", "api/user/{:id}/profile", r => { seen = r.Route("id"); return StubAnswer.Envelope(1); });
        const string persian = "کاربر‌ها";
        var response = _h.Run(() => _h.Api.GetDataAsync<int>("api/user/{:id}/profile", persian));
        Assert.Equal(200, response.ResponseCode);
        Assert.Equal(persian, seen);
        Assert.Equal("/api/user/" + Uri.EscapeDataString(persian) + "/profile", _h.Stub.Log.Last!.RawTarget);

        // The slashes and question mark must survive as part of one value. Left unencoded, they
        // would change the path or start a query, and the route would not yield the same text.
        _h.Run(() => _h.Api.GetDataAsync<int>("api/user/{:id}/profile", "a/../b?x=1"));
        Assert.Equal("a/../b?x=1", seen);
    }

    [Fact]
    public void A_missing_endpoint_ends_with_minus_one_before_sending()
    {
        var response = _h.Run(() => _h.Api.GetDataAsync<int>(null!));
        Assert.Equal(-1, response.ResponseCode);
        Assert.Contains("endpoint", response.ResponseMessage);
        Assert.Empty(_h.Stub.Log.Snapshot());
        // Unlike a count mismatch, a null endpoint leaves no log record; the cause shows only in
        // the response message.
        Assert.Empty(_log.Records);
    }

    [Fact]
    public void Default_and_per_call_headers_arrive_and_clashes_send_nothing()
    {
        _h.Api.SetHeader("X-App-Version", "1.2.3");
        _h.Api.SetHeader("Authorization", "Bearer abc");
        var ok = _h.Run(() => _h.Api.GetDataAsync<JToken>("api/a", new Dictionary<string, string> { ["X-Extra"] = "e" }));
        Assert.Equal(200, ok.ResponseCode);
        var request = _h.Stub.Log.Last!;
        Assert.Equal("1.2.3", request.Header("X-App-Version"));
        Assert.Equal("Bearer abc", request.Header("Authorization"));
        Assert.Equal("e", request.Header("X-Extra"));

        // Clearing here drops the successful request, so the empty-log check at the end covers
        // just the two refused calls.
        _h.Stub.Log.Clear();
        // A per-call header may add to the defaults but not repeat one of their names: the second
        // X-App-Version ends the call with -1. The next call fails because a space is not allowed
        // in a header name.
        var clash = _h.Run(() => _h.Api.PostDataAsync("api/a", new { }, new Dictionary<string, string> { ["X-App-Version"] = "9" }));
        Assert.Equal(-1, clash.ResponseCode);
        var refused = _h.Run(() => _h.Api.GetDataAsync<int>("api/a", new Dictionary<string, string> { ["Bad Name"] = "x" }));
        Assert.Equal(-1, refused.ResponseCode);
        Assert.Empty(_h.Stub.Log.Snapshot());
    }

    [Fact]
    public void A_default_content_type_header_fails_every_json_call_but_the_untyped_delete()
    {
        _h.Api.SetHeader("Content-Type", "text/plain");
        // These calls set a JSON Content-Type of their own, which collides with the default one.
        // The typed calls are awaited inside async lambdas so that they fit the array's
        // Task<ApiResponse> element type.
        var calls = new Func<Task<ApiResponse>>[]
        {
            async () => await _h.Api.GetDataAsync<int>("api/a"),
            async () => await _h.Api.PostDataAsync<int>("api/a", 1),
            () => _h.Api.PostDataAsync("api/a", 1),
            () => _h.Api.PutDataAsync("api/a", 1),
            async () => await _h.Api.PatchDataAsync<int>("api/a", 1),
            async () => await _h.Api.DeleteAsync<int>("api/a"),
        };
        foreach (var call in calls) Assert.Equal(-1, _h.Run(call).ResponseCode);
        Assert.Empty(_h.Stub.Log.Snapshot());

        _h.Api.Headers!.Remove("Content-Type");
        Assert.Equal(200, _h.Run(() => _h.Api.DeleteAsync("api/a")).ResponseCode);
    }

    [Fact]
    public void Json_headers_go_on_get_and_typed_delete_but_not_on_the_untyped_delete()
    {
        _h.Run(() => _h.Api.GetDataAsync<int>("api/get"));
        _h.Run(() => _h.Api.DeleteAsync<int>("api/typed"));
        _h.Run(() => _h.Api.DeleteAsync("api/untyped"));
        // Each Run returns only after its call has ended, so the log holds the GET, the typed
        // DELETE and the untyped DELETE in that order.
        var log = _h.Stub.Log.Snapshot();
        foreach (var request in log.Take(2))
        {
            Assert.Equal("application/json", request.Header("Content-Type"));
            Assert.Equal("application/json", request.Header("Accept"));
        }
        Assert.Equal("DELETE", log[2].Method);
        Assert.False(log[2].HasHeader("Content-Type"));
        Assert.False(log[2].HasHeader("Accept"));
    }

    [Fact]
    public void A_header_set_while_a_call_is_held_reaches_only_the_next_call()
    {
        var slow = _h.Stub.Faults.Hold("GET", "api/slow");
        var held = _h.Begin(() => _h.Api.GetDataAsync<int>("api/slow"));
        // Wait until the stub has logged the request before changing the defaults. Otherwise the
        // header could be set before the call was sent, and the test would depend on timing.
        Assert.True(_h.Stub.Log.WaitFor(r => r.Path == "/api/slow", TimeSpan.FromSeconds(10)));
        _h.Api.SetHeader("X-Socket-Id", "s1");
        slow.Release();
        _h.Finish(held);
        _h.Run(() => _h.Api.GetDataAsync<int>("api/next"));
        var log = _h.Stub.Log.Snapshot();
        Assert.False(log[0].HasHeader("X-Socket-Id"));
        Assert.Equal("s1", log[1].Header("X-Socket-Id"));
    }

    /// <summary>
    /// The property target puts the attribute on the generated property, which is read when writing
    /// JSON; without it, it would go to the constructor parameter.
    /// </summary>
    private sealed record Payload([property: JsonProperty("user_name")] string Name, [property: JsonProperty("note")] string? Note);

    [Fact]
    public void Bodies_are_utf8_json_without_bom_with_attribute_names_and_null_without_data()
    {
        // A null body is still sent, as the four-character JSON text null with its content type.
        _h.Run(() => _h.Api.PostDataAsync("api/p", null));
        _h.Run(() => _h.Api.PutDataAsync<int>("api/p", new Payload("سارا", null)));
        var log = _h.Stub.Log.Snapshot();
        Assert.Equal("null", log[0].Body);
        Assert.Equal("application/json", log[0].Header("Content-Type"));
        // 0xEF is the first byte of a UTF-8 byte order mark, so the body must start directly with
        // the JSON.
        Assert.NotEqual(0xEF, log[1].BodyBytes[0]);
        // Persian letters go out unescaped, and a null property is written rather than left out.
        Assert.Equal("{\"user_name\":\"سارا\",\"note\":null}", log[1].Body);
        Assert.Equal("PUT", log[1].Method);
    }
}
