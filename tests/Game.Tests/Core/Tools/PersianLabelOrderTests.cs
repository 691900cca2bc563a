/*
 * Makes a clock label and a date label with the Persian time helper, lays each out after a Persian
 * word in right-to-left text, and compares the horizontal positions of single characters. This
 * catches labels whose string is right but whose parts would appear swapped on screen.
 */
using System.Runtime.CompilerServices;
using Game.Core.Tools;
using Platform.Core.Frame;
using Platform.UI.Text;

namespace Game.Tests.Core.Tools;

/// <summary>The labels' logical text laid out in an RTL label: the clock reads hours first, the date year first.</summary>
[Collection("persian clock")]
public sealed class PersianLabelOrderTests
{
    /// <summary>
    /// An existing folder named by the environment variable wins. Otherwise each starting folder is
    /// searched upwards to the root, in the listed order, and the first one with the font file is
    /// used.
    /// </summary>
    internal static string FontFolder([CallerFilePath] string source = "")
    {
        var env = Environment.GetEnvironmentVariable("PARK_FONT_DIR");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        foreach (var start in new[] { Path.GetDirectoryName(source), AppContext.BaseDirectory, "/work/main" })
            for (var d = start; d != null; d = Path.GetDirectoryName(d))
            {
                var f = Path.Combine(d, "assets", "fonts");
                if (File.Exists(Path.Combine(f, "Vazirmatn-Regular.ttf"))) return f;
            }
        throw new InvalidOperationException("assets/fonts with Vazirmatn-Regular.ttf not found (the set-up script fetches it).");
    }

    /// <summary>
    /// The clock is fixed at 10:45 UTC, so a stamp's age does not depend on the day of the run.
    /// Stamps 30 minutes and 48 hours old give the two kinds of label.
    /// </summary>
    private static string Label(string stamp)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2025, 3, 25, 10, 45, 0, TimeSpan.Zero));
        return stamp.GetSymbolicPersianTime("--------", clock);
    }

    [Fact]
    public void Clock_and_date_keep_their_reading_order_inside_right_to_left_text()
    {
        using var fonts = FontRegistry.Load(FontFolder());
        var style = new TextStyle { FontSize = 32, Direction = TextBaseDirection.Rtl };

        var time = Label("2025-03-25T10:15:00Z");
        Assert.Equal("13:45", time);
        var clockLine = new TextLayout(fonts, "ساعت " + time, style);
        // Index of the first hour digit. In "13:45" the minutes start 3 characters later, and 4 is
        // the last digit.
        var h = "ساعت ".Length;
        Assert.True(clockLine.GetCharacter(h).Left < clockLine.GetCharacter(h + 3).Left, "hours are left of the minutes");
        Assert.True(clockLine.GetCharacter(h + 4).Left < clockLine.GetCharacter(0).Left, "the clock sits left of the leading word");

        var date = Label("2025-03-23T10:45:00Z");
        Assert.Equal("04/01/03", date);
        var dateLine = new TextLayout(fonts, "تاریخ " + date, style);
        // In "04/01/03" the year, month and day start at 0, 3 and 6 from here.
        var d = "تاریخ ".Length;
        Assert.True(dateLine.GetCharacter(d).Left < dateLine.GetCharacter(d + 3).Left, "the year is left of the month");
        Assert.True(dateLine.GetCharacter(d + 3).Left < dateLine.GetCharacter(d + 6).Left, "the month is left of the day");
    }
}
