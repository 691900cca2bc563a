/*
 * Draws the ban line for a permanent ban, a timed ban and no ban on a headless canvas, checks
 * texts and visibility, and saves a picture. Each record gets its own row, label and
 * BanStatusUIManager, whose Changed event writes into the label. A fake clock fixes the present,
 * so the countdown reads the same on any day.
 */
using System.Numerics;
using Game.Auth;
using Game.Player;
using Game.Tests.UI;
using Game.UI;
using Platform.Core.Frame;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using Platform.UI.Text;

namespace Game.Tests.Player;

/// <summary>The ban line in its three states on a test canvas, drawn headless for the developer to look at.</summary>
[Collection("game-ui-sdl")]
public sealed class BanLineScreenshotTests
{
    [Fact]
    public void Permanent_countdown_and_hidden_lines()
    {
        using var screen = new HeadlessScreen(900, 420);
        using var f = new UiFixture(900, 420);
        screen.Use(f.UI);

        var now = new DateTimeOffset(2026, 3, 10, 8, 0, 0, TimeSpan.Zero);
        // A record without unbannedAt is permanent, one ending 2 days and 5 hours from now counts
        // down, and null hides the line.
        var records = new AccountStatus.ResponseData?[]
        {
            new() { disableAt = "2026-01-01T00:00:00Z" },
            new() { disableAt = "2026-01-01T00:00:00Z", unbannedAt = now.AddDays(2).AddHours(5).ToString("o") },
            null,
        };
        var labels = new List<Label>();
        for (var i = 0; i < records.Length; i++)
        {
            var row = UIViews.NewObject(f.World, "row" + i, f.Canvas.Transform, new Vector2(820, 100));
            // Centres the rows at 130, 0 and -130, which leaves 30 units between rows 100 high.
            row.GetComponent<Platform.UI.Canvas.RectTransform>()!.AnchoredPosition = new Vector2(0, 130 - i * 130);
            UIViews.AddPanel(row, UIViews.Hex("#263238"));
            var label = UIViews.AddLabel(f.World, row.Transform, "line", 34, UIViews.White, height: 100);
            label.GetComponent<Platform.UI.Canvas.RectTransform>()!.SizeDelta = new Vector2(800, 100);
            var line = new BanStatusUIManager(new FakeTimeProvider(now));
            // Attached before SetBanStatus so that its report is not missed. label is declared
            // inside the loop, so each handler writes to its own row.
            line.Changed += (visible, text) =>
            {
                label.Text = text;
                label.GameObject.SetActive(visible);
            };
            line.SetBanStatus(records[i]);
            labels.Add(label);
        }
        f.Seconds(0.5);
        Assert.Equal(["⏳کاربر برای همیشه مسدود است⏳", "⏳2 روز و 5 ساعت تا پایان مسدودی⏳"], labels.Take(2).Select(l => l.Text));
        Assert.False(labels[2].GameObject.ActiveSelf);

        // A path given in the variable needs a directory part, because that directory is created
        // next.
        var path = Environment.GetEnvironmentVariable("BAN_LINE_SCREEN_PATH") ?? Path.Combine(Path.GetTempPath(), "ban-line.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        screen.Shoot(f.UI, path, new Rgba32(236, 239, 244, 255));
        Assert.True(File.Exists(path));
        // Catches a font without the Persian letters or the hourglass, which comparing the strings
        // alone would not.
        Assert.All(labels.Take(2), l => Assert.Equal(0, l.MissingGlyphs));
    }
}
