/*
 * Measures how the folders of the game depend on each other. SourceGraph.Game supplies the
 * compilation and Edges, which maps a (From, To) pair of modules to the uses behind it. The edges
 * are cut down to feature modules and turned into the table next, on which Strong finds the
 * cycles; a second pass over the syntax trees collects wide constructors. The summary figures are
 * printed on each run except with --uses, which returns early; the other options only add lines.
 * Strong shares its tables with the surrounding code, so they are filled before the group figures
 * are worked out.
 */
using Architecture.Tests;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

// Prints the figures of game/'s shape: the edges between feature folders, the two-way ones, the largest strongly
// connected group, and the constructors or Construct methods over six parameters.
// Usage: FeatureGraph [--edges] [--uses FROM TO] [--wide]
var g = SourceGraph.Game;
// At most 20 errors are shown and the run goes on, so the figures below may come from a graph that
// has errors.
foreach (var e in g.Errors().Take(20)) Console.WriteLine("error: " + e);
string[] notFeatures = ["core", "composition"];
// The two names must match exactly, while "screens" is a prefix: "screens/shop" is left out, but a
// module called "core2" would count as a feature.
bool IsFeature(string m) => !notFeatures.Contains(m) && !m.StartsWith("screens", StringComparison.Ordinal);
var featureEdges = g.Edges.Keys.Where(e => IsFeature(e.From) && IsFeature(e.To)).OrderBy(e => e.From).ThenBy(e => e.To).ToArray();

// This option must come first and ends the run. It walks g.Edges rather than featureEdges, so core
// and screens show too. With only one name after it, args.Length is 2, the filter is off and all
// edges are printed.
if (args.Length >= 1 && args[0] == "--uses")
{
    // Every use behind each edge: "--uses" alone for all of them, "--uses FROM TO" for one.
    foreach (var (edge, uses) in g.Edges.OrderBy(e => e.Key))
        if (args.Length < 3 || edge == (args[1], args[2]))
            foreach (var u in uses) Console.WriteLine($"{edge.From} -> {edge.To}: {u}");
    return;
}
if (args.Contains("--edges"))
    foreach (var e in featureEdges)
        Console.WriteLine($"{e.From} -> {e.To} ({g.Edges[e].Count})");

// Taken from the edges, so a folder with no edge to or from another feature is not counted.
var modules = featureEdges.SelectMany(e => new[] { e.From, e.To }).Distinct().Order().ToArray();
// Each module gets an entry, an empty array if it is only a target, so next[v] in Strong finds its
// key.
var next = modules.ToDictionary(m => m, m => featureEdges.Where(e => e.From == m).Select(e => e.To).ToArray());
// Tarjan's strongly connected components.
var index = new Dictionary<string, int>(); var low = new Dictionary<string, int>();
// stack holds the visited modules that have no group yet; on mirrors it for quick lookup.
var stack = new Stack<string>(); var on = new HashSet<string>(); var groups = new List<List<string>>();
int counter = 0;
// For a -> b -> a, a gets index 0 and b gets 1. b sees a still on the stack, so low[b] becomes 0;
// back in a, low equals index, and b and a are popped as one group.
void Strong(string v)
{
    index[v] = low[v] = counter++; stack.Push(v); on.Add(v);
    foreach (var w in next[v])
    {
        if (!index.ContainsKey(w)) { Strong(w); low[v] = Math.Min(low[v], low[w]); }
        else if (on.Contains(w)) low[v] = Math.Min(low[v], index[w]);
    }
    // Only the first visited module of a group gets past here; the others stay on the stack for it
    // to pop.
    if (low[v] != index[v]) return;
    var group = new List<string>();
    string x;
    do { x = stack.Pop(); on.Remove(x); group.Add(x); } while (x != v);
    groups.Add(group);
}
foreach (var m in modules) if (!index.ContainsKey(m)) Strong(m);
var largest = groups.OrderByDescending(c => c.Count).First();
var groupOf = groups.SelectMany(c => c.Select(m => (m, c))).ToDictionary(p => p.m, p => p.c);
// This compares list references, which works because all members of a group map to the same list
// object.
var inCycles = featureEdges.Where(e => groupOf[e.From] == groupOf[e.To]).ToArray();
// The ordinal comparison keeps one direction of each pair, so a -> b with b -> a counts as 1, not
// 2.
var twoWay = featureEdges.Count(e => string.CompareOrdinal(e.From, e.To) < 0 && featureEdges.Contains((e.To, e.From)));
Console.WriteLine($"feature folders: {modules.Length}; edges between them: {featureEdges.Length}, two-way: {twoWay}");
Console.WriteLine($"largest strongly connected group: {largest.Count} ({string.Join(", ", largest.Order())})");
Console.WriteLine($"edges inside strongly connected groups: {inCycles.Length}");
if (args.Contains("--edges"))
    foreach (var e in inCycles) Console.WriteLine($"  in a cycle: {e.From} -> {e.To} ({g.Edges[e].Count})");

