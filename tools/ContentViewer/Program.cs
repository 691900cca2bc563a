/*
 * Turns the command line into one run of the viewer: fixed screenshots or an interactive loop.
 * Main checks the arguments and the pack folder before it opens anything, picks the content host,
 * then has ViewerSession build the window, world and park. The exit code is 2 for bad arguments, 1
 * for a missing or unloadable pack and 0 otherwise. When both are given, --shots wins over
 * --screenshot; with neither, Interactive runs until the user quits.
 */
using System.Globalization;
using Platform.Engine.Input;
using Platform.Engine.Rendering;
using Tools.ContentHost;

namespace Tools.ContentViewer;

/// <summary>
/// Shows the default content pack as the client loads it: the catalogue from the local content host, the "Game"
/// park from the built-in pack, avatars of every design with their mounts, pets and auras, by day or night, and a
/// sheet of the UI icons.
/// Usage: ContentViewer [--host URL] [--pack DIR] [--variant Test] [--mode day|night|icons]
///        [--screenshot FILE --after SECONDS] [--shots DIR] [--headless software|offscreen] [--size WxH]
///        [--lamp-intensity X]
/// Without --host it starts a content host on the pack's remote folder itself.
/// </summary>
public static class Program
{
    private const string Usage =
        "ContentViewer [--host URL] [--pack DIR] [--variant Test] [--mode day|night|icons] [--screenshot FILE --after S] [--shots DIR]\n" +
        "              [--headless software|offscreen] [--size WxH] [--lamp-intensity X]\n" +
        "Interactive keys: D day, N night, I icons, Escape quits.";

    public static int Main(string[] args)
    {
        if (args.Contains("-h") || args.Contains("--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        string? hostUrl = Arg(args, "--host");
        string pack = Arg(args, "--pack") ?? "build/content";
        string mode = Arg(args, "--mode") ?? "day";
        string? screenshot = Arg(args, "--screenshot");
        string? shots = Arg(args, "--shots");
        var size = (Arg(args, "--size") ?? "1280x720").Split('x');
        // Parsed with the invariant culture so that "0.5" means the same on a machine whose locale
        // writes a decimal comma.
        if (mode is not ("day" or "night" or "icons") || size.Length != 2 ||
            !float.TryParse(Arg(args, "--after") ?? "3", NumberStyles.Float, CultureInfo.InvariantCulture, out var after))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Must come before ViewerSession.Start, which creates the window. Without the option, or
        // with another value, the normal video driver stays in use.
        switch (Arg(args, "--headless"))
        {
            case "software": GameWindow.ConfigureHeadless(HeadlessVideo.Software); break;
            case "offscreen": GameWindow.ConfigureHeadless(HeadlessVideo.Offscreen); break;
        }
        if (!Directory.Exists(Path.Combine(pack, "builtin")))
        {
            Console.Error.WriteLine($"ContentViewer: no built pack in {pack}; run tools/ContentBuilder/build-pack.sh first");
            return 1;
        }

        // Null when --host is given, and a using on null does nothing. It is declared before the
        // session, so it is disposed after it and the host outlives its client.
        using var ownHost = hostUrl is null ? ContentHostServer.Start(Path.Combine(pack, "remote")) : null;
        hostUrl ??= ownHost!.BaseUrl;
        Console.WriteLine($"content host: {hostUrl}");

        // Declared outside the try so the rest of Main can use it. Start disposes a half-loaded
        // session itself before rethrowing, so the catch only has to report.
        ViewerSession session;
        try
        {
            session = ViewerSession.Start(new ViewerOptions
            {
                HostUrl = hostUrl,
                PackFolder = pack,
                Variant = Arg(args, "--variant") ?? "Test",
                Width = int.Parse(size[0], CultureInfo.InvariantCulture),
                Height = int.Parse(size[1], CultureInfo.InvariantCulture),
                VSync = screenshot is null && shots is null,
                LampIntensity = Arg(args, "--lamp-intensity") is { } li ? float.Parse(li, CultureInfo.InvariantCulture) : null,
            });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"ContentViewer: the pack did not load: {e.Message}");
            return 1;
        }
        using var _ = session;
        var view = session.View;
        Console.WriteLine($"renderer: {session.Renderer.Name}");
        Console.WriteLine(view.TotalBytes == 0
            ? $"all bundles were cached; {view.Avatars.Count} avatars"
            : $"downloaded {view.DownloadedBytes} of {view.TotalBytes} bytes from the host; {view.Avatars.Count} avatars");
        view.SetMode(mode);

        if (shots is not null)
        {
            foreach (var m in new[] { "day", "night", "icons" })
            {
                view.SetMode(m);
                // Park time carries on from one shot to the next. By default the day view gets 3
                // seconds, about 180 frames of 1/60 s, to load and settle; night and icons then
                // need only half a second each, about 30 frames.
                session.Advance(m == "day" ? after : 0.5f);
                var file = Path.Combine(shots, $"viewer-{m}.png");
                session.Screenshot(file);
                Console.WriteLine($"screenshot: {file}");
            }
        }
        else if (screenshot is not null)
        {
            session.Advance(after);
            session.Screenshot(screenshot);
            Console.WriteLine($"screenshot: {screenshot}");
        }
        else
        {
            Interactive(session);
        }
        return 0;
    }

    /// <summary>
    /// Runs in real time, unlike the screenshot paths, and ends on a quit event, a closed window or
    /// Escape.
    /// </summary>
    private static void Interactive(ViewerSession session)
    {
        using var pump = new SdlEventPump(new InputState(), session.Window);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (!pump.QuitRequested && !session.Window.CloseRequested)
        {
            // Polled before the key tests so that they see this frame's presses.
            pump.Poll();
            if (pump.Input.GetKeyDown(Key.Escape)) break;
            if (pump.Input.GetKeyDown(Key.D)) session.View.SetMode("day");
            if (pump.Input.GetKeyDown(Key.N)) session.View.SetMode("night");
            if (pump.Input.GetKeyDown(Key.I)) session.View.SetMode("icons");
            double now = clock.Elapsed.TotalSeconds;
            // The step is capped at 0.1 s: after a two-second stall the park moves on by 0.1 s
            // instead of jumping. Because last is set to now, the other 1.9 s are dropped and not
            // caught up later.
            session.Host.Loop.RunFrame((float)Math.Min(0.1, now - last));
            last = now;
        }
    }

    private static string? Arg(string[] args, string name)
    {
        // Takes the word after the first match. For "--mode night" that is "night"; when the name
        // is absent or is the last word the result is null, and the caller's default applies.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
