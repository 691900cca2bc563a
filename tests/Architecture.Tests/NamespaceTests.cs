using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Architecture.Tests;

/// <summary>
/// A namespace is declared in the files of one feature folder only (its own subfolders there included), so a
/// namespace names one owner and a partial type cannot tie two folders together behind the layering rules' backs.
/// The GameEvents catalogue is the one name every feature extends, from its own folder, by design.
/// </summary>
public class NamespaceTests
{
    private const string Catalogue = "Game.Core.GameEvents";

    /// <summary>Each namespace that types are declared in from more than one module: module → the files there.</summary>
    public static IReadOnlyDictionary<string, IReadOnlyDictionary<string, string[]>> Spread(SourceGraph g)
    {
        var declared = new List<(string Namespace, string Module, string File)>();
        foreach (var tree in g.Compilation.SyntaxTrees)
        {
            if (SourceGraph.ModuleOf(g.GameRoot, tree.FilePath) is not { } module) continue;
            var file = Path.GetRelativePath(g.GameRoot, tree.FilePath).Replace('\\', '/');
            foreach (var type in tree.GetRoot().DescendantNodes(n => n is not BaseTypeDeclarationSyntax).OfType<MemberDeclarationSyntax>())
            {
                if (type is not (BaseTypeDeclarationSyntax or DelegateDeclarationSyntax)) continue;
                var ns = NamespaceOf(type);
                if ($"{ns}.{NameOf(type)}" == Catalogue) continue;
                declared.Add((ns, module, file));
            }
        }
        return declared.GroupBy(d => d.Namespace)
            .Where(n => n.Select(d => d.Module).Distinct().Count() > 1)
            .ToDictionary(n => n.Key, n => (IReadOnlyDictionary<string, string[]>)n.GroupBy(d => d.Module)
                .ToDictionary(m => m.Key, m => m.Select(d => d.File).Distinct().Order(StringComparer.Ordinal).ToArray()));
    }

    private static string NameOf(MemberDeclarationSyntax type) => type switch
    {
        BaseTypeDeclarationSyntax t => t.Identifier.ValueText,
        DelegateDeclarationSyntax d => d.Identifier.ValueText,
        _ => "",
    };

    private static string NamespaceOf(SyntaxNode node) => string.Join(".", node.Ancestors()
        .OfType<BaseNamespaceDeclarationSyntax>().Reverse().Select(n => n.Name.ToString())) is { Length: > 0 } ns ? ns : "<global>";

    // The module with the most files is likely the namespace's home: it is counted, the others are listed.
    private static string Describe(IReadOnlyDictionary<string, IReadOnlyDictionary<string, string[]>> spread) =>
        string.Join("\n", spread.OrderBy(n => n.Key, StringComparer.Ordinal).Select(n =>
        {
            var home = n.Value.MaxBy(m => m.Value.Length).Key;
            return n.Key + ":\n" + string.Join("\n", n.Value.OrderBy(m => m.Key, StringComparer.Ordinal).Select(m =>
                m.Key == home ? $"  {m.Key}: {m.Value.Length} files" : $"  {m.Key}: {string.Join(", ", m.Value)}"));
        }));

    [Fact]
    public void Each_namespace_is_declared_in_one_module()
    {
        var spread = Spread(SourceGraph.Game);
        Assert.True(spread.Count == 0,
            "a namespace belongs to one folder; give each type its own folder's namespace, or split a partial type into the feature's type and the other folder's own:\n"
            + Describe(spread));
    }

    public static TheoryData<string, string, string?> Planted => new()
    {
        // A type in a feature's namespace from another feature's folder.
        { "chat/Planted.cs", "namespace Game.Shop; public sealed class Planted { }", "Game.Shop" },
        // A partial that a screen completes, in a block namespace nested in another.
        { "screens/shop/Planted.cs", "namespace Game { namespace Shop { public partial class PlantedPart { } } }", "Game.Shop" },
        // A nested namespace's name counts whole: Game.Chat.Extra is not Game.Chat, and only chat declares it.
        { "chat/extra/Planted.cs", "namespace Game.Chat.Extra; public enum Planted { A }", null },
        // Every feature adds its records to the one catalogue.
        { "shop/Planted.cs", "namespace Game.Core; public static partial class GameEvents { public readonly record struct PlantedHappened; }", null },
        // But the catalogue's namespace excuses nothing else.
        { "shop/Planted.cs", "namespace Game.Core; public static class PlantedHelper { }", "Game.Core" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_declaration_is_judged_by_its_module(string path, string source, string? spreadNamespace)
    {
        var planted = SourceGraph.Game.With((path, source));
        Assert.Empty(planted.Errors());
        var found = Spread(planted);
        var added = found.Where(n => n.Value.Values.Any(files => files.Contains(path))).Select(n => n.Key).ToArray();
        if (spreadNamespace is null)
            Assert.Empty(added);
        else
        {
            Assert.Equal([spreadNamespace], added);
            Assert.Contains(path, found[spreadNamespace][SourceGraph.ModuleOf(planted.GameRoot, Path.Combine(planted.GameRoot, path))!]);
        }
    }
}
