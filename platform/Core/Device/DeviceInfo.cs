using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;
using Platform.Core.Logging;

namespace Platform.Core.Device;

/// <summary>How the device can reach the network, as the OS interfaces report it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    /// <summary>Reserved for mobile data; a desktop never reports it.</summary>
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Phone, console, desktop. This build always runs on a desktop.</summary>
public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

/// <summary>
/// Facts that only the engine layer knows (renderer, GPU, display). Empty until the engine fills them in
/// through <see cref="DeviceInfo.Display"/>; the headless server leaves them empty.
/// </summary>
public sealed record DisplayFacts
{
    public static readonly DisplayFacts Unknown = new();

    public string RendererName { get; init; } = "";
    public string GraphicsDeviceName { get; init; } = "";
    public int GraphicsMemoryMb { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Dots per inch; 0 when unknown.</summary>
    public float Dpi { get; init; }
    public float RefreshRate { get; init; }
}

/// <summary>One reading of memory and collection figures. Sizes in MiB (bytes / 1 048 576).</summary>
public readonly record struct MemoryFigures(
    float ProcessMemoryMb,
    float ManagedUsedMb,
    float ManagedHeapMb,
    float ManagedCommittedMb,
    long TotalAvailableMemoryBytes,
    int Gen0Collections,
    int Gen1Collections,
    int Gen2Collections,
    long AllocatedBytesCurrentThread,
    long TotalAllocatedBytes);

/// <summary>
/// Device facts of one engine instance, built from <see cref="DeviceSettings"/>.
/// <para>
/// The install id stands in for a hardware device id, which a desktop does not have: it is a GUID made on the
/// first run and kept in the persistent data directory, so it identifies this installation (or this data
/// directory), not the machine. Two clients with their own data directories have different install ids.
/// </para>
/// <para>Low-memory notifications do not exist on the desktop: <see cref="LowMemory"/> never fires and
/// <see cref="LowMemoryNotificationsAvailable"/> is false.</para>
/// </summary>
public sealed class DeviceInfo
{
    public const string InstallIdFileName = "install-id";

    private readonly DeviceSettings _settings;
    private readonly EngineLog _log;
    private readonly object _gate = new();
    private string? _installId;
    private string? _processorName;
    private int? _ramMb;

    public DeviceInfo(DeviceSettings? settings = null, EngineLog? log = null)
    {
        _settings = settings ?? new DeviceSettings();
        _log = log ?? EngineLog.Main;
        var assembly = _settings.ProductAssembly ?? Assembly.GetEntryAssembly() ?? typeof(DeviceInfo).Assembly;
        ProductName = _settings.ProductName ?? ReadProductName(assembly);
        AppVersion = _settings.AppVersion ?? ReadVersion(assembly);
        PersistentDataPath = ResolveDataDirectory(_settings, ProductName);
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string ProductName { get; }

    public string AppVersion { get; }

    /// <summary>The directory this instance keeps its files in; created on construction.</summary>
    public string PersistentDataPath { get; }

    public bool IsServer => _settings.IsServer;

    /// <summary>The installation id (a GUID text, "D" form), made once and then read from the data directory.</summary>
    public string InstallId
    {
        get
        {
            lock (_gate) return _installId ??= LoadOrCreateInstallId();
        }
    }

    /// <summary>"Linux", "Windows", "macOS" or "Unknown".</summary>
    public string Platform =>
        OperatingSystem.IsLinux() ? "Linux" :
        OperatingSystem.IsWindows() ? "Windows" :
        OperatingSystem.IsMacOS() ? "macOS" : "Unknown";

    public string OperatingSystemText => RuntimeInformation.OSDescription;

    public string ProcessArchitecture => RuntimeInformation.ProcessArchitecture.ToString();

    public DeviceType DeviceType => DeviceType.Desktop;

    /// <summary>A fixed model text: a desktop reports no model name.</summary>
    public string DeviceModel => "Desktop PC";

    public int ProcessorCount => Environment.ProcessorCount;

    public string ProcessorName
    {
        get
        {
            lock (_gate) return _processorName ??= ReadProcessorName();
        }
    }

    /// <summary>Physical memory in MB as the OS reports it (MemTotal), else the runtime's view; 0 when unknown.</summary>
    public int SystemMemoryMb
    {
        get
        {
            lock (_gate) return _ramMb ??= ReadSystemMemoryMb();
        }
    }

    /// <summary>Engine-filled display and renderer facts; <see cref="DisplayFacts.Unknown"/> until then.</summary>
    public DisplayFacts Display { get; set; } = DisplayFacts.Unknown;

    /// <summary>Always false here: the desktop OS gives no low-memory notification.</summary>
    public bool LowMemoryNotificationsAvailable => false;

    /// <summary>Never raised on the desktop; kept so callers can subscribe without a platform check.</summary>
    public event Action? LowMemory
    {
        add { }
        remove { }
    }

    /// <summary>Battery charge from 0 to 1, read now; -1 when the machine has no battery the OS reports.</summary>
    public float BatteryLevel => ReadBatteryLevel();

    public NetworkReachability InternetReachability => ReadReachability();

    public MemoryFigures ReadMemory()
    {
        var info = GC.GetGCMemoryInfo();
        return new MemoryFigures(
            ProcessMemoryMb: ToMb(ReadWorkingSet()),
            ManagedUsedMb: ToMb(GC.GetTotalMemory(false)),
            ManagedHeapMb: ToMb(info.HeapSizeBytes),
            ManagedCommittedMb: ToMb(info.TotalCommittedBytes),
            TotalAvailableMemoryBytes: info.TotalAvailableMemoryBytes,
            Gen0Collections: GC.CollectionCount(0),
            Gen1Collections: GC.CollectionCount(1),
            Gen2Collections: GC.CollectionCount(2),
            AllocatedBytesCurrentThread: GC.GetAllocatedBytesForCurrentThread(),
            TotalAllocatedBytes: GC.GetTotalAllocatedBytes(false));
    }

    public static float ToMb(long bytes) => bytes / 1048576f;

    /// <summary>The directory rules: explicit directory; else server per-instance folder; else per-user folder.</summary>
    public static string ResolveDataDirectory(DeviceSettings settings, string productName)
    {
        if (!string.IsNullOrWhiteSpace(settings.DataDirectory)) return Path.GetFullPath(settings.DataDirectory);
        var root = settings.DataRoot;
        if (string.IsNullOrWhiteSpace(root))
        {
            var xdg = settings.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) root = xdg;
            else
            {
                var home = settings.GetEnvironmentVariable("HOME");
                if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
                root = Path.Combine(home, ".local", "share");
            }
        }
        var productDir = Path.Combine(root, SafeFolderName(productName));
        if (!settings.IsServer) return Path.GetFullPath(productDir);
        var instance = string.IsNullOrWhiteSpace(settings.ServerInstanceName)
            ? DeviceSettings.DefaultServerInstanceName(settings.ListenPort)
            : settings.ServerInstanceName;
        return Path.GetFullPath(Path.Combine(productDir, "servers", SafeFolderName(instance)));
    }

