/*
 * Fixes the exact strings of three text helpers: relative times in Persian, the twelve-hour
 * Persian clock and line breaking at a fixed interval. The relative times get their "now" as an
 * argument or from a fake clock, so the results do not depend on the machine's time or zone.
 */
using Game.UI.TextFormat;
using Platform.Core.Frame;

namespace Game.Tests.UI.TextFormat;

public sealed class HumanizeTimeFATests
{
    static readonly DateTime Now = new(2026, 3, 10, 22, 30, 0);

    /// <summary>
    /// The calendar date decides between a clock time for today and "yesterday"; from there on the
    /// whole elapsed days count. They are divided by 7 from one week, by 30 from 30 days and by 365
    /// from one year, rounding down: 29 / 7 gives 4 weeks, 364 / 30 gives 12 months and 800 / 365
    /// gives 2 years.
    /// </summary>
    public static TheoryData<DateTime, string> Cases => new()
    {
        { Now.AddHours(-22), "00:30" },                       // earlier today, 22 h ago
        { new(2026, 3, 10, 0, 0, 0), "00:00" },
        { new(2026, 3, 9, 23, 55, 0), "دیروز" },              // minutes before midnight
        { new(2026, 3, 8, 23, 0, 0), "1 روز پیش" },           // two calendar days back, 47.5 h ago
        { Now.AddDays(-3), "3 روز پیش" },
        { Now.AddDays(-7), "1 هفته پیش" },
        { Now.AddDays(-29), "4 هفته پیش" },
        { Now.AddDays(-30), "1 ماه پیش" },
        { Now.AddDays(-364), "12 ماه پیش" },
        { Now.AddDays(-365), "1 سال پیش" },
        { Now.AddDays(-800), "2 سال پیش" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tells_how_long_ago(DateTime time, string expected) => Assert.Equal(expected, HumanizeTimeFA.Humanize(time, Now));

    /// <summary>
    /// February 2026 has 28 days, so 27 February 23:00 is two dates back but only 25 h 10 min ago,
    /// which counts as one day.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T00:00:00", "00:00")]
    [InlineData("2026-02-28T23:55:00", "دیروز")] // the last minutes of a short month are yesterday
    [InlineData("2026-02-27T23:00:00", "1 روز پیش")]
    [InlineData("2025-12-31T23:59:00", "1 ماه پیش")] // 59 days: months of 30 days
    public void Ten_minutes_into_a_month(string time, string expected) =>
        Assert.Equal(expected, HumanizeTimeFA.Humanize(DateTime.Parse(time, System.Globalization.CultureInfo.InvariantCulture), new DateTime(2026, 3, 1, 0, 10, 0)));

    [Fact]
    public void Two_calendar_days_back_but_25_hours_ago_is_one_day()
    {
        // 25 hours before 00:30 on the 10th is 23:30 on the 8th: "yesterday" is skipped although
        // little more than a day has passed.
        var now = new DateTime(2026, 3, 10, 0, 30, 0);
        Assert.Equal("1 روز پیش", HumanizeTimeFA.Humanize(now.AddHours(-25), now));
    }

    [Fact]
    public void Reads_now_from_the_device_local_clock()
    {
        // A custom zone needs no time zone data from the machine and has no daylight saving time,
        // so the offset stays at 3:30.
        var tehran = TimeZoneInfo.CreateCustomTimeZone("test+0330", new TimeSpan(3, 30, 0), "test", "test");
        // 21:00 UTC is 00:30 the next day locally: 23:50 of the 10th is then "yesterday".
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 10, 21, 0, 0, TimeSpan.Zero), tehran);
        Assert.Equal("دیروز", HumanizeTimeFA.Humanize(new DateTime(2026, 3, 10, 23, 50, 0), clock));
        Assert.Equal("00:10", HumanizeTimeFA.Humanize(new DateTime(2026, 3, 11, 0, 10, 0), clock));
    }
}

public sealed class PersianTimeFormatterTests
{
    /// <summary>
    /// Hours 0 and 12 both print as 12, and only the mark tells midnight from noon.
    /// </summary>
    [Theory]
    [InlineData(14, 7, "۰۲:۰۷ ب.ظ")]
    [InlineData(9, 30, "۰۹:۳۰ ق.ظ")]
    [InlineData(0, 0, "۱۲:۰۰ ق.ظ")]
    [InlineData(12, 0, "۱۲:۰۰ ب.ظ")]
    public void Clock_in_logical_order_with_persian_digits(int hour, int minute, string expected) =>
        Assert.Equal(expected, PersianTimeFormatter.ToPersianTimeString(new DateTime(2026, 3, 10, hour, minute, 0)));
}

public sealed class LineBreakerTests
{
    /// <summary>
    /// A line breaks at a space if one is in reach and is cut at the interval otherwise. With 5,
    /// "ab cd" is followed by a space, which becomes the break, while "ijklmnopq" has none and is
    /// cut after "ijklm".
    /// </summary>
    [Theory]
    [InlineData(10, "abcdefghijklmnop", "abcdefghij\nklmnop")]
    [InlineData(5, "abc defgh", "abc\ndefgh")]                 // the space at the break is dropped
    [InlineData(3, "abc ", "abc\n")]                           // a break on a trailing space ends with a line feed
    [InlineData(5, "ab cd ef gh ijklmnopq r", "ab cd\nef gh\nijklm\nnopq\nr")]
    [InlineData(10, "short", "short")]
    public void Breaks_lines(int interval, string input, string expected) =>
        Assert.Equal(expected, new TextFormatter(new FixedIntervalLineBreaker(interval)).Format(input));

    [Fact]
    public void No_line_is_longer_than_the_interval_and_only_break_spaces_are_lost()
    {
        var input = "یک دو سه چهار پنج شش هفت هشت نه ده یازده دوازده سیزده چهارده پانزده شانزده";
        // The longest words have six letters, so 1 and 3 force cuts inside words, 6 just fits them
        // and the larger values put several words on a line.
        foreach (var n in new[] { 1, 3, 6, 9, 14 })
        {
            var output = new FixedIntervalLineBreaker(n).InsertLineBreaks(input)!;
            var lines = output.Split('\n');
            Assert.All(lines, l => Assert.True(l.Length <= n, $"n={n}: '{l}'"));
            // Without blanks and line feeds only the letters remain, so a lost, doubled or moved
            // letter fails here.
            Assert.Equal(input.Replace(" ", ""), output.Replace("\n", "").Replace(" ", ""));
        }
    }

    [Fact]
    public void Null_and_empty_come_back_and_interval_below_one_is_refused()
    {
        var b = new FixedIntervalLineBreaker(3);
        Assert.Null(b.InsertLineBreaks(null));
        Assert.Equal("", b.InsertLineBreaks(""));
        // The constructor refuses the value, so a bad interval shows up before any text is
        // formatted.
        Assert.Throws<ArgumentOutOfRangeException>(() => new FixedIntervalLineBreaker(0));
    }
}
