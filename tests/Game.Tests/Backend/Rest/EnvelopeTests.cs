/*
 * Checks how the REST client turns a server's answer, or the lack of one, into a response with a
 * code, a message and a parsed envelope. Each request test maps an answer or arms a fault on the
 * harness's stub server, runs a client call to its end and inspects the response. Bodies that
 * cannot be read as an envelope leave the result null without failing the call, while an error
 * status still keeps its envelope. Failures without any HTTP answer are reported as code 0, not as
 * exceptions.
 */
using System.Net;
using System.Net.Sockets;
using Game.Backend.Rest;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Game.Tests.Backend.Rest;

public sealed class EnvelopeTests : IDisposable
{
    private readonly RestHarness _h = new();

    public void Dispose() => _h.Dispose();

    private sealed class Profile
    {
        [JsonProperty("name")] public string Name { get; set; } = "";
        [JsonProperty("level")] public int Level { get; set; }
    }

    [Fact]
    public void Data_and_the_other_members_are_both_readable()
    {
        _h.Stub.MapAnswer("GET", "api/p", StubAnswer.Envelope(new { name = "Nima", level = 3 }, new { meta = new { page = 2 } }));
        // The upper-case `DATA` shows that the payload member is found whatever its letter case.
        _h.Stub.MapAnswer("GET", "api/caps", StubAnswer.Json("{\"DATA\":{\"name\":\"Caps\"}}"));

        var response = _h.Run(() => _h.Api.GetDataAsync<Profile>("api/p"));
        Assert.Equal((200, "Success"), (response.ResponseCode, response.ResponseMessage));
        Assert.Equal(("Nima", 3), (response.Result!.data.Name, response.Result.data.Level));
        Assert.Equal(2, ((JObject)response.Result["meta", typeof(JObject)]!)["page"]!.Value<int>());
        Assert.Equal(2, response.Result.GetAdditionalData<JObject>("meta")!["page"]!.Value<int>());
        // A missing member throws through both the typed getter and the indexer. Returning a
        // default instead would make an absent `int` look like a real 0.
        Assert.Throws<KeyNotFoundException>(() => response.Result.GetAdditionalData<int>("absent"));
        Assert.Throws<KeyNotFoundException>(() => response.Result["absent", typeof(int)]);

        Assert.Equal("Caps", _h.Run(() => _h.Api.GetDataAsync<Profile>("api/caps")).Result!.data.Name);
    }

    public static TheoryData<string> OddBodies => new() { "empty", "null", "array", "text" };

    [Theory]
    [MemberData(nameof(OddBodies))]
    public void Bodies_that_are_no_envelope_give_success_without_a_result(string kind)
    {
        // All four bodies arrive with status 200, so the code and message report the transport's
        // success, and only the null `Result` tells the caller that nothing could be parsed.
        _h.Stub.MapAnswer("GET", "api/odd", kind switch
        {
            "empty" => StubAnswer.Empty(),
            "null" => StubAnswer.JsonNull(),
            "array" => StubAnswer.Json("[1,2,3]"),
            _ => StubAnswer.Text("<html>not json</html>"),
        });
        var response = _h.Run(() => _h.Api.GetDataAsync<Profile>("api/odd"));
        Assert.Equal((200, "Success"), (response.ResponseCode, response.ResponseMessage));
        Assert.Null(response.Result);
    }

    [Fact]
    public void Created_is_a_success_and_an_error_status_keeps_its_parsed_envelope()
    {
        _h.Stub.MapAnswer("POST", "api/c", StubAnswer.Envelope(new { name = "new" }, status: 201));
        // The error answer carries `data`, `message` and an extra `errors` member, so the test can
        // tell whether each survives parsing under a status outside 200 to 299.
        _h.Stub.MapAnswer("POST", "api/v", StubAnswer.Error(422, "The name is taken.", new { name = "taken" }, new { errors = new { name = new[] { "taken" } } }));

        var created = _h.Run(() => _h.Api.PostDataAsync<Profile>("api/c", new { }));
        Assert.True(created.IsSucceed());
        Assert.Equal("new", created.Result!.data.Name);

        var invalid = _h.Run(() => _h.Api.PostDataAsync<Profile>("api/v", new { }));
        Assert.Equal(422, invalid.ResponseCode);
        Assert.False(invalid.IsSucceed());
        Assert.Contains("422", invalid.ResponseMessage);
        Assert.Equal("taken", invalid.Result!.data.Name);
        Assert.Equal("The name is taken.", invalid.Result.GetAdditionalData<string>("message"));
        Assert.Contains("errors", invalid.Result.AdditionalData.Keys);
    }

    [Fact]
    public void A_closed_port_gives_code_zero()
    {
        // Port 0 lets the system pick a free port. Stopping the listener frees it again, so the
        // call below meets a port on which nothing is listening.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        _h.Api.BaseUrl = $"http://127.0.0.1:{port}/";
        var response = _h.Run(() => _h.Api.GetDataAsync<int>("api/x"));
        Assert.Equal(0, response.ResponseCode);
        Assert.False(response.IsSucceed());
        Assert.NotEmpty(response.ResponseMessage);
    }

    [Fact]
    public void A_call_that_is_never_answered_ends_with_code_zero_at_the_json_time_limit()
    {
        // Must be set before the call begins. The limit is in seconds of the harness clock, so the
        // test need not wait that long in real time.
        _h.Config.jsonRequestTimeOut = 3;
        _h.Stub.Faults.Arm("GET", "api/hang", StubFault.NoAnswer);
        var call = _h.Begin(() => _h.Api.GetDataAsync<int>("api/hang"));
        // Waits in real time until the stub has logged the request, so the clock is advanced
        // against a call that is truly hanging, not one still on its way.
        Assert.True(_h.Stub.Log.WaitFor(r => r.Path == "/api/hang", TimeSpan.FromSeconds(10)));
        var start = _h.Now;
        // The clock runs to the limit, then stands still while the cancelled call unwinds on real threads: a call
        // that ends sooner stops it early, one with a longer limit never ends.
        _h.PumpAdvancing(() => call.IsCompleted || _h.Now - start >= 3, 0.25f);
        _h.Pump(() => call.IsCompleted);
        var response = call.Result;
        Assert.Equal(0, response.ResponseCode);
        Assert.Contains("timed out", response.ResponseMessage);
        // The lower bound catches a call that gives up early; the upper one leaves room for the
        // clock moving in steps past the limit of 3.
        Assert.InRange(_h.Now - start, 2.9, 4.0);
    }

    /// <summary>
    /// The rows sit on both sides of each edge, 199/200 and 299/300, and add 0, the code of a call
    /// that got no answer, and a negative code.
    /// </summary>
    [Theory]
    [InlineData(199, false)]
    [InlineData(200, true)]
    [InlineData(299, true)]
    [InlineData(300, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void IsSucceed_holds_from_200_to_299(int code, bool expected) =>
        Assert.Equal(expected, new ApiResponse(code, "").IsSucceed());
}
