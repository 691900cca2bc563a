using System.Reflection;

namespace Platform.Core.Device;

/// <summary>
/// What a process tells <see cref="DeviceInfo"/> about itself. All members are optional; the defaults fit a
/// normal client run.
/// </summary>
public sealed record DeviceSettings
{
    /// <summary>True in the city-server program: one data directory per server process.</summary>
    public bool IsServer { get; init; }

    /// <summary>
    /// Uses this directory as the persistent data directory as it is (tests, several clients on one machine).
    /// Wins over every other rule.
    /// </summary>
    public string? DataDirectory { get; init; }

    /// <summary>The root under which per-product folders go; default XDG_DATA_HOME or ~/.local/share.</summary>
    public string? DataRoot { get; init; }

    /// <summary>
    /// Server only: the name of this server's own folder. Default "city-server-{ListenPort}", so two servers on
    /// one machine never share files and a server restarted on its port finds its files again.
    /// </summary>
    public string? ServerInstanceName { get; init; }

    /// <summary>Server only: the port it listens on; names the default instance folder.</summary>
    public int ListenPort { get; init; }

    /// <summary>Overrides the product name read from the entry assembly.</summary>
    public string? ProductName { get; init; }

    /// <summary>Overrides the version read from the entry assembly.</summary>
    public string? AppVersion { get; init; }

    /// <summary>The assembly whose attributes give product name and version; default the entry assembly.</summary>
    public Assembly? ProductAssembly { get; init; }

    /// <summary>Reads an environment variable; replaceable in tests.</summary>
    public Func<string, string?> GetEnvironmentVariable { get; init; } = Environment.GetEnvironmentVariable;

    /// <summary>Where /proc and /sys are read from; replaceable in tests.</summary>
    public string SystemRoot { get; init; } = "/";

    /// <summary>The folder name of the default per-server directory for a port.</summary>
    public static string DefaultServerInstanceName(int port) => $"city-server-{port}";
}
