using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Architecture.Tests;

/// <summary>
/// Which folder of game/ uses which: the game's sources compiled with the compiler's semantic model, each name
/// resolved to the file that declares it. Resolving through the compiler (not by reading using lines) catches
/// references through parent namespaces, aliases, partial types and members of types a file never names.
/// </summary>
public sealed class SourceGraph
{
    private static readonly Lazy<SourceGraph> Shared = new(() => Build(FindRoot()));

    /// <summary>The game as it stands in the working tree.</summary>
    public static SourceGraph Game => Shared.Value;

    public CSharpCompilation Compilation { get; }
    public string GameRoot { get; }

    /// <summary>(user module, used module) → the first use in each file, as "file:line uses symbol".</summary>
    public IReadOnlyDictionary<(string From, string To), IReadOnlyList<string>> Edges { get; }

    private SourceGraph(CSharpCompilation compilation, string gameRoot, IReadOnlyDictionary<(string, string), IReadOnlyList<string>> edges)
    {
        Compilation = compilation;
        GameRoot = gameRoot;
        Edges = edges;
    }

    /// <summary>
    /// The module a game file belongs to: its top folder, or two levels for the folders that group subsystems (and
    /// for the screens tier, one module per screen).
    /// Null for a file outside game/.
    /// </summary>
    public static string? ModuleOf(string gameRoot, string path)
    {
        var rel = Path.GetRelativePath(gameRoot, path).Replace('\\', '/');
        if (rel.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
        var parts = rel.Split('/');
        if (parts.Length < 2 || parts[0] is "obj" or "bin") return null;
        return parts[0] is "backend" or "voice" or "minigames" or "progression" or "screens" && parts.Length > 2
            ? parts[0] + "/" + parts[1]
            : parts[0];
    }

    /// <summary>The graph with extra sources planted at the given paths (relative to game/).</summary>
    public SourceGraph With(params (string RelativePath, string Source)[] planted)
    {
        var trees = planted.Select(p => Parse(p.Source, Path.Combine(GameRoot, p.RelativePath))).ToArray();
        var compilation = Compilation.AddSyntaxTrees(trees);
        var uses = Edges.SelectMany(e => e.Value.Select(u => (e.Key, u)))
            .Concat(trees.SelectMany(t => EdgesOf(compilation, t, GameRoot)));
        return new SourceGraph(compilation, GameRoot, Group(uses));
    }

    /// <summary>
    /// Compiler errors, which would leave names unresolved and edges missing. Source generators do not run here,
    /// so a generated regex's missing body (CS8795) is no error of the graph.
    /// </summary>
    public IReadOnlyList<string> Errors() => Compilation.GetDiagnostics()
        .Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795")
        .Select(d => d.ToString())
        .ToArray();

    /// <summary>Modules that reach each other, as sorted "a ⇄ b" pairs of a cycle's members.</summary>
    public IReadOnlySet<string> MutualPairs(Func<string, bool> include)
    {
        var modules = Edges.Keys.SelectMany(e => new[] { e.From, e.To }).Where(include).Distinct().ToArray();
        var next = modules.ToDictionary(m => m, m => Edges.Keys.Where(e => e.From == m && e.To != m && include(e.To)).Select(e => e.To).ToArray());
        var reach = modules.ToDictionary(m => m, m => Reach(m, next));
        var pairs = new HashSet<string>();
        foreach (var a in modules)
            foreach (var b in reach[a])
                if (string.CompareOrdinal(a, b) < 0 && reach[b].Contains(a))
                    pairs.Add($"{a} ⇄ {b}");
        return pairs;
    }

    private static HashSet<string> Reach(string from, Dictionary<string, string[]> next)
    {
        var seen = new HashSet<string>();
        var stack = new Stack<string>(next[from]);
        while (stack.Count > 0)
        {
            var m = stack.Pop();
            if (seen.Add(m)) foreach (var n in next[m]) stack.Push(n);
        }
        return seen;
    }

    private static SourceGraph Build(string repoRoot)
    {
        var gameRoot = Path.Combine(repoRoot, "game");
        var sep = Path.DirectorySeparatorChar;
        var files = Directory.EnumerateFiles(gameRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{sep}obj{sep}") && !f.Contains($"{sep}bin{sep}"));
        var trees = files.Select(f => Parse(File.ReadAllText(f), f)).ToList();
        trees.Add(Parse(ImplicitUsings + ProjectUsings(Path.Combine(gameRoot, "Game.csproj")), Path.Combine(gameRoot, "obj", "GlobalUsings.g.cs")));
        var compilation = CSharpCompilation.Create("Game", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        var uses = new ConcurrentBag<((string, string), string)>();
        Parallel.ForEach(compilation.SyntaxTrees, tree =>
        {
            foreach (var use in EdgesOf(compilation, tree, gameRoot)) uses.Add(use);
        });
        return new SourceGraph(compilation, gameRoot, Group(uses));
    }

    private static Dictionary<(string, string), IReadOnlyList<string>> Group(IEnumerable<((string, string) Key, string Use)> uses) =>
        uses.GroupBy(u => u.Key).ToDictionary(g => g.Key, g => (IReadOnlyList<string>)g.Select(u => u.Use).Distinct().Order().ToArray());

    private static IEnumerable<((string, string), string)> EdgesOf(CSharpCompilation compilation, SyntaxTree tree, string gameRoot)
    {
        var from = ModuleOf(gameRoot, tree.FilePath);
        if (from is null) yield break;
        var model = compilation.GetSemanticModel(tree);
        var seen = new HashSet<string>();
        foreach (var node in tree.GetRoot().DescendantNodes())
        {
            if (node is not SimpleNameSyntax name) continue;
            var info = model.GetSymbolInfo(name);
            var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
            if (symbol is null) continue;
            foreach (var declared in DeclaringFiles(symbol))
            {
                var to = ModuleOf(gameRoot, declared);
                if (to is null || to == from || !seen.Add(to)) continue;
                var line = name.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                yield return ((from, to), $"{Path.GetRelativePath(gameRoot, tree.FilePath)}:{line} uses {symbol.ToDisplayString()}");
            }
        }
    }

    /// <summary>The files that declare what a name resolved to; none for namespaces and for partial types named whole.</summary>
    public static IEnumerable<string> DeclaringFiles(ISymbol symbol)
    {
        symbol = symbol switch
        {
            IMethodSymbol { ReducedFrom: { } reduced } => reduced,
            IMethodSymbol { MethodKind: MethodKind.Constructor } ctor => ctor.ContainingType,
            _ => symbol,
        };
        if (symbol is INamespaceSymbol) yield break;
        symbol = symbol.OriginalDefinition;
        // An implicit member (a record's generated property, a default constructor) lives where its type does.
        var located = symbol.Locations.Any(l => l.IsInSource) ? symbol : symbol.ContainingType;
        if (located is null) yield break;
        var files = located.Locations.Where(l => l.IsInSource && l.SourceTree is not null).Select(l => l.SourceTree!.FilePath).ToArray();
        // A partial type that several folders extend (the GameEvents catalogue) belongs to none of them by its name
        // alone: what ties a user to a folder is the member it names, which has one home.
        if (files.Length > 1 && located is INamedTypeSymbol) yield break;
        foreach (var f in files) yield return f;
    }

    internal static SyntaxTree Parse(string source, string path) =>
        CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Preview, preprocessorSymbols: ["DEBUG", "TRACE", "PARK_AUTOMATION"]), path);

    /// <summary>The global usings a project file adds with its Using items (an aliased one as an alias), as the build generates them.</summary>
    internal static string ProjectUsings(string project) =>
        string.Concat(System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(project), "<Using Include=\"([^\"]+)\"(?:\\s+Alias=\"([^\"]+)\")?")
            .Select(m => m.Groups[2].Success ? $"\nglobal using {m.Groups[2].Value} = {m.Groups[1].Value};" : $"\nglobal using {m.Groups[1].Value};"));

    internal const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    private static MetadataReference[] References()
    {
        // The framework the tests run on, and every library beside the tests but the game's own programs.
        var framework = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        string[] ours = ["Game.dll", "Client.dll", "Server.dll", "Architecture.Tests.dll"];
        var beside = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll")
            .Where(f => !ours.Contains(Path.GetFileName(f)));
        return framework.Where(f => !ours.Contains(Path.GetFileName(f))).Concat(beside)
            .GroupBy(Path.GetFileName, StringComparer.OrdinalIgnoreCase).Select(g => g.First())
            .Where(IsManaged)
            .Select(f => (MetadataReference)MetadataReference.CreateFromFile(f))
            .ToArray();
    }

    private static bool IsManaged(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            return pe.HasMetadata;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    public static string FindRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Park.slnx"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("repository root not found");
    }
}
