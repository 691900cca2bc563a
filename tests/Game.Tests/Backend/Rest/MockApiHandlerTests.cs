/*
 * Checks the mock backend's rules: how a call finds its entry, which codes fill the typed result,
 * how long an answer takes and which picture comes back. Each test builds a handler over its own
 * entry list and hands it the harness's recorded waits. The harness then pumps frames, so a mock
 * delay passes on the test clock rather than in real time. Tests that check time read it back from
 * those same waits.
 */
using Game.Backend.Rest;
using Newtonsoft.Json.Linq;

namespace Game.Tests.Backend.Rest;

public sealed class MockApiHandlerTests : IDisposable
{
    /// <summary>
    /// No stub server is started, so the harness's Stub is null here and these tests must not touch
    /// it.
    /// </summary>
    private readonly RestHarness _h = new(withStub: false);

    public void Dispose() => _h.Dispose();

    private MockApiHandler Mock(params MockData.Data[] entries) => new(new MockData { data = [.. entries] }, _h.Waits);

    /// <summary>
    /// Empty args stand for an entry without expected arguments, which is what GET and DELETE need;
    /// calls with a body need JSON there, at least "{}".
    /// </summary>
    private static MockData.Data Entry(string endpoint, int code, string body = "", string args = "", string message = "m") =>
        new() { endpoint = endpoint, responseCode = code, responseMock = body, argumentsMock = args, responseMessage = message };

    [Fact]
    public void Lookups_answer_not_found_empty_or_invalid_entry()
    {
        var empty = Mock();
        Assert.Equal((404, "not found"), Pair(_h.Run(() => empty.GetDataAsync<int>("api/a"))));
        Assert.Equal((404, "not found"), Pair(_h.Run(() => empty.PostDataAsync("api/a", new { }))));

        var mock = Mock(
            Entry("api/p", 200, "{\"data\":1}", "{\"a\":1,\"b\":[1,2]}"),
            Entry("api/user/{:userid}/profile", 200, "{\"data\":{\"n\":\"x\"}}"));
        // The endpoint matches, but the entry expects arguments and a GET has none, so the answer
        // is code 0 with no message instead of the entry's 200.
        var onlyArgs = _h.Run(() => mock.GetDataAsync<int>("api/p"));
        Assert.Equal((0, ""), Pair(onlyArgs));
        Assert.Null(onlyArgs.Result);
        // Arguments are compared by value: a = 2 differs from 1, and [2,1] differs from [1,2]
        // because array order counts. Property order does not, as the reordered call below shows.
        Assert.Equal((403, "invalid entry"), Pair(_h.Run(() => mock.PostDataAsync("api/p", new { a = 2, b = new[] { 1, 2 } }))));
        Assert.Equal((403, "invalid entry"), Pair(_h.Run(() => mock.PostDataAsync("api/p", new { a = 1, b = new[] { 2, 1 } }))));
        var reordered = _h.Run(() => mock.PostDataAsync<int>("api/p", new { b = new[] { 1, 2 }, a = 1 }));
        Assert.Equal(1, reordered.Result!.data);
        // Entries are found by the template text itself. The filled-in path "api/user/5/profile"
        // matches nothing and gives 404.
        Assert.Equal("x", _h.Run(() => mock.GetDataAsync<JObject>("api/user/{:userid}/profile", "5")).Result!.data["n"]!.Value<string>());
        Assert.Equal(404, _h.Run(() => mock.GetDataAsync<JObject>("api/user/5/profile")).ResponseCode);
    }

    [Fact]
    public void Only_code_200_fills_the_typed_result()
    {
        var mock = Mock(Entry("api/c", 201, "{\"data\":7}", "{}"), Entry("api/o", 200, "{\"data\":7,\"extra\":true}", "{}"));
        var created = _h.Run(() => mock.PostDataAsync<int>("api/c", new { }));
        Assert.Equal(201, created.ResponseCode);
        Assert.Null(created.Result);
        var ok = _h.Run(() => mock.PostDataAsync<int>("api/o", new { }));
        Assert.Equal(7, ok.Result!.data);
        Assert.True(ok.Result.GetAdditionalData<bool>("extra"));
    }

    [Fact]
    public void Retries_look_the_entry_up_once_per_attempt()
    {
        var mock = Mock(Entry("api/e", 500));
        var options = new RetryOptions { Strategy = RetryStrategy.FixedDelay, MaxRetries = 2, Jitter = false };
        var response = _h.Run(() => mock.GetDataAsync<int>("api/e", options));
        Assert.Equal(500, response.ResponseCode);
        Assert.Equal(3, mock.LookupCount);
        // Five waits of one second: three attempts with the GET delay of 1 s each, and two retry
        // waits between them.
        Assert.Equal([1.0, 1.0, 1.0, 1.0, 1.0], _h.Waits.Requested.Select(w => w.TotalSeconds));
    }

    [Theory]
    [InlineData("GET", 1.0)]
    [InlineData("POST", 1.0)]
    [InlineData("PUT", 0.5)]
    [InlineData("PATCH", 0.5)]
    [InlineData("DELETE", 0.3)]
    public void Each_verb_answers_after_its_delay_on_the_test_clock(string verb, double seconds)
    {
        var mock = Mock(Entry("api/v", 200, "{\"data\":1}", verb is "GET" or "DELETE" ? "" : "{}"));
        var start = _h.Now;
        // Task<T> is not covariant, so the GET arm awaits its typed answer to hand it on as a
        // plain ApiResponse.
        var call = _h.Begin<ApiResponse>(verb switch
        {
            "GET" => async () => await mock.GetDataAsync<int>("api/v"),
            "POST" => () => mock.PostDataAsync("api/v", new { }),
            "PUT" => () => mock.PutDataAsync("api/v", new { }),
            "PATCH" => () => mock.PatchDataAsync("api/v", new { }),
            _ => () => mock.DeleteAsync("api/v"),
        });
        // The two steps bracket the delay. For PUT the call is still open at 0.45 s and done at
        // 0.55 s.
        _h.Driver.StepFor(seconds - 0.05, Platform.Core.Frame.TimeKind.Realtime);
        Assert.False(call.IsCompleted);
        _h.Driver.StepFor(0.1, Platform.Core.Frame.TimeKind.Realtime);
        Assert.True(call.IsCompleted);
        Assert.Equal(200, call.Result.ResponseCode);
        Assert.InRange(_h.Waits.Measured.Single(), seconds, seconds + 0.05);
        Assert.InRange(_h.Now - start, seconds, seconds + 0.1);
    }

    [Fact]
    public void Pictures_are_the_red_texture_at_once_and_sprites_pivot_at_the_lower_left()
    {
        var mock = Mock();
        ImageSprite? sprite = null;
        var errors = 0;
        var task = mock.GetSpriteWithCache("https://cdn.test/a.png", s => sprite = s, (_, _) => errors++);
        // No frame has been pumped yet, so the task must already be complete when the call
        // returns, even with an empty entry list.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.NotNull(sprite);
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);
        Assert.Equal(new Platform.Engine.Rendering.Rgba32(255, 0, 0, 255), sprite.Texture.GetPixel(0, 0));
        Assert.Equal(0, errors);
    }

    private static (int, string) Pair(ApiResponse r) => (r.ResponseCode, r.ResponseMessage);
}
