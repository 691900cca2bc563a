/*
 * Covers the converters and helpers that decide how enums, polymorphic items and whole documents
 * are read, written and compared as JSON. The enum tests attach a converter to a property of a
 * small model and go through JsonConventions, so the shared settings are exercised too. The type
 * table tests map a discriminator string to a fixed set of classes, either through a converter or
 * by calling the table directly. The equality tests work on JSON text and state which differences
 * count.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Json;

namespace Platform.Core.Tests.Json;

public class EnumConverterTests
{
    /// <summary>
    /// The names cover the awkward splits: a trailing digit stays with its word (uno-ludo2) and a
    /// run of capitals counts as one word (http-server). The numbers have gaps, so a value cannot
    /// be confused with its position: RockPaperScissors is third but has the value 5.
    /// </summary>
    public enum GameKind { Tag = 0, TurboLudo = 1, RockPaperScissors = 5, UnoLudo2 = 7, HTTPServer = 9 }

    public enum Currency { Gem = 0, Coin = 1 }

    public sealed class Kebab
    {
        [JsonProperty("kind"), JsonConverter(typeof(KebabCaseEnumConverter))] public GameKind Kind { get; set; }
        /// <summary>
        /// The same converter serves the nullable form. A null is accepted here, while for Kind it
        /// is an error.
        /// </summary>
        [JsonProperty("maybe"), JsonConverter(typeof(KebabCaseEnumConverter))] public GameKind? Maybe { get; set; }
    }

    public sealed class ByName
    {
        [JsonProperty("currency"), JsonConverter(typeof(EnumNameConverter))] public Currency Currency { get; set; }
    }

    public sealed class ByNumber
    {
        [JsonProperty("kind"), JsonConverter(typeof(EnumNumberConverter))] public GameKind Kind { get; set; }
    }

    [Theory]
    [InlineData(GameKind.Tag, "tag")]
    [InlineData(GameKind.TurboLudo, "turbo-ludo")]
    [InlineData(GameKind.RockPaperScissors, "rock-paper-scissors")]
    [InlineData(GameKind.UnoLudo2, "uno-ludo2")]
    [InlineData(GameKind.HTTPServer, "http-server")]
    public void Kebab_case_round_trips(GameKind kind, string text)
    {
        var json = JsonConventions.Serialize(new Kebab { Kind = kind });
        // The text is compared exactly, so a null member has to be written out, not left out.
        Assert.Equal($"{{\"kind\":\"{text}\",\"maybe\":null}}", json);
        Assert.Equal(kind, JsonConventions.Deserialize<Kebab>(json)!.Kind);
        // Reading ignores case but still needs the hyphens: TURBO-LUDO is accepted, while
        // turboludo is refused in the next test.
        Assert.Equal(kind, JsonConventions.Deserialize<Kebab>($"{{\"kind\":\"{text.ToUpperInvariant()}\"}}")!.Kind);
    }

    [Theory]
    [InlineData("{\"kind\":\"turboludo\"}")]
    [InlineData("{\"kind\":\"TurboLudo\"}")]
    [InlineData("{\"kind\":1}")]
    [InlineData("{\"kind\":null}")]
    public void Kebab_case_refuses_other_forms(string json)
    {
        Assert.Throws<JsonSerializationException>(() => JsonConventions.Deserialize<Kebab>(json));
    }

    [Fact]
    public void Kebab_case_nullable_and_nameless_values()
    {
        Assert.Equal(GameKind.TurboLudo, JsonConventions.Deserialize<Kebab>("{\"maybe\":\"turbo-ludo\"}")!.Maybe);
        // 42 has no name in the enum, so there is no kebab-case text for it. Writing has to fail,
        // because a bare number would be refused when read back.
        Assert.Throws<JsonSerializationException>(() => JsonConventions.Serialize(new Kebab { Kind = (GameKind)42 }));
    }

    [Theory]
    [InlineData("\"gem\"", Currency.Gem)]
    [InlineData("\"COIN\"", Currency.Coin)]
    [InlineData("\"Coin\"", Currency.Coin)]
    [InlineData("1", Currency.Coin)]
    public void By_name_reads_any_case_or_number(string value, Currency expected)
    {
        // The value is inserted as raw JSON, so the quotes in the test data decide whether the
        // converter meets a string or a number.
        Assert.Equal(expected, JsonConventions.Deserialize<ByName>($"{{\"currency\":{value}}}")!.Currency);
    }

    [Fact]
    public void By_name_writes_the_name_and_refuses_unknown_text()
    {
        Assert.Equal("{\"currency\":\"Coin\"}", JsonConventions.Serialize(new ByName { Currency = Currency.Coin }));
        Assert.Throws<JsonSerializationException>(() => JsonConventions.Deserialize<ByName>("{\"currency\":\"ruby\"}"));
    }

    [Fact]
    public void By_number_writes_and_reads_numbers()
    {
        Assert.Equal("{\"kind\":5}", JsonConventions.Serialize(new ByNumber { Kind = GameKind.RockPaperScissors }));
        Assert.Equal(GameKind.RockPaperScissors, JsonConventions.Deserialize<ByNumber>("{\"kind\":5}")!.Kind);
        // Digits inside a string count as a number, but a member name does not, even though "tag"
        // would match one by name.
        Assert.Equal(GameKind.RockPaperScissors, JsonConventions.Deserialize<ByNumber>("{\"kind\":\"5\"}")!.Kind);
        Assert.Throws<JsonSerializationException>(() => JsonConventions.Deserialize<ByNumber>("{\"kind\":\"tag\"}"));
    }
}

public class JsonTypeTableTests
{
    [JsonConverter(typeof(ItemConverter))]
    public abstract class Item
    {
        [JsonProperty("type")] public string Type { get; set; } = "";
    }

    public sealed class Cosmetic : Item
    {
        [JsonProperty("addressable_id")] public string AddressableId { get; set; } = "";
    }

    public sealed class Token : Item
    {
        [JsonProperty("amount")] public int Amount { get; set; }
    }

    /// <summary>
    /// One table serves both the attribute-based converter and the tests that call Read directly.
    /// Its keys are matched with their exact case.
    /// </summary>
    internal static readonly JsonTypeTable<Item> Kinds = JsonTypeTable<Item>.Create()
        .Add<Cosmetic>("cosmetic")
        .Add<Token>("token")
        .Build();

    /// <summary>
    /// An attribute can name a converter type but cannot hand it a table object, so this subclass
    /// supplies the table from a constructor without parameters.
    /// </summary>
    public sealed class ItemConverter() : JsonTypeTableConverter<Item>(Kinds);

    public sealed class Holder
    {
        [JsonProperty("items")] public List<Item?> Items { get; set; } = new();
    }

    [Fact]
    public void Discriminator_picks_a_type_from_the_fixed_table_only()
    {
        // The first two entries match a key. The others must come back as null: a key in the wrong
        // case, a .NET type name used as a key, a $type with no "type" member, and a JSON null.
        // Unmatched entries keep their place in the list, so the indexes below stay valid.
        var json = """
            {"items":[
              {"type":"cosmetic","addressable_id":"hat_01"},
              {"type":"token","amount":3},
              {"type":"Cosmetic","addressable_id":"case differs"},
              {"type":"System.IO.FileInfo, System.IO.FileSystem"},
              {"$type":"Platform.Core.Tests.Json.JsonTypeTableTests+Token, Scratch","amount":1},
              null
            ]}
            """;
        var items = JsonConventions.Deserialize<Holder>(json)!.Items;
        Assert.Equal("hat_01", Assert.IsType<Cosmetic>(items[0]).AddressableId);
        Assert.Equal(3, Assert.IsType<Token>(items[1]).Amount);
        Assert.All(items.Skip(2), Assert.Null);
    }

    [Fact]
    public void Items_written_as_their_concrete_members_read_back()
    {
        // Type starts as an empty string and is set by hand here; with no matching key in the
        // text, reading back would give null instead of a Token.
        var holder = new Holder { Items = { new Token { Type = "token", Amount = 2 } } };
        var json = JsonConventions.Serialize(holder);
        // The exact text fixes the member order as well: Token's own amount comes before the
        // inherited type.
        Assert.Equal("{\"items\":[{\"amount\":2,\"type\":\"token\"}]}", json);
        Assert.Equal(2, Assert.IsType<Token>(JsonConventions.Deserialize<Holder>(json)!.Items[0]).Amount);
    }

    [Fact]
    public void Table_reads_an_item_beside_its_discriminator_and_can_reject_unknown_kinds()
    {
        // The item carries no discriminator of its own; the caller passes the key separately, as
        // when the kind is stored next to the item instead of inside it. An unknown key and a null
        // key both give null.
        var item = JToken.Parse("{\"amount\":9}");
        Assert.Equal(9, Assert.IsType<Token>(Kinds.Read("token", item, JsonConventions.Reader)).Amount);
        Assert.Null(Kinds.Read("gacha", item, JsonConventions.Reader));
        Assert.Null(Kinds.Read(null, item, JsonConventions.Reader));

        var shapes = JsonTypeTable<Shape>.Create().Add<Circle>("circle").Build();
        var strict = JsonConventions.CreateReaderSettings();
        // This converter looks at "kind" instead of "type", and rejectUnknown turns the usual null
        // into an exception whose message names the offending value.
        strict.Converters.Add(new JsonTypeTableConverter<Shape>(shapes, "kind", rejectUnknown: true));
        Assert.Equal(4, Assert.IsType<Circle>(JsonConventions.Deserialize<Shape>("{\"kind\":\"circle\",\"r\":4}", strict)).R);
        var e = Assert.Throws<JsonSerializationException>(() => JsonConventions.Deserialize<Shape>("{\"kind\":\"square\"}", strict));
        Assert.Contains("square", e.Message);
    }

    // A hierarchy without a converter attribute: the converter comes from the settings.
    public abstract class Shape;

    public sealed class Circle : Shape
    {
        [JsonProperty("r")] public int R { get; set; }
    }

    [Fact]
    public void Table_refuses_bad_entries()
    {
        // The lambda wraps the whole chain, so the test accepts the duplicate key being refused
        // either in Add or in Build.
        Assert.Throws<ArgumentException>(() => JsonTypeTable<Item>.Create().Add<Token>("a").Add<Cosmetic>("a").Build());
        // The constructor takes entries holding a plain Type, so a class that is not an Item can
        // only be caught at run time.
        Assert.Throws<ArgumentException>(() => new JsonTypeTable<Item>([new("x", typeof(string))]));
    }
}

public class JsonEqualityTests
{
    /// <summary>
    /// Numbers compare by value, so 1 equals 1.0, but a number never equals its text form. A null
    /// member differs from a missing one, and member names are case-sensitive here, although the
    /// reader matches them in any case.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":[1,2]}", "{\"b\":[1,2],\"a\":1}", true)]
    [InlineData("{\"a\":{\"x\":1,\"y\":2}}", "{\"a\":{\"y\":2,\"x\":1}}", true)]
    [InlineData("[1,2]", "[2,1]", false)]
    [InlineData("{\"a\":1}", "{\"a\":1.0}", true)]
    [InlineData("{\"a\":1}", "{\"a\":\"1\"}", false)]
    [InlineData("{\"a\":null}", "{}", false)]
    [InlineData("{\"a\":1}", "{\"A\":1}", false)]
    [InlineData("\"2024-01-02T03:04:05Z\"", "\"2024-01-02T03:04:05Z\"", true)]
    [InlineData("{\"a\":[{\"x\":1,\"y\":2}]}", "{\"a\":[{\"y\":2,\"x\":1}]}", true)]
    [InlineData("null", "null", true)]
    public void Member_order_is_ignored_array_order_is_not(string a, string b, bool equal)
    {
        Assert.Equal(equal, JsonEquality.DeepEquals(a, b));
        // Swapping the arguments catches a comparison that only walks the members of the first
        // document and overlooks extras in the second.
        Assert.Equal(equal, JsonEquality.DeepEquals(b, a));
    }

    /// <summary>
    /// Ignoring order still means counting. The second pair has equal lengths and the same distinct
    /// values, but b appears twice on one side and once on the other. The third pair shows that the
    /// option reaches nested arrays, since [1,2] matches [2,1] inside a reordered outer array.
    /// </summary>
    [Theory]
    [InlineData("[\"a\",\"b\",\"a\"]", "[\"a\",\"a\",\"b\"]", true)]
    [InlineData("[\"a\",\"b\",\"b\"]", "[\"a\",\"a\",\"b\"]", false)]
    [InlineData("{\"k\":[[1,2],[3]]}", "{\"k\":[[3],[2,1]]}", true)]
    public void Arrays_can_compare_as_multisets(string a, string b, bool equal)
    {
        Assert.Equal(equal, JsonEquality.DeepEquals(a, b, ArrayOrder.Ignored));
    }

    [Fact]
    public void Newtonsoft_deep_equals_ignores_member_order_but_not_array_order()
    {
        // The behaviour our helper's documentation states; if a package update changes it, this says so.
        Assert.True(JToken.DeepEquals(JToken.Parse("{\"a\":1,\"b\":2}"), JToken.Parse("{\"b\":2,\"a\":1}")));
        Assert.False(JToken.DeepEquals(JToken.Parse("[1,2]"), JToken.Parse("[2,1]")));
    }
}
