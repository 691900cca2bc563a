/*
 * Guards the layering of the platform assemblies in two ways. Compiled references are read by
 * loading each assembly by name and listing what its metadata refers to, while a text scan of the
 * sources under platform/ looks for using lines. A last theory loads the two programs and compares
 * the role each reports with the expected one. The tests share no mutable state and can run in any
 * order.
 */
using System.Reflection;
using Platform.Core.Roles;

namespace Architecture.Tests;

public class LayeringTests
{
    private static readonly string[] PlatformAssemblies =
        ["Platform.Core", "Platform.Engine", "Platform.UI", "Platform.Net", "Platform.Content"];

    [Fact]
    public void Platform_layers_never_reference_game_or_app_code()
    {
        foreach (var name in PlatformAssemblies)
        {
            // The compiler records only references that code uses, so an unused project reference
            // does not show here.
            var refs = Assembly.Load(name).GetReferencedAssemblies().Select(a => a.Name).ToArray();
            Assert.DoesNotContain("Game", refs);
            Assert.DoesNotContain("Client", refs);
            Assert.DoesNotContain("Server", refs);
        }
    }

    [Fact]
    public void Platform_layers_reference_only_lower_layers()
    {
        // Core stands alone; Engine on Core; UI, Net and Content on Engine (and Core through it).
        var allowed = new Dictionary<string, string[]>
        {
            ["Platform.Core"] = [],
            ["Platform.Engine"] = ["Platform.Core"],
            ["Platform.UI"] = ["Platform.Core", "Platform.Engine"],
            ["Platform.Net"] = ["Platform.Core", "Platform.Engine"],
            ["Platform.Content"] = ["Platform.Core", "Platform.Engine"],
        };
        foreach (var (name, ok) in allowed)
        {
            // Framework and package references are dropped first. With Core's empty list, a single
            // Platform.* reference fails; Engine passes with Platform.Core but fails with
            // Platform.UI.
            var platformRefs = Assembly.Load(name).GetReferencedAssemblies()
                .Select(a => a.Name!).Where(n => n.StartsWith("Platform.", StringComparison.Ordinal));
            Assert.All(platformRefs, r => Assert.Contains(r, ok));
        }
    }

    [Fact]
    public void No_source_file_under_platform_names_a_game_namespace()
    {
        var root = FindRoot();
        // Matches by prefix after indentation, so "using Game.Shop;" makes its file an offender;
        // build output under obj is skipped.
        var offenders = Directory.EnumerateFiles(Path.Combine(root, "platform"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Where(f => File.ReadLines(f).Any(l => l.TrimStart().StartsWith("using Game", StringComparison.Ordinal)))
            .ToArray();
        Assert.Empty(offenders);
    }

    [Theory]
    [InlineData("Client", ProgramRole.Client)]
    [InlineData("Server", ProgramRole.CityServer)]
    public void Each_program_carries_its_role_in_its_build(string assembly, ProgramRole role)
    {
        Assert.Equal(role, ProgramRoles.Of(Assembly.Load(assembly)));
    }

    private static string FindRoot() => SourceGraph.FindRoot();
}
