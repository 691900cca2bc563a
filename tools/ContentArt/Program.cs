using Tools.ContentArt;

// Draws the default content pack and writes its data files and manifest into a folder (default assets/content).
// Fixed seeds and no text in the art: the same program gives the same files.
var output = "assets/content";
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine("ContentArt [--out FOLDER]");
            return 0;
        default:
            Console.Error.WriteLine($"ContentArt: unknown argument {args[i]}");
            return 2;
    }
}
Directory.CreateDirectory(output);
new PackData(output).WriteAll();
Console.WriteLine($"ContentArt: wrote the pack sources to {output}");
return 0;