    public static string SafeFolderName(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.Trim().Select(c => invalid.Contains(c) || c == ' ' ? '-' : c).ToArray();
        var result = new string(chars).Trim('.');
        return result.Length == 0 ? "app" : result;
    }

    private string LoadOrCreateInstallId()
    {
        var path = Path.Combine(PersistentDataPath, InstallIdFileName);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var existing))
                return existing.ToString("D");
        }
        catch (IOException e)
        {
            _log.Exception(e, "install id could not be read; making a new one");
        }
        var id = Guid.NewGuid().ToString("D");
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Exception(e, "install id could not be stored; it lasts for this run only");
        }
        return id;
    }

    private string ReadProcessorName()
    {
        try
        {
            var cpuinfo = Path.Combine(_settings.SystemRoot, "proc", "cpuinfo");
            if (File.Exists(cpuinfo))
            {
                foreach (var line in File.ReadLines(cpuinfo))
                {
                    if (!line.StartsWith("model name", StringComparison.Ordinal) &&
                        !line.StartsWith("Model", StringComparison.Ordinal)) continue;
                    var colon = line.IndexOf(':');
                    if (colon > 0 && line[(colon + 1)..].Trim() is { Length: > 0 } name) return name;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return $"{RuntimeInformation.ProcessArchitecture} processor";
    }

    private int ReadSystemMemoryMb()
    {
        try
        {
            var meminfo = Path.Combine(_settings.SystemRoot, "proc", "meminfo");
            if (File.Exists(meminfo))
            {
                foreach (var line in File.ReadLines(meminfo))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var parts = line["MemTotal:".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                        return (int)(kb / 1024);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var total = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return total > 0 ? (int)(total / 1048576) : 0;
    }

    private float ReadBatteryLevel()
    {
        try
        {
            var supplies = Path.Combine(_settings.SystemRoot, "sys", "class", "power_supply");
            if (!Directory.Exists(supplies)) return -1;
            foreach (var dir in Directory.EnumerateDirectories(supplies, "BAT*").Order(StringComparer.Ordinal))
            {
                var capacity = Path.Combine(dir, "capacity");
                if (!File.Exists(capacity)) continue;
                if (int.TryParse(File.ReadAllText(capacity).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pct))
                    return Math.Clamp(pct, 0, 100) / 100f;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return -1;
    }

    private static long ReadWorkingSet()
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            return process.WorkingSet64;
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or NotSupportedException)
        {
            return 0;
        }
    }

    private static NetworkReachability ReadReachability()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }

    private static string ReadProductName(Assembly assembly) =>
        assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product is { Length: > 0 } p
            ? p
            : assembly.GetName().Name ?? "app";

    private static string ReadVersion(Assembly assembly)
    {
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // The SDK appends "+commit"; the version string the backend sees is the plain one.
            var plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString() ?? "0.0.0";
    }
}
