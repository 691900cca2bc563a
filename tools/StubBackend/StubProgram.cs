/*
 * Turns command-line arguments into a running stub server and reports its traffic as text.
 * RunAsync reads all arguments before it starts anything, so a bad one returns 2 without opening a
 * port. It then starts the server, registers the modules, writes the chosen settings into their
 * stores, subscribes to the request and code events, and prints the address last. After that it
 * waits until the stop token is cancelled and returns 0. The server and the HTTP client live as
 * long as this call.
 */
using System.Globalization;

namespace Tools.StubBackend;

/// <summary>The operator's entry: serve on 127.0.0.1, print the address and one line per request until stopped.</summary>
public static class StubProgram
{
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, CancellationToken stop, Action<StubServer>? started = null)
    {
        var port = 0;
        string? smsFile = null;
        string? realtime = null;
        var registered = false;
        var freshAccounts = false;
        var liveEvent = false;
        var travelStatus = 200;
        (string Host, int Port)? mumble = null;
        // Options with a value move i past that value themselves. When the value is missing or out
        // of range, the whole condition fails and the option falls through to the last branch:
        // "--port 70000" is reported as unknown argument '--port'. NumberStyles.None refuses signs
        // and spaces, so "-1" fails in the same way.
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--sms-file" && i + 1 < args.Length) smsFile = args[++i];
            else if (args[i] == "--realtime" && i + 1 < args.Length) realtime = args[++i];
            else if (args[i] == "--registered") registered = true;
            else if (args[i] == "--fresh-accounts") freshAccounts = true;
            else if (args[i] == "--live-event") liveEvent = true;
            else if (args[i] == "--travel-status" && i + 1 < args.Length &&
                int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var t) && t is >= 200 and <= 599)
            {
                travelStatus = t;
                i++;
            }
            else if (args[i] == "--mumble" && i + 1 < args.Length && args[i + 1].LastIndexOf(':') is > 0 and var colon &&
                int.TryParse(args[i + 1][(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var mumblePort) && mumblePort is > 0 and <= 65535)
            {
                // The last colon splits the value: "voice:5000" has it at index 5, giving host
                // "voice" and port 5000. An empty host, as in ":5000", puts it at index 0 and is
                // refused.
                mumble = (args[i + 1][..colon], mumblePort);
                i++;
            }
            else if (args[i] == "--port" && i + 1 < args.Length &&
                int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535)
            {
                port = p;
                i++;
            }
            else if (args[i] is "--help" or "-h")
            {
                // Returns at once, so arguments after this one are not looked at, while an unknown
                // one before it has already returned 2.
                output.WriteLine("usage: StubBackend [--port N] [--sms-file PATH] [--realtime URL] [--registered] [--fresh-accounts] [--travel-status N] [--mumble HOST:PORT] [--live-event]   (binds 127.0.0.1 only; without a port an ephemeral one is taken;");
                output.WriteLine("       one-time codes go to PATH, the phone's stand-in, else to this console, never to the request lines;");
                output.WriteLine("       friendship events are pushed to the realtime server's HTTP API at URL, signed with the PUSHER_APP_CONFIG app;");
                output.WriteLine("       --registered: new users start with a verified number, so they may chat at once;");
                output.WriteLine("       --fresh-accounts: new users' accounts are created when they first sign in (a new guest's first day);");
                output.WriteLine("       --travel-status N: the status a paid train ticket answers, 200 unless told, such as 403 or 500;");
                output.WriteLine("       --mumble: remote configuration puts voice on the Mumble server at HOST:PORT;");
                output.WriteLine("       --live-event: a live event runs from start-up, its first chest window open)");
                return 0;
            }
            else
            {
                errors.WriteLine($"unknown argument '{args[i]}'; try --help");
                return 2;
            }
        }

        // Being a using declaration, it stops the server on each return below, including the early
        // one for missing realtime settings.
        using var stub = StubServer.Start(port);
        stub.UseAllModules();
        // Store hands out one shared instance per type, so a handler asking for the same store
        // sees this setting. StubServer.Reset drops the instances and these settings with them.
        stub.Store<CityStore>().TravelStatus = travelStatus;
        using var http = new HttpClient();
        if (realtime is not null)
        {
            if (Tools.PusherServer.PusherAppSettings.FromEnvironment() is not { } app)
            {
                errors.WriteLine("--realtime needs PUSHER_APP_CONFIG, the realtime app's settings file");
                return 2;
            }
            // The lambda keeps the shared client and the stop token, so cancelling the run also
            // cancels pushes under way.
            stub.Store<FriendshipStore>().Push = (channel, name, data) =>
                Tools.PusherServer.PusherTriggerClient.TriggerAsync(http, realtime, app, [channel], name, data, stop);
            stub.Store<ChatStore>().Push = (channel, name, data) =>
                Tools.PusherServer.PusherTriggerClient.TriggerAsync(http, realtime, app, [channel], name, data, stop);
            stub.Store<LiveEventsStore>().Push = (channel, name, data) =>
                Tools.PusherServer.PusherTriggerClient.TriggerAsync(http, realtime, app, [channel], name, data, stop);
            stub.Store<QuestStore>().Push = (channel, name, data) =>
                Tools.PusherServer.PusherTriggerClient.TriggerAsync(http, realtime, app, [channel], name, data, stop);
        }
        if (liveEvent) stub.Store<LiveEventsStore>().SetEvents(LiveEventsModule.Demo(stub.Time.GetUtcNow().UtcDateTime));
        // New users start with a verified number, so they may chat at once.
        stub.Store<ProfileStore>().RegisteredByDefault = registered;
        if (freshAccounts) stub.Store<ProfileStore>().CreationClock = TimeProvider.System;
        if (mumble is { } m) stub.Store<RemoteConfigStore>().UseMumble(m.Host, m.Port);
        // Requests complete on server threads, several at a time. This lock keeps their lines
        // whole and also orders the appends to the SMS file.
        var gate = new object();
        stub.RequestCompleted += r =>
        {
            lock (gate) output.WriteLine($"{r.Method} {r.RawTarget} {r.ResponseStatus}");
        };
        // The SMS gateway's stand-in: the player reads the code here as from the phone.
        stub.Store<AuthStore>().CodeSent += (mobile, code) =>
        {
            var line = $"SMS to {mobile}: {code}";
            lock (gate)
            {
                if (smsFile is null) output.WriteLine(line);
                else File.AppendAllText(smsFile, line + Environment.NewLine);
            }
        };
        // Connections are accepted from the moment Start returns, so the address is printed after
        // the routes, stores and events are in place.
        lock (gate) output.WriteLine($"Stub backend listening on {stub.BaseUrl}");
        output.Flush();
        // Runs synchronously with a fully configured server; the callback must return before the
        // wait below begins.
        started?.Invoke(stub);
        try
        {
            // An infinite delay ends by cancellation, which arrives as an exception; catching it
            // makes a requested stop a normal exit.
            await Task.Delay(Timeout.Infinite, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        lock (gate) output.WriteLine("Stub backend stopped.");
        return 0;
    }
}
