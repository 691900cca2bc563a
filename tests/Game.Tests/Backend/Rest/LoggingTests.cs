/*
 * Checks what the REST client logs about a call and that secrets are masked on the way. One
 * `TeeLogger` feeds every record to both `ApiLogger`, which turns it into entries, and
 * `RecordingLogger`, which keeps it raw, so a single request can be checked in both forms.
 * `ApiCapture` is a third outlet that writes calls to a text file: it must be initialized before
 * the request and disposed before its file is read. Masking applies to the logged copies only, so
 * the server and the caller still see the real values.
 */
using System.Text.RegularExpressions;
using Game.Backend.Rest;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Game.Tests.Backend.Rest;

/// <summary>Every test that makes <see cref="ApiLogger"/> entries runs here, one at a time: its event is class-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ApiLoggerCollection
{
    public const string Name = "ApiLogger";
}

[Collection(ApiLoggerCollection.Name)]
public sealed class LoggingTests : IDisposable
{
    private readonly ApiLogger _logger = new();
    private readonly RecordingLogger _raw = new();
    private readonly RestHarness _h;

    public LoggingTests()
    {
        _h = new RestHarness(logger: new TeeLogger(_logger, _raw));
        // The `{:id}` part is a placeholder that the client fills from the extra call argument, so
        // the record can hold both the finished URL and the template.
        _h.Stub.MapAnswer("POST", "api/missing/{:id}", StubAnswer.Error(404, "No such thing."));
        _h.Stub.MapAnswer("POST", "api/made", StubAnswer.Envelope(1, status: 201));
    }

    public void Dispose()
    {
        _logger.ClearLogs();
        _h.Dispose();
    }

    [Fact]
    public void A_failed_request_reaches_LogError_with_its_whole_record()
    {
        var response = _h.Run(() => _h.Api.PostDataAsync("api/missing/{:id}", new { q = 1 }, "9"));
        Assert.Equal(404, response.ResponseCode);
        var record = Assert.Single(_raw.Errors);
        Assert.False(record.isGeneral);
        Assert.Equal("POST", record.Method);
        Assert.Equal(_h.Stub.BaseUrl + "api/missing/9", record.URL);
        Assert.Equal(_h.Stub.BaseUrl + "api/missing/{:id}", record.UnprocessedURL);
        Assert.Equal("{\"q\":1}", record.Body);
        Assert.Contains("No such thing.", record.ResponseBody);
        Assert.Equal(404, record.ResponseCode);
        Assert.Equal("application/json", record.Headers["Content-Type"]);
    }

    [Fact]
    public void Titles_follow_the_outcome()
    {
        _h.Run(() => _h.Api.PostDataAsync("api/made", null));
        _h.Run(() => _h.Api.PostDataAsync("api/missing/{:id}", null, "1"));
        // Armed after the first success on this path, so the same endpoint gives a 201 and later a
        // dropped connection, which is logged as code 0 and titled as a failure.
        _h.Stub.Faults.Arm("POST", "api/made", StubFault.Close);
        _h.Run(() => _h.Api.PostDataAsync("api/made", null));
        Assert.Equal(["SUCCESS", "FAIL", "FAIL"], _logger.Logs.Select(e => e.Title));
        Assert.Equal([false, true, true], _logger.Logs.Select(e => e.IsError));
        Assert.Equal(["201", "404", "0"], _logger.Logs.Select(e => e.Details["ResponseCode"]));
    }

    [Fact]
    public void Credentials_never_reach_a_record_an_entry_or_a_capture_file()
    {
        const string token = "tok-9f8e7d6c";
        const string otp = "123456";
        const string bearer = "Bearer sess-55aa";
        const string device = "dev-31c4b2";
        // The answer mixes a secret `token` with `uuid` and `campaign_token`, which must stay
        // readable; masking any name that merely contains "token" would break the checks below.
        _h.Stub.MapAnswer("POST", "api/auth/verify", StubAnswer.Envelope(new { token, uuid = "u-77", campaign_token = "camp-1" }));
        _h.Api.SetHeader("Authorization", bearer);
        // The device id travels both as a header and as the body's `device_id`, so masking must
        // work in both places for it to stay out of the logs.
        _h.Api.SetHeader("X-Device-Id", device);
        var capture = new ApiCapture(_h.DataPath);
        capture.Initialize();

        var response = _h.Run(() => _h.Api.PostDataAsync<JObject>("api/auth/verify", new { mobile = "09120000000", code = otp, device_id = device }));
        // These two checks guard against masking the live data: the caller must get the real token
        // and the server the real bearer header.
        Assert.Equal(token, response.Result!.data["token"]!.Value<string>());
        Assert.Equal(bearer, _h.Stub.Log.Last!.Header("Authorization"));
        capture.Dispose();

        var record = Assert.Single(_raw.Infos);
        var entry = Assert.Single(_logger.Logs);
        var file = File.ReadAllText(capture.SavedPath!);
        // One text per outlet: raw record, log entry, capture file. Each must lack the four
        // secrets, keep the harmless values and contain the mask, so an outlet that logged nothing
        // would fail as well.
        var texts = new[]
        {
            string.Join("|", record.Headers.Values) + record.Body + record.ResponseBody,
            string.Join("|", entry.Details.Values),
            file,
        };
        foreach (var text in texts)
        {
            Assert.DoesNotContain(token, text);
            Assert.DoesNotContain(otp, text);
            Assert.DoesNotContain("sess-55aa", text);
            Assert.DoesNotContain(device, text); // the device id alone logs a player in
            Assert.Contains("u-77", text);
            Assert.Contains("09120000000", text);
            Assert.Contains("camp-1", text);
            Assert.Contains(LogMasking.Mask, text);
        }
    }