var wide = new List<string>();
foreach (var tree in g.Compilation.SyntaxTrees)
{
    if (SourceGraph.ModuleOf(g.GameRoot, tree.FilePath) is null) continue;
    foreach (var node in tree.GetRoot().DescendantNodes())
    {
        var (name, list) = node switch
        {
            ConstructorDeclarationSyntax c => (c.Identifier.Text, c.ParameterList),
            MethodDeclarationSyntax { Identifier.Text: "Construct" } m => (m.Identifier.Text, m.ParameterList),
            TypeDeclarationSyntax { ParameterList: { } p } t => (t.Identifier.Text + " (primary)", p),
            _ => (null, null),
        };
        // Six parameters pass and seven are listed.
        if (list is null || list.Parameters.Count <= 6) continue;
        if (node is RecordDeclarationSyntax) continue; // a record of values is the remedy, not the fault
        // Roslyn counts lines from 0, editors from 1.
        var line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
        wide.Add($"{Path.GetRelativePath(g.GameRoot, tree.FilePath)}:{line} {name} ({list.Parameters.Count})");
    }
}
Console.WriteLine($"constructors or Construct methods over six parameters: {wide.Count}");
if (args.Contains("--wide")) foreach (var w in wide.Order()) Console.WriteLine("  " + w);

// Each use must start with its file and a colon, since the text before the first ':' becomes the
// file. A file that uses one folder twice and another once is listed with 2.
if (args.Contains("--files"))
{
    // Per file: the other feature folders it names, widest first.
    var perFile = g.Edges.Where(e => IsFeature(e.Key.From) && IsFeature(e.Key.To))
        .SelectMany(e => e.Value.Select(u => (File: u[..u.IndexOf(':')], e.Key.To)))
        .GroupBy(x => x.File).Select(x => (x.Key, To: x.Select(y => y.To).Distinct().Order().ToArray()))
        .OrderByDescending(x => x.To.Length).ThenBy(x => x.Key);
    foreach (var (file, to) in perFile) Console.WriteLine($"{to.Length} {file}: {string.Join(", ", to)}");
}

if (args.Contains("--file-edges"))
{
    // Every (user file, declaring file) pair across folders, for planning moves.
    foreach (var tree in g.Compilation.SyntaxTrees)
    {
        var from = SourceGraph.ModuleOf(g.GameRoot, tree.FilePath);
        if (from is null) continue;
        var model = g.Compilation.GetSemanticModel(tree);
        // One line per declaring file: the first symbol found from it is the one printed, later
        // ones are skipped.
        var seen = new HashSet<string>();
        foreach (var node in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
        {
            var info = model.GetSymbolInfo(node);
            // When a name does not bind to one symbol, the first candidate stands in for it.
            if ((info.Symbol ?? info.CandidateSymbols.FirstOrDefault()) is not { } symbol) continue;
            foreach (var f in SourceGraph.DeclaringFiles(symbol))
            {
                var to = SourceGraph.ModuleOf(g.GameRoot, f);
                // Drops the file itself and files outside the modules; a pair within one folder is
                // still printed.
                if (to is null || f == tree.FilePath) continue;
                if (seen.Add(f)) Console.WriteLine($"{Path.GetRelativePath(g.GameRoot, tree.FilePath)}\t{Path.GetRelativePath(g.GameRoot, f)}\t{symbol.Name}");
            }
        }
    }
}
