using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Architecture.Tests;

/// <summary>
/// Dates and times of day come from the device clock that the container hands out (a TimeProvider a test sets),
/// never from the machine's clock or zone directly: no DateTime.Now, UtcNow or Today, no DateTimeOffset.Now or
/// UtcNow, no TimeZoneInfo.Local in game/ or platform/.
/// </summary>
public class ClockTests
{
    // Reads that must stay, each with why; a read that goes away must leave the list too.
    private static readonly Dictionary<string, string> Allowed = new()
    {
        // A certificate's validity is judged by the voice server on its own clock.
        ["voice/mumble/VoiceIdentityStore.cs DateTimeOffset.UtcNow"] = "the certificate's validity window",
        // An opaque stamp the voice server echoes; nothing reads it as a time.
        ["voice/mumble/MumbleUdpConnection.cs DateTime.UtcNow"] = "the ping's echoed stamp",
    };

    private static readonly (string Type, string Member)[] Banned =
    [
        ("System.DateTime", "Now"), ("System.DateTime", "UtcNow"), ("System.DateTime", "Today"),
        ("System.DateTimeOffset", "Now"), ("System.DateTimeOffset", "UtcNow"), ("System.TimeZoneInfo", "Local"),
    ];

    /// <summary>Every read of the machine's clock or zone in the compilation's files under <paramref name="root"/>, as "file member".</summary>
    public static IReadOnlyList<string> Reads(Compilation compilation, string root)
    {
        var found = new List<string>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            var rel = Path.GetRelativePath(root, tree.FilePath).Replace('\\', '/');
            if (rel.StartsWith("../", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                if (model.GetSymbolInfo(name).Symbol is not IPropertySymbol p) continue;
                var type = p.ContainingType.ToDisplayString();
                if (Banned.Contains((type, p.Name))) found.Add(rel + " " + type["System.".Length..] + "." + p.Name);
            }
        }
        return found;
    }

    private static string[] Unexplained(IEnumerable<string> reads) => reads.Where(r => !Allowed.ContainsKey(r)).Distinct().Order().ToArray();

    [Fact]
    public void Game_code_reads_the_date_and_the_time_of_day_from_the_injected_clock_only()
    {
        var reads = Reads(SourceGraph.Game.Compilation, SourceGraph.Game.GameRoot);
        var unexplained = Unexplained(reads);
        Assert.True(unexplained.Length == 0, "read the device clock (a TimeProvider) instead: " + string.Join(", ", unexplained));
        var stale = Allowed.Keys.Except(reads).ToArray();
        Assert.True(stale.Length == 0, "no longer read; drop from the allowed list: " + string.Join(", ", stale));
    }

    [Fact]
    public void Platform_code_reads_no_clock_but_the_time_provider_it_is_given()
    {
        var root = Path.Combine(SourceGraph.FindRoot(), "platform");
        var sep = Path.DirectorySeparatorChar;
        var trees = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}"))
            .Select(f => SourceGraph.Parse(File.ReadAllText(f), f))
            .Append(SourceGraph.Parse(SourceGraph.ImplicitUsings, Path.Combine(root, "obj", "GlobalUsings.g.cs")));
        // The platform's own names stay unresolved here; the system's clock and zone resolve from the core library.
        var compilation = CSharpCompilation.Create("PlatformClock", trees, [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)]);
        Assert.Empty(Unexplained(Reads(compilation, root)));
    }

    [Theory]
    [InlineData("namespace Game.Chat; public static class P { public static System.DateTime X => System.DateTime.Now; }", "chat/Planted.cs DateTime.Now")]
    [InlineData("using static System.DateTimeOffset; namespace Game.Chat; public static class P { public static System.DateTimeOffset X => UtcNow; }", "chat/Planted.cs DateTimeOffset.UtcNow")]
    [InlineData("namespace Game.Chat; public static class P { public static string X => System.TimeZoneInfo.Local.Id; }", "chat/Planted.cs TimeZoneInfo.Local")]
    public void A_planted_read_is_found(string source, string read)
    {
        var g = SourceGraph.Game;
        var planted = g.Compilation.AddSyntaxTrees(SourceGraph.Parse(source, Path.Combine(g.GameRoot, "chat", "Planted.cs")));
        Assert.Contains(read, Unexplained(Reads(planted, g.GameRoot)));
    }
}
