/*
 * Checks where DeviceInfo puts its data, how it keeps an install id, and how it reads facts about
 * the machine. Inputs that would vary between machines are replaced through DeviceSettings:
 * environment variables by a lookup function, the proc and sys trees by a folder of made-up files.
 * Tests write only below a TempDirectory, so they do not touch real user data. Where a real
 * machine value has to be read, only its plausibility is asserted.
 */
using Platform.Core.Device;
using Platform.Core.Logging;
using Platform.Core.Prefs;

namespace Platform.Core.Tests.Device;

public class DeviceInfoTests
{
    private static readonly EngineLog QuietLog = new();

    /// <summary>
    /// Builds a variable lookup from pairs. For an unknown name FirstOrDefault gives a default
    /// tuple whose Value is null, just as an unset variable reads.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void Client_folder_follows_xdg_then_home_and_an_explicit_directory_wins()
    {
        using var temp = new TempDirectory();
        var xdg = new DeviceInfo(new DeviceSettings
        {
            ProductName = "Park City",
            GetEnvironmentVariable = Env(("XDG_DATA_HOME", temp.Combine("xdg")), ("HOME", temp.Combine("home"))),
        }, QuietLog);
        // The space in the product name becomes a hyphen in the folder name.
        Assert.Equal(temp.Combine("xdg", "Park-City"), xdg.PersistentDataPath);
        Assert.True(Directory.Exists(xdg.PersistentDataPath));

        // A relative XDG_DATA_HOME is ignored, so the path falls back to .local/share under HOME.
        var home = new DeviceInfo(new DeviceSettings
        {
            ProductName = "Park City",
            GetEnvironmentVariable = Env(("XDG_DATA_HOME", "relative/ignored"), ("HOME", temp.Combine("home"))),
        }, QuietLog);
        Assert.Equal(temp.Combine("home", ".local", "share", "Park-City"), home.PersistentDataPath);

        // An explicit directory is used as it stands: no product or server folder is added, even
        // with the server flag and XDG_DATA_HOME set.
        var explicitDir = new DeviceInfo(new DeviceSettings
        {
            ProductName = "Park City",
            IsServer = true,
            ListenPort = 7777,
            DataDirectory = temp.Combine("client-2"),
            GetEnvironmentVariable = Env(("XDG_DATA_HOME", temp.Combine("xdg"))),
        }, QuietLog);
        Assert.Equal(temp.Combine("client-2"), explicitDir.PersistentDataPath);
    }

    /// <summary>
    /// Makes a server's device info under the shared root. With no instance name, the port gives
    /// the folder its name.
    /// </summary>
    private static DeviceInfo Server(TempDirectory temp, int port, string? instance = null) => new(new DeviceSettings
    {
        IsServer = true,
        ListenPort = port,
        ServerInstanceName = instance,
        ProductName = "park",
        DataRoot = temp.Path,
    }, QuietLog);

    [Fact]
    public void Two_servers_on_different_ports_use_different_files_and_a_restart_finds_its_own()
    {
        using var temp = new TempDirectory();
        var a = Server(temp, 7001);
        var b = Server(temp, 7002);
        Assert.Equal(temp.Combine("park", "servers", "city-server-7001"), a.PersistentDataPath);
        Assert.NotEqual(a.PersistentDataPath, b.PersistentDataPath);
        Assert.NotEqual(a.InstallId, b.InstallId);

        // Both stores use the same key with different values, so a shared file would show up as a
        // wrong number after the restart.
        var prefsA = Preferences.ForDevice(a, new PreferencesOptions { Log = QuietLog });
        var prefsB = Preferences.ForDevice(b, new PreferencesOptions { Log = QuietLog });
        Assert.NotEqual(prefsA.FilePath, prefsB.FilePath);
        prefsA.SetInt("tag", 41);
        prefsA.Save();
        prefsB.SetInt("tag", 3);
        prefsB.Save();

        // A new object with the same port plays the restarted process. It must find the same
        // folder, and with it the old id and the saved 41.
        var restarted = Server(temp, 7001);
        Assert.Equal(a.InstallId, restarted.InstallId);
        Assert.Equal(41, Preferences.ForDevice(restarted, new PreferencesOptions { Log = QuietLog }).GetInt("tag"));
        // An instance name takes the place of the port-based folder name, so port 7001 now leads
        // to "eu-1".
        Assert.Equal(temp.Combine("park", "servers", "eu-1"), Server(temp, 7001, "eu-1").PersistentDataPath);
    }

    [Fact]
    public void Install_id_is_made_once_per_data_directory()
    {
        using var temp = new TempDirectory();
        var first = new DeviceInfo(new DeviceSettings { DataDirectory = temp.Combine("one") }, QuietLog);
        var id = first.InstallId;
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, first.InstallId);
        // A second object over the same directory returns the same id, so it must come from the
        // file and not from memory.
        Assert.Equal(id, new DeviceInfo(new DeviceSettings { DataDirectory = temp.Combine("one") }, QuietLog).InstallId);
        Assert.NotEqual(id, new DeviceInfo(new DeviceSettings { DataDirectory = temp.Combine("two") }, QuietLog).InstallId);

