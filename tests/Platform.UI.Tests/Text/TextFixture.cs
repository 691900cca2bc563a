/*
 * Finds the font folder, loads it once and hands the same registry to the test classes marked with
 * the "text" collection, until the fixture is disposed.
 */
using System.Runtime.CompilerServices;
using Platform.UI.Text;

namespace Platform.UI.Tests.Text;

/// <summary>One font registry for the text tests, loaded from the repository's assets/fonts.</summary>
public sealed class TextFixture : IDisposable
{
    public FontRegistry Fonts { get; }
    public string FontFolder { get; }

    public TextFixture()
    {
        FontFolder = FindFontFolder();
        Fonts = FontRegistry.Load(FontFolder);
    }

    /// <summary>
    /// An existing folder named by the environment variable wins, without a look at its files.
    /// Otherwise the search climbs from the calling source file, then from the test binaries, until
    /// a parent holds the regular font.
    /// </summary>
    public static string FindFontFolder([CallerFilePath] string source = "")
    {
        var env = Environment.GetEnvironmentVariable("PARK_FONT_DIR");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        foreach (var start in new[] { Path.GetDirectoryName(source), AppContext.BaseDirectory })
        {
            for (var d = start; d != null; d = Path.GetDirectoryName(d))
            {
                var f = Path.Combine(d, "assets", "fonts");
                if (File.Exists(Path.Combine(f, "Vazirmatn-Regular.ttf"))) return f;
            }
        }
        throw new InvalidOperationException("assets/fonts with Vazirmatn-Regular.ttf not found (the set-up script fetches it).");
    }

    public void Dispose() => Fonts.Dispose();
}

[CollectionDefinition("text")]
public sealed class TextCollection : ICollectionFixture<TextFixture>;
