/*
 * Passes script, file, intent and scheme-less strings to OpenUrl and expects false for each, with
 * no window created.
 */
using Platform.Engine.Sdl;

namespace Platform.Engine.Tests.Rendering;

public sealed class SdlRuntimeTests
{
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("intent://x")]
    [InlineData("not a url")]
    public void Only_http_and_https_links_are_opened(string url)
    {
        Assert.False(SdlRuntime.OpenUrl(url));
    }
}
