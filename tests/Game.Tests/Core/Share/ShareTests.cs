/*
 * Checks that sharing joins the parts of a message with line breaks, puts them on the clipboard,
 * and reports success only if the clipboard then holds that text. The first test swaps the static
 * provider factory for a counting one; the second uses the default provider under a video driver
 * without a real clipboard.
 */
using Game.Core.Share;
using Game.Tests.Telemetry;
using Platform.Engine.Sdl;
using Platform.UI.Canvas;

namespace Game.Tests.Core.Share;

[Collection(SharedLoggerCollection.Name)]
public sealed class ShareTests
{
    /// <summary>
    /// Passes shares on to the real provider and counts how often the factory ran.
    /// </summary>
    private sealed class Counting(IClipboard clipboard) : IShareModule
    {
        public static int Made;
        private readonly PlatformShareProvider _inner = new(clipboard);
        /// <summary>
        /// The factory calls this on each new instance, so the counter equals the number of
        /// providers made.
        /// </summary>
        public Counting Count() { Made++; return this; }
        public void ShareMessage(ShareData data, Action<bool>? callback) => _inner.ShareMessage(data, callback);
        public void ShareMessageWithImage(ShareData data, Action<bool>? callback) => _inner.ShareMessageWithImage(data, callback);
    }

    /// <summary>A clipboard that keeps nothing, like SDL without video.</summary>
    private sealed class DeadClipboard : IClipboard
    {
        public string GetText() => "";
        public void SetText(string text) { }
    }

    [Fact]
    public void Share_copies_to_the_clipboard_and_reports_true_only_when_it_holds_the_text()
    {
        var clipboard = new MemoryClipboard();
        // Drops a provider that an earlier share may have left, so the factory set next is really
        // used.
        ShareModule.ResetForTests();
        ShareModule.ProviderFactory = () => new Counting(clipboard).Count();
        Counting.Made = 0;
        try
        {
            var results = new List<bool>();
            var mark = SharedLog.Lines.Count;
            ShareModule.ShareMessage(new ShareData("A", "B", "C"), results.Add);
            Assert.Equal("A\nB\nC", clipboard.GetText());
            // The log shows the separators as visible "/n" marks, while the clipboard gets real
            // line breaks. Exactly one line may be logged for the share.
            Assert.Contains("message : A /n B /n C", SharedLog.Lines.Skip(mark).Single());
            ShareModule.ShareMessageWithImage(new ShareData("A", "B", "C", "/tmp/p.png"), null); // no callback: skipped
            Assert.Equal("A\nB\nC\n/tmp/p.png", clipboard.GetText());
            Assert.Equal([true], results);
            Assert.Equal(1, Counting.Made); // made at the first share, then reused

            new PlatformShareProvider(new DeadClipboard()).ShareMessage(new ShareData("A", "B", "C"), results.Add);
            Assert.Equal([true, false], results);
        }
        finally
        {
            // The factory and provider are static, so they are put back even on failure, or later
            // tests would share into this clipboard.
            ShareModule.ProviderFactory = static () => new PlatformShareProvider();
            ShareModule.ResetForTests();
        }
    }

    [Fact]
    public void Under_the_dummy_video_driver_the_desktop_share_reports_false()
    {
        Environment.SetEnvironmentVariable("SDL_VIDEO_DRIVER", "dummy");
        var results = new List<bool>();
        // The callback has run by the time the call returns, so the result can be checked without
        // waiting.
        new PlatformShareProvider().ShareMessage(new ShareData("عنوان", "موضوع", "متن"), results.Add);
        Assert.Equal([false], results);
    }
}