        // Spoils the stored id. A new DeviceInfo then has to reject it, make a valid one and write
        // that back.
        File.WriteAllText(temp.Combine("one", DeviceInfo.InstallIdFileName), "garbage");
        var replaced = new DeviceInfo(new DeviceSettings { DataDirectory = temp.Combine("one") }, QuietLog).InstallId;
        Assert.True(Guid.TryParse(replaced, out _));
        // The whole text is compared, so the file must hold the id alone, without a trailing
        // newline.
        Assert.Equal(replaced, File.ReadAllText(temp.Combine("one", DeviceInfo.InstallIdFileName)));
    }

    [Fact]
    public void Hardware_facts_come_from_proc_and_sys_with_fallbacks()
    {
        using var temp = new TempDirectory();
        // Stands in for the file system root: passed as SystemRoot, it makes proc and sys be read
        // from below this folder.
        var root = temp.Combine("root");
        Directory.CreateDirectory(Path.Combine(root, "proc"));
        File.WriteAllLines(Path.Combine(root, "proc", "cpuinfo"), ["processor\t: 0", "model name\t: Test CPU @ 3.00GHz", ""]);
        // The file counts in kB: 16384000 / 1024 = 16000 MB.
        File.WriteAllLines(Path.Combine(root, "proc", "meminfo"), ["MemTotal:       16384000 kB", "MemFree: 1 kB"]);
        var battery = Path.Combine(root, "sys", "class", "power_supply", "BAT0");
        Directory.CreateDirectory(battery);
        // A mains adapter entry without a capacity file; the battery lookup must get past it to
        // BAT0.
        Directory.CreateDirectory(Path.Combine(root, "sys", "class", "power_supply", "AC"));
        // The trailing newline must be tolerated; 57 percent then reads as 0.57.
        File.WriteAllText(Path.Combine(battery, "capacity"), "57\n");

        var device = new DeviceInfo(new DeviceSettings { DataDirectory = temp.Combine("data"), SystemRoot = root }, QuietLog);
        Assert.Equal("Test CPU @ 3.00GHz", device.ProcessorName);
        Assert.Equal(16000, device.SystemMemoryMb);
        Assert.Equal(0.57f, device.BatteryLevel, 3);

        // Nothing exists below this root. The battery then reads -1, while processor name and
        // memory still need a usable fallback.
        var bare = new DeviceInfo(new DeviceSettings { DataDirectory = temp.Combine("data"), SystemRoot = temp.Combine("empty") }, QuietLog);
        Assert.Equal(-1f, bare.BatteryLevel);
        Assert.False(string.IsNullOrWhiteSpace(bare.ProcessorName));
        Assert.True(bare.SystemMemoryMb > 0);
    }

    [Fact]
    public void Desktop_facts_and_the_engine_extension_point()
    {
        using var temp = new TempDirectory();
        var device = new DeviceInfo(new DeviceSettings { DataDirectory = temp.Path, AppVersion = "1.2.3" }, QuietLog);
        Assert.Equal(DeviceType.Desktop, device.DeviceType);
        Assert.Equal("1.2.3", device.AppVersion);
        Assert.False(device.LowMemoryNotificationsAvailable);
        Assert.True(device.ProcessorCount > 0);
        Assert.False(string.IsNullOrEmpty(device.OperatingSystemText));
        // The real state depends on the machine running the test, so only a defined enum value is
        // required.
        Assert.True(Enum.IsDefined(device.InternetReachability));

        Assert.Same(DisplayFacts.Unknown, device.Display);
        // The with expression makes a changed copy, so the shared Unknown instance keeps its
        // values.
        device.Display = device.Display with { RendererName = "software", Width = 1280, Height = 720 };
        Assert.Equal(1280, device.Display.Width);

        var memory = device.ReadMemory();
        Assert.True(memory.ManagedHeapMb > 0);
        Assert.True(memory.AllocatedBytesCurrentThread > 0);
        Assert.True(memory.ProcessMemoryMb > 0);
    }

    [Fact]
    public void Product_name_and_version_default_to_the_assembly_attributes()
    {
        using var temp = new TempDirectory();
        var assembly = typeof(DeviceInfoTests).Assembly;
        // Name and version are left unset, which makes DeviceInfo take them from the given
        // assembly.
        var device = new DeviceInfo(new DeviceSettings { DataDirectory = temp.Path, ProductAssembly = assembly }, QuietLog);
        Assert.False(string.IsNullOrWhiteSpace(device.ProductName));
        // An informational version may end in build metadata after a plus sign; that part must be
        // cut off.
        Assert.DoesNotContain('+', device.AppVersion);
        Assert.Matches(@"^\d+\.\d+", device.AppVersion);
    }
}