    [Fact]
    public void The_capture_file_has_its_exact_name_and_block_format()
    {
        var capture = new ApiCapture(_h.DataPath);
        capture.Initialize();
        _h.Run(() => _h.Api.PostDataAsync("api/made", new { a = 1 }));
        _h.Run(() => _h.Api.PostDataAsync("api/missing/{:id}", null, "2"));
        capture.Dispose();

        Assert.Matches(new Regex(@"[/\\]ApiCaptures[/\\]ApiCapture\.Instance\.\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}\.txt$"), capture.SavedPath!);
        // The order of the headers is part of the expected text, so adding a default header or
        // changing the order in which they are set breaks this test.
        var headers = "[Content-Type:application/json] [Accept:application/json]";
        var expected =
            $"endpoint: {_h.Stub.BaseUrl}api/made\nmethod: POST\nheaders: {headers}\nbody: {{\"a\":1}}\nresponse code: 201\nresponse body: {{\"data\":1}}\n\n" +
            $"endpoint: {_h.Stub.BaseUrl}api/missing/2\nmethod: POST\nheaders: {headers}\nbody: null\nresponse code: 404\nresponse body: {{\"data\":null,\"message\":\"No such thing.\"}}\n\n";
        Assert.Equal(expected, File.ReadAllText(capture.SavedPath!));

        // The file name is only precise to the second, so a separate folder keeps this capture
        // from landing on the first one's file. A capture without calls must still leave an empty
        // file.
        var empty = new ApiCapture(Path.Combine(_h.DataPath, "other"));
        empty.Initialize();
        empty.Dispose();
        Assert.Equal("", File.ReadAllText(empty.SavedPath!));
    }

    [Fact]
    public void Masking_leaves_non_json_and_near_miss_names_alone()
    {
        Assert.Equal("code=123456", LogMasking.MaskBody("code=123456"));
        // Names match in any letter case and at any depth, here inside an array, but only as a
        // whole: `Password` is masked, while `my_code` is kept although `code` is a masked name.
        Assert.Equal("{\"a\":[{\"Password\":\"***\"}],\"my_code\":\"1\"}", LogMasking.MaskBody("{\"a\":[{\"Password\":\"p\"}],\"my_code\":\"1\"}"));
        Assert.Equal("{broken", LogMasking.MaskBody("{broken"));
        // Header names follow the same rule on letter case, and the result keeps the input's
        // order, which the comparison relies on.
        var headers = LogMasking.MaskHeaders(new Dictionary<string, string> { ["authorization"] = "x", ["X-Id"] = "y", ["api_token"] = "z" });
        Assert.Equal(["***", "y", "***"], headers.Values);
    }

    /// <summary>
    /// Both loggers receive each record, but the log list, the event and clearing belong to `a`
    /// alone, so whatever `b` has gathered must be read from `b` directly.
    /// </summary>
    private sealed class TeeLogger(IApiHandlerLogger a, IApiHandlerLogger b) : IApiHandlerLogger
    {
        public void LogInfo(IApiHandlerLoggerData data) { a.LogInfo(data); b.LogInfo(data); }
        public void LogError(IApiHandlerLoggerData data) { a.LogError(data); b.LogError(data); }
        public IReadOnlyList<ApiLogEntry> Logs => a.Logs;
        public event Action<ApiLogEntry>? OnLogAdded { add => a.OnLogAdded += value; remove => a.OnLogAdded -= value; }
        public void ClearLogs() => a.ClearLogs();
    }
}
