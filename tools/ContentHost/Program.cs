using Tools.ContentHost;

// Serves a built content pack on 127.0.0.1 until stopped. Prints the base URL on its first line so the run
// script can point the client at it.
var root = "build/content/remote";
var port = 0;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p): port = p; i++; break;
        case "-h" or "--help":
            Console.WriteLine("ContentHost [--root FOLDER] [--port N]   serves FOLDER on http://127.0.0.1:N/ (N=0: any free port)");
            return 0;
        default:
            Console.Error.WriteLine($"ContentHost: unknown argument {args[i]}");
            return 2;
    }
}
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"ContentHost: no folder {root}; build the pack first (tools/ContentBuilder)");
    return 1;
}
using var host = ContentHostServer.Start(root, port);
Console.WriteLine(host.BaseUrl);
Console.Out.Flush();
var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
await done.Task;
return 0;
