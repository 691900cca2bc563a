/*
 * Reads the arguments over the defaults, checks that the manifest exists, then hands all the work
 * to PackBuilder.Build and turns its result into output and an exit code. Code 2 means a bad
 * argument, 1 a missing manifest or a failed build, and 0 a build, a skip or the help text.
 */
using Tools.ContentBuilder;

// Builds the content packs from assets/content/manifest.json into an output folder (default build/content).
// Skips the build when the inputs have not changed; --force builds anyway. Exit code 1 lists what failed.
var manifest = "assets/content/manifest.json";
var output = "build/content";
var force = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard demands a following value, so a trailing "--manifest" drops to the default
        // case and exits with 2. The ++i consumes the value, which would otherwise be read as an
        // option.
        case "--manifest" when i + 1 < args.Length: manifest = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--force": force = true; break;
        case "-h" or "--help":
            Console.WriteLine("ContentBuilder [--manifest FILE] [--out FOLDER] [--force]");
            return 0;
        default:
            Console.Error.WriteLine($"ContentBuilder: unknown argument {args[i]}");
            return 2;
    }
}
if (!File.Exists(manifest))
{
    Console.Error.WriteLine($"ContentBuilder: no manifest at {manifest}");
    return 1;
}
var result = PackBuilder.Build(new BuildOptions { ManifestPath = manifest, OutputFolder = output, Force = force });
if (!result.Succeeded)
{
    Console.Error.WriteLine($"ContentBuilder: {result.Errors.Count} problem(s):");
    foreach (var e in result.Errors) Console.Error.WriteLine("  " + e);
    return 1;
}
if (result.Skipped)
{
    Console.WriteLine($"ContentBuilder: up to date ({output})");
    return 0;
}
foreach (var (variant, cat) in result.Remote)
    Console.WriteLine($"ContentBuilder: {variant}: {cat.Assets.Count} assets in {cat.Bundles.Count} bundles, version {cat.ContentVersion[..12]}");
Console.WriteLine($"ContentBuilder: builtin: {result.BuiltIn!.Assets.Count} resources, version {result.BuiltIn.ContentVersion[..12]}");
return 0;
