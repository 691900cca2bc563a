/*
 * Sets out the reading rules that JsonConventions applies to incoming JSON: names match in any
 * case, dates stay text, type names are plain data, and depth is limited. Small nested models give
 * each rule a place to show itself, and both Deserialize and ParseToken are checked where a rule
 * applies to both. The final tests cover StringOrObjectConverter, which accepts a payload either
 * as JSON or as a string containing JSON, under the same depth limit.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Json;

namespace Platform.Core.Tests.Json;

public class JsonReaderTests
{
    /// <summary>
    /// The members differ in type on purpose. A string, a JToken and an untyped object take
    /// different paths through Json.NET, so a rule such as keeping dates as text has to hold on
    /// each of them.
    /// </summary>
    public sealed class Profile
    {
        [JsonProperty("user_name")] public string UserName { get; set; } = "";
        [JsonProperty("created_at")] public string CreatedAt { get; set; } = "";
        [JsonProperty("meta")] public JToken? Meta { get; set; }
        [JsonProperty("anything")] public object? Anything { get; set; }
        [JsonExtensionData] public IDictionary<string, JToken>? Extra { get; set; }
    }

    [Fact]
    public void Names_match_in_any_case_and_unknown_members_are_kept_as_extension_data()
    {
        var p = JsonConventions.Deserialize<Profile>("{\"USER_NAME\":\"ali\",\"unknown\":{\"x\":[1,2]},\"other\":7}")!;
        Assert.Equal("ali", p.UserName);
        Assert.Equal(2, p.Extra!.Count);
        var back = JsonConventions.Serialize(p);
        // Extension data is written back at the top level beside the declared members, not under
        // "Extra". The comparison ignores member order, so only names and values matter.
        Assert.True(JsonEquality.DeepEquals(
            "{\"user_name\":\"ali\",\"created_at\":\"\",\"meta\":null,\"anything\":null,\"unknown\":{\"x\":[1,2]},\"other\":7}", back));
    }

    /// <summary>
    /// Has no extension data member, so unknown input has nowhere to go and must be dropped without
    /// an error.
    /// </summary>
    public sealed class Strict
    {
        [JsonProperty("a")] public int A { get; set; }
    }

    [Fact]
    public void Unknown_members_are_ignored()
    {
        Assert.Equal(5, JsonConventions.Deserialize<Strict>("{\"a\":5,\"b\":{\"deep\":[true]},\"c\":null}")!.A);
    }

    [Theory]
    [InlineData("2024-01-02T03:04:05.000+03:30")]
    [InlineData("2024-01-02T03:04:05Z")]
    [InlineData("2024-01-02 03:04")]
    public void Dates_stay_verbatim_text(string date)
    {
        // By default Json.NET turns ISO-looking strings into date values when reading tokens and
        // untyped members, which would lose the original spelling and offset. The same text is
        // therefore placed in a typed, a token and an untyped position.
        var json = $"{{\"created_at\":\"{date}\",\"meta\":{{\"when\":\"{date}\"}},\"anything\":\"{date}\"}}";
        var p = JsonConventions.Deserialize<Profile>(json)!;
        Assert.Equal(date, p.CreatedAt);
        Assert.Equal(JTokenType.String, p.Meta!["when"]!.Type);
        Assert.Equal(date, (string?)p.Meta["when"]);
        Assert.Equal(date, p.Anything);
        Assert.Equal(JTokenType.String, JsonConventions.ParseToken($"\"{date}\"").Type);
    }

    [Fact]
    public void Type_names_in_input_never_pick_a_type()
    {
        var p = JsonConventions.Deserialize<Profile>(
            "{\"anything\":{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"/etc/passwd\"}}")!;
        // The untyped member becomes a JObject, and $type survives in it as an ordinary property
        // instead of choosing a class to create.
        var obj = Assert.IsType<JObject>(p.Anything);
        Assert.Equal("System.IO.FileInfo, System.IO.FileSystem", (string?)obj["$type"]);
    }

    /// <summary>
    /// Builds balanced empty arrays, so the bracket count equals the depth: Nested(2) gives [[]].
    /// </summary>
    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    [Fact]
    public void Too_deep_documents_are_refused_with_a_clear_error()
    {
        // The limit is inclusive: exactly MaxDepth levels are read, and one more is refused.
        Assert.NotNull(JsonConventions.Deserialize<JToken>(Nested(JsonConventions.MaxDepth)));
        var e = Assert.Throws<JsonTooDeepException>(() => JsonConventions.Deserialize<JToken>(Nested(JsonConventions.MaxDepth + 1)));
        Assert.Contains("64", e.Message);
        Assert.Throws<JsonTooDeepException>(() => JsonConventions.Deserialize<Profile>("{\"meta\":" + Nested(500) + "}"));
        Assert.Throws<JsonTooDeepException>(() => JsonConventions.ParseToken(Nested(500)));
    }

    [Fact]
    public void Empty_text_reads_as_null_for_references_and_fails_for_values()
    {
        Assert.Null(JsonConventions.Deserialize<string>(""));
        Assert.Null(JsonConventions.Deserialize<Strict>(""));
        // An int cannot hold null, so empty text has to be an error rather than silently becoming
        // 0.
        var e = Assert.Throws<JsonSerializationException>(() => JsonConventions.Deserialize<int>(""));
        Assert.Contains("No JSON content", e.Message);
    }

    [Fact]
    public void Trailing_text_is_an_error()
    {
        // The document itself is valid, so the reader must go on past its end to notice the extra
        // text. A second complete document is refused as well.
        Assert.Throws<JsonReaderException>(() => JsonConventions.Deserialize<Strict>("{\"a\":1} x"));
        Assert.Throws<JsonReaderException>(() => JsonConventions.ParseToken("{} {}"));
    }

    public sealed class Envelope<T>
    {
        [JsonProperty("status")] public int Status { get; set; }
        [JsonProperty("data"), JsonConverter(typeof(StringOrObjectConverter))] public T? Data { get; set; }
    }

    public sealed class Payload
    {
        [JsonProperty("x")] public int X { get; set; }
        [JsonProperty("name")] public string Name { get; set; } = "";
    }

    /// <summary>
    /// The second case holds the same object as the first, but as escaped JSON inside a string. An
    /// empty string counts as no data, just like null, and a missing member leaves Data at its
    /// default.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"x\":3,\"name\":\"a\"}}", 3)]
    [InlineData("{\"data\":\"{\\\"x\\\":3,\\\"name\\\":\\\"a\\\"}\"}", 3)]
    [InlineData("{\"data\":null}", null)]
    [InlineData("{\"data\":\"\"}", null)]
    [InlineData("{\"status\":1}", null)]
    public void Data_member_reads_from_object_or_string(string json, int? expectedX)
    {
        var env = JsonConventions.Deserialize<Envelope<Payload>>(json)!;
        Assert.Equal(expectedX, env.Data?.X);
        if (expectedX is not null) Assert.Equal("a", env.Data!.Name);
    }

    [Fact]
    public void Data_member_in_a_string_is_also_depth_limited_and_works_for_lists_and_tokens()
    {
        Assert.Equal([1, 2], JsonConventions.Deserialize<Envelope<List<int>>>("{\"data\":\"[1,2]\"}")!.Data);
        Assert.Equal(5, (int)JsonConventions.Deserialize<Envelope<JToken>>("{\"data\":\"{\\\"x\\\":5}\"}")!.Data!["x"]!);
        // For the outer document this is one object holding a string, so its own depth is 1. The
        // 200 levels only appear when the string is parsed, so that inner parse needs the limit
        // too.
        var deep = "{\"data\":\"" + Nested(200) + "\"}";
        Assert.Throws<JsonTooDeepException>(() => JsonConventions.Deserialize<Envelope<JToken>>(deep));
        // Writing gives a plain object even though reading also accepts a string. Default values
        // such as status 0 and the empty name are kept.
        Assert.Equal("{\"status\":0,\"data\":{\"x\":1,\"name\":\"\"}}",
            JsonConventions.Serialize(new Envelope<Payload> { Data = new Payload { X = 1 } }));
    }
}
