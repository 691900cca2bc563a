using System.Globalization;
using Platform.Core.Frame;

namespace TestKit;

/// <summary>
/// Where the clock of a test that depends on the date or the time of day starts. <c>PARK_TEST_NOW</c> moves it (an
/// ISO 8601 instant with its offset, "2026-01-31T23:59:00+03:30"; the offset becomes the local zone), so the same
/// suites run a minute before midnight or across a month's end; without it, 2026-01-01 12:00 UTC.
/// Such suites carry <c>[Trait(TestClock.Trait, TestClock.DateDependent)]</c>, so a filter picks them.
/// </summary>
public static class TestClock
{
    public const string Variable = "PARK_TEST_NOW";
    public const string Trait = "Clock";
    public const string DateDependent = "date-dependent";

    private static readonly (DateTimeOffset Start, TimeZoneInfo Zone) Configured = Read(Environment.GetEnvironmentVariable(Variable));

    /// <summary>The start instant, in the start zone's offset.</summary>
    public static DateTimeOffset Start => Configured.Start;

    /// <summary>The device's local zone on the test clock: a fixed offset, no daylight saving.</summary>
    public static TimeZoneInfo Zone => Configured.Zone;

    /// <summary>A fresh device clock at <see cref="Start"/>, in <see cref="Zone"/>; each test owns its own.</summary>
    public static FakeTimeProvider New() => new(Start, Zone);

    /// <summary>The start's local date and time, as device-local values are written.</summary>
    public static DateTime LocalStart => Start.DateTime;

    private static (DateTimeOffset, TimeZoneInfo) Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return (new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
        if (!DateTimeOffset.TryParseExact(text.Trim(), ["yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mmK"], CultureInfo.InvariantCulture,
                DateTimeStyles.None, out var start) || !HasOffset(text))
            throw new FormatException($"{Variable} must be an instant with its offset, as 2026-01-31T23:59:00+03:30; it is \"{text}\"");
        var zone = start.Offset == TimeSpan.Zero
            ? TimeZoneInfo.Utc
            : TimeZoneInfo.CreateCustomTimeZone("test " + start.ToString("zzz", CultureInfo.InvariantCulture), start.Offset, "test zone", "test zone");
        return (start, zone);
    }

    // "K" also accepts no offset at all, which would silently mean the machine's zone.
    private static bool HasOffset(string text)
    {
        var t = text.Trim();
        return t.EndsWith('Z') || (t.Length > 6 && t[^6] is ('+' or '-') && t[^3] == ':');
    }
}
