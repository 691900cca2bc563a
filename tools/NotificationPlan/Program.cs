/*
 * Shows what a client has scheduled by opening a temporary copy of its preferences file and
 * reading the planned entries through DesktopNotifications. Main only passes the console's writers
 * to Run, which does the work and returns 0 on success or help, 1 when the file is missing and 2
 * on wrong arguments.
 */
using System.Globalization;
using Game.Core.DataStore;
using Game.Social.Notifications;
using Platform.Core.Prefs;

namespace Tools.NotificationPlan;

/// <summary>Lists the planned local notifications of a client's data directory: platform id, channel, fire time, title.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length != 1 || args[0] is "--help" or "-h")
        {
            output.WriteLine("usage: NotificationPlan DATA_DIR   (the client's --data-dir, or its per-user data folder)");
            // With exactly one argument, only a help option gets here, hence 0.
            return args.Length == 1 ? 0 : 2;
        }
        var file = Path.Combine(args[0], Preferences.DefaultFileName);
        if (!File.Exists(file))
        {
            errors.WriteLine($"no preferences file at {file}");
            return 1;
        }
        // Read a copy, so a running client's file is never written by this tool.
        var copy = Path.Combine(Path.GetTempPath(), $"notification-plan-{Environment.ProcessId}.json");
        // The process id in the name keeps runs at the same time apart; overwrite covers a
        // leftover from an earlier process with that id.
        File.Copy(file, copy, overwrite: true);
        try
        {
            var store = new PreferenceDataStore(new Preferences(copy));
            var planned = DesktopNotifications.ReadFrom(store);
            foreach (var e in planned)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{e.id}\t{e.channel}\t{e.fireTime:yyyy-MM-dd HH:mm:ss}\t{e.title}"));
            output.WriteLine($"{planned.Count} planned");
            return 0;
        }
        finally
        {
            // Also runs when reading throws, so the copy does not stay behind.
            File.Delete(copy);
        }
    }
}
