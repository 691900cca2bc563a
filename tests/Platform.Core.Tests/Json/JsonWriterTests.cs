/*
 * Pins the exact JSON text that JsonConventions produces, so a change in number, date or null
 * formatting shows up as a failed string comparison. Single values go through Serialize and are
 * compared whole, while the UTF-8 test also reads its bytes back through DeserializeUtf8. The
 * small nested classes supply members with explicit JSON names and null rules.
 */
using System.Globalization;
using Newtonsoft.Json;
using Platform.Core.Json;

namespace Platform.Core.Tests.Json;

public class JsonWriterTests
{
    public sealed class Named
    {
        [JsonProperty("user_name")] public string UserName { get; set; } = "";
        [JsonProperty("level")] public int Level { get; set; }
    }

    /// <summary>
    /// Whole floats and doubles keep a ".0", so 1.0f gives 1.0 and not 1, but 1e10f uses exponent
    /// form without it. Date fractions drop trailing zeros: 500 ms gives .5, and 1234 ticks of 100
    /// ns give .0001234. UTC ends in Z, an unspecified kind has no suffix, and 210 minutes become
    /// +03:30.
    /// </summary>
    public static TheoryData<object?, string> WriterTable() => new()
    {
        { true, "true" },
        { -2, "-2" },
        { 1.0f, "1.0" },
        { 0.75f, "0.75" },
        { 0.1f, "0.1" },
        { 3.0d, "3.0" },
        { 1e10f, "1E+10" },
        { "text", "\"text\"" },
        { null, "null" },
        { new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), "\"2024-01-02T03:04:05Z\"" },
        { new DateTime(2024, 1, 2, 3, 4, 5, 500, DateTimeKind.Utc), "\"2024-01-02T03:04:05.5Z\"" },
        { new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Unspecified).AddTicks(1234), "\"2024-01-02T03:04:05.0001234\"" },
        { new DateTimeOffset(2024, 1, 2, 3, 4, 5, TimeSpan.FromMinutes(210)), "\"2024-01-02T03:04:05+03:30\"" },
        { new[] { 1, 2 }, "[1,2]" },
        { new Named { UserName = "ali", Level = 3 }, "{\"user_name\":\"ali\",\"level\":3}" },
    };

    [Theory]
    [MemberData(nameof(WriterTable))]
    public void Writer_output_table(object? value, string expected)
    {
        Assert.Equal(expected, JsonConventions.Serialize(value));
    }

    [Fact]
    public void Local_time_carries_its_offset()
    {
        var local = new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Local);
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        // A custom TimeSpan format leaves out the sign, so it is put in front by hand; a zero
        // offset counts as "+".
        var expected = "\"2024-06-01T12:00:00" + (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString("hh\\:mm", CultureInfo.InvariantCulture) + "\"";
        Assert.Equal(expected, JsonConventions.Serialize(local));
    }

    [Theory]
    [InlineData("fa-IR")]
    [InlineData("de-DE")]
    public void Output_ignores_the_current_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // German writes 0.75 with a comma, which inside an array would read as two elements.
            Assert.Equal("[0.75,1.0,-2]", JsonConventions.Serialize(new object[] { 0.75f, 1.0f, -2 }));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Utf8_output_has_no_byte_order_mark()
    {
        var bytes = JsonConventions.SerializeToUtf8(new Named { UserName = "پیاده‌ها" });
        // A byte order mark would put 0xEF first, ahead of the brace.
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal("پیاده‌ها", JsonConventions.DeserializeUtf8<Named>(bytes)!.UserName);
        // A byte-order mark from someone else's writer is tolerated on read.
        Assert.Equal("پیاده‌ها", JsonConventions.DeserializeUtf8<Named>([0xEF, 0xBB, 0xBF, .. bytes])!.UserName);
    }

    public sealed class NullPolicy
    {
        [JsonProperty("kept")] public string? Kept { get; set; }
        [JsonProperty("dropped", NullValueHandling = NullValueHandling.Ignore)] public string? Dropped { get; set; }
    }

    [Fact]
    public void Null_handling_is_chosen_per_member()
    {
        // Only the member marked Ignore disappears when null; the other is written as an explicit
        // null.
        Assert.Equal("{\"kept\":null}", JsonConventions.Serialize(new NullPolicy()));
        Assert.Equal("{\"kept\":\"a\",\"dropped\":\"b\"}", JsonConventions.Serialize(new NullPolicy { Kept = "a", Dropped = "b" }));
    }
}
